/*
 * Works out the ordinary waves a campaign stage sends at a given difficulty. FillEncounterWaves is
 * the core: it takes the stage's level and wave count, then cycles through the stage's own usable
 * waves, rescaled by CreateConfiguredWave, or, when there are none, pairs the map's normal enemies
 * by template row through CreatePairWave. Records come from a WaveRecordPool when one is passed
 * and are newly allocated when it is null; both routes must give the same values. The class keeps
 * no state, but the pool's scratch lists are overwritten by a fill, so two fills must not use one
 * pool at once.
 */
using System.Globalization;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Rebuilds a campaign stage's ordinary waves for the difficulty actually played: more waves, more
/// enemies per wave, enemies at the difficulty's stage level. Deterministic: the same stage and
/// difficulty always give the same waves. Abyss floors build their own waves.
/// </summary>
public static class DifficultyWaveBalance
{
    public const float FirstNormalStageEnemyHpMultiplier = 0.35f;
    public const float NormalStageTwoToThreeEnemyHpMultiplier = 0.1f;
    public const string StarterMapId = GameState.StarterMapId;
    /// <summary>
    /// The wave number is appended, so wave 3 gets difficulty_wave_3. Numbers restart at 1 for each
    /// stage, which makes these ids unique within one encounter only.
    /// </summary>
    public const string WaveIdPrefix = "difficulty_wave_";
    /// <summary>
    /// Used for generated pairs, and for an authored wave whose own interval is zero or negative.
    /// </summary>
    public const float DefaultSpawnInterval = 0.45f;

    private const int BossStageNumber = StageCatalogBuilder.BossStageNumber;
    /// <summary>
    /// Lower bound for generated pairs only; a wave made from an authored template is bounded by
    /// its number of kinds instead.
    /// </summary>
    private const int MinimumGeneratedEnemies = WaveEnemyCountBalance.MinimumEnemiesPerWave;

    /// <summary>Shared with the stage catalog so generated waves walk the same rows.</summary>
    public static IReadOnlyList<(int First, int Second)> PairTemplates => StageCatalogBuilder.PairTemplates;

    /// <summary>
    /// Five waves, one more for each stage after the first up to nine, and five more per difficulty
    /// step. An ordinary stage 3 at difficulty value 2 gives 2 + 5 + 10 = 17; the largest result is
    /// 9 + 5 + 20 = 34.
    /// </summary>
    public static int GetWaveCount(MapDifficulty difficulty, int stageNumber)
    {
        if (stageNumber == BossStageNumber)
        {
            return 0;
        }

        return Math.Min(Math.Max(stageNumber - 1, 0), 9) + 5 + (5 * ClampDifficulty(difficulty));
    }

    public static int GetEnemyCount(MapDifficulty difficulty, int stageNumber, int waveNumber)
    {
        if (stageNumber == BossStageNumber)
        {
            return 0;
        }

        // Clamped once here so that WaveEnemyCountBalance and the wave total handed to it work
        // from the same difficulty.
        var d = (MapDifficulty)ClampDifficulty(difficulty);
        return WaveEnemyCountBalance.GetEnemyCount(d, stageNumber, waveNumber, GetWaveCount(d, stageNumber));
    }

    /// <summary>The first stages of the starter map are softened at Normal so a new party can win them.</summary>
    public static float GetStageEnemyHpMultiplier(MapDifficulty difficulty, StageConfig? stage)
    {
        // Another map, another difficulty or a missing stage leaves hit points unchanged. Wave
        // building does not apply this factor: the multipliers written into waves come from the
        // template or the ramp, so a caller that wants it has to multiply it in.
        if (stage == null
            || ClampDifficulty(difficulty) != (int)MapDifficulty.Normal
            || !string.Equals(stage.MapId, StarterMapId, StringComparison.Ordinal))
        {
            return 1f;
        }

        return stage.StageNumber switch
        {
            1 => FirstNormalStageEnemyHpMultiplier,
            2 or 3 => NormalStageTwoToThreeEnemyHpMultiplier,
            _ => 1f,
        };
    }

    /// <summary>A new list; empty for a boss stage, which fights only its boss.</summary>
    public static List<StageWaveConfig> BuildEncounterWaves(GameDatabase? database, MapConfig? map, StageConfig? stage, MapDifficulty difficulty)
    {
        var waves = new List<StageWaveConfig>();
        FillEncounterWaves(database, map, stage, difficulty, waves, null);
        return waves;
    }

    /// <summary>The same waves added to <paramref name="waves"/>, made of the pool's records when one is given.</summary>
    internal static void FillEncounterWaves(
        GameDatabase? database, MapConfig? map, StageConfig? stage, MapDifficulty difficulty, List<StageWaveConfig> waves, WaveRecordPool? pool)
    {
        // Rarity is tested beside the number because GetWaveCount knows only the number. Leaving
        // here adds nothing and does not empty the list, so the caller clears it first, as
        // CombatWaveCache does.
        if (database == null || map == null || stage == null || stage.Rarity == StageRarity.Boss || stage.StageNumber == BossStageNumber)
        {
            return;
        }

        var s = stage.StageNumber;
        // One level holds for the whole stage and replaces whatever level an authored entry
        // carries.
        var level = MapDifficultyBalance.GetStageLevel(difficulty, stage.Chapter, s);
        var n = GetWaveCount(difficulty, s);

        // With a pool this scratch list can still hold the previous stage's templates, hence the
        // Clear.
        var configured = pool?.Configured ?? new List<StageWaveConfig>();
        configured.Clear();
        AddConfiguredOrdinaryWaves(database, stage, configured);
        if (configured.Count > 0)
        {
            for (var k = 1; k <= n; k++)
            {
                // Authored waves repeat in order until n is reached: with 3 of them and n = 7 the
                // order is 1, 2, 3, 1, 2, 3, 1. Repeats differ only in wave number and enemy
                // count, since the multipliers stay those of the template.
                waves.Add(CreateConfiguredWave(database, configured[(k - 1) % configured.Count], k, level, GetEnemyCount(difficulty, s, k), pool));
            }

            return;
        }

        List<string> normalIds;
        if (pool == null)
        {
            normalIds = GetEnemyIdsByRank(database, map, EnemyRank.Normal);
        }
        else
        {
            normalIds = pool.NormalIds;
            AddEnemyIdsByRank(database, map, EnemyRank.Normal, normalIds);
        }

        // Template rows pick from this list by remainder, so an empty one has nothing to offer and
        // CreatePairWave would throw.
        if (normalIds.Count == 0)
        {
            return;
        }

        var start = GetBaseTemplateStart(s);
        for (var i = 0; i < n; i++)
        {
            var k = i + 1;
            // Runs from 0 on the first wave to 1 on the last, where the multipliers reach 1.18 for
            // hit points, 1.12 for attack and 1.25 for experience. With n = 5, wave 3 has t = 0.5
            // and gets 1.09, 1.06 and 1.125.
            var t = i / (float)Math.Max(1, n - 1);
            waves.Add(CreatePairWave(
                k,
                database,
                normalIds,
                (start + i) % PairTemplates.Count,
                level,
                GetEnemyCount(difficulty, s, k),
                1f + (0.18f * t),
                1f + (0.12f * t),
                1f + (0.25f * t),
                pool));
        }
    }

    /// <summary>The stage's own waves that field at least one known normal enemy, in their order.</summary>
    public static List<StageWaveConfig> GetConfiguredOrdinaryWaves(GameDatabase? database, StageConfig? stage)
    {
        var result = new List<StageWaveConfig>();
        AddConfiguredOrdinaryWaves(database, stage, result);
        return result;
    }

    /// <summary>
    /// Adds the stage's own wave objects, not copies, so they must be treated as read-only
    /// templates. The list is not cleared here.
    /// </summary>
    private static void AddConfiguredOrdinaryWaves(GameDatabase? database, StageConfig? stage, List<StageWaveConfig> result)
    {
        if (database == null || stage?.Waves == null)
        {
            return;
        }

        foreach (var wave in stage.Waves)
        {
            if (wave?.Enemies == null)
            {
                continue;
            }

            foreach (var entry in wave.Enemies)
            {
                if (IsUsableNormalEntry(database, entry))
                {
                    result.Add(wave);
                    // One usable entry is enough, and stopping here keeps the wave from being
                    // added once per entry. Its unusable entries stay in it and are filtered out
                    // by CreateConfiguredWave.
                    break;
                }
            }
        }
    }

    /// <summary>
    /// An authored wave scaled to the target count: its kinds and their proportions kept, every
    /// kind at least one, at most 20 in all (unless it has more kinds than that).
    /// </summary>
    public static StageWaveConfig CreateConfiguredWave(GameDatabase? database, StageWaveConfig template, int waveNumber, int level, int targetEnemyCount) =>
        CreateConfiguredWave(database, template, waveNumber, level, targetEnemyCount, null);

    /// <summary>
    /// Shares the target out by weight, an entry's authored count being its weight. Each kind but
    /// the last takes its rounded part of what remains and the last takes the rest, so rounding
    /// loses no enemy. Weights 2, 1, 1 with a target of 9: 9 * 2 / 4 = 4.5 rounds to 4, then 5 * 1
    /// / 2 = 2.5 rounds to 2, and the last gets 3.
    /// </summary>
    private static StageWaveConfig CreateConfiguredWave(
        GameDatabase? database, StageWaveConfig template, int waveNumber, int level, int targetEnemyCount, WaveRecordPool? pool)
    {
        ArgumentNullException.ThrowIfNull(template);
        var kept = pool?.Kept ?? new List<StageWaveEnemyConfig>();
        kept.Clear();
        var weight = 0;
        if (database != null && template.Enemies != null)
        {
            foreach (var entry in template.Enemies)
            {
                if (IsUsableNormalEntry(database, entry))
                {
                    kept.Add(entry!);
                    weight += entry!.Count;
                }
            }
        }

        var wave = NewWave(waveNumber, template.SpawnInterval > 0f ? template.SpawnInterval : DefaultSpawnInterval, pool);

        var m = kept.Count;
        // Reached when no entry is usable or the database is null. FillEncounterWaves passes only
        // templates with at least one usable entry.
        if (m == 0)
        {
            return wave;
        }

        // A target below the number of kinds is raised to it, so no kind is dropped. With 25 kinds
        // and a target of 30, remaining starts at 20 and is down to -4 at the last kind, which the
        // clamp in CreateWaveEnemy lifts to 1.
        var remaining = targetEnemyCount < m ? m : Math.Min(targetEnemyCount, EnemyCombatBalance.MaximumEnemiesInWave);
        var weightLeft = Math.Max(weight, m);
        for (var j = 0; j < m; j++)
        {
            var entry = kept[j];
            int count;
            if (j == m - 1)
            {
                count = remaining;
            }
            else
            {
                var share = (int)MathF.Round(remaining * (float)entry.Count / Math.Max(1, weightLeft), MidpointRounding.ToEven);
                // The upper limit holds back one enemy for each kind still to come: with 10
                // remaining and two kinds after this one, at most 8 are taken.
                count = share < 1 ? 1 : Math.Min(share, Math.Max(1, remaining - (m - j - 1)));
            }

            wave.Enemies.Add(CreateWaveEnemy(entry.EnemyId, level, count, entry.HpMultiplier, entry.AttackMultiplier, entry.ExperienceMultiplier, pool));
            remaining -= count;
            weightLeft -= entry.Count;
        }

        return wave;
    }

    /// <summary>Ids of the map's enemies of that rank, in list order, repeats kept.</summary>
    public static List<string> GetEnemyIdsByRank(GameDatabase? database, MapConfig? map, EnemyRank rank) =>
        map == null ? [] : StageCatalogBuilder.GetEnemyIdsByRank(database, map, rank);

    /// <summary>
    /// The earlier stages' Normal wave total modulo 9, so consecutive waves, and the first wave of
    /// the next stage, walk the rows in order.
    /// </summary>
    public static int GetBaseTemplateStart(int stageNumber) => StageCatalogBuilder.GetBaseTemplateStart(stageNumber);

    /// <summary>A generated wave of up to two kinds, the first (melee when possible) the larger half.</summary>
    public static StageWaveConfig CreatePairWave(
        int waveNumber,
        GameDatabase? database,
        IReadOnlyList<string> normalIds,
        int templateIndex,
        int level,
        int targetEnemyCount,
        float hpMultiplier,
        float attackMultiplier,
        float experienceMultiplier) =>
        CreatePairWave(waveNumber, database, normalIds, templateIndex, level, targetEnemyCount, hpMultiplier, attackMultiplier, experienceMultiplier, null);

    /// <summary>
    /// Picks both kinds by remainder, so a map with few normal enemies can still serve any row.
    /// With a single id the two picks coincide and the wave has one kind.
    /// </summary>
    private static StageWaveConfig CreatePairWave(
        int waveNumber,
        GameDatabase? database,
        IReadOnlyList<string> normalIds,
        int templateIndex,
        int level,
        int targetEnemyCount,
        float hpMultiplier,
        float attackMultiplier,
        float experienceMultiplier,
        WaveRecordPool? pool)
    {
        ArgumentNullException.ThrowIfNull(normalIds);
        if (normalIds.Count == 0)
        {
            throw new ArgumentException("A generated wave needs at least one normal enemy.", nameof(normalIds));
        }

        var row = PairTemplates[Mod(templateIndex, PairTemplates.Count)];
        var first = normalIds[row.First % normalIds.Count];
        var second = normalIds[row.Second % normalIds.Count];
        // Both picks go in by ref and may change here, so the test for equal kinds has to come
        // after.
        WaveCompositionBalance.PlaceMeleeFirst(database, normalIds, waveNumber + templateIndex, ref first, ref second);

        var total = Math.Clamp(targetEnemyCount, MinimumGeneratedEnemies, EnemyCombatBalance.MaximumEnemiesInWave);
        if (string.Equals(first, second, StringComparison.Ordinal))
        {
            return CreateSingleEnemyWave(waveNumber, first, level, total, hpMultiplier, attackMultiplier, experienceMultiplier, pool);
        }

        // Rounds up, so an odd total favours the first kind: 7 gives 4 and 3.
        var firstCount = (total + 1) / 2;
        var wave = CreateSingleEnemyWave(waveNumber, first, level, firstCount, hpMultiplier, attackMultiplier, experienceMultiplier, pool);
        wave.Enemies.Add(CreateWaveEnemy(second, level, total - firstCount, hpMultiplier, attackMultiplier, experienceMultiplier, pool));
        return wave;
    }

    private static StageWaveConfig CreateSingleEnemyWave(
        int waveNumber, string enemyId, int level, int count, float hpMultiplier, float attackMultiplier, float experienceMultiplier, WaveRecordPool? pool)
    {
        if (pool == null)
        {
            return CreateSingleEnemyWave(waveNumber, enemyId, level, count, hpMultiplier, attackMultiplier, experienceMultiplier);
        }

        var wave = NewWave(waveNumber, DefaultSpawnInterval, pool);
        wave.Enemies.Add(CreateWaveEnemy(enemyId, level, count, hpMultiplier, attackMultiplier, experienceMultiplier, pool));
        return wave;
    }

    /// <summary>
    /// CombatWaveCache returns the pool's records before each new fill, so a pooled wave must not
    /// be kept beyond that point.
    /// </summary>
    private static StageWaveConfig NewWave(int waveNumber, float spawnInterval, WaveRecordPool? pool) =>
        pool?.Wave(waveNumber, spawnInterval) ?? new StageWaveConfig
        {
            Id = WaveIdPrefix + waveNumber.ToString(CultureInfo.InvariantCulture),
            WaveNumber = waveNumber,
            SpawnInterval = spawnInterval,
            Enemies = [],
        };

    private static StageWaveEnemyConfig CreateWaveEnemy(
        string enemyId, int level, int count, float hpMultiplier, float attackMultiplier, float experienceMultiplier, WaveRecordPool? pool)
    {
        if (pool == null)
        {
            return CreateWaveEnemy(enemyId, level, count, hpMultiplier, attackMultiplier, experienceMultiplier);
        }

        // A reused entry may carry an earlier wave's values, so Reuse is handed all six. The count
        // clamp has to match the public overload, or pooled and unpooled waves would differ.
        var entry = pool.Entry();
        entry.Reuse(enemyId, level, Math.Clamp(count, 1, EnemyCombatBalance.MaximumEnemiesInWave), hpMultiplier, attackMultiplier, experienceMultiplier);
        return entry;
    }

    /// <summary>
    /// Refills a reused list, so it clears first, even for a map without ids. Map order and repeats
    /// are kept because template rows pick by position.
    /// </summary>
    private static void AddEnemyIdsByRank(GameDatabase database, MapConfig map, EnemyRank rank, List<string> ids)
    {
        ids.Clear();
        if (map.EnemyIds == null)
        {
            return;
        }

        foreach (var id in map.EnemyIds)
        {
            if (!string.IsNullOrEmpty(id) && database.Enemies.TryGetValue(id, out var enemy) && enemy != null && enemy.Rank == rank)
            {
                ids.Add(id);
            }
        }
    }

    public static StageWaveConfig CreateSingleEnemyWave(int waveNumber, string enemyId, int level, int count, float hpMultiplier, float attackMultiplier, float experienceMultiplier) => new()
    {
        Id = WaveIdPrefix + waveNumber.ToString(CultureInfo.InvariantCulture),
        WaveNumber = waveNumber,
        SpawnInterval = DefaultSpawnInterval,
        Enemies = [CreateWaveEnemy(enemyId, level, count, hpMultiplier, attackMultiplier, experienceMultiplier)],
    };

    public static StageWaveEnemyConfig CreateWaveEnemy(string enemyId, int level, int count, float hpMultiplier, float attackMultiplier, float experienceMultiplier) => new()
    {
        EnemyId = enemyId,
        Level = level,
        Count = Math.Clamp(count, 1, EnemyCombatBalance.MaximumEnemiesInWave),
        HpMultiplier = hpMultiplier,
        AttackMultiplier = attackMultiplier,
        ExperienceMultiplier = experienceMultiplier,
    };

    /// <summary>
    /// A count of zero or less is refused because the count serves as the weight in
    /// CreateConfiguredWave.
    /// </summary>
    private static bool IsUsableNormalEntry(GameDatabase database, StageWaveEnemyConfig? entry) =>
        entry != null
        && entry.Count > 0
        && !string.IsNullOrEmpty(entry.EnemyId)
        && database.Enemies.TryGetValue(entry.EnemyId, out var enemy)
        && enemy != null
        && enemy.Rank == EnemyRank.Normal;

    /// <summary>
    /// Values outside 0 to 4 count as the nearest end, which keeps the wave count within its range.
    /// </summary>
    private static int ClampDifficulty(MapDifficulty difficulty) => Math.Clamp((int)difficulty, 0, 4);

    /// <summary>
    /// The C# remainder takes the sign of the dividend, so -1 % 9 is -1; adding count turns it into
    /// 8, a valid row index. The count must be positive.
    /// </summary>
    private static int Mod(int value, int count)
    {
        var r = value % count;
        return r < 0 ? r + count : r;
    }
}
