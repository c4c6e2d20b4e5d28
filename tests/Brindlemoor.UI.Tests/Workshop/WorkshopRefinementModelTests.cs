/*
 * Exercises refinement, which takes an Infinite set item through four paid steps and turns it Void
 * at the last. Most tests select an item through the popup and compare the preview, the material
 * lines and the execute button before and after a step. The step shown in the preview is
 * remembered, and executing checks it against the item. The secondary button is covered as well:
 * it makes the item's set the collection target, which the abyss forge then picks up.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.UI.Workshop;
using static Brindlemoor.UI.Shell.UiFactory;

namespace Brindlemoor.UI.Tests.Workshop;

public sealed class WorkshopRefinementModelTests
{
    /// <summary>
    /// Stocks the price of the given number of steps, 300 crystals, 6 cores and 30 essences each,
    /// so the default of four gives 1200, 24 and 120. The essence belongs to set 0, so an item of
    /// another set could not be refined with it. AbyssReady comes before SelectMode because a
    /// locked mode is not entered.
    /// </summary>
    private static WorkshopFixture Refine(int steps = 4)
    {
        var fixture = new WorkshopFixture();
        fixture.AbyssReady();
        fixture.State.Materials[AbyssForgeCatalog.CrystalId] = 300 * steps;
        fixture.State.Materials[AbyssForgeCatalog.CoreId] = 6 * steps;
        fixture.State.Materials[AbyssForgeCatalog.GetEssenceId(0)] = 30 * steps;
        fixture.Popup.SelectMode(WorkshopMode.Refinement);
        return fixture;
    }

    private static string ExecuteLabel(WorkshopFixture f) => f.Find<Text>(WorkshopNames.Execute + LabelSuffix).Value;

    /// <summary>
    /// Returns the three requirement texts in slot order: crystals, essence, cores.
    /// </summary>
    private static string[] Materials(WorkshopFixture f) => Enumerable.Range(0, 3).Select(j => f.Find<Text>(WorkshopNames.RefinementRequirementPrefix + j).Value).ToArray();

    [Fact]
    public void Before_a_choice_the_preview_explains_and_the_materials_show_one_steps_need()
    {
        using var f = Refine();

        Assert.Equal(WorkshopRefinementModel.EmptyPreview, f.Find<Text>(WorkshopNames.RefinementStats).Value);
        Assert.Equal(["深渊残晶\n每次300", "对应套装精粹\n每次30", "凝渊核心\n每次6"], Materials(f));
        Assert.Equal("点击选择套装装备", f.Find<Text>(WorkshopNames.RefinementSlot + LabelSuffix).Value);
        // Both buttons need a chosen item, so neither may be pressed yet, although the materials
        // for four steps are in stock.
        Assert.False(f.Find<Button>(WorkshopNames.AutoFill).Interactable);
        Assert.False(f.Find<Button>(WorkshopNames.Execute).Interactable);
    }

    [Fact]
    public void Each_step_moves_the_preview_on_and_the_fourth_turns_the_item_void()
    {
        using var f = Refine();
        // Enhancement 2 lets the test see that the preview promises to keep it alongside the
        // refinement bonus.
        var item = f.AbyssItem("ring", enhancement: 2);
        Assert.True(f.Popup.TrySelectSocketEquipment("ring", EquipmentMaterialType.Decoration));

        Assert.Equal("无限 → 虚无  0/4\n◇1  ◇2  ◇3  ◇4\n淬炼专属加成：+0%", f.Find<Text>(WorkshopNames.RefinementStages).Value);
        var preview = f.Find<Text>(WorkshopNames.RefinementStats).Value;
        Assert.StartsWith("位置：背包\n", preview, StringComparison.Ordinal);
        Assert.Contains(" → ", preview, StringComparison.Ordinal);
        Assert.Contains("  虚无圆满目标：", preview, StringComparison.Ordinal);
        Assert.Contains("强化 +2 保留；强化与淬炼加成相加。\n最终升华：", preview, StringComparison.Ordinal);
        Assert.EndsWith("黑垒誓约：当前角色 0/8件", preview, StringComparison.Ordinal);
        // Owned stock comes before the price of one step: 1200 held against 300 needed.
        Assert.Equal("深渊残晶\n<color=#91DF7F>1200/300</color>", Materials(f)[0]);
        Assert.Equal(("淬炼", WorkshopFrameModel.ScaleFontSize(36)), (ExecuteLabel(f), f.Find<Text>(WorkshopNames.Execute + LabelSuffix).FontSize));

        // Stops after three steps, where the bonus is 3 times 2.5%, or 7.5%, so the state just
        // before the rarity change can be checked.
        for (var step = 1; step <= 3; step++)
        {
            f.Popup.ExecuteCurrentMode();
            Assert.Equal("淬炼成功（" + step + "/4），已有强化与镶嵌保留。", f.Popup.FeedbackText);
        }

        Assert.Equal("无限 → 虚无  3/4\n◆1  ◆2  ◆3  ◇4\n淬炼专属加成：+7.5%", f.Find<Text>(WorkshopNames.RefinementStages).Value);
        // The last step has a longer label and a smaller font, 30 scaled to 45 instead of 36
        // scaled to 54.
        Assert.Equal(("淬炼并升华为虚无", WorkshopFrameModel.ScaleFontSize(30)), (ExecuteLabel(f), f.Find<Text>(WorkshopNames.Execute + LabelSuffix).FontSize));

        f.Popup.ExecuteCurrentMode();
        Assert.Equal(AbyssRefinementService.SublimationMessage, f.Popup.FeedbackText);
        Assert.Equal(EquipmentRarity.Void, item.Rarity);
        Assert.Equal("已升华", ExecuteLabel(f));
        Assert.False(f.Find<Button>(WorkshopNames.Execute).Interactable);
        Assert.StartsWith("虚无·淬炼圆满\n◆1  ◆2  ◆3  ◆4\n淬炼专属加成：+10%", f.Find<Text>(WorkshopNames.RefinementStages).Value, StringComparison.Ordinal);
        Assert.All(Materials(f), text => Assert.EndsWith("\n无需继续消耗", text, StringComparison.Ordinal));
        // The finished item stays selected, so the player sees the result instead of an empty
        // slot.
        Assert.Equal("ring", f.Popup.Modes.Refinement.Model.ItemId);
    }

    [Fact]
    public void A_step_that_moved_on_since_the_preview_is_refused_and_nothing_is_taken()
    {
        using var f = Refine();
        var item = f.AbyssItem("ring");
        f.Popup.TrySelectSocketEquipment("ring", EquipmentMaterialType.Decoration);
        Assert.Equal(0, f.Popup.Modes.Refinement.Model.PreviewStep);

        // Moves the item on behind the preview, without a redraw, so the model still holds step 0.
        item.AbyssRefinementStep = 1;
        var crystals = f.Game.Inventory.GetMaterial(AbyssForgeCatalog.CrystalId);
        f.Popup.Modes.Refinement.ExecuteRefinement();

        Assert.Equal(AbyssRefinementService.StaleStepMessage, f.Popup.FeedbackText);
        // The refusal leaves both the step and the crystals as they were.
        Assert.Equal((1, crystals), (item.AbyssRefinementStep, f.Game.Inventory.GetMaterial(AbyssForgeCatalog.CrystalId)));
        // The preview has caught up with the item, so a further press would act on what is shown.
        Assert.Equal(1, f.Popup.Modes.Refinement.Model.PreviewStep);
    }

    [Fact]
    public void An_equipped_void_item_names_its_wearer_and_needs_no_more_materials()
    {
        // With no materials in stock, the lines must still say that nothing more is needed, not
        // that something is missing.
        using var f = Refine(steps: 0);
        var item = f.AbyssItem("ring", EquipmentRarity.Void);
        item.AbyssRefinementStep = 4;
        item.IsEquipped = true;
        f.Popup.TrySelectSocketEquipment("ring", EquipmentMaterialType.Decoration);

        var preview = f.Find<Text>(WorkshopNames.RefinementStats).Value;
        Assert.StartsWith("穿戴者：" + f.State.StarterMercenary.DisplayName + "\n", preview, StringComparison.Ordinal);
        Assert.DoesNotContain(" → ", preview, StringComparison.Ordinal);
        // Worn, the item counts towards its set, 1/8; the item in the bag in the earlier test gave
        // 0/8.
        Assert.EndsWith("原词条与镶嵌保留，套装效果正常生效。\n黑垒誓约：当前角色 1/8件", preview, StringComparison.Ordinal);
        Assert.All(Materials(f), text => Assert.EndsWith("\n无需继续消耗", text, StringComparison.Ordinal));
    }

    [Fact]
    public void The_collection_target_takes_the_items_set_and_a_failed_save_puts_the_old_one_back()
    {
        using var f = Refine();
        f.AbyssItem("ring", set: 2);
        var fail = false;
        var feedback = new WorkshopFeedback();
        // Builds its own model so that the save callback can be made to throw on demand.
        var model = new WorkshopRefinementModel(f.Game, f.Popup.Frame, feedback, () =>
        {
            if (fail)
            {
                throw new IOException("disk full");
            }
        });
        Assert.True(model.Select("ring"));

        model.SetCollectionTarget();
        Assert.Equal(2, f.State.AbyssCollectionSet);

        // Sets an old target that differs from the item's set 2; otherwise a rollback could not be
        // told from a successful change.
        f.State.AbyssCollectionSet = 1;
        fail = true;
        // The exception must not escape here: the model restores target 1 and reports the failure
        // as feedback.
        model.SetCollectionTarget();
        Assert.Equal(1, f.State.AbyssCollectionSet);
        Assert.Equal(WorkshopRefinementModel.TargetFailedMessage, feedback.Text);
    }

    [Fact]
    public void The_secondary_button_sets_the_target_through_the_popup_and_the_forge_shows_it()
    {
        using var f = Refine();
        f.AbyssItem("ring", set: 3);
        f.Popup.TrySelectSocketEquipment("ring", EquipmentMaterialType.Decoration);
        var saves = f.Saves.Count;

        f.Popup.HandleAutoFillClicked();

        Assert.Equal(WorkshopRefinementModel.TargetSetMessage, f.Popup.FeedbackText);
        // Exactly one save is expected for one press.
        Assert.Equal((3, saves + 1), (f.State.AbyssCollectionSet, f.Saves.Count));
        f.Popup.SelectMode(WorkshopMode.AbyssForge);
        Assert.Equal(3, f.Popup.Modes.AbyssForge.Model.Set);
    }
}
