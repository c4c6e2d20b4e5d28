using System.Numerics;

namespace Brindlemoor.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the screen, scaled by the canvas's own rules.</summary>
    ScreenSpaceOverlay,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the window.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is sized from <see cref="Canvas.ReferenceResolution"/> and the window.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>The whole reference area stays visible at the largest scale that fits; bars fill the rest.</summary>
    Letterbox,

    /// <summary>Scale from width, height or a blend (<see cref="Canvas.MatchWidthOrHeight"/>); the canvas takes the window's shape.</summary>
    MatchWidthOrHeight,

    /// <summary>The canvas grows past the reference on one axis so that the reference area always fits.</summary>
    Expand,

    /// <summary>The canvas shrinks below the reference on one axis so that it always fills the window.</summary>
    Shrink,
}

/// <summary>
/// A canvas: the root of a drawn UI tree, or a nested canvas that may take its own sort order.
/// A root canvas sizes and places its own rectangle so that world (canvas) space starts at its
/// bottom-left corner, in canvas units; with the default settings it is 1080 × 1920 units,
/// scaled to fit the window and letterboxed.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private bool _overrideSorting;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private ScreenMatchMode _screenMatchMode = ScreenMatchMode.Letterbox;
    private float _matchWidthOrHeight;
    private float _constantScaleFactor = 1f;
    private float _scale = 1f;
    private Vector2 _offset;
    private int _appliedScreenVersion = -1;
    private int _settingsVersion;
    private int _appliedSettingsVersion = -1;
    private int _rootCheckVersion = -1;
    private Canvas? _parentCanvas;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Draw order among canvases (higher on top) for a root canvas or a nested one that overrides sorting.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
            {
                return;
            }

            _sortingOrder = value;
            NotifyStructure();
        }
    }

    /// <summary>A nested canvas drawn (and hit) at its own <see cref="SortingOrder"/> instead of inside its parent's order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value)
            {
                return;
            }

            _overrideSorting = value;
            NotifyStructure();
        }
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => SetSetting(ref _scaleMode, value);
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => SetSetting(ref _referenceResolution, value);
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => _screenMatchMode;
        set => SetSetting(ref _screenMatchMode, value);
    }

    /// <summary>0 scales from the width, 1 from the height (in <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => SetSetting(ref _matchWidthOrHeight, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels-per-unit of 100.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Pixels per canvas unit. Settable for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            root.UpdateRootPlacement();
            return root._scale;
        }
        set => SetSetting(ref _constantScaleFactor, value > 0f ? value : 1f);
    }

    public RectTransform RectTransform => Transform;

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest enabled canvas above this one.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            var ui = Transform.Ui;
            if (_rootCheckVersion != ui.HierarchyVersion)
            {
                _rootCheckVersion = ui.HierarchyVersion;
                _parentCanvas = FindCanvas(Transform.Parent);
            }

            return _parentCanvas;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>The screen area the canvas rectangle covers, in pixels from the bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var root = RootCanvas;
            var size = root.RectTransform.Rect.Size * root.ScaleFactor;
            return new Rect(root._offset.X, root._offset.Y, size.X, size.Y);
        }
    }

    /// <summary>World (canvas) space to screen pixels, for everything under this canvas's root.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var root = RootCanvas;
            root.UpdateRootPlacement();
            var rt = root.RectTransform;
            var m = rt.WorldToLocalMatrix;
            m *= Matrix3x2.CreateTranslation(-rt.Rect.Min);
            m *= Matrix3x2.CreateScale(root._scale);
            m *= Matrix3x2.CreateTranslation(root._offset);
            return m;
        }
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToScreenMatrix);

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var root = RootCanvas;
        root.UpdateRootPlacement();
        var rt = root.RectTransform;
        var canvasPoint = (screen - root._offset) / root._scale + rt.Rect.Min;
        return rt.TransformPoint(canvasPoint);
    }

    /// <summary>Brings every canvas's layout, meshes and draw order up to date now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.RunPass();

    /// <summary>The nearest enabled canvas at or above <paramref name="t"/>.</summary>
    public static Canvas? FindCanvas(RectTransform? t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The outermost enabled canvas at or above <paramref name="t"/>.</summary>
    public static Canvas? FindRootCanvas(RectTransform? t) => FindCanvas(t)?.RootCanvas;

    protected override void OnEnable()
    {
        var ui = Transform.Ui;
        ui.Register(this);
        _appliedScreenVersion = -1;
        UpdateRootPlacement();
    }

    protected override void OnDisable() => Transform.Ui.Unregister(this);

    protected override void OnTransformParentChanged()
    {
        _appliedScreenVersion = -1;
        NotifyStructure();
    }

    /// <summary>Sizes a root canvas's rectangle from the screen when the screen or the settings changed.</summary>
    internal void UpdateRootPlacement()
    {
        if (_gameObject is null || !IsRootCanvas)
        {
            return;
        }

        var screen = GameObject.World.Screen;
        if (_appliedScreenVersion == screen.SizeVersion && _appliedSettingsVersion == _settingsVersion)
        {
            return;
        }

        _appliedScreenVersion = screen.SizeVersion;
        _appliedSettingsVersion = _settingsVersion;
        var screenSize = new Vector2(screen.Width, screen.Height);
        var (scale, size, offset) = ComputePlacement(screenSize);
        _scale = scale;
        _offset = offset;
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.LocalScale = Vector3.One;
        rt.LocalEulerZ = 0f;
        rt.SizeDelta = size;
        rt.AnchoredPosition = size * rt.Pivot;
    }

    /// <summary>Pixels per unit, canvas size in units and the canvas's bottom-left on the screen.</summary>
    public (float Scale, Vector2 Size, Vector2 Offset) ComputePlacement(Vector2 screenSize)
    {
        if (screenSize.X <= 0f || screenSize.Y <= 0f)
        {
            return (1f, _referenceResolution, Vector2.Zero);
        }

        if (_scaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return (_constantScaleFactor, screenSize / _constantScaleFactor, Vector2.Zero);
        }

        var reference = new Vector2(MathF.Max(_referenceResolution.X, 1f), MathF.Max(_referenceResolution.Y, 1f));
        var ratio = screenSize / reference;
        switch (_screenMatchMode)
        {
            case ScreenMatchMode.Letterbox:
                {
                    var s = MathF.Min(ratio.X, ratio.Y);
                    var offset = (screenSize - reference * s) * 0.5f;
                    return (s, reference, offset);
                }

            case ScreenMatchMode.Expand:
                {
                    var s = MathF.Min(ratio.X, ratio.Y);
                    return (s, screenSize / s, Vector2.Zero);
                }

            case ScreenMatchMode.Shrink:
                {
                    var s = MathF.Max(ratio.X, ratio.Y);
                    return (s, screenSize / s, Vector2.Zero);
                }

            default:
                {
                    // Blend in log space so that 0.5 treats a doubling of width and of height alike.
                    var log = float.Lerp(MathF.Log2(ratio.X), MathF.Log2(ratio.Y), _matchWidthOrHeight);
                    var s = MathF.Pow(2f, log);
                    return (s, screenSize / s, Vector2.Zero);
                }
        }
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        _rootCheckVersion = -1;
        _parentCanvas = null;
        _appliedScreenVersion = -1;
    }

    private void SetSetting<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _settingsVersion++;
    }

    private void NotifyStructure()
    {
        if (_gameObject is not null)
        {
            Transform.Ui.NotifyStructureChanged();
        }
    }
}

/// <summary>Makes the graphics of its canvas (and of nested canvases without their own) hit by pointer raycasts.</summary>
[RequireComponent(typeof(Canvas))]
public sealed class GraphicRaycaster : Behaviour
{
    protected override void OnEnable() => Transform.Ui.NotifyStructureChanged();

    protected override void OnDisable() => Transform.Ui.NotifyStructureChanged();
}
