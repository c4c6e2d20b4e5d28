using System.Buffers.Binary;

namespace Brindlemoor.Engine.Audio;

/// <summary>
/// A decoded WAV file as 16-bit little-endian PCM. Reads PCM 8/16/24/32-bit and 32-bit float, mono or
/// stereo. The one reader of sound files: clips load through it headless or not, so a run without an
/// audio device still knows every clip's length, and the host plays the same samples.
/// </summary>
public sealed class WavData
{
    private WavData(int sampleRate, int channels, byte[] pcm16)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Pcm16 = pcm16;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Interleaved 16-bit little-endian samples.</summary>
    public byte[] Pcm16 { get; }

    public int FrameCount => Pcm16.Length / (2 * Channels);

    public double DurationSeconds => (double)FrameCount / SampleRate;

    public static WavData FromPcm16(short[] samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        }

        return new WavData(sampleRate, channels, bytes);
    }

    /// <summary>The decoded file, or null with the reason when it is not a WAV this reader understands.</summary>
    public static WavData? TryRead(ReadOnlySpan<byte> file, out string? error)
    {
        try
        {
            error = null;
            return Read(file);
        }
        catch (InvalidDataException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <exception cref="InvalidDataException">Not a WAV this reader understands.</exception>
    public static WavData Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(at + 4, 4));
            var body = at + 8;
            if (size < 0)
            {
                throw new InvalidDataException("negative chunk size");
            }

            var available = Math.Min(size, file.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new InvalidDataException("short fmt chunk");
                }

                var fmt = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == 0xFFFE && available >= 26)
                {
                    // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = file.Slice(body, available);
                haveData = true;
            }

            // A chunk claiming more than the file holds ends the walk instead of wrapping around.
            if ((long)body + size + (size & 1) > file.Length)
            {
                break;
            }

            at = body + size + (size & 1);
        }

        if (format == 0 || !haveData)
        {
            throw new InvalidDataException("missing fmt or data chunk");
        }

        if (channels is < 1 or > 2 || rate is < 1000 or > 384000)
        {
            throw new InvalidDataException($"unsupported layout: {channels} channels at {rate} Hz");
        }

        var pcm = (format, bits) switch
        {
            (1, 16) => data[..(data.Length / 2 * 2)].ToArray(),
            (1, 8) => Convert(data, 1, s => (short)((s[0] - 128) << 8)),
            (1, 24) => Convert(data, 3, s => (short)((s[1]) | (s[2] << 8))),
            (1, 32) => Convert(data, 4, s => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16)),
            (3, 32) => Convert(data, 4, s => (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s) * 32767f, -32768f, 32767f)),
            _ => throw new InvalidDataException($"unsupported sample format {format} with {bits} bits"),
        };
        var frameBytes = 2 * channels;
        if (pcm.Length % frameBytes != 0)
        {
            Array.Resize(ref pcm, pcm.Length / frameBytes * frameBytes);
        }

        return new WavData(rate, channels, pcm);
    }

    private delegate short SampleReader(ReadOnlySpan<byte> sample);

    private static byte[] Convert(ReadOnlySpan<byte> data, int width, SampleReader read)
    {
        var count = data.Length / width;
        var pcm = new byte[count * 2];
        for (var i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), read(data.Slice(i * width, width)));
        }

        return pcm;
    }
}
