/*
 * Wires the services around a single GameDatabase and GameState, which they share instead of
 * holding copies of their own progress. The constructor settles the random source, clock and save
 * store first, then creates each service after the ones it receives as arguments. Control also
 * flows back: loot events, talent rewards and stage changes reach the facade or other services
 * through handlers and delegates set up here. The services are internal get-only properties, used
 * by the other parts of this partial class.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Formation;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Stats;
using Brindlemoor.Runtime.Talents;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Runtime.Game;

/// <summary>
/// The game: the config database, the one game state and every game service, built once in a
/// fixed order and advanced once per frame. The interface reads the services and calls the
/// facade's operations; the facade's operations never save by themselves unless they say so.
/// </summary>
public sealed partial class BrindlemoorGame
{
    public const int MaxFormationSize = 3;
    /// <summary>
    /// Taken from the warehouse's own limit, so the two cannot drift apart.
    /// </summary>
    public const int MaximumWarehousePageCount = Warehouse.WarehouseCapacity.OrdinaryPageLimit;
    /// <summary>
    /// The merchant's limit equals the offline manager's rewarded advert limit and changes with it.
    /// </summary>
    public const int TravelingMerchantDailyAdLimit = OfflineManagerService.DailyRewardedAdLimit;
    /// <summary>
    /// In seconds: 600 is ten minutes.
    /// </summary>
    public const float TravelingMerchantAutomaticRefreshSeconds = 600f;
    /// <summary>
    /// Also a key in the saved talent levels, so changing it would detach existing saves from this
    /// talent.
    /// </summary>
    public const string InitialMercenaryTalentNodeId = "start_initial_mercenary";

    private readonly IGameSaveStore _saveStore;

    /// <summary>
    /// Passes no options, so the system random source, the system clock and the transient save
    /// store are used.
    /// </summary>
    public BrindlemoorGame(GameDatabase database, GameState state)
        : this(database, state, null)
    {
    }

    /// <summary>Builds every service in the one order they depend on.</summary>
    public BrindlemoorGame(GameDatabase database, GameState state, BrindlemoorGameOptions? options)
    {
        // Both checks come before any service is built, so a bad argument fails here and not
        // inside a service.
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        // Must be set before the loot, combat, tavern and merchant services, which take this
        // source as an argument.
        Random = options?.Random ?? new SystemRandomSource();
        Clock = options?.Clock ?? TimeProvider.System;
        _saveStore = options?.SaveStore ?? TransientGameSaveStore.Instance;

        Database = database;
        State = state;

        // Built first because drink mastery, alchemy, combat and the tavern all receive this same
        // instance.
        Inventory = new InventoryService(database, state);
        DrinkMastery = new DrinkMasteryService(database, state, Inventory);
        Stats = new CharacterStatService(database, state);
        Progression = new MercenaryProgressionService(database);
        Skills = new MercenarySkillService(database);
        Pets = new PetService(state);
        Loot = new TreasureLootService(database, state, Random);
        // Loot reports back to the facade from here on. A prepared chest reward triggers Save, one
        // of the cases where saving does not wait for the caller.
        Loot.ChestOpened += HandleChestOpened;
        Loot.ChestRewardPrepared += Save;
        Loot.SaveLockedRewardsInBackground = SaveInBackground;
        Equipment = new EquipmentService(database, state, Loot);
        Roster = new MercenaryRosterService(database, state);
        Formation = new FormationService(database, state, Roster);
        // The callback is handed over now but belongs to the facade, so it must not be invoked
        // before the services it uses exist.
        Talents = new TalentService(database, state, ApplyTalentNodeImmediateReward);
        Workshop = new WorkshopProgressionService(state);
        Alchemy = new WorkshopAlchemyService(database, state, Inventory);
        Combat = new CombatService(database, state, Inventory, Stats, Progression, Loot, Pets, Random);
        // The two lambdas read Combat and Loot when they are called. Stage progression can
        // therefore reset the encounter or ask about boss chest space without holding either
        // service.
        Stages = new StageProgressionService(
            database,
            state,
            () => Combat.ResetEncounter(true),
            () => Loot.IsChestCapacityFull(TreasureChestType.Boss));
        Tavern = new TavernService(database, state, Inventory, DrinkMastery, Random);
        MerchantOffers = new TravelingMerchantOfferService(database, state, Stages, Random);
        // Comes last because it receives the whole game, and by now the other services are in
        // place. TrustedTime stays null when no options are given.
        OfflineManager = new OfflineManagerService(this) { TrustedTime = options?.TrustedTime };
    }

    public GameDatabase Database { get; }

    /// <summary>
    /// Get-only, and the services were given this same object, so switching to another state means
    /// building a new game.
    /// </summary>
    public GameState State { get; }

    internal InventoryService Inventory { get; }

    internal DrinkMasteryService DrinkMastery { get; }

    internal CharacterStatService Stats { get; }

    internal MercenaryProgressionService Progression { get; }

    internal MercenarySkillService Skills { get; }

    internal EquipmentService Equipment { get; }

    internal PetService Pets { get; }

    internal TreasureLootService Loot { get; }

    internal MercenaryRosterService Roster { get; }

    internal FormationService Formation { get; }

    internal TalentService Talents { get; }

    internal StageProgressionService Stages { get; }

    internal WorkshopProgressionService Workshop { get; }

    internal WorkshopAlchemyService Alchemy { get; }

    internal CombatService Combat { get; }

    internal TavernService Tavern { get; }

    internal OfflineManagerService OfflineManager { get; }

    /// <summary>The traveling merchant's nine offers and their stored mirror.</summary>
    internal TravelingMerchantOfferService MerchantOffers { get; }

    /// <summary>The source of every draw the services make.</summary>
    internal IRandomSource Random { get; }

    /// <summary>Local time for the daily allowances and the merchant's day.</summary>
    public TimeProvider Clock { get; }
}
