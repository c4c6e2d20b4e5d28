namespace Brindlemoor.Runtime.Tavern;

/// <summary>Where a customer is: 0 to 3 in the queue, 4 to 6 at the tables.</summary>
public enum CustomerPhase
{
    Queued = 0,
    Approaching = 1,
    Ordering = 2,
    WaitingForDrink = 3,
    WalkingToTable = 4,
    Drinking = 5,
    Leaving = 6,
}

/// <summary>
/// One customer, shared by reference with the tavern views. Never saved. Once a customer has left
/// the tavern the object is reused for a later arrival, with a new <see cref="Visit"/>.
/// </summary>
public sealed class CustomerRuntime
{
    /// <summary>Counts arrivals in the service; tells a reused object's visits apart.</summary>
    public int Visit { get; internal set; }

    public string DisplayName { get; internal set; } = string.Empty;

    /// <summary>The look; 0 or less means none assigned yet. See <see cref="TavernService.DecodeCustomerAppearanceSeed"/>.</summary>
    public int AppearanceSeed { get; internal set; }

    /// <summary>The recipe the customer means to order; re-checked when the approach and the order end.</summary>
    public RecipeConfig? PendingRecipe { get; internal set; }

    /// <summary>The confirmed order; null until it is placed.</summary>
    public RecipeConfig? Recipe { get; internal set; }

    public CustomerPhase Phase { get; internal set; }

    /// <summary>Time left in a timed phase (approaching, ordering, walking to the table, leaving).</summary>
    public float RemainingPhaseSeconds { get; internal set; }

    /// <summary>Drinking time left.</summary>
    public float RemainingServiceSeconds { get; internal set; } = TavernService.CustomerDrinkingSeconds;

    public bool HasPlacedOrder { get; internal set; }

    public bool HasReceivedDrink { get; internal set; }

    /// <summary>The seat held from receiving the drink until the customer has left; -1 for none.</summary>
    public int TableSeatIndex { get; internal set; } = -1;
}

/// <summary>The brew in the one brewing slot.</summary>
public sealed class BrewRuntime
{
    public BrewRuntime(RecipeConfig recipe, float durationSeconds)
    {
        Restart(recipe, durationSeconds);
    }

    public RecipeConfig Recipe { get; private set; } = null!;

    public float DurationSeconds { get; private set; }

    /// <summary>The slot keeps one brew object and starts it over for each new brew.</summary>
    internal void Restart(RecipeConfig recipe, float durationSeconds)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        Recipe = recipe;
        DurationSeconds = durationSeconds;
        RemainingSeconds = durationSeconds;
    }

    public float RemainingSeconds { get; internal set; }
}

/// <summary>A finished sale waiting for the tavern scene to pay it out as a coin drop.</summary>
public readonly struct SaleRewardRuntime
{
    public SaleRewardRuntime(long amount, string recipeId, string recipeName, CustomerRuntime customer)
    {
        Amount = amount;
        RecipeId = recipeId;
        RecipeName = recipeName;
        Customer = customer;
    }

    public long Amount { get; }

    public string RecipeId { get; }

    public string RecipeName { get; }

    /// <summary>The customer who paid, as they were when the sale was drained; customers are reused after they leave.</summary>
    public CustomerRuntime Customer { get; }
}
