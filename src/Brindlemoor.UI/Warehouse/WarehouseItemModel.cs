using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Warehouse;
using Mode = Brindlemoor.UI.Shell.MainGameView.WarehouseSelectionMode;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// The warehouse grid as the pages show it: the game lays out, moves and arranges the cells
/// (<see cref="WarehouseLayout"/>); this keeps the sort chosen by the first arrange and cuts the
/// picker's compact list out of the ordinary cells. The ordinary and the void pages share it.
/// </summary>
public sealed class WarehouseItemModel(Func<BrindlemoorGame?> game, WarehousePickerModel picker)
{
    /// <summary>Set by the first arrange; every later listing then sorts by quality and type too.</summary>
    public bool QualityTypeSortEnabled { get; private set; }

    public WarehousePickerModel Picker => picker;

    public List<WarehouseStackItem?> GetWarehouseItems() => GetWarehouseItemsForView(false);

    /// <summary>
    /// Cell-indexed (entry i is cell i's item or null) with <paramref name="preserveLayout"/> or outside
    /// a selection mode; otherwise the picker's compact list of the ordinary cells.
    /// </summary>
    public List<WarehouseStackItem?> GetWarehouseItemsForView(bool preserveLayout)
    {
        var cells = new List<WarehouseStackItem?>();
        GetWarehouseItemsForView(preserveLayout, cells);
        return cells;
    }

    /// <summary>The same into <paramref name="cells"/>, a list the page keeps and fills again at each redraw.</summary>
    public void GetWarehouseItemsForView(bool preserveLayout, List<WarehouseStackItem?> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (game() is not { } g)
        {
            cells.Clear();
            return;
        }

        g.LayOutWarehouse(QualityTypeSortEnabled, cells);
        var mode = picker.Mode;
        if (preserveLayout || mode == Mode.None)
        {
            return;
        }

        if (cells.Count > WarehouseCapacity.VoidSlotOffset)
        {
            cells.RemoveRange(WarehouseCapacity.VoidSlotOffset, cells.Count - WarehouseCapacity.VoidSlotOffset);
        }

        var filterIneligible = mode is Mode.WorkshopSynthesis or Mode.WorkshopRemoval && picker.Workshop is not null;
        var kept = 0;
        for (var i = 0; i < cells.Count; i++)
        {
            if (cells[i] is { } item && (!filterIneligible || picker.IsWarehouseStackSelectionEligible(item)))
            {
                cells[kept++] = item;
            }
        }

        cells.RemoveRange(kept, cells.Count - kept);
    }

    /// <summary>
    /// Swaps two cells' keys (a move onto an empty cell moves the item); refused outright on locked
    /// cells, in a selection mode, or with an item whose affix reroll is pending. True when the
    /// layout changed and needs saving.
    /// </summary>
    public bool MoveWarehouseItemSlot(int source, int target) =>
        game() is { } g && !picker.IsActive && g.MoveWarehouseItem(source, target, QualityTypeSortEnabled);

    /// <summary>
    /// "整理": quality-and-type order from now on, the layout cleared, the unequipped items and the
    /// socket materials sorted in the state, and every item placed again from cell 0. Does not save.
    /// </summary>
    public void ArrangeBackpackItems()
    {
        if (game() is not { } g)
        {
            return;
        }

        QualityTypeSortEnabled = true;
        g.ArrangeWarehouse();
    }
}
