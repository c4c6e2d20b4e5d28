/*
 * Checks when uploads start, measured in seconds on a clock that moves only when a test advances
 * it. The constructor syncs a one-coin save, and that first upload is the zero point for later
 * times. A test then changes the save, requests an upload and advances the clock, which lets the
 * upload pump run. The pump observes the gap between uploads and the back-off after failures, and
 * it ends when nothing is left to send.
 */
using Brindlemoor.Services.Cloud;
using Brindlemoor.Services.Tests.Support;

namespace Brindlemoor.Services.Tests.Cloud;

public sealed class CloudUploadSchedulingTests : IDisposable
{
    private readonly CloudFixture _f = new();
    private readonly DateTimeOffset _t0;

    /// <summary>Every test starts with the account synced: its first upload started at <see cref="_t0"/>.</summary>
    public CloudUploadSchedulingTests()
    {
        // The save must exist before the sync, or there would be nothing to upload and no first
        // upload to measure from.
        _f.WriteLocal(1);
        Assert.True(_f.Sync());
        _t0 = _f.Now;
        Assert.Equal(1, Kit.Uploads);
    }

    public void Dispose() => _f.Dispose();

    private CloudSaveService Cloud => _f.Cloud;

    private ScriptedCloudKit Kit => _f.Kit;

    /// <summary>
    /// Leaves out the constructor's upload and gives the rest as seconds after _t0. Refused
    /// attempts are included, which is what the back-off tests measure.
    /// </summary>
    private double[] UploadSeconds => [.. Kit.UploadTimes.Skip(1).Select(t => (t - _t0).TotalSeconds)];

    /// <summary>
    /// Takes a point in time, not a duration: going from 10 to 90 advances the clock by 80 seconds.
    /// The target must not lie before the current time.
    /// </summary>
    private void AdvanceTo(double seconds) => _f.Main.Advance(_t0.AddSeconds(seconds) - _f.Now);

    /// <summary>
    /// The default of two coins differs from the one coin already synced; with an unchanged save
    /// the request would upload nothing.
    /// </summary>
    private void ChangeAndRequest(bool urgent, long coins = 2)
    {
        _f.WriteLocal(coins);
        Cloud.RequestUpload(urgent);
    }

    [Theory]
    [InlineData(10, false, 60)]
    [InlineData(10, true, 10)]
    [InlineData(1, true, 3)]
    public void Uploads_keep_sixty_seconds_apart_and_urgent_ones_three(double requestAt, bool urgent, double expectedAt)
    {
        // A normal request at 10 waits until 60. An urgent one at 10 is already past the
        // three-second gap and goes at once, while one at 1 waits until 3.
        AdvanceTo(requestAt);
        ChangeAndRequest(urgent);
        AdvanceTo(90);

        var at = Assert.Single(UploadSeconds);
        Assert.InRange(at, expectedAt, expectedAt + 0.2);
        Assert.False(Cloud.IsUploadPumpRunning);
    }

    [Fact]
    public void Two_requests_in_one_frame_start_one_pump_and_an_urgent_one_shortens_its_wait()
    {
        AdvanceTo(10);
        ChangeAndRequest(urgent: false);
        Cloud.RequestUpload(false);
        Assert.True(Cloud.IsUploadPumpRunning);
        // At 20 seconds the normal request still has 40 to wait. The urgent one must cut that wait
        // short within half a second, without a second upload later.
        AdvanceTo(20);
        Assert.Empty(UploadSeconds);

        Cloud.RequestUpload(true);
        AdvanceTo(90);

        var at = Assert.Single(UploadSeconds);
        Assert.InRange(at, 20, 20.5);
    }

    [Fact]
    public void A_request_for_a_save_the_cloud_already_holds_uploads_nothing_and_ends_the_pump()
    {
        // The save has not been written since the constructor's sync, so its hash still matches
        // the cloud's.
        Cloud.RequestUpload(true);
        AdvanceTo(90);

        Assert.Empty(UploadSeconds);
        Assert.False(Cloud.IsUploadPumpRunning);
        Assert.False(Cloud.IsUploadPending);
    }

    /// <summary>
    /// The first two codes start at 5 seconds and other codes at 3. The delay doubles with each
    /// failure, so 40 would become 80 and 48 would become 96, and both are cut to 60.
    /// </summary>
    [Theory]
    [InlineData(CloudSaveService.UploadRateLimitCode, new[] { 5, 10, 20, 40, 60, 60 })]
    [InlineData(CloudSaveService.ConcurrentUploadCode, new[] { 5, 10, 20, 40, 60, 60 })]
    [InlineData(500, new[] { 3, 6, 12, 24, 48, 60 })]
    [InlineData(0, new[] { 3, 6, 12, 24, 48, 60 })]
    public void Refused_uploads_back_off_doubling_to_a_minute(int code, int[] delays)
    {
        AdvanceTo(10);
        // One refusal is queued for each delay, so the attempt after the last delay succeeds. The
        // longer series adds up to 195 seconds, which ends well before 400.
        Kit.Script.Queue(ScriptedCloudKit.Update, [.. delays.Select(_ => Scripted.Error(code))]);
        ChangeAndRequest(urgent: true);
        AdvanceTo(400);

        var times = UploadSeconds;
        Assert.Equal(delays.Length + 1, times.Length);
        var gaps = times.Zip(times.Skip(1), (a, b) => (int)Math.Round(b - a)).ToArray();
        Assert.Equal(delays, gaps);
        Assert.Equal(File.ReadAllBytes(_f.Saves.SavePath), Kit.MainContent);
        Assert.Equal(0, Cloud.ConsecutiveUploadFailures);
    }

    [Fact]
    public void The_failure_count_stops_at_thirty_and_the_delay_at_sixty_seconds()
    {
        // The clock stands still during the loop, so the last delay can be checked against the
        // present time.
        for (var i = 0; i < 40; i++)
        {
            Cloud.ScheduleUploadRetry(500);
        }

        Assert.Equal(30, Cloud.ConsecutiveUploadFailures);
        Assert.Equal(_f.Now.AddSeconds(60), Cloud.NextUploadAttemptUtc);
        Assert.Equal(3, CloudSaveService.GetUploadRetryDelaySeconds(500, 0));
        Assert.Equal(60, CloudSaveService.GetUploadRetryDelaySeconds(400001, 30));
    }

    [Fact]
    public void An_account_switch_stops_the_previous_accounts_pump_within_half_a_second()
    {
        AdvanceTo(10);
        ChangeAndRequest(urgent: false);
        AdvanceTo(20);
        Assert.True(Cloud.IsUploadPumpRunning);

        Cloud.ResetForAccount("player-2");
        _f.Main.Advance(TimeSpan.FromMilliseconds(500));

        Assert.False(Cloud.IsUploadPumpRunning);
        // The dropped request was due at 60 seconds, so reaching 120 without an upload shows that
        // it did not survive the switch.
        AdvanceTo(120);
        Assert.Empty(UploadSeconds);
    }

    [Fact]
    public void A_lost_kit_login_makes_the_next_request_sync_again_no_sooner_than_three_seconds_later()
    {
        AdvanceTo(30);
        Kit.StatusCallback!.OnResult(CloudSaveService.InitializationFailedResultCode);
        Kit.StatusCallback.OnResult(123);
        Assert.False(Cloud.StartupSyncComplete);

        ChangeAndRequest(urgent: true);
        AdvanceTo(40);

        // The first listing belongs to the constructor's sync. The second comes three seconds
        // after the login was lost at 30, although the request was urgent.
        var lists = Kit.Script.Calls.Where(c => c.Operation == ScriptedCloudKit.List).Select(c => (c.At - _t0).TotalSeconds).ToArray();
        Assert.Equal(2, lists.Length);
        Assert.InRange(lists[1], 33, 33.2);
        Assert.True(Cloud.StartupSyncComplete);
        Assert.Single(UploadSeconds);
    }

    [Fact]
    public void The_manual_upload_reports_success_only_after_the_kit_confirmed_it()
    {
        _f.WriteLocal(5);

        Assert.True(_f.Main.Run(Cloud.UploadNowAsync()));

        Assert.Equal(File.ReadAllBytes(_f.Saves.SavePath), Kit.MainContent);
        // The request comes right after the constructor's upload, so the manual upload also waits
        // out the three-second gap.
        Assert.InRange(Assert.Single(UploadSeconds), 3, 3.2);
    }

    [Fact]
    public void The_manual_upload_tries_three_times_after_each_back_off_then_leaves_an_urgent_request()
    {
        AdvanceTo(10);
        _f.WriteLocal(5);
        // The attempts fall at about 10, 13 and 19 seconds. The third failure sets a back-off of
        // 12 more, so the pump left behind succeeds well before 60.
        Kit.Script.Queue(ScriptedCloudKit.Update, Scripted.Error(500), Scripted.Error(500), Scripted.Error(500));

        Assert.False(_f.Main.Run(Cloud.UploadNowAsync()));

        var times = UploadSeconds;
        Assert.Equal(3, times.Length);
        Assert.InRange(times[1] - times[0], 3, 3.2);
        Assert.InRange(times[2] - times[1], 6, 6.2);
        Assert.True(Cloud.IsUploadPumpRunning);

        AdvanceTo(60);
        Assert.Equal(File.ReadAllBytes(_f.Saves.SavePath), Kit.MainContent);
    }

    [Fact]
    public void The_manual_upload_fails_when_the_start_up_sync_cannot_complete_and_leaves_a_request()
    {
        // The reset discards the completed start-up sync, so the manual upload must sync first.
        // One listing fails and the next never answers, and the call still has to return.
        Cloud.ResetForAccount(CloudFixture.OpenId);
        Kit.Script.Queue(ScriptedCloudKit.List, Scripted.Error(500), Scripted.Never);
        _f.WriteLocal(5);

        Assert.False(_f.Main.Run(Cloud.UploadNowAsync()));

        Assert.True(Cloud.IsUploadPumpRunning);
        Assert.Equal(1, Kit.Uploads);
    }
}
