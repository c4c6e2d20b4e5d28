using Brindlemoor.Data;

namespace Brindlemoor.UI.Workshop;

// The popup's side of the warehouse item picker: what may be picked in the current step, and
// taking a tapped item. Every accepted pick redraws the popup.
public sealed partial class WorkshopPopupView
{
    public bool IsRerollSelection() => false;

    public bool CanSelectRerollItem(string instanceId) => false;

    public bool IsAbyssEnhancementSelection() => false;

    public string AbyssEnhancementSelectionTitle() => string.Empty;

    public bool CanSelectAbyssEnhancementItem(string instanceId) => false;

    public bool IsRefinementSelection() => false;

    public bool CanSelectRefinementItem(string instanceId) => false;

    public bool IsRemovalEquipmentSelectionActive() => _frame.Mode == WorkshopMode.Remove;

    public bool CanSelectRemovalEquipment(string instanceId) => false;

    public bool TrySelectRemovalEquipment(string instanceId) => false;

    public bool TrySelectSocketEquipment(string instanceId, EquipmentMaterialType type) => false;

    public bool TrySelectSocketMaterial(string instanceId, EquipmentMaterialType type) => false;

    public string GetSynthesisSelectionTitle() => _synthesis.SelectionTitle;

    public bool IsSynthesisSelectionComplete() => _synthesis.IsComplete;

    public bool CanSelectSynthesisEquipment(string instanceId) => _synthesis.CanSelectEquipment(instanceId);

    public bool CanSelectSynthesisEquipmentMaterial(string instanceId) => _synthesis.CanSelectEquipmentMaterial(instanceId);

    public bool CanSelectSynthesisCraftingMaterial(string materialId) => _synthesis.CanSelectCraftingMaterial(materialId);

    public bool TrySelectSynthesisEquipment(string instanceId) => Accepted(_synthesis.TrySelectEquipment(instanceId));

    public bool TrySelectSynthesisEquipmentMaterial(string instanceId) => Accepted(_synthesis.TrySelectEquipmentMaterial(instanceId));

    public bool TrySelectSynthesisCraftingMaterial(string materialId) => Accepted(_synthesis.TrySelectCraftingMaterial(materialId));

    public bool CanSelectAlchemyEquipment(string instanceId) => false;

    public bool CanSelectAlchemyEquipmentMaterial(string instanceId) => false;

    public bool CanSelectAlchemyInventoryMaterial(string materialId) => false;

    public int GetMaximumSelectableAlchemyInventoryMaterialQuantity(string materialId) => 0;

    public bool TrySelectAlchemyEquipment(string instanceId) => false;

    public bool TrySelectAlchemyEquipmentMaterial(string instanceId) => false;

    public bool TrySelectAlchemyInventoryMaterial(string materialId, int quantity) => false;

    private bool Accepted(bool accepted)
    {
        if (accepted)
        {
            Refresh();
        }

        return accepted;
    }
}
