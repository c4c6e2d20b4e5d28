/*
 * Runs TapAdnSdkManager against a fake advert kit and checks which callbacks a request gets, in
 * which order, and what is logged. The constructor sets up a world and an initialised manager;
 * Request starts a request, whose callbacks write to _calls. The fake kit only stores the
 * manager's load callbacks, so a test decides when to load or fail by calling them, and then plays
 * the advert through its listener. Time passes only through frames, which makes the time-outs
 * exact to test.
 */
using Brindlemoor.Engine;
using Brindlemoor.Services.Adverts;
using Brindlemoor.Services.Platform;

namespace Brindlemoor.Services.Tests.Adverts;

public sealed class TapAdnSdkManagerTests : IDisposable
{
    /// <summary>
    /// The space id of 9 is checked again by the fake kit on each load.
    /// </summary>
    private static readonly TapAdnConfiguration Valid = new() { MediaId = 7, MediaName = "Brindlemoor", MediaKey = "key", RewardedSpaceId = 9 };

    private readonly LogCapture _log = Log.Capture();
    private readonly World _world = World.CreateForTests();
    private readonly Kit _kit = new();
    private readonly List<string> _calls = [];
    private TapAdnConfiguration? _configuration = Valid;
    private readonly TapAdnSdkManager _manager;

    public TapAdnSdkManagerTests()
    {
        _manager = new GameObject(TapAdnSdkManager.ObjectName).AddComponent<TapAdnSdkManager>();
        _manager.Use(_kit, () => _configuration);
        _world.RunFrame(0.016);
        // The fake kit answers inside this call, so tests start with an initialised manager and a
        // request goes straight to loading.
        _manager.Initialize();
    }

    public void Dispose()
    {
        // The log capture outlives the world, so whatever is logged while the world is torn down
        // still goes to it.
        _world.Dispose();
        _log.Dispose();
    }

    private bool Request() => _manager.TryShow(() => _calls.Add("reward"), () => _calls.Add("closed"), () => _calls.Add("unavailable"), () => _calls.Add("shown"));

    /// <summary>
    /// Steps the world by 0.1 seconds. Rounding can add a step: ten additions of 0.1 stay just
    /// below 1, so Frames(1) runs eleven. Tests therefore keep well clear of the exact limits.
    /// </summary>
    private void Frames(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.1)
        {
            _world.RunFrame(0.1);
        }
    }

    /// <summary>
    /// Needs a request that has reached the kit, since Loaded is null before that. The manager
    /// attaches its listener and shows the advert within this call, so Listener can be used as soon
    /// as it returns.
    /// </summary>
    private Ad LoadAd()
    {
        var ad = new Ad();
        _kit.Loaded!(ad);
        return ad;
    }

    [Theory]
    [InlineData("show reward close", "shown reward closed")]
    [InlineData("show close", "shown closed")]
    [InlineData("show reward reward close close", "shown reward closed")]
    [InlineData("show unverified close", "shown closed")]
    [InlineData("show close reward", "shown closed")]
    [InlineData("click show show reward close", "shown reward closed")]
    public void A_kit_sequence_gives_one_reward_at_most_before_exactly_one_final_callback(string events, string expected)
    {
        Assert.True(Request());
        var ad = LoadAd();
        // Repeated reports count once, a click gives no callback, an unverified reward gives none,
        // and a reward after the close is ignored. For "show reward reward close close" the calls
        // are therefore shown, reward, closed.
        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "show": ad.Listener!.OnAdShow(); break;
                case "click": ad.Listener!.OnAdClick(); break;
                case "close": ad.Listener?.OnAdClose(); break;
                case "reward": ad.Listener?.OnRewardVerify(new RewardVerification(true)); break;
                case "unverified": ad.Listener!.OnRewardVerify(new RewardVerification(false)); break;
            }
        }

        Assert.Equal(expected.Split(' '), _calls);
        Assert.True(ad.Destroyed);
        Assert.False(_manager.HasActiveSession);
    }

    [Fact]
    public void A_reward_reported_before_the_kit_refuses_the_show_still_ends_with_the_closed_callback()
    {
        Assert.True(Request());
        // The reward arrives from inside Show, before it returns false. Once a reward is given,
        // the final callback is "closed" instead of "unavailable", though the refusal is still
        // logged.
        var ad = new Ad { OnShow = a => a.Listener!.OnRewardVerify(new RewardVerification(true)), Accepts = false };
        _kit.Loaded!(ad);

        Assert.Equal(["reward", "closed"], _calls);
        Assert.True(_log.Contains("[TapADN] Rewarded ad failed: show_rejected"));
    }

    [Theory]
    [InlineData("rejected", "show_rejected")]
    [InlineData("invalid", "invalid_ad")]
    [InlineData("throws", "show_exception:InvalidOperationException")]
    public void A_loaded_advert_that_cannot_be_shown_ends_unavailable_with_its_reason(string kind, string reason)
    {
        Assert.True(Request());
        // An exception from Show does not escape to the kit; its type name becomes part of the
        // logged reason.
        _kit.Loaded!(new Ad { Accepts = kind != "rejected", IsValid = kind != "invalid", OnShow = kind == "throws" ? _ => throw new InvalidOperationException() : null });

        Assert.Equal(["unavailable"], _calls);
        Assert.True(_log.Contains("[TapADN] Rewarded ad failed: " + reason));
    }

    /// <summary>
    /// A kit error without a code is logged as load_failed.
    /// </summary>
    [Theory]
    [InlineData("no_fill", "no_fill")]
    [InlineData(null, "load_failed")]
    public void A_failed_load_ends_unavailable_with_the_kit_code(string? code, string reason)
    {
        Assert.True(Request());
        _kit.Failed!(new AdKitError(code));

        Assert.Equal(["unavailable"], _calls);
        Assert.True(_log.Contains("[TapADN] Rewarded ad failed: " + reason));
    }

    [Fact]
    public void A_second_request_while_one_runs_is_refused_at_once_and_leaves_the_first_alone()
    {
        Assert.True(Request());
        var ad = LoadAd();

        // The refused request gets its own list, so a callback sent to the wrong request would
        // show up. It is answered within the call, and the missing shown callback is accepted.
        var second = new List<string>();
        Assert.False(_manager.TryShow(() => second.Add("reward"), () => second.Add("closed"), () => second.Add("unavailable"), null));
        Assert.Equal(["unavailable"], second);

        ad.Listener!.OnAdShow();
        ad.Listener.OnAdClose();
        Assert.Equal(["shown", "closed"], _calls);
    }

    [Fact]
    public void A_load_past_thirty_seconds_times_out_and_the_late_advert_is_destroyed()
    {
        Assert.True(Request());
        // Nothing may happen at 29.5 seconds; the next second passes the limit of 30.
        Frames(29.5);
        Assert.Empty(_calls);
        Frames(1);
        Assert.Equal(["unavailable"], _calls);
        Assert.True(_log.Contains("[TapADN] Rewarded ad failed: load_timeout"));

        // The kit still holds the load callback of the ended request. An advert arriving through
        // it has no session left, so it is destroyed without being shown.
        var late = LoadAd();
        Assert.True(late.Destroyed);
        Assert.Equal(0, late.Shows);
    }

    [Fact]
    public void A_loaded_advert_that_never_reports_shown_times_out_after_fifteen_seconds()
    {
        Assert.True(Request());
        var ad = LoadAd();
        // The limit of 15 seconds runs while the advert has been asked to show but has not
        // reported it.
        Frames(15.5);

        Assert.Equal(["unavailable"], _calls);
        Assert.True(_log.Contains("[TapADN] Rewarded ad failed: show_timeout"));
        Assert.True(ad.Destroyed);
    }

    [Fact]
    public void Going_to_the_background_while_loading_ends_the_request()
    {
        Assert.True(Request());
        _world.SendApplicationPause(true);

        Assert.Equal(["unavailable"], _calls);
        Assert.True(_log.Contains("[TapADN] Rewarded ad failed: background_load"));
        // No resume has been sent yet, and a new request is refused.
        Assert.False(Request());
    }

    [Fact]
    public void Back_from_a_shown_advert_without_its_close_report_the_session_closes_after_the_grace()
    {
        Assert.True(Request());
        var ad = LoadAd();
        ad.Listener!.OnAdShow();
        ad.Listener.OnRewardVerify(new RewardVerification(true));
        _world.SendApplicationPause(true);
        // A minute in the background must not end a session whose advert is showing; the grace
        // starts to count only on return.
        Frames(60);
        Assert.Equal(["shown", "reward"], _calls);

        _world.SendApplicationPause(false);
        // The session is still open 2.5 seconds after the return and closed about a second later,
        // so the grace lies between. The reward given earlier is not repeated.
        Frames(2.5);
        Assert.Equal(["shown", "reward"], _calls);
        Frames(1);

        Assert.Equal(["shown", "reward", "closed"], _calls);
        Assert.True(_log.Contains(TapAdnSdkManager.MissingReleaseLog));
    }

    [Fact]
    public void An_invalid_configuration_warns_once_and_answers_every_request_unavailable()
    {
        using var world = World.CreateForTests();
        var manager = new GameObject(TapAdnSdkManager.ObjectName).AddComponent<TapAdnSdkManager>();
        // A key of only a space counts as missing. The other settings are valid, so the key alone
        // makes the configuration invalid.
        manager.Use(_kit, () => new TapAdnConfiguration { MediaId = 7, MediaName = "Brindlemoor", MediaKey = " ", RewardedSpaceId = 9 });
        var unavailable = 0;

        Assert.False(manager.TryShow(null, null, () => unavailable++, null));
        Assert.False(manager.TryShow(null, null, () => unavailable++, null));

        Assert.Equal(2, unavailable);
        // Both requests were answered, but the warning is written for the first one only.
        Assert.Equal(1, _log.Count(TapAdnSdkManager.ConfigurationWarning));
    }

    [Fact]
    public void An_initialisation_answer_after_its_time_out_is_ignored_and_a_new_attempt_waits_ten_seconds()
    {
        using var world = World.CreateForTests();
        var kit = new Kit { AnswersAtOnce = false };
        var manager = new GameObject(TapAdnSdkManager.ObjectName).AddComponent<TapAdnSdkManager>();
        manager.Use(kit, () => Valid);
        manager.Initialize();
        // Kept aside because the second initialisation replaces kit.Success, and this test needs
        // to call the outdated one.
        var timedOut = kit.Success!;
        // 205 steps make 20.5 seconds without an answer, enough for the initialisation to time
        // out.
        for (var i = 0; i < 205; i++)
        {
            world.RunFrame(0.1);
        }

        Assert.True(_log.Contains("[TapADN] Initialization failed: timeout"));
        timedOut();
        Assert.False(manager.IsInitialized);

        // Too early after the time-out, so the call does not reach the kit and the count stays at
        // 1.
        manager.Initialize();
        Assert.Equal(1, kit.Initializations);
        // Another 10.1 seconds pass, which takes the wait beyond ten seconds.
        for (var i = 0; i < 101; i++)
        {
            world.RunFrame(0.1);
        }

        manager.Initialize();
        Assert.Equal(2, kit.Initializations);
        kit.Success!();
        Assert.True(manager.IsInitialized);
    }

    [Fact]
    public void A_kit_that_does_not_confirm_its_initialisation_is_retried_later()
    {
        using var world = World.CreateForTests();
        var kit = new Kit { ReportsInitialized = false };
        var manager = new GameObject(TapAdnSdkManager.ObjectName).AddComponent<TapAdnSdkManager>();
        manager.Use(kit, () => Valid);

        // Initialize was not called before, so the request starts it. The kit reports success but
        // its IsInitialized stays false, and the manager trusts the latter. Callbacks may all be
        // null.
        Assert.False(manager.TryShow(null, null, null, null));

        Assert.True(_log.Contains("[TapADN] Initialization failed: SDK did not confirm initialization"));
    }

    [Fact]
    public void Destroying_the_manager_ends_a_running_request()
    {
        Assert.True(Request());
        // No frame runs afterwards: the request must get its final callback during the destroy
        // itself.
        GameObject.DestroyImmediate(_manager.GameObject);

        Assert.Equal(["unavailable"], _calls);
    }

    /// <summary>
    /// Plays both the kit and its loader, so one object holds everything a test needs to trigger.
    /// </summary>
    private sealed class Kit : IAdvertKit, IAdLoader
    {
        public bool AnswersAtOnce { get; init; } = true;

        public bool ReportsInitialized { get; init; } = true;

        public int Initializations { get; private set; }

        public Action? Success { get; private set; }

        public Action<IRewardVideoAd>? Loaded { get; private set; }

        public Action<AdKitError?>? Failed { get; private set; }

        /// <summary>
        /// Depends only on the setting, not on whether Initialize has run.
        /// </summary>
        public bool IsInitialized => ReportsInitialized;

        public void Initialize(AdKitConfig config, Action success, Action<AdKitError?> failure)
        {
            Initializations++;
            // Stored before it is called, so a test can also answer later or a second time. The
            // failure callback is not kept.
            Success = success;
            if (AnswersAtOnce)
            {
                success();
            }
        }

        public IAdLoader CreateAdNative() => this;

        public void LoadRewardVideoAd(RewardAdRequest request, Action<IRewardVideoAd> loaded, Action<AdKitError?> failed)
        {
            Assert.Equal(9, request.SpaceId);
            // Each load replaces the callbacks of the one before.
            Loaded = loaded;
            Failed = failed;
        }
    }

    /// <summary>
    /// An advert whose behaviour is set up front: IsValid and Accepts steer the manager's checks,
    /// and Shows and Destroyed record what it did.
    /// </summary>
    private sealed class Ad : IRewardVideoAd
    {
        public bool IsValid { get; set; } = true;

        public bool Accepts { get; init; } = true;

        /// <summary>
        /// Runs inside Show, so a test can send reports or throw before the manager learns the
        /// result.
        /// </summary>
        public Action<Ad>? OnShow { get; init; }

        public IRewardAdInteractionListener? Listener { get; private set; }

        public int Shows { get; private set; }

        public bool Destroyed { get; private set; }

        /// <summary>
        /// Null does not clear the listener. A test can thus still send reports after the manager
        /// has detached, as a late kit would.
        /// </summary>
        public void SetInteractionListener(IRewardAdInteractionListener? listener) => Listener = listener ?? Listener;

        public bool Show()
        {
            // Counted before the hook runs, so a show that throws is counted too.
            Shows++;
            OnShow?.Invoke(this);
            return Accepts;
        }

        public void Destroy() => Destroyed = true;
    }
}
