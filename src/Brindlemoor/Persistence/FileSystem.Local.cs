using System.ComponentModel;
using System.Runtime.InteropServices;

namespace Brindlemoor.Persistence;

/// <summary>
/// The real file system. The save path never rewrites in place a file that has another name (the
/// main file is always replaced by a rename), which is what lets a backup share the old file's data
/// through a hard link; only a spent backup that is its data's one name is reused.
/// </summary>
internal sealed class LocalFileSystem : IFileSystem
{
    private const int CopyBufferBytes = 81920;

    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public byte[] ReadAllBytes(string path, long maximumBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var length = stream.Length;
        if (length > maximumBytes)
        {
            throw new IOException($"\"{Path.GetFileName(path)}\" is {length} bytes, more than the limit of {maximumBytes}.");
        }

        // A save file is replaced, never rewritten in place while it has its name (only a spent backup
        // is reused, once renamed): a length that moves means someone else is writing.
        var buffer = new byte[length];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                throw new IOException($"\"{Path.GetFileName(path)}\" shrank while it was read.");
            }

            read += n;
        }

        if (stream.ReadByte() >= 0)
        {
            throw new IOException($"\"{Path.GetFileName(path)}\" grew while it was read.");
        }

        return buffer;
    }

    public DateTime GetLastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);

    public IReadOnlyList<string> ListFiles(string folder, string searchPattern) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, searchPattern, SearchOption.TopDirectoryOnly) : [];

    public IFileWriter CreateExclusive(string path) =>
        new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None), rewritesInPlace: false);

    public IFileWriter? TryReuseExclusive(string spent, string path)
    {
        // Only where the link count can be read: a file with a second name (the start's backup, or a
        // backup that still shares the main file's data after a failed save) is never written over.
        if (!OperatingSystem.IsLinux() || !Native.IsLoneRegularFile(spent))
        {
            return null;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(spent, FileMode.Open, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // Never over an existing temporary file: it belongs to another writer, or is the newest copy.
        if (!Native.RenameWithoutReplacing(spent, path))
        {
            stream.Dispose();
            return null;
        }

        return new StreamWriter(stream, rewritesInPlace: true);
    }

    public void Rename(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void KeepCopy(string source, string destination)
    {
        if (File.Exists(destination))
        {
            File.Delete(destination);
        }

        if (OperatingSystem.IsLinux())
        {
            if (Native.Link(source, destination) == 0)
            {
                return;
            }

            var errno = Marshal.GetLastPInvokeError();
            if (!Native.IsLinkUnsupported(errno))
            {
                throw new IOException($"Could not keep \"{Path.GetFileName(source)}\" as \"{Path.GetFileName(destination)}\": {new Win32Exception(errno).Message}", errno);
            }
        }

        CopyDurably(source, destination);
    }

    public void Copy(string source, string destination, bool overwrite) => File.Copy(source, destination, overwrite);

    /// <summary>Whether a hard link that failed with this error number is replaced by a copy.</summary>
    internal static bool LinkFailureFallsBackToCopy(int errno) => Native.IsLinkUnsupported(errno);

    public void Delete(string path) => File.Delete(path);

    public void MoveFolder(string source, string destination) => Directory.Move(source, destination);

    public void FlushDirectory(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var fd = Native.Open(folder, Native.DirectoryOpenFlags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException($"Could not open the folder \"{folder}\" to flush it: {new Win32Exception(errno).Message}", errno);
        }

        try
        {
            if (Native.Fsync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();

                // Some file systems cannot flush a folder at all; there is nothing more to make durable then.
                if (errno != Native.EINVAL)
                {
                    throw new IOException($"Could not flush the folder \"{folder}\": {new Win32Exception(errno).Message}", errno);
                }
            }
        }
        finally
        {
            _ = Native.Close(fd);
        }
    }

    private static void CopyDurably(string source, string destination)
    {
        using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferBytes, FileOptions.SequentialScan);
        using var to = new FileStream(destination, FileMode.CreateNew, FileAccess.Write, FileShare.None, CopyBufferBytes);
        from.CopyTo(to, CopyBufferBytes);
        to.Flush(flushToDisk: true);
    }

    private sealed class StreamWriter(FileStream stream, bool rewritesInPlace) : IFileWriter
    {
        public void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

        public void FlushToDevice()
        {
            // A reused file may have been longer than what was written over it.
            if (rewritesInPlace && stream.Length != stream.Position)
            {
                stream.SetLength(stream.Position);
            }

            stream.Flush(flushToDisk: true);
        }

        public void Dispose() => stream.Dispose();
    }

    private static class Native
    {
        public const int EINVAL = 22;
        private const int EPERM = 1;
        private const int EXDEV = 18;
        private const int EMLINK = 31;
        private const int EOPNOTSUPP = 95;
        private const int ENOSPC = 28;
        private const int EDQUOT = 122;
        private const int O_CLOEXEC = 0x80000;

        // O_DIRECTORY differs between the x86 and the Arm families of Linux.
        public static readonly int DirectoryOpenFlags = O_CLOEXEC | (RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000);

        private const int AT_FDCWD = -100;
        private const int AT_SYMLINK_NOFOLLOW = 0x100;
        private const uint RENAME_NOREPLACE = 0x1;
        private const uint STATX_TYPE = 0x1;
        private const uint STATX_NLINK = 0x4;
        private const int S_IFMT = 0xF000;
        private const int S_IFREG = 0x8000;

        // The statx record has one layout on every architecture: mask at 0, link count at 16, mode at 28.
        private const int StatxBytes = 256;

        // Out of space or inodes for the new name, too: a copy may still fit, and the backup is kept.
        public static bool IsLinkUnsupported(int errno) => errno is EPERM or EXDEV or EMLINK or EOPNOTSUPP or ENOSPC or EDQUOT;

        /// <summary>A regular file (not a link to one) with no other name; false when that can't be told.</summary>
        public static bool IsLoneRegularFile(string path)
        {
            var buffer = new byte[StatxBytes];
            try
            {
                if (Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_NLINK, buffer) != 0)
                {
                    return false;
                }
            }
            catch (EntryPointNotFoundException)
            {
                return false;
            }

            var mask = BitConverter.ToUInt32(buffer, 0);
            return (mask & (STATX_TYPE | STATX_NLINK)) == (STATX_TYPE | STATX_NLINK)
                && BitConverter.ToUInt32(buffer, 16) == 1
                && (BitConverter.ToUInt16(buffer, 28) & S_IFMT) == S_IFREG;
        }

        /// <summary>Renames in one step unless the destination exists; false when it does or the folder can't.</summary>
        public static bool RenameWithoutReplacing(string source, string destination)
        {
            try
            {
                return Renameat2(AT_FDCWD, source, AT_FDCWD, destination, RENAME_NOREPLACE) == 0;
            }
            catch (EntryPointNotFoundException)
            {
                return false;
            }
        }

        [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int Renameat2(int sourceDirectory, [MarshalAs(UnmanagedType.LPUTF8Str)] string source, int destinationDirectory, [MarshalAs(UnmanagedType.LPUTF8Str)] string destination, uint flags);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "link", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Close(int fd);
    }
}
