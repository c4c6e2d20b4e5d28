/*
 * Decorates another file system: each operation runs as a delegate inside Run, which catches
 * UnauthorizedAccessException and throws the IOException built by Denied. Opening a file returns a
 * Writer around the inner one, since writes and flushes happen after the opening call has left
 * Run. The class keeps no changing state of its own, so calls from several threads are as
 * independent as the inner file system makes them.
 */
namespace Brindlemoor.Persistence;

/// <summary>
/// Passes every call on and turns a refused access (a read-only folder, a file the process may
/// not open) into an <see cref="IOException"/>, so every caller of the save path meets one kind
/// of file-system failure and logs it the same way.
/// </summary>
internal sealed class IoErrorsFileSystem(IFileSystem inner) : IFileSystem
{
    /// <summary>
    /// An already wrapped file system comes back as the same instance, so wrapping twice adds no
    /// second layer.
    /// </summary>
    public static IFileSystem Wrap(IFileSystem fileSystem) =>
        fileSystem as IoErrorsFileSystem ?? new IoErrorsFileSystem(fileSystem);

    public bool FileExists(string path) => Run(() => inner.FileExists(path), path);

    public bool DirectoryExists(string path) => Run(() => inner.DirectoryExists(path), path);

    public void CreateDirectory(string path) => Run(() => inner.CreateDirectory(path), path);

    public byte[] ReadAllBytes(string path, long maximumBytes) => Run(() => inner.ReadAllBytes(path, maximumBytes), path);

    public DateTime GetLastWriteTimeUtc(string path) => Run(() => inner.GetLastWriteTimeUtc(path), path);

    public IReadOnlyList<string> ListFiles(string folder, string searchPattern) => Run(() => inner.ListFiles(folder, searchPattern), folder);

    public IFileWriter CreateExclusive(string path) => new Writer(Run(() => inner.CreateExclusive(path), path), path);

    /// <summary>
    /// Without this override the interface's default body would answer null and inner's reuse would
    /// never be tried. A null from inner stays null, not an empty Writer.
    /// </summary>
    public IFileWriter? TryReuseExclusive(string spent, string path) =>
        Run(() => inner.TryReuseExclusive(spent, path), path) is { } writer ? new Writer(writer, path) : null;

    /// <summary>
    /// Operations with two paths name the source in the message, even when the destination refused
    /// access.
    /// </summary>
    public void Rename(string source, string destination) => Run(() => inner.Rename(source, destination), source);

    public void KeepCopy(string source, string destination) => Run(() => inner.KeepCopy(source, destination), source);

    public void Copy(string source, string destination, bool overwrite) => Run(() => inner.Copy(source, destination, overwrite), source);

    public void Delete(string path) => Run(() => inner.Delete(path), path);

    public void MoveFolder(string source, string destination) => Run(() => inner.MoveFolder(source, destination), source);

    public void FlushDirectory(string folder) => Run(() => inner.FlushDirectory(folder), folder);

    /// <summary>
    /// Other exceptions pass untouched, so a disk-full IOException keeps its HResult.
    /// </summary>
    private static T Run<T>(Func<T> call, string path)
    {
        try
        {
            return call();
        }
        catch (UnauthorizedAccessException ex)
        {
            throw Denied(ex, path);
        }
    }

    private static void Run(Action call, string path)
    {
        try
        {
            call();
        }
        catch (UnauthorizedAccessException ex)
        {
            throw Denied(ex, path);
        }
    }

    /// <summary>
    /// UnauthorizedAccessException does not derive from IOException, hence the new exception; the
    /// first stays as InnerException.
    /// </summary>
    private static IOException Denied(UnauthorizedAccessException ex, string path) =>
        new($"Access to \"{Path.GetFileName(path)}\" was denied: {ex.Message}", ex);

    private sealed class Writer(IFileWriter inner, string path) : IFileWriter
    {
        /// <summary>
        /// A lambda cannot capture a span, so this repeats Run's try and catch.
        /// </summary>
        public void Write(ReadOnlySpan<byte> bytes)
        {
            try
            {
                inner.Write(bytes);
            }
            catch (UnauthorizedAccessException ex)
            {
                throw Denied(ex, path);
            }
        }

        public void FlushToDevice() => Run(inner.FlushToDevice, path);

        public void Dispose() => inner.Dispose();
    }
}
