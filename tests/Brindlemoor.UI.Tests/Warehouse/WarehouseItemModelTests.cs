using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.UI.Warehouse;
using Mode = Brindlemoor.UI.Shell.MainGameView.WarehouseSelectionMode;

namespace Brindlemoor.UI.Tests.Warehouse;

public sealed class WarehouseItemModelTests
{
    private readonly WarehouseFixture _f = new();

    [Fact]
    public void An_empty_warehouse_lists_no_cells_and_saves_an_empty_layout()
    {
        _f.Slots.AddRange(["", "gone|x", ""]);

        Assert.Empty(_f.Items.GetWarehouseItemsForView(true));
        Assert.Empty(_f.Slots);
    }

    [Theory]
    [InlineData(MaterialCategory.Brewing, 100, new[] { 99, 1 })]
    [InlineData(MaterialCategory.Boss, 3, new[] { 1, 1, 1 })]
    [InlineData(MaterialCategory.EquipmentCrafting, 2, new[] { 1, 1 })]
    [InlineData(MaterialCategory.AbyssCrafting, 10000, new[] { 9999, 1 })]
    public void Counted_materials_split_into_stacks_by_their_category(MaterialCategory category, int owned, int[] stacks)
    {
        _f.Material("m", category);
        _f.Own("m", owned);

        var items = _f.Items.GetWarehouseItemsForView(true);

        Assert.Equal(stacks, items.Select(i => i!.Amount).ToArray());
        Assert.Equal(Enumerable.Range(0, stacks.Length).Select(s => "material|m|" + s), _f.Keys());
    }

    [Fact]
    public void A_fallen_count_clears_the_last_stack_and_keeps_the_first_in_its_cell()
    {
        _f.Material("m", MaterialCategory.Brewing);
        _f.Own("m", 100);
        _f.Slots.AddRange(["", "", "material|m|0"]);
        _f.Items.GetWarehouseItemsForView(true);
        Assert.Equal(["material|m|1", "", "material|m|0"], _f.Slots);

        _f.Own("m", 90);
        _f.Items.GetWarehouseItemsForView(true);

        Assert.Equal(["", "", "material|m|0"], _f.Slots);
    }

    [Fact]
    public void A_new_item_fills_the_first_gap_and_known_items_stay_put()
    {
        _f.Equipment("a");
        _f.Equipment("b");
        _f.Slots.AddRange(["equipment|a", "", "", "equipment|gone"]);

        Assert.Equal(["equipment|a", "equipment|b"], _f.Keys());
    }

    [Fact]
    public void Locked_ordinary_cells_lose_their_keys_but_locked_void_cells_keep_them_hidden()
    {
        _f.Equipment("a");
        _f.Equipment("v");
        _f.Slots.AddRange(Enumerable.Repeat("", 250));
        _f.Slots[40] = "equipment|a";
        _f.Slots[246] = "equipment|v";

        var cells = _f.Items.GetWarehouseItemsForView(true);

        Assert.Equal("equipment|a", _f.Slots[0]);
        Assert.Equal("equipment|v", _f.Slots[246]);
        Assert.Equal(247, cells.Count);
        Assert.Null(cells[246]);
        Assert.Single(cells, c => c is not null);
    }

    [Fact]
    public void A_layout_pass_keeps_at_most_525_entries_and_no_duplicates()
    {
        _f.Equipment("a");
        _f.Slots.AddRange(Enumerable.Repeat("", 600));
        _f.Slots[0] = "equipment|a";
        _f.Slots[1] = "equipment|a";
        _f.Slots.Add("equipment|a");

        _f.Items.GetWarehouseItemsForView(true);

        Assert.Equal(["equipment|a"], _f.Slots);
    }

    [Theory]
    [InlineData(0, 2, true, new[] { "", "equipment|b", "equipment|a" })]
    [InlineData(0, 1, true, new[] { "equipment|b", "equipment|a" })]
    [InlineData(0, 40, false, new[] { "equipment|a", "equipment|b" })]
    [InlineData(1, 1, false, new[] { "equipment|a", "equipment|b" })]
    [InlineData(2, 0, false, new[] { "equipment|a", "equipment|b" })]
    public void Drag_moves_swap_or_move_and_refuse_locked_and_empty_sources(int source, int target, bool moved, string[] layout)
    {
        _f.Equipment("a");
        _f.Equipment("b");
        _f.Items.GetWarehouseItemsForView(true);

        Assert.Equal(moved, _f.Items.MoveWarehouseItemSlot(source, target));
        Assert.Equal(layout, _f.Slots);
    }

    [Fact]
    public void Nothing_moves_while_the_picker_is_active_or_a_reroll_is_pending()
    {
        _f.Equipment("a");
        var b = _f.Equipment("b");
        _f.Items.GetWarehouseItemsForView(true);

        _f.Mode = Mode.WorkshopAlchemy;
        Assert.False(_f.Items.MoveWarehouseItemSlot(0, 2));
        _f.Mode = Mode.None;
        b.PendingReroll = new PendingAffixReroll { Token = "t" };
        Assert.False(_f.Items.MoveWarehouseItemSlot(0, 1));
        Assert.False(_f.Items.MoveWarehouseItemSlot(1, 3));
        Assert.Equal(["equipment|a", "equipment|b"], _f.Slots);
    }

    [Fact]
    public void Arrange_puts_the_highest_tier_first_then_equipment_by_slot_socket_materials_and_stacks()
    {
        _f.Material("brew", MaterialCategory.Brewing, EquipmentRarity.Rare);
        _f.Own("brew", 5);
        _f.Socket("enchant", EquipmentMaterialType.Enchant, EquipmentRarity.Rare);
        _f.Socket("decoration", EquipmentMaterialType.Decoration, EquipmentRarity.Rare);
        _f.Equipment("common");
        _f.Equipment("rare", rarity: EquipmentRarity.Rare);
        _f.Equipment("epic", rarity: EquipmentRarity.Epic);
        _f.Equipment("superior", rarity: EquipmentRarity.Superior);
        _f.Slots.AddRange(["", "", "material|brew|0"]);

        _f.Items.ArrangeBackpackItems();

        Assert.True(_f.Items.QualityTypeSortEnabled);
        Assert.Equal(["equipment|epic", "equipment|superior", "equipment|rare", "equipment-material|decoration", "equipment-material|enchant",
            "material|brew|0", "equipment|common"], _f.Slots);
        Assert.Equal(["decoration", "enchant"], _f.Game.State.EquipmentMaterials.Select(m => m.InstanceId));
    }

    [Fact]
    public void Equipment_orders_by_tier_slot_level_requirement_then_id()
    {
        var db = _f.Game.Database;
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

        items.Sort((x, y) => WarehouseItemModel.CompareBackpackEquipment(db, x, y));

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

        list.Sort(WarehouseItemModel.CompareMaterialsForWarehouse);

        Assert.Equal(["boss", "rare", "amber_core", "x", "green_gel"], list.Select(m => m.Id));
    }

    [Fact]
    public void The_picker_list_drops_empty_cells_void_cells_and_ineligible_items_in_synthesis()
    {
        _f.Equipment("a");
        _f.Equipment("b");
        _f.Slots.AddRange(["", "", "equipment|a", "", "equipment|b"]);
        _f.Mode = Mode.WorkshopSynthesis;
        _f.Workshop = new FakeWorkshop { Eligible = { "b" } };

        var list = _f.Items.GetWarehouseItemsForView(false);

        Assert.Equal(["b"], list.Select(i => i!.Equipment!.InstanceId));
        _f.Mode = Mode.WorkshopAlchemy;
        Assert.Equal(2, _f.Items.GetWarehouseItemsForView(false).Count);
    }
}
