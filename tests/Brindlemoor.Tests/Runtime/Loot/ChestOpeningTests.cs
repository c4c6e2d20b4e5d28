/*
 * Runs chests through TreasureLootService and checks what is left in the game state, the events,
 * the summary text and the notice queue. The path under test is: roll a reward, store it on the
 * chest as PendingReward, raise ChestRewardPrepared so that it can be saved, grant it, remove the
 * chest, then raise ChestOpened. A failure before the grant leaves the chest with its locked
 * reward, and a later open hands out that same reward. Tests register a chest in
 * _state.TreasureChests before opening it and script the random draws in the order the service
 * takes them. Other tests cover the token pity counters, abyss chests and the notice queue
 * directly.
 */
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Loot;

public class ChestOpeningTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so both initialisers run again and a
    /// test can change the state freely. Services built within one test share these two objects.
    /// </summary>
    private readonly GameDatabase _database = LootFixtures.Database();
    private readonly GameState _state = LootFixtures.State();

    [Fact]
    public void A_failing_save_locks_the_reward_and_a_later_open_grants_the_same_one_without_drawing()
    {
        // Token missed, outcome 98 of 100 (crafting), crafting range kept, first material of the range.
        var random = new ScriptedRandom(0.99, 0.98, 0.1, 0.0);
        var loot = new TreasureLootService(_database, _state, random);
        var chest = LootFixtures.Chest(TreasureChestType.Common);
        _state.TreasureChests.Add(chest);
        // The handler below captures this variable itself, not its value, so setting it to false
        // later makes the same subscription succeed on the second open.
        var saveFails = true;
        var saves = 0;
        var opened = 0;
        // Plays the part of the save. The counter goes up before the throw, so it counts attempts:
        // one failed and one successful save give 2 at the end.
        loot.ChestRewardPrepared += () =>
        {
            saves++;
            if (saveFails)
            {
                throw new IOException("disk full");
            }
        };
        // Stays at 0 while the reward is only locked, which shows that ChestOpened is raised after
        // a grant and not after a roll.
        loot.ChestOpened += () => opened++;

        using (var log = Log.Capture())
        {
            // The exception from the handler does not reach the caller: the service logs it,
            // returns false and explains the lock in the out text.
            Assert.False(loot.TryOpenChest(chest.InstanceId, "warrior", out var locked));
            Assert.Equal("奖励已锁定，但存档失败，请稍后重试", locked);
            Assert.True(log.Contains("[TreasureLoot]"));
        }

        // Taken now because the second open removes the chest. The material id held here is what
        // proves that the later grant is the same reward.
        var reward = chest.PendingReward;
        Assert.NotNull(reward);
        Assert.StartsWith("craft.", reward.MaterialId, StringComparison.Ordinal);
        // Marks a reward that is on the chest but not yet saved. The retry has to raise
        // ChestRewardPrepared again before granting, or a crash could lose track of what was
        // handed out.
        Assert.True(chest.PendingRewardNeedsSave);
        Assert.Same(chest, Assert.Single(_state.TreasureChests));
        Assert.Empty(_state.Materials);
        Assert.Equal(0, opened);
        // The token miss is counted with the roll, before the save succeeds. The same check after
        // the retry must still give 1, as a second count would bring the player closer to the
        // token for one chest.
        Assert.Equal(1, loot.GetBossTokenPityProgress(TreasureChestType.Common, MapDifficulty.Normal));

        saveFails = false;
        // Comparing the draw count before and after the retry proves that the stored reward is
        // used; a fresh roll would raise it.
        var drawsBefore = random.Draws;
        Assert.True(loot.TryOpenChest(chest.InstanceId, "warrior", out var summary));
        Assert.Equal(drawsBefore, random.Draws);
        Assert.Equal(2, saves);
        Assert.Equal(1, opened);
        Assert.Empty(_state.TreasureChests);
        Assert.Equal(1, _state.Materials[reward.MaterialId]);
        Assert.Equal(1, loot.GetBossTokenPityProgress(TreasureChestType.Common, MapDifficulty.Normal));
        var name = _database.Materials[reward.MaterialId].DisplayName + " ×1";
        Assert.EndsWith("·" + name, summary, StringComparison.Ordinal);
        Assert.StartsWith("普通宝箱：", summary, StringComparison.Ordinal);
        Assert.Equal(summary, loot.LastOpenSummary);
        Assert.True(loot.TryDequeueOpenReward(out var notice));
        // Compares with a newly built notice, so this relies on value equality. A material notice
        // carries the name with its count, false for equipment and an empty equipment config id.
        Assert.Equal(new TreasureChestRewardNotice(TreasureChestType.Common, name, _database.Materials[reward.MaterialId].Quality, false, string.Empty), notice);
    }

    [Fact]
    public void A_failing_save_after_the_grant_keeps_the_grant_and_a_restart_from_the_first_save_grants_it_once()
    {
        // Token missed, outcome 98 of 100 (crafting), crafting range kept, first material of the range.
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom(0.99, 0.98, 0.1, 0.0));
        var chest = LootFixtures.Chest(TreasureChestType.Common);
        _state.TreasureChests.Add(chest);
        PendingChestReward? savedReward = null;
        // Keeps the reward as it stands when the first save would be written, before anything is
        // granted. The restart below is built from it.
        loot.ChestRewardPrepared += () => savedReward = chest.PendingReward;
        // This event comes after the grant, so a throw here can no longer undo anything: the open
        // still returns true, and the error only shows up in the log.
        loot.ChestOpened += () => throw new IOException("disk full");

        using (var log = Log.Capture())
        {
            Assert.True(loot.TryOpenChest(chest.InstanceId, "warrior", out var summary));
            Assert.StartsWith("普通宝箱：", summary, StringComparison.Ordinal);
            Assert.Equal(summary, loot.LastOpenSummary);
            Assert.True(log.Contains("disk full"));
        }

        Assert.NotNull(savedReward);
        Assert.Empty(_state.TreasureChests);
        Assert.Equal(1, _state.Materials[savedReward.MaterialId]);
        Assert.True(loot.TryDequeueOpenReward(out _));
        // The chest has left the state, so its id finds nothing: false, an empty text and a
        // material count that stays at 1.
        Assert.False(loot.TryOpenChest(chest.InstanceId, "warrior", out var again));
        Assert.Equal(string.Empty, again);
        Assert.Equal(1, _state.Materials[savedReward.MaterialId]);

        // The last save on disk holds the chest with its reward and nothing granted: after a
        // restart the same reward arrives once, with no draw and no second pity count.
        var reloaded = LootFixtures.State();
        // The first save already contains the miss counted by the roll, so the rebuilt state needs
        // it too. Starting from 1 makes the final check meaningful: a second count would give 2.
        reloaded.BossTokenChestPity.Add(new BossTokenChestPityState { ChestType = TreasureChestType.Common, Difficulty = MapDifficulty.Normal, OpenedWithoutToken = 1 });
        // Reuses the old instance id so that the rebuilt chest stands for the same one after
        // loading.
        var kept = LootFixtures.Chest(TreasureChestType.Common, id: chest.InstanceId);
        kept.PendingReward = savedReward;
        reloaded.TreasureChests.Add(kept);
        var restarted = new TreasureLootService(_database, reloaded, new ScriptedRandom());
        Assert.True(restarted.TryOpenChest(kept.InstanceId, "warrior", out _));
        Assert.Equal(1, reloaded.Materials[savedReward.MaterialId]);
        Assert.Equal(1, restarted.GetBossTokenPityProgress(TreasureChestType.Common, MapDifficulty.Normal));
    }

    [Fact]
    public void A_counted_material_that_does_not_fit_stays_locked_on_its_chest()
    {
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom());
        // The fixture also registers the chest in _state, which is why it is not added here. Its
        // reward is already stored, so the open goes straight to the grant and needs no scripted
        // draws.
        var chest = LootFixtures.StoredMaterialChest(_state, TreasureChestType.Elite, LootFixtures.Gel, 3);
        LootFixtures.FillWarehouse(_state);

        Assert.False(loot.TryOpenChest(chest.InstanceId, "warrior", out var summary));
        Assert.Equal("仓库已满，奖励已锁定：绿胶 ×3。腾出空位或调整自动拆解规则后领取。", summary);
        // The warehouse-full signal is separate from the reward queue. The queue must stay empty
        // below, because a notice there would announce a material the player has not received.
        Assert.True(loot.TryConsumeWarehouseFullOpenNotice());
        Assert.Same(chest, Assert.Single(_state.TreasureChests));
        Assert.False(_state.Materials.ContainsKey(LootFixtures.Gel));
        Assert.False(loot.TryDequeueOpenReward(out _));
    }

    [Fact]
    public void An_unknown_chest_changes_nothing_and_a_chest_without_any_reward_keeps_no_reward()
    {
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom(0.99, 0.1));
        Assert.False(loot.TryOpenChest("chest_missing", "warrior", out var summary));
        Assert.Equal(string.Empty, summary);

        // Token missed, outcome equipment, but the database holds no template: nothing rolled.
        var chest = LootFixtures.Chest(TreasureChestType.Common);
        _state.TreasureChests.Add(chest);
        // The seeded source supplies draws beyond the two scripted ones. This service works on the
        // same _state as the first one and therefore finds the chest.
        var loot2 = new TreasureLootService(_database, _state, new ScriptedRandom(new SystemRandomSource(3), 0.99, 0.1));
        Assert.False(loot2.TryOpenChest(chest.InstanceId, "warrior", out summary));
        Assert.Equal(string.Empty, summary);
        Assert.Null(chest.PendingReward);
        Assert.False(chest.PendingRewardNeedsSave);
        Assert.Single(_state.TreasureChests);
        // The token roll creates the pity record, but the miss is not counted when the chest
        // yields nothing. Progress is thus 0 while the record exists; counting here would let
        // repeated failed opens build up pity.
        Assert.Equal(0, loot2.GetBossTokenPityProgress(TreasureChestType.Common, MapDifficulty.Normal));
        Assert.NotNull(loot2.FindBossTokenPity(TreasureChestType.Common, MapDifficulty.Normal));
    }

    [Fact]
    public void A_full_warehouse_keeps_the_item_chest_and_grants_the_same_item_once_a_slot_is_free()
    {
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom());
        var config = LootFixtures.Template(_database, "sword", EquipmentSlot.MainWeapon, 10, EquipmentRarity.Rare);
        var item = LootFixtures.Item(config, "eq_kept");
        // Gives the stored item recognisable roll values. They must survive the wait on the chest
        // unchanged, which a newly rolled affix would not match.
        item.RolledModifiers.Add(new EquipmentModifierState { StatId = "attack_damage", Amount = 3f, HasEnhancementHistory = true, HasRollPercentile = true, RollPercentile = 0.25f });
        var chest = LootFixtures.StoredItemChest(_state, item);
        LootFixtures.FillWarehouse(_state);

        Assert.False(loot.TryOpenChest(chest.InstanceId, "warrior", out var summary));
        Assert.Equal("仓库已满，奖励已锁定：sword名。腾出空位或调整自动拆解规则后领取。", summary);
        Assert.True(loot.TryConsumeWarehouseFullOpenNotice());
        Assert.Same(chest, Assert.Single(_state.TreasureChests));
        Assert.Empty(_state.StarterMercenary.Equipment);

        // The fixture fills the warehouse with entries of this list, so removing one frees exactly
        // the slot the item needs.
        _state.EquipmentMaterials.RemoveAt(0);
        Assert.True(loot.TryOpenChest(chest.InstanceId, "warrior", out summary));
        Assert.Equal("普通宝箱：精良·sword名", summary);
        // A granted item goes into the starter mercenary's equipment list with IsEquipped false,
        // so it is owned but not worn.
        var granted = Assert.Single(_state.StarterMercenary.Equipment);
        Assert.Equal(("eq_kept", "sword", 10, EquipmentRarity.Rare, false), (granted.InstanceId, granted.ConfigId, granted.Level, granted.Rarity, granted.IsEquipped));
        var affix = Assert.Single(granted.RolledModifiers);
        Assert.Equal(("attack_damage", 3f, 0.25f), (affix.StatId, affix.Amount, affix.RollPercentile));
        Assert.True(loot.TryDequeueOpenReward(out var notice));
        Assert.True(notice.IsEquipment);
        Assert.Equal("sword", notice.EquipmentConfigId);
    }

    /// <summary>
    /// The item is worth 10 coins. A negative balance counts as 0 first, so -50 becomes 10 and not
    /// -40. At long.MaxValue - 3 the sum would overflow, so the balance stops at long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0L, 10L)]
    [InlineData(-50L, 10L)]
    [InlineData(long.MaxValue - 3, long.MaxValue)]
    public void Automatic_alchemy_pays_coins_instead_of_storing_even_when_full(long coinsBefore, long coinsAfter)
    {
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom());
        var config = LootFixtures.Template(_database, "sword", EquipmentSlot.MainWeapon);
        var chest = LootFixtures.StoredItemChest(_state, LootFixtures.Item(config, "eq_melted"));
        // With no free slot, storing the item would fail. That the open succeeds shows that
        // alchemy is decided before room in the warehouse is required.
        LootFixtures.FillWarehouse(_state);
        // With both settings at 1 the Common main weapon of this test is melted; the choice
        // depends on the item's type and its rarity together.
        _state.AutoAlchemyTypes = 1;
        _state.AutoAlchemyRarities = 1;
        _state.Coins = coinsBefore;

        Assert.True(loot.TryOpenChest(chest.InstanceId, "warrior", out var summary));
        Assert.Equal(coinsAfter, _state.Coins);
        Assert.Equal("普通宝箱：普通·sword名（自动炼金 +10金币）", summary);
        Assert.Empty(_state.StarterMercenary.Equipment);
        Assert.Empty(_state.TreasureChests);
        Assert.True(loot.TryDequeueOpenReward(out var notice));
        // The item no longer exists after melting, so the notice must not point to an equipment
        // config. The coins are shown in its name text instead.
        Assert.False(notice.IsEquipment);
        Assert.Equal(string.Empty, notice.EquipmentConfigId);
        Assert.Equal("sword名（自动炼金 +10金币）", notice.ItemName);
    }

    [Fact]
    public void Missing_configs_keep_the_chest_and_its_reward()
    {
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom());
        var ghost = LootFixtures.StoredItemChest(_state, new EquipmentInstanceState { InstanceId = "eq_ghost", ConfigId = "no_such_item", Level = 1 });
        var unknown = LootFixtures.StoredMaterialChest(_state, TreasureChestType.Common, "no_such_material", 2);
        var blank = LootFixtures.Template(_database, "blank", EquipmentSlot.Ring);
        // A name of only white space counts as missing. The config itself is found, so this case
        // gets a different message from the unknown id of the ghost item.
        blank.Set(x => x.DisplayName, " ");
        var nameless = LootFixtures.StoredItemChest(_state, new EquipmentInstanceState { InstanceId = "eq_blank", ConfigId = "blank", Level = 1 });

        Assert.False(loot.TryOpenChest(ghost.InstanceId, "warrior", out var a));
        Assert.Equal("装备奖励配置缺失，宝箱已保留，请联系反馈", a);
        Assert.False(loot.TryOpenChest(unknown.InstanceId, "warrior", out var b));
        Assert.Equal("待领取奖励配置缺失，宝箱已保留", b);
        Assert.False(loot.TryOpenChest(nameless.InstanceId, "warrior", out var c));
        Assert.Equal("奖励名称配置缺失，宝箱已保留，请联系反馈", c);
        // Each of the three failures leaves its chest in place, so the rewards can still be
        // claimed once the configs exist.
        Assert.Equal(3, _state.TreasureChests.Count);
        Assert.NotNull(ghost.PendingReward);
        Assert.NotNull(unknown.PendingReward);
    }

    /// <summary>
    /// The limit falls as difficulty rises. Elite chests need half the misses of Common ones up to
    /// Hell (40 and 20), but in the Abyss it is 30 and 20. An undefined difficulty such as 9 falls
    /// back to the Normal value of 100, and Boss chests have a limit of 0.
    /// </summary>
    [Theory]
    [InlineData(TreasureChestType.Common, MapDifficulty.Normal, 100)]
    [InlineData(TreasureChestType.Elite, MapDifficulty.Normal, 50)]
    [InlineData(TreasureChestType.Common, MapDifficulty.Hard, 80)]
    [InlineData(TreasureChestType.Elite, MapDifficulty.Hard, 40)]
    [InlineData(TreasureChestType.Common, MapDifficulty.Extreme, 60)]
    [InlineData(TreasureChestType.Elite, MapDifficulty.Extreme, 30)]
    [InlineData(TreasureChestType.Common, MapDifficulty.Hell, 40)]
    [InlineData(TreasureChestType.Elite, MapDifficulty.Hell, 20)]
    [InlineData(TreasureChestType.Common, MapDifficulty.Abyss, 30)]
    [InlineData(TreasureChestType.Elite, MapDifficulty.Abyss, 20)]
    [InlineData(TreasureChestType.Common, (MapDifficulty)9, 100)]
    [InlineData(TreasureChestType.Boss, MapDifficulty.Hell, 0)]
    public void Boss_token_pity_limits(TreasureChestType type, MapDifficulty difficulty, int limit) =>
        Assert.Equal(limit, TreasureLootService.GetBossTokenPityLimit(type, difficulty));

    [Fact]
    public void After_the_pity_limit_the_token_is_certain_and_resets_the_counter()
    {
        var random = new ScriptedRandom();
        var loot = new TreasureLootService(_database, _state, random);
        var chest = LootFixtures.Chest(TreasureChestType.Common, 12);
        _state.TreasureChests.Add(chest);
        // Goes 20 misses past the limit of 100 to show that the reported progress stops at the
        // limit.
        for (var i = 0; i < 120; i++)
        {
            loot.RecordBossTokenMiss(chest);
        }

        Assert.Equal(100, loot.GetBossTokenPityProgress(TreasureChestType.Common, MapDifficulty.Normal));
        Assert.True(loot.TryOpenChest(chest.InstanceId, "warrior", out var summary));
        // At the limit the token is granted without a draw, so the empty script is enough.
        Assert.Equal(0, random.Draws);
        Assert.Equal("普通宝箱：史诗·徽记0 ×1", summary);
        Assert.Equal(1, _state.Materials["boss_challenge_token_0"]);
        Assert.Equal(0, loot.GetBossTokenPityProgress(TreasureChestType.Common, MapDifficulty.Normal));
        // The 120 misses and the reset share one record for this chest type and difficulty;
        // duplicates would split the count.
        Assert.Single(_state.BossTokenChestPity);

        // A negative counter counts again from 1.
        _state.BossTokenChestPity[0].OpenedWithoutToken = -7;
        loot.RecordBossTokenMiss(chest);
        Assert.Equal(1, _state.BossTokenChestPity[0].OpenedWithoutToken);
    }

    [Fact]
    public void A_boss_chest_never_yields_a_token_nor_touches_a_pity_counter()
    {
        // 0.0 is the lowest possible draw and would win a token roll with a chance above zero, so
        // a Boss chest that wrongly rolled for a token would show it here.
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom(new SystemRandomSource(1), 0.0));
        var chest = LootFixtures.Chest(TreasureChestType.Boss, 15);
        Assert.Equal(0f, TreasureLootService.GetBossTokenDropChance(TreasureChestType.Boss, 15, MapDifficulty.Normal));
        loot.RecordBossTokenMiss(chest);
        Assert.Empty(_state.BossTokenChestPity);

        // The first draw is the outcome roll (equipment); no template exists, so nothing is rolled.
        Assert.Null(loot.RollPendingReward(chest, "warrior"));
        Assert.Empty(_state.BossTokenChestPity);
    }

    [Fact]
    public void Token_chance_is_the_token_rarity_share_times_one_point_four()
    {
        // Normal token is Epic (tier 5). Elite chest at level 1: plain weights.
        var expected = 1.4f * 5.5f / (28f + 31f + 22f + 11f + 5.5f + 1.8f + 0.5f + 0.15f + 0.025f + 0.003f);
        // The weights add up to 99.978, so the chance is 1.4 × 5.5 / 99.978, about 0.077. The
        // comparison is to five decimals because of float rounding.
        Assert.Equal(expected, TreasureLootService.GetBossTokenDropChance(TreasureChestType.Elite, 1, MapDifficulty.Normal), 5);
        // A level below 1 is treated as level 1, so -20 gives the same chance.
        Assert.Equal(TreasureLootService.GetBossTokenDropChance(TreasureChestType.Elite, 1, MapDifficulty.Normal),
            TreasureLootService.GetBossTokenDropChance(TreasureChestType.Elite, -20, MapDifficulty.Normal));
    }

    /// <summary>
    /// The limits are exclusive: 0.11 yields a stone and 0.12 does not, and likewise 0.19 and 0.2
    /// for Boss. Common chests give none even on 0.0, and neither does a database without the
    /// stone.
    /// </summary>
    [Theory]
    // Elite: token draw, then a stone on a draw below 0.12; Boss: no token draw, stone below 0.2 (two).
    [InlineData(TreasureChestType.Elite, true, new[] { 0.99, 0.11 }, 1)]
    [InlineData(TreasureChestType.Elite, true, new[] { 0.99, 0.12 }, 0)]
    [InlineData(TreasureChestType.Boss, true, new[] { 0.19 }, 2)]
    [InlineData(TreasureChestType.Boss, true, new[] { 0.2 }, 0)]
    [InlineData(TreasureChestType.Common, true, new[] { 0.99, 0.0 }, 0)]
    [InlineData(TreasureChestType.Boss, false, new[] { 0.0 }, 0)]
    public void Reroll_stones_come_from_elite_and_boss_chests_when_configured(TreasureChestType type, bool configured, double[] draws, int stones)
    {
        var database = LootFixtures.Database(rerollStone: configured);
        var loot = new TreasureLootService(database, _state, new ScriptedRandom(new SystemRandomSource(5), draws));
        var reward = loot.RollPendingReward(LootFixtures.Chest(type, 20), "warrior");
        if (stones > 0)
        {
            Assert.NotNull(reward);
            Assert.Equal((EquipmentRerollService.StoneId, stones, false), (reward.MaterialId, reward.Amount, reward.IsBossToken));
        }
        else
        {
            // The other outcomes depend on the seeded source and may be null or a different
            // reward, so only the absence of the stone is checked.
            Assert.NotEqual(EquipmentRerollService.StoneId, reward?.MaterialId);
        }
    }

    [Fact]
    public void An_abyss_chest_that_misses_its_material_rolls_the_token_as_abyss_and_the_rest_as_hell()
    {
        // Category roll 0.9999 misses the floor-1 chance of 0.05; the token is drawn for Abyss.
        var random = new ScriptedRandom(new SystemRandomSource(9), ScriptedRandom.Index(9999, 10000), 0.5, 0.99);
        var loot = new TreasureLootService(_database, _state, random);
        var chest = LootFixtures.Chest(TreasureChestType.Common, 97, MapDifficulty.Abyss, "abyss_floor_1");
        loot.RollPendingReward(chest, "warrior");
        // The record is kept under Abyss, the chest's own difficulty, although the remaining
        // reward is rolled as Hell.
        Assert.NotNull(loot.FindBossTokenPity(TreasureChestType.Common, MapDifficulty.Abyss));

        var rewardChest = TreasureLootService.GetRewardChest(chest);
        // GetRewardChest turns level 97 in the Abyss into level 95 in Hell and keeps the stage id.
        // A chest from an ordinary stage comes back as the same instance, as the check after it
        // shows.
        Assert.Equal((MapDifficulty.Hell, 95, "abyss_floor_1"), (rewardChest.SourceDifficulty, rewardChest.SourceLevel, rewardChest.SourceStageId));
        var plain = LootFixtures.Chest(stageId: "green_meadow_1_1");
        Assert.Same(plain, TreasureLootService.GetRewardChest(plain));
        Assert.Equal(100, TreasureLootService.ResolveEquipmentLevel(rewardChest, null, 0f));
    }

    [Fact]
    public void An_abyss_chest_that_hits_its_material_gets_it_as_the_whole_reward()
    {
        _state.AbyssCollectionSet = 2;
        // The first draw is 100 / 10000 = 0.01, low enough to hit the material chance; the second
        // takes part in choosing the material.
        var random = new ScriptedRandom(ScriptedRandom.Index(100, 10000), ScriptedRandom.Index(8000, 10000));
        var loot = new TreasureLootService(_database, _state, random);
        var chest = LootFixtures.Chest(TreasureChestType.Elite, 97, MapDifficulty.Abyss, "abyss_floor_1");
        var reward = loot.RollPendingReward(chest, "warrior");
        Assert.NotNull(reward);
        Assert.Equal(("abyss_essence_rift", 2), (reward.MaterialId, reward.Amount));
        // Both scripted draws are used up and no token record appears, so the roll ends with the
        // material and goes on to neither token nor equipment.
        Assert.Equal(0, random.Remaining);
        Assert.Empty(_state.BossTokenChestPity);
    }

    [Fact]
    public void The_notice_queue_keeps_the_newest_64()
    {
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom());
        for (var i = 0; i < 65; i++)
        {
            loot.QueueOpenReward(TreasureChestType.Elite, "n" + i, EquipmentRarity.Rare, false, null);
        }

        // This is the 66th entry, so n0 and n1 drop out and n2 becomes the oldest. Its empty name
        // is replaced by a fallback text when read back.
        loot.QueueOpenReward(TreasureChestType.Common, string.Empty, EquipmentRarity.Common, true, "x");
        var names = new List<string>();
        while (loot.TryDequeueOpenReward(out var notice))
        {
            names.Add(notice.ItemName);
        }

        Assert.Equal(64, names.Count);
        Assert.Equal("n2", names[0]);
        Assert.Equal("未知物品", names[^1]);
    }

    [Fact]
    public void Socket_material_rewards_wait_in_save_form_and_arrive_as_the_same_material()
    {
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom(new SystemRandomSource(1)));
        var chest = LootFixtures.Chest(TreasureChestType.Elite, 40);
        // Uses its own seeded source, so the material is fixed before the service opens the chest,
        // and the stored copy can be compared with it field by field.
        var material = TreasureLootService.CreateMaterial(EquipmentMaterialType.Engraving, chest, new SystemRandomSource(4));
        Assert.NotNull(material);
        chest.PendingReward = new PendingChestReward { Equipment = null, EquipmentMaterial = PendingRewardRecords.CaptureMaterial(material) };
        _state.TreasureChests.Add(chest);

        Assert.True(loot.TryOpenChest(chest.InstanceId, "warrior", out var summary));
        var stored = Assert.Single(_state.EquipmentMaterials);
        Assert.Equal((material.InstanceId, material.ConfigId, material.Quality, material.Type), (stored.InstanceId, stored.ConfigId, stored.Quality, stored.Type));
        // Such a material is a single instance with its own id, so the summary shows quality and
        // name without the ×n count of stacked materials.
        Assert.Equal("精英宝箱：" + Brindlemoor.Runtime.Equipment.EquipmentBalance.GetRarityDisplayName(material.Quality) + "·" + material.DisplayName, summary);
    }
}
