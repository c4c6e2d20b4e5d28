namespace Brindlemoor.Engine.Audio;

/// <summary>
/// The audio of one world: the host's backend (none means silent) and the overall volume every
/// source is heard at. Sources keep time on the world's unscaled clock, so time scale does not
/// bend sound and a frozen game still finishes its cues.
/// </summary>
public sealed class AudioSystem
{
    private readonly World _world;
    private readonly List<AudioSource> _sources = [];
    private float _volume = 1f;

    private AudioSystem(World world) => _world = world;

    public static AudioSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => new AudioSystem(w));
    }

    /// <summary>The audio of the current world.</summary>
    public static AudioSystem Current => For(World.Current);

    /// <summary>Voices for new sounds come from here; sounds already started keep theirs.</summary>
    public IAudioBackend? Backend { get; set; }

    public bool IsSilent => Backend is null;

    /// <summary>0..1, multiplied into every source at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = ClampUnit(value);
            foreach (var source in _sources)
            {
                source.ApplyVolume();
            }
        }
    }

    internal double Now => _world.Time.UnscaledTime;

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal static float ClampUnit(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}

/// <summary>Marks the object that hears the scene. There is one mix, so it changes nothing; code that expects one finds it.</summary>
public sealed class AudioListener : Behaviour
{
}
