using Brindlemoor.Desktop.Scenes;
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
