/*
 * Tests how the prompt for a full warehouse is decided, without any UI objects. GetOffer picks
 * what to offer from the warehouse's state, IsHeldBack tells whether the player is busy, and
 * Decide turns both into Show, Wait or Close. RecordShown stores the page count or level that was
 * prompted, which Decide compares on later calls, so the tests call it themselves after a Show.
 * TryStartCheck limits how often checks run, and Reset clears what is remembered.
 */
using Brindlemoor.UI.Shell;
using ExpansionOffer = Brindlemoor.UI.Popups.WarehouseFullPopupView.ExpansionOffer;

namespace Brindlemoor.UI.Tests.Shell;

/// <summary>When the warehouse-full prompt is offered, shown again, held back and closed.</summary>
public sealed class WarehouseFullPromptModelTests
{
    private readonly WarehouseFullPromptModel _model = new();

    /// <summary>
    /// With a bonus of 3 the page offer ends. Seven pages then bring the capacity offer at level 2
    /// but not at level 5, and five pages at level 0 bring nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 0, 0, ExpansionOffer.None)]
    [InlineData(true, 3, 0, 0, ExpansionOffer.WarehousePage)]
    [InlineData(true, 5, 3, 0, ExpansionOffer.None)]
    [InlineData(true, 7, 3, 2, ExpansionOffer.BrewingMaterialCapacity)]
    [InlineData(true, 7, 3, 5, ExpansionOffer.None)]
    public void The_offer_is_a_page_while_page_rewards_remain_then_the_stack_limit(bool full, int pages, int bonus, int level, ExpansionOffer offer) =>
        Assert.Equal(offer, WarehouseFullPromptModel.GetOffer(full, pages, bonus, level));

    [Fact]
    public void A_full_warehouse_prompts_once_per_page_count()
    {
        Assert.Equal(WarehouseFullPromptDecision.Show, Check(ExpansionOffer.WarehousePage, pages: 3));
        // From here 3 is the remembered page count. An equal count gives Wait and a different one
        // gives Show, while a Close in between doesn't erase the memory.
        _model.RecordShown(ExpansionOffer.WarehousePage, 3, 0);
        Assert.Equal(WarehouseFullPromptDecision.Wait, Check(ExpansionOffer.WarehousePage, pages: 3));

        // Freed, then full again at the same count: no second prompt; a fourth page prompts again.
        Assert.Equal(WarehouseFullPromptDecision.Close, Check(ExpansionOffer.None, pages: 3));
        Assert.Equal(WarehouseFullPromptDecision.Wait, Check(ExpansionOffer.WarehousePage, pages: 3));
        Assert.Equal(WarehouseFullPromptDecision.Show, Check(ExpansionOffer.WarehousePage, pages: 4));
    }

    [Fact]
    public void The_capacity_offer_prompts_once_per_level_and_closes_at_the_last_level()
    {
        Assert.Equal(WarehouseFullPromptDecision.Show, Check(ExpansionOffer.BrewingMaterialCapacity, pages: 7, level: 2));
        _model.RecordShown(ExpansionOffer.BrewingMaterialCapacity, 7, 2);
        Assert.Equal(WarehouseFullPromptDecision.Wait, Check(ExpansionOffer.BrewingMaterialCapacity, pages: 7, level: 2));
        // Level 3 differs from the remembered 2, so it prompts again although the page count is
        // still 7.
        Assert.Equal(WarehouseFullPromptDecision.Show, Check(ExpansionOffer.BrewingMaterialCapacity, pages: 7, level: 3));
        Assert.Equal(WarehouseFullPromptDecision.Close, Check(ExpansionOffer.None, pages: 7, level: 5));
    }

    [Fact]
    public void The_check_runs_at_most_twice_a_second_on_unscaled_time()
    {
        // The calls run in array order and share state. The check at 0.0 sets the next to 0.5, so
        // 0.2 and 0.49 are refused; 0.5 itself is accepted, and 1.2 is past the following limit of
        // 1.0.
        Assert.Equal([true, false, false, true, true], new[] { 0.0, 0.2, 0.49, 0.5, 1.2 }.Select(_model.TryStartCheck));

        _model.RecordShown(ExpansionOffer.WarehousePage, 3, 0);
        _model.Reset();
        // The level goes back to -1 and not 0, because 0 is a real level that must still be able
        // to prompt.
        Assert.Equal((0, -1, 0d), (_model.PromptedPageCount, _model.PromptedMaterialLevel, _model.NextCheck));
    }

    [Fact]
    public void A_held_back_offer_records_nothing_and_shows_once_the_player_is_free()
    {
        // Being held back gives Wait without remembering page count 3, or the next call would also
        // answer Wait.
        Assert.Equal(WarehouseFullPromptDecision.Wait, Check(ExpansionOffer.WarehousePage, pages: 3, heldBack: true));
        Assert.Equal(WarehouseFullPromptDecision.Show, Check(ExpansionOffer.WarehousePage, pages: 3));
    }

    /// <summary>
    /// Step 8 holds the prompt and step 9 doesn't. The middle rows each add one obstacle at step 9;
    /// an open 仓库 is the popup that doesn't count as one.
    /// </summary>
    [Theory]
    [InlineData(8, false, false, null, true)]
    [InlineData(9, true, false, null, true)]
    [InlineData(9, false, true, null, true)]
    [InlineData(9, false, false, "菜单", true)]
    [InlineData(9, false, false, "仓库", false)]
    [InlineData(12, false, false, null, false)]
    public void The_prompt_waits_for_the_onboarding_manual_control_and_any_popup_but_the_warehouse(int step, bool manual, bool overlay, string? popup, bool held) =>
        Assert.Equal(held, WarehouseFullPromptModel.IsHeldBack(step, manual, overlay, popup));

    private WarehouseFullPromptDecision Check(ExpansionOffer offer, int pages, int level = 0, bool heldBack = false) =>
        _model.Decide(offer, pages, level, heldBack);
}
