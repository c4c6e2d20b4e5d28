/*
 * Runs the tavern through whole game ticks and checks the customers' path from arrival to leaving,
 * the queue limit, a reset and memory use. Each test unlocks the ale recipe, since no customer
 * comes without a drink to order, and then steps the time with game.Tick. Customers move from the
 * queue to a table and out, and each sale ends up in a reward queue that the caller has to drain.
 * PhaseRecorder looks at the tavern after each tick and notes when a customer's phase changed.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Runtime.Tavern;

public class TavernFlowTests
{
    // A binary fraction, so elapsed time adds up exactly; each phase may end up to one frame late.
    private const float Frame = 1f / 64f;

    /// <summary>Every phase change of every customer, with the time it was first seen.</summary>
    private sealed class PhaseRecorder
    {
        private readonly Dictionary<CustomerRuntime, List<(string Phase, float Time)>> _history = [];
        private readonly List<CustomerRuntime> _order = [];

        public IReadOnlyList<CustomerRuntime> Customers => _order;

        public List<(string Phase, float Time)> Of(CustomerRuntime customer) => _history[customer];

        /// <summary>
        /// Call this once after each tick: it sees only the phase that is current then, so one that
        /// starts and ends within a single tick goes unrecorded.
        /// </summary>
        public void Observe(TavernService tavern, float time)
        {
            // A customer counts as present while in the queue or at a table, so moving from one to
            // the other does not look like leaving.
            var present = new HashSet<CustomerRuntime>(tavern.GetQueuedCustomers());
            present.UnionWith(tavern.GetTableCustomers());
            foreach (var customer in present)
            {
                if (!_history.TryGetValue(customer, out var list))
                {
                    _history[customer] = list = [];
                    _order.Add(customer);
                }

                // Only a change adds an entry. Phases are kept as text so that "Gone", which is
                // added here for customers no longer found, fits into the same list.
                if (list.Count == 0 || list[^1].Phase != customer.Phase.ToString())
                {
                    list.Add((customer.Phase.ToString(), time));
                }
            }

            foreach (var (customer, list) in _history)
            {
                // The second condition keeps "Gone" from being added again on each later call.
                if (!present.Contains(customer) && list[^1].Phase != "Gone")
                {
                    list.Add(("Gone", time));
                }
            }
        }
    }

    [Fact]
    public void After_the_recipe_talent_customers_arrive_order_are_served_from_automatic_brews_and_leave_on_time()
    {
        var game = GameFixtures.NewGame(random: new SystemRandomSource(11));
        var tavern = game.Tavern;

        // Nothing can be ordered before the recipe is unlocked: nobody comes, and the arrival is retried.
        for (var t = 0f; t < 4f; t += Frame)
        {
            game.Tick(Frame);
        }

        Assert.Equal(0, tavern.CustomerQueueCount);
        Assert.Equal(TavernService.OpeningEvent, tavern.LastEvent);

        GameFixtures.UnlockRecipe(game, GameFixtures.AleNode);
        // Read after the unlock, so that anything the unlock does to the coins stays out of the
        // comparison in the loop.
        var coins = game.State.Coins;
        var recorder = new PhaseRecorder();
        var rewards = new List<SaleRewardRuntime>();
        var elapsed = 0f;
        // The first customer may arrive a second late and then spends 1.65 + 0.48 + 2 + 2.4 + 1.8
        // + 3.2 = 11.53 seconds, so 14 seconds cover the whole visit.
        while (elapsed < 14f)
        {
            game.Tick(Frame);
            elapsed += Frame;
            recorder.Observe(tavern, elapsed);
            while (tavern.TryDequeueSaleReward(out var reward))
            {
                rewards.Add(reward!);
            }

            Assert.Equal(coins, game.State.Coins);
        }

        // The retry runs every second, so the first customer arrives within a second of the unlock.
        var first = recorder.Customers[0];
        var history = recorder.Of(first);
        Assert.Equal(
            ["Approaching", "Ordering", "WaitingForDrink", "WalkingToTable", "Drinking", "Leaving", "Gone"],
            history.Select(h => h.Phase));
        Assert.InRange(history[0].Time, Frame, 1f + Frame);

        // Approach 1.65 s, order 0.48 s, the automatic brew 2 s, walk 2.4 s, drink 1.8 s, leave 3.2 s.
        float[] durations = [1.65f, 0.48f, 2f, 2.4f, 1.8f, 3.2f];
        for (var i = 0; i < durations.Length; i++)
        {
            // A phase can end only on a tick. 1.65 seconds are 105.6 frames, so the change has to
            // show after exactly 106, at 1.65625 seconds. The 1e-4 absorbs float rounding.
            Assert.InRange(history[i + 1].Time - history[i].Time, durations[i] - 1e-4f, durations[i] + Frame + 1e-4f);
        }

        // The sale is queued, not paid: the coins never moved while the tavern ran.
        var sale = rewards[0];
        Assert.Same(first, sale.Customer);
        Assert.Equal((8L, GameFixtures.Ale, "史莱姆麦酒"), (sale.Amount, sale.RecipeId, sale.RecipeName));
        Assert.True(game.DrinkMastery.GetCraftedCount(GameFixtures.Ale) >= 1);
        Assert.True(tavern.ServedCustomers >= 1);

        // The next customer came five seconds after the first and found the queue empty.
        var second = recorder.Of(recorder.Customers[1]);
        Assert.Equal("Approaching", second[0].Phase);
        Assert.InRange(second[0].Time - history[0].Time, 5f - 1e-4f, 5f + Frame + 1e-4f);
    }

    [Fact]
    public void A_full_queue_waits_with_the_timer_below_zero_and_admits_the_next_customer_the_tick_after_the_bar_empties()
    {
        var game = GameFixtures.NewGame();
        GameFixtures.UnlockRecipe(game, GameFixtures.AleNode);
        var tavern = game.Tavern;
        // With this much ale in stock, serving never has to wait for a brew, so only the seats
        // hold the queue up.
        game.State.Drinks[GameFixtures.Ale] = 50;

        // Without a seat the bar customer waits for ever and the queue fills up.
        tavern.ConfigureTableSeatCapacity(0);
        // With arrivals five seconds apart, 40 seconds would bring more than five customers, so
        // the count shows the limit and not a lack of arrivals.
        for (var i = 0; i < 40; i++)
        {
            game.Tick(1f);
        }

        Assert.Equal(5, tavern.CustomerQueueCount);
        var bar = tavern.CurrentCustomer!;
        Assert.Equal(CustomerPhase.WaitingForDrink, bar.Phase);
        // The drink is taken from stock only when a seat is free, so waiting at the bar has used
        // none.
        Assert.Equal(50, game.State.Drinks[GameFixtures.Ale]);

        tavern.ConfigureTableSeatCapacity(1);
        // One tick serves the bar customer and frees a place, but the newcomer is not let in
        // during that same tick: the count is 4 and the last event is still the serving.
        game.Tick(Frame);
        Assert.Equal(4, tavern.CustomerQueueCount);
        Assert.Equal(0, bar.TableSeatIndex);
        Assert.Equal(49, game.State.Drinks[GameFixtures.Ale]);
        Assert.Equal(bar.DisplayName + "拿到了史莱姆麦酒。", tavern.LastEvent);

        // The arrival timer has long run out, so the place is filled one frame later and not after
        // another five seconds.
        game.Tick(Frame);
        Assert.Equal(5, tavern.CustomerQueueCount);
        Assert.Contains("来到了酒馆，当前排队5/5。", tavern.LastEvent, StringComparison.Ordinal);
    }

    [Fact]
    public void A_customer_whose_drink_can_no_longer_be_served_leaves_without_ordering()
    {
        var game = GameFixtures.NewGame();
        GameFixtures.UnlockRecipe(game, GameFixtures.AleNode);
        // The customer arrives within this tick and still has the full approach time left, so none
        // of the tick is charged to the new phase.
        game.Tick(1.5f);
        var customer = game.Tavern.CurrentCustomer!;
        Assert.Equal(CustomerPhase.Approaching, customer.Phase);
        Assert.Equal(TavernService.InitialCustomerApproachSeconds, customer.RemainingPhaseSeconds);

        // The ale could be supplied when the customer arrived. Taking the materials away during
        // the approach shows that supply is checked again when the order is due.
        game.State.Materials.Clear();
        game.Tick(1.65f);

        Assert.Equal(0, game.Tavern.CustomerQueueCount);
        Assert.Null(customer.PendingRecipe);
        Assert.Equal(customer.DisplayName + "没有找到当前可供应的饮品，离开了酒馆。", game.Tavern.LastEvent);
    }

    [Fact]
    public void A_reset_drops_customers_brew_and_rewards_and_the_first_customer_comes_again_after_one_and_a_half_seconds()
    {
        var game = GameFixtures.NewGame();
        GameFixtures.UnlockRecipe(game, GameFixtures.AleNode);
        game.State.Drinks[GameFixtures.Ale] = 3;
        // This runs for 20 seconds without draining the rewards, so that sales pile up for the
        // reset to drop.
        for (var i = 0; i < 600; i++)
        {
            game.Tick(1f / 30f);
        }

        Assert.True(game.Tavern.PendingSaleRewardCount > 0);
        game.State.Materials[GameFixtures.Gel] = 5;
        // Starts a brew unless one is already running; without one, the null check after the reset
        // would prove nothing.
        Assert.True(game.Tavern.ActiveBrew != null || game.Tavern.TryStartBrew(GameFixtures.Ale));
        var served = game.Tavern.ServedCustomers;

        game.Tavern.ResetRuntime();

        Assert.Equal((0, 0, 0), (game.Tavern.CustomerQueueCount, game.Tavern.GetTableCustomers().Count, game.Tavern.PendingSaleRewardCount));
        Assert.Null(game.Tavern.ActiveBrew);
        Assert.Equal("已读取酒馆状态。", game.Tavern.LastEvent);
        // The count of served customers is kept, unlike the queue, tables, brew and rewards.
        Assert.Equal(served, game.Tavern.ServedCustomers);
        // Stops just short of the 1.5 seconds, and the next tick of 0.01 completes them, so the
        // delay is pinned from both sides.
        game.Tick(1.49f);
        Assert.Equal(0, game.Tavern.CustomerQueueCount);
        game.Tick(0.01f);
        Assert.Equal(1, game.Tavern.CustomerQueueCount);
    }

    [Fact]
    public void A_busy_tavern_allocates_nothing_frame_after_frame_once_it_has_filled()
    {
        var game = GameFixtures.NewGame(random: new SystemRandomSource(5));
        GameFixtures.UnlockRecipe(game, GameFixtures.AleNode);
        game.State.Drinks[GameFixtures.Ale] = 1_000_000;
        game.State.Materials[GameFixtures.Gel] = 10_000;
        game.Tavern.ConfigureTableSeatCapacity(2);
        long paid = 0;
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                game.Tick(Frame);
                // Draining on each frame keeps the reward queue from growing, which would itself
                // allocate.
                while (game.Tavern.TryDequeueSaleReward(out var reward))
                {
                    paid += reward.Amount;
                }
            }
        }

        // Long enough for every customer object the full tavern needs to exist.
        Frames(64 * 120);
        var served = game.Tavern.ServedCustomers;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(64 * 60);
        // Read before the assertions, so that nothing they allocate is counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // An idle tavern would also allocate nothing, so the zero counts only if customers were
        // served meanwhile. At one every five seconds, a minute brings about 12, hence the margin
        // of 10.
        Assert.True(game.Tavern.ServedCustomers > served + 10, "the tavern was not busy");
        Assert.Equal(0, allocated);
        Assert.True(paid > 0);
    }
}
