/*
 * Answers the item picker's questions and hands its picks to the models of the workshop modes. The
 * Is... methods compare _frame.Mode, while the CanSelect... methods ask a model and change nothing
 * here. Picks are passed on as TrySelect... calls, whose result mostly goes through Accepted,
 * which redraws on success and returns the same bool to the picker. Gem exchange has no entry
 * points of its own: it shares some of the synthesis ones, which branch on IsGemExchange.
 */
using Brindlemoor.Data;

namespace Brindlemoor.UI.Workshop;

// The popup's side of the warehouse item picker: what may be picked in the current step, and
// taking a tapped item. Every accepted pick redraws the popup.
public sealed partial class WorkshopPopupView
{
    /// <summary>
    /// Tests the mode alone, not whether an item has already been picked.
    /// </summary>
    public bool IsRerollSelection() => _frame.Mode == WorkshopMode.Reroll;

    /// <summary>
    /// Asks the reroll model whatever mode is open, so the caller has to check IsRerollSelection
    /// first to know that the answer applies.
    /// </summary>
    public bool CanSelectRerollItem(string instanceId) => _modes.Reroll.Model.CanSelect(instanceId);

    public bool IsAbyssEnhancementSelection() => _frame.Mode == WorkshopMode.AbyssEnhance;

    public string AbyssEnhancementSelectionTitle() => _modes.AbyssEnhancement.Model.SelectionTitle;

    public bool CanSelectAbyssEnhancementItem(string instanceId) => _modes.AbyssEnhancement.Model.CanSelect(instanceId);

    public bool IsRefinementSelection() => _frame.Mode == WorkshopMode.Refinement;

    public bool CanSelectRefinementItem(string instanceId) => _modes.Refinement.Model.CanSelect(instanceId);

    public bool IsRemovalEquipmentSelectionActive() => _frame.Mode == WorkshopMode.Remove;

    public bool CanSelectRemovalEquipment(string instanceId) => _modes.Socket.Model.CanSelectRemovalEquipment(instanceId);

    /// <summary>
    /// Removal has its own entry point because it takes no material type: the item is picked first
    /// and the modifier afterwards, in the popup's grid.
    /// </summary>
    public bool TrySelectRemovalEquipment(string instanceId) => Accepted(_modes.Socket.Model.TrySelectRemovalEquipment(instanceId));

    /// <summary>The equipment picker serves the socket modes and the item modes that pick one piece.</summary>
    public bool TrySelectSocketEquipment(string instanceId, EquipmentMaterialType type) => _frame.Mode switch
    {
        WorkshopMode.AbyssEnhance => _modes.AbyssEnhancement.SelectAbyssEnhancementItem(instanceId),
        WorkshopMode.Refinement => _modes.Refinement.SelectRefinementItem(instanceId),
        WorkshopMode.Reroll => _modes.Reroll.SelectRerollItem(instanceId),
        _ => Accepted(_modes.Socket.Model.TrySelectEquipment(instanceId, type)),
    };

    /// <summary>
    /// Goes to the socket model in whatever mode the popup is, unlike the equipment pick above,
    /// which branches on the mode.
    /// </summary>
    public bool TrySelectSocketMaterial(string instanceId, EquipmentMaterialType type) => Accepted(_modes.Socket.Model.TrySelectMaterial(instanceId, type));

    public string GetSynthesisSelectionTitle() => IsGemExchange ? _modes.GemExchange.Model.SelectionTitle : _modes.Synthesis.Model.SelectionTitle;

    public bool IsSynthesisSelectionComplete() => IsGemExchange ? _modes.GemExchange.Model.IsComplete : _modes.Synthesis.Model.IsComplete;

    /// <summary>
    /// Decides for the shared synthesis methods which model gives the title, the completeness and
    /// the material picks.
    /// </summary>
    private bool IsGemExchange => _frame.Mode == WorkshopMode.GemExchange;

    /// <summary>
    /// Has no gem exchange branch: that mode picks its pieces through the equipment material
    /// methods below.
    /// </summary>
    public bool CanSelectSynthesisEquipment(string instanceId) => _modes.Synthesis.Model.CanSelectEquipment(instanceId);

    public bool CanSelectSynthesisEquipmentMaterial(string instanceId) =>
        IsGemExchange ? _modes.GemExchange.Model.CanSelect(instanceId) : _modes.Synthesis.Model.CanSelectEquipmentMaterial(instanceId);

    public bool CanSelectSynthesisCraftingMaterial(string materialId) => _modes.Synthesis.Model.CanSelectCraftingMaterial(materialId);

    public bool TrySelectSynthesisEquipment(string instanceId) => Accepted(_modes.Synthesis.Model.TrySelectEquipment(instanceId));

    public bool TrySelectSynthesisEquipmentMaterial(string instanceId) =>
        Accepted(IsGemExchange ? _modes.GemExchange.Model.TrySelect(instanceId) : _modes.Synthesis.Model.TrySelectEquipmentMaterial(instanceId));

    public bool TrySelectSynthesisCraftingMaterial(string materialId) => Accepted(_modes.Synthesis.Model.TrySelectCraftingMaterial(materialId));

    public bool CanSelectAlchemyEquipment(string instanceId) => _modes.Alchemy.Model.CanSelectEquipment(instanceId);

    public bool CanSelectAlchemyEquipmentMaterial(string instanceId) => _modes.Alchemy.Model.CanSelectEquipmentMaterial(instanceId);

    public bool CanSelectAlchemyInventoryMaterial(string materialId) => _modes.Alchemy.Model.CanSelectInventoryMaterial(materialId);

    /// <summary>
    /// Upper limit for the quantity passed to TrySelectAlchemyInventoryMaterial, taken from the
    /// alchemy model.
    /// </summary>
    public int GetMaximumSelectableAlchemyInventoryMaterialQuantity(string materialId) => _modes.Alchemy.Model.GetMaximumInventoryQuantity(materialId);

    public bool TrySelectAlchemyEquipment(string instanceId) => Accepted(_modes.Alchemy.Model.TrySelectEquipment(instanceId));

    public bool TrySelectAlchemyEquipmentMaterial(string instanceId) => Accepted(_modes.Alchemy.Model.TrySelectEquipmentMaterial(instanceId));

    /// <summary>
    /// A pick without a quantity counts as one piece.
    /// </summary>
    public bool TrySelectAlchemyInventoryMaterial(string materialId) => TrySelectAlchemyInventoryMaterial(materialId, 1);

    /// <summary>
    /// The model judges the quantity; a refusal comes back as false and nothing is redrawn.
    /// </summary>
    public bool TrySelectAlchemyInventoryMaterial(string materialId, int quantity) => Accepted(_modes.Alchemy.Model.TrySelectInventoryMaterial(materialId, quantity));

    /// <summary>
    /// Shared end of a pick, also used by SelectRefinementItem and SelectRerollItem. A refused pick
    /// leaves the display untouched. An accepted one redraws through RefreshKeepingFeedback instead
    /// of Refresh.
    /// </summary>
    internal bool Accepted(bool accepted)
    {
        if (accepted)
        {
            RefreshKeepingFeedback();
        }

        return accepted;
    }
}
