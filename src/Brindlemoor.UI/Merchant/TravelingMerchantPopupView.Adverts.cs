/*
 * Turns clicks in the merchant popup into claims on the game state, with or without a rewarded
 * video in between. A request method checks its conditions, marks an advert as in flight and hands
 * ShowRewardedVideo four callbacks: reward, finished, unavailable and shown. The reward callback
 * asks the game to make the claim, and a successful claim is saved before the popup is redrawn.
 * The reward has to arrive before the finish, because FinishAdPlayback judges from a shared flag
 * whether the video paid.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.UI.Shell.Audio;

namespace Brindlemoor.UI.Merchant;

// The player's actions: a pack claimed through a rewarded video (or at once under the privilege),
// the privilege claimed at 30 stamps and re-activated by a video on later days, and the stamp
// rewards. One advert at a time; its callbacks arrive on the main thread.
public sealed partial class TravelingMerchantPopupView
{
    public const string DailyLimitMessage = "今日领取次数已用完，请明天再来";
    public const string WarehouseFullNotice = "仓库已满，无法获取奖励\n请先清理仓库后再试";
    /// <summary>
    /// Shown when the game turns the claim down at grant time, although the check in
    /// RequestRewardedAd had let it through.
    /// </summary>
    public const string ClaimRefusedMessage = "今日领取次数已用完，本次奖励未结算。";
    public const string NotWatchedMessage = "广告未完整观看，本次未发放奖励";
    public const string UnavailableMessage = "广告暂未能播放，请稍后重试";
    public const string UnavailableNotice = "广告暂未能播放\n请检查网络后稍后重试，本次未扣次数";

    /// <summary>
    /// Set before a video is requested and cleared when it finishes or proves unavailable; while it
    /// is set, new requests return at once.
    /// </summary>
    private bool _adInFlight;
    private bool _adShown;
    /// <summary>
    /// Set by a grant that succeeded after a video, read and reset by FinishAdPlayback.
    /// </summary>
    private bool _rewardGrantedForCurrentAd;

    public bool IsAdInFlight => _adInFlight;

    public bool IsAdShown => _adShown;

    /// <summary>A pack's claim button: the offer is chosen now and is the one granted when the video pays.</summary>
    public void RequestRewardedAd(int packIndex)
    {
        // The range check also protects the PackNames lookups below, which index by packIndex
        // directly.
        if (packIndex is < 0 or >= TravelingMerchantOfferModel.PackCount || _adInFlight || _game is null)
        {
            return;
        }

        // Runs before the privilege and the daily limit are read, so both reads see the state it
        // leaves.
        EnsureDailyMerchantState();
        var privilegeActive = IsPrivilegeActive();
        if (!_game.CanConsumeMerchantRewardedAd())
        {
            SetStatusMessage(DailyLimitMessage);
            ConfigureInteractions();
            return;
        }

        // Checked before the advert starts, so a full warehouse costs the player neither a video
        // nor a claim.
        if (WarehouseCapacity.IsFull(_game.Database, _game.State))
        {
            SetStatusMessage(WarehouseCapacity.FullMessage);
            _noticePopup?.Show(WarehouseFullNotice);
            return;
        }

        if (!_offers.HasAllOffers)
        {
            _offers.EnsureOffers();
        }

        // Picked before the video, so the reward callback captures this very preview; with nothing
        // to pick, the method ends before any advert flag is set.
        if (SelectRewardOffer(packIndex) is not { } offer)
        {
            SetStatusMessage(TravelingMerchantOfferModel.PackNames[packIndex] + "：暂无可领取货物");
            return;
        }

        // The privilege grants within this call and leaves the advert flags alone, as no callback
        // would follow to clear them.
        if (privilegeActive)
        {
            GrantRewardedPack(packIndex, offer, consumeRewardedAd: false);
            return;
        }

        // The flags are set before ShowRewardedVideo because a callback may run inside that call;
        // set afterwards, they would overwrite what it did.
        _adInFlight = true;
        _adShown = false;
        _rewardGrantedForCurrentAd = false;
        SetStatusMessage(TravelingMerchantOfferModel.PackNames[packIndex] + "：正在打开广告……");
        ConfigureInteractions();
        var started = ShowRewardedVideo(() => GrantRewardedPack(packIndex, offer, consumeRewardedAd: true), FinishAdPlayback, HandleAdUnavailable, HandleAdShown);
        // A failed start may already have been reported through the callback, which clears
        // _adInFlight; the second test keeps the notice from showing twice.
        if (!started && _adInFlight)
        {
            HandleAdUnavailable();
        }
    }

    /// <summary>One of the pack's grantable offers, uniformly, held by the game for the claim; none when the pack has none.</summary>
    public MerchantOfferPreview? SelectRewardOffer(int packIndex)
    {
        // -1 stands for a missing game, so it and a pack without a pick both come out as null.
        var slot = _game?.PickMerchantPackOffer(packIndex) ?? -1;
        return slot < 0 ? null : _offers.GetOffer(slot);
    }

    /// <summary>Uses one of the day's claims, grants the offer (or one green gel), rerolls the pack and saves.</summary>
    public void GrantRewardedPack(int packIndex, MerchantOfferPreview? offer, bool consumeRewardedAd)
    {
        if (_game is null)
        {
            return;
        }

        EnsureDailyMerchantState();
        // The offer is not passed on: the game grants the pick it holds for the pack, and the
        // offer parameter only supplies the picture and quality for the reveal.
        if (!_game.TryClaimMerchantPack(packIndex, consumeRewardedAd, out var grant))
        {
            SetStatusMessage(ClaimRefusedMessage);
            ConfigureInteractions();
            return;
        }

        var icon = offer?.Icon;
        var quality = offer?.Quality ?? EquipmentRarity.Common;
        // The reveal must match what was given, so the consolation material's picture and quality
        // replace those of an offer that was not granted.
        if (!grant.OfferGranted)
        {
            if (_game.Database.Materials.TryGetValue(TravelingMerchantGrantService.ConsolationMaterialId, out var gel) && gel is not null)
            {
                icon = _offers.Factory.GetMaterialIcon(gel);
                quality = gel.Quality;
            }
        }

        // Only a video claim is followed by FinishAdPlayback, which reads this flag and resets it.
        if (consumeRewardedAd)
        {
            _rewardGrantedForCurrentAd = true;
        }

        _game.Save();
        SetStatusMessage(string.Empty);
        Refresh();
        _rewardReveal?.Show(icon, grant.Summary, quality);
    }

    public void HandleAdShown()
    {
        // A late callback after the advert has ended must not leave _adShown set with nothing in
        // flight.
        if (!_adInFlight)
        {
            return;
        }

        _adShown = true;
        ConfigureInteractions();
    }

    /// <summary>The video ended; without a reward the player is told nothing was granted.</summary>
    public void FinishAdPlayback()
    {
        _adInFlight = false;
        _adShown = false;
        // After a paid video the flag is true and the status set by the grant stays; after an
        // early close it is false and the notice appears.
        if (!_rewardGrantedForCurrentAd)
        {
            // The status line at the foot of the popup is easily missed: the merchant's notice says it too.
            SetStatusMessage(NotWatchedMessage);
            _noticePopup?.Show(NotWatchedMessage);
        }

        _rewardGrantedForCurrentAd = false;
        ConfigureInteractions();
    }

    /// <summary>
    /// Reached as a callback or directly after a failed start; it makes no call into the game, so
    /// no claim is used.
    /// </summary>
    public void HandleAdUnavailable()
    {
        _adInFlight = false;
        _adShown = false;
        _rewardGrantedForCurrentAd = false;
        SetStatusMessage(UnavailableMessage);
        _noticePopup?.Show(UnavailableNotice);
        ConfigureInteractions();
    }

    public void HandlePrivilegeFlagClicked()
    {
        if (_adInFlight || _game is null)
        {
            return;
        }

        EnsureDailyMerchantState();
        ShowPrivilegePopup();
    }

    public void ShowPrivilegePopup()
    {
        if (_privilegePopup is null || _game is null)
        {
            return;
        }

        // The row is worked out at each showing. With 12 of 30 stamps and no privilege it reads 18
        // to go, with a disabled button and a null action.
        var row = TravelingMerchantPopupModel.GetPrivilegeDialog(_game.State, IsPrivilegeActive());
        Action? action = row.Action switch
        {
            MerchantPrivilegeAction.Claim => ClaimMerchantPrivilege,
            MerchantPrivilegeAction.WatchActivationAdvert => RequestPrivilegeActivationAd,
            _ => null,
        };
        _privilegePopup.Show(row.Status, row.ActionLabel, row.ActionEnabled, action);
    }

    public void ClaimMerchantPrivilege()
    {
        if (_game is null || !_game.TryClaimMerchantPrivilege())
        {
            BrindlemoorAudio.PlayError();
            return;
        }

        _game.Save();
        SetStatusMessage("VIP商人特权领取成功，今日免广已激活");
        Refresh();
        // Shown again so that the dialog reads the state after the claim.
        ShowPrivilegePopup();
    }

    /// <summary>A video that activates an owned privilege for today; it uses none of the day's claims.</summary>
    public void RequestPrivilegeActivationAd()
    {
        if (_adInFlight || _game is null)
        {
            return;
        }

        _privilegePopup?.Hide();
        _adInFlight = true;
        _adShown = false;
        _rewardGrantedForCurrentAd = false;
        SetStatusMessage("正在打开广告，完整观看后激活今日VIP免广……");
        ConfigureInteractions();
        var started = ShowRewardedVideo(GrantPrivilegeActivation, FinishAdPlayback, HandleAdUnavailable, HandleAdShown);
        if (!started && _adInFlight)
        {
            HandleAdUnavailable();
        }
    }

    public void GrantPrivilegeActivation()
    {
        if (_game is null || !_game.TryActivateMerchantPrivilegeAfterAdvert())
        {
            SetStatusMessage("商人特权激活失败，本次未改变特权状态");
            return;
        }

        // Without this, the finish callback would replace the success message with the one for an
        // unwatched video.
        _rewardGrantedForCurrentAd = true;
        _game.Save();
        SetStatusMessage("今日VIP免广已激活，远行商人与代理店长均免广告");
        Refresh();
        ShowPrivilegePopup();
    }

    /// <summary>A stamp reward node: its information, with the claim when the stamps reach it.</summary>
    public void ShowRewardFeedback(int rewardIndex)
    {
        if (_game is null || _rewardInfoPopup is null || !TravelingMerchantRewardCatalog.IsValidIndex(rewardIndex))
        {
            return;
        }

        var state = _game.State;
        // Claimed wins over claimable, and whatever is neither shows as locked.
        var rewardState = TravelingMerchantRewardCatalog.IsClaimed(state, rewardIndex) ? TravelingMerchantRewardInfoPopup.RewardState.Claimed
            : TravelingMerchantRewardCatalog.CanClaim(state, rewardIndex) ? TravelingMerchantRewardInfoPopup.RewardState.Claimable
            : TravelingMerchantRewardInfoPopup.RewardState.Locked;
        // The progress is capped at the threshold: 12 stamps against a threshold of 10 read 10/10.
        _rewardInfoPopup.Show(
            GetRewardIcon(rewardIndex),
            RewardNames[rewardIndex],
            RewardDescriptions[rewardIndex],
            TravelingMerchantPopupModel.FormatRewardProgress(GetStampCount(), RewardThresholds[rewardIndex]),
            rewardState,
            () => ClaimMerchantReward(rewardIndex));
    }

    public void ClaimMerchantReward(int rewardIndex)
    {
        // The game decides again at the click, whatever state the information popup was opened
        // with.
        if (_game is null || !_game.TryClaimMerchantStampReward(rewardIndex))
        {
            BrindlemoorAudio.PlayError();
            return;
        }

        _game.Save();
        SetStatusMessage(string.Empty);
        Refresh();
        _rewardReveal?.Show(GetRewardIcon(rewardIndex), RewardNames[rewardIndex], EquipmentRarity.Legendary, RewardDescriptions[rewardIndex],
            TravelingMerchantRewardReveal.DefaultTitle, TravelingMerchantRewardReveal.DefaultStatus, null);
    }
}
