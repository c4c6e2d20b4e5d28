/*
 * Turns time away into offline experience from fixed tables with one entry per stage level, filled
 * once from runs of equal values when the class is first used. CalculateBaseExperience is the
 * entry point for a payout: it looks up the stage row, applies the boss multiplier it is handed,
 * scales by hours and rounds down. The multiplier comes from a separate method, so the caller must
 * ask for it with the same stage it prices. Everything is pure arithmetic on constants, with
 * out-of-range levels clamped and the result held between 0 and int.MaxValue.
 */
namespace Brindlemoor.Runtime.Offline;

/// <summary>The offline experience of one stage level: a clear's worth of kills and clears per hour.</summary>
public readonly record struct OfflineExperienceRewardDefinition(int StageLevel, int BaseExperience, int KillCount, int ClearCount);

/// <summary>
/// Offline experience per stage level: an hour away is worth the stage's kills plus its clears
/// (the boss clear weighted by its multiplier), at 80 percent of the fighting rate.
/// </summary>
public static class OfflineExperienceBalance
{
    public const double SecondsPerHour = 3600.0;
    public const int BaseRewardMultiplierPerMille = 800;
    public const int PercentageScale = 1000;
    public const int StageLevelCount = 100;

    /// <summary>
    /// Each run is first level, last level, value: (21, 26, 359) puts 359 at indexes 20 to 25.
    /// CalculateBaseExperience divides this figure by the stage level, so it is not a per-kill
    /// amount.
    /// </summary>
    private static readonly int[] BaseExperienceByStageLevel = Expand(
        (1, 1, 1), (2, 3, 2), (4, 4, 4), (5, 5, 6), (6, 6, 11), (7, 8, 15), (9, 9, 21), (10, 10, 29),
        (11, 11, 49), (12, 12, 53), (13, 13, 58), (14, 14, 91), (15, 15, 103), (16, 16, 125), (17, 17, 126),
        (18, 18, 222), (19, 19, 259), (20, 20, 267), (21, 26, 359), (27, 27, 404), (28, 29, 936),
        (30, 35, 1163), (36, 39, 1336), (40, 42, 1777), (43, 43, 1901), (44, 49, 2118), (50, 50, 2640),
        (51, 56, 3731), (57, 59, 4021), (60, 61, 4241), (62, 63, 4652), (64, 65, 4698), (66, 74, 5633),
        (75, 84, 9054), (85, 86, 9665), (87, 88, 9710), (89, 92, 11272), (93, 93, 12809), (94, 94, 20395),
        (95, 100, 21898));

    private static readonly int[] KillCountByStageLevel = Expand(
        (1, 1, 180), (2, 2, 300), (3, 5, 423), (6, 6, 528), (7, 7, 660), (8, 8, 792), (9, 9, 828), (10, 10, 864),
        (11, 15, 939), (16, 17, 980), (18, 19, 1120), (20, 24, 1200), (25, 28, 1440), (29, 29, 1600),
        (30, 30, 1700), (31, 31, 1870), (32, 32, 1885), (33, 34, 1900), (35, 35, 2145), (36, 37, 2400),
        (38, 39, 2600), (40, 43, 2730), (44, 44, 2940), (45, 50, 3080), (51, 52, 3300), (53, 54, 3450),
        (55, 58, 3600), (59, 60, 3840), (61, 66, 4000), (67, 69, 4250), (70, 75, 4420), (76, 77, 4680),
        (78, 83, 5040), (84, 85, 5320), (86, 88, 5510), (89, 90, 5800), (91, 93, 6000), (94, 100, 6300));

    private static readonly int[] ClearCountByStageLevel = Expand((1, 1, 20), (2, 4, 15), (5, 12, 12), (13, 100, 10));

    /// <summary>Per mille, stages 1 to 9 of the first map's chapter 1 on Normal.</summary>
    private static readonly int[] FirstMapBossExperienceMultipliers = [3000, 4000, 6000, 8000, 10000, 12000, 15000, 15000, 15000];

    /// <summary>Stage levels outside 1..100 take the nearest end.</summary>
    public static OfflineExperienceRewardDefinition Get(int stageLevel)
    {
        // Level 0 becomes index 0 and level 150 becomes index 99. The returned StageLevel is index
        // + 1, so the later division uses the clamped level too.
        var index = Math.Clamp(stageLevel - 1, 0, StageLevelCount - 1);
        return new OfflineExperienceRewardDefinition(
            index + 1,
            BaseExperienceByStageLevel[index],
            KillCountByStageLevel[index],
            ClearCountByStageLevel[index]);
    }

    /// <summary>The tenth stage of a chapter weighs nothing extra; the others by difficulty and chapter.</summary>
    public static int GetBossExperienceMultiplierPerMille(MapDifficulty difficulty, int chapter, int stageNumber)
    {
        // Tested first, so it holds for any difficulty and chapter. A multiplier of 0 still leaves
        // each clear counting once, because the formula adds 1.
        if (stageNumber == 10)
        {
            return 0;
        }

        if (difficulty != MapDifficulty.Normal)
        {
            return 6000;
        }

        if (chapter > 1)
        {
            return 15000;
        }

        // Normal, chapter 1 or lower: stage 3 reads index 2, which is 6000. Numbers below 1 read
        // the first entry, and numbers above 10 read the last.
        return FirstMapBossExperienceMultipliers[Math.Clamp(stageNumber - 1, 0, FirstMapBossExperienceMultipliers.Length - 1)];
    }

    public static int CalculateBaseExperience(double durationSeconds, int stageLevel, int bossExperienceMultiplierPerMille)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, also returns
        // 0.
        if (!(durationSeconds > 0))
        {
            return 0;
        }

        var d = Get(stageLevel);
        var boss = Math.Max(0, bossExperienceMultiplierPerMille);
        // One hour on stage level 1 with a 3000 multiplier: 1 × ((3 + 1) × 20 + 180) = 260, times
        // 800 / 1000 gives 208, divided by level 1.
        var value = durationSeconds / SecondsPerHour * d.BaseExperience
            * (((boss / (double)PercentageScale) + 1) * d.ClearCount + d.KillCount)
            * BaseRewardMultiplierPerMille / PercentageScale / Math.Max(1, d.StageLevel);
        var floored = Math.Floor(value);
        // Checked before the cast, since a double beyond the int range has no dependable int
        // value. An infinite duration ends here as well.
        if (floored >= int.MaxValue)
        {
            return int.MaxValue;
        }

        return floored > 0 ? (int)floored : 0;
    }

    /// <summary>
    /// Demands runs that start at 1, leave no gap or overlap and end at 100. A bad edit to a table
    /// throws while the class initializes, so the first use fails rather than a level silently
    /// paying 0.
    /// </summary>
    private static int[] Expand(params (int First, int Last, int Value)[] runs)
    {
        var table = new int[StageLevelCount];
        var next = 1;
        foreach (var (first, last, value) in runs)
        {
            if (first != next || last < first || last > StageLevelCount)
            {
                throw new InvalidOperationException("The offline experience runs must cover stage levels 1 to 100 in order.");
            }

            for (var level = first; level <= last; level++)
            {
                table[level - 1] = value;
            }

            next = last + 1;
        }

        if (next != StageLevelCount + 1)
        {
            throw new InvalidOperationException("The offline experience runs must cover stage levels 1 to 100 in order.");
        }

        return table;
    }
}
