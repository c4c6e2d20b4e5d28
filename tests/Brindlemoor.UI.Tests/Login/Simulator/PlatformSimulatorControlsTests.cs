/*
 * Checks the simulator's control buttons without any UI: a test looks a button up by its name,
 * presses it, and reads its label and the state it leaves in the simulator or the cloud store. The
 * controls, simulator and store are shared within one test, and the store writes to a temporary
 * folder that is deleted afterwards. A fixed clock serves both the store and the controls, so save
 * times can be compared exactly.
 */
using Brindlemoor.Services.Cloud;
using Brindlemoor.Services.Platform.Simulation;
using Brindlemoor.UI.Login.Simulator;

namespace Brindlemoor.UI.Tests.Login.Simulator;

public sealed class PlatformSimulatorControlsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("brindlemoor-simpanel-").FullName;
    private readonly PlatformSimulator _simulator = new();
    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero));
    private readonly SimulatedCloudStore _cloud;
    private readonly PlatformSimulatorControls _controls;

    public PlatformSimulatorControlsTests()
    {
        _cloud = new SimulatedCloudStore(_root, _clock);
        _controls = new PlatformSimulatorControls(_simulator, _cloud, _clock);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_hand_set_compliance_code_walks_every_handled_code_and_an_unknown_one_then_back_to_the_accounts()
    {
        var seen = new List<int?>();
        // One press more than there are codes: nine presses walk the list and the tenth clears the
        // override to null, which hands the decision back to the accounts.
        for (var i = 0; i < PlatformSimulatorControls.ComplianceCodes.Count + 1; i++)
        {
            _controls.Button("模拟器手动防沉迷").Press();
            seen.Add(_simulator.ComplianceCodeOverride);
        }

        Assert.Equal([500, 1000, 1001, 1030, 1050, 1100, 1200, 9002, 4242, null], seen);
        Assert.Equal("按账号", _controls.Button("模拟器手动防沉迷").Label());
    }

    [Fact]
    public void The_answer_mode_cycles_through_raise_never_answer_and_normal()
    {
        var answer = _controls.Button("模拟器防沉迷应答");
        Assert.Equal("正常应答", answer.Label());
        answer.Press();
        Assert.True(_simulator.FailComplianceStartup);
        answer.Press();
        // A null delay means that no answer ever comes; it is not the same as a delay of zero. The
        // failure flag from the previous mode must be off again.
        Assert.Null(_simulator.ComplianceDelay);
        Assert.False(_simulator.FailComplianceStartup);
        answer.Press();
        Assert.Equal("正常应答", answer.Label());
    }

    /// <summary>
    /// Offsets are in seconds against the fixed clock at 12:00 UTC: -3600 gives a save time of
    /// 11:00, 0 gives 12:00 and 3600 gives 13:00.
    /// </summary>
    [Theory]
    [InlineData("模拟器云存档更旧", -3600)]
    [InlineData("模拟器云存档同时", 0)]
    [InlineData("模拟器云存档更新", 3600)]
    public void Another_device_writes_the_accounts_main_archive_with_its_own_save_time(string button, long offset)
    {
        _controls.Button(button).Press();

        var archive = Assert.Single(_cloud.List(_simulator.Accounts[0].OpenId));
        var extra = CloudArchiveExtra.Parse(archive.Extra)!;
        Assert.Equal(CloudSaveService.MainArchiveName, archive.Name);
        Assert.Equal(_clock.GetUtcNow().ToUnixTimeSeconds() + offset, extra.SavedAtUtc);
        // The hash is computed again from the stored bytes, so the archive's extra data must
        // describe the content that was really written.
        Assert.Equal(CloudSaveService.ComputeSha256Hex(_cloud.Read(_simulator.Accounts[0].OpenId, archive.Uuid, archive.FileId)!), extra.Sha256);
    }
}

internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Returns the same instant on each call, however long the test runs.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
}
