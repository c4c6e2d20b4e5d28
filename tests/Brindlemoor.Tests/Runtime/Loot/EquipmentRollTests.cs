/*
 * Checks how TreasureLootService turns a chest into a piece of equipment: it settles a level,
 * rolls a rarity, picks a template that fits both, and adds affixes. CreateEquipment runs that
 * whole path and takes its draws in this order, so scripted values must follow it. The other tests
 * call single stages directly, such as rarity weights, class filters, affix rolls and level
 * lookup. The constructor adds skills to the database, because skill-level affixes are built from
 * them.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Loot;

public class EquipmentRollTests
{
    private readonly GameDatabase _database = LootFixtures.Database();
    private readonly GameState _state = LootFixtures.State();

    /// <summary>
    /// Runs before every test case. The ranger skill is there as a wrong choice: the affix test
    /// rolls for a warrior and would fail if that skill turned up on an item.
    /// </summary>
    public EquipmentRollTests()
    {
        foreach (var (id, classId) in new[] { ("warrior_cleave", "warrior"), ("warrior_guard", "warrior"), ("ranger_volley", "ranger") })
        {
            _database.Skills[id] = new MercenarySkillConfig { Id = id, RequiredClassId = classId, MaxRank = 5 };
        }
    }

    [Theory]
    // A draw at the very top picks the highest rarity the level allows (Void weighs 0 in common chests).
    [InlineData(TreasureChestType.Boss, 1, EquipmentRarity.Uncommon)]
    [InlineData(TreasureChestType.Boss, 4, EquipmentRarity.Uncommon)]
    [InlineData(TreasureChestType.Boss, 5, EquipmentRarity.Rare)]
    [InlineData(TreasureChestType.Boss, 10, EquipmentRarity.Superior)]
    [InlineData(TreasureChestType.Boss, 59, EquipmentRarity.Ancient)]
    [InlineData(TreasureChestType.Boss, 100, EquipmentRarity.Void)]
    [InlineData(TreasureChestType.Elite, 99, EquipmentRarity.Infinite)]
    [InlineData(TreasureChestType.Elite, 100, EquipmentRarity.Void)]
    [InlineData(TreasureChestType.Common, 100, EquipmentRarity.Infinite)]
    public void Rarity_eligibility_by_level_and_chest(TreasureChestType chest, int level, EquipmentRarity highest)
    {
        // The draw picks the top rarity only while that rarity holds more than about a millionth
        // of the total weight. Making the weights of the rarest tiers much smaller would break
        // these rows without any change to the level rules.
        Assert.Equal(highest, TreasureLootService.RollRarity(chest, level, MapDifficulty.Normal, new ScriptedRandom(0.999999)));
        Assert.Equal(EquipmentRarity.Common, TreasureLootService.RollRarity(chest, level, MapDifficulty.Normal, new ScriptedRandom(0.0)));
    }

    [Fact]
    public void Rarity_weights_grow_with_level_and_luck()
    {
        // Base 0.15, level factor 1 + 0.002 × 99 × 9 = 2.782 and luck factor 2^4.05, about 16.56,
        // give roughly 6.91. The 99 is level 100 minus 1, and the 9 is the rarity index.
        var expected = 0.15f * (1f + 0.002f * 99f * 9f) * MathF.Pow(2f, 4.05f);
        Assert.Equal(expected, TreasureLootService.GetAdjustedRarityWeight(2, 9, 100, MapDifficulty.Abyss), 4);
        // Rarity index 0 gains nothing from level or luck, so its weight stays at 55 even at level
        // 100 in Hell.
        Assert.Equal(55f, TreasureLootService.GetAdjustedRarityWeight(0, 0, 100, MapDifficulty.Hell));
        // A base weight of 0 stays 0 under every multiplier, which keeps that rarity out of these
        // chests. A chest index without weights, such as 3 below, gives 0 as well and does not
        // throw.
        Assert.Equal(0f, TreasureLootService.GetAdjustedRarityWeight(0, 9, 100, MapDifficulty.Abyss));
        Assert.Equal(0f, TreasureLootService.GetAdjustedRarityWeight(3, 0, 1, MapDifficulty.Normal));
    }

    [Theory]
    [InlineData(EquipmentRarity.Common)]
    [InlineData(EquipmentRarity.Uncommon)]
    [InlineData(EquipmentRarity.Rare)]
    [InlineData(EquipmentRarity.Superior)]
    [InlineData(EquipmentRarity.Epic)]
    [InlineData(EquipmentRarity.Legendary)]
    [InlineData(EquipmentRarity.Ancient)]
    [InlineData(EquipmentRarity.Transcendent)]
    [InlineData(EquipmentRarity.Infinite)]
    [InlineData(EquipmentRarity.Void)]
    public void Affixes_reach_the_rarity_count_without_duplicates_and_with_one_skill_stat_at_most(EquipmentRarity rarity)
    {
        // Level 100 keeps the level limits of affixes out of the way, so only rarity and class
        // restrict the roll.
        var config = LootFixtures.Template(_database, "blade", EquipmentSlot.MainWeapon, 100, rarity, "warrior");
        // Forty seeds for each rarity, since one roll could miss a rule that is broken only now
        // and then.
        for (var seed = 0; seed < 40; seed++)
        {
            var loot = new TreasureLootService(_database, _state, new SystemRandomSource(seed));
            var item = LootFixtures.Item(config, "eq_" + seed);
            loot.RollEquipmentAffixes(item, config, "warrior", TreasureChestType.Boss);

            Assert.Equal(EquipmentBalance.GetAffixCount(rarity), item.RolledModifiers.Count);
            Assert.Equal(item.RolledModifiers.Count, item.RolledModifiers.Select(m => m.StatId).Distinct(StringComparer.Ordinal).Count());
            Assert.True(item.RolledModifiers.Count(TreasureLootService.IsSkill) <= 1);
            foreach (var affix in item.RolledModifiers)
            {
                Assert.Equal("affix_" + affix.StatId, affix.SourceId);
                Assert.True(affix.HasEnhancementHistory && affix.HasRollPercentile && affix.EnhancementCount == 0);
                // The general skill stat is only a placeholder in the affix pool. A finished item
                // must name a concrete skill, as in skill_level_bonus:warrior_cleave.
                Assert.NotEqual(TreasureLootService.SkillLevelBonusAffixStatId, affix.StatId);
                if (TreasureLootService.IsSkill(affix))
                {
                    // Tiers count from 1 for Common, so skill levels start at Transcendent (8) and
                    // combo_count at Infinite (9).
                    Assert.True(EquipmentBalance.GetRarityTier(rarity) >= 8);
                    Assert.StartsWith("skill_level_bonus:warrior_", affix.StatId, StringComparison.Ordinal);
                    Assert.Equal(1f, affix.Amount);
                }

                if (affix.StatId == "combo_count")
                {
                    Assert.True(EquipmentBalance.GetRarityTier(rarity) >= 9);
                }

                Assert.True(EquipmentBalance.CanClassUseStat("warrior", affix.StatId));
            }
        }
    }

    [Fact]
    public void Low_level_items_skip_affixes_above_their_level_and_a_full_item_draws_nothing()
    {
        // Void has the highest tier, which leaves the item's level of 1 as the limit that matters.
        var config = LootFixtures.Template(_database, "hat", EquipmentSlot.Helmet, 1, EquipmentRarity.Void);
        var item = LootFixtures.Item(config, "eq_low");
        new TreasureLootService(_database, _state, new SystemRandomSource(2)).RollEquipmentAffixes(item, config, "warrior", TreasureChestType.Common);
        // The lookup must succeed for each rolled stat, as a missing definition would throw here.
        // The number of affixes is left open, because few may be allowed at level 1.
        Assert.All(item.RolledModifiers, m => Assert.True(TreasureLootService.FindAffixDefinition(m.StatId)!.MinLevel <= 1));

        var full = LootFixtures.Item(config, "eq_full", 100, EquipmentRarity.Uncommon);
        // An Uncommon item has room for one affix, so this entry fills it. EnsureEquipmentAffixes
        // then takes no draw, and a null item is accepted without one either.
        full.RolledModifiers.Add(new EquipmentModifierState { StatId = "max_hp", Amount = 5f });
        var random = new ScriptedRandom();
        var loot = new TreasureLootService(_database, _state, random);
        loot.EnsureEquipmentAffixes(full, config, "warrior", TreasureChestType.Common);
        loot.EnsureEquipmentAffixes(null, config, "warrior", TreasureChestType.Common);
        Assert.Equal(0, random.Draws);
        Assert.Single(full.RolledModifiers);
    }

    /// <summary>
    /// Hiring a warrior opens warrior weapons to a ranger starter, but not warrior armor, which
    /// depends on the starter class alone. A required class of "all" or an empty one fits
    /// everybody.
    /// </summary>
    [Theory]
    [InlineData("armor", EquipmentSlot.Armor, "warrior", "warrior", false, true)]
    [InlineData("armor", EquipmentSlot.Armor, "warrior", "ranger", true, false)]
    [InlineData("weapon", EquipmentSlot.MainWeapon, "warrior", "ranger", true, true)]
    [InlineData("weapon", EquipmentSlot.OffWeapon, "warrior", "ranger", false, false)]
    [InlineData("ring", EquipmentSlot.Ring, "all", "ranger", false, true)]
    [InlineData("ring", EquipmentSlot.Ring, "", "ranger", false, true)]
    public void Class_templates_drop_for_the_starter_class_and_weapons_for_hired_classes(
        string id, EquipmentSlot slot, string requiredClass, string starterClass, bool warriorHired, bool expected)
    {
        if (warriorHired)
        {
            _state.Mercenaries.Add(new MercenaryState { Id = "w", ClassId = "warrior", Level = 1 });
        }

        var config = LootFixtures.Template(_database, id, slot, classId: requiredClass);
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom());
        Assert.Equal(expected, loot.IsEquipmentTemplateAvailableFromChest(config, starterClass));
        Assert.False(loot.IsEquipmentTemplateAvailableFromChest(null, starterClass));
    }

    [Fact]
    public void A_chest_item_is_a_fitting_template_with_its_affixes()
    {
        // Only this template can be chosen: the bow has the wrong class, old_sword is level 5, and
        // the last one is not marked as loot. Dropping one of those filters would add a second
        // candidate.
        var sword = LootFixtures.Template(_database, "sword", EquipmentSlot.MainWeapon, 1, EquipmentRarity.Uncommon, "warrior");
        LootFixtures.Template(_database, "bow", EquipmentSlot.MainWeapon, 1, EquipmentRarity.Uncommon, "ranger");
        LootFixtures.Template(_database, "old_sword", EquipmentSlot.MainWeapon, 5, EquipmentRarity.Uncommon);
        LootFixtures.Template(_database, "unlooted", EquipmentSlot.Armor, 1, EquipmentRarity.Uncommon).Set(x => x.IsLootTemplate, false);

        // Level record of a level-1 source is {1}; 0.9 picks Uncommon; the slot roll has one candidate.
        var random = new ScriptedRandom(new SystemRandomSource(7), 0.0, 0.9, 0.5);
        var loot = new TreasureLootService(_database, _state, random);
        var item = loot.CreateEquipment(LootFixtures.Chest(TreasureChestType.Common, 1), "warrior");

        Assert.NotNull(item);
        Assert.StartsWith("eq_", item.InstanceId, StringComparison.Ordinal);
        // The prefix eq_ and 32 further characters make 35.
        Assert.Equal(35, item.InstanceId.Length);
        Assert.Equal((sword.Id, sword.DisplayName, EquipmentSlot.MainWeapon, 1, EquipmentRarity.Uncommon, false),
            (item.ConfigId, item.DisplayName, item.Slot, item.Level, item.Rarity, item.IsEquipped));
        Assert.Single(item.RolledModifiers);
        Assert.Empty(item.DecorationModifiers);
    }

    [Fact]
    public void Candidates_share_their_slot_weight_and_with_no_weight_one_is_chosen_uniformly()
    {
        // Common chests weigh no accessories: with only rings and a necklace the pick is uniform.
        LootFixtures.Template(_database, "ring_a", EquipmentSlot.Ring, 10, EquipmentRarity.Rare);
        LootFixtures.Template(_database, "ring_b", EquipmentSlot.Ring, 10, EquipmentRarity.Rare);
        LootFixtures.Template(_database, "necklace", EquipmentSlot.Necklace, 10, EquipmentRarity.Rare);
        // The draws are level, rarity (0.9 gives Rare at level 10) and candidate. Index 2 of 3 is
        // the necklace, so candidates must keep the order in which they were added.
        var random = new ScriptedRandom(new SystemRandomSource(1), 0.0, 0.9, ScriptedRandom.Index(2, 3));
        var loot = new TreasureLootService(_database, _state, random);
        var item = loot.CreateEquipment(LootFixtures.Chest(TreasureChestType.Common, 10), "warrior");
        Assert.Equal("necklace", item?.ConfigId);
    }

    [Fact]
    public void A_level_and_rarity_without_a_template_give_no_item()
    {
        LootFixtures.Template(_database, "sword", EquipmentSlot.MainWeapon, 1, EquipmentRarity.Common);
        // 0.99 rolls above Common, and the only template is Common. The service does not fall back
        // to a lower rarity, so the result is null.
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom(new SystemRandomSource(1), 0.0, 0.99));
        Assert.Null(loot.CreateEquipment(LootFixtures.Chest(TreasureChestType.Common, 1), "warrior"));
    }

    [Fact]
    public void Skill_level_stats_are_recognised_in_every_list_and_in_the_older_form()
    {
        var item = new EquipmentInstanceState();
        Assert.False(TreasureLootService.ContainsAnySkillLevelStat(item));
        // The stat sits only in the enchant list. The item-wide checks must find it there, while
        // ContainsStat looks at just the list it is given.
        item.EnchantModifiers.Add(new EquipmentModifierState { StatId = SkillLevelBonus.BuildStatId("warrior_cleave") });
        Assert.True(TreasureLootService.ContainsAnySkillLevelStat(item));
        Assert.True(TreasureLootService.ContainsEquipmentStat(item, "skill_level_bonus:warrior_cleave"));
        Assert.False(TreasureLootService.ContainsStat(item.RolledModifiers, "skill_level_bonus:warrior_cleave"));
        Assert.True(TreasureLootService.IsSkill(new EquipmentModifierState { StatId = SkillLevelBonus.LegacyActiveSkillLevelBonusStatId + ":warrior_guard" }));
        Assert.False(TreasureLootService.IsSkill(null));
    }

    [Fact]
    public void Drop_levels_of_the_level_records()
    {
        // Levels go down to a recorded step: 57 gives 50 and a boss level of 44 gives 40, while 25
        // is a step itself and stays. Without a chest the level is 1, whatever the draw.
        Assert.Equal(50, TreasureLootService.GetMaximumEquipmentDropLevel(57));
        Assert.Equal(40, TreasureLootService.GetBossEquipmentDropLevel(44, MapDifficulty.Hard, 2));
        Assert.Equal(25, TreasureLootService.GetBossEquipmentDropLevel(25, MapDifficulty.Hard, 2));
        Assert.Equal(1, TreasureLootService.ResolveEquipmentLevel(null, null, 0.7f));
    }
}
