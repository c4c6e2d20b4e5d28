using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Brindlemoor.Engine;

namespace Brindlemoor.Persistence;

/// <summary>
/// Replaces a file so that any reader, and any crash, sees either the previous or the new complete
/// file: the bytes go to a temporary file beside it (the backup being replaced, written over in place,
/// when nothing else shares it), reach the device, the previous file is kept as the backup when
/// asked, the temporary file is renamed over, and the folder entry is flushed.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";
    public const string BackupSuffix = ".backup";

    /// <summary>The temporary file's name when a folder stands where the usual one goes.</summary>
    public const string AlternateTemporarySuffix = ".tmp_";

    public const string FolderInTheWayLog = "[AtomicFile] A folder stands where a side file of the save goes; it counts as no file: ";

    private static readonly ConcurrentDictionary<string, byte> ReportedFolders = new(StringComparer.Ordinal);

    /// <summary>Writes through the real file system, keeping no backup.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) =>
        WriteAllBytes(FileSystem.Real, path, bytes, keepBackup: false);

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>. With
    /// <paramref name="keepBackup"/> the file as it was before (when there was one) stays as
    /// path + ".backup". Errors propagate; the previous file is untouched by any of them.
    /// </summary>
    public static void WriteAllBytes(IFileSystem fileSystem, string path, ReadOnlySpan<byte> bytes, bool keepBackup)
    {
        ArgumentNullException.ThrowIfNull(fileSystem);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            // A data folder deleted under the game is made again here: its lock is taken again first.
            DataFolderClaim.BeforeWrite(folder);
            fileSystem.CreateDirectory(folder);
        }

        var temporary = path + TemporarySuffix;
        if (IsFolderInTheWay(fileSystem, temporary))
        {
            temporary = path + AlternateTemporarySuffix;
        }

        var backup = keepBackup && fileSystem.FileExists(path) ? path + BackupSuffix : null;
        if (backup != null && IsFolderInTheWay(fileSystem, backup))
        {
            backup = null;
        }

        WriteTemporary(fileSystem, temporary, bytes, path, backup);

        // A temporary file that reached the device but failed to rename stays: it is the newest
        // complete copy, and the load's recovery looks for it.
        fileSystem.Rename(temporary, path);
        try
        {
            fileSystem.FlushDirectory(string.IsNullOrEmpty(folder) ? "." : folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FolderFlushFailedException(ex);
        }
    }

    private static void WriteTemporary(IFileSystem fileSystem, string temporary, ReadOnlySpan<byte> bytes, string path, string? backup)
    {
        // The backup about to be dropped becomes the temporary file when it can: written over in
        // place, it needs no new blocks and frees none, so the flush has only the bytes to push.
        // Opened with no sharing: a second writer fails here, and the file is then not ours to delete.
        var writer = backup == null ? null : fileSystem.TryReuseExclusive(backup, temporary);
        var reused = writer != null;
        writer ??= fileSystem.CreateExclusive(temporary);
        SideWork? keeping = null;
        try
        {
            try
            {
                // The backup is the file as it was before this save whatever becomes of the flush. A
                // reused backup is already gone, so it is kept at once; otherwise only once the bytes
                // are written, while the device works (freeing the older backup's blocks takes a while).
                keeping = reused ? KeepBackup(fileSystem, path, backup) : null;
                writer.Write(bytes);
                keeping ??= KeepBackup(fileSystem, path, backup);
                writer.FlushToDevice();
            }
            finally
            {
                writer.Dispose();
            }
        }
        catch (Exception ex)
        {
            // Never left running past this write; the write's own error is the one worth reporting.
            keeping?.Join();

            // Half a file is no recovery candidate, but its presence would stop the next load
            // from starting a new game where no save was ever completed.
            if (ex is IOException or UnauthorizedAccessException)
            {
                TryDelete(fileSystem, temporary);
            }

            throw;
        }

        // The temporary file is complete and stays when only the backup failed.
        if (keeping?.Join() is { } failure)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>
    /// A folder where a side file goes (the temporary file, a backup) is no file and never stops a
    /// save: the caller does without that file, and the folder is reported once per process.
    /// </summary>
    public static bool IsFolderInTheWay(IFileSystem fileSystem, string sideFile)
    {
        ArgumentNullException.ThrowIfNull(fileSystem);
        if (!fileSystem.DirectoryExists(sideFile))
        {
            return false;
        }

        if (ReportedFolders.TryAdd(Path.GetFullPath(sideFile), 0))
        {
            Log.Warning(FolderInTheWayLog + sideFile);
        }

        return true;
    }

    private static SideWork? KeepBackup(IFileSystem fileSystem, string path, string? backup) =>
        backup == null ? null : SideWork.Start(() => fileSystem.KeepCopy(path, backup));

    private static void TryDelete(IFileSystem fileSystem, string path)
    {
        try
        {
            fileSystem.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The write's own error is the one worth reporting.
        }
    }
}

/// <summary>
/// The new file is in place and reads back whole; only flushing its folder entry to the device
/// failed, so a power cut now could still bring back the previous file.
/// </summary>
public sealed class FolderFlushFailedException(Exception inner)
    : IOException("The file is in place, but flushing its folder failed: " + inner.Message, inner);
