/*
 * Pins down small rules and default values of the configuration records: skill power by rank,
 * enemy reach, the layout lookup and the numbers behind stored enumerations. The tests build
 * records directly, with no database load. Defaults matter because a field left out of an asset
 * keeps the value the record starts with, and enumerations appear there as plain numbers.
 */
using System.Numerics;

namespace Brindlemoor.Tests.Data;

public sealed class ConfigRecordTests
{
    /// <summary>
    /// Rank 1 gives the base power and each further rank adds the growth: 120 + 15 x 3 = 165 at
    /// rank 4. A negative power counts as 0 before growth is added, so -5 with growth 3 gives 0 + 3
    /// x 2 = 6 at rank 3, not 1. Ranks below 1 give 0.
    /// </summary>
    [Theory]
    [InlineData(-5, 3, 0, 0)]
    [InlineData(-5, 3, 1, 0)]
    [InlineData(-5, 3, 3, 6)]
    [InlineData(-5, -3, 3, 0)]
    [InlineData(120, 15, 4, 165)]
    [InlineData(120, 15, -1, 0)]
    public void Skill_power_by_rank(int power, int growth, int rank, int expected)
    {
        var skill = new MercenarySkillConfig { Power = power, PowerGrowthPerRank = growth };

        Assert.Equal(expected, skill.GetPowerPercent(rank));
    }

    /// <summary>
    /// An authored range counts only when above zero; both 0 and -1 fall back to the default of the
    /// pattern.
    /// </summary>
    [Theory]
    [InlineData(AttackPattern.Area, 0f, 180f)]
    [InlineData(AttackPattern.Area, 50f, 50f)]
    [InlineData(AttackPattern.Projectile, -1f, 360f)]
    [InlineData(AttackPattern.Summon, 0f, 300f)]
    [InlineData(AttackPattern.Melee, 0f, 78f)]
    [InlineData(AttackPattern.SingleTarget, 0f, 78f)]
    public void Enemy_reach_defaults_by_pattern(AttackPattern pattern, float authored, float expected)
    {
        Assert.Equal(expected, EnemyAttackRange.Resolve(new EnemyConfig { AttackPattern = pattern, AttackRange = authored }));
    }

    [Fact]
    public void New_records_hold_their_documented_defaults()
    {
        Assert.Equal("all", new EquipmentConfig().RequiredClassId);
        Assert.Equal("start_initial_mercenary", new TalentTreeConfig().Layout.HomeNodeId);
        Assert.Equal((1, 10f, 8), (new RecipeConfig().OutputAmount, new RecipeConfig().BrewSeconds, new RecipeConfig().SellPrice));
        Assert.Equal((1, 1, 1f), (new DropEntry().MinAmount, new DropEntry().MaxAmount, new DropEntry().Chance));

        var warrior = new MercenaryClassConfig();
        Assert.Equal((100, 130, 2, 45), (warrior.MaxLevel, warrior.BaseHp, warrior.BaseAttack, warrior.BaseDefense));
        Assert.Equal((2.5f, 140f, 78f, 145f), (warrior.BaseCriticalChance, warrior.BaseCriticalDamage, warrior.BaseAttackRange, warrior.BaseMovementSpeed));

        var enemy = new EnemyConfig();
        Assert.Equal((20, 1, 0.05f, 2.4f, 4), (enemy.MaxHp, enemy.AttackDamage, enemy.DefenseGrowth, enemy.AttackInterval, enemy.Experience));
        Assert.NotNull(new StageConfig().Waves);
        Assert.NotNull(new MaterialConfigAsset().Data);
    }

    [Fact]
    public void Layout_answers_with_the_first_entry_and_skips_absent_ones()
    {
        // The null entry must be stepped over without an exception, and of the two entries for "a"
        // the first one answers.
        var layout = new TalentTreeLayout
        {
            Nodes =
            [
                null!,
                new TalentNodeLayout { NodeId = "a", Position = new Vector2(1, 2) },
                new TalentNodeLayout { NodeId = "a", Position = new Vector2(9, 9) },
            ],
        };

        Assert.True(layout.TryGetPosition("a", out var position));
        Assert.Equal(new Vector2(1, 2), position);
        // Reuses the variable that still holds (1, 2), so the next check proves that a failed
        // lookup resets it to zero.
        Assert.False(layout.TryGetPosition("b", out position));
        Assert.Equal(Vector2.Zero, position);
    }

    /// <summary>
    /// The position in each array is the stored number, so inserting or reordering a member would
    /// change the meaning of existing data: slot 3 has to stay Ring.
    /// </summary>
    [Theory]
    [InlineData(typeof(EquipmentRarity), new[] { "Common", "Uncommon", "Rare", "Epic", "Superior", "Legendary", "Ancient", "Transcendent", "Infinite", "Void" })]
    [InlineData(typeof(EquipmentSlot), new[] { "MainWeapon", "Armor", "Necklace", "Ring", "OffWeapon", "Helmet", "Gloves", "Boots", "Earrings", "Bracer" })]
    [InlineData(typeof(MapDifficulty), new[] { "Normal", "Hard", "Extreme", "Hell", "Abyss" })]
    [InlineData(typeof(MaterialCategory), new[] { "Brewing", "Boss", "EquipmentCrafting", "AbyssCrafting", "EquipmentRefining" })]
    [InlineData(typeof(DamageElement), new[] { "Physical", "Fire", "Ice", "Lightning", "Arcane", "None" })]
    [InlineData(typeof(AttackPattern), new[] { "Melee", "Projectile", "Area", "Summon", "SingleTarget" })]
    [InlineData(typeof(TalentRoute), new[] { "TavernOperation", "ProductResearch", "TavernRevenue", "MercenaryGrowth", "ItemDrop", "CombatReward" })]
    [InlineData(typeof(EquipmentMaterialTargetCategory), new[] { "Weapon", "Armor", "Accessory", "Universal" })]
    public void Stored_enumerations_keep_their_values(Type type, string[] names)
    {
        for (var value = 0; value < names.Length; value++)
        {
            Assert.Equal(names[value], Enum.GetName(type, value));
        }

        // Catches a member added beyond the listed names, which the loop alone would not notice.
        Assert.Equal(names.Length, Enum.GetValues(type).Length);
    }
}
