/*
 * Checks the static audio calls against a fresh world whose content folder holds just the sound
 * files a test writes. The constructor builds that world on a manual clock and registers a
 * preference store kept in the same folder, so volumes can be set, saved and read back from disk.
 * Tests play cues through the static calls, then read voices, cursors and loops through State, or
 * warnings through a captured log. A clip has to be written before its cue plays, because a
 * missing one is logged and stays silent.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.Audio;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Tests.Support;
using static Brindlemoor.UI.Shell.Audio.BrindlemoorAudio;

namespace Brindlemoor.UI.Tests.Shell.Audio;

public sealed class BrindlemoorAudioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so folder, world and preferences are
    /// not shared between tests. This initializer runs before the constructor body, which already
    /// needs the folder's root.
    /// </summary>
    private readonly ContentFolder _content = new();
    private readonly World _world;
    private readonly PreferenceStore _preferences;

    public BrindlemoorAudioTests()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(), ContentRoot = _content.Root });
        _preferences = new PreferenceStore(Path.Combine(_content.Root, "prefs", "preferences.json"));
        // Registered before any audio call, so that the volumes the audio code reads and writes
        // land in the store the tests inspect.
        _world.GetOrAddService(_ => _preferences);
    }

    public void Dispose()
    {
        // The world goes first because its content root lies inside the folder that is deleted
        // next.
        _world.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Looked up again on every read. If StateOf returned null, the test would fail at the first
    /// member it touches, so tests read this after an audio call.
    /// </summary>
    private AudioState State => StateOf(_world)!;

    [Fact]
    public void A_full_pool_cuts_the_voice_at_the_cursor_and_a_free_voice_behind_it_is_found_first()
    {
        // Five seconds of sound on a clock that never moves here keeps each voice busy until it is
        // cut or stopped.
        _content.Wav("Brindlemoor/Audio/SFX/Combat/wave_start", seconds: 5);
        for (var i = 0; i < CombatVoiceCount; i++)
        {
            PlayWaveStart(1);
        }

        var voices = State.Voices(Pool.Combat);
        Assert.All(voices, v => Assert.True(v.IsPlaying));
        // One play per voice has carried the cursor through the whole pool and back to its start.
        Assert.Equal(0, State.Cursor(Pool.Combat));

        PlayWaveStart(1);
        // With no voice free, the play cut voice 0, where the cursor stood, and moved the cursor
        // on by one.
        Assert.Equal(1, State.Cursor(Pool.Combat));

        // Voice 0 is now free but lies behind the cursor at 1. The next play has to search round
        // the pool to find it; cutting voice 1 instead would leave voice 0 silent and the cursor
        // at 2.
        voices[0].Stop();
        PlayWaveStart(1);
        Assert.True(voices[0].IsPlaying);
        Assert.Equal(1, State.Cursor(Pool.Combat));
    }

    [Fact]
    public void The_tavern_cues_played_again_and_again_allocate_nothing()
    {
        // The pour needs just this clip, because slime_ale belongs to the bubbly family. Enter and
        // leave get two variants each, picked by the seed i.
        _content.Wav("Brindlemoor/Audio/SFX/Tavern/pour_bubbly", seconds: 5);
        _content.Wav("Brindlemoor/Audio/SFX/Tavern/customer_enter_01", seconds: 5);
        _content.Wav("Brindlemoor/Audio/SFX/Tavern/customer_enter_02", seconds: 5);
        _content.Wav("Brindlemoor/Audio/SFX/Tavern/customer_leave_01", seconds: 5);
        _content.Wav("Brindlemoor/Audio/SFX/Tavern/customer_leave_02", seconds: 5);
        void Cues()
        {
            // More than the pool's voices: every play from the seventh cuts one still sounding.
            for (var i = 0; i < 2 * TavernVoiceCount; i++)
            {
                PlayPour("slime_ale");
                PlayCustomerEnter(i);
                PlayCustomerLeave(i);
            }
        }

        // A first round outside the measurement takes the one-off costs, such as loading the clips
        // and compiling the methods.
        Cues();
        // The smallest of three rounds is kept, so a stray allocation in one round does not fail
        // the test, while a cue that allocates on every play shows up in all three.
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            // The counter covers the current thread alone, so work on other threads cannot disturb
            // the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Cues();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        Assert.All(State.Voices(Pool.Tavern), v => Assert.True(v.IsPlaying));
    }

    /// <summary>
    /// The file index is the size of the remainder plus one, in two digits: -4 with 3 variants
    /// leaves 1 and gives 02, and 5 leaves 2 and gives 03. A count of 0 is accepted and gives 01
    /// instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(-4, 3, "02")]
    [InlineData(0, 3, "01")]
    [InlineData(5, 3, "03")]
    [InlineData(7, 1, "01")]
    [InlineData(7, 0, "01")]
    public void A_seed_picks_the_variant_by_its_remainder(int seed, int count, string index) =>
        Assert.Equal("SFX/UI/collect_" + index, ChooseVariant("SFX/UI/collect_", count, seed, 0.98f, 1.04f).Path);

    [Fact]
    public void Seed_zero_plays_at_the_minimum_pitch_and_every_pitch_is_clamped()
    {
        Assert.Equal(0.98f, ChooseVariant("x", 3, 0, 0.98f, 1.04f).Pitch);
        var (_, pitch) = ChooseVariant("x", 3, 123, 0.98f, 1.04f);
        Assert.InRange(pitch, 0.98f, 1.04f);
        // The same seed gives the same pitch again, so the choice depends on the arguments and not
        // on a random source.
        Assert.Equal(pitch, ChooseVariant("x", 3, 123, 0.98f, 1.04f).Pitch);

        _content.Wav("Brindlemoor/Audio/SFX/Combat/wave_start");
        PlayWaveStart(50);
        // Wave 50 ends exactly on the upper pitch limit of 1.3, whatever the wave number would
        // have raised it to.
        Assert.Equal(1.3f, State.Voices(Pool.Combat)[0].Pitch);
    }

    [Fact]
    public void A_volume_whose_preference_write_fails_still_reaches_the_playing_sounds_and_is_written_next_time()
    {
        _content.Wav("Brindlemoor/Audio/SFX/Combat/wave_start", seconds: 5);
        PlayWaveStart(1);
        var voice = State.Voices(Pool.Combat)[0];
        Assert.True(voice.IsPlaying);

        // A folder where the preferences file goes: the write fails.
        Directory.CreateDirectory(_preferences.FilePath);
        // The exception reaches the caller, but only after the new volume has been taken into
        // memory and passed to the voices, as the next two checks show.
        Assert.ThrowsAny<Exception>(() => SetSoundEffectVolume(0.3f));

        Assert.Equal(0.3f, SoundEffectVolume);
        Assert.Equal(0.3f, voice.Volume);
        Directory.Delete(_preferences.FilePath);
        // Setting the other volume writes the store again once the folder is out of the way, and
        // that write carries the effect volume left over from the failed one.
        SetMusicVolume(0.5f);
        // A new store on the same path reads what is really on disk; the default of -1 would give
        // away a missing key.
        Assert.Equal(0.3f, new PreferenceStore(_preferences.FilePath).GetFloat(SoundEffectVolumeKey, -1f));
    }

    [Fact]
    public void Volumes_round_trip_through_the_preferences_and_the_toggles_restore_at_least_a_tenth()
    {
        // 0.05 counts as enabled but is below the floor for restoring, so switching off and on
        // brings back 0.1 and not 0.05.
        SetMusicVolume(0.05f);
        ToggleMusic();
        Assert.False(MusicEnabled);
        ToggleMusic();
        Assert.Equal(0.1f, MusicVolume);

        // A volume this small counts as off, yet it is stored as given. It does not replace the
        // remembered last volume, which is still 0.1 when the file is reopened.
        SetMusicVolume(0.0005f);
        Assert.False(MusicEnabled);
        SetSoundEffectVolume(0.7f);
        // Going to zero leaves 0.7 as the remembered volume, which is what a later toggle
        // restores.
        SetSoundEffectVolume(0f);
        Assert.Equal(0.7f, _preferences.GetFloat(SoundEffectLastVolumeKey, -1f));

        var reopened = new PreferenceStore(_preferences.FilePath);
        Assert.Equal(0.0005f, reopened.GetFloat(MusicVolumeKey, -1f));
        Assert.Equal(0.1f, reopened.GetFloat(MusicLastVolumeKey, -1f));
        Assert.Equal(0f, reopened.GetFloat(SoundEffectVolumeKey, -1f));

        // A second world with the reopened store starts from the file: effect volume 0 and last
        // volume 0.7, so the toggle switches effects on at 0.7.
        using var next = new World(new WorldOptions { Clock = new ManualClock() });
        next.GetOrAddService(_ => reopened);
        ToggleSoundEffects();
        Assert.Equal(0.7f, SoundEffectVolume);
    }

    [Fact]
    public void Preferences_out_of_range_are_clamped_when_read_and_voices_follow_the_effect_volume()
    {
        // Written straight into the store, past the setters, so the value of 3 can only be brought
        // down to 1 on reading.
        _preferences.SetFloat(MusicVolumeKey, 3f);
        _preferences.SetFloat(SoundEffectVolumeKey, 0.4f);
        _content.Wav("Brindlemoor/Audio/SFX/UI/ui_error");

        Assert.Equal(1f, MusicVolume);
        PlayError();
        // The whole pool carries the volume, including voices that have not played.
        Assert.All(State.Voices(Pool.Ui), v => Assert.Equal(0.4f, v.Volume));
        SetSoundEffectVolume(0.25f);
        Assert.All(State.Voices(Pool.Reward), v => Assert.Equal(0.25f, v.Volume));
    }

    [Fact]
    public void A_missing_clip_warns_once_per_path_whatever_its_case_and_stays_silent()
    {
        using var log = Log.Capture();
        PlayForge();
        PlayForge();
        // The same path in other letter case goes through the general Play call and must not add a
        // second warning.
        Play("sfx/workshop/FORGE_SUCCESS", 1f, 1f, Pool.Ui);

        Assert.Equal(1, log.Count("Missing audio resource: Brindlemoor/Audio/SFX/Workshop/forge_success"));
        Assert.Single(log.Lines, l => l.Message.StartsWith("Missing audio resource:", StringComparison.Ordinal));
        Assert.All(State.Voices(Pool.Ui), v => Assert.False(v.IsPlaying));
    }

    [Fact]
    public void The_ambience_keeps_its_loops_and_changes_only_the_battle_loop_with_the_map()
    {
        _content.Wav("Brindlemoor/Audio/BGM/main_bgm");
        _content.Wav("Brindlemoor/Audio/AMB/tavern_loop");
        _content.Wav("Brindlemoor/Audio/AMB/battle_green_meadow_loop");
        _content.Wav("Brindlemoor/Audio/AMB/battle_blue_pond_loop");
        SetMusicVolume(0.5f);

        // A map name without a loop of its own falls back to the green meadow loop.
        Initialize("somewhere_else");
        var state = State;
        Assert.Equal("battle_green_meadow_loop", state.BattleAmbience!.Clip!.Name);
        Assert.Equal(0.5f * 0.045f, state.BattleAmbience.Volume, 5);
        Assert.Equal(0.5f * SceneMusicBaseVolume, state.SceneMusic!.Volume, 5);
        Assert.True(state.SceneMusic.Loop);

        // Moves the music on from its start, so that a restart caused by the map change could be
        // noticed.
        _world.RunFrame(0.5);
        var musicTime = state.SceneMusic.Time;
        EnsureAmbience("Blue_Pond");
        Assert.Equal("battle_blue_pond_loop", state.BattleAmbience.Clip!.Name);
        Assert.Equal("AMB/battle_blue_pond_loop", state.ActiveBattleAmbiencePath);
        _world.RunFrame(0.25);
        var battleTime = state.BattleAmbience.Time;
        // The same map in other letter case must leave the loop running. The frame before it
        // matters: at position 0 a restart would look the same.
        EnsureAmbience("BLUE_POND");
        Assert.Equal(battleTime, state.BattleAmbience.Time);
        Assert.True(state.SceneMusic.Time > musicTime);
    }

    [Fact]
    public void The_runtime_object_holds_the_named_pools_and_loops_and_survives_scene_loads()
    {
        Initialize("green_meadow");
        var root = State.Root!;

        Assert.Equal(AudioNames.Runtime, root.Name);
        Assert.Same(_world.DontDestroyOnLoadScene, root.Scene);
        Assert.NotNull(root.GetComponent<AudioListener>());
        var names = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).GameObject.Name).ToList();
        // The children stand in a fixed order: combat 0 to 9, UI 10 to 14, reward 15 to 20, tavern
        // 21 to 26 and three loops 27 to 29. The indices picked below depend on it.
        Assert.Equal(10 + 5 + 6 + 6 + 3, names.Count);
        Assert.Equal([AudioNames.CombatVoices + "_0", AudioNames.CombatVoices + "_9", AudioNames.UiVoices + "_0", AudioNames.RewardVoices + "_5", AudioNames.TavernVoices + "_0", AudioNames.SceneMusic, AudioNames.BattleAmbience],
            new[] { names[0], names[9], names[10], names[20], names[21], names[27], names[29] });
        Assert.Equal(80, State.Voices(Pool.Combat)[0].Priority);
    }

    /// <summary>
    /// Letter case does not matter, as MULLED_wine shows, and a null id counts as bubbly.
    /// </summary>
    [Theory]
    [InlineData("honey_fire_ale", "warm")]
    [InlineData("MULLED_wine", "warm")]
    [InlineData("nectar_fizz", "sweet")]
    [InlineData("slime_ale", "bubbly")]
    [InlineData(null, "bubbly")]
    public void Drinks_sound_by_their_family(string? recipeId, string family) => Assert.Equal(family, GetDrinkFamily(recipeId));

    [Theory]
    [InlineData("boss", "SFX/Combat/slime_death_boss")]
    [InlineData("Elite", "SFX/Combat/slime_death_elite")]
    [InlineData("Normal", "SFX/Combat/slime_death_normal")]
    [InlineData("", "SFX/Combat/slime_death_normal")]
    public void Enemy_deaths_sound_by_rank(string rank, string path)
    {
        // No clip exists in this test, so the warning for the missing file reveals which path the
        // rank was turned into.
        using var log = Log.Capture();
        PlaySlimeDeath(rank);
        Assert.True(log.Contains("Missing audio resource: Brindlemoor/Audio/" + path), string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_boss_death_plays_loudest_and_an_empty_class_hits_as_the_warrior()
    {
        _content.Wav("Brindlemoor/Audio/SFX/Combat/slime_death_boss");
        _content.Wav("Brindlemoor/Audio/SFX/Combat/mercenary_hit_warrior");
        using var log = Log.Capture();

        PlaySlimeDeath("BOSS");
        PlayMercenaryHit("", 3);
        // This skill uses the priest_heal sound, which has no file here, so its warning proves the
        // mapping; the two cues before it have files and must not warn.
        PlaySkill("PRIEST_HOLY_SMITE", 1);

        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("slime_death", StringComparison.Ordinal) || l.Message.Contains("mercenary_hit", StringComparison.Ordinal));
        Assert.True(log.Contains("Missing audio resource: Brindlemoor/Audio/SFX/Skills/priest_heal"));
        // The boss death holds voice 0, so the hit sounds on voice 1.
        Assert.True(State.Voices(Pool.Combat)[1].IsPlaying);
    }

    [Fact]
    public void A_button_plays_one_click_a_frame_and_none_when_it_is_not_interactable()
    {
        _content.Wav("Brindlemoor/Audio/SFX/UI/ui_click_01");
        _content.Wav("Brindlemoor/Audio/SFX/UI/ui_click_02");
        _content.Wav("Brindlemoor/Audio/SFX/UI/ui_click_03");
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root.Transform, typeof(Image), typeof(Button));
        // An inactive button has to be bound as well, or it would be silent once it is shown.
        hidden.SetActive(false);
        var shown = new GameObject("shown", root.Transform, typeof(Image), typeof(Button));
        BindButtonFeedback(root.Transform);
        // Binding the same tree twice must not add a second feedback component, which would handle
        // each press twice.
        BindButtonFeedback(root.Transform);
        Assert.NotNull(hidden.GetComponent<UiButtonAudioFeedback>());

        var feedback = shown.GetComponents<UiButtonAudioFeedback>();
        Assert.Single(feedback);
        // Click and submit arrive in the same frame, and only the first of them may sound. The
        // handler does without event data, hence the null.
        feedback[0].OnPointerClick(null!);
        feedback[0].OnSubmit();
        Assert.Equal(1, State.Voices(Pool.Ui).Count(v => v.IsPlaying));

        // A new frame lifts the one-click limit, so the disabled button is the only thing left to
        // stop the second sound.
        _world.RunFrame(0.01);
        shown.GetComponent<Button>()!.Interactable = false;
        feedback[0].OnSubmit();
        Assert.Equal(1, State.Voices(Pool.Ui).Count(v => v.IsPlaying));
    }
}
