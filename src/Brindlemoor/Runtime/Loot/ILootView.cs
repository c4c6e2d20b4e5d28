using Brindlemoor.Data;

namespace Brindlemoor.Runtime.Loot;

/// <summary>What the chest views read of the stored chests and their openings.</summary>
public interface ILootView
{
    bool IsAutoOpenEnabled(TreasureChestType type);

    bool IsAutoOpenUnlocked(TreasureChestType type);

    int GetStoredChestCount(TreasureChestType type);

    List<RerollAffixOption> GetRerollOptions(EquipmentInstanceState? item, int index);

    TreasureChestInstanceState? FindChest(string? instanceId);

    int AutoOpenedChestCount { get; }

    int GetChestCapacity(TreasureChestType type);
}
