using Brindlemoor.Engine;

namespace Brindlemoor.Services.Adverts;

/// <summary>
/// One advert request. Whatever the kit reports, the caller sees: the shown callback at most once,
/// the reward at most once and only before the end, and exactly one final callback (closed, or
/// unavailable when it failed before a reward).
/// </summary>
public sealed class RewardedAdSession
{
    private Action? _reward;
    private Action? _closed;
    private Action? _unavailable;
    private Action? _finished;
    private Action? _shown;
    private bool _rewarded;

    public RewardedAdSession(Action? reward, Action? closed, Action? unavailable, Action? finished, Action? shown)
    {
        _reward = reward;
        _closed = closed;
        _unavailable = unavailable;
        _finished = finished;
        _shown = shown;
    }

    public bool IsTerminal { get; private set; }

    public bool HasShown { get; private set; }

    public bool IsRewarded => _rewarded;

    public void Show()
    {
        if (IsTerminal || HasShown)
        {
            return;
        }

        HasShown = true;
        var shown = _shown;
        _shown = null;
        shown?.Invoke();
    }

    public void VerifyReward(bool verified)
    {
        if (IsTerminal || _rewarded || !verified)
        {
            return;
        }

        _rewarded = true;
        var reward = _reward;
        _reward = null;
        try
        {
            reward?.Invoke();
        }
#pragma warning disable CA1031 // A grant that raises (its save failed) must not keep the advert open.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            // Left to the kit, the error would end its playback before the close: the popup would
            // stay on its playing state, and no advert could start until the session was reset.
            Log.Error(RewardFailedLog + ex.GetType().Name + ": " + ex.Message);
            Close();
        }
    }

    public const string RewardFailedLog = "[TapADN] The advert's reward failed; the advert session is closed: ";

    public void Close() => Complete(false);

    public void Fail() => Complete(true);

    public void Complete(bool failed)
    {
        if (IsTerminal)
        {
            return;
        }

        IsTerminal = true;
        var final = failed && !_rewarded ? _unavailable : _closed;
        var finished = _finished;
        _reward = _closed = _unavailable = _finished = _shown = null;

        // The manager is released first, so the final callback may already ask for the next advert.
        try
        {
            finished?.Invoke();
        }
        finally
        {
            final?.Invoke();
        }
    }
}
