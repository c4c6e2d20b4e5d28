/*
 * Checks abyss enhancement in the workshop popup, where a main item in slot 0 is raised by
 * consuming a fodder copy in slot 1. The tests prepare state through WorkshopFixture, then drive
 * the popup or a model directly and read back labels, feedback and game state. Picking takes two
 * steps: a slot is opened, then an item is offered to it. Execution also takes two calls, since
 * the first sets Confirmed and the second pays and attempts the raise.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.UI.Workshop;
using static Brindlemoor.UI.Shell.UiFactory;

namespace Brindlemoor.UI.Tests.Workshop;

public sealed class WorkshopAbyssEnhancementModelTests
{
    /// <summary>
    /// Gives the hero level 100 and 100,000,000 coins before the mode is chosen, so neither level
    /// nor money stands in the way of a test.
    /// </summary>
    private static WorkshopFixture Enhance()
    {
        var fixture = new WorkshopFixture();
        fixture.AbyssReady();
        fixture.State.Coins = 100_000_000;
        fixture.Popup.SelectMode(WorkshopMode.AbyssEnhance);
        return fixture;
    }

    private static string ExecuteLabel(WorkshopFixture f) => f.Find<Text>(WorkshopNames.Execute + LabelSuffix).Value;

    private static string SlotLabel(WorkshopFixture f, int slot) => f.Find<Text>(WorkshopNames.EnhanceSlotPrefix + slot + LabelSuffix).Value;

    /// <summary>
    /// The slot click decides which slot the next selection fills, so it has to come first. Slot 0
    /// takes the main item and slot 1 the fodder. A refused item fails the test here rather than in
    /// a later assertion.
    /// </summary>
    private static void Pick(WorkshopFixture f, int slot, string id)
    {
        f.Popup.Modes.AbyssEnhancement.HandleEnhancementSlotClicked(slot);
        Assert.True(f.Popup.TrySelectSocketEquipment(id, EquipmentMaterialType.Decoration));
    }

    [Fact]
    public void The_first_tap_only_asks_and_the_second_spends_the_fodder_and_coins_keeping_the_main_item()
    {
        using var f = Enhance();
        f.AbyssItem("main");
        f.AbyssItem("fodder");
        Pick(f, 0, "main");
        Pick(f, 1, "fodder");
        Assert.Equal("强化", ExecuteLabel(f));

        // The first call changes nothing but the confirmation: coins stay at 100,000,000, both
        // items stay owned, and the feedback and button label ask for a second tap.
        f.Popup.ExecuteCurrentMode();
        Assert.True(f.Popup.Modes.AbyssEnhancement.Model.Confirmed);
        Assert.Equal(100_000_000, f.State.Coins);
        Assert.Equal(2, f.State.StarterMercenary.Equipment.Count);
        Assert.StartsWith("再次点击确认：消耗同名无限+0胚子及金币", f.Popup.FeedbackText, StringComparison.Ordinal);
        Assert.Equal("确认消耗并强化", ExecuteLabel(f));

        f.Popup.ExecuteCurrentMode();
        Assert.False(f.Popup.Modes.AbyssEnhancement.Model.Confirmed);
        // The price is the one for level +0, the level before the raise, although the item reads
        // +1 by now.
        Assert.Equal(100_000_000 - AbyssEnhancementService.Cost(0), f.State.Coins);
        Assert.Equal("main", Assert.Single(f.State.StarterMercenary.Equipment).InstanceId);
        Assert.Equal("强化成功！+1", f.Popup.FeedbackText);
        Assert.Equal("强化装备\n黑垒戒指 +1", SlotLabel(f, 0));
        // The fodder was consumed, so its slot returns to the empty prompt while the main item
        // stays chosen for the step from +1 to +2.
        Assert.Equal("无限+0胚子\n点击选择", SlotLabel(f, 1));
        Assert.Equal("+1 → +2    本次成功率 <color=#A9E98B>100%</color>", f.Find<Text>(WorkshopNames.EnhanceChance).Value);
    }

    [Fact]
    public void Choosing_an_item_a_mode_or_clearing_drops_the_confirmation_and_only_clearing_drops_the_items()
    {
        using var f = Enhance();
        f.AbyssItem("main");
        f.AbyssItem("fodder");
        Pick(f, 0, "main");
        Pick(f, 1, "fodder");
        f.Popup.ExecuteCurrentMode();

        // Leaving for another mode and coming back drops Confirmed but keeps both ids, so the pair
        // need not be picked again.
        f.Popup.SelectMode(WorkshopMode.Reroll);
        f.Popup.SelectMode(WorkshopMode.AbyssEnhance);
        Assert.False(f.Popup.Modes.AbyssEnhancement.Model.Confirmed);
        Assert.Equal(("main", "fodder"), (f.Popup.Modes.AbyssEnhancement.Model.MainId, f.Popup.Modes.AbyssEnhancement.Model.FodderId));

        // In this mode the auto-fill button acts as the clear button and empties both slots.
        f.Popup.HandleAutoFillClicked();
        Assert.Equal((null, null), (f.Popup.Modes.AbyssEnhancement.Model.MainId, f.Popup.Modes.AbyssEnhancement.Model.FodderId));
        Assert.Equal(WorkshopAbyssEnhancementModel.ClearedMessage, f.Popup.FeedbackText);
    }

    [Fact]
    public void The_fodder_slot_wants_a_main_item_first_and_takes_only_a_free_same_name_plus_0_copy()
    {
        using var f = Enhance();
        // Four candidates each break one fodder rule: the main item itself, a +1 copy, a piece
        // from another slot with another name, and a locked copy. Just the last item, free, meets
        // them all.
        f.AbyssItem("main", enhancement: 3);
        f.AbyssItem("raised", enhancement: 1);
        f.AbyssItem("other", slot: 0);
        f.AbyssItem("worn").IsLocked = true;
        f.AbyssItem("free");

        // With no main item chosen, opening the fodder slot is refused with a message, and the
        // picker title still asks for the main equipment.
        f.Popup.Modes.AbyssEnhancement.HandleEnhancementSlotClicked(1);
        Assert.Equal(WorkshopAbyssEnhancementModel.MainFirstMessage, f.Popup.FeedbackText);
        Assert.Equal("选择深渊强化装备", f.Popup.AbyssEnhancementSelectionTitle());

        Pick(f, 0, "main");
        // The slot is opened without picking anything, because CanSelectAbyssEnhancementItem
        // answers for the slot that is open at the time.
        f.Popup.Modes.AbyssEnhancement.HandleEnhancementSlotClicked(1);
        Assert.Equal("选择同名无限+0强化胚子", f.Popup.AbyssEnhancementSelectionTitle());
        Assert.Equal([false, false, false, false, true], new[] { "main", "raised", "other", "worn", "free" }.Select(f.Popup.CanSelectAbyssEnhancementItem));
    }

    [Fact]
    public void An_infinite_item_raised_to_10_reads_at_the_limit_and_names_the_reason()
    {
        using var f = Enhance();
        f.AbyssItem("main", enhancement: 9);
        f.AbyssItem("fodder");
        // A second model over the same game is driven directly, with its own feedback object, so
        // its selections are separate from those of the popup's model.
        var model = new WorkshopAbyssEnhancementModel(f.Game, f.Popup.Frame, new WorkshopFeedback());
        // A fraction of 0 makes each draw land at the bottom of its range, which lets the attempt
        // from +9 to +10 succeed without depending on luck.
        f.Dice.Fraction = 0d;
        model.BeginSelection(0);
        model.Select("main");
        model.BeginSelection(1);
        model.Select("fodder");

        // This call just asks for confirmation; the next one makes the attempt and reports
        // Attempted.
        model.Execute();
        Assert.Equal(WorkshopEnhanceStep.Attempted, model.Execute());

        // At +10 an infinite item is at its cap, so the label, info and chance texts all switch to
        // the limit wording and execution is closed.
        Assert.Equal(10, model.Level);
        Assert.Equal("已达上限", model.ExecuteLabel);
        Assert.Equal(AbyssEnhancementService.InfiniteCapMessage, model.InfoText);
        Assert.Equal("已达强化上限 +10", model.ChanceText);
        Assert.EndsWith("淬炼升华至虚无后，可继续强化至+20。", model.RulesText, StringComparison.Ordinal);
        Assert.False(model.CanExecute);
    }

    [Fact]
    public void A_void_main_item_asks_for_void_fodder_in_both_slots_and_the_picker_title()
    {
        using var f = Enhance();
        var main = f.AbyssItem("main", EquipmentRarity.Void, enhancement: 10);
        main.RolledModifiers.Add(new EquipmentModifierState { StatId = "attack_damage", Amount = 10f });
        f.AbyssItem("void", EquipmentRarity.Void);
        f.AbyssItem("infinite");

        Pick(f, 0, "main");
        f.Popup.Modes.AbyssEnhancement.HandleEnhancementSlotClicked(1);

        Assert.Equal("选择同名虚无+0强化胚子", f.Popup.AbyssEnhancementSelectionTitle());
        Assert.Equal("虚无+0胚子\n点击选择", SlotLabel(f, 1));
        Assert.Equal("虚无强化", ExecuteLabel(f));
        // This copy has the right name and is +0, but its rarity is Infinite while the main item
        // is Void, so it is refused.
        Assert.False(f.Popup.CanSelectAbyssEnhancementItem("infinite"));
        Assert.True(f.Popup.TrySelectSocketEquipment("void", EquipmentMaterialType.Decoration));
        // One call is enough here, since the text under test is the confirmation prompt, which
        // must name void fodder.
        f.Popup.ExecuteCurrentMode();
        Assert.Contains("消耗同名虚无+0胚子", f.Popup.FeedbackText, StringComparison.Ordinal);
    }
}
