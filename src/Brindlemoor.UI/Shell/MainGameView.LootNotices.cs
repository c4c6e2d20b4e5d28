using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Items;

namespace Brindlemoor.UI.Shell;

// Loot notices: every opened chest's reward becomes a line of the one-line plate above the chest
// bar (3 s, or until the history is closed), kept in a history of the newest 15. Equipment of Epic
// or better that went into the warehouse is also revealed full-screen, one item at a time.
public sealed partial class MainGameView
{
    public const int LootNoticeHistoryLimit = LootNoticeModel.HistoryLimit;
    public const string LootNoticeAreaName = "获得消息区";
    public const string LootNoticeCollapsedName = "获得消息收起";
    public const string LootNoticeCollapsedTextName = "获得消息收起文本";
    public const string LootNoticeExpandedName = "获得消息展开";
    public const string LootNoticeHistoryPrefix = "获得消息记录_";

    private readonly LootNoticeModel _lootNotices = new(LootNoticeColorHex);
    private readonly RareEquipmentRevealQueue _rareEquipmentRewardQueue = new();
    private readonly List<Text?> _lootNoticeHistoryTexts = [];
    private GameObject? _lootNoticeRoot;
    private GameObject? _lootNoticeCollapsedRoot;
    private Button? _lootNoticeCollapsedButton;
    private Text? _lootNoticeCollapsedText;
    private GameObject? _lootNoticeExpandedRoot;
    private Button? _lootNoticeExpandedButton;
    private TravelingMerchantRewardReveal? _rareEquipmentRewardReveal;

    public LootNoticeModel LootNotices => _lootNotices;

    public RareEquipmentRevealQueue RareEquipmentRewardQueue => _rareEquipmentRewardQueue;

    public TravelingMerchantRewardReveal? RareEquipmentRewardReveal => _rareEquipmentRewardReveal;

    public GameObject? LootNoticeRoot => _lootNoticeRoot;

    public Text? LootNoticeCollapsedText => _lootNoticeCollapsedText;

    public IReadOnlyList<Text?> LootNoticeHistoryTexts => _lootNoticeHistoryTexts;

    public void BindLootNoticeReferences(SceneObjectLookup lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        _lootNoticeRoot = lookup.FindObject(LootNoticeAreaName);
        _lootNoticeCollapsedRoot = lookup.FindObject(LootNoticeCollapsedName);
        _lootNoticeCollapsedButton = lookup.Component<Button>(LootNoticeCollapsedName);
        _lootNoticeCollapsedText = lookup.Component<Text>(LootNoticeCollapsedTextName);
        _lootNoticeExpandedRoot = lookup.FindObject(LootNoticeExpandedName);
        _lootNoticeExpandedButton = lookup.Component<Button>(LootNoticeExpandedName);
        _lootNoticeHistoryTexts.Clear();
        for (var i = 0; i < LootNoticeHistoryLimit; i++)
        {
            _lootNoticeHistoryTexts.Add(lookup.Component<Text>(LootNoticeHistoryPrefix + i.ToString(CultureInfo.InvariantCulture)));
        }

        _lootNotices.Reset();
        ApplyLootNoticeVisibility();
        RefreshLootNotice();
        RegisterGateArea(MainViewGateArea.LootNotice, HasLootNoticeReferences);
    }

    public bool HasLootNoticeReferences() =>
        GameObject.IsAlive(_lootNoticeRoot) && GameObject.IsAlive(_lootNoticeCollapsedRoot) && GameObject.IsAlive(_lootNoticeExpandedRoot)
        && Present(_lootNoticeCollapsedButton) && Present(_lootNoticeExpandedButton) && Present(_lootNoticeCollapsedText)
        && _lootNoticeHistoryTexts.Count == LootNoticeHistoryLimit && AllPresent(_lootNoticeHistoryTexts);

    /// <summary>Each frame on unscaled time: drains the queued rewards, then counts the plate down.</summary>
    public void UpdateLootNotice(float deltaTime)
    {
        DrainPendingLootNotices();
        if (!GameObject.IsAlive(_lootNoticeRoot) || !_lootNoticeRoot!.ActiveSelf || _lootNotices.Expanded)
        {
            return;
        }

        _lootNotices.Update(deltaTime);
        ApplyLootNoticeVisibility();
    }

    public void DrainPendingLootNotices()
    {
        var loot = _game?.Loot;
        if (loot is null)
        {
            return;
        }

        while (loot.TryDequeueOpenReward(out var notice))
        {
            var reveal = ShouldRevealRareEquipment(notice);
            AddLootNotice(notice.ItemName, notice.Quality, playCollectSound: !reveal);
            if (reveal)
            {
                EnqueueRareEquipmentRewardReveal(notice);
            }
        }
    }

    public static bool ShouldRevealRareEquipment(TreasureChestRewardNotice? reward) => RareEquipmentRevealQueue.ShouldReveal(reward);

    public void AddLootNotice(string? itemName, EquipmentRarity quality, bool playCollectSound)
    {
        if (playCollectSound)
        {
            BrindlemoorAudio.PlayCollect(GameObject.World.Time.FrameCount + _lootNotices.History.Count);
        }

        _lootNotices.Add(itemName, quality);
        ApplyLootNoticeVisibility();
        RefreshLootNotice();
    }

    public void RefreshLootNotice()
    {
        if (!GameObject.IsAlive(_lootNoticeCollapsedRoot) || !GameObject.IsAlive(_lootNoticeExpandedRoot) || !Present(_lootNoticeCollapsedText)
            || _lootNoticeHistoryTexts.Count != LootNoticeHistoryLimit)
        {
            return;
        }

        var expanded = _lootNotices.Expanded;
        _lootNoticeCollapsedRoot!.SetActive(!expanded);
        _lootNoticeExpandedRoot!.SetActive(expanded);
        SetText(_lootNoticeCollapsedText, _lootNotices.CollapsedLine);
        for (var i = 0; i < LootNoticeHistoryLimit; i++)
        {
            SetText(_lootNoticeHistoryTexts[i], _lootNotices.HistoryLine(i));
        }
    }

    public void ExpandLootNotice()
    {
        if (_lootNotices.Expand())
        {
            RefreshLootNotice();
        }
    }

    public void CollapseLootNotice()
    {
        _lootNotices.Collapse();
        RefreshLootNotice();
    }

    public static string FormatLootNotice(LootNoticeEntry entry) => LootNoticeModel.Format(entry, LootNoticeColorHex);

    public static string EscapeLootNoticeText(string? text) => LootNoticeModel.Escape(text);

    /// <summary>The rarity's name colour as six upper-case hex digits, white for Common.</summary>
    public static string LootNoticeColorHex(EquipmentRarity quality)
    {
        var c = EquipmentQualityGradientView.GetEquipmentNameColor(quality, Color.White);
        return Hex(c.R) + Hex(c.G) + Hex(c.B);

        static string Hex(float channel) => ((int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);
    }

    public void BindRareEquipmentRewardReveal(RectTransform? canvas)
    {
        _rareEquipmentRewardQueue.Clear();
        _rareEquipmentRewardReveal = TravelingMerchantRewardReveal.Ensure(_ui, canvas, TravelingMerchantRewardReveal.RootName);
        _rareEquipmentRewardReveal?.SetDismissedCallback(HandleRareEquipmentRewardRevealDismissed);
    }

    public void EnqueueRareEquipmentRewardReveal(TreasureChestRewardNotice reward)
    {
        if (_rareEquipmentRewardReveal is null || !_rareEquipmentRewardQueue.Enqueue(reward))
        {
            return;
        }

        if (_rareEquipmentRewardQueue.Active)
        {
            RefreshRareEquipmentRewardRevealHint();
        }

        TryShowNextRareEquipmentReward();
    }

    public void TryShowNextRareEquipmentReward()
    {
        var reveal = _rareEquipmentRewardReveal;
        if (reveal is null || !_rareEquipmentRewardQueue.TryBeginNext(out var notice))
        {
            return;
        }

        Sprite? icon = null;
        if (!string.IsNullOrEmpty(notice.EquipmentConfigId) && _game?.Database.Equipment.TryGetValue(notice.EquipmentConfigId, out var config) == true)
        {
            icon = GetEquipmentIconSprite(config);
        }

        RefreshRareEquipmentRewardRevealHint();
        reveal.Show(icon, notice.ItemName, notice.Quality, RareEquipmentRevealQueue.Description(notice),
            TravelingMerchantRewardReveal.DefaultTitle, TravelingMerchantRewardReveal.DefaultStatus, null);
    }

    public void RefreshRareEquipmentRewardRevealHint() => _rareEquipmentRewardReveal?.SetHintText(_rareEquipmentRewardQueue.Hint);

    public void HandleRareEquipmentRewardRevealDismissed()
    {
        _rareEquipmentRewardQueue.Dismissed();
        TryShowNextRareEquipmentReward();
    }

    /// <summary>
    /// The area as the screen is authored: hidden at first, the one-line state and the hidden
    /// 15-line history, each a tinted button over its catalog picture.
    /// </summary>
    public RectTransform BuildLootNoticeArea(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var area = new GameObject(LootNoticeAreaName, parent).Transform;
        area.AnchorMin = area.AnchorMax = area.Pivot = new Vector2(0.5f, 0f);
        area.AnchoredPosition = new Vector2(0f, 426f);
        area.SizeDelta = new Vector2(850f, 638f);

        var collapsedPicture = _uiArtCatalog?.LootNoticeCollapsed?.Texture;
        var collapsedSprite = GetCatalogSprite(collapsedPicture);
        var collapsed = CreateLootNoticeState(LootNoticeCollapsedName, area, new Vector2(850f, 78f), collapsedSprite, collapsedSprite?.HasBorder == true, out _);
        var line = WorldChestUi.CreateText(LootNoticeCollapsedTextName, collapsed, 30, FontStyle.Bold, TextAnchor.MiddleLeft, Color.White);
        GameObject.DestroyImmediate(line.GetComponent<LayoutElement>());
        line.Value = string.Empty;
        line.SupportRichText = true;
        line.RaycastTarget = false;
        UiFactory.SetAnchors(line.Transform, Vector2.Zero, Vector2.One, new Vector2(54f, 8f), new Vector2(-54f, -8f));

        var expanded = CreateLootNoticeState(LootNoticeExpandedName, area, new Vector2(850f, 638f), GetCatalogSprite(_uiArtCatalog?.LootNoticeExpanded?.Texture), false, out _);
        for (var i = 0; i < LootNoticeHistoryLimit; i++)
        {
            var text = WorldChestUi.CreateText(LootNoticeHistoryPrefix + i.ToString(CultureInfo.InvariantCulture), expanded, 25, FontStyle.Bold, TextAnchor.MiddleLeft, Color.White);
            GameObject.DestroyImmediate(text.GetComponent<LayoutElement>());
            text.Value = string.Empty;
            text.SupportRichText = true;
            text.RaycastTarget = false;
            var rt = text.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(710f, 36f);
            rt.AnchoredPosition = new Vector2(0f, -50f - (36f * i));
        }

        expanded.GameObject.SetActive(false);
        area.GameObject.SetActive(false);
        return area;
    }

    public RectTransform CreateLootNoticeState(string name, RectTransform parent, Vector2 size, Sprite? sprite, bool sliced, out Button button)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var state = new GameObject(name, parent).Transform;
        state.AnchorMin = state.AnchorMax = state.Pivot = new Vector2(0.5f, 0f);
        state.AnchoredPosition = Vector2.Zero;
        state.SizeDelta = size;
        var image = state.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.PreserveAspect = false;
        image.Color = Color.White;
        button = state.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = new ColorBlock(
            Color.White,
            new Color(1.08f, 1.04f, 0.92f, 1f),
            new Color(0.72f, 0.68f, 0.62f, 1f),
            Color.White,
            new Color(0.45f, 0.45f, 0.45f, 0.7f),
            1f,
            0.08f);
        return state;
    }

    private void ApplyLootNoticeVisibility()
    {
        if (GameObject.IsAlive(_lootNoticeRoot) && _lootNoticeRoot!.ActiveSelf != _lootNotices.Visible)
        {
            _lootNoticeRoot.SetActive(_lootNotices.Visible);
        }
    }
}
