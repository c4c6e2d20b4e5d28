/*
 * Shows a modal notice telling whether a cloud upload succeeded or failed. Ensure finds or creates
 * the root object under a parent, has Complete adopt or build the panel inside it, and returns the
 * notice hidden. Show then fills in the texts and activates the root, while the close button and
 * the backdrop both lead to Hide. Complete is what sets the texts and the button, so Ensure has to
 * run before Show has anything to write to.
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

namespace Brindlemoor.UI.Popups;

/// <summary>
/// The outcome of a manual cloud upload. It is not one of the coordinator's popups: it shows itself
/// on top of everything and hides itself, from its button or its backdrop.
/// </summary>
public sealed class CloudSaveNoticePopup : Behaviour
{
    public const string SuccessTitle = "上传成功";
    public const string SuccessMessage = "云存档上传成功！";
    public const string FailureTitle = "上传失败";
    public const string FailureMessage = "云存档暂时未能上传。\n本地存档已保留，系统将继续自动重试。";

    private static readonly Color BackdropColor = new(0.01f, 0.008f, 0.004f, 0.68f);
    private static readonly Color TextOutline = new(0.06f, 0.02f, 0.005f, 0.96f);

    public Text? Title { get; private set; }

    public Text? Message { get; private set; }

    public Button? CloseButton { get; private set; }

    /// <summary>
    /// Reads the root's own active flag, so it can be true while a parent is inactive.
    /// </summary>
    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>The notice under the parent, made or completed; none without a factory or parent.</summary>
    public static CloudSaveNoticePopup? Ensure(UiFactory? ui, RectTransform? parent, UiArtCatalog? art = null)
    {
        if (ui is null || parent is null)
        {
            return null;
        }

        // Only direct children are searched and the first match wins, so a repeated call reuses
        // the notice instead of stacking a second one.
        GameObject? root = null;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GameObject.Name == PopupNames.CloudNoticeRoot)
            {
                root = parent.GetChild(i).GameObject;
                break;
            }
        }

        root ??= new GameObject(PopupNames.CloudNoticeRoot, parent, typeof(Image));
        var notice = root.GetComponent<CloudSaveNoticePopup>() ?? root.AddComponent<CloudSaveNoticePopup>();
        notice.Complete(ui, art);
        // Deactivated directly, not through Hide, so no close sound plays. Calling Ensure while
        // the notice is open takes it down silently.
        root.SetActive(false);
        return notice;
    }

    public void ShowSuccess() => Show(SuccessTitle, SuccessMessage);

    public void ShowFailure() => Show(FailureTitle, FailureMessage);

    /// <summary>
    /// A null title or message becomes empty text. Calling this while the notice is already open
    /// replaces the texts and plays the open sound again.
    /// </summary>
    public void Show(string title, string message)
    {
        if (Title is not null)
        {
            Title.Value = title ?? string.Empty;
        }

        if (Message is not null)
        {
            Message.Value = message ?? string.Empty;
        }

        GameObject.SetActive(true);
        // The last sibling is drawn over the others under the same parent. Siblings added since
        // the last showing would cover it, so the move is repeated each time.
        Transform.SetAsLastSibling();
        BrindlemoorAudio.PlayPopupOpen();
    }

    public void Hide()
    {
        // A second dismissal ends here, so the close sound plays once per showing.
        if (!GameObject.ActiveSelf)
        {
            return;
        }

        GameObject.SetActive(false);
        BrindlemoorAudio.PlayPopupClose();
    }

    /// <summary>
    /// Adopts an existing panel when its title, message and button are all found, otherwise builds
    /// one. A panel built by an earlier Ensure is found again by name, so ui and art matter only
    /// when a panel is built.
    /// </summary>
    private void Complete(UiFactory ui, UiArtCatalog? art)
    {
        UiKit.Stretch(Transform);
        var backdrop = GameObject.GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        backdrop.Sprite = null;
        backdrop.Color = BackdropColor;
        backdrop.RaycastTarget = true;
        (GameObject.GetComponent<PopupBackdropDismissHandler>() ?? GameObject.AddComponent<PopupBackdropDismissHandler>()).Bind(Hide);

        if (DirectChild(Transform, PopupNames.CloudNoticePanel) is { } authored)
        {
            var lookup = new SceneObjectLookup(Transform);
            Title = lookup.Component<Text>(PopupNames.CloudNoticeTitle);
            Message = lookup.Component<Text>(PopupNames.CloudNoticeMessage);
            CloseButton = lookup.Component<Button>(PopupNames.CloudNoticeClose);
            if (Title is not null && Message is not null && CloseButton is not null)
            {
                // Cleared first so that repeated Ensure calls leave a single Hide listener.
                // Listeners added elsewhere are dropped too.
                CloseButton.OnClick.RemoveAllListeners();
                CloseButton.OnClick.AddListener(Hide);
                return;
            }

            // A part is missing: a complete panel replaces the authored one.
            GameObject.DestroyImmediate(authored.GameObject);
        }

        // Wood and parchment like every other popup.
        var panel = ui.CreatePanel(PopupNames.CloudNoticePanel, Transform, CatalogPopupLook.Parchment).GetComponent<Image>()!;
        panel.RaycastTarget = true;
        Centred(panel.Transform, 0f, 0f, 640f, 400f);
        CatalogPopupLook.Panel(panel, art);

        Title = CreateText(ui, PopupNames.CloudNoticeTitle, panel.Transform, 38, CatalogPopupLook.Cream, 0f, 0f, 380f, 80f);
        CatalogPopupLook.TitleTab(Title, panel.Transform, art);
        Message = CreateText(ui, PopupNames.CloudNoticeMessage, panel.Transform, 28, CatalogPopupLook.Ink, 0f, 6f, 540f, 130f);
        CatalogPopupLook.Body(Message);
        CloseButton = ui.CreateButton(PopupNames.CloudNoticeClose, panel.Transform, "知道了", CatalogPopupLook.Gold, Hide, out var label);
        // The button spans y -164 to -80, below the message's lower edge at -59 and above the
        // panel's at -200.
        Centred(CloseButton.Transform, 0f, -122f, 280f, 84f);
        StyleText(label, 30, CatalogPopupLook.Ink);
        CatalogPopupLook.Button(CloseButton, label, art);
        CloseButton.GameObject.AddComponent<ButtonPressScaleFeedback>();
    }

    private static Text CreateText(UiFactory ui, string name, RectTransform parent, int size, Color color, float x, float y, float w, float h)
    {
        var text = ui.CreateFreeText(name, parent, size, FontStyle.Bold, TextAnchor.MiddleCenter, color);
        Centred(text.Transform, x, y, w, h);
        StyleText(text, size, color);
        return text;
    }

    /// <summary>
    /// Also applied to the button's label. With raycasts off, a text does not take the pointer from
    /// what lies beneath it.
    /// </summary>
    private static void StyleText(Text text, int size, Color color)
    {
        text.FontSize = size;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.RaycastTarget = false;
        Outline(text, TextOutline, 1.5f, useGraphicAlpha: true);
    }
}
