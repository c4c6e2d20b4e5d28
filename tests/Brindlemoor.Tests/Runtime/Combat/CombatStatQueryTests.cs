/*
 * Pins the formulas that turn class settings, level, stats and spent points into attack interval,
 * health, defense, power and reach. A typical test edits the fixture's class config, sets base
 * stats, deploys a mercenary and compares a getter with a figure worked out by hand. Giving a stat
 * a base value of 0 leaves the class numbers and the spent points as what the result is made of.
 * The first mercenary deployed is also the starter record, so getters called without a mercenary
 * return that one's numbers.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Combat;

/// <summary>The numbers the battle reads off class, level and stats, on the small combat fixture.</summary>
public class CombatStatQueryTests
{
    /// <summary>
    /// The level is held between 1 and the cap and then lowered by one, so 50 gives 49 and -3 gives
    /// 0. A null mercenary also gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0)]
    [InlineData(1, 100, 0)]
    [InlineData(50, 100, 49)]
    [InlineData(120, 100, 99)] // above the class's cap: the cap's index
    [InlineData(5, 0, 0)] // a cap of 0 counts as 1
    [InlineData(-3, 100, 0)]
    public void The_level_index_counts_from_level_1_up_to_the_class_cap(int level, int maxLevel, int expected)
    {
        var config = new MercenaryClassConfig { MaxLevel = maxLevel };
        Assert.Equal(expected, CombatService.GetClassLevelIndex(config, new MercenaryState { Level = level }));
        Assert.Equal(0, CombatService.GetClassLevelIndex(config, null));
    }

    /// <summary>
    /// The speed stats are percentages added to 1, and the base interval is divided by the sum: 1.5
    /// / 1.25 = 1.2 for the first row, and 2 / (1 + 0.25 + 0.75) = 1 for the fire row.
    /// </summary>
    [Theory]
    [InlineData(DamageElement.Physical, 1.5f, 25, 40, 1.2f)] // cast speed does nothing for a physical blow
    [InlineData(DamageElement.Fire, 2f, 25, 75, 1f)] // an elemental class adds it
    [InlineData(DamageElement.Physical, 2f, 0, 0, 2f)]
    public void Attack_speed_shortens_the_interval_and_elemental_classes_add_cast_speed(
        DamageElement element, float baseInterval, int attackSpeed, int castSpeed, float interval)
    {
        var f = new CombatFixture();
        var warrior = f.Database.MercenaryClasses["warrior"];
        warrior.Set(x => x.BasicAttackElement, element);
        warrior.Set(x => x.BaseAttackInterval, baseInterval);
        f.SetStat("attack_speed", attackSpeed);
        f.SetStat("cast_speed", castSpeed);
        var m = f.Deploy("warrior");

        Assert.Equal(interval, f.Combat.GetAttackInterval(m), 4);
        Assert.Equal(1f / interval, f.Combat.GetEffectiveAttacksPerSecond(m), 4);
        Assert.Equal(interval, f.Combat.GetAttackInterval(), 4);
    }

    /// <summary>
    /// An interval of 0 is answered with a rate of 0, where a plain 1 / interval would give
    /// infinity.
    /// </summary>
    [Fact]
    public void A_class_without_an_interval_attacks_zero_times_a_second()
    {
        var f = new CombatFixture();
        f.Database.MercenaryClasses["warrior"].Set(x => x.BaseAttackInterval, 0f);
        Assert.Equal(0f, f.Combat.GetEffectiveAttacksPerSecond(f.Deploy("warrior")));
    }

    /// <summary>
    /// The sum is base + growth x (level - 1) + one per spent point, then rounded. Level 11 in the
    /// second row gives 100 + 10 x 10 + 5 = 205.
    /// </summary>
    [Theory]
    [InlineData(100, 0f, 1, 0, 100)] // level 1 has no growth
    [InlineData(100, 10f, 11, 5, 205)]
    [InlineData(0, 0.4f, 2, 0, 1)] // 0.4 rounds to 0 and is raised to 1
    [InlineData(100, 0.5f, 200, 0, 150)] // past the cap of 100: 99 growths, 149.5 rounds to the even 150
    public void Max_hp_grows_by_level_index_and_is_at_least_1(int baseHp, float growth, int level, int points, int expected)
    {
        var f = new CombatFixture();
        var warrior = f.Database.MercenaryClasses["warrior"];
        warrior.Set(x => x.BaseHp, baseHp);
        warrior.Set(x => x.HpGrowth, growth);
        f.SetStat("max_hp", 0f);
        var m = f.Deploy("warrior");
        m.Level = level;
        Points(m, "max_hp", points);

        Assert.Equal(expected, f.Combat.GetMaxHp(m));
    }

    /// <summary>
    /// Both ties are needed: 2.5 going down to 2 while 3.5 goes up to 4 tells rounding to even from
    /// always rounding half up or down. The last row has no tie: 10 + 0.25 x 4 + 3 = 14.
    /// </summary>
    [Theory]
    [InlineData(2, 0.5f, 2, 0, 2)] // 2.5 to the even 2
    [InlineData(3, 0.5f, 2, 0, 4)] // 3.5 to the even 4
    [InlineData(-3, 0f, 1, 0, 0)] // never below 0
    [InlineData(10, 0.25f, 5, 3, 14)]
    public void Defense_rounds_ties_to_even_and_never_goes_negative(int baseDefense, float growth, int level, int points, int expected)
    {
        var f = new CombatFixture();
        var warrior = f.Database.MercenaryClasses["warrior"];
        warrior.Set(x => x.BaseDefense, baseDefense);
        warrior.Set(x => x.DefenseGrowth, growth);
        f.SetStat("defense", 0f);
        var m = f.Deploy("warrior");
        m.Level = level;
        Points(m, "defense", points);

        Assert.Equal(expected, f.Combat.GetDefense(m));
    }

    [Fact]
    public void Power_adds_attack_level_health_defense_and_rounded_shares_of_the_chances()
    {
        var f = new CombatFixture();
        var warrior = f.Database.MercenaryClasses["warrior"];
        warrior.Set(x => x.BaseHp, 1234);
        warrior.Set(x => x.BaseDefense, 7);
        warrior.Set(x => x.BaseCriticalChance, 10f);
        warrior.Set(x => x.BaseCriticalDamage, 150f);
        f.SetStat("dodge_chance", 5f);
        f.SetStat("block_chance", 3f);
        f.State.MercenaryAttackLevel = 2;
        var m = f.Deploy("warrior");

        // Attack 10 + 3 x 2 = 16, level 1, 2 x 2, 1234 / 10 = 123, defense 7,
        // then round(5) + round(7.5) + round(2.5) + round(1.5) = 5 + 8 + 2 + 2.
        Assert.Equal(16f, f.Combat.GetRawAttackDamage(m));
        // The four shares are rounded one by one and give 17, whereas their plain sum of 16.5
        // would round to 16. The whole comes to 168.
        Assert.Equal(16 + 1 + 4 + 123 + 7 + 5 + 8 + 2 + 2, f.Combat.GetPower(m));
        Assert.Equal(f.Combat.GetPower(m), f.Combat.GetPower());
    }

    [Fact]
    public void Team_figures_average_the_formation_and_fall_back_to_the_primary_mercenary()
    {
        var f = new CombatFixture();
        f.SetStat("fire_resistance", 0f);
        f.SetStat("defense", 0f);
        f.Database.MercenaryClasses["ranger"].Set(x => x.BaseDefense, 0);

        // Without members: the primary mercenary's own numbers.
        Points(f.State.StarterMercenary, "fire_resistance", 7);
        f.State.StarterMercenary.ClassId = "ranger";
        Assert.Equal(7f, f.Combat.GetTeamStatValue("fire_resistance"));

        var members = new[] { f.Deploy("ranger", "a"), f.Deploy("ranger", "b"), f.Deploy("ranger", "c") };
        int[] values = [10, 20, 40];
        int[] defenses = [1, 2, 2];
        for (var i = 0; i < members.Length; i++)
        {
            // The first Deploy reuses the starter record, which still carries the 7 points given
            // above. Without this line member a would stand at 17 and the average would be off.
            members[i].StatAllocations.Clear();
            Points(members[i], "fire_resistance", values[i]);
            Points(members[i], "defense", defenses[i]);
        }

        // (10 + 20 + 40) / 3 = 23.333. Stat averages keep their fraction, while team defense is
        // rounded to a whole number.
        Assert.Equal(23.333f, f.Combat.GetTeamStatValue("fire_resistance"), 3);
        Assert.Equal(23.333f, f.Combat.GetTeamElementResistance(DamageElement.Fire), 3);
        Assert.Equal(0f, f.Combat.GetTeamElementResistance(DamageElement.Arcane));
        Assert.Equal(2, f.Combat.GetTeamDefense()); // 5 / 3

        // Two members of 1 and 4: 2.5 to the even 2.
        f.State.FormationMercenaryIds.Remove("c");
        // Two more points take b from 2 to 4. Member c is still among the state's mercenaries, so
        // the result also shows that the formation list decides who is averaged.
        Points(members[1], "defense", 2);
        Assert.Equal(2, f.Combat.GetTeamDefense());
    }

    /// <summary>
    /// An authored range above 0 is used as it stands, and 0 leaves the choice to the attack
    /// pattern. Mercenaries and enemies follow the same rule, so one expected value serves both.
    /// </summary>
    [Theory]
    [InlineData(0f, AttackPattern.Projectile, 360f)]
    [InlineData(0f, AttackPattern.Area, 180f)]
    [InlineData(0f, AttackPattern.Summon, 300f)]
    [InlineData(0f, AttackPattern.Melee, 78f)]
    [InlineData(0f, AttackPattern.SingleTarget, 78f)]
    [InlineData(120f, AttackPattern.Projectile, 120f)] // an authored reach wins
    public void A_mercenarys_reach_is_its_classs_else_its_patterns(float authored, AttackPattern pattern, float expected)
    {
        var f = new CombatFixture();
        var ranger = f.Database.MercenaryClasses["ranger"];
        ranger.Set(x => x.BaseAttackRange, authored);
        ranger.Set(x => x.BasicAttackPattern, pattern);
        Assert.Equal(expected, f.Combat.GetMercenaryAttackRange(f.Deploy("ranger")));
        // This lookup sees the pattern alone, so the row with an authored 120 still gives the
        // projectile's 360 here.
        Assert.Equal(authored > 0f ? 360f : expected, CombatService.GetAttackRange(pattern));
        Assert.Equal(expected, CombatService.GetEnemyAttackRange(new EnemyConfig { AttackRange = authored, AttackPattern = pattern }));
    }

    /// <summary>
    /// An unknown class id finds no config, so there is neither an authored range nor a pattern to
    /// read, and the melee reach of 78 is used. Only a missing mercenary has no reach at all.
    /// </summary>
    [Fact]
    public void Reach_without_a_mercenary_is_0_and_without_a_class_or_an_enemy_config_is_melee()
    {
        var f = new CombatFixture();
        Assert.Equal(0f, f.Combat.GetMercenaryAttackRange(null));
        Assert.Equal(78f, f.Combat.GetMercenaryAttackRange(new MercenaryState { ClassId = "unknown" }));
        Assert.Equal(78f, CombatService.GetEnemyAttackRange(null));
    }

    /// <summary>
    /// Each IncreaseStat call adds one point to what the mercenary already has, so repeated use
    /// adds up and a count of 0 changes nothing.
    /// </summary>
    private static void Points(MercenaryState mercenary, string statId, int points)
    {
        for (var i = 0; i < points; i++)
        {
            mercenary.IncreaseStat(statId);
        }
    }
}
