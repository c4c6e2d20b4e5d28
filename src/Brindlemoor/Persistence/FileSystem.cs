namespace Brindlemoor.Persistence;

/// <summary>
/// The file operations the save path needs, one call per step that can fail on its own, so a
/// test can fail exactly the Nth write, flush or rename and see what a crash there leaves behind.
/// A backup may be kept on another thread while a writer flushes, so calls must be safe together.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);

    bool DirectoryExists(string path);

    void CreateDirectory(string path);

    /// <summary>
    /// The whole file. A file longer than <paramref name="maximumBytes"/> is refused with an
    /// <see cref="IOException"/> before it is read into memory.
    /// </summary>
    byte[] ReadAllBytes(string path, long maximumBytes);

    DateTime GetLastWriteTimeUtc(string path);

    /// <summary>Full paths of the folder's own files (top level only) matching a wildcard pattern.</summary>
    IReadOnlyList<string> ListFiles(string folder, string searchPattern);

    /// <summary>Creates or truncates a file opened with no sharing, so a second writer fails instead of mixing bytes in.</summary>
    IFileWriter CreateExclusive(string path);

    /// <summary>
    /// Like <see cref="CreateExclusive"/>, but reuses <paramref name="spent"/>, a file the caller is
    /// about to discard: when it is the only name of its data and <paramref name="path"/> does not
    /// exist, it is renamed to <paramref name="path"/> and written over in place, so the write needs
    /// no new blocks and frees none. Null (nothing changed) when that can't be done safely.
    /// </summary>
    IFileWriter? TryReuseExclusive(string spent, string path) => null;

    /// <summary>Renames over the destination in one atomic step (the destination may exist).</summary>
    void Rename(string source, string destination);

    /// <summary>
    /// Makes <paramref name="destination"/> hold the bytes <paramref name="source"/> holds now,
    /// replacing what was there, without touching the source.
    /// </summary>
    void KeepCopy(string source, string destination);

    /// <summary>Copies a file; with overwrite false an existing destination is an <see cref="IOException"/>.</summary>
    void Copy(string source, string destination, bool overwrite);

    void Delete(string path);

    /// <summary>Moves a folder, with everything in it, to a new name in the same folder.</summary>
    void MoveFolder(string source, string destination);

    /// <summary>Makes the folder's entries (a rename, a new file) durable.</summary>
    void FlushDirectory(string folder);
}

/// <summary>An open file being written.</summary>
public interface IFileWriter : IDisposable
{
    void Write(ReadOnlySpan<byte> bytes);

    /// <summary>Pushes everything written through to the storage device.</summary>
    void FlushToDevice();
}

/// <summary>The machine's own file system.</summary>
public static class FileSystem
{
    /// <summary>The real file system of this process.</summary>
    public static IFileSystem Real { get; } = new LocalFileSystem();
}
