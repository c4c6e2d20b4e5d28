/*
 * Drives battles through the combat service and checks the stage flow from waves to elite or boss
 * to the next stage, what a kill pays, and how abyss floors are entered, cleared and left. A
 * battle test builds a CombatFixture, whose constructor values are random draws used in order, and
 * deploys a member. It then either calls ResetEncounter and moves time with Tick, or spawns an
 * enemy and asks for its payout. Outcomes are read back from f.State and LastEvent. KillField ends
 * a wave with real hits, and WithLoot builds a second combat service over the same state for the
 * chest cases.
 */
using System.Globalization;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Stats;
using Brindlemoor.Tests.Runtime.Game;
using Brindlemoor.Tests.Runtime.Loot;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Combat;

public class EncounterAndRewardTests
{
    [Fact]
    public void A_boss_stage_announces_its_boss_at_once_and_its_progress_follows_the_boss()
    {
        var f = new CombatFixture();
        f.State.CurrentStageId = CombatFixture.Map + "_1_10";
        f.Deploy("warrior");

        // The stage id and the deployed member have to be in the state first, because the
        // encounter is built from them here.
        f.Combat.ResetEncounter(true);
        Assert.True(f.Combat.IsFinalEnemyAppearing);
        Assert.Equal(("首领", "首领出现", 1), (f.Combat.GetWaveProgressLabel(), f.Combat.LatestFinalEnemyAppearanceTitle, f.Combat.FinalEnemyAppearanceSequence));
        Assert.Equal(0f, f.Combat.GetCurrentStageProgress01());

        // The announcement runs before the boss stands on the field; 1.85 s is enough to finish
        // it, and only then does the label change to the boss fight.
        f.Tick(1.85f);
        var boss = Assert.Single(f.Combat.CurrentEnemies);
        Assert.Equal("boss", boss.Config.Id);
        Assert.Equal("首领战", f.Combat.GetWaveProgressLabel());
        // With a quarter of its health left the boss counts as 1 - 1/4 = 0.75 done. The division
        // is between integers, so two decimals of tolerance absorb a lost remainder.
        boss.CurrentHp = boss.MaxHp / 4;
        Assert.Equal(0.75f, f.Combat.GetCurrentStageProgress01(), 2);
    }

    [Fact]
    public void Waves_are_walked_between_and_the_last_one_brings_the_elite_without_a_walk()
    {
        var f = new CombatFixture();
        f.Deploy("warrior");
        f.Combat.ResetEncounter(true);
        var waves = f.Combat.GetCurrentWaveCount();
        Assert.Equal(5, waves);
        Assert.Equal(1, f.Combat.StageStartSequence);
        Assert.Equal("[1-1]", f.Combat.LatestStageStartCode);

        // The final enemy counts as a sixth step after the five waves, so progress after wave w is
        // w/6: 0.167 after the first and 0.833 after the fifth.
        for (var w = 1; w <= waves; w++)
        {
            Assert.Equal("第" + w + "/5波", f.Combat.GetWaveProgressLabel());
            KillField(f);
            // Both flags are read before time moves on: waves 1 to 4 lead into a walk, wave 5
            // leads into the elite's appearance instead.
            Assert.Equal(w < waves, f.Combat.IsWaveAdvancing);
            Assert.Equal(w == waves, f.Combat.IsFinalEnemyAppearing);
            Assert.Equal(w / 6f, f.Combat.GetCurrentStageProgress01(), 3);
            // The two transitions differ in length, so the tick has to match the one just started:
            // 2.55 s for a walk, 1.85 s for the appearance.
            f.Tick(w < waves ? 2.55f : 1.85f);
        }

        Assert.Equal("elite", Assert.Single(f.Combat.CurrentEnemies).Config.Id);
        Assert.Equal("精英战", f.Combat.GetWaveProgressLabel());
        KillField(f);

        Assert.True(f.Combat.IsStageCompleting);
        Assert.Equal("通关草地 1-1，进入草地 1-2。", f.Combat.LastEvent);
        // The clear is recorded as soon as the elite dies, while the stage is still completing;
        // the move to 1-2 needs the 2.25 s tick below.
        Assert.Contains(StageProgressionService.BuildProgressKey(CombatFixture.Map + "_1_1", MapDifficulty.Normal), f.State.ClearedStageIds);
        f.Tick(2.25f);
        Assert.Equal("草地 1-2", f.Combat.GetCurrentStage()!.DisplayName);
        Assert.NotEmpty(f.Combat.CurrentEnemies);
    }

    [Fact]
    public void The_first_clear_of_stage_9_grants_a_token_and_enters_the_boss()
    {
        var f = new CombatFixture();
        f.State.CurrentStageId = CombatFixture.Map + "_1_9";
        f.Deploy("warrior");
        f.Combat.ResetEncounter(false);

        // Completing the stage directly skips its waves, so the token and the move to stage 10 can
        // come from nothing but the completion itself.
        f.Combat.CompleteStage(f.Stage(9));

        var token = MapDifficultyBalance.GetBossTokenId(MapDifficulty.Normal);
        Assert.Equal(1, f.State.Materials[token]);
        Assert.Equal(CombatFixture.Map + "_1_10", f.State.CurrentStageId);
        // Stage 9 is kept as the return point while the current stage already names the boss
        // stage.
        Assert.Equal(CombatFixture.Map + "_1_9", f.State.BossReturnStageId);
        // The text is checked from both ends, which leaves the token's display name between them
        // free to change.
        Assert.StartsWith("首次通关草地 1-9，获得1枚", f.Combat.LastEvent);
        Assert.EndsWith("，自动进入草地 1-10。", f.Combat.LastEvent);
        Assert.Equal(100, f.Combat.GetMercenaryCurrentHp(f.State.StarterMercenary));
    }

    /// <summary>
    /// Rows one and four differ only in talent, 0 against -50, and both give 0.15, so a negative
    /// talent takes nothing off the chance. The level 101 Hell boss row pins the upper end at 0.65.
    /// </summary>
    [Theory]
    [InlineData(1, MapDifficulty.Normal, 0f, EnemyRank.Normal, 0.15f)]
    [InlineData(101, MapDifficulty.Hell, 0f, EnemyRank.Boss, 0.65f)]
    [InlineData(11, MapDifficulty.Normal, 10f, EnemyRank.Elite, 0.356f)]
    [InlineData(1, MapDifficulty.Normal, -50f, EnemyRank.Normal, 0.15f)]
    public void The_kill_drop_chance_adds_talents_to_the_rank_share_and_is_capped(int level, MapDifficulty difficulty, float talent, EnemyRank rank, float expected) =>
        Assert.Equal(expected, MaterialDropBalance.GetKillDropChance(level, difficulty, talent, rank), 3);

    [Fact]
    public void A_kill_pays_experience_its_drops_and_one_green_gel()
    {
        // Kill roll 0.1 < 0.15, row roll 0.5 < 0.85, amount 2 of 1..3, fraction roll.
        var f = new CombatFixture(0.1f, 0.5f, 0.4f, 0.9f);
        // The green_gel row asks for 5 at full chance, yet the payout below holds exactly 1: a
        // configured gel row does not add to the one gel that a kill gives.
        f.Database.Enemies["slime"].Set(
            x => x.Drops,
            [
                new DropEntry { MaterialId = "clover", MinAmount = 1, MaxAmount = 3, Chance = 0.85f },
                new DropEntry { MaterialId = "green_gel", MinAmount = 5, MaxAmount = 5, Chance = 1f },
            ]);
        var warrior = f.Deploy("warrior");
        var slime = f.Spawn();

        // Asked for before the payout, since the payout can raise the warrior's level and the
        // experience penalty depends on that level.
        Assert.Equal(10, f.Combat.Rewards.CalculateExperienceReward(slime, warrior));
        var text = f.Combat.Rewards.GrantDefeatRewards(slime, f.Combat.GetFormationMembers(), MapDifficulty.Normal);

        Assert.Equal(2, f.State.Materials["clover"]);
        Assert.Equal(1, f.State.Materials["green_gel"]);
        Assert.Equal("三叶草 ×2、绿胶 ×1", text);
        Assert.Equal([new GrantedMaterialDrop("clover", 2), new GrantedMaterialDrop("green_gel", 1)], f.Combat.Rewards.GrantedMaterialDrops);
        // The 10 points either still stand as experience or have been spent on a level, so the
        // check holds whatever the first level costs.
        Assert.True(warrior.Level > 1 || warrior.Experience == 10);
    }

    [Fact]
    public void A_kill_line_read_after_the_next_payout_still_names_its_own_rewards()
    {
        var f = new CombatFixture(0.1f, 0.5f, 0.4f, 0.9f);
        f.Database.Enemies["slime"].Set(x => x.Drops, [new DropEntry { MaterialId = "clover", MinAmount = 1, MaxAmount = 3, Chance = 0.85f }]);
        f.Deploy("warrior");
        var slime = f.Spawn();
        f.Combat.ResolveEnemyDefeated(slime);

        // The reward service words every payout in one buffer; nobody has read the kill line yet.
        f.Database.Enemies["slime"].Set(x => x.Drops, []);
        // This second payout has no drops left to roll, so its text differs from the kill's and
        // would show up in the kill line if that line read the shared buffer late.
        Assert.Equal("绿胶 ×1", f.Combat.Rewards.GrantDefeatRewards(slime, f.Combat.GetFormationMembers(), MapDifficulty.Normal));
        Assert.Equal("击败slime怪 Lv.1，获得三叶草 ×2、绿胶 ×1。", f.Combat.LastEvent);
        // The same instance on a second read shows that the line is worded once and then kept, not
        // rebuilt per read.
        Assert.Same(f.Combat.LastEvent, f.Combat.LastEvent);
    }

    [Fact]
    public void A_kill_line_names_the_chest_it_dropped_or_the_full_chest_store()
    {
        var f = new CombatFixture(0.1f);
        f.Deploy("warrior");
        var common = TreasureLootService.GetChestDisplayName(TreasureChestType.Common);
        var (combat, loot) = WithLoot(f);
        // The chest takes the level of the enemy that dropped it, hence Lv.3 at the end of the
        // line.
        combat.ResolveEnemyDefeated(f.Spawn(level: 3));
        Assert.Equal("击败slime怪 Lv.3，获得绿胶 ×1、" + common + " Lv.3。", combat.LastEvent);

        // A new service has no drop cooldown; the store is full this time.
        (combat, loot) = WithLoot(f);
        // The loop compares the count of all stored chests with the capacity for common ones. That
        // works because the state holds only common chests: the one dropped above and those added
        // here.
        while (f.State.TreasureChests.Count < loot.GetChestCapacity(TreasureChestType.Common))
        {
            LootFixtures.StoredMaterialChest(f.State, TreasureChestType.Common);
        }

        var full = loot.GetChestCapacity(TreasureChestType.Common).ToString(CultureInfo.InvariantCulture);
        combat.ResolveEnemyDefeated(f.Spawn());
        // A full store costs only the chest: the gel is still paid, and the notice follows as a
        // sentence of its own.
        Assert.Equal("击败slime怪 Lv.1，获得绿胶 ×1。 " + common + "容量已满（" + full + "/" + full + "），本次未能获取宝箱。", combat.LastEvent);
    }

    /// <summary>
    /// Builds a combat service with chest drops over the fixture's own database, state and random
    /// source. Its effects are therefore visible in f.State, but LastEvent must be read from the
    /// returned service, not from f.Combat.
    /// </summary>
    private static (CombatService Combat, TreasureLootService Loot) WithLoot(CombatFixture f)
    {
        var loot = new TreasureLootService(f.Database, f.State, f.Random);
        var combat = new CombatService(
            f.Database, f.State, new InventoryService(f.Database, f.State), new CharacterStatService(f.Database, f.State),
            new MercenaryProgressionService(f.Database), loot, null, f.Random);
        return (combat, loot);
    }

    [Fact]
    public void A_failed_kill_roll_still_gives_the_gel_and_a_full_warehouse_gives_no_materials()
    {
        // A roll of 0.9 misses the 0.15 kill chance, so even a row with chance 1 is not reached
        // and only the gel remains.
        var f = new CombatFixture(0.9f);
        f.Database.Enemies["slime"].Set(x => x.Drops, [new DropEntry { MaterialId = "clover", Chance = 1f }]);
        f.Deploy("warrior");
        var slime = f.Spawn();
        Assert.Equal("绿胶 ×1", f.Combat.Rewards.GrantDefeatRewards(slime, f.Combat.GetFormationMembers(), MapDifficulty.Normal));
        Assert.False(f.State.Materials.ContainsKey("clover"));

        // Removes the gel paid above; left in place, it would make the last assertion fail
        // whatever the second payout did.
        f.State.Materials.Clear();
        // Fills the warehouse with 400 different materials of one piece each, all known to the
        // database, so that gel would need a place of its own.
        for (var i = 0; i < 400; i++)
        {
            var id = "filler_" + i;
            f.Database.Materials[id] = new MaterialConfig { Id = id, DisplayName = id, Category = MaterialCategory.EquipmentCrafting };
            f.State.Materials[id] = 1;
        }

        Assert.Equal(CombatRewardService.NoMaterialsText, f.Combat.Rewards.GrantDefeatRewards(slime, f.Combat.GetFormationMembers(), MapDifficulty.Normal));
        // The earlier payout did grant gel, so an empty list means that it describes the latest
        // payout and does not accumulate.
        Assert.Empty(f.Combat.Rewards.GrantedMaterialDrops);
        Assert.False(f.State.Materials.ContainsKey("green_gel"));
    }

    [Fact]
    public void Experience_takes_the_level_penalty_but_not_on_the_flat_bonus()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        warrior.Level = 40;
        // The expected value below uses 3 for this 3.7: the fraction of a flat bonus is dropped.
        GameFixtures.SetTalent(f.Database, f.State, "combat_experience_flat", 3.7f);
        // A negative flat bonus counts as nothing, which is why the elite is expected to pay the
        // same as the slime.
        GameFixtures.SetTalent(f.Database, f.State, "elite_experience_flat", -5f);
        GameFixtures.SetTalent(f.Database, f.State, "combat_exp_percent", 50f);
        var slime = f.Spawn(level: 1);
        var elite = f.Spawn("elite", level: 1);

        var penalty = ExperienceLevelPenalty.CalculateMultiplier(40, 1);
        Assert.True(penalty < 0.05f);
        // Only the enemy's own experience is multiplied by the penalty. The flat 3 is added
        // afterwards and the 50 percent bonus covers the sum, so the flat part alone is worth 1.5
        // * 3 = 4.5 before rounding.
        var expected = (int)MathF.Round(1.5f * ((penalty * slime.Experience) + 3f), MidpointRounding.ToEven);
        Assert.Equal(expected, f.Combat.Rewards.CalculateExperienceReward(slime, warrior));
        Assert.Equal(expected, f.Combat.Rewards.CalculateExperienceReward(elite, warrior));
        Assert.Equal(0, f.Combat.Rewards.CalculateExperienceReward(null, warrior));
    }

    [Fact]
    public void A_map_material_drops_from_the_stage_of_the_normal_enemy_that_brings_it()
    {
        var f = new CombatFixture();
        f.Database.Enemies["second"] = new EnemyConfig { Id = "second", Drops = [new DropEntry { MaterialId = "clover" }] };
        f.Database.Maps[CombatFixture.Map].Set(x => x.EnemyIds, ["slime", "elite", "second"]);

        // "second" is third in the map's list but unlocks at stage 2, because the elite between
        // them is not counted.
        Assert.Equal(2, StageMaterialUnlock.GetUnlockStageNumber(f.Database, CombatFixture.Map, "clover"));
        Assert.False(StageMaterialUnlock.IsUnlocked(f.Database, f.Stage(1), "clover"));
        Assert.True(StageMaterialUnlock.IsUnlocked(f.Database, f.Stage(2), "clover"));
        // A material that no enemy of the map drops falls back to stage 1.
        Assert.Equal(1, StageMaterialUnlock.GetUnlockStageNumber(f.Database, CombatFixture.Map, "unknown"));
    }

    /// <summary>
    /// Kills everything on the field through the normal hit path, so the defeat also triggers the
    /// next wave, appearance or completion.
    /// </summary>
    private static void KillField(CombatFixture f)
    {
        // Iterates over a copy, because a killing hit can change CurrentEnemies during the loop.
        foreach (var enemy in f.Combat.CurrentEnemies.ToList())
        {
            enemy.CurrentHp = 1;
            Assert.True(f.Combat.ApplyMercenaryBasicAttackHit(f.State.StarterMercenary, enemy, 5, false, 1, 1));
        }
    }
}

/// <summary>
/// Covers the abyss as a mode of the same combat service. AbyssActive and AbyssFloor in the state
/// select it, so they are set before ResetEncounter builds the encounter.
/// </summary>
public class AbyssInBattleTests
{
    [Fact]
    public void An_expedition_over_content_without_enemies_is_left_once_with_one_error_and_the_campaign_runs()
    {
        var f = new CombatFixture();
        f.Database.Enemies.Clear();
        f.Deploy("warrior").Level = 100;
        f.State.AbyssActive = true;
        f.State.AbyssFloor = 17;

        // Capturing has to begin before the reset, or an error logged during it would be missed.
        using var log = Brindlemoor.Engine.Log.Capture();
        f.Combat.ResetEncounter(true);
        f.Tick(1f);

        Assert.False(f.State.AbyssActive);
        // The floor falls back to the first of its block of ten: 17 lies in 11 to 20, so 11 is
        // kept for the next visit.
        Assert.Equal(11, f.State.AbyssFloor);
        // One message after both a reset and a tick shows that the expedition is not entered and
        // left again.
        Assert.Equal(1, log.Sink.Count(AbyssExpedition.MissingEnemiesMessage));
        Assert.Equal(CombatFixture.Map + "_1_1", f.Combat.GetCurrentStage()!.Id);
        Assert.Equal(CombatService.NoMapEnemiesEvent, f.Combat.LastEvent);
    }

    [Fact]
    public void A_cleared_floor_moves_on_and_the_floor_progress_counts_its_waves()
    {
        var f = new CombatFixture();
        f.Deploy("warrior").Level = 100;
        f.State.AbyssActive = true;
        f.State.AbyssFloor = 100;
        f.Combat.ResetEncounter(true);

        Assert.Equal("第一百层", f.Combat.GetCurrentStage()!.DisplayName);
        Assert.Equal(20, f.Combat.GetCurrentWaveCount());
        Assert.Equal(0f, f.Combat.GetCurrentStageProgress01());
        Assert.Equal("[第一百层]", f.Combat.GetCurrentStageCode());
        // Repeated reads return the same objects, so the code and the stage are kept while the
        // floor stays the same.
        Assert.Same(f.Combat.GetCurrentStageCode(), f.Combat.GetCurrentStageCode());
        Assert.Same(f.Combat.GetCurrentStage(), f.Combat.GetCurrentStage());

        f.Combat.CompleteStage(f.Combat.GetCurrentStage()!);
        // Clearing floor 100 leads to 91, the first floor of its block, while the highest cleared
        // floor is stored separately and stays at 100.
        Assert.Equal((91, 100), (f.State.AbyssFloor, f.State.AbyssHighestClearedFloor));
        Assert.Equal("通关第一百层，前往第九十一层。", f.Combat.LastEvent);
        // The kept code and stage must be renewed when the floor changes; a stale one would still
        // name floor 100.
        Assert.Equal(("[第九十一层]", "第九十一层"), (f.Combat.GetCurrentStageCode(), f.Combat.GetCurrentStage()!.DisplayName));
    }
}
