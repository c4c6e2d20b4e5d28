using System.Numerics;

namespace Brindlemoor.Engine.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>One graphic under a pointer.</summary>
public readonly record struct RaycastResult(
    GameObject? GameObject,
    Graphic? Graphic,
    Vector2 ScreenPosition,
    Vector2 WorldPosition,
    int Index,
    int Depth,
    int SortingOrder)
{
    public bool IsValid => GameObject is not null;
}

/// <summary>Data handed to event handlers.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;
}

/// <summary>The state of one pointer, passed to every pointer handler. Positions are screen pixels from the bottom-left.</summary>
public sealed class PointerEventData : BaseEventData
{
    private readonly List<GameObject> _hovered = new(4);

    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the mouse's left, right and middle buttons; 0 and up for fingers.</summary>
    public int PointerId { get; internal set; }

    public PointerButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object the pointer is over (the raycast hit).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object hit when the press began, handler or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that takes the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public RaycastResult PointerCurrentRaycast { get; internal set; }

    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>Objects the pointer has entered and not left, innermost first.</summary>
    public IReadOnlyList<GameObject> Hovered => _hovered;

    internal List<GameObject> HoveredList => _hovered;

    /// <summary>A click still counts: cleared by a drag or by leaving the pressed object.</summary>
    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    public double ClickTime { get; set; }

    public bool Dragging { get; set; }

    /// <summary>False starts a drag at the first movement (a slider does this).</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    /// <summary>Held down as of this frame.</summary>
    public bool IsPressed { get; internal set; }

    internal bool Seen { get; set; }

    internal void ResetForReuse()
    {
        Reset();
        _hovered.Clear();
        PointerEnter = PointerPress = RawPointerPress = PointerDrag = null;
        PointerCurrentRaycast = PointerPressRaycast = default;
        EligibleForClick = Dragging = IsPressed = false;
        UseDragThreshold = true;
        ClickCount = 0;
        ClickTime = 0;
        Delta = ScrollDelta = Vector2.Zero;
    }
}

/// <summary>
/// Two fingers on the screen moving apart, together or along: where they are now and how they moved
/// since the previous frame. Positions are screen pixels from the bottom-left.
/// </summary>
public sealed class PinchEventData : BaseEventData
{
    public PinchEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>The two fingers, in the order they were first seen.</summary>
    public int FirstPointerId { get; internal set; }

    public int SecondPointerId { get; internal set; }

    /// <summary>Midpoint of the two fingers now.</summary>
    public Vector2 Centre { get; internal set; }

    /// <summary>How far the midpoint moved since the previous frame.</summary>
    public Vector2 CentreDelta { get; internal set; }

    /// <summary>Screen distance between the fingers now.</summary>
    public float Distance { get; internal set; }

    public float PreviousDistance { get; internal set; }

    /// <summary>This frame's zoom: above 1 the fingers spread, below 1 they closed.</summary>
    public float ScaleFactor => Distance / PreviousDistance;
}

/// <summary>Marker of every event handler interface.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Called on the drag handler when a press lands on it, before any movement.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Called on the object under the pointer when a drag ends over it.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>
/// Two fingers pinching on this object: both were pressed on it or on its children. Called once a
/// frame while they move. The mouse wheel never pinches (Ctrl + wheel is still a scroll).
/// </summary>
public interface IPinchHandler : IEventSystemHandler
{
    void OnPinch(PinchEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
