namespace Brindlemoor.Engine.Audio;

/// <summary>
/// What the host provides to make sound. Without one (headless, or no audio device) sources stay
/// silent but keep time, so the game behaves the same.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A voice that plays <paramref name="clip"/>; null when this host has nothing to play for it.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>One playing sound of a source. The engine disposes it when the sound ends or is stopped.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts from the beginning with these settings.</summary>
    void Play(float volume, float pitch, bool loop);

    void SetVolume(float volume);

    /// <summary>Speed multiplier: 2 is twice as fast and an octave up.</summary>
    void SetPitch(float pitch);

    void SetLoop(bool loop);

    void Pause();

    void Resume();

    void Stop();
}
