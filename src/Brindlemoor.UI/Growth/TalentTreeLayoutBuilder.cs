/*
 * Computes a centre for each talent node, the size of the content that holds them, and the point
 * to show first. Build indexes the nodes by id and takes the authored positions; only if none is
 * accepted does it place the anchors, grow the arms from them and apply the fix-ups. Nodes still
 * without a position go on a grid, and only then is the chart measured and shifted so that its
 * middle is the origin. All steps write to one OrderedPositions, where a later write moves a node
 * but keeps its place in the navigation order, so the sequence of steps matters.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;

namespace Brindlemoor.UI.Growth;

/// <summary>Where the talent tree's nodes sit on the tree content, its size and the pan-zoom's home.</summary>
public sealed class TalentTreeLayoutResult
{
    internal TalentTreeLayoutResult(
        IReadOnlyDictionary<string, Vector2> positions,
        IReadOnlyList<string> order,
        Vector2 contentSize,
        Vector2 centringOffset,
        Vector2 homePoint,
        int fallbackCount)
    {
        Positions = positions;
        Order = order;
        ContentSize = contentSize;
        CentringOffset = centringOffset;
        HomePoint = homePoint;
        FallbackCount = fallbackCount;
    }

    /// <summary>Node id to centre, content units, x right and y up, centred on the content.</summary>
    public IReadOnlyDictionary<string, Vector2> Positions { get; }

    /// <summary>The node ids in the order their positions were first entered: the pan-zoom's navigation order.</summary>
    public IReadOnlyList<string> Order { get; }

    /// <summary>
    /// The box around all nodes, their half sizes included, plus the layout's padding on both
    /// sides.
    /// </summary>
    public Vector2 ContentSize { get; }

    /// <summary>What was subtracted from every position to centre them.</summary>
    public Vector2 CentringOffset { get; }

    /// <summary>The point shown at the window's centre at home scale.</summary>
    public Vector2 HomePoint { get; }

    /// <summary>
    /// Negated because the content has to move the opposite way to bring the home point to the
    /// window's centre, and scaled because the point is in unscaled content units.
    /// </summary>
    public Vector2 HomePosition => -HomePoint * TalentTreePanZoomModel.FixedHomeScale;

    /// <summary>
    /// How many nodes got a grid position because neither the authored layout nor the automatic one
    /// reached them.
    /// </summary>
    public int FallbackCount { get; }

    /// <summary>The warning to log when some nodes had to go on the fallback grid; null when none did.</summary>
    public string? Warning => FallbackCount > 0
        ? "Talent layout used fallback positions for " + FallbackCount.ToString(CultureInfo.InvariantCulture) + " nodes."
        : null;

    /// <summary>
    /// Evaluated anew on each enumeration. The lookup cannot miss, since an id enters the order
    /// together with its position.
    /// </summary>
    public IEnumerable<Vector2> NavigationPoints => Order.Select(id => Positions[id]);
}

/// <summary>
/// Places the talent tree: the tree's authored positions when it lists any, else eleven hand-placed
/// anchors with five arms of descendants grown outward and four fix-ups where arms meet; whatever is
/// left goes on a grid to the right.
/// </summary>
public static class TalentTreeLayoutBuilder
{
    public const string InitialMercenaryNodeId = "start_initial_mercenary";
    public const string SlimeAleTalentNodeId = "unlock_recipe_slime_ale";

    /// <summary>
    /// Distance between one depth of an arm and the next, along the arm's direction.
    /// </summary>
    public const float ArmStep = 180f;
    public const float RightLateralSpacing = 200f;
    public const float LateralSpacing = 250f;
    public const float FlowOffset = 220f;
    /// <summary>
    /// Serves twice: as the smallest x the grid may start at and as the y of its top row.
    /// </summary>
    public const float FallbackOrigin = -760f;
    public const float FallbackPitch = 180f;
    public const int FallbackColumns = 6;
    /// <summary>
    /// Used only when the tree has no layout; with one, half of its NodeSize applies, but at least
    /// the minimum below.
    /// </summary>
    public const float DefaultNodeHalfSize = 51f;
    public const float MinimumNodeHalfSize = 32f;

    public static readonly Vector2 Right = new(1f, 0f);
    public static readonly Vector2 Left = new(-1f, 0f);
    public static readonly Vector2 Up = new(0f, 1f);
    public static readonly Vector2 Down = new(0f, -1f);

    /// <summary>
    /// Coordinates before centring. Ids the tree lacks are ignored, and the sequence here opens the
    /// navigation order of an automatic layout. An anchor that an arm reaches as a descendant is
    /// moved by that arm.
    /// </summary>
    private static readonly (string Id, Vector2 Position)[] Anchors =
    [
        (InitialMercenaryNodeId, new(0f, 110f)),
        (SlimeAleTalentNodeId, new(0f, -70f)),
        ("tavern_auto_brew_efficiency_1", new(-220f, -160f)),
        ("research_workshop_exp_1", new(-220f, 20f)),
        ("drop_common_auto_open_unlock_1", new(-400f, -160f)),
        ("drop_common_auto_open_speed_1", new(-400f, 20f)),
        ("unlock_recipe_bouncy_gel_soda", new(-580f, -160f)),
        ("revenue_menu_margin", new(220f, -70f)),
        ("growth_mercenary_slot_1", new(440f, -70f)),
        ("drop_boss_chest_capacity_1", new(220f, 150f)),
        ("tavern_auto_brew_efficiency_2", new(0f, -330f)),
    ];

    /// <summary>
    /// Arms are laid out in this order, so where two reach the same node the later one decides its
    /// position. A TurnDepth of 18 keeps depths up to 18 on the straight part and bends from 19 on;
    /// 0 means the arm never turns.
    /// </summary>
    private static readonly (string Root, Vector2 Direction, Vector2 Turn, int TurnDepth)[] Arms =
    [
        ("drop_common_auto_open_speed_1", Left, Up, 18),
        ("unlock_recipe_bouncy_gel_soda", Left, Vector2.Zero, 0),
        ("drop_boss_chest_capacity_1", Up, Left, 18),
        ("growth_mercenary_slot_1", Right, Up, 18),
        ("tavern_auto_brew_efficiency_2", Down, Vector2.Zero, 0),
    ];

    /// <summary>
    /// Accepts a null tree, or one without nodes, and then returns an empty chart with a small
    /// content square.
    /// </summary>
    public static TalentTreeLayoutResult Build(TalentTreeConfig? tree)
    {
        var nodes = tree?.Nodes?.Where(n => n != null).ToList() ?? [];
        var nodesById = new Dictionary<string, TalentNodeConfig>(StringComparer.Ordinal);
        foreach (var node in nodes)
        {
            // A null id is filed under the empty string, and of nodes sharing an id the last one
            // is kept.
            nodesById[node.Id ?? string.Empty] = node;
        }

        var primaryChildren = BuildPrimaryChildren(nodes, nodesById);
        var positions = new OrderedPositions(nodesById);
        var layout = tree?.Layout;
        if (layout?.Nodes != null)
        {
            foreach (var entry in layout.Nodes)
            {
                if (entry != null && !string.IsNullOrEmpty(entry.NodeId))
                {
                    positions.Set(entry.NodeId, entry.Position);
                }
            }
        }

        // Counts accepted positions, not layout entries: a layout that names only unknown ids
        // still gets the automatic placement. A single accepted entry is enough to skip it, and
        // the unlisted nodes then go on the fallback grid.
        if (positions.Count == 0)
        {
            BuildAutomaticPositions(positions, primaryChildren);
        }

        // Has to run before the bounds are measured, so that the grid's nodes lie inside the
        // content too.
        var fallbackCount = PlaceOnFallbackGrid(nodes, positions);

        var half = layout != null ? Math.Max(MinimumNodeHalfSize, layout.NodeSize * 0.5f) : DefaultNodeHalfSize;
        var padding = layout != null ? Math.Max(0f, layout.ContentPadding) : 0f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var node in nodes)
        {
            if (positions.TryGet(node.Id ?? string.Empty, out var p))
            {
                min = Vector2.Min(min, p - new Vector2(half));
                max = Vector2.Max(max, p + new Vector2(half));
            }
        }

        // Still inverted only when there was no node to measure. The square around the origin
        // keeps the size finite: without a layout it is 102 by 102.
        if (min.X > max.X)
        {
            min = new Vector2(-half);
            max = new Vector2(half);
        }

        var centre = (min + max) / 2f;
        // The home point is looked up after this shift, so it comes out in the same centred
        // coordinates as the positions.
        positions.Shift(-centre);
        var contentSize = max - min + new Vector2(2f * padding);

        Vector2 home;
        if (layout != null && !string.IsNullOrEmpty(layout.HomeNodeId) && positions.TryGet(layout.HomeNodeId, out var homeNode))
        {
            home = homeNode;
        }
        else if (positions.TryGet(InitialMercenaryNodeId, out var start) && positions.TryGet(SlimeAleTalentNodeId, out var ale))
        {
            // With the automatic anchors at (0, 110) and (0, -70) this is (0, 20), less the
            // centring offset.
            home = (start + ale) / 2f;
        }
        else
        {
            // Neither named home nor the two first talents: the middle of the chart.
            home = Vector2.Zero;
        }

        return new TalentTreeLayoutResult(positions.Values, positions.Order, contentSize, centre, home, fallbackCount);
    }

    /// <summary>
    /// The lateral offset that swings a long upward arm from side to side, until its turn.
    /// </summary>
    public static float GetTalentFlowOffset(int depth, Vector2 direction, int turnDepth)
    {
        // At the turn depth itself the offset is already 0, so the corner lies on the arm's
        // straight line; depth 18 would otherwise get 220, as 18 % 8 is 2.
        if (!SameDirection(direction, Up) || (turnDepth >= 1 && depth >= turnDepth))
        {
            return 0f;
        }

        // Repeats every eight depths: 2 and 3 swing one way, 6 and 7 the other, 10 and 11 like 2
        // and 3. For an upward arm a positive value moves the node left.
        return (depth % 8) switch
        {
            2 or 3 => FlowOffset,
            6 or 7 => -FlowOffset,
            _ => 0f,
        };
    }

    /// <summary>
    /// Builds a forest from each node's first prerequisite; further prerequisites do not influence
    /// the placement. A node whose first prerequisite is absent from the tree becomes nobody's
    /// child, so no arm reaches it except as its root.
    /// </summary>
    private static Dictionary<string, List<TalentNodeConfig>> BuildPrimaryChildren(
        List<TalentNodeConfig> nodes,
        Dictionary<string, TalentNodeConfig> nodesById)
    {
        var children = new Dictionary<string, List<TalentNodeConfig>>(StringComparer.Ordinal);
        foreach (var node in nodes)
        {
            var parent = node.PrerequisiteNodeIds is { Count: > 0 } prerequisites ? prerequisites[0] : null;
            if (parent == null || !nodesById.ContainsKey(parent))
            {
                continue;
            }

            if (!children.TryGetValue(parent, out var list))
            {
                list = [];
                children[parent] = list;
            }

            list.Add(node);
        }

        // Sibling order decides which track each child gets. The id settles equal rows and columns
        // because List.Sort is not stable, and the chart would otherwise depend on the input
        // order.
        foreach (var list in children.Values)
        {
            list.Sort(static (a, b) =>
            {
                var byRow = a.Row.CompareTo(b.Row);
                if (byRow != 0)
                {
                    return byRow;
                }

                var byColumn = a.Column.CompareTo(b.Column);
                return byColumn != 0 ? byColumn : string.CompareOrdinal(a.Id, b.Id);
            });
        }

        return children;
    }

    private static void BuildAutomaticPositions(OrderedPositions positions, Dictionary<string, List<TalentNodeConfig>> primaryChildren)
    {
        foreach (var (id, position) in Anchors)
        {
            positions.Set(id, position);
        }

        foreach (var arm in Arms)
        {
            LayoutArm(arm.Root, arm.Direction, arm.Turn, arm.TurnDepth, positions, primaryChildren);
        }

        // The fix-ups read positions the arms have produced, so they come last. Each moves a
        // single node; its descendants stay where the arm put them.
        if (positions.TryGet("revenue_customer_gold_4", out var gold4) && positions.TryGet("drop_elite_auto_open_unlock_1", out var eliteUnlock))
        {
            positions.Set("drop_elite_auto_open_speed_1", (gold4 + eliteUnlock) / 2f);
        }

        // Reads the position the step above may just have written, so these two must keep their
        // order; the boss pair below depends on its order in the same way.
        if (positions.TryGet("drop_elite_auto_open_speed_1", out var eliteSpeed))
        {
            positions.Set("revenue_drink_gold_bonus_4", eliteSpeed - new Vector2(0f, 180f));
        }

        if (positions.TryGet("revenue_customer_gold_5", out var gold5) && positions.TryGet("drop_boss_auto_open_unlock_1", out var bossUnlock))
        {
            positions.Set("drop_boss_auto_open_speed_1", (gold5 + bossUnlock) / 2f - new Vector2(80f, 0f));
        }

        if (positions.TryGet("drop_boss_auto_open_speed_1", out var bossSpeed))
        {
            positions.Set("revenue_customer_gold_8", bossSpeed + new Vector2(400f, 0f));
        }
    }

    private static void LayoutArm(
        string rootId,
        Vector2 direction,
        Vector2 turn,
        int turnDepth,
        OrderedPositions positions,
        Dictionary<string, List<TalentNodeConfig>> primaryChildren)
    {
        // Without its root in the tree the arm is skipped, and nodes that only it would reach end
        // up on the grid.
        if (!positions.TryGet(rootId, out var root))
        {
            return;
        }

        // Tracks are worked out for the whole arm before anything is placed, and belong to this
        // arm alone.
        var tracks = new Dictionary<string, float>(StringComparer.Ordinal) { [rootId] = 0f };
        AssignTracks(rootId, primaryChildren, tracks, new HashSet<string>(StringComparer.Ordinal));
        var arm = new Arm(root, direction, turn, turnDepth, direction == Right ? RightLateralSpacing : LateralSpacing);
        PlaceDescendants(rootId, 0, arm, positions, primaryChildren, tracks, new HashSet<string>(StringComparer.Ordinal));
    }

    /// <summary>An only child keeps its parent's track; siblings spread to +1, −1, +2, −2… around it.</summary>
    private static void AssignTracks(
        string nodeId,
        Dictionary<string, List<TalentNodeConfig>> primaryChildren,
        Dictionary<string, float> tracks,
        HashSet<string> visiting)
    {
        // Holds only the path from the root to the current node, as the id is removed on the way
        // out; meeting an id again means a prerequisite cycle, and the walk stops there.
        if (!visiting.Add(nodeId))
        {
            return;
        }

        if (primaryChildren.TryGetValue(nodeId, out var children))
        {
            var baseTrack = MathF.Round(tracks.GetValueOrDefault(nodeId), MidpointRounding.ToEven);
            for (var i = 0; i < children.Count; i++)
            {
                // Under a parent on track 1, three children get tracks 2, 0 and 3, while an only
                // child stays on 1.
                var offset = children.Count < 2 ? 0 : i % 2 == 0 ? i / 2 + 1 : -((i - 1) / 2) - 1;
                var childId = children[i].Id ?? string.Empty;
                tracks[childId] = baseTrack + offset;
                AssignTracks(childId, primaryChildren, tracks, visiting);
            }
        }

        visiting.Remove(nodeId);
    }

    // A prerequisite cycle through the arm would recurse without end: each node is placed once per arm.
    private static void PlaceDescendants(
        string nodeId,
        int depth,
        Arm arm,
        OrderedPositions positions,
        Dictionary<string, List<TalentNodeConfig>> primaryChildren,
        Dictionary<string, float> tracks,
        HashSet<string> placed)
    {
        if (!placed.Add(nodeId))
        {
            return;
        }

        // The root, at depth 0, keeps the position the arm was started from.
        if (depth >= 1)
        {
            positions.Set(nodeId, arm.PositionAt(depth, tracks.GetValueOrDefault(nodeId)));
        }

        if (primaryChildren.TryGetValue(nodeId, out var children))
        {
            foreach (var child in children)
            {
                PlaceDescendants(child.Id ?? string.Empty, depth + 1, arm, positions, primaryChildren, tracks, placed);
            }
        }
    }

    private static int PlaceOnFallbackGrid(List<TalentNodeConfig> nodes, OrderedPositions positions)
    {
        var x0 = FallbackOrigin;
        // Starts the grid one pitch to the right of the rightmost placed node: with that node at x
        // = 440 the first column is at 620.
        foreach (var id in positions.Order)
        {
            x0 = Math.Max(x0, positions.Values[id].X + FallbackPitch);
        }

        var k = 0;
        foreach (var node in nodes)
        {
            var id = node.Id ?? string.Empty;
            if (positions.TryGet(id, out _))
            {
                continue;
            }

            // Fills six columns and then moves down a row: k = 6 is back in the first column at y
            // = -940. Only nodes placed here advance k, so the grid has no gaps.
            positions.Set(id, new Vector2(x0 + (k % FallbackColumns) * FallbackPitch, FallbackOrigin - (k / FallbackColumns) * FallbackPitch));
            k++;
        }

        return k;
    }

    /// <summary>
    /// Compares squared distance, so directions less than 0.00001 apart count as equal.
    /// </summary>
    private static bool SameDirection(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// A quarter turn counter-clockwise with y up: Right becomes Up, and Up becomes Left.
    /// </summary>
    private static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);

    private readonly record struct Arm(Vector2 Root, Vector2 Direction, Vector2 Turn, int TurnDepth, float Spacing)
    {
        /// <summary>
        /// Up to the turn a node lies depth steps along the arm and its track to the side: from a
        /// root at (440, -70) going right, depth 2 on track 1 gives (800, 130). Past the turn the
        /// steps follow Turn, and the track is split between the old sideways axis and the new one.
        /// </summary>
        public Vector2 PositionAt(int depth, float track)
        {
            Vector2 basePoint;
            Vector2 lateralAxis;
            float lateral;
            float flow;
            if (TurnDepth >= 1 && depth > TurnDepth)
            {
                var beyond = depth - TurnDepth;
                float kept;
                // For the arm going right and then up, the full track stays on the old axis, and
                // the negative lateral pushes the node further right by the track's size, whatever
                // its sign.
                if (SameDirection(Direction, Right) && SameDirection(Turn, Up))
                {
                    kept = track;
                    lateral = -Math.Abs(track);
                }
                else
                {
                    // Other turns move the track over gradually. On track 2, the first three
                    // depths past the corner have kept = 2, 1, 0 and lateral = 1, 2, 2, so the
                    // branch closes in on the new axis one step at a time.
                    var pull = beyond - 1;
                    kept = Math.Abs(track) <= pull ? 0f : track - Math.Sign(track) * pull;
                    lateral = Math.Clamp(track, -beyond, beyond);
                }

                basePoint = Root + Direction * (TurnDepth * ArmStep) + Perpendicular(Direction) * (Spacing * kept) + Turn * (beyond * ArmStep);
                lateralAxis = Turn;
                flow = 0f;
            }
            else
            {
                basePoint = Root + Direction * (depth * ArmStep);
                lateralAxis = Direction;
                lateral = track;
                flow = GetTalentFlowOffset(depth, Direction, TurnDepth);
            }

            return basePoint + Perpendicular(lateralAxis) * (Spacing * lateral + flow);
        }
    }

    /// <summary>Positions of tree nodes only, remembering the order each id was first entered.</summary>
    private sealed class OrderedPositions(Dictionary<string, TalentNodeConfig> nodesById)
    {
        private readonly Dictionary<string, Vector2> _values = new(StringComparer.Ordinal);
        private readonly List<string> _order = [];

        public Dictionary<string, Vector2> Values => _values;

        public List<string> Order => _order;

        public int Count => _order.Count;

        public void Set(string id, Vector2 position)
        {
            // Anchors, fix-ups and authored entries may name ids the tree lacks; dropping them
            // here spares the callers that check.
            if (!nodesById.ContainsKey(id))
            {
                return;
            }

            // Only the first write enters the id in the order; later ones replace the position
            // alone.
            if (!_values.ContainsKey(id))
            {
                _order.Add(id);
            }

            _values[id] = position;
        }

        public bool TryGet(string id, out Vector2 position) => _values.TryGetValue(id, out position);

        public void Shift(Vector2 by)
        {
            // Walks the id list, not the dictionary being written, so no enumeration of the
            // dictionary is open during the writes.
            foreach (var id in _order)
            {
                _values[id] += by;
            }
        }
    }
}
