/*
 * Feeds hand-made InputFrames through InputBridge into the input of a headless World and checks
 * what game code would read there. Step is the path for each of them: apply the frame, run the
 * world for one tick, then clear the frame for reuse. The bridge and the world live as long as the
 * test, so a second Step sees the state the first one left, which the checks on releases and held
 * keys depend on.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.Desktop.Hosting;
using Microsoft.Xna.Framework.Input;

namespace Brindlemoor.Desktop.Tests.Bridge;

public sealed class InputBridgeTests : IDisposable
{
    private const int WindowHeight = 960;
    private readonly World _world = World.CreateForTests();
    private readonly InputBridge _bridge = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The order matters: the world has to run after Apply for the per-frame values to be current,
    /// and the frame is cleared last so that one-off events such as wheel movement and key presses
    /// are not delivered twice.
    /// </summary>
    private InputState Step(InputFrame frame)
    {
        _bridge.Apply(frame, _world.Input, WindowHeight);
        _world.RunFrame(1.0 / 60);
        frame.Clear();
        return _world.Input;
    }

    /// <summary>
    /// Window y runs down and input y runs up, so 160 from the top of a 960 px window becomes 800.
    /// </summary>
    [Fact]
    public void The_mouse_is_pointer_zero_with_the_origin_at_the_bottom_left()
    {
        var frame = new InputFrame { MousePosition = new Vector2(100, 160), MouseInside = true, LeftDown = true };
        var input = Step(frame);

        Assert.Equal(1, input.PointerCount);
        var p = input.GetPointer(0);
        Assert.Equal(InputBridge.MousePointer, p.Id);
        Assert.Equal(new Vector2(100, WindowHeight - 160), p.Position);
        Assert.True(p.PressedThisFrame);
        Assert.Equal(1, input.TouchCount);

        frame.LeftDown = false;
        input = Step(frame);
        Assert.True(input.GetPointer(0).ReleasedThisFrame);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Fingers_keep_their_ids_and_the_mouse_waits_while_they_are_down()
    {
        var frame = new InputFrame { MousePosition = new Vector2(10, 10), MouseInside = true };
        frame.Touches.Add(new TouchPoint(3, new Vector2(50, 60), TouchPhase.Began));
        frame.Touches.Add(new TouchPoint(7, new Vector2(70, 80), TouchPhase.Began));
        var input = Step(frame);
        Assert.Equal([3, 7], Enumerable.Range(0, input.PointerCount).Select(i => input.GetPointer(i).Id));
        Assert.Equal(2, input.TouchCount);

        // The mouse moves while both fingers are known, yet must not show up as a pointer. Finger
        // 3 ends in this frame and drops out of TouchCount at once, leaving 1 for finger 7.
        frame.MousePosition = new Vector2(11, 11);
        frame.Touches.Add(new TouchPoint(3, new Vector2(55, 60), TouchPhase.Ended));
        frame.Touches.Add(new TouchPoint(7, new Vector2(70, 80), TouchPhase.Moved));
        input = Step(frame);
        Assert.DoesNotContain(Enumerable.Range(0, input.PointerCount), i => input.GetPointer(i).Id == InputBridge.MousePointer);
        Assert.Equal(1, input.TouchCount);
    }

    [Fact]
    public void The_wheel_scrolls_and_escape_is_the_back_key_even_when_tapped_between_polls()
    {
        var frame = new InputFrame { WheelDelta = -2f };

        // Down and up again before the poll: only the key-down event saw it.
        frame.KeysPressed.Add(Keys.Escape);
        var input = Step(frame);
        Assert.Equal(new Vector2(0, -2f), input.ScrollDelta);
        Assert.True(input.GetKeyDown(KeyCode.Escape));
        Assert.False(input.GetKey(KeyCode.Escape));

        // An empty second frame: the key-down and the scroll each last one frame.
        input = Step(frame);
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        Assert.Equal(Vector2.Zero, input.ScrollDelta);
    }

    [Fact]
    public void Ctrl_and_the_wheel_arrive_as_the_key_and_a_scroll_with_no_pointer_to_pinch()
    {
        var frame = new InputFrame { WheelDelta = 1f };
        frame.KeysDown.Add(Keys.LeftControl);
        var input = Step(frame);

        Assert.True(input.GetKey(KeyCode.LeftControl));
        Assert.Equal(new Vector2(0, 1f), input.ScrollDelta);
        Assert.Equal(0, input.PointerCount);
    }

    [Fact]
    public void Held_keys_stay_held()
    {
        var frame = new InputFrame();
        frame.KeysDown.Add(Keys.LeftControl);
        frame.KeysDown.Add(Keys.A);
        Assert.True(Step(frame).GetKeyDown(KeyCode.A));
        // The keys are added again because Step cleared the frame. A is still down but was already
        // down a frame ago, so GetKeyDown is false.
        frame.KeysDown.Add(Keys.LeftControl);
        frame.KeysDown.Add(Keys.A);
        var input = Step(frame);
        Assert.True(input.GetKey(KeyCode.LeftControl));
        Assert.False(input.GetKeyDown(KeyCode.A));
    }
}
