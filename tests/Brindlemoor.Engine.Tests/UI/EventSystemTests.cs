/*
 * Checks how pointer input turns into enter, down, drag, click, drop and scroll callbacks on UI
 * objects. Each test places boxes, runs a frame so that they are laid out, then drives the pointer
 * through the fixture's Tap, Press, Move and Release, or submits to the EventSystem and runs the
 * frame itself. EventRecorder keeps the callbacks in order, so a test can compare whole sequences.
 * In these tests ids 0 and 1 are touches, -1 is the hovering mouse with its main button, and -2 is
 * the secondary button.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Tap_runs_enter_down_up_click_and_exit_on_release()
    {
        using var ui = new UiFixture();
        var rec = ui.Box("target", new Vector2(100, 100), new Vector2(100, 100)).GameObject.AddComponent<EventRecorder>();
        ui.Frame();
        ui.Tap(new Vector2(100, 100));
        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.Events);
    }

    [Fact]
    public void Drag_past_the_threshold_suppresses_the_click()
    {
        using var ui = new UiFixture();
        var rec = ui.Box("target", new Vector2(500, 500), new Vector2(400, 400)).GameObject.AddComponent<EventRecorder>();
        ui.Frame();

        ui.Press(new Vector2(500, 500));
        // Six pixels from the press point is still within the drag threshold, so the release
        // counts as a click.
        ui.Move(new Vector2(506, 500));
        ui.Release(new Vector2(506, 500));
        Assert.Contains("click", rec.Events);
        Assert.DoesNotContain("begin", rec.Events);

        rec.Events.Clear();
        ui.Press(new Vector2(500, 500));
        // Five pixels raise no event. The move to 530 passes the threshold and gives both begin
        // and the first drag; the move to 560 gives the second.
        ui.Move(new Vector2(505, 500));
        ui.Move(new Vector2(530, 500));
        ui.Move(new Vector2(560, 500));
        ui.Release(new Vector2(560, 500));
        // The pointer is still over the dragged box, so the box receives its own drop, between up
        // and end. No click appears.
        Assert.Equal(["enter", "down", "begin", "drag", "drag", "up", "drop", "end", "exit"], rec.Events);
    }

    [Fact]
    public void Dragging_a_button_inside_a_scroll_view_cancels_its_press()
    {
        using var ui = new UiFixture();
        var (scroll, content) = ScrollRectTests.BuildList(ui);
        var button = ui.Box("button", new Vector2(200, 100), new Vector2(300, 80), content).GameObject.AddComponent<Button>();
        // With both anchors on the content's top left corner, the position (200, -100) means 200
        // to the right and 100 below the top.
        button.Transform.AnchorMin = button.Transform.AnchorMax = new Vector2(0, 1);
        button.Transform.AnchoredPosition = new Vector2(200, -100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();

        // The screen point is taken from the bounds after layout, since the scroll view decides
        // where the button ends up.
        var at = RectTransformUtility.WorldToScreenPoint(button.Transform, button.Transform.GetWorldBounds().Center);
        ui.Tap(at);
        Assert.Equal(1, clicks);

        ui.Press(at);
        // The first move takes the pointer past the threshold and the second carries the drag on.
        // The scroll view takes over, so the button loses its press and the count stays at 1 from
        // the tap.
        ui.Move(at + new Vector2(0, 40));
        ui.Move(at + new Vector2(0, 80));
        ui.Release(at + new Vector2(0, 80));
        Assert.Equal(1, clicks);
        Assert.True(content.AnchoredPosition.Y > 0f);
        Assert.NotEqual(SelectionState.Pressed, button.CurrentSelectionState);
        _ = scroll;
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handling_parent()
    {
        using var ui = new UiFixture();
        var parent = ui.Box("parent", new Vector2(100, 100), new Vector2(200, 200));
        var rec = parent.GameObject.AddComponent<EventRecorder>();
        var child = ui.Box("child", new Vector2(100, 100), new Vector2(50, 50));
        // Keeping the world position leaves the child centred under the tap instead of shifting it
        // by its parent's offset.
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        ui.Frame();
        ui.Tap(new Vector2(100, 100));
        Assert.Contains("click", rec.Events);
        // The child is hit but has no handler, so the parent gets the events, and enters once
        // rather than once per object.
        Assert.Equal(1, rec.Events.Count(e => e == "enter"));
    }

    [Fact]
    public void Pointers_with_distinct_ids_click_separately()
    {
        using var ui = new UiFixture();
        var a = ui.Box("a", new Vector2(100, 100), new Vector2(100, 100)).GameObject.AddComponent<EventRecorder>();
        var b = ui.Box("b", new Vector2(400, 100), new Vector2(100, 100)).GameObject.AddComponent<EventRecorder>();
        ui.Frame();

        ui.EventSystem.SubmitPointer(0, new Vector2(100, 100), pressed: true);
        ui.EventSystem.SubmitPointer(1, new Vector2(400, 100), pressed: true);
        ui.Frame();
        Assert.Equal(2, ui.EventSystem.TouchCount);
        // Pointer 1 is released while pointer 0 stays down, so only b may have its click yet.
        ui.EventSystem.SubmitPointer(1, new Vector2(400, 100), pressed: false);
        ui.Frame();
        Assert.Equal(1, ui.EventSystem.TouchCount);
        Assert.Contains("click", b.Events);
        Assert.DoesNotContain("click", a.Events);
        // Removing a held pointer ends its press like a release, so a still gets its click.
        ui.EventSystem.RemovePointer(0);
        ui.Frame();
        ui.Frame();

        Assert.Equal(0, ui.EventSystem.TouchCount);
        Assert.Contains("click", a.Events);
        Assert.All(a.PointerIds, id => Assert.Equal(0, id));
        Assert.All(b.PointerIds, id => Assert.Equal(1, id));
    }

    [Fact]
    public void Drop_reaches_the_object_under_the_finger_before_the_drag_ends()
    {
        using var ui = new UiFixture();
        var source = ui.Box("source", new Vector2(100, 100), new Vector2(100, 100)).GameObject.AddComponent<EventRecorder>();
        var target = ui.Box("target", new Vector2(400, 100), new Vector2(100, 100)).GameObject.AddComponent<DropLog>();
        // Lets the target look into the source's recording at the moment of the drop.
        target.Source = source;
        ui.Frame();
        ui.Press(new Vector2(100, 100));
        ui.Move(new Vector2(250, 100));
        ui.Move(new Vector2(400, 100));
        ui.Release(new Vector2(400, 100));
        Assert.Equal("source", target.DroppedFrom);
        Assert.False(target.SourceHadEnded);
    }

    [Fact]
    public void Hovering_mouse_enters_and_leaves_and_the_wheel_scrolls_what_is_under_it()
    {
        using var ui = new UiFixture();
        var a = ui.Box("a", new Vector2(100, 100), new Vector2(100, 100)).GameObject.AddComponent<EventRecorder>();
        var b = ui.Box("b", new Vector2(300, 100), new Vector2(100, 100)).GameObject.AddComponent<EventRecorder>();
        ui.Frame();
        ui.Move(new Vector2(100, 100), id: -1, pressed: false);
        // An unpressed mouse has no release to end its hover, so b keeps its enter without an
        // exit.
        ui.Move(new Vector2(300, 100), id: -1, pressed: false);
        Assert.Equal(["enter", "exit"], a.Events);
        Assert.Equal(["enter"], b.Events);
        Assert.True(ui.EventSystem.IsPointerOverGameObject());

        // The wheel is delivered by the object under the given position, and the delta arrives
        // unchanged.
        ui.EventSystem.SubmitScroll(new Vector2(300, 100), new Vector2(0, 2));
        ui.Frame();
        Assert.Equal("scroll", b.Events[^1]);
        Assert.Equal(new Vector2(0, 2), b.LastScroll);
    }

    [Fact]
    public void Secondary_button_does_not_click_a_button()
    {
        using var ui = new UiFixture();
        var button = ui.Box("b", new Vector2(100, 100), new Vector2(100, 100)).GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();
        ui.Tap(new Vector2(100, 100), id: -2);
        Assert.Equal(0, clicks);
        // The same tap with the main button does click, which shows that the id made the
        // difference above.
        ui.Tap(new Vector2(100, 100), id: -1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var capture = Log.Capture();
        using var ui = new UiFixture();
        var button = ui.Box("b", new Vector2(100, 100), new Vector2(100, 100)).GameObject.AddComponent<Button>();
        var after = 0;
        // The throwing listener is added first, so the second can only run if the exception is
        // caught for each listener separately.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        ui.Frame();
        ui.Tap(new Vector2(100, 100));
        Assert.Equal(1, after);
        Assert.True(capture.Contains("[Button]"));
        Assert.True(capture.Contains("boom"));
    }

    [Fact]
    public void Button_tint_follows_its_state()
    {
        using var ui = new UiFixture();
        var image = ui.Box("b", new Vector2(100, 100), new Vector2(100, 100));
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Without a fade the tint is applied at once; otherwise the check after Press could meet a
        // colour halfway there.
        var colors = ColorBlock.Default with { PressedColor = new Color(0.5f, 0.5f, 0.5f), FadeDuration = 0f };
        button.Colors = colors;
        ui.Frame();
        ui.Press(new Vector2(100, 100));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), image.CanvasRenderer.Color);
        // The pointer is still down here, so the disabled colour has to win over the pressed one.
        button.Interactable = false;
        ui.Frame();
        Assert.Equal(colors.DisabledColor, image.CanvasRenderer.Color);
    }

    /// <summary>
    /// Records what it sees during OnDrop itself, because afterwards the source has its "end" entry
    /// in any case. Source must be set before the drop.
    /// </summary>
    private sealed class DropLog : Behaviour, IDropHandler
    {
        public EventRecorder? Source { get; set; }

        public string? DroppedFrom { get; private set; }

        public bool SourceHadEnded { get; private set; }

        public void OnDrop(PointerEventData eventData)
        {
            DroppedFrom = eventData.PointerDrag?.Name;
            SourceHadEnded = Source!.Events.Contains("end");
        }
    }
}
