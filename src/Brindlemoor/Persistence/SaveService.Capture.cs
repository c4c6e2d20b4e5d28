using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Persistence;

// Capture writes what the state holds with few changes; the defensive work happens on apply.
public partial class SaveService
{
    /// <summary>The saved form of the whole state, at the current version.</summary>
    public static SaveData Capture(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var data = new SaveData
        {
            Version = SaveData.CurrentVersion,
            AutoAlchemyTypes = state.AutoAlchemyTypes,
            AutoAlchemyRarities = state.AutoAlchemyRarities,
            Coins = state.Coins,
            BrewSpeedLevel = state.BrewSpeedLevel,
            PriceLevel = state.PriceLevel,
            MercenaryAttackLevel = state.MercenaryAttackLevel,
            WorkshopLevel = state.WorkshopLevel,
            WorkshopExperience = state.WorkshopExperience,
            CurrentMapId = state.CurrentMapId ?? string.Empty,
            CurrentStageId = state.CurrentStageId ?? string.Empty,
            CurrentMapDifficulty = state.CurrentMapDifficulty,
            RepeatCurrentStageOnDefeat = state.RepeatCurrentStageOnDefeat,
            AbyssActive = state.AbyssActive,
            AbyssFloor = state.AbyssFloor,
            AbyssHighestClearedFloor = state.AbyssHighestClearedFloor,
            AbyssCollectionSet = state.AbyssCollectionSet,
            CommonChestAutoOpenEnabled = state.CommonChestAutoOpenEnabled,
            EliteChestAutoOpenEnabled = state.EliteChestAutoOpenEnabled,
            BossChestAutoOpenEnabled = state.BossChestAutoOpenEnabled,
            BossReturnMapId = state.BossReturnMapId ?? string.Empty,
            BossReturnStageId = state.BossReturnStageId ?? string.Empty,
            BossReturnMapDifficulty = state.BossReturnMapDifficulty,
            GreenGelKillProgress = state.GreenGelKillProgress,
            TravelingMerchantDailyDate = state.TravelingMerchantDailyDate ?? string.Empty,
            TravelingMerchantDailyAdCount = state.TravelingMerchantDailyAdCount,
            TravelingMerchantAdWindowRemainingSeconds = state.TravelingMerchantAdWindowRemainingSeconds,
            TravelingMerchantStampCount = state.TravelingMerchantStampCount,
            TravelingMerchantClaimedRewardMask = state.TravelingMerchantClaimedRewardMask,
            TravelingMerchantBrewingStackUpgradeLevel = state.TravelingMerchantBrewingStackUpgradeLevel,
            TravelingMerchantPrivilegeClaimed = state.TravelingMerchantPrivilegeClaimed,
            VoidWarehouseUnlocked = state.VoidWarehouseUnlocked,
            VoidWarehousePageCount = WarehouseCapacity.NormalizeVoidPageCount(state.VoidWarehousePageCount, state.VoidWarehouseUnlocked),
            TravelingMerchantPrivilegeActive = state.TravelingMerchantPrivilegeActive,
            TravelingMerchantPrivilegeActivationDate = state.TravelingMerchantPrivilegeActivationDate ?? string.Empty,
            TravelingMerchantOfferSourceLevel = state.TravelingMerchantOfferSourceLevel,
            TravelingMerchantOfferSourceDifficulty = state.TravelingMerchantOfferSourceDifficulty,
            TravelingMerchantRefreshRemainingSeconds = state.TravelingMerchantRefreshRemainingSeconds,
            RewardedAdDailyCount = state.RewardedAdDailyCount,
            RewardedAdWindowRemainingSeconds = state.RewardedAdWindowRemainingSeconds,
            OfflineManagerTimeLevel = state.OfflineManagerTimeLevel,
            OfflineManagerExperienceLevel = state.OfflineManagerExperienceLevel,
            OfflineManagerGoldLevel = state.OfflineManagerGoldLevel,
            TravelingMerchantOffers = CaptureTravelingMerchantOffers(state.TravelingMerchantOffers),
            OnboardingStep = state.OnboardingStep,
            ManualControlOnboardingCompleted = state.ManualControlOnboardingCompleted,
            ActiveSkillOnboardingCompleted = state.ActiveSkillOnboardingCompleted,
            StarterEquipmentGrantCompleted = state.StarterEquipmentGrantCompleted,
            CommunityInviteRewardClaimed = state.CommunityInviteRewardClaimed,
            CommunityInviteVisitPending = state.CommunityInviteVisitPending,
            CommunityInviteLeftGame = state.CommunityInviteLeftGame,
            EquippedPetIndex = state.EquippedPetIndex,
            EnemyDefeatCounts = CaptureEnemyDefeatCounts(state.EnemyDefeatCounts),
            TalentNodeLevels = CaptureTalentNodeLevels(state.TalentNodeLevels),
            Materials = CaptureInventory(state.Materials),
            Drinks = CaptureInventory(state.Drinks),
            DrinkMasteries = CaptureDrinkMasteries(state.DrinkMasteryLevels, state.DrinkCraftedCounts),
            StarterMercenary = CaptureMercenary(state.StarterMercenary),
            Mercenaries = CaptureMercenaries(state.Mercenaries),
            FormationMercenaryIds = CopyList(state.FormationMercenaryIds),
            FormationCooldowns = CaptureCooldowns(state.FormationCooldowns),
            ClearedStageIds = CopyList(state.ClearedStageIds),
            ActiveMenuRecipeIds = CopyList(state.ActiveMenuRecipeIds),
            TreasureChests = CaptureTreasureChests(state.TreasureChests),
            BossTokenChestPity = CaptureBossTokenChestPity(state.BossTokenChestPity),
            EquipmentMaterials = CaptureEquipmentMaterials(state.EquipmentMaterials),
            WarehouseItemSlots = CopyList(state.WarehouseItemSlots),
            TrustedTimeAnchorInvalidated = state.TrustedTimeAnchorInvalidated,
        };
        return data;
    }

    /// <summary>The save form of a chest's rolled equipment reward.</summary>
    public static EquipmentInstanceSaveData CapturePendingEquipment(EquipmentInstanceState item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return CaptureEquipmentItem(item);
    }

    /// <summary>The save form of a rolled socket material; none when a save would not keep it.</summary>
    public static EquipmentMaterialSaveData? CapturePendingMaterial(EquipmentMaterialInstanceState? item) =>
        CaptureEquipmentMaterial(item);

    private static List<TravelingMerchantOfferSaveData> CaptureTravelingMerchantOffers(List<TravelingMerchantOfferState>? offers)
    {
        var records = new List<TravelingMerchantOfferSaveData>();
        if (offers == null)
        {
            return records;
        }

        foreach (var offer in offers)
        {
            if (offer != null && !string.IsNullOrEmpty(offer.ConfigId))
            {
                records.Add(new TravelingMerchantOfferSaveData { ConfigId = offer.ConfigId, Kind = offer.Kind, Quality = offer.Quality });
            }
        }

        return records;
    }

    private static List<EnemyDefeatCountSaveData> CaptureEnemyDefeatCounts(Dictionary<string, int>? counts)
    {
        var records = new List<EnemyDefeatCountSaveData>();
        if (counts == null)
        {
            return records;
        }

        foreach (var (id, count) in counts)
        {
            if (!string.IsNullOrEmpty(id) && count > 0)
            {
                records.Add(new EnemyDefeatCountSaveData { EnemyId = id, Count = count });
            }
        }

        records.Sort(static (a, b) => string.CompareOrdinal(a.EnemyId, b.EnemyId));
        return records;
    }

    private static List<TalentNodeLevelSaveData> CaptureTalentNodeLevels(Dictionary<string, int>? levels)
    {
        var records = new List<TalentNodeLevelSaveData>();
        if (levels == null)
        {
            return records;
        }

        foreach (var (id, level) in levels)
        {
            if (!string.IsNullOrEmpty(id) && level > 0)
            {
                records.Add(new TalentNodeLevelSaveData { NodeId = id, Level = level });
            }
        }

        return records;
    }

    private static List<InventoryEntry> CaptureInventory(Dictionary<string, int>? table)
    {
        var records = new List<InventoryEntry>();
        if (table == null)
        {
            return records;
        }

        foreach (var (id, amount) in table)
        {
            records.Add(new InventoryEntry { Id = id, Amount = amount });
        }

        return records;
    }

    private static List<DrinkMasterySaveData> CaptureDrinkMasteries(Dictionary<string, int>? levels, Dictionary<string, int>? counts)
    {
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var id in (levels?.Keys ?? Enumerable.Empty<string>()).Concat(counts?.Keys ?? Enumerable.Empty<string>()))
        {
            if (!string.IsNullOrEmpty(id))
            {
                ids.Add(id);
            }
        }

        var records = new List<DrinkMasterySaveData>(ids.Count);
        foreach (var id in ids)
        {
            var level = levels != null && levels.TryGetValue(id, out var l) ? l : 0;
            var count = counts != null && counts.TryGetValue(id, out var c) ? c : 0;
            records.Add(new DrinkMasterySaveData { DrinkId = id, Level = Math.Clamp(level, 1, 5), CraftedCount = Math.Max(0, count) });
        }

        return records;
    }

    private static List<MercenarySaveData> CaptureMercenaries(List<MercenaryState>? roster)
    {
        var records = new List<MercenarySaveData>();
        if (roster == null)
        {
            return records;
        }

        foreach (var mercenary in roster)
        {
            if (mercenary != null)
            {
                records.Add(CaptureMercenary(mercenary));
            }
        }

        return records;
    }

    private static MercenarySaveData CaptureMercenary(MercenaryState? m)
    {
        var record = new MercenarySaveData();
        if (m == null)
        {
            return record;
        }

        record.Id = m.Id ?? string.Empty;
        record.DisplayName = m.DisplayName ?? string.Empty;
        record.ClassId = m.ClassId ?? string.Empty;
        record.Level = m.Level;
        record.Experience = m.Experience;
        record.AttributePoints = m.AttributePoints;
        record.LegendaryLevel = m.LegendaryLevel;
        record.LegendaryExperience = m.LegendaryExperience;
        record.LegendaryNodes = CopyList(m.LegendaryNodes);
        record.UnlockedSkillIds = CopyList(m.UnlockedSkillIds);
        record.EquippedActiveSkillIds = CopyList(m.EquippedActiveSkillIds);
        foreach (var cooldown in m.LegendaryCooldowns ?? [])
        {
            if (cooldown != null)
            {
                record.LegendaryCooldowns.Add(new LegendaryCooldownState { Id = cooldown.Id ?? string.Empty, RemainingSeconds = cooldown.RemainingSeconds });
            }
        }

        foreach (var cooldown in m.AbyssSetCooldowns ?? [])
        {
            if (cooldown != null)
            {
                record.AbyssSetCooldowns.Add(new AbyssSetCooldownState { Set = cooldown.Set, Tier = cooldown.Tier, Remaining = cooldown.Remaining });
            }
        }

        foreach (var allocation in m.StatAllocations ?? [])
        {
            if (allocation != null && !string.IsNullOrEmpty(allocation.StatId) && allocation.Points > 0)
            {
                record.StatAllocations.Add(new StatPointAllocationSaveData { StatId = allocation.StatId, Points = allocation.Points });
            }
        }

        foreach (var rank in m.SkillRanks ?? [])
        {
            if (rank != null && !string.IsNullOrEmpty(rank.SkillId) && rank.Rank > 0)
            {
                record.SkillRanks.Add(new SkillRankSaveData { SkillId = rank.SkillId, Rank = rank.Rank });
            }
        }

        foreach (var item in m.Equipment ?? [])
        {
            if (item != null)
            {
                record.Equipment.Add(CaptureEquipmentItem(item));
            }
        }

        return record;
    }

    private static EquipmentInstanceSaveData CaptureEquipmentItem(EquipmentInstanceState item) => new()
    {
        PendingReroll = PendingAffixReroll.Normalize(item.PendingReroll),
        RerollRevision = item.RerollRevision,
        AbyssEnhancementLevel = AbyssEnhancementService.Level(item),
        AbyssRefinementStep = AbyssRefinementService.Step(item),
        InstanceId = item.InstanceId ?? string.Empty,
        ConfigId = item.ConfigId ?? string.Empty,
        DisplayName = item.DisplayName ?? string.Empty,
        Slot = item.Slot,
        Level = item.Level,
        Rarity = item.Rarity,
        IsEquipped = item.IsEquipped,
        IsLocked = item.IsLocked,
        RolledModifiers = CaptureEquipmentModifiers(item.RolledModifiers, int.MaxValue),
        DecorationModifiers = CaptureEquipmentModifiers(item.DecorationModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Decoration)),
        EngravingModifiers = CaptureEquipmentModifiers(item.EngravingModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Engraving)),
        EnchantModifiers = CaptureEquipmentModifiers(item.EnchantModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Enchant)),
    };

    private static List<EquipmentModifierSaveData> CaptureEquipmentModifiers(List<EquipmentModifierState>? source, int maxCount)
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
                SourceId = modifier.SourceId ?? string.Empty,
                SourceMaterialConfigId = modifier.SourceMaterialConfigId ?? string.Empty,
                SourceMaterialQuality = modifier.SourceMaterialQuality,
                AppliedEquipmentCategory = modifier.AppliedEquipmentCategory,
                StatId = modifier.StatId,
                Amount = modifier.Amount,
            });
        }

        return records;
    }

    private static List<CooldownEntry> CaptureCooldowns(Dictionary<string, float>? cooldowns)
    {
        var records = new List<CooldownEntry>();
        if (cooldowns == null)
        {
            return records;
        }

        foreach (var (id, seconds) in cooldowns)
        {
            if (!string.IsNullOrEmpty(id) && seconds > 0f)
            {
                records.Add(new CooldownEntry { Id = id, RemainingSeconds = seconds });
            }
        }

        return records;
    }

    private static List<TreasureChestSaveData> CaptureTreasureChests(List<TreasureChestInstanceState>? chests)
    {
        var records = new List<TreasureChestSaveData>();
        if (chests == null)
        {
            return records;
        }

        foreach (var chest in chests)
        {
            if (chest == null)
            {
                continue;
            }

            records.Add(new TreasureChestSaveData
            {
                InstanceId = chest.InstanceId ?? string.Empty,
                Type = chest.Type,
                SourceLevel = chest.SourceLevel,
                SourceMapId = chest.SourceMapId ?? string.Empty,
                SourceStageId = chest.SourceStageId ?? string.Empty,
                SourceDifficulty = chest.SourceDifficulty,

                // None is written as a record of defaults, which reads back as none.
                PendingReward = PendingChestReward.Normalize(chest.PendingReward) ?? new PendingChestReward(),
            });
        }

        return records;
    }

    private static List<BossTokenChestPitySaveData> CaptureBossTokenChestPity(List<BossTokenChestPityState>? entries)
    {
        var records = new List<BossTokenChestPitySaveData>();
        if (entries == null)
        {
            return records;
        }

        foreach (var entry in entries)
        {
            if (entry != null && entry.ChestType != TreasureChestType.Boss)
            {
                records.Add(new BossTokenChestPitySaveData
                {
                    Difficulty = entry.Difficulty,
                    ChestType = entry.ChestType,
                    OpenedWithoutToken = Math.Max(0, entry.OpenedWithoutToken),
                });
            }
        }

        return records;
    }

    private static List<EquipmentMaterialSaveData> CaptureEquipmentMaterials(List<EquipmentMaterialInstanceState>? materials)
    {
        var records = new List<EquipmentMaterialSaveData>();
        if (materials == null)
        {
            return records;
        }

        foreach (var material in materials)
        {
            var record = CaptureEquipmentMaterial(material);
            if (record != null)
            {
                records.Add(record);
            }
        }

        return records;
    }

    private static EquipmentMaterialSaveData? CaptureEquipmentMaterial(EquipmentMaterialInstanceState? material)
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
            Type = material.Type,
            Quality = material.Quality,
            DisplayName = EquipmentMaterialCatalog.GetDisplayName(material.ConfigId, material.Quality),
        };
    }

    private static List<string> CopyList(List<string>? source) =>
        source == null ? [] : source.Select(static s => s ?? string.Empty).ToList();
}
