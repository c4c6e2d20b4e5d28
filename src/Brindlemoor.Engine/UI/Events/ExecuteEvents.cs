/*
 * Finds the objects that take a UI event and calls their handlers. Each static delegate ties one
 * handler interface to its method, and a caller passes it either to Execute with a known object or
 * to ExecuteHierarchy, which first climbs the parents through GetEventHandler. Searching and
 * delivery share IsHandler, so both apply the same test to a component. Execute borrows its
 * working list from a per-thread pool and returns it when delivery ends.
 */
namespace Brindlemoor.Engine.UI;

/// <summary>
/// Delivers events to the handlers on objects. Handlers are the enabled components implementing the
/// interface; an exception from one is logged with its component and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Starts null on each thread and is created in Execute, because an initializer on a
    /// thread-static field runs on one thread only. A stack of lists lets a handler raise another
    /// event: the nested Execute takes a different list from the one being walked.
    /// </summary>
    [ThreadStatic]
    private static Stack<List<Component>>? _pool;

    /// <summary>
    /// The cast needs matching event data; a mismatch throws inside Execute's inner try, so it is
    /// logged and not passed to the caller.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly Action<IDragHandler, BaseEventData> Drag = static (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly Action<IDropHandler, BaseEventData> Drop = static (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = static (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly Action<IPinchHandler, BaseEventData> Pinch = static (h, e) => h.OnPinch((PinchEventData)e);
    /// <summary>
    /// No cast here, so selection accepts any event data, such as the PointerEventData that a press
    /// passes on.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, e) => h.OnDeselect(e);

    /// <summary>Runs the handlers of type T on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> function) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(function);
        // A null target is an ordinary case: EventSystem passes a PointerPress or selection that
        // may be empty.
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        var pool = _pool ??= new Stack<List<Component>>();
        var handlers = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        try
        {
            // Handlers are gathered before any runs, so one that adds or removes components cannot
            // disturb the loop that calls them.
            var components = target.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (IsHandler<T>(components[i]))
                {
                    handlers.Add(components[i]);
                }
            }

            for (var i = 0; i < handlers.Count; i++)
            {
                var c = handlers[i];
                // An earlier handler may have destroyed this one. Only destruction is checked
                // again; one merely disabled since gathering is still called.
                if (c.IsDestroyed)
                {
                    continue;
                }

                try
                {
                    function((T)(object)c, data);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"[{c.GetType().Name}] {typeof(T).Name} failed on \"{c.Name}\":");
                }
            }

            // Counts handlers gathered, not successes: with two found and both throwing, the
            // result is still true.
            return handlers.Count > 0;
        }
        finally
        {
            // Emptied before pooling, so the next borrower starts clean and the pool keeps no
            // components alive.
            handlers.Clear();
            pool.Push(handlers);
        }
    }

    /// <summary>Runs the event on the nearest object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> function) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null)
        {
            return null;
        }

        Execute(handler, data, function);
        // Returned whatever Execute reported; Press stores it as the pressed object.
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || root.IsDestroyed)
        {
            return null;
        }

        // Starts at the root itself, so a hit on a handlerless label inside a button yields the
        // button.
        for (var t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(go);
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (IsHandler<T>(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to test, so it counts until
    /// destroyed.
    /// </summary>
    private static bool IsHandler<T>(Component c) where T : class =>
        c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
