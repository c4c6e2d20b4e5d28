using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Platform;
using Brindlemoor.Services.Adverts;
using Brindlemoor.Services.Cloud;
using Brindlemoor.Services.Compliance;
using Brindlemoor.Services.Platform;
using Brindlemoor.Services.Platform.Simulation;
using Brindlemoor.Services.Settings;

namespace Brindlemoor.Services;

/// <summary>
/// The platform services of one process, built once over the desktop's local stand-ins of the two
/// kits: the store kit, the compliance gate, the cloud save (installed as the game's upload door)
/// and the advert kit the rewarded-advert manager uses.
/// </summary>
public sealed class PlatformServices
{
    public const string GameplaySceneName = "SampleScene";

    private PlatformServices(
        PlatformSettings settings,
        PlatformSimulator simulator,
        SimulatedStorePlatformKit storeKit,
        SimulatedAdvertKit advertKit,
        TapComplianceService compliance,
        CloudSaveService cloudSave)
    {
        Settings = settings;
        Simulator = simulator;
        StoreKit = storeKit;
        AdvertKit = advertKit;
        Compliance = compliance;
        CloudSave = cloudSave;
    }

    public static PlatformServices? Current { get; private set; }

    public PlatformSettings Settings { get; }

    /// <summary>The knobs the simulator panel drives.</summary>
    public PlatformSimulator Simulator { get; }

    public SimulatedStorePlatformKit StoreKit { get; }

    public SimulatedAdvertKit AdvertKit { get; }

    public TapComplianceService Compliance { get; }

    public CloudSaveService CloudSave { get; }

    /// <summary>
    /// Builds the services over the app data folder's saves and makes them this process's: the game's
    /// upload requests reach <see cref="CloudSave"/>, and rewarded adverts use the simulated kit.
    /// </summary>
    public static PlatformServices StartLocal(SaveService saves, TimeProvider clock, string? appDataFolder = null, PlatformSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(saves);
        ArgumentNullException.ThrowIfNull(clock);
        var folder = appDataFolder ?? AppDataPaths.Root;
        settings ??= PlatformSettings.Load(PlatformSettings.ResolvePath(Environment.GetEnvironmentVariable, folder));
        var simulator = new PlatformSimulator();
        var storeKit = new SimulatedStorePlatformKit(simulator, new SimulatedCloudStore(folder, clock), clock, new SimulatedStoreState(Path.Combine(folder, SimulatedStoreState.FileName)));
        var advertKit = new SimulatedAdvertKit(simulator, clock);
        var compliance = new TapComplianceService(storeKit.Compliance, storeKit.Login, new WorldComplianceSceneHost());
        var cloudSave = new CloudSaveService(saves, storeKit.CloudSave, FileSystem.Real, clock, GameInfo.Version, IsGameplaySceneActive);

        // An imported save starts its offline time at the import, never at this device's last save.
        saves.CloudSaveInstalled ??= anchorId =>
            TrustedTimeSources.Create(DeviceServices.Current, clock, saves.PersistentFolder, () => saves.ActiveProfileKey).AnchorNow(anchorId);
        var services = new PlatformServices(settings, simulator, storeKit, advertKit, compliance, cloudSave);

        TapCloudSaveService.Install(cloudSave);
        var adverts = TapAdnConfiguration.FromSettings(settings);
        TapAdnSdkManager.DefaultKit = advertKit;
        TapAdnSdkManager.DefaultConfiguration = () => adverts;
        Current = services;
        return services;
    }

    /// <summary>The store kit's core options: the deployment's client credentials, the mainland region, portrait, kit logging off.</summary>
    public TapCoreOptions CreateCoreOptions() => new(Settings.ClientId, Settings.ClientToken, region: 0, screenOrientation: 0, enableLog: false);

    private static bool IsGameplaySceneActive() =>
        string.Equals(World.CurrentOrNull?.ActiveScene.Name, GameplaySceneName, StringComparison.Ordinal);
}
