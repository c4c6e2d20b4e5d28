using System.Text;

namespace Brindlemoor.Persistence;

// What the cloud save service needs of the local file. It runs these under its own operation gate.
public sealed partial class SaveService
{
    public const long MaximumCloudSaveBytes = 10485760;
    public const string UploadBlockedMessage = "存档异常，已禁止上传。";

    /// <summary>Whether the current save may be uploaded: not blocked, and a valid save (a missing file gives false with no error).</summary>
    public bool CanUploadCurrentSave(out string? error)
    {
        lock (_gate)
        {
            var path = SavePath;
            if (_blockedSavePaths.ContainsKey(path))
            {
                error = UploadBlockedMessage;
                return false;
            }

            return TryReadValidatedSave(path, out _, out _, out error);
        }
    }

    /// <summary>Lowercase hex SHA-256 of the save file's bytes; empty when there is no file.</summary>
    public string ComputeCurrentSaveHash()
    {
        lock (_gate)
        {
            var path = SavePath;
            return _fileSystem.FileExists(path) ? ComputeSha256Hex(_fileSystem.ReadAllBytes(path, MaximumSaveBytes)) : string.Empty;
        }
    }

    /// <summary>The save file's last-write time in Unix seconds (UTC); 0 when there is no file.</summary>
    public long GetCurrentSaveUnixTimeSeconds()
    {
        var path = SavePath;
        if (!_fileSystem.FileExists(path))
        {
            return 0;
        }

        var utc = DateTime.SpecifyKind(_fileSystem.GetLastWriteTimeUtc(path), DateTimeKind.Utc);
        return new DateTimeOffset(utc).ToUnixTimeSeconds();
    }

    /// <summary>
    /// Installs a downloaded save as the local file, after checking it the way a load would. The
    /// received text is written, not the migrated record; the game in memory is not reloaded.
    /// </summary>
    public bool TryImportCloudSave(byte[]? bytes, out string error)
    {
        if (!TryValidateCloudSave(bytes, out var data, out error))
        {
            return false;
        }

        try
        {
            lock (_gate)
            {
                // The received text as it came, without a byte-order mark.
                var path = SavePath;
                WriteKeepingBackups(path, WithoutByteOrderMark(bytes), keepBackup: CurrentSaveIsWorthKeeping());

                // A background snapshot still queued is older than this copy.
                _lastWrittenSequence[path] = Interlocked.Increment(ref _sequence);
            }
        }
        catch (IOException ex)
        {
            error = "Failed to install cloud save: " + ex.Message;
            return false;
        }

        error = string.Empty;

        // Time played on the other device must not be paid here as time away.
        CloudSaveInstalled?.Invoke(data.TrustedTimeAnchorId ?? string.Empty);
        return true;
    }

    /// <summary>
    /// Called after a cloud save replaced the local file, with the name of the offline anchor that
    /// save holds: the ledger moves to the moment of the import under that name.
    /// </summary>
    public Action<string>? CloudSaveInstalled { get; set; }

    /// <summary>The import's checks of downloaded bytes, with nothing written: size, strict UTF-8, a save that loads.</summary>
    public bool TryValidateCloudSave([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] byte[]? bytes, out string error) =>
        TryValidateCloudSave(bytes, out _, out error);

    private bool TryValidateCloudSave(
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] byte[]? bytes,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SaveData? data,
        out string error)
    {
        data = null;
        if (bytes == null || bytes.Length == 0)
        {
            error = "Cloud save is empty.";
            return false;
        }

        if (bytes.LongLength > MaximumCloudSaveBytes)
        {
            error = "Cloud save exceeds the 10 MB limit.";
            return false;
        }

        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            error = "Cloud save is not valid UTF-8: " + DecoderMessage(bytes);
            return false;
        }

        return TryDeserializeAndMigrate(bytes, out data, out error);
    }

    /// <summary>
    /// Copies the save file under a reason and a UTC stamp, never overwriting; the new full path,
    /// or empty when there is no save. An existing file of that name is an <see cref="IOException"/>.
    /// </summary>
    public string BackupCurrentSave(string? reason)
    {
        lock (_gate)
        {
            return BackupCurrentSave(SavePath, reason);
        }
    }

    /// <summary>
    /// <see cref="BackupCurrentSave(string?)"/>, unless a backup under the same reason already holds
    /// these bytes: a step retried many times keeps one copy, not one per attempt. The copy's path.
    /// </summary>
    public string BackupCurrentSaveOnce(string? reason)
    {
        lock (_gate)
        {
            var path = SavePath;
            if (!_fileSystem.FileExists(path))
            {
                return string.Empty;
            }

            var kept = FindIdenticalCopy(path, "." + SanitizeReason(reason) + ".", _fileSystem.ReadAllBytes(path, MaximumSaveBytes), besideStem: true);
            return kept ?? BackupCurrentSave(path, reason);
        }
    }

    private string BackupCurrentSave(string path, string? reason)
    {
        if (!_fileSystem.FileExists(path))
        {
            return string.Empty;
        }

        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder))
        {
            folder = PersistentFolder;
        }

        var name = Path.GetFileNameWithoutExtension(path) + "." + SanitizeReason(reason) + "."
            + Stamp() + SaveFileExtension;
        var target = Path.Combine(folder, name);
        _fileSystem.Copy(path, target, overwrite: false);
        return target;
    }

    // Characters no file system we sync with would take become "_", so a reason can't name another folder.
    private static string SanitizeReason(string? reason)
    {
        if (string.IsNullOrWhiteSpace(reason))
        {
            return "backup";
        }

        var invalid = Path.GetInvalidFileNameChars();
        var builder = new StringBuilder(reason.Length);
        foreach (var c in reason)
        {
            builder.Append(char.IsControl(c) || Array.IndexOf(invalid, c) >= 0 || PortableInvalidFileNameChars.Contains(c) ? '_' : c);
        }

        return builder.ToString();
    }

    private const string PortableInvalidFileNameChars = "\\/:*?\"<>|";
}
