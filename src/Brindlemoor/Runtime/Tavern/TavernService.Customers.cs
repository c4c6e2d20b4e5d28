/*
 * Moves customers through the tavern on each tick. Arrivals join _customerQueue, where the front
 * customer approaches, orders and waits for a drink; once served, the same object moves to
 * _tableCustomers to walk, drink, pay and leave. Objects that are done go onto the
 * _departedCustomers stack, and SpawnCustomer takes from it before creating new ones. Whatever
 * removes the front customer must then call BeginApproach so that the next one starts. Sales are
 * only queued here as pending rewards.
 */
namespace Brindlemoor.Runtime.Tavern;

public sealed partial class TavernService
{
    /// <summary>
    /// Runs arrivals, then tables, then the front customer. With tables first, a seat freed in this
    /// tick can go to a waiting customer at once, and a customer seated in this tick starts the
    /// walk countdown on the next one.
    /// </summary>
    private void TickCustomers(float deltaTime)
    {
        // The timer keeps running while the queue is full, so a customer arrives on the first tick with room.
        _customerSpawnTimer -= deltaTime;
        CustomerRuntime? arrived = null;
        if (_customerSpawnTimer <= 0f && _customerQueue.Count < GetCustomerQueueCapacity())
        {
            arrived = SpawnCustomer();
        }

        TickTableCustomers(deltaTime);

        var customer = CurrentCustomer;
        // A customer who arrived in this tick and is already at the front is skipped, so the
        // approach time does not lose a tick that began before the arrival.
        if (customer == null || ReferenceEquals(customer, arrived))
        {
            return;
        }

        switch (customer.Phase)
        {
            // Serving and leaving promote the next customer themselves; this case picks up anyone
            // who is at the front but still marked Queued.
            case CustomerPhase.Queued:
                BeginApproach(QueuedCustomerApproachSeconds);
                break;
            case CustomerPhase.Approaching:
                if (!EndPhaseWithOrderStillServed(customer, deltaTime))
                {
                    break;
                }

                customer.Phase = CustomerPhase.Ordering;
                // The new phase starts at its full length; time by which the approach overran the
                // tick is dropped, not carried over.
                customer.RemainingPhaseSeconds = CustomerOrderingSeconds;
                SetEvent(TavernEvent.Ordering, customer.DisplayName);
                break;
            case CustomerPhase.Ordering:
                if (!EndPhaseWithOrderStillServed(customer, deltaTime))
                {
                    break;
                }

                // PendingRecipe cannot be null here, because the phase ends with true only after
                // RefreshPendingRecipe has confirmed or drawn a recipe.
                customer.Recipe = customer.PendingRecipe;
                customer.Phase = CustomerPhase.WaitingForDrink;
                customer.HasPlacedOrder = true;
                SetEvent(TavernEvent.Ordered, customer.DisplayName, customer.Recipe!.DisplayName);
                break;
            case CustomerPhase.WaitingForDrink:
                TryServeBarCustomer(customer);
                break;
        }
    }

    /// <summary>
    /// Asked again on every tick while the customer waits, so missing stock or a full room just
    /// delays service; the wait itself has no time limit.
    /// </summary>
    private void TryServeBarCustomer(CustomerRuntime customer)
    {
        // The cheap tests come first so a waiting customer costs no seat draw.
        var recipe = customer.Recipe;
        if (recipe == null || _inventory.GetDrink(recipe.OutputDrinkId) <= 0)
        {
            return;
        }

        var seat = PickFreeTableSeat();
        // The seat is tested before the drink is consumed, so a full room never uses up stock. The
        // seat is not held until TableSeatIndex is set below, so a failed consume leaves nothing
        // to undo.
        if (seat < 0 || !_inventory.ConsumeDrink(recipe.OutputDrinkId, 1))
        {
            return;
        }

        customer.TableSeatIndex = seat;
        customer.Phase = CustomerPhase.WalkingToTable;
        customer.RemainingPhaseSeconds = CustomerTableApproachSeconds;
        customer.HasReceivedDrink = true;
        _tableCustomers.Add(customer);
        // Relies on CurrentCustomer being the entry at index 0.
        _customerQueue.RemoveAt(0);
        SetEvent(TavernEvent.Served, customer.DisplayName, recipe.DisplayName);
        // Must follow the removal: BeginApproach acts on whoever is now at the front, and would
        // otherwise wipe the recipe and seat of the customer just served.
        BeginApproach(QueuedCustomerApproachSeconds);
    }

    private void TickTableCustomers(float deltaTime)
    {
        // Walks backwards because a departing customer is removed by index, which shifts only
        // entries already visited. The switch lets each customer change phase at most once per
        // tick, however large deltaTime is.
        for (var i = _tableCustomers.Count - 1; i >= 0; i--)
        {
            var customer = _tableCustomers[i];
            switch (customer.Phase)
            {
                case CustomerPhase.Leaving:
                    customer.RemainingPhaseSeconds -= deltaTime;
                    if (customer.RemainingPhaseSeconds <= 0f)
                    {
                        // Releases the seat. Until this point a leaving customer still blocks it,
                        // since IsSeatTaken looks at the seat index and not at the phase.
                        customer.TableSeatIndex = -1;
                        _tableCustomers.RemoveAt(i);
                        _departedCustomers.Push(customer);
                    }

                    break;
                case CustomerPhase.Drinking:
                    customer.RemainingServiceSeconds -= deltaTime;
                    if (customer.RemainingServiceSeconds <= 0f)
                    {
                        CompleteSale(customer);
                    }

                    break;
                case CustomerPhase.WalkingToTable:
                    customer.RemainingPhaseSeconds -= deltaTime;
                    if (customer.RemainingPhaseSeconds <= 0f)
                    {
                        customer.Phase = CustomerPhase.Drinking;
                        customer.RemainingPhaseSeconds = 0f;
                        customer.RemainingServiceSeconds = CustomerDrinkingSeconds;
                    }

                    break;
            }
        }
    }

    /// <summary>Queues the payment; the coins reach the player only when the tavern scene pays the reward out.</summary>
    private void CompleteSale(CustomerRuntime customer)
    {
        var recipe = customer.Recipe;
        // TryServeBarCustomer seats only customers with a recipe, so a seated customer normally
        // passes this guard.
        if (recipe == null)
        {
            return;
        }

        // Summed in 64 bits: a huge price plus extra gold must not wrap into a negative payment.
        var amount = (long)GetSellPrice(recipe) + GetCustomerExtraGold();
        _pendingSaleRewards.Enqueue(new SaleRewardRuntime(amount, recipe.Id, recipe.DisplayName, customer));
        ServedCustomers++;
        customer.Phase = CustomerPhase.Leaving;
        customer.RemainingPhaseSeconds = CustomerDepartureSeconds;
        customer.RemainingServiceSeconds = 0f;
        SetEvent(TavernEvent.Sold, recipe.DisplayName, number: amount);
    }

    /// <summary>
    /// Resets the front customer for a fresh approach and does nothing when the queue is empty.
    /// PendingRecipe is kept on purpose: it is checked against the menu when the approach ends.
    /// </summary>
    private void BeginApproach(float durationSeconds)
    {
        var customer = CurrentCustomer;
        if (customer == null)
        {
            return;
        }

        customer.Recipe = null;
        customer.Phase = CustomerPhase.Approaching;
        customer.RemainingPhaseSeconds = Math.Max(durationSeconds, MinimumApproachSeconds);
        customer.HasPlacedOrder = false;
        customer.HasReceivedDrink = false;
        customer.RemainingServiceSeconds = CustomerDrinkingSeconds;
        customer.TableSeatIndex = -1;
    }

    /// <summary>Keeps a still orderable pending recipe, else draws another; false when nothing can be served.</summary>
    // Counts the customer's phase down: true once it has run out and the drink the customer means to
    // order is still served; a drink gone from the menu sends the customer away instead.
    private bool EndPhaseWithOrderStillServed(CustomerRuntime customer, float deltaTime)
    {
        customer.RemainingPhaseSeconds -= deltaTime;
        if (customer.RemainingPhaseSeconds > 0f)
        {
            return false;
        }

        // The customer leaves only when nothing at all can be ordered. If just the intended drink
        // is gone, another is drawn and the phase ends normally.
        if (!RefreshPendingRecipe(customer))
        {
            LeaveWithoutOrdering(customer);
            return false;
        }

        return true;
    }

    private bool RefreshPendingRecipe(CustomerRuntime customer)
    {
        var orderable = FillOrderableRecipes();
        if (customer.PendingRecipe != null && orderable.Contains(customer.PendingRecipe))
        {
            return true;
        }

        if (orderable.Count == 0)
        {
            customer.PendingRecipe = null;
            return false;
        }

        customer.PendingRecipe = orderable[_random.Range(0, orderable.Count)];
        return true;
    }

    /// <summary>
    /// No drink was handed over and no seat is held, so the customer skips the Leaving phase and
    /// goes straight to the reuse stack. The removal has to come before BeginApproach, which then
    /// promotes the next in line.
    /// </summary>
    private void LeaveWithoutOrdering(CustomerRuntime customer)
    {
        _customerQueue.Remove(customer);
        _departedCustomers.Push(customer);
        customer.PendingRecipe = null;
        customer.Recipe = null;
        customer.HasPlacedOrder = false;
        SetEvent(TavernEvent.LeftWithoutOrdering, customer.DisplayName);
        BeginApproach(QueuedCustomerApproachSeconds);
    }

    private CustomerRuntime? SpawnCustomer()
    {
        var orderable = FillOrderableRecipes();
        if (orderable.Count == 0)
        {
            // Waits before looking again; with the timer left at or below zero, the menu would be
            // searched on every tick.
            _customerSpawnTimer = EmptyMenuRetrySeconds;
            return null;
        }

        var pending = orderable[_random.Range(0, orderable.Count)];
        var queueWasEmpty = _customerQueue.Count == 0;
        // Must run before the seed is drawn below, because it fills the used-style flags that the
        // draw reads.
        RunAppearanceVarietyPass();
        // A reused object still carries its last visit, so every field that matters to a new visit
        // is set again below.
        var customer = _departedCustomers.Count > 0 ? _departedCustomers.Pop() : new CustomerRuntime();
        customer.Visit = ++_visits;
        customer.DisplayName = _customerNames[_random.Range(0, _customerNames.Length)];
        customer.AppearanceSeed = CreateAvailableCustomerAppearanceSeed();
        customer.PendingRecipe = pending;
        customer.Recipe = null;
        customer.HasPlacedOrder = false;
        customer.HasReceivedDrink = false;
        customer.RemainingServiceSeconds = CustomerDrinkingSeconds;
        customer.TableSeatIndex = -1;
        // Nobody will promote a customer who joins an empty queue, so that one starts approaching
        // at once; others wait as Queued with no countdown.
        customer.Phase = queueWasEmpty ? CustomerPhase.Approaching : CustomerPhase.Queued;
        customer.RemainingPhaseSeconds = queueWasEmpty ? InitialCustomerApproachSeconds : 0f;
        _customerQueue.Add(customer);
        // Set, not added to: if the timer had sunk to -12 while the queue was full, one customer
        // arrives and a whole interval follows, with no burst to catch up.
        _customerSpawnTimer = GetCustomerArrivalInterval();
        SetEvent(TavernEvent.Arrived, customer.DisplayName, number: _customerQueue.Count, limit: GetCustomerQueueCapacity());
        return customer;
    }

    /// <summary>5 seconds, shortened by the arrival talents down to a fifth; a negative total changes nothing.</summary>
    internal float GetCustomerArrivalInterval()
    {
        var speed = GetTalentTotal(CustomerSpawnSpeedModifier);
        // NaN has to be caught here: it would pass through Math.Min into the spawn timer, whose
        // test against zero would then fail for good and stop arrivals.
        if (speed < 0f || float.IsNaN(speed))
        {
            return BaseCustomerArrivalIntervalSeconds;
        }

        // With the 5-second base, a total of 40 gives 3 seconds, and 80 or 200 both give 1.
        // Without the cap, 100 or more would bring the interval to zero or below.
        return BaseCustomerArrivalIntervalSeconds * (1f - Math.Min(speed, 80f) / 100f);
    }

    /// <summary>A uniformly drawn seat no table customer holds; -1 when every seat is taken.</summary>
    private int PickFreeTableSeat()
    {
        // One shared list is refilled on each call to avoid an allocation, so its content is valid
        // only until the next draw.
        var free = _availableTableSeatBuffer;
        free.Clear();
        for (var seat = 0; seat < _tableSeatCapacity; seat++)
        {
            if (!IsSeatTaken(seat))
            {
                free.Add(seat);
            }
        }

        return free.Count == 0 ? -1 : free[_random.Range(0, free.Count)];
    }

    private bool IsSeatTaken(int seat)
    {
        foreach (var customer in _tableCustomers)
        {
            if (customer.TableSeatIndex == seat)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gives waiting customers distinct hair styles while unused styles remain, and distinct looks
    /// after that. A waiting customer's look may change; customers at the tables are never touched.
    /// </summary>
    private void RunAppearanceVarietyPass()
    {
        // The flags describe only this pass. Customers are visited from the front, so those ahead
        // have first claim on a look; a redrawn style may belong to someone further back, who is
        // then redrawn in turn.
        Array.Clear(_usedWaitingCustomerHairStyles);
        Array.Clear(_usedWaitingCustomerAppearances);
        foreach (var customer in _customerQueue)
        {
            var seed = customer.AppearanceSeed;
            var keep = false;
            // Zero or less means no look yet, and a negative seed could also give a negative array
            // index.
            if (seed >= 1)
            {
                var hair = seed % CustomerHairStyleCount;
                var combination = seed % CustomerAppearanceCombinationCount;
                // A repeated hair style is accepted only when the customers ahead already use
                // every style, and then only with a combination none of them has.
                keep = !_usedWaitingCustomerHairStyles[hair]
                    || (!_usedWaitingCustomerAppearances[combination] && !HasUnusedHairStyle());
            }

            if (!keep)
            {
                seed = CreateAvailableCustomerAppearanceSeed();
                customer.AppearanceSeed = seed;
            }

            _usedWaitingCustomerHairStyles[seed % CustomerHairStyleCount] = true;
            _usedWaitingCustomerAppearances[seed % CustomerAppearanceCombinationCount] = true;
        }
    }

    private bool HasUnusedHairStyle() => Array.IndexOf(_usedWaitingCustomerHairStyles, false) >= 0;

    /// <summary>
    /// A seed of an unused hair style with any outfit; when every style is used, one of an unused
    /// combination. Seeds are 65 + combination, so always at least 65.
    /// </summary>
    private int CreateAvailableCustomerAppearanceSeed()
    {
        // Reads the flags but does not mark the result; a caller that draws several seeds must
        // mark each one before the next draw.
        var hairs = _availableCustomerHairStyleBuffer;
        hairs.Clear();
        for (var h = 0; h < CustomerHairStyleCount; h++)
        {
            if (!_usedWaitingCustomerHairStyles[h])
            {
                hairs.Add(h);
            }
        }

        if (hairs.Count > 0)
        {
            var hair = hairs[_random.Range(0, hairs.Count)];
            var outfit = _random.Range(0, CustomerOutfitStyleCount);
            // Hair 2 with outfit 0 gives 65 + 2 = 67, and 67 % 65 returns combination 2. Reading
            // the hair back with % CustomerHairStyleCount works only while the combination count
            // is a multiple of the hair style count.
            return CustomerAppearanceCombinationCount + hair + CustomerHairStyleCount * outfit;
        }

        var combinations = _availableCustomerAppearanceBuffer;
        combinations.Clear();
        for (var c = 0; c < CustomerAppearanceCombinationCount; c++)
        {
            if (!_usedWaitingCustomerAppearances[c])
            {
                combinations.Add(c);
            }
        }

        // Once every combination is in use, which takes at least 65 waiting customers, a repeated
        // look is allowed so that the draw still succeeds.
        var chosen = combinations.Count > 0
            ? combinations[_random.Range(0, combinations.Count)]
            : _random.Range(0, CustomerAppearanceCombinationCount);
        return CustomerAppearanceCombinationCount + chosen;
    }
}
