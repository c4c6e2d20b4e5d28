using System.Globalization;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Offline;

namespace Brindlemoor.UI.Shell;

/// <summary>What the bootstrap drives each frame and around pause; the facade in the game, fakes in tests.</summary>
public interface IBootstrapGame
{
    void Tick(float deltaTime);

    /// <summary>The durable save: on disk when it returns.</summary>
    void Save();

    /// <summary>The periodic save: captured now, written by the background writer, so no frame waits on the disk.</summary>
    void SaveInBackground();

    OfflineSettlementResult? ConsumeLastSettlement();

    OfflineSettlementResult? ResumeSession();

    /// <summary>Why the last save could not be written; none once one was.</summary>
    SaveWriteProblem SaveProblem => SaveWriteProblem.None;
}

/// <summary>The part of the main view the bootstrap talks to.</summary>
public interface IBootstrapView
{
    event Action? OfflineSettlementConfirmed;

    bool IsOfflineSettlementSummaryVisible { get; }

    void Initialize(IBootstrapGame game);

    bool ShowOfflineSettlement(OfflineSettlementResult? result);

    /// <summary>Tells the player that progress is not being saved and why, or clears it (<see cref="SaveWriteProblem.None"/>).</summary>
    void ShowSaveProblem(SaveWriteProblem problem)
    {
    }

    /// <summary>
    /// The stopped screen after a failed load: its text, why when the disk is the reason
    /// (<see cref="SaveWriteProblem.None"/> otherwise), the kept save's name and a way to quit.
    /// </summary>
    void ShowLoadFailure(string savePath, SaveWriteProblem problem)
    {
    }

    /// <summary>Tells the player that a newer cloud save replaced the local progress, which is kept as a conflict copy.</summary>
    void ShowNewerCloudLoaded()
    {
    }
}

/// <summary>The engine and platform around the bootstrap: its object, scenes, screen, preferences and the cloud.</summary>
public interface IMainGameBootstrapHost
{
    bool CompliancePassed { get; }

    /// <summary>Empty for the guest save.</summary>
    string ActiveProfileKey { get; }

    /// <summary>The active profile's save file, kept as it is when its load fails.</summary>
    string SavePath => string.Empty;

    /// <summary>True once when the start-up cloud sync (in the login scene) put a newer cloud copy over the local progress.</summary>
    bool TakeNewerCloudLoaded() => false;

    bool KeepScreenAwake { get; }

    /// <summary>The component is enabled on an object active in the hierarchy.</summary>
    bool IsActiveAndEnabled { get; }

    void LoadLoginScene();

    /// <summary>Keeps the object across scene loads and listens for active-scene changes.</summary>
    void KeepAcrossSceneLoads();

    /// <summary>Portrait orientation and a 60 fps target.</summary>
    void ApplyDisplaySettings();

    /// <summary>Loads the saved game or starts a new one; raises when the save can't be read.</summary>
    IBootstrapGame LoadGame();

    IBootstrapView? FindView();

    void Disable();

    void DestroySelf();

    void SetSleepTimeout(int value);

    void RequestUpload(bool urgent);
}

/// <summary>
/// The gameplay scene's bootstrap without the engine: the compliance gate, loading, the save and
/// upload timers on scaled time, pause/resume/quit/logout and the offline settlement kept until the
/// player confirms it. The component forwards the engine's notifications here.
/// </summary>
public sealed class MainGameBootstrapModel
{
    public const float LocalSaveIntervalSeconds = 1.0f;
    public const float CloudUploadIntervalSeconds = 60.0f;
    public const string LoginSceneName = "LoginScene";

    public const string ComplianceBlockedLog = "[Compliance] Gameplay scene was blocked because compliance has not passed.";
    public const string LoadFailedLog = "存档加载失败，游戏已停止，未创建新进度。请保留存档并联系支持。";
    public const string MissingViewLog = "场景中的“Brindlemoor场景控制器”缺少 MainGameView，运行时不会再自动创建界面。";
    public const string SettlementOpenedLog = "[OfflineManager] Settlement popup opened after entering gameplay; the result will remain pending until the player confirms it.";
    public const string LogoutSaveFailedLog = "[MainGameBootstrap] The save on leaving the gameplay scene failed; the game ends anyway: ";
    public const string SettlementConfirmedLog = "[OfflineManager] Player confirmed the offline settlement summary.";
    public const string SaveProblemLog = "[MainGameBootstrap] Progress is not being saved; the periodic save keeps trying: ";
    public const string SaveProblemClearedLog = "[MainGameBootstrap] Saving works again.";

    private readonly IMainGameBootstrapHost _host;
    private IBootstrapGame? _game;
    private IBootstrapView? _view;
    private float _localSaveTimer;
    private float _cloudUploadTimer;
    private bool _applicationSuspended;
    private bool _screenPaused;
    private bool _screenFocused = true;
    private OfflineSettlementResult? _pendingOfflineSettlement;
    private bool _offlineSettlementPresentationRequested;
    private bool _isActiveBootstrap;
    private SaveWriteProblem _reportedSaveProblem;

    public MainGameBootstrapModel(IMainGameBootstrapHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
    }

    public IBootstrapGame? Game => _game;

    public IBootstrapView? View => _view;

    public float LocalSaveTimer => _localSaveTimer;

    public float CloudUploadTimer => _cloudUploadTimer;

    public bool ApplicationSuspended => _applicationSuspended;

    public OfflineSettlementResult? PendingOfflineSettlement => _pendingOfflineSettlement;

    /// <summary>Running: the game loaded and the view was found.</summary>
    public bool IsRunning => _game is not null && _view is not null;

    /// <summary>Only the active bootstrap touches the screen-sleep setting.</summary>
    public bool IsActiveBootstrap
    {
        get => _isActiveBootstrap;
        set => _isActiveBootstrap = value;
    }

    public void Start()
    {
        if (!_host.CompliancePassed)
        {
            Log.Error(ComplianceBlockedLog);
            _host.Disable();
            _host.LoadLoginScene();
            return;
        }

        _host.KeepAcrossSceneLoads();
        _host.ApplyDisplaySettings();

        IBootstrapGame game;
        try
        {
            game = _host.LoadGame();
        }
#pragma warning disable CA1031 // Whatever stopped the load stops the game; nothing is written over the save.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Error(LoadFailedLog + "\n" + ex);

            // The screen stays stopped, but says so: nothing written, the file kept, a way out.
            _host.FindView()?.ShowLoadFailure(_host.SavePath, DiskErrors.ClassifyLoadFailure(ex));
            _host.Disable();
            return;
        }

        _game = game;
        _view = _host.FindView();
        if (_view is null)
        {
            Log.Error(MissingViewLog);
            _host.Disable();
            return;
        }

        _view.OfflineSettlementConfirmed += HandleOfflineSettlementConfirmed;
        _view.Initialize(game);
        if (_host.TakeNewerCloudLoaded())
        {
            _view.ShowNewerCloudLoaded();
        }

        QueueOfflineSettlement(game.ConsumeLastSettlement());
        TryShowPendingOfflineSettlement();
    }

    /// <summary>One frame of scaled time. Errors from the game pass to the caller; the timers were already reduced.</summary>
    public void Frame(float scaledDeltaTime)
    {
        if (_game is null || _view is null)
        {
            return;
        }

        TryShowPendingOfflineSettlement();
        _game.Tick(scaledDeltaTime);

        _localSaveTimer += scaledDeltaTime;
        if (_localSaveTimer >= LocalSaveIntervalSeconds)
        {
            _localSaveTimer %= LocalSaveIntervalSeconds;
            _game.SaveInBackground();
        }

        _cloudUploadTimer += scaledDeltaTime;
        if (_cloudUploadTimer >= CloudUploadIntervalSeconds)
        {
            _cloudUploadTimer %= CloudUploadIntervalSeconds;
            _host.RequestUpload(false);
        }

        ReportSaveProblem();
    }

    /// <summary>A change in whether saving works goes to the view once; the background writer's outcome arrives a frame or so later.</summary>
    private void ReportSaveProblem()
    {
        var problem = _game!.SaveProblem;
        if (problem == _reportedSaveProblem)
        {
            return;
        }

        _reportedSaveProblem = problem;
        if (problem == SaveWriteProblem.None)
        {
            Log.Info(SaveProblemClearedLog);
        }
        else
        {
            Log.Warning(SaveProblemLog + problem);
        }

        _view!.ShowSaveProblem(problem);
    }

    public void OnApplicationPause(bool paused)
    {
        _screenPaused = paused;
        ApplyScreenSleepSetting();
        if (paused)
        {
            EnterSuspendedState();
        }
        else
        {
            ResumeFromSuspendedState();
        }
    }

    public void OnApplicationFocus(bool focused)
    {
        _screenFocused = focused;
        ApplyScreenSleepSetting();
    }

    public void OnApplicationQuit()
    {
        _host.SetSleepTimeout(SleepTimeout.SystemSetting);
        if (_game is not null)
        {
            _game.Save();
            _host.RequestUpload(true);
        }
    }

    /// <summary>The login scene becoming active is a logout: save, upload, and the bootstrap goes.</summary>
    public void OnActiveSceneChanged(string? sceneName)
    {
        if (!string.Equals(sceneName, LoginSceneName, StringComparison.Ordinal))
        {
            return;
        }

        // Whatever the save does, this game ends here: a bootstrap left behind would keep saving
        // every second in the login scene, into whichever account signs in next.
        try
        {
            if (_game is not null)
            {
                _game.Save();
                _host.RequestUpload(true);
            }
        }
#pragma warning disable CA1031 // The next start recovers from the files as they are.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Error(LogoutSaveFailedLog + ex.GetType().Name + ": " + ex.Message);
        }
        finally
        {
            _game = null;
            _host.DestroySelf();
        }
    }

    public void OnEnabled(bool applicationFocused)
    {
        _isActiveBootstrap = true;
        _screenFocused = applicationFocused;
        ApplyScreenSleepSetting();
    }

    public void OnDisabled()
    {
        if (!_isActiveBootstrap)
        {
            return;
        }

        _host.SetSleepTimeout(SleepTimeout.SystemSetting);
        _isActiveBootstrap = false;
    }

    public void OnDestroyed()
    {
        if (_view is not null)
        {
            _view.OfflineSettlementConfirmed -= HandleOfflineSettlementConfirmed;
        }
    }

    public void ApplyScreenSleepSetting()
    {
        if (!_isActiveBootstrap)
        {
            return;
        }

        var playing = _host.IsActiveAndEnabled && _game is not null && _view is not null && _screenFocused && !_screenPaused;
        _host.SetSleepTimeout(playing && _host.KeepScreenAwake ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting);
    }

    public void EnterSuspendedState()
    {
        if (_game is null || _applicationSuspended)
        {
            return;
        }

        _applicationSuspended = true;
        _game.Save();
        _host.RequestUpload(true);
    }

    public void ResumeFromSuspendedState()
    {
        if (_game is null || !_applicationSuspended)
        {
            return;
        }

        _applicationSuspended = false;
        var settlement = _game.ResumeSession();
        _game.Save();
        _host.RequestUpload(true);
        QueueOfflineSettlement(settlement);
        TryShowPendingOfflineSettlement();
    }

    /// <summary>Keeps a settlement that needs a summary; one that doesn't leaves an earlier one pending.</summary>
    public void QueueOfflineSettlement(OfflineSettlementResult? result)
    {
        if (result is null || !result.ShouldShowSummary)
        {
            return;
        }

        _pendingOfflineSettlement = result;
        _offlineSettlementPresentationRequested = false;
        var profile = _host.ActiveProfileKey;
        Log.Info("[OfflineManager] Settlement queued for profile=" + (string.IsNullOrEmpty(profile) ? "guest" : profile)
            + ", seconds=" + result.RewardedDurationSeconds.ToString("0.0", CultureInfo.InvariantCulture)
            + ", coins=" + result.Coins.ToString(CultureInfo.InvariantCulture)
            + ", expRecipients=" + result.ExperienceRecipientCount.ToString(CultureInfo.InvariantCulture) + ".");
    }

    /// <summary>Called every frame, so a summary another page closed opens again until it is confirmed.</summary>
    public void TryShowPendingOfflineSettlement()
    {
        var pending = _pendingOfflineSettlement;
        if (pending is null || _view is null)
        {
            return;
        }

        if (_offlineSettlementPresentationRequested && _view.IsOfflineSettlementSummaryVisible)
        {
            return;
        }

        if (!_view.ShowOfflineSettlement(pending))
        {
            return;
        }

        _offlineSettlementPresentationRequested = true;
        Log.Info(SettlementOpenedLog);
    }

    public void HandleOfflineSettlementConfirmed()
    {
        if (_pendingOfflineSettlement is null)
        {
            return;
        }

        Log.Info(SettlementConfirmedLog);
        _pendingOfflineSettlement = null;
        _offlineSettlementPresentationRequested = false;
    }
}
