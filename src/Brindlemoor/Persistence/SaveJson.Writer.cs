/*
 * Turns a SaveData tree into JSON by spelling out its properties on a Utf8JsonWriter that the
 * caller supplies. Write opens the root object and walks the record from top to bottom, passing
 * nested records to the methods named after Members, which write properties but no braces, and
 * lists to WriteList or WriteStrings, which add the brackets. WriteString, WriteFloat and
 * WriteDouble settle null and non-finite values at the lowest level. The static default records
 * are the only shared state and are only read. Indentation and escaping follow the supplied
 * writer's options, and flushing it is left to the caller.
 */
using System.Text.Json;
using Brindlemoor.Runtime;

namespace Brindlemoor.Persistence;

/// <summary>
/// Writes a save record member by member with the bytes the serializer writes under
/// <see cref="SaveJson.Options"/> (every member in declared order, enums as integers, non-finite
/// floats as quoted names, a null string, list or nested record as "", [] or a record of defaults,
/// a null list entry as null), without the serializer's per-member dispatch: a late-game file is
/// mostly items and modifiers, and this is the part of a save that the disk does not pay for.
/// A member added to a record must be added here too; the tests compare both writers' bytes.
/// </summary>
internal static class SaveJsonWriter
{
    /// <summary>
    /// Stands in for a null StarterMercenary. These default records are shared by all calls, so
    /// nothing may change them: an altered one would show up in later saves wherever a nested
    /// record is null.
    /// </summary>
    private static readonly MercenarySaveData DefaultMercenary = new();
    private static readonly PendingAffixReroll DefaultReroll = new();
    /// <summary>
    /// Used for a reroll without a candidate, including DefaultReroll itself if its own Candidate
    /// is null.
    /// </summary>
    private static readonly EquipmentModifierState DefaultModifierState = new();
    private static readonly PendingChestReward DefaultChestReward = new();
    /// <summary>
    /// Fills the Equipment object of a chest reward that holds no item. The item's own null members
    /// are then resolved in WriteItemMembers, so the default need not be complete in depth.
    /// </summary>
    private static readonly EquipmentInstanceSaveData DefaultItem = new();
    private static readonly EquipmentMaterialSaveData DefaultMaterial = new();

    /// <summary>
    /// Needs a non-null record and a writer positioned where a JSON value may start. The order of
    /// the calls is the order of the properties in the file, so moving a line changes the bytes
    /// even though a reader that matches by name would still load them.
    /// </summary>
    public static void Write(Utf8JsonWriter w, SaveData d)
    {
        w.WriteStartObject();
        w.WriteNumber("AutoAlchemyTypes"u8, d.AutoAlchemyTypes);
        w.WriteNumber("AutoAlchemyRarities"u8, d.AutoAlchemyRarities);
        // Written as the record holds it. CurrentVersion is not applied here, so whoever fills the
        // record has to set Version before saving.
        w.WriteNumber("Version"u8, d.Version);
        // Coins is a long and binds to the 64-bit overload. A cast to int, as the enums below get,
        // would corrupt balances above 2,147,483,647.
        w.WriteNumber("Coins"u8, d.Coins);
        w.WriteNumber("BrewSpeedLevel"u8, d.BrewSpeedLevel);
        w.WriteNumber("PriceLevel"u8, d.PriceLevel);
        w.WriteNumber("MercenaryAttackLevel"u8, d.MercenaryAttackLevel);
        w.WriteNumber("WorkshopLevel"u8, d.WorkshopLevel);
        w.WriteNumber("WorkshopExperience"u8, d.WorkshopExperience);
        WriteString(w, "CurrentMapId"u8, d.CurrentMapId);
        WriteString(w, "CurrentStageId"u8, d.CurrentStageId);
        // WriteNumber takes no enum, and the cast yields the integer form the file format uses.
        // Renumbering an enum's members therefore changes the meaning of existing saves, while
        // renaming them does not.
        w.WriteNumber("CurrentMapDifficulty"u8, (int)d.CurrentMapDifficulty);
        w.WriteBoolean("RepeatCurrentStageOnDefeat"u8, d.RepeatCurrentStageOnDefeat);
        w.WriteBoolean("AbyssActive"u8, d.AbyssActive);
        w.WriteNumber("AbyssFloor"u8, d.AbyssFloor);
        w.WriteNumber("AbyssHighestClearedFloor"u8, d.AbyssHighestClearedFloor);
        w.WriteNumber("AbyssCollectionSet"u8, d.AbyssCollectionSet);
        // The three auto-open flags start as true in SaveData, and a reader leaves absent members
        // at their defaults. A false value must therefore be written out: if it were skipped as a
        // "zero" value, the setting would come back as true.
        w.WriteBoolean("CommonChestAutoOpenEnabled"u8, d.CommonChestAutoOpenEnabled);
        w.WriteBoolean("EliteChestAutoOpenEnabled"u8, d.EliteChestAutoOpenEnabled);
        w.WriteBoolean("BossChestAutoOpenEnabled"u8, d.BossChestAutoOpenEnabled);
        WriteString(w, "BossReturnMapId"u8, d.BossReturnMapId);
        WriteString(w, "BossReturnStageId"u8, d.BossReturnStageId);
        w.WriteNumber("BossReturnMapDifficulty"u8, (int)d.BossReturnMapDifficulty);
        w.WriteNumber("GreenGelKillProgress"u8, d.GreenGelKillProgress);
        WriteString(w, "TravelingMerchantDailyDate"u8, d.TravelingMerchantDailyDate);
        w.WriteNumber("TravelingMerchantDailyAdCount"u8, d.TravelingMerchantDailyAdCount);
        // Float members go through WriteFloat, not WriteNumber, because Utf8JsonWriter throws an
        // ArgumentException for NaN and the infinities, and one such timer would otherwise abort
        // the whole save.
        WriteFloat(w, "TravelingMerchantAdWindowRemainingSeconds"u8, d.TravelingMerchantAdWindowRemainingSeconds);
        w.WriteNumber("TravelingMerchantStampCount"u8, d.TravelingMerchantStampCount);
        w.WriteNumber("TravelingMerchantClaimedRewardMask"u8, d.TravelingMerchantClaimedRewardMask);
        w.WriteNumber("TravelingMerchantBrewingStackUpgradeLevel"u8, d.TravelingMerchantBrewingStackUpgradeLevel);
        w.WriteBoolean("TravelingMerchantPrivilegeClaimed"u8, d.TravelingMerchantPrivilegeClaimed);
        w.WriteBoolean("VoidWarehouseUnlocked"u8, d.VoidWarehouseUnlocked);
        w.WriteNumber("VoidWarehousePageCount"u8, d.VoidWarehousePageCount);
        w.WriteBoolean("TravelingMerchantPrivilegeActive"u8, d.TravelingMerchantPrivilegeActive);
        WriteString(w, "TravelingMerchantPrivilegeActivationDate"u8, d.TravelingMerchantPrivilegeActivationDate);
        w.WriteNumber("TravelingMerchantOfferSourceLevel"u8, d.TravelingMerchantOfferSourceLevel);
        w.WriteNumber("TravelingMerchantOfferSourceDifficulty"u8, (int)d.TravelingMerchantOfferSourceDifficulty);
        WriteFloat(w, "TravelingMerchantRefreshRemainingSeconds"u8, d.TravelingMerchantRefreshRemainingSeconds);
        w.WriteNumber("RewardedAdDailyCount"u8, d.RewardedAdDailyCount);
        WriteFloat(w, "RewardedAdWindowRemainingSeconds"u8, d.RewardedAdWindowRemainingSeconds);
        w.WriteNumber("OfflineManagerTimeLevel"u8, d.OfflineManagerTimeLevel);
        w.WriteNumber("OfflineManagerExperienceLevel"u8, d.OfflineManagerExperienceLevel);
        w.WriteNumber("OfflineManagerGoldLevel"u8, d.OfflineManagerGoldLevel);
        // The callback writes only what stands between an entry's braces. It is static, so it
        // captures nothing, and its own w hides the outer parameter; WriteList passes the same
        // writer back in.
        WriteList(w, "TravelingMerchantOffers"u8, d.TravelingMerchantOffers, static (w, o) =>
        {
            WriteString(w, "ConfigId"u8, o.ConfigId);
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
            WriteString(w, "EnemyId"u8, e.EnemyId);
            w.WriteNumber("Count"u8, e.Count);
        });
        WriteList(w, "TalentNodeLevels"u8, d.TalentNodeLevels, static (w, t) =>
        {
            WriteString(w, "NodeId"u8, t.NodeId);
            w.WriteNumber("Level"u8, t.Level);
        });
        // Materials and Drinks have the same entry type and share one callback, so a change to
        // WriteInventoryEntry alters both lists.
        WriteList(w, "Materials"u8, d.Materials, WriteInventoryEntry);
        WriteList(w, "Drinks"u8, d.Drinks, WriteInventoryEntry);
        WriteList(w, "DrinkMasteries"u8, d.DrinkMasteries, static (w, m) =>
        {
            WriteString(w, "DrinkId"u8, m.DrinkId);
            w.WriteNumber("Level"u8, m.Level);
            w.WriteNumber("CraftedCount"u8, m.CraftedCount);
        });
        // A single nested record gets its braces here, whereas the Mercenaries list below gets
        // them from WriteList. That is why WriteMercenaryMembers writes none itself and can serve
        // both.
        w.WriteStartObject("StarterMercenary"u8);
        WriteMercenaryMembers(w, d.StarterMercenary ?? DefaultMercenary);
        w.WriteEndObject();
        WriteList(w, "Mercenaries"u8, d.Mercenaries, WriteMercenaryMembers);
        WriteStrings(w, "FormationMercenaryIds"u8, d.FormationMercenaryIds);
        WriteList(w, "FormationCooldowns"u8, d.FormationCooldowns, static (w, c) =>
        {
            WriteString(w, "Id"u8, c.Id);
            WriteFloat(w, "RemainingSeconds"u8, c.RemainingSeconds);
        });
        WriteStrings(w, "ClearedStageIds"u8, d.ClearedStageIds);
        WriteStrings(w, "ActiveMenuRecipeIds"u8, d.ActiveMenuRecipeIds);
        WriteList(w, "TreasureChests"u8, d.TreasureChests, static (w, c) =>
        {
            // PendingReward comes first because the record declares it first. Only the name is
            // written here, since WriteChestReward opens and closes the object that forms the
            // value.
            w.WritePropertyName("PendingReward"u8);
            WriteChestReward(w, c.PendingReward ?? DefaultChestReward);
            WriteString(w, "InstanceId"u8, c.InstanceId);
            w.WriteNumber("Type"u8, (int)c.Type);
            w.WriteNumber("SourceLevel"u8, c.SourceLevel);
            WriteString(w, "SourceMapId"u8, c.SourceMapId);
            WriteString(w, "SourceStageId"u8, c.SourceStageId);
            w.WriteNumber("SourceDifficulty"u8, (int)c.SourceDifficulty);
        });
        WriteList(w, "BossTokenChestPity"u8, d.BossTokenChestPity, static (w, p) =>
        {
            w.WriteNumber("Difficulty"u8, (int)p.Difficulty);
            w.WriteNumber("ChestType"u8, (int)p.ChestType);
            w.WriteNumber("OpenedWithoutToken"u8, p.OpenedWithoutToken);
        });
        WriteList(w, "EquipmentMaterials"u8, d.EquipmentMaterials, WriteMaterialMembers);
        WriteStrings(w, "WarehouseItemSlots"u8, d.WarehouseItemSlots);
        w.WriteBoolean("TrustedTimeAnchorInvalidated"u8, d.TrustedTimeAnchorInvalidated);
        // Closes the root object. The last bytes may still sit in the writer's own buffer at this
        // point, so the output is complete only after the caller flushes or disposes the writer.
        w.WriteEndObject();
    }

    private static void WriteInventoryEntry(Utf8JsonWriter w, InventoryEntry e)
    {
        WriteString(w, "Id"u8, e.Id);
        w.WriteNumber("Amount"u8, e.Amount);
    }

    /// <summary>
    /// Writes the properties of one mercenary into an object the caller has already opened, for the
    /// starter mercenary as well as for the entries of Mercenaries.
    /// </summary>
    private static void WriteMercenaryMembers(Utf8JsonWriter w, MercenarySaveData m)
    {
        WriteString(w, "Id"u8, m.Id);
        WriteString(w, "DisplayName"u8, m.DisplayName);
        WriteString(w, "ClassId"u8, m.ClassId);
        w.WriteNumber("Level"u8, m.Level);
        w.WriteNumber("Experience"u8, m.Experience);
        w.WriteNumber("AttributePoints"u8, m.AttributePoints);
        w.WriteNumber("LegendaryLevel"u8, m.LegendaryLevel);
        // The one double in these records. Narrowing it to float would drop digits: 16777217 would
        // become 16777216.
        WriteDouble(w, "LegendaryExperience"u8, m.LegendaryExperience);
        WriteStrings(w, "LegendaryNodes"u8, m.LegendaryNodes);
        WriteList(w, "LegendaryCooldowns"u8, m.LegendaryCooldowns, static (w, c) =>
        {
            WriteString(w, "Id"u8, c.Id);
            WriteFloat(w, "RemainingSeconds"u8, c.RemainingSeconds);
        });
        WriteList(w, "AbyssSetCooldowns"u8, m.AbyssSetCooldowns, static (w, c) =>
        {
            w.WriteNumber("Set"u8, c.Set);
            w.WriteNumber("Tier"u8, c.Tier);
            WriteFloat(w, "Remaining"u8, c.Remaining);
        });
        // The four older stat fields are still written, normally as 0, because the format carries
        // every declared member. StatAllocations below holds the points in the current form.
        w.WriteNumber("Strength"u8, m.Strength);
        w.WriteNumber("Agility"u8, m.Agility);
        w.WriteNumber("Intelligence"u8, m.Intelligence);
        w.WriteNumber("Vitality"u8, m.Vitality);
        WriteList(w, "StatAllocations"u8, m.StatAllocations, static (w, a) =>
        {
            WriteString(w, "StatId"u8, a.StatId);
            w.WriteNumber("Points"u8, a.Points);
        });
        WriteStrings(w, "UnlockedSkillIds"u8, m.UnlockedSkillIds);
        WriteList(w, "SkillRanks"u8, m.SkillRanks, static (w, r) =>
        {
            WriteString(w, "SkillId"u8, r.SkillId);
            w.WriteNumber("Rank"u8, r.Rank);
        });
        WriteStrings(w, "EquippedActiveSkillIds"u8, m.EquippedActiveSkillIds);
        WriteList(w, "Equipment"u8, m.Equipment, WriteItemMembers);
    }

    /// <summary>
    /// Unlike the methods named after Members, this one writes its own braces, so it must be called
    /// straight after a property name. Passing it to WriteList would put an object where a property
    /// name is required.
    /// </summary>
    private static void WriteChestReward(Utf8JsonWriter w, PendingChestReward r)
    {
        w.WriteStartObject();
        w.WritePropertyName("Equipment"u8);
        w.WriteStartObject();
        // A reward with no item still gets a full Equipment object. An empty or missing one would
        // differ from the serializer's bytes, which also contain the defaults.
        WriteItemMembers(w, r.Equipment ?? DefaultItem);
        w.WriteEndObject();
        w.WritePropertyName("EquipmentMaterial"u8);
        w.WriteStartObject();
        WriteMaterialMembers(w, r.EquipmentMaterial ?? DefaultMaterial);
        w.WriteEndObject();
        WriteString(w, "MaterialId"u8, r.MaterialId);
        w.WriteNumber("Amount"u8, r.Amount);
        w.WriteBoolean("IsBossToken"u8, r.IsBossToken);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one item's properties for two callers: the Equipment list of a mercenary and the
    /// single item inside a chest reward. Both open the object first.
    /// </summary>
    private static void WriteItemMembers(Utf8JsonWriter w, EquipmentInstanceSaveData item)
    {
        // An item without a pending reroll gets the whole default record, not null, so after a
        // load the two cases can be told apart only by the record's contents.
        var reroll = item.PendingReroll ?? DefaultReroll;
        w.WriteStartObject("PendingReroll"u8);
        WriteString(w, "Token"u8, reroll.Token);
        w.WriteNumber("Index"u8, reroll.Index);
        WriteString(w, "OriginalStatId"u8, reroll.OriginalStatId);
        WriteFloat(w, "OriginalAmount"u8, reroll.OriginalAmount);
        // Resolved separately from the reroll, because a reroll that exists may still have a null
        // Candidate.
        var candidate = reroll.Candidate ?? DefaultModifierState;
        w.WriteStartObject("Candidate"u8);
        // These eleven properties have the same names and order as those in WriteModifierMembers,
        // but come from a different type. A member added to both types needs a line in both
        // places.
        w.WriteBoolean("HasEnhancementHistory"u8, candidate.HasEnhancementHistory);
        w.WriteNumber("EnhancementCount"u8, candidate.EnhancementCount);
        w.WriteBoolean("EnhancementHistoryEstimated"u8, candidate.EnhancementHistoryEstimated);
        w.WriteBoolean("HasRollPercentile"u8, candidate.HasRollPercentile);
        WriteFloat(w, "RollPercentile"u8, candidate.RollPercentile);
        WriteString(w, "SourceId"u8, candidate.SourceId);
        WriteString(w, "SourceMaterialConfigId"u8, candidate.SourceMaterialConfigId);
        w.WriteNumber("SourceMaterialQuality"u8, (int)candidate.SourceMaterialQuality);
        w.WriteNumber("AppliedEquipmentCategory"u8, (int)candidate.AppliedEquipmentCategory);
        WriteString(w, "StatId"u8, candidate.StatId);
        WriteFloat(w, "Amount"u8, candidate.Amount);
        // Two objects are open here: the first call closes Candidate, the second PendingReroll.
        // The item's own object stays open for the members that follow.
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteNumber("RerollRevision"u8, item.RerollRevision);
        w.WriteNumber("AbyssEnhancementLevel"u8, item.AbyssEnhancementLevel);
        w.WriteNumber("AbyssRefinementStep"u8, item.AbyssRefinementStep);
        WriteString(w, "InstanceId"u8, item.InstanceId);
        WriteString(w, "ConfigId"u8, item.ConfigId);
        WriteString(w, "DisplayName"u8, item.DisplayName);
        w.WriteNumber("Slot"u8, (int)item.Slot);
        w.WriteNumber("Level"u8, item.Level);
        w.WriteNumber("Rarity"u8, (int)item.Rarity);
        w.WriteBoolean("IsEquipped"u8, item.IsEquipped);
        w.WriteBoolean("IsLocked"u8, item.IsLocked);
        // The four modifier lists differ only in name, so they share one callback. A null list
        // among them is written as an empty array.
        WriteList(w, "RolledModifiers"u8, item.RolledModifiers, WriteModifierMembers);
        WriteList(w, "DecorationModifiers"u8, item.DecorationModifiers, WriteModifierMembers);
        WriteList(w, "EngravingModifiers"u8, item.EngravingModifiers, WriteModifierMembers);
        WriteList(w, "EnchantModifiers"u8, item.EnchantModifiers, WriteModifierMembers);
    }

    private static void WriteModifierMembers(Utf8JsonWriter w, EquipmentModifierSaveData m)
    {
        w.WriteBoolean("HasEnhancementHistory"u8, m.HasEnhancementHistory);
        w.WriteNumber("EnhancementCount"u8, m.EnhancementCount);
        w.WriteBoolean("EnhancementHistoryEstimated"u8, m.EnhancementHistoryEstimated);
        w.WriteBoolean("HasRollPercentile"u8, m.HasRollPercentile);
        WriteFloat(w, "RollPercentile"u8, m.RollPercentile);
        WriteString(w, "SourceId"u8, m.SourceId);
        WriteString(w, "SourceMaterialConfigId"u8, m.SourceMaterialConfigId);
        w.WriteNumber("SourceMaterialQuality"u8, (int)m.SourceMaterialQuality);
        w.WriteNumber("AppliedEquipmentCategory"u8, (int)m.AppliedEquipmentCategory);
        WriteString(w, "StatId"u8, m.StatId);
        WriteFloat(w, "Amount"u8, m.Amount);
    }

    /// <summary>
    /// Writes one material's properties, for the EquipmentMaterials list and for the material
    /// inside a chest reward. The caller supplies the braces.
    /// </summary>
    private static void WriteMaterialMembers(Utf8JsonWriter w, EquipmentMaterialSaveData m)
    {
        w.WriteBoolean("HasGrantedWorkshopSocketExperience"u8, m.HasGrantedWorkshopSocketExperience);
        WriteString(w, "InstanceId"u8, m.InstanceId);
        WriteString(w, "ConfigId"u8, m.ConfigId);
        WriteString(w, "DisplayName"u8, m.DisplayName);
        w.WriteNumber("Type"u8, (int)m.Type);
        w.WriteNumber("Quality"u8, (int)m.Quality);
        WriteString(w, "StatId"u8, m.StatId);
        WriteFloat(w, "Amount"u8, m.Amount);
        WriteFloat(w, "RollPercentile"u8, m.RollPercentile);
        w.WriteNumber("ItemLevel"u8, m.ItemLevel);
        w.WriteNumber("SourceChestType"u8, (int)m.SourceChestType);
    }

    // A list of records; each record's members are written by the callback between the braces.
    private static void WriteList<T>(Utf8JsonWriter w, ReadOnlySpan<byte> name, List<T>? list, Action<Utf8JsonWriter, T> writeMembers)
        where T : class
    {
        // The array is opened before the null check, so a null list and an empty list both come
        // out as [].
        w.WriteStartArray(name);
        if (list != null)
        {
            foreach (var entry in list)
            {
                // A null entry keeps its place: a list of A, null, B gives three elements with
                // null in the middle. The check also protects the callbacks, which read the
                // entry's members without testing it.
                if (entry == null)
                {
                    w.WriteNullValue();
                    continue;
                }

                w.WriteStartObject();
                writeMembers(w, entry);
                w.WriteEndObject();
            }
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Null is treated differently by level: a null list becomes [], but a null string inside it
    /// stays null and does not become "". The serializer's null replacement works on properties,
    /// and list elements are not properties.
    /// </summary>
    private static void WriteStrings(Utf8JsonWriter w, ReadOnlySpan<byte> name, List<string>? list)
    {
        w.WriteStartArray(name);
        if (list != null)
        {
            foreach (var value in list)
            {
                if (value == null)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteStringValue(value);
                }
            }
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Passing null on to Utf8JsonWriter would write a JSON null, which the format avoids for
    /// string members, so null becomes "" first.
    /// </summary>
    private static void WriteString(Utf8JsonWriter w, ReadOnlySpan<byte> name, string? value) => w.WriteString(name, value ?? string.Empty);

    // The serializer's named-literal handling: finite values as numbers, the rest as quoted names.
    private static void WriteFloat(Utf8JsonWriter w, ReadOnlySpan<byte> name, float value)
    {
        if (float.IsFinite(value))
        {
            // The float overload writes the shortest text that reads back as the same float, so
            // 0.1f gives 0.1. Going through WriteDouble would give 0.10000000149011612.
            w.WriteNumber(name, value);
        }
        else
        {
            w.WriteString(name, NamedLiteral(value));
        }
    }

    /// <summary>
    /// The same split as WriteFloat, kept separate so that a double keeps its full precision.
    /// </summary>
    private static void WriteDouble(Utf8JsonWriter w, ReadOnlySpan<byte> name, double value)
    {
        if (double.IsFinite(value))
        {
            w.WriteNumber(name, value);
        }
        else
        {
            w.WriteString(name, NamedLiteral(value));
        }
    }

    /// <summary>
    /// Expects a non-finite value, since any positive number would come out as Infinity. NaN is
    /// tested first because NaN &gt; 0 is false and it would otherwise be named -Infinity. A float
    /// argument widens to double without losing its NaN or infinity.
    /// </summary>
    private static ReadOnlySpan<byte> NamedLiteral(double value) =>
        double.IsNaN(value) ? "NaN"u8 : value > 0 ? "Infinity"u8 : "-Infinity"u8;
}
