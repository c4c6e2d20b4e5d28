/*
 * Plays a rewarded-video advert network in memory, with timers in place of a real video.
 * Initialize and LoadRewardVideoAd answer later through their callbacks, and a successful load
 * hands out a SimulatedRewardVideo whose listener then hears of the show, the reward and the
 * close. The kit and its videos share ShownVideo: a video puts itself there in Show and takes
 * itself off when it closes or is destroyed. There is no lock, so the continuations must come back
 * on the caller's context to keep this state on one thread.
 */
namespace Brindlemoor.Services.Platform.Simulation;

/// <summary>
/// The desktop's advert kit: a "video" that is only a countdown, filled, refused or timed out as the
/// <see cref="PlatformSimulator"/> says. Its reports continue on the caller's context (the main thread).
/// </summary>
public sealed class SimulatedAdvertKit : IAdvertKit, IAdLoader
{
    private readonly PlatformSimulator _simulator;
    private readonly TimeProvider _clock;

    public SimulatedAdvertKit(PlatformSimulator simulator, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(simulator);
        ArgumentNullException.ThrowIfNull(clock);
        _simulator = simulator;
        _clock = clock;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The video on screen, for the countdown overlay; null when none is shown.</summary>
    public SimulatedRewardVideo? ShownVideo { get; internal set; }

    public void Initialize(AdKitConfig config, Action success, Action<AdKitError?> failure)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(failure);
        // Neither callback runs and IsInitialized stays as it was, so the caller needs a timeout
        // of its own.
        if (_simulator.AdInitializationNeverAnswers)
        {
            return;
        }

        // The answer is queued, so neither callback runs inside this call. FailAdInitialization is
        // read only when the queued action runs.
        _ = Answer(() =>
        {
            if (_simulator.FailAdInitialization)
            {
                failure(new AdKitError("init_refused"));
                return;
            }

            IsInitialized = true;
            success();
        });
    }

    /// <summary>
    /// The kit is its own loader and keeps no state per request, so repeated calls return the same
    /// object.
    /// </summary>
    public IAdLoader CreateAdNative() => this;

    public void LoadRewardVideoAd(RewardAdRequest request, Action<IRewardVideoAd> loaded, Action<AdKitError?> failed)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        ArgumentNullException.ThrowIfNull(failed);
        // Read once per request: changing the knob while a load is waiting affects the next
        // request, not this one.
        var fill = _simulator.AdFill;
        if (fill == SimulatedAdFill.NeverLoads)
        {
            return;
        }

        _ = LoadAsync(fill, loaded, failed);
    }

    private async Task LoadAsync(SimulatedAdFill fill, Action<IRewardVideoAd> loaded, Action<AdKitError?> failed)
    {
        await Task.Delay(_simulator.AdLoadDelay, _clock);
        if (fill == SimulatedAdFill.NoFill)
        {
            failed(new AdKitError("no_fill"));
            return;
        }

        // InvalidAd and ShowRejected both arrive as successful loads and fail later. InvalidAd
        // gives IsValid false while Show would still accept it; ShowRejected gives IsValid true
        // but Show returns false.
        loaded(new SimulatedRewardVideo(this, _simulator, _clock, valid: fill != SimulatedAdFill.InvalidAd, acceptsShow: fill != SimulatedAdFill.ShowRejected));
    }

    private static async Task Answer(Action action)
    {
        await Task.Yield();
        action();
    }
}

/// <summary>A simulated rewarded video: shown, counted down, then rewarded and closed as the simulator says.</summary>
public sealed class SimulatedRewardVideo : IRewardVideoAd
{
    private readonly SimulatedAdvertKit _kit;
    private readonly PlatformSimulator _simulator;
    private readonly TimeProvider _clock;
    private readonly bool _acceptsShow;
    private IRewardAdInteractionListener? _listener;
    private DateTimeOffset _endsAt;
    /// <summary>
    /// Set once, by Finish, so OnAdClose is sent at most once whether the timer or the player
    /// closes the video first.
    /// </summary>
    private bool _closed;

    internal SimulatedRewardVideo(SimulatedAdvertKit kit, PlatformSimulator simulator, TimeProvider clock, bool valid, bool acceptsShow)
    {
        _kit = kit;
        _simulator = simulator;
        _clock = clock;
        IsValid = valid;
        _acceptsShow = acceptsShow;
    }

    public bool IsValid { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Seconds left on the countdown overlay.</summary>
    public double RemainingSeconds => Math.Max(0, (_endsAt - _clock.GetUtcNow()).TotalSeconds);

    public void SetInteractionListener(IRewardAdInteractionListener? listener) => _listener = listener;

    public bool Show()
    {
        if (!_acceptsShow || IsDestroyed)
        {
            return false;
        }

        // Fixes the countdown's end on the injected clock. With the default 5 seconds,
        // RemainingSeconds is 3 after 2 seconds and stays at 0 once the time has passed.
        _endsAt = _clock.GetUtcNow() + _simulator.AdDuration;
        _kit.ShownVideo = this;
        _ = PlayAsync(_simulator.AdEnding);
        return true;
    }

    /// <summary>The overlay's close button: closes without a reward unless the countdown has run out.</summary>
    public void CloseByPlayer()
    {
        // A close with 3 seconds left skips the reward. Once the countdown is at 0, the reward is
        // reported ahead of the close that Finish sends.
        if (RemainingSeconds <= 0 && _simulator.AdRewardVerified)
        {
            _listener?.OnRewardVerify(new RewardVerification(true));
        }

        Finish();
    }

    /// <summary>
    /// Takes the video down without OnAdClose. A PlayAsync still waiting sees IsDestroyed after its
    /// delay and reports nothing more.
    /// </summary>
    public void Destroy()
    {
        IsDestroyed = true;
        IsValid = false;
        if (ReferenceEquals(_kit.ShownVideo, this))
        {
            _kit.ShownVideo = null;
        }
    }

    private async Task PlayAsync(SimulatedAdEnding ending)
    {
        await Task.Yield();
        _listener?.OnAdShow();
        // CloseEarly stops half-way: a 5-second video closes after 2.5 seconds, with 2.5 still on
        // the countdown.
        var watched = ending == SimulatedAdEnding.CloseEarly ? _simulator.AdDuration / 2 : _simulator.AdDuration;
        await Task.Delay(watched, _clock);
        // The player may have closed the video, or its owner destroyed it, during the delay; the
        // timer then has nothing left to report.
        if (_closed || IsDestroyed)
        {
            return;
        }

        // NeverClose also earns its report here. An unverified reward is still reported, carrying
        // false.
        if (ending != SimulatedAdEnding.CloseEarly)
        {
            _listener?.OnRewardVerify(new RewardVerification(_simulator.AdRewardVerified));
        }

        if (ending != SimulatedAdEnding.NeverClose)
        {
            Finish();
        }
    }

    private void Finish()
    {
        if (_closed)
        {
            return;
        }

        // The flag and ShownVideo are settled before the listener is told, so a listener that
        // shows another video from OnAdClose does not have it taken off the screen.
        _closed = true;
        if (ReferenceEquals(_kit.ShownVideo, this))
        {
            _kit.ShownVideo = null;
        }

        _listener?.OnAdClose();
    }
}
