/*
 * Turns an empty parent rectangle into a complete merchant popup. Build drops old references, lays
 * a dimming root, decides the skin once from AllowReferenceSkin and the available art, and runs
 * one of two skin builders; Bind then looks the nodes up by name. Those names are the contract
 * between building and binding, so renaming a node on one side alone breaks the link. The choice
 * stays in _usesReferenceSkin, which the capacity page's layout reads too. Texts start as
 * placeholders, and clicks reach the popup's logic through lambdas handed to the buttons.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;

namespace Brindlemoor.UI.Merchant;

// The popup's hierarchy built in code, in either skin: the names, nesting, slot grid and node
// positions binding expects. The fallback skin names its reward nodes as binding looks them up,
// so its nodes react like the reference skin's.
public sealed partial class TravelingMerchantPopupView
{
    /// <summary>
    /// The fallback skin's refresh button puts this text in the status line. It tells the player
    /// that the goods follow the highest stage they can challenge; the click itself changes no
    /// goods.
    /// </summary>
    public const string RefreshHint = "货物会随最高可挑战关卡进度自动更新";

    /// <summary>
    /// Column centres as fractions of the skin's width, indexed by the offer's place in its pack.
    /// This list and the four below hold three entries, so raising OffersPerPack or PackCount past
    /// three would run off their ends.
    /// </summary>
    public static readonly IReadOnlyList<float> ReferenceSlotXs = [0.2159f, 0.3666f, 0.5150f];
    /// <summary>
    /// Row centres as fractions of the skin's height, counted from the bottom, so pack 0 at 0.6918
    /// is the top row. Offer frames, offer buttons and the claim button of a pack share this y.
    /// </summary>
    public static readonly IReadOnlyList<float> ReferencePackYs = [0.6918f, 0.5051f, 0.3199f];
    /// <summary>
    /// Titles sit about 0.07 above their row's centre, 0.765 against 0.6918 for pack 0, so they
    /// have to move together with ReferencePackYs.
    /// </summary>
    public static readonly IReadOnlyList<float> ReferencePackTitleYs = [0.765f, 0.578f, 0.39f];
    /// <summary>
    /// Hints sit about 0.06 below the row's centre, 0.631 against 0.6918 for pack 0, and need the
    /// same care when a row moves.
    /// </summary>
    public static readonly IReadOnlyList<float> ReferencePackHintYs = [0.631f, 0.444f, 0.256f];
    /// <summary>
    /// Lower edges of the fallback rows as fractions of the panel's height. A row is 0.165 high, so
    /// pack 0 covers 0.655 to 0.82 and pack 1 covers 0.47 to 0.635, with a gap of 0.02 between
    /// them. The last row starts at 0.285, just above the reward strip's top at 0.265.
    /// </summary>
    public static readonly IReadOnlyList<float> FallbackPackRowBottoms = [0.655f, 0.47f, 0.285f];

    private static readonly Color Cream = new(0.965f, 0.906f, 0.784f, 1f);
    /// <summary>
    /// Label compares its colour with this one to decide on the outline, so switching a label to or
    /// from DarkBrown also switches its rim.
    /// </summary>
    private static readonly Color DarkBrown = new(0.227f, 0.141f, 0.094f, 1f);
    private static readonly Color Gold = new(0.914f, 0.725f, 0.286f, 1f);
    private static readonly Color Parchment = new(0.953f, 0.890f, 0.765f, 1f);

    /// <summary>Off: the built popup takes the fallback skin even with the reference pictures (a developer preview).</summary>
    public bool AllowReferenceSkin { get; set; } = true;

    /// <summary>Builds the whole popup under the parent, then ensures the pieces binding rebuilds; the root ends hidden.</summary>
    public void Build(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Old references go first; done later, the clearing could wipe fields that the lines below
        // set.
        ClearReferences();
        _canvas = parent;
        var ui = _ui ?? new UiFactory(null);
        var root = ui.CreatePanel(MerchantNames.Root, parent, new Color(0.015f, 0.01f, 0.005f, 0.72f));
        // The dimmed root takes raycasts so that clicks beside the panel stop here and do not
        // reach the screen underneath.
        root.GetComponent<Image>()!.RaycastTarget = true;
        UiKit.Stretch(root.Transform);
        Root = root;
        // Read once per build: changing AllowReferenceSkin afterwards has no effect until Build
        // runs again. The result must be set before Bind, because the capacity page picks its
        // search root and node positions from it.
        _usesReferenceSkin = AllowReferenceSkin && HasReferenceSkinArt(_art);
        if (_usesReferenceSkin)
        {
            BuildReferenceSkin(root.Transform);
        }
        else
        {
            BuildFallbackSkin(root.Transform);
        }

        // Binding finds what was built by name and ensures the flag, the countdown, the reveal group and the capacity page.
        Bind(parent);
        root.SetActive(false);
    }

    /// <summary>
    /// Lays the pictures first, then the clickable areas and texts, placed by fractions of the
    /// skin's size so that they scale with the artwork. The _art! below leans on Build taking this
    /// path after HasReferenceSkinArt has accepted the art; the ?. on each picture passes a missing
    /// one on as a null sprite.
    /// </summary>
    private void BuildReferenceSkin(RectTransform root)
    {
        var skin = new GameObject(MerchantNames.ReferenceSkinRoot, root).Transform;
        // Both anchors share the y 0.55317, so they give the skin a width, 0.9394 of the root's,
        // but no height. The fitter below derives the height from that width, which keeps the
        // artwork's proportions whatever the screen's shape.
        skin.AnchorMin = new Vector2(0.0202f, 0.55317f);
        skin.AnchorMax = new Vector2(0.9596f, 0.55317f);
        skin.Pivot = Half;
        skin.OffsetMin = skin.OffsetMax = Vector2.Zero;
        var fitter = skin.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.WidthControlsHeight;
        fitter.AspectRatio = ReferenceMerchantWidth / ReferenceMerchantHeight;
        _skinRoot = skin;

        var blocker = new GameObject(MerchantNames.ClickBlocker, skin, typeof(CanvasRenderer), typeof(Image));
        UiKit.Stretch(blocker.Transform);
        // Almost fully transparent, yet still an image over the whole skin. The slices turn their
        // raycasts off and this one does not, so it catches clicks that land between the buttons.
        blocker.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0.001f);

        // Bottom and top are artwork pixels counted from the lower edge. The ranges meet without
        // gaps, 290 to 530, then 530 to 770, so moving one border means changing both neighbours.
        Slice(MerchantNames.ReferenceHeader, _art!.TravelingMerchantHeader?.Sprite, 1010f, 1280f);
        Slice(MerchantNames.ReferenceExplorerPack, _art.TravelingMerchantExplorePack?.Sprite, 770f, 1010f);
        Slice(MerchantNames.ReferenceEquipmentPack, _art.TravelingMerchantEquipmentPack?.Sprite, 530f, 770f);
        Slice(MerchantNames.ReferenceArtisanPack, _art.TravelingMerchantArtisanPack?.Sprite, 290f, 530f);
        Slice(MerchantNames.ReferenceRewardsSlice, _art.TravelingMerchantRewards?.Sprite, 0f, 290f);

        // A square of 111 artwork pixels. Width and height are divided by different totals because
        // the fractions refer to different sides; the frame stays square as long as the skin keeps
        // its aspect ratio.
        var frameSize = new Vector2(111f / ReferenceMerchantWidth, 111f / ReferenceMerchantHeight);
        for (var p = 0; p < TravelingMerchantOfferModel.PackCount; p++)
        {
            for (var c = 0; c < TravelingMerchantOfferModel.OffersPerPack; c++)
            {
                // Numbers the slots through all packs, row by row: pack 1, column 2 gives 1 * 3 +
                // 2 = 5. The factor 3 is a literal, so it has to change along with OffersPerPack
                // or slots of neighbouring packs would share a number.
                var s = (p * 3) + c;
                var index = s.ToString(CultureInfo.InvariantCulture);
                var centre = new Vector2(ReferenceSlotXs[c], ReferencePackYs[p]);
                var frame = new GameObject(MerchantNames.OfferFramePrefix + index, skin, typeof(CanvasRenderer), typeof(Image)).GetComponent<Image>()!;
                // The frame is a sibling of the offer button, not its child, and ignores raycasts
                // so that clicks go to the button on the same centre.
                frame.RaycastTarget = false;
                EquipmentQualityFrameCatalog.ApplyTo(frame, EquipmentRarity.Common);
                SetNormalizedRect(frame.Transform, centre, frameSize);
                var slot = s;
                var button = CreateHitButton(MerchantNames.OfferButtonPrefix + index, skin, () => OpenDetail(slot));
                SetNormalizedRect(button.Transform, centre, new Vector2(0.126f, 0.083f));
                AddSlotContent(button.Transform, index, 0.13f, 20);
            }

            // The lambda needs its own copy: a for loop has a single p for all its passes, so a
            // click would otherwise see the value p has after the loop, which is PackCount.
            var pack = p;
            var claim = CreateHitButton(MerchantNames.ClaimButtonPrefix + p.ToString(CultureInfo.InvariantCulture), skin, () => RequestRewardedAd(pack));
            SetNormalizedRect(claim.Transform, new Vector2(0.786f, ReferencePackYs[p]), new Vector2(0.235f, 0.062f));
            // The button is created without a caption, so its label is added here, named after the
            // button plus LabelSuffix, the pattern by which the fallback skin also finds button
            // labels.
            var label = CreateStyledText(claim.GameObject.Name + UiFactory.LabelSuffix, claim.Transform, "随机获取", 30, TextAnchor.MiddleCenter, Cream, outline: true);
            UiKit.Stretch(label.Transform);
            Label(skin, MerchantNames.PackTitlePrefix + p.ToString(CultureInfo.InvariantCulture), TravelingMerchantOfferModel.PackNames[p], 36, new Vector2(0.318f, ReferencePackTitleYs[p]), new Vector2(0.3f, 0.04f), Cream);
            Label(skin, MerchantNames.RandomHintPrefix + p.ToString(CultureInfo.InvariantCulture), "随机获得1件", 28, new Vector2(0.348f, ReferencePackHintYs[p]), new Vector2(0.36f, 0.034f), DarkBrown);
        }

        // _close is read at the click, not now, so a handler assigned after Build still works, and
        // a click without one does nothing.
        var close = CreateHitButton(MerchantNames.Close, skin, () => _close?.Invoke());
        SetNormalizedRect(close.Transform, new Vector2(0.944f, 0.873f), new Vector2(0.096f, 0.064f));
        Label(skin, MerchantNames.Title, "远行商人", 44, new Vector2(0.505f, 0.875f), new Vector2(0.4f, 0.06f), Gold);
        // The counts in these texts are literals that fill the layout; they are not read from the
        // game state.
        Label(skin, MerchantNames.DailyCount, "今日广告  0/30", 28, new Vector2(0.379f, 0.812f), new Vector2(0.26f, 0.035f), Cream);
        Label(skin, MerchantNames.StampCount, "旅商印章  0", 28, new Vector2(0.65f, 0.812f), new Vector2(0.24f, 0.035f), Cream);
        Label(skin, MerchantNames.RewardTitle, "旅商回馈", 32, new Vector2(0.5f, 0.212f), new Vector2(0.3f, 0.035f), Cream);
        // ReferenceRewardNodeXs and Thresholds are both indexed up to RewardCount, so a new reward
        // needs an entry in each.
        for (var i = 0; i < TravelingMerchantRewardCatalog.RewardCount; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            var x = TravelingMerchantPopupModel.ReferenceRewardNodeXs[i];
            Label(skin, MerchantNames.RewardThresholdPrefix + index, TravelingMerchantRewardCatalog.Thresholds[i].ToString(CultureInfo.InvariantCulture), 26, new Vector2(x, 0.076f), new Vector2(0.075f, 0.03f), DarkBrown);
            var reward = i;
            var node = CreateHitButton(MerchantNames.RewardButtonPrefix + index, skin, () => ShowRewardFeedback(reward));
            // PositionRewardNode repeats this y and size when it moves the nodes between pages, so
            // change both places together.
            SetNormalizedRect(node.Transform, new Vector2(x, 0.153f), new Vector2(0.095f, 0.069f));
        }

        Label(skin, MerchantNames.ProgressText, "0/30", 28, new Vector2(0.5f, 0.047f), new Vector2(0.2f, 0.032f), DarkBrown);
        Label(skin, MerchantNames.Status, TravelingMerchantPopupModel.NoStateHint, 25, new Vector2(0.5f, 0.018f), new Vector2(0.92f, 0.03f), DarkBrown);

        // Converts a pixel range into vertical anchors over the full width. With zero offsets the
        // slice follows its anchors exactly: the explorer pack's 770 to 1010 becomes a band 240
        // artwork pixels high.
        void Slice(string name, Sprite? sprite, float bottom, float top)
        {
            var image = new GameObject(name, skin, typeof(CanvasRenderer), typeof(Image)).GetComponent<Image>()!;
            image.Sprite = sprite;
            image.RaycastTarget = false;
            UiKit.SetAnchors(image.Transform, new Vector2(0f, bottom / ReferenceMerchantHeight), new Vector2(1f, top / ReferenceMerchantHeight), Vector2.Zero, Vector2.Zero);
        }
    }

    /// <summary>
    /// Mixes two ways of placing: panel, rows and strip stretch with their parent, while buttons,
    /// icons and badges keep a fixed size around a fractional centre. Art may be missing as a whole
    /// or in parts; Plate then paints a flat colour.
    /// </summary>
    private void BuildFallbackSkin(RectTransform root)
    {
        var panel = new GameObject(MerchantNames.FallbackPanel, root, typeof(CanvasRenderer), typeof(Image)).Transform;
        UiKit.SetAnchors(panel, new Vector2(0.025f, 0.105f), new Vector2(0.975f, 0.97f), Vector2.Zero, Vector2.Zero);
        Plate(panel.GameObject.GetComponent<Image>()!, _art?.MenuWindowFrame?.Sprite, Parchment);
        // Must follow Plate, which turns raycasts off. The panel needs them on so that clicks
        // between its buttons stop at the panel.
        panel.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        _skinRoot = panel;

        var titlePlate = new GameObject(MerchantNames.TitleTab, panel, typeof(CanvasRenderer), typeof(Image)).Transform;
        SetFixedRect(titlePlate, new Vector2(0.5f, 0.942f), new Vector2(420f, 96f));
        // Tries the menu's title tab, then the reference header, and ends with a flat violet if
        // neither picture exists.
        Plate(titlePlate.GameObject.GetComponent<Image>()!, _art?.MenuTitleTab?.Sprite ?? _art?.TravelingMerchantHeader?.Sprite, new Color(0.49f, 0.31f, 0.7f, 1f));
        var title = CreateStyledText(MerchantNames.Title, titlePlate, "远行商人", 48, TextAnchor.MiddleCenter, Cream, outline: true);
        UiKit.Stretch(title.Transform);

        var merchantIcon = new GameObject(MerchantNames.TitleIcon, panel, typeof(CanvasRenderer), typeof(Image)).GetComponent<Image>()!;
        merchantIcon.Sprite = _art?.TravelingMerchantIcon?.Sprite;
        merchantIcon.PreserveAspect = true;
        merchantIcon.RaycastTarget = false;
        // An image without a sprite would show as a coloured block, as the progress bar does on
        // purpose, so a missing icon is made transparent.
        merchantIcon.Color = merchantIcon.Sprite is null ? Color.Clear : Color.White;
        SetFixedRect(merchantIcon.Transform, new Vector2(0.13f, 0.915f), new Vector2(170f, 170f));

        // The caption appears just when the picture is missing, so the button remains recognisable
        // without art.
        var close = CreateSpriteButton(MerchantNames.Close, panel, _art?.MenuCloseButton?.Sprite, _art?.MenuCloseButton?.Sprite is null ? "×" : string.Empty, () => _close?.Invoke());
        SetFixedRect(close.Transform, new Vector2(0.935f, 0.942f), new Vector2(74f, 78f));

        Badge(MerchantNames.DailyCount, "今日广告  0/30", 0.29f);
        Badge(MerchantNames.StampCount, "旅商印章  0", 0.54f);
        var refresh = CreateSpriteButton(MerchantNames.RefreshButton, panel, GetMerchantActionButtonSprite(), "▶  刷新货物", () => SetStatusMessage(RefreshHint));
        ConfigureActionButton(refresh);
        SetFixedRect(refresh.Transform, new Vector2(0.815f, 0.858f), new Vector2(230f, 70f));

        for (var p = 0; p < TravelingMerchantOfferModel.PackCount; p++)
        {
            BuildFallbackPackRow(panel, p);
        }

        BuildFallbackRewardStrip(panel);

        // Puts a text on a plate. The text gets the plain name and the plate a suffixed one, so
        // that a lookup by name finds the text whose value changes.
        void Badge(string name, string value, float x)
        {
            var plate = new GameObject(name + "底板", panel, typeof(CanvasRenderer), typeof(Image)).Transform;
            SetFixedRect(plate, new Vector2(x, 0.858f), new Vector2(236f, 70f));
            Plate(plate.GameObject.GetComponent<Image>()!, _art?.MenuInfoPanel?.Sprite, new Color(0.29f, 0.18f, 0.106f, 1f));
            var text = CreateStyledText(name, plate, value, 26, TextAnchor.MiddleCenter, Cream, outline: true);
            UiKit.Stretch(text.Transform);
        }
    }

    private void BuildFallbackPackRow(RectTransform panel, int pack)
    {
        var index = pack.ToString(CultureInfo.InvariantCulture);
        var row = new GameObject(MerchantNames.PackRowPrefix + index, panel, typeof(CanvasRenderer), typeof(Image)).Transform;
        UiKit.SetAnchors(row, new Vector2(0.055f, FallbackPackRowBottoms[pack]), new Vector2(0.945f, FallbackPackRowBottoms[pack] + 0.165f), Vector2.Zero, Vector2.Zero);
        Plate(row.GameObject.GetComponent<Image>()!, _art?.MenuDrinkCardBase?.Sprite, new Color(0.545f, 0.353f, 0.169f, 0.35f));

        var titlePlate = new GameObject(MerchantNames.PackTitleTabPrefix + index, row, typeof(CanvasRenderer), typeof(Image)).Transform;
        // Hangs the tab on the row's upper left corner. With the pivot at its middle height and an
        // offset of -6, the 56 high tab reaches 22 above the row's edge and 34 below it.
        titlePlate.AnchorMin = titlePlate.AnchorMax = new Vector2(0f, 1f);
        titlePlate.Pivot = new Vector2(0f, 0.5f);
        titlePlate.AnchoredPosition = new Vector2(20f, -6f);
        titlePlate.SizeDelta = new Vector2(230f, 56f);
        Plate(titlePlate.GameObject.GetComponent<Image>()!, _art?.WarehouseSectionTitle?.Sprite, new Color(0.29f, 0.18f, 0.106f, 1f));
        var title = CreateStyledText(MerchantNames.PackTitlePrefix + index, titlePlate, TravelingMerchantOfferModel.PackNames[pack], 34, TextAnchor.MiddleCenter, Cream, outline: true);
        UiKit.Stretch(title.Transform);

        for (var c = 0; c < TravelingMerchantOfferModel.OffersPerPack; c++)
        {
            // No extra copy is needed for the click handler here: s is declared inside the loop
            // body, so a new one exists for each pass.
            var s = (pack * 3) + c;
            var slotIndex = s.ToString(CultureInfo.InvariantCulture);
            var button = CreateSpriteButton(MerchantNames.OfferButtonPrefix + slotIndex, row, EquipmentQualityFrameCatalog.GetFrame(EquipmentRarity.Common), string.Empty, () => OpenDetail(s));
            // AddSlotContent supplies the slot's own text, so the label made by CreateSpriteButton
            // is removed. DestroyImmediate takes it out at once, before Build goes on to Bind. The
            // lookup relies on the label being named after the button plus LabelSuffix.
            GameObject.DestroyImmediate(button.Transform.Find(button.GameObject.Name + UiFactory.LabelSuffix)!.GameObject);
            // Gives centres at 0.145, 0.32 and 0.495 of the row's width, which leaves the right
            // side to the hint and the claim button at 0.8.
            SetFixedRect(button.Transform, new Vector2(0.145f + (0.175f * c), 0.51f), new Vector2(130f, 130f));
            AddSlotContent(button.Transform, slotIndex, 0.12f, 24);
        }

        var hint = CreateStyledText(MerchantNames.PackRandomHintPrefix + index, row, "随机获得1件", 24, TextAnchor.MiddleCenter, DarkBrown, outline: false);
        SetFixedRect(hint.Transform, new Vector2(0.8f, 0.82f), new Vector2(245f, 40f));
        var claim = CreateSpriteButton(MerchantNames.ClaimButtonPrefix + index, row, GetMerchantActionButtonSprite(), "随机获取", () => RequestRewardedAd(pack));
        ConfigureActionButton(claim);
        SetFixedRect(claim.Transform, new Vector2(0.8f, 0.48f), StandardPackActionButtonSize);
    }

    private void BuildFallbackRewardStrip(RectTransform panel)
    {
        var strip = new GameObject(MerchantNames.FallbackRewardPanel, panel, typeof(CanvasRenderer), typeof(Image)).Transform;
        UiKit.SetAnchors(strip, new Vector2(0.055f, 0.025f), new Vector2(0.945f, 0.265f), Vector2.Zero, Vector2.Zero);
        Plate(strip.GameObject.GetComponent<Image>()!, _art?.MenuInfoPanel?.Sprite, new Color(0.29f, 0.18f, 0.106f, 1f));
        var title = CreateStyledText(MerchantNames.RewardTitle, strip, "旅商回馈", 32, TextAnchor.MiddleCenter, Cream, outline: true);
        SetFixedRect(title.Transform, new Vector2(0.5f, 0.9f), new Vector2(300f, 46f));

        var bar = new GameObject(MerchantNames.FallbackBar, strip, typeof(CanvasRenderer), typeof(Image)).Transform;
        SetFixedRect(bar, new Vector2(0.5f, 0.338f), new Vector2(38f, 760f));
        // The bar is built upright, 38 wide and 760 high, and turned a quarter to lie flat. Its
        // local bottom becomes the left end, so a growing local height reads as progress to the
        // right.
        bar.LocalEulerZ = -90f;
        var barImage = bar.GameObject.GetComponent<Image>()!;
        barImage.Color = new Color(0.16f, 0.09f, 0.05f, 1f);
        barImage.RaycastTarget = false;
        var mask = new GameObject(MerchantNames.FillMask, bar, typeof(RectMask2D)).Transform;
        mask.AnchorMin = mask.AnchorMax = new Vector2(0.5f, 0f);
        mask.Pivot = new Vector2(0.5f, 0f);
        mask.AnchoredPosition = Vector2.Zero;
        // Starts at height 0, an empty bar. Progress is shown by making the mask higher, and its
        // pivot at the bottom keeps the left end fixed meanwhile.
        mask.SizeDelta = new Vector2(38f, 0f);
        var fill = new GameObject(MerchantNames.FallbackFill, mask, typeof(CanvasRenderer), typeof(Image)).Transform;
        fill.AnchorMin = fill.AnchorMax = new Vector2(0.5f, 0f);
        fill.Pivot = new Vector2(0.5f, 0f);
        fill.AnchoredPosition = Vector2.Zero;
        // The fill has the bar's full length from the start, so the mask uncovers it without
        // stretching it. Being 30 wide inside 38, it leaves a rim of 4 on both long sides.
        fill.SizeDelta = new Vector2(30f, 760f);
        var fillImage = fill.GameObject.GetComponent<Image>()!;
        fillImage.Color = new Color(0.82f, 0.17f, 0.035f, 1f);
        fillImage.RaycastTarget = false;

        var glow = new GameObject(MerchantNames.EndpointGlow, strip, typeof(CanvasRenderer), typeof(Image)).Transform;
        // The x of 0.92 is what StandardStampNodeX returns for index 6, and the y is that of the
        // reward buttons, so the glow sits around that node.
        SetFixedRect(glow, new Vector2(0.92f, 0.6f), new Vector2(112f, 112f));
        var glowImage = glow.GameObject.GetComponent<Image>()!;
        glowImage.Sprite = TravelingMerchantRewardClaimGlow.GetGlowSprite();
        glowImage.Color = new Color(1f, 0.84f, 0.35f, 0.8f);
        glowImage.RaycastTarget = false;

        for (var i = 0; i < TravelingMerchantRewardCatalog.RewardCount; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            var x = StandardStampNodeX(i);
            var tick = new GameObject(MerchantNames.RewardTickPrefix + index, strip, typeof(CanvasRenderer), typeof(Image)).Transform;
            // After the quarter turn the tick is 18 wide and 56 high, so it sticks out 9 above and
            // below the 38 high bar.
            SetFixedRect(tick, new Vector2(x, 0.338f), new Vector2(56f, 18f));
            tick.LocalEulerZ = -90f;
            var tickImage = tick.GameObject.GetComponent<Image>()!;
            tickImage.Color = Color.FromVector4(TravelingMerchantPopupModel.UnreachedTickColor);
            tickImage.RaycastTarget = false;

            var dot = new GameObject(MerchantNames.RewardDotPrefix + index, strip, typeof(CanvasRenderer), typeof(Image)).Transform;
            SetFixedRect(dot, new Vector2(x, 0.338f), new Vector2(28f, 28f));
            var dotImage = dot.GameObject.GetComponent<Image>()!;
            dotImage.Sprite = (_ui ?? new UiFactory(null)).GetSkillNodeSprite();
            dotImage.Color = Gold;
            dotImage.RaycastTarget = false;

            var reward = i;
            var node = CreateSpriteButton(MerchantNames.RewardButtonPrefix + index, strip, _art?.WarehouseSquareSlot?.Sprite, string.Empty, () => ShowRewardFeedback(reward));
            // The node shows an icon in place of a caption, so the label that CreateSpriteButton
            // made is removed, as for the offer slots.
            GameObject.DestroyImmediate(node.Transform.Find(node.GameObject.Name + UiFactory.LabelSuffix)!.GameObject);
            SetFixedRect(node.Transform, new Vector2(x, 0.6f), new Vector2(88f, 88f));
            // The icon gets no sprite here. As a child of the button it is hidden and shown along
            // with it when the reward page changes.
            var icon = new GameObject(MerchantNames.RewardIconPrefix + index, node.Transform, typeof(CanvasRenderer), typeof(Image)).GetComponent<Image>()!;
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            UiKit.SetAnchors(icon.Transform, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), Vector2.Zero, Vector2.Zero);

            var threshold = CreateStyledText(MerchantNames.RewardThresholdPrefix + index, strip, TravelingMerchantRewardCatalog.Thresholds[i].ToString(CultureInfo.InvariantCulture), 25, TextAnchor.MiddleCenter, Cream, outline: true);
            // RestoreStampLayout sets this position and size again on page 0, so a change made
            // here alone is lost at the next refresh.
            SetFixedRect(threshold.Transform, new Vector2(x, 0.225f), new Vector2(72f, 46f));
        }

        var progress = CreateStyledText(MerchantNames.ProgressText, strip, "0/30", 26, TextAnchor.MiddleCenter, Cream, outline: true);
        SetFixedRect(progress.Transform, new Vector2(0.14f, 0.9f), new Vector2(160f, 46f));
        var status = CreateStyledText(MerchantNames.Status, strip, TravelingMerchantPopupModel.NoStateHint, 22, TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.6f, 1f), outline: true);
        SetFixedRect(status.Transform, new Vector2(0.5f, 0.07f), new Vector2(900f, 40f));
    }

    /// <summary>The slot's icon and its placeholder text.</summary>
    private void AddSlotContent(RectTransform button, string index, float inset, int fontSize)
    {
        var icon = new GameObject(MerchantNames.OfferIconPrefix + index, button, typeof(CanvasRenderer), typeof(Image)).GetComponent<Image>()!;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // The inset is a fraction left free on each side: 0.13 gives anchors from 0.13 to 0.87.
        // The text below has its own margin of 0.1, whatever the inset.
        UiKit.SetAnchors(icon.Transform, new Vector2(inset), new Vector2(1f - inset), Vector2.Zero, Vector2.Zero);
        var text = CreateStyledText(MerchantNames.OfferTextPrefix + index, button, string.Empty, fontSize, TextAnchor.MiddleCenter, Cream, outline: true);
        UiKit.SetAnchors(text.Transform, new Vector2(0.1f), new Vector2(0.9f), Vector2.Zero, Vector2.Zero);
    }

    /// <summary>
    /// The centre and size are fractions of the parent, not pixels; just the font size is given in
    /// fixed units.
    /// </summary>
    private void Label(RectTransform parent, string name, string value, int fontSize, Vector2 centre, Vector2 size, Color color)
    {
        // Text on the parchment reads in dark brown; cream needs its outline on the coloured plates.
        var onParchment = color == DarkBrown;
        var text = CreateStyledText(name, parent, value, fontSize, TextAnchor.MiddleCenter, color, outline: !onParchment);
        SetNormalizedRect(text.Transform, centre, size);
    }

    /// <summary>A picture sliced when it has borders, else a flat colour.</summary>
    private static void Plate(Image image, Sprite? sprite, Color flat)
    {
        image.Sprite = sprite;
        image.Type = sprite is { HasBorder: true } ? ImageType.Sliced : ImageType.Simple;
        // White leaves the picture's own colours untinted; the flat colour is used when there is
        // no picture to show.
        image.Color = sprite is null ? flat : Color.White;
        image.RaycastTarget = false;
    }
}
