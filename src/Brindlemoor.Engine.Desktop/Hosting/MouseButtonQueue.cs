using System.Numerics;

namespace Brindlemoor.Engine.Desktop.Hosting;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>A mouse button went down or up, where the pointer was then (window pixels, origin top-left).</summary>
public readonly record struct MouseButtonChange(MouseButton Button, bool Down, Vector2 Position);

/// <summary>
/// Every mouse button press and release reported by the window's events, handed to the frames in
/// order. Polling the buttons once a frame misses a click whose press and release both fall between
/// two polls (a touchpad tap, a quick click); the events never do. A frame shows at most a press
/// followed by its release for each button (the engine latches one of each per frame), so the rest
/// of a burst waits for the next frames: two clicks in one frame become two clicks a frame apart.
/// </summary>
internal sealed class MouseButtonQueue
{
    private const int Buttons = 3;

    /// <summary>Frames the polled state must say "up" before a release the events never brought is assumed.</summary>
    private const int LostReleaseFrames = 2;

    private readonly Lock _gate = new();
    private readonly List<MouseButtonChange> _pending = [];
    private readonly bool[] _down = new bool[Buttons];
    private readonly bool[] _polledWas = new bool[Buttons];
    private readonly int[] _polledUpFor = new int[Buttons];
    private readonly bool[] _startedDown = new bool[Buttons];
    private readonly int[] _taken = new int[Buttons];

    /// <summary>True once the window's events feed <see cref="Add"/>; until then the polled state is all there is.</summary>
    public bool FromEvents { get; set; }

    /// <summary>A press or release, as the window reported it; any thread.</summary>
    public void Add(MouseButtonChange change)
    {
        lock (_gate)
        {
            _pending.Add(change);
        }
    }

    /// <summary>
    /// Moves into <paramref name="frame"/> the changes this frame can show, in order, and sets its
    /// buttons' state to what they leave. <paramref name="polled"/> is the buttons' state read now:
    /// without events it is the only source; with them it only lets go of a button whose release
    /// never came (let go over another window that held the mouse).
    /// </summary>
    public void TakeFrame(InputFrame frame, ReadOnlySpan<bool> polled)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (_gate)
        {
            if (!FromEvents)
            {
                for (var b = 0; b < Buttons; b++)
                {
                    if (polled[b] != _polledWas[b])
                    {
                        _pending.Add(new MouseButtonChange((MouseButton)b, polled[b], frame.MousePosition));
                    }
                }
            }
            else
            {
                NoticeLostReleases(frame.MousePosition, polled);
            }

            polled.CopyTo(_polledWas);
            Array.Copy(_down, _startedDown, Buttons);
            Array.Clear(_taken);
            var used = 0;
            for (; used < _pending.Count; used++)
            {
                var change = _pending[used];
                var b = (int)change.Button;
                if (change.Down == _down[b])
                {
                    // Already so: nothing to show.
                    continue;
                }

                // From up a frame can show a press and its release; from down only the release.
                if (_taken[b] >= (_startedDown[b] ? 1 : 2))
                {
                    break;
                }

                _taken[b]++;
                _down[b] = change.Down;
                frame.MouseButtons.Add(change);
            }

            _pending.RemoveRange(0, used);
        }

        frame.LeftDown = _down[(int)MouseButton.Left];
        frame.RightDown = _down[(int)MouseButton.Right];
    }

    private void NoticeLostReleases(Vector2 position, ReadOnlySpan<bool> polled)
    {
        for (var b = 0; b < Buttons; b++)
        {
            _polledUpFor[b] = polled[b] ? 0 : _polledUpFor[b] + 1;
            if (!_down[b] || _polledUpFor[b] < LostReleaseFrames || Pending((MouseButton)b))
            {
                continue;
            }

            _pending.Add(new MouseButtonChange((MouseButton)b, false, position));
        }
    }

    private bool Pending(MouseButton button)
    {
        foreach (var change in _pending)
        {
            if (change.Button == button)
            {
                return true;
            }
        }

        return false;
    }
}
