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
    public const int MaximumWarehousePageCount = Warehouse.WarehouseCapacity.OrdinaryPageLimit;
    public const int TravelingMerchantDailyAdLimit = OfflineManagerService.DailyRewardedAdLimit;
    public const float TravelingMerchantAutomaticRefreshSeconds = 600f;
    public const string InitialMercenaryTalentNodeId = "start_initial_mercenary";

    private readonly IGameSaveStore _saveStore;

    public BrindlemoorGame(GameDatabase database, GameState state)
        : this(database, state, null)
    {
    }

    /// <summary>Builds every service in the one order they depend on.</summary>
    public BrindlemoorGame(GameDatabase database, GameState state, BrindlemoorGameOptions? options)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        Random = options?.Random ?? new SystemRandomSource();
        Clock = options?.Clock ?? TimeProvider.System;
        _saveStore = options?.SaveStore ?? TransientGameSaveStore.Instance;

        Database = database;
        State = state;

        Inventory = new InventoryService(database, state);
        DrinkMastery = new DrinkMasteryService(database, state, Inventory);
        Stats = new CharacterStatService(database, state);
        Progression = new MercenaryProgressionService(database);
        Skills = new MercenarySkillService(database);
        Pets = new PetService(state);
        Loot = new TreasureLootService(database, state, Random);
        Loot.ChestOpened += HandleChestOpened;
        Loot.ChestRewardPrepared += Save;
        Loot.SaveLockedRewardsInBackground = SaveInBackground;
        Equipment = new EquipmentService(database, state, Loot);
        Roster = new MercenaryRosterService(database, state);
        Formation = new FormationService(database, state, Roster);
        Talents = new TalentService(database, state, ApplyTalentNodeImmediateReward);
        Workshop = new WorkshopProgressionService(state);
        Alchemy = new WorkshopAlchemyService(database, state, Inventory);
        Combat = new CombatService(database, state, Inventory, Stats, Progression, Loot, Pets, Random);
        Stages = new StageProgressionService(
            database,
            state,
            () => Combat.ResetEncounter(true),
            () => Loot.IsChestCapacityFull(TreasureChestType.Boss));
        Tavern = new TavernService(database, state, Inventory, DrinkMastery, Random);
        MerchantOffers = new TravelingMerchantOfferService(database, state, Stages, Random);
        OfflineManager = new OfflineManagerService(this) { TrustedTime = options?.TrustedTime };
    }

    public GameDatabase Database { get; }

    public GameState State { get; }

    public InventoryService Inventory { get; }

    public DrinkMasteryService DrinkMastery { get; }

    public CharacterStatService Stats { get; }

    public MercenaryProgressionService Progression { get; }

    public MercenarySkillService Skills { get; }

    public EquipmentService Equipment { get; }

    public PetService Pets { get; }

    public TreasureLootService Loot { get; }

    public MercenaryRosterService Roster { get; }

    public FormationService Formation { get; }

    public TalentService Talents { get; }

    public StageProgressionService Stages { get; }

    public WorkshopProgressionService Workshop { get; }

    public WorkshopAlchemyService Alchemy { get; }

    public CombatService Combat { get; }

    public TavernService Tavern { get; }

    public OfflineManagerService OfflineManager { get; }

    /// <summary>The traveling merchant's nine offers and their stored mirror.</summary>
    public TravelingMerchantOfferService MerchantOffers { get; }

    /// <summary>The source of every draw the services make.</summary>
    public IRandomSource Random { get; }

    /// <summary>Local time for the daily allowances and the merchant's day.</summary>
    public TimeProvider Clock { get; }
}
