/*
 * Tests rerolling an item's affix as two decisions: a paid draw, then a choice between the new
 * affix and the old one. The drawn candidate is stored on the item, so a pending choice outlives
 * the model that started it. Taking the new affix is held back by a short real-time gate, while
 * keeping the old one is immediate. Most tests run a model with a clock they control, and the last
 * goes through the popup and the world's own time.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.UI.Workshop;
using static Brindlemoor.UI.Shell.UiFactory;

namespace Brindlemoor.UI.Tests.Workshop;

public sealed class WorkshopRerollModelTests
{
    /// <summary>
    /// Seconds on the clock handed to the model. xUnit creates a new instance for each test, so it
    /// starts at 100 again each time.
    /// </summary>
    private double _now = 100;

    /// <summary>
    /// Prepares an item with two affixes, attack damage in row 0 and critical chance in row 1. Row
    /// 1 alone carries enhancement hits, so its label can be told apart. Coins and stones are
    /// plentiful, so cost does not block a draw.
    /// </summary>
    private static WorkshopFixture Reroll(out EquipmentInstanceState item)
    {
        var fixture = new WorkshopFixture();
        fixture.State.Coins = 100_000_000;
        fixture.State.Materials[EquipmentRerollService.StoneId] = 50;
        fixture.State.StarterMercenary.Level = 100;
        item = fixture.AbyssItem("ring");
        item.RolledModifiers.Add(new EquipmentModifierState { StatId = "attack_damage", SourceId = "affix_attack_damage", Amount = 20f, HasEnhancementHistory = true });
        item.RolledModifiers.Add(new EquipmentModifierState { StatId = "critical_chance", SourceId = "affix_critical_chance", Amount = 3f, HasEnhancementHistory = true, EnhancementCount = 2 });
        fixture.Popup.SelectMode(WorkshopMode.Reroll);
        return fixture;
    }

    /// <summary>
    /// The lambda reads the field at each call, so a test moves time by changing _now after the
    /// model is built. The dice are fixed at 0.5 to make draws repeatable.
    /// </summary>
    private WorkshopRerollModel Model(WorkshopFixture f, WorkshopFeedback feedback)
    {
        f.Dice.Fraction = 0.5;
        var model = new WorkshopRerollModel(f.Game, f.Popup.Frame, feedback, () => _now);
        Assert.True(model.Select("ring"));
        model.Sync();
        return model;
    }

    [Fact]
    public void A_draw_waits_on_the_item_and_the_new_affix_is_taken_only_after_the_real_time_gate()
    {
        using var f = Reroll(out var item);
        var feedback = new WorkshopFeedback();
        var model = Model(f, feedback);
        var coins = f.State.Coins;

        model.Execute();
        Assert.True(model.IsPending);
        Assert.Equal(EquipmentRerollService.BegunMessage, feedback.Text);
        // The price is taken at the draw, before any choice, so the later choice costs nothing
        // more.
        Assert.Equal(coins - EquipmentRerollService.CoinCost(item), f.State.Coins);
        Assert.Equal(("使用新词条", "保留原词条"), (model.ExecuteLabel, model.SecondaryLabel));
        Assert.Equal(WorkshopRerollModel.PendingInfo, model.InfoText);
        Assert.EndsWith("（本次已扣费）", model.CostText, StringComparison.Ordinal);
        // Kept now because the pending entry is what the next steps resolve.
        var candidate = item.PendingReroll!.Candidate;

        // Pressed at 100 and again at 100.39, both too early, so the draw stays pending. At
        // 100.401 it is accepted, which puts the gate between 0.39 and 0.401 seconds after the
        // draw.
        model.Execute();
        _now += 0.39;
        model.Execute();
        Assert.True(model.IsPending);

        _now += 0.011;
        model.Execute();
        Assert.False(model.IsPending);
        // The very object that was drawn goes into row 0; nothing is rolled again on acceptance.
        Assert.Same(candidate, item.RolledModifiers[0]);
        Assert.Equal(EquipmentRerollService.ReplacedMessage, feedback.Text);
    }

    [Fact]
    public void Keeping_the_old_affix_works_at_once_and_the_pending_row_cannot_be_left()
    {
        using var f = Reroll(out var item);
        var feedback = new WorkshopFeedback();
        var model = Model(f, feedback);
        Assert.True(model.SelectRow(1));
        model.Sync();
        model.Execute();

        // With a choice pending on row 1, moving to row 0 is refused, so the comparison keeps
        // showing the affix being decided.
        Assert.False(model.SelectRow(0));
        Assert.Equal(1, model.Index);
        Assert.False(model.IsRowInteractable(0));
        Assert.StartsWith("原：" + model.Label(item.RolledModifiers[1]) + "\n新：<color=#91DF7F>", model.ComparisonText, StringComparison.Ordinal);

        // A second model has never seen the draw, yet selecting the item puts it on row 1, because
        // it finds the pending draw there.
        var fresh = new WorkshopRerollModel(f.Game, f.Popup.Frame, feedback, () => 0d);
        Assert.True(fresh.Select("ring"));
        Assert.Equal(1, fresh.Index);

        // The clock has not moved since the draw, which shows that the gate does not apply to
        // keeping the old affix.
        model.Secondary();
        Assert.False(model.IsPending);
        Assert.Equal(("critical_chance", 3f), (item.RolledModifiers[1].StatId, item.RolledModifiers[1].Amount));
        Assert.Equal(EquipmentRerollService.KeptMessage, feedback.Text);
    }

    [Fact]
    public void Rows_name_their_affix_and_enhancement_hits_and_the_comparison_the_chosen_row()
    {
        using var f = Reroll(out _);
        var model = Model(f, new WorkshopFeedback());

        // The filled diamond marks the chosen row and the circle an unchosen one. Row 1 adds a
        // line for its two enhancement hits.
        Assert.Equal("◆ " + WorkshopStatText.Name(f.Game.Database, "attack_damage") + " +20", model.RowLabel(0));
        Assert.EndsWith("\n强化命中 2 次", model.RowLabel(1), StringComparison.Ordinal);
        Assert.StartsWith("○ ", model.RowLabel(1), StringComparison.Ordinal);
        // Two affixes fill rows 0 and 1, so row 2 is hidden.
        Assert.Equal([true, true, false], new[] { 0, 1, 2 }.Select(model.IsRowShown));
        Assert.EndsWith("\n类型和基础数值重新随机，强化命中次数保留", model.ComparisonText, StringComparison.Ordinal);
        Assert.Equal("无有效词条", model.Label(null));
    }

    [Fact]
    public void The_secondary_button_opens_and_closes_the_list_of_possible_affixes()
    {
        using var f = Reroll(out _);
        var model = Model(f, new WorkshopFeedback());

        // With nothing pending, the secondary button toggles the list; during a pending draw the
        // same button keeps the old affix.
        model.Secondary();
        Assert.True(model.PoolShown);
        Assert.StartsWith("可洗出的词条类型\n\n• ", model.PoolText, StringComparison.Ordinal);
        Assert.Equal("返回词条选择", model.SecondaryLabel);

        model.Secondary();
        Assert.False(model.PoolShown);
        Assert.Equal("可出现词条", model.SecondaryLabel);
    }

    [Fact]
    public void An_affix_without_a_legal_replacement_lists_none_and_the_info_line_says_why()
    {
        using var f = Reroll(out var item);
        // Every legal stat already sits on another row, and the row's own stat is no affix at all.
        item.RolledModifiers.RemoveAt(1);
        item.RolledModifiers[0].StatId = "no_such_stat";
        foreach (var option in f.Game.Loot.GetRerollOptions(item, 0))
        {
            item.RolledModifiers.Add(new EquipmentModifierState { StatId = option.StatId, Amount = 1f, HasEnhancementHistory = true });
        }
        var model = Model(f, new WorkshopFeedback());
        // Confirms the setup itself: if a legal option were left, the checks below would test the
        // wrong situation.
        Assert.Empty(f.Game.Loot.GetRerollOptions(item, 0));

        model.Secondary();

        Assert.EndsWith(WorkshopRerollModel.NoOptionsText, model.PoolText, StringComparison.Ordinal);
        Assert.StartsWith(EquipmentRerollService.NoOptionsMessage + "\n", model.InfoText, StringComparison.Ordinal);
        Assert.False(model.CanExecute);
    }

    [Fact]
    public void Through_the_popup_the_new_affix_waits_for_the_worlds_real_time()
    {
        using var f = Reroll(out var item);
        Assert.True(f.Popup.TrySelectSocketEquipment("ring", EquipmentMaterialType.Decoration));
        f.Popup.ExecuteCurrentMode();
        Assert.Equal("使用新词条", f.Find<Text>(WorkshopNames.Execute + LabelSuffix).Value);
        Assert.EndsWith(" · 待选择结果", f.Find<Text>(WorkshopNames.RerollItem + LabelSuffix).Value, StringComparison.Ordinal);

        // No frame has run since the draw, so this press comes too early and must leave the choice
        // open.
        f.Popup.ExecuteCurrentMode();
        Assert.True(EquipmentRerollService.IsPending(item));

        // Half a second of world time is beyond the gate, so the next press takes the new affix
        // and the label returns to the plain reroll.
        f.Ui.World.RunFrame(0.5);
        f.Popup.ExecuteCurrentMode();
        Assert.False(EquipmentRerollService.IsPending(item));
        Assert.Equal("洗炼", f.Find<Text>(WorkshopNames.Execute + LabelSuffix).Value);
    }
}
