/*
 * Provides the shared machinery of layout groups, and the row and column groups built on it. A
 * pass runs in a fixed order: calculate horizontal, set horizontal, calculate vertical, set
 * vertical. The first step collects the children and the later ones work on that list; each
 * calculation stores totals for groups above to read, and row and column groups also keep child
 * sizes for placing. Property changes only queue a pass through LayoutRebuilder, while the dirty
 * flag, the last laid-out size and the child signature tell whether a group needs one.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brindlemoor.Engine.UI;

/// <summary>
/// Base of the groups that place their active children (those not ignoring layout) inside their
/// rectangle, minus padding, aligned by <see cref="ChildAlignment"/>. Children are anchored to the
/// group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;
    /// <summary>
    /// Fingerprint of the children as of the last collection, compared by CheckChildrenChanged.
    /// </summary>
    private int _childSignature;
    private List<RectTransform> _rectChildren = new(8);
    private bool _inputDirty = true;
    /// <summary>
    /// NaN compares unequal to every size, so NeedsLayout holds until MarkLaidOut stores a real
    /// one.
    /// </summary>
    private Vector2 _laidOutSize = new(float.NaN, float.NaN);

    public RectOffset Padding
    {
        get => _padding;
        set => Set(ref _padding, value);
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    public RectTransform RectTransform => Transform;

    /// <summary>The children the last layout placed, in order.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    public int LayoutPriority => 0;

    /// <summary>
    /// Overrides must call this first, since the rest of the pass reads the list it refills.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(child))
            {
                _rectChildren.Add(child);
            }
        }

        _childSignature = ComputeSignature();
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Queues this group's layout.</summary>
    protected void SetDirty()
    {
        // Before the component has an object, or while it is inactive, nothing is queued; OnEnable
        // queues the layout later.
        if (_gameObject is not null && IsActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(Transform);
        }
    }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty();
    }

    protected float GetTotalMinSize(int axis) => RectMath.Get(_totalMin, axis);

    protected float GetTotalPreferredSize(int axis) => RectMath.Get(_totalPreferred, axis);

    protected float GetTotalFlexibleSize(int axis) => RectMath.Get(_totalFlexible, axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        // Replaces one axis and keeps the other, so the vertical calculation does not disturb the
        // widths.
        _totalMin = RectMath.With(_totalMin, axis, totalMin);
        _totalPreferred = RectMath.With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = RectMath.With(_totalFlexible, axis, totalFlexible);
    }

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Padding is added here, so callers pass the bare content size. In a group 300 wide with
        // 10 left and 10 right, content of 180 leaves a surplus of 100, and an alignment factor of
        // 0.5 starts it at 10 + 50 = 60. Content too large gives a negative surplus, and with a
        // factor above 0 it starts before the padding.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = RectMath.Get(Transform.Rect.Size, axis);
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * LayoutMath.Alignment(_childAlignment, axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the group's left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected static void MoveChildAlongAxis(RectTransform rect, int axis, float pos, float scaleFactor = 1f) =>
        PlaceChild(rect, axis, pos, RectMath.Get(rect.SizeDelta, axis), scaleFactor, setSize: false);

    /// <summary>Places and sizes a child along one axis.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size, float scaleFactor = 1f) =>
        PlaceChild(rect, axis, pos, size, scaleFactor, setSize: true);

    private static void PlaceChild(RectTransform rect, int axis, float pos, float size, float scaleFactor, bool setSize)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // Both anchors go to the top-left corner, so AnchoredPosition is measured from there and
        // SizeDelta is the child's own size rather than relative to the group.
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        if (setSize)
        {
            rect.SizeDelta = RectMath.With(rect.SizeDelta, axis, size);
        }

        // Turns the distance to the child's near edge into a pivot position. At pos 20 with size
        // 100, pivot 0.25 and scale 1, x is 20 + 25 = 45 and y is -20 - 75 = -95: negative because
        // y grows upwards, and with 1 - p because the pivot is measured from the bottom while pos
        // runs from the top.
        var p = RectMath.Get(rect.Pivot, axis);
        var value = axis == 0 ? pos + size * p * scaleFactor : -pos - size * (1f - p) * scaleFactor;
        rect.AnchoredPosition = RectMath.With(rect.AnchoredPosition, axis, value);
    }

    protected override void OnEnable()
    {
        Transform.Ui.Register(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        Transform.Ui.Unregister(this);
        // Goes straight to the rebuilder, because SetDirty drops requests from a component that is
        // not active and enabled.
        LayoutRebuilder.MarkLayoutForRebuild(Transform);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Something this group's sizes depend on changed since it was last laid out.</summary>
    internal void MarkInputDirty() => _inputDirty = true;

    /// <summary>
    /// Whether the layout must visit this group again: its inputs changed, or its own size did (a
    /// text below may wrap differently, children may need moving). A clean group keeps the sizes it
    /// calculated last time, so one change in a long list re-lays out only the path to the change.
    /// </summary>
    internal bool NeedsLayout => _inputDirty || Transform.Rect.Size != _laidOutSize;

    internal void MarkLaidOut()
    {
        // The size stored must be the final one of the pass, since NeedsLayout compares it
        // exactly.
        _inputDirty = false;
        _laidOutSize = Transform.Rect.Size;
    }

    /// <summary>The layout pass asks every group each frame: a child switched on or off needs a new layout.</summary>
    internal void CheckChildrenChanged()
    {
        // The stored signature is refreshed by CalculateLayoutInputHorizontal, so this goes on
        // queueing until that has run.
        if (ComputeSignature() != _childSignature)
        {
            SetDirty();
        }
    }

    /// <summary>
    /// Covers the number of children, and the identity and order of the active ones. Children that
    /// ignore layout count too, although the list leaves them out; a changed IgnoreLayout is queued
    /// by LayoutElement itself.
    /// </summary>
    private int ComputeSignature()
    {
        var t = Transform;
        var hash = t.ChildCount;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveSelf)
            {
                // Multiplying by 31 makes order count: two children with hashes 5 and 7 give 2084,
                // swapped 2144. Overflow wraps.
                hash = unchecked((hash * 31) + RuntimeHelpers.GetHashCode(child));
            }
        }

        return hash;
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        // The clone needs a list of its own: a shared one would be cleared and refilled by both
        // groups. The other resets make the first pass treat it as never laid out.
        _rectChildren = new List<RectTransform>(8);
        _childSignature = 0;
        _inputDirty = true;
        _laidOutSize = new Vector2(float.NaN, float.NaN);
    }
}

/// <summary>Lays its children out in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _childScaleWidth;
    private bool _childScaleHeight;
    private bool _reverseArrangement;
    /// <summary>
    /// Buffers parallel to RectChildren, kept between passes to avoid allocating. They may be
    /// longer than the list, so they are read through spans cut to its count. These first two hold
    /// unscaled sizes.
    /// </summary>
    private LayoutSizes[] _sizesX = new LayoutSizes[8];
    private LayoutSizes[] _sizesY = new LayoutSizes[8];
    private LayoutSizes[] _scaled = new LayoutSizes[8];
    private float[] _results = new float[8];

    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    /// <summary>Children share spare room as if each were at least 1 flexible.</summary>
    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    /// <summary>The group sets its children's widths from their layout sizes; otherwise it only moves them.</summary>
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    /// <summary>Children's local scale counts towards their size.</summary>
    public bool ChildScaleWidth
    {
        get => _childScaleWidth;
        set => Set(ref _childScaleWidth, value);
    }

    public bool ChildScaleHeight
    {
        get => _childScaleHeight;
        set => Set(ref _childScaleHeight, value);
    }

    /// <summary>Last child first.</summary>
    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set => Set(ref _reverseArrangement, value);
    }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void CalcAlongAxis(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // True when the axis is not the one the children follow: a column's widths (true ^ false)
        // or a row's heights (false ^ true).
        var across = IsVertical ^ (axis == 1);
        var items = FillSizes(axis);
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        if (useScale)
        {
            var children = RectChildren;
            for (var i = 0; i < items.Length; i++)
            {
                var k = Scale(children[i], axis);
                // Scaled copies go to a separate buffer because placing needs the unscaled sizes
                // again.
                _scaled[i] = new LayoutSizes(items[i].Min * k, items[i].Preferred * k, items[i].Flexible * k);
            }

            items = _scaled.AsSpan(0, items.Length);
        }

        var totals = LayoutMath.Totals(items, padding, _spacing, across);
        SetLayoutInputForAxis(totals.Min, totals.Preferred, totals.Flexible, axis);
    }

    // Child sizes are read once per axis when calculating and reused when placing.
    private ReadOnlySpan<LayoutSizes> FillSizes(int axis)
    {
        var children = RectChildren;
        // All four buffers are replaced together, so one length check covers them: from 8 slots, 9
        // children give 16 and 40 give 40. Both axes of a pass use the same list, so growth
        // happens on the horizontal step and the vertical one does not lose the widths.
        if (_sizesX.Length < children.Count)
        {
            var n = Math.Max(children.Count, _sizesX.Length * 2);
            _sizesX = new LayoutSizes[n];
            _sizesY = new LayoutSizes[n];
            _scaled = new LayoutSizes[n];
            _results = new float[n];
        }

        var sizes = axis == 0 ? _sizesX : _sizesY;
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        for (var i = 0; i < children.Count; i++)
        {
            sizes[i] = GetChildSizes(children[i], axis, control, expand);
        }

        return sizes.AsSpan(0, children.Count);
    }

    /// <summary>
    /// Valid only after FillSizes has run for this axis on the current list.
    /// </summary>
    private ReadOnlySpan<LayoutSizes> CalculatedSizes(int axis) => (axis == 0 ? _sizesX : _sizesY).AsSpan(0, RectChildren.Count);

    private static LayoutSizes GetChildSizes(RectTransform child, int axis, bool control, bool forceExpand)
    {
        LayoutSizes s;
        if (!control)
        {
            // An uncontrolled child counts with the size it has now, as both minimum and
            // preferred, and asks for no spare room.
            var size = RectMath.Get(child.SizeDelta, axis);
            s = new LayoutSizes(size, size, 0f);
        }
        else
        {
            s = LayoutUtility.GetSizes(child, axis);
        }

        // A flexible size of 0 becomes 1 while 3 stays 3. Uncontrolled children are included:
        // their share may grow, but the child keeps its size inside it.
        return forceExpand ? s with { Flexible = MathF.Max(s.Flexible, 1f) } : s;
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var children = RectChildren;
        var size = RectMath.Get(RectTransform.Rect.Size, axis);
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        var alignment = LayoutMath.Alignment(ChildAlignment, axis);
        var across = IsVertical ^ (axis == 1);
        var items = CalculatedSizes(axis);

        if (across)
        {
            // Across the layout direction children do not share space, so each gets its own size
            // and start offset.
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var n = 0; n < children.Count; n++)
            {
                var i = _reverseArrangement ? children.Count - 1 - n : n;
                var child = children[i];
                var scale = useScale ? Scale(child, axis) : 1f;
                var required = LayoutMath.CrossSize(items[i], size, inner);
                var start = GetStartOffset(axis, required * scale);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required, scale);
                }
                else
                {
                    // An uncontrolled child is aligned inside its space: with 100 required, a
                    // child of 60 and a factor of 0.5, it moves in by 20.
                    var offsetInCell = (required - RectMath.Get(child.SizeDelta, axis)) * alignment;
                    MoveChildAlongAxis(child, axis, start + offsetInCell, scale);
                }
            }

            return;
        }

        var totals = new LayoutSizes(GetTotalMinSize(axis), GetTotalPreferredSize(axis), GetTotalFlexibleSize(axis));
        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        // Spare room with nothing flexible to take it shifts the children as a block by the
        // alignment. Otherwise they start at the padding.
        if (size - totals.Preferred > 0f && totals.Flexible == 0f)
        {
            // The totals include padding, which GetStartOffset adds again, so it comes off first.
            pos = GetStartOffset(axis, totals.Preferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
        }

        // Totals hold scaled sizes; the per-child sizes are unscaled and scaled back when placed.
        var sizes = _results.AsSpan(0, children.Count);
        LayoutMath.DistributeSizes(items, totals, size, sizes);
        for (var n = 0; n < children.Count; n++)
        {
            // Reversal changes only the order of visiting; sizes stay indexed by child, so i and
            // not n reads them.
            var i = _reverseArrangement ? children.Count - 1 - n : n;
            var child = children[i];
            var scale = useScale ? Scale(child, axis) : 1f;
            var childSize = sizes[i];
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize, scale);
            }
            else
            {
                var offsetInCell = (childSize - RectMath.Get(child.SizeDelta, axis)) * alignment;
                MoveChildAlongAxis(child, axis, pos + offsetInCell, scale);
            }

            // The scaled size is what the child occupies: size 50 at scale 2 with spacing 5 moves
            // the next one on by 105.
            pos += childSize * scale + _spacing;
        }
    }

    private static float Scale(RectTransform t, int axis) => axis == 0 ? t.LocalScale.X : t.LocalScale.Y;

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        // Shared buffers would let one group's calculation overwrite sizes another still has to
        // place with. These grow again on demand.
        _sizesX = new LayoutSizes[8];
        _sizesY = new LayoutSizes[8];
        _scaled = new LayoutSizes[8];
        _results = new float[8];
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
