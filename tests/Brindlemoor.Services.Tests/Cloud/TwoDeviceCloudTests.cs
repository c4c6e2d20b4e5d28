/*
 * Plays through several devices of one account that share a simulated cloud and a single test
 * clock. Each device has its own folder and services, and starting one under a used name opens the
 * same folder with new services, as a restart would. Tests save coin amounts, then either sync as
 * at the login or request an upload and advance the clock so that the pump runs. They compare the
 * coins in the cloud with those each device would load, and look for conflict copies in its
 * folder. Distinct amounts show whose save survived.
 */
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Services.Cloud;
using Brindlemoor.Services.Platform.Simulation;
using Brindlemoor.Services.Tests.Support;

namespace Brindlemoor.Services.Tests.Cloud;

/// <summary>Devices of one account, each with its own data folder and real files, sharing one simulated cloud.</summary>
public sealed class TwoDeviceCloudTests : IDisposable
{
    private readonly MainThread _main = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindlemoor-devices-" + Guid.NewGuid().ToString("N"));
    private readonly SimulatedCloudStore _cloud;

    public TwoDeviceCloudTests()
    {
        Directory.CreateDirectory(_root);
        // The cloud keeps its files in a folder beside those of the devices, so no device may be
        // named "cloud".
        _cloud = new SimulatedCloudStore(Path.Combine(_root, "cloud"), _main.Clock);
    }

    public void Dispose()
    {
        _main.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private Device Start(string name) => new(_main, _cloud, Path.Combine(_root, name));

    /// <summary>
    /// Reads the archive the service itself would choose, straight from the store and past any
    /// device. The account must already have a main archive, or the lookup yields null and this
    /// throws.
    /// </summary>
    private long CloudCoins()
    {
        var archive = CloudSaveService.FindNewestMainArchive(_cloud.List(Device.OpenId))!;
        return SaveJson.DeserializeSave(_cloud.Read(Device.OpenId, archive.Uuid, archive.FileId)).Coins;
    }

    [Fact]
    public void A_new_device_whose_first_sync_failed_never_uploads_its_new_game_over_the_cloud()
    {
        var a = Start("a");
        a.Save(1_000_000);
        Assert.True(a.Sync());

        // Device C: the first sync fails, the login lets the player in, a new game is saved and the pump retries.
        var c = Start("c");
        // The failure hits the listing, so C cannot tell whether the cloud holds a save. It must
        // not take that for an empty cloud.
        c.Simulator.FailCloud(SimulatedCloudOperation.List, 500);
        Assert.False(c.Sync());
        c.Playing = true;
        c.Save(200);
        c.Cloud.RequestUpload(urgent: true);
        // Three minutes leave the pump room for many retries. As long as the start-up sync is
        // incomplete, none of them may upload the 200 coins.
        _main.Advance(TimeSpan.FromMinutes(3));

        Assert.Equal(1_000_000, CloudCoins());
        Assert.False(c.Cloud.StartupSyncComplete);

        // The next start of C imports the cloud's save and keeps its own as a conflict copy.
        var restarted = Start("c");
        Assert.True(restarted.Sync());
        Assert.Equal(1_000_000, restarted.Coins());
        var kept = Assert.Single(restarted.Named(".conflict_local."));
        Assert.Equal(200, SaveJson.DeserializeSave(File.ReadAllBytes(kept)).Coins);

        var aAgain = Start("a");
        Assert.True(aAgain.Sync());
        Assert.Equal(1_000_000, aAgain.Coins());
    }

    [Fact]
    public void A_new_device_at_the_login_imports_the_cloud_even_when_its_own_save_is_newer()
    {
        var a = Start("a");
        a.Save(1_000_000);
        Assert.True(a.Sync());
        // Makes C's save five minutes newer than the archive, far beyond the two-second margin.
        // The cloud still wins, because C has never synced and its save does not build on the
        // cloud's.
        _main.Advance(TimeSpan.FromMinutes(5));

        var c = Start("c");
        c.Save(200);
        Assert.True(c.Sync());

        Assert.Equal(1_000_000, c.Coins());
        Assert.Equal(1_000_000, CloudCoins());
        Assert.Single(c.Named(".conflict_local."));
    }

    [Fact]
    public void During_play_the_pump_keeps_an_archive_another_device_changed_as_a_conflict_copy_before_uploading()
    {
        var a = Start("a");
        a.Save(100);
        Assert.True(a.Sync());
        a.Playing = true;

        // B first imports A's 100 coins, so its 500 follow from a synced state and can be uploaded
        // without a conflict.
        var b = Start("b");
        Assert.True(b.Sync());
        b.Playing = true;
        b.Save(500);
        b.Cloud.RequestUpload(urgent: true);
        _main.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(500, CloudCoins());

        a.Save(150);
        // A last synced 100 and now finds B's 500 in the cloud. It keeps the 500 as a copy and
        // then overwrites them, since a running game's save cannot be replaced.
        a.Cloud.RequestUpload(urgent: true);
        _main.Advance(TimeSpan.FromSeconds(10));

        var copy = Assert.Single(a.Named(CloudSaveService.RemoteConflictInfix));
        Assert.Equal(500, SaveJson.DeserializeSave(File.ReadAllBytes(copy)).Coins);
        Assert.Equal(150, CloudCoins());

        // The next upload of the same archive version keeps no second copy.
        a.Save(160);
        a.Cloud.RequestUpload(urgent: true);
        _main.Advance(TimeSpan.FromSeconds(10));
        Assert.Single(a.Named(CloudSaveService.RemoteConflictInfix));
        Assert.Equal(160, CloudCoins());
    }

    [Fact]
    public void During_play_an_archive_whose_copy_cannot_be_kept_is_not_overwritten()
    {
        var a = Start("a");
        a.Save(100);
        Assert.True(a.Sync());
        a.Playing = true;
        // Changes the archive without A's knowledge, so its next upload has to download and keep
        // the content first.
        _cloud.WriteFromAnotherDevice(Device.OpenId, CloudFixture.SaveBytes(500), _main.Clock.GetUtcNow().ToUnixTimeSeconds());

        a.Simulator.FailCloud(SimulatedCloudOperation.Download, 500);
        a.Save(150);
        a.Cloud.RequestUpload(urgent: true);
        // Long enough for the first attempt to fail, but too short for the three-second back-off
        // to end, so the archive must still hold 500.
        _main.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(500, CloudCoins());

        // The retry after the back-off keeps the copy and then uploads.
        _main.Advance(TimeSpan.FromSeconds(10));
        Assert.Single(a.Named(CloudSaveService.RemoteConflictInfix));
        Assert.Equal(150, CloudCoins());
    }

    [Fact]
    public void A_start_up_repair_from_an_older_copy_imports_this_devices_newer_sync_and_keeps_the_repaired_copy()
    {
        // The sync record names the 200 that the cloud holds, while the repaired save holds 100.
        // That looks like a local change, which would normally be uploaded, yet here it is older
        // progress and the cloud must win.
        var a = RepairedAfterSyncing(100, 200);

        Assert.True(a.Sync());

        Assert.Equal(200, a.Coins());
        Assert.Equal(200, CloudCoins());
        var kept = Assert.Single(a.Named(".conflict_local."));
        Assert.Equal(100, SaveJson.DeserializeSave(File.ReadAllBytes(kept)).Coins);
        Assert.Empty(a.Named(CloudSaveService.RemoteConflictInfix));
    }

    [Fact]
    public void A_start_up_repair_over_a_damaged_copy_of_its_own_sync_neither_imports_it_nor_uploads_over_it()
    {
        var a = RepairedAfterSyncing(100, 200);
        var archive = CloudSaveService.FindNewestMainArchive(_cloud.List(Device.OpenId))!;
        // Finds the archive's content file by its file id. Single throws if no file or more than
        // one matches, so the test cannot damage the wrong one.
        var content = Directory.GetFiles(_cloud.AccountFolder(Device.OpenId)).Single(f => Path.GetFileName(f).Contains(archive.FileId, StringComparison.Ordinal));
        File.WriteAllText(content, "{\"Version\": 29, \"Coins\": ");

        Assert.False(a.Sync());

        Assert.Equal(100, a.Coins());
        // The damaged content is still there unchanged, which shows that nothing was uploaded over
        // it.
        Assert.Equal("{\"Version\": 29, \"Coins\": ", File.ReadAllText(content));
        Assert.Empty(a.Named(".conflict_local."));
    }

    /// <summary>A device that saved both amounts and synced the second; its main file is then damaged, so the next start repairs it from the backup, which holds the first.</summary>
    private Device RepairedAfterSyncing(long older, long synced)
    {
        var a = Start("a");
        a.Save(older);
        // The second save moves the first into the backup, so the order of the two decides which
        // amount the repair brings back.
        a.Save(synced);
        Assert.True(a.Sync());
        Assert.Equal(synced, CloudCoins());
        // Damaged only after the sync, so the cloud and the sync record keep the second amount.
        // The new device returned below then finds a main file that cannot be read.
        File.WriteAllText(a.Saves.SavePath, "{\"Version\": 29, \"Coins\": ");
        return Start("a");
    }

    /// <summary>One device: its own data folder, store kit and cloud service, over the shared cloud.</summary>
    private sealed class Device
    {
        /// <summary>
        /// Must equal the id the simulated login returns; the constructor asserts it, because the
        /// cloud store keeps archives by account.
        /// </summary>
        public const string OpenId = "local-player-0001";

        private readonly MainThread _main;

        public Device(MainThread main, SimulatedCloudStore cloud, string folder)
        {
            _main = main;
            Folder = folder;
            Directory.CreateDirectory(folder);
            // The simulator comes from a property initializer, which runs before the constructor's
            // body, so it is ready here. The kit is logged in before the cloud service is built
            // over it.
            Kit = new SimulatedStorePlatformKit(Simulator, cloud, main.Clock);
            Assert.Equal(OpenId, main.Run(Kit.Login.LoginAsync(["public_profile"]))?.OpenId);
            Saves = OpenSaves();
            // Playing is read through a delegate each time the service asks, so a test can switch
            // it after the device has started.
            Cloud = new CloudSaveService(Saves, Kit.CloudSave, FileSystem.Real, main.Clock, "1.0", () => Playing);
        }

        public string Folder { get; }

        public PlatformSimulator Simulator { get; } = new();

        public SimulatedStorePlatformKit Kit { get; }

        public SaveService Saves { get; }

        public CloudSaveService Cloud { get; }

        /// <summary>Whether the gameplay scene runs on this device's save.</summary>
        public bool Playing { get; set; }

        public void Save(long coins)
        {
            Saves.Save(new GameState { Coins = coins });

            // Each save a little later than the last, as in play.
            _main.Advance(TimeSpan.FromSeconds(1));
        }

        public bool Sync() => _main.Run(Cloud.InitializeAndSyncAsync(OpenId));

        /// <summary>What the next start of this device would load.</summary>
        public long? Coins()
        {
            // Loads through a new save service, so the answer comes from the files and not from
            // the state of the running one. Null means that no save could be loaded.
            var state = new GameState();
            return OpenSaves().TryLoad(state) ? state.Coins : null;
        }

        /// <summary>
        /// Matches on the file name alone but returns full paths, so callers can read the files
        /// directly. The ordinal sort keeps the order stable.
        /// </summary>
        public string[] Named(string infix) =>
            [.. Directory.GetFiles(Folder).Where(n => Path.GetFileName(n).Contains(infix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)];

        private SaveService OpenSaves()
        {
            var saves = new SaveService(Folder, FileSystem.Real, new PreferenceStore(Path.Combine(Folder, "preferences.json")), _main.Clock);
            // Selects the account's profile, so that services opened on the same folder use the
            // same save file.
            saves.ActivateTapAccount(OpenId);
            return saves;
        }
    }
}
