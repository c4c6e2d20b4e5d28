using System.Numerics;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.UI.Battle;

/// <summary>What the attack timing needs of the scene: where targets are, and the projectile objects it moves.</summary>
public interface IAttackStage<TVisual>
    where TVisual : class
{
    /// <summary>Makes the arrow or orb of a landed ranger or mage blow; false when it can't be shown.</summary>
    bool TryLaunchBasicProjectile(MercenaryState attacker, EnemyRuntime? target, int attackSequence, out BasicProjectileFlight<TVisual>? flight);

    /// <summary>Shows the attack effect at the target and, for a projectile cast, makes the projectile; false when none flies.</summary>
    bool TryReleaseEnemyAttack(EnemyCast cast, out EnemyProjectileFlight<TVisual>? flight);

    /// <summary>The aim point of a mercenary projectile: over the shown enemy's feet.</summary>
    bool TryGetEnemyAimPoint(EnemyRuntime? enemy, out Vector2 aim);

    /// <summary>The aim point of an enemy projectile: below the shown mercenary's damage anchor.</summary>
    bool TryGetMercenaryAimPoint(MercenaryState? mercenary, out Vector2 aim);

    bool IsAlive(TVisual visual);

    void Place(TVisual visual, Vector2 position, float? rotationDegrees, int frameIndex);

    void Destroy(TVisual visual);
}

/// <summary>A projectile in flight from its start to an aim point that may follow its target.</summary>
public abstract class ProjectileFlight<TVisual>(TVisual visual, Vector2 start, Vector2 aim, float duration)
    where TVisual : class
{
    public TVisual Visual { get; } = visual;

    public Vector2 Start { get; } = start;

    public Vector2 Aim { get; set; } = aim;

    public float Duration { get; } = duration;

    public float Age { get; set; }

    public float Progress => ProjectileMath.Progress(Age, Duration);
}

/// <summary>A ranger's arrow or a mage's orb; its blow is reported on arrival.</summary>
public sealed class BasicProjectileFlight<TVisual>(TVisual visual, EnemyRuntime? target, int attackSequence, Vector2 start, Vector2 aim, float duration, int frameCount, bool rotateTowardTarget)
    : ProjectileFlight<TVisual>(visual, start, aim, duration)
    where TVisual : class
{
    public EnemyRuntime? Target { get; } = target;

    /// <summary>The target's spawn at launch: a reused object is not followed as the old target.</summary>
    public long TargetSerial { get; } = target?.SpawnSerial ?? 0;

    public int AttackSequence { get; } = attackSequence;

    public int FrameCount { get; } = frameCount;

    public bool RotateTowardTarget { get; } = rotateTowardTarget;
}

/// <summary>An enemy's projectile; it arcs 13 above its path and reports the attack on arrival.</summary>
public sealed class EnemyProjectileFlight<TVisual>(TVisual visual, EnemyRuntime attacker, int attackNumber, MercenaryState? target, Vector2 start, Vector2 aim, float duration)
    : ProjectileFlight<TVisual>(visual, start, aim, duration)
    where TVisual : class
{
    public EnemyRuntime Attacker { get; } = attacker;

    public long AttackerSerial { get; } = attacker?.SpawnSerial ?? 0;

    public int AttackNumber { get; } = attackNumber;

    public MercenaryState? Target { get; } = target;
}

/// <summary>An enemy's attack animation waiting for its release point; kept for a later attack once it is gone.</summary>
public sealed class EnemyCast
{
    public const float FallbackReleaseProgress = 0.58f;

    public EnemyCast(EnemyRuntime attacker, int attackNumber, bool isProjectile, bool isSpecial, IBattleTrack track) =>
        Set(attacker, attackNumber, isProjectile, isSpecial, track);

    public EnemyRuntime Attacker { get; private set; }

    public long AttackerSerial { get; private set; }

    public int AttackNumber { get; private set; }

    public bool IsProjectile { get; private set; }

    public bool IsSpecial { get; private set; }

    public IBattleTrack Track { get; private set; }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Attacker), nameof(Track))]
    internal void Set(EnemyRuntime attacker, int attackNumber, bool isProjectile, bool isSpecial, IBattleTrack track)
    {
        Attacker = attacker;
        AttackerSerial = attacker?.SpawnSerial ?? 0;
        AttackNumber = attackNumber;
        IsProjectile = isProjectile;
        IsSpecial = isSpecial;
        Track = track;
    }

    /// <summary>By its animation event; by the end of an animation whose event never came; else at 58 % of it.</summary>
    public bool IsReleased => Track.HasEvent
        ? Track.EventReceived || Track.IsComplete
        : Track.TrackTime >= MathF.Max(FallbackReleaseProgress * Track.AnimationEnd, 0.01f);
}

/// <summary>
/// The side view's half of the blow hand-off: the mercenary blow waiting for its hit frame, the
/// projectiles in flight and the enemy attacks waiting for release, each reported to the simulation
/// at the moment it lands. The simulation acts on the first report of an attack and ignores the rest,
/// and lands on its own any attack the view drops.
/// </summary>
public sealed class SideBattleAttacks<TVisual>
    where TVisual : class
{
    public const float WarriorAttackHitProgress = 0.45f;
    public const float PlaceholderAttackHitDelay = 0.12f;

    private readonly ISideBattleCombat _combat;
    private readonly IAttackStage<TVisual> _stage;
    private readonly Stack<EnemyCast> _freeCasts = new(8);

    public SideBattleAttacks(ISideBattleCombat combat, IAttackStage<TVisual> stage)
    {
        _combat = combat ?? throw new ArgumentNullException(nameof(combat));
        _stage = stage ?? throw new ArgumentNullException(nameof(stage));
    }

    public int WaitingSequence { get; private set; }

    public MercenaryState? WaitingMercenary { get; private set; }

    public EnemyRuntime? WaitingTarget { get; private set; }

    private long _waitingTargetSerial;

    public IBattleTrack? WaitingTrack { get; private set; }

    public float PlaceholderTimer { get; private set; }

    public List<BasicProjectileFlight<TVisual>> BasicProjectiles { get; } = new(4);

    public List<EnemyCast> EnemyCasts { get; } = new(8);

    public List<EnemyProjectileFlight<TVisual>> EnemyProjectiles { get; } = new(8);

    /// <summary>The waiting blow belongs to this mercenary (it holds its ground until the blow lands).</summary>
    public bool IsBlowPendingFor(MercenaryState? mercenary) => WaitingSequence >= 1 && mercenary is not null && ReferenceEquals(WaitingMercenary, mercenary);

    /// <summary>
    /// A new basic attack: it lands at 45 % of its animation, or 0.12 s on without one. An older blow
    /// still waiting is replaced unreported; the simulation's fallback lands it.
    /// </summary>
    public void BeginBlow(MercenaryState? attacker, EnemyRuntime? target, int attackSequence, IBattleTrack? track)
    {
        WaitingTrack = track;
        WaitingMercenary = attacker;
        WaitingTarget = target;
        _waitingTargetSerial = target?.SpawnSerial ?? 0;
        WaitingSequence = attackSequence;
        PlaceholderTimer = track is null ? PlaceholderAttackHitDelay : 0f;
    }

    /// <summary>After the formation refresh of a frame in which the attack sequence moved: an attack no actor animated still lands on the timer.</summary>
    public void EnsureBlowForNewAttack()
    {
        var current = _combat.AttackSequence;
        if (WaitingSequence != current)
        {
            BeginBlow(_combat.LastAttacker, _combat.PendingMercenaryAttackTarget, current, null);
        }
    }

    public void DropBlow()
    {
        WaitingTrack = null;
        WaitingMercenary = null;
        WaitingTarget = null;
        WaitingSequence = 0;
        PlaceholderTimer = 0f;
    }

    /// <summary>Lands the waiting blow once its hit point is reached: a projectile for rangers and mages, else the report at once.</summary>
    public void ResolveAttackAnimationHit(float deltaTime)
    {
        if (WaitingSequence < 1)
        {
            return;
        }

        if (WaitingTrack is { } track)
        {
            if (track.TrackTime < MathF.Max(WarriorAttackHitProgress * track.AnimationEnd, 0.01f))
            {
                return;
            }
        }
        else
        {
            PlaceholderTimer -= MathF.Max(deltaTime, 0f);
            if (PlaceholderTimer > 0f)
            {
                return;
            }
        }

        var sequence = WaitingSequence;
        var attacker = WaitingMercenary;
        // A target that left and came back as another enemy is not aimed at.
        var target = WaitingTarget is { } waited && waited.IsSpawn(_waitingTargetSerial) ? waited : null;
        DropBlow();
        _combat.ReleaseMercenaryAttackMovementLock(sequence);
        if (attacker is not null && _stage.TryLaunchBasicProjectile(attacker, target, sequence, out var flight) && flight is not null)
        {
            BasicProjectiles.Add(flight);
            return;
        }

        _combat.ResolveMercenaryAttackHit(sequence);
    }

    /// <summary>Arrows and orbs fly on, following their target while it is shown; each reports its blow on arrival, even on a dead target.</summary>
    public void UpdateBasicProjectiles(float deltaTime)
    {
        for (var i = BasicProjectiles.Count - 1; i >= 0; i--)
        {
            var f = BasicProjectiles[i];
            if (!_stage.IsAlive(f.Visual))
            {
                BasicProjectiles.RemoveAt(i);
                continue;
            }

            f.Age += MathF.Max(deltaTime, 0f);
            if ((f.Target is null || f.Target.IsSpawn(f.TargetSerial)) && _stage.TryGetEnemyAimPoint(f.Target, out var aim))
            {
                f.Aim = aim;
            }

            var t = f.Progress;
            var position = ProjectileMath.PositionAt(f.Start, f.Aim, t, 0f);
            var rotation = f.RotateTowardTarget ? ProjectileMath.RotationToward(f.Aim - position) : null;
            _stage.Place(f.Visual, position, rotation, ProjectileMath.FrameIndex(t, f.FrameCount));
            if (t >= 1f)
            {
                _combat.ResolveMercenaryAttackHit(f.AttackSequence);
                _stage.Destroy(f.Visual);
                BasicProjectiles.RemoveAt(i);
            }
        }
    }

    /// <summary>Queues an enemy attack animation that just started, while its attack is pending in the simulation.</summary>
    public EnemyCast? QueueEnemyCast(EnemyRuntime? attacker, IBattleTrack? track, bool isProjectile)
    {
        if (attacker?.Config is null || track is null || !_combat.IsEnemyAttackPending(attacker, attacker.PendingAttackNumber))
        {
            track?.Detach();
            return null;
        }

        EnemyCast cast;
        if (_freeCasts.TryPop(out var kept))
        {
            cast = kept;
            cast.Set(attacker, attacker.PendingAttackNumber, isProjectile, attacker.PendingAttackIsSpecial, track);
        }
        else
        {
            cast = new EnemyCast(attacker, attacker.PendingAttackNumber, isProjectile, attacker.PendingAttackIsSpecial, track);
        }

        EnemyCasts.Add(cast);
        return cast;
    }

    /// <summary>Releases enemy attacks and flies their projectiles; anything whose attack stopped being pending goes unreported.</summary>
    public void UpdateEnemyAttacks(float deltaTime)
    {
        for (var i = EnemyCasts.Count - 1; i >= 0; i--)
        {
            var cast = EnemyCasts[i];
            if (!cast.Track.IsAlive || !cast.Attacker.IsSpawn(cast.AttackerSerial) || !_combat.IsEnemyAttackPending(cast.Attacker, cast.AttackNumber))
            {
                RemoveEnemyCast(i);
                continue;
            }

            if (!cast.IsReleased)
            {
                continue;
            }

            if (_stage.TryReleaseEnemyAttack(cast, out var flight) && flight is not null)
            {
                EnemyProjectiles.Add(flight);
            }
            else
            {
                _combat.ResolveEnemyAttackHit(cast.Attacker, cast.AttackNumber);
            }

            RemoveEnemyCast(i);
        }

        for (var i = EnemyProjectiles.Count - 1; i >= 0; i--)
        {
            var f = EnemyProjectiles[i];
            if (!_stage.IsAlive(f.Visual))
            {
                EnemyProjectiles.RemoveAt(i);
                continue;
            }

            if (!f.Attacker.IsSpawn(f.AttackerSerial) || !_combat.IsEnemyAttackPending(f.Attacker, f.AttackNumber))
            {
                _stage.Destroy(f.Visual);
                EnemyProjectiles.RemoveAt(i);
                continue;
            }

            f.Age += MathF.Max(deltaTime, 0f);
            if (_stage.TryGetMercenaryAimPoint(f.Target, out var aim))
            {
                f.Aim = aim;
            }

            var t = f.Progress;
            _stage.Place(f.Visual, ProjectileMath.PositionAt(f.Start, f.Aim, t, ProjectileMath.EnemyProjectileArcHeight), null, 0);
            if (t >= 1f)
            {
                _combat.ResolveEnemyAttackHit(f.Attacker, f.AttackNumber);
                _stage.Destroy(f.Visual);
                EnemyProjectiles.RemoveAt(i);
            }
        }
    }

    /// <summary>The visual reset: everything in flight or waiting goes without a report.</summary>
    public void Reset()
    {
        DropBlow();
        foreach (var f in BasicProjectiles)
        {
            _stage.Destroy(f.Visual);
        }

        BasicProjectiles.Clear();
        for (var i = EnemyCasts.Count - 1; i >= 0; i--)
        {
            RemoveEnemyCast(i);
        }

        foreach (var f in EnemyProjectiles)
        {
            _stage.Destroy(f.Visual);
        }

        EnemyProjectiles.Clear();
    }

    private void RemoveEnemyCast(int index)
    {
        var cast = EnemyCasts[index];
        cast.Track.Detach();
        EnemyCasts.RemoveAt(index);
        _freeCasts.Push(cast);
    }
}
