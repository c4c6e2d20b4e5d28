using Brindlemoor.Engine;
using Brindlemoor.Persistence;

namespace Brindlemoor.Desktop;

/// <summary>Why the game can't have its data folder: another game holds it, or the folder takes no writes.</summary>
internal sealed record DataFolderRefusal(bool InUse, string Message, string Detail)
{
    public int ExitCode => InUse ? Program.ExitFolderInUse : Program.ExitFolderNotWritable;
}

/// <summary>
/// One game per data folder: an exclusive lock on a file in it, held for the life of the process.
/// The operating system lets go of it when the process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "brindlemoor.lock";
    public const string ProbeFileName = "brindlemoor.lock.probe";
    public const string InUseMessage = "游戏已在运行";
    public const string NotWritableMessage = "存档目录无法写入：";
    public const string NoSpaceReason = "磁盘空间不足";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>The folder's lock, or null when another process holds it or the folder can't be written.</summary>
    public static DataFolderLock? TryAcquire(string folder) => TryAcquire(folder, out _);

    /// <summary>
    /// The folder's lock, or null with the reason. A folder standing where the lock file goes is not
    /// in use: the game runs without the lock. A lock file that exists opens without a byte written,
    /// so the folder is then tried with an empty file of its own: a folder made read-only since the
    /// game last ran there is refused, while a full disk that once held the game still gets it (and
    /// the saves then say they fail).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out DataFolderRefusal? refusal)
    {
        refusal = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (Directory.Exists(path))
            {
                Log.Warning("[Host] A folder stands where the data folder's lock file goes; running without the lock: " + path);
                return new DataFolderLock(null);
            }

            // On Linux and macOS an unshared open also takes an exclusive flock on the file.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                ProbeWrites(folder);
            }
            catch
            {
                stream.Dispose();
                throw;
            }

            return new DataFolderLock(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            refusal = Refusal(folder, ex);
            return null;
        }
    }

    /// <summary>
    /// Whether the folder takes a new file, asked of the folder itself: permissions say nothing to
    /// root, a read-only mount answers only a write. Out of room is not refused here (see above).
    /// Only the lock's holder gets here, so no other game meets the probe.
    /// </summary>
    private static void ProbeWrites(string folder)
    {
        var probe = Path.Combine(folder, ProbeFileName);
        try
        {
            // One left by a game that died mid-probe goes first; the delete is itself a write.
            if (File.Exists(probe))
            {
                File.Delete(probe);
            }

            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
        }
        catch (IOException ex) when (DiskErrors.IsNoSpace(ex))
        {
            Log.Warning("[Host] The data folder has no room for a new file; the game starts and its saves will say so: " + folder);
        }
    }

    /// <summary>Another game's lock is "in use"; any other failure (EACCES, EROFS, ENOSPC, EDQUOT, …) is a folder that can't be written.</summary>
    internal static DataFolderRefusal Refusal(string folder, Exception error)
    {
        var detail = error.GetType().Name + ": " + error.Message;
        if (DiskErrors.IsHeldByAnother(error))
        {
            return new DataFolderRefusal(InUse: true, InUseMessage, detail);
        }

        var full = Path.GetFullPath(folder);
        var message = NotWritableMessage + full + (DiskErrors.IsNoSpace(error) ? "（" + NoSpaceReason + "）" : string.Empty);
        return new DataFolderRefusal(InUse: false, message, detail);
    }

    public void Dispose() => _stream?.Dispose();
}
