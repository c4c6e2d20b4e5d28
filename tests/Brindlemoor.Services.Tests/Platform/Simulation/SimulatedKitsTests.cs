/*
 * Runs the real login, compliance, cloud save and advert services against simulated kits whose
 * answers are chosen on a shared PlatformSimulator. A test sets a knob, calls a service, and then
 * moves things on by pumping the main thread, advancing the fake clock or running world frames.
 * Compliance codes arrive from another thread, so those tests poll before they assert. Saves,
 * cloud archives and remembered sign-ins live under one temporary folder, and making new services
 * or kits over it plays the part of a restart.
 */
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Services.Adverts;
using Brindlemoor.Services.Cloud;
using Brindlemoor.Services.Compliance;
using Brindlemoor.Services.Platform;
using Brindlemoor.Services.Platform.Simulation;
using Brindlemoor.Services.Tests.Support;

namespace Brindlemoor.Services.Tests.Platform.Simulation;

/// <summary>The desktop's stand-ins driven through the real services, knob by knob.</summary>
public sealed class SimulatedKitsTests : IDisposable
{
    private readonly MainThread _main = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindlemoor-sim-" + Guid.NewGuid().ToString("N"));
    private readonly PlatformSimulator _simulator = new();
    private readonly SimulatedStorePlatformKit _kit;

    public SimulatedKitsTests()
    {
        Directory.CreateDirectory(_root);
        // The kit and its cloud store take the same fake clock as the saves, so their times agree
        // and move only when a test advances them. No state file is passed, so this kit is not the
        // one used to test remembered sign-ins.
        _kit = new SimulatedStorePlatformKit(_simulator, new SimulatedCloudStore(_root, _main.Clock), _main.Clock);
    }

    public void Dispose()
    {
        _main.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string OpenId => _simulator.Accounts[0].OpenId;

    /// <summary>
    /// Each call makes a new service over the same folder and preferences file, so a second one
    /// sees what the first left on disk, as the next start of the game would.
    /// </summary>
    private SaveService NewSaves() => new(_root, FileSystem.Real, new PreferenceStore(Path.Combine(_root, "preferences.json")), _main.Clock);

    private CloudSaveService NewCloud(SaveService saves) => new(saves, _kit.CloudSave, FileSystem.Real, _main.Clock, "1.0", () => false);

    [Theory]
    [InlineData(SimulatedLoginOutcome.Succeed, "ok")]
    [InlineData(SimulatedLoginOutcome.Cancel, nameof(OperationCanceledException))]
    [InlineData(SimulatedLoginOutcome.Fail, nameof(TapKitException))]
    [InlineData(SimulatedLoginOutcome.NoAccount, "none")]
    [InlineData(SimulatedLoginOutcome.BlankOpenId, "blank")]
    public void The_login_knob_chooses_each_answer_the_login_scene_handles(SimulatedLoginOutcome outcome, string expected)
    {
        _simulator.LoginOutcome = outcome;
        string seen;
        try
        {
            var account = _main.Run(_kit.Login.LoginAsync(["public_profile"]));
            // Null, blank and usable accounts are folded into one word so that they can share a
            // column with the exception names.
            seen = account == null ? "none" : string.IsNullOrWhiteSpace(account.OpenId) ? "blank" : "ok";
        }
        catch (Exception ex)
        {
            // GetType gives the exact type, so a derived exception such as TaskCanceledException
            // would not match the expected name.
            seen = ex.GetType().Name;
        }

        Assert.Equal(expected, seen);
        // A blank identifier must not count as a sign-in either: the current account is null for
        // every outcome but Succeed.
        Assert.Equal(outcome == SimulatedLoginOutcome.Succeed ? OpenId : null, _main.Run(_kit.Login.GetCurrentAccountAsync())?.OpenId);
    }

    [Fact]
    public void The_login_dialog_picks_the_account_or_cancels_and_the_next_run_remembers_accounts_and_sign_in()
    {
        var statePath = Path.Combine(_root, SimulatedStoreState.FileName);
        var kit = new SimulatedStorePlatformKit(_simulator, new SimulatedCloudStore(_root, _main.Clock), _main.Clock, new SimulatedStoreState(statePath));
        SimulatedAccount? pick = null;
        // The lambda captures the variable, not its value, so assigning pick later changes the
        // dialog's answer. It is null on the first login, which the kit treats as a cancel.
        _simulator.LoginDialog = () => Task.FromResult(pick);

        Assert.Throws<OperationCanceledException>(() => _main.Run(kit.Login.LoginAsync(["public_profile"])));
        Assert.Null(kit.SignedInOpenId);

        pick = _simulator.CreateAccount();
        Assert.Equal("local-player-0002", pick.OpenId);
        Assert.Equal(pick.OpenId, _main.Run(kit.Login.LoginAsync(["public_profile"]))?.OpenId);

        // A new simulator and kit share nothing in memory with the first, so the second account
        // and the sign-in can only have come from the state file.
        var nextRun = new PlatformSimulator();
        var restarted = new SimulatedStorePlatformKit(nextRun, new SimulatedCloudStore(_root, _main.Clock), _main.Clock, new SimulatedStoreState(statePath));
        Assert.Equal(["local-player-0001", "local-player-0002"], nextRun.Accounts.Select(a => a.OpenId));
        Assert.Equal(pick.OpenId, _main.Run(restarted.Login.GetCurrentAccountAsync())?.OpenId);

        restarted.Login.Logout();
        // A third kit reads the file again, which shows that the logout was written to it and not
        // just held by the second kit.
        Assert.Null(new SimulatedStorePlatformKit(new PlatformSimulator(), new SimulatedCloudStore(_root, _main.Clock), _main.Clock, new SimulatedStoreState(statePath)).SignedInOpenId);
    }

    [Theory]
    [InlineData(null, 500)]
    [InlineData(1030, 1030)]
    public void Compliance_answers_from_a_kit_thread_with_the_accounts_code_or_the_one_set_by_hand(int? overrideCode, int expected)
    {
        _simulator.ComplianceDelay = TimeSpan.Zero;
        _simulator.ComplianceCodeOverride = overrideCode;
        var service = new TapComplianceService(_kit.Compliance, _kit.Login, new WorldComplianceSceneHost());
        service.InitializeAfterTapSdk();

        var check = service.VerifyAsync(OpenId);
        // Waits up to 500 × 10 ms, about five seconds, without pumping, which gives the kit's
        // thread time to complete the check by itself.
        for (var i = 0; i < 500 && !check.IsCompleted; i++)
        {
            Thread.Sleep(10);
        }

        Assert.Equal(expected, _main.Run(check).Code);
        Assert.Equal(expected == 500, service.HasPassed);
    }

    [Theory]
    [InlineData(TapComplianceService.PeriodRestrictCode, true)]
    [InlineData(TapComplianceService.LegacyDurationLimitCode, true)]
    [InlineData(TapComplianceService.InvalidClientOrNetworkCode, false)]
    [InlineData(TapComplianceService.LoginSuccessCode, false)]
    public void Only_a_time_limit_puts_the_modules_dialog_up(int code, bool dialog)
    {
        // The callback runs on a kit thread while the test thread polls the list, so both sides
        // take the lock.
        var seen = new List<int>();
        _kit.Compliance.RegisterResultCallback((c, _) =>
        {
            lock (seen)
            {
                seen.Add(c);
            }
        });

        // The code is sent without a check in flight. Waiting for the callback first means that a
        // null dialog below is a real answer and not one read too early.
        _simulator.SendComplianceResult(code);
        WaitUntil(() =>
        {
            lock (seen)
            {
                return seen.Count > 0;
            }
        });

        Assert.Equal(dialog ? TapComplianceService.TimeRestrictedMessage : null, _simulator.ComplianceDialogMessage);
    }

    [Fact]
    public void A_time_limit_in_play_pauses_behind_the_dialog_and_its_button_signs_out_to_the_login_scene()
    {
        _main.Run(_kit.Login.LoginAsync(["public_profile"]));
        // The active scene must be one of play, since in the login scene a time limit would deny
        // entry without pausing.
        var scenes = new Scenes { Active = "SampleScene" };
        var service = new TapComplianceService(_kit.Compliance, _kit.Login, scenes);
        service.InitializeAfterTapSdk();

        _simulator.SendComplianceResult(TapComplianceService.PeriodRestrictCode);
        // The post comes from another thread, and a pump before it is queued would run nothing.
        WaitUntil(() => _main.Context.PendingCount > 0);
        _main.Pump();

        // The dialog is up before the game stops, so the frozen game always has it on screen.
        Assert.Equal(TapComplianceService.TimeRestrictedMessage, _simulator.ComplianceDialogMessage);
        Assert.Equal(0f, scenes.TimeScale);
        Assert.Empty(scenes.Loads);

        // The button's result arrives like any other code, as an account switch, so it needs its
        // own wait and pump before the login scene is loaded.
        _simulator.ReturnToLoginFromComplianceDialog();
        Assert.Null(_simulator.ComplianceDialogMessage);
        WaitUntil(() => _main.Context.PendingCount > 0);
        _main.Pump();

        Assert.Equal(["LoginScene"], scenes.Loads);
        // The pause had set the scale to 0. It must return to 1, or the login scene would load
        // frozen.
        Assert.Equal(1f, scenes.TimeScale);
        Assert.Null(_kit.SignedInOpenId);
        Assert.False(service.HasPassed);
        Assert.Equal(TapComplianceService.SwitchAccountMessage, service.ConsumePendingUserMessage());
    }

    /// <summary>
    /// Polls for about five seconds, then evaluates the condition once more, so a change during the
    /// last sleep still passes and a timeout fails with a message.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
        {
            Thread.Sleep(10);
        }

        Assert.True(condition(), "the kit never answered");
    }

    [Fact]
    public void Cloud_archives_live_in_a_folder_named_by_profile_key_and_another_devices_save_comes_down()
    {
        _main.Run(_kit.Login.LoginAsync(["public_profile"]));
        var saves = NewSaves();
        saves.ActivateTapAccount(OpenId);
        saves.Save(new GameState { Coins = 10 });
        // The first sync uploads the 10-coin save, which creates the account's cloud folder.
        Assert.True(_main.Run(NewCloud(saves).InitializeAndSyncAsync(OpenId)));

        var folder = Path.Combine(_root, SimulatedCloudStore.FolderName, saves.ActiveProfileKey);
        Assert.True(Directory.Exists(folder));
        // The full paths are joined and searched, so the open id may appear in neither folder nor
        // file names at any depth.
        Assert.DoesNotContain(OpenId, string.Join("|", Directory.GetFileSystemEntries(Path.Combine(_root, SimulatedCloudStore.FolderName), "*", SearchOption.AllDirectories)), StringComparison.Ordinal);

        // The clock has not moved since the local save, so a stamp one hour ahead makes this
        // archive the later of the two. The next start must then load 99 coins in place of 10.
        _kit.Cloud.WriteFromAnotherDevice(OpenId, SaveJson.SerializeSave(SaveService.Capture(new GameState { Coins = 99 })), _main.Clock.GetUtcNow().AddHours(1).ToUnixTimeSeconds());
        var nextStart = NewSaves();
        Assert.True(_main.Run(NewCloud(nextStart).InitializeAndSyncAsync(OpenId)));
        var state = new GameState();
        Assert.True(nextStart.TryLoad(state));
        Assert.Equal(99, state.Coins);
    }

    [Fact]
    public void Injected_cloud_failures_and_status_codes_reach_the_service()
    {
        _main.Run(_kit.Login.LoginAsync(["public_profile"]));
        var saves = NewSaves();
        saves.ActivateTapAccount(OpenId);
        saves.Save(new GameState { Coins = 10 });
        var cloud = NewCloud(saves);
        // The injected code makes the first upload fail, so the sync reports false and schedules
        // another try.
        _simulator.FailCloud(SimulatedCloudOperation.Create, CloudSaveService.UploadRateLimitCode);

        Assert.False(_main.Run(cloud.InitializeAndSyncAsync(OpenId)));
        Assert.True(_main.Log.Contains("[CloudSave] upload failed code=400001"));
        // An exact comparison is possible because the fake clock stands still during the sync.
        Assert.Equal(_main.Clock.GetUtcNow().AddSeconds(5), cloud.NextUploadAttemptUtc);

        // Ten seconds go past the five-second retry mark, and the retry completes the startup
        // sync. The login-required status sent next must undo that.
        _main.Advance(TimeSpan.FromSeconds(10));
        Assert.True(cloud.StartupSyncComplete);
        _simulator.SendCloudStatus(CloudSaveService.LoginRequiredResultCode);
        Assert.False(cloud.StartupSyncComplete);
    }

    [Theory]
    [InlineData(SimulatedAdFill.Fill, SimulatedAdEnding.WatchToEnd, "shown reward closed")]
    [InlineData(SimulatedAdFill.Fill, SimulatedAdEnding.CloseEarly, "shown closed")]
    [InlineData(SimulatedAdFill.NoFill, SimulatedAdEnding.WatchToEnd, "unavailable")]
    [InlineData(SimulatedAdFill.ShowRejected, SimulatedAdEnding.WatchToEnd, "unavailable")]
    [InlineData(SimulatedAdFill.NeverLoads, SimulatedAdEnding.WatchToEnd, "unavailable")]
    public void The_advert_knobs_drive_each_ending_of_a_request(SimulatedAdFill fill, SimulatedAdEnding ending, string expected)
    {
        using var world = World.CreateForTests();
        // Replaces the context that _main installed, so work posted by the advert manager runs
        // inside RunFrame.
        world.SynchronizationContext.InstallOnCurrentThread();
        var advertKit = new SimulatedAdvertKit(_simulator, _main.Clock);
        var manager = new GameObject(TapAdnSdkManager.ObjectName).AddComponent<TapAdnSdkManager>();
        manager.Use(advertKit, () => new TapAdnConfiguration { MediaId = 1, MediaName = "m", MediaKey = "k", RewardedSpaceId = 1 });
        _simulator.AdFill = fill;
        _simulator.AdEnding = ending;
        manager.Initialize();
        // One frame after Initialize lets the manager get ready; TryShow is expected to accept a
        // request from then on.
        world.RunFrame(0.1);
        var calls = new List<string>();

        Assert.True(manager.TryShow(() => calls.Add("reward"), () => calls.Add("closed"), () => calls.Add("unavailable"), () => calls.Add("shown")));
        // The clock and the world advance together by 0.1 s, for at most 400 rounds or 40
        // simulated seconds. An advert that never loads must be given up within that time.
        for (var i = 0; i < 400 && manager.HasActiveSession; i++)
        {
            _main.Clock.Advance(TimeSpan.FromMilliseconds(100));
            world.RunFrame(0.1);
        }

        // The whole list is compared, so order and repeats count: "shown reward closed" means
        // three calls, once each, in that order.
        Assert.Equal(expected.Split(' '), calls);
        Assert.Null(advertKit.ShownVideo);
    }

    [Fact]
    public void A_reward_that_raises_closes_the_advert_and_the_next_one_can_start()
    {
        using var world = World.CreateForTests();
        world.SynchronizationContext.InstallOnCurrentThread();
        var advertKit = new SimulatedAdvertKit(_simulator, _main.Clock);
        var manager = new GameObject(TapAdnSdkManager.ObjectName).AddComponent<TapAdnSdkManager>();
        manager.Use(advertKit, () => new TapAdnConfiguration { MediaId = 1, MediaName = "m", MediaKey = "k", RewardedSpaceId = 1 });
        manager.Initialize();
        world.RunFrame(0.1);
        var calls = new List<string>();

        // A grant whose save fails.
        Assert.True(manager.TryShow(() => throw new IOException("disk full"), () => calls.Add("closed"), () => calls.Add("unavailable"), null));
        for (var i = 0; i < 400 && manager.HasActiveSession; i++)
        {
            _main.Clock.Advance(TimeSpan.FromMilliseconds(100));
            world.RunFrame(0.1);
        }

        Assert.False(manager.HasActiveSession);
        Assert.Equal(["closed"], calls);
        Assert.True(_main.Log.Contains(RewardedAdSession.RewardFailedLog + "IOException: disk full"));
        Assert.True(manager.TryShow(() => calls.Add("reward"), () => calls.Add("closed"), () => calls.Add("unavailable"), null));
    }

    private sealed class Scenes : IComplianceSceneHost
    {
        public string Active { get; set; } = "LoginScene";

        public List<string> Loads { get; } = [];

        public float TimeScale { get; private set; } = 1f;

        public string ActiveSceneName => Active;

        public bool CanLoadScene(string name) => name == "LoginScene";

        /// <summary>
        /// Makes the loaded scene the active one, so codes that arrive after the reload are judged
        /// as in the login scene.
        /// </summary>
        public void LoadScene(string name)
        {
            Loads.Add(name);
            Active = name;
        }

        public void SetTimeScale(float scale) => TimeScale = scale;
    }
}
