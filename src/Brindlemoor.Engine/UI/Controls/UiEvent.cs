namespace Brindlemoor.Engine.UI;

/// <summary>
/// A list of listeners. Invoking runs them in the order added over a snapshot, so a listener may add
/// or remove listeners; an exception from one is logged and the others still run. Listeners are not
/// copied to a clone of the object.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new(1);
    private Action[] _snapshot = [];
    private bool _changed;

    internal Component? Owner { get; set; }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    /// <summary>Removes the first registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        if (listener is not null && _listeners.Remove(listener))
        {
            _changed = true;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public void Invoke()
    {
        if (_changed)
        {
            _snapshot = [.. _listeners];
            _changed = false;
        }

        foreach (var listener in _snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, Owner is null ? "[UiEvent] A listener failed:" : $"[{Owner.GetType().Name}] A listener failed on \"{Owner.Name}\":");
            }
        }
    }
}

/// <summary>A list of listeners taking one value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new(1);
    private Action<T>[] _snapshot = [];
    private bool _changed;

    internal Component? Owner { get; set; }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (listener is not null && _listeners.Remove(listener))
        {
            _changed = true;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public void Invoke(T value)
    {
        if (_changed)
        {
            _snapshot = [.. _listeners];
            _changed = false;
        }

        foreach (var listener in _snapshot)
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, Owner is null ? "[UiEvent] A listener failed:" : $"[{Owner.GetType().Name}] A listener failed on \"{Owner.Name}\":");
            }
        }
    }
}
