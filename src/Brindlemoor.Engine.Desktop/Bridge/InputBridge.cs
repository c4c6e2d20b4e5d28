using System.Numerics;
using Brindlemoor.Engine.Desktop.Hosting;
using Microsoft.Xna.Framework.Input;

namespace Brindlemoor.Engine.Desktop.Bridge;

/// <summary>
/// Hands what the window saw to the engine's input state: the mouse is pointer 0 (one touch), each
/// finger keeps its touch-panel id, the wheel scrolls (with Ctrl held too: the layout editor reads the
/// key beside the scroll to resize a control, and only two fingers make a pinch), Escape is the back key. Positions turn from window pixels (top-left) into screen pixels (bottom-left, y up).
/// While fingers are down the mouse (which the system moves along with them) is left alone, so a
/// first finger that also has id 0 is not reported twice.
/// </summary>
internal sealed class InputBridge
{
    public const int MousePointer = 0;

    private static readonly (Keys Key, KeyCode Code)[] KeyMap = BuildKeyMap();

    private readonly HashSet<int> _activeTouches = [];
    private readonly HashSet<int> _seenTouches = [];
    private bool _mouseKnown;

    public static int TouchPointer(int touchId) => touchId;

    public void Apply(InputFrame frame, InputState input, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(input);

        _seenTouches.Clear();
        foreach (var touch in frame.Touches)
        {
            var id = TouchPointer(touch.Id);
            var position = ToScreen(touch.Position, windowHeight);
            if (touch.Phase == TouchPhase.Ended)
            {
                input.SetPointer(id, position, pressed: false);
                input.RemovePointer(id);
                _activeTouches.Remove(id);
            }
            else
            {
                input.SetPointer(id, position, pressed: true);
                _activeTouches.Add(id);
                _seenTouches.Add(id);
            }
        }

        // A touch screen also moves the system mouse; while fingers are down the mouse stays put.
        if (_activeTouches.Count == 0 && (frame.MouseInside || _mouseKnown || frame.MouseButtons.Count > 0))
        {
            // Each press and release in turn, so a click between two frames is still a press and a
            // release; the pointer stays this frame where its press (else its release) happened.
            Vector2? at = null;
            var pressed = false;
            foreach (var change in frame.MouseButtons)
            {
                if (change.Button == MouseButton.Left)
                {
                    input.SetPointer(MousePointer, ToScreen(change.Position, windowHeight), change.Down);
                    at = pressed ? at : change.Position;
                    pressed |= change.Down;
                }
            }

            input.SetPointer(MousePointer, ToScreen(at ?? frame.MousePosition, windowHeight), frame.LeftDown);
            _mouseKnown = true;
        }

        if (frame.WheelDelta != 0f)
        {
            input.AddScroll(new Vector2(0f, frame.WheelDelta));
        }

        foreach (var (key, code) in KeyMap)
        {
            // A tap that went down and up between polls is reported as a press and a release.
            if (frame.KeysPressed.Contains(key))
            {
                input.SetKey(code, true);
            }

            input.SetKey(code, frame.KeysDown.Contains(key));
        }

        foreach (var change in frame.MouseButtons)
        {
            input.SetKey(KeyCode.Mouse0 + (int)change.Button, change.Down);
        }

        input.SetKey(KeyCode.Mouse0, frame.LeftDown);
        input.SetKey(KeyCode.Mouse1, frame.RightDown);
    }

    /// <summary>Window pixels (origin top-left) to screen pixels (origin bottom-left).</summary>
    public static Vector2 ToScreen(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    private static (Keys, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(Keys, KeyCode)>
        {
            (Keys.Escape, KeyCode.Escape),
            (Keys.Enter, KeyCode.Return),
            (Keys.Space, KeyCode.Space),
            (Keys.Back, KeyCode.Backspace),
            (Keys.Tab, KeyCode.Tab),
            (Keys.Delete, KeyCode.Delete),
            (Keys.Up, KeyCode.UpArrow),
            (Keys.Down, KeyCode.DownArrow),
            (Keys.Left, KeyCode.LeftArrow),
            (Keys.Right, KeyCode.RightArrow),
            (Keys.LeftShift, KeyCode.LeftShift),
            (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl),
            (Keys.RightControl, KeyCode.RightControl),
            (Keys.LeftAlt, KeyCode.LeftAlt),
            (Keys.RightAlt, KeyCode.RightAlt),
        };
        for (var i = 0; i < 26; i++)
        {
            map.Add((Keys.A + i, KeyCode.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((Keys.D0 + i, KeyCode.Alpha0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((Keys.F1 + i, KeyCode.F1 + i));
        }

        return [.. map];
    }
}
