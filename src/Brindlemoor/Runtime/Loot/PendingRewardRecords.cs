using Brindlemoor.Persistence;

namespace Brindlemoor.Runtime.Loot;

/// <summary>
/// A chest's rolled item or socket material in the save form it waits in, and back. The save's own
/// conversions do the work, so a granted reward is exactly what a reload would have given.
/// </summary>
public static class PendingRewardRecords
{
    public static EquipmentInstanceSaveData CaptureEquipment(EquipmentInstanceState item) =>
        SaveService.CapturePendingEquipment(item);

    public static EquipmentInstanceState RestoreEquipment(EquipmentInstanceSaveData record) =>
        SaveService.RestorePendingEquipment(record);

    /// <summary>None for a material the save would not keep (no id, unknown config, wrong type).</summary>
    public static EquipmentMaterialSaveData? CaptureMaterial(EquipmentMaterialInstanceState? material) =>
        SaveService.CapturePendingMaterial(material);

    /// <summary>None when the record has no instance id or names a material the catalog does not know.</summary>
    public static EquipmentMaterialInstanceState? RestoreMaterial(EquipmentMaterialSaveData? record) =>
        SaveService.RestorePendingMaterial(record);
}
