/*
 * Drives the touch and click helpers of the interface: dragging between warehouse cells, the
 * shrinking button and the tutorial blocker. Full drags go through the event system, one pointer
 * state per frame, while the finer rules are checked by calling the handlers directly. Cells
 * report their drops into a list that the test passes in, so an empty list means that nothing
 * moved.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Input;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell.Input;

public sealed class InputFeedbackTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    private WarehouseItemDragHandler Cell(string name, Vector2 at, int slot, bool canDrag, bool canReceive, List<(int, int)> moves)
    {
        var rt = UiWorld.Rect(name, _ui.Canvas, new Vector2(100, 100), typeof(Image));
        // Tests give positions in screen pixels, while the cell is placed from the canvas centre
        // at (540, 960): pixel (200, 200) becomes (-340, -760).
        rt.AnchoredPosition = at - new Vector2(540, 960);
        var handler = rt.GameObject.AddComponent<WarehouseItemDragHandler>();
        // Cells of a test can share one list, so a drop reported twice, or by the wrong cell,
        // would show up in it.
        handler.Configure(slot, canDrag, canReceive, (from, to) => moves.Add((from, to)));
        return handler;
    }

    private void Drag(Vector2 from, Vector2 to, int pointer = 0)
    {
        _ui.EventSystem.SubmitPointer(pointer, from, pressed: true);
        // Each pointer state gets a frame of its own, so that press, movement and release are
        // handled as separate steps. The halfway point makes the drag begin before the pointer is
        // over the destination.
        _ui.Frame();
        _ui.EventSystem.SubmitPointer(pointer, Vector2.Lerp(from, to, 0.5f), pressed: true);
        _ui.Frame();
        _ui.EventSystem.SubmitPointer(pointer, to, pressed: true);
        _ui.Frame();
        _ui.EventSystem.SubmitPointer(pointer, to, pressed: false);
        _ui.Frame();
    }

    [Fact]
    public void Dropping_a_dragged_item_moves_it_and_the_dragged_cell_dims_only_while_dragged()
    {
        var moves = new List<(int, int)>();
        var source = Cell("格子0", new Vector2(200, 200), 3, canDrag: true, canReceive: true, moves);
        Cell("格子1", new Vector2(600, 200), 40, canDrag: true, canReceive: true, moves);
        // Lets the new cells be laid out before the first pointer state looks for what lies under
        // it.
        _ui.Frame();

        _ui.EventSystem.SubmitPointer(0, new Vector2(200, 200), pressed: true);
        _ui.Frame();
        _ui.EventSystem.SubmitPointer(0, new Vector2(400, 200), pressed: true);
        _ui.Frame();
        Assert.True(source.IsDragging);
        Assert.Equal(0.55f, source.GetComponent<CanvasGroup>()!.Alpha);
        // While the drag lasts, a click on the same cell must be ignored, or the release could
        // also count as a tap.
        Assert.True(source.ShouldSuppressClick());
        _ui.EventSystem.SubmitPointer(0, new Vector2(600, 200), pressed: true);
        _ui.Frame();
        _ui.EventSystem.SubmitPointer(0, new Vector2(600, 200), pressed: false);
        _ui.Frame();

        // The pair is source slot, then destination slot. Slots 3 and 40 are unlike the cells'
        // positions, so the numbers must come from Configure.
        Assert.Equal([(3, 40)], moves);
        Assert.False(source.IsDragging);
        Assert.Equal(1f, source.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_cell_that_takes_no_drops_and_a_secondary_button_drag_move_nothing()
    {
        var moves = new List<(int, int)>();
        var source = Cell("格子0", new Vector2(200, 200), 0, canDrag: true, canReceive: true, moves);
        Cell("格子1", new Vector2(600, 200), 1, canDrag: true, canReceive: false, moves);
        _ui.Frame();

        Drag(new Vector2(200, 200), new Vector2(600, 200));
        Assert.Empty(moves);
        // The refused drop still ends the drag, and the cell gets its full opacity back.
        Assert.Equal(1f, source.GetComponent<CanvasGroup>()!.Alpha);

        // The direction is reversed on purpose: this source may be dragged and this destination
        // accepts drops, so only the secondary button, pointer -2, can stop the move.
        Drag(new Vector2(600, 200), new Vector2(200, 200), pointer: -2);
        Assert.Empty(moves);
    }

    [Fact]
    public void The_click_is_ignored_in_the_frame_a_drag_begins_and_the_next_but_not_two_frames_later()
    {
        var source = Cell("格子0", new Vector2(200, 200), 0, canDrag: true, canReceive: true, []);
        var data = new PointerEventData(_ui.EventSystem);

        // No end of drag follows, so the suppression runs out by the frame count alone: it holds
        // in the frame of the drag and the next, and is gone in the second after.
        source.OnBeginDrag(data);
        Assert.True(source.ShouldSuppressClick());
        _ui.Frame();
        Assert.True(source.ShouldSuppressClick());
        _ui.Frame();
        Assert.False(source.ShouldSuppressClick());

        var moves = new List<(int, int)>();
        // Configuring again replaces the slot and the callback of an existing cell.
        source.Configure(5, true, true, (a, b) => moves.Add((a, b)));
        // A drop on the cell's own slot is still reported; DropOn does not filter it out.
        source.DropOn(5);
        Assert.Equal([(5, 5)], moves);
    }

    [Fact]
    public void A_pressed_button_shrinks_from_its_rest_scale_and_returns_to_it()
    {
        var go = UiWorld.Rect("按钮", _ui.Canvas, new Vector2(100, 100), typeof(Image)).GameObject;
        // A rest scale other than 1 shows whether the feedback goes back to the button's own scale
        // or simply to 1.
        go.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var feedback = go.AddComponent<ButtonPressScaleFeedback>();
        var data = new PointerEventData(_ui.EventSystem);

        feedback.OnPointerDown(data);
        // All three axes are multiplied by 0.96: 2 becomes 1.92, and the depth of 1 becomes 0.96.
        Assert.Equal(new Vector3(1.92f, 1.92f, 0.96f), go.Transform.LocalScale);
        feedback.OnPointerExit(data);
        Assert.Equal(new Vector3(2f, 2f, 1f), go.Transform.LocalScale);
        feedback.OnPointerDown(data);
        // Disabling during a press has to restore the scale, since a release may never reach a
        // disabled component.
        feedback.Enabled = false;
        Assert.Equal(new Vector3(2f, 2f, 1f), go.Transform.LocalScale);
    }

    [Fact]
    public void The_tutorial_overlay_lets_touches_through_only_inside_the_allowed_target()
    {
        var overlay = UiWorld.Rect("引导遮罩", _ui.Canvas, null, typeof(Image)).GameObject.AddComponent<TutorialInputBlocker>();
        // Without an allowed target the overlay catches touches everywhere, even in the middle of
        // the screen.
        Assert.True(overlay.IsRaycastLocationValid(new Vector2(540, 960)));

        var target = UiWorld.Rect("目标", _ui.Canvas, new Vector2(100, 100));
        overlay.AllowedTarget = target;
        _ui.Frame();

        Assert.False(overlay.IsRaycastLocationValid(new Vector2(540, 960)));
        // The target is 100 wide around x = 540, so its right edge is at 590: 589 is let through
        // and 591 is caught.
        Assert.False(overlay.IsRaycastLocationValid(new Vector2(589, 960)));
        Assert.True(overlay.IsRaycastLocationValid(new Vector2(591, 960)));
    }
}
