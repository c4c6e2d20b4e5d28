using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Persistence;

/// <summary>
/// What a file-system error means for the player. On Linux and macOS .NET carries the errno in an
/// <see cref="IOException"/>'s HResult; on Windows the HResult wraps the Win32 error.
/// </summary>
public static class DiskErrors
{
    private const int NoSpaceErrno = 28;
    private const int LinuxQuotaErrno = 122;
    private const int ReadOnlyFileSystemErrno = 30;
    private const int MacQuotaErrno = 69;
    private const int LinuxWouldBlockErrno = 11;
    private const int MacWouldBlockErrno = 35;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);
    private const int WindowsSharingViolation = unchecked((int)0x80070020);
    private const int WindowsLockViolation = unchecked((int)0x80070021);

    /// <summary>The HResult this platform's no-space error carries.</summary>
    public static int NoSpaceHResult => OperatingSystem.IsWindows() ? WindowsDiskFull : NoSpaceErrno;

    /// <summary>The write failed for want of room: ENOSPC or EDQUOT, or Windows' disk full, anywhere in the chain.</summary>
    public static bool IsNoSpace(Exception? error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is IOException && IsNoSpaceCode(e.HResult))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>An open with no sharing was refused because another process holds the file (EWOULDBLOCK from its lock).</summary>
    public static bool IsHeldByAnother(Exception? error) =>
        error is IOException { HResult: var code } and not FileNotFoundException and not DirectoryNotFoundException
        && (OperatingSystem.IsWindows()
            ? code is WindowsSharingViolation or WindowsLockViolation
            : code == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? MacWouldBlockErrno : LinuxWouldBlockErrno));

    /// <summary>How a failed save is told to the player.</summary>
    public static SaveWriteProblem Classify(Exception error) =>
        error is Brindlemoor.Engine.DataFolderTakenException ? SaveWriteProblem.FolderInUse
        : IsNoSpace(error) ? SaveWriteProblem.NoSpace : SaveWriteProblem.FolderNotWritable;

    /// <summary>
    /// Why a load stopped when the disk is the reason (a recovery whose copies found no room, or a
    /// folder that refused them); none for a file that could not be read or held no usable save.
    /// </summary>
    public static SaveWriteProblem ClassifyLoadFailure(Exception error)
    {
        if (IsNoSpace(error))
        {
            return SaveWriteProblem.NoSpace;
        }

        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is UnauthorizedAccessException || (e is IOException && !OperatingSystem.IsWindows() && e.HResult == ReadOnlyFileSystemErrno))
            {
                return SaveWriteProblem.FolderNotWritable;
            }
        }

        return SaveWriteProblem.None;
    }

    private static bool IsNoSpaceCode(int code) =>
        OperatingSystem.IsWindows()
            ? code is WindowsDiskFull or WindowsHandleDiskFull
            : code == NoSpaceErrno || code == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? MacQuotaErrno : LinuxQuotaErrno);
}
