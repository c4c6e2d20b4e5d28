/*
 * Checks the arena's rules as plain calculations, without a canvas or a running game. Most tests
 * pass numbers to static helpers and compare them with worked results, so a changed constant in a
 * helper shows up here as a changed figure. Two models keep state between calls: the attack
 * timing, which is told the last known sequence and then stepped frame by frame, and the joystick,
 * which is configured and enabled before it accepts a pointer. Rows of test data usually pair an
 * ordinary case with the ones that hit a lower or upper limit.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.UI.Battle;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>The arena view's models: mapping, depth, looks and facing, hit timing, enemy releases, projectiles, drops, the joystick and the manual HUD.</summary>
public sealed class TopDownModelTests
{
    [Theory]
    [InlineData(450f, 1120f, 392f, -488f, 196f, -244f)]
    [InlineData(900f, 560f, 100f, 100f, 50f, 50f)]
    [InlineData(0f, 0f, 900f, 1120f, 0.8036f, 1f)]
    public void Arena_points_map_with_the_smaller_fit_and_a_zero_side_counts_as_one(float w, float h, float x, float y, float ex, float ey)
    {
        var q = TopDownArenaMapping.ToBattlefield(new Vector2(x, y), w, h);
        Assert.Equal(ex, q.X, 3);
        Assert.Equal(ey, q.Y, 3);
    }

    [Fact]
    public void Depth_order_puts_higher_actors_first_and_keeps_the_order_of_equal_heights()
    {
        // Two entries share height 10 with another between them in the list, so the sort must
        // bring them together without swapping them.
        var entries = new List<DepthEntry<string>> { new(10f, 0, "low-a"), new(50f, 1, "high"), new(10f, 2, "low-b"), new(-20f, 3, "front") };
        TopDownDepthOrder.Sort(entries);
        Assert.Equal(["high", "low-a", "low-b", "front"], entries.Select(e => e.Item));
    }

    [Theory]
    [InlineData(0f, 0f, 0.62f, false)]
    [InlineData(0.5f, 0.5f, 0.81f, false)]
    [InlineData(0.72f, 0.8087f, 0.9273f, true)]
    [InlineData(1f, 1f, 1f, true)]
    public void A_new_enemy_fades_in_grows_and_shows_its_bar_from_0_72(float progress, float opacity, float scaleShare, bool bar)
    {
        var (o, s) = TopDownActorLook.Appearance(progress, TopDownActorLook.EnemyScale);
        Assert.Equal(opacity, o, 3);
        Assert.Equal(scaleShare * TopDownActorLook.EnemyScale, s, 3);
        Assert.Equal(bar, TopDownActorLook.HealthBarShown(progress));
    }

    [Fact]
    public void Bosses_stand_larger_than_elites_and_ordinary_enemies()
    {
        Assert.Equal(1.65f, TopDownActorLook.EnemyBaseScale(EnemyRank.Boss));
        Assert.Equal(1.08f, TopDownActorLook.EnemyBaseScale(EnemyRank.Elite));
        // An unknown rank gets the ordinary size, the same as an elite.
        Assert.Equal(1.08f, TopDownActorLook.EnemyBaseScale(null));
    }

    [Fact]
    public void Facing_follows_movement_then_the_skill_target_then_the_attack_target()
    {
        var p = Vector2.Zero;
        // Moving left wins over an attack target on the right. In the next case the sideways
        // movement of 0.05 is too small to count, so the attack target decides.
        Assert.False(TopDownActorLook.MercenaryFacingRight(new Vector2(-2f, 0f), p, null, new Vector2(50f, 0f)));
        Assert.True(TopDownActorLook.MercenaryFacingRight(new Vector2(0.05f, 3f), p, null, new Vector2(50f, 0f)));
        Assert.False(TopDownActorLook.MercenaryFacingRight(Vector2.Zero, p, new Vector2(-5f, 0f), new Vector2(50f, 0f)));
        // With no movement and no target there is no answer, and null lets the caller tell this
        // from facing left.
        Assert.Null(TopDownActorLook.MercenaryFacingRight(Vector2.Zero, p, null, null));
        Assert.True(TopDownActorLook.IsRunning(new Vector2(-2f, 0f)));
        Assert.False(TopDownActorLook.IsRunning(new Vector2(0.6f, 0.2f)));

        // Character art faces left at positive scale, enemy art right.
        Assert.True(TopDownActorLook.FacingScale(1.2f, facingRight: true, characterArt: true) < 0f);
        // The sign of the scale passed in does not matter: -1.2 facing left gives a positive
        // result for character art, so the call can be repeated on an already flipped actor.
        Assert.True(TopDownActorLook.FacingScale(-1.2f, facingRight: false, characterArt: true) > 0f);
        Assert.True(TopDownActorLook.FacingScale(1f, facingRight: true, characterArt: false) > 0f);
        Assert.False(TopDownActorLook.EnemyFacesRightToward(new Vector2(10f, 0f), new Vector2(9f, 40f)));
        // Just the horizontal positions count, and a target straight above counts as being on the
        // right.
        Assert.True(TopDownActorLook.EnemyFacesRightToward(new Vector2(10f, 0f), new Vector2(10f, 40f)));
    }

    [Theory]
    [InlineData(0.8f, 0.5f, 1.6f)]
    [InlineData(0.8f, 2f, 1f)]
    [InlineData(0.8f, 0.01f, 8f)]
    public void A_swing_is_sped_up_to_fit_the_attack_interval_and_never_slowed(float animation, float interval, float expected) =>
        Assert.Equal(expected, TopDownActorLook.AttackTimeScale(animation, interval), 3);

    [Fact]
    public void A_new_attack_is_reported_once_on_the_seventeenth_frame_and_only_the_newest_of_a_frame()
    {
        var timing = new TopDownAttackTiming();
        // Tells the timing that attack 4 is already known. The first step then jumps to 6, so
        // attack 5 falls within the same frame and must not be reported.
        timing.Take(4);
        var reports = new List<(int Frame, int Sequence)>();
        var frame = 0;
        // Observes, tracks and then advances within one frame, so a new attack already ages 1/60 s
        // in the frame that finds it. It is due after 16 steps, about 0.267 s, and no later than
        // 17, about 0.283 s.
        void Step(int sequence)
        {
            frame++;
            if (timing.Observe(sequence))
            {
                timing.Track(sequence);
            }

            timing.Advance(1f / 60f, s => reports.Add((frame, s)));
        }

        Step(6);
        // The same sequence goes on arriving for 40 frames, long after the report, to show that it
        // is not taken for a new attack.
        for (var i = 0; i < 40; i++)
        {
            Step(6);
        }

        Assert.Equal([(17, 6)], reports);
        Assert.Equal(0, timing.PendingCount);
    }

    [Theory]
    [InlineData(0.6f, 1f, false, 0.348f)]
    [InlineData(0.6f, 2f, false, 0.174f)]
    [InlineData(0.5f, 1f, true, 0.42f)]
    [InlineData(0.05f, 1f, false, 0.08f)]
    public void Enemy_attacks_release_at_58_percent_of_their_swing_and_leaps_no_sooner_than_0_42(float length, float timeScale, bool leap, float expected) =>
        Assert.Equal(expected, TopDownEnemyAttackMath.ReleaseAge(length, timeScale, leap), 4);

    [Fact]
    public void Without_a_track_an_attack_releases_after_0_1392_s()
    {
        // The result equals 0.58 of a swing of 0.24 s, the length that stands in when there is no
        // track.
        Assert.Equal(0.1392f, TopDownEnemyAttackMath.ReleaseAge(null, 1f, false), 4);
        Assert.True(TopDownEnemyAttackMath.IsLeap("Green_Bouncy_Slime"));
        // Either the first three flags together or the last two together make a projectile;
        // without the third flag the first two are not enough.
        Assert.True(TopDownEnemyAttackMath.IsProjectile(true, true, true, false, false));
        Assert.False(TopDownEnemyAttackMath.IsProjectile(true, true, false, false, false));
        Assert.True(TopDownEnemyAttackMath.IsProjectile(false, false, false, true, true));
    }

    [Fact]
    public void A_leap_tops_its_72_unit_arc_at_half_time_with_a_tenth_more_scale_and_lands_on_the_point()
    {
        var (top, factor) = TopDownEnemyAttackMath.Leap(Vector2.Zero, new Vector2(100f, 0f), 0.5f);
        Assert.Equal(50f, top.X, 3);
        Assert.Equal(72f, top.Y, 3);
        Assert.Equal(1.1f, factor, 4);
        Assert.Equal(0.5f, TopDownEnemyAttackMath.LeapProgress(0.21f, 0.42f, false), 4);
        // The last argument set to true gives full progress although the age of 0.1 is well short
        // of 0.42, so the leap ends exactly on its point.
        var (landed, _) = TopDownEnemyAttackMath.Leap(Vector2.Zero, new Vector2(100f, 0f), TopDownEnemyAttackMath.LeapProgress(0.1f, 0.42f, true));
        Assert.Equal(100f, landed.X, 3);
        Assert.Equal(0f, landed.Y, 3);
    }

    [Theory]
    [InlineData(300f, 0.3947f)]
    [InlineData(100f, 0.24f)]
    [InlineData(700f, 0.72f)]
    public void Projectiles_fly_at_760_a_second_between_0_24_and_0_72_s(float distance, float expected) =>
        Assert.Equal(expected, TopDownEnemyAttackMath.ProjectileDuration(Vector2.Zero, new Vector2(distance, 0f)), 3);

    [Fact]
    public void A_projectile_starts_above_its_enemy_and_turns_art_that_points_left()
    {
        // Enemy and target on one spot leave no direction to move along, so the projectile is just
        // raised by 32 units.
        Assert.Equal(new Vector2(5f, 37f), TopDownEnemyAttackMath.ProjectileSpawn(new Vector2(5f, 5f), new Vector2(5f, 5f)));
        var spawn = TopDownEnemyAttackMath.ProjectileSpawn(Vector2.Zero, new Vector2(100f, 0f));
        Assert.Equal(22f, spawn.X, 3);
        Assert.Equal(54f, spawn.Y, 3);
        // The angle is the turn needed by art that points left: half a turn to face right, a
        // quarter turn clockwise to face up, none to face left. A direction as short as 0.05 gives
        // null, so there is no angle to apply.
        Assert.Equal(180f, TopDownEnemyAttackMath.RotationDegrees(new Vector2(1f, 0f))!.Value, 3);
        Assert.Equal(-90f, TopDownEnemyAttackMath.RotationDegrees(new Vector2(0f, 1f))!.Value, 3);
        Assert.Equal(0f, TopDownEnemyAttackMath.RotationDegrees(new Vector2(-1f, 0f))!.Value, 3);
        Assert.Null(TopDownEnemyAttackMath.RotationDegrees(new Vector2(0.05f, 0f)));
        var mid = TopDownEnemyAttackMath.ProjectilePosition(Vector2.Zero, new Vector2(100f, 0f), 0.5f);
        Assert.Equal(24f, mid.Y, 3);
    }

    [Theory]
    [InlineData(1, 165.5f)]
    [InlineData(2, 303f)]
    [InlineData(3, 80.5f)]
    public void Drops_rest_66_units_away_at_the_golden_angle(int sequence, float degrees)
    {
        // Each sequence adds 137.5 degrees to a base of 28: 1 gives 165.5, 2 gives 303, and 3
        // gives 440.5, which is 80.5 after a full turn. Successive drops therefore spread out
        // around the start.
        var rest = TopDownDropFlight.RestPoint(Vector2.Zero, sequence);
        var radians = degrees * MathF.PI / 180f;
        Assert.Equal(66f * MathF.Cos(radians), rest.X, 2);
        Assert.Equal(66f * MathF.Sin(radians), rest.Y, 2);
    }

    [Theory]
    [InlineData(500f, 105f)]
    [InlineData(1000f, 180f)]
    [InlineData(2000f, 190f)]
    public void The_flight_curve_rises_a_fifth_of_its_length_within_105_and_190(float length, float lift) =>
        Assert.Equal(lift, TopDownDropFlight.Lift(Vector2.Zero, new Vector2(length, 0f)), 3);

    [Fact]
    public void A_drop_rests_at_full_size_then_flies_faint_and_reaches_the_button_at_1_82_s()
    {
        var start = Vector2.Zero;
        var rest = new Vector2(66f, 0f);
        var button = new Vector2(-300f, -600f);
        var (popStart, popScale, popOpacity) = TopDownDropFlight.Pose(0f, start, rest, button);
        Assert.Equal(start, popStart);
        Assert.Equal(0.68f, popScale, 3);
        // Null means that the pose sets no opacity in this phase; the flight that begins after one
        // second does give one.
        Assert.Null(popOpacity);
        var (resting, restScale, _) = TopDownDropFlight.Pose(0.7f, start, rest, button);
        Assert.Equal(rest, resting);
        Assert.Equal(1f, restScale);
        // Taken just after one second, so that the pose belongs to the flight and no longer to the
        // rest.
        var (_, _, flying) = TopDownDropFlight.Pose(1.0001f, start, rest, button);
        Assert.Equal(0.1f, flying!.Value, 3);
        var (arrived, endScale, endOpacity) = TopDownDropFlight.Pose(1.82f, start, rest, button);
        Assert.Equal(button.X, arrived.X, 2);
        Assert.Equal(button.Y, arrived.Y, 2);
        Assert.Equal(0.48f, endScale, 3);
        Assert.Equal(0f, endOpacity!.Value, 3);
        Assert.False(TopDownDropFlight.HasArrived(1.8f));
        Assert.True(TopDownDropFlight.HasArrived(1.82f));

        Assert.Equal((0.52f, 0.82f), TopDownDropFlight.Arrival(0f));
        var (flashScale, flashOpacity) = TopDownDropFlight.Arrival(0.34f);
        Assert.Equal(1.72f, flashScale, 3);
        Assert.Equal(0f, flashOpacity, 3);
        Assert.Equal(new Vector2(-260f, -576f), TopDownDropFlight.FallbackTarget(1000f, 1920f));
    }

    [Theory]
    [InlineData(0f, 0f, 0.08f, 0f)]
    [InlineData(0.08f * 84f - 0.01f, 0f, 0.08f, 0f)]
    [InlineData(0.54f * 84f, 0f, 0.08f, 0.5f)]
    [InlineData(84f, 0f, 0.08f, 1f)]
    [InlineData(300f, 400f, 0.08f, 1f)]
    [InlineData(84f, 0f, 1f, 0f)]
    [InlineData(42f, 0f, 0f, 0.5f)]
    public void The_joystick_axis_starts_at_the_dead_zone_and_reaches_one_at_the_radius(float x, float y, float deadZone, float length)
    {
        // The length is (distance / 84 - dead zone) / (1 - dead zone), cut to between 0 and 1. At
        // 0.54 of the radius that is 0.46 / 0.92 = 0.5. A dead zone of 1 would divide by zero and
        // must give a zero axis.
        var axis = TopDownJoystickModel.ResolveAxis(new Vector2(x, y), 84f, deadZone);
        Assert.Equal(length, axis.Length(), 3);
        // A zero vector has no direction, and normalizing it would give NaN.
        if (length > 0f)
        {
            var direction = Vector2.Normalize(new Vector2(x, y));
            Assert.Equal(direction.X, axis.X / length, 3);
        }
    }

    [Theory]
    [InlineData(10f, 500f, 130f, 500f)]
    [InlineData(990f, 1900f, 870f, 1790f)]
    [InlineData(500f, 500f, 500f, 500f)]
    public void The_ring_comes_under_the_press_as_far_out_as_it_fits(float px, float py, float ex, float ey)
    {
        // A ring of 260 needs 130 on each side of its centre, so the centre stays within 130 to
        // 870 across and 130 to 1790 up.
        var at = TopDownJoystickModel.ClampRingInside(new Vector2(px, py), 0f, 0f, 1000f, 1920f, new Vector2(260f, 260f));
        Assert.Equal(new Vector2(ex, ey), at);

        // A parent narrower than the ring takes the upper bound.
        Assert.Equal(-30f, TopDownJoystickModel.ClampRingInside(new Vector2(200f, 10f), 0f, 0f, 100f, 1000f, new Vector2(260f, 260f)).X);
    }

    [Fact]
    public void One_pointer_drives_the_joystick_and_switching_input_off_stops_it()
    {
        var sent = new List<Vector2>();
        var model = new TopDownJoystickModel();
        // Each value is out of range and gets pulled to its limit: radius up to 1, dead zone down
        // to 1, idle opacity up to 0. The second Configure then sets the values used in the test.
        model.Configure(0.5f, 2f, -1f, sent.Add);
        Assert.Equal((1f, 1f, 0f), (model.Radius, model.DeadZone, model.IdleOpacity));
        model.Configure(84f, 0.08f, 0.2f, sent.Add);
        Assert.False(model.PointerDown(0, Vector2.Zero));
        model.SetInputEnabled(true);
        Assert.Equal((true, 0.2f), (model.RootVisible, model.RootOpacity));
        // Pointer -1 is accepted like any other, so -1 cannot serve as the mark for having no
        // pointer.
        Assert.True(model.PointerDown(-1, Vector2.Zero));
        Assert.Equal(1f, model.RootOpacity);
        Assert.True(model.Drag(-1, new Vector2(84f, 0f)));
        Assert.Equal(new Vector2(1f, 0f), sent[^1]);
        Assert.Equal(new Vector2(84f, 0f), model.HandlePosition);

        // While one pointer holds the joystick, a press, drag or release by another returns false
        // and sends nothing.
        Assert.False(model.PointerDown(3, new Vector2(0f, 84f)));
        Assert.False(model.Drag(3, new Vector2(0f, 84f)));
        Assert.False(model.PointerUp(3));
        Assert.Equal(new Vector2(1f, 0f), sent[^1]);

        // Keys wait while a pointer drives the joystick.
        model.SetKeys(new Vector2(0f, 1f));
        Assert.Equal(new Vector2(1f, 0f), sent[^1]);

        // Switching input off in the middle of a drag has to send zero, or the member would keep
        // walking on the last vector.
        model.SetInputEnabled(false);
        Assert.Equal(Vector2.Zero, sent[^1]);
        Assert.False(model.Engaged);
        Assert.Equal((false, 0f), (model.RootVisible, model.RootOpacity));
        // Layout editing shows the joystick at full opacity even with input off, but its surface
        // takes no hits.
        model.SetLayoutEditing(true);
        Assert.Equal((true, 1f, false), (model.RootVisible, model.RootOpacity, model.SurfaceTakesHits));
    }

    [Fact]
    public void Held_keys_feed_the_same_vector_and_releasing_them_sends_zero()
    {
        var sent = new List<Vector2>();
        var model = new TopDownJoystickModel();
        model.Configure(84f, 0.08f, 0.2f, sent.Add);
        model.SetInputEnabled(true);
        // Drops whatever was sent during set-up, so that the count below covers the keys alone.
        sent.Clear();
        model.SetKeys(TopDownJoystickModel.KeyVector(up: true, down: false, left: false, right: true));
        // Two keys at once are scaled to length one, so a diagonal is no faster than a straight
        // move.
        Assert.Equal(1f, sent[^1].Length(), 4);
        Assert.True(sent[^1].X > 0f && sent[^1].Y > 0f);
        model.SetKeys(TopDownJoystickModel.KeyVector(up: true, down: false, left: false, right: true));
        // An unchanged key vector is not sent a second time.
        Assert.Single(sent);
        model.SetKeys(Vector2.Zero);
        Assert.Equal(Vector2.Zero, sent[^1]);
        Assert.Equal(new Vector2(0f, 0f), TopDownJoystickModel.KeyVector(true, true, true, true));
    }

    [Fact]
    public void The_manual_hud_shows_the_first_two_usable_equipped_skills_in_equipment_order()
    {
        var skills = new Dictionary<string, MercenarySkillConfig>(StringComparer.Ordinal)
        {
            ["a"] = new() { Id = "a", IsActive = true },
            ["passive"] = new() { Id = "passive", IsActive = false },
            ["unranked"] = new() { Id = "unranked", IsActive = true },
            ["b"] = new() { Id = "b", IsActive = true },
            ["c"] = new() { Id = "c", IsActive = true },
        };
        var caster = new MercenaryState { Id = "m1", ClassId = "mage" };
        // The first three are passed over: one has no configuration, one is not active and one has
        // no rank. Then "b" and "a" fill the two places, and "c", though usable, finds no room.
        caster.EquippedActiveSkillIds.AddRange(["missing", "passive", "unranked", "b", "a", "c"]);
        foreach (var id in (string[])["a", "b", "c", "passive"])
        {
            caster.SkillRanks.Add(new SkillRankState { SkillId = id, Rank = 1 });
        }

        var into = new MercenarySkillConfig?[2];
        Assert.Equal(2, TopDownManualHudModel.SelectSkills(caster, skills, into));
        Assert.Equal(["b", "a"], into.Select(s => s!.Id));
    }

    [Theory]
    [InlineData(3.46f, 10f, true, 0.346f, "3.5")]
    [InlineData(0.0005f, 10f, false, 0f, "")]
    [InlineData(5f, 0.001f, true, 1f, "5.0")]
    public void A_cooldown_shows_its_share_and_one_decimal_while_above_a_thousandth(float remaining, float duration, bool cooling, float fill, string text)
    {
        // The fill is remaining over duration, at most one: 3.46 / 10 is 0.346, while 5 / 0.001 is
        // cut to 1. At 0.0005 the skill already counts as ready, with no fill and no text.
        var shown = TopDownManualHudModel.Cooldown(remaining, duration);
        Assert.Equal((cooling, text), (shown.Cooling, shown.Text));
        Assert.Equal(fill, shown.Fill, 4);
    }

    [Fact]
    public void Labels_tints_and_frames_follow_the_mode_readiness_and_defeat()
    {
        Assert.Equal("自动战斗", TopDownManualHudModel.ModeLabel(manual: true));
        Assert.Equal("手动操作", TopDownManualHudModel.ModeLabel(manual: false));
        // Defeat takes precedence over control when both hold.
        Assert.Equal(TopDownManualHudModel.DefeatedFrame, TopDownManualHudModel.PortraitFrame(defeated: true, controlled: true));
        Assert.Equal(TopDownManualHudModel.ControlledFrame, TopDownManualHudModel.PortraitFrame(defeated: false, controlled: true));
        Assert.Equal((0.48f, 1f, 0.76f), (TopDownManualHudModel.SkillTint(true, true), TopDownManualHudModel.SkillTint(false, true), TopDownManualHudModel.SkillTint(false, false)));
        // An empty name falls back to the second argument; otherwise the first character of the
        // name is used.
        Assert.Equal("佣", TopDownManualHudModel.Initial("", "佣"));
        Assert.Equal("艾", TopDownManualHudModel.Initial("艾琳", "佣"));
        Assert.Equal(new Vector2(-128f, -421f), TopDownManualHudModel.PortraitPosition(new Vector2(-18f, -160f), new Vector2(220f, 78f), 1));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.00005f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(0.5f, 36)]
    [InlineData(1f, 72)]
    public void The_cooldown_sector_uses_one_segment_per_five_degrees_at_most_72(float fill, int segments) =>
        Assert.Equal(segments, CooldownSector.SegmentCount(fill));

    [Fact]
    public void The_sector_starts_at_twelve_o_clock_sweeps_clockwise_and_ignores_negligible_changes()
    {
        // A quarter fill in 18 segments moves 5 degrees a step, so step 0 points up and step 18
        // points right.
        var first = CooldownSector.RimDirection(0.25f, 0, 18);
        var last = CooldownSector.RimDirection(0.25f, 18, 18);
        Assert.Equal(0f, first.X, 4);
        Assert.Equal(1f, first.Y, 4);
        Assert.Equal(1f, last.X, 4);
        Assert.Equal(0f, last.Y, 4);
        Assert.False(CooldownSector.Changed(0.5f, 0.5f + 1e-8f));
        Assert.True(CooldownSector.Changed(0.5f, 0.5001f));
    }
}
