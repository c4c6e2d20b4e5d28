/*
 * Decides how mercenaries spend skill points and which active skills they carry. Free points are
 * derived, not counted: StoreAvailablePoints takes the level minus the ranks held and writes the
 * result to AttributePoints, so that field is a copy to be refreshed after ranks or level change.
 * TryUpgrade asks GetUpgradeBlockReason for permission, raises the rank and tries to equip a newly
 * learned active. TryRefund goes the other way and then lets NormalizeEquippedActiveSkills drop
 * what is no longer learned. Skill definitions come from the shared database, whose retired
 * entries the constructor removes first.
 */
using System.Globalization;

namespace Brindlemoor.Runtime.Mercenaries;

/// <summary>
/// Skill points (one per level), the gates on raising a skill, raising and refunding ranks, and the
/// two equipped active skills.
/// </summary>
public sealed partial class MercenarySkillService
{
    public const int MaximumEquippedActiveSkillCount = 2;

    private readonly GameDatabase _database;

    internal MercenarySkillService(GameDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        _database = database;
        // This changes the database passed in, for its other users too. It runs before any lookup
        // here, so retired skills cannot be listed, raised or counted.
        RemoveRetiredConfigurations(database);
    }

    /// <summary>Drops retired skills from a loaded mercenary; their ranks stop counting, which returns their points.</summary>
    internal void NormalizeRetiredSkills(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return;
        }

        var retired = _database.RetiredSkillIds;
        // Null rank entries go as well. In the two id lists below a null id stays; for the
        // equipped list, NormalizeEquippedActiveSkills removes it later.
        mercenary.SkillRanks.RemoveAll(entry => entry == null || retired.Contains(entry.SkillId ?? string.Empty));
        mercenary.UnlockedSkillIds.RemoveAll(id => id != null && retired.Contains(id));
        mercenary.EquippedActiveSkillIds.RemoveAll(id => id != null && retired.Contains(id));
        // Must follow the removals, as it refreshes AttributePoints from the ranks that remain.
        StoreAvailablePoints(mercenary);
    }

    /// <summary>
    /// Reading the points also rewrites AttributePoints on the mercenary, which corrects a stale
    /// saved value.
    /// </summary>
    internal int GetAvailablePoints(MercenaryState? mercenary) => mercenary == null ? 0 : StoreAvailablePoints(mercenary);

    /// <summary>
    /// The class must match exactly, so a skill without a class is not listed under a real class
    /// id. Sorting gives the pages an order that does not hang on how the dictionary enumerates.
    /// </summary>
    internal List<MercenarySkillConfig> GetForClass(string? classId, bool activeOnly)
    {
        var list = new List<MercenarySkillConfig>();
        foreach (var pair in _database.Skills)
        {
            var skill = pair.Value;
            if (skill != null
                && string.Equals(skill.RequiredClassId, classId, StringComparison.Ordinal)
                && (!activeOnly || skill.IsActive))
            {
                list.Add(skill);
            }
        }

        list.Sort(CompareSkills);
        return list;
    }

    internal List<MercenarySkillConfig> GetSortedAll()
    {
        var list = new List<MercenarySkillConfig>();
        foreach (var pair in _database.Skills)
        {
            if (pair.Value != null)
            {
                list.Add(pair.Value);
            }
        }

        list.Sort(CompareSkills);
        return list;
    }

    /// <summary>Required level, then actives first, then required points, then name.</summary>
    public static int CompareSkills(MercenarySkillConfig? a, MercenarySkillConfig? b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        if (a == null)
        {
            return -1;
        }

        if (b == null)
        {
            return 1;
        }

        var byLevel = a.RequiredLevel.CompareTo(b.RequiredLevel);
        if (byLevel != 0)
        {
            return byLevel;
        }

        if (a.IsActive != b.IsActive)
        {
            return a.IsActive ? -1 : 1;
        }

        var byPoints = a.RequiredStatPoints.CompareTo(b.RequiredStatPoints);
        return byPoints != 0 ? byPoints : string.CompareOrdinal(a.DisplayName, b.DisplayName);
    }

#pragma warning disable CA1822 // the growth pages call these on the service like its other queries
    internal int GetRank(MercenaryState? mercenary, MercenarySkillConfig? skill)
    {
        if (mercenary == null || skill == null)
        {
            return 0;
        }

        // A saved rank beyond the maximum counts as the maximum: 7 stored in a skill of 5 ranks
        // reads as 5, here and in the point totals.
        return Math.Clamp(mercenary.GetSkillRank(skill.Id), 0, GetMaxRank(skill));
    }

    internal int GetInvestedRank(MercenaryState? mercenary, MercenarySkillConfig? skill) => GetRank(mercenary, skill);

    /// <summary>
    /// The floor of 1 means that a skill configured with 0 ranks still has one rank to learn.
    /// </summary>
    internal int GetMaxRank(MercenarySkillConfig? skill) => skill == null ? 1 : Math.Max(1, skill.MaxRank);

    internal int GetTierLevel(MercenarySkillConfig? skill) => skill == null ? 1 : GetTierLevel(skill.RequiredLevel);

    /// <summary>
    /// The tiers run 1, 10, 20 and so on up to 100, so the step from 10 down to 1 needs its own
    /// case; tier 30 gives 20, and 0 says there is no earlier tier.
    /// </summary>
    internal int GetPreviousTierLevel(MercenarySkillConfig? skill)
    {
        var tier = GetTierLevel(skill);
        return tier switch
        {
            1 => 0,
            10 => 1,
            _ => tier - 10,
        };
    }

    /// <summary>
    /// The number of points needed equals the tier level: a skill of level 35 lies in tier 30 and
    /// asks for 30 points already spent.
    /// </summary>
    internal int GetTierPointRequirement(MercenarySkillConfig? skill)
    {
        var tier = GetTierLevel(skill);
        return tier == 1 ? 0 : tier;
    }

    internal bool CanRefund(MercenaryState? mercenary, MercenarySkillConfig? skill) => GetRank(mercenary, skill) > 0;

    internal bool IsEquipped(MercenaryState? mercenary, MercenarySkillConfig? skill) =>
        mercenary != null && skill != null && skill.IsActive && mercenary.IsActiveSkillEquipped(skill.Id);
#pragma warning restore CA1822

    /// <summary>Tier 1 below level 2, else the level cut down to a multiple of ten within 10..100.</summary>
    public static int GetTierLevel(int requiredLevel)
    {
        if (requiredLevel < 2)
        {
            return 1;
        }

        // Integer division drops the last digit, so 35 becomes 30. Levels 2 to 9 would become 0
        // and are lifted to 10, and 120 is held at 100.
        return Math.Clamp(requiredLevel / 10 * 10, 10, 100);
    }

    /// <summary>
    /// Counts one tier alone, not those below it. The argument has to be a real tier such as 1, 10
    /// or 20; 15 matches no skill and gives 0.
    /// </summary>
    internal int GetSpentPointsInTier(MercenaryState? mercenary, int tierLevel)
    {
        if (mercenary == null || tierLevel <= 0)
        {
            return 0;
        }

        var total = 0;
        foreach (var pair in _database.Skills)
        {
            var skill = pair.Value;
            if (skill != null
                && string.Equals(skill.RequiredClassId, mercenary.ClassId, StringComparison.Ordinal)
                && GetTierLevel(skill) == tierLevel)
            {
                total += GetRank(mercenary, skill);
            }
        }

        return total;
    }

    /// <summary>Ranks held in the class's configured skills; ranks in skills that no longer exist do not count.</summary>
    internal int GetSpentPoints(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return 0;
        }

        var total = 0;
        foreach (var pair in _database.Skills)
        {
            var skill = pair.Value;
            if (skill != null && string.Equals(skill.RequiredClassId, mercenary.ClassId, StringComparison.Ordinal))
            {
                total += GetRank(mercenary, skill);
            }
        }

        return total;
    }

    /// <summary>The refusal text for raising the skill, or the empty string when it may be raised.</summary>
    internal string GetUpgradeBlockReason(MercenaryState? mercenary, MercenarySkillConfig? skill)
    {
        if (mercenary == null || skill == null)
        {
            return "角色未解锁";
        }

        if (!string.IsNullOrEmpty(skill.RequiredClassId)
            && !string.Equals(skill.RequiredClassId, mercenary.ClassId, StringComparison.Ordinal))
        {
            return "职业不符";
        }

        if (mercenary.Level < skill.RequiredLevel)
        {
            return "等级不足";
        }

        if (GetRank(mercenary, skill) >= GetMaxRank(skill))
        {
            return skill.IsActive ? "已解锁" : "已满级";
        }

        var requirement = GetTierPointRequirement(skill);
        if (requirement > 0)
        {
            // Points in all tiers of the class count. With 12 spent for tier 30 the text ends in
            // 12/30. Since one more point must be free, a skill of level 30 needs a mercenary of
            // level 31.
            var spent = GetSpentPoints(mercenary);
            if (spent < requirement)
            {
                return "技能投入 " + spent.ToString(CultureInfo.InvariantCulture) + "/" + requirement.ToString(CultureInfo.InvariantCulture);
            }
        }

        if (StoreAvailablePoints(mercenary) <= 0)
        {
            return "技能点不足";
        }

        return string.Empty;
    }

    internal bool TryUpgrade(MercenaryState? mercenary, string? skillId)
    {
        if (mercenary == null || !TryGetSkill(skillId, out var skill) || GetUpgradeBlockReason(mercenary, skill).Length > 0)
        {
            return false;
        }

        // Has to be read before the raise, after which the rank is no longer 0.
        var firstActiveRank = skill.IsActive && GetRank(mercenary, skill) == 0;
        // Starts from the value that GetUpgradeBlockReason has just recomputed and found above 0,
        // so it cannot turn negative here.
        mercenary.AttributePoints--;
        mercenary.IncreaseSkillRank(skill.Id);
        if (firstActiveRank)
        {
            // A full pair of equipped actives leaves the new one unequipped; the raise still counts.
            TryEquip(mercenary, skill.Id);
        }

        return true;
    }

    /// <summary>Lowers one rank for free; tier gates do not apply, so higher tiers keep their ranks.</summary>
    internal bool TryRefund(MercenaryState? mercenary, string? skillId)
    {
        if (mercenary == null || !TryGetSkill(skillId, out var skill) || GetRank(mercenary, skill) <= 0)
        {
            return false;
        }

        if (!mercenary.DecreaseSkillRank(skill.Id))
        {
            return false;
        }

        // Both steps need the lowered rank: the first returns the point, the second unequips an
        // active skill that has fallen to rank 0.
        StoreAvailablePoints(mercenary);
        NormalizeEquippedActiveSkills(mercenary);
        return true;
    }

    internal bool TryEquip(MercenaryState? mercenary, string? skillId)
    {
        if (mercenary == null
            || !TryGetSkill(skillId, out var skill)
            || !skill.IsActive
            || !string.Equals(skill.RequiredClassId, mercenary.ClassId, StringComparison.Ordinal)
            || string.IsNullOrEmpty(skill.RequiredClassId)
            || GetRank(mercenary, skill) <= 0)
        {
            return false;
        }

        // Stale entries are cleared first, or they would take up one of the two places and cause a
        // false refusal.
        NormalizeEquippedActiveSkills(mercenary);
        if (mercenary.IsActiveSkillEquipped(skill.Id))
        {
            // Already equipped counts as success and adds no second entry.
            return true;
        }

        if (mercenary.EquippedActiveSkillIds.Count >= MaximumEquippedActiveSkillCount)
        {
            return false;
        }

        mercenary.EquippedActiveSkillIds.Add(skill.Id);
        return true;
    }

#pragma warning disable CA1822 // instance surface alongside TryEquip
    internal bool TryUnequip(MercenaryState? mercenary, string? skillId)
    {
        if (mercenary == null || string.IsNullOrEmpty(skillId))
        {
            return false;
        }

        // Searches by id without asking the database, so an entry whose skill is gone can still be
        // taken off.
        var index = mercenary.EquippedActiveSkillIds.FindIndex(id => string.Equals(id, skillId, StringComparison.Ordinal));
        if (index < 0)
        {
            return false;
        }

        mercenary.EquippedActiveSkillIds.RemoveAt(index);
        return true;
    }
#pragma warning restore CA1822

    /// <summary>
    /// Applies the same conditions as TryEquip without adding the skill, yet it may shorten the
    /// equipped list by cleaning it. An equipped skill gives true even when both places are taken.
    /// </summary>
    internal bool CanEquip(MercenaryState? mercenary, MercenarySkillConfig? skill)
    {
        if (mercenary == null
            || skill == null
            || !skill.IsActive
            || string.IsNullOrEmpty(skill.RequiredClassId)
            || !string.Equals(skill.RequiredClassId, mercenary.ClassId, StringComparison.Ordinal)
            || GetRank(mercenary, skill) <= 0)
        {
            return false;
        }

        NormalizeEquippedActiveSkills(mercenary);
        return mercenary.IsActiveSkillEquipped(skill.Id)
            || mercenary.EquippedActiveSkillIds.Count < MaximumEquippedActiveSkillCount;
    }

    /// <summary>
    /// Keeps at most the first two valid actives. A bad entry is removed on the spot and the next one
    /// is judged in its place.
    /// </summary>
    internal void NormalizeEquippedActiveSkills(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return;
        }

        var list = mercenary.EquippedActiveSkillIds;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        // The index moves on only past a kept entry, because RemoveAt shifts the next one into its
        // place. With A, B and C valid, the list A, A, B, C loses the second A, keeps B at index 1
        // and drops C at index 2, leaving A, B.
        while (index < list.Count)
        {
            var id = list[index];
            // The position test comes first, so once two entries are kept, the rest are removed
            // unchecked.
            var keep = index < MaximumEquippedActiveSkillCount
                && !string.IsNullOrEmpty(id)
                && !seen.Contains(id)
                && TryGetSkill(id, out var skill)
                && skill.IsActive
                && !string.IsNullOrEmpty(skill.RequiredClassId)
                && string.Equals(skill.RequiredClassId, mercenary.ClassId, StringComparison.Ordinal)
                && GetRank(mercenary, skill) > 0;
            if (keep)
            {
                seen.Add(id);
                index++;
            }
            else
            {
                list.RemoveAt(index);
            }
        }
    }

    /// <summary>
    /// Level 12 with 9 ranks leaves 3 points. If the ranks exceed the level, as with 8 at level 5,
    /// the result is 0 instead of a debt.
    /// </summary>
    private int StoreAvailablePoints(MercenaryState mercenary)
    {
        var free = Math.Max(0, mercenary.Level - GetSpentPoints(mercenary));
        mercenary.AttributePoints = free;
        return free;
    }

    private bool TryGetSkill(string? skillId, out MercenarySkillConfig skill)
    {
        if (!string.IsNullOrEmpty(skillId) && _database.Skills.TryGetValue(skillId, out var found) && found != null)
        {
            skill = found;
            return true;
        }

        // The out value is null here despite its type, so callers must test the result before
        // using the skill.
        skill = null!;
        return false;
    }
}
