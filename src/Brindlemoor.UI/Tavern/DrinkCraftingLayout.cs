/*
 * Gathers the layer's measurements and timings with the stateless functions that place ingredient
 * buttons and shape the completion animation. GetIngredientPosition and GetIngredientButtonSize
 * share the same row arithmetic and must change together, or buttons may overlap.
 * GetCompletionPose turns a progress value into one CompletionPose, using Segment and the two
 * easing curves.
 */
using System.Numerics;

namespace Brindlemoor.UI.Tavern;

/// <summary>Sizes, resting places and the completion animation of the drink crafting layer, in panel units.</summary>
public static class DrinkCraftingLayout
{
    public const int RequiredPounds = 4;
    public const int RequiredShakes = 5;
    public const float PoundUpperY = 205f;
    public const float PoundLowerY = 45f;
    public const float PoundCountY = 53f;
    public const float PoundRearmY = 165f;
    public const float ShakeStrokeDistance = 82f;
    public const float ShakeTravel = 75f;
    public const float ShakerBodyWidth = 330f;
    public const float ShakerBodyHeight = 692f;
    public const float ShakerBodyY = -30f;
    public const float ShakerLidWidth = 330f;
    public const float ShakerLidHeight = 220f;
    public const float ShakerLidClosedOverlap = 8f;
    /// <summary>
    /// The cup's top edge plus half the lid, less the overlap: -30 + 346 + 110 - 8 = 418.
    /// </summary>
    public const float ShakerLidClosedY = ShakerBodyY + ShakerBodyHeight / 2f + ShakerLidHeight / 2f - ShakerLidClosedOverlap;
    public const float ShakerLidOpenAngle = -14f;
    public const float IngredientFlightTargetY = 295f;
    public const float FlyingIngredientSize = 240f;
    public const float CompletionFontSize = 150f;
    public const float CompletionAnimationDuration = 1.15f;
    public const float IngredientFlightDuration = 0.48f;
    public const float PoundingDelayAfterIngredients = 0.24f;
    public const float PulseDuration = 0.16f;
    public const float LidCloseDuration = 0.58f;
    public const float IngredientButtonSize = 166f;

    public static readonly Vector2 AssemblyRestPosition = new(0f, -35f);
    public static readonly Vector2 MuddlerRestPosition = new(0f, PoundUpperY);
    public static readonly Vector2 MuddlerSunkPosition = new(0f, -230f);
    public static readonly Vector2 ShakerLidOpenPosition = new(245f, 425f);
    public static readonly Vector2 ShakerLidClosedPosition = new(0f, ShakerLidClosedY);

    /// <summary>
    /// Ordered left to right, then top to bottom, the same order the larger grids use.
    /// </summary>
    public static readonly IReadOnlyList<Vector2> IngredientPositions =
    [
        new(-335f, 155f), new(335f, 155f), new(-335f, -155f), new(335f, -155f),
    ];

    // Slots beyond four keep the two side columns and add rows downward, evenly from the top row
    // to this lowest row, so no button lies over another and steals its taps.
    private const float IngredientColumnX = 335f;
    private const float IngredientTopRowY = 155f;
    private const float IngredientBottomRowY = -465f;
    private const float IngredientRowGap = 12f;

    /// <summary>
    /// One or two ingredients share a row at height 20, and three or four use the fixed table. Five
    /// need three rows with a pitch of 620 / 2 = 310, at 155, -155 and -465, with index 4 alone on
    /// the left of the last.
    /// </summary>
    public static Vector2 GetIngredientPosition(int index, int count)
    {
        if (count <= 2)
        {
            return new Vector2(index == 0 ? -IngredientColumnX : IngredientColumnX, 20f);
        }

        if (count <= 4)
        {
            // The double remainder also wraps negative indexes into 0..3: -1 becomes 3, where a
            // plain % would stay -1 and throw.
            return IngredientPositions[((index % 4) + 4) % 4];
        }

        // Rounds up so that an odd last button gets a row. With count at least 5 there are at
        // least 3 rows, so the division below never meets zero.
        var rows = (count + 1) / 2;
        var pitch = (IngredientTopRowY - IngredientBottomRowY) / (rows - 1);
        var row = index / 2;
        return new Vector2(index % 2 == 0 ? -IngredientColumnX : IngredientColumnX, IngredientTopRowY - row * pitch);
    }

    /// <summary>The side of an ingredient button: smaller only when so many rows would touch.</summary>
    public static float GetIngredientButtonSize(int count)
    {
        if (count <= 4)
        {
            return IngredientButtonSize;
        }

        var rows = (count + 1) / 2;
        var pitch = (IngredientTopRowY - IngredientBottomRowY) / (rows - 1);
        // Eight buttons have a pitch of about 206.7 and keep 166; nine have 155 and shrink to 155
        // - 12 = 143.
        return Math.Min(IngredientButtonSize, pitch - IngredientRowGap);
    }

    public static float EaseOutCubic(float x)
    {
        var c = 1f - Math.Clamp(x, 0f, 1f);
        return 1f - c * c * c;
    }

    public static float SmoothStep01(float x)
    {
        var c = Math.Clamp(x, 0f, 1f);
        return c * c * (3f - 2f * c);
    }

    /// <summary>The completion text and burst at progress <paramref name="m"/> (0..1) of the completion animation.</summary>
    public static CompletionPose GetCompletionPose(float m)
    {
        // Each segment starts at the angle and scale where the previous one ended, so change those
        // values in pairs or the text jumps. At m = 0.25 the second segment is half done and eased
        // to 0.875, giving an angle of about -0.74 and a scale of about 0.95.
        m = Math.Clamp(m, 0f, 1f);
        float angle;
        float scale;
        if (m < 0.18f)
        {
            (angle, scale) = Segment(m / 0.18f, -8f, 2.5f, 0.08f, 1.28f);
        }
        else if (m < 0.32f)
        {
            (angle, scale) = Segment((m - 0.18f) / 0.14f, 2.5f, -1.2f, 1.28f, 0.9f);
        }
        else if (m < 0.46f)
        {
            (angle, scale) = Segment((m - 0.32f) / 0.14f, -1.2f, 0.4f, 0.9f, 1.07f);
        }
        else if (m < 0.6f)
        {
            (angle, scale) = Segment((m - 0.46f) / 0.14f, 0.4f, 0f, 1.07f, 1f);
        }
        else
        {
            angle = 0f;
            // The sine is zero at 0.6, so the sway starts from scale 1 without a step.
            scale = 1f + 0.012f * MathF.Sin(3f * MathF.PI * (m - 0.6f));
        }

        // Fades in up to 0.1 and out from 0.88; between them both terms are 1.
        var alpha = Math.Min(SmoothStep01(m / 0.1f), 1f - SmoothStep01((m - 0.88f) / 0.12f));
        // Grows from 0.22 to 1.04 by m = 0.3, under a ripple that dies out towards m = 1.
        var burstScale = (0.22f + 0.82f * EaseOutCubic(m / 0.3f)) * (1f + 0.045f * (1f - m) * MathF.Sin(4f * MathF.PI * m));
        // The last value is zero at both ends, so the assembly finishes at its captured scale.
        return new CompletionPose(angle, scale, alpha, burstScale, 32f * m, 0.92f * alpha, 0.07f * (1f - m) * MathF.Sin(3f * MathF.PI * m));
    }

    private static (float Angle, float Scale) Segment(float local, float angleFrom, float angleTo, float scaleFrom, float scaleTo)
    {
        var e = EaseOutCubic(local);
        return (angleFrom + (angleTo - angleFrom) * e, scaleFrom + (scaleTo - scaleFrom) * e);
    }
}

/// <summary>One frame of the completion animation; the assembly's scale is its captured scale plus <see cref="AssemblyScaleOffset"/>.</summary>
public readonly record struct CompletionPose(
    float TextAngle,
    float TextScale,
    float TextAlpha,
    float BurstScale,
    float BurstAngle,
    float BurstAlpha,
    float AssemblyScaleOffset);
