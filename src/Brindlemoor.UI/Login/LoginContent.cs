using Brindlemoor.Services;
using Brindlemoor.Services.Settings;

namespace Brindlemoor.UI.Login;

/// <summary>The titles of the two legal documents.</summary>
public static class LegalDocumentContent
{
    public const string UserAgreementTitle = "用户协议";
    public const string PrivacyPolicyTitle = "隐私政策";
}

/// <summary>
/// The store login's client credentials. They are settings of the deployment, read from the platform
/// settings and handed only to the kit; nothing here logs or shows them.
/// </summary>
public static class TapTapLoginConfiguration
{
    private static PlatformSettings Settings => PlatformServices.Current?.Settings ?? PlatformSettings.Placeholders;

    public static string ClientId => Settings.ClientId;

    public static string ClientToken => Settings.ClientToken;
}

/// <summary>Run before the store kit starts; this build has nothing to strip from the kit's logging.</summary>
public static class TapSdkLogSanitizer
{
    public static void Install()
    {
    }
}
