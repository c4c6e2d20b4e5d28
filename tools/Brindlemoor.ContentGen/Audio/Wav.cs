using System.Buffers.Binary;

namespace Brindlemoor.ContentGen.Audio;

/// <summary>Writes and reads the one clip layout the game ships: 16-bit PCM, mono.</summary>
public static class Wav
{
    public const int SampleRate = 22050;

    /// <summary>A RIFF/WAVE file of 16-bit mono samples; the header depends on the sample count alone.</summary>
    public static byte[] Write(ReadOnlySpan<short> samples, int rate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], samples[i]);
        }

        return file;
    }

    /// <summary>The samples of a file <see cref="Write"/> made (for checks); null for anything else.</summary>
    public static short[]? ReadSamples(ReadOnlySpan<byte> file, out int rate)
    {
        rate = 0;
        if (file.Length < 44 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(36, 4).SequenceEqual("data"u8)
            || BinaryPrimitives.ReadInt16LittleEndian(file[22..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(file[34..]) != 16)
        {
            return null;
        }

        rate = BinaryPrimitives.ReadInt32LittleEndian(file[24..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(file[40..]) / 2;
        if (44 + (count * 2) > file.Length)
        {
            return null;
        }

        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file[(44 + (i * 2))..]);
        }

        return samples;
    }
}
