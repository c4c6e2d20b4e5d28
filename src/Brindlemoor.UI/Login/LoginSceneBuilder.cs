/*
 * Creates the login scene's objects in code and wires them to the controller. Build works from
 * back to front: backdrop, safe area with title and form, then the two overlay panels, so the
 * order of creation is also the order of drawing. Private helpers build one section and return the
 * controls that Configure needs, while the public ones make single styled pieces. Art is optional
 * throughout: without a catalogue or a picture, a piece falls back to a plain colour. Positions
 * are fixed numbers measured from the parent's top left corner.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Input;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Login;

/// <summary>
/// Builds the login scene's form in the tavern's look: a wood and lantern backdrop, the title, a
/// parchment card with the login button, the agreement toggle and its two document links, the hint
/// line; the first-launch agreement panel and the document viewer over a dimmed screen. Hands every
/// reference to a <see cref="LoginSceneController"/> on the canvas.
/// </summary>
public static class LoginSceneBuilder
{
    public const string LoginButtonLabel = "进入游戏";

    public static readonly Color Parchment = Color.FromHex("#F3E3C3");
    public static readonly Color Wood = Color.FromHex("#8B5A2B");
    public static readonly Color DarkWood = Color.FromHex("#4A2E1B");
    public static readonly Color Gold = Color.FromHex("#E9B949");
    public static readonly Color ConfirmGreen = Color.FromHex("#5BAA4A");
    public static readonly Color DangerRed = Color.FromHex("#C0392B");
    public static readonly Color Cream = Color.FromHex("#F6E7C8");
    /// <summary>
    /// LabelledButton compares its text colour with this value to choose the outline, so text in an
    /// equal colour gets the light outline too.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#3A2418");
    public static readonly Color WineRed = Color.FromHex("#8E2C2C");
    public static readonly Color Lantern = Color.FromHex("#F2C14E");

    /// <summary>Builds the canvas and the form under it; the controller starts on the next frame.</summary>
    public static LoginSceneController Build(ILoginPlatform platform, UiArtCatalog? art, string gameSceneName = LoginSceneController.DefaultGameSceneName)
    {
        ArgumentNullException.ThrowIfNull(platform);
        UiFactory.EnsureEventSystem();
        var canvasObject = new GameObject(LoginNames.Canvas, typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = canvasObject.GetComponent<Canvas>()!;
        // The fixed rectangles below are laid out for this size; the form, for example, fills 90 +
        // 900 + 90 = 1080 across.
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var root = canvasObject.Transform;
        var factory = new UiFactory(Font.Default);

        Backdrop(root, art);
        // The title, form, version and logout button hang under this object and move with the safe
        // area, while the backdrop and the overlays hang on the root and reach the canvas edges.
        var safe = new GameObject(LoginNames.SafeArea, root).Transform;
        Stretch(safe);
        safe.GameObject.AddComponent<LoginSafeArea>();
        Title(safe, factory);

        var form = Panel(LoginNames.Form, safe, art?.MenuWindowFrame?.Sprite, Parchment);
        SetRectFromTopLeft(form.Transform, 90, 1080, 900, 580);
        var login = LabelledButton(factory, LoginNames.LoginButton, form.Transform, LoginButtonLabel, art?.EquipmentDetailActionButton?.Sprite, Gold, Ink, 48);
        // Centred in the form, since 170 + 560 + 170 = 900.
        SetRectFromTopLeft(login.Transform, 170, 90, 560, 136);

        var (toggle, userLink, privacyLink) = AgreementRow(factory, form.Transform);
        var hint = factory.CreateText(LoginNames.Hint, form.Transform, 30, FontStyle.Bold, TextAnchor.MiddleCenter, DangerRed);
        // Starts below the agreement row, which ends at 280 + 72 = 352, and ends at 520 within the
        // form's 580.
        SetRectFromTopLeft(hint.Transform, 50, 370, 800, 150);
        hint.Value = string.Empty;
        hint.RaycastTarget = false;

        var version = factory.CreateText(LoginNames.Version, safe, 24, FontStyle.Normal, TextAnchor.MiddleCenter, Cream);
        SetRectFromTopLeft(version.Transform, 340, 1830, 400, 40);
        version.Value = "版本 " + GameInfo.Version + " · 桌面版";
        version.RaycastTarget = false;

        // The account's way out, on the same wood plate as the game's small buttons; the controller shows it once someone is signed in.
        var logout = LabelledButton(factory, LoginNames.LogoutButton, safe, LoginSceneController.LogoutLabel, art?.WarehousePageButton?.Sprite, DarkWood, Cream, 28);
        // No rectangle is set here, because ConfigureLogoutButtonVisuals pins the button to the
        // top right corner of its parent.
        logout.GameObject.SetActive(false);

        // Both overlays come after the form so that they cover it, and the document viewer comes
        // last so that a document opened from the first-launch links appears above that panel.
        var startup = StartupPanel(factory, root, art);
        var document = DocumentPanel(factory, root, art);

        var controller = canvasObject.AddComponent<LoginSceneController>();
        // The platform and the references are in place before the controller starts on the next
        // frame, so its start can rely on them.
        controller.Platform = platform;
        controller.Configure(
            login,
            toggle,
            userLink,
            privacyLink,
            hint,
            startup.Panel,
            startup.UserAgreement,
            startup.PrivacyPolicy,
            startup.Accept,
            startup.Decline,
            document.Panel,
            document.Title,
            document.Body,
            document.Scroll,
            document.Close,
            logout,
            gameSceneName);
        // Runs once the whole tree exists, so that the buttons of the form and of both hidden
        // panels are already under the root.
        BrindlemoorAudio.BindButtonFeedback(root);
        return controller;
    }

    /// <summary>
    /// The stretched wood lies behind and fills the root at whatever size it has. The tavern
    /// picture and the lower floor have fixed sizes and split the reference height, 960 + 960 =
    /// 1920.
    /// </summary>
    private static void Backdrop(RectTransform root, UiArtCatalog? art)
    {
        var floor = new GameObject(LoginNames.Backdrop, root, typeof(Image)).GetComponent<Image>()!;
        floor.Color = Wood;
        floor.RaycastTarget = false;
        Stretch(floor.Transform);

        var tavern = new GameObject(LoginNames.TavernBackdrop, root, typeof(RawImage)).GetComponent<RawImage>()!;
        tavern.Texture = art?.TavernBase?.Texture;
        // The colour tints the texture, so white shows the picture unchanged; without a picture
        // the same rectangle becomes a dark wood face.
        tavern.Color = tavern.Texture is null ? DarkWood : Color.White;
        tavern.RaycastTarget = false;
        SetRectFromTopLeft(tavern.Transform, 0, 0, 1080, 960);

        var lower = new GameObject("地板", root, typeof(Image)).GetComponent<Image>()!;
        lower.Color = Color.FromHex("#6B4226");
        lower.RaycastTarget = false;
        SetRectFromTopLeft(lower.Transform, 0, 960, 1080, 960);
    }

    /// <summary>
    /// The two lines are children of the plate and placed from its corner: the title spans 24 to
    /// 164 and the subtitle 170 to 230, inside the plate's 260.
    /// </summary>
    private static void Title(RectTransform parent, UiFactory factory)
    {
        var plate = new GameObject(LoginNames.TitleSign, parent, typeof(Image)).GetComponent<Image>()!;
        plate.Color = DarkWood.WithAlpha(0.88f);
        plate.RaycastTarget = false;
        SetRectFromTopLeft(plate.Transform, 140, 300, 800, 260);
        Outline(plate, Lantern, 3f, useGraphicAlpha: true);

        var title = factory.CreateText(LoginNames.GameTitle, plate.Transform, 104, FontStyle.Bold, TextAnchor.MiddleCenter, Lantern);
        SetRectFromTopLeft(title.Transform, 0, 24, 800, 140);
        title.Value = "Brindlemoor";
        title.RaycastTarget = false;
        Outline(title, Ink, 3f, useGraphicAlpha: true);

        var subtitle = factory.CreateText(LoginNames.GameSubtitle, plate.Transform, 38, FontStyle.Bold, TextAnchor.MiddleCenter, Cream);
        SetRectFromTopLeft(subtitle.Transform, 0, 170, 800, 60);
        subtitle.Value = "经营酒馆 · 招募佣兵 · 击退史莱姆";
        subtitle.RaycastTarget = false;
        Outline(subtitle, Ink, 2f, useGraphicAlpha: true);
    }

    /// <summary>
    /// Lays the row out by hand in a strip 780 wide: box 0 to 56, words 72 to 300, first link 300
    /// to 496, joining word 500 to 536, second link 540 to 736. Changing a text or its font size
    /// means shifting whatever follows it.
    /// </summary>
    private static (Toggle Toggle, Button UserAgreement, Button PrivacyPolicy) AgreementRow(UiFactory factory, RectTransform form)
    {
        var row = new GameObject(LoginNames.AgreementRow, form).Transform;
        SetRectFromTopLeft(row, 60, 280, 780, 72);

        var toggleObject = new GameObject(LoginNames.AgreementToggle, row, typeof(Image), typeof(Toggle));
        SetRectFromTopLeft(toggleObject.Transform, 0, 8, 56, 56);
        // The outer square takes the clicks for the toggle; the two squares on top have raycasts
        // off so that they don't intercept them.
        var box = toggleObject.GetComponent<Image>()!;
        box.Color = Wood;
        var inner = new GameObject(LoginNames.CheckboxBase, toggleObject.Transform, typeof(Image)).GetComponent<Image>()!;
        inner.Color = Cream;
        inner.RaycastTarget = false;
        // The insets nest three squares: the 56 box shows as a rim 5 wide around a 46 base, and
        // the mark inside is 56 - 2 × 13 = 30.
        Stretch(inner.Transform, 5);
        var check = new GameObject(LoginNames.CheckMark, toggleObject.Transform, typeof(Image)).GetComponent<Image>()!;
        check.Color = ConfirmGreen;
        check.RaycastTarget = false;
        Stretch(check.Transform, 13);
        var toggle = toggleObject.GetComponent<Toggle>()!;
        toggle.TargetGraphic = box;
        // The toggle shows and hides this graphic with its state, so only the mark changes while
        // the box and its base stay.
        toggle.Graphic = check;
        // The toggle is not a Button, so it is given its own audio feedback component here.
        toggleObject.AddComponent<UiButtonAudioFeedback>();

        // Chinese glyphs are about one font size wide: the words run on without gaps.
        Words(factory, row, "我已阅读并同意", 72, 0, 228);
        // At size 32 the seven glyphs before this take 224 of their 228 units, and the link's six
        // take 192 of 196.
        var user = Link(factory, LoginNames.UserAgreementLink, row, "《用户协议》", 300, 196);
        Words(factory, row, "与", 500, 0, 36);
        var privacy = Link(factory, LoginNames.PrivacyPolicyLink, row, "《隐私政策》", 540, 196);
        return (toggle, user, privacy);
    }

    /// <summary>
    /// Shares the links' font size, height of 72 and middle alignment, so that words and links sit
    /// on one line.
    /// </summary>
    private static void Words(UiFactory factory, RectTransform row, string words, float x, float y, float width)
    {
        var text = factory.CreateText(LoginNames.AgreementText, row, 32, FontStyle.Normal, TextAnchor.MiddleLeft, Ink);
        SetRectFromTopLeft(text.Transform, x, y, width, 72);
        text.Value = words;
        text.RaycastTarget = false;
    }

    /// <summary>
    /// The face is fully transparent, so only the label is seen, while the button's rectangle is
    /// what gets pressed. The top is fixed at 0 to suit the agreement row; callers with another
    /// layout must place the link again.
    /// </summary>
    private static Button Link(UiFactory factory, string name, RectTransform row, string label, float x, float width)
    {
        var link = factory.CreateButton(name, row, label, Color.Clear, null, out var text);
        SetRectFromTopLeft(link.Transform, x, 0, width, 72);
        text.FontSize = 32;
        text.Color = WineRed;
        text.Alignment = TextAnchor.MiddleLeft;
        link.GameObject.AddComponent<ButtonPressScaleFeedback>();
        return link;
    }

    /// <summary>
    /// Builds the panel hidden and returns it with its four buttons; deciding when to show it is
    /// left to the controller.
    /// </summary>
    private static (GameObject Panel, Button UserAgreement, Button PrivacyPolicy, Button Accept, Button Decline) StartupPanel(UiFactory factory, RectTransform root, UiArtCatalog? art)
    {
        var panel = Dimmer(LoginNames.StartupPanel, root);
        var card = Panel(LoginNames.StartupCard, panel.Transform, art?.MenuWindowFrame?.Sprite, Parchment);
        // Centred in the reference size: 90 units remain on either side and 560 above and below,
        // as 560 + 800 + 560 = 1920.
        SetRectFromTopLeft(card.Transform, 90, 560, 900, 800);
        Heading(factory, card.Transform, "用户协议与隐私政策", art);
        var body = factory.CreateText(LoginNames.StartupText, card.Transform, 32, FontStyle.Normal, TextAnchor.UpperLeft, Ink);
        SetRectFromTopLeft(body.Transform, 70, 170, 760, 260);
        // Tells the player that saves stay on this computer and that login uses a simulated store
        // account without a network, so a change to either has to be reflected in this text.
        body.Value = "欢迎来到 Brindlemoor！开始之前，请阅读《用户协议》与《隐私政策》。本游戏的存档只保存在这台电脑上，登录使用的是模拟商店账号，不连接网络。";
        body.LineSpacing = 1.2f;
        body.RaycastTarget = false;

        var user = Link(factory, LoginNames.StartupUserAgreement, card.Transform, "《用户协议》", 140, 280);
        // Link put the button at the top of the card; this moves it below the text, which ends at
        // 170 + 260 = 430.
        SetRectFromTopLeft(user.Transform, 140, 450, 280, 72);
        var privacy = Link(factory, LoginNames.StartupPrivacyPolicy, card.Transform, "《隐私政策》", 480, 280);
        SetRectFromTopLeft(privacy.Transform, 480, 450, 280, 72);

        // The name constant doubles as the label. Decline has no picture and keeps its flat red
        // face, while Accept uses the catalogue's picture when there is one.
        var decline = LabelledButton(factory, LoginNames.Decline, card.Transform, LoginNames.Decline, null, DangerRed, Cream, 36);
        SetRectFromTopLeft(decline.Transform, 90, 600, 330, 110);
        var accept = LabelledButton(factory, LoginNames.Accept, card.Transform, LoginNames.Accept, art?.MenuActionButtonUpgrade?.Sprite, ConfirmGreen, Cream, 36);
        SetRectFromTopLeft(accept.Transform, 480, 600, 330, 110);
        return (panel, user, privacy, accept, decline);
    }

    /// <summary>
    /// Nests card, viewport, content and body: the viewport clips, the content grows with the text,
    /// and the scroll view moves the content inside the viewport.
    /// </summary>
    private static (GameObject Panel, Text Title, Text Body, ScrollRect Scroll, Button Close) DocumentPanel(UiFactory factory, RectTransform root, UiArtCatalog? art)
    {
        var panel = Dimmer(LoginNames.DocumentPanel, root);
        var card = Panel(LoginNames.DocumentCard, panel.Transform, art?.MenuWindowFrame?.Sprite, Parchment);
        SetRectFromTopLeft(card.Transform, 50, 150, 980, 1620);
        // A starting title only: the text object is returned along with the body, which is left
        // empty here, so that one viewer can show either document.
        var title = Heading(factory, card.Transform, LegalDocumentContent.PrivacyPolicyTitle, art);

        var viewport = new GameObject(LoginNames.DocumentViewport, card.Transform, typeof(Image), typeof(RectMask2D)).Transform;
        SetRectFromTopLeft(viewport, 60, 170, 860, 1260);
        // This image keeps its raycasts while the body's are off, so a drag over the text reaches
        // the viewport, which holds the scroll view.
        viewport.GameObject.GetComponent<Image>()!.Color = Cream.WithAlpha(0.6f);
        var content = new GameObject(LoginNames.DocumentContent, viewport).Transform;
        // Anchored along the viewport's top edge with the pivot at the top, so the content keeps
        // the viewport's width and grows downwards, with the beginning of the text staying in
        // place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.OffsetMin = content.OffsetMax = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(24, 24, 20, 20);
        // The group sizes the body itself: width 860 - 24 - 24 = 812, height from the wrapped
        // text, which is why the body has no rectangle of its own.
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        // Makes the content as tall as the text plus 40 of padding. A text 1300 high gives 1340,
        // which leaves 80 to scroll in the 1260 viewport.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var body = factory.CreateText(LoginNames.DocumentBody, content, 30, FontStyle.Normal, TextAnchor.UpperLeft, Ink);
        body.VerticalOverflow = VerticalWrapMode.Overflow;
        body.LineSpacing = 1.25f;
        body.RaycastTarget = false;

        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;

        var close = LabelledButton(factory, LoginNames.DocumentClose, card.Transform, "我知道了", art?.EquipmentDetailActionButton?.Sprite, Gold, Ink, 38);
        SetRectFromTopLeft(close.Transform, 290, 1460, 400, 110);
        return (panel, title, body, scroll, close);
    }

    /// <summary>The wood title plate across the top of a card, its words cream on wood.</summary>
    public static Text Heading(UiFactory factory, RectTransform card, string words, UiArtCatalog? art)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentNullException.ThrowIfNull(card);
        var tab = Panel("标题签", card, art?.MenuTitleTab?.Sprite, Wood);
        tab.GetComponent<Image>()!.RaycastTarget = false;
        // Centres the plate by the card's width, 190 from the left on a 900 card and 230 on a 980
        // one. The card's rectangle must therefore be set before Heading is called.
        SetRectFromTopLeft(tab.Transform, (card.SizeDelta.X - 520) / 2, 40, 520, 100);
        var text = factory.CreateText("标题", tab.Transform, 42, FontStyle.Bold, TextAnchor.MiddleCenter, Cream);
        Stretch(text.Transform);
        text.Value = words;
        text.RaycastTarget = false;
        Outline(text, Ink, 2f, useGraphicAlpha: true);
        return text;
    }

    /// <summary>A full-screen layer that dims what is behind it and swallows its clicks, hidden.</summary>
    public static GameObject Dimmer(string name, RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var panel = new GameObject(name, root, typeof(Image));
        panel.GetComponent<Image>()!.Color = new Color(0.08f, 0.04f, 0.02f, 0.72f);
        Stretch(panel.Transform);
        // Cards added later stay active themselves, so switching this one object shows or hides
        // the whole panel.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A card on a sliced picture, or a flat face of the fallback colour without one.</summary>
    public static GameObject Panel(string name, RectTransform parent, Sprite? sprite, Color fallback)
    {
        var panel = new GameObject(name, parent, typeof(Image));
        UiVisualUtility.ApplySlicedSprite(panel.GetComponent<Image>(), sprite, fallback);
        return panel;
    }

    /// <summary>A button on a sliced picture (or a plain face), its label bold with a soft outline.</summary>
    public static Button LabelledButton(UiFactory factory, string name, RectTransform parent, string label, Sprite? face, Color fallback, Color textColor, int fontSize)
    {
        ArgumentNullException.ThrowIfNull(factory);
        var button = factory.CreateButton(name, parent, label, fallback, null, out var text);
        UiVisualUtility.ApplySlicedSprite(button.GetComponent<Image>(), face, fallback);
        text.FontSize = fontSize;
        text.Color = textColor;
        // Picks an outline that contrasts with the text: Ink labels, such as the login button's,
        // get a half transparent cream one, and other colours get Ink.
        Outline(text, textColor == Ink ? Cream.WithAlpha(0.5f) : Ink, 1.5f, useGraphicAlpha: true);
        button.GameObject.AddComponent<ButtonPressScaleFeedback>();
        return button;
    }
}
