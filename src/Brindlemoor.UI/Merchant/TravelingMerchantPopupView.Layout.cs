/*
 * Turns whatever Bind found in the scene into a complete popup. The Ensure methods follow one
 * pattern: keep an object that exists, create it when it is missing, then apply placement, sprite
 * and colour again, so that a found object and a new one end up alike. They need the fields and
 * per-index lists that Bind fills first, and they branch on _usesReferenceSkin for coordinates.
 * The bar builder leaves its fill, mask and length in shared fields, from which
 * SetRewardProgressFill later shows the progress. Click handlers come afterwards, from
 * ConfigureInteractions.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Input;

namespace Brindlemoor.UI.Merchant;

// The pieces binding rebuilds when the scene lacks them (the privilege flag, the countdown, the
// reference progress bar and icons, the claim glows, the dialogs and the reveal), and the placing
// and button helpers the builders share.
public sealed partial class TravelingMerchantPopupView
{
    /// <summary>
    /// Height of the progress line as a fraction of the skin root. The bar, its fill mask and the
    /// ticks are all anchored at it, so changing it moves the three together.
    /// </summary>
    public const float ReferenceProgressY = 0.116f;

    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>Centre and size as fractions of the parent.</summary>
    public static void SetNormalizedRect(RectTransform? rect, Vector2 centre, Vector2 size)
    {
        if (rect is null)
        {
            return;
        }

        // The anchors carry the whole rectangle and the offsets are zeroed, so it scales with the
        // parent. A centre of (0.808, 0.886) with a size of (0.116, 0.104) gives anchors from
        // (0.75, 0.834) to (0.866, 0.938).
        rect.AnchorMin = centre - (size / 2f);
        rect.AnchorMax = centre + (size / 2f);
        rect.Pivot = Half;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>A size in units centred on one anchor point of the parent.</summary>
    public static void SetFixedRect(RectTransform? rect, Vector2 anchor, Vector2 size)
    {
        if (rect is null)
        {
            return;
        }

        // With both anchors on one point, SizeDelta is the size itself: a wider parent moves the
        // rectangle but does not stretch it.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = Half;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = size;
    }

    /// <summary>The popup's text outline, which keeps its own alpha.</summary>
    public static void AddTextOutline(Text? text)
    {
        if (text is not null)
        {
            // A full pixel wide in the window: cream on the green and painted plates reads by its rim.
            UiKit.Outline(text, TextOutlineColor, 2f);
        }
    }

    /// <summary>A bold factory text with the value, no click target, outlined when asked.</summary>
    public Text CreateStyledText(string name, RectTransform parent, string value, int fontSize, TextAnchor alignment, Color color, bool outline)
    {
        // A view built without a factory still gets its texts, from the shared default one.
        var text = (_ui ?? UiFactory.Default).CreateFreeText(name, parent, fontSize, FontStyle.Bold, alignment, color);
        text.Value = value;
        if (outline)
        {
            AddTextOutline(text);
        }

        return text;
    }

    /// <summary>A white factory button outside layout groups, its picture simple or a flat brown plate without one.</summary>
    public Button CreateSpriteButton(string name, RectTransform parent, Sprite? sprite, string label, Action? onClick)
    {
        var ui = _ui ?? new UiFactory(null);
        var button = ui.CreateButton(name, parent, label, Color.White, onClick, out var labelText);
        // The button is placed by anchors, so a layout group on the parent must not move it. The
        // null-forgiving reads here and below rely on the factory putting a LayoutElement and an
        // Image on its buttons.
        button.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var image = button.GetComponent<Image>()!;
        image.Sprite = sprite;
        image.Type = ImageType.Simple;
        image.PreserveAspect = false;
        // White leaves a sprite's own colours untouched. Without a sprite the image is a plain
        // rectangle, and the brown is then what makes the plate visible behind the cream label.
        image.Color = sprite is null ? new Color(0.3f, 0.16f, 0.065f, 1f) : Color.White;
        labelText.FontSize = 26;
        labelText.Color = new Color(1f, 0.94f, 0.78f, 1f);
        labelText.RaycastTarget = false;
        AddTextOutline(labelText);
        button.GameObject.AddComponent<ButtonPressScaleFeedback>();
        return button;
    }

    /// <summary>The tints of the merchant's action buttons.</summary>
    public static void ConfigureActionButton(Button? button)
    {
        if (button is null)
        {
            return;
        }

        // Channels above 1 brighten the picture instead of only tinting it. The same value serves
        // two of the button's states, so both look alike.
        var bright = new Color(1.1f, 1.06f, 0.92f, 1f);
        button.Colors = new ColorBlock(Color.White, bright, new Color(0.72f, 0.68f, 0.58f, 1f), bright, new Color(0.45f, 0.45f, 0.45f, 0.72f), 1f, 0.08f);
    }

    /// <summary>A transparent hit area over the reference pictures that still takes taps.</summary>
    private Button CreateHitButton(string name, RectTransform parent, Action? onClick)
    {
        // Built by hand rather than by the factory, so the parts the popup's buttons rely on
        // (target graphic, sound and press feedback) are attached here.
        var go = new GameObject(name, parent, typeof(CanvasRenderer), typeof(Image), typeof(Button));
        var image = go.GetComponent<Image>()!;
        // Practically invisible, yet the image stays enabled as a raycast target, so the painted
        // picture below shows through while the button receives the tap.
        image.Color = new Color(1f, 1f, 1f, 0.001f);
        image.RaycastTarget = true;
        var button = go.GetComponent<Button>()!;
        button.TargetGraphic = image;
        var bright = new Color(1.08f, 1.04f, 0.86f, 1f);
        button.Colors = new ColorBlock(Color.White, bright, new Color(0.72f, 0.66f, 0.54f, 1f), bright, new Color(0.45f, 0.45f, 0.45f, 0.65f), 1f, 0.08f);
        go.AddComponent<Shell.Audio.UiButtonAudioFeedback>();
        go.AddComponent<ButtonPressScaleFeedback>();
        // Null is allowed for a button that gets its handler later: the privilege flag is created
        // without one and wired by ConfigureInteractions.
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>
    /// Gives null both when the popup has no root and when no descendant has the name; callers
    /// answer either with ?? and create the object.
    /// </summary>
    private RectTransform? FindUnderPopup(string name) => Root is null ? null : SceneObjectLookup.FindDescendant(Root.Transform, name);

    /// <summary>
    /// Builds the flag as button, icon and label, the last two parented to the button when they are
    /// created. Objects Bind found are kept, but placement and styling are applied on each call,
    /// because they depend on the skin.
    /// </summary>
    private void EnsurePrivilegeFlag()
    {
        if (_skinRoot is null)
        {
            return;
        }

        // Alive rather than a null test, so a button that was destroyed is replaced as well.
        if (!Alive(_privilegeButton))
        {
            var button = CreateHitButton(MerchantNames.PrivilegeButton, _skinRoot, null);
            button.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0.01f);
            _privilegeButton = button;
        }

        var rect = _privilegeButton!.Transform;
        if (_usesReferenceSkin)
        {
            SetNormalizedRect(rect, new Vector2(0.808f, 0.886f), new Vector2(0.116f, 0.104f));
        }
        else
        {
            SetFixedRect(rect, new Vector2(0.8f, 0.925f), new Vector2(112f, 118f));
        }

        if (!Alive(_privilegeIcon))
        {
            _privilegeIcon = new GameObject(MerchantNames.PrivilegeIcon, rect, typeof(CanvasRenderer), typeof(Image)).GetComponent<Image>();
        }

        var icon = _privilegeIcon!;
        // Catalog art comes first, and the Resources picture is loaded only when the catalog has
        // none. If both are missing the sprite is null.
        icon.Sprite = _art?.TravelingMerchantVipIcon?.Sprite ?? LoadSprite(MerchantVipResource);
        icon.Type = ImageType.Simple;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        UiKit.SetAnchors(icon.Transform, new Vector2(0.2f, 0.25f), new Vector2(0.8f, 0.8f), Vector2.Zero, Vector2.Zero);

        if (!Alive(_privilegeText))
        {
            _privilegeText = CreateStyledText(MerchantNames.PrivilegeText, rect, "永久免广", 30, TextAnchor.MiddleCenter, Color.White, outline: true);
        }

        _privilegeText!.FontSize = _usesReferenceSkin ? 26 : 30;
        // The rim belongs to the fallback skin only. It is switched on or off rather than removed,
        // so a label that is reused after a change of skin gets the right look.
        if (_privilegeText.GameObject.GetComponent<Outline>() is { } rim)
        {
            rim.Enabled = !_usesReferenceSkin;
        }

        // The reference banner narrows to a point at its foot: the label sits just under it, not across it,
        // and clear of the stamp count's pill on its left.
        UiKit.SetAnchors(_privilegeText.Transform, _usesReferenceSkin ? new Vector2(0.05f, -0.36f) : new Vector2(-0.16f, 0f),
            _usesReferenceSkin ? new Vector2(1.15f, 0.02f) : new Vector2(1.16f, 0.34f), Vector2.Zero, Vector2.Zero);
        // Siblings that come later are drawn on top, so the flag stays above the header pieces it
        // overlaps.
        rect.SetAsLastSibling();
    }

    private void EnsureCountdown()
    {
        if (_skinRoot is null)
        {
            return;
        }

        // Only a starting text: the first redraw writes the real time, because
        // _shownCountdownSeconds is then -1 and differs from the computed second.
        _refreshCountdownText ??= CreateStyledText(MerchantNames.Countdown, _skinRoot, "货物刷新 10:00", 24, TextAnchor.MiddleCenter, Color.White, outline: true);
        var text = _refreshCountdownText;
        text.FontSize = _usesReferenceSkin ? 26 : 24;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 0.9f, 0.6f, 1f);
        text.RaycastTarget = false;
        AddTextOutline(text);
        if (_usesReferenceSkin)
        {
            // On the pill's part left of the banner, which hangs over the pill's right end.
            SetNormalizedRect(text.Transform, new Vector2(0.672f, 0.946f), new Vector2(0.19f, 0.04f));
        }
        else
        {
            SetFixedRect(text.Transform, new Vector2(0.79f, 0.945f), new Vector2(220f, 48f));
        }

        text.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Runs the reward strip's builders in the order they depend on each other, then the dialogs
    /// and the capacity page. It writes into the reward lists by index, so Bind must have filled
    /// them to full length beforehand.
    /// </summary>
    private void EnsureRewardRevealGroup()
    {
        if (Root is null)
        {
            return;
        }

        // The fallback skin skips both steps and keeps the bar, icons and ticks that Bind looked
        // up by name.
        if (_usesReferenceSkin)
        {
            EnsureReferenceProgressBar();
            EnsureReferenceRewardIcons();
        }

        EnsureRewardStateIndicators();
        // The dialogs are parented to the popup root instead of the skin root, so they do not
        // depend on which skin is in use.
        var parent = Root.Transform;
        _rewardInfoPopup = TravelingMerchantRewardInfoPopup.Ensure(_ui, parent, _art);
        _rewardReveal = TravelingMerchantRewardReveal.Ensure(_ui, parent, TravelingMerchantRewardReveal.RootName);
        _noticePopup = TravelingMerchantNoticePopup.Ensure(_ui, parent, _art);
        _privilegePopup = TravelingMerchantPrivilegePopup.Ensure(_ui, parent, _art);
        EnsureBrewingCapacityRewardPage();
    }

    /// <summary>Covers the picture's painted bar and lays a live one over it, with its mask, fill and ticks.</summary>
    private void EnsureReferenceProgressBar()
    {
        // Cannot be null here: the caller enters only with the reference skin, and Bind then takes
        // _skinRoot from that skin's root.
        var skin = _skinRoot!;
        var cover = FindUnderPopup(MerchantNames.OldBarCover) ?? new GameObject(MerchantNames.OldBarCover, skin, typeof(CanvasRenderer), typeof(RawImage)).Transform;
        var raw = cover.GameObject.GetComponent<RawImage>() ?? cover.GameObject.AddComponent<RawImage>();
        raw.Texture = _art?.TravelingMerchantRewards?.Sprite?.Texture;
        // Samples a strip of the rewards picture itself, from 0.08 to 0.92 across and from 0.18 to
        // 0.40 up, and stretches it over the painted bar so that the patch matches its
        // surroundings.
        raw.UvRect = new Rect(0.08f, 0.18f, 0.84f, 0.22f);
        raw.RaycastTarget = false;
        UiKit.SetAnchors(cover, new Vector2(0.06f, 0.101f), new Vector2(0.94f, 0.188f), Vector2.Zero, Vector2.Zero);
        if (skin.Find(MerchantNames.ReferenceRewardsSlice) is { } slice)
        {
            cover.SetParent(skin, worldPositionStays: false);
            // Directly after the slice: high enough to hide the bar painted on it, low enough to
            // stay beneath the pieces that follow.
            cover.SetSiblingIndex(slice.GetSiblingIndex() + 1);
        }

        var width = skin.Rect.Width;
        // The bar takes 94% of the skin's width, which leaves 3% on each side. A width of 1 or
        // less is treated as not measured and 836 is used, giving 785.84; a skin 1000 wide gives
        // 940.
        var length = Math.Max(1f, 0.94f * (width <= 1f ? 836f : width));
        var barSprite = _art?.AttributeSkillProgressBar?.Sprite;
        var bar = FindUnderPopup(MerchantNames.ReferenceBar) ?? new GameObject(MerchantNames.ReferenceBar, skin, typeof(CanvasRenderer), typeof(Image)).Transform;
        var barImage = bar.GameObject.GetComponent<Image>()!;
        barImage.Sprite = barSprite;
        barImage.Color = new Color(0.38f, 0.34f, 0.30f, 0.94f);
        barImage.RaycastTarget = false;
        // Sized upright, 38 wide and length tall, and then turned by -90 degrees, so its height
        // becomes the horizontal extent on screen.
        SetFixedRect(bar, new Vector2(0.5f, ReferenceProgressY), new Vector2(38f, length));
        bar.LocalEulerZ = -90f;

        var mask = FindUnderPopup(MerchantNames.FillMask) ?? new GameObject(MerchantNames.FillMask, skin, typeof(RectMask2D)).Transform;
        // Anchored at the bar's left end, 0.03 being half of what the 94% leaves over. The pivot
        // at the foot and the turn by -90 degrees make a growing height extend to the right from
        // that point.
        mask.AnchorMin = mask.AnchorMax = new Vector2(0.03f, ReferenceProgressY);
        mask.Pivot = new Vector2(0.5f, 0f);
        mask.AnchoredPosition = Vector2.Zero;
        // Zero height hides the whole fill until SetRewardProgressFill sets a height.
        mask.SizeDelta = new Vector2(38f, 0f);
        mask.LocalEulerZ = -90f;
        mask.SetAsLastSibling();

        var fill = FindUnderPopup(MerchantNames.ReferenceFill) ?? new GameObject(MerchantNames.ReferenceFill, mask, typeof(CanvasRenderer), typeof(Image)).Transform;
        // A fill found elsewhere in the popup is moved under the mask, as only children of the
        // RectMask2D are clipped by it.
        fill.SetParent(mask, worldPositionStays: false);
        var fillImage = fill.GameObject.GetComponent<Image>()!;
        fillImage.Sprite = _art?.WorkshopProgressBarFill?.Sprite;
        fillImage.Color = new Color(1f, 0.78f, 0.26f, 1f);
        fillImage.RaycastTarget = false;
        if (fill.GameObject.GetComponent<Shadow>() is { } shadow)
        {
            shadow.Enabled = false;
        }

        fill.AnchorMin = fill.AnchorMax = new Vector2(0.5f, 0f);
        fill.Pivot = new Vector2(0.5f, 0f);
        fill.AnchoredPosition = Vector2.Zero;
        // The fill keeps the full length and only the mask grows, so its picture is uncovered
        // rather than stretched. At a progress of 0.5 and a length of 785.84 the mask shows 392.92
        // of it.
        fill.SizeDelta = new Vector2(38f, length);
        _progressFill = fillImage;
        _progressFillMask = mask;
        _progressFillLength = length;

        for (var i = 0; i < TravelingMerchantPopupModel.ReferenceRewardNodeXs.Count; i++)
        {
            var name = MerchantNames.RewardTickPrefix + i.ToString(CultureInfo.InvariantCulture);
            var tick = FindUnderPopup(name) ?? new GameObject(name, skin, typeof(CanvasRenderer), typeof(Image)).Transform;
            // Comes after the mask was made last sibling, so the ticks lie over the fill; the
            // reward buttons follow them below.
            tick.SetAsLastSibling();
            var image = tick.GameObject.GetComponent<Image>()!;
            image.Sprite = _art?.AttributeSkillProgressTick?.Sprite;
            image.RaycastTarget = false;
            // After the turn by -90 degrees a tick stands 56 high and 18 wide.
            SetFixedRect(tick, new Vector2(TravelingMerchantPopupModel.ReferenceRewardNodeXs[i], ReferenceProgressY), new Vector2(56f, 18f));
            tick.LocalEulerZ = -90f;
            // Writes into an entry Bind has added, so ReferenceRewardNodeXs must not hold more
            // nodes than there are rewards.
            _rewardProgressTicks[i] = image;
        }

        // The nodes sit over the bar.
        foreach (var button in _rewardButtons)
        {
            button?.Transform.SetAsLastSibling();
        }
    }

    /// <summary>
    /// Gives each present reward button a child image for its picture and stores it in
    /// _rewardIcons, replacing what Bind found under that index. A missing button leaves its entry
    /// as it was.
    /// </summary>
    private void EnsureReferenceRewardIcons()
    {
        for (var i = 0; i < _rewardButtons.Count; i++)
        {
            if (Get(_rewardButtons, i) is not { } button)
            {
                continue;
            }

            if (button.GetComponent<Image>() is { } own)
            {
                // The button's own image turns into a bare tap area, and the child icon does the
                // drawing. It has to remain a raycast target, since the icon's is switched off.
                own.Color = new Color(1f, 1f, 1f, 0.001f);
                own.RaycastTarget = true;
            }

            var name = MerchantNames.RewardIconPrefix + i.ToString(CultureInfo.InvariantCulture);
            var icon = button.Transform.Find(name) ?? new GameObject(name, button.Transform, typeof(CanvasRenderer), typeof(Image)).Transform;
            var image = icon.GameObject.GetComponent<Image>()!;
            image.Sprite = GetRewardIcon(i);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            UiKit.SetAnchors(icon, new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.96f), Vector2.Zero, Vector2.Zero);
            _rewardIcons[i] = image;
        }
    }

    /// <summary>
    /// Works for both skins and fills the entries of _rewardStateGlows that Bind left null. Redraw
    /// later switches each glow through SetClaimable.
    /// </summary>
    private void EnsureRewardStateIndicators()
    {
        for (var i = 0; i < _rewardButtons.Count; i++)
        {
            if (Get(_rewardButtons, i) is not { } button)
            {
                continue;
            }

            var glowRect = button.Transform.Find(MerchantNames.Glow) ?? new GameObject(MerchantNames.Glow, button.Transform, typeof(CanvasRenderer), typeof(Image)).Transform;
            // Reaches 18% past the button on every side, so a button 100 wide gets a glow 136
            // wide. As first sibling it lies behind the icon and shows as a rim.
            UiKit.SetAnchors(glowRect, new Vector2(-0.18f, -0.18f), new Vector2(1.18f, 1.18f), Vector2.Zero, Vector2.Zero);
            glowRect.SetAsFirstSibling();
            var glow = glowRect.GameObject.GetComponent<TravelingMerchantRewardClaimGlow>() ?? glowRect.GameObject.AddComponent<TravelingMerchantRewardClaimGlow>();
            glow.Configure(glowRect.GameObject.GetComponent<Image>());
            _rewardStateGlows[i] = glow;
            button.Transform.Find(MerchantNames.GlowText)?.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Wraps the whole texture in a sprite with a central pivot, or returns null when the path
    /// holds no texture. Each call creates a new sprite.
    /// </summary>
    private static Sprite? LoadSprite(string path)
    {
        var texture = Resources.Load<Texture2D>(path);
        return texture is null ? null : Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Half, 100f);
    }
}
