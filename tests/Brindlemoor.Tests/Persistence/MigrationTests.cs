/*
 * Feeds save records of many versions to SaveDataMigrator and checks what each step changes. A
 * step numbered N applies to records saved at version N or earlier, and a record at N + 1 skips
 * it, so many cases come in pairs on either side of a step. An old record passes all later steps
 * too, so expected values are those at the end of the chain and not just after the step named. A
 * pass over ranges and null entries also runs for current records. Migration changes the record in
 * place, so tests build it, migrate it and read it again.
 */
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Persistence;

public class MigrationTests
{
    private static readonly FixedClock Clock = new(new DateTime(2026, 3, 14, 10, 0, 0));
    /// <summary>
    /// Must stay the date of Clock, because migration stamps that date on an active merchant
    /// privilege.
    /// </summary>
    private const string Today = "2026-03-14";

    /// <summary>
    /// The null-forgiving mark holds as long as the record isn't null; the test for null calls the
    /// migrator directly.
    /// </summary>
    private static SaveData Migrate(SaveData data) => SaveDataMigrator.Migrate(data, Clock)!;

    private static EquipmentModifierState Mod(string statId, float amount = 1f) => new() { StatId = statId, Amount = amount };

    [Fact]
    public void None_stays_none_and_every_record_ends_at_the_current_version()
    {
        Assert.Null(SaveDataMigrator.Migrate(null, Clock));
        // Versions below zero and zero itself must climb to 29 as well, and 29 must stay there.
        foreach (var version in new[] { -3, 0, 1, 14, 28, 29 })
        {
            var data = new SaveData { Version = version };
            Assert.Same(data, Migrate(data));
            Assert.Equal(29, data.Version);
        }
    }

    [Fact]
    public void A_current_file_still_gets_the_collection_pass()
    {
        // Version 29 has no step left to run, so the changes below come from the pass alone: a
        // workshop level of 0 rises to 1, pet index 9 drops to 6, 99 adverts drop to 30, and null
        // lists and entries become empty ones.
        var data = new SaveData
        {
            Version = 29,
            WorkshopLevel = 0,
            WarehouseItemSlots = null!,
            EquippedPetIndex = 9,
            TravelingMerchantDailyAdCount = 99,
            TravelingMerchantRefreshRemainingSeconds = float.NaN,
            Mercenaries = [null!],
            StarterMercenary = new MercenarySaveData { Equipment = [null!] },
        };

        Migrate(data);

        Assert.Equal(1, data.WorkshopLevel);
        Assert.Empty(data.WarehouseItemSlots);
        Assert.Equal(6, data.EquippedPetIndex);
        Assert.Equal(30, data.TravelingMerchantDailyAdCount);
        // NaN compares false with every number, so a check by less-than and greater-than alone
        // would let it through.
        Assert.Equal(0f, data.TravelingMerchantRefreshRemainingSeconds);
        Assert.NotNull(data.Mercenaries[0]);
        Assert.Empty(data.StarterMercenary.Equipment[0].RolledModifiers);
    }

    [Fact]
    public void The_oldest_format_gets_a_menu_and_passes_every_step()
    {
        // One record carries values for steps far apart, which shows that the chain runs on to the
        // end after the first step.
        var data = new SaveData { Version = 0, WorkshopLevel = 40, TravelingMerchantBrewingStackUpgradeLevel = 3, CommonChestAutoOpenEnabled = false };

        Migrate(data);

        Assert.Equal(["slime_ale"], data.ActiveMenuRecipeIds);
        Assert.Equal(1, data.WorkshopLevel);                          // step 8 ran
        Assert.True(data.CommonChestAutoOpenEnabled);                 // step 11 ran
        Assert.Equal(0, data.TravelingMerchantBrewingStackUpgradeLevel); // step 25 ran
    }

    [Fact]
    public void An_oldest_format_menu_that_is_not_empty_is_kept()
    {
        var data = Migrate(new SaveData { ActiveMenuRecipeIds = ["berry_wine"] });
        // The default slime_ale goes into an empty menu only; here it neither replaces berry_wine
        // nor joins it.
        Assert.Equal(["berry_wine"], data.ActiveMenuRecipeIds);
    }

    [Fact]
    public void Version_four_stage_progress_becomes_keyed_by_difficulty()
    {
        var data = new SaveData
        {
            Version = 4,
            CurrentMapDifficulty = MapDifficulty.Hell,
            ClearedStageIds = ["green_meadow_1_3", "green_meadow_1_12", "no_number_x", "trailing_", ""],
            CurrentStageId = "green_meadow_1_14",
            TreasureChests = [new TreasureChestSaveData { InstanceId = "c", SourceDifficulty = MapDifficulty.Abyss }],
        };

        Migrate(data);

        // Cleared stages 3 and 12 turn into the whole run from 1 to 10: earlier stages are filled
        // in, the rest is cut at 10 and no key comes twice. The ids without a number at the end
        // add nothing. The keys start with 0 although the record said Hell, in line with the reset
        // to Normal below.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "0|green_meadow_1_" + i), data.ClearedStageIds);
        // Stage 14 lies beyond the cut and is pulled back to 9, while a low stage such as meadow_2
        // in the next test is left alone.
        Assert.Equal("green_meadow_1_9", data.CurrentStageId);
        Assert.Equal(MapDifficulty.Normal, data.CurrentMapDifficulty);
        // The chest's source difficulty is reset along with the record's own, so Abyss doesn't
        // outlive the step.
        Assert.Equal(MapDifficulty.Normal, data.TreasureChests[0].SourceDifficulty);
    }

    [Fact]
    public void A_stage_id_without_a_number_adds_no_key_and_a_low_current_stage_stays()
    {
        var data = Migrate(new SaveData { Version = 4, ClearedStageIds = ["meadow_boss"], CurrentStageId = "meadow_2" });

        Assert.Empty(data.ClearedStageIds);
        Assert.Equal("meadow_2", data.CurrentStageId);
    }

    /// <summary>
    /// The saved count is capped at 30, and any count above zero gets a full window of 86400
    /// seconds, one day; zero gets none.
    /// </summary>
    [Theory]
    [InlineData(40, 30, 86400f)]
    [InlineData(5, 5, 86400f)]
    [InlineData(0, 0, 0f)]
    public void Version_seventeen_advert_counts_merge_into_the_merchant_counter(int saved, int count, float window)
    {
        var data = Migrate(new SaveData { Version = 17, TravelingMerchantDailyAdCount = saved, RewardedAdDailyCount = 12, RewardedAdWindowRemainingSeconds = 50f });

        Assert.Equal(count, data.TravelingMerchantDailyAdCount);
        Assert.Equal(window, data.TravelingMerchantAdWindowRemainingSeconds);
        // The other counter's 12 has to be dropped at this step: the later one at version 20 keeps
        // the larger count and would turn 5 into 12.
        Assert.Equal(0, data.RewardedAdDailyCount);
        Assert.Equal(0f, data.RewardedAdWindowRemainingSeconds);
    }

    [Fact]
    public void Version_twenty_keeps_the_larger_advert_count_and_its_window()
    {
        // 8 beats 3, and the window of 1200 seconds comes over with the count it belongs to.
        var data = Migrate(new SaveData { Version = 20, TravelingMerchantDailyAdCount = 3, RewardedAdDailyCount = 8, RewardedAdWindowRemainingSeconds = 1200f });

        Assert.Equal(8, data.TravelingMerchantDailyAdCount);
        Assert.Equal(1200f, data.TravelingMerchantAdWindowRemainingSeconds);
        Assert.Equal(0, data.RewardedAdDailyCount);
    }

    /// <summary>
    /// A version 18 record loses both the claim and the active state. At 19 the active privilege
    /// gets today's date and stays active to the end. At 20 a record that is active without a date
    /// is switched off and keeps just the claim.
    /// </summary>
    [Theory]
    [InlineData(18, false, false, "")]
    [InlineData(19, true, true, Today)]
    [InlineData(20, true, false, "")]
    public void Merchant_privilege_steps(int version, bool claimed, bool active, string date)
    {
        var data = Migrate(new SaveData { Version = version, TravelingMerchantPrivilegeClaimed = true, TravelingMerchantPrivilegeActive = true });

        Assert.Equal(claimed, data.TravelingMerchantPrivilegeClaimed);
        Assert.Equal(active, data.TravelingMerchantPrivilegeActive);
        Assert.Equal(date, data.TravelingMerchantPrivilegeActivationDate);
    }

    // Each row: the version a file was written at, what it held, and what migration must leave.
    public static TheoryData<string, int, Action<SaveData>, Action<SaveData>> ResetSteps => new()
    {
        { "workshop reset", 8, d => { d.WorkshopLevel = 50; d.WorkshopExperience = 9; }, d => { Assert.Equal(1, d.WorkshopLevel); Assert.Equal(0, d.WorkshopExperience); } },
        { "workshop kept", 9, d => d.WorkshopLevel = 50, d => Assert.Equal(50, d.WorkshopLevel) },
        { "auto-open on", 11, d => d.EliteChestAutoOpenEnabled = false, d => Assert.True(d.EliteChestAutoOpenEnabled) },
        { "auto-open kept", 12, d => d.EliteChestAutoOpenEnabled = false, d => Assert.False(d.EliteChestAutoOpenEnabled) },
        { "merchant daily reset", 12, d => { d.TravelingMerchantDailyDate = "2020-01-01"; d.TravelingMerchantStampCount = 9; }, d => { Assert.Equal(string.Empty, d.TravelingMerchantDailyDate); Assert.Equal(0, d.TravelingMerchantStampCount); } },
        { "stamps kept", 13, d => d.TravelingMerchantStampCount = 9, d => Assert.Equal(9, d.TravelingMerchantStampCount) },
        { "reward mask reset", 13, d => d.TravelingMerchantClaimedRewardMask = 3, d => Assert.Equal(0, d.TravelingMerchantClaimedRewardMask) },
        { "reward mask kept", 14, d => d.TravelingMerchantClaimedRewardMask = 3, d => Assert.Equal(3, d.TravelingMerchantClaimedRewardMask) },
        { "offers reset", 15, d => { d.TravelingMerchantOffers = [new() { ConfigId = "x" }]; d.TravelingMerchantOfferSourceLevel = 40; d.TravelingMerchantOfferSourceDifficulty = MapDifficulty.Hard; d.TravelingMerchantRefreshRemainingSeconds = 5f; }, d => { Assert.Empty(d.TravelingMerchantOffers); Assert.Equal(0, d.TravelingMerchantOfferSourceLevel); Assert.Equal(MapDifficulty.Normal, d.TravelingMerchantOfferSourceDifficulty); Assert.Equal(0f, d.TravelingMerchantRefreshRemainingSeconds); } },
        { "offers kept", 16, d => d.TravelingMerchantOffers = [new() { ConfigId = "x" }], d => Assert.Single(d.TravelingMerchantOffers) },
        { "pet and defeats reset", 16, d => { d.EquippedPetIndex = 2; d.EnemyDefeatCounts = [new() { EnemyId = "slime", Count = 4 }]; }, d => { Assert.Equal(0, d.EquippedPetIndex); Assert.Empty(d.EnemyDefeatCounts); } },
        { "pet kept", 17, d => d.EquippedPetIndex = 2, d => Assert.Equal(2, d.EquippedPetIndex) },
        { "offline levels reset", 17, d => { d.OfflineManagerTimeLevel = 2; d.OfflineManagerGoldLevel = 5; }, d => { Assert.Equal(0, d.OfflineManagerTimeLevel); Assert.Equal(0, d.OfflineManagerGoldLevel); } },
        { "offline levels kept", 18, d => d.OfflineManagerGoldLevel = 5, d => Assert.Equal(5, d.OfflineManagerGoldLevel) },
        { "pity reset", 21, d => d.BossTokenChestPity = [new() { OpenedWithoutToken = 3 }], d => Assert.Empty(d.BossTokenChestPity) },
        { "pity kept", 22, d => d.BossTokenChestPity = [new() { OpenedWithoutToken = 3 }], d => Assert.Single(d.BossTokenChestPity) },
        { "brewing stack reset", 25, d => d.TravelingMerchantBrewingStackUpgradeLevel = 4, d => Assert.Equal(0, d.TravelingMerchantBrewingStackUpgradeLevel) },
        { "brewing stack kept", 26, d => d.TravelingMerchantBrewingStackUpgradeLevel = 4, d => Assert.Equal(4, d.TravelingMerchantBrewingStackUpgradeLevel) },
    };

    /// <summary>
    /// Rows mostly pair the last version that is reset with the first that is kept: workshop level
    /// 50 becomes 1 at version 8 and stays 50 at version 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResetSteps))]
    public void Steps_reset_what_changed_meaning_and_only_for_older_files(string name, int version, Action<SaveData> setup, Action<SaveData> check)
    {
        // The name just labels the row in the test results; the discard marks it as used.
        _ = name;
        var data = new SaveData { Version = version };
        setup(data);

        Migrate(data);

        check(data);
    }

    /// <summary>
    /// The item's rarity is left at its default, so the version 3 row shows Common because the step
    /// is skipped, not because it was set.
    /// </summary>
    [Theory]
    [InlineData(2, EquipmentRarity.Uncommon)]
    [InlineData(3, EquipmentRarity.Common)]
    public void Version_two_makes_the_blue_focus_charm_uncommon(int version, EquipmentRarity expected)
    {
        var data = new SaveData { Version = version };
        data.StarterMercenary.Equipment.Add(new() { ConfigId = "blue_focus_charm" });

        Migrate(data);

        Assert.Equal(expected, data.StarterMercenary.Equipment[0].Rarity);
    }

    [Fact]
    public void Version_five_socket_materials_take_config_ids_and_drop_rolled_members()
    {
        // The first material has a type but no config id, the second a config id that disagrees
        // with its type. Migration derives the missing id from the type, and for the second lets
        // the config id decide.
        var data = new SaveData { Version = 5 };
        data.EquipmentMaterials.Add(new() { InstanceId = "s1", Type = EquipmentMaterialType.Enchant, Quality = EquipmentRarity.Common, StatId = "attack_damage", Amount = 3f, RollPercentile = 0.4f, ItemLevel = 20, SourceChestType = TreasureChestType.Boss });
        data.EquipmentMaterials.Add(new() { InstanceId = "s2", ConfigId = "dec_life_crystal", Type = EquipmentMaterialType.Enchant, Quality = EquipmentRarity.Epic });

        Migrate(data);

        var scroll = data.EquipmentMaterials[0];
        Assert.Equal("enchant_scroll", scroll.ConfigId);
        Assert.Equal(EquipmentRarity.Rare, scroll.Quality); // raised to the scroll's minimum
        // The name is looked up for Rare, so the quality has to be raised before the name is set.
        Assert.Equal(EquipmentMaterialCatalogName("enchant_scroll", EquipmentRarity.Rare), scroll.DisplayName);
        // The members that held a rolled stat are back at their defaults, as the socket material
        // is now described by its config id and quality.
        Assert.Equal((string.Empty, 0f, 0f, 0, TreasureChestType.Common), (scroll.StatId, scroll.Amount, scroll.RollPercentile, scroll.ItemLevel, scroll.SourceChestType));
        Assert.Equal(EquipmentMaterialType.Decoration, data.EquipmentMaterials[1].Type);
        // Epic is above any minimum that applies here and survives; only the version 3 test below
        // loses its quality.
        Assert.Equal(EquipmentRarity.Epic, data.EquipmentMaterials[1].Quality);
    }

    [Fact]
    public void Version_three_resets_socket_material_quality()
    {
        var data = new SaveData { Version = 3 };
        // Void is far from Common, so the result shows a real reset; at version 5 the same crystal
        // keeps its quality.
        data.EquipmentMaterials.Add(new() { InstanceId = "s", ConfigId = "dec_life_crystal", Quality = EquipmentRarity.Void });

        Migrate(data);

        Assert.Equal(EquipmentRarity.Common, data.EquipmentMaterials[0].Quality);
        Assert.Equal(0f, data.EquipmentMaterials[0].RollPercentile); // set to 0.5, then cleared by version 6
    }

    private static string EquipmentMaterialCatalogName(string id, EquipmentRarity quality) =>
        Brindlemoor.Runtime.Equipment.EquipmentMaterialCatalog.GetDisplayName(id, quality);

    /// <summary>
    /// Whole-number stats go up to the next integer, so 0.5 and even 0.2 become 1, and skill
    /// bonuses are matched with a skill id after the colon. A rate such as critical_rate keeps its
    /// fraction, zero stays zero, and version 15 is past the step.
    /// </summary>
    [Theory]
    [InlineData(14, "attack_damage", 0.5f, 1f)]
    [InlineData(14, "skill_level_bonus:mage_meteor", 0.2f, 1f)]
    [InlineData(14, "critical_rate", 0.5f, 0.5f)]
    [InlineData(14, "max_hp", 0f, 0f)]
    [InlineData(15, "attack_damage", 0.5f, 0.5f)]
    public void Version_fourteen_rounds_whole_number_affixes_up(int version, string statId, float amount, float expected)
    {
        var data = new SaveData { Version = version };
        // Void rarity matters for the skill row: the step at version 24 takes skill bonuses away
        // from low rarities, which would leave no modifier to check.
        data.Mercenaries.Add(new() { Id = "m2", Equipment = [new() { Rarity = EquipmentRarity.Void, RolledModifiers = [Mod(statId, amount)] }] });

        Migrate(data);

        Assert.Equal(expected, data.Mercenaries[0].Equipment[0].RolledModifiers[0].Amount);
    }

    [Fact]
    public void Version_twenty_two_spreads_all_skill_bonuses_by_ordinal_from_the_last_modifier()
    {
        var data = new SaveData { Version = 22 };
        // Transcendent items keep their skill bonuses through the step at version 24, so the
        // converted ids are still there to compare.
        data.Mercenaries.Add(new()
        {
            ClassId = "warrior",
            Equipment =
            [
                new() { InstanceId = "a", Rarity = EquipmentRarity.Transcendent, EnchantModifiers = [Mod("all_skill_levels", 2f)] },
                new() { InstanceId = "b", Rarity = EquipmentRarity.Transcendent, RolledModifiers = [Mod("all_skill_levels", 2f), Mod("defense", 4f), Mod("all_skill_levels", 3f)] },
            ],
        });
        data.Mercenaries.Add(new() { ClassId = "bard", Equipment = [new() { InstanceId = "c", RolledModifiers = [Mod("all_skill_levels"), Mod("defense")] }] });

        Migrate(data);

        var a = data.Mercenaries[0].Equipment[0].EnchantModifiers[0];
        // The arguments are the class, the item id with its index in the equipment list, and an
        // ordinal that runs on across the mercenary's items.
        Assert.Equal(SkillLevelBonus.GetLegacyAllSkillMigrationStatId("warrior", "a:0", 0), a.StatId);
        var b = data.Mercenaries[0].Equipment[1].RolledModifiers;
        // Item a used ordinal 0. Within item b the count starts at the last modifier, so index 2
        // takes ordinal 1 and index 0 takes 2; the defense modifier between them takes none.
        Assert.Equal(SkillLevelBonus.GetLegacyAllSkillMigrationStatId("warrior", "b:1", 1), b[2].StatId);
        Assert.Equal(SkillLevelBonus.GetLegacyAllSkillMigrationStatId("warrior", "b:1", 2), b[0].StatId);
        // Each converted bonus ends at 1, whether it held 2 or 3 before.
        Assert.All([a, b[0], b[2]], m => Assert.Equal(1f, m.Amount));
        Assert.Equal("defense", Assert.Single(data.Mercenaries[1].Equipment[0].RolledModifiers).StatId);
    }

    [Fact]
    public void Version_twenty_three_converts_older_active_skill_bonus_ids()
    {
        var data = new SaveData { Version = 23 };
        // Void rarity again keeps the skill bonus through version 24, so the changed prefix can be
        // seen; defense shows that other ids pass untouched.
        data.StarterMercenary.Equipment.Add(new() { Rarity = EquipmentRarity.Void, DecorationModifiers = [Mod("active_skill_level_bonus:mage_meteor"), Mod("defense")] });

        Migrate(data);

        Assert.Equal(["skill_level_bonus:mage_meteor", "defense"], data.StarterMercenary.Equipment[0].DecorationModifiers.Select(m => m.StatId));
    }

    [Fact]
    public void Version_twenty_four_removes_skill_bonuses_from_low_rarities_and_refunds_enchants_once()
    {
        // Builds a new record on each call, as migration changes items in place and a shared one
        // would mix up the cases. Of the two enchants, just the first names a source material, so
        // it alone can be refunded.
        EquipmentInstanceSaveData Item(EquipmentRarity rarity, string sourceId) => new()
        {
            InstanceId = "it",
            Rarity = rarity,
            RolledModifiers = [Mod("skill_level_bonus:warrior_cleave"), Mod("defense")],
            EnchantModifiers =
            [
                new() { StatId = "skill_level_bonus:warrior_cleave", SourceId = sourceId, SourceMaterialConfigId = "enchant_scroll", SourceMaterialQuality = EquipmentRarity.Epic },
                new() { StatId = "active_skill_level_bonus:warrior_cleave" },
            ],
        };
        var data = new SaveData { Version = 24 };
        data.StarterMercenary.Equipment.Add(Item(EquipmentRarity.Epic, "scroll_1"));
        // The first item repeats the starter's scroll_1, the second has no source id, and the
        // third is of a rarity that may keep its skill bonuses.
        data.Mercenaries.Add(new() { Id = "m001", Equipment = [Item(EquipmentRarity.Epic, "scroll_1"), Item(EquipmentRarity.Rare, string.Empty), Item(EquipmentRarity.Transcendent, "scroll_9")] });

        Migrate(data);

        var epic = data.Mercenaries[0].Equipment[0];
        Assert.Equal("defense", Assert.Single(epic.RolledModifiers).StatId);
        // The bonuses go from this copy as well, with either prefix, even though its scroll has
        // already been refunded.
        Assert.Empty(epic.EnchantModifiers);
        Assert.Equal(2, data.Mercenaries[0].Equipment[2].EnchantModifiers.Count);
        // Two items name scroll_1, but it comes back once. The Rare item's scroll has no source
        // id, so it gets one built from the item id it. scroll_9 is missing because its enchant
        // was never removed.
        Assert.Equal(["scroll_1", "refunded_skill_scroll_it_0"], data.EquipmentMaterials.Select(m => m.InstanceId));
        var refund = data.EquipmentMaterials[0];
        // The refund takes its config id and quality from what the enchant recorded about its
        // source, not from the item.
        Assert.Equal(("enchant_scroll", EquipmentMaterialType.Enchant, EquipmentRarity.Epic), (refund.ConfigId, refund.Type, refund.Quality));
    }

    /// <summary>
    /// A flag already set stays set. Otherwise one sign of an earlier grant is enough: either
    /// talent at level 1 or more, a mercenary with id m001 whatever the class, or one of class
    /// warrior under another id. A talent at level 0 or a mage called m7 proves nothing.
    /// </summary>
    [Theory]
    [InlineData(false, "", "", null, 0, false)]
    [InlineData(true, "", "", null, 0, true)]
    [InlineData(false, "", "", "start_initial_mercenary", 1, true)]
    [InlineData(false, "", "", "start_initial_mercenary", 0, false)]
    [InlineData(false, "", "", "_starter_equipment_granted_v1", 1, true)]
    [InlineData(false, "m001", "", null, 0, true)]
    [InlineData(false, "m7", "warrior", null, 0, true)]
    [InlineData(false, "m7", "mage", null, 0, false)]
    public void Version_twenty_six_sets_the_starter_equipment_flag(bool already, string rosterId, string rosterClass, string? talent, int level, bool expected)
    {
        var data = new SaveData { Version = 26, StarterEquipmentGrantCompleted = already };
        // An empty id means the row tests a record without any hired mercenary.
        if (rosterId.Length > 0)
        {
            data.Mercenaries.Add(new() { Id = rosterId, ClassId = rosterClass });
        }

        if (talent != null)
        {
            data.TalentNodeLevels.Add(new() { NodeId = talent, Level = level });
        }

        Migrate(data);

        Assert.Equal(expected, data.StarterEquipmentGrantCompleted);
    }
}
