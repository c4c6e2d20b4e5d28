using System.Numerics;
using Brindlemoor.Engine.Desktop.Bridge;

namespace Brindlemoor.Desktop.Tests.Bridge;

public sealed class UiTextRendererTests
{
    [Theory]
    [InlineData(1f, 0f, 14, 0.5f)] // shown at the canvas's scale: as measured
    [InlineData(0.72f, 0f, 10, 10f / 28f)] // under a parent at 72 %: rasterised 10 px, not 14 px shrunk
    [InlineData(2f, 0f, 28, 1f)] // a control grown twice in the editor
    [InlineData(1.5f, 90f, 21, 0.75f)] // turned a quarter: the size along the text counts
    public void A_text_is_rasterised_at_the_whole_pixel_size_it_is_shown_at(float nested, float degrees, int pixels, float scale)
    {
        // Canvas at half scale, the window's y pointing down.
        var measurer = new FontTextMeasurer(null!, 0.5f);
        var toScreen = Matrix3x2.CreateScale(nested) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateScale(0.5f, -0.5f);

        var (size, pixelScale) = UiTextRenderer.ShownPixelSize(28, measurer, toScreen);

        Assert.Equal(pixels, size);
        Assert.Equal(scale, pixelScale, 4);
    }

    [Theory]
    [InlineData(0.72f, 10)] // small sizes are their own step
    [InlineData(1.9f, 27)] // 26.6 px shown: 2^(19/4) is 26.9, at or above it
    [InlineData(3.4f, 54)] // 47.6 px: 2^(23/4)
    [InlineData(4.4f, 64)] // 61.6 px: 2^(24/4)
    [InlineData(5.5f, 91)] // 77 px: 2^(25/4) rounds to 76, below it, so 2^(26/4)
    [InlineData(1f, 14)] // at the canvas's scale: as measured, ladder or not
    public void A_text_whose_scale_is_changing_is_drawn_from_the_next_size_up_of_a_coarse_ladder(float nested, int pixels)
    {
        var measurer = new FontTextMeasurer(null!, 0.5f);
        var toScreen = Matrix3x2.CreateScale(nested) * Matrix3x2.CreateScale(0.5f, -0.5f);

        var (size, pixelScale) = UiTextRenderer.ShownPixelSize(28, measurer, toScreen, scaling: true);

        Assert.Equal(pixels, size);
        Assert.Equal(pixels / 28f, pixelScale, 4);
        Assert.True(size >= measurer.PixelSize(28) * nested - 0.5f);
    }

    [Fact]
    public void The_ladder_never_shrinks_a_glyph_by_a_fifth_or_more()
    {
        for (var size = 1; size <= 512; size++)
        {
            var ladder = UiTextRenderer.LadderSize(size);
            Assert.InRange(ladder, size, Math.Max(size, (int)MathF.Ceiling(size * 1.2f)));
        }

        // An animation from 54 to 95 px passes through five sizes, not forty-two.
        Assert.Equal(5, Enumerable.Range(54, 42).Select(UiTextRenderer.LadderSize).Distinct().Count());
    }
}
