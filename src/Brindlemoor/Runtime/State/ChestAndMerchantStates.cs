using Brindlemoor.Persistence;

namespace Brindlemoor.Runtime;

public sealed class TreasureChestInstanceState
{
    public TreasureChestInstanceState()
    {
    }

    /// <summary>A new chest with no reward rolled yet; only the logic changes it once made.</summary>
    public TreasureChestInstanceState(string instanceId, TreasureChestType type, int sourceLevel, MapDifficulty sourceDifficulty, string sourceMapId, string sourceStageId)
    {
        InstanceId = instanceId;
        Type = type;
        SourceLevel = sourceLevel;
        SourceDifficulty = sourceDifficulty;
        SourceMapId = sourceMapId;
        SourceStageId = sourceStageId;
    }

    /// <summary>
    /// Reward rolled before the chest is opened, kept so the roll survives a restart. Only the
    /// logic sees it: it is a save record, and what the chest gives shows when it is opened.
    /// </summary>
    internal PendingChestReward? PendingReward { get; set; }

    /// <summary>The rolled reward has not reached a save yet; not saved itself.</summary>
    internal bool PendingRewardNeedsSave { get; set; }

    public string InstanceId { get; internal set; } = string.Empty;
    public TreasureChestType Type { get; internal set; }
    public int SourceLevel { get; internal set; } = 1;
    public string SourceMapId { get; internal set; } = string.Empty;
    public string SourceStageId { get; internal set; } = string.Empty;
    public MapDifficulty SourceDifficulty { get; internal set; }
}

public sealed class BossTokenChestPityState
{
    public MapDifficulty Difficulty { get; internal set; }
    public TreasureChestType ChestType { get; internal set; }

    /// <summary>Chests of this pair opened since the last boss token.</summary>
    public int OpenedWithoutToken { get; internal set; }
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
    public string ConfigId { get; internal set; } = string.Empty;
    public TravelingMerchantOfferKind Kind { get; internal set; }
    public EquipmentRarity Quality { get; internal set; }
}
