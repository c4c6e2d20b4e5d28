/*
 * Checks that audio clips load from WAV files by resource path, fail quietly with a log entry, and
 * play without a sound device. xUnit creates the class anew for each test, so the constructor
 * writes three small files into a new temporary folder and points the test world's resources at
 * it. Dispose removes the folder again.
 */
using Brindlemoor.Engine.Audio;

namespace Brindlemoor.Engine.Tests.Audio;

public sealed class AudioClipLoadingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("brindlemoor-audio-").FullName;
    private readonly World _world = World.CreateForTests();
    private readonly LogCapture _log = Log.Capture();

    public AudioClipLoadingTests()
    {
        _world.Resources.ContentRoot = _root;
        var dir = Directory.CreateDirectory(Path.Combine(_root, "Brindlemoor", "Audio", "SFX"));
        // Two channels of 16 bits take 4 bytes a frame, so half of 22050 × 4 bytes lasts 0.5 s.
        File.WriteAllBytes(Path.Combine(dir.FullName, "click.wav"), Wav(channels: 2, rate: 22050, bits: 16, dataBytes: 22050 * 4 / 2));
        File.WriteAllBytes(Path.Combine(dir.FullName, "float.wav"), Wav(channels: 1, rate: 48000, bits: 32, dataBytes: 48000 * 4, format: 3));
        File.WriteAllText(Path.Combine(dir.FullName, "broken.wav"), "not a sound");
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
        // The folder goes last, after the world that loads from it has been disposed.
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("Brindlemoor/Audio/SFX/click", "click", 2, 22050, 0.5f)]
    [InlineData("Brindlemoor/Audio/SFX/float", "float", 1, 48000, 1f)]
    public void Clips_load_by_path_with_their_layout_and_length(string path, string name, int channels, int rate, float seconds)
    {
        var clip = Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        Assert.Equal((name, channels, rate), (clip.Name, clip.Channels, clip.Frequency));
        Assert.Equal(seconds, clip.Length, 5);
        Assert.Equal(clip.Samples, clip.Data?.FrameCount);
        // Loading a path again must return the same object, not a second decoded copy.
        Assert.Same(clip, Resources.Load<AudioClip>(path));
    }

    [Fact]
    public void A_missing_or_unreadable_clip_is_null_and_logged_once()
    {
        Assert.Null(Resources.Load<AudioClip>("Brindlemoor/Audio/SFX/absent"));
        // The failure is remembered, so asking again adds no second log entry.
        Assert.Null(Resources.Load<AudioClip>("Brindlemoor/Audio/SFX/absent"));
        Assert.Equal(1, _log.Count("Missing AudioClip \"Brindlemoor/Audio/SFX/absent\""));

        Assert.Null(Resources.Load<AudioClip>("Brindlemoor/Audio/SFX/broken"));
        // This path would lead to the real click file if it were resolved, yet it must give null
        // because of the ".." in it.
        Assert.Null(Resources.Load<AudioClip>("Brindlemoor/Audio/../Audio/SFX/click"));
        Assert.Equal(1, _log.Count("is not a WAV file"));
    }

    [Fact]
    public void A_loaded_clip_plays_for_its_length_with_no_audio_device()
    {
        var source = new GameObject("Voice").AddComponent<AudioSource>();
        source.PlayOneShot(Resources.Load<AudioClip>("Brindlemoor/Audio/SFX/click"));
        // The clip lasts 0.5 s, so it is still playing at 0.49 and ends when the next frame
        // reaches 0.5.
        _world.RunFrame(0.49);
        Assert.True(source.IsPlaying);
        _world.RunFrame(0.01);
        Assert.False(source.IsPlaying);
    }

    private static byte[] Wav(int channels, int rate, int bits, int dataBytes, int format = 1) =>
        WavDataTests.Wav(format, channels, rate, bits, new byte[dataBytes]);
}
