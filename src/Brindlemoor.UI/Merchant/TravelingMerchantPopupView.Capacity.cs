/*
 * Runs the reward strip's two pages on one set of nodes, so showing either page means undoing what
 * the other changed. EnsureBrewingCapacityRewardPage finds or creates the controls,
 * RefreshBrewingCapacityRewardPage lays out the page in _rewardPageIndex, and
 * ConfigureBrewingCapacityUpgradeButton wires its clicks. Buying an upgrade starts in
 * RequestBrewingCapacityUpgradeAd, which sets the in-flight flags and hands over the callbacks:
 * one grants the upgrade, another closes playback, a third handles a missing ad.
 * _brewingGrantedForCurrentAd carries the outcome from the grant to the close.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Merchant;

// The reward strip's second page: five permanent upgrades of the brewing stack limit, drawn over the
// strip's shared nodes, each bought with one rewarded video once the player has 30 stamps. The
// video is always shown (the privilege does not skip it) and uses neither daily allowance.
public sealed partial class TravelingMerchantPopupView
{
    /// <summary>
    /// Loaded by GetMerchantActionButtonSprite when the art has no upgrade button picture.
    /// </summary>
    public const string OfflineManagerAdButtonResource = "Brindlemoor/UI/OfflineManager/V2/offline_manager_ad_button_v2";
    /// <summary>
    /// Nodes 0 to 4 belong to the capacity page; those from 5 up are hidden there. The x lists for
    /// this page need at least this many entries.
    /// </summary>
    public const int CapacityNodeCount = 5;

    /// <summary>
    /// Keeps one entry per capacity node, null where the node's button is missing, so that list
    /// positions and node numbers stay the same.
    /// </summary>
    private readonly List<Text?> _brewingCapacityPlusTexts = [];
    /// <summary>
    /// One entry per reward, null where no dot was found. The reference skin's builder makes no
    /// dots, so users go through GetDot.
    /// </summary>
    private readonly List<RectTransform?> _rewardProgressDots = [];
    /// <summary>
    /// 0 is the stamp rewards, 1 the brewing capacity upgrades.
    /// </summary>
    private int _rewardPageIndex;
    private Text? _rewardTitleText;
    private Button? _rewardPageSwitchButton;
    private Text? _rewardPageSwitchText;
    private Button? _brewingCapacityUpgradeButton;
    private Text? _brewingCapacityUpgradeText;
    private RectTransform? _rewardEndpointGlow;
    private RectTransform? _rewardRoot;
    /// <summary>
    /// Set after a successful unlock, then read and reset when playback ends; this is how the end
    /// tells a granted upgrade from an unfinished video.
    /// </summary>
    private bool _brewingGrantedForCurrentAd;

    public int RewardPageIndex => _rewardPageIndex;

    public Button? RewardPageSwitchButton => _rewardPageSwitchButton;

    public Text? RewardPageSwitchText => _rewardPageSwitchText;

    public Button? BrewingCapacityUpgradeButton => _brewingCapacityUpgradeButton;

    public Text? BrewingCapacityUpgradeText => _brewingCapacityUpgradeText;

    public IReadOnlyList<Text?> BrewingCapacityPlusTexts => _brewingCapacityPlusTexts;

    public IReadOnlyList<Image?> RewardIcons => _rewardIcons;

    public IReadOnlyList<Image?> RewardTicks => _rewardProgressTicks;

    /// <summary>
    /// Refreshing and wiring do nothing until this holds. Dots, ticks and the glow are left out
    /// because the page works without them, and the plus marks are checked by count alone, since
    /// single entries may be null.
    /// </summary>
    public bool HasBrewingCapacityPageReferences =>
        Alive(_rewardTitleText) && Alive(_rewardPageSwitchButton) && Alive(_rewardPageSwitchText)
        && Alive(_brewingCapacityUpgradeButton) && Alive(_brewingCapacityUpgradeText)
        && _brewingCapacityPlusTexts.Count == CapacityNodeCount;

    public void OpenWarehouseRewards() => SetRewardPage(0);

    public void OpenBrewingCapacityRewards() => SetRewardPage(1);

    public void ToggleRewardPage() => SetRewardPage(_rewardPageIndex == 0 ? 1 : 0);

    /// <summary>
    /// Forgets the nodes without destroying them and goes back to page 0, so a newly bound popup
    /// opens on the stamp rewards.
    /// </summary>
    public void ClearBrewingCapacityReferences()
    {
        _rewardPageIndex = 0;
        _rewardTitleText = null;
        _rewardPageSwitchButton = null;
        _rewardPageSwitchText = null;
        _brewingCapacityUpgradeButton = null;
        _brewingCapacityUpgradeText = null;
        _rewardEndpointGlow = null;
        _rewardRoot = null;
        _brewingCapacityPlusTexts.Clear();
        _rewardProgressDots.Clear();
    }

    /// <summary>
    /// Can run repeatedly on the same popup: controls are looked up by name and created when
    /// absent, then styled, placed and wired afresh. The reward buttons must be bound beforehand,
    /// because the plus marks become their children.
    /// </summary>
    public void EnsureBrewingCapacityRewardPage()
    {
        if (Root is null)
        {
            ClearBrewingCapacityReferences();
            return;
        }

        // The reference skin has no separate strip, so its whole skin is the search root.
        // Fractions below therefore refer to the full skin there and to the strip alone in the
        // fallback skin.
        _rewardRoot = SceneObjectLookup.FindDescendant(Root.Transform, _usesReferenceSkin ? MerchantNames.ReferenceSkinRoot : MerchantNames.FallbackRewardPanel);
        if (_rewardRoot is null)
        {
            return;
        }

        var lookup = new SceneObjectLookup(_rewardRoot);
        _rewardTitleText = lookup.Component<Text>(MerchantNames.RewardTitle);
        _rewardPageSwitchButton = lookup.Component<Button>(MerchantNames.PageSwitch)
            ?? CreateSpriteButton(MerchantNames.PageSwitch, _rewardRoot, GetRewardPageSwitchSprite(), "▶", ToggleRewardPage);
        ConfigureActionButton(_rewardPageSwitchButton);
        ApplyRewardPageSwitchArtwork();
        _rewardPageSwitchText = _rewardPageSwitchButton.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (_rewardPageSwitchText is not null)
        {
            _rewardPageSwitchText.FontSize = _usesReferenceSkin ? 26 : 25;
            _rewardPageSwitchText.Color = UiKit.ParchmentInk;
        }

        _brewingCapacityUpgradeButton = lookup.Component<Button>(MerchantNames.UpgradeButton)
            ?? CreateSpriteButton(MerchantNames.UpgradeButton, _rewardRoot, GetMerchantActionButtonSprite(), "提升效果", RequestBrewingCapacityUpgradeAd);
        ConfigureActionButton(_brewingCapacityUpgradeButton);
        ApplyMerchantActionButtonArtwork();
        // Inactive children have to be included: this method ends by hiding the button, so a
        // second run would otherwise miss the label.
        _brewingCapacityUpgradeText = _brewingCapacityUpgradeButton.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (_brewingCapacityUpgradeText is not null)
        {
            _brewingCapacityUpgradeText.FontSize = 25;

            // Too small for its rim to count on the bright green button: dark ink.
            _brewingCapacityUpgradeText.Color = UiKit.ParchmentInk;
        }

        if (_usesReferenceSkin)
        {
            // The y of 0.212 is the reward title's, which puts the switch on the same line to its
            // right.
            SetNormalizedRect(_rewardPageSwitchButton.Transform, new Vector2(0.715f, 0.212f), new Vector2(0.055f, 0.034f));
            SetNormalizedRect(_brewingCapacityUpgradeButton.Transform, new Vector2(0.5f, 0.047f), new Vector2(0.215311f, 0.053125f));
        }
        else
        {
            SetNormalizedRect(_rewardPageSwitchButton.Transform, new Vector2(0.745f, 0.93f), new Vector2(0.09f, 0.15f));
            SetFixedRect(_brewingCapacityUpgradeButton.Transform, new Vector2(0.5f, 0.16f), StandardPackActionButtonSize);
        }

        // The shift adds to the current offsets. It does not pile up over repeated runs because
        // the rectangle was set afresh just above.
        MoveUpgradeButtonUpFivePixels();
        _rewardProgressDots.Clear();
        for (var i = 0; i < TravelingMerchantRewardCatalog.RewardCount; i++)
        {
            _rewardProgressDots.Add(lookup.Find(MerchantNames.RewardDotPrefix + i.ToString(CultureInfo.InvariantCulture)));
        }

        _rewardEndpointGlow = lookup.Find(MerchantNames.EndpointGlow);
        EnsurePlusMarks();
        // Buttons found by name skipped the creating branch with its handler, so both cases are
        // wired here.
        Rewire(_rewardPageSwitchButton, ToggleRewardPage);
        Rewire(_brewingCapacityUpgradeButton, RequestBrewingCapacityUpgradeAd);
        // Stays hidden until a refresh on page 1 finds the prerequisite met.
        _brewingCapacityUpgradeButton.GameObject.SetActive(false);
    }

    public void MoveUpgradeButtonUpFivePixels()
    {
        if (_brewingCapacityUpgradeButton?.Transform is { } rect)
        {
            // Moving both offsets by the same amount shifts the button without changing its
            // height.
            rect.OffsetMin += new Vector2(0f, 5f);
            rect.OffsetMax += new Vector2(0f, 5f);
        }
    }

    /// <summary>Step 12 of the popup's refresh: the stamp layout on page 0, the capacity page on page 1.</summary>
    public void RefreshBrewingCapacityRewardPage()
    {
        if (!HasBrewingCapacityPageReferences)
        {
            return;
        }

        _rewardTitleText!.Value = "旅商回馈";
        // The arrow points to the page a click leads to, not to the current one.
        _rewardPageSwitchText!.Value = _rewardPageIndex == 1 ? "◀" : "▶";
        if (_rewardPageIndex == 0)
        {
            RestoreStampLayout();
            _brewingCapacityUpgradeButton!.GameObject.SetActive(false);
            // Page 1 may have hidden these two texts, so page 0 has to show them again.
            _feedbackText?.GameObject.SetActive(true);
            _progressText?.GameObject.SetActive(true);
            return;
        }

        ApplyCapacityLayout();
        var state = _game?.State;
        var level = TravelingMerchantBrewingCapacity.GetUpgradeLevel(state);
        var prerequisite = TravelingMerchantBrewingCapacity.HasCompletedPrerequisite(state);
        var icon = GetBrewingCapacityIcon();
        // Runs over all rewards, not just the five capacity nodes, so that the surplus stamp nodes
        // are hidden.
        for (var i = 0; i < TravelingMerchantRewardCatalog.RewardCount; i++)
        {
            var shown = i < CapacityNodeCount;
            SetRewardNodeActive(i, shown);
            SetBrewingCapacityPlusActive(i, shown);
            if (!shown)
            {
                continue;
            }

            // Must follow SetRewardNodeActive, which has just switched the threshold text on
            // together with its node; this page shows no stamp thresholds.
            Get(_rewardThresholdTexts, i)?.GameObject.SetActive(false);
            if (Get(_rewardIcons, i) is { } image)
            {
                image.Sprite = icon;
                // Nodes below the level count as bought: at level 2, nodes 0 and 1 are white and
                // nodes 2 to 4 take the locked colour. The ticks follow the same rule.
                image.Color = i < level ? Color.White : Color.FromVector4(TravelingMerchantPopupModel.LockedCapacityIconColor);
            }

            if (Get(_rewardProgressTicks, i) is { } tick)
            {
                tick.Color = Color.FromVector4(i < level ? TravelingMerchantPopupModel.ReachedTickColor : TravelingMerchantPopupModel.UnreachedTickColor);
            }

            // Page 0 may have left this glow lit for a claimable stamp reward, which would mean
            // nothing here.
            Get(_rewardStateGlows, i)?.SetClaimable(false);
        }

        // In the reference skin the upgrade button is placed where this text sits, at 0.5 and
        // 0.047, so the text gives way.
        _progressText?.GameObject.SetActive(false);
        SetRewardProgressFill(TravelingMerchantPopupModel.GetBrewingCapacityProgressFill(level, _usesReferenceSkin));
        // Button and status line take turns: before the prerequisite is met the line tells what is
        // missing, afterwards the button shows. Whether it can be pressed is decided in
        // ConfigureBrewingCapacityUpgradeButton.
        _brewingCapacityUpgradeButton!.GameObject.SetActive(prerequisite);
        _feedbackText?.GameObject.SetActive(!prerequisite);
        if (!prerequisite && Alive(_feedbackText))
        {
            _feedbackText!.Value = TravelingMerchantPopupModel.FormatCapacityPrerequisite(GetStampCount());
        }
    }

    /// <summary>The last step of the popup's wiring: the switch, the capacity nodes and the upgrade button.</summary>
    public void ConfigureBrewingCapacityUpgradeButton()
    {
        if (!HasBrewingCapacityPageReferences)
        {
            return;
        }

        // Locked during an ad so that a click cannot switch the page while a grant is pending.
        _rewardPageSwitchButton!.Interactable = !_adInFlight;
        Rewire(_rewardPageSwitchButton, ToggleRewardPage);
        // On page 0 the reward buttons keep the handlers from the earlier wiring steps; on page 1
        // the loop below replaces them, which is why this step has to come last.
        if (_rewardPageIndex == 0)
        {
            return;
        }

        for (var i = 0; i < _rewardButtons.Count; i++)
        {
            if (Get(_rewardButtons, i) is not { } button)
            {
                continue;
            }

            button.OnClick.RemoveAllListeners();
            if (i < CapacityNodeCount)
            {
                // A copy for the lambda, since the loop's single i would have moved on by the time
                // of the click.
                var milestone = i;
                button.OnClick.AddListener(() => ShowBrewingCapacityFeedback(milestone));
                button.Interactable = !_adInFlight;
            }
            else
            {
                button.Interactable = false;
            }
        }

        var state = _game?.State;
        var canUpgrade = TravelingMerchantBrewingCapacity.CanUpgrade(state);
        var upgrade = _brewingCapacityUpgradeButton!;
        upgrade.GameObject.SetActive(TravelingMerchantBrewingCapacity.HasCompletedPrerequisite(state));
        upgrade.Interactable = canUpgrade && !_adInFlight;
        Rewire(upgrade, RequestBrewingCapacityUpgradeAd);
        // The label distinguishes a running ad, a possible upgrade and neither of the two, so it
        // needs both values.
        _brewingCapacityUpgradeText!.Value = TravelingMerchantPopupModel.GetCapacityUpgradeLabel(_adInFlight, canUpgrade);
    }

    /// <summary>After a status message on page 1 below 30 stamps, the line keeps telling what is missing.</summary>
    public void RefreshBrewingCapacityStatusText()
    {
        if (_rewardPageIndex == 1 && _game?.State is { } state && state.TravelingMerchantStampCount < TravelingMerchantPopupModel.StampGoal && Alive(_feedbackText))
        {
            _feedbackText!.Value = TravelingMerchantPopupModel.FormatCapacityPrerequisite(state.TravelingMerchantStampCount);
        }
    }

    public void RequestBrewingCapacityUpgradeAd()
    {
        // Refuses a second request during an ad and an upgrade the state does not allow, so no
        // video is spent on nothing.
        if (_adInFlight || _game is null || !TravelingMerchantBrewingCapacity.CanUpgrade(_game.State))
        {
            return;
        }

        // The flags are set before Refresh, so the buttons are already locked when the video
        // starts, and a grant left from an earlier ad cannot count for this one.
        _adInFlight = true;
        _adShown = false;
        _brewingGrantedForCurrentAd = false;
        Refresh();
        var started = ShowRewardedVideo(GrantBrewingCapacityUpgrade, FinishBrewingCapacityAdPlayback, HandleBrewingCapacityAdUnavailable, HandleAdShown);
        // A callback may already have run inside ShowRewardedVideo and cleared _adInFlight.
        // Checking the flag as well keeps a failed start from being handled, and announced, twice.
        if (!started && _adInFlight)
        {
            HandleBrewingCapacityAdUnavailable();
        }
    }

    public void GrantBrewingCapacityUpgrade()
    {
        // Checks again because the state may have changed since the request. The unlock stands
        // last in the condition, so it is tried after the other checks have passed; a refusal
        // leaves the granted flag unset.
        if (_game is null || !TravelingMerchantBrewingCapacity.CanUpgrade(_game.State) || !_game.TryUnlockTravelingMerchantBrewingCapacity())
        {
            return;
        }

        _brewingGrantedForCurrentAd = true;
        // Read after the unlock, so the reveal names the new limit. Saving comes before the
        // display steps, so the upgrade is stored even if one of those fails.
        var limit = WarehouseCapacity.GetMaterialStackLimit(_game.State);
        _game.Save();
        Refresh();
        _rewardReveal?.Show(GetBrewingCapacityIcon(), "酿造材料上限 " + limit.ToString(CultureInfo.InvariantCulture), EquipmentRarity.Common,
            "酿造材料单格堆叠上限已永久提升", TravelingMerchantRewardReveal.DefaultTitle, TravelingMerchantRewardReveal.DefaultStatus, null);
    }

    public void FinishBrewingCapacityAdPlayback()
    {
        _adInFlight = false;
        _adShown = false;
        // Copied before the reset, because the notice is decided after Refresh, which should
        // already see the ad as finished. The grant must arrive before this call for the notice to
        // stay away.
        var granted = _brewingGrantedForCurrentAd;
        _brewingGrantedForCurrentAd = false;
        Refresh();
        if (!granted)
        {
            _noticePopup?.Show("广告未完整观看，本次未提升");
        }
    }

    /// <summary>
    /// Handles both the callback and a start that failed outright. The flags are cleared before
    /// Refresh so that the buttons become usable again.
    /// </summary>
    public void HandleBrewingCapacityAdUnavailable()
    {
        _adInFlight = false;
        _adShown = false;
        _brewingGrantedForCurrentAd = false;
        Refresh();
        _noticePopup?.Show("广告正在准备中，请稍后再试");
    }

    public void ShowBrewingCapacityFeedback(int milestoneIndex)
    {
        if (_rewardPageIndex != 1 || _game?.State is not { } state || _rewardInfoPopup is null || milestoneIndex is < 0 or >= CapacityNodeCount)
        {
            return;
        }

        _rewardInfoPopup.ShowInformation(
            GetBrewingCapacityIcon(),
            TravelingMerchantPopupModel.GetCapacityMilestoneTitle(milestoneIndex),
            TravelingMerchantPopupModel.GetCapacityMilestoneDescription(milestoneIndex),
            TravelingMerchantPopupModel.FormatCapacityMilestoneProgress(state, milestoneIndex),
            milestoneIndex < TravelingMerchantBrewingCapacity.GetUpgradeLevel(state));
    }

    /// <summary>
    /// Prefers the drink upgrade picture, then the talent icon; without art there is no icon.
    /// </summary>
    public Sprite? GetBrewingCapacityIcon() => _art is null ? null : _art.DrinkUpgradeGreenGel?.Sprite ?? _art.GetTalentIcon("storage_capacity");

    public Sprite? GetRewardPageSwitchSprite() =>
        _art?.WarehouseSelectorButton?.Sprite ?? _art?.WarehousePageButton?.Sprite ?? _art?.MenuActionButtonUpgrade?.Sprite;

    /// <summary>
    /// Used for the fallback skin's refresh and claim buttons as well, so a change here alters
    /// those too.
    /// </summary>
    public Sprite? GetMerchantActionButtonSprite() => _art?.MenuActionButtonUpgrade?.Sprite ?? LoadSprite(OfflineManagerAdButtonResource);

    public void ApplyRewardPageSwitchArtwork() => ApplyButtonArtwork(_rewardPageSwitchButton, GetRewardPageSwitchSprite(), new Color(0.2f, 0.1f, 0.035f, 1f));

    public void ApplyMerchantActionButtonArtwork() => ApplyButtonArtwork(_brewingCapacityUpgradeButton, GetMerchantActionButtonSprite(), new Color(0.16f, 0.38f, 0.16f, 1f));

    /// <summary>
    /// Moves a node's button, threshold, tick and dot to one x, with their heights fixed per skin.
    /// Missing parts are skipped. The thresholds come out wider here than on the stamp page, so
    /// RestoreStampLayout narrows them afterwards.
    /// </summary>
    public void PositionRewardNode(int index, float x)
    {
        if (Get(_rewardButtons, index) is { } button)
        {
            if (_usesReferenceSkin)
            {
                SetNormalizedRect(button.Transform, new Vector2(x, 0.153f), new Vector2(0.095f, 0.069f));
            }
            else
            {
                SetFixedRect(button.Transform, new Vector2(x, 0.6f), new Vector2(88f, 88f));
            }
        }

        if (Get(_rewardThresholdTexts, index) is { } text)
        {
            if (_usesReferenceSkin)
            {
                SetNormalizedRect(text.Transform, new Vector2(x, 0.076f), new Vector2(0.11f, 0.026f));
            }
            else
            {
                SetFixedRect(text.Transform, new Vector2(x, 0.225f), new Vector2(120f, 46f));
            }
        }

        if (Get(_rewardProgressTicks, index) is { } tick)
        {
            SetFixedRect(tick.Transform, new Vector2(x, _usesReferenceSkin ? ReferenceProgressY : 0.338f), new Vector2(56f, 18f));
            tick.Transform.LocalEulerZ = -90f;
        }

        if (GetDot(index) is { } dot)
        {
            SetFixedRect(dot, new Vector2(x, 0.338f), new Vector2(28f, 28f));
        }
    }

    /// <summary>
    /// Icons and plus marks that are children of the button follow it without being named here.
    /// </summary>
    public void SetRewardNodeActive(int index, bool active)
    {
        Get(_rewardButtons, index)?.GameObject.SetActive(active);
        Get(_rewardThresholdTexts, index)?.GameObject.SetActive(active);
        Get(_rewardProgressTicks, index)?.GameObject.SetActive(active);
        GetDot(index)?.GameObject.SetActive(active);
    }

    public void SetBrewingCapacityPlusActive(int index, bool active)
    {
        if (index >= 0 && index < _brewingCapacityPlusTexts.Count && Alive(_brewingCapacityPlusTexts[index]))
        {
            _brewingCapacityPlusTexts[index]!.GameObject.SetActive(active);
        }
    }

    private void SetRewardPage(int page)
    {
        // Set before the status is cleared and the popup refreshed, since both the capacity status
        // text and the layout depend on the current page.
        _rewardPageIndex = page;
        SetStatusMessage(string.Empty);
        Refresh();
    }

    private RectTransform? GetDot(int index) =>
        index >= 0 && index < _rewardProgressDots.Count && _rewardProgressDots[index] is { } dot && Alive(dot.GameObject) ? dot : null;

    private void EnsurePlusMarks()
    {
        _brewingCapacityPlusTexts.Clear();
        for (var i = 0; i < CapacityNodeCount; i++)
        {
            if (Get(_rewardButtons, i) is not { } button)
            {
                // Without a button there is nothing to attach to, but the null keeps later marks
                // at their node's index and the count at five.
                _brewingCapacityPlusTexts.Add(null);
                continue;
            }

            var name = MerchantNames.PlusPrefix + i.ToString(CultureInfo.InvariantCulture);
            // Reuses a mark from an earlier run, so repeated calls do not stack several on one
            // button. The styling below applies to found and new marks alike.
            var plus = button.Transform.Find(name)?.GameObject.GetComponent<Text>()
                ?? CreateStyledText(name, button.Transform, "+", 76, TextAnchor.MiddleCenter, Color.White, outline: true);
            plus.Value = "+";
            plus.FontSize = _usesReferenceSkin ? 60 : 76;
            plus.FontStyle = FontStyle.Bold;
            plus.Color = new Color(1f, 0.73f, 0.1f, 1f);
            plus.RaycastTarget = false;
            // The box is slightly larger than the button and centred to its lower right: it spans
            // 0.30 to 1.34 across and -0.24 to 0.80 upward. Raycasts are off so that this overhang
            // takes no clicks.
            SetNormalizedRect(plus.Transform, new Vector2(0.82f, 0.28f), new Vector2(1.04f, 1.04f));
            plus.Transform.SetAsLastSibling();
            plus.GameObject.SetActive(false);
            _brewingCapacityPlusTexts.Add(plus);
        }
    }

    /// <summary>
    /// Undoes the capacity page: shows every reward node, hides the plus marks and puts the nodes
    /// back at their stamp positions.
    /// </summary>
    private void RestoreStampLayout()
    {
        for (var i = 0; i < TravelingMerchantRewardCatalog.RewardCount; i++)
        {
            SetRewardNodeActive(i, true);
            SetBrewingCapacityPlusActive(i, false);
            if (Get(_rewardButtons, i) is { } button)
            {
                // The capacity page disables the nodes from 5 up, so they are enabled again here.
                button.Interactable = true;
            }

            var text = Get(_rewardThresholdTexts, i);
            if (text is not null)
            {
                text.FontSize = _usesReferenceSkin ? 25 : 25;
            }

            var x = _usesReferenceSkin ? TravelingMerchantPopupModel.ReferenceRewardNodeXs[i] : StandardStampNodeX(i);
            PositionRewardNode(i, x);
            if (_usesReferenceSkin)
            {
                // Has to follow PositionRewardNode, whose threshold box of 0.11 is wider; the
                // stamp nodes stand closer together and get 0.075.
                SetNormalizedRect(text?.Transform, new Vector2(x, 0.076f), new Vector2(0.075f, 0.026f));
            }
            else
            {
                SetFixedRect(text?.Transform, new Vector2(x, 0.225f), new Vector2(72f, 46f));
            }
        }

        if (_rewardEndpointGlow is not null)
        {
            _rewardEndpointGlow.GameObject.SetActive(true);
            if (!_usesReferenceSkin)
            {
                SetFixedRect(_rewardEndpointGlow, new Vector2(0.92f, 0.6f), new Vector2(112f, 112f));
            }
        }
    }

    private void ApplyCapacityLayout()
    {
        var xs = _usesReferenceSkin ? TravelingMerchantPopupModel.ReferenceCapacityNodeXs : TravelingMerchantPopupModel.StandardCapacityNodeXs;
        for (var i = 0; i < CapacityNodeCount; i++)
        {
            PositionRewardNode(i, xs[i]);
        }

        if (_rewardEndpointGlow is not null)
        {
            _rewardEndpointGlow.GameObject.SetActive(true);
            // Moves the glow to the last capacity node, since the end of this page's row is node
            // 4.
            SetFixedRect(_rewardEndpointGlow, new Vector2(xs[CapacityNodeCount - 1], 0.6f), new Vector2(112f, 112f));
        }
    }

    /// <summary>
    /// Spreads the nodes evenly from 0.08 to 0.92 in six gaps of 0.14: index 0 gives 0.08, index 3
    /// gives 0.5 and index 6 gives 0.92. A different number of rewards would need another divisor.
    /// </summary>
    public static float StandardStampNodeX(int index) => 0.08f + (0.84f * index / 6f);

    /// <summary>
    /// Chooses picture or flat colour as Plate does, but leaves the raycast setting alone, because
    /// a button has to stay clickable. A missing button or image is ignored.
    /// </summary>
    private static void ApplyButtonArtwork(Button? button, Sprite? sprite, Color flat)
    {
        if (button?.GetComponent<Image>() is not { } image)
        {
            return;
        }

        image.Sprite = sprite;
        image.Type = sprite is { HasBorder: true } ? ImageType.Sliced : ImageType.Simple;
        image.PreserveAspect = false;
        image.Color = sprite is null ? flat : Color.White;
        button.TargetGraphic = image;
    }
}
