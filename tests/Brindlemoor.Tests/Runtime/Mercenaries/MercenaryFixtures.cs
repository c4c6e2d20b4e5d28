/*
 * Builds in-memory inputs for the mercenary tests: a four-class database, skill configs with
 * overridable defaults, a warrior state and a direct way to give a mercenary ranks. A test passes
 * its skills to Database, hands the result to a service, and runs the service on a state prepared
 * with Warrior and SetRank.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;

namespace Brindlemoor.Tests.Runtime.Mercenaries;

/// <summary>A small database with the four classes and whatever skills a test adds.</summary>
internal static class MercenaryFixtures
{
    /// <summary>
    /// The cap applies to the warrior; the mage stays at 50. Skills follow the optional cap, so
    /// pass the cap first, as in Database(100, skills).
    /// </summary>
    public static GameDatabase Database(int warriorCap = 100, params MercenarySkillConfig[] skills)
    {
        var database = new GameDatabase();
        database.MercenaryClasses["warrior"] = new MercenaryClassConfig { Id = "warrior", DisplayName = "战士", MaxLevel = warriorCap };
        database.MercenaryClasses["priest"] = new MercenaryClassConfig { Id = "priest", DisplayName = "牧师" };
        database.MercenaryClasses["ranger"] = new MercenaryClassConfig { Id = "ranger", DisplayName = "游侠" };
        database.MercenaryClasses["mage"] = new MercenaryClassConfig { Id = "mage", DisplayName = "法师", MaxLevel = 50 };
        foreach (var skill in skills)
        {
            database.Skills[skill.Id] = skill;
        }

        return database;
    }

    public static MercenarySkillConfig Skill(
        string id,
        int requiredLevel = 1,
        bool active = false,
        int maxRank = 5,
        string classId = "warrior",
        int requiredPoints = 0,
        params StatModifier[] passives) =>
        new()
        {
            Id = id,
            DisplayName = id,
            RequiredClassId = classId,
            RequiredLevel = requiredLevel,
            IsActive = active,
            MaxRank = maxRank,
            RequiredStatPoints = requiredPoints,
            PassiveModifiers = [.. passives],
        };

    public static MercenaryState Warrior(int level = 1, string id = "w") =>
        new() { Id = id, DisplayName = "战士", ClassId = "warrior", Level = level };

    /// <summary>
    /// Writes the rank straight into the state, past the level, class, tier and point checks, and
    /// leaves AttributePoints untouched. A second call for one skill adds a second rank record.
    /// </summary>
    public static void SetRank(MercenaryState mercenary, string skillId, int rank)
    {
        mercenary.SkillRanks.Add(new SkillRankState { SkillId = skillId, Rank = rank });
        mercenary.UnlockedSkillIds.Add(skillId);
    }
}
