using Brindlemoor.Engine;

namespace Brindlemoor.Desktop;

/// <summary>
/// One game per data folder: an exclusive lock on a file in it, held for the life of the process.
/// The operating system lets go of it when the process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "brindlemoor.lock";
    public const string InUseMessage = "游戏已在运行";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// The folder's lock, or null when another process holds it. A folder where no lock file can be
    /// made (read-only, or a folder in its place) is not in use: the game runs without the lock.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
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
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Warning("[Host] The data folder's lock file can't be made; running without the lock: " + ex.Message);
            return new DataFolderLock(null);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _stream?.Dispose();
}
