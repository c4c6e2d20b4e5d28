using System.Globalization;
using System.Text;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;

namespace Brindlemoor.Persistence;

/// <summary>
/// The local save files: which profile's file is active, writing it so that no half-written file
/// replaces a good one, reading it back through validation and migration, recovering a damaged
/// file from the copies the writer leaves beside it, and refusing to save over progress that
/// failed to load. One instance per data folder; the game uses <see cref="Default"/>.
/// </summary>
public sealed partial class SaveService
{
    public const string FileName = "brindlemoor_save.json";
    public const string ProfileFilePrefix = "brindlemoor_save_";
    public const string SaveFileExtension = ".json";

    /// <summary>A save read from disk or downloaded is outside input; nothing larger is read or written.</summary>
    public const long MaximumSaveBytes = MaximumCloudSaveBytes;

    public const string NewerVersionMarker = "newer than supported";
    public const string BlockedSaveMessage = "存档恢复未完成，已禁止保存，避免覆盖原进度。";
    public const string UnrecoverableSaveMessage = "主存档不可用且没有可自动恢复的有效备份。已停止加载，禁止创建1级存档覆盖；请保留存档目录。";
    public const string RecoveredFromBackupLog = "[SaveService] 已从备份恢复存档：";

    private const string RecoveredInfix = ".recovered_";
    private const string DamagedInfix = ".damaged_";
    private const string StampFormat = "yyyyMMddHHmmss";

    /// <summary>UTF-8 without a byte-order mark that fails on invalid bytes and on unpaired surrogates.</summary>
    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static SaveService? _default;

    private readonly IFileSystem _fileSystem;
    private readonly PreferenceStore _preferences;
    private readonly TimeProvider _clock;
    private readonly HashSet<string> _blockedSavePaths = new(StringComparer.OrdinalIgnoreCase);
    private string _activeProfileKey = string.Empty;

    /// <param name="persistentFolder">The app's data folder, where every save file lives.</param>
    /// <param name="fileSystem">Every file operation goes through it.</param>
    /// <param name="preferences">Keeps the last active profile across runs.</param>
    /// <param name="clock">Stamps of recovery copies and backups; the migration's notion of today.</param>
    public SaveService(string persistentFolder, IFileSystem fileSystem, PreferenceStore preferences, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentFolder);
        ArgumentNullException.ThrowIfNull(fileSystem);
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(clock);
        PersistentFolder = Path.GetFullPath(persistentFolder);
        _fileSystem = fileSystem;
        _preferences = preferences;
        _clock = clock;
    }

    /// <summary>The saves of this process: the app data folder, the real file system, the default preferences.</summary>
    public static SaveService Default
    {
        get => _default ??= new SaveService(AppDataPaths.Root, FileSystem.Real, PreferenceStore.Default, TimeProvider.System);
        set => _default = value;
    }

    public string PersistentFolder { get; }

    /// <summary>The active profile key; empty for the guest.</summary>
    public string ActiveProfileKey => _activeProfileKey;

    /// <summary>The guest's file while no profile is active, else the active profile's.</summary>
    public string SavePath => Path.Combine(
        PersistentFolder,
        _activeProfileKey.Length == 0 ? FileName : ProfileFilePrefix + _activeProfileKey + SaveFileExtension);

    public bool HasSave() => _fileSystem.FileExists(SavePath);

    /// <summary>
    /// Whether any file of the active save is on disk: the main file, the writer's backup or
    /// temporary copy, recovery copies, named backups or the cloud service's side files. Any of
    /// them means progress existed, so the game must not treat the profile as new.
    /// </summary>
    public bool HasAnySaveFiles()
    {
        var path = SavePath;
        return _fileSystem.FileExists(path) || HasOwnSideFiles(path);
    }

    /// <summary>Whether saving to the path is refused because its last load failed.</summary>
    public bool IsSaveBlocked(string path) => _blockedSavePaths.Contains(Path.GetFullPath(path));

    /// <summary>Writes the whole state to <see cref="SavePath"/>, keeping the previous file as the backup.</summary>
    /// <exception cref="IOException">The path is blocked, the save is too large, or the file system failed.</exception>
    public void Save(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var path = SavePath;
        if (_blockedSavePaths.Contains(path))
        {
            throw new IOException(BlockedSaveMessage);
        }

        WriteAllBytesAtomic(path, SaveJson.SerializeSave(Capture(state)), keepBackup: true);
    }

    /// <summary>
    /// Loads <see cref="SavePath"/> over a freshly built state: true when a save was applied,
    /// false only when this save has no files at all (a new game); throws when one exists but
    /// none of its copies can be used.
    /// </summary>
    public bool TryLoad(GameState state) => TryLoadPath(SavePath, state);

    internal bool TryLoadPath(string path, GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        path = Path.GetFullPath(path);
        try
        {
            if (TryReadValidatedSave(path, out _, out var data, out var error))
            {
                Apply(state, data!, _clock);
                _blockedSavePaths.Remove(path);
                return true;
            }

            // A newer game wrote it: an older copy beside it would silently roll the player back.
            if (error != null && error.Contains(NewerVersionMarker, StringComparison.Ordinal))
            {
                throw new InvalidDataException(error);
            }

            var candidates = RecoveryCandidates(path);
            foreach (var candidate in candidates)
            {
                if (TryReadValidatedSave(candidate, out var json, out var candidateData, out _))
                {
                    Recover(path, candidate, json!, candidateData!, state);
                    return true;
                }
            }

            if (candidates.Count == 0 && !_fileSystem.FileExists(path) && !HasOwnSideFiles(path) && !_blockedSavePaths.Contains(path))
            {
                return false;
            }

            throw new InvalidDataException(UnrecoverableSaveMessage);
        }
        catch (Exception)
        {
            // Whatever went wrong, the fresh state must never be saved over what is on disk.
            _blockedSavePaths.Add(path);
            throw;
        }
    }

    /// <summary>
    /// Reads and validates a save file. False with no error when there is no file; false with the
    /// reason when it is too large, not strict UTF-8, or not a usable save.
    /// </summary>
    internal bool TryReadValidatedSave(string path, out string? json, out SaveData? data, out string? error)
    {
        json = null;
        data = null;
        error = null;
        if (!_fileSystem.FileExists(path))
        {
            return false;
        }

        string text;
        try
        {
            text = DecodeStrict(_fileSystem.ReadAllBytes(path, MaximumSaveBytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            error = ex.Message;
            return false;
        }

        json = text;
        return TryDeserializeAndMigrate(text, out data, out error);
    }

    /// <summary>Checks, parses and migrates save text; the error names the first thing wrong with it.</summary>
    internal bool TryDeserializeAndMigrate(string? json, out SaveData? data, out string error)
    {
        data = null;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "Save JSON is empty.";
            return false;
        }

        if (!json.Contains("\"Version\"", StringComparison.Ordinal))
        {
            error = "Save JSON does not contain a Version field.";
            return false;
        }

        if (!json.Contains("\"StarterMercenary\"", StringComparison.Ordinal) || !json.Contains("\"Coins\"", StringComparison.Ordinal))
        {
            error = "Save JSON is missing required progress fields.";
            return false;
        }

        try
        {
            if (json.AsSpan().Trim().SequenceEqual("null"))
            {
                error = "Save JSON did not contain a save object.";
                return false;
            }

            var parsed = SaveJson.DeserializeSave(StrictUtf8.GetBytes(json));
            if (parsed.StarterMercenary == null)
            {
                error = "Save JSON is missing starter mercenary data.";
                return false;
            }

            if (parsed.Version > SaveDataMigrator.CurrentVersion)
            {
                error = "Save version " + parsed.Version.ToString(CultureInfo.InvariantCulture) + " is " + NewerVersionMarker
                    + " version " + SaveDataMigrator.CurrentVersion.ToString(CultureInfo.InvariantCulture) + ".";
                return false;
            }

            data = SaveDataMigrator.Migrate(parsed, _clock);
            if (data == null)
            {
                error = "Save JSON did not contain a save object.";
                return false;
            }

            return true;
        }
#pragma warning disable CA1031 // Any fault of parsing or migrating makes the text unusable, never the process.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            data = null;
            error = ex.GetType().Name + ": " + ex.Message;
            return false;
        }
    }

    /// <summary>Encodes strictly (a failure here touches no file) and replaces the file atomically.</summary>
    internal void WriteAllTextAtomic(string path, string contents, bool keepBackup)
    {
        ArgumentNullException.ThrowIfNull(contents);
        WriteAllBytesAtomic(path, StrictUtf8.GetBytes(contents), keepBackup);
    }

    private void WriteAllBytesAtomic(string path, byte[] bytes, bool keepBackup)
    {
        // A file the reader would refuse must never replace one it accepts.
        if (bytes.LongLength > MaximumSaveBytes)
        {
            throw new IOException($"The save is {bytes.LongLength} bytes, more than the limit of {MaximumSaveBytes}; the previous file is kept.");
        }

        AtomicFile.WriteAllBytes(_fileSystem, path, bytes, keepBackup);
    }

    // The writer's copies, newest first; on equal times the backup comes first.
    private List<string> RecoveryCandidates(string path)
    {
        var candidates = new List<(string Path, DateTime Time)>(2);
        foreach (var candidate in (ReadOnlySpan<string>)[path + AtomicFile.BackupSuffix, path + AtomicFile.TemporarySuffix])
        {
            if (_fileSystem.FileExists(candidate))
            {
                candidates.Add((candidate, _fileSystem.GetLastWriteTimeUtc(candidate)));
            }
        }

        return candidates.OrderByDescending(c => c.Time).Select(c => c.Path).ToList();
    }

    private void Recover(string path, string candidate, string json, SaveData data, GameState state)
    {
        Apply(state, data, _clock);
        var id = Stamp() + "_" + Guid.NewGuid().ToString("N");
        _fileSystem.Copy(candidate, path + RecoveredInfix + id + SaveFileExtension, overwrite: false);
        if (_fileSystem.FileExists(path))
        {
            _fileSystem.Copy(path, path + DamagedInfix + id + SaveFileExtension, overwrite: false);
        }

        if (string.Equals(candidate, path + AtomicFile.TemporarySuffix, StringComparison.Ordinal))
        {
            // The writer's own temporary file is this candidate: writing through it would truncate
            // the newest copy first, and a failure then would leave only an older backup to find.
            // Renaming it over keeps exactly the bytes that were read.
            _fileSystem.Rename(candidate, path);
            var folder = Path.GetDirectoryName(path);
            _fileSystem.FlushDirectory(string.IsNullOrEmpty(folder) ? "." : folder);
        }
        else
        {
            // The text as read, not the migrated record: the file stays what the player had.
            WriteAllTextAtomic(path, json, keepBackup: false);
        }

        _blockedSavePaths.Remove(path);
        Log.Warning(RecoveredFromBackupLog + candidate);
    }

    // Recovery copies, named backups and the cloud service's side files all begin with the save's
    // name without ".json" and a dot; any of them means progress existed here.
    private bool HasOwnSideFiles(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder))
        {
            return false;
        }

        var stem = Path.GetFileNameWithoutExtension(path) + ".";
        foreach (var file in _fileSystem.ListFiles(folder, stem + "*"))
        {
            if (Path.GetFileName(file).StartsWith(stem, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private string Stamp() => _clock.GetUtcNow().UtcDateTime.ToString(StampFormat, CultureInfo.InvariantCulture);

    private static string DecodeStrict(byte[] bytes)
    {
        // Older writers put a byte-order mark first; it is no part of the text.
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return StrictUtf8.GetString(span);
    }
}
