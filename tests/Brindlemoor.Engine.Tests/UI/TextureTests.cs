using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public class TextureTests
{
    [Fact]
    public void Pixels_from_a_source_are_made_once_on_first_read_and_a_failing_source_is_not_asked_again()
    {
        var calls = 0;
        var made = new Texture2D(1, 1, () => { calls++; return [10, 20, 30, 255]; });
        Assert.Equal(0, calls);
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 1f), made.GetPixel(0, 0));
        _ = made.Pixels;
        Assert.Equal(1, calls);

        // A source that fails, or makes the wrong number of bytes, leaves the picture without pixels.
        var failing = 0;
        var broken = new Texture2D(2, 2, () => { failing++; return new byte[4]; });
        Assert.Null(broken.Pixels);
        Assert.Null(broken.Pixels);
        Assert.Equal(1, failing);
    }

    [Fact]
    public void A_scaled_down_copy_averages_each_block_by_alpha_and_lets_the_original_go_once_read()
    {
        // Bottom row first: an opaque red pixel beside a transparent black one, then two opaque blues.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 255, 255, 0, 0, 255, 255,
            255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 255, 255, 0, 0, 255, 255,
        ];
        var original = new Texture2D(4, 2, () => rgba) { Name = "strip", ReleasableAfterUpload = true };

        var small = original.ScaledDown(2);
        Assert.Equal((2, 1), (small.Width, small.Height));
        Assert.Equal("strip", small.Name);

        // The transparent pixel lends no black to the red: half covered, still pure red.
        var left = small.GetPixel(0, 0);
        Assert.Equal((255, 0, 0, 128), ((int)MathF.Round(left.R * 255), (int)MathF.Round(left.G * 255), (int)MathF.Round(left.B * 255), (int)MathF.Round(left.A * 255)));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), small.GetPixel(1, 0));
        Assert.Null(original.Pixels);

        Assert.Same(original, original.ScaledDown(1));
    }
}
