/*
 * Copies a migrated save record into a live game state and converts saved entries to their runtime
 * form. Apply sets the plain values first and then hands each collection to a helper; many of
 * these pass a mapping to SaveMapping, which fills the target's inner table or list. The order
 * matters: talents load before the roster and the formation, which consult them, and the formation
 * checks its ids against the loaded roster. The two Restore methods send a chest's rolled reward
 * through the same converters, so it ends up like an item loaded from a save.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Legendary;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Persistence;

// Apply is defensive: a readable save is never rejected. Numbers that have a valid range are
// clamped into it (coins have none and load as saved, a negative balance included), unusable
// entries dropped and older layouts converted, so the post-load repairs start from a consistent state.
public partial class SaveService
{
    /// <summary>The starter's default name before it took its class name; saves under it load with the class name.</summary>
    public const string LegacyStarterDisplayNameLatin = "Rookie";

    /// <summary>The Chinese form of <see cref="LegacyStarterDisplayNameLatin"/>.</summary>
    public const string LegacyStarterDisplayNameChinese = "新兵";

    /// <summary>
    /// Having this talent means the starter has been recruited. The roster and the formation fall
    /// back on it when the save lists no one.
    /// </summary>
    private const string InitialMercenaryTalentId = "start_initial_mercenary";
    /// <summary>
    /// The formation list has exactly this many entries after a load; an empty string marks a free
    /// slot.
    /// </summary>
    private const int FormationSize = 3;
    private const int MaximumEquippedActiveSkills = 2;
    /// <summary>
    /// Higher saved counts are cut to this number, not dropped.
    /// </summary>
    private const int MaximumEnemyDefeatCount = 5000;

    /// <summary>
    /// Writes a migrated save over a freshly built state; fields the save does not carry keep
    /// their fresh values and the state's starter mercenary object is reused.
    /// </summary>
    internal static void Apply(GameState state, SaveData data, TimeProvider clock)
    {
        // All three checks come before the first write, so a missing argument leaves the state
        // untouched.
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(clock);

        state.Coins = data.Coins;
        state.BrewSpeedLevel = Math.Max(0, data.BrewSpeedLevel);
        state.PriceLevel = Math.Max(0, data.PriceLevel);
        state.MercenaryAttackLevel = Math.Max(0, data.MercenaryAttackLevel);
        state.WorkshopLevel = Math.Clamp(data.WorkshopLevel, 1, 100);
        state.WorkshopExperience = Math.Max(0, data.WorkshopExperience);

        // A missing map falls back to the starter map, while a missing stage just becomes an empty
        // string.
        state.CurrentMapId = string.IsNullOrEmpty(data.CurrentMapId) ? GameState.StarterMapId : data.CurrentMapId;
        state.CurrentStageId = data.CurrentStageId ?? string.Empty;
        state.CurrentMapDifficulty = ClampDifficulty(data.CurrentMapDifficulty);
        state.RepeatCurrentStageOnDefeat = data.RepeatCurrentStageOnDefeat;
        state.AbyssActive = data.AbyssActive;

        // Has to be in the state before the current floor is set below, because the limit there is
        // worked out from the state.
        state.AbyssHighestClearedFloor = Math.Clamp(data.AbyssHighestClearedFloor, 0, 100);
        state.AbyssCollectionSet = Math.Clamp(data.AbyssCollectionSet, 0, 3);
        // Keeps the lowest nine bits here and the lowest ten on the next line. Higher bits are
        // discarded, so a saved 512 becomes 0 for the types but stays 512 for the rarities.
        state.AutoAlchemyTypes = data.AutoAlchemyTypes & 511;
        state.AutoAlchemyRarities = data.AutoAlchemyRarities & 1023;

        // The first floor of its segment, and never beyond the segment after the highest cleared one.
        var floor = Math.Clamp(data.AbyssFloor, 1, 100);
        // Cuts the floor to the last one of the segment after the highest, then moves it to that
        // segment's start. With ten floors a segment, say, and a highest segment of 2, a saved
        // floor 47 is first cut to 30.
        state.AbyssFloor = AbyssExpedition.SegmentStart(
            Math.Min(floor, (AbyssExpedition.FloorsPerSegment * AbyssExpedition.HighestSegment(state)) + AbyssExpedition.FloorsPerSegment));

        state.CommonChestAutoOpenEnabled = data.CommonChestAutoOpenEnabled;
        state.EliteChestAutoOpenEnabled = data.EliteChestAutoOpenEnabled;
        state.BossChestAutoOpenEnabled = data.BossChestAutoOpenEnabled;

        state.CommunityInviteRewardClaimed = data.CommunityInviteRewardClaimed;
        // A claimed reward ends the invitation, so both progress flags are cleared whatever the
        // save says about them.
        if (data.CommunityInviteRewardClaimed)
        {
            state.CommunityInviteVisitPending = false;
            state.CommunityInviteLeftGame = false;
        }
        else
        {
            state.CommunityInviteVisitPending = data.CommunityInviteVisitPending;
            // Having left the game counts just while a visit is pending, so a save with this flag
            // alone loads with it off.
            state.CommunityInviteLeftGame = data.CommunityInviteVisitPending && data.CommunityInviteLeftGame;
        }

        state.BossReturnMapId = data.BossReturnMapId ?? string.Empty;
        state.BossReturnStageId = data.BossReturnStageId ?? string.Empty;
        state.BossReturnMapDifficulty = ClampDifficulty(data.BossReturnMapDifficulty);
        // Not read from the save: this progress starts again at 0 with each load.
        state.GreenGelKillProgress = 0;

        state.TravelingMerchantDailyDate = data.TravelingMerchantDailyDate ?? string.Empty;
        state.TravelingMerchantDailyAdCount = Math.Clamp(data.TravelingMerchantDailyAdCount, 0, 30);
        // The cap is one day in seconds, so a larger saved value can't stretch the window beyond
        // 24 hours.
        state.TravelingMerchantAdWindowRemainingSeconds = ClampTime(data.TravelingMerchantAdWindowRemainingSeconds, 86400f);

        state.TravelingMerchantStampCount = Math.Max(0, data.TravelingMerchantStampCount);
        state.TravelingMerchantClaimedRewardMask = TravelingMerchantRewardCatalog.NormalizeClaimedMask(data.TravelingMerchantClaimedRewardMask);
        state.TravelingMerchantBrewingStackUpgradeLevel = Math.Clamp(data.TravelingMerchantBrewingStackUpgradeLevel, 0, 5);
        state.TravelingMerchantPrivilegeClaimed = data.TravelingMerchantPrivilegeClaimed;

        state.VoidWarehouseUnlocked = data.VoidWarehouseUnlocked;
        state.VoidWarehousePageCount = WarehouseCapacity.NormalizeVoidPageCount(data.VoidWarehousePageCount, data.VoidWarehouseUnlocked);
        // Replaces the value set two lines up. The page count is normalised using the saved flag,
        // and the flag then follows the result, so an unlocked warehouse has at least one page and
        // a locked one has none.
        state.VoidWarehouseUnlocked = state.VoidWarehousePageCount > 0;

        state.TravelingMerchantPrivilegeActive = data.TravelingMerchantPrivilegeActive;
        state.TravelingMerchantPrivilegeActivationDate = data.TravelingMerchantPrivilegeActivationDate ?? string.Empty;
        // Works on the state, so the claimed flag, the active flag and the activation date must
        // all be set before it runs.
        TravelingMerchantPrivilege.Normalize(state, clock);

        state.TravelingMerchantOfferSourceLevel = Math.Clamp(data.TravelingMerchantOfferSourceLevel, 0, 100);
        state.TravelingMerchantOfferSourceDifficulty = ClampDifficulty(data.TravelingMerchantOfferSourceDifficulty);
        // Capped at one automatic refresh interval, so a loaded timer can't wait longer than a
        // newly started one.
        state.TravelingMerchantRefreshRemainingSeconds = ClampTime(data.TravelingMerchantRefreshRemainingSeconds, TravelingMerchantOfferService.AutomaticOfferRefreshSeconds);

        state.RewardedAdDailyCount = Math.Clamp(data.RewardedAdDailyCount, 0, 30);
        state.RewardedAdWindowRemainingSeconds = ClampTime(data.RewardedAdWindowRemainingSeconds, 86400f);

        state.OfflineManagerTimeLevel = Math.Clamp(data.OfflineManagerTimeLevel, 0, 4);
        state.OfflineManagerExperienceLevel = Math.Clamp(data.OfflineManagerExperienceLevel, 0, 13);
        state.OfflineManagerGoldLevel = Math.Clamp(data.OfflineManagerGoldLevel, 0, 13);

        ApplyTravelingMerchantOffers(state, data.TravelingMerchantOffers);

        state.OnboardingStep = Math.Max(0, data.OnboardingStep);
        state.ManualControlOnboardingCompleted = data.ManualControlOnboardingCompleted;
        state.ActiveSkillOnboardingCompleted = data.ActiveSkillOnboardingCompleted;
        state.StarterEquipmentGrantCompleted = data.StarterEquipmentGrantCompleted;
        state.EquippedPetIndex = Math.Clamp(data.EquippedPetIndex, 0, 6);

        ApplyEnemyDefeatCounts(state, data.EnemyDefeatCounts);
        ApplyInventory(state.Materials.Items, data.Materials);
        // Runs on the table just filled from the save; called any earlier, it would work on the
        // fresh state's materials and miss the saved ones.
        WorkshopCraftMaterialCatalog.MigrateLegacyInventory(state.Materials.Items);
        ApplyInventory(state.Drinks.Items, data.Drinks);
        ApplyDrinkMasteries(state, data.DrinkMasteries);
        // Must come before the roster and the formation, which both ask whether the recruiting
        // talent is held.
        ApplyTalentNodeLevels(state, data.TalentNodeLevels);
        ApplyMercenaryRoster(state, data);
        // Must follow the roster: an id that is not found there is turned into an empty slot.
        ApplyFormation(state, data.FormationMercenaryIds);
        ApplyCooldowns(state, data.FormationCooldowns);
        ApplyUniqueIds(state.ClearedStageIds, data.ClearedStageIds);
        ApplyUniqueIds(state.ActiveMenuRecipeIds, data.ActiveMenuRecipeIds);
        ApplyTreasureChests(state, data.TreasureChests);
        ApplyBossTokenChestPity(state, data.BossTokenChestPity);
        ApplyEquipmentMaterials(state, data.EquipmentMaterials);
        ApplyWarehouseItemSlots(state, data.WarehouseItemSlots);
        state.TrustedTimeAnchorInvalidated = data.TrustedTimeAnchorInvalidated;
        state.TrustedTimeAnchorId = data.TrustedTimeAnchorId ?? string.Empty;
    }

    /// <summary>The item a chest's rolled equipment reward grants; the same clamps as loading it from a save.</summary>
    public static EquipmentInstanceState RestorePendingEquipment(EquipmentInstanceSaveData item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return ApplyEquipmentItem(item);
    }

    /// <summary>The material a rolled socket material grants; none without an instance id or for an unknown config.</summary>
    public static EquipmentMaterialInstanceState? RestorePendingMaterial(EquipmentMaterialSaveData? item) =>
        ApplyEquipmentMaterial(item);

    /// <summary>
    /// The mapping answers null for an offer without a config id, which leaves it out; from the
    /// rest, three fields are taken over as saved.
    /// </summary>
    private static void ApplyTravelingMerchantOffers(GameState state, List<TravelingMerchantOfferSaveData>? offers) =>
        SaveMapping.Fill(state.TravelingMerchantOffers.Items, offers, static offer => string.IsNullOrEmpty(offer.ConfigId)
            ? null
            : new TravelingMerchantOfferState { ConfigId = offer.ConfigId, Kind = offer.Kind, Quality = offer.Quality });

    /// <summary>
    /// A count of 7200 loads as 5000, and a count of 0 or below gets no entry at all.
    /// </summary>
    private static void ApplyEnemyDefeatCounts(GameState state, List<EnemyDefeatCountSaveData>? entries) =>
        SaveMapping.FillTable(state.EnemyDefeatCounts.Items, entries, static e => e.EnemyId, static e => Math.Min(e.Count, MaximumEnemyDefeatCount), static count => count > 0);

    // No upper limit and no warehouse limit: the save is what the player owned.
    private static void ApplyInventory(Dictionary<string, int> table, List<InventoryEntry>? entries) =>
        SaveMapping.FillTable(table, entries, static e => e.Id, static e => e.Amount, static amount => amount > 0);

    private static void ApplyDrinkMasteries(GameState state, List<DrinkMasterySaveData>? entries)
    {
        // Both tables are filled from the same list, and no entry is refused for its value: a
        // level of 0 loads as 1, 9 as 5, and a crafted count of -4 as 0.
        SaveMapping.FillTable(state.DrinkMasteryLevels.Items, entries, static e => e.DrinkId, static e => Math.Clamp(e.Level, 1, 5), static _ => true);
        SaveMapping.FillTable(state.DrinkCraftedCounts.Items, entries, static e => e.DrinkId, static e => Math.Max(0, e.CraftedCount), static _ => true);
    }

    private static void ApplyTalentNodeLevels(GameState state, List<TalentNodeLevelSaveData>? entries)
    {
        // The table fills through the plain dictionary, which can't move the revision; clearing through
        // the levels' own Clear first does, so totals read before the load are rebuilt from the loaded levels.
        state.TalentNodeLevels.Clear();
        // Levels of 0 or less are not stored, so finding a key in this table is enough to know the
        // talent is held. There is no upper limit here.
        SaveMapping.FillTable(state.TalentNodeLevels.Items, entries, static e => e.NodeId, static e => e.Level, static level => level > 0);
    }

    private static void ApplyMercenaryRoster(GameState state, SaveData data)
    {
        // Three cases follow: a saved roster with a starter in it, one without, and no roster. In
        // the first two, the reused starter object always ends up on the list.
        state.Mercenaries.Clear();
        var saved = data.Mercenaries;
        if (saved != null && saved.Count > 0)
        {
            var starterTaken = false;
            foreach (var entry in saved)
            {
                // The first match fills the state's own starter object and keeps its place in the
                // order. A second warrior no longer matches and becomes a new mercenary.
                if (!starterTaken && IsStarterMercenary(entry))
                {
                    ApplyMercenary(state.StarterMercenary, entry);
                    state.Mercenaries.Add(state.StarterMercenary);
                    starterTaken = true;
                    continue;
                }

                // An absent entry still takes its place, as a mercenary of defaults.
                var mercenary = new MercenaryState();
                ApplyMercenary(mercenary, entry);
                state.Mercenaries.Add(mercenary);
            }

            // Without a match, the starter comes from its separate record and goes to the front,
            // which moves the saved mercenaries one place back.
            if (!starterTaken)
            {
                ApplyMercenary(state.StarterMercenary, data.StarterMercenary);
                state.Mercenaries.Insert(0, state.StarterMercenary);
            }

            return;
        }

        // With no saved mercenaries, the starter joins just when the talent is held; otherwise the
        // roster stays empty and the starter object is left as it was.
        if (state.TalentNodeLevels.ContainsKey(InitialMercenaryTalentId))
        {
            ApplyMercenary(state.StarterMercenary, data.StarterMercenary);
            state.Mercenaries.Add(state.StarterMercenary);
        }
    }

    private static bool IsStarterMercenary(MercenarySaveData? entry) => entry != null && IsStarterLike(entry.Id, entry.ClassId);

    // The roster entry a load takes as the starter: the starter's id, or any warrior.
    private static bool IsStarterLike(string? id, string? classId) =>
        string.Equals(id, GameState.StarterMercenaryId, StringComparison.Ordinal)
        || string.Equals(classId, ContentIds.Warrior, StringComparison.Ordinal);

    private static void ApplyFormation(GameState state, List<string>? saved)
    {
        state.FormationMercenaryIds.Clear();
        // Slots keep their position: with "m001", "gone" and "m003" saved and "gone" not on the
        // roster, the result is "m001", an empty slot and "m003". Entries after the third are
        // ignored.
        foreach (var id in saved ?? [])
        {
            if (state.FormationMercenaryIds.Count >= FormationSize)
            {
                break;
            }

            state.FormationMercenaryIds.Add(!string.IsNullOrEmpty(id) && HasMercenary(state, id) ? id : string.Empty);
        }

        // Pads a short or missing list to full size, which also guarantees the slot 0 written to
        // below.
        while (state.FormationMercenaryIds.Count < FormationSize)
        {
            state.FormationMercenaryIds.Add(string.Empty);
        }

        // An empty formation gets the starter in its first slot when the talent is held. In that
        // case the roster step has already put the starter on the roster, so the id refers to a
        // real member.
        if (state.FormationMercenaryIds.TrueForAll(string.IsNullOrEmpty) && state.TalentNodeLevels.ContainsKey(InitialMercenaryTalentId))
        {
            state.FormationMercenaryIds[0] = state.StarterMercenary.Id;
        }
    }

    private static bool HasMercenary(GameState state, string id) =>
        state.Mercenaries.Exists(m => m != null && string.Equals(m.Id, id, StringComparison.Ordinal));

    /// <summary>
    /// Cooldowns that have run out are not stored, and neither is NaN, because it fails the
    /// comparison. No upper limit is applied.
    /// </summary>
    private static void ApplyCooldowns(GameState state, List<CooldownEntry>? entries) =>
        SaveMapping.FillTable(state.FormationCooldowns.Items, entries, static e => e.Id, static e => e.RemainingSeconds, static seconds => seconds > 0f);

    private static void ApplyUniqueIds(StateList<string> target, List<string>? saved)
    {
        target.Clear();
        // Add answers false for an id seen before, so the first one stays and the saved order is
        // kept: "a", "b", "a" loads as "a", "b".
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in saved ?? [])
        {
            if (!string.IsNullOrEmpty(id) && seen.Add(id))
            {
                target.Add(id);
            }
        }
    }

    /// <summary>
    /// A chest without an instance id is left out. The others are kept with their level and
    /// difficulty forced into range, so a saved level of 0 becomes 1.
    /// </summary>
    private static void ApplyTreasureChests(GameState state, List<TreasureChestSaveData>? chests) =>
        SaveMapping.Fill(state.TreasureChests.Items, chests, static chest => string.IsNullOrEmpty(chest.InstanceId) ? null : new TreasureChestInstanceState
        {
            InstanceId = chest.InstanceId,
            Type = chest.Type,
            SourceMapId = chest.SourceMapId ?? string.Empty,
            SourceStageId = chest.SourceStageId ?? string.Empty,
            SourceLevel = Math.Clamp(chest.SourceLevel, 1, 100),
            SourceDifficulty = ClampDifficulty(chest.SourceDifficulty),
            PendingReward = PendingChestReward.Normalize(chest.PendingReward),
        });

    // Entries are appended as they come, duplicates included.
    private static void ApplyBossTokenChestPity(GameState state, List<BossTokenChestPitySaveData>? entries) =>
        SaveMapping.Fill(state.BossTokenChestPity.Items, entries, static entry =>
        {
            // Boss chests get no counter, so an entry for one is left out.
            if (entry.ChestType == TreasureChestType.Boss)
            {
                return null;
            }

            // Difficulty and type are settled first because the limit for the counter depends on
            // both. If that limit were 20, a saved 35 would load as 20 and a negative count as 0.
            var difficulty = ClampDifficulty(entry.Difficulty);
            // Any type other than Elite counts as Common here, including a number the enum does
            // not define.
            var type = entry.ChestType == TreasureChestType.Elite ? TreasureChestType.Elite : TreasureChestType.Common;
            return new BossTokenChestPityState
            {
                Difficulty = difficulty,
                ChestType = type,
                OpenedWithoutToken = entry.OpenedWithoutToken < 0
                    ? 0
                    : Math.Min(entry.OpenedWithoutToken, TreasureLootService.GetBossTokenPityLimit(type, difficulty)),
            };
        });

    private static void ApplyEquipmentMaterials(GameState state, List<EquipmentMaterialSaveData>? entries) =>
        SaveMapping.Fill(state.EquipmentMaterials.Items, entries, static entry => ApplyEquipmentMaterial(entry));

    /// <summary>
    /// Used both for loading the material list and for a chest's rolled material, so the two follow
    /// the same rules. Null means there is nothing usable to add.
    /// </summary>
    private static EquipmentMaterialInstanceState? ApplyEquipmentMaterial(EquipmentMaterialSaveData? entry)
    {
        if (entry == null || string.IsNullOrEmpty(entry.InstanceId))
        {
            return null;
        }

        // Older entries carry no config id, so it is looked up from the type and stat id. One that
        // is present is used as it stands.
        var configId = string.IsNullOrEmpty(entry.ConfigId)
            ? EquipmentMaterialCatalog.GetLegacyConfigId(entry.Type, entry.StatId)
            : entry.ConfigId;
        // Drops a material with an unknown config, whereas the migration step keeps such an entry
        // in the record.
        if (!EquipmentMaterialCatalog.TryGetDefinition(configId, out var definition))
        {
            return null;
        }

        // Raises the quality to the definition's minimum and never lowers it. Type and name are
        // then taken from the catalog, so a differing saved type or name has no effect.
        var quality = EquipmentBalance.GetRarityTier(entry.Quality) < EquipmentBalance.GetRarityTier(definition.MinQuality)
            ? definition.MinQuality
            : entry.Quality;
        return new EquipmentMaterialInstanceState
        {
            HasGrantedWorkshopSocketExperience = entry.HasGrantedWorkshopSocketExperience,
            InstanceId = entry.InstanceId,
            ConfigId = configId,
            Type = definition.Type,
            Quality = quality,
            DisplayName = EquipmentMaterialCatalog.GetDisplayName(configId, quality),
        };
    }

    // Keys are kept as saved, free cells included: the warehouse pages interpret them.
    private static void ApplyWarehouseItemSlots(GameState state, List<string>? saved)
    {
        state.WarehouseItemSlots.Clear();
        foreach (var key in saved ?? [])
        {
            // A missing key is stored as an empty string and not skipped, because skipping it
            // would move all later keys to other cells.
            state.WarehouseItemSlots.Add(key ?? string.Empty);
        }
    }

    /// <summary>
    /// Numbers below Normal become Normal and those above Abyss become Abyss. This relies on the
    /// two being the lowest and highest values of the enum.
    /// </summary>
    private static MapDifficulty ClampDifficulty(MapDifficulty value) =>
        (MapDifficulty)Math.Clamp((int)value, (int)MapDifficulty.Normal, (int)MapDifficulty.Abyss);

    // Negative (and NaN) becomes 0; anything else is capped.
    private static float ClampTime(float value, float cap) => value > 0f ? Math.Min(value, cap) : 0f;
}
