/*
 * Checks how the enemy waves of an ordinary stage are built, scaled and cached. The tests set up a
 * small database with Campaign() or Bare(), hand a stage and a difficulty to
 * DifficultyWaveBalance, and compare the result through Total, which counts enemies, and Kinds,
 * which spells out ids and counts in order. Waves come from two sources: those the stage already
 * holds, scaled and cycled, or waves generated from the map's normal enemies when the stage holds
 * none. The last tests go through CombatService, whose ActiveStageWaves list depends on the stage
 * passed in, the difficulty in GameState and the maps in the database.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Stats;
using Brindlemoor.Tests.Data;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Combat;

public class WavesTests
{
    private const string Marsh = "amber_marsh";

    /// <summary>
    /// Entry i becomes the normal enemy "n" + i in Campaign(), so a seventh pattern would also need
    /// an "n6" in the id list there. Melee and ranged kinds are mixed because the attack pattern
    /// decides which enemy stands at the front of a pair.
    /// </summary>
    private static readonly AttackPattern[] Patterns =
    [
        AttackPattern.Melee, AttackPattern.Projectile, AttackPattern.Melee, AttackPattern.Area, AttackPattern.Melee, AttackPattern.Projectile,
    ];

    /// <summary>Two generated maps of six normal kinds, an elite and a boss; the marsh is chapter 2.</summary>
    private static GameDatabase Campaign()
    {
        var enemies = Patterns.Select((p, i) => DatabaseFixtures.Enemy("n" + i, EnemyRank.Normal, p)).ToList();
        enemies.Add(DatabaseFixtures.Enemy("elite", EnemyRank.Elite));
        enemies.Add(DatabaseFixtures.Enemy("boss", EnemyRank.Boss));
        string[] ids = ["n0", "n1", "n2", "n3", "n4", "n5", "elite", "boss"];
        var database = DatabaseFixtures.With(
            enemies,
            DatabaseFixtures.Map(GameState.StarterMapId, 1, ids),
            DatabaseFixtures.Map(Marsh, 2, ids));
        // Normalize has to run after the enemies and both maps are in place and before a test
        // calls Stage(). The tests then count on stages 1 to 10 for the marsh, with ids such as
        // amber_marsh_2_3 and stage 10 as the boss stage.
        StageCatalogBuilder.Normalize(database);
        return database;
    }

    /// <summary>
    /// Single makes the lookup strict: a missing stage or two stages with the same map and number
    /// throw here, so a broken catalog is not mistaken for a wave error.
    /// </summary>
    private static StageConfig Stage(GameDatabase database, string mapId, int number) =>
        database.Stages.Values.Single(s => s.MapId == mapId && s.StageNumber == number);

    private static List<StageWaveConfig> Build(GameDatabase database, string mapId, int number, MapDifficulty difficulty) =>
        DifficultyWaveBalance.BuildEncounterWaves(database, database.Maps[mapId], Stage(database, mapId, number), difficulty);

    private static int Total(StageWaveConfig wave) => wave.Enemies.Sum(e => e.Count);

    /// <summary>
    /// Gives text such as "bx4,ax3". Order counts in a comparison, so a swapped front enemy fails a
    /// test, while level and multipliers are left out and need their own asserts.
    /// </summary>
    private static string Kinds(StageWaveConfig wave) => string.Join(",", wave.Enemies.Select(e => e.EnemyId + "x" + e.Count));

    /// <summary>
    /// The rows fit 4 + stage, plus 5 for each difficulty step above Normal: Hell at stage 9 gives
    /// 13 + 15 = 28. Difficulties outside the enum fall to the nearest end, so 9 counts as Abyss
    /// and -1 as Normal. Stage 0 counts as stage 1, and stage 10 gives 0 because boss stages have
    /// no ordinary waves.
    /// </summary>
    [Theory]
    [InlineData(MapDifficulty.Normal, 1, 5)]
    [InlineData(MapDifficulty.Normal, 9, 13)]
    [InlineData(MapDifficulty.Hard, 1, 10)]
    [InlineData(MapDifficulty.Hard, 9, 18)]
    [InlineData(MapDifficulty.Extreme, 1, 15)]
    [InlineData(MapDifficulty.Hell, 9, 28)]
    [InlineData(MapDifficulty.Abyss, 1, 25)]
    [InlineData(MapDifficulty.Abyss, 9, 33)]
    [InlineData((MapDifficulty)9, 9, 33)]
    [InlineData((MapDifficulty)(-1), 1, 5)]
    [InlineData(MapDifficulty.Normal, 0, 5)]
    [InlineData(MapDifficulty.Normal, 10, 0)]
    [InlineData(MapDifficulty.Abyss, 10, 0)]
    public void Wave_counts(MapDifficulty difficulty, int stage, int expected) =>
        Assert.Equal(expected, DifficultyWaveBalance.GetWaveCount(difficulty, stage));

    /// <summary>
    /// The start is a row index from 0 to 8 in the pair table, and stages share rows: 1, 4 and 7
    /// all begin at row 0. A stage number below 1 gets the start of stage 1.
    /// </summary>
    [Fact]
    public void Base_template_walks_the_nine_rows_across_stages()
    {
        Assert.Equal(new[] { 0, 5, 2, 0, 8, 8, 0, 2, 5 }, Enumerable.Range(1, 9).Select(DifficultyWaveBalance.GetBaseTemplateStart));
        Assert.Equal(0, DifficultyWaveBalance.GetBaseTemplateStart(0));
    }

    /// <summary>
    /// The listed numbers are whole-wave totals, not counts per enemy kind. Wave numbers start at 1
    /// and the id repeats the number, so wave 3 has the id "difficulty_wave_3".
    /// </summary>
    [Theory]
    [InlineData(MapDifficulty.Normal, 1, new[] { 4, 4, 5, 5, 6 })]
    [InlineData(MapDifficulty.Hard, 1, new[] { 7, 7, 7, 7, 7, 8, 8, 8, 8, 9 })]
    public void Enemy_counts_per_wave(MapDifficulty difficulty, int stage, int[] expected)
    {
        var waves = Build(Campaign(), GameState.StarterMapId, stage, difficulty);

        Assert.Equal(expected, waves.Select(Total));
        Assert.Equal(Enumerable.Range(1, expected.Length), waves.Select(w => w.WaveNumber));
        Assert.All(waves, w => Assert.Equal("difficulty_wave_" + w.WaveNumber, w.Id));
    }

    /// <summary>
    /// Takes the last ordinary stage at the lowest and highest difficulty, where the totals come
    /// closest to the cap. At Abyss the smallest wave has 18 enemies and the largest 20, which is
    /// the upper limit for a wave.
    /// </summary>
    [Theory]
    [InlineData(MapDifficulty.Normal, 9, 13, 6, 8)]
    [InlineData(MapDifficulty.Abyss, 9, 33, 18, 20)]
    public void Late_stage_counts_range(MapDifficulty difficulty, int stage, int waves, int fewest, int most)
    {
        var built = Build(Campaign(), Marsh, stage, difficulty);

        Assert.Equal(waves, built.Count);
        Assert.Equal(fewest, built.Min(Total));
        Assert.Equal(most, built.Max(Total));
        Assert.All(built, w => Assert.All(w.Enemies, e => Assert.InRange(e.Count, 1, 20)));
    }

    [Theory]
    [InlineData(MapDifficulty.Normal)]
    [InlineData(MapDifficulty.Hell)]
    public void Waves_carry_the_difficulty_stage_level(MapDifficulty difficulty)
    {
        var database = Campaign();
        var stage = Stage(database, Marsh, 4);
        // The expected level is worked out from the difficulty, the stage's chapter (2 for the
        // marsh) and its number, so a wave that kept the level stored in the catalog would fail at
        // Hell.
        var level = MapDifficultyBalance.GetStageLevel(difficulty, stage.Chapter, 4);

        var waves = Build(database, Marsh, 4, difficulty);

        Assert.All(waves, w => Assert.All(w.Enemies, e => Assert.Equal(level, e.Level)));
    }

    /// <summary>
    /// At Normal the number of waves asked for equals the number in the catalog, so scaling and
    /// cycling must leave kinds, order, counts and multipliers as they were. The loop ends at 9
    /// because stage 10 builds no waves.
    /// </summary>
    [Fact]
    public void Normal_gives_back_the_catalog_waves()
    {
        var database = Campaign();
        for (var s = 1; s <= 9; s++)
        {
            var catalog = Stage(database, Marsh, s).Waves;
            var built = Build(database, Marsh, s, MapDifficulty.Normal);

            Assert.Equal(catalog.Select(Kinds), built.Select(Kinds));
            // Kinds does not show multipliers, so they are compared separately, flattened over the
            // enemies of the whole stage.
            Assert.Equal(
                catalog.SelectMany(w => w.Enemies).Select(e => (e.HpMultiplier, e.AttackMultiplier, e.ExperienceMultiplier)),
                built.SelectMany(w => w.Enemies).Select(e => (e.HpMultiplier, e.AttackMultiplier, e.ExperienceMultiplier)));
        }
    }

    /// <summary>
    /// Hard asks stage 1 for ten waves while the catalog holds five, so the catalog is walked
    /// twice: built wave 6 (k = 5) takes its kinds and HP multipliers from catalog wave 1. The
    /// counts are not compared with the source, since they follow the higher Hard totals.
    /// </summary>
    [Fact]
    public void Harder_difficulty_cycles_the_catalog_waves_and_keeps_their_kinds()
    {
        var database = Campaign();
        var catalog = Stage(database, GameState.StarterMapId, 1).Waves;

        var built = Build(database, GameState.StarterMapId, 1, MapDifficulty.Hard);

        for (var k = 0; k < built.Count; k++)
        {
            var source = catalog[k % catalog.Count];
            Assert.Equal(source.Enemies.Select(e => e.EnemyId), built[k].Enemies.Select(e => e.EnemyId));
            Assert.Equal(source.Enemies.Select(e => e.HpMultiplier), built[k].Enemies.Select(e => e.HpMultiplier));
        }

        // The stage's own records are only read.
        Assert.Equal(new[] { 4, 4, 5, 5, 6 }, catalog.Select(Total));
    }

    /// <summary>
    /// Building the same stage twice must match in kind, order and count, so the choice of enemies
    /// may not depend on chance or on something the first build left behind.
    /// </summary>
    [Fact]
    public void Same_stage_and_difficulty_give_the_same_waves()
    {
        var database = Campaign();
        Assert.Equal(
            Build(database, Marsh, 7, MapDifficulty.Extreme).Select(Kinds),
            Build(database, Marsh, 7, MapDifficulty.Extreme).Select(Kinds));
    }

    [Fact]
    public void Boss_stages_and_missing_inputs_give_no_waves()
    {
        var database = Campaign();
        var map = database.Maps[Marsh];
        var ordinary = Stage(database, Marsh, 3);
        // Number 4 is an ordinary number and the waves are usable ones borrowed from stage 3, so
        // the boss rarity is what makes this stage come out empty.
        var bossRarity = new StageConfig { Id = "odd", MapId = Marsh, StageNumber = 4, Rarity = StageRarity.Boss, Waves = ordinary.Waves };

        Assert.Empty(Build(database, Marsh, 10, MapDifficulty.Hard));
        Assert.Empty(DifficultyWaveBalance.BuildEncounterWaves(database, map, bossRarity, MapDifficulty.Normal));
        Assert.Empty(DifficultyWaveBalance.BuildEncounterWaves(null, map, ordinary, MapDifficulty.Normal));
        Assert.Empty(DifficultyWaveBalance.BuildEncounterWaves(database, null, ordinary, MapDifficulty.Normal));
        Assert.Empty(DifficultyWaveBalance.BuildEncounterWaves(database, map, null, MapDifficulty.Normal));
    }

    /// <summary>
    /// Makes a one-map database holding just the given enemies, plus a stage with no waves set. The
    /// stage is returned directly, not fetched through Stage(). Being number 2, it yields 6 waves
    /// at Normal and 11 at Hard.
    /// </summary>
    private static (GameDatabase Database, MapConfig Map, StageConfig Stage) Bare(params EnemyConfig[] enemies)
    {
        var map = DatabaseFixtures.Map("bare", 1, [.. enemies.Select(e => e.Id)]);
        var database = DatabaseFixtures.With(enemies, map);
        return (database, map, new StageConfig { Id = "bare_1_2", MapId = "bare", Chapter = 1, StageNumber = 2 });
    }

    [Fact]
    public void Without_normal_enemies_or_authored_waves_there_are_no_waves()
    {
        var (database, map, stage) = Bare(DatabaseFixtures.Enemy("elite", EnemyRank.Elite), DatabaseFixtures.Enemy("boss", EnemyRank.Boss));
        // Neither source can supply a wave here: the authored entries name an elite and an id the
        // database lacks, and the map has no normal enemy to generate from. The answer is an empty
        // list, not an exception.
        stage.Set(x => x.Waves, [new StageWaveConfig { Enemies = [new StageWaveEnemyConfig { EnemyId = "elite", Count = 3 }, new StageWaveEnemyConfig { EnemyId = "ghost", Count = 3 }] }]);

        Assert.Empty(DifficultyWaveBalance.GetConfiguredOrdinaryWaves(database, stage));
        Assert.Empty(DifficultyWaveBalance.BuildEncounterWaves(database, map, stage, MapDifficulty.Normal));
    }

    /// <summary>
    /// With one normal kind there is no pair to form, so that enemy takes the whole count of the
    /// wave. The elite on the same map must stay out, and a ranged enemy is accepted as the only
    /// kind.
    /// </summary>
    [Fact]
    public void A_single_normal_enemy_fills_every_generated_wave()
    {
        var (database, map, stage) = Bare(DatabaseFixtures.Enemy("gel", EnemyRank.Normal, AttackPattern.Projectile), DatabaseFixtures.Enemy("elite", EnemyRank.Elite));

        var waves = DifficultyWaveBalance.BuildEncounterWaves(database, map, stage, MapDifficulty.Hard);

        Assert.Equal(11, waves.Count);
        // The expected count comes from GetEnemyCount itself, so this checks that one kind
        // receives the full total; the actual totals are pinned in Enemy_counts_per_wave.
        Assert.All(waves, w => Assert.Equal("gelx" + DifficultyWaveBalance.GetEnemyCount(MapDifficulty.Hard, 2, w.WaveNumber), Kinds(w)));
    }

    /// <summary>
    /// The first wave starts at 1 for the three multipliers, and the last of the six reaches 1.18
    /// for HP, 1.12 for attack and 1.25 for experience. The spawn interval does not grow and stays
    /// at 0.45 throughout.
    /// </summary>
    [Fact]
    public void Generated_waves_grow_their_multipliers_towards_the_last_wave()
    {
        var (database, map, stage) = Bare(DatabaseFixtures.Enemy("a"), DatabaseFixtures.Enemy("b"));

        var waves = DifficultyWaveBalance.BuildEncounterWaves(database, map, stage, MapDifficulty.Normal);

        var first = waves[0].Enemies[0];
        var last = waves[^1].Enemies[0];
        Assert.Equal((1f, 1f, 1f), (first.HpMultiplier, first.AttackMultiplier, first.ExperienceMultiplier));
        Assert.Equal(1.18f, last.HpMultiplier, 4);
        Assert.Equal(1.12f, last.AttackMultiplier, 4);
        Assert.Equal(1.25f, last.ExperienceMultiplier, 4);
        Assert.All(waves, w => Assert.Equal(0.45f, w.SpawnInterval));
    }

    /// <summary>
    /// A row holds two positions that wrap around the number of normal enemies, and the count is
    /// split with the odd one going to the front, so 7 becomes 4 and 3. The ids passed in are in
    /// the order a, b, which is why position 0 means a.
    /// </summary>
    [Theory]
    // Row 4 is (1, 4): indices 1 and 0 of two; both melee so the order stands, larger half first.
    [InlineData(4, AttackPattern.Melee, AttackPattern.Melee, 7, "bx4,ax3")]
    // Row 3 is (0, 2): index 0 twice; a melee enemy fills the wave alone.
    [InlineData(3, AttackPattern.Melee, AttackPattern.Projectile, 7, "ax7")]
    // Same row with a ranged first kind: the roster's melee enemy takes the front.
    [InlineData(3, AttackPattern.Projectile, AttackPattern.Melee, 7, "bx4,ax3")]
    // Without any melee kind nothing is reordered.
    [InlineData(4, AttackPattern.Projectile, AttackPattern.Area, 7, "bx4,ax3")]
    // The target is clamped to 4..20.
    [InlineData(0, AttackPattern.Melee, AttackPattern.Melee, 1, "ax2,bx2")]
    [InlineData(0, AttackPattern.Melee, AttackPattern.Melee, 50, "ax10,bx10")]
    public void Pair_waves_with_two_normal_enemies(int row, AttackPattern a, AttackPattern b, int target, string expected)
    {
        var (database, _, _) = Bare(DatabaseFixtures.Enemy("a", EnemyRank.Normal, a), DatabaseFixtures.Enemy("b", EnemyRank.Normal, b));

        var wave = DifficultyWaveBalance.CreatePairWave(3, database, ["a", "b"], row, 12, target, 1f, 1f, 1f);

        Assert.Equal(expected, Kinds(wave));
        Assert.Equal("difficulty_wave_3", wave.Id);
        Assert.All(wave.Enemies, e => Assert.Equal(12, e.Level));
    }

    /// <summary>
    /// Counts are shared out by proportion: 3 and 1 scaled to 8 give 6 and 2. Each usable kind
    /// keeps at least one enemy, so the total can exceed a target smaller than the number of kinds.
    /// Unlike pair waves there is no minimum of 4, as the target of 2 shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, 8, new[] { 6, 2 })]
    [InlineData(new[] { 1, 1, 1 }, 2, new[] { 1, 1, 1 })] // below the kind count: one each
    [InlineData(new[] { 10, 1 }, 2, new[] { 1, 1 })] // the larger kind leaves one for the rest
    [InlineData(new[] { 1, 10 }, 3, new[] { 1, 2 })] // a tiny share still gets one
    [InlineData(new[] { 5, 5 }, 40, new[] { 10, 10 })] // at most 20 in all
    [InlineData(new[] { 2, 3, 5 }, 10, new[] { 2, 3, 5 })]
    public void Authored_waves_scale_to_the_target_keeping_proportions(int[] counts, int target, int[] expected)
    {
        var enemies = counts.Select((_, i) => DatabaseFixtures.Enemy("k" + i)).ToArray();
        var (database, _, _) = Bare(enemies);
        var template = new StageWaveConfig
        {
            Id = "authored",
            SpawnInterval = 0.9f,
            Enemies = [.. counts.Select((c, i) => new StageWaveEnemyConfig { EnemyId = "k" + i, Count = c, HpMultiplier = 1.5f, AttackMultiplier = 1.2f, ExperienceMultiplier = 2f })],
        };

        // The arguments 4, 30 and target are the wave number, the enemy level and the wanted
        // total. Number and level replace what the template holds, while its multipliers and spawn
        // interval are carried over.
        var wave = DifficultyWaveBalance.CreateConfiguredWave(database, template, 4, 30, target);

        Assert.Equal(expected, wave.Enemies.Select(e => e.Count));
        Assert.Equal(("difficulty_wave_4", 4, 0.9f), (wave.Id, wave.WaveNumber, wave.SpawnInterval));
        Assert.All(wave.Enemies, e => Assert.Equal((30, 1.5f, 1.2f, 2f), (e.Level, e.HpMultiplier, e.AttackMultiplier, e.ExperienceMultiplier)));
    }

    /// <summary>
    /// Unusable entries are removed before the scaling, so they take no share: the remaining entry
    /// with count 2 receives all 6. A spawn interval of 0 is replaced by the default of 0.45.
    /// </summary>
    [Fact]
    public void Authored_waves_drop_unknown_elite_and_empty_entries()
    {
        var (database, _, _) = Bare(DatabaseFixtures.Enemy("a"), DatabaseFixtures.Enemy("elite", EnemyRank.Elite));
        var template = new StageWaveConfig
        {
            SpawnInterval = 0f,
            Enemies =
            [
                new StageWaveEnemyConfig { EnemyId = "elite", Count = 5 },
                new StageWaveEnemyConfig { EnemyId = "ghost", Count = 5 },
                new StageWaveEnemyConfig { EnemyId = "a", Count = 0 },
                new StageWaveEnemyConfig { EnemyId = "a", Count = 2 },
            ],
        };

        var wave = DifficultyWaveBalance.CreateConfiguredWave(database, template, 1, 1, 6);
        Assert.Equal("ax6", Kinds(wave));
        Assert.Equal(0.45f, wave.SpawnInterval);

        // Index 3 is the one usable entry. Without it the wave still exists but has no enemies,
        // and the caller has to leave such a wave out.
        template.Set(x => x.Enemies, [.. template.Enemies.Where((_, i) => i != 3)]);
        Assert.Empty(DifficultyWaveBalance.CreateConfiguredWave(database, template, 1, 1, 6).Enemies);
    }

    /// <summary>
    /// The elite wave in the middle is dropped before cycling, not left as a gap, so the six waves
    /// alternate a and b. Had it kept its place, the order would run a, nothing, b.
    /// </summary>
    [Fact]
    public void Unusable_authored_waves_are_skipped_when_cycling()
    {
        var (database, map, stage) = Bare(DatabaseFixtures.Enemy("a"), DatabaseFixtures.Enemy("b"), DatabaseFixtures.Enemy("elite", EnemyRank.Elite));
        stage.Set(
            x => x.Waves,
            [
                new StageWaveConfig { Enemies = [new StageWaveEnemyConfig { EnemyId = "a", Count = 1 }] },
                new StageWaveConfig { Enemies = [new StageWaveEnemyConfig { EnemyId = "elite", Count = 1 }] },
                new StageWaveConfig { Enemies = [new StageWaveEnemyConfig { EnemyId = "b", Count = 1 }] },
            ]);

        var waves = DifficultyWaveBalance.BuildEncounterWaves(database, map, stage, MapDifficulty.Normal);

        Assert.Equal(6, waves.Count);
        Assert.Equal(new[] { "a", "b", "a", "b", "a", "b" }, waves.Select(w => w.Enemies.Single().EnemyId));
    }

    /// <summary>
    /// The reduction needs all three conditions: starter map, stages 1 to 3 and Normal difficulty.
    /// The rows change one condition at a time to show the factor returning to 1, and a null stage
    /// also gives 1.
    /// </summary>
    [Theory]
    [InlineData(GameState.StarterMapId, 1, MapDifficulty.Normal, 0.35f)]
    [InlineData(GameState.StarterMapId, 2, MapDifficulty.Normal, 0.1f)]
    [InlineData(GameState.StarterMapId, 3, MapDifficulty.Normal, 0.1f)]
    [InlineData(GameState.StarterMapId, 4, MapDifficulty.Normal, 1f)]
    [InlineData(GameState.StarterMapId, 1, MapDifficulty.Hard, 1f)]
    [InlineData(Marsh, 1, MapDifficulty.Normal, 1f)]
    public void Starter_stages_are_softened_at_normal(string mapId, int number, MapDifficulty difficulty, float expected)
    {
        Assert.Equal(expected, DifficultyWaveBalance.GetStageEnemyHpMultiplier(difficulty, new StageConfig { MapId = mapId, StageNumber = number }));
        Assert.Equal(1f, DifficultyWaveBalance.GetStageEnemyHpMultiplier(difficulty, null));
    }

    /// <summary>
    /// The count of a single entry is held between 1 and 20, so asking for 0 still yields one
    /// enemy. Entries that should vanish must therefore be filtered out before CreateWaveEnemy is
    /// called.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 5)]
    [InlineData(25, 20)]
    public void Wave_entries_clamp_their_count(int count, int expected) =>
        Assert.Equal(expected, DifficultyWaveBalance.CreateWaveEnemy("a", 1, count, 1f, 1f, 1f).Count);

    /// <summary>
    /// The services share one database and one GameState, and the state is handed back so a test
    /// can change the difficulty or abyss flag that the combat service reads. The last two
    /// dependencies are null, since the wave and stage lookups tested here run without them.
    /// </summary>
    private static (CombatService Combat, GameState State) Service(GameDatabase database)
    {
        var state = new GameState();
        var combat = new CombatService(database, state, new InventoryService(database, state), new CharacterStatService(database, state), new MercenaryProgressionService(database), null, null);
        return (combat, state);
    }

    [Fact]
    public void Wave_cache_keeps_its_list_until_stage_or_difficulty_changes()
    {
        var database = Campaign();
        var (combat, state) = Service(database);
        var stage = Stage(database, Marsh, 2);

        combat.EnsureActiveStageWaves(stage);
        var first = combat.ActiveStageWaves[0];
        Assert.Equal(6, combat.ActiveStageWaves.Count);

        combat.EnsureActiveStageWaves(stage);
        // Compares references, not contents: a rebuild would create new wave objects even for the
        // same stage and difficulty.
        Assert.Same(first, combat.ActiveStageWaves[0]);

        state.CurrentMapDifficulty = MapDifficulty.Hard;
        combat.EnsureActiveStageWaves(stage);
        Assert.Equal(11, combat.ActiveStageWaves.Count);

        combat.EnsureActiveStageWaves(Stage(database, Marsh, 10));
        Assert.Empty(combat.ActiveStageWaves);

        // Fills the list again first, so that the empty result below comes from the null stage and
        // not from the boss stage before it.
        combat.EnsureActiveStageWaves(stage);
        combat.EnsureActiveStageWaves(null);
        Assert.Empty(combat.ActiveStageWaves);
    }

    /// <summary>
    /// The stage and difficulty are the same in both calls and only the map comes back in between.
    /// The empty result of the first call must therefore not be remembered as the finished answer,
    /// or the stage would stay without waves.
    /// </summary>
    [Fact]
    public void Wave_cache_retries_a_stage_whose_map_is_unknown()
    {
        var database = Campaign();
        var (combat, _) = Service(database);
        var stage = Stage(database, Marsh, 2);
        var map = database.Maps[Marsh];
        database.Maps.Remove(Marsh);

        combat.EnsureActiveStageWaves(stage);
        Assert.Empty(combat.ActiveStageWaves);

        database.Maps[Marsh] = map;
        combat.EnsureActiveStageWaves(stage);
        Assert.Equal(6, combat.ActiveStageWaves.Count);
    }

    /// <summary>
    /// In the abyss the floor's own waves are used as they stand. This floor has no map id and its
    /// two waves hold no enemies, so the ordinary builder, which needs a map and usable enemies,
    /// could not have produced them.
    /// </summary>
    [Fact]
    public void Wave_cache_copies_the_abyss_floor_waves()
    {
        var database = Campaign();
        var (combat, state) = Service(database);
        state.AbyssActive = true;
        var floor = new StageConfig
        {
            Id = AbyssExpedition.FloorStageId(3),
            Waves = [new StageWaveConfig { WaveNumber = 1 }, new StageWaveConfig { WaveNumber = 2 }],
        };

        combat.EnsureActiveStageWaves(floor);

        Assert.Equal(floor.Waves, combat.ActiveStageWaves);
    }

    /// <summary>
    /// The id found is made of map, chapter and stage number. Stage 11 lies past the last stage of
    /// the map, and it and a null map id both give null, not an exception.
    /// </summary>
    [Fact]
    public void Find_stage_matches_map_and_number()
    {
        var database = Campaign();
        var (combat, _) = Service(database);

        Assert.Equal(Marsh + "_2_3", combat.FindStage(Marsh, 3)?.Id);
        Assert.Null(combat.FindStage(Marsh, 11));
        Assert.Null(combat.FindStage(null, 1));
    }
}
