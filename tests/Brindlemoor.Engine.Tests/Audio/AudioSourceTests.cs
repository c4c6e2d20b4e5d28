/*
 * Checks AudioSource playback by running a test world in fixed steps and reading the source's
 * state after them. Many tests use no backend, which shows that a source keeps its own position
 * and end time. Others install FakeBackend through AudioSystem before the first sound and then
 * inspect the voices it recorded, in the order they were created. Frame counts in the tests follow
 * from the two clip lengths and the step.
 */
using Brindlemoor.Engine.Audio;

namespace Brindlemoor.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so summed frames land exactly on the clip ends.
    /// </summary>
    private const double Frame = 0.25;

    private readonly World _world = World.CreateForTests();
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// The length is frames divided by rate: 8000 / 8000 is 1 s or four steps, and 4000 / 8000
    /// below is 0.5 s or two steps.
    /// </summary>
    private readonly AudioClip _second = new("second", 8000, 1, 8000);
    private readonly AudioClip _half = new("half", 4000, 1, 8000);

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// PlayOnAwake is turned off so that only the test's own calls start a sound. Leaving out the
    /// clip, or passing null, gives the one-second clip, so a test that needs no clip must clear it
    /// afterwards.
    /// </summary>
    private AudioSource NewSource(AudioClip? clip = null)
    {
        var source = new GameObject("Voice").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip ?? _second;
        return source;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _world.RunFrame(Frame);
        }
    }

    /// <summary>
    /// At pitch 2 the one-second clip lasts 0.5 s, or two frames. An unlimited pitch of 5 would end
    /// it in 0.2 s, within the first frame, so the two frames expected show that the pitch is
    /// capped.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(2f, 2)]
    [InlineData(0.5f, 8)]
    [InlineData(5f, 2)]
    public void A_sound_ends_after_its_length_divided_by_the_pitch(float pitch, int framesToEnd)
    {
        var source = NewSource();
        source.Pitch = pitch;
        source.Play();
        Assert.True(source.IsPlaying);

        Frames(framesToEnd - 1);
        Assert.True(source.IsPlaying);
        // Reads the pitch back from the source because the value kept can be lower than the one
        // set.
        Assert.Equal((framesToEnd - 1) * Frame * source.Pitch, source.Time, 4);

        Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Pitch_changed_midway_keeps_the_position_reached()
    {
        var source = NewSource();
        source.Play();
        Frames(1);
        source.Pitch = 2f;
        Frames(1);
        Assert.True(source.IsPlaying);
        // One frame at pitch 1 gives 0.25 and one at pitch 2 adds 0.5. Recomputing all the elapsed
        // time at the new pitch would give 1 and end the sound too early.
        Assert.Equal(0.75, source.Time, 4);
        Frames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_loop_plays_on_until_looping_is_turned_off_then_finishes_its_pass()
    {
        var source = NewSource();
        source.Loop = true;
        source.Play();
        // Nine frames are 2.25 s, so two passes are complete and the third is at 0.25. With
        // looping off, the remaining 0.75 s takes three frames.
        Frames(9);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25, source.Time, 4);

        source.Loop = false;
        Frames(2);
        Assert.True(source.IsPlaying);
        Frames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_pause_and_play_again()
    {
        var source = NewSource();
        source.Play();
        Frames(1);
        source.Pause();
        Assert.False(source.IsPlaying);
        // The pause lasts longer than the whole clip, so a position that kept moving would show.
        // After UnPause, 0.75 s or three frames remain.
        Frames(10);
        Assert.Equal(0.25, source.Time, 4);

        source.UnPause();
        Assert.True(source.IsPlaying);
        Frames(2);
        Assert.True(source.IsPlaying);
        Frames(1);
        Assert.False(source.IsPlaying);

        source.Play();
        Frames(2);
        // Play on a source that is already playing starts the clip again from 0.
        source.Play();
        Assert.Equal(0f, source.Time);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_and_keeps_the_source_busy_until_it_ends()
    {
        var backend = new FakeBackend();
        AudioSystem.For(_world).Backend = backend;
        var source = NewSource(_half);
        source.Play();
        source.PlayOneShot(_second, 0.5f);
        source.PlayOneShot(_half);
        // Voices are recorded in creation order: 0 is the main clip, 1 the one-second shot and 2
        // the half-second shot.
        var main = backend.Voices[0];

        Frames(1);
        Assert.False(main.Stopped);
        Frames(1);
        Assert.True(source.IsPlaying);
        // After 0.5 s the main clip has ended, so Time is back at 0, but the longer shot still
        // keeps IsPlaying true. Time follows the main clip only.
        Assert.Equal(0f, source.Time);
        Assert.True(main.Stopped && main.Disposed);
        Assert.True(backend.Voices[2].Disposed);
        Assert.False(backend.Voices[1].Stopped);

        Frames(2);
        Assert.False(source.IsPlaying);
        Assert.True(backend.Voices.All(v => v.Stopped && v.Disposed));

        source.PlayOneShot(_second);
        source.PlayOneShot(_second);
        // Stop ends every one-shot as well as the main clip, and each voice must be both stopped
        // and disposed.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.True(backend.Voices.All(v => v.Stopped && v.Disposed));
    }

    [Fact]
    public void The_busy_pool_voice_is_stopped_and_reused()
    {
        var backend = new FakeBackend();
        AudioSystem.For(_world).Backend = backend;
        var source = NewSource();
        source.PlayOneShot(_second);
        Frames(1);
        source.Stop();
        // The half-second clip needs two full frames. If the 0.25 s played by the stopped shot
        // carried over, it would end after one.
        source.PlayOneShot(_half);
        Frames(1);
        Assert.True(source.IsPlaying);
        Frames(1);
        Assert.False(source.IsPlaying);
        Assert.True(backend.Voices[0].Stopped);
    }

    /// <summary>
    /// NaN needs its own case because it fails every comparison, so a plain range check can let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Volumes_are_clamped_to_zero_to_one(float set, float expected)
    {
        var source = NewSource();
        source.Volume = set;
        AudioSystem.For(_world).Volume = set;
        Assert.Equal(expected, source.Volume);
        Assert.Equal(expected, AudioSystem.For(_world).Volume);
    }

    [Fact]
    public void Voices_hear_source_volume_times_one_shot_scale_times_the_overall_volume()
    {
        var backend = new FakeBackend();
        var audio = AudioSystem.For(_world);
        audio.Backend = backend;
        var source = NewSource();
        source.Volume = 0.8f;
        source.Pitch = 1.5f;
        source.Loop = true;
        source.Play();
        // The scale of 3 is clamped to 1, so the shot is heard at the source's 0.8 and not above
        // it.
        source.PlayOneShot(_half, 3f);
        var (main, shot) = (backend.Voices[0], backend.Voices[1]);
        Assert.Equal((0.8f, 1.5f, true, true), (main.Volume, main.Pitch, main.Loop, main.Playing));
        Assert.Equal((0.8f, false), (shot.Volume, shot.Loop));

        // Volume changes must reach voices that are already playing: 0.8 × 0.5 is 0.4, and later
        // 0.2 × 0.5 is 0.1. Mute silences the voices but does not stop them.
        audio.Volume = 0.5f;
        Assert.Equal(0.4f, main.Volume, 5);
        source.Mute = true;
        Assert.Equal(0f, shot.Volume);
        Assert.True(source.IsPlaying);
        source.Mute = false;
        source.Volume = 0.2f;
        Assert.Equal(0.1f, main.Volume, 5);

        source.Pause();
        Assert.False(main.Playing || shot.Playing);
        source.UnPause();
        Assert.True(main.Playing && shot.Playing);
    }

    [Fact]
    public void Time_scale_does_not_bend_sound_but_a_minimised_game_holds_it()
    {
        var backend = new FakeBackend();
        AudioSystem.For(_world).Backend = backend;
        var source = NewSource();
        source.Play();
        source.Pause();
        // The position reaches 0.25 while the time scale is 0, so sound runs on unscaled time. The
        // frame spent paused adds nothing.
        _world.Time.TimeScale = 0f;
        Frames(1);
        source.UnPause();
        Frames(1);
        Assert.Equal(0.25, source.Time, 4);

        _world.SendApplicationPause(true);
        Assert.False(backend.Voices[0].Playing);
        // Eight frames are twice the clip's length, yet the sound must survive them. The 0.75 s
        // left then takes three frames once the game resumes.
        Frames(8);
        _world.SendApplicationPause(false);
        Assert.True(backend.Voices[0].Playing);
        Assert.True(source.IsPlaying);
        Frames(3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_disabling_stops_it()
    {
        var source = NewSource();
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        source.PlayOneShot(_half);
        Assert.False(source.IsPlaying);
        // Play and PlayOneShot were both refused, but only one message is logged.
        Assert.Equal(1, _log.Count("Can't play on \"Voice\""));

        // Enabling the source again starts the clip when PlayOnAwake is set, with no call to Play.
        source.PlayOnAwake = true;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_cloned_source_starts_silent()
    {
        var source = NewSource();
        source.Loop = true;
        source.Play();
        // The clone takes the settings, such as the clip, but not the playback in progress, and
        // the one it was copied from plays on.
        var copy = Component.Instantiate(source);
        Assert.True(source.IsPlaying);
        Assert.False(copy.IsPlaying);
        Assert.Same(_second, copy.Clip);
    }

    /// <summary>
    /// Keeps each voice it hands out, so a test can find a voice by the order in which its sound
    /// was started.
    /// </summary>
    private sealed class FakeBackend : IAudioBackend
    {
        public List<FakeVoice> Voices { get; } = [];

        public IAudioVoice? CreateVoice(AudioClip clip)
        {
            var voice = new FakeVoice();
            Voices.Add(voice);
            return voice;
        }
    }

    /// <summary>
    /// Records the last values it was given and has no clock, so a voice is stopped here only when
    /// the audio code tells it to.
    /// </summary>
    private sealed class FakeVoice : IAudioVoice
    {
        public float Volume { get; private set; }

        public float Pitch { get; private set; }

        public bool Loop { get; private set; }

        public bool Playing { get; private set; }

        public bool Stopped { get; private set; }

        public bool Disposed { get; private set; }

        public void Play(float volume, float pitch, bool loop) => (Volume, Pitch, Loop, Playing) = (volume, pitch, loop, true);

        public void SetVolume(float volume) => Volume = volume;

        public void SetPitch(float pitch) => Pitch = pitch;

        public void SetLoop(bool loop) => Loop = loop;

        public void Pause() => Playing = false;

        /// <summary>
        /// A stopped voice stays silent on Resume, so a resume that arrives too late does not look
        /// like playback.
        /// </summary>
        public void Resume() => Playing = !Stopped;

        public void Stop() => (Playing, Stopped) = (false, true);

        public void Dispose() => Disposed = true;
    }
}
