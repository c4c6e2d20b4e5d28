namespace Brindlemoor.Runtime.Mercenaries;

/// <summary>Skill points, ranks and equipped actives. This file holds the retirement of old skills.</summary>
public sealed partial class MercenarySkillService
{
    /// <summary>Skills taken out of play; saved ranks in them are dropped and their points returned.</summary>
    public static readonly IReadOnlyList<string> RetiredSkillIds =
    [
        "warrior_battle_recovery",
        "warrior_unbreakable",
        "warrior_master_strike",
        "warrior_legendary_body",
        "priest_battle_experience",
        "priest_life_channel",
        "priest_eternal_grace",
        "priest_arch_saint",
        "mage_arcane_experience",
        "mage_summon_formula",
        "mage_elemental_overload",
        "mage_grand_arcanist",
        "ranger_hunt_experience",
        "ranger_life_arrow",
        "ranger_storm_projectiles",
        "ranger_master_hunter",
    ];

    /// <summary>
    /// Adds the built-in retired ids and every skill of level 90 or 100 to the database's retired
    /// set, then removes the whole set from its skills. Running it again changes nothing.
    /// </summary>
    public static void RemoveRetiredConfigurations(GameDatabase? database)
    {
        if (database == null)
        {
            return;
        }

        foreach (var id in RetiredSkillIds)
        {
            database.RetiredSkillIdSet.Add(id);
        }

        foreach (var (id, skill) in database.Skills)
        {
            if (skill != null && (skill.RequiredLevel == 90 || skill.RequiredLevel == 100))
            {
                database.RetiredSkillIdSet.Add(id);
            }
        }

        foreach (var id in database.RetiredSkillIds)
        {
            database.Skills.Remove(id);
        }
    }
}
