/*
 * Holds two components that take part in layout from opposite ends. LayoutElement supplies stored
 * sizes, which LayoutUtility weighs against those of other elements on the object;
 * ContentSizeFitter reads the winning size through LayoutUtility and writes it to its own
 * rectangle. Neither lays anything out when a property changes: both queue a rebuild through
 * LayoutRebuilder instead.
 */
namespace Brindlemoor.Engine.UI;

/// <summary>Overrides the layout sizes of its object (priority 1); -1 leaves a size to the other elements.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    /// <summary>
    /// Zero is a real value that overrides lower priorities, while negative values are skipped by
    /// LayoutUtility.
    /// </summary>
    private float _minWidth = -1f;
    private float _minHeight = -1f;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private float _flexibleWidth = -1f;
    private float _flexibleHeight = -1f;
    /// <summary>
    /// Above the 0 that layout groups report, so a size set here beats a group's on the same
    /// object.
    /// </summary>
    private int _layoutPriority = 1;

    /// <summary>The groups above neither place nor size this object.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    /// <summary>
    /// Nothing to compute, as the sizes are stored values rather than derived from children.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    protected override void OnTransformParentChanged() => SetDirty();

    private void Set<T>(ref T field, T value)
    {
        // Assigning the same value queues nothing; the default comparer also counts NaN as equal
        // to NaN, which == would not.
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        // There is no test for being active here, so the request from OnDisable still goes
        // through; the null test covers properties set before the component has an object.
        if (_gameObject is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(Transform);
        }
    }
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the layout size of its content (a text, a group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    /// <summary>
    /// Starts as Unconstrained, so a new fitter leaves both axes alone until a mode is chosen.
    /// </summary>
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit != value)
            {
                _horizontalFit = value;
                SetDirty();
            }
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit != value)
            {
                _verticalFit = value;
                SetDirty();
            }
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    /// <summary>
    /// The size comes from the elements on this same object, disabled ones excepted, and a
    /// preferred size is never below the minimum.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rect = Transform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        // The cast relies on RectAxis numbering the horizontal axis 0 and the vertical axis 1.
        rect.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    private void SetDirty()
    {
        if (_gameObject is not null && IsActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(Transform);
        }
    }
}
