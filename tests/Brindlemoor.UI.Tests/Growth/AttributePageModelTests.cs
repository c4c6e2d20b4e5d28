/*
 * Checks the texts, colours and enabled states that the attribute page model derives from a live
 * game, along with the static text builders behind them. The model and the tests share one
 * selection object: tests write the class, skill or legendary flag into it, and the next model
 * call reads it. The warrior starts at level 1 with a single skill point, so many tests compare
 * the state before and after that point is spent. Expected texts are the literal Chinese strings
 * shown to the player.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Growth;
using Texts = Brindlemoor.UI.Growth.SkillTexts;

namespace Brindlemoor.UI.Tests.Growth;

/// <summary>The attribute page's words and states over the starter database, with the warrior unlocked.</summary>
public sealed class AttributePageModelTests
{
    private readonly BrindlemoorGame _game = BrindlemoorGame.CreateNew(StarterContent.Database, null);
    private readonly AttributeSelection _selection = new();
    private readonly AttributePageModel _model;

    /// <summary>
    /// The model is made before the warrior is unlocked, so these tests also depend on it reading
    /// the game's current state rather than a copy taken at construction.
    /// </summary>
    public AttributePageModelTests()
    {
        _model = new AttributePageModel(_game, _selection);
        Assert.True(_game.UnlockMercenaryClass("warrior"));
    }

    /// <summary>
    /// Looked up anew on each use; it is non-null only because the constructor has unlocked the
    /// class.
    /// </summary>
    private MercenaryState Warrior => _game.FindMercenaryByClassId("warrior")!;

    private MercenarySkillConfig Skill(string id) => _game.Database.Skills[id];

    [Fact]
    public void Tabs_show_level_and_points_a_locked_class_in_grey_and_a_red_dot_only_with_points_to_spend()
    {
        var classes = _model.GetSortedClasses();
        Assert.Equal(["warrior", "priest", "mage", "ranger"], classes.Select(c => c.Id));

        var warrior = _model.GetClassTab(0, classes);
        Assert.Equal("战士\nLv.1  技能点1\n查看中", warrior.Text);
        Assert.Equal(AttributePageModel.SelectedTabColor, warrior.Color);
        Assert.True(warrior.RedDot);

        var priest = _model.GetClassTab(1, classes);
        Assert.Equal("牧师\n未解锁\n点击查看", priest.Text);
        Assert.Equal(AttributePageModel.LockedTabColor, priest.Color);
        Assert.False(priest.RedDot);

        // Spends the only point, so the red dot must go out although the class stays selected and
        // unlocked.
        Assert.True(_game.TryUnlockSkill(Warrior.Id, "warrior_thick_skin"));
        Assert.False(_model.GetClassTab(0, classes).RedDot);

        // In the legendary view the dot follows the legendary points: none below level 100.
        _selection.ShowLegendary = true;
        Assert.Equal("战士\nLv.1  传奇点0\n查看中", _model.GetClassTab(0, classes).Text);
    }

    [Fact]
    public void A_fifth_class_is_not_shown_and_a_missing_fourth_leaves_an_inert_grey_tab()
    {
        var five = _model.GetSortedClasses();
        five.Add(new MercenaryClassConfig { Id = "bard", DisplayName = "诗人" });
        // Counts the tabs that carry a class. The bard sits at index 4, behind the four starter
        // classes, and must not add a fifth.
        Assert.Equal(4, Enumerable.Range(0, AttributePageModel.MaxVisibleClassButtons).Count(i => _model.GetClassTab(i, five).ClassId is not null));

        var three = _model.GetSortedClasses().Take(3).ToList();
        // Index 3 is one past the end of the three classes. The model must answer with an inert
        // tab and a null class id instead of throwing.
        var empty = _model.GetClassTab(3, three);
        Assert.Equal(new AttributeClassTab(null, string.Empty, AttributePageModel.EmptyTabColor, false, false), empty);
    }

    [Fact]
    public void The_selection_falls_back_to_the_first_class_and_drops_a_skill_of_another_class()
    {
        _selection.ClassId = "no_such_class";
        Assert.True(_model.NormalizeSelectedClass());
        Assert.Equal("warrior", _selection.ClassId);

        // Depends on the step before, which left the warrior selected: the priest's skill is now
        // foreign to the class and is cleared to null, not replaced.
        _selection.SkillId = "priest_barrier";
        _model.EnsureSelectedSkillBelongsToClass();
        Assert.Null(_selection.SkillId);
    }

    [Fact]
    public void The_summary_lists_each_stat_once_named_ones_first_and_never_damage_or_life_as_stat_lines()
    {
        var lines = _model.BuildAttributeSummary(Warrior).Split('\n');

        Assert.Equal("等级：1", lines[0]);
        Assert.StartsWith("经验：0/", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("DPS：", lines[2], StringComparison.Ordinal);
        Assert.StartsWith("当前生命：", lines[5], StringComparison.Ordinal);
        Assert.StartsWith("攻击速度：", lines[6], StringComparison.Ordinal);
        Assert.EndsWith(" 次/秒", lines[6], StringComparison.Ordinal);
        Assert.StartsWith("暴击率：", lines[7], StringComparison.Ordinal);
        Assert.StartsWith("防御：", lines[11], StringComparison.Ordinal);
        Assert.StartsWith("施法速度：", lines[12], StringComparison.Ordinal);
        // A stat's name is the text before the full-width colon. A line without that colon would
        // make the slice throw, so the format is checked as well.
        var names = lines.Skip(6).Select(l => l[..l.IndexOf('：', StringComparison.Ordinal)]).ToList();
        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.DoesNotContain("攻击力", names);
        Assert.DoesNotContain("最大生命", names);
        // Six head lines plus the stats, less two: attack and maximum life are left out of the
        // stat lines. A database of 20 stats would give 24 lines.
        Assert.Equal(6 + _game.Database.Stats.Count - 2, lines.Length);
    }

    [Fact]
    public void A_locked_class_summary_comes_from_its_config()
    {
        // Attack speed is the inverse of the interval: 1 / 1.6 = 0.625, shown as 0.63. An interval
        // of 0 must read as 0 attacks per second instead of a division by zero.
        var config = new MercenaryClassConfig { BaseAttack = 7, BaseHp = 120, BaseAttackInterval = 1.6f, BaseCriticalChance = 2.5f, BaseCriticalDamage = 150f, BaseDefense = 30 };

        Assert.Equal(
            "等级：未解锁\n经验：--\nDPS：--\n基础攻击力：7\n普通攻击伤害：7\n当前生命：120/120\n攻击速度：0.63 次/秒\n暴击机率：2.5%\n暴击伤害：150%\n冷却缩减：0%\n移动速度：0%\n防御力：30\n施法速度：0%",
            AttributePageModel.BuildLockedAttributeSummary(config));
        Assert.Contains("攻击速度：0 次/秒", AttributePageModel.BuildLockedAttributeSummary(new MercenaryClassConfig { BaseAttackInterval = 0f }), StringComparison.Ordinal);
    }

    [Fact]
    public void Each_stage_holds_its_two_passives_then_its_active_in_skill_order()
    {
        var placed = _model.PlaceSkills();

        // Nine stages of three skills make 27. Stage s, counted from 0, fills indexes 3s and 3s +
        // 1 with passives and 3s + 2 with its active, so index 26 is the active of the last stage.
        Assert.Equal(27, placed.Length);
        Assert.Equal(["warrior_thick_skin", "warrior_sword_drill", "warrior_cleave"], placed.Take(3).Select(s => s!.Id));
        Assert.Equal("warrior_kings_verdict", placed[26]!.Id);
        Assert.All(placed, s => Assert.NotNull(s));
    }

    /// <summary>
    /// With a mercenary the height is 90 + 19 per spent point: 45 points give 90 + 855 = 945, and
    /// 79 give 1591. At 80 the formula would give 1610, the centre of the ninth marker, but the bar
    /// jumps to 1700 and stays there. Without a mercenary it is 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0f)]
    [InlineData(true, 0, 90f)]
    [InlineData(true, 45, 945f)]
    [InlineData(true, 79, 1591f)]
    [InlineData(true, 80, 1700f)]
    [InlineData(true, 200, 1700f)]
    public void The_bar_reaches_a_marker_centre_per_ten_points_and_jumps_to_full_at_eighty(bool mercenary, int spent, float height)
    {
        Assert.Equal(height, AttributePageModel.ProgressHeight(mercenary, spent, 9), 3);
    }

    [Fact]
    public void Markers_are_reached_by_spent_points_and_none_without_a_mercenary()
    {
        // The first marker counts as reached with no points spent. Only a missing mercenary turns
        // it off, and the bar's height then drops to 0 too.
        Assert.Equal([true, false, false, false, false, false, false, false, false], _model.GetProgress(Warrior).Reached);
        Assert.All(_model.GetProgress(null).Reached, r => Assert.False(r));
        Assert.Equal(0f, _model.GetProgress(null).Height);
    }

    [Fact]
    public void Node_states_follow_selection_rank_and_whether_an_upgrade_is_possible()
    {
        var cleave = Skill("warrior_cleave");
        var charge = Skill("warrior_shield_charge");

        // With the point unspent, cleave can be upgraded while shield charge is blocked. Learning
        // cleave uses up the point, so cleave changes to the colour for learned but not
        // upgradable.
        Assert.Equal(AttributePageModel.UpgradableIconColor, _model.GetNode(cleave, Warrior).IconColor);
        Assert.Equal(AttributePageModel.BlockedIconColor, _model.GetNode(charge, Warrior).IconColor);
        Assert.Equal("0/5", _model.GetNode(charge, Warrior).Text);

        Assert.True(_game.TryUnlockSkill(Warrior.Id, cleave.Id));
        Assert.Equal(AttributePageModel.LearnedBlockedIconColor, _model.GetNode(cleave, Warrior).IconColor);
        Assert.Equal("1/5", _model.GetNode(cleave, Warrior).Text);

        // Selection wins over the rank colours: the same node, still learned and blocked, now
        // takes the selected colours.
        _selection.SkillId = cleave.Id;
        var selected = _model.GetNode(cleave, Warrior);
        Assert.Equal((AttributePageModel.SelectedIconColor, AttributePageModel.SelectedNodeTextColor), (selected.IconColor, selected.TextColor));

        // A locked class: every node at rank 0, grey, still selectable.
        var locked = _model.GetNode(Skill("priest_barrier"), null);
        Assert.Equal(("0/5", AttributePageModel.BlockedIconColor, true), (locked.Text, locked.IconColor, locked.Interactable));
        // A place without a skill is the one case here that cannot be clicked; a locked class
        // still lets its skills be read.
        Assert.False(_model.GetNode(null, Warrior).Interactable);
    }

    /// <summary>
    /// The bonus is written beside the rank and never added into it: rank 5 of 5 with +3 reads "5/5
    /// 装+3", not 8/5.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 0, "2/5")]
    [InlineData(0, 5, 2, "0/5 装+2")]
    [InlineData(5, 5, 3, "5/5 装+3")]
    public void The_rank_caption_adds_the_worn_items_bonus_only_when_there_is_one(int rank, int max, int bonus, string caption)
    {
        Assert.Equal(caption, Texts.FormatSkillRank(rank, max, bonus));
    }

    [Fact]
    public void Detail_texts_describe_the_effect_at_the_effective_rank()
    {
        var db = _game.Database;
        var cleave = Skill("warrior_cleave");
        // At rank 0 the text previews rank 1, which is 130% for cleave.
        Assert.Equal(cleave.Description + "\n当前未生效。升级后造成 130% 攻击伤害，冷却 6.0秒。", _model.BuildSkillDetail(Warrior, cleave));
        // Rank 1 plus 2 from items makes effective rank 3. Cleave gains 15% per rank, so 130 + 2 ×
        // 15 = 160%.
        Assert.Equal(
            cleave.Description + "\n装备技能等级 +2，当前有效等级 3。\n当前效果：造成 160% 攻击伤害，冷却 6.0秒。",
            Texts.BuildAttributeSkillDetail(db, 1, 2, cleave));
        // Item levels do nothing for an unlearned skill, so rank 0 with +1 only says that the
        // bonus starts once the skill is learned.
        Assert.Contains("装备技能等级 +1，学习该技能后生效。", Texts.BuildAttributeSkillDetail(db, 0, 1, cleave), StringComparison.Ordinal);

        var guard = Skill("warrior_elemental_guard");
        // The guard gives 2% per rank: rank 3 shows 6%, and rank 0 previews the 2% of rank 1. A
        // config without modifiers has nothing to preview, so its text stops after the first
        // sentence.
        Assert.Equal("当前效果：火焰抗性 +6%，冰霜抗性 +6%，雷电抗性 +6%。", Texts.BuildPassiveSkillDetail(db, guard, 3));
        Assert.Equal("当前未生效。升级后：火焰抗性 +2%，冰霜抗性 +2%，雷电抗性 +2%。", Texts.BuildPassiveSkillDetail(db, guard, 0));
        Assert.Equal("当前未生效。", Texts.BuildPassiveSkillDetail(db, new MercenarySkillConfig(), 0));
        Assert.Equal("-3", Texts.FormatSignedSkillModifier(null, -3f));
    }

    /// <summary>
    /// Only the id differs between the rows, so the wording and the length in seconds follow from
    /// the id. The upper-case row shows that the match ignores case, and the fireball shows the
    /// plain damage text.
    /// </summary>
    [Theory]
    [InlineData("PRIEST_HOLY_SMITE", "恢复单体 100% 最大生命，冷却 8.0秒")]
    [InlineData("priest_resonance", "全队每秒恢复 100% 最大生命，持续 6 秒，冷却 8.0秒")]
    [InlineData("priest_heal", "复活并恢复 100% 最大生命，冷却 8.0秒")]
    [InlineData("warrior_battle_roar", "全队伤害提高 100%，持续 8 秒，冷却 8.0秒")]
    [InlineData("ranger_eagle_eye", "对精英和首领伤害提高 100%，持续 10 秒，冷却 8.0秒")]
    [InlineData("priest_barrier", "全队受到伤害降低 100%，持续 8 秒，冷却 8.0秒")]
    [InlineData("priest_blessing", "全队伤害与受到治疗提高 100%，持续 8 秒，冷却 8.0秒")]
    [InlineData("mage_fireball", "造成 100% 攻击伤害，冷却 8.0秒")]
    public void Active_effects_read_by_kind_of_skill(string id, string effect)
    {
        // At rank 1 the power is the base 100; the growth of 10 per rank is not added yet.
        var skill = new MercenarySkillConfig { Id = id, IsActive = true, Power = 100, PowerGrowthPerRank = 10, CooldownSeconds = 8f };
        Assert.Equal(effect, Texts.BuildActiveSkillEffect(skill, 1));
    }

    [Fact]
    public void Icons_share_the_healing_picture_and_letters_fall_back_to_a_generic_one()
    {
        Assert.Equal("priest_heal", Texts.GetSkillIconKey(Skill("priest_holy_smite")));
        Assert.Equal("warrior_cleave", Texts.GetSkillIconKey(Skill("warrior_cleave")));
        Assert.Equal("横", Texts.GetSkillIconLabel(Skill("warrior_cleave")));
        Assert.Equal("技", Texts.GetSkillIconLabel(new MercenarySkillConfig()));
    }

    [Fact]
    public void Actions_are_enabled_only_when_the_game_would_allow_them_and_act_on_what_was_shown()
    {
        var cleave = Skill("warrior_cleave");
        var none = _model.GetActions(Warrior, null);
        Assert.Equal(("装备", false, "退还", false, "升级", false), (none.Equip.Label, none.Equip.Interactable, none.Refund.Label, none.Refund.Interactable, none.Upgrade.Label, none.Upgrade.Interactable));

        var unlearned = _model.GetActions(Warrior, cleave);
        Assert.Equal(("未解锁", false, false, true), (unlearned.Equip.Label, unlearned.Equip.Interactable, unlearned.Refund.Interactable, unlearned.Upgrade.Interactable));
        Assert.Equal("被动", _model.GetActions(Warrior, Skill("warrior_thick_skin")).Equip.Label);
        Assert.Equal("未解锁", _model.GetActions(null, Skill("priest_barrier")).Equip.Label);

        // Run returns whether the page should refresh and reports the upgrade's success through
        // the out value. It works on the action set passed in, that is, on what the player saw.
        Assert.True(_model.Run(unlearned, AttributeSkillAction.Upgrade, out var learned) && learned);
        Assert.Equal(1, _game.GetSkillRank(Warrior, cleave));

        var learnedActions = _model.GetActions(Warrior, cleave);
        // Learning a skill may or may not have equipped it, so the expected label follows the
        // action offered.
        Assert.Equal(learnedActions.Equip.Action == AttributeSkillAction.Unequip ? "卸下" : "装备", learnedActions.Equip.Label);
        Assert.True(learnedActions.Refund.Interactable);
        Assert.False(learnedActions.Upgrade.Interactable);

        // A refused upgrade asks for no refresh; an equip always does.
        Assert.False(_model.Run(learnedActions, AttributeSkillAction.Upgrade, out var again) || again);
        Assert.True(_model.Run(learnedActions, learnedActions.Equip.Action, out _));
        // The actions are fetched again because the equip step has changed the state that the
        // older set described.
        Assert.True(_model.Run(_model.GetActions(Warrior, cleave), AttributeSkillAction.Refund, out var refunded) && refunded);
        Assert.Equal(0, _game.GetSkillRank(Warrior, cleave));
    }

    [Fact]
    public void A_learned_active_skill_with_both_slots_taken_reads_full_until_another_is_unequipped()
    {
        var m = Warrior;
        string[] actives = ["warrior_cleave", "warrior_shield_charge", "warrior_battle_roar"];
        foreach (var id in actives)
        {
            // Ranks are raised directly on the mercenary, since its single skill point would not
            // pay for three skills.
            m.IncreaseSkillRank(id);
        }

        // The equipped list is set to exactly the first two skills, so both slots are taken and
        // the third skill is learned but left out.
        m.EquippedActiveSkillIds.Clear();
        m.EquippedActiveSkillIds.AddRange(actives.Take(2));

        var full = _model.GetActions(m, Skill(actives[2]));
        Assert.Equal(("已满", false), (full.Equip.Label, full.Equip.Interactable));

        // Unequipping goes through the game and frees one slot. The third skill then becomes
        // equippable, while the second stays equipped.
        Assert.True(_game.TryUnequipActiveSkill(m.Id, actives[0]));
        var free = _model.GetActions(m, Skill(actives[2]));
        Assert.Equal(("装备", true, AttributeSkillAction.Equip), (free.Equip.Label, free.Equip.Interactable, free.Equip.Action));
        Assert.Equal("卸下", _model.GetActions(m, Skill(actives[1])).Equip.Label);
    }
}
