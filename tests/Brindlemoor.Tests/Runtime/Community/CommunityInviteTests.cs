/*
 * Checks the invitation to visit the community page, from the offer after play time to the single
 * gift chest. The service runs on explicit calls: Advance feeds it seconds, SetForeground tells it
 * when the player leaves or returns, and BeginVisit and TryClaim move the visit on. Progress is
 * kept in flags on the shared GameState, which Flags() reads together with the chest count. Save
 * stands in for writing to disk and can be made to fail, so the tests can see which flags are
 * rolled back after an error and which stay.
 */
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Community;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Tests.Runtime.Community;

public class CommunityInviteTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so state and save count start
    /// fresh. Services made by Create() within one test share this state, which is how a restart is
    /// imitated.
    /// </summary>
    private readonly GameState _state = new();
    /// <summary>
    /// Goes up after a successful save only, so failed attempts do not show in the count.
    /// </summary>
    private int _saves;

    /// <summary>
    /// Read at the moment of saving, so a test can switch it on and off after the service has been
    /// created.
    /// </summary>
    private bool FailSave { get; set; }

    private CommunityInviteService Create(bool foreground = true) => new(_state, Save, foreground);

    private void Save()
    {
        if (FailSave)
        {
            throw new IOException("disk full");
        }

        _saves++;
    }

    private static TreasureChestInstanceState Gift() => new() { InstanceId = "community_gift", Type = TreasureChestType.Common };

    /// <summary>
    /// The order is claimed, pending, left, chests. A visit that is under way but has not yet left
    /// the game reads (false, true, false, 0).
    /// </summary>
    private (bool Claimed, bool Pending, bool Left, int Chests) Flags() =>
        (_state.CommunityInviteRewardClaimed, _state.CommunityInviteVisitPending, _state.CommunityInviteLeftGame, _state.TreasureChests.Count);

    /// <summary>Offered, accepted, left for the community page and back.</summary>
    private CommunityInviteService Returned()
    {
        var invite = Create();
        invite.Advance(600);
        Assert.True(invite.BeginVisit());
        invite.SetForeground(false);
        invite.SetForeground(true);
        return invite;
    }

    [Fact]
    public void Missing_state_or_save_names_the_argument()
    {
        Assert.Equal("state", Assert.Throws<ArgumentNullException>(() => new CommunityInviteService(null!, Save, true)).ParamName);
        Assert.Equal("save", Assert.Throws<ArgumentNullException>(() => new CommunityInviteService(_state, null!, true)).ParamName);
    }

    /// <summary>
    /// The offer does not expire with more play time, even 5000 seconds. Dismissing it or going to
    /// the background closes it and drops the time collected so far. None of this is saved, hence
    /// the save count of 0 at the end.
    /// </summary>
    [Fact]
    public void The_offer_comes_after_ten_minutes_and_stays_until_dismissed_or_backgrounded()
    {
        var invite = Create();
        invite.Advance(599.9);
        Assert.False(invite.CanOffer);
        invite.Advance(0.1);
        Assert.True(invite.CanOffer);
        invite.Advance(5000);
        Assert.True(invite.CanOffer);

        invite.Dismiss();
        Assert.False(invite.CanOffer);
        invite.Advance(600);
        Assert.True(invite.CanOffer);

        invite.SetForeground(false);
        invite.SetForeground(true);
        Assert.False(invite.CanOffer);
        Assert.Equal(0, _saves);
    }

    /// <summary>
    /// After 599 seconds a bad step must change nothing, so one more second reaches 600. Adding
    /// positive infinity would open the offer too early, while NaN, negative infinity or -600 would
    /// keep the last check from passing.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(-600)]
    [InlineData(0)]
    public void A_time_step_that_is_not_a_positive_finite_number_is_ignored(double step)
    {
        var invite = Create();
        invite.Advance(599);
        invite.Advance(step);
        Assert.False(invite.CanOffer);
        invite.Advance(1);
        Assert.True(invite.CanOffer);
    }

    [Fact]
    public void Play_time_in_the_background_does_not_count()
    {
        var invite = Create(foreground: false);
        invite.Advance(900);
        invite.SetForeground(true);
        Assert.False(invite.CanOffer);
    }

    [Fact]
    public void A_visit_whose_player_stays_fifteen_seconds_is_cancelled_and_the_count_restarts()
    {
        var invite = Create();
        invite.Advance(600);
        Assert.True(invite.BeginVisit());
        Assert.Equal((false, true, false, 0), Flags());
        Assert.False(invite.BeginVisit());

        invite.Advance(14.9);
        Assert.True(_state.CommunityInviteVisitPending);
        // Completes the 15 seconds without a departure, which cancels the visit. The two saves are
        // the start and this cancellation; the refused second BeginVisit adds none.
        invite.Advance(0.1);
        Assert.Equal((false, false, false, 0), Flags());
        Assert.Equal(2, _saves);
        Assert.False(invite.CanOffer);
        invite.Advance(600);
        Assert.True(invite.CanOffer);
    }

    [Fact]
    public void Leaving_and_returning_pays_one_chest_once()
    {
        var invite = Returned();
        Assert.Equal((false, true, true, 0), Flags());

        // Time in the game after coming back no longer cancels the visit.
        invite.Advance(60);
        Assert.True(invite.TryClaim(Gift));
        Assert.Equal((true, false, false, 1), Flags());
        Assert.Equal("community_gift", _state.TreasureChests[0].InstanceId);
        Assert.False(invite.TryClaim(Gift));
        Assert.Single(_state.TreasureChests);
    }

    [Fact]
    public void The_games_invite_pays_a_boss_chest_from_the_highest_stage_reached_even_over_the_boss_capacity()
    {
        var game = BrindlemoorGame.CreateNew(LateGameFixture.LoadStarterDatabase(), null);
        // Fills the boss chest store to its limit, so the gift has to be added in spite of a check
        // that would report it as full.
        while (!game.Loot.IsChestCapacityFull(TreasureChestType.Boss))
        {
            game.State.TreasureChests.Add(new TreasureChestInstanceState { InstanceId = "boss_" + game.State.TreasureChests.Count, Type = TreasureChestType.Boss });
        }

        var chests = game.State.TreasureChests.Count;
        var invite = game.StartCommunityInvite(true);
        invite.Advance(600);
        Assert.True(invite.BeginVisit());
        invite.SetForeground(false);
        invite.SetForeground(true);

        Assert.True(invite.TryClaim());

        // Skipping the chests counted before the visit leaves just the gift. Its level and
        // difficulty come from the highest unlocked stage, but its map and stage ids from where
        // the player is now.
        var chest = Assert.Single(game.State.TreasureChests.Skip(chests));
        Assert.Matches("^community_gift_[0-9a-f]{32}$", chest.InstanceId);
        Assert.Equal(TreasureChestType.Boss, chest.Type);
        Assert.Equal(game.Stages.GetHighestUnlockedStageLevel(out var difficulty), chest.SourceLevel);
        Assert.Equal(difficulty, chest.SourceDifficulty);
        Assert.Equal((game.State.CurrentMapId, game.State.CurrentStageId), (chest.SourceMapId, chest.SourceStageId));
        Assert.False(invite.TryClaim());
    }

    [Fact]
    public void A_claim_waits_for_the_return_and_for_a_chest()
    {
        var invite = Create();
        invite.Advance(600);
        invite.BeginVisit();
        Assert.False(invite.TryClaim(Gift));

        invite.SetForeground(false);
        Assert.False(invite.TryClaim(Gift));
        invite.SetForeground(true);
        // A factory that returns null refuses the claim without using it up: the flags stay as
        // they were, and the next call with a real chest succeeds.
        Assert.False(invite.TryClaim(() => null));
        Assert.Equal((false, true, true, 0), Flags());
        Assert.True(invite.TryClaim(Gift));
    }

    /// <summary>
    /// The second service never saw the departure or the return. It starts in the foreground and
    /// finds the visit pending with the left flag set in the shared state, which is enough to
    /// claim.
    /// </summary>
    [Fact]
    public void A_restart_after_leaving_counts_as_a_return()
    {
        Returned();
        Assert.True(Create().TryClaim(Gift));
        Assert.True(_state.CommunityInviteRewardClaimed);
    }

    [Fact]
    public void After_the_claim_nothing_runs_again()
    {
        var invite = Returned();
        Assert.True(invite.TryClaim(Gift));
        var saves = _saves;

        invite.Advance(1000);
        Assert.False(invite.CanOffer);
        Assert.False(invite.BeginVisit());
        Assert.False(invite.TryClaim(Gift));
        invite.CancelVisit();
        invite.SetForeground(false);
        invite.SetForeground(true);
        Assert.Equal((true, false, false, 1), Flags());
        Assert.Equal(saves, _saves);
    }

    /// <summary>
    /// The flags go back to their values before the call and the offer stays open, so the player
    /// can try again at once without another ten minutes of play.
    /// </summary>
    [Fact]
    public void A_failed_save_on_starting_the_visit_puts_the_flags_back_and_raises_the_error()
    {
        var invite = Create();
        invite.Advance(600);
        FailSave = true;

        Assert.Throws<IOException>(() => invite.BeginVisit());
        Assert.Equal((false, false, false, 0), Flags());
        Assert.True(invite.CanOffer);

        FailSave = false;
        Assert.True(invite.BeginVisit());
    }

    [Fact]
    public void A_failed_save_on_claiming_removes_the_chest_and_keeps_the_claim_open()
    {
        // An older chest shows that the rollback removes just the gift and does not empty or cut
        // the list.
        _state.TreasureChests.Add(new TreasureChestInstanceState { InstanceId = "earlier" });
        var invite = Returned();
        FailSave = true;

        Assert.Throws<IOException>(() => invite.TryClaim(Gift));
        Assert.Equal((false, true, true, 1), Flags());
        Assert.Equal("earlier", _state.TreasureChests[0].InstanceId);

        FailSave = false;
        Assert.True(invite.TryClaim(Gift));
        Assert.Equal((true, false, false, 2), Flags());
    }

    /// <summary>
    /// Here the left flag stays set even though the save failed, unlike the other failures. Rolling
    /// it back would let the 15 second timeout cancel the visit after the return and lose the gift.
    /// </summary>
    [Fact]
    public void A_failed_save_on_leaving_keeps_the_departure_so_the_player_back_still_gets_the_gift()
    {
        var invite = Create();
        invite.Advance(600);
        invite.BeginVisit();
        FailSave = true;

        Assert.Throws<IOException>(() => invite.SetForeground(false));
        Assert.Equal((false, true, true, 0), Flags());

        FailSave = false;
        invite.SetForeground(true);
        invite.Advance(20); // past the departure timeout
        Assert.True(invite.TryClaim(Gift));
        Assert.Equal((true, false, false, 1), Flags());
    }

    [Fact]
    public void Failed_saves_on_cancelling_put_their_flags_back()
    {
        var invite = Create();
        invite.Advance(600);
        invite.BeginVisit();
        FailSave = true;

        Assert.Throws<IOException>(() => invite.CancelVisit());
        Assert.Equal((false, true, false, 0), Flags());

        // The timeout keeps trying once saving works again.
        Assert.Throws<IOException>(() => invite.Advance(15));
        FailSave = false;
        // The waiting time was not reset by the failed attempt, so a tiny step is enough to run
        // the cancellation again.
        invite.Advance(0.01);
        Assert.Equal((false, false, false, 0), Flags());
    }
}
