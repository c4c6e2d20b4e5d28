/*
 * Stands in for the workshop side of the warehouse picker, so that picker tests can steer its
 * answers through plain properties. The CanSelect queries look an id up in one shared set, while
 * the TrySelect calls go through Take, which logs the id and accepts it without consulting that
 * set. Mode flags, the quantity limit and the count of missing synthesis inputs are set by the
 * test before it drives the picker.
 */
using Brindlemoor.Data;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.UI.Tests.Warehouse;

/// <summary>A workshop popup that accepts the ids it is told, and records what it was handed.</summary>
internal sealed class FakeWorkshop : IWorkshopItemPicker
{
    /// <summary>
    /// Starts empty, so the eligibility queries answer false until a test adds an id. Equipment and
    /// material ids share this set and are compared ordinally.
    /// </summary>
    public HashSet<string> Eligible { get; } = new(StringComparer.Ordinal);

    public List<string> Picked { get; } = [];

    public bool Reroll { get; set; }

    public bool Refinement { get; set; }

    public int MaximumQuantity { get; set; } = 1;

    public int SynthesisInputsLeft { get; set; }

    public bool IsRerollSelection() => Reroll;

    public bool CanSelectRerollItem(string instanceId) => Eligible.Contains(instanceId);

    public bool IsAbyssEnhancementSelection() => false;

    public string AbyssEnhancementSelectionTitle() => "强化";

    public bool CanSelectAbyssEnhancementItem(string instanceId) => Eligible.Contains(instanceId);

    public bool IsRefinementSelection() => Refinement;

    public bool CanSelectRefinementItem(string instanceId) => Eligible.Contains(instanceId);

    public bool IsRemovalEquipmentSelectionActive() => false;

    public bool CanSelectRemovalEquipment(string instanceId) => Eligible.Contains(instanceId);

    public bool TrySelectRemovalEquipment(string instanceId) => Take(instanceId);

    public bool TrySelectSocketEquipment(string instanceId, EquipmentMaterialType type) => Take(instanceId);

    public bool TrySelectSocketMaterial(string instanceId, EquipmentMaterialType type) => Take(instanceId);

    public string GetSynthesisSelectionTitle() => "选择合成主材";

    public bool CanSelectSynthesisEquipment(string instanceId) => Eligible.Contains(instanceId);

    public bool CanSelectSynthesisEquipmentMaterial(string instanceId) => Eligible.Contains(instanceId);

    public bool CanSelectSynthesisCraftingMaterial(string materialId) => Eligible.Contains(materialId);

    /// <summary>
    /// The comparison sees the count before it drops. Starting from 2, the first pick compares 2
    /// and leaves 1, the second compares 1 and leaves 0, at which point
    /// IsSynthesisSelectionComplete turns true.
    /// </summary>
    public bool TrySelectSynthesisEquipment(string instanceId) => Take(instanceId) && SynthesisInputsLeft-- >= 0;

    public bool TrySelectSynthesisEquipmentMaterial(string instanceId) => Take(instanceId);

    public bool TrySelectSynthesisCraftingMaterial(string materialId) => Take(materialId);

    public bool IsSynthesisSelectionComplete() => SynthesisInputsLeft <= 0;

    public bool CanSelectAlchemyEquipment(string instanceId) => Eligible.Contains(instanceId);

    public bool CanSelectAlchemyEquipmentMaterial(string instanceId) => Eligible.Contains(instanceId);

    public bool CanSelectAlchemyInventoryMaterial(string materialId) => Eligible.Contains(materialId);

    public int GetMaximumSelectableAlchemyInventoryMaterialQuantity(string materialId) => MaximumQuantity;

    public bool TrySelectAlchemyEquipment(string instanceId) => Take(instanceId);

    public bool TrySelectAlchemyEquipmentMaterial(string instanceId) => Take(instanceId);

    /// <summary>
    /// Id and quantity are joined into one entry, so a pick of one gel is recorded as "gel×1" and a
    /// test can check both with a single string.
    /// </summary>
    public bool TrySelectAlchemyInventoryMaterial(string materialId, int quantity) => Take(materialId + "×" + quantity);

    public void Refresh()
    {
    }

    private bool Take(string id)
    {
        Picked.Add(id);
        return true;
    }
}
