/*
 * Places the portrait tavern's customer figures each refresh: the one at the bar with its order
 * bubble, the queue, and one actor per table seat. Positions come from TavernSceneGeometry and
 * from the bar walk, queue and seat models, and PlaceInScene converts them for whichever parent a
 * figure has. EnsureTableCustomerActors builds the seat actors from the tables already found and
 * has to run again when those change. After that, RefreshTableCustomers, RefreshCustomerActor and
 * RefreshCustomerQueue each derive the route afresh, so moved scene objects are followed.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Shell;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Tavern;

// The portrait customers: the bar customer, the queue and the seat actors, placed in scene coordinates.
public sealed partial class TavernSceneView
{
    public static readonly Vector2 OrderBubbleOffset = new(-154f, 0f);
    /// <summary>
    /// Share of the bar customer's height added to the bubble offset: a figure 285 high has its
    /// bubble 199.5 above its pivot and 154 to the left.
    /// </summary>
    public const float OrderBubbleHeightShare = 0.7f;
    public static readonly Vector2 CustomerActorSize = new(190f, 285f);

    /// <summary>
    /// Looked up by the index that the seat model returns, so the order must match the seat states
    /// in _seats.
    /// </summary>
    private readonly List<TableCustomerActor> _tableCustomerActors = [];
    private TableSeatActors _seats = new(0);

    public IReadOnlyList<TableCustomerActor> SeatActors => _tableCustomerActors;

    /// <summary>A seat actor's objects and the state the model keeps for it.</summary>
    public sealed class TableCustomerActor(RectTransform rect, SkeletonGraphic? graphic, TableSeatActorState state)
    {
        public RectTransform Rect { get; } = rect;

        public SkeletonGraphic? Graphic { get; } = graphic;

        public TableSeatActorState State { get; } = state;

        public RectTransform? VisualRect { get; internal set; }

        /// <summary>
        /// The resting position that every centring shift is added to, and that is restored when
        /// the seat becomes free.
        /// </summary>
        public Vector2 VisualBaseAnchoredPosition { get; internal set; }

        /// <summary>
        /// The horizontal bounds centre of the first measurable pose, in skeleton units. Later
        /// poses are shifted back to it, and it means nothing until HasNeutralVisualCenter is true.
        /// </summary>
        public float NeutralVisualCenterX { get; internal set; }

        public bool HasNeutralVisualCenter { get; internal set; }

        /// <summary>
        /// Passed by reference to GetBounds, so the array lives on between measurements of this
        /// actor.
        /// </summary>
        internal float[]? SkeletonBoundsBuffer;
    }

    /// <summary>The seat actor showing a customer, or none.</summary>
    public TableCustomerActor? FindTableCustomerActor(CustomerRuntime? customer)
    {
        // The model's index is checked at both ends, because a customer without a seat gives a
        // negative one and the list can be shorter than the seat count.
        var index = _seats.IndexOf(customer);
        return index >= 0 && index < _tableCustomerActors.Count ? _tableCustomerActors[index] : null;
    }

    public CustomerRoute GetCustomerRoute()
    {
        var size = GetSceneSize();
        // An object that is not bound stays null, which makes the geometry use its own share of
        // the scene height. At a height of 1500, a missing counter puts the bar front at y = 67.5
        // and a missing customer figure counts as 285 high.
        float? bartenderX = null, counterY = null;
        if (_sceneRect is not null && _bartenderRect is not null)
        {
            bartenderX = ScenePoint(_bartenderRect, 0.5f, 0f).X;
        }

        if (_sceneRect is not null && _counterRect is not null)
        {
            counterY = ScenePoint(_counterRect, 0.5f, 0f).Y;
        }

        var metrics = new TavernSceneMetrics(
            _sceneRect is not null,
            _sceneRect?.Rect.YMin ?? 0f,
            size.X,
            size.Y,
            _customerRect?.Rect.Height,
            GetTableAisleCenterX(),
            bartenderX,
            counterY);
        return TavernSceneGeometry.GetCustomerRoute(metrics);
    }

    /// <summary>
    /// Averages the table centres as they stand now: tables at -250 and 250 give an aisle at 0,
    /// which is also the result without a scene or tables.
    /// </summary>
    private float GetTableAisleCenterX()
    {
        if (_sceneRect is null || _tableRects.Count == 0)
        {
            return 0f;
        }

        Span<float> xs = stackalloc float[_tableRects.Count];
        for (var i = 0; i < _tableRects.Count; i++)
        {
            xs[i] = ScenePoint(_tableRects[i], 0.5f, 0.5f).X;
        }

        return TavernSceneGeometry.AisleX(xs);
    }

    private void EnsureTableCustomerActors(SceneObjectLookup lookup)
    {
        _tableCustomerActors.Clear();
        var count = TavernSceneGeometry.SeatCapacityFor(_tableRects.Count);
        // The new model must exist before the loop, because each actor takes its state from it.
        // Replacing it drops the earlier seat assignments.
        _seats = new TableSeatActors(count);
        for (var n = 1; n <= count; n++)
        {
            // Object names count from 1 and seat states from 0, hence the n - 1 further down.
            var rect = lookup.Find(TavernNames.SeatActorPrefix + n);
            SkeletonGraphic? graphic;
            if (rect is null)
            {
                // An actor missing from the scene is created under the scene root; with no scene
                // there is no parent for it, so the seat is skipped.
                if (_sceneRect is null)
                {
                    continue;
                }

                rect = CreateCustomerActor(TavernNames.SeatActorPrefix + n, _sceneRect);
            }

            graphic = EnsureSpineVisual(rect, TavernSpine.CustomerId);
            if (_tableLayerRect is not null && rect.Parent != _tableLayerRect)
            {
                rect.SetParent(_tableLayerRect, worldPositionStays: true);
            }

            // Actors start hidden, and RefreshTableCustomers shows them once a customer holds the
            // seat.
            rect.GameObject.SetActive(false);
            if (_customerBubbleRect is not null && _customerBubbleRect.Parent == rect.Parent)
            {
                rect.SetSiblingIndex(_customerBubbleRect.GetSiblingIndex());
            }
            else if (_tableLayerRect is not null && rect.Parent == _tableLayerRect)
            {
                rect.SetAsLastSibling();
            }

            var actor = new TableCustomerActor(rect, graphic, _seats[n - 1]);
            InitializeTableCustomerVisualAnchor(actor);
            _tableCustomerActors.Add(actor);
        }
    }

    /// <summary>A customer figure's root: centred, standing on its pivot, the customer picture as fallback.</summary>
    internal RectTransform CreateCustomerActor(string name, RectTransform parent)
    {
        var rect = new GameObject(name, parent, typeof(Image)).Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = CustomerActorSize;
        rect.LocalScale = Vector3.One;
        var image = rect.GameObject.GetComponent<Image>()!;
        image.Sprite = GetSprite(_art?.TavernCustomer?.Texture);
        image.PreserveAspect = true;
        // The figure takes no taps, so it cannot block a coin or button behind it.
        image.RaycastTarget = false;
        // An image without a sprite would draw as a plain white box, so it is made transparent
        // instead.
        image.Color = image.Sprite is null ? Color.Clear : Color.White;
        return rect;
    }

    private void InitializeTableCustomerVisualAnchor(TableCustomerActor actor)
    {
        if (actor.Graphic is not { } graphic)
        {
            return;
        }

        actor.VisualRect = graphic.RectTransform;
        // Recorded before any shift is applied; recording it later would build a shift into the
        // base.
        actor.VisualBaseAnchoredPosition = graphic.RectTransform.AnchoredPosition;
        if (BoundsCentre(actor) is { } centre)
        {
            actor.NeutralVisualCenterX = centre;
            actor.HasNeutralVisualCenter = true;
        }

        // Centring is repeated after each skeleton update, since the new pose may have moved the
        // bounds.
        graphic.UpdateComplete += _ => StabilizeTableCustomerVisualCenter(actor);
    }

    private static float? BoundsCentre(TableCustomerActor actor)
    {
        if (actor.Graphic?.Skeleton is not { } skeleton)
        {
            return null;
        }

        skeleton.GetBounds(out var x, out _, out var width, out _, ref actor.SkeletonBoundsBuffer);
        // Bounds with almost no width count as unmeasurable and give null. Otherwise x = -40 and a
        // width of 100 give a centre of 10.
        return width > 0.0001f ? x + (width / 2f) : null;
    }

    // Skeleton bounds move with the animation; the seated figure keeps its horizontal centre still.
    private static void StabilizeTableCustomerVisualCenter(TableCustomerActor actor)
    {
        if (actor.VisualRect is not { } visual || actor.Graphic is not { } graphic || BoundsCentre(actor) is not { } centre)
        {
            return;
        }

        // Covers a skeleton that had no measurable bounds when the actor was set up: its first
        // usable pose becomes the reference.
        if (!actor.HasNeutralVisualCenter)
        {
            actor.NeutralVisualCenterX = centre;
            actor.HasNeutralVisualCenter = true;
        }

        // Converts skeleton units to layout units, with 100 standing in when the mesh scale is
        // about 1 or less. At scale 1 and 100 units, a centre drifting from 0.1 to 0.15 gives a
        // shift of -5.
        var unit = graphic.MeshScale > 1.001f ? graphic.MeshScale : 100f;
        var shift = MathF.Abs(visual.LocalScale.X) * unit * (actor.NeutralVisualCenterX - centre);
        // The shift is added to the stored base and not to the current position, so repeated calls
        // in one frame do not accumulate.
        visual.AnchoredPosition = new Vector2(actor.VisualBaseAnchoredPosition.X + shift, actor.VisualBaseAnchoredPosition.Y);
    }

    private void RefreshTableCustomers(IReadOnlyList<CustomerRuntime> customers)
    {
        // Assignment has to come first, because the loop reads the marks and customers it leaves
        // in the seat states.
        _seats.Assign(customers);
        var route = GetCustomerRoute();
        // The route's entrance lies on the aisle whether or not a scene is bound, so its x serves
        // as the aisle without measuring the tables again.
        var aisleX = route.Entrance.X;
        for (var i = 0; i < _tableCustomerActors.Count; i++)
        {
            var actor = _tableCustomerActors[i];
            if (actor.State.Marked && actor.State.Customer is { } customer)
            {
                RefreshTableCustomerActor(actor, customer, route, aisleX);
                continue;
            }

            // A seat without a marked customer is released, its visual goes back to the base
            // position and the figure is hidden, so the next customer does not inherit a shift.
            actor.State.Free();
            if (actor.VisualRect is not null)
            {
                actor.VisualRect.AnchoredPosition = actor.VisualBaseAnchoredPosition;
            }

            SetActive(actor.Rect, false);
        }
    }

    private void RefreshTableCustomerActor(TableCustomerActor actor, CustomerRuntime customer, in CustomerRoute route, float aisleX)
    {
        var seat = customer.TableSeatIndex;
        var tableIndex = seat / TavernSceneGeometry.TableSeatsPerTable;
        // The negative test is needed on its own: integer division turns seat -1 into table 0,
        // which would pass the table check. Seat 7 is table 2, position 1, and needs at least
        // three tables.
        if (_sceneRect is null || seat < 0 || tableIndex >= _tableRects.Count)
        {
            SetActive(actor.Rect, false);
            return;
        }

        var table = _tableRects[tableIndex];
        var points = new TablePoints(ScenePoint(table, 0.5f, 0.5f), ScenePoint(table, 0f, 0.5f), ScenePoint(table, 1f, 0.5f), ScenePoint(table, 0.5f, 1f), ScenePoint(table, 0.5f, 0f));
        var scene = _sceneRect.Rect;
        var position = seat % TavernSceneGeometry.TableSeatsPerTable;
        var navigation = TavernSceneGeometry.GetTableNavigation(points, position, actor.Rect.Rect.Size, TavernSceneGeometry.CustomerDisplayScale, aisleX, scene.XMin, scene.XMax);
        var pose = TableSeatActors.Evaluate(actor.State, customer, navigation, position, route, aisleX, MathF.Max(1f, actor.Rect.Rect.Height), Now);

        // The layer is chosen first because it may change the actor's parent, and both the
        // position and the scale below are worked out relative to that parent.
        UpdateTableCustomerLayer(actor, table, pose.Drinking, position);
        SetActive(actor.Rect, true);
        PlaceInScene(actor.Rect, pose.Position);
        var scale = GetTableCustomerLocalScale(actor.Rect);
        // Facing right is done by mirroring with a negative x scale, so the unmirrored figure
        // stands for facing left.
        actor.Rect.LocalScale = new Vector3(actor.State.FacingRight ? -scale.X : scale.X, scale.Y, 1f);
        ApplyCustomerAppearance(actor.Graphic, customer);
        // Moving outranks drinking, so a figure still on its way runs.
        TavernSpine.PlayCustomer(actor.Graphic, _customerSpineArt, pose.Moving ? CustomerAnimation.Run : pose.Drinking ? CustomerAnimation.Action : CustomerAnimation.Idle);
        StabilizeTableCustomerVisualCenter(actor);
    }

    // Drinkers sit among the tables (a top seat behind its table); walkers pass in front of everything.
    private void UpdateTableCustomerLayer(TableCustomerActor actor, RectTransform table, bool drinking, int position)
    {
        if (drinking && _tableLayerRect is not null)
        {
            if (actor.Rect.Parent != _tableLayerRect)
            {
                // The local values may go wrong here, because the caller sets position and scale
                // again straight afterwards.
                actor.Rect.SetParent(_tableLayerRect, worldPositionStays: false);
            }

            // Sibling order only works between children of one parent, so a top seat goes behind
            // its table only when both share the layer; otherwise it is drawn last.
            if (position == TavernSceneGeometry.TopSeat && table.Parent == actor.Rect.Parent)
            {
                SetSiblingImmediatelyBefore(actor.Rect, table);
            }
            else
            {
                actor.Rect.SetAsLastSibling();
            }

            return;
        }

        // A drinker without a table layer matches neither branch and keeps its parent and order.
        if (_sceneRect is not null && !drinking)
        {
            if (actor.Rect.Parent != _sceneRect)
            {
                actor.Rect.SetParent(_sceneRect, worldPositionStays: false);
            }

            if (_customerBubbleRect is not null && _customerBubbleRect.Parent == actor.Rect.Parent)
            {
                SetSiblingImmediatelyBefore(actor.Rect, _customerBubbleRect);
            }
        }
    }

    /// <summary>
    /// Cancels the scale difference between the scene and the actor's parent, so a figure keeps its
    /// size when it changes layers. A scene scale of 1 over a parent scale of 0.5 gives 2, and the
    /// 0.0001 floor avoids division by zero.
    /// </summary>
    private Vector2 GetTableCustomerLocalScale(RectTransform actor)
    {
        if (_sceneRect is null || actor.Parent is null)
        {
            return Vector2.One;
        }

        var scene = _sceneRect.LossyScale;
        var parent = actor.Parent.LossyScale;
        return new Vector2(MathF.Abs(scene.X) / MathF.Max(MathF.Abs(parent.X), 0.0001f), MathF.Abs(scene.Y) / MathF.Max(MathF.Abs(parent.Y), 0.0001f));
    }

    private void RefreshCustomerActor(CustomerRuntime? customer, float deltaTime)
    {
        var route = GetCustomerRoute();
        // The bar walk is told whether the customer is still queueing and where the first slot
        // lies, so it depends on the state the queue holds at this moment.
        var frame = _barWalk.Update(customer, _queue.Contains(customer), _queue.FirstSlotPosition(route), route, deltaTime, Now);
        // An invisible frame hides figure and bubble together, so no bubble is left hanging over
        // an empty bar.
        if (!frame.Visible || _customerRect is null)
        {
            SetActive(_customerRect, false);
            SetActive(_customerBubbleRect, false);
            return;
        }

        SetActive(_customerRect, true);
        PlaceInScene(_customerRect, frame.Position);
        _customerRect.LocalScale = Vector3.One;
        ApplyCustomerAppearance(_customerSkeletonGraphic, customer);
        TavernSpine.PlayCustomer(_customerSkeletonGraphic, _customerSpineArt, frame.Animation);

        SetActive(_customerBubbleRect, frame.BubbleVisible);
        if (frame.BubbleVisible && _customerBubbleRect is not null)
        {
            PlaceInScene(_customerBubbleRect, frame.Position + OrderBubbleOffset + new Vector2(0f, OrderBubbleHeightShare * _customerRect.SizeDelta.Y));
            if (_customerOrderImage is not null)
            {
                // The null-forgiving mark relies on the bubble being visible only while there is a
                // customer.
                var sprite = GetCustomerOrderSprite(customer!);
                if (!ReferenceEquals(_customerOrderImage.Sprite, sprite))
                {
                    _customerOrderImage.Sprite = sprite;
                }

                // Without an icon the image turns transparent, and white brings it back once a
                // sprite is found.
                _customerOrderImage.Color = sprite is null ? Color.Clear : Color.White;
            }
        }
    }

    private void RefreshCustomerQueue(IReadOnlyList<CustomerRuntime> customers, CustomerRuntime? current, float deltaTime)
    {
        var route = GetCustomerRoute();
        _queue.Refresh(customers, current, route, deltaTime);
        // The figure, its skeleton graphic and the queue model's entry share the index i, so the
        // two lists must stay in step.
        for (var i = 0; i < _queueRects.Count; i++)
        {
            var rect = _queueRects[i];
            if (_queue.ShownAt(i) is not { } customer)
            {
                SetActive(rect, false);
                continue;
            }

            SetActive(rect, true);
            PlaceInScene(rect, _queue.PositionAt(i));
            rect.LocalScale = Vector3.One;
            ApplyCustomerAppearance(_queueSkeletonGraphics[i], customer);
            TavernSpine.PlayCustomer(_queueSkeletonGraphics[i], _customerSpineArt, _queue.MovingAt(i) ? CustomerAnimation.Run : CustomerAnimation.Idle);
        }
    }

    /// <summary>The ordered drink's menu icon: the recipe's, or the pending recipe's before the order is placed.</summary>
    public Sprite? GetCustomerOrderSprite(CustomerRuntime customer)
    {
        var recipe = customer.Recipe ?? customer.PendingRecipe;
        // Without a recipe or the art set there is no icon, and the caller shows an empty bubble.
        return recipe is null || _art is null ? null : _art.GetSprite(_art.GetMenuDrinkIcon(recipe.OutputDrinkId));
    }

    public void ApplyCustomerAppearance(SkeletonGraphic? graphic, CustomerRuntime? customer) =>
        TavernSpine.ApplyAppearance(graphic, customer, _customerAppearanceAssignments, CustomerSkinPrefix, _random, _skinNames);

    /// <summary>
    /// Without a world the clock stands at 0, so timed poses do not advance.
    /// </summary>
    private double Now => _world?.Time.Time ?? 0d;

    /// <summary>Puts a figure's pivot at a scene point, in whichever of the scene and the table layer it sits.</summary>
    private void PlaceInScene(RectTransform rect, Vector2 scenePoint)
    {
        if (_sceneRect is null || rect.Parent is null)
        {
            return;
        }

        // Scene points are local to the scene root. Under another parent they go through world
        // space into that parent's coordinates, so the figure lands on the same spot in either
        // layer.
        var local = rect.Parent == _sceneRect ? scenePoint : rect.Parent.InverseTransformPoint(_sceneRect.TransformPoint(scenePoint));
        rect.LocalPosition = new Vector3(local, 0f);
    }
}
