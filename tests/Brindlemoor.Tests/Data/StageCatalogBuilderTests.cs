/*
 * Checks how StageCatalogBuilder turns a database's maps into chapters, stages and waves, along
 * with the two balance helpers that decide how many enemies a wave has and who stands in front.
 * Most tests build a small in-memory database, let Normalize change it in place, and read the
 * results back from Maps and Stages. Stage keys join map id, chapter and stage number, so "c_3_7"
 * is stage 7 of map c in chapter 3. The others call single steps directly, with no need for
 * Normalize.
 */
using static Brindlemoor.Tests.Data.DatabaseFixtures;

namespace Brindlemoor.Tests.Data;

public sealed class StageCatalogBuilderTests
{
    /// <summary>
    /// The order matters: it is also the map's enemy list, and the expected rosters are picked by
    /// position in it.
    /// </summary>
    private static readonly string[] SixMelee = ["e0", "e1", "e2", "e3", "e4", "e5"];

    /// <summary>
    /// Without a pattern function everyone fights in melee, so the melee rule can't add anyone to
    /// the rosters.
    /// </summary>
    private static GameDatabase SixEnemyMap(Func<string, AttackPattern>? pattern = null)
    {
        var enemies = SixMelee.Select(id => Enemy(id, pattern: pattern?.Invoke(id) ?? AttackPattern.Melee));
        var database = With(enemies, Map("green_meadow", 1, SixMelee));
        StageCatalogBuilder.Normalize(database);
        return database;
    }

    [Fact]
    public void Maps_are_ordered_by_power_then_rewritten_and_numbered_as_chapters()
    {
        // The maps are passed out of order on purpose. Sorted by power they become a, b, c, so c
        // gets chapter 3 although it comes first here.
        var database = With(
            [Enemy("e0")],
            Map("c", 30, "e0"),
            Map("a", 10, "e0"),
            Map("b", 20, "e0"));

        StageCatalogBuilder.Normalize(database);

        Assert.Equal([15, 25, 35], new[] { "a", "b", "c" }.Select(id => database.Maps[id].RecommendedPower));
        Assert.Equal(1, database.Stages["a_1_1"].Chapter);
        Assert.Equal(2, database.Stages["b_2_5"].Chapter);
        Assert.Equal("c名 3-7", database.Stages["c_3_7"].DisplayName);
        // Three maps with ten stages each, and nothing else in the catalog.
        Assert.Equal(30, database.Stages.Count);
    }

    [Fact]
    public void Each_map_gets_ten_stages_with_boss_last_and_waves_by_stage()
    {
        var database = SixEnemyMap();

        for (var n = 1; n <= 10; n++)
        {
            var stage = database.Stages["green_meadow_1_" + n];
            Assert.Equal(n, stage.StageNumber);
            Assert.Equal("green_meadow", stage.MapId);
            Assert.Equal(n == 10 ? StageRarity.Boss : StageRarity.Normal, stage.Rarity);
            // Stage 1 has 5 waves and stage 9 has 13. The boss stage has none, so the two wave
            // checks below pass on an empty list there.
            Assert.Equal(n == 10 ? 0 : n + 4, stage.Waves.Count);
            Assert.Equal(Enumerable.Range(1, stage.Waves.Count), stage.Waves.Select(w => w.WaveNumber));
            Assert.All(stage.Waves, w => Assert.Equal("wave_" + w.WaveNumber, w.Id));
        }
    }

    /// <summary>
    /// Stages 1 to 6 take the first n enemies. Stages 7 to 9 hold three each, moving towards the
    /// end of the list until stage 9 has exactly the last three.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "e0" })]
    [InlineData(3, new[] { "e0", "e1", "e2" })]
    [InlineData(6, new[] { "e0", "e1", "e2", "e3", "e4", "e5" })]
    [InlineData(7, new[] { "e0", "e2", "e4" })]
    [InlineData(8, new[] { "e0", "e3", "e5" })]
    [InlineData(9, new[] { "e3", "e4", "e5" })]
    public void Stage_rosters_grow_with_the_stage_and_focus_on_the_last_three(int stage, string[] expected)
    {
        var database = SixEnemyMap();

        var kinds = EnemyKinds(database.Stages["green_meadow_1_" + stage]);

        // Both sides are sorted, so this checks who takes part and not the order.
        Assert.Equal(expected.Order(StringComparer.Ordinal), kinds.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Focused_trio_without_melee_gets_the_last_melee_enemy_in_front()
    {
        // Only e0 and e1 fight in melee; stage 9's trio e3, e4, e5 has none.
        var database = With(
            SixMelee.Select(id => Enemy(id, pattern: id is "e0" or "e1" ? AttackPattern.Melee : AttackPattern.Projectile)));

        var roster = StageCatalogBuilder.GetStageCommonEnemyIds(database, SixMelee, 9);

        // e1 is chosen over e0 because it stands later in the list. It is added to the trio rather
        // than replacing one of them, so the roster grows to four.
        Assert.Equal(["e1", "e3", "e4", "e5"], roster);
    }

    [Fact]
    public void Stage_one_has_five_waves_of_four_to_six_split_between_two_kinds()
    {
        var database = With([Enemy("m"), Enemy("r", pattern: AttackPattern.Projectile)], Map("green_meadow", 1, "m", "r"));
        var waves = StageCatalogBuilder.BuildWaves(database, database.Maps["green_meadow"], 1);

        // Counts are summed over a wave's entries, so the totals hold however a wave is split.
        Assert.Equal([4, 4, 5, 5, 6], waves.Select(w => w.Enemies.Sum(e => e.Count)));

        // Stage 2 holds both kinds: a wave of five splits 3 and 2, melee first.
        var mixed = StageCatalogBuilder.CreateMixedWave(3, "m", 3, "r", 2, 1f, 1f, 1f);
        Assert.Equal([("m", 3), ("r", 2)], mixed.Enemies.Select(e => (e.EnemyId, e.Count)));
        var stage2 = StageCatalogBuilder.BuildWaves(database, database.Maps["green_meadow"], 2);
        Assert.All(stage2, w => Assert.Equal("m", w.Enemies[0].EnemyId));
        Assert.Contains(stage2, w => w.Enemies.Count == 2 && w.Enemies[0].Count == 3 && w.Enemies[1].Count == 2);
    }

    [Fact]
    public void Wave_multipliers_rise_from_one_on_the_first_wave_to_the_top_on_the_last()
    {
        var database = SixEnemyMap();
        var waves = database.Stages["green_meadow_1_4"].Waves;

        // The first wave is compared exactly, the last to five decimals because its multipliers
        // are computed floats.
        Assert.All(waves[0].Enemies, e => Assert.Equal((1f, 1f, 1f), (e.HpMultiplier, e.AttackMultiplier, e.ExperienceMultiplier)));
        Assert.All(waves[^1].Enemies, e =>
        {
            Assert.Equal(1.18f, e.HpMultiplier, 5);
            Assert.Equal(1.12f, e.AttackMultiplier, 5);
            Assert.Equal(1.25f, e.ExperienceMultiplier, 5);
        });
        // The level stored in a wave stays 1 even here in stage 4, for which GetNormalStageLevel
        // gives 6 in chapter 1.
        Assert.All(waves.SelectMany(w => w.Enemies), e => Assert.Equal(1, e.Level));
        Assert.All(waves, w => Assert.Equal(0.45f, w.SpawnInterval));
    }

    [Fact]
    public void Map_of_elites_uses_its_first_enemy_and_map_without_enemies_gets_no_waves()
    {
        // The map lists boss_b first and the database boss_a, so the result shows that the map's
        // order decides.
        var database = With(
            [Enemy("boss_a", EnemyRank.Elite), Enemy("boss_b", EnemyRank.Elite)],
            Map("elite_map", 1, "boss_b", "boss_a"),
            Map("empty_map", 2));

        StageCatalogBuilder.Normalize(database);

        Assert.Equal(["boss_b"], EnemyKinds(database.Stages["elite_map_1_5"]));
        // A map without enemies still takes a chapter number and gets its stages; only their waves
        // are empty.
        Assert.Empty(database.Stages["empty_map_2_1"].Waves);
    }

    /// <summary>
    /// Chapter 1 spreads levels 1 to 15 over ten stages, so its steps are uneven: stage 2 is 1 +
    /// 14/9 = 2.56, rounded to 3. Later chapters rise by one level a stage, chapter 2 from 16 and
    /// chapter 9 from 86. Chapter 12 is held to the last ten levels, 91 to 100, so its stages still
    /// differ.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 3, 4, 6, 7, 9, 10, 12, 13, 15 })]
    [InlineData(2, new[] { 16, 17, 18, 19, 20, 21, 22, 23, 24, 25 })]
    [InlineData(9, new[] { 86, 87, 88, 89, 90, 91, 92, 93, 94, 95 })]
    [InlineData(12, new[] { 91, 92, 93, 94, 95, 96, 97, 98, 99, 100 })]
    public void Normal_stage_levels_by_chapter(int chapter, int[] levels)
    {
        Assert.Equal(levels, Enumerable.Range(1, 10).Select(n => StageCatalogBuilder.GetNormalStageLevel(chapter, n)));
    }

    [Fact]
    public void Pair_rows_start_where_the_earlier_stages_left_off()
    {
        // The values equal the number of waves in all earlier stages, modulo 9. Stage 3 follows 5
        // + 6 = 11 waves and starts at 2; stage 4 follows 18 and starts at 0. Changing the waves
        // per stage would therefore move these starts.
        Assert.Equal([0, 5, 2, 0, 8, 8, 0, 2, 5], Enumerable.Range(1, 9).Select(StageCatalogBuilder.GetBaseTemplateStart));
    }

    /// <summary>
    /// The numbers are stage, wave, total waves and expected count. Out-of-range waves stay within
    /// the stage's span: in stage 3, wave 0 gives 4 and wave 99 gives 6. A total of 1 leaves no
    /// span to climb and gives the low end, 4.
    /// </summary>
    [Theory]
    [InlineData(MapDifficulty.Normal, 1, 1, 5, 4)]
    [InlineData(MapDifficulty.Normal, 1, 5, 5, 6)]
    [InlineData(MapDifficulty.Normal, 5, 1, 9, 5)]
    [InlineData(MapDifficulty.Normal, 9, 13, 13, 8)]
    [InlineData(MapDifficulty.Normal, 3, 0, 7, 4)]
    [InlineData(MapDifficulty.Normal, 3, 99, 7, 6)]
    [InlineData(MapDifficulty.Normal, 3, 4, 1, 4)]
    [InlineData(MapDifficulty.Hell, 9, 13, 13, 17)]
    [InlineData(MapDifficulty.Abyss, 12, 13, 13, 20)]
    public void Enemies_per_wave(MapDifficulty difficulty, int stage, int wave, int total, int expected)
    {
        Assert.Equal(expected, WaveEnemyCountBalance.GetEnemyCount(difficulty, stage, wave, total));
    }

    [Fact]
    public void Melee_placement_swaps_or_picks_from_the_roster_by_rotation()
    {
        var database = With([Enemy("m1"), Enemy("m2"), Enemy("r", pattern: AttackPattern.Projectile), Enemy("a", pattern: AttackPattern.Area)]);
        string[] roster = ["r", "m1", "a", "m2"];

        // The second enemy already fights in melee, so the two trade places and nobody is brought
        // in from the roster.
        var first = "r";
        var second = "m1";
        Assert.True(WaveCompositionBalance.PlaceMeleeFirst(database, roster, 0, ref first, ref second));
        Assert.Equal(("m1", "r"), (first, second));

        first = "r";
        second = "a";
        // Neither enemy is melee, so the first is replaced and the second kept. A negative
        // rotation is allowed: -6 in a roster of four fits index 2, "a", from where the next melee
        // enemy is m2.
        Assert.True(WaveCompositionBalance.PlaceMeleeFirst(database, roster, -6, ref first, ref second));
        Assert.Equal(("m2", "a"), (first, second));

        first = "r";
        second = "a";
        // With no melee enemy in the roster, the result is false and both references keep their
        // values.
        Assert.False(WaveCompositionBalance.PlaceMeleeFirst(database, ["r", "a"], 1, ref first, ref second));
        Assert.Equal(("r", "a"), (first, second));

        Assert.Equal(string.Empty, WaveCompositionBalance.FindMeleeEnemyId(database, [], 3));
        Assert.False(WaveCompositionBalance.WaveContainsMelee(database, null));
        // An entry with a count of zero puts nobody on the field, so it doesn't count as melee.
        Assert.False(WaveCompositionBalance.WaveContainsMelee(database, new StageWaveConfig { Enemies = [new StageWaveEnemyConfig { EnemyId = "m1", Count = 0 }] }));
        // CreateWave is also given a count of 0, yet the wave contains melee, so it must raise the
        // count to at least one.
        Assert.True(WaveCompositionBalance.WaveContainsMelee(database, StageCatalogBuilder.CreateWave(1, "m1", 0, 1f, 1f, 1f)));
    }
}
