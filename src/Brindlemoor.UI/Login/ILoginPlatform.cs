using Brindlemoor.Services;
using Brindlemoor.Services.Compliance;
using Brindlemoor.Services.Platform;

namespace Brindlemoor.UI.Login;

/// <summary>What the login scene asks of the store kit, the compliance gate and the cloud save.</summary>
public interface ILoginPlatform
{
    /// <summary>Starts the kit with the core options and module options; raises on failure.</summary>
    void StartKit(TapCoreOptions core, IReadOnlyList<ComplianceModuleOption> modules);

    /// <summary>Registers the compliance handler; called right after the kit started.</summary>
    void InitializeComplianceAfterKit();

    void RequestForceUpdateCheck();

    Task<TapAccount?> GetCurrentAccountAsync();

    /// <summary>The interactive login; the player's cancel arrives as an <see cref="OperationCanceledException"/>.</summary>
    Task<TapAccount?> LoginAsync(IReadOnlyList<string> scopes);

    void Logout();

    Task<ComplianceCheckResult> VerifyComplianceAsync(string openId);

    /// <summary>The cloud save's start-up sync for the account; false when it is unavailable for now.</summary>
    Task<bool> InitializeCloudAndSyncAsync(string openId);

    /// <summary>The message a return to the login scene left for it; taking it clears it.</summary>
    string ConsumePendingUserMessage();
}

/// <summary>The login scene's platform over this process's services.</summary>
public sealed class PlatformServicesLogin(PlatformServices services) : ILoginPlatform
{
    private readonly PlatformServices _services = services ?? throw new ArgumentNullException(nameof(services));

    public void StartKit(TapCoreOptions core, IReadOnlyList<ComplianceModuleOption> modules) => _services.StoreKit.Initialize(core, modules);

    public void InitializeComplianceAfterKit() => _services.Compliance.InitializeAfterTapSdk();

    public void RequestForceUpdateCheck() => _services.StoreKit.RequestForceUpdateCheck();

    public Task<TapAccount?> GetCurrentAccountAsync() => _services.StoreKit.Login.GetCurrentAccountAsync();

    public Task<TapAccount?> LoginAsync(IReadOnlyList<string> scopes) => _services.StoreKit.Login.LoginAsync(scopes);

    public void Logout() => _services.StoreKit.Login.Logout();

    public Task<ComplianceCheckResult> VerifyComplianceAsync(string openId) => _services.Compliance.VerifyAsync(openId);

    public Task<bool> InitializeCloudAndSyncAsync(string openId) => _services.CloudSave.InitializeAndSyncAsync(openId);

    public string ConsumePendingUserMessage() => _services.Compliance.ConsumePendingUserMessage();
}
