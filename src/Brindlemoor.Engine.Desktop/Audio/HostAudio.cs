using Brindlemoor.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Brindlemoor.Engine.Desktop.Audio;

/// <summary>Connects the engine's audio to the window's <see cref="AudioOutput"/>.</summary>
public static class HostAudio
{
    /// <summary>
    /// Gives the world's sources their voices when there is a device. Clips load through the engine's
    /// own resource loader either way; silent, they still know their lengths.
    /// </summary>
    public static void Install(World world, AudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(output);
        AudioSystem.For(world).Backend = output.IsSilent ? null : new HostAudioBackend(output);
    }
}

/// <summary>Voices for engine sources, one MonoGame instance each; the sources own them, not the output's pause list.</summary>
internal sealed class HostAudioBackend(AudioOutput output) : IAudioBackend
{
    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return output.SoundFor(clip) is { Effect: { } effect } sound ? new HostAudioVoice(new HostVoice(sound, effect.CreateInstance())) : null;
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
