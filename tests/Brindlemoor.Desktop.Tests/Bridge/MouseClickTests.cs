/*
 * Plays left-button events and polled button states into a MouseButtonQueue, passes its result
 * through InputBridge to a headless world, and reads back which pointer callbacks a UI box
 * received. Event queues a change without running anything; Frame then takes one host frame
 * through queue, bridge and world. The queue may hold changes back for a later frame, so several
 * tests run extra frames and count again. All counts are cumulative over a test, since the
 * recorder's list is never cleared.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.Desktop.Hosting;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Desktop.Tests.Bridge;

/// <summary>
/// The window's button events as the host hands them on, frame by frame (<see cref="MouseButtonQueue"/>,
/// then <see cref="InputBridge"/>), to a button and a drag handler on a headless canvas.
/// </summary>
public sealed class MouseClickTests : IDisposable
{
    private const int Size = 1080;
    private const int WindowHeight = 1920;
    /// <summary>
    /// The middle of the 1080 × 1920 window. Flipping y leaves it in place (1920 - 960 = 960), so
    /// the same vector serves as window position and as canvas position.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    private readonly World _world = World.CreateForTests();
    private readonly MouseButtonQueue _queue = new() { FromEvents = true };
    private readonly InputBridge _bridge = new();
    private readonly InputFrame _frame = new() { MousePosition = Centre, MouseInside = true };
    private readonly bool[] _polled = new bool[3];
    private readonly PointerRecorder _target;

    /// <summary>
    /// Both anchors sit at the canvas's bottom left corner, so the anchored position is measured
    /// from there and puts the 400 × 400 box under Centre. One frame without events runs before the
    /// test's own input.
    /// </summary>
    public MouseClickTests()
    {
        _world.Screen.SetSize(Size, WindowHeight);
        var canvas = new GameObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster));
        _ = new GameObject("EventSystem", typeof(EventSystem));
        var box = new GameObject("target", canvas.Transform, typeof(Image));
        box.Transform.AnchorMin = box.Transform.AnchorMax = Vector2.Zero;
        box.Transform.AnchoredPosition = new Vector2(540, 960);
        box.Transform.SizeDelta = new Vector2(400, 400);
        _target = box.AddComponent<PointerRecorder>();
        Frame();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Without a position the event happens where the pointer was in the last frame.
    /// </summary>
    private void Event(bool down, Vector2? at = null) => _queue.Add(new MouseButtonChange(MouseButton.Left, down, at ?? _frame.MousePosition));

    /// <summary>One host frame: the pointer is at <paramref name="mouse"/> now and the polled left button says <paramref name="polledLeft"/>.</summary>
    private void Frame(Vector2? mouse = null, bool polledLeft = false)
    {
        // A position given here stays for later frames that give none.
        _frame.MousePosition = mouse ?? _frame.MousePosition;
        _polled[(int)MouseButton.Left] = polledLeft;
        // The queue fills in the frame's buttons from its events and the polled state, so it has
        // to run before the bridge reads the frame.
        _queue.TakeFrame(_frame, _polled);
        _bridge.Apply(_frame, _world.Input, WindowHeight);
        _world.RunFrame(1.0 / 60);
        _frame.Clear();
    }

    private int Count(string name) => _target.Events.Count(e => e == name);

    [Fact]
    public void A_press_and_release_between_two_frames_is_one_click_which_the_polled_state_alone_misses()
    {
        Event(down: true);
        Event(down: false);
        Frame();
        Assert.Equal(1, Count("click"));
        Assert.False(_world.Input.GetKey(KeyCode.Mouse0));

        // Without the events, as when SDL can't be watched: the poll saw the button up both times.
        _queue.FromEvents = false;
        Frame();
        Frame();
        Assert.Equal(1, Count("click"));
    }

    /// <summary>
    /// After two clicks in separate frames, four changes arrive together: the first frame brings
    /// the count to 3, the next to 4, and a third adds nothing, so no change is replayed.
    /// </summary>
    [Fact]
    public void Two_quick_clicks_are_two_clicks_whether_or_not_they_share_a_frame()
    {
        Event(down: true);
        Event(down: false);
        Frame();
        Event(down: true);
        Event(down: false);
        Frame();
        Assert.Equal(2, Count("click"));

        // Both inside one frame: the second waits for the next.
        Event(down: true);
        Event(down: false);
        Event(down: true);
        Event(down: false);
        Frame();
        Assert.Equal(3, Count("click"));
        Frame();
        Assert.Equal(4, Count("click"));
        Frame();
        Assert.Equal(4, Count("click"));
        Assert.Equal(4, Count("down"));
    }

    /// <summary>
    /// The frame ends with the pointer at (20, 20), outside the box. The click still lands because
    /// the press and release carry their own position.
    /// </summary>
    [Fact]
    public void A_click_counts_where_it_happened_though_the_pointer_moved_on_within_the_frame()
    {
        Event(down: true, Centre);
        Event(down: false, Centre);
        Frame(mouse: new Vector2(20, 20));
        Assert.Equal(1, Count("click"));
    }

    [Fact]
    public void A_drag_still_drags_and_makes_no_click()
    {
        Event(down: true, Centre);
        Frame(polledLeft: true);
        // Four moves of 30 px each, to 120 px in total. The first one both begins the drag and
        // reports it, which gives one "begin" and four "drag".
        for (var step = 1; step <= 4; step++)
        {
            Frame(Centre + new Vector2(0, 30 * step), polledLeft: true);
        }

        Event(down: false, Centre + new Vector2(0, 120));
        Frame(Centre + new Vector2(0, 120));
        Assert.Equal(["down", "begin", "drag", "drag", "drag", "drag", "up", "end"], _target.Events);
    }

    /// <summary>
    /// The release completes the first click in its own frame, and the key reads as up there. If
    /// the press were applied in the same frame, the two would cancel out and the second "down"
    /// would be lost.
    /// </summary>
    [Fact]
    public void A_release_then_a_press_in_one_frame_ends_held_with_the_press_a_frame_later()
    {
        Event(down: true);
        Frame(polledLeft: true);
        Event(down: false);
        Event(down: true);
        Frame(polledLeft: true);
        Assert.Equal(1, Count("click"));
        Assert.False(_world.Input.GetKey(KeyCode.Mouse0));

        Frame(polledLeft: true);
        Assert.True(_world.Input.GetKey(KeyCode.Mouse0));
        Assert.Equal(2, Count("down"));
        Assert.Equal(1, Count("up"));
    }

    /// <summary>
    /// The polled state alone does not end the press at once: after one frame polled as up the
    /// button still counts as held, and two frames later it is released with a single "up". This
    /// leaves time for an event that lags behind the poll.
    /// </summary>
    [Fact]
    public void A_release_the_events_never_brought_is_taken_from_the_polled_state()
    {
        Event(down: true);
        Frame(polledLeft: true);
        Frame(polledLeft: false);
        Assert.True(_world.Input.GetKey(KeyCode.Mouse0));
        Frame(polledLeft: false);
        Frame(polledLeft: false);
        Assert.False(_world.Input.GetKey(KeyCode.Mouse0));
        Assert.Equal(1, Count("up"));
    }

    /// <summary>
    /// Keeps the callbacks in the order they arrive, so tests can compare a whole sequence as well
    /// as count one kind.
    /// </summary>
    private sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

        public void OnDrag(PointerEventData eventData) => Events.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
    }
}
