/*
 * Covers the frame around the workshop modes: level ranges, mode locks, dropdowns, the shared
 * buttons, text scaling, reset and the timed redraw. Most tests change the fixture's state or call
 * the popup, then compare the frame model with the widgets found by name. A direct change to the
 * state reaches the screen through Refresh or RefreshIfChanged, so tests that edit state call one
 * of them before looking. The button meanings and the font scaling are static functions of the
 * frame model and are checked without a popup.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.UI.Tests.Workshop;

public sealed class WorkshopPopupViewTests
{
    /// <summary>
    /// Pairs a workshop level with the index of the highest range it opens. Level 15 gives index 2
    /// because range 3 starts at level 20, and levels past 100 stay at index 7.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(15, 2)]
    [InlineData(79, 6)]
    [InlineData(100, 7)]
    [InlineData(500, 7)]
    public void The_highest_open_level_range_follows_the_workshop_level(int level, int expected)
    {
        using var fixture = new WorkshopFixture(level);

        Assert.Equal(expected, fixture.Popup.Frame.SelectedRangeIndex);
    }

    [Fact]
    public void A_locked_level_range_is_disabled_and_says_so()
    {
        using var fixture = new WorkshopFixture(15);
        fixture.Popup.Refresh();

        var locked = fixture.Find<Button>(WorkshopNames.LevelRangePrefix + 3);
        Assert.False(locked.Interactable);
        Assert.Equal("Lv.20-40  未解锁", locked.GetComponentInChildren<Text>(true)!.Value);
        Assert.True(fixture.Find<Button>(WorkshopNames.LevelRangePrefix + 2).Interactable);

        // Selecting a locked range is ignored rather than clamped or thrown: the index stays at 2.
        fixture.Popup.SelectRange(3);
        Assert.Equal(2, fixture.Popup.Frame.SelectedRangeIndex);
    }

    [Fact]
    public void The_abyss_modes_stay_locked_without_a_level_100_mercenary_and_a_lost_unlock_turns_into_reroll()
    {
        using var fixture = new WorkshopFixture();
        foreach (var mode in new[] { WorkshopMode.AbyssForge, WorkshopMode.AbyssEnhance, WorkshopMode.Refinement })
        {
            // The lock is checked in the model and on the button, since either could be changed
            // without the other.
            Assert.False(fixture.Popup.Frame.IsModeUnlocked(mode));
            Assert.False(fixture.Find<Button>("工坊模式下拉_" + (int)mode).Interactable);
        }

        // A call that bypasses the disabled button must be refused too, so the mode stays at
        // Synthesis.
        fixture.Popup.SelectMode(WorkshopMode.AbyssForge);
        Assert.Equal(WorkshopMode.Synthesis, fixture.Popup.Frame.Mode);

        fixture.State.StarterMercenary.Level = 100;
        fixture.Popup.SelectMode(WorkshopMode.Refinement);
        Assert.Equal(WorkshopMode.Refinement, fixture.Popup.Frame.Mode);

        // Dropping to 99 takes the unlock away while Refinement is open. Refresh then has to leave
        // the locked mode, and it lands on Reroll, not on the starting mode.
        fixture.State.StarterMercenary.Level = 99;
        fixture.Popup.Refresh();
        Assert.Equal(WorkshopMode.Reroll, fixture.Popup.Frame.Mode);
        Assert.Equal("词条洗炼  ▼", fixture.Find<Text>(WorkshopNames.ModeSelector + Brindlemoor.UI.Shell.UiFactory.LabelSuffix).Value);
    }

    [Fact]
    public void The_mode_list_shows_its_options_in_menu_order()
    {
        using var fixture = new WorkshopFixture();
        var list = fixture.Find<RectTransform>(WorkshopNames.ModeDropdown);

        // Reads the children by position, so the test pins the order of the options on screen and
        // not the numeric order of the enum. A thirteenth option would not be noticed here.
        var labels = Enumerable.Range(0, 12).Select(i => list.GetChild(i).GetComponentInChildren<Text>(true)!.Value).ToArray();

        Assert.Equal(["合成", "宝石置换", "制作", "装饰", "雕刻", "附魔", "移除", "炼金", "词条洗炼", "深渊锻造", "深渊强化", "套装淬炼"], labels);
    }

    [Fact]
    public void At_most_one_dropdown_is_open_and_a_second_tap_closes_it()
    {
        using var fixture = new WorkshopFixture();
        var popup = fixture.Popup;
        var modes = fixture.Find<RectTransform>(WorkshopNames.ModeDropdown).GameObject;
        var levels = fixture.Find<RectTransform>(WorkshopNames.LevelDropdown).GameObject;

        // Opening the level list must close the mode list, and a second toggle of the same list
        // closes it again.
        popup.ToggleModeDropdown();
        Assert.True(modes.ActiveSelf);
        popup.ToggleLevelDropdown();
        Assert.False(modes.ActiveSelf);
        Assert.True(levels.ActiveSelf);
        popup.ToggleLevelDropdown();
        Assert.Equal(WorkshopDropdown.None, popup.Frame.OpenDropdown);

        popup.ToggleModeDropdown();
        popup.ToggleModeDropdown();
        Assert.False(modes.ActiveSelf);

        // Remove mode does not open the level list, so the toggle must leave no dropdown open. The
        // dismiss layer has to stay hidden as well, or it would lie over the popup with nothing to
        // dismiss.
        popup.SelectMode(WorkshopMode.Remove);
        popup.ToggleLevelDropdown();
        Assert.Equal(WorkshopDropdown.None, popup.Frame.OpenDropdown);
        Assert.False(fixture.Find<RectTransform>(WorkshopNames.DismissLayer).GameObject.ActiveSelf);
    }

    /// <summary>
    /// The clear action is compared just in the rows where the clear button is shown; in the others
    /// that column has no effect on the result.
    /// </summary>
    [Theory]
    [InlineData(WorkshopMode.Synthesis, WorkshopSecondaryAction.ToggleSynthesisFill, WorkshopClearAction.Synthesis, true)]
    [InlineData(WorkshopMode.Craft, WorkshopSecondaryAction.NotNeeded, WorkshopClearAction.Synthesis, false)]
    [InlineData(WorkshopMode.Enchant, WorkshopSecondaryAction.NotNeeded, WorkshopClearAction.Synthesis, false)]
    [InlineData(WorkshopMode.Remove, WorkshopSecondaryAction.NotNeeded, WorkshopClearAction.Synthesis, false)]
    [InlineData(WorkshopMode.Alchemy, WorkshopSecondaryAction.ToggleAlchemyFill, WorkshopClearAction.Alchemy, true)]
    [InlineData(WorkshopMode.AbyssForge, WorkshopSecondaryAction.SwitchAbyssView, WorkshopClearAction.Synthesis, false)]
    [InlineData(WorkshopMode.AbyssEnhance, WorkshopSecondaryAction.ClearEnhancement, WorkshopClearAction.Synthesis, false)]
    [InlineData(WorkshopMode.Refinement, WorkshopSecondaryAction.RefinementTarget, WorkshopClearAction.Synthesis, false)]
    [InlineData(WorkshopMode.Reroll, WorkshopSecondaryAction.RerollSecondary, WorkshopClearAction.Synthesis, false)]
    [InlineData(WorkshopMode.GemExchange, WorkshopSecondaryAction.GemExchangeAutoFill, WorkshopClearAction.GemExchange, true)]
    public void Each_mode_gives_the_shared_buttons_their_meaning(WorkshopMode mode, WorkshopSecondaryAction secondary, WorkshopClearAction clear, bool clearShown)
    {
        Assert.Equal(secondary, WorkshopFrameModel.GetSecondaryAction(mode));
        Assert.Equal(clearShown, WorkshopFrameModel.ShowsClearButton(mode));
        if (clearShown)
        {
            Assert.Equal(clear, WorkshopFrameModel.GetClearAction(mode));
        }
    }

    [Fact]
    public void Auto_fill_in_craft_says_it_is_not_needed()
    {
        using var fixture = new WorkshopFixture();
        fixture.Popup.SelectMode(WorkshopMode.Craft);

        // The same handler serves other modes with a real secondary action; in Craft it answers
        // with a message and changes no slot.
        fixture.Popup.HandleAutoFillClicked();

        Assert.Equal(WorkshopFrameModel.NotNeededMessage, fixture.Find<Text>(WorkshopNames.Feedback).Value);
        Assert.False(fixture.Find<Button>(WorkshopNames.Clear).GameObject.ActiveSelf);
    }

    /// <summary>
    /// Multiplies by 1.5 and rounds halves to the even neighbour: 21 gives 31.5 and then 32, while
    /// 27 gives 40.5 and then 40. Zero comes out as 1, so a size never reaches zero.
    /// </summary>
    [Theory]
    [InlineData(21, 32)]
    [InlineData(27, 40)]
    [InlineData(11, 16)]
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    public void Texts_grow_by_half_with_ties_to_even(int size, int expected) =>
        Assert.Equal(expected, WorkshopFrameModel.ScaleFontSize(size));

    [Fact]
    public void Building_scales_every_text_once_hidden_ones_included()
    {
        using var fixture = new WorkshopFixture();

        // A second scaling pass would turn 57 into 86, so the exact size also proves that scaling
        // ran once.
        Assert.Equal(57, fixture.Find<Text>(WorkshopNames.Title).FontSize);
        Assert.Equal(40, fixture.Find<Button>("工坊模式下拉_0").GetComponentInChildren<Text>(true)!.FontSize);
        var slot = fixture.Find<Button>(WorkshopNames.SynthesisSlotPrefix + "0").GetComponentInChildren<Text>(true)!;
        // The auto-size bounds are pinned together with the font size, because a text that fits
        // itself to its box is limited by them.
        Assert.Equal((24, 16, 26), (slot.FontSize, slot.ResizeTextMinSize, slot.ResizeTextMaxSize));
    }

    [Fact]
    public void Without_an_art_catalog_the_popup_is_whole_and_its_root_starts_hidden()
    {
        using var fixture = new WorkshopFixture();

        Assert.True(fixture.Popup.HasRequiredReferences);
        Assert.False(fixture.Popup.Root!.ActiveSelf);
        Assert.Equal("工坊 Lv.1  0/" + fixture.Game.GetWorkshopExperienceToNextLevel(), fixture.Find<Text>(WorkshopNames.LevelProgressText).Value);
    }

    [Fact]
    public void Closing_puts_the_popup_back_to_synthesis_with_empty_slots()
    {
        using var fixture = new WorkshopFixture();
        // Leaves something behind in two modes, an input in Synthesis and a message in Craft, so
        // the reset has to reach beyond the mode that is open.
        fixture.Weapons("w", 3);
        fixture.Popup.TrySelectSynthesisEquipment("w0");
        fixture.Popup.SelectMode(WorkshopMode.Craft);
        fixture.Popup.HandleAutoFillClicked();

        fixture.Popup.ResetState();

        Assert.Equal(WorkshopMode.Synthesis, fixture.Popup.Frame.Mode);
        Assert.Empty(fixture.Popup.Modes.Synthesis.Model.Inputs);
        Assert.Equal("合成  ▼", fixture.Find<Text>(WorkshopNames.ModeSelector + Brindlemoor.UI.Shell.UiFactory.LabelSuffix).Value);
        // The message from Craft must be gone as well, replaced by the default line of Synthesis.
        Assert.Equal("9 合 1 · 装备", fixture.Popup.FeedbackText);
    }

    /// <summary>
    /// Each row changes one thing in one mode and says whether that must redraw. Coins matter in
    /// Reroll but not in Craft, and a material count matters on a craft recipe page but not on the
    /// category page. Experience and the abyss unlock redraw even in Synthesis, where a newly
    /// stored item does not.
    /// </summary>
    [Theory]
    [InlineData(WorkshopMode.Craft, "material", true)]
    [InlineData(WorkshopMode.Craft, "material on the category page", false)]
    [InlineData(WorkshopMode.Craft, "none", false)]
    [InlineData(WorkshopMode.Craft, "coins", false)]
    [InlineData(WorkshopMode.Decoration, "item", true)]
    [InlineData(WorkshopMode.Decoration, "socket material", true)]
    [InlineData(WorkshopMode.Remove, "item", true)]
    [InlineData(WorkshopMode.Remove, "material", false)]
    [InlineData(WorkshopMode.Reroll, "coins", true)]
    [InlineData(WorkshopMode.Reroll, "none", false)]
    [InlineData(WorkshopMode.Synthesis, "item", false)]
    [InlineData(WorkshopMode.Synthesis, "experience", true)]
    [InlineData(WorkshopMode.Synthesis, "abyss unlock", true)]
    public void The_timed_redraw_runs_only_when_something_the_mode_shows_moved(WorkshopMode mode, string change, bool redraws)
    {
        using var fixture = new WorkshopFixture();
        fixture.CraftingMaterial("m", 0);
        fixture.Popup.SelectMode(mode);
        // Opens a recipe page for the Craft rows, except the one that must stay on the category
        // page.
        if (mode == WorkshopMode.Craft && change != "material on the category page")
        {
            fixture.Popup.Modes.Craft.OpenCraftCategory(0);
        }

        var progress = fixture.Find<Text>(WorkshopNames.LevelProgressText);
        // The first call takes up what the setup changed, so the second one sees just the change
        // under test. Without it a redraw could be blamed on the setup.
        fixture.Popup.RefreshIfChanged();
        // Serves as a marker: a redraw writes the real progress text over the dash, and a skipped
        // redraw leaves it.
        progress.Value = "-";

        // The change "none" has no case on purpose of the test: it reaches the end with the state
        // untouched.
        switch (change)
        {
            case "material":
            case "material on the category page":
                fixture.State.Materials["m"] = 3;
                break;
            case "coins":
                fixture.State.Coins += 100;
                break;
            case "item":
                fixture.Equipment("stored");
                break;
            case "socket material":
                fixture.Socket("gem", Brindlemoor.Data.EquipmentMaterialType.Decoration);
                break;
            case "experience":
                fixture.State.WorkshopExperience += 1;
                break;
            case "abyss unlock":
                fixture.State.StarterMercenary.Level = 100;
                break;
        }

        fixture.Popup.RefreshIfChanged();

        Assert.Equal(redraws, progress.Value != "-");
    }

    [Fact]
    public void A_timed_redraw_shows_the_new_count_of_a_recipe_material()
    {
        using var fixture = new WorkshopFixture();
        fixture.Popup.SelectMode(WorkshopMode.Craft);
        fixture.Popup.Modes.Craft.OpenCraftCategory(0);
        var requirement = fixture.Popup.Modes.Craft.Model.Requirements[0]!;
        var count = fixture.Find<Text>(WorkshopNames.CraftMaterialCountPrefix + 0);
        // Keeps the string itself, because the same widget shows the new count after the redraw.
        var before = count.Value;

        fixture.State.Materials[requirement.InventoryId] = 1;
        fixture.Popup.RefreshIfChanged();

        Assert.Equal("0/1", before);
        Assert.Equal("1/1", count.Value);
    }
}
