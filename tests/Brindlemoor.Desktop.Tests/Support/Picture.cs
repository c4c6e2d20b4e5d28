using StbImageSharp;

namespace Brindlemoor.Desktop.Tests.Support;

/// <summary>A screenshot read back as RGB pixels, with the few measures the picture checks use.</summary>
internal sealed class Picture
{
    private readonly ImageResult _image;

    private Picture(ImageResult image) => _image = image;

    public int Width => _image.Width;

    public int Height => _image.Height;

    public static Picture Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = ((y * _image.Width) + x) * 3;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>True when every channel is within <paramref name="tolerance"/> of <paramref name="expected"/>.</summary>
    public static bool Near((byte R, byte G, byte B) actual, (byte R, byte G, byte B) expected, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    /// <summary>The mean colour of a region.</summary>
    public (double R, double G, double B) Mean(WindowRect region)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        foreach (var p in Pixels(region))
        {
            r += p.R;
            g += p.G;
            b += p.B;
            n++;
        }

        n = Math.Max(n, 1);
        return (r / n, g / n, b / n);
    }

    /// <summary>How many pixels of the region match.</summary>
    public int Count(WindowRect region, Func<(byte R, byte G, byte B), bool> match) => Pixels(region).Count(match);

    private IEnumerable<(byte R, byte G, byte B)> Pixels(WindowRect region)
    {
        for (var y = Math.Max(0, region.Y); y < Math.Min(Height, region.Bottom); y++)
        {
            for (var x = Math.Max(0, region.X); x < Math.Min(Width, region.Right); x++)
            {
                yield return At(x, y);
            }
        }
    }
}
