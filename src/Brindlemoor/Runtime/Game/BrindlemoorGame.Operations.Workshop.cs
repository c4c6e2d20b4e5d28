using System.Diagnostics.CodeAnalysis;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Runtime.Game;

/// <summary>
/// The workshop's modes as the interface uses them: the game's own dice and save, ids and plain
/// values in. The abyss steps save themselves (a roll is kept only once it is on disk); the others
/// leave the save to the mode, as before.
/// </summary>
public sealed partial class BrindlemoorGame
{
    // Made once: the pickers ask them about every item they list, and the reroll's guard against a
    // second attempt while one is saving only holds on the one instance.
    private AbyssEnhancementService? _abyssEnhancement;
    private EquipmentRerollService? _reroll;
    private AbyssRefinementService? _refinement;
    private AbyssForgeService? _forge;

    private AbyssEnhancementService AbyssEnhancement => _abyssEnhancement ??= new(this, Save);

    private EquipmentRerollService Reroll => _reroll ??= new(this, Save);

    private AbyssRefinementService Refinement => _refinement ??= new(this, Save);

    private AbyssForgeService Forge => _forge ??= new(Database, State, Inventory, Loot, Equipment);

    public bool CanSelectAbyssEnhancementMain(string? id) => AbyssEnhancement.CanSelectMain(id);

    public bool CanSelectAbyssEnhancementFodder(string? mainId, string? id) => AbyssEnhancement.CanSelectFodder(mainId, id);

    public string? GetAbyssEnhancementBlockReason(string? mainId, string? fodderId) => AbyssEnhancement.BlockReason(mainId, fodderId);

    /// <summary>One +1 attempt on the main item, spending the fodder and the coins; saves.</summary>
    public bool TryEnhanceAbyssEquipment(string? mainId, string? fodderId, out bool success, out string message) =>
        AbyssEnhancement.TryEnhance(mainId, fodderId, out success, out message);

    public bool CanSelectRerollEquipment(string? id) => Reroll.CanSelect(id);

    public string? GetRerollBlockReason(string? id, int index) => Reroll.BlockReason(id, index);

    /// <summary>Pays for and rolls a new value of one affix, kept pending until resolved; saves.</summary>
    public bool TryBeginEquipmentReroll(string? id, int index, int expectedRevision, out string message) =>
        Reroll.TryBegin(id, index, expectedRevision, out message);

    /// <summary>Takes or drops the pending rolled affix; saves.</summary>
    public bool TryResolveEquipmentReroll(string? id, string? token, bool replace, out string message) =>
        Reroll.TryResolve(id, token, replace, out message);

    public bool CanSelectRefinementEquipment(string? id) => Refinement.CanSelect(id);

    public string? GetRefinementBlockReason(string? id) => Refinement.BlockReason(id);

    /// <summary>One refinement step of an owned Infinite item; saves.</summary>
    public bool TryRefineEquipment(string? id, int expectedStep, out string message) => Refinement.TryRefine(id, expectedStep, out message);

    public string? GetAbyssForgeBlockReason(int set, int slot) => Forge.GetBlockReason(set, slot);

    /// <summary>Forges one piece of an abyss set from its costs. Does not save.</summary>
    public bool TryForgeAbyssEquipment(int set, int slot, [NotNullWhen(true)] out EquipmentInstanceState? item, out string message) =>
        Forge.TryForge(set, slot, out item, out message);

    /// <summary>Turns the chosen items into coins. Does not save.</summary>
    public bool TryTransmuteAlchemy(IReadOnlyList<WorkshopAlchemySelection?>? selections, out WorkshopAlchemyResult result) =>
        Alchemy.TryTransmute(selections, out result);

    /// <summary>Nine socket materials into one of the chosen output; the workshop experience it gave. Does not save.</summary>
    public bool TryExchangeGems(IReadOnlyList<string?>? inputIds, string? outputConfigId, [NotNullWhen(true)] out EquipmentMaterialInstanceState? result, out int experience)
    {
        var service = new WorkshopGemExchangeService(this);
        var exchanged = service.TryExchange(inputIds, outputConfigId, out result);
        experience = service.LastAwardedExperience;
        return exchanged;
    }

    /// <summary>
    /// Nine owned inputs of one kind into one, at a level range the workshop has unlocked (the
    /// range's lower end is the synthesis level). Does not save.
    /// </summary>
    public bool TrySynthesize(WorkshopSynthesisKind kind, IReadOnlyList<string?>? inputIds, int rangeIndex, [NotNullWhen(true)] out WorkshopSynthesisResult? result)
    {
        result = null;
        if (rangeIndex < 0 || rangeIndex >= WorkshopLevelRange.All.Count)
        {
            return false;
        }

        var range = WorkshopLevelRange.All[rangeIndex];
        if (Math.Clamp(State.WorkshopLevel, 1, 100) < range.Minimum)
        {
            return false;
        }

        var service = new WorkshopSynthesisService(this);
        return kind switch
        {
            WorkshopSynthesisKind.EquipmentMaterial => service.TrySynthesizeEquipmentMaterials(inputIds, range.Minimum, out result),
            WorkshopSynthesisKind.CraftingMaterial => service.TrySynthesizeCraftingMaterials(inputIds, range.Minimum, out result),
            WorkshopSynthesisKind.Equipment => service.TrySynthesizeEquipment(inputIds, range.Minimum, range.Maximum, out result),
            _ => false,
        };
    }
}

/// <summary>What nine synthesis inputs are.</summary>
public enum WorkshopSynthesisKind
{
    Equipment,
    CraftingMaterial,
    EquipmentMaterial,
}
