/*
 * Checks which abyss material a chest gives and how likely it is. CategoryChance reads the floor
 * from the stage id and yields a probability; Select compares the first roll with it and lets the
 * second choose the material. Rolls are passed in as plain numbers, so the tests can hit the exact
 * borders without a random source.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Loot;

namespace Brindlemoor.Tests.Runtime.Loot;

public class AbyssMaterialLootTests
{
    private static TreasureChestInstanceState Chest(TreasureChestType type, string stageId) =>
        LootFixtures.Chest(type, 97, MapDifficulty.Abyss, stageId);

    /// <summary>
    /// The chance rises evenly from 0.05 on floor 1 to 0.6 (common) or 0.8 (elite) on floor 100.
    /// For a common chest on floor 50 that is 0.05 + 0.55 × 49/99 = 0.3222. Boss chests, floors
    /// outside 1 to 100 and unreadable stage ids give 0.
    /// </summary>
    [Theory]
    [InlineData(TreasureChestType.Common, "abyss_floor_1", 0.05)]
    [InlineData(TreasureChestType.Elite, "abyss_floor_1", 0.05)]
    [InlineData(TreasureChestType.Common, "abyss_floor_50", 0.3222)]
    [InlineData(TreasureChestType.Elite, "abyss_floor_50", 0.4212)]
    [InlineData(TreasureChestType.Common, "abyss_floor_100", 0.6)]
    [InlineData(TreasureChestType.Elite, "abyss_floor_100", 0.8)]
    [InlineData(TreasureChestType.Elite, "abyss_floor_ 100 ", 0.8)]
    [InlineData(TreasureChestType.Boss, "abyss_floor_100", 0)]
    [InlineData(TreasureChestType.Common, "abyss_floor_0", 0)]
    [InlineData(TreasureChestType.Common, "abyss_floor_101", 0)]
    [InlineData(TreasureChestType.Common, "abyss_floor_ten", 0)]
    [InlineData(TreasureChestType.Common, "green_meadow_1_1", 0)]
    [InlineData(TreasureChestType.Common, "", 0)]
    public void Material_chance_by_floor_and_chest(TreasureChestType type, string stageId, double expected) =>
        Assert.Equal(expected, AbyssMaterialLoot.CategoryChance(Chest(type, stageId)), 4);

    /// <summary>
    /// A border value belongs to the next material: 0.5 is already essence and 0.75 already the
    /// core. The category roll of 0.1 is well under this floor's 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.4999, "abyss_crystal", 5)]
    [InlineData(0.5, "abyss_essence_pursuit", 2)]
    [InlineData(0.7499, "abyss_essence_pursuit", 2)]
    [InlineData(0.75, "abyss_core", 1)]
    public void Floor_hundred_material_shares(double materialRoll, string id, int amount)
    {
        var pick = AbyssMaterialLoot.Select(Chest(TreasureChestType.Common, "abyss_floor_100"), 1, 0.1, materialRoll);
        Assert.NotNull(pick);
        Assert.Equal((id, amount), (pick.Id, pick.Amount));
    }

    /// <summary>
    /// Set 7 becomes 3 and -2 becomes 0. The material roll of 0.72 lands on essence, the material
    /// whose id depends on the set.
    /// </summary>
    [Theory]
    [InlineData(7, "abyss_essence_vigil")]
    [InlineData(-2, "abyss_essence_bastion")]
    public void Set_index_is_clamped(int set, string essence) =>
        Assert.Equal(essence, AbyssMaterialLoot.Select(Chest(TreasureChestType.Elite, "abyss_floor_1"), set, 0.0, 0.72)?.Id);

    /// <summary>
    /// Floor 1 has a chance of 0.05 and the roll must be below it, so 0.05 itself fails. Each row
    /// spoils one roll and keeps the other valid.
    /// </summary>
    [Theory]
    [InlineData(0.05, 0.1)]
    [InlineData(-0.01, 0.1)]
    [InlineData(double.NaN, 0.1)]
    [InlineData(0.01, 1.0)]
    [InlineData(0.01, -0.1)]
    [InlineData(0.01, double.NaN)]
    public void Out_of_range_rolls_and_a_roll_equal_to_the_chance_give_nothing(double categoryRoll, double materialRoll) =>
        Assert.Null(AbyssMaterialLoot.Select(Chest(TreasureChestType.Common, "abyss_floor_1"), 0, categoryRoll, materialRoll));
}
