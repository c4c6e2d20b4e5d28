/*
 * Checks the top-down arena: where members and enemies stand, how they move, who can be targeted,
 * manual steering, attack charge and the list of material drops. Most tests start from Arena,
 * which returns a fixture with the battlefield already switched on, and then advance time by hand.
 * TickTopDownCombatMovement moves the units, while TickMercenaryAttacks, TickMercenaryRevivals and
 * Tick are called where charge, revival or the whole battle matters. Positions are read back
 * through the TryGet methods, so a value needed from before a tick has to be fetched before it.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.Tests.Runtime.Combat;

public class TopDownArenaTests
{
    [Theory]
    [InlineData("", 0, 0, -318.869f, -40f)]
    [InlineData("a", 2, 1, 117.202f, -11.084f)]
    public void An_enemy_spawns_where_its_stage_start_index_and_id_hash_to(string id, int index, int stageStart, float x, float y)
    {
        // The expected numbers pin the hash itself, so a change to how id, index or stage start
        // are mixed moves enemies and fails here. The stage start sequence is set before the
        // position is asked for, because it feeds the result. An empty id is valid input and still
        // gives a fixed place.
        var f = new CombatFixture();
        f.Combat.StageStartSequence = stageStart;
        var enemy = new EnemyRuntime(new EnemyConfig { Id = id, DisplayName = "怪", MaxHp = 10 }, 1, 1f, 1f, 1f, true);
        var position = f.Combat.Arena.GetTopDownEnemySpawnPosition(enemy, index);
        Assert.Equal(x, position.X, 2);
        Assert.Equal(y, position.Y, 2);
    }

    /// <summary>
    /// Each axis is limited on its own: 500 comes back to 392 and -900 comes up to -488. Members
    /// enter at y -620 and below, outside these limits, and walk into the field from there.
    /// </summary>
    [Fact]
    public void Positions_are_clamped_to_the_field_less_its_margins() =>
        Assert.Equal(new Vector2(392f, -488f), CombatArena.ClampTopDownPosition(new Vector2(500f, -900f)));

    [Fact]
    public void Members_walk_in_from_the_entry_line_and_cannot_be_targeted_below_the_rally_line()
    {
        var f = Arena(out var warrior, out var ranger, out var slime);
        Assert.True(f.Combat.TryGetTopDownMercenaryPosition(warrior, out var first));
        Assert.True(f.Combat.TryGetTopDownMercenaryPosition(ranger, out var second));
        // The two entry places lie 48 to either side of the middle, the second 18 further back.
        // While members are still down there the slime finds nobody to target.
        Assert.Equal(new Vector2(-48f, -620f), first);
        Assert.Equal(new Vector2(48f, -638f), second);
        Assert.Null(f.Combat.GetTopDownNearestMercenary(slime));

        // Faded in after 0.8 s, and neither targeted nor moving before.
        Assert.Equal(0f, f.Combat.GetTopDownEnemyAppearanceProgress(slime));
        f.Combat.TryGetTopDownEnemyPosition(slime, out var spawn);
        // 0.7 s stays just short of the 0.8 s fade, so the slime must stand exactly at the spawn
        // position read before the tick.
        f.Combat.TickTopDownCombatMovement(0.7f);
        Assert.Null(f.Combat.GetTopDownNearestEnemy(warrior, false));
        Assert.True(f.Combat.TryGetTopDownEnemyPosition(slime, out var still));
        Assert.Equal(spawn, still);

        // 150 frames add 2.5 s, enough for the fade to finish and for a member to pass the rally
        // line, after which both sides can find each other.
        for (var i = 0; i < 150; i++)
        {
            f.Combat.TickTopDownCombatMovement(1f / 60f);
        }

        Assert.Same(slime, f.Combat.GetTopDownNearestEnemy(warrior, false));
        Assert.NotNull(f.Combat.GetTopDownNearestMercenary(slime));
    }

    [Fact]
    public void An_enemy_looks_for_its_place_on_the_first_ring_on_its_targets_near_side()
    {
        var f = Arena(out _, out _, out var slime);
        // The enemy stands at (300, 0) and its target at the origin, so the near side is the
        // positive x axis. The ring lies 4 inside the attack range, which keeps an enemy that
        // reaches its place able to strike.
        var place = f.Combat.Arena.FindTopDownEnemyApproachPosition(slime, new Vector2(300f, 0f), Vector2.Zero);
        Assert.Equal(slime.AttackRange - 4f, place.X, 3);
        Assert.Equal(0f, place.Y, 3);
    }

    [Fact]
    public void Landing_push_and_summons_put_enemies_where_their_rules_say_inside_the_field()
    {
        var f = Arena(out var warrior, out _, out var slime);
        // The positions m and e are taken after the walk-in and before the landing, since the
        // landing moves the slime and the later checks need the old direction.
        f.Combat.TickTopDownCombatMovement(2.5f);
        f.Combat.TryGetTopDownMercenaryPosition(warrior, out var m);
        f.Combat.TryGetTopDownEnemyPosition(slime, out var e);

        Assert.True(f.Combat.CommitTopDownEnemyAttackLanding(slime, warrior, 46f, out var landing));
        // The slime lands 46 from the member on the side it came from: a dot product above 0.99
        // means that the direction hardly turned.
        Assert.Equal(46f, Vector2.Distance(landing, CombatArena.ClampTopDownPosition(m)), 1);
        Assert.True(Vector2.Dot(Vector2.Normalize(landing - m), Vector2.Normalize(e - m)) > 0.99f);

        f.Combat.PushTopDownEnemyAwayFromMercenary(slime, warrior, 80f);
        f.Combat.TryGetTopDownEnemyPosition(slime, out var pushed);
        // The push adds to the present distance along the same line: 46 + 80 = 126.
        Assert.Equal(126f, Vector2.Distance(pushed, m), 1);

        var summoned = f.Spawn();
        // Summon index 0 goes 72 from its summoner at an angle of 35 degrees, and it starts
        // unfaded like any new enemy.
        f.Combat.PlaceTopDownSummon(summoned, slime, 0);
        f.Combat.TryGetTopDownEnemyPosition(summoned, out var placed);
        Assert.Equal(72f, Vector2.Distance(placed, pushed), 2);
        Assert.Equal(35f, MathF.Atan2(placed.Y - pushed.Y, placed.X - pushed.X) * 180f / MathF.PI, 2);
        Assert.Equal(0f, f.Combat.GetTopDownEnemyAppearanceProgress(summoned));
    }

    [Fact]
    public void Manual_control_stores_a_joystick_of_length_at_most_one_and_moves_only_the_steered_member()
    {
        var f = Arena(out var warrior, out var ranger, out _);
        // Input is dropped while manual control is off, so the stick stays at zero instead of
        // being kept for later.
        f.Combat.SetTopDownManualMoveInput(new Vector2(3f, 4f));
        Assert.Equal(Vector2.Zero, f.Combat.TopDownManualMoveInput);

        f.Combat.SetTopDownManualControlEnabled(true);
        Assert.Same(warrior, f.Combat.GetTopDownManualControlMercenary());
        Assert.True(f.Combat.TrySetTopDownManualControlMercenary(ranger.Id));
        f.Combat.SetTopDownManualMoveInput(new Vector2(3f, 4f));
        // (3, 4) has length 5 and is scaled to length 1, which keeps its direction and stops a
        // long stick from giving extra speed.
        Assert.Equal(new Vector2(0.6f, 0.8f), f.Combat.TopDownManualMoveInput);

        // Walked up to the rally line first, then steered.
        for (var i = 0; i < 180; i++)
        {
            f.Combat.TickTopDownCombatMovement(1f / 60f);
        }

        f.Combat.TryGetTopDownMercenaryPosition(ranger, out var before);
        // One second at 145 units per second along (0.6, 0.8) gives 87 across and 116 up.
        f.Combat.TickTopDownCombatMovement(1f);
        f.Combat.TryGetTopDownMercenaryPosition(ranger, out var after);
        Assert.Equal(87f, after.X - before.X, 2);
        Assert.Equal(116f, after.Y - before.Y, 2);

        // An active abyss takes manual control away although the switch was left on, and new input
        // is refused as well.
        f.State.AbyssActive = true;
        Assert.Null(f.Combat.GetTopDownManualControlMercenary());
        f.Combat.SetTopDownManualMoveInput(Vector2.One);
        Assert.Equal(Vector2.Zero, f.Combat.TopDownManualMoveInput);
    }

    [Fact]
    public void A_fallen_steered_member_hands_nobody_control_and_gets_it_back_after_its_revival()
    {
        var f = Arena(out var warrior, out _, out _);
        f.Combat.SetTopDownManualControlEnabled(true);
        f.SetHealth(warrior, 0f);
        f.Combat.QueueMercenaryRevival(warrior);
        // The ranger is alive but does not inherit control. The choice of the warrior outlives his
        // fall, so he is steered again once the revival has run its 91.4 s here.
        Assert.Null(f.Combat.GetTopDownManualControlMercenary());

        f.Combat.TickMercenaryRevivals(90f);
        f.Combat.TickMercenaryRevivals(1.4f);
        Assert.Same(warrior, f.Combat.GetTopDownManualControlMercenary());
    }

    [Fact]
    public void The_steered_members_damage_skill_waits_for_reach_while_its_support_skill_can_go()
    {
        var f = Arena(out var warrior, out _, out _);
        f.Equip(warrior, "warrior_cleave");
        f.Equip(warrior, "warrior_battle_roar");
        f.Combat.SetTopDownManualControlEnabled(true);
        f.Combat.TickTopDownCombatMovement(1f);

        // After one second of walking the slime is still out of reach, which blocks cleave.
        // Whirlwind was not equipped, so it is refused too. Battle roar needs no enemy in reach,
        // but once cast it occupies the action lane and cannot be repeated.
        Assert.False(f.Combat.CanCastTopDownManualActiveSkill("warrior_cleave"));
        Assert.False(f.Combat.CanCastTopDownManualActiveSkill("warrior_whirlwind"));
        Assert.True(f.Combat.TryCastTopDownManualActiveSkill("warrior_battle_roar"));
        Assert.True(f.Combat.Skills.IsCombatActionLaneOccupied);
        Assert.False(f.Combat.CanCastTopDownManualActiveSkill("warrior_battle_roar"));
    }

    [Fact]
    public void A_manual_swing_with_nothing_in_reach_starts_an_attack_and_lands_nothing()
    {
        var f = Arena(out var warrior, out _, out var slime);
        f.Combat.SetTopDownManualControlEnabled(true);
        // No charge has built up yet, so the swing is refused. After 2 s of charging it succeeds
        // even with the slime out of reach: it uses up the charge and counts as attack 1, but has
        // no pending target, so resolving it finds no hit.
        Assert.False(f.Combat.TryPerformTopDownManualBasicAttack());

        // The steered member charges whatever it faces.
        f.Combat.TickMercenaryAttacks(2f);
        Assert.True(f.Combat.TryPerformTopDownManualBasicAttack());
        Assert.Equal(1, f.Combat.AttackSequence);
        Assert.Null(f.Combat.PendingMercenaryAttackTarget);
        Assert.Equal(0f, f.Combat.GetMercenaryAttackCharge(warrior));
        Assert.False(f.Combat.ResolveMercenaryAttackHit(1));
        Assert.Equal(1000, slime.CurrentHp);
    }

    [Fact]
    public void Drop_events_that_left_the_list_are_reused_only_after_64_more_left_and_then_make_nothing()
    {
        var f = Arena(out _, out _, out var slime);
        void Drop() => f.Combat.RecordTopDownMaterialDropEvent(slime, "green_gel", 1, Vector2.Zero);
        Drop();
        var first = f.Combat.GetTopDownMaterialDropEvents()[0];
        // With the first drop this makes 129 records. The list holds 64, so 65 have left it: the
        // first one and 64 after it. That is the edge at which the first record is still untouched
        // and may be taken next.
        for (var i = 0; i < 2 * CombatArena.MaximumMaterialDropEvents; i++)
        {
            Drop();
        }

        Assert.Equal(1, first.Sequence);
        var before = GC.GetAllocatedBytesForCurrentThread();

        for (var i = 0; i < 200; i++)
        {
            Drop();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A changed sequence on the old reference shows that the record was really taken again,
        // not merely that nothing was allocated.
        Assert.NotEqual(1, first.Sequence);
    }

    [Fact]
    public void Drop_events_keep_the_last_64_and_switching_back_to_the_side_view_keeps_enemies_at_their_reach()
    {
        var f = Arena(out _, out _, out var slime);
        // The 65th drop pushes out the oldest, so the list now begins at sequence 2.
        for (var i = 0; i < 65; i++)
        {
            f.Combat.RecordTopDownMaterialDropEvent(slime, "green_gel", 1, Vector2.Zero);
        }

        Assert.Equal(64, f.Combat.GetTopDownMaterialDropEvents().Count);
        Assert.Equal(2, f.Combat.GetTopDownMaterialDropEvents()[0].Sequence);

        for (var i = 0; i < 180; i++)
        {
            f.Combat.TickTopDownCombatMovement(1f / 60f);
        }

        // By now the slime has closed in on the arena. Going back to the side view must not leave
        // its distance shorter than its own attack range.
        f.Combat.SetTopDownBattlefieldActive(false);
        Assert.True(slime.DistanceToPlayer >= slime.AttackRange);
        Assert.False(f.Combat.UsesTopDownBattlefield);
    }

    /// <summary>A warrior and a ranger placed on the arena with one slime just spawned.</summary>
    [Fact]
    public void A_warriors_charge_under_way_survives_a_leap_past_his_stance_but_not_a_target_beyond_his_reach()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var slime = f.Spawn();
        f.Combat.SetTopDownBattlefieldActive(true);
        float Distance()
        {
            f.Combat.TryGetTopDownMercenaryPosition(warrior, out var m);
            f.Combat.TryGetTopDownEnemyPosition(slime, out var e);
            return Vector2.Distance(m, e);
        }

        // Walking in, he charges nothing until he stands 26 from the slime (78 less the arena's 52).
        for (var i = 0; i < 900 && f.Combat.GetMercenaryAttackCharge(warrior) == 0f; i++)
        {
            Assert.True(f.Combat.GetMercenaryAttackCharge(warrior) == 0f || Distance() <= 26.01f);
            f.Combat.Tick(1f / 60f);
        }

        Assert.Equal(26f, Distance(), 2);
        // The loop ended on the first frame that charged, so one more second makes 1 + 1/60.
        // Charge is therefore counted in seconds.
        f.Tick(1f);
        var charge = f.Combat.GetMercenaryAttackCharge(warrior);
        Assert.Equal(1f + (1f / 60f), charge, 2);

        // The slime leaps and lands 46 away: he keeps his charge, walks back and swings when it fills.
        Assert.True(f.Combat.CommitTopDownEnemyAttackLanding(slime, warrior, 46f, out _));
        f.Combat.Tick(1f / 60f);
        // 46 is past his stance of 26 but within his reach of 78, so the charge goes on growing
        // while he walks back.
        Assert.True(f.Combat.GetMercenaryAttackCharge(warrior) > charge);
        var frames = 0;
        while (f.Combat.AttackSequence == 0 && frames++ < 200)
        {
            f.Combat.Tick(1f / 60f);
        }

        // About 1.03 s is already charged, so some 58 more frames bring it to about 2 s. The limit
        // of 200 only ends the loop if he never swings.
        Assert.InRange(frames, 55, 62);
        Assert.Equal(26f, Distance(), 2);

        // Pushed beyond his reach of 78 and the small margin, the charge starts again from nothing.
        f.Tick(0.5f);
        Assert.True(f.Combat.GetMercenaryAttackCharge(warrior) > 0.4f);
        // 26 + 90 = 116 is well beyond 78, so a single frame is enough to lose the charge.
        f.Combat.PushTopDownEnemyAwayFromMercenary(slime, warrior, 90f);
        f.Combat.Tick(1f / 60f);
        Assert.Equal(0f, f.Combat.GetMercenaryAttackCharge(warrior));
    }

    /// <summary>
    /// The order matters to callers: the warrior is deployed first, so he takes the left entry
    /// place and is the member steered by default. The arena is switched on last and no time
    /// passes, so tests begin with members on the entry line and the slime unfaded.
    /// </summary>
    internal static CombatFixture Arena(out MercenaryState warrior, out MercenaryState ranger, out EnemyRuntime slime)
    {
        var f = new CombatFixture();
        warrior = f.Deploy("warrior");
        ranger = f.Deploy("ranger");
        slime = f.Spawn();
        f.Combat.SetTopDownBattlefieldActive(true);
        return f;
    }
}
