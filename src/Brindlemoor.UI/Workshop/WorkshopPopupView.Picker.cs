using Brindlemoor.Data;

namespace Brindlemoor.UI.Workshop;

// The popup's side of the warehouse item picker: what may be picked in the current step, and
// taking a tapped item. Every accepted pick redraws the popup.
public sealed partial class WorkshopPopupView
{
    public bool IsRerollSelection() => _frame.Mode == WorkshopMode.Reroll;

    public bool CanSelectRerollItem(string instanceId) => _reroll.CanSelect(instanceId);

    public bool IsAbyssEnhancementSelection() => _frame.Mode == WorkshopMode.AbyssEnhance;

    public string AbyssEnhancementSelectionTitle() => _enhance.SelectionTitle;

    public bool CanSelectAbyssEnhancementItem(string instanceId) => _enhance.CanSelect(instanceId);

    public bool IsRefinementSelection() => _frame.Mode == WorkshopMode.Refinement;

    public bool CanSelectRefinementItem(string instanceId) => _refinement.CanSelect(instanceId);

    public bool IsRemovalEquipmentSelectionActive() => _frame.Mode == WorkshopMode.Remove;

    public bool CanSelectRemovalEquipment(string instanceId) => _socket.CanSelectRemovalEquipment(instanceId);

    public bool TrySelectRemovalEquipment(string instanceId) => Accepted(_socket.TrySelectRemovalEquipment(instanceId));

    /// <summary>The equipment picker serves the socket modes and the item modes that pick one piece.</summary>
    public bool TrySelectSocketEquipment(string instanceId, EquipmentMaterialType type) => _frame.Mode switch
    {
        WorkshopMode.AbyssEnhance => SelectAbyssEnhancementItem(instanceId),
        WorkshopMode.Refinement => SelectRefinementItem(instanceId),
        WorkshopMode.Reroll => SelectRerollItem(instanceId),
        _ => Accepted(_socket.TrySelectEquipment(instanceId, type)),
    };

    public bool TrySelectSocketMaterial(string instanceId, EquipmentMaterialType type) => Accepted(_socket.TrySelectMaterial(instanceId, type));

    public string GetSynthesisSelectionTitle() => IsGemExchange ? _gemExchange.SelectionTitle : _synthesis.SelectionTitle;

    public bool IsSynthesisSelectionComplete() => IsGemExchange ? _gemExchange.IsComplete : _synthesis.IsComplete;

    private bool IsGemExchange => _frame.Mode == WorkshopMode.GemExchange;

    public bool CanSelectSynthesisEquipment(string instanceId) => _synthesis.CanSelectEquipment(instanceId);

    public bool CanSelectSynthesisEquipmentMaterial(string instanceId) =>
        IsGemExchange ? _gemExchange.CanSelect(instanceId) : _synthesis.CanSelectEquipmentMaterial(instanceId);

    public bool CanSelectSynthesisCraftingMaterial(string materialId) => _synthesis.CanSelectCraftingMaterial(materialId);

    public bool TrySelectSynthesisEquipment(string instanceId) => Accepted(_synthesis.TrySelectEquipment(instanceId));

    public bool TrySelectSynthesisEquipmentMaterial(string instanceId) =>
        Accepted(IsGemExchange ? _gemExchange.TrySelect(instanceId) : _synthesis.TrySelectEquipmentMaterial(instanceId));

    public bool TrySelectSynthesisCraftingMaterial(string materialId) => Accepted(_synthesis.TrySelectCraftingMaterial(materialId));

    public bool CanSelectAlchemyEquipment(string instanceId) => _alchemy.CanSelectEquipment(instanceId);

    public bool CanSelectAlchemyEquipmentMaterial(string instanceId) => _alchemy.CanSelectEquipmentMaterial(instanceId);

    public bool CanSelectAlchemyInventoryMaterial(string materialId) => _alchemy.CanSelectInventoryMaterial(materialId);

    public int GetMaximumSelectableAlchemyInventoryMaterialQuantity(string materialId) => _alchemy.GetMaximumInventoryQuantity(materialId);

    public bool TrySelectAlchemyEquipment(string instanceId) => Accepted(_alchemy.TrySelectEquipment(instanceId));

    public bool TrySelectAlchemyEquipmentMaterial(string instanceId) => Accepted(_alchemy.TrySelectEquipmentMaterial(instanceId));

    public bool TrySelectAlchemyInventoryMaterial(string materialId) => TrySelectAlchemyInventoryMaterial(materialId, 1);

    public bool TrySelectAlchemyInventoryMaterial(string materialId, int quantity) => Accepted(_alchemy.TrySelectInventoryMaterial(materialId, quantity));

    private bool Accepted(bool accepted)
    {
        if (accepted)
        {
            RefreshKeepingFeedback();
        }

        return accepted;
    }
}
