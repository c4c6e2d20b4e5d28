using System.Runtime.CompilerServices;

namespace Brindlemoor.Engine.UI;

/// <summary>
/// The UI layer of one world: the queues of dirty rectangles, layouts and meshes, the canvas update
/// pass the world runs after LateUpdate, the draw list in draw order and the raycasts through it.
/// Created on first use and hooked into the world's frame (layout pass and input module).
/// Steady-state frames allocate nothing: every list here is reused.
/// </summary>
public sealed partial class UiSystem : IInputModule
{
    private const int MaxPassIterations = 8;

    private static readonly ConditionalWeakTable<World, UiSystem> Systems = new();

    private readonly List<RectTransform> _flushQueue = new(64);
    private readonly List<RectTransform> _flushing = new(64);
    private readonly List<RectTransform> _dimensionQueue = new(64);
    private readonly List<RectTransform> _dimensionSending = new(64);
    private readonly List<RectTransform> _layoutQueue = new(32);
    private readonly List<RectTransform> _layoutRunning = new(32);
    private readonly List<Graphic> _graphicQueue = new(64);
    private readonly List<Graphic> _graphicRunning = new(64);
    private readonly List<Graphic> _fading = new(16);
    private readonly List<Graphic> _detailed = new(64);
    private int _detailEpoch = -1;
    private int _detailScreen = -1;
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<LayoutGroup> _layoutGroups = new(16);
    private readonly List<AspectRatioFitter> _aspectFitters = new(4);
    private readonly List<EventSystem> _eventSystems = new(1);
    private readonly LayoutRebuilder _rebuilder = new();
    private readonly List<RectTransform> _reordered = new(4);
    private readonly List<List<RectTransform>> _orders = new(4);
    private readonly List<List<RectTransform>> _orderPool = new(4);
    private readonly List<RectTransform> _changedOrders = new(4);
    private int _structureVersion;
    private bool _inPass;

    private UiSystem(World world)
    {
        World = world;
        TextMeasurer = DefaultTextMeasurer;
        world.LayoutPass ??= RunPass;
        world.InputModule ??= this;
    }

    /// <summary>The measurer new worlds start with; the desktop host sets one backed by its fonts.</summary>
    public static ITextMeasurer DefaultTextMeasurer { get; set; } = new FixedAdvanceTextMeasurer();

    public static UiSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Systems.GetValue(world, static w => new UiSystem(w));
    }

    /// <summary>The UI of <see cref="World.Current"/>.</summary>
    public static UiSystem Current => For(World.Current);

    public World World { get; }

    /// <summary>Measures text for layout; replacing it re-lays out every text.</summary>
    public ITextMeasurer TextMeasurer
    {
        get;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(field, value))
            {
                return;
            }

            field = value;
            TextMeasurerVersion++;
        }
    }

    internal int TextMeasurerVersion { get; private set; }

    /// <summary>Bumped by every change of hierarchy, activation of UI components or canvas settings.</summary>
    internal int StructureVersion
    {
        get
        {
            if (_reordered.Count > 0)
            {
                CompareSiblingOrders();
            }

            return _structureVersion;
        }
    }

    /// <summary>
    /// As <see cref="StructureVersion"/> without first comparing the sibling orders noted since the
    /// last look: for what follows parents and activation only (the canvas above a graphic).
    /// </summary>
    internal int HierarchyVersion => _structureVersion;

    /// <summary>Bumped by every change of a canvas group's flags (and of structure).</summary>
    internal int GroupVersion { get; private set; }

    internal LayoutRebuilder Rebuilder => _rebuilder;

    internal TextGenerator TextGenerator { get; } = new();

    internal System.Text.StringBuilder TextScratch { get; } = new(64);

    /// <summary>Meshes of destroyed graphics, for the graphics made next (a damage number, a death effect).</summary>
    internal Recycled<MeshBuilder> Meshes { get; } = new(static () => new MeshBuilder(), static m => m.Clear());

    /// <summary>Layouts of destroyed texts, for the texts made next.</summary>
    internal Recycled<TextLayout> TextLayouts { get; } = new(static () => new TextLayout(), static l => l.Reset());

    internal EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[^1] : null;

    /// <summary>Bumped whenever any rectangle moves or changes size.</summary>
    internal int PlacementEpoch { get; set; }

    internal void NotifyStructureChanged()
    {
        _structureVersion++;
        GroupVersion++;
    }

    /// <summary>Keeps the order of <paramref name="parent"/>'s children before the first of them moves.</summary>
    internal void NoteSiblingOrder(RectTransform parent)
    {
        if (parent._siblingOrderNoted)
        {
            return;
        }

        parent._siblingOrderNoted = true;
        if (_orderPool.Count == 0)
        {
            _orderPool.Add(new List<RectTransform>(8));
        }

        var order = _orderPool[^1];
        _orderPool.RemoveAt(_orderPool.Count - 1);
        for (var i = 0; i < parent.ChildCount; i++)
        {
            order.Add(parent.GetChild(i));
        }

        _reordered.Add(parent);
        _orders.Add(order);
    }

    // Parents whose children moved since the last look count as changed only when the order differs.
    private void CompareSiblingOrders()
    {
        var changed = false;
        for (var i = 0; i < _reordered.Count; i++)
        {
            var parent = _reordered[i];
            var order = _orders[i];
            parent._siblingOrderNoted = false;
            var same = order.Count == parent.ChildCount;
            for (var c = 0; same && c < order.Count; c++)
            {
                same = ReferenceEquals(order[c], parent.GetChild(c));
            }

            order.Clear();
            _orderPool.Add(order);
            if (!same && !parent.IsDestroyed)
            {
                changed = true;
                _changedOrders.Add(parent);
            }
        }

        _reordered.Clear();
        _orders.Clear();
        if (!changed)
        {
            return;
        }

        _structureVersion++;
        GroupVersion++;
        for (var i = 0; i < _changedOrders.Count; i++)
        {
            _changedOrders[i].OnChildrenReordered();
        }

        _changedOrders.Clear();
    }

    internal void NotifyGroupChanged() => GroupVersion++;

    internal void QueueTransformFlush(RectTransform t) => _flushQueue.Add(t);

    internal void QueueDimensionsChanged(RectTransform t) => _dimensionQueue.Add(t);

    internal void QueueLayout(RectTransform root)
    {
        if (root._layoutQueued)
        {
            return;
        }

        root._layoutQueued = true;
        _layoutQueue.Add(root);
    }

    internal void QueueGraphic(Graphic g) => _graphicQueue.Add(g);

    internal void AddFading(Graphic g)
    {
        if (!_fading.Contains(g))
        {
            _fading.Add(g);
        }
    }

    internal void WatchScreenDetail(Graphic g)
    {
        if (g.DetailSlot >= 0)
        {
            return;
        }

        g.DetailSlot = _detailed.Count;
        _detailed.Add(g);
        _detailEpoch = -1;
    }

    internal void UnwatchScreenDetail(Graphic g)
    {
        var slot = g.DetailSlot;
        if (slot < 0 || slot >= _detailed.Count || !ReferenceEquals(_detailed[slot], g))
        {
            return;
        }

        var last = _detailed[^1];
        _detailed[slot] = last;
        last.DetailSlot = slot;
        _detailed.RemoveAt(_detailed.Count - 1);
        g.DetailSlot = -1;
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }

        NotifyStructureChanged();
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        NotifyStructureChanged();
    }

    internal void Register(LayoutGroup g)
    {
        if (!_layoutGroups.Contains(g))
        {
            _layoutGroups.Add(g);
        }
    }

    internal void Unregister(LayoutGroup g) => _layoutGroups.Remove(g);

    internal void Register(AspectRatioFitter f)
    {
        if (!_aspectFitters.Contains(f))
        {
            _aspectFitters.Add(f);
        }
    }

    internal void Unregister(AspectRatioFitter f) => _aspectFitters.Remove(f);

    internal void Register(EventSystem e)
    {
        _eventSystems.Remove(e);
        _eventSystems.Add(e);
    }

    internal void Unregister(EventSystem e) => _eventSystems.Remove(e);

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    internal List<Canvas> Canvases => _canvases;

    /// <summary>
    /// The canvas update: canvas scaling, dirty rectangles and their size notices, layouts (repeated
    /// while they move rectangles), then meshes and fades. The world calls it after LateUpdate;
    /// <see cref="Canvas.ForceUpdateCanvases"/> calls it at once.
    /// </summary>
    public void RunPass()
    {
        if (_inPass)
        {
            return;
        }

        _inPass = true;
        try
        {
            UpdateLayout();
            AdvanceFades();
            CheckScreenDetail();
            RebuildGraphics();
        }
        finally
        {
            _inPass = false;
        }
    }

    /// <summary>Brings every rectangle and layout up to date (no meshes); cheap when nothing changed.</summary>
    internal void UpdateLayout()
    {
        if (_reordered.Count > 0)
        {
            CompareSiblingOrders();
        }

        for (var i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].UpdateRootPlacement();
        }

        for (var i = 0; i < _layoutGroups.Count; i++)
        {
            _layoutGroups[i].CheckChildrenChanged();
        }

        for (var i = 0; i < _aspectFitters.Count; i++)
        {
            _aspectFitters[i].CheckParentSize();
        }

        for (var iteration = 0; ; iteration++)
        {
            FlushTransforms();
            SendDimensionChanges();
            if (_layoutQueue.Count == 0 && _flushQueue.Count == 0 && _dimensionQueue.Count == 0)
            {
                break;
            }

            if (iteration >= MaxPassIterations)
            {
                Log.WarningOnce("ui-layout-unstable", "[Layout] Layouts kept changing each other; the rest waits for the next frame.");
                break;
            }

            RunLayouts();
        }
    }

    /// <summary>Runs the layout only when something is queued; for queries between passes.</summary>
    internal void UpdateLayoutIfQueued()
    {
        if (_flushQueue.Count > 0 || _dimensionQueue.Count > 0 || _layoutQueue.Count > 0)
        {
            UpdateLayout();
        }
    }

    private void FlushTransforms()
    {
        while (_flushQueue.Count > 0)
        {
            _flushing.AddRange(_flushQueue);
            _flushQueue.Clear();
            for (var i = 0; i < _flushing.Count; i++)
            {
                var t = _flushing[i];
                t._flushQueued = false;
                if (!t.IsDestroyed)
                {
                    t.Flush();
                }
            }

            _flushing.Clear();
        }
    }

    private void SendDimensionChanges()
    {
        if (_dimensionQueue.Count == 0)
        {
            return;
        }

        _dimensionSending.AddRange(_dimensionQueue);
        _dimensionQueue.Clear();
        for (var i = 0; i < _dimensionSending.Count; i++)
        {
            var t = _dimensionSending[i];
            if (!t.IsDestroyed && t.GameObject.ActiveInHierarchy)
            {
                t.SendDimensionsChanged();
            }
        }

        _dimensionSending.Clear();
    }

    private void RunLayouts()
    {
        if (_layoutQueue.Count == 0)
        {
            return;
        }

        _layoutRunning.AddRange(_layoutQueue);
        _layoutQueue.Clear();
        for (var i = 0; i < _layoutRunning.Count; i++)
        {
            _layoutRunning[i]._layoutQueued = false;
        }

        // Parents first, so a nested root is laid out inside its parent's final size.
        _layoutRunning.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        for (var i = 0; i < _layoutRunning.Count; i++)
        {
            var root = _layoutRunning[i];
            if (!root.IsDestroyed && root.GameObject.ActiveInHierarchy)
            {
                _rebuilder.Rebuild(root);
            }
        }

        _layoutRunning.Clear();
    }

    private static int Depth(RectTransform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    private void AdvanceFades()
    {
        if (_fading.Count == 0)
        {
            return;
        }

        var time = World.Time;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            if (!_fading[i].AdvanceFade(time.DeltaTime, time.UnscaledDeltaTime))
            {
                _fading.RemoveAt(i);
            }
        }
    }

    // Nothing to look at in a frame where no rectangle moved and the screen kept its size.
    private void CheckScreenDetail()
    {
        var screen = World.Screen.SizeVersion;
        if (_detailed.Count == 0 || (_detailEpoch == PlacementEpoch && _detailScreen == screen))
        {
            return;
        }

        for (var i = 0; i < _detailed.Count; i++)
        {
            _detailed[i].CheckScreenDetail(screen);
        }

        // Reading the rectangles may recompute them; take the epoch afterwards.
        (_detailEpoch, _detailScreen) = (PlacementEpoch, screen);
    }

    private void RebuildGraphics()
    {
        if (_graphicQueue.Count == 0)
        {
            return;
        }

        _graphicRunning.AddRange(_graphicQueue);
        _graphicQueue.Clear();
        for (var i = 0; i < _graphicRunning.Count; i++)
        {
            _graphicRunning[i].RebuildIfDirty();
        }

        _graphicRunning.Clear();
    }

    void IInputModule.Process() => CurrentEventSystem?.Process();
}

/// <summary>
/// What graphics that come and go leave behind, grown to size, for the next ones: up to
/// <see cref="Most"/> are kept, emptied.
/// </summary>
internal sealed class Recycled<T>(Func<T> make, Action<T> empty)
    where T : class
{
    public const int Most = 256;

    private readonly Stack<T> _kept = new();

    public T Take() => _kept.Count > 0 ? _kept.Pop() : make();

    public void Keep(T? item)
    {
        if (item is not null && _kept.Count < Most)
        {
            empty(item);
            _kept.Push(item);
        }
    }
}
