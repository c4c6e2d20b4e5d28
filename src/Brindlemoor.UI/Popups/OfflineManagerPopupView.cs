/*
 * Draws the offline manager's upgrade window and its separate earnings summary, and passes clicks
 * to the model that decides their outcome. Bind comes first: it finds or builds the objects by
 * name, stores the texts, buttons and rows, attaches handlers and ends with Refresh. From then on
 * Model.Changed runs Refresh, which copies the model's strings into the bound widgets, while
 * upgrade clicks go to the model. ShowSettlement fills and raises the summary layer, and
 * HideSettlementSummary takes it down and runs the callbacks when the model confirms. Build only
 * creates inactive objects, so its result still needs Bind.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.Services.Adverts;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Popups;

/// <summary>
/// The offline manager popup ("代理店长") with its three upgrade rows, and the offline earnings
/// summary layer that stays until the player confirms it. Builds its own hierarchy when the scene
/// holds none (or an outdated one); the rules live in <see cref="OfflineManagerPopupModel"/>.
/// </summary>
public sealed class OfflineManagerPopupView : IOfflineManagerPopup
{
    /// <summary>
    /// Shares the main view's resource path, so both places load the same mascot picture.
    /// </summary>
    public const string MascotResource = MainGameView.OfflineManagerMascotResource;

    /// <summary>
    /// Walnut, Parchment and Moss stand in when the art catalogue has no sprite: Walnut for frames
    /// and tabs, Parchment for info panels, Moss for action buttons and the mascot.
    /// </summary>
    public static readonly Color Walnut = new(0.19f, 0.085f, 0.035f, 1f);
    public static readonly Color Parchment = new(0.88f, 0.73f, 0.47f, 1f);
    public static readonly Color Moss = new(0.22f, 0.49f, 0.19f, 1f);
    public static readonly Color DarkText = new(0.24f, 0.105f, 0.025f, 1f);

    /// <summary>
    /// Shown only when the catalogue has no close button picture.
    /// </summary>
    private static readonly Color CloseFallback = new(0.46f, 0.12f, 0.08f, 1f);
    private static readonly Color ButtonText = new(1f, 0.94f, 0.76f, 1f);
    private static readonly Color TitleText = new(1f, 0.91f, 0.7f, 1f);

    /// <summary>
    /// May be null, in which case Refresh leaves the texts as they were built or authored.
    /// </summary>
    private readonly BrindlemoorGame? _game;
    private readonly UiArtCatalog? _art;
    /// <summary>
    /// May be null; each use then falls through to Apply's flat colour, so the popup can be built
    /// without art.
    /// </summary>
    private readonly Action? _close;
    /// <summary>
    /// Runs before _close when a settlement is confirmed, so the screen hears of the confirmation
    /// while the popup is still open.
    /// </summary>
    private readonly Action? _settlementConfirmed;
    /// <summary>
    /// Refilled by each Bind, one entry per branch, and walked by Refresh to redraw the rows.
    /// </summary>
    private readonly Dictionary<OfflineManagerUpgradeBranch, CategoryRowView> _rows = [];

    /// <summary>
    /// These references stay null until Bind looks them up by name, and are replaced on the next
    /// Bind.
    /// </summary>
    private Text? _dailyText;
    private Text? _benefitsText;
    private Text? _noticeText;
    private Text? _statusText;
    private Text? _summaryTitle;
    private Text? _summaryDuration;
    private Text? _summaryCoins;
    private Text? _summaryExperience;
    private Text? _summaryHint;
    private Button? _summaryConfirm;

    /// <param name="showAdvert">Starts a rewarded advert; the platform's advert wrapper unless a test replaces it.</param>
    public OfflineManagerPopupView(BrindlemoorGame? game, UiFactory? ui, UiArtCatalog? art, Action? close, Action? settlementConfirmed, RewardedAdvertShow? showAdvert = null)
    {
        _game = game;
        _ = ui;
        _art = art;
        _close = close;
        _settlementConfirmed = settlementConfirmed;
        // The lambda adapts the static advert call to the delegate type the model takes, and is
        // used only when the caller passes no replacement.
        Model = new OfflineManagerPopupModel(game, showAdvert ?? ((reward, closed, unavailable) => RewardedAds.ShowRewardedVideo(reward, closed, unavailable)));
        // The model is created here and belongs to this view, so the subscriptions live as long as
        // both do.
        Model.Changed += Refresh;
        // The lambda reads _statusText when a notice is raised, not when it subscribes, so notices
        // go to the text found by the latest Bind.
        Model.NoticeRaised += message => GameNotice.Show(_statusText, message);
    }

    /// <summary>The three row parts a binding finds for one branch.</summary>
    public sealed class CategoryRowView
    {
        public OfflineManagerUpgradeBranch Branch { get; init; }

        public Image? Icon { get; init; }

        public Text? CurrentText { get; init; }

        public Text? NextText { get; init; }

        public Button? UpgradeButton { get; init; }

        public Text? UpgradeButtonText { get; init; }

        /// <summary>
        /// A row counts only when all five parts were found; one misnamed object makes it false
        /// and, through it, HasRequiredReferences.
        /// </summary>
        public bool IsComplete => Present(Icon) && Present(CurrentText) && Present(NextText) && Present(UpgradeButton) && Present(UpgradeButtonText);
    }

    public OfflineManagerPopupModel Model { get; }

    /// <summary>
    /// Set by Bind, not by Build, which only returns the new object.
    /// </summary>
    public GameObject? Root { get; private set; }

    /// <summary>
    /// A sibling of Root under the same parent, not its child, so the summary can be visible while
    /// the upgrade window is inactive. Set by the builder or, for a hierarchy already in the scene,
    /// by Bind's lookup.
    /// </summary>
    public GameObject? SettlementRoot { get; private set; }

    /// <summary>
    /// Offers the same layer under the interface's own name for it.
    /// </summary>
    GameObject? IOfflineManagerPopup.SettlementSummaryRoot => SettlementRoot;

    /// <summary>
    /// Exposes the live dictionary: a later Bind clears and refills it, so don't hold on to row
    /// objects across binds.
    /// </summary>
    public IReadOnlyDictionary<OfflineManagerUpgradeBranch, CategoryRowView> Rows => _rows;

    public Text? StatusText => _statusText;

    public Text? DailyText => _dailyText;

    public Button? SummaryConfirmButton => _summaryConfirm;

    /// <summary>
    /// Tests the whole parent chain, so an active layer under an inactive parent counts as not
    /// visible; a missing or destroyed layer gives false.
    /// </summary>
    public bool IsSettlementSummaryVisible => SettlementRoot is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>
    /// True only when both roots are alive, all texts and the confirm button are bound, and there
    /// is one complete row per model branch. The count check matters because All is true on an
    /// empty collection, so an unbound view would otherwise pass that part.
    /// </summary>
    public bool HasRequiredReferences =>
        Root is { IsDestroyed: false } && Present(_dailyText) && Present(_benefitsText) && Present(_noticeText) && Present(_statusText)
        && SettlementRoot is { IsDestroyed: false } && Present(_summaryTitle) && Present(_summaryDuration) && Present(_summaryCoins)
        && Present(_summaryExperience) && Present(_summaryHint) && Present(_summaryConfirm)
        && _rows.Count == OfflineManagerPopupModel.Branches.Count && _rows.Values.All(r => r.IsComplete);

    /// <summary>Binds the popup under the canvas, building it when it is missing or of an older layout, then redraws.</summary>
    public void Bind(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Searches by name, so an existing popup is reused and a repeated Bind does not build a
        // second one.
        var root = SceneObjectLookup.FindDescendant(parent, OfflineNames.Root)?.GameObject;
        if (root is null)
        {
            root = Build(parent);
        }
        else if (SceneObjectLookup.FindDescendant(root.Transform, OfflineNames.LayoutMarker) is null)
        {
            // Build returns an inactive root, so the old state is noted here and put back after
            // the rebuild; a popup that was open stays open.
            var wasActive = root.ActiveSelf;
            // The new root will carry the usual name. Renaming the old one first keeps a search by
            // that name from finding the outdated object while it still exists.
            root.Name = OfflineNames.OutdatedRoot;
            root.SetActive(false);
            // Destroy is used in play and DestroyImmediate outside it, following the engine's
            // split between running and editing.
            if (Application.IsPlaying)
            {
                GameObject.Destroy(root);
            }
            else
            {
                GameObject.DestroyImmediate(root);
            }

            root = Build(parent);
            root.SetActive(wasActive);
        }

        Root = root;
        var lookup = new SceneObjectLookup(root.Transform);
        _dailyText = lookup.Component<Text>(OfflineNames.Adverts);
        _benefitsText = lookup.Component<Text>(OfflineNames.Earnings);
        _noticeText = lookup.Component<Text>(OfflineNames.FooterNote);
        _statusText = lookup.Component<Text>(OfflineNames.FooterStatus);

        // Build has already set SettlementRoot when it ran just now. The search is for a popup
        // that was already in the scene, or for a layer destroyed since the last Bind.
        if (SettlementRoot is not { IsDestroyed: false })
        {
            SettlementRoot = SceneObjectLookup.FindDescendant(parent, OfflineNames.SummaryLayer)?.GameObject;
        }

        // The summary needs a lookup of its own, since its objects are not under the popup's root.
        var summary = new SceneObjectLookup(SettlementRoot?.Transform);
        _summaryTitle = summary.Component<Text>(OfflineNames.SummaryTitle);
        _summaryDuration = summary.Component<Text>(OfflineNames.SummaryDuration);
        _summaryCoins = summary.Component<Text>(OfflineNames.SummaryCoins);
        _summaryExperience = summary.Component<Text>(OfflineNames.SummaryExperience);
        _summaryHint = summary.Component<Text>(OfflineNames.SummaryNote);
        _summaryConfirm = summary.Component<Button>(OfflineNames.SummaryConfirm);
        // Needed here as well as in the builder, because a summary already in the scene never went
        // through this view's Build.
        Rebind(_summaryConfirm, HideSettlementSummary);
        // Every Bind starts with the summary hidden, and the model is told to forget its
        // settlement in the same step so that layer and model agree.
        SettlementRoot?.SetActive(false);
        Model.ForgetSettlement();

        // The close button is built without an action and gets it here. The lambda allows for a
        // view created without a close callback.
        MainGameView.BindClick(lookup, OfflineNames.Close, () => _close?.Invoke());
        // Drops rows that point at objects from an earlier bind before the new ones are stored.
        _rows.Clear();
        foreach (var branch in OfflineManagerPopupModel.Branches)
        {
            // The token completes each name exactly as BuildRow did, so a change to the pattern
            // must be made in both methods.
            var token = Token(branch);
            var row = new CategoryRowView
            {
                Branch = branch,
                Icon = lookup.Component<Image>(OfflineNames.RowIconPrefix + token),
                CurrentText = lookup.Component<Text>(OfflineNames.RowCurrentPrefix + token),
                NextText = lookup.Component<Text>(OfflineNames.RowNextPrefix + token),
                UpgradeButton = lookup.Component<Button>(OfflineNames.UpgradeButtonPrefix + token + OfflineNames.UpgradeButtonSuffix),
                UpgradeButtonText = lookup.Component<Text>(OfflineNames.UpgradeButtonPrefix + token + OfflineNames.UpgradeButtonTextSuffix),
            };
            // The loop variable is new on each pass, so each button's lambda keeps its own branch.
            Rebind(row.UpgradeButton, () => Model.RequestUpgrade(branch));
            _rows[branch] = row;
        }

        // Replaces the builder's placeholder texts at once, without waiting for the model's first
        // change.
        Refresh();
    }

    /// <summary>
    /// Redraws everything from the model and keeps no state, so it can be called at any time after
    /// Bind.
    /// </summary>
    public void Refresh()
    {
        if (_game is null)
        {
            return;
        }

        SetText(_dailyText, Model.DailyText);
        SetText(_benefitsText, Model.BenefitsText);
        foreach (var row in _rows.Values)
        {
            RefreshRow(row);
        }

        SetText(_noticeText, OfflineManagerPopupModel.NoticeTitle);
        SetText(_statusText, Model.StatusLine);
    }

    /// <summary>
    /// The model turns the result into display strings or returns null, and on null nothing is
    /// shown or changed.
    /// </summary>
    public void ShowSettlement(OfflineSettlementResult result)
    {
        if (Model.ShowSettlement(result) is not { } summary)
        {
            return;
        }

        SetText(_summaryTitle, summary.Title);
        SetText(_summaryDuration, summary.Duration);
        SetText(_summaryCoins, summary.Coins);
        if (_summaryExperience is not null)
        {
            // The experience line may wrap and shrink to 20, below the 34 it is built with, so a
            // longer text can still fit. Setting it here also covers a text that was authored in
            // the scene.
            _summaryExperience.ResizeTextForBestFit = true;
            _summaryExperience.ResizeTextMinSize = 20;
            _summaryExperience.HorizontalOverflow = HorizontalWrapMode.Wrap;
            _summaryExperience.Value = summary.Experience;
        }

        SetText(_summaryHint, summary.Hint);
        if (SettlementRoot is { IsDestroyed: false } layer)
        {
            layer.SetActive(true);
            // The last sibling is drawn on top, so the summary covers popups that share its
            // parent.
            layer.Transform.SetAsLastSibling();
        }

        // Brings the window behind the summary up to date as well.
        Refresh();
    }

    /// <summary>The summary's confirm button: hides it, and for a waiting settlement tells the screen once and closes the top popup.</summary>
    public void HideSettlementSummary()
    {
        // The layer is hidden whatever the model answers; the callbacks run only when Confirm
        // returns true.
        SettlementRoot?.SetActive(false);
        if (Model.Confirm())
        {
            _settlementConfirmed?.Invoke();
            _close?.Invoke();
        }
    }

    private void RefreshRow(CategoryRowView row)
    {
        // The model decides the texts, the label and whether the button can be pressed; this
        // method only copies them.
        var state = Model.BuildRow(row.Branch);
        SetText(row.CurrentText, state.CurrentText);
        SetText(row.NextText, state.NextText);
        SetInteractable(row.UpgradeButton, state.Interactable);
        SetText(row.UpgradeButtonText, state.ButtonLabel);
        if (row.Icon is { } icon)
        {
            // A row without an icon path, or whose picture fails to load, ends with a null sprite.
            var sprite = state.IconPath is null ? null : icon.GameObject.World.Resources.Load<Sprite>(state.IconPath);
            icon.Sprite = sprite;
            // An image without a sprite would show as a plain white block, so it is made
            // transparent instead.
            icon.Color = sprite is null ? Color.Clear : Color.White;
        }
    }

    /// <summary>Builds the popup's root under <paramref name="parent"/> and the summary layer beside it; both start inactive.</summary>
    public GameObject Build(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The old layer goes at once, before a new one of the same name is made, so that a lookup
        // by name can't find the wrong one.
        if (SceneObjectLookup.FindDescendant(parent, OfflineNames.SummaryLayer) is { } old)
        {
            GameObject.DestroyImmediate(old.GameObject);
        }

        // Covers the whole parent, dims what lies behind and catches clicks so they don't reach
        // the screen below.
        var root = CreatePanel(OfflineNames.Root, parent, new Color(0.015f, 0.01f, 0.005f, 0.72f), raycast: true);
        Stretch(root.Transform);
        var window = Node(OfflineNames.Window, root.Transform);
        // Both anchors have the same height, so they set only the width, 0.9394 of the parent; the
        // fitter below derives the height. A 1000-wide parent gives about 939 by 1438 before
        // scaling.
        SetAnchors(window, new Vector2(0.0202f, 0.55317f), new Vector2(0.9596f, 0.55317f), Vector2.Zero, Vector2.Zero);
        window.Pivot = new Vector2(0.5f, 0.5f);
        var fitter = window.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.WidthControlsHeight;
        fitter.AspectRatio = 0.653125f;
        // Shrinks the finished window with its texts, so a font size of 40 in here shows at 32.
        window.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        // An empty node whose name alone tells Bind that the layout is current; without it each
        // Bind would rebuild the popup.
        _ = Node(OfflineNames.LayoutMarker, window);
        // Almost invisible but still hit by clicks, so a press inside the window stops here and
        // does not reach the backdrop.
        Stretch(CreatePanel(OfflineNames.ClickBlocker, window, new Color(0f, 0f, 0f, 0.001f), raycast: true).Transform);
        var frame = CreatePanel(OfflineNames.PageFrame, window, Color.White);
        Stretch(frame.Transform);
        Apply(frame, _art?.MenuWindowFrame?.Sprite, Walnut);

        BuildHeader(frame.Transform);
        // Bottom edges by branch index, top row first. Rows are 0.18 high, so the first spans 0.61
        // to 0.79 and each gap is 0.025. There must be at least as many entries as branches, or
        // the loop runs past the array.
        var bottoms = new[] { 0.61f, 0.405f, 0.2f };
        for (var i = 0; i < OfflineManagerPopupModel.Branches.Count; i++)
        {
            BuildRow(frame.Transform, OfflineManagerPopupModel.Branches[i], bottoms[i]);
        }

        var footer = ParchmentPanel(OfflineNames.FooterPlate, frame.Transform, 0.08f, 0.035f, 0.92f, 0.175f);
        var notice = Label(OfflineNames.FooterNote, footer, 38, TextAnchor.MiddleCenter, DarkText, 30, OfflineManagerPopupModel.NoticeTitle);
        Fraction(notice.Transform, 0.04f, 0.48f, 0.96f, 0.96f);
        var status = Label(OfflineNames.FooterStatus, footer, 32, TextAnchor.MiddleCenter, new Color(0.45f, 0.2f, 0.045f, 1f), 22, OfflineManagerPopupModel.DefaultStatus);
        status.FontStyle = FontStyle.Normal;
        Fraction(status.Transform, 0.04f, 0.04f, 0.96f, 0.5f);

        BuildSummaryLayer(parent);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    private void BuildHeader(RectTransform frame)
    {
        var header = Node(OfflineNames.Header, frame);
        Stretch(header);
        var tab = CreatePanel(OfflineNames.TitleTab, header, Color.White);
        Fraction(tab.Transform, 0.275f, 0.918f, 0.725f, 0.985f);
        Apply(tab, _art?.MenuTitleTab?.Sprite, Walnut);
        var title = Label(OfflineNames.Title, tab.Transform, 43, TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.58f, 1f), 43, "代理店长");
        Outline(title, DarkOutline, 2f, useGraphicAlpha: true);
        Stretch(title.Transform);

        var mascot = new GameObject(OfflineNames.Figure, header).AddComponent<Image>();
        Fraction(mascot.Transform, 0.02f, 0.8f, 0.27f, 0.985f);
        mascot.PreserveAspect = true;
        mascot.RaycastTarget = false;
        // With no current world, or no such picture, this is null and the mascot's place is filled
        // with Moss.
        var picture = World.CurrentOrNull?.Resources.Load<Sprite>(MascotResource);
        mascot.Sprite = picture;
        mascot.Color = picture is not null ? Color.White : Moss;

        var daily = ParchmentPanel(OfflineNames.AdvertsPlate, header, 0.29f, 0.815f, 0.61f, 0.905f);
        Stretch(Label(OfflineNames.Adverts, daily, 36, TextAnchor.MiddleCenter, DarkText, 30, "今日广告\n0/30").Transform, 6f);
        var benefits = ParchmentPanel(OfflineNames.EarningsPlate, header, 0.63f, 0.815f, 0.95f, 0.905f);
        Stretch(Label(OfflineNames.Earnings, benefits, 34, TextAnchor.MiddleCenter, DarkText, 28, "当前离线收益\n未解锁").Transform, 6f);

        var close = CreateButton(OfflineNames.Close, header, string.Empty, Color.White, null, out _);
        Fraction(close.Transform, 0.9f, 0.925f, 0.985f, 0.995f);
        // The cast relies on the button's target graphic being its own background image.
        var closeImage = (Image)close.TargetGraphic!;
        Apply(closeImage, _art?.MenuCloseButton?.Sprite, CloseFallback);
        // Must follow Apply, which passes preserveAspect as false for an unsliced sprite.
        closeImage.PreserveAspect = true;
    }

    private void BuildRow(RectTransform frame, OfflineManagerUpgradeBranch branch, float bottom)
    {
        var token = Token(branch);
        var band = ParchmentPanel(OfflineNames.RowPrefix + token, frame, 0.055f, bottom, 0.945f, bottom + 0.18f);
        var tab = CreatePanel(OfflineNames.RowTitleTabPrefix + token, band, Color.White);
        // The top fraction of 1.02 lets the tab rise slightly above the band's upper edge.
        Fraction(tab.Transform, 0.03f, 0.76f, 0.42f, 1.02f);
        Apply(tab, _art?.WarehouseSectionTitle?.Sprite, Walnut);
        // The window is drawn at 0.8: 30 shows at 24, and the tab has room for it (28 is the least that still shows at 22).
        var title = Label(OfflineNames.RowTitlePrefix + token, tab.Transform, 30, TextAnchor.MiddleCenter, TitleText, 28, RowTitle(branch));
        Outline(title, DarkOutline, 1.2f, useGraphicAlpha: true);
        Stretch(title.Transform);

        // Content takes the band from 0.03 to 0.68 and the button plate from 0.7 to 0.97. Inside
        // the content, icon, current value, arrow and next value meet at 0.24, 0.54 and 0.66
        // without overlapping.
        var content = Fraction(Node(OfflineNames.RowContentPrefix + token, band), 0.03f, 0.06f, 0.68f, 0.74f);
        var icon = new GameObject(OfflineNames.RowIconPrefix + token, content).AddComponent<Image>();
        Fraction(icon.Transform, 0f, 0.04f, 0.24f, 0.96f);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        Fraction(Label(OfflineNames.RowCurrentPrefix + token, content, 42, TextAnchor.MiddleCenter, DarkText, 34, "当前\n未解锁").Transform, 0.24f, 0f, 0.54f, 1f);
        Fraction(Label(OfflineNames.RowArrowPrefix + token, content, 48, TextAnchor.MiddleCenter, new Color(0.74f, 0.43f, 0.08f, 1f), 48, "▶").Transform, 0.54f, 0f, 0.66f, 1f);
        Fraction(Label(OfflineNames.RowNextPrefix + token, content, 42, TextAnchor.MiddleCenter, DarkText, 34, "下一级\n--").Transform, 0.66f, 0f, 1f, 1f);

        var plate = CreatePanel(OfflineNames.RowButtonAreaPrefix + token, band, Color.White);
        Fraction(plate.Transform, 0.7f, 0.1f, 0.97f, 0.78f);
        Apply(plate, _art?.MenuTitleTab?.Sprite, Walnut);
        var button = CreateButton(OfflineNames.UpgradeButtonPrefix + token + OfflineNames.UpgradeButtonSuffix, plate.Transform, string.Empty, Color.White, () => Model.RequestUpgrade(branch), out var placeholder);
        // The button's own text is removed in favour of a label with the name Bind looks for.
        GameObject.DestroyImmediate(placeholder.GameObject);
        Stretch(button.Transform, 6f);
        Apply((Image)button.TargetGraphic!, _art?.MenuActionButtonUpgrade?.Sprite, Moss);
        var label = Label(OfflineNames.UpgradeButtonPrefix + token + OfflineNames.UpgradeButtonTextSuffix, button.Transform, 48, TextAnchor.MiddleCenter, ButtonText, 40, "提升效果");
        Outline(label, DarkOutline, 2.5f, useGraphicAlpha: true);
        Stretch(label.Transform, 4f);
    }

    private void BuildSummaryLayer(RectTransform parent)
    {
        // Catches clicks over the whole parent, which leaves the confirm button as the way out of
        // the summary.
        var layer = CreatePanel(OfflineNames.SummaryLayer, parent, new Color(0.025f, 0.012f, 0.004f, 0.78f), raycast: true);
        Stretch(layer.Transform);
        var card = ParchmentPanel(OfflineNames.SummaryPlate, layer.Transform, 0.114f, 0.335f, 0.866f, 0.772f);
        card.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        var tab = CreatePanel(OfflineNames.SummaryTitleTab, card, Color.White);
        Fraction(tab.Transform, 0.16f, 0.85f, 0.84f, 1.03f);
        Apply(tab, _art?.MenuTitleTab?.Sprite, Walnut);
        var title = Label(OfflineNames.SummaryTitle, tab.Transform, 62, TextAnchor.MiddleCenter, TitleText, 46, "离线收益统计");
        Outline(title, DarkOutline, 2f, useGraphicAlpha: true);
        Stretch(title.Transform);
        Fraction(Label(OfflineNames.SummaryDuration, card, 48, TextAnchor.MiddleCenter, DarkText, 34, "离线时长  --").Transform, 0.06f, 0.64f, 0.94f, 0.79f);
        Fraction(Label(OfflineNames.SummaryCoins, card, 48, TextAnchor.MiddleCenter, new Color(0.53f, 0.27f, 0.025f, 1f), 34, "金币收益  +0").Transform, 0.06f, 0.5f, 0.94f, 0.64f);
        // This band is 0.19 high against 0.14 for the coins, which leaves room for the wrapped
        // text ShowSettlement allows.
        Fraction(Label(OfflineNames.SummaryExperience, card, 48, TextAnchor.MiddleCenter, new Color(0.08f, 0.27f, 0.52f, 1f), 34, "佣兵经验  每位 +0").Transform, 0.06f, 0.31f, 0.94f, 0.5f);
        var hint = Label(OfflineNames.SummaryNote, card, 36, TextAnchor.MiddleCenter, new Color(0.38f, 0.17f, 0.035f, 1f), 26, "奖励已自动发放");
        hint.FontStyle = FontStyle.Normal;
        Fraction(hint.Transform, 0.06f, 0.19f, 0.94f, 0.31f);

        var confirm = CreateButton(OfflineNames.SummaryConfirm, card, string.Empty, Color.White, HideSettlementSummary, out var placeholder);
        GameObject.DestroyImmediate(placeholder.GameObject);
        Fraction(confirm.Transform, 0.3f, 0.04f, 0.7f, 0.17f);
        Apply((Image)confirm.TargetGraphic!, _art?.MenuActionButtonUpgrade?.Sprite, Moss);
        var label = Label(OfflineNames.SummaryConfirm + OfflineNames.TextSuffix, confirm.Transform, 46, TextAnchor.MiddleCenter, ButtonText, 46, "确定");
        Outline(label, DarkOutline, 2f, useGraphicAlpha: true);
        Stretch(label.Transform);
        // Recorded here so that Bind uses this new layer without searching for it.
        SettlementRoot = layer.GameObject;
        layer.GameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the transform rather than the image, because callers only place children on it.
    /// </summary>
    private RectTransform ParchmentPanel(string name, RectTransform parent, float left, float bottom, float right, float top)
    {
        var panel = CreatePanel(name, parent, Color.White);
        Fraction(panel.Transform, left, bottom, right, top);
        Apply(panel, _art?.MenuInfoPanel?.Sprite, Parchment);
        return panel.Transform;
    }

    /// <summary>A picture in white, sliced when it has a border; without one the flat colour.</summary>
    private static void Apply(Image image, Sprite? sprite, Color fallback)
    {
        // Three cases: no sprite gives the flat colour, a bordered one is sliced so its edges keep
        // their shape, and a borderless one is stretched over the rectangle.
        if (sprite is null)
        {
            UiVisualUtility.ApplySimpleSprite(image, null, preserveAspect: false, fallback);
        }
        else if (sprite.HasBorder)
        {
            UiVisualUtility.ApplySlicedSprite(image, sprite);
        }
        else
        {
            UiVisualUtility.ApplySimpleSprite(image, sprite, preserveAspect: false);
        }
    }

    /// <summary>
    /// Coins is the default arm, so a new branch without an arm of its own would share the coins
    /// row's object names and Bind could not tell the two apart.
    /// </summary>
    public static string Token(OfflineManagerUpgradeBranch branch) => branch switch
    {
        OfflineManagerUpgradeBranch.Time => OfflineNames.TimeRow,
        OfflineManagerUpgradeBranch.Experience => OfflineNames.ExperienceRow,
        _ => OfflineNames.CoinsRow,
    };

    /// <summary>
    /// Keep the arms in step with Token, so that a row's heading matches its object names.
    /// </summary>
    public static string RowTitle(OfflineManagerUpgradeBranch branch) => branch switch
    {
        OfflineManagerUpgradeBranch.Time => "离线时长提升",
        OfflineManagerUpgradeBranch.Experience => "离线经验提升",
        _ => "离线金币提升",
    };
}
