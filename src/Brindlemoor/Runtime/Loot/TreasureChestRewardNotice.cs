namespace Brindlemoor.Runtime.Loot;

/// <summary>One opened chest's reward, queued for the main screen's loot notices.</summary>
/// <param name="EquipmentConfigId">The item's template id when <paramref name="IsEquipment"/>; else empty.</param>
public readonly record struct TreasureChestRewardNotice(
    TreasureChestType ChestType,
    string ItemName,
    EquipmentRarity Quality,
    bool IsEquipment,
    string EquipmentConfigId);
