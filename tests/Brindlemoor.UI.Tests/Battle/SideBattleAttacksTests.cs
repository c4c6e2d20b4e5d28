/*
 * Plays mercenary blows and enemy attacks through SideBattleAttacks against a fake combat that
 * records each report as text, and a stage whose anchors are set by hand. A mercenary attack is
 * started in the combat, picked up by BeginBlow or EnsureBlowForNewAttack, and brought to its hit
 * point by ResolveAttackAnimationHit, which reports it or launches a projectile for
 * UpdateBasicProjectiles to land. An enemy attack is started and queued as a cast, then released,
 * flown and reported through UpdateEnemyAttacks. The fakes are fields shared by the steps of a
 * test, so the order of starting, picking up and updating decides what is reported.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>When the side view reports blows: on the animation's hit frame, on its timer, or on a projectile's arrival.</summary>
public sealed class SideBattleAttacksTests
{
    private readonly FakeSideBattleCombat _combat = new();
    private readonly Stage _stage = new();
    private readonly SideBattleAttacks<Stage.Visual> _attacks;
    private readonly MercenaryState _warrior = FakeSideBattleCombat.Mercenary("warrior");
    private readonly MercenaryState _ranger = FakeSideBattleCombat.Mercenary("ranger");
    private readonly EnemyRuntime _slime = FakeSideBattleCombat.Enemy();

    /// <summary>
    /// Enemies and slots are filled after the attacks object is built, so it has to read the
    /// combat's state live. Neither the slime nor the mercenaries have an anchor yet, which means
    /// no projectile can launch until a test places its target.
    /// </summary>
    public SideBattleAttacksTests()
    {
        _attacks = new SideBattleAttacks<Stage.Visual>(_combat, _stage);
        _combat.Enemies.Add(_slime);
        _combat.Slots[0] = _warrior;
        _combat.Slots[1] = _ranger;
    }

    [Theory]
    // A 1.0 s animation at time scale 1 lands at 0.45 s; at time scale 2 (0.5 s interval) at 0.225 s of real time, before the 0.28 s fallback.
    [InlineData(1f, 1f, 0.45f)]
    [InlineData(1f, 2f, 0.225f)]
    public void A_blow_lands_when_the_attack_animation_reaches_45_percent(float animationEnd, float timeScale, float landsAfter)
    {
        // The attack must exist in the combat first, because BeginBlow ties the track to the
        // sequence number that StartAttack hands out.
        var sequence = _combat.StartAttack(_warrior, _slime);
        var track = new FakeTrack(animationEnd);
        _attacks.BeginBlow(_warrior, _slime, sequence, track);

        var elapsed = 0f;
        const float frame = 1f / 120f;
        // The two-second limit ends the loop when no report ever comes, so a broken hit point
        // fails the assertion below instead of hanging the run.
        while (_combat.Reports.Count == 0 && elapsed < 2f)
        {
            elapsed += frame;
            // Track time is animation time while the step passed below is real time. At time scale
            // 2, 27 steps of 1/120 s make 0.225 s real but 0.45 s on the track, which is 45
            // percent of the 1.0 s animation.
            track.TrackTime = elapsed * timeScale;
            _attacks.ResolveAttackAnimationHit(frame);
        }

        Assert.Equal([$"blow {sequence}"], _combat.Reports);
        // A report can come no finer than one step, and summed floats may fall just short of the
        // threshold, so landing one frame late is accepted; landing early is not.
        Assert.InRange(elapsed, landsAfter - 0.001f, landsAfter + frame + 0.001f);
        // Zero means that no blow is waiting, so the landed one cannot be reported again.
        Assert.Equal(0, _attacks.WaitingSequence);
    }

    [Fact]
    public void Without_an_animation_a_blow_lands_012_seconds_after_it_started()
    {
        var sequence = _combat.StartAttack(_warrior, _slime);
        _attacks.EnsureBlowForNewAttack();

        // The timer adds up over calls: 0.1 s is still short of 0.12 s, and the further 0.02 s
        // reaches it.
        _attacks.ResolveAttackAnimationHit(0.1f);
        Assert.Empty(_combat.Reports);
        _attacks.ResolveAttackAnimationHit(0.02f);
        Assert.Equal([$"blow {sequence}"], _combat.Reports);
    }

    [Fact]
    public void Of_two_attacks_in_one_frame_only_the_newer_is_reported_and_the_older_is_left_to_the_fallback()
    {
        var older = _combat.StartAttack(_warrior, _slime);
        var newer = _combat.StartAttack(_warrior, _slime);
        // One call after both starts picks up the newest sequence. Called between them, it would
        // have seen the older attack as well.
        _attacks.EnsureBlowForNewAttack();
        _attacks.ResolveAttackAnimationHit(0.2f);

        Assert.Equal([$"blow {newer}"], _combat.Reports);
        // The skipped attack is still pending in the combat, so its damage is not lost: the
        // fallback can land it later.
        Assert.Contains(older, _combat.PendingMercenaryAttacks);
    }

    [Fact]
    public void A_report_for_an_attack_the_fallback_already_landed_changes_nothing()
    {
        var sequence = _combat.StartAttack(_warrior, _slime);
        _attacks.EnsureBlowForNewAttack();
        // The combat lands the blow itself while the view is still waiting to report it. The
        // report is made all the same, and the combat turns it down, which the fake records as
        // "ignored".
        _combat.FallBack(sequence);
        _attacks.ResolveAttackAnimationHit(0.2f);

        Assert.Equal([$"blow {sequence} ignored"], _combat.Reports);
    }

    [Fact]
    public void An_arrow_flies_after_its_moving_target_and_reports_its_blow_on_arrival()
    {
        _stage.EnemyAnchors[_slime] = new Vector2(100f, 60f);
        var sequence = _combat.StartAttack(_ranger, _slime);
        _attacks.EnsureBlowForNewAttack();
        // 0.2 s is past the 0.12 s hit time, so the arrow leaves here. The blow's report moves
        // from the hit point to the arrival.
        _attacks.ResolveAttackAnimationHit(0.2f);

        var flight = Assert.Single(_attacks.BasicProjectiles);
        Assert.Empty(_combat.Reports);
        // The stage aims 48 above the ground anchor, so 60 becomes 108.
        Assert.Equal(new Vector2(100f, 108f), flight.Aim);

        // The slime walks on; the arrow's aim goes with it.
        _stage.EnemyAnchors[_slime] = new Vector2(160f, 60f);
        _attacks.UpdateBasicProjectiles(flight.Duration / 2f);
        Assert.Equal(new Vector2(160f, 108f), flight.Aim);
        Assert.Empty(_combat.Reports);

        // Hidden (dead, say): it flies to the last aim point and still reports.
        _stage.EnemyAnchors.Remove(_slime);
        // With the half already flown this comes to one and a half durations, yet the arrow must
        // end on its aim point and not beyond it.
        _attacks.UpdateBasicProjectiles(flight.Duration);
        Assert.Equal([$"blow {sequence}"], _combat.Reports);
        // The stage keeps the last placement by visual, so it can still be read after the visual
        // is destroyed.
        Assert.Equal(new Vector2(160f, 108f), _stage.LastPosition[flight.Visual]);
        Assert.True(flight.Visual.Destroyed);
        Assert.Empty(_attacks.BasicProjectiles);
    }

    [Fact]
    public void A_ranger_whose_target_is_not_shown_reports_at_the_hit_point_instead()
    {
        // The slime has no anchor, so the stage refuses the launch. The blow must then be reported
        // in the same call, or nothing would ever report it.
        var sequence = _combat.StartAttack(_ranger, _slime);
        _attacks.EnsureBlowForNewAttack();
        _attacks.ResolveAttackAnimationHit(0.2f);

        Assert.Empty(_attacks.BasicProjectiles);
        Assert.Equal([$"blow {sequence}"], _combat.Reports);
    }

    [Fact]
    public void A_mage_orb_shows_its_seven_pictures_once_over_the_flight_and_an_arrow_turns_toward_its_aim()
    {
        // Seven pictures over 0.7 s give each 0.1 s. At 0.09 s the first still shows, at 0.61 s
        // the seventh (index 6), and at full progress the index is held at 6, where 1 × 7 would
        // run past the last picture.
        var orb = new BasicProjectileFlight<Stage.Visual>(new Stage.Visual(), _slime, 1, Vector2.Zero, new Vector2(700f, 0f), 0.7f, 7, false);
        Assert.Equal(0, ProjectileMath.FrameIndex(0.09f / 0.7f, orb.FrameCount));
        Assert.Equal(6, ProjectileMath.FrameIndex(0.61f / 0.7f, orb.FrameCount));
        Assert.Equal(6, ProjectileMath.FrameIndex(1f, orb.FrameCount));

        // Zero degrees points up and positive angles turn counterclockwise: up-left lies at 135°
        // from the x axis, less 90 gives 45, and straight right gives -90.
        Assert.Equal(45f, ProjectileMath.RotationToward(new Vector2(-100f, 100f))!.Value, 3);
        Assert.Equal(-90f, ProjectileMath.RotationToward(new Vector2(50f, 0f))!.Value, 3);
        // A direction this short has no usable angle, so the result is null and callers must
        // handle it.
        Assert.Null(ProjectileMath.RotationToward(new Vector2(0.001f, 0f)));
    }

    /// <summary>
    /// 600 / 1200 gives 0.5 s. 100 / 1200 would be 0.083 s and is raised to 0.18, while 900 / 1200
    /// would be 0.75 s and is cut to 0.58.
    /// </summary>
    [Theory]
    [InlineData(600f, 0.5f)]
    [InlineData(100f, 0.18f)]
    [InlineData(900f, 0.58f)]
    public void An_arrow_flies_its_distance_at_1200_within_018_and_058_seconds(float distance, float seconds) =>
        Assert.Equal(seconds, ProjectileMath.BasicFlightDuration(Vector2.Zero, new Vector2(distance, 0f), ProjectileMath.RangerProjectileSpeed, 1f), 4);

    [Fact]
    public void An_enemy_projectile_over_410_flies_half_a_second_peaking_13_above_its_path()
    {
        var aim = new Vector2(410f, 0f);
        Assert.Equal(0.5f, ProjectileMath.EnemyFlightDuration(Vector2.Zero, aim), 4);
        // Halfway along, the straight path stands at (205, 0), and the arc adds its full height of
        // 13 there.
        var mid = ProjectileMath.PositionAt(Vector2.Zero, aim, 0.5f, ProjectileMath.EnemyProjectileArcHeight);
        Assert.Equal(new Vector2(205f, 13f), mid);
    }

    [Fact]
    public void An_enemy_attack_with_an_event_is_released_by_the_event()
    {
        var cast = QueueEnemyAttack(new FakeTrack(0.7f, hasEvent: true));
        // 0.6 of 0.7 s is about 86 percent, well past the 58 percent point, so this also shows
        // that a track with an event does not use that rule.
        cast.Track.As<FakeTrack>().TrackTime = 0.6f;
        _attacks.UpdateEnemyAttacks(0.1f);
        Assert.Empty(_combat.Reports);

        cast.Track.As<FakeTrack>().EventReceived = true;
        _attacks.UpdateEnemyAttacks(0.01f);
        Assert.Equal(["enemy green_slime 1"], _combat.Reports);
        // Release lets go of the track as well as reporting the attack.
        Assert.True(cast.Track.As<FakeTrack>().Detached);
    }

    [Fact]
    public void An_enemy_attack_whose_event_never_comes_is_released_when_its_animation_completes()
    {
        var cast = QueueEnemyAttack(new FakeTrack(0.7f, hasEvent: true));
        // The end of the animation is the backstop for a missing event: 0.69 of 0.7 s is not yet
        // complete, 0.7 s is.
        cast.Track.As<FakeTrack>().TrackTime = 0.69f;
        _attacks.UpdateEnemyAttacks(0.1f);
        Assert.Empty(_combat.Reports);
        cast.Track.As<FakeTrack>().TrackTime = 0.7f;
        _attacks.UpdateEnemyAttacks(0.01f);
        Assert.Equal(["enemy green_slime 1"], _combat.Reports);
    }

    [Fact]
    public void An_enemy_attack_without_events_is_released_at_58_percent_of_its_animation()
    {
        var cast = QueueEnemyAttack(new FakeTrack(1f));
        // On a 1 s animation the track time equals the fraction, so 0.57 and 0.58 lie on either
        // side of the release point.
        cast.Track.As<FakeTrack>().TrackTime = 0.57f;
        _attacks.UpdateEnemyAttacks(0.1f);
        Assert.Empty(_combat.Reports);
        cast.Track.As<FakeTrack>().TrackTime = 0.58f;
        _attacks.UpdateEnemyAttacks(0.01f);
        Assert.Equal(["enemy green_slime 1"], _combat.Reports);
    }

    [Fact]
    public void An_enemy_projectile_reports_on_arrival_but_vanishes_unreported_once_the_fallback_landed_its_attack()
    {
        // The stage launches an enemy projectile when three things hold: the cast is marked as
        // one, EnemyProjectiles is on, and the target has an anchor. Without this line the attack
        // would be released without a flight.
        _stage.MercenaryAnchors[_warrior] = new Vector2(700f, 200f);
        _stage.EnemyProjectiles = true;
        var cast = QueueEnemyAttack(new FakeTrack(1f), isProjectile: true);
        cast.Track.As<FakeTrack>().TrackTime = 0.6f;
        _attacks.UpdateEnemyAttacks(0.01f);
        var flight = Assert.Single(_attacks.EnemyProjectiles);
        Assert.Empty(_combat.Reports);

        _attacks.UpdateEnemyAttacks(flight.Duration);
        Assert.Equal(["enemy green_slime 1"], _combat.Reports);

        var second = QueueEnemyAttack(new FakeTrack(1f), isProjectile: true);
        second.Track.As<FakeTrack>().TrackTime = 0.6f;
        _attacks.UpdateEnemyAttacks(0.01f);
        var again = Assert.Single(_attacks.EnemyProjectiles);
        // This stands for the fallback landing the attack. The next update is far shorter than the
        // flight, so the projectile must disappear because its attack is gone, not because it
        // arrived.
        _slime.ClearPendingAttack();
        _attacks.UpdateEnemyAttacks(0.01f);
        Assert.Empty(_attacks.EnemyProjectiles);
        Assert.True(again.Visual.Destroyed);
        // The single report is the first projectile's; the second added none.
        Assert.Single(_combat.Reports);
    }

    [Fact]
    public void An_enemy_attack_that_is_no_longer_pending_is_dropped_without_a_report()
    {
        var cast = QueueEnemyAttack(new FakeTrack(1f));
        _slime.CurrentHp = 0;
        // The track is past its release point, so what holds the report back is the slime's death
        // and not the timing.
        cast.Track.As<FakeTrack>().TrackTime = 1f;
        _attacks.UpdateEnemyAttacks(0.01f);

        Assert.Empty(_combat.Reports);
        Assert.Empty(_attacks.EnemyCasts);
        Assert.True(cast.Track.As<FakeTrack>().Detached);
    }

    [Fact]
    public void The_visual_reset_drops_the_waiting_blow_casts_and_projectiles_unreported()
    {
        // The anchor lets the ranger's arrow launch, so that an arrow in flight, a waiting warrior
        // blow and a queued cast all exist when Reset runs.
        _stage.EnemyAnchors[_slime] = new Vector2(100f, 60f);
        _combat.StartAttack(_ranger, _slime);
        _attacks.EnsureBlowForNewAttack();
        _attacks.ResolveAttackAnimationHit(0.2f);
        _combat.StartAttack(_warrior, _slime);
        _attacks.EnsureBlowForNewAttack();
        var cast = QueueEnemyAttack(new FakeTrack(1f));
        // The arrow is kept here because the list no longer holds it after Reset.
        var arrow = _attacks.BasicProjectiles[0];

        _attacks.Reset();
        // One second exceeds both the 0.12 s hit timer and the 0.58 s longest arrow flight, so a
        // blow or arrow that survived Reset would be reported here.
        _attacks.ResolveAttackAnimationHit(1f);
        _attacks.UpdateBasicProjectiles(1f);
        _attacks.UpdateEnemyAttacks(1f);

        Assert.Empty(_combat.Reports);
        Assert.True(arrow.Visual.Destroyed);
        Assert.True(cast.Track.As<FakeTrack>().Detached);
    }

    [Fact]
    public void An_attack_of_an_enemy_that_died_is_not_reported_for_the_enemy_its_object_came_back_as()
    {
        _stage.MercenaryAnchors[_warrior] = new Vector2(700f, 200f);
        _stage.EnemyProjectiles = true;

        // Killed mid-swing and handed out again: the new enemy's first attack has the old one's number.
        var cast = QueueEnemyAttack(new FakeTrack(1f));
        // The object and the attack number both match the old attack afterwards, so those two are
        // not enough to tell that the cast belongs to an earlier enemy.
        FakeSideBattleCombat.Respawn(_slime, 7);
        _combat.StartEnemyAttack(_slime, _warrior);
        cast.Track.As<FakeTrack>().TrackTime = 1f;
        _attacks.UpdateEnemyAttacks(0.01f);
        Assert.Empty(_attacks.EnemyCasts);

        // The same for a projectile already in the air.
        _slime.ClearPendingAttack();
        // Counting from zero again gives the thrown attack number 1, the same number the respawned
        // enemy's attack gets below.
        _slime.AttacksPerformed = 0;
        var thrown = QueueEnemyAttack(new FakeTrack(1f), isProjectile: true);
        thrown.Track.As<FakeTrack>().TrackTime = 0.6f;
        _attacks.UpdateEnemyAttacks(0.01f);
        var flight = Assert.Single(_attacks.EnemyProjectiles);
        FakeSideBattleCombat.Respawn(_slime, 8);
        _combat.StartEnemyAttack(_slime, _warrior);
        _attacks.UpdateEnemyAttacks(flight.Duration);

        Assert.Empty(_attacks.EnemyProjectiles);
        Assert.Empty(_combat.Reports);
        // The new enemy's own attack is still pending, so neither the stale cast nor the stale
        // projectile used it up.
        Assert.True(_combat.IsEnemyAttackPending(_slime, 1));
    }

    private EnemyCast QueueEnemyAttack(FakeTrack track, bool isProjectile = false)
    {
        // The attack is started before the cast is queued, since QueueEnemyCast gets no attack
        // number and has to take it from the slime. A null cast would surface at the caller's
        // first use of its track.
        _combat.StartEnemyAttack(_slime, _warrior);
        return _attacks.QueueEnemyCast(_slime, track, isProjectile)!;
    }

    /// <summary>Positions by hand; a ranger or mage launches only at a shown target.</summary>
    private sealed class Stage : IAttackStage<Stage.Visual>
    {
        /// <summary>
        /// An enemy with an entry is shown; removing the entry hides it, and its aim point can then
        /// no longer be found.
        /// </summary>
        public readonly Dictionary<EnemyRuntime, Vector2> EnemyAnchors = [];
        public readonly Dictionary<MercenaryState, Vector2> MercenaryAnchors = [];
        public readonly Dictionary<Visual, Vector2> LastPosition = [];

        public bool EnemyProjectiles { get; set; }

        /// <summary>
        /// Returning false tells the attacks object to report the blow at the hit point, which is
        /// the normal way for a warrior and the way out for a ranger or mage without a shown
        /// target.
        /// </summary>
        public bool TryLaunchBasicProjectile(MercenaryState attacker, EnemyRuntime? target, int attackSequence, out BasicProjectileFlight<Visual>? flight)
        {
            flight = null;
            if (attacker.ClassId is not ("ranger" or "mage") || !TryGetEnemyAimPoint(target, out var aim))
            {
                return false;
            }

            var start = new Vector2(700f, 130f);
            // A mage gets the same single-picture flight at the ranger's speed here, which is why
            // the orb test builds its own flight.
            flight = new BasicProjectileFlight<Visual>(new Visual(), target, attackSequence, start, aim,
                ProjectileMath.BasicFlightDuration(start, aim, ProjectileMath.RangerProjectileSpeed, 1f), 1, true);
            return true;
        }

        /// <summary>
        /// Returning false means that the attack is released without a flight and reported at once.
        /// </summary>
        public bool TryReleaseEnemyAttack(EnemyCast cast, out EnemyProjectileFlight<Visual>? flight)
        {
            flight = null;
            if (!cast.IsProjectile || !EnemyProjectiles || !TryGetMercenaryAimPoint(cast.Attacker.PendingAttackTarget, out var aim))
            {
                return false;
            }

            var start = new Vector2(100f, 80f);
            // The flight carries the attacker and attack number so that it can be matched with the
            // pending attack while in the air and on arrival.
            flight = new EnemyProjectileFlight<Visual>(new Visual(), cast.Attacker, cast.AttackNumber, cast.Attacker.PendingAttackTarget, start, aim, ProjectileMath.EnemyFlightDuration(start, aim));
            return true;
        }

        public bool TryGetEnemyAimPoint(EnemyRuntime? enemy, out Vector2 aim)
        {
            aim = default;
            if (enemy is null || !EnemyAnchors.TryGetValue(enemy, out var ground))
            {
                return false;
            }

            aim = ground + new Vector2(0f, 48f);
            return true;
        }

        public bool TryGetMercenaryAimPoint(MercenaryState? mercenary, out Vector2 aim)
        {
            aim = default;
            if (mercenary is null || !MercenaryAnchors.TryGetValue(mercenary, out var anchor))
            {
                return false;
            }

            // The aim lies 34 below the anchor in y, so (700, 200) gives (700, 166).
            aim = anchor - new Vector2(0f, 34f);
            return true;
        }

        public bool IsAlive(Visual visual) => !visual.Destroyed;

        /// <summary>
        /// Rotation and picture index are dropped, so tests of those go to ProjectileMath directly.
        /// </summary>
        public void Place(Visual visual, Vector2 position, float? rotationDegrees, int frameIndex) => LastPosition[visual] = position;

        public void Destroy(Visual visual) => visual.Destroyed = true;

        internal sealed class Visual
        {
            public bool Destroyed { get; set; }
        }
    }
}

internal static class TrackCasts
{
    /// <summary>
    /// Gives the very object the cast holds, so setting its track time or event is seen by the next
    /// update. A track of another type throws InvalidCastException.
    /// </summary>
    public static T As<T>(this IBattleTrack track) => (T)track;
}
