using System.Runtime.InteropServices;

namespace Brindlemoor.Engine;

/// <summary>What the trusted clock and the ledger need from the device.</summary>
public interface IDeviceServices
{
    /// <summary>Milliseconds since boot, sleep included. Throws when the platform can't tell.</summary>
    long GetElapsedSinceBootMilliseconds();

    /// <summary>A value that changes with every boot; 0 when none can be had.</summary>
    long GetBootMarker();

    /// <summary>A stable identifier of this machine; empty when none can be had.</summary>
    string DeviceId { get; }

    string ApplicationId { get; }

    string ApplicationVersion { get; }
}

/// <summary>The device services of the running platform; tests install a <see cref="FakeDeviceServices"/>.</summary>
public static class DeviceServices
{
    private static IDeviceServices? _current;

    public static IDeviceServices Current
    {
        get => _current ??= OperatingSystem.IsLinux()
            ? new LinuxDeviceServices("com.brindlemoor.game", "0.0.0")
            : new UnsupportedDeviceServices("com.brindlemoor.game", "0.0.0");
        set => _current = value;
    }
}

/// <summary>
/// Linux: CLOCK_BOOTTIME for the elapsed time, /proc/sys/kernel/random/boot_id as the boot marker,
/// /etc/machine-id as the device id. The file root can be moved for tests.
/// </summary>
public sealed partial class LinuxDeviceServices : IDeviceServices
{
    private const int ClockBootTime = 7;
    private readonly string _fileRoot;
    private string? _deviceId;

    public LinuxDeviceServices(string applicationId, string applicationVersion, string fileRoot = "/")
    {
        ApplicationId = applicationId;
        ApplicationVersion = applicationVersion;
        _fileRoot = fileRoot;
    }

    public string ApplicationId { get; }

    public string ApplicationVersion { get; }

    public string DeviceId => _deviceId ??= ReadTrimmed("etc/machine-id") ?? string.Empty;

    public long GetElapsedSinceBootMilliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new PlatformNotSupportedException("CLOCK_BOOTTIME exists only on Linux.");
        }

        if (ClockGetTime(ClockBootTime, out var ts) != 0)
        {
            throw new InvalidOperationException($"clock_gettime(CLOCK_BOOTTIME) failed with errno {Marshal.GetLastPInvokeError()}.");
        }

        return checked((ts.Seconds * 1000) + (ts.Nanoseconds / 1_000_000));
    }

    public long GetBootMarker() => BootMarkerFromId(ReadTrimmed("proc/sys/kernel/random/boot_id"));

    /// <summary>A positive number from the boot id; 0 when there is none.</summary>
    public static long BootMarkerFromId(string? bootId)
    {
        if (bootId is null || !Guid.TryParse(bootId, out var guid) || guid == Guid.Empty)
        {
            return 0;
        }

        Span<byte> bytes = stackalloc byte[16];
        guid.TryWriteBytes(bytes);
        var value = BitConverter.ToInt64(bytes) ^ BitConverter.ToInt64(bytes[8..]);
        value &= long.MaxValue;
        return value == 0 ? 1 : value;
    }

    private string? ReadTrimmed(string relative)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(_fileRoot, relative)).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime", SetLastError = true)]
    private static partial int ClockGetTime(int clockId, out TimeSpec time);
}

/// <summary>Where there is no boot clock: the trusted clock reports itself unreadable.</summary>
public sealed class UnsupportedDeviceServices(string applicationId, string applicationVersion) : IDeviceServices
{
    public string DeviceId => string.Empty;

    public string ApplicationId { get; } = applicationId;

    public string ApplicationVersion { get; } = applicationVersion;

    public long GetElapsedSinceBootMilliseconds() => throw new PlatformNotSupportedException("No boot clock on this platform.");

    public long GetBootMarker() => 0;
}

/// <summary>Settable device services for tests.</summary>
public sealed class FakeDeviceServices : IDeviceServices
{
    public long ElapsedSinceBootMilliseconds { get; set; }

    public long BootMarker { get; set; }

    /// <summary>When set, reading the clock throws it.</summary>
    public Exception? ClockFailure { get; set; }

    public string DeviceId { get; set; } = "test-device";

    public string ApplicationId { get; set; } = "com.brindlemoor.game";

    public string ApplicationVersion { get; set; } = "0.0.0";

    public long GetElapsedSinceBootMilliseconds() => ClockFailure is null ? ElapsedSinceBootMilliseconds : throw ClockFailure;

    public long GetBootMarker() => BootMarker;
}
