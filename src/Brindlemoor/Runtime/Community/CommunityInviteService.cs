using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Community;

/// <summary>
/// The invite to the player community: offered after ten minutes of foreground play, and one gift
/// chest per save for a player who starts the visit, really leaves the game for it and comes back.
/// Three flags are saved; the timers live only in memory. When a save fails, everything the failing
/// operation changed in the state is put back and the error goes on to the caller.
/// </summary>
public sealed class CommunityInviteService : ICommunityInvite
{
    public const double ReminderSeconds = 600.0;
    public const double DepartureTimeoutSeconds = 15.0;
    public const string GiftIdPrefix = "community_gift_";

    private readonly GameState _state;
    private readonly Action _save;
    private readonly Func<TreasureChestInstanceState?> _createGift;
    private bool _foreground;
    private bool _returned;
    private double _onlineSeconds;
    private double _departureSeconds;

    /// <param name="createGift">Makes the gift chest when it is paid; none pays nothing.</param>
    internal CommunityInviteService(GameState state, Action save, bool foreground, Func<TreasureChestInstanceState?>? createGift = null)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(save);
        _state = state;
        _save = save;
        _createGift = createGift ?? (static () => null);
        _foreground = foreground;

        // A restart after leaving for the visit counts as coming back.
        _returned = state.CommunityInviteVisitPending && state.CommunityInviteLeftGame;
    }

    public bool CanOffer =>
        _foreground && !_state.CommunityInviteRewardClaimed && !_state.CommunityInviteVisitPending
        && _onlineSeconds >= ReminderSeconds;

    /// <summary>Elapsed real time of one frame, in seconds.</summary>
    public void Advance(double seconds)
    {
        if (!_foreground || _state.CommunityInviteRewardClaimed || !double.IsFinite(seconds) || seconds <= 0)
        {
            return;
        }

        if (!_state.CommunityInviteVisitPending)
        {
            _onlineSeconds = Math.Min(ReminderSeconds, _onlineSeconds + seconds);
            return;
        }

        if (_state.CommunityInviteLeftGame)
        {
            return;
        }

        // Still here long after accepting: the visit never happened.
        _departureSeconds += seconds;
        if (_departureSeconds >= DepartureTimeoutSeconds)
        {
            CancelVisit();
        }
    }

    /// <summary>The player closed the offer; it returns after another ten minutes.</summary>
    public void Dismiss() => _onlineSeconds = 0;

    public bool BeginVisit()
    {
        if (!_foreground || _state.CommunityInviteRewardClaimed || _state.CommunityInviteVisitPending)
        {
            return false;
        }

        var snapshot = Capture();
        _state.CommunityInviteVisitPending = true;
        _state.CommunityInviteLeftGame = false;
        _returned = false;
        _onlineSeconds = 0;
        _departureSeconds = 0;
        SaveOrRestore(snapshot);
        return true;
    }

    public void CancelVisit()
    {
        if (_state.CommunityInviteRewardClaimed)
        {
            return;
        }

        var snapshot = Capture();
        _state.CommunityInviteVisitPending = false;
        _state.CommunityInviteLeftGame = false;
        _returned = false;
        _onlineSeconds = 0;
        _departureSeconds = 0;
        SaveOrRestore(snapshot);
    }

    public void SetForeground(bool foreground)
    {
        if (foreground == _foreground)
        {
            return;
        }

        _foreground = foreground;
        if (foreground)
        {
            if (_state.CommunityInviteVisitPending && _state.CommunityInviteLeftGame)
            {
                _returned = true;
            }

            return;
        }

        // Focus, the play-time reset and having left the game are facts of the device, so a failed
        // save leaves them as they are: a player who really left keeps the gift on coming back.
        _onlineSeconds = 0;
        if (_state.CommunityInviteVisitPending && !_state.CommunityInviteRewardClaimed)
        {
            _state.CommunityInviteLeftGame = true;
            _save();
        }
    }

    /// <summary>Pays the gift chest once to a player back from the visit; false when there is nothing to pay.</summary>
    public bool TryClaim() => TryClaim(_createGift);

    /// <summary>
    /// The gift: a Boss chest from the highest stage reached, at that stage's level and difficulty,
    /// named after the current map and stage. It is added even over the Boss chest capacity.
    /// </summary>
    public static TreasureChestInstanceState CreateGiftChest(GameState state, StageProgressionService stages)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(stages);
        var level = stages.GetHighestUnlockedStageLevel(out var difficulty);
        return new TreasureChestInstanceState
        {
            InstanceId = GiftIdPrefix + Guid.NewGuid().ToString("N"),
            Type = TreasureChestType.Boss,
            SourceLevel = level,
            SourceDifficulty = difficulty,
            SourceMapId = state.CurrentMapId ?? string.Empty,
            SourceStageId = state.CurrentStageId ?? string.Empty,
        };
    }

    internal bool TryClaim(Func<TreasureChestInstanceState?> createChest)
    {
        ArgumentNullException.ThrowIfNull(createChest);
        if (!_foreground || !_returned || _state.CommunityInviteRewardClaimed
            || !_state.CommunityInviteVisitPending || !_state.CommunityInviteLeftGame)
        {
            return false;
        }

        var chest = createChest();
        if (chest == null)
        {
            return false;
        }

        var snapshot = Capture();
        _state.TreasureChests.Add(chest);
        _state.CommunityInviteRewardClaimed = true;
        _state.CommunityInviteVisitPending = false;
        _state.CommunityInviteLeftGame = false;
        try
        {
            _save();
        }
        catch
        {
            _state.TreasureChests.Remove(chest);
            Restore(snapshot);
            throw;
        }

        _returned = false;
        return true;
    }

    private Snapshot Capture() => new(
        _state.CommunityInviteRewardClaimed,
        _state.CommunityInviteVisitPending,
        _state.CommunityInviteLeftGame,
        _returned,
        _onlineSeconds,
        _departureSeconds);

    private void Restore(Snapshot snapshot)
    {
        _state.CommunityInviteRewardClaimed = snapshot.Claimed;
        _state.CommunityInviteVisitPending = snapshot.Pending;
        _state.CommunityInviteLeftGame = snapshot.LeftGame;
        _returned = snapshot.Returned;
        _onlineSeconds = snapshot.OnlineSeconds;
        _departureSeconds = snapshot.DepartureSeconds;
    }

    private void SaveOrRestore(Snapshot snapshot)
    {
        try
        {
            _save();
        }
        catch
        {
            Restore(snapshot);
            throw;
        }
    }

    private readonly record struct Snapshot(
        bool Claimed,
        bool Pending,
        bool LeftGame,
        bool Returned,
        double OnlineSeconds,
        double DepartureSeconds);
}
