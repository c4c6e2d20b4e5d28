using Brindlemoor.Runtime;

namespace Brindlemoor.Persistence;

// The save file's records. Member names, their order and their integer enum values are the file
// format shared with the cloud copy: add members at the end of a record's history, never rename.

/// <summary>The whole saved game, one JSON object in the save file.</summary>
public sealed class SaveData
{
    public const int CurrentVersion = 29;

    public int AutoAlchemyTypes;
    public int AutoAlchemyRarities;
    public int Version;
    public long Coins;
    public int BrewSpeedLevel;
    public int PriceLevel;
    public int MercenaryAttackLevel;
    public int WorkshopLevel = 1;
    public int WorkshopExperience;
    public string CurrentMapId = string.Empty;
    public string CurrentStageId = string.Empty;
    public MapDifficulty CurrentMapDifficulty;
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
    public MapDifficulty BossReturnMapDifficulty;

    /// <summary>Written for reference only; a load restarts the count.</summary>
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
    public MapDifficulty TravelingMerchantOfferSourceDifficulty;
    public float TravelingMerchantRefreshRemainingSeconds;
    public int RewardedAdDailyCount;
    public float RewardedAdWindowRemainingSeconds;
    public int OfflineManagerTimeLevel;
    public int OfflineManagerExperienceLevel;
    public int OfflineManagerGoldLevel;
    public List<TravelingMerchantOfferSaveData> TravelingMerchantOffers = [];
    public int OnboardingStep;
    public bool ManualControlOnboardingCompleted;
    public bool ActiveSkillOnboardingCompleted;
    public bool StarterEquipmentGrantCompleted;
    public bool CommunityInviteRewardClaimed;
    public bool CommunityInviteVisitPending;
    public bool CommunityInviteLeftGame;
    public int EquippedPetIndex;
    public List<EnemyDefeatCountSaveData> EnemyDefeatCounts = [];
    public List<TalentNodeLevelSaveData> TalentNodeLevels = [];
    public List<InventoryEntry> Materials = [];
    public List<InventoryEntry> Drinks = [];
    public List<DrinkMasterySaveData> DrinkMasteries = [];

    /// <summary>Its equipment list is also the equipment warehouse.</summary>
    public MercenarySaveData StarterMercenary = new();

    public List<MercenarySaveData> Mercenaries = [];
    public List<string> FormationMercenaryIds = [];
    public List<CooldownEntry> FormationCooldowns = [];
    public List<string> ClearedStageIds = [];
    public List<string> ActiveMenuRecipeIds = [];
    public List<TreasureChestSaveData> TreasureChests = [];
    public List<BossTokenChestPitySaveData> BossTokenChestPity = [];
    public List<EquipmentMaterialSaveData> EquipmentMaterials = [];
    public List<string> WarehouseItemSlots = [];

    /// <summary>The offline anchor beside the save is stale; absent (false) in files that predate it.</summary>
    public bool TrustedTimeAnchorInvalidated;

    /// <summary>The name of the offline anchor written with this save; empty in files that predate it.</summary>
    public string TrustedTimeAnchorId = string.Empty;
}

public sealed class MercenarySaveData
{
    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public string ClassId = string.Empty;
    public int Level;
    public int Experience;
    public int AttributePoints;
    public int LegendaryLevel;
    public double LegendaryExperience;
    public List<string> LegendaryNodes = [];
    public List<LegendaryCooldownState> LegendaryCooldowns = [];
    public List<AbyssSetCooldownState> AbyssSetCooldowns = [];

    // Older format: points per stat before allocations were a list. Writers leave them at 0.
    public int Strength;
    public int Agility;
    public int Intelligence;
    public int Vitality;

    public List<StatPointAllocationSaveData> StatAllocations = [];
    public List<string> UnlockedSkillIds = [];
    public List<SkillRankSaveData> SkillRanks = [];
    public List<string> EquippedActiveSkillIds = [];
    public List<EquipmentInstanceSaveData> Equipment = [];
}

public sealed class StatPointAllocationSaveData
{
    public string StatId = string.Empty;
    public int Points;
}

public sealed class SkillRankSaveData
{
    public string SkillId = string.Empty;
    public int Rank;
}

public sealed class TravelingMerchantOfferSaveData
{
    public string ConfigId = string.Empty;
    public TravelingMerchantOfferKind Kind;
    public EquipmentRarity Quality;
}

public sealed class EnemyDefeatCountSaveData
{
    public string EnemyId = string.Empty;
    public int Count;
}

/// <summary>A talent level, or a one-time upgrade marker (an id starting with "_", level 1).</summary>
public sealed class TalentNodeLevelSaveData
{
    public string NodeId = string.Empty;
    public int Level;
}

public sealed class InventoryEntry
{
    public string Id = string.Empty;
    public int Amount;
}

public sealed class DrinkMasterySaveData
{
    public string DrinkId = string.Empty;
    public int Level = 1;
    public int CraftedCount;
}

public sealed class CooldownEntry
{
    public string Id = string.Empty;
    public float RemainingSeconds;
}

public sealed class TreasureChestSaveData
{
    /// <summary>A record of defaults stands for "no reward rolled yet".</summary>
    public PendingChestReward PendingReward = new();

    public string InstanceId = string.Empty;
    public TreasureChestType Type;
    public int SourceLevel;
    public string SourceMapId = string.Empty;
    public string SourceStageId = string.Empty;
    public MapDifficulty SourceDifficulty;
}

public sealed class BossTokenChestPitySaveData
{
    public MapDifficulty Difficulty;
    public TreasureChestType ChestType;
    public int OpenedWithoutToken;
}
