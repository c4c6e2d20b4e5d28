/*
 * Turns on-screen positions into a single-parent talent tree. RebuildNearestInwardTree first pairs
 * each node with its position and its distance from the root, then sorts by that distance and
 * walks outwards, asking FindNearestInwardNode for one parent per node. Because the parent is
 * searched only among nodes already walked, its depth is final when the child reads it. The links
 * gathered on the way are measured at the end, and a crossing or an overlong link makes the whole
 * call throw.
 */
using System.Globalization;
using System.Numerics;

namespace Brindlemoor.Runtime.Talents;

public static partial class TalentLayoutProgression
{
    /// <summary>
    /// Messages ending in a colon or an equals sign are prefixes; the throwing code appends the
    /// node id or the figures.
    /// </summary>
    internal const string InvalidTreeOrRootMessage = "天赋树或根节点配置无效。";
    internal const string MissingNodePositionMessage = "天赋节点缺少当前布局坐标：";
    internal const string NoInwardNodeMessage = "无法为天赋节点找到更靠近根节点的前置：";
    internal const string UncleanTreeMessage = "当前布局无法生成干净的最近前置树。节点=";

    /// <summary>
    /// Makes every node's only prerequisite the nearest node lying closer to the root on screen, so
    /// the tree grows outwards without crossing links. Prerequisites, rows, columns and costs are
    /// rewritten as the walk goes and stay rewritten when the final check refuses the tree.
    /// </summary>
    internal static TalentLayoutProgressionReport RebuildNearestInwardTree(TalentTreeConfig tree, string rootNodeId)
    {
        if (tree?.Nodes == null || string.IsNullOrEmpty(rootNodeId))
        {
            throw Fail(InvalidTreeOrRootMessage);
        }

        // A tree without a layout gives an empty map, so it fails at the root position check
        // below.
        var positions = BuildPositionMap(tree);
        var root = FindNode(tree, rootNodeId);
        if (root == null || !positions.TryGetValue(root.Id, out var rootPosition))
        {
            throw Fail(MissingRootPositionMessage);
        }

        var layoutNodes = new List<LayoutNode>(tree.Nodes.Count);
        // This loop finishes before the first rewrite, so a null node, an empty id or a missing
        // position is refused with the tree untouched.
        foreach (var node in tree.Nodes)
        {
            if (node == null)
            {
                throw Fail(MissingNodePositionMessage + "<null>");
            }

            if (string.IsNullOrEmpty(node.Id) || !positions.TryGetValue(node.Id, out var position))
            {
                throw Fail(MissingNodePositionMessage + node.Id);
            }

            layoutNodes.Add(new LayoutNode(node, position, Vector2.Distance(position, rootPosition)));
        }

        // Stable, so nodes repeated under one id keep their list order.
        var sorted = layoutNodes.Order(Comparer<LayoutNode>.Create(CompareByRadius)).ToList();
        var edges = new List<LayoutEdge>();
        var longestLink = 0f;
        var maximumDepth = 0;
        // Ascending radius matters here: a parent sits at a lower index than its child, so its
        // Depth is already set.
        for (var i = 0; i < sorted.Count; i++)
        {
            var current = sorted[i];
            var config = current.Config;
            config.PrerequisiteNodeIds.Clear();
            config.SetCostPerLevel(1);
            // Compared by reference, so a second node carrying the root's id is not treated as the
            // root.
            if (ReferenceEquals(config, root))
            {
                current.Depth = 0;
                config.SetColumn(0);
                config.SetRow(0);
                continue;
            }

            // Fails for a node within 0.01 of the root's position, since not even the root is then
            // clearly closer.
            var parent = FindNearestInwardNode(sorted, i)
                ?? throw Fail(NoInwardNodeMessage + config.Id);
            current.Parent = parent;
            current.Depth = parent.Depth + 1;
            config.PrerequisiteNodeIds.Add(parent.Config.Id);
            config.SetRow(current.Depth);
            // Columns count from the root and are negative to its left. Halves go to the even
            // number: 270 to the right is 1.5 and gives column 2, while 90 is 0.5 and gives column
            // 0.
            config.SetColumn(RoundToInt((current.Position.X - rootPosition.X) / InwardColumnWidth));
            longestLink = MathF.Max(longestLink, Vector2.Distance(current.Position, parent.Position));
            maximumDepth = Math.Max(maximumDepth, current.Depth);
            edges.Add(new LayoutEdge(parent, current));
        }

        var crossings = CountProperCrossings(edges);
        // The root adds no edge, so a tree of 10 nodes must have 9. A link of exactly 360 still
        // passes.
        if (crossings != 0 || layoutNodes.Count != edges.Count + 1 || longestLink > MaximumExpectedLinkLength)
        {
            throw Fail(UncleanTreeMessage + Text(layoutNodes.Count) + "，连接=" + Text(edges.Count)
                + "，最长连接=" + longestLink.ToString("0.0", CultureInfo.InvariantCulture) + "，交叉=" + Text(crossings) + "。");
        }

        return new TalentLayoutProgressionReport
        {
            NodeCount = layoutNodes.Count,
            EdgeCount = edges.Count,
            MaximumDepth = maximumDepth,
            LongestLink = longestLink,
            CrossingCount = crossings,
        };
    }

    /// <summary>
    /// Compares radii exactly, without the tolerance, because a tolerant comparison would not be
    /// transitive and could not give a consistent sort. Ordinal ids settle equal radii.
    /// </summary>
    private static int CompareByRadius(LayoutNode? a, LayoutNode? b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        if (a == null || b == null)
        {
            return a == null ? -1 : 1;
        }

        var byRadius = a.Radius.CompareTo(b.Radius);
        return byRadius != 0 ? byRadius : string.CompareOrdinal(a.Config.Id, b.Config.Id);
    }

    /// <summary>Among the nodes sorted before <paramref name="index"/> and clearly closer to the root, the nearest one.</summary>
    private static LayoutNode? FindNearestInwardNode(List<LayoutNode> sorted, int index)
    {
        var node = sorted[index];
        LayoutNode? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < index; i++)
        {
            var candidate = sorted[i];
            // Keeps nodes on the same ring from becoming each other's parent: for a node at radius
            // 200, a candidate at 199.995 is skipped and one at 199.9 is considered.
            if (candidate.Radius >= node.Radius - RadialEpsilon)
            {
                continue;
            }

            var distance = Vector2.Distance(candidate.Position, node.Position);
            var nearer = best == null || distance < bestDistance - RadialEpsilon;
            // Distances within 0.01 count as a tie: 100.005 against a best of 100 goes to the
            // tie-breaker. As candidates arrive by ascending radius, a later one wins a tie only
            // if its radius is also within 0.01 and its id sorts lower.
            if (nearer || (NearlyEqual(distance, bestDistance) && IsPreferredTieBreaker(candidate, best)))
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>
    /// Prefers the clearly smaller radius, then the lower ordinal id, so the outcome of a tie does
    /// not depend on list order.
    /// </summary>
    private static bool IsPreferredTieBreaker(LayoutNode candidate, LayoutNode? best)
    {
        if (best == null || candidate.Radius < best.Radius - RadialEpsilon)
        {
            return true;
        }

        return NearlyEqual(candidate.Radius, best.Radius)
            && string.CompareOrdinal(candidate.Config.Id, best.Config.Id) < 0;
    }
}
