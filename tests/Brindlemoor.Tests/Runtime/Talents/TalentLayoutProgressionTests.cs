/*
 * Exercises three tools that rework a talent tree in place: one relinks nodes to their nearest
 * inward neighbour, one redistributes recipe nodes over their slots, and one snaps the layout to a
 * grid. Tests build small trees from coordinates, run a tool and compare links, columns, rows and
 * positions. Failures are checked by their full message text, so a reworded message breaks tests.
 * The tools differ in what a refusal leaves behind: reordering leaves the tree as it was, while
 * the other two can refuse after they have already written their result.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Runtime.Talents;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Talents;

public class TalentLayoutProgressionTests
{
    private const string Root = "root";

    /// <summary>A tree whose nodes each have at most one prerequisite and a layout record at (x, y).</summary>
    private static TalentTreeConfig Tree(params (string Id, float X, float Y, string? Parent)[] nodes)
    {
        var tree = new TalentTreeConfig { Id = TalentTreeConfig.CoreTreeId };
        foreach (var (id, x, y, parent) in nodes)
        {
            // The cost of 7 is a marker: the rebuild sets it to 1, which a tree starting at 1
            // could not show.
            tree.Nodes.Add(new TalentNodeConfig { Id = id, CostPerLevel = 7, PrerequisiteNodeIds = parent == null ? [] : [parent] });
            // Layout records follow the order of the nodes, which lets the refusal cases below
            // drop one by its index.
            tree.Layout.Nodes.Add(new TalentNodeLayout { NodeId = id, Position = new Vector2(x, y) });
        }

        return tree;
    }

    /// <summary>
    /// Single throws when an id is missing or doubled, so trees with repeated nodes cannot be
    /// inspected through this helper.
    /// </summary>
    private static TalentNodeConfig Node(TalentTreeConfig tree, string id) => tree.Nodes.Single(n => n.Id == id);

    private static Vector2 Position(TalentTreeConfig tree, string id) => tree.Layout.Nodes.Single(n => n.NodeId == id).Position;

    private static void Unlocks(TalentTreeConfig tree, string id, string recipeId) =>
        Node(tree, id).Modifiers.Add(new StatModifier(RecipeTalentUnlock.GetModifierId(recipeId), 1f));

    /// <summary>
    /// Assert.Throws wants exactly this exception type. Single throws the same type, so a caller
    /// must compare the returned message to know that the tool itself refused.
    /// </summary>
    private static string Fails(Action tool) => Assert.Throws<InvalidOperationException>(tool).Message;

    // ---- nearest-inward rebuild ----

    [Fact]
    public void Rebuild_chains_each_node_to_the_nearest_node_closer_to_the_root()
    {
        // The links given here are deliberately wrong: the root hangs below b, and a has no
        // parent. The rebuild works from positions alone, so they must all be replaced.
        var tree = Tree(("b", 300, 0, Root), (Root, 0, 0, "b"), ("a", 150, 0, null));

        var report = TalentLayoutProgression.RebuildNearestInwardTree(tree, Root);

        Assert.Empty(Node(tree, Root).PrerequisiteNodeIds);
        Assert.Equal([Root], Node(tree, "a").PrerequisiteNodeIds);
        // The root lies 300 from b and a lies 150 from it; both are closer to the root than b is,
        // so the shorter link wins.
        Assert.Equal(["a"], Node(tree, "b").PrerequisiteNodeIds);
        // 300 / 180 = 1.67 rounds to column 2; rows are depths.
        Assert.Equal((1, 1), (Node(tree, "a").Column, Node(tree, "a").Row));
        Assert.Equal((2, 2), (Node(tree, "b").Column, Node(tree, "b").Row));
        Assert.All(tree.Nodes, n => Assert.Equal(1, n.CostPerLevel));
        Assert.Equal(new TalentLayoutProgressionReport { NodeCount = 3, EdgeCount = 2, MaximumDepth = 2, LongestLink = 150f }, report);
    }

    [Fact]
    public void Rebuild_tie_on_distance_and_radius_goes_to_the_id_that_sorts_first()
    {
        // "n2" and "n1" are both 100 from the root and 100 from "c".
        var tree = Tree((Root, 0, 0, null), ("n2", 0, 100, null), ("c", 100, 100, null), ("n1", 100, 0, null));

        // The direct link from c to the root would be about 141 long, so the choice is between the
        // two nodes at 100. n2 comes first in the list, which shows that list order does not
        // decide.
        TalentLayoutProgression.RebuildNearestInwardTree(tree, Root);

        Assert.Equal(["n1"], Node(tree, "c").PrerequisiteNodeIds);
    }

    [Fact]
    public void Rebuild_prefers_the_candidate_closer_to_the_root_when_distances_tie()
    {
        // "c" is 100 from both "near" (radius 200) and "afar" (radius 253); "afar" sorts first by id.
        var tree = Tree((Root, 0, 0, null), ("near", 200, 0, null), ("afar", 240, 80, null), ("c", 300, 0, null));

        TalentLayoutProgression.RebuildNearestInwardTree(tree, Root);

        Assert.Equal(["near"], Node(tree, "c").PrerequisiteNodeIds);
    }

    [Fact]
    public void Rebuild_long_link_is_refused_with_the_counts_but_prerequisites_stay_rewritten()
    {
        // The old prerequisite names a node that does not exist, so finding the root there
        // afterwards proves that the links were rewritten before the refusal.
        var tree = Tree((Root, 0, 0, null), ("a", 400, 0, "stale"));

        // The sole link is 400 long. The length check runs on the finished links and undoes
        // nothing, so a caller that catches the exception holds a changed tree.
        var message = Fails(() => TalentLayoutProgression.RebuildNearestInwardTree(tree, Root));

        Assert.Equal("当前布局无法生成干净的最近前置树。节点=2，连接=1，最长连接=400.0，交叉=0。", message);
        Assert.Equal([Root], Node(tree, "a").PrerequisiteNodeIds);
    }

    /// <summary>
    /// Trees are built by functions, so the bad input is created when the case runs. The node at
    /// 0.005 is refused because that distance is too small for the root to count as closer to the
    /// centre.
    /// </summary>
    public static TheoryData<string, Func<TalentTreeConfig?>, string> RebuildRefusals => new()
    {
        { "no tree", () => null, "天赋树或根节点配置无效。" },
        { "node on the root", () => Tree((Root, 0, 0, null), ("a", 0.005f, 0, null)), "无法为天赋节点找到更靠近根节点的前置：a" },
        { "root without position", () => { var t = Tree((Root, 0, 0, null)); t.Layout.Nodes.Clear(); return t; }, "当前布局缺少天赋根节点坐标。" },
        { "node without position", () => { var t = Tree((Root, 0, 0, null)); t.Nodes.Add(new TalentNodeConfig { Id = "x" }); return t; }, "天赋节点缺少当前布局坐标：x" },
        { "missing node", () => { var t = Tree((Root, 0, 0, null)); t.Nodes.Add(null!); return t; }, "天赋节点缺少当前布局坐标：<null>" },
        { "repeated layout record", () => { var t = Tree((Root, 0, 0, null)); t.Layout.Nodes.Add(new TalentNodeLayout { NodeId = Root }); return t; }, "天赋布局包含空白或重复节点坐标。" },
    };

    /// <summary>
    /// The because text just labels the case in the test output; the message decides the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(RebuildRefusals))]
    public void Rebuild_refuses_bad_input(string because, Func<TalentTreeConfig?> tree, string expected)
    {
        Assert.True(because.Length > 0);
        Assert.Equal(expected, Fails(() => TalentLayoutProgression.RebuildNearestInwardTree(tree()!, Root)));
    }

    // ---- recipe reordering ----

    /// <summary>root → aNode (recipe a, depth 1) → bNode (recipe b, depth 2); "x" hangs below aNode.</summary>
    private static TalentTreeConfig RecipeTree()
    {
        var tree = Tree((Root, 0, 0, null), ("aNode", 0, 180, Root), ("bNode", 180, 360, "aNode"), ("x", -180, 180, "aNode"));
        Unlocks(tree, "aNode", "a");
        Unlocks(tree, "bNode", "b");
        // Tree leaves Column and Row unset, so the two slots get distinct values here to show that
        // they travel with the slot.
        Node(tree, "aNode").Set(x => x.Row, 1);
        Node(tree, "bNode").Set(x => x.Column, 1).Set(x => x.Row, 2);
        return tree;
    }

    [Fact]
    public void Reorder_swaps_slots_and_links_follow_the_drinks()
    {
        var tree = RecipeTree();

        // Slots are ordered by depth and filled in menu order: b takes the depth 1 slot and a the
        // depth 2 slot. Nodes keep their ids and recipes; column, row, position and parent are
        // what change hands.
        var slots = TalentLayoutProgression.ReorderRecipeUnlocksByProgression(tree, Root, ["b", "a"]);

        Assert.Equal(2, slots);
        var a = Node(tree, "aNode");
        var b = Node(tree, "bNode");
        Assert.Equal((0, 1, new Vector2(0, 180)), (b.Column, b.Row, Position(tree, "bNode")));
        Assert.Equal([Root], b.PrerequisiteNodeIds);
        Assert.Equal((1, 2, new Vector2(180, 360)), (a.Column, a.Row, Position(tree, "aNode")));
        Assert.Equal(["bNode"], a.PrerequisiteNodeIds);
        // x used to hang below aNode. Links follow the slot, so it now points to bNode, which sits
        // where aNode was.
        Assert.Equal(["bNode"], Node(tree, "x").PrerequisiteNodeIds);
    }

    [Fact]
    public void Reorder_same_depth_slots_go_by_smaller_y_then_smaller_x()
    {
        var tree = Tree((Root, 0, 0, null), ("p", 0, 200, Root), ("q", 50, 100, Root), ("r", 40, 100, Root));
        Unlocks(tree, "p", "p");
        Unlocks(tree, "q", "q");
        Unlocks(tree, "r", "r");

        // All three slots have depth 1 and sort as (40, 100), (50, 100), (0, 200): smaller y
        // first, then smaller x. The menu order p, q, r is dealt out over them in that sequence.
        TalentLayoutProgression.ReorderRecipeUnlocksByProgression(tree, Root, ["p", "q", "r"]);

        Assert.Equal(new Vector2(40, 100), Position(tree, "p"));
        Assert.Equal(new Vector2(50, 100), Position(tree, "q"));
        Assert.Equal(new Vector2(0, 200), Position(tree, "r"));
    }

    /// <summary>
    /// Apart from the count mismatch itself, the rows name two recipes, matching the two unlock
    /// nodes of the tree, so the count check does not hide the fault under test. Index 2 in the
    /// layout is bNode.
    /// </summary>
    public static TheoryData<string, Action<TalentTreeConfig>, string[], string> ReorderRefusals => new()
    {
        { "recipe named twice", _ => { }, ["a", "a"], "菜单顺序包含空白、重复或未配置的饮品：a" },
        { "recipe without unlock node", _ => { }, ["b", "c"], "菜单顺序包含空白、重复或未配置的饮品：c" },
        { "empty recipe id", _ => { }, ["", "a"], "菜单顺序包含空白、重复或未配置的饮品：" },
        { "count mismatch", _ => { }, ["a"], "饮品解锁节点数量与菜单数量不一致。节点=2，菜单=1。" },
        { "two unlock nodes", t => Unlocks(t, "x", "a"), ["a", "b"], "饮品存在重复解锁节点：a" },
        { "unlock node without layout", t => t.Layout.Set(x => x.Nodes, [.. t.Layout.Nodes.Where((_, i) => i != 2)]), ["a", "b"], "饮品解锁节点缺少布局坐标：bNode" },
        { "repeated node", t => t.Nodes.Add(new TalentNodeConfig { Id = "x" }), ["a", "b"], "天赋树包含空白或重复节点。" },
        { "unlock chain not from the root", t => Node(t, "aNode").PrerequisiteNodeIds.Clear(), ["a", "b"], "aNode必须拥有且仅拥有一个前置节点。" },
    };

    [Theory]
    [MemberData(nameof(ReorderRefusals))]
    public void Reorder_refuses_before_changing_anything(string because, Action<TalentTreeConfig> spoil, string[] order, string expected)
    {
        Assert.True(because.Length > 0);
        var tree = RecipeTree();
        spoil(tree);
        // Taken after the tree is spoiled, so the comparison shows what the tool did and not what
        // the case did.
        var before = Snapshot(tree);

        Assert.Equal(expected, Fails(() => TalentLayoutProgression.ReorderRecipeUnlocksByProgression(tree, Root, order)));
        Assert.Equal(before, Snapshot(tree));
    }

    /// <summary>
    /// Covers links, columns, rows and positions in list order, which is what reordering may move.
    /// Costs and modifiers are not included.
    /// </summary>
    private static string Snapshot(TalentTreeConfig tree) =>
        string.Join(";", tree.Nodes.Select(n => $"{n.Id}:{n.Column},{n.Row}<{string.Join(",", n.PrerequisiteNodeIds)}"))
        + "|" + string.Join(";", tree.Layout.Nodes.Select(l => $"{l.NodeId}@{l.Position}"));

    [Fact]
    public void Reorder_refuses_missing_input()
    {
        Assert.Equal("天赋树、布局或饮品菜单顺序无效。", Fails(() => TalentLayoutProgression.ReorderRecipeUnlocksByProgression(RecipeTree(), Root, null!)));
        Assert.Equal("天赋树、布局或饮品菜单顺序无效。", Fails(() => TalentLayoutProgression.ReorderRecipeUnlocksByProgression(RecipeTree(), "", ["a", "b"])));
    }

    // ---- orthogonal grid ----

    [Fact]
    public void Grid_spacing_is_raised_to_node_size_plus_gap_and_reported()
    {
        var tree = Tree((Root, 10, 20, null), ("a", 140, 25, Root), ("b", 130, 150, "a"));

        // The requested 50 is too small and is raised to 122, the spacing the report must then
        // name. The root stays at (10, 20) and is the origin of the grid, so a, at offset (130,
        // 5), snaps to (132, 20).
        var report = TalentLayoutProgression.AlignTreeToOrthogonalGrid(tree, Root, 50f);

        Assert.Equal(122f, report.GridSpacing);
        Assert.Equal(new Vector2(10, 20), Position(tree, Root));
        Assert.Equal(new Vector2(132, 20), Position(tree, "a"));
        Assert.Equal(new Vector2(132, 142), Position(tree, "b"));
        // Column is the number of horizontal grid steps from the root, but row is the depth in the
        // tree: a has row 1 although it lies level with the root, and b has row 2 although it is
        // one step down.
        Assert.Equal((1, 1), (Node(tree, "a").Column, Node(tree, "a").Row));
        Assert.Equal((1, 2), (Node(tree, "b").Column, Node(tree, "b").Row));
        Assert.Equal(new TalentLayoutProgressionReport { NodeCount = 3, EdgeCount = 2, MaximumDepth = 2, LongestLink = 122f, GridSpacing = 122f }, report);
    }

    [Theory]
    [InlineData(40f, -10f, 122f, 0f)]   // wider than high: horizontal, pushed right
    [InlineData(-40f, 10f, -122f, 0f)]  // pushed left
    [InlineData(5f, -50f, 0f, -122f)]   // higher than wide: vertical, pushed up
    [InlineData(-5f, 50f, 0f, 122f)]    // pushed down
    public void Grid_child_snapped_onto_its_parent_is_pushed_one_step_out(float x, float y, float expectedX, float expectedY)
    {
        var tree = Tree((Root, 0, 0, null), ("a", x, y, Root));

        // These offsets are less than half a step, so the child rounds to the root's own point. It
        // is moved along the axis with the larger offset, in the direction of that offset.
        TalentLayoutProgression.AlignTreeToOrthogonalGrid(tree, Root, 122f);

        Assert.Equal(new Vector2(expectedX, expectedY), Position(tree, "a"));
    }

    [Fact]
    public void Grid_taken_points_are_skipped_step_by_step_and_the_resulting_pass_through_is_refused()
    {
        // "a" takes (122, 0); sibling "b" starts there too and moves on to (244, 0); "c" below "a"
        // starts at (244, 0) and, finding both taken, ends at (366, 0).
        var tree = Tree((Root, 0, 0, null), ("a", 122, 0, Root), ("b", 125, 2, Root), ("c", 244, 0, "a"));

        var message = Fails(() => TalentLayoutProgression.AlignTreeToOrthogonalGrid(tree, Root, 122f));

        // The links root to b and a to c run through a and b, which makes two passes. They also
        // share the stretch from 122 to 244, the one overlap counted. Root to a lies on root to b
        // as well, but they start at the same node and are not added.
        Assert.Equal("正交布局仍存在视觉冲突。交叉=0，穿过节点=2，线段重叠=1。", message);
        // The positions are already written when the refusal comes, so the tree keeps the
        // conflicting layout.
        Assert.Equal(new Vector2(244, 0), Position(tree, "b"));
        Assert.Equal(new Vector2(366, 0), Position(tree, "c"));
        Assert.Equal((3, 2), (Node(tree, "c").Column, Node(tree, "c").Row));
    }

    [Fact]
    public void Grid_crossing_links_are_refused()
    {
        // The link from a to g runs down x = 122 and the link from e to f runs along y = 122. They
        // meet at (122, 122), where no node stands, so this is a crossing and not a pass through a
        // node.
        var tree = Tree((Root, 0, 0, null), ("a", 122, 0, Root), ("g", 122, 244, "a"), ("e", 0, 122, Root), ("f", 244, 122, "e"));

        var message = Fails(() => TalentLayoutProgression.AlignTreeToOrthogonalGrid(tree, Root, 122f));

        Assert.Equal("正交布局仍存在视觉冲突。交叉=1，穿过节点=0，线段重叠=0。", message);
    }

    /// <summary>
    /// The two-prerequisites case adds the root a second time, so a repeated id counts as a second
    /// link. In the cycle case, a and b name each other and neither leads back to the root.
    /// </summary>
    public static TheoryData<string, Func<TalentTreeConfig?>, string> GridRefusals => new()
    {
        { "no tree", () => null, "天赋树、布局或根节点配置无效。" },
        { "root without position", () => { var t = Tree((Root, 0, 0, null)); t.Layout.Nodes.Clear(); return t; }, "当前布局缺少天赋根节点坐标。" },
        { "repeated node", () => { var t = Tree((Root, 0, 0, null), ("a", 122, 0, Root)); t.Nodes.Add(new TalentNodeConfig { Id = "a" }); return t; }, "天赋树包含空白或重复节点。" },
        { "two prerequisites", () => { var t = Tree((Root, 0, 0, null), ("a", 122, 0, Root)); Node(t, "a").PrerequisiteNodeIds.Add(Root); return t; }, "a必须拥有且仅拥有一个前置节点。" },
        { "root with prerequisite", () => Tree((Root, 0, 0, "a"), ("a", 122, 0, Root)), "天赋根节点不应拥有前置节点。" },
        { "cycle", () => Tree((Root, 0, 0, null), ("a", 122, 0, "b"), ("b", 244, 0, "a")), "天赋前置关系形成循环：a" },
        { "unknown prerequisite", () => Tree((Root, 0, 0, null), ("a", 122, 0, "zz")), "天赋前置节点不存在：zz" },
        { "node without position", () => { var t = Tree((Root, 0, 0, null), ("a", 122, 0, Root)); t.Layout.Set(x => x.Nodes, [.. t.Layout.Nodes.Where((_, i) => i != 1)]); return t; }, "a缺少前置节点或布局坐标。" },
        { "no usable spacing", () => { var t = Tree((Root, 0, 0, null), ("a", 122, 0, Root)); t.Layout.Set(x => x.NodeSize, -20f); return t; }, "天赋树、布局或根节点配置无效。" },
    };

    [Theory]
    [MemberData(nameof(GridRefusals))]
    public void Grid_refuses_bad_input(string because, Func<TalentTreeConfig?> tree, string expected)
    {
        Assert.True(because.Length > 0);
        // A spacing of 0 leaves the tool to take it from the node size and gap. That suffices for
        // the normal trees, but with a node size of -20 no usable spacing remains.
        Assert.Equal(expected, Fails(() => TalentLayoutProgression.AlignTreeToOrthogonalGrid(tree()!, Root, 0f)));
    }
}
