using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle.Layout;

/// <summary>The editor's handle maths as plain numbers: the scale limits and keeping a control inside its area.</summary>
public static class ControlLayoutMath
{
    /// <summary>Ctrl + wheel: each notch grows or shrinks the control by a tenth.</summary>
    public const float WheelStep = 0.1f;

    /// <summary>
    /// The scale a request ends at: within [minimum, maximum], and never so large that the control
    /// outgrows its boundary (when the control's own size is known).
    /// </summary>
    public static float ClampScale(float requested, float minimum, float maximum, Vector2 boundarySize, Vector2 targetSize)
    {
        var upper = maximum;
        if (boundarySize != Vector2.Zero && targetSize.X > 0.01f && targetSize.Y > 0.01f)
        {
            upper = MathF.Min(upper, MathF.Min(boundarySize.X / targetSize.X, boundarySize.Y / targetSize.Y));
        }

        var scale = float.IsFinite(requested) ? requested : minimum;
        return Math.Clamp(scale, minimum, MathF.Max(minimum, upper));
    }

    /// <summary>
    /// How far to move a control (centre, half extents) so it lies inside the boundary [min, max]: centred
    /// on an axis where it does not fit, pushed back in from whichever edge it crosses.
    /// </summary>
    public static Vector2 KeepInsideShift(Vector2 centre, Vector2 halfExtents, Vector2 boundaryMin, Vector2 boundaryMax) =>
        new(Axis(centre.X, halfExtents.X, boundaryMin.X, boundaryMax.X), Axis(centre.Y, halfExtents.Y, boundaryMin.Y, boundaryMax.Y));

    private static float Axis(float c, float e, float min, float max)
    {
        if (max - min <= 2f * e)
        {
            return ((min + max) / 2f) - c;
        }

        if (c - e < min)
        {
            return min - (c - e);
        }

        return c + e > max ? max - (c + e) : 0f;
    }
}

/// <summary>
/// Drags and resizes one control while the layout editor is open: one finger moves it, two fingers on
/// it pinch it (Ctrl + wheel on the desktop), always inside the editor's control layer and between its
/// default size and 2.5 times that.
/// </summary>
public sealed class TopDownControlLayoutHandle : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler, IScrollHandler
{
    private readonly Dictionary<int, Vector2> _pointers = new(2);
    private RectTransform? _target;
    private RectTransform? _boundary;
    private float _lastPinchDistance;
    private Vector2 _lastPinchCentre;

    public bool Editing { get; private set; }

    public float MinimumScale { get; private set; } = 1f;

    public float MaximumScale { get; private set; } = 2.5f;

    public void Configure(RectTransform? target, RectTransform? boundary, float minimumScale, float maximumScale)
    {
        MinimumScale = MathF.Max(minimumScale, 0.01f);
        MaximumScale = MathF.Max(maximumScale, MinimumScale);
        _target = target;
        _boundary = boundary;
        Editing = target is not null && boundary is not null;
        _pointers.Clear();
        _lastPinchDistance = 0f;
        ApplyScale(MathF.Max(MinimumScale, target?.LocalScale.X ?? 1f));
        KeepInsideBoundary();
        Enabled = Editing;
    }

    public void StopEditing()
    {
        Editing = false;
        _pointers.Clear();
        _lastPinchDistance = 0f;
        Enabled = false;
    }

    public void ApplyScale(float requestedScale)
    {
        if (_target is null)
        {
            return;
        }

        var boundarySize = _boundary is not null ? _boundary.Rect.Size : Vector2.Zero;
        var s = ControlLayoutMath.ClampScale(requestedScale, MinimumScale, MaximumScale, boundarySize, _target.Rect.Size);
        _target.LocalScale = new Vector3(s, s, 1f);
    }

    public void KeepInsideBoundary()
    {
        if (_target is null || _boundary is null)
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        _target.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = _boundary.InverseTransformPoint(new Vector2(corner.X, corner.Y));
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }

        var r = _boundary.Rect;
        var shift = ControlLayoutMath.KeepInsideShift((min + max) / 2f, (max - min) / 2f, r.Min, r.Max);
        if (shift != Vector2.Zero)
        {
            _target.AnchoredPosition += shift;
        }
    }

    public void MoveByScreenDelta(Vector2 previousScreenPoint, Vector2 currentScreenPoint)
    {
        if (_target is null || _boundary is null)
        {
            return;
        }

        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_boundary, previousScreenPoint, out var a)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_boundary, currentScreenPoint, out var b))
        {
            _target.AnchoredPosition += b - a;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!Editing)
        {
            return;
        }

        _pointers[eventData.PointerId] = eventData.Position;
        ResetPinchReference();
        eventData.Use();
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!Editing || _target is null || !_pointers.TryGetValue(eventData.PointerId, out var previous))
        {
            return;
        }

        _pointers[eventData.PointerId] = eventData.Position;
        if (_pointers.Count >= 2)
        {
            ApplyPinch();
        }
        else
        {
            MoveByScreenDelta(previous, eventData.Position);
        }

        KeepInsideBoundary();
        eventData.Use();
    }

    public void OnPointerUp(PointerEventData eventData) => RemovePointer(eventData);

    public void OnEndDrag(PointerEventData eventData) => RemovePointer(eventData);

    /// <summary>The desktop's pinch: Ctrl + wheel over the control; the plain wheel does nothing here.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!Editing || _target is null || !(Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) || eventData.ScrollDelta.Y == 0f)
        {
            return;
        }

        ApplyScale(_target.LocalScale.X * (1f + (ControlLayoutMath.WheelStep * MathF.Sign(eventData.ScrollDelta.Y))));
        KeepInsideBoundary();
        eventData.Use();
    }

    public void ApplyPinch()
    {
        if (_target is null || !TryGetFirstTwoPointers(out var first, out var second))
        {
            return;
        }

        var d = Vector2.Distance(first, second);
        var m = (first + second) / 2f;
        if (_lastPinchDistance > 0.01f)
        {
            ApplyScale(d * _target.LocalScale.X / _lastPinchDistance);
            MoveByScreenDelta(_lastPinchCentre, m);
        }

        _lastPinchDistance = d;
        _lastPinchCentre = m;
    }

    public void ResetPinchReference()
    {
        _lastPinchDistance = 0f;
        if (TryGetFirstTwoPointers(out var first, out var second))
        {
            _lastPinchDistance = Vector2.Distance(first, second);
            _lastPinchCentre = (first + second) / 2f;
        }
    }

    public bool TryGetFirstTwoPointers(out Vector2 first, out Vector2 second)
    {
        first = second = Vector2.Zero;
        var n = 0;
        foreach (var p in _pointers.Values)
        {
            if (n == 0)
            {
                first = p;
            }
            else
            {
                second = p;
                return true;
            }

            n++;
        }

        return false;
    }

    private void RemovePointer(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _pointers.Remove(eventData.PointerId);
        ResetPinchReference();
        eventData.Use();
    }
}
