/*
 * Adds generated item-drop nodes to the core talent tree in three chains, one row each for common,
 * elite and boss chests. Each node names the one before it as its prerequisite, so a chain is held
 * together by ids alone. Both Normalize methods make sure they have the core tree and then run the
 * same three builders, which add their nodes through Upsert. Because Upsert skips ids already
 * present, a second run adds nothing, and an authored node keeps its values while the chain still
 * runs through its id.
 */
using System.Globalization;

namespace Brindlemoor.Data;

/// <summary>
/// Builds the chest branches of the core talent tree: drop-rate and capacity talents for common,
/// elite and boss chests, chained leftwards below two authored nodes. Authored nodes win.
/// </summary>
public static class ChestTalentCatalogBuilder
{
    /// <summary>
    /// These ids are written into the StatModifier of the generated nodes, so a changed value
    /// changes the content of the built tree.
    /// </summary>
    public const string CommonDropCoefficientModifier = "common_chest_drop_coefficient_percent";
    public const string EliteDropCoefficientModifier = "elite_chest_drop_coefficient_percent";
    public const string CommonCapacityModifier = "common_chest_capacity";
    public const string EliteCapacityModifier = "elite_chest_capacity";
    public const string BossCapacityModifier = "boss_chest_capacity";

    /// <summary>
    /// For rate nodes only; capacity nodes have a single level.
    /// </summary>
    private const int RateMaxLevel = 5;

    /// <summary>
    /// Finds the tree by its key and does not compare tree.Id, unlike NormalizeCoreTree. A null
    /// database or a missing core tree is left alone without an error.
    /// </summary>
    internal static void Normalize(GameDatabase? database)
    {
        if (database != null && database.TalentTrees.TryGetValue(TalentTreeConfig.CoreTreeId, out var tree) && tree != null)
        {
            BuildBranches(tree);
        }
    }

    /// <summary>Adds the three chest branches to the core tree; any other tree stays as it is.</summary>
    public static void NormalizeCoreTree(TalentTreeConfig? tree)
    {
        if (tree != null && string.Equals(tree.Id, TalentTreeConfig.CoreTreeId, StringComparison.Ordinal))
        {
            BuildBranches(tree);
        }
    }

    /// <summary>
    /// Upsert does not check that a prerequisite exists, so the order of these calls decides only
    /// the order in which nodes are appended.
    /// </summary>
    private static void BuildBranches(TalentTreeConfig tree)
    {
        BuildCommonBranch(tree);
        BuildEliteBranch(tree);
        BuildBossBranch(tree);
    }

    internal static void BuildCommonBranch(TalentTreeConfig tree) => BuildRateAndCapacityBranch(
        tree,
        new BranchShape(
            Row: 3,
            Kind: "common",
            RootPrerequisite: "drop_sample_bag",
            CapacityCount: 17,
            CapacityName: "普通扩容",
            CapacityDescription: "普通宝箱容量上限+1。",
            CapacityModifier: CommonCapacityModifier,
            RateNames: ["木箱辨识", "宝箱回声", "金光追踪"],
            RateDescription: "每级使普通宝箱掉落率系数提高4%。",
            RateModifier: CommonDropCoefficientModifier,
            RateAmount: 4f));

    internal static void BuildEliteBranch(TalentTreeConfig tree) => BuildRateAndCapacityBranch(
        tree,
        new BranchShape(
            Row: 4,
            Kind: "elite",
            RootPrerequisite: "drop_rare_filter",
            CapacityCount: 18,
            CapacityName: "精英扩容",
            CapacityDescription: "精英宝箱容量上限+1。",
            CapacityModifier: EliteCapacityModifier,
            RateNames: ["精英藏品学", "稀有箱追踪", "紫光共鸣"],
            RateDescription: "每级使精英宝箱掉落率系数提高5%。",
            RateModifier: EliteDropCoefficientModifier,
            RateAmount: 5f));

    internal static void BuildBossBranch(TalentTreeConfig tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        // The boss chain hangs from the first elite capacity node, whose id
        // BuildRateAndCapacityBranch puts together from Kind; a change to that id pattern must be
        // repeated here.
        var previous = "drop_elite_chest_capacity_1";
        for (var i = 1; i <= 19; i++)
        {
            var id = "drop_boss_chest_capacity_" + Number(i);
            // Columns run from -3 to -21. Integer division raises the cost by 1 after every four
            // nodes: 1 to 4 cost 3, 5 to 8 cost 4, and 17 to 19 cost 7.
            Upsert(tree, id, "首领扩容", "首领宝箱容量上限+1。", -2 - i, 5, 1, ((i - 1) / 4) + 3, 1f, [previous], BossCapacityModifier);
            previous = id;
        }
    }

    /// <summary>Appends a node unless the tree already has one with this id.</summary>
    public static void Upsert(
        TalentTreeConfig tree,
        string id,
        string displayName,
        string description,
        int column,
        int row,
        int maxLevel,
        int costPerLevel,
        float modifierAmount,
        IReadOnlyList<string> prerequisiteIds,
        string modifierId)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(prerequisiteIds);
        // Ids are compared case-sensitively and null entries are skipped. A match returns with the
        // existing node untouched, even where its values differ from the arguments.
        foreach (var node in tree.Nodes)
        {
            if (node != null && string.Equals(node.Id, id, StringComparison.Ordinal))
            {
                return;
            }
        }

        // The prerequisite ids are copied into a new collection, so later changes to the caller's
        // list do not reach the node.
        tree.Nodes.Add(new TalentNodeConfig
        {
            Id = id,
            DisplayName = displayName,
            Description = description,
            Route = TalentRoute.ItemDrop,
            Column = column,
            Row = row,
            MaxLevel = maxLevel,
            CostPerLevel = costPerLevel,
            RequiredMercenaryLevel = 0,
            PrerequisiteNodeIds = [.. prerequisiteIds],
            Modifiers = [new StatModifier(modifierId, modifierAmount)],
        });
    }

    // A rate node, then capacity nodes leftwards, with two more rate nodes after capacity 6 and 12.
    private static void BuildRateAndCapacityBranch(TalentTreeConfig tree, BranchShape shape)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var firstRate = "drop_" + shape.Kind + "_chest_rate_1";
        Upsert(tree, firstRate, shape.RateNames[0], shape.RateDescription, -3, shape.Row, RateMaxLevel, 1, shape.RateAmount, [shape.RootPrerequisite], shape.RateModifier);

        // Column of the next capacity node. For the common branch, capacities 1 to 6 take -4 to
        // -9, rate 2 takes -10, capacities 7 to 12 take -11 to -16, rate 3 takes -17, and 13 to 17
        // end at -22.
        var column = -4;
        var previous = firstRate;
        for (var i = 1; i <= shape.CapacityCount; i++)
        {
            var capacityId = "drop_" + shape.Kind + "_chest_capacity_" + Number(i);
            // The cost grows by 1 after every five nodes: 1 to 5 cost 2, 6 to 10 cost 3, and 16
            // onwards cost 5.
            Upsert(tree, capacityId, shape.CapacityName, shape.CapacityDescription, column, shape.Row, 1, ((i - 1) / 5) + 2, 1f, [previous], shape.CapacityModifier);

            if (i == 6 || i == 12)
            {
                var rank = i == 6 ? 2 : 3;
                var rateId = "drop_" + shape.Kind + "_chest_rate_" + Number(rank);
                // The rate node sits one column left of the capacity node it requires. Its cost
                // per level is rank - 1, so 1 for the second rate node and 2 for the third.
                Upsert(tree, rateId, shape.RateNames[rank - 1], shape.RateDescription, column - 1, shape.Row, RateMaxLevel, rank - 1, shape.RateAmount, [capacityId], shape.RateModifier);
                // Two columns are used up here, one by the capacity node and one by the rate node.
                // The next capacity node then requires the rate node, which makes it a link of the
                // chain and not a side branch.
                column -= 2;
                previous = rateId;
            }
            else
            {
                column -= 1;
                previous = capacityId;
            }
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// RateNames needs three entries, one per rank, and CapacityCount must reach 12 for the third
    /// rate node to be created.
    /// </summary>
    private sealed record BranchShape(
        int Row,
        string Kind,
        string RootPrerequisite,
        int CapacityCount,
        string CapacityName,
        string CapacityDescription,
        string CapacityModifier,
        string[] RateNames,
        string RateDescription,
        string RateModifier,
        float RateAmount);
}
