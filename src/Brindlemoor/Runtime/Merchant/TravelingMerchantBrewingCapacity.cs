/*
 * Turns the upgrade level kept in the game state into a stack limit and raises that level by one
 * for each rewarded advert. Reads go through `GetUpgradeLevel`, which clamps, so a null state or
 * an out-of-range level still yields a valid limit. `TryUpgradeAfterRewardedAd` checks
 * `CanUpgrade` before writing, and `Normalize` writes the clamped level back.
 */
using System.Collections.ObjectModel;

namespace Brindlemoor.Runtime.Merchant;

/// <summary>
/// How many brewing materials fit in one warehouse slot: five upgrades, one per advert once the
/// player has 30 stamps.
/// </summary>
public static class TravelingMerchantBrewingCapacity
{
    /// <summary>
    /// Must stay the last index of `StackLimits`, since the clamped level is used directly as its
    /// index.
    /// </summary>
    public const int MaximumUpgradeLevel = 5;

    /// <summary>Stack limit by upgrade level 0..5.</summary>
    public static readonly ReadOnlyCollection<int> StackLimits = Array.AsReadOnly(new[] { 99, 199, 299, 399, 499, 999 });

    public static int GetUpgradeLevel(GameState? state) =>
        state == null ? 0 : Math.Clamp(state.TravelingMerchantBrewingStackUpgradeLevel, 0, MaximumUpgradeLevel);

    public static int GetStackLimit(GameState? state) => StackLimits[GetUpgradeLevel(state)];

    public static bool HasCompletedPrerequisite(GameState? state) =>
        state != null && state.TravelingMerchantStampCount >= TravelingMerchantPrivilege.RequiredMerchantAdViews;

    public static bool CanUpgrade(GameState? state) =>
        HasCompletedPrerequisite(state) && state!.TravelingMerchantBrewingStackUpgradeLevel < MaximumUpgradeLevel;

    public static bool TryUpgradeAfterRewardedAd(GameState? state)
    {
        if (state == null || !CanUpgrade(state))
        {
            return false;
        }

        // A negative level counts as 0 first, so -3 becomes 1, not -2.
        state.TravelingMerchantBrewingStackUpgradeLevel = Math.Max(0, state.TravelingMerchantBrewingStackUpgradeLevel) + 1;
        return true;
    }

    public static void Normalize(GameState? state)
    {
        if (state != null)
        {
            state.TravelingMerchantBrewingStackUpgradeLevel = GetUpgradeLevel(state);
        }
    }
}
