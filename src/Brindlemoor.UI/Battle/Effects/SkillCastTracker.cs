using System.Numerics;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle;

namespace Brindlemoor.UI.Battle.Effects;

/// <summary>What the skill casts read of the simulation and the two reports they make.</summary>
public interface ISkillCastCombat
{
    int LatestSkillEventSequence { get; }

    /// <summary>The newest casts (at most 64), oldest first.</summary>
    IReadOnlyList<CombatSkillEvent> SkillEvents { get; }

    /// <summary>The impact is shown; nothing for a cast already resolved or gone.</summary>
    bool ResolveActiveSkillHit(int sequence);

    /// <summary>The cast has ended; nothing for a cast already complete or gone.</summary>
    bool CompleteActiveSkillCast(int sequence);

    /// <summary>Re-collects a damage skill's targets just before its effect is made.</summary>
    bool RefreshActiveSkillTargetsForImpact(int sequence);

    float GetProjectileSpeedMultiplier(MercenaryState mercenary);
}

/// <summary>The scene half of the casts: profiles, the caster's animation and the effect objects.</summary>
public interface ISkillCastStage
{
    SkillVfxProfile? GetProfile(string skillId);

    /// <summary>Starts the caster's skill animation; none when it has no skeleton or animation to play.</summary>
    IBattleTrack? PlayCasterAnimation(CombatSkillEvent skillEvent);

    /// <summary>A cast without a profile: reported at once, nothing animated (the side view still plays its sound).</summary>
    void OnCastWithoutProfile(CombatSkillEvent skillEvent);

    /// <summary>Makes the impact effect; <paramref name="cast"/> is none for a cast first seen already finished.</summary>
    void CreateImpactEffect(CombatSkillEvent skillEvent, SkillVfxProfile? profile, SkillCastVisual? cast);
}

/// <summary>One cast being animated: its event (only read), profile, caster animation and timers; kept by its tracker for a later cast.</summary>
public sealed class SkillCastVisual
{
    public SkillCastVisual(CombatSkillEvent skillEvent, SkillVfxProfile profile) => Start(skillEvent, profile);

    public CombatSkillEvent SkillEvent { get; private set; }

    public SkillVfxProfile Profile { get; private set; }

    public IBattleTrack? Track { get; set; }

    public bool HasAnimationEvent { get; set; }

    public bool AnimationEventReceived => Track?.EventReceived == true;

    public bool HasProjectileSpawnAnchor { get; set; }

    public Vector2 ProjectileSpawnAnchor { get; set; }

    public float FallbackTimer { get; set; }

    public float ImpactTimer { get; set; }

    public float EffectTimer { get; set; }

    public bool EffectReleased { get; set; }

    /// <summary>Everything as a new cast of <paramref name="skillEvent"/> has it.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(SkillEvent), nameof(Profile))]
    internal void Start(CombatSkillEvent skillEvent, SkillVfxProfile profile)
    {
        SkillEvent = skillEvent;
        Profile = profile;
        Track = null;
        HasAnimationEvent = false;
        HasProjectileSpawnAnchor = false;
        ProjectileSpawnAnchor = default;
        FallbackTimer = 0f;
        ImpactTimer = 0f;
        EffectTimer = 0f;
        EffectReleased = false;
    }
}

/// <summary>
/// Turns the simulation's skill events into casts on screen and reports each cast's impact and end:
/// the effect is released at the caster animation's first event (or 90 % of it; 30 % when it has no
/// events; a short fallback without an animation), the impact follows a share of the effect's length
/// later and the end at its length. Both battle views run one; every report is safe to repeat, so
/// whichever view (or the simulation's own fallback) comes first counts.
/// </summary>
public sealed class SkillCastTracker
{
    public const float MinimumCastMultiplier = 0.35f;
    public const float FallbackDelay = 0.12f;
    public const float ReleaseFractionWithEvent = 0.9f;
    public const float ReleaseFractionWithoutEvent = 0.3f;
    public const float MinimumImpactDelay = 0.01f;
    public const float MinimumEffectLength = 0.05f;

    private readonly ISkillCastCombat _combat;
    private readonly ISkillCastStage _stage;
    private readonly bool _showImpactOfFinishedCast;
    private readonly List<SkillCastVisual> _casts = new(4);
    private readonly Stack<SkillCastVisual> _freeCasts = new(4);

    /// <param name="showImpactOfFinishedCast">
    /// The arena's rule: a cast whose event completes resolved before its effect was released still
    /// shows the effect before it goes; the side view just drops it.
    /// </param>
    public SkillCastTracker(ISkillCastCombat combat, ISkillCastStage stage, bool showImpactOfFinishedCast)
    {
        _combat = combat ?? throw new ArgumentNullException(nameof(combat));
        _stage = stage ?? throw new ArgumentNullException(nameof(stage));
        _showImpactOfFinishedCast = showImpactOfFinishedCast;
        LastConsumedSequence = combat.LatestSkillEventSequence;
    }

    public int LastConsumedSequence { get; private set; }

    public IReadOnlyList<SkillCastVisual> Casts => _casts;

    /// <summary>The multiplier as every timing uses it: clamped into [0.35, 1].</summary>
    public static float ClampMultiplier(float multiplier) =>
        float.IsNaN(multiplier) ? 1f : Math.Clamp(multiplier, MinimumCastMultiplier, 1f);

    /// <summary>Seconds to the release for a caster without an animation: 0.12 s at the clamped multiplier.</summary>
    public static float GetFallbackDelay(float multiplier) => FallbackDelay * ClampMultiplier(multiplier);

    /// <summary>
    /// The effect's length: the profile's duration at the clamped cast multiplier, and for travelling
    /// styles shortened by the caster's projectile speed.
    /// </summary>
    public float GetVisualDuration(CombatSkillEvent? skillEvent, SkillVfxProfile? profile)
    {
        if (profile is null)
        {
            return 0f;
        }

        if (skillEvent is null)
        {
            return profile.Duration;
        }

        var duration = profile.Duration * ClampMultiplier(skillEvent.CastDurationMultiplier);
        if (SkillVfxStyles.IsTravelling(profile.Style) && skillEvent.Caster is { } caster)
        {
            duration /= MathF.Max(1f, _combat.GetProjectileSpeedMultiplier(caster));
        }

        return duration;
    }

    /// <summary>Begins a cast for every event newer than the last one consumed; events that left the list unseen are never shown.</summary>
    public void Consume()
    {
        var events = _combat.SkillEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e is null || e.Sequence <= LastConsumedSequence)
            {
                continue;
            }

            LastConsumedSequence = e.Sequence;
            Begin(e);
        }
    }

    public void Begin(CombatSkillEvent skillEvent)
    {
        ArgumentNullException.ThrowIfNull(skillEvent);
        var profile = _stage.GetProfile(skillEvent.SkillId);
        if (skillEvent.IsComplete)
        {
            // Finished by the simulation before this view saw it: the effect once, if it landed.
            if (skillEvent.IsResolved)
            {
                _stage.CreateImpactEffect(skillEvent, profile, null);
            }

            return;
        }

        if (profile is null)
        {
            _stage.OnCastWithoutProfile(skillEvent);
            _combat.ResolveActiveSkillHit(skillEvent.Sequence);
            _combat.CompleteActiveSkillCast(skillEvent.Sequence);
            return;
        }

        SkillCastVisual cast;
        if (_freeCasts.TryPop(out var kept))
        {
            cast = kept;
            cast.Start(skillEvent, profile);
        }
        else
        {
            cast = new SkillCastVisual(skillEvent, profile);
        }

        cast.Track = _stage.PlayCasterAnimation(skillEvent);
        cast.FallbackTimer = GetFallbackDelay(skillEvent.CastDurationMultiplier);
        cast.HasAnimationEvent = cast.Track?.HasEvent == true;
        _casts.Add(cast);
    }

    /// <summary>One frame: releases effects that reached their moment, reports impacts and ends, drops finished casts.</summary>
    public void Update(float deltaTime)
    {
        var dt = float.IsNaN(deltaTime) ? 0f : MathF.Max(0f, deltaTime);
        for (var i = _casts.Count - 1; i >= 0; i--)
        {
            var cast = _casts[i];
            var e = cast.SkillEvent;
            if (e.IsComplete)
            {
                if (_showImpactOfFinishedCast && !cast.EffectReleased && e.IsResolved)
                {
                    _stage.CreateImpactEffect(e, cast.Profile, cast);
                }

                Remove(i);
                continue;
            }

            if (!cast.EffectReleased)
            {
                if (ShouldRelease(cast, dt))
                {
                    Release(cast);
                }

                continue;
            }

            cast.ImpactTimer -= dt;
            cast.EffectTimer -= dt;
            if (!e.IsResolved && cast.ImpactTimer <= 0f)
            {
                _combat.ResolveActiveSkillHit(e.Sequence);
            }

            if (cast.EffectTimer <= 0f)
            {
                if (!e.IsResolved)
                {
                    _combat.ResolveActiveSkillHit(e.Sequence);
                }

                _combat.CompleteActiveSkillCast(e.Sequence);
                Remove(i);
            }
        }
    }

    /// <summary>The newest cast of <paramref name="caster"/>, so an idle caster can turn towards its target.</summary>
    public CombatSkillEvent? GetCastEvent(MercenaryState? caster)
    {
        if (caster is null)
        {
            return null;
        }

        for (var i = _casts.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_casts[i].SkillEvent.Caster, caster))
            {
                return _casts[i].SkillEvent;
            }
        }

        return null;
    }

    /// <summary>Forgets every cast without reporting (the simulation's fallback finishes them) and skips every event so far.</summary>
    public void Reset()
    {
        for (var i = _casts.Count - 1; i >= 0; i--)
        {
            Remove(i);
        }

        LastConsumedSequence = _combat.LatestSkillEventSequence;
    }

    private bool ShouldRelease(SkillCastVisual cast, float dt)
    {
        if (cast.SkillEvent.IsResolved || cast.AnimationEventReceived)
        {
            return true;
        }

        if (cast.Track is not { } track)
        {
            cast.FallbackTimer -= dt;
            return cast.FallbackTimer <= 0f;
        }

        var fraction = cast.HasAnimationEvent ? ReleaseFractionWithEvent : ReleaseFractionWithoutEvent;
        return track.TrackTime >= MathF.Max(0.01f, track.AnimationEnd * fraction);
    }

    private void Release(SkillCastVisual cast)
    {
        var e = cast.SkillEvent;
        _combat.RefreshActiveSkillTargetsForImpact(e.Sequence);
        _stage.CreateImpactEffect(e, cast.Profile, cast);
        cast.EffectReleased = true;
        var duration = GetVisualDuration(e, cast.Profile);
        cast.ImpactTimer = MathF.Max(MinimumImpactDelay, duration * SkillVfxMesh.Clamp01(cast.Profile.ImpactStart));
        cast.EffectTimer = MathF.Max(MinimumEffectLength, duration);
    }

    private void Remove(int index)
    {
        var cast = _casts[index];
        cast.Track?.Detach();
        cast.Track = null;
        _casts.RemoveAt(index);
        _freeCasts.Push(cast);
    }
}
