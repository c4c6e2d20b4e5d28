/*
 * Pins the experience curve, the level-up loop, the class fallback and the roster rules for
 * recruiting, the starter warrior and level repair. The progression tests call
 * MercenaryProgressionService on a loose mercenary state, while the roster tests give
 * MercenaryRosterService a GameState and then inspect its coins and mercenary list. Both services
 * take their level caps from the class configs in the fixture database, so the warrior cap of 100
 * and the mage cap of 50 decide many of the expected numbers.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Mercenaries;
using static Brindlemoor.Tests.Runtime.Mercenaries.MercenaryFixtures;

namespace Brindlemoor.Tests.Runtime.Mercenaries;

public class ProgressionAndRosterTests
{
    /// <summary>
    /// Each value below the cap is a factor times the level squared, rounded to the nearest
    /// integer, and the factor changes at levels 30, 60 and 90. Level 2 gives 96.553494 * 4 =
    /// 386.21, so 386. Levels below 1 count as 1, and with no class config the curve ends at 100
    /// with a requirement of 0.
    /// </summary>
    [Theory]
    [InlineData(1, 97)]
    [InlineData(2, 386)]
    [InlineData(10, 9655)]
    [InlineData(0, 97)]
    [InlineData(-4, 97)]
    [InlineData(29, 81201)] // 96.553494 * 841 = 81201.49 -> 81201
    [InlineData(30, 226272)] // 251.412986 * 900 = 226271.69 -> 226272
    [InlineData(59, 875169)] // 251.412986 * 3481
    [InlineData(60, 947866)] // 263.296205 * 3600
    [InlineData(89, 2085569)] // 263.296205 * 7921
    [InlineData(90, 39917611)] // 4928.100138 * 8100: the final band jumps
    [InlineData(99, 48300309)]
    [InlineData(100, 0)]
    [InlineData(150, 0)]
    public void Experience_curve_bands(int level, int expected)
    {
        Assert.Equal(expected, MercenaryProgressionService.CalculateExperienceToNextLevel(level, null));
    }

    [Fact]
    public void Curve_uses_the_class_cap_and_saturates()
    {
        var low = new MercenaryClassConfig { MaxLevel = 50 };
        Assert.Equal(0, MercenaryProgressionService.CalculateExperienceToNextLevel(50, low));
        // The high cap keeps level 5000 on the curve. With the last factor of the table it needs
        // about 4928.1 * 25,000,000, far beyond int, so the result must stop at int.MaxValue
        // instead of wrapping.
        var huge = new MercenaryClassConfig { MaxLevel = 100000 };
        Assert.Equal(int.MaxValue, MercenaryProgressionService.CalculateExperienceToNextLevel(5000, huge));
        // A cap of 0 still gives an answer: level 1 already counts as capped and needs nothing.
        Assert.Equal(0, MercenaryProgressionService.CalculateExperienceToNextLevel(1, new MercenaryClassConfig { MaxLevel = 0 }));
    }

    [Fact]
    public void Exact_requirement_levels_up_with_one_point_and_one_less_does_not()
    {
        var progression = new MercenaryProgressionService(Database());
        var need = MercenaryProgressionService.CalculateExperienceToNextLevel(29, null);

        // Holding exactly the 81201 needed spends it and leaves 0. One point less must leave the
        // state unchanged, including AttributePoints, which this path raises per level gained and
        // does not recompute from level 29.
        var exact = new MercenaryState { ClassId = "warrior", Level = 29, Experience = need };
        progression.ResolveLevelUps(exact);
        Assert.Equal((30, 0, 1), (exact.Level, exact.Experience, exact.AttributePoints));

        var shy = new MercenaryState { ClassId = "warrior", Level = 29, Experience = need - 1 };
        progression.ResolveLevelUps(shy);
        Assert.Equal((29, need - 1, 0), (shy.Level, shy.Experience, shy.AttributePoints));
    }

    [Fact]
    public void Large_grant_crosses_levels_and_is_discarded_at_the_cap()
    {
        var progression = new MercenaryProgressionService(Database(warriorCap: 5));
        var m = Warrior();
        // 97 pays for level 1 to 2, 386 pays for 2 to 3, and the last 10 stay as progress. Two
        // levels gained give two points.
        progression.AddExperience(m, 97 + 386 + 10);
        Assert.Equal((3, 10, 2), (m.Level, m.Experience, m.AttributePoints));

        // The mercenary already holds 10, so a plain int sum would overflow to a negative number
        // and stop the level-ups. Two more levels reach the cap of 5, and the rest of the
        // experience is dropped.
        progression.AddExperience(m, int.MaxValue);
        Assert.Equal((5, 0, 4), (m.Level, m.Experience, m.AttributePoints));
        Assert.True(progression.IsAtLevelCap(m));
        Assert.Equal(0, progression.GetExperienceToNextLevel(m));

        progression.AddExperience(m, 0);
        progression.AddExperience(m, -10);
        Assert.Equal(0, m.Experience);
    }

    /// <summary>
    /// Levels outside the range are pulled to the nearest end before experience is judged. The 50
    /// experience survives at level 1, where 97 are needed, but is cleared at the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(130, 100)]
    public void Level_repair(int level, int repaired)
    {
        var progression = new MercenaryProgressionService(Database());
        var m = new MercenaryState { ClassId = "warrior", Level = level, Experience = 50 };
        progression.ResolveLevelUps(m);
        Assert.Equal(repaired, m.Level);
        Assert.Equal(repaired == 100 ? 0 : 50, m.Experience);
    }

    [Fact]
    public void Class_config_falls_back_to_warrior_then_a_fresh_default()
    {
        var progression = new MercenaryProgressionService(Database());
        Assert.Equal("mage", progression.GetClassConfig(new MercenaryState { ClassId = "mage" }).Id);
        Assert.Equal("warrior", progression.GetClassConfig(new MercenaryState { ClassId = "bard" }).Id);
        Assert.Equal(50, progression.GetMaxLevel(new MercenaryState { ClassId = "mage" }));

        // With no classes loaded the service builds a warrior config itself. It must be a new
        // object per call, so that a caller changing one result cannot affect the next.
        var empty = new MercenaryProgressionService(new GameDatabase());
        var fallback = empty.GetClassConfig(null);
        Assert.Equal(("warrior", "战士", 100, 130, 2.5f), (fallback.Id, fallback.DisplayName, fallback.MaxLevel, fallback.BaseHp, fallback.BaseCriticalChance));
        Assert.NotSame(fallback, empty.GetClassConfig(null));
    }

    /// <summary>
    /// The priest and mage rows sit on both sides of their price, which shows that exact coins
    /// suffice and that a refusal takes nothing. The ranger row leaves 900 - 800 = 100. The warrior
    /// and the unknown class are refused however many coins there are.
    /// </summary>
    [Theory]
    [InlineData("priest", 599, false, 599)]
    [InlineData("priest", 600, true, 0)]
    [InlineData("ranger", 900, true, 100)]
    [InlineData("mage", 999, false, 999)]
    [InlineData("mage", 1000, true, 0)]
    [InlineData("warrior", 5000, false, 5000)]
    [InlineData("bard", 5000, false, 5000)]
    public void Recruiting_costs_and_refusals(string classId, long coins, bool recruited, long left)
    {
        var state = new GameState { Coins = coins };
        var roster = new MercenaryRosterService(Database(), state);
        Assert.Equal(recruited, roster.TryUnlockClass(classId));
        Assert.Equal(left, state.Coins);
        Assert.Equal(recruited ? 1 : 0, state.Mercenaries.Count);
        if (recruited)
        {
            var m = state.Mercenaries[0];
            Assert.Equal(("merc_" + classId, classId, 1, 0, 1), (m.Id, m.ClassId, m.Level, m.Experience, m.AttributePoints));
            // Recruiting another class does not bring the warrior along; he joins through
            // EnsureInitialWarrior.
            Assert.False(roster.IsClassUnlocked("warrior"));

            // Again: already recruited, free.
            Assert.True(roster.TryUnlockClass(classId));
            Assert.Equal(left, state.Coins);
            Assert.Single(state.Mercenaries);
        }
    }

    /// <summary>
    /// The lookup prices even classes that cannot be bought here: the warrior costs 0 and an
    /// unknown id gets 800, the same as the ranger. A price is therefore no sign that
    /// TryUnlockClass will accept the class.
    /// </summary>
    [Theory]
    [InlineData("warrior", 0L)]
    [InlineData("priest", 600L)]
    [InlineData("ranger", 800L)]
    [InlineData("mage", 1000L)]
    [InlineData("bard", 800L)]
    public void Unlock_cost_table(string classId, long cost)
    {
        Assert.Equal(cost, new MercenaryRosterService(Database(), new GameState()).GetUnlockCost(classId));
    }

    [Fact]
    public void New_game_has_no_mercenary_until_the_starter_joins()
    {
        var state = new GameState();
        var roster = new MercenaryRosterService(Database(), state);
        Assert.Empty(state.Mercenaries);
        Assert.False(roster.IsInitialWarriorUnlocked());
        Assert.Equal(0, roster.GetHighestLevel());

        // The talent node level is what IsInitialWarriorUnlocked reads while the list is still
        // empty.
        state.TalentNodeLevels["start_initial_mercenary"] = 1;
        Assert.True(roster.IsInitialWarriorUnlocked());
        roster.EnsureInitialWarrior();
        // The roster must hold the very object in StarterMercenary, not a copy, or changes made
        // through one would be missed by the other.
        Assert.Same(state.StarterMercenary, Assert.Single(state.Mercenaries));
        Assert.Equal(("m001", "warrior", "战士", 1), (state.StarterMercenary.Id, state.StarterMercenary.ClassId, state.StarterMercenary.DisplayName, state.StarterMercenary.AttributePoints));

        // A repeated call must not add the starter twice.
        roster.EnsureInitialWarrior();
        Assert.Single(state.Mercenaries);
    }

    /// <summary>
    /// The talent is not set here, yet the merge still runs. The starter goes to the front and
    /// takes over the duplicate's id, w2, but keeps its own level 1 instead of 40. The duplicate's
    /// sword is appended after the item already stored and loses its equipped flag.
    /// </summary>
    [Fact]
    public void Duplicate_warrior_merges_into_the_starter_and_its_items_reach_the_warehouse()
    {
        var state = new GameState();
        var roster = new MercenaryRosterService(Database(), state);
        var priest = new MercenaryState { Id = "merc_priest", ClassId = "priest", Level = 4 };
        var duplicate = new MercenaryState { Id = "w2", ClassId = "warrior", Level = 40 };
        var sword = new EquipmentInstanceState { InstanceId = "eq_sword", IsEquipped = true };
        duplicate.Equipment.Add(sword);
        state.Mercenaries.AddRange([priest, duplicate]);
        var stored = new EquipmentInstanceState { InstanceId = "eq_old" };
        state.StarterMercenary.Equipment.Add(stored);

        roster.EnsureInitialWarrior();

        Assert.Equal([state.StarterMercenary, priest], state.Mercenaries);
        Assert.Equal("w2", state.StarterMercenary.Id);
        Assert.Equal(1, state.StarterMercenary.Level);
        Assert.Equal([stored, sword], state.StarterMercenary.Equipment);
        Assert.False(sword.IsEquipped);
        Assert.Same(priest, roster.FindById("merc_priest"));
        Assert.Same(state.StarterMercenary, roster.FindByClassId("warrior"));
        Assert.Null(roster.FindById(""));
    }

    /// <summary>
    /// GetClassConfig would invent a default warrior for this empty database, but
    /// EnsureInitialWarrior wants a real class entry and otherwise adds nobody.
    /// </summary>
    [Fact]
    public void Initial_warrior_needs_a_warrior_class()
    {
        var state = new GameState();
        var roster = new MercenaryRosterService(new GameDatabase(), state);
        roster.EnsureInitialWarrior();
        Assert.Empty(state.Mercenaries);
    }

    /// <summary>
    /// An unknown or empty class becomes warrior, and the level is then held within that class's
    /// cap. The mage drops from 70 to 50 and loses its experience, while level 0 rises to 1 and
    /// keeps its 5.
    /// </summary>
    [Fact]
    public void Normalize_levels_repairs_classes_and_caps()
    {
        var state = new GameState();
        var roster = new MercenaryRosterService(Database(), state);
        var unknown = new MercenaryState { Id = "a", ClassId = "bard", Level = 0, Experience = 5 };
        var mage = new MercenaryState { Id = "b", ClassId = "mage", Level = 70, Experience = 5 };
        var empty = new MercenaryState { Id = "c", ClassId = "", Level = 12, Experience = 5 };
        state.Mercenaries.AddRange([unknown, mage, empty]);
        roster.NormalizeLevels();
        Assert.Equal(("warrior", 1, 5), (unknown.ClassId, unknown.Level, unknown.Experience));
        Assert.Equal(("mage", 50, 0), (mage.ClassId, mage.Level, mage.Experience));
        Assert.Equal(("warrior", 12), (empty.ClassId, empty.Level));
        // Read after the repair, so the mage counts with 50 and not 70.
        Assert.Equal(50, roster.GetHighestLevel());
    }
}
