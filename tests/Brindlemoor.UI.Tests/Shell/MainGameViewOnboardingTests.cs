/*
 * Plays the onboarding guides and the warehouse-full prompt against a real game and screen.
 * Screen.Start puts a chosen step and talents into the game state, installs the pages and
 * initializes the view; the test then clicks, runs frames or calls presenters, and reads back the
 * state, the open pages and the arrow's target. StepStore notes the step at each save, which lets
 * a test tell a step that was shown from one that was saved. Click invokes a button directly,
 * while Ui.Tap goes by screen position, and the choice decides whether the input blocker plays a
 * part.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Guides;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Shell.Presenters;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell;

/// <summary>
/// The guides and the warehouse-full prompt on the built main screen with the growth and merchant
/// families: what each tap shows, which steps are saved, and what a start with a saved step shows.
/// </summary>
public sealed class MainGameViewOnboardingTests
{
    [Fact]
    public void A_fresh_game_walks_from_the_dialogue_through_both_talents_to_manual_control_saving_each_step()
    {
        using var s = Screen.Start();
        var view = s.View;
        Assert.True(view.IsOnboardingOverlayVisible);
        var canvas = view.CanvasRoot!;
        // Indices of the canvas children that come after the guide, which are drawn over it. With
        // 10 children and the guide at index 7 the range starts at 8 and holds 10 - 7 - 1 = 2
        // entries. An active one would cover the guide.
        var after = Enumerable.Range(view.FirstPlayGuide.Root!.GetSiblingIndex() + 1, canvas.ChildCount - view.FirstPlayGuide.Root.GetSiblingIndex() - 1);
        Assert.DoesNotContain(after, i => canvas.GetChild(i).GameObject.ActiveSelf);
        Assert.True(view.FirstPlayGuide.DialogueRoot!.ActiveSelf);

        Click(SceneObjectLookup.FindDescendant(view.FirstPlayGuide.Root, GuideNames.FirstContinue));
        Assert.Equal((1, ShellNames.TalentEntry), s.Pointed());
        // The game started at step 0 and nothing was saved on the way in; the first save comes
        // from the continue button.
        Assert.Equal([1], s.Store.Steps);

        Click(s.TalentEntry.Transform);
        Assert.True(view.IsPageOpen(PageKeys.Talent));
        Assert.Equal((2, "天赋节点_start_initial_mercenary"), s.Pointed());

        // Clicking whatever the arrow points at, instead of looking the control up by name, also
        // proves that the target is a button that can be pressed.
        Click(view.FirstPlayGuide.ArrowTarget);
        Assert.Equal((3, GrowthNames.TalentUpgrade), s.Pointed());
        Assert.Equal(MainGameView.FirstOnboardingTalentMessage, view.FirstPlayGuide.TalentDialogueText!.Value);

        Click(view.FirstPlayGuide.ArrowTarget);
        Assert.Equal(1, s.Game.GetTalentNodeLevel(MainGameView.StartInitialMercenaryTalentId));
        // Learning the talent moves the arrow on to the next node in the same click, with the page
        // still open.
        Assert.Equal((4, "天赋节点_unlock_recipe_slime_ale"), s.Pointed());

        Click(view.FirstPlayGuide.ArrowTarget);
        Assert.Equal((5, GrowthNames.TalentUpgrade), s.Pointed());
        Assert.Equal(MainGameView.FirstOnboardingSlimeAleMessage, view.FirstPlayGuide.TalentDialogueText.Value);

        // The recipe talent commits after its crafting mini-game; the page then reports it.
        s.Game.State.TalentNodeLevels[MainGameView.SlimeAleTalentNodeId] = 1;
        // The test writes the level itself and then plays the page's report, so the level must be
        // set first. The step stays 5 while the arrow leaves the talent button for the mode
        // button, the page closes and the battle gets the focus.
        view.CompleteFirstOnboardingAfterTalentActivated(MainGameView.SlimeAleTalentNodeId);
        Assert.Equal((5, ArenaNames.ModeButton), s.Pointed());
        Assert.False(view.IsPageOpen(PageKeys.Talent));
        Assert.True(view.SceneModeSwitch!.BattleFocused);
        Assert.Equal(MainGameView.FirstOnboardingManualControlMessage, view.FirstPlayGuide.TalentDialogueText.Value);

        Click(view.FirstPlayGuide.ArrowTarget);
        Assert.False(view.IsOnboardingOverlayVisible);
        Assert.True(s.Game.State.ManualControlOnboardingCompleted);
        // Distinct keeps the order of first appearance and lets a step be saved more than once.
        // Since it would also hide a late return to an earlier step, the last save is checked
        // separately.
        Assert.Equal([1, 2, 3, 4, 5, 6], s.Store.Steps.Distinct());
        Assert.Equal(6, s.Store.Steps[^1]);
    }

    [Fact]
    public void The_blocker_lets_taps_through_only_inside_the_highlighted_control()
    {
        using var s = Screen.Start(step: 1);
        var blocker = s.View.FirstPlayGuide.InputBlocker!;
        var entry = s.TalentEntry.Transform;
        Canvas.ForceUpdateCanvases();
        // The blocker is asked about screen points, so the centre of the entry goes from its local
        // space to world space and from there to the screen.
        var inside = RectTransformUtility.WorldToScreenPoint(entry, entry.TransformPoint(entry.Rect.Center));
        // False means that the blocker does not take the hit, so the tap reaches the control below
        // it. True means that the blocker swallows it.
        Assert.False(blocker.IsRaycastLocationValid(inside));
        Assert.True(blocker.IsRaycastLocationValid(inside + new Vector2(0f, 400f)));
    }

    [Fact]
    public void With_the_arrow_on_the_node_a_tap_on_its_panels_button_learns_it_and_the_guide_moves_on()
    {
        using var s = Screen.Start(step: 2);
        Assert.Equal((2, "天赋节点_start_initial_mercenary"), s.Pointed());
        var action = s.Find<RectTransform>(GrowthNames.TalentUpgrade);
        Assert.Equal("激活天赋", action.GameObject.GetComponentInChildren<Text>()!.Value);
        Canvas.ForceUpdateCanvases();

        // A tap by screen position has to get past the blocker, which Click would skip. The arrow
        // points at the node here, so this shows that the panel's button can be reached as well.
        s.Ui.Tap(RectTransformUtility.WorldToScreenPoint(action, action.TransformPoint(action.Rect.Center)));

        Assert.Equal(1, s.Game.GetTalentNodeLevel(MainGameView.StartInitialMercenaryTalentId));
        // The guide goes from 2 straight to 4: step 3 only asks for the button that was just
        // pressed.
        Assert.Equal((4, "天赋节点_unlock_recipe_slime_ale"), s.Pointed());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(-1)]
    public void The_speaking_bartender_leaves_the_control_the_arrow_points_at_in_full_view(int step)
    {
        // Step -1 is not a real step but marks the manual control prompt, reached with step 6,
        // both talents learned and the prompt not yet done. Step 5 needs the mercenary talent as
        // learned, since the slime ale follows it.
        using var s = step < 0
            ? Screen.Start(step: 6, learned: [MainGameView.StartInitialMercenaryTalentId, MainGameView.SlimeAleTalentNodeId])
            : Screen.Start(step: step, learned: step == 5 ? [MainGameView.StartInitialMercenaryTalentId] : null);
        s.Frame();
        var target = s.View.FirstPlayGuide.ArrowTarget!;
        Assert.True(s.View.FirstPlayGuide.TalentDialogueText!.GameObject.ActiveInHierarchy);
        // Taken once, after the frame, and compared with both the dialogue box and the bartender,
        // either of which could hide the control.
        var control = target.GetWorldBounds();

        foreach (var part in new[] { GuideNames.FirstTalentDialogueBox, GuideNames.FirstTalentBartender })
        {
            var bounds = s.Find<RectTransform>(part).GetWorldBounds();
            Assert.False(bounds.Overlaps(control), $"{part} {bounds} covers {target.Name} {control}");
            Assert.True(bounds.YMin >= 0f && bounds.YMax <= 1920f, $"{part} {bounds} is off the screen");
        }
    }

    [Fact]
    public void A_restart_after_the_mercenary_was_learned_jumps_to_the_slime_ale_and_saves_it()
    {
        // The saved step still asks for a talent that the player already has, as after a quit
        // between learning it and saving the next step. The guide skips to 4 during start and
        // writes that one correction.
        using var s = Screen.Start(step: 3, learned: [MainGameView.StartInitialMercenaryTalentId]);
        Assert.True(s.View.IsPageOpen(PageKeys.Talent));
        Assert.Equal((4, "天赋节点_unlock_recipe_slime_ale"), s.Pointed());
        Assert.Equal([4], s.Store.Steps);
    }

    [Theory]
    [InlineData(2, "天赋节点_start_initial_mercenary")]
    [InlineData(3, GrowthNames.TalentUpgrade)]
    public void A_restart_in_the_talent_part_opens_the_page_at_once_without_saving(int step, string target)
    {
        using var s = Screen.Start(step: step);
        Assert.True(s.View.IsPageOpen(PageKeys.Talent));
        Assert.Equal((step, target), s.Pointed());
        // The saved step already fits the state, so opening the page and placing the arrow must
        // not cause another save.
        Assert.Empty(s.Store.Steps);
    }

    [Fact]
    public void A_tap_on_the_entry_that_closes_the_open_talent_page_does_not_advance()
    {
        using var s = Screen.Start(step: 1);
        // Opens the page without the entry button, so the click that follows closes it. Only a
        // click that leaves the page open may count as progress from step 1.
        s.View.ToggleTalentPopup();
        Click(s.TalentEntry.Transform);
        Assert.False(s.View.IsPageOpen(PageKeys.Talent));
        Assert.Equal((1, ShellNames.TalentEntry), s.Pointed());
    }

    [Fact]
    public void A_later_save_with_the_slime_ale_but_no_manual_prompt_shows_only_that_prompt_and_keeps_its_step()
    {
        // Step 7 is past the first guide, but manualDone keeps its default of false. The missing
        // prompt is therefore caught up without setting the step back to 6.
        using var s = Screen.Start(step: 7, learned: [MainGameView.StartInitialMercenaryTalentId, MainGameView.SlimeAleTalentNodeId]);
        Assert.Equal((7, ArenaNames.ModeButton), s.Pointed());
        // The backdrop ends this prompt as well as the mode button does; it sets the completed
        // flag and leaves the step alone.
        Click(s.View.FirstPlayGuide.BackdropButton!.Transform);
        Assert.Equal(7, s.Game.State.OnboardingStep);
        Assert.True(s.Game.State.ManualControlOnboardingCompleted);
        Assert.False(s.View.FirstPlayGuide.Root!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_finished_onboarding_builds_nothing()
    {
        using var s = Screen.Start(step: 9, learned: [MainGameView.SlimeAleTalentNodeId], manualDone: true);
        // A null root means that the guide was never built, which is stronger than being built and
        // hidden.
        Assert.Null(s.View.FirstPlayGuide.Root);
        Assert.Null(s.View.MerchantGuide.Root);
        Assert.False(s.View.IsOnboardingOverlayVisible);
        Assert.True(s.View.WorldChests.TravelingMerchantEntry!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_merchant_guide_waits_for_the_first_stage_then_ends_when_its_entry_opens_the_merchant()
    {
        // Step 6 with the manual prompt done is the gap between the two guides: the first is over,
        // and the merchant's waits for a cleared stage with its entry hidden.
        using var s = Screen.Start(step: 6, learned: [MainGameView.SlimeAleTalentNodeId], manualDone: true);
        var entry = s.View.WorldChests.TravelingMerchantEntry!;
        s.Frame();
        Assert.False(entry.GameObject.ActiveSelf);
        Assert.False(s.View.IsOnboardingOverlayVisible);

        // Changes only the state and raises no event. The guide picks the clear up on the next
        // frame, so the frame below is needed before anything is checked.
        StageProgressionService.MarkStageCleared(s.Game.State, MerchantOnboardingRules.FirstStageId, s.Game.State.CurrentMapDifficulty);
        s.Frame();
        Assert.Equal(7, s.Game.State.OnboardingStep);
        Assert.True(s.View.MerchantGuide.DialogueRoot!.ActiveInHierarchy);
        Assert.False(entry.GameObject.ActiveSelf);

        Click(SceneObjectLookup.FindDescendant(s.View.MerchantGuide.Root, GuideNames.MerchantContinue));
        Assert.Equal(8, s.Game.State.OnboardingStep);
        Assert.True(entry.GameObject.ActiveInHierarchy);
        // From step 8 the entry is visible and is the one control the blocker lets taps reach, so
        // the player can only go on through it.
        Assert.Same(entry.Transform, s.View.MerchantGuide.InputBlocker!.AllowedTarget);

        Click(entry.Transform);
        Assert.True(s.View.IsPageOpen(PageKeys.TravelingMerchant));
        Assert.Equal(9, s.Game.State.OnboardingStep);
        Assert.False(s.View.IsOnboardingOverlayVisible);
        // An exact list, without Distinct: each of the three steps is saved once, in order.
        Assert.Equal([7, 8, 9], s.Store.Steps);
    }

    [Fact]
    public void The_merchant_entry_over_the_arena_under_manual_control_covers_none_of_its_controls()
    {
        // At step 8 the merchant entry is already shown, as the test above reaches it, so its
        // place over the arena can be checked.
        using var s = Screen.Start(step: 8, learned: [MainGameView.SlimeAleTalentNodeId], manualDone: true);
        var entry = s.View.WorldChests.TravelingMerchantEntry!;
        s.Game.EnsureInitialMercenaryUnlocked();
        s.View.SceneModeSwitch!.SetBattleFocused(true);
        s.Game.Combat.SetTopDownManualControlEnabled(true);
        s.Frame();
        s.Frame();
        Canvas.ForceUpdateCanvases();

        Assert.True(entry.GameObject.ActiveInHierarchy);
        var arena = s.View.CanvasRoot!;
        var hud = s.View.TopDownBattleScene!;
        // Every control of the manual HUD, shown or not yet (skills and more members come later), and the bar's chests.
        string[] names =
        [
            ArenaNames.AttackButton, ArenaNames.SkillButtonPrefix + "0", ArenaNames.SkillButtonPrefix + "1",
            ArenaNames.JoystickRoot, ShellNames.OfflineManagerEntry,
            WorldChestNames.ButtonPrefix + "0", WorldChestNames.ButtonPrefix + "1", WorldChestNames.ButtonPrefix + "2",
        ];
        var controls = names.Select(name => SceneObjectLookup.FindDescendant(arena, name)!).Concat(hud.PortraitSlots.Select(p => p.Root!)).ToList();
        // The ! operators above only quiet the compiler. This count is what reports a control that
        // was not found, before WorldRect would be handed a null.
        Assert.Equal(names.Length + hud.PortraitSlots.Count, controls.Count(c => c is not null));
        Assert.True(SceneObjectLookup.FindDescendant(arena, ArenaNames.AttackButton)!.GameObject.ActiveInHierarchy);

        // The icon is drawn larger than its button: that is what the player sees.
        var icon = SceneObjectLookup.FindDescendant(entry.Transform, ShellNames.TravelingMerchantEntry + " Icon")!;
        // Hidden controls are compared too, because a rectangle does not depend on whether its
        // object is active. Collecting names makes a failure say which controls are covered.
        var covered = controls.Where(c => Overlap(WorldRect(icon), WorldRect(c))).Select(c => c.Name).ToList();
        Assert.Empty(covered);

        // Nor does the menu bar, which the arena's lower edge runs under, hide any part of the HUD's buttons.
        var bar = WorldRect(SceneObjectLookup.FindDescendant(arena, ShellNames.MainMenuBar)!);
        // The joystick is measured by its shadow here, not by the JoystickRoot used in the list
        // above.
        string[] hudButtons = [ArenaNames.AttackButton, ArenaNames.SkillButtonPrefix + "0", ArenaNames.SkillButtonPrefix + "1", ArenaNames.JoystickShadow];
        Assert.Empty(hudButtons.Where(name => Overlap(bar, WorldRect(SceneObjectLookup.FindDescendant(arena, name)!))).ToList());

        // Back in the tavern the entry returns to its place beside the chests.
        s.View.SceneModeSwitch.SetBattleFocused(false);
        s.Frame();
        Assert.Equal(WorldChestPresenter.TravelingMerchantEntryTavernPosition, entry.Transform.AnchoredPosition);
    }

    /// <summary>
    /// Smallest upright rectangle around the four world corners, with depth dropped. Low starts at
    /// the largest float and High at the smallest, so the first corner replaces both. Corners (10,
    /// 20), (10, 70), (110, 70) and (110, 20) give Low (10, 20) and High (110, 70).
    /// </summary>
    private static (Vector2 Low, Vector2 High) WorldRect(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            low = Vector2.Min(low, new Vector2(corner.X, corner.Y));
            high = Vector2.Max(high, new Vector2(corner.X, corner.Y));
        }

        return (low, high);
    }

    /// <summary>
    /// Two rectangles overlap when they do so on both axes. The comparisons are strict, so touching
    /// edges do not count: with a ending at x = 100 and b starting at x = 100, b.Low.X &lt;
    /// a.High.X is false.
    /// </summary>
    private static bool Overlap((Vector2 Low, Vector2 High) a, (Vector2 Low, Vector2 High) b) =>
        a.Low.X < b.High.X && b.Low.X < a.High.X && a.Low.Y < b.High.Y && b.Low.Y < a.High.Y;

    [Fact]
    public void The_active_skill_guide_explains_the_slots_once_and_only_its_button_closes_it()
    {
        using var s = Screen.Start(step: 9, learned: [MainGameView.SlimeAleTalentNodeId], manualDone: true);
        var view = s.View;
        var m = s.Game.State.StarterMercenary;
        var skill = s.Game.Database.Skills.Values.First(k => k.IsActive);
        // Gives the mercenary a rank in the skill, so that the guide explains one it has learned.
        m.SkillRanks.Add(new SkillRankState { SkillId = skill.Id, Rank = 1 });
        view.ToggleAttributePopup();
        view.ShowActiveSkillOnboarding(m, skill);

        Assert.True(view.IsPageOpen(MainGameView.ActiveSkillOnboardingKey));
        Assert.True(view.IsPageOpen(PageKeys.Attribute));
        // Whether the skill counts as equipped is read from the game, not assumed, and the
        // expected text follows from it; the test holds for both answers.
        var equipped = s.Game.IsActiveSkillEquipped(m, skill);
        Assert.Equal(ActiveSkillOnboardingRules.Text(equipped), view.ActiveSkillGuide.Text!.Value);

        // Calls the backdrop's handler as a tap beside the popup would. The popup must stay open
        // and the completed flag unset, otherwise a stray tap would use up an explanation that is
        // shown only once.
        view.ActiveSkillGuide.Root!.GetComponent<PopupBackdropDismissHandler>()!.OnPointerClick(null!);
        Assert.True(view.IsPageOpen(MainGameView.ActiveSkillOnboardingKey));
        Assert.False(s.Game.State.ActiveSkillOnboardingCompleted);

        Click(SceneObjectLookup.FindDescendant(view.ActiveSkillGuide.Root.Transform, GuideNames.ActiveSkillClose));
        Assert.False(view.IsPageOpen(MainGameView.ActiveSkillOnboardingKey));
        Assert.True(s.Game.State.ActiveSkillOnboardingCompleted);
        // Counted after the close, so the comparison at the end shows that a second request
        // neither opens the popup nor saves.
        var saves = s.Store.Steps.Count;

        view.ShowActiveSkillOnboarding(m, skill);
        Assert.False(view.IsPageOpen(MainGameView.ActiveSkillOnboardingKey));
        Assert.Equal(saves, s.Store.Steps.Count);
    }

    [Fact]
    public void A_full_warehouse_prompts_over_the_warehouse_page_and_its_button_opens_the_merchant_rewards()
    {
        using var s = Screen.Start(step: 9, learned: [MainGameView.SlimeAleTalentNodeId], manualDone: true);
        var view = s.View;
        // Adds items until the game itself reports a full warehouse, so the test does not depend
        // on the number of cells. Each item has its own InstanceId and so stands as a separate
        // instance.
        while (!s.Game.IsWarehouseFull())
        {
            s.Game.State.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = Guid.NewGuid().ToString("N"), ConfigId = "dec_force_crystal" });
        }

        view.OpenWarehousePage();
        Assert.Equal(WarehouseFullPopupView.ExpansionOffer.WarehousePage, WarehouseFullPopupView.GetExpansionOffer(s.Game));
        Assert.NotNull(view.TravelingMerchantPopup?.Root);
        // Opening the page does not bring up the prompt by itself; the warehouse is still the
        // active popup until the presenter's Update runs.
        Assert.Equal(PageKeys.Warehouse, view.Popups!.ActiveKey);
        view.WarehouseFullPrompt.Update();
        Assert.True(view.IsPageOpen(WarehouseFullPromptPresenter.Key));
        Assert.True(view.IsPageOpen(PageKeys.Warehouse));
        var prompt = view.WarehouseFullPrompt.Popup!;
        Assert.Equal(WarehouseFullPopupView.ExpansionOffer.WarehousePage, prompt.Offer);
        Assert.Equal(WarehouseFullPopupView.PageDescription, prompt.DescriptionText);
        Assert.Equal("每解锁一页，永久增加35格空间", prompt.RewardText);
        // Only the start of the line is compared, because the text goes on after it with what is
        // unlocked.
        Assert.StartsWith("当前容量  35 / 35 格  ·  已解锁 ", prompt.CapacityText, StringComparison.Ordinal);

        // Dismissing closes the prompt alone and leaves the warehouse page below it open.
        prompt.DismissButton.OnClick.Invoke();
        Assert.False(view.IsPageOpen(WarehouseFullPromptPresenter.Key));
        Assert.True(view.IsPageOpen(PageKeys.Warehouse));

        // The prompt is closed by now, but OnClick.Invoke runs the handlers regardless of
        // visibility, so the second button can be tried on the same instance. Unlike dismissing,
        // it swaps the warehouse for the merchant.
        prompt.RewardsButton.OnClick.Invoke();
        Assert.True(view.IsPageOpen(PageKeys.TravelingMerchant));
        Assert.False(view.IsPageOpen(PageKeys.Warehouse));
    }

    [Fact]
    public void The_capacity_offer_names_the_next_stack_limit_and_the_stamps_still_missing()
    {
        using var s = Screen.Start(step: 9, learned: [MainGameView.SlimeAleTalentNodeId], manualDone: true);
        var state = s.Game.State;
        state.TravelingMerchantClaimedRewardMask = 0b10101;
        state.TravelingMerchantBrewingStackUpgradeLevel = 4;
        // This number comes back in the reward text below as the 12 of 12/30.
        state.TravelingMerchantStampCount = 12;
        // Raises each talent node that adds warehouse pages to its maximum. Together with the
        // merchant state above this gives 7 pages, and the offer becomes material capacity instead
        // of the page offered in the test before.
        foreach (var node in s.Game.Database.TalentTrees.Values.SelectMany(t => t.Nodes)
            .Where(n => n.Modifiers.Any(m => m.StatId == Brindlemoor.Runtime.Talents.TalentService.WarehousePageCapacityModifier)))
        {
            state.TalentNodeLevels[node.Id] = node.MaxLevel;
        }

        Assert.Equal(7, s.Game.GetWarehousePageCount());
        while (!s.Game.IsWarehouseFull())
        {
            state.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = Guid.NewGuid().ToString("N"), ConfigId = "dec_force_crystal" });
        }

        s.View.WarehouseFullPrompt.Update();
        var prompt = s.View.WarehouseFullPrompt.Popup!;
        Assert.Equal(WarehouseFullPopupView.ExpansionOffer.BrewingMaterialCapacity, prompt.Offer);
        Assert.Equal("每格酿造材料上限  499 → 999\n需先完成旅商回馈 12/30", prompt.RewardText);
    }

    [Fact]
    public void The_prompt_stays_away_while_the_onboarding_runs()
    {
        using var s = Screen.Start(step: 1);
        while (!s.Game.IsWarehouseFull())
        {
            s.Game.State.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = Guid.NewGuid().ToString("N"), ConfigId = "dec_force_crystal" });
        }

        // The warehouse is full and the presenter is asked directly, so the running onboarding is
        // what holds the prompt back. A null Popup shows that it was not even built.
        s.View.WarehouseFullPrompt.Update();
        Assert.Null(s.View.WarehouseFullPrompt.Popup);
    }

    /// <summary>
    /// Invokes the button without any raycast, so blockers, overlap and visibility play no part.
    /// The Button must sit on the target itself, not on a child. A null target fails at the
    /// assertion instead of throwing on access.
    /// </summary>
    private static void Click(RectTransform? target)
    {
        var button = target?.GameObject.GetComponent<Button>();
        Assert.NotNull(button);
        button.OnClick.Invoke();
    }

    /// <summary>
    /// Pairs the fixture with the store that records its saves and forwards what the tests need. It
    /// owns the fixture, so each test holds it in a using declaration.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        private readonly MainGameViewFixture _f;

        private Screen(MainGameViewFixture f, StepStore store)
        {
            _f = f;
            Store = store;
        }

        public StepStore Store { get; }

        public MainGameView View => _f.View;

        public BrindlemoorGame Game => _f.Game;

        public Button TalentEntry => _f.Find<Button>(ShellNames.TalentEntry);

        /// <summary>
        /// Builds a screen as if the game had been left in the given state. Order matters: the
        /// step, flag and talents go in and the pages are installed before Initialize, which
        /// already opens pages, places the arrow and may save a corrected step. The store is handed
        /// to the fixture at construction so that those early saves are recorded too.
        /// </summary>
        public static Screen Start(int step = 0, string[]? learned = null, bool manualDone = false)
        {
            var store = new StepStore();
            var f = new MainGameViewFixture(options: new BrindlemoorGameOptions { SaveStore = store });
            var screen = new Screen(f, store);
            f.Game.State.OnboardingStep = step;
            f.Game.State.ManualControlOnboardingCompleted = manualDone;
            // Null means that nothing is learned; each id given is set to level 1.
            foreach (var id in learned ?? [])
            {
                f.Game.State.TalentNodeLevels[id] = 1;
            }

            Brindlemoor.UI.Warehouse.WarehousePage.Install(f.View);
            GrowthPages.Install(f.View);
            MerchantPages.Attach(f.View);
            f.Initialize();
            return screen;
        }

        public void Frame() => _f.Ui.Frame();

        public UiWorld Ui => _f.Ui;

        public T Find<T>(string name)
            where T : class => _f.Find<T>(name);

        /// <summary>The step and what the arrow points at.</summary>
        public (int, string?) Pointed() => (Game.State.OnboardingStep, View.FirstPlayGuide.PointerRoot is { ActiveInHierarchy: true } ? View.FirstPlayGuide.ArrowTarget?.Name : null);

        public void Dispose() => _f.Dispose();
    }

    /// <summary>Records the onboarding step of every save.</summary>
    private sealed class StepStore : IGameSaveStore
    {
        public List<int> Steps { get; } = [];

        /// <summary>
        /// With no save reported and none loaded, the state that a test starts from is the fresh
        /// one plus what Start writes into it.
        /// </summary>
        public bool HasSave() => false;

        public bool TryLoad(GameState state) => false;

        public void Save(GameState state)
        {
            // Copies the number at once, because the state object goes on changing after the save.
            Steps.Add(state.OnboardingStep);
        }
    }
}
