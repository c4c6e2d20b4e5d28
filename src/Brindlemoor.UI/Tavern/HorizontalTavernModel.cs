/*
 * Turns the bar, queued and seated customers into per-actor positions, facing and animation once a
 * frame. SeatCapacityFor comes first and yields the seat count to pass on; Refresh then takes that
 * frame's points and customer lists. Refresh copies the queue actors into the snapshot arrays
 * before changing anything, so a customer who changes slot or steps up to the bar starts from
 * where it last stood. Bar and table walks are computed from the remaining phase time, while queue
 * walks add up distance from frame to frame. Each occupied actor ends in Show and each empty one
 * in Hide.
 */
using System.Numerics;
using Brindlemoor.Runtime.Tavern;

namespace Brindlemoor.UI.Tavern;

/// <summary>The strip's authored points of one frame, in its customer layer's space.</summary>
public sealed class HorizontalTavernPoints
{
    public Vector2 DoorEntry { get; set; }

    public Vector2 DoorExit { get; set; }

    public Vector2 BarOrder { get; set; }

    public Vector2 LowerAisleLeft { get; set; }

    public Vector2 LowerAisleRight { get; set; }

    /// <summary>Slot 0 is the first customer behind the one at the bar.</summary>
    public Vector2[] Queue { get; } = new Vector2[HorizontalTavernModel.VisibleQueueCustomerCount];

    /// <summary>Seats 0 to 2 are table one's, 3 to 5 table two's.</summary>
    public Vector2[] Seats { get; } = new Vector2[HorizontalTavernModel.MaxDrinkingCustomers];
}

/// <summary>What one strip actor shows in a frame, and what it remembers between frames.</summary>
public sealed class StripActorState
{
    public CustomerRuntime? Customer { get; set; }

    public Vector2 Position { get; set; }

    public bool FacingRight { get; set; }

    /// <summary>
    /// Show measures the horizontal step only when this is set. Hide leaves it set, so a new
    /// occupant must get a fresh Position before Show runs.
    /// </summary>
    public bool HasPosition { get; set; }

    /// <summary>A queue actor still walks the arrival path from the door.</summary>
    public bool FollowingArrivalPath { get; set; }

    /// <summary>
    /// Distance already walked along the arrival path, in layer units; it is read only while
    /// FollowingArrivalPath is set.
    /// </summary>
    public float RouteDistance { get; set; }

    public bool Visible { get; set; }

    public bool Moving { get; set; }

    public CustomerAnimation Animation { get; set; }

    /// <summary>
    /// Clearing Customer makes the next occupant count as new, even if it is the same customer
    /// returning, so the refresh passes give it a new starting position.
    /// </summary>
    internal void Hide()
    {
        Customer = null;
        Visible = false;
        Moving = false;
    }
}

/// <summary>
/// The tavern in the horizontal strip: the customer at the bar, four queued behind it and six at the
/// two tables, read from the tavern every frame and walked along the strip's authored points. While
/// the strip shows it opens exactly six table seats in the tavern, and it gives the portrait scene's
/// capacity back when the strip hides.
/// </summary>
public sealed class HorizontalTavernModel
{
    public const int SeatsPerTable = 3;
    public const int MaxDrinkingCustomers = 6;
    public const int VisibleQueueCustomerCount = 4;
    public const float CurrentBobAmplitude = 2.5f;
    public const float TableBobAmplitude = 2f;
    /// <summary>
    /// Splits the two ways to the bar: an approach this long or shorter is a straight step from
    /// ApproachStart, a longer one walks the path from the door.
    /// </summary>
    public const float StepUpMaximumSeconds = 0.73f;
    /// <summary>
    /// Compared with a squared distance, so 0.04 means 0.2 units from the slot.
    /// </summary>
    public const float QueueMovingThresholdSquared = 0.04f;

    private readonly CustomerRuntime?[] _snapshotCustomers = new CustomerRuntime?[VisibleQueueCustomerCount];
    private readonly Vector2[] _snapshotPositions = new Vector2[VisibleQueueCustomerCount];
    private readonly bool[] _snapshotFollowing = new bool[VisibleQueueCustomerCount];
    private readonly float[] _snapshotDistances = new float[VisibleQueueCustomerCount];
    private readonly bool[] _seatUsed = new bool[MaxDrinkingCustomers];

    public HorizontalTavernModel(int portraitSeatCapacity)
    {
        // A negative capacity becomes 0, so it can never equal the initial −1 of
        // ConfiguredSeatCapacity and the first SeatCapacityFor call always returns a number.
        PortraitSeatCapacity = Math.Max(0, portraitSeatCapacity);
        for (var i = 0; i < Queue.Length; i++)
        {
            Queue[i] = new StripActorState();
        }

        for (var i = 0; i < Tables.Length; i++)
        {
            Tables[i] = new StripActorState();
        }
    }

    public int PortraitSeatCapacity { get; }

    /// <summary>The capacity last given to the tavern; −1 before the first frame.</summary>
    public int ConfiguredSeatCapacity { get; private set; } = -1;

    public StripActorState Current { get; } = new();

    public StripActorState[] Queue { get; } = new StripActorState[VisibleQueueCustomerCount];

    public StripActorState[] Tables { get; } = new StripActorState[MaxDrinkingCustomers];

    /// <summary>
    /// Fixed on the frame a customer becomes current and kept for its whole approach, together with
    /// ApproachSeconds.
    /// </summary>
    public Vector2 ApproachStart { get; private set; }

    public float ApproachSeconds { get; private set; }

    public bool BubbleVisible { get; private set; }

    /// <summary>The capacity to give the tavern for this frame's visibility, or null when it already has it.</summary>
    public int? SeatCapacityFor(bool stripVisible)
    {
        // The wanted value is recorded as given before it is returned, so the caller has to apply
        // every non-null result. With a portrait capacity of 4, visible, visible, hidden gives 6,
        // null, 4.
        var wanted = stripVisible ? MaxDrinkingCustomers : PortraitSeatCapacity;
        if (wanted == ConfiguredSeatCapacity)
        {
            return null;
        }

        ConfiguredSeatCapacity = wanted;
        return wanted;
    }

    /// <summary>A seat faces right when it lies left of the mean x of its table's three seats.</summary>
    public static bool SeatFacesRight(HorizontalTavernPoints points, int seat)
    {
        ArgumentNullException.ThrowIfNull(points);
        // Integer division finds the table's first seat: seat 4 gives 4 / 3 * 3 = 3, so seats 3, 4
        // and 5 are averaged. A seat exactly on the mean faces left.
        var first = seat / SeatsPerTable * SeatsPerTable;
        var mean = (points.Seats[first].X + points.Seats[first + 1].X + points.Seats[first + 2].X) / 3f;
        return points.Seats[seat].X < mean;
    }

    /// <summary>The point of the lower aisle under <paramref name="x"/>, kept between its two ends.</summary>
    public static Vector2 AislePoint(HorizontalTavernPoints points, float x)
    {
        ArgumentNullException.ThrowIfNull(points);
        var l = points.LowerAisleLeft;
        var r = points.LowerAisleRight;
        // Ends with nearly the same x would make the division below blow up, so the left end
        // stands for the whole aisle.
        if (MathF.Abs(r.X - l.X) <= TavernMotion.MinimumSegmentLength)
        {
            return l;
        }

        // Y follows the slope of the aisle. With ends (0, 10) and (100, 30), x = 25 gives (25,
        // 15), and x = 140 is held at (100, 30).
        return l + ((r - l) * TavernMotion.Clamp01((x - l.X) / (r.X - l.X)));
    }

    /// <summary>One visible frame after the seat capacity: current customer, queue, tables, in that order.</summary>
    public void Refresh(HorizontalTavernPoints points, CustomerRuntime? current, IReadOnlyList<CustomerRuntime> queued,
        IReadOnlyList<CustomerRuntime> seated, float deltaTime, double time)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(queued);
        ArgumentNullException.ThrowIfNull(seated);
        // Taken before any pass runs, because the queue pass overwrites slots one by one and later
        // slots must still find last frame's values by customer.
        for (var i = 0; i < Queue.Length; i++)
        {
            _snapshotCustomers[i] = Queue[i].Customer;
            _snapshotPositions[i] = Queue[i].Position;
            _snapshotFollowing[i] = Queue[i].FollowingArrivalPath;
            _snapshotDistances[i] = Queue[i].RouteDistance;
        }

        RefreshCurrent(points, current, time);
        RefreshQueue(points, queued, current is not null, deltaTime);
        RefreshTables(points, seated, time);
    }

    private void RefreshCurrent(HorizontalTavernPoints points, CustomerRuntime? c, double time)
    {
        if (c is null)
        {
            Current.Hide();
            BubbleVisible = false;
            return;
        }

        // Runs once per customer at the bar. Start and duration are picked as a pair: one found in
        // last frame's queue steps up from its slot, anyone else comes from the door with the
        // initial approach time.
        if (!ReferenceEquals(c, Current.Customer))
        {
            var j = Array.IndexOf(_snapshotCustomers, c);
            ApproachStart = j >= 0 ? _snapshotPositions[j] : points.DoorEntry;
            ApproachSeconds = j >= 0 ? TavernService.QueuedCustomerApproachSeconds : TavernService.InitialCustomerApproachSeconds;
            Current.Customer = c;
            Current.Position = ApproachStart;
            Current.FacingRight = false;
            Current.HasPosition = true;
        }

        var bar = points.BarOrder;
        Vector2 position;
        var moving = c.Phase == CustomerPhase.Approaching;
        if (moving)
        {
            // Progress comes from the phase's remaining time rather than from summed frame steps,
            // so the walk stays in step with the tavern.
            var s = TavernMotion.Smoothstep(TavernMotion.PhaseProgress(c.RemainingPhaseSeconds, ApproachSeconds));
            position = ApproachSeconds <= StepUpMaximumSeconds
                ? ApproachStart + ((bar - ApproachStart) * s)
                : TavernMotion.EvaluatePath([points.DoorEntry, points.LowerAisleRight, AislePoint(points, bar.X), bar], s);
            // The bob is added only while walking; a customer standing at the bar sits exactly on
            // the point.
            position.Y += TavernMotion.Bob(time, CurrentBobAmplitude);
        }
        else
        {
            position = bar;
        }

        Show(Current, c, position, moving, stationaryFacingRight: false);
        // The "or" belongs to the pattern, so the missing drink is required in both phases, not
        // just in the second.
        BubbleVisible = c.Phase is CustomerPhase.Ordering or CustomerPhase.WaitingForDrink && !c.HasReceivedDrink;
    }

    private void RefreshQueue(HorizontalTavernPoints points, IReadOnlyList<CustomerRuntime> queued, bool hasCurrent, float deltaTime)
    {
        var door = points.DoorEntry;
        // One frame's travel: the straight distance from door to bar over the initial approach
        // time, but at least 1 unit per second so the queue still moves when the two points
        // coincide.
        var step = MathF.Max(1f, Vector2.Distance(door, points.BarOrder) / TavernService.InitialCustomerApproachSeconds) * deltaTime;
        // With someone at the bar, entry 0 of the list is skipped. Three queued entries then fill
        // slots 0 and 1 with entries 1 and 2, and slots 2 and 3 hide.
        var offset = hasCurrent ? 1 : 0;
        for (var i = 0; i < Queue.Length; i++)
        {
            var actor = Queue[i];
            var index = i + offset;
            var c = index < queued.Count ? queued[index] : null;
            if (c is null)
            {
                actor.Hide();
                continue;
            }

            // A customer moving between slots carries its position, path flag and distance along,
            // so it does not jump. One absent from last frame's slots starts at the door, even if
            // it was already waiting further back in the list.
            if (!ReferenceEquals(c, actor.Customer))
            {
                var j = Array.IndexOf(_snapshotCustomers, c);
                if (j >= 0)
                {
                    actor.Position = _snapshotPositions[j];
                    actor.FollowingArrivalPath = _snapshotFollowing[j];
                    actor.RouteDistance = _snapshotDistances[j];
                }
                else
                {
                    actor.Position = door;
                    actor.FollowingArrivalPath = true;
                    actor.RouteDistance = 0f;
                }

                actor.HasPosition = true;
                actor.Customer = c;
            }

            var target = points.Queue[i];
            Vector2 position;
            if (actor.FollowingArrivalPath)
            {
                // Rebuilt each frame for the slot's current target, so a customer who moves up
                // while still arriving keeps its distance but heads for the new slot.
                ReadOnlySpan<Vector2> path = [door, points.LowerAisleRight, AislePoint(points, target.X), target];
                var length = TavernMotion.PathLength(path);
                actor.RouteDistance = MathF.Min(length, actor.RouteDistance + step);
                position = TavernMotion.EvaluatePathByDistance(path, actor.RouteDistance);
                // Once the end is reached the flag drops for good, and later moves up the queue go
                // straight to the slot instead of round by the aisle.
                if (actor.RouteDistance >= length - TavernMotion.MinimumSegmentLength)
                {
                    actor.FollowingArrivalPath = false;
                }
            }
            else
            {
                position = TavernMotion.MoveTowards(actor.Position, target, step);
            }

            // Judged by the distance left after this frame's step, so the run animation stops just
            // before the exact point is reached.
            Show(actor, c, position, Vector2.DistanceSquared(position, target) > QueueMovingThresholdSquared, stationaryFacingRight: false);
        }
    }

    private void RefreshTables(HorizontalTavernPoints points, IReadOnlyList<CustomerRuntime> seated, double time)
    {
        Array.Clear(_seatUsed);
        for (var i = 0; i < seated.Count; i++)
        {
            var c = seated[i];
            var seat = c.TableSeatIndex;
            // Customers with a seat index outside 0 to 5 are not drawn. If two share a seat, the
            // later one in the list is shown.
            if (seat < 0 || seat >= Tables.Length)
            {
                continue;
            }

            _seatUsed[seat] = true;
            var actor = Tables[seat];
            if (!ReferenceEquals(c, actor.Customer))
            {
                actor.Customer = c;
                // Gives Show a starting x for the first walking frame, so the facing is measured
                // from the bar.
                actor.Position = points.BarOrder;
                actor.FacingRight = true;
                actor.HasPosition = true;
            }

            var seatPoint = points.Seats[seat];
            Vector2 position;
            bool moving;
            bool stationaryFacing;
            switch (c.Phase)
            {
                case CustomerPhase.WalkingToTable:
                    position = TavernMotion.EvaluatePath(
                        [points.BarOrder, AislePoint(points, points.BarOrder.X), AislePoint(points, seatPoint.X), seatPoint],
                        TavernMotion.Smoothstep(TavernMotion.PhaseProgress(c.RemainingPhaseSeconds, TavernService.CustomerTableApproachSeconds)));
                    position.Y += TavernMotion.Bob(time, TableBobAmplitude);
                    moving = true;
                    // Used on the vertical legs too, where x hardly changes: a walking table
                    // customer then faces right.
                    stationaryFacing = true;
                    break;
                case CustomerPhase.Leaving:
                    // Leaves by the aisle below the seat, then its right end, then the exit, timed
                    // by the departure phase.
                    position = TavernMotion.EvaluatePath(
                        [seatPoint, AislePoint(points, seatPoint.X), points.LowerAisleRight, points.DoorExit],
                        TavernMotion.Smoothstep(TavernMotion.PhaseProgress(c.RemainingPhaseSeconds, TavernService.CustomerDepartureSeconds)));
                    position.Y += TavernMotion.Bob(time, TableBobAmplitude);
                    moving = true;
                    stationaryFacing = true;
                    break;
                default:
                    // Every phase other than walking in or leaving pins the customer to its seat,
                    // turned towards the table's middle.
                    position = seatPoint;
                    moving = false;
                    stationaryFacing = SeatFacesRight(points, seat);
                    break;
            }

            Show(actor, c, position, moving, stationaryFacing);
        }

        for (var seat = 0; seat < Tables.Length; seat++)
        {
            // A customer gone from the seated list is never visited above, so its actor has to be
            // hidden here.
            if (!_seatUsed[seat])
            {
                Tables[seat].Hide();
            }
        }
    }

    private static void Show(StripActorState actor, CustomerRuntime customer, Vector2 position, bool moving, bool stationaryFacingRight)
    {
        // Must be read before Position is overwritten, since facing comes from the change since
        // the last frame. A step too small to tell, or no movement, falls back to the caller's
        // facing.
        var dx = actor.HasPosition ? position.X - actor.Position.X : 0f;
        actor.FacingRight = moving && MathF.Abs(dx) > TavernMotion.MinimumSegmentLength ? dx > 0f : stationaryFacingRight;
        actor.Position = position;
        actor.HasPosition = true;
        actor.Visible = true;
        actor.Moving = moving;
        // Movement wins over the phase; the action animation needs a customer who is both still
        // and drinking.
        actor.Animation = moving ? CustomerAnimation.Run : customer.Phase == CustomerPhase.Drinking ? CustomerAnimation.Action : CustomerAnimation.Idle;
    }
}
