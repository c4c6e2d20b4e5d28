/*
 * Keeps what a mercenary has learned in its class tree: spends and returns legendary points, turns
 * battle time into levels and answers bonus percents. LockReason holds the rules for learning;
 * Learn asks it once, while CanRefund and Sanitize replay the remaining or saved nodes through it
 * until a pass adds nothing. Learn, Refund and Sanitize raise LegendaryAllocationRevision when
 * they change the node list, and Bonus compares that counter with a cache per mercenary to decide
 * whether Rebuild must run. Other code that edits the list has to raise it as well.
 */
using System.Runtime.CompilerServices;

namespace Brindlemoor.Runtime.Legendary;

/// <summary>
/// Legendary levels, learning and refunding nodes, the load repair, and the bonus lookup that the
/// battle reads in every hit-point, defence, damage and healing computation.
/// </summary>
public static partial class LegendarySpecialization
{
    public const int MaximumLevel = 30;
    /// <summary>
    /// Gates learning, experience and the effect of nodes already learned. The refusal text in
    /// LockReason spells out 100 itself and does not follow this constant.
    /// </summary>
    public const int RequiredCharacterLevel = 100;
    public const float MaximumShieldPercent = 25f;
    public const float MaximumGuardPercent = 15f;
    public const float MaximumAttackBuffPercent = 20f;
    public const float MaximumHastePercent = 30f;
    public const float MaximumBonusPercent = 60f;

    /// <summary>
    /// Has the form Rebuild composes for a branch whose skill is an asterisk, so those branches and
    /// the trunks add up under one key.
    /// </summary>
    private const string AllSkillsKey = "Skill:*";

    // Attached to each mercenary record without keeping it alive.
    private static readonly ConditionalWeakTable<MercenaryState, BonusCache> Caches = new();

    /// <summary>Summed bonus percents of one mercenary, valid while its learned list is unchanged.</summary>
    internal sealed class BonusCache
    {
        /// <summary>
        /// Starts at -1, like Count. No list has a count of -1, so the first lookup rebuilds
        /// whatever revision the mercenary carries.
        /// </summary>
        public int Revision { get; set; } = -1;

        public int Count { get; set; } = -1;

        public string ClassId { get; set; } = string.Empty;

        /// <summary>
        /// Sums by bonus key before the 60% cap, which Bonus applies on reading.
        /// </summary>
        public Dictionary<string, float> Values { get; } = new(StringComparer.Ordinal);

        // The named-skill totals by skill id, so a hit's lookup builds no key string.
        public Dictionary<string, float> SkillValues { get; } = new(StringComparer.Ordinal);
    }

    public static LegendaryTree? ForClass(string? classId)
    {
        // Indexed: the battle asks on every hit, and a foreach over the interface would allocate.
        var trees = Trees;
        for (var i = 0; i < trees.Count; i++)
        {
            if (string.Equals(trees[i].ClassId, classId, StringComparison.Ordinal))
            {
                return trees[i];
            }
        }

        return null;
    }

    public static bool Active(MercenaryState? mercenary) =>
        mercenary != null && mercenary.Level >= RequiredCharacterLevel;

    /// <summary>
    /// Below the required level this answers false even for an id that is in the list.
    /// </summary>
    public static bool Has(MercenaryState? mercenary, string? nodeId) =>
        Active(mercenary) && nodeId != null && mercenary!.LegendaryNodes.Contains(nodeId, StringComparer.Ordinal);

    /// <summary>Free points: one per legendary level, one spent per learned node.</summary>
    public static int Available(MercenaryState? mercenary)
    {
        if (!Active(mercenary))
        {
            return 0;
        }

        // The origin costs a point like any other node: legendary level 7 with 5 learned nodes
        // leaves 2. The floor of 0 covers a list longer than the level allows.
        return Math.Max(0, Math.Min(MaximumLevel, mercenary!.LegendaryLevel) - mercenary.LegendaryNodes.Count);
    }

    /// <summary>The refusal text for learning the node, or null when it may be learned.</summary>
    public static string? LockReason(MercenaryState? mercenary, LegendaryNode? node)
    {
        // The checks run from the most basic to the most specific, and the first that fails
        // decides the text the player sees.
        if (mercenary == null || node == null)
        {
            return "节点不属于当前职业";
        }

        var tree = ForClass(mercenary.ClassId);
        // Compares references, so a node of another class, or a copy with the same id, is refused.
        if (tree == null || !ReferenceEquals(tree.Find(node.Id), node))
        {
            return "节点不属于当前职业";
        }

        if (mercenary.Level < RequiredCharacterLevel)
        {
            return "角色达到100级后开放";
        }

        if (mercenary.LegendaryNodes.Contains(node.Id, StringComparer.Ordinal))
        {
            return "已解锁";
        }

        if (Available(mercenary) <= 0)
        {
            return "传奇点数不足";
        }

        if (!string.IsNullOrEmpty(node.Parent) && !mercenary.LegendaryNodes.Contains(node.Parent, StringComparer.Ordinal))
        {
            return "需要先解锁连线前置节点";
        }

        return null;
    }

    public static bool Learn(MercenaryState? mercenary, string? nodeId)
    {
        if (mercenary == null)
        {
            return false;
        }

        var node = ForClass(mercenary.ClassId)?.Find(nodeId);
        if (node == null || LockReason(mercenary, node) != null)
        {
            return false;
        }

        mercenary.LegendaryNodes.Add(node.Id);
        // Raised after the list has changed, so that the next Bonus call drops the sums cached for
        // the old list.
        mercenary.LegendaryAllocationRevision++;
        return true;
    }

    /// <summary>A learned node can go back when every other learned node stays reachable from the origin.</summary>
    public static bool CanRefund(MercenaryState? mercenary, string? nodeId)
    {
        if (mercenary == null || nodeId == null)
        {
            return false;
        }

        var tree = ForClass(mercenary.ClassId);
        if (tree == null || !mercenary.LegendaryNodes.Contains(nodeId, StringComparer.Ordinal))
        {
            return false;
        }

        // A copy, because this method only asks and must leave the mercenary as it is.
        var remaining = new List<string>(mercenary.LegendaryNodes);
        remaining.Remove(nodeId);
        var wanted = new HashSet<string>(remaining, StringComparer.Ordinal);

        // Carries the class and both levels, since LockReason checks them, and starts with no
        // nodes so that each remaining one has to earn its place again.
        var scratch = new MercenaryState
        {
            ClassId = mercenary.ClassId,
            Level = mercenary.Level,
            LegendaryLevel = mercenary.LegendaryLevel,
        };

        bool learnedAny;
        do
        {
            learnedAny = false;
            foreach (var node in tree.Nodes)
            {
                // With origin, step 0 and step 1 of a branch learned, giving back step 0 replays
                // only the origin: step 1 misses its parent, so 1 of 2 returns and the refund is
                // refused. Step 1 itself could go back.
                if (wanted.Contains(node.Id) && LockReason(scratch, node) == null)
                {
                    scratch.LegendaryNodes.Add(node.Id);
                    learnedAny = true;
                }
            }
        }
        while (learnedAny);

        // An id the tree doesn't know is not replayed either, so its presence among the remaining
        // ones makes the counts differ.
        return scratch.LegendaryNodes.Count == remaining.Count;
    }

    public static bool Refund(MercenaryState? mercenary, string? nodeId)
    {
        if (!CanRefund(mercenary, nodeId))
        {
            return false;
        }

        var list = mercenary!.LegendaryNodes;
        // The index is valid because CanRefund has just found the id with the same ordinal
        // comparison.
        list.RemoveAt(list.FindIndex(id => string.Equals(id, nodeId, StringComparison.Ordinal)));
        mercenary.LegendaryAllocationRevision++;
        return true;
    }

    /// <summary>
    /// Load repair: clamps level and experience, then relearns the saved nodes in tree order so that
    /// unknown ids, orphans and nodes beyond the point total drop out.
    /// </summary>
    public static void Sanitize(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return;
        }

        mercenary.LegendaryLevel = Math.Clamp(mercenary.LegendaryLevel, 0, MaximumLevel);
        var experience = mercenary.LegendaryExperience;
        // Has to come before ResolveLevels: a comparison with NaN is false and infinity stays
        // infinite after subtraction, so either value would raise the mercenary to the top level.
        if (!double.IsFinite(experience) || experience < 0)
        {
            mercenary.LegendaryExperience = 0;
        }

        ResolveLevels(mercenary);

        // The set also removes nulls and duplicates, so a repeated id can't take two points.
        var remembered = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in mercenary.LegendaryNodes)
        {
            if (id != null)
            {
                remembered.Add(id);
            }
        }

        mercenary.LegendaryNodes.Clear();
        // One step covers both the clearing and the relearning below, as nothing in between reads
        // Bonus. It comes before the early return because that path leaves the list changed as
        // well.
        mercenary.LegendaryAllocationRevision++;

        var tree = ForClass(mercenary.ClassId);
        if (tree == null || mercenary.Level < RequiredCharacterLevel)
        {
            return;
        }

        bool learnedAny;
        do
        {
            learnedAny = false;
            foreach (var node in tree.Nodes)
            {
                // When points run out, nodes earlier in the tree win. With 7 points, a saved
                // origin, a full first trunk and two branch nodes, the origin and the six trunk
                // steps stay and the branch nodes go.
                if (Available(mercenary) <= 0)
                {
                    break;
                }

                if (remembered.Contains(node.Id) && LockReason(mercenary, node) == null)
                {
                    mercenary.LegendaryNodes.Add(node.Id);
                    learnedAny = true;
                }
            }
        }
        while (learnedAny && Available(mercenary) > 0);

        // Parents come before children in tree order, so a stable sort by it keeps every chain intact.
        var order = mercenary.LegendaryNodes
            .OrderBy(id => tree.IndexOf(tree.Find(id)!))
            .ToList();
        // The sorted ids were already copied by ToList; a query still unevaluated here would read
        // the emptied list.
        mercenary.LegendaryNodes.Clear();
        mercenary.LegendaryNodes.AddRange(order);
    }

    /// <summary>Seconds of full-rate battle needed for the next legendary level; 0 at the cap.</summary>
    public static double RequiredExperience(int currentLevel)
    {
        if (currentLevel >= MaximumLevel)
        {
            return 0;
        }

        // Levels 0 to 4 cost 4 hours each and 20 to 29 cost 24 each. From 0 to the cap that is 20
        // + 40 + 60 + 90 + 240 = 450 hours.
        var hours = currentLevel switch
        {
            < 5 => 4,
            < 10 => 8,
            < 15 => 12,
            < 20 => 18,
            _ => 24,
        };
        return hours * 3600.0;
    }

    public static void ResolveLevels(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return;
        }

        // One large gain can cross several levels, each at its own price. Level 4 with 50000 s
        // pays 14400, then 28800, and ends at level 6 with 6800 s left.
        while (mercenary.LegendaryLevel < MaximumLevel)
        {
            var required = RequiredExperience(mercenary.LegendaryLevel);
            if (mercenary.LegendaryExperience < required)
            {
                break;
            }

            mercenary.LegendaryExperience -= required;
            mercenary.LegendaryLevel++;
        }

        if (mercenary.LegendaryLevel >= MaximumLevel)
        {
            // Nothing is banked at the cap, so any surplus is dropped.
            mercenary.LegendaryExperience = 0;
        }
    }

    public static void AddExperience(MercenaryState? mercenary, double fullRateSeconds)
    {
        // Time fought below the required level or at the cap is lost, not stored. Infinite or NaN
        // input is refused, since ResolveLevels would turn it into levels up to the cap.
        if (!Active(mercenary)
            || mercenary!.LegendaryLevel >= MaximumLevel
            || !double.IsFinite(fullRateSeconds)
            || fullRateSeconds <= 0)
        {
            return;
        }

        mercenary.LegendaryExperience += fullRateSeconds;
        ResolveLevels(mercenary);
    }

    /// <summary>
    /// Summed percent bonus of a key, at most 60. For "Skill" the nodes for every skill count, plus
    /// those for the named skill when one is given.
    /// </summary>
    public static float Bonus(MercenaryState? mercenary, string? key, string? skill)
    {
        // The level is checked on each call and is therefore not part of the cache key.
        if (mercenary == null || mercenary.Level < RequiredCharacterLevel || mercenary.LegendaryNodes.Count == 0 || key == null)
        {
            return 0f;
        }

        var tree = ForClass(mercenary.ClassId);
        if (tree == null)
        {
            return 0f;
        }

        var cache = Caches.GetValue(mercenary, _ => new BonusCache());
        // The count and class catch some edits that did not raise the revision, but swapping one
        // id for another keeps the count and would go unnoticed.
        if (cache.Revision != mercenary.LegendaryAllocationRevision
            || cache.Count != mercenary.LegendaryNodes.Count
            || !string.Equals(cache.ClassId, mercenary.ClassId, StringComparison.Ordinal))
        {
            Rebuild(cache, tree, mercenary);
        }

        var isSkill = string.Equals(key, "Skill", StringComparison.Ordinal);
        cache.Values.TryGetValue(isSkill ? AllSkillsKey : key, out var total);
        // With a 3% mage trunk step and an 8% fire branch step learned, mage_fireball gets 11% and
        // other skills 3%. The asterisk is excluded because its total is already in the shared sum
        // and would count twice.
        if (isSkill && !string.IsNullOrEmpty(skill) && !string.Equals(skill, "*", StringComparison.Ordinal)
            && cache.SkillValues.TryGetValue(skill, out var named))
        {
            total += named;
        }

        return Math.Min(total, MaximumBonusPercent);
    }

    private static void Rebuild(BonusCache cache, LegendaryTree tree, MercenaryState mercenary)
    {
        cache.Values.Clear();
        cache.SkillValues.Clear();
        // Walking the tree against a set means that unknown ids add nothing and a duplicate counts
        // once.
        var learned = new HashSet<string>(mercenary.LegendaryNodes.Where(id => id != null), StringComparer.Ordinal);
        foreach (var node in tree.Nodes)
        {
            // Nodes without a bonus key are the mechanic and interval steps; on branches they
            // still carry an Amount, which must not be summed.
            if (string.IsNullOrEmpty(node.Bonus) || !learned.Contains(node.Id))
            {
                continue;
            }

            var key = node.Bonus;
            if (string.Equals(key, "Skill", StringComparison.Ordinal))
            {
                // Trunk nodes have branch -1 and so fall to the key for every skill.
                key = node.Branch >= 0 && node.Branch < tree.Branches.Count
                    ? "Skill:" + tree.Branches[node.Branch].Skill
                    : AllSkillsKey;
            }

            cache.Values[key] = (cache.Values.TryGetValue(key, out var sum) ? sum : 0f) + node.Amount;
            if (string.Equals(node.Bonus, "Skill", StringComparison.Ordinal) && node.Branch >= 0 && node.Branch < tree.Branches.Count
                && tree.Branches[node.Branch].Skill is { Length: > 0 } skillId)
            {
                cache.SkillValues[skillId] = (cache.SkillValues.TryGetValue(skillId, out var skillSum) ? skillSum : 0f) + node.Amount;
            }
        }

        // Stamped last, so a rebuild that throws halfway leaves the old stamp and the next lookup
        // tries again.
        cache.Revision = mercenary.LegendaryAllocationRevision;
        cache.Count = mercenary.LegendaryNodes.Count;
        cache.ClassId = mercenary.ClassId ?? string.Empty;
    }
}
