/*
 * Drives the portrait tavern from the running game's state. Bind looks up the scene's objects by
 * name, builds the skeletal figures and tells the game how many table seats there are; Refresh
 * then copies the tavern's state onto those objects once a frame. Bind has to come first, because
 * it fills the lists and fields that Refresh works from. The mode switch controller picks one of
 * two paths through Refresh: both handle cues, sale rewards, coins and the customer strip, but one
 * updates the portrait figures and the other hides them. Coins still out are the state shared with
 * the suspend behaviour at the end, which credits them through the view and then saves.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Tavern;

/// <summary>
/// The portrait tavern: the bartender behind the counter, the bar customer with its order bubble, the
/// queue, the customers at up to four round tables, the coin counter and the sale coins. Bound once to
/// the main canvas by name and refreshed every frame with the scaled frame time; it writes only the
/// player's coins (sale credits), the tavern's table seat capacity and a customer's missing look.
/// </summary>
public sealed partial class TavernSceneView : IMainViewScene
{
    public const int MaxTables = 4;
    /// <summary>
    /// Queue actors are looked up by prefix plus number, from 2 to 5 inclusive, so at most four are
    /// bound.
    /// </summary>
    public const int FirstQueueActorNumber = 2;
    public const int LastQueueActorNumber = 5;
    public const string CustomerSkinPrefix = "Customer_";

    private readonly BrindlemoorGame _game;
    private readonly UiFactory _ui;
    private readonly UiArtCatalog? _art;
    private readonly SpineCharacterArtEntry? _bartenderSpineArt;
    private readonly SpineCharacterArtEntry? _customerSpineArt;
    private readonly IRandomSource _random;
    private readonly TavernCueTracker _cues;
    private readonly List<RectTransform> _queueRects = [];
    private readonly List<RectTransform> _tableRects = [];
    /// <summary>
    /// Runs parallel to _queueRects: index i in both lists is the same actor. An actor whose figure
    /// could not be made keeps a null entry here so that the indices stay aligned.
    /// </summary>
    private readonly List<SkeletonGraphic?> _queueSkeletonGraphics = [];
    /// <summary>
    /// The appearance seed each figure was last dressed with, keyed by object identity. TavernSpine
    /// skips dressing while the seed is unchanged, and removes the entry when it initialises a
    /// figure again, so that the next dressing is not skipped.
    /// </summary>
    private readonly Dictionary<SkeletonGraphic, int> _customerAppearanceAssignments = new(ReferenceEqualityComparer.Instance);
    private readonly List<string?> _skinNames = [];
    private readonly BarCustomerWalk _barWalk = new();
    /// <summary>
    /// Starts with no slots so that it is never null; Bind replaces it once the number of queue
    /// actors is known.
    /// </summary>
    private CustomerQueueSlots _queue = new(0);
    private TavernCoinPool _coins;
    private World? _world;
    private RectTransform? _sceneRect;
    private RectTransform? _tableLayerRect;
    private RectTransform? _counterRect;
    private RectTransform? _bartenderRect;
    private RectTransform? _coinHudRect;
    private RectTransform? _coinHudIconRect;
    private Text? _coinHudText;
    private RectTransform? _coinDropLayerRect;
    private RectTransform? _coinDropPersistentParent;
    private RectTransform? _customerRect;
    private RectTransform? _customerBubbleRect;
    private Image? _customerOrderImage;
    private SkeletonGraphic? _bartenderSkeletonGraphic;
    private SkeletonGraphic? _customerSkeletonGraphic;
    private HorizontalTavernCustomerView? _horizontalCustomerView;
    private SceneModeSwitchController? _sceneModeSwitchController;
    /// <summary>
    /// Whether the previous refresh ran with battle focus. Comparing it with the present mode is
    /// how Refresh notices the frame of the switch.
    /// </summary>
    private bool _wasHorizontalTavernActive;
    private long _shownCoins = long.MinValue;

    public TavernSceneView(BrindlemoorGame game, UiFactory ui, UiArtCatalog? art, ITavernCues? cues = null, IRandomSource? random = null)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _ui = ui ?? throw new ArgumentNullException(nameof(ui));
        _art = art;
        _random = random ?? new SystemRandomSource();
        _cues = new TavernCueTracker(cues ?? BrindlemoorTavernCues.Instance);
        // Stays null without a catalogue; the bartender's animation step then does nothing.
        _bartenderSpineArt = art?.GetSpineCharacter(TavernSpine.BartenderId);
        _customerSpineArt = art?.GetSpineCharacter(TavernSpine.CustomerId);
        // A pool exists from construction on, so Coins and CreditCoinsInFlight have one to work
        // with even before Bind.
        _coins = NewCoinPool(0);
        _spawnPoint = GetCustomerCoinDropPosition;
    }

    /// <summary>Every object the portrait tavern cannot run without is bound.</summary>
    public bool HasRequiredReferences =>
        _sceneRect is not null && _counterRect is not null && _bartenderRect is not null && _coinHudRect is not null
        && _coinHudIconRect is not null && _coinHudText is not null && _coinDropLayerRect is not null && _customerRect is not null
        && _customerBubbleRect is not null && _customerOrderImage is not null;

    /// <summary>The required objects that are missing, for the main view's log.</summary>
    public string MissingReferences => string.Join(",", new (string Name, object? Bound)[]
    {
        (TavernNames.Scene, _sceneRect), (TavernNames.Counter, _counterRect), (TavernNames.Bartender, _bartenderRect), (TavernNames.CoinHud, _coinHudRect),
        (TavernNames.CoinHudIcon, _coinHudIconRect), (TavernNames.CoinHudText, _coinHudText), (TavernNames.CoinDropLayer, _coinDropLayerRect),
        (TavernNames.Customer, _customerRect), (TavernNames.OrderBubble, _customerBubbleRect), (TavernNames.OrderIcon, _customerOrderImage),
    }.Where(r => r.Bound is null).Select(r => r.Name));

    public IReadOnlyList<RectTransform> Tables => _tableRects;

    public IReadOnlyList<RectTransform> QueueActors => _queueRects;

    public TavernCoinPool Coins => _coins;

    public HorizontalTavernCustomerView? Strip => _horizontalCustomerView;

    public RectTransform? Scene => _sceneRect;

    public TavernCueTracker CueTracker => _cues;

    public BrindlemoorGame Game => _game;

    /// <summary>
    /// False while no controller is bound, so a canvas without one runs in portrait mode.
    /// </summary>
    private bool BattleFocused => _sceneModeSwitchController is { BattleFocused: true };

    /// <summary>Binds the authored portrait tavern under the main canvas; once, before the first refresh.</summary>
    public void Bind(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _world = parent.GameObject.World;
        var lookup = new SceneObjectLookup(parent);
        _sceneRect = lookup.Find(TavernNames.Scene);
        _counterRect = lookup.Find(TavernNames.Counter);
        _bartenderRect = lookup.Find(TavernNames.Bartender);
        _coinHudRect = lookup.Find(TavernNames.CoinHud);
        _coinHudIconRect = lookup.Find(TavernNames.CoinHudIcon);
        _coinHudText = lookup.Component<Text>(TavernNames.CoinHudText);
        _coinDropLayerRect = lookup.Find(TavernNames.CoinDropLayer);
        _customerRect = lookup.Find(TavernNames.Customer);
        _customerBubbleRect = lookup.Find(TavernNames.OrderBubble);
        _customerOrderImage = lookup.Component<Image>(TavernNames.OrderIcon);
        _coinDropPersistentParent = parent;
        _stripRect = lookup.Find(TavernNames.Strip);

        // Needs the rectangles found above. A missing rectangle or an incomplete art entry gives
        // null, which the animation helpers pass over.
        _bartenderSkeletonGraphic = EnsureSpineVisual(_bartenderRect, TavernSpine.BartenderId);
        _customerSkeletonGraphic = EnsureSpineVisual(_customerRect, TavernSpine.CustomerId);

        _tableRects.Clear();
        for (var n = 1; n <= MaxTables; n++)
        {
            // A missing table is skipped without leaving a gap: if only tables 1, 2 and 4 exist,
            // they get the list indices 0, 1 and 2. An index is therefore not always the number in
            // the name less one.
            if (lookup.Find(TavernNames.TablePrefix + n) is { } table)
            {
                _tableRects.Add(table);
            }
        }

        ArrangeTableRenderLayers();
        EnsureTableCustomerActors(lookup);
        // Capacity follows the tables actually found, not MaxTables. The same figure goes to the
        // game and, below, to the horizontal view.
        var portraitSeats = TavernSceneGeometry.SeatCapacityFor(_tableRects.Count);
        _game.ConfigureTableSeatCapacity(portraitSeats);

        _queueRects.Clear();
        _queueSkeletonGraphics.Clear();
        for (var n = FirstQueueActorNumber; n <= LastQueueActorNumber; n++)
        {
            if (lookup.Find(TavernNames.QueueActorPrefix + n) is { } actor)
            {
                _queueRects.Add(actor);
                // Added even when null, to keep this list in step with _queueRects.
                _queueSkeletonGraphics.Add(EnsureSpineVisual(actor, TavernSpine.CustomerId));
            }
        }

        // One slot for each actor found, so the count must be taken after the loop above.
        _queue = new CustomerQueueSlots(_queueRects.Count);
        BindCoinPool(lookup);

        _horizontalCustomerView = new HorizontalTavernCustomerView(_game, _art, portraitSeats);
        _horizontalCustomerView.Bind(parent);
        _sceneModeSwitchController = parent.GameObject.GetComponent<SceneModeSwitchController>();
        // Starting from the present mode means that a scene bound while battle is already focused
        // does not count as a switch, and its first refresh skips the collection step.
        _wasHorizontalTavernActive = BattleFocused;
        // A screen that must credit the coins before its own save on pause carries the credit above the
        // canvas, ahead of that save; otherwise the scene carries it.
        if (parent.GameObject.GetComponentInParent<TavernCoinSuspendCredit>() is { } credit)
        {
            credit.Attach(this);
        }
        else if (_sceneRect is not null)
        {
            (_sceneRect.GameObject.GetComponent<TavernCoinSuspendCredit>() ?? _sceneRect.GameObject.AddComponent<TavernCoinSuspendCredit>()).Attach(this);
        }
    }

    /// <summary>One frame with the scaled frame time: coins in both modes, the portrait figures only without battle focus.</summary>
    public void Refresh(float deltaTime)
    {
        var tavern = _game.TavernView;
        if (BattleFocused)
        {
            // Read before it is overwritten, so the collection below runs once per switch: for
            // focus values false, true, true over three frames, only the second collects.
            var wasFocused = _wasHorizontalTavernActive;
            _wasHorizontalTavernActive = true;
            RefreshPersistentCoinPresentation();
            _cues.Observe(tavern);
            DrainSaleCoinRewards();
            if (!wasFocused)
            {
                // Comes after the rewards are drained and before the coins move and the counter is
                // refreshed, so both of those steps see its result in the same frame.
                CollectPortraitCoinDropsForBattleSwitch();
            }

            RefreshCoinDrops(deltaTime);
            RefreshCoinHud();
            HidePortraitTavernCharacters();
            _horizontalCustomerView?.Refresh(deltaTime);
            return;
        }

        // Clearing this arms the collection step again for the next switch to battle.
        _wasHorizontalTavernActive = false;
        RefreshPersistentCoinPresentation();
        _cues.Observe(tavern);
        DrainSaleCoinRewards();
        RefreshCoinDrops(deltaTime);
        RefreshCoinHud();
        // Battle focus turned the bartender off, so the portrait path has to turn it on again;
        // SetActive does nothing when it is already on.
        SetActive(_bartenderRect, true);
        RefreshBartenderAnimation();
        var current = tavern.CurrentCustomer;
        RefreshTableCustomers(tavern.GetTableCustomers());
        RefreshCustomerActor(current, deltaTime);
        RefreshCustomerQueue(tavern.GetQueuedCustomers(), current, deltaTime);
        _horizontalCustomerView?.Refresh(deltaTime);
    }

    /// <summary>Credits every coin still out (pause, focus loss, quit); the count credited.</summary>
    public int CreditCoinsInFlight() => _coins.CreditAll();

    /// <summary>The scene's size for the layout maths; 1080 × 1500 unbound.</summary>
    public Vector2 GetSceneSize() => TavernSceneGeometry.SceneSize(_sceneRect?.Rect.Size);

    public SkeletonGraphic? EnsureSpineVisual(RectTransform? root, string characterId) =>
        TavernSpine.EnsureVisual(root, _art?.GetSpineCharacter(characterId), "_Spine", _customerAppearanceAssignments);

    public Sprite? GetSprite(Texture2D? texture) => _art?.GetSprite(texture);

    /// <summary>Moves <paramref name="item"/> right after <paramref name="reference"/> among their siblings.</summary>
    public static void SetSiblingImmediatelyAfter(RectTransform? item, RectTransform? reference)
    {
        if (item is null || reference is null || item.Parent is null || item.Parent != reference.Parent)
        {
            return;
        }

        var itemIndex = item.GetSiblingIndex();
        var referenceIndex = reference.GetSiblingIndex();
        // Taking the item out shifts later siblings down by one. With the reference at 3, an item
        // from index 5 goes to 4, but one from index 0 goes to 3, because the reference itself
        // drops to 2.
        var target = itemIndex >= referenceIndex ? referenceIndex + 1 : referenceIndex;
        item.SetSiblingIndex(Math.Clamp(target, 0, item.Parent.ChildCount - 1));
    }

    /// <summary>Moves <paramref name="item"/> right before <paramref name="reference"/> among their siblings.</summary>
    public static void SetSiblingImmediatelyBefore(RectTransform? item, RectTransform? reference)
    {
        if (item is null || reference is null || item.Parent is null || item.Parent != reference.Parent)
        {
            return;
        }

        var itemIndex = item.GetSiblingIndex();
        var referenceIndex = reference.GetSiblingIndex();
        // The mirror case: with the reference at 3, an item from index 0 goes to 2, as the
        // reference drops to 2 and is pushed back to 3, while an item from index 5 takes 3 and
        // pushes the reference to 4.
        var target = itemIndex < referenceIndex ? referenceIndex - 1 : referenceIndex;
        item.SetSiblingIndex(Math.Max(0, target));
    }

    private void ArrangeTableRenderLayers()
    {
        if (_sceneRect is null || _tableRects.Count == 0)
        {
            return;
        }

        // The first table's parent stands for the whole layer. Unless it sits directly under the
        // scene, the sibling order is left untouched.
        _tableLayerRect = _tableRects[0].Parent;
        if (_tableLayerRect is null || _tableLayerRect.Parent != _sceneRect)
        {
            return;
        }

        if (_counterRect is not null && _counterRect.Parent == _sceneRect)
        {
            SetSiblingImmediatelyAfter(_tableLayerRect, _counterRect);
        }

        // Sending each table to the end in list order leaves them in number order after the
        // layer's other children: table 2, X, table 1 becomes X, table 1, table 2.
        foreach (var table in _tableRects)
        {
            if (table.Parent == _tableLayerRect)
            {
                table.SetAsLastSibling();
            }
        }
    }

    private void RefreshBartenderAnimation()
    {
        if (_bartenderSpineArt is null)
        {
            return;
        }

        var brewing = _game.TavernView.ActiveBrew is not null;
        // Safe to call every frame, since a loop already playing is not restarted. If the skeleton
        // lacks the action animation, idle plays while brewing too.
        TavernSpine.SetLoopingAnimation(_bartenderSkeletonGraphic, brewing ? _bartenderSpineArt.ActionAnimation : _bartenderSpineArt.IdleAnimation, _bartenderSpineArt.IdleAnimation);
    }

    /// <summary>
    /// Runs on every battle-focused frame, but SetActive writes only when the state differs. Only
    /// the figures and the bubble are hidden; the table rectangles are not touched.
    /// </summary>
    private void HidePortraitTavernCharacters()
    {
        SetActive(_bartenderRect, false);
        SetActive(_customerRect, false);
        SetActive(_customerBubbleRect, false);
        foreach (var queued in _queueRects)
        {
            SetActive(queued, false);
        }

        foreach (var actor in _tableCustomerActors)
        {
            SetActive(actor.Rect, false);
        }
    }

    /// <summary>The point (nx, ny) of a rectangle, each from 0 to 1, in scene coordinates.</summary>
    private Vector2 ScenePoint(RectTransform rect, float nx, float ny)
    {
        var r = rect.Rect;
        // Fractions are clamped, then measured from the rectangle's own minimum corner: with X =
        // -50 and Width = 100, nx = 0.5 gives local x = 0. Going through world space lets the
        // rectangle sit under any parent. The scene must be bound before this is called.
        var world = rect.TransformPoint(new Vector2(r.X + (TavernMotion.Clamp01(nx) * r.Width), r.Y + (TavernMotion.Clamp01(ny) * r.Height)));
        return _sceneRect!.InverseTransformPoint(world);
    }
}

/// <summary>
/// Credits the tavern's coins still out when the game is paused, loses focus or quits, and saves when
/// it credited any, so a coin's amount reaches the save whichever behaviour saves first.
/// </summary>
public sealed class TavernCoinSuspendCredit : Behaviour
{
    /// <summary>
    /// Null until Attach sets it together with the game; until then every credit call does nothing.
    /// </summary>
    private TavernSceneView? _view;
    private BrindlemoorGame? _game;

    internal void Attach(TavernSceneView view) => (_view, _game) = (view, view.Game);

    protected override void OnApplicationPause(bool paused)
    {
        // Only the start of a pause credits; resuming does nothing.
        if (paused)
        {
            Credit();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            Credit();
        }
    }

    protected override void OnApplicationQuit() => Credit();

    /// <summary>Credits every coin still out for a save the caller makes next (the return to the login scene).</summary>
    public void CreditWithoutSave() => _view?.CreditCoinsInFlight();

    private void Credit()
    {
        // The condition itself does the crediting. Pause, focus loss and quit may follow one
        // another, and a later call that finds no coins out gets 0 and skips the save.
        if (_view is not null && _view.CreditCoinsInFlight() > 0)
        {
            _game?.Save();
        }
    }
}
