/*
 * Turns the live game state into the SaveData that gets written. Capture is the entry point: it
 * copies the plain fields and calls one helper per collection, most of which build new records
 * through SaveMapping and return null for an entry that should not be saved. The starter and the
 * roster are captured by the same mercenary code but depend on each other, since the starter's
 * equipment may be written in only one of the two. The helpers are static and share no fields, so
 * everything they need comes in as arguments.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Persistence;

// Capture writes what the state holds with few changes; the defensive work happens on apply.
public partial class SaveService
{
    /// <summary>A new game's save holding <paramref name="coins"/>: the simulator's archive from another device.</summary>
    public static SaveData CaptureNewGame(long coins) => Capture(new GameState { Coins = coins });

    /// <summary>The saved form of the whole state, at the current version.</summary>
    public static SaveData Capture(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // A persisted field has to be listed here, or the save carries only that field's default.
        // Null strings become empty ones, and numbers are copied as they stand except the void
        // page count, which is normalised against whether that warehouse is unlocked.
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
            EnemyDefeatCounts = CaptureEnemyDefeatCounts(state.EnemyDefeatCounts.Items),
            TalentNodeLevels = CaptureTalentNodeLevels(state.TalentNodeLevels.Items),
            Materials = CaptureInventory(state.Materials.Items),
            Drinks = CaptureInventory(state.Drinks.Items),
            DrinkMasteries = CaptureDrinkMasteries(state.DrinkMasteryLevels.Items, state.DrinkCraftedCounts.Items),
            StarterMercenary = CaptureStarter(state),
            Mercenaries = CaptureMercenaries(state.Mercenaries),
            FormationMercenaryIds = CopyList(state.FormationMercenaryIds),
            FormationCooldowns = CaptureCooldowns(state.FormationCooldowns.Items),
            ClearedStageIds = CopyList(state.ClearedStageIds),
            ActiveMenuRecipeIds = CopyList(state.ActiveMenuRecipeIds),
            TreasureChests = CaptureTreasureChests(state.TreasureChests),
            BossTokenChestPity = CaptureBossTokenChestPity(state.BossTokenChestPity),
            EquipmentMaterials = CaptureEquipmentMaterials(state.EquipmentMaterials),
            WarehouseItemSlots = CopyList(state.WarehouseItemSlots),
            TrustedTimeAnchorInvalidated = state.TrustedTimeAnchorInvalidated,
            TrustedTimeAnchorId = state.TrustedTimeAnchorId ?? string.Empty,
        };
        // The result can still share pending rewards and pending rerolls with the state. A caller
        // that uses it while the state goes on changing must detach those first, as
        // SaveInBackground does.
        return data;
    }

    /// <summary>The save form of a chest's rolled equipment reward.</summary>
    public static EquipmentInstanceSaveData CapturePendingEquipment(EquipmentInstanceState item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Uses the same conversion as mercenary equipment, so a reward waiting in a chest and an
        // item already owned have one saved form and follow the same modifier limits.
        return CaptureEquipmentItem(item);
    }

    /// <summary>The save form of a rolled socket material; none when a save would not keep it.</summary>
    public static EquipmentMaterialSaveData? CapturePendingMaterial(EquipmentMaterialInstanceState? item) =>
        CaptureEquipmentMaterial(item);

    /// <summary>
    /// A null list gives an empty one. Offers without a config id are dropped; kind and quality are
    /// copied unchecked.
    /// </summary>
    private static List<TravelingMerchantOfferSaveData> CaptureTravelingMerchantOffers(IReadOnlyList<TravelingMerchantOfferState>? offers) =>
        SaveMapping.Fill(new List<TravelingMerchantOfferSaveData>(offers?.Count ?? 0), offers, static offer => string.IsNullOrEmpty(offer.ConfigId)
            ? null
            : new TravelingMerchantOfferSaveData { ConfigId = offer.ConfigId, Kind = offer.Kind, Quality = offer.Quality });

    private static List<EnemyDefeatCountSaveData> CaptureEnemyDefeatCounts(Dictionary<string, int>? counts)
    {
        // An enemy with a count of zero or below gets no record, so the save lists only enemies
        // defeated at least once.
        var records = SaveMapping.ToRecords(counts, static (id, count) => !string.IsNullOrEmpty(id) && count > 0
            ? new EnemyDefeatCountSaveData { EnemyId = id, Count = count }
            : null);
        // A dictionary promises no enumeration order, so sorting by id makes equal counts produce
        // the same list each time. The ordinal comparison keeps that order independent of the
        // machine's language.
        records.Sort(static (a, b) => string.CompareOrdinal(a.EnemyId, b.EnemyId));
        return records;
    }

    /// <summary>
    /// Nodes at level 0 or below are left out. No sort follows here, so the order is whatever
    /// ToRecords returns.
    /// </summary>
    private static List<TalentNodeLevelSaveData> CaptureTalentNodeLevels(Dictionary<string, int>? levels) =>
        SaveMapping.ToRecords(levels, static (id, level) => !string.IsNullOrEmpty(id) && level > 0
            ? new TalentNodeLevelSaveData { NodeId = id, Level = level }
            : null);

    // Every entry, unfiltered.
    private static List<InventoryEntry> CaptureInventory(Dictionary<string, int>? table) =>
        SaveMapping.ToRecords(table, static (id, amount) => new InventoryEntry { Id = id, Amount = amount });

    /// <summary>
    /// Joins two tables that need not hold the same ids. With levels a=2 and counts a=7, b=3, the
    /// result is a at level 2 with 7 crafted, then b at level 1 with 3 crafted.
    /// </summary>
    private static List<DrinkMasterySaveData> CaptureDrinkMasteries(Dictionary<string, int>? levels, Dictionary<string, int>? counts)
    {
        // The set removes ids found in both tables and also fixes the output order, so no later
        // sort is needed.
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
            // A missing level is read as 0 here and raised to 1 by the clamp below.
            var level = levels != null && levels.TryGetValue(id, out var l) ? l : 0;
            var count = counts != null && counts.TryGetValue(id, out var c) ? c : 0;
            // Levels are held to 1 through 5 and counts to at least 0, so a level of 9 is saved as
            // 5 and a count of -2 as 0.
            records.Add(new DrinkMasterySaveData { DrinkId = id, Level = Math.Clamp(level, 1, 5), CraftedCount = Math.Max(0, count) });
        }

        return records;
    }

    // Once the starter is the roster entry a load takes as the starter, that entry is what the load
    // applies and the starter's own record is not read: its equipment (the whole warehouse) is then
    // written once, in the roster, and the starter's record keeps everything else.
    private static MercenarySaveData CaptureStarter(GameState state)
    {
        // Equipment is left out at first because whether it belongs in this record depends on the
        // roster check below. A null starter gives a record of defaults.
        var record = CaptureMercenary(state.StarterMercenary, withEquipment: false);
        // Takes the first roster entry that passes IsStarterLike. This has to pick the same entry
        // as a load does; if the two rules drift apart, equipment could be left out of the record
        // that is actually read.
        var taken = state.Mercenaries?.Find(static m => m != null && IsStarterLike(m.Id, m.ClassId));
        // The test is for the same object, not for equal ids. If the roster's match is a different
        // object, or there is no match, the starter's items are not known to be written there, so
        // they are kept in this record.
        if (state.StarterMercenary != null && !ReferenceEquals(taken, state.StarterMercenary))
        {
            SaveMapping.Fill(record.Equipment, state.StarterMercenary.Equipment, static item => CaptureEquipmentItem(item));
        }

        return record;
    }

    /// <summary>
    /// Each roster entry is written with its equipment, including the starter when it is in the
    /// roster; CaptureStarter relies on that when it leaves the items out.
    /// </summary>
    private static List<MercenarySaveData> CaptureMercenaries(IReadOnlyList<MercenaryState>? roster) =>
        SaveMapping.Fill(new List<MercenarySaveData>(roster?.Count ?? 0), roster, static m => CaptureMercenary(m));

    /// <summary>
    /// The equipment switch exists for CaptureStarter; other callers take the default and get the
    /// full record.
    /// </summary>
    private static MercenarySaveData CaptureMercenary(MercenaryState? m, bool withEquipment = true)
    {
        var record = new MercenarySaveData();
        if (m == null)
        {
            return record;
        }

        record.Id = m.Id ?? string.Empty;
        record.DisplayName = m.DisplayName ?? string.Empty;
        record.ClassId = m.ClassId ?? string.Empty;
        // Level, experience and points are copied raw. ApplyMercenary is where a level below 1 or
        // negative experience is corrected.
        record.Level = m.Level;
        record.Experience = m.Experience;
        record.AttributePoints = m.AttributePoints;
        record.LegendaryLevel = m.LegendaryLevel;
        record.LegendaryExperience = m.LegendaryExperience;
        record.LegendaryNodes = CopyList(m.LegendaryNodes);
        record.UnlockedSkillIds = CopyList(m.UnlockedSkillIds);
        record.EquippedActiveSkillIds = CopyList(m.EquippedActiveSkillIds);
        // The saved record uses the same cooldown type as the live state, so new objects are made;
        // sharing them would let a cooldown that ticks on after the capture change the snapshot.
        SaveMapping.Fill(record.LegendaryCooldowns, m.LegendaryCooldowns, static c => new LegendaryCooldownState { Id = c.Id ?? string.Empty, RemainingSeconds = c.RemainingSeconds });
        // Set and tier are not checked here; ApplyAbyssSetCooldowns drops sets outside 0 to 3 and
        // resets unknown tiers.
        SaveMapping.Fill(record.AbyssSetCooldowns, m.AbyssSetCooldowns, static c => new AbyssSetCooldownState { Set = c.Set, Tier = c.Tier, Remaining = c.Remaining });
        // The same conditions as AddStatAllocation uses on load, so an allocation written here is
        // not rejected when read back.
        SaveMapping.Fill(record.StatAllocations, m.StatAllocations, static a => !string.IsNullOrEmpty(a.StatId) && a.Points > 0
            ? new StatPointAllocationSaveData { StatId = a.StatId, Points = a.Points }
            : null);
        // Mirrors the filter on load: a skill needs an id and a rank above zero to be written.
        SaveMapping.Fill(record.SkillRanks, m.SkillRanks, static r => !string.IsNullOrEmpty(r.SkillId) && r.Rank > 0
            ? new SkillRankSaveData { SkillId = r.SkillId, Rank = r.Rank }
            : null);
        if (withEquipment)
        {
            SaveMapping.Fill(record.Equipment, m.Equipment, static item => CaptureEquipmentItem(item));
        }

        return record;
    }

    private static EquipmentInstanceSaveData CaptureEquipmentItem(EquipmentInstanceState item)
    {
        // The two abyss values are read through their services instead of straight from the item,
        // so the save holds the value those services report. The pending reroll is normalised here
        // and again on load.
        var record = new EquipmentInstanceSaveData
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
        };
        CaptureEquipmentModifiers(record.RolledModifiers, item.RolledModifiers, int.MaxValue);
        // The socket limits are the ones ApplyEquipmentItem uses, both taken from the item's
        // rarity. Change them together through GetSocketCount, since entries beyond the limit are
        // not written.
        CaptureEquipmentModifiers(record.DecorationModifiers, item.DecorationModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Decoration));
        CaptureEquipmentModifiers(record.EngravingModifiers, item.EngravingModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Engraving));
        CaptureEquipmentModifiers(record.EnchantModifiers, item.EnchantModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Enchant));
        return record;
    }

    /// <summary>
    /// Modifiers share one type between state and save, so each is copied field by field; a new
    /// field on that type must be added here and in ApplyEquipmentModifiers, or it is lost on a
    /// save and load. Entries without a stat id are dropped.
    /// </summary>
    private static void CaptureEquipmentModifiers(List<EquipmentModifierState> target, IReadOnlyList<EquipmentModifierState>? source, int maxCount) =>
        SaveMapping.Fill(target, source, static modifier => string.IsNullOrEmpty(modifier.StatId) ? null : new EquipmentModifierState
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
        }, maxCount);

    /// <summary>
    /// Finished cooldowns are not written. The comparison is also false for NaN, so such a value is
    /// dropped as well; there is no upper limit at this point.
    /// </summary>
    private static List<CooldownEntry> CaptureCooldowns(Dictionary<string, float>? cooldowns) =>
        SaveMapping.ToRecords(cooldowns, static (id, seconds) => !string.IsNullOrEmpty(id) && seconds > 0f
            ? new CooldownEntry { Id = id, RemainingSeconds = seconds }
            : null);

    /// <summary>
    /// No chest is rejected for its contents: missing ids are written as empty strings, and type,
    /// level and difficulty are copied as they are.
    /// </summary>
    private static List<TreasureChestSaveData> CaptureTreasureChests(IReadOnlyList<TreasureChestInstanceState>? chests) =>
        SaveMapping.Fill(new List<TreasureChestSaveData>(chests?.Count ?? 0), chests, static chest => new TreasureChestSaveData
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

    /// <summary>
    /// Entries for boss chests are left out, so this pity count is saved only for the other chest
    /// types. A negative count is written as 0.
    /// </summary>
    private static List<BossTokenChestPitySaveData> CaptureBossTokenChestPity(IReadOnlyList<BossTokenChestPityState>? entries) =>
        SaveMapping.Fill(new List<BossTokenChestPitySaveData>(entries?.Count ?? 0), entries, static entry => entry.ChestType == TreasureChestType.Boss
            ? null
            : new BossTokenChestPitySaveData
            {
                Difficulty = entry.Difficulty,
                ChestType = entry.ChestType,
                OpenedWithoutToken = Math.Max(0, entry.OpenedWithoutToken),
            });

    private static List<EquipmentMaterialSaveData> CaptureEquipmentMaterials(IReadOnlyList<EquipmentMaterialInstanceState>? materials) =>
        SaveMapping.Fill(new List<EquipmentMaterialSaveData>(materials?.Count ?? 0), materials, static material => CaptureEquipmentMaterial(material));

    /// <summary>
    /// Serves both the owned materials and a material waiting as a chest reward, so the two are
    /// accepted or refused by the same rule.
    /// </summary>
    private static EquipmentMaterialSaveData? CaptureEquipmentMaterial(EquipmentMaterialInstanceState? material)
    {
        // A material is saved only if it has an instance id, its config id is in the catalog and
        // the catalog gives it the same type as the instance. The catalog lookup must come before
        // the type test, which reads the definition it yields.
        if (material == null || string.IsNullOrEmpty(material.InstanceId)
            || !EquipmentMaterialCatalog.TryGetDefinition(material.ConfigId, out var definition)
            || definition.Type != material.Type)
        {
            return null;
        }

        // The display name is looked up again from config id and quality, so a name stored on the
        // material itself does not reach the save.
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

    /// <summary>
    /// Gives the save its own list, so later changes to the state's list do not reach it. A null
    /// source yields an empty list.
    /// </summary>
    private static List<string> CopyList(IReadOnlyList<string>? source)
    {
        var copy = new List<string>(source?.Count ?? 0);
        for (var i = 0; i < (source?.Count ?? 0); i++)
        {
            // Null entries become empty strings instead of being skipped, which keeps length and
            // positions: a, null, c is saved as a, empty, c. Lists read by index, such as slots,
            // would shift if entries were dropped.
            copy.Add(source![i] ?? string.Empty);
        }

        return copy;
    }
}
