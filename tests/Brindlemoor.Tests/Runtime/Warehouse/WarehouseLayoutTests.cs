/*
 * Exercises the warehouse grid through the game object: laying items out in cells, moving them and
 * arranging them. The saved layout is a list of item keys in which the position is the cell index
 * and an empty string is a free cell. A layout pass compares that list with what the player owns,
 * drops keys with no item, places new items, writes the list back and returns the cells. Tests set
 * up owned items and saved keys first, run a pass, then compare the list or the returned cells.
 * The last tests also call the sort comparers directly.
 */
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Tests.Runtime.Warehouse;

/// <summary>The warehouse grid over a fresh game with an empty warehouse: listing, the saved layout, moves and the arrange.</summary>
public sealed class WarehouseLayoutTests
{
    private readonly BrindlemoorGame _game;

    public WarehouseLayoutTests()
    {
        // The starter database supplies the equipment configs that the helpers refer to. Items,
        // materials and saved slots are then cleared, so each expected layout holds only what its
        // test adds.
        _game = BrindlemoorGame.CreateNew(LateGameFixture.LoadStarterDatabase(), null);
        _game.State.EquipmentMaterials.Clear();
        _game.State.StarterMercenary.Equipment.Clear();
        _game.State.Materials.Clear();
        _game.State.WarehouseItemSlots.Clear();
    }

    /// <summary>
    /// Reads the live list from the state, so edits made here are what the next layout pass sees.
    /// </summary>
    private StateList<string> Slots => _game.State.WarehouseItemSlots;

    [Fact]
    public void An_empty_warehouse_lists_no_cells_and_saves_an_empty_layout()
    {
        // "gone|x" matches no owned item, so its cell becomes free, and free cells at the end of
        // the list are cut off.
        Slots.AddRange(["", "gone|x", ""]);

        Assert.Empty(_game.LayOutWarehouse(false));
        Assert.Empty(Slots);
    }

    [Theory]
    [InlineData(MaterialCategory.Brewing, 100, new[] { 99, 1 })]
    [InlineData(MaterialCategory.Boss, 3, new[] { 1, 1, 1 })]
    [InlineData(MaterialCategory.EquipmentCrafting, 2, new[] { 1, 1 })]
    [InlineData(MaterialCategory.AbyssCrafting, 10000, new[] { 9999, 1 })]
    public void Counted_materials_split_into_stacks_by_their_category(MaterialCategory category, int owned, int[] stacks)
    {
        Material("m", category);
        _game.State.Materials["m"] = owned;

        var items = _game.LayOutWarehouse(false);

        Assert.Equal(stacks, items.Select(i => i!.Amount).ToArray());
        // The last part of a key is the stack number, counted from 0. Keys() lays the warehouse
        // out a second time, so the stacks must also hold their places between passes.
        Assert.Equal(Enumerable.Range(0, stacks.Length).Select(s => "material|m|" + s), Keys());
    }

    [Fact]
    public void A_fallen_count_clears_the_last_stack_and_keeps_the_first_in_its_cell()
    {
        Material("m", MaterialCategory.Brewing);
        _game.State.Materials["m"] = 100;
        // Pins stack 0 to cell 2. The new stack 1 then takes the first free cell, cell 0.
        Slots.AddRange(["", "", "material|m|0"]);
        _game.LayOutWarehouse(false);
        Assert.Equal(["material|m|1", "", "material|m|0"], Slots);

        // 90 fits in one stack, so stack 1 vanishes and cell 0 is left free. Stack 0 must not
        // slide forward into it.
        _game.State.Materials["m"] = 90;
        _game.LayOutWarehouse(false);

        Assert.Equal(["", "", "material|m|0"], Slots);
    }

    [Fact]
    public void A_new_item_fills_the_first_gap_and_known_items_stay_put()
    {
        Equipment("a");
        Equipment("b");
        // "a" keeps cell 0 and "b" takes cell 1. The key without an item is removed, and the free
        // cells after "b" are trimmed.
        Slots.AddRange(["equipment|a", "", "", "equipment|gone"]);

        Assert.Equal(["equipment|a", "equipment|b"], Keys());
    }

    /// <summary>
    /// The flag changes the order in which new items are handed to the gaps: boss stacks first
    /// without it, equipment first with it. In both rows the superior item precedes the common one,
    /// and "kept" holds cell 1.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "material|boss|0", "equipment|kept", "material|boss|1", "equipment|fine", "equipment|plain" })]
    [InlineData(true, new[] { "equipment|fine", "equipment|kept", "equipment|plain", "material|boss|0", "material|boss|1" })]
    public void New_items_fill_the_gaps_in_warehouse_order_around_the_ones_that_stay(bool qualityTypeSort, string[] layout)
    {
        Equipment("kept");
        Slots.AddRange(["", "equipment|kept"]);
        // This first pass settles "kept" in cell 1 before the new items exist.
        _game.LayOutWarehouse(qualityTypeSort);
        Equipment("plain");
        Equipment("fine", EquipmentRarity.Superior);
        Material("boss", MaterialCategory.Boss);
        _game.State.Materials["boss"] = 2;

        _game.LayOutWarehouse(qualityTypeSort);

        Assert.Equal(layout, Slots);
    }

    [Fact]
    public void Locked_ordinary_cells_lose_their_keys_but_locked_void_cells_keep_them_hidden()
    {
        Equipment("a");
        Equipment("v");
        // Only cells 0 to 34 are open here. Cell 40 is a locked ordinary cell, so "a" is placed
        // again at 0. Cell 246 lies in the void range that starts at 245, so its key stays there.
        Slots.AddRange(Enumerable.Repeat("", 250));
        Slots[40] = "equipment|a";
        Slots[246] = "equipment|v";

        var cells = _game.LayOutWarehouse(false);

        Assert.Equal("equipment|a", Slots[0]);
        Assert.Equal("equipment|v", Slots[246]);
        // The list runs up to the hidden key at 246, but that cell is returned as null. The item
        // is not given another cell either, so "a" is the only one visible.
        Assert.Equal(247, cells.Count);
        Assert.Null(cells[246]);
        Assert.Single(cells, c => c is not null);
    }

    [Fact]
    public void A_layout_pass_keeps_at_most_525_entries_and_no_duplicates()
    {
        Equipment("a");
        // The key added last sits at index 600, past the 525 cells that can exist. Of the two keys
        // at the start only the first survives, since an item may hold one cell.
        Slots.AddRange(Enumerable.Repeat("", 600));
        Slots[0] = "equipment|a";
        Slots[1] = "equipment|a";
        Slots.Add("equipment|a");

        _game.LayOutWarehouse(false);

        Assert.Equal(["equipment|a"], Slots);
    }

    /// <summary>
    /// Moving to the free cell 2 leaves a gap at 0, while an occupied target swaps. Cell 40 is
    /// locked, a move onto itself changes nothing, and cell 2 as a source is empty; each refusal
    /// returns false and leaves the layout as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 2, true, new[] { "", "equipment|b", "equipment|a" })]
    [InlineData(0, 1, true, new[] { "equipment|b", "equipment|a" })]
    [InlineData(0, 40, false, new[] { "equipment|a", "equipment|b" })]
    [InlineData(1, 1, false, new[] { "equipment|a", "equipment|b" })]
    [InlineData(2, 0, false, new[] { "equipment|a", "equipment|b" })]
    public void Moves_swap_or_move_and_refuse_locked_and_empty_sources(int source, int target, bool moved, string[] layout)
    {
        Equipment("a");
        Equipment("b");
        _game.LayOutWarehouse(false);

        Assert.Equal(moved, _game.MoveWarehouseItem(source, target, false));
        Assert.Equal(layout, Slots);
    }

    [Fact]
    public void Nothing_moves_while_a_reroll_is_pending_on_either_cell()
    {
        Equipment("a");
        var b = Equipment("b");
        _game.LayOutWarehouse(false);
        b.PendingReroll = new PendingAffixReroll { Token = "t" };

        // Here the item awaiting its reroll is the target of the swap; in the next call it is the
        // source. Cell 3 is open and free, so the pending reroll is the only reason for that
        // refusal.
        Assert.False(_game.MoveWarehouseItem(0, 1, false));
        Assert.False(_game.MoveWarehouseItem(1, 3, false));
        Assert.Equal(["equipment|a", "equipment|b"], Slots);
    }

    [Fact]
    public void Arrange_puts_the_highest_tier_first_then_equipment_by_slot_socket_materials_and_stacks()
    {
        Material("brew", MaterialCategory.Brewing, EquipmentRarity.Rare);
        _game.State.Materials["brew"] = 5;
        Socket("enchant", EquipmentMaterialType.Enchant, EquipmentRarity.Rare);
        Socket("decoration", EquipmentMaterialType.Decoration, EquipmentRarity.Rare);
        Equipment("common");
        Equipment("rare", rarity: EquipmentRarity.Rare);
        Equipment("epic", rarity: EquipmentRarity.Epic);
        Equipment("superior", rarity: EquipmentRarity.Superior);
        Equipment("worn", equipped: true);
        // The stack starts in cell 2, and arranging ignores this, unlike a layout pass, which
        // would leave it there.
        Slots.AddRange(["", "", "material|brew|0"]);

        _game.ArrangeWarehouse();

        // Tier decides first. Among the rare entries equipment leads, then the decoration, the
        // enchant and the counted stack. The common item comes last despite being equipment.
        Assert.Equal(["equipment|epic", "equipment|superior", "equipment|rare", "equipment-material|decoration", "equipment-material|enchant",
            "material|brew|0", "equipment|common"], Slots);
        // Arranging also reorders the owned lists themselves: the enchant was added before the
        // decoration, and the worn item, added last, moves to the front although it occupies no
        // cell.
        Assert.Equal(["decoration", "enchant"], _game.State.EquipmentMaterials.Select(m => m.InstanceId));
        Assert.Equal("worn", _game.State.StarterMercenary.Equipment[0].InstanceId);
    }

    [Fact]
    public void Equipment_orders_by_tier_slot_level_requirement_then_id()
    {
        EquipmentInstanceState Item(string id, string config, EquipmentRarity rarity, int level = 1) =>
            new() { InstanceId = id, ConfigId = config, Rarity = rarity, Level = level };
        var items = new[]
        {
            Item("z", "missing", EquipmentRarity.Void),
            Item("b", "warrior_main_l005_common", EquipmentRarity.Common),
            Item("a", "warrior_main_l005_common", EquipmentRarity.Common),
            Item("c", "warrior_main_l010_common", EquipmentRarity.Common),
            Item("d", "warrior_main_l005_common", EquipmentRarity.Superior),
        }.ToList();

        items.Sort((x, y) => WarehouseLayout.CompareBackpackEquipment(_game.Database, x, y));

        Assert.Equal(["d", "c", "a", "b", "z"], items.Select(i => i.InstanceId));
    }

    [Fact]
    public void Materials_order_by_category_descending_then_tier_and_name()
    {
        var list = new List<MaterialConfig>
        {
            new() { Id = "green_gel", DisplayName = "b", Category = MaterialCategory.Brewing },
            new() { Id = "amber_core", DisplayName = "c", Category = MaterialCategory.Brewing },
            new() { Id = "x", DisplayName = "a", Category = MaterialCategory.Brewing },
            new() { Id = "boss", DisplayName = "z", Category = MaterialCategory.Boss },
            new() { Id = "rare", DisplayName = "y", Category = MaterialCategory.Brewing, Quality = EquipmentRarity.Rare },
        };

        list.Sort(WarehouseLayout.CompareMaterials);

        // The boss category leads, then the rare material. amber_core comes before x although its
        // display name "c" sorts after "a", so the name is not what places it. x and green_gel
        // follow in name order.
        Assert.Equal(["boss", "rare", "amber_core", "x", "green_gel"], list.Select(m => m.Id));
    }

    [Fact]
    public void A_kept_key_follows_its_item_and_a_changed_instance_id()
    {
        var sword = Equipment("sword-1");
        Socket("gem-1", EquipmentMaterialType.Enchant, EquipmentRarity.Rare);
        _game.Inventory.AddMaterial("green_gel", 3);
        // Copied to an array so that the first result can still be compared after the second pass.
        var first = _game.LayOutWarehouse(false).ToArray();

        // Laid out again, the same keys come back as the same strings, in the same cells.
        var again = _game.LayOutWarehouse(false);
        Assert.Equal(first.Select(WarehouseLayout.GetSlotKey), again.Select(WarehouseLayout.GetSlotKey));
        // Assert.Same compares references: an unchanged item must return the same string object,
        // not an equal one built again.
        Assert.All(first.Zip(again), pair => Assert.Same(WarehouseLayout.GetSlotKey(pair.First), WarehouseLayout.GetSlotKey(pair.Second)));
        Assert.Contains(WarehouseSlotKeys.ForEquipment("sword-1"), Slots);
        Assert.Contains(WarehouseSlotKeys.ForEquipmentMaterial("gem-1"), Slots);
        Assert.Contains(WarehouseSlotKeys.ForMaterial("green_gel", 0), Slots);

        // The stored key has to be renewed when the id changes; a stale one would leave the old id
        // in the saved layout.
        sword.InstanceId = "sword-2";
        _game.LayOutWarehouse(false);
        Assert.Contains(WarehouseSlotKeys.ForEquipment("sword-2"), Slots);
        Assert.DoesNotContain(WarehouseSlotKeys.ForEquipment("sword-1"), Slots);
    }

    /// <summary>
    /// This is not a plain read: it runs a layout pass, which also rewrites Slots.
    /// </summary>
    private string[] Keys() => _game.LayOutWarehouse(false).Select(WarehouseLayout.GetSlotKey).ToArray();

    /// <summary>
    /// Adds only the config. A test must also set an amount in the state before any stack appears.
    /// </summary>
    private void Material(string id, MaterialCategory category, EquipmentRarity quality = EquipmentRarity.Common) =>
        _game.Database.Materials[id] = new MaterialConfig { Id = id, DisplayName = id, Category = category, Quality = quality };

    /// <summary>
    /// All items share one config and level, so between them only rarity, id and the equipped flag
    /// can affect the order.
    /// </summary>
    private EquipmentInstanceState Equipment(string id, EquipmentRarity rarity = EquipmentRarity.Common, bool equipped = false)
    {
        var item = new EquipmentInstanceState { InstanceId = id, ConfigId = "warrior_main_l005_common", Rarity = rarity, Level = 5, IsEquipped = equipped };
        _game.State.StarterMercenary.Equipment.Add(item);
        return item;
    }

    private void Socket(string id, EquipmentMaterialType type, EquipmentRarity quality)
    {
        _game.State.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = id, ConfigId = "x", DisplayName = id, Type = type, Quality = quality });
    }
}
