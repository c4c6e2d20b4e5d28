using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Loot;

/// <summary>
/// The difficulty and abyss rules the chest economy reads: stage levels, rarity luck, boss tokens
/// and the source stage of an abyss floor, taken from <see cref="MapDifficultyBalance"/> and
/// <see cref="AbyssExpedition"/>.
/// </summary>
public static class LootSourceRules
{
    public const string AbyssFloorStagePrefix = AbyssExpedition.FloorStageIdPrefix;

    public static bool IsAbyssFloorStageId(string? stageId) =>
        stageId != null && stageId.StartsWith(AbyssFloorStagePrefix, StringComparison.Ordinal);

    /// <summary>The drop and reward source of abyss-floor kills: chapter 3, stage 9, Normal rarity.</summary>
    public static StageConfig LootStage(string? stageId, string? mapId) => AbyssExpedition.LootStage(stageId, mapId);

    /// <summary>Rarity luck of a difficulty; values outside the enumeration take the nearest end.</summary>
    public static float GetRarityLuckMultiplier(MapDifficulty difficulty) => MapDifficultyBalance.GetRarityLuckMultiplier(difficulty);

    public static int GetTargetLevel(MapDifficulty difficulty, int chapter) => MapDifficultyBalance.GetTargetLevel(difficulty, chapter);

    public static int GetStageLevel(MapDifficulty difficulty, int chapter, int stageNumber) =>
        MapDifficultyBalance.GetStageLevel(difficulty, chapter, stageNumber);

    public static string GetBossTokenId(MapDifficulty difficulty) => MapDifficultyBalance.GetBossTokenId(difficulty);

    public static EquipmentRarity GetBossTokenQuality(MapDifficulty difficulty) => MapDifficultyBalance.GetBossTokenQuality(difficulty);
}
