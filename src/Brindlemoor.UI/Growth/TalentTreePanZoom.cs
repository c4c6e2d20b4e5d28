/*
 * Feeds drag, wheel and two-finger input to a TalentTreePanZoomModel, which does the arithmetic,
 * and applies the result to the chart's rectangle. A step that can move the chart runs in a fixed
 * order: Pull copies the rectangles into the model, the model steps, and Push writes position and
 * scale back. The rectangle therefore holds the truth between steps, while velocity, drag state
 * and limits live in the model. Update handles the pinch; LateUpdate then glides or clamps, unless
 * Snapshot matches a step that already changed nothing.
 */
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
        // Only hands over the method; the model calls it from a clamp, when it is constrained to
        // navigation points and holds none.
        Model.NavigationPointSource = ButtonChildPositions;
    }

    /// <summary>
    /// The stamp of the last LateUpdate step that changed nothing, or null when that step changed
    /// something or had no chart or window.
    /// </summary>
    private RestStamp? _settled;

    public TalentTreePanZoomModel Model { get; } = new();

    public RectTransform? Viewport { get; set; }

    public RectTransform? Content { get; set; }

    public float MinScale { get => Model.MinScale; set => Model.MinScale = value; }

    public float MaxScale { get => Model.MaxScale; set => Model.MaxScale = value; }

    public Vector2 HomePosition { get => Model.HomePosition; set => Model.HomePosition = value; }

    public float HomeScale { get => Model.HomeScale; set => Model.HomeScale = value; }

    /// <summary>
    /// A negative value counts as zero. With 12, a window 400 wide shows 376; a chart 1000 wide at
    /// scale 0.84 is 840, so it may move (840 - 376) / 2 = 232 either way.
    /// </summary>
    public float BoundaryPadding { get => Model.BoundaryPadding; set => Model.BoundaryPadding = value; }

    /// <summary>
    /// While true, each clamp overwrites MinScale, MaxScale and HomeScale with the fixed values, so
    /// set this to false before setting your own.
    /// </summary>
    public bool UseFixedScaleRange { get => Model.UseFixedScaleRange; set => Model.UseFixedScaleRange = value; }

    public bool ConstrainToNavigationPoints { get => Model.ConstrainToNavigationPoints; set => Model.ConstrainToNavigationPoints = value; }

    public bool SmoothPanning { get => Model.SmoothPanning; set => Model.SmoothPanning = value; }

    public void ResetView()
    {
        var content = Pull();
        Model.ResetView();
        Push(content);
    }

    public void StopPanning() => Model.StopPanning();

    public void ApplyFixedScaleRange() => Model.ApplyFixedScaleRange();

    /// <summary>
    /// Null or an empty sequence clears the list, so the next constrained clamp refills it from the
    /// buttons. The chart itself is not moved here; the raised revision makes LateUpdate step
    /// again.
    /// </summary>
    public void SetNavigationPoints(IEnumerable<Vector2>? points) => Model.SetNavigationPoints(points);

    /// <summary>
    /// The delta is added to the scale, not multiplied: 0.84 with 0.08 gives 0.92, then the limits
    /// apply.
    /// </summary>
    public void ApplyZoom(float delta)
    {
        var content = Pull();
        Model.ApplyZoom(delta);
        Push(content);
    }

    public void ClampToBounds()
    {
        var content = Pull();
        Model.ClampToBounds();
        Push(content);
    }

    public void OnBeginDrag(PointerEventData eventData) => Model.BeginDrag(RealTime);

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!Alive(Content) || !Alive(Viewport))
        {
            return;
        }

        var delta = eventData.Delta;
        // Smooth panning derives its velocity from the move, so the delta must be in the parent's
        // units, those of AnchoredPosition. From two touches on the model ignores a smooth drag,
        // so nothing is converted.
        if (SmoothPanning && GameObject.World.Input.TouchCount < 2)
        {
            var space = Content!.Parent;
            if (space == null
                || !RectTransformUtility.ScreenPointToLocalPointInRectangle(space, eventData.Position - eventData.Delta, out var previous)
                || !RectTransformUtility.ScreenPointToLocalPointInRectangle(space, eventData.Position, out var current))
            {
                return;
            }

            // Subtracting two converted points cancels the parent's origin and leaves a pure
            // offset: where one unit spans two pixels, 20 pixels become 10 units.
            delta = current - previous;
        }

        var chart = Pull();
        Model.Drag(delta, GameObject.World.Input.TouchCount, RealTime, Time.UnscaledDeltaTime);
        Push(chart);
    }

    /// <summary>
    /// Velocity survives the release only if the last drag step was at most FlickRestSeconds ago;
    /// LateUpdate then carries the glide.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => Model.EndDrag(RealTime);

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var content = Pull();
        Model.Scroll(eventData.ScrollDelta.Y);
        Push(content);
    }

    protected override void OnEnable() => ClampToBounds();

    protected override void OnDisable() => StopPanning();

    /// <summary>
    /// A new window size changes how far the chart may travel, so its old position may now be out
    /// of range.
    /// </summary>
    protected override void OnRectTransformDimensionsChange() => ClampToBounds();

    protected override void Update()
    {
        var input = GameObject.World.Input;
        if (input.TouchCount != 2)
        {
            // Without two fingers the step only forgets the last spread; the chart stays as it is.
            Model.PinchStep(input.TouchCount, false, 0f);
            return;
        }

        // Left false, this makes PinchStep store a spread of zero, so the next valid frame only
        // records its distance and the scale does not jump.
        var bothInside = false;
        var distance = 0f;
        if (Alive(Viewport))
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
            // Measured in screen pixels: a spread growing from 100 to 125 adds 25 * 0.004 = 0.1 to
            // the scale.
            distance = Vector2.Distance(touches[0], touches[1]);
        }

        var content = Pull();
        Model.PinchStep(input.TouchCount, bothInside, distance);
        Push(content);
    }

    protected override void LateUpdate()
    {
        // A chart at rest where the last step left it untouched needs no step: the same inputs give the same nothing.
        var touches = GameObject.World.Input.TouchCount;
        var before = Snapshot(touches);
        // A null stamp never matches, so without a chart or window the step still runs and the
        // model does nothing.
        if (before is { } now && now == _settled)
        {
            return;
        }

        var content = Pull();
        Model.GlideStep(Time.UnscaledDeltaTime, touches);
        Push(content);
        // Must follow Push, because Snapshot reads the rectangle and not the model's copy. A glide
        // that lowers the velocity, or a clamp that fills the navigation points, changes the stamp
        // and so forces another step next frame.
        _settled = before is { } was && Snapshot(touches) == was ? was : null;
    }

    private static float RealTime => (float)Time.RealtimeSinceStartup;

    private static bool Alive(RectTransform? rect) => rect != null && !rect.IsDestroyed;

    /// <summary>What the frame's glide reads from the chart, its window and the model; none without a chart and window.</summary>
    private RestStamp? Snapshot(int touches)
    {
        if (!Alive(Content) || !Alive(Viewport))
        {
            return null;
        }

        var m = Model;
        // Must hold each value GlideStep depends on, apart from the frame time; one left out could
        // change while LateUpdate goes on skipping.
        return new RestStamp(
            Content!.AnchoredPosition, Content.LocalScale, Content.Rect.Size, Viewport!.Rect.Size, touches, m.Velocity, m.Dragging,
            m.SmoothPanning, m.ConstrainToNavigationPoints, m.UseFixedScaleRange, m.NavigationRevision, m.MinScale, m.MaxScale, m.BoundaryPadding);
    }

    /// <summary>Copies the chart into the model before a step; the chart, or null without one.</summary>
    private RectTransform? Pull()
    {
        var content = Alive(Content) ? Content : null;
        Model.HasContent = content != null;
        Model.HasViewport = Alive(Viewport);
        if (content != null)
        {
            Model.Position = content.AnchoredPosition;
            // Only X is read, as the model's scale is uniform; Push brings Y into line.
            Model.Scale = content.LocalScale.X;
            Model.ContentSize = content.Rect.Size;
        }

        if (Model.HasViewport)
        {
            Model.ViewportSize = Viewport!.Rect.Size;
        }

        return content;
    }

    /// <summary>Writes back what the step changed.</summary>
    private void Push(RectTransform? content)
    {
        if (content == null)
        {
            return;
        }

        if (content.AnchoredPosition != Model.Position)
        {
            content.AnchoredPosition = Model.Position;
        }

        // Y is checked too, so a chart at (0.84, 1) becomes (0.84, 0.84) even when X is already
        // right.
        if (content.LocalScale.X != Model.Scale || content.LocalScale.Y != Model.Scale)
        {
            content.LocalScale = new Vector3(Model.Scale, Model.Scale, 1f);
        }
    }

    /// <summary>
    /// Being a record struct, it compares by value, field by field, which the settled test relies
    /// on.
    /// </summary>
    private readonly record struct RestStamp(
        Vector2 Position,
        Vector3 Scale,
        Vector2 ContentSize,
        Vector2 ViewportSize,
        int Touches,
        Vector2 Velocity,
        bool Dragging,
        bool Smooth,
        bool Constrained,
        bool FixedRange,
        int NavigationRevision,
        float MinScale,
        float MaxScale,
        float Padding);

    /// <summary>
    /// Looks at direct children only. The model treats these positions as unscaled offsets from the
    /// chart's centre, and keeps them once read: a button moved later counts only after
    /// SetNavigationPoints clears the list.
    /// </summary>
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
