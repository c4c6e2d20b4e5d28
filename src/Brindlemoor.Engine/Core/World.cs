namespace Brindlemoor.Engine;

/// <summary>The input/event system, run each frame before Update.</summary>
public interface IInputModule
{
    void Process();
}

public sealed class WorldOptions
{
    /// <summary>Defaults to a stopwatch; <see cref="World.CreateForTests"/> uses a manual clock.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Name of the empty scene a new world starts in.</summary>
    public string InitialSceneName { get; init; } = "Untitled";

    /// <summary>The folder resources are read from.</summary>
    public string? ContentRoot { get; init; }
}

/// <summary>
/// Scenes, the frame loop and every frame-level service of the engine. One world is current per
/// flow of execution: the constructor makes the new world current in the calling flow and
/// <see cref="Dispose"/> restores the previous one, so parallel tests each see their own.
/// </summary>
public sealed partial class World : IDisposable
{
    private static readonly AsyncLocal<World?> CurrentInFlow = new();
    private static World? _global;

    private readonly World? _previous;
    private readonly List<Scene> _scenes = [];
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoadOperation> _pendingLoads = new();
    private readonly BehaviourSlots _updaters = new(late: false);
    private readonly BehaviourSlots _lateUpdaters = new(late: true);
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<object> _destroyQueue = [];
    private readonly Stack<List<GameObject>> _listPool = new();
    private readonly Dictionary<Type, object> _services = [];
    private Scene? _dontDestroyScene;
    private Scene? _templateScene;
    private int _nextSceneHandle;
    private bool _inFrame;
    private bool _disposed;
    private double _lastClockSeconds;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        var clock = options.Clock ?? new StopwatchClock();
        Time = new EngineTime(clock);
        _lastClockSeconds = clock.Seconds;
        Routines = new RoutineRunner(this);
        SynchronizationContext = new MainThreadSynchronizationContext();
        Resources = new ResourceStore(options.ContentRoot, this);
        ActiveScene = NewScene(options.InitialSceneName);
        _previous = CurrentInFlow.Value;
        CurrentInFlow.Value = this;
    }

    /// <summary>A world on a manual clock, current in the calling flow until disposed.</summary>
    public static World CreateForTests(IClock? clock = null) => new(new WorldOptions { Clock = clock ?? new ManualClock() });

    /// <summary>The world of the calling flow, else the global one the host installed.</summary>
    public static World Current =>
        CurrentInFlow.Value ?? _global ?? throw new InvalidOperationException("No world is current; create one first.");

    public static World? CurrentOrNull => CurrentInFlow.Value ?? _global;

    /// <summary>The host's world, seen from every thread that has no world of its own.</summary>
    public static void SetGlobal(World? world) => _global = world;

    /// <summary>Makes this world current in the calling flow until the returned scope is disposed.</summary>
    internal FlowScope EnterFlow()
    {
        var previous = CurrentInFlow.Value;
        CurrentInFlow.Value = this;
        return new FlowScope(previous);
    }

    internal readonly struct FlowScope(World? previous) : IDisposable
    {
        public void Dispose() => CurrentInFlow.Value = previous;
    }

    public EngineTime Time { get; }

    public InputState Input { get; } = new();

    public ScreenState Screen { get; } = new();

    public ApplicationState Application { get; } = new();

    public MainThreadSynchronizationContext SynchronizationContext { get; }

    /// <summary>Resources by path; the host sets the content root.</summary>
    public ResourceStore Resources { get; }

    /// <summary>The event system; processed each frame before the behaviours' Start and Update.</summary>
    public IInputModule? InputModule { get; set; }

    /// <summary>The UI layer's layout and canvas update, run each frame after LateUpdate.</summary>
    public Action? LayoutPass { get; set; }

    /// <summary>Raised with the previous and the new active scene when a load makes another scene active.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public Scene ActiveScene { get; private set; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene DontDestroyOnLoadScene => _dontDestroyScene ??= NewScene("DontDestroyOnLoad");

    internal Scene TemplateScene => _templateScene ??= new Scene(this, "Templates", ++_nextSceneHandle, isTemplateStore: true);

    internal Scene? SceneOverride { get; set; }

    internal Scene SceneForNewObjects => SceneOverride ?? ActiveScene;

    internal RoutineRunner Routines { get; }

    public bool IsInFrame => _inFrame;

    /// <summary>Scenes currently loaded, the kept-objects scene last when it exists.</summary>
    public int SceneCount => _scenes.Count;

    public Scene GetScene(int index) => _scenes[index];

    /// <summary>Makes <paramref name="build"/> the way to create the scene named <paramref name="name"/>.</summary>
    public void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _sceneBuilders[name] = build;
    }

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>
    /// Loads a registered scene in single mode at the start of the next frame: every loaded scene but
    /// the kept-objects one is unloaded, the new one is built and made active, then
    /// <see cref="ActiveSceneChanged"/> is raised. Null (and an error line) for an unknown name.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"[SceneManager] Scene \"{name}\" is not registered and can't be loaded.");
            return null;
        }

        var op = new SceneLoadOperation(name);
        _pendingLoads.Enqueue(op);
        return op;
    }

    /// <summary>Runs one frame with the delta measured on the clock since the previous such frame.</summary>
    public void RunFrame()
    {
        var now = Time.Clock.Seconds;
        var delta = now - _lastClockSeconds;
        _lastClockSeconds = now;
        RunFrameCore(delta);
    }

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> seconds: pump the main-thread context,
    /// scene loads, input module, Start of new behaviours, Update, routines, LateUpdate, layout,
    /// deferred destroys. A manual clock is advanced by the same delta.
    /// </summary>
    public void RunFrame(double unscaledDelta)
    {
        if (Time.Clock is ManualClock manual)
        {
            manual.Advance(Math.Max(0, unscaledDelta));
            _lastClockSeconds = manual.Seconds;
        }

        RunFrameCore(unscaledDelta);
    }

    private void RunFrameCore(double unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            throw new InvalidOperationException("RunFrame was called from inside a frame.");
        }

        _inFrame = true;
        var previousContext = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            Time.BeginFrame(unscaledDelta);
            Input.BeginFrame();
            SynchronizationContext.Pump();
            ProcessSceneLoads();
            RunInputModule();
            RunStarts();
            RunUpdates(_updaters, Callback.Update);
            Routines.StepAll();
            RunUpdates(_lateUpdaters, Callback.LateUpdate);
            RunLayoutPass();
            ProcessDestroys();
            _updaters.Compact();
            _lateUpdaters.Compact();
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previousContext);
            _inFrame = false;
        }
    }

    private void RunInputModule()
    {
        var module = InputModule;
        if (module is null)
        {
            return;
        }

        try
        {
            module.Process();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"[{module.GetType().Name}] Input processing failed:");
        }
    }

    private void RunLayoutPass()
    {
        var pass = LayoutPass;
        if (pass is null)
        {
            return;
        }

        try
        {
            pass();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[Layout] The layout pass failed:");
        }
    }

    private void RunStarts()
    {
        var queue = _startQueue;
        var count = queue.Count;
        if (count == 0)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var b = queue[i];
            b._startQueued = false;
            if (b._enabledState && !b._started && !b._destroyed)
            {
                b._started = true;
                b.Invoke(Callback.Start);
            }
        }

        queue.RemoveRange(0, count);
    }

    private static void RunUpdates(BehaviourSlots slots, Callback callback)
    {
        var items = slots.Items;
        var count = slots.Count;
        for (var i = 0; i < count; i++)
        {
            var b = items[i];
            if (b is { _started: true, _enabledState: true })
            {
                b.Invoke(callback);
            }
        }
    }

    internal void Register(Behaviour b)
    {
        if (b.WantsUpdate)
        {
            _updaters.Add(b);
        }

        if (b.WantsLateUpdate)
        {
            _lateUpdaters.Add(b);
        }

        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _startQueue.Add(b);
        }
    }

    internal void Unregister(Behaviour b)
    {
        _updaters.Remove(b);
        _lateUpdaters.Remove(b);
    }

    internal static void ReportCallbackException(Exception ex, Component component, Callback callback) =>
        Dispatch.Report(ex, component, callback.ToString());

    internal void ReportRoutineException(Exception ex, Behaviour owner) =>
        Log.Exception(ex, $"[{owner.GetType().Name}] A routine failed on \"{owner.Name}\":");

    /// <summary>
    /// A per-world service of the engine's other layers (the UI system, the animation runtime),
    /// created on first use; so their state goes with the world and parallel tests don't share it.
    /// </summary>
    public T GetOrAddService<T>(Func<World, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (_services.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var service = create(this);
        _services[typeof(T)] = service;
        return service;
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Destroys every object (OnDisable, OnDestroy) and stops being current.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (!_inFrame)
        {
            var roots = new List<GameObject>();
            foreach (var scene in _scenes)
            {
                roots.AddRange(scene.Roots);
            }

            foreach (var root in roots)
            {
                DestroyNow(root);
            }
        }

        _disposed = true;
        if (ReferenceEquals(CurrentInFlow.Value, this))
        {
            CurrentInFlow.Value = _previous;
        }

        if (ReferenceEquals(_global, this))
        {
            _global = null;
        }
    }

    private Scene NewScene(string name)
    {
        var scene = new Scene(this, name, ++_nextSceneHandle);
        _scenes.Add(scene);
        return scene;
    }

    private List<GameObject> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<GameObject>(16);

    private void ReturnList(List<GameObject> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    /// <summary>Behaviours in registration order; removal leaves a hole that is closed between passes.</summary>
    private sealed class BehaviourSlots(bool late)
    {
        private Behaviour?[] _items = new Behaviour?[64];
        private int _holes;

        public Behaviour?[] Items => _items;

        public int Count { get; private set; }

        public void Add(Behaviour b)
        {
            if (Slot(b) >= 0)
            {
                return;
            }

            if (Count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }

            SetSlot(b, Count);
            _items[Count++] = b;
        }

        public void Remove(Behaviour b)
        {
            var slot = Slot(b);
            if (slot < 0)
            {
                return;
            }

            _items[slot] = null;
            SetSlot(b, -1);
            _holes++;
        }

        public void Compact()
        {
            if (_holes == 0)
            {
                return;
            }

            var write = 0;
            for (var read = 0; read < Count; read++)
            {
                var b = _items[read];
                if (b is null)
                {
                    continue;
                }

                _items[write] = b;
                SetSlot(b, write);
                write++;
            }

            Array.Clear(_items, write, Count - write);
            Count = write;
            _holes = 0;
        }

        private int Slot(Behaviour b) => late ? b._lateUpdateSlot : b._updateSlot;

        private void SetSlot(Behaviour b, int slot)
        {
            if (late)
            {
                b._lateUpdateSlot = slot;
            }
            else
            {
                b._updateSlot = slot;
            }
        }
    }
}
