/*
 * Checks crafting through the game facade: what is drawn, what is paid and what is left untouched
 * when a craft fails. Each test gets its own database, state and queued random source, stocks a
 * recipe with Own, pushes the draws it wants and then crafts. Draws are used up in the order
 * level, rarity, template, so the position of a pushed value decides what it controls. The last
 * test checks only the mapping from category index to equipment slot.
 */
using System.Text.RegularExpressions;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.Tests.Runtime.Loot;

namespace Brindlemoor.Tests.Runtime.Workshop;

public class CraftTests
{
    private const int Helmets = 2;
    private const int OffWeapons = 1;

    private readonly GameDatabase _database = LootFixtures.Database();
    private readonly GameState _state = LootFixtures.State();
    /// <summary>
    /// Handed to the facade in the constructor while still empty. Values pushed later steer the
    /// next draws, and once the queue runs dry a seeded source takes over.
    /// </summary>
    private readonly QueuedRandom _random = new();
    private readonly BrindlemoorGame _game;

    public CraftTests()
    {
        // Registration order counts, because a template draw picks by position. For a Common
        // helmet the warrior has helmet_a and then helmet_b; the mage helmet, the ring and the
        // uncommon helmet are there to be passed over.
        LootFixtures.Template(_database, "helmet_a", EquipmentSlot.Helmet);
        LootFixtures.Template(_database, "helmet_mage", EquipmentSlot.Helmet, classId: "mage");
        LootFixtures.Template(_database, "ring_a", EquipmentSlot.Ring);
        LootFixtures.Template(_database, "helmet_b", EquipmentSlot.Helmet, classId: "warrior");
        LootFixtures.Template(_database, "helmet_uncommon", EquipmentSlot.Helmet, rarity: EquipmentRarity.Uncommon);
        _game = new BrindlemoorGame(_database, _state, new BrindlemoorGameOptions { Random = _random });
    }

    /// <summary>
    /// Sets the stock of each material in the recipe to the amount, overwriting what was there, and
    /// returns the ids. The recipe must not be empty, or the Assert.All checks on these ids would
    /// pass without checking anything.
    /// </summary>
    private string[] Own(int category, int amount)
    {
        var costs = WorkshopCraftService.GetCosts(category, 0);
        Assert.NotEmpty(costs);
        foreach (var cost in costs)
        {
            _state.Materials[cost.Id] = amount;
        }

        return [.. costs.Select(c => c.Id)];
    }

    [Fact]
    public void A_craft_draws_level_rarity_and_template_in_that_order_and_pays_one_of_each_material()
    {
        var recipe = Own(Helmets, 3);

        // Level 1 of the first range, Common, then the last of the two helmets the warrior may wear.
        _random.Push(0, 0, 0.99);
        var result = _game.CraftEquipment(Helmets, 0);

        Assert.Equal(WorkshopCraftOutcome.Crafted, result.Outcome);
        var item = Assert.Single(_state.StarterMercenary.Equipment);
        Assert.Same(item, result.Item);
        Assert.Equal(("helmet_b", 1, EquipmentRarity.Common, EquipmentSlot.Helmet), (item.ConfigId, item.Level, item.Rarity, item.Slot));
        Assert.Matches(new Regex("^workshop_[0-9a-f]{32}$"), item.InstanceId);
        Assert.False(item.IsEquipped);
        Assert.All(recipe, id => Assert.Equal(2, _state.Materials[id]));
    }

    [Fact]
    public void An_uncommon_roll_takes_the_uncommon_template_and_gets_its_affix_for_the_starters_class()
    {
        Own(Helmets, 1);
        // Only three draws are queued, so the affix comes from the seeded source. The test
        // therefore checks that the warrior can use the stat, not which stat it is.
        _random.Push(0, 0.99, 0);
        var item = _game.CraftEquipment(Helmets, 0).Item;

        Assert.NotNull(item);
        Assert.Equal(("helmet_uncommon", EquipmentRarity.Uncommon), (item.ConfigId, item.Rarity));
        var affix = Assert.Single(item.RolledModifiers);
        Assert.True(EquipmentBalance.CanClassUseStat("warrior", affix.StatId));
    }

    [Fact]
    public void Without_a_template_or_the_materials_nothing_is_spent_or_stored()
    {
        var recipe = Own(OffWeapons, 1);
        // Two values cover level and rarity; with no off-hand template to choose from, a third is
        // not queued.
        _random.Push(0, 0);
        Assert.Equal(WorkshopCraftOutcome.NoTemplate, _game.CraftEquipment(OffWeapons, 0).Outcome);
        Assert.All(recipe, id => Assert.Equal(1, _state.Materials[id]));

        // Only the off-weapon recipe was stocked, so this helmet craft fails on materials although
        // helmet templates exist.
        Assert.Equal(WorkshopCraftOutcome.MaterialsShort, _game.CraftEquipment(Helmets, 0).Outcome);
        Assert.Empty(_state.StarterMercenary.Equipment);
    }

    [Fact]
    public void A_full_warehouse_gives_every_material_back_whole()
    {
        // Fillers go straight into the list. The bound of 2000 ends the loop if the warehouse
        // never fills up, and the assertion after it then reports that.
        for (var i = 0; i < 2000 && !WarehouseCapacity.IsFull(_database, _state); i++)
        {
            _state.StarterMercenary.Equipment.Add(LootFixtures.Item(_database.Equipment["ring_a"], "filler_" + i));
        }

        Assert.True(WarehouseCapacity.IsFull(_database, _state));
        var recipe = Own(Helmets, 1);
        var count = _state.StarterMercenary.Equipment.Count;
        // The draws lead to a valid helmet, so the full warehouse is the only thing that can stop
        // this craft.
        _random.Push(0, 0, 0);

        var result = _game.CraftEquipment(Helmets, 0);

        Assert.Equal((WorkshopCraftOutcome.WarehouseFull, null), (result.Outcome, result.Item));
        Assert.All(recipe, id => Assert.Equal(1, _state.Materials[id]));
        Assert.Equal(count, _state.StarterMercenary.Equipment.Count);
    }

    /// <summary>
    /// The false rows pair a slot with an index that belongs to another one: 3 is armor, not
    /// helmets, and 6 takes rings, not main weapons.
    /// </summary>
    [Theory]
    [InlineData(EquipmentSlot.MainWeapon, 0, true)]
    [InlineData(EquipmentSlot.OffWeapon, 1, true)]
    [InlineData(EquipmentSlot.Helmet, 2, true)]
    [InlineData(EquipmentSlot.Helmet, 3, false)]
    [InlineData(EquipmentSlot.Armor, 3, true)]
    [InlineData(EquipmentSlot.Gloves, 4, true)]
    [InlineData(EquipmentSlot.Boots, 5, true)]
    [InlineData(EquipmentSlot.Ring, 6, true)]
    [InlineData(EquipmentSlot.Bracer, 9, true)]
    [InlineData(EquipmentSlot.MainWeapon, 6, false)]
    public void Categories_match_their_slots(EquipmentSlot slot, int index, bool matches) =>
        Assert.Equal(matches, WorkshopCraftService.MatchesCategory(slot, index));
}
