/*
 * Moves the nodes of a talent tree onto a square grid whose zero point is the root's current
 * position. The nodes are first ordered by depth, then PlaceOnGrid handles them one at a time,
 * reading the direction from the starting positions and the free spots from two collections that
 * grow as the loop runs. A parent must therefore be placed before its children. Only when all have
 * a place are the positions written to the layout, the links built and the picture checked for
 * conflicts.
 */
using System.Numerics;

namespace Brindlemoor.Runtime.Talents;

public static partial class TalentLayoutProgression
{
    internal const string InvalidGridInputMessage = "天赋树、布局或根节点配置无效。";
    /// <summary>
    /// This message and the next two follow directly after a node id, while the conflict message
    /// ends in "=" because the crossing count comes next.
    /// </summary>
    internal const string GridSinglePrerequisiteMessage = "必须拥有且仅拥有一个前置节点才能进行正交对齐。";
    internal const string GridMissingPositionMessage = "缺少前置节点或布局坐标。";
    internal const string NotOrthogonalMessage = "没有与前置节点保持水平或垂直。";
    internal const string VisualConflictMessage = "正交布局仍存在视觉冲突。交叉=";

    /// <summary>
    /// Snaps every node to a square grid around the root so each link is horizontal or vertical,
    /// then refuses the result if any link crosses another, runs through a node or overlaps one.
    /// Rows, columns and positions written before a refusal stay written.
    /// </summary>
    internal static TalentLayoutProgressionReport AlignTreeToOrthogonalGrid(TalentTreeConfig tree, string rootNodeId, float gridSpacing)
    {
        if (tree?.Nodes == null || tree.Layout?.Nodes == null || string.IsNullOrEmpty(rootNodeId))
        {
            throw Fail(InvalidGridInputMessage);
        }

        var start = BuildPositionMap(tree);
        var nodesById = IndexNodes(tree);
        var layoutById = IndexLayoutRecords(tree.Layout);
        if (!nodesById.ContainsKey(rootNodeId) || !start.TryGetValue(rootNodeId, out var origin))
        {
            throw Fail(MissingRootPositionMessage);
        }

        // A zero or non-finite spacing would never free an occupied grid point.
        var spacing = MathF.Max(gridSpacing, tree.Layout.NodeSize + MinimumGridGap);
        // MathF.Max passes on a NaN from either operand, so this also catches a NaN in the
        // requested spacing or the node size.
        if (!float.IsFinite(spacing) || spacing <= 0f)
        {
            throw Fail(InvalidGridInputMessage);
        }

        var depthCache = new Dictionary<string, int>(StringComparer.Ordinal);
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        var depths = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var node in tree.Nodes)
        {
            depths[node.Id] = CalculateDepth(node.Id, rootNodeId, nodesById, depthCache, visiting);
        }

        // PlaceOnGrid refuses a node whose prerequisite has no place yet, hence the depth order.
        // Ties go by ordinal id, so who gets a contested point does not depend on list order or
        // culture.
        var ordered = tree.Nodes
            .OrderBy(n => depths[n.Id])
            .ThenBy(n => n.Id, StringComparer.Ordinal)
            .ToList();

        var placed = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        var occupied = new HashSet<Vector2>();
        var maximumDepth = 0;
        foreach (var node in ordered)
        {
            node.SetRow(depths[node.Id]);
            maximumDepth = Math.Max(maximumDepth, node.Row);
            if (string.Equals(node.Id, rootNodeId, StringComparison.Ordinal))
            {
                node.SetColumn(0);
                placed[node.Id] = origin;
                occupied.Add(origin);
                continue;
            }

            var position = PlaceOnGrid(node, start, placed, occupied, origin, spacing);
            placed[node.Id] = position;
            occupied.Add(position);
            // The column counts signed grid steps from the root: with the origin at X 100 and
            // spacing 50, a node at X 0 gets column -2. The row is the depth, not a vertical grid
            // step.
            node.SetColumn(RoundToInt((position.X - origin.X) / spacing));
        }

        // Built in a pass of its own because the tree may list a child before its parent, and the
        // link loop looks up both.
        var layoutNodes = new Dictionary<string, LayoutNode>(StringComparer.Ordinal);
        foreach (var node in tree.Nodes)
        {
            layoutNodes[node.Id] = new LayoutNode(node, placed[node.Id], 0f) { Depth = depths[node.Id] };
        }

        var edges = new List<LayoutEdge>();
        var longestLink = 0f;
        foreach (var node in tree.Nodes)
        {
            var child = layoutNodes[node.Id];
            layoutById[node.Id].SetPosition(child.Position);
            if (string.Equals(node.Id, rootNodeId, StringComparison.Ordinal))
            {
                continue;
            }

            // Exactly one entry exists here, since PlaceOnGrid has refused every other non-root
            // node.
            var parent = layoutNodes[node.PrerequisiteNodeIds[0]];
            if (!Approximately(child.Position.Y, parent.Position.Y) && !Approximately(child.Position.X, parent.Position.X))
            {
                throw Fail(node.Id + NotOrthogonalMessage);
            }

            child.Parent = parent;
            edges.Add(new LayoutEdge(parent, child));
            longestLink = MathF.Max(longestLink, Vector2.Distance(child.Position, parent.Position));
        }

        // All three counts are taken before deciding, so the refusal reports each of them.
        var crossings = CountProperCrossings(edges);
        var passing = CountEdgesPassingNodes(edges, placed);
        var overlaps = CountCollinearOverlaps(edges);
        if (crossings != 0 || passing != 0 || overlaps != 0)
        {
            throw Fail(VisualConflictMessage + Text(crossings) + "，穿过节点=" + Text(passing) + "，线段重叠=" + Text(overlaps) + "。");
        }

        // GridSpacing is the spacing used, which exceeds the requested one when the node size
        // calls for more.
        return new TalentLayoutProgressionReport
        {
            NodeCount = tree.Nodes.Count,
            EdgeCount = edges.Count,
            MaximumDepth = maximumDepth,
            LongestLink = longestLink,
            GridSpacing = spacing,
        };
    }

    /// <summary>
    /// The grid point for a node: level with or straight above/below its prerequisite, whichever
    /// its starting offset leans to, pushed outwards step by step off its parent and any taken point.
    /// </summary>
    private static Vector2 PlaceOnGrid(
        TalentNodeConfig node,
        Dictionary<string, Vector2> start,
        Dictionary<string, Vector2> placed,
        HashSet<Vector2> occupied,
        Vector2 origin,
        float spacing)
    {
        // The pattern also refuses a null list. The root never comes here, so it needs no
        // prerequisite.
        if (node.PrerequisiteNodeIds is not { Count: 1 })
        {
            throw Fail(node.Id + GridSinglePrerequisiteMessage);
        }

        var prerequisiteId = node.PrerequisiteNodeIds[0];
        if (prerequisiteId == null
            || !start.TryGetValue(node.Id, out var own)
            || !start.TryGetValue(prerequisiteId, out var prerequisiteStart)
            || !placed.TryGetValue(prerequisiteId, out var prerequisitePlaced))
        {
            throw Fail(node.Id + GridMissingPositionMessage);
        }

        var snapped = new Vector2(SnapToGrid(own.X, origin.X, spacing), SnapToGrid(own.Y, origin.Y, spacing));
        var dx = own.X - prerequisiteStart.X;
        var dy = own.Y - prerequisiteStart.Y;
        Vector2 position;
        Vector2 step;
        // The larger starting offset picks the axis and its sign the direction: dx 30 and dy -80
        // give a step of (0, -spacing). A tie goes horizontal, and a zero offset to the right.
        if (MathF.Abs(dx) >= MathF.Abs(dy))
        {
            step = new Vector2(dx >= 0f ? spacing : -spacing, 0f);
            // Y comes from where the parent was placed, not where it started; otherwise a parent
            // that moved would leave the link slanted.
            position = new Vector2(snapped.X, prerequisitePlaced.Y);
            if (Approximately(position.X, prerequisitePlaced.X))
            {
                position += step;
            }
        }
        else
        {
            step = new Vector2(0f, dy >= 0f ? spacing : -spacing);
            position = new Vector2(prerequisitePlaced.X, snapped.Y);
            if (Approximately(position.Y, prerequisitePlaced.Y))
            {
                position += step;
            }
        }

        // With spacing 50 and both (100, 0) and (150, 0) taken, a step to the right ends at (200,
        // 0). Only points are tested here, so a link stretched past another node is left to the
        // conflict counts.
        while (occupied.Contains(position))
        {
            var next = position + step;
            // At 1e9 neighbouring floats lie 64 apart, so adding 10 gives the same number and the
            // loop would never end.
            if (next == position)
            {
                // Too far out for the step to move the point in single precision.
                throw Fail(node.Id + GridMissingPositionMessage);
            }

            position = next;
        }

        return position;
    }
}
