/*
 * Builds the group invitation popup in code and switches its one panel between an invitation, a
 * gift receipt and an error hint. The constructor creates the widgets once and leaves the root
 * inactive; ShowInvitation, ShowReceipt and ShowError then only change texts, buttons and layout,
 * and the owner activates Root. Opening the group and closing the popup are callbacks from the
 * owner, and the primary button picks one by the current mode. SetHintVisible keeps the panel's
 * height and its children's positions in step with the hint.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Input;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Popups;

/// <summary>
/// The invitation to the player group with its meeting gift, and the receipt once the gift was
/// paid. A plain view built in code; the main view owns its rules and registers its root.
/// </summary>
public sealed class CommunityInvitePopupView
{
    public const string OpenErrorText = "暂时无法打开群聊，请稍后重试\n奖励尚未领取";

    /// <summary>
    /// Half of the 60 units between the two panel heights, 840 and 780.
    /// </summary>
    private const float HintShift = 30f;
    private static readonly Color Cream = new(0.92f, 0.8f, 0.6f, 1f);
    private static readonly Color Muted = new(0.82f, 0.72f, 0.55f, 1f);
    private static readonly Color Light = new(1f, 0.93f, 0.76f, 1f);

    // The game's window frame and card are parchment; the invite's cream texts need dark wood under
    // them, so those two pictures are tinted to it.
    private static readonly Color PanelWoodTint = new(0.32f, 0.2f, 0.13f, 1f);
    private static readonly Color StandWoodTint = new(0.42f, 0.27f, 0.16f, 1f);

    private readonly Action _visit;
    private readonly Action _dismiss;
    private readonly RectTransform _panel;
    private readonly Text _eyebrow;
    private readonly Text _title;
    private readonly Text _subtitle;
    private readonly Text _benefits;
    private readonly Text _hint;
    private readonly Text _primaryLabel;
    private readonly Button _primary;
    private readonly Button _later;
    /// <summary>
    /// Selects what the primary button does: false runs the visit callback, true the dismiss
    /// callback.
    /// </summary>
    private bool _receipt;
    /// <summary>
    /// The layout the children currently stand in. SetHintVisible moves most of them by a relative
    /// step, so this must match their real positions or they drift.
    /// </summary>
    private bool _compact;

    /// <summary>
    /// Everything but art is required. Without art, or with a picture missing from it, the frames
    /// and buttons receive plain fallback colours and the popup still builds.
    /// </summary>
    public CommunityInvitePopupView(UiFactory ui, UiArtCatalog? art, RectTransform parent, Action visit, Action dismiss)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(visit);
        ArgumentNullException.ThrowIfNull(dismiss);
        _visit = visit;
        _dismiss = dismiss;

        Root = ui.CreatePanel(PopupNames.InviteRoot, parent, new Color(0.015f, 0.012f, 0.008f, 0.76f));
        UiKit.Stretch(Root.Transform);
        var panel = Framed(ui, PopupNames.InvitePanel, Root.Transform, art?.WarehouseWindowFrame?.Sprite, new Color(0.22f, 0.12f, 0.06f, 1f), 0f, 0f, 680f, 840f, PanelWoodTint);
        // Framed turns raycasts off for decoration; the panel itself turns them back on so that it
        // receives pointer hits instead of letting them through to the root.
        panel.RaycastTarget = true;
        _panel = panel.Transform;

        var tab = Framed(ui, PopupNames.InviteTitleTab, _panel, art?.WarehouseTitleTab?.Sprite, new Color(0.4f, 0.2f, 0.06f, 1f), 0f, 410f, 440f, 84f);
        _eyebrow = Label(ui, PopupNames.InviteEyebrow, tab.Transform, "酒馆好友邀请", 29, new Color(1f, 0.9f, 0.61f, 1f), 0f, 1f, 360f, 48f);
        _title = Label(ui, PopupNames.InviteTitle, _panel, "冒险，不必一个人", 42, new Color(1f, 0.87f, 0.48f, 1f), 0f, 316f, 580f, 68f, bold: true);
        _subtitle = Label(ui, PopupNames.InviteSubtitle, _panel, "来玩家群坐坐，一起聊聊你的酒馆", 25, Cream, 0f, 255f, 580f, 44f);

        var stand = Framed(ui, PopupNames.InviteChestStand, _panel, art?.WarehouseCharacterCard?.Sprite, new Color(0.24f, 0.14f, 0.065f, 1f), 0f, 80f, 542f, 260f, StandWoodTint);
        var burst = new GameObject(PopupNames.InviteChestGlow, stand.Transform).AddComponent<TravelingMerchantRewardBurstGraphic>();
        burst.RaycastTarget = false;
        Centred(burst.Transform, 0f, 0f, 240f, 200f);
        var chest = new GameObject(PopupNames.InviteChestIcon, stand.Transform).AddComponent<Image>();
        chest.RaycastTarget = false;
        chest.PreserveAspect = true;
        var chestSprite = art?.BossChestIcon?.Texture is { } texture ? art.GetSprite(texture) : null;
        chest.Sprite = chestSprite;
        // An image without a sprite would draw as a plain white block, so it is made transparent
        // when the chest picture is missing.
        chest.Color = chestSprite is not null ? Color.White : Color.Clear;
        Centred(chest.Transform, 0f, 0f, 172f, 160f);
        Label(ui, PopupNames.InviteGiftTag, stand.Transform, "为你准备的见面礼", 24, Light, 0f, 93f, 430f, 36f);
        Label(ui, PopupNames.InviteRewardName, stand.Transform, "首领宝箱 ×1", 32, new Color(1f, 0.84f, 0.38f, 1f), 0f, -91f, 440f, 46f, bold: true);

        _benefits = Label(ui, PopupNames.InviteCommunityText, _panel, "交流阵容搭配  ·  分享挂机心得\n反馈建议，和大家一起经营酒馆", 26, Light, 0f, -109f, 570f, 80f);
        _hint = Label(ui, PopupNames.InviteClaimRules, _panel, string.Empty, 22, Muted, 0f, -195f, 560f, 66f);

        // The mode is read at the moment of the click, so ShowInvitation and ShowReceipt can
        // change the action without replacing the listener.
        _primary = ui.CreateButton(PopupNames.InvitePrimaryButton, _panel, "一键加群", Color.White, () => (_receipt ? _dismiss : _visit)(), out _primaryLabel);
        UiVisualUtility.ApplySlicedSprite(_primary.GetComponent<Image>(), art?.DrinkUpgradeConfirmButton?.Sprite, new Color(0.22f, 0.45f, 0.23f, 1f));
        Centred(_primary.Transform, 0f, -288f, 494f, 86f);
        StyleLabel(_primaryLabel, 30, new Color(1f, 0.96f, 0.79f, 1f));
        // Cream alone is too light on the green button; the warm dark outline holds it off.
        var outline = _primaryLabel.GameObject.GetComponent<Outline>() ?? _primaryLabel.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.23f, 0.14f, 0.09f, 0.9f);
        outline.EffectDistance = new Vector2(2f, -2f);
        _primary.GameObject.AddComponent<ButtonPressScaleFeedback>();

        // The clear background leaves just the muted label visible, which keeps this choice
        // quieter than the primary button.
        _later = ui.CreateButton(PopupNames.InviteLaterButton, _panel, "稍后再说", Color.Clear, _dismiss, out var laterLabel);
        Centred(_later.Transform, 0f, -363f, 320f, 56f);
        StyleLabel(laterLabel, 24, Muted);

        var close = ui.CreateButton(PopupNames.InviteClose, _panel, string.Empty, Color.White, _dismiss, out var closeLabel);
        var closeSprite = art?.WarehouseCloseButton?.Sprite;
        UiVisualUtility.ApplySimpleSprite(close.GetComponent<Image>(), closeSprite, preserveAspect: true, new Color(0.5f, 0.24f, 0.09f, 1f));
        // The cross is written as text only when there is no close picture to show it.
        closeLabel.Value = closeSprite is null ? "×" : string.Empty;
        Centred(close.Transform, 302f, 368f, 60f, 60f);

        // Built with the hint laid out; hiding it compacts the panel.
        _compact = false;
        // Must come after all children of the panel exist: it shifts whatever is there, and a
        // child added later would miss the move.
        SetHintVisible(false);
        // Nothing in this class activates the root again; the Show methods prepare the content and
        // leave that to the owner.
        Root.SetActive(false);
    }

    public GameObject Root { get; }

    public bool IsReceipt => _receipt;

    public string Title => _title.Value;

    /// <summary>
    /// Empty while the hint object is switched off, whatever text it still holds. The root's own
    /// state does not matter here.
    /// </summary>
    public string Hint => _hint.GameObject.ActiveSelf ? _hint.Value : string.Empty;

    public string PrimaryLabel => _primaryLabel.Value;

    public Button PrimaryButton => _primary;

    public Button LaterButton => _later;

    public RectTransform Panel => _panel;

    /// <summary>
    /// Restores every text and button that ShowReceipt or ShowError may have changed, so the view
    /// can be reused in any order.
    /// </summary>
    public void ShowInvitation()
    {
        _receipt = false;
        _eyebrow.Value = "酒馆好友邀请";
        _title.Value = "冒险，不必一个人";
        _subtitle.Value = "来玩家群坐坐，一起聊聊你的酒馆";
        _benefits.Value = "交流阵容搭配  ·  分享挂机心得\n反馈建议，和大家一起经营酒馆";
        _hint.Value = string.Empty;
        SetHintVisible(false);
        _primaryLabel.Value = "一键加群";
        // This class only ever enables the button; an owner that disables it through PrimaryButton
        // gets it back with the next Show call.
        _primary.Interactable = true;
        _later.GameObject.SetActive(true);
    }

    public void ShowReceipt()
    {
        _receipt = true;
        _eyebrow.Value = "见面礼已送达";
        _title.Value = "欢迎回来，冒险家！";
        _subtitle.Value = "这份心意，送给热爱酒馆的你";
        _benefits.Value = "首领宝箱已放入宝箱栏\n继续挂机，也欢迎随时来群里聊聊";
        _hint.Value = "本账号已领取见面礼\n此后不再弹出加群邀请";
        SetHintVisible(true);
        _primaryLabel.Value = "收下心意，继续冒险";
        _primary.Interactable = true;
        // On the receipt the primary button already dismisses, so a second button for later is not
        // needed. The close button stays.
        _later.GameObject.SetActive(false);
    }

    /// <summary>
    /// Changes only the hint and re-enables the primary button, so the current mode and its texts
    /// remain and the player can try again. A null message gives an empty hint, yet the taller
    /// layout is still used.
    /// </summary>
    public void ShowError(string? message)
    {
        _hint.Value = message ?? string.Empty;
        SetHintVisible(true);
        _primary.Interactable = true;
    }

    /// <summary>With the hint the panel is 840 high; without it 780, the texts 30 lower and the buttons 34 higher.</summary>
    private void SetHintVisible(bool visible)
    {
        _hint.GameObject.SetActive(visible);
        var compact = !visible;
        // Without this check, two calls in a row with the same value would shift the children
        // twice, for example -60 instead of -30.
        if (compact == _compact)
        {
            return;
        }

        _compact = compact;
        _panel.SizeDelta = new Vector2(680f, compact ? 780f : 840f);
        // Hiding the hint moves children down by 30 and showing it moves them back up. The close
        // button goes from y 368 to 338 while half the panel height goes from 420 to 390, so its
        // distance to the top edge stays 52.
        var shift = compact ? -HintShift : HintShift;
        for (var i = 0; i < _panel.ChildCount; i++)
        {
            var child = _panel.GetChild(i);
            // The two lower buttons are left out because they move the other way and get fixed
            // positions below.
            if (child != _primary.Transform && child != _later.Transform)
            {
                child.AnchoredPosition += new Vector2(0f, shift);
            }
        }

        // Compact, the primary button spans y -297 to -211 and the later button -357 to -301,
        // inside a lower edge at -390. With the hint, whose box ends at -228, the primary button
        // starts at -245.
        _primary.Transform.AnchoredPosition = new Vector2(0f, compact ? -254f : -288f);
        _later.Transform.AnchoredPosition = new Vector2(0f, compact ? -329f : -363f);
    }

    private static Image Framed(UiFactory ui, string name, RectTransform parent, Sprite? sprite, Color fallback, float x, float y, float w, float h, Color? tint = null)
    {
        var image = ui.CreatePanel(name, parent, fallback).GetComponent<Image>()!;
        image.RaycastTarget = false;
        UiVisualUtility.ApplySlicedSprite(image, sprite, fallback);
        // The tint is meant for the picture alone; the fallback colour is already dark and would
        // be replaced by it. It is set after the sprite is applied so that it is the last colour
        // written.
        if (sprite is not null && tint is { } wood)
        {
            image.Color = wood;
        }

        Centred(image.Transform, x, y, w, h);
        return image;
    }

    private static Text Label(UiFactory ui, string name, RectTransform parent, string value, int size, Color color, float x, float y, float w, float h, bool bold = false)
    {
        var text = ui.CreateFreeText(name, parent, size, bold ? FontStyle.Bold : FontStyle.Normal, TextAnchor.MiddleCenter, color);
        text.Value = value;
        Centred(text.Transform, x, y, w, h);
        return text;
    }

    /// <summary>
    /// For labels that come with a button, which Label does not create. Raycasts are off so that a
    /// click on the words reaches the button.
    /// </summary>
    private static void StyleLabel(Text label, int size, Color color)
    {
        label.FontSize = size;
        label.Color = color;
        label.RaycastTarget = false;
    }
}
