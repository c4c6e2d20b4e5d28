namespace Brindlemoor.Runtime.Stages;

/// <summary>
/// Scales kill experience by the level gap between a mercenary and the enemy: full within a grace
/// gap, then a parabola down to a floor, then an exponential fall to <see cref="MinimumMultiplier"/>.
/// Fighting above one's level is forgiven less than fighting below it.
/// </summary>
public static class ExperienceLevelPenalty
{
    public const float MinimumMultiplier = 0.01f;

    public static float CalculateMultiplier(int mercenaryLevel, int stageLevel)
    {
        var m = Math.Max(1, mercenaryLevel);
        var s = Math.Max(1, stageLevel);
        var gap = Math.Abs(m - s);
        var below = m < s;

        // Higher levels get a wider tolerance.
        var k = 1f + (MathF.Sqrt(m + 1f) / 10f);
        var grace = (int)MathF.Floor((below ? 5f : 2f) * k);
        if (gap <= grace)
        {
            return 1f;
        }

        var width = Math.Max(1, (int)MathF.Floor((below ? 6f : 5f) * k));
        var floorValue = below ? 0.4f : 0.5f;
        if (gap <= grace + width)
        {
            var x = (gap - grace) / (float)width;
            return 1f - ((1f - floorValue) * x * x);
        }

        var exponent = (gap - grace - width) / Math.Max(m / 3f, 3f);
        return Math.Max(MinimumMultiplier, floorValue * MathF.Pow(MinimumMultiplier / floorValue, exponent));
    }
}
