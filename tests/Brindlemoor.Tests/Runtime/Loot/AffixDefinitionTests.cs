/*
 * Pins the affix table of TreasureLootService and the steps that turn one of its rows into a
 * stored value. An id is looked up to find its row, AffixRange scales the row's bounds by level,
 * chest and rarity multiplier, RollAmount places a random draw between them, and RoundedAffix
 * brings a value to the row's decimals. The tests call these static methods directly, without game
 * state, and scripted draws replace chance.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Loot;
using Def = Brindlemoor.Runtime.Loot.TreasureLootService.MaterialRollDefinition;

namespace Brindlemoor.Tests.Runtime.Loot;

public class AffixDefinitionTests
{
    /// <summary>
    /// The null-forgiving mark only silences the compiler, so an id without a row fails later, in
    /// the method that is given the result.
    /// </summary>
    private static Def Row(string statId) => TreasureLootService.FindAffixDefinition(statId)!;

    [Fact]
    public void Table_has_36_rows_in_family_order_with_the_step_rows_at_33_and_34()
    {
        // Order matters as much as content, because lookups answer with a row index; the distinct
        // count shows that no id hides a second row behind its first.
        var rows = TreasureLootService.AffixDefinitions;
        Assert.Equal(36, rows.Count);
        Assert.Equal("attack_damage", rows[0].StatId);
        Assert.Equal(EquipmentMaterialType.Engraving, rows[6].Type);
        Assert.Equal(EquipmentMaterialType.Enchant, rows[20].Type);
        Assert.Equal("skill_level_bonus", rows[33].StatId);
        Assert.Equal(TreasureLootService.RollGrowth.Step, rows[34].Growth);
        Assert.Equal("experience_gain_bonus", rows[35].StatId);
        Assert.Equal(36, rows.Select(r => r.StatId).Distinct().Count());
    }

    [Theory]
    // Linear row, max_hp 5..9: level 1 and 0 give the base; level 150 caps at level 100 (g = 13.97692).
    [InlineData("max_hp", 0, TreasureChestType.Common, 1f, 5f, 9f)]
    [InlineData("max_hp", 1, TreasureChestType.Common, 1f, 5f, 9f)]
    [InlineData("max_hp", 150, TreasureChestType.Common, 1f, 69.8846f, 125.79228f)]
    [InlineData("max_hp", 100, TreasureChestType.Common, 1f, 69.8846f, 125.79228f)]
    // Square-root row: sqrt(13.97692) = 3.738572.
    [InlineData("attack_speed", 100, TreasureChestType.Common, 1f, 0.934643f, 1.869286f)]
    // Chest factors and the rarity multiplier.
    [InlineData("max_hp", 1, TreasureChestType.Boss, 1f, 6.4f, 11.52f)]
    [InlineData("max_hp", 1, TreasureChestType.Elite, 1f, 5.6f, 10.08f)]
    [InlineData("max_hp", 1, TreasureChestType.Common, 1.96f * 0.65f, 6.37f, 11.466f)]
    // Step rows ignore level, chest and multiplier.
    [InlineData("combo_count", 100, TreasureChestType.Boss, 3f, 1.28f * 3f, 1.28f * 3f)]
    public void Range_grows_with_level_chest_and_rarity(string statId, int level, TreasureChestType chest, float multiplier, float min, float max)
    {
        // Growth scales both ends alike: 5 x 13.97692 = 69.8846 and 9 x 13.97692 = 125.79228. The
        // combo_count case gives 1.28 x 3 = 3.84 at both ends, so chest factor and multiplier do
        // reach a step row's range and only level growth is left out; the fixed 1 of such rows
        // comes from RollAmount.
        TreasureLootService.AffixRange(Row(statId), level, chest, multiplier, out var lo, out var hi);
        Assert.Equal(min, lo, 3);
        Assert.Equal(max, hi, 3);
    }

    [Fact]
    public void Boss_chest_range_is_128_percent_of_common()
    {
        var row = Row("critical_damage");
        TreasureLootService.AffixRange(row, 40, TreasureChestType.Common, 1.2f, out var cMin, out var cMax);
        TreasureLootService.AffixRange(row, 40, TreasureChestType.Boss, 1.2f, out var bMin, out var bMax);
        Assert.Equal(cMin * 1.28f, bMin, 4);
        Assert.Equal(cMax * 1.28f, bMax, 4);
    }

    [Theory]
    [InlineData(EquipmentRarity.Common, 0.65f)]
    [InlineData(EquipmentRarity.Epic, 1.31f * 0.65f)]
    [InlineData(EquipmentRarity.Void, 1.96f * 0.65f)]
    public void Extra_multiplier_is_the_rarity_affix_multiplier_times_065(EquipmentRarity rarity, float expected)
    {
        Assert.Equal(expected, TreasureLootService.GetAffixExtraMultiplier(rarity), 5);
    }

    [Theory]
    [InlineData("attack_damage", 2.5f, 2f)]
    [InlineData("attack_damage", 3.5f, 4f)]
    [InlineData("attack_damage", 0.2f, 1f)]
    [InlineData("attack_damage", -3f, 1f)]
    [InlineData("critical_chance", 0.25f, 0.2f)]
    [InlineData("critical_chance", 0.35f, 0.4f)]
    [InlineData("critical_chance", 0.01f, 0.1f)]
    [InlineData("critical_chance", 1.04f, 1f)]
    public void Rounding_is_half_to_even_at_the_row_decimals_with_a_floor(string statId, float value, float expected)
    {
        // attack_damage keeps no decimals and has a floor of 1, critical_chance keeps one and has
        // a floor of 0.1. Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4.
        Assert.Equal(expected, TreasureLootService.RoundedAffix(Row(statId), value), 5);
    }

    [Theory]
    [InlineData("skill_level_bonus:warrior_cleave")]
    [InlineData("combo_count")]
    public void Step_rows_roll_exactly_one_and_draw_nothing(string statId)
    {
        // The source offers 0.9, so a draw would show up in the percentile as well as in the draw
        // count.
        var random = new ScriptedRandomSource(0.9f);
        var value = TreasureLootService.RollAmount(Row(statId), 100, TreasureChestType.Boss, 5f, random, out var percentile);
        Assert.Equal(1f, value);
        Assert.Equal(0f, percentile);
        Assert.Equal(0, random.Draws);
    }

    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(0.5f, 7f)]
    [InlineData(0.99f, 9f)]
    public void Roll_places_the_draw_in_the_range_and_keeps_it_as_percentile(float draw, float expected)
    {
        // For max_hp, 5 to 9, a draw of 0.99 gives 5 + 0.99 x 4 = 8.96, rounded to 9. The
        // percentile stays 0.99, since it is the draw itself and is not worked back from the
        // rounded value.
        var value = TreasureLootService.RollAmount(Row("max_hp"), 1, TreasureChestType.Common, 1f, new ScriptedRandomSource(draw), out var percentile);
        Assert.Equal(expected, value);
        Assert.Equal(draw, percentile);
    }

    [Theory]
    [InlineData("skill_level_bonus:mage_fireball", 33)]
    [InlineData("skill_level_bonus", 33)]
    [InlineData("skill_level_bonus:", -1)]
    [InlineData("defense", 2)]
    [InlineData("all_skill_levels", -1)]
    [InlineData("", -1)]
    public void Stored_affixes_match_their_first_row(string statId, int index)
    {
        // Text after the colon is ignored for the match, but a colon with nothing behind it
        // matches no row; -1 means no match.
        Assert.Equal(index, TreasureLootService.FindAffixDefinitionIndex(statId));
    }
}
