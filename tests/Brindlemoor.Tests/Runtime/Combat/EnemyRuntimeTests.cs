/*
 * Checks the numbers behind a single enemy without running a battle. The first half pins the
 * balance formulas for level scaling, defense, armor, area damage and attack patterns. The second
 * half follows an EnemyRuntime, which works out its stats from config, level and multipliers when
 * it is created and afterwards changes only through its movement and pending attack methods.
 * ConfigureMovement comes before any approach, since it sets the speed, reach and distance that
 * AdvanceTowardPlayer works with.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Combat;

public class EnemyRuntimeTests
{
    private static EnemyConfig Slime(int hp = 100, int attack = 10, int experience = 5) =>
        new() { Id = "slime", DisplayName = "史莱姆", MaxHp = hp, AttackDamage = attack, Experience = experience };

    /// <summary>
    /// With n levels above 1, the rows fit 1 + 0.075n + 0.0004n² for health and 1 + 0.05n +
    /// 0.0002n² for attack. Level 11 gives 1 + 0.75 + 0.04 = 1.79 and 1 + 0.5 + 0.02 = 1.52. Level
    /// 0 counts as level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 1f)]
    [InlineData(11, 1.79f, 1.52f)]
    [InlineData(101, 12.5f, 8f)]
    [InlineData(0, 1f, 1f)]
    public void Level_multipliers_grow_quadratically(int level, float hp, float attack)
    {
        Assert.Equal(hp, EnemyCombatBalance.GetHpLevelMultiplier(level), 4);
        Assert.Equal(attack, EnemyCombatBalance.GetAttackLevelMultiplier(level), 4);
    }

    /// <summary>
    /// Flat at 1 up to level 60, linear between anchors, flat again from 100. Level 65 is halfway
    /// from 1 to 1.25. The 1.725 at 85 lies below the 1.825 of a straight line from 70 to 100, so
    /// another anchor sits between them.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(60, 1f)]
    [InlineData(65, 1.125f)]
    [InlineData(70, 1.25f)]
    [InlineData(85, 1.725f)]
    [InlineData(100, 2.4f)]
    [InlineData(150, 2.4f)]
    public void Late_game_hp_multiplier_follows_its_anchors(int level, float expected) =>
        Assert.Equal(expected, EnemyCombatBalance.GetLateGameHpMultiplier(level), 4);

    [Fact]
    public void Late_game_attack_multiplier_interpolates() =>
        Assert.Equal(1.27f, EnemyCombatBalance.GetLateGameAttackMultiplier(85), 4);

    /// <summary>
    /// The late game multiplier comes on top of the level multiplier: at level 100 health is 100 *
    /// 12.3454 * 2.4 = 2962.9, rounded to 2963. At level 11 attack is 10 * 1.52 = 15.2, rounded to
    /// 15. Levels below 1 are raised to 1, in the name as well.
    /// </summary>
    [Theory]
    [InlineData(11, 179, 15, 9, " Lv.11")]
    [InlineData(100, 2963, 120, 62, " Lv.100")]
    [InlineData(0, 100, 10, 5, " Lv.1")]
    [InlineData(-5, 100, 10, 5, " Lv.1")]
    public void Scaling_at_creation(int level, int hp, int attack, int experience, string suffix)
    {
        var enemy = new EnemyRuntime(Slime(), level, 1f, 1f, 1f, grantsRewards: true);

        Assert.Equal((hp, attack, experience), (enemy.MaxHp, enemy.AttackDamage, enemy.Experience));
        Assert.Equal(hp, enemy.CurrentHp);
        Assert.Equal("史莱姆" + suffix, enemy.DisplayName);
        Assert.Equal(Math.Max(level, 1), enemy.Level);
    }

    [Fact]
    public void Multipliers_have_floors()
    {
        // Health and attack multipliers are raised to 0.1, the experience multiplier only to 0. An
        // enemy can therefore be worth nothing but still keeps a tenth of its strength.
        var enemy = new EnemyRuntime(Slime(hp: 1000, attack: 100), 1, 0.05f, -1f, -2f, grantsRewards: false);

        Assert.Equal(0.1f, enemy.RuntimeHpMultiplier);
        Assert.Equal(0.1f, enemy.RuntimeAttackMultiplier);
        Assert.Equal(0f, enemy.RuntimeExperienceMultiplier);
        Assert.Equal((100, 10, 0), (enemy.MaxHp, enemy.AttackDamage, enemy.Experience));
        Assert.False(enemy.GrantsRewards);
    }

    [Fact]
    public void Zero_stat_config_still_gives_a_living_enemy_with_a_sane_interval()
    {
        // Zero health and damage become 1 and an interval of 0.1 becomes 0.5. Defense at level 11
        // is 3 + 0.5 * 10 = 8.
        var config = new EnemyConfig { Id = "dust", MaxHp = 0, AttackDamage = 0, AttackInterval = 0.1f, Defense = 3, DefenseGrowth = 0.5f, DamageElement = DamageElement.Ice };
        var enemy = new EnemyRuntime(config, 11, 1f, 1f, 1f, true);

        Assert.Equal((1, 1), (enemy.MaxHp, enemy.AttackDamage));
        Assert.Equal(0.5f, enemy.AttackInterval);
        Assert.Equal(8, enemy.Defense);
        Assert.Equal(DamageElement.Ice, enemy.DamageElement);
    }

    /// <summary>
    /// Growth counts the levels above 1, so level 1 has the bare base value. A negative growth is
    /// treated as 0 and leaves 5 at level 11.
    /// </summary>
    [Theory]
    [InlineData(0, 0.05f, 1, 0)]
    [InlineData(5, -1f, 11, 5)]
    [InlineData(2, 0.25f, 3, 2)] // 2.5 rounds to even
    [InlineData(2, 0.25f, 7, 4)] // 3.5 rounds to even
    public void Defense_grows_with_level(int baseDefense, float growth, int level, int expected) =>
        Assert.Equal(expected, EnemyCombatBalance.GetDefense(new EnemyConfig { Defense = baseDefense, DefenseGrowth = growth }, level));

    [Fact]
    public void Defense_without_config_is_zero() => Assert.Equal(0, EnemyCombatBalance.GetDefense(null, 50));

    /// <summary>
    /// The cap limits the share of damage removed: at 0.75 at least 25 of 100 gets through, and a
    /// negative cap removes nothing. Armor of zero or less leaves the damage alone, and damage of
    /// zero or less yields 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 10, 0.75f, 84.55f)]
    [InlineData(100f, 1000f, 1, 0.75f, 25f)]
    [InlineData(100f, 1000f, 1, 2f, 10.84f)] // a cap above 1 counts as 0.95, so the curve's 0.89 passes
    [InlineData(100f, 100000f, 1, 2f, 5.07f)] // the upper curve only nears 0.95
    [InlineData(100f, 1000f, 1, -1f, 100f)]
    [InlineData(100f, 0f, 10, 0.75f, 100f)]
    [InlineData(100f, -5f, 10, 0.75f, 100f)]
    [InlineData(0f, 50f, 10, 0.75f, 0f)]
    [InlineData(-3f, 50f, 10, 0.75f, 0f)]
    public void Armor_formula(float raw, float armor, int level, float cap, float expected) =>
        Assert.Equal(expected, EnemyCombatBalance.ApplyArmor(raw, armor, level, cap), 1);

    /// <summary>
    /// The comparison is strict, so it also fails if both levels ran into the cap or if the level
    /// dropped out of the formula.
    /// </summary>
    [Fact]
    public void Armor_weighs_less_at_higher_levels() =>
        Assert.True(EnemyCombatBalance.ApplyArmor(100f, 50f, 30, 0.75f) > EnemyCombatBalance.ApplyArmor(100f, 50f, 10, 0.75f));

    /// <summary>
    /// Uses the same armor curve and the 0.75 cap, then rounds: 84.55 becomes 85. The floor of 1
    /// applies even when the raw damage is zero or negative.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 10, 1)]
    [InlineData(-10, 0, 1, 1)]
    [InlineData(100, 50, 10, 85)]
    [InlineData(100, 1000, 1, 25)]
    public void Enemy_defense_rounds_and_floors_at_one(int raw, int defense, int level, int expected) =>
        Assert.Equal(expected, EnemyCombatBalance.ApplyEnemyDefense(raw, defense, level));

    /// <summary>
    /// Two members give 1.1, but five give 1.3 and not 1.4, and nine give no more than five.
    /// Patterns other than Area ignore the party size.
    /// </summary>
    [Theory]
    [InlineData(AttackPattern.Area, 1, 1f)]
    [InlineData(AttackPattern.Area, 0, 1f)]
    [InlineData(AttackPattern.Area, 2, 1.1f)]
    [InlineData(AttackPattern.Area, 5, 1.3f)]
    [InlineData(AttackPattern.Area, 9, 1.3f)]
    [InlineData(AttackPattern.Melee, 5, 1f)]
    public void Area_damage_grows_with_the_party(AttackPattern pattern, int members, float expected) =>
        Assert.Equal(expected, EnemyCombatBalance.GetAreaDamageMultiplier(pattern, members), 4);

    /// <summary>
    /// The undefined value 99 gets the melee name and full effectiveness, so an unknown pattern
    /// does not throw.
    /// </summary>
    [Theory]
    [InlineData(AttackPattern.Projectile, 0.65f, "投射")]
    [InlineData(AttackPattern.Area, 1f, "范围")]
    [InlineData(AttackPattern.Summon, 1f, "召唤")]
    [InlineData(AttackPattern.Melee, 1f, "近战")]
    [InlineData(AttackPattern.SingleTarget, 1f, "近战")]
    [InlineData((AttackPattern)99, 1f, "近战")]
    public void Pattern_effectiveness_and_names(AttackPattern pattern, float effectiveness, string name)
    {
        Assert.Equal(effectiveness, EnemyCombatBalance.GetTeamDefenseEffectiveness(pattern));
        Assert.Equal(name, EnemyCombatBalance.GetAttackPatternDisplayName(pattern));
    }

    [Theory]
    [InlineData(3, new[] { 3, 6, 9 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(0, new int[0])]
    [InlineData(-2, new int[0])]
    public void Special_attacks_follow_the_rhythm(int every, int[] specials)
    {
        var config = Slime();
        config.Set(x => x.SpecialAttackEvery, every);
        var enemy = new EnemyRuntime(config, 1, 1f, 1f, 1f, true);
        var seen = new List<int>();
        // Starts at 0 on purpose: 0 is divisible by any rhythm, yet an enemy that has not attacked
        // must not count as special. Rhythms of zero or less give no special attack at all.
        for (var n = 0; n <= 10; n++)
        {
            enemy.AttacksPerformed = n;
            if (EnemyCombatBalance.IsSpecialAttack(enemy))
            {
                seen.Add(n);
            }
        }

        Assert.Equal(specials, seen);
        Assert.False(EnemyCombatBalance.IsSpecialAttack(null));
    }

    /// <summary>
    /// Speed and reach are raised to at least 1, and a start distance inside the reach is pushed
    /// out to it: 200 with a reach of 360 becomes 360, so that enemy stands ready to attack.
    /// </summary>
    [Theory]
    [InlineData(100f, 78f, 970f, 78f, 970f)]
    [InlineData(0f, 0f, -5f, 1f, 1f)]
    [InlineData(50f, 360f, 200f, 360f, 360f)]
    public void Configure_movement_never_starts_inside_reach(float speed, float range, float distance, float expectedRange, float expectedDistance)
    {
        var enemy = new EnemyRuntime(Slime(), 1, 1f, 1f, 1f, true);
        enemy.ConfigureMovement(speed, range, distance);

        Assert.Equal(Math.Max(speed, 1f), enemy.MovementSpeed);
        Assert.Equal(expectedRange, enemy.AttackRange);
        Assert.Equal(expectedDistance, enemy.DistanceToPlayer);
        Assert.False(enemy.IsMoving);
        Assert.Equal(expectedDistance <= expectedRange + 0.01f, enemy.IsInAttackRange);
    }

    [Fact]
    public void Approach_moves_stops_on_arrival_and_returns_the_unused_step()
    {
        var enemy = new EnemyRuntime(Slime(), 1, 1f, 1f, 1f, true);
        enemy.ConfigureMovement(100f, 78f, 200f);

        // The result is unused distance, not time: 1 s at speed 100 is spent entirely on the way
        // from 200 to 100, so nothing is left.
        Assert.Equal(0f, enemy.AdvanceTowardPlayer(1f), 3);
        Assert.Equal(100f, enemy.DistanceToPlayer, 3);
        Assert.True(enemy.IsMoving);

        // 22 to go with a step of 100: arrives, the rest is handed back and it already stands.
        Assert.Equal(78f, enemy.AdvanceTowardPlayer(1f), 3);
        Assert.Equal(78f, enemy.DistanceToPlayer, 3);
        Assert.False(enemy.IsMoving);
        Assert.True(enemy.IsInAttackRange);

        // Already there: the whole step is unused.
        Assert.Equal(50f, enemy.AdvanceTowardPlayer(0.5f), 3);
        Assert.False(enemy.IsMoving);

        // No time, no step.
        enemy.SetDistanceToPlayer(300f);
        // Negative time counts as none: the enemy neither backs away nor is marked as moving.
        Assert.Equal(0f, enemy.AdvanceTowardPlayer(-1f));
        Assert.Equal(300f, enemy.DistanceToPlayer);
        Assert.False(enemy.IsMoving);
    }

    [Fact]
    public void Approach_to_a_queue_place_behind_the_reach()
    {
        var enemy = new EnemyRuntime(Slime(), 1, 1f, 1f, 1f, true);
        enemy.ConfigureMovement(100f, 78f, 300f);

        // The second argument replaces the reach as the stopping point. Five seconds would cover
        // 500, but the enemy halts at 130, still short of its reach of 78.
        enemy.AdvanceTowardPlayer(5f, 130f);

        Assert.Equal(130f, enemy.DistanceToPlayer, 3);
        Assert.False(enemy.IsInAttackRange);
    }

    [Fact]
    public void Player_advance_and_stops_move_the_distance()
    {
        var enemy = new EnemyRuntime(Slime(), 1, 1f, 1f, 1f, true);
        enemy.ConfigureMovement(100f, 78f, 300f);
        enemy.AdvanceTowardPlayer(0.5f);
        Assert.True(enemy.IsMoving);

        // A negative player advance is ignored, so only the 50 walked by the enemy itself is
        // missing from 300; the 20 that follow do count.
        enemy.ApplyPlayerAdvance(-20f);
        Assert.Equal(250f, enemy.DistanceToPlayer, 3);
        enemy.ApplyPlayerAdvance(20f);
        Assert.Equal(230f, enemy.DistanceToPlayer, 3);

        // Sets the distance outright and clears the moving flag that the approach above had set.
        enemy.StopAtDistance(180f);
        Assert.Equal(180f, enemy.DistanceToPlayer);
        Assert.False(enemy.IsMoving);
    }

    [Fact]
    public void Pending_attack_lifecycle()
    {
        var enemy = new EnemyRuntime(Slime(), 1, 1f, 1f, 1f, true);
        var target = new MercenaryState { Id = "m001" };

        // Without a pending attack there is nothing to age, so time that passes beforehand is not
        // charged to the next one.
        enemy.AdvancePendingAttack(1f);
        Assert.Equal(0f, enemy.PendingAttackAge);

        // Number 0 is raised to 1, so the first attack has a number above the zero of a fresh
        // counter.
        enemy.BeginPendingAttack(target, 0, specialAttack: true);
        Assert.True(enemy.HasPendingAttack);
        Assert.Equal(1, enemy.PendingAttackNumber);
        Assert.Same(target, enemy.PendingAttackTarget);
        Assert.True(enemy.PendingAttackIsSpecial);

        enemy.AdvancePendingAttack(0.5f);
        // Negative time must not make the attack younger, or its landing would be put off.
        enemy.AdvancePendingAttack(-3f);
        Assert.Equal(0.5f, enemy.PendingAttackAge);

        // Starting again replaces the pending attack: the new number and kind apply and the age
        // returns to 0.
        enemy.BeginPendingAttack(target, 7, specialAttack: false);
        Assert.Equal((7, 0f, false), (enemy.PendingAttackNumber, enemy.PendingAttackAge, enemy.PendingAttackIsSpecial));

        enemy.ClearPendingAttack();
        Assert.False(enemy.HasPendingAttack);
        Assert.Null(enemy.PendingAttackTarget);
        Assert.Equal(0f, enemy.PendingAttackAge);
    }

    /// <summary>
    /// Without an enemy the timer is 0; an enemy whose config sets no interval starts at 2.4.
    /// </summary>
    [Fact]
    public void Initial_attack_timer_has_a_floor() =>
        Assert.Equal((0f, 2.4f), (CombatService.GetInitialEnemyAttackTimer(null), CombatService.GetInitialEnemyAttackTimer(new EnemyRuntime(Slime(), 1, 1f, 1f, 1f, true))));
}
