/*
 * Builds and repaints the overlays shown above a battle: a stage progress bar with a repeat button
 * and an optional notice, and a row of mercenaries waiting to revive. A BattleHudStyle supplies
 * the names, offsets and options in which the two views differ, so one class serves both. The
 * owning view calls the Ensure methods once it has a parent, then the Refresh methods with the
 * combat model, and passes frame time to UpdateStageRepeatNotice. Refreshing before building does
 * nothing, because the stored element references are still null. Last painted values are kept so
 * that many properties are written only when they change.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Battle.Effects;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle.Hud;

/// <summary>The names and places that differ between the side view's HUD and the arena's.</summary>
public sealed record BattleHudStyle(
    string BarName,
    string RepeatButtonName,
    string? NoticeName,
    string RevivalName,
    string RevivalSlotPrefix,
    float TopOffset,
    bool RevivalAtTopRight,
    string GrayscaleMaterialName)
{
    // The side view's HUD parent is the ground strip, and the party's heads and health bars rise
    // above its top edge: the bar sits over the strip, its lower edge 72 above it, in the sky over the tallest hat and its health bar.
    public static BattleHudStyle Side { get; } = new("当前关卡推进条", "循环挑战按钮", "循环挑战状态提示", "等待复活提示", "等待复活头像_", -120f, true, "RevivalSpineGrayscaleMaterial");

    /// <summary>
    /// The null notice name is what switches the notice off for the arena, both when the HUD is
    /// built and when repeat is toggled. The positive offset of 160 puts the bar below the parent's
    /// top edge, where the side view's -120 lifts it above.
    /// </summary>
    public static BattleHudStyle TopDown { get; } = new("俯视当前关卡推进条", "俯视循环挑战按钮", null, "俯视等待复活提示", "俯视等待复活头像_", 160f, false, "TopDownRevivalSpineGrayscaleMaterial");
}

/// <summary>
/// The HUDs both battle views carry over the field: the stage progress bar with the repeat toggle
/// (and, in the side view, the notice the toggle shows) and the row of fallen mercenaries whose grey
/// figures fill with colour from the feet up as their revival runs. Built into the parent the view
/// hands in, repainted every frame from the combat model.
/// </summary>
public sealed class BattleHud
{
    public const float SideRevivalScale = 0.5f;
    public const float TopDownRevivalScale = 0.75f;
    public const float TopDownRevivalGapBelowBar = 16f;
    public const float ChibiScale = 0.3f;
    /// <summary>
    /// Drops the figure's origin 31.4 units below the mask's bottom edge, so whatever lies below
    /// that edge is clipped.
    /// </summary>
    public const float ChibiBottomOffset = -31.4f;

    /// <summary>
    /// Both masks start from these anchors, 10% in from the slot's left and right, so the grey and
    /// colour figures lie exactly over each other. Only the colour mask's top is moved later.
    /// </summary>
    public static readonly Vector2 ChibiAnchorMin = new(0.1f, RevivalHudLayout.MaskBottom);
    public static readonly Vector2 ChibiAnchorMax = new(0.9f, RevivalHudLayout.MaskTop);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);

    private readonly UiFactory _ui;
    private readonly UiArtCatalog? _art;
    /// <summary>
    /// Refilled from scratch by EnsureRevivalHud; its count is the upper limit on slots that
    /// RefreshRevivalHud can paint.
    /// </summary>
    private readonly List<RevivalHudSlot> _revivalSlots = new(RevivalHudLayout.MaximumSlots);
    /// <summary>
    /// This text and the code, phase and percentage it was composed from are kept together, so that
    /// the string is put together again only when one of the three differs.
    /// </summary>
    private string _barText = string.Empty;
    private string _barCode = string.Empty;
    private string _barPhase = string.Empty;
    private int _barPercent = -1;
    private Material? _grayscaleMaterial;
    /// <summary>
    /// Kept apart from the material because the lookup may yield null; without the flag, a failed
    /// lookup would be repeated each time grey figures are made.
    /// </summary>
    private bool _grayscaleLookedUp;

    public BattleHud(UiFactory ui, UiArtCatalog? art, BattleHudStyle style)
    {
        _ui = ui ?? throw new ArgumentNullException(nameof(ui));
        // May be null: sprites then stay empty and the panels keep their plain colours, and no
        // revival figures are made.
        _art = art;
        Style = style ?? throw new ArgumentNullException(nameof(style));
    }

    /// <summary>One waiting mercenary's frame: the grey and colour masks and the figures in them.</summary>
    public sealed class RevivalHudSlot(RectTransform root, RectTransform grayMask, RectTransform colorMask)
    {
        public RectTransform Root { get; } = root;

        public RectTransform GrayMask { get; } = grayMask;

        public RectTransform ColorRevealMask { get; } = colorMask;

        /// <summary>
        /// Null until EnsureRevivalChibi has made the figure, and null again if the class has no
        /// usable art.
        /// </summary>
        public SkeletonGraphic? GrayCharacter { get; set; }

        public SkeletonGraphic? ColorCharacter { get; set; }

        /// <summary>
        /// The class whose figures the slot holds; empty means that none have been made or the last
        /// attempt found no art.
        /// </summary>
        public string ClassId { get; set; } = string.Empty;
    }

    public BattleHudStyle Style { get; }

    public RectTransform? BarRect { get; private set; }

    public Image? BarFill { get; private set; }

    public Text? BarText { get; private set; }

    public RectTransform? RepeatButtonRect { get; private set; }

    public Image? RepeatImage { get; private set; }

    public Button? RepeatButton { get; private set; }

    public Text? RepeatGlyph { get; private set; }

    public RectTransform? NoticeRect { get; private set; }

    public Image? NoticeImage { get; private set; }

    public Text? NoticeText { get; private set; }

    /// <summary>
    /// Holds the notice's timer, text and fade apart from the screen elements, so building the HUD
    /// again does not reset it.
    /// </summary>
    public StageRepeatNotice Notice { get; } = new();

    public RectTransform? RevivalRect { get; private set; }

    public IReadOnlyList<RevivalHudSlot> RevivalSlots => _revivalSlots;

    /// <summary>The repeat button's press, set by the view that owns the HUD.</summary>
    public Action? RepeatClicked { get; set; }

    private Sprite? FrameSprite => _art?.GetSprite(_art.HealthBarFrame?.Texture);

    /// <summary>Builds (or finds) the bar, its track, fill and text, the repeat button and, for the side view, the notice.</summary>
    public void EnsureStageProgressHud(RectTransform? parent)
    {
        if (parent is null)
        {
            return;
        }

        var frame = FrameSprite;
        var barImage = Panel(_ui, parent, Style.BarName, new Color(0.1f, 0.075f, 0.09f, 0.98f));
        var bar = barImage.Transform;
        // The offset is negated because upward is positive: the arena's 160 becomes -160, below
        // the top edge, and the side view's -120 becomes +120, above it.
        Pin(bar, TopCentre, new Vector2(0f, -Style.TopOffset), new Vector2(StageProgressHud.Width, StageProgressHud.Height));
        barImage.Sprite = frame;
        // With a frame sprite the tint turns white so that the art keeps its own colours; without
        // one the dark colour stays and the bar is a plain panel.
        if (frame is not null)
        {
            barImage.Color = Color.White;
        }

        barImage.PreserveAspect = false;
        barImage.RaycastTarget = false;

        var trackImage = Panel(_ui, bar, BattleHudNames.Track, new Color(0.055f, 0.05f, 0.07f, 0.98f));
        Stretch(trackImage.Transform, 12f, 9f, 12f, 9f);
        // The frame art supplies the background, so the track goes clear but stays in place as the
        // parent that gives the fill its bounds.
        if (frame is not null)
        {
            trackImage.Color = Color.Clear;
        }

        trackImage.RaycastTarget = false;

        var fill = Panel(_ui, trackImage.Transform, BattleHudNames.Fill, StageProgressHud.FillColor);
        Stretch(fill.Transform, 3f, 3f, 3f, 3f);
        fill.Sprite = _art?.GetSprite(_art.HealthBarFillMask?.Texture);
        // Filled from the left, so a FillAmount of 0.25 shows the left quarter without resizing
        // the rectangle.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = (int)OriginHorizontal.Left;
        fill.RaycastTarget = false;

        var text = Label(_ui, bar, BattleHudNames.BarText, 22, TextAnchor.MiddleCenter, Color.White);
        Stretch(text.Transform);
        Outline(text, new Color(0.035f, 0.02f, 0.04f, 0.95f), new Vector2(2f, -2f), useGraphicAlpha: true);
        BarRect = bar;
        BarFill = fill;
        BarText = text;
        // Marks the cached text as out of date, so the next refresh composes it again for the new
        // label.
        _barPercent = -1;

        EnsureStageRepeatButton(parent);
        if (Style.NoticeName is not null)
        {
            EnsureStageRepeatNotice(parent);
        }

        // Comes after the button and notice are built, since each newly built panel could
        // otherwise end up behind or in front by chance; RefreshStageProgressHud then puts the
        // button after the bar.
        bar.SetAsLastSibling();
    }

    public void EnsureStageRepeatButton(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var image = Panel(_ui, parent, Style.RepeatButtonName, StageProgressHud.RepeatInactiveColor);
        var rt = image.Transform;
        Pin(rt, TopCentre, new Vector2(-256f, -Style.TopOffset), new Vector2(StageProgressHud.RepeatButtonSize, StageProgressHud.RepeatButtonSize));
        image.Sprite = _art?.GetSprite(_art.MapStageEllipse?.Texture);
        image.PreserveAspect = true;
        image.RaycastTarget = true;
        // Takes the button already on the object if there is one, so building again does not stack
        // a second component.
        var button = rt.GameObject.GetComponent<Button>() ?? rt.GameObject.AddComponent<Button>();
        // The with expression makes a changed copy that keeps the remaining settings, and the copy
        // must be assigned back to take effect.
        var colors = button.Colors;
        button.Colors = colors with
        {
            NormalColor = Color.White,
            HighlightedColor = new Color(1f, 1f, 1f, 0.82f),
            PressedColor = new Color(0.72f, 0.72f, 0.72f, 1f),
            SelectedColor = Color.White,
            DisabledColor = new Color(0.45f, 0.45f, 0.45f, 0.7f),
        };
        button.TargetGraphic = image;
        // Clears listeners from an earlier build first. With two attached, one press would toggle
        // repeat on and straight off again, saving twice.
        button.OnClick.RemoveAllListeners();
        // Reads RepeatClicked at the moment of the press, so the view may set or replace it after
        // building; while it is null a press does nothing.
        button.OnClick.AddListener(() => RepeatClicked?.Invoke());
        var glyph = Label(_ui, rt, BattleHudNames.RepeatGlyph, 34, TextAnchor.MiddleCenter, Color.White);
        glyph.Value = StageProgressHud.RepeatGlyph;
        Stretch(glyph.Transform);
        Outline(glyph, new Color(0.04f, 0.06f, 0.09f, 0.9f), new Vector2(2f, -2f), useGraphicAlpha: true);
        RepeatButtonRect = rt;
        RepeatImage = image;
        RepeatButton = button;
        RepeatGlyph = glyph;
        rt.SetAsLastSibling();
    }

    /// <summary>
    /// For the side view's offset of -120 the notice is pinned at 8 + 120 + 52 = 180, which is 60
    /// above the bar's 120. The fallback name matters only when this is called directly with a
    /// style that has no notice name.
    /// </summary>
    public void EnsureStageRepeatNotice(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var frame = FrameSprite;
        var image = Panel(_ui, parent, Style.NoticeName ?? "循环挑战状态提示", new Color(0.07f, 0.06f, 0.08f, 0.94f));
        var rt = image.Transform;
        // Just above the bar, clear of the party.
        Pin(rt, TopCentre, new Vector2(0f, 8f - Style.TopOffset + 52f), new Vector2(520f, 52f));
        image.Sprite = frame;
        if (frame is not null)
        {
            image.Color = Color.White;
        }

        image.PreserveAspect = false;
        image.RaycastTarget = false;
        var text = Label(_ui, rt, BattleHudNames.NoticeText, 27, TextAnchor.MiddleCenter, Color.White);
        Stretch(text.Transform);
        Outline(text, new Color(0.02f, 0.02f, 0.03f, 0.95f), new Vector2(2f, -2f), useGraphicAlpha: true);
        NoticeRect = rt;
        NoticeImage = image;
        NoticeText = text;
        // Visibility follows the timer, so a rebuild while a notice is running leaves it on
        // screen, and otherwise it starts hidden.
        rt.GameObject.SetActive(Notice.Timer > 0f);
    }

    /// <summary>Repaints the bar and the repeat button from the model; nothing while the bar's pieces are missing.</summary>
    public void RefreshStageProgressHud(IBattleHudCombat combat)
    {
        ArgumentNullException.ThrowIfNull(combat);
        if (BarRect is null || BarFill is null || BarText is null)
        {
            return;
        }

        var shown = StageProgressHud.IsShown(combat);
        SetActive(BarRect, shown);
        // Stage repeat is not offered in the abyss, so there the bar can be shown without its
        // button.
        SetActive(RepeatButtonRect, shown && !combat.IsAbyssActive);
        if (!shown)
        {
            return;
        }

        var progress = combat.CurrentStageProgress;
        var percent = StageProgressHud.Percent(progress);
        var phase = StageProgressHud.PhaseLabel(combat);
        var code = combat.CurrentStageCode;
        // The label depends on the whole percentage while the fill below uses the raw progress, so
        // the bar can creep forward many times before the text has to change. Ordinal comparison
        // treats any difference in the characters as a change.
        if (percent != _barPercent || !string.Equals(phase, _barPhase, StringComparison.Ordinal) || !string.Equals(code, _barCode, StringComparison.Ordinal))
        {
            _barPercent = percent;
            _barPhase = phase;
            _barCode = code;
            _barText = StageProgressHud.Text(code, phase, percent);
        }

        if (BarFill.FillAmount != progress)
        {
            BarFill.FillAmount = progress;
        }

        SetText(BarText, _barText);
        var repeat = combat.IsStageRepeatEnabled;
        SetColor(RepeatImage, StageProgressHud.RepeatButtonColor(repeat));
        SetColor(RepeatGlyph, StageProgressHud.RepeatGlyphColor(repeat));
        // The order matters: the bar goes to the end of the parent's children first and the button
        // after it, so the button ends up on top.
        BarRect.SetAsLastSibling();
        RepeatButtonRect?.SetAsLastSibling();
    }

    /// <summary>The repeat toggle: flips the saved flag, saves, repaints; the side view then shows its notice.</summary>
    public void ToggleStageRepeat(IBattleHudCombat combat)
    {
        ArgumentNullException.ThrowIfNull(combat);
        // The new value is worked out once and kept, so the save and the notice agree. If saving
        // throws, the repaint and the notice are both skipped.
        var enabled = !combat.IsStageRepeatEnabled;
        combat.SetStageRepeatEnabledAndSave(enabled);
        RefreshStageProgressHud(combat);
        if (Style.NoticeName is not null)
        {
            ShowStageRepeatNotice(enabled, combat.IsCurrentStageBossRarity);
        }
    }

    public void ShowStageRepeatNotice(bool enabled, bool bossStage)
    {
        // Leaves the notice state untouched when its elements were not built, so no timer runs for
        // something that cannot be seen.
        if (NoticeRect is null || NoticeText is null)
        {
            return;
        }

        // Must come before the lines below, which read the text and colour that this call chooses.
        Notice.Show(enabled, bossStage);
        SetText(NoticeText, Notice.Text);
        NoticeText.Color = Notice.TextColor;
        if (NoticeImage is not null)
        {
            // An earlier notice may have left the image partly faded, so it is made opaque again;
            // the text gets a whole new colour instead.
            NoticeImage.Color = NoticeImage.Color.WithAlpha(1f);
        }

        SetActive(NoticeRect, true);
        NoticeRect.SetAsLastSibling();
    }

    /// <summary>The visual reset: the timer at 0 and the notice hidden, so it never names a stage left behind.</summary>
    public void HideStageRepeatNotice()
    {
        Notice.Hide();
        SetActive(NoticeRect, false);
    }

    public void UpdateStageRepeatNotice(float deltaTime)
    {
        // A hidden notice returns here before its timer is advanced, so the countdown only runs
        // while it is on screen.
        if (NoticeRect is null || !NoticeRect.GameObject.ActiveSelf)
        {
            return;
        }

        // A false result means the time is up: the notice is hidden at once and no last alpha is
        // painted.
        if (!Notice.Update(deltaTime))
        {
            SetActive(NoticeRect, false);
            return;
        }

        var alpha = Notice.Alpha;
        if (NoticeImage is not null)
        {
            // Only the alpha changes, so the white or dark tint chosen at build time survives the
            // fade.
            SetColor(NoticeImage, NoticeImage.Color.WithAlpha(alpha));
        }

        if (NoticeText is not null)
        {
            SetColor(NoticeText, NoticeText.Color.WithAlpha(alpha));
        }

        NoticeRect.SetAsLastSibling();
    }

    /// <summary>Builds the revival HUD and its four slots, hidden; old children of earlier builds are removed.</summary>
    public void EnsureRevivalHud(RectTransform? parent)
    {
        if (parent is null)
        {
            return;
        }

        var image = Panel(_ui, parent, Style.RevivalName, Color.Clear);
        image.Sprite = null;
        image.RaycastTarget = false;
        var root = image.Transform;
        if (Style.RevivalAtTopRight)
        {
            Pin(root, Vector2.One, new Vector2(-18f, -16f), new Vector2(RevivalHudLayout.Width(RevivalHudLayout.MaximumSlots), RevivalHudLayout.SlotHeight));
            root.LocalScale = new Vector3(SideRevivalScale, SideRevivalScale, 1f);
            RemoveLegacyRevivalHudChildren(root);
        }
        else
        {
            // Stacks the row under the bar: 160 offset, plus the bar's height, plus a gap of 16,
            // negated to point down.
            var y = -(Style.TopOffset + StageProgressHud.Height + TopDownRevivalGapBelowBar);
            Pin(root, TopCentre, new Vector2(0f, y), new Vector2(RevivalHudLayout.Width(RevivalHudLayout.MaximumSlots), RevivalHudLayout.SlotHeight));
            root.LocalScale = new Vector3(TopDownRevivalScale, TopDownRevivalScale, 1f);
        }

        RevivalRect = root;
        // The old slot objects refer to masks that are about to be cleared. New ones start with an
        // empty class id, which makes the next refresh create their figures again.
        _revivalSlots.Clear();
        for (var i = 0; i < RevivalHudLayout.MaximumSlots; i++)
        {
            _revivalSlots.Add(EnsureRevivalHudSlot(root, i));
        }

        root.GameObject.SetActive(false);
    }

    private static void RemoveLegacyRevivalHudChildren(RectTransform root)
    {
        // Counts down so that removing a child cannot shift the ones still to be checked.
        for (var i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).GameObject;
            if (child.Name == BattleHudNames.LegacyRevivalTitle || child.Name.StartsWith(BattleHudNames.LegacyRevivalFigurePrefix, StringComparison.Ordinal))
            {
                // Hidden before it is destroyed, so it is out of sight even if the removal does
                // not take effect at once.
                child.SetActive(false);
                DestroyRuntimeVisual(child);
            }
        }
    }

    private RevivalHudSlot EnsureRevivalHudSlot(RectTransform parent, int index)
    {
        // The index is formatted independently of the system language, so slot 2 of the side view
        // is 等待复活头像_2 on any machine and an existing panel can be found by that name.
        var name = Style.RevivalSlotPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var image = Panel(_ui, parent, name, Color.White);
        var rt = image.Transform;
        var size = new Vector2(RevivalHudLayout.SlotWidth, RevivalHudLayout.SlotHeight);
        if (Style.RevivalAtTopRight)
        {
            Pin(rt, Vector2.One, new Vector2(RevivalHudLayout.SideSlotX(index), 0f), size);
        }
        else
        {
            // Only a starting place for the arena, because RefreshRevivalHud moves its slots to
            // suit the number shown. The side view's places, set above, stay as built.
            Pin(rt, TopCentre, new Vector2((RevivalHudLayout.SlotWidth + RevivalHudLayout.SlotSpacing) * index, 0f), size);
        }

        UiVisualUtility.ApplySlicedSprite(image, _art?.WarehouseFormationSlot?.Sprite, new Color(0.17f, 0.11f, 0.07f, 0.96f));
        image.RaycastTarget = false;
        // The masks below are created new on each build, so those left in a reused slot must go
        // first or they would pile up.
        ClearChildren(rt);
        // Grey is created before colour, so the colour mask is the later sibling and its figure
        // covers the grey one wherever it is revealed.
        var gray = CreateRevivalChibiMask(rt, BattleHudNames.GrayMask);
        var color = CreateRevivalChibiMask(rt, BattleHudNames.ColorMask);
        rt.GameObject.SetActive(false);
        return new RevivalHudSlot(rt, gray, color);
    }

    private static RectTransform CreateRevivalChibiMask(RectTransform parent, string name)
    {
        var go = new GameObject(name, parent, typeof(Image), typeof(RectMask2D));
        var image = go.GetComponent<Image>()!;
        image.Color = Color.Clear;
        image.RaycastTarget = false;
        SetRevivalHudRect(go.Transform, ChibiAnchorMin, ChibiAnchorMax, new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        return go.Transform;
    }

    /// <summary>
    /// The offsets are set last because they are measured from the anchors. With both at zero, as
    /// used here, the rectangle fills exactly the area between its anchors.
    /// </summary>
    public static void SetRevivalHudRect(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 offsetMin, Vector2 offsetMax)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }

    /// <summary>Shows the first pending revivals in the model's order, each figure revealed in colour by its progress.</summary>
    public void RefreshRevivalHud(IBattleHudCombat combat)
    {
        ArgumentNullException.ThrowIfNull(combat);
        if (RevivalRect is null)
        {
            return;
        }

        var pending = combat.PendingRevivals;
        // The result must not exceed either number passed in: pending[i] is read for each index
        // below it, and only slots that were built can show anything.
        var count = RevivalHudLayout.ShownCount(pending.Count, _revivalSlots.Count);
        SetActive(RevivalRect, count > 0);
        if (count == 0)
        {
            return;
        }

        var size = new Vector2(RevivalHudLayout.Width(count), RevivalHudLayout.SlotHeight);
        if (RevivalRect.SizeDelta != size)
        {
            RevivalRect.SizeDelta = size;
        }

        for (var i = 0; i < _revivalSlots.Count; i++)
        {
            var slot = _revivalSlots[i];
            // Slots past the count are hidden but keep their figures, so a mercenary of the same
            // class can reuse them later.
            SetActive(slot.Root, i < count);
            if (i >= count)
            {
                continue;
            }

            if (!Style.RevivalAtTopRight)
            {
                // The position depends on how many are shown, so a new arrival or a finished
                // revival moves the others too.
                var x = new Vector2(RevivalHudLayout.TopDownSlotX(i, count), 0f);
                if (slot.Root.AnchoredPosition != x)
                {
                    slot.Root.AnchoredPosition = x;
                }
            }

            // A missing entry or mercenary counts as an empty class id, and a missing entry has
            // progress 0, so a gap in the list does not stop the rest of the row.
            EnsureRevivalChibi(slot, pending[i]?.Mercenary?.ClassId ?? string.Empty);
            SetRevivalChibiProgress(slot, pending[i]?.Progress01 ?? 0f);
        }

        RevivalRect.SetAsLastSibling();
    }

    /// <summary>The class's grey and colour figures in the slot, made again only when the class changes.</summary>
    public void EnsureRevivalChibi(RevivalHudSlot slot, string classId)
    {
        ArgumentNullException.ThrowIfNull(slot);
        // The class alone is not enough: if either figure is missing, the slot is built again on
        // this call.
        if (string.Equals(slot.ClassId, classId, StringComparison.Ordinal) && slot.GrayCharacter is not null && slot.ColorCharacter is not null)
        {
            return;
        }

        ClearChildren(slot.GrayMask);
        ClearChildren(slot.ColorRevealMask);
        // References and class id are cleared before the art lookup, so that an early return
        // leaves an honestly empty slot and not one pointing at removed figures.
        slot.GrayCharacter = slot.ColorCharacter = null;
        slot.ClassId = string.Empty;
        // The pattern checks that both the skeleton and the prefab template exist, which
        // CreateRevivalChibiVisual relies on when it uses them without checks of its own.
        if (_art?.GetSpineCharacter(classId) is not { SkeletonData.Skeleton: not null, Prefab.Template: not null } entry)
        {
            return;
        }

        slot.GrayCharacter = CreateRevivalChibiVisual(slot.GrayMask, entry, BattleHudNames.GrayFigure, GetRevivalGrayscaleMaterial());
        slot.ColorCharacter = CreateRevivalChibiVisual(slot.ColorRevealMask, entry, BattleHudNames.ColorFigure, null);
        slot.ClassId = classId;
    }

    public static void SetRevivalChibiProgress(RevivalHudSlot slot, float progress)
    {
        ArgumentNullException.ThrowIfNull(slot);
        // Only the mask's top edge follows the progress. Its bottom and the figure's anchor stay
        // put, so the figure does not move or stretch while more of it is uncovered.
        var max = new Vector2(ChibiAnchorMax.X, RevivalHudLayout.ColorMaskTop(progress));
        var mask = slot.ColorRevealMask;
        if (mask.AnchorMax != max || mask.AnchorMin != ChibiAnchorMin)
        {
            SetRevivalHudRect(mask, ChibiAnchorMin, max, new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        }
    }

    /// <summary>The grey figures' material, made once: the grayscale stand-in at full phase.</summary>
    public Material? GetRevivalGrayscaleMaterial()
    {
        // Shared by the grey figures of this HUD, and still null after a failed attempt, in which
        // case those figures fall back to their normal material.
        if (!_grayscaleLookedUp)
        {
            _grayscaleLookedUp = true;
            _grayscaleMaterial = BattleShaders.Create(BattleShaders.RevivalSpineGrayscaleResource, Style.GrayscaleMaterialName);
            if (_grayscaleMaterial is not null)
            {
                _grayscaleMaterial.Phase = 1f;
            }
        }

        return _grayscaleMaterial;
    }

    private static SkeletonGraphic? CreateRevivalChibiVisual(RectTransform parent, SpineCharacterArtEntry entry, string name, Material? overrideMaterial)
    {
        var copy = GameObject.Instantiate(entry.Prefab!.Template!, parent);
        copy.Name = name;
        // Without a skeleton graphic on its root object the copy is of no use, so it is hidden and
        // destroyed, and null tells the caller that there is no figure.
        if (copy.GetComponent<SkeletonGraphic>() is not { } graphic)
        {
            copy.SetActive(false);
            DestroyRuntimeVisual(copy);
            return null;
        }

        var rt = graphic.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0f, ChibiBottomOffset);
        rt.LocalScale = new Vector3(ChibiScale, ChibiScale, 1f);
        graphic.RaycastTarget = false;
        graphic.SkeletonDataAsset = entry.SkeletonData!.Skeleton;
        graphic.StartingAnimation = entry.IdleAnimation;
        graphic.StartingLoop = true;
        // The grey figure brings its own material; the colour figure passes null and takes the one
        // from the art entry, which may itself be missing.
        graphic.Material = overrideMaterial ?? entry.SkeletonGraphicMaterial?.ToMaterial();
        // Runs last because it builds the figure from the skeleton, animation and material
        // assigned above.
        graphic.Initialize(true);
        return graphic;
    }
}
