using System.Numerics;

namespace Brindlemoor.Engine;

public enum KeyCode
{
    None = 0,
    Escape,
    Return,
    Space,
    Backspace,
    Tab,
    Delete,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0,
    Mouse1,
    Mouse2,
}

/// <summary>One pointer (the mouse or a finger) as of this frame, in screen pixels, origin bottom-left.</summary>
public struct PointerState
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public bool Pressed;
    public bool PressedThisFrame;
    public bool ReleasedThisFrame;
    internal bool PendingPress;
    internal bool PendingRelease;
    internal bool Removing;
    internal Vector2 FramePosition;
}

/// <summary>
/// Input as the host reports it between frames, latched at the start of each frame so that
/// "went down this frame" holds for the whole frame. Allocation-free in steady state.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly bool[] _pendingUp = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private PointerState[] _pointers = new PointerState[4];
    private int _pointerCount;
    private Vector2 _pendingScroll;
    private bool _anyKeyDown;

    /// <summary>Wheel movement reported since the previous frame (y up is away from the user).</summary>
    public Vector2 ScrollDelta { get; private set; }

    public int PointerCount => _pointerCount;

    public ref readonly PointerState GetPointer(int index)
    {
        if ((uint)index >= (uint)_pointerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return ref _pointers[index];
    }

    /// <summary>Pointers held down this frame.</summary>
    public int TouchCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _pointerCount; i++)
            {
                if (_pointers[i].Pressed)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Any key or pointer held.</summary>
    public bool AnyKey
    {
        get
        {
            for (var i = 1; i < _held.Length; i++)
            {
                if (_held[i])
                {
                    return true;
                }
            }

            return TouchCount > 0;
        }
    }

    public bool AnyKeyDown => _anyKeyDown;

    /// <summary>The first pointer's position, or zero without pointers.</summary>
    public Vector2 MousePosition => _pointerCount > 0 ? _pointers[0].Position : Vector2.Zero;

    public bool GetKey(KeyCode key) => _held[(int)key];

    public bool GetKeyDown(KeyCode key) => _down[(int)key];

    public bool GetKeyUp(KeyCode key) => _up[(int)key];

    // Host side: report what happened since the last frame.
    public void SetKey(KeyCode key, bool pressed)
    {
        var k = (int)key;
        if (_held[k] == pressed)
        {
            return;
        }

        _held[k] = pressed;
        if (pressed)
        {
            _pendingDown[k] = true;
        }
        else
        {
            _pendingUp[k] = true;
        }
    }

    /// <summary>Moves, presses or releases the pointer <paramref name="id"/>; it is created on first report.</summary>
    public void SetPointer(int id, Vector2 position, bool pressed)
    {
        var i = IndexOf(id);
        if (i < 0)
        {
            if (_pointerCount == _pointers.Length)
            {
                Array.Resize(ref _pointers, _pointers.Length * 2);
            }

            i = _pointerCount++;
            _pointers[i] = new PointerState { Id = id, Position = position, FramePosition = position };
        }

        ref var p = ref _pointers[i];
        p.Position = position;
        p.Removing = false;
        if (pressed != p.Pressed)
        {
            p.Pressed = pressed;
            if (pressed)
            {
                p.PendingPress = true;
            }
            else
            {
                p.PendingRelease = true;
            }
        }
    }

    /// <summary>A finger left the screen: released (when pressed) this frame, gone the next.</summary>
    public void RemovePointer(int id)
    {
        var i = IndexOf(id);
        if (i < 0)
        {
            return;
        }

        ref var p = ref _pointers[i];
        if (p.Pressed)
        {
            p.Pressed = false;
            p.PendingRelease = true;
        }

        p.Removing = true;
    }

    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>Forgets everything held, for focus loss.</summary>
    public void ReleaseAll()
    {
        for (var k = 0; k < _held.Length; k++)
        {
            SetKey((KeyCode)k, false);
        }

        for (var i = 0; i < _pointerCount; i++)
        {
            ref var p = ref _pointers[i];
            if (p.Pressed)
            {
                p.Pressed = false;
                p.PendingRelease = true;
            }
        }
    }

    internal void BeginFrame()
    {
        _anyKeyDown = false;
        for (var k = 0; k < _held.Length; k++)
        {
            _down[k] = _pendingDown[k];
            _up[k] = _pendingUp[k];
            _anyKeyDown |= _down[k];
            _pendingDown[k] = false;
            _pendingUp[k] = false;
        }

        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;

        var write = 0;
        for (var i = 0; i < _pointerCount; i++)
        {
            var p = _pointers[i];
            // A removed pointer lives one more frame when its release is still to be seen.
            if (p.Removing && !p.PendingRelease && !p.PendingPress)
            {
                continue;
            }

            p.PressedThisFrame = p.PendingPress;
            p.ReleasedThisFrame = p.PendingRelease;
            _anyKeyDown |= p.PressedThisFrame;
            p.PendingPress = false;
            p.PendingRelease = false;
            p.Delta = p.Position - p.FramePosition;
            p.FramePosition = p.Position;
            _pointers[write++] = p;
        }

        for (var i = write; i < _pointerCount; i++)
        {
            _pointers[i] = default;
        }

        _pointerCount = write;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < _pointerCount; i++)
        {
            if (_pointers[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>Input of the current world.</summary>
public static class Input
{
    public static bool GetKey(KeyCode key) => World.Current.Input.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => World.Current.Input.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => World.Current.Input.GetKeyUp(key);

    public static bool AnyKey => World.Current.Input.AnyKey;

    public static bool AnyKeyDown => World.Current.Input.AnyKeyDown;

    public static int TouchCount => World.Current.Input.TouchCount;

    public static Vector2 MousePosition => World.Current.Input.MousePosition;

    public static Vector2 ScrollDelta => World.Current.Input.ScrollDelta;
}
