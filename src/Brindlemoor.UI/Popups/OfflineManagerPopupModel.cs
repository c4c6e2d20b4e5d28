using System.Globalization;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Offline;

namespace Brindlemoor.UI.Popups;

/// <summary>One upgrade row: its current and next value, the button and the picture to show.</summary>
public readonly record struct OfflineManagerRow(OfflineManagerUpgradeBranch Branch, string CurrentText, string NextText, bool Interactable, string ButtonLabel, string? IconPath);

/// <summary>The five texts of the earnings summary.</summary>
public readonly record struct OfflineSettlementSummary(string Title, string Duration, string Coins, string Experience, string Hint);

/// <summary>Starts one rewarded advert: reward, closed, unavailable; false when none started.</summary>
public delegate bool RewardedAdvertShow(Action reward, Action closed, Action unavailable);

/// <summary>
/// The offline manager popup's rules: the three upgrade branches bought by an advert (or free with
/// the merchant's privilege) out of the day's 30, the status line, and the earnings summary that
/// waits for the player's confirmation.
/// </summary>
public sealed class OfflineManagerPopupModel
{
    public const int DailyLimit = OfflineManagerService.DailyRewardedAdLimit;
    public const string NoticeTitle = "升级永久生效\n离线收益最多累计12小时";
    public const string DefaultStatus = "离线满1分钟后开始结算\n每日最多观看30次广告";
    public const string PrivilegeStatus = "VIP特权已覆盖代理店长\n提升效果无需观看广告";
    public const string TopLevelMessage = "该分栏已经达到最高等级。";
    public const string TimePrerequisiteMessage = "前置时长升级尚未完成。";
    public const string NeedsTimeMessage = "请先解锁离线时长。";
    public const string DailyLimitMessage = "今日领取次数已达到30次。";
    public const string OpeningAdvertMessage = "正在加载广告……\n最长等待30秒，期间暂不能升级";
    public const string StateChangedMessage = "升级状态已变化，本次未重复结算。";
    public const string AdvertUnavailableMessage = "广告正在准备中，请稍后再试。";
    public const string AdvertUnavailableNotice = "广告暂未加载成功，请稍后再试\n本次不消耗次数";
    public const string AdvertNotWatchedMessage = "广告未完整观看，本次不消耗次数。";

    public static readonly IReadOnlyList<OfflineManagerUpgradeBranch> Branches =
        [OfflineManagerUpgradeBranch.Time, OfflineManagerUpgradeBranch.Experience, OfflineManagerUpgradeBranch.Gold];

    private readonly BrindlemoorGame? _game;
    private readonly RewardedAdvertShow _showAdvert;

    public OfflineManagerPopupModel(BrindlemoorGame? game, RewardedAdvertShow showAdvert)
    {
        ArgumentNullException.ThrowIfNull(showAdvert);
        _game = game;
        _showAdvert = showAdvert;
    }

    /// <summary>Raised when an advert callback changed what the popup shows.</summary>
    public event Action? Changed;

    /// <summary>Raised with a line for the game's notice: an advert that never came.</summary>
    public event Action<string>? NoticeRaised;

    public bool AdvertInFlight { get; private set; }

    public bool RewardGranted { get; private set; }

    public bool AwaitingConfirmation { get; private set; }

    public string SelectedId { get; private set; } = string.Empty;

    /// <summary>Once set it is only ever replaced; empty shows the default hint.</summary>
    public string StatusMessage { get; private set; } = string.Empty;

    private bool PrivilegeActive => _game is not null && TravelingMerchantPrivilege.IsActive(_game.State, _game.Clock);

    public string DailyText =>
        PrivilegeActive ? "VIP免广\n今日已激活" : "今日广告\n" + Number(_game?.DailyAdCount ?? 0) + "/" + Number(DailyLimit);

    public string BenefitsText
    {
        get
        {
            var hours = OfflineManagerProgression.GetMaximumOfflineHours(_game?.State);
            return "当前离线收益\n" + (hours > 0 ? Number(hours) + "小时" : "未解锁");
        }
    }

    public string StatusLine => StatusMessage.Length > 0 ? StatusMessage : PrivilegeActive ? PrivilegeStatus : DefaultStatus;

    public OfflineManagerRow BuildRow(OfflineManagerUpgradeBranch branch)
    {
        var state = _game?.State;
        var level = BranchLevel(branch);
        var next = Definition(branch, level + 1);
        var value = branch switch
        {
            OfflineManagerUpgradeBranch.Time => OfflineManagerProgression.GetMaximumOfflineHours(state),
            OfflineManagerUpgradeBranch.Experience => OfflineManagerProgression.GetExperienceBonusPercent(state),
            _ => OfflineManagerProgression.GetGoldBonusPercent(state),
        };
        var interactable = next is not null && OfflineManagerProgression.CanUnlock(state, next)
            && _game!.CanConsumeRewardedAd() && !AdvertInFlight;
        var icon = (next ?? Definition(branch, level))?.IconResourcePath;
        return new OfflineManagerRow(
            branch,
            "当前\n" + ValueText(branch, value, current: true),
            next is null ? "下一级\n已达上限" : "下一级\n" + ValueText(branch, next.Value, current: false),
            interactable,
            PrivilegeActive ? "VIP提升" : "提升效果",
            icon);
    }

    /// <summary>A row's button: refusals go to the status line; otherwise an advert, or the privilege's free grant.</summary>
    public void RequestUpgrade(OfflineManagerUpgradeBranch branch)
    {
        if (AdvertInFlight || _game is null)
        {
            return;
        }

        var next = Definition(branch, BranchLevel(branch) + 1);
        if (next is null)
        {
            Report(TopLevelMessage);
            return;
        }

        SelectedId = next.Id;
        if (!OfflineManagerProgression.CanUnlock(_game.State, next))
        {
            Report(branch == OfflineManagerUpgradeBranch.Time ? TimePrerequisiteMessage : NeedsTimeMessage);
            return;
        }

        if (!_game.CanConsumeRewardedAd())
        {
            Report(DailyLimitMessage);
            return;
        }

        if (PrivilegeActive)
        {
            Grant(advert: false);
            return;
        }

        AdvertInFlight = true;
        RewardGranted = false;
        Report(OpeningAdvertMessage);
        if (!_showAdvert(() => Grant(advert: true), FinishPlayback, AdvertUnavailable) && AdvertInFlight)
        {
            AdvertUnavailable();
        }
    }

    /// <summary>Pays one of the day's allowance and raises the branch; a consumed allowance is never returned.</summary>
    public void Grant(bool advert)
    {
        var game = _game;
        var definition = OfflineManagerProgression.Find(SelectedId);
        if (game is null || !OfflineManagerProgression.CanUnlock(game.State, definition)
            || !game.GrantOfflineManagerUpgrade(definition!.Id, advert))
        {
            StatusMessage = StateChangedMessage;
            return;
        }

        RewardGranted = advert;
        StatusMessage = advert ? definition.Title + " 已生效！" : "VIP特权 · " + definition.Title + " 已免广告生效！";
        game.Save();
        Changed?.Invoke();
    }

    public void AdvertUnavailable()
    {
        AdvertInFlight = false;
        RewardGranted = false;
        Report(AdvertUnavailableMessage);
        // The buttons were grey the whole wait: the end of it is said where it is seen.
        NoticeRaised?.Invoke(AdvertUnavailableNotice);
    }

    public void FinishPlayback()
    {
        AdvertInFlight = false;
        if (!RewardGranted)
        {
            StatusMessage = AdvertNotWatchedMessage;
        }

        RewardGranted = false;
        Changed?.Invoke();
    }

    /// <summary>The summary's texts for a result worth showing; null (and nothing changes) otherwise.</summary>
    public OfflineSettlementSummary? ShowSettlement(OfflineSettlementResult? result)
    {
        if (result is null || !result.ShouldShowSummary)
        {
            return null;
        }

        AwaitingConfirmation = true;
        var reward = result.HasReward;
        if (reward)
        {
            StatusMessage = "代理值班完成：金币 +" + Number(result.Coins)
                + (result.ExperienceRecipientCount <= 0 ? "，编队为空，未发放经验" : "，" + ExperienceRewardText(result));
        }
        else
        {
            StatusMessage = result.LedgerRejected ? "离线计时记录异常，本次未发放收益。" : "安全计时发生中断，本次未发放收益。";
        }

        string experience;
        if (result.LegendaryExperienceRewards.Count > 0)
        {
            experience = ExperienceRewardText(result);
        }
        else if (reward && result.ExperienceRecipientCount > 0)
        {
            experience = "佣兵经验  " + ExperienceRewardText(result) + "（" + Number(result.ExperienceRecipientCount) + "人）";
        }
        else
        {
            experience = reward ? "佣兵经验  编队为空，未发放" : "佣兵经验  本次未发放";
        }

        return new OfflineSettlementSummary(
            reward ? "离线收益统计" : "本次未能结算",
            reward ? "离线时长  " + DurationText(result.RewardedDurationSeconds) : "离线时长  未通过安全校验",
            reward ? "金币收益  +" + Number(result.Coins) : "金币收益  本次未发放",
            experience,
            reward ? "奖励已自动发放；传奇阅历仅限满100级的出战角色"
                : result.LedgerRejected ? "离线计时记录异常，为避免修改时间作弊，本次不结算。"
                : "检测到设备重启或计时中断，为避免修改时间作弊，本次不结算。");
    }

    /// <summary>The summary's confirm: true once per shown settlement, when the actions must run.</summary>
    public bool Confirm()
    {
        if (!AwaitingConfirmation)
        {
            return false;
        }

        AwaitingConfirmation = false;
        return true;
    }

    /// <summary>Binding forgets a summary that was waiting.</summary>
    public void ForgetSettlement() => AwaitingConfirmation = false;

    /// <summary>Whole minutes (at least one): "N分钟" below an hour, else "H小时" with the minutes left over.</summary>
    public static string DurationText(double seconds)
    {
        var minutes = Math.Max(1, (int)MathF.Floor((float)seconds / 60f));
        if (minutes < 60)
        {
            return Number(minutes) + "分钟";
        }

        var hours = minutes / 60;
        var rest = minutes % 60;
        return Number(hours) + "小时" + (rest == 0 ? string.Empty : Number(rest) + "分钟");
    }

    public static string ExperienceRewardText(OfflineSettlementResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.LegendaryExperienceRewards.Count > 0)
        {
            return (result.ExperiencePerMercenary > 0 ? "佣兵经验 每人 +" + Number(result.ExperiencePerMercenary) + "\n" : string.Empty)
                + "传奇阅历：" + string.Join("；", result.LegendaryExperienceRewards.Select(Shell.UiText.Name));
        }

        return result.MinimumExperiencePerMercenary == result.MaximumExperiencePerMercenary
            ? "每位上阵佣兵 +" + Number(result.ExperiencePerMercenary) + " 经验"
            : "上阵佣兵每人 +" + Number(result.MinimumExperiencePerMercenary) + "～" + Number(result.MaximumExperiencePerMercenary) + " 经验";
    }

    /// <summary>Hours for Time ("未解锁" for none, in the current form); 100 plus the bonus, as a percent, for the others.</summary>
    public static string ValueText(OfflineManagerUpgradeBranch branch, int value, bool current)
    {
        if (branch == OfflineManagerUpgradeBranch.Time)
        {
            return current && value <= 0 ? "未解锁" : Number(value) + "小时";
        }

        return Number(value + 100) + "%";
    }

    /// <summary>The first definition of that branch and level, by a walk of the fixed list.</summary>
    public static OfflineManagerUpgradeDefinition? Definition(OfflineManagerUpgradeBranch branch, int level)
    {
        foreach (var definition in OfflineManagerProgression.All)
        {
            if (definition.Branch == branch && definition.Level == level)
            {
                return definition;
            }
        }

        return null;
    }

    private int BranchLevel(OfflineManagerUpgradeBranch branch)
    {
        var state = _game?.State;
        return state is null ? 0 : branch switch
        {
            OfflineManagerUpgradeBranch.Time => state.OfflineManagerTimeLevel,
            OfflineManagerUpgradeBranch.Experience => state.OfflineManagerExperienceLevel,
            _ => state.OfflineManagerGoldLevel,
        };
    }

    private void Report(string message)
    {
        StatusMessage = message;
        Changed?.Invoke();
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
