/*
 * Carries out the world's changes to object lifetime and activity: switching subtrees on and off,
 * destroying objects and components, swapping scenes and broadcasting application events.
 * Activation, destruction and broadcasts first collect their targets into a list and only then
 * call behaviours, since a callback may change the hierarchy being walked. Within a frame, queued
 * scene loads run before input, Start and Update, and queued destroys run after layout, so a
 * queued object lives through that frame's passes. Object lists are rented from a pool and
 * returned cleared, and a nested call rents its own.
 */
namespace Brindlemoor.Engine;

public sealed partial class World
{
    /// <summary>Recomputes activation below <paramref name="go"/> and sends Awake/OnEnable or OnDisable where it changed.</summary>
    internal void RefreshActivation(GameObject go)
    {
        var changed = RentList();
        CollectActivationChanges(go, changed);
        for (var i = 0; i < changed.Count; i++)
        {
            var g = changed[i];
            // A callback on an earlier object in the list may have destroyed this one.
            if (g._destroyed)
            {
                continue;
            }

            var components = g.ComponentList;
            // Read now rather than at collection: an earlier callback may have run a nested
            // refresh that flipped this object again.
            var active = g._activeInHierarchy;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is Behaviour b)
                {
                    if (active)
                    {
                        b.Activate();
                    }
                    else
                    {
                        b.Deactivate();
                    }
                }
            }
        }

        ReturnList(changed);
    }

    /// <summary>
    /// Lists parents before children, so callbacks run top down. An unchanged object ends the
    /// descent: switching off A with an active child B and an already inactive child C lists A and
    /// B, and skips C with all below it.
    /// </summary>
    private static void CollectActivationChanges(GameObject go, List<GameObject> changed)
    {
        var now = go.ComputeActiveInHierarchy();
        if (now == go._activeInHierarchy)
        {
            return;
        }

        // Stored during collection, so the whole subtree's flags are up to date before the first
        // callback runs.
        go._activeInHierarchy = now;
        changed.Add(go);
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectActivationChanges(t.GetChild(i).GameObject, changed);
        }
    }

    /// <summary>
    /// Tells the moved object first, then its descendants depth first. It walks the live hierarchy,
    /// so what a handler does to the children affects the rest of the walk.
    /// </summary>
    internal void SendParentChanged(GameObject go)
    {
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { _enabledState: true } b)
            {
                b.Invoke(Callback.OnTransformParentChanged);
            }
        }

        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            SendParentChanged(t.GetChild(i).GameObject);
        }
    }

    /// <summary>
    /// Takes a GameObject or a Component; ProcessDestroys ignores anything else. Queuing a target
    /// twice is harmless, as the second entry finds it already destroyed.
    /// </summary>
    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    private void ProcessDestroys()
    {
        // Destroys asked for by OnDestroy handlers are taken in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                // With a parent and its child both queued, destroying the parent marks the child
                // too, and the child's entry then falls through to the default case.
                case GameObject go when !go._destroyed:
                    DestroyNow(go);
                    break;
                case Component c when !c._destroyed:
                    DestroyNow(c);
                    break;
                default:
                    break;
            }
        }

        _destroyQueue.Clear();
    }

    /// <summary>OnDisable for what was enabled, OnDestroy for what was awake, then detach and mark destroyed.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go._destroyed)
        {
            return;
        }

        go._destroyQueued = true;
        var subtree = RentList();
        CollectSubtree(go, subtree);
        // Disabling is a pass of its own, so the whole subtree has been deactivated before the
        // first OnDestroy runs.
        foreach (var g in subtree)
        {
            var components = g.ComponentList;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is Behaviour b)
                {
                    b.Deactivate();
                }
            }
        }

        foreach (var g in subtree)
        {
            var components = g.ComponentList;
            for (var c = 0; c < components.Count; c++)
            {
                // A behaviour that never woke gets no OnDestroy, and one destroyed by an earlier
                // handler doesn't get a second.
                if (components[c] is Behaviour { _awoken: true, _destroyed: false } b)
                {
                    b.Invoke(Callback.OnDestroy);
                }
            }
        }

        // Only the top object is detached, and not when a handler has already destroyed its
        // transform.
        if (!go.Transform.IsDestroyed)
        {
            go.Transform.DetachForDestroy();
        }

        foreach (var g in subtree)
        {
            g._destroyed = true;
            g._activeInHierarchy = false;
            var components = g.ComponentList;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                component._destroyed = true;
                if (component is Behaviour b)
                {
                    b.StopAllRoutines();
                    // Leaves an empty slot instead of shifting the list, so an update pass under
                    // way keeps its indices until Compact runs at the end of the frame.
                    Unregister(b);
                }

                component.OnDetached();
            }
        }

        ReturnList(subtree);
    }

    /// <summary>
    /// Destroys one component and leaves its object alive. Routines are stopped before OnDestroy
    /// here, whereas the GameObject overload stops them after its OnDestroy pass.
    /// </summary>
    internal void DestroyNow(Component component)
    {
        if (component._destroyed)
        {
            return;
        }

        if (component is Behaviour b)
        {
            b.DisableInternal();
            b.StopAllRoutines();
            if (b._awoken)
            {
                b.Invoke(Callback.OnDestroy);
            }

            Unregister(b);
        }

        component._destroyed = true;
        component._gameObject?.RemoveComponent(component);
        component.OnDetached();
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectSubtree(t.GetChild(i).GameObject, into);
        }
    }

    internal void KeepAcrossLoads(GameObject go)
    {
        if (go._destroyed)
        {
            return;
        }

        if (go.Transform.Parent is not null)
        {
            Log.Warning($"[SceneManager] Only a root object can be kept across scene loads; \"{go.Name}\" has a parent.");
            return;
        }

        var keep = DontDestroyOnLoadScene;
        if (ReferenceEquals(go._scene, keep))
        {
            return;
        }

        // Must come before SetSceneRecursive, while the object still refers to the scene it is
        // leaving.
        go._scene?.RemoveRoot(go);
        keep.AddRoot(go);
        go.Transform.SetSceneRecursive(keep);
        // Objects in the template scene are never active, so one that leaves it may wake here.
        RefreshActivation(go);
    }

    private void ProcessSceneLoads()
    {
        // A load requested while another is being carried out runs in this same pass. With A and B
        // queued, A is fully built and announced, then unloaded for B.
        while (_pendingLoads.Count > 0)
        {
            var op = _pendingLoads.Dequeue();
            LoadSingle(op);
        }
    }

    private void LoadSingle(SceneLoadOperation op)
    {
        var previous = ActiveScene;
        // Reads the field because the property would create the scene.
        var keep = _dontDestroyScene;
        var roots = RentList();
        // Runs backwards so that RemoveAt doesn't shift scenes still to be visited.
        for (var s = _scenes.Count - 1; s >= 0; s--)
        {
            var scene = _scenes[s];
            if (ReferenceEquals(scene, keep))
            {
                continue;
            }

            // Works on a copy, since destroying roots can change the scene's own list.
            roots.AddRange(scene.Roots);
            foreach (var root in roots)
            {
                DestroyNow(root);
            }

            roots.Clear();
            scene.IsLoaded = false;
            _scenes.RemoveAt(s);
        }

        ReturnList(roots);

        var next = new Scene(this, op.SceneName, ++_nextSceneHandle);
        // Goes in front so that the kept-objects scene stays last.
        _scenes.Insert(0, next);
        // Set before the builder runs, because new objects go to the active scene unless
        // SceneOverride is set.
        ActiveScene = next;
        try
        {
            _sceneBuilders[op.SceneName](next);
        }
        catch (Exception ex)
        {
            // A failed build doesn't fail the load: the scene stays active with whatever was
            // built, and the operation still completes.
            Log.Exception(ex, $"[SceneManager] Building scene \"{op.SceneName}\" failed:");
        }

        var handlers = ActiveSceneChanged;
        if (handlers is not null)
        {
            // Handlers are called one by one so that an exception in one doesn't keep the others
            // from running. The previous scene they receive is already unloaded.
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<Scene, Scene>)d)(previous, next);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"[SceneManager] An active-scene-changed handler failed ({d.Method.DeclaringType?.Name}):");
                }
            }
        }

        op.Complete(next);
    }

    /// <summary>Tells every active and enabled behaviour that the application was paused or resumed.</summary>
    public void SendApplicationPause(bool paused)
    {
        // Set before the broadcast so that handlers read the new state.
        Application.IsPaused = paused;
        Broadcast(Callback.OnApplicationPause, paused);
    }

    public void SendApplicationFocus(bool focused)
    {
        Application.IsFocused = focused;
        Broadcast(Callback.OnApplicationFocus, focused);
    }

    public void SendApplicationQuit()
    {
        Application.IsQuitting = true;
        // The flag is unused here: Broadcast calls OnApplicationQuit without a value.
        Broadcast(Callback.OnApplicationQuit, false);
    }

    private void Broadcast(Callback callback, bool value)
    {
        var targets = new List<Behaviour>();
        foreach (var scene in _scenes)
        {
            foreach (var root in scene.Roots)
            {
                CollectEnabled(root, targets);
            }
        }

        foreach (var b in targets)
        {
            // A handler called earlier in this loop may have disabled or destroyed this behaviour.
            if (!b._enabledState)
            {
                continue;
            }

            if (callback == Callback.OnApplicationQuit)
            {
                b.Invoke(callback);
            }
            else
            {
                b.InvokeFlag(callback, value);
            }
        }
    }

    private static void CollectEnabled(GameObject go, List<Behaviour> into)
    {
        // Nothing below an inactive object can be active, so the whole branch is skipped.
        if (!go._activeInHierarchy)
        {
            return;
        }

        foreach (var c in go.ComponentList)
        {
            if (c is Behaviour { _enabledState: true } b)
            {
                into.Add(b);
            }
        }

        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectEnabled(t.GetChild(i).GameObject, into);
        }
    }

    /// <summary>First object named <paramref name="name"/> across the loaded scenes, roots in order, depth first, inactive included.</summary>
    public GameObject? FindInScenes(string name)
    {
        // The active scene is searched first, so its objects win over kept ones of the same name.
        // The template scene isn't in this list, so templates are not found.
        foreach (var scene in _scenes)
        {
            var found = scene.FindDescendant(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
