/*
 * Drives the whole merchant popup against a live game, from building and binding its scene to
 * claims, the privilege, stamp rewards and the capacity page. MerchantFixture supplies the game,
 * the popup, a clock the test can move and an advert door that keeps its callbacks. A typical test
 * sets the state, calls Refresh or a handler, and then fires Shown, Reward and Closed by hand.
 * Granting hangs on Reward arriving before Closed. The outcome is read from the labels, dialogs,
 * game state and save count.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;
using Xunit;

namespace Brindlemoor.UI.Tests.Merchant;

public sealed class TravelingMerchantPopupViewTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_skins_built_in_code_bind_every_reference_by_name(bool referenceSkin)
    {
        using var f = new MerchantFixture(referenceSkin);
        var root = f.Popup.Root!.Transform;

        Assert.True(f.Popup.HasRequiredReferences);
        Assert.Equal(referenceSkin, f.Popup.UsesReferenceSkin);
        Assert.NotNull(root.Find(referenceSkin ? MerchantNames.ReferenceSkinRoot : MerchantNames.FallbackPanel));
        // Nine offers come in three packs with one claim button each. The stamp page uses seven
        // reward buttons, and the capacity page marks five of them with plus texts.
        Assert.Equal(9, f.Popup.OfferButtons.Count(b => b is not null));
        Assert.Equal(3, f.Popup.ClaimButtons.Count(b => b is not null));
        Assert.Equal(7, f.Popup.RewardButtons.Count(b => b is not null));
        Assert.Equal(7, f.Popup.RewardGlows.Count(g => g is not null));
        Assert.Equal(5, f.Popup.BrewingCapacityPlusTexts.Count(t => t is not null));
        // The dialogs already exist after the build but stay inactive until something shows them.
        foreach (var name in new[] { TravelingMerchantNoticePopup.RootName, TravelingMerchantPrivilegePopup.RootName, TravelingMerchantRewardInfoPopup.RootName, TravelingMerchantRewardReveal.RootName })
        {
            Assert.False(root.Find(name)!.GameObject.ActiveSelf);
        }

        // Binding the built scene again finds the same hierarchy: no second copy of any ensured piece.
        var again = new TravelingMerchantPopupView(f.Game, new UiFactory(null), f.Art, null, null, null, null);
        // A second view binds to the scene the first one built. Pieces that are ensured must be
        // found again by name, so one notice and one privilege button remain.
        again.Bind(f.Ui.Canvas);
        Assert.True(again.HasRequiredReferences);
        var notices = new List<TravelingMerchantNoticePopup>();
        SceneObjectLookup.FindDescendant(f.Ui.Canvas, MerchantNames.Root)!.GameObject.GetComponentsInChildren(true, notices);
        Assert.Single(notices);
        Assert.Equal(1, CountNamed(f.Ui.Canvas, MerchantNames.PrivilegeButton));
    }

    [Fact]
    public void A_reference_scene_without_the_five_merchant_pictures_fails_its_references()
    {
        using var f = new MerchantFixture(referenceSkin: true);
        var art = ArtFixtures.Complete();
        // The scene itself is complete; only the catalog given to the second view lacks these
        // pictures. The skin stays the reference one, and the gap shows in HasRequiredReferences
        // instead of causing a switch to the fallback.
        art.TravelingMerchantRewards = null;

        var view = new TravelingMerchantPopupView(f.Game, new UiFactory(null), art, null, null, null, null);
        view.Bind(f.Ui.Canvas);

        Assert.True(view.UsesReferenceSkin);
        Assert.False(view.HasRequiredReferences);
    }

    [Fact]
    public void The_header_shows_the_countdown_counters_and_default_hint()
    {
        using var f = new MerchantFixture();
        // More than the 30 stamps the bar holds: the stamp counter shows the raw 42, while the
        // progress text stops at 30/30 and the mask at its full length.
        f.State.TravelingMerchantStampCount = 42;
        f.State.TravelingMerchantRefreshRemainingSeconds = 59.2f;
        f.Popup.Refresh();

        Assert.Equal("货物刷新 01:00", f.Popup.CountdownText!.Value);
        Assert.Equal("今日广告  0/30", f.Popup.DailyCountText!.Value);
        Assert.Equal("旅商印章  42", f.Popup.StampCountText!.Value);
        Assert.Equal("30/30", f.Popup.ProgressText!.Value);
        Assert.Equal("VIP商人特权可领取 · 点击顶部旗帜", f.Popup.StatusText!.Value);
        Assert.Equal(f.Popup.ProgressFillLength, f.Popup.ProgressFillMask!.SizeDelta.Y, 3);
        Assert.All(f.Popup.ClaimLabels, l => Assert.Equal("随机获取", l!.Value));
    }

    [Fact]
    public void An_offer_tap_opens_its_detail_by_kind_and_a_fallback_offer_opens_nothing()
    {
        using var f = new MerchantFixture();
        for (var s = 0; s < 9; s++)
        {
            f.Popup.OpenDetail(s);
        }

        // One entry per slot, so the index into Details equals the slot number. Slots 3 to 5 form
        // the equipment pack.
        Assert.Equal(9, f.Details.Count);
        Assert.Equal(3, f.Details.Count(d => d.StartsWith("equipment:", StringComparison.Ordinal)));
        Assert.Equal("equipment:" + f.Popup.Offers[3].ConfigId, f.Details[3]);

        // With no game the slots hold placeholders, and the count staying at nine shows that
        // tapping one reaches no callback.
        var fallback = new TravelingMerchantPopupView(null, new UiFactory(null), null, null, id => f.Details.Add(id), null, null);
        fallback.OfferModel.EnsureOffers();
        fallback.OpenDetail(0);
        Assert.Equal(9, f.Details.Count);
    }

    [Fact]
    public void A_claim_grants_the_offer_chosen_before_the_video_with_one_claim_one_stamp_a_reroll_and_a_save()
    {
        using var f = new MerchantFixture();
        // Pack 1 is slots 3 to 5. The list is copied because the reroll further down replaces
        // these offers.
        var before = f.Popup.Offers.Skip(3).Take(3).ToList();
        var equipmentBefore = f.State.StarterMercenary.Equipment.Count;

        f.Popup.RequestRewardedAd(1);

        Assert.True(f.Popup.IsAdInFlight);
        Assert.Equal("装备货包：正在打开广告……", f.Popup.StatusMessage);
        Assert.Equal("广告加载中", f.Popup.ClaimLabels[0]!.Value);
        // One advert in flight locks the buttons of all three packs, not only the one pressed.
        Assert.All(f.Popup.ClaimButtons, b => Assert.False(b!.Interactable));
        f.Adverts.Shown!();
        Assert.Equal("广告播放中", f.Popup.ClaimLabels[2]!.Value);

        // The pack moves on while the video plays; the offer picked at the press is still the one granted.
        f.Game.MerchantOffers.RerollPackOffers(1);
        // Read after the reroll, so a higher count below can come only from the reward and the
        // close.
        var saves = f.Store.Saves;
        f.Adverts.Reward!();
        f.Adverts.Closed!();

        // Skipping the equipment owned before leaves just what the claim added, and Single fails
        // if that is none or more than one.
        var granted = f.State.StarterMercenary.Equipment.Skip(equipmentBefore).Single();
        Assert.StartsWith("merchant_eq_", granted.InstanceId, StringComparison.Ordinal);
        // The choice within the pack is random, so the test can only require that the item came
        // from the three offers shown at the press.
        Assert.Contains(before, o => o.ConfigId == granted.ConfigId);
        Assert.Equal(1, f.State.TravelingMerchantDailyAdCount);
        Assert.Equal(1, f.State.TravelingMerchantStampCount);
        Assert.True(f.Store.Saves > saves);
        Assert.False(f.Popup.IsAdInFlight);
        // The opening message must be gone after a successful claim; the reveal reports the result
        // instead.
        Assert.Equal(string.Empty, f.Popup.StatusMessage);
        Assert.True(f.Popup.RewardReveal!.IsShown);
        Assert.EndsWith("·" + granted.DisplayName + " ×1", f.Popup.RewardReveal.ItemNameText!.Value, StringComparison.Ordinal);
        Assert.Equal(9, f.State.TravelingMerchantOffers.Count);
    }

    [Fact]
    public void An_advert_closed_early_says_so_in_the_merchants_notice_and_grants_nothing()
    {
        using var f = new MerchantFixture();
        var equipmentBefore = f.State.StarterMercenary.Equipment.Count;
        // Closed arrives without Reward, which is how a video stopped halfway looks to the popup.
        f.Popup.RequestRewardedAd(1);
        f.Adverts.Shown!();
        f.Adverts.Closed!();

        var notices = new List<TravelingMerchantNoticePopup>();
        SceneObjectLookup.FindDescendant(f.Ui.Canvas, MerchantNames.Root)!.GameObject.GetComponentsInChildren(true, notices);
        // Looks through the whole merchant hierarchy, hidden parts included, so a second notice
        // built for the message would be caught.
        var notice = Assert.Single(notices);
        Assert.True(notice.IsShown);
        Assert.Equal(TravelingMerchantPopupView.NotWatchedMessage, notice.MessageText!.Value);
        Assert.True(notice.MessageText.FontSize >= 22);
        Assert.Equal(TravelingMerchantPopupView.NotWatchedMessage, f.Popup.StatusMessage);
        Assert.Equal(equipmentBefore, f.State.StarterMercenary.Equipment.Count);
        Assert.Equal(0, f.State.TravelingMerchantDailyAdCount);
    }

    [Fact]
    public void An_offer_that_can_no_longer_be_granted_gives_one_green_gel_instead()
    {
        using var f = new MerchantFixture();
        f.Popup.RequestRewardedAd(2);
        // The offer was already picked at the press, and the test cannot know which one. Removing
        // the definitions of all three makes sure the chosen one can no longer be granted.
        foreach (var offer in f.Popup.Offers.Skip(6).Take(3))
        {
            f.Game.Database.Materials.Remove(offer.ConfigId!);
        }

        // Read just before the video ends, so the difference of one is the replacement alone.
        var gel = f.Game.Inventory.GetMaterial("green_gel");
        f.Adverts.WatchToEnd();

        Assert.Equal(gel + 1, f.Game.Inventory.GetMaterial("green_gel"));
        Assert.Equal("绿色凝胶 ×1", f.Popup.RewardReveal!.ItemNameText!.Value);
        // The replacement still counts as a watched advert and earns its stamp.
        Assert.Equal(1, f.State.TravelingMerchantStampCount);
    }

    [Fact]
    public void A_video_closed_before_its_reward_grants_nothing_and_uses_no_claim()
    {
        using var f = new MerchantFixture();
        // The same early close on pack 0, this time checking that the stamps stay at zero and the
        // reveal stays hidden.
        f.Popup.RequestRewardedAd(0);
        f.Adverts.Shown!();
        f.Adverts.Closed!();

        Assert.Equal("广告未完整观看，本次未发放奖励", f.Popup.StatusMessage);
        Assert.Equal(0, f.State.TravelingMerchantDailyAdCount);
        Assert.Equal(0, f.State.TravelingMerchantStampCount);
        Assert.False(f.Popup.RewardReveal!.IsShown);
    }

    [Fact]
    public void No_video_shows_the_notice_and_leaves_the_counts()
    {
        using var f = new MerchantFixture();
        // With Fill off the advert door answers unavailable from inside the request, so the popup
        // must already be out of its in-flight state when RequestRewardedAd returns.
        f.Adverts.Fill = false;
        f.Popup.RequestRewardedAd(0);

        Assert.False(f.Popup.IsAdInFlight);
        Assert.Equal("广告暂未能播放，请稍后重试", f.Popup.StatusMessage);
        Assert.True(f.Popup.NoticePopup!.IsShown);
        Assert.Equal("广告暂未能播放\n请检查网络后稍后重试，本次未扣次数", f.Popup.NoticePopup.MessageText!.Value);
        Assert.Equal(0, f.State.TravelingMerchantDailyAdCount);
    }

    [Fact]
    public void Under_the_privilege_a_claim_is_granted_at_once_with_a_claim_and_no_stamp()
    {
        using var f = new MerchantFixture();
        f.State.TravelingMerchantStampCount = 30;
        // Claiming needs the 30 stamps set above and also activates the privilege for the clock's
        // day, which is why the labels change at once.
        Assert.True(TravelingMerchantPrivilege.TryClaim(f.State, f.Clock));
        // Moved off the threshold, so the unchanged 31 below shows that a claim without a video
        // adds no stamp.
        f.State.TravelingMerchantStampCount = 31;
        f.Popup.Refresh();
        Assert.Equal("今日领取  0/30", f.Popup.DailyCountText!.Value);
        Assert.Equal("特权领取", f.Popup.ClaimLabels[0]!.Value);

        f.Popup.RequestRewardedAd(0);

        Assert.Equal(0, f.Adverts.Requests);
        Assert.Equal(1, f.State.TravelingMerchantDailyAdCount);
        Assert.Equal(31, f.State.TravelingMerchantStampCount);
        Assert.True(f.Popup.RewardReveal!.IsShown);
    }

    [Fact]
    public void At_thirty_claims_the_buttons_read_done_and_a_press_is_refused_even_with_the_privilege()
    {
        using var f = new MerchantFixture();
        f.State.TravelingMerchantStampCount = 30;
        TravelingMerchantPrivilege.TryClaim(f.State, f.Clock);
        // The order matters: the advert window is refreshed before the count is written, so
        // nothing it resets can touch the thirty set next.
        f.Game.OfflineManager.RefreshRewardedAdWindow();
        f.State.TravelingMerchantDailyAdCount = 30;
        f.Popup.Refresh();

        Assert.All(f.Popup.ClaimLabels, l => Assert.Equal("今日已完成", l!.Value));
        Assert.All(f.Popup.ClaimButtons, b => Assert.False(b!.Interactable));
        // Called directly because the disabled button would not pass a press on; the handler has
        // to refuse by itself.
        f.Popup.RequestRewardedAd(1);
        Assert.Equal("今日领取次数已用完，请明天再来", f.Popup.StatusMessage);

        // A new local day gives the claims back.
        f.Clock.Local = f.Clock.Local.AddDays(1);
        f.Popup.Refresh();
        // The label reads as adverts again, not as privileged claims, since the activation held
        // only for the previous day.
        Assert.Equal("今日广告  0/30", f.Popup.DailyCountText!.Value);
    }

    [Fact]
    public void A_full_warehouse_stops_the_claim_before_any_video()
    {
        using var f = new MerchantFixture();
        // Filled until the game itself reports full, so the test does not depend on the size of
        // the warehouse. A fresh id keeps the entries distinct.
        while (!f.Game.IsWarehouseFull())
        {
            f.State.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = Guid.NewGuid().ToString("N"), ConfigId = "dec_force_crystal" });
        }

        f.Popup.RequestRewardedAd(0);

        // The check comes before the advert, so the player never watches a video for a reward that
        // would not fit.
        Assert.Equal(0, f.Adverts.Requests);
        Assert.Equal("仓库已满，请清理仓库。", f.Popup.StatusMessage);
        Assert.Equal("仓库已满，无法获取奖励\n请先清理仓库后再试", f.Popup.NoticePopup!.MessageText!.Value);
    }

    [Fact]
    public void The_privilege_is_claimed_at_thirty_stamps_and_reactivated_by_one_video_on_a_later_day()
    {
        using var f = new MerchantFixture();
        // The dialog is followed through its stages: 12 stamps leave 18 missing and a disabled
        // button, 30 make the privilege claimable, and a claim makes it active for today.
        f.State.TravelingMerchantStampCount = 12;
        f.Popup.HandlePrivilegeFlagClicked();
        var dialog = f.Popup.PrivilegePopup!;
        Assert.Equal("还差 18 次", dialog.ActionLabel!.Value);
        Assert.False(dialog.ActionButton!.Interactable);

        f.State.TravelingMerchantStampCount = 30;
        f.Popup.HandlePrivilegeFlagClicked();
        Assert.Equal("领取特权", dialog.ActionLabel.Value);
        // The first claim needs no video. The dialog stays open and its label is redrawn in place.
        dialog.InvokeAction();
        Assert.True(f.State.TravelingMerchantPrivilegeClaimed);
        Assert.Equal("今日已激活", dialog.ActionLabel.Value);

        // A day later the privilege is still owned but no longer active, so the same button now
        // offers a video.
        f.Clock.Local = f.Clock.Local.AddDays(1);
        f.Popup.HandlePrivilegeFlagClicked();
        Assert.Equal("观看1次广告激活", dialog.ActionLabel.Value);
        dialog.InvokeAction();
        // Checked before the video is answered: this action closes the dialog as soon as the
        // advert is requested.
        Assert.False(dialog.IsShown);
        f.Adverts.WatchToEnd();

        Assert.True(TravelingMerchantPrivilege.IsActive(f.State, f.Clock));
        // The activation video adds a stamp, 30 to 31, but takes none of the day's claims.
        Assert.Equal(31, f.State.TravelingMerchantStampCount);
        Assert.Equal(0, f.State.TravelingMerchantDailyAdCount);
        Assert.Equal("今日VIP免广已激活，远行商人与代理店长均免广告", f.Popup.StatusMessage);
    }

    [Fact]
    public void A_stamp_reward_shows_its_progress_and_is_claimed_from_its_dialog()
    {
        using var f = new MerchantFixture();
        // Reward 1 needs five stamps, so four leave it one short and its glow off.
        f.State.TravelingMerchantStampCount = 4;
        f.Popup.Refresh();
        Assert.False(f.Popup.RewardGlows[1]!.IsClaimable);
        f.Popup.ShowRewardFeedback(1);
        var info = f.Popup.RewardInfoPopup!;
        Assert.Equal("旅商印章进度  4/5", info.ProgressText!.Value);
        Assert.Equal("尚未达成", info.ClaimLabel!.Value);

        f.State.TravelingMerchantStampCount = 12;
        f.Popup.Refresh();
        Assert.True(f.Popup.RewardGlows[1]!.IsClaimable);
        f.Popup.ShowRewardFeedback(1);
        // Twelve stamps read as 5/5 because the progress is capped at what this reward needs.
        Assert.Equal("旅商印章进度  5/5", info.ProgressText.Value);
        info.ClaimButton!.OnClick.Invoke();

        Assert.True(TravelingMerchantRewardCatalog.IsClaimed(f.State, 1));
        Assert.False(info.IsShown);
        // Twelve stamps are still enough for the reward, so the glow goes out because of the
        // claimed mark, not the count.
        Assert.False(f.Popup.RewardGlows[1]!.IsClaimable);
        Assert.Equal("宝箱容量提升", f.Popup.RewardReveal!.ItemNameText!.Value);
    }

    [Fact]
    public void The_capacity_page_before_thirty_stamps_shows_five_grey_nodes_and_what_is_missing()
    {
        using var f = new MerchantFixture(referenceSkin: false);
        // Upgrades open at 30 stamps. With fewer, the page can be viewed, but the upgrade button
        // is hidden and the hint shows how far the stamps have come.
        f.State.TravelingMerchantStampCount = 12;
        f.Popup.OpenBrewingCapacityRewards();

        Assert.Equal("◀", f.Popup.RewardPageSwitchText!.Value);
        // Both pages share the seven buttons. Capacity has five levels, so the last two are
        // switched off here and must return when the page is toggled back.
        Assert.Equal([true, true, true, true, true, false, false], f.Popup.RewardButtons.Select(b => b!.GameObject.ActiveSelf));
        Assert.All(f.Popup.BrewingCapacityPlusTexts, t => Assert.True(t!.GameObject.ActiveSelf));
        Assert.All(f.Popup.RewardIcons.Take(5), i => Assert.Equal(Color.FromVector4(TravelingMerchantPopupModel.LockedCapacityIconColor), i!.Color));
        Assert.False(f.Popup.BrewingCapacityUpgradeButton!.GameObject.ActiveSelf);
        Assert.Equal("先完成旅商回馈 12/30", f.Popup.StatusText!.Value);
        // The bar on this page follows the upgrade level, which is still zero, not the twelve
        // stamps.
        Assert.Equal(0f, f.Popup.ProgressFillMask!.SizeDelta.Y);

        f.Popup.ToggleRewardPage();
        Assert.All(f.Popup.RewardButtons, b => Assert.True(b!.GameObject.ActiveSelf && b.Interactable));
        Assert.All(f.Popup.BrewingCapacityPlusTexts, t => Assert.False(t!.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_capacity_upgrade_always_plays_a_video_and_adds_one_level_and_one_stamp()
    {
        using var f = new MerchantFixture();
        f.State.TravelingMerchantStampCount = 30;
        // The privilege is active here on purpose: pack claims would skip the video, but the
        // upgrade must still request one.
        TravelingMerchantPrivilege.TryClaim(f.State, f.Clock);
        f.Popup.OpenBrewingCapacityRewards();
        Assert.Equal("提升效果", f.Popup.BrewingCapacityUpgradeText!.Value);

        f.Popup.BrewingCapacityUpgradeButton!.OnClick.Invoke();
        Assert.Equal(1, f.Adverts.Requests);
        // Read before Shown is fired. Unlike the claim buttons, which say loading first, this one
        // says playing from the moment of the request.
        Assert.Equal("广告播放中", f.Popup.BrewingCapacityUpgradeText.Value);
        // The page cannot be switched while the upgrade's advert is in flight.
        Assert.False(f.Popup.RewardPageSwitchButton!.Interactable);
        f.Adverts.WatchToEnd();

        Assert.Equal(1, f.State.TravelingMerchantBrewingStackUpgradeLevel);
        Assert.Equal(31, f.State.TravelingMerchantStampCount);
        // An upgrade leaves both daily counters alone, the merchant's and the one for rewarded
        // adverts in general.
        Assert.Equal(0, f.State.TravelingMerchantDailyAdCount);
        Assert.Equal(0, f.State.RewardedAdDailyCount);
        Assert.Equal("酿造材料上限 199", f.Popup.RewardReveal!.ItemNameText!.Value);
        // Level 1 unlocks the first node, so its icon loses the grey tint.
        Assert.Equal(Color.White, f.Popup.RewardIcons[0]!.Color);

        // Set straight to the top level, where the label gives the final limit and the button no
        // longer accepts a press.
        f.State.TravelingMerchantBrewingStackUpgradeLevel = 5;
        f.Popup.Refresh();
        Assert.Equal("已提升至999", f.Popup.BrewingCapacityUpgradeText.Value);
        Assert.False(f.Popup.BrewingCapacityUpgradeButton.Interactable);
    }

    [Fact]
    public void A_capacity_milestone_tells_whether_it_is_unlocked()
    {
        using var f = new MerchantFixture();
        f.State.TravelingMerchantStampCount = 30;
        f.State.TravelingMerchantBrewingStackUpgradeLevel = 1;
        f.Popup.OpenBrewingCapacityRewards();
        var info = f.Popup.RewardInfoPopup!;

        // While the capacity page is open, these shared buttons describe milestones instead of
        // stamp rewards. Index 3 is the fourth level, out of reach at level 1.
        f.Popup.RewardButtons[3]!.OnClick.Invoke();
        Assert.Equal("酿造材料上限499", info.TitleText!.Value);
        Assert.Equal("扩容进度  1/5 · 点击下方提升效果", info.ProgressText!.Value);
        Assert.Equal("尚未解锁", info.ClaimLabel!.Value);

        // Index 0 is the level already reached. The claim button stays disabled even so, since a
        // milestone has nothing left to collect.
        f.Popup.RewardButtons[0]!.OnClick.Invoke();
        Assert.Equal("已解锁 · 当前酿造材料上限 199", info.ProgressText.Value);
        Assert.Equal("已解锁", info.ClaimLabel.Value);
        Assert.False(info.ClaimButton!.Interactable);
    }

    [Fact]
    public void A_flat_hierarchy_without_the_reward_pictures_still_closes_through_its_close_button()
    {
        using var f = new MerchantFixture(referenceSkin: false);
        // Pressed through the scene's own button, found by name, so the test also covers the
        // wiring from that button to the close callback the fixture counts.
        SceneObjectLookup.FindDescendant(f.Popup.Root!.Transform, MerchantNames.Close)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, f.Closed);
    }

    /// <summary>
    /// Counts the objects of one name under the root, so a piece ensured twice shows up as 2.
    /// </summary>
    private static int CountNamed(RectTransform root, string name)
    {
        var found = new List<RectTransform>();
        SceneObjectLookup.CollectNamed(root, name, found);
        return found.Count;
    }
}
