/*
 * Moves a content rectangle inside a view from three inputs: pointer drags, wheel scrolling and a
 * per-frame step that adds glide and spring-back. The handlers place the content at once, while
 * Step, run from LateUpdate, advances the remaining motion, measures the drag speed that later
 * becomes the glide, and raises the change event. They share cached view and content bounds, both
 * in the view's local space, which UpdateBounds must refresh before CalculateOffset can tell how
 * far the content is off its edges. OnDrag does nothing until OnBeginDrag has recorded where the
 * pointer and the content started.
 */
using System.Numerics;

namespace Brindlemoor.Engine.UI;

public enum MovementType
{
    /// <summary>
    /// CalculateOffset returns zero in this mode, so nothing stops the content at an edge or pulls
    /// it back.
    /// </summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stays within its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging or the wheel moves <see cref="Content"/> inside <see cref="Viewport"/>;
/// after a flick the content glides on, slowing by <see cref="DecelerationRate"/> per second, and
/// stops when its speed falls under one unit a second. Runs on unscaled time.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by OnScroll and cleared at the end of Step, so it marks wheel input since the last step
    /// only.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// In the local space of ViewRect, like the point OnDrag compares it with.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Rect _viewBounds;
    private Rect _contentBounds;
    /// <summary>
    /// The bounds and position as of the last change Step noticed; _prevPosition is also the base
    /// for measuring drag speed.
    /// </summary>
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// Stays null until OnValueChanged is first read, so Step skips the call for a view nobody
    /// listens to.
    /// </summary>
    private UiEvent<Vector2>? _onValueChanged;

    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Spring time, in seconds, of an elastic content pulled past its edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, Step zeroes the speed instead of gliding, but an elastic content past its edge
    /// still springs back.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per wheel notch (the host reports one scroll unit a notch); by default about a line of list text.</summary>
    public float ScrollSensitivity { get; set; } = DefaultScrollSensitivity;

    /// <summary>A line of 30-unit text with its spacing: what one wheel notch moves a list that sets no sensitivity of its own.</summary>
    public const float DefaultScrollSensitivity = 40f;

    /// <summary>Content speed in units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalized position whenever the content or the bounds moved.</summary>
    public UiEvent<Vector2> OnValueChanged => _onValueChanged ??= new UiEvent<Vector2> { Owner = this };

    private RectTransform ViewRect => _viewport ?? Transform;

    /// <summary>0 at the left, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            _velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || _content is null)
        {
            return;
        }

        UpdateBounds();
        // Measured from where the press went down: the content follows the pointer's whole travel, the
        // stretch before the drag threshold and any motion a slow frame saw only as one jump included.
        _pointerStartLocal = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, out _pointerStartLocal);
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            // The velocity is kept on purpose: it is what Step turns into the glide after release.
            _dragging = false;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || _content is null)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var local))
        {
            return;
        }

        UpdateBounds();
        // Computed from the start of the drag rather than added up event by event, so the pull at
        // an edge never accumulates and the content returns to the pointer when it comes back.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        // Adding the offset puts the content exactly on its edge; the elastic mode then gives back
        // part of the pull. With a view 100 wide and the content dragged 100 too far right,
        // offset.X is -100, RubberDelta gives about -35.5, and the content rests 35.5 past the
        // edge. The pull approaches the view size but does not reach it.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || _content is null)
        {
            return;
        }

        EnsureLayout();
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // A positive vertical scroll lowers the content and so shows what lies above; a scroll of
        // -1 at sensitivity 40 raises it by 40.
        delta.Y *= -1f;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger of the two deltas drives it, so a sideways wheel
            // still scrolls a vertical list: (3, -1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        if (eventData.IsScrolling)
        {
            _scrolling = true;
        }

        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped)
        {
            // Only the clamped mode is corrected here. An elastic content may be scrolled past its
            // edge, and Step brings it back.
            position += CalculateOffset(position - _content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void OnEnable() => _velocity = Vector2.Zero;

    protected override void OnDisable()
    {
        // Without this, a view disabled in mid-drag would come back still dragging, and Step would
        // hold off its glide and spring.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate() => Step(GameObject.World.Time.UnscaledDeltaTime);

    /// <summary>One frame of glide and spring-back.</summary>
    internal void Step(float deltaTime)
    {
        if (_content is null)
        {
            return;
        }

        // Queued layout has to run first, or the bounds would be measured from sizes that are
        // about to change.
        EnsureLayout();
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (deltaTime > 0f)
        {
            // The pointer owns the position during a drag, so spring and glide wait until it ends.
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = _content.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var v = RectMath.Get(_velocity, axis);
                    var o = RectMath.Get(offset, axis);
                    var p = RectMath.Get(position, axis);
                    if (MovementType == MovementType.Elastic && o != 0f)
                    {
                        // Wheel input since the last step makes the spring three times slower, 0.3
                        // s instead of 0.1 s by default, so it fights the wheel less.
                        var smoothTime = _scrolling ? Elasticity * 3f : Elasticity;
                        var current = RectMath.Get(_content.AnchoredPosition, axis);
                        p = SmoothDamp(current, current + o, ref v, smoothTime, deltaTime);
                        if (MathF.Abs(v) < 1f)
                        {
                            v = 0f;
                        }
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to the elapsed time makes the slowdown independent of
                        // frame rate: at 0.135, a speed of 1000 is 135 after one second, however
                        // many steps that took.
                        v *= MathF.Pow(DecelerationRate, deltaTime);
                        if (MathF.Abs(v) < 1f)
                        {
                            v = 0f;
                        }

                        p += v * deltaTime;
                    }
                    else
                    {
                        v = 0f;
                    }

                    _velocity = RectMath.With(_velocity, axis, v);
                    position = RectMath.With(position, axis, p);
                }

                if (MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - _content.AnchoredPosition);
                    position += offset;
                    // The edge stops the glide on that axis.
                    if (offset.X != 0f)
                    {
                        _velocity.X = 0f;
                    }

                    if (offset.Y != 0f)
                    {
                        _velocity.Y = 0f;
                    }
                }

                SetContentAnchoredPosition(position);
            }

            if (_dragging && Inertia)
            {
                // _prevPosition still holds the position from the last recorded change, so this
                // must run before it is updated below. The blend smooths uneven pointer motion: a
                // step of 0.02 s takes 20% of the new speed, and one of 0.1 s or longer takes all
                // of it.
                var newVelocity = (_content.AnchoredPosition - _prevPosition) / deltaTime;
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(deltaTime * 10f, 1f));
            }
        }

        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            // The record is taken after the call, so a move made by a listener is stored with it
            // and does not raise the event again on the next step.
            _onValueChanged?.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = _content.AnchoredPosition;
        }

        _scrolling = false;
    }

    /// <summary>The pull an elastic content shows when dragged <paramref name="overStretching"/> past its edge.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped approach of <paramref name="target"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // The floor keeps omega finite when Elasticity is zero. The time step has no such guard
        // and must be above zero, which Step checks before calling.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e to the power -x by a polynomial. From 0 towards 100 at rest, with a
        // smooth time of 0.1 and a step of 0.02, x is 0.4, exp about 0.67, the output about 6.2
        // and the new velocity about 536.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the output has passed the target, from either side; it then lands on the
        // target with zero velocity instead of swinging back.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }

        return output;
    }

    private void EnsureLayout() => Transform.Ui.UpdateLayoutIfQueued();

    /// <summary>
    /// Puts back the current coordinate of a disabled axis, so callers may pass a full two-axis
    /// position. They must have checked that the content is not null.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = _content!;
        if (!Horizontal)
        {
            position.X = content.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = content.AnchoredPosition.Y;
        }

        if (position != content.AnchoredPosition)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = RectMath.Get(_contentBounds.Size, axis);
        var viewSize = RectMath.Get(_viewBounds.Size, axis);
        var viewMin = RectMath.Get(_viewBounds.Min, axis);
        var contentMin = RectMath.Get(_contentBounds.Min, axis);
        // Content that fits has no range to divide by, so the answer is just 0 or 1.
        if (contentSize <= viewSize + 0.0001f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        // For a view from 0 to 100 and a content 400 tall starting at -300, this is 300 / 300 = 1,
        // the top. Content pulled past an edge gives values outside 0..1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null)
        {
            return;
        }

        EnsureLayout();
        UpdateBounds();
        var hidden = RectMath.Get(_contentBounds.Size, axis) - RectMath.Get(_viewBounds.Size, axis);
        // The content's lower edge belongs this far below the view's. With 300 units hidden and a
        // value of 0.25 it goes to -75, so a content now at -300 moves up by 225. The value is not
        // clamped, and the Horizontal and Vertical switches are not consulted.
        var contentMin = RectMath.Get(_viewBounds.Min, axis) - value * hidden;
        var current = RectMath.Get(_content.AnchoredPosition, axis);
        var target = current + contentMin - RectMath.Get(_contentBounds.Min, axis);
        if (MathF.Abs(current - target) > 0.01f)
        {
            _content.AnchoredPosition = RectMath.With(_content.AnchoredPosition, axis, target);
            _velocity = RectMath.With(_velocity, axis, 0f);
            UpdateBounds();
        }
    }

    private void UpdateBounds()
    {
        var view = ViewRect.Rect;
        _viewBounds = view;
        if (_content is null)
        {
            _contentBounds = default;
            return;
        }

        var bounds = RectTransformUtility.CalculateRelativeRectTransformBounds(ViewRect, _content);
        var size = bounds.Size;
        var center = bounds.Center;
        var pivot = _content.Pivot;
        AdjustBounds(view, pivot, ref size, ref center);
        _contentBounds = new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }

    // A content smaller than the view counts as view-sized, grown away from its pivot.
    private static void AdjustBounds(Rect view, Vector2 pivot, ref Vector2 size, ref Vector2 center)
    {
        // With the pivot at the top (1), a content 40 tall in a view of 100 has an excess of 60;
        // its centre drops by 30 and its top edge stays put.
        var excess = view.Size - size;
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = view.Width;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = view.Height;
        }
    }

    /// <summary>
    /// Returns the correction that would bring the content back to its edges if it first moved by
    /// delta from its current position. Because AdjustBounds makes the content at least view-sized,
    /// a gap can open on only one side of an axis, rounding aside, and the 0.001 tolerance ignores
    /// such rounding. A content from -300 to 100 in a view from 0 to 100, moved by -20, gives 20.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            var maxOffset = _viewBounds.XMax - max.X;
            var minOffset = _viewBounds.XMin - min.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = _viewBounds.YMax - max.Y;
            var minOffset = _viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        // The clone creates its own event, with itself as owner, when OnValueChanged is first
        // read.
        _onValueChanged = null;
        _velocity = Vector2.Zero;
        _dragging = false;
    }
}
