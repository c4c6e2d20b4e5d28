using System.Collections.ObjectModel;
using Brindlemoor.Engine;

namespace Brindlemoor.Runtime.Equipment;

/// <summary>
/// The item rules everything else stands on: rarity tiers, names and colours, the level steps and
/// their multiplier, the per-tier tables, class permissions for stats and template scaling.
/// Rarities are compared and tables indexed by tier (1..10), never by enumeration value, because
/// Superior is stored as 4 but ranks below Epic (3). The stat caps live in another part of this class.
/// </summary>
public static partial class EquipmentBalance
{
    public const int TierCount = 10;

    /// <summary>Items from this tier up may carry skill-level bonuses.</summary>
    public const EquipmentRarity SkillLevelBonusMinimumRarity = EquipmentRarity.Transcendent;

    private const string AllClasses = "all";

    private static readonly EquipmentRarity[] Ordered =
    [
        EquipmentRarity.Common,
        EquipmentRarity.Uncommon,
        EquipmentRarity.Rare,
        EquipmentRarity.Superior,
        EquipmentRarity.Epic,
        EquipmentRarity.Legendary,
        EquipmentRarity.Ancient,
        EquipmentRarity.Transcendent,
        EquipmentRarity.Infinite,
        EquipmentRarity.Void,
    ];

    // By tier - 1.
    private static readonly int[] MinimumLevels = [1, 1, 5, 10, 20, 30, 40, 60, 80, 100];
    private static readonly float[] FixedMultipliers = [1.00f, 1.08f, 1.18f, 1.30f, 1.45f, 1.62f, 1.80f, 2.00f, 2.20f, 2.45f];
    private static readonly int[] Affixes = [0, 1, 2, 2, 3, 3, 4, 4, 5, 6];
    private static readonly float[] AffixRangeMultipliers = [1.00f, 1.06f, 1.13f, 1.21f, 1.31f, 1.42f, 1.54f, 1.67f, 1.81f, 1.96f];
    private static readonly int[] DecorationSocketCounts = [0, 1, 2, 2, 2, 2, 2, 2, 2, 2];
    private static readonly int[] EngravingSocketCounts = [0, 1, 1, 1, 2, 2, 2, 2, 2, 2];
    private static readonly int[] EnchantSocketCounts = [0, 0, 0, 1, 1, 1, 2, 2, 2, 2];

    // By enumeration value.
    private static readonly string[] DisplayNames = ["普通", "优秀", "精良", "史诗", "卓越", "传说", "上古", "超越", "无限", "虚无"];
    private static readonly string[] ColorHexes = ["A7A9AC", "43A047", "2F80ED", "8E44AD", "00A8C6", "F28C28", "C83E4D", "E83EAD", "F2C94C", "E8F3FF"];

    private static readonly int[] Levels = [1, 5, 10, 15, 20, 25, 30, 35, 40, 50, 60, 70, 80, 90, 100];
    private static readonly string[] Themes = ["粗制", "青凝", "蓝泡", "苔纹", "琥珀", "霜晶", "熔胶", "雷鸣", "草冠", "深潮", "星凝", "太古", "虹辉", "永恒", "创世"];

    /// <summary>Rarities in tier order, Common (tier 1) to Void (tier 10).</summary>
    public static readonly ReadOnlyCollection<EquipmentRarity> OrderedRarities = Array.AsReadOnly(Ordered);

    public static readonly ReadOnlyCollection<int> MinimumRarityLevels = Array.AsReadOnly(MinimumLevels);
    public static readonly ReadOnlyCollection<float> FixedStatMultipliers = Array.AsReadOnly(FixedMultipliers);
    public static readonly ReadOnlyCollection<int> AffixCounts = Array.AsReadOnly(Affixes);
    public static readonly ReadOnlyCollection<float> AffixMultipliers = Array.AsReadOnly(AffixRangeMultipliers);
    public static readonly ReadOnlyCollection<int> DecorationSockets = Array.AsReadOnly(DecorationSocketCounts);
    public static readonly ReadOnlyCollection<int> EngravingSockets = Array.AsReadOnly(EngravingSocketCounts);
    public static readonly ReadOnlyCollection<int> EnchantSockets = Array.AsReadOnly(EnchantSocketCounts);

    /// <summary>The fifteen item level steps (index 0..14): steps of 5 up to 40, then of 10.</summary>
    public static readonly ReadOnlyCollection<int> EquipmentLevels = Array.AsReadOnly(Levels);

    public static int GetRarityTier(EquipmentRarity rarity) => rarity switch
    {
        EquipmentRarity.Common => 1,
        EquipmentRarity.Uncommon => 2,
        EquipmentRarity.Rare => 3,
        EquipmentRarity.Superior => 4,
        EquipmentRarity.Epic => 5,
        EquipmentRarity.Legendary => 6,
        EquipmentRarity.Ancient => 7,
        EquipmentRarity.Transcendent => 8,
        EquipmentRarity.Infinite => 9,
        EquipmentRarity.Void => 10,
        _ => 1,
    };

    public static EquipmentRarity GetRarityByTier(int tier) => Ordered[Math.Clamp(tier, 1, TierCount) - 1];

    public static string GetRarityDisplayName(EquipmentRarity rarity)
    {
        var value = (int)rarity;
        return value is >= 1 and <= 9 ? DisplayNames[value] : DisplayNames[0];
    }

    /// <summary>The rarity's colour as "RRGGBB"; Common's for a value outside the enumeration.</summary>
    public static string GetRarityColorHex(EquipmentRarity rarity)
    {
        var value = (int)rarity;
        return value is >= 0 and <= 9 ? ColorHexes[value] : ColorHexes[0];
    }

    public static Color GetRarityColor(EquipmentRarity rarity) =>
        Color.TryParseHex("#" + GetRarityColorHex(rarity), out var color) ? color.WithAlpha(1f) : Color.White;

    public static int GetMinimumLevel(EquipmentRarity rarity) => MinimumLevels[TierIndex(rarity)];

    public static float GetFixedStatMultiplier(EquipmentRarity rarity) => FixedMultipliers[TierIndex(rarity)];

    public static int GetAffixCount(EquipmentRarity rarity) => Affixes[TierIndex(rarity)];

    public static float GetAffixMultiplier(EquipmentRarity rarity) => AffixRangeMultipliers[TierIndex(rarity)];

    public static int GetSocketCount(EquipmentRarity rarity, EquipmentMaterialType type) => type switch
    {
        EquipmentMaterialType.Decoration => DecorationSocketCounts[TierIndex(rarity)],
        EquipmentMaterialType.Engraving => EngravingSocketCounts[TierIndex(rarity)],
        EquipmentMaterialType.Enchant => EnchantSocketCounts[TierIndex(rarity)],
        _ => 0,
    };

    public static bool CanReceiveSkillLevelBonus(EquipmentRarity rarity) =>
        GetRarityTier(rarity) >= GetRarityTier(SkillLevelBonusMinimumRarity);

    /// <summary>True when <paramref name="rarity"/> ranks at least as high as <paramref name="minimum"/>.</summary>
    public static bool IsRarityAtLeast(EquipmentRarity rarity, EquipmentRarity minimum) =>
        GetRarityTier(rarity) >= GetRarityTier(minimum);

    /// <summary>The highest level step not above the level clamped to 1..100.</summary>
    public static int GetNearestEquipmentLevel(int sourceLevel) => Levels[GetEquipmentLevelIndex(sourceLevel)];

    public static int GetEquipmentLevelIndex(int level)
    {
        var clamped = Math.Clamp(level, 1, 100);
        var index = 0;
        for (var i = 0; i < Levels.Length; i++)
        {
            if (Levels[i] <= clamped)
            {
                index = i;
            }
        }

        return index;
    }

    /// <summary>1 + 0.04x + 0.00092x² with x = level - 1 (level clamped to 1..100), in single precision.</summary>
    public static float GetLevelMultiplier(int level)
    {
        float x = Math.Clamp(level, 1, 100) - 1;
        return x * 0.04f + 1f + x * (x * 0.00092f);
    }

    public static string GetLevelTheme(int level) => Themes[GetEquipmentLevelIndex(level)];

    /// <summary>Whether a class may carry a stat. An empty class id or "all" carries everything.</summary>
    public static bool CanClassUseStat(string? classId, string? statId)
    {
        if (string.IsNullOrEmpty(classId) || string.Equals(classId, AllClasses, StringComparison.Ordinal))
        {
            return true;
        }

        return statId switch
        {
            "area_damage_bonus" => classId is ContentIds.Mage or ContentIds.Warrior,
            "skill_effect_area_bonus" or "skill_range" or "summon_damage_bonus" or "cast_speed" or "skill_duration_bonus" =>
                classId is ContentIds.Mage or ContentIds.Priest,
            "melee_damage_bonus" or "life_steal" => classId is ContentIds.Warrior or ContentIds.Priest or ContentIds.Ranger,
            "projectile_speed" or "projectile_damage_bonus" => classId is ContentIds.Ranger or ContentIds.Mage,
            "skill_healing_bonus" => classId is ContentIds.Priest,
            _ => true,
        };
    }

    /// <summary>Whether a stat can be rolled as an affix: the socket materials of that type offer it. The slot takes no part.</summary>
    public static bool CanRollEquipmentAffixStat(EquipmentMaterialType type, string? statId, EquipmentSlot slot)
    {
        _ = slot;
        return EquipmentMaterialCatalog.ContainsStat(type, statId);
    }

    /// <summary>
    /// The amount of a template modifier on an item. Templates with explicit progression values
    /// (every loot template after the database build) keep their stored amounts.
    /// </summary>
    public static float ScaleTemplateModifier(
        EquipmentConfig? equipment,
        StatModifier? modifier,
        CharacterStatConfig? stat,
        int level,
        EquipmentRarity rarity)
    {
        if (equipment != null && equipment.UsesExplicitProgressionValues)
        {
            return modifier?.Amount ?? 0f;
        }

        return ScaleTemplateModifier(modifier, stat, level, rarity);
    }

    /// <summary>
    /// The scaling alone: percent and per-second stats grow with the square roots of the rarity and
    /// level multipliers (one decimal); flat ones with the product, never rounding a non-zero amount to 0.
    /// </summary>
    public static float ScaleTemplateModifier(StatModifier? modifier, CharacterStatConfig? stat, int level, EquipmentRarity rarity)
    {
        if (modifier == null)
        {
            return 0f;
        }

        var f = GetFixedStatMultiplier(rarity);
        var l = GetLevelMultiplier(level);
        var a = modifier.Amount;
        if (stat != null && stat.ValueType != CharacterStatValueType.Flat)
        {
            return MathF.Round(10f * MathF.Sqrt(f) * MathF.Sqrt(l) * a) / 10f;
        }

        var v = MathF.Round(f * l * a);
        if (a > 0f)
        {
            return MathF.Max(1f, v);
        }

        return a < 0f ? MathF.Min(-1f, v) : 0f;
    }

    private static int TierIndex(EquipmentRarity rarity) => GetRarityTier(rarity) - 1;
}
