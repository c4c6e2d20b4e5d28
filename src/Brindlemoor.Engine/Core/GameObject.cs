namespace Brindlemoor.Engine;

/// <summary>
/// A scene object: a name, an activation flag, a <see cref="RectTransform"/> that places it in the
/// hierarchy, and its components. Created as a root of the active scene unless a parent is given.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private readonly RectTransform _transform;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal Scene? _scene;

    public GameObject(string name, params Type[] components)
        : this(name, null, components)
    {
    }

    /// <summary>Creates the object under <paramref name="parent"/> (a root of the active scene when null), then adds the components.</summary>
    public GameObject(string name, RectTransform? parent, params Type[] components)
    {
        ArgumentNullException.ThrowIfNull(components);
        World = parent?.GameObject.World ?? World.Current;
        Name = name ?? string.Empty;
        _transform = new RectTransform();
        _transform._gameObject = this;
        _components.Add(_transform);
        if (parent is null)
        {
            var scene = World.SceneForNewObjects;
            _scene = scene;
            scene.AddRoot(this);
            _activeInHierarchy = !scene.IsTemplateStore;
        }
        else
        {
            parent.GameObject.ThrowIfDestroyed();
            _scene = parent.GameObject._scene;
            _transform.AttachUnder(parent);
            _activeInHierarchy = parent.GameObject._activeInHierarchy;
        }

        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    /// <summary>A bare object outside every scene, for clones under construction.</summary>
    internal GameObject(World world, string name, bool activeSelf)
    {
        World = world;
        Name = name;
        _activeSelf = activeSelf;
        _transform = new RectTransform();
        _transform._gameObject = this;
        _components.Add(_transform);
    }

    /// <summary>A clone whose transform is a copy of the template's.</summary>
    internal GameObject(World world, string name, bool activeSelf, RectTransform transform)
    {
        World = world;
        Name = name;
        _activeSelf = activeSelf;
        _transform = transform;
        _transform._gameObject = this;
        _components.Add(_transform);
    }

    public string Name { get; set; }

    public RectTransform Transform => _transform;

    public World World { get; }

    /// <summary>The scene the object lives in.</summary>
    public Scene Scene => _scene ?? throw new InvalidOperationException($"\"{Name}\" is not in a scene.");

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once the object was actually destroyed (at the end of the frame for <see cref="Destroy(GameObject?)"/>).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True from the moment a deferred destroy was asked for.</summary>
    public bool IsDestroyPending => _destroyQueued && !_destroyed;

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public static bool IsAlive(GameObject? gameObject) => gameObject is { _destroyed: false };

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed)
        {
            return;
        }

        _activeSelf = value;
        World.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        if (type == typeof(RectTransform))
        {
            return _transform;
        }

        var component = (Component?)Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.Name} could not be created.", nameof(type));
        return Attach(component);
    }

    private Component Attach(Component component)
    {
        ThrowIfDestroyed();
        if (component is RectTransform)
        {
            throw new InvalidOperationException("Every object already has its RectTransform.");
        }

        AddRequired(component.GetType());
        component._gameObject = this;
        _components.Add(component);
        if (_activeInHierarchy && component is Behaviour behaviour)
        {
            behaviour.Activate();
        }

        return component;
    }

    private void AddRequired(Type type)
    {
        var required = (RequireComponentAttribute[])Attribute.GetCustomAttributes(type, typeof(RequireComponentAttribute), true);
        foreach (var r in required)
        {
            if (r.Type == typeof(RectTransform) || GetComponent(r.Type) is not null)
            {
                continue;
            }

            AddComponent(r.Type);
        }
    }

    /// <summary>Adds a clone's component without callbacks; activation follows when the clone is placed.</summary>
    internal void AttachCloned(Component component)
    {
        component._gameObject = this;
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]))
            {
                return list[i];
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with this object's components of type T.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>This object first, then its descendants depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FindInChildren<T>(this, includeInactive);

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy)
        {
            return null;
        }

        var found = go.GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        var t = go._transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            found = FindInChildren<T>(t.GetChild(i).GameObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Clears <paramref name="results"/> and fills it depth first, this object included.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy)
        {
            return;
        }

        for (var i = 0; i < go._components.Count; i++)
        {
            if (go._components[i] is T t)
            {
                results.Add(t);
            }
        }

        var tr = go._transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            CollectInChildren(tr.GetChild(i).GameObject, includeInactive, results);
        }
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy)
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of the current frame.</summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject is null || gameObject._destroyed || gameObject._destroyQueued)
        {
            return;
        }

        gameObject._destroyQueued = true;
        gameObject.World.QueueDestroy(gameObject);
    }

    /// <summary>Destroys the component at the end of the current frame. A transform can't be destroyed alone.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component._destroyed || component._destroyQueued)
        {
            return;
        }

        if (component is RectTransform)
        {
            throw new InvalidOperationException("A RectTransform goes only with its object.");
        }

        component._destroyQueued = true;
        component.GameObject.World.QueueDestroy(component);
    }

    public static void DestroyImmediate(GameObject? gameObject)
    {
        if (gameObject is not null && !gameObject._destroyed)
        {
            gameObject.World.DestroyNow(gameObject);
        }
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component._destroyed)
        {
            return;
        }

        if (component is RectTransform)
        {
            throw new InvalidOperationException("A RectTransform goes only with its object.");
        }

        component.GameObject.World.DestroyNow(component);
    }

    /// <summary>Deep copy of <paramref name="template"/> placed under <paramref name="parent"/> (a root of the active scene when null).</summary>
    public static GameObject Instantiate(GameObject template, RectTransform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Cloner.Instantiate(template, parent, out _);
    }

    /// <summary>Clones the template's object and returns the clone's counterpart of <paramref name="template"/>.</summary>
    public static T Instantiate<T>(T template, RectTransform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        Cloner.Instantiate(template.GameObject, parent, out var context);
        return context.Remap(template)!;
    }

    /// <summary>Keeps a root object (and its descendants) through single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.World.KeepAcrossLoads(gameObject);
    }

    /// <summary>A template root outside every loaded scene: never active, never updated, only cloned.</summary>
    public static GameObject CreateTemplate(string name, params Type[] components)
    {
        var world = World.Current;
        var saved = world.SceneOverride;
        world.SceneOverride = world.TemplateScene;
        try
        {
            return new GameObject(name, components);
        }
        finally
        {
            world.SceneOverride = saved;
        }
    }

    internal void ThrowIfDestroyed()
    {
        if (_destroyed)
        {
            throw new InvalidOperationException($"\"{Name}\" was destroyed.");
        }
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf)
        {
            return false;
        }

        var parent = _transform.Parent;
        if (parent is not null)
        {
            return parent.GameObject._activeInHierarchy;
        }

        return _scene is { IsTemplateStore: false, IsLoaded: true };
    }

    internal List<Component> ComponentList => _components;

    public override string ToString() => Name;
}
