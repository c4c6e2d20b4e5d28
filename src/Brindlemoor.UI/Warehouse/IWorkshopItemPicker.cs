using Brindlemoor.Data;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// What the warehouse asks of the workshop popup while it serves as the workshop's item picker: whether
/// an item may be picked in the popup's current step, and handing a tapped item over.
/// </summary>
public interface IWorkshopItemPicker
{
    bool IsRerollSelection();

    bool CanSelectRerollItem(string instanceId);

    bool IsAbyssEnhancementSelection();

    string AbyssEnhancementSelectionTitle();

    bool CanSelectAbyssEnhancementItem(string instanceId);

    bool IsRefinementSelection();

    bool CanSelectRefinementItem(string instanceId);

    bool IsRemovalEquipmentSelectionActive();

    bool CanSelectRemovalEquipment(string instanceId);

    bool TrySelectRemovalEquipment(string instanceId);

    bool TrySelectSocketEquipment(string instanceId, EquipmentMaterialType type);

    bool TrySelectSocketMaterial(string instanceId, EquipmentMaterialType type);

    string GetSynthesisSelectionTitle();

    bool CanSelectSynthesisEquipment(string instanceId);

    bool CanSelectSynthesisEquipmentMaterial(string instanceId);

    bool CanSelectSynthesisCraftingMaterial(string materialId);

    bool TrySelectSynthesisEquipment(string instanceId);

    bool TrySelectSynthesisEquipmentMaterial(string instanceId);

    bool TrySelectSynthesisCraftingMaterial(string materialId);

    bool IsSynthesisSelectionComplete();

    bool CanSelectAlchemyEquipment(string instanceId);

    bool CanSelectAlchemyEquipmentMaterial(string instanceId);

    bool CanSelectAlchemyInventoryMaterial(string materialId);

    int GetMaximumSelectableAlchemyInventoryMaterialQuantity(string materialId);

    bool TrySelectAlchemyEquipment(string instanceId);

    bool TrySelectAlchemyEquipmentMaterial(string instanceId);

    bool TrySelectAlchemyInventoryMaterial(string materialId, int quantity);

    void Refresh();
}
