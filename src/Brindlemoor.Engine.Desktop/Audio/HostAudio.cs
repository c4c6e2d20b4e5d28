using Brindlemoor.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Brindlemoor.Engine.Desktop.Audio;

/// <summary>Connects the engine's audio to the window's <see cref="AudioOutput"/>.</summary>
public static class HostAudio
{
    /// <summary>
    /// Makes <c>Resources.Load&lt;AudioClip&gt;</c> decode ".wav" files for playing and, when there is a
    /// device, gives the world's sources their voices. Silent, the clips still load with their lengths.
    /// </summary>
    public static void Install(World world, AudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(output);
        world.Resources.RegisterLoader<AudioClip>([".wav"], f =>
            output.Load(AudioClip.NameFromPath(f.Path), f.ReadAllBytes()) is { } sound ? ToClip(sound) : null);
        AudioSystem.For(world).Backend = output.IsSilent ? null : new HostAudioBackend();
    }

    /// <summary>A clip of samples made in code (a probe tone, say), playable like a loaded one.</summary>
    public static AudioClip CreateClip(AudioOutput output, string name, WavData data)
    {
        ArgumentNullException.ThrowIfNull(output);
        return ToClip(output.FromData(name, data));
    }

    public static AudioClip ToClip(HostSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        return new AudioClip(sound.Name, sound.Data.FrameCount, sound.Data.Channels, sound.Data.SampleRate, sound);
    }
}

/// <summary>Voices for engine sources, one MonoGame instance each; the sources own them, not the output's pause list.</summary>
internal sealed class HostAudioBackend : IAudioBackend
{
    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return clip.Handle is HostSound { Effect: { } effect } sound ? new HostAudioVoice(new HostVoice(sound, effect.CreateInstance())) : null;
    }
}

internal sealed class HostAudioVoice(HostVoice voice) : IAudioVoice
{
    public void Play(float volume, float pitch, bool loop)
    {
        voice.Volume = volume;
        voice.Pitch = pitch;
        voice.Loop = loop;
        try
        {
            voice.Play();
        }
        catch (InstancePlayLimitException)
        {
            Log.WarningOnce("audio-voice-limit", "[Audio] Too many sounds at once; some are dropped.");
        }
    }

    public void SetVolume(float volume) => voice.Volume = volume;

    public void SetPitch(float pitch) => voice.Pitch = pitch;

    public void SetLoop(bool loop) => voice.Loop = loop;

    public void Pause() => voice.Pause();

    public void Resume() => voice.Resume();

    public void Stop() => voice.Stop();

    public void Dispose() => voice.Dispose();
}
