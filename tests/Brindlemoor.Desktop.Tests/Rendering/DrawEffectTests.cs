/*
 * Checks DrawEffect's vertex colours without a graphics device. The flat fill and grayscale tests
 * feed FirstPass and SecondPass through Blend one after the other, the second drawing over the
 * first's result, and compare with a single lerp laid over the background. ApplyToWhite is checked
 * as the one colour that does the same job on a white texture. Comparisons of blended vectors
 * allow for 8-bit rounding; those of colours are exact.
 */
using Brindlemoor.Engine.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace Brindlemoor.Desktop.Tests.Rendering;

/// <summary>
/// The render modes are two passes under premultiplied alpha blending (out = src + (1 − src.a) · dst);
/// these replay the blend on the CPU and compare with the intended formula.
/// </summary>
public class DrawEffectTests
{
    private static Vector4 V(Color c) => c.ToVector4();

    /// <summary>
    /// The vertex colour scales the texel's alpha too: at a resulting alpha of 1 the background
    /// vanishes, at 0 it stays whole and the colour is added.
    /// </summary>
    private static Vector4 Blend(Vector4 dst, Vector4 texel, Color vertex)
    {
        var src = texel * V(vertex);
        return src + ((1f - src.W) * dst);
    }

    private static Vector4 Premul(float r, float g, float b, float a) => new(r * a, g * a, b * a, a);

    /// <summary>
    /// Pairs of phase and texture alpha: no effect, partial and full, on opaque and translucent
    /// texels.
    /// </summary>
    public static TheoryData<float, float> Phases => new() { { 0f, 1f }, { 0.25f, 1f }, { 0.5f, 0.6f }, { 1f, 1f }, { 1f, 0.3f } };

    [Theory]
    [MemberData(nameof(Phases))]
    public void Flat_fill_is_a_lerp_towards_the_fill_keeping_alpha(float phase, float alpha)
    {
        var texel = Premul(0.8f, 0.4f, 0.2f, alpha);
        // Premultiplied white at the texture's own alpha, so the second pass colours the picture's
        // shape and nothing around it.
        var silhouette = new Vector4(alpha, alpha, alpha, alpha);
        var dst = new Vector4(0.1f, 0.2f, 0.3f, 1f);
        var tint = Color.White;
        var effect = DrawEffect.FlatFill(phase, new Color(0, 0, 255));

        var result = Blend(Blend(dst, texel, effect.FirstPass(tint)), silhouette, effect.SecondPass(tint));

        var target = Vector4.Lerp(texel, Premul(0f, 0f, 1f, alpha), phase);
        // With phase 0.5 and alpha 0.6 the target is (0.24, 0.12, 0.36, 0.6); adding 0.4 of the
        // background gives (0.28, 0.2, 0.48, 1).
        var expected = target + ((1f - alpha) * dst);
        AssertClose(expected, result);
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void Grayscale_is_a_lerp_towards_the_grey_copy(float phase, float alpha)
    {
        var texel = Premul(0.9f, 0.3f, 0.1f, alpha);
        // Weighted from channels already multiplied by alpha, so the grey copy is premultiplied as
        // well.
        var luma = (0.299f * texel.X) + (0.587f * texel.Y) + (0.114f * texel.Z);
        var grey = new Vector4(luma, luma, luma, alpha);
        var dst = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        var effect = DrawEffect.Grayscale(phase);

        var result = Blend(Blend(dst, texel, effect.FirstPass(Color.White)), grey, effect.SecondPass(Color.White));

        AssertClose(Vector4.Lerp(texel, grey, phase) + ((1f - alpha) * dst), result);
    }

    [Fact]
    public void Additive_adds_the_colour_and_leaves_what_is_below()
    {
        var dst = new Vector4(0.2f, 0.2f, 0.2f, 1f);
        var glow = new Color(0.5f, 0.25f, 0f, 1f);
        // The glow is opaque, yet 0.5 + 0.2 = 0.7 needs the background undimmed, so the effect
        // must bring the drawn alpha to 0.
        var result = Blend(dst, Vector4.One, DrawEffect.Additive.ApplyToWhite(glow));
        AssertClose(new Vector4(0.7f, 0.45f, 0.2f, 1f), result);
    }

    [Fact]
    public void On_white_textures_the_modes_are_vertex_colour_arithmetic()
    {
        var red = new Color(255, 0, 0, 255);
        // 0.299 × 255 is 76.2, hence 76 in each channel.
        Assert.Equal(new Color(76, 76, 76, 255), DrawEffect.Grayscale(1f).ApplyToWhite(red));
        Assert.Equal(red, DrawEffect.Grayscale(0f).ApplyToWhite(red));
        Assert.Equal(new Color(128, 128, 255, 255), DrawEffect.FlatFill(0.5f, Color.White).ApplyToWhite(new Color(0, 0, 255, 255)));

        // Premultiplied half-transparent red filled with white stays half transparent.
        Assert.Equal(new Color(128, 128, 128, 128), DrawEffect.FlatFill(1f, Color.White).ApplyToWhite(new Color(128, 0, 0, 128)));
        Assert.Equal(red, DrawEffect.None.ApplyToWhite(red));
    }

    private static void AssertClose(Vector4 expected, Vector4 actual)
    {
        // Pass colours are stored in 8 bits a channel, so two passes drift by small rounding
        // steps; the distance spans all four channels.
        const float tolerance = 2.5f / 255f;
        Assert.True(Vector4.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
