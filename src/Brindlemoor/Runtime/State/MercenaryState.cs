/*
 * Keeps a mercenary's level, stat points, skills, equipment and cooldowns as plain state, with the
 * methods that raise or lower stats and skill ranks. A skill's rank is spread over two lists: an
 * entry in SkillRanks decides, and an id found just in UnlockedSkillIds counts as rank 1. The
 * increase and decrease methods keep those lists and EquippedActiveSkillIds in step and move
 * StatsRevision. They neither check nor spend AttributePoints, so the caller has to balance the
 * points.
 */
using System.Text.Json.Serialization;

namespace Brindlemoor.Runtime;

public sealed class MercenaryState
{
    public string Id { get; internal set; } = string.Empty;
    public string DisplayName { get; internal set; } = string.Empty;
    public string ClassId { get; internal set; } = string.Empty;
    public int Level { get; internal set; }
    public int Experience { get; internal set; }

    /// <summary>Free skill points, kept equal to level minus invested ranks by the skill service.</summary>
    public int AttributePoints { get; internal set; }

    public int LegendaryLevel { get; internal set; }
    public double LegendaryExperience { get; internal set; }
    public StateList<string> LegendaryNodes { get; internal set; } = [];
    public StateList<LegendaryCooldownState> LegendaryCooldowns { get; internal set; } = [];
    public StateList<AbyssSetCooldownState> AbyssSetCooldowns { get; internal set; } = [];

    /// <summary>Raised on every legendary learn or refund so bonus caches rebuild; not saved.</summary>
    public int LegendaryAllocationRevision { get; internal set; }

    /// <summary>Raised when points or skill ranks change so cached stats rebuild; not saved.</summary>
    public int StatsRevision { get; internal set; }

    public StateList<StatPointAllocationState> StatAllocations { get; internal set; } = [];

    /// <summary>Owned skills. Older saves list a skill here without a rank entry: that means rank 1.</summary>
    public StateList<string> UnlockedSkillIds { get; internal set; } = [];

    public StateList<SkillRankState> SkillRanks { get; internal set; } = [];
    public StateList<string> EquippedActiveSkillIds { get; internal set; } = [];
    /// <summary>
    /// Holds worn and unworn items together; IsEquipped on the item tells them apart.
    /// </summary>
    public EquipmentList Equipment { get; internal set; } = [];

    public int GetStatPoints(string? statId)
    {
        if (string.IsNullOrEmpty(statId))
        {
            return 0;
        }

        return FindAllocation(statId)?.Points ?? 0;
    }

    /// <summary>
    /// Adds one point, creating the allocation at 1 on first use. StatsRevision moves even for an
    /// empty id, so a new revision does not prove that a value changed.
    /// </summary>
    internal void IncreaseStat(string? statId)
    {
        StatsRevision++;
        if (string.IsNullOrEmpty(statId))
        {
            return;
        }

        var allocation = FindAllocation(statId);
        if (allocation != null)
        {
            allocation.Points++;
        }
        else
        {
            StatAllocations.Add(new StatPointAllocationState { StatId = statId, Points = 1 });
        }
    }

    /// <summary>
    /// An entry's rank wins over the unlock list; an id in neither list gives 0.
    /// </summary>
    public int GetSkillRank(string? skillId)
    {
        if (string.IsNullOrEmpty(skillId))
        {
            return 0;
        }

        var entry = FindRank(skillId);
        if (entry != null)
        {
            return entry.Rank;
        }

        return UnlockedSkillIds.Contains(skillId, StringComparer.Ordinal) ? 1 : 0;
    }

    /// <summary>
    /// Raises the rank by one with no upper limit here. A new skill goes from 0 to 1; one that is
    /// unlocked without an entry goes from 1 to 2.
    /// </summary>
    internal void IncreaseSkillRank(string? skillId)
    {
        StatsRevision++;
        if (string.IsNullOrEmpty(skillId))
        {
            return;
        }

        var unlocked = UnlockedSkillIds.Contains(skillId, StringComparer.Ordinal);
        var entry = FindRank(skillId);
        if (entry != null)
        {
            entry.Rank++;
        }
        else
        {
            // A legacy unlock already stands for rank 1.
            SkillRanks.Add(new SkillRankState { SkillId = skillId, Rank = unlocked ? 2 : 1 });
        }

        // Adding the id only when it is missing avoids duplicates, which matters because
        // DecreaseSkillRank takes out a single occurrence.
        if (!unlocked)
        {
            UnlockedSkillIds.Add(skillId);
        }
    }

    /// <summary>
    /// Takes one rank off and returns true, or returns false when the skill has neither an entry
    /// nor an unlock. Going from 2 to 1 keeps the skill unlocked and equipped; going from 1 to 0
    /// clears it from the three lists.
    /// </summary>
    internal bool DecreaseSkillRank(string? skillId)
    {
        StatsRevision++;
        if (string.IsNullOrEmpty(skillId))
        {
            return false;
        }

        var entry = FindRank(skillId);
        if (entry != null)
        {
            entry.Rank--;
            if (entry.Rank <= 0)
            {
                SkillRanks.Remove(entry);
                // The unlock must go along with the entry, or GetSkillRank would fall back to it
                // and still report rank 1.
                RemoveFirst(UnlockedSkillIds, skillId);
                RemoveFirst(EquippedActiveSkillIds, skillId);
            }

            return true;
        }

        // An unlock without an entry stands for rank 1, so losing a rank means losing the skill.
        if (RemoveFirst(UnlockedSkillIds, skillId))
        {
            RemoveFirst(EquippedActiveSkillIds, skillId);
            return true;
        }

        return false;
    }

    public bool IsActiveSkillEquipped(string? skillId) =>
        !string.IsNullOrEmpty(skillId) && EquippedActiveSkillIds.Contains(skillId, StringComparer.Ordinal);

    /// <summary>
    /// Returns the first exact, case-sensitive match and skips null elements.
    /// </summary>
    private StatPointAllocationState? FindAllocation(string statId)
    {
        foreach (var allocation in StatAllocations)
        {
            if (allocation != null && string.Equals(allocation.StatId, statId, StringComparison.Ordinal))
            {
                return allocation;
            }
        }

        return null;
    }

    private SkillRankState? FindRank(string skillId)
    {
        foreach (var entry in SkillRanks)
        {
            if (entry != null && string.Equals(entry.SkillId, skillId, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    private static bool RemoveFirst(StateList<string> list, string id)
    {
        var index = list.FindIndex(x => string.Equals(x, id, StringComparison.Ordinal));
        if (index < 0)
        {
            return false;
        }

        list.RemoveAt(index);
        return true;
    }
}

public sealed class StatPointAllocationState
{
    public string StatId { get; internal set; } = string.Empty;
    public int Points { get; internal set; }
}

public sealed class SkillRankState
{
    public string SkillId { get; internal set; } = string.Empty;
    public int Rank { get; internal set; }
}

public sealed class LegendaryCooldownState
{
    /// <summary>Legendary branch or trunk id.</summary>
    [JsonInclude]
    public string Id { get; internal set; } = string.Empty;

    /// <summary>
    /// The setter is internal, so System.Text.Json needs this attribute to fill the property on
    /// load.
    /// </summary>
    [JsonInclude]
    public float RemainingSeconds { get; internal set; }
}

/// <summary>
/// Set 0 is a real set, so a record of defaults cannot be recognised by Set alone.
/// </summary>
public sealed class AbyssSetCooldownState
{
    /// <summary>Abyss set index, 0..3.</summary>
    [JsonInclude]
    public int Set { get; internal set; }

    /// <summary>0, or 4 with four or five pieces of the set worn, or 6 with six or more.</summary>
    [JsonInclude]
    public int Tier { get; internal set; }

    [JsonInclude]
    public float Remaining { get; internal set; }
}
