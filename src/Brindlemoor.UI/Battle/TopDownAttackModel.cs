using System.Numerics;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// The arena's enemy attacks: when a blow is released (an animation event, or 58 % of the animation),
/// the leaping slime's jump arc, and the arc and flight time of projectiles.
/// </summary>
public static class TopDownEnemyAttackMath
{
    public const float ReleaseProgress = 0.58f;
    public const float FallbackReleaseAge = 0.24f;
    public const float ShortestReleaseAge = 0.08f;
    public const float MinimumLeapDuration = 0.42f;
    public const float LeapSeparation = 46f;
    public const float LeapArcHeight = 72f;
    public const float ProjectileSpeed = 760f;
    public const float ProjectileArcHeight = 24f;
    public const float ShortestFlight = 0.24f;
    public const float LongestFlight = 0.72f;
    public const float ProjectileSpawnHeight = 54f;
    public const float ProjectileSpawnForward = 22f;
    public const float MercenaryProjectileAnchorHeight = 48f;
    public const string LeapingEnemyId = "green_bouncy_slime";

    public static bool IsLeap(string? enemyId) => string.Equals(enemyId, LeapingEnemyId, StringComparison.OrdinalIgnoreCase);

    /// <summary>A skeletal projectile (for every attack, or special ones only), or a picture for a projectile pattern.</summary>
    public static bool IsProjectile(bool hasProjectileSkeleton, bool projectileSpecialOnly, bool special, bool projectilePattern, bool hasProjectileTexture) =>
        (hasProjectileSkeleton && (special || !projectileSpecialOnly)) || (projectilePattern && hasProjectileTexture);

    /// <summary>
    /// Seconds from the queue to the release: 58 % of the animation at its speed (0.1392 s without a
    /// track), at least 0.08 s, and at least 0.42 s for a leap.
    /// </summary>
    public static float ReleaseAge(float? animationLength, float timeScale, bool leap)
    {
        var r = animationLength is { } length
            ? MathF.Max(length / MathF.Max(timeScale, 0.01f), ShortestReleaseAge) * ReleaseProgress
            : FallbackReleaseAge * ReleaseProgress;
        r = MathF.Max(r, ShortestReleaseAge);
        return leap ? MathF.Max(r, MinimumLeapDuration) : r;
    }

    public static float LeapProgress(float age, float releaseAge, bool forceLanding) =>
        forceLanding ? 1f : Math.Clamp(age / MathF.Max(releaseAge, 0.01f), 0f, 1f);

    /// <summary>The leaping slot's position and scale factor at progress t: an eased glide under a 72-unit arc.</summary>
    public static (Vector2 Position, float ScaleFactor) Leap(Vector2 start, Vector2 landing, float t)
    {
        var e = t * t * (3f - (2f * t));
        var arc = MathF.Sin(MathF.PI * t);
        return (start + ((landing - start) * e) + new Vector2(0f, LeapArcHeight * arc), 1f + (0.1f * arc));
    }

    /// <summary>Where a projectile leaves the enemy: 54 above its slot and 22 along the aim (straight down when the two coincide).</summary>
    public static Vector2 ProjectileSpawn(Vector2 slot, Vector2 targetAnchor)
    {
        var d = targetAnchor - slot;
        var length = d.Length();
        var aim = length > 0.00001f ? d / length : new Vector2(0f, -1f);
        return slot + new Vector2(0f, ProjectileSpawnHeight) + (ProjectileSpawnForward * aim);
    }

    public static float ProjectileDuration(Vector2 start, Vector2 targetAnchor) =>
        Math.Clamp(Vector2.Distance(start, targetAnchor) / ProjectileSpeed, ShortestFlight, LongestFlight);

    public static float FlightProgress(float age, float duration) => Math.Clamp(age / MathF.Max(duration, 0.01f), 0f, 1f);

    /// <summary>An eased straight line to the target with a 24-unit hump.</summary>
    public static Vector2 ProjectilePosition(Vector2 start, Vector2 target, float t)
    {
        var e = t * t * (3f - (2f * t));
        return new Vector2(start.X + ((target.X - start.X) * e), start.Y + ((target.Y - start.Y) * e) + (ProjectileArcHeight * MathF.Sin(MathF.PI * t)));
    }

    /// <summary>
    /// Degrees to turn art that points left at rest toward <paramref name="direction"/>, counter-clockwise
    /// positive (heading right is +180); null for a direction too short to aim.
    /// </summary>
    public static float? RotationDegrees(Vector2 direction)
    {
        if (direction.LengthSquared() < 0.01f)
        {
            return null;
        }

        var n = Vector2.Normalize(direction);
        var dot = Math.Clamp(-n.X, -1f, 1f);
        var cross = -n.Y;
        var angle = MathF.Acos(dot) * (180f / MathF.PI);
        return cross < 0f ? -angle : angle;
    }
}

/// <summary>
/// A fallen enemy's materials: each pops out to a point scattered around it, rests, then flies along a
/// curve to the warehouse button, where a flash marks its arrival.
/// </summary>
public static class TopDownDropFlight
{
    public const float PopDuration = 0.38f;
    public const float FlyDelay = 1f;
    public const float FlyDuration = 0.82f;
    public const float LifeTime = FlyDelay + FlyDuration;
    public const float ArrivalDuration = 0.34f;
    public const float IconSize = 58f;
    public const float ArrivalSize = 68f;
    public const float PopHeight = 46f;
    public const float ScatterDistance = 66f;
    public const float StartScale = 0.68f;
    public const float StartHeight = 38f;

    /// <summary>Successive drops scatter by the golden angle, 66 units from where they start.</summary>
    public static Vector2 RestPoint(Vector2 start, int sequence)
    {
        var degrees = ((sequence * 137.5) + 28.0) % 360.0;
        if (degrees < 0)
        {
            degrees += 360.0;
        }

        var radians = (float)(degrees * Math.PI / 180.0);
        return start + (ScatterDistance * new Vector2(MathF.Cos(radians), MathF.Sin(radians)));
    }

    /// <summary>The flight curve's rise: 0.18 of its length, between 105 and 190.</summary>
    public static float Lift(Vector2 rest, Vector2 target) => Math.Clamp(0.18f * Vector2.Distance(rest, target), 105f, 190f);

    /// <summary>The icon at an age: popping, resting, or flying to <paramref name="target"/> (its opacity only changes in flight).</summary>
    public static (Vector2 Position, float Scale, float? Opacity) Pose(float age, Vector2 start, Vector2 rest, Vector2 target)
    {
        if (age < PopDuration)
        {
            var t = Math.Clamp(age / PopDuration, 0f, 1f);
            var e = 1f - ((1f - t) * (1f - t));
            return (start + ((rest - start) * e) + new Vector2(0f, PopHeight * MathF.Sin(MathF.PI * t)), StartScale + (0.32f * e), null);
        }

        if (age < FlyDelay)
        {
            return (rest, 1f, null);
        }

        var f = Math.Clamp((age - FlyDelay) / FlyDuration, 0f, 1f);
        var control = rest + (0.46f * (target - rest)) + new Vector2(0f, Lift(rest, target));
        var s = f * f * (3f - (2f * f));
        var position = ((1f - s) * (1f - s) * rest) + (2f * s * (1f - s) * control) + (s * s * target);
        var u = Math.Clamp((f - 0.76f) / 0.24f, 0f, 1f);
        var k = u * u * (3f - (2f * u));
        var swell = 1f + (0.12f * MathF.Sin(MathF.PI * f));
        return (position, swell + ((0.48f - swell) * k), 0.1f * (1f - s));
    }

    public static bool HasArrived(float age) => age >= LifeTime;

    /// <summary>The arrival flash grows from 0.52 to 1.72 and fades from 0.82 to 0.</summary>
    public static (float Scale, float Opacity) Arrival(float age)
    {
        var t = Math.Clamp(age / ArrivalDuration, 0f, 1f);
        return (0.52f + (1.2f * (1f - ((1f - t) * (1f - t)))), 0.82f * (1f - ((3f * t * t) - (2f * t * t * t))));
    }

    /// <summary>Without a warehouse button the icons fly left of and below the overlay's centre.</summary>
    public static Vector2 FallbackTarget(float overlayWidth, float overlayHeight) => new(-0.26f * overlayWidth, -0.3f * overlayHeight);
}
