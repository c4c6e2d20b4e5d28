namespace Brindlemoor.Persistence;

/// <summary>The steps of <see cref="IFileSystem"/> that <see cref="FaultingFileSystem"/> can fail.</summary>
public enum FileOperation
{
    Read,
    CreateExclusive,
    Write,
    Flush,
    KeepCopy,
    Rename,
    Copy,
    Delete,
    FlushDirectory,
}

/// <summary>
/// Passes every call to another file system and fails the Nth call of a chosen operation with an
/// <see cref="IOException"/>, the way a full disk or a pulled cable would. A failed write first
/// writes half of its bytes, as a torn write does.
/// </summary>
public sealed class FaultingFileSystem(IFileSystem inner) : IFileSystem
{
    private readonly Dictionary<FileOperation, int> _calls = [];
    private readonly Dictionary<FileOperation, HashSet<int>> _failures = [];

    public FaultingFileSystem()
        : this(FileSystem.Real)
    {
    }

    /// <summary>Fails the <paramref name="nth"/> call (1-based, counted from now on) of the operation.</summary>
    public FaultingFileSystem FailOn(FileOperation operation, int nth)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(nth, 1);
        if (!_failures.TryGetValue(operation, out var set))
        {
            _failures[operation] = set = [];
        }

        set.Add(CallCount(operation) + nth);
        return this;
    }

    /// <summary>Forgets every planned failure.</summary>
    public void ClearFailures() => _failures.Clear();

    /// <summary>How many calls of the operation were made so far, failed ones included.</summary>
    public int CallCount(FileOperation operation) => _calls.GetValueOrDefault(operation);

    public bool FileExists(string path) => inner.FileExists(path);

    public bool DirectoryExists(string path) => inner.DirectoryExists(path);

    public void CreateDirectory(string path) => inner.CreateDirectory(path);

    public byte[] ReadAllBytes(string path, long maximumBytes)
    {
        Step(FileOperation.Read, path);
        return inner.ReadAllBytes(path, maximumBytes);
    }

    public DateTime GetLastWriteTimeUtc(string path) => inner.GetLastWriteTimeUtc(path);

    public IReadOnlyList<string> ListFiles(string folder, string searchPattern) => inner.ListFiles(folder, searchPattern);

    public IFileWriter CreateExclusive(string path)
    {
        Step(FileOperation.CreateExclusive, path);
        return new Writer(this, inner.CreateExclusive(path), path);
    }

    public void Rename(string source, string destination)
    {
        Step(FileOperation.Rename, source);
        inner.Rename(source, destination);
    }

    public void KeepCopy(string source, string destination)
    {
        Step(FileOperation.KeepCopy, source);
        inner.KeepCopy(source, destination);
    }

    public void Copy(string source, string destination, bool overwrite)
    {
        Step(FileOperation.Copy, source);
        inner.Copy(source, destination, overwrite);
    }

    public void Delete(string path)
    {
        Step(FileOperation.Delete, path);
        inner.Delete(path);
    }

    public void FlushDirectory(string folder)
    {
        Step(FileOperation.FlushDirectory, folder);
        inner.FlushDirectory(folder);
    }

    private bool Counts(FileOperation operation)
    {
        var n = CallCount(operation) + 1;
        _calls[operation] = n;
        return _failures.TryGetValue(operation, out var set) && set.Remove(n);
    }

    private void Step(FileOperation operation, string path)
    {
        if (Counts(operation))
        {
            throw Failure(operation, path);
        }
    }

    private IOException Failure(FileOperation operation, string path) =>
        new($"Injected failure of {operation} call {CallCount(operation)} on \"{Path.GetFileName(path)}\".");

    private sealed class Writer(FaultingFileSystem owner, IFileWriter inner, string path) : IFileWriter
    {
        public void Write(ReadOnlySpan<byte> bytes)
        {
            if (owner.Counts(FileOperation.Write))
            {
                inner.Write(bytes[..(bytes.Length / 2)]);
                throw owner.Failure(FileOperation.Write, path);
            }

            inner.Write(bytes);
        }

        public void FlushToDevice()
        {
            if (owner.Counts(FileOperation.Flush))
            {
                throw owner.Failure(FileOperation.Flush, path);
            }

            inner.FlushToDevice();
        }

        public void Dispose() => inner.Dispose();
    }
}
