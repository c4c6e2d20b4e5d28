using Brindlemoor.Engine;
using Brindlemoor.Services.Platform;

namespace Brindlemoor.Services.Adverts;

/// <summary>
/// Initialises the advert kit and runs one rewarded advert at a time with its time-outs. Lives on an
/// object kept across scene loads; its clock is the world's real time since start-up, so the
/// time-outs run on while the game's time scale is 0.
/// </summary>
public sealed class TapAdnSdkManager : Behaviour
{
    public const string ObjectName = "TapAdnSdkManager";
    public const double LoadTimeoutSeconds = 30;
    public const double ShowTimeoutSeconds = 15;
    public const double ResumeGraceSeconds = 3;
    public const double InitializationTimeoutSeconds = 20;
    public const double InitializationBackoffSeconds = 10;

    public const string ConfigurationWarning = "[TapADN] Fill MediaId, MediaName, MediaKey and RewardedSpaceId in the platform settings file.";
    public const string MissingReleaseLog = "[TapADN] Returned to game without ad close callback; releasing session.";

    private static TapAdnSdkManager? _instance;

    private IAdvertKit? _kit;
    private Func<TapAdnConfiguration?> _loadConfiguration = static () => null;
    private TapAdnConfiguration? _configuration;
    private IAdLoader? _adNative;
    private RewardedAdSession? _activeSession;
    private IRewardVideoAd? _activeAd;
    private double _requestDeadline;
    private double _resumeDeadline;
    private double _initializationDeadline;
    private double _retryAfter;
    private bool _initializing;
    private bool _paused;
    private bool _configurationWarningLogged;
    private int _initializationAttempt;

    /// <summary>The kit and the configuration source every manager created by <see cref="GetOrCreate"/> uses.</summary>
    public static IAdvertKit? DefaultKit { get; set; }

    public static Func<TapAdnConfiguration?>? DefaultConfiguration { get; set; }

    public static TapAdnSdkManager? Instance => _instance is { GameObject.IsDestroyed: false } ? _instance : null;

    public bool IsInitialized => _adNative != null;

    public bool HasActiveSession => _activeSession != null;

    private double Now => GameObject.World.Time.RealtimeSinceStartup;

    /// <summary>Once the app has started and its first scene loaded.</summary>
    public static void Bootstrap() => GetOrCreate().Initialize();

    /// <summary>The process's manager, created and kept across scene loads when there is none.</summary>
    public static TapAdnSdkManager GetOrCreate()
    {
        if (Instance is { } existing)
        {
            return existing;
        }

        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        var manager = go.AddComponent<TapAdnSdkManager>();
        manager.Use(DefaultKit, DefaultConfiguration);
        _instance = manager;
        return manager;
    }

    /// <summary>Sets the kit and where the configuration comes from; a manager without a kit answers every request unavailable.</summary>
    public void Use(IAdvertKit? kit, Func<TapAdnConfiguration?>? configuration)
    {
        _kit = kit;
        _loadConfiguration = configuration ?? (static () => null);
    }

    public static bool ShowRewardedVideo(Action? reward, Action? closed, Action? unavailable, Action? shown) =>
        GetOrCreate().TryShow(reward, closed, unavailable, shown);

    public void Initialize()
    {
        if (_paused || _initializing || _adNative != null || Now < _retryAfter)
        {
            return;
        }

        _configuration = _loadConfiguration();
        if (_kit == null || _configuration is not { IsValid: true })
        {
            if (!_configurationWarningLogged)
            {
                _configurationWarningLogged = true;
                Log.Warning(ConfigurationWarning);
            }

            return;
        }

        var attempt = ++_initializationAttempt;
        _initializing = true;
        _initializationDeadline = Now + InitializationTimeoutSeconds;
        try
        {
            var config = new AdKitConfig(
                _configuration.MediaId,
                _configuration.MediaName,
                _configuration.MediaKey,
                DebugBuild && _configuration.EnableDebugLogs,
                _configuration.ShakeEnabled);
            var kit = _kit;
            kit.Initialize(
                config,
                () => OnInitialized(kit, attempt),
                error => InitializationFailed(attempt, string.IsNullOrEmpty(error?.Code) ? "unknown" : error.Code));
        }
#pragma warning disable CA1031 // A kit that throws at start-up is retried after the back-off like one that reports failure.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            InitializationFailed(attempt, ex.GetType().Name);
        }
    }

    private void OnInitialized(IAdvertKit kit, int attempt)
    {
        if (GameObject.IsDestroyed || attempt != _initializationAttempt)
        {
            return;
        }

        if (!kit.IsInitialized)
        {
            InitializationFailed(attempt, "SDK did not confirm initialization");
            return;
        }

        _initializing = false;
        _adNative = kit.CreateAdNative();
        Log.Info("[TapADN] Mediation initialized.");
    }

    internal void InitializationFailed(int attempt, string code)
    {
        if (GameObject.IsDestroyed || attempt != _initializationAttempt)
        {
            return;
        }

        _initializing = false;
        _retryAfter = Now + InitializationBackoffSeconds;
        Log.Warning("[TapADN] Initialization failed: " + code);
    }

    /// <summary>
    /// Starts one advert. False: none was started and <paramref name="unavailable"/> has already run.
    /// True: exactly one of <paramref name="closed"/> and <paramref name="unavailable"/> runs later.
    /// </summary>
    public bool TryShow(Action? reward, Action? closed, Action? unavailable, Action? shown)
    {
        Initialize();
        if (_paused || _adNative == null || _activeSession != null)
        {
            unavailable?.Invoke();
            return false;
        }

        RewardedAdSession? session = null;
        session = new RewardedAdSession(reward, closed, unavailable, () => ReleaseSession(session!), shown);
        _activeSession = session;
        _requestDeadline = Now + LoadTimeoutSeconds;
        try
        {
            var request = new RewardAdRequest(_configuration!.RewardedSpaceId);
            Log.Info("[TapADN] Loading rewarded ad.");
            _adNative.LoadRewardVideoAd(
                request,
                ad => ShowLoadedAd(session, ad),
                error => FailRequest(session, string.IsNullOrEmpty(error?.Code) ? "load_failed" : error.Code));
            return !session.IsTerminal;
        }
#pragma warning disable CA1031 // The caller is told through its unavailable callback, as the contract promises.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Warning("[TapADN] Rewarded request failed: " + ex.GetType().Name);
            session.Fail();
            return false;
        }
    }

    private void ReleaseSession(RewardedAdSession session)
    {
        if (!ReferenceEquals(_activeSession, session))
        {
            return;
        }

        var ad = _activeAd;
        _activeSession = null;
        _activeAd = null;
        _resumeDeadline = 0;
        DestroyAd(ad);
    }

    internal void ShowLoadedAd(RewardedAdSession session, IRewardVideoAd? ad)
    {
        if (GameObject.IsDestroyed || session.IsTerminal || !ReferenceEquals(_activeSession, session))
        {
            DestroyAd(ad);
            return;
        }

        if (_activeAd != null)
        {
            // A repeated report of the same advert changes nothing; a second advert is not ours.
            if (!ReferenceEquals(_activeAd, ad))
            {
                DestroyAd(ad);
            }

            return;
        }

        if (_paused || Now >= _requestDeadline)
        {
            DestroyAd(ad);
            FailRequest(session, _paused ? "background_load" : "load_timeout");
            return;
        }

        _activeAd = ad;
        _requestDeadline = Now + ShowTimeoutSeconds;
        try
        {
            if (ad is not { IsValid: true })
            {
                FailRequest(session, "invalid_ad");
                return;
            }

            ad.SetInteractionListener(new RewardListener(session));
            if (!ad.Show())
            {
                FailRequest(session, "show_rejected");
            }
        }
#pragma warning disable CA1031 // A kit that throws while showing ends the request like any failure.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            FailRequest(session, "show_exception:" + ex.GetType().Name);
        }
    }

    internal static void FailRequest(RewardedAdSession session, string code)
    {
        if (session.IsTerminal)
        {
            return;
        }

        Log.Warning("[TapADN] Rewarded ad failed: " + code);
        session.Fail();
    }

    protected override void Update()
    {
        if (_initializing && Now >= _initializationDeadline)
        {
            InitializationFailed(_initializationAttempt, "timeout");
            _initializationAttempt++;
        }

        var session = _activeSession;
        if (_paused || session == null)
        {
            return;
        }

        if (!session.HasShown && Now >= _requestDeadline)
        {
            FailRequest(session, _activeAd != null ? "show_timeout" : "load_timeout");
        }
        else if (session.HasShown && _resumeDeadline > 0 && Now >= _resumeDeadline)
        {
            Log.Warning(MissingReleaseLog);
            session.Close();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        var wasPaused = _paused;
        _paused = paused;
        var session = _activeSession;
        if (session == null)
        {
            return;
        }

        if (paused)
        {
            _resumeDeadline = 0;
            if (_activeAd == null)
            {
                FailRequest(session, "background_load");
            }
        }
        else if (wasPaused)
        {
            _resumeDeadline = Now + ResumeGraceSeconds;
            if (!session.HasShown && _requestDeadline < _resumeDeadline)
            {
                _requestDeadline = _resumeDeadline;
            }
        }
    }

    protected override void OnDestroy()
    {
        _initializationAttempt++;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        _activeSession?.Fail();
    }

    internal static void DestroyAd(IRewardVideoAd? ad)
    {
        if (ad == null)
        {
            return;
        }

        try
        {
            ad.SetInteractionListener(null);
            ad.Destroy();
        }
#pragma warning disable CA1031 // Cleanup of a finished advert must not undo the callbacks already given.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Warning("[TapADN] Ad cleanup failed: " + ex.GetType().Name);
        }
    }

#if DEBUG
    private const bool DebugBuild = true;
#else
    private const bool DebugBuild = false;
#endif

    /// <summary>Turns one session's kit reports into the session's steps.</summary>
    public sealed class RewardListener(RewardedAdSession session) : IRewardAdInteractionListener
    {
        public void OnAdShow() => session.Show();

        public void OnAdClick()
        {
        }

        public void OnAdClose() => session.Close();

        public void OnRewardVerify(RewardVerification? verification) => session.VerifyReward(verification is { Verified: true });
    }
}
