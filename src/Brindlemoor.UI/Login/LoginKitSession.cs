using Brindlemoor.Engine;
using Brindlemoor.Services.Compliance;

namespace Brindlemoor.UI.Login;

/// <summary>
/// What the login scene does once per process: start the store kit and ask for its forced-update
/// check. Each flag is set only on success, so a failure is tried again on the next press; returning
/// to the login scene later in the same process finds the kit started.
/// </summary>
public sealed class LoginKitSession
{
    public const string InitializedLog = "[LoginScene] TapTap SDK initialized.";
    public const string InitializationFailedLog = "[LoginScene] TapTap SDK initialization failed: ";
    public const string UpdateCheckRequestedLog = "[LoginScene] TapTap force-update check requested.";
    public const string UpdateCheckFailedLog = "[LoginScene] TapTap force-update check failed: ";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, LoginKitSession> ByKit = [];

    /// <summary>This process's session.</summary>
    public static LoginKitSession Process { get; } = new();

    /// <summary>
    /// The session of one kit: the scenes that start the same services share it, whichever starts
    /// the kit first (the login scene, or a gameplay scene entered without it).
    /// </summary>
    public static LoginKitSession For(object kit)
    {
        ArgumentNullException.ThrowIfNull(kit);
        return ByKit.GetValue(kit, static _ => new LoginKitSession());
    }

    /// <summary>The store kit started successfully.</summary>
    public bool SdkInitialized { get; private set; }

    /// <summary>The forced-update check was requested successfully.</summary>
    public bool UpdateCheckRequested { get; private set; }

    /// <summary>Starts the kit with the deployment's credentials and the compliance module, once; false (logged) when that failed.</summary>
    public bool EnsureTapTapSdkInitialized(ILoginPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (SdkInitialized)
        {
            return true;
        }

        try
        {
            TapSdkLogSanitizer.Install();
            var core = new Services.Platform.TapCoreOptions(TapTapLoginConfiguration.ClientId, TapTapLoginConfiguration.ClientToken, region: 0, screenOrientation: 0, enableLog: false);
            platform.StartKit(core, TapComplianceService.CreateSdkOptions());
            platform.InitializeComplianceAfterKit();
        }
#pragma warning disable CA1031 // Whatever the kit raised leaves it unstarted; the next press tries again.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Error(InitializationFailedLog + ex.GetType().Name + ": " + ex.Message);
            return false;
        }

        SdkInitialized = true;
        Log.Info(InitializedLog);
        return true;
    }

    /// <summary>Asks for the forced-update check once per process; nothing outside play (an authoring context).</summary>
    public void RequestTapTapForceUpdateCheck(ILoginPlatform platform, bool isPlaying)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (!isPlaying || UpdateCheckRequested)
        {
            return;
        }

        try
        {
            platform.RequestForceUpdateCheck();
            UpdateCheckRequested = true;
            Log.Info(UpdateCheckRequestedLog);
        }
#pragma warning disable CA1031 // Its outcome is never read; a failure only means the next press asks again.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Error(UpdateCheckFailedLog + ex.GetType().Name + ": " + ex.Message);
        }
    }
}
