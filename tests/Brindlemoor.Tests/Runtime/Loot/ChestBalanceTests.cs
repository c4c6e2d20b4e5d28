/*
 * Pins the number tables of LanternfellChestBalance, which decide how often a chest drops and what
 * it may hold. A stage and difficulty lead to a drop chance and to a reward tier; the tier sets
 * the cooldown and, for common and elite chests, the split between equipment and materials.
 * Further lookups weigh the equipment slots and the pair of item levels that a chest can give.
 * Where no stage is known, the tier comes from the source level instead, so many tests pass null
 * on purpose to reach that path.
 */
using Brindlemoor.Runtime.Loot;
using B = Brindlemoor.Runtime.Loot.LanternfellChestBalance;

namespace Brindlemoor.Tests.Runtime.Loot;

public class ChestBalanceTests
{
    /// <summary>
    /// Listed by hand: a new difficulty has to be added here before the loops below cover it.
    /// </summary>
    private static readonly MapDifficulty[] AllDifficulties =
        [MapDifficulty.Normal, MapDifficulty.Hard, MapDifficulty.Extreme, MapDifficulty.Hell, MapDifficulty.Abyss];

    /// <summary>
    /// Results are compared without tolerance, so each chance must come back as exactly the float
    /// written in the table. The out-of-range rows show that a bad chapter or stage number is
    /// pulled to the nearest valid one and does not fail.
    /// </summary>
    [Theory]
    // Normal table by chapter and stage (clamped: stage 0 reads 1, stage 12 reads 9, chapter 5 reads 3).
    [InlineData(TreasureChestType.Common, 1, 1, MapDifficulty.Normal, 0.16f)]
    [InlineData(TreasureChestType.Elite, 1, 3, MapDifficulty.Normal, 1f)]
    [InlineData(TreasureChestType.Common, 1, 0, MapDifficulty.Normal, 0.16f)]
    [InlineData(TreasureChestType.Elite, 1, 4, MapDifficulty.Normal, 1f)]
    [InlineData(TreasureChestType.Elite, 1, 5, MapDifficulty.Normal, 0.8f)]
    [InlineData(TreasureChestType.Common, 1, 6, MapDifficulty.Normal, 0.08f)]
    [InlineData(TreasureChestType.Elite, 1, 7, MapDifficulty.Normal, 0.6f)]
    [InlineData(TreasureChestType.Common, 1, 12, MapDifficulty.Normal, 0.03f)]
    [InlineData(TreasureChestType.Elite, 2, 2, MapDifficulty.Normal, 0.4f)]
    [InlineData(TreasureChestType.Common, 2, 3, MapDifficulty.Normal, 0.025f)]
    [InlineData(TreasureChestType.Elite, 2, 9, MapDifficulty.Normal, 0.2f)]
    [InlineData(TreasureChestType.Common, 5, 1, MapDifficulty.Normal, 0.02f)]
    // Harder difficulties use one value per type.
    [InlineData(TreasureChestType.Common, 1, 1, MapDifficulty.Hard, 0.015f)]
    [InlineData(TreasureChestType.Elite, 1, 1, MapDifficulty.Extreme, 0.1f)]
    [InlineData(TreasureChestType.Common, 2, 5, MapDifficulty.Hell, 0.008f)]
    [InlineData(TreasureChestType.Elite, 3, 9, MapDifficulty.Abyss, 0.08f)]
    public void Drop_chance_by_difficulty_chapter_and_stage(TreasureChestType type, int chapter, int stage, MapDifficulty difficulty, float expected) =>
        Assert.Equal(expected, B.GetDropChance(type, LootFixtures.Stage(chapter, stage), 1, difficulty));

    [Fact]
    public void Boss_stages_drop_only_boss_chests_and_no_stage_reads_as_chapter_three_stage_nine()
    {
        foreach (var difficulty in AllDifficulties)
        {
            // Two ways to be a boss stage: stage 10 with no rarity passed, and boss rarity in
            // mid-chapter at stage 4. Both must give the same answers.
            foreach (var stage in new[] { LootFixtures.Stage(1, 10), LootFixtures.Stage(2, 4, StageRarity.Boss) })
            {
                // Chance 1 goes together with cooldown 0, so a boss stage pays a chest on each
                // clear, while the zeros below keep the other two types out.
                Assert.Equal(1f, B.GetDropChance(TreasureChestType.Boss, stage, 1, difficulty));
                Assert.Equal(0f, B.GetDropCooldownSeconds(TreasureChestType.Boss, stage, 1, difficulty));
                Assert.Equal(0f, B.GetDropChance(TreasureChestType.Common, stage, 1, difficulty));
                Assert.Equal(0f, B.GetDropChance(TreasureChestType.Elite, stage, 1, difficulty));
            }
        }

        // A missing stage still gets a usable chance, the one from the last entry of the Normal
        // table.
        Assert.Equal(0.02f, B.GetDropChance(TreasureChestType.Common, null, 1, MapDifficulty.Normal));
        Assert.Equal(0.2f, B.GetDropChance(TreasureChestType.Elite, null, 1, MapDifficulty.Normal));
    }

    /// <summary>
    /// Rows sit on both sides of a step where the tier changes, such as 2-2 with 10 and 2-3 with
    /// 15, or Extreme 2-4 with 50 and 2-5 with 65. The source level passed is 99, which alone would
    /// mean tier 80, so a lookup that used the level although a stage is given would fail most
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(MapDifficulty.Normal, 1, 1, 1)]
    [InlineData(MapDifficulty.Normal, 1, 4, 5)]
    [InlineData(MapDifficulty.Normal, 1, 8, 10)]
    [InlineData(MapDifficulty.Normal, 2, 2, 10)]
    [InlineData(MapDifficulty.Normal, 2, 3, 15)]
    [InlineData(MapDifficulty.Normal, 2, 8, 20)]
    [InlineData(MapDifficulty.Normal, 3, 7, 20)]
    [InlineData(MapDifficulty.Normal, 3, 10, 30)]
    [InlineData(MapDifficulty.Hard, 1, 8, 30)]
    [InlineData(MapDifficulty.Hard, 1, 9, 40)]
    [InlineData(MapDifficulty.Hard, 2, 1, 40)]
    [InlineData(MapDifficulty.Hard, 3, 5, 50)]
    [InlineData(MapDifficulty.Extreme, 1, 9, 50)]
    [InlineData(MapDifficulty.Extreme, 2, 4, 50)]
    [InlineData(MapDifficulty.Extreme, 2, 5, 65)]
    [InlineData(MapDifficulty.Hell, 1, 2, 65)]
    [InlineData(MapDifficulty.Hell, 1, 3, 80)]
    [InlineData(MapDifficulty.Abyss, 1, 2, 65)]
    [InlineData(MapDifficulty.Abyss, 2, 1, 80)]
    public void Reward_tier_of_a_stage(MapDifficulty difficulty, int chapter, int stage, int expected) =>
        Assert.Equal(expected, B.GetRewardTier(LootFixtures.Stage(chapter, stage), 99, difficulty));

    /// <summary>
    /// The level is rounded down to the highest tier it reaches: 14 gives 10, 64 gives 50, 65 gives
    /// 65. Below 5, negative levels included, the tier is 1, and from 80 upwards it stays 80.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 5)]
    [InlineData(14, 10)]
    [InlineData(19, 15)]
    [InlineData(64, 50)]
    [InlineData(65, 65)]
    [InlineData(79, 65)]
    [InlineData(80, 80)]
    [InlineData(150, 80)]
    public void Without_a_stage_the_tier_comes_from_the_source_level(int level, int expected) =>
        Assert.Equal(expected, B.GetRewardTier(null, level, MapDifficulty.Hell));

    /// <summary>
    /// The stages stand for their tiers in the table above: 1-8 is tier 10 and still has the short
    /// common cooldown of 120 s, 2-3 is tier 15 and has 240 s. Moving a stage to another tier can
    /// therefore change its cooldown as well.
    /// </summary>
    [Theory]
    // Common: 120 s up to tier 10, then 240 s. Elite: 120 below tier 2, 180 below 6, 240 to 10, then 360.
    [InlineData(TreasureChestType.Common, 1, 8, 120f)]
    [InlineData(TreasureChestType.Common, 2, 3, 240f)]
    [InlineData(TreasureChestType.Elite, 1, 1, 120f)]
    [InlineData(TreasureChestType.Elite, 1, 5, 180f)]
    [InlineData(TreasureChestType.Elite, 1, 9, 240f)]
    [InlineData(TreasureChestType.Elite, 2, 3, 360f)]
    public void Drop_cooldown_follows_the_reward_tier(TreasureChestType type, int chapter, int stage, float expected) =>
        Assert.Equal(expected, B.GetDropCooldownSeconds(type, LootFixtures.Stage(chapter, stage), 1, MapDifficulty.Normal));

    [Fact]
    public void Abyss_and_hell_agree_everywhere()
    {
        var stage = LootFixtures.Stage(2, 6);
        foreach (var type in new[] { TreasureChestType.Common, TreasureChestType.Elite, TreasureChestType.Boss })
        {
            // The weights are compared as whole values, so a change made to the Hell numbers
            // alone, or to the Abyss numbers alone, fails here for the chest type concerned.
            Assert.Equal(B.GetDropChance(type, stage, 60, MapDifficulty.Hell), B.GetDropChance(type, stage, 60, MapDifficulty.Abyss));
            Assert.Equal(B.GetDropCooldownSeconds(type, stage, 60, MapDifficulty.Hell), B.GetDropCooldownSeconds(type, stage, 60, MapDifficulty.Abyss));
            Assert.Equal(B.GetRewardWeights(type, stage, 60, MapDifficulty.Hell), B.GetRewardWeights(type, stage, 60, MapDifficulty.Abyss));
            Assert.Equal(B.GetEquipmentSlotWeights(type, stage, 60, MapDifficulty.Hell), B.GetEquipmentSlotWeights(type, stage, 60, MapDifficulty.Abyss));
        }
    }

    [Fact]
    public void Outcome_weights_split_the_material_share_and_total_100()
    {
        // Common chest, tier 1 (W = 3): half crafting, the rest 29 : 12 : 3 over the socket families.
        var stage = LootFixtures.Stage(1, 1);
        // Materials take W = 3 of 100, which leaves 97 for equipment. Half of that, 1.5, is
        // crafting; the other 1.5 is cut into 29 + 12 + 3 = 44 parts, about 0.989 for decorations,
        // 0.409 for engravings and 0.102 for enchants.
        var atFive = B.GetRewardWeights(TreasureChestType.Common, stage, 5, MapDifficulty.Normal);
        Assert.Equal(97f, atFive.Equipment, 4);
        Assert.Equal(1.5f, atFive.Crafting, 4);
        Assert.Equal(1.5f * 29f / 44f, atFive.Decoration, 4);
        Assert.Equal(1.5f * 12f / 44f, atFive.Engraving, 4);
        Assert.Equal(1.5f * 3f / 44f, atFive.Enchant, 4);

        // Below level 5 no enchant scroll: its share goes to decorations.
        var atFour = B.GetRewardWeights(TreasureChestType.Common, stage, 4, MapDifficulty.Normal);
        Assert.Equal(0f, atFour.Enchant);
        Assert.Equal(atFive.Decoration + atFive.Enchant, atFour.Decoration, 4);

        // Boss chests take the act table by chapter (below 1 reads 1); elite chests their tier column.
        Assert.Equal(100f - 17.7804f, B.GetRewardWeights(TreasureChestType.Boss, LootFixtures.Stage(0, 10), 40, MapDifficulty.Normal).Equipment, 3);
        Assert.Equal(100f - 50.2696f, B.GetRewardWeights(TreasureChestType.Boss, null, 40, MapDifficulty.Extreme).Equipment, 3);
        Assert.Equal(100f - 53.8711f, B.GetRewardWeights(TreasureChestType.Elite, null, 90, MapDifficulty.Normal).Equipment, 3);

        foreach (var type in new[] { TreasureChestType.Common, TreasureChestType.Elite, TreasureChestType.Boss })
        {
            foreach (var difficulty in AllDifficulties)
            {
                // The parts are separate floats, so their sum is compared to three decimals and
                // not exactly.
                Assert.Equal(100f, B.GetRewardWeights(type, LootFixtures.Stage(2, 5), 30, difficulty).Total, 3);
            }
        }
    }

    [Fact]
    public void Only_boss_chests_weigh_accessories_split_one_to_one_point_six_to_two_to_two()
    {
        var common = B.GetEquipmentSlotWeights(TreasureChestType.Common, LootFixtures.Stage(2, 5), 1, MapDifficulty.Normal);
        var elite = B.GetEquipmentSlotWeights(TreasureChestType.Elite, null, 100, MapDifficulty.Hell);
        foreach (var slot in new[] { EquipmentSlot.Necklace, EquipmentSlot.Ring, EquipmentSlot.Earrings, EquipmentSlot.Bracer })
        {
            // Exact zeros matter here: even a tiny weight would let a common or elite chest give
            // an accessory.
            Assert.Equal(0f, common.GetWeight(slot));
            Assert.Equal(0f, elite.GetWeight(slot));
        }

        var boss = B.GetEquipmentSlotWeights(TreasureChestType.Boss, LootFixtures.Stage(1, 10), 15, MapDifficulty.Normal);
        // The split has 1 + 1.6 + 2 + 2 = 6.6 parts, so a total of 30.03589 works out to about
        // 4.551 for the necklace, 7.281 for the ring and 9.102 each for earrings and bracer.
        Assert.Equal(30.03589f, boss.AccessoryTotal);
        var necklace = boss.GetWeight(EquipmentSlot.Necklace);
        Assert.Equal(1.6f * necklace, boss.GetWeight(EquipmentSlot.Ring), 4);
        Assert.Equal(2f * necklace, boss.GetWeight(EquipmentSlot.Earrings), 4);
        Assert.Equal(2f * necklace, boss.GetWeight(EquipmentSlot.Bracer), 4);
        // DefensiveSlot is the weight of one defensive slot, not the sum over them.
        Assert.Equal(boss.DefensiveSlot, boss.GetWeight(EquipmentSlot.Helmet));
        Assert.Equal(100f, boss.Total, 3);
        Assert.Equal(100f, common.Total, 3);
    }

    /// <summary>
    /// The source level is taken down to an equipment level, never up: 48 gives 40 and 59 gives 50.
    /// That level is the upper one and the next lower level is its partner. Common and elite
    /// weights are plain ratios such as 3 to 10, boss weights add up to about 1. Where there is no
    /// partner, as for common 25 or boss 15, both levels are the same and the lower one carries the
    /// weight. Level 0 reads as 1.
    /// </summary>
    [Theory]
    [InlineData(TreasureChestType.Common, 50, 40, 3f, 50, 10f)]
    [InlineData(TreasureChestType.Elite, 59, 40, 3f, 50, 10f)]
    [InlineData(TreasureChestType.Elite, 45, 30, 1f, 40, 5f)]
    [InlineData(TreasureChestType.Common, 15, 10, 1f, 15, 2f)]
    [InlineData(TreasureChestType.Elite, 22, 15, 1f, 20, 2f)]
    [InlineData(TreasureChestType.Common, 40, 30, 1f, 40, 5f)]
    [InlineData(TreasureChestType.Boss, 20, 15, 0.2491194f, 20, 0.7508807f)]
    [InlineData(TreasureChestType.Boss, 48, 30, 0.1080199f, 40, 0.8919801f)]
    [InlineData(TreasureChestType.Boss, 55, 40, 0.1510575f, 50, 0.8489425f)]
    [InlineData(TreasureChestType.Common, 25, 25, 1f, 25, 0f)]
    [InlineData(TreasureChestType.Boss, 15, 15, 1f, 15, 0f)]
    [InlineData(TreasureChestType.Common, 0, 1, 1f, 1, 0f)]
    public void Level_weights_by_nearest_equipment_level(TreasureChestType type, int sourceLevel, int lower, float lowerWeight, int upper, float upperWeight) =>
        Assert.Equal(
            new ChestEquipmentLevelWeights(lower, lowerWeight, upper, upperWeight),
            B.GetEquipmentLevelWeights(type, null, sourceLevel, MapDifficulty.Hell));

    [Theory]
    [InlineData(0.2307f, 40)]
    [InlineData(0.2308f, 50)]
    [InlineData(-5f, 40)]
    [InlineData(7f, 50)]
    [InlineData(float.NaN, 40)]
    public void Level_roll_takes_the_lower_level_below_its_share(float roll, int expected)
    {
        // Common chest at nearest level 50: 40 while roll x 13 < 3.
        var weights = B.GetEquipmentLevelWeights(TreasureChestType.Common, null, 50, MapDifficulty.Normal);
        // The weights total 3 + 10 = 13, so the switch lies at 3 / 13: 0.2307 x 13 = 2.9991 gives
        // 40 and 0.2308 x 13 = 3.0004 gives 50. Rolls outside 0 to 1 act like the nearer end, and
        // NaN gives the lower level.
        Assert.Equal(expected, weights.Roll(roll));
        Assert.Equal(50, weights.MaximumLevel);
        Assert.Equal(3f, weights.GetWeight(40));
        // A level that is not part of the pair weighs 0 and raises no error.
        Assert.Equal(0f, weights.GetWeight(45));
    }

    [Fact]
    public void A_single_level_record_always_rolls_its_level_and_negative_weights_become_zero()
    {
        var single = B.GetEquipmentLevelWeights(TreasureChestType.Common, null, 25, MapDifficulty.Normal);
        Assert.Equal(25, single.Roll(0f));
        // Even a roll near 1 stays on 25, because lower and upper level are equal.
        Assert.Equal(25, single.Roll(0.999f));
        Assert.Equal(new ChestEquipmentLevelWeights(10, 0f, 20, 0f), B.LevelWeights(10, -1f, 20, -3f));
        // With no weight on the upper level, the maximum falls back to the lower one: 10 here,
        // against 50 in the test above where the upper level weighs 10.
        Assert.Equal(10, B.LevelWeights(10, -1f, 20, -3f).MaximumLevel);
    }
}
