using System.Globalization;
using System.Numerics;

namespace Brindlemoor.Runtime.Talents;

/// <summary>
/// Content-preparation tools that rewrite an authored talent tree so it reads well on the talent
/// page. The game never calls them; they refuse any tree they cannot bring into shape with an
/// <see cref="InvalidOperationException"/> whose message says why.
/// </summary>
public static partial class TalentLayoutProgression
{
    /// <summary>Every geometric tolerance of the tools.</summary>
    public const float RadialEpsilon = 0.01f;

    public const float MaximumExpectedLinkLength = 360f;

    /// <summary>Width of a column when the nearest-inward rebuild numbers columns.</summary>
    public const float InwardColumnWidth = 180f;

    /// <summary>The grid is never tighter than a node plus this gap.</summary>
    public const float MinimumGridGap = 20f;

    internal const string InvalidLayoutRecordsMessage = "天赋布局包含空白或重复节点坐标。";
    internal const string InvalidNodesMessage = "天赋树包含空白或重复节点。";
    internal const string MissingRootPositionMessage = "当前布局缺少天赋根节点坐标。";
    internal const string MissingPrerequisiteMessage = "天赋前置节点不存在：";
    internal const string CycleMessage = "天赋前置关系形成循环：";
    internal const string RootWithPrerequisitesMessage = "天赋根节点不应拥有前置节点。";
    internal const string SinglePrerequisiteMessage = "必须拥有且仅拥有一个前置节点。";

    private static InvalidOperationException Fail(string message) => new(message);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool NearlyEqual(float a, float b) => MathF.Abs(a - b) <= RadialEpsilon;

    /// <summary>Equality up to single-precision noise, scaled by the magnitude of the values.</summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Node id to position from the layout records; an empty map when the tree has no layout.</summary>
    private static Dictionary<string, Vector2> BuildPositionMap(TalentTreeConfig tree)
    {
        var positions = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        if (tree.Layout?.Nodes == null)
        {
            return positions;
        }

        foreach (var record in tree.Layout.Nodes)
        {
            if (record == null || string.IsNullOrEmpty(record.NodeId) || !positions.TryAdd(record.NodeId, record.Position))
            {
                throw Fail(InvalidLayoutRecordsMessage);
            }
        }

        return positions;
    }

    private static TalentNodeConfig? FindNode(TalentTreeConfig tree, string id)
    {
        foreach (var node in tree.Nodes)
        {
            if (node != null && string.Equals(node.Id, id, StringComparison.Ordinal))
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>Nodes by id in list order; a missing node, an empty id or a repeated id is refused.</summary>
    private static Dictionary<string, TalentNodeConfig> IndexNodes(TalentTreeConfig tree)
    {
        var nodes = new Dictionary<string, TalentNodeConfig>(StringComparer.Ordinal);
        foreach (var node in tree.Nodes)
        {
            if (node == null || string.IsNullOrEmpty(node.Id) || !nodes.TryAdd(node.Id, node))
            {
                throw Fail(InvalidNodesMessage);
            }
        }

        return nodes;
    }

    private static Dictionary<string, TalentNodeLayout> IndexLayoutRecords(TalentTreeLayout layout)
    {
        var records = new Dictionary<string, TalentNodeLayout>(StringComparer.Ordinal);
        foreach (var record in layout.Nodes)
        {
            if (record == null || string.IsNullOrEmpty(record.NodeId) || !records.TryAdd(record.NodeId, record))
            {
                throw Fail(InvalidLayoutRecordsMessage);
            }
        }

        return records;
    }

    /// <summary>
    /// Steps from the root along single prerequisites. Walked iteratively so a long authored chain
    /// cannot exhaust the stack; the checks run in the same order as a recursive walk would meet them.
    /// </summary>
    private static int CalculateDepth(
        string? nodeId,
        string rootNodeId,
        Dictionary<string, TalentNodeConfig> nodesById,
        Dictionary<string, int> depthCache,
        HashSet<string> visiting)
    {
        var pending = new List<string>();
        int baseDepth;
        var id = nodeId ?? string.Empty;
        while (true)
        {
            if (depthCache.TryGetValue(id, out var cached))
            {
                baseDepth = cached;
                break;
            }

            if (!nodesById.TryGetValue(id, out var node))
            {
                throw Fail(MissingPrerequisiteMessage + id);
            }

            if (visiting.Contains(id))
            {
                throw Fail(CycleMessage + id);
            }

            var prerequisites = node.PrerequisiteNodeIds;
            var count = prerequisites?.Count ?? 0;
            if (string.Equals(id, rootNodeId, StringComparison.Ordinal))
            {
                if (count > 0)
                {
                    throw Fail(RootWithPrerequisitesMessage);
                }

                depthCache[id] = 0;
                baseDepth = 0;
                break;
            }

            if (count != 1)
            {
                throw Fail(id + SinglePrerequisiteMessage);
            }

            visiting.Add(id);
            pending.Add(id);
            id = prerequisites![0] ?? string.Empty;
        }

        for (var i = pending.Count - 1; i >= 0; i--)
        {
            baseDepth++;
            depthCache[pending[i]] = baseDepth;
            visiting.Remove(pending[i]);
        }

        return baseDepth;
    }

    private static float Cross(Vector2 start, Vector2 end, Vector2 point) =>
        ((end.X - start.X) * (point.Y - start.Y)) - ((end.Y - start.Y) * (point.X - start.X));

    private static bool HasOppositeSigns(float a, float b) =>
        (a > RadialEpsilon && b < -RadialEpsilon) || (a < -RadialEpsilon && b > RadialEpsilon);

    /// <summary>True only for a clean crossing; touching or collinear segments do not count.</summary>
    private static bool ProperlyIntersects(LayoutEdge first, LayoutEdge second)
    {
        var p1 = first.Parent.Position;
        var p2 = first.Child.Position;
        var q1 = second.Parent.Position;
        var q2 = second.Child.Position;
        return HasOppositeSigns(Cross(p1, p2, q1), Cross(p1, p2, q2))
            && HasOppositeSigns(Cross(q1, q2, p1), Cross(q1, q2, p2));
    }

    private static bool PointIsInsideSegment(Vector2 point, Vector2 start, Vector2 end)
    {
        var cross = ((point.Y - start.Y) * (end.X - start.X)) - ((point.X - start.X) * (end.Y - start.Y));
        if (MathF.Abs(cross) > RadialEpsilon)
        {
            return false;
        }

        return point.X >= MathF.Min(start.X, end.X) - RadialEpsilon
            && point.X <= MathF.Max(start.X, end.X) + RadialEpsilon
            && point.Y >= MathF.Min(start.Y, end.Y) - RadialEpsilon
            && point.Y <= MathF.Max(start.Y, end.Y) + RadialEpsilon;
    }

    private static int CountProperCrossings(List<LayoutEdge> edges)
    {
        var count = 0;
        for (var i = 0; i < edges.Count; i++)
        {
            for (var j = i + 1; j < edges.Count; j++)
            {
                if (!edges[i].SharesNode(edges[j]) && ProperlyIntersects(edges[i], edges[j]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Edges that run through some node other than their own two ends, each counted once.</summary>
    private static int CountEdgesPassingNodes(List<LayoutEdge> edges, Dictionary<string, Vector2> positions)
    {
        var count = 0;
        foreach (var edge in edges)
        {
            foreach (var (id, position) in positions)
            {
                if (string.Equals(id, edge.Parent.Config.Id, StringComparison.Ordinal)
                    || string.Equals(id, edge.Child.Config.Id, StringComparison.Ordinal))
                {
                    continue;
                }

                if (PointIsInsideSegment(position, edge.Parent.Position, edge.Child.Position))
                {
                    count++;
                    break;
                }
            }
        }

        return count;
    }

    /// <summary>Pairs of horizontal or vertical links on one line that share more than a point.</summary>
    private static int CountCollinearOverlaps(List<LayoutEdge> edges)
    {
        var count = 0;
        for (var i = 0; i < edges.Count; i++)
        {
            for (var j = i + 1; j < edges.Count; j++)
            {
                if (!edges[i].SharesNode(edges[j]) && Overlaps(edges[i], edges[j]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static bool Overlaps(LayoutEdge first, LayoutEdge second)
    {
        var p1 = first.Parent.Position;
        var p2 = first.Child.Position;
        var q1 = second.Parent.Position;
        var q2 = second.Child.Position;
        if (MathF.Abs(Cross(p1, p2, q1)) > RadialEpsilon || MathF.Abs(Cross(p1, p2, q2)) > RadialEpsilon)
        {
            return false;
        }

        var horizontal = Approximately(p1.Y, p2.Y) && Approximately(q1.Y, q2.Y);
        var vertical = Approximately(p1.X, p2.X) && Approximately(q1.X, q2.X);
        if (!horizontal && !vertical)
        {
            return false;
        }

        var (a1, a2, b1, b2) = horizontal ? (p1.X, p2.X, q1.X, q2.X) : (p1.Y, p2.Y, q1.Y, q2.Y);
        var overlapEnd = MathF.Min(MathF.Max(a1, a2), MathF.Max(b1, b2));
        var overlapStart = MathF.Max(MathF.Min(a1, a2), MathF.Min(b1, b2));
        return overlapEnd > overlapStart + RadialEpsilon;
    }

    /// <summary>Nearest grid line to the value, halves to even.</summary>
    private static float SnapToGrid(float value, float origin, float spacing) =>
        (MathF.Round((value - origin) / spacing, MidpointRounding.ToEven) * spacing) + origin;

    private static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    private sealed class LayoutNode(TalentNodeConfig config, Vector2 position, float radius)
    {
        public TalentNodeConfig Config { get; } = config;
        public Vector2 Position { get; set; } = position;

        /// <summary>Distance from the root's position.</summary>
        public float Radius { get; } = radius;

        public int Depth { get; set; }
        public LayoutNode? Parent { get; set; }
    }

    private sealed class LayoutEdge(LayoutNode parent, LayoutNode child)
    {
        public LayoutNode Parent { get; } = parent;
        public LayoutNode Child { get; } = child;

        public bool SharesNode(LayoutEdge other) =>
            Same(Parent, other.Parent) || Same(Parent, other.Child) || Same(Child, other.Parent) || Same(Child, other.Child);

        private static bool Same(LayoutNode a, LayoutNode b) => string.Equals(a.Config.Id, b.Config.Id, StringComparison.Ordinal);
    }
}
