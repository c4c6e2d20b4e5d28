using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.UI.Growth;

namespace Brindlemoor.UI.Tests.Growth;

public sealed class TalentTreeLayoutBuilderTests
{
    private const string Slot = "growth_mercenary_slot_1";
    private const string BossChest = "drop_boss_chest_capacity_1";

    [Fact]
    public void On_the_right_arm_an_only_child_goes_one_step_out_and_two_children_spread_to_both_sides()
    {
        var only = Build(Tree(null, Node(Slot), Node("a", 0, Slot)));
        var pair = Build(Tree(null, Node(Slot), Node("c", 1, Slot), Node("b", 0, Slot)));

        Assert.Equal(new Vector2(620f, -70f), Raw(only, "a"));
        Assert.Equal(new Vector2(620f, 130f), Raw(pair, "b"));
        Assert.Equal(new Vector2(620f, -270f), Raw(pair, "c"));
    }

    [Fact]
    public void A_long_upward_arm_swings_from_side_to_side()
    {
        var nodes = new List<TalentNodeConfig> { Node(BossChest) };
        for (var depth = 1; depth <= 8; depth++)
        {
            nodes.Add(Node("n" + depth, 0, depth == 1 ? BossChest : "n" + (depth - 1)));
        }

        var layout = Build(Tree(null, [.. nodes]));

        Assert.Equal(
            "220,330 0,510 0,690 220,870 220,1050 440,1230 440,1410 220,1590",
            string.Join(' ', Enumerable.Range(1, 8).Select(d => Raw(layout, "n" + d)).Select(p => $"{p.X},{p.Y}")));
    }

    [Fact]
    public void Beyond_its_turn_the_right_arm_rises_straight_up_beside_its_track()
    {
        var nodes = new List<TalentNodeConfig> { Node(Slot), Node("x1", 0, Slot), Node("y1", 1, Slot) };
        for (var depth = 2; depth <= 20; depth++)
        {
            nodes.Add(Node("x" + depth, 0, "x" + (depth - 1)));
        }

        var layout = Build(Tree(null, [.. nodes]));

        Assert.Equal(new Vector2(3680f, 130f), Raw(layout, "x18"));
        Assert.Equal(new Vector2(3880f, 310f), Raw(layout, "x19"));
        Assert.Equal(new Vector2(3880f, 490f), Raw(layout, "x20"));
    }

    [Fact]
    public void The_automatic_home_lies_between_the_first_two_talents()
    {
        var layout = Build(Tree(null, Node(TalentTreeLayoutBuilder.InitialMercenaryNodeId), Node(TalentTreeLayoutBuilder.SlimeAleTalentNodeId)));

        Assert.Equal(new Vector2(0f, 20f), layout.HomePoint + layout.CentringOffset);
        Assert.Equal(-layout.HomePoint * 0.84f, layout.HomePosition);
        Assert.Null(layout.Warning);
    }

    [Fact]
    public void A_layout_that_places_one_node_sends_the_rest_to_the_grid_right_of_it_with_a_warning()
    {
        var nodes = new[] { "a", "b", "c", "d", "e", "f", "g", "h" }.Select(id => Node(id)).ToArray();
        var layout = Build(Tree(
            new TalentTreeLayout
            {
                HomeNodeId = "a",
                Nodes = [null!, new() { NodeId = string.Empty }, new() { NodeId = "ghost" }, new() { NodeId = "a", Position = new(100f, 0f) }],
            },
            nodes));

        Assert.Equal(new Vector2(280f, -760f), Raw(layout, "b"));
        Assert.Equal(new Vector2(1180f, -760f), Raw(layout, "g"));
        Assert.Equal(new Vector2(280f, -940f), Raw(layout, "h"));
        Assert.Equal("Talent layout used fallback positions for 7 nodes.", layout.Warning);
        Assert.Equal(layout.Positions["a"], layout.HomePoint);
        Assert.Equal(["a", "b", "c", "d", "e", "f", "g", "h"], layout.Order);
    }

    [Fact]
    public void A_single_unplaced_node_starts_the_grid_and_is_centred_on_a_content_of_its_own_size()
    {
        var layout = Build(Tree(null, Node("lonely")));

        Assert.Equal(new Vector2(-760f, -760f), Raw(layout, "lonely"));
        Assert.Equal(Vector2.Zero, layout.Positions["lonely"]);
        Assert.Equal(new Vector2(102f, 102f), layout.ContentSize);
        Assert.Equal(Vector2.Zero, layout.HomePoint);
    }

    [Fact]
    public void The_layout_node_size_and_padding_size_the_content()
    {
        var layout = Build(Tree(
            new TalentTreeLayout { NodeSize = 40f, ContentPadding = 10f, Nodes = [new() { NodeId = "a" }, new() { NodeId = "b", Position = new(300f, 100f) }] },
            Node("a"),
            Node("b")));

        Assert.Equal(new Vector2(300f + 64f + 20f, 100f + 64f + 20f), layout.ContentSize);
        Assert.Equal(new Vector2(-150f, -50f), layout.Positions["a"]);
    }

    [Fact]
    public void A_prerequisite_cycle_through_an_arm_root_is_placed_once_and_ends()
    {
        var root = Node(Slot, 0, "b");
        var layout = Build(Tree(null, root, Node("b", 0, Slot)));

        Assert.Equal(new Vector2(440f, -70f), Raw(layout, Slot));
        Assert.Equal(new Vector2(620f, -70f), Raw(layout, "b"));
    }

    [Fact]
    public void The_flow_offset_swings_only_upward_arms_and_stops_at_the_turn()
    {
        Assert.Equal(220f, TalentTreeLayoutBuilder.GetTalentFlowOffset(10, TalentTreeLayoutBuilder.Up, 18));
        Assert.Equal(-220f, TalentTreeLayoutBuilder.GetTalentFlowOffset(15, TalentTreeLayoutBuilder.Up, 0));
        Assert.Equal(0f, TalentTreeLayoutBuilder.GetTalentFlowOffset(18, TalentTreeLayoutBuilder.Up, 18));
        Assert.Equal(0f, TalentTreeLayoutBuilder.GetTalentFlowOffset(2, TalentTreeLayoutBuilder.Left, 18));
    }

    [Fact]
    public void The_starter_tree_is_placed_without_the_fallback_grid()
    {
        var tree = StarterContent.Database.TalentTrees[TalentTreeConfig.CoreTreeId];
        var layout = TalentTreeLayoutBuilder.Build(tree);

        Assert.Null(layout.Warning);
        Assert.Equal(tree.Nodes.Select(n => n.Id).Distinct().Count(), layout.Positions.Count);
    }

    private static TalentTreeLayoutResult Build(TalentTreeConfig tree) => TalentTreeLayoutBuilder.Build(tree);

    private static Vector2 Raw(TalentTreeLayoutResult layout, string id) => layout.Positions[id] + layout.CentringOffset;

    private static TalentTreeConfig Tree(TalentTreeLayout? layout, params TalentNodeConfig[] nodes) =>
        new() { Id = TalentTreeConfig.CoreTreeId, Layout = layout!, Nodes = [.. nodes] };

    private static TalentNodeConfig Node(string id, int row = 0, params string[] prerequisites) =>
        new() { Id = id, Row = row, PrerequisiteNodeIds = [.. prerequisites] };
}
