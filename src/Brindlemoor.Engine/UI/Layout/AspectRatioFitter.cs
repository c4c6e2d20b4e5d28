/*
 * Resizes a RectTransform so that its width and height keep a fixed ratio, taking one side from
 * the other or both from the parent. Changed settings only mark the layout for rebuild; the layout
 * pass then calls the SetLayout methods, which run UpdateRect. The modes that depend on the parent
 * remember the size they last used, and CheckParentSize compares against it to notice a change.
 */
using System.Numerics;

namespace Brindlemoor.Engine.UI;

public enum AspectMode
{
    /// <summary>
    /// Leaves the rectangle untouched.
    /// </summary>
    None,
    /// <summary>
    /// A width of 200 at ratio 2 gives a height of 100.
    /// </summary>
    WidthControlsHeight,
    HeightControlsWidth,

    /// <summary>The largest rectangle of the ratio inside the parent, centred on the pivot.</summary>
    FitInParent,

    /// <summary>The smallest rectangle of the ratio that covers the parent.</summary>
    EnvelopeParent,
}

/// <summary>Keeps its rectangle at <see cref="AspectRatio"/> (width / height).</summary>
public sealed class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    private AspectMode _aspectMode;
    private float _aspectRatio = 1f;
    /// <summary>
    /// Parent size used by the last fit. The negative start matches no parent of ordinary size, so
    /// the first check asks for a rebuild.
    /// </summary>
    private Vector2 _parentSize = new(-1f, -1f);

    public AspectMode AspectMode
    {
        get => _aspectMode;
        set
        {
            if (_aspectMode != value)
            {
                _aspectMode = value;
                SetDirty();
            }
        }
    }

    /// <summary>Width divided by height; kept at least 0.001.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            var v = Math.Clamp(value, 0.001f, 1000f);
            if (!_aspectRatio.Equals(v))
            {
                _aspectRatio = v;
                SetDirty();
            }
        }
    }

    /// <summary>
    /// Both passes run the whole update; repeating it with the same inputs gives the same
    /// rectangle.
    /// </summary>
    public void SetLayoutHorizontal() => UpdateRect();

    public void SetLayoutVertical() => UpdateRect();

    /// <summary>Applies the ratio now.</summary>
    public void UpdateRect()
    {
        if (_gameObject is null || !IsActiveAndEnabled)
        {
            return;
        }

        var rect = Transform;
        switch (_aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, rect.Rect.Width / _aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rect.Rect.Height * _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parentSize = rect.GetParentSize();
                // Stored on each fit, so CheckParentSize stops asking until the parent changes
                // again.
                _parentSize = parentSize;
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = Vector2.Zero;
                // With anchors stretched over the parent, SizeDelta is the difference from the
                // parent's size: fitting 100x100 into 200x100 stores (-100, 0).
                rect.SizeDelta = FitSize(parentSize, _aspectRatio, _aspectMode == AspectMode.EnvelopeParent) - parentSize;
                break;
            default:
                break;
        }
    }

    /// <summary>The size of the ratio that fits inside (or, enveloping, covers) <paramref name="parentSize"/>.</summary>
    public static Vector2 FitSize(Vector2 parentSize, float aspectRatio, bool envelope)
    {
        var size = parentSize;
        var parentIsWider = parentSize.Y * aspectRatio < parentSize.X;
        // Fitting a wider parent, or enveloping one that is not wider, keeps the height; the other
        // two cases keep the width. For a 200x100 parent at ratio 1, fitting gives 100x100 and
        // enveloping 200x200.
        if (parentIsWider ^ !envelope)
        {
            size.Y = parentSize.X / aspectRatio;
        }
        else
        {
            size.X = parentSize.Y * aspectRatio;
        }

        return size;
    }

    /// <summary>The layout pass asks each frame: fitting the parent needs redoing when the parent's size changed.</summary>
    internal void CheckParentSize()
    {
        if (_aspectMode is AspectMode.FitInParent or AspectMode.EnvelopeParent && Transform.GetParentSize() != _parentSize)
        {
            SetDirty();
        }
    }

    protected override void OnEnable()
    {
        Transform.Ui.Register(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        // Undoes the registration made in OnEnable. The rebuild is requested directly, so it does
        // not depend on the active check in SetDirty.
        Transform.Ui.Unregister(this);
        LayoutRebuilder.MarkLayoutForRebuild(Transform);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // Only these modes read the object's own size; the parent modes rely on CheckParentSize
        // instead.
        if (_aspectMode is AspectMode.WidthControlsHeight or AspectMode.HeightControlsWidth)
        {
            SetDirty();
        }
    }

    private void SetDirty()
    {
        // Settings changed while detached or disabled are just stored; OnEnable marks the layout
        // later.
        if (_gameObject is not null && IsActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(Transform);
        }
    }
}
