/*
 * Plays the community invitation from the first offer to the paid gift on a simulated clock. Setup
 * wires a game, a recording link opener and a store that can fail; Play advances one-second
 * frames, while Leave and Return send focus changes. After 600 seconds the invitation opens,
 * joining marks a visit as pending, losing focus records that the player left, and coming back
 * pays a chest and turns the popup into a receipt. That progress lives in the CommunityInvite
 * fields of the game state. The last test drives the popup view alone.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Community;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Tests.Shell;

/// <summary>The community invite on the engine's real-time clock, driven frame by frame.</summary>
public sealed class MainGameViewCommunityTests
{
    private const string GroupUrl = "https://group.example.com/invite/brindlemoor";

    [Fact]
    public void Ten_minutes_of_play_bring_the_invitation_and_a_real_visit_pays_one_boss_chest_with_a_receipt()
    {
        using var s = new Setup();
        // 599 seconds fall just short of the 600 needed, and two more make 601, which leaves a
        // second of slack around the limit.
        s.Play(599);
        Assert.False(s.View.IsPageOpen(MainGameView.CommunityInviteKey));

        s.Play(2);
        Assert.True(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
        var popup = s.View.CommunityInvite.Popup!;
        Assert.False(popup.IsReceipt);
        Assert.Equal("一键加群", popup.PrimaryLabel);

        popup.PrimaryButton.OnClick.Invoke();
        Assert.Equal(GroupUrl, Assert.Single(s.Opened).AbsoluteUri);
        Assert.False(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
        Assert.True(s.Game.State.CommunityInviteVisitPending);
        // Taken after the join, so the comparison below covers only the save made when focus is
        // lost.
        var saves = s.Store.Saves;

        // Off to the browser and back.
        s.Leave();
        Assert.True(s.Game.State.CommunityInviteLeftGame);
        Assert.Equal(saves + 1, s.Store.Saves);
        // New chests are taken to be appended, so skipping the earlier count leaves just the gift.
        // Single also fails if two were paid.
        var chestsBefore = s.Game.State.TreasureChests.Count;
        s.Return();
        s.Play(3);

        var chest = Assert.Single(s.Game.State.TreasureChests.Skip(chestsBefore));
        Assert.Equal(TreasureChestType.Boss, chest.Type);
        Assert.StartsWith(CommunityInviteService.GiftIdPrefix, chest.InstanceId, StringComparison.Ordinal);
        Assert.Equal(CommunityInviteService.GiftIdPrefix.Length + 32, chest.InstanceId.Length);
        Assert.Equal(s.Game.State.CurrentMapId, chest.SourceMapId);
        Assert.Equal(s.Game.Stages.GetHighestUnlockedStageLevel(out _), chest.SourceLevel);
        Assert.True(s.Game.State.CommunityInviteRewardClaimed);
        Assert.True(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
        // The invitation's popup object is reused as the receipt, so the reference taken earlier
        // is still the right one.
        Assert.True(popup.IsReceipt);
        Assert.Equal("欢迎回来，冒险家！", popup.Title);

        // The receipt closes; nothing is offered or paid again.
        popup.PrimaryButton.OnClick.Invoke();
        Assert.False(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
        s.Leave();
        s.Return();
        // 700 seconds would be enough for a new invitation if the claimed reward did not rule it
        // out.
        s.Play(700);
        Assert.Equal(chestsBefore + 1, s.Game.State.TreasureChests.Count);
        Assert.False(s.View.IsPageOpen(MainGameView.CommunityInviteKey));

        // With the gift paid, the settings' group entry just opens the link.
        s.View.Settings.GroupChatButton!.OnClick.Invoke();
        // One link was opened by the invitation and the second by this press. The gift being paid
        // does not block the settings entry.
        Assert.Equal(2, s.Opened.Count);
    }

    [Fact]
    public void Staying_in_the_game_fifteen_seconds_after_joining_cancels_the_visit_and_the_count_starts_again()
    {
        using var s = new Setup();
        s.Play(601);
        s.View.CommunityInvite.Popup!.PrimaryButton.OnClick.Invoke();
        Assert.True(s.Game.State.CommunityInviteVisitPending);

        // No Leave is sent, so after fifteen seconds the join no longer counts as a visit.
        s.Play(16);
        Assert.False(s.Game.State.CommunityInviteVisitPending);
        // Even counted from the join, 16 + 580 = 596 seconds is too short. The 30 that follow
        // bring the time since the cancellation to at least 610, past the limit.
        s.Play(580);
        Assert.False(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
        s.Play(30);
        Assert.True(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
    }

    [Fact]
    public void A_failed_save_of_the_gift_takes_the_chest_back_and_the_next_check_pays_it()
    {
        using var s = new Setup();
        s.Play(601);
        s.View.CommunityInvite.Popup!.PrimaryButton.OnClick.Invoke();
        s.Leave();
        var chests = s.Game.State.TreasureChests.Count;
        // Set only after Leave, which saves as well. Set earlier, the failure would hit that save
        // and not the one for the gift.
        s.Store.Fail = true;
        using var log = Log.Capture();
        s.Return();
        s.Play(1);

        // The payment is undone as a whole: no chest and no claim. The pending and left flags stay
        // set, which lets the next check pay without a second trip to the browser.
        Assert.Equal(chests, s.Game.State.TreasureChests.Count);
        Assert.False(s.Game.State.CommunityInviteRewardClaimed);
        Assert.True(s.Game.State.CommunityInviteVisitPending);
        Assert.True(s.Game.State.CommunityInviteLeftGame);
        Assert.True(log.Contains("[Community] The meeting gift could not be saved:"));
        Assert.False(s.View.IsPageOpen(MainGameView.CommunityInviteKey));

        s.Store.Fail = false;
        s.Play(1);
        Assert.Equal(chests + 1, s.Game.State.TreasureChests.Count);
        Assert.True(s.View.CommunityInvite.Popup.IsReceipt);
    }

    [Fact]
    public void A_join_whose_browser_fails_cancels_the_visit_and_says_the_gift_is_still_there()
    {
        using var s = new Setup();
        s.Play(601);
        // Replaces the recording opener from Setup once the invitation is already open, so only
        // the join meets the failure.
        s.World.Application.UrlOpener = _ => throw new InvalidOperationException("no browser");
        var popup = s.View.CommunityInvite.Popup!;
        popup.PrimaryButton.OnClick.Invoke();

        // The visit was not made, so it must not stay pending and earn a gift. The page remains
        // open with a hint, and the player can try again.
        Assert.False(s.Game.State.CommunityInviteVisitPending);
        Assert.Equal(CommunityInvitePopupView.OpenErrorText, popup.Hint);
        Assert.True(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
    }

    public enum Blocker
    {
        OnboardingNotDone,
        OnboardingOverlay,
        PopupOpen,
        RecentInput,
        NoGroupLink,
        OtherProfile,
    }

    [Theory]
    [InlineData(Blocker.OnboardingNotDone)]
    [InlineData(Blocker.OnboardingOverlay)]
    [InlineData(Blocker.PopupOpen)]
    [InlineData(Blocker.RecentInput)]
    [InlineData(Blocker.NoGroupLink)]
    [InlineData(Blocker.OtherProfile)]
    public void The_invitation_waits_while_anything_else_needs_the_player(Blocker blocker)
    {
        // The missing link is set up here because Setup fixes the links in its constructor, which
        // is why the switch has no case for it.
        using var s = new Setup(blocker == Blocker.NoGroupLink ? "" : GroupUrl);
        // Stops ten seconds before the limit so that the blocker is in place first. The 30 seconds
        // after it reach 620, when the invitation would otherwise have come.
        s.Play(590);
        switch (blocker)
        {
            case Blocker.OnboardingNotDone:
                s.Game.State.OnboardingStep = CommunityInvitePresenter.OnboardingStep - 1;
                break;
            case Blocker.OnboardingOverlay:
                s.View.OnboardingOverlayVisible = static () => true;
                break;
            case Blocker.PopupOpen:
                s.View.ToggleSettingsPopup();
                break;
            case Blocker.RecentInput:
                s.World.Input.SetKey(KeyCode.Space, pressed: true);
                break;
            case Blocker.OtherProfile:
                // The profile source reads this property on each call, so a change in the middle
                // of play is seen by the next check.
                s.Profile = "someone-else";
                break;
        }

        s.Play(30);
        Assert.False(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
        // A null popup shows that the invitation was never even built, not merely opened and
        // closed again.
        Assert.Null(s.View.CommunityInvite.Popup);
        if (blocker == Blocker.RecentInput)
        {
            // Two idle seconds after the key is let go, the invitation comes.
            s.World.Input.SetKey(KeyCode.Space, pressed: false);
            // One idle second is too few; the next two bring the total to three. The ten minutes
            // had already passed, so only the idle time is still awaited.
            s.Play(1);
            Assert.False(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
            s.Play(2);
            Assert.True(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
        }
    }

    [Fact]
    public void Declining_the_invitation_brings_it_back_only_after_another_ten_minutes()
    {
        using var s = new Setup();
        s.Play(601);
        s.View.CommunityInvite.Popup!.LaterButton.OnClick.Invoke();
        Assert.False(s.View.IsPageOpen(MainGameView.CommunityInviteKey));

        // The count restarts at the refusal: 590 seconds are too few, and 590 + 12 = 602 are
        // enough.
        s.Play(590);
        Assert.False(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
        s.Play(12);
        Assert.True(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
    }

    [Fact]
    public void Time_in_the_background_does_not_count_towards_the_invitation()
    {
        using var s = new Setup();
        s.Play(400);
        s.Leave();
        s.Play(900);
        s.Return();
        // Foreground time is now 400 + 400 = 800 seconds and the page is still closed, so leaving
        // also discards what was counted before. The 202 that follow make 602 since the return.
        s.Play(400);
        Assert.False(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
        s.Play(202);
        Assert.True(s.View.IsPageOpen(MainGameView.CommunityInviteKey));
    }

    [Fact]
    public void The_receipt_tall_panel_and_the_compact_invitation_move_the_texts_by_thirty_once_per_change()
    {
        using var world = new Support.UiWorld();
        var popup = new CommunityInvitePopupView(new UiFactory(Font.Default), null, world.Canvas, static () => { }, static () => { });
        var title = SceneObjectLookup.FindDescendant(popup.Panel, PopupNames.InviteTitle)!;
        popup.ShowInvitation();
        Assert.Equal(780f, popup.Panel.SizeDelta.Y);
        var compactY = title.AnchoredPosition.Y;
        Assert.Equal(-254f, popup.PrimaryButton.Transform.AnchoredPosition.Y);

        popup.ShowReceipt();
        Assert.Equal(840f, popup.Panel.SizeDelta.Y);
        // The receipt panel is 840 - 780 = 60 taller, and the title moves up by half of that.
        // Repeating ShowReceipt must not add another 30, and ShowInvitation must restore the exact
        // compact position.
        Assert.Equal(compactY + 30f, title.AnchoredPosition.Y);
        Assert.Equal(-288f, popup.PrimaryButton.Transform.AnchoredPosition.Y);
        Assert.False(popup.LaterButton.GameObject.ActiveSelf);
        popup.ShowReceipt();
        Assert.Equal(compactY + 30f, title.AnchoredPosition.Y);

        popup.ShowInvitation();
        Assert.Equal(780f, popup.Panel.SizeDelta.Y);
        Assert.Equal(compactY, title.AnchoredPosition.Y);
        Assert.Equal("×", SceneObjectLookup.FindDescendant(popup.Panel, PopupNames.InviteClose)!.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Value);
    }

    /// <summary>
    /// Puts the game one step from the invitation: onboarding is at the required step, a group link
    /// is present and the profile is fixed. Only play time is left for a test to supply.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        private readonly MainGameViewFixture _f;

        public Setup(string groupUrl = GroupUrl)
        {
            // Store is set by its property initializer, which runs before the constructor body, so
            // it can already be handed to the game here.
            _f = new MainGameViewFixture(options: new BrindlemoorGameOptions { SaveStore = Store });
            View.CommunityLinksSource = () => new CommunityLinks(string.Empty, groupUrl);
            View.CommunityProfileKeySource = () => Profile;
            Game.State.OnboardingStep = CommunityInvitePresenter.OnboardingStep;
            World.Application.UrlOpener = Opened.Add;
            // Comes last, so the view starts with its link and profile sources, the onboarding
            // step and the link opener in place.
            _f.Initialize();
        }

        public FailingStore Store { get; } = new();

        public List<Uri> Opened { get; } = [];

        public string Profile { get; set; } = "player-1";

        public MainGameView View => _f.View;

        public BrindlemoorGame Game => _f.Game;

        public World World => _f.Ui.World;

        /// <summary>Real seconds of foreground play, a second a frame.</summary>
        public void Play(int seconds)
        {
            for (var i = 0; i < seconds; i++)
            {
                World.RunFrame(1.0);
            }
        }

        /// <summary>
        /// Only sends the loss of focus. Frames can still be run afterwards, which is how a test
        /// lets time pass in the background.
        /// </summary>
        public void Leave() => World.SendApplicationFocus(false);

        public void Return() => World.SendApplicationFocus(true);

        public void Dispose() => _f.Dispose();
    }

    private sealed class FailingStore : IGameSaveStore
    {
        public bool Fail { get; set; }

        public int Saves { get; private set; }

        public bool HasSave() => false;

        public bool TryLoad(GameState state) => false;

        public void Save(GameState state)
        {
            // Throws before counting, so Saves holds successful saves only.
            if (Fail)
            {
                throw new IOException("disk full");
            }

            Saves++;
        }
    }
}
