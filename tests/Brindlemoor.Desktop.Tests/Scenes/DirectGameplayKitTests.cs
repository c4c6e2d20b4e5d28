using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Platform;
using Brindlemoor.Services;
using Brindlemoor.Services.Adverts;
using Brindlemoor.Services.Compliance;
using Brindlemoor.Services.Platform;
using Brindlemoor.UI.Login;

namespace Brindlemoor.Desktop.Tests.Scenes;

/// <summary>The store kit starts once per process, also when the gameplay scene is entered without the login scene.</summary>
public sealed class DirectGameplayKitTests
{
    [Fact]
    public void The_direct_start_marks_the_session_so_a_later_login_scene_does_not_start_the_kit_again()
    {
        var platform = new CountingPlatform();
        var session = new LoginKitSession();

        Assert.True(GameplayScene.StartStoreKit(platform, session));
        Assert.True(session.SdkInitialized);

        // What the login scene does on its start after a compliance stop or a logout.
        Assert.True(session.EnsureTapTapSdkInitialized(platform));
        Assert.Equal((1, 1), (platform.Starts, platform.ComplianceStarts));
    }

    /// <summary>
    /// The direct start over the real services, then what the login scene does on its start after a
    /// compliance stop or a logout, in the session it registered with the same services: one start.
    /// </summary>
    [Fact]
    public void The_direct_start_and_a_later_login_scene_over_the_same_services_start_the_kit_once()
    {
        var root = Directory.CreateTempSubdirectory("brindlemoor-direct-kit-").FullName;
        var uploader = TapCloudSaveService.Uploader;
        var (advertKit, adverts) = (TapAdnSdkManager.DefaultKit, TapAdnSdkManager.DefaultConfiguration);
        try
        {
            var saves = new SaveService(root, FileSystem.Real, new PreferenceStore(Path.Combine(root, "preferences.json")), TimeProvider.System);
            using var log = Log.Capture();
            var services = PlatformServices.StartLocal(saves, TimeProvider.System, root);

            Assert.True(GameplayScene.StartStoreKit(services));
            Assert.True(LoginKitSession.For(services).EnsureTapTapSdkInitialized(new PlatformServicesLogin(services)));
            Assert.Equal(1, log.Count("[Simulator] Store kit started"));
        }
        finally
        {
            TapCloudSaveService.Install(uploader);
            (TapAdnSdkManager.DefaultKit, TapAdnSdkManager.DefaultConfiguration) = (advertKit, adverts);
            Directory.Delete(root, recursive: true);
        }
    }

    private sealed class CountingPlatform : ILoginPlatform
    {
        public int Starts { get; private set; }

        public int ComplianceStarts { get; private set; }

        public void StartKit(TapCoreOptions core, IReadOnlyList<ComplianceModuleOption> modules) => Starts++;

        public void InitializeComplianceAfterKit() => ComplianceStarts++;

        public void RequestForceUpdateCheck()
        {
        }

        public Task<TapAccount?> GetCurrentAccountAsync() => Task.FromResult<TapAccount?>(null);

        public Task<TapAccount?> LoginAsync(IReadOnlyList<string> scopes) => Task.FromResult<TapAccount?>(null);

        public void Logout()
        {
        }

        public Task<ComplianceCheckResult> VerifyComplianceAsync(string openId) => Task.FromResult(TapComplianceService.CreateResult(500));

        public Task<bool> InitializeCloudAndSyncAsync(string openId) => Task.FromResult(true);

        public string ConsumePendingUserMessage() => string.Empty;
    }
}
