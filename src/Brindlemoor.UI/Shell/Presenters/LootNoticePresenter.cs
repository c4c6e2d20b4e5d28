/*
 * Rewards the game has queued are turned into text lines on the main screen, and some of them into
 * full-screen reveals. Build creates the hidden scene objects, and Bind finds them by name and
 * resets the notice state, so Bind has to run before anything shows. Update then drives the rest
 * each frame: it drains the queue through Add, which changes the model and copies it to the texts,
 * and then runs the model's clock. The model decides what is visible, while this class only
 * mirrors it. Reveals go through their own queue, bound separately by BindReveal, and each
 * dismissal brings up the next.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Items;

namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>
/// Loot notices: every opened chest's reward becomes a line of the one-line plate above the chest
/// bar (3 s, or until the history is closed), kept in a history of the newest 15. Equipment of Epic
/// or better that went into the warehouse is also revealed full-screen, one item at a time.
/// </summary>
public sealed class LootNoticePresenter
{
    public const float Width = 850f;

    /// <summary>
    /// With the arena in front the chest cards stand at the left and the void warehouse at the right:
    /// the plate narrows to the lane between them, so it covers neither.
    /// </summary>
    public const float ArenaLeft = 160f;
    /// <summary>
    /// Both edges are measured from the parent's left side, so the lane is 896 - 160 = 736 wide
    /// with its centre at 528.
    /// </summary>
    public const float ArenaRight = 896f;

    /// <summary>
    /// Taken off both sides of a history line: 850 - 2 × 70 = 710 wide at the authored width, 736 -
    /// 140 = 596 in the arena.
    /// </summary>
    private const float HistoryInset = 70f;
    private const int HistoryLimit = LootNoticeModel.HistoryLimit;

    private readonly MainGameView _view;
    private readonly LootNoticeModel _model = new(ColorHex);
    private readonly RareEquipmentRevealQueue _revealQueue = new();
    private readonly AutoAlchemyNoticeModel _autoAlchemy = new();
    /// <summary>
    /// One slot per history line, in order; a slot is null when its text was not found, so the
    /// index still matches the model's line.
    /// </summary>
    private readonly List<Text?> _historyTexts = [];
    private GameObject? _root;
    private GameObject? _collapsedRoot;
    private Button? _collapsedButton;
    private Text? _collapsedText;
    private GameObject? _expandedRoot;
    private Button? _expandedButton;
    private TravelingMerchantRewardReveal? _reveal;
    /// <summary>
    /// The layout last applied; null means none since the last Bind, so the next ApplyBattleLayout
    /// call runs for either mode.
    /// </summary>
    private bool? _arenaLayout;

    /// <param name="view">The screen the area lives on: its game, art and gate.</param>
    public LootNoticePresenter(MainGameView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
    }

    public LootNoticeModel Model => _model;

    public TravelingMerchantRewardReveal? Reveal => _reveal;

    public GameObject? Root => _root;

    public Text? CollapsedText => _collapsedText;

    public IReadOnlyList<Text?> HistoryTexts => _historyTexts;

    public void Bind(SceneObjectLookup lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        _root = lookup.FindObject(LootNoticeNames.Area);
        _collapsedRoot = lookup.FindObject(LootNoticeNames.Collapsed);
        _collapsedButton = lookup.Component<Button>(LootNoticeNames.Collapsed);
        _collapsedText = lookup.Component<Text>(LootNoticeNames.CollapsedText);
        _expandedRoot = lookup.FindObject(LootNoticeNames.Expanded);
        _expandedButton = lookup.Component<Button>(LootNoticeNames.Expanded);
        _historyTexts.Clear();
        for (var i = 0; i < HistoryLimit; i++)
        {
            _historyTexts.Add(lookup.Component<Text>(LootNoticeNames.HistoryPrefix + i.ToString(CultureInfo.InvariantCulture)));
        }

        // The model starts over before the first Refresh, so lines from an earlier binding are not
        // copied into the new texts.
        _model.Reset();
        _arenaLayout = null;
        ApplyVisibility();
        Refresh();
        // The check is handed over as a method, not as a result, so it reads the references as
        // they are when it is called.
        _view.RegisterGateArea(MainViewGateArea.LootNotice, HasReferences);
    }

    private bool HasReferences() =>
        GameObject.IsAlive(_root) && GameObject.IsAlive(_collapsedRoot) && GameObject.IsAlive(_expandedRoot)
        && Component.IsAlive(_collapsedButton) && Component.IsAlive(_expandedButton) && Component.IsAlive(_collapsedText)
        && _historyTexts.Count == HistoryLimit && _historyTexts.TrueForAll(Component.IsAlive);

    /// <summary>Each frame on unscaled time: drains the queued rewards, then counts the plate down.</summary>
    public void Update(float deltaTime)
    {
        // Draining comes before the visibility check below because a hidden plate must still
        // receive the reward that makes it appear.
        DrainPending();
        // The alchemy model gets the running coin total and the frame time, and gives a text only
        // when a notice is due; it is then added like a chest reward, in the Legendary colour.
        if (_view.Game is { } game && _autoAlchemy.Update(game.CombatView.AutoAlchemyCoinsEarned, deltaTime) is { } coins)
        {
            Add(coins, EquipmentRarity.Legendary, playCollectSound: true);
        }

        // The countdown stands still while the history is open, so the plate can't time out under
        // a reading player.
        if (!GameObject.IsAlive(_root) || !_root!.ActiveSelf || _model.Expanded)
        {
            return;
        }

        _model.Update(deltaTime);
        ApplyVisibility();
    }

    public void DrainPending()
    {
        var game = _view.Game;
        if (game is null)
        {
            return;
        }

        while (game.TryDequeueOpenReward(out var notice))
        {
            // A revealed item skips the collect sound here, but it still gets its line in the
            // history.
            var reveal = RareEquipmentRevealQueue.ShouldReveal(notice);
            Add(notice.ItemName, notice.Quality, playCollectSound: !reveal);
            if (reveal)
            {
                EnqueueReveal(notice);
            }
        }
    }

    public void Add(string? itemName, EquipmentRarity quality, bool playCollectSound)
    {
        if (playCollectSound)
        {
            // The frame number is the same for a whole drain, so the history count is added to
            // vary the value: in frame 100 with 3 lines kept it is 103, then 104 for the next.
            // This has to run before the model adds the line.
            BrindlemoorAudio.PlayCollect(_view.GameObject.World.Time.FrameCount + _model.History.Count);
        }

        _model.Add(itemName, quality);
        ApplyVisibility();
        Refresh();
    }

    /// <summary>
    /// Copies the model's state and texts to the scene; showing or hiding the whole area is left to
    /// ApplyVisibility.
    /// </summary>
    public void Refresh()
    {
        if (!GameObject.IsAlive(_collapsedRoot) || !GameObject.IsAlive(_expandedRoot) || !Component.IsAlive(_collapsedText)
            || _historyTexts.Count != HistoryLimit)
        {
            return;
        }

        var expanded = _model.Expanded;
        _collapsedRoot!.SetActive(!expanded);
        _expandedRoot!.SetActive(expanded);
        UiKit.SetText(_collapsedText, _model.CollapsedLine);
        for (var i = 0; i < HistoryLimit; i++)
        {
            UiKit.SetText(_historyTexts[i], _model.HistoryLine(i));
        }
    }

    /// <summary>The authored place while the tavern is in front, the lane beside the chest column in the arena; applied on a change only.</summary>
    public void ApplyBattleLayout(bool topDownActive)
    {
        if (_arenaLayout == topDownActive || !GameObject.IsAlive(_root))
        {
            return;
        }

        var area = _root!.Transform;
        var parentWidth = area.Parent?.Rect.Width ?? 0f;
        // Without a parent width the lane can't be placed. Returning before the layout is recorded
        // lets a later call try again.
        if (topDownActive && parentWidth <= 0f)
        {
            return;
        }

        _arenaLayout = topDownActive;
        var width = topDownActive ? ArenaRight - ArenaLeft : Width;
        // The area is anchored at its parent's horizontal centre, so the lane's centre is
        // converted from a left-edge measure: with a parent 1080 wide, 528 - 540 = -12. The
        // authored place is simply 0.
        var x = topDownActive ? ((ArenaLeft + ArenaRight) / 2f) - (parentWidth / 2f) : 0f;
        area.AnchoredPosition = new Vector2(x, area.AnchoredPosition.Y);
        SetWidth(area, width);
        SetWidth(_collapsedRoot?.Transform, width);
        SetWidth(_expandedRoot?.Transform, width);
        foreach (var text in _historyTexts)
        {
            SetWidth(text?.Transform, width - (2f * HistoryInset));
        }

        static void SetWidth(RectTransform? rt, float width)
        {
            if (rt is not null)
            {
                rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
            }
        }
    }

    public void Expand()
    {
        if (_model.Expand())
        {
            Refresh();
        }
    }

    /// <summary>
    /// Only the two states are swapped here; once the model is no longer expanded, the next Update
    /// passes its guard and applies the area's visibility.
    /// </summary>
    public void Collapse()
    {
        _model.Collapse();
        Refresh();
    }

    /// <summary>The rarity's name colour as six upper-case hex digits, white for Common.</summary>
    public static string ColorHex(EquipmentRarity quality)
    {
        var c = EquipmentQualityGradientView.GetEquipmentNameColor(quality, Color.White);
        return Hex(c.R) + Hex(c.G) + Hex(c.B);

        // Clamping keeps each channel at two digits: 1.2 would otherwise give 306, which is "132".
        // A channel of 0.5 gives 127.5, rounded to 128, or "80".
        static string Hex(float channel) => ((int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Waiting reveals are dropped with the old binding. If no reveal view results, later rewards
    /// are not queued for a reveal and only their history lines remain.
    /// </summary>
    public void BindReveal(RectTransform? canvas)
    {
        _revealQueue.Clear();
        _reveal = TravelingMerchantRewardReveal.Ensure(_view.Ui, canvas, TravelingMerchantRewardReveal.RootName);
        _reveal?.SetDismissedCallback(HandleRevealDismissed);
    }

    public void EnqueueReveal(TreasureChestRewardNotice reward)
    {
        if (_reveal is null || !_revealQueue.Enqueue(reward))
        {
            return;
        }

        // With a reveal already up, the new arrival changes what is waiting, so the hint on screen
        // is updated at once.
        if (_revealQueue.Active)
        {
            RefreshRevealHint();
        }

        TryShowNextReveal();
    }

    public void TryShowNextReveal()
    {
        var reveal = _reveal;
        // The view is checked first, so an item is not taken from the queue with nothing to show
        // it on.
        if (reveal is null || !_revealQueue.TryBeginNext(out var notice))
        {
            return;
        }

        // The icon stays null when the notice has no config id or the database doesn't know it;
        // the reveal is shown all the same.
        Sprite? icon = null;
        if (!string.IsNullOrEmpty(notice.EquipmentConfigId) && _view.Game?.Database.Equipment.TryGetValue(notice.EquipmentConfigId, out var config) == true)
        {
            icon = _view.GetEquipmentIconSprite(config);
        }

        // The hint is read after the item has been taken, so it reflects the queue as it now
        // stands.
        RefreshRevealHint();
        reveal.Show(icon, notice.ItemName, notice.Quality, RareEquipmentRevealQueue.Description(notice),
            TravelingMerchantRewardReveal.DefaultTitle, TravelingMerchantRewardReveal.DefaultStatus, null);
    }

    public void RefreshRevealHint() => _reveal?.SetHintText(_revealQueue.Hint);

    public void HandleRevealDismissed()
    {
        // The queue must hear of the dismissal before the next item is requested, as it hands out
        // one reveal at a time.
        _revealQueue.Dismissed();
        TryShowNextReveal();
    }

    /// <summary>
    /// The area as the screen is authored: hidden at first, the one-line state and the hidden
    /// 15-line history, each a tinted button over its catalog picture.
    /// </summary>
    public RectTransform Build(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var ui = _view.Factory;
        var area = new GameObject(LootNoticeNames.Area, parent).Transform;
        // The area is as tall as the open history, and both states are pinned to its bottom
        // centre, so the plate and the history share a bottom edge.
        UiKit.Pin(area, new Vector2(0.5f, 0f), new Vector2(0f, 426f), new Vector2(Width, 638f));

        var art = _view.ArtCatalog;
        var collapsedSprite = _view.GetCatalogSprite(art?.LootNoticeCollapsed?.Texture);
        // The picture is sliced only when it has a border; otherwise it is stretched whole. The
        // button is discarded because Bind looks it up by name.
        var collapsed = CreateState(LootNoticeNames.Collapsed, area, new Vector2(Width, 78f), collapsedSprite, collapsedSprite?.HasBorder == true, out _);
        var line = ui.CreateFreeText(LootNoticeNames.CollapsedText, collapsed, 30, FontStyle.Bold, TextAnchor.MiddleLeft, Color.White);
        line.Value = string.Empty;
        line.SupportRichText = true;
        UiKit.SetAnchors(line.Transform, Vector2.Zero, Vector2.One, new Vector2(54f, 8f), new Vector2(-54f, -8f));

        var expanded = CreateState(LootNoticeNames.Expanded, area, new Vector2(Width, 638f), _view.GetCatalogSprite(art?.LootNoticeExpanded?.Texture), false, out _);
        for (var i = 0; i < HistoryLimit; i++)
        {
            var text = ui.CreateFreeText(LootNoticeNames.HistoryPrefix + i.ToString(CultureInfo.InvariantCulture), expanded, 25, FontStyle.Bold, TextAnchor.MiddleLeft, Color.White);
            text.Value = string.Empty;
            text.SupportRichText = true;
            var rt = text.Transform;
            UiKit.Pin(rt, new Vector2(0.5f, 1f), new Vector2(0f, -50f - (36f * i)), new Vector2(Width - (2f * HistoryInset), 36f));
        }

        // This matches a collapsed model with nothing to show; the area itself comes on through
        // ApplyVisibility.
        expanded.GameObject.SetActive(false);
        area.GameObject.SetActive(false);
        return area;
    }

    /// <summary>
    /// Makes one state of the area, with the image as the button's tint target, so the whole
    /// picture takes the tap and shows the press.
    /// </summary>
    public static RectTransform CreateState(string name, RectTransform parent, Vector2 size, Sprite? sprite, bool sliced, out Button button)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var state = new GameObject(name, parent).Transform;
        UiKit.Pin(state, new Vector2(0.5f, 0f), Vector2.Zero, size);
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

    private void ApplyVisibility() => UiKit.SetActive(_root, _model.Visible);
}
