/*
 * Checks the legendary chart's model without building a page: the mapping from design points to
 * chart points, the connecting lines, the header, each node's look, learning and refunding, and
 * the descriptions. A fresh game with the warrior unlocked is made for each test, and levels are
 * then written straight to the mercenary to reach the wanted state. Geometry and header come from
 * static methods that need no game, while learning and descriptions go through the model instance.
 */
using System.Numerics;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Legendary;
using Brindlemoor.UI.Growth;

namespace Brindlemoor.UI.Tests.Growth;

/// <summary>The legendary chart's geometry, words and learning over the built-in warrior tree.</summary>
public sealed class LegendaryPageModelTests
{
    private readonly BrindlemoorGame _game = BrindlemoorGame.CreateNew(StarterContent.Database, null);
    private readonly LegendaryPageModel _model;
    private readonly LegendaryTree _tree = LegendarySpecialization.ForClass("warrior")!;

    public LegendaryPageModelTests()
    {
        _model = new LegendaryPageModel(_game);
        Assert.True(_game.UnlockMercenaryClass("warrior"));
    }

    /// <summary>
    /// Looked up again on each read, but it yields the game's own object: levels set through it are
    /// seen by the model when it searches the game for unspent points.
    /// </summary>
    private MercenaryState Warrior => _game.FindMercenaryByClassId("warrior")!;

    /// <summary>
    /// The design point (1000, 880) is the chart's origin. x = (1100 - 1000) * 1.2 = 120 and y =
    /// (880 - 780) * 1.2 = 120; y is subtracted the other way round because design y grows
    /// downwards.
    /// </summary>
    [Theory]
    [InlineData(1000f, 880f, 0f, 0f)]
    [InlineData(1100f, 780f, 120f, 120f)]
    [InlineData(500f, 1080f, -600f, -240f)]
    public void Design_points_map_to_the_chart_with_y_up_at_one_point_two(float x, float y, float cx, float cy)
    {
        var point = LegendaryPageModel.Position(x, y);
        Assert.Equal(cx, point.X, 3);
        Assert.Equal(cy, point.Y, 3);
    }

    [Fact]
    public void Each_child_hangs_from_its_parent_by_a_down_across_down_elbow()
    {
        var lines = LegendaryPageModel.BuildLines(_tree);
        var children = _tree.Nodes.Count(n => _tree.Find(n.Parent) is not null);
        // Three pieces for each node whose parent is found; a root adds none.
        Assert.Equal(3 * children, lines.Count);

        // A child straight below its parent would have an across piece of no length, so one with a
        // different x is picked.
        var child = _tree.Nodes.First(n => _tree.Find(n.Parent) is { } p && p.X != n.X);
        var parent = _tree.Find(child.Parent)!;
        // Lines follow node order with roots skipped, so the second child with a parent starts at
        // index 3.
        var index = 3 * _tree.Nodes.Where(n => _tree.Find(n.Parent) is not null).ToList().IndexOf(child);
        // The elbow turns halfway between 40 below the parent and 40 above the child. With y at
        // 100 and 300 that is (140 + 260) / 2 = 200.
        var middle = ((parent.Y + 40f) + (child.Y - 40f)) / 2f;
        var (down, across, last) = (lines[index], lines[index + 1], lines[index + 2]);
        Assert.Equal(LegendaryPageModel.Position(parent.X, parent.Y + 40f), down.Position);
        Assert.Equal(-90f, down.AngleDegrees, 3);
        Assert.Equal(LegendaryPageModel.Position(parent.X, middle), across.Position);
        Assert.Equal(Math.Abs(child.X - parent.X) * 1.2f, across.Length, 3);
        // The absolute value lets 180 and -180 pass alike, as both point left.
        Assert.Equal(child.X > parent.X ? 0f : 180f, Math.Abs(across.AngleDegrees), 3);
        Assert.Equal(LegendaryPageModel.Position(child.X, middle), last.Position);
    }

    [Fact]
    public void The_home_puts_the_first_node_160_above_the_window_centre()
    {
        var first = _tree.Nodes[0];
        // The home is an offset for the whole chart; adding the first node's own chart position
        // gives where that node lands in the window.
        var home = LegendaryPageModel.HomePosition(_tree) + LegendaryPageModel.Position(first.X, first.Y);
        Assert.Equal(0f, home.X, 3);
        Assert.Equal(160f, home.Y, 3);
    }

    [Fact]
    public void The_header_opens_at_level_100_shows_experience_below_30_and_the_cap_at_30()
    {
        Assert.Equal("传奇专精：角色100级开放（可浏览）", LegendaryPageModel.BuildHeader(Warrior));
        Assert.Equal("传奇专精：角色100级开放（可浏览）", LegendaryPageModel.BuildHeader(null));

        var m = Warrior;
        m.Level = 100;
        m.LegendaryLevel = 2;
        // The fraction shows that experience is rounded to a whole number: 1234.6 reads as 1235.
        m.LegendaryExperience = 1234.6;
        Assert.Equal("传奇 Lv.2  可用点 2/30  阅历 1235/14400", LegendaryPageModel.BuildHeader(m));
        m.LegendaryLevel = 30;
        Assert.Equal("传奇 Lv.30  可用点 30/30  已达当前上限", LegendaryPageModel.BuildHeader(m));
    }

    [Fact]
    public void Below_level_100_every_node_is_dark_at_0_of_1_and_cannot_be_learned()
    {
        foreach (var node in _tree.Nodes)
        {
            // The null means that no node is selected, so the colours are those of an unselected
            // node.
            var visual = LegendaryPageModel.GetNode(Warrior, node, null);
            Assert.Equal(("0/1", LegendaryPageModel.LockedIconColor), (visual.Label, visual.IconColor));
            Assert.False(_model.GetDetail(Warrior, _tree, node).CanLearn);
        }

        Assert.False(_model.AnyUnspentPoint());
    }

    [Fact]
    public void Learning_needs_the_parent_and_a_point_and_a_node_another_depends_on_cannot_be_refunded()
    {
        var m = Warrior;
        m.Level = 100;
        // Two points are just enough for the root and one child. The child is refused at first for
        // its missing parent, not for want of points.
        m.LegendaryLevel = 2;
        var root = _tree.Nodes[0];
        var child = _tree.Nodes.First(n => n.Parent == root.Id);
        Assert.True(_model.AnyUnspentPoint());
        Assert.False(_model.GetDetail(m, _tree, child).CanLearn);
        Assert.True(_model.GetDetail(m, _tree, root).CanLearn);

        Assert.True(_model.Learn(m, root.Id));
        Assert.True(_model.Learn(m, child.Id));
        Assert.Equal(("1/1", Vector4.One), (LegendaryPageModel.GetNode(m, child, child.Id).Label, LegendaryPageModel.GetNode(m, child, null).IconColor));
        Assert.Equal(LegendaryPageModel.SelectedLabelColor, LegendaryPageModel.GetNode(m, child, child.Id).LabelColor);
        var rootDetail = _model.GetDetail(m, _tree, root);
        // The root can be neither learned twice nor refunded while its learned child depends on
        // it.
        Assert.Equal(("1/1", false, false), (rootDetail.RankText, rootDetail.CanRefund, rootDetail.CanLearn));
        Assert.True(_model.GetDetail(m, _tree, child).CanRefund);
        Assert.False(_model.AnyUnspentPoint());

        Assert.True(_model.Refund(m, child.Id));
        Assert.Equal([root.Id], m.LegendaryNodes);
        // The refund has freed a point, so this refusal comes from the root being learned already.
        Assert.False(_model.Learn(m, root.Id));
    }

    [Fact]
    public void Mechanic_descriptions_read_in_player_words_and_bonus_nodes_read_their_bonus()
    {
        var mechanic = new LegendaryNode { Description = "命中后替换原值，不另触发。共享其触发间隔，不另计数。", Branch = -1, Route = -1 };
        Assert.Equal("命中后此效果替代原效果，不额外触发。与该专精共用触发冷却。", _model.BuildDescription(_tree, mechanic));

        var trigger = new LegendaryNode { Description = LegendaryPageModel.SourceTriggerPhrase + "，获得2个百分点普攻增伤", Branch = -1, Route = 0 };
        // The expected words follow the tree's data: a route with a trigger skill is described by
        // that skill's name, one without by the general phrase.
        var expected = string.IsNullOrEmpty(_tree.RouteMechanics[0].TriggerSkill)
            ? "本职业主动攻击技能命中主目标后（每次施法仅触发一次）"
            : _model.SkillDisplayName(_tree.RouteMechanics[0].TriggerSkill) + "命中主目标后（每次施法仅触发一次）";
        Assert.Equal(expected + "，获得2%普通攻击伤害加成", _model.BuildDescription(_tree, trigger));

        Assert.Equal(LegendarySpecialization.BonusText("Hp") + " +12.5%。", _model.BuildDescription(_tree, new LegendaryNode { Bonus = "Hp", Amount = 12.5f, Branch = -1 }));
        // This bonus has its own wording, and a whole amount prints without decimals.
        Assert.Equal("本职业主动攻击技能伤害加成 +3%。", _model.BuildDescription(_tree, new LegendaryNode { Bonus = "Skill", Amount = 3f, Branch = -1 }));
        Assert.Equal("「横扫劈砍」", _model.SkillDisplayName("warrior_cleave"));
        // An unknown skill id falls back to the general phrase and does not leak the id to the
        // player.
        Assert.Equal("本职业主动攻击技能", _model.SkillDisplayName("no_such_skill"));
    }
}
