/*
 * Answers questions about socket materials from two fixed tables that are filled once when the
 * type initializes and only read afterwards: the material definitions, and a separate list of
 * effects for enchants. A drop takes two steps: RollDropQuality draws a quality, and
 * GetRandomDefinition then draws a definition which that quality allows. When a material is used,
 * the item's slot gives a target category, the category selects one effect of the definition, and
 * TryGetEffectRange and RollEffectAmount turn that effect and the quality into numbers. Randomness
 * comes in only through the IRandomSource the caller passes.
 */
using System.Diagnostics.CodeAnalysis;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Equipment;

/// <summary>
/// Every socket material of the game and the enchant effects, built in code: drop qualities,
/// definitions, value ranges and rolls, display names, slot categories and the ids that older
/// saved socket modifiers map to.
/// </summary>
public static class EquipmentMaterialCatalog
{
    /// <summary>
    /// Shared by the scroll's entry in the definitions and by GetLegacyConfigId, so old enchant
    /// modifiers resolve to that same entry.
    /// </summary>
    public const string EnchantScrollConfigId = "enchant_scroll";

    /// <summary>
    /// Starts with the separator itself, because GetDisplayName appends it straight to the quality
    /// name.
    /// </summary>
    public const string UnknownMaterialName = "·未知强化材料";

    /// <summary>
    /// These ids are the keys of the lookup by id, compared by exact case. Socketed items record
    /// the id of their material, so changing a value here leaves already stored ids without a
    /// definition.
    /// </summary>
    public static class Ids
    {
        public const string ForceCrystal = "dec_force_crystal";
        public const string LifeCrystal = "dec_life_crystal";
        public const string WallCrystal = "dec_wall_crystal";
        public const string RecoveryCrystal = "dec_recovery_crystal";
        public const string WindCrystal = "dec_wind_crystal";
        public const string BufferCrystal = "dec_buffer_crystal";
        public const string SteelEdge = "engr_steel_edge";
        public const string BlazingFlame = "engr_blazing_flame";
        public const string Frost = "engr_frost";
        public const string Thunder = "engr_thunder";
        public const string CloudPiercer = "engr_cloud_piercer";
        public const string Burst = "engr_burst";
        public const string Extension = "engr_extension";
        public const string Chant = "engr_chant";
        public const string Grace = "engr_grace";
        public const string SwiftArrow = "engr_swift_arrow";
        public const string WideArea = "engr_wide_area";
        public const string Enduring = "engr_enduring";
        public const string SpiritBond = "engr_spirit_bond";
        public const string Fighter = "engr_fighter";
    }

    // By quality tier - 1.
    private static readonly float[] QualityMultipliers = [1.00f, 1.15f, 1.32f, 1.52f, 1.75f, 2.00f, 2.28f, 2.60f, 2.95f, 3.35f];
    /// <summary>
    /// Indexed by quality tier - 1, like the multipliers above. These are relative weights and not
    /// percentages: each draw divides by the sum over the qualities that can drop, so they need not
    /// add up to 100.
    /// </summary>
    private static readonly double[] QualityDropWeights = [72, 20, 6, 1.6, 0.32, 0.06, 0.012, 0.0025, 0.0004, 0.00005];

    /// <summary>
    /// The three effects of a row are for weapon, armor and accessory, in that order, with ranges
    /// at tier 1. The rarity is the lowest quality the material appears at, so the lowest one in
    /// each type decides where its drops begin: Common for decorations, Uncommon for engravings,
    /// Rare for the scroll. The scroll has no effects of its own; enchants take theirs from
    /// EnchantEffects.
    /// </summary>
    private static readonly EquipmentMaterialDefinition[] Definitions =
    [
        Decoration(Ids.ForceCrystal, "力晶", EquipmentRarity.Common, E("attack_damage", 1.5f, 2.2f, 1), E("damage_absorption", 0.6f, 0.9f, 1), E("critical_damage", 4f, 6f, 1)),
        Decoration(Ids.LifeCrystal, "生晶", EquipmentRarity.Common, E("hp_regen_per_second", 0.35f, 0.55f, 2), E("max_hp", 18f, 24f, 0), E("skill_healing_bonus", 2f, 3f, 1)),
        Decoration(Ids.WallCrystal, "壁晶", EquipmentRarity.Uncommon, E("block_chance", 0.7f, 1f, 1), E("defense", 0.9f, 1.3f, 1), E("elemental_block_chance", 0.5f, 0.8f, 1)),
        Decoration(Ids.RecoveryCrystal, "复苏晶", EquipmentRarity.Rare, E("skill_healing_bonus", 2.2f, 3.2f, 1), E("hp_regen_per_second", 0.4f, 0.6f, 1), E("max_hp", 14f, 20f, 0)),
        Decoration(Ids.WindCrystal, "旅风晶", EquipmentRarity.Rare, E("attack_speed", 1.4f, 2f, 1), E("movement_speed", 1.2f, 1.7f, 1), E("dodge_chance", 0.55f, 0.8f, 2)),
        Decoration(Ids.BufferCrystal, "缓晶", EquipmentRarity.Legendary, E("damage_absorption", 0.7f, 1f, 1), E("damage_reduction", 0.7f, 1f, 1), E("block_chance", 0.8f, 1.1f, 1)),
        Engraving(Ids.SteelEdge, "钢锋刻片", EquipmentRarity.Uncommon, E("physical_damage_bonus", 2.2f, 3.2f, 1), E("defense", 0.8f, 1.2f, 1), E("attack_damage", 1.2f, 1.8f, 1)),
        Engraving(Ids.BlazingFlame, "炽焰刻片", EquipmentRarity.Uncommon, E("fire_damage_bonus", 2.5f, 3.5f, 1), E("fire_resistance", 1.8f, 2.6f, 1), E("attack_damage", 1.2f, 1.8f, 1)),
        Engraving(Ids.Frost, "霜凝刻片", EquipmentRarity.Uncommon, E("ice_damage_bonus", 2.5f, 3.5f, 1), E("ice_resistance", 1.8f, 2.6f, 1), E("cooldown_reduction", 0.7f, 1f, 1)),
        Engraving(Ids.Thunder, "雷鸣刻片", EquipmentRarity.Uncommon, E("lightning_damage_bonus", 2.5f, 3.5f, 1), E("lightning_resistance", 1.8f, 2.6f, 1), E("attack_speed", 1.2f, 1.8f, 1)),
        Engraving(Ids.CloudPiercer, "穿云刻片", EquipmentRarity.Rare, E("projectile_damage_bonus", 2.2f, 3.2f, 1), E("dodge_chance", 0.5f, 0.75f, 2), E("projectile_speed", 2f, 3f, 1)),
        Engraving(Ids.Burst, "爆裂刻片", EquipmentRarity.Rare, E("area_damage_bonus", 2.2f, 3.2f, 1), E("damage_absorption", 0.6f, 0.9f, 1), E("critical_damage", 4f, 6f, 1)),
        Engraving(Ids.Extension, "延展刻片", EquipmentRarity.Rare, E("skill_range", 1.4f, 2f, 1), E("elemental_block_chance", 0.45f, 0.7f, 2), E("skill_effect_area_bonus", 1.4f, 2f, 1)),
        Engraving(Ids.Chant, "咏唱刻片", EquipmentRarity.Rare, E("cast_speed", 1.4f, 2f, 1), E("cooldown_reduction", 0.7f, 1f, 1), E("skill_duration_bonus", 1.4f, 2f, 1)),
        Engraving(Ids.Grace, "恩赐刻片", EquipmentRarity.Rare, E("skill_healing_bonus", 2.2f, 3.2f, 1), E("max_hp", 14f, 20f, 0), E("hp_regen_per_second", 0.3f, 0.5f, 1)),
        Engraving(Ids.SwiftArrow, "疾矢刻片", EquipmentRarity.Superior, E("projectile_speed", 2.5f, 3.5f, 1), E("movement_speed", 1f, 1.5f, 1), E("projectile_damage_bonus", 2f, 3f, 1)),
        Engraving(Ids.WideArea, "广域刻片", EquipmentRarity.Superior, E("skill_effect_area_bonus", 1.6f, 2.2f, 1), E("defense", 0.8f, 1.2f, 1), E("area_damage_bonus", 2.2f, 3.2f, 1)),
        Engraving(Ids.Enduring, "恒久刻片", EquipmentRarity.Superior, E("skill_duration_bonus", 1.6f, 2.2f, 1), E("elemental_dodge_chance", 0.35f, 0.55f, 2), E("cooldown_reduction", 0.8f, 1.1f, 1)),
        Engraving(Ids.SpiritBond, "契灵刻片", EquipmentRarity.Epic, E("summon_damage_bonus", 2.5f, 3.5f, 1), E("elemental_block_chance", 0.55f, 0.85f, 2), E("skill_range", 1.6f, 2.2f, 1)),
        Engraving(Ids.Fighter, "斗士刻片", EquipmentRarity.Legendary, E("melee_damage_bonus", 2.8f, 4f, 1), E("damage_reduction", 0.7f, 1f, 1), E("life_steal", 0.2f, 0.35f, 2)),
        new(EnchantScrollConfigId, "附魔卷轴", EquipmentMaterialType.Enchant, EquipmentRarity.Rare, null, null, null),
    ];

    /// <summary>
    /// Unlike the materials above, these effects are not tied to a target category, and each has
    /// its own minimum quality. The two discrete entries take their values from GetDiscreteRange
    /// and RollDiscreteAmount, which have tier limits of their own; their base numbers here do not
    /// enter the result.
    /// </summary>
    private static readonly EquipmentMaterialEffectDefinition[] EnchantEffects =
    [
        E("attack_speed", 1.5f, 2.2f, 1, EquipmentRarity.Rare),
        E("critical_chance", 0.8f, 1.2f, 1, EquipmentRarity.Rare),
        E("critical_damage", 4f, 6f, 1, EquipmentRarity.Rare),
        E("fire_resistance", 1.5f, 2.2f, 1, EquipmentRarity.Rare),
        E("ice_resistance", 1.5f, 2.2f, 1, EquipmentRarity.Rare),
        E("lightning_resistance", 1.5f, 2.2f, 1, EquipmentRarity.Rare),
        E("experience_gain_bonus", 4f, 6f, 1, EquipmentRarity.Rare),
        E("cooldown_reduction", 1f, 1.5f, 1, EquipmentRarity.Superior),
        E("dodge_chance", 0.55f, 0.8f, 2, EquipmentRarity.Superior),
        E("block_chance", 0.8f, 1.1f, 1, EquipmentRarity.Superior),
        E("damage_reduction", 0.7f, 1f, 1, EquipmentRarity.Legendary),
        E("life_steal", 0.2f, 0.35f, 2, EquipmentRarity.Legendary),
        E("elemental_dodge_chance", 0.35f, 0.55f, 2, EquipmentRarity.Ancient),
        E("elemental_block_chance", 0.55f, 0.85f, 2, EquipmentRarity.Ancient),
        E("skill_level_bonus", 1f, 1f, 0, EquipmentRarity.Transcendent, isDiscrete: true),
        E("combo_count", 1f, 2f, 0, EquipmentRarity.Infinite, isDiscrete: true),
    ];

    /// <summary>
    /// Has to stay below Definitions: static fields are initialized in textual order, and above it
    /// the array would still be null. A duplicate id makes ToDictionary throw, which fails the
    /// initialization of the whole type.
    /// </summary>
    private static readonly Dictionary<string, EquipmentMaterialDefinition> ById =
        Definitions.ToDictionary(d => d.ConfigId, StringComparer.Ordinal);

    /// <summary>
    /// Together with GetDefinitionAt this lets callers walk the table by index, 0 to count - 1,
    /// without getting hold of the array.
    /// </summary>
    public static int DefinitionCount => Definitions.Length;

    public static int EnchantEffectCount => EnchantEffects.Length;

    /// <summary>
    /// An index outside the table gives null instead of an exception. The enchant scroll counts as
    /// a definition and is the last entry.
    /// </summary>
    public static EquipmentMaterialDefinition? GetDefinitionAt(int index) =>
        index >= 0 && index < Definitions.Length ? Definitions[index] : null;

    public static EquipmentMaterialEffectDefinition? GetEnchantEffectAt(int index) =>
        index >= 0 && index < EnchantEffects.Length ? EnchantEffects[index] : null;

    /// <summary>
    /// A null or empty id is answered before the dictionary is asked, since a dictionary lookup
    /// throws on a null key. On false the definition is null.
    /// </summary>
    public static bool TryGetDefinition(string? configId, [NotNullWhen(true)] out EquipmentMaterialDefinition? definition)
    {
        definition = null;
        return !string.IsNullOrEmpty(configId) && ById.TryGetValue(configId, out definition);
    }

    /// <summary>Whether a material of the type can give the stat (any target category for decorations and engravings).</summary>
    public static bool ContainsStat(EquipmentMaterialType type, string? statId)
    {
        if (string.IsNullOrEmpty(statId))
        {
            return false;
        }

        // The scroll's definition has no effects, so the general search below would find nothing
        // for enchants; their stats are in the separate list. Quality plays no part in this
        // answer: a stat counts even if only the highest tiers can give it.
        if (type == EquipmentMaterialType.Enchant)
        {
            return EnchantEffects.Any(e => HasStat(e, statId));
        }

        return Definitions.Any(d => d.Type == type
            && (HasStat(d.WeaponEffect, statId) || HasStat(d.ArmorEffect, statId) || HasStat(d.AccessoryEffect, statId)));
    }

    /// <summary>
    /// A missing effect has no stat, so the null effects of the enchant scroll can be passed in
    /// directly.
    /// </summary>
    public static bool HasStat(EquipmentMaterialEffectDefinition? effect, string? statId) =>
        effect != null && string.Equals(effect.StatId, statId, StringComparison.Ordinal);

    /// <summary>
    /// Selects which of a definition's three effects applies to an item. A slot not listed here
    /// becomes Universal, for which GetEffect returns null, so decorations and engravings have no
    /// range there.
    /// </summary>
    public static EquipmentMaterialTargetCategory GetTargetCategory(EquipmentSlot slot) => slot switch
    {
        EquipmentSlot.MainWeapon or EquipmentSlot.OffWeapon => EquipmentMaterialTargetCategory.Weapon,
        EquipmentSlot.Armor or EquipmentSlot.Helmet or EquipmentSlot.Gloves or EquipmentSlot.Boots => EquipmentMaterialTargetCategory.Armor,
        EquipmentSlot.Necklace or EquipmentSlot.Ring or EquipmentSlot.Earrings or EquipmentSlot.Bracer => EquipmentMaterialTargetCategory.Accessory,
        _ => EquipmentMaterialTargetCategory.Universal,
    };

    public static string GetTargetCategoryDisplayName(EquipmentMaterialTargetCategory category) => category switch
    {
        EquipmentMaterialTargetCategory.Weapon => "武器",
        EquipmentMaterialTargetCategory.Armor => "防具",
        EquipmentMaterialTargetCategory.Accessory => "首饰",
        _ => "全部位",
    };

    public static bool IsQualityAtLeast(EquipmentRarity quality, EquipmentRarity minimum) =>
        EquipmentBalance.IsRarityAtLeast(quality, minimum);

    /// <summary>
    /// True as soon as one definition of the type allows the quality. Engravings, for example,
    /// begin at Uncommon, so Common is not legal for them while it is for decorations.
    /// </summary>
    public static bool HasLegalDefinition(EquipmentMaterialType type, EquipmentRarity quality) =>
        Definitions.Any(d => d.Type == type && IsQualityAtLeast(quality, d.MinQuality));

    /// <summary>
    /// Two conditions: some definition of the type must allow the quality, and the source level
    /// must reach that quality's minimum level. Levels outside 1 to 100 count as the nearest end,
    /// so level 0 is judged as 1 and level 150 as 100.
    /// </summary>
    public static bool CanDropQuality(EquipmentMaterialType type, EquipmentRarity quality, int sourceLevel) =>
        HasLegalDefinition(type, quality) && Math.Clamp(sourceLevel, 1, 100) >= EquipmentBalance.GetMinimumLevel(quality);

    /// <summary>
    /// The weight of the quality at tier index 0..9: the base weight, raised for higher tiers by the
    /// source level, the difficulty's rarity luck and the chest kind.
    /// </summary>
    public static double GetAdjustedQualityDropWeight(int rarityIndex, int sourceLevel, MapDifficulty difficulty, TreasureChestType chestType)
    {
        // An index without a base weight weighs nothing, so it adds nothing to a sum and cannot be
        // drawn ahead of others.
        if (rarityIndex < 0 || rarityIndex >= QualityDropWeights.Length)
        {
            return 0d;
        }

        // The index scales every bonus below. At index 0 all three factors are exactly 1, so the
        // lowest quality keeps its base weight and loses share only because the others grow.
        double i = rarityIndex;
        var level = Math.Clamp(sourceLevel, 1, 100);
        var chest = chestType switch
        {
            TreasureChestType.Elite => 1.2d,
            TreasureChestType.Boss => 1.45d,
            _ => 1d,
        };
        // Example for index 2 at level 51 in an elite chest, with a rarity luck of 1: the level
        // factor is 1 + 50 x 0.003 x 2 = 1.3, luck gives 1, and the chest gives 1.2 to the power
        // 0.7, about 1.136. The base weight 6 becomes about 8.86.
        return QualityDropWeights[rarityIndex]
            * (1d + (level - 1) * 0.003d * i)
            * Math.Pow(RarityLuck(difficulty), 0.5d * i)
            * Math.Pow(chest, 0.35d * i);
    }

    /// <summary>Draws a quality among those that can drop for the type at the source level, by their weights.</summary>
    public static EquipmentRarity RollDropQuality(
        EquipmentMaterialType type,
        TreasureChestType chestType,
        int sourceLevel,
        MapDifficulty difficulty,
        IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var sum = SumDropWeights(type, chestType, sourceLevel, difficulty);
        // Nothing can drop for the type at this level. Common is returned even if the type has no
        // Common definition; for engravings and enchants GetRandomDefinition then finds no
        // candidate and returns null.
        if (sum <= 0d)
        {
            return EquipmentRarity.Common;
        }

        // The draw becomes a point on a line as long as the sum, and the loop walks along it,
        // taking off one weight at a time. With only the weights 72, 20 and 6 in play and a draw
        // of 0.8, the point is 78.4; after 72 it is 6.4, after 20 it is below zero, so the second
        // quality is chosen.
        var r = sum * Math.Clamp(random.Value, 0f, 1f);
        var last = EquipmentRarity.Common;
        for (var i = 0; i < EquipmentBalance.TierCount; i++)
        {
            var quality = EquipmentBalance.GetRarityByTier(i + 1);
            // The same test and weights as in SumDropWeights. If the two differed, the weights
            // walked here would no longer add up to the sum, and the chances from
            // GetDropQualityChance would not match the draws.
            if (!CanDropQuality(type, quality, sourceLevel))
            {
                continue;
            }

            last = quality;
            r -= GetAdjustedQualityDropWeight(i, sourceLevel, difficulty, chestType);
            if (r <= 0d)
            {
                return quality;
            }
        }

        // Only rounding with a draw at or next to 1 gets here: that draw belongs to the top quality.
        return last;
    }

    /// <summary>
    /// Uses the highest source level the weights distinguish and a chest kind that adds no bonus.
    /// </summary>
    public static EquipmentRarity RollDropQuality(EquipmentMaterialType type, IRandomSource random) =>
        RollDropQuality(type, TreasureChestType.Common, 100, MapDifficulty.Normal, random);

    /// <summary>The chance of the quality in <see cref="RollDropQuality(EquipmentMaterialType, TreasureChestType, int, MapDifficulty, IRandomSource)"/>.</summary>
    public static double GetDropQualityChance(
        EquipmentMaterialType type,
        EquipmentRarity quality,
        TreasureChestType chestType,
        int sourceLevel,
        MapDifficulty difficulty)
    {
        // A quality excluded from the draw has no share, although its weight alone would be above
        // zero.
        if (!CanDropQuality(type, quality, sourceLevel))
        {
            return 0d;
        }

        var sum = SumDropWeights(type, chestType, sourceLevel, difficulty);
        if (sum <= 0d)
        {
            return 0d;
        }

        // The divisor covers only qualities that can drop, so the chances of those add up to 1.
        // Tiers count from 1 and weight indexes from 0, hence the - 1.
        return GetAdjustedQualityDropWeight(EquipmentBalance.GetRarityTier(quality) - 1, sourceLevel, difficulty, chestType) / sum;
    }

    /// <summary>A uniformly drawn definition of the type that the quality allows; none when there is none.</summary>
    public static EquipmentMaterialDefinition? GetRandomDefinition(EquipmentMaterialType type, EquipmentRarity quality, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // Every definition at or below the quality is a candidate with the same chance, so a high
        // quality also yields materials whose minimum is low.
        return Pick(Definitions.Where(d => d.Type == type && IsQualityAtLeast(quality, d.MinQuality)).ToList(), random);
    }

    /// <summary>
    /// Ignores quality: the result may have a minimum quality above that of the material it is used
    /// for, and TryGetMaterialRange refuses such a pair.
    /// </summary>
    public static EquipmentMaterialDefinition? GetRandomDefinition(EquipmentMaterialType type, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return Pick(Definitions.Where(d => d.Type == type).ToList(), random);
    }

    /// <summary>
    /// Expects a quality whose tier is 1 to 10; any other tier is outside the array and throws.
    /// </summary>
    public static float GetQualityMultiplier(EquipmentRarity quality) => QualityMultipliers[EquipmentBalance.GetRarityTier(quality) - 1];

    /// <summary>The value range of an effect at a quality; false without an effect, below its minimum quality or with no positive maximum.</summary>
    public static bool TryGetEffectRange(
        EquipmentMaterialEffectDefinition? effect,
        EquipmentRarity quality,
        out string statId,
        out float minimum,
        out float maximum)
    {
        statId = string.Empty;
        minimum = 0f;
        maximum = 0f;
        if (effect == null || !IsQualityAtLeast(quality, effect.MinQuality))
        {
            return false;
        }

        // Set before the value is known, so a discrete effect whose range is 0 returns false with
        // its stat id filled in. Callers should go by the result, not by the id.
        statId = effect.StatId;
        if (effect.IsDiscrete)
        {
            // Discrete effects skip the multiplier, which would turn whole levels or counts into
            // fractions.
            GetDiscreteRange(effect.StatId, quality, out minimum, out maximum);
            return maximum > 0f;
        }

        var m = GetQualityMultiplier(quality);
        // Both ends are rounded to the effect's decimals here, so the range shown is the range
        // rolled. A base range of 1.5 to 2.2 at tier 3 is multiplied by 1.32 to 1.98 and 2.904,
        // and becomes 2.0 to 2.9 with one decimal.
        minimum = Round(m * effect.BaseMin, effect.Decimals);
        maximum = Round(m * effect.BaseMax, effect.Decimals);
        return maximum > 0f;
    }

    /// <summary>The range a decoration or engraving gives on a target category at the material's quality.</summary>
    public static bool TryGetMaterialRange(
        EquipmentMaterialInstanceState? material,
        EquipmentMaterialTargetCategory category,
        out string statId,
        out float minimum,
        out float maximum)
    {
        statId = string.Empty;
        minimum = 0f;
        maximum = 0f;
        // Enchants are refused because their effect is not tied to their definition. The type is
        // compared as well because the state carries its own type beside the id, and the two must
        // agree before the definition's effects are used.
        if (material == null
            || material.Type == EquipmentMaterialType.Enchant
            || !TryGetDefinition(material.ConfigId, out var definition)
            || definition.Type != material.Type
            || !IsQualityAtLeast(material.Quality, definition.MinQuality))
        {
            return false;
        }

        // Universal gives a null effect, which ends in false like the refusals above.
        return TryGetEffectRange(definition.GetEffect(category), material.Quality, out statId, out minimum, out maximum);
    }

    public static float RollEffectAmount(EquipmentMaterialEffectDefinition? effect, EquipmentRarity quality, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (effect == null)
        {
            return 0f;
        }

        // Goes around the minimum quality check of TryGetEffectRange; the tier limits in
        // RollDiscreteAmount give 0 for qualities that are too low.
        if (effect.IsDiscrete)
        {
            return RollDiscreteAmount(effect.StatId, quality, random);
        }

        // No draw is taken from the random source when the effect does not exist at this quality,
        // and the amount is 0.
        if (!TryGetEffectRange(effect, quality, out _, out var minimum, out var maximum))
        {
            return 0f;
        }

        // Clamping keeps the amount inside the range even if the source returns a value outside 0
        // to 1. For the range 2.0 to 2.9 a draw of 0.25 gives 2.225, rounded to 2.2.
        var u = Math.Clamp(random.Value, 0f, 1f);
        return Round(minimum + (maximum - minimum) * u, effect.Decimals);
    }

    /// <summary>
    /// Skill levels come whole from Transcendent up; combo counts from Infinite, with a chance of 2 at Void.
    /// </summary>
    public static void GetDiscreteRange(string? statId, EquipmentRarity quality, out float minimum, out float maximum)
    {
        // RollDiscreteAmount repeats these stats and tier limits, so both have to change together,
        // or a rolled amount could fall outside the range given here.
        var tier = EquipmentBalance.GetRarityTier(quality);
        (minimum, maximum) = statId switch
        {
            "skill_level_bonus" when tier >= 8 => (1f, 1f),
            "combo_count" when tier == 9 => (1f, 1f),
            "combo_count" when tier >= 10 => (1f, 2f),
            _ => (0f, 0f),
        };
    }

    public static float RollDiscreteAmount(string? statId, EquipmentRarity quality, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // Drawn before the stat is looked at, so each call uses up exactly one value, even where
        // the amount is fixed or 0. Moving it into the one case that needs it would shift the
        // later results of a seeded source.
        var u = random.Value;
        var tier = EquipmentBalance.GetRarityTier(quality);
        // The draw matters only for combo counts from tier 10 up: below 0.8 gives 1, otherwise 2,
        // so an even source gives 2 in one of five rolls.
        return statId switch
        {
            "skill_level_bonus" when tier >= 8 => 1f,
            "combo_count" when tier == 9 => 1f,
            "combo_count" when tier >= 10 => u < 0.8f ? 1f : 2f,
            _ => 0f,
        };
    }

    /// <summary>Rounds to the decimals, ties to even; 0 or fewer decimals give a whole number.</summary>
    public static float Round(float value, int decimals) =>
        decimals <= 0 ? MathF.Round(value) : MathF.Round(value, Math.Min(decimals, 6), MidpointRounding.ToEven);

    /// <summary>The quality name, then "·" and the material's name ("附魔卷轴" follows the quality directly).</summary>
    public static string GetDisplayName(string? configId, EquipmentRarity quality)
    {
        var qualityName = EquipmentBalance.GetRarityDisplayName(quality);
        // An unknown, null or empty id still gets a readable name made of the quality and the
        // placeholder.
        if (!TryGetDefinition(configId, out var definition))
        {
            return qualityName + UnknownMaterialName;
        }

        return definition.Type == EquipmentMaterialType.Enchant
            ? qualityName + definition.DisplayName
            : qualityName + "·" + definition.DisplayName;
    }

    /// <summary>The definition id for a socket modifier saved before modifiers recorded their material.</summary>
    public static string GetLegacyConfigId(EquipmentMaterialType type, string? statId)
    {
        // There is only one enchant definition, so the stat is not needed.
        if (type == EquipmentMaterialType.Enchant)
        {
            return EnchantScrollConfigId;
        }

        if (type == EquipmentMaterialType.Decoration)
        {
            // Several crystals can share a stat, so this picks one fixed crystal for each: max_hp,
            // for example, is given by both the life and the recovery crystal and maps to the life
            // crystal. Stats not listed, and null, become the force crystal.
            return statId switch
            {
                "max_hp" => Ids.LifeCrystal,
                "defense" => Ids.WallCrystal,
                "damage_absorption" => Ids.BufferCrystal,
                "hp_regen_per_second" => Ids.RecoveryCrystal,
                "movement_speed" => Ids.WindCrystal,
                _ => Ids.ForceCrystal,
            };
        }

        // Reached by every type other than enchant and decoration. As above, a shared stat has one
        // fixed answer: projectile_speed maps to the swift arrow although the cloud piercer gives
        // it too. Stats not listed, and null, become the steel edge.
        return statId switch
        {
            "area_damage_bonus" => Ids.Burst,
            "skill_effect_area_bonus" => Ids.WideArea,
            "melee_damage_bonus" => Ids.Fighter,
            "fire_damage_bonus" => Ids.BlazingFlame,
            "ice_damage_bonus" => Ids.Frost,
            "lightning_damage_bonus" => Ids.Thunder,
            "skill_range" => Ids.Extension,
            "summon_damage_bonus" => Ids.SpiritBond,
            "projectile_speed" => Ids.SwiftArrow,
            "cast_speed" => Ids.Chant,
            "skill_duration_bonus" => Ids.Enduring,
            "projectile_damage_bonus" => Ids.CloudPiercer,
            "skill_healing_bonus" => Ids.Grace,
            _ => Ids.SteelEdge,
        };
    }

    private static double RarityLuck(MapDifficulty difficulty) => MapDifficultyBalance.GetRarityLuckMultiplier(difficulty);

    /// <summary>
    /// The total that both the draw and the chance divide by. It is 0 when no quality can drop for
    /// the type at the level, which both callers check before using it.
    /// </summary>
    private static double SumDropWeights(EquipmentMaterialType type, TreasureChestType chestType, int sourceLevel, MapDifficulty difficulty)
    {
        var sum = 0d;
        for (var i = 0; i < EquipmentBalance.TierCount; i++)
        {
            if (CanDropQuality(type, EquipmentBalance.GetRarityByTier(i + 1), sourceLevel))
            {
                sum += GetAdjustedQualityDropWeight(i, sourceLevel, difficulty, chestType);
            }
        }

        return sum;
    }

    private static EquipmentMaterialDefinition? Pick(List<EquipmentMaterialDefinition> candidates, IRandomSource random)
    {
        // An empty list has to be caught first, because the clamp below would get an upper limit
        // of -1 and throw.
        if (candidates.Count == 0)
        {
            return null;
        }

        // The clamp keeps the index valid even if the source returns the upper bound itself.
        var n = Math.Clamp(random.Range(0, candidates.Count), 0, candidates.Count - 1);
        return candidates[n];
    }

    /// <summary>
    /// The three effects have the same type, so the compiler does not notice if they are swapped;
    /// the order is weapon, armor, accessory, as the constructor takes them.
    /// </summary>
    private static EquipmentMaterialDefinition Decoration(
        string id,
        string name,
        EquipmentRarity minQuality,
        EquipmentMaterialEffectDefinition weapon,
        EquipmentMaterialEffectDefinition armor,
        EquipmentMaterialEffectDefinition accessory) =>
        new(id, name, EquipmentMaterialType.Decoration, minQuality, weapon, armor, accessory);

    private static EquipmentMaterialDefinition Engraving(
        string id,
        string name,
        EquipmentRarity minQuality,
        EquipmentMaterialEffectDefinition weapon,
        EquipmentMaterialEffectDefinition armor,
        EquipmentMaterialEffectDefinition accessory) =>
        new(id, name, EquipmentMaterialType.Engraving, minQuality, weapon, armor, accessory);

    /// <summary>
    /// The defaults suit decorations and engravings: their effects exist from Common up, so only
    /// the minimum quality of the definition limits them. Enchant effects pass their own minimum.
    /// </summary>
    private static EquipmentMaterialEffectDefinition E(
        string statId,
        float min,
        float max,
        int decimals,
        EquipmentRarity minQuality = EquipmentRarity.Common,
        bool isDiscrete = false) =>
        new(statId, min, max, decimals, minQuality, isDiscrete);
}
