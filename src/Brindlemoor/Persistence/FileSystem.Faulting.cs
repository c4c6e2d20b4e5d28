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
/// <see cref="IOException"/>, the way a full disk or a pulled cable would, or with an
/// <see cref="UnauthorizedAccessException"/>, the way a read-only folder does, or with the
/// operating system's own no-space error. A failed write first writes half of its bytes, as a torn
/// write does.
/// </summary>
public sealed class FaultingFileSystem(IFileSystem inner) : IFileSystem
{
    // A backup may be kept on a pool thread while a writer flushes.
    private readonly Lock _gate = new();
    private readonly Dictionary<FileOperation, int> _calls = [];

    // For each operation, the failing call numbers and how each one fails.
    private readonly Dictionary<FileOperation, Dictionary<int, Failure>> _failures = [];

    private enum Failure
    {
        Io,
        Denied,
        NoSpace,
    }

    public FaultingFileSystem()
        : this(FileSystem.Real)
    {
    }

    /// <summary>Fails the <paramref name="nth"/> call (1-based, counted from now on) of the operation.</summary>
    public FaultingFileSystem FailOn(FileOperation operation, int nth) => Plan(operation, nth, Failure.Io);

    /// <summary>Refuses the <paramref name="nth"/> call of the operation as a read-only folder would.</summary>
    public FaultingFileSystem DenyOn(FileOperation operation, int nth) => Plan(operation, nth, Failure.Denied);

    /// <summary>Fails the <paramref name="nth"/> call of the operation as a full disk does (ENOSPC, or Windows' disk full).</summary>
    public FaultingFileSystem FullOn(FileOperation operation, int nth) => Plan(operation, nth, Failure.NoSpace);

    /// <summary>Forgets every planned failure.</summary>
    public void ClearFailures()
    {
        lock (_gate)
        {
            _failures.Clear();
        }
    }

    /// <summary>How many calls of the operation were made so far, failed ones included.</summary>
    public int CallCount(FileOperation operation)
    {
        lock (_gate)
        {
            return _calls.GetValueOrDefault(operation);
        }
    }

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

    // Counted as the opening of the temporary file that it is, unless the caller has to create one after all.
    public IFileWriter? TryReuseExclusive(string spent, string path)
    {
        Step(FileOperation.CreateExclusive, path);
        if (inner.TryReuseExclusive(spent, path) is { } writer)
        {
            return new Writer(this, writer, path);
        }

        lock (_gate)
        {
            _calls[FileOperation.CreateExclusive]--;
        }

        return null;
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

    // A copy that runs out of room has already made its destination, empty, as the real one does.
    public void Copy(string source, string destination, bool overwrite)
    {
        if (Counts(FileOperation.Copy, source) is { } failure)
        {
            if (failure is IOException && (overwrite || !inner.FileExists(destination)))
            {
                inner.CreateExclusive(destination).Dispose();
            }

            throw failure;
        }

        inner.Copy(source, destination, overwrite);
    }

    public void Delete(string path)
    {
        Step(FileOperation.Delete, path);
        inner.Delete(path);
    }

    public void MoveFolder(string source, string destination)
    {
        Step(FileOperation.Rename, source);
        inner.MoveFolder(source, destination);
    }

    public void FlushDirectory(string folder)
    {
        Step(FileOperation.FlushDirectory, folder);
        inner.FlushDirectory(folder);
    }

    private FaultingFileSystem Plan(FileOperation operation, int nth, Failure failure)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(nth, 1);
        lock (_gate)
        {
            if (!_failures.TryGetValue(operation, out var planned))
            {
                _failures[operation] = planned = [];
            }

            planned[_calls.GetValueOrDefault(operation) + nth] = failure;
        }

        return this;
    }

    // The failure this call must raise, or null when it goes through.
    private Exception? Counts(FileOperation operation, string path)
    {
        int n;
        Failure failure;
        lock (_gate)
        {
            n = _calls.GetValueOrDefault(operation) + 1;
            _calls[operation] = n;
            if (!_failures.TryGetValue(operation, out var planned) || !planned.Remove(n, out failure))
            {
                return null;
            }
        }

        var message = $"Injected failure of {operation} call {n} on \"{Path.GetFileName(path)}\".";
        return failure switch
        {
            Failure.Denied => new UnauthorizedAccessException(message),
            Failure.NoSpace => new IOException(message + " No space left on device.", DiskErrors.NoSpaceHResult),
            _ => new IOException(message),
        };
    }

    private void Step(FileOperation operation, string path)
    {
        if (Counts(operation, path) is { } failure)
        {
            throw failure;
        }
    }

    private sealed class Writer(FaultingFileSystem owner, IFileWriter inner, string path) : IFileWriter
    {
        public void Write(ReadOnlySpan<byte> bytes)
        {
            if (owner.Counts(FileOperation.Write, path) is { } failure)
            {
                inner.Write(bytes[..(bytes.Length / 2)]);
                throw failure;
            }

            inner.Write(bytes);
        }

        public void FlushToDevice()
        {
            if (owner.Counts(FileOperation.Flush, path) is { } failure)
            {
                throw failure;
            }

            inner.FlushToDevice();
        }

        public void Dispose() => inner.Dispose();
    }
}
