using Brindlemoor.Engine;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Runtime.Tavern;

/// <summary>
/// The tavern: customers queue, the head of the queue orders at the bar and is served when a cup
/// is in stock and a seat is free, then drinks, pays and leaves. One brewing slot turns recipe
/// materials into drinks, brewing on its own what the bar customer waits for. A sale never touches
/// the coins: it queues a reward that the tavern scene pays out. Only the menu, the stocks and the
/// mastery counters are saved; customers, the brew and pending rewards start afresh after a load.
/// </summary>
public sealed partial class TavernService : ITavernView
{
    public const float InitialCustomerArrivalDelaySeconds = 1.5f;
    public const float InitialCustomerApproachSeconds = 1.65f;
    public const float QueuedCustomerApproachSeconds = 0.72f;
    public const float CustomerOrderingSeconds = 0.48f;
    public const float CustomerTableApproachSeconds = 2.4f;
    public const float CustomerDrinkingSeconds = 1.8f;
    public const float CustomerDepartureSeconds = 3.2f;
    public const float AutoBrewRetrySeconds = 0.35f;
    public const float BaseCustomerArrivalIntervalSeconds = 5f;
    public const float EmptyMenuRetrySeconds = 1f;
    public const float MinimumApproachSeconds = 0.01f;
    public const int BaseCustomerQueueCapacity = 5;
    public const int DefaultTableSeatCapacity = 12;
    public const int CustomerHairStyleCount = 13;
    public const int CustomerOutfitStyleCount = 5;
    public const int CustomerAppearanceCombinationCount = 65;

    public const string StarterRecipeId = GameDatabase.StarterRecipeId;

    public const string CustomerQueueCapacityModifier = "customer_queue_capacity";
    public const string CustomerExtraGoldModifier = "customer_extra_gold";
    public const string CustomerSpawnSpeedModifier = "customer_spawn_speed_percent";
    public const string TavernBrewSpeedModifier = "tavern_brew_speed_percent";
    public const string AutoBrewSpeedModifier = "auto_brew_speed_percent";
    public const string DrinkPriceBonusModifier = "drink_price_bonus_percent";

    public const string OpeningEvent = "酒馆开张了。";
    public const string ResetEvent = "已读取酒馆状态。";

    private static readonly string[] CustomerNameTable = ["玛拉", "伯林", "艾薇", "西奥", "妮娅"];

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly InventoryService _inventory;
    private readonly DrinkMasteryService _drinkMastery;
    private readonly IRandomSource _random;
    private readonly string[] _customerNames;

    // The head of the list is the bar customer; the queue is short, so removing the head is cheap.
    private readonly List<CustomerRuntime> _customerQueue = new(8);
    private readonly List<CustomerRuntime> _tableCustomers = new(12);
    private readonly Queue<SaleRewardRuntime> _pendingSaleRewards = new();

    // Customers who have left, kept for the next arrivals so a busy tavern makes no new objects.
    private readonly Stack<CustomerRuntime> _departedCustomers = new(16);

    // Buffers refilled on every call and handed to callers, so the per-frame queries never allocate.
    private readonly List<CustomerRuntime> _customerViewBuffer = new(8);
    private readonly List<CustomerRuntime> _tableCustomerViewBuffer = new(12);
    private readonly List<int> _availableTableSeatBuffer = new(12);
    private readonly List<RecipeConfig> _orderableRecipeBuffer = new(32);
    private readonly bool[] _usedWaitingCustomerHairStyles = new bool[CustomerHairStyleCount];
    private readonly bool[] _usedWaitingCustomerAppearances = new bool[CustomerAppearanceCombinationCount];
    private readonly List<int> _availableCustomerHairStyleBuffer = new(CustomerHairStyleCount);
    private readonly List<int> _availableCustomerAppearanceBuffer = new(CustomerAppearanceCombinationCount);

    // "unlock_recipe_" + id, built once per recipe instead of on every menu check.
    private readonly Dictionary<string, string> _recipeUnlockModifierIds = new(StringComparer.Ordinal);

    private BrewRuntime? _brew;
    private int _visits;
    private float _customerSpawnTimer;
    private float _autoBrewRetryTimer;
    private int _tableSeatCapacity;

    internal TavernService(GameDatabase database, GameState state, InventoryService inventory)
        : this(database, state, inventory, new DrinkMasteryService(database, state, inventory))
    {
    }

    internal TavernService(GameDatabase database, GameState state, InventoryService inventory, DrinkMasteryService drinkMastery)
        : this(database, state, inventory, drinkMastery, new SystemRandomSource())
    {
    }

    /// <param name="random">Every customer draw: recipes, names, looks and seats.</param>
    internal TavernService(
        GameDatabase database,
        GameState state,
        InventoryService inventory,
        DrinkMasteryService drinkMastery,
        IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(drinkMastery);
        ArgumentNullException.ThrowIfNull(random);
        _database = database;
        _state = state;
        _inventory = inventory;
        _drinkMastery = drinkMastery;
        _random = random;
        _customerNames = CustomerNameTable;
        _tableSeatCapacity = DefaultTableSeatCapacity;
        _customerSpawnTimer = InitialCustomerArrivalDelaySeconds;
        AutoBrewEnabled = true;
        SetEvent(OpeningEvent);
    }

    /// <summary>The brew in progress, or null; the views animate the bartender and the brew bar from it.</summary>
    public BrewRuntime? ActiveBrew { get; private set; }

    /// <summary>On from construction; the tavern brews what the bar customer waits for.</summary>
    public bool AutoBrewEnabled { get; private set; }

    /// <summary>The latest event line, shown by the main view; worded only when it is read.</summary>
    public string LastEvent => _eventText ??= FormatEvent();

    /// <summary>Sales completed since the service was built; not saved.</summary>
    internal int ServedCustomers { get; private set; }

    /// <summary>The bar customer, or null.</summary>
    public CustomerRuntime? CurrentCustomer => _customerQueue.Count > 0 ? _customerQueue[0] : null;

    /// <summary>Customers in the queue, the bar customer included.</summary>
    public int CustomerQueueCount => _customerQueue.Count;

    /// <summary>Customers change phase at once; kept for the views, which ask.</summary>
    internal bool IsCustomerTransitioning => false;

    public static float GetInitialCustomerArrivalDelay() => InitialCustomerArrivalDelaySeconds;

    /// <summary>The five customer names in table order.</summary>
    internal IReadOnlyList<string> CustomerNames => _customerNames;

    internal void Tick(float deltaTime)
    {
        TickBrew(deltaTime);
        TickCustomers(deltaTime);
        TickAutoBrew(deltaTime);
    }

    /// <summary>After a load: customers, the brew and pending rewards are dropped. A brew's spent materials stay spent.</summary>
    internal void ResetRuntime()
    {
        ActiveBrew = null;
        _customerQueue.Clear();
        _tableCustomers.Clear();
        _pendingSaleRewards.Clear();
        _customerSpawnTimer = InitialCustomerArrivalDelaySeconds;
        _autoBrewRetryTimer = 0f;
        SetEvent(ResetEvent);
    }

    public int GetCustomerQueueCapacity() =>
        BaseCustomerQueueCapacity + FloorAtZero(GetTalentTotal(CustomerQueueCapacityModifier));

    /// <summary>The queue, head first. The list is the service's buffer: copy what you keep.</summary>
    public IReadOnlyList<CustomerRuntime> GetQueuedCustomers()
    {
        RunAppearanceVarietyPass();
        _customerViewBuffer.Clear();
        _customerViewBuffer.AddRange(_customerQueue);
        return _customerViewBuffer;
    }

    /// <summary>The customers at the tables. The list is the service's buffer: copy what you keep.</summary>
    public IReadOnlyList<CustomerRuntime> GetTableCustomers()
    {
        _tableCustomerViewBuffer.Clear();
        _tableCustomerViewBuffer.AddRange(_tableCustomers);
        return _tableCustomerViewBuffer;
    }

    /// <summary>Seats served customers may take; the tavern views set it from what they show.</summary>
    internal void ConfigureTableSeatCapacity(int seatCapacity) => _tableSeatCapacity = Math.Max(0, seatCapacity);

    internal int TableSeatCapacity => _tableSeatCapacity;

    internal int PendingSaleRewardCount => _pendingSaleRewards.Count;

    /// <summary>The oldest unpaid sale; the tavern scene drains these every frame.</summary>
    internal bool TryDequeueSaleReward(out SaleRewardRuntime reward) => _pendingSaleRewards.TryDequeue(out reward);

    /// <summary>Hair style = seed mod 13, outfit = (seed div 13) mod 5; a negative seed reads as 0.</summary>
    public static void DecodeCustomerAppearanceSeed(int seed, out int hairStyleIndex, out int outfitStyleIndex)
    {
        var s = Math.Max(0, seed);
        hairStyleIndex = s % CustomerHairStyleCount;
        outfitStyleIndex = s / CustomerHairStyleCount % CustomerOutfitStyleCount;
    }

    /// <summary>Talent total of "customer_extra_gold", floored at 0, added to every sale.</summary>
    internal int GetCustomerExtraGold() => FloorAtZero(GetTalentTotal(CustomerExtraGoldModifier));

    private void TickBrew(float deltaTime)
    {
        var brew = ActiveBrew;
        if (brew == null)
        {
            return;
        }

        brew.RemainingSeconds -= deltaTime;
        if (brew.RemainingSeconds > 0f)
        {
            return;
        }

        var recipe = brew.Recipe;
        _inventory.AddDrink(recipe.OutputDrinkId, recipe.OutputAmount);
        _drinkMastery.RecordCrafted(recipe.OutputDrinkId, recipe.OutputAmount);
        ActiveBrew = null;
        SetEvent(TavernEvent.BrewDone, GetDrinkName(recipe.OutputDrinkId));
    }

    private void TickAutoBrew(float deltaTime)
    {
        var customer = CurrentCustomer;
        if (!AutoBrewEnabled || ActiveBrew != null || customer == null || !IsWaitingForOutOfStockDrink(customer))
        {
            _autoBrewRetryTimer = 0f;
            return;
        }

        _autoBrewRetryTimer -= deltaTime;
        if (_autoBrewRetryTimer > 0f)
        {
            return;
        }

        _autoBrewRetryTimer = AutoBrewRetrySeconds;
        if (_inventory.CanAfford(customer.Recipe!.Costs))
        {
            TryStartBrew(customer.Recipe.Id);
        }
    }

    private bool IsWaitingForOutOfStockDrink(CustomerRuntime customer) =>
        customer.HasPlacedOrder
        && customer.Phase == CustomerPhase.WaitingForDrink
        && !customer.HasReceivedDrink
        && customer.Recipe != null
        && _inventory.GetDrink(customer.Recipe.OutputDrinkId) <= 0;

    private string GetDrinkName(string drinkId) =>
        _database.Drinks.TryGetValue(drinkId, out var drink) && drink != null && !string.IsNullOrEmpty(drink.DisplayName)
            ? drink.DisplayName
            : drinkId;

    private float GetTalentTotal(string modifierId) => TalentService.CalculateModifierTotal(_database, _state, modifierId);

    private static int FloorAtZero(float value) =>
        float.IsNaN(value) ? 0 : (int)Math.Clamp(Math.Floor(value), 0d, int.MaxValue / 2);
}
