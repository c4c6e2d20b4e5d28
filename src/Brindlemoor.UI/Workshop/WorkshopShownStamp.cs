using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;

namespace Brindlemoor.UI.Workshop;

/// <summary>The parts of the game a mode's group shows, beyond what the frame shows in every mode.</summary>
[Flags]
public enum WorkshopReads
{
    None = 0,
    Equipment = 1,
    EquipmentMaterials = 2,
    Materials = 4,
    Coins = 8,
    All = Equipment | EquipmentMaterials | Materials | Coins,
}

/// <summary>
/// What a redraw of the workshop read from the game, by the revisions the logic keeps: the same stamp
/// twice means the same picture, so the popup redraws on its own only when the stamp moved. Parts a
/// mode does not show stay at -1 and do not move it.
/// </summary>
public readonly record struct WorkshopShownStamp(
    WorkshopMode Mode,
    int WorkshopLevel,
    int WorkshopExperience,
    bool AbyssUnlocked,
    int AbyssSet,
    int EquipmentRevision,
    int WarehouseRevision,
    int EquipmentMaterialsRevision,
    int MaterialsRevision,
    long Coins)
{
    public static WorkshopShownStamp Of(GameState state, WorkshopMode mode, WorkshopReads reads)
    {
        ArgumentNullException.ThrowIfNull(state);
        var equipment = (reads & WorkshopReads.Equipment) != 0;
        return new WorkshopShownStamp(
            mode,
            state.WorkshopLevel,
            state.WorkshopExperience,
            AbyssForgeCatalog.IsUnlocked(state),
            state.AbyssCollectionSet,
            equipment ? state.EquipmentRevision : -1,
            equipment ? state.StarterMercenary.Equipment.Revision : -1,
            (reads & WorkshopReads.EquipmentMaterials) != 0 ? state.EquipmentMaterials.Revision : -1,
            (reads & WorkshopReads.Materials) != 0 ? state.Materials.Revision : -1,
            (reads & WorkshopReads.Coins) != 0 ? state.Coins : -1);
    }
}
