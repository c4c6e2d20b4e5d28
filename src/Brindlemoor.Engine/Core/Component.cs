namespace Brindlemoor.Engine;

/// <summary>
/// A piece of data or behaviour on a <see cref="GameObject"/>. Components are created by
/// <see cref="GameObject.AddComponent{T}"/>; their constructors run before they are attached,
/// so a constructor must not touch <see cref="GameObject"/>.
/// </summary>
public abstract class Component
{
    internal GameObject? _gameObject;
    internal bool _destroyed;
    internal bool _destroyQueued;

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public RectTransform Transform => GameObject.Transform;

    /// <summary>The name of the object this component is on.</summary>
    public string Name => _gameObject?.Name ?? string.Empty;

    /// <summary>True once the component (or its object) was actually destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>True for a live component: not null and not destroyed.</summary>
    public static bool IsAlive(Component? component) => component is { _destroyed: false };

    public static void Destroy(GameObject? gameObject) => GameObject.Destroy(gameObject);

    public static void Destroy(Component? component) => GameObject.Destroy(component);

    public static GameObject Instantiate(GameObject template, RectTransform? parent = null) =>
        GameObject.Instantiate(template, parent);

    public static T Instantiate<T>(T template, RectTransform? parent = null) where T : Component =>
        GameObject.Instantiate(template, parent);

    /// <summary>
    /// Called on a fresh clone after <see cref="GameObject.Instantiate(GameObject, RectTransform?)"/>
    /// copied its fields from <paramref name="template"/>. Component, GameObject, array and list fields
    /// are already copied and re-pointed into the clone; override to deep-copy any other mutable
    /// reference member (a listener list, a dictionary) that must not be shared with the template.
    /// </summary>
    protected internal virtual void OnCloned(Component template, CloneContext context)
    {
    }

    /// <summary>Resets engine bookkeeping on a member-wise copy.</summary>
    internal virtual void ResetCloneState()
    {
        _gameObject = null;
        _destroyed = false;
        _destroyQueued = false;
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    /// <summary>Engine-side notice that the component is being destroyed (after OnDestroy).</summary>
    internal virtual void OnDetached()
    {
    }
}

/// <summary>Adds the named components before this one when it is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type type) => Type = type;

    public Type Type { get; }
}
