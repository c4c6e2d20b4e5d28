/*
 * Checks the static rules behind abyss equipment: set lookup by id, enhancement level, bonus, cost
 * and chance, refinement step, cost and stat amount, and the pending test for rerolls. No service
 * is constructed and nothing is saved, so each test only feeds values in and compares what comes
 * back. Item supplies bare equipment instances, and WithTemplates builds a small database in which
 * an abyss helmet may or may not find a Void template. The amounts expected in the stat tests
 * follow from the numbers in that database, so change the two together.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;

namespace Brindlemoor.Tests.Runtime.Abyss;

public class AbyssStaticsTests
{
    /// <summary>
    /// Stores enhancement and step exactly as given, even out of range, because the clamping under
    /// test happens when they are read.
    /// </summary>
    private static EquipmentInstanceState Item(string configId, EquipmentRarity rarity, int enhancement = 0, int step = 0) =>
        new() { ConfigId = configId, Rarity = rarity, Level = 100, AbyssEnhancementLevel = enhancement, AbyssRefinementStep = step };

    /// <summary>
    /// The set comes from the middle part of the id, but the piece name has to match too: the
    /// bastion helmet gives 0, while the bastion sword gives -1.
    /// </summary>
    [Theory]
    [InlineData("abyss_bastion_helmet", 0)]
    [InlineData("abyss_vigil_bracer", 3)]
    [InlineData("abyss_rift_ring", 2)]
    [InlineData("abyss_bastion_sword", -1)]
    [InlineData("ring", -1)]
    [InlineData(null, -1)]
    public void Set_index_of_abyss_ids(string? id, int set)
    {
        Assert.Equal(set, AbyssForgeCatalog.GetSetIndex(id));
        Assert.Equal(set >= 0, AbyssForgeCatalog.IsEquipment(id));
    }

    /// <summary>
    /// The cap depends on rarity: a saved 14 reads as 10 on an Infinite item and stays 14 on a Void
    /// one, where the limit is 20. Negative values read as 0.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Infinite, 14, 10)]
    [InlineData(EquipmentRarity.Void, 14, 14)]
    [InlineData(EquipmentRarity.Void, 40, 20)]
    [InlineData(EquipmentRarity.Infinite, -3, 0)]
    public void Enhancement_level_is_clamped_on_read(EquipmentRarity rarity, int saved, int level)
    {
        var item = Item("abyss_pursuit_boots", rarity, saved);
        Assert.Equal(level, AbyssEnhancementService.Level(item));
        // An id outside the abyss sets reads as level 0 whatever was saved on the item.
        Assert.Equal(0, AbyssEnhancementService.Level(Item("ring", rarity, saved)));
        Assert.Equal(0, AbyssEnhancementService.Level(null));
        Assert.Equal(10, AbyssEnhancementService.MaximumLevel(null));
    }

    /// <summary>
    /// Ten percent per level up to ten, then twenty: level 11 gives 100 + 20 = 120 and level 20
    /// gives 100 + 10 × 20 = 300. Levels outside 0 to 20 take the value of the nearest end.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 50)]
    [InlineData(10, 100)]
    [InlineData(11, 120)]
    [InlineData(20, 300)]
    [InlineData(25, 300)]
    [InlineData(-1, 0)]
    public void Base_bonus_percent(int level, int percent)
    {
        Assert.Equal(percent, AbyssEnhancementService.BaseBonusPercent(level));
    }

    [Fact]
    public void Costs_chances_and_multiplier()
    {
        Assert.Equal(100000L, AbyssEnhancementService.Cost(0));
        Assert.Equal(20000000L, AbyssEnhancementService.Cost(19));
        // The argument is the level before the attempt, so 19 is the last one with a price and 20
        // costs nothing.
        Assert.Equal(0L, AbyssEnhancementService.Cost(20));
        Assert.Equal(80, AbyssEnhancementService.Chance(3));
        Assert.Equal(25, AbyssEnhancementService.Chance(19));
        Assert.Equal(0, AbyssEnhancementService.Chance(-1));
        // Level 5 adds 50 percent, hence 1 + 0.5. An item that is no abyss piece keeps the neutral
        // factor 1 even with a saved level.
        Assert.Equal(1.5f, AbyssEnhancementService.Multiplier(Item("abyss_rift_armor", EquipmentRarity.Infinite, 5)));
        Assert.Equal(1f, AbyssEnhancementService.Multiplier(Item("ring", EquipmentRarity.Infinite, 5)));
        Assert.True(AbyssEnhancementService.RequiresVoidFodder(Item("abyss_rift_armor", EquipmentRarity.Void, 10)));
        Assert.False(AbyssEnhancementService.RequiresVoidFodder(Item("abyss_rift_armor", EquipmentRarity.Void, 9)));
        // A sample is valid from 0 up to but not including 1; NaN is refused as well.
        Assert.True(AbyssEnhancementService.ValidSample(0.9999));
        Assert.False(AbyssEnhancementService.ValidSample(1));
        Assert.False(AbyssEnhancementService.ValidSample(double.NaN));
        Assert.False(AbyssEnhancementService.ValidSample(-0.1));
    }

    private static GameDatabase WithTemplates(bool withVoid = true)
    {
        var database = new GameDatabase();
        // Two max_hp entries, 100 and 0, make the helmet's own amount a sum over entries. The
        // helmet's own rarity is Infinite, and the Void version is looked up separately.
        database.Equipment["abyss_bastion_helmet"] = new EquipmentConfig
        {
            Id = "abyss_bastion_helmet",
            Slot = EquipmentSlot.Helmet,
            Rarity = EquipmentRarity.Infinite,
            RequiredLevel = 100,
            BaseStatModifiers = [new StatModifier("max_hp", 100f), new StatModifier("max_hp", 0f)],
            StatModifiers = [new StatModifier("defense", 100f)],
        };
        // Candidates that do not qualify, before the real one.
        database.Equipment["merchant"] = new EquipmentConfig { Id = "merchant", Slot = EquipmentSlot.Helmet, Rarity = EquipmentRarity.Void, RequiredLevel = 100, IsLootTemplate = true, IsMerchantExclusive = true };
        // Right slot, rarity and level, but bound to a class, which rules it out; the merchant
        // entry falls out by its exclusive flag and the boots by their slot.
        database.Equipment["warrior_only"] = new EquipmentConfig { Id = "warrior_only", Slot = EquipmentSlot.Helmet, Rarity = EquipmentRarity.Void, RequiredLevel = 100, IsLootTemplate = true, RequiredClassId = "warrior" };
        database.Equipment["boots"] = new EquipmentConfig { Id = "boots", Slot = EquipmentSlot.Boots, Rarity = EquipmentRarity.Void, RequiredLevel = 100, IsLootTemplate = true };
        if (withVoid)
        {
            database.Equipment["void_helmet"] = new EquipmentConfig
            {
                Id = "void_helmet",
                Slot = EquipmentSlot.Helmet,
                Rarity = EquipmentRarity.Void,
                RequiredLevel = 100,
                IsLootTemplate = true,
                BaseStatModifiers = [new StatModifier("max_hp", 200f)],
                StatModifiers = [new StatModifier("defense", 200f)],
            };
        }

        return database;
    }

    [Fact]
    public void Void_template_is_the_first_qualifying_loot_template_of_the_slot()
    {
        var database = WithTemplates();
        var config = database.Equipment["abyss_bastion_helmet"];
        Assert.Equal("void_helmet", AbyssRefinementService.VoidTemplate(database, config)!.Id);
        // The boots entry is itself a Void loot template, yet asking for its Void template gives
        // null.
        Assert.Null(AbyssRefinementService.VoidTemplate(database, database.Equipment["boots"]));
        Assert.Null(AbyssRefinementService.VoidTemplate(WithTemplates(withVoid: false), config));
    }

    /// <summary>
    /// Worked example for the first row: step 2 of 4 moves 100 halfway to 200, giving 150. Level 5
    /// adds 50 percent and the two steps add 2.5 percent each, so 150 × 1.55 = 232.5. The second
    /// row is not a base stat and stays at 150. The last row is 200 × (1 + 3 + 0.1) = 820.
    /// </summary>
    [Theory]
    // Own 100, Void template 200: a quarter of the way per step; Void items take the template whole.
    [InlineData(EquipmentRarity.Infinite, 2, 5, -1, true, 232.5f)]
    [InlineData(EquipmentRarity.Infinite, 2, 5, -1, false, 150f)]
    [InlineData(EquipmentRarity.Infinite, 0, 0, -1, true, 100f)]
    [InlineData(EquipmentRarity.Infinite, 0, 0, 4, true, 220f)]
    [InlineData(EquipmentRarity.Void, 1, 0, -1, false, 200f)]
    [InlineData(EquipmentRarity.Void, 4, 20, -1, true, 820f)]
    public void Stat_amount_of_an_abyss_item(EquipmentRarity rarity, int step, int enhancement, int previewStep, bool baseStat, float amount)
    {
        var database = WithTemplates();
        var config = database.Equipment["abyss_bastion_helmet"];
        var item = Item(config.Id, rarity, enhancement, step);
        var statId = baseStat ? "max_hp" : "defense";
        // A preview step of -1 uses the step stored on the item; 4 computes the amount as if the
        // item had already reached that step. The final 3 compares to three decimals.
        Assert.Equal(amount, AbyssRefinementService.StatAmount(database, config, item, statId, baseStat, previewStep), 3);
    }

    [Fact]
    public void Without_a_void_template_the_quality_amount_is_the_own_sum()
    {
        var database = WithTemplates(withVoid: false);
        var config = database.Equipment["abyss_bastion_helmet"];
        var item = Item(config.Id, EquipmentRarity.Infinite, 0, 3);
        // Step 3 would move the amount towards a template, but with none to move to it stays at
        // 100 + 0.
        Assert.Equal(100f, AbyssRefinementService.QualityAmount(database, config, item, "max_hp", true, -1));
    }

    [Fact]
    public void Step_and_costs()
    {
        // A stored 9 reads as 4, the last step, and an item outside the abyss sets has no step at
        // all.
        Assert.Equal(4, AbyssRefinementService.Step(Item("abyss_vigil_ring", EquipmentRarity.Void, step: 9)));
        Assert.Equal(0, AbyssRefinementService.Step(Item("ring", EquipmentRarity.Void, step: 3)));
        var costs = AbyssRefinementService.Costs(Item("abyss_vigil_ring", EquipmentRarity.Infinite));
        // The essence id carries the name of the item's set, so a vigil ring asks for vigil
        // essence.
        Assert.Equal([("abyss_crystal", 300), ("abyss_essence_vigil", 30), ("abyss_core", 6)], costs.Select(c => (c.Id, c.Amount)));
        Assert.Empty(AbyssRefinementService.Costs(Item("ring", EquipmentRarity.Infinite)));
    }

    [Fact]
    public void Pending_reroll_needs_a_token()
    {
        var item = new EquipmentInstanceState();
        Assert.False(EquipmentRerollService.IsPending(item));
        // A reroll record alone does not count as pending; it does once its token is filled in.
        item.PendingReroll = new PendingAffixReroll();
        Assert.False(EquipmentRerollService.IsPending(item));
        item.PendingReroll.Token = "0123456789abcdef0123456789abcdef";
        Assert.True(EquipmentRerollService.IsPending(item));
        Assert.False(EquipmentRerollService.IsPending(null));
    }
}
