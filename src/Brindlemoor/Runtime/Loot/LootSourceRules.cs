namespace Brindlemoor.Runtime.Loot;

/// <summary>
/// The few difficulty and abyss rules the chest economy reads: stage levels, rarity luck, boss
/// tokens and the stand-in stage of an abyss floor. They follow the combat side's difficulty table
/// and are kept here until that side's own classes take their place.
/// </summary>
public static class LootSourceRules
{
    public const string AbyssFloorStagePrefix = "abyss_floor_";

    // Enemy level at stage 10 of chapters 1, 2 and 3, by difficulty Normal..Abyss.
    private static readonly int[][] TargetLevels =
    [
        [15, 25, 35],
        [40, 50, 60],
        [65, 72, 80],
        [85, 90, 95],
        [97, 99, 100],
    ];

    private static readonly float[] RarityLuck = [1f, 1.15f, 1.35f, 1.65f, 2f];

    public static bool IsAbyssFloorStageId(string? stageId) =>
        stageId != null && stageId.StartsWith(AbyssFloorStagePrefix, StringComparison.Ordinal);

    /// <summary>The drop and reward source of abyss-floor kills: chapter 3, stage 9, Normal rarity.</summary>
    public static StageConfig LootStage(string? stageId, string? mapId) => new()
    {
        Id = stageId ?? string.Empty,
        DisplayName = stageId ?? string.Empty,
        MapId = mapId ?? string.Empty,
        Rarity = StageRarity.Normal,
        Chapter = 3,
        StageNumber = 9,
    };

    /// <summary>Rarity luck of a difficulty; values outside the enumeration take the nearest end.</summary>
    public static float GetRarityLuckMultiplier(MapDifficulty difficulty) => RarityLuck[DifficultyIndex(difficulty)];

    public static int GetTargetLevel(MapDifficulty difficulty, int chapter)
    {
        var levels = TargetLevels[DifficultyIndex(difficulty)];
        return chapter <= 3 ? levels[Math.Clamp(chapter - 1, 0, 2)] : Math.Min(100, levels[2] + 3 * (chapter - 3));
    }

    /// <summary>Enemy level of a stage: from one above the previous target up to the chapter's target over stages 1..10.</summary>
    public static int GetStageLevel(MapDifficulty difficulty, int chapter, int stageNumber)
    {
        var target = GetTargetLevel(difficulty, chapter);
        int start;
        if (chapter >= 2)
        {
            start = GetTargetLevel(difficulty, chapter - 1) + 1;
        }
        else
        {
            var index = DifficultyIndex(difficulty);
            start = index == 0 ? 1 : GetTargetLevel((MapDifficulty)(index - 1), 3) + 1;
        }

        var t = Math.Clamp((stageNumber - 1) / 9f, 0f, 1f);
        var low = Math.Min(target, start);
        return (int)MathF.Round(low + t * (target - low), MidpointRounding.ToEven);
    }

    public static string GetBossTokenId(MapDifficulty difficulty) => GameState.GetBossTokenMaterialId(difficulty);

    /// <summary>Epic on Normal; Legendary, Ancient, Transcendent and Infinite on the harder ones.</summary>
    public static EquipmentRarity GetBossTokenQuality(MapDifficulty difficulty)
    {
        var value = (int)difficulty;
        return value is >= 1 and <= 4 ? (EquipmentRarity)(value + 4) : EquipmentRarity.Epic;
    }

    private static int DifficultyIndex(MapDifficulty difficulty) => Math.Clamp((int)difficulty, 0, 4);
}
