using System.Numerics;
using System.Runtime.CompilerServices;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle.Effects;

/// <summary>The frame choice and the flight of a frame-sequence effect, as plain numbers.</summary>
public static class SkillFrameTiming
{
    public const float MinimumDuration = 0.05f;

    /// <summary>When a travelling effect arrives, as a fraction of its duration.</summary>
    public static float ClampImpactTime(float impactNormalizedTime) => Math.Clamp(float.IsNaN(impactNormalizedTime) ? 1f : impactNormalizedTime, 0.15f, 0.9f);

    /// <summary>The first frame after the impact: at least 1, at most the last frame (but never below 1).</summary>
    public static int ClampImpactFrame(int impactFrameIndex, int frameCount) =>
        impactFrameIndex <= 0 ? 1 : Math.Min(impactFrameIndex, Math.Max(1, frameCount - 1));

    /// <summary>
    /// The frame at normalised time <paramref name="n"/>: a travelling effect with an impact frame k
    /// spreads frames 0..k−1 over the flight and k..last over the impact; otherwise the frames are
    /// spread evenly over the whole duration.
    /// </summary>
    public static int GetFrameIndex(float n, int frameCount, bool travelling, float impactTime, int impactFrame)
    {
        if (frameCount <= 0)
        {
            return 0;
        }

        n = SkillVfxMesh.Clamp01(n);
        if (travelling && impactFrame > 0)
        {
            if (n < impactTime)
            {
                return Math.Min((int)MathF.Floor(n / impactTime * impactFrame), impactFrame - 1);
            }

            var a = impactTime >= 1f ? 0f : SkillVfxMesh.Clamp01((n - impactTime) / (1f - impactTime));
            return Math.Min(impactFrame + (int)MathF.Floor(a * (frameCount - impactFrame)), frameCount - 1);
        }

        return Math.Min(frameCount - 1, (int)MathF.Floor(frameCount * n));
    }

    /// <summary>Where the flight is at normalised time <paramref name="n"/>: eased, arriving at the impact time and staying there.</summary>
    public static Vector2 FlightPosition(Vector2 start, Vector2 end, float n, float impactTime)
    {
        var p = SkillVfxMesh.Clamp01(n / impactTime);
        return start + ((end - start) * (p * p * (3f - (2f * p))));
    }
}

/// <summary>
/// Flips a skill's frames on its image over a duration, in place or flying from the caster to the
/// target and switching to the impact frames on arrival. The view destroys the object once complete.
/// </summary>
public sealed class SkillFrameVfxPlayer : Behaviour
{
    public const string ResourceRoot = "Brindlemoor/SkillVfxFrames/";

    private static readonly Sprite[] NoFrames = [];

    // One cache per resource store: in the game that is one for the process; tests get their own.
    private static readonly ConditionalWeakTable<ResourceStore, Dictionary<string, Sprite[]>> FrameCache = new();

    private Image? _image;
    private RectTransform? _rect;
    private Sprite[] _frames = NoFrames;
    private float _duration;
    private float _age;
    private Vector2 _travelStart;
    private Vector2 _travelEnd;
    private float _impactNormalizedTime = 1f;
    private int _impactFrameIndex;
    private bool _travelsToTarget;

    public bool IsComplete { get; private set; }

    public int CurrentFrameIndex { get; private set; }

    public bool TravelsToTarget => _travelsToTarget;

    public float Duration => _duration;

    public float ImpactNormalizedTime => _impactNormalizedTime;

    public int ImpactFrameIndex => _impactFrameIndex;

    public IReadOnlyList<Sprite> Frames => _frames;

    /// <summary>
    /// The skill's frames in ordinal order of their names, loaded once per skill key (letter case
    /// ignored) and kept, a skill without frames included; empty for an empty id.
    /// </summary>
    public static Sprite[] LoadFrames(string? skillId) => LoadFrames(World.Current.Resources, skillId);

    public static Sprite[] LoadFrames(ResourceStore resources, string? skillId)
    {
        ArgumentNullException.ThrowIfNull(resources);
        if (string.IsNullOrEmpty(skillId))
        {
            return NoFrames;
        }

        var cache = FrameCache.GetValue(resources, static _ => new Dictionary<string, Sprite[]>(StringComparer.OrdinalIgnoreCase));
        if (cache.TryGetValue(skillId, out var cached))
        {
            return cached;
        }

        var found = resources.LoadAll<Texture2D>(ResourceRoot + skillId);
        var frames = found.Count == 0 ? NoFrames : new Sprite[found.Count];
        for (var i = 0; i < found.Count; i++)
        {
            var texture = found[i].Asset;
            frames[i] = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
            frames[i].Name = found[i].Name;
        }

        cache[skillId] = frames;
        return frames;
    }

    /// <summary>Plays a profile's frames: travelling styles fly from the spawn point and switch to the impact at frame 3.</summary>
    public void ConfigureFor(SkillVfxProfile profile, Sprite[]? frames, float duration, Vector2 spawn, Vector2 centre)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (SkillVfxStyles.IsTravelling(profile.Style))
        {
            ConfigureProjectile(frames, duration, spawn, centre, profile.ImpactStart, 3);
        }
        else
        {
            Configure(frames, duration);
        }
    }

    /// <summary>Plays <paramref name="frames"/> in place over <paramref name="duration"/> seconds (at least 0.05).</summary>
    public void Configure(Sprite[]? frames, float duration)
    {
        _image = GameObject.GetComponent<Image>();
        _rect = GameObject.Transform;
        _frames = frames ?? NoFrames;
        _age = 0f;
        _travelsToTarget = false;
        _duration = MathF.Max(SkillFrameTiming.MinimumDuration, float.IsNaN(duration) ? 0f : duration);
        _impactNormalizedTime = 1f;
        _impactFrameIndex = 0;
        CurrentFrameIndex = 0;
        IsComplete = _frames.Length == 0;
        if (_image is not null)
        {
            _image.RaycastTarget = false;
            _image.PreserveAspect = true;
            _image.Color = Color.White;
            _image.Material = null;
            _image.Enabled = _frames.Length > 0;
            if (_frames.Length > 0)
            {
                _image.Sprite = _frames[0];
            }
        }
    }

    /// <summary>Plays the frames while flying from <paramref name="travelStart"/> to <paramref name="travelEnd"/>, switching to the impact frames on arrival.</summary>
    public void ConfigureProjectile(Sprite[]? frames, float duration, Vector2 travelStart, Vector2 travelEnd, float impactNormalizedTime, int impactFrameIndex)
    {
        Configure(frames, duration);
        _travelStart = travelStart;
        _travelEnd = travelEnd;
        _impactNormalizedTime = SkillFrameTiming.ClampImpactTime(impactNormalizedTime);
        _impactFrameIndex = SkillFrameTiming.ClampImpactFrame(impactFrameIndex, _frames.Length);
        _travelsToTarget = _rect is not null && Vector2.DistanceSquared(travelStart, travelEnd) > 0.01f;
        if (_travelsToTarget)
        {
            _rect!.AnchoredPosition = travelStart;
        }
    }

    public int GetFrameIndex(float normalizedTime) =>
        SkillFrameTiming.GetFrameIndex(normalizedTime, _frames.Length, _travelsToTarget, _impactNormalizedTime, _impactFrameIndex);

    /// <summary>One frame of <paramref name="deltaTime"/> scaled seconds.</summary>
    public void Advance(float deltaTime)
    {
        if (IsComplete || _frames.Length == 0)
        {
            return;
        }

        _age += float.IsNaN(deltaTime) ? 0f : MathF.Max(0f, deltaTime);
        var n = SkillVfxMesh.Clamp01(_age / _duration);
        var frame = GetFrameIndex(n);
        if (frame != CurrentFrameIndex)
        {
            CurrentFrameIndex = frame;
            if (_image is not null)
            {
                _image.Sprite = _frames[frame];
            }
        }

        if (_travelsToTarget && _rect is not null)
        {
            _rect.AnchoredPosition = SkillFrameTiming.FlightPosition(_travelStart, _travelEnd, n, _impactNormalizedTime);
        }

        if (_age >= _duration)
        {
            IsComplete = true;
            if (_image is not null)
            {
                _image.Enabled = false;
            }
        }
    }

    protected override void Update() => Advance(GameObject.World.Time.DeltaTime);
}
