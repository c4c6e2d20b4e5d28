/*
 * Produces the save file's bytes from a SaveData tree, using a writer instance that holds its own
 * output buffer. Write clears the previous result, lets WriteSave walk the record from the root
 * down, and returns a view of the finished bytes; SaveJson.SerializeSave copies that view into an
 * array. The record methods are static and receive the writer as an argument, so the same methods
 * can be called directly or handed to WriteList as callbacks. Since the buffer is shared between
 * calls, one instance can serve only one save at a time.
 */
using System.Text.Json;
using Brindlemoor.Runtime;

namespace Brindlemoor.Persistence;

/// <summary>
/// Writes a save record with the bytes the serializer writes under <see cref="SaveJson.Options"/>
/// (every member in declared order, enums as integers, non-finite floats as quoted names, a null
/// string, list or nested record as "", [] or a record of defaults, a null list entry as null, the
/// same indentation and escaping), straight into a buffer it keeps for the next save: a late-game
/// file is mostly items and modifiers, and the serializer's per-member work cost more than the disk.
/// A member added to a record must be added here too; the tests compare both writers' bytes.
/// </summary>
internal sealed partial class SaveJsonWriter
{
    /// <summary>
    /// Written in place of a null StarterMercenary. The default records are static, hence common to
    /// all writer instances, and must stay unmodified for null members to keep producing the same
    /// text.
    /// </summary>
    private static readonly MercenarySaveData DefaultMercenary = new();
    /// <summary>
    /// Its text is also produced through WriteRepeated, which is a further reason not to change
    /// this object after start-up.
    /// </summary>
    private static readonly PendingAffixReroll DefaultReroll = new();
    private static readonly EquipmentModifierState DefaultModifierState = new();
    /// <summary>
    /// Used for a chest whose PendingReward is null. If this record's own Equipment or
    /// EquipmentMaterial is null, WriteChestReward replaces those in turn.
    /// </summary>
    private static readonly PendingChestReward DefaultChestReward = new();
    private static readonly EquipmentInstanceSaveData DefaultItem = new();
    private static readonly EquipmentMaterialSaveData DefaultMaterial = new();

    /// <summary>The file's bytes, valid until the next call.</summary>
    public ReadOnlySpan<byte> Write(SaveData data)
    {
        // Checked before Reset, so a null argument throws without disturbing the bytes of the
        // previous call.
        ArgumentNullException.ThrowIfNull(data);
        // Has to precede WriteSave, because the buffer outlives a call and the new document must
        // start from an empty state.
        Reset();
        WriteSave(this, data);
        // The span looks into the writer's buffer and is not a copy. A caller that keeps the bytes
        // past the next Write must copy them, as SerializeSave does with ToArray.
        return Written;
    }

    /// <summary>
    /// Writes the root object. The property order here is the record's declared order and part of
    /// the byte-for-byte match, so a new member belongs at the position where it is declared.
    /// </summary>
    private static void WriteSave(SaveJsonWriter w, SaveData d)
    {
        w.WriteStartObject();
        w.WriteNumber("AutoAlchemyTypes"u8, d.AutoAlchemyTypes);
        w.WriteNumber("AutoAlchemyRarities"u8, d.AutoAlchemyRarities);
        w.WriteNumber("Version"u8, d.Version);
        w.WriteNumber("Coins"u8, d.Coins);
        w.WriteNumber("BrewSpeedLevel"u8, d.BrewSpeedLevel);
        w.WriteNumber("PriceLevel"u8, d.PriceLevel);
        w.WriteNumber("MercenaryAttackLevel"u8, d.MercenaryAttackLevel);
        // WorkshopLevel starts at 1 in SaveData, as does AbyssFloor below. Leaving out a 0 to save
        // space would not be neutral, since a reader would then keep the default of 1.
        w.WriteNumber("WorkshopLevel"u8, d.WorkshopLevel);
        w.WriteNumber("WorkshopExperience"u8, d.WorkshopExperience);
        // The record's strings are passed without a null check at the call site; a null one is
        // expected to come out as "", so WriteString has to take care of it.
        w.WriteString("CurrentMapId"u8, d.CurrentMapId);
        w.WriteString("CurrentStageId"u8, d.CurrentStageId);
        // Enums are cast to int because the file stores their numeric values. Reordering an enum
        // without explicit values would silently change what existing saves mean.
        w.WriteNumber("CurrentMapDifficulty"u8, (int)d.CurrentMapDifficulty);
        w.WriteBoolean("RepeatCurrentStageOnDefeat"u8, d.RepeatCurrentStageOnDefeat);
        w.WriteBoolean("AbyssActive"u8, d.AbyssActive);
        w.WriteNumber("AbyssFloor"u8, d.AbyssFloor);
        w.WriteNumber("AbyssHighestClearedFloor"u8, d.AbyssHighestClearedFloor);
        w.WriteNumber("AbyssCollectionSet"u8, d.AbyssCollectionSet);
        w.WriteBoolean("CommonChestAutoOpenEnabled"u8, d.CommonChestAutoOpenEnabled);
        w.WriteBoolean("EliteChestAutoOpenEnabled"u8, d.EliteChestAutoOpenEnabled);
        w.WriteBoolean("BossChestAutoOpenEnabled"u8, d.BossChestAutoOpenEnabled);
        w.WriteString("BossReturnMapId"u8, d.BossReturnMapId);
        w.WriteString("BossReturnStageId"u8, d.BossReturnStageId);
        w.WriteNumber("BossReturnMapDifficulty"u8, (int)d.BossReturnMapDifficulty);
        w.WriteNumber("GreenGelKillProgress"u8, d.GreenGelKillProgress);
        w.WriteString("TravelingMerchantDailyDate"u8, d.TravelingMerchantDailyDate);
        w.WriteNumber("TravelingMerchantDailyAdCount"u8, d.TravelingMerchantDailyAdCount);
        // Floats use a method of their own because a non-finite value has no JSON number form and
        // must be written as a quoted name.
        w.WriteFloat("TravelingMerchantAdWindowRemainingSeconds"u8, d.TravelingMerchantAdWindowRemainingSeconds);
        w.WriteNumber("TravelingMerchantStampCount"u8, d.TravelingMerchantStampCount);
        w.WriteNumber("TravelingMerchantClaimedRewardMask"u8, d.TravelingMerchantClaimedRewardMask);
        w.WriteNumber("TravelingMerchantBrewingStackUpgradeLevel"u8, d.TravelingMerchantBrewingStackUpgradeLevel);
        w.WriteBoolean("TravelingMerchantPrivilegeClaimed"u8, d.TravelingMerchantPrivilegeClaimed);
        w.WriteBoolean("VoidWarehouseUnlocked"u8, d.VoidWarehouseUnlocked);
        w.WriteNumber("VoidWarehousePageCount"u8, d.VoidWarehousePageCount);
        w.WriteBoolean("TravelingMerchantPrivilegeActive"u8, d.TravelingMerchantPrivilegeActive);
        w.WriteString("TravelingMerchantPrivilegeActivationDate"u8, d.TravelingMerchantPrivilegeActivationDate);
        w.WriteNumber("TravelingMerchantOfferSourceLevel"u8, d.TravelingMerchantOfferSourceLevel);
        w.WriteNumber("TravelingMerchantOfferSourceDifficulty"u8, (int)d.TravelingMerchantOfferSourceDifficulty);
        w.WriteFloat("TravelingMerchantRefreshRemainingSeconds"u8, d.TravelingMerchantRefreshRemainingSeconds);
        w.WriteNumber("RewardedAdDailyCount"u8, d.RewardedAdDailyCount);
        w.WriteFloat("RewardedAdWindowRemainingSeconds"u8, d.RewardedAdWindowRemainingSeconds);
        w.WriteNumber("OfflineManagerTimeLevel"u8, d.OfflineManagerTimeLevel);
        w.WriteNumber("OfflineManagerExperienceLevel"u8, d.OfflineManagerExperienceLevel);
        w.WriteNumber("OfflineManagerGoldLevel"u8, d.OfflineManagerGoldLevel);
        // The static callback captures nothing and works on the writer it is given, which is the
        // same object as the outer w. It writes properties only; WriteList adds the braces.
        WriteList(w, "TravelingMerchantOffers"u8, d.TravelingMerchantOffers, static (w, o) =>
        {
            w.WriteString("ConfigId"u8, o.ConfigId);
            w.WriteNumber("Kind"u8, (int)o.Kind);
            w.WriteNumber("Quality"u8, (int)o.Quality);
        });
        w.WriteNumber("OnboardingStep"u8, d.OnboardingStep);
        w.WriteBoolean("ManualControlOnboardingCompleted"u8, d.ManualControlOnboardingCompleted);
        w.WriteBoolean("ActiveSkillOnboardingCompleted"u8, d.ActiveSkillOnboardingCompleted);
        w.WriteBoolean("StarterEquipmentGrantCompleted"u8, d.StarterEquipmentGrantCompleted);
        w.WriteBoolean("CommunityInviteRewardClaimed"u8, d.CommunityInviteRewardClaimed);
        w.WriteBoolean("CommunityInviteVisitPending"u8, d.CommunityInviteVisitPending);
        w.WriteBoolean("CommunityInviteLeftGame"u8, d.CommunityInviteLeftGame);
        w.WriteNumber("EquippedPetIndex"u8, d.EquippedPetIndex);
        WriteList(w, "EnemyDefeatCounts"u8, d.EnemyDefeatCounts, static (w, e) =>
        {
            w.WriteString("EnemyId"u8, e.EnemyId);
            w.WriteNumber("Count"u8, e.Count);
        });
        WriteList(w, "TalentNodeLevels"u8, d.TalentNodeLevels, static (w, t) =>
        {
            w.WriteString("NodeId"u8, t.NodeId);
            w.WriteNumber("Level"u8, t.Level);
        });
        WriteList(w, "Materials"u8, d.Materials, WriteInventoryEntry);
        WriteList(w, "Drinks"u8, d.Drinks, WriteInventoryEntry);
        WriteList(w, "DrinkMasteries"u8, d.DrinkMasteries, static (w, m) =>
        {
            w.WriteString("DrinkId"u8, m.DrinkId);
            w.WriteNumber("Level"u8, m.Level);
            w.WriteNumber("CraftedCount"u8, m.CraftedCount);
        });
        // The starter mercenary is a single object, so name and braces are written here.
        // WriteMercenaryMembers leaves them out because the Mercenaries list reuses it with braces
        // from WriteList.
        w.WriteStartObject("StarterMercenary"u8);
        WriteMercenaryMembers(w, d.StarterMercenary ?? DefaultMercenary);
        w.WriteEndObject();
        WriteList(w, "Mercenaries"u8, d.Mercenaries, WriteMercenaryMembers);
        w.WriteStrings("FormationMercenaryIds"u8, d.FormationMercenaryIds);
        WriteList(w, "FormationCooldowns"u8, d.FormationCooldowns, static (w, c) =>
        {
            w.WriteString("Id"u8, c.Id);
            w.WriteFloat("RemainingSeconds"u8, c.RemainingSeconds);
        });
        w.WriteStrings("ClearedStageIds"u8, d.ClearedStageIds);
        w.WriteStrings("ActiveMenuRecipeIds"u8, d.ActiveMenuRecipeIds);
        WriteList(w, "TreasureChests"u8, d.TreasureChests, static (w, c) =>
        {
            // The call writes the property name as well as the object, so no name precedes it. It
            // comes first because PendingReward is the first member the chest record declares.
            WriteChestReward(w, c.PendingReward ?? DefaultChestReward);
            w.WriteString("InstanceId"u8, c.InstanceId);
            w.WriteNumber("Type"u8, (int)c.Type);
            w.WriteNumber("SourceLevel"u8, c.SourceLevel);
            w.WriteString("SourceMapId"u8, c.SourceMapId);
            w.WriteString("SourceStageId"u8, c.SourceStageId);
            w.WriteNumber("SourceDifficulty"u8, (int)c.SourceDifficulty);
        });
        WriteList(w, "BossTokenChestPity"u8, d.BossTokenChestPity, static (w, p) =>
        {
            w.WriteNumber("Difficulty"u8, (int)p.Difficulty);
            w.WriteNumber("ChestType"u8, (int)p.ChestType);
            w.WriteNumber("OpenedWithoutToken"u8, p.OpenedWithoutToken);
        });
        WriteList(w, "EquipmentMaterials"u8, d.EquipmentMaterials, WriteMaterialMembers);
        w.WriteStrings("WarehouseItemSlots"u8, d.WarehouseItemSlots);
        w.WriteBoolean("TrustedTimeAnchorInvalidated"u8, d.TrustedTimeAnchorInvalidated);
        // The anchor's name, last in the record's declared order. Files without this member load
        // with an empty name, so its presence does not affect reading them.
        w.WriteString("TrustedTimeAnchorId"u8, d.TrustedTimeAnchorId);
        w.WriteEndObject();
    }

    /// <summary>
    /// Shared by Materials and Drinks, whose entries have the same two members.
    /// </summary>
    private static void WriteInventoryEntry(SaveJsonWriter w, InventoryEntry e)
    {
        w.WriteString("Id"u8, e.Id);
        w.WriteNumber("Amount"u8, e.Amount);
    }

    /// <summary>
    /// Expects the mercenary's object to be open already. Items are reached from here through the
    /// Equipment list, which usually makes this the largest part of the output.
    /// </summary>
    private static void WriteMercenaryMembers(SaveJsonWriter w, MercenarySaveData m)
    {
        w.WriteString("Id"u8, m.Id);
        w.WriteString("DisplayName"u8, m.DisplayName);
        w.WriteString("ClassId"u8, m.ClassId);
        w.WriteNumber("Level"u8, m.Level);
        w.WriteNumber("Experience"u8, m.Experience);
        w.WriteNumber("AttributePoints"u8, m.AttributePoints);
        w.WriteNumber("LegendaryLevel"u8, m.LegendaryLevel);
        // LegendaryExperience is a double and needs its own method: as a float, 0.1 would be
        // stored as the nearest float and read back as a slightly different double.
        w.WriteDouble("LegendaryExperience"u8, m.LegendaryExperience);
        w.WriteStrings("LegendaryNodes"u8, m.LegendaryNodes);
        WriteList(w, "LegendaryCooldowns"u8, m.LegendaryCooldowns, static (w, c) =>
        {
            w.WriteString("Id"u8, c.Id);
            w.WriteFloat("RemainingSeconds"u8, c.RemainingSeconds);
        });
        WriteList(w, "AbyssSetCooldowns"u8, m.AbyssSetCooldowns, static (w, c) =>
        {
            w.WriteNumber("Set"u8, c.Set);
            w.WriteNumber("Tier"u8, c.Tier);
            w.WriteFloat("Remaining"u8, c.Remaining);
        });
        // Stat points in the older form are written even when they are 0, as the format has no
        // optional members. The current form is the StatAllocations list that follows.
        w.WriteNumber("Strength"u8, m.Strength);
        w.WriteNumber("Agility"u8, m.Agility);
        w.WriteNumber("Intelligence"u8, m.Intelligence);
        w.WriteNumber("Vitality"u8, m.Vitality);
        WriteList(w, "StatAllocations"u8, m.StatAllocations, static (w, a) =>
        {
            w.WriteString("StatId"u8, a.StatId);
            w.WriteNumber("Points"u8, a.Points);
        });
        w.WriteStrings("UnlockedSkillIds"u8, m.UnlockedSkillIds);
        WriteList(w, "SkillRanks"u8, m.SkillRanks, static (w, r) =>
        {
            w.WriteString("SkillId"u8, r.SkillId);
            w.WriteNumber("Rank"u8, r.Rank);
        });
        w.WriteStrings("EquippedActiveSkillIds"u8, m.EquippedActiveSkillIds);
        WriteList(w, "Equipment"u8, m.Equipment, WriteItemMembers);
    }

    /// <summary>
    /// Writes a complete property named PendingReward, name and braces included, so it fits only
    /// inside an open object and cannot serve as a WriteList callback.
    /// </summary>
    private static void WriteChestReward(SaveJsonWriter w, PendingChestReward r)
    {
        w.WriteStartObject("PendingReward"u8);
        w.WriteStartObject("Equipment"u8);
        // An absent item or material is written as a full object of defaults, which means a reader
        // sees the same structure whether or not a reward was rolled.
        WriteItemMembers(w, r.Equipment ?? DefaultItem);
        w.WriteEndObject();
        w.WriteStartObject("EquipmentMaterial"u8);
        WriteMaterialMembers(w, r.EquipmentMaterial ?? DefaultMaterial);
        w.WriteEndObject();
        w.WriteString("MaterialId"u8, r.MaterialId);
        w.WriteNumber("Amount"u8, r.Amount);
        w.WriteBoolean("IsBossToken"u8, r.IsBossToken);
        w.WriteEndObject();
    }

    /// <summary>
    /// Items sit at different depths. The properties of the starter mercenary's items are four
    /// levels deep (root, StarterMercenary, Equipment, item), while those of other mercenaries'
    /// items and of chest rewards are five levels deep. The same members therefore carry different
    /// indentation depending on the caller.
    /// </summary>
    private static void WriteItemMembers(SaveJsonWriter w, EquipmentInstanceSaveData item)
    {
        // Most items have no reroll waiting, and their record of defaults is the same text each time.
        if (item.PendingReroll == null)
        {
            // Taken only for a null reroll. The callback defines the text to repeat, and it is the
            // same WriteReroll call as in the other branch, so both routes must give the same
            // bytes for equal contents. A reroll that exists but holds only defaults goes the
            // longer way.
            w.WriteRepeated(RepeatedText.DefaultReroll, static w => WriteReroll(w, DefaultReroll));
        }
        else
        {
            WriteReroll(w, item.PendingReroll);
        }

        w.WriteNumber("RerollRevision"u8, item.RerollRevision);
        w.WriteNumber("AbyssEnhancementLevel"u8, item.AbyssEnhancementLevel);
        w.WriteNumber("AbyssRefinementStep"u8, item.AbyssRefinementStep);
        w.WriteString("InstanceId"u8, item.InstanceId);
        w.WriteString("ConfigId"u8, item.ConfigId);
        w.WriteString("DisplayName"u8, item.DisplayName);
        w.WriteNumber("Slot"u8, (int)item.Slot);
        w.WriteNumber("Level"u8, item.Level);
        w.WriteNumber("Rarity"u8, (int)item.Rarity);
        w.WriteBoolean("IsEquipped"u8, item.IsEquipped);
        w.WriteBoolean("IsLocked"u8, item.IsLocked);
        // The four lists share one callback and are written even when empty or null, in which case
        // each is [].
        WriteList(w, "RolledModifiers"u8, item.RolledModifiers, WriteModifierMembers);
        WriteList(w, "DecorationModifiers"u8, item.DecorationModifiers, WriteModifierMembers);
        WriteList(w, "EngravingModifiers"u8, item.EngravingModifiers, WriteModifierMembers);
        WriteList(w, "EnchantModifiers"u8, item.EnchantModifiers, WriteModifierMembers);
    }

    /// <summary>
    /// Writes the property name too, so that the repeated text and the direct call cover exactly
    /// the same stretch of output, from the name to the closing brace.
    /// </summary>
    private static void WriteReroll(SaveJsonWriter w, PendingAffixReroll reroll)
    {
        w.WriteStartObject("PendingReroll"u8);
        w.WriteString("Token"u8, reroll.Token);
        w.WriteNumber("Index"u8, reroll.Index);
        w.WriteString("OriginalStatId"u8, reroll.OriginalStatId);
        w.WriteFloat("OriginalAmount"u8, reroll.OriginalAmount);
        // Needed for DefaultReroll as well as for real rerolls, since either may have no
        // Candidate.
        var candidate = reroll.Candidate ?? DefaultModifierState;
        w.WriteStartObject("Candidate"u8);
        // The candidate's eleven members match WriteModifierMembers in name and order. The list is
        // spelled out twice, so a new modifier member has to be added in both.
        w.WriteBoolean("HasEnhancementHistory"u8, candidate.HasEnhancementHistory);
        w.WriteNumber("EnhancementCount"u8, candidate.EnhancementCount);
        w.WriteBoolean("EnhancementHistoryEstimated"u8, candidate.EnhancementHistoryEstimated);
        w.WriteBoolean("HasRollPercentile"u8, candidate.HasRollPercentile);
        w.WriteFloat("RollPercentile"u8, candidate.RollPercentile);
        w.WriteString("SourceId"u8, candidate.SourceId);
        w.WriteString("SourceMaterialConfigId"u8, candidate.SourceMaterialConfigId);
        w.WriteNumber("SourceMaterialQuality"u8, (int)candidate.SourceMaterialQuality);
        w.WriteNumber("AppliedEquipmentCategory"u8, (int)candidate.AppliedEquipmentCategory);
        w.WriteString("StatId"u8, candidate.StatId);
        w.WriteFloat("Amount"u8, candidate.Amount);
        // Closes Candidate, and the next call closes PendingReroll. The item's object remains
        // open.
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one modifier inside braces that WriteList supplies. Each item has four such lists, so
    /// this code runs more often than the item code and any extra work here multiplies.
    /// </summary>
    private static void WriteModifierMembers(SaveJsonWriter w, EquipmentModifierState m)
    {
        w.WriteBoolean("HasEnhancementHistory"u8, m.HasEnhancementHistory);
        w.WriteNumber("EnhancementCount"u8, m.EnhancementCount);
        w.WriteBoolean("EnhancementHistoryEstimated"u8, m.EnhancementHistoryEstimated);
        w.WriteBoolean("HasRollPercentile"u8, m.HasRollPercentile);
        w.WriteFloat("RollPercentile"u8, m.RollPercentile);
        w.WriteString("SourceId"u8, m.SourceId);
        w.WriteString("SourceMaterialConfigId"u8, m.SourceMaterialConfigId);
        w.WriteNumber("SourceMaterialQuality"u8, (int)m.SourceMaterialQuality);
        w.WriteNumber("AppliedEquipmentCategory"u8, (int)m.AppliedEquipmentCategory);
        w.WriteString("StatId"u8, m.StatId);
        w.WriteFloat("Amount"u8, m.Amount);
    }

    /// <summary>
    /// Used for the EquipmentMaterials list and for the material in a chest reward; both callers
    /// open the object beforehand.
    /// </summary>
    private static void WriteMaterialMembers(SaveJsonWriter w, EquipmentMaterialSaveData m)
    {
        w.WriteBoolean("HasGrantedWorkshopSocketExperience"u8, m.HasGrantedWorkshopSocketExperience);
        w.WriteString("InstanceId"u8, m.InstanceId);
        w.WriteString("ConfigId"u8, m.ConfigId);
        w.WriteString("DisplayName"u8, m.DisplayName);
        w.WriteNumber("Type"u8, (int)m.Type);
        w.WriteNumber("Quality"u8, (int)m.Quality);
        w.WriteString("StatId"u8, m.StatId);
        w.WriteFloat("Amount"u8, m.Amount);
        w.WriteFloat("RollPercentile"u8, m.RollPercentile);
        w.WriteNumber("ItemLevel"u8, m.ItemLevel);
        w.WriteNumber("SourceChestType"u8, (int)m.SourceChestType);
    }

    // A list of records; each record's members are written by the callback between the braces.
    private static void WriteList<T>(SaveJsonWriter w, ReadOnlySpan<byte> name, List<T>? list, Action<SaveJsonWriter, T> writeMembers)
        where T : class
    {
        // Opened before the null test, so a null list still gives the name and an empty array.
        w.WriteStartArray(name);
        if (list != null)
        {
            foreach (var entry in list)
            {
                if (entry == null)
                {
                    // Keeps the entry's position, so the list has the same length after a load.
                    // The continue is needed because the callbacks read the entry's members
                    // straight away.
                    w.WriteNullElement();
                    continue;
                }

                // The element form is used because an object in an array has no property name.
                // Callback and closing brace must follow in this order, or the nesting breaks for
                // the rest of the file.
                w.WriteStartObjectElement();
                writeMembers(w, entry);
                w.WriteEndObject();
            }
        }

        w.WriteEndArray();
    }
}
