using System.Globalization;
using System.Numerics;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;

namespace Brindlemoor.UI.Merchant;

/// <summary>What a merchant claim button reads.</summary>
public enum MerchantClaimLabel
{
    Random,
    Privilege,
    DailyLimitReached,
    Loading,
    Playing,
}

/// <summary>The privilege flag's look and the privilege dialog's row for a state.</summary>
public readonly record struct MerchantPrivilegeDialog(string Status, string ActionLabel, bool ActionEnabled, MerchantPrivilegeAction Action);

public enum MerchantPrivilegeAction
{
    None,
    Claim,
    WatchActivationAdvert,
}

/// <summary>
/// What a redraw of the merchant popup read, beyond its countdown: the game's merchant counters and
/// offers, and the popup's own page, message and advert in flight. The same stamp twice means the same
/// picture, so the timed refresh redraws only when it moved.
/// </summary>
public readonly record struct MerchantShownStamp(
    int OffersRevision,
    int DailyCount,
    int Stamps,
    bool PrivilegeActive,
    bool PrivilegeOwned,
    int ClaimedRewards,
    int CapacityLevel,
    int RewardPage,
    string Status,
    bool AdInFlight,
    bool AdShown);

/// <summary>
/// The merchant popup's texts, colours and bar fills worked out from the game state: the header
/// counters, the countdown, the default hint, the claim labels, the stamp progress bar, the
/// privilege dialog and the brewing capacity page.
/// </summary>
public static class TravelingMerchantPopupModel
{
    public const int DailyClaimLimit = BrindlemoorGame.TravelingMerchantDailyAdLimit;
    public const int StampGoal = TravelingMerchantPrivilege.RequiredMerchantAdViews;
    public const string NoStateHint = "远行商人与代理店长广告均计入累计回馈";

    /// <summary>Reward node centres on the reference rewards picture, and where its bar starts and how long it is.</summary>
    public static readonly IReadOnlyList<float> ReferenceRewardNodeXs = [0.14f, 0.26f, 0.38f, 0.50f, 0.63f, 0.75f, 0.875f];
    public const float ReferenceBarStart = 0.03f;
    public const float ReferenceBarLength = 0.94f;
    public const float StandardBarStart = 0.08f;
    public const float StandardBarLength = 0.84f;

    public static readonly IReadOnlyList<int> BrewingCapacityLimits = [199, 299, 399, 499, 999];
    public static readonly IReadOnlyList<float> ReferenceCapacityNodeXs = [0.16f, 0.33f, 0.5f, 0.67f, 0.84f];
    public static readonly IReadOnlyList<float> StandardCapacityNodeXs = [0.12f, 0.31f, 0.5f, 0.69f, 0.88f];

    public static readonly Vector4 ReachedTickColor = Vector4.One;
    public static readonly Vector4 UnreachedTickColor = new(0.52f, 0.47f, 0.40f, 0.90f);
    public static readonly Vector4 LockedCapacityIconColor = new(0.52f, 0.52f, 0.52f, 0.88f);
    public static readonly Vector4 PrivilegeIconBright = Vector4.One;
    public static readonly Vector4 PrivilegeIconNotOwned = new(0.4f, 0.4f, 0.4f, 0.82f);
    public static readonly Vector4 PrivilegeIconIdle = new(0.72f, 0.72f, 0.72f, 1f);
    public static readonly Vector4 PrivilegeLabelBright = new(1f, 0.84f, 0.35f, 1f);
    public static readonly Vector4 PrivilegeLabelDim = new(0.72f, 0.68f, 0.58f, 1f);

    // Under the reference banner the label stands on the parchment, where small text is dark ink.
    public static readonly Vector4 PrivilegeInkBright = new(0.48f, 0.29f, 0f, 1f);
    public static readonly Vector4 PrivilegeInkDim = new(0.36f, 0.32f, 0.28f, 1f);

    /// <summary>"货物刷新 mm:ss", rounded up to the second and held within 0..600.</summary>
    public static string FormatCountdown(float remainingSeconds)
    {
        var s = GetCountdownSeconds(remainingSeconds);
        return string.Format(CultureInfo.InvariantCulture, "货物刷新 {0:00}:{1:00}", s / 60, s % 60);
    }

    /// <summary>The whole seconds the countdown shows: its text changes only when these do.</summary>
    public static int GetCountdownSeconds(float remainingSeconds) =>
        float.IsNaN(remainingSeconds) ? 0 : (int)Math.Clamp(MathF.Ceiling(Math.Clamp(remainingSeconds, 0f, 600f)), 0f, 600f);

    public static string FormatDailyCounter(int count, bool privilegeActive) =>
        (privilegeActive ? "今日领取  " : "今日广告  ") + Number(count) + "/" + Number(DailyClaimLimit);

    public static string FormatStampCounter(int stamps) => "旅商印章  " + Number(Math.Max(0, stamps));

    public static int GetProgress(int stamps) => Math.Clamp(stamps, 0, StampGoal);

    public static string FormatProgress(int stamps) => Number(GetProgress(stamps)) + "/" + Number(StampGoal);

    /// <summary>The reference bar reaches each node exactly at its threshold and is full from 30 on.</summary>
    public static float GetReferenceRewardProgressFill(int progress)
    {
        if (progress <= 0)
        {
            return 0f;
        }

        if (progress >= StampGoal)
        {
            return 1f;
        }

        var thresholds = TravelingMerchantRewardCatalog.Thresholds;
        var previousThreshold = 0;
        var previousX = ReferenceBarStart;
        for (var i = 0; i < thresholds.Count; i++)
        {
            if (thresholds[i] >= progress)
            {
                var x = previousX + (Math.Clamp((progress - previousThreshold) / (float)(thresholds[i] - previousThreshold), 0f, 1f) * (ReferenceRewardNodeXs[i] - previousX));
                return Math.Clamp((x - ReferenceBarStart) / ReferenceBarLength, 0f, 1f);
            }

            previousThreshold = thresholds[i];
            previousX = ReferenceRewardNodeXs[i];
        }

        return 1f;
    }

    public static float GetStandardRewardProgressFill(int progress) => GetProgress(progress) / (float)StampGoal;

    public static string GetDefaultHint(GameState? state, bool privilegeActive)
    {
        if (state is null)
        {
            return NoStateHint;
        }

        if (TravelingMerchantPrivilege.CanClaim(state))
        {
            return "VIP商人特权可领取 · 点击顶部旗帜";
        }

        if (privilegeActive)
        {
            return "今日VIP免广已激活 · 每日领取上限仍为30次";
        }

        return TravelingMerchantPrivilege.IsOwned(state)
            ? "点击VIP旗帜观看1次广告 · 激活今日免广告"
            : "永久免广进度 " + FormatProgress(state.TravelingMerchantStampCount) + " · 点击回馈图标查看奖励";
    }

    public static MerchantClaimLabel GetClaimLabel(bool adInFlight, bool adShown, int dailyCount, bool privilegeActive)
    {
        if (adInFlight)
        {
            return adShown ? MerchantClaimLabel.Playing : MerchantClaimLabel.Loading;
        }

        if (dailyCount >= DailyClaimLimit)
        {
            return MerchantClaimLabel.DailyLimitReached;
        }

        return privilegeActive ? MerchantClaimLabel.Privilege : MerchantClaimLabel.Random;
    }

    public static string GetClaimLabelText(MerchantClaimLabel label) => label switch
    {
        MerchantClaimLabel.Loading => "广告加载中",
        MerchantClaimLabel.Playing => "广告播放中",
        MerchantClaimLabel.DailyLimitReached => "今日已完成",
        MerchantClaimLabel.Privilege => "特权领取",
        _ => "随机获取",
    };

    public static bool CanClaim(bool adInFlight, int dailyCount) => !adInFlight && dailyCount < DailyClaimLimit;

    public static Vector4 GetPrivilegeIconColor(GameState? state, bool privilegeActive) =>
        TravelingMerchantPrivilege.CanClaim(state) || privilegeActive ? PrivilegeIconBright
        : !TravelingMerchantPrivilege.IsOwned(state) ? PrivilegeIconNotOwned
        : PrivilegeIconIdle;

    public static Vector4 GetPrivilegeLabelColor(GameState? state, bool privilegeActive, bool onParchment = false) =>
        TravelingMerchantPrivilege.CanClaim(state) || privilegeActive
            ? (onParchment ? PrivilegeInkBright : PrivilegeLabelBright)
            : (onParchment ? PrivilegeInkDim : PrivilegeLabelDim);

    public static MerchantPrivilegeDialog GetPrivilegeDialog(GameState state, bool privilegeActive)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (TravelingMerchantPrivilege.CanClaim(state))
        {
            return new("距离激活永久免广还差 0 次\n现在领取，今日立即激活", "领取特权", true, MerchantPrivilegeAction.Claim);
        }

        if (TravelingMerchantPrivilege.IsOwned(state))
        {
            return privilegeActive
                ? new("距离今日激活免广还差 0 次\n今日免广已激活", "今日已激活", false, MerchantPrivilegeAction.None)
                : new("距离今日激活免广还差 1 次广告\n完整观看后今日立即生效", "观看1次广告激活", true, MerchantPrivilegeAction.WatchActivationAdvert);
        }

        var n = GetProgress(state.TravelingMerchantStampCount);
        var m = StampGoal - n;
        return new(
            "距离激活永久免广还差 " + Number(m) + " 次广告\n远行商人与代理店长均计入 · 当前进度 " + Number(n) + "/" + Number(StampGoal),
            "还差 " + Number(m) + " 次",
            false,
            MerchantPrivilegeAction.None);
    }

    /// <summary>"旅商印章进度  " and the smaller of the stamps and the threshold over the threshold.</summary>
    public static string FormatRewardProgress(int stamps, int threshold) =>
        "旅商印章进度  " + Number(Math.Clamp(stamps, 0, threshold)) + "/" + Number(threshold);

    /// <summary>The capacity page's fill: up to the highest bought node.</summary>
    public static float GetBrewingCapacityProgressFill(int level, bool referenceSkin)
    {
        if (level <= 0)
        {
            return 0f;
        }

        if (level >= TravelingMerchantBrewingCapacity.MaximumUpgradeLevel)
        {
            return 1f;
        }

        var xs = referenceSkin ? ReferenceCapacityNodeXs : StandardCapacityNodeXs;
        var start = referenceSkin ? ReferenceBarStart : StandardBarStart;
        var length = referenceSkin ? ReferenceBarLength : StandardBarLength;
        return Math.Clamp((xs[level - 1] - start) / length, 0f, 1f);
    }

    public static string FormatCapacityPrerequisite(int stamps) => "先完成旅商回馈 " + FormatProgress(stamps);

    public static string GetCapacityUpgradeLabel(bool adInFlight, bool canUpgrade) =>
        adInFlight ? "广告播放中" : canUpgrade ? "提升效果" : "已提升至999";

    /// <summary>The information line of capacity milestone i at upgrade level L.</summary>
    public static string FormatCapacityMilestoneProgress(GameState state, int milestone)
    {
        ArgumentNullException.ThrowIfNull(state);
        var level = TravelingMerchantBrewingCapacity.GetUpgradeLevel(state);
        if (!TravelingMerchantBrewingCapacity.HasCompletedPrerequisite(state))
        {
            return "请先完成旅商回馈  " + FormatProgress(state.TravelingMerchantStampCount);
        }

        return milestone < level
            ? "已解锁 · 当前酿造材料上限 " + Number(TravelingMerchantBrewingCapacity.GetStackLimit(state))
            : "扩容进度  " + Number(level) + "/" + Number(TravelingMerchantBrewingCapacity.MaximumUpgradeLevel) + " · 点击下方提升效果";
    }

    public static string GetCapacityMilestoneTitle(int milestone) => "酿造材料上限" + Number(BrewingCapacityLimits[milestone]);

    public static string GetCapacityMilestoneDescription(int milestone) =>
        "观看本页扩容广告后，永久将酿造材料单格堆叠上限提升到" + Number(BrewingCapacityLimits[milestone]) + "。每一档需要依次解锁。";

    /// <summary>Null as empty; a longer text keeps its first UTF-16 units.</summary>
    public static string ShortText(string? value, int maximumCharacters)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }

        return value.Length > maximumCharacters ? value[..Math.Max(0, maximumCharacters)] : value;
    }

    /// <summary>Nothing for a missing or empty list; otherwise the element at the index held within the list.</summary>
    public static T? GetAtOrLast<T>(IReadOnlyList<T>? list, int index) =>
        list is null || list.Count == 0 ? default : list[Math.Clamp(index, 0, list.Count - 1)];

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
