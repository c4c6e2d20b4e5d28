/*
 * Runs a component's lifecycle: Awake once, then OnEnable and OnDisable as the behaviour or its
 * object is switched on and off. Activate and Deactivate carry changes of the object's state, the
 * Enabled setter those of the behaviour's own flag, and both end in EnableInternal or
 * DisableInternal, which register with the world before running the callback. Game code is reached
 * through Invoke and InvokeFlag, which pass exceptions to the world instead of letting them
 * escape. Reflection over the type, cached, tells whether Update and LateUpdate are overridden.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Brindlemoor.Engine;

/// <summary>
/// A component with the frame callbacks. The world calls them through exception-safe dispatch:
/// an exception is logged with the component's type and object name and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// Shared by all instances, so reflection is done per type and not per object; a race in
    /// GetOrAdd may resolve a type twice, with the same result.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Overrides> OverridesByType = new();

    /// <summary>
    /// The wish set through Enabled. It can be true while _enabledState is false, as on an inactive
    /// object.
    /// </summary>
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    /// <summary>
    /// True from just before OnEnable until just before OnDisable; it keeps the two callbacks
    /// paired.
    /// </summary>
    internal bool _enabledState;
    internal bool _startQueued;
    internal int _updateSlot = -1;
    internal int _lateUpdateSlot = -1;
    internal int _routineCount;
    private Overrides _overrides = Overrides.Unknown;

    [Flags]
    internal enum Overrides
    {
        Unknown = 0,
        /// <summary>
        /// Set on every resolved type, so one that overrides neither method is stored as 1 and is
        /// not mistaken for Unknown and looked up again.
        /// </summary>
        Resolved = 1,
        Update = 2,
        LateUpdate = 4,
    }

    /// <summary>Whether the behaviour wants callbacks; OnEnable/OnDisable follow changes while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            // Before Awake or on an inactive object only the flag is stored; Activate reads it
            // later.
            if (_destroyed || _gameObject is null || !_awoken || !_gameObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                EnableInternal();
            }
            else
            {
                DisableInternal();
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && _gameObject is { ActiveInHierarchy: true };

    internal bool WantsUpdate => (GetOverrides() & Overrides.Update) != 0;

    internal bool WantsLateUpdate => (GetOverrides() & Overrides.LateUpdate) != 0;

    /// <summary>
    /// Throws while the behaviour is not attached, because it goes through GameObject.
    /// </summary>
    internal World World => GameObject.World;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnTransformParentChanged()
    {
    }

    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>
    /// Runs <paramref name="routine"/> up to its first yield now, then once a frame after Update.
    /// It stops when its object is deactivated or destroyed, not when the behaviour is disabled.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GameObject.World.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        // A null routine, or one owned by another behaviour, is ignored without an error.
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (_routineCount > 0 && _gameObject is not null)
        {
            _gameObject.World.Routines.StopAll(this);
        }
    }

    /// <summary>
    /// The two callbacks that take a bool fall to the default case and do nothing here; they go
    /// through InvokeFlag. The behaviour must be attached, since the catch block finds the world
    /// through its object.
    /// </summary>
    internal void Invoke(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: Awake(); break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.Start: Start(); break;
                case Callback.Update: Update(); break;
                case Callback.LateUpdate: LateUpdate(); break;
                case Callback.OnDisable: OnDisable(); break;
                case Callback.OnDestroy: OnDestroy(); break;
                case Callback.OnApplicationQuit: OnApplicationQuit(); break;
                case Callback.OnTransformParentChanged: OnTransformParentChanged(); break;
                case Callback.OnRectTransformDimensionsChange: OnRectTransformDimensionsChange(); break;
                default: break;
            }
        }
        catch (Exception ex)
        {
            World.ReportCallbackException(ex, this, callback);
        }
    }

    internal void InvokeFlag(Callback callback, bool value)
    {
        try
        {
            // Any value other than OnApplicationPause is delivered as a focus change.
            if (callback == Callback.OnApplicationPause)
            {
                OnApplicationPause(value);
            }
            else
            {
                OnApplicationFocus(value);
            }
        }
        catch (Exception ex)
        {
            World.ReportCallbackException(ex, this, callback);
        }
    }

    /// <summary>The object became active in the hierarchy (or the behaviour was added to an active one).</summary>
    internal void Activate()
    {
        if (_destroyed || _gameObject is null)
        {
            return;
        }

        if (!_awoken)
        {
            // Set before the call, so Awake is not run again if it throws or toggles the object.
            // It also lets Enabled act at once inside Awake.
            _awoken = true;
            Invoke(Callback.Awake);
            // Awake may have destroyed the behaviour or deactivated its object. In the latter case
            // OnEnable waits for the next Activate, which skips Awake.
            if (_destroyed || !_gameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        // If Awake itself switched Enabled from false to true, OnEnable has already run and
        // _enabledState stops a second call.
        if (_enabled && !_enabledState)
        {
            EnableInternal();
        }
    }

    /// <summary>The object stopped being active in the hierarchy.</summary>
    internal void Deactivate()
    {
        if (_enabledState)
        {
            DisableInternal();
        }

        // Done even when the behaviour was disabled, because disabling alone leaves its routines
        // running. It comes after OnDisable.
        StopAllRoutines();
    }

    internal void EnableInternal()
    {
        if (_enabledState)
        {
            return;
        }

        // The state changes before the callback, so an OnEnable that sets Enabled to false gets a
        // full DisableInternal, nested inside this call.
        _enabledState = true;
        World.Register(this);
        Invoke(Callback.OnEnable);
    }

    internal void DisableInternal()
    {
        if (!_enabledState)
        {
            return;
        }

        _enabledState = false;
        World.Unregister(this);
        Invoke(Callback.OnDisable);
    }

    /// <summary>
    /// A member-wise copy starts with the template's progress, so without this a clone of an awoken
    /// template would never get Awake. _enabled is kept as a setting, and _overrides because the
    /// type is the same.
    /// </summary>
    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        _awoken = false;
        _started = false;
        _enabledState = false;
        _startQueued = false;
        _updateSlot = -1;
        _lateUpdateSlot = -1;
        _routineCount = 0;
    }

    private Overrides GetOverrides()
    {
        if (_overrides == Overrides.Unknown)
        {
            _overrides = OverridesByType.GetOrAdd(GetType(), Resolve);
        }

        return _overrides;
    }

    /// <summary>
    /// Builds the mask: a type overriding only Update gives 1 | 2 = 3, so WantsUpdate is true and
    /// WantsLateUpdate false.
    /// </summary>
    private static Overrides Resolve(Type type)
    {
        var result = Overrides.Resolved;
        if (Declared(type, nameof(Update)))
        {
            result |= Overrides.Update;
        }

        if (Declared(type, nameof(LateUpdate)))
        {
            result |= Overrides.LateUpdate;
        }

        return result;
    }

    private static bool Declared(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Behaviour's own virtual method, which rules out a method
        // that merely hides it with "new". An override in an intermediate base class counts.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
            && method.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>The callbacks the world dispatches; named in exception logs.</summary>
internal enum Callback
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
    /// <summary>
    /// This and OnApplicationFocus carry a bool and are dispatched by InvokeFlag.
    /// </summary>
    OnApplicationPause,
    OnApplicationFocus,
    OnApplicationQuit,
    OnTransformParentChanged,
    OnRectTransformDimensionsChange,
}
