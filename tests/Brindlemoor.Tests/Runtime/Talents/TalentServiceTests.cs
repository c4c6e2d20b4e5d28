/*
 * Checks TalentService against small trees built by hand: node depth, upgrade cost, the order of
 * refusals, purchases and summed modifiers. Node and Chain make the configs, and Build puts them
 * into a database and pairs a service with a fresh GameState. The tests then write coins and
 * levels straight into that state and call the service again, so they rely on it seeing changes
 * made behind its back. Reasons are compared as exact text, so a reworded message in the service
 * has to be reworded here too.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Tests.Runtime.Talents;

public class TalentServiceTests
{
    /// <summary>
    /// Prerequisites are plain ids that nothing checks here, so a test can name a node that no tree
    /// holds.
    /// </summary>
    private static TalentNodeConfig Node(string id, int maxLevel = 5, params string[] prerequisites)
    {
        return new TalentNodeConfig { Id = id, MaxLevel = maxLevel, PrerequisiteNodeIds = [.. prerequisites] };
    }

    /// <summary>A chain root → d1 → d2 → ... → d{depth}, so node "d{k}" has depth k.</summary>
    private static TalentTreeConfig Chain(int depth)
    {
        var tree = new TalentTreeConfig { Id = TalentService.CoreTreeId };
        tree.Nodes.Add(Node("d0"));
        // Chain(0) skips this loop and holds d0 alone; Chain(2) puts d1 behind d0 and d2 behind
        // d1, three nodes in all.
        for (var k = 1; k <= depth; k++)
        {
            tree.Nodes.Add(Node("d" + k, 5, "d" + (k - 1)));
        }

        return tree;
    }

    private static (TalentService Service, GameState State, GameDatabase Database) Build(
        TalentTreeConfig tree,
        Action<TalentNodeConfig>? reward = null,
        params TalentTreeConfig[] others)
    {
        var database = new GameDatabase();
        foreach (var other in others)
        {
            database.TalentTrees[other.Id] = other;
        }

        // Added after the others, so a test with several trees also shows that the core tree is
        // picked by its id and not by being added first.
        database.TalentTrees[tree.Id] = tree;
        var state = new GameState();
        // The trees must be in the database before this call, because the constructor already
        // walks the prerequisites: the cycle test finds its log line without calling anything
        // else.
        return (new TalentService(database, state, reward), state, database);
    }

    /// <summary>
    /// The level 0 rows fit 75 × 1.5^(depth - 1), rounded up to a multiple of five: depth 3 gives
    /// 168.75, so 170. Depth 0 costs the same as depth 1. At depth 36 the product passes 100
    /// million and the cap of 99999995 takes over.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 75)]
    [InlineData(1, 0, 75)]
    [InlineData(1, 1, 105)]
    [InlineData(1, 2, 135)]
    [InlineData(1, 3, 185)]
    [InlineData(0, 3, 185)]
    [InlineData(2, 0, 115)]
    [InlineData(3, 0, 170)]
    [InlineData(35, 0, 72805485)]
    [InlineData(36, 0, 99999995)]
    [InlineData(40, 0, 99999995)]
    [InlineData(1, 80, 99999995)]
    public void Cost_grows_with_depth_and_bought_level_rounded_up_to_five_and_capped(int depth, int level, int cost)
    {
        var (service, state, _) = Build(Chain(depth));
        var node = service.FindNode("d" + depth)!;
        // Written past the service, so neither coins nor prerequisites matter. Level 80 on a node
        // whose maximum is 5 still gets a price, so the maximum plays no part in the cost.
        state.TalentNodeLevels[node.Id] = level;
        Assert.Equal(depth, service.GetNodeDepth(node.Id));
        Assert.Equal(cost, service.GetUpgradeCost(node));
        Assert.Equal(0, service.GetUpgradeCost(null));
    }

    [Fact]
    public void The_first_mercenary_always_costs_100_and_is_bought_once()
    {
        var tree = Chain(3);
        tree.Nodes.Add(Node(TalentService.InitialMercenaryNodeId, 1, "d3"));
        var rewarded = new List<string>();
        var (service, state, _) = Build(tree, n => rewarded.Add(n.Id));
        // Only d3 gets a level while d0 to d2 stay unbought, so the purchase below passes on the
        // direct prerequisite alone.
        state.TalentNodeLevels["d3"] = 1;
        var node = service.FindNode(TalentService.InitialMercenaryNodeId)!;
        // The node sits at depth 4, where the growth in the cost test would give 75 × 1.5³ =
        // 253.125, so 255. The 100 shows that this id has a fixed price.
        Assert.Equal(100, service.GetUpgradeCost(node));

        state.Coins = 100;
        Assert.True(service.TryUpgrade(node.Id));
        Assert.Equal(0, state.Coins);
        Assert.Equal(1, service.GetLevel(node.Id));
        Assert.Equal([TalentService.InitialMercenaryNodeId], rewarded);

        // The coins cover the price ten times over, so only the level can cause this refusal. It
        // must leave both the coins and the reward list as they were.
        state.Coins = 1000;
        Assert.False(service.CanUpgrade(node, out var reason));
        Assert.Equal("已满级", reason);
        Assert.False(service.TryUpgrade(node.Id));
        Assert.Equal(1000, state.Coins);
        Assert.Single(rewarded);
    }

    [Fact]
    public void Refusals_come_in_order_with_their_texts()
    {
        var tree = new TalentTreeConfig { Id = TalentService.CoreTreeId };
        tree.Nodes.Add(Node("root", 3));
        tree.Nodes.Add(Node("child", 0, "root"));
        tree.Nodes.Add(Node("orphan", 3, "nowhere"));
        var (service, state, _) = Build(tree);

        Assert.False(service.CanUpgrade(null, out var reason));
        Assert.Equal("节点不存在", reason);

        // With plenty of coins the refusals can only come from the prerequisites. An id that no
        // tree holds blocks the purchase, although it is ignored when depth is counted.
        state.Coins = 10_000;
        Assert.False(service.CanUpgrade(service.FindNode("child"), out reason));
        Assert.Equal("未激活前置天赋", reason);
        Assert.False(service.CanUpgrade(service.FindNode("orphan"), out reason));
        Assert.Equal("未激活前置天赋", reason);

        // The first level of root costs 75, so 74 is the largest sum that is still refused, and
        // the failed purchase must not take any of it.
        state.Coins = 74;
        Assert.False(service.CanUpgrade(service.FindNode("root"), out reason));
        Assert.Equal("金币不足", reason);
        Assert.False(service.TryUpgrade("root"));
        Assert.Equal(74, state.Coins);

        state.Coins = 75;
        Assert.True(service.CanUpgrade(service.FindNode("root"), out reason));
        Assert.Equal(string.Empty, reason);
        Assert.True(service.TryUpgrade("root"));
        Assert.Equal(0, state.Coins);

        // MaxLevel 0 counts as 1: bought once, then full.
        state.Coins = 10_000;
        // Here root is at level 1 of 3, so a single level of the prerequisite is enough to open
        // child.
        Assert.True(service.TryUpgrade("child"));
        Assert.False(service.CanUpgrade(service.FindNode("child"), out reason));
        Assert.Equal("已满级", reason);

        Assert.False(service.TryUpgrade("missing"));
        Assert.False(service.TryUpgrade(""));
    }

    [Fact]
    public void Modifier_totals_sum_every_tree_with_levels_capped_at_the_node_maximum()
    {
        var core = new TalentTreeConfig { Id = TalentService.CoreTreeId };
        var capped = Node("capped", 3);
        // Two modifiers for the same stat on one node add up, here to 0.75 per level.
        capped.Modifiers.Add(new StatModifier("warehouse_page_capacity", 0.5f));
        capped.Modifiers.Add(new StatModifier("warehouse_page_capacity", 0.25f));
        core.Nodes.Add(capped);
        var unbought = Node("unbought", 3);
        unbought.Modifiers.Add(new StatModifier("warehouse_page_capacity", 100f));
        core.Nodes.Add(unbought);

        var side = new TalentTreeConfig { Id = "side_tree" };
        var extra = Node("extra", 0);
        extra.Modifiers.Add(new StatModifier("warehouse_page_capacity", 2f));
        side.Nodes.Add(extra);

        var (service, state, database) = Build(core, null, side);
        // All three levels lie outside their range. The total counts 5 as the maximum of 3, 4 as 1
        // because a maximum of 0 means 1, and -2 as 0, which keeps the 100 of unbought out of the
        // sum.
        state.TalentNodeLevels["capped"] = 5;
        state.TalentNodeLevels["extra"] = 4;
        state.TalentNodeLevels["unbought"] = -2;

        // The result is 2.25 + 2 = 4.25. These values are exact in binary, so comparing floats
        // without a tolerance works.
        Assert.Equal(0.75f * 3 + 2f, service.GetModifierTotal("warehouse_page_capacity"));
        Assert.Equal(0f, service.GetModifierTotal("nothing_carries_this"));
        Assert.Equal(0f, service.GetModifierTotal(""));
        Assert.Equal(0f, TalentService.CalculateModifierTotal(null, state, "warehouse_page_capacity"));
        Assert.Equal(0f, TalentService.CalculateModifierTotal(database, null, "warehouse_page_capacity"));

        // A stored level above the maximum still blocks buying.
        state.Coins = 1_000_000;
        Assert.False(service.CanUpgrade(service.FindNode("capped"), out var reason));
        Assert.Equal("已满级", reason);
        // GetLevel cuts off below zero but not above the maximum, so the stored 5 comes back as it
        // is.
        Assert.Equal(5, service.GetLevel("capped"));
        Assert.Equal(0, service.GetLevel("unbought"));
    }

    [Fact]
    public void A_kept_total_follows_every_change_of_the_levels_and_of_the_tree()
    {
        var core = new TalentTreeConfig { Id = TalentService.CoreTreeId };
        var price = Node("price", 3);
        price.Modifiers.Add(new StatModifier("drink_price_bonus_percent", 5f));
        core.Nodes.Add(price);
        var (service, state, database) = Build(core, null);
        state.Coins = 1_000_000;
        // The total is read before and after each change, so a value kept from an earlier read
        // would show up as stale. The levels change through TryUpgrade, the indexer, Remove,
        // TryAdd and Clear in turn.
        Assert.Equal(0f, service.GetModifierTotal("drink_price_bonus_percent"));

        Assert.True(service.TryUpgrade("price"));
        Assert.Equal(5f, service.GetModifierTotal("drink_price_bonus_percent"));
        state.TalentNodeLevels["price"] = 3;
        Assert.Equal(15f, service.GetModifierTotal("drink_price_bonus_percent"));
        state.TalentNodeLevels.Remove("price");
        Assert.Equal(0f, service.GetModifierTotal("drink_price_bonus_percent"));
        state.TalentNodeLevels.TryAdd("price", 2);
        Assert.Equal(10f, service.GetModifierTotal("drink_price_bonus_percent"));

        var late = Node("late", 1);
        late.Modifiers.Add(new StatModifier("drink_price_bonus_percent", 1f));
        // The level is stored before its node joins the tree, so it adds nothing yet and the total
        // stays 2 × 5 = 10.
        state.TalentNodeLevels["late"] = 1;
        Assert.Equal(10f, service.GetModifierTotal("drink_price_bonus_percent"));
        core.Nodes.Add(late);
        // The static method works from the database and state it is handed, so it finds the new
        // node: 10 + 1 × 1 = 11.
        Assert.Equal(11f, TalentService.CalculateModifierTotal(database, state, "drink_price_bonus_percent"));

        state.TalentNodeLevels.Clear();
        Assert.Equal(0f, service.GetModifierTotal("drink_price_bonus_percent"));
    }

    [Fact]
    public void A_prerequisite_cycle_is_logged_once_and_still_gives_depths()
    {
        // Capturing has to start before Build, since the cycle is reported while the service is
        // being constructed.
        using var log = Log.Capture();
        var tree = new TalentTreeConfig { Id = TalentService.CoreTreeId };
        tree.Nodes.Add(Node("A", 5, "B"));
        tree.Nodes.Add(Node("B", 5, "A"));
        var (service, _, _) = Build(tree);

        Assert.Equal(1, log.Count("天赋树存在循环前置关系：A"));
        Assert.Single(log.Lines);
        // The depths fit a walk that goes from A to B and stops on meeting A again: B gets 1, and
        // A, one step further, gets 2.
        Assert.Equal(2, service.GetNodeDepth("A"));
        Assert.Equal(1, service.GetNodeDepth("B"));
    }

    [Fact]
    public void Prerequisites_outside_the_core_tree_do_not_count_towards_depth()
    {
        var tree = new TalentTreeConfig { Id = TalentService.CoreTreeId };
        tree.Nodes.Add(Node("root"));
        tree.Nodes.Add(Node("mixed", 5, "ghost", "root"));
        var (service, _, _) = Build(tree);
        Assert.Equal(0, service.GetNodeDepth("root"));
        // If ghost counted with the depth of 1 it reads as below, mixed would be at 2. Only root
        // counts, which gives 0 + 1.
        Assert.Equal(1, service.GetNodeDepth("mixed"));
        Assert.Equal(1, service.GetNodeDepth("ghost"));
        Assert.Equal(1, service.GetNodeDepth(""));
    }

    [Fact]
    public void The_core_tree_falls_back_to_the_first_tree()
    {
        var first = new TalentTreeConfig { Id = "first" };
        first.Nodes.Add(Node("n"));
        var database = new GameDatabase();
        database.TalentTrees["first"] = first;
        database.TalentTrees["second"] = new TalentTreeConfig { Id = "second" };
        // Neither tree has the core id, so the one added first is used. With no trees at all, as
        // below, the lookups return null and do not throw.
        var service = new TalentService(database, new GameState(), null);
        Assert.Same(first, service.GetCoreTree());
        Assert.NotNull(service.FindNode("n"));

        var empty = new TalentService(new GameDatabase(), new GameState(), null);
        Assert.Null(empty.GetCoreTree());
        Assert.Null(empty.FindNode("n"));
    }
}
