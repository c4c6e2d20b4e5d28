using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Items;

namespace Brindlemoor.UI.Shell;

// The world chest bar: three chest buttons (Boss, Elite, Common) with their stored counts against
// twenty capacity cells each, a "full" label, a round auto-open toggle per type and a notice plate.
// A tap reserves the first stored chest of that type against automatic opening, plays the six
// opening frames on its icon and then opens it through the facade.
public sealed partial class MainGameView
{
    public const int WorldChestTypeCount = WorldChestBarModel.TypeCount;
    public const int WorldChestCapacitySlotCount = WorldChestBarModel.CapacitySlotCount;
    public const string WorldChestAnimationResourceRoot = "Brindlemoor/ChestAnimations/";
    public const string WorldChestCountTextName = "场外宝箱数量";
    public const string WorldChestButtonPrefix = "场外宝箱_";
    public const string WorldChestIconPrefix = "场外宝箱图标_";
    public const string WorldChestCapacityRowPrefix = "场外宝箱容量行_";
    public const string WorldChestCapacityCellPrefix = "场外宝箱容量格_";
    public const string WorldChestFullLabelPrefix = "场外宝箱已满_";
    public const string WorldChestAutoOpenPrefix = "场外宝箱自动开箱_";
    public const string WorldChestNoticeName = "自动开箱状态提醒";
    public const string WorldChestNoticeTextName = "自动开箱状态提醒文本";

    private static readonly Color WorldChestFullColor = new(0.94f, 0.08f, 0.06f, 1f);
    private static readonly Color WorldChestToggleOutline = new(1f, 0.91f, 0.62f, 1f);
    private static readonly Color WorldChestToggleOn = new(0.12f, 0.66f, 0.24f, 1f);
    private static readonly Color WorldChestToggleOff = new(0.82f, 0.12f, 0.12f, 1f);
    private static readonly Color WorldChestNoticePlate = new(0.1f, 0.055f, 0.025f, 0.94f);
    private static readonly Color WorldChestNoticeOutline = new(0.95f, 0.7f, 0.3f, 0.9f);
    private static readonly Color WorldChestRefusalColor = new(1f, 0.48f, 0.42f, 1f);
    private static readonly Color WorldChestEnabledColor = new(0.5f, 1f, 0.58f, 1f);

    public const float WorldChestSideRowTopInset = 40f;
    public const float WorldChestButtonSize = 164f;

    private GameObject? _worldChestRoot;
    private RectTransform? _worldChestBattlePanel;
    private Text? _worldChestCountText;
    private readonly List<Button> _worldChestButtons = [];
    private readonly List<Text> _worldChestTexts = [];
    private readonly List<Image?> _worldChestIconImages = [];
    private readonly List<Image?> _worldChestCapacityImages = [];
    private readonly List<Text?> _worldChestFullTexts = [];
    private readonly List<Button> _worldChestAutoOpenButtons = [];
    private readonly List<TalentStateCircleGraphic> _worldChestAutoOpenBackgrounds = [];
    private GameObject? _worldChestAutoOpenNoticeRoot;
    private Text? _worldChestAutoOpenNoticeText;
    private float _worldChestAutoOpenNoticeRemainingSeconds;
    private readonly Dictionary<TreasureChestType, Sprite[]> _worldChestOpenSpriteCache = [];
    private Routine? _worldChestOpenRoutine;
    private string _worldChestOpeningId = string.Empty;
    private TreasureChestType _worldChestOpeningType;
    private Button? _travelingMerchantButton;
    private WorldChestBarKey _renderedWorldChestKey = WorldChestBarKey.ForceRebuild;

    public static IReadOnlyList<float> WorldChestOpenFrameDurations => ChestOpeningAnimation.FrameDurations;

    public IReadOnlyList<Button> WorldChestButtons => _worldChestButtons;

    public IReadOnlyList<Image?> WorldChestIconImages => _worldChestIconImages;

    public IReadOnlyList<Image?> WorldChestCapacityImages => _worldChestCapacityImages;

    public IReadOnlyList<Text?> WorldChestFullTexts => _worldChestFullTexts;

    public IReadOnlyList<Button> WorldChestAutoOpenButtons => _worldChestAutoOpenButtons;

    public IReadOnlyList<TalentStateCircleGraphic> WorldChestAutoOpenBackgrounds => _worldChestAutoOpenBackgrounds;

    public GameObject? WorldChestRoot => _worldChestRoot;

    public GameObject? WorldChestNoticeRoot => _worldChestAutoOpenNoticeRoot;

    public Text? WorldChestNoticeText => _worldChestAutoOpenNoticeText;

    /// <summary>The chest being opened by the player; empty when idle.</summary>
    public string WorldChestOpeningId => _worldChestOpeningId;

    public void BindWorldChestReferences(SceneObjectLookup lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        _worldChestRoot = lookup.FindObject(WorldChestAreaName);
        _worldChestBattlePanel = lookup.Find(BattlePanelName);
        _worldChestCountText = lookup.Component<Text>(WorldChestCountTextName);
        _travelingMerchantButton = lookup.Component<Button>(TravelingMerchantEntryName);
        _offlineManagerButton = lookup.Component<Button>(OfflineManagerEntryName);
        if (_offlineManagerButton is null && _worldChestRoot is not null)
        {
            BuildOfflineManagerEntry(_worldChestRoot.Transform);
        }

        RegisterWorldChestAutoOpenNotice(_worldChestRoot?.Transform);
        _worldChestButtons.Clear();
        _worldChestTexts.Clear();
        _worldChestIconImages.Clear();
        _worldChestCapacityImages.Clear();
        _worldChestFullTexts.Clear();
        _worldChestAutoOpenButtons.Clear();
        _worldChestAutoOpenBackgrounds.Clear();
        for (var k = 0; k < WorldChestTypeCount; k++)
        {
            var index = k.ToString(CultureInfo.InvariantCulture);
            AddButtonAndLabel(lookup, WorldChestButtonPrefix + index, _worldChestButtons, _worldChestTexts);
            _worldChestIconImages.Add(lookup.Component<Image>(WorldChestIconPrefix + index));
            if (lookup.Component<Button>(WorldChestButtonPrefix + index) is { } button)
            {
                RegisterWorldChestFullLabel(button.Transform, k);
                RegisterWorldChestAutoOpenToggle(button, WorldChestBarModel.DisplayOrder[k], k);
            }

            for (var n = 0; n < WorldChestCapacitySlotCount; n++)
            {
                _worldChestCapacityImages.Add(lookup.Component<Image>(WorldChestCapacityCellPrefix + index + "_" + n.ToString(CultureInfo.InvariantCulture)));
            }
        }

        BindLootNoticeReferences(lookup);
        _renderedWorldChestKey = WorldChestBarKey.ForceRebuild;
        RegisterGateArea(MainViewGateArea.WorldChestBar, HasWorldChestReferences);
        RegisterGateCount(MainViewGateCount.WorldChests, () => _worldChestButtons.Count);
    }

    /// <summary>Everything the bar binds is there, in the exact numbers the refresh needs.</summary>
    public bool HasWorldChestReferences() =>
        GameObject.IsAlive(_worldChestRoot) && Present(_worldChestCountText) && Present(_travelingMerchantButton)
        && _worldChestButtons.Count == WorldChestTypeCount && AllPresent(_worldChestButtons)
        && _worldChestTexts.Count == WorldChestTypeCount && AllPresent(_worldChestTexts)
        && _worldChestIconImages.Count == WorldChestTypeCount && AllPresent(_worldChestIconImages)
        && _worldChestCapacityImages.Count == WorldChestTypeCount * WorldChestCapacitySlotCount && AllPresent(_worldChestCapacityImages)
        && _worldChestFullTexts.Count == WorldChestTypeCount && AllPresent(_worldChestFullTexts)
        && _worldChestAutoOpenButtons.Count == WorldChestTypeCount && AllPresent(_worldChestAutoOpenButtons)
        && _worldChestAutoOpenBackgrounds.Count == WorldChestTypeCount && AllPresent(_worldChestAutoOpenBackgrounds)
        && GameObject.IsAlive(_worldChestAutoOpenNoticeRoot) && Present(_worldChestAutoOpenNoticeText);

    public void RegisterWorldChestAutoOpenNotice(RectTransform? parent)
    {
        if (parent is null)
        {
            _worldChestAutoOpenNoticeRoot = null;
            _worldChestAutoOpenNoticeText = null;
            return;
        }

        var plate = parent.Find(WorldChestNoticeName);
        if (plate is null)
        {
            plate = new GameObject(WorldChestNoticeName, parent, typeof(Image), typeof(Outline)).Transform;
        }

        plate.AnchorMin = plate.AnchorMax = new Vector2(0.5f, 1f);
        plate.Pivot = new Vector2(0.5f, 0f);
        plate.AnchoredPosition = new Vector2(0f, 10f);
        plate.SizeDelta = new Vector2(360f, 48f);
        var image = plate.GameObject.GetComponent<Image>() ?? plate.GameObject.AddComponent<Image>();
        image.Color = WorldChestNoticePlate;
        image.RaycastTarget = false;
        SetOutline(plate.GameObject, WorldChestNoticeOutline, useGraphicAlpha: true);

        var text = plate.Find(WorldChestNoticeTextName)?.GameObject.GetComponent<Text>()
            ?? WorldChestUi.CreateText(WorldChestNoticeTextName, plate, 24, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        text.FontStyle = FontStyle.Bold;
        ConfigureEquipmentDetailText(text, 24, TextAnchor.MiddleCenter, outline: true);
        UiFactory.Stretch(text.Transform);
        _worldChestAutoOpenNoticeRoot = plate.GameObject;
        _worldChestAutoOpenNoticeText = text;
        _worldChestAutoOpenNoticeRemainingSeconds = 0f;
        plate.GameObject.SetActive(false);
        plate.SetAsLastSibling();
    }

    public void RegisterWorldChestFullLabel(RectTransform? parent, int typeIndex)
    {
        if (parent is null)
        {
            _worldChestFullTexts.Add(null);
            return;
        }

        var name = WorldChestFullLabelPrefix + typeIndex.ToString(CultureInfo.InvariantCulture);
        var label = parent.Find(name)?.GameObject.GetComponent<Text>()
            ?? WorldChestUi.CreateText(name, parent, 28, FontStyle.Bold, TextAnchor.MiddleCenter, WorldChestFullColor);
        label.Value = "已满";
        label.FontSize = 28;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = WorldChestFullColor;
        label.RaycastTarget = false;
        var rt = label.Transform;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0f, 2f);
        rt.SizeDelta = new Vector2(0f, 36f);
        rt.LocalScale = Vector3.One;
        var outline = label.GetComponent<Outline>() ?? label.GameObject.AddComponent<Outline>();
        outline.EffectColor = Color.White;
        outline.EffectDistance = new Vector2(2f, -2f);
        outline.UseGraphicAlpha = false;
        label.GameObject.SetActive(false);
        rt.SetAsLastSibling();
        _worldChestFullTexts.Add(label);
    }

    public void RegisterWorldChestAutoOpenToggle(Button? chestButton, TreasureChestType type, int index)
    {
        if (chestButton is null)
        {
            return;
        }

        var name = WorldChestAutoOpenPrefix + index.ToString(CultureInfo.InvariantCulture);
        var parent = chestButton.Transform;
        var rt = parent.Find(name) ?? new GameObject(name, parent, typeof(TalentStateCircleGraphic), typeof(Outline), typeof(Button)).Transform;
        var toggle = rt.GameObject;
        rt.AnchorMin = rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(-18f, -18f);
        rt.SizeDelta = new Vector2(42f, 42f);
        var circle = toggle.GetComponent<TalentStateCircleGraphic>() ?? toggle.AddComponent<TalentStateCircleGraphic>();
        circle.RaycastTarget = true;
        SetOutline(toggle, WorldChestToggleOutline, useGraphicAlpha: true);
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
            ?? WorldChestUi.CreateText(labelName, rt, 28, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        label.Value = "A";
        label.FontSize = 28;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        UiFactory.Stretch(label.Transform);
        ConfigureEquipmentDetailText(label, 28, TextAnchor.MiddleCenter, outline: true);

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => HandleWorldChestAutoOpenToggle(type));
        rt.SetAsLastSibling();
        _worldChestAutoOpenButtons.Add(button);
        _worldChestAutoOpenBackgrounds.Add(circle);
        toggle.SetActive(false);
    }

    /// <summary>Only an unlocked type toggles, and only then is the choice saved.</summary>
    public void HandleWorldChestAutoOpenToggle(TreasureChestType type)
    {
        var game = _game;
        if (game is null || !game.Loot.ToggleAutoOpen(type))
        {
            return;
        }

        game.Save();
        RefreshWorldChestAutoOpenToggles();
        ShowWorldChestAutoOpenNotice(type, game.Loot.IsAutoOpenEnabled(type));
    }

    public void RefreshWorldChestAutoOpenToggles()
    {
        var loot = _game?.Loot;
        if (loot is null)
        {
            return;
        }

        var count = Math.Min(WorldChestTypeCount, Math.Min(_worldChestAutoOpenButtons.Count, _worldChestAutoOpenBackgrounds.Count));
        for (var k = 0; k < count; k++)
        {
            var type = WorldChestBarModel.DisplayOrder[k];
            var unlocked = loot.IsAutoOpenUnlocked(type);
            var toggle = _worldChestAutoOpenButtons[k];
            if (Present(toggle) && toggle.GameObject.ActiveSelf != unlocked)
            {
                toggle.GameObject.SetActive(unlocked);
            }

            if (unlocked && Present(_worldChestAutoOpenBackgrounds[k]))
            {
                var colour = loot.IsAutoOpenEnabled(type) ? WorldChestToggleOn : WorldChestToggleOff;
                if (_worldChestAutoOpenBackgrounds[k].Color != colour)
                {
                    _worldChestAutoOpenBackgrounds[k].Color = colour;
                }
            }
        }
    }

    /// <summary>A row under the side battle, a column at the left of the top-down arena at 72 %.</summary>
    public static void ApplyWorldChestBattleLayout(IReadOnlyList<Button>? chestButtons, bool topDownActive) =>
        ApplyWorldChestBattleLayout(chestButtons, topDownActive, Vector2.Zero);

    /// <summary>As above, with the side view's row centred on <paramref name="sideRowOrigin"/> (its bottom centre, in the bar's anchor space).</summary>
    public static void ApplyWorldChestBattleLayout(IReadOnlyList<Button>? chestButtons, bool topDownActive, Vector2 sideRowOrigin)
    {
        if (chestButtons is null)
        {
            return;
        }

        for (var k = 0; k < chestButtons.Count; k++)
        {
            if (!Present(chestButtons[k]))
            {
                continue;
            }

            var rt = chestButtons[k].Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
            if (topDownActive)
            {
                rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = new Vector2(-450f, 460f - (110f * k));
                rt.LocalScale = new Vector3(0.72f, 0.72f, 1f);
            }
            else
            {
                rt.Pivot = new Vector2(0.5f, 0f);
                rt.AnchoredPosition = sideRowOrigin + new Vector2((k - 1) * 184f, 0f);
                rt.LocalScale = Vector3.One;
            }
        }
    }

    /// <summary>Where the merchant entry sits in the chest area, from its bottom centre, while the tavern is in front.</summary>
    public static readonly Vector2 TravelingMerchantEntryTavernPosition = new(440f, 0f);

    /// <summary>
    /// With the arena in front the right side belongs to the manual attack, skill and member buttons, so
    /// the entry heads the left column above the chests, where it covers none of them.
    /// </summary>
    public static readonly Vector2 TravelingMerchantEntryArenaPosition = new(-450f, 534f);

    public static void ApplyTravelingMerchantEntryBattleLayout(Button? entry, bool topDownActive)
    {
        if (!Present(entry))
        {
            return;
        }

        var position = topDownActive ? TravelingMerchantEntryArenaPosition : TravelingMerchantEntryTavernPosition;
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
    public Vector2 WorldChestSideRowOrigin()
    {
        if (_worldChestBattlePanel is null || !GameObject.IsAlive(_worldChestRoot))
        {
            return Vector2.Zero;
        }

        var area = _worldChestRoot!.Transform;
        var panel = _worldChestBattlePanel.Rect;
        var top = _worldChestBattlePanel.TransformPoint(new Vector2(panel.Center.X, panel.YMax - WorldChestSideRowTopInset - WorldChestButtonSize));
        var local = area.InverseTransformPoint(top);
        var anchor = new Vector2(area.Rect.Center.X, area.Rect.YMin);
        return local - anchor;
    }

    public void RefreshWorldChestArea()
    {
        if (!GameObject.IsAlive(_worldChestRoot) || _worldChestButtons.Count != WorldChestTypeCount
            || _worldChestCapacityImages.Count != WorldChestTypeCount * WorldChestCapacitySlotCount
            || _worldChestFullTexts.Count != WorldChestTypeCount || _worldChestAutoOpenButtons.Count != WorldChestTypeCount
            || _worldChestAutoOpenBackgrounds.Count != WorldChestTypeCount)
        {
            return;
        }

        RefreshWorldChestAutoOpenToggles();
        var game = _game;
        if (game is null)
        {
            return;
        }

        var chests = game.State.TreasureChests;
        var key = WorldChestBarModel.ReadKey(game.Loot, chests);
        if (key == _renderedWorldChestKey)
        {
            return;
        }

        _renderedWorldChestKey = key;
        var showRoot = key.ChestCount > 0 || Present(_travelingMerchantButton);
        if (_worldChestRoot!.ActiveSelf != showRoot)
        {
            _worldChestRoot.SetActive(showRoot);
        }

        var opening = _worldChestOpeningId.Length > 0;
        var free = GetWorldChestCapacitySprite(occupied: false);
        var taken = GetWorldChestCapacitySprite(occupied: true);
        for (var k = 0; k < WorldChestTypeCount; k++)
        {
            var state = WorldChestBarModel.ButtonState(key, k, opening);
            var button = _worldChestButtons[k];
            if (!Present(button))
            {
                continue;
            }

            button.OnClick.RemoveAllListeners();
            button.GameObject.SetActive(state.Visible);
            button.Interactable = state.Interactable;
            if (k < _worldChestTexts.Count && Present(_worldChestTexts[k]))
            {
                _worldChestTexts[k].Value = string.Empty;
            }

            if (_worldChestFullTexts[k] is { } full && Present(full))
            {
                full.GameObject.SetActive(state.Full);
            }

            if (k < _worldChestIconImages.Count && _worldChestIconImages[k] is { } icon && Present(icon)
                && (!opening || state.Type != _worldChestOpeningType))
            {
                var frames = GetWorldChestOpenFrames(state.Type);
                icon.Sprite = frames.Length > 0 ? frames[0] : GetWorldChestIconSprite(state.Type);
            }

            for (var cell = 0; cell < WorldChestCapacitySlotCount; cell++)
            {
                if (_worldChestCapacityImages[(k * WorldChestCapacitySlotCount) + cell] is not { } image || !Present(image))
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
                var id = WorldChestBarModel.FindFirstChestId(chests, state.Type);
                button.OnClick.AddListener(() => OpenWorldChest(id));
            }
        }
    }

    /// <summary>Counts the notice plate down on unscaled time; a refusal for a full warehouse shows at once.</summary>
    public void UpdateWorldChestAutoOpenNotice(float deltaTime)
    {
        if (_game?.Loot.TryConsumeWarehouseFullOpenNotice() == true)
        {
            ShowWorldChestNotice(WorldChestBarModel.WarehouseFullNotice, WorldChestRefusalColor, WorldChestBarModel.RefusalNoticeSeconds);
        }

        if (!GameObject.IsAlive(_worldChestAutoOpenNoticeRoot) || !_worldChestAutoOpenNoticeRoot!.ActiveSelf)
        {
            return;
        }

        _worldChestAutoOpenNoticeRemainingSeconds -= Math.Max(0f, deltaTime);
        if (_worldChestAutoOpenNoticeRemainingSeconds <= 0f)
        {
            _worldChestAutoOpenNoticeRemainingSeconds = 0f;
            _worldChestAutoOpenNoticeRoot.SetActive(false);
        }
    }

    public void ShowWorldChestNotice(string message, Color color, float durationSeconds)
    {
        if (!GameObject.IsAlive(_worldChestAutoOpenNoticeRoot) || !Present(_worldChestAutoOpenNoticeText))
        {
            return;
        }

        _worldChestAutoOpenNoticeText!.Value = message ?? string.Empty;
        _worldChestAutoOpenNoticeText.Color = color;
        _worldChestAutoOpenNoticeRemainingSeconds = Math.Max(0.1f, durationSeconds);
        _worldChestAutoOpenNoticeRoot!.SetActive(true);
        _worldChestAutoOpenNoticeRoot.Transform.SetAsLastSibling();
    }

    public void ShowWorldChestAutoOpenNotice(TreasureChestType type, bool enabled) =>
        ShowWorldChestNotice(WorldChestBarModel.AutoOpenNotice(type, enabled), enabled ? WorldChestEnabledColor : WorldChestRefusalColor, WorldChestBarModel.AutoOpenNoticeSeconds);

    /// <summary>A chest button's click: reserve, animate, then open. Ignored while another opening runs.</summary>
    public void OpenWorldChest(string chestInstanceId)
    {
        if (_worldChestOpeningId.Length > 0)
        {
            return;
        }

        var loot = _game?.Loot;
        var chest = loot?.FindChest(chestInstanceId);
        if (loot is null || chest is null || !loot.TryReserveChestForManualOpen(chestInstanceId))
        {
            return;
        }

        var type = chest.Type;
        var frames = GetWorldChestOpenFrames(type);
        var index = WorldChestBarModel.IndexOf(type);
        var icon = index >= 0 && index < _worldChestIconImages.Count ? _worldChestIconImages[index] : null;
        if (index >= 0 && frames.Length == WorldChestOpenFrameDurations.Count && icon is not null && Present(icon) && IsActiveAndEnabled)
        {
            _worldChestOpeningId = chestInstanceId;
            _worldChestOpeningType = type;
            foreach (var button in _worldChestButtons)
            {
                if (Present(button))
                {
                    button.Interactable = false;
                }
            }

            _worldChestOpenRoutine = StartRoutine(PlayWorldChestOpenAnimation(chestInstanceId, type, icon, frames));
            return;
        }

        loot.ReleaseChestManualOpenReservation(chestInstanceId);
        CompleteWorldChestOpen(chestInstanceId, type, chestAudioAlreadyPlayed: false);
    }

    /// <summary>The six frames on real time, the chest sound with the third; then the opening completes.</summary>
    public IEnumerator PlayWorldChestOpenAnimation(string chestInstanceId, TreasureChestType chestType, Image iconImage, Sprite[] frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var animation = new ChestOpeningAnimation();
        var step = animation.Start();
        while (true)
        {
            if (Present(iconImage))
            {
                iconImage.Sprite = frames[step.Frame];
            }

            if (step.PlaySound)
            {
                BrindlemoorAudio.PlayChest(chestType == TreasureChestType.Boss);
            }

            if (step.Completed)
            {
                break;
            }

            yield return null;
            step = animation.Advance(GameObject.World.Time.UnscaledDeltaTime);
        }

        _game?.Loot.ReleaseChestManualOpenReservation(chestInstanceId);
        CompleteWorldChestOpen(chestInstanceId, chestType, chestAudioAlreadyPlayed: true);
    }

    public void CompleteWorldChestOpen(string chestInstanceId, TreasureChestType chestType, bool chestAudioAlreadyPlayed)
    {
        var game = _game;
        game?.Loot.ReleaseChestManualOpenReservation(chestInstanceId);
        _worldChestOpenRoutine = null;
        _worldChestOpeningId = string.Empty;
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

            _renderedWorldChestKey = WorldChestBarKey.ForceRebuild;
            RefreshWorldChestArea();
            DrainPendingLootNotices();
        }
        else
        {
            BrindlemoorAudio.PlayError();
            if (!string.IsNullOrEmpty(summary))
            {
                // The refusal's own text wins over the generic full-warehouse notice.
                game.Loot.TryConsumeWarehouseFullOpenNotice();
                ShowWorldChestNotice(summary, WorldChestRefusalColor, WorldChestBarModel.RefusalNoticeSeconds);
            }

            _renderedWorldChestKey = WorldChestBarKey.ForceRebuild;
            RefreshWorldChestArea();
        }

        _refreshScheduler?.ForceAll();
    }

    /// <summary>A disabled view leaves the chest stored and unopened, and unreserved.</summary>
    public void StopWorldChestOpening()
    {
        if (_worldChestOpenRoutine is { } routine)
        {
            StopRoutine(routine);
            _worldChestOpenRoutine = null;
        }

        if (_worldChestOpeningId.Length > 0)
        {
            _game?.Loot.ReleaseChestManualOpenReservation(_worldChestOpeningId);
        }

        _worldChestOpeningId = string.Empty;
    }

    protected override void OnDisable() => StopWorldChestOpening();

    /// <summary>The six opening frames of a type, loaded once; empty when any is missing.</summary>
    public Sprite[] GetWorldChestOpenFrames(TreasureChestType type)
    {
        if (_worldChestOpenSpriteCache.TryGetValue(type, out var cached))
        {
            return cached;
        }

        var (folder, prefix) = type switch
        {
            TreasureChestType.Boss => ("Boss/", "boss_chest_open_"),
            TreasureChestType.Elite => ("Elite/", "elite_chest_open_"),
            _ => ("Common/", "common_chest_open_"),
        };
        var resources = (World.CurrentOrNull ?? GameObject.World).Resources;
        var frames = new Sprite[WorldChestOpenFrameDurations.Count];
        for (var f = 0; f < frames.Length; f++)
        {
            var name = prefix + f.ToString("00", CultureInfo.InvariantCulture);
            var path = WorldChestAnimationResourceRoot + folder + name;
            var sprite = resources.Load<Sprite>(path);
            if (sprite is null && resources.Load<Texture2D>(path) is { } texture)
            {
                sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
                sprite.Name = name;
            }

            if (sprite is null)
            {
                frames = [];
                break;
            }

            frames[f] = sprite;
        }

        _worldChestOpenSpriteCache[type] = frames;
        return frames;
    }

    public Sprite? GetWorldChestIconSprite(TreasureChestType type) => GetCatalogSprite(type switch
    {
        TreasureChestType.Boss => _uiArtCatalog?.BossChestIcon?.Texture,
        TreasureChestType.Elite => _uiArtCatalog?.EliteChestIcon?.Texture,
        _ => _uiArtCatalog?.CommonChestIcon?.Texture,
    });

    public Sprite? GetWorldChestPanelSprite(TreasureChestType type) => GetCatalogSprite(type switch
    {
        TreasureChestType.Boss => _uiArtCatalog?.BossChestPanel?.Texture,
        TreasureChestType.Elite => _uiArtCatalog?.EliteChestPanel?.Texture,
        _ => _uiArtCatalog?.CommonChestPanel?.Texture,
    });

    public Sprite? GetWorldChestCapacitySprite(bool occupied) =>
        GetCatalogSprite(occupied ? _uiArtCatalog?.ChestCapacityOccupied?.Texture : _uiArtCatalog?.ChestCapacityAvailable?.Texture);

    public static string FindFirstWorldChestId(IReadOnlyList<Brindlemoor.Runtime.TreasureChestInstanceState?>? chests, TreasureChestType type) =>
        WorldChestBarModel.FindFirstChestId(chests, type);

    /// <summary>
    /// The bar as the screen is authored: the area (hidden until the first refresh), its hidden count
    /// text, the three chest buttons with icon, capacity rows, full label and toggle, and the notice
    /// plate; with <paramref name="includeTravelingMerchant"/> also the merchant and offline manager entries.
    /// </summary>
    public RectTransform BuildWorldChestArea(RectTransform parent, bool includeTravelingMerchant)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var ui = WorldChestUi;
        RectTransform area;
        if (includeTravelingMerchant)
        {
            area = BuildWorldChestEntries(parent);
        }
        else
        {
            area = new GameObject(WorldChestAreaName, parent).Transform;
            area.AnchorMin = area.AnchorMax = area.Pivot = new Vector2(0.5f, 0f);
            area.AnchoredPosition = new Vector2(0f, 244f);
            area.SizeDelta = new Vector2(580f, 172f);
        }

        var count = ui.CreateText(WorldChestCountTextName, area, 1, FontStyle.Normal, TextAnchor.MiddleCenter, Color.Clear);
        count.Value = string.Empty;
        UiFactory.Stretch(count.Transform);
        count.GameObject.SetActive(false);

        var free = GetWorldChestCapacitySprite(occupied: false);
        for (var k = 0; k < WorldChestTypeCount; k++)
        {
            var index = k.ToString(CultureInfo.InvariantCulture);
            var type = WorldChestBarModel.DisplayOrder[k];
            var button = ui.CreateButton(WorldChestButtonPrefix + index, area, string.Empty, Color.White, null, out var label);
            label.GameObject.SetActive(false);
            var panel = button.GetComponent<Image>()!;
            panel.Sprite = GetWorldChestPanelSprite(type);
            panel.Color = panel.Sprite is null ? Color.Clear : Color.White;
            panel.PreserveAspect = true;
            var rt = button.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0f);
            rt.AnchoredPosition = new Vector2((k - 1) * 184f, 0f);
            rt.SizeDelta = new Vector2(164f, 164f);

            var icon = new GameObject(WorldChestIconPrefix + index, rt).AddComponent<Image>();
            icon.Sprite = GetWorldChestIconSprite(type);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var irt = icon.Transform;
            irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0.5f, 1f);
            irt.AnchoredPosition = new Vector2(0f, -10f);
            irt.SizeDelta = new Vector2(108f, 108f);

            for (var row = 0; row < 2; row++)
            {
                var line = new GameObject(WorldChestCapacityRowPrefix + index + "_" + row.ToString(CultureInfo.InvariantCulture), rt).Transform;
                line.AnchorMin = line.AnchorMax = line.Pivot = new Vector2(0.5f, 0f);
                line.AnchoredPosition = new Vector2(0f, row == 0 ? 10f : 27f);
                line.SizeDelta = new Vector2(152f, 15f);
                var layout = line.GameObject.AddComponent<HorizontalLayoutGroup>();
                layout.Spacing = 2f;
                layout.ChildAlignment = TextAnchor.MiddleCenter;
                layout.ChildControlWidth = layout.ChildControlHeight = false;
                layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
                for (var n = row * 10; n < (row + 1) * 10; n++)
                {
                    var cell = new GameObject(WorldChestCapacityCellPrefix + index + "_" + n.ToString(CultureInfo.InvariantCulture), line).AddComponent<Image>();
                    cell.Sprite = free;
                    cell.PreserveAspect = true;
                    cell.RaycastTarget = false;
                    cell.Transform.SizeDelta = new Vector2(13f, 13f);
                }
            }

            RegisterWorldChestFullLabel(rt, k);
            RegisterWorldChestAutoOpenToggle(button, type, k);
        }

        RegisterWorldChestAutoOpenNotice(area);
        area.GameObject.SetActive(false);
        return area;
    }

    private UiFactory WorldChestUi => _ui ??= new UiFactory(Font.Default);

    private static void SetOutline(GameObject target, Color color, bool useGraphicAlpha)
    {
        var outline = target.GetComponent<Outline>() ?? target.AddComponent<Outline>();
        outline.EffectColor = color;
        outline.EffectDistance = new Vector2(2f, -2f);
        outline.UseGraphicAlpha = useGraphicAlpha;
    }

    private static bool AllPresent<T>(List<T> components)
        where T : Component?
    {
        foreach (var component in components)
        {
            if (!Present(component))
            {
                return false;
            }
        }

        return true;
    }
}
