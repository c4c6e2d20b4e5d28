/*
 * Checks how time away is measured, limited and paid out as coins and experience. Saving a game
 * renews an anchor in a ledger file, and a later resume or start measures from that anchor with
 * the device's boot clock, not the calendar. Tests move both clocks, damage or replace the ledger,
 * or make file operations fail, and then read the OfflineSettlementResult. An absence that cannot
 * be measured from a valid anchor must pay nothing. The last tests skip the clocks and check the
 * reward formulas directly.
 */
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.Tests.Runtime.Game;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Offline;

public sealed class OfflineSettlementTests : IDisposable
{
    /// <summary>
    /// In milliseconds, the unit of the boot clock; results are in seconds, so one Hour appears as
    /// 3600.
    /// </summary>
    private const long Hour = 3_600_000;

    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brindlemoor-offline-" + Guid.NewGuid().ToString("N"));
    private readonly FixedClock _clock = new(new DateTime(2026, 3, 14, 9, 0, 0));
    /// <summary>
    /// The elapsed value of 10,000 is written into the first anchor. The tampering test searches
    /// for exactly that number in the ledger text.
    /// </summary>
    private readonly FakeDeviceServices _device = new() { BootMarker = 7, ElapsedSinceBootMilliseconds = 10_000 };
    /// <summary>
    /// Passed to the trusted time sources, so failures set here hit the ledger. They reach the game
    /// save only where a test gives the same instance to its SaveService.
    /// </summary>
    private readonly FaultingFileSystem _files = new();

    public OfflineSettlementTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Must match the name the ledger is written under. Started asserts that the file exists, so a
    /// changed name fails there and not in a later test.
    /// </summary>
    private string LedgerPath => Path.Combine(_folder, "brindlemoor_trusted_time_guest.json");

    /// <summary>A game whose session has begun (first anchor written) with the given time level.</summary>
    private BrindlemoorGame Started(int timeLevel = 1, GameDatabase? database = null)
    {
        var game = GameFixtures.NewGame(database, clock: _clock);
        // The trusted time source and the level must be in place before BeginSession, which
        // settles with them. The save afterwards makes sure that an anchor is on disk.
        game.OfflineManager.TrustedTime = TrustedTimeSources.Create(_device, _clock, _folder, () => string.Empty, _files);
        game.State.OfflineManagerTimeLevel = timeLevel;
        game.OfflineManager.BeginSession();
        game.Save();
        Assert.True(File.Exists(LedgerPath));
        return game;
    }

    // Back from the background, and the save that follows it, as the gameplay bootstrap does.
    private static OfflineSettlementResult Resume(BrindlemoorGame game)
    {
        var result = game.OfflineManager.ResumeSession()!;
        game.Save();
        return result;
    }

    /// <summary>
    /// Moves the boot clock and the calendar by the same amount, as real time does. Tests that need
    /// the two to disagree set them separately.
    /// </summary>
    private void Away(long milliseconds)
    {
        _device.ElapsedSinceBootMilliseconds += milliseconds;
        _clock.Local = _clock.Local.AddMilliseconds(milliseconds);
    }

    [Fact]
    public void A_first_start_pays_nothing_and_a_trusted_absence_is_paid_up_to_the_hour_limit()
    {
        var game = Started(timeLevel: 4);
        var first = game.OfflineManager.ConsumeLastSettlement()!;
        Assert.Equal((0d, false, false, false), (first.TrustedDurationSeconds, first.ClockResetDetected, first.LedgerRejected, first.ShouldShowSummary));

        // Twenty hours are 72,000 trusted seconds, but time level 4 pays at most 12 hours, which
        // is 43,200.
        Away(20 * Hour);
        var coinsBefore = game.State.Coins;
        var result = Resume(game);

        Assert.Equal((72_000d, 43_200d), (result.TrustedDurationSeconds, result.RewardedDurationSeconds));
        Assert.Equal(coinsBefore + result.Coins, game.State.Coins);
        Assert.True(result.Coins > 0);
        Assert.True(result.ShouldShowSummary);

        // The resume wrote a fresh anchor: the same absence is never paid twice.
        Assert.Equal(0d, Resume(game).TrustedDurationSeconds);
    }

    [Theory]
    [InlineData(59_000, 1, 59d, false)] // under a minute: measured, not paid
    [InlineData(7_200_000, 0, 7200d, false)] // offline income still locked
    public void Short_or_locked_absences_pay_nothing_and_show_no_summary(long away, int timeLevel, double trusted, bool shown)
    {
        var game = Started(timeLevel);
        var coins = game.State.Coins;
        Away(away);
        var result = Resume(game);
        // The time is still reported as trusted, so the zero payment comes from the one minute
        // minimum or the locked level and not from a failed measurement.
        Assert.Equal((trusted, 0d, 0L, shown), (result.TrustedDurationSeconds, result.RewardedDurationSeconds, result.Coins, result.ShouldShowSummary));
        Assert.Equal(coins, game.State.Coins);
    }

    [Fact]
    public void A_reboot_or_a_boot_clock_that_went_back_is_not_trusted()
    {
        var game = Started();
        Away(2 * Hour);
        // Elapsed times of two boots have different starting points, so a new boot marker rules
        // out measuring even though two hours did pass.
        _device.BootMarker = 8;
        var rebooted = Resume(game);
        Assert.Equal((true, 0d, 0L, true), (rebooted.ClockResetDetected, rebooted.TrustedDurationSeconds, rebooted.Coins, rebooted.ShouldShowSummary));

        // The new anchor belongs to the new boot; a boot clock behind it can't be measured from.
        _device.ElapsedSinceBootMilliseconds -= 5_000;
        Assert.True(Resume(game).ClockResetDetected);
    }

    [Fact]
    public void A_calendar_moved_back_only_flags_the_mismatch_and_the_boot_clock_still_pays()
    {
        var game = Started();
        // The boot clock gains an hour while the calendar loses three days. Exactly the hour is
        // paid, and no clock reset is reported.
        _device.ElapsedSinceBootMilliseconds += Hour;
        _clock.Local = _clock.Local.AddDays(-3);
        var result = Resume(game);
        Assert.Equal((3600d, 3600d, false), (result.TrustedDurationSeconds, result.RewardedDurationSeconds, result.ClockResetDetected));

        // Moving the calendar forward pays nothing extra: the boot clock is the measure.
        _clock.Local = _clock.Local.AddDays(10);
        _device.ElapsedSinceBootMilliseconds += 60_000;
        Assert.Equal(60d, Resume(game).TrustedDurationSeconds);
    }

    [Fact]
    public void A_tampered_ledger_is_rejected_and_shown_only_when_offline_income_is_unlocked()
    {
        var game = Started();
        // A smaller start value would lengthen the measured absence. If the text to replace were
        // not found, the ledger would stay valid and the assertion on LedgerRejected would fail.
        File.WriteAllText(LedgerPath, File.ReadAllText(LedgerPath).Replace("\"ElapsedMilliseconds\":10000", "\"ElapsedMilliseconds\":1", StringComparison.Ordinal));
        Away(Hour);
        var result = Resume(game);
        Assert.Equal((true, 0L, true), (result.LedgerRejected, result.Coins, result.ShouldShowSummary));

        // With income locked again, the rejection is still recorded in the result but the player
        // sees no summary.
        game.State.OfflineManagerTimeLevel = 0;
        File.WriteAllText(LedgerPath, "{}");
        var locked = Resume(game);
        Assert.Equal((true, false), (locked.LedgerRejected, locked.ShouldShowSummary));
    }

    /// <summary>
    /// Each name selects a case in the switch below; a new one also has to be considered in the
    /// assertion on the ledger file.
    /// </summary>
    public static TheoryData<string> AnchorFailures => new() { "write", "write and delete", "clock" };

    [Theory]
    [MemberData(nameof(AnchorFailures))]
    public void An_anchor_that_could_not_be_renewed_pays_nothing_for_the_time_played_since(string failure)
    {
        var game = Started(timeLevel: 4);
        // Three hours played plus one away stay below the 12 hour limit of level 4, so a wrongly
        // used old anchor would show up as four paid hours.
        Away(3 * Hour); // played, with a save that fails to renew the anchor
        switch (failure)
        {
            case "write":
                // The ledger is put in place by a rename, so failing the next rename stops the
                // renewal. The old ledger is then deleted.
                _files.FailOn(FileOperation.Rename, 1);
                break;
            case "write and delete":
                // The leftover temporary file and then the ledger itself can't be deleted either.
                _files.FailOn(FileOperation.Rename, 1).FailOn(FileOperation.Delete, 1).FailOn(FileOperation.Delete, 2);
                break;
            default:
                // Without a reading of the clock no new anchor can be made, and the old ledger has
                // to go as well.
                _device.ClockFailure = new InvalidOperationException("clock gone");
                break;
        }

        using (Log.Capture())
        {
            game.Save();
        }

        // The old ledger survives only where its deletion failed too. Even then the resume below
        // must not measure from it.
        Assert.Equal(failure == "write and delete", File.Exists(LedgerPath));
        // The device clock has to work again before the resume, or the missing payment would have
        // a second possible cause.
        _device.ClockFailure = null;
        Away(Hour); // and then away
        var coins = game.State.Coins;
        var result = Resume(game);
        Assert.Equal((true, 0d, 0L), (result.ClockResetDetected, result.RewardedDurationSeconds, result.Coins));
        Assert.Equal(coins, game.State.Coins);

        // The resume stored a fresh anchor, so the next absence is paid again.
        Away(Hour);
        Assert.Equal(3600d, Resume(game).RewardedDurationSeconds);
    }

    [Fact]
    public void A_stale_anchor_that_could_neither_be_renewed_nor_removed_pays_nothing_after_a_restart()
    {
        // Starts a complete game over the test folder, so a second call acts as a restart that
        // knows only what is on disk. Save and ledger share _files here, and their renames are
        // counted together.
        BrindlemoorGame Start() => BrindlemoorGame.LoadOrCreate(GameFixtures.CheckedDatabase(), new BrindlemoorGameOptions
        {
            Clock = _clock,
            Random = new SystemRandomSource(3),
            SaveStore = new LocalGameSaveStore(new SaveService(_folder, _files, new PreferenceStore(Path.Combine(_folder, "preferences.json")), _clock)),
            TrustedTime = TrustedTimeSources.Create(_device, _clock, _folder, () => string.Empty, _files),
        });

        var game = Start();
        game.State.OfflineManagerTimeLevel = 4;
        game.Save();
        Away(3 * Hour);

        // The anchor's rename (after the save's own) fails, and then neither its temporary file nor the old anchor can be deleted.
        var renames = _files.CallCount(FileOperation.Rename);
        game.Save();
        var saveRenames = _files.CallCount(FileOperation.Rename) - renames - 1;
        _files.FailOn(FileOperation.Rename, saveRenames + 1).FailOn(FileOperation.Delete, 1).FailOn(FileOperation.Delete, 2);
        using (Log.Capture())
        {
            game.Save();
        }

        Assert.True(File.Exists(LedgerPath));
        Away(Hour);
        var restarted = Start();
        var result = restarted.OfflineManager.ConsumeLastSettlement()!;
        // The old ledger is still on disk after the restart, so the refusal must come from what
        // the save recorded about it.
        Assert.Equal((true, 0L), (result.LedgerRejected, result.Coins));

        // That start stored a fresh anchor, so the next absence is paid again.
        Assert.False(restarted.State.TrustedTimeAnchorInvalidated);
        Away(Hour);
        Assert.Equal(3600d, Resume(restarted).RewardedDurationSeconds);
    }

    // A start of the game over real save files in the folder; the ledger beside them goes through the shared file system.
    private BrindlemoorGame StartOn(SaveService saves) => BrindlemoorGame.LoadOrCreate(GameFixtures.CheckedDatabase(), new BrindlemoorGameOptions
    {
        Clock = _clock,
        Random = new SystemRandomSource(3),
        SaveStore = new LocalGameSaveStore(saves),
        TrustedTime = TrustedTimeSources.Create(_device, _clock, _folder, () => string.Empty, _files),
    });

    /// <summary>
    /// Returns a new service on each call, so a start with it reads the files afresh. Passing a
    /// separate file system lets a test fail the save without touching the ledger.
    /// </summary>
    private SaveService Saves(IFileSystem? files = null) =>
        new(_folder, files ?? FileSystem.Real, new PreferenceStore(Path.Combine(_folder, "preferences.json")), _clock);

    /// <summary>
    /// Saves after setting level 4, so the next start loads a 12 hour limit together with a
    /// matching anchor.
    /// </summary>
    private BrindlemoorGame FirstStart(SaveService saves)
    {
        var game = StartOn(saves);
        game.State.OfflineManagerTimeLevel = 4;
        game.Save();
        return game;
    }

    [Fact]
    public void An_older_ledger_put_back_pays_nothing_for_the_hours_played_since()
    {
        var game = FirstStart(Saves());
        // These bytes were written by the game itself and are intact, so the later rejection
        // cannot rest on damaged content.
        var older = File.ReadAllBytes(LedgerPath);
        for (var hour = 0; hour < 3; hour++)
        {
            Away(Hour); // played, saving as it goes
            game.Save();
        }

        File.WriteAllBytes(LedgerPath, older);
        // An accepted old anchor would pay three hours and a minute, 10,860 seconds.
        Away(60_000);
        var result = StartOn(Saves()).OfflineManager.ConsumeLastSettlement()!;

        Assert.Equal((true, 0d, 0L), (result.LedgerRejected, result.RewardedDurationSeconds, result.Coins));
    }

    [Fact]
    public void A_cloud_import_starts_the_time_away_at_the_import_so_hours_played_elsewhere_are_not_paid()
    {
        var saves = Saves();
        // Separate from the sources the game creates, but over the same folder and file, so the
        // anchor written by AnchorNow is the one the next start reads.
        var sources = TrustedTimeSources.Create(_device, _clock, _folder, () => string.Empty, _files);
        // Has to be set before the import: it anchors the installed save under its own id at that
        // moment.
        saves.CloudSaveInstalled = id => sources.AnchorNow(id);
        var game = FirstStart(saves);

        // Three hours on another device, whose save (with its own anchor) comes down from the cloud.
        Away(3 * Hour);
        var elsewhere = SaveService.Capture(game.State);
        elsewhere.Coins += 5_000;
        // A foreign anchor id cannot match the ledger of this device. That the start below does
        // not reject the ledger shows that the import wrote a new one.
        elsewhere.TrustedTimeAnchorId = "another-device";
        Assert.True(saves.TryImportCloudSave(SaveJson.SerializeSave(elsewhere), out var error), error);

        Away(90_000);
        var result = StartOn(Saves()).OfflineManager.ConsumeLastSettlement()!;

        // Only the 90 seconds after the import count. The three hours before it would have made
        // 10,890.
        Assert.Equal((90d, false), (result.TrustedDurationSeconds, result.LedgerRejected));
    }

    [Fact]
    public void Time_away_paid_at_a_start_whose_save_failed_is_paid_again_at_the_next_start()
    {
        // Used for the game save alone, so the failing write leaves the ledger's own file
        // operations working.
        var saveFiles = new FaultingFileSystem();
        FirstStart(Saves(saveFiles));
        Away(3 * Hour);

        // The start plays on without its save; what it paid was never written.
        saveFiles.FailOn(FileOperation.Write, 1);
        using (Log.Capture())
        {
            Assert.NotEqual(Brindlemoor.Runtime.Game.SaveWriteProblem.None, StartOn(Saves(saveFiles)).SaveProblem);
        }

        Away(60_000);
        var result = StartOn(Saves(saveFiles)).OfflineManager.ConsumeLastSettlement()!;

        // The three unsaved hours and the minute since make 10,800 + 60. The failed start must not
        // move the anchor forward, or that payment would be lost.
        Assert.Equal(10_860d, result.RewardedDurationSeconds);
        Assert.True(result.Coins > 0);
    }

    [Fact]
    public void An_hour_at_full_gold_bonus_pays_three_and_a_half_times_the_base_coins()
    {
        var database = GameFixtures.Database();
        // The base coins depend on the sell price, so it is fixed before the game is made: at 10,
        // one hour gives 3000.
        database.Recipes[GameFixtures.Ale].Set(x => x.SellPrice, 10);
        var game = Started(timeLevel: 1, database);
        game.State.OfflineManagerGoldLevel = 13;
        Assert.Equal(3000L, game.OfflineManager.CalculateBaseCoins(3600));

        // The duration is set by hand, which tests the payment without any clock or ledger.
        var result = new OfflineSettlementResult { RewardedDurationSeconds = 3600 };
        var coins = game.State.Coins;
        game.OfflineManager.GrantOfflineRewards(result);
        // Gold level 13 adds 250 percent to the base: 3000 x 3.5 = 10,500. The result and the
        // player's coins must agree.
        Assert.Equal(10_500L, result.Coins);
        Assert.Equal(coins + 10_500L, game.State.Coins);

        // With the recipe gone there is nothing to sell, and the base falls to 0.
        database.Recipes.Remove(GameFixtures.Ale);
        Assert.Equal(0L, game.OfflineManager.CalculateBaseCoins(3600));
    }

    [Fact]
    public void Experience_goes_to_the_first_three_formation_slots_once_each()
    {
        var game = Started();
        var (a, b, c) = (Recruit("a"), Recruit("b"), Recruit("c"));
        game.State.Mercenaries.AddRange([a, b, c]);
        game.State.FormationMercenaryIds.Clear();
        // The first three slots hold a, a and b. The repeat is dropped without moving the next
        // slot up, so c in the fourth slot gets nothing.
        game.State.FormationMercenaryIds.AddRange([a.Id, a.Id, b.Id, c.Id]);
        Assert.Equal([a, b], game.OfflineManager.GetDeployedExperienceRecipients());

        game.State.OfflineManagerExperienceLevel = 5; // +100 percent
        var result = new OfflineSettlementResult { RewardedDurationSeconds = 3600 };
        game.OfflineManager.GrantOfflineRewards(result);
        // A bonus of 100 percent doubles the base. Both recipients have the same level, so the
        // minimum, maximum and per member values are equal.
        var expected = 2 * game.OfflineManager.CalculateBaseExperience(3600);
        Assert.True(expected > 0);
        Assert.Equal((expected, expected, expected, 2), (result.ExperiencePerMercenary, result.MinimumExperiencePerMercenary, result.MaximumExperiencePerMercenary, result.ExperienceRecipientCount));
        Assert.Equal(0, c.Experience);
    }

    private static MercenaryState Recruit(string id) => new() { Id = id, ClassId = "warrior", Level = 1 };

    [Fact]
    public void In_the_abyss_members_get_no_ordinary_experience_but_legendary_experience()
    {
        var game = Started();
        var veteran = new MercenaryState { Id = "v", DisplayName = "老兵", ClassId = "warrior", Level = 100, LegendaryLevel = 2 };
        game.State.Mercenaries.Add(veteran);
        game.State.AbyssActive = true;
        game.State.AbyssFloor = 100;

        // Ten hours are paid, but legendary experience counts at most eight, 28,800 seconds.
        var result = new OfflineSettlementResult { RewardedDurationSeconds = 36_000 };
        game.OfflineManager.GrantOfflineRewards(result);

        Assert.Equal((0, 1), (result.ExperiencePerMercenary, result.ExperienceRecipientCount));
        var line = Assert.Single(result.LegendaryExperienceRewards);
        Assert.StartsWith("老兵 +", line, StringComparison.Ordinal);
        // The amount exists only inside the text line, so it is cut out after the name and parsed
        // with the invariant culture.
        var granted = double.Parse(line["老兵 +".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // At 0.2 per second eight hours give 5,760 before the rate; the bounds allow a rate from
        // 0.99 to the maximum.
        Assert.InRange(granted, 28_800 * 0.2 * 0.99, 28_800 * 0.2 * OfflineSettlementResult.MaximumLegendaryRate);
    }

    [Fact]
    public void A_legendary_grant_never_exceeds_what_is_missing_to_the_last_level_nor_eight_hours()
    {
        // Level 29 needs 86,400, so 400 is missing. The grant is cut to that amount, although the
        // duration and the multiplier of 50 would allow far more.
        var nearlyDone = new MercenaryState { DisplayName = "甲", Level = 100, LegendaryLevel = 29, LegendaryExperience = 86_000 };
        var result = new OfflineSettlementResult { RewardedDurationSeconds = 1e9 };
        result.GrantLegendaryExperience(nearlyDone, 50);
        Assert.Equal(["甲 +400"], result.LegendaryExperienceRewards);
        Assert.Equal(30, nearlyDone.LegendaryLevel);

        var fresh = new MercenaryState { DisplayName = "乙", Level = 100 };
        // Of these three calls only one adds a line. The level 99 mercenary gets nothing, and the
        // other one is paid once over its two calls.
        result.GrantLegendaryExperience(fresh, double.PositiveInfinity);
        result.GrantLegendaryExperience(new MercenaryState { Level = 99 }, 1);
        result.GrantLegendaryExperience(fresh, 50);
        Assert.Equal(2, result.LegendaryExperienceRewards.Count);
        // The rate is limited to 1.99, so the total is about 11,462.4. The cast from float
        // matters: a plain 1.99 would differ within the six decimals compared. Experience already
        // turned into levels is added back.
        Assert.Equal(28_800 * 0.2 * (double)1.99f, fresh.LegendaryExperience + (fresh.LegendaryLevel * 4 * 3600.0), 6);
    }

    /// <summary>
    /// The first row uses the table values 1, 180 and 20 of stage 1: (4 x 20 + 180) x 0.8 = 208,
    /// where 4 is 1 + 3000 / 1000. Zero or negative time gives 0, and too large a result stops at
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(3600, 1, 3000, 208)]
    [InlineData(3600, 1, 0, 160)]
    [InlineData(43200, 50, 15000, 1_642_291)] // floor(12 x 2640 x (16 x 10 + 3080) x 0.8 / 50)
    [InlineData(0, 50, 15000, 0)]
    [InlineData(-5, 1, 0, 0)]
    [InlineData(1e12, 100, 15000, int.MaxValue)]
    public void Base_experience_follows_the_stage_tables(double seconds, int stageLevel, int boss, int expected) =>
        Assert.Equal(expected, OfflineExperienceBalance.CalculateBaseExperience(seconds, stageLevel, boss));

    [Fact]
    public void Stage_tables_cover_every_level_and_bosses_weigh_by_difficulty_and_chapter()
    {
        // Stages outside 1 to 100 use the nearest end of the table: -4 reads row 1 and 500 reads
        // row 100.
        Assert.Equal(new OfflineExperienceRewardDefinition(1, 1, 180, 20), OfflineExperienceBalance.Get(-4));
        Assert.Equal(new OfflineExperienceRewardDefinition(50, 2640, 3080, 10), OfflineExperienceBalance.Get(50));
        Assert.Equal(new OfflineExperienceRewardDefinition(100, 21898, 6300, 10), OfflineExperienceBalance.Get(500));
        // Expected values match the tuples by position. The numbers 1, 1 give 3000 on Normal and
        // 6000 on the difficulty with value 1; 15000 appears for several tuples.
        Assert.Equal(
            [3000, 4000, 15000, 15000, 0, 15000, 6000],
            new[]
            {
                (MapDifficulty.Normal, 1, 1), (MapDifficulty.Normal, 1, 2), (MapDifficulty.Normal, 1, 9), (MapDifficulty.Normal, 0, 40),
                (MapDifficulty.Normal, 1, 10), (MapDifficulty.Normal, 2, 1), ((MapDifficulty)1, 1, 1),
            }.Select(s => OfflineExperienceBalance.GetBossExperienceMultiplierPerMille(s.Item1, s.Item2, s.Item3)));
        // The second argument is the whole factor, not an addition: 100 x 3.5 is 350. A negative
        // factor gives 0, and an overflow stops at int.MaxValue.
        Assert.Equal((int.MaxValue, 0, 350), (
            OfflineManagerService.ApplyFullOfflineExperienceBonus(int.MaxValue, 3.5f),
            OfflineManagerService.ApplyFullOfflineExperienceBonus(100, -1f),
            OfflineManagerService.ApplyFullOfflineExperienceBonus(100, 3.5f)));
    }
}
