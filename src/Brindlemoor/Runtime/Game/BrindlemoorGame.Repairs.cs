using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.Runtime.Game;

public sealed partial class BrindlemoorGame
{
    public const string StarterNecklaceInstanceId = "eq_starter_necklace";
    public const string StarterNecklaceMarker = "_starter_necklace_auto_equip_v1";

    // The one-time repairs of old saves and the starter kit come with the save path; until then they are empty.
    partial void EnsureTalentCompatibility();

    partial void RemoveLegacyStarterAttackSpeedPoint();

    partial void NormalizeAbyssExpedition();

    partial void EnsureStarterStatsAndEquipment(bool firstWarriorRecruit);

    /// <summary>Pending level-ups from stored experience, for each owned mercenary once.</summary>
    private void ResolveOwnedMercenaryExperience()
    {
        foreach (var mercenary in GetOwnedMercenaries())
        {
            Progression.ResolveLevelUps(mercenary);
        }
    }

    /// <summary>Retired skills dropped, then at most two valid equipped actives, for each owned mercenary once.</summary>
    private void NormalizeEquippedActiveSkills()
    {
        foreach (var mercenary in GetOwnedMercenaries())
        {
            Skills.NormalizeRetiredSkills(mercenary);
            Skills.NormalizeEquippedActiveSkills(mercenary);
        }
    }

    /// <summary>Loot items re-pointed to their current templates and topped up to their affix count.</summary>
    private void NormalizeOwnedEquipmentProgression()
    {
        foreach (var mercenary in GetOwnedMercenaries())
        {
            foreach (var item in mercenary.Equipment)
            {
                var template = LanternfellEquipmentBalance.NormalizeInstance(Database, item);
                if (template == null)
                {
                    continue;
                }

                var classId = string.IsNullOrEmpty(template.RequiredClassId) || string.Equals(template.RequiredClassId, "all", StringComparison.Ordinal)
                    ? mercenary.ClassId
                    : template.RequiredClassId;
                Loot.EnsureEquipmentAffixes(item, template, classId, TreasureChestType.Common);
            }
        }
    }

    /// <summary>Once per save: the starter's sample necklace is worn when no other necklace is.</summary>
    private void EnsureStarterNecklaceAutoEquipped()
    {
        if (State.TalentNodeLevels.ContainsKey(StarterNecklaceMarker))
        {
            return;
        }

        EquipmentInstanceState? necklace = null;
        var otherNecklaceWorn = false;
        foreach (var item in State.StarterMercenary.Equipment)
        {
            if (item == null)
            {
                continue;
            }

            if (string.Equals(item.InstanceId, StarterNecklaceInstanceId, StringComparison.Ordinal))
            {
                necklace = item;
            }
            else if (item.Slot == EquipmentSlot.Necklace && item.IsEquipped)
            {
                otherNecklaceWorn = true;
            }
        }

        if (necklace != null && !otherNecklaceWorn)
        {
            necklace.IsEquipped = true;
        }

        State.TalentNodeLevels[StarterNecklaceMarker] = 1;
    }

    /// <summary>The starter, then every roster entry, each record once.</summary>
    private List<MercenaryState> GetOwnedMercenaries()
    {
        var owned = new List<MercenaryState>(State.Mercenaries.Count + 1) { State.StarterMercenary };
        foreach (var mercenary in State.Mercenaries)
        {
            if (mercenary != null && !owned.Contains(mercenary))
            {
                owned.Add(mercenary);
            }
        }

        return owned;
    }
}
