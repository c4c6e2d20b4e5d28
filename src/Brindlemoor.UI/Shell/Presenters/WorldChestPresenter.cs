/*
 * Shows the stored chests of each type as buttons, lets the player tap one open, and switches
 * automatic opening per type. Build creates the scene objects, and Bind must then look them up,
 * because Refresh does nothing until the lists Bind fills have their exact sizes. The battle
 * refresh calls RefreshForBattle, which places the buttons for the view in front and then calls
 * Refresh, which redraws only when the key read from the game state differs from the last one
 * drawn. A tap goes through OpenChest, usually PlayOpenAnimation, and then CompleteOpen, with
 * _openingId marking the opening in progress. StopOpening is the way out when that animation is
 * cut short, and UpdateNotice must be called regularly for the notice plate to disappear.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Items;

namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>
/// The world chest bar: three chest buttons (Boss, Elite, Common) with their stored counts against
/// twenty capacity cells each, a "full" label, a round auto-open toggle per type and a notice plate.
/// A tap reserves the first stored chest of that type against automatic opening, plays the six
/// opening frames on its icon and then opens it through the facade.
/// </summary>
public sealed class WorldChestPresenter
{
    /// <summary>
    /// Ends with a slash because GetOpenFrames joins folder and file name straight onto it.
    /// </summary>
    public const string AnimationResourceRoot = "Brindlemoor/ChestAnimations/";
    /// <summary>
    /// Gap between the top of the battle panel and the top of the chest row in the side view;
    /// SideRowOrigin subtracts it together with the button height.
    /// </summary>
    public const float SideRowTopInset = 40f;
    /// <summary>
    /// Side of the square card in unscaled units. Build sizes the buttons with it and SideRowOrigin
    /// uses it as the row's height, so both follow a change here.
    /// </summary>
    public const float ButtonSize = 164f;

    /// <summary>Where the merchant entry sits in the chest area, from its bottom centre, while the tavern is in front.</summary>
    public static readonly Vector2 TravelingMerchantEntryTavernPosition = new(440f, 0f);

    /// <summary>
    /// With the arena in front the right side belongs to the manual attack, skill and member buttons, so
    /// the entry heads the left column above the chests, where it covers none of them.
    /// </summary>
    public static readonly Vector2 TravelingMerchantEntryArenaPosition = new(-450f, 534f);

    // The arena's left column, centred between the merchant entry above and the agent's portrait below
    // with a clear gap to each, so every card takes its taps over all of it.
    private const float ArenaScale = 0.6f;
    /// <summary>
    /// Height of the first card's centre above the bottom of the area; the cards after it go down
    /// by the step, so the three centres lie at 473, 349 and 225.
    /// </summary>
    private const float ArenaColumnTop = 473f;
    /// <summary>
    /// A card is 164 * 0.6 = 98.4 units high in the arena, so a step of 124 leaves 25.6 units
    /// between neighbours.
    /// </summary>
    private const float ArenaColumnStep = 124f;

    // "已满" lies on the card's lower half, over the foot of the chest and clear of the capacity cells.
    private const float FullLabelCentre = 64f;
    private const float FullLabelWidth = 120f;
    private const float FullLabelHeight = 36f;
    /// <summary>
    /// In the card's own units the arena label is enlarged by 1 / 0.6, so 80 becomes about 133 and
    /// stays within the 164 wide card, while the side view's 120 would become 200 and stick out.
    /// </summary>
    private const float ArenaFullLabelWidth = 80f;
    // The arena's smaller card still shows "已满" at its full 28 units, so its dark rim reads a pixel wide.
    private const float ArenaFullLabelScale = 1f / ArenaScale;

    private const int TypeCount = WorldChestBarModel.TypeCount;
    /// <summary>
    /// Cells per type. Build lays out two rows of ten by hand, so a change of this count needs its
    /// loops changed too, or Bind looks for cells that were not made.
    /// </summary>
    private const int SlotCount = WorldChestBarModel.CapacitySlotCount;

    // Deep enough a red for its white rim to stand out on the sky and the arena's grass.
    // A deep red: the label hangs over the bright meadow, where a lighter red falls under 4.5:1.
    // Pale on the card's dark lower face, where the label sits in both focuses.
    private static readonly Color FullColor = new(1f, 0.88f, 0.62f, 1f);
    private static readonly Color FullRimColor = new(0.23f, 0.14f, 0.09f, 1f);
    private static readonly Color ToggleOutline = new(1f, 0.91f, 0.62f, 1f);
    private static readonly Color ToggleOnColor = new(0.12f, 0.66f, 0.24f, 1f);
    private static readonly Color ToggleOffColor = new(0.82f, 0.12f, 0.12f, 1f);
    private static readonly Color NoticePlate = new(0.1f, 0.055f, 0.025f, 0.94f);
    private static readonly Color NoticeOutline = new(0.95f, 0.7f, 0.3f, 0.9f);
    /// <summary>
    /// Used for refused openings and also for the notice that automatic opening was switched off.
    /// </summary>
    private static readonly Color RefusalColor = new(1f, 0.48f, 0.42f, 1f);
    private static readonly Color EnabledColor = new(0.5f, 1f, 0.58f, 1f);

    private readonly MainGameView _view;
    private readonly LootNoticePresenter _lootNotices;
    /// <summary>
    /// Called at the end of CompleteOpen whether the chest opened or not, but not when the game is
    /// gone.
    /// </summary>
    private readonly Action _forceRefresh;

    /// <summary>
    /// The per-type lists below run parallel: position k belongs to
    /// WorldChestBarModel.DisplayOrder[k] in each, so they must be filled in display order and
    /// cleared together.
    /// </summary>
    private readonly List<Button> _buttons = [];
    private readonly List<Text> _texts = [];
    private readonly List<Image?> _iconImages = [];
    /// <summary>
    /// The cells of the types one after the other in one flat list, at (type index * SlotCount) +
    /// cell: with twenty cells, cell 5 of type 2 is entry 45.
    /// </summary>
    private readonly List<Image?> _capacityImages = [];
    private readonly List<Text?> _fullTexts = [];
    private readonly List<Button> _autoOpenButtons = [];
    private readonly List<TalentStateCircleGraphic> _autoOpenBackgrounds = [];
    /// <summary>
    /// Holds an empty array for a type whose frames could not be loaded, so the failed load is not
    /// repeated on later refreshes.
    /// </summary>
    private readonly Dictionary<TreasureChestType, Sprite[]> _openSpriteCache = [];
    private GameObject? _root;
    /// <summary>
    /// Read only to work out where the side view's row stands; the bar does not change it.
    /// </summary>
    private RectTransform? _battlePanel;
    private Text? _countText;
    private Button? _travelingMerchantEntry;
    private GameObject? _noticeRoot;
    private Text? _noticeText;
    private float _noticeRemainingSeconds;
    /// <summary>
    /// Kept so that StopOpening can cancel the animation; CompleteOpen clears it.
    /// </summary>
    private Routine? _openRoutine;
    /// <summary>
    /// Doubles as the lock against a second opening: OpenChest returns while it is not empty, so
    /// every way an animation ends has to clear it.
    /// </summary>
    private string _openingId = string.Empty;
    /// <summary>
    /// Has a meaning only while _openingId is not empty; it tells Refresh which icon the animation
    /// is drawing.
    /// </summary>
    private TreasureChestType _openingType;
    /// <summary>
    /// The state last drawn. Setting it to ForceRebuild makes the next Refresh redraw even if the
    /// game state has not changed.
    /// </summary>
    private WorldChestBarKey _renderedKey = WorldChestBarKey.ForceRebuild;

    /// <param name="view">The screen the bar lives on: its game, art, gate and routines.</param>
    /// <param name="lootNotices">Takes the rewards an opening queued, at once.</param>
    /// <param name="forceRefresh">Makes the screen redraw its throttled texts after an opening.</param>
    public WorldChestPresenter(MainGameView view, LootNoticePresenter lootNotices, Action forceRefresh)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(lootNotices);
        ArgumentNullException.ThrowIfNull(forceRefresh);
        _view = view;
        _lootNotices = lootNotices;
        _forceRefresh = forceRefresh;
    }

    /// <summary>
    /// Its count also sets how many frames GetOpenFrames loads and how many OpenChest demands
    /// before it animates.
    /// </summary>
    public static IReadOnlyList<float> OpenFrameDurations => ChestOpeningAnimation.FrameDurations;

    /// <summary>
    /// This and the lists below expose the presenter's own lists, not copies, so a caller that
    /// keeps one sees it emptied and filled again by the next Bind.
    /// </summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    public IReadOnlyList<Image?> IconImages => _iconImages;

    public IReadOnlyList<Image?> CapacityImages => _capacityImages;

    public IReadOnlyList<Text?> FullTexts => _fullTexts;

    public IReadOnlyList<Button> AutoOpenButtons => _autoOpenButtons;

    public IReadOnlyList<TalentStateCircleGraphic> AutoOpenBackgrounds => _autoOpenBackgrounds;

    public GameObject? Root => _root;

    public Button? TravelingMerchantEntry => _travelingMerchantEntry;

    public GameObject? NoticeRoot => _noticeRoot;

    public Text? NoticeText => _noticeText;

    /// <summary>The chest being opened by the player; empty when idle.</summary>
    public string OpeningId => _openingId;

    public void Bind(SceneObjectLookup lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        _root = lookup.FindObject(ShellNames.WorldChestArea);
        _battlePanel = lookup.Find(ShellNames.BattlePanel);
        _countText = lookup.Component<Text>(WorldChestNames.CountText);
        _travelingMerchantEntry = lookup.Component<Button>(ShellNames.TravelingMerchantEntry);
        // A scene without the offline manager entry gets one built here, provided the chest area
        // itself was found.
        if (lookup.Component<Button>(ShellNames.OfflineManagerEntry) is null && _root is not null)
        {
            _view.BuildOfflineManagerEntry(_root.Transform);
        }

        RegisterNotice(_root?.Transform);
        // Emptied before filling, because Build has already added labels and toggles to some of
        // these lists and Bind may run again; leftovers would break the exact counts Refresh
        // checks.
        _buttons.Clear();
        _texts.Clear();
        _iconImages.Clear();
        _capacityImages.Clear();
        _fullTexts.Clear();
        _autoOpenButtons.Clear();
        _autoOpenBackgrounds.Clear();
        for (var k = 0; k < TypeCount; k++)
        {
            var index = k.ToString(CultureInfo.InvariantCulture);
            MainGameView.AddButtonAndLabel(lookup, WorldChestNames.ButtonPrefix + index, _buttons, _texts);
            // Added even when the lookup finds nothing, so the later icons keep their type's
            // index; the null then makes HasReferences fail.
            _iconImages.Add(lookup.Component<Image>(WorldChestNames.IconPrefix + index));
            // Label and toggle are children of the button, so without it neither is registered and
            // their lists stay shorter than TypeCount, which stops Refresh.
            if (lookup.Component<Button>(WorldChestNames.ButtonPrefix + index) is { } button)
            {
                RegisterFullLabel(button.Transform, k);
                RegisterAutoOpenToggle(button, WorldChestBarModel.DisplayOrder[k], k);
            }

            for (var n = 0; n < SlotCount; n++)
            {
                // The name joins type index and cell index, so cell 5 of type 2 ends in "2_5".
                // Type outside and cell inside gives the flat order that Refresh reads.
                _capacityImages.Add(lookup.Component<Image>(WorldChestNames.CapacityCellPrefix + index + "_" + n.ToString(CultureInfo.InvariantCulture)));
            }
        }

        _lootNotices.Bind(lookup);
        // The newly bound objects show nothing of the game state yet, so the next Refresh must
        // draw them even if the key equals the last one.
        _renderedKey = WorldChestBarKey.ForceRebuild;
        // Both are handed over as delegates, so the gate gets the state at the moment it asks and
        // not the one at binding time.
        _view.RegisterGateArea(MainViewGateArea.WorldChestBar, HasReferences);
        _view.RegisterGateCount(MainViewGateCount.WorldChests, () => _buttons.Count);
    }

    /// <summary>Everything the bar binds is there, in the exact numbers the refresh needs.</summary>
    private bool HasReferences() =>
        GameObject.IsAlive(_root) && Component.IsAlive(_countText) && Component.IsAlive(_travelingMerchantEntry)
        && _buttons.Count == TypeCount && _buttons.TrueForAll(Component.IsAlive)
        && _texts.Count == TypeCount && _texts.TrueForAll(Component.IsAlive)
        && _iconImages.Count == TypeCount && _iconImages.TrueForAll(Component.IsAlive)
        && _capacityImages.Count == TypeCount * SlotCount && _capacityImages.TrueForAll(Component.IsAlive)
        && _fullTexts.Count == TypeCount && _fullTexts.TrueForAll(Component.IsAlive)
        && _autoOpenButtons.Count == TypeCount && _autoOpenButtons.TrueForAll(Component.IsAlive)
        && _autoOpenBackgrounds.Count == TypeCount && _autoOpenBackgrounds.TrueForAll(Component.IsAlive)
        && GameObject.IsAlive(_noticeRoot) && Component.IsAlive(_noticeText);

    /// <summary>
    /// Finds the notice plate under the parent or creates it, then sets all its properties again,
    /// so it can run from both Build and Bind without making a second plate. Without a parent the
    /// references are cleared and ShowNotice does nothing.
    /// </summary>
    public void RegisterNotice(RectTransform? parent)
    {
        if (parent is null)
        {
            _noticeRoot = null;
            _noticeText = null;
            return;
        }

        var plate = parent.Find(WorldChestNames.Notice);
        if (plate is null)
        {
            plate = new GameObject(WorldChestNames.Notice, parent, typeof(Image), typeof(Outline)).Transform;
        }

        // Anchored to the parent's top edge with the pivot at its own foot, so the plate stands
        // above the chest area, from 10 to 58 units over that edge.
        plate.AnchorMin = plate.AnchorMax = new Vector2(0.5f, 1f);
        plate.Pivot = new Vector2(0.5f, 0f);
        plate.AnchoredPosition = new Vector2(0f, 10f);
        plate.SizeDelta = new Vector2(360f, 48f);
        var image = plate.GameObject.GetComponent<Image>() ?? plate.GameObject.AddComponent<Image>();
        image.Color = NoticePlate;
        // The plate is only for reading, so it must not catch taps meant for what lies beneath it.
        image.RaycastTarget = false;
        UiKit.Outline(image, NoticeOutline, 2f, useGraphicAlpha: true);

        var text = plate.Find(WorldChestNames.NoticeText)?.GameObject.GetComponent<Text>()
            ?? _view.Factory.CreateText(WorldChestNames.NoticeText, plate, 24, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        text.FontStyle = FontStyle.Bold;
        MainGameView.ConfigureEquipmentDetailText(text, 24, TextAnchor.MiddleCenter, outline: true);
        UiKit.Stretch(text.Transform);
        _noticeRoot = plate.GameObject;
        _noticeText = text;
        // A notice still running from an earlier binding is dropped, in step with hiding the plate
        // below.
        _noticeRemainingSeconds = 0f;
        plate.GameObject.SetActive(false);
        plate.SetAsLastSibling();
    }

    /// <summary>
    /// Finds or creates the label on one card and appends it to the list. The position in the list
    /// comes from the order of the calls and not from typeIndex, so calls have to be made in
    /// display order.
    /// </summary>
    public void RegisterFullLabel(RectTransform? parent, int typeIndex)
    {
        if (parent is null)
        {
            // The null keeps this type's place, so labels added later still match their type's
            // index.
            _fullTexts.Add(null);
            return;
        }

        var name = WorldChestNames.FullLabel(typeIndex);
        var label = parent.Find(name)?.GameObject.GetComponent<Text>()
            ?? _view.Factory.CreateText(name, parent, 28, FontStyle.Bold, TextAnchor.MiddleCenter, FullColor);
        label.Value = "已满";
        label.FontSize = 28;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = FullColor;
        label.RaycastTarget = false;
        var rt = label.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The pivot is the label's centre, so at 36 units high it covers 46 to 82 units above the
        // foot of the card in the side view.
        rt.AnchoredPosition = new Vector2(0f, FullLabelCentre);
        rt.SizeDelta = new Vector2(FullLabelWidth, FullLabelHeight);
        rt.LocalScale = Vector3.One;
        UiKit.Outline(label, FullRimColor, 2f);
        // Hidden until Refresh finds the type full.
        label.GameObject.SetActive(false);
        rt.SetAsLastSibling();
        _fullTexts.Add(label);
    }

    /// <summary>
    /// Finds or creates the round toggle on one card, and appends button and circle together so
    /// that both lists share an index. Without a chest button nothing is added.
    /// </summary>
    public void RegisterAutoOpenToggle(Button? chestButton, TreasureChestType type, int index)
    {
        if (chestButton is null)
        {
            return;
        }

        var name = WorldChestNames.AutoOpenPrefix + index.ToString(CultureInfo.InvariantCulture);
        var parent = chestButton.Transform;
        var rt = parent.Find(name) ?? new GameObject(name, parent, typeof(TalentStateCircleGraphic), typeof(Outline), typeof(Button)).Transform;
        var toggle = rt.GameObject;
        rt.AnchorMin = rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The toggle is centred 18 units in from the card's top right corner; with a radius of 21
        // it reaches 3 units past both edges.
        rt.AnchoredPosition = new Vector2(-18f, -18f);
        rt.SizeDelta = new Vector2(42f, 42f);
        var circle = toggle.GetComponent<TalentStateCircleGraphic>() ?? toggle.AddComponent<TalentStateCircleGraphic>();
        circle.RaycastTarget = true;
        UiKit.Outline(circle, ToggleOutline, 2f, useGraphicAlpha: true);
        var button = toggle.GetComponent<Button>() ?? toggle.AddComponent<Button>();
        button.TargetGraphic = circle;
        button.Colors = button.Colors with
        {
            NormalColor = Color.White,
            HighlightedColor = new Color(1f, 1f, 1f, 0.9f),
            PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
            DisabledColor = new Color(0.45f, 0.45f, 0.45f, 0.7f),
        };

        var labelName = name + UiFactory.LabelSuffix;
        var label = rt.Find(labelName)?.GameObject.GetComponent<Text>()
            ?? _view.Factory.CreateText(labelName, rt, 28, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        label.Value = "A";
        label.FontSize = 28;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        UiKit.Stretch(label.Transform);
        MainGameView.ConfigureEquipmentDetailText(label, 28, TextAnchor.MiddleCenter, outline: true);

        // Build and Bind can both reach the same toggle. With the earlier listener left in place
        // one tap would toggle twice and end where it began.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => HandleAutoOpenToggle(type));
        // Registered after the full label and moved to the end as well, so the toggle is drawn
        // above that label.
        rt.SetAsLastSibling();
        _autoOpenButtons.Add(button);
        _autoOpenBackgrounds.Add(circle);
        // Hidden until RefreshAutoOpenToggles finds the type unlocked.
        toggle.SetActive(false);
    }

    /// <summary>Only an unlocked type toggles, and only then is the choice saved.</summary>
    public void HandleAutoOpenToggle(TreasureChestType type)
    {
        var game = _view.Game;
        if (game is null || !game.ToggleChestAutoOpen(type))
        {
            return;
        }

        game.Save();
        RefreshAutoOpenToggles();
        // Reads the state after the toggle, so the notice names the new setting.
        ShowAutoOpenNotice(type, game.LootView.IsAutoOpenEnabled(type));
    }

    /// <summary>
    /// Shows the toggle for unlocked types only and colours it by the current setting. A locked
    /// type's circle keeps its old colour, which is not seen while the button is hidden.
    /// </summary>
    public void RefreshAutoOpenToggles()
    {
        var loot = _view.Game?.LootView;
        if (loot is null)
        {
            return;
        }

        // Can be called directly from a toggle's tap, outside the count checks of Refresh, so it
        // limits itself to the shortest of the lists.
        var count = Math.Min(TypeCount, Math.Min(_autoOpenButtons.Count, _autoOpenBackgrounds.Count));
        for (var k = 0; k < count; k++)
        {
            var type = WorldChestBarModel.DisplayOrder[k];
            var unlocked = loot.IsAutoOpenUnlocked(type);
            UiKit.SetActive(_autoOpenButtons[k], unlocked);
            if (unlocked)
            {
                UiKit.SetColor(_autoOpenBackgrounds[k], loot.IsAutoOpenEnabled(type) ? ToggleOnColor : ToggleOffColor);
            }
        }
    }

    /// <summary>
    /// The battle refresh's part, every frame: the buttons and the merchant entry placed for the view in
    /// front, then the change-detected rebuild.
    /// </summary>
    public void RefreshForBattle(bool topDownActive)
    {
        // The arena branch does not read the origin, so zero is passed there and the conversion
        // between panel and area is skipped.
        ApplyBattleLayout(_buttons, topDownActive, topDownActive ? Vector2.Zero : SideRowOrigin());
        ApplyTravelingMerchantEntryLayout(_travelingMerchantEntry, topDownActive);
        _lootNotices.ApplyBattleLayout(topDownActive);
        Refresh();
    }

    /// <summary>A row under the side battle centred on <paramref name="sideRowOrigin"/> (its bottom centre, in the bar's anchor space), a column at the left of the top-down arena at 72 %.</summary>
    public static void ApplyBattleLayout(IReadOnlyList<Button>? chestButtons, bool topDownActive, Vector2 sideRowOrigin)
    {
        if (chestButtons is null)
        {
            return;
        }

        for (var k = 0; k < chestButtons.Count; k++)
        {
            if (!Component.IsAlive(chestButtons[k]))
            {
                continue;
            }

            var rt = chestButtons[k].Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
            // Found by name and not through _fullTexts because the method is static; the index in
            // chestButtons must therefore be the one the label was named with.
            var full = rt.Find(WorldChestNames.FullLabel(k));
            if (topDownActive)
            {
                rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = new Vector2(-450f, ArenaColumnTop - (ArenaColumnStep * k));
                rt.LocalScale = new Vector3(ArenaScale, ArenaScale, 1f);
            }
            else
            {
                rt.Pivot = new Vector2(0.5f, 0f);
                // Three columns at -184, 0 and 184 from the origin; the cards are 164 wide, which
                // leaves 20 units between them.
                rt.AnchoredPosition = sideRowOrigin + new Vector2((k - 1) * 184f, 0f);
                rt.LocalScale = Vector3.One;
            }

            // The "已满" over a card keeps the legible size when the card is drawn smaller.
            if (full is not null)
            {
                // The card's 0.6 times the label's 1 / 0.6 gives 1, so the text appears as large
                // as in the side view. The side branch has to set 1 again, or the label would stay
                // enlarged after leaving the arena.
                var grow = topDownActive ? ArenaFullLabelScale : 1f;
                full.LocalScale = new Vector3(grow, grow, 1f);

                // Grown, its box narrows to what the two characters need, so it stays on the card.
                full.SizeDelta = new Vector2(topDownActive ? ArenaFullLabelWidth : FullLabelWidth, FullLabelHeight);
            }
        }
    }

    private static void ApplyTravelingMerchantEntryLayout(Button? entry, bool topDownActive)
    {
        if (!Component.IsAlive(entry))
        {
            return;
        }

        var position = topDownActive ? TravelingMerchantEntryArenaPosition : TravelingMerchantEntryTavernPosition;
        // Runs every frame, so the position is written only when the view in front has changed it.
        if (entry!.Transform.AnchoredPosition != position)
        {
            entry.Transform.AnchoredPosition = position;
        }
    }

    /// <summary>
    /// Where the side view's row stands: in the sky at the top of the battle panel, between the upload
    /// button and the mode switch, clear of the tavern's customers and the menu bar. Zero (the authored
    /// row) without the panel.
    /// </summary>
    private Vector2 SideRowOrigin()
    {
        if (_battlePanel is null || !GameObject.IsAlive(_root))
        {
            return Vector2.Zero;
        }

        var area = _root!.Transform;
        var panel = _battlePanel.Rect;
        // The point is the foot of the row, since the side view's buttons have their pivot at the
        // bottom: with the panel's top at 500 it is 500 - 40 - 164 = 296, and the cards end at
        // 460.
        var top = _battlePanel.TransformPoint(new Vector2(panel.Center.X, panel.YMax - SideRowTopInset - ButtonSize));
        var local = area.InverseTransformPoint(top);
        // The buttons are anchored to the area's bottom centre while the converted point is
        // relative to the area's pivot. With the area's lower edge at -86 and the point at 300,
        // the origin's height is 386.
        var anchor = new Vector2(area.Rect.Center.X, area.Rect.YMin);
        return local - anchor;
    }

    /// <summary>
    /// Brings the bar in line with the game state. It is cheap to call every frame, since past the
    /// toggles it goes on only when the key has changed; callers that need a redraw regardless set
    /// _renderedKey to ForceRebuild first.
    /// </summary>
    public void Refresh()
    {
        // The loops below index the lists by type and cell without further range checks for these,
        // so a partly bound bar is left alone.
        if (!GameObject.IsAlive(_root) || _buttons.Count != TypeCount
            || _capacityImages.Count != TypeCount * SlotCount
            || _fullTexts.Count != TypeCount || _autoOpenButtons.Count != TypeCount
            || _autoOpenBackgrounds.Count != TypeCount)
        {
            return;
        }

        // Done before the key is compared, so the toggles are brought up to date even when the
        // rest of the bar is skipped.
        RefreshAutoOpenToggles();
        var game = _view.Game;
        if (game is null)
        {
            return;
        }

        var chests = game.State.TreasureChests;
        var key = WorldChestBarModel.ReadKey(game.LootView, chests);
        if (key == _renderedKey)
        {
            return;
        }

        _renderedKey = key;
        // The merchant entry sits in the same area, so the area stays visible without any chests
        // as long as that entry exists.
        UiKit.SetActive(_root, key.ChestCount > 0 || Component.IsAlive(_travelingMerchantEntry));

        var opening = _openingId.Length > 0;
        var free = GetCapacitySprite(occupied: false);
        var taken = GetCapacitySprite(occupied: true);
        for (var k = 0; k < TypeCount; k++)
        {
            var state = WorldChestBarModel.ButtonState(key, k, opening);
            var button = _buttons[k];
            if (!Component.IsAlive(button))
            {
                continue;
            }

            // The listener holds the id of one particular chest, so it is replaced at each redraw;
            // a listener left over would try to open an earlier chest as well.
            button.OnClick.RemoveAllListeners();
            button.GameObject.SetActive(state.Visible);
            button.Interactable = state.Interactable;
            if (k < _texts.Count && Component.IsAlive(_texts[k]))
            {
                _texts[k].Value = string.Empty;
            }

            if (_fullTexts[k] is { } full && Component.IsAlive(full))
            {
                full.GameObject.SetActive(state.Full);
            }

            // The icon of the type being opened belongs to the animation; writing the first frame
            // here would make it jump back. The other types are still updated.
            if (k < _iconImages.Count && _iconImages[k] is { } icon && Component.IsAlive(icon)
                && (!opening || state.Type != _openingType))
            {
                var frames = GetOpenFrames(state.Type);
                // The closed chest is the first opening frame, so the animation starts without a
                // change of picture; the catalogue icon stands in when the frames could not be
                // loaded.
                icon.Sprite = frames.Length > 0 ? frames[0] : GetIconSprite(state.Type);
            }

            for (var cell = 0; cell < SlotCount; cell++)
            {
                if (_capacityImages[(k * SlotCount) + cell] is not { } image || !Component.IsAlive(image))
                {
                    continue;
                }

                var shown = state.CellShown(cell);
                image.GameObject.SetActive(shown);
                if (shown)
                {
                    image.Sprite = state.CellOccupied(cell) ? taken : free;
                    image.Color = Color.White;
                }
            }

            if (state.Visible)
            {
                // The id is fixed at this redraw. If that chest has gone by the time of the tap,
                // OpenChest does not find it and ignores the tap.
                var id = WorldChestBarModel.FindFirstChestId(chests, state.Type);
                button.OnClick.AddListener(() => OpenChest(id));
            }
        }
    }

    /// <summary>Counts the notice plate down on unscaled time; a refusal for a full warehouse shows at once.</summary>
    public void UpdateNotice(float deltaTime)
    {
        // Asking also takes the pending flag, so one refusal gives one notice and does not restart
        // the countdown on every call.
        if (_view.Game?.TryConsumeWarehouseFullOpenNotice() == true)
        {
            ShowNotice(WorldChestBarModel.WarehouseFullNotice, RefusalColor, WorldChestBarModel.RefusalNoticeSeconds);
        }

        if (!GameObject.IsAlive(_noticeRoot) || !_noticeRoot!.ActiveSelf)
        {
            return;
        }

        // A negative time step counts as zero, so it cannot lengthen the notice.
        _noticeRemainingSeconds -= Math.Max(0f, deltaTime);
        if (_noticeRemainingSeconds <= 0f)
        {
            _noticeRemainingSeconds = 0f;
            _noticeRoot.SetActive(false);
        }
    }

    /// <summary>
    /// Puts a message on the plate for the given time. There is no queue: a new notice replaces the
    /// text, colour and remaining time of the one showing.
    /// </summary>
    public void ShowNotice(string message, Color color, float durationSeconds)
    {
        if (!GameObject.IsAlive(_noticeRoot) || !Component.IsAlive(_noticeText))
        {
            return;
        }

        _noticeText!.Value = message ?? string.Empty;
        _noticeText.Color = color;
        // At least a tenth of a second, so that a zero or negative duration does not make the
        // notice vanish at the very next update.
        _noticeRemainingSeconds = Math.Max(0.1f, durationSeconds);
        _noticeRoot!.SetActive(true);
        _noticeRoot.Transform.SetAsLastSibling();
    }

    public void ShowAutoOpenNotice(TreasureChestType type, bool enabled) =>
        ShowNotice(WorldChestBarModel.AutoOpenNotice(type, enabled), enabled ? EnabledColor : RefusalColor, WorldChestBarModel.AutoOpenNoticeSeconds);

    /// <summary>A chest button's click: reserve, animate, then open. Ignored while another opening runs.</summary>
    public void OpenChest(string chestInstanceId)
    {
        if (_openingId.Length > 0)
        {
            return;
        }

        var game = _view.Game;
        var chest = game?.LootView.FindChest(chestInstanceId);
        // The reservation is tried last, so when any of these conditions fails there is nothing to
        // release.
        if (game is null || chest is null || !game.TryReserveChestForManualOpen(chestInstanceId))
        {
            return;
        }

        var type = chest.Type;
        var frames = GetOpenFrames(type);
        var index = WorldChestBarModel.IndexOf(type);
        var icon = index >= 0 && index < _iconImages.Count ? _iconImages[index] : null;
        // Animating needs the full set of frames, a live icon and an active view to run the
        // routine; GetOpenFrames returns an empty array for an incomplete set, which fails the
        // length check.
        if (index >= 0 && frames.Length == OpenFrameDurations.Count && icon is not null && Component.IsAlive(icon) && _view.IsActiveAndEnabled)
        {
            _openingId = chestInstanceId;
            _openingType = type;
            foreach (var button in _buttons)
            {
                if (Component.IsAlive(button))
                {
                    // Switched off here because Refresh touches the buttons only on a changed key,
                    // and that key is read without _openingId. When a redraw does happen during
                    // the opening, ButtonState is told of it.
                    button.Interactable = false;
                }
            }

            _openRoutine = _view.StartRoutine(PlayOpenAnimation(chestInstanceId, type, icon, frames));
            return;
        }

        // Without an animation the chest opens at once within the same call, and CompleteOpen is
        // told to play the sound itself.
        game.ReleaseChestManualOpenReservation(chestInstanceId);
        CompleteOpen(chestInstanceId, type, chestAudioAlreadyPlayed: false);
    }

    /// <summary>The six frames on real time, the chest sound with the third; then the opening completes.</summary>
    public IEnumerator PlayOpenAnimation(string chestInstanceId, TreasureChestType chestType, Image iconImage, Sprite[] frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var animation = new ChestOpeningAnimation();
        var step = animation.Start();
        while (true)
        {
            // If the icon is destroyed midway, only the picture is skipped; the timing goes on and
            // the chest is still opened.
            if (Component.IsAlive(iconImage))
            {
                iconImage.Sprite = frames[step.Frame];
            }

            if (step.PlaySound)
            {
                BrindlemoorAudio.PlayChest(chestType == TreasureChestType.Boss);
            }

            // Checked after drawing and sound, so the completing step is still carried out before
            // the loop ends.
            if (step.Completed)
            {
                break;
            }

            yield return null;
            // Unscaled time keeps the animation at its own speed when game time is slowed or
            // paused.
            step = animation.Advance(_view.GameObject.World.Time.UnscaledDeltaTime);
        }

        _view.Game?.ReleaseChestManualOpenReservation(chestInstanceId);
        CompleteOpen(chestInstanceId, chestType, chestAudioAlreadyPlayed: true);
    }

    /// <summary>
    /// Ends every opening, animated or not: it releases the reservation, clears the opening state
    /// and then asks the game to open the chest. Whether that works or not, the bar is redrawn and
    /// the screen refreshed; without a game it stops after clearing the state.
    /// </summary>
    public void CompleteOpen(string chestInstanceId, TreasureChestType chestType, bool chestAudioAlreadyPlayed)
    {
        var game = _view.Game;
        game?.ReleaseChestManualOpenReservation(chestInstanceId);
        _openRoutine = null;
        // Must be cleared before Refresh runs below, which would otherwise still treat the opening
        // as running, passing that to ButtonState and leaving this type's icon on its last frame.
        _openingId = string.Empty;
        if (game is null)
        {
            return;
        }

        if (game.OpenTreasureChest(chestInstanceId, out var summary))
        {
            if (!chestAudioAlreadyPlayed)
            {
                BrindlemoorAudio.PlayChest(chestType == TreasureChestType.Boss);
            }

            // Forced because the end of the opening is not part of the key by itself; the redraw
            // puts back the icon's first frame and sets the buttons anew.
            _renderedKey = WorldChestBarKey.ForceRebuild;
            Refresh();
            _lootNotices.DrainPending();
        }
        else
        {
            BrindlemoorAudio.PlayError();
            // With an empty summary the pending full-warehouse flag is left alone, and the next
            // UpdateNotice shows its notice.
            if (!string.IsNullOrEmpty(summary))
            {
                // The refusal's own text wins over the generic full-warehouse notice.
                game.TryConsumeWarehouseFullOpenNotice();
                ShowNotice(summary, RefusalColor, WorldChestBarModel.RefusalNoticeSeconds);
            }

            _renderedKey = WorldChestBarKey.ForceRebuild;
            Refresh();
        }

        _forceRefresh();
    }

    /// <summary>A disabled view leaves the chest stored and unopened, and unreserved.</summary>
    public void StopOpening()
    {
        // A stopped routine never reaches its closing CompleteOpen, so the reservation and the id
        // have to be cleared here.
        if (_openRoutine is { } routine)
        {
            _view.StopRoutine(routine);
            _openRoutine = null;
        }

        if (_openingId.Length > 0)
        {
            _view.Game?.ReleaseChestManualOpenReservation(_openingId);
        }

        _openingId = string.Empty;
    }

    /// <summary>The six opening frames of a type, loaded once; empty when any is missing.</summary>
    public Sprite[] GetOpenFrames(TreasureChestType type)
    {
        if (_openSpriteCache.TryGetValue(type, out var cached))
        {
            return cached;
        }

        // Any type other than Boss and Elite uses the common chest's frames; GetIconSprite and
        // GetPanelSprite choose in the same way.
        var (folder, prefix) = type switch
        {
            TreasureChestType.Boss => ("Boss/", "boss_chest_open_"),
            TreasureChestType.Elite => ("Elite/", "elite_chest_open_"),
            _ => ("Common/", "common_chest_open_"),
        };
        var resources = (World.CurrentOrNull ?? _view.GameObject.World).Resources;
        var frames = new Sprite[OpenFrameDurations.Count];
        for (var f = 0; f < frames.Length; f++)
        {
            // Two digits counted from zero: frame 3 of an elite chest is "elite_chest_open_03" in
            // the "Elite/" folder.
            var name = prefix + f.ToString("00", CultureInfo.InvariantCulture);
            var path = AnimationResourceRoot + folder + name;
            var sprite = resources.Load<Sprite>(path);
            // Art that is present only as a texture is wrapped in a sprite covering all of it,
            // with the pivot in the middle.
            if (sprite is null && resources.Load<Texture2D>(path) is { } texture)
            {
                sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
                sprite.Name = name;
            }

            if (sprite is null)
            {
                // One missing frame discards the whole set, so the array is either complete or
                // empty and callers need only test its length.
                frames = [];
                break;
            }

            frames[f] = sprite;
        }

        _openSpriteCache[type] = frames;
        return frames;
    }

    /// <summary>
    /// The still picture from the art catalogue, used by Build and as the fallback in Refresh.
    /// Without a catalogue a null texture is passed on, and the result may be null.
    /// </summary>
    public Sprite? GetIconSprite(TreasureChestType type)
    {
        var art = _view.ArtCatalog;
        return _view.GetCatalogSprite(type switch
        {
            TreasureChestType.Boss => art?.BossChestIcon?.Texture,
            TreasureChestType.Elite => art?.EliteChestIcon?.Texture,
            _ => art?.CommonChestIcon?.Texture,
        });
    }

    public Sprite? GetPanelSprite(TreasureChestType type)
    {
        var art = _view.ArtCatalog;
        return _view.GetCatalogSprite(type switch
        {
            TreasureChestType.Boss => art?.BossChestPanel?.Texture,
            TreasureChestType.Elite => art?.EliteChestPanel?.Texture,
            _ => art?.CommonChestPanel?.Texture,
        });
    }

    public Sprite? GetCapacitySprite(bool occupied)
    {
        var art = _view.ArtCatalog;
        return _view.GetCatalogSprite(occupied ? art?.ChestCapacityOccupied?.Texture : art?.ChestCapacityAvailable?.Texture);
    }

    /// <summary>
    /// The bar as the screen is authored: the area (hidden until the first refresh), its hidden count
    /// text, the three chest buttons with icon, capacity rows, full label and toggle, and the notice
    /// plate; with <paramref name="includeTravelingMerchant"/> also the merchant and offline manager entries.
    /// </summary>
    public RectTransform Build(RectTransform parent, bool includeTravelingMerchant)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var ui = _view.Factory;
        RectTransform area;
        if (includeTravelingMerchant)
        {
            area = _view.BuildWorldChestEntries(parent);
        }
        else
        {
            area = new GameObject(ShellNames.WorldChestArea, parent).Transform;
            UiKit.Pin(area, new Vector2(0.5f, 0f), new Vector2(0f, 244f), new Vector2(580f, 172f));
        }

        // Invisible and inactive, yet it has to exist: HasReferences asks for this text before the
        // bar counts as complete.
        var count = ui.CreateText(WorldChestNames.CountText, area, 1, FontStyle.Normal, TextAnchor.MiddleCenter, Color.Clear);
        count.Value = string.Empty;
        UiKit.Stretch(count.Transform);
        count.GameObject.SetActive(false);

        var free = GetCapacitySprite(occupied: false);
        for (var k = 0; k < TypeCount; k++)
        {
            var index = k.ToString(CultureInfo.InvariantCulture);
            var type = WorldChestBarModel.DisplayOrder[k];
            var button = ui.CreateButton(WorldChestNames.ButtonPrefix + index, area, string.Empty, Color.White, null, out var label);
            label.GameObject.SetActive(false);
            var panel = button.GetComponent<Image>()!;
            panel.Sprite = GetPanelSprite(type);
            // A card without a panel sprite is made transparent, so no plain white square is drawn
            // behind the chest.
            panel.Color = panel.Sprite is null ? Color.Clear : Color.White;
            panel.PreserveAspect = true;
            var rt = button.Transform;
            // The same columns that ApplyBattleLayout sets for the side view with a zero origin,
            // so the authored row and that fallback agree.
            UiKit.Pin(rt, new Vector2(0.5f, 0f), new Vector2((k - 1) * 184f, 0f), new Vector2(ButtonSize, ButtonSize));

            var icon = new GameObject(WorldChestNames.IconPrefix + index, rt).AddComponent<Image>();
            icon.Sprite = GetIconSprite(type);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var irt = icon.Transform;
            UiKit.Pin(irt, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(108f, 108f));

            for (var row = 0; row < 2; row++)
            {
                var line = new GameObject(WorldChestNames.CapacityRowPrefix + index + "_" + row.ToString(CultureInfo.InvariantCulture), rt).Transform;
                // Row 0 is the lower one. The rows are 17 units apart and 15 high, which leaves 2
                // units between them.
                UiKit.Pin(line, new Vector2(0.5f, 0f), new Vector2(0f, row == 0 ? 10f : 27f), new Vector2(152f, 15f));
                var layout = line.GameObject.AddComponent<HorizontalLayoutGroup>();
                layout.Spacing = 2f;
                layout.ChildAlignment = TextAnchor.MiddleCenter;
                layout.ChildControlWidth = layout.ChildControlHeight = false;
                layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
                // Row 0 holds cells 0 to 9 and row 1 cells 10 to 19, so the cells fill from the
                // lower row up. Ten cells of 13 with nine gaps of 2 take 148 of the row's 152
                // units.
                for (var n = row * 10; n < (row + 1) * 10; n++)
                {
                    var cell = new GameObject(WorldChestNames.CapacityCellPrefix + index + "_" + n.ToString(CultureInfo.InvariantCulture), line).AddComponent<Image>();
                    cell.Sprite = free;
                    cell.PreserveAspect = true;
                    cell.RaycastTarget = false;
                    cell.Transform.SizeDelta = new Vector2(13f, 13f);
                }
            }

            // These calls also add to the presenter's lists, while the buttons, icons and cells
            // made here are not recorded; the lists become complete only when Bind clears and
            // refills them.
            RegisterFullLabel(rt, k);
            RegisterAutoOpenToggle(button, type, k);
        }

        // After the chests, so that the plate, moved to the end of the area's children, is drawn
        // above the cards.
        RegisterNotice(area);
        area.GameObject.SetActive(false);
        return area;
    }
}
