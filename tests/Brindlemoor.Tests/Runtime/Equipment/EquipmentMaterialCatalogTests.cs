/*
 * Pins the material catalogue's tables and rolling rules by calling its static methods and
 * comparing the results with literal values. The tests go from lookups by index or id, through the
 * amount ranges that a quality opens, to random rolls of amounts, definitions and drop qualities,
 * and end with names, slot mapping and rounding. They share no state: Material builds a new object
 * per call, and a ScriptedRandomSource supplies the chosen draw, so a roll has one expected
 * answer. Many literals depend on the catalogue's order and weights, so a change to a table there
 * means recomputing them here.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.Tests.Runtime.Equipment;

public class EquipmentMaterialCatalogTests
{
    /// <summary>
    /// Passing the type separately from the config id lets a test build a state whose type
    /// contradicts its definition. The instance id is the same for each result, so two of them
    /// can't be told apart by id.
    /// </summary>
    private static EquipmentMaterialInstanceState Material(string configId, EquipmentMaterialType type, EquipmentRarity quality) =>
        new() { InstanceId = "mat_1", ConfigId = configId, Type = type, Quality = quality };

    /// <summary>
    /// Order matters as much as the counts, because other tests address definitions and effects by
    /// index and random picks depend on which candidate comes first or last.
    /// </summary>
    [Fact]
    public void The_catalog_lists_21_materials_and_16_enchant_effects_in_order()
    {
        Assert.Equal(21, EquipmentMaterialCatalog.DefinitionCount);
        Assert.Equal(16, EquipmentMaterialCatalog.EnchantEffectCount);
        Assert.Equal("dec_force_crystal", EquipmentMaterialCatalog.GetDefinitionAt(0)!.ConfigId);
        Assert.Equal("engr_fighter", EquipmentMaterialCatalog.GetDefinitionAt(19)!.ConfigId);
        Assert.Equal(EquipmentMaterialCatalog.EnchantScrollConfigId, EquipmentMaterialCatalog.GetDefinitionAt(20)!.ConfigId);
        // The index one past the end and a negative index both give null instead of throwing. With
        // 21 definitions, 20 is the last valid index.
        Assert.Null(EquipmentMaterialCatalog.GetDefinitionAt(21));
        Assert.Null(EquipmentMaterialCatalog.GetDefinitionAt(-1));
        Assert.Equal("combo_count", EquipmentMaterialCatalog.GetEnchantEffectAt(15)!.StatId);
        Assert.Null(EquipmentMaterialCatalog.GetEnchantEffectAt(16));

        Assert.True(EquipmentMaterialCatalog.TryGetDefinition(EquipmentMaterialCatalog.Ids.SpiritBond, out var bond));
        Assert.Equal(("契灵刻片", EquipmentMaterialType.Engraving, EquipmentRarity.Epic), (bond.DisplayName, bond.Type, bond.MinQuality));
        Assert.Equal("skill_range", bond.GetEffect(EquipmentMaterialTargetCategory.Accessory)!.StatId);
        // Universal is a category without an effect of its own, so callers must be ready for null
        // even when the definition was found.
        Assert.Null(bond.GetEffect(EquipmentMaterialTargetCategory.Universal));
        // Ids are matched with case, so the upper-case spelling of an existing id is not found. A
        // null id is an ordinary miss, not an exception.
        Assert.False(EquipmentMaterialCatalog.TryGetDefinition("DEC_FORCE_CRYSTAL", out _));
        Assert.False(EquipmentMaterialCatalog.TryGetDefinition(null, out _));
    }

    /// <summary>
    /// The second argument is how many of the 16 enchant effects have a range at that quality.
    /// Neighbouring qualities may share a count, as Superior and Epic do with 10, and Uncommon
    /// opens none.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Uncommon, 0)]
    [InlineData(EquipmentRarity.Rare, 7)]
    [InlineData(EquipmentRarity.Superior, 10)]
    [InlineData(EquipmentRarity.Epic, 10)]
    [InlineData(EquipmentRarity.Legendary, 12)]
    [InlineData(EquipmentRarity.Ancient, 14)]
    [InlineData(EquipmentRarity.Transcendent, 15)]
    [InlineData(EquipmentRarity.Infinite, 16)]
    [InlineData(EquipmentRarity.Void, 16)]
    public void Enchant_effects_open_up_with_quality(EquipmentRarity quality, int available)
    {
        // Collects the indexes, not just their number, of the effects that report a range at this
        // quality.
        var open = Enumerable.Range(0, EquipmentMaterialCatalog.EnchantEffectCount)
            .Where(i => EquipmentMaterialCatalog.TryGetEffectRange(EquipmentMaterialCatalog.GetEnchantEffectAt(i), quality, out _, out _, out _))
            .ToList();
        // Comparing with 0 up to the count proves that the open effects form a prefix of the list.
        // At Rare the result must be exactly indexes 0 to 6, so an effect that opens later has to
        // stand after those that open earlier.
        Assert.Equal(Enumerable.Range(0, available), open);
    }

    /// <summary>
    /// The decimals belong to the stat: max_hp comes out whole at Legendary (36 to 48), while
    /// hp_regen_per_second keeps two places at Rare (0.46 to 0.73). The expected numbers are
    /// therefore the scaled and already rounded limits.
    /// </summary>
    [Theory]
    [InlineData("max_hp", EquipmentRarity.Legendary, 36f, 48f)]
    [InlineData("hp_regen_per_second", EquipmentRarity.Rare, 0.46f, 0.73f)]
    [InlineData("skill_healing_bonus", EquipmentRarity.Ancient, 4.6f, 6.8f)]
    [InlineData("attack_damage", EquipmentRarity.Common, 1.5f, 2.2f)]
    [InlineData("critical_damage", EquipmentRarity.Void, 13.4f, 20.1f)]
    public void Ranges_scale_by_the_quality_multiplier_and_keep_their_decimals(string stat, EquipmentRarity quality, float min, float max)
    {
        // The life crystal's three effects and the force crystal's.
        var effects = new[] { 0, 1 }
            .Select(i => EquipmentMaterialCatalog.GetDefinitionAt(i)!)
            .SelectMany(d => new[] { d.WeaponEffect, d.ArmorEffect, d.AccessoryEffect });
        // First takes the earliest match, so the stat needs to occur somewhere among these six
        // effects, and a missing one fails the test here with an exception.
        var effect = effects.First(e => e!.StatId == stat);
        Assert.True(EquipmentMaterialCatalog.TryGetEffectRange(effect, quality, out var statId, out var minimum, out var maximum));
        Assert.Equal(stat, statId);
        Assert.Equal(min, minimum, 0.0001f);
        Assert.Equal(max, maximum, 0.0001f);
    }

    [Fact]
    public void Material_ranges_need_a_matching_decoration_or_engraving_of_enough_quality()
    {
        // The same engraving is refused at Epic and accepted at Legendary, which puts its minimum
        // quality between the two. Below the minimum there is no range at all, not a smaller one.
        Assert.False(EquipmentMaterialCatalog.TryGetMaterialRange(
            Material("engr_fighter", EquipmentMaterialType.Engraving, EquipmentRarity.Epic), EquipmentMaterialTargetCategory.Weapon, out _, out _, out _));
        Assert.True(EquipmentMaterialCatalog.TryGetMaterialRange(
            Material("engr_fighter", EquipmentMaterialType.Engraving, EquipmentRarity.Legendary), EquipmentMaterialTargetCategory.Accessory, out var stat, out var min, out var max));
        // A tuple comparison has no tolerance, so the limits must be the exact floats 0.4 and 0.7.
        // A limit left unrounded after scaling could miss them by a tiny amount and fail.
        Assert.Equal(("life_steal", 0.4f, 0.7f), (stat, min, max));

        // The id names an engraving but the state says decoration. The mismatch is refused even at
        // Void, so quality can't be the cause.
        Assert.False(EquipmentMaterialCatalog.TryGetMaterialRange(
            Material("engr_fighter", EquipmentMaterialType.Decoration, EquipmentRarity.Void), EquipmentMaterialTargetCategory.Weapon, out _, out _, out _));
        Assert.False(EquipmentMaterialCatalog.TryGetMaterialRange(
            Material("dec_force_crystal", EquipmentMaterialType.Decoration, EquipmentRarity.Void), EquipmentMaterialTargetCategory.Universal, out stat, out _, out _));
        // Checks the stat from the Universal call just above: a failed lookup still assigns the
        // out value, and it is an empty string instead of null.
        Assert.Equal(string.Empty, stat);
        Assert.False(EquipmentMaterialCatalog.TryGetMaterialRange(
            Material("mystery", EquipmentMaterialType.Decoration, EquipmentRarity.Void), EquipmentMaterialTargetCategory.Weapon, out _, out _, out _));
        Assert.False(EquipmentMaterialCatalog.TryGetMaterialRange(null, EquipmentMaterialTargetCategory.Weapon, out _, out _, out _));
        // The scroll has no range of its own at any quality. Its effects live in the separate
        // enchant list, which is read through TryGetEffectRange.
        foreach (var quality in EquipmentBalance.OrderedRarities)
        {
            Assert.False(EquipmentMaterialCatalog.TryGetMaterialRange(
                Material("enchant_scroll", EquipmentMaterialType.Enchant, quality), EquipmentMaterialTargetCategory.Weapon, out _, out _, out _));
        }
    }

    /// <summary>
    /// The rows at 0.79 and 0.8 mark the boundary for combo_count at Void: below 0.8 the roll gives
    /// 1, from 0.8 on it gives 2. At Infinite the range is 1 to 1, so even 0.99 gives 1. Where the
    /// effect isn't open, range and roll are all zero.
    /// </summary>
    [Theory]
    [InlineData("combo_count", EquipmentRarity.Void, 0.79f, true, 1f, 2f, 1f)]
    [InlineData("combo_count", EquipmentRarity.Void, 0.8f, true, 1f, 2f, 2f)]
    [InlineData("combo_count", EquipmentRarity.Infinite, 0.99f, true, 1f, 1f, 1f)]
    [InlineData("combo_count", EquipmentRarity.Transcendent, 0.1f, false, 0f, 0f, 0f)]
    [InlineData("skill_level_bonus", EquipmentRarity.Transcendent, 0.5f, true, 1f, 1f, 1f)]
    [InlineData("skill_level_bonus", EquipmentRarity.Ancient, 0.5f, false, 0f, 0f, 0f)]
    public void Discrete_effects_give_whole_amounts(string stat, EquipmentRarity quality, float draw, bool available, float min, float max, float rolled)
    {
        // Single also proves that the stat id occurs once in the enchant list, so the id alone is
        // enough to identify the effect.
        var effect = Enumerable.Range(0, EquipmentMaterialCatalog.EnchantEffectCount)
            .Select(EquipmentMaterialCatalog.GetEnchantEffectAt)
            .Single(e => e!.StatId == stat);
        Assert.True(effect!.IsDiscrete);
        Assert.Equal(available, EquipmentMaterialCatalog.TryGetEffectRange(effect, quality, out _, out var minimum, out var maximum));
        Assert.Equal((min, max), (minimum, maximum));
        var random = new ScriptedRandomSource(draw);
        Assert.Equal(rolled, EquipmentMaterialCatalog.RollEffectAmount(effect, quality, random));
        // One draw is used up in each row, including those where the effect is unavailable. The
        // number of draws therefore doesn't depend on the outcome, and later rolls from the same
        // source stay in step.
        Assert.Equal(1, random.Draws);
    }

    /// <summary>
    /// attack_speed has no discrete amount, so the result is 0, yet the draw is still consumed.
    /// Returning early before the draw would shift the random values that later rolls receive.
    /// </summary>
    [Fact]
    public void Discrete_rolls_draw_even_for_other_stats()
    {
        var random = new ScriptedRandomSource(0.3f);
        Assert.Equal(0f, EquipmentMaterialCatalog.RollDiscreteAmount("attack_speed", EquipmentRarity.Void, random));
        Assert.Equal(1, random.Draws);
    }

    /// <summary>
    /// The draw interpolates between 36 and 48 and the result is rounded to whole numbers: 0.3
    /// gives 36 + 0.3 x 12 = 39.6, which becomes 40. Both ends can be reached, with 0 giving the
    /// minimum and 1 the maximum.
    /// </summary>
    [Theory]
    [InlineData(0f, 36f)]
    [InlineData(0.5f, 42f)]
    [InlineData(1f, 48f)]
    [InlineData(0.3f, 40f)]
    public void Rolled_amounts_lie_in_the_range_rounded_to_its_decimals(float draw, float amount)
    {
        Assert.True(EquipmentMaterialCatalog.TryGetDefinition(EquipmentMaterialCatalog.Ids.LifeCrystal, out var life));
        Assert.Equal(amount, EquipmentMaterialCatalog.RollEffectAmount(life.ArmorEffect, EquipmentRarity.Legendary, new ScriptedRandomSource(draw)));
        // Without an effect the amount is 0 whatever the draw, so a caller may pass on the null
        // that GetEffect returned.
        Assert.Equal(0f, EquipmentMaterialCatalog.RollEffectAmount(null, EquipmentRarity.Legendary, new ScriptedRandomSource(draw)));
    }

    /// <summary>
    /// Candidates are filtered by type and minimum quality first, then one is picked by the draw. A
    /// draw of 0 takes the first candidate and 0.99 the last, so the expected ids show where the
    /// filtered list begins and ends.
    /// </summary>
    [Fact]
    public void Random_definitions_respect_the_minimum_quality()
    {
        // No engraving exists at Common quality, so the candidate list is empty and the result is
        // null.
        Assert.Null(EquipmentMaterialCatalog.GetRandomDefinition(EquipmentMaterialType.Engraving, EquipmentRarity.Common, new ScriptedRandomSource(0.5f)));
        Assert.Equal("dec_force_crystal", EquipmentMaterialCatalog.GetRandomDefinition(EquipmentMaterialType.Decoration, EquipmentRarity.Common, new ScriptedRandomSource(0f))!.ConfigId);
        Assert.Equal("dec_life_crystal", EquipmentMaterialCatalog.GetRandomDefinition(EquipmentMaterialType.Decoration, EquipmentRarity.Common, new ScriptedRandomSource(0.99f))!.ConfigId);
        Assert.Equal("engr_fighter", EquipmentMaterialCatalog.GetRandomDefinition(EquipmentMaterialType.Engraving, EquipmentRarity.Void, new ScriptedRandomSource(0.99f))!.ConfigId);
        // At Superior the last eligible engraving is a different one from Void, because
        // engr_fighter needs at least Legendary.
        Assert.Equal("engr_enduring", EquipmentMaterialCatalog.GetRandomDefinition(EquipmentMaterialType.Engraving, EquipmentRarity.Superior, new ScriptedRandomSource(0.99f))!.ConfigId);
        // This overload takes no quality, so the scroll is found. With a quality of Uncommon, as
        // in the next check, it is filtered out.
        Assert.Equal("enchant_scroll", EquipmentMaterialCatalog.GetRandomDefinition(EquipmentMaterialType.Enchant, new ScriptedRandomSource(0.5f))!.ConfigId);
        Assert.Null(EquipmentMaterialCatalog.GetRandomDefinition(EquipmentMaterialType.Enchant, EquipmentRarity.Uncommon, new ScriptedRandomSource(0.5f)));
    }

    // The balance sheet's percentages, each checked to its last printed digit.
    public static TheoryData<TreasureChestType, MapDifficulty, string> BalanceSheetChances => new()
    {
        { TreasureChestType.Common, MapDifficulty.Normal, "64.62 23.28 8.58 2.72 0.63 0.13 0.030 0.0069 0.0012 0.00016" },
        { TreasureChestType.Boss, MapDifficulty.Abyss, "45.45 26.37 15.66 7.98 2.97 1.02 0.37 0.14 0.039 0.0085" },
    };

    /// <summary>
    /// Each row holds ten percentages, from tier 1 to tier 10. The small chances are printed with
    /// more decimals than the large ones, so the allowed error is worked out for each number and
    /// not fixed for the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(BalanceSheetChances))]
    public void Decoration_chances_at_level_100_match_the_balance_table(TreasureChestType chest, MapDifficulty difficulty, string percents)
    {
        var sheet = percents.Split(' ');
        for (var tier = 1; tier <= 10; tier++)
        {
            var text = sheet[tier - 1];
            // The invariant culture makes the point the decimal separator on machines whose own
            // culture uses a comma.
            var expected = double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
            // The value of the last printed digit. For "64.62" the length is 5 and the point is at
            // 2, so there are 5 - 2 - 1 = 2 decimals and the unit is 0.01. For "0.00016" it is
            // 0.00001.
            var unit = Math.Pow(10, -(text.Length - text.IndexOf('.', StringComparison.Ordinal) - 1));
            var chance = 100d * EquipmentMaterialCatalog.GetDropQualityChance(
                EquipmentMaterialType.Decoration, EquipmentBalance.GetRarityByTier(tier), chest, 100, difficulty);
            // Correct rounding can be off by half a unit. The limit of 0.6 leaves a little room
            // beyond that, so 64.62 accepts a difference of up to 0.006.
            Assert.True(Math.Abs(chance - expected) <= 0.6 * unit, $"tier {tier}: {chance} vs {text}");
        }
    }

    /// <summary>
    /// At level 1 the possible qualities are Common and Uncommon, and engravings don't exist at
    /// Common. Uncommon is thus the only engraving quality left and takes the whole chance,
    /// whichever draw is made.
    /// </summary>
    [Fact]
    public void Level_one_drops_only_what_exists_there()
    {
        Assert.Equal(1d, EquipmentMaterialCatalog.GetDropQualityChance(EquipmentMaterialType.Engraving, EquipmentRarity.Uncommon, TreasureChestType.Common, 1, MapDifficulty.Normal));
        Assert.Equal(EquipmentRarity.Uncommon, EquipmentMaterialCatalog.RollDropQuality(EquipmentMaterialType.Engraving, TreasureChestType.Common, 1, MapDifficulty.Normal, new ScriptedRandomSource(0f)));
        Assert.Equal(EquipmentRarity.Uncommon, EquipmentMaterialCatalog.RollDropQuality(EquipmentMaterialType.Engraving, TreasureChestType.Common, 1, MapDifficulty.Normal, new ScriptedRandomSource(1f)));
        // The weights 72 and 20 are divided by their own sum, 92, so the two chances add up to 1
        // and Rare gets exactly 0. The last argument compares to 12 decimal places.
        Assert.Equal(72d / 92d, EquipmentMaterialCatalog.GetDropQualityChance(EquipmentMaterialType.Decoration, EquipmentRarity.Common, TreasureChestType.Common, 1, MapDifficulty.Normal), 12);
        // A level of -7 gives the same share as level 1, so levels below 1 are raised and not
        // rejected.
        Assert.Equal(20d / 92d, EquipmentMaterialCatalog.GetDropQualityChance(EquipmentMaterialType.Decoration, EquipmentRarity.Uncommon, TreasureChestType.Common, -7, MapDifficulty.Normal), 12);
        Assert.Equal(0d, EquipmentMaterialCatalog.GetDropQualityChance(EquipmentMaterialType.Decoration, EquipmentRarity.Rare, TreasureChestType.Common, 1, MapDifficulty.Normal));
    }

    /// <summary>
    /// The boss row of the balance table explains the results. Its running totals are about 45.45,
    /// 71.82, 87.48, 95.46, 98.43, 99.45, 99.82 and 99.96 percent, so 0.6 falls in Uncommon, 0.8 in
    /// Rare and 0.999 in Transcendent. A draw of exactly 1 must still end on the last quality.
    /// </summary>
    [Theory]
    [InlineData(0f, EquipmentRarity.Common)]
    [InlineData(0.4f, EquipmentRarity.Common)]
    [InlineData(0.6f, EquipmentRarity.Uncommon)]
    [InlineData(0.8f, EquipmentRarity.Rare)]
    [InlineData(0.999f, EquipmentRarity.Transcendent)]
    [InlineData(1f, EquipmentRarity.Void)]
    public void Quality_rolls_walk_the_cumulative_weights(float draw, EquipmentRarity quality)
    {
        Assert.Equal(quality, EquipmentMaterialCatalog.RollDropQuality(EquipmentMaterialType.Decoration, TreasureChestType.Boss, 100, MapDifficulty.Abyss, new ScriptedRandomSource(draw)));
    }

    /// <summary>
    /// A draw of 1 returns the best quality that can drop, which exposes the level gate:
    /// Transcendent at 79, Infinite at 80. The zero chance at 79 shows that the gate acts on the
    /// weights and not just on the roll.
    /// </summary>
    [Fact]
    public void Nothing_above_transcendent_drops_below_level_80()
    {
        Assert.Equal(EquipmentRarity.Transcendent, EquipmentMaterialCatalog.RollDropQuality(EquipmentMaterialType.Decoration, TreasureChestType.Boss, 79, MapDifficulty.Abyss, new ScriptedRandomSource(1f)));
        Assert.Equal(0d, EquipmentMaterialCatalog.GetDropQualityChance(EquipmentMaterialType.Decoration, EquipmentRarity.Infinite, TreasureChestType.Boss, 79, MapDifficulty.Abyss));
        Assert.Equal(EquipmentRarity.Infinite, EquipmentMaterialCatalog.RollDropQuality(EquipmentMaterialType.Decoration, TreasureChestType.Boss, 80, MapDifficulty.Abyss, new ScriptedRandomSource(1f)));
        // The overload without chest, level or difficulty rolls scroll qualities. The two extreme
        // draws show that it spans Rare to Void.
        Assert.Equal(EquipmentRarity.Void, EquipmentMaterialCatalog.RollDropQuality(EquipmentMaterialType.Enchant, new ScriptedRandomSource(1f)));
        Assert.Equal(EquipmentRarity.Rare, EquipmentMaterialCatalog.RollDropQuality(EquipmentMaterialType.Enchant, new ScriptedRandomSource(0f)));
    }

    /// <summary>
    /// Quality and name are joined by a middle dot, except for the scroll, which has none. An
    /// unknown id gets a generic material name, and an undefined quality value is shown with the
    /// Common label.
    /// </summary>
    [Theory]
    [InlineData("mystery", EquipmentRarity.Rare, "精良·未知强化材料")]
    [InlineData("enchant_scroll", EquipmentRarity.Epic, "史诗附魔卷轴")]
    [InlineData("dec_wall_crystal", EquipmentRarity.Uncommon, "优秀·壁晶")]
    [InlineData("engr_frost", EquipmentRarity.Superior, "卓越·霜凝刻片")]
    [InlineData("engr_frost", (EquipmentRarity)30, "普通·霜凝刻片")]
    public void Display_names_join_quality_and_material(string configId, EquipmentRarity quality, string name)
    {
        Assert.Equal(name, EquipmentMaterialCatalog.GetDisplayName(configId, quality));
    }

    /// <summary>
    /// The stat alone isn't enough: max_hp leads to a crystal for a decoration and to an engraving
    /// for the other type. Enchant ignores the stat, and the undefined type 9 still resolves to an
    /// engraving.
    /// </summary>
    [Theory]
    [InlineData(EquipmentMaterialType.Enchant, "anything", "enchant_scroll")]
    [InlineData(EquipmentMaterialType.Decoration, "critical_damage", "dec_force_crystal")]
    [InlineData(EquipmentMaterialType.Decoration, "max_hp", "dec_life_crystal")]
    [InlineData(EquipmentMaterialType.Decoration, "damage_absorption", "dec_buffer_crystal")]
    [InlineData(EquipmentMaterialType.Decoration, "hp_regen_per_second", "dec_recovery_crystal")]
    [InlineData(EquipmentMaterialType.Engraving, "skill_healing_bonus", "engr_grace")]
    [InlineData(EquipmentMaterialType.Engraving, "projectile_speed", "engr_swift_arrow")]
    [InlineData(EquipmentMaterialType.Engraving, "max_hp", "engr_steel_edge")]
    [InlineData((EquipmentMaterialType)9, "cast_speed", "engr_chant")]
    public void Old_socket_modifiers_map_to_a_definition(EquipmentMaterialType type, string stat, string configId)
    {
        Assert.Equal(configId, EquipmentMaterialCatalog.GetLegacyConfigId(type, stat));
    }

    /// <summary>
    /// Both weapon slots share one category. An undefined slot value falls back to Universal, the
    /// category for which materials offer no effect.
    /// </summary>
    [Theory]
    [InlineData(EquipmentSlot.MainWeapon, EquipmentMaterialTargetCategory.Weapon, "武器")]
    [InlineData(EquipmentSlot.OffWeapon, EquipmentMaterialTargetCategory.Weapon, "武器")]
    [InlineData(EquipmentSlot.Boots, EquipmentMaterialTargetCategory.Armor, "防具")]
    [InlineData(EquipmentSlot.Bracer, EquipmentMaterialTargetCategory.Accessory, "首饰")]
    [InlineData((EquipmentSlot)99, EquipmentMaterialTargetCategory.Universal, "全部位")]
    public void Slots_map_to_target_categories(EquipmentSlot slot, EquipmentMaterialTargetCategory category, string name)
    {
        Assert.Equal(category, EquipmentMaterialCatalog.GetTargetCategory(slot));
        Assert.Equal(name, EquipmentMaterialCatalog.GetTargetCategoryDisplayName(category));
    }

    /// <summary>
    /// 2.25, 2.5 and 0.125 are exact in binary, so they are true ties and go to the even digit:
    /// 2.2, 2 and 0.12. A negative number of decimals acts as zero, so 3.5 with -1 gives 4.
    /// </summary>
    [Theory]
    [InlineData(2.25f, 1, 2.2f)]
    [InlineData(2.26f, 1, 2.3f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, -1, 4f)]
    [InlineData(0.125f, 2, 0.12f)]
    public void Rounding_keeps_the_decimals_with_ties_to_even(float value, int decimals, float rounded)
    {
        Assert.Equal(rounded, EquipmentMaterialCatalog.Round(value, decimals), 0.00001f);
    }
}
