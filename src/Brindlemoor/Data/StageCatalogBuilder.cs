/*
 * Turns the maps of a game database into a numbered campaign and fills its ordinary stages with
 * enemy waves. Normalize is the entry: it sorts the maps, rebuilds each stage through
 * ConfigureStage and replaces the stage table. Where a stage has no waves to keep, BuildWaves
 * picks a roster from the map's enemies, takes two kinds per wave from the pair rows, asks
 * WaveCompositionBalance to put a melee kind first and WaveEnemyCountBalance for the head count.
 * No randomness is involved, so equal input gives equal stages.
 */
using System.Globalization;

namespace Brindlemoor.Data;

/// <summary>
/// Generates the campaign: orders the maps, gives each exactly ten stages (nine ordinary and the
/// boss stage 10) and builds the Normal waves of every ordinary stage without authored waves.
/// </summary>
public static class StageCatalogBuilder
{
    public const int StagesPerChapter = 10;
    public const int BossStageNumber = 10;
    public const int FinalNormalStageNumber = 9;

    /// <summary>Pairs of indices into a stage's roster, one row per wave, taken modulo its length.</summary>
    public static readonly IReadOnlyList<(int First, int Second)> PairTemplates =
    [
        (0, 1), (2, 3), (4, 5), (0, 2), (1, 4), (3, 5), (0, 3), (1, 5), (2, 4),
    ];

    /// <summary>Indices into the map's normal enemies for the focused rosters of stages 7, 8 and 9.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<int>> FocusedStagePoolIndices =
    [
        [0, 2, 4],
        [0, 3, 5],
        [3, 4, 5],
    ];

    internal static void Normalize(GameDatabase? database)
    {
        if (database == null)
        {
            return;
        }

        // Position in this order becomes the chapter number, and the id breaks ties so that equal
        // powers still sort the same way each time. The list is a copy, because the loop below
        // writes to database.Maps.
        var maps = database.Maps.Values
            .Where(m => m != null)
            .OrderBy(m => m.RecommendedPower)
            .ThenBy(m => m.Id, StringComparer.Ordinal)
            .ToList();

        // ToList must run before Clear: a lazy query would be read only later, find the table
        // empty and lose the waves that should be kept.
        var old = database.Stages.Values.Where(s => s != null).ToList();
        database.Stages.Clear();

        for (var i = 0; i < maps.Count; i++)
        {
            var source = maps[i];
            // The authored power only decides the order; the stored one is recomputed from the
            // position as 15, 25, 35 and so on, reaching the cap of 100 at the tenth map.
            var map = new MapConfig
            {
                Id = source.Id,
                DisplayName = source.DisplayName,
                RecommendedPower = Math.Min(100, 15 + (10 * i)),
                EnemyIds = source.EnemyIds,
            };
            database.Maps[map.Id] = map;
            for (var n = 1; n <= StagesPerChapter; n++)
            {
                // The old stage is looked up by map id and stage number, not by its own id, since
                // that id contains the chapter, which changes when the maps sort differently.
                var stage = ConfigureStage(database, FindExisting(old, map.Id, n), map, i + 1, n);
                database.Stages[stage.Id] = stage;
            }
        }
    }

    public static StageConfig? FindExisting(IReadOnlyList<StageConfig?>? stages, string? mapId, int stageNumber)
    {
        if (stages == null)
        {
            return null;
        }

        foreach (var stage in stages)
        {
            if (stage != null && stage.StageNumber == stageNumber && string.Equals(stage.MapId, mapId, StringComparison.Ordinal))
            {
                return stage;
            }
        }

        return null;
    }

    /// <summary>The stage of a map's chapter; the waves of an existing stage with waves are kept.</summary>
    public static StageConfig ConfigureStage(GameDatabase? database, StageConfig? existing, MapConfig map, int chapter, int stageNumber)
    {
        ArgumentNullException.ThrowIfNull(map);
        var boss = stageNumber == BossStageNumber;
        // A new record is built even when a stage exists; only the waves carry over, and a boss
        // stage drops even those.
        return new StageConfig
        {
            Id = map.Id + "_" + Number(chapter) + "_" + Number(stageNumber),
            DisplayName = map.DisplayName + " " + Number(chapter) + "-" + Number(stageNumber),
            MapId = map.Id,
            Chapter = chapter,
            StageNumber = stageNumber,
            Rarity = boss ? StageRarity.Boss : StageRarity.Normal,
            RecommendedPower = GetNormalStageLevel(chapter, stageNumber),
            Waves = boss ? []
                : existing?.Waves is { Count: > 0 } waves ? waves
                : ContentList.Wrap(BuildWaves(database, map, stageNumber)),
        };
    }

    /// <summary>The stage's level at Normal difficulty; informational, battles use the difficulty balance.</summary>
    public static int GetNormalStageLevel(int chapter, int stageNumber)
    {
        // Chapter 1 climbs from 1 to 15 and later chapters cover the ten levels ending at their
        // target: chapter 2 runs from 16 to 25. The cap makes chapters 10 and 11 both run from 91
        // to 100. Stage numbers outside 1 to 10 are held to the ends of the range.
        var target = Math.Min(100, 15 + (10 * Math.Max(0, chapter - 1)));
        var start = chapter <= 1 ? 1 : Math.Max(1, target - 9);
        var t = Math.Clamp((stageNumber - 1) / 9f, 0f, 1f);
        return (int)MathF.Round(start + (t * (target - start)), MidpointRounding.ToEven);
    }

    public static List<StageWaveConfig> BuildWaves(GameDatabase? database, MapConfig map, int stageNumber)
    {
        ArgumentNullException.ThrowIfNull(map);
        var waves = new List<StageWaveConfig>();
        if (stageNumber == BossStageNumber || map.EnemyIds == null || map.EnemyIds.Count == 0)
        {
            return waves;
        }

        var commonIds = GetEnemyIdsByRank(database, map, EnemyRank.Normal);
        // With no normal enemy known to the database, the map's first enemy of whatever rank fills
        // the waves, so the stage is not left empty.
        if (commonIds.Count == 0)
        {
            commonIds = [map.EnemyIds[0]];
        }

        var roster = GetStageCommonEnemyIds(database, commonIds, stageNumber);
        // Happens only for a stage number of 0 or less; leaving here also keeps the modulo below
        // from dividing by zero.
        if (roster.Count == 0)
        {
            return waves;
        }

        var baseTemplate = GetBaseTemplateStart(stageNumber);
        // Stage 1 has 5 waves and stage 9 has 13. GetBaseTemplateStart has this same rule folded
        // into its formula, so the two must change together.
        var waveCount = stageNumber + 4;
        for (var i = 0; i < waveCount; i++)
        {
            var waveNumber = i + 1;
            // A short roster wraps the indices: with two kinds, row (2, 3) becomes kinds 0 and 1,
            // while row (0, 2) becomes kind 0 twice and gives a wave of one kind.
            var row = PairTemplates[(baseTemplate + i) % PairTemplates.Count];
            var first = roster[row.First % roster.Count];
            var second = roster[row.Second % roster.Count];
            WaveCompositionBalance.PlaceMeleeFirst(database, roster, i + stageNumber, ref first, ref second);
            var count = WaveEnemyCountBalance.GetEnemyCount(MapDifficulty.Normal, stageNumber, waveNumber, waveCount);
            // Must follow PlaceMeleeFirst, which can turn two equal ids into different ones. An
            // odd count favours the first kind, so 5 splits into 3 and 2; for a single kind the
            // whole count goes to the first entry, because CreateMixedWave drops the second.
            var firstCount = string.Equals(first, second, StringComparison.Ordinal) ? count : (count + 1) / 2;
            // Runs from 0 at the first wave to 1 at the last, raising health by up to 18 percent,
            // attack by 12 and experience by 25.
            var t = i / (float)Math.Max(1, waveCount - 1);
            waves.Add(CreateMixedWave(waveNumber, first, firstCount, second, count - firstCount, 1f + (0.18f * t), 1f + (0.12f * t), 1f + (0.25f * t)));
        }

        return waves;
    }

    /// <summary>
    /// Keeps the map's own order, which decides the stage at which each enemy joins, and skips ids
    /// the database does not know.
    /// </summary>
    public static List<string> GetEnemyIdsByRank(GameDatabase? database, MapConfig map, EnemyRank rank)
    {
        ArgumentNullException.ThrowIfNull(map);
        var ids = new List<string>();
        if (database == null || map.EnemyIds == null)
        {
            return ids;
        }

        foreach (var id in map.EnemyIds)
        {
            if (!string.IsNullOrEmpty(id) && database.Enemies.TryGetValue(id, out var enemy) && enemy != null && enemy.Rank == rank)
            {
                ids.Add(id);
            }
        }

        return ids;
    }

    /// <summary>The enemy kinds of one stage: the map's n-th normal enemy joins on stage n.</summary>
    public static List<string> GetStageCommonEnemyIds(GameDatabase? database, IReadOnlyList<string>? commonIds, int stageNumber)
    {
        if (commonIds == null || commonIds.Count == 0)
        {
            return [];
        }

        var m = commonIds.Count;
        if (m >= stageNumber)
        {
            return commonIds.Take(Math.Max(0, stageNumber)).ToList();
        }

        // Reached only when the map has fewer normal enemies than the stage number. The focused
        // rows use indices up to 5, so at least six enemies are needed; stage 7 with six takes
        // numbers 0, 2 and 4.
        if (stageNumber is >= 7 and <= 9 && m >= 6)
        {
            var pool = new List<string>();
            foreach (var index in FocusedStagePoolIndices[stageNumber - 7])
            {
                var id = commonIds[index];
                if (!pool.Contains(id, StringComparer.Ordinal))
                {
                    pool.Add(id);
                }
            }

            // A focused pool without melee gets the map's last melee enemy at its front, growing
            // by one kind. If the map has none, the pool stays as it is.
            if (!pool.Exists(id => WaveCompositionBalance.IsMelee(database, id)))
            {
                for (var i = m - 1; i >= 0; i--)
                {
                    if (WaveCompositionBalance.IsMelee(database, commonIds[i]))
                    {
                        pool.Insert(0, commonIds[i]);
                        break;
                    }
                }
            }

            return pool;
        }

        return [.. commonIds];
    }

    /// <summary>Where a stage's waves start in the pair rows: the earlier stages' wave total modulo 9.</summary>
    public static int GetBaseTemplateStart(int stageNumber)
    {
        if (stageNumber <= 1)
        {
            return 0;
        }

        var s = stageNumber;
        // Closed form of the sum of k + 4 over the earlier stages, so each stage goes on in the
        // pair rows where the previous one stopped. Stage 3 follows 5 + 6 = 11 waves: 18 + 0 - 7 =
        // 11, which gives row 2.
        var value = ((6 * s) + ((s - 2) * (s - 3) / 2) - 7) % 9;
        // Only integer overflow at a huge stage number can make the remainder negative, which
        // would be an invalid row index.
        return value < 0 ? value + 9 : value;
    }

    public static StageWaveConfig CreateWave(int waveNumber, string enemyId, int count, float hpMultiplier, float attackMultiplier, float experienceMultiplier) => new()
    {
        Id = "wave_" + Number(waveNumber),
        WaveNumber = waveNumber,
        SpawnInterval = 0.45f,
        Enemies = [CreateEntry(enemyId, count, hpMultiplier, attackMultiplier, experienceMultiplier)],
    };

    public static StageWaveConfig CreateMixedWave(
        int waveNumber,
        string firstEnemyId,
        int firstCount,
        string? secondEnemyId,
        int secondCount,
        float hpMultiplier,
        float attackMultiplier,
        float experienceMultiplier)
    {
        var wave = CreateWave(waveNumber, firstEnemyId, firstCount, hpMultiplier, attackMultiplier, experienceMultiplier);
        // A missing or repeated second kind is left out together with its count, so the caller
        // must give the full number to the first.
        if (!string.IsNullOrEmpty(secondEnemyId) && !string.Equals(secondEnemyId, firstEnemyId, StringComparison.Ordinal))
        {
            wave.Enemies.Add(CreateEntry(secondEnemyId, secondCount, hpMultiplier, attackMultiplier, experienceMultiplier));
        }

        return wave;
    }

    /// <summary>
    /// Count is raised to at least 1, so an entry that is created holds an enemy even when 0 is
    /// asked for.
    /// </summary>
    private static StageWaveEnemyConfig CreateEntry(string enemyId, int count, float hpMultiplier, float attackMultiplier, float experienceMultiplier) => new()
    {
        EnemyId = enemyId,
        Level = 1,
        Count = Math.Max(1, count),
        HpMultiplier = hpMultiplier,
        AttackMultiplier = attackMultiplier,
        ExperienceMultiplier = experienceMultiplier,
    };

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>How many enemies one wave holds.</summary>
public static class WaveEnemyCountBalance
{
    public const int MinimumEnemiesPerWave = 4;
    public const int MaximumEnemiesPerWave = 20;
    public const int EnemiesPerDifficulty = 3;
    public const int MaximumStageBonus = 2;
    public const int MaximumWaveProgressBonus = 2;

    public static int GetEnemyCount(MapDifficulty difficulty, int stageNumber, int waveNumber, int totalWaveCount)
    {
        // Gives 0 for stages 1 to 4, 1 for stages 5 to 8 and 2 from stage 9 on.
        var stageBonus = (int)MathF.Floor((Math.Min(Math.Max(stageNumber, 1), 9) - 1) * MaximumStageBonus * 0.125f);
        var waveBonus = 0;
        if (totalWaveCount > 1)
        {
            var wave = Math.Clamp(waveNumber <= 0 ? 1 : waveNumber, 1, totalWaveCount);
            // Integer division makes the bonus rise in steps: over five waves it is 0, 0, 1, 1, 2.
            waveBonus = (wave - 1) * MaximumWaveProgressBonus / (totalWaveCount - 1);
        }

        // The largest possible sum, 4 + 12 + 2 + 2, is exactly the maximum of 20, so the clamp
        // below takes effect only if these constants change.
        var count = MinimumEnemiesPerWave + (EnemiesPerDifficulty * Math.Clamp((int)difficulty, 0, 4)) + stageBonus + waveBonus;
        return Math.Clamp(count, MinimumEnemiesPerWave, MaximumEnemiesPerWave);
    }
}

/// <summary>Keeps a melee enemy at the front of a wave whenever the roster has one.</summary>
public static class WaveCompositionBalance
{
    /// <summary>
    /// A missing database, an empty id or an unknown enemy counts as not melee, so callers need no
    /// checks of their own.
    /// </summary>
    public static bool IsMelee(GameDatabase? database, string? enemyId) =>
        database != null
        && !string.IsNullOrEmpty(enemyId)
        && database.Enemies.TryGetValue(enemyId, out var enemy)
        && enemy != null
        && enemy.AttackPattern == AttackPattern.Melee;

    /// <summary>The first melee id scanning from the rotation's index and wrapping; empty when none.</summary>
    public static string FindMeleeEnemyId(GameDatabase? database, IReadOnlyList<string>? rosterIds, int rotation)
    {
        if (rosterIds == null || rosterIds.Count == 0)
        {
            return string.Empty;
        }

        // Widening to long lets int.MinValue through, whose absolute value does not fit an int and
        // would throw. Rotation 7 with three ids starts at index 1.
        var start = (int)((uint)Math.Abs((long)rotation) % (uint)rosterIds.Count);
        for (var k = 0; k < rosterIds.Count; k++)
        {
            var id = rosterIds[(start + k) % rosterIds.Count];
            if (IsMelee(database, id))
            {
                return id;
            }
        }

        return string.Empty;
    }

    /// <summary>Makes the first kind melee; false when the roster has no melee enemy.</summary>
    public static bool PlaceMeleeFirst(GameDatabase? database, IReadOnlyList<string>? rosterIds, int rotation, ref string firstEnemyId, ref string secondEnemyId)
    {
        if (IsMelee(database, firstEnemyId))
        {
            return true;
        }

        // Swapping keeps both kinds in the wave, so it is tried before a replacement from the
        // roster.
        if (IsMelee(database, secondEnemyId))
        {
            (firstEnemyId, secondEnemyId) = (secondEnemyId, firstEnemyId);
            return true;
        }

        var melee = FindMeleeEnemyId(database, rosterIds, rotation);
        if (melee.Length == 0)
        {
            return false;
        }

        // The former first kind leaves the wave; the second stays.
        firstEnemyId = melee;
        return true;
    }

    public static bool WaveContainsMelee(GameDatabase? database, StageWaveConfig? wave)
    {
        if (wave?.Enemies == null)
        {
            return false;
        }

        foreach (var entry in wave.Enemies)
        {
            // An entry with a count of 0 puts no enemy in the wave, so its kind is ignored.
            if (entry != null && entry.Count > 0 && IsMelee(database, entry.EnemyId))
            {
                return true;
            }
        }

        return false;
    }
}
