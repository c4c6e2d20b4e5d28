/*
 * Drives the main game's bootstrap model through start, frames, pause, resume, logout and quit,
 * and checks what it asks of its surroundings. The fakes at the end stand in for host, game and
 * view; host and game write into one shared Calls list, so a test can compare the exact order of
 * saves, uploads and sleep changes. Most tests go through Started, which enables and starts the
 * model and then empties that list. The damaged-save test instead loads a real game from a
 * temporary folder, to prove that the file on disk is left untouched.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell;

public sealed class MainGameBootstrapModelTests
{
    /// <summary>
    /// The duration has two decimals so that the log check further down can see it rounded to 12.3.
    /// </summary>
    private static OfflineSettlementResult Settlement(long coins) => new() { Coins = coins, RewardedDurationSeconds = 12.34 };

    [Fact]
    public void A_failed_compliance_check_sends_the_player_to_the_login_scene_without_loading()
    {
        using var log = Log.Capture();
        var host = new FakeHost { CompliancePassed = false };
        var model = new MainGameBootstrapModel(host);

        model.Start();
        model.Frame(5f);
        model.OnApplicationQuit();

        // The frame adds nothing to the list, and quitting hands the sleep setting back (-2) but
        // neither saves nor uploads, because no game was loaded.
        Assert.Equal(["disable", "load LoginScene", "sleep -2"], host.Calls);
        Assert.Equal(1, log.Count(MainGameBootstrapModel.ComplianceBlockedLog));
        Assert.Equal(0, host.GamesLoaded);
    }

    [Fact]
    public void A_load_failure_stops_the_game_with_its_text_and_never_writes()
    {
        using var log = Log.Capture();
        var host = new FakeHost { LoadError = new InvalidDataException("存档损坏") };
        var model = new MainGameBootstrapModel(host);

        // Start has to catch the load exception itself: if it escaped, the test would end here.
        // The pause and quit that follow must not upload anything, since there is no loaded state
        // that could replace the player's save.
        model.Start();
        model.Frame(2f);
        model.OnApplicationPause(true);
        model.OnApplicationQuit();

        var line = Assert.Single(log.Lines, l => l.Message.StartsWith(MainGameBootstrapModel.LoadFailedLog, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(MainGameBootstrapModel.LoadFailedLog + "\nSystem.IO.InvalidDataException: 存档损坏", line.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(host.Calls, c => c.StartsWith("upload", StringComparison.Ordinal));
        Assert.Contains("disable", host.Calls);
        Assert.Null(model.Game);
    }

    [Fact]
    public void A_load_failure_puts_the_stopped_screen_up_with_the_kept_saves_path()
    {
        using var log = Log.Capture();
        var host = new FakeHost { LoadError = new InvalidDataException("存档损坏"), SavePath = "/data/brindlemoor_save.json" };

        new MainGameBootstrapModel(host).Start();

        Assert.Equal(["/data/brindlemoor_save.json"], host.View!.LoadFailures);
        Assert.Contains("disable", host.Calls);
    }

    /// <summary>
    /// Pairs an exception with the disk problem the stopped screen should name. An IOException
    /// alone is not enough to blame the disk: HResult 5 gives None, the no-space HResult gives
    /// NoSpace, and a refused folder is recognised by the UnauthorizedAccessException inside. The
    /// string is a label for the failure message.
    /// </summary>
    public static TheoryData<string, Exception, SaveWriteProblem> LoadFailureReasons => new()
    {
        { "damaged", new InvalidDataException("存档损坏"), SaveWriteProblem.None },
        { "a read that failed", new IOException("Input/output error", 5), SaveWriteProblem.None },
        { "no room for the recovery's copies", new IOException("No space left on device", DiskErrors.NoSpaceHResult), SaveWriteProblem.NoSpace },
        { "a folder that refused them", new IOException("denied", new UnauthorizedAccessException()), SaveWriteProblem.FolderNotWritable },
    };

    [Theory]
    [MemberData(nameof(LoadFailureReasons))]
    public void The_stopped_screen_names_the_disk_as_the_reason_only_when_it_is_one(string what, Exception error, SaveWriteProblem expected)
    {
        using var log = Log.Capture();
        var host = new FakeHost { LoadError = error };

        new MainGameBootstrapModel(host).Start();

        Assert.True(expected == Assert.Single(host.View!.LoadFailureReasons), what);
    }

    [Fact]
    public void Saving_that_fails_in_play_is_told_once_per_change_keeps_its_schedule_and_clears_when_a_save_succeeds()
    {
        using var log = Log.Capture();
        var host = new FakeHost();
        var model = new MainGameBootstrapModel(host);
        model.Start();
        var view = host.View!;

        // A first frame without a problem must report nothing, which is why the expected list
        // starts with NoSpace and not with None.
        model.Frame(1f);
        host.Game.SaveProblem = SaveWriteProblem.NoSpace;
        for (var i = 0; i < 5; i++)
        {
            model.Frame(1f);
        }

        host.Game.SaveProblem = SaveWriteProblem.FolderNotWritable;
        model.Frame(1f);
        host.Game.SaveProblem = SaveWriteProblem.None;
        model.Frame(1f);
        model.Frame(1f);

        Assert.Equal([SaveWriteProblem.NoSpace, SaveWriteProblem.FolderNotWritable, SaveWriteProblem.None], view.SaveProblems);
        // The frames add up to 1 + 5 + 1 + 2 = 9 seconds, so nine background saves show that a
        // failing save neither stops the timer nor makes it retry faster.
        Assert.Equal(9, host.Game.BackgroundSaves);
        Assert.Equal(1, log.Count(MainGameBootstrapModel.SaveProblemLog + "NoSpace"));
        Assert.Equal(1, log.Count(MainGameBootstrapModel.SaveProblemClearedLog));
    }

    public static TheoryData<string, byte[]> DamagedSaves => new()
    {
        { "empty", [] },
        { "random bytes", [.. Enumerable.Range(0, 512).Select(i => (byte)((i * 73) + 11))] },
        { "JSON of the wrong shape", "{ \"Version\": 29, \"Coins\": [], \"StarterMercenary\": \"none\" }"u8.ToArray() },
        { "cut short", "{ \"Version\": 29, \"Coins\": "u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void A_damaged_save_with_no_backup_stays_byte_for_byte_and_the_screen_stops_naming_it(string damage, byte[] bytes)
    {
        var folder = Directory.CreateTempSubdirectory("brindlemoor-bootstrap-").FullName;
        try
        {
            var savePath = Path.Combine(folder, SaveService.FileName);
            File.WriteAllBytes(savePath, bytes);
            var saves = new SaveService(folder, FileSystem.Real, new PreferenceStore(Path.Combine(folder, "p.json")), TimeProvider.System);
            using var log = Log.Capture();
            // Loader runs inside LoadGame, so an exception from the real load reaches the model by
            // the same path as LoadError does in the other tests.
            var host = new FakeHost
            {
                Loader = () => new FacadeBootstrapGame(BrindlemoorGame.LoadOrCreate(GameDatabase.LoadDefault(StarterContent.ReadAsset),
                    new BrindlemoorGameOptions { SaveStore = new LocalGameSaveStore(saves) })),
                SavePath = saves.SavePath,
            };
            var model = new MainGameBootstrapModel(host);

            model.Start();
            model.Frame(2f);
            model.OnApplicationQuit();

            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(MainGameBootstrapModel.LoadFailedLog + "\n", StringComparison.Ordinal));
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(savePath)), damage);
            // The preference store points into the same folder, so a single file name here rules
            // out a leftover preference file, backup or temporary copy.
            Assert.Equal([SaveService.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
            Assert.Equal([savePath], host.View!.LoadFailures);
            Assert.Contains("disable", host.Calls);
        }
        finally
        {
            // Runs when an assertion fails too, so a failing case leaves no folder behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_view_stops_the_frame_step_but_logout_still_saves()
    {
        using var log = Log.Capture();
        var host = new FakeHost { WithView = false };
        var model = new MainGameBootstrapModel(host);

        model.Start();
        model.Frame(3f);
        model.OnActiveSceneChanged("LoginScene");

        Assert.Equal(1, log.Count(MainGameBootstrapModel.MissingViewLog));
        Assert.Equal(0, host.Game.Ticks);
        // Start has already disabled the bootstrap, yet the logout still saves and uploads: the
        // game was loaded, and its progress must not be lost because the view is missing.
        Assert.Equal(["keep", "display", "disable", "save", "upload True", "destroy"], host.Calls);
    }

    /// <summary>
    /// One long frame of 2.5 s saves once, not twice, and carries 0.5 s. Four frames of 0.75 s
    /// reach 0.75, 1.5, 1.25 and 1.0 with the carried rest, so the last three save and nothing is
    /// left.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1, 1, 0.5f)]
    [InlineData(0.5f, 1, 0, 0.5f)]
    [InlineData(0.5f, 2, 1, 0f)]
    [InlineData(0.75f, 4, 3, 0f)]
    public void The_save_timer_saves_at_each_full_second_and_carries_the_rest(float frameSeconds, int frames, int saves, float left)
    {
        var host = new FakeHost();
        var model = Started(host);

        for (var i = 0; i < frames; i++)
        {
            model.Frame(frameSeconds);
        }

        Assert.Equal(saves, host.Game.BackgroundSaves);
        // Zero here shows that the timer uses SaveInBackground and leaves the blocking Save to
        // pause, logout and quit.
        Assert.Equal(0, host.Game.Saves);
        Assert.Equal(left, model.LocalSaveTimer, 4);
        Assert.Equal(frames, host.Game.Ticks);
    }

    [Fact]
    public void Steady_half_second_frames_save_every_second_frame_and_ask_for_the_first_upload_on_frame_120()
    {
        var host = new FakeHost();
        var model = Started(host);
        var saveFrames = new List<int>();
        var uploadFrames = new List<int>();

        for (var frame = 1; frame <= 240; frame++)
        {
            // Both counts are taken before the frame, so a rise afterwards ties the save or upload
            // to this very frame.
            var saves = host.Game.BackgroundSaves;
            var uploads = host.Calls.Count(c => c == "upload False");
            model.Frame(0.5f);
            if (host.Game.BackgroundSaves > saves)
            {
                saveFrames.Add(frame);
            }

            if (host.Calls.Count(c => c == "upload False") > uploads)
            {
                uploadFrames.Add(frame);
            }
        }

        Assert.Equal(Enumerable.Range(1, 120).Select(i => i * 2), saveFrames);
        // 120 frames of 0.5 s make 60 seconds, so the timed upload comes once a minute. It is
        // asked for as not urgent, unlike the ones at pause, logout and quit.
        Assert.Equal([120, 240], uploadFrames);
    }

    [Fact]
    public void A_frozen_time_scale_stops_both_timers()
    {
        var host = new FakeHost();
        var model = Started(host);

        for (var i = 0; i < 100; i++)
        {
            model.Frame(0f);
        }

        Assert.Equal(0, host.Game.BackgroundSaves);
        // A zero step still ticks the game on every frame; it is the save and upload timers that
        // stand still.
        Assert.Equal(100, host.Game.Ticks);
        Assert.Equal(0f, model.CloudUploadTimer);
    }

    [Fact]
    public void Two_pauses_save_and_upload_once_and_the_resume_settles_once()
    {
        var host = new FakeHost();
        var model = Started(host);
        host.Calls.Clear();

        model.OnApplicationPause(true);
        model.OnApplicationPause(true);
        // The second pause only sets the sleep timeout again. The suspended flag from the first
        // one blocks another save and upload, and the resume below needs that flag to settle and
        // then clears it.
        Assert.Equal(["sleep -2", "save", "upload True", "sleep -2"], host.Calls);

        host.Calls.Clear();
        model.OnApplicationPause(false);
        Assert.Equal(["sleep -1", "resume", "save", "upload True"], host.Calls);
        Assert.False(model.ApplicationSuspended);
    }

    [Fact]
    public void A_resume_without_a_pause_neither_settles_nor_saves()
    {
        var host = new FakeHost();
        var model = Started(host);
        host.Calls.Clear();

        model.OnApplicationPause(false);

        Assert.Equal(["sleep -1"], host.Calls);
    }

    [Fact]
    public void Quit_while_suspended_still_saves_and_asks_for_an_urgent_upload()
    {
        var host = new FakeHost();
        var model = Started(host);
        model.OnApplicationPause(true);
        host.Calls.Clear();

        model.OnApplicationQuit();

        // The pause has already saved, but quitting does not rely on that and saves again.
        Assert.Equal(["sleep -2", "save", "upload True"], host.Calls);
    }

    [Fact]
    public void Only_the_login_scene_counts_as_logout()
    {
        var host = new FakeHost();
        var model = Started(host);
        host.Calls.Clear();

        model.OnActiveSceneChanged("SampleScene");
        Assert.Empty(host.Calls);
        model.OnActiveSceneChanged("LoginScene");
        Assert.Equal(["save", "upload True", "destroy"], host.Calls);
    }

    [Fact]
    public void A_failed_save_at_logout_still_ends_the_game_so_nothing_saves_in_the_login_scene()
    {
        using var log = Log.Capture();
        var host = new FakeHost();
        var model = Started(host);
        host.Game.SaveFailure = new IOException("disk full");
        host.Calls.Clear();

        model.OnActiveSceneChanged("LoginScene");

        // The upload is missing because the save threw before it could be requested, while destroy
        // must follow all the same.
        Assert.Equal(["save", "destroy"], host.Calls);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == MainGameBootstrapModel.LogoutSaveFailedLog + "IOException: disk full");

        // Until the engine removes it, the bootstrap neither ticks nor saves.
        host.Game.SaveFailure = null;
        var ticks = host.Game.Ticks;
        model.Frame(5f);
        model.OnApplicationPause(true);
        model.OnApplicationQuit();
        Assert.Equal(ticks, host.Game.Ticks);
        // Skip(2) passes over the save and destroy checked above. The prefix "save" also matches
        // "save in background", so a timer save in the five-second frame would be caught too.
        Assert.DoesNotContain(host.Calls.Skip(2), c => c.StartsWith("save", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settlement_stays_pending_and_reopens_each_frame_until_the_player_confirms_it()
    {
        using var log = Log.Capture();
        var host = new FakeHost();
        host.Game.StartSettlement = Settlement(50);
        var model = Started(host);
        var view = host.View!;

        // The settlement left by loading is shown during Start, before any frame has run.
        Assert.Equal(1, view.Shown);
        Assert.Contains("[OfflineManager] Settlement queued for profile=guest, seconds=12.3, coins=50, expRecipients=0.", log.Lines.Select(l => l.Message));

        model.Frame(0.1f);
        Assert.Equal(1, view.Shown);

        // Opening a page closed the summary: the next frame shows it again.
        view.Visible = false;
        model.Frame(0.1f);
        Assert.Equal(2, view.Shown);
        Assert.Equal(2, log.Count(MainGameBootstrapModel.SettlementOpenedLog));

        view.Confirm();
        // The fake's Confirm does not hide the summary, so the test does. A hidden summary would
        // reopen on the next frame if the confirmation had not cleared the pending settlement.
        view.Visible = false;
        model.Frame(0.1f);
        Assert.Null(model.PendingOfflineSettlement);
        Assert.Equal(2, view.Shown);
        Assert.Equal(1, log.Count(MainGameBootstrapModel.SettlementConfirmedLog));
    }

    [Fact]
    public void A_settlement_without_a_summary_is_never_queued_and_a_newer_one_replaces_the_pending()
    {
        using var log = Log.Capture();
        var host = new FakeHost();
        var model = Started(host);
        var first = Settlement(10);
        // The view refuses from here on, so the settlements stay pending and can be compared by
        // reference.
        host.View!.Accepts = false;

        model.QueueOfflineSettlement(first);
        // A result with nothing to report is dropped before it is queued, so it cannot push out
        // the pending one.
        model.QueueOfflineSettlement(new OfflineSettlementResult());
        Assert.Same(first, model.PendingOfflineSettlement);
        Assert.Equal(1, log.Count("Settlement queued"));

        var second = Settlement(20);
        model.QueueOfflineSettlement(second);
        Assert.Same(second, model.PendingOfflineSettlement);

        // The summary could not be shown: it stays pending and is offered again next frame.
        model.Frame(0.1f);
        Assert.Equal(0, log.Count(MainGameBootstrapModel.SettlementOpenedLog));
        host.View.Accepts = true;
        model.Frame(0.1f);
        Assert.Equal(1, log.Count(MainGameBootstrapModel.SettlementOpenedLog));
    }

    [Fact]
    public void A_resume_queues_its_settlement_and_shows_it()
    {
        var host = new FakeHost();
        var model = Started(host);
        host.Game.ResumeSettlement = Settlement(99);

        model.OnApplicationPause(true);
        model.OnApplicationPause(false);

        Assert.Same(host.Game.ResumeSettlement, model.PendingOfflineSettlement);
        // No frame has run since the resume, so the summary was opened by the resume itself.
        Assert.Equal(1, host.View!.Shown);
    }

    /// <summary>
    /// The first row meets all four conditions. Each later row breaks just one, in turn focus,
    /// pause, preference and a running game, and that alone must give the system setting.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true, SleepTimeout.NeverSleep)]
    [InlineData(true, false, false, true, SleepTimeout.SystemSetting)]
    [InlineData(true, true, true, true, SleepTimeout.SystemSetting)]
    [InlineData(false, true, false, true, SleepTimeout.SystemSetting)]
    [InlineData(true, true, false, false, SleepTimeout.SystemSetting)]
    public void The_screen_stays_awake_only_while_playing_in_front_with_the_preference_on(
        bool keepAwake, bool focused, bool paused, bool running, int expected)
    {
        // A missing view makes Start disable the host, which is how the "not running" row comes
        // about.
        var host = new FakeHost { KeepScreenAwake = keepAwake, WithView = running };
        var model = new MainGameBootstrapModel(host);
        model.OnEnabled(applicationFocused: true);
        model.Start();

        model.OnApplicationFocus(focused);
        if (paused)
        {
            model.OnApplicationPause(true);
        }

        Assert.Equal(expected, host.SleepTimeout);
    }

    [Fact]
    public void A_bootstrap_that_lost_the_active_role_leaves_the_sleep_setting_alone()
    {
        var host = new FakeHost();
        var model = Started(host);
        // The sleep timeout belongs to whichever bootstrap is active, so losing focus or being
        // disabled must not write it once the role is gone.
        model.IsActiveBootstrap = false;
        host.Calls.Clear();

        model.OnApplicationFocus(false);
        model.OnDisabled();

        Assert.Empty(host.Calls);
    }

    /// <summary>
    /// Brings a model to the running state with focus, in the order enable, then start. Clearing
    /// Calls at the end keeps the start-up entries out of the lists that tests compare.
    /// </summary>
    private static MainGameBootstrapModel Started(FakeHost host)
    {
        var model = new MainGameBootstrapModel(host);
        model.OnEnabled(applicationFocused: true);
        model.Start();
        host.Calls.Clear();
        return model;
    }

    private sealed class FakeHost : IMainGameBootstrapHost
    {
        public List<string> Calls { get; } = [];

        public FakeGame Game { get; } = new();

        public FakeView? View { get; private set; }

        public bool WithView { get; init; } = true;

        public Exception? LoadError { get; init; }

        public Func<IBootstrapGame>? Loader { get; init; }

        public int GamesLoaded { get; private set; }

        /// <summary>
        /// Starts at a value no test expects, so a sleep check cannot pass unless SetSleepTimeout
        /// was called.
        /// </summary>
        public int SleepTimeout { get; private set; } = int.MinValue;

        public bool CompliancePassed { get; init; } = true;

        public string ActiveProfileKey { get; init; } = string.Empty;

        public string SavePath { get; init; } = string.Empty;

        public bool KeepScreenAwake { get; init; } = true;

        /// <summary>
        /// Derived from the log, so clearing Calls after a disable makes the host count as enabled
        /// again. Destroying does not change it, which means the model must remember for itself
        /// that a logout has ended the game.
        /// </summary>
        public bool IsActiveAndEnabled => !Calls.Contains("disable");

        public void LoadLoginScene() => Calls.Add("load LoginScene");

        public void KeepAcrossSceneLoads() => Calls.Add("keep");

        public void ApplyDisplaySettings() => Calls.Add("display");

        /// <summary>
        /// Throws before counting, so a failed LoadError case leaves GamesLoaded at zero. Handing
        /// over Calls puts the game's entries in the same list as the host's; with a Loader set,
        /// the fake game is not the one returned and its counters stay at zero.
        /// </summary>
        public IBootstrapGame LoadGame()
        {
            if (LoadError is not null)
            {
                throw LoadError;
            }

            GamesLoaded++;
            Game.Calls = Calls;
            return Loader?.Invoke() ?? Game;
        }

        /// <summary>
        /// Builds a new view per call and keeps the last one in View, which is null until the model
        /// has looked for it. Tests therefore read View after Start.
        /// </summary>
        public IBootstrapView? FindView() => WithView ? View = new FakeView() : null;

        public void Disable() => Calls.Add("disable");

        public void DestroySelf() => Calls.Add("destroy");

        public void SetSleepTimeout(int value)
        {
            SleepTimeout = value;
            Calls.Add("sleep " + value);
        }

        public void RequestUpload(bool urgent) => Calls.Add("upload " + urgent);
    }

    private sealed class FakeGame : IBootstrapGame
    {
        public List<string> Calls { get; set; } = [];

        public int Ticks { get; private set; }

        public int Saves { get; private set; }

        public int BackgroundSaves { get; private set; }

        public OfflineSettlementResult? StartSettlement { get; set; }

        public OfflineSettlementResult? ResumeSettlement { get; set; }

        public SaveWriteProblem SaveProblem { get; set; }

        public void Tick(float deltaTime) => Ticks++;

        public Exception? SaveFailure { get; set; }

        /// <summary>
        /// Counts and records before throwing, so a failed save still shows up in the expected call
        /// lists.
        /// </summary>
        public void Save()
        {
            Saves++;
            Calls.Add("save");
            if (SaveFailure is not null)
            {
                throw SaveFailure;
            }
        }

        public void SaveInBackground()
        {
            BackgroundSaves++;
            // Worded differently from "save", so an exact list comparison tells the two kinds of
            // save apart.
            Calls.Add("save in background");
        }

        /// <summary>
        /// Hands the settlement out once and then returns null, so a second call cannot queue the
        /// same reward again.
        /// </summary>
        public OfflineSettlementResult? ConsumeLastSettlement()
        {
            var s = StartSettlement;
            StartSettlement = null;
            return s;
        }

        public OfflineSettlementResult? ResumeSession()
        {
            Calls.Add("resume");
            // Unlike the start settlement this one is not cleared, so a test can compare it by
            // reference after the resume.
            return ResumeSettlement;
        }
    }

    private sealed class FakeView : IBootstrapView
    {
        public event Action? OfflineSettlementConfirmed;

        public bool Visible { get; set; }

        public bool Accepts { get; set; } = true;

        public int Shown { get; private set; }

        public bool IsOfflineSettlementSummaryVisible => Visible;

        public void Initialize(IBootstrapGame game)
        {
        }

        /// <summary>
        /// A refusal changes neither Shown nor Visible, so the model sees a summary that is still
        /// closed and can offer it again. Shown counts accepted openings only.
        /// </summary>
        public bool ShowOfflineSettlement(OfflineSettlementResult? result)
        {
            if (!Accepts)
            {
                return false;
            }

            Shown++;
            Visible = true;
            return true;
        }

        public List<SaveWriteProblem> SaveProblems { get; } = [];

        public List<string> LoadFailures { get; } = [];

        public List<SaveWriteProblem> LoadFailureReasons { get; } = [];

        public void ShowSaveProblem(SaveWriteProblem problem) => SaveProblems.Add(problem);

        /// <summary>
        /// The two lists grow together, so equal positions belong to the same failure.
        /// </summary>
        public void ShowLoadFailure(string savePath, SaveWriteProblem problem)
        {
            LoadFailures.Add(savePath);
            LoadFailureReasons.Add(problem);
        }

        /// <summary>
        /// Plays the player's click by raising the event and nothing more; Visible stays as it was.
        /// </summary>
        public void Confirm() => OfflineSettlementConfirmed?.Invoke();
    }
}
