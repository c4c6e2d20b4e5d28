/*
 * Checks the game's sound both by running the game and by calling AudioOutput directly. Two tests
 * write an OpenAL config into a temporary directory and run the game against it: one records the
 * mix to a WAV file and measures it, the other names a driver that does not exist and reads the
 * log. The recording is cut to one channel, LoudestWindow finds where the tone sits, and Goertzel
 * compares its pitch with two others. xUnit builds a new instance for each test, so tests share no
 * directory and Dispose removes it afterwards.
 */
using System.Buffers.Binary;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Engine.Audio;
using Brindlemoor.Engine.Desktop.Audio;

namespace Brindlemoor.Desktop.Tests.Audio;

/// <summary>
/// Sound heard for real: OpenAL Soft (under MonoGame) writes its mix to a WAV file when its config
/// names the "wave" driver, so the test reads what the game played.
/// </summary>
public sealed class AudioOutputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Dictionary<string, string> OpenAlConfig(string general, string? wave = null)
    {
        var path = Path.Combine(_dir, "alsoft.conf");
        // The wave section is written only when given; the returned variable points OpenAL Soft at
        // this file.
        File.WriteAllText(path, $"[general]\n{general}\n" + (wave is null ? "" : $"[wave]\n{wave}\n"));
        return new Dictionary<string, string> { ["ALSOFT_CONF"] = path };
    }

    [WindowFact]
    public void The_probe_tone_is_in_the_recording()
    {
        var recording = Path.Combine(_dir, "out.wav");
        var env = OpenAlConfig("drivers=wave", "file=" + recording);

        var run = GameWindow.Run("widgets", Path.Combine(_dir, "data"), frames: 150, args: ["--tone"], environment: env);

        run.AssertClean();
        Assert.Contains("[Audio] Output device opened.", run.Output, StringComparison.Ordinal);
        var wav = WavData.Read(File.ReadAllBytes(recording));
        var left = Channel(wav, 0);

        // The loudest half second holds the tone: strong at 440 Hz, nothing much at other pitches.
        var window = wav.SampleRate / 2;
        var start = LoudestWindow(left, window);
        var segment = left.AsSpan(start, window);
        // Half a second holds a whole number of cycles of each pitch (220, 500 and 110), so a pure
        // 440 Hz tone leaves almost nothing in the other two.
        var at440 = Goertzel(segment, 440, wav.SampleRate);
        var at1000 = Goertzel(segment, 1000, wav.SampleRate);
        var at220 = Goertzel(segment, 220, wav.SampleRate);
        // The ratios below say nothing about loudness, so a faint tone has to fail here.
        Assert.True(Rms(segment) > 0.05, $"the recording is nearly silent (rms {Rms(segment):F4})");
        Assert.True(at440 > 20 * at1000 && at440 > 20 * at220, $"440 Hz {at440:F3}, 1000 Hz {at1000:F3}, 220 Hz {at220:F3}");
    }

    [WindowFact]
    public void With_no_audio_device_the_game_runs_silent_and_says_so_once()
    {
        var env = OpenAlConfig("drivers=nosuchdriver");

        var run = GameWindow.Run("widgets", Path.Combine(_dir, "data"), frames: 30, args: ["--tone"], environment: env);

        run.AssertClean();
        var lines = run.Output.Split('\n').Where(l => l.Contains("runs silent", StringComparison.Ordinal)).ToList();
        // Two lines in total and one match for each text mean that the device warning and the
        // skipped tone are each reported exactly once.
        Assert.Equal(2, lines.Count);
        Assert.Single(lines, l => l.StartsWith("WARN  [Audio] No audio device", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("Probe tone not played", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected values are the base-2 logarithm held to -1..1: 4 would give 2 and stops at 1,
    /// while 0 and NaN, which have no usable logarithm, give -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(4f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(float.NaN, -1f)]
    public void Pitch_is_a_speed_multiplier_turned_into_octaves(float multiplier, float octaves) =>
        Assert.Equal(octaves, AudioOutput.ToOctaves(multiplier), 4);

    [Fact]
    public void Silent_output_still_knows_the_clip_and_plays_nothing()
    {
        using var audio = AudioOutput.Silent();
        // 8000 mono samples at 8000 Hz last one second, the duration checked below.
        var clip = new AudioClip("beep", WavData.FromPcm16(new short[8000], 8000, 1));
        var sound = audio.SoundFor(clip);
        Assert.NotNull(sound);
        Assert.Same(sound, audio.SoundFor(clip));
        Assert.Equal(1.0, sound.DurationSeconds, 6);
        var voice = audio.CreateVoice(sound);
        voice.Loop = true;
        voice.Pitch = 2f;
        voice.Play();
        Assert.False(voice.IsPlaying);
        Assert.False(audio.PlayOneShot(sound));
        Assert.Null(audio.SoundFor(new AudioClip("length-only", 8000, 1, 8000)));
    }

    private static float[] Channel(WavData wav, int channel)
    {
        var frames = wav.FrameCount;
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            // Samples are interleaved 16-bit values: in stereo, frame 3 of channel 1 starts at
            // byte (3 * 2 + 1) * 2 = 14.
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.Pcm16.AsSpan(((i * wav.Channels) + channel) * 2)) / 32768f;
        }

        return samples;
    }

    /// <summary>
    /// Moves by a quarter window and keeps the earliest of equally loud starts. The window must be
    /// at least 4 samples, or the step is 0 and the loop does not advance.
    /// </summary>
    private static int LoudestWindow(float[] samples, int window)
    {
        var best = 0;
        var bestEnergy = -1.0;
        for (var start = 0; start + window <= samples.Length; start += window / 4)
        {
            var energy = Rms(samples.AsSpan(start, window));
            if (energy > bestEnergy)
            {
                bestEnergy = energy;
                best = start;
            }
        }

        return best;
    }

    private static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples)
        {
            sum += s * s;
        }

        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    /// <summary>Magnitude of one frequency in the samples (the Goertzel filter), normalised by length.</summary>
    private static double Goertzel(ReadOnlySpan<float> samples, double frequency, int rate)
    {
        var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / rate);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + (coefficient * s1) - s2;
            s2 = s1;
            s1 = s0;
        }

        // Dividing by the length makes the result independent of it: a sine of amplitude 0.2 gives
        // about 0.1.
        return Math.Sqrt((s1 * s1) + (s2 * s2) - (coefficient * s1 * s2)) / samples.Length;
    }
}
