using System.Globalization;
using System.Text;
using System.Text.Json;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Platform;
using Brindlemoor.Services.Platform;

namespace Brindlemoor.Services.Cloud;

/// <summary>
/// Mirrors the signed-in account's local save file to one cloud archive. It works on files only and
/// never touches the running game's state. Every cloud operation runs while holding the operation
/// gate, so at most one is in flight; awaits continue on the caller's (the main thread's) context.
/// This file is the start-up sync and the single upload; the timing of uploads is in the other half.
/// </summary>
public sealed partial class CloudSaveService : ICloudSaveUploader
{
    public const string MainArchiveName = "brindlemoor_main";
    public const string MainArchiveSummary = "Brindlemoor主存档";
    public const long MaximumArchiveBytes = 10485760;
    public const int SchemaVersion = SaveDataMigrator.CurrentVersion;

    public const string SyncStateSuffix = ".cloudsync.json";
    public const string UploadSnapshotSuffix = ".cloud-upload";
    public const string RemoteConflictInfix = ".remote_conflict.";

    public const string StartupCompleteLog = "[CloudSave] Startup sync complete.";
    public const string StartupCompleteNoArchiveLog = "[CloudSave] Startup sync complete; no previous cloud archive existed.";
    public const string MultipleMainArchivesLog = "[CloudSave] Found multiple main archives; the newest one will be used.";
    public const string KeptLiveSaveLog = "[CloudSave] The game is running on the local save; the cloud save was kept as a conflict copy instead of being imported.";
    public const string FirstSyncHeldMessage = "This device has never synced this account's cloud save; nothing is uploaded during play, and the next start imports it.";

    private const int HashToleranceSeconds = 2;

    private readonly SaveService _saves;
    private readonly ITapCloudSaveModule _kit;
    private readonly IFileSystem _files;
    private readonly TimeProvider _clock;
    private readonly string _gameVersion;
    private readonly Func<bool> _isLiveSaveInUse;
    private readonly SemaphoreSlim _operationGate = new(1, 1);

    private string _tapOpenId = string.Empty;
    private CloudArchive? _mainArchive;
    private CloudSyncState? _syncState;
    private string _lastUploadedHash = string.Empty;
    private bool _startupSyncComplete;

    // Set when the start-up reconcile put a newer cloud copy over changed local progress; the main
    // screen takes it once to tell the player.
    private bool _newerCloudLoaded;

    // The archive version already kept as a remote conflict copy: a retried upload keeps it once.
    private string _preservedArchiveVersion = string.Empty;

    /// <param name="saves">The local save files; its active profile becomes the account's.</param>
    /// <param name="kit">The store kit's cloud-save module.</param>
    /// <param name="files">Where the sync state, the upload snapshot and conflict copies are written.</param>
    /// <param name="clock">UTC now, stamps and the waits of the upload pump.</param>
    /// <param name="gameVersion">Written into every archive's extra record.</param>
    /// <param name="isLiveSaveInUse">True while the gameplay scene runs on the local save: no import may replace it then.</param>
    public CloudSaveService(SaveService saves, ITapCloudSaveModule kit, IFileSystem files, TimeProvider clock, string gameVersion, Func<bool> isLiveSaveInUse)
    {
        ArgumentNullException.ThrowIfNull(saves);
        ArgumentNullException.ThrowIfNull(kit);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(isLiveSaveInUse);
        _saves = saves;
        _kit = kit;
        _files = files;
        _clock = clock;
        _gameVersion = gameVersion ?? string.Empty;
        _isLiveSaveInUse = isLiveSaveInUse;
        _statusCallback = new CloudSaveStatusCallback(this);
    }

    public bool StartupSyncComplete => _startupSyncComplete;

    /// <summary>
    /// True once after a start-up sync replaced the local progress with a newer cloud copy (the
    /// replaced save kept as a conflict copy); taking it clears it, so the player hears it once.
    /// </summary>
    public bool TakeNewerCloudLoaded()
    {
        var loaded = _newerCloudLoaded;
        _newerCloudLoaded = false;
        return loaded;
    }

    /// <summary>The account whose archive is mirrored; empty before any sign-in.</summary>
    public string TapOpenId => _tapOpenId;

    /// <summary>
    /// The start-up sync the login scene runs: true when the account's sync is complete (also when it
    /// already was). On false the upload pump retries it on its own schedule.
    /// </summary>
    public async Task<bool> InitializeAndSyncAsync(string? tapOpenId)
    {
        if (string.IsNullOrWhiteSpace(tapOpenId))
        {
            Log.Error("[CloudSave] Cannot initialize without a TapTap openId.");
            return false;
        }

        bool synced;
        await _operationGate.WaitAsync();
        try
        {
            if (!string.Equals(_tapOpenId, tapOpenId, StringComparison.Ordinal))
            {
                ResetForAccount(tapOpenId);
            }

            synced = await InitializeAndSyncWithoutGateAsync();
        }
        finally
        {
            _operationGate.Release();
        }

        if (!synced)
        {
            RequestUpload(false);
        }

        return synced;
    }

    internal void ResetForAccount(string tapOpenId)
    {
        _tapOpenId = tapOpenId;
        _mainArchive = null;
        _syncState = null;
        _lastUploadedHash = string.Empty;
        _preservedArchiveVersion = string.Empty;
        _lastUploadStartedUtc = DateTimeOffset.MinValue;
        _nextUploadAttemptUtc = DateTimeOffset.MinValue;
        _nextInitializationAttemptUtc = DateTimeOffset.MinValue;
        _startupSyncComplete = false;
        _newerCloudLoaded = false;
        _consecutiveUploadFailures = 0;
        _consecutiveInitializationFailures = 0;
        Interlocked.Increment(ref _accountGeneration);
        lock (_pumpLock)
        {
            _uploadPending = false;
            _urgentUploadPending = false;
        }
    }

    internal async Task<bool> InitializeAndSyncWithoutGateAsync()
    {
        if (_startupSyncComplete)
        {
            return true;
        }

        try
        {
            RegisterStatusCallbackOnce();
            _saves.ActivateTapAccount(_tapOpenId);

            // Repairs a damaged file from its copies before anything is compared. While the game runs
            // on the file it is the game's: a failed load here would block the live game's saves.
            var repaired = false;
            if (!_isLiveSaveInUse())
            {
                var before = HashOrMarker();
                _saves.TryLoad(new GameState());
                repaired = !SameHash(before, HashOrMarker());
            }

            _syncState = LoadSyncState();
            _mainArchive = FindNewestMainArchive(await _kit.GetArchiveListAsync());
            if (_mainArchive != null)
            {
                await ReconcileLocalAndCloudWithoutGateAsync(repaired);
                CompleteStartupSync(StartupCompleteLog);
                return true;
            }

            if (_saves.HasSave() && !await UploadLocalSaveWithoutGateAsync(force: true))
            {
                ScheduleInitializationRetry();
                return false;
            }

            CompleteStartupSync(StartupCompleteNoArchiveLog);
            return true;
        }
#pragma warning disable CA1031 // Every failure of the sync leaves the local save as it is and is retried later.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _startupSyncComplete = false;
            ScheduleInitializationRetry();
            LogException("startup sync", ex);
            return false;
        }
    }

    private void CompleteStartupSync(string message)
    {
        _startupSyncComplete = true;
        ResetInitializationBackoff();
        Log.Info(message);
    }

    /// <summary>The archive named as the main one with the largest modified time; the first on a tie.</summary>
    internal static CloudArchive? FindNewestMainArchive(IReadOnlyList<CloudArchive>? archives)
    {
        if (archives == null || archives.Count == 0)
        {
            return null;
        }

        CloudArchive? newest = null;
        var count = 0;
        foreach (var archive in archives)
        {
            if (archive == null || !string.Equals(archive.Name, MainArchiveName, StringComparison.Ordinal))
            {
                continue;
            }

            count++;
            if (newest == null || archive.ModifiedTime > newest.ModifiedTime)
            {
                newest = archive;
            }
        }

        if (count > 1)
        {
            Log.Warning(MultipleMainArchivesLog);
        }

        return newest;
    }

    internal string GetSyncStatePath() => _saves.SavePath + SyncStateSuffix;

    internal CloudSyncState LoadSyncState()
    {
        var path = GetSyncStatePath();
        try
        {
            if (_files.FileExists(path))
            {
                var state = JsonSerializer.Deserialize<CloudSyncState>(_files.ReadAllBytes(path, MaximumArchiveBytes), CloudSyncState.PrettyJson);
                if (state != null && string.Equals(state.Profile, _saves.ActiveProfileKey, StringComparison.Ordinal))
                {
                    return state;
                }
            }
        }
#pragma warning disable CA1031 // A sync record that can't be read is no record: the reconcile then compares times.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            LogException("load sync state", ex);
        }

        return new CloudSyncState();
    }

    internal void SaveSyncState(CloudSyncState state)
    {
        try
        {
            AtomicFile.WriteAllBytes(_files, GetSyncStatePath(), JsonSerializer.SerializeToUtf8Bytes(state, CloudSyncState.PrettyJson), keepBackup: false);
        }
#pragma warning disable CA1031 // Losing the record only makes the next reconcile compare times.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            LogException("save sync state", ex);
        }
    }

    // The file's hash, or a marker when it can't be read now: a repair that makes it readable changed it.
    private string HashOrMarker()
    {
        try
        {
            return _saves.ComputeCurrentSaveHash();
        }
#pragma warning disable CA1031 // Whatever stops the read, the load that follows reports it.
        catch (Exception)
#pragma warning restore CA1031
        {
            return "unreadable";
        }
    }

    /// <param name="repairedAtStart">The start-up load replaced the file with an older copy of it.</param>
    internal async Task ReconcileLocalAndCloudWithoutGateAsync(bool repairedAtStart = false)
    {
        if (!_saves.HasSave())
        {
            await DownloadOrKeepLiveSaveWithoutGateAsync("cloud_only", backupReason: null);
            return;
        }

        var local = _saves.ComputeCurrentSaveHash();
        var extra = CloudArchiveExtra.Parse(_mainArchive!.Extra);
        var cloud = extra?.Sha256 ?? string.Empty;
        var synced = _syncState?.LastSyncedHash ?? string.Empty;
        if (cloud.Length > 0 && SameHash(cloud, local))
        {
            RecordSuccessfulSync(local);
            return;
        }

        // A save this device never synced may be a new game started while the cloud was out of
        // reach: its time says nothing about progress, so it never goes over the archive.
        if (synced.Length == 0)
        {
            if (_isLiveSaveInUse())
            {
                throw new IOException(FirstSyncHeldMessage);
            }

            await DownloadCloudArchiveWithoutGateAsync("first_sync_on_device", "conflict_local");
            return;
        }

        var localUnchanged = SameHash(local, synced);
        var cloudUnchanged = cloud.Length > 0 && SameHash(cloud, synced);
        if (localUnchanged && !cloudUnchanged)
        {
            await DownloadOrKeepLiveSaveWithoutGateAsync("cloud_changed", "before_cloud_download");
            return;
        }

        if (cloudUnchanged && !localUnchanged)
        {
            // The repair went back to an older copy, and the cloud holds this device's own last sync:
            // that is the newer progress, so it comes down and the repaired copy is kept aside.
            if (repairedAtStart && await TryImportOverRepairedSaveWithoutGateAsync())
            {
                return;
            }

            // The repair may have gone back past what the cloud holds: its bytes are kept first.
            if (repairedAtStart)
            {
                await PreserveRemoteConflictCopyWithoutGateAsync();
            }

            if (!await UploadLocalSaveWithoutGateAsync(force: true))
            {
                throw new IOException("Failed to upload the newer local save.");
            }

            return;
        }

        var localTime = _saves.GetCurrentSaveUnixTimeSeconds();
        var cloudTime = extra is { SavedAtUtc: > 0 } ? extra.SavedAtUtc : _mainArchive.ModifiedTime;
        if (localTime + HashToleranceSeconds >= cloudTime)
        {
            await PreserveRemoteConflictCopyWithoutGateAsync();
            if (!await UploadLocalSaveWithoutGateAsync(force: true))
            {
                throw new IOException("Failed to resolve the cloud conflict with the local save.");
            }

            return;
        }

        if (await DownloadOrKeepLiveSaveWithoutGateAsync("cloud_newer", "conflict_local"))
        {
            _newerCloudLoaded = true;
        }
    }

    // While the game runs on the local save an import would be overwritten by its next save, and
    // reloading under the player is worse: the cloud bytes are kept aside and the local save wins.
    // True when the cloud copy was installed.
    private async Task<bool> DownloadOrKeepLiveSaveWithoutGateAsync(string reason, string? backupReason)
    {
        if (_isLiveSaveInUse())
        {
            await PreserveRemoteConflictCopyWithoutGateAsync();
            Log.Warning(KeptLiveSaveLog);
            if (!await UploadLocalSaveWithoutGateAsync(force: true))
            {
                throw new IOException("Failed to upload the live local save over the cloud save.");
            }

            return false;
        }

        await DownloadCloudArchiveWithoutGateAsync(reason, backupReason);
        return true;
    }

    /// <summary>
    /// Downloads the main archive and installs it as the local save. The bytes pass the import's
    /// checks before anything is written, and the local save is backed up (once per version) only then.
    /// </summary>
    internal async Task DownloadCloudArchiveWithoutGateAsync(string reason, string? backupReason = null) =>
        InstallCheckedArchive(await DownloadCheckedArchiveWithoutGateAsync(), reason, backupReason);

    // False when the archive fails the import's checks: the caller then keeps the cloud's bytes and uploads.
    private async Task<bool> TryImportOverRepairedSaveWithoutGateAsync()
    {
        byte[] bytes;
        try
        {
            bytes = await DownloadCheckedArchiveWithoutGateAsync();
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException)
        {
            LogException("import over the repaired save", ex);
            return false;
        }

        InstallCheckedArchive(bytes, "repaired_older_copy", "conflict_local");
        return true;
    }

    private void InstallCheckedArchive(byte[] bytes, string reason, string? backupReason)
    {
        if (backupReason != null)
        {
            _saves.BackupCurrentSaveOnce(backupReason);
        }

        if (!_saves.TryImportCloudSave(bytes, out var error))
        {
            throw new InvalidDataException(error);
        }

        RecordSuccessfulSync(_saves.ComputeCurrentSaveHash());
        Log.Info("[CloudSave] Downloaded cloud archive (" + reason + ").");
    }

    /// <summary>
    /// Keeps the cloud bytes beside the save before the local save goes over them. A copy that
    /// can't be written fails the caller: uploading then would lose the cloud's progress for good.
    /// </summary>
    internal async Task PreserveRemoteConflictCopyWithoutGateAsync()
    {
        var archive = _mainArchive;
        if (archive == null || string.IsNullOrEmpty(archive.Uuid) || string.IsNullOrEmpty(archive.FileId))
        {
            return;
        }

        var version = archive.Uuid + "/" + archive.FileId;
        if (string.Equals(version, _preservedArchiveVersion, StringComparison.Ordinal))
        {
            return;
        }

        try
        {
            var bytes = await DownloadCheckedArchiveWithoutGateAsync();
            var path = GetRemoteConflictPath();
            AtomicFile.WriteAllBytes(_files, path, bytes, keepBackup: false);
            _preservedArchiveVersion = version;
            Log.Warning("[CloudSave] Preserved divergent cloud save at: " + path);
        }
        catch (Exception ex)
        {
            LogException("preserve remote conflict", ex);
            throw;
        }
    }

    /// <summary>
    /// The main archive's bytes, refused unless they pass the import's checks: present, within the
    /// archive limit, of the hash the extra record names, and a save that loads.
    /// </summary>
    private async Task<byte[]> DownloadCheckedArchiveWithoutGateAsync()
    {
        var archive = _mainArchive;
        if (archive == null || string.IsNullOrEmpty(archive.Uuid) || string.IsNullOrEmpty(archive.FileId))
        {
            throw new InvalidOperationException("Cloud archive metadata is incomplete.");
        }

        var bytes = await _kit.GetArchiveDataAsync(archive.Uuid, archive.FileId);
        if (bytes == null || bytes.Length == 0)
        {
            throw new InvalidDataException("Downloaded cloud save is empty.");
        }

        if (bytes.LongLength > MaximumArchiveBytes)
        {
            throw new InvalidDataException("Downloaded cloud save exceeds the 10 MB limit.");
        }

        var extra = CloudArchiveExtra.Parse(archive.Extra);
        if (!string.IsNullOrEmpty(extra?.Sha256) && !SameHash(ComputeSha256Hex(bytes), extra.Sha256))
        {
            throw new InvalidDataException("Downloaded cloud save hash did not match metadata.");
        }

        if (!_saves.TryValidateCloudSave(bytes, out var error))
        {
            throw new InvalidDataException(error);
        }

        return bytes;
    }

    /// <summary>
    /// Before an upload during play (the pump's or the manual one): the archive as the cloud holds it
    /// now. When another device changed it since this device's sync, its bytes are kept as a remote
    /// conflict copy first. False when the upload must wait; the back-off is then set.
    /// </summary>
    internal async Task<bool> CheckArchiveBeforeOverwriteWithoutGateAsync()
    {
        try
        {
            var archive = FindNewestMainArchive(await _kit.GetArchiveListAsync());
            if (archive == null)
            {
                _mainArchive = null;
                return true;
            }

            var synced = _syncState?.LastSyncedHash ?? string.Empty;
            if (synced.Length == 0)
            {
                // An archive appeared that this device never synced: the next start imports it.
                _startupSyncComplete = false;
                ScheduleInitializationRetry();
                Log.Warning("[CloudSave] Upload held: " + FirstSyncHeldMessage);
                return false;
            }

            _mainArchive = archive;
            if (!ArchiveChangedSinceSync(archive, _syncState!))
            {
                return true;
            }

            var cloud = CloudArchiveExtra.Parse(archive.Extra)?.Sha256 ?? string.Empty;
            var local = _saves.ComputeCurrentSaveHash();
            if (cloud.Length > 0 && SameHash(cloud, local))
            {
                RecordSuccessfulSync(local);
                return true;
            }

            await PreserveRemoteConflictCopyWithoutGateAsync();
            return true;
        }
#pragma warning disable CA1031 // The upload waits; the local save is untouched.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            LogException("check cloud archive", ex);
            ScheduleUploadRetry(ex is TapKitException kit ? kit.Code : 0);
            return false;
        }
    }

    // By the hash both sides held, or without a hash in the record by the archive's identity and time.
    private static bool ArchiveChangedSinceSync(CloudArchive archive, CloudSyncState state)
    {
        var cloud = CloudArchiveExtra.Parse(archive.Extra)?.Sha256 ?? string.Empty;
        if (cloud.Length > 0)
        {
            return !SameHash(cloud, state.LastSyncedHash);
        }

        return !string.Equals(archive.Uuid, state.ArchiveUuid, StringComparison.Ordinal)
            || !string.Equals(archive.FileId, state.FileId, StringComparison.Ordinal)
            || archive.ModifiedTime != state.LastCloudModifiedTime;
    }

    private string GetRemoteConflictPath()
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var path = _saves.SavePath + RemoteConflictInfix + stamp + SaveService.SaveFileExtension;

        // Two conflicts in one second must not overwrite the first copy.
        for (var n = 2; _files.FileExists(path); n++)
        {
            path = _saves.SavePath + RemoteConflictInfix + stamp + "_" + n.ToString(CultureInfo.InvariantCulture) + SaveService.SaveFileExtension;
        }

        return path;
    }

    /// <summary>Whether the cloud now holds the local save; failures back off and leave the local save untouched.</summary>
    internal async Task<bool> UploadLocalSaveWithoutGateAsync(bool force)
    {
        if (!_saves.CanUploadCurrentSave(out var refusal))
        {
            if (string.IsNullOrEmpty(refusal))
            {
                return true;
            }

            Log.Warning("[CloudSave] Upload blocked: " + refusal);

            // A file that stays refused would otherwise be retried as fast as the pump can loop.
            ScheduleUploadRetry(0);
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = _files.ReadAllBytes(_saves.SavePath, MaximumArchiveBytes + 1);
        }
#pragma warning disable CA1031 // A file that can't be read now is retried later.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            LogException("read upload snapshot", ex);
            ScheduleUploadRetry(0);
            return false;
        }

        if (bytes.Length == 0 || bytes.LongLength > MaximumArchiveBytes)
        {
            Log.Error("[CloudSave] Local save size is outside TapTap's 10 MB limit.");
            ScheduleUploadRetry(0);
            return false;
        }

        var hash = ComputeSha256Hex(bytes);
        if (!force && _lastUploadedHash.Length > 0 && SameHash(_lastUploadedHash, hash))
        {
            return true;
        }

        var extra = new CloudArchiveExtra
        {
            SchemaVersion = SchemaVersion,
            GameVersion = _gameVersion,
            Sha256 = hash,
            SavedAtUtc = _saves.GetCurrentSaveUnixTimeSeconds(),
            Profile = _saves.ActiveProfileKey,
        };
        var metadata = new CloudArchiveMetadata(MainArchiveName, MainArchiveSummary, extra.ToJson(), 0);
        try
        {
            var snapshot = _saves.SavePath + UploadSnapshotSuffix;
            AtomicFile.WriteAllBytes(_files, snapshot, bytes, keepBackup: false);
            _lastUploadStartedUtc = _clock.GetUtcNow();
            var record = _mainArchive is { Uuid.Length: > 0 }
                ? await _kit.UpdateArchiveAsync(_mainArchive.Uuid, metadata, snapshot)
                : await _kit.CreateArchiveAsync(metadata, snapshot);
            _mainArchive = record ?? throw new InvalidOperationException("TapTap returned no archive after upload.");
            RecordSuccessfulSync(hash);
            return true;
        }
#pragma warning disable CA1031 // Upload failures back off; the local save is never touched by them.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            ScheduleUploadRetry(ex is TapKitException kit ? kit.Code : 0);
            LogException("upload", ex);
            return false;
        }
    }

    internal void RecordSuccessfulSync(string? hash)
    {
        _lastUploadedHash = hash ?? string.Empty;
        _lastUploadStartedUtc = _clock.GetUtcNow();
        _nextUploadAttemptUtc = DateTimeOffset.MinValue;
        _consecutiveUploadFailures = 0;
        _syncState ??= new CloudSyncState();
        _syncState.Profile = _saves.ActiveProfileKey;
        _syncState.ArchiveUuid = _mainArchive?.Uuid ?? string.Empty;
        _syncState.FileId = _mainArchive?.FileId ?? string.Empty;
        _syncState.LastSyncedHash = _lastUploadedHash;
        _syncState.LastCloudModifiedTime = _mainArchive?.ModifiedTime ?? 0;
        SaveSyncState(_syncState);
    }

    public static string ComputeSha256Hex(byte[] bytes) => SaveService.ComputeSha256Hex(bytes);

    internal static void LogException(string operation, Exception error)
    {
        var message = new StringBuilder("[CloudSave] ").Append(operation).Append(" failed");
        if (error is TapKitException kit)
        {
            message.Append(" code=").Append(kit.Code.ToString(CultureInfo.InvariantCulture));
        }

        Log.Warning(message.Append(": ").Append(error.GetType().Name).Append(": ").Append(error.Message).ToString());
    }

    private static bool SameHash(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
