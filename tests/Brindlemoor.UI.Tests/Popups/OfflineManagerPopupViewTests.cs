/*
 * Checks what a player sees and what the game state holds when the offline manager popup upgrades
 * a branch or reports an offline settlement. The constructor builds the popup over a new game and
 * binds it to a canvas, so tests start from a bound popup. An upgrade runs in two steps: a button
 * click reaches ShowAdvert, which stores the callbacks in _advert, and the test then invokes them
 * to play the end of the advert. Settlement tests pass a result to ShowSettlement and read the
 * summary back by object name.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Tests.Popups;

/// <summary>The offline manager popup built by its binding on a headless canvas, with a scripted advert.</summary>
public sealed class OfflineManagerPopupViewTests : IDisposable
{
    private readonly PopupFixture _f = new();
    private readonly OfflineManagerPopupView _popup;
    private readonly List<string> _calls = [];
    /// <summary>
    /// Callbacks of the last advert that started. Null means none has started, which tests take as
    /// proof that an upgrade was refused or was free.
    /// </summary>
    private (Action Reward, Action Closed, Action Unavailable)? _advert;
    /// <summary>
    /// While false, a request ends in the unavailable callback instead of an open advert.
    /// </summary>
    private bool _advertStarts = true;

    public OfflineManagerPopupViewTests()
    {
        // Both callbacks write into one list, so a test can check their order as well as their
        // number.
        _popup = new OfflineManagerPopupView(_f.Game, null, null, () => _calls.Add("close"), () => _calls.Add("confirmed"), ShowAdvert);
        _popup.Bind(_f.Ui.Canvas);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Seconds are cut, not rounded: 3599 is 59 minutes and 59 seconds and reads as 59 minutes. 0
    /// and 59 are raised to one minute, and a zero part is left out, so 3600 shows hours alone.
    /// </summary>
    [Theory]
    [InlineData(0, "1分钟")]
    [InlineData(59, "1分钟")]
    [InlineData(61, "1分钟")]
    [InlineData(3599, "59分钟")]
    [InlineData(3600, "1小时")]
    [InlineData(3660, "1小时1分钟")]
    [InlineData(43200, "12小时")]
    public void Durations_are_whole_minutes_and_hours_at_least_one_minute(double seconds, string expected) =>
        Assert.Equal(expected, OfflineManagerPopupModel.DurationText(seconds));

    [Fact]
    public void A_built_popup_has_its_three_rows_and_the_start_texts()
    {
        Assert.True(_popup.HasRequiredReferences);
        Assert.Equal("今日广告\n0/30", _popup.DailyText!.Value);
        Assert.Equal("当前离线收益\n未解锁", Text(OfflineNames.Earnings));
        Assert.Equal(OfflineManagerPopupModel.DefaultStatus, _popup.StatusText!.Value);
        Assert.Equal(("当前\n未解锁", "下一级\n2小时"), Row(OfflineManagerUpgradeBranch.Time));
        Assert.Equal(("当前\n100%", "下一级\n120%"), Row(OfflineManagerUpgradeBranch.Experience));
        // Time is the one branch open at the start; experience and gold stay locked until some
        // offline time is unlocked.
        Assert.True(Button(OfflineManagerUpgradeBranch.Time).Interactable);
        Assert.False(Button(OfflineManagerUpgradeBranch.Experience).Interactable);
        Assert.False(Button(OfflineManagerUpgradeBranch.Gold).Interactable);
    }

    [Fact]
    public void A_bonus_request_before_any_offline_time_is_refused_without_an_advert()
    {
        // Invoke runs the handler although the button is not interactable, so the refusal has to
        // come from the request itself and not from the greyed button.
        Button(OfflineManagerUpgradeBranch.Gold).OnClick.Invoke();

        Assert.Equal(OfflineManagerPopupModel.NeedsTimeMessage, _popup.StatusText!.Value);
        Assert.Null(_advert);
    }

    [Fact]
    public void A_watched_advert_raises_the_branch_uses_one_allowance_and_saves()
    {
        Button(OfflineManagerUpgradeBranch.Time).OnClick.Invoke();
        Assert.Equal(OfflineManagerPopupModel.OpeningAdvertMessage, _popup.StatusText!.Value);
        Assert.False(Button(OfflineManagerUpgradeBranch.Time).Interactable);
        // A second click while the first advert is still open; it goes past the disabled button
        // and must not add a level or an allowance of its own.
        Button(OfflineManagerUpgradeBranch.Time).OnClick.Invoke();

        // Counted after the clicks, so the difference below covers the reward and the close
        // together: one save for the pair.
        var saves = _f.Saves.Count;
        // Reward comes before Closed. The close that follows must leave the success text in place,
        // although a close without a reward reports an unwatched advert.
        _advert!.Value.Reward();
        _advert.Value.Closed();

        Assert.Equal(1, _f.State.OfflineManagerTimeLevel);
        Assert.Equal(1, _f.Game.OfflineManager.DailyAdCount);
        Assert.Equal(saves + 1, _f.Saves.Count);
        Assert.Equal(OfflineManagerProgression.All.First(d => d.Branch == OfflineManagerUpgradeBranch.Time).Title + " 已生效！", _popup.StatusText.Value);
        Assert.Equal("今日广告\n1/30", _popup.DailyText!.Value);
        Assert.Equal("当前离线收益\n2小时", Text(OfflineNames.Earnings));
        Assert.True(Button(OfflineManagerUpgradeBranch.Experience).Interactable);
    }

    [Fact]
    public void An_advert_closed_early_or_unavailable_grants_nothing_and_says_why()
    {
        Button(OfflineManagerUpgradeBranch.Time).OnClick.Invoke();
        // Closed without Reward before it is how an advert that was not watched to the end
        // arrives. The button is usable again afterwards, so the player can retry.
        _advert!.Value.Closed();
        Assert.Equal(OfflineManagerPopupModel.AdvertNotWatchedMessage, _popup.StatusText!.Value);
        Assert.Equal(0, _f.State.OfflineManagerTimeLevel);
        Assert.True(Button(OfflineManagerUpgradeBranch.Time).Interactable);

        // ShowAdvert now calls unavailable before it returns false, so the popup hears of the
        // failure twice and must still end with no advert in flight and no allowance used.
        _advertStarts = false;
        Button(OfflineManagerUpgradeBranch.Time).OnClick.Invoke();
        Assert.Equal(OfflineManagerPopupModel.AdvertUnavailableMessage, _popup.StatusText.Value);
        Assert.False(_popup.Model.AdvertInFlight);
        Assert.Equal(0, _f.Game.OfflineManager.DailyAdCount);
        // The failure also appears as a notice, found through the status text, with wording of its
        // own and a font size of at least 22.
        var notice = GameNotice.For(_popup.StatusText)!;
        Assert.True(notice.IsShown);
        Assert.Equal(OfflineManagerPopupModel.AdvertUnavailableNotice, notice.Message!.Value);
        Assert.True(notice.Message.FontSize >= 22);
    }

    [Fact]
    public void A_reward_that_arrives_after_the_level_changed_elsewhere_is_not_granted_twice()
    {
        Button(OfflineManagerUpgradeBranch.Time).OnClick.Invoke();
        // The level moves from 0 to 1 while the advert is open. The reward was requested for the
        // step from 0, so granting it now would give level 2.
        _f.State.OfflineManagerTimeLevel = 1;

        _advert!.Value.Reward();

        Assert.Equal(OfflineManagerPopupModel.StateChangedMessage, _popup.Model.StatusMessage);
        Assert.Equal(1, _f.State.OfflineManagerTimeLevel);
    }

    [Fact]
    public void With_the_privilege_a_grant_is_free_but_still_uses_the_days_allowance()
    {
        // The stamp count is put at the required number so that the claim on the next line
        // succeeds.
        _f.State.TravelingMerchantStampCount = TravelingMerchantPrivilege.RequiredMerchantAdViews;
        Assert.True(TravelingMerchantPrivilege.TryClaim(_f.State, _f.Game.Clock));
        _f.Game.OfflineManager.RefreshRewardedAdWindow();
        // Written after the window refresh, so that refresh cannot alter the 29. One more grant
        // then reaches the limit of 30.
        _f.State.RewardedAdDailyCount = 29;
        // The state was changed directly, so the popup is told to read it again before its texts
        // are checked.
        _popup.Refresh();
        Assert.Equal("VIP免广\n今日已激活", _popup.DailyText!.Value);
        Assert.Equal("VIP提升", Text(OfflineNames.UpgradeButtonPrefix + OfflineNames.TimeRow + OfflineNames.UpgradeButtonTextSuffix));
        Assert.Equal(OfflineManagerPopupModel.PrivilegeStatus, _popup.StatusText!.Value);

        Button(OfflineManagerUpgradeBranch.Time).OnClick.Invoke();

        Assert.Null(_advert);
        Assert.Equal(1, _f.State.OfflineManagerTimeLevel);
        Assert.Equal("VIP特权 · " + OfflineManagerProgression.All[0].Title + " 已免广告生效！", _popup.StatusText.Value);
        Assert.Equal(30, _f.Game.OfflineManager.DailyAdCount);
        // The spent allowance locks the experience branch too, although time level 1 would
        // otherwise open it.
        Assert.All(OfflineManagerPopupModel.Branches, b => Assert.False(Button(b).Interactable));
        Button(OfflineManagerUpgradeBranch.Time).OnClick.Invoke();
        Assert.Equal(OfflineManagerPopupModel.DailyLimitMessage, _popup.StatusText.Value);
    }

    [Fact]
    public void Top_levels_read_as_the_limit_and_refuse_a_late_request()
    {
        // Level 4 is the top for time (12 hours) and level 13 the top for experience (350%), so
        // neither row has a next value to show.
        _f.State.OfflineManagerTimeLevel = 4;
        _f.State.OfflineManagerExperienceLevel = 13;
        _popup.Refresh();

        Assert.Equal(("当前\n12小时", "下一级\n已达上限"), Row(OfflineManagerUpgradeBranch.Time));
        Assert.Equal(("当前\n350%", "下一级\n已达上限"), Row(OfflineManagerUpgradeBranch.Experience));
        Assert.False(Button(OfflineManagerUpgradeBranch.Time).Interactable);
        // Goes straight to the model, as a request would that was made before the button was
        // disabled; the model has to check the top level itself.
        _popup.Model.RequestUpgrade(OfflineManagerUpgradeBranch.Time);
        Assert.Equal(OfflineManagerPopupModel.TopLevelMessage, _popup.StatusText!.Value);
        // With no next level to picture, the row keeps the icon of the level already reached.
        Assert.Equal(OfflineManagerPopupModel.Definition(OfflineManagerUpgradeBranch.Time, 4)!.IconResourcePath, _popup.Model.BuildRow(OfflineManagerUpgradeBranch.Time).IconPath);
    }

    [Fact]
    public void A_rewarded_settlement_fills_the_summary_until_it_is_confirmed_once()
    {
        // Equal minimum and maximum experience give one amount, +40, instead of a range; 3660
        // seconds read as one hour and one minute.
        var result = new OfflineSettlementResult
        {
            RewardedDurationSeconds = 3660,
            Coins = 1234,
            ExperiencePerMercenary = 40,
            MinimumExperiencePerMercenary = 40,
            MaximumExperiencePerMercenary = 40,
            ExperienceRecipientCount = 2,
            OfflineIncomeUnlocked = true,
        };

        _popup.ShowSettlement(result);

        Assert.True(_popup.IsSettlementSummaryVisible);
        Assert.Equal("离线收益统计", Text(OfflineNames.SummaryTitle));
        Assert.Equal("离线时长  1小时1分钟", Text(OfflineNames.SummaryDuration));
        Assert.Equal("金币收益  +1234", Text(OfflineNames.SummaryCoins));
        Assert.Equal("佣兵经验  每位上阵佣兵 +40 经验（2人）", Text(OfflineNames.SummaryExperience));
        Assert.Equal("代理值班完成：金币 +1234，每位上阵佣兵 +40 经验", _popup.StatusText!.Value);

        _popup.SummaryConfirmButton!.OnClick.Invoke();
        Assert.False(_popup.IsSettlementSummaryVisible);
        Assert.Equal(["confirmed", "close"], _calls);
        // Hiding a summary that is already confirmed must not run the callbacks again, so the list
        // stays at two entries.
        _popup.HideSettlementSummary();
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void A_rejected_ledger_shows_why_nothing_was_paid_and_an_empty_result_shows_nothing()
    {
        // A result with default values has nothing to report and leaves the summary hidden.
        _popup.ShowSettlement(new OfflineSettlementResult());
        Assert.False(_popup.IsSettlementSummaryVisible);

        // A rejected ledger pays nothing but still opens the summary, because the player has to be
        // told why.
        _popup.ShowSettlement(new OfflineSettlementResult { OfflineIncomeUnlocked = true, LedgerRejected = true });

        Assert.True(_popup.IsSettlementSummaryVisible);
        Assert.Equal("本次未能结算", Text(OfflineNames.SummaryTitle));
        Assert.Equal("离线时长  未通过安全校验", Text(OfflineNames.SummaryDuration));
        Assert.Equal("金币收益  本次未发放", Text(OfflineNames.SummaryCoins));
        Assert.Equal("佣兵经验  本次未发放", Text(OfflineNames.SummaryExperience));
        Assert.Equal("离线计时记录异常，为避免修改时间作弊，本次不结算。", Text(OfflineNames.SummaryNote));
    }

    [Fact]
    public void Experience_texts_cover_ranges_and_legendary_lines()
    {
        var range = new OfflineSettlementResult { ExperiencePerMercenary = 10, MinimumExperiencePerMercenary = 10, MaximumExperiencePerMercenary = 30 };
        Assert.Equal("上阵佣兵每人 +10～30 经验", OfflineManagerPopupModel.ExperienceRewardText(range));

        // Minimum and maximum are left at zero here, so the text falls back to the single amount
        // of 5; the legendary lines follow on a second line.
        var legendary = new OfflineSettlementResult { ExperiencePerMercenary = 5 };
        legendary.LegendaryExperienceRewards.AddRange(["战士 +12", "牧师 +3"]);
        Assert.Equal("佣兵经验 每人 +5\n传奇阅历：战士 +12；牧师 +3", OfflineManagerPopupModel.ExperienceRewardText(legendary));

        _popup.ShowSettlement(new OfflineSettlementResult { Coins = 9, ExperienceRecipientCount = 0, OfflineIncomeUnlocked = true, RewardedDurationSeconds = 90 });
        Assert.Equal("佣兵经验  编队为空，未发放", Text(OfflineNames.SummaryExperience));
        Assert.Equal("代理值班完成：金币 +9，编队为空，未发放经验", _popup.StatusText!.Value);
    }

    [Fact]
    public void An_authored_popup_without_the_layout_marker_is_replaced_keeping_its_active_state()
    {
        // A parent of its own keeps this scene apart from the popup that the constructor has
        // already bound.
        var scene = new GameObject("另一画布", _f.Ui.Canvas).Transform;
        var old = new GameObject(OfflineNames.Root, scene);
        old.SetActive(true);
        var popup = new OfflineManagerPopupView(_f.Game, null, null, null, null, (_, _, _) => false);

        popup.Bind(scene);

        Assert.Equal(OfflineNames.OutdatedRoot, old.Name);
        Assert.NotSame(old, popup.Root);
        // The old root was active, so its replacement is too, while the settlement part starts
        // hidden.
        Assert.True(popup.Root!.ActiveSelf);
        Assert.True(popup.HasRequiredReferences);
        Assert.False(popup.SettlementRoot!.ActiveSelf);
    }

    /// <summary>
    /// Returns whether an advert started. On success the callbacks are kept for the test to invoke;
    /// on failure unavailable has already run by the time false is returned.
    /// </summary>
    private bool ShowAdvert(Action reward, Action closed, Action unavailable)
    {
        if (!_advertStarts)
        {
            unavailable();
            return false;
        }

        _advert = (reward, closed, unavailable);
        return true;
    }

    private Button Button(OfflineManagerUpgradeBranch branch) => _popup.Rows[branch].UpgradeButton!;

    private (string, string) Row(OfflineManagerUpgradeBranch branch) => (_popup.Rows[branch].CurrentText!.Value, _popup.Rows[branch].NextText!.Value);

    /// <summary>
    /// Looks the object up by name under the whole canvas; a wrong name or a missing Text component
    /// ends the test with a null reference.
    /// </summary>
    private string Text(string name) => SceneObjectLookup.FindDescendant(_f.Ui.Canvas, name)!.GameObject.GetComponent<Text>()!.Value;
}
