/*
 * Pins the rules of the abyss expedition, a climb of 100 floors split into ten segments of ten.
 * Progress lives in three GameState fields: the current floor, the highest cleared floor and
 * whether an expedition is active. Enter, CompleteFloor, Normalize and Leave change those fields,
 * while the scaling, naming and counting methods depend only on their arguments. BuildFloor turns
 * the current floor and the enemy database into a stage of 20 waves. TryBuildFloor wraps it and
 * ends the expedition when no enemy can be found.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Tests.Runtime.Stages;

public class AbyssExpeditionTests
{
    private static MercenaryState Merc(string id, string classId, int level) => new() { Id = id, ClassId = classId, Level = level };

    /// <summary>
    /// One warrior at level 100 is the smallest party that qualifies; level 99 is not enough.
    /// </summary>
    private static GameState StateWithParty(int floor = 1, int highest = 0, bool active = false)
    {
        var state = new GameState { AbyssFloor = floor, AbyssHighestClearedFloor = highest, AbyssActive = active };
        state.Mercenaries.Add(Merc("w1", "warrior", 100));
        return state;
    }

    [Fact]
    public void Members_take_the_first_listed_qualifier_of_each_class_in_class_order()
    {
        var state = new GameState();
        var ranger = Merc("r1", "ranger", 130);
        var warrior100 = Merc("w100", "warrior", 100);
        var warrior120 = Merc("w120", "warrior", 120);
        var mage = Merc("m1", "mage", 100);
        // The order is chosen to separate the rules. The ranger is listed first but must come out
        // last, the level 100 warrior wins over the later level 120 one, the level 40 mage is
        // passed over for the next mage, and the level 99 priest leaves its class without a
        // member.
        state.Mercenaries.AddRange([ranger, Merc("p99", "priest", 99), warrior100, warrior120, Merc("m0", "mage", 40), mage]);

        var members = AbyssExpedition.Members(state);

        Assert.Equal([warrior100, mage, ranger], members);
        Assert.Same(warrior100, AbyssExpedition.MemberAt(state, 0));
        Assert.Same(ranger, AbyssExpedition.MemberAt(state, 2));
        Assert.Null(AbyssExpedition.MemberAt(state, 3));
        Assert.Null(AbyssExpedition.MemberAt(state, -1));

        // Starts with a stranger in the list to show that FillMembers replaces the contents
        // instead of adding to them.
        var reused = new List<MercenaryState> { Merc("x", "warrior", 200) };
        AbyssExpedition.FillMembers(state, reused);
        Assert.Equal(members, reused);
    }

    /// <summary>
    /// Segments count from 0, and clearing floor 10 opens segment 1. Floor 100 would give 10 by
    /// division, so the result is held at 9, the last segment.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(19, 1)]
    [InlineData(99, 9)]
    [InlineData(100, 9)]
    [InlineData(-5, 0)]
    [InlineData(250, 9)]
    public void Highest_segment(int highestCleared, int expected) =>
        Assert.Equal(expected, AbyssExpedition.HighestSegment(new GameState { AbyssHighestClearedFloor = highestCleared }));

    /// <summary>
    /// The last floor of a segment belongs to that segment: 10 gives 1 and 100 gives 91. Values
    /// outside 1 to 100 are clamped first, so 150 also gives 91.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 11)]
    [InlineData(57, 51)]
    [InlineData(100, 91)]
    [InlineData(0, 1)]
    [InlineData(150, 91)]
    public void Segment_start(int floor, int expected) => Assert.Equal(expected, AbyssExpedition.SegmentStart(floor));

    /// <summary>
    /// Floor 100 has no successor, so the climb goes back to 91. Repeating floor 5 leaves the
    /// record at 30, while clearing 31 raises it.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 91, 100)]
    [InlineData(5, 30, 6, 30)]
    [InlineData(31, 30, 32, 31)]
    public void Completing_a_floor(int floor, int highest, int nextFloor, int nextHighest)
    {
        var state = new GameState { AbyssFloor = floor, AbyssHighestClearedFloor = highest };
        AbyssExpedition.CompleteFloor(state);
        Assert.Equal(nextFloor, state.AbyssFloor);
        Assert.Equal(nextHighest, state.AbyssHighestClearedFloor);
    }

    /// <summary>
    /// A record of 32 opens the segment of floors 31 to 40. Floor 57 is beyond it, so it is pulled
    /// back to 40, and with restart it goes on to the segment's first floor, 31. The record itself
    /// is clamped to 0 to 100.
    /// </summary>
    [Theory]
    [InlineData(57, 32, true, 31, 32)]
    [InlineData(57, 32, false, 40, 32)]
    [InlineData(0, 0, false, 1, 0)]
    [InlineData(240, 150, true, 91, 100)]
    [InlineData(15, -3, true, 1, 0)]
    public void Normalize_clamps_to_the_open_segments(int floor, int highest, bool restart, int expectedFloor, int expectedHighest)
    {
        var state = StateWithParty(floor, highest, active: true);
        AbyssExpedition.Normalize(state, restart);
        Assert.Equal(expectedFloor, state.AbyssFloor);
        Assert.Equal(expectedHighest, state.AbyssHighestClearedFloor);
        Assert.True(state.AbyssActive);
    }

    /// <summary>
    /// The only mercenary is one level short, so the expedition is ended and floor 5 falls back to
    /// the start of its segment.
    /// </summary>
    [Fact]
    public void Normalize_ends_an_expedition_without_a_party()
    {
        var state = new GameState { AbyssActive = true, AbyssFloor = 5 };
        state.Mercenaries.Add(Merc("w", "warrior", 99));
        AbyssExpedition.Normalize(state, true);
        Assert.False(state.AbyssActive);
        Assert.Equal(1, state.AbyssFloor);
    }

    /// <summary>
    /// Segment -1 means continue: an active expedition keeps floor 57, an inactive one begins again
    /// at 51. Other negative numbers are refused. A record of 35 reaches segment 3 but not 4, and a
    /// refusal leaves the floor as it was.
    /// </summary>
    [Theory]
    [InlineData(3, 35, false, 1, true, 31)]
    [InlineData(0, 0, false, 44, true, 1)]
    [InlineData(-1, 57, true, 57, true, 57)]
    [InlineData(-1, 57, false, 57, true, 51)]
    [InlineData(-2, 57, false, 57, false, 57)]
    [InlineData(4, 35, false, 7, false, 7)]
    [InlineData(9, 100, false, 1, true, 91)]
    public void Entering_starts_at_a_reachable_segment_or_resumes_and_refuses_the_rest(int segment, int highest, bool active, int floor, bool expected, int expectedFloor)
    {
        var state = StateWithParty(floor, highest, active);
        Assert.Equal(expected, AbyssExpedition.Enter(state, segment));
        Assert.Equal(expectedFloor, state.AbyssFloor);
        // A refused entry must leave the active flag as it was, not clear it.
        Assert.Equal(expected || active, state.AbyssActive);
    }

    [Fact]
    public void Entering_without_a_party_is_refused_and_leaving_restarts_the_segment()
    {
        var empty = new GameState { AbyssFloor = 5 };
        Assert.False(AbyssExpedition.Enter(empty, 0));
        Assert.False(empty.AbyssActive);
        // The floor is not reset on refusal, unlike Normalize, which moves it to the segment start
        // when there is no party.
        Assert.Equal(5, empty.AbyssFloor);

        var state = StateWithParty(57, 60, active: true);
        AbyssExpedition.Leave(state);
        Assert.False(state.AbyssActive);
        Assert.Equal(51, state.AbyssFloor);
    }

    /// <summary>
    /// The count starts at 7 and gains one from floors 21, 46 and 71, and one more for each later
    /// group of five waves, capped at 10. Floor 46, for instance, starts at 9, so its second group
    /// is already at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 7, 8, 9, 10)]
    [InlineData(20, 7, 8, 9, 10)]
    [InlineData(21, 8, 9, 10, 10)]
    [InlineData(45, 8, 9, 10, 10)]
    [InlineData(46, 9, 10, 10, 10)]
    [InlineData(70, 9, 10, 10, 10)]
    [InlineData(71, 10, 10, 10, 10)]
    [InlineData(100, 10, 10, 10, 10)]
    public void Enemies_per_wave_group(int floor, int first, int second, int third, int fourth)
    {
        int[] expected = [first, second, third, fourth];
        for (var wave = 1; wave <= 20; wave++)
        {
            // Integer division maps waves 1 to 5 to entry 0, 6 to 10 to entry 1, and so on up to
            // wave 20 at entry 3.
            Assert.Equal(expected[(wave - 1) / 5], AbyssExpedition.EnemyCount(floor, wave));
        }
    }

    /// <summary>
    /// Floor -4 must give the same value as floor 1. The last argument compares to three decimals,
    /// since the results are floats.
    /// </summary>
    [Theory]
    [InlineData(1, 32.2014f)]
    [InlineData(11, 41.0256f)]
    [InlineData(100, 155.4237f)]
    [InlineData(-4, 32.2014f)]
    public void Hp_scaling(int floor, float expected) => Assert.Equal(expected, AbyssExpedition.HpMultiplier(floor), 3);

    /// <summary>
    /// Floor 400 gives the value of floor 100, so the growth stops at the last floor.
    /// </summary>
    [Theory]
    [InlineData(1, 8.4309f)]
    [InlineData(100, 20.8727f)]
    [InlineData(400, 20.8727f)]
    public void Attack_scaling(int floor, float expected) => Assert.Equal(expected, AbyssExpedition.AttackMultiplier(floor), 3);

    /// <summary>
    /// Each floor above the first adds 0.01, so floor 51 gives 1 + 50 × 0.01 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(51, 1.5f)]
    [InlineData(100, 1.99f)]
    [InlineData(-3, 1f)]
    [InlineData(180, 1.99f)]
    public void Legendary_experience_multiplier(int floor, float expected) =>
        Assert.Equal(expected, AbyssExpedition.LegendaryExperienceMultiplier(floor), 5);

    /// <summary>
    /// Covers the irregular spots in Chinese numerals: 10 to 19 drop the leading one, round tens
    /// have no final digit, and 0 and 100 have words of their own.
    /// </summary>
    [Theory]
    [InlineData(0, "第零层")]
    [InlineData(5, "第五层")]
    [InlineData(10, "第十层")]
    [InlineData(11, "第十一层")]
    [InlineData(15, "第十五层")]
    [InlineData(20, "第二十层")]
    [InlineData(40, "第四十层")]
    [InlineData(99, "第九十九层")]
    [InlineData(100, "第一百层")]
    public void Floor_names(int floor, string expected) => Assert.Equal(expected, AbyssExpedition.FloorName(floor));

    [Fact]
    public void Loot_stage_is_a_late_normal_stage_of_the_map()
    {
        var stage = AbyssExpedition.LootStage("abyss_floor_7", "green_meadow");
        Assert.Equal(("abyss_floor_7", "green_meadow", StageRarity.Normal, 3, 9), (stage.Id, stage.MapId, stage.Rarity, stage.Chapter, stage.StageNumber));
        Assert.Empty(stage.Waves);
        // Null ids become empty strings instead of being passed on.
        Assert.Equal(string.Empty, AbyssExpedition.LootStage(null, null).Id);
    }

    // Eleven normals, three elites, one boss, added out of id order, plus a nameless row that must be ignored.
    private static GameDatabase FloorDatabase(bool withNormals = true)
    {
        var database = new GameDatabase();
        // The dictionary key differs from the id, so a stage built from keys would fail the id
        // checks below.
        void Add(string id, EnemyRank rank) => database.Enemies["key_" + id] = new EnemyConfig { Id = id, Rank = rank };
        if (withNormals)
        {
            foreach (var i in new[] { 7, 3, 10, 0, 5, 9, 1, 8, 2, 6, 4 })
            {
                // Two digits make text order match number order; without the padding n10 would
                // sort before n2.
                Add("n" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), EnemyRank.Normal);
            }
        }

        Add("e_c", EnemyRank.Elite);
        Add("e_a", EnemyRank.Elite);
        Add("e_b", EnemyRank.Elite);
        Add("boss", EnemyRank.Boss);
        // It has the normal rank on purpose: if it were counted, the rotation would have twelve
        // places and the checks based on 11 would fail.
        database.Enemies["blank"] = new EnemyConfig { Id = string.Empty, Rank = EnemyRank.Normal };
        return database;
    }

    [Fact]
    public void Floor_stage_shape()
    {
        // Floor 150 is out of range and must be built as floor 100, in the id, the name and the
        // scaling alike.
        var state = new GameState { AbyssFloor = 150, CurrentMapId = "ember_caves" };
        var stage = AbyssExpedition.BuildFloor(FloorDatabase(), state);

        Assert.Equal(("abyss_floor_100", "第一百层", "ember_caves", StageRarity.Normal, 3, 100, 1),
            (stage.Id, stage.DisplayName, stage.MapId, stage.Rarity, stage.Chapter, stage.StageNumber, stage.RecommendedPower));
        Assert.Equal(Enumerable.Range(1, 20), stage.Waves.Select(w => w.WaveNumber));
        Assert.Equal("abyss_floor_100_wave_20", stage.Waves[19].Id);
        Assert.All(stage.Waves, w => Assert.Equal(0.45f, w.SpawnInterval));
        // Ten includes the elite or boss in each fifth wave: it takes one of the places and is not
        // added on top.
        Assert.All(stage.Waves, w => Assert.Equal(10, w.Enemies.Count));
        Assert.All(stage.Waves.SelectMany(w => w.Enemies), e =>
        {
            Assert.Equal((100, 1, 4.75f), (e.Level, e.Count, e.ExperienceMultiplier));
            Assert.Equal(AbyssExpedition.HpMultiplier(100), e.HpMultiplier);
            Assert.Equal(AbyssExpedition.AttackMultiplier(100), e.AttackMultiplier);
            Assert.NotEqual(string.Empty, e.EnemyId);
        });
    }

    [Fact]
    public void Special_waves_lead_with_elites_and_the_boss_and_the_normal_rotation_runs_on_across_floors()
    {
        var database = FloorDatabase();
        var normals = Enumerable.Range(0, 11).Select(i => "n" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var floor1 = AbyssExpedition.BuildFloor(database, new GameState { AbyssFloor = 1 });
        var floor2 = AbyssExpedition.BuildFloor(database, new GameState { AbyssFloor = 2 });

        // Floor 1 is combat floor 31: elites at (29 + w/5) mod 3, the boss at 33 mod 1.
        Assert.Equal(["e_a", "e_b", "e_c", "boss"], new[] { 4, 9, 14, 19 }.Select(i => floor1.Waves[i].Enemies[0].EnemyId));
        // One floor later the first elite moves on by one, from e_a to e_b.
        Assert.Equal("e_b", floor2.Waves[4].Enemies[0].EnemyId);

        // Each fifth wave opens with an elite or the boss, which is not part of the normal
        // rotation, so its first enemy is skipped.
        List<string> NormalPicks(StageConfig stage) =>
            stage.Waves.SelectMany(w => w.WaveNumber % 5 == 0 ? w.Enemies.Skip(1) : w.Enemies).Select(e => e.EnemyId).ToList();

        // Thirty earlier combat floors made 4480 normal picks, so floor 1 starts at 4480 mod 11 = 3.
        var picks = NormalPicks(floor1).Concat(NormalPicks(floor2)).ToList();
        // Each floor has 5 × (7 + 8 + 9 + 10) = 170 enemies, of which 4 are elites or the boss,
        // leaving 166 normal picks.
        Assert.Equal(166 * 2, picks.Count);
        for (var i = 0; i < picks.Count; i++)
        {
            // Floor 2 must carry on where floor 1 stopped: its first pick is number 166, and (3 +
            // 166) mod 11 = 4, so it is n04.
            Assert.Equal(normals[(3 + i) % 11], picks[i]);
        }
    }

    /// <summary>
    /// The pool lists elites before bosses, each by id; sorting by id alone would put boss first.
    /// Wave 1 has seven enemies, so the fifth pick already wraps round to e_a.
    /// </summary>
    [Fact]
    public void Without_normal_enemies_elites_and_bosses_fill_the_rotation()
    {
        var stage = AbyssExpedition.BuildFloor(FloorDatabase(withNormals: false), new GameState { AbyssFloor = 1 });
        Assert.Equal("boss", stage.Waves[19].Enemies[0].EnemyId);
        Assert.All(stage.Waves.SelectMany(w => w.Enemies), e => Assert.Contains(e.EnemyId, new[] { "e_a", "e_b", "e_c", "boss" }));

        // Normal picks walk the pool e_a, e_b, e_c, boss; 4480 mod 4 = 0.
        Assert.Equal(["e_a", "e_b", "e_c", "boss", "e_a"], stage.Waves[0].Enemies.Take(5).Select(e => e.EnemyId));
    }

    [Fact]
    public void A_database_without_enemies_fails_the_floor_and_ends_the_expedition_on_the_safe_path()
    {
        var database = new GameDatabase();
        // The database is not empty, but a row without an id doesn't count as an enemy.
        database.Enemies["blank"] = new EnemyConfig { Id = string.Empty };
        var state = StateWithParty(57, 60, active: true);

        var error = Assert.Throws<InvalidOperationException>(() => AbyssExpedition.BuildFloor(database, state));
        Assert.Equal("深渊远征缺少怪物配置", error.Message);
        // BuildFloor only throws and leaves the expedition running. TryBuildFloor returns null
        // instead and ends it as Leave does, moving floor 57 to 51.
        Assert.True(state.AbyssActive);

        Assert.False(AbyssExpedition.HasFloorEnemies(database));
        Assert.Null(AbyssExpedition.TryBuildFloor(database, state));
        Assert.False(state.AbyssActive);
        Assert.Equal(51, state.AbyssFloor);

        // With enemies present, TryBuildFloor must not touch the active flag.
        var running = StateWithParty(57, 60, active: true);
        Assert.NotNull(AbyssExpedition.TryBuildFloor(FloorDatabase(), running));
        Assert.True(running.AbyssActive);
    }
}
