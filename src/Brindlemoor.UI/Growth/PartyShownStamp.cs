using Brindlemoor.Runtime;

namespace Brindlemoor.UI.Growth;

/// <summary>
/// What the party's pages show of the game, folded into one number from the revisions and progress
/// the logic keeps: every mercenary's level, experience, points, skills, legendary progress and gear,
/// the roster, the formation and its cooldowns, the talents, the pet. The same number twice means the
/// same picture, so a page's timed redraw can skip the rest.
/// </summary>
internal static class PartyShownStamp
{
    public static int Of(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var hash = new HashCode();
        hash.Add(state.Mercenaries.Revision);
        hash.Add(state.FormationMercenaryIds.Revision);
        hash.Add(state.FormationCooldowns.Revision);
        hash.Add(state.EquipmentRevision);
        hash.Add(state.TalentNodeLevels.Revision);
        hash.Add(state.EquippedPetIndex);
        hash.Add(state.ClearedStageIds.Revision);
        Add(ref hash, state.StarterMercenary);
        for (var i = 0; i < state.Mercenaries.Count; i++)
        {
            Add(ref hash, state.Mercenaries[i]);
        }

        return hash.ToHashCode();
    }

    private static void Add(ref HashCode hash, MercenaryState m)
    {
        hash.Add(m.Level);
        hash.Add(m.Experience);
        hash.Add(m.AttributePoints);
        hash.Add(m.StatsRevision);
        hash.Add(m.LegendaryLevel);
        hash.Add(m.LegendaryExperience);
        hash.Add(m.LegendaryAllocationRevision);
        hash.Add(m.LegendaryNodes.Revision);
        hash.Add(m.SkillRanks.Revision);
        hash.Add(m.UnlockedSkillIds.Revision);
        hash.Add(m.EquippedActiveSkillIds.Revision);
        hash.Add(m.Equipment.Revision);
    }
}
