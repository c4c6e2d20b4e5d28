/*
 * Exercises the signed anchor ledger on disk, the resolver that decides how many offline seconds
 * count, and the clock that samples the device. Ledger tests run on real files in a temporary
 * folder, writing an anchor and then disturbing the file, the profile, the device or the file
 * system to see what a read or write returns. Ledgers built by the Ledger helper ask for the
 * profile through a delegate, so changing _profile also redirects ones that already exist.
 * Resolver cases are a table of plain numbers and touch no file.
 */
using System.Text;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;

namespace Brindlemoor.Tests.Persistence;

/// <summary>
/// xUnit makes a new instance for each test case, so the folder, device and profile start fresh
/// every time and Dispose removes what the case left behind.
/// </summary>
public sealed class TrustedTimeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brindlemoor-trusted-" + Guid.NewGuid().ToString("N"));
    private readonly FakeDeviceServices _device = new() { BootMarker = 7, ElapsedSinceBootMilliseconds = 5_000 };
    /// <summary>
    /// Empty means the guest, whose file name ends in "guest". Set it before asking for a path, a
    /// signature or a write that should belong to another profile.
    /// </summary>
    private string _profile = string.Empty;

    public TrustedTimeTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Arguments left null fall back to the shared device and the real file system, so two calls
    /// without arguments give ledgers that can read each other's files.
    /// </summary>
    private TrustedTimeLedger Ledger(IFileSystem? fileSystem = null, FakeDeviceServices? device = null) =>
        new(_folder, () => _profile, device ?? _device, fileSystem ?? FileSystem.Real);

    private static TrustedElapsedSample Sample(long elapsed, long boot = 7, long ticks = 638_000_000_000_000_000) =>
        new(elapsed, boot, ticks, TrustedElapsedClock.PlatformSource);

    [Fact]
    public void A_written_anchor_reads_back_valid_as_compact_json_with_a_bom()
    {
        var ledger = Ledger();
        Assert.True(ledger.Write(Sample(12_345), "a1"));

        Assert.Equal(Path.Combine(_folder, "brindlemoor_trusted_time_guest.json"), ledger.PathName);
        var bytes = File.ReadAllBytes(ledger.PathName);
        // The mark is checked and then cut off by hand, because GetString would keep it as a first
        // character and the StartsWith below would fail.
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        var text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        // Pins member order and the lack of spaces. The tampering cases search for fragments of
        // this text, so a change of format has to be made there as well.
        Assert.StartsWith("{\"Version\":3,\"BootMarker\":7,\"ElapsedMilliseconds\":12345,\"UtcTicks\":638000000000000000,\"AnchorId\":\"a1\",\"Signature\":\"", text, StringComparison.Ordinal);
        Assert.False(File.Exists(ledger.PathName + ".tmp"));

        Assert.Equal(TrustedTimeLedgerReadStatus.Valid, ledger.TryRead(out var record));
        Assert.Equal((3, 7L, 12_345L, 638_000_000_000_000_000L, "a1", 44), (record!.Version, record.BootMarker, record.ElapsedMilliseconds, record.UtcTicks, record.AnchorId, record.Signature.Length));
    }

    [Fact]
    public void No_file_is_missing_and_a_ledger_for_another_profile_device_or_app_is_refused()
    {
        Assert.Equal(TrustedTimeLedgerReadStatus.Missing, Ledger().TryRead(out var none));
        Assert.Null(none);
        Assert.True(Ledger().Write(Sample(1_000)));

        // The guest's file copied to a profile's name, and the same file read on another device or build.
        _profile = "abcdefabcdefabcdefabcdef";
        // _profile is already switched, so PathName gives the profile's file name while the
        // content is still signed for the guest.
        File.Copy(Path.Combine(_folder, "brindlemoor_trusted_time_guest.json"), Ledger().PathName);
        Assert.Equal(TrustedTimeLedgerReadStatus.Invalid, Ledger().TryRead(out _));
        // Back to the guest, so the next two reads open the intact file and are refused for the
        // device or application id rather than the profile.
        _profile = string.Empty;
        Assert.Equal(TrustedTimeLedgerReadStatus.Invalid, Ledger(device: new FakeDeviceServices { DeviceId = "other" }).TryRead(out _));
        Assert.Equal(TrustedTimeLedgerReadStatus.Invalid, Ledger(device: new FakeDeviceServices { ApplicationId = "com.other" }).TryRead(out _));
        // Shows that the refused reads left the guest's file in place and still valid.
        Assert.Equal(TrustedTimeLedgerReadStatus.Valid, Ledger().TryRead(out _));
    }

    [Theory]
    [InlineData("\"ElapsedMilliseconds\":1000", "\"ElapsedMilliseconds\":9000000", false)] // moved forward by hand
    [InlineData("\"Version\":3", "\"Version\":2", false)]
    [InlineData("\"AnchorId\":\"a1\"", "\"AnchorId\":\"a2\"", false)] // another save's anchor
    [InlineData("\"UtcTicks\":638000000000000000", "\"UtcTicks\":0", false)]
    [InlineData("\"Signature\":\"", "\"Signature\":\"!", false)]
    [InlineData("{", "[", true)] // not an object at all: a parse error, logged
    public void A_tampered_or_malformed_ledger_is_refused_and_only_parse_errors_are_logged(string find, string replace, bool logged)
    {
        var ledger = Ledger();
        Assert.True(ledger.Write(Sample(1_000), "a1"));
        var text = File.ReadAllText(ledger.PathName);
        // A fragment that no longer occurs would leave the file unchanged and valid; this points
        // at the stale test data instead of at the ledger.
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(ledger.PathName, text.Replace(find, replace, StringComparison.Ordinal));

        // Capture starts after the write, so the log holds what the read reports.
        using var log = Log.Capture();
        Assert.Equal(TrustedTimeLedgerReadStatus.Invalid, ledger.TryRead(out var record));
        Assert.Null(record);
        Assert.Equal(logged, log.Contains("[TrustedTimeLedger] Ledger rejected: "));
    }

    [Fact]
    public void A_version_one_record_verifies_without_ticks()
    {
        var ledger = Ledger();
        // Boot marker 3 differs from the device's 7 and the record still reads as valid: reading
        // verifies the signature and leaves the question of a reboot to the resolver.
        var record = new TrustedTimeLedgerRecord { Version = 1, BootMarker = 3, ElapsedMilliseconds = 400, UtcTicks = 0 };
        // Write produces version 3, so the older record has to be signed and stored by hand.
        record.Signature = ledger.Sign(record);
        File.WriteAllBytes(ledger.PathName, SaveJson.Serialize(record, SaveJson.CompactOptions));

        Assert.Equal(TrustedTimeLedgerReadStatus.Valid, ledger.TryRead(out var read));
        Assert.Equal(1, read!.Version);

        // The ticks are outside a version-1 signature, and a different profile's text is not.
        record.UtcTicks = 99;
        Assert.Equal(record.Signature, ledger.Sign(record));
        _profile = "someone";
        Assert.NotEqual(record.Signature, ledger.Sign(record));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_anchor_removes_the_temporary_file_and_logs_no_secret()
    {
        var fileSystem = new FaultingFileSystem();
        var ledger = Ledger(fileSystem);
        Assert.True(ledger.Write(Sample(1_000)));
        var before = File.ReadAllBytes(ledger.PathName);

        using var log = Log.Capture();
        // By the rename the temporary file has been written, so this failure is the one that
        // proves the clean-up.
        fileSystem.FailOn(FileOperation.Rename, 1);
        Assert.False(ledger.Write(Sample(2_000)));
        fileSystem.FailOn(FileOperation.Write, 1);
        Assert.False(ledger.Write(Sample(3_000)));

        Assert.Equal(before, File.ReadAllBytes(ledger.PathName));
        Assert.False(File.Exists(ledger.PathName + ".tmp"));
        // Two writes failed but one line is expected, because the second failure has the same
        // cause as the first.
        Assert.Equal(1, log.Count("[TrustedTimeLedger] Failed to persist anchor: "));
        // The slice below counts from the end: 44 characters of signature, then the closing quote
        // and brace, hence ^46..^2.
        var signature = Encoding.UTF8.GetString(before);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(TrustedTimeKeySalt.Value, StringComparison.Ordinal)
            || l.Message.Contains(signature[^46..^2], StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_failing_again_for_the_same_cause_is_logged_once_until_a_write_succeeds()
    {
        var fileSystem = new FaultingFileSystem();
        var ledger = Ledger(fileSystem);
        using var log = Log.Capture();

        for (var i = 0; i < 5; i++)
        {
            // An armed fault is used up by one failure, so it is set again on every pass; that is
            // also why the write after the DenyOn failure can succeed.
            fileSystem.FullOn(FileOperation.CreateExclusive, 1);
            Assert.False(ledger.Write(Sample(1_000 + i)));
        }

        Assert.Equal(1, log.Count("[TrustedTimeLedger] Failed to persist anchor: "));

        // Another cause is told, and so is the same one again after a write got through.
        fileSystem.DenyOn(FileOperation.CreateExclusive, 1);
        Assert.False(ledger.Write(Sample(2_000)));
        Assert.True(ledger.Write(Sample(3_000)));
        fileSystem.FullOn(FileOperation.CreateExclusive, 1);
        Assert.False(ledger.Write(Sample(4_000)));

        // Three lines: one for the five FullOn failures, one for the DenyOn failure, and one for
        // the FullOn failure that follows the successful write.
        Assert.Equal(3, log.Count("[TrustedTimeLedger] Failed to persist anchor: "));
    }

    [Fact]
    public void Invalidating_removes_the_anchor_and_a_profile_key_with_a_path_in_it_is_refused()
    {
        var ledger = Ledger();
        Assert.True(ledger.Write(Sample(1_000)));
        Assert.True(ledger.Invalidate());
        Assert.Equal(TrustedTimeLedgerReadStatus.Missing, ledger.TryRead(out _));

        _profile = "../escape";
        using var log = Log.Capture();
        Assert.False(ledger.Write(Sample(1_000)));
        // Relies on Invalidate having removed the first anchor; a leftover temporary file would
        // show up here too.
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void The_key_salt_comes_from_the_build_as_39_printable_characters()
    {
        Assert.True(TrustedTimeKeySalt.IsWellFormed(TrustedTimeKeySalt.Value));
        Assert.False(TrustedTimeKeySalt.IsWellFormed(new string('a', 38)));
        // 38 letters and an accented one make 39 characters, so the length is right and the
        // character outside ASCII is what fails. The line above fails on length alone.
        Assert.False(TrustedTimeKeySalt.IsWellFormed(new string('a', 38) + "\u00e9"));

        // A different salt gives a different key, so a build with another salt can't read these ledgers.
        var record = new TrustedTimeLedgerRecord { BootMarker = 1, ElapsedMilliseconds = 2, UtcTicks = 3 };
        // Same folder, guest profile and device as Ledger(), which leaves the salt as the one
        // difference between the two signatures.
        var other = new TrustedTimeLedger(_folder, () => string.Empty, _device, FileSystem.Real, new string('x', 39));
        Assert.NotEqual(Ledger().Sign(record), other.Sign(record));
    }

    /// <summary>
    /// "AAAA" decodes to three zero bytes and "AAAAAAAA" to six, so a comparison that stopped at
    /// the shorter one would call them equal.
    /// </summary>
    [Theory]
    [InlineData("AAAA", "AAAA", true)]
    [InlineData("AAAA", "AAAB", false)]
    [InlineData("AAAA", "AAAAAAAA", false)] // a prefix of the other: the lengths differ
    [InlineData("AAAA", "not base64!", false)]
    [InlineData("", "", false)]
    [InlineData(null, "AAAA", false)]
    public void Signatures_compare_only_as_equal_valid_base64(string? left, string? right, bool equal) =>
        Assert.Equal(equal, TrustedTimeLedger.FixedTimeEquals(left, right));

    /// <summary>
    /// With equal, non-zero markers the boot clock wins: in the second row it ran 600 s against
    /// 7200 s of calendar, and 600 s is trusted with the mismatch merely flagged. With unknown
    /// markers the calendar can refute it: 7200 s against 3600 s is refused and counts 0, while
    /// 3800 s against 3600 s passes. A calendar that moved back refutes nothing, so the fourth row
    /// keeps its 7200 s.
    /// </summary>
    public static TheoryData<long, long, long, long, long, long, bool, bool, bool, double> ResolverCases => new()
    {
        // prev boot, prev ms, prev s (calendar), current boot, current ms, current s -> trusted, discontinuity, mismatch, seconds
        { 7, 0, 1000, 8, 600_000, 1600, false, true, false, 0 },             // rebooted
        { 7, 0, 1000, 7, 600_000, 8200, true, false, true, 600 },            // same boot, calendar far ahead
        { 0, 0, 1000, 0, 7_200_000, 4600, false, true, true, 0 },            // unknown boot, boot clock far ahead of the calendar
        { 0, 0, 1000, 0, 7_200_000, 900, true, false, true, 7200 },          // calendar moved back
        { 0, 0, 1000, 0, 3_800_000, 4600, true, false, false, 3800 },        // within tolerance
        { 0, 0, 0, 0, 7_200_000, 0, true, false, false, 7200 },              // no calendar on either side
        { 7, 9_000, 1000, 7, 8_000, 1001, false, true, false, 0 },           // boot clock went back
        { 7, -1, 1000, 7, 8_000, 1001, false, true, false, 0 },
        { 5, 0, 1000, 0, 60_000, 1060, true, false, false, 60 },             // a marker of 0 confirms nothing
    };

    [Theory]
    [MemberData(nameof(ResolverCases))]
    public void The_resolver_trusts_the_boot_clock_unless_it_broke_or_the_calendar_refutes_it(
        long previousBoot, long previousMs, long previousSeconds, long boot, long ms, long seconds,
        bool trusted, bool discontinuity, bool mismatch, double trustedSeconds)
    {
        // Calendar seconds become ticks here, so a 0 in the table stays 0 ticks, which is how a
        // missing calendar is passed.
        var decision = OfflineTimeTrustResolver.Resolve(
            previousBoot, previousMs, previousSeconds * TimeSpan.TicksPerSecond, new TrustedElapsedSample(ms, boot, seconds * TimeSpan.TicksPerSecond, "x"));
        // Compares all four values at once; the seconds can be matched exactly because the table
        // uses whole seconds.
        Assert.Equal(new OfflineTimeTrustDecision(trusted, discontinuity, mismatch, trustedSeconds), decision);
    }

    [Fact]
    public void The_clock_reads_the_device_and_reports_itself_unreadable_with_a_warning()
    {
        var time = new Brindlemoor.Tests.Runtime.Game.FixedClock(new DateTime(2026, 3, 14, 9, 0, 0));
        var device = new FakeDeviceServices { ElapsedSinceBootMilliseconds = 42, BootMarker = -5 };
        Assert.True(new TrustedElapsedClock(device, time).TryRead(out var sample));
        // The negative marker -5 comes back as 0, the value the resolver treats as unknown, and
        // the ticks come from the fixed clock, not the machine's.
        Assert.Equal(new TrustedElapsedSample(42, 0, new DateTime(2026, 3, 14, 9, 0, 0).Ticks, "android_elapsed_realtime"), sample);

        using var log = Log.Capture();
        // TryRead turns the exception into false and puts its message in the warning, which the
        // last assertion looks for.
        device.ClockFailure = new PlatformNotSupportedException("no boot clock");
        Assert.False(new TrustedElapsedClock(device, time).TryRead(out _));
        // Cleared first, so the second refusal is due to the empty device id and not to the
        // earlier exception.
        device.ClockFailure = null;
        device.DeviceId = string.Empty;
        Assert.False(new TrustedElapsedClock(device, time).TryRead(out _));
        Assert.Equal(2, log.Count("[TrustedElapsedClock] Trusted clock unavailable: "));
        Assert.True(log.Contains("no boot clock"));
    }
}
