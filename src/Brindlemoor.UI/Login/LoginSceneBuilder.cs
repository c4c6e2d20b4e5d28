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
    public const string CanvasName = "登录画布";
    public const string FormName = "登录面板";
    public const string LoginButtonName = "登录按钮";
    public const string AgreementToggleName = "协议勾选";
    public const string UserAgreementLinkName = "用户协议链接";
    public const string PrivacyPolicyLinkName = "隐私政策链接";
    public const string HintName = "登录提示";
    public const string StartupPanelName = "首次启动协议面板";
    public const string DocumentPanelName = "协议文档面板";
    public const string DocumentCloseName = "关闭协议文档";
    public const string LoginButtonLabel = "进入游戏";

    public static readonly Color Parchment = Color.FromHex("#F3E3C3");
    public static readonly Color Wood = Color.FromHex("#8B5A2B");
    public static readonly Color DarkWood = Color.FromHex("#4A2E1B");
    public static readonly Color Gold = Color.FromHex("#E9B949");
    public static readonly Color ConfirmGreen = Color.FromHex("#5BAA4A");
    public static readonly Color DangerRed = Color.FromHex("#C0392B");
    public static readonly Color Cream = Color.FromHex("#F6E7C8");
    public static readonly Color Ink = Color.FromHex("#3A2418");
    public static readonly Color WineRed = Color.FromHex("#8E2C2C");
    public static readonly Color Lantern = Color.FromHex("#F2C14E");

    /// <summary>Builds the canvas and the form under it; the controller starts on the next frame.</summary>
    public static LoginSceneController Build(ILoginPlatform platform, UiArtCatalog? art, string gameSceneName = LoginSceneController.DefaultGameSceneName)
    {
        ArgumentNullException.ThrowIfNull(platform);
        UiFactory.EnsureEventSystem();
        var canvasObject = new GameObject(CanvasName, typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var root = canvasObject.Transform;
        var factory = new UiFactory(Font.Default);

        Backdrop(root, art);
        var safe = new GameObject(LoginSceneController.SafeAreaName, root).Transform;
        Stretch(safe);
        safe.GameObject.AddComponent<LoginSafeArea>();
        Title(safe, factory);

        var form = Panel(FormName, safe, art?.MenuWindowFrame?.Sprite, Parchment);
        SetRectFromTopLeft(form.Transform, 90, 1080, 900, 580);
        var login = LabelledButton(factory, LoginButtonName, form.Transform, LoginButtonLabel, art?.EquipmentDetailActionButton?.Sprite, Gold, Ink, 48);
        SetRectFromTopLeft(login.Transform, 170, 90, 560, 136);

        var (toggle, userLink, privacyLink) = AgreementRow(factory, form.Transform);
        var hint = factory.CreateText(HintName, form.Transform, 30, FontStyle.Bold, TextAnchor.MiddleCenter, DangerRed);
        SetRectFromTopLeft(hint.Transform, 50, 370, 800, 150);
        hint.Value = string.Empty;
        hint.RaycastTarget = false;

        var version = factory.CreateText("版本号", safe, 24, FontStyle.Normal, TextAnchor.MiddleCenter, Cream);
        SetRectFromTopLeft(version.Transform, 340, 1830, 400, 40);
        version.Value = "版本 " + GameInfo.Version + " · 桌面版";
        version.RaycastTarget = false;

        // The account's way out, on the same wood plate as the game's small buttons; the controller shows it once someone is signed in.
        var logout = LabelledButton(factory, LoginSceneController.LogoutButtonName, safe, LoginSceneController.LogoutLabel, art?.WarehousePageButton?.Sprite, DarkWood, Cream, 28);
        logout.GameObject.SetActive(false);

        var startup = StartupPanel(factory, root, art);
        var document = DocumentPanel(factory, root, art);

        var controller = canvasObject.AddComponent<LoginSceneController>();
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
        BrindlemoorAudio.BindButtonFeedback(root);
        return controller;
    }

    private static void Backdrop(RectTransform root, UiArtCatalog? art)
    {
        var floor = new GameObject("登录背景", root, typeof(Image)).GetComponent<Image>()!;
        floor.Color = Wood;
        floor.RaycastTarget = false;
        Stretch(floor.Transform);

        var tavern = new GameObject("酒馆背景", root, typeof(RawImage)).GetComponent<RawImage>()!;
        tavern.Texture = art?.TavernBase?.Texture;
        tavern.Color = tavern.Texture is null ? DarkWood : Color.White;
        tavern.RaycastTarget = false;
        SetRectFromTopLeft(tavern.Transform, 0, 0, 1080, 960);

        var lower = new GameObject("地板", root, typeof(Image)).GetComponent<Image>()!;
        lower.Color = Color.FromHex("#6B4226");
        lower.RaycastTarget = false;
        SetRectFromTopLeft(lower.Transform, 0, 960, 1080, 960);
    }

    private static void Title(RectTransform parent, UiFactory factory)
    {
        var plate = new GameObject("标题牌", parent, typeof(Image)).GetComponent<Image>()!;
        plate.Color = DarkWood.WithAlpha(0.88f);
        plate.RaycastTarget = false;
        SetRectFromTopLeft(plate.Transform, 140, 300, 800, 260);
        Outline(plate, Lantern, 3f, useGraphicAlpha: true);

        var title = factory.CreateText("游戏标题", plate.Transform, 104, FontStyle.Bold, TextAnchor.MiddleCenter, Lantern);
        SetRectFromTopLeft(title.Transform, 0, 24, 800, 140);
        title.Value = "Brindlemoor";
        title.RaycastTarget = false;
        Outline(title, Ink, 3f, useGraphicAlpha: true);

        var subtitle = factory.CreateText("游戏副标题", plate.Transform, 38, FontStyle.Bold, TextAnchor.MiddleCenter, Cream);
        SetRectFromTopLeft(subtitle.Transform, 0, 170, 800, 60);
        subtitle.Value = "经营酒馆 · 招募佣兵 · 击退史莱姆";
        subtitle.RaycastTarget = false;
        Outline(subtitle, Ink, 2f, useGraphicAlpha: true);
    }

    private static (Toggle Toggle, Button UserAgreement, Button PrivacyPolicy) AgreementRow(UiFactory factory, RectTransform form)
    {
        var row = new GameObject("协议行", form).Transform;
        SetRectFromTopLeft(row, 60, 280, 780, 72);

        var toggleObject = new GameObject(AgreementToggleName, row, typeof(Image), typeof(Toggle));
        SetRectFromTopLeft(toggleObject.Transform, 0, 8, 56, 56);
        var box = toggleObject.GetComponent<Image>()!;
        box.Color = Wood;
        var inner = new GameObject("勾选框底", toggleObject.Transform, typeof(Image)).GetComponent<Image>()!;
        inner.Color = Cream;
        inner.RaycastTarget = false;
        Stretch(inner.Transform, 5);
        var check = new GameObject("勾选标记", toggleObject.Transform, typeof(Image)).GetComponent<Image>()!;
        check.Color = ConfirmGreen;
        check.RaycastTarget = false;
        Stretch(check.Transform, 13);
        var toggle = toggleObject.GetComponent<Toggle>()!;
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggleObject.AddComponent<UiButtonAudioFeedback>();

        // Chinese glyphs are about one font size wide: the words run on without gaps.
        Words(factory, row, "我已阅读并同意", 72, 0, 228);
        var user = Link(factory, UserAgreementLinkName, row, "《用户协议》", 300, 196);
        Words(factory, row, "与", 500, 0, 36);
        var privacy = Link(factory, PrivacyPolicyLinkName, row, "《隐私政策》", 540, 196);
        return (toggle, user, privacy);
    }

    private static void Words(UiFactory factory, RectTransform row, string words, float x, float y, float width)
    {
        var text = factory.CreateText("协议文字", row, 32, FontStyle.Normal, TextAnchor.MiddleLeft, Ink);
        SetRectFromTopLeft(text.Transform, x, y, width, 72);
        text.Value = words;
        text.RaycastTarget = false;
    }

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

    private static (GameObject Panel, Button UserAgreement, Button PrivacyPolicy, Button Accept, Button Decline) StartupPanel(UiFactory factory, RectTransform root, UiArtCatalog? art)
    {
        var panel = Dimmer(StartupPanelName, root);
        var card = Panel("首次启动协议卡片", panel.Transform, art?.MenuWindowFrame?.Sprite, Parchment);
        SetRectFromTopLeft(card.Transform, 90, 560, 900, 800);
        Heading(factory, card.Transform, "用户协议与隐私政策", art);
        var body = factory.CreateText("首次启动协议说明", card.Transform, 32, FontStyle.Normal, TextAnchor.UpperLeft, Ink);
        SetRectFromTopLeft(body.Transform, 70, 170, 760, 260);
        body.Value = "欢迎来到 Brindlemoor！开始之前，请阅读《用户协议》与《隐私政策》。本游戏的存档只保存在这台电脑上，登录使用的是模拟商店账号，不连接网络。";
        body.LineSpacing = 1.2f;
        body.RaycastTarget = false;

        var user = Link(factory, "首次启动用户协议", card.Transform, "《用户协议》", 140, 280);
        SetRectFromTopLeft(user.Transform, 140, 450, 280, 72);
        var privacy = Link(factory, "首次启动隐私政策", card.Transform, "《隐私政策》", 480, 280);
        SetRectFromTopLeft(privacy.Transform, 480, 450, 280, 72);

        var decline = LabelledButton(factory, "不同意", card.Transform, "不同意", null, DangerRed, Cream, 36);
        SetRectFromTopLeft(decline.Transform, 90, 600, 330, 110);
        var accept = LabelledButton(factory, "同意并继续", card.Transform, "同意并继续", art?.MenuActionButtonUpgrade?.Sprite, ConfirmGreen, Cream, 36);
        SetRectFromTopLeft(accept.Transform, 480, 600, 330, 110);
        return (panel, user, privacy, accept, decline);
    }

    private static (GameObject Panel, Text Title, Text Body, ScrollRect Scroll, Button Close) DocumentPanel(UiFactory factory, RectTransform root, UiArtCatalog? art)
    {
        var panel = Dimmer(DocumentPanelName, root);
        var card = Panel("协议文档卡片", panel.Transform, art?.MenuWindowFrame?.Sprite, Parchment);
        SetRectFromTopLeft(card.Transform, 50, 150, 980, 1620);
        var title = Heading(factory, card.Transform, LegalDocumentContent.PrivacyPolicyTitle, art);

        var viewport = new GameObject("协议文档视口", card.Transform, typeof(Image), typeof(RectMask2D)).Transform;
        SetRectFromTopLeft(viewport, 60, 170, 860, 1260);
        viewport.GameObject.GetComponent<Image>()!.Color = Cream.WithAlpha(0.6f);
        var content = new GameObject("协议文档内容", viewport).Transform;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.OffsetMin = content.OffsetMax = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(24, 24, 20, 20);
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var body = factory.CreateText("协议文档正文", content, 30, FontStyle.Normal, TextAnchor.UpperLeft, Ink);
        body.VerticalOverflow = VerticalWrapMode.Overflow;
        body.LineSpacing = 1.25f;
        body.RaycastTarget = false;

        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;

        var close = LabelledButton(factory, DocumentCloseName, card.Transform, "我知道了", art?.EquipmentDetailActionButton?.Sprite, Gold, Ink, 38);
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
        Outline(text, textColor == Ink ? Cream.WithAlpha(0.5f) : Ink, 1.5f, useGraphicAlpha: true);
        button.GameObject.AddComponent<ButtonPressScaleFeedback>();
        return button;
    }
}
