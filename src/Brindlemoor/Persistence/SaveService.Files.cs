using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;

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

    /// <summary>
    /// A guard against absurd files, far above any real save: nothing larger is read or written
    /// locally, and a file over it fails the load where it lies. Downloads have their own limit.
    /// </summary>
    public const long MaximumSaveBytes = 256L * 1024 * 1024;

    public const string NewerVersionMarker = "newer than supported";
    public const string BlockedSaveMessage = "存档恢复未完成，已禁止保存，避免覆盖原进度。";
    public const string UnrecoverableSaveMessage = "主存档不可用且没有可自动恢复的有效备份。已停止加载，禁止创建1级存档覆盖；请保留存档目录。";
    public const string RecoveredFromBackupLog = "[SaveService] 已从备份恢复存档：";
    public const string LoadFailedLog = "[SaveService] A save file could not be read; the load stopped with nothing written: ";
    public const string FolderFlushFailedLog = "[SaveService] The save is in place; flushing its folder failed, and the next save flushes it again: ";
    public const string PartialTemporarySetAsideLog = "[SaveService] A first save cut short was set aside and a new game starts: ";

    /// <summary>The backup found by this process's first save, kept until it has saved twice.</summary>
    public const string StartBackupSuffix = ".start.backup";

    private const string RecoveredInfix = ".recovered_";
    private const string DamagedInfix = ".damaged_";
    private const string PartialInfix = ".partial_";
    private const string StampFormat = "yyyyMMddHHmmss";

    /// <summary>UTF-8 without a byte-order mark that fails on invalid bytes and on unpaired surrogates.</summary>
    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static SaveService? _default;

    private readonly IFileSystem _fileSystem;
    private readonly PreferenceStore _preferences;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, byte> _blockedSavePaths = new(StringComparer.OrdinalIgnoreCase);
    private string _activeProfileKey = string.Empty;

    // One write at a time: saves, background saves, loads and the cloud service's file operations.
    private readonly Lock _gate = new();
    private readonly SaveJsonWriter _saveWriter = new();
    private readonly Dictionary<string, long> _lastWrittenSequence = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> _rotatingSaves = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _startBackupChecked = new(StringComparer.OrdinalIgnoreCase);
    private long _sequence;
    private volatile SaveWriteProblem _writeProblem;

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
        _fileSystem = IoErrorsFileSystem.Wrap(fileSystem);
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
        lock (_gate)
        {
            return _fileSystem.FileExists(path) || HasOwnSideFiles(path, ignoreTemporary: false);
        }
    }

    /// <summary>Whether saving to the path is refused because its last load failed.</summary>
    public bool IsSaveBlocked(string path) => _blockedSavePaths.ContainsKey(Path.GetFullPath(path));

    /// <summary>Why the last write of a save failed; none once one succeeds. Read from any thread.</summary>
    public SaveWriteProblem WriteProblem => _writeProblem;

    /// <summary>Writes the whole state to <see cref="SavePath"/>, keeping the previous file as the backup.</summary>
    /// <exception cref="IOException">The path is blocked, the save is too large, or the file system failed.</exception>
    public void Save(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        lock (_gate)
        {
            var path = SavePath;
            if (_blockedSavePaths.ContainsKey(path))
            {
                throw new IOException(BlockedSaveMessage);
            }

            WriteSnapshot(path, Capture(state), Interlocked.Increment(ref _sequence));
        }
    }

    /// <summary>
    /// Loads <see cref="SavePath"/> over a freshly built state: true when a save was applied,
    /// false only when this save has no files at all (a new game); throws when one exists but
    /// none of its copies can be used, or when a file could not be read.
    /// </summary>
    public bool TryLoad(GameState state) => TryLoadPath(SavePath, state);

    internal bool TryLoadPath(string path, GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        path = Path.GetFullPath(path);
        lock (_gate)
        {
            try
            {
                var loaded = LoadOrRecover(path, state);

                // What is on disk now is what the game holds: an older snapshot still queued must not replace it.
                _lastWrittenSequence[path] = Interlocked.Increment(ref _sequence);
                return loaded;
            }
            catch (IOException ex)
            {
                // A read that failed says nothing about the file: the next start may read it whole.
                Log.Warning(LoadFailedLog + ex.Message);
                _blockedSavePaths[path] = 0;
                throw;
            }
            catch (Exception)
            {
                // Whatever went wrong, the fresh state must never be saved over what is on disk.
                _blockedSavePaths[path] = 0;
                throw;
            }
        }
    }

    private bool LoadOrRecover(string path, GameState state)
    {
        // A file that exists but can't be read fails the load here, before anything is written.
        var main = ReadSave(path);
        if (main.Data != null)
        {
            Apply(state, main.Data, _clock);
            _blockedSavePaths.TryRemove(path, out _);
            return true;
        }

        // A newer game wrote it: an older copy beside it would silently roll the player back.
        if (main.Error != null && main.Error.Contains(NewerVersionMarker, StringComparison.Ordinal))
        {
            throw new InvalidDataException(main.Error);
        }

        var candidates = RecoveryCandidates(path);
        foreach (var candidate in candidates)
        {
            var read = ReadSave(candidate);
            if (read.Data != null)
            {
                Recover(path, candidate, read, main.Bytes, state);
                return true;
            }
        }

        var somethingAtMain = main.Bytes != null || _fileSystem.DirectoryExists(path);
        if (!somethingAtMain && !_blockedSavePaths.ContainsKey(path))
        {
            if (candidates.Count == 0 && !HasOwnSideFiles(path, ignoreTemporary: false))
            {
                return false;
            }

            // A first save cut short: no complete save ever existed, so there is no progress to lose.
            var temporary = path + AtomicFile.TemporarySuffix;
            if (candidates.Count == 1 && string.Equals(candidates[0], temporary, StringComparison.Ordinal)
                && !HasOwnSideFiles(path, ignoreTemporary: true))
            {
                SetAsidePartialTemporary(path, temporary);
                return false;
            }
        }

        throw new InvalidDataException(UnrecoverableSaveMessage);
    }

    /// <summary>
    /// Reads and validates a save file. False with no error when there is no file; false with the
    /// reason when it can't be read, is too large, not strict UTF-8, or not a usable save.
    /// </summary>
    internal bool TryReadValidatedSave(string path, out byte[]? bytes, out SaveData? data, out string? error)
    {
        try
        {
            var read = ReadSave(path);
            (bytes, data, error) = (read.Bytes, read.Data, read.Error);
        }
        catch (IOException ex)
        {
            (bytes, data, error) = (null, null, ex.Message);
        }

        return data != null;
    }

    /// <summary>Checks, parses and migrates save text; the error names the first thing wrong with it.</summary>
    internal bool TryDeserializeAndMigrate(string? json, out SaveData? data, out string error)
    {
        byte[]? bytes;
        try
        {
            bytes = json == null ? null : StrictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException ex)
        {
            data = null;
            error = ex.GetType().Name + ": " + ex.Message;
            return false;
        }

        return TryDeserializeAndMigrate(bytes, out data, out error);
    }

    /// <summary>The same checks over the file's bytes, read once: no text is made of them.</summary>
    internal bool TryDeserializeAndMigrate(ReadOnlySpan<byte> utf8, out SaveData? data, out string error)
    {
        data = null;
        error = string.Empty;
        var body = WithoutByteOrderMark(utf8);
        if (IsBlank(body))
        {
            error = "Save JSON is empty.";
            return false;
        }

        if (!Utf8.IsValid(body))
        {
            error = DecoderMessage(body);
            return false;
        }

        // The save object's own keys: a "Coins" inside a mercenary is not the save's coins.
        if (TopLevelKeys(body) is { } keys)
        {
            if ((keys & RequiredKeys.Version) == 0)
            {
                error = "Save JSON does not contain a Version field.";
                return false;
            }

            if ((keys & (RequiredKeys.StarterMercenary | RequiredKeys.Coins)) != (RequiredKeys.StarterMercenary | RequiredKeys.Coins))
            {
                error = "Save JSON is missing required progress fields.";
                return false;
            }
        }

        try
        {
            if (body.Trim(JsonWhiteSpace).SequenceEqual("null"u8))
            {
                error = "Save JSON did not contain a save object.";
                return false;
            }

            var parsed = SaveJson.DeserializeSave(body);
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

    // Serialises into the one reused buffer and writes it; a snapshot older than what is on disk
    // is dropped. (Streaming into the file in pieces measured slower than one write.)
    private void WriteSnapshot(string path, SaveData data, long sequence)
    {
        if (sequence <= _lastWrittenSequence.GetValueOrDefault(path))
        {
            return;
        }

        try
        {
            WriteKeepingBackups(path, _saveWriter.Write(data));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeProblem = DiskErrors.Classify(ex);
            throw;
        }

        _lastWrittenSequence[path] = sequence;
        _writeProblem = SaveWriteProblem.None;
    }

    // Every write that rotates the backup. The first one of the process also keeps the backup it
    // found as one more copy, which stays until this process has saved twice: a main file that was
    // damaged but still loaded must not cost the last good copy at the start's own save.
    private void WriteKeepingBackups(string path, ReadOnlySpan<byte> bytes, bool keepBackup = true)
    {
        CheckSize(bytes.Length);
        var startBackup = path + StartBackupSuffix;
        if (_startBackupChecked.Add(path))
        {
            var backup = path + AtomicFile.BackupSuffix;
            if (_fileSystem.FileExists(path) && _fileSystem.FileExists(backup) && !AtomicFile.IsFolderInTheWay(_fileSystem, startBackup))
            {
                try
                {
                    _fileSystem.KeepCopy(backup, startBackup);
                }
                catch (IOException)
                {
                    _startBackupChecked.Remove(path);
                    throw;
                }
            }
        }

        WriteAtomicCountingPlacedFile(path, bytes, keepBackup);
        var saves = _rotatingSaves[path] = _rotatingSaves.GetValueOrDefault(path) + 1;
        if (saves == 2)
        {
            TryDelete(startBackup);
        }
    }

    private void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes, bool keepBackup)
    {
        CheckSize(bytes.Length);
        WriteAtomicCountingPlacedFile(path, bytes, keepBackup);
    }

    // A file that replaced the old one already holds what memory holds: a failure after that (the
    // folder's flush) is logged, and the callers count the save as written and roll nothing back.
    private void WriteAtomicCountingPlacedFile(string path, ReadOnlySpan<byte> bytes, bool keepBackup)
    {
        try
        {
            AtomicFile.WriteAllBytes(_fileSystem, path, bytes, keepBackup);
        }
        catch (FolderFlushFailedException ex)
        {
            Log.Warning(FolderFlushFailedLog + Path.GetFileName(path) + ": " + ex.Message);
        }
    }

    // A file the reader would refuse must never replace one it accepts.
    private static void CheckSize(long length)
    {
        if (length > MaximumSaveBytes)
        {
            throw new IOException($"The save is {length} bytes, more than the limit of {MaximumSaveBytes}; the previous file is kept.");
        }
    }

    // Missing (no bytes), valid (data) or invalid (the reason). A read that fails raises.
    private SaveRead ReadSave(string path)
    {
        if (!_fileSystem.FileExists(path))
        {
            return default;
        }

        var bytes = _fileSystem.ReadAllBytes(path, MaximumSaveBytes);
        return TryDeserializeAndMigrate(bytes, out var data, out var error)
            ? new SaveRead(bytes, data, null)
            : new SaveRead(bytes, null, error);
    }

    // The writer's copies, newest first (on equal times the backup first), then the backup this
    // process found at its start, which is used only when every other copy fails.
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

        var ordered = candidates.OrderByDescending(c => c.Time).Select(c => c.Path).ToList();
        if (_fileSystem.FileExists(path + StartBackupSuffix))
        {
            ordered.Add(path + StartBackupSuffix);
        }

        return ordered;
    }

    private void Recover(string path, string candidate, SaveRead read, byte[]? mainBytes, GameState state)
    {
        Apply(state, read.Data!, _clock);

        // Every read comes before the first write, so a read that fails leaves the folder as it was.
        var keepCandidate = !HasIdenticalCopy(path, RecoveredInfix, read.Bytes!);
        var keepMain = mainBytes != null && !HasIdenticalCopy(path, DamagedInfix, mainBytes);
        var id = Stamp() + "_" + Guid.NewGuid().ToString("N");
        if (keepCandidate)
        {
            CopyAside(candidate, path + RecoveredInfix + id + SaveFileExtension);
        }

        if (keepMain)
        {
            CopyAside(path, path + DamagedInfix + id + SaveFileExtension);
        }

        // A folder where the save should be is damage too: kept whole under the damaged name, out of
        // the way of the recovered file.
        if (_fileSystem.DirectoryExists(path))
        {
            _fileSystem.MoveFolder(path, path + DamagedInfix + id);
        }

        if (string.Equals(candidate, path + AtomicFile.TemporarySuffix, StringComparison.Ordinal))
        {
            // The writer's own temporary file is this candidate: writing through it would truncate
            // the newest copy first, and a failure then would leave only an older backup to find.
            // Renaming it over keeps exactly the bytes that were read.
            _fileSystem.Rename(candidate, path);
            FlushFolderOf(path);
        }
        else
        {
            // The text as read, not the migrated record: the file stays what the player had.
            WriteAllBytesAtomic(path, WithoutByteOrderMark(read.Bytes), keepBackup: false);
        }

        _blockedSavePaths.TryRemove(path, out _);
        Log.Warning(RecoveredFromBackupLog + candidate);
    }

    // A copy cut short (a full disk) is no copy: an empty file named as a recovered save would
    // stand for progress it does not hold.
    private void CopyAside(string source, string destination)
    {
        try
        {
            _fileSystem.Copy(source, destination, overwrite: false);
        }
        catch (IOException)
        {
            TryDelete(destination);
            throw;
        }
    }

    // Each failing start would otherwise leave one more copy of the same bytes.
    private bool HasIdenticalCopy(string path, string infix, byte[] bytes) => FindIdenticalCopy(path, infix, bytes, besideStem: false) != null;

    // The first copy named after the save (with or without its ".json") and the infix that holds exactly these bytes.
    private string? FindIdenticalCopy(string path, string infix, byte[] bytes, bool besideStem)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }

        var prefix = (besideStem ? Path.GetFileNameWithoutExtension(path) : Path.GetFileName(path)) + infix;
        foreach (var file in _fileSystem.ListFiles(folder, prefix + "*"))
        {
            if (!Path.GetFileName(file).StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            try
            {
                if (_fileSystem.ReadAllBytes(file, MaximumSaveBytes).AsSpan().SequenceEqual(bytes))
                {
                    return file;
                }
            }
            catch (IOException)
            {
                // A copy that can't be read can't stand in for this one.
            }
        }

        return null;
    }

    private void SetAsidePartialTemporary(string path, string temporary)
    {
        var aside = path + PartialInfix + Stamp() + "_" + Guid.NewGuid().ToString("N") + SaveFileExtension;
        _fileSystem.Rename(temporary, aside);
        FlushFolderOf(path);
        Log.Warning(PartialTemporarySetAsideLog + aside);
    }

    private void FlushFolderOf(string path)
    {
        var folder = Path.GetDirectoryName(path);
        _fileSystem.FlushDirectory(string.IsNullOrEmpty(folder) ? "." : folder);
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_fileSystem.FileExists(path))
            {
                _fileSystem.Delete(path);
            }
        }
        catch (IOException)
        {
            // A copy left behind costs only disk space; the next process's first save replaces it.
        }
    }

    // Recovery copies, named backups and the cloud service's side files all begin with the save's
    // name without ".json" and a dot; any of them means progress existed here.
    // A first save cut short and set aside never held progress, so it is not counted.
    private bool HasOwnSideFiles(string path, bool ignoreTemporary)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder))
        {
            return false;
        }

        var stem = Path.GetFileNameWithoutExtension(path) + ".";
        var partial = Path.GetFileName(path) + PartialInfix;
        var temporary = Path.GetFileName(path) + AtomicFile.TemporarySuffix;
        foreach (var file in _fileSystem.ListFiles(folder, stem + "*"))
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith(stem, StringComparison.Ordinal) && !name.StartsWith(partial, StringComparison.Ordinal)
                && !(ignoreTemporary && string.Equals(name, temporary, StringComparison.Ordinal)))
            {
                return true;
            }
        }

        return false;
    }

    private string Stamp() => _clock.GetUtcNow().UtcDateTime.ToString(StampFormat, CultureInfo.InvariantCulture);

    private static string DecodeStrict(byte[] bytes) => StrictUtf8.GetString(WithoutByteOrderMark(bytes));

    // Older writers put a byte-order mark first; it is no part of the text.
    private static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    private static bool IsBlank(ReadOnlySpan<byte> utf8)
    {
        var trimmed = utf8.Trim(JsonWhiteSpace);
        if (trimmed.IsEmpty)
        {
            return true;
        }

        // Other white space (an ideographic space, a no-break space) is rare enough to decode.
        return trimmed.Length <= 64 && Utf8.IsValid(trimmed) && string.IsNullOrWhiteSpace(StrictUtf8.GetString(trimmed));
    }

    private static string DecoderMessage(ReadOnlySpan<byte> utf8)
    {
        try
        {
            _ = StrictUtf8.GetCharCount(utf8);
        }
        catch (DecoderFallbackException ex)
        {
            return ex.Message;
        }

        return "The text is not valid UTF-8.";
    }

    private static ReadOnlySpan<byte> JsonWhiteSpace => " \t\r\n"u8;

    [Flags]
    private enum RequiredKeys
    {
        None = 0,
        Version = 1,
        StarterMercenary = 2,
        Coins = 4,
    }

    // Which required keys the top-level object names; null when the text is not one object that
    // reads to its end, so the parser reports what is wrong with it.
    private static RequiredKeys? TopLevelKeys(ReadOnlySpan<byte> utf8)
    {
        var reader = new System.Text.Json.Utf8JsonReader(utf8, new System.Text.Json.JsonReaderOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var keys = RequiredKeys.None;
        try
        {
            if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject)
            {
                return null;
            }

            while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                keys |= reader.ValueTextEquals("Version"u8) ? RequiredKeys.Version
                    : reader.ValueTextEquals("StarterMercenary"u8) ? RequiredKeys.StarterMercenary
                    : reader.ValueTextEquals("Coins"u8) ? RequiredKeys.Coins
                    : RequiredKeys.None;
                if (!reader.Read() || !reader.TrySkip())
                {
                    return null;
                }
            }

            return reader.TokenType == System.Text.Json.JsonTokenType.EndObject ? keys : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private readonly record struct SaveRead(byte[]? Bytes, SaveData? Data, string? Error);
}
