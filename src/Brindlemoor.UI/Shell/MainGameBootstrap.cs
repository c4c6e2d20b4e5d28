using Brindlemoor.Engine;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.Runtime.Platform;
using Brindlemoor.Services;

namespace Brindlemoor.UI.Shell;

/// <summary>
/// Starts the gameplay scene and keeps it alive: on the scene controller object "Brindlemoor场景控制器"
/// next to <see cref="MainGameView"/>. The logic is <see cref="MainGameBootstrapModel"/>; this
/// component hands it the engine's notifications and does what it asks of the engine.
/// </summary>
public sealed class MainGameBootstrap : Behaviour, IMainGameBootstrapHost
{
    public const string KeepScreenAwakePreferenceKey = "Brindlemoor.Settings.KeepScreenAwake";

    // The bootstrap of each world that the keep-awake switch applies to (one world in play; tests run several at once).
    private sealed class ActiveBootstrap
    {
        public MainGameBootstrap? Current;
    }

    private ActiveBootstrap Active => GameObject.World.GetOrAddService(static _ => new ActiveBootstrap());

    private MainGameBootstrapModel? _model;
    private World? _subscribedWorld;

    /// <summary>Whether play may start; the platform's compliance gate unless a test replaces it.</summary>
    public Func<bool> CompliancePassedSource { get; set; } = static () => PlatformServices.Current?.Compliance.HasPassed == true;

    /// <summary>Whether the start-up sync loaded a newer cloud copy; taking it clears it. The process's cloud save unless a test replaces it.</summary>
    public Func<bool> NewerCloudLoadedSource { get; set; } = static () => PlatformServices.Current?.CloudSave.TakeNewerCloudLoaded() == true;

    /// <summary>Builds the game; the real saves and trusted time unless a test replaces it.</summary>
    public Func<BrindlemoorGame> GameLoader { get; set; } = GameplayGameFactory.LoadOrCreate;

    /// <summary>The save file a failed load keeps; the active profile's unless a test replaces it.</summary>
    public Func<string> SavePathSource { get; set; } = static () => GameplayGameFactory.SavePath;

    public MainGameBootstrapModel Model => _model ??= new MainGameBootstrapModel(this);

    /// <summary>The facade once loading succeeded.</summary>
    public BrindlemoorGame? Game => (Model.Game as FacadeBootstrapGame)?.Game;

    /// <summary>Missing reads as on; any non-zero value is on.</summary>
    public static bool KeepScreenAwake => Preferences.GetInt(KeepScreenAwakePreferenceKey, 1) != 0;

    bool IMainGameBootstrapHost.KeepScreenAwake => KeepScreenAwake;

    /// <summary>The world's own store when it has one (tests), else the app data folder's.</summary>
    private static PreferenceStore Preferences => World.CurrentOrNull?.GetService<PreferenceStore>() ?? PreferenceStore.Default;

    bool IMainGameBootstrapHost.CompliancePassed => CompliancePassedSource();

    string IMainGameBootstrapHost.ActiveProfileKey => GameplayGameFactory.ActiveProfileKey;

    string IMainGameBootstrapHost.SavePath => SavePathSource();

    bool IMainGameBootstrapHost.TakeNewerCloudLoaded() => NewerCloudLoadedSource();

    /// <summary>The settings popup's switch: stored at once and applied on the running bootstrap.</summary>
    public static void SetKeepScreenAwake(bool value)
    {
        var preferences = Preferences;
        preferences.SetInt(KeepScreenAwakePreferenceKey, value ? 1 : 0);
        preferences.TrySave();
        World.CurrentOrNull?.GetService<ActiveBootstrap>()?.Current?.Model.ApplyScreenSleepSetting();
    }

    protected override void OnEnable()
    {
        var active = Active;
        if (active.Current is not null && !ReferenceEquals(active.Current, this))
        {
            active.Current.Model.IsActiveBootstrap = false;
        }

        active.Current = this;
        Model.OnEnabled(GameObject.World.Application.IsFocused);
    }

    protected override void OnDisable()
    {
        Model.OnDisabled();
        if (ReferenceEquals(Active.Current, this))
        {
            Active.Current = null;
        }
    }

    protected override void Start() => Model.Start();

    protected override void Update() => Model.Frame(GameObject.World.Time.DeltaTime);

    protected override void OnApplicationPause(bool paused) => Model.OnApplicationPause(paused);

    protected override void OnApplicationFocus(bool focused) => Model.OnApplicationFocus(focused);

    protected override void OnApplicationQuit() => Model.OnApplicationQuit();

    protected override void OnDestroy()
    {
        if (_subscribedWorld is not null)
        {
            _subscribedWorld.ActiveSceneChanged -= HandleActiveSceneChanged;
            _subscribedWorld = null;
        }

        Model.OnDestroyed();
        if (ReferenceEquals(Active.Current, this))
        {
            Active.Current = null;
        }
    }

    private void HandleActiveSceneChanged(Scene previous, Scene current)
    {
        // A logout, or a compliance result that ends play: the coins still on the tavern floor are
        // the player's, and the save that follows must hold them.
        if (string.Equals(current?.Name, MainGameBootstrapModel.LoginSceneName, StringComparison.Ordinal))
        {
            GetComponentInChildren<Tavern.TavernCoinSuspendCredit>(includeInactive: true)?.CreditWithoutSave();
        }

        Model.OnActiveSceneChanged(current?.Name);
    }

    void IMainGameBootstrapHost.LoadLoginScene() => GameObject.World.LoadSceneAsync(MainGameBootstrapModel.LoginSceneName);

    void IMainGameBootstrapHost.KeepAcrossSceneLoads()
    {
        DontDestroyOnLoad(GameObject);
        if (_subscribedWorld is null)
        {
            _subscribedWorld = GameObject.World;
            _subscribedWorld.ActiveSceneChanged += HandleActiveSceneChanged;
        }
    }

    void IMainGameBootstrapHost.ApplyDisplaySettings()
    {
        var world = GameObject.World;
        world.Screen.Orientation = ScreenOrientation.Portrait;
        world.Application.TargetFrameRate = 60;
    }

    IBootstrapGame IMainGameBootstrapHost.LoadGame() => new FacadeBootstrapGame(GameLoader());

    IBootstrapView? IMainGameBootstrapHost.FindView() => GetComponent<MainGameView>();

    void IMainGameBootstrapHost.Disable() => Enabled = false;

    void IMainGameBootstrapHost.DestroySelf() => Destroy(GameObject);

    void IMainGameBootstrapHost.SetSleepTimeout(int value) => GameObject.World.Screen.SleepTimeout = value;

    void IMainGameBootstrapHost.RequestUpload(bool urgent) => TapCloudSaveService.RequestUpload(urgent);

    private static void DontDestroyOnLoad(GameObject go) => GameObject.DontDestroyOnLoad(go);
}

/// <summary>The facade as the bootstrap sees it.</summary>
public sealed class FacadeBootstrapGame(BrindlemoorGame game) : IBootstrapGame
{
    public BrindlemoorGame Game { get; } = game ?? throw new ArgumentNullException(nameof(game));

    public void Tick(float deltaTime) => Game.Tick(deltaTime);

    public void Save() => Game.Save();

    public SaveWriteProblem SaveProblem => Game.SaveProblem;

    // The writer logs a failed write; the next periodic save tries again.
    public void SaveInBackground() => _ = Game.SaveInBackground();

    public OfflineSettlementResult? ConsumeLastSettlement() => Game.ConsumeOfflineSettlement();

    public OfflineSettlementResult? ResumeSession() => Game.ResumeOfflineSession();
}
