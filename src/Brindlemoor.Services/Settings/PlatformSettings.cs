using System.Text.Json;
using Brindlemoor.Engine;

namespace Brindlemoor.Services.Settings;

/// <summary>
/// The deployment's credentials for the store kit and the advert kit. They come from a settings file
/// outside the source tree: the path in <see cref="PathVariable"/>, else <see cref="FileName"/> in the
/// app data folder. Without a file the local stand-ins get placeholders of the right format. Values
/// are never logged or shown: <see cref="ToString"/> and every warning name fields only.
/// </summary>
public sealed class PlatformSettings
{
    public const string PathVariable = "BRINDLEMOOR_PLATFORM_SETTINGS";
    public const string FileName = "platform-settings.json";
    public const int ClientIdLength = 18;
    public const int ClientTokenLength = 40;
    private const long MaximumFileBytes = 64 * 1024;

    public static readonly PlatformSettings Placeholders = new(
        "brindlemoorlocal01",
        "BrindlemoorLocalStandInClientToken000001",
        1,
        "Brindlemoor Local",
        "brindlemoor-local-stand-in-media-key",
        1,
        enableDebugLogs: false,
        shakeEnabled: false,
        isPlaceholder: true);

    private PlatformSettings(
        string clientId,
        string clientToken,
        long mediaId,
        string mediaName,
        string mediaKey,
        long rewardedSpaceId,
        bool enableDebugLogs,
        bool shakeEnabled,
        bool isPlaceholder,
        string forumUrl = "",
        string groupChatUrl = "")
    {
        ClientId = clientId;
        ClientToken = clientToken;
        MediaId = mediaId;
        MediaName = mediaName;
        MediaKey = mediaKey;
        RewardedSpaceId = rewardedSpaceId;
        EnableDebugLogs = enableDebugLogs;
        ShakeEnabled = shakeEnabled;
        IsPlaceholder = isPlaceholder;
        ForumUrl = forumUrl;
        GroupChatUrl = groupChatUrl;
    }

    /// <summary>Store login client id: 18 lowercase letters and digits.</summary>
    public string ClientId { get; }

    /// <summary>Store login client token: 40 letters and digits.</summary>
    public string ClientToken { get; }

    public long MediaId { get; }

    public string MediaName { get; }

    public string MediaKey { get; }

    public long RewardedSpaceId { get; }

    public bool EnableDebugLogs { get; }

    public bool ShakeEnabled { get; }

    /// <summary>The community forum page; empty until a release configures it.</summary>
    public string ForumUrl { get; }

    /// <summary>The player group's invite link; empty until a release configures it.</summary>
    public string GroupChatUrl { get; }

    /// <summary>True when no settings file was found and the stand-ins' placeholders are in use.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>The file the settings are read from: the variable's path when set, else the app data folder's.</summary>
    public static string ResolvePath(Func<string, string?> environment, string appDataFolder)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var explicitPath = environment(PathVariable);
        return string.IsNullOrWhiteSpace(explicitPath) ? Path.Combine(appDataFolder, FileName) : Path.GetFullPath(explicitPath);
    }

    /// <summary>The settings of this process.</summary>
    public static PlatformSettings Load() => Load(ResolvePath(Environment.GetEnvironmentVariable, AppDataPaths.Root));

    /// <summary>
    /// Reads the file. Missing: the placeholders. Unreadable or not JSON: the placeholders, with a
    /// warning. A field of the wrong format keeps its placeholder and the warning names the field.
    /// </summary>
    public static PlatformSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            return Placeholders;
        }

        SettingsFile? file;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaximumFileBytes)
            {
                throw new IOException("the file is larger than a settings file can be");
            }

            file = JsonSerializer.Deserialize<SettingsFile>(File.ReadAllBytes(path), JsonOptions);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("[Settings] The platform settings file could not be read (" + ex.GetType().Name + "); the local placeholders are used.");
            return Placeholders;
        }

        if (file == null)
        {
            return Placeholders;
        }

        var p = Placeholders;
        return new PlatformSettings(
            Checked(nameof(ClientId), file.ClientId, IsValidClientId, p.ClientId),
            Checked(nameof(ClientToken), file.ClientToken, IsValidClientToken, p.ClientToken),
            file.MediaId ?? p.MediaId,
            file.MediaName ?? p.MediaName,
            file.MediaKey ?? p.MediaKey,
            file.RewardedSpaceId ?? p.RewardedSpaceId,
            file.EnableDebugLogs ?? false,
            file.ShakeEnabled ?? false,
            isPlaceholder: false,
            file.ForumUrl?.Trim() ?? string.Empty,
            file.GroupChatUrl?.Trim() ?? string.Empty);
    }

    public static bool IsValidClientId(string? value) =>
        value is { Length: ClientIdLength } && value.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c));

    public static bool IsValidClientToken(string? value) =>
        value is { Length: ClientTokenLength } && value.All(char.IsAsciiLetterOrDigit);

    public override string ToString() => "PlatformSettings { values hidden" + (IsPlaceholder ? ", placeholders" : string.Empty) + " }";

    private static string Checked(string field, string? value, Func<string?, bool> valid, string placeholder)
    {
        if (value == null)
        {
            return placeholder;
        }

        if (valid(value))
        {
            return value;
        }

        Log.Warning("[Settings] " + field + " in the platform settings file has the wrong format; the local placeholder is used.");
        return placeholder;
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private sealed class SettingsFile
    {
        public string? ClientId { get; set; }

        public string? ClientToken { get; set; }

        public long? MediaId { get; set; }

        public string? MediaName { get; set; }

        public string? MediaKey { get; set; }

        public long? RewardedSpaceId { get; set; }

        public bool? EnableDebugLogs { get; set; }

        public bool? ShakeEnabled { get; set; }

        public string? ForumUrl { get; set; }

        public string? GroupChatUrl { get; set; }
    }
}
