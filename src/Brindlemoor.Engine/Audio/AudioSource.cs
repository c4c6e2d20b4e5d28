namespace Brindlemoor.Engine.Audio;

/// <summary>
/// Plays a clip (optionally looping) plus any number of one-shots on top of it. Whether it is
/// playing, and where it is, follow the clip's length on the world's unscaled clock at the
/// source's pitch, with or without a host to make the sound; the host's voices are only told.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The pitch range every host can play.</summary>
    public const float MinPitch = 0.5f;

    public const float MaxPitch = 2f;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _paused;
    private bool _applicationPaused;
    private int _priority = 128;
    private float _spatialBlend;
    private float _dopplerLevel = 1f;
    private Track? _main;
    private List<Track> _oneShots = [];
    private List<Track> _freeTracks = [];
    private AudioSystem? _system;

    /// <summary>The clip <see cref="Play"/> plays; a different clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                EndMain();
                _clip = value;
            }
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = AudioSystem.ClampUnit(value);
            ApplyVolume();
        }
    }

    /// <summary>Speed multiplier, <see cref="MinPitch"/>..<see cref="MaxPitch"/>; a clip lasts its length divided by it.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            var pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            Settle();
            Reanchor();
            _pitch = pitch;
            ForEachVoice(VoiceChange.Pitch, pitch);
        }
    }

    /// <summary>Turned off while playing, the clip ends at the end of the current pass.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value)
            {
                return;
            }

            Settle();
            Reanchor();
            if (_main is not null && !value && _main.Clip.LengthSeconds > 0)
            {
                _main.AnchorPosition %= _main.Clip.LengthSeconds;
            }

            _loop = value;
            _main?.Voice?.SetLoop(value);
        }
    }

    /// <summary>Silences the source without stopping its clock.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Plays the clip whenever the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 (most important) to 256; kept for hosts that drop voices by importance.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>0 is flat two-dimensional sound, the only kind there is; kept for callers that set it.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = AudioSystem.ClampUnit(value);
    }

    /// <summary>Kept for callers that set it; sound here has no position to move.</summary>
    public float DopplerLevel
    {
        get => _dopplerLevel;
        set => _dopplerLevel = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 5f);
    }

    /// <summary>The clip or a one-shot is sounding (paused is not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            Settle();
            return !_paused && (_main is not null || _oneShots.Count > 0);
        }
    }

    /// <summary>Seconds into the clip: held while paused, 0 once it has ended or stopped.</summary>
    public float Time
    {
        get
        {
            Settle();
            if (_main is null)
            {
                return 0f;
            }

            var length = _main.Clip.LengthSeconds;
            var position = Position(_main, Now);
            return (float)(Loops(_main) && length > 0 ? position % length : Math.Min(position, length));
        }
    }

    private double Now => Output.Now;

    private AudioSystem Output => _system ??= AudioSystem.For(GameObject.World);

    private bool Frozen => _paused || _applicationPaused;

    /// <summary>Plays the clip from its start (restarting it if it plays); one-shots go on.</summary>
    public void Play()
    {
        if (!CanPlay("play"))
        {
            return;
        }

        EndMain();
        Settle();
        Reanchor();
        _paused = false;
        ForEachVoice(VoiceChange.Resume);
        if (_clip is null)
        {
            return;
        }

        _main = Start(_clip, 1f, oneShot: false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at the source's volume times <paramref name="volumeScale"/> (0..1).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.WarningOnce("AudioSource.oneshot-null:" + Name, $"[AudioSource] \"{Name}\" was asked to play a one-shot of no clip.");
            return;
        }

        if (!CanPlay("play a one-shot"))
        {
            return;
        }

        Settle();
        _oneShots.Add(Start(clip, AudioSystem.ClampUnit(volumeScale), oneShot: true));
    }

    /// <summary>Stops the clip and every one-shot; <see cref="Time"/> goes back to 0.</summary>
    public void Stop()
    {
        EndMain();
        foreach (var track in _oneShots)
        {
            End(track);
            _freeTracks.Add(track);
        }

        _oneShots.Clear();
        _paused = false;
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        Settle();
        if (_paused)
        {
            return;
        }

        Reanchor();
        _paused = true;
        ForEachVoice(VoiceChange.Pause);
    }

    public void UnPause()
    {
        Settle();
        if (!_paused)
        {
            return;
        }

        Reanchor();
        _paused = false;
        ForEachVoice(VoiceChange.Resume);
    }

    protected override void OnEnable()
    {
        Output.Register(this);
        if (PlayOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    protected override void Update() => Settle();

    /// <summary>A minimised game holds its sound and its clock, then goes on where it was.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        Settle();
        if (_applicationPaused == paused)
        {
            return;
        }

        Reanchor();
        _applicationPaused = paused;
        ForEachVoice(paused ? VoiceChange.Pause : VoiceChange.Resume);
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        // A copy starts silent: the template's sounds stay the template's.
        _main = null;
        _oneShots = [];
        _freeTracks = [];
        _paused = false;
        _applicationPaused = false;
        _system = null;
    }

    internal void ApplyVolume()
    {
        if (_main?.Voice is { } voice)
        {
            voice.SetVolume(EffectiveVolume(_main));
        }

        foreach (var track in _oneShots)
        {
            track.Voice?.SetVolume(EffectiveVolume(track));
        }
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        Log.WarningOnce("AudioSource.disabled:" + Name, $"[AudioSource] Can't {what} on \"{Name}\": the source is disabled or its object inactive.");
        return false;
    }

    private Track Start(AudioClip clip, float volumeScale, bool oneShot)
    {
        // Tracks are reused: a source playing a cue every few seconds makes no garbage.
        Track track;
        if (_freeTracks.Count > 0)
        {
            track = _freeTracks[^1];
            _freeTracks.RemoveAt(_freeTracks.Count - 1);
            track.Reset(clip, volumeScale, oneShot);
        }
        else
        {
            track = new Track();
            track.Reset(clip, volumeScale, oneShot);
        }

        track.Anchor = Now;
        if (Output.Backend is not { } backend)
        {
            return track;
        }

        try
        {
            track.Voice = backend.CreateVoice(clip);
            track.Voice?.Play(EffectiveVolume(track), _pitch, Loops(track));
            if (Frozen)
            {
                track.Voice?.Pause();
            }
        }
        catch (Exception ex)
        {
            Log.WarningOnce("AudioSource.voice:" + clip.Name, $"[AudioSource] \"{clip.Name}\" could not be played ({ex.GetType().Name}: {ex.Message}); it stays silent.");
            track.Voice?.Dispose();
            track.Voice = null;
        }

        return track;
    }

    /// <summary>Ends every sound whose time has run out.</summary>
    private void Settle()
    {
        if (_main is null && _oneShots.Count == 0)
        {
            return;
        }

        var now = Now;
        if (_main is not null && HasEnded(_main, now))
        {
            EndMain();
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (HasEnded(_oneShots[i], now))
            {
                End(_oneShots[i]);
                _freeTracks.Add(_oneShots[i]);
                _oneShots.RemoveAt(i);
            }
        }
    }

    private bool HasEnded(Track track, double now) => !Loops(track) && Position(track, now) >= track.Clip.LengthSeconds;

    private bool Loops(Track track) => !track.OneShot && _loop;

    private double Position(Track track, double now) =>
        track.AnchorPosition + (Frozen ? 0 : (now - track.Anchor) * _pitch);

    /// <summary>Fixes every sound's position now, before the pitch or the paused state change.</summary>
    private void Reanchor()
    {
        var now = Now;
        if (_main is not null)
        {
            Reanchor(_main, now);
        }

        foreach (var track in _oneShots)
        {
            Reanchor(track, now);
        }
    }

    private void Reanchor(Track track, double now)
    {
        track.AnchorPosition = Position(track, now);
        track.Anchor = now;
    }

    private void EndMain()
    {
        if (_main is not null)
        {
            End(_main);
            _freeTracks.Add(_main);
            _main = null;
        }
    }

    private static void End(Track track)
    {
        if (track.Voice is { } voice)
        {
            track.Voice = null;
            voice.Stop();
            voice.Dispose();
        }
    }

    private void Resume(IAudioVoice voice)
    {
        if (!Frozen)
        {
            voice.Resume();
        }
    }

    private void ForEachVoice(VoiceChange change, float pitch = 1f)
    {
        if (_main?.Voice is { } voice)
        {
            Apply(voice, change, pitch);
        }

        foreach (var track in _oneShots)
        {
            if (track.Voice is { } v)
            {
                Apply(v, change, pitch);
            }
        }
    }

    private void Apply(IAudioVoice voice, VoiceChange change, float pitch)
    {
        switch (change)
        {
            case VoiceChange.Pitch:
                voice.SetPitch(pitch);
                break;
            case VoiceChange.Pause:
                voice.Pause();
                break;
            case VoiceChange.Resume:
                Resume(voice);
                break;
        }
    }

    private float EffectiveVolume(Track track) => _mute ? 0f : Output.Volume * _volume * track.VolumeScale;

    private enum VoiceChange
    {
        Pitch,
        Pause,
        Resume,
    }

    private sealed class Track
    {
        public AudioClip Clip { get; private set; } = null!;

        public float VolumeScale { get; private set; }

        public bool OneShot { get; private set; }

        public IAudioVoice? Voice { get; set; }

        /// <summary>Clock time at which the sound was at <see cref="AnchorPosition"/>.</summary>
        public double Anchor { get; set; }

        /// <summary>Seconds into the clip, counting every pass of a loop.</summary>
        public double AnchorPosition { get; set; }

        public void Reset(AudioClip clip, float volumeScale, bool oneShot)
        {
            Clip = clip;
            VolumeScale = volumeScale;
            OneShot = oneShot;
            Voice = null;
            Anchor = 0;
            AnchorPosition = 0;
        }
    }
}
