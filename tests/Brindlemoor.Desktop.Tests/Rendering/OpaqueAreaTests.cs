using Brindlemoor.Engine.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace Brindlemoor.Desktop.Tests.Rendering;

/// <summary>The opaque inside of a picture, which hides what is drawn under it: never a transparent texel in it.</summary>
public class OpaqueAreaTests
{
    private static readonly Color Solid = Color.White;

    public static TheoryData<string, int, int, Func<int, int, bool>, Rectangle> Pictures => new()
    {
        { "fully opaque", 8, 6, (_, _) => true, new Rectangle(0, 0, 8, 6) },
        { "transparent centre", 9, 9, (x, y) => x != 4 || y != 4, Rectangle.Empty },
        { "a one-texel transparent border", 10, 10, (x, y) => x is > 0 and < 9 && y is > 0 and < 9, new Rectangle(1, 1, 8, 8) },

        // Rounded corners: a frame's inside reaches its edges between the corners.
        { "cut corners", 20, 20, (x, y) => !((x < 3 || x > 16) && (y < 3 || y > 16)), new Rectangle(0, 3, 20, 14) },

        // A hole off the centre stops the band before it.
        { "a hole above the centre", 12, 12, (x, y) => !(x == 6 && y == 2), new Rectangle(0, 3, 12, 9) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Finds_an_all_opaque_rectangle_around_the_centre(string what, int width, int height, Func<int, int, bool> opaque, Rectangle expected)
    {
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                pixels[(y * width) + x] = opaque(x, y) ? Solid : new Color(255, 255, 255, 254);
            }
        }

        var area = TextureCache.FindOpaqueArea(pixels, width, height);

        Assert.True(expected == area, $"{what}: {area}, expected {expected}");
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                Assert.True(opaque(x, y), $"{what}: ({x},{y}) in {area} is not opaque");
            }
        }
    }
}

/// <summary>The box around what of a picture is not fully clear, outside which it draws nothing.</summary>
public class VisibleAreaTests
{
    public static TheoryData<string, int, int, Func<int, int, bool>, Rectangle> Pictures => new()
    {
        { "all clear", 6, 4, (_, _) => false, Rectangle.Empty },
        { "one pixel", 6, 4, (x, y) => x == 4 && y == 1, new Rectangle(4, 1, 1, 1) },
        { "a clear margin of uneven widths", 10, 8, (x, y) => x is >= 2 and < 9 && y is >= 3 and < 7, new Rectangle(2, 3, 7, 4) },

        // The box reaches the outermost pixels of every row, not just the middle one's.
        { "a cross", 9, 9, (x, y) => x == 4 || y == 4 || (x == 0 && y == 8), new Rectangle(0, 0, 9, 9) },
        { "touching every edge", 5, 5, (x, y) => x == 0 || y == 4, new Rectangle(0, 0, 5, 5) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Holds_every_pixel_that_is_not_fully_clear(string what, int width, int height, Func<int, int, bool> shows, Rectangle expected)
    {
        // Clear is all four channels zero: a glow's colour at zero alpha still adds light.
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                pixels[(y * width) + x] = shows(x, y) ? new Color(1, 0, 0, 0) : Color.Transparent;
            }
        }

        Assert.True(expected == TextureCache.FindVisibleArea(pixels, width, height), $"{what}: {TextureCache.FindVisibleArea(pixels, width, height)}, expected {expected}");
    }
}
