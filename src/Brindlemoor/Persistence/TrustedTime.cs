using Brindlemoor.Engine;

namespace Brindlemoor.Persistence;

/// <summary>One reading of the device's boot clock, with the calendar time beside it.</summary>
public readonly record struct TrustedElapsedSample(long ElapsedMilliseconds, long BootMarker, long UtcTicks, string Source)
{
    public string Source { get; init; } = Source ?? string.Empty;
}

/// <summary>
/// Reads the clock the player can't move: milliseconds since boot (sleep included) and the boot
/// marker, from the device services. Calendar time comes from the injected provider and is only
/// a cross-check.
/// </summary>
public sealed class TrustedElapsedClock
{
    public const string PlatformSource = "android_elapsed_realtime";

    private readonly IDeviceServices _device;
    private readonly TimeProvider _time;

    public TrustedElapsedClock(IDeviceServices device, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(time);
        _device = device;
        _time = time;
    }

    /// <summary>True when the sample holds a usable reading; otherwise the sample must not be used.</summary>
    public bool TryRead(out TrustedElapsedSample sample)
    {
        sample = new TrustedElapsedSample(0, 0, 0, string.Empty);
        try
        {
            sample = sample with { UtcTicks = _time.GetUtcNow().UtcTicks };
            var elapsed = _device.GetElapsedSinceBootMilliseconds();
            sample = sample with { ElapsedMilliseconds = elapsed };
            var boot = _device.GetBootMarker();
            sample = sample with { BootMarker = boot < 0 ? 0 : boot };

            // The ledger's key is bound to the device: without an identifier an anchor would verify anywhere.
            if (string.IsNullOrEmpty(_device.DeviceId))
            {
                throw new InvalidOperationException("The device has no identifier.");
            }

            sample = sample with { Source = PlatformSource };
            return elapsed >= 0;
        }
#pragma warning disable CA1031 // Whatever the platform throws, the clock simply counts as unreadable.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Warning("[TrustedElapsedClock] Trusted clock unavailable: " + ex.Message);
            return false;
        }
    }
}

/// <summary>How long the player was away, and whether that figure can be believed.</summary>
public readonly record struct OfflineTimeTrustDecision(
    bool IsTrusted,
    bool ClockDiscontinuityDetected,
    bool CalendarMismatchDetected,
    double TrustedSeconds);

/// <summary>
/// Compares an anchor with a fresh reading. The boot clock is the measure; the calendar only
/// vetoes a boot-clock figure it can't confirm (no shared boot) and that runs far ahead of it.
/// </summary>
public static class OfflineTimeTrustResolver
{
    public const double CalendarCrossCheckToleranceSeconds = 300.0;

    public static OfflineTimeTrustDecision Resolve(
        long previousBootMarker,
        long previousElapsedMilliseconds,
        long previousUtcTicks,
        TrustedElapsedSample current)
    {
        if (previousElapsedMilliseconds < 0 || current.ElapsedMilliseconds < 0)
        {
            return Untrusted(false);
        }

        var sameBootConfirmed = false;
        if (previousBootMarker > 0 && current.BootMarker > 0)
        {
            if (previousBootMarker != current.BootMarker)
            {
                return Untrusted(false);
            }

            sameBootConfirmed = true;
        }

        if (current.ElapsedMilliseconds < previousElapsedMilliseconds)
        {
            return Untrusted(false);
        }

        var seconds = Math.Max(0.0, (current.ElapsedMilliseconds - previousElapsedMilliseconds) / 1000.0);
        var mismatch = false;
        if (previousUtcTicks > 0 && current.UtcTicks > 0)
        {
            var calendarSeconds = (current.UtcTicks - (double)previousUtcTicks) / TimeSpan.TicksPerSecond;
            mismatch = calendarSeconds < 0 || Math.Abs(calendarSeconds - seconds) > CalendarCrossCheckToleranceSeconds;
            if (!sameBootConfirmed && calendarSeconds >= 0 && seconds > calendarSeconds + CalendarCrossCheckToleranceSeconds)
            {
                return Untrusted(mismatch);
            }
        }

        return new OfflineTimeTrustDecision(true, false, mismatch, seconds);
    }

    private static OfflineTimeTrustDecision Untrusted(bool calendarMismatch) => new(false, true, calendarMismatch, 0);
}

/// <summary>The boot clock and the ledger of one profile, as the offline session uses them.</summary>
public sealed class TrustedTimeSources
{
    public TrustedTimeSources(TrustedElapsedClock clock, TrustedTimeLedger ledger)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(ledger);
        Clock = clock;
        Ledger = ledger;
    }

    public TrustedElapsedClock Clock { get; }

    public TrustedTimeLedger Ledger { get; }

    /// <summary>
    /// Stores an anchor at this moment under the given name, or removes the old one when the clock
    /// can't be read or the anchor can't be stored; true when the new anchor is on disk.
    /// </summary>
    public bool AnchorNow(string anchorId)
    {
        if (Clock.TryRead(out var sample) && Ledger.Write(sample, anchorId))
        {
            return true;
        }

        Ledger.Invalidate();
        return false;
    }

    /// <summary>
    /// The running device's clock and a ledger in <paramref name="folder"/> (the app data folder),
    /// written through <paramref name="fileSystem"/> (the real one by default).
    /// </summary>
    public static TrustedTimeSources Create(
        IDeviceServices device,
        TimeProvider time,
        string folder,
        Func<string?> profileKey,
        IFileSystem? fileSystem = null) =>
        new(new TrustedElapsedClock(device, time), new TrustedTimeLedger(folder, profileKey, device, fileSystem ?? FileSystem.Real));
}
