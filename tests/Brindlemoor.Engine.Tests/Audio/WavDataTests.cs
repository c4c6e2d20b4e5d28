/*
 * Checks WavData.Read and TryRead against WAV files assembled in memory. Wav builds the bytes from
 * a few format fields, each test bends some of them (sample type, chunk layout, length), and
 * Samples decodes Pcm16 back into shorts for comparison. The tests share no state, so they can run
 * in any order.
 */
using System.Buffers.Binary;
using Brindlemoor.Engine.Audio;

namespace Brindlemoor.Engine.Tests.Audio;

public class WavDataTests
{
    /// <summary>A RIFF file with the given fmt fields and data bytes; <paramref name="extensible"/> wraps the format.</summary>
    internal static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, bool junkChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size isn't known yet, so zero holds its four bytes until the finished array is
        // patched at offset 4.
        w.Write(0);
        w.Write("WAVE"u8);
        if (junkChunk)
        {
            w.Write("LIST"u8);
            // The size says 3 though four bytes follow. A reader must step over the pad byte, or
            // it would look for "fmt " one byte too early.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }

        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            // The extension counts 22 bytes: 2 of valid bits, 4 of channel mask and a 16-byte GUID
            // whose first two bytes carry the real format. With the 16 basic bytes and this size
            // field that makes the 40 declared above.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(3);
            w.Write((ushort)format);
            w.Write(new byte[14]);
        }

        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own tag and size field, hence minus 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static short[] Samples(WavData wav) =>
        Enumerable.Range(0, wav.Pcm16.Length / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.Pcm16.AsSpan(i * 2))).ToArray();

    [Fact]
    public void Reads_16_bit_pcm_as_it_is()
    {
        // Little-endian pairs: 00 80 is -32768 and FF 7F is 32767. Eight bytes at four per stereo
        // frame give two frames.
        var data = new byte[] { 0x00, 0x80, 0xFF, 0x7F, 0x01, 0x00, 0x00, 0x00 };
        var wav = WavData.Read(Wav(1, 2, 22050, 16, data, junkChunk: true));
        Assert.Equal(22050, wav.SampleRate);
        Assert.Equal(2, wav.Channels);
        Assert.Equal(2, wav.FrameCount);
        Assert.Equal([short.MinValue, short.MaxValue, 1, 0], Samples(wav));
    }

    [Fact]
    public void Converts_8_bit_and_float_samples_to_16_bit()
    {
        // 8-bit samples are unsigned around 128, so 255 becomes (255 - 128) * 256 = 32512 and
        // never reaches 32767.
        Assert.Equal([-32768, 0, 32512], Samples(WavData.Read(Wav(1, 1, 8000, 8, [0, 128, 255]))).Select(s => (int)s));

        var floats = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(floats, -1f);
        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(4), 0.5f);
        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(8), 2f);
        var wav = WavData.Read(Wav(3, 1, 48000, 32, floats, extensible: true));
        // Floats scale by 32767 and truncate: 0.5 gives 16383.5, so 16383. The 2.0 is out of range
        // and clamps to full scale instead of wrapping.
        Assert.Equal([-32767, 16383, 32767], Samples(wav).Select(s => (int)s));
        Assert.Equal(3.0 / 48000, wav.DurationSeconds, 9);
    }

    [Fact]
    public void Drops_a_half_frame_at_the_end()
    {
        // Six bytes at four per frame is one and a half frames; the lone left sample is dropped.
        var wav = WavData.Read(Wav(1, 2, 8000, 16, [1, 0, 2, 0, 3, 0]));
        Assert.Equal(1, wav.FrameCount);
    }

    [Theory]
    [InlineData("not a wav at all")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void Refuses_what_is_not_a_wav(string text)
    {
        Assert.Throws<InvalidDataException>(() => WavData.Read(System.Text.Encoding.ASCII.GetBytes(text)));
        Assert.Null(WavData.TryRead(System.Text.Encoding.ASCII.GetBytes(text), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_chunk_claiming_more_than_the_file_holds_ends_the_walk()
    {
        // A junk chunk sized near int.MaxValue after the data: the reader keeps what it found.
        var wav = Wav(1, 1, 8000, 16, [1, 0, 2, 0]).Concat("JUNK"u8.ToArray()).Concat(new byte[] { 0xF0, 0xFF, 0xFF, 0x7F }).ToArray();
        // The claimed size 0x7FFFFFF0 plus the reader's offset exceeds int.MaxValue, so a plain
        // int sum would wrap negative. The four data bytes found earlier still make two mono
        // frames.
        Assert.Equal(2, WavData.Read(wav).FrameCount);
    }

    [Fact]
    public void Refuses_unsupported_formats()
    {
        Assert.Throws<InvalidDataException>(() => WavData.Read(Wav(2, 1, 8000, 4, [0, 0]))); // ADPCM
        Assert.Throws<InvalidDataException>(() => WavData.Read(Wav(1, 6, 8000, 16, [0, 0]))); // 5.1
    }
}
