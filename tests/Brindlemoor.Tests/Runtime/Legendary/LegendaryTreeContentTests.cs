/*
 * Pins the content of the legendary trees: their shape, stored numbers, layout and the Chinese
 * texts built from them. Tests fetch a tree by class through LegendarySpecialization.ForClass,
 * then look up a node or branch by id and compare it with literal values. Branch numbers and node
 * texts depend on each other, so changing one amount or cooldown can break both the stored-value
 * test and the description tests.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Tests.Runtime.Legendary;

public class LegendaryTreeContentTests
{
    private static LegendaryTree Tree(string classId) => LegendarySpecialization.ForClass(classId)!;

    /// <summary>
    /// An id that the tree does not hold gives null here, so a mistyped id in a test row shows up
    /// as a null reference, not as a failed comparison.
    /// </summary>
    private static LegendaryNode Node(string classId, string id) => Tree(classId).Find(id)!;

    [Fact]
    public void Four_trees_in_order_each_with_61_unique_nodes_8_branches_and_2_trunks()
    {
        Assert.Equal(["warrior", "ranger", "mage", "priest"], LegendarySpecialization.Trees.Select(t => t.ClassId));
        foreach (var tree in LegendarySpecialization.Trees)
        {
            // 61 is the origin plus six nodes for each of the 8 branches and 2 trunks: 1 + 48 +
            // 12.
            Assert.Equal(61, tree.Nodes.Count);
            Assert.Equal(61, tree.Nodes.Select(n => n.Id).Distinct().Count());
            Assert.Equal(8, tree.Branches.Count);
            Assert.Equal(2, tree.RouteMechanics.Count);
            Assert.All(tree.Branches.Concat(tree.RouteMechanics), b => Assert.Equal(6, b.Names.Count));
            Assert.Equal(tree.ClassId + "_origin", tree.Nodes[0].Id);
            // Every parent comes earlier in tree order, so single passes can relearn a saved list.
            for (var i = 1; i < tree.Nodes.Count; i++)
            {
                var parent = tree.Find(tree.Nodes[i].Parent);
                Assert.NotNull(parent);
                Assert.True(tree.Nodes.ToList().IndexOf(parent) < i);
            }
        }
    }

    [Theory]
    [InlineData("warrior", "战士", "铁壁守护", "近战压制", "warrior_veteran")]
    [InlineData("ranger", "游侠", "疾射连击", "陷阱猎杀", "ranger_huntmaster")]
    [InlineData("mage", "法师", "元素掌控", "奥术爆发", "mage_archsage")]
    [InlineData("priest", "牧师", "圣愈守护", "神罚祈愿", "priest_covenant")]
    public void Tree_headers(string classId, string name, string left, string right, string icon)
    {
        var tree = Tree(classId);
        Assert.Equal(name, tree.Name);
        Assert.Equal([left, right], tree.Routes);
        Assert.Equal(icon, tree.RootIcon);
        // The tree's icon is also the icon of its origin node, so the two must change together.
        Assert.Equal(icon, tree.Nodes[0].Icon);
    }

    [Theory]
    // Authored amounts are strengthened per effect; branch cooldowns scaled by 0.8, to even, floor 4.
    [InlineData("warrior", "warrior_block", 4.5f, 11f, 2f)]
    [InlineData("warrior", "warrior_cover", 6f, 13f, 3f)]
    [InlineData("warrior", "warrior_pursuit", 50f, 5f, 3f)]
    [InlineData("warrior", "warrior_whirl", 15f, 10f, 75f)]
    [InlineData("priest", "priest_revival", 6f, 24f, 6f)]
    [InlineData("priest", "priest_renew", 2f, 13f, 4.5f)]
    [InlineData("mage", "mage_meteor", 75f, 11f, 20f)]
    public void Branch_numbers_are_stored_scaled(string classId, string branchId, float amount, float cooldown, float coreAmount)
    {
        var branch = Tree(classId).Branches.Single(b => b.Id == branchId);
        // Scaled amounts are compared to four decimals because float multiplication may not land
        // exactly on the literal. Cooldowns are rounded to whole seconds and can be compared
        // exactly.
        Assert.Equal(amount, branch.Amount, 4);
        Assert.Equal(cooldown, branch.Cooldown);
        Assert.Equal(coreAmount, branch.CoreAmount, 4);
    }

    [Fact]
    public void Trunks_are_stored_as_authored()
    {
        // The index is the route number, which also appears in the id as r1. Unlike the branches
        // above, these values get no strengthening or cooldown scaling.
        var trunk = Tree("ranger").RouteMechanics[1];
        Assert.Equal("ranger_r1_trunk", trunk.Id);
        Assert.Equal("ranger_snare", trunk.Icon);
        Assert.Equal("ranger_trap", trunk.TriggerSkill);
        Assert.Equal(LegendaryEffect.DamageArea, trunk.Effect);
        Assert.Equal(100f, trunk.Amount);
        Assert.Equal(8f, trunk.Cooldown);
        Assert.Equal(LegendaryEffect.Slow, trunk.Core);
        Assert.Equal(25f, trunk.CoreAmount);
        Assert.Equal(string.Empty, trunk.Bonus);
    }

    [Fact]
    public void Warrior_block_texts()
    {
        // The texts use the stored, scaled numbers: 4.5% and 11 seconds here, and the core amount
        // of 2% in warrior_block_5. The stronger version in warrior_block_3 is one and a half
        // times the base, 4.5 × 1.5 = 6.75.
        Assert.Equal("格挡敌人直击后，获得自身最大生命4.5%的护盾，持续4秒；11秒内最多一次。", Node("warrior", "warrior_block_1").Description);
        Assert.Equal("将「稳阵」的基础效果提高到：获得自身最大生命6.75%的护盾，持续4秒。替换原值，不另触发。", Node("warrior", "warrior_block_3").Description);
        Assert.Equal("「稳阵」触发间隔由11秒缩短为9秒，不受普通冷却缩减影响。", Node("warrior", "warrior_block_4").Description);
        Assert.Equal("「稳阵」成功触发时，额外固定回复自身最大生命2%（不受治疗加成）。共享其触发间隔，不另计数。", Node("warrior", "warrior_block_5").Description);
        Assert.Equal("防御 +4%。", Node("warrior", "warrior_block_0").Description);
    }

    /// <summary>
    /// The last digit of the id decides the kind of text: 0 and 2 are plain bonuses, 1 the
    /// triggered effect, 3 its stronger version and 5 the extra core effect. Position 4 differs: in
    /// a branch it shortens the interval, in a trunk it is another bonus. A single skill is written
    /// by its raw id, a bonus for all skills in words.
    /// </summary>
    [Theory]
    [InlineData("warrior", "warrior_cleave_0", "指定技能伤害加成 +8%。作用于warrior_cleave。")]
    [InlineData("mage", "mage_link_2", "指定技能伤害加成 +4%。作用于本职业全部原生主动攻击技能。")]
    [InlineData("warrior", "warrior_origin", "最大生命 +3%。")]
    [InlineData("warrior", "warrior_r0_trunk0", "防御 +3%。")]
    [InlineData("warrior", "warrior_r1_trunk4", "普通攻击伤害加成 +5%。")]
    [InlineData("ranger", "ranger_r0_trunk1", "每完成4次普攻主段命中（切换目标清空计数），自身攻击速度加成 +18%，持续4秒（同类传奇加速取最高值）；8秒内最多一次。")]
    [InlineData("warrior", "warrior_r0_trunk3", "将「钢铁壁垒」的基础效果提高到：获得自身最大生命9%的护盾，持续4秒。替换原值，不另触发。")]
    [InlineData("mage", "mage_r1_trunk5", "「奥术震荡」成功触发时，额外使生命比例最低的存活队友获得10个百分点普攻增伤，持续4秒（可选自身）。共享其触发间隔，不另计数。")]
    [InlineData("priest", "priest_renew_1", "原生主动治疗生效后（群疗每次施法只计一次），为生命比例最低的存活队友固定回复其最大生命2%（可选自身，不受治疗加成）；13秒内最多一次。该回复分4秒持续结算，总量不变。")]
    [InlineData("priest", "priest_overflow_3", "将「余晖」的基础效果提高到：为生命比例最低的存活队友提供其最大生命4.5%的护盾，持续4秒（可选自身）。替换原值，不另触发。仅原生治疗实际溢出时生效，护盾还受本次溢出量25%的上限限制。")]
    [InlineData("mage", "mage_r0_trunk5", "「施法屏障」成功触发时，额外使战场上最多3个非首领敌人移动速度降低20%，持续2秒（与其他减速取最强）。共享其触发间隔，不另计数。")]
    public void Node_descriptions(string classId, string nodeId, string text)
    {
        Assert.Equal(text, Node(classId, nodeId).Description);
    }

    /// <summary>
    /// Height follows the position in the chain: 230 plus 200 per step, so priest_guard_5 sits at
    /// 230 + 5 × 200 = 1230. Position 0 hangs from the origin, later ones from the node before.
    /// Trunks and the origin have branch -1. A null bonus does not mean a zero amount:
    /// priest_guard_5 carries 8.
    /// </summary>
    [Theory]
    [InlineData("warrior", "warrior_block_0", "warrior_origin", 130f, 230f, "Defense", 4f, 0)]
    [InlineData("priest", "priest_guard_5", "priest_guard_4", 1870f, 1230f, null, 8f, 7)]
    [InlineData("ranger", "ranger_r1_trunk2", "ranger_r1_trunk1", 1500f, 630f, "Skill", 4f, -1)]
    [InlineData("ranger", "ranger_r1_trunk1", "ranger_r1_trunk0", 1500f, 430f, null, 0f, -1)]
    [InlineData("mage", "mage_ward_0", "mage_origin", 690f, 230f, "Hp", 4f, 2)]
    [InlineData("warrior", "warrior_origin", "", 1000f, 80f, "Hp", 3f, -1)]
    public void Node_layout_parents_and_bonuses(string classId, string nodeId, string parent, float x, float y, string? bonus, float amount, int branch)
    {
        var node = Node(classId, nodeId);
        Assert.Equal(parent, node.Parent);
        Assert.Equal(x, node.X);
        Assert.Equal(y, node.Y);
        Assert.Equal(bonus, node.Bonus);
        Assert.Equal(amount, node.Amount);
        Assert.Equal(branch, node.Branch);
    }

    /// <summary>
    /// 6.666 is rounded to 6.67, while 12.5 and 3 get no padding zeros. An undefined effect value
    /// falls back to the text for a basic attack bonus instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(LegendaryEffect.Damage, 12.5f, "对仍存活的主目标追加普通攻击伤害的12.5%（享受普攻加成，结算目标防御，不暴击、不吸血）")]
    [InlineData(LegendaryEffect.GuardAlly, 6.666f, "为生命比例最低的存活队友提供6.67%直击减伤，持续4秒（可选自身）")]
    [InlineData((LegendaryEffect)42, 3f, "使生命比例最低的存活队友获得3个百分点普攻增伤，持续4秒（可选自身）")]
    public void Effect_text_writes_at_most_two_decimals(LegendaryEffect effect, float amount, string text)
    {
        Assert.Equal(text, LegendarySpecialization.EffectText(effect, amount));
    }

    [Fact]
    public void Helper_texts_fall_back_for_unknown_values()
    {
        Assert.Equal("受到非致命敌人直击后", LegendarySpecialization.TriggerText((LegendaryEvent)99));
        Assert.Equal("Mystery", LegendarySpecialization.BonusText("Mystery"));
        // A named skill gets twice what the all-skills bonus gets; for other stats the skill
        // argument makes no difference.
        Assert.Equal(8f, LegendarySpecialization.AffinityAmount("Skill", "mage_fireball"));
        Assert.Equal(4f, LegendarySpecialization.AffinityAmount("Skill", "*"));
        Assert.Equal(4f, LegendarySpecialization.AffinityAmount("Hp", "mage_fireball"));
    }
}
