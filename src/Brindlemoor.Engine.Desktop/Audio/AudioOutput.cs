using Brindlemoor.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Brindlemoor.Engine.Desktop.Audio;

/// <summary>One decoded clip, ready to play (or, when silent, only its length).</summary>
public sealed class HostSound : IDisposable
{
    internal HostSound(string name, WavData data, SoundEffect? effect)
    {
        Name = name;
        Data = data;
        Effect = effect;
    }

    public string Name { get; }

    public WavData Data { get; }

    public double DurationSeconds => Data.DurationSeconds;

    internal SoundEffect? Effect { get; }

    public void Dispose() => Effect?.Dispose();
}

/// <summary>A playing sound with its own volume, pitch and looping (an audio source's voice).</summary>
public sealed class HostVoice : IDisposable
{
    private readonly SoundEffectInstance? _instance;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    internal HostVoice(HostSound sound, SoundEffectInstance? instance)
    {
        Sound = sound;
        _instance = instance;
    }

    public HostSound Sound { get; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _instance?.Volume = _volume;
        }
    }

    /// <summary>Speed multiplier: 1 as recorded, 2 an octave up, 0.5 an octave down (MonoGame's range).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            _instance?.Pitch = AudioOutput.ToOctaves(value);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;

            // OpenAL refuses to change looping on a playing source; it takes effect on the next play.
            if (_instance is { State: SoundState.Stopped })
            {
                _instance.IsLooped = value;
            }
        }
    }

    public bool IsPlaying => _instance is { State: SoundState.Playing };

    public bool IsPaused => _instance is { State: SoundState.Paused };

    public void Play()
    {
        if (_instance is null)
        {
            return;
        }

        if (_instance.State != SoundState.Stopped)
        {
            _instance.Stop();
        }

        _instance.IsLooped = _loop;
        _instance.Volume = _volume;
        _instance.Pitch = AudioOutput.ToOctaves(_pitch);
        _instance.Play();
    }

    public void Pause() => _instance?.Pause();

    public void Resume()
    {
        if (_instance is { State: SoundState.Paused })
        {
            _instance.Resume();
        }
    }

    public void Stop() => _instance?.Stop();

    public void Dispose() => _instance?.Dispose();
}

/// <summary>
/// WAV clips, voices and one-shots through MonoGame's OpenAL. With no audio device the game runs silent:
/// clips still load (so their lengths are known) and playing does nothing, said once in the log.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private readonly List<HostVoice> _voices = [];
    private readonly Dictionary<AudioClip, HostSound> _sounds = new(ReferenceEqualityComparer.Instance);

    private AudioOutput(bool silent) => IsSilent = silent;

    public bool IsSilent { get; }

    /// <summary>Opens the audio device, or goes silent with one log line when there is none.</summary>
    public static AudioOutput Open()
    {
        try
        {
            SoundEffect.Initialize();
            _ = SoundEffect.MasterVolume;
            Log.Info("[Audio] Output device opened.");
            return new AudioOutput(silent: false);
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException or EntryPointNotFoundException)
        {
            Log.Warning($"[Audio] No audio device ({ex.GetType().Name}); the game runs silent.");
            return new AudioOutput(silent: true);
        }
    }

    /// <summary>A silent output, for headless runs.</summary>
    public static AudioOutput Silent() => new(silent: true);

    /// <summary>
    /// The playable sound of a clip, made once from its samples and kept until the output closes;
    /// null for a clip with no samples.
    /// </summary>
    public HostSound? SoundFor(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Data is null)
        {
            return null;
        }

        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = FromData(clip.Name, clip.Data);
            _sounds.Add(clip, sound);
        }

        return sound;
    }

    public HostSound FromData(string name, WavData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SoundEffect? effect = null;
        if (!IsSilent && data.FrameCount > 0)
        {
            effect = new SoundEffect(data.Pcm16, 0, data.Pcm16.Length, data.SampleRate, data.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono, 0, 0)
            {
                Name = name,
            };
        }

        return new HostSound(name, data, effect);
    }

    public HostVoice CreateVoice(HostSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        var voice = new HostVoice(sound, sound.Effect?.CreateInstance());
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Fire and forget; false when silent or the device has no free voice.</summary>
    public bool PlayOneShot(HostSound sound, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(sound);
        if (sound.Effect is null)
        {
            return false;
        }

        try
        {
            return sound.Effect.Play(Math.Clamp(volume, 0f, 1f), ToOctaves(pitch), 0f);
        }
        catch (InstancePlayLimitException)
        {
            Log.WarningOnce("audio-voice-limit", "[Audio] Too many sounds at once; some one-shots are dropped.");
            return false;
        }
    }

    /// <summary>Pauses every playing voice (window minimised) or resumes them.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var voice in _voices)
        {
            if (paused && voice.IsPlaying)
            {
                voice.Pause();
            }
            else if (!paused)
            {
                voice.Resume();
            }
        }
    }

    public void Release(HostVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        voice.Stop();
        voice.Dispose();
        _voices.Remove(voice);
    }

    public void Dispose()
    {
        foreach (var voice in _voices)
        {
            voice.Dispose();
        }

        _voices.Clear();
        foreach (var sound in _sounds.Values)
        {
            sound.Dispose();
        }

        _sounds.Clear();
    }

    /// <summary>A speed multiplier as MonoGame's pitch in octaves, −1..1.</summary>
    internal static float ToOctaves(float multiplier) =>
        multiplier <= 0f || float.IsNaN(multiplier) ? -1f : Math.Clamp(MathF.Log2(multiplier), -1f, 1f);
}
