namespace Brindlemoor.Services.Platform;

/// <summary>The kit's core start-up options. The client credentials are deployment settings: this type never prints them.</summary>
public sealed class TapCoreOptions(string clientId, string clientToken, int region, int screenOrientation, bool enableLog)
{
    public string ClientId { get; } = clientId;

    public string ClientToken { get; } = clientToken;

    /// <summary>0 is the kit's mainland-China region.</summary>
    public int Region { get; } = region;

    public int ScreenOrientation { get; } = screenOrientation;

    public bool EnableLog { get; } = enableLog;

    public override string ToString() => $"TapCoreOptions {{ Region = {Region}, ScreenOrientation = {ScreenOrientation}, EnableLog = {EnableLog} }}";
}

/// <summary>The compliance module's start-up option.</summary>
public sealed record ComplianceModuleOption(bool ShowSwitchAccount, bool UseAgeRange);

/// <summary>A signed-in store account; the open id is what every service keys on.</summary>
public sealed record TapAccount(string? OpenId);

/// <summary>A failure the kit reports with its own integer code.</summary>
public sealed class TapKitException : Exception
{
    public TapKitException()
        : this(0, "The store kit failed.")
    {
    }

    public TapKitException(string message)
        : this(0, message)
    {
    }

    public TapKitException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public TapKitException(int code, string message)
        : base(message) => Code = code;

    public int Code { get; }
}

/// <summary>One cloud archive as the kit lists it. Times are Unix seconds.</summary>
public sealed record CloudArchive(
    string Uuid,
    string FileId,
    string Name,
    string Summary,
    string Extra,
    long PlayTime,
    long FileSize,
    long CoverSize,
    long CreatedTime,
    long ModifiedTime);

/// <summary>What an archive is created or updated with, besides its file.</summary>
public sealed record CloudArchiveMetadata(string Name, string Summary, string Extra, long PlayTime);

/// <summary>Receives the cloud-save module's status codes.</summary>
public interface ICloudSaveStatusCallback
{
    void OnResult(int resultCode);
}

/// <summary>The login module: who is signed in.</summary>
public interface ITapLoginModule
{
    /// <summary>The current account, or null when nobody is signed in.</summary>
    Task<TapAccount?> GetCurrentAccountAsync();

    /// <summary>The interactive login; the player's cancel arrives as an <see cref="OperationCanceledException"/>.</summary>
    Task<TapAccount?> LoginAsync(IReadOnlyList<string> scopes);

    void Logout();
}

/// <summary>The minors' play-time compliance module.</summary>
public interface ITapComplianceModule
{
    /// <summary>The one result callback (code, extra); it may be called on any thread, at any time.</summary>
    void RegisterResultCallback(Action<int, string?> callback);

    /// <summary>Starts the check for a user; the result arrives through the callback.</summary>
    void Startup(string userId);
}

/// <summary>The cloud-save module: archives of the signed-in account. Failures are <see cref="TapKitException"/>s.</summary>
public interface ITapCloudSaveModule
{
    void RegisterStatusCallback(ICloudSaveStatusCallback callback);

    Task<IReadOnlyList<CloudArchive>?> GetArchiveListAsync();

    Task<byte[]?> GetArchiveDataAsync(string uuid, string fileId);

    /// <summary>Creates an archive from metadata and the file at <paramref name="archiveFilePath"/>, without a cover.</summary>
    Task<CloudArchive?> CreateArchiveAsync(CloudArchiveMetadata metadata, string archiveFilePath);

    Task<CloudArchive?> UpdateArchiveAsync(string uuid, CloudArchiveMetadata metadata, string archiveFilePath);
}

/// <summary>The store platform kit: start-up, the forced-update check and its three modules.</summary>
public interface IStorePlatformKit
{
    /// <summary>Starts the kit; a failure raises.</summary>
    void Initialize(TapCoreOptions options, IReadOnlyList<ComplianceModuleOption> modules);

    /// <summary>Asks for the forced-update check; its outcome is the kit's.</summary>
    void RequestForceUpdateCheck();

    ITapLoginModule Login { get; }

    ITapComplianceModule Compliance { get; }

    ITapCloudSaveModule CloudSave { get; }
}
