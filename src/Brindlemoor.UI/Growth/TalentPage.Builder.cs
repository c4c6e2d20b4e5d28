/*
 * Builds the talent page's object tree in code: window panel, title tab, close button, coin bar,
 * pannable chart and detail box. BuildTalentPopup makes the root and panel, runs the three section
 * builders on that panel and returns the root switched off. Pictures come from an optional art
 * catalog, and ApplyArt puts a flat colour in place of an absent one. The home and upgrade buttons
 * are made without an action: BindTalentReferences later finds them by their GrowthNames and
 * attaches the handlers, so the names and component types used here must match what it looks up.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Growth;

/// <summary>The talent page's hierarchy, built at start-up and then bound by name like an authored screen.</summary>
public sealed partial class TalentPage
{
    /// <summary>
    /// The line break gives two lines of text, which the hint's 72-unit-high box and tightened line
    /// spacing have to hold.
    /// </summary>
    public const string HelpText = "拖动查看 · 滚轮/双指缩放\n点击节点查看详情";

    // Flat colours for pictures the art catalog lacks, from the interface palette.
    internal static readonly Color DarkWood = Color.FromHex("#4A2E1B");
    internal static readonly Color Wood = Color.FromHex("#8B5A2B");
    internal static readonly Color Parchment = Color.FromHex("#F3E3C3");
    internal static readonly Color Gold = Color.FromHex("#E9B949");
    internal static readonly Color ConfirmGreen = Color.FromHex("#5BAA4A");
    /// <summary>
    /// Used by RefreshTalentDetail for the action button's face when the off picture is absent.
    /// </summary>
    internal static readonly Color DisabledGrey = Color.FromHex("#9A9A9A");
    internal static readonly Color DangerRed = Color.FromHex("#C0392B");

    /// <summary>Builds the talent page under <paramref name="parent"/>, inactive; <paramref name="closeTop"/> is the close button's action.</summary>
    public static GameObject BuildTalentPopup(RectTransform parent, UiArtCatalog? art, Action? closeTop)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = CreatePanel(GrowthNames.TalentRoot, parent, new Color(0.02f, 0.02f, 0.025f, 0f));
        Stretch(root.Transform);
        var panel = CreatePanel(GrowthNames.TalentPanel, root.Transform, Color.White, raycast: true);
        // Both anchors lie on the parent's top edge, so the height comes from the offsets alone,
        // 1746 - 201 = 1545 units, while the width follows the parent at 93 per cent.
        SetAnchors(panel.Transform, new Vector2(0.035f, 1f), new Vector2(0.965f, 1f), new Vector2(0f, -1746f), new Vector2(0f, -201f));
        ApplyArt(panel, art?.WarehouseWindowFrame?.Sprite, ImageType.Sliced, DarkWood);
        panel.PixelsPerUnitMultiplier = 0.82f;

        var tab = CreatePanel(GrowthNames.TalentTitleTab, panel.Transform, Color.White);
        // The negative top offset lifts the tab 38 units above the panel's edge. Its centre, 314 +
        // 376 / 2 = 502, is also the centre of the sections below, 48 + 908 / 2 = 502.
        SetRectFromTopLeft(tab.Transform, 314f, -38f, 376f, 94f);
        ApplyArt(tab, art?.WarehouseTitleTab?.Sprite, ImageType.Sliced, Wood);
        var title = CreateText(GrowthNames.TalentTitle, tab.Transform, 43, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.94f, 0.78f, 1f));
        title.Value = TalentPageModel.Title;
        Outline(title, Color.FromHex("#3A2418"), new Vector2(2f, -2f));
        Stretch(title.Transform);

        var close = CreateButton(GrowthNames.TalentClose, panel.Transform, string.Empty, Color.White, closeTop, out var closeLabel);
        SetAnchors(close.Transform, Vector2.One, Vector2.One, new Vector2(-86f, -70f), new Vector2(-14f, 8f));
        // The cast relies on CreateButton giving the button an Image as its target graphic.
        var closeImage = (Image)close.TargetGraphic!;
        ApplyArt(closeImage, art?.WarehouseCloseButton?.Sprite, ImageType.Simple, DangerRed);
        closeImage.PreserveAspect = true;
        if (closeImage.Sprite == null)
        {
            // The picture carries the cross; a flat button needs one drawn.
            closeLabel.Value = "×";
            closeLabel.FontSize = 56;
        }

        // The sections stack with gaps of 18 units: the header ends at 74 + 82 = 156, the chart
        // runs from 174 to 1186 and the detail box starts at 1204. Changing one height means
        // moving the sections under it.
        BuildTalentHeader(panel.Transform, art);
        BuildTalentTreeViewport(panel.Transform, art);
        BuildTalentDetailPanel(panel.Transform, art);
        // Moved behind the sections in sibling order so that both draw over them; the close button
        // goes last and ends up on top.
        tab.Transform.SetAsLastSibling();
        close.Transform.SetAsLastSibling();
        // The caller has to activate the returned root to show the page.
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    public static void BuildTalentHeader(RectTransform panel, UiArtCatalog? art)
    {
        var bar = CreatePanel(GrowthNames.TalentCoinBar, panel, Color.White);
        SetRectFromTopLeft(bar.Transform, 48f, 74f, 908f, 82f);
        ApplyArt(bar, art?.MenuInfoPanel?.Sprite, ImageType.Sliced, Parchment);

        var frame = CreatePanel(GrowthNames.TalentCoinFrame, bar.Transform, Color.White);
        SetRectFromTopLeft(frame.Transform, 16f, 11f, 242f, 60f);
        // The catalog holds a texture here, not a sprite, so the sprite is made through GetSprite;
        // with no catalog or no texture the null leads to the flat brown.
        ApplyArt(frame, art?.GoldBarFrame?.Texture is { } frameTexture ? art.GetSprite(frameTexture) : null, ImageType.Simple, new Color(0.31f, 0.22f, 0.09f, 1f));

        var coin = CreatePanel(GrowthNames.TalentCoinIcon, frame.Transform, Color.White);
        SetRectFromTopLeft(coin.Transform, 8f, 5f, 50f, 50f);
        ApplyArt(coin, CoinSprite(art), ImageType.Simple, new Color(1f, 0.76f, 0.24f, 1f));
        coin.PreserveAspect = true;
        // ApplyArt has just left a flat gold colour and no sprite, so adding the disc here turns a
        // gold square into a gold round coin. Done before ApplyArt, the disc would be overwritten.
        if (coin.Sprite == null)
        {
            coin.Sprite = GetSkillNodeSprite();
        }

        // The gold bar's frame is dark wood: cream with a dark outline, as every count on dark wood.
        var amount = CreateText(GrowthNames.TalentCoins, frame.Transform, Secondary(23), FontStyle.Bold, TextAnchor.MiddleRight, Color.FromHex("#F6E7C8"));
        Outline(amount, new Color(0.1f, 0.035f, 0.01f, 0.96f), new Vector2(1.2f, -1.2f));
        SetRectFromTopLeft(amount.Transform, 62f, 8f, 156f, 44f);
        amount.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Long amounts shrink between the two secondary sizes first; horizontal overflow then lets
        // a longer one run on instead of wrapping.
        amount.ResizeTextForBestFit = true;
        amount.ResizeTextMinSize = Secondary(17);
        amount.ResizeTextMaxSize = Secondary(23);
        var help = CreateText(GrowthNames.TalentHint, bar.Transform, Secondary(20), FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.3f, 0.16f, 0.065f, 1f));
        help.Value = HelpText;
        help.LineSpacing = 0.8f;
        SetRectFromTopLeft(help.Transform, 274f, 5f, 430f, 72f);

        // Has no action yet; BindTalentReferences attaches the view reset.
        var home = CreateButton(GrowthNames.TalentHome, bar.Transform, "回到中心", Color.White, null, out var homeLabel);
        SetRectFromTopLeft(home.Transform, 722f, 11f, 166f, 60f);
        ApplyArt((Image)home.TargetGraphic!, art?.WarehouseSelectorButton?.Sprite, ImageType.Sliced, Gold);
        ConfigureWarehouseButtonLabel(homeLabel, Secondary(22));
        // Set after the shared label style, which would otherwise put its cream colour back over
        // the ink.
        homeLabel.Color = UiKit.ParchmentInk;
    }

    public static void BuildTalentTreeViewport(RectTransform panel, UiArtCatalog? art)
    {
        var viewport = CreatePanel(GrowthNames.TalentViewport, panel, Color.White, raycast: true);
        SetRectFromTopLeft(viewport.Transform, 48f, 174f, 908f, 1012f);
        ApplyArt(viewport, art?.WarehouseWindowFrame?.Sprite, ImageType.Sliced, Color.FromHex("#3A2418"));
        viewport.PixelsPerUnitMultiplier = 1.35f;

        // The mask sits 18 units inside the frame, so nodes panned outwards are cut off before
        // they cover the frame's border.
        var clip = Stretch(Node(GrowthNames.TalentClip, viewport.Transform, typeof(RectMask2D)), 18f);
        // A child of the clip and not of the content: it stays put while the tree is panned, and
        // survives RebuildTalentTreeContent, which destroys the content's children. Being created
        // before the content, it draws behind it.
        var backdrop = CreatePanel(GrowthNames.TalentChart, clip, new Color(0.055f, 0.075f, 0.08f, 1f));
        Stretch(backdrop.Transform);
        // A starting size only; BuildTalentNodePositions replaces it with the layout's content
        // size.
        var content = Centred(Node(GrowthNames.TalentContent, clip), Vector2.Zero, new Vector2(1600f, 960f));

        // Must sit on the viewport object itself, because BindTalentReferences reads the component
        // from there.
        var panZoom = viewport.GameObject.AddComponent<TalentTreePanZoom>();
        panZoom.Viewport = clip;
        panZoom.Content = content;
        panZoom.BoundaryPadding = 12f;
    }

    public static void BuildTalentDetailPanel(RectTransform panel, UiArtCatalog? art)
    {
        var box = CreatePanel(GrowthNames.TalentDetailFrame, panel, Color.White, raycast: true);
        SetRectFromTopLeft(box.Transform, 48f, 1204f, 908f, 250f);
        ApplyArt(box, art?.WarehouseWindowFrame?.Sprite, ImageType.Sliced, Color.FromHex("#3A2418"));
        box.PixelsPerUnitMultiplier = 1.4f;

        var iconFrame = CreatePanel(GrowthNames.TalentDetailIconFrame, box.Transform, Color.Clear);
        // The sprite is set directly because ApplyArt would turn the image white; this image stays
        // clear and the ring below draws the visible frame.
        iconFrame.Sprite = art?.WarehouseSkillSocket?.Sprite;
        iconFrame.PreserveAspect = true;
        SetRectFromTopLeft(iconFrame.Transform, 24f, 34f, 174f, 174f);
        var disc = Node(GrowthNames.TalentDetailBack, iconFrame.Transform, typeof(TalentStateCircleGraphic)).GetComponent<TalentStateCircleGraphic>()!;
        disc.Color = Color.Clear;
        disc.RaycastTarget = false;
        // The disc covers 0.85 - 0.15 = 70 per cent of the 174-unit frame, about 122 units, and
        // the icon after it 60 per cent, about 104. Disc, icon and ring are created in that order
        // so that each draws over the one before.
        SetAnchors(disc.Transform, new Vector2(0.15f), new Vector2(0.85f), Vector2.Zero, Vector2.Zero);
        var icon = CreatePanel(GrowthNames.TalentDetailIcon, iconFrame.Transform, Color.White);
        icon.PreserveAspect = true;
        SetAnchors(icon.Transform, new Vector2(0.2f), new Vector2(0.8f), Vector2.Zero, Vector2.Zero);
        var ring = Stretch(Node(GrowthNames.TalentDetailIconRim, iconFrame.Transform, typeof(TalentFrameRingGraphic))).GetComponent<TalentFrameRingGraphic>()!;
        ring.Sprite = SocketSprite(art);
        // White shows the socket picture in its own colours; the plain disc has no colour of its
        // own to show and is tinted brown.
        ring.Color = art?.WarehouseSkillSocket?.Sprite != null ? Color.White : Color.FromHex("#A9743E");
        ring.RaycastTarget = false;

        // The frame's centre is parchment: its texts are the parchment's dark brown.
        var name = CreateText(GrowthNames.TalentDetailName, box.Transform, Secondary(29), FontStyle.Bold, TextAnchor.MiddleLeft, GrowthParts.ParchmentText);
        SetRectFromTopLeft(name.Transform, 214f, 18f, 460f, 54f);
        var detail = CreateText(GrowthNames.TalentDetailText, box.Transform, Secondary(19), FontStyle.Normal, TextAnchor.UpperLeft, GrowthParts.ParchmentText);
        detail.LineSpacing = 0.86f;
        detail.SupportRichText = true;
        SetRectFromTopLeft(detail.Transform, 214f, 76f, 476f, 152f);
        var level = CreateText(GrowthNames.TalentDetailLevel, box.Transform, Secondary(19), FontStyle.Bold, TextAnchor.MiddleCenter, GrowthParts.ParchmentText);
        SetRectFromTopLeft(level.Transform, 706f, 24f, 176f, 58f);

        // Label and action are placeholders: RefreshTalentDetail writes the label for the selected
        // talent and BindTalentReferences attaches the purchase.
        var action = CreateButton(GrowthNames.TalentUpgrade, box.Transform, "激活", Color.White, null, out var actionLabel);
        // No automatic state tint, since RefreshTalentDetail picks the face's picture and colour
        // itself.
        action.Transition = SelectionTransition.None;
        SetRectFromTopLeft(action.Transform, 706f, 94f, 176f, 112f);
        var face = (Image)action.TargetGraphic!;
        ApplyArt(face, art?.MenuActionButtonUpgrade?.Sprite, ImageType.Sliced, ConfirmGreen);
        // RefreshTalentDetail looks this effect up on the face to recolour it, so it has to stay
        // on the same object as the target graphic.
        Outline(face, new Color(0.48f, 0.9f, 0.42f, 0.95f), new Vector2(3f, -3f), useGraphicAlpha: true);
        ConfigureWarehouseButtonLabel(actionLabel, Secondary(20));

        // On the light green face a pale label reads only by its rim, so the rim is a full pixel wide.
        Outline(actionLabel, new Color(0.1f, 0.035f, 0.01f, 0.96f), new Vector2(2f, -2f));
        // The starting place; a refresh moves the label when the detail supplies a rectangle. It
        // ends at 7 + 52 = 59, just above the price row that starts at 61.
        SetRectFromTopLeft(actionLabel.Transform, 10f, 7f, 156f, 52f);
        // While a price is shown, each refresh overwrites this tint.
        var coin = CreatePanel(GrowthNames.TalentUpgradeCoinIcon, action.Transform, new Color(1f, 0.76f, 0.24f, 1f));
        coin.Sprite = CoinSprite(art) ?? GetSkillNodeSprite();
        coin.PreserveAspect = true;
        // Coin and price share a centre line: 69 + 28 / 2 = 83 and 61 + 44 / 2 = 83.
        SetRectFromTopLeft(coin.Transform, 18f, 69f, 28f, 28f);
        var price = CreateText(GrowthNames.TalentUpgradePrice, action.Transform, 26, FontStyle.Bold, TextAnchor.MiddleLeft, new Color(1f, 0.84f, 0.36f, 1f));
        price.SupportRichText = true;
        price.ResizeTextForBestFit = true;
        price.ResizeTextMinSize = 20;
        price.ResizeTextMaxSize = 26;
        Outline(price, new Color(0.1f, 0.035f, 0.01f, 0.96f), new Vector2(1.2f, -1.2f));
        SetRectFromTopLeft(price.Transform, 50f, 61f, 112f, 44f);
    }

    /// <summary>The warehouse button label style: cream, bold, centred, shrinking to fit, with a dark outline.</summary>
    internal static void ConfigureWarehouseButtonLabel(Text label, int size)
    {
        label.FontSize = size;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(1f, 0.92f, 0.72f, 1f);
        label.ResizeTextForBestFit = true;
        // The label may shrink by 5 but not below 16: size 22 gives 17, and size 20 gives 16
        // instead of 15. A size under 16 would put this minimum above the maximum.
        label.ResizeTextMinSize = Math.Max(size - 5, 16);
        label.ResizeTextMaxSize = size;
        label.LineSpacing = 1f;
        label.RaycastTarget = false;
        Outline(label, new Color(0.1f, 0.035f, 0.01f, 0.96f), new Vector2(1.2f, -1.2f));
    }

    /// <summary>A catalog picture in its draw mode, or a flat palette colour where the catalog has none.</summary>
    internal static void ApplyArt(Image image, Sprite? sprite, ImageType type, Color fallback)
    {
        // All three properties are written on each call, so the colour the image was created with
        // is lost and any tint must be applied afterwards. A picture gets white, which leaves its
        // own colours unchanged.
        image.Sprite = sprite;
        image.Type = sprite != null ? type : ImageType.Simple;
        image.Color = sprite != null ? Color.White : fallback;
    }

    /// <summary>The node frame's picture; without the catalog's socket the plain disc draws a flat ring.</summary>
    internal static Sprite SocketSprite(UiArtCatalog? art) => art?.WarehouseSkillSocket?.Sprite ?? GetSkillNodeSprite();

    /// <summary>
    /// Null without a catalog, icon or texture; callers then fall back to the disc.
    /// CoinSpriteMissing in the other half of the class tests the same chain and has to stay in
    /// step.
    /// </summary>
    private static Sprite? CoinSprite(UiArtCatalog? art) =>
        art?.GoldCoinIcon?.Texture is { } texture ? art.GetSprite(texture) : null;

    private static int Secondary(int size) => TalentTexts.ScaleTalentSecondaryText(size);
}
