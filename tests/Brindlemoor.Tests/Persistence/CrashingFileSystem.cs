/*
 * Wraps the real file system and counts down a budget of changes, shared by the calls here and the
 * writers they hand out. Change takes one from the budget before it runs a call and throws once
 * the budget is overdrawn; Read takes nothing but throws as soon as it is used up. A Writer
 * charges its writes and flushes to its owner. The counter is touched through Volatile and
 * Interlocked, since a test arms and reads it on one thread while a background save spends it on
 * another.
 */
using Brindlemoor.Persistence;

namespace Brindlemoor.Tests.Persistence;

/// <summary>
/// The real file system until told to crash: after the next N changes, every call fails as if the
/// power went (a write in flight leaves half its bytes), so nothing the caller does to tidy up
/// after the failure reaches the folder.
/// </summary>
internal sealed class CrashingFileSystem : IFileSystem
{
    private readonly IFileSystem _inner = FileSystem.Real;
    private int _remaining = int.MaxValue;

    /// <summary>
    /// True as soon as the budget reaches zero: after CrashAt(2) and two good changes it holds,
    /// although no call has failed yet.
    /// </summary>
    public bool Crashed => Volatile.Read(ref _remaining) <= 0;

    public void CrashAt(int nth) => Volatile.Write(ref _remaining, nth);

    public bool FileExists(string path) => Read(() => _inner.FileExists(path));

    public bool DirectoryExists(string path) => Read(() => _inner.DirectoryExists(path));

    public void CreateDirectory(string path) => Change(() => _inner.CreateDirectory(path));

    public byte[] ReadAllBytes(string path, long maximumBytes) => Read(() => _inner.ReadAllBytes(path, maximumBytes));

    public DateTime GetLastWriteTimeUtc(string path) => Read(() => _inner.GetLastWriteTimeUtc(path));

    public IReadOnlyList<string> ListFiles(string folder, string searchPattern) => Read(() => _inner.ListFiles(folder, searchPattern));

    public IFileWriter CreateExclusive(string path) => new Writer(this, Change(() => _inner.CreateExclusive(path)));

    public IFileWriter? TryReuseExclusive(string spent, string path) =>
        Change(() => _inner.TryReuseExclusive(spent, path)) is { } writer ? new Writer(this, writer) : null;

    public void Rename(string source, string destination) => Change(() => _inner.Rename(source, destination));

    public void KeepCopy(string source, string destination) => Change(() => _inner.KeepCopy(source, destination));

    public void Copy(string source, string destination, bool overwrite) => Change(() => _inner.Copy(source, destination, overwrite));

    public void Delete(string path) => Change(() => _inner.Delete(path));

    public void MoveFolder(string source, string destination) => Change(() => _inner.MoveFolder(source, destination));

    public void FlushDirectory(string folder) => Change(() => _inner.FlushDirectory(folder));

    private T Read<T>(Func<T> call) => Crashed ? throw Gone() : call();

    private void Change(Action call) => Change(() =>
    {
        call();
        return 0;
    });

    /// <summary>
    /// Counts before calling: after CrashAt(2) the counter goes to 1 and 0 for two good changes,
    /// and the third makes it -1 and throws.
    /// </summary>
    private T Change<T>(Func<T> call) => Interlocked.Decrement(ref _remaining) < 0 ? throw Gone() : call();

    private static IOException Gone() => new("The machine stopped.");

    private sealed class Writer(CrashingFileSystem owner, IFileWriter inner) : IFileWriter
    {
        public void Write(ReadOnlySpan<byte> bytes)
        {
            // Doesn't go through Change, because a lambda can't capture a span and the failing
            // write must still put down half its bytes, such as 2 of 5.
            if (Interlocked.Decrement(ref owner._remaining) < 0)
            {
                inner.Write(bytes[..(bytes.Length / 2)]);
                throw Gone();
            }

            inner.Write(bytes);
        }

        public void FlushToDevice() => owner.Change(inner.FlushToDevice);

        /// <summary>
        /// Costs no change and works after the crash too, so the file handle is released and the
        /// test can open the file again.
        /// </summary>
        public void Dispose() => inner.Dispose();
    }
}
