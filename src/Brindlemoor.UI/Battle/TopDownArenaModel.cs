using System.Numerics;
using Brindlemoor.Data;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// Arena units to actor-layer units: the 900 × 1120 arena is fitted into the battlefield with one
/// uniform scale (the smaller of the two fits), centred on the layer, x right and y up, no offset.
/// </summary>
public static class TopDownArenaMapping
{
    public const float ArenaWidth = 900f;
    public const float ArenaHeight = 1120f;

    public static float Scale(float battlefieldWidth, float battlefieldHeight) =>
        MathF.Min(MathF.Max(battlefieldWidth, 1f) / ArenaWidth, MathF.Max(battlefieldHeight, 1f) / ArenaHeight);

    public static Vector2 ToBattlefield(Vector2 arenaPoint, float battlefieldWidth, float battlefieldHeight) =>
        arenaPoint * Scale(battlefieldWidth, battlefieldHeight);
}

/// <summary>One actor in the depth sort: its anchored y and its sibling index before the sort.</summary>
public readonly record struct DepthEntry<T>(float Y, int SiblingIndex, T Item);

/// <summary>Actors higher up the arena are drawn first, so lower ones stand in front; equal heights keep their order.</summary>
public static class TopDownDepthOrder
{
    public static void Sort<T>(List<DepthEntry<T>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        // A comparison delegate made once: sorting with a comparer object wraps its method in a new delegate every call.
        entries.Sort(Order<T>.Compare);
    }

    private static class Order<T>
    {
        public static readonly Comparison<DepthEntry<T>> Compare = (a, b) =>
        {
            var byY = b.Y.CompareTo(a.Y);
            return byY != 0 ? byY : a.SiblingIndex.CompareTo(b.SiblingIndex);
        };
    }
}

/// <summary>How an arena actor stands: its scale, its fade-in, when it runs, which way it faces, how full its bar is.</summary>
public static class TopDownActorLook
{
    public const float MercenaryScale = 1.18f;
    public const float EnemyScale = 1.08f;
    public const float BossScale = 1.65f;
    public const float HealthBarAppearance = 0.72f;
    public const float RunThresholdSquared = 0.4f;
    public const float TurnThreshold = 0.1f;

    public static float EnemyBaseScale(EnemyRank? rank) => rank == EnemyRank.Boss ? BossScale : EnemyScale;

    /// <summary>A new enemy fades in over its appearance and grows from 0.62 to 1 times its base scale.</summary>
    public static (float Opacity, float Scale) Appearance(float progress, float baseScale)
    {
        var c = Math.Clamp(float.IsNaN(progress) ? 0f : progress, 0f, 1f);
        var s = (3f * c * c) - (2f * c * c * c);
        return (s, baseScale * (0.62f + (0.38f * s)));
    }

    public static bool HealthBarShown(float appearanceProgress) => appearanceProgress >= HealthBarAppearance;

    public static bool IsRunning(Vector2 displacement) => displacement.LengthSquared() > RunThresholdSquared;

    public static float HealthFill(float current, float max) => max < 1f ? 0f : Math.Clamp(current / max, 0f, 1f);

    /// <summary>An enemy turns with its movement; null keeps its facing.</summary>
    public static bool? EnemyFacingRightFromMovement(Vector2 displacement) =>
        MathF.Abs(displacement.X) > TurnThreshold ? displacement.X >= 0f : null;

    /// <summary>An attacking enemy faces its target: left only when the target stands left of it.</summary>
    public static bool EnemyFacesRightToward(Vector2 enemyPosition, Vector2 targetPosition) => !(targetPosition.X < enemyPosition.X);

    /// <summary>
    /// A mercenary turns with its movement; standing, it turns to its skill's target, else to its pending
    /// attack's target (arena positions); null keeps its facing.
    /// </summary>
    public static bool? MercenaryFacingRight(Vector2 displacement, Vector2 position, Vector2? castTarget, Vector2? attackTarget)
    {
        if (MathF.Abs(displacement.X) > TurnThreshold)
        {
            return displacement.X > 0f;
        }

        var target = castTarget ?? attackTarget;
        return target is { } t ? t.X >= position.X : null;
    }

    /// <summary>Horizontal scale for a facing. Character art faces left at positive scale, enemy art right.</summary>
    public static float FacingScale(float currentScale, bool facingRight, bool characterArt)
    {
        var m = MathF.Max(MathF.Abs(currentScale), 0.001f);
        return facingRight == characterArt ? -m : m;
    }

    /// <summary>A swing is sped up to fit an attack interval shorter than it, never slowed down.</summary>
    public static float AttackTimeScale(float animationDuration, float attackInterval) =>
        MathF.Max(1f, MathF.Max(animationDuration, 0.01f) / MathF.Max(attackInterval, 0.1f));
}

/// <summary>
/// When this view reports a mercenary's basic attack: the newest attack sequence seen in a frame is
/// reported once, at the first frame where the frame times summed from its sighting reach 0.28 s.
/// Earlier sequences of the same frame are left to the simulation's own fallback.
/// </summary>
public sealed class TopDownAttackTiming
{
    public const float HitDelay = 0.28f;

    private readonly Dictionary<int, float> _ages = new(8);
    private readonly List<int> _keys = new(8);

    public int ObservedSequence { get; private set; }

    public int PendingCount => _ages.Count;

    public bool IsPending(int sequence) => _ages.ContainsKey(sequence);

    /// <summary>Takes the simulation's sequence at binding: attacks from before are never shown.</summary>
    public void Take(int sequence) => ObservedSequence = sequence;

    /// <summary>True once the simulation's sequence moved; the caller then animates its newest attack.</summary>
    public bool Observe(int currentSequence)
    {
        if (currentSequence == ObservedSequence)
        {
            return false;
        }

        ObservedSequence = currentSequence;
        return true;
    }

    public void Track(int sequence) => _ages[sequence] = 0f;

    /// <summary>Adds a frame's time to every waiting attack and reports each that reached the delay, once.</summary>
    public void Advance(float deltaTime, Action<int> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (_ages.Count == 0)
        {
            return;
        }

        _keys.Clear();
        foreach (var key in _ages.Keys)
        {
            _keys.Add(key);
        }

        foreach (var key in _keys)
        {
            var age = _ages[key] + deltaTime;
            if (age < HitDelay)
            {
                _ages[key] = age;
                continue;
            }

            _ages.Remove(key);
            report(key);
        }
    }
}
