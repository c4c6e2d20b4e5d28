using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Brindlemoor.Engine.Audio;

/// <summary>
/// A sound: its name, length and layout, and its samples when it was read from a file or made in
/// code. Clips load the same way with or without an audio host; the host plays <see cref="Data"/>.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip known only by its length (nothing to play, but sources keep its time).</summary>
    /// <param name="samples">Sample frames per channel.</param>
    public AudioClip(string name, int samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A clip of decoded samples (a loaded file, or a tone made in code).</summary>
    public AudioClip(string name, WavData data)
        : this(name, (data ?? throw new ArgumentNullException(nameof(data))).FrameCount, data.Channels, data.SampleRate) => Data = data;

    public string Name { get; }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)LengthSeconds;

    /// <summary>The samples the host plays; null for a clip known only by its length.</summary>
    public WavData? Data { get; }

    internal double LengthSeconds => (double)Samples / Frequency;

    public override string ToString() => Name;

    /// <summary>The clip's name as the engine gives it: the last path segment without ".wav".</summary>
    public static string NameFromPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = path[(path.LastIndexOf('/') + 1)..];
        return name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
    }

    // Every resource store reads ".wav" clips from the start, headless or with a host: one path for clips.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries",
        Justification = "Resource stores copy the default loaders when made, so this one must be in place before any world exists.")]
    internal static void RegisterResourceLoader() =>
        ResourceStore.RegisterDefaultLoader([".wav"], static file =>
        {
            if (WavData.TryRead(file.ReadAllBytes(), out var error) is { } data)
            {
                return new AudioClip(NameFromPath(file.Path), data);
            }

            Log.ErrorOnce("Audio.badwav:" + file.Path, $"[Audio] \"{file.Path}\" is not a WAV file that can be played ({error}).");
            return null;
        });
}
