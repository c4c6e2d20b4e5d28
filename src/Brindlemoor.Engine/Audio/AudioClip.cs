using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Brindlemoor.Engine.Audio;

/// <summary>
/// A sound: its name, length and layout, and whatever the audio host decoded for playing it.
/// Clips loaded without a host (headless runs) carry no handle; they still know their length,
/// so sources playing them finish on time.
/// </summary>
public sealed class AudioClip
{
    /// <param name="samples">Sample frames per channel.</param>
    /// <param name="handle">The host's decoded sound, handed back to <see cref="IAudioBackend.CreateVoice"/>.</param>
    public AudioClip(string name, int samples, int channels, int frequency, object? handle = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)LengthSeconds;

    public object? Handle { get; }

    internal double LengthSeconds => (double)Samples / Frequency;

    public override string ToString() => Name;

    /// <summary>A clip described by a WAV file's header (no samples kept); null when it is not a WAV we can play.</summary>
    public static AudioClip? FromWavHeader(string name, ReadOnlySpan<byte> wav, object? handle = null) =>
        TryReadWavLayout(wav, out var frames, out var channels, out var rate) ? new AudioClip(name, frames, channels, rate, handle) : null;

    /// <summary>The clip's name as the engine gives it: the last path segment without ".wav".</summary>
    public static string NameFromPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = path[(path.LastIndexOf('/') + 1)..];
        return name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
    }

    /// <summary>Frames, channels and rate of a PCM (8/16/24/32-bit) or 32-bit float WAV, mono or stereo.</summary>
    public static bool TryReadWavLayout(ReadOnlySpan<byte> file, out int frames, out int channels, out int rate)
    {
        frames = channels = rate = 0;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return false;
        }

        int format = 0, bits = 0;
        long dataBytes = -1;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(at + 4, 4));
            var body = at + 8;
            if (size < 0)
            {
                return false;
            }

            var available = Math.Min(size, file.Length - body);
            if (id.SequenceEqual("fmt "u8) && available >= 16)
            {
                var fmt = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == 0xFFFE && available >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = available;
            }

            if ((long)body + size + (size & 1) > int.MaxValue)
            {
                break;
            }

            at = body + size + (size & 1);
        }

        var known = (format, bits) is (1, 8) or (1, 16) or (1, 24) or (1, 32) or (3, 32);
        if (!known || dataBytes < 0 || channels is < 1 or > 2 || rate is < 1000 or > 384000)
        {
            return false;
        }

        frames = (int)(dataBytes / (channels * (bits / 8)));
        return true;
    }

    // Every resource store finds ".wav" clips from the start, so headless runs know clip lengths too.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries",
        Justification = "Resource stores copy the default loaders when made, so this one must be in place before any world exists.")]
    internal static void RegisterResourceLoader() =>
        ResourceStore.RegisterDefaultLoader([".wav"], static file =>
        {
            var clip = FromWavHeader(NameFromPath(file.Path), file.ReadAllBytes());
            if (clip is null)
            {
                Log.ErrorOnce("Audio.badwav:" + file.Path, $"[Audio] \"{file.Path}\" is not a WAV file that can be played.");
            }

            return clip;
        });
}
