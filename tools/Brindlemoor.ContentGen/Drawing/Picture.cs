using Brindlemoor.ContentGen.Output;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Drawing;

/// <summary>
/// One drawn picture: straight RGBA pixels plus the size in on-screen units. Parts are drawn in a
/// frame centred on the part (y down, units), rendered at <see cref="Scale"/> pixels per unit.
/// </summary>
public sealed class Picture
{
    /// <summary>Skeleton parts are drawn at twice their on-screen size.</summary>
    public const int Scale = 2;

    private Picture(int pixelWidth, int pixelHeight, byte[] rgba)
    {
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Rgba = rgba;
    }

    public int PixelWidth { get; }

    public int PixelHeight { get; }

    /// <summary>Width in on-screen units.</summary>
    public float Width => PixelWidth / (float)Scale;

    public float Height => PixelHeight / (float)Scale;

    /// <summary>Straight (not premultiplied) RGBA, top row first.</summary>
    public byte[] Rgba { get; }

    public byte[] EncodePng() => PngEncoder.Encode(PixelWidth, PixelHeight, Rgba);

    /// <summary>Draws a part of <paramref name="width"/> x <paramref name="height"/> units centred on (0, 0).</summary>
    public static Picture Draw(float width, float height, Action<SKCanvas> draw)
    {
        int pw = Math.Max(2, (int)MathF.Ceiling(width * Scale));
        int ph = Math.Max(2, (int)MathF.Ceiling(height * Scale));
        // Keep the centre on a pixel corner so the attachment offset stays exact.
        pw += pw % 2;
        ph += ph % 2;
        var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(pw / 2f, ph / 2f);
            canvas.Scale(Scale);
            draw(canvas);
            canvas.Flush();
        }

        return new Picture(pw, ph, Unpremultiply(bitmap.GetPixelSpan()));
    }

    /// <summary>Pixels for compositing back through Skia.</summary>
    public SKBitmap ToBitmap()
    {
        var info = new SKImageInfo(PixelWidth, PixelHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        Rgba.AsSpan().CopyTo(bitmap.GetPixelSpan());
        return bitmap;
    }

    private static byte[] Unpremultiply(ReadOnlySpan<byte> premul)
    {
        var straight = new byte[premul.Length];
        for (int i = 0; i < premul.Length; i += 4)
        {
            int a = premul[i + 3];
            if (a == 0)
            {
                continue;
            }

            straight[i + 3] = (byte)a;
            for (int k = 0; k < 3; k++)
            {
                straight[i + k] = (byte)Math.Min(255, ((premul[i + k] * 255) + (a / 2)) / a);
            }
        }

        return straight;
    }
}
