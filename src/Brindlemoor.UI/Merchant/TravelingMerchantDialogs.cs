/*
 * Provides three dialogs that open over the merchant popup: a notice, the ad-free privilege and a
 * reward's details. Each is obtained through its static Ensure, which finds or creates the root,
 * lets Complete bind an existing panel or build a new one, and leaves the dialog hidden. Show then
 * fills in texts and callbacks and brings it to the front; a button or a tap on the backdrop hides
 * it. MerchantDialogLook does the shared building, showing and hiding and keeps no state of its
 * own. A callback passed to Show is held by the dialog until it is hidden.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Input;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Merchant;

/// <summary>
/// The look the merchant's three small dialogs share: a dimmed backdrop over the popup that hides
/// the dialog when tapped, a panel (on the popups' wooden frame, see <see cref="CatalogPopupLook"/>) and
/// pieces placed by their centre within the panel.
/// </summary>
internal static class MerchantDialogLook
{
    /// <summary>
    /// The plain face BuildPanel gives a panel before the dialogs hand its image to
    /// CatalogPopupLook.
    /// </summary>
    public static readonly Color PanelColor = new(0.3f, 0.15f, 0.045f, 1f);
    public static readonly Color TitleColor = new(1f, 0.84f, 0.38f, 1f);
    public static readonly Color BodyColor = new(1f, 0.93f, 0.76f, 1f);
    public static readonly Color ConfirmGreen = Color.FromHex("#5BAA4A");
    private static readonly Color TextOutlineColor = new(0.06f, 0.02f, 0.005f, 0.96f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The dialog's root among the parent's direct children, created when missing; the component added when missing.</summary>
    public static T? EnsureRoot<T>(UiFactory? ui, RectTransform? parent, string rootName)
        where T : Component, new()
    {
        // Without a factory or a parent there is no dialog. The Ensure methods pass this null on,
        // so their callers have to allow for it.
        if (ui is null || parent is null)
        {
            return null;
        }

        // Looking for the name first makes repeated calls under one parent share a single root.
        var root = parent.Find(rootName)?.GameObject;
        if (root is null)
        {
            root = new GameObject(rootName, typeof(CanvasRenderer), typeof(Image));
            // The new root takes its place relative to the parent instead of keeping its world
            // position.
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        // A root that came with the scene may lack the dialog's component, which is then added to
        // it.
        return root.GetComponent<T>() ?? root.AddComponent<T>();
    }

    /// <summary>Stretched over the parent, dark, catching clicks; a click on the backdrop itself hides the dialog.</summary>
    public static void MakeBackdrop(GameObject root, float alpha, Action hide)
    {
        UiKit.Stretch(root.Transform);
        var image = root.GetComponent<Image>() ?? root.AddComponent<Image>();
        // A root from the scene may carry a picture. Without it the dark colour fills the whole
        // area evenly.
        image.Sprite = null;
        image.Color = new Color(0.01f, 0.008f, 0.004f, alpha);
        // Has to stay on: the backdrop stops taps from reaching the popup behind it and receives
        // the ones that dismiss the dialog.
        image.RaycastTarget = true;
        (root.GetComponent<PopupBackdropDismissHandler>() ?? root.AddComponent<PopupBackdropDismissHandler>()).Bind(hide);
    }

    /// <summary>An authored panel among the root's direct children, or none.</summary>
    public static RectTransform? FindPanel(GameObject root, string panelName) => root.Transform.Find(panelName);

    public static RectTransform BuildPanel(GameObject root, string panelName, Vector2 size, float outlineAlpha, float outlineDistance)
    {
        var panel = new GameObject(panelName, root.Transform, typeof(CanvasRenderer), typeof(Image)).Transform;
        // A zero offset puts the panel in the middle of the backdrop. Its pieces are then placed
        // from the panel's own centre, with positive y upwards.
        Centred(panel, Vector2.Zero, size);
        var image = panel.GameObject.GetComponent<Image>()!;
        image.Color = PanelColor;
        // The panel takes taps itself, so touching it between its buttons does not count as a tap
        // on the backdrop.
        image.RaycastTarget = true;
        var outline = panel.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.96f, 0.68f, 0.2f, outlineAlpha);
        outline.EffectDistance = new Vector2(outlineDistance, -outlineDistance);
        return panel;
    }

    public static Text AddText(UiFactory ui, RectTransform panel, string name, string value, int fontSize, Color color, bool outlined, Vector2 position, Vector2 size, bool bold = true)
    {
        var text = ui.CreateFreeText(name, panel, fontSize, bold ? FontStyle.Bold : FontStyle.Normal, TextAnchor.MiddleCenter, color);
        text.Value = value;
        // The dialogs ask for an outline on their cream titles and go without it for dark ink on
        // parchment.
        if (outlined)
        {
            Outline(text);
        }

        Centred(text.Transform, position, size);
        return text;
    }

    /// <summary>
    /// onClick may be null: the reward dialog builds its claim button that way and attaches the
    /// handler in Show.
    /// </summary>
    public static Button AddButton(UiFactory ui, RectTransform panel, string name, string label, Color color, int labelSize, Vector2 position, Vector2 size, Action? onClick, out Text labelText)
    {
        var button = ui.CreateButton(name, panel, label, color, onClick, out labelText);
        // A layout element from the factory would let a layout decide the size; here the position
        // and size passed in are to hold.
        GameObject.DestroyImmediate(button.GetComponent<LayoutElement>());
        labelText.FontSize = labelSize;
        // The label lies over the button's face and must let taps through to it.
        labelText.RaycastTarget = false;
        Outline(labelText);
        button.GameObject.AddComponent<ButtonPressScaleFeedback>();
        Centred(button.Transform, position, size);
        return button;
    }

    /// <summary>The popups' round red close button; a dark wood "×" without the catalog.</summary>
    public static void CloseFace(Button button, UiArtCatalog? art)
    {
        var image = button.GetComponent<Image>()!;
        if (art?.WarehouseCloseButton?.Sprite is { } sprite)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Simple;
            image.PreserveAspect = true;
            // White leaves the sprite's colours untinted, in place of the colour the button was
            // created with.
            image.Color = Color.White;
            // Leaves before the "×" is written, since the sprite is a complete close button and
            // the label would lie on top of it.
            return;
        }

        image.Color = CatalogPopupLook.DarkWood;
        // Inactive children are searched too, so the label is found even when the button is
        // switched off.
        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Value = "×";
        }
    }

    public static void Outline(Text text) => UiKit.Outline(text, TextOutlineColor, 1.5f);

    /// <summary>Shown in front of its siblings with the popup-open cue.</summary>
    public static void Show(GameObject root)
    {
        root.SetActive(true);
        // The last sibling is drawn on top, so a dialog opened later covers one that is already
        // showing.
        root.Transform.SetAsLastSibling();
        BrindlemoorAudio.PlayPopupOpen();
    }

    /// <summary>Only a shown dialog hides, with the popup-close cue when asked.</summary>
    public static bool Hide(GameObject root, bool sound)
    {
        // The check keeps a second call from playing the close cue again. The result tells whether
        // this call did the hiding.
        if (!root.ActiveSelf)
        {
            return false;
        }

        root.SetActive(false);
        if (sound)
        {
            BrindlemoorAudio.PlayPopupClose();
        }

        return true;
    }
}

/// <summary>A one-message notice with a "知道了" button: an advert that failed, a full warehouse, an upgrade not granted.</summary>
public sealed class TravelingMerchantNoticePopup : Behaviour
{
    public const string RootName = "远行商人文字提示弹窗";
    public const string PanelName = "远行商人文字提示面板";
    public const string MessageName = "远行商人文字提示正文";
    public const string ConfirmName = "关闭远行商人文字提示";
    public const string EmptyMessage = "当前操作无法完成";

    public Text? MessageText { get; private set; }

    public Button? ConfirmButton { get; private set; }

    public bool IsShown => GameObject.ActiveSelf;

    public static TravelingMerchantNoticePopup? Ensure(UiFactory? ui, RectTransform? parent, UiArtCatalog? art = null)
    {
        var popup = MerchantDialogLook.EnsureRoot<TravelingMerchantNoticePopup>(ui, parent, RootName);
        if (popup is null)
        {
            return null;
        }

        popup.Complete(ui!, art);
        // Set directly and not through Hide, so no close cue sounds. Calling Ensure while the
        // notice is open therefore closes it silently.
        popup.GameObject.SetActive(false);
        return popup;
    }

    public void Show(string? message)
    {
        if (MessageText is not null)
        {
            // A null or empty message becomes 当前操作无法完成, so the notice does not open blank. A
            // message of spaces counts as text and is shown as given.
            MessageText.Value = string.IsNullOrEmpty(message) ? EmptyMessage : message;
        }

        MerchantDialogLook.Show(GameObject);
    }

    public void Hide() => MerchantDialogLook.Hide(GameObject, sound: true);

    private void Complete(UiFactory ui, UiArtCatalog? art)
    {
        // Done before the panel is looked for, so a root from the scene and a new one get the same
        // backdrop and dismissal.
        MerchantDialogLook.MakeBackdrop(GameObject, 0.68f, Hide);
        // This also finds the panel an earlier Ensure built. It is kept only when both pieces are
        // there; otherwise a complete panel is built below and the properties point to that one.
        if (MerchantDialogLook.FindPanel(GameObject, PanelName) is not null)
        {
            MessageText = Find<Text>(Transform, MessageName);
            ConfirmButton = Find<Button>(Transform, ConfirmName);
            if (MessageText is not null && ConfirmButton is not null)
            {
                // Cleared first, so that repeated Ensure calls leave Hide attached once instead of
                // once per call.
                ConfirmButton.OnClick.RemoveAllListeners();
                ConfirmButton.OnClick.AddListener(Hide);
                return;
            }
        }

        // Wood and parchment like every other popup: an advert that failed is no reason for a bare box.
        var panel = MerchantDialogLook.BuildPanel(GameObject, PanelName, new Vector2(620f, 380f), 0.92f, 4f);
        CatalogPopupLook.Panel(panel.GameObject.GetComponent<Image>()!, art);
        var title = MerchantDialogLook.AddText(ui, panel, "远行商人文字提示标题", "提示", 38, CatalogPopupLook.Cream, true, Vector2.Zero, new Vector2(380f, 80f));
        CatalogPopupLook.TitleTab(title, panel, art);
        MessageText = MerchantDialogLook.AddText(ui, panel, MessageName, string.Empty, 29, CatalogPopupLook.Ink, false, new Vector2(0f, 8f), new Vector2(520f, 120f));
        // The centre lies 116 below the middle and half the height is 42, so the button ends at
        // −158, which is 32 above the edge of the 380-high panel.
        ConfirmButton = MerchantDialogLook.AddButton(ui, panel, ConfirmName, "知道了", CatalogPopupLook.Gold, 30, new Vector2(0f, -116f), new Vector2(280f, 84f), Hide, out var label);
        CatalogPopupLook.Button(ConfirmButton, label, art);
    }
}

/// <summary>The ad-free privilege dialog: a status, the fixed rule and one action the caller sets.</summary>
public sealed class TravelingMerchantPrivilegePopup : Behaviour
{
    public const string RootName = "远行商人VIP特权弹窗";
    public const string PanelName = "远行商人VIP特权面板";
    public const string StatusName = "远行商人VIP特权状态";
    public const string RuleName = "远行商人VIP特权规则";
    public const string ActionName = "远行商人VIP特权操作按钮";
    public const string CloseName = "关闭远行商人VIP特权";
    /// <summary>
    /// Written only on a panel built here; a panel found in the scene keeps the rule text it came
    /// with.
    /// </summary>
    public const string RuleText = "永久资格不会失效\n每天晚上0点后观看1次广告，激活当日免广\n适用于远行商人与代理店长";

    /// <summary>
    /// Replaced by each Show and read at the moment of the tap. The button can thus keep its one
    /// listener while the action behind it changes.
    /// </summary>
    private Action? _action;

    public Text? StatusText { get; private set; }

    public Text? RuleTextView { get; private set; }

    public Button? ActionButton { get; private set; }

    public Text? ActionLabel { get; private set; }

    public Button? CloseButton { get; private set; }

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>
    /// Goes by whether an action was given, not by whether the button is enabled.
    /// </summary>
    public bool HasAction => _action is not null;

    public static TravelingMerchantPrivilegePopup? Ensure(UiFactory? ui, RectTransform? parent, UiArtCatalog? art = null)
    {
        var popup = MerchantDialogLook.EnsureRoot<TravelingMerchantPrivilegePopup>(ui, parent, RootName);
        if (popup is null)
        {
            return null;
        }

        popup.Complete(ui!, art);
        popup.GameObject.SetActive(false);
        return popup;
    }

    public void Show(string? status, string? actionLabel, bool actionEnabled, Action? action)
    {
        // Stored even when it is null, so an action from an earlier showing cannot run under the
        // new label.
        _action = action;
        if (StatusText is not null)
        {
            StatusText.Value = status ?? string.Empty;
        }

        if (ActionLabel is not null)
        {
            ActionLabel.Value = actionLabel ?? string.Empty;
        }

        if (ActionButton is not null)
        {
            // Governs taps on the button only; InvokeAction runs whatever action is stored.
            ActionButton.Interactable = actionEnabled;
        }

        MerchantDialogLook.Show(GameObject);
    }

    /// <summary>Runs the stored action; the caller hides or redraws the dialog.</summary>
    public void InvokeAction() => _action?.Invoke();

    public void Hide()
    {
        // Dropped even when the dialog is already hidden, so nothing the caller handed over
        // outlasts the showing.
        _action = null;
        MerchantDialogLook.Hide(GameObject, sound: true);
    }

    private void Complete(UiFactory ui, UiArtCatalog? art)
    {
        MerchantDialogLook.MakeBackdrop(GameObject, 0.74f, Hide);
        if (MerchantDialogLook.FindPanel(GameObject, PanelName) is not null)
        {
            StatusText = Find<Text>(Transform, StatusName);
            RuleTextView = Find<Text>(Transform, RuleName);
            ActionButton = Find<Button>(Transform, ActionName);
            // The label has no constant of its own: its name is the button's name plus the
            // factory's suffix.
            ActionLabel = Find<Text>(Transform, ActionName + UiFactory.LabelSuffix);
            CloseButton = Find<Button>(Transform, CloseName);
            // All five pieces or none: one missing piece leads to a complete new panel, and the
            // properties are then set from that.
            if (StatusText is not null && RuleTextView is not null && ActionButton is not null && ActionLabel is not null && CloseButton is not null)
            {
                // Ensure may run again on the same panel. Without clearing, one tap would run the
                // action once for every earlier call.
                ActionButton.OnClick.RemoveAllListeners();
                ActionButton.OnClick.AddListener(InvokeAction);
                CloseButton.OnClick.RemoveAllListeners();
                CloseButton.OnClick.AddListener(Hide);
                return;
            }
        }

        var panel = MerchantDialogLook.BuildPanel(GameObject, PanelName, new Vector2(660f, 500f), 0.94f, 5f);
        CatalogPopupLook.Panel(panel.GameObject.GetComponent<Image>()!, art);
        var title = MerchantDialogLook.AddText(ui, panel, "远行商人VIP特权标题", "VIP商人特权", 38, CatalogPopupLook.Cream, true, Vector2.Zero, new Vector2(420f, 80f));
        CatalogPopupLook.TitleTab(title, panel, art);
        // The offset points to the top right corner. With half a size of 32 the button reaches 314
        // and 234, inside the panel's half size of 330 by 250. Its label is left empty because
        // CloseFace decides between sprite and "×".
        CloseButton = MerchantDialogLook.AddButton(ui, panel, CloseName, string.Empty, Color.White, 38, new Vector2(282f, 202f), new Vector2(64f, 64f), Hide, out _);
        MerchantDialogLook.CloseFace(CloseButton, art);
        StatusText = MerchantDialogLook.AddText(ui, panel, StatusName, string.Empty, 31, CatalogPopupLook.Ink, false, new Vector2(0f, 62f), new Vector2(570f, 112f));
        RuleTextView = MerchantDialogLook.AddText(ui, panel, RuleName, RuleText, 24, CatalogPopupLook.Ink, false, new Vector2(0f, -52f), new Vector2(570f, 102f), bold: false);
        // The caption only lasts until the first Show, which replaces it with the caller's label
        // or with an empty string.
        ActionButton = MerchantDialogLook.AddButton(ui, panel, ActionName, "查看进度", MerchantDialogLook.ConfirmGreen, 29, new Vector2(0f, -170f), new Vector2(330f, 78f), InvokeAction, out var label);
        CatalogPopupLook.Button(ActionButton, label, art, art?.DrinkUpgradeConfirmButton?.Sprite, MerchantDialogLook.ConfirmGreen);
        ActionLabel = label;
    }
}

/// <summary>The information of one stamp reward or capacity milestone, with its claim button.</summary>
public sealed class TravelingMerchantRewardInfoPopup : Behaviour
{
    public const string RootName = "旅商回馈说明弹窗";
    public const string PanelName = "旅商回馈说明面板";
    public const string IconName = "旅商回馈说明图标";
    public const string TitleName = "旅商回馈说明标题";
    public const string DescriptionName = "旅商回馈说明正文";
    public const string ProgressName = "旅商回馈说明进度";
    public const string ClaimName = "领取旅商回馈";
    public const string DefaultTitle = "旅商回馈";

    // Dark ink on the gold-and-green buttons and the parchment, as on every framed popup.
    public static readonly Color ClaimableLabelColor = CatalogPopupLook.Ink;
    /// <summary>
    /// Used for both locked and claimed rewards, where the button cannot be pressed.
    /// </summary>
    public static readonly Color InactiveLabelColor = Color.FromHex("#5C4A3A");
    public static readonly Color ProgressInk = Color.FromHex("#2E6B2A");

    /// <summary>
    /// Good for one run: ClaimAndClose takes it out before calling it, so a second call finds
    /// nothing and cannot claim again.
    /// </summary>
    private Action? _claim;

    /// <summary>
    /// Only Claimable makes the button respond. The other two differ in what its label says.
    /// </summary>
    public enum RewardState
    {
        Locked = 0,
        Claimable = 1,
        Claimed = 2,
    }

    public Image? IconImage { get; private set; }

    public Text? TitleText { get; private set; }

    public Text? DescriptionText { get; private set; }

    public Text? ProgressText { get; private set; }

    public Button? ClaimButton { get; private set; }

    public Text? ClaimLabel { get; private set; }

    public bool IsShown => GameObject.ActiveSelf;

    public static TravelingMerchantRewardInfoPopup? Ensure(UiFactory? ui, RectTransform? parent, UiArtCatalog? art = null)
    {
        var popup = MerchantDialogLook.EnsureRoot<TravelingMerchantRewardInfoPopup>(ui, parent, RootName);
        if (popup is null)
        {
            return null;
        }

        popup.Complete(ui!, art);
        popup.GameObject.SetActive(false);
        return popup;
    }

    public void Show(Sprite? icon, string? title, string? description, string? progress, RewardState state, Action? claim)
    {
        _claim = claim;
        if (IconImage is not null)
        {
            IconImage.Sprite = icon;
            // Without a picture the icon's object is switched off, so no empty image is drawn. A
            // later Show with a picture switches it on again.
            IconImage.GameObject.SetActive(icon is not null);
        }

        SetText(TitleText, string.IsNullOrEmpty(title) ? DefaultTitle : title);
        SetText(DescriptionText, description ?? string.Empty);
        SetText(ProgressText, progress ?? string.Empty);
        if (ClaimButton is not null)
        {
            // One button serves all rewards in turn. Clearing it keeps a single listener after two
            // claimable showings, and removes the old one when a locked reward follows.
            ClaimButton.OnClick.RemoveAllListeners();
            ClaimButton.Interactable = state == RewardState.Claimable;
            if (state == RewardState.Claimable)
            {
                ClaimButton.OnClick.AddListener(ClaimAndClose);
            }
        }

        if (ClaimLabel is not null)
        {
            // The last arm takes Locked and also a number outside the enum, so an unknown state
            // reads as not yet reached.
            ClaimLabel.Value = state switch
            {
                RewardState.Claimed => "已领取",
                RewardState.Claimable => "领取回馈",
                _ => "尚未达成",
            };
            ClaimLabel.Color = state == RewardState.Claimable ? ClaimableLabelColor : InactiveLabelColor;
        }

        MerchantDialogLook.Show(GameObject);
    }

    /// <summary>A milestone's information: the button only says whether it is unlocked.</summary>
    public void ShowInformation(Sprite? icon, string? title, string? description, string? progress, bool unlocked)
    {
        // Neither state is Claimable, so the button stays dead and needs no claim. The order
        // matters: for an unlocked milestone Show first writes 已领取, and the next line turns it
        // into 已解锁.
        Show(icon, title, description, progress, unlocked ? RewardState.Claimed : RewardState.Locked, null);
        SetText(ClaimLabel, unlocked ? "已解锁" : "尚未解锁");
    }

    /// <summary>Hidden without a sound, then the claim runs.</summary>
    public void ClaimAndClose()
    {
        // Copied and cleared before it runs, with the dialog already hidden. The claim may show
        // this dialog again with a new callback, and neither that callback nor the new showing
        // must then be undone.
        var claim = _claim;
        _claim = null;
        MerchantDialogLook.Hide(GameObject, sound: false);
        claim?.Invoke();
    }

    public void Hide()
    {
        // Covers a Hide that comes after ClaimAndClose: the dialog is already down, so no cue is
        // played.
        if (GameObject.ActiveSelf)
        {
            _claim = null;
            MerchantDialogLook.Hide(GameObject, sound: true);
        }
    }

    private void Complete(UiFactory ui, UiArtCatalog? art)
    {
        MerchantDialogLook.MakeBackdrop(GameObject, 0.76f, Hide);
        if (MerchantDialogLook.FindPanel(GameObject, PanelName) is not null)
        {
            IconImage = Find<Image>(Transform, IconName);
            TitleText = Find<Text>(Transform, TitleName);
            DescriptionText = Find<Text>(Transform, DescriptionName);
            ProgressText = Find<Text>(Transform, ProgressName);
            ClaimButton = Find<Button>(Transform, ClaimName);
            ClaimLabel = Find<Text>(Transform, ClaimName + UiFactory.LabelSuffix);
            // No listener is attached on this path because Show wires the claim button anew each
            // time.
            if (IconImage is not null && TitleText is not null && DescriptionText is not null && ProgressText is not null && ClaimButton is not null && ClaimLabel is not null)
            {
                return;
            }
        }

        var panel = MerchantDialogLook.BuildPanel(GameObject, PanelName, new Vector2(650f, 660f), 0.92f, 4f);
        CatalogPopupLook.Panel(panel.GameObject.GetComponent<Image>()!, art);

        // The reward's name goes on the frame's title tab; its picture sits below the tab.
        TitleText = MerchantDialogLook.AddText(ui, panel, TitleName, DefaultTitle, 38, CatalogPopupLook.Cream, true, Vector2.Zero, new Vector2(460f, 80f));
        // Asks for a tab width of 500, where the other two dialogs leave it to the default.
        CatalogPopupLook.TitleTab(TitleText, panel, art, 500f);
        var icon = new GameObject(IconName, panel, typeof(CanvasRenderer), typeof(Image)).Transform;
        // With anchors and pivot in the middle, the position below is the distance between the
        // icon's centre and the panel's centre.
        icon.AnchorMin = icon.AnchorMax = icon.Pivot = new Vector2(0.5f, 0.5f);
        icon.AnchoredPosition = new Vector2(0f, 140f);
        icon.SizeDelta = new Vector2(142f, 142f);
        IconImage = icon.GameObject.GetComponent<Image>()!;
        IconImage.PreserveAspect = true;
        IconImage.RaycastTarget = false;
        // The pieces are stacked by centre and height: the icon spans 211 to 69, this text 56 to
        // −72, the progress −79 to −131, the button −159 to −241 and the hint −258 to −294.
        // Changing one height means moving those below it.
        DescriptionText = MerchantDialogLook.AddText(ui, panel, DescriptionName, string.Empty, 27, CatalogPopupLook.Ink, false, new Vector2(0f, -8f), new Vector2(550f, 128f), bold: false);
        ProgressText = MerchantDialogLook.AddText(ui, panel, ProgressName, string.Empty, 26, ProgressInk, false, new Vector2(0f, -105f), new Vector2(550f, 52f));
        ClaimButton = MerchantDialogLook.AddButton(ui, panel, ClaimName, "领取回馈", MerchantDialogLook.ConfirmGreen, 30, new Vector2(0f, -200f), new Vector2(330f, 82f), null, out var label);
        CatalogPopupLook.Button(ClaimButton, label, art, art?.DrinkUpgradeConfirmButton?.Sprite, MerchantDialogLook.ConfirmGreen);
        ClaimLabel = label;
        // This dialog has no close button, so for a locked or claimed reward the backdrop is the
        // player's way out. The hint is not kept in a property, and a scene's panel is accepted
        // without it.
        MerchantDialogLook.AddText(ui, panel, "旅商回馈说明关闭提示", "点击弹窗外关闭", 22, CatalogPopupLook.Ink, false, new Vector2(0f, -276f), new Vector2(500f, 36f), bold: false);
    }
}
