namespace Brindlemoor.Engine.UI;

/// <summary>
/// Holds what a graphic hands to the renderer: its mesh in local space and a tint that colour
/// transitions and fades animate without touching the graphic's own colour.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private MeshBuilder? _mesh;

    /// <summary>Multiplies the graphic's vertex colours (white by default).</summary>
    public Color Color { get; set; } = Color.White;

    public float GetAlpha() => Color.A;

    public void SetAlpha(float alpha) => Color = Color.WithAlpha(alpha);

    /// <summary>The graphic's last built mesh.</summary>
    public MeshBuilder Mesh => _mesh ??= _gameObject is null ? new MeshBuilder() : Transform.Ui.Meshes.Take();

    protected internal override void OnCloned(Component template, CloneContext context) => _mesh = null;

    internal override void OnDetached()
    {
        if (_mesh is not null && _gameObject is not null)
        {
            Transform.Ui.Meshes.Keep(_mesh);
        }

        _mesh = null;
    }
}

/// <summary>Lets a component veto raycast hits on its object's graphics and their descendants.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>False stops the hit; <paramref name="screenPoint"/> is in pixels from the bottom-left.</summary>
    bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint);
}

/// <summary>
/// Fades, disables and lets raycasts through a whole subtree. Nested groups multiply their alphas
/// and combine their flags unless one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False disables every selectable control below.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                Changed();
            }
        }
    }

    /// <summary>False lets pointer raycasts pass through every graphic below.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts != value)
            {
                _blocksRaycasts = value;
                Changed();
            }
        }
    }

    /// <summary>This group's settings replace those of the groups above it instead of combining with them.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups != value)
            {
                _ignoreParentGroups = value;
                Changed();
            }
        }
    }

    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint) => _blocksRaycasts;

    protected override void OnEnable() => Transform.Ui.NotifyStructureChanged();

    protected override void OnDisable() => Transform.Ui.NotifyStructureChanged();

    private void Changed()
    {
        if (_gameObject is not null)
        {
            Transform.Ui.NotifyGroupChanged();
        }
    }

    /// <summary>Whether the groups at and above <paramref name="t"/> allow interaction.</summary>
    public static bool AllowsInteraction(RectTransform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var components = p.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } g)
                {
                    if (!g._interactable)
                    {
                        return false;
                    }

                    if (g._ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}

/// <summary>Clips the graphics below it to its rectangle (axis-aligned in canvas space) and stops hits outside it.</summary>
public sealed class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public RectTransform RectTransform => Transform;

    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint) =>
        RectTransformUtility.RectangleContainsScreenPoint(Transform, screenPoint);

    protected override void OnEnable() => Transform.Ui.NotifyStructureChanged();

    protected override void OnDisable() => Transform.Ui.NotifyStructureChanged();
}
