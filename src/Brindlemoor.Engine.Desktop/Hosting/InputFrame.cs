using System.Numerics;

namespace Brindlemoor.Engine.Desktop.Hosting;

public enum TouchPhase
{
    Began,
    Moved,
    Ended,
}

/// <summary>One finger on a touch screen, in window pixels (origin top-left).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>What the window saw since the last frame, in window pixels with the origin top-left.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition { get; internal set; }

    public bool MouseInside { get; internal set; }

    /// <summary>The left button as of this frame, after <see cref="MouseButtons"/>.</summary>
    public bool LeftDown { get; internal set; }

    public bool RightDown { get; internal set; }

    /// <summary>
    /// The buttons' presses and releases this frame, in order, each where it happened: a click that
    /// went down and up between two frames is here though <see cref="LeftDown"/> never saw it.
    /// </summary>
    public List<MouseButtonChange> MouseButtons { get; } = [];

    /// <summary>Wheel notches since the last frame; positive away from the user.</summary>
    public float WheelDelta { get; internal set; }

    /// <summary>Escape went down this frame: the back key.</summary>
    public bool BackPressed { get; internal set; }

    public List<TouchPoint> Touches { get; } = [];

    /// <summary>Characters typed this frame.</summary>
    public List<char> TypedText { get; } = [];

    /// <summary>Keys held as of this frame.</summary>
    public HashSet<Microsoft.Xna.Framework.Input.Keys> KeysDown { get; } = [];

    /// <summary>Keys that went down this frame.</summary>
    public List<Microsoft.Xna.Framework.Input.Keys> KeysPressed { get; } = [];

    internal void Clear()
    {
        WheelDelta = 0f;
        BackPressed = false;
        Touches.Clear();
        MouseButtons.Clear();
        TypedText.Clear();
        KeysPressed.Clear();
    }
}
