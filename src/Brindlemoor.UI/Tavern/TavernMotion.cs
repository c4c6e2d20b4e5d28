using System.Numerics;

namespace Brindlemoor.UI.Tavern;

/// <summary>The easing, walking and bobbing maths the tavern's customers share, portrait and strip.</summary>
public static class TavernMotion
{
    /// <summary>Radians per second of scaled time of every walking bob.</summary>
    public const float BobFrequency = 14f;

    /// <summary>Segments this short or shorter count as no segment at all.</summary>
    public const float MinimumSegmentLength = 0.01f;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : float.IsNaN(value) ? 0f : value;

    /// <summary>3p² − 2p³ of p clamped to [0, 1].</summary>
    public static float Smoothstep(float progress)
    {
        var c = Clamp01(progress);
        return c * c * (3f - (2f * c));
    }

    /// <summary>How far a timed phase has run: 1 − remaining / duration, clamped; a negative remainder is the end.</summary>
    public static float PhaseProgress(float remainingSeconds, float durationSeconds) =>
        1f - Clamp01(remainingSeconds / MathF.Max(durationSeconds, MinimumSegmentLength));

    public static float Bob(double time, float amplitude) => amplitude * MathF.Sin(BobFrequency * (float)time);

    public static float PathLength(ReadOnlySpan<Vector2> points)
    {
        var length = 0f;
        for (var i = 1; i < points.Length; i++)
        {
            length += Vector2.Distance(points[i - 1], points[i]);
        }

        return length;
    }

    /// <summary>The point at a share of the polyline's length; a path of no length gives its last point.</summary>
    public static Vector2 EvaluatePath(ReadOnlySpan<Vector2> points, float progress)
    {
        var total = PathLength(points);
        return total <= MinimumSegmentLength ? points[^1] : EvaluatePathByDistance(points, Clamp01(progress) * total);
    }

    /// <summary>
    /// The point <paramref name="distance"/> along the polyline. Segments of no length are stepped over; a
    /// distance past the end gives the last point.
    /// </summary>
    public static Vector2 EvaluatePathByDistance(ReadOnlySpan<Vector2> points, float distance)
    {
        var d = MathF.Max(0f, distance);
        for (var i = 0; i < points.Length - 2; i++)
        {
            var length = Vector2.Distance(points[i], points[i + 1]);
            if (length > MinimumSegmentLength && d <= length)
            {
                return Vector2.Lerp(points[i], points[i + 1], Clamp01(d / length));
            }

            d -= length;
        }

        var last = Vector2.Distance(points[^2], points[^1]);
        return last <= MinimumSegmentLength ? points[^1] : Vector2.Lerp(points[^2], points[^1], Clamp01(d / last));
    }

    /// <summary>Moves straight towards the target by at most <paramref name="step"/>, landing on it when within the step.</summary>
    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float step)
    {
        var delta = to - from;
        var distance = delta.Length();
        return distance <= step || distance <= float.Epsilon ? to : from + (delta / distance * step);
    }
}
