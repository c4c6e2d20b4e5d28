using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Runtime.Game;

/// <summary>The warehouse grid, its void pages and the automatic alchemy masks, as the warehouse page changes them. None of these save.</summary>
public sealed partial class BrindlemoorGame
{
    private WarehouseLayoutBuffers? _warehouseLayout;

    /// <summary>
    /// The warehouse by cell (entry i is cell i's item or null), new items placed in the first free
    /// unlocked cells: the saved layout is rewritten to match. <paramref name="qualityTypeSort"/> orders
    /// new items by quality and type, as after the first arrange.
    /// </summary>
    public List<WarehouseStackItem?> LayOutWarehouse(bool qualityTypeSort)
    {
        var cells = new List<WarehouseStackItem?>();
        LayOutWarehouse(qualityTypeSort, cells);
        return cells;
    }

    /// <summary>
    /// The layout into <paramref name="cells"/>, a list the caller keeps: a page that lays the
    /// warehouse out each time a count moves allocates nothing once it has seen every item.
    /// </summary>
    public void LayOutWarehouse(bool qualityTypeSort, List<WarehouseStackItem?> cells)
    {
        var buffers = _warehouseLayout ??= new WarehouseLayoutBuffers();
        WarehouseLayout.Apply(Database, State, WarehouseLayout.ListItemsUnsorted(Database, State, Inventory, buffers), qualityTypeSort, buffers, cells);
        buffers.Items.Clear();
    }

    /// <summary>Moves a cell's item onto another cell, swapping with what stands there; true when the layout changed.</summary>
    public bool MoveWarehouseItem(int source, int target, bool qualityTypeSort)
    {
        var cells = OwnLayoutCells();
        LayOutWarehouse(qualityTypeSort, cells);
        var moved = WarehouseLayout.Move(Database, State, cells, source, target);
        cells.Clear();
        return moved;
    }

    /// <summary>"整理": everything sorted and placed again from cell 0, by quality and type.</summary>
    public void ArrangeWarehouse()
    {
        WarehouseLayout.Arrange(Database, State);
        var cells = OwnLayoutCells();
        LayOutWarehouse(qualityTypeSort: true, cells);
        cells.Clear();
    }

    private List<WarehouseStackItem?> OwnLayoutCells() => (_warehouseLayout ??= new WarehouseLayoutBuffers()).Cells;

    /// <summary>
    /// The rewarded advert's void page: the first opens two pages, each later one more. Refused
    /// without the merchant's privilege or when the page count moved since the advert began.
    /// </summary>
    public bool TryUnlockVoidWarehousePage(int pagesWhenAsked)
    {
        if (!TravelingMerchantPrivilege.IsOwned(State) || WarehouseCapacity.GetVoidPageCount(State) != pagesWhenAsked)
        {
            return false;
        }

        State.VoidWarehouseUnlocked = true;
        State.VoidWarehousePageCount = pagesWhenAsked == 0 ? WarehouseCapacity.MinimumVoidPageCount : pagesWhenAsked + 1;
        return true;
    }

    /// <summary>Flips one kind (column 0) or one rarity tier (column 1) of the automatic alchemy.</summary>
    public void ToggleAutoAlchemy(int column, int index)
    {
        if (index is < 0 or > 30)
        {
            return;
        }

        if (column == 0)
        {
            State.AutoAlchemyTypes ^= 1 << index;
        }
        else
        {
            State.AutoAlchemyRarities ^= 1 << index;
        }
    }

    public void ClearAutoAlchemy()
    {
        State.AutoAlchemyTypes = 0;
        State.AutoAlchemyRarities = 0;
    }
}
