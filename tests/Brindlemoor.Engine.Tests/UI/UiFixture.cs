/*
 * Builds the small UI world that the UI tests run in, and drives it frame by frame. The
 * constructor makes the world, then a canvas and an event system in it; Rect and Box place objects
 * under the canvas, and the pointer methods submit input and run a frame so that its effects can
 * be checked on return. EventRecorder can be put on an object to log which pointer events reach it
 * and in what order. Disposing the fixture disposes the world with its contents.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

/// <summary>A fresh world with a root canvas (1080 × 1920 units) and an event system.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int screenWidth = 1080, int screenHeight = 1920)
    {
        // The world has to come first: the game objects below are created without naming one, and
        // the UI system is looked up for it.
        World = World.CreateForTests();
        World.Screen.SetSize(screenWidth, screenHeight);
        CanvasObject = new GameObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster));
        Canvas = CanvasObject.GetComponent<Canvas>()!;
        EventSystem = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        Ui = UiSystem.For(World);
    }

    public World World { get; }

    public GameObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => CanvasObject.Transform;

    public EventSystem EventSystem { get; }

    public UiSystem Ui { get; }

    /// <summary>An object under <paramref name="parent"/> placed by anchors, pivot, position and size.</summary>
    public static RectTransform Rect(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        Vector2? pivot = null, params Type[] components)
    {
        var go = new GameObject(name, parent, components);
        var rt = go.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // Without a pivot the rectangle is centred on its position; text tests pass zero instead,
        // to get local coordinates that start at 0.
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A centred rectangle of <paramref name="size"/> at <paramref name="center"/> in canvas units, with an image.</summary>
    public Image Box(string name, Vector2 center, Vector2 size, RectTransform? parent = null)
    {
        parent ??= Root;
        // Both anchors sit at the parent's bottom-left corner, so center is measured from there.
        // Without a parent the box goes directly under the canvas.
        var rt = Rect(name, parent, Vector2.Zero, Vector2.Zero, center, size, null, typeof(Image));
        return rt.GameObject.GetComponent<Image>()!;
    }

    public void Frame(double seconds = 1.0 / 60.0) => World.RunFrame(seconds);

    public void Press(Vector2 at, int id = 0)
    {
        EventSystem.SubmitPointer(id, at, pressed: true);
        Frame();
    }

    /// <summary>
    /// The pointer counts as held down by default, so a Move after Press is a drag; pass pressed:
    /// false to hover.
    /// </summary>
    public void Move(Vector2 to, int id = 0, bool pressed = true)
    {
        EventSystem.SubmitPointer(id, to, pressed);
        Frame();
    }

    public void Release(Vector2 at, int id = 0)
    {
        EventSystem.SubmitPointer(id, at, pressed: false);
        Frame();
    }

    /// <summary>
    /// Press and release fall in two separate frames, at the same place and with the same pointer
    /// id.
    /// </summary>
    public void Tap(Vector2 at, int id = 0)
    {
        Press(at, id);
        Release(at, id);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Records the pointer events its object receives.</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Names are added in order of arrival, and PointerIds grows in step, so the same index in both
    /// lists describes one event.
    /// </summary>
    public List<string> Events { get; } = [];

    public List<int> PointerIds { get; } = [];

    /// <summary>
    /// Holds only the latest scroll; earlier deltas are overwritten, while Events still shows how
    /// many scrolls came.
    /// </summary>
    public Vector2 LastScroll { get; private set; }

    public void OnPointerEnter(PointerEventData eventData) => Add("enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Add("exit", eventData);

    public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Add("click", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Add("begin", eventData);

    public void OnDrag(PointerEventData eventData) => Add("drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Add("end", eventData);

    public void OnDrop(PointerEventData eventData) => Add("drop", eventData);

    public void OnScroll(PointerEventData eventData)
    {
        LastScroll = eventData.ScrollDelta;
        Add("scroll", eventData);
    }

    private void Add(string name, PointerEventData e)
    {
        Events.Add(name);
        PointerIds.Add(e.PointerId);
    }
}
