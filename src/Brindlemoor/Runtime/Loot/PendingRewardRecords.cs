using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.Runtime.Loot;

/// <summary>
/// A chest's rolled item or socket material in the save form it waits in, and back. The way back
/// applies the same clamps as loading a saved item, so a granted reward is exactly what a reload
/// would have given.
/// </summary>
public static class PendingRewardRecords
{
    public static EquipmentInstanceSaveData CaptureEquipment(EquipmentInstanceState item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return new EquipmentInstanceSaveData
        {
            PendingReroll = PendingAffixReroll.Normalize(item.PendingReroll),
            RerollRevision = item.RerollRevision,
            AbyssEnhancementLevel = AbyssEnhancementService.Level(item),
            AbyssRefinementStep = AbyssRefinementService.Step(item),
            InstanceId = item.InstanceId,
            ConfigId = item.ConfigId,
            DisplayName = item.DisplayName,
            Slot = item.Slot,
            Level = item.Level,
            Rarity = item.Rarity,
            IsEquipped = item.IsEquipped,
            IsLocked = item.IsLocked,
            RolledModifiers = CaptureModifiers(item.RolledModifiers, int.MaxValue),
            DecorationModifiers = CaptureModifiers(item.DecorationModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Decoration)),
            EngravingModifiers = CaptureModifiers(item.EngravingModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Engraving)),
            EnchantModifiers = CaptureModifiers(item.EnchantModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Enchant)),
        };
    }

    public static EquipmentInstanceState RestoreEquipment(EquipmentInstanceSaveData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var isAbyss = AbyssForgeCatalog.IsEquipment(record.ConfigId);
        var isVoid = record.Rarity == EquipmentRarity.Void;
        var item = new EquipmentInstanceState
        {
            InstanceId = record.InstanceId ?? string.Empty,
            ConfigId = record.ConfigId ?? string.Empty,
            DisplayName = record.DisplayName ?? string.Empty,
            Slot = record.Slot,
            Rarity = record.Rarity,
            IsEquipped = record.IsEquipped,
            IsLocked = record.IsLocked,
            Level = Math.Max(1, record.Level),
            PendingReroll = PendingAffixReroll.Normalize(record.PendingReroll),
            RerollRevision = Math.Max(0, record.RerollRevision),
            AbyssEnhancementLevel = isAbyss && record.AbyssEnhancementLevel >= 0 ? Math.Min(record.AbyssEnhancementLevel, isVoid ? 20 : 10) : 0,
            AbyssRefinementStep = isAbyss && record.AbyssRefinementStep >= 0 ? Math.Min(record.AbyssRefinementStep, isVoid ? 4 : 3) : 0,
        };
        RestoreModifiers(item.RolledModifiers, record.RolledModifiers, int.MaxValue);
        RestoreModifiers(item.DecorationModifiers, record.DecorationModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Decoration));
        RestoreModifiers(item.EngravingModifiers, record.EngravingModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Engraving));
        RestoreModifiers(item.EnchantModifiers, record.EnchantModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Enchant));
        return item;
    }

    /// <summary>None for a material the save would not keep (no id, unknown config, wrong type).</summary>
    public static EquipmentMaterialSaveData? CaptureMaterial(EquipmentMaterialInstanceState? material)
    {
        if (material == null || string.IsNullOrEmpty(material.InstanceId)
            || !EquipmentMaterialCatalog.TryGetDefinition(material.ConfigId, out var definition)
            || definition.Type != material.Type)
        {
            return null;
        }

        return new EquipmentMaterialSaveData
        {
            HasGrantedWorkshopSocketExperience = material.HasGrantedWorkshopSocketExperience,
            InstanceId = material.InstanceId,
            ConfigId = material.ConfigId,
            DisplayName = EquipmentMaterialCatalog.GetDisplayName(material.ConfigId, material.Quality),
            Type = material.Type,
            Quality = material.Quality,
        };
    }

    /// <summary>None when the record has no instance id or names a material the catalog does not know.</summary>
    public static EquipmentMaterialInstanceState? RestoreMaterial(EquipmentMaterialSaveData? record)
    {
        if (record == null || string.IsNullOrEmpty(record.InstanceId))
        {
            return null;
        }

        var configId = string.IsNullOrEmpty(record.ConfigId)
            ? EquipmentMaterialCatalog.GetLegacyConfigId(record.Type, record.StatId)
            : record.ConfigId;
        if (!EquipmentMaterialCatalog.TryGetDefinition(configId, out var definition))
        {
            return null;
        }

        var quality = EquipmentBalance.GetRarityTier(record.Quality) < EquipmentBalance.GetRarityTier(definition.MinQuality)
            ? definition.MinQuality
            : record.Quality;
        return new EquipmentMaterialInstanceState
        {
            HasGrantedWorkshopSocketExperience = record.HasGrantedWorkshopSocketExperience,
            InstanceId = record.InstanceId,
            ConfigId = configId,
            DisplayName = EquipmentMaterialCatalog.GetDisplayName(configId, quality),
            Type = definition.Type,
            Quality = quality,
        };
    }

    private static List<EquipmentModifierSaveData> CaptureModifiers(List<EquipmentModifierState>? source, int maxCount)
    {
        var records = new List<EquipmentModifierSaveData>();
        if (source == null)
        {
            return records;
        }

        foreach (var modifier in source)
        {
            if (records.Count >= maxCount)
            {
                break;
            }

            if (modifier == null || string.IsNullOrEmpty(modifier.StatId))
            {
                continue;
            }

            records.Add(new EquipmentModifierSaveData
            {
                HasEnhancementHistory = modifier.HasEnhancementHistory,
                EnhancementCount = modifier.EnhancementCount,
                EnhancementHistoryEstimated = modifier.EnhancementHistoryEstimated,
                HasRollPercentile = modifier.HasRollPercentile,
                RollPercentile = modifier.RollPercentile,
                SourceId = modifier.SourceId,
                SourceMaterialConfigId = modifier.SourceMaterialConfigId,
                SourceMaterialQuality = modifier.SourceMaterialQuality,
                AppliedEquipmentCategory = modifier.AppliedEquipmentCategory,
                StatId = modifier.StatId,
                Amount = modifier.Amount,
            });
        }

        return records;
    }

    private static void RestoreModifiers(List<EquipmentModifierState> target, List<EquipmentModifierSaveData>? entries, int maxCount)
    {
        target.Clear();
        if (entries == null)
        {
            return;
        }

        foreach (var entry in entries)
        {
            if (target.Count >= maxCount)
            {
                break;
            }

            if (entry == null || string.IsNullOrEmpty(entry.StatId))
            {
                continue;
            }

            var percentile = entry.RollPercentile;
            target.Add(new EquipmentModifierState
            {
                HasEnhancementHistory = entry.HasEnhancementHistory,
                EnhancementCount = Math.Clamp(entry.EnhancementCount, 0, 10),
                EnhancementHistoryEstimated = entry.EnhancementHistoryEstimated,
                HasRollPercentile = entry.HasRollPercentile && float.IsFinite(percentile),
                RollPercentile = float.IsNaN(percentile) || percentile < 0f ? 0f : percentile > 1f ? 1f : percentile,
                SourceId = entry.SourceId ?? string.Empty,
                SourceMaterialConfigId = entry.SourceMaterialConfigId ?? string.Empty,
                SourceMaterialQuality = entry.SourceMaterialQuality,
                AppliedEquipmentCategory = entry.AppliedEquipmentCategory,
                StatId = entry.StatId,
                Amount = entry.Amount,
            });
        }
    }
}
