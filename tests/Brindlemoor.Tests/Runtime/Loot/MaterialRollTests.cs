/*
 * Checks how TreasureLootService turns a material into a stat, an amount and a target category for
 * one item, and what a material made from a chest contains. The resolving tests register a
 * template, build an item from it and call TryResolveMaterialForEquipment with a random source
 * that suits the case: one scripted value, an empty script that fails on a draw, or a seeded
 * generator. xUnit creates a new instance of the class for each test case, so templates and skills
 * added to the shared fields do not leak into the next case.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Loot;

namespace Brindlemoor.Tests.Runtime.Loot;

public class MaterialRollTests
{
    private readonly GameDatabase _database = LootFixtures.Database();
    private readonly GameState _state = LootFixtures.State();

    /// <summary>
    /// Type and quality are given apart from the config id, which lets a test build a combination
    /// that the catalog definition contradicts.
    /// </summary>
    private static EquipmentMaterialInstanceState Material(string configId, EquipmentMaterialType type, EquipmentRarity quality) =>
        new() { InstanceId = "mat_x", ConfigId = configId, Type = type, Quality = quality };

    /// <summary>
    /// The material is the same in each row, so a different stat or category can only come from the
    /// slot. Both weapon slots share one result.
    /// </summary>
    [Theory]
    [InlineData(EquipmentSlot.MainWeapon, "attack_damage", EquipmentMaterialTargetCategory.Weapon)]
    [InlineData(EquipmentSlot.OffWeapon, "attack_damage", EquipmentMaterialTargetCategory.Weapon)]
    [InlineData(EquipmentSlot.Helmet, "damage_absorption", EquipmentMaterialTargetCategory.Armor)]
    [InlineData(EquipmentSlot.Ring, "critical_damage", EquipmentMaterialTargetCategory.Accessory)]
    public void A_decoration_gives_the_effect_of_the_items_category(EquipmentSlot slot, string stat, EquipmentMaterialTargetCategory category)
    {
        var config = LootFixtures.Template(_database, "t", slot, 10, EquipmentRarity.Rare);
        // One value and no fallback: a second draw while resolving would throw and fail the test.
        var loot = new TreasureLootService(_database, _state, new ScriptedRandom(0.5));
        var material = Material(EquipmentMaterialCatalog.Ids.ForceCrystal, EquipmentMaterialType.Decoration, EquipmentRarity.Common);

        Assert.True(loot.TryResolveMaterialForEquipment(material, LootFixtures.Item(config, "eq"), config, "all", out var statId, out var amount, out var applied));
        Assert.Equal(stat, statId);
        Assert.Equal(category, applied);
        Assert.True(amount > 0f);
    }

    [Fact]
    public void Refusals_happen_before_any_draw()
    {
        var config = LootFixtures.Template(_database, "t", EquipmentSlot.MainWeapon, 10, EquipmentRarity.Rare);
        var item = LootFixtures.Item(config, "eq");
        // With no values and no fallback a draw throws at once. The final check on Draws also
        // catches a draw whose exception was swallowed, since the count goes up before the throw.
        var random = new ScriptedRandom();
        var loot = new TreasureLootService(_database, _state, random);

        // Below the definition's minimum quality, a type that does not match, an unknown id, a class that cannot use the stat.
        Assert.False(loot.TryResolveMaterialForEquipment(Material(EquipmentMaterialCatalog.Ids.WallCrystal, EquipmentMaterialType.Decoration, EquipmentRarity.Common), item, config, "all", out _, out _, out _));
        // The test above accepts this crystal at Common, so the refusal here comes from the type
        // and not from the quality.
        Assert.False(loot.TryResolveMaterialForEquipment(Material(EquipmentMaterialCatalog.Ids.ForceCrystal, EquipmentMaterialType.Engraving, EquipmentRarity.Rare), item, config, "all", out _, out _, out _));
        Assert.False(loot.TryResolveMaterialForEquipment(Material("nope", EquipmentMaterialType.Decoration, EquipmentRarity.Rare), item, config, "all", out _, out _, out _));
        Assert.False(loot.TryResolveMaterialForEquipment(Material(EquipmentMaterialCatalog.Ids.Burst, EquipmentMaterialType.Engraving, EquipmentRarity.Rare), item, config, "ranger", out var statId, out _, out _));
        // A refused call hands back an empty stat id, not null.
        Assert.Equal(string.Empty, statId);
        Assert.Equal(0, random.Draws);
    }

    [Fact]
    public void Enchant_scrolls_give_skill_levels_only_to_transcendent_items_with_a_skill_pool()
    {
        _database.Skills["warrior_cleave"] = new MercenarySkillConfig { Id = "warrior_cleave", RequiredClassId = "warrior", MaxRank = 5 };
        var high = LootFixtures.Template(_database, "high", EquipmentSlot.MainWeapon, 100, EquipmentRarity.Transcendent, "warrior");
        // Differs from the other template only in id and rarity, so rarity alone explains a
        // different outcome.
        var low = LootFixtures.Template(_database, "low", EquipmentSlot.MainWeapon, 100, EquipmentRarity.Ancient, "warrior");
        var scroll = Material(EquipmentMaterialCatalog.EnchantScrollConfigId, EquipmentMaterialType.Enchant, EquipmentRarity.Void);
        // Which stat a scroll gives is random, so sixty seeds are tried, and fixed seeds keep
        // repeated runs identical. The flag stops the test from passing when the skill branch
        // never came up and its inner checks never ran.
        var sawSkill = false;
        for (var seed = 0; seed < 60; seed++)
        {
            var loot = new TreasureLootService(_database, _state, new SystemRandomSource(seed));
            Assert.True(loot.TryResolveMaterialForEquipment(scroll, LootFixtures.Item(high, "h"), high, "warrior", out var statId, out var amount, out var category));
            Assert.Equal(EquipmentMaterialTargetCategory.Universal, category);
            // The generic skill stat must already be resolved to a concrete skill in the result.
            Assert.NotEqual(TreasureLootService.SkillLevelBonusAffixStatId, statId);
            if (statId.StartsWith("skill_level_bonus:", StringComparison.Ordinal))
            {
                sawSkill = true;
                Assert.Equal("skill_level_bonus:warrior_cleave", statId);
                Assert.Equal(1f, amount);
            }

            Assert.True(loot.TryResolveMaterialForEquipment(scroll, LootFixtures.Item(low, "l"), low, "warrior", out var lowStat, out _, out _));
            // The prefix is tested without its colon, so a bare skill_level_bonus would fail here
            // as well.
            Assert.False(lowStat.StartsWith("skill_level_bonus", StringComparison.Ordinal));
        }

        Assert.True(sawSkill);
    }

    [Fact]
    public void A_chest_material_carries_only_its_definition_and_quality()
    {
        var chest = LootFixtures.Chest(TreasureChestType.Boss, 60, MapDifficulty.Hell);
        var material = TreasureLootService.CreateMaterial(EquipmentMaterialType.Decoration, chest, new SystemRandomSource(11));
        Assert.NotNull(material);
        Assert.StartsWith("mat_", material.InstanceId, StringComparison.Ordinal);
        Assert.True(EquipmentMaterialCatalog.TryGetDefinition(material.ConfigId, out var definition));
        Assert.Equal(EquipmentMaterialType.Decoration, definition.Type);
        // Definition and quality are picked at random, so the expected name is computed from the
        // result instead of being written out.
        Assert.Equal(EquipmentMaterialCatalog.GetDisplayName(material.ConfigId, material.Quality), material.DisplayName);
        Assert.False(material.HasGrantedWorkshopSocketExperience);
        Assert.Equal("雕刻", TreasureLootService.GetMaterialTypeName(EquipmentMaterialType.Engraving));
        // A number cast to the enum gets the decoration name, not an exception.
        Assert.Equal("装饰", TreasureLootService.GetMaterialTypeName((EquipmentMaterialType)7));
    }
}
