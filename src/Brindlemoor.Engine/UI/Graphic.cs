using System.Numerics;

namespace Brindlemoor.Engine.UI;

/// <summary>Changes a graphic's mesh after the graphic built it (outline, shadow).</summary>
public interface IMeshModifier
{
    void ModifyMesh(MeshBuilder mesh);
}

/// <summary>
/// Base of everything drawn on a canvas. The mesh is rebuilt in the frame's layout pass after
/// <see cref="SetVerticesDirty"/>; colour, size and picture changes mark it.
/// </summary>
[RequireComponent(typeof(CanvasRenderer))]
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;
    private Material? _material;
    private CanvasRenderer? _renderer;
    private bool _verticesDirty = true;
    private bool _queued;
    private int _canvasVersion = -1;
    private Canvas? _canvas;
    private bool _fading;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeDuration;
    private float _fadeElapsed;
    private bool _fadeIgnoreTimeScale;
    private int _detail;
    private int _detailPlacement = -1;
    private int _detailScreen = -1;

    /// <summary>Place in the UI's list of graphics whose mesh follows their size on screen, or -1.</summary>
    internal int DetailSlot { get; set; } = -1;

    /// <summary>Base colour, baked into the vertex colours.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }

            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The graphic's own material, or null for the default one.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
            {
                return;
            }

            _material = value;
            SetMaterialDirty();
        }
    }

    public virtual Material MaterialForRendering => _material ?? Material.Default;

    /// <summary>The texture the mesh samples; null draws plain white.</summary>
    public virtual Texture2D? MainTexture => null;

    public RectTransform RectTransform => Transform;

    public CanvasRenderer CanvasRenderer
    {
        get
        {
            if (_renderer is null || _renderer.IsDestroyed)
            {
                _renderer = GameObject.GetComponent<CanvasRenderer>() ?? GameObject.AddComponent<CanvasRenderer>();
            }

            return _renderer;
        }
    }

    /// <summary>The nearest enabled canvas above the graphic, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            var ui = Transform.Ui;
            if (_canvasVersion != ui.HierarchyVersion)
            {
                _canvasVersion = ui.HierarchyVersion;
                _canvas = Canvas.FindCanvas(Transform);
            }

            return _canvas;
        }
    }

    /// <summary>Position in the draw order (0 drawn first), or -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>What the host's renderer made of this graphic, kept with it while it stays in the draw list.</summary>
    internal object? HostDrawState { get; set; }

    /// <summary>
    /// Screen pixels per unit of the graphic's local space (along the longer-scaled axis) as its canvas
    /// and the scales above it place it now; 1 when no canvas is above it.
    /// </summary>
    public float ScreenPixelsPerUnit
    {
        get
        {
            if (Canvas is not { } canvas)
            {
                return 1f;
            }

            var m = RectTransform.LocalToWorldMatrix * canvas.WorldToScreenMatrix;
            return MathF.Sqrt(MathF.Max((m.M11 * m.M11) + (m.M12 * m.M12), (m.M21 * m.M21) + (m.M22 * m.M22)));
        }
    }

    /// <summary>True for a graphic whose mesh is cut finer the bigger it shows (see <see cref="DetailFor"/>).</summary>
    protected virtual bool HasScreenDetail => false;

    /// <summary>
    /// How finely the mesh is cut at <paramref name="pixelsPerUnit"/> (say, the segments of a circle). While
    /// <see cref="HasScreenDetail"/>, the mesh is built again whenever a change of scale on screen (a
    /// zoom, a window of another size) changes this number, and not for a move.
    /// </summary>
    protected virtual int DetailFor(float pixelsPerUnit) => 0;

    /// <summary><see cref="DetailFor"/> as it was when the mesh was last built, for the mesh to follow.</summary>
    protected int ScreenDetail => _detail;

    /// <summary>True while the mesh waits to be rebuilt.</summary>
    public bool IsVerticesDirty => _verticesDirty;

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        if (!_queued && _gameObject is not null)
        {
            _queued = true;
            Transform.Ui.QueueGraphic(this);
        }
    }

    /// <summary>Materials are read when drawing; kept for symmetry with the other dirty marks.</summary>
    public virtual void SetMaterialDirty()
    {
    }

    public virtual void SetLayoutDirty()
    {
        if (_gameObject is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(Transform);
        }
    }

    /// <summary>Rebuilds the mesh now.</summary>
    public void Rebuild()
    {
        _verticesDirty = false;
        UpdateGeometry();
    }

    internal void RebuildIfDirty()
    {
        _queued = false;
        if (_verticesDirty && IsActiveAndEnabled)
        {
            Rebuild();
        }
    }

    /// <summary>Fills the renderer's mesh, then lets the object's mesh modifiers change it.</summary>
    protected virtual void UpdateGeometry()
    {
        var mesh = CanvasRenderer.Mesh;
        mesh.Clear();
        _detail = HasScreenDetail ? DetailFor(ScreenPixelsPerUnit) : 0;
        OnPopulateMesh(mesh);
        var components = GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier and Behaviour { IsActiveAndEnabled: true })
            {
                modifier.ModifyMesh(mesh);
            }
        }
    }

    // The layout pass asks once a frame, and only when the rectangle or the screen changed since it last asked.
    internal void CheckScreenDetail(int screenVersion)
    {
        var placement = Transform.PlacementVersion;
        if (placement == _detailPlacement && screenVersion == _detailScreen)
        {
            return;
        }

        (_detailPlacement, _detailScreen) = (placement, screenVersion);
        if (!_verticesDirty && DetailFor(ScreenPixelsPerUnit) != _detail)
        {
            SetVerticesDirty();
        }
    }

    /// <summary>The default mesh: the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, _color, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// Whether a raycast at <paramref name="screenPoint"/> that falls inside the rectangle hits: every
    /// raycast filter on the way up must agree (canvas groups up to one that ignores its parents,
    /// masks, custom filters), stopping at a canvas that sorts on its own.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var ignoreParentGroups = false;
        for (var t = Transform; t is not null;)
        {
            var components = t.GameObject.ComponentList;
            var continueUp = true;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Canvas { OverrideSorting: true, IsActiveAndEnabled: true })
                {
                    continueUp = false;
                }

                if (c is not ICanvasRaycastFilter filter || c is Behaviour { IsActiveAndEnabled: false })
                {
                    continue;
                }

                if (c is CanvasGroup group)
                {
                    if (ignoreParentGroups)
                    {
                        continue;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        ignoreParentGroups = true;
                    }
                }

                if (!filter.IsRaycastLocationValid(screenPoint))
                {
                    return false;
                }
            }

            t = continueUp ? t.Parent : null;
        }

        return true;
    }

    /// <summary>Fades the renderer's tint to <paramref name="target"/> (keeping its alpha unless <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var current = CanvasRenderer.Color;
        if (!useAlpha)
        {
            target = target.WithAlpha(current.A);
        }

        StartFade(current, target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the renderer's alpha to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var current = CanvasRenderer.Color;
        StartFade(current, current.WithAlpha(alpha), duration, ignoreTimeScale);
    }

    private void StartFade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f || !IsActiveAndEnabled || from == to)
        {
            _fading = false;
            CanvasRenderer.Color = to;
            return;
        }

        _fadeFrom = from;
        _fadeTo = to;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        _fadeIgnoreTimeScale = ignoreTimeScale;
        if (!_fading)
        {
            _fading = true;
            Transform.Ui.AddFading(this);
        }
    }

    /// <summary>One frame of the fade; false once it ended.</summary>
    internal bool AdvanceFade(float deltaTime, float unscaledDeltaTime)
    {
        if (!_fading || IsDestroyed)
        {
            _fading = false;
            return false;
        }

        _fadeElapsed += _fadeIgnoreTimeScale ? unscaledDeltaTime : deltaTime;
        var t = _fadeElapsed / _fadeDuration;
        CanvasRenderer.Color = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f)
        {
            _fading = false;
        }

        return _fading;
    }

    protected override void OnEnable()
    {
        Transform.Ui.NotifyStructureChanged();
        if (HasScreenDetail)
        {
            Transform.Ui.WatchScreenDetail(this);
        }

        SetAllDirty();
    }

    protected override void OnDisable()
    {
        Transform.Ui.NotifyStructureChanged();
        Transform.Ui.UnwatchScreenDetail(this);
        SetLayoutDirty();
        if (_fading)
        {
            _fading = false;
            CanvasRenderer.Color = _fadeTo;
        }
    }

    protected override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected override void OnTransformParentChanged() => SetAllDirty();

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        _renderer = null;
        _queued = false;
        _verticesDirty = true;
        _canvasVersion = -1;
        _canvas = null;
        _fading = false;
        _detailPlacement = _detailScreen = -1;
        DetailSlot = -1;
        Depth = -1;
        HostDrawState = null;
    }
}

/// <summary>A graphic that rectangle masks above it clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>False draws the graphic unclipped by the masks above it.</summary>
    public bool Maskable { get; set; } = true;
}
