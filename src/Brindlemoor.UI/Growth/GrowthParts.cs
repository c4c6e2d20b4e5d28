using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Growth;

/// <summary>
/// The pieces the attribute, legendary and formation pages build with: framed windows, section titles,
/// round skill nodes with a circular icon, and the warehouse look of their pictures and labels.
/// </summary>
internal static class GrowthParts
{
    public const string NodeViewportName = "技能节点图标裁剪区";
    public const string NodeIconName = "技能节点图标";
    public const string CircularFrameSuffix = "_CircularFrame";
    public const float NodeSize = AttributePageModel.SkillNodeSize;

    public static readonly Color TitleColor = new(1f, 0.94f, 0.78f, 1f);
    public static readonly Color ParchmentText = new(0.24f, 0.12f, 0.055f, 1f);

    // Flat palette colours where the catalog lacks a picture.
    public static readonly Color DarkWood = Color.FromHex("#4A2E1B");
    public static readonly Color Wood = Color.FromHex("#8B5A2B");
    public static readonly Color Parchment = Color.FromHex("#F3E3C3");
    public static readonly Color Gold = Color.FromHex("#E9B949");
    public static readonly Color DangerRed = Color.FromHex("#C0392B");

    /// <summary>An image placed from the parent's top-left corner showing a catalog picture, or a flat colour without one.</summary>
    public static Image Framed(string name, RectTransform parent, Sprite? sprite, Color fallback, float x, float y, float width, float height, bool sliced = true)
    {
        var image = CreatePanel(name, parent, Color.White);
        SetRectFromTopLeft(image.Transform, x, y, width, height);
        Paint(image, sprite, fallback, sliced);
        return image;
    }

    public static void Paint(Image image, Sprite? sprite, Color fallback, bool sliced = true)
    {
        if (sliced)
        {
            UiVisualUtility.ApplySlicedSprite(image, sprite, fallback);
        }
        else
        {
            UiVisualUtility.ApplySimpleSprite(image, sprite, preserveAspect: true, fallback);
        }
    }

    /// <summary>A titled plate: the section title picture with a stretched cream label named name + "文本".</summary>
    public static Text SectionTitle(string name, RectTransform parent, UiArtCatalog? art, string title, float x, float y, float height, int fontSize)
    {
        var plate = Framed(name, parent, art?.WarehouseSectionTitle?.Sprite, Wood, x, y, 376f, height);
        var text = CreateText(name + "文本", plate.Transform, fontSize, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColor);
        MainGameView.ConfigureWarehouseButtonLabel(text, fontSize);
        text.Color = TitleColor;
        text.Value = title;
        Stretch(text.Transform);
        return text;
    }

    /// <summary>A factory button with the given picture; its label is restyled as a warehouse button label.</summary>
    public static Button PictureButton(string name, RectTransform parent, string label, Sprite? sprite, Color fallback, int labelSize, out Text labelText, bool sliced = true)
    {
        var button = CreateButton(name, parent, label, Color.White, static () => { }, out labelText);
        Paint((Image)button.TargetGraphic!, sprite, fallback, sliced);
        MainGameView.ConfigureWarehouseButtonLabel(labelText, labelSize);
        return button;
    }

    /// <summary>The top-right close button of a window; the picture carries the cross, a flat one gets a drawn one.</summary>
    public static Button CloseButton(string name, RectTransform panel, UiArtCatalog? art, Action? onClick)
    {
        var close = CreateButton(name, panel, string.Empty, Color.White, onClick, out var label);
        SetAnchors(close.Transform, Vector2.One, Vector2.One, new Vector2(-86f, -70f), new Vector2(-14f, 8f));
        var image = (Image)close.TargetGraphic!;
        Paint(image, art?.WarehouseCloseButton?.Sprite, DangerRed, sliced: false);
        if (image.Sprite is null)
        {
            label.Value = "×";
            label.FontSize = 56;
        }

        return close;
    }

    /// <summary>The window of a growth page: the dim root over the screen, the framed panel, its title tab.</summary>
    public static RectTransform Window(string rootName, string panelName, string tabName, string titleName, string title, RectTransform parent, UiArtCatalog? art, out GameObject root, out RectTransform tab)
    {
        root = CreatePanel(rootName, parent, new Color(0.02f, 0.02f, 0.025f, 0f)).GameObject;
        Stretch(root.Transform);
        var panel = CreatePanel(panelName, root.Transform, Color.White, raycast: true);
        SetAnchors(panel.Transform, new Vector2(0.035f, 1f), new Vector2(0.965f, 1f), new Vector2(0f, -1746f), new Vector2(0f, -201f));
        Paint(panel, art?.WarehouseWindowFrame?.Sprite, DarkWood);
        panel.PixelsPerUnitMultiplier = 0.82f;

        tab = Framed(tabName, panel.Transform, art?.WarehouseTitleTab?.Sprite, Wood, 314f, -38f, 376f, 94f).Transform;
        var text = CreateText(titleName, tab, 46, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColor);
        MainGameView.ConfigureWarehouseButtonLabel(text, 46);
        text.Color = TitleColor;
        text.Value = title;
        Stretch(text.Transform);
        return panel.Transform;
    }

    /// <summary>A vertical scroll area over a masked viewport and a content column sized by its children.</summary>
    public static RectTransform ScrollColumn(RectTransform area, string viewportName, string contentName, float sensitivity, RectOffset padding, float spacing, out ScrollRect scroll, Vector4 insets)
    {
        scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Inertia = true;
        scroll.DecelerationRate = 0.12f;
        scroll.ScrollSensitivity = sensitivity;
        scroll.MovementType = MovementType.Clamped;

        var viewport = CreatePanel(viewportName, area, Color.Clear);
        SetAnchors(viewport.Transform, Vector2.Zero, Vector2.One, new Vector2(insets.X, insets.Y), new Vector2(-insets.Z, -insets.W));
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = Node(contentName, viewport.Transform);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = padding;
        column.Spacing = spacing;
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport.Transform;
        scroll.Content = content;
        return content;
    }

    /// <summary>A round node button under a row or chart, with its label as a slot label in a band along the bottom.</summary>
    public static Button SkillNodeButton(string name, RectTransform parent, int labelSize, Vector2 bandMin, Vector2 bandMax, out Text label)
    {
        var button = UiFactory.Default.CreateSkillNodeButton(name, parent, Color.White, out label);
        MainGameView.ConfigureWarehouseSlotLabel(label, labelSize);
        SetAnchors(label.Transform, Vector2.Zero, new Vector2(1f, 0f), bandMin, bandMax);
        return button;
    }

    /// <summary>
    /// A round skill node: the socket picture on the button, 180 × 180 in any layout, the circular icon
    /// inside and the label above it. Returns the icon image.
    /// </summary>
    public static Image? ConfigureSkillNode(Button? button, Text? label, UiArtCatalog? art)
    {
        if (button is null)
        {
            return null;
        }

        var image = button.GameObject.GetComponent<Image>() ?? button.GameObject.AddComponent<Image>();
        UiVisualUtility.ApplySimpleSprite(image, Socket(art), preserveAspect: true);
        button.TargetGraphic = image;
        var layout = button.GameObject.GetComponent<LayoutElement>() ?? button.GameObject.AddComponent<LayoutElement>();
        layout.MinWidth = layout.PreferredWidth = layout.MinHeight = layout.PreferredHeight = NodeSize;
        layout.FlexibleWidth = layout.FlexibleHeight = 0f;
        button.Transform.SizeDelta = new Vector2(NodeSize);
        var icon = EnsureCircularSkillIcon(image, NodeViewportName, NodeIconName, art);
        label?.Transform.SetAsLastSibling();
        return icon;
    }

    /// <summary>
    /// The round icon of a socket frame: a masked viewport in the middle with the icon, and a ring over
    /// the frame on top. Reuses what is already there. Returns the icon image.
    /// </summary>
    public static Image? EnsureCircularSkillIcon(Image? frame, string viewportName, string iconName, UiArtCatalog? art)
    {
        if (frame is null)
        {
            return null;
        }

        var socket = Socket(art);
        UiVisualUtility.ApplySimpleSprite(frame, socket, preserveAspect: true);
        var rt = frame.Transform;
        var viewport = rt.Find(viewportName) ?? Node(viewportName, rt);
        if (viewport.GetComponent<RectMask2D>() is null)
        {
            viewport.GameObject.AddComponent<RectMask2D>();
        }

        SetAnchors(viewport, new Vector2(0.2f), new Vector2(0.8f), Vector2.Zero, Vector2.Zero);
        viewport.SetAsFirstSibling();

        var iconRect = viewport.Find(iconName) ?? Node(iconName, viewport, typeof(Image));
        var icon = iconRect.GetComponent<Image>() ?? iconRect.GameObject.AddComponent<Image>();
        Stretch(iconRect);
        icon.Type = ImageType.Simple;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var ringRect = rt.Find(iconName + CircularFrameSuffix) ?? Node(iconName + CircularFrameSuffix, rt, typeof(TalentFrameRingGraphic));
        var ring = ringRect.GetComponent<TalentFrameRingGraphic>() ?? ringRect.GameObject.AddComponent<TalentFrameRingGraphic>();
        ring.Sprite = socket;
        ring.Color = art?.WarehouseSkillSocket?.Sprite is not null ? Color.White : Wood;
        ring.RaycastTarget = false;
        Stretch(ringRect);
        ringRect.SetAsLastSibling();
        return icon;
    }

    /// <summary>The catalog's socket, or the plain white disc where there is none.</summary>
    public static Sprite Socket(UiArtCatalog? art) => art?.WarehouseSkillSocket?.Sprite ?? GetSkillNodeSprite();

    public static Sprite? CoinSprite(UiArtCatalog? art) => art?.GoldCoinIcon?.Texture is { } texture ? art.GetSprite(texture) : null;
}
