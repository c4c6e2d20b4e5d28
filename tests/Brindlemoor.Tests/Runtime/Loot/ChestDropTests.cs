/*
 * Follows a chest through TreasureLootService, from the kill that drops it to the tick that opens
 * it by itself. TryDropChest picks the chest type, respects the cooldown, draws the chance, checks
 * capacity and only then adds a chest to the state; TickAutoOpen runs down both drop cooldowns and
 * opening timers. Before a reward that is not yet saved may be granted, ChestRewardPrepared has to
 * succeed, and ChestOpened follows the grants. The tests share one GameState between fixture and
 * service, so they arrange chests and talents there and read the results back from it.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Tests.Runtime.Loot;

public class ChestDropTests
{
    /// <summary>
    /// Templates that differ only in rank, the one property of the enemy these drop tests vary; the
    /// level is passed to TryDropChest separately.
    /// </summary>
    private static readonly EnemyConfig Slime = new() { Id = "slime", Rank = EnemyRank.Normal };
    private static readonly EnemyConfig EliteSlime = new() { Id = "elite", Rank = EnemyRank.Elite };
    private static readonly EnemyConfig KingSlime = new() { Id = "king", Rank = EnemyRank.Boss };

    private readonly GameDatabase _database = LootFixtures.Database();
    private readonly GameState _state = LootFixtures.State();

    /// <summary>
    /// The service works on the fixture's own state object, so chests and talents a test puts there
    /// are seen by it, before or after this call.
    /// </summary>
    private TreasureLootService Service(ScriptedRandom random) => new(_database, _state, random);

    [Fact]
    public void A_drop_stores_a_chest_and_starts_the_cooldown_during_which_nothing_is_drawn()
    {
        // One draw of 0.1, below the chance of 0.16 for a common chest on stage 1-1.
        var random = new ScriptedRandom(0.1);
        var loot = Service(random);
        var stage = LootFixtures.Stage(1, 1, id: "green_meadow_1_1");

        Assert.True(loot.TryDropChest(Slime, 3, stage, false, MapDifficulty.Normal, out var chest));
        Assert.StartsWith("chest_", chest.InstanceId, StringComparison.Ordinal);
        // Six characters of prefix and 32 more, the length of a GUID without hyphens.
        Assert.Equal(32 + 6, chest.InstanceId.Length);
        Assert.Equal((TreasureChestType.Common, 3, "green_meadow", "green_meadow_1_1"), (chest.Type, chest.SourceLevel, chest.SourceMapId, chest.SourceStageId));
        // The reward is not rolled at the drop: the only draw spent is the one for the chance.
        Assert.Null(chest.PendingReward);
        Assert.Same(chest, Assert.Single(_state.TreasureChests));
        Assert.Equal(120f, loot.GetChestDropCooldownRemainingSeconds(TreasureChestType.Common));

        // The cooldown is tested before the chance, so the second kill leaves the draw count at 1.
        // This refusal must not be reported as a full store either.
        Assert.False(loot.TryDropChest(Slime, 3, stage, false, MapDifficulty.Normal, out _));
        Assert.Equal(1, random.Draws);
        Assert.False(loot.LastChestDropBlockedByCapacity);

        // The opening tick also runs the drop cooldowns, so they stand still when nobody calls it.
        // 120 - 119.5 leaves 0.5 s, and the 5 s after that stop at 0 and leave no negative rest.
        loot.TickAutoOpen(119.5f, "warrior");
        Assert.Equal(0.5f, loot.GetChestDropCooldownRemainingSeconds(TreasureChestType.Common), 3);
        loot.TickAutoOpen(5f, "warrior");
        Assert.Equal(0f, loot.GetChestDropCooldownRemainingSeconds(TreasureChestType.Common));
    }

    [Fact]
    public void A_missed_chance_stores_nothing_and_starts_no_cooldown()
    {
        // The chance here is 0.16 too: a draw has to lie below the chance, and one equal to it is
        // a miss.
        var loot = Service(new ScriptedRandom(0.16));
        Assert.False(loot.TryDropChest(Slime, 1, LootFixtures.Stage(1, 1), false, MapDifficulty.Normal, out _));
        Assert.Empty(_state.TreasureChests);
        Assert.Equal(0f, loot.GetChestDropCooldownRemainingSeconds(TreasureChestType.Common));
    }

    [Fact]
    public void A_full_store_refuses_after_the_chance_test_and_starts_no_cooldown()
    {
        // Three stored chests are the capacity for common ones without talents or the merchant's
        // reward.
        for (var i = 0; i < 3; i++)
        {
            LootFixtures.StoredMaterialChest(_state, TreasureChestType.Common);
        }

        // A draw of 0 passes the chance on this stage, which leaves the full store as the only
        // reason for the refusal.
        var loot = Service(new ScriptedRandom(0.0));
        Assert.True(loot.IsChestCapacityFull(TreasureChestType.Common));
        Assert.False(loot.TryDropChest(Slime, 1, LootFixtures.Stage(1, 1), false, MapDifficulty.Normal, out var chest));
        Assert.Null(chest);
        // The flag and the type are set only once a chest was really won, so they report a lost
        // chest and not just a kill made while the store was full.
        Assert.True(loot.LastChestDropBlockedByCapacity);
        Assert.Equal(TreasureChestType.Common, loot.LastBlockedChestType);
        Assert.Equal(3, _state.TreasureChests.Count);
        // With no cooldown started, the next winning kill can drop a chest as soon as there is
        // room.
        Assert.Equal(0f, loot.GetChestDropCooldownRemainingSeconds(TreasureChestType.Common));
    }

    [Theory]
    [InlineData(false, EnemyRank.Elite, StageRarity.Elite, TreasureChestType.Common)]
    [InlineData(false, EnemyRank.Boss, StageRarity.Boss, TreasureChestType.Common)]
    [InlineData(true, EnemyRank.Normal, StageRarity.Normal, TreasureChestType.Common)]
    [InlineData(true, EnemyRank.Elite, StageRarity.Normal, TreasureChestType.Elite)]
    [InlineData(true, EnemyRank.Normal, StageRarity.Elite, TreasureChestType.Elite)]
    [InlineData(true, EnemyRank.Boss, StageRarity.Normal, TreasureChestType.Boss)]
    [InlineData(true, EnemyRank.Normal, StageRarity.Boss, TreasureChestType.Boss)]
    public void Only_the_stage_guardian_drops_elite_and_boss_chests(bool guardian, EnemyRank rank, StageRarity rarity, TreasureChestType expected)
    {
        // For the guardian, either the enemy's rank or the stage's rarity is enough to raise the
        // type; for other enemies both are ignored.
        Assert.Equal(expected, TreasureLootService.ResolveDropType(rank, LootFixtures.Stage(1, 5, rarity), guardian));
        // Without a stage even a guardian of boss rank falls back to a common chest.
        Assert.Equal(TreasureChestType.Common, TreasureLootService.ResolveDropType(rank, null, guardian));
    }

    [Fact]
    public void A_boss_stage_guardian_always_drops_a_boss_chest_worth_the_chapters_boss()
    {
        // A draw of 0.9999 misses any chance below it, so the drop proves that the chance is 1.
        var loot = Service(new ScriptedRandom(0.9999));
        var stage = LootFixtures.Stage(2, 10, StageRarity.Boss, "blue_pond_2_10", "blue_pond");
        Assert.True(loot.TryDropChest(KingSlime, 3, stage, true, MapDifficulty.Hard, out var chest));
        Assert.Equal(TreasureChestType.Boss, chest.Type);
        // The kill is reported at level 3, yet the chest gets level 50, worked out from
        // difficulty, chapter and stage. Its contents therefore do not depend on the level passed
        // for the boss.
        Assert.Equal(LootSourceRules.GetStageLevel(MapDifficulty.Hard, 2, 10), chest.SourceLevel);
        Assert.Equal(50, chest.SourceLevel);
        Assert.Equal(MapDifficulty.Hard, chest.SourceDifficulty);
        Assert.Equal(0f, loot.GetChestDropCooldownRemainingSeconds(TreasureChestType.Boss));
    }

    [Fact]
    public void Abyss_floor_kills_roll_as_chapter_three_stage_nine_but_keep_the_floor_id()
    {
        // 0.0079 lies just under the chance of 0.008. The elite enemy is not the guardian, so the
        // chest is still a common one.
        var loot = Service(new ScriptedRandom(0.0079));
        var floor = LootFixtures.Stage(1, 2, id: "abyss_floor_37", mapId: "green_meadow");
        Assert.True(loot.TryDropChest(EliteSlime, 97, floor, false, MapDifficulty.Abyss, out _));
        // The balance lookup may read another stage, but the chest records the floor on which the
        // enemy died.
        Assert.Equal("abyss_floor_37", Assert.Single(_state.TreasureChests).SourceStageId);
        Assert.Equal(MapDifficulty.Abyss, _state.TreasureChests[0].SourceDifficulty);

        // Hell/Abyss common chance 0.008 and, at tier 80, a 240 s cooldown.
        Assert.Equal(240f, loot.GetChestDropCooldownRemainingSeconds(TreasureChestType.Common));
        Assert.Equal(0.008f, loot.GetEffectiveChestDropChance(TreasureChestType.Common, floor, 97, MapDifficulty.Abyss));
    }

    /// <summary>
    /// The capacities add up from a base of 3 common, 2 elite or 1 boss chest, plus the talent's
    /// whole part, plus 1 for the merchant's reward, with a limit of 20. A talent of 2.7 on common
    /// gives 3 + 2 = 5, and a negative one counts as 0. Common with 17 and the reward would be 21
    /// and is cut to 20.
    /// </summary>
    [Theory]
    [InlineData(TreasureChestType.Common, 0f, false, 3)]
    [InlineData(TreasureChestType.Common, 2.7f, false, 5)]
    [InlineData(TreasureChestType.Common, -4f, false, 3)]
    [InlineData(TreasureChestType.Common, 1f, true, 5)]
    [InlineData(TreasureChestType.Elite, 3f, false, 5)]
    [InlineData(TreasureChestType.Elite, 0f, true, 3)]
    [InlineData(TreasureChestType.Boss, 2f, true, 4)]
    [InlineData(TreasureChestType.Boss, 500f, true, 20)]
    [InlineData(TreasureChestType.Common, 17f, true, 20)]
    public void Capacity_from_talents_and_the_merchant_reward(TreasureChestType type, float talent, bool merchantReward, int expected)
    {
        var modifier = type switch
        {
            TreasureChestType.Elite => TreasureLootService.EliteChestCapacityModifier,
            TreasureChestType.Boss => TreasureLootService.BossChestCapacityModifier,
            _ => TreasureLootService.CommonChestCapacityModifier,
        };
        LootFixtures.SetTalent(_database, _state, modifier, talent);
        if (merchantReward)
        {
            // The reward counts as claimed when bit 1 of the mask is set, which is the value 2.
            _state.TravelingMerchantClaimedRewardMask = 1 << 1;
        }

        Assert.Equal(expected, Service(new ScriptedRandom()).GetChestCapacity(type));
    }

    [Fact]
    public void Talents_raise_the_common_and_elite_drop_chance_but_never_the_boss_one()
    {
        // Talent values are percentages: 50 means a factor of 1.5, which lifts a base of 0.12 to
        // 0.18.
        LootFixtures.SetTalent(_database, _state, TreasureLootService.CommonChestDropCoefficientModifier, 50f);
        LootFixtures.SetTalent(_database, _state, TreasureLootService.EliteChestDropCoefficientModifier, -30f);
        var loot = Service(new ScriptedRandom());
        var stage = LootFixtures.Stage(1, 4);
        Assert.Equal(0.18f, loot.GetEffectiveChestDropChance(TreasureChestType.Common, stage, 1, MapDifficulty.Normal), 5);
        // A negative coefficient talent is ignored, so -30 leaves the factor at 1 and cannot make
        // drops rarer.
        Assert.Equal(1f, loot.GetChestDropCoefficient(TreasureChestType.Elite));
        Assert.Equal(1f, loot.GetEffectiveChestDropChance(TreasureChestType.Elite, stage, 1, MapDifficulty.Normal));
        Assert.Equal(1f, loot.GetChestDropCoefficient(TreasureChestType.Boss));
    }
}

public class ChestAutoOpenTests
{
    private readonly GameDatabase _database = LootFixtures.Database();
    private readonly GameState _state = LootFixtures.State();

    /// <summary>
    /// Unlocks automatic opening for common chests only; elite and boss chests stay locked for
    /// tests that use this service. A reduction of 0 stores no talent at all, which covers the case
    /// of a player who has not taken it.
    /// </summary>
    private TreasureLootService UnlockedService(float reduction = 0f)
    {
        LootFixtures.SetTalent(_database, _state, TalentService.CommonChestAutoOpenUnlockModifier, 1f);
        if (reduction != 0f)
        {
            LootFixtures.SetTalent(_database, _state, TalentService.CommonChestAutoOpenReductionModifier, reduction);
        }

        // Pre-rolled chests draw nothing when they open.
        return new TreasureLootService(_database, _state, new ScriptedRandom());
    }

    /// <summary>
    /// A negative reduction does not lengthen the wait: -5 still gives 30. The lower limit of 1 s
    /// keeps a reduction of 30 or more from making a chest due all the time.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(-5f, 30f)]
    [InlineData(10f, 20f)]
    [InlineData(29f, 1f)]
    [InlineData(45f, 1f)]
    public void Interval_is_thirty_seconds_less_the_talent_and_at_least_one(float reduction, float expected) =>
        Assert.Equal(expected, UnlockedService(reduction).GetAutoOpenIntervalSeconds(TreasureChestType.Common));

    [Fact]
    public void One_chest_opens_per_interval_and_any_excess_time_is_dropped()
    {
        var loot = UnlockedService();
        for (var i = 0; i < 3; i++)
        {
            LootFixtures.StoredMaterialChest(_state, TreasureChestType.Common);
        }

        // 31 s is one more than the interval. The surplus second is not carried over, so the timer
        // shows a full 30 afterwards, not 29.
        loot.TickAutoOpen(31f, "warrior");
        Assert.Equal(2, _state.TreasureChests.Count);
        Assert.Equal(1, loot.AutoOpenedChestCount);
        Assert.Equal("自动开启普通宝箱：普通·绿胶 ×1", loot.LastAutoOpenSummary);
        Assert.Equal(30f, loot.GetAutoOpenRemainingSeconds(TreasureChestType.Common));

        // 29 s open nothing and the one second after that completes the interval, so the timer
        // does add up across ticks.
        loot.TickAutoOpen(29f, "warrior");
        Assert.Equal(2, _state.TreasureChests.Count);
        loot.TickAutoOpen(1f, "warrior");
        Assert.Single(_state.TreasureChests);
        Assert.Equal(2, _state.Materials[LootFixtures.Gel]);
    }

    [Fact]
    public void Three_types_coming_due_in_one_frame_lock_every_reward_in_one_save_and_save_once_more_after_the_grants()
    {
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom());
        var events = new List<string>();
        var saveFails = true;
        // Plays the part of the save that secures the rolled rewards. It notes how much gel has
        // been granted by then, so a grant made too early would read as something other than 0,
        // and it throws while saveFails is set.
        loot.ChestRewardPrepared += () =>
        {
            events.Add("lock with " + _state.Materials.GetValueOrDefault(LootFixtures.Gel) + " granted");
            if (saveFails)
            {
                throw new IOException("disk full");
            }
        };
        loot.ChestOpened += () => events.Add("opened " + _state.Materials.GetValueOrDefault(LootFixtures.Gel));
        TreasureChestType[] types = [TreasureChestType.Common, TreasureChestType.Elite, TreasureChestType.Boss];
        var chests = new List<TreasureChestInstanceState>();
        foreach (var type in types)
        {
            LootFixtures.SetTalent(_database, _state, TreasureLootService.GetAutoOpenUnlockModifier(type), 1f);

            // Rolled in this session and not yet in any save.
            var chest = LootFixtures.StoredMaterialChest(_state, type, amount: 1 + (int)type);
            chest.PendingRewardNeedsSave = true;
            chests.Add(chest);
        }

        // Taken before the failing tick, to show later that the rewards were not rolled anew.
        var rewards = chests.Select(c => c.PendingReward).ToList();

        // Captures the log while the failure is provoked; the exception itself does not leave
        // TickAutoOpen.
        using (Log.Capture())
        {
            loot.TickAutoOpen(31f, "warrior");
        }

        // One lock event covers three chests, and no opened event follows it. Granting after a
        // failed save would let a restart bring the chests back with their rewards already taken.
        Assert.Equal(["lock with 0 granted"], events);
        Assert.Equal(chests, _state.TreasureChests);
        // The marks have to survive the failure, because they are what makes the next due tick
        // save again before granting.
        Assert.All(chests, c => Assert.True(c.PendingRewardNeedsSave));
        Assert.Equal(0, loot.AutoOpenedChestCount);

        // The next due frame grants the very rewards that were locked, drawing nothing.
        saveFails = false;
        events.Clear();
        loot.TickAutoOpen(31f, "warrior");
        // The lock still sees 0 granted and ChestOpened comes once, after the third grant, so a
        // listener that saves there stores the finished result.
        Assert.Equal(["lock with 0 granted", "opened 6"], events);
        // The chests have left the state by now, but the test's own list still holds them for the
        // comparison.
        Assert.Equal(rewards, chests.Select(c => c.PendingReward));
        Assert.Empty(_state.TreasureChests);
        Assert.Equal(3, loot.AutoOpenedChestCount);

        // Rewards a save already holds are granted with the one save after the grants.
        events.Clear();
        foreach (var type in types)
        {
            LootFixtures.StoredMaterialChest(_state, type);
        }

        // These chests carry no mark, so the first event is skipped. Their three single gel bring
        // the earlier 6 to 9.
        loot.TickAutoOpen(31f, "warrior");
        Assert.Equal(["opened 9"], events);
    }

    [Fact]
    public void A_reserved_chest_is_never_opened_automatically()
    {
        var loot = UnlockedService();
        var chest = LootFixtures.StoredMaterialChest(_state, TreasureChestType.Common);
        // A reservation has one holder: a second request for the same chest is refused until it is
        // released.
        Assert.True(loot.TryReserveChestForManualOpen(chest.InstanceId));
        Assert.False(loot.TryReserveChestForManualOpen(chest.InstanceId));
        // The chest is still in the state's list but hidden from the search, so automatic opening
        // cannot take it while the player is opening it by hand.
        Assert.Null(loot.FindFirstChest(TreasureChestType.Common));

        for (var i = 0; i < 5; i++)
        {
            loot.TickAutoOpen(31f, "warrior");
        }

        Assert.Same(chest, Assert.Single(_state.TreasureChests));
        // Releasing brings the chest back to the search and to the timer; nothing about its reward
        // has changed.
        loot.ReleaseChestManualOpenReservation(chest.InstanceId);
        Assert.Same(chest, loot.FindFirstChest(TreasureChestType.Common));
        loot.TickAutoOpen(31f, "warrior");
        Assert.Empty(_state.TreasureChests);
    }

    [Fact]
    public void A_locked_type_never_opens_and_its_switch_cannot_change()
    {
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom());
        LootFixtures.StoredMaterialChest(_state, TreasureChestType.Elite);
        // Preference and unlock are separate: the stored switch starts on, yet the type counts as
        // enabled only when its talent is there too.
        Assert.True(loot.GetAutoOpenPreference(TreasureChestType.Elite));
        Assert.False(loot.IsAutoOpenEnabled(TreasureChestType.Elite));
        // False means that nothing was changed, and the stored preference is still on afterwards.
        Assert.False(loot.SetAutoOpenEnabled(TreasureChestType.Elite, false));
        Assert.True(_state.EliteChestAutoOpenEnabled);
        loot.TickAutoOpen(100f, "warrior");
        Assert.Single(_state.TreasureChests);
    }

    [Fact]
    public void Switching_off_and_on_restarts_the_interval()
    {
        var loot = UnlockedService();
        LootFixtures.StoredMaterialChest(_state, TreasureChestType.Common);
        loot.TickAutoOpen(20f, "warrior");
        Assert.Equal(10f, loot.GetAutoOpenRemainingSeconds(TreasureChestType.Common));
        // True reports that the switch was changed, not that automatic opening is now on; this
        // call turns it off.
        Assert.True(loot.ToggleAutoOpen(TreasureChestType.Common));
        Assert.False(_state.CommonChestAutoOpenEnabled);
        Assert.True(loot.ToggleAutoOpen(TreasureChestType.Common));
        // 20 s before and 20 s after the switch would be 40 if the time were kept, enough to open
        // the chest. It stays, and only 10 s more complete a new interval of 30.
        loot.TickAutoOpen(20f, "warrior");
        Assert.Single(_state.TreasureChests);
        loot.TickAutoOpen(10f, "warrior");
        Assert.Empty(_state.TreasureChests);
    }

    /// <summary>
    /// An item rolled while the warehouse is full is saved onto its chest, with the notice, and waits;
    /// the same item is granted once a cell is free.
    /// </summary>
    [Fact]
    public void An_item_rolled_into_a_full_warehouse_is_saved_locked_with_a_notice_and_granted_once_a_cell_frees()
    {
        var loot = UnlockedService();
        var saves = 0;
        loot.ChestRewardPrepared += () => saves++;
        var config = LootFixtures.Template(_database, "sword", EquipmentSlot.MainWeapon);
        var chest = LootFixtures.StoredItemChest(_state, LootFixtures.Item(config, "eq_a"));
        // Marks the item as not yet saved, so the first due tick has to save it even though it
        // cannot be granted.
        chest.PendingRewardNeedsSave = true;
        LootFixtures.FillWarehouse(_state);

        loot.TickAutoOpen(31f, "warrior");
        Assert.Same(chest, Assert.Single(_state.TreasureChests));
        // The save ran once and cleared the mark without a grant. From here on the item is fixed,
        // and reloading cannot turn it into another one.
        Assert.Equal((1, false), (saves, chest.PendingRewardNeedsSave));
        Assert.True(loot.TryConsumeWarehouseFullOpenNotice());

        loot.TickAutoOpen(31f, "warrior");
        Assert.Single(_state.TreasureChests);

        // The warehouse is filled with socket materials, so removing one of them frees the cell
        // that the sword needs.
        _state.EquipmentMaterials.RemoveAt(0);
        loot.TickAutoOpen(31f, "warrior");
        Assert.Empty(_state.TreasureChests);
        Assert.Equal(config.DisplayName, Assert.Single(_state.StarterMercenary.Equipment, e => e.InstanceId == "eq_a").DisplayName);
    }

    [Fact]
    public void With_the_warehouse_full_material_chests_still_open_and_item_chests_stay_with_a_notice()
    {
        var loot = UnlockedService();
        var config = LootFixtures.Template(_database, "sword", EquipmentSlot.MainWeapon);
        // The sword's chest is stored first, so the gel chest can open only if the search goes
        // past a chest that is blocked.
        var itemChest = LootFixtures.StoredItemChest(_state, LootFixtures.Item(config, "eq_a"));
        LootFixtures.StoredMaterialChest(_state, TreasureChestType.Common);
        _state.Materials[LootFixtures.Gel] = 5;
        // The one cell left out of the filling is taken up by the gel stack set just above, so a
        // sword still finds no room while one more gel joins its stack.
        LootFixtures.FillWarehouse(_state, free: 1);

        // The green gel stack has room, so its chest opens; the sword's chest waits.
        loot.TickAutoOpen(31f, "warrior");
        Assert.Same(itemChest, Assert.Single(_state.TreasureChests));
        Assert.Equal(6, _state.Materials[LootFixtures.Gel]);
        // Reading the notice clears it, so one blocked opening is announced once and not with each
        // check.
        Assert.True(loot.TryConsumeWarehouseFullOpenNotice());
        Assert.False(loot.TryConsumeWarehouseFullOpenNotice());

        loot.TickAutoOpen(31f, "warrior");
        Assert.Single(_state.TreasureChests);
        // Waiting must not put a copy of the item into the equipment list while the chest still
        // holds it.
        Assert.DoesNotContain(_state.StarterMercenary.Equipment, e => e.InstanceId == "eq_a");
    }

    [Fact]
    public void A_failing_save_stops_the_scan_with_the_reward_still_locked()
    {
        var loot = UnlockedService();
        var saves = 0;
        // Counts the attempt before throwing, so failed saves are counted too.
        loot.ChestRewardPrepared += () =>
        {
            saves++;
            throw new IOException("disk full");
        };
        var first = LootFixtures.StoredMaterialChest(_state, TreasureChestType.Common);
        first.PendingRewardNeedsSave = true;
        // The second chest needs a save as well; had the search moved on to it after the failure,
        // the counter would read 2.
        LootFixtures.StoredMaterialChest(_state, TreasureChestType.Common).PendingRewardNeedsSave = true;

        using var log = Brindlemoor.Engine.Log.Capture();
        loot.TickAutoOpen(31f, "warrior");
        Assert.Equal(1, saves);
        Assert.Equal(2, _state.TreasureChests.Count);
        // The mark stays set, so a later tick must save this reward before it can grant it.
        Assert.True(first.PendingRewardNeedsSave);
        // The exception is caught inside the tick and its text goes to the log, which lets the
        // game loop carry on.
        Assert.True(log.Contains("disk full"));
    }
}
