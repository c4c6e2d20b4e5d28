/*
 * Static methods look up the AudioState of the current world and pass the work to it. Cues and
 * loops go through Running, which yields nothing unless the game is playing; the volume setters
 * use State instead and so also work before any audio object exists. EnsureRuntime must run before
 * pools or loop sources are used, and it builds them again if the root object has died. A cue then
 * takes a voice from its pool, while EnsureAmbience keeps the three loops going. A volume change
 * updates the state, then the preferences, then the live sources.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Audio;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Audio;

/// <summary>
/// The game's one audio service: short cues by name on four fixed voice pools, and three loops (scene
/// music, tavern ambience, battle ambience) for the current map. Clips load from "Brindlemoor/Audio/"
/// and are cached; a missing clip warns once per path and stays silent. The music and effect volumes
/// live in the "Brindlemoor.Audio." preferences. State belongs to the current world (one per process
/// in the game), so tests each get their own.
/// </summary>
public static partial class BrindlemoorAudio
{
    public const string ResourceRoot = "Brindlemoor/Audio/";
    /// <summary>
    /// The pool sizes limit how many voices a kind of cue has. When all of them are busy, Play
    /// stops one to make room, so a smaller count cuts sounds off sooner.
    /// </summary>
    public const int CombatVoiceCount = 10;
    public const int UiVoiceCount = 5;
    public const int RewardVoiceCount = 6;
    public const int TavernVoiceCount = 6;
    public const float DefaultMusicVolume = 1f;
    public const float DefaultSoundEffectVolume = 1f;
    /// <summary>
    /// Scaled by the player's music volume: at 0.5 the scene music plays at 0.5 * 0.6 = 0.3.
    /// </summary>
    public const float SceneMusicBaseVolume = 0.6f;
    public const float CoinPickupBaseVolume = 0.55f;
    public const string MusicVolumeKey = "Brindlemoor.Audio.MusicVolume";
    public const string SoundEffectVolumeKey = "Brindlemoor.Audio.SoundEffectVolume";
    /// <summary>
    /// The last volumes hold the latest level above the threshold, kept apart from the current one
    /// so that a toggle after a restart can still return to it.
    /// </summary>
    public const string MusicLastVolumeKey = "Brindlemoor.Audio.MusicLastVolume";
    public const string SoundEffectLastVolumeKey = "Brindlemoor.Audio.SoundEffectLastVolume";

    // Every variant's and every id's path worded once: customers come and go and blows land all the time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Prefix, int Index), string> VariantPaths = new();
    /// <summary>
    /// Shared by all worlds, which is harmless to their separate states because a path depends only
    /// on its key. Entries stay for the life of the process, so the ids should come from a limited
    /// set.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Prefix, string Id), string> IdPaths = new();

    private const float MinPitch = 0.75f;
    private const float MaxPitch = 1.3f;
    /// <summary>
    /// A volume at or below this counts as off and is not remembered as a level to return to.
    /// </summary>
    private const float EnabledThreshold = 0.001f;
    /// <summary>
    /// The floor for switching sound back on: if the last level was 0.05, the toggle restores 0.1.
    /// </summary>
    private const float MinimumRestoredVolume = 0.1f;
    private const float TavernAmbienceBaseVolume = 0.055f;
    private const float BattleAmbienceBaseVolume = 0.045f;

    /// <summary>
    /// The values index _pools and _cursors. A new pool needs a slot in both arrays and a MakePool
    /// call in EnsureRuntime.
    /// </summary>
    internal enum Pool
    {
        Combat,
        Ui,
        Reward,
        Tavern,
    }

    public static float MusicVolume => State.MusicVolume;

    public static float SoundEffectVolume => State.SoundEffectVolume;

    public static bool MusicEnabled => MusicVolume > EnabledThreshold;

    public static bool SoundEffectsEnabled => SoundEffectVolume > EnabledThreshold;

    /// <summary>
    /// Creates the state on first use without asking whether the game is playing, so settings can
    /// be read and changed at any time while a world exists.
    /// </summary>
    private static AudioState State => AudioState.For(World.Current);

    /// <summary>Makes the audio objects if needed and starts the map's loops; nothing outside a running game.</summary>
    public static void Initialize(string? mapId)
    {
        if (Running() is { } state)
        {
            state.EnsureRuntime();
            EnsureAmbience(mapId);
        }
    }

    /// <summary>Keeps the music, the tavern murmur and the map's battle loop playing; cheap to call every frame.</summary>
    public static void EnsureAmbience(string? mapId)
    {
        if (Running() is not { } state)
        {
            return;
        }

        // Comes first because the sources passed below are null until the objects are made.
        state.EnsureRuntime();
        state.PlayLoop(state.SceneMusic, "BGM/main_bgm", SceneMusicBaseVolume);
        state.PlayLoop(state.TavernAmbience, "AMB/tavern_loop", TavernAmbienceBaseVolume);
        // Asked every frame: the path is worded again only when the map changes.
        if (!string.Equals(mapId, state.AmbienceMapId, StringComparison.Ordinal) || state.AmbiencePath is null)
        {
            // The raw id is remembered, not the normalized one. The null check on the path matters
            // on a first call with a null map, which would otherwise match the initial null id and
            // leave no path.
            state.AmbienceMapId = mapId;
            state.AmbiencePath = "AMB/battle_" + NormalizeMapId(mapId) + "_loop";
        }

        var battlePath = state.AmbiencePath;
        // Two map ids may normalize to the same path, and then the running loop goes on without a
        // restart. The IsPlaying test lets a stopped or newly made source start again. Skipping
        // PlayLoop here leaves the volume as it is; SetMusicVolume applies changes to it directly.
        if (string.Equals(battlePath, state.ActiveBattleAmbiencePath, StringComparison.OrdinalIgnoreCase)
            && state.BattleAmbience is { IsPlaying: true })
        {
            return;
        }

        state.ActiveBattleAmbiencePath = battlePath;
        state.PlayLoop(state.BattleAmbience, battlePath, BattleAmbienceBaseVolume);
    }

    public static void SetMusicVolume(float volume)
    {
        var state = State;
        state.MusicVolume = Clamp01(volume);
        // Muting skips this block, so the last audible level survives for ToggleMusic. Setting 0.7
        // and then 0 leaves the last volume at 0.7.
        if (state.MusicVolume > EnabledThreshold)
        {
            state.LastMusicVolume = state.MusicVolume;
            state.Preferences.SetFloat(MusicLastVolumeKey, state.LastMusicVolume);
        }

        state.Preferences.SetFloat(MusicVolumeKey, state.MusicVolume);

        // The player hears the volume chosen even when it could not be written; the store keeps it for its next write.
        try
        {
            state.Preferences.Save();
        }
        finally
        {
            // Runs even when Save throws, and the exception still reaches the caller afterwards.
            state.ApplyMusicVolume();
        }
    }

    /// <summary>
    /// Follows the same order as SetMusicVolume, but applies the result to the pool voices instead
    /// of the loops.
    /// </summary>
    public static void SetSoundEffectVolume(float volume)
    {
        var state = State;
        state.SoundEffectVolume = Clamp01(volume);
        if (state.SoundEffectVolume > EnabledThreshold)
        {
            state.LastSoundEffectVolume = state.SoundEffectVolume;
            state.Preferences.SetFloat(SoundEffectLastVolumeKey, state.LastSoundEffectVolume);
        }

        state.Preferences.SetFloat(SoundEffectVolumeKey, state.SoundEffectVolume);
        try
        {
            state.Preferences.Save();
        }
        finally
        {
            state.ApplyEffectVolume();
        }
    }

    /// <summary>
    /// Goes through SetMusicVolume so that a toggle is saved and applied just like a change of
    /// level.
    /// </summary>
    public static void ToggleMusic() =>
        SetMusicVolume(MusicEnabled ? 0f : Math.Max(State.LastMusicVolume, MinimumRestoredVolume));

    public static void ToggleSoundEffects() =>
        SetSoundEffectVolume(SoundEffectsEnabled ? 0f : Math.Max(State.LastSoundEffectVolume, MinimumRestoredVolume));

    /// <summary>Every button under the root, inactive ones included, gets the click cue once.</summary>
    public static void BindButtonFeedback(RectTransform? root)
    {
        if (root is null)
        {
            return;
        }

        var buttons = new List<Button>();
        root.GameObject.GetComponentsInChildren(includeInactive: true, buttons);
        foreach (var button in buttons)
        {
            // The check makes the call repeatable: binding the same screen again adds no second
            // feedback component. Buttons added later need another call.
            if (button.GetComponent<UiButtonAudioFeedback>() is null)
            {
                button.GameObject.AddComponent<UiButtonAudioFeedback>();
            }
        }
    }

    /// <summary>"blue_pond" and "amber_cave" as they are (any case), every other map as "green_meadow".</summary>
    public static string NormalizeMapId(string? mapId)
    {
        var id = (mapId ?? string.Empty).ToLowerInvariant();
        return id is ContentIds.BluePond or ContentIds.AmberCave ? id : ContentIds.GreenMeadow;
    }

    /// <summary>"warm", "sweet" or "bubbly", from words in the recipe id.</summary>
    public static string GetDrinkFamily(string? recipeId)
    {
        var id = (recipeId ?? string.Empty).ToLowerInvariant();
        // The warm words are tested first and win over the sweet ones: an id with both "honey" and
        // "mulled" is warm. An id with none of the words, or a null one, is bubbly.
        if (id.Contains("lava", StringComparison.Ordinal) || id.Contains("fire", StringComparison.Ordinal)
            || id.Contains("amber", StringComparison.Ordinal) || id.Contains("mulled", StringComparison.Ordinal))
        {
            return "warm";
        }

        return id.Contains("honey", StringComparison.Ordinal) || id.Contains("nectar", StringComparison.Ordinal)
            || id.Contains("reserve", StringComparison.Ordinal)
            ? "sweet"
            : "bubbly";
    }

    /// <summary>The variant file and pitch a seed picks: a two-digit index from 01 and a pitch in the range.</summary>
    internal static (string Path, float Pitch) ChooseVariant(string prefix, int variantCount, int seed, float minimumPitch, float maximumPitch)
    {
        // A count below one becomes one, which keeps the remainder below from dividing by zero.
        var count = variantCount > 1 ? variantCount : 1;
        // The remainder is taken before Math.Abs, so even int.MinValue cannot overflow it. With
        // four variants, seed -7 gives -3, then 3, then index 4, the file ending in "04".
        var index = Math.Abs(seed % count) + 1;
        // Seed 0 gives a sine of 0 and so the minimum pitch; other seeds spread through the range.
        // The cap at 1 holds the result to the maximum.
        var pitch = minimumPitch + ((maximumPitch - minimumPitch) * MathF.Min(MathF.Abs(MathF.Sin(seed * 12.9898f)), 1f));
        return (VariantPaths.GetOrAdd((prefix, index), static k => k.Prefix + k.Index.ToString("00", System.Globalization.CultureInfo.InvariantCulture)), pitch);
    }

    private static string IdPath(string prefix, string id) => IdPaths.GetOrAdd((prefix, id), static k => k.Prefix + k.Id);

    internal static void Play(string path, float volume, float pitch, Pool pool)
    {
        if (Running() is { } state)
        {
            state.Play(path, volume, pitch, pool);
        }
    }

    internal static void PlayVariant(string prefix, int variantCount, int seed, float volume, float minimumPitch, float maximumPitch, Pool pool)
    {
        var (path, pitch) = ChooseVariant(prefix, variantCount, seed, minimumPitch, maximumPitch);
        Play(path, volume, pitch, pool);
    }

    /// <summary>
    /// Only looks, unlike AudioState.For, and returns null when the world has no audio state yet.
    /// </summary>
    internal static AudioState? StateOf(World world) => world.GetService<AudioState>();

    /// <summary>
    /// The gate for sound: null without a current world or while the application is not playing,
    /// and then callers do nothing.
    /// </summary>
    private static AudioState? Running() =>
        World.CurrentOrNull is { Application.IsPlaying: true } world ? AudioState.For(world) : null;

    /// <summary>
    /// NaN needs its own case because Math.Clamp would pass it through.
    /// </summary>
    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    /// <summary>One world's audio: its objects, pools, cursors, clip cache and volumes.</summary>
    internal sealed class AudioState
    {
        private readonly World _world;
        /// <summary>
        /// Holds only clips that loaded, keyed by the path below ResourceRoot and ignoring case.
        /// </summary>
        private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.OrdinalIgnoreCase);
        private readonly HashSet<string> _missingClipWarnings = new(StringComparer.OrdinalIgnoreCase);
        private readonly AudioSource[][] _pools = [[], [], [], []];
        /// <summary>
        /// For each pool, the index where the next search for a free voice begins.
        /// </summary>
        private readonly int[] _cursors = new int[4];
        private GameObject? _root;

        private AudioState(World world)
        {
            _world = world;
            // A world may bring its own store; otherwise the shared default is used. This must be
            // set before the reads below, which go through it.
            Preferences = world.GetService<PreferenceStore>() ?? PreferenceStore.Default;
            MusicVolume = Read(MusicVolumeKey, DefaultMusicVolume);
            SoundEffectVolume = Read(SoundEffectVolumeKey, DefaultSoundEffectVolume);
            LastMusicVolume = Read(MusicLastVolumeKey, DefaultMusicVolume);
            LastSoundEffectVolume = Read(SoundEffectLastVolumeKey, DefaultSoundEffectVolume);
        }

        public PreferenceStore Preferences { get; }

        public float MusicVolume { get; set; }

        public float SoundEffectVolume { get; set; }

        public float LastMusicVolume { get; set; }

        public float LastSoundEffectVolume { get; set; }

        public string ActiveBattleAmbiencePath { get; set; } = string.Empty;

        public string? AmbienceMapId { get; set; }

        public string? AmbiencePath { get; set; }

        public AudioSource? SceneMusic { get; private set; }

        public AudioSource? TavernAmbience { get; private set; }

        public AudioSource? BattleAmbience { get; private set; }

        public float SceneMusicBase { get; private set; }

        public float TavernAmbienceBase { get; private set; }

        public float BattleAmbienceBase { get; private set; }

        public GameObject? Root => _root;

        public static AudioState For(World world) => world.GetOrAddService(static w => new AudioState(w));

        public AudioSource[] Voices(Pool pool) => _pools[(int)pool];

        public int Cursor(Pool pool) => _cursors[(int)pool];

        /// <summary>
        /// Cheap when the root is alive, so Play and EnsureAmbience call it each time. After the
        /// root has died, it makes a new set of sources and replaces the old references.
        /// </summary>
        public void EnsureRuntime()
        {
            if (GameObject.IsAlive(_root))
            {
                return;
            }

            _root = new GameObject(AudioNames.Runtime);
            GameObject.DontDestroyOnLoad(_root);
            // A listener is added only if no scene has an active one, and this is decided just
            // when the root is made.
            if (!HasActiveListener())
            {
                _root.AddComponent<AudioListener>();
            }

            _pools[(int)Pool.Combat] = MakePool(AudioNames.CombatVoices, CombatVoiceCount, 80);
            _pools[(int)Pool.Ui] = MakePool(AudioNames.UiVoices, UiVoiceCount, 72);
            _pools[(int)Pool.Reward] = MakePool(AudioNames.RewardVoices, RewardVoiceCount, 76);
            _pools[(int)Pool.Tavern] = MakePool(AudioNames.TavernVoices, TavernVoiceCount, 96);
            SceneMusic = MakeSource(AudioNames.SceneMusic, 160, loop: true);
            TavernAmbience = MakeSource(AudioNames.TavernAmbience, 180, loop: true);
            BattleAmbience = MakeSource(AudioNames.BattleAmbience, 180, loop: true);
            // New sources start at volume 1, so the player's settings must be applied here. The
            // loops get their real level in PlayLoop, since their base volumes are 0 until it has
            // run.
            ApplyEffectVolume();
            ApplyMusicVolume();
        }

        public AudioClip? LoadClip(string path)
        {
            if (_clips.TryGetValue(path, out var cached))
            {
                return cached;
            }

            // A miss is not cached, so the next request tries the load again; only the warning is
            // limited to once per path.
            var clip = _world.Resources.Load<AudioClip>(ResourceRoot + path);
            if (clip is null)
            {
                if (_missingClipWarnings.Add(path))
                {
                    Log.Warning("Missing audio resource: " + ResourceRoot + path);
                }

                return null;
            }

            _clips[path] = clip;
            return clip;
        }

        /// <summary>Every cue asked for, by path, before its clip loads; tests listen here.</summary>
        public event Action<string>? CueRequested;

        public void Play(string path, float volume, float pitch, Pool pool)
        {
            CueRequested?.Invoke(path);
            EnsureRuntime();
            var clip = LoadClip(path);
            var voices = _pools[(int)pool];
            if (clip is null || voices.Length == 0)
            {
                return;
            }

            var n = voices.Length;
            var cursor = _cursors[(int)pool];
            var chosen = -1;
            // Looks for an idle voice from the cursor onward, wrapping round. In the UI pool of
            // five with the cursor at 3, a busy voice 3 and an idle voice 4, it picks 4 and the
            // cursor moves to 0.
            for (var i = 0; i < n; i++)
            {
                var index = (cursor + i) % n;
                if (Component.IsAlive(voices[index]) && !voices[index].IsPlaying)
                {
                    chosen = index;
                    break;
                }
            }

            if (chosen < 0)
            {
                // No voice is free, so the one at the cursor gives way. As the cursor moves past
                // each voice used, this tends to be the one started longest ago.
                chosen = ((cursor % n) + n) % n;
                if (!Component.IsAlive(voices[chosen]))
                {
                    return;
                }

                voices[chosen].Stop();
            }

            _cursors[(int)pool] = (chosen + 1) % n;
            var voice = voices[chosen];
            voice.Pitch = Math.Clamp(pitch, MinPitch, MaxPitch);
            // The cue's own volume goes with the clip, while the player's effect volume stays on
            // the voice, set by ApplyEffectVolume.
            voice.PlayOneShot(clip, Clamp01(volume));
        }

        public void PlayLoop(AudioSource? source, string path, float baseVolume)
        {
            var clip = LoadClip(path);
            // Leaves before touching the source, so a missing clip does not stop what is already
            // playing. The null test must also precede the comparisons below, where a null source
            // could match an unset property.
            if (source is null || clip is null)
            {
                return;
            }

            // The base volume is recorded for the matching loop so that ApplyMusicVolume can scale
            // it again later without knowing the clip.
            if (source == SceneMusic)
            {
                SceneMusicBase = baseVolume;
            }
            else if (source == TavernAmbience)
            {
                TavernAmbienceBase = baseVolume;
            }
            else if (source == BattleAmbience)
            {
                BattleAmbienceBase = baseVolume;
            }

            // The usual case for the per-frame calls: only the volume is refreshed, because a
            // restart would send the loop back to its beginning.
            if (source.Clip == clip && source.IsPlaying)
            {
                source.Volume = MusicVolume * baseVolume;
                return;
            }

            source.Stop();
            source.Clip = clip;
            source.Pitch = 1f;
            source.Volume = MusicVolume * baseVolume;
            source.Loop = true;
            source.Play();
        }

        public void ApplyEffectVolume()
        {
            foreach (var pool in _pools)
            {
                foreach (var voice in pool)
                {
                    if (Component.IsAlive(voice))
                    {
                        voice.Volume = SoundEffectVolume;
                    }
                }
            }
        }

        public void ApplyMusicVolume()
        {
            SetLoopVolume(SceneMusic, SceneMusicBase);
            SetLoopVolume(TavernAmbience, TavernAmbienceBase);
            SetLoopVolume(BattleAmbience, BattleAmbienceBase);
        }

        private void SetLoopVolume(AudioSource? source, float baseVolume)
        {
            // The sources may not exist yet or may have died with the root; the volume then takes
            // effect when they are next made and played.
            if (Component.IsAlive(source))
            {
                source!.Volume = MusicVolume * baseVolume;
            }
        }

        /// <summary>
        /// Stored values are clamped as well, so a value out of range in the preferences cannot
        /// reach the sources.
        /// </summary>
        private float Read(string key, float fallback) => Clamp01(Preferences.GetFloat(key, fallback));

        private bool HasActiveListener()
        {
            var listeners = new List<AudioListener>();
            for (var s = 0; s < _world.SceneCount; s++)
            {
                var scene = _world.GetScene(s);
                for (var r = 0; r < scene.RootCount; r++)
                {
                    // Inactive listeners are left out, so a scene whose only listener is switched
                    // off counts as having none.
                    scene.GetRoot(r).GetComponentsInChildren(includeInactive: false, listeners);
                    if (listeners.Count > 0)
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        private AudioSource[] MakePool(string name, int count, int priority)
        {
            var voices = new AudioSource[count];
            for (var i = 0; i < count; i++)
            {
                voices[i] = MakeSource(name + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), priority, loop: false);
            }

            return voices;
        }

        /// <summary>
        /// Needs _root to be set, since the new object becomes its child. Spatial blend and Doppler
        /// are zero, so position and movement do not colour the sound, and nothing plays until
        /// asked.
        /// </summary>
        private AudioSource MakeSource(string name, int priority, bool loop)
        {
            var go = new GameObject(name, _root!.Transform);
            var source = go.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.SpatialBlend = 0f;
            source.DopplerLevel = 0f;
            source.Volume = 1f;
            source.Priority = priority;
            source.Loop = loop;
            return source;
        }
    }
}
