/*
 * Checks the offline manager service of a running game: daily advert allowances, the stamps
 * adverts earn, and the cleaning of loaded values when a session begins. Two daily counters, one
 * general and one for the traveling merchant, share a single stored date, so one change of day
 * resets both. The tests set fields of the game's state directly, call the service and compare the
 * state again. Time comes from a clock field that a test can move.
 */
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Runtime.Offline;

public class OfflineManagerServiceTests
{
    /// <summary>
    /// Set to 23:00, one hour before the allowances renew, so the remaining window is exactly 3600
    /// seconds.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTime(2026, 3, 14, 23, 0, 0));

    [Fact]
    public void Thirty_adverts_a_day_count_stamps_and_a_new_day_starts_again()
    {
        var game = GameFixtures.NewGame(clock: _clock);
        var offline = game.OfflineManager;
        for (var i = 0; i < 30; i++)
        {
            Assert.True(offline.TryConsumeRewardedAd());
        }

        Assert.False(offline.TryConsumeRewardedAd());
        // Each advert adds one to the daily count and one stamp. The refused 31st adds neither.
        Assert.Equal((30, 30, "2026-03-14"), (offline.DailyAdCount, game.State.TravelingMerchantStampCount, game.State.TravelingMerchantDailyDate));
        // The general allowance is used up and waits for midnight. The merchant's own allowance is
        // untouched, so its wait is 0 and an advert is still possible.
        Assert.Equal(3600f, offline.DailyAdWindowRemainingSeconds);
        Assert.Equal(0f, offline.TravelingMerchantAdWindowRemainingSeconds);
        Assert.True(offline.CanConsumeTravelingMerchantRewardedAd());

        // The frame tick rolls the day over within a second of midnight.
        _clock.Local = new DateTime(2026, 3, 15, 0, 0, 0, 500);
        game.Tick(1f);
        Assert.Equal((0, "2026-03-15"), (game.State.RewardedAdDailyCount, game.State.TravelingMerchantDailyDate));
        Assert.True(offline.CanConsumeRewardedAd());
    }

    [Fact]
    public void A_stored_day_after_today_keeps_the_counts_and_an_unreadable_one_resets_them()
    {
        var game = GameFixtures.NewGame(clock: _clock);
        // A date ahead of the clock keeps its count, so setting the clock back does not bring a
        // fresh allowance.
        game.State.TravelingMerchantDailyDate = "2026-03-20";
        game.State.TravelingMerchantDailyAdCount = 12;
        Assert.Equal(12, game.OfflineManager.TravelingMerchantDailyAdCount);

        // The leading space makes the key unreadable as a date, so the count reads as 0.
        game.State.TravelingMerchantDailyDate = " 2026-03-20";
        Assert.Equal(0, game.OfflineManager.TravelingMerchantDailyAdCount);

        // Reading writes nothing; the refresh of the tick writes the new day.
        Assert.Equal(" 2026-03-20", game.State.TravelingMerchantDailyDate);
        Assert.Equal(12, game.State.TravelingMerchantDailyAdCount);
        game.OfflineManager.RefreshRewardedAdWindow();
        Assert.Equal("2026-03-14", game.State.TravelingMerchantDailyDate);
        Assert.Equal(0, game.State.TravelingMerchantDailyAdCount);
    }

    [Fact]
    public void Privilege_rewards_use_the_allowance_without_a_stamp_and_stamp_only_adverts_use_none()
    {
        var game = GameFixtures.NewGame(clock: _clock);
        var offline = game.OfflineManager;
        // Without an owned and active privilege, no advert can be skipped.
        Assert.False(offline.TryConsumeAdFreeReward());

        game.State.TravelingMerchantPrivilegeClaimed = true;
        game.State.TravelingMerchantPrivilegeActivationDate = "2026-03-14";
        // Each reward without an advert takes one from its own allowance, and the stamp count
        // stays at 0.
        Assert.True(offline.TryConsumeAdFreeReward());
        Assert.True(offline.TryConsumeTravelingMerchantAdFreeReward());
        Assert.Equal((1, 1, 0), (offline.DailyAdCount, offline.TravelingMerchantDailyAdCount, game.State.TravelingMerchantStampCount));

        // A negative stored count is treated as 0 before the stamp is added: the result is 1, not
        // -3. The daily count stays at 1.
        game.State.TravelingMerchantStampCount = -4;
        offline.RecordAdFreePrivilegeActivationAd();
        Assert.Equal(1, game.State.TravelingMerchantStampCount);
        Assert.Equal(1, offline.DailyAdCount);
    }

    [Fact]
    public void Upgrades_are_bought_through_the_tree_and_the_session_clamps_what_a_save_brought()
    {
        var game = GameFixtures.NewGame(clock: _clock);
        game.State.OfflineManagerTimeLevel = 9;
        game.State.RewardedAdDailyCount = 44;
        // The stored date must be today. Otherwise the counter would reset to 0 and the limit of
        // 30 would not be seen.
        game.State.TravelingMerchantDailyDate = "2026-03-14";

        game.OfflineManager.BeginSession();

        Assert.Equal((4, 30), (game.State.OfflineManagerTimeLevel, game.State.RewardedAdDailyCount));
        Assert.True(game.OfflineManager.TryUnlockUpgrade("offline_xp_20"));
        Assert.False(game.OfflineManager.TryUnlockUpgrade("offline_xp_20"));
        // Beginning the session leaves a settlement to collect even when nothing was paid; it
        // reports income as unlocked but asks for no summary.
        var settlement = game.OfflineManager.ConsumeLastSettlement()!;
        Assert.True(settlement.OfflineIncomeUnlocked);
        Assert.False(settlement.ShouldShowSummary);
    }
}
