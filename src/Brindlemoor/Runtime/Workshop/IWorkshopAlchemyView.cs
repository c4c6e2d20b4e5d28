namespace Brindlemoor.Runtime.Workshop;

/// <summary>What the alchemy mode reads: which items may go in and the automatic fill.</summary>
public interface IWorkshopAlchemyView
{
    List<WorkshopAlchemySelection> BuildAutoFillSelection(int maximumCount, WorkshopAlchemyFillCategory category);

    bool CanAlchemyEquipment(EquipmentInstanceState? equipment);

    bool CanAlchemyEquipmentMaterial(EquipmentMaterialInstanceState? material);

    bool CanAlchemyInventoryMaterial(string? materialId);

    EquipmentInstanceState? FindEquipment(string? instanceId);

    EquipmentMaterialInstanceState? FindEquipmentMaterial(string? instanceId);

    long GetSelectionGoldValue(WorkshopAlchemySelection? selection);
}
