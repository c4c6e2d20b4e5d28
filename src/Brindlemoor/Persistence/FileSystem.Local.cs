using System.ComponentModel;
using System.Runtime.InteropServices;

namespace Brindlemoor.Persistence;

/// <summary>
/// The real file system. Files are never rewritten in place by the save path (always a new file
/// renamed over), which is what lets a backup share the old file's data through a hard link.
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

        // Save files are replaced, never rewritten in place: a length that moves means someone else is writing.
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
        new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None));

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

    public void Delete(string path) => File.Delete(path);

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

    private sealed class StreamWriter(FileStream stream) : IFileWriter
    {
        public void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

        public void FlushToDevice() => stream.Flush(flushToDisk: true);

        public void Dispose() => stream.Dispose();
    }

    private static class Native
    {
        public const int EINVAL = 22;
        private const int EPERM = 1;
        private const int EXDEV = 18;
        private const int EMLINK = 31;
        private const int EOPNOTSUPP = 95;
        private const int O_CLOEXEC = 0x80000;

        // O_DIRECTORY differs between the x86 and the Arm families of Linux.
        public static readonly int DirectoryOpenFlags = O_CLOEXEC | (RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000);

        public static bool IsLinkUnsupported(int errno) => errno is EPERM or EXDEV or EMLINK or EOPNOTSUPP;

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
