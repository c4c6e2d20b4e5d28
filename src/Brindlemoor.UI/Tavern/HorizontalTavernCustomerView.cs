/*
 * Shows the tavern's customers and bartender in the strip by copying a model's results onto scene
 * objects. Bind finds the layout and pairs each actor object with a state object owned by the
 * model; until it has found a complete layout, Refresh does nothing. Each visible Refresh then
 * reads the layout's points, lets the model update the states from the game's customers, and
 * applies those states to the actors and the order bubble. TryGetCustomerCoinWorldPosition reads
 * the same actors, so its answer reflects the latest Refresh.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;

namespace Brindlemoor.UI.Tavern;

/// <summary>
/// The tavern in the horizontal strip while the battle fills the portrait area: binds the authored
/// layout and every visible frame moves its actors as <see cref="HorizontalTavernModel"/> says.
/// Inert without a complete layout.
/// </summary>
public sealed class HorizontalTavernCustomerView
{
    public static readonly Color MissingBubbleTint = new(0.12f, 0.08f, 0.04f, 0.82f);
    public const float CoinHeightShare = 0.42f;
    public const string CustomerSkinPrefix = "HorizontalCustomer_";

    private readonly BrindlemoorGame _game;
    private readonly UiArtCatalog? _art;
    private readonly SpineCharacterArtEntry? _bartenderEntry;
    private readonly SpineCharacterArtEntry? _customerEntry;
    /// <summary>
    /// Keyed by graphic instance rather than by equality, and shared by the calls that create
    /// visuals and those that dress customers.
    /// </summary>
    private readonly Dictionary<SkeletonGraphic, int> _appearance = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One list handed to each ApplyAppearance call, so no new one is made per actor and frame.
    /// </summary>
    private readonly List<string?> _skinNames = [];
    private readonly HorizontalTavernPoints _points = new();
    private readonly HorizontalTavernModel _model;
    private HorizontalTavernSceneLayout? _layout;
    private SceneModeSwitchController? _modeSwitch;
    private SkeletonGraphic? _bartenderGraphic;
    private Actor? _current;
    /// <summary>
    /// Slots match the model's Queue by index, as _tables does its Tables; a missing scene object
    /// leaves a null in its slot so the later ones keep their index.
    /// </summary>
    private Actor?[] _queue = [];
    private Actor?[] _tables = [];
    private World? _world;

    public HorizontalTavernCustomerView(BrindlemoorGame game, UiArtCatalog? art, int portraitSeatCapacity)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _art = art;
        _bartenderEntry = art?.GetSpineCharacter(TavernSpine.BartenderId);
        _customerEntry = art?.GetSpineCharacter(TavernSpine.CustomerId);
        _model = new HorizontalTavernModel(portraitSeatCapacity);
    }

    public bool HasRequiredReferences => _layout is { HasRequiredReferences: true };

    public RectTransform? CustomerLayer => _layout?.CustomerLayer;

    public HorizontalTavernModel Model => _model;

    public int PortraitSeatCapacity => _model.PortraitSeatCapacity;

    private sealed class Actor(RectTransform rect, SkeletonGraphic? graphic, StripActorState state)
    {
        public RectTransform Rect { get; } = rect;

        public SkeletonGraphic? Graphic { get; } = graphic;

        public StripActorState State { get; } = state;

        /// <summary>
        /// Absolute values, so an actor authored mirrored still has a positive base and Apply alone
        /// decides the sign of X.
        /// </summary>
        public Vector3 BaseScale { get; } = new(MathF.Abs(rect.LocalScale.X), MathF.Abs(rect.LocalScale.Y), MathF.Abs(rect.LocalScale.Z));
    }

    public void Bind(RectTransform? canvas)
    {
        // Without a canvas the earlier binding stays in place.
        if (canvas is null)
        {
            return;
        }

        _world = canvas.GameObject.World;
        _layout = canvas.GameObject.GetComponentInChildren<HorizontalTavernSceneLayout>(includeInactive: true);
        // Looks on the canvas itself first, then among its children, inactive ones included. If
        // neither has one, Refresh judges visibility by the layout's active state.
        _modeSwitch = canvas.GameObject.GetComponent<SceneModeSwitchController>() ?? canvas.GameObject.GetComponentInChildren<SceneModeSwitchController>(includeInactive: true);
        if (_layout is not { HasRequiredReferences: true } layout)
        {
            return;
        }

        _bartenderGraphic = EnsureSpineVisual(layout.BartenderActor, _bartenderEntry);
        _current = CreateActor(layout.CurrentCustomerActor, _model.Current);
        // The index runs over the layout's actors, so the layout must not list more queue actors
        // than the model has queue states; the same holds for the tables.
        _queue = [.. layout.QueueCustomerActors.Select((r, i) => CreateActor(r, _model.Queue[i]))];
        _tables = [.. layout.TableCustomerActors.Select((r, i) => CreateActor(r, _model.Tables[i]))];
        var bubble = _art?.GetSprite(_art.CustomerOrderBubble?.Texture);
        layout.OrderBubbleImage!.Sprite = bubble;
        layout.OrderBubbleImage.Color = bubble is null ? MissingBubbleTint : Color.White;
        // Actors and bubble start hidden, so authored placeholders do not show before a Refresh
        // has real customers for them.
        Hide(_current);
        foreach (var actor in _queue.Concat(_tables))
        {
            Hide(actor);
        }

        layout.OrderBubbleRoot!.GameObject.SetActive(false);
    }

    public void Refresh(float deltaTime)
    {
        if (_layout is not { HasRequiredReferences: true } layout || _current is null)
        {
            return;
        }

        var visible = _modeSwitch is not null ? _modeSwitch.BattleFocused : layout.GameObject.ActiveInHierarchy;
        // Done before the visibility check because a change of capacity may be due when the strip
        // is hidden too. A null result leaves the game's capacity alone.
        if (_model.SeatCapacityFor(visible) is { } capacity)
        {
            _game.ConfigureTableSeatCapacity(capacity);
        }

        if (!visible)
        {
            return;
        }

        var tavern = _game.TavernView;
        var brewing = tavern.ActiveBrew is not null;
        if (_bartenderEntry is not null)
        {
            TavernSpine.SetLoopingAnimation(_bartenderGraphic, brewing ? _bartenderEntry.ActionAnimation : _bartenderEntry.IdleAnimation, _bartenderEntry.IdleAnimation);
        }

        // The order matters: the model needs this frame's points to place the states, and Apply
        // copies those states afterwards.
        ReadPoints(layout);
        var current = tavern.CurrentCustomer;
        var queued = tavern.GetQueuedCustomers();
        _model.Refresh(_points, current, queued, tavern.GetTableCustomers(), deltaTime, _world?.Time.Time ?? 0d);
        Apply(_current);
        foreach (var actor in _queue)
        {
            Apply(actor);
        }

        foreach (var actor in _tables)
        {
            Apply(actor);
        }

        var bubbleRoot = layout.OrderBubbleRoot!;
        if (bubbleRoot.GameObject.ActiveSelf != _model.BubbleVisible)
        {
            bubbleRoot.GameObject.SetActive(_model.BubbleVisible);
        }

        if (_model.BubbleVisible && layout.OrderDrinkIcon is { } icon && current is not null)
        {
            // The customer's Recipe wins and PendingRecipe stands in when it is null. Without a
            // recipe or sprite the icon turns transparent instead of showing a blank square.
            var recipe = current.Recipe ?? current.PendingRecipe;
            var sprite = recipe is null || _art is null ? null : _art.GetSprite(_art.GetMenuDrinkIcon(recipe.OutputDrinkId));
            icon.Sprite = sprite;
            icon.Color = sprite is null ? Color.Clear : Color.White;
        }
    }

    /// <summary>The world point above a customer the strip shows (a table actor first, then the bar one).</summary>
    public bool TryGetCustomerCoinWorldPosition(CustomerRuntime? customer, out Vector3 worldPosition)
    {
        worldPosition = Vector3.Zero;
        if (customer is null)
        {
            return false;
        }

        // Runs one step past the tables to reach the bar customer: with 3 tables, i = 0 to 2 are
        // tables and i = 3 is _current. An inactive actor is passed over even if its state still
        // holds the customer.
        for (var i = 0; i <= _tables.Length; i++)
        {
            var actor = i < _tables.Length ? _tables[i] : _current;
            if (actor is not null && ReferenceEquals(actor.State.Customer, customer) && actor.Rect.GameObject.ActiveInHierarchy)
            {
                // The point lies 0.42 of the actor's height above its local origin, so 84 units
                // for a height of 200, and then goes through the actor's transform to world space.
                worldPosition = new Vector3(actor.Rect.TransformPoint(new Vector2(0f, CoinHeightShare * actor.Rect.Rect.Height)), 0f);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Repeated each visible frame, so points that move with the layout are followed.
    /// </summary>
    private void ReadPoints(HorizontalTavernSceneLayout layout)
    {
        _points.DoorEntry = GetPoint(layout.DoorEntryPoint);
        _points.DoorExit = GetPoint(layout.DoorExitPoint);
        _points.BarOrder = GetPoint(layout.BarOrderPoint);
        _points.LowerAisleLeft = GetPoint(layout.LowerAisleLeftPoint);
        _points.LowerAisleRight = GetPoint(layout.LowerAisleRightPoint);
        for (var i = 0; i < _points.Queue.Length; i++)
        {
            _points.Queue[i] = GetPoint(layout.GetQueuePoint(i));
        }

        for (var i = 0; i < _points.Seats.Length; i++)
        {
            _points.Seats[i] = GetPoint(layout.GetDrinkingSeat(i));
        }
    }

    /// <summary>A point's centre in the customer layer's space; (0, 0) without it.</summary>
    private Vector2 GetPoint(RectTransform? point)
    {
        if (point is null || _layout?.CustomerLayer is not { } layer)
        {
            return Vector2.Zero;
        }

        // Going through world space makes points under different parents comparable, whatever
        // their own pivots are.
        return layer.InverseTransformPoint(point.TransformPoint(point.Rect.Center));
    }

    private Actor? CreateActor(RectTransform? root, StripActorState state)
    {
        if (root is null)
        {
            return null;
        }

        // Gives the model the authored place as a starting position, so the state has a valid one
        // before the first Refresh.
        state.Position = root.AnchoredPosition;
        state.HasPosition = true;
        return new Actor(root, EnsureSpineVisual(root, _customerEntry), state);
    }

    private SkeletonGraphic? EnsureSpineVisual(RectTransform? root, SpineCharacterArtEntry? entry) =>
        TavernSpine.EnsureVisual(root, entry, "_HorizontalSpine", _appearance);

    private void Apply(Actor? actor)
    {
        if (actor is null)
        {
            return;
        }

        var state = actor.State;
        if (!state.Visible || state.Customer is null)
        {
            Hide(actor);
            return;
        }

        actor.Rect.AnchoredPosition = state.Position;
        // Facing right is shown by mirroring: a base scale of 1 becomes -1. Built from BaseScale
        // each time, so repeated calls do not flip it back.
        actor.Rect.LocalScale = new Vector3(state.FacingRight ? -actor.BaseScale.X : actor.BaseScale.X, actor.BaseScale.Y, actor.BaseScale.Z);
        // Activated after position and scale are set, so a reused actor does not appear at its
        // previous customer's place.
        if (!actor.Rect.GameObject.ActiveSelf)
        {
            actor.Rect.GameObject.SetActive(true);
        }

        TavernSpine.ApplyAppearance(actor.Graphic, state.Customer, _appearance, CustomerSkinPrefix, random: null, _skinNames);
        TavernSpine.PlayCustomer(actor.Graphic, _customerEntry, state.Animation);
    }

    private static void Hide(Actor? actor)
    {
        if (actor is not null && actor.Rect.GameObject.ActiveSelf)
        {
            actor.Rect.GameObject.SetActive(false);
        }
    }
}
