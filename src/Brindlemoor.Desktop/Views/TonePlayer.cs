using Brindlemoor.Engine;
using Brindlemoor.Engine.Audio;
using Brindlemoor.Engine.Desktop.Bridge;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--tone</c>: plays one second of a 440 Hz tone on an engine <see cref="AudioSource"/>, the way the
/// game plays its sounds, so a test can find it in what the audio device wrote.
/// </summary>
internal static class TonePlayer
{
    public const float Frequency = 440f;
    public const int SampleRate = 44100;
    public const double Seconds = 1.0;

    public static void Play(EngineApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var probe = new GameObject("ToneProbe");
        GameObject.DontDestroyOnLoad(probe);
        var source = probe.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = new AudioClip("probe-tone", Tone());
        source.Volume = 0.8f;
        source.Play();
        Log.Info(AudioSystem.For(app.World).IsSilent ? "[Audio] Probe tone not played: the game runs silent." : $"[Audio] Probe tone playing: {Frequency} Hz for {Seconds} s.");
    }

    /// <summary>A sine at half scale with 20 ms fades, so it starts and ends without a click.</summary>
    public static WavData Tone()
    {
        var count = (int)(SampleRate * Seconds);
        var fade = SampleRate / 50;
        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            var envelope = Math.Min(1.0, Math.Min(i, count - 1 - i) / (double)fade);
            samples[i] = (short)(Math.Sin(2 * Math.PI * Frequency * i / SampleRate) * 16000 * envelope);
        }

        return WavData.FromPcm16(samples, SampleRate, 1);
    }
}
