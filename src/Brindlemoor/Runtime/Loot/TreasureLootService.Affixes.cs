/*
 * Turns a table row, an item level, a chest type and a rarity multiplier into a rounded affix
 * value, and leads a stat id back to its row. RollAmount takes its bounds from AffixRange, makes
 * one draw and passes the result through RoundedAffix; FindAffixDefinition goes through
 * FindAffixDefinitionIndex, which asks Matches row by row. The table is filled once and its rows
 * have no setters, so these static methods share no changing state, and the caller brings the
 * random source. None of them checks a row's minimum level or quality tier, so choosing an
 * eligible row is up to the caller.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Mercenaries;

namespace Brindlemoor.Runtime.Loot;

/// <summary>
/// The one table of random affixes. Chest rolls, rerolls and the abyss upgrades all draw their
/// ranges and rounding from here, so a value rolled anywhere can be matched back to its row.
/// </summary>
public sealed partial class TreasureLootService
{
    /// <summary>How an affix range grows with item level.</summary>
    public enum RollGrowth
    {
        /// <summary>
        /// Uses the level multiplier as it is: where that multiplier is 4, a Linear range is four
        /// times its base, a SquareRoot range twice its base and a Step range unchanged.
        /// </summary>
        Linear = 0,
        SquareRoot = 1,
        /// <summary>
        /// Has no level growth, and RollAmount answers from BaseMin alone without a draw.
        /// </summary>
        Step = 2,
    }

    /// <summary>One row of the affix table.</summary>
    public sealed class MaterialRollDefinition
    {
        public MaterialRollDefinition(
            EquipmentMaterialType type,
            string statId,
            float baseMin,
            float baseMax,
            RollGrowth growth,
            int minLevel,
            int minQualityTier,
            int decimals,
            string noun)
        {
            Type = type;
            // A null id becomes empty, and Matches rejects empty ids, so such a row can never be
            // found by stat.
            StatId = statId ?? string.Empty;
            BaseMin = baseMin;
            BaseMax = baseMax;
            Growth = growth;
            MinLevel = minLevel;
            MinQualityTier = minQualityTier;
            Decimals = decimals;
            Noun = noun ?? string.Empty;
        }

        public EquipmentMaterialType Type { get; }

        public string StatId { get; }

        /// <summary>
        /// Lower bound before the level, chest and extra multipliers are applied; for Step rows it
        /// is also the value that gets rounded and returned.
        /// </summary>
        public float BaseMin { get; }

        public float BaseMax { get; }

        public RollGrowth Growth { get; }

        /// <summary>
        /// Carried as data only: AffixRange and RollAmount do not read it, and a level below it
        /// still yields a value.
        /// </summary>
        public int MinLevel { get; }

        public int MinQualityTier { get; }

        /// <summary>
        /// Sets both the rounding step and the smallest result in RoundedAffix: 0 gives whole
        /// numbers from 1 up, 1 gives tenths from 0.1 up.
        /// </summary>
        public int Decimals { get; }

        /// <summary>Kept with the row for the material families; not shown anywhere.</summary>
        public string Noun { get; }
    }

    public const string SkillLevelBonusAffixStatId = "skill_level_bonus";

    /// <summary>
    /// Keeps each table row on one line. The arguments are positional and minLevel, minQualityTier
    /// and decimals are all ints, so swapping them still compiles.
    /// </summary>
    public static MaterialRollDefinition D(
        EquipmentMaterialType type,
        string statId,
        float min,
        float max,
        RollGrowth growth,
        int minLevel,
        int minQualityTier,
        int decimals,
        string noun) =>
        new(type, statId, min, max, growth, minLevel, minQualityTier, decimals, noun);

    /// <summary>
    /// Position is identity here: attack_damage is index 0 and physical_damage_bonus is 6, so
    /// inserting or reordering rows shifts the indexes after them, while appending leaves them
    /// alone. The field must also stay above AffixDefinitions, because static initializers run in
    /// textual order and the read-only wrapper needs the finished array.
    /// </summary>
    private static readonly MaterialRollDefinition[] AffixRows =
    [
        D(EquipmentMaterialType.Decoration, "attack_damage", 0.45f, 0.75f, RollGrowth.Linear, 1, 2, 0, "力晶"),
        D(EquipmentMaterialType.Decoration, "max_hp", 5f, 9f, RollGrowth.Linear, 1, 2, 0, "生晶"),
        D(EquipmentMaterialType.Decoration, "defense", 0.35f, 0.6f, RollGrowth.Linear, 1, 2, 0, "壁晶"),
        D(EquipmentMaterialType.Decoration, "damage_absorption", 0.2f, 0.35f, RollGrowth.Linear, 10, 3, 0, "缓晶"),
        D(EquipmentMaterialType.Decoration, "hp_regen_per_second", 0.15f, 0.25f, RollGrowth.SquareRoot, 5, 2, 1, "复苏晶"),
        D(EquipmentMaterialType.Decoration, "movement_speed", 0.35f, 0.65f, RollGrowth.SquareRoot, 5, 2, 1, "旅风晶"),
        D(EquipmentMaterialType.Engraving, "physical_damage_bonus", 0.45f, 0.85f, RollGrowth.SquareRoot, 5, 2, 1, "钢锋刻片"),
        D(EquipmentMaterialType.Engraving, "fire_damage_bonus", 0.45f, 0.85f, RollGrowth.SquareRoot, 5, 2, 1, "炽焰刻片"),
        D(EquipmentMaterialType.Engraving, "ice_damage_bonus", 0.45f, 0.85f, RollGrowth.SquareRoot, 5, 2, 1, "霜凝刻片"),
        D(EquipmentMaterialType.Engraving, "lightning_damage_bonus", 0.45f, 0.85f, RollGrowth.SquareRoot, 5, 2, 1, "雷鸣刻片"),
        D(EquipmentMaterialType.Engraving, "melee_damage_bonus", 0.45f, 0.8f, RollGrowth.SquareRoot, 5, 2, 1, "斗士刻片"),
        D(EquipmentMaterialType.Engraving, "projectile_damage_bonus", 0.45f, 0.8f, RollGrowth.SquareRoot, 5, 2, 1, "穿云刻片"),
        D(EquipmentMaterialType.Engraving, "area_damage_bonus", 0.45f, 0.8f, RollGrowth.SquareRoot, 10, 3, 1, "爆裂刻片"),
        D(EquipmentMaterialType.Engraving, "projectile_speed", 0.8f, 1.4f, RollGrowth.SquareRoot, 15, 4, 1, "疾矢刻片"),
        D(EquipmentMaterialType.Engraving, "summon_damage_bonus", 0.5f, 0.9f, RollGrowth.SquareRoot, 20, 4, 1, "契灵刻片"),
        D(EquipmentMaterialType.Engraving, "skill_range", 0.4f, 0.75f, RollGrowth.SquareRoot, 10, 3, 1, "延展刻片"),
        D(EquipmentMaterialType.Engraving, "cast_speed", 0.4f, 0.75f, RollGrowth.SquareRoot, 10, 3, 1, "咏唱刻片"),
        D(EquipmentMaterialType.Engraving, "skill_effect_area_bonus", 0.45f, 0.85f, RollGrowth.SquareRoot, 15, 4, 1, "广域刻片"),
        D(EquipmentMaterialType.Engraving, "skill_duration_bonus", 0.45f, 0.85f, RollGrowth.SquareRoot, 15, 4, 1, "恒久刻片"),
        D(EquipmentMaterialType.Engraving, "skill_healing_bonus", 0.55f, 1f, RollGrowth.SquareRoot, 10, 3, 1, "恩赐刻片"),
        D(EquipmentMaterialType.Enchant, "attack_speed", 0.25f, 0.5f, RollGrowth.SquareRoot, 10, 3, 1, "迅捷魔印"),
        D(EquipmentMaterialType.Enchant, "critical_chance", 0.12f, 0.28f, RollGrowth.SquareRoot, 10, 3, 1, "精准魔印"),
        D(EquipmentMaterialType.Enchant, "critical_damage", 0.7f, 1.2f, RollGrowth.SquareRoot, 10, 3, 1, "残酷魔印"),
        D(EquipmentMaterialType.Enchant, "cooldown_reduction", 0.12f, 0.3f, RollGrowth.SquareRoot, 15, 4, 1, "流转魔印"),
        D(EquipmentMaterialType.Enchant, "fire_resistance", 0.4f, 0.75f, RollGrowth.SquareRoot, 10, 3, 1, "避火魔印"),
        D(EquipmentMaterialType.Enchant, "ice_resistance", 0.4f, 0.75f, RollGrowth.SquareRoot, 10, 3, 1, "御寒魔印"),
        D(EquipmentMaterialType.Enchant, "lightning_resistance", 0.4f, 0.75f, RollGrowth.SquareRoot, 10, 3, 1, "绝缘魔印"),
        D(EquipmentMaterialType.Enchant, "dodge_chance", 0.1f, 0.25f, RollGrowth.SquareRoot, 15, 4, 1, "幻步魔印"),
        D(EquipmentMaterialType.Enchant, "block_chance", 0.12f, 0.3f, RollGrowth.SquareRoot, 15, 4, 1, "壁垒魔印"),
        D(EquipmentMaterialType.Enchant, "elemental_dodge_chance", 0.08f, 0.18f, RollGrowth.SquareRoot, 40, 7, 1, "相位魔印"),
        D(EquipmentMaterialType.Enchant, "elemental_block_chance", 0.1f, 0.22f, RollGrowth.SquareRoot, 40, 7, 1, "圣障魔印"),
        D(EquipmentMaterialType.Enchant, "damage_reduction", 0.08f, 0.18f, RollGrowth.SquareRoot, 30, 6, 1, "不屈魔印"),
        D(EquipmentMaterialType.Enchant, "life_steal", 0.05f, 0.12f, RollGrowth.SquareRoot, 30, 6, 1, "汲血魔印"),
        D(EquipmentMaterialType.Enchant, SkillLevelBonusAffixStatId, 1f, 1f, RollGrowth.Step, 70, 8, 0, "专精魔印"),
        D(EquipmentMaterialType.Enchant, "combo_count", 1f, 1f, RollGrowth.Step, 80, 9, 0, "连星魔印"),
        D(EquipmentMaterialType.Enchant, "experience_gain_bonus", 0.8f, 1.5f, RollGrowth.SquareRoot, 10, 3, 1, "求知魔印"),
    ];

    /// <summary>The 36 affix rows; a row's index is the definition index the reroll options use.</summary>
    public static IReadOnlyList<MaterialRollDefinition> AffixDefinitions { get; } = Array.AsReadOnly(AffixRows);

    /// <summary>The rarity's share of an affix range that item rolls pass as the extra multiplier.</summary>
    public static float GetAffixExtraMultiplier(EquipmentRarity rarity) =>
        EquipmentBalance.GetAffixMultiplier(rarity) * 0.65f;

    /// <summary>The unrounded value range of a row for an item level, chest type and rarity multiplier.</summary>
    public static void AffixRange(
        MaterialRollDefinition definition,
        int level,
        TreasureChestType chestType,
        float extraMultiplier,
        out float min,
        out float max)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // Affix ranges grow on the same curve as item stats.
        var g = EquipmentBalance.GetLevelMultiplier(level);
        var growth = definition.Growth switch
        {
            RollGrowth.Linear => g,
            RollGrowth.SquareRoot => MathF.Sqrt(g),
            _ => 1f,
        };
        var chest = ChestFactor(chestType);
        // Worked example for physical_damage_bonus (0.45 to 0.85, SquareRoot) with a level
        // multiplier of 4, a boss chest and an extra multiplier of 1: growth is 2, so min is 1.28
        // * 0.9 = 1.152 and max is 1.28 * 1.7 = 2.176.
        min = chest * (growth * definition.BaseMin) * extraMultiplier;
        max = chest * (growth * definition.BaseMax) * extraMultiplier;
    }

    /// <summary>
    /// Draws a value from a row's range and rounds it. Step rows draw nothing and always give their
    /// rounded base with percentile 0.
    /// </summary>
    public static float RollAmount(
        MaterialRollDefinition definition,
        int level,
        TreasureChestType chestType,
        float extraMultiplier,
        IRandomSource random,
        out float percentile)
    {
        ArgumentNullException.ThrowIfNull(definition);
        AffixRange(definition, level, chestType, extraMultiplier, out var min, out var max);
        // Leaves before the random source is checked or used, so a Step row accepts a null source
        // and does not advance the sequence. Level, chest type and extra multiplier have no effect
        // on its value.
        if (definition.Growth == RollGrowth.Step)
        {
            percentile = 0f;
            return RoundedAffix(definition, definition.BaseMin);
        }

        ArgumentNullException.ThrowIfNull(random);
        var p = random.Value;
        // Reports the raw draw, before clamping and rounding, so neighbouring percentiles can
        // share one displayed value.
        percentile = p;
        // The clamp keeps the value inside the range even if the source strays outside 0 to 1.
        // With the range 1.152 to 2.176, a draw of 0.5 gives 1.664, which rounds to 1.7 at one
        // decimal.
        return RoundedAffix(definition, min + (max - min) * Math.Clamp(p, 0f, 1f));
    }

    /// <summary>Rounds half to even at the row's decimals; never below 1 (no decimals) or 0.1 (one decimal).</summary>
    public static float RoundedAffix(MaterialRollDefinition definition, float value)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var scale = definition.Decimals <= 0 ? 1f : MathF.Pow(10f, definition.Decimals);
        // Scaling first makes the wanted decimal the units digit. Ties go to the even neighbour:
        // with no decimals, 2.5 becomes 2 and 3.5 becomes 4.
        var rounded = MathF.Round(value * scale, MidpointRounding.ToEven) / scale;
        // Stops a small roll from rounding away to nothing: 0.03 at one decimal rounds to 0 and is
        // lifted to 0.1.
        var floor = definition.Decimals >= 1 ? 0.1f : 1f;
        return rounded < floor ? floor : rounded;
    }

    /// <summary>The row stands for the stat; the skill-level row stands for every single-skill stat.</summary>
    public static bool Matches(MaterialRollDefinition definition, string? statId)
    {
        // Missing input counts as no match instead of throwing, which is why the two Find methods
        // accept a null stat id.
        if (definition == null || string.IsNullOrEmpty(statId))
        {
            return false;
        }

        // Ordinal comparison, so an id that differs only in case does not match.
        if (string.Equals(definition.StatId, statId, StringComparison.Ordinal))
        {
            return true;
        }

        // Only the skill-level row gets this wider test; it lets a stat naming one particular
        // skill lead back to the shared row, which holds the generic id.
        return string.Equals(definition.StatId, SkillLevelBonusAffixStatId, StringComparison.Ordinal)
            && SkillLevelBonus.IsSpecificSkillStat(statId);
    }

    /// <summary>Index of the first row that matches the stat, or -1.</summary>
    public static int FindAffixDefinitionIndex(string? statId)
    {
        for (var i = 0; i < AffixRows.Length; i++)
        {
            if (Matches(AffixRows[i], statId))
            {
                return i;
            }
        }

        // Not a usable index: callers must test for it before indexing the table, as
        // FindAffixDefinition does.
        return -1;
    }

    /// <summary>The first row that matches the stat, or null.</summary>
    public static MaterialRollDefinition? FindAffixDefinition(string? statId)
    {
        var index = FindAffixDefinitionIndex(statId);
        // Hands out the table's own row object, the same instance AffixDefinitions exposes, not a
        // copy.
        return index < 0 ? null : AffixRows[index];
    }

    /// <summary>
    /// Scales both ends of a range, so a better chest also widens it: a base width of 0.4 becomes
    /// 0.512 for Boss. Types not listed stay at 1.
    /// </summary>
    private static float ChestFactor(TreasureChestType chestType) => chestType switch
    {
        TreasureChestType.Boss => 1.28f,
        TreasureChestType.Elite => 1.12f,
        _ => 1f,
    };
}
