/*
 * Encodes RGBA pixels as a complete PNG held in memory. Encode checks the size, picks a filter for
 * each row by trying them in Filter, compresses the filtered rows as one block, and frames the
 * result with WriteChunk, which adds the length and checksum each chunk needs. The checksum table
 * is built once when the type is initialised and only read afterwards, so calls share no changing
 * state.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brindlemoor.ContentGen.Output;

/// <summary>
/// Writes 8-bit RGBA PNG files with no optional chunks (no time, no text, no gamma), so the bytes
/// depend on the pixels alone.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Encodes straight (not premultiplied) RGBA pixels, row by row from the top.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int stride = width * 4;
        if (rgba.Length != stride * height)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }

        // Each row gets one extra leading byte that names its filter, which a decoder needs to
        // undo it. A 2 x 2 image has a stride of 8 and so takes 18 bytes here.
        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = rgba.Slice(y * stride, stride);
            ReadOnlySpan<byte> up = y > 0 ? rgba.Slice((y - 1) * stride, stride) : default;
            int bestType = 0;
            long bestScore = long.MaxValue;
            for (int type = 0; type < 5; type++)
            {
                long score = Filter(type, row, up, candidate);
                // The comparison is strict, so on a tie the lower type wins. On the first row type
                // 2 predicts 0 just as type 0 does, and so never replaces it.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }

            filtered[y * (stride + 1)] = (byte)bestType;
            best.CopyTo(filtered, y * (stride + 1) + 1);
        }

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        using var ms = new MemoryStream();
        ms.Write(Signature);
        WriteChunk(ms, "IHDR", ihdr);
        WriteChunk(ms, "IDAT", Deflate.ZlibCompress(filtered));
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static long Filter(int type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> up, Span<byte> output)
    {
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= 4 ? row[i - 4] : 0;
            int b = up.IsEmpty ? 0 : up[i];
            int c = i >= 4 && !up.IsEmpty ? up[i - 4] : 0;
            int predictor = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The cast wraps modulo 256, which a decoder reverses by adding: 5 - 10 is stored as
            // 251.
            byte v = (byte)(row[i] - predictor);
            output[i] = v;
            // Scores the byte by its distance from zero in either direction, so 251 counts as 5.
            // Rows of small differences tend to compress better.
            score += v < 128 ? v : 256 - v;
        }

        return score;
    }

    /// <summary>
    /// Picks the neighbour (left, above, above-left) nearest to a + b - c. Ties must go to a, then
    /// b, then c, because a decoder repeats the same choice. With a = 10, b = 20, c = 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length, and is inverted at the
        // start and the end.
        uint crc = 0xFFFFFFFFu;
        crc = UpdateCrc(crc, typeBytes);
        crc = UpdateCrc(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFFu);
        s.Write(len);
    }

    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
