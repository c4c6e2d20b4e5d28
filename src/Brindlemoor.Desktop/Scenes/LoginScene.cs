using Brindlemoor.Desktop.Views;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.UI;
using Brindlemoor.Persistence;
using Brindlemoor.Services;
using Brindlemoor.Services.Adverts;
using Brindlemoor.Services.Compliance;
using Brindlemoor.UI.Login;
using Brindlemoor.UI.Login.Simulator;
using Brindlemoor.UI.Shell.Art;

namespace Brindlemoor.Desktop.Scenes;

/// <summary>
/// The login scene "LoginScene" and the plain start of the game: the platform services over the
/// local saves, both scenes registered, the simulator's kept overlay, then the login scene. Window
/// tests find the login screen's and the simulator's buttons through their target lines.
/// </summary>
internal static class LoginScene
{
    public const string Name = TapComplianceService.LoginSceneName;

    /// <summary>The game as a player meets it: "LoginScene", then "SampleScene".</summary>
    public static void StartPlain(EngineApp app, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);
        var world = app.World;
        var services = PlatformServices.StartLocal(SaveService.Default, TimeProvider.System);
        StartTrace.Mark("platform services");
        GameplayScene.Register(world, bypassGate: false);
        Register(app, services);
        StartTrace.Mark("scenes registered");
        var load = world.LoadSceneAsync(Name);
        if (load is not null)
        {
            load.Completed += _ => TapAdnSdkManager.Bootstrap();
        }

        app.FirstFrameShown += a => ReportLoginTargets(a.World);
    }

    /// <summary>Makes "LoginScene" loadable, with the simulator's overlay kept above every scene.</summary>
    public static void Register(EngineApp app, PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(services);
        var world = app.World;
        if (world.HasScene(Name))
        {
            return;
        }

        // One catalog serves the overlay and every build of the login screen: it is read once.
        var art = UiArtCatalog.LoadDefault();
        StartTrace.Mark("art catalog");
        var overlay = PlatformSimulatorOverlay.Create(services.Simulator, services.StoreKit.Cloud, services.AdvertKit, TimeProvider.System, art);
        StartTrace.Mark("simulator overlay");
        var reporter = overlay.GameObject.AddComponent<TargetReporter>();
        overlay.Opened += screen => reporter.ReportNextFrame(screen);
        var platform = new PlatformServicesLogin(services);
        var session = LoginKitSession.For(services);
        world.RegisterScene(Name, _ => Build(app, platform, session, overlay, art));
    }

    private static void Build(EngineApp app, ILoginPlatform platform, LoginKitSession session, PlatformSimulatorOverlay overlay, UiArtCatalog? art)
    {
        var controller = LoginSceneBuilder.Build(platform, art);
        controller.Session = session;
        var safeArea = controller.Transform.Find(LoginNames.SafeArea) ?? controller.Transform;
        overlay.AddOpenButton(safeArea);

        // The backdrop and the card are decoded while the scene's first update runs.
        app.PreparePicturesAhead(controller.GameObject);
        controller.GameObject.AddComponent<TargetReporter>().ReportNextFrame(controller.GameObject);
        StartTrace.Mark("login built");
    }

    private static void ReportLoginTargets(World world)
    {
        if (world.ActiveScene.FindDescendant(LoginNames.Canvas) is { } canvas)
        {
            TargetReporter.MarkControls(canvas);
            ViewTargets.Report(canvas, world.Screen.Height);
        }
    }
}

/// <summary>Says where the buttons and toggles of a screen are, once it has been laid out.</summary>
internal sealed class TargetReporter : Behaviour
{
    private GameObject? _pending;
    private int _frames;

    public void ReportNextFrame(GameObject screen)
    {
        _pending = screen;
        _frames = 0;
    }

    /// <summary>Marks every button and toggle under <paramref name="root"/> by its object's name.</summary>
    public static void MarkControls(GameObject root)
    {
        var controls = new List<Selectable>();
        root.GetComponentsInChildren(includeInactive: true, controls);
        foreach (var control in controls)
        {
            ViewTargets.Mark(control.Transform);
        }
    }

    protected override void Update()
    {
        if (_pending is null || ++_frames < 2)
        {
            return;
        }

        var screen = _pending;
        _pending = null;
        if (screen.IsDestroyed)
        {
            return;
        }

        MarkControls(screen);
        ViewTargets.Report(screen, GameObject.World.Screen.Height);
    }
}
