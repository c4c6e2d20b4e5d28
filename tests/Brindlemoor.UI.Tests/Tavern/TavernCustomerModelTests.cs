/*
 * Checks the calculations behind the tavern's customers: the walk to the bar, the queue, the seats
 * and their paths, and the look decoded from a seed. Nothing is drawn here; a test hands the model
 * a frame's length or a share of a path and compares the returned position, flag or index with one
 * worked out by hand. The walk, queue and actor objects remember earlier calls, so the order of
 * calls within a test is part of the case. Progress is eased by a smoothstep, which is why several
 * cases sit at halfway, where eased and plain progress agree.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Tests.Tavern;

public sealed class TavernCustomerModelTests
{
    private static readonly CustomerRoute Route = new(new Vector2(0f, -700f), new Vector2(-80f, 100f), 100f);

    /// <summary>
    /// The duration depends on the starting point: 1.65 s from the entrance, 0.72 s from the first
    /// queue slot. Halfway, X is -40 from the entrance (0 to -80) and -60 from the slot (-40 to
    /// -80).
    /// </summary>
    [Theory]
    [InlineData(false, 1.65f)]
    [InlineData(true, 0.72f)]
    public void The_bar_walk_takes_its_time_eased_and_arrives_at_the_bar(bool fromQueue, float seconds)
    {
        var walk = new BarCustomerWalk();
        var customer = new CustomerRuntime { Phase = CustomerPhase.Approaching };
        var slotOne = new Vector2(-40f, 0f);
        var start = fromQueue ? slotOne : Route.Entrance;

        // Half the time is half the way (smoothstep(0.5) = 0.5); at time 0 the bob is sin(0) = 0.
        var half = walk.Update(customer, fromQueue, slotOne, Route, seconds / 2f, time: 0);
        Assert.Equal(Vector2.Lerp(start, Route.BarFront, 0.5f).X, half.Position.X, 3);
        Assert.Equal(CustomerAnimation.Run, half.Animation);

        // A fresh walk, because the first has already run half its time. Smoothstep(0.25) is
        // 0.15625, so from the entrance Y is -700 + 800 × 0.15625 = -575, not the -500 of an even
        // pace.
        var quarter = new BarCustomerWalk().Update(customer, fromQueue, slotOne, Route, seconds / 4f, time: 0);
        Assert.Equal(Vector2.Lerp(start, Route.BarFront, TavernMotion.Smoothstep(0.25f)).Y, quarter.Position.Y, 2);

        // The walk adds this step to the earlier half. The extra millisecond takes the sum past
        // the full time, so rounding can't leave the customer just short of the bar and still
        // running.
        var end = walk.Update(customer, fromQueue, slotOne, Route, (seconds / 2f) + 0.001f, time: 0);
        Assert.Equal(Route.BarFront, end.Position);
        Assert.Equal(CustomerAnimation.Idle, end.Animation);
    }

    /// <summary>
    /// The first two rows stand on either side of the 0.92 threshold. The others are past it, where
    /// the phase and the served flag decide: Approaching shows nothing even at 0.99.
    /// </summary>
    [Theory]
    [InlineData(0.91f, CustomerPhase.Ordering, false, false)]
    [InlineData(0.92f, CustomerPhase.Ordering, false, true)]
    [InlineData(0.95f, CustomerPhase.WaitingForDrink, false, true)]
    [InlineData(0.95f, CustomerPhase.WaitingForDrink, true, false)]
    [InlineData(0.99f, CustomerPhase.Approaching, false, false)]
    public void The_order_bubble_shows_from_92_percent_of_the_walk_while_ordering_without_a_drink(float share, CustomerPhase phase, bool served, bool shown)
    {
        var customer = new CustomerRuntime { Phase = phase, HasReceivedDrink = served };
        // The added 1e-5 s keeps the 0.92 row on the shown side if turning the share into seconds
        // and back rounds down.
        var frame = new BarCustomerWalk().Update(customer, false, Vector2.Zero, Route, (share * BarCustomerWalk.FromEntranceSeconds) + 1e-5f, 0);
        Assert.Equal(shown, frame.BubbleVisible);
    }

    [Fact]
    public void A_new_bar_customer_starts_a_new_walk_and_none_clears_it()
    {
        var walk = new BarCustomerWalk();
        var first = new CustomerRuntime();
        // Five seconds is longer than the whole walk; progress stops at 1 instead of running on.
        walk.Update(first, false, Vector2.Zero, Route, 5f, 0);
        Assert.Equal(1f, walk.Progress);

        // A different CustomerRuntime restarts the walk: 0.36 s of 0.72 s gives 0.5, where
        // progress carried over from the first customer would still read 1.
        walk.Update(new CustomerRuntime(), true, Vector2.Zero, Route, 0.36f, 0);
        Assert.True(walk.FromQueue);
        Assert.Equal(0.5f, walk.Progress, 3);

        Assert.False(walk.Update(null, false, Vector2.Zero, Route, 0.1f, 0).Visible);
        Assert.Null(walk.Customer);
    }

    [Fact]
    public void The_queue_shows_the_customers_behind_the_bar_and_an_advancing_one_walks_on_from_where_it_stood()
    {
        var slots = new CustomerQueueSlots(4);
        var people = Enumerable.Range(0, 6).Select(_ => new CustomerRuntime()).ToList();
        slots.Refresh(people, people[0], Route, 0.1f);

        // The bar customer is never in a slot; the sixth has no slot.
        Assert.Equal(people.Skip(1).Take(4), Enumerable.Range(0, 4).Select(slots.ShownAt));
        Assert.False(slots.Contains(people[5]));
        // Taken after a 0.1 s step, so this is wherever the customer in slot 1 had got to, not
        // necessarily the slot's own place.
        var stoodAt = slots.PositionAt(1);

        // The bar customer leaves: everyone moves up one slot and starts where it was drawn.
        people.RemoveAt(0);
        // A step of zero seconds reassigns the slots without moving anyone, so the starting
        // positions can be read exactly.
        slots.Refresh(people, people[0], Route, 0f);
        // The list has shifted too: people[2] was the fourth customer before the removal, and
        // people[0] is now the one at the bar.
        Assert.Same(people[2], slots.ShownAt(1));
        Assert.Equal(stoodAt, slots.PositionAt(0));
        // The former sixth customer gets a slot for the first time and has no drawn position to
        // carry over, so it starts at the entrance.
        Assert.Equal(Route.Entrance, slots.PositionAt(3));

        // Walking for long enough lands each on its slot.
        slots.Refresh(people, people[0], Route, 10f);
        // Slots count from 0 but queue positions from 1, hence slot 0 against position 1.
        Assert.Equal(TavernSceneGeometry.GetQueuePosition(1, 4, Route), slots.PositionAt(0));
        Assert.False(slots.MovingAt(0));
    }

    [Fact]
    public void Queue_slots_run_down_from_the_bar_and_never_reach_the_entrance()
    {
        var route = new CustomerRoute(new Vector2(0f, -300f), new Vector2(-80f, 100f), 100f);
        // X moves evenly from the bar to the entrance: a quarter of the way from -80 to 0 is -60.
        // Y drops 100 per position, from 100 to 0.
        Assert.Equal(new Vector2(-60f, 0f), TavernSceneGeometry.GetQueuePosition(1, 4, route));
        // Four full steps of 100 would give Y = -300, the entrance itself; the last position stops
        // 100 short of it.
        Assert.Equal(new Vector2(0f, -200f), TavernSceneGeometry.GetQueuePosition(4, 4, route));
    }

    [Fact]
    public void Seat_actors_keep_their_customer_and_a_newcomer_takes_the_first_free_one()
    {
        var actors = new TableSeatActors(2);
        var a = new CustomerRuntime();
        var b = new CustomerRuntime();
        var c = new CustomerRuntime();
        actors.Assign([a, b]);
        Assert.Equal((0, 1), (actors.IndexOf(a), actors.IndexOf(b)));

        // a left; c takes a's actor, b keeps its own; a customer beyond the actors isn't drawn.
        actors.Assign([b, c, new CustomerRuntime()]);
        // Numbering by list order would give b actor 0 and move it to another figure during its
        // visit.
        Assert.Equal((0, 1), (actors.IndexOf(c), actors.IndexOf(b)));
        Assert.True(actors[0].Marked && actors[1].Marked);
    }

    [Fact]
    public void Halfway_through_the_walk_to_a_seat_the_customer_is_halfway_along_the_path()
    {
        var table = new TablePoints(new Vector2(-300f, -300f), new Vector2(-400f, -300f), new Vector2(-200f, -300f), new Vector2(-300f, -240f), new Vector2(-300f, -360f));
        var nav = TavernSceneGeometry.GetTableNavigation(table, 0, new Vector2(190f, 285f), 1f, 0f, -540f, 540f);
        // The customer's remaining time sets the progress: the pose is at half the path with 1.2 s
        // left, which makes the full walk 2.4 s.
        var customer = new CustomerRuntime { Phase = CustomerPhase.WalkingToTable, RemainingPhaseSeconds = 1.2f };
        var actor = new TableSeatActorState();

        // At time 0 there is no bob; smoothstep(0.5) = 0.5 of the path.
        var pose = TableSeatActors.Evaluate(actor, customer, nav, 0, Route, 0f, 285f, time: 0);
        var expected = TavernSceneGeometry.EvaluateTableApproachPath(Route.BarFront, 0f, nav, 0, 0.5f);
        Assert.Equal(expected, pose.Position);
        Assert.True(pose.Moving);

        // Once drinking, the customer is at the seat itself, whatever time the phase has left.
        customer.Phase = CustomerPhase.Drinking;
        Assert.Equal(nav.SeatPosition, TableSeatActors.Evaluate(actor, customer, nav, 0, Route, 0f, 285f, 0).Position);
    }

    [Theory]
    [InlineData(-300f, true)]
    [InlineData(300f, false)]
    public void A_side_seat_drinker_faces_its_table(float tableX, bool facesRight)
    {
        var table = new TablePoints(new Vector2(tableX, 0f), new Vector2(tableX - 100f, 0f), new Vector2(tableX + 100f, 0f), new Vector2(tableX, 60f), new Vector2(tableX, -60f));
        var nav = TavernSceneGeometry.GetTableNavigation(table, TavernSceneGeometry.SideSeat, new Vector2(190f, 285f), 1f, 0f, -540f, 540f);
        var actor = new TableSeatActorState();
        // The returned pose isn't needed; Evaluate also writes the facing to the actor, which is
        // read below.
        TableSeatActors.Evaluate(actor, new CustomerRuntime { Phase = CustomerPhase.Drinking }, nav, TavernSceneGeometry.SideSeat, Route, 0f, 285f, 0);

        Assert.Equal(facesRight, actor.FacingRight);
        // The side seat is on the outer side, kept inside the scene's edges.
        Assert.Equal(tableX < 0 ? -540f + (0.42f * 190f) + 6f : 540f - (0.42f * 190f) - 6f, nav.SeatPosition.X, 3);
    }

    [Fact]
    public void A_path_of_no_length_gives_its_destination_and_zero_length_segments_are_stepped_over()
    {
        var p = new Vector2(5f, 5f);
        // With a total length of zero, a division by it would give NaN instead of a point.
        Assert.Equal(p, TavernMotion.EvaluatePath([p, p, p, p, p], 0f));
        // Half of the total length 10 is 5, all of it on the second segment; the first, of no
        // length, uses up none of the distance.
        Assert.Equal(new Vector2(0f, 5f), TavernMotion.EvaluatePath([Vector2.Zero, Vector2.Zero, new Vector2(0f, 10f)], 0.5f));
        // A distance beyond the path's length of 10 ends at the last point.
        Assert.Equal(new Vector2(0f, 10f), TavernMotion.EvaluatePathByDistance([Vector2.Zero, new Vector2(0f, 4f), new Vector2(0f, 10f)], 99f));
    }

    /// <summary>
    /// 0.07 is half of the 0.14 fade, so the envelope is 0.5. It is zero at both ends, so the bob
    /// adds no offset where the walk starts or stops.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.07f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    public void The_seat_walk_bob_fades_in_and_out_over_14_percent(float progress, float envelope) =>
        Assert.Equal(envelope, TavernSceneGeometry.BobEnvelope(progress), 3);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 6)]
    [InlineData(4, 12)]
    public void Seat_capacity_is_three_per_table_found(int tables, int seats) =>
        Assert.Equal(seats, TavernSceneGeometry.SeatCapacityFor(tables));
}

public sealed class CustomerAppearanceTests
{
    /// <summary>
    /// The null, empty and "default" entries must be passed over without shifting the hair and
    /// outfit indices.
    /// </summary>
    private static readonly string?[] Skins =
        ["default", .. Enumerable.Range(0, 13).Select(i => $"Hair_{i:00}"), null, "", .. Enumerable.Range(0, 5).Select(i => $"Outfits_{i:00}")];

    [Fact]
    public void The_tavern_seeds_decode_to_the_hair_and_outfit_they_were_made_from()
    {
        for (var hair = 0; hair < 13; hair++)
        {
            for (var outfit = 0; outfit < 5; outfit++)
            {
                // There are 13 × 5 = 65 looks, and starting at 65 keeps the seeds clear of those
                // below one. Hair 3 with outfit 2 is 65 + 3 + 26 = 94; less 65 that is 29, and 29
                // = 2 × 13 + 3 gives both back.
                Assert.True(CustomerAppearance.TryChoose(Skins, 65 + hair + (13 * outfit), out var h, out var o, out var indices));
                Assert.Equal((hair, outfit), indices);
                Assert.Equal(($"Hair_{hair:00}", $"Outfits_{outfit:00}"), (h, o));
            }
        }
    }

    [Fact]
    public void A_customer_without_a_seed_gets_a_random_one_that_it_keeps_without_a_write_to_the_game()
    {
        var customer = new CustomerRuntime { AppearanceSeed = 0 };
        var seed = CustomerAppearance.EnsureSeed(customer, new ScriptedRandomSource(0.5f));
        Assert.InRange(seed, 1, CustomerAppearance.MaximumSeed);
        Assert.Equal(0, customer.AppearanceSeed);
        // The second source would roll another number, so an equal seed shows that the first was
        // remembered outside the customer's own field.
        Assert.Equal(seed, CustomerAppearance.EnsureSeed(customer, new ScriptedRandomSource(0.9f)));

        var negative = new CustomerRuntime { AppearanceSeed = -7 };
        // A negative seed counts as missing, and the lowest roll of 0 must still give at least 1.
        Assert.InRange(CustomerAppearance.EnsureSeed(negative, new ScriptedRandomSource(0f)), 1, CustomerAppearance.MaximumSeed);
    }

    [Fact]
    public void Without_hair_or_outfit_skins_nothing_is_chosen_and_a_seed_below_one_reads_as_one()
    {
        // One hair but no outfit: half a look is refused as a whole.
        Assert.False(CustomerAppearance.TryChoose(["default", "Hair_00"], 70, out _, out _, out _));
        Assert.Equal(CustomerAppearance.Decode(1, 13, 5), CustomerAppearance.Decode(-5, 13, 5));
    }
}
