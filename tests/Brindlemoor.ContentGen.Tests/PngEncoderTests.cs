/*
 * Checks the PNG encoder from outside, by decoding its output with SkiaSharp and by walking the
 * chunks of the raw bytes. The pixels come from a fixed seed, so a failure repeats on the next
 * run.
 */
using Brindlemoor.ContentGen.Output;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Tests;

public sealed class PngEncoderTests
{
    /// <summary>Sizes around the filter and deflate block edges: one pixel, odd widths, more symbols than one block holds.</summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(3, 7, 1)]
    [InlineData(64, 64, 2)]
    [InlineData(301, 257, 3)]
    public void Decodes_to_exactly_the_pixels_written(int width, int height, int pattern)
    {
        var rgba = new byte[width * height * 4];
        uint x = 12345;
        for (int i = 0; i < rgba.Length; i++)
        {
            // The product wraps around at 32 bits. The patterns take the upper bits, since the low
            // bits of such a generator repeat after short periods.
            x = (x * 1103515245) + 12345;
            rgba[i] = pattern switch
            {
                0 => (byte)(x >> 16),
                1 => (byte)(i % 4 == 3 ? 255 : x >> 24),
                // Long runs with a few changes: matches of every length and distance.
                2 => (byte)((i / 37) % 3 == 0 ? 0 : (i / 512) * 9),
                _ => (byte)((x >> 28) * 17),
            };
        }

        byte[] png = PngEncoder.Encode(width, height, rgba);
        // Unpremultiplied alpha keeps the colour bytes as written; premultiplying would scale them
        // by alpha and break the exact comparison.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var codec = SKCodec.Create(new SKMemoryStream(png));
        using var bitmap = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels()));
        Assert.True(bitmap.GetPixelSpan().SequenceEqual(rgba));
    }

    [Fact]
    public void Carries_no_chunks_besides_header_data_and_end()
    {
        byte[] png = PngEncoder.Encode(2, 2, new byte[16]);
        var chunks = new List<string>();
        // The first chunk follows the 8-byte signature. Each chunk takes 12 bytes besides its
        // data: length, type and checksum, 4 each. IHDR has 13 data bytes, so the next chunk
        // starts at 8 + 12 + 13 = 33.
        for (int at = 8; at < png.Length;)
        {
            int length = (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
            chunks.Add(System.Text.Encoding.ASCII.GetString(png, at + 4, 4));
            at += 12 + length;
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
    }
}
