/*
 * Checks how EngineTextures turns PNG bytes into textures, both decoded at once (DecodePng) and on
 * first read of the pixels (LoadPng). The input is built by hand: TinyPng writes the signature and
 * three chunks through Chunk, which seals each one with Crc32, so the expected colours are known
 * to the byte. Failures are observed through a log capture, which has to be open before the call
 * that logs.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop.Bridge;

namespace Brindlemoor.Desktop.Tests.Bridge;

public class EngineTexturesTests
{
    /// <summary>A 2 × 2 RGBA PNG: red, green on the top row; blue, half-transparent white below.</summary>
    private static byte[] TinyPng()
    {
        // Each row is a filter byte (0, none) and two RGBA pixels, so 1 + 2 × 4 = 9 bytes a row
        // and 18 in all. PNG stores the top row first, which is why the tests find blue, from the
        // second row, at y = 0.
        byte[] raw =
        [
            0, 255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 0, 255, 255, 255, 255, 255, 128,
        ];
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 2);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 2);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // The compressor has to be disposed before z is read: only then are its last block and
            // checksum written.
            using (var zlib = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(raw);
            }

            Chunk(png, "IDAT", z.ToArray());
        }

        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone, while the CRC covers
    /// type and data, hence the joined body.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial, as PNG requires: start from all ones, invert
    /// at the end.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    [Fact]
    public void Pngs_decode_with_the_bottom_row_first_and_straight_alpha()
    {
        var texture = EngineTextures.DecodePng(TinyPng(), "tiny");
        Assert.NotNull(texture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 0));
        Assert.Equal(Color.Red, texture.GetPixel(0, 1));
        Assert.Equal(Color.Green, texture.GetPixel(1, 1));
        var white = texture.GetPixel(1, 0);
        Assert.Equal((1f, 1f, 1f), (white.R, white.G, white.B));
        Assert.Equal(128 / 255f, white.A, 3);
    }

    [Fact]
    public void A_loaded_png_knows_its_size_from_the_header_and_decodes_when_its_pixels_are_first_read()
    {
        var texture = EngineTextures.LoadPng(TinyPng(), "tiny");
        Assert.NotNull(texture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 0));
        Assert.Equal(Color.Green, texture.GetPixel(1, 1));

        // Once the host has uploaded it, neither the pixels nor the file's bytes are kept.
        texture.ReleasePixels();
        Assert.Null(texture.Pixels);
    }

    /// <summary>
    /// The 33 bytes kept are the signature (8) and the whole IHDR chunk (4 + 4 + 13 + 4 = 25), so
    /// the size can be read but no picture data follows. Reading Pixels twice shows that the
    /// failure is remembered and not logged again.
    /// </summary>
    [Fact]
    public void A_png_whose_pixels_do_not_decode_is_logged_once_when_first_read_and_has_no_pixels()
    {
        // A valid header with the picture data cut off.
        var cut = TinyPng()[..33];
        using var log = Log.Capture();
        var texture = EngineTextures.LoadPng(cut, "cut");
        Assert.NotNull(texture);
        Assert.False(log.Contains("\"cut\""));

        Assert.Null(texture.Pixels);
        Assert.Null(texture.Pixels);
        Assert.Equal(1, log.Count("\"cut\""));
    }

    [Fact]
    public void Not_a_picture_is_null_and_logged()
    {
        using var log = Log.Capture();
        Assert.Null(EngineTextures.DecodePng("not a png"u8.ToArray(), "broken"));
        Assert.Null(EngineTextures.LoadPng("not a png"u8.ToArray(), "also broken"));
        Assert.True(log.Contains("\"broken\""));
        Assert.True(log.Contains("\"also broken\""));
    }
}
