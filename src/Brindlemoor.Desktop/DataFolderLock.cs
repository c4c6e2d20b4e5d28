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
/// The operating system lets go of it when the process ends, however it ends. A folder deleted
/// during play takes the lock file with it: the writes ask <see cref="EnsureHeld"/> first, which
/// takes the lock again, or stops every later write once another game has the folder.
/// </summary>
internal sealed class DataFolderLock : IDisposable, IDataFolderClaim
{
    public const string FileName = "brindlemoor.lock";
    public const string ProbeFileName = "brindlemoor.lock.probe";
    public const string InUseMessage = "游戏已在运行";
    public const string NotWritableMessage = "存档目录无法写入：";
    public const string NoSpaceReason = "磁盘空间不足";

    /// <summary>Logged once the lock is taken again in a folder made again after it was deleted.</summary>
    public const string RetakenLog = "[Host] The data folder was deleted during play; its lock is taken again: ";

    /// <summary>Logged once when another game holds the folder made again: nothing more is written there.</summary>
    public const string TakenLog = "[Host] The data folder was deleted during play and another game holds it now; this game writes nothing more there: ";

    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly bool _withoutLock;
    private FileStream? _stream;
    private bool _lost;
    private bool _disposed;

    private DataFolderLock(string folder, FileStream? stream)
    {
        Folder = folder;
        _path = Path.Combine(folder, FileName);
        _stream = stream;
        _withoutLock = stream is null;
    }

    public string Folder { get; }

    public void EnsureHeld()
    {
        lock (_gate)
        {
            // Another game's folder stays its own for the rest of this run, even once it quits: its save is there.
            if (_lost)
            {
                throw new DataFolderTakenException(Folder, null);
            }

            if (_withoutLock || _disposed || _stream is not null && StillInPlace(_stream))
            {
                return;
            }

            // Also after a try that failed for want of a folder: no write goes ahead without the lock.
            _stream?.Dispose();
            _stream = null;
            try
            {
                Directory.CreateDirectory(Folder);
                _stream = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException ex) when (DiskErrors.IsHeldByAnother(ex))
            {
                _lost = true;
                Log.Error(TakenLog + Folder);
                throw new DataFolderTakenException(Folder, ex);
            }

            Log.Warning(RetakenLog + Folder);
        }
    }

    /// <summary>
    /// Whether the open lock file still has its name. On Linux a deleted file's descriptor says
    /// "(deleted)", and one replaced by another file names no longer the same thing; elsewhere
    /// only a file at the name is asked for.
    /// </summary>
    private bool StillInPlace(FileStream stream)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(_path);
        }

        var descriptor = "/proc/self/fd/" + stream.SafeFileHandle.DangerousGetHandle().ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            return new FileInfo(descriptor).LinkTarget is { } target ? target == Path.GetFullPath(_path) : File.Exists(_path);
        }
        catch (IOException)
        {
            return File.Exists(_path);
        }
    }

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
                return new DataFolderLock(folder, null);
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

            return new DataFolderLock(folder, stream);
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

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
    }
}
