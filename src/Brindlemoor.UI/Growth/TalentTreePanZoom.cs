using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Growth;

/// <summary>
/// Lets the player move a node chart by dragging, zoom it with two fingers or the mouse wheel, and
/// keeps it inside its window; sits on the window object and moves <see cref="Content"/>, which is
/// anchored and pivoted at its centre.
/// </summary>
public sealed class TalentTreePanZoom : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const float FixedMinScale = TalentTreePanZoomModel.FixedMinScale;
    public const float FixedMaxScale = TalentTreePanZoomModel.FixedMaxScale;
    public const float FixedHomeScale = TalentTreePanZoomModel.FixedHomeScale;

    public TalentTreePanZoom()
    {
        Model.NavigationPointSource = ButtonChildPositions;
    }

    public TalentTreePanZoomModel Model { get; } = new();

    public RectTransform? Viewport { get; set; }

    public RectTransform? Content { get; set; }

    public float MinScale { get => Model.MinScale; set => Model.MinScale = value; }

    public float MaxScale { get => Model.MaxScale; set => Model.MaxScale = value; }

    public Vector2 HomePosition { get => Model.HomePosition; set => Model.HomePosition = value; }

    public float HomeScale { get => Model.HomeScale; set => Model.HomeScale = value; }

    public float BoundaryPadding { get => Model.BoundaryPadding; set => Model.BoundaryPadding = value; }

    public bool UseFixedScaleRange { get => Model.UseFixedScaleRange; set => Model.UseFixedScaleRange = value; }

    public bool ConstrainToNavigationPoints { get => Model.ConstrainToNavigationPoints; set => Model.ConstrainToNavigationPoints = value; }

    public bool SmoothPanning { get => Model.SmoothPanning; set => Model.SmoothPanning = value; }

    public void ResetView() => Run(Model.ResetView);

    public void StopPanning() => Model.StopPanning();

    public void ApplyFixedScaleRange() => Model.ApplyFixedScaleRange();

    public void SetNavigationPoints(IEnumerable<Vector2>? points) => Model.SetNavigationPoints(points);

    public void ApplyZoom(float delta) => Run(() => Model.ApplyZoom(delta));

    public void ClampToBounds() => Run(Model.ClampToBounds);

    public void OnBeginDrag(PointerEventData eventData) => Model.BeginDrag(RealTime);

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!Alive(Content) || !Alive(Viewport))
        {
            return;
        }

        var delta = eventData.Delta;
        if (SmoothPanning && GameObject.World.Input.TouchCount < 2)
        {
            var space = Content!.Parent;
            if (space == null
                || !RectTransformUtility.ScreenPointToLocalPointInRectangle(space, eventData.Position - eventData.Delta, out var previous)
                || !RectTransformUtility.ScreenPointToLocalPointInRectangle(space, eventData.Position, out var current))
            {
                return;
            }

            delta = current - previous;
        }

        Run(() => Model.Drag(delta, GameObject.World.Input.TouchCount, RealTime, Time.UnscaledDeltaTime));
    }

    public void OnEndDrag(PointerEventData eventData) => Model.EndDrag(RealTime);

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Run(() => Model.Scroll(eventData.ScrollDelta.Y));
    }

    protected override void OnEnable() => ClampToBounds();

    protected override void OnDisable() => StopPanning();

    protected override void OnRectTransformDimensionsChange() => ClampToBounds();

    protected override void Update()
    {
        var input = GameObject.World.Input;
        var bothInside = false;
        var distance = 0f;
        if (input.TouchCount == 2 && Alive(Viewport))
        {
            Span<Vector2> touches = stackalloc Vector2[2];
            var n = 0;
            for (var i = 0; i < input.PointerCount && n < 2; i++)
            {
                ref readonly var pointer = ref input.GetPointer(i);
                if (pointer.Pressed)
                {
                    touches[n++] = pointer.Position;
                }
            }

            bothInside = RectTransformUtility.RectangleContainsScreenPoint(Viewport!, touches[0])
                && RectTransformUtility.RectangleContainsScreenPoint(Viewport!, touches[1]);
            distance = Vector2.Distance(touches[0], touches[1]);
        }

        Run(() => Model.PinchStep(input.TouchCount, bothInside, distance));
    }

    protected override void LateUpdate() => Run(() => Model.GlideStep(Time.UnscaledDeltaTime, GameObject.World.Input.TouchCount));

    private static float RealTime => (float)Time.RealtimeSinceStartup;

    private static bool Alive(RectTransform? rect) => rect != null && !rect.IsDestroyed;

    /// <summary>Copies the chart into the model, runs <paramref name="step"/>, and writes back what changed.</summary>
    private void Run(Action step)
    {
        var content = Alive(Content) ? Content : null;
        Model.HasContent = content != null;
        Model.HasViewport = Alive(Viewport);
        if (content != null)
        {
            Model.Position = content.AnchoredPosition;
            Model.Scale = content.LocalScale.X;
            Model.ContentSize = content.Rect.Size;
        }

        if (Model.HasViewport)
        {
            Model.ViewportSize = Viewport!.Rect.Size;
        }

        step();
        if (content == null)
        {
            return;
        }

        if (content.AnchoredPosition != Model.Position)
        {
            content.AnchoredPosition = Model.Position;
        }

        if (content.LocalScale.X != Model.Scale || content.LocalScale.Y != Model.Scale)
        {
            content.LocalScale = new Vector3(Model.Scale, Model.Scale, 1f);
        }
    }

    private IEnumerable<Vector2> ButtonChildPositions()
    {
        if (!Alive(Content))
        {
            yield break;
        }

        for (var i = 0; i < Content!.ChildCount; i++)
        {
            var child = Content.GetChild(i);
            if (child.GetComponent<Button>() != null)
            {
                yield return child.AnchoredPosition;
            }
        }
    }
}
