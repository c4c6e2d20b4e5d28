/*
 * Checks trading nine decoration or engraving materials of one quality for a single chosen one,
 * driven mostly through the popup and partly through the gem exchange model behind it. The usual
 * path selects one input, lets the fill complete the set, chooses an output and then executes.
 * Results are read from the game state, from the model and from the widgets, so a change that
 * updates just one of them shows up here. The tests begin with a fixture that already stands in
 * gem exchange mode.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.UI.Tests.Workshop;

public sealed class WorkshopGemExchangeModelTests
{
    /// <summary>
    /// Ids run from d0 to d(count - 1) and share one quality, so any of them can serve as the first
    /// input and the fill can match the rest.
    /// </summary>
    private static WorkshopFixture WithDecorations(int count, EquipmentRarity quality = EquipmentRarity.Epic)
    {
        var fixture = new WorkshopFixture();
        for (var i = 0; i < count; i++)
        {
            fixture.Socket("d" + i, EquipmentMaterialType.Decoration, quality);
        }

        fixture.Popup.SelectMode(WorkshopMode.GemExchange);
        return fixture;
    }

    [Fact]
    public void The_fill_tops_up_from_one_input_and_says_when_nothing_more_matches()
    {
        // Eight is one short of the nine a trade needs, so the fill runs out of stock before the
        // slots are full.
        using var fixture = WithDecorations(8);
        fixture.Socket("other", EquipmentMaterialType.Decoration, EquipmentRarity.Common);
        fixture.Popup.HandleAutoFillClicked();
        Assert.Equal("请先放入1个材料，再自动填充", fixture.Popup.FeedbackText);

        Assert.True(fixture.Popup.TrySelectSynthesisEquipmentMaterial("d0"));
        // The Common decoration is refused because d0, already placed, is Epic.
        Assert.False(fixture.Popup.CanSelectSynthesisEquipmentMaterial("other"));
        fixture.Popup.HandleAutoFillClicked();

        // One input by hand plus seven from the fill makes eight, which leaves one missing.
        Assert.Equal(8, fixture.Popup.Modes.GemExchange.Model.Inputs.Count);
        Assert.Equal("已补入7个材料，还差1个", fixture.Popup.FeedbackText);
        fixture.Popup.Modes.GemExchange.Model.AutoFill();
        Assert.Equal("没有更多同类型、同品质材料（8/9）", fixture.Popup.FeedbackText);
        Assert.Equal("宝石置换：选择同品质装饰材料（8/9）", fixture.Popup.GetSynthesisSelectionTitle());
    }

    [Fact]
    public void Execute_without_an_output_opens_the_picker_and_with_one_trades_nine_for_one()
    {
        using var fixture = WithDecorations(9);
        fixture.Popup.TrySelectSynthesisEquipmentMaterial("d0");
        fixture.Popup.HandleAutoFillClicked();
        Assert.True(fixture.Popup.IsSynthesisSelectionComplete());

        fixture.Popup.ExecuteCurrentMode();

        var picker = fixture.Find<RectTransform>(WorkshopNames.GemExchangeOutputList);
        Assert.True(picker.GameObject.ActiveSelf);
        var candidate = fixture.Popup.Modes.GemExchange.Model.Candidates[0];
        fixture.Find<Button>(WorkshopNames.GemExchangeOutputPrefix + candidate.ConfigId).OnClick.Invoke();
        Assert.Equal("置换", fixture.Find<Text>(WorkshopNames.Execute + Brindlemoor.UI.Shell.UiFactory.LabelSuffix).Value);
        // Counted after the output is chosen, so the later increase comes from the trade itself.
        var saves = fixture.Saves.Count;

        fixture.Popup.ExecuteCurrentMode();

        // A single remaining material proves both halves of the trade: nine inputs gone and one
        // output added.
        var created = Assert.Single(fixture.State.EquipmentMaterials);
        Assert.Equal((candidate.ConfigId, EquipmentRarity.Epic, EquipmentMaterialType.Decoration), (created.ConfigId, created.Quality, created.Type));
        Assert.StartsWith("宝石置换成功 · 工坊经验+", fixture.Popup.FeedbackText, StringComparison.Ordinal);
        Assert.StartsWith("置换完成\n", fixture.Popup.Modes.GemExchange.Model.Preview, StringComparison.Ordinal);
        Assert.True(fixture.Saves.Count > saves);
    }

    [Fact]
    public void An_exchange_whose_save_fails_still_shows_what_it_made()
    {
        using var fixture = WithDecorations(9);
        fixture.Popup.TrySelectSynthesisEquipmentMaterial("d0");
        fixture.Popup.HandleAutoFillClicked();
        fixture.Popup.Modes.GemExchange.Model.ChooseOutput(fixture.Popup.Modes.GemExchange.Model.Candidates[0].ConfigId);
        // Switched on after the setup, so the save that throws is the one made during the execute.
        fixture.Saves.Fail = true;

        Assert.Throws<IOException>(fixture.Popup.ExecuteCurrentMode);

        Assert.Single(fixture.State.EquipmentMaterials);
        // Read from the widget rather than the model, which shows the screen was redrawn even
        // though the exception reached the caller.
        Assert.StartsWith("宝石置换成功 · 工坊经验+", fixture.Find<Text>(WorkshopNames.Feedback).Value, StringComparison.Ordinal);
        Assert.StartsWith("置换完成\n", fixture.Find<Text>(WorkshopNames.GemExchangePreview).Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Changing_the_inputs_drops_the_chosen_output_and_a_type_button_empties_them()
    {
        using var fixture = WithDecorations(9);
        fixture.Popup.TrySelectSynthesisEquipmentMaterial("d0");
        fixture.Popup.HandleAutoFillClicked();
        fixture.Popup.Modes.GemExchange.Model.ChooseOutput(fixture.Popup.Modes.GemExchange.Model.Candidates[0].ConfigId);
        Assert.NotNull(fixture.Popup.Modes.GemExchange.Model.SelectedOutput);

        // All nine slots are full here, so a click on slot 4 changes the inputs, and the output
        // chosen for the old set must go.
        fixture.Popup.Modes.GemExchange.HandleGemExchangeSlotClicked(4);
        Assert.Null(fixture.Popup.Modes.GemExchange.Model.OutputConfigId);

        fixture.Find<Button>("宝石置换类型_Engraving").OnClick.Invoke();
        Assert.Empty(fixture.Popup.Modes.GemExchange.Model.Inputs);
        Assert.Equal(EquipmentMaterialType.Engraving, fixture.Popup.Modes.GemExchange.Model.Type);
    }
}
