/*
 * Holds the popup's state and its control flow. Bind clears the old references, finds the pieces
 * by name, has missing ones built and wires the buttons. Refresh and RefreshIfChanged both pass
 * through PrepareRedraw, which updates offers and the daily count, and draw nothing while
 * HasRequiredReferences is false. Redraw writes the widgets and stores a MerchantShownStamp,
 * against which the timed refresh compares to skip needless work. Widgets sit in lists indexed by
 * offer slot, pack or reward, with null for a missing one, so reads go through Get.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Services.Adverts;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Merchant;

/// <summary>Starts one rewarded video: false (after <c>unavailable</c>) when none can start.</summary>
public delegate bool RewardedVideoDoor(Action? onReward, Action? onClosed, Action? onUnavailable, Action? onShown);

/// <summary>
/// The traveling merchant's screen: the header with the counters, the privilege flag and the refresh
/// countdown, three packs of three offers with a claim button each, and the reward strip with the
/// stamp rewards or the brewing capacity page. It binds the scene by name (or builds it in code),
/// draws from the game state, keeps the offers and runs the advert-gated claims. Two skins: the
/// reference skin over the five merchant pictures, and the framed fallback skin.
/// </summary>
public sealed partial class TravelingMerchantPopupView : ITravelingMerchantPopup
{
    public const string MerchantVipResource = "Brindlemoor/merchant_vip_icon";

    /// <summary>
    /// EnsureReferenceProgressBar uses the same 836 as a literal for a skin without a measured
    /// width, so the two have to change together.
    /// </summary>
    public const float ReferenceMerchantWidth = 836f;
    public const float ReferenceMerchantHeight = 1280f;
    public static readonly Vector2 StandardPackActionButtonSize = new(245f, 82f);

    /// <summary>
    /// These four lists share one reward index. Redraw reads the thresholds up to RewardCount
    /// without a bounds check, so the catalog must supply that many.
    /// </summary>
    public static readonly IReadOnlyList<int> RewardThresholds = TravelingMerchantRewardCatalog.Thresholds;
    public static readonly IReadOnlyList<string> RewardNames = TravelingMerchantRewardCatalog.Names;
    public static readonly IReadOnlyList<string> RewardDescriptions = TravelingMerchantRewardCatalog.Descriptions;
    public static readonly IReadOnlyList<string> IconKeys = TravelingMerchantRewardCatalog.IconKeys;

    private static readonly Color TextOutlineColor = new(0.08f, 0.025f, 0.005f, 0.94f);

    private readonly BrindlemoorGame? _game;
    private readonly UiFactory? _ui;
    private readonly UiArtCatalog? _art;
    private readonly Action? _close;
    private readonly Action<string>? _openEquipmentDetail;
    private readonly Action<string>? _openInventoryMaterialDetail;
    private readonly Action<string, EquipmentRarity>? _openEquipmentMaterialDetail;
    /// <summary>
    /// Belongs to this view. Bind empties it through ClearReferences, and Tick brings it up to date
    /// before anything is drawn from it.
    /// </summary>
    private readonly TravelingMerchantOfferModel _offers;

    /// <summary>
    /// This list and the three after it are indexed by offer slot. A slot missing from the scene is
    /// stored as null instead of being skipped, so that the indexes stay aligned.
    /// </summary>
    private readonly List<Button?> _offerButtons = [];
    private readonly List<Image?> _offerFrameImages = [];
    private readonly List<Image?> _offerIcons = [];
    private readonly List<Text?> _offerFallbackTexts = [];
    /// <summary>
    /// Indexed by pack, together with _adButtonTexts: one claim button and label serve all the
    /// offers of a pack.
    /// </summary>
    private readonly List<Button?> _adButtons = [];
    private readonly List<Text?> _adButtonTexts = [];
    /// <summary>
    /// Indexed by reward, like the four lists that follow. The Ensure methods overwrite entries by
    /// index, which is why Bind fills each list completely first.
    /// </summary>
    private readonly List<Button?> _rewardButtons = [];
    private readonly List<Image?> _rewardIcons = [];
    private readonly List<Text?> _rewardThresholdTexts = [];
    private readonly List<Image?> _rewardProgressTicks = [];
    private readonly List<TravelingMerchantRewardClaimGlow?> _rewardStateGlows = [];

    private RectTransform? _canvas;
    /// <summary>
    /// Parent of the pieces built in code: the reference skin's root, else the fallback panel, else
    /// the popup root.
    /// </summary>
    private RectTransform? _skinRoot;
    private bool _usesReferenceSkin;
    private Text? _dailyCountText;
    private Text? _stampCountText;
    private Text? _progressText;
    private Text? _feedbackText;
    private Text? _refreshCountdownText;
    private Button? _privilegeButton;
    private Image? _privilegeIcon;
    private Text? _privilegeText;
    private Image? _progressFill;
    /// <summary>
    /// When present with a positive _progressFillLength, progress is shown by the height of this
    /// mask instead of the fill's FillAmount.
    /// </summary>
    private RectTransform? _progressFillMask;
    private float _progressFillLength;
    private Button? _closeButton;
    private TravelingMerchantRewardReveal? _rewardReveal;
    private TravelingMerchantRewardInfoPopup? _rewardInfoPopup;
    private TravelingMerchantNoticePopup? _noticePopup;
    private TravelingMerchantPrivilegePopup? _privilegePopup;
    /// <summary>
    /// Empty means that the default hint is shown in its place. ClearReferences does not reset it,
    /// so a message can outlast a new Bind.
    /// </summary>
    private string _statusMessage = string.Empty;
    /// <summary>
    /// What the last Redraw put on screen. Null matches no stamp, so the first timed refresh after
    /// a Bind draws everything.
    /// </summary>
    private MerchantShownStamp? _shown;
    /// <summary>
    /// The second currently written in the countdown text; -1 means that the next RefreshCountdown
    /// has to write it.
    /// </summary>
    private int _shownCountdownSeconds = -1;

    public TravelingMerchantPopupView(
        BrindlemoorGame? game,
        UiFactory? ui,
        UiArtCatalog? art,
        Action? close,
        Action<string>? openEquipmentDetail,
        Action<string>? openInventoryMaterialDetail,
        Action<string, EquipmentRarity>? openEquipmentMaterialDetail)
    {
        _game = game;
        _ui = ui;
        _art = art;
        _close = close;
        _openEquipmentDetail = openEquipmentDetail;
        _openInventoryMaterialDetail = openInventoryMaterialDetail;
        _openEquipmentMaterialDetail = openEquipmentMaterialDetail;
        // Game and art may both be null; the view can then still be constructed, and reads of the
        // state fall back to zero or null.
        _offers = new TravelingMerchantOfferModel(game, new TravelingMerchantOfferFactory(art));
    }

    /// <summary>Where rewarded videos come from; the platform's advert manager unless a test sets one.</summary>
    public RewardedVideoDoor ShowRewardedVideo { get; set; } = RewardedAds.ShowRewardedVideo;

    public GameObject? Root { get; private set; }

    public TravelingMerchantOfferModel OfferModel => _offers;

    public IReadOnlyList<MerchantOfferPreview> Offers => _offers.Offers;

    public bool UsesReferenceSkin => _usesReferenceSkin;

    public string StatusMessage => _statusMessage;

    public IReadOnlyList<Button?> OfferButtons => _offerButtons;

    public IReadOnlyList<Button?> ClaimButtons => _adButtons;

    public IReadOnlyList<Text?> ClaimLabels => _adButtonTexts;

    public IReadOnlyList<Button?> RewardButtons => _rewardButtons;

    public IReadOnlyList<TravelingMerchantRewardClaimGlow?> RewardGlows => _rewardStateGlows;

    public Text? DailyCountText => _dailyCountText;

    public Text? StampCountText => _stampCountText;

    public Text? ProgressText => _progressText;

    public Text? StatusText => _feedbackText;

    public Text? CountdownText => _refreshCountdownText;

    public Button? PrivilegeButton => _privilegeButton;

    public Image? ProgressFill => _progressFill;

    public RectTransform? ProgressFillMask => _progressFillMask;

    public float ProgressFillLength => _progressFillLength;

    public TravelingMerchantRewardReveal? RewardReveal => _rewardReveal;

    public TravelingMerchantNoticePopup? NoticePopup => _noticePopup;

    public TravelingMerchantPrivilegePopup? PrivilegePopup => _privilegePopup;

    public TravelingMerchantRewardInfoPopup? RewardInfoPopup => _rewardInfoPopup;

    /// <summary>
    /// Gate for every redraw. The skins differ in what they demand: the reference skin needs its
    /// art and all reward buttons, the fallback skin only the reward icons. A widget added to
    /// Redraw without its own null check belongs in this list too.
    /// </summary>
    public bool HasRequiredReferences =>
        Alive(Root) && Alive(_rewardReveal) && Alive(_rewardInfoPopup) && Alive(_noticePopup) && Alive(_privilegePopup)
        && Alive(_refreshCountdownText) && Alive(_privilegeButton) && Alive(_privilegeIcon) && Alive(_privilegeText)
        && AllPresent(_offerButtons, TravelingMerchantOfferModel.OfferCount) && AllPresent(_offerFrameImages, TravelingMerchantOfferModel.OfferCount)
        && AllPresent(_offerIcons, TravelingMerchantOfferModel.OfferCount) && AllPresent(_offerFallbackTexts, TravelingMerchantOfferModel.OfferCount)
        && AllPresent(_adButtons, TravelingMerchantOfferModel.PackCount) && AllPresent(_adButtonTexts, TravelingMerchantOfferModel.PackCount)
        && HasBrewingCapacityPageReferences
        && Alive(_dailyCountText) && Alive(_stampCountText) && Alive(_progressText) && Alive(_feedbackText) && Alive(_progressFill)
        && (!_usesReferenceSkin || HasReferenceSkinArt(_art))
        && (_usesReferenceSkin ? AllPresent(_rewardButtons, TravelingMerchantRewardCatalog.RewardCount) : AllPresent(_rewardIcons, TravelingMerchantRewardCatalog.RewardCount))
        && AllPresent(_rewardThresholdTexts, TravelingMerchantRewardCatalog.RewardCount);

    /// <summary>The five pictures of the reference skin.</summary>
    public static bool HasReferenceSkinArt(UiArtCatalog? art) =>
        art?.TravelingMerchantHeader?.Sprite is not null && art.TravelingMerchantExplorePack?.Sprite is not null
        && art.TravelingMerchantEquipmentPack?.Sprite is not null && art.TravelingMerchantArtisanPack?.Sprite is not null
        && art.TravelingMerchantRewards?.Sprite is not null;

    /// <summary>Offer upkeep, every frame whether the popup is open or not.</summary>
    public void Tick() => _offers.Tick();

    /// <summary>Binds the authored popup under the main canvas by name, then ensures the pieces that can be rebuilt.</summary>
    public void Bind(RectTransform? canvas)
    {
        // Must come first, because the loops below append. A second Bind would otherwise double
        // the lists, and AllPresent, which compares exact counts, would keep the popup from
        // drawing.
        ClearReferences();
        _canvas = canvas;
        // A null canvas leaves the view cleared. Refresh then does nothing, as
        // HasRequiredReferences is false.
        if (canvas is null)
        {
            return;
        }

        var lookup = new SceneObjectLookup(canvas);
        Root = lookup.FindObject(MerchantNames.Root);
        var referenceRoot = lookup.Find(MerchantNames.ReferenceSkinRoot);
        // The presence of this one object in the scene selects the skin; nearly all later
        // branching on layout follows from it.
        _usesReferenceSkin = referenceRoot is not null;
        _skinRoot = referenceRoot ?? lookup.Find(MerchantNames.FallbackPanel) ?? Root?.Transform;
        lookup.FindObject(MerchantNames.ReferenceBackdrop)?.SetActive(false);

        _dailyCountText = lookup.Component<Text>(MerchantNames.DailyCount);
        _stampCountText = lookup.Component<Text>(MerchantNames.StampCount);
        _progressText = lookup.Component<Text>(MerchantNames.ProgressText);
        _feedbackText = lookup.Component<Text>(MerchantNames.Status);
        _refreshCountdownText = lookup.Component<Text>(MerchantNames.Countdown);
        _privilegeButton = lookup.Component<Button>(MerchantNames.PrivilegeButton);
        _privilegeIcon = lookup.Component<Image>(MerchantNames.PrivilegeIcon);
        _privilegeText = lookup.Component<Text>(MerchantNames.PrivilegeText);
        _progressFill = lookup.Component<Image>(MerchantNames.FallbackFill);
        // The mask is used only if fill, mask and bar are all found. Otherwise the length stays 0
        // and SetRewardProgressFill sets FillAmount. With the reference skin,
        // EnsureReferenceProgressBar replaces these values later in this method.
        if (_progressFill is not null && lookup.Find(MerchantNames.FillMask) is { } mask && lookup.Find(MerchantNames.FallbackBar) is { } bar)
        {
            _progressFillMask = mask;
            _progressFillLength = bar.SizeDelta.Y;
        }

        for (var s = 0; s < TravelingMerchantOfferModel.OfferCount; s++)
        {
            var index = s.ToString(CultureInfo.InvariantCulture);
            var button = lookup.Component<Button>(MerchantNames.OfferButtonPrefix + index);
            // Added even when null, so that list position and slot number remain the same.
            _offerButtons.Add(button);
            // Without a separate frame object, the button's own image carries the quality frame.
            _offerFrameImages.Add(lookup.Component<Image>(MerchantNames.OfferFramePrefix + index) ?? button?.GetComponent<Image>());
            _offerIcons.Add(lookup.Component<Image>(MerchantNames.OfferIconPrefix + index));
            _offerFallbackTexts.Add(lookup.Component<Text>(MerchantNames.OfferTextPrefix + index));
        }

        for (var p = 0; p < TravelingMerchantOfferModel.PackCount; p++)
        {
            var name = MerchantNames.ClaimButtonPrefix + p.ToString(CultureInfo.InvariantCulture);
            _adButtons.Add(lookup.Component<Button>(name));
            // Labels are found by the factory's naming rule, button name plus suffix, so scene
            // labels have to follow it as well.
            var label = lookup.Component<Text>(name + UiFactory.LabelSuffix);
            _adButtonTexts.Add(label);
            if (_usesReferenceSkin && label is not null)
            {
                UiKit.Stretch(label.Transform);
            }
        }

        for (var i = 0; i < TravelingMerchantRewardCatalog.RewardCount; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            _rewardButtons.Add(lookup.Component<Button>(MerchantNames.RewardButtonPrefix + index));
            _rewardIcons.Add(lookup.Component<Image>(MerchantNames.RewardIconPrefix + index));
            _rewardThresholdTexts.Add(lookup.Component<Text>(MerchantNames.RewardThresholdPrefix + index));
            _rewardProgressTicks.Add(lookup.Component<Image>(MerchantNames.RewardTickPrefix + index));
            // Holds the place for the glow that EnsureRewardStateIndicators assigns by index.
            _rewardStateGlows.Add(null);
        }

        // The three Ensure calls need the root, the skin choice and the full lists from above, and
        // must run before ConfigureInteractions, which wires the buttons they create.
        EnsurePrivilegeFlag();
        EnsureCountdown();
        EnsureRewardRevealGroup();
        _closeButton = lookup.Component<Button>(MerchantNames.Close);
        if (_closeButton is not null)
        {
            // Binding the same scene twice would otherwise leave two listeners, and one tap would
            // close twice.
            _closeButton.OnClick.RemoveAllListeners();
            _closeButton.OnClick.AddListener(() => _close?.Invoke());
        }

        ConfigureInteractions();
    }

    /// <summary>Redraws everything; nothing until every reference is there.</summary>
    public void Refresh()
    {
        if (PrepareRedraw())
        {
            Redraw();
        }
    }

    /// <summary>
    /// The main view's timed refresh while the popup is open: the countdown when its second moved,
    /// the rest only when something it shows changed since the last redraw. The popup's own actions
    /// redraw it at once.
    /// </summary>
    public void RefreshIfChanged()
    {
        if (!PrepareRedraw())
        {
            return;
        }

        // Compared after PrepareRedraw, so new offers or a reset day count already show up in the
        // stamp.
        if (Stamp() != _shown)
        {
            Redraw();
            return;
        }

        // Nothing in the stamp moved, so at most the countdown text is written.
        RefreshCountdown();
    }

    /// <summary>Keeps the message (null as empty) and shows it at once.</summary>
    public void SetStatusMessage(string? message)
    {
        _statusMessage = message ?? string.Empty;
        if (Alive(_feedbackText))
        {
            // The same choice as in Redraw: a kept message wins over the default hint. The message
            // is also part of the stamp, so the next timed refresh notices the change.
            _feedbackText!.Value = _statusMessage.Length > 0 ? _statusMessage : TravelingMerchantPopupModel.GetDefaultHint(_game?.State, IsPrivilegeActive());
        }

        RefreshBrewingCapacityStatusText();
    }

    /// <summary>The slot's detail, by the offer's kind; nothing for a fallback offer.</summary>
    public void OpenDetail(int offerIndex)
    {
        // Leaves for an empty slot and for an offer whose ConfigId is null or empty, since there
        // is then no id to look up.
        if (_offers.GetOffer(offerIndex) is not { ConfigId: { Length: > 0 } id } offer)
        {
            return;
        }

        // Only equipment material passes its quality along; the other two kinds are identified by
        // id alone. Any other kind opens nothing.
        switch (offer.Kind)
        {
            case TravelingMerchantOfferKind.EquipmentMaterial:
                _openEquipmentMaterialDetail?.Invoke(id, offer.Quality);
                break;
            case TravelingMerchantOfferKind.InventoryMaterial:
                _openInventoryMaterialDetail?.Invoke(id);
                break;
            case TravelingMerchantOfferKind.Equipment:
                _openEquipmentDetail?.Invoke(id);
                break;
        }
    }

    /// <summary>Rewires every button with its enabled state and label; runs after every advert state change.</summary>
    public void ConfigureInteractions()
    {
        var daily = GetDailyAdCount();
        var privilegeActive = IsPrivilegeActive();
        for (var s = 0; s < _offerButtons.Count; s++)
        {
            if (Get(_offerButtons, s) is { } button)
            {
                // The loop variable is shared by all the lambdas of a for loop. Without this copy,
                // each of nine buttons would ask for slot 9, the value after the loop, instead of
                // its own. The pack and reward loops below copy theirs for the same reason.
                var slot = s;
                Rewire(button, () => OpenDetail(slot));
                // Slots beyond the current number of offers cannot be tapped. This runs after
                // ApplyOfferToSlot in a redraw, so it has the last word on the flag.
                button.Interactable = s < _offers.Offers.Count;
            }
        }

        // Computed once, because the advert state, the day's count and the privilege apply to all
        // packs alike.
        var label = TravelingMerchantPopupModel.GetClaimLabelText(TravelingMerchantPopupModel.GetClaimLabel(_adInFlight, _adShown, daily, privilegeActive));
        for (var p = 0; p < _adButtons.Count; p++)
        {
            if (Get(_adButtons, p) is { } button)
            {
                var pack = p;
                Rewire(button, () => RequestRewardedAd(pack));
                // Needs a loaded state and the model's consent, which depends on the advert in
                // flight and the day's count. Without a game the buttons stay disabled.
                button.Interactable = _game?.State is not null && TravelingMerchantPopupModel.CanClaim(_adInFlight, daily);
            }

            // Outside the button check, so a label is updated even when its button is missing.
            SetText(Get(_adButtonTexts, p), label);
        }

        if (Alive(_privilegeButton))
        {
            Rewire(_privilegeButton!, HandlePrivilegeFlagClicked);
            // Locked while an advert is in flight, so the privilege dialog cannot be opened from
            // here in the meantime.
            _privilegeButton!.Interactable = !_adInFlight;
        }

        if (Alive(_privilegeIcon))
        {
            _privilegeIcon!.Color = Color.FromVector4(TravelingMerchantPopupModel.GetPrivilegeIconColor(_game?.State, privilegeActive));
        }

        if (Alive(_privilegeText))
        {
            _privilegeText!.Value = "永久免广";
            _privilegeText.Color = Color.FromVector4(TravelingMerchantPopupModel.GetPrivilegeLabelColor(_game?.State, privilegeActive, _usesReferenceSkin));
        }

        for (var i = 0; i < _rewardButtons.Count; i++)
        {
            if (Get(_rewardButtons, i) is { } button)
            {
                var reward = i;
                Rewire(button, () => ShowRewardFeedback(reward));
            }
        }

        ConfigureBrewingCapacityUpgradeButton();
    }

    /// <summary>Remembers the day's count, lets a new local day reset it, and says whether it changed.</summary>
    public bool EnsureDailyMerchantState()
    {
        if (_game is null)
        {
            return false;
        }

        // Compares the count around the refresh: 5 before and 0 after gives true, and
        // PrepareRedraw saves. A new day that starts from 0 stays at 0 and gives false, so that
        // alone triggers no save.
        var before = _game.State.TravelingMerchantDailyAdCount;
        _game.RefreshRewardedAdWindow();
        return before != _game.State.TravelingMerchantDailyAdCount;
    }

    public int GetDailyAdCount() => _game?.MerchantDailyAdCount ?? 0;

    /// <summary>
    /// Never negative: a stored -3 is read as 0, and so is a missing game.
    /// </summary>
    public int GetStampCount() => Math.Max(0, _game?.State.TravelingMerchantStampCount ?? 0);

    /// <summary>The reward's picture: the gold coin, or the talent icon of its key.</summary>
    public Sprite? GetRewardIcon(int index)
    {
        // An index outside the key list, or a view without art, gives null, so callers need not
        // check the range first.
        if (_art is null || index < 0 || index >= IconKeys.Count)
        {
            return null;
        }

        // The gold coin is the one key that is not a talent icon, so it is taken from the
        // catalog's own coin picture.
        return IconKeys[index] == "gold_coin" ? _art.GetSprite(_art.GoldCoinIcon?.Texture) : _art.GetTalentIcon(IconKeys[index]);
    }

    public static string ShortText(string? value, int maximumCharacters) => TravelingMerchantPopupModel.ShortText(value, maximumCharacters);

    public static T? GetAtOrLast<T>(IReadOnlyList<T>? list, int index) => TravelingMerchantPopupModel.GetAtOrLast(list, index);

    /// <summary>Offer upkeep and the day's counters before a redraw; false until every reference is there.</summary>
    private bool PrepareRedraw()
    {
        if (!HasRequiredReferences)
        {
            return false;
        }

        // Runs before the stamp is compared or anything is drawn, so both work on current offers.
        Tick();
        // Saves only when the count really changed; this method also runs on the timed refresh and
        // would otherwise save each time.
        if (EnsureDailyMerchantState())
        {
            _game?.Save();
        }

        return true;
    }

    /// <summary>
    /// Writes each widget from the current state without looking at what was shown before. Callers
    /// go through PrepareRedraw first, as parts of this method rely on the references it checked.
    /// </summary>
    private void Redraw()
    {
        var state = _game?.State;
        var privilegeActive = IsPrivilegeActive();
        // Forces the countdown to be written even if its second has not moved.
        _shownCountdownSeconds = -1;
        RefreshCountdown();
        SetText(_dailyCountText, TravelingMerchantPopupModel.FormatDailyCounter(GetDailyAdCount(), privilegeActive));
        SetText(_stampCountText, TravelingMerchantPopupModel.FormatStampCounter(GetStampCount()));
        SetText(_progressText, TravelingMerchantPopupModel.FormatProgress(GetStampCount()));
        var progress = TravelingMerchantPopupModel.GetProgress(GetStampCount());
        // The same progress maps to a different fill in each skin, because the reference bar has
        // its own node positions.
        SetRewardProgressFill(_usesReferenceSkin
            ? TravelingMerchantPopupModel.GetReferenceRewardProgressFill(progress)
            : TravelingMerchantPopupModel.GetStandardRewardProgressFill(progress));
        SetText(_feedbackText, _statusMessage.Length > 0 ? _statusMessage : TravelingMerchantPopupModel.GetDefaultHint(state, privilegeActive));

        for (var i = 0; i < TravelingMerchantRewardCatalog.RewardCount; i++)
        {
            SetText(Get(_rewardThresholdTexts, i), RewardThresholds[i].ToString(CultureInfo.InvariantCulture));
            if (Get(_rewardIcons, i) is { } icon)
            {
                icon.Sprite = GetRewardIcon(i);
                icon.Color = Color.White;
            }

            // Claimability is asked for each reward separately. A reward without a button has no
            // glow and is passed over.
            Get(_rewardStateGlows, i)?.SetClaimable(TravelingMerchantRewardCatalog.CanClaim(state, i));
            if (Get(_rewardProgressTicks, i) is { } tick)
            {
                // A progress equal to the threshold already counts as reached.
                tick.Color = Color.FromVector4(progress >= RewardThresholds[i]
                    ? TravelingMerchantPopupModel.ReachedTickColor
                    : TravelingMerchantPopupModel.UnreachedTickColor);
            }
        }

        for (var s = 0; s < TravelingMerchantOfferModel.OfferCount; s++)
        {
            ApplyOfferToSlot(s, _offers.GetOffer(s));
        }

        RefreshBrewingCapacityRewardPage();
        // After the slots, because both set Interactable on the offer buttons and the final value
        // should come from here.
        ConfigureInteractions();
        // Taken last, so that it describes what is now on screen, including anything the steps
        // above changed.
        _shown = Stamp();
    }

    /// <summary>
    /// False without a game; otherwise judged against the game's own clock as well as its state.
    /// </summary>
    private bool IsPrivilegeActive() => _game is not null && TravelingMerchantPrivilege.IsActive(_game.State, _game.Clock);

    /// <summary>Taking one allocates nothing.</summary>
    private MerchantShownStamp Stamp()
    {
        // Lists what a redraw depends on. A new value shown by Redraw must be added here, or
        // RefreshIfChanged will not notice when it changes. The countdown is left out on purpose,
        // because it would force a full redraw every second.
        var state = _game?.State;
        return new MerchantShownStamp(
            _offers.Revision,
            GetDailyAdCount(),
            GetStampCount(),
            IsPrivilegeActive(),
            TravelingMerchantPrivilege.IsOwned(state),
            state?.TravelingMerchantClaimedRewardMask ?? 0,
            TravelingMerchantBrewingCapacity.GetUpgradeLevel(state),
            _rewardPageIndex,
            _statusMessage,
            _adInFlight,
            _adShown);
    }

    private void RefreshCountdown()
    {
        var remaining = _game?.State.TravelingMerchantRefreshRemainingSeconds ?? 0f;
        var seconds = TravelingMerchantPopupModel.GetCountdownSeconds(remaining);
        // The remaining time is a float that moves constantly, but the text is formatted only when
        // the whole second differs from the one shown.
        if (seconds != _shownCountdownSeconds)
        {
            _shownCountdownSeconds = seconds;
            SetText(_refreshCountdownText, TravelingMerchantPopupModel.FormatCountdown(remaining));
        }
    }

    /// <summary>
    /// Shows one of three cases: an offer with a picture shows the icon, an offer without one shows
    /// a short name, and an empty slot shows neither. If button, icon or text is missing, the slot
    /// is left untouched.
    /// </summary>
    private void ApplyOfferToSlot(int index, MerchantOfferPreview? offer)
    {
        if (Get(_offerButtons, index) is not { } button || Get(_offerIcons, index) is not { } icon || Get(_offerFallbackTexts, index) is not { } text)
        {
            return;
        }

        var frame = Get(_offerFrameImages, index) ?? button.GetComponent<Image>();
        button.Interactable = offer is not null;
        // An empty slot gets the common frame, so the frame of an earlier offer does not linger.
        EquipmentQualityFrameCatalog.ApplyTo(frame, offer?.Quality ?? EquipmentRarity.Common);
        var picture = offer?.Icon;
        icon.Sprite = picture;
        icon.Color = Color.White;
        icon.GameObject.SetActive(picture is not null);
        // At most four characters, and only if the offer has no picture; otherwise the text is
        // cleared and hidden.
        text.Value = offer is not null && picture is null ? ShortText(offer.Name, 4) : string.Empty;
        text.GameObject.SetActive(offer is not null && picture is null);
    }

    private void SetRewardProgressFill(float fill)
    {
        if (!Alive(_progressFill))
        {
            return;
        }

        // Keeps the mask from growing past the bar or getting a negative height, whatever the
        // model returns.
        fill = Math.Clamp(fill, 0f, 1f);
        if (Alive(_progressFillMask) && _progressFillLength > 0f)
        {
            // Only the height changes. A fill of 0.25 on a length of 600 gives a height of 150.
            _progressFillMask!.SizeDelta = new Vector2(_progressFillMask.SizeDelta.X, fill * _progressFillLength);
        }
        else
        {
            _progressFill!.FillAmount = fill;
        }
    }

    /// <summary>
    /// Forgets the references without destroying the scene objects, so a following Bind can find
    /// the same ones again. A new reference field has to be reset here too, or it would still point
    /// into the old scene.
    /// </summary>
    private void ClearReferences()
    {
        _shown = null;
        _shownCountdownSeconds = -1;
        Root = null;
        _canvas = null;
        _skinRoot = null;
        _usesReferenceSkin = false;
        _offerButtons.Clear();
        _offerFrameImages.Clear();
        _offerIcons.Clear();
        _offerFallbackTexts.Clear();
        _adButtons.Clear();
        _adButtonTexts.Clear();
        _rewardButtons.Clear();
        _rewardIcons.Clear();
        _rewardThresholdTexts.Clear();
        _rewardProgressTicks.Clear();
        _rewardStateGlows.Clear();
        _dailyCountText = _stampCountText = _progressText = _feedbackText = _refreshCountdownText = _privilegeText = null;
        _privilegeButton = _closeButton = null;
        _privilegeIcon = _progressFill = null;
        _progressFillMask = null;
        _progressFillLength = 0f;
        _rewardReveal = null;
        _rewardInfoPopup = null;
        _noticePopup = null;
        _privilegePopup = null;
        ClearBrewingCapacityReferences();
        // The offers go as well, so the buttons Bind wires next stay disabled until Tick has
        // supplied new ones.
        _offers.Clear();
    }

    /// <summary>
    /// Replaces instead of adding, because ConfigureInteractions runs on every redraw and handlers
    /// would pile up. Listeners added to these buttons elsewhere are dropped too.
    /// </summary>
    private static void Rewire(Button button, Action click)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(click);
    }

    /// <summary>
    /// Treats an index out of range, a null entry and a destroyed component alike, as null, so
    /// callers need a single check.
    /// </summary>
    private static T? Get<T>(List<T?> list, int index)
        where T : Component => index >= 0 && index < list.Count && Alive(list[index]) ? list[index] : null;

    /// <summary>
    /// Demands the exact count, not a minimum, so a list that was filled twice fails as surely as
    /// one with a gap.
    /// </summary>
    private static bool AllPresent<T>(List<T?> list, int count)
        where T : Component
    {
        if (list.Count != count)
        {
            return false;
        }

        foreach (var item in list)
        {
            if (!Alive(item))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Covers destroyed components as well as null. The compiler learns nothing about null from the
    /// result, which explains the ! at the call sites after a check.
    /// </summary>
    private static bool Alive(Component? component) => Component.IsAlive(component);

    private static bool Alive(GameObject? gameObject) => GameObject.IsAlive(gameObject);
}
