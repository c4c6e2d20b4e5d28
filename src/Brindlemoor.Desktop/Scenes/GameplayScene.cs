using System.Globalization;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.UI;
using Brindlemoor.Persistence;
using Brindlemoor.Services;
using Brindlemoor.Services.Compliance;
using Brindlemoor.UI.Login;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.Desktop.Scenes;

/// <summary>
/// The gameplay scene "SampleScene": the scene controller with the main view and the bootstrap, the
/// main screen built at start-up for the view to bind. Until the login scene exists it is entered
/// through the developer switch <c>--direct-gameplay</c>, after the default simulated account's
/// compliance check.
/// </summary>
internal static class GameplayScene
{
    public const string Name = PlatformServices.GameplaySceneName;
    public const string ShellViewName = "shell";

    /// <summary>Printed once the game is loaded and the first frame ran; window tests wait for it.</summary>
    public const string ReadyLog = "[Gameplay] Ready: ";

    /// <summary>The developer preview <c>--view shell</c>: the same scene, live without the start gate.</summary>
    public static void StartShellPreview(EngineApp app, HostOptions options) => Start(app, options, bypassGate: true);

    /// <summary>A view over the live game without the gate: <paramref name="decorate"/> adds its probes to the scene controller.</summary>
    public static void StartPreview(EngineApp app, HostOptions options, Action<GameObject> decorate) =>
        Start(app, options, bypassGate: true, decorate);

    /// <summary><c>--direct-gameplay</c>: the compliance check, the remembered profile, then the scene.</summary>
    public static void StartDirect(EngineApp app, HostOptions options) => Start(app, options, bypassGate: false);

    private static void Start(EngineApp app, HostOptions options, bool bypassGate, Action<GameObject>? decorate = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        var world = app.World;
        Register(world, bypassGate, decorate);

        // The check's result comes back on the kit's thread; it must start inside a frame so its
        // continuations return to the main thread. Until the scene is in, frames don't count
        // towards --frames.
        app.HoldFrameLimit();
        world.SynchronizationContext.Post(_ => EnterAsync(app, options.DirectGameplay), null);
    }

    /// <summary>Makes "SampleScene" loadable by name.</summary>
    public static void Register(World world, bool bypassGate, Action<GameObject>? decorate = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RegisterScene(Name, _ => Build(bypassGate, decorate));
    }

    private static void Build(bool bypassGate, Action<GameObject>? decorate)
    {
        var view = MainGameView.CreateSceneController();
        view.BypassStartGate = bypassGate;

        // A one-view preview shows its view, not the new player's guide over it.
        view.OnboardingEnabled = decorate is null;
        view.BuildMainScreen();
        WarehousePage.Install(view);
        Brindlemoor.UI.Growth.GrowthPages.Install(view);
        PopupPages.Attach(view);
        Brindlemoor.UI.Merchant.MerchantPages.Attach(view);
        Brindlemoor.UI.Workshop.WorkshopPages.Attach(view);
        view.GameObject.AddComponent<MainGameBootstrap>();
        view.GameObject.AddComponent<GameplayProbe>();
        view.GameObject.AddComponent<OnboardingProbe>();
        decorate?.Invoke(view.GameObject);
    }

    /// <summary>
    /// The kit's once-per-process start, through the login's own session: a compliance stop or a
    /// logout that later lands on the login scene finds the kit started and does not start it again.
    /// </summary>
    internal static bool StartStoreKit(ILoginPlatform platform, LoginKitSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return session.EnsureTapTapSdkInitialized(platform);
    }

    /// <summary>The direct start's kit start, through the session of these services: the one the login scene registered with them takes.</summary>
    internal static bool StartStoreKit(PlatformServices services) => StartStoreKit(new PlatformServicesLogin(services), LoginKitSession.For(services));

    private static async void EnterAsync(EngineApp app, bool directGameplaySwitch)
    {
        var world = app.World;
        try
        {
            var saves = SaveService.Default;
            var services = PlatformServices.StartLocal(saves, TimeProvider.System);

            // A refused check sends the player to the login scene, so it must exist here too.
            LoginScene.Register(app, services);
            StartStoreKit(services);
            var account = services.Simulator.SelectedAccount;
            if (account is not null)
            {
                var result = await services.Compliance.VerifyAsync(account.OpenId);
                Log.Info("[Gameplay] Compliance check of the simulated account: allowed=" + (result.Allowed ? "True" : "False")
                    + ", code=" + result.Code.ToString(CultureInfo.InvariantCulture) + ".");
            }

            saves.RestoreLastActiveProfileForDirectGameplay(directGameplaySwitch);
        }
#pragma warning disable CA1031 // A failed check leaves compliance unpassed; the bootstrap then refuses the scene.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Exception(ex, "[Gameplay] The compliance check could not run:");
        }

        var load = world.LoadSceneAsync(Name);
        if (load is null)
        {
            app.ReleaseFrameLimit();
        }
        else
        {
            load.Completed += _ => app.ReleaseFrameLimit();
        }
    }
}

/// <summary>
/// Says when the game is live, each step of the starter's progress (a kill's experience, a level, a
/// new stage) and of the sales waiting on the tavern's floor, with the coins then (at most once a second), and what it holds
/// at quit, and notes presses on the menu bar, for the window tests.
/// </summary>
internal sealed class GameplayProbe : Behaviour
{
    public const string ProgressLog = "[Gameplay] Progress: ";

    private bool _ready;
    private int _frames;
    private const float ProgressInterval = 1f;

    private (string? Stage, int Level, int Experience, long Floor) _progress;
    private float _sinceReport = ProgressInterval;

    protected override void Update()
    {
        _frames++;
        var bootstrap = GetComponent<MainGameBootstrap>();
        var view = GetComponent<MainGameView>();
        if (bootstrap?.Game is not { } game || view is null)
        {
            return;
        }

        var progress = (game.State.CurrentStageId, game.State.StarterMercenary.Level, game.State.StarterMercenary.Experience, CoinsOnTheFloor(view));
        _sinceReport += Time.UnscaledDeltaTime;

        // A busy game moves every frame: one line a second at most, with the latest figures.
        if (_ready && progress != _progress && _sinceReport >= ProgressInterval)
        {
            Log.Info(ProgressLog + Describe(game) + ", floor=" + progress.Item4.ToString(CultureInfo.InvariantCulture) + ".");
            _progress = progress;
            _sinceReport = 0f;
        }
        else if (!_ready)
        {
            _progress = progress;
        }

        if (_ready)
        {
            return;
        }

        _ready = true;
        Log.Info(GameplayScene.ReadyLog + "scene=" + GameObject.World.ActiveScene.Name + ", live=" + (view.IsLive ? "True" : "False")
            + ", " + Describe(game) + ".");
        if (view.CanvasRoot is { } canvas)
        {
            var entries = new List<Button>();
            new SceneObjectLookup(canvas).FindObject(ShellNames.MainMenuEntries)?.GetComponentsInChildren(true, entries);
            foreach (var entry in entries)
            {
                var name = entry.GameObject.Name;
                entry.OnClick.AddListener(() => Log.Info("[Gameplay] Menu entry pressed: " + name + "."));
                Views.ViewTargets.Mark(entry.Transform);
            }

            if (view.SceneModeSwitch is { SwitchButton: { } modeButton } modeSwitch)
            {
                // Added after the switch's own listener, so it reads the mode the click chose.
                modeButton.OnClick.AddListener(() => Log.Info("[Gameplay] Scene mode: battleFocused=" + (modeSwitch.BattleFocused ? "True" : "False") + "."));
                Views.ViewTargets.Mark(modeButton.Transform);
            }

            Views.ViewTargets.Report(canvas.GameObject, GameObject.World.Screen.Height);
        }
    }

    protected override void OnApplicationQuit()
    {
        if (GetComponent<MainGameBootstrap>()?.Game is { } game)
        {
            Log.Info("[Gameplay] Quit after " + _frames.ToString(CultureInfo.InvariantCulture) + " frames: " + Describe(game) + ".");
        }
    }

    /// <summary>The sales still out as coins in the tavern, credited when gathered, on a switch to the battle or at quit.</summary>
    private static long CoinsOnTheFloor(MainGameView view)
    {
        if (view.TavernScene?.Coins is not { } coins)
        {
            return 0;
        }

        long amount = 0;
        for (var i = 0; i < coins.Count; i++)
        {
            if (coins[i].Active)
            {
                amount += coins[i].Amount;
            }
        }

        return amount;
    }

    private static string Describe(Brindlemoor.Runtime.Game.BrindlemoorGame game) =>
        "coins=" + game.State.Coins.ToString(CultureInfo.InvariantCulture) + ", stage=" + game.State.CurrentStageId
        + ", level=" + game.State.StarterMercenary.Level.ToString(CultureInfo.InvariantCulture)
        + ", exp=" + game.State.StarterMercenary.Experience.ToString(CultureInfo.InvariantCulture);
}
