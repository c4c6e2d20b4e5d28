using System.Collections.ObjectModel;

namespace Brindlemoor.Runtime.Merchant;

/// <summary>
/// The seven permanent stamp rewards of the traveling merchant. Claiming spends no stamps and the
/// rewards may be claimed in any order; bit i of the claimed mask is reward i.
/// </summary>
public static class TravelingMerchantRewardCatalog
{
    public const int RewardCount = 7;

    private const int AllRewardsMask = (1 << RewardCount) - 1;

    public static readonly ReadOnlyCollection<int> Thresholds = Array.AsReadOnly(new[] { 3, 5, 10, 15, 20, 25, 30 });

    public static readonly ReadOnlyCollection<string> Names = Array.AsReadOnly(new[]
    {
        "额外仓库Ⅰ",
        "宝箱容量提升",
        "额外仓库Ⅱ",
        "高级开箱",
        "额外仓库Ⅲ",
        "一键开箱",
        "酒馆管家",
    });

    public static readonly ReadOnlyCollection<string> Descriptions = Array.AsReadOnly(new[]
    {
        "永久增加1页仓库空间，可存放更多装备与材料。",
        "普通、精英与首领宝箱的保存容量永久各增加1格。",
        "再永久增加1页仓库空间。",
        "永久解锁高级开箱功能。",
        "再永久增加1页仓库空间，仓库上限达到7页。",
        "永久解锁一键开启当前宝箱的功能。",
        "永久解锁酒馆管家，地上的金币会自动飞入金币栏。",
    });

    public static readonly ReadOnlyCollection<string> IconKeys = Array.AsReadOnly(new[]
    {
        "storage_capacity",
        "chest_capacity",
        "storage_capacity",
        "chest_open_speed",
        "storage_capacity",
        "chest_auto_open",
        "gold_coin",
    });

    public static bool IsValidIndex(int rewardIndex) => rewardIndex is >= 0 and < RewardCount;

    public static bool IsClaimed(GameState? state, int rewardIndex) =>
        state != null && IsValidIndex(rewardIndex) && (state.TravelingMerchantClaimedRewardMask & (1 << rewardIndex)) != 0;

    public static bool CanClaim(GameState? state, int rewardIndex) =>
        state != null
        && IsValidIndex(rewardIndex)
        && !IsClaimed(state, rewardIndex)
        && state.TravelingMerchantStampCount >= Thresholds[rewardIndex];

    internal static bool TryClaim(GameState? state, int rewardIndex)
    {
        if (state == null || !CanClaim(state, rewardIndex))
        {
            return false;
        }

        state.TravelingMerchantClaimedRewardMask |= 1 << rewardIndex;
        return true;
    }

    /// <summary>Claimed rewards among 0, 2 and 4: each opens one more warehouse page.</summary>
    public static int GetWarehousePageBonus(GameState? state) =>
        (IsClaimed(state, 0) ? 1 : 0) + (IsClaimed(state, 2) ? 1 : 0) + (IsClaimed(state, 4) ? 1 : 0);

    public static int GetChestCapacityBonus(GameState? state) => IsClaimed(state, 1) ? 1 : 0;

    public static bool IsAdvancedChestOpeningUnlocked(GameState? state) => IsClaimed(state, 3);

    public static bool IsOpenAllChestsUnlocked(GameState? state) => IsClaimed(state, 5);

    public static bool IsTavernManagerUnlocked(GameState? state) => IsClaimed(state, 6);

    /// <summary>A loaded mask: negative reads as 0 and only the seven reward bits are kept.</summary>
    public static int NormalizeClaimedMask(int mask) => Math.Max(0, mask) & AllRewardsMask;
}
