/*
 * Checks the rules that turn traveling merchant stamps into one-time rewards, a day-long privilege
 * and brewing stack upgrades. Tests that change state build a GameState with chosen values, pass
 * it to the static rule classes and then read its fields to see what was written. Reward claims
 * set bits in a mask, the privilege compares a stored date key with a given day, and brewing
 * stores a level from 0 to 5. FixedClock supplies the day wherever a rule takes a clock.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Merchant;

namespace Brindlemoor.Tests.Runtime.Merchant;

public class TravelingMerchantRulesTests
{
    /// <summary>A clock at a fixed instant in a UTC+8 zone, so the local day differs from the UTC day.</summary>
    private sealed class FixedClock(DateTimeOffset utcNow) : TimeProvider
    {
        /// <summary>
        /// A custom zone without daylight rules keeps the offset at eight hours, so results depend
        /// neither on the machine's own zone nor on its zone data.
        /// </summary>
        private static readonly TimeZoneInfo Zone =
            TimeZoneInfo.CreateCustomTimeZone("test+08", TimeSpan.FromHours(8), "test+08", "test+08");

        /// <summary>
        /// Settable so that a test can move the same clock to the next day between two calls.
        /// </summary>
        public DateTimeOffset UtcNow { get; set; } = utcNow;

        /// <summary>
        /// TimeProvider.GetLocalNow combines this value with LocalTimeZone, so overriding these two
        /// members fixes the local day too.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => UtcNow;

        public override TimeZoneInfo LocalTimeZone => Zone;
    }

    /// <summary>
    /// The hour is UTC. Local time is eight hours later, so an hour of 16 or more falls on the next
    /// local day.
    /// </summary>
    private static FixedClock ClockAt(int year, int month, int day, int hourUtc) =>
        new(new DateTimeOffset(year, month, day, hourUtc, 0, 0, TimeSpan.Zero));

    [Fact]
    public void Ten_stamps_open_rewards_0_1_and_2_in_any_order()
    {
        // Ten stamps reach the thresholds of rewards 0 to 2 but not that of reward 3.
        var state = new GameState { TravelingMerchantStampCount = 10 };
        Assert.True(TravelingMerchantRewardCatalog.CanClaim(state, 0));
        Assert.True(TravelingMerchantRewardCatalog.CanClaim(state, 1));
        Assert.False(TravelingMerchantRewardCatalog.CanClaim(state, 3));

        // Reward 2 is claimed before reward 0, so no lower reward is a precondition. Reward i sets
        // bit i: 1 << 2 gives 0b100, and the later claim of reward 0 makes it 0b101.
        Assert.True(TravelingMerchantRewardCatalog.TryClaim(state, 2));
        Assert.Equal(0b100, state.TravelingMerchantClaimedRewardMask);
        Assert.True(TravelingMerchantRewardCatalog.TryClaim(state, 0));
        // Stamps act as a threshold and are not spent: both claims leave the ten in place.
        Assert.Equal(10, state.TravelingMerchantStampCount);
        Assert.Equal(2, TravelingMerchantRewardCatalog.GetWarehousePageBonus(state));
        Assert.Equal(0, TravelingMerchantRewardCatalog.GetChestCapacityBonus(state));

        // The refusals have different causes: reward 2 is already claimed, reward 3 needs more
        // stamps, and 7 and -1 lie just outside the indices 0 to 6. A bad index must return false
        // without throwing, and no refusal may touch the mask.
        Assert.False(TravelingMerchantRewardCatalog.TryClaim(state, 2));
        Assert.False(TravelingMerchantRewardCatalog.TryClaim(state, 3));
        Assert.False(TravelingMerchantRewardCatalog.TryClaim(state, 7));
        Assert.False(TravelingMerchantRewardCatalog.TryClaim(state, -1));
        Assert.Equal(0b101, state.TravelingMerchantClaimedRewardMask);
    }

    [Fact]
    public void Every_reward_reports_its_own_bit()
    {
        // Thirty stamps satisfy all seven thresholds, so the loop can claim in index order without
        // adding stamps.
        var state = new GameState { TravelingMerchantStampCount = 30 };
        for (var i = 0; i < TravelingMerchantRewardCatalog.RewardCount; i++)
        {
            Assert.True(TravelingMerchantRewardCatalog.TryClaim(state, i));
        }

        // Seven separate bits add up to 0b1111111, which is 127. Two rewards sharing a bit would
        // already fail in the loop, because the second would count as claimed.
        Assert.Equal(127, state.TravelingMerchantClaimedRewardMask);
        Assert.Equal(3, TravelingMerchantRewardCatalog.GetWarehousePageBonus(state));
        Assert.Equal(1, TravelingMerchantRewardCatalog.GetChestCapacityBonus(state));
        Assert.True(TravelingMerchantRewardCatalog.IsAdvancedChestOpeningUnlocked(state));
        Assert.True(TravelingMerchantRewardCatalog.IsOpenAllChestsUnlocked(state));
        Assert.True(TravelingMerchantRewardCatalog.IsTavernManagerUnlocked(state));
        // These lists are read by the same index that picks the mask bit, so reordering them would
        // change what an already stored mask means.
        Assert.Equal("酒馆管家", TravelingMerchantRewardCatalog.Names[6]);
        Assert.Equal("chest_auto_open", TravelingMerchantRewardCatalog.IconKeys[5]);
        Assert.Equal(20, TravelingMerchantRewardCatalog.Thresholds[4]);
    }

    /// <summary>
    /// Negative masks drop to 0 as a whole instead of being cut to seven bits: -5 &amp; 127 would
    /// give 123. 45 is 0b101101 and passes unchanged, while 255 loses its eighth bit and becomes
    /// 127.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(45, 45)]
    [InlineData(255, 127)]
    [InlineData(int.MinValue, 0)]
    public void Loaded_masks_keep_only_the_seven_reward_bits(int stored, int normalized)
    {
        Assert.Equal(normalized, TravelingMerchantRewardCatalog.NormalizeClaimedMask(stored));
    }

    [Fact]
    public void Date_keys_use_the_local_day_of_the_clock()
    {
        // 17:00 UTC is already 01:00 on 2 March in the clock's zone, while 15:00 UTC is 23:00 on 1
        // March.
        Assert.Equal("2026-03-02", TravelingMerchantPrivilege.GetCurrentLocalDateKey(ClockAt(2026, 3, 1, 17)));
        Assert.Equal("2026-03-01", TravelingMerchantPrivilege.GetCurrentLocalDateKey(ClockAt(2026, 3, 1, 15)));
        // The year is padded to four digits, so the key keeps its fixed width even for the year
        // 987.
        Assert.Equal("0987-01-09", TravelingMerchantPrivilege.GetLocalDateKey(new DateTime(987, 1, 9, 23, 59, 0)));
    }

    [Fact]
    public void The_privilege_is_active_on_its_day_and_an_advert_reactivates_it_once_per_day()
    {
        // One stamp short of the 30 the privilege needs; raising the count on the same state shows
        // that the refused claim left nothing behind.
        var state = new GameState { TravelingMerchantStampCount = 29 };
        Assert.False(TravelingMerchantPrivilege.TryClaim(state, "2026-03-01"));
        state.TravelingMerchantStampCount = 30;
        // An empty date key is refused even with enough stamps, and the claim that follows still
        // succeeds, so the failure did not use it up.
        Assert.False(TravelingMerchantPrivilege.TryClaim(state, ""));
        Assert.True(TravelingMerchantPrivilege.CanClaim(state));
        Assert.True(TravelingMerchantPrivilege.TryClaim(state, "2026-03-01"));
        Assert.True(TravelingMerchantPrivilege.IsOwned(state));
        Assert.True(state.TravelingMerchantPrivilegeActive);
        Assert.False(TravelingMerchantPrivilege.TryClaim(state, "2026-03-01"));

        // The query also writes: it stores its answer in TravelingMerchantPrivilegeActive. Asking
        // about another day clears the flag, and asking about the activation day sets it again.
        Assert.False(TravelingMerchantPrivilege.IsActiveOnDate(state, "2026-03-02"));
        Assert.False(state.TravelingMerchantPrivilegeActive);
        Assert.True(TravelingMerchantPrivilege.IsActiveOnDate(state, "2026-03-01"));
        Assert.True(state.TravelingMerchantPrivilegeActive);
        Assert.False(TravelingMerchantPrivilege.IsActiveOnDate(state, ""));
        Assert.False(state.TravelingMerchantPrivilegeActive);

        // An advert moves the activation date from 1 to 2 March. It is refused for a day that is
        // already active, for an empty key, and for a state that does not own the privilege.
        Assert.True(TravelingMerchantPrivilege.TryActivateAfterRewardedAd(state, "2026-03-02"));
        Assert.Equal("2026-03-02", state.TravelingMerchantPrivilegeActivationDate);
        Assert.True(state.TravelingMerchantPrivilegeActive);
        Assert.False(TravelingMerchantPrivilege.TryActivateAfterRewardedAd(state, "2026-03-02"));
        Assert.False(TravelingMerchantPrivilege.TryActivateAfterRewardedAd(state, ""));
        Assert.False(TravelingMerchantPrivilege.TryActivateAfterRewardedAd(new GameState(), "2026-03-02"));
    }

    [Fact]
    public void Clock_forms_claim_and_check_against_today()
    {
        // 20:00 UTC on 1 March is 04:00 on 2 March locally, so the claim must store the local date
        // and not the UTC one.
        var clock = ClockAt(2026, 3, 1, 20);
        var state = new GameState { TravelingMerchantStampCount = 31 };
        Assert.True(TravelingMerchantPrivilege.TryClaim(state, clock));
        Assert.Equal("2026-03-02", state.TravelingMerchantPrivilegeActivationDate);
        Assert.True(TravelingMerchantPrivilege.IsActive(state, clock));

        // The clock now reads 3 March locally, so the stored key no longer matches until the
        // advert renews it.
        clock.UtcNow = clock.UtcNow.AddDays(1);
        Assert.False(TravelingMerchantPrivilege.IsActive(state, clock));
        Assert.True(TravelingMerchantPrivilege.TryActivateAfterRewardedAd(state, clock));
        Assert.True(TravelingMerchantPrivilege.IsActive(state, clock));
    }

    [Fact]
    public void Normalising_clears_the_date_of_an_unowned_privilege_and_refreshes_the_flag()
    {
        // Local time is 08:00 on 1 March, the very date stored in the unowned state. The date is
        // therefore cleared for lack of ownership, not for being old.
        var clock = ClockAt(2026, 3, 1, 0);
        var unowned = new GameState { TravelingMerchantPrivilegeActivationDate = "2026-03-01", TravelingMerchantPrivilegeActive = true };
        TravelingMerchantPrivilege.Normalize(unowned, clock);
        Assert.Equal(string.Empty, unowned.TravelingMerchantPrivilegeActivationDate);
        Assert.False(unowned.TravelingMerchantPrivilegeActive);

        // An owned privilege keeps its past date; only the active flag, which is derived from date
        // and clock, is corrected.
        var stale = new GameState { TravelingMerchantPrivilegeClaimed = true, TravelingMerchantPrivilegeActivationDate = "2026-02-27", TravelingMerchantPrivilegeActive = true };
        TravelingMerchantPrivilege.Normalize(stale, clock);
        Assert.Equal("2026-02-27", stale.TravelingMerchantPrivilegeActivationDate);
        Assert.False(stale.TravelingMerchantPrivilegeActive);

        // A null date, as a loaded state may hold, becomes an empty string so that later code can
        // read it without a null check.
        var loaded = new GameState { TravelingMerchantPrivilegeClaimed = true, TravelingMerchantPrivilegeActivationDate = null! };
        TravelingMerchantPrivilege.Normalize(loaded, clock);
        Assert.Equal(string.Empty, loaded.TravelingMerchantPrivilegeActivationDate);
    }

    /// <summary>
    /// Level 0 allows 99, level 1 allows 199 and level 5 allows 999, so the steps are not equal. A
    /// stored level of -2 counts as 0 and rises to 1, giving 199 and not a lower level's limit.
    /// </summary>
    [Theory]
    [InlineData(29, 0, false, 99)]
    [InlineData(30, 0, true, 199)]
    [InlineData(30, 4, true, 999)]
    [InlineData(30, 5, false, 999)]
    [InlineData(30, -2, true, 199)]
    public void Brewing_upgrades_need_30_stamps_and_stop_at_level_5(int stamps, int level, bool upgrades, int limitAfter)
    {
        var state = new GameState { TravelingMerchantStampCount = stamps, TravelingMerchantBrewingStackUpgradeLevel = level };
        // CanUpgrade has to be asked first, because the upgrade raises the level: from level 4 it
        // would answer false afterwards.
        Assert.Equal(upgrades, TravelingMerchantBrewingCapacity.CanUpgrade(state));
        Assert.Equal(upgrades, TravelingMerchantBrewingCapacity.TryUpgradeAfterRewardedAd(state));
        Assert.Equal(limitAfter, TravelingMerchantBrewingCapacity.GetStackLimit(state));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(3, 3)]
    [InlineData(12, 5)]
    public void Brewing_levels_normalise_into_range(int stored, int normalized)
    {
        var state = new GameState { TravelingMerchantBrewingStackUpgradeLevel = stored };
        TravelingMerchantBrewingCapacity.Normalize(state);
        Assert.Equal(normalized, state.TravelingMerchantBrewingStackUpgradeLevel);
        // A missing state reads as the base limit of 99 and refuses the upgrade, without throwing.
        Assert.Equal(99, TravelingMerchantBrewingCapacity.GetStackLimit(null));
        Assert.False(TravelingMerchantBrewingCapacity.TryUpgradeAfterRewardedAd(null));
    }
}
