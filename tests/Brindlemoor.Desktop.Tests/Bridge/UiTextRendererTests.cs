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
}
