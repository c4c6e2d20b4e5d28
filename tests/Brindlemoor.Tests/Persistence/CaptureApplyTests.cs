/*
 * Checks the two directions of a save: SaveService.Capture turns a live GameState into SaveData,
 * and SaveService.Apply writes SaveData back into a GameState. FullState supplies a richly filled
 * state whose values lie inside the limits, so the round trip can compare the serialized text of
 * two captures. The remaining tests feed in bad, duplicate or older data and pin down which
 * entries are dropped, which are clamped and which are kept as they are. Apply fills an existing
 * state, and which roster entry becomes the starter mercenary is decided during that call, so some
 * tests check object identity as well as values.
 */
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Talents;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Persistence;

/// <summary>
/// Limits, sort orders and the save version are written here as literals, so a change to one of
/// them in the service shows up as a failing test. The clock is the only field the tests share, and
/// each builds its own state and data, so they do not depend on the order they run in.
/// </summary>
public class CaptureApplyTests
{
    /// <summary>
    /// The day matters, not just the fact that it is fixed: the merchant privilege stays active
    /// only if its activation date is the clock's day. FullState uses that same day, and the
    /// "privilege of another day" case uses the day before. Moving the clock means moving those
    /// strings too.
    /// </summary>
    private static readonly FixedClock Clock = new(new DateTime(2026, 3, 14, 10, 0, 0));

    /// <summary>
    /// Loads into a state that nothing has touched, so what a test reads afterwards comes from the
    /// data or from a default. Tests that need a reference taken before the load build their own
    /// state and call Apply directly.
    /// </summary>
    private static GameState ApplyFresh(SaveData data)
    {
        var state = new GameState();
        SaveService.Apply(state, data, Clock);
        return state;
    }

    // Every member holds a value a load keeps as it is, so a round trip must change nothing.
    private static GameState FullState()
    {
        // Each number has to stay within the clamps tested further down. For example, AbyssFloor
        // 21 is the first floor of its block of ten and not above the highest cleared floor 27, so
        // it is kept, while 22 would be pulled back to 21. GreenGelKillProgress is left out on
        // purpose, because a load sets it to 0 and the two captures would then differ.
        var state = new GameState
        {
            AutoAlchemyTypes = 0b1_0110_0001,
            AutoAlchemyRarities = 0b11_0000_0011,
            Coins = 9_876_543_210L,
            BrewSpeedLevel = 4,
            PriceLevel = 6,
            MercenaryAttackLevel = 2,
            WorkshopLevel = 37,
            WorkshopExperience = 1234,
            CurrentMapId = "ember_woods",
            CurrentStageId = "ember_woods_2_7",
            CurrentMapDifficulty = MapDifficulty.Extreme,
            RepeatCurrentStageOnDefeat = true,
            AbyssActive = true,
            AbyssFloor = 21,
            AbyssHighestClearedFloor = 27,
            AbyssCollectionSet = 2,
            CommonChestAutoOpenEnabled = false,
            EliteChestAutoOpenEnabled = true,
            BossChestAutoOpenEnabled = false,
            BossReturnMapId = "green_meadow",
            BossReturnStageId = "green_meadow_1_8",
            BossReturnMapDifficulty = MapDifficulty.Hard,
            TravelingMerchantDailyDate = "2026-03-14",
            TravelingMerchantDailyAdCount = 12,
            TravelingMerchantAdWindowRemainingSeconds = 4321.5f,
            TravelingMerchantStampCount = 31,
            TravelingMerchantClaimedRewardMask = 0b101_0101,
            TravelingMerchantBrewingStackUpgradeLevel = 3,
            TravelingMerchantPrivilegeClaimed = true,
            VoidWarehouseUnlocked = true,
            VoidWarehousePageCount = 4,
            TravelingMerchantPrivilegeActive = true,
            TravelingMerchantPrivilegeActivationDate = "2026-03-14",
            TravelingMerchantOfferSourceLevel = 44,
            TravelingMerchantOfferSourceDifficulty = MapDifficulty.Hell,
            TravelingMerchantRefreshRemainingSeconds = 321.25f,
            RewardedAdDailyCount = 3,
            RewardedAdWindowRemainingSeconds = 100.75f,
            OfflineManagerTimeLevel = 3,
            OfflineManagerExperienceLevel = 11,
            OfflineManagerGoldLevel = 7,
            OnboardingStep = 9,
            ManualControlOnboardingCompleted = true,
            ActiveSkillOnboardingCompleted = true,
            StarterEquipmentGrantCompleted = true,
            CommunityInviteVisitPending = true,
            CommunityInviteLeftGame = true,
            EquippedPetIndex = 5,
        };
        state.TravelingMerchantOffers.Add(new() { ConfigId = "iron_sword", Kind = TravelingMerchantOfferKind.Equipment, Quality = EquipmentRarity.Epic });
        state.TravelingMerchantOffers.Add(new() { ConfigId = "green_gel", Kind = TravelingMerchantOfferKind.InventoryMaterial, Quality = EquipmentRarity.Common });
        state.EnemyDefeatCounts["slime"] = 12;
        // 5000 is the highest defeat count a load keeps, so this entry sits exactly on the limit.
        state.EnemyDefeatCounts["bat"] = 5000;
        state.TalentNodeLevels["start_initial_mercenary"] = 1;
        state.TalentNodeLevels["_talent_redesign_v9"] = 1;
        state.TalentNodeLevels["tavern_speed"] = 3;
        state.Materials["green_gel"] = 40;
        state.Materials["boss_challenge_token_2"] = 3;
        state.Drinks["slime_ale"] = 6;
        state.DrinkMasteryLevels["slime_ale"] = 3;
        state.DrinkCraftedCounts["slime_ale"] = 77;
        state.DrinkMasteryLevels["berry_wine"] = 1;
        // A crafted count of 0 must survive next to a level, since the level alone is enough to
        // keep the drink.
        state.DrinkCraftedCounts["berry_wine"] = 0;
        state.ActiveMenuRecipeIds.AddRange(["slime_ale", "berry_wine"]);

        // This is the state's own starter object, and the same object goes into the roster below.
        // That shared identity is what a load has to restore, and it also decides whether Capture
        // writes the equipment once or twice.
        var starter = state.StarterMercenary;
        starter.Level = 23;
        starter.Experience = 456;
        starter.AttributePoints = 2;
        starter.AbyssSetCooldowns.Add(new() { Set = 1, Tier = 4, Remaining = 3.5f });
        starter.LegendaryCooldowns.Add(new() { Id = "rage", RemainingSeconds = 12.25f });
        starter.StatAllocations.Add(new() { StatId = "attack_damage", Points = 5 });
        starter.StatAllocations.Add(new() { StatId = "max_hp", Points = 2 });
        starter.UnlockedSkillIds.AddRange(["warrior_cleave", "warrior_whirlwind"]);
        starter.SkillRanks.Add(new() { SkillId = "warrior_cleave", Rank = 3 });
        starter.SkillRanks.Add(new() { SkillId = "warrior_whirlwind", Rank = 1 });
        // The order differs from the unlocked and ranked lists, so a load that rebuilt the
        // equipped skills from either of those would be noticed. Two is also the most a load
        // keeps, and each equipped skill needs a rank.
        starter.EquippedActiveSkillIds.AddRange(["warrior_whirlwind", "warrior_cleave"]);
        // This item covers the widest set of members: a pending reroll, both kinds of enhancement
        // history, and decoration and enchant modifiers. Its Void rarity matters, because an abyss
        // enhancement level of 14 would be cut to 10 on a Legendary item.
        starter.Equipment.Add(new EquipmentInstanceState
        {
            InstanceId = "eq1",
            ConfigId = "abyss_bastion_helmet",
            DisplayName = "深渊头盔",
            Slot = EquipmentSlot.Helmet,
            Level = 60,
            Rarity = EquipmentRarity.Void,
            IsEquipped = true,
            IsLocked = true,
            RerollRevision = 2,
            AbyssEnhancementLevel = 14,
            AbyssRefinementStep = 4,
            PendingReroll = new PendingAffixReroll
            {
                Token = "0123456789abcdef0123456789abcdef",
                Index = 1,
                OriginalStatId = "defense",
                OriginalAmount = 12f,
                Candidate = new() { StatId = "max_hp", Amount = 80f, HasRollPercentile = true, RollPercentile = 0.25f },
            },
            RolledModifiers =
            [
                new() { StatId = "defense", Amount = 12.5f, HasEnhancementHistory = true, EnhancementCount = 3, HasRollPercentile = true, RollPercentile = 0.75f, SourceId = "affix_defense" },
                new() { StatId = "skill_level_bonus:warrior_cleave", Amount = 1f, HasEnhancementHistory = true, EnhancementHistoryEstimated = true },
            ],
            DecorationModifiers = [new() { StatId = "max_hp", Amount = 30f, SourceId = "s9", SourceMaterialConfigId = "dec_life_crystal", SourceMaterialQuality = EquipmentRarity.Epic, AppliedEquipmentCategory = EquipmentMaterialTargetCategory.Armor }],
            EnchantModifiers = [new() { StatId = "critical_rate", Amount = 0.02f, SourceId = "s10", SourceMaterialConfigId = "enchant_scroll", SourceMaterialQuality = EquipmentRarity.Rare }],
        });
        // The plain counterpart to the item above: it has no pending reroll, so the round trip can
        // show that null stays null. Its Rare rarity and its id are used again by the socket and
        // warehouse tests.
        starter.Equipment.Add(new EquipmentInstanceState { InstanceId = "eq2", ConfigId = "iron_sword", DisplayName = "铁剑", Level = 5, Rarity = EquipmentRarity.Rare });

        var priest = new MercenaryState { Id = "m002", DisplayName = "小白", ClassId = "priest", Level = 4, Experience = 10 };
        state.Mercenaries.Add(starter);
        state.Mercenaries.Add(priest);
        // The empty string holds the middle slot open. Dropping it would move m001 from the third
        // slot to the second.
        state.FormationMercenaryIds.AddRange(["m002", string.Empty, "m001"]);
        // No mercenary with this id is in the roster, and the cooldown still has to survive,
        // unlike a formation slot, which is blanked when its id is unknown.
        state.FormationCooldowns["m003"] = 42.5f;
        state.ClearedStageIds.AddRange(["0|green_meadow_1_1", "2|ember_woods_2_6"]);

        state.TreasureChests.Add(new() { InstanceId = "c1", Type = TreasureChestType.Elite, SourceLevel = 33, SourceMapId = "ember_woods", SourceStageId = "ember_woods_2_6", SourceDifficulty = MapDifficulty.Hard });
        // A chest whose reward is already rolled but not yet taken. Only the material part is set,
        // so the null equipment and equipment material have to come back as null too.
        state.TreasureChests.Add(new()
        {
            InstanceId = "c2",
            Type = TreasureChestType.Boss,
            SourceLevel = 40,
            PendingReward = new PendingChestReward { Equipment = null, EquipmentMaterial = null, MaterialId = "boss_challenge_token_1", Amount = 1, IsBossToken = true },
        });
        state.BossTokenChestPity.Add(new() { Difficulty = MapDifficulty.Hell, ChestType = TreasureChestType.Elite, OpenedWithoutToken = 7 });
        // A load takes the display name from the catalog, so the expected name is asked for here
        // instead of typed in. A made-up name would not come back.
        state.EquipmentMaterials.Add(new() { InstanceId = "s1", ConfigId = "dec_life_crystal", Type = EquipmentMaterialType.Decoration, Quality = EquipmentRarity.Legendary, HasGrantedWorkshopSocketExperience = true, DisplayName = EquipmentMaterialCatalog.GetDisplayName("dec_life_crystal", EquipmentRarity.Legendary) });
        // Slots are kept by position and their text is not checked, so the blank slot and the junk
        // entry must both come back unchanged and in place.
        state.WarehouseItemSlots.AddRange(["equipment|eq2", string.Empty, "equipment-material|s1", "material|green_gel|0", "junk that is not a key"]);
        return state;
    }

    /// <summary>
    /// Comparing the JSON text covers each serialized member without listing it, so a newly saved
    /// member joins the comparisons by itself. A member that is not serialized goes unnoticed,
    /// which is why some tests add direct asserts.
    /// </summary>
    private static string Text(SaveData data) => Encoding.UTF8.GetString(SaveJson.SerializeSave(data));

    [Fact]
    public void A_full_state_survives_capture_file_migration_and_apply_unchanged()
    {
        // The first capture is the reference. Comparing it with a capture of the loaded state,
        // rather than comparing the two states, needs no equality on the runtime types.
        var original = SaveService.Capture(FullState());

        // Goes through real bytes and the migrator, as well as Capture and Apply, so a member lost
        // in serialization or altered by migration also fails the test.
        var read = SaveDataMigrator.Migrate(SaveJson.DeserializeSave(SaveJson.SerializeSave(original)), Clock)!;
        var loaded = ApplyFresh(read);

        Assert.Equal(Text(original), Text(SaveService.Capture(loaded)));
        // Text cannot show whether the starter and the first roster entry are one object or two
        // equal copies. With two copies, a change made to one would not reach the other.
        Assert.Same(loaded.StarterMercenary, loaded.Mercenaries[0]);
        Assert.Equal("0123456789abcdef0123456789abcdef", loaded.StarterMercenary.Equipment[0].PendingReroll!.Token);
        Assert.Null(loaded.StarterMercenary.Equipment[1].PendingReroll);
        Assert.Null(loaded.TreasureChests[0].PendingReward);
        Assert.True(loaded.TreasureChests[1].PendingReward!.IsBossToken);
    }

    [Fact]
    public void Talent_totals_read_before_a_load_follow_the_loaded_levels()
    {
        // A single node with one level that adds 1 to recipe_unlock, so the total can only be 0 or
        // 1 and shows directly whether the node's level was seen.
        var database = new GameDatabase();
        database.TalentTrees["t"] = new TalentTreeConfig
        {
            Id = "t",
            Nodes = [new TalentNodeConfig { Id = "unlock", MaxLevel = 1, Modifiers = [new StatModifier("recipe_unlock", 1f)] }],
        };
        var state = new GameState();
        // This early read is part of the test, not just a check of the starting value. It gives
        // any remembered total for this dictionary the chance to go stale, and without it the
        // assert after the load would prove much less.
        Assert.Equal(0f, TalentModifierTotals.For(database, state.TalentNodeLevels).Get("recipe_unlock"));

        // The load must go into the state whose levels were read above. ApplyFresh would make a
        // new state with nothing read from it beforehand.
        SaveService.Apply(state, new SaveData { TalentNodeLevels = [new() { NodeId = "unlock", Level = 1 }] }, Clock);

        // A restart kept every talent's effect switched off until the next talent was learned.
        Assert.Equal(1f, TalentModifierTotals.For(database, state.TalentNodeLevels).Get("recipe_unlock"));
    }

    /// <summary>
    /// The starter is saved both on its own and as a roster entry, and its equipment list holds the
    /// warehouse. When a load would take that roster entry as the starter, the list is written only
    /// there. Otherwise the separate starter has to carry its own copy.
    /// </summary>
    [Fact]
    public void The_warehouse_is_written_once_when_the_starter_is_the_roster_entry_a_load_takes()
    {
        var state = FullState();
        var text = Text(SaveService.Capture(state));
        // The search text includes the property name, so the warehouse slot "equipment|eq2" is not
        // counted. It also depends on the serializer putting one space after the colon.
        Assert.Equal(1, Occurrences(text, "\"InstanceId\": \"eq2\""));
        var loaded = ApplyFresh(SaveJson.DeserializeSave(Encoding.UTF8.GetBytes(text)));
        // Writing the list once must not lose it: the load gets the items back from the roster
        // entry, in the same order.
        Assert.Equal(state.StarterMercenary.Equipment.Select(e => e.InstanceId), loaded.StarterMercenary.Equipment.Select(e => e.InstanceId));
        // Only the equipment is left out of the separate starter. Its other members, such as the
        // level, are still written.
        Assert.Equal(state.StarterMercenary.Level, SaveService.Capture(state).StarterMercenary.Level);

        // A warrior ahead of the starter would be taken in its place: then both copies stay.
        state.Mercenaries.Insert(0, new MercenaryState { Id = "m009", ClassId = "warrior" });
        Assert.Equal(2, Occurrences(Text(SaveService.Capture(state)), "\"InstanceId\": \"eq2\""));
        // With no roster entry left to hold the items, the separate starter is the one place they
        // can be saved, so the count is 1 again.
        state.Mercenaries.Clear();
        Assert.Equal(1, Occurrences(Text(SaveService.Capture(state)), "\"InstanceId\": \"eq2\""));
    }

    /// <summary>
    /// Removes the matches and divides the lost length by the length of one match: a 19-character
    /// part found twice shortens the text by 38, giving 2. The part must not be empty, since
    /// Replace throws on an empty search string.
    /// </summary>
    private static int Occurrences(string text, string part) => (text.Length - text.Replace(part, string.Empty, StringComparison.Ordinal).Length) / part.Length;

    /// <summary>
    /// Starts from the full state and adds entries that Capture has to skip, cap or reorder, so the
    /// expected lists below mix values from FullState with what survives of the additions.
    /// </summary>
    [Fact]
    public void Capture_writes_the_state_with_its_few_documented_changes()
    {
        var state = FullState();
        state.GreenGelKillProgress = 17;
        // A blank key and a zero count are two separate reasons for an entry to be left out of the
        // save.
        state.EnemyDefeatCounts[""] = 4;
        state.EnemyDefeatCounts["zero"] = 0;
        state.FormationCooldowns["done"] = 0f;
        // There is no mastery level for this drink and the count is negative. It is still saved,
        // at level 1 with a count of 0.
        state.DrinkCraftedCounts["only_counted"] = -3;
        // Boss chests have no saved pity count, so this entry is dropped. The Common one below is
        // kept with its -4 raised to 0, which together with the Elite entry from FullState gives 7
        // and 0.
        state.BossTokenChestPity.Add(new() { ChestType = TreasureChestType.Boss, OpenedWithoutToken = 3 });
        state.BossTokenChestPity.Add(new() { ChestType = TreasureChestType.Common, OpenedWithoutToken = -4 });
        // The catalog lists this material as a decoration, so the contradicting type keeps it out
        // of the save. The next entry is left out because its config id is not in the catalog.
        state.EquipmentMaterials.Add(new() { InstanceId = "wrong_type", ConfigId = "dec_life_crystal", Type = EquipmentMaterialType.Enchant });
        state.EquipmentMaterials.Add(new() { InstanceId = "unknown", ConfigId = "nope" });
        // The blank modifier is removed before the sockets are counted: a, blank, b, c, d gives a
        // and b. If the blank used up a socket, only a would remain.
        state.StarterMercenary.Equipment[1].DecorationModifiers.AddRange([new() { StatId = "a" }, new() { StatId = "" }, new() { StatId = "b" }, new() { StatId = "c" }, new() { StatId = "d" }]);
        // VoidWarehouseUnlocked is still true from FullState, so the state now holds the older
        // flag without a page count.
        state.VoidWarehousePageCount = 0;

        var data = SaveService.Capture(state);

        // A pinned version number: raising the save version means changing this line as well.
        Assert.Equal(29, data.Version);
        Assert.Equal(17, data.GreenGelKillProgress);
        // Dictionaries are written sorted by key, not in the order they were filled: slime was
        // added first but comes second. This keeps the saved text the same for equal states.
        Assert.Equal(["bat", "slime"], data.EnemyDefeatCounts.Select(e => e.EnemyId));
        Assert.Equal(["m003"], data.FormationCooldowns.Select(c => c.Id));
        // The sorted order also fixes the index used on the next line, where entry 1 is
        // only_counted.
        Assert.Equal(["berry_wine", "only_counted", "slime_ale"], data.DrinkMasteries.Select(d => d.DrinkId));
        Assert.Equal((1, 0), (data.DrinkMasteries[1].Level, data.DrinkMasteries[1].CraftedCount));
        Assert.Equal([7, 0], data.BossTokenChestPity.Select(p => p.OpenedWithoutToken));
        Assert.Equal(["s1"], data.EquipmentMaterials.Select(m => m.InstanceId));
        Assert.Equal(["a", "b"], data.Mercenaries[0].Equipment[1].DecorationModifiers.Select(m => m.StatId)); // Rare: two sockets
        Assert.Equal(2, data.VoidWarehousePageCount); // the older flag alone means two pages
        // The starter has 5 points in attack_damage, which Strength stands for in older saves.
        // Points are now written only as allocations, so this member stays 0.
        Assert.Equal(0, data.StarterMercenary.Strength);
    }

    /// <summary>
    /// Capture does write this counter, as the test above shows with 17. It is the load that
    /// ignores the saved value.
    /// </summary>
    [Fact]
    public void Loading_restarts_the_green_gel_count()
    {
        var state = ApplyFresh(new SaveData { GreenGelKillProgress = 9 });
        Assert.Equal(0, state.GreenGelKillProgress);
    }

    /// <summary>
    /// Each row is a label, a change to a default SaveData and a check on the loaded state. The
    /// abyss floor is first limited by the highest cleared floor and then moved to the start of its
    /// block of ten: 57 with 80 cleared gives 51, and 57 with 12 cleared gives 11. Of the times, a
    /// negative or NaN value becomes 0 and infinity becomes the upper limit, 600 for the merchant
    /// refresh. Coins are the exception among the numbers here, as a negative amount is kept.
    /// </summary>
    public static TheoryData<string, Action<SaveData>, Action<GameState>> ScalarClamps => new()
    {
        { "workshop 0", d => d.WorkshopLevel = 0, s => Assert.Equal(1, s.WorkshopLevel) },
        { "workshop 250", d => d.WorkshopLevel = 250, s => Assert.Equal(100, s.WorkshopLevel) },
        { "negative coins kept", d => d.Coins = -5, s => Assert.Equal(-5, s.Coins) },
        { "negative upgrade levels", d => { d.BrewSpeedLevel = -1; d.PriceLevel = -2; d.WorkshopExperience = -3; }, s => Assert.Equal((0, 0, 0), (s.BrewSpeedLevel, s.PriceLevel, s.WorkshopExperience)) },
        { "empty map", d => d.CurrentMapId = "", s => Assert.Equal("green_meadow", s.CurrentMapId) },
        { "empty stage kept", d => d.CurrentStageId = "", s => Assert.Equal(string.Empty, s.CurrentStageId) },
        { "difficulty 9", d => { d.CurrentMapDifficulty = (MapDifficulty)9; d.BossReturnMapDifficulty = (MapDifficulty)(-2); }, s => Assert.Equal((MapDifficulty.Abyss, MapDifficulty.Normal), (s.CurrentMapDifficulty, s.BossReturnMapDifficulty)) },
        { "abyss floor 57 of 12", d => { d.AbyssFloor = 57; d.AbyssHighestClearedFloor = 12; }, s => Assert.Equal(11, s.AbyssFloor) },
        { "abyss floor 57 of 80", d => { d.AbyssFloor = 57; d.AbyssHighestClearedFloor = 80; }, s => Assert.Equal(51, s.AbyssFloor) },
        { "abyss floor 0", d => { d.AbyssFloor = 0; d.AbyssHighestClearedFloor = 400; d.AbyssCollectionSet = 7; }, s => Assert.Equal((1, 100, 3), (s.AbyssFloor, s.AbyssHighestClearedFloor, s.AbyssCollectionSet)) },
        { "alchemy masks", d => { d.AutoAlchemyRarities = -1; d.AutoAlchemyTypes = -1; }, s => Assert.Equal((1023, 511), (s.AutoAlchemyRarities, s.AutoAlchemyTypes)) },
        { "one void page", d => { d.VoidWarehousePageCount = 1; d.VoidWarehouseUnlocked = false; }, s => Assert.Equal((2, true), (s.VoidWarehousePageCount, s.VoidWarehouseUnlocked)) },
        { "older void flag", d => { d.VoidWarehousePageCount = 0; d.VoidWarehouseUnlocked = true; }, s => Assert.Equal((2, true), (s.VoidWarehousePageCount, s.VoidWarehouseUnlocked)) },
        { "no void pages", d => { d.VoidWarehousePageCount = 0; d.VoidWarehouseUnlocked = false; }, s => Assert.Equal((0, false), (s.VoidWarehousePageCount, s.VoidWarehouseUnlocked)) },
        { "invite claimed", d => { d.CommunityInviteRewardClaimed = true; d.CommunityInviteVisitPending = true; d.CommunityInviteLeftGame = true; }, s => Assert.Equal((false, false), (s.CommunityInviteVisitPending, s.CommunityInviteLeftGame)) },
        { "left without visit", d => { d.CommunityInviteVisitPending = false; d.CommunityInviteLeftGame = true; }, s => Assert.False(s.CommunityInviteLeftGame) },
        { "time clamps", d => { d.TravelingMerchantAdWindowRemainingSeconds = -4f; d.TravelingMerchantRefreshRemainingSeconds = float.PositiveInfinity; d.RewardedAdWindowRemainingSeconds = float.NaN; }, s => Assert.Equal((0f, 600f, 0f), (s.TravelingMerchantAdWindowRemainingSeconds, s.TravelingMerchantRefreshRemainingSeconds, s.RewardedAdWindowRemainingSeconds)) },
        { "counters", d => { d.TravelingMerchantDailyAdCount = 31; d.RewardedAdDailyCount = -1; d.TravelingMerchantStampCount = -2; d.TravelingMerchantClaimedRewardMask = 0xFFF; d.TravelingMerchantBrewingStackUpgradeLevel = 6; }, s => Assert.Equal((30, 0, 0, 127, 5), (s.TravelingMerchantDailyAdCount, s.RewardedAdDailyCount, s.TravelingMerchantStampCount, s.TravelingMerchantClaimedRewardMask, s.TravelingMerchantBrewingStackUpgradeLevel)) },
        { "offline levels", d => { d.OfflineManagerTimeLevel = 5; d.OfflineManagerExperienceLevel = 14; d.OfflineManagerGoldLevel = -1; }, s => Assert.Equal((4, 13, 0), (s.OfflineManagerTimeLevel, s.OfflineManagerExperienceLevel, s.OfflineManagerGoldLevel)) },
        { "offer source", d => { d.TravelingMerchantOfferSourceLevel = 101; d.TravelingMerchantOfferSourceDifficulty = (MapDifficulty)5; }, s => Assert.Equal((100, MapDifficulty.Abyss), (s.TravelingMerchantOfferSourceLevel, s.TravelingMerchantOfferSourceDifficulty)) },
        { "privilege of another day", d => { d.TravelingMerchantPrivilegeClaimed = true; d.TravelingMerchantPrivilegeActive = true; d.TravelingMerchantPrivilegeActivationDate = "2026-03-13"; }, s => Assert.Equal((true, false), (s.TravelingMerchantPrivilegeClaimed, s.TravelingMerchantPrivilegeActive)) },
        { "privilege not claimed", d => { d.TravelingMerchantPrivilegeActive = true; d.TravelingMerchantPrivilegeActivationDate = "2026-03-14"; }, s => Assert.Equal((false, string.Empty), (s.TravelingMerchantPrivilegeActive, s.TravelingMerchantPrivilegeActivationDate)) },
        { "onboarding and pet", d => { d.OnboardingStep = -3; d.EquippedPetIndex = 7; }, s => Assert.Equal((0, 6), (s.OnboardingStep, s.EquippedPetIndex)) },
    };

    [Theory]
    [MemberData(nameof(ScalarClamps))]
    public void Apply_clamps_every_number_from_the_file(string name, Action<SaveData> setup, Action<GameState> check)
    {
        // The name only labels the row in the test report. The discard marks the parameter as
        // unused on purpose.
        _ = name;
        var data = new SaveData();
        // Members the row does not set keep their defaults, and some rows rely on that: "privilege
        // not claimed" sets the active flag and a matching date but leaves the claimed flag alone.
        setup(data);

        check(ApplyFresh(data));
    }

    /// <summary>
    /// One load with a mix of usable and unusable entries in each list. The lists do not share one
    /// rule for duplicates: materials keep the last, cleared stages and menu recipes the first, and
    /// pity entries are not merged.
    /// </summary>
    [Fact]
    public void Apply_drops_unusable_collection_entries()
    {
        var data = new SaveData
        {
            TravelingMerchantOffers = [null!, new() { ConfigId = "" }, new() { ConfigId = "x", Kind = TravelingMerchantOfferKind.EquipmentMaterial }],
            EnemyDefeatCounts = [new() { EnemyId = "slime", Count = 9000 }, new() { EnemyId = "bat", Count = 0 }, new() { EnemyId = "", Count = 3 }],
            Materials = [new() { Id = "green_gel", Amount = 5 }, new() { Id = "green_gel", Amount = 8 }, new() { Id = "dust", Amount = -1 }, new() { Id = "huge", Amount = int.MaxValue }],
            DrinkMasteries = [new() { DrinkId = "ale", Level = 9, CraftedCount = -5 }, new() { DrinkId = "", Level = 3 }],
            TalentNodeLevels = [new() { NodeId = "a", Level = 0 }, new() { NodeId = "b", Level = 2 }],
            FormationCooldowns = [new() { Id = "m2", RemainingSeconds = -1f }, new() { Id = "m3", RemainingSeconds = 5f }],
            ClearedStageIds = ["0|s_1", "", "0|s_1", "1|s_1"],
            ActiveMenuRecipeIds = ["ale", "ale", ""],
            TreasureChests = [new() { InstanceId = "" }, new() { InstanceId = "c", SourceLevel = 0, SourceDifficulty = (MapDifficulty)8 }],
            BossTokenChestPity =
            [
                new() { Difficulty = MapDifficulty.Hell, ChestType = TreasureChestType.Elite, OpenedWithoutToken = 35 },
                new() { ChestType = TreasureChestType.Boss, OpenedWithoutToken = 1 },
                new() { Difficulty = (MapDifficulty)7, ChestType = (TreasureChestType)9, OpenedWithoutToken = -2 },
                new() { Difficulty = MapDifficulty.Hell, ChestType = TreasureChestType.Elite, OpenedWithoutToken = 1 },
            ],
            WarehouseItemSlots = ["equipment|x", null!, " odd "],
        };

        var state = ApplyFresh(data);

        // The null and the blank entry go. The one kept names a config that need not exist, so
        // offers are not checked against a catalog here.
        Assert.Equal("x", Assert.Single(state.TravelingMerchantOffers).ConfigId);
        Assert.Equal(5000, Assert.Single(state.EnemyDefeatCounts).Value);
        // Two entries for one material are not added up: 5 and then 8 leaves 8, not 13.
        Assert.Equal(8, state.Materials["green_gel"]);
        Assert.Equal(int.MaxValue, state.Materials["huge"]);
        Assert.False(state.Materials.ContainsKey("dust"));
        Assert.Equal((5, 0), (state.DrinkMasteryLevels["ale"], state.DrinkCraftedCounts["ale"]));
        Assert.Single(state.DrinkMasteryLevels);
        Assert.Equal(["b"], state.TalentNodeLevels.Keys);
        Assert.Equal(["m3"], state.FormationCooldowns.Keys);
        // The prefix is part of the id, so the same stage under 0 and 1 counts as two entries,
        // while the repeated "0|s_1" is dropped.
        Assert.Equal(["0|s_1", "1|s_1"], state.ClearedStageIds);
        Assert.Equal(["ale"], state.ActiveMenuRecipeIds);
        var chest = Assert.Single(state.TreasureChests);
        Assert.Equal((1, MapDifficulty.Abyss), (chest.SourceLevel, chest.SourceDifficulty));
        // 35 is cut to 20 for an Elite chest and the Boss entry is dropped. The third entry is
        // repaired instead: difficulty 7 becomes Abyss, the unknown chest type becomes Common and
        // -2 becomes 0. The second Hell and Elite entry stays beside the first.
        Assert.Equal(
            [(MapDifficulty.Hell, TreasureChestType.Elite, 20), (MapDifficulty.Abyss, TreasureChestType.Common, 0), (MapDifficulty.Hell, TreasureChestType.Elite, 1)],
            state.BossTokenChestPity.Select(p => (p.Difficulty, p.ChestType, p.OpenedWithoutToken)));
        // The null becomes a blank slot so that later slots keep their position, and the spaces
        // around the last key are not trimmed.
        Assert.Equal(["equipment|x", string.Empty, " odd "], state.WarehouseItemSlots);
    }

    /// <summary>
    /// When the roster holds a warrior, the first one becomes the starter and the separately saved
    /// starter is ignored, here shown by its name "unused" not turning up.
    /// </summary>
    [Fact]
    public void Roster_of_two_warriors_takes_the_first_as_the_starter()
    {
        var data = new SaveData
        {
            StarterMercenary = new() { Id = "m001", DisplayName = "unused" },
            Mercenaries = [new() { Id = "m005", ClassId = "warrior", DisplayName = "甲" }, new() { Id = "m006", ClassId = "warrior", DisplayName = "乙" }],
        };
        var state = new GameState();
        // Taken before the load to show that Apply fills the existing starter object. References
        // held elsewhere would otherwise point to a mercenary outside the roster.
        var starter = state.StarterMercenary;

        SaveService.Apply(state, data, Clock);

        Assert.Same(starter, state.Mercenaries[0]);
        Assert.Equal(("m005", "甲"), (starter.Id, starter.DisplayName));
        Assert.Equal("m006", state.Mercenaries[1].Id);
        Assert.NotSame(starter, state.Mercenaries[1]);
    }

    /// <summary>
    /// A mage with another id is not taken as the starter, so the separately saved one is used and
    /// put ahead of the saved roster.
    /// </summary>
    [Fact]
    public void Roster_without_a_starter_gets_the_saved_starter_in_front()
    {
        var data = new SaveData
        {
            StarterMercenary = new() { Id = "m001", ClassId = "warrior", Level = 8 },
            Mercenaries = [new() { Id = "m002", ClassId = "mage" }],
        };

        var state = ApplyFresh(data);

        Assert.Equal(["m001", "m002"], state.Mercenaries.Select(m => m.Id));
        Assert.Same(state.StarterMercenary, state.Mercenaries[0]);
        Assert.Equal(8, state.StarterMercenary.Level);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Empty_roster_holds_the_starter_only_with_the_initial_mercenary_talent(bool talent, int count)
    {
        var data = new SaveData { StarterMercenary = new() { Id = "m001", ClassId = "warrior", Level = 6 } };
        if (talent)
        {
            data.TalentNodeLevels.Add(new() { NodeId = "start_initial_mercenary", Level = 1 });
        }

        var state = ApplyFresh(data);

        Assert.Equal(count, state.Mercenaries.Count);
        // Without the talent the saved starter is not loaded at all: the level stays at the
        // default 1 instead of 6, and the roster stays empty.
        Assert.Equal(talent ? 6 : 1, state.StarterMercenary.Level);
    }

    /// <summary>
    /// The result has three slots whatever was saved: a short list is filled up with blanks and a
    /// long one is cut. An unknown id is blanked in place, and a repeated id is kept. Only an
    /// entirely blank formation combined with the talent puts the starter in the first slot.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ghost", "", "m001" }, false, new[] { "", "", "m001" })]
    [InlineData(new[] { "", "", "" }, true, new[] { "m001", "", "" })]
    [InlineData(new[] { "", "", "" }, false, new[] { "", "", "" })]
    [InlineData(new[] { "m001" }, false, new[] { "m001", "", "" })]
    [InlineData(new[] { "m001", "m001", "m002", "m001" }, false, new[] { "m001", "m001", "m002" })]
    public void Formation_keeps_three_slots_of_known_mercenaries(string[] saved, bool talent, string[] expected)
    {
        var data = new SaveData
        {
            FormationMercenaryIds = [.. saved],
            Mercenaries = [new() { Id = "m001", ClassId = "warrior" }, new() { Id = "m002", ClassId = "mage" }],
        };
        if (talent)
        {
            data.TalentNodeLevels.Add(new() { NodeId = "start_initial_mercenary", Level = 1 });
        }

        Assert.Equal(expected, ApplyFresh(data).FormationMercenaryIds);
    }

    /// <summary>
    /// The one roster entry, m001, is taken as the starter whatever its class, which is why the
    /// name can be read from there. Blank names, "Rookie" and "新兵" give way to the class name, and
    /// the unknown class knight gets the warrior's. Any other name, like the last one, is kept.
    /// </summary>
    [Theory]
    [InlineData("", "priest", "牧师")]
    [InlineData("Rookie", "mage", "法师")]
    [InlineData("新兵", "ranger", "游侠")]
    [InlineData("", "knight", "战士")]
    [InlineData("阿强", "warrior", "阿强")]
    public void Empty_or_former_default_names_become_the_class_name(string saved, string classId, string expected)
    {
        var data = new SaveData { Mercenaries = [new() { Id = "m001", DisplayName = saved, ClassId = classId }] };
        Assert.Equal(expected, ApplyFresh(data).StarterMercenary.DisplayName);
    }

    /// <summary>
    /// NaN and infinity are treated differently in the cooldown lists: an entry with NaN is
    /// dropped, while one with infinity is kept at the limit.
    /// </summary>
    [Fact]
    public void Mercenary_apply_clamps_cooldowns_skills_and_stats()
    {
        var saved = new MercenarySaveData
        {
            Id = "m001",
            ClassId = "warrior",
            Level = -4,
            Experience = -1,
            AttributePoints = -2,
            AbyssSetCooldowns =
            [
                new() { Set = 4, Tier = 4, Remaining = 1f },
                new() { Set = 1, Tier = 5, Remaining = 15f },
                new() { Set = 1, Tier = 6, Remaining = 2f },
                new() { Set = 2, Tier = 6, Remaining = float.NaN },
                new() { Set = 3, Tier = 6, Remaining = -3f },
            ],
            LegendaryCooldowns =
            [
                new() { Id = "a", RemainingSeconds = 90f },
                new() { Id = "a", RemainingSeconds = 1f },
                new() { Id = "", RemainingSeconds = 1f },
                new() { Id = "b", RemainingSeconds = float.NaN },
                new() { Id = "c", RemainingSeconds = float.PositiveInfinity },
            ],
            SkillRanks = [new() { SkillId = "s1", Rank = 1 }, new() { SkillId = "s2", Rank = 2 }, new() { SkillId = "s3", Rank = 1 }, new() { SkillId = "s0", Rank = 0 }, new() { SkillId = "", Rank = 4 }],
            EquippedActiveSkillIds = ["s0", "s2", "s2", "", "s1", "s3"],
            Strength = 3,
            Vitality = 2,
        };

        var m = ApplyFresh(new SaveData { Mercenaries = [saved] }).StarterMercenary;

        Assert.Equal((1, 0, 0), (m.Level, m.Experience, m.AttributePoints));
        // Set 4 is out of range and set 2 has a NaN time, so both go. For set 1 the first entry
        // wins, with tier 5 turned into 0 and 15 seconds cut to 10. Set 3 stays even though its
        // time becomes 0.
        Assert.Equal([(1, 0, 10f), (3, 6, 0f)], m.AbyssSetCooldowns.Select(c => (c.Set, c.Tier, c.Remaining)));
        Assert.Equal([("a", 60f), ("c", 60f)], m.LegendaryCooldowns.Select(c => (c.Id, c.RemainingSeconds)));
        Assert.Equal(["s1", "s2", "s3"], m.SkillRanks.Select(r => r.SkillId));
        // s0 has no usable rank, the second s2 and the blank are skipped, and s3 is refused
        // because two skills are already equipped. The saved order is kept, so s2 stays ahead of
        // s1.
        Assert.Equal(["s2", "s1"], m.EquippedActiveSkillIds);
        // With no allocations saved, the older members are converted: Strength 3 becomes
        // attack_damage and Vitality 2 becomes max_hp.
        Assert.Equal([("attack_damage", 3), ("max_hp", 2)], m.StatAllocations.Select(a => (a.StatId, a.Points)));
    }

    /// <summary>
    /// A saved allocation list replaces the older members entirely, so Strength 9 adds nothing.
    /// Entries with zero points are dropped, but two entries for the same stat remain separate.
    /// </summary>
    [Fact]
    public void Stat_allocations_win_over_older_stat_members_and_are_not_merged()
    {
        var saved = new MercenarySaveData
        {
            Id = "m001",
            Strength = 9,
            StatAllocations = [new() { StatId = "defense", Points = 1 }, new() { StatId = "defense", Points = 2 }, new() { StatId = "x", Points = 0 }],
        };

        var m = ApplyFresh(new SaveData { Mercenaries = [saved] }).StarterMercenary;

        Assert.Equal([("defense", 1), ("defense", 2)], m.StatAllocations.Select(a => (a.StatId, a.Points)));
    }

    /// <summary>
    /// Uses the pending equipment methods directly, so single items can be checked without building
    /// a roster around them.
    /// </summary>
    [Fact]
    public void Equipment_apply_clamps_levels_sockets_and_modifiers()
    {
        var item = new EquipmentInstanceSaveData
        {
            InstanceId = "e",
            ConfigId = "iron_sword",
            Rarity = EquipmentRarity.Rare,
            Level = 0,
            RerollRevision = -3,
            AbyssEnhancementLevel = 5,
            AbyssRefinementStep = 2,
            RolledModifiers =
            [
                // A recorded history keeps its count (clamped); an affix without one is estimated from the level.
                new() { StatId = "defense", EnhancementCount = 12, HasEnhancementHistory = true, HasRollPercentile = true, RollPercentile = 1.5f, Amount = -7f },
                new() { StatId = "" },
                new() { StatId = "max_hp", EnhancementCount = -1, HasRollPercentile = true, RollPercentile = float.NaN },
                new() { StatId = "critical_rate", HasRollPercentile = true, RollPercentile = float.PositiveInfinity },
            ],
            DecorationModifiers = [new() { StatId = "a" }, new() { StatId = "b" }, new() { StatId = "c" }, new() { StatId = "d" }],
            EnchantModifiers = [new() { StatId = "e" }],
        };
        // Both rings get values past their limits, so the cap can be compared by rarity: 15
        // becomes 10 on Legendary and 25 becomes 20 on Void.
        var abyss = new EquipmentInstanceSaveData { ConfigId = "abyss_rift_ring", Rarity = EquipmentRarity.Legendary, AbyssEnhancementLevel = 15, AbyssRefinementStep = 9 };
        var voidAbyss = new EquipmentInstanceSaveData { ConfigId = "abyss_rift_ring", Rarity = EquipmentRarity.Void, AbyssEnhancementLevel = 25, AbyssRefinementStep = -1 };

        var restored = SaveService.RestorePendingEquipment(item);

        // The iron sword is not abyss equipment, so its enhancement level 5 and refinement step 2
        // are reset to 0 rather than clamped.
        Assert.Equal((1, 0, 0, 0), (restored.Level, restored.RerollRevision, restored.AbyssEnhancementLevel, restored.AbyssRefinementStep));
        // The percentile and its flag are handled separately. 1.5 is cut to 1 and keeps the flag,
        // NaN becomes 0 and loses it, and infinity becomes 1 but loses it as well, because it was
        // not a finite number. The negative amount is left alone.
        Assert.Equal(
            [(10, true, 1f, -7f), (0, false, 0f, 0f), (0, false, 1f, 0f)],
            restored.RolledModifiers.Select(m => (m.EnhancementCount, m.HasRollPercentile, m.RollPercentile, m.Amount)));
        Assert.Equal(["a", "b"], restored.DecorationModifiers.Select(m => m.StatId));
        Assert.Empty(restored.EnchantModifiers); // Rare has no enchant socket
        Assert.Equal((10, 3), (SaveService.RestorePendingEquipment(abyss).AbyssEnhancementLevel, SaveService.RestorePendingEquipment(abyss).AbyssRefinementStep));
        Assert.Equal((20, 0), (SaveService.RestorePendingEquipment(voidAbyss).AbyssEnhancementLevel, SaveService.RestorePendingEquipment(voidAbyss).AbyssRefinementStep));
    }

    /// <summary>
    /// The catalog decides what a material is. An entry with no config id gets one from its type,
    /// and where id and type disagree the id wins, so the Engraving entry comes back as a
    /// Decoration.
    /// </summary>
    [Fact]
    public void Socket_materials_are_rebuilt_from_the_catalog()
    {
        var data = new SaveData
        {
            EquipmentMaterials =
            [
                new() { InstanceId = "legacy", Type = EquipmentMaterialType.Enchant, Quality = EquipmentRarity.Common, DisplayName = "old" },
                new() { InstanceId = "typed", ConfigId = "dec_life_crystal", Type = EquipmentMaterialType.Engraving, Quality = EquipmentRarity.Ancient },
                new() { InstanceId = "unknown", ConfigId = "no_such_material" },
                new() { InstanceId = "", ConfigId = "dec_life_crystal" },
            ],
        };

        var materials = ApplyFresh(data).EquipmentMaterials;

        Assert.Equal(["legacy", "typed"], materials.Select(m => m.InstanceId));
        // The saved quality was Common, and the load raises it to Rare for the enchant scroll.
        Assert.Equal(("enchant_scroll", EquipmentMaterialType.Enchant, EquipmentRarity.Rare), (materials[0].ConfigId, materials[0].Type, materials[0].Quality));
        Assert.Equal(EquipmentMaterialCatalog.GetDisplayName("enchant_scroll", EquipmentRarity.Rare), materials[0].DisplayName);
        Assert.Equal((EquipmentMaterialType.Decoration, EquipmentRarity.Ancient), (materials[1].Type, materials[1].Quality));
        Assert.Null(SaveService.RestorePendingMaterial(data.EquipmentMaterials[2]));
        // Saving is stricter than loading: a type that contradicts the config id makes the capture
        // return null, while the load above corrects the type and keeps the material.
        Assert.Null(SaveService.CapturePendingMaterial(new() { InstanceId = "x", ConfigId = "dec_life_crystal", Type = EquipmentMaterialType.Enchant }));
    }

    /// <summary>
    /// Capture also looks at drinks that appear only in the crafted counts. Going through the
    /// mastery levels alone would lose this count of 4.
    /// </summary>
    [Fact]
    public void A_drink_with_a_crafted_count_but_no_level_is_saved_at_level_one()
    {
        var state = new GameState();
        state.DrinkCraftedCounts["ale"] = 4;

        var mastery = Assert.Single(SaveService.Capture(state).DrinkMasteries);

        Assert.Equal(("ale", 1, 4), (mastery.DrinkId, mastery.Level, mastery.CraftedCount));
    }

    [Fact]
    public void Pending_equipment_round_trips_through_its_save_form()
    {
        // The first item is used because it has a pending reroll and all three kinds of modifier.
        var item = FullState().StarterMercenary.Equipment[0];

        var back = SaveService.RestorePendingEquipment(SaveService.CapturePendingEquipment(item));

        // Each item is wrapped in a SaveData because Text serializes whole saves. The nested
        // initializer sets Equipment on the starter that SaveData already creates, so the rest of
        // both texts is the same and a difference can only come from the item.
        Assert.Equal(
            Text(new SaveData { StarterMercenary = { Equipment = [SaveService.CapturePendingEquipment(item)] } }),
            Text(new SaveData { StarterMercenary = { Equipment = [SaveService.CapturePendingEquipment(back)] } }));
    }
}
