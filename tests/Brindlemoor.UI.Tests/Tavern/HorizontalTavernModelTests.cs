/*
 * Checks where the horizontal tavern strip places its customers and which way they face. The
 * constructor lays out fixed door, bar, aisle, queue and seat points, and each test passes them to
 * Refresh with the current customer, the waiting list, the seated list and the elapsed seconds.
 * The model keeps its actors between calls, so the tests on walking call Refresh several times in
 * a row and read the same actors again.
 */
using System.Numerics;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Tests.Tavern;

public sealed class HorizontalTavernModelTests
{
    private readonly HorizontalTavernPoints _points = new()
    {
        DoorEntry = new Vector2(-500f, 0f),
        DoorExit = new Vector2(-520f, 0f),
        BarOrder = new Vector2(100f, 80f),
        LowerAisleLeft = new Vector2(-400f, -60f),
        LowerAisleRight = new Vector2(400f, -60f),
    };

    public HorizontalTavernModelTests()
    {
        // Queue slots start at x 160, just right of the bar point, and continue away from it in
        // steps of 60.
        for (var i = 0; i < 4; i++)
        {
            _points.Queue[i] = new Vector2(160f + (60f * i), 60f);
        }

        // Two groups of three seats with mean x -250 and 250. The middle seat of each lies exactly
        // on its mean, which the facing test relies on.
        float[] seatXs = [-300f, -250f, -200f, 200f, 250f, 300f];
        for (var i = 0; i < 6; i++)
        {
            _points.Seats[i] = new Vector2(seatXs[i], 20f);
        }
    }

    [Fact]
    public void The_strip_opens_six_seats_once_and_gives_the_portrait_capacity_back_once()
    {
        var model = new HorizontalTavernModel(portraitSeatCapacity: 0);
        Assert.Equal(0, model.SeatCapacityFor(false));
        // The capacity is returned only when it has to change; null means that there is nothing to
        // apply. Asking twice for the same layout therefore gives a number and then null.
        Assert.Equal(6, model.SeatCapacityFor(true));
        Assert.Null(model.SeatCapacityFor(true));
        Assert.Equal(0, model.SeatCapacityFor(false));
        Assert.Null(model.SeatCapacityFor(false));
    }

    [Fact]
    public void The_first_customer_walks_from_the_door_along_the_aisle_and_the_next_steps_straight_from_slot_0()
    {
        var model = new HorizontalTavernModel(6);
        var first = new CustomerRuntime { Phase = CustomerPhase.Approaching, RemainingPhaseSeconds = 1.65f };
        var second = new CustomerRuntime { Phase = CustomerPhase.Queued };
        model.Refresh(_points, first, [first, second], [], 0f, 0);
        Assert.Equal(_points.DoorEntry, model.Current.Position);

        // Half of the 1.65 second walk is left, so the customer must be at 0.5 along the path
        // through the aisle.
        first.RemainingPhaseSeconds = 0.825f;
        // Ten seconds is ample for the queued customer to reach slot 0, which the next stage needs
        // as its starting point.
        model.Refresh(_points, first, [first, second], [], 10f, 0);
        var expected = TavernMotion.EvaluatePath([_points.DoorEntry, _points.LowerAisleRight, HorizontalTavernModel.AislePoint(_points, 100f), _points.BarOrder], 0.5f);
        Assert.Equal(expected, model.Current.Position);
        Assert.Equal(_points.Queue[0], model.Queue[0].Position);

        second.Phase = CustomerPhase.Approaching;
        // An approach from slot 0 takes 0.72 seconds, so 0.36 left is half way between (160, 60)
        // and (100, 80), at (130, 70).
        second.RemainingPhaseSeconds = 0.36f;
        model.Refresh(_points, second, [second], [], 0f, 0);
        Assert.Equal(0.72f, model.ApproachSeconds);
        Assert.Equal(Vector2.Lerp(_points.Queue[0], _points.BarOrder, 0.5f), model.Current.Position);
        Assert.False(model.Queue[0].Visible);
    }

    [Fact]
    public void Only_the_first_five_waiting_customers_are_drawn()
    {
        var model = new HorizontalTavernModel(6);
        var waiting = Enumerable.Range(0, 7).Select(_ => new CustomerRuntime { Phase = CustomerPhase.Queued }).ToList();
        model.Refresh(_points, waiting[0], waiting, [], 0.1f, 0);
        // The first of the seven is the current customer at the bar. The four queue slots take the
        // next four, and the last two get no actor.
        Assert.Equal(waiting.Skip(1).Take(4), model.Queue.Select(a => a.Customer));
    }

    /// <summary>
    /// Seats 0 and 3 lie left of their table's mean and face right. Seat 1 is exactly on the mean
    /// and counts as not left of it, so it faces left.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, false)]
    public void A_seated_customer_faces_right_left_of_its_table_mean_and_left_otherwise(int seat, bool right)
    {
        var model = new HorizontalTavernModel(6);
        var drinker = new CustomerRuntime { Phase = CustomerPhase.Drinking, TableSeatIndex = seat };
        model.Refresh(_points, null, [], [drinker], 0.1f, 0);
        Assert.Equal(_points.Seats[seat], model.Tables[seat].Position);
        Assert.Equal(right, model.Tables[seat].FacingRight);
        Assert.Equal(CustomerAnimation.Action, model.Tables[seat].Animation);
    }

    [Fact]
    public void A_seat_from_the_larger_portrait_capacity_is_not_drawn_in_the_strip()
    {
        var model = new HorizontalTavernModel(12);
        // Seat index 7 is valid for a capacity of 12 but lies beyond the strip's six seats, so it
        // has to be skipped rather than used as an index.
        model.Refresh(_points, null, [], [new CustomerRuntime { Phase = CustomerPhase.Drinking, TableSeatIndex = 7 }], 0.1f, 0);
        Assert.All(model.Tables, a => Assert.False(a.Visible));
    }

    [Fact]
    public void A_queue_newcomer_walks_the_arrival_path_then_goes_straight_to_its_slot()
    {
        var model = new HorizontalTavernModel(6);
        var bar = new CustomerRuntime { Phase = CustomerPhase.WaitingForDrink };
        var newcomer = new CustomerRuntime { Phase = CustomerPhase.Queued };
        model.Refresh(_points, bar, [bar, newcomer], [], 0.1f, 0);
        var actor = model.Queue[0];
        Assert.True(actor.FollowingArrivalPath);
        Assert.True(actor.Moving);
        // Walking speed is the straight distance from door to bar divided by 1.65 seconds: about
        // 605.3 / 1.65 = 366.9 a second, or 36.7 in this 0.1 second step.
        var step = Vector2.Distance(_points.DoorEntry, _points.BarOrder) / 1.65f * 0.1f;
        Assert.Equal(step, actor.RouteDistance, 3);
        // The actor is still on the first straight leg, so its distance from the door equals the
        // distance walked.
        Assert.Equal(step, Vector2.Distance(_points.DoorEntry, actor.Position), 3);

        model.Refresh(_points, bar, [bar, newcomer], [], 10f, 0);
        Assert.False(actor.FollowingArrivalPath);
        Assert.Equal(_points.Queue[0], actor.Position);
        Assert.False(actor.Moving);
    }
}
