/*
 * Repairs save data in place, so that code reading it afterwards meets non-null collections and
 * numbers within fixed ranges. NormalizeCollections first bounds the top-level values and fills in
 * missing objects, then hands the starter mercenary and each listed one to NormalizeMercenary,
 * which does the same for their skills and equipment. That order matters, because the nested pass
 * dereferences what the first part has just created. The clock serves only to decide whether a
 * claimed merchant privilege is active today.
 */
using Brindlemoor.Runtime.Merchant;

namespace Brindlemoor.Persistence;

public static partial class SaveDataMigrator
{
    /// <summary>The collection pass: clamps the numbers loading relies on and replaces missing lists.</summary>
    internal static void NormalizeCollections(SaveData data, TimeProvider clock)
    {
        // The lowest level is 1, so a stored 0 becomes 1 and 150 becomes 100.
        data.WorkshopLevel = Math.Clamp(data.WorkshopLevel, 1, 100);
        data.WorkshopExperience = Math.Max(0, data.WorkshopExperience);

        // Only a null collection is replaced here; an existing one keeps its contents, null
        // entries included.
        data.TalentNodeLevels ??= [];
        data.Materials ??= [];
        data.Drinks ??= [];
        data.DrinkMasteries ??= [];
        data.StarterMercenary ??= new MercenarySaveData();
        data.Mercenaries ??= [];
        data.FormationMercenaryIds ??= [];
        data.FormationCooldowns ??= [];
        data.ClearedStageIds ??= [];
        data.ActiveMenuRecipeIds ??= [];
        data.TreasureChests ??= [];
        data.BossTokenChestPity ??= [];
        data.EquipmentMaterials ??= [];
        data.WarehouseItemSlots ??= [];

        data.EquippedPetIndex = Math.Clamp(data.EquippedPetIndex, 0, 6);
        data.EnemyDefeatCounts ??= [];
        data.TravelingMerchantOffers ??= [];

        data.TravelingMerchantOfferSourceLevel = Math.Clamp(data.TravelingMerchantOfferSourceLevel, 0, 100);
        // Clamping goes through int because the enum could hold an undefined number: 9 becomes 4
        // and -1 becomes 0.
        data.TravelingMerchantOfferSourceDifficulty = (MapDifficulty)Math.Clamp((int)data.TravelingMerchantOfferSourceDifficulty, 0, 4);
        data.TravelingMerchantRefreshRemainingSeconds = Clamp(data.TravelingMerchantRefreshRemainingSeconds, 0f, TravelingMerchantOfferService.AutomaticOfferRefreshSeconds);

        data.TravelingMerchantDailyDate ??= string.Empty;
        data.TravelingMerchantDailyAdCount = Math.Clamp(data.TravelingMerchantDailyAdCount, 0, 30);
        // The limit is 24 hours in seconds; infinity ends at 86400 and NaN at 0.
        data.TravelingMerchantAdWindowRemainingSeconds = Clamp(data.TravelingMerchantAdWindowRemainingSeconds, 0f, 86400f);
        data.RewardedAdDailyCount = Math.Clamp(data.RewardedAdDailyCount, 0, 30);
        data.RewardedAdWindowRemainingSeconds = Clamp(data.RewardedAdWindowRemainingSeconds, 0f, 86400f);

        data.OfflineManagerTimeLevel = Math.Clamp(data.OfflineManagerTimeLevel, 0, 4);
        data.OfflineManagerExperienceLevel = Math.Clamp(data.OfflineManagerExperienceLevel, 0, 13);
        data.OfflineManagerGoldLevel = Math.Clamp(data.OfflineManagerGoldLevel, 0, 13);

        data.TravelingMerchantStampCount = Math.Max(0, data.TravelingMerchantStampCount);
        data.TravelingMerchantClaimedRewardMask = TravelingMerchantRewardCatalog.NormalizeClaimedMask(data.TravelingMerchantClaimedRewardMask);
        data.TravelingMerchantBrewingStackUpgradeLevel = Math.Clamp(data.TravelingMerchantBrewingStackUpgradeLevel, 0, 5);

        data.TravelingMerchantPrivilegeActivationDate ??= string.Empty;
        if (data.TravelingMerchantPrivilegeClaimed)
        {
            // The saved flag is overwritten: only a date key exactly equal to today's counts as
            // active. With an earlier date the privilege turns inactive, while the claim and its
            // date stay.
            data.TravelingMerchantPrivilegeActive = string.Equals(
                data.TravelingMerchantPrivilegeActivationDate,
                TravelingMerchantPrivilege.GetCurrentLocalDateKey(clock),
                StringComparison.Ordinal);
        }
        else
        {
            // Without a claim, a leftover flag or date is dropped.
            data.TravelingMerchantPrivilegeActive = false;
            data.TravelingMerchantPrivilegeActivationDate = string.Empty;
        }

        NormalizeMercenary(data.StarterMercenary);
        for (var i = 0; i < data.Mercenaries.Count; i++)
        {
            // A null entry is replaced rather than removed, so the entries after it keep their
            // index.
            data.Mercenaries[i] ??= new MercenarySaveData();
            NormalizeMercenary(data.Mercenaries[i]);
        }
    }

    // The legendary lists are left alone: applying a mercenary handles their absence.
    private static void NormalizeMercenary(MercenarySaveData mercenary)
    {
        mercenary.StatAllocations ??= [];
        mercenary.UnlockedSkillIds ??= [];
        mercenary.SkillRanks ??= [];
        mercenary.EquippedActiveSkillIds ??= [];
        mercenary.Equipment ??= [];
        for (var i = 0; i < mercenary.Equipment.Count; i++)
        {
            // The new item is stored in the list and in the local alike, so the lists set below
            // reach the save.
            var item = mercenary.Equipment[i] ??= new EquipmentInstanceSaveData();
            item.RolledModifiers ??= [];
            item.DecorationModifiers ??= [];
            item.EngravingModifiers ??= [];
            item.EnchantModifiers ??= [];
        }
    }

    // max(a, min(x, b)): a NaN read from a file ends at the lower bound.
    private static float Clamp(float value, float min, float max) => float.IsNaN(value) ? min : Math.Max(min, Math.Min(value, max));
}
