/*
 * Checks the three kinds of nine-to-one synthesis: equipment, crafting materials and socket
 * materials. Each test fills a fresh workshop, queues the quality roll as the first draw, calls
 * one of the TrySynthesize methods and then compares both the result and the stored state. Refusal
 * tests start from a valid set and spoil one thing, then check that no input, output or experience
 * has changed. Draws that are not queued come from a seeded source, so tests either make them
 * irrelevant or do not assert on them.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.Tests.Runtime.Loot;

namespace Brindlemoor.Tests.Runtime.Workshop;

public class SynthesisTests
{
    private readonly SynthesisWorkshop _w = new();
    private readonly WorkshopSynthesisService _synthesis;

    public SynthesisTests()
    {
        _synthesis = new WorkshopSynthesisService(_w.Game);
    }

    /// <summary>
    /// Holds only in a test where no synthesis has succeeded yet, since it expects the workshop to
    /// be at level 1 with 0 experience. Items outside the given ids are ignored, so callers check
    /// the total count themselves.
    /// </summary>
    private void AssertWarehouseUnchanged(string[] ids)
    {
        // Filters the warehouse down to the given ids but keeps its order, so a missing,
        // duplicated or moved input makes the comparison fail.
        Assert.Equal(ids, _w.Warehouse.Select(i => i.InstanceId).Where(ids.Contains).ToArray());
        Assert.DoesNotContain(_w.Warehouse, i => i.InstanceId.StartsWith(WorkshopSynthesisService.EquipmentIdPrefix, StringComparison.Ordinal));
        Assert.Equal((1, 0), (_w.State.WorkshopLevel, _w.State.WorkshopExperience));
    }

    /// <summary>
    /// Each string names one fault, and the test's switch turns it into an input list; "unknown"
    /// falls to the default arm.
    /// </summary>
    public static TheoryData<string> BadIdLists => new() { "eight", "ten", "empty", "repeat", "unknown" };

    [Theory]
    [MemberData(nameof(BadIdLists))]
    public void Equipment_synthesis_needs_nine_distinct_known_ids(string fault)
    {
        var ids = _w.AddItems();
        // The second batch is named e9 to e17. The tenth id used below is therefore a real,
        // matching item, and the length of the list is its only fault.
        _w.AddItems();
        var input = fault switch
        {
            "eight" => ids[..8],
            "ten" => [.. ids, "e9"],
            "empty" => [.. ids[..8], string.Empty],
            "repeat" => [.. ids[..8], ids[0]],
            _ => [.. ids[..8], "nowhere"],
        };

        // The second argument is the lowest level an input may have, the third the cap on the
        // output level. Both are wide enough here that only the id list can cause the refusal.
        Assert.False(_synthesis.TrySynthesizeEquipment(input, 1, 100, out var result));
        Assert.Null(result);
        Assert.Equal(18, _w.Warehouse.Count);
        AssertWarehouseUnchanged(ids);
    }

    public static TheoryData<string> BadItems => new() { "equipped", "locked", "reroll", "abyss", "low_level", "rarity", "ring_among_helmets" };

    [Theory]
    [MemberData(nameof(BadItems))]
    public void Equipment_synthesis_refuses_an_item_that_may_not_be_consumed_or_does_not_match(string fault)
    {
        // All nine items sit exactly at the required level 10 and would be accepted. Only the last
        // one is changed, so a refusal can be put down to that one change.
        var ids = _w.AddItems(level: 10);
        var last = _w.Warehouse[8];
        switch (fault)
        {
            case "equipped": last.IsEquipped = true; break;
            case "locked": last.IsLocked = true; break;
            case "reroll": last.PendingReroll = new PendingAffixReroll { Token = "t" }; break;
            // The assertion makes sure the id really counts as abyss equipment; otherwise this
            // case would test something else.
            case "abyss": last.ConfigId = "abyss_bastion_ring"; Assert.True(AbyssForgeCatalog.IsEquipment(last.ConfigId)); break;
            // One below the required 10, which shows that the limit applies to each item and not
            // to an average or to the first.
            case "low_level": last.Level = 9; break;
            case "rarity": last.Rarity = EquipmentRarity.Uncommon; break;
            default: last.Slot = EquipmentSlot.Ring; break;
        }

        Assert.False(_synthesis.TrySynthesizeEquipment(ids, 10, 100, out _));
        Assert.Equal(9, _w.Warehouse.Count);
        AssertWarehouseUnchanged(ids);
    }

    [Fact]
    public void Nine_accessories_of_mixed_slots_make_one_item_of_the_first_slot_and_award_experience()
    {
        var ids = _w.AddItems(EquipmentSlot.Ring);
        var slots = new[] { EquipmentSlot.Necklace, EquipmentSlot.Earrings, EquipmentSlot.Bracer };
        for (var i = 1; i < 9; i++)
        {
            // The item at index 0 stays a ring and decides the output slot. The rest run through i
            // % 3, so index 1 becomes earrings, 2 a bracer and 3 a necklace. Only Slot changes;
            // the template id remains that of the ring.
            _w.Warehouse[i].Slot = slots[i % 3];
        }

        // Not among the ids, so it must survive. It also fixes the expected order: the new item is
        // added after what remains.
        _w.Warehouse.Add(LootFixtures.Item(_w.Database.Equipment[SynthesisWorkshop.Tid(EquipmentSlot.Helmet, 1, EquipmentRarity.Common)], "bystander"));
        // Only the quality roll is queued. A level is drawn from the inputs as well, but all nine
        // are level 1, so that draw cannot alter the result.
        _w.Random.Push(QueuedRandom.Roll(0));

        Assert.True(_synthesis.TrySynthesizeEquipment(ids, 1, 100, out var result));

        var made = Assert.IsType<EquipmentInstanceState>(result.Equipment);
        Assert.Matches("^synthesis_[0-9a-f]{32}$", made.InstanceId);
        Assert.Equal(SynthesisWorkshop.Tid(EquipmentSlot.Ring, 1, EquipmentRarity.Uncommon), made.ConfigId);
        Assert.Equal((EquipmentSlot.Ring, EquipmentRarity.Uncommon, 1, false), (made.Slot, made.Rarity, made.Level, made.IsEquipped));
        Assert.Equal(["bystander", made.InstanceId], _w.Warehouse.Select(i => i.InstanceId));
        Assert.Equal(0, result.AutoAlchemyCoins);
        Assert.Null(result.CraftingMaterial);

        // 20 × tier 2 + 4 × level 1 + 30.
        Assert.Equal(74, result.AwardedExperience);
        Assert.Equal((1, 74), (_w.State.WorkshopLevel, _w.State.WorkshopExperience));
    }

    /// <summary>
    /// Rolls run from 0 to 9999. For Common inputs, 8499 is the last roll that gives one step up
    /// and 8500 the first that gives two; Void stays Void even on the highest roll.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Common, 0, EquipmentRarity.Uncommon)]
    [InlineData(EquipmentRarity.Common, 8499, EquipmentRarity.Uncommon)]
    [InlineData(EquipmentRarity.Common, 8500, EquipmentRarity.Rare)]
    [InlineData(EquipmentRarity.Void, 9999, EquipmentRarity.Void)]
    public void The_output_rarity_follows_the_quality_roll(EquipmentRarity input, int roll, EquipmentRarity output)
    {
        var ids = _w.AddItems(rarity: input);
        // Roll aims at the middle of a basis point: 8499 becomes 0.84995, which scales to 8499.5
        // and floors to 8499. The half keeps float rounding from tipping a boundary case into its
        // neighbour.
        _w.Random.Push(QueuedRandom.Roll(roll));

        Assert.True(_synthesis.TrySynthesizeEquipment(ids, 1, 100, out var result));
        Assert.Equal(output, result.Equipment!.Rarity);
        Assert.Equal(SynthesisWorkshop.Tid(EquipmentSlot.Helmet, 1, output), result.Equipment.ConfigId);
    }

    /// <summary>
    /// Level 12 snaps down to 10 and level 24 to 20. In the last row the cap comes first: 24 is cut
    /// to 13, and 13 then snaps to 10.
    /// </summary>
    [Theory]
    [InlineData(new[] { 12, 12, 12, 12, 12, 12, 12, 12, 12 }, 100, 10)]
    [InlineData(new[] { 24, 24, 24, 24, 24, 24, 24, 24, 24 }, 100, 20)]
    [InlineData(new[] { 24, 24, 24, 24, 24, 24, 24, 24, 24 }, 13, 10)]
    public void The_output_level_is_a_drawn_input_level_capped_and_snapped_to_an_equipment_level(int[] levels, int maximum, int expected)
    {
        var ids = _w.AddItems();
        for (var i = 0; i < 9; i++)
        {
            // All nine levels are equal within a row, so it does not matter which input the level
            // is drawn from.
            _w.Warehouse[i].Level = levels[i];
        }

        _w.Random.Push(QueuedRandom.Roll(0));
        Assert.True(_synthesis.TrySynthesizeEquipment(ids, 1, maximum, out var result));
        Assert.Equal(expected, result.Equipment!.Level);
    }

    [Fact]
    public void Without_a_template_for_the_outcome_nothing_changes()
    {
        var ids = _w.AddItems();
        // A roll of 9999 turns Common into Rare. The Rare helmets for levels 10 and 20 are still
        // there, so the failure also shows that they do not stand in for the missing level 1
        // template.
        _w.Random.Push(QueuedRandom.Roll(9999));
        _w.Database.Equipment.Remove(SynthesisWorkshop.Tid(EquipmentSlot.Helmet, 1, EquipmentRarity.Rare));

        Assert.False(_synthesis.TrySynthesizeEquipment(ids, 1, 100, out _));
        AssertWarehouseUnchanged(ids);
        Assert.Equal(9, _w.Warehouse.Count);
    }

    [Fact]
    public void Automatic_alchemy_takes_a_marked_output_and_the_experience_is_still_awarded()
    {
        var ids = _w.AddItems();
        // Each mask holds one bit per kind. The type bit sits at the index AutoAlchemy gives for
        // helmets, and bit 1 of the rarity mask is Uncommon, which is what roll 0 makes of Common
        // inputs.
        _w.State.AutoAlchemyTypes = 1 << AutoAlchemy.GetEquipmentType(EquipmentSlot.Helmet);
        _w.State.AutoAlchemyRarities = 1 << 1;
        var coins = _w.State.Coins;
        _w.Random.Push(QueuedRandom.Roll(0));

        Assert.True(_synthesis.TrySynthesizeEquipment(ids, 1, 100, out var result));
        Assert.True(result.AutoAlchemyCoins > 0);
        Assert.Equal(coins + result.AutoAlchemyCoins, _w.State.Coins);
        // The nine inputs are consumed and the output was turned into coins without staying in the
        // list, yet the experience equals that of an output that is kept.
        Assert.Empty(_w.Warehouse);
        Assert.Equal(74, result.AwardedExperience);
    }

    /// <summary>
    /// Keeps the order of the catalog, so the tests can refer to materials by position, such as the
    /// first or the first eight.
    /// </summary>
    private static readonly string[] CommonCrafting = WorkshopCraftMaterialCatalog.GetAllDefinitions()
        .Where(d => d.Quality == EquipmentRarity.Common).Select(d => d.InventoryId).ToArray();

    [Fact]
    public void Nine_units_of_one_crafting_material_consume_nine_of_it()
    {
        var id = CommonCrafting[0];
        _w.State.Materials[id] = 10;
        // The first value sets the quality to Uncommon, the second picks among the materials of
        // that quality.
        _w.Random.Push(QueuedRandom.Roll(0), 0);

        Assert.True(_synthesis.TrySynthesizeCraftingMaterials(Enumerable.Repeat(id, 9).ToArray(), 15, out var result));

        var made = Assert.IsType<WorkshopCraftMaterialDefinition>(result.CraftingMaterial);
        Assert.Equal(EquipmentRarity.Uncommon, made.Quality);
        // Ten were held and nine used. The output has another quality and so another id, so it
        // cannot blur this count.
        Assert.Equal(1, _w.State.Materials[id]);
        Assert.Equal(1, _w.State.Materials[made.InventoryId]);

        // 20 × tier 2 + 4 × synthesis level 15 + 30.
        Assert.Equal(130, result.AwardedExperience);
    }

    [Fact]
    public void Nine_different_crafting_materials_of_one_quality_consume_one_of_each()
    {
        // Eight distinct materials plus the first one again make nine units, so fewer than eight
        // in the catalog would leave the input short.
        Assert.True(CommonCrafting.Length >= 8);
        var ids = CommonCrafting.Take(8).Append(CommonCrafting[0]).ToArray();
        foreach (var id in CommonCrafting)
        {
            _w.State.Materials[id] = 2;
        }

        Assert.True(_synthesis.TrySynthesizeCraftingMaterials(ids, 1, out _));
        // The first material is used twice, 2 − 2 = 0, and a stack that reaches zero loses its
        // key. The other seven go from 2 to 1.
        Assert.False(_w.State.Materials.ContainsKey(CommonCrafting[0]));
        Assert.All(CommonCrafting.Skip(1).Take(7), id => Assert.Equal(1, _w.State.Materials[id]));
    }

    /// <summary>
    /// Ancient inputs give Ancient on all three rolls, and Legendary inputs on roll 3500 also end
    /// at Ancient, the top quality for crafting materials.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Ancient, 5999, EquipmentRarity.Ancient)]
    [InlineData(EquipmentRarity.Ancient, 6000, EquipmentRarity.Ancient)]
    [InlineData(EquipmentRarity.Ancient, 9999, EquipmentRarity.Ancient)]
    [InlineData(EquipmentRarity.Legendary, 3500, EquipmentRarity.Ancient)]
    public void A_crafting_roll_above_the_highest_quality_gives_the_highest_that_exists(EquipmentRarity input, int roll, EquipmentRarity output)
    {
        var id = WorkshopCraftMaterialCatalog.GetAllDefinitions().First(d => d.Quality == input).InventoryId;
        _w.State.Materials[id] = 9;
        // The draw that picks the material is left to the seeded source, so only the quality is
        // asserted.
        _w.Random.Push(QueuedRandom.Roll(roll));

        Assert.True(_synthesis.TrySynthesizeCraftingMaterials(Enumerable.Repeat(id, 9).ToArray(), 1, out var result));
        Assert.Equal(output, result.CraftingMaterial!.Quality);
    }

    public static TheoryData<string> BadCraftingInputs => new() { "eight", "mixed_quality", "not_crafting", "unknown", "short" };

    [Theory]
    [MemberData(nameof(BadCraftingInputs))]
    public void Crafting_synthesis_refuses_mismatched_or_unaffordable_inputs(string fault)
    {
        var id = CommonCrafting[0];
        var uncommon = WorkshopCraftMaterialCatalog.GetAllDefinitions().First(d => d.Quality == EquipmentRarity.Uncommon).InventoryId;
        // Eight units cannot cover nine requests for the same id, which is the "short" case. The
        // other cases hold nine, and one uncommon unit is in stock too, so "mixed_quality" fails
        // on quality and not on supply.
        _w.State.Materials[id] = fault == "short" ? 8 : 9;
        _w.State.Materials[uncommon] = 1;
        var ids = Enumerable.Repeat(id, 9).ToArray();
        ids = fault switch
        {
            "eight" => ids[..8],
            "mixed_quality" => [.. ids[..8], uncommon],
            "not_crafting" => [.. ids[..8], LootFixtures.Gel],
            "unknown" => [.. ids[..8], "craft.nothing"],
            _ => ids,
        };
        // A copy is needed because synthesis works on the live dictionary; a mere reference would
        // end up being compared with itself.
        var before = new Dictionary<string, int>(_w.State.Materials);

        Assert.False(_synthesis.TrySynthesizeCraftingMaterials(ids, 1, out _));
        Assert.Equal(before, new Dictionary<string, int>(_w.State.Materials));
        Assert.Equal(0, _w.State.WorkshopExperience);
    }

    [Fact]
    public void A_refused_output_unit_gives_every_cost_back_even_in_an_overfull_warehouse()
    {
        // Fifty items in a warehouse of 35 slots: nothing new fits, not even what was just taken.
        var helmet = _w.Database.Equipment[SynthesisWorkshop.Tid(EquipmentSlot.Helmet, 1, EquipmentRarity.Common)];
        // Adding straight to the list skips the capacity check, which is how the warehouse can
        // hold more than it has room for.
        for (var i = 0; i < 50; i++)
        {
            _w.Warehouse.Add(LootFixtures.Item(helmet, "filler" + i));
        }

        // Three units each of three materials, with exactly three of each in stock. Taking the
        // costs empties all three stacks, so giving them back has to restore entries and not just
        // raise numbers.
        var ids = CommonCrafting.Take(3).SelectMany(id => Enumerable.Repeat(id, 3)).ToArray();
        foreach (var id in CommonCrafting.Take(3))
        {
            _w.State.Materials[id] = 3;
        }

        var before = new Dictionary<string, int>(_w.State.Materials);
        // No roll is queued: whichever quality comes up, the output has no room, so the result
        // does not depend on it.
        Assert.False(_synthesis.TrySynthesizeCraftingMaterials(ids, 1, out _));
        Assert.Equal(before, new Dictionary<string, int>(_w.State.Materials));
        Assert.Equal(0, _w.State.WorkshopExperience);
    }

    [Fact]
    public void Nine_socket_materials_of_one_type_and_quality_make_one_of_a_quality_the_roll_gives()
    {
        var ids = _w.AddSockets(EquipmentMaterialType.Decoration, EquipmentRarity.Common, EquipmentMaterialCatalog.Ids.ForceCrystal);
        // Has a matching type but is not in the ids, so it must remain and stand before the new
        // material in the final list.
        _w.State.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = "other", Type = EquipmentMaterialType.Decoration });
        // With three materials to choose from, 2.5 / 3 scales to 2.5 and floors to index 2, the
        // third. Aiming at the middle of its share keeps rounding from changing the pick.
        _w.Random.Push(QueuedRandom.Roll(0), 2.5 / 3);

        Assert.True(_synthesis.TrySynthesizeEquipmentMaterials(ids, 10, out var result));

        var made = Assert.IsType<EquipmentMaterialInstanceState>(result.EquipmentMaterial);
        Assert.Matches("^material_synthesis_[0-9a-f]{32}$", made.InstanceId);
        Assert.Equal((EquipmentMaterialType.Decoration, EquipmentRarity.Uncommon), (made.Type, made.Quality));
        Assert.Equal(EquipmentMaterialCatalog.Ids.WallCrystal, made.ConfigId);
        Assert.Equal(EquipmentMaterialCatalog.GetDisplayName(made.ConfigId, EquipmentRarity.Uncommon), made.DisplayName);
        Assert.Equal(["other", made.InstanceId], _w.State.EquipmentMaterials.Select(m => m.InstanceId));
        // 40 + 40 + 30 = 110, the same formula as for equipment, with the synthesis level 10
        // passed above as the level.
        Assert.Equal(20 * 2 + 4 * 10 + 30, result.AwardedExperience);
    }

    [Theory]
    [InlineData("repeat")]
    [InlineData("type")]
    [InlineData("quality")]
    [InlineData("eight")]
    public void Socket_material_synthesis_refuses_mixed_or_repeated_inputs(string fault)
    {
        var ids = _w.AddSockets(EquipmentMaterialType.Decoration, EquipmentRarity.Common, EquipmentMaterialCatalog.Ids.ForceCrystal);
        // "repeat" and "eight" change only the id list, while "type" and "quality" change the last
        // stored material. In all four cases the nine stored materials must still be there
        // afterwards.
        switch (fault)
        {
            case "repeat": ids[8] = ids[0]; break;
            case "type": _w.State.EquipmentMaterials[8].Type = EquipmentMaterialType.Engraving; break;
            case "quality": _w.State.EquipmentMaterials[8].Quality = EquipmentRarity.Rare; break;
            default: ids = ids[..8]; break;
        }

        Assert.False(_synthesis.TrySynthesizeEquipmentMaterials(ids, 1, out _));
        Assert.Equal(9, _w.State.EquipmentMaterials.Count);
        Assert.Equal(0, _w.State.WorkshopExperience);
    }
}
