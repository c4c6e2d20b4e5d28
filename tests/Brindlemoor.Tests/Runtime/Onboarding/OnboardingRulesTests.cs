/*
 * Pins the onboarding decisions as plain input and output: static rule methods take a saved step
 * plus a few facts about the game and return a move or an action. The talent guide walks steps 1
 * to 5, then hands over to a manual control prompt; step 6 means finished, and the merchant guide
 * continues on the same counter through 7 and 8. Resume covers a restart, while the After methods
 * cover one tap or one bought talent. Since the rules hold no state between calls, a test can ask
 * about any step directly.
 */
using Brindlemoor.Runtime.Onboarding;
using static Brindlemoor.Runtime.Onboarding.FirstOnboardingScreen;

namespace Brindlemoor.Tests.Runtime.Onboarding;

/// <summary>The guides' decisions: where a restart resumes and what each tap or bought talent leads to.</summary>
public sealed class OnboardingRulesTests
{
    private const string Mercenary = FirstOnboardingRules.InitialMercenaryNodeId;
    private const string SlimeAle = FirstOnboardingRules.SlimeAleNodeId;

    /// <summary>
    /// Talent levels outrank the saved step. With step 3 and the mercenary already learned, the
    /// guide moves to the slime ale node and reports step 4 with saved true, because the stored
    /// step was behind; at step 4 the same screen comes back unsaved. A step of -1 in the result
    /// goes with screens that store no progress. Step 6 gives None even with the slime ale
    /// unlearned, so a finished guide doesn't reopen. Step 8 with both talents learned still gives
    /// the manual control prompt while that part is not done.
    /// </summary>
    public static TheoryData<int, int, int, bool, FirstOnboardingScreen, string?, int, bool, bool> Resumes => new()
    {
        // step, mercenary, slime ale, manual done -> screen, node, step, saved, opens the talent page
        { 0, 0, 0, false, Dialogue, null, -1, false, false },
        { -3, 0, 0, false, Dialogue, null, -1, false, false },
        { 1, 0, 0, false, TalentEntryPointer, null, 1, false, false },
        { 2, 0, 0, false, TalentNodePointer, Mercenary, 2, false, true },
        { 3, 0, 0, false, TalentActionPointer, Mercenary, 3, false, true },
        { 3, 1, 0, false, TalentNodePointer, SlimeAle, 4, true, true },
        { 1, 1, 0, false, TalentNodePointer, SlimeAle, 4, true, true },
        { 4, 1, 0, false, TalentNodePointer, SlimeAle, 4, false, true },
        { 5, 1, 0, false, TalentActionPointer, SlimeAle, 5, false, true },
        { 5, 1, 1, false, ManualControlPrompt, null, -1, false, false },
        { 8, 1, 1, false, ManualControlPrompt, null, -1, false, false },
        { 2, 1, 1, true, Finish, null, -1, false, false },
        { 6, 1, 0, false, None, null, -1, false, false },
        { 9, 1, 1, true, None, null, -1, false, false },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_start_resumes_at_the_saved_step(int step, int mercenary, int slimeAle, bool manualDone,
        FirstOnboardingScreen screen, string? node, int resumedStep, bool saved, bool opensPage)
    {
        var move = FirstOnboardingRules.Resume(step, mercenary, slimeAle, manualDone);

        // Comparing one tuple makes a failing row show all five parts of the move at once.
        Assert.Equal((screen, node, resumedStep, saved, opensPage), (move.Screen, move.NodeId, move.Step, move.Save, move.OpenTalentPage));
    }

    /// <summary>
    /// Follows the normal path in order, each call receiving the step that the previous one
    /// returned: 1, 2, 3, 4, 5.
    /// </summary>
    [Fact]
    public void Each_tap_advances_one_step_and_saves_it()
    {
        Assert.Equal((TalentEntryPointer, 1, true), Short(FirstOnboardingRules.AfterDialogue()));
        Assert.Equal((TalentNodePointer, 2, true), Short(FirstOnboardingRules.AfterTalentEntry(1, talentPageShown: true)));
        Assert.Equal((TalentActionPointer, 3, true), Short(FirstOnboardingRules.AfterGuidedNode(2)));
        Assert.Equal((TalentNodePointer, 4, true), Short(FirstOnboardingRules.AfterTalentActivated(3, Mercenary, slimeAleLevel: 0)));
        Assert.Equal((TalentActionPointer, 5, true), Short(FirstOnboardingRules.AfterGuidedNode(4)));
        // The prompt is not saved and carries -1, so the stored step stays 5. A restart from there
        // with both talents learned leads back to the prompt, as the row { 5, 1, 1, false } in
        // Resumes shows.
        Assert.Equal((ManualControlPrompt, -1, false), Short(FirstOnboardingRules.AfterTalentActivated(5, SlimeAle, slimeAleLevel: 1)));
        // The same method serves both guided nodes, and only the step picks the message: 4 for the
        // slime ale, 2 for the mercenary.
        Assert.Equal(FirstOnboardingRules.SlimeAleMessage, FirstOnboardingRules.AfterGuidedNode(4).Message);
        Assert.Equal(FirstOnboardingRules.TalentMessage, FirstOnboardingRules.AfterGuidedNode(2).Message);
    }

    [Fact]
    public void Taps_and_talents_out_of_turn_change_nothing()
    {
        // The entry's own click closed the page that was open.
        Assert.Equal(None, FirstOnboardingRules.AfterTalentEntry(1, talentPageShown: false).Screen);
        // At step 2 the entry has already been used, so tapping it again must not save step 2 a
        // second time.
        Assert.Equal(None, FirstOnboardingRules.AfterTalentEntry(2, talentPageShown: true).Screen);
        Assert.Equal(None, FirstOnboardingRules.AfterGuidedNode(3).Screen);
        // Steps 2 and 3 wait for the mercenary and steps 4 and 5 for the slime ale, so activating
        // the other talent gives None whatever the level passed in.
        Assert.Equal(None, FirstOnboardingRules.AfterTalentActivated(3, SlimeAle, 1).Screen);
        Assert.Equal(None, FirstOnboardingRules.AfterTalentActivated(5, Mercenary, 0).Screen);
        Assert.Equal(None, FirstOnboardingRules.AfterTalentActivated(2, SlimeAle, 1).Screen);
        Assert.Equal(None, FirstOnboardingRules.AfterTalentActivated(4, Mercenary, 0).Screen);
    }

    /// <summary>
    /// Steps 2 and 4 point at a node, and the purchase normally follows one step later. Buying
    /// early must skip that step, so 2 goes straight to 4; otherwise the guide would ask for a
    /// talent the player already has.
    /// </summary>
    [Fact]
    public void Buying_the_talent_the_arrow_points_at_from_its_panel_moves_on_as_from_the_button()
    {
        Assert.Equal((TalentNodePointer, 4, true), Short(FirstOnboardingRules.AfterTalentActivated(2, Mercenary, slimeAleLevel: 0)));
        Assert.Equal(ManualControlPrompt, FirstOnboardingRules.AfterTalentActivated(4, SlimeAle, slimeAleLevel: 1).Screen);
    }

    /// <summary>
    /// The slime ale level decides what follows the mercenary: 0 leads to its node, 1 skips steps 4
    /// and 5.
    /// </summary>
    [Fact]
    public void Learning_the_mercenary_with_the_slime_ale_already_learned_goes_straight_to_manual_control() =>
        Assert.Equal(ManualControlPrompt, FirstOnboardingRules.AfterTalentActivated(3, Mercenary, slimeAleLevel: 1).Screen);

    /// <summary>
    /// The result is the larger of the step and 6. Step 9 stays 9, since dropping it to 6 would
    /// start the merchant guide again.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(5, 6)]
    [InlineData(6, 6)]
    [InlineData(7, 7)]
    [InlineData(9, 9)]
    public void Finishing_keeps_a_merchant_step_already_reached(int step, int finished) =>
        Assert.Equal(finished, FirstOnboardingRules.FinishedStep(step));

    /// <summary>
    /// Clearing the stage matters only at step 6, where the dialogue is new and has to be saved.
    /// Step 7 repeats a dialogue already recorded, and step 3 gives None because the first guide
    /// has not finished.
    /// </summary>
    [Theory]
    [InlineData(6, false, MerchantOnboardingAction.None, false)]
    [InlineData(6, true, MerchantOnboardingAction.ShowDialogue, true)]
    [InlineData(7, false, MerchantOnboardingAction.ShowDialogue, false)]
    [InlineData(8, false, MerchantOnboardingAction.ShowPointer, false)]
    [InlineData(3, true, MerchantOnboardingAction.None, false)]
    public void The_merchant_guide_resumes_its_step_and_saves_only_a_new_dialogue(int step, bool cleared, MerchantOnboardingAction action, bool save) =>
        Assert.Equal((action, save), MerchantOnboardingRules.Resume(step, cleared));

    [Fact]
    public void The_merchant_entry_stays_hidden_until_the_pointer_and_the_guide_ends_only_on_an_opened_popup()
    {
        // Visibility starts at 8, so during the dialogue at step 7 the entry is still hidden.
        Assert.Equal([false, false, false, true, true], new[] { 0, 6, 7, 8, 9 }.Select(MerchantOnboardingRules.IsEntryVisible));
        Assert.Equal(MerchantOnboardingAction.ShowDialogue, MerchantOnboardingRules.PerFrame(6, firstStageCleared: true));
        Assert.Equal(MerchantOnboardingAction.None, MerchantOnboardingRules.PerFrame(6, firstStageCleared: false));
        // Step 7 gives None here although Resume shows the dialogue for it; a repeated check would
        // otherwise open the dialogue again while it is showing.
        Assert.Equal(MerchantOnboardingAction.None, MerchantOnboardingRules.PerFrame(7, firstStageCleared: true));
        Assert.True(MerchantOnboardingRules.EndsOnEntryTap(8, merchantPopupOpen: true));
        Assert.False(MerchantOnboardingRules.EndsOnEntryTap(8, merchantPopupOpen: false));
        Assert.False(MerchantOnboardingRules.EndsOnEntryTap(7, merchantPopupOpen: true));
    }

    /// <summary>
    /// The first row meets all four conditions, and each later row breaks exactly one, so a dropped
    /// condition fails its own row.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1, true, true)]
    [InlineData(true, true, 1, true, false)]
    [InlineData(false, false, 1, true, false)]
    [InlineData(false, true, 0, true, false)]
    [InlineData(false, true, 1, false, false)]
    public void The_active_skill_guide_shows_once_for_an_active_skill_learned_on_the_open_attribute_page(bool completed, bool active, int rank, bool open, bool shown) =>
        Assert.Equal(shown, ActiveSkillOnboardingRules.ShouldShow(completed, active, rank, open));

    [Fact]
    public void The_active_skill_text_says_whether_the_skill_was_equipped_or_the_slots_are_full()
    {
        Assert.StartsWith("新解锁的主动技能已自动装备！\n", ActiveSkillOnboardingRules.Text(equipped: true), StringComparison.Ordinal);
        Assert.StartsWith("主动技能已解锁，当前 2 个槽位已满。\n", ActiveSkillOnboardingRules.Text(equipped: false), StringComparison.Ordinal);
        // Four parts means three line breaks in the text.
        Assert.Equal(4, ActiveSkillOnboardingRules.Text(equipped: false).Split('\n').Length);
    }

    /// <summary>
    /// Leaves out the node, the message and the talent page flag, which the tests check separately
    /// where they matter.
    /// </summary>
    private static (FirstOnboardingScreen, int, bool) Short(FirstOnboardingMove move) => (move.Screen, move.Step, move.Save);
}
