using System.Numerics;
using Brindlemoor.Runtime.Tavern;

namespace Brindlemoor.UI.Tavern;

/// <summary>Which loop a customer figure plays.</summary>
public enum CustomerAnimation
{
    Idle,
    Run,
    Action,
}

/// <summary>The bar customer of one frame: where it stands, what it plays, whether its order bubble shows.</summary>
public readonly record struct BarCustomerFrame(bool Visible, Vector2 Position, CustomerAnimation Animation, bool BubbleVisible);

/// <summary>
/// The walk of the tavern's current customer up to the bar: 1.65 s from the entrance, or 0.72 s from
/// queue slot 1 when the customer stood there in the last portrait frame, eased, bobbing less as it
/// arrives. The order bubble shows from 92 % of the walk while the customer orders or waits without a drink.
/// </summary>
public sealed class BarCustomerWalk
{
    public const float FromEntranceSeconds = TavernService.InitialCustomerApproachSeconds;
    public const float FromQueueSeconds = TavernService.QueuedCustomerApproachSeconds;
    public const float BobAmplitude = 12f;
    public const float OrderBubbleShare = 0.92f;

    public CustomerRuntime? Customer { get; private set; }

    public float Progress { get; private set; }

    public bool FromQueue { get; private set; }

    public BarCustomerFrame Update(CustomerRuntime? current, bool stoodInQueue, Vector2 queueSlotOne, in CustomerRoute route, float deltaTime, double time)
    {
        if (current is null)
        {
            Customer = null;
            Progress = 0f;
            FromQueue = false;
            return default;
        }

        if (!ReferenceEquals(current, Customer))
        {
            Customer = current;
            FromQueue = stoodInQueue;
            Progress = 0f;
        }

        Progress = TavernMotion.Clamp01(Progress + (deltaTime / (FromQueue ? FromQueueSeconds : FromEntranceSeconds)));
        var s = TavernMotion.Smoothstep(Progress);
        var start = FromQueue ? queueSlotOne : route.Entrance;
        var position = start + ((route.BarFront - start) * s);
        position.Y += TavernMotion.Bob(time, BobAmplitude - (BobAmplitude * s));
        var animation = Progress < 1f ? CustomerAnimation.Run : current.HasReceivedDrink ? CustomerAnimation.Action : CustomerAnimation.Idle;
        var bubble = Progress >= OrderBubbleShare
            && current.Phase is CustomerPhase.Ordering or CustomerPhase.WaitingForDrink
            && !current.HasReceivedDrink;
        return new BarCustomerFrame(true, position, animation, bubble);
    }
}

/// <summary>
/// The queue actors behind the bar customer. Each slot remembers whom it showed last frame, so an
/// advancing customer walks on from where it stood and a new arrival starts at the entrance; every
/// actor walks at the pace that crosses the entrance-to-bar distance in 1.65 s.
/// </summary>
public sealed class CustomerQueueSlots
{
    public const float RunThresholdSquared = 0.25f;

    private readonly CustomerRuntime?[] _shown;
    private readonly CustomerRuntime?[] _previous;
    private readonly Vector2[] _positions;
    private readonly Vector2[] _previousPositions;
    private readonly bool[] _moving;

    public CustomerQueueSlots(int slotCount)
    {
        var n = Math.Max(0, slotCount);
        _shown = new CustomerRuntime?[n];
        _previous = new CustomerRuntime?[n];
        _positions = new Vector2[n];
        _previousPositions = new Vector2[n];
        _moving = new bool[n];
    }

    public int Count => _shown.Length;

    public CustomerRuntime? ShownAt(int slot) => _shown[slot];

    public Vector2 PositionAt(int slot) => _positions[slot];

    public bool MovingAt(int slot) => _moving[slot];

    /// <summary>The customer stood in a queue slot in the last portrait frame.</summary>
    public bool Contains(CustomerRuntime? customer) => customer is not null && Array.IndexOf(_shown, customer) >= 0;

    /// <summary>Slot 1's place, where a customer stepping up to the bar starts.</summary>
    public Vector2 FirstSlotPosition(in CustomerRoute route) => TavernSceneGeometry.GetQueuePosition(1, Count, route);

    public void Refresh(IReadOnlyList<CustomerRuntime> queued, CustomerRuntime? current, in CustomerRoute route, float deltaTime)
    {
        Array.Copy(_shown, _previous, _shown.Length);
        Array.Copy(_positions, _previousPositions, _positions.Length);
        var step = Vector2.Distance(route.Entrance, route.BarFront) / BarCustomerWalk.FromEntranceSeconds * deltaTime;
        var offset = current is null ? 0 : 1;
        for (var i = 0; i < _shown.Length; i++)
        {
            var index = i + offset;
            var customer = index < queued.Count ? queued[index] : null;
            if (customer is null)
            {
                _shown[i] = null;
                _moving[i] = false;
                continue;
            }

            var j = Array.IndexOf(_previous, customer);
            _shown[i] = customer;
            if (j < 0)
            {
                _positions[i] = route.Entrance;
            }
            else if (j != i)
            {
                _positions[i] = _previousPositions[j];
            }

            var target = TavernSceneGeometry.GetQueuePosition(i + 1, _shown.Length, route);
            _positions[i] = TavernMotion.MoveTowards(_positions[i], target, step);
            _moving[i] = Vector2.DistanceSquared(_positions[i], target) > RunThresholdSquared;
        }
    }
}

/// <summary>The presentation state of one seat actor: whom it shows and which way it faces.</summary>
public sealed class TableSeatActorState
{
    public CustomerRuntime? Customer { get; set; }

    public Vector2 LastPosition { get; set; }

    public bool HasLastPosition { get; set; }

    public bool FacingRight { get; set; }

    /// <summary>Shows a customer in the current frame.</summary>
    public bool Marked { get; set; }

    public void Free()
    {
        Customer = null;
        FacingRight = false;
        HasLastPosition = false;
        Marked = false;
    }
}

/// <summary>One seated (or walking) customer's pose in a frame.</summary>
public readonly record struct TableCustomerPose(Vector2 Position, bool Moving, bool Drinking, float Progress);

/// <summary>
/// Hands the table customers of a frame to the seat actors: an actor keeps its customer while that
/// customer stays at the tables; a new customer takes the first actor that is free or whose customer
/// has left. Customers beyond the actors are not drawn that frame.
/// </summary>
public sealed class TableSeatActors
{
    public const float WalkSeconds = TavernService.CustomerTableApproachSeconds;
    public const float LeaveSeconds = TavernService.CustomerDepartureSeconds;

    private readonly TableSeatActorState[] _actors;

    public TableSeatActors(int count)
    {
        _actors = new TableSeatActorState[Math.Max(0, count)];
        for (var i = 0; i < _actors.Length; i++)
        {
            _actors[i] = new TableSeatActorState();
        }
    }

    public int Count => _actors.Length;

    public TableSeatActorState this[int index] => _actors[index];

    public int IndexOf(CustomerRuntime? customer)
    {
        if (customer is null)
        {
            return -1;
        }

        for (var i = 0; i < _actors.Length; i++)
        {
            if (ReferenceEquals(_actors[i].Customer, customer))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Marks the actor of every listed customer; unmarked actors are to be freed.</summary>
    public void Assign(IReadOnlyList<CustomerRuntime> customers)
    {
        foreach (var actor in _actors)
        {
            actor.Marked = false;
        }

        for (var c = 0; c < customers.Count; c++)
        {
            var customer = customers[c];
            var index = IndexOf(customer);
            if (index < 0)
            {
                index = FirstFree(customers);
                if (index < 0)
                {
                    continue;
                }

                _actors[index].Customer = customer;
                _actors[index].FacingRight = false;
                _actors[index].HasLastPosition = false;
            }

            _actors[index].Marked = true;
        }
    }

    /// <summary>
    /// Where the actor's customer is this frame: walking the approach (2.4 s) or the departure (3.2 s),
    /// eased, with a bob that fades in and out; otherwise at its seat. Updates the actor's facing.
    /// </summary>
    public static TableCustomerPose Evaluate(TableSeatActorState actor, CustomerRuntime customer, in TableNavigation navigation, int positionIndex,
        in CustomerRoute route, float aisleX, float actorHeight, double time)
    {
        Vector2 position;
        var moving = true;
        float p;
        switch (customer.Phase)
        {
            case CustomerPhase.Leaving:
                p = TavernMotion.PhaseProgress(customer.RemainingPhaseSeconds, LeaveSeconds);
                position = TavernSceneGeometry.EvaluateTableDeparturePath(route.Entrance, navigation, positionIndex, TavernMotion.Smoothstep(p));
                break;
            case CustomerPhase.WalkingToTable:
                p = TavernMotion.PhaseProgress(customer.RemainingPhaseSeconds, WalkSeconds);
                position = TavernSceneGeometry.EvaluateTableApproachPath(route.BarFront, aisleX, navigation, positionIndex, TavernMotion.Smoothstep(p));
                break;
            default:
                p = 1f;
                position = navigation.SeatPosition;
                moving = false;
                break;
        }

        if (moving)
        {
            position.Y += TavernSceneGeometry.BobEnvelope(p) * TavernMotion.Bob(time, 1f) * actorHeight * TavernSceneGeometry.TableCustomerMovementBobRatio;
        }

        var reference = actor.HasLastPosition ? actor.LastPosition
            : customer.Phase == CustomerPhase.WalkingToTable ? route.BarFront : navigation.SeatPosition;
        actor.HasLastPosition = true;
        if (moving && MathF.Abs(position.X - reference.X) > TavernMotion.MinimumSegmentLength)
        {
            actor.FacingRight = position.X > reference.X;
        }

        actor.LastPosition = position;
        var drinking = customer.Phase == CustomerPhase.Drinking;
        if (!moving && drinking && positionIndex == TavernSceneGeometry.SideSeat)
        {
            actor.FacingRight = navigation.FaceRightAtSeat;
        }

        return new TableCustomerPose(position, moving, drinking, p);
    }

    private int FirstFree(IReadOnlyList<CustomerRuntime> customers)
    {
        for (var i = 0; i < _actors.Length; i++)
        {
            var actor = _actors[i];
            if (!actor.Marked && (actor.Customer is null || !Contains(customers, actor.Customer)))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool Contains(IReadOnlyList<CustomerRuntime> customers, CustomerRuntime customer)
    {
        for (var i = 0; i < customers.Count; i++)
        {
            if (ReferenceEquals(customers[i], customer))
            {
                return true;
            }
        }

        return false;
    }
}
