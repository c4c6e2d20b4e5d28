namespace Brindlemoor.Runtime;

/// <summary>
/// The player's whole progress. One instance lives for the whole game: a loaded save is applied
/// onto it, and every service reads and changes its fields directly.
/// </summary>
public sealed class GameState
{
    public const string StarterMercenaryId = "m001";
    public const string StarterMapId = "green_meadow";
    public const string StarterStageId = "green_meadow_1_1";
    public const string BossTokenMaterialIdPrefix = "boss_challenge_token_";

    public int AutoAlchemyTypes;
    public int AutoAlchemyRarities;
    public long Coins = 200;
    public int BrewSpeedLevel;
    public int PriceLevel;
    public int MercenaryAttackLevel;
    public int WorkshopLevel = 1;
    public int WorkshopExperience;
    public string CurrentMapId = StarterMapId;
    public string CurrentStageId = StarterStageId;
    public MapDifficulty CurrentMapDifficulty = MapDifficulty.Normal;
    public bool RepeatCurrentStageOnDefeat;
    public bool AbyssActive;
    public int AbyssFloor = 1;
    public int AbyssHighestClearedFloor;
    public int AbyssCollectionSet;
    public bool CommonChestAutoOpenEnabled = true;
    public bool EliteChestAutoOpenEnabled = true;
    public bool BossChestAutoOpenEnabled = true;
    public string BossReturnMapId = string.Empty;
    public string BossReturnStageId = string.Empty;
    public MapDifficulty BossReturnMapDifficulty = MapDifficulty.Normal;
    public int GreenGelKillProgress;
    public string TravelingMerchantDailyDate = string.Empty;
    public int TravelingMerchantDailyAdCount;
    public float TravelingMerchantAdWindowRemainingSeconds;
    public int TravelingMerchantStampCount;
    public int TravelingMerchantClaimedRewardMask;
    public int TravelingMerchantBrewingStackUpgradeLevel;
    public bool TravelingMerchantPrivilegeClaimed;
    public bool VoidWarehouseUnlocked;
    public int VoidWarehousePageCount;
    public bool TravelingMerchantPrivilegeActive;
    public string TravelingMerchantPrivilegeActivationDate = string.Empty;
    public int TravelingMerchantOfferSourceLevel;
    public MapDifficulty TravelingMerchantOfferSourceDifficulty = MapDifficulty.Normal;
    public float TravelingMerchantRefreshRemainingSeconds;
    public int RewardedAdDailyCount;
    public float RewardedAdWindowRemainingSeconds;
    public int OfflineManagerTimeLevel;
    public int OfflineManagerExperienceLevel;
    public int OfflineManagerGoldLevel;
    public int OnboardingStep;
    public bool ManualControlOnboardingCompleted;
    public bool ActiveSkillOnboardingCompleted;
    public bool StarterEquipmentGrantCompleted;
    public bool CommunityInviteRewardClaimed;
    public bool CommunityInviteVisitPending;
    public bool CommunityInviteLeftGame;
    public int EquippedPetIndex;

    /// <summary>Raised whenever an owned item may be worn, taken off or changed, so cached stats rebuild; not saved.</summary>
    public int EquipmentRevision;
    public Dictionary<string, int> Materials = new(StringComparer.Ordinal);
    public Dictionary<string, int> Drinks = new(StringComparer.Ordinal);
    public Dictionary<string, int> DrinkMasteryLevels = new(StringComparer.Ordinal);
    public Dictionary<string, int> DrinkCraftedCounts = new(StringComparer.Ordinal);
    public List<string> ActiveMenuRecipeIds = [];
    public List<MercenaryState> Mercenaries = [];
    public List<string> FormationMercenaryIds = [];
    public Dictionary<string, float> FormationCooldowns = new(StringComparer.Ordinal);
    public List<string> ClearedStageIds = [];

    /// <summary>Talent levels by node id; keys starting with "_" are one-time repair markers.</summary>
    public TalentLevelDictionary TalentNodeLevels = new();

    public Dictionary<string, int> EnemyDefeatCounts = new(StringComparer.Ordinal);
    public List<TreasureChestInstanceState> TreasureChests = [];
    public List<BossTokenChestPityState> BossTokenChestPity = [];
    public List<EquipmentMaterialInstanceState> EquipmentMaterials = [];

    /// <summary>One key per warehouse cell; see <see cref="WarehouseSlotKeys"/>.</summary>
    public List<string> WarehouseItemSlots = [];

    public List<TravelingMerchantOfferState> TravelingMerchantOffers = [];

    /// <summary>
    /// Set when the offline anchor could neither be renewed nor removed: the stale anchor still on
    /// disk must not pay the time played since as time away, in this run or the next.
    /// </summary>
    public bool TrustedTimeAnchorInvalidated;

    /// <summary>
    /// The name of the offline anchor this state was last saved with. Settlement pays only from a
    /// ledger of the same name: an older ledger put back, or one from before a cloud import, pays nothing.
    /// </summary>
    public string TrustedTimeAnchorId = string.Empty;

    /// <summary>
    /// Always present. Its equipment list doubles as the equipment warehouse; once the first
    /// warrior is recruited it is also roster entry 0.
    /// </summary>
    public MercenaryState StarterMercenary = new()
    {
        Id = StarterMercenaryId,
        DisplayName = "战士",
        ClassId = "warrior",
        Level = 1,
        Experience = 0,
    };

    /// <summary>The key of a cleared stage: the difficulty's number, "|", the stage id.</summary>
    public static string GetClearedStageKey(MapDifficulty difficulty, string stageId) =>
        ((int)difficulty).ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + stageId;

    /// <summary>The boss token material of a difficulty.</summary>
    public static string GetBossTokenMaterialId(MapDifficulty difficulty) =>
        BossTokenMaterialIdPrefix + ((int)difficulty).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The key forms of <see cref="GameState.WarehouseItemSlots"/>.</summary>
public static class WarehouseSlotKeys
{
    public const int CellsPerPage = 35;
    public const int OrdinaryCellCount = 245;
    public const int MaximumCellCount = 525;
    public const string EquipmentPrefix = "equipment|";
    public const string EquipmentMaterialPrefix = "equipment-material|";
    public const string MaterialPrefix = "material|";

    public static string ForEquipment(string instanceId) => EquipmentPrefix + instanceId;

    public static string ForEquipmentMaterial(string instanceId) => EquipmentMaterialPrefix + instanceId;

    public static string ForMaterial(string materialId, int stackIndex) =>
        MaterialPrefix + materialId + "|" + stackIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
