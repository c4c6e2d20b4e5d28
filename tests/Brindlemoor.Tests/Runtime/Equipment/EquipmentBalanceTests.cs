/*
 * Pins the balance numbers for equipment: what each rarity gives, how item levels snap to steps,
 * and how template stats grow. Rarities are looked up by tier, from 1 to 10, and out-of-range
 * rarities, tiers and levels fall back to a valid row instead of failing. The scaling tests
 * combine the level multiplier with the rarity's fixed multiplier, so a change to either table
 * also moves their expected amounts. The remaining tests cover which stats a class may carry and
 * which ones the socket materials offer as affixes.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.Tests.Runtime.Equipment;

public class EquipmentBalanceTests
{
    // Tier, name, colour, minimum level, fixed multiplier, affixes, affix multiplier, decoration, engraving, enchant sockets.
    [Theory]
    [InlineData(EquipmentRarity.Common, 1, "普通", "A7A9AC", 1, 1.00f, 0, 1.00f, 0, 0, 0)]
    [InlineData(EquipmentRarity.Uncommon, 2, "优秀", "43A047", 1, 1.08f, 1, 1.06f, 1, 1, 0)]
    [InlineData(EquipmentRarity.Rare, 3, "精良", "2F80ED", 5, 1.18f, 2, 1.13f, 2, 1, 0)]
    [InlineData(EquipmentRarity.Superior, 4, "卓越", "00A8C6", 10, 1.30f, 2, 1.21f, 2, 1, 1)]
    [InlineData(EquipmentRarity.Epic, 5, "史诗", "8E44AD", 20, 1.45f, 3, 1.31f, 2, 2, 1)]
    [InlineData(EquipmentRarity.Legendary, 6, "传说", "F28C28", 30, 1.62f, 3, 1.42f, 2, 2, 1)]
    [InlineData(EquipmentRarity.Ancient, 7, "上古", "C83E4D", 40, 1.80f, 4, 1.54f, 2, 2, 2)]
    [InlineData(EquipmentRarity.Transcendent, 8, "超越", "E83EAD", 60, 2.00f, 4, 1.67f, 2, 2, 2)]
    [InlineData(EquipmentRarity.Infinite, 9, "无限", "F2C94C", 80, 2.20f, 5, 1.81f, 2, 2, 2)]
    [InlineData(EquipmentRarity.Void, 10, "虚无", "E8F3FF", 100, 2.45f, 6, 1.96f, 2, 2, 2)]
    [InlineData((EquipmentRarity)12, 1, "普通", "A7A9AC", 1, 1.00f, 0, 1.00f, 0, 0, 0)]
    [InlineData((EquipmentRarity)(-1), 1, "普通", "A7A9AC", 1, 1.00f, 0, 1.00f, 0, 0, 0)]
    public void Each_rarity_reads_its_row_by_tier(
        EquipmentRarity rarity,
        int tier,
        string name,
        string colour,
        int minimumLevel,
        float fixedMultiplier,
        int affixes,
        float affixMultiplier,
        int decorations,
        int engravings,
        int enchants)
    {
        Assert.Equal(tier, EquipmentBalance.GetRarityTier(rarity));
        Assert.Equal(name, EquipmentBalance.GetRarityDisplayName(rarity));
        Assert.Equal(Color.FromHex(colour), EquipmentBalance.GetRarityColor(rarity));
        Assert.Equal(minimumLevel, EquipmentBalance.GetMinimumLevel(rarity));
        Assert.Equal(fixedMultiplier, EquipmentBalance.GetFixedStatMultiplier(rarity));
        Assert.Equal(affixes, EquipmentBalance.GetAffixCount(rarity));
        Assert.Equal(affixMultiplier, EquipmentBalance.GetAffixMultiplier(rarity));
        Assert.Equal(decorations, EquipmentBalance.GetSocketCount(rarity, EquipmentMaterialType.Decoration));
        Assert.Equal(engravings, EquipmentBalance.GetSocketCount(rarity, EquipmentMaterialType.Engraving));
        Assert.Equal(enchants, EquipmentBalance.GetSocketCount(rarity, EquipmentMaterialType.Enchant));
        // An unknown material type gives no sockets, whatever the rarity.
        Assert.Equal(0, EquipmentBalance.GetSocketCount(rarity, (EquipmentMaterialType)7));
    }

    /// <summary>
    /// Tiers below 1 become Common and tiers above 10 become Void, so a caller may add to or
    /// subtract from a tier without checking the range first.
    /// </summary>
    [Theory]
    [InlineData(-3, EquipmentRarity.Common)]
    [InlineData(0, EquipmentRarity.Common)]
    [InlineData(4, EquipmentRarity.Superior)]
    [InlineData(5, EquipmentRarity.Epic)]
    [InlineData(10, EquipmentRarity.Void)]
    [InlineData(11, EquipmentRarity.Void)]
    public void Tiers_map_back_to_rarities(int tier, EquipmentRarity rarity)
    {
        Assert.Equal(rarity, EquipmentBalance.GetRarityByTier(tier));
    }

    /// <summary>
    /// Superior is tier 4 and Epic tier 5. Comparing or sorting the enum values directly is not a
    /// substitute, so code that ranks rarities has to go through IsRarityAtLeast, the tier or
    /// OrderedRarities.
    /// </summary>
    [Fact]
    public void Rarity_comparisons_follow_tiers_not_stored_values()
    {
        Assert.True(EquipmentBalance.IsRarityAtLeast(EquipmentRarity.Epic, EquipmentRarity.Superior));
        Assert.False(EquipmentBalance.IsRarityAtLeast(EquipmentRarity.Superior, EquipmentRarity.Epic));
        Assert.Equal(
            [EquipmentRarity.Common, EquipmentRarity.Uncommon, EquipmentRarity.Rare, EquipmentRarity.Superior, EquipmentRarity.Epic],
            EquipmentBalance.OrderedRarities.Take(5));
    }

    /// <summary>
    /// The limit lies between tier 7 and tier 8: Ancient is refused, Transcendent and the two tiers
    /// above it are allowed.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Legendary, false)]
    [InlineData(EquipmentRarity.Ancient, false)]
    [InlineData(EquipmentRarity.Transcendent, true)]
    [InlineData(EquipmentRarity.Infinite, true)]
    [InlineData(EquipmentRarity.Void, true)]
    [InlineData(EquipmentRarity.Superior, false)]
    public void Skill_level_bonuses_start_at_transcendent(EquipmentRarity rarity, bool allowed)
    {
        Assert.Equal(allowed, EquipmentBalance.CanReceiveSkillLevelBonus(rarity));
    }

    /// <summary>
    /// A level goes down to the nearest step, never up: 37 becomes 35, and 45 becomes 40 because
    /// the next step is 50. Levels below 1 use the first step and levels above 100 the last. The
    /// index counts steps from 0 to 14 and selects the theme name.
    /// </summary>
    [Theory]
    [InlineData(-5, 1, 0, "粗制")]
    [InlineData(0, 1, 0, "粗制")]
    [InlineData(4, 1, 0, "粗制")]
    [InlineData(5, 5, 1, "青凝")]
    [InlineData(37, 35, 7, "雷鸣")]
    [InlineData(45, 40, 8, "草冠")]
    [InlineData(50, 50, 9, "深潮")]
    [InlineData(99, 90, 13, "永恒")]
    [InlineData(100, 100, 14, "创世")]
    [InlineData(1000, 100, 14, "创世")]
    public void Levels_snap_down_to_the_steps(int level, int step, int index, string theme)
    {
        Assert.Equal(step, EquipmentBalance.GetNearestEquipmentLevel(level));
        Assert.Equal(index, EquipmentBalance.GetEquipmentLevelIndex(level));
        Assert.Equal(theme, EquipmentBalance.GetLevelTheme(level));
    }

    /// <summary>
    /// The rows fit 1 + 0.04n + 0.00092n², where n is the level minus 1. For level 50, n is 49 and
    /// the sum is 1 + 1.96 + 2.20892 = 5.16892. Levels are held between 1 and 100 beforehand, so
    /// -10 gives 1 and 150 gives the value of 100.
    /// </summary>
    [Theory]
    [InlineData(-10, 1f)]
    [InlineData(1, 1f)]
    [InlineData(5, 1.17472f)]
    [InlineData(10, 1.43452f)]
    [InlineData(20, 2.09212f)]
    [InlineData(40, 3.95932f)]
    [InlineData(50, 5.16892f)]
    [InlineData(60, 6.56252f)]
    [InlineData(80, 9.90172f)]
    [InlineData(100, 13.97692f)]
    [InlineData(150, 13.97692f)]
    public void The_level_multiplier_is_a_quadratic_in_single_precision(int level, float multiplier)
    {
        // The tolerance allows for rounding in float arithmetic, which need not hit the listed
        // decimals exactly.
        Assert.Equal(multiplier, EquipmentBalance.GetLevelMultiplier(level), 0.00001f);
    }

    /// <summary>
    /// "all", an empty id and null mean no class limit, so class-bound stats pass as well. Ids are
    /// matched by case: "Priest" does not get the healing bonus that "priest" has.
    /// </summary>
    [Theory]
    [InlineData("all", "skill_healing_bonus", true)]
    [InlineData("", "life_steal", true)]
    [InlineData(null, "cast_speed", true)]
    [InlineData("mage", "life_steal", false)]
    [InlineData("warrior", "skill_range", false)]
    [InlineData("ranger", "max_hp", true)]
    [InlineData("warrior", "area_damage_bonus", true)]
    [InlineData("priest", "area_damage_bonus", false)]
    [InlineData("priest", "summon_damage_bonus", true)]
    [InlineData("ranger", "projectile_speed", true)]
    [InlineData("priest", "projectile_damage_bonus", false)]
    [InlineData("mage", "skill_healing_bonus", false)]
    [InlineData("priest", "skill_healing_bonus", true)]
    [InlineData("Priest", "skill_healing_bonus", false)]
    public void Classes_may_carry_only_their_stats(string? classId, string statId, bool allowed)
    {
        Assert.Equal(allowed, EquipmentBalance.CanClassUseStat(classId, statId));
    }

    /// <summary>
    /// The answer depends on the material type as well as the stat: combo_count passes for Enchant
    /// but not for Decoration. An empty stat id is refused. The slot is Ring in all rows, so
    /// differences between slots are not covered here.
    /// </summary>
    [Theory]
    [InlineData(EquipmentMaterialType.Enchant, "combo_count", true)]
    [InlineData(EquipmentMaterialType.Decoration, "combo_count", false)]
    [InlineData(EquipmentMaterialType.Engraving, "life_steal", true)]
    [InlineData(EquipmentMaterialType.Decoration, "life_steal", false)]
    [InlineData(EquipmentMaterialType.Decoration, "", false)]
    public void Affix_stats_are_those_the_socket_materials_offer(EquipmentMaterialType type, string statId, bool allowed)
    {
        Assert.Equal(allowed, EquipmentBalance.CanRollEquipmentAffixStat(type, statId, EquipmentSlot.Ring));
    }

    /// <summary>
    /// Flat amounts are multiplied by level and rarity and rounded to whole numbers: 5 × 5.16892 ×
    /// 1.45 = 37.47, so 37. Percent and per-second amounts grow far less, from 2.5 to 6.8 where the
    /// full factor would give 18.7, and keep one decimal. A non-zero flat amount never rounds away:
    /// 0.2 becomes 1 and -0.3 becomes -1, while 0 stays 0. A half goes to the even number, so 2.5
    /// becomes 2.
    /// </summary>
    [Theory]
    [InlineData(CharacterStatValueType.Flat, 5f, 50, EquipmentRarity.Epic, 37f)]
    [InlineData(CharacterStatValueType.Percent, 2.5f, 50, EquipmentRarity.Epic, 6.8f)]
    [InlineData(CharacterStatValueType.PerSecond, 2.5f, 50, EquipmentRarity.Epic, 6.8f)]
    [InlineData(CharacterStatValueType.Flat, 0.2f, 1, EquipmentRarity.Common, 1f)]
    [InlineData(CharacterStatValueType.Flat, -0.3f, 1, EquipmentRarity.Common, -1f)]
    [InlineData(CharacterStatValueType.Flat, 0f, 100, EquipmentRarity.Void, 0f)]
    [InlineData(CharacterStatValueType.Flat, 2.5f, 1, EquipmentRarity.Common, 2f)]
    public void Template_amounts_scale_with_level_and_rarity(
        CharacterStatValueType type,
        float amount,
        int level,
        EquipmentRarity rarity,
        float scaled)
    {
        var stat = new CharacterStatConfig { Id = "stat", ValueType = type };
        var modifier = new StatModifier("stat", amount);
        Assert.Equal(scaled, EquipmentBalance.ScaleTemplateModifier(modifier, stat, level, rarity), 0.0001f);
        // The overload that takes a template must agree with the plain one as long as the template
        // does not declare explicit values.
        Assert.Equal(scaled, EquipmentBalance.ScaleTemplateModifier(new EquipmentConfig(), modifier, stat, level, rarity), 0.0001f);
    }

    [Fact]
    public void Without_a_stat_record_the_flat_rule_applies_and_without_a_modifier_the_amount_is_0()
    {
        // The same input as the first flat row above, so a missing stat record must also end at
        // 37, rounded to a whole number.
        Assert.Equal(37f, EquipmentBalance.ScaleTemplateModifier(new StatModifier("x", 5f), null, 50, EquipmentRarity.Epic));
        Assert.Equal(0f, EquipmentBalance.ScaleTemplateModifier(null, null, 50, EquipmentRarity.Epic));
    }

    /// <summary>
    /// With explicit values the amount is passed through without scaling or rounding, even at level
    /// 100 and Void where the multipliers are largest. A missing modifier still gives 0.
    /// </summary>
    [Fact]
    public void Templates_with_explicit_values_keep_their_amounts()
    {
        var explicitTemplate = new EquipmentConfig { UsesExplicitProgressionValues = true };
        var stat = new CharacterStatConfig { ValueType = CharacterStatValueType.Percent };
        Assert.Equal(2.5f, EquipmentBalance.ScaleTemplateModifier(explicitTemplate, new StatModifier("s", 2.5f), stat, 100, EquipmentRarity.Void));
        Assert.Equal(0f, EquipmentBalance.ScaleTemplateModifier(explicitTemplate, null, stat, 100, EquipmentRarity.Void));
    }
}
