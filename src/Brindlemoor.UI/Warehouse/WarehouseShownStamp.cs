using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Mode = Brindlemoor.UI.Shell.MainGameView.WarehouseSelectionMode;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// Everything the warehouse's pages draw from, as the logic's revisions and the few plain values that
/// have none, with the page's own choices (tab, picker, shown mercenary). Two equal stamps mean there
/// is nothing new to draw, so the pages redraw when told rather than on every refresh tick. Taking one
/// allocates nothing.
/// </summary>
public readonly record struct WarehouseShownStamp
{
    private WarehouseShownStamp(GameState state, MercenaryState? shown, in WarehouseViewChoices choices)
    {
        Choices = choices;
        EquipmentRevision = state.EquipmentRevision;
        WearStamp = EquipmentInstanceState.WearStamp;
        BackpackRevision = state.StarterMercenary.Equipment.Revision;
        SlotRevision = state.WarehouseItemSlots.Revision;
        MaterialRevision = state.Materials.Revision;
        EquipmentMaterialRevision = state.EquipmentMaterials.Revision;
        TalentRevision = state.TalentNodeLevels.Revision;
        RosterRevision = state.Mercenaries.Revision;
        FormationRevision = state.FormationMercenaryIds.Revision;
        Pet = state.EquippedPetIndex;
        AttackLevel = state.MercenaryAttackLevel;
        Abyss = state.AbyssActive;
        MerchantRewards = state.TravelingMerchantClaimedRewardMask;
        VoidPages = state.VoidWarehouseUnlocked ? state.VoidWarehousePageCount : -1;
        var levels = 0;
        foreach (var mercenary in state.Mercenaries)
        {
            levels += mercenary?.Level ?? 0;
        }

        LevelSum = levels;
        Shown = shown;
        if (shown is null)
        {
            return;
        }

        ShownName = shown.DisplayName;
        ShownLevel = shown.Level;
        ShownExperience = shown.Experience;
        ShownStatsRevision = shown.StatsRevision;
        ShownLegendaryRevision = shown.LegendaryAllocationRevision;
        ShownLegendaryLevel = shown.LegendaryLevel;
        ShownEquipmentRevision = shown.Equipment.Revision;
        ShownSkillRevision = shown.EquippedActiveSkillIds.Revision;
    }

    public WarehouseViewChoices Choices { get; }

    public int EquipmentRevision { get; }

    public int WearStamp { get; }

    public int BackpackRevision { get; }

    public int SlotRevision { get; }

    public int MaterialRevision { get; private init; }

    public int EquipmentMaterialRevision { get; }

    public int TalentRevision { get; }

    public int RosterRevision { get; }

    public int FormationRevision { get; }

    public int Pet { get; }

    public int AttackLevel { get; }

    public bool Abyss { get; }

    public int MerchantRewards { get; }

    public int VoidPages { get; }

    public int LevelSum { get; }

    public MercenaryState? Shown { get; }

    public string? ShownName { get; }

    public int ShownLevel { get; }

    public int ShownExperience { get; private init; }

    public int ShownStatsRevision { get; }

    public int ShownLegendaryRevision { get; }

    public int ShownLegendaryLevel { get; }

    public int ShownEquipmentRevision { get; }

    public int ShownSkillRevision { get; }

    /// <summary>
    /// True when only counts moved since <paramref name="drawn"/>: the counted materials (a drop, a
    /// brew) or the shown mercenary's experience (a kill). Those redraw a cell's count or the
    /// experience bar, not the whole page.
    /// </summary>
    public bool MovedOnlyInCounts(in WarehouseShownStamp drawn) =>
        this with { MaterialRevision = drawn.MaterialRevision, ShownExperience = drawn.ShownExperience } == drawn;

    public static WarehouseShownStamp Take(BrindlemoorGame game, MercenaryState? shown, in WarehouseViewChoices choices)
    {
        ArgumentNullException.ThrowIfNull(game);
        return new WarehouseShownStamp(game.State, shown, choices);
    }
}

/// <summary>What the player chose on the warehouse's pages: the tab, the picker's mode and kind, the socket material, the void page.</summary>
public readonly record struct WarehouseViewChoices(int Tab, Mode Mode, EquipmentMaterialType MaterialType, string? ChosenMaterialId, int VoidPage);

/// <summary>
/// Remembers the stamp of the last drawing: a page draws when the stamp moved or it was told to forget
/// (closed, so the next opening draws afresh).
/// </summary>
public sealed class WarehouseRedrawGate<TStamp>
    where TStamp : struct, IEquatable<TStamp>
{
    private TStamp _drawn;
    private bool _valid;

    /// <summary>True when <paramref name="now"/> differs from what was last drawn.</summary>
    public bool IsStale(in TStamp now) => !_valid || !now.Equals(_drawn);

    /// <summary>The stamp of the last drawing; false when there is none to build on.</summary>
    public bool TryGetDrawn(out TStamp drawn)
    {
        drawn = _drawn;
        return _valid;
    }

    public void Drawn(in TStamp stamp) => (_drawn, _valid) = (stamp, true);

    public void Forget() => _valid = false;
}
