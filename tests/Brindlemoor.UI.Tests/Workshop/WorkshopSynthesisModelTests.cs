/*
 * Checks how the synthesis mode of the workshop popup chooses, fills, prunes and consumes its
 * inputs, nine at most. The first input fixes the group that later ones must match, and AutoFill
 * picks a group by itself. Tests fill the fixture's state, select through the popup or the
 * synthesis model, and then read the model's Inputs along with the feedback text. Those that go on
 * to ExecuteCurrentMode also check the inventory, the save counter and the result display.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.UI.Tests.Workshop;

public sealed class WorkshopSynthesisModelTests
{
    /// <summary>
    /// Takes the names from the same balance code as the game, so the quality line test pins the
    /// percentages and their order but not the wording of the rarities.
    /// </summary>
    private static string Name(EquipmentRarity rarity) => EquipmentBalance.GetRarityDisplayName(rarity);

    [Fact]
    public void Only_free_equipment_of_the_first_inputs_rarity_and_family_may_join()
    {
        using var fixture = new WorkshopFixture();
        var popup = fixture.Popup;
        fixture.Equipment("w0");
        fixture.Equipment("w1");
        fixture.Equipment("ring", slot: EquipmentSlot.Ring);
        fixture.Equipment("rare", EquipmentRarity.Rare);
        // From here on each item departs from w0 in one respect only, so its refusal can be put
        // down to that one state.
        fixture.Equipment("worn").IsEquipped = true;
        fixture.Equipment("locked").IsLocked = true;
        fixture.Equipment("abyss", configId: AbyssForgeCatalog.GetEquipmentId(0, 0));
        fixture.Equipment("pending").PendingReroll = new PendingAffixReroll { Token = "0123456789abcdef0123456789abcdef" };

        // Run while the slots are still empty, so these refusals come from the items themselves
        // and not from a mismatch with a first input. The id is also the assertion's message,
        // which names the culprit on failure.
        foreach (var refused in new[] { "worn", "locked", "abyss", "pending", "missing" })
        {
            Assert.False(popup.CanSelectSynthesisEquipment(refused), refused);
        }

        // w0 now sets the group: w0 itself is already used, the ring differs in family, the rare
        // item in rarity, and socket materials are another kind of input. Only w1 still fits.
        Assert.True(popup.TrySelectSynthesisEquipment("w0"));
        Assert.Equal("已选择第1件 · 继续选择同类型、同品质物品", popup.FeedbackText);
        Assert.False(popup.CanSelectSynthesisEquipment("w0"));
        Assert.False(popup.CanSelectSynthesisEquipment("ring"));
        Assert.False(popup.CanSelectSynthesisEquipment("rare"));
        Assert.False(popup.CanSelectSynthesisEquipmentMaterial("anything"));
        Assert.True(popup.CanSelectSynthesisEquipment("w1"));
        Assert.Equal("选择同类型、同品质物品（1/9）", popup.GetSynthesisSelectionTitle());
    }

    [Fact]
    public void Socket_materials_join_only_with_the_same_type_and_quality_and_crafting_units_up_to_what_is_owned()
    {
        using var fixture = new WorkshopFixture();
        var popup = fixture.Popup;
        fixture.Socket("d0", EquipmentMaterialType.Decoration);
        fixture.Socket("d1", EquipmentMaterialType.Decoration);
        fixture.Socket("e0", EquipmentMaterialType.Enchant);
        fixture.Socket("d-rare", EquipmentMaterialType.Decoration, EquipmentRarity.Rare);

        Assert.True(popup.TrySelectSynthesisEquipmentMaterial("d0"));
        // The category follows from the first input. After d0, e0 fails on type and d-rare on
        // quality, while d1 matches both.
        Assert.Equal(SynthesisCategory.DecorationMaterial, popup.Modes.Synthesis.Model.Category);
        Assert.False(popup.CanSelectSynthesisEquipmentMaterial("e0"));
        Assert.False(popup.CanSelectSynthesisEquipmentMaterial("d-rare"));
        Assert.True(popup.CanSelectSynthesisEquipmentMaterial("d1"));

        // Without this the decoration group would still be in force and the crafting material
        // could not start a new one.
        popup.ClearCurrentModeInputs();
        fixture.CraftingMaterial("ore", 3);
        // Crafting materials are chosen by the unit, so the same id may be entered repeatedly,
        // once for each unit owned. With 3 owned the fourth attempt is refused and Inputs keeps
        // three entries.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(popup.TrySelectSynthesisCraftingMaterial("ore"));
        }

        Assert.False(popup.TrySelectSynthesisCraftingMaterial("ore"));
        Assert.Equal(3, popup.Modes.Synthesis.Model.Inputs.Count);
    }

    /// <summary>
    /// With 12 and 9 both groups can fill nine slots and Common wins as the cheaper; with 8 and 9
    /// only Rare is full; with 5 and 4 neither is, and Common is taken.
    /// </summary>
    [Theory]
    [InlineData(12, 9, EquipmentRarity.Common)]
    [InlineData(8, 9, EquipmentRarity.Rare)]
    [InlineData(5, 4, EquipmentRarity.Common)]
    public void The_equipment_fill_prefers_a_full_group_then_the_cheaper_rarity(int common, int rare, EquipmentRarity expected)
    {
        using var fixture = new WorkshopFixture();
        // The rare weapons are created first, so a fill that merely took the earliest items would
        // fail the first and third cases.
        fixture.Weapons("r", rare, EquipmentRarity.Rare);
        fixture.Weapons("c", common);

        fixture.Popup.Modes.Synthesis.Model.AutoFill(SynthesisCategory.Equipment);

        var inputs = fixture.Popup.Modes.Synthesis.Model.Inputs;
        // The size of the chosen group capped at nine slots: 12 commons give 9, 9 rares give 9,
        // and 5 commons give 5.
        Assert.Equal(Math.Min(9, expected == EquipmentRarity.Common ? common : rare), inputs.Count);
        Assert.All(inputs, id => Assert.Equal(expected, fixture.Popup.Modes.Synthesis.Model.FindEquipment(id)!.Rarity));
    }

    [Fact]
    public void A_fill_that_finds_nothing_says_how_many_it_found()
    {
        using var fixture = new WorkshopFixture();
        // Nine weapons would be a full group for Equipment, but they don't count towards
        // Accessory, so the reported number is 0.
        fixture.Weapons("w", 9);

        fixture.Popup.Modes.Synthesis.Model.AutoFill(SynthesisCategory.Accessory);

        Assert.Empty(fixture.Popup.Modes.Synthesis.Model.Inputs);
        Assert.Equal("仅找到0个同组的饰品", fixture.Popup.FeedbackText);
    }

    [Fact]
    public void Items_above_the_range_are_used_last_and_counted_at_its_top_level()
    {
        using var fixture = new WorkshopFixture();
        // The level 15 items are created first, yet the first input must be a low one, which shows
        // that the fill reorders them. Five low and four high make exactly nine, and the high ones
        // count as level 10, hence the range from 5 to 10.
        fixture.Weapons("high", 4, level: 15);
        fixture.Weapons("low", 5, level: 5);

        fixture.Popup.Modes.Synthesis.Model.AutoFill(SynthesisCategory.Equipment);

        var synthesis = fixture.Popup.Modes.Synthesis.Model;
        Assert.Equal(9, synthesis.Inputs.Count);
        Assert.StartsWith("low", synthesis.Inputs[0], StringComparison.Ordinal);
        Assert.Equal("已自动填满9个装备 · 超出部分按Lv.10计入", fixture.Popup.FeedbackText);
        Assert.Equal("产出等级 Lv.5-Lv.10（从投入等级中随机；超出部分按Lv.10计入）", synthesis.LevelLine);
    }

    [Fact]
    public void The_crafting_fill_takes_every_owned_unit_before_the_next_material()
    {
        using var fixture = new WorkshopFixture();
        fixture.CraftingMaterial("a", 3);
        fixture.CraftingMaterial("b", 20);

        fixture.Popup.Modes.Synthesis.Model.AutoFill(SynthesisCategory.ForgingMaterial);

        // All 3 units of "a" go in first, and 6 of the 20 units of "b" fill the remaining slots up
        // to nine.
        Assert.Equal(["a", "a", "a", "b", "b", "b", "b", "b", "b"], fixture.Popup.Modes.Synthesis.Model.Inputs);
    }

    [Fact]
    public void The_quality_line_lists_only_the_outcomes_that_can_happen()
    {
        // Both lines add up to 100, as 85 + 15 and 80 + 19.5 + 0.5. Outcomes without a chance are
        // left out, and a decimal appears only where it is needed.
        Assert.Equal(Name(EquipmentRarity.Uncommon) + " 85% · " + Name(EquipmentRarity.Rare) + " 15%",
            WorkshopSynthesisModel.FormatChances(EquipmentRarity.Common, craftingMaterial: false));
        Assert.Equal(Name(EquipmentRarity.Transcendent) + " 80% · " + Name(EquipmentRarity.Infinite) + " 19.5% · " + Name(EquipmentRarity.Void) + " 0.5%",
            WorkshopSynthesisModel.FormatChances(EquipmentRarity.Transcendent, craftingMaterial: false));
    }

    [Fact]
    public void Equipment_that_gets_locked_leaves_the_slots_at_the_next_redraw()
    {
        using var fixture = new WorkshopFixture();
        fixture.Weapons("w", 3);
        fixture.Popup.Modes.Synthesis.Model.AutoFill(SynthesisCategory.Equipment);

        // The lock is set directly on the state, behind the model's back, so the stale input is
        // only noticed when Refresh checks the selection again: three inputs become two.
        fixture.Popup.Modes.Synthesis.Model.FindEquipment("w1")!.IsLocked = true;
        fixture.Popup.Refresh();

        Assert.Equal(2, fixture.Popup.Modes.Synthesis.Model.Inputs.Count);
        Assert.Equal(WorkshopSynthesisModel.PrunedMessage, fixture.Popup.FeedbackText);
    }

    [Fact]
    public void Nine_weapons_make_one_item_the_message_survives_the_redraw_and_the_game_is_saved()
    {
        using var fixture = new WorkshopFixture();
        fixture.Weapons("w", 9);
        fixture.Popup.Modes.Synthesis.Model.AutoFill(SynthesisCategory.Equipment);
        var saves = fixture.Saves.Count;

        fixture.Popup.ExecuteCurrentMode();

        Assert.StartsWith("合成成功 · 工坊经验+", fixture.Popup.FeedbackText, StringComparison.Ordinal);
        Assert.True(fixture.Popup.Modes.Synthesis.Model.ResultVisible);
        Assert.Empty(fixture.Popup.Modes.Synthesis.Model.Inputs);
        // The consumed weapons have ids starting with "w" and the product does not, so this check
        // and the next together show that nine items went and one came.
        Assert.DoesNotContain(fixture.State.StarterMercenary.Equipment, i => i.InstanceId.StartsWith('w'));
        Assert.Single(fixture.State.StarterMercenary.Equipment);
        Assert.True(fixture.Saves.Count > saves);
        Assert.False(fixture.Popup.CanSelectSynthesisEquipment("anything"));
    }

    [Fact]
    public void A_synthesis_whose_save_fails_still_shows_its_result()
    {
        using var fixture = new WorkshopFixture();
        fixture.Weapons("w", 9);
        fixture.Popup.Modes.Synthesis.Model.AutoFill(SynthesisCategory.Equipment);
        // Set after the fill, so the failing save is the one made by the synthesis.
        fixture.Saves.Fail = true;

        Assert.Throws<IOException>(fixture.Popup.ExecuteCurrentMode);

        Assert.Single(fixture.State.StarterMercenary.Equipment);
        // Read from the text controls instead of the model, which proves that the view was redrawn
        // even though the exception escaped.
        Assert.StartsWith("合成成功 · 工坊经验+", fixture.Find<Engine.UI.Text>(WorkshopNames.Feedback).Value, StringComparison.Ordinal);
        Assert.StartsWith("合成完成\n", fixture.Find<Engine.UI.Text>(WorkshopNames.SynthesisResultText).Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tap_on_a_filled_slot_gives_the_item_back_and_on_an_empty_one_opens_the_picker()
    {
        using var fixture = new WorkshopFixture();
        fixture.Weapons("w", 2);
        fixture.Popup.TrySelectSynthesisEquipment("w0");

        // Synthesis slots count from 0, so this is w0. It was the only input, and taking it out
        // also resets the kind to None, which leaves the next choice open again.
        fixture.Popup.Modes.Synthesis.HandleSynthesisSlotClicked(0);
        Assert.Empty(fixture.Popup.Modes.Synthesis.Model.Inputs);
        Assert.Equal(SynthesisInputKind.None, fixture.Popup.Modes.Synthesis.Model.Kind);
        Assert.Equal("已移除该合成物品", fixture.Popup.FeedbackText);

        // Slot 4 is empty. A count of exactly 1 also shows that the earlier tap on the filled slot
        // did not open the picker.
        fixture.Popup.Modes.Synthesis.HandleSynthesisSlotClicked(4);
        Assert.Equal(1, fixture.PickerOpened);
    }
}
