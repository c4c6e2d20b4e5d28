/*
 * Turns a chest's type and source into table lookups. Common and Elite chests first reduce their
 * source to a reward tier, which picks a column of the material and slot tables and sets the drop
 * cool-down; Boss chests skip the tier and read tables by difficulty and chapter. Drop chances
 * come from chapter, stage number and difficulty directly, and item levels from the source level
 * alone. The only state is a set of read-only tables, so calls may come in any order. The tier
 * list and the tier tables share one column order, so a new tier needs an entry at the same
 * position in each.
 */
using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.Runtime.Loot;

/// <summary>
/// Every number of the chest economy that depends on where a chest came from: drop chance,
/// cool-down, reward tier, outcome weights, slot weights and item levels. Pure functions of chest
/// type, source stage, source level and difficulty. Abyss reads as Hell throughout; chapters clamp
/// to 1..3 and stage numbers to 1..9, and a missing stage stands for chapter 3, stage 9.
/// </summary>
public static class LanternfellChestBalance
{
    /// <summary>
    /// Share of the material weight that goes to crafting. The decoration, engraving and enchant
    /// ratios below divide the remainder, so for each chest type those three must add up to 1, as
    /// in 29/44 + 12/44 + 3/44, or the reward weights would no longer total 100.
    /// </summary>
    public const float CraftingMaterialRatio = 0.5f;
    public const float CommonDecorationRatio = 29f / 44f;
    public const float CommonEngravingRatio = 12f / 44f;
    public const float CommonEnchantRatio = 3f / 44f;
    public const float EliteDecorationRatio = 0.5f;
    public const float EliteEngravingRatio = 0.36f;
    public const float EliteEnchantRatio = 0.14f;
    public const float BossDecorationRatio = 4f / 11f;
    public const float BossEngravingRatio = 4f / 11f;
    public const float BossEnchantRatio = 3f / 11f;

    // Reward tiers in table order; the last column also serves any tier value not listed.
    private static readonly int[] Tiers = [1, 5, 10, 15, 20, 30, 40, 50, 65, 80];

    /// <summary>
    /// Material share in percent, one entry per tier in the order of Tiers; equipment gets the rest
    /// of 100. Tier 20 is the fifth tier, so it reads 11.1184 and leaves about 88.88 for equipment.
    /// </summary>
    private static readonly float[] CommonMaterialWeights = [3.0f, 7.4488f, 9.2697f, 11.0812f, 11.1184f, 16.73f, 16.584f, 16.19f, 21.2579f, 26.9462f];
    private static readonly float[] EliteMaterialWeights = [0.1f, 11.9091f, 25.9817f, 26.3062f, 26.4028f, 35.378f, 36.452f, 34.756f, 43.7933f, 53.8711f];

    // Difficulty (Normal, Hard, Extreme, Hell) by chapter 1, 2, 3.
    private static readonly float[][] BossMaterialWeights =
    [
        [17.7804f, 23.2653f, 29.266f],
        [29.1357f, 38.6697f, 28.7815f],
        [50.2696f, 32.7767f, 38.1096f],
        [36.5049f, 35.4032f, 35.4032f],
    ];

    /// <summary>
    /// One row per tier, in the order of Tiers. The values are main weapon, off weapon, each single
    /// defensive slot, and all accessories together. The third value counts four times: the first
    /// row gives 42.61 + 6.09 + 4 × 12.83, about 100. The zero at the end means no accessories from
    /// Common chests.
    /// </summary>
    private static readonly ChestEquipmentSlotWeights[] CommonSlotWeights =
    [
        new(42.610035f, 6.088216f, 12.825437f, 0f),
        new(42.629677f, 6.090984f, 12.819835f, 0f),
        new(42.653954f, 6.094425f, 12.812905f, 0f),
        new(42.552418f, 6.385844f, 12.765434f, 0f),
        new(42.553905f, 6.382483f, 12.765903f, 0f),
        new(42.555035f, 6.382266f, 12.765675f, 0f),
        new(42.553246f, 6.384591f, 12.765541f, 0f),
        new(42.55239f, 6.386114f, 12.765374f, 0f),
        new(42.55365f, 6.383422f, 12.765732f, 0f),
        new(42.5558f, 6.379708f, 12.766123f, 0f),
    ];

    /// <summary>
    /// Same layout and tier order as the Common rows, again with an accessory share of zero, which
    /// leaves Boss chests as the only source of accessories among these tables.
    /// </summary>
    private static readonly ChestEquipmentSlotWeights[] EliteSlotWeights =
    [
        new(46.41697f, 7.166064f, 11.604242f, 0f),
        new(46.514404f, 6.971188f, 11.628601f, 0f),
        new(47.1697f, 5.660602f, 11.792425f, 0f),
        new(42.562447f, 6.37251f, 12.766261f, 0f),
        new(42.555878f, 6.375278f, 12.767211f, 0f),
        new(42.55496f, 6.374812f, 12.767557f, 0f),
        new(42.558445f, 6.37923f, 12.765581f, 0f),
        new(42.560192f, 6.381213f, 12.764649f, 0f),
        new(42.556763f, 6.380461f, 12.765694f, 0f),
        new(42.55624f, 6.380604f, 12.765789f, 0f),
    ];

    // Difficulty (Normal, Hard, Extreme, Hell) by chapter 1, 2, other.
    private static readonly ChestEquipmentSlotWeights[][] BossSlotWeights =
    [
        [new(33.001945f, 3.960232f, 8.250486f, 30.03589f), new(29.912754f, 4.490085f, 8.974759f, 29.698105f), new(25.282822f, 3.790259f, 7.584807f, 40.587692f)],
        [new(25.391716f, 3.810973f, 7.618166f, 40.3246f), new(22.724506f, 3.415284f, 6.816753f, 46.593197f), new(25.683683f, 3.850162f, 7.704703f, 39.647343f)],
        [new(18.39359f, 2.761835f, 5.516501f, 56.778572f), new(22.265427f, 3.343533f, 6.680411f, 47.669395f), new(20.515028f, 3.081119f, 6.156724f, 51.77696f)],
        [new(21.072012f, 3.163553f, 6.324017f, 50.46837f), new(21.438135f, 3.230732f, 6.430891f, 49.607567f), new(21.438135f, 3.230732f, 6.430891f, 49.607567f)],
    ];

    public static MapDifficulty NormalizeDifficulty(MapDifficulty difficulty) =>
        difficulty == MapDifficulty.Abyss ? MapDifficulty.Hell : difficulty;

    /// <summary>Base chance 0..1 that a kill drops a chest of the type.</summary>
    public static float GetDropChance(TreasureChestType type, StageConfig? stage, int sourceLevel, MapDifficulty difficulty)
    {
        _ = sourceLevel;
        if (type == TreasureChestType.Boss)
        {
            // Answered before the boss-stage test below, which would otherwise return 0 for the
            // boss chest as well.
            return 1f;
        }

        // Boss stages drop only their boss chest.
        if (stage != null && (stage.StageNumber == 10 || stage.Rarity == StageRarity.Boss))
        {
            // The test reads the raw stage number, because the clamp further down turns 10 into 9
            // and a boss stage would then drop chests like stage 9.
            return 0f;
        }

        ResolveChapterAndStage(stage, out var chapter, out var stageNumber);
        var elite = type == TreasureChestType.Elite;
        // Hard, Extreme and Hell have one flat chance per chest type. Normal, and any difficulty
        // value not listed, varies by chapter and stage.
        return NormalizeDifficulty(difficulty) switch
        {
            MapDifficulty.Hard => elite ? 0.15f : 0.015f,
            MapDifficulty.Extreme => elite ? 0.1f : 0.01f,
            MapDifficulty.Hell => elite ? 0.08f : 0.008f,
            _ => GetNormalDropChance(elite, chapter, stageNumber),
        };
    }

    /// <summary>
    /// Chances for Normal difficulty. The arguments are not clamped here: a chapter other than 1 or
    /// 2 gets the chapter 3 values, and a stage number past the last listed bound falls to the
    /// final arm. An Elite chest in chapter 1 goes from 1 at stage 4 to 0.8 at stage 5 and 0.4 from
    /// stage 8.
    /// </summary>
    public static float GetNormalDropChance(bool elite, int chapter, int stageNumber)
    {
        if (chapter == 1)
        {
            return stageNumber switch
            {
                <= 3 => elite ? 1f : 0.16f,
                4 => elite ? 1f : 0.12f,
                5 => elite ? 0.8f : 0.12f,
                6 => elite ? 0.8f : 0.08f,
                7 => elite ? 0.6f : 0.08f,
                _ => elite ? 0.4f : 0.03f,
            };
        }

        if (chapter == 2)
        {
            return stageNumber switch
            {
                <= 2 => elite ? 0.4f : 0.03f,
                <= 7 => elite ? 0.3f : 0.025f,
                _ => elite ? 0.2f : 0.02f,
            };
        }

        return elite ? 0.2f : 0.02f;
    }

    /// <summary>Seconds during which no further chest of the type can drop; Boss chests have none.</summary>
    public static float GetDropCooldownSeconds(TreasureChestType type, StageConfig? stage, int sourceLevel, MapDifficulty difficulty)
    {
        if (type == TreasureChestType.Boss)
        {
            return 0f;
        }

        var tier = GetRewardTier(stage, sourceLevel, difficulty);
        if (type == TreasureChestType.Elite)
        {
            // Tiers come only from the fixed list, so the bounds separate 1, 5, 10 and everything
            // from 15 up. Normal chapter 2, stage 3 is tier 15 and waits 360 seconds, while stage
            // 2 is tier 10 and waits 240.
            return tier switch
            {
                < 2 => 120f,
                < 6 => 180f,
                <= 10 => 240f,
                _ => 360f,
            };
        }

        return tier <= 10 ? 120f : 240f;
    }

    /// <summary>Reward tier 1, 5, 10, 15, 20, 30, 40, 50, 65 or 80.</summary>
    public static int GetRewardTier(StageConfig? stage, int sourceLevel, MapDifficulty difficulty)
    {
        if (stage == null)
        {
            // Without a stage the level alone decides and difficulty has no effect; with a stage
            // it is the level that is ignored.
            return GetTierFromLevel(sourceLevel);
        }

        ResolveChapterAndStage(stage, out var chapter, out var s);
        // Stage numbers are already clamped to 1..9, so stage 10 shares the tier of stage 9. On
        // Hard, chapter 1 gives 30 up to stage 8, then 40 for stages 9 and 10.
        return NormalizeDifficulty(difficulty) switch
        {
            MapDifficulty.Hard => chapter switch
            {
                1 => s <= 8 ? 30 : 40,
                2 => 40,
                _ => s <= 4 ? 40 : 50,
            },
            MapDifficulty.Extreme => chapter switch
            {
                1 => 50,
                2 => s <= 4 ? 50 : 65,
                _ => 65,
            },
            MapDifficulty.Hell => chapter == 1 && s <= 2 ? 65 : 80,
            _ => chapter switch
            {
                1 => s <= 3 ? 1 : s <= 7 ? 5 : 10,
                2 => s <= 2 ? 10 : s <= 7 ? 15 : 20,
                _ => s <= 7 ? 20 : 30,
            },
        };
    }

    /// <summary>
    /// Rounds down to the nearest tier, so level 39 gives 30. The arms must stay in descending
    /// order, since the first match wins; levels below 5, negative ones included, give 1.
    /// </summary>
    public static int GetTierFromLevel(int sourceLevel) => sourceLevel switch
    {
        >= 80 => 80,
        >= 65 => 65,
        >= 50 => 50,
        >= 40 => 40,
        >= 30 => 30,
        >= 20 => 20,
        >= 15 => 15,
        >= 10 => 10,
        >= 5 => 5,
        _ => 1,
    };

    /// <summary>
    /// Splits 100 into equipment and four kinds of material. An Elite chest from Normal chapter 2,
    /// stage 5 is tier 15 with w = 26.3062: equipment gets 73.6938, crafting 13.1531, decoration
    /// 6.5766, engraving 4.7351 and enchant 1.8414.
    /// </summary>
    public static ChestRewardWeights GetRewardWeights(TreasureChestType type, StageConfig? stage, int sourceLevel, MapDifficulty difficulty)
    {
        float w;
        float decorationRatio;
        float engravingRatio;
        float enchantRatio;
        switch (type)
        {
            case TreasureChestType.Boss:
                // A missing stage or a chapter below 1 counts as chapter 1 here. The table lookup
                // would put such a chapter in its last column, so it is corrected first.
                var chapter = stage == null || stage.Chapter < 1 ? 1 : Math.Min(stage.Chapter, 3);
                w = GetActBossMaterialWeight(chapter, difficulty);
                (decorationRatio, engravingRatio, enchantRatio) = (BossDecorationRatio, BossEngravingRatio, BossEnchantRatio);
                break;
            case TreasureChestType.Elite:
                w = GetEliteMaterialWeight(GetRewardTier(stage, sourceLevel, difficulty));
                (decorationRatio, engravingRatio, enchantRatio) = (EliteDecorationRatio, EliteEngravingRatio, EliteEnchantRatio);
                break;
            default:
                w = GetCommonMaterialWeight(GetRewardTier(stage, sourceLevel, difficulty));
                (decorationRatio, engravingRatio, enchantRatio) = (CommonDecorationRatio, CommonEngravingRatio, CommonEnchantRatio);
                break;
        }

        var crafting = w * CraftingMaterialRatio;
        var rest = w - crafting;
        var decoration = rest * decorationRatio;
        var engraving = rest * engravingRatio;
        var enchant = rest * enchantRatio;

        // Enchant scrolls need Rare items; below that level their share goes to decorations.
        if (sourceLevel < EquipmentBalance.GetMinimumLevel(EquipmentRarity.Rare))
        {
            // Moving the share instead of dropping it keeps the total at 100. The test uses the
            // source level even when the tier came from the stage.
            decoration += enchant;
            enchant = 0f;
        }

        return new ChestRewardWeights(100f - w, crafting, decoration, engraving, enchant);
    }

    public static float GetCommonMaterialWeight(int tier) => CommonMaterialWeights[TierColumn(tier)];

    public static float GetEliteMaterialWeight(int tier) => EliteMaterialWeights[TierColumn(tier)];

    /// <summary>
    /// Chapters other than 1 and 2, including 0 and negative ones, read the third column, so
    /// callers must clamp first if they want low values to mean chapter 1.
    /// </summary>
    public static float GetActBossMaterialWeight(int chapter, MapDifficulty difficulty) =>
        BossMaterialWeights[DifficultyRow(difficulty)][chapter is 1 or 2 ? chapter - 1 : 2];

    /// <summary>
    /// As with the reward weights, a Boss chest without a stage counts as chapter 1, while the
    /// other types fall back to the tier of the source level.
    /// </summary>
    public static ChestEquipmentSlotWeights GetEquipmentSlotWeights(TreasureChestType type, StageConfig? stage, int sourceLevel, MapDifficulty difficulty) => type switch
    {
        TreasureChestType.Boss => GetActBossEquipmentSlotWeights(stage == null ? 1 : Math.Clamp(stage.Chapter, 1, 3), difficulty),
        TreasureChestType.Elite => GetEliteEquipmentSlotWeights(GetRewardTier(stage, sourceLevel, difficulty)),
        _ => GetCommonEquipmentSlotWeights(GetRewardTier(stage, sourceLevel, difficulty)),
    };

    public static ChestEquipmentSlotWeights GetCommonEquipmentSlotWeights(int tier) => CommonSlotWeights[TierColumn(tier)];

    public static ChestEquipmentSlotWeights GetEliteEquipmentSlotWeights(int tier) => EliteSlotWeights[TierColumn(tier)];

    public static ChestEquipmentSlotWeights GetActBossEquipmentSlotWeights(int chapter, MapDifficulty difficulty) =>
        BossSlotWeights[DifficultyRow(difficulty)][chapter is 1 or 2 ? chapter - 1 : 2];

    /// <summary>The item levels of a chest by the nearest equipment level of its source; stage and difficulty do not matter.</summary>
    public static ChestEquipmentLevelWeights GetEquipmentLevelWeights(TreasureChestType type, StageConfig? stage, int sourceLevel, MapDifficulty difficulty)
    {
        _ = stage;
        _ = difficulty;
        // The level is snapped first because the tables below match exact values only.
        var level = EquipmentBalance.GetNearestEquipmentLevel(sourceLevel);
        return type == TreasureChestType.Boss ? GetBossStageEquipmentLevelWeights(level) : GetStageBoxEquipmentLevelWeights(level);
    }

    /// <summary>
    /// Gives the same result as GetEquipmentLevelWeights for a Boss chest; difficulty and chapter
    /// do not change it.
    /// </summary>
    public static ChestEquipmentLevelWeights GetBossEquipmentLevelWeights(int sourceLevel, MapDifficulty difficulty, int sourceChapter)
    {
        _ = difficulty;
        _ = sourceChapter;
        return GetBossStageEquipmentLevelWeights(EquipmentBalance.GetNearestEquipmentLevel(sourceLevel));
    }

    /// <summary>
    /// Weights are relative and need not total 1 or 100. Level 15 gives item level 10 one time in
    /// three: a roll of 0.3 scales to 0.9, below the lower weight 1, while 0.4 scales to 1.2 and
    /// gives 15. A level not listed gives only itself, and no rounding is done here.
    /// </summary>
    public static ChestEquipmentLevelWeights GetStageBoxEquipmentLevelWeights(int tier) => tier switch
    {
        15 => LevelWeights(10, 1f, 15, 2f),
        20 => LevelWeights(15, 1f, 20, 2f),
        40 => LevelWeights(30, 1f, 40, 5f),
        50 => LevelWeights(40, 3f, 50, 10f),
        _ => LevelWeights(tier),
    };

    public static ChestEquipmentLevelWeights GetBossStageEquipmentLevelWeights(int tier) => tier switch
    {
        20 => LevelWeights(15, 0.2491194f, 20, 0.7508807f),
        40 => LevelWeights(30, 0.1080199f, 40, 0.8919801f),
        50 => LevelWeights(40, 0.1510575f, 50, 0.8489425f),
        _ => LevelWeights(tier),
    };

    /// <summary>
    /// An upper weight of 0 marks a single level, so every roll returns it.
    /// </summary>
    public static ChestEquipmentLevelWeights LevelWeights(int level) => new(level, 1f, level, 0f);

    /// <summary>
    /// Negative weights become 0, which keeps the total from going negative; an upper weight cut to
    /// 0 leaves only the lower level.
    /// </summary>
    public static ChestEquipmentLevelWeights LevelWeights(int lowerLevel, float lowerWeight, int upperLevel, float upperWeight) =>
        new(lowerLevel, Math.Max(0f, lowerWeight), upperLevel, Math.Max(0f, upperWeight));

    public static ChestEquipmentSlotWeights SlotWeights(float mainWeapon, float offWeapon, float defensiveSlot, float accessoryTotal) =>
        new(mainWeapon, offWeapon, defensiveSlot, accessoryTotal);

    private static void ResolveChapterAndStage(StageConfig? stage, out int chapter, out int stageNumber)
    {
        if (stage == null)
        {
            chapter = 3;
            stageNumber = 9;
            return;
        }

        chapter = Math.Clamp(stage.Chapter, 1, 3);
        stageNumber = Math.Clamp(stage.StageNumber, 1, 9);
    }

    private static int TierColumn(int tier)
    {
        var index = Array.IndexOf(Tiers, tier);
        // An unlisted tier reads the last column, that of tier 80, rather than the nearest one: a
        // raw level such as 12 must go through GetTierFromLevel first.
        return index < 0 ? Tiers.Length - 1 : index;
    }

    /// <summary>
    /// Row order must match the Boss tables: Normal, Hard, Extreme, Hell. Abyss lands on row 3
    /// through the normalizing step, and unlisted values use the Normal row.
    /// </summary>
    private static int DifficultyRow(MapDifficulty difficulty) => NormalizeDifficulty(difficulty) switch
    {
        MapDifficulty.Hard => 1,
        MapDifficulty.Extreme => 2,
        MapDifficulty.Hell => 3,
        _ => 0,
    };
}
