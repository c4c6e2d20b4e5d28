namespace Brindlemoor.Engine;

/// <summary>
/// The hierarchy node of every object: parent, ordered children (draw order follows the sibling
/// index) and lookup by name. The layout half lives in RectTransform.Layout.cs.
/// </summary>
public sealed partial class RectTransform : Component
{
    private RectTransform? _parent;
    private List<RectTransform> _children = [];

    public RectTransform? Parent => _parent;

    public int ChildCount => _children.Count;

    public RectTransform GetChild(int index) => _children[index];

    /// <summary>The top of this transform's hierarchy (itself for a root).</summary>
    public RectTransform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public bool IsChildOf(RectTransform? ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> as its last child, or to the roots of its
    /// scene when null. Activation follows the new parent; a cycle is refused.
    /// </summary>
    public void SetParent(RectTransform? parent, bool worldPositionStays = false) =>
        SetParentCore(parent, worldPositionStays, notifyParentChanged: true);

    internal void SetParentCore(RectTransform? parent, bool worldPositionStays, bool notifyParentChanged)
    {
        var go = GameObject;
        go.ThrowIfDestroyed();
        if (ReferenceEquals(parent, _parent) && (parent is not null || go._scene is not null))
        {
            return;
        }

        if (parent is not null)
        {
            parent.GameObject.ThrowIfDestroyed();
            if (parent.IsChildOf(this))
            {
                throw new ArgumentException($"\"{parent.Name}\" is \"{Name}\" or one of its descendants.", nameof(parent));
            }

            if (!ReferenceEquals(parent.GameObject.World, go.World))
            {
                throw new ArgumentException("The parent belongs to another world.", nameof(parent));
            }
        }

        OnParentChanging(parent, worldPositionStays);
        var oldParent = _parent;
        DetachFromParentOrScene();
        Scene newScene;
        if (parent is null)
        {
            newScene = go._scene ?? go.World.SceneForNewObjects;
            newScene.AddRoot(go);
        }
        else
        {
            parent._children.Add(this);
            _parent = parent;
            newScene = parent.GameObject.Scene;
        }

        if (!ReferenceEquals(newScene, go._scene))
        {
            SetSceneRecursive(newScene);
        }

        OnHierarchyChanged();
        oldParent?.OnChildrenChanged();
        parent?.OnChildrenChanged();
        go.World.RefreshActivation(go);
        if (notifyParentChanged && !go._destroyed)
        {
            go.World.SendParentChanged(go);
        }
    }

    /// <summary>Index among the parent's children, or among the scene's roots for a root.</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent._children.IndexOf(this);
        }

        return GameObject._scene?.IndexOfRoot(GameObject) ?? 0;
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        var go = GameObject;
        if (_parent is not null)
        {
            var siblings = _parent._children;
            var from = siblings.IndexOf(this);
            var to = Math.Clamp(index, 0, siblings.Count - 1);
            if (from < 0 || from == to)
            {
                return;
            }

            // Views often put several children last, one after the other, every frame: the order
            // they end with is the one they began with, so the parent is only compared afterwards.
            OnSiblingOrderChanging();
            siblings.RemoveAt(from);
            siblings.Insert(to, this);
            return;
        }

        if (go._scene is not null && go._scene.MoveRoot(go, index))
        {
            OnHierarchyChanged();
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A direct child by exact name; a path "a/b/c" walks down one level per segment.
    /// Inactive children are found too.
    /// </summary>
    public RectTransform? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!name.Contains('/', StringComparison.Ordinal))
        {
            return FindChild(name);
        }

        var current = this;
        foreach (var part in name.Split('/'))
        {
            current = current.FindChild(part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    private RectTransform? FindChild(string name)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            if (string.Equals(_children[i].Name, name, StringComparison.Ordinal))
            {
                return _children[i];
            }
        }

        return null;
    }

    /// <summary>First transform named <paramref name="name"/> depth first, pre-order, <paramref name="root"/> included, inactive included.</summary>
    public static RectTransform? FindDescendant(RectTransform root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(name);
        if (string.Equals(root.Name, name, StringComparison.Ordinal))
        {
            return root;
        }

        var children = root._children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindDescendant(children[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Calls OnRectTransformDimensionsChange on the object's active and enabled behaviours.</summary>
    internal void SendDimensionsChanged()
    {
        var list = GameObject.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour { _enabledState: true } b)
            {
                b.Invoke(Callback.OnRectTransformDimensionsChange);
            }
        }
    }

    /// <summary>Puts a fresh object under <paramref name="parent"/> without notifications (construction only).</summary>
    internal void AttachUnder(RectTransform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        OnHierarchyChanged();
        parent.OnChildrenChanged();
    }

    /// <summary>Leaves the parent (or the scene's roots); used by reparenting and destruction.</summary>
    internal void DetachFromParentOrScene()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            GameObject._scene?.RemoveRoot(GameObject);
        }
    }

    /// <summary>Detaches for destruction and tells the old parent its children changed.</summary>
    internal void DetachForDestroy()
    {
        var oldParent = _parent;
        DetachFromParentOrScene();
        oldParent?.OnChildrenChanged();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        GameObject._scene = scene;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].SetSceneRecursive(scene);
        }
    }

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        _parent = null;
        _children = [];
    }

    /// <summary>Called after this transform's parent or sibling index changed.</summary>
    partial void OnHierarchyChanged();

    /// <summary>Called on a parent after a child was added, removed or reordered.</summary>
    partial void OnChildrenChanged();

    /// <summary>Called on a child before it moves among its siblings.</summary>
    partial void OnSiblingOrderChanging();

    /// <summary>Called before the parent changes, so the layout half can keep the world placement when asked.</summary>
    partial void OnParentChanging(RectTransform? newParent, bool worldPositionStays);

    /// <summary>Called on a clone's transform after its fields were copied from <paramref name="template"/>.</summary>
    partial void OnClonedFrom(RectTransform template);

    internal void NotifyCloned(RectTransform template) => OnClonedFrom(template);
}
