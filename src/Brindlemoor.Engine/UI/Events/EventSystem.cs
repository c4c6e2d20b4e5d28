using System.Numerics;

namespace Brindlemoor.Engine.UI;

/// <summary>
/// Turns pointer input into UI events, once a frame before Update. The host reports pointers between
/// frames: <see cref="SubmitPointer"/> with the pointer's id, screen position (pixels, origin
/// bottom-left) and whether it is pressed, <see cref="RemovePointer"/> when a finger lifts off, and
/// <see cref="SubmitScroll"/> for the wheel. The desktop host reports the mouse's left button as
/// pointer 0, like a first finger, and touches with their own ids; ids -1 (left), -2 (right) and
/// -3 (middle) are mouse buttons for a host that tells them apart. Each frame, for every pointer: enter/exit along the
/// hierarchy, press (down, potential drag), drag (begin once past <see cref="PixelDragThreshold"/>,
/// which also rules out the click), then release (up, click, drop, end drag). Handlers bubble to the
/// nearest object that has one. Two fingers pressed on the same pinch handler pinch it
/// (<see cref="IPinchHandler"/>).
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    private const double DoubleClickSeconds = 0.3;

    private List<PointerEventData> _pointers = new(2);
    private Stack<PointerEventData> _spare = new(2);
    private List<RaycastResult> _results = new(8);
    private PointerEventData? _scrollData;
    private Vector2? _scrollPosition;
    private GameObject? _selected;
    private bool _selecting;

    /// <summary>The event system of the current world (the last one enabled), or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            var world = World.CurrentOrNull;
            return world is null ? null : UiSystem.For(world).CurrentEventSystem;
        }
    }

    /// <summary>Screen pixels a press must move before a drag begins (and the click is off).</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public GameObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>Pointers held down now (fingers and mouse buttons).</summary>
    public int TouchCount => GameObject.World.Input.TouchCount;

    /// <summary>Reports a pointer's position and state for the next frame.</summary>
    public void SubmitPointer(int pointerId, Vector2 screenPosition, bool pressed) =>
        GameObject.World.Input.SetPointer(pointerId, screenPosition, pressed);

    /// <summary>A finger lifted: released (if pressed) in the next frame, gone after it.</summary>
    public void RemovePointer(int pointerId) => GameObject.World.Input.RemovePointer(pointerId);

    /// <summary>Wheel movement at a screen position; y positive scrolls up (content moves down).</summary>
    public void SubmitScroll(Vector2 screenPosition, Vector2 delta)
    {
        _scrollPosition = screenPosition;
        GameObject.World.Input.AddScroll(delta);
    }

    /// <summary>Every raycast target under the screen point, front-most first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Transform.Ui.Raycast(screenPosition, results, firstOnly: false);
    }

    /// <summary>The front-most raycast target under the screen point (invalid when none).</summary>
    public RaycastResult Raycast(Vector2 screenPosition)
    {
        _results.Clear();
        Transform.Ui.Raycast(screenPosition, _results, firstOnly: true);
        return _results.Count > 0 ? _results[0] : default;
    }

    /// <summary>Whether the pointer is over a raycast target (the mouse: any mouse id when -1 is not known).</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].PointerId == pointerId || (pointerId == -1 && _pointers[i].PointerId < 0))
            {
                if (_pointers[i].PointerEnter is not null)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The event data of a pointer seen in this frame, or null.</summary>
    public PointerEventData? GetPointerData(int pointerId)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].PointerId == pointerId)
            {
                return _pointers[i];
            }
        }

        return null;
    }

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? data = null)
    {
        if (_selecting || ReferenceEquals(selected, _selected))
        {
            return;
        }

        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.Deselect);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    protected override void OnEnable() => Transform.Ui.Register(this);

    protected override void OnDisable()
    {
        ReleaseAll();
        Transform.Ui.Unregister(this);
    }

    /// <summary>One frame of pointer events from the world's input.</summary>
    internal void Process()
    {
        var input = GameObject.World.Input;
        for (var i = 0; i < _pointers.Count; i++)
        {
            _pointers[i].Seen = false;
        }

        for (var i = 0; i < input.PointerCount; i++)
        {
            ref readonly var p = ref input.GetPointer(i);
            var data = GetOrCreate(p.Id);
            data.Seen = true;
            ProcessPointer(data, p);
        }

        // Pointers the host stopped reporting are let go where they were last.
        for (var i = _pointers.Count - 1; i >= 0; i--)
        {
            var data = _pointers[i];
            if (!data.Seen)
            {
                Forget(data);
                _pointers.RemoveAt(i);
            }
        }

        ProcessPinch();

        var scroll = input.ScrollDelta;
        var position = _scrollPosition ?? input.MousePosition;
        _scrollPosition = null;
        if (scroll != Vector2.Zero)
        {
            var data = _scrollData ??= new PointerEventData(this) { PointerId = -1 };
            data.Reset();
            data.Position = position;
            data.ScrollDelta = scroll;
            data.PointerCurrentRaycast = Raycast(position);
            ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.GameObject, data, ExecuteEvents.Scroll);
        }
    }

    private PointerEventData GetOrCreate(int id)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].PointerId == id)
            {
                return _pointers[i];
            }
        }

        var data = _spare.Count > 0 ? _spare.Pop() : new PointerEventData(this);
        data.ResetForReuse();
        data.PointerId = id;
        data.Button = id switch
        {
            -2 => PointerButton.Right,
            -3 => PointerButton.Middle,
            _ => PointerButton.Left,
        };
        _pointers.Add(data);
        return data;
    }

    private void ProcessPointer(PointerEventData data, in PointerState p)
    {
        data.Reset();
        data.Position = p.Position;
        data.Delta = p.Delta;
        data.ScrollDelta = Vector2.Zero;
        var hit = Raycast(p.Position);
        data.PointerCurrentRaycast = hit;
        var over = hit.GameObject;

        HandleEnterExit(data, over);
        if (p.PressedThisFrame)
        {
            Press(data, over);
        }

        if (data.IsPressed)
        {
            ProcessDrag(data);
        }

        if (p.ReleasedThisFrame && data.IsPressed)
        {
            Release(data, over);
            if (data.PointerId >= 0)
            {
                // A finger that lifts leaves everything it was over.
                HandleEnterExit(data, null);
            }
        }
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, _selected))
        {
            SetSelectedGameObject(null, data);
        }

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = GameObject.World.Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.PointerPress) && now - data.ClickTime < DoubleClickSeconds)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving)
        {
            return;
        }

        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, PixelDragThreshold, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
            data.EligibleForClick = false;
        }

        if (!data.Dragging)
        {
            return;
        }

        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    /// <summary>True once the pointer moved at least <paramref name="threshold"/> pixels from where it was pressed.</summary>
    public static bool ShouldStartDrag(Vector2 pressPosition, Vector2 position, float threshold, bool useThreshold) =>
        !useThreshold || (pressPosition - position).LengthSquared() >= threshold * threshold;

    private void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        }

        var dragged = data.PointerDrag is not null && data.Dragging;
        if (dragged)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);
        }

        data.IsPressed = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (dragged)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        }

        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        var hovered = data.HoveredList;
        if (target is null || data.PointerEnter is null)
        {
            for (var i = 0; i < hovered.Count; i++)
            {
                ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.PointerExit);
            }

            hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, target))
        {
            return;
        }

        var common = FindCommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t))
                {
                    break;
                }

                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExit);
                hovered.Remove(t.GameObject);
            }
        }

        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnter);
            hovered.Add(t.GameObject);
        }
    }

    private static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
            {
                if (ReferenceEquals(ta, tb))
                {
                    return ta.GameObject;
                }
            }
        }

        return null;
    }

    /// <summary>A pointer gone: release it where it was and leave what it was over.</summary>
    private void Forget(PointerEventData data)
    {
        if (data.IsPressed)
        {
            Release(data, data.PointerEnter);
        }

        HandleEnterExit(data, null);
        data.ResetForReuse();
        _spare.Push(data);
    }

    private void ReleaseAll()
    {
        _pinch = default;
        for (var i = _pointers.Count - 1; i >= 0; i--)
        {
            Forget(_pointers[i]);
        }

        _pointers.Clear();
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        _pointers = new List<PointerEventData>(2);
        _spare = new Stack<PointerEventData>(2);
        _results = new List<RaycastResult>(8);
        _scrollData = null;
        _selected = null;
        _pinch = default;
        _pinchData = null;
    }
}

/// <summary>The standard input module: pointer handling lives in <see cref="EventSystem"/>; kept so scenes can name it.</summary>
public sealed class StandaloneInputModule : Behaviour
{
}
