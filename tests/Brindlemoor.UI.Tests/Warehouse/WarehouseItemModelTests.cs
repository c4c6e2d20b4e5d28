/*
 * Exercises the item model against the shared fixture, with the saved slot keys as the main
 * evidence. Keys read "equipment|" plus the instance id, and an empty string is a free cell.
 */
using Brindlemoor.UI.Warehouse;
using Mode = Brindlemoor.UI.Shell.MainGameView.WarehouseSelectionMode;

namespace Brindlemoor.UI.Tests.Warehouse;

/// <summary>The grid rules are the game's (WarehouseLayoutTests); here the picker's side of them.</summary>
public sealed class WarehouseItemModelTests
{
    private readonly WarehouseFixture _f = new();

    [Fact]
    public void Nothing_moves_while_the_picker_is_active()
    {
        _f.Equipment("a");
        _f.Equipment("b");
        // Listing first gives a and b their cells 0 and 1, so the later move has something to
        // shift.
        _f.Items.GetWarehouseItemsForView(true);

        _f.Mode = Mode.WorkshopAlchemy;
        Assert.False(_f.Items.MoveWarehouseItemSlot(0, 2));
        _f.Mode = Mode.None;
        // With the picker off the same move succeeds: a goes from cell 0 to 2, b stays in 1 and
        // cell 0 is left empty.
        Assert.True(_f.Items.MoveWarehouseItemSlot(0, 2));
        Assert.Equal(["", "equipment|b", "equipment|a"], _f.Slots);
    }

    [Fact]
    public void The_first_arrange_turns_on_the_quality_and_type_order_for_later_listings()
    {
        _f.Equipment("a");
        Assert.False(_f.Items.QualityTypeSortEnabled);

        _f.Items.ArrangeBackpackItems();

        Assert.True(_f.Items.QualityTypeSortEnabled);
        Assert.Equal(["equipment|a"], _f.Slots);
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
        // Alchemy still lists both items although the workshop accepts just b; the blank cells are
        // dropped here too.
        Assert.Equal(2, _f.Items.GetWarehouseItemsForView(false).Count);
    }
}
