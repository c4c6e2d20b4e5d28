using Microsoft.Xna.Framework;

namespace Brindlemoor.Engine.Desktop.Rendering;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>How a drawable is recoloured; stands in for the named shaders.</summary>
public enum DrawMode
{
    Normal,

    /// <summary>Adds its colour to what is below (a glow).</summary>
    Additive,

    /// <summary>Towards grey by <see cref="DrawEffect.Phase"/> (0 unchanged, 1 fully grey).</summary>
    Grayscale,

    /// <summary>Towards one flat colour by <see cref="DrawEffect.Phase"/>, keeping the shape's alpha (a hit flash).</summary>
    FlatFill,
}

/// <summary>
/// The recolouring applied to what is drawn next. We have no compiled shaders (no content pipeline),
/// so every mode is done with the stock textured-and-coloured effect in one premultiplied blend state:
/// additive is a premultiplied colour with zero alpha; grey and flat fill are an exact blend of two passes,
/// the original darkened by (1 − phase) plus a grey copy (or a white silhouette) of the texture added at
/// phase. On white textures (glyphs, plain quads) they reduce to vertex-colour arithmetic.
/// </summary>
public readonly record struct DrawEffect(DrawMode Mode, float Phase, Color Fill)
{
    public static DrawEffect None => default;

    public static DrawEffect Additive => new(DrawMode.Additive, 1f, Color.White);

    public static DrawEffect Grayscale(float phase) => new(DrawMode.Grayscale, Math.Clamp(phase, 0f, 1f), Color.White);

    public static DrawEffect FlatFill(float phase, Color fill) => new(DrawMode.FlatFill, Math.Clamp(phase, 0f, 1f), fill);

    /// <summary>True when the mode needs a second pass over a recoloured copy of a (non-white) texture.</summary>
    public bool NeedsSecondPass => Mode is DrawMode.Grayscale or DrawMode.FlatFill && Phase > 0f;

    // Rec. 601 luma weights.
    internal const float LumR = 0.299f;
    internal const float LumG = 0.587f;
    internal const float LumB = 0.114f;

    /// <summary>The colour of a vertex over a white texture, with the mode applied (premultiplied in and out).</summary>
    public Color ApplyToWhite(Color c)
    {
        switch (Mode)
        {
            case DrawMode.Additive:
                return new Color(c.R, c.G, c.B, (byte)0);
            case DrawMode.Grayscale:
                {
                    var g = (LumR * c.R) + (LumG * c.G) + (LumB * c.B);
                    return new Color(
                        (byte)MathF.Round(Lerp(c.R, g, Phase)),
                        (byte)MathF.Round(Lerp(c.G, g, Phase)),
                        (byte)MathF.Round(Lerp(c.B, g, Phase)),
                        c.A);
                }

            case DrawMode.FlatFill:
                {
                    var a = c.A / 255f;
                    return new Color(
                        (byte)MathF.Round(Lerp(c.R, Fill.R * a, Phase)),
                        (byte)MathF.Round(Lerp(c.G, Fill.G * a, Phase)),
                        (byte)MathF.Round(Lerp(c.B, Fill.B * a, Phase)),
                        c.A);
                }

            default:
                return c;
        }
    }

    /// <summary>First pass over a real texture: the original, its colour scaled by (1 − phase), alpha kept.</summary>
    public Color FirstPass(Color c)
    {
        if (Mode == DrawMode.Additive)
        {
            return new Color(c.R, c.G, c.B, (byte)0);
        }

        if (!NeedsSecondPass)
        {
            return c;
        }

        var k = 1f - Phase;
        return new Color((byte)MathF.Round(c.R * k), (byte)MathF.Round(c.G * k), (byte)MathF.Round(c.B * k), c.A);
    }

    /// <summary>
    /// Second pass, over the grey copy or the white silhouette: added (zero alpha) at phase, so the sum is
    /// lerp(original, target, phase) over whatever is below.
    /// </summary>
    public Color SecondPass(Color c)
    {
        if (Mode == DrawMode.Grayscale)
        {
            var g = ((LumR * c.R) + (LumG * c.G) + (LumB * c.B)) * Phase;
            var b = (byte)MathF.Round(g);
            return new Color(b, b, b, (byte)0);
        }

        var a = c.A / 255f * Phase;
        return new Color((byte)MathF.Round(Fill.R * a), (byte)MathF.Round(Fill.G * a), (byte)MathF.Round(Fill.B * a), (byte)0);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
