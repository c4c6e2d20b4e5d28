using Brindlemoor.Persistence;

namespace Brindlemoor.Runtime;

public sealed class TreasureChestInstanceState
{
    /// <summary>Reward rolled before the chest is opened, kept so the roll survives a restart.</summary>
    public PendingChestReward? PendingReward;

    /// <summary>The rolled reward has not reached a save yet; not saved itself.</summary>
    public bool PendingRewardNeedsSave;

    public string InstanceId = string.Empty;
    public TreasureChestType Type;
    public int SourceLevel = 1;
    public string SourceMapId = string.Empty;
    public string SourceStageId = string.Empty;
    public MapDifficulty SourceDifficulty;
}

public sealed class BossTokenChestPityState
{
    public MapDifficulty Difficulty;
    public TreasureChestType ChestType;

    /// <summary>Chests of this pair opened since the last boss token.</summary>
    public int OpenedWithoutToken;
}

public enum TravelingMerchantOfferKind
{
    None = 0,
    Equipment = 1,
    InventoryMaterial = 2,
    EquipmentMaterial = 3,
}

public sealed class TravelingMerchantOfferState
{
    public string ConfigId = string.Empty;
    public TravelingMerchantOfferKind Kind;
    public EquipmentRarity Quality;
}
