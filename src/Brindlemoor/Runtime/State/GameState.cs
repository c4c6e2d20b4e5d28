namespace Brindlemoor.Runtime;

/// <summary>
/// The player's whole progress. One instance lives for the whole game: a loaded save is applied
/// onto it, and every service reads and changes its fields directly.
/// </summary>
public sealed class GameState
{
    public const string StarterMercenaryId = "m001";
    public const string StarterMapId = GameDatabase.StarterMapId;
    public const string StarterStageId = GameDatabase.StarterStageId;
    public const string BossTokenMaterialIdPrefix = "boss_challenge_token_";

    public int AutoAlchemyTypes { get; internal set; }
    public int AutoAlchemyRarities { get; internal set; }
    public long Coins { get; internal set; } = 200;
    public int BrewSpeedLevel { get; internal set; }
    public int PriceLevel { get; internal set; }
    public int MercenaryAttackLevel { get; internal set; }
    public int WorkshopLevel { get; internal set; } = 1;
    public int WorkshopExperience { get; internal set; }
    public string CurrentMapId { get; internal set; } = StarterMapId;
    public string CurrentStageId { get; internal set; } = StarterStageId;
    public MapDifficulty CurrentMapDifficulty { get; internal set; } = MapDifficulty.Normal;
    public bool RepeatCurrentStageOnDefeat { get; internal set; }
    public bool AbyssActive { get; internal set; }
    public int AbyssFloor { get; internal set; } = 1;
    public int AbyssHighestClearedFloor { get; internal set; }
    public int AbyssCollectionSet { get; internal set; }
    public bool CommonChestAutoOpenEnabled { get; internal set; } = true;
    public bool EliteChestAutoOpenEnabled { get; internal set; } = true;
    public bool BossChestAutoOpenEnabled { get; internal set; } = true;
    public string BossReturnMapId { get; internal set; } = string.Empty;
    public string BossReturnStageId { get; internal set; } = string.Empty;
    public MapDifficulty BossReturnMapDifficulty { get; internal set; } = MapDifficulty.Normal;
    public int GreenGelKillProgress { get; internal set; }
    public string TravelingMerchantDailyDate { get; internal set; } = string.Empty;
    public int TravelingMerchantDailyAdCount { get; internal set; }
    public float TravelingMerchantAdWindowRemainingSeconds { get; internal set; }
    public int TravelingMerchantStampCount { get; internal set; }
    public int TravelingMerchantClaimedRewardMask { get; internal set; }
    public int TravelingMerchantBrewingStackUpgradeLevel { get; internal set; }
    public bool TravelingMerchantPrivilegeClaimed { get; internal set; }
    public bool VoidWarehouseUnlocked { get; internal set; }
    public int VoidWarehousePageCount { get; internal set; }
    public bool TravelingMerchantPrivilegeActive { get; internal set; }
    public string TravelingMerchantPrivilegeActivationDate { get; internal set; } = string.Empty;
    public int TravelingMerchantOfferSourceLevel { get; internal set; }
    public MapDifficulty TravelingMerchantOfferSourceDifficulty { get; internal set; } = MapDifficulty.Normal;
    public float TravelingMerchantRefreshRemainingSeconds { get; internal set; }
    public int RewardedAdDailyCount { get; internal set; }
    public float RewardedAdWindowRemainingSeconds { get; internal set; }
    public int OfflineManagerTimeLevel { get; internal set; }
    public int OfflineManagerExperienceLevel { get; internal set; }
    public int OfflineManagerGoldLevel { get; internal set; }
    public int OnboardingStep { get; internal set; }
    public bool ManualControlOnboardingCompleted { get; internal set; }
    public bool ActiveSkillOnboardingCompleted { get; internal set; }
    public bool StarterEquipmentGrantCompleted { get; internal set; }
    public bool CommunityInviteRewardClaimed { get; internal set; }
    public bool CommunityInviteVisitPending { get; internal set; }
    public bool CommunityInviteLeftGame { get; internal set; }
    public int EquippedPetIndex { get; internal set; }

    /// <summary>Raised whenever an owned item may be worn, taken off or changed, so cached stats rebuild; not saved.</summary>
    public int EquipmentRevision { get; internal set; }
    public StateDictionary<string, int> Materials { get; internal set; } = new(StringComparer.Ordinal);
    public StateDictionary<string, int> Drinks { get; internal set; } = new(StringComparer.Ordinal);
    public StateDictionary<string, int> DrinkMasteryLevels { get; internal set; } = new(StringComparer.Ordinal);
    public StateDictionary<string, int> DrinkCraftedCounts { get; internal set; } = new(StringComparer.Ordinal);
    public StateList<string> ActiveMenuRecipeIds { get; internal set; } = [];
    public StateList<MercenaryState> Mercenaries { get; internal set; } = [];
    public StateList<string> FormationMercenaryIds { get; internal set; } = [];
    public StateDictionary<string, float> FormationCooldowns { get; internal set; } = new(StringComparer.Ordinal);
    public StateList<string> ClearedStageIds { get; internal set; } = [];

    /// <summary>Talent levels by node id; keys starting with "_" are one-time repair markers.</summary>
    public TalentLevelDictionary TalentNodeLevels { get; internal set; } = new();

    public StateDictionary<string, int> EnemyDefeatCounts { get; internal set; } = new(StringComparer.Ordinal);
    public StateList<TreasureChestInstanceState> TreasureChests { get; internal set; } = [];
    public StateList<BossTokenChestPityState> BossTokenChestPity { get; internal set; } = [];
    public StateList<EquipmentMaterialInstanceState> EquipmentMaterials { get; internal set; } = [];

    /// <summary>One key per warehouse cell; see <see cref="WarehouseSlotKeys"/>.</summary>
    public StateList<string> WarehouseItemSlots { get; internal set; } = [];

    public StateList<TravelingMerchantOfferState> TravelingMerchantOffers { get; internal set; } = [];

    /// <summary>
    /// Set when the offline anchor could neither be renewed nor removed: the stale anchor still on
    /// disk must not pay the time played since as time away, in this run or the next.
    /// </summary>
    public bool TrustedTimeAnchorInvalidated { get; internal set; }

    /// <summary>
    /// The name of the offline anchor this state was last saved with. Settlement pays only from a
    /// ledger of the same name: an older ledger put back, or one from before a cloud import, pays nothing.
    /// </summary>
    public string TrustedTimeAnchorId { get; internal set; } = string.Empty;

    /// <summary>
    /// Always present. Its equipment list doubles as the equipment warehouse; once the first
    /// warrior is recruited it is also roster entry 0.
    /// </summary>
    public MercenaryState StarterMercenary { get; internal set; } = new()
    {
        Id = StarterMercenaryId,
        DisplayName = "战士",
        ClassId = ContentIds.Warrior,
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
    public const string EquipmentPrefix = "equipment|";
    public const string EquipmentMaterialPrefix = "equipment-material|";
    public const string MaterialPrefix = "material|";

    public static string ForEquipment(string instanceId) => EquipmentPrefix + instanceId;

    public static string ForEquipmentMaterial(string instanceId) => EquipmentMaterialPrefix + instanceId;

    public static string ForMaterial(string materialId, int stackIndex) =>
        MaterialPrefix + materialId + "|" + stackIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
