/*
 * Turns combat skill events into arena visuals through a SkillCastTracker, which calls back into
 * the view through the nested TopDownSkillStage for the profile, the caster's action and the
 * impact effect. The impact path turns combat positions into actor-layer anchors, tries the
 * skill's frame images first and falls back to a procedural graphic. Effects of both kinds are
 * held in one SkillVfxInFlight, which hands out players and graphics and drops finished ones.
 * Refresh advances the casts, then consumes new events and later drops finished effects; while the
 * arena is hidden it resets everything instead.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Animation;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle.Effects;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Battle;

// Skill casts in the arena: the caster's action, the effect (frames sized to the skill's arena radius,
// else the procedural graphic) and the impact and end reports. No sound here: the side view plays it.
public sealed partial class TopDownBattleSceneView
{
    /// <summary>
    /// Seconds, before the cast's own duration multiplier is applied.
    /// </summary>
    public const float TopDownActiveSkillActionDuration = 0.62f;
    /// <summary>
    /// Added to a ground point, at the actor's feet, to aim at the body; used for casters and
    /// targets alike.
    /// </summary>
    public const float TopDownCasterAnchorHeight = 52f;
    public const float TopDownProjectileOriginHeight = 70f;
    public const float TopDownFrameCentreLift = 34f;

    /// <summary>
    /// A null value records a failed load, so the resources are not searched again on each cast.
    /// Resetting the visuals leaves this cache alone.
    /// </summary>
    private readonly Dictionary<string, SkillVfxProfile?> _topDownSkillVfxProfiles = new(StringComparer.Ordinal);
    private readonly SkillVfxInFlight _topDownSkillVfx = new();
    private readonly Stack<BattleSceneView.SkillTrack> _skillTracks = new(4);
    /// <summary>
    /// Scratch list shared by all procedural effects; it holds only the anchors of the latest one.
    /// </summary>
    private readonly List<Vector2> _topDownSkillVfxTargetAnchors = new(8);
    private SkillCastTracker? _topDownSkillCasts;

    /// <summary>
    /// Created on first use because the stage needs this view and HudCombat needs the combat source
    /// set by the constructor. One tracker must serve all calls, since it holds the casts in
    /// progress.
    /// </summary>
    internal SkillCastTracker TopDownSkillCasts => _topDownSkillCasts ??= new SkillCastTracker(HudCombat, new TopDownSkillStage(this), showImpactOfFinishedCast: true);

    public IReadOnlyList<SkillVfxGraphic> TopDownSkillVfxVisuals => _topDownSkillVfx.Graphics;

    public IReadOnlyList<SkillFrameVfxPlayer> TopDownSkillFrameVfxVisuals => _topDownSkillVfx.Players;

    /// <summary>
    /// Bind calls this once the layout is complete, so events from before binding are not played.
    /// </summary>
    public void InitializeTopDownSkillVfx() => ResetTopDownSkillVfxVisuals();

    public void ConsumeTopDownSkillEvents() => TopDownSkillCasts.Consume();

    public void BeginTopDownSkillCast(CombatSkillEvent skillEvent) => TopDownSkillCasts.Begin(skillEvent);

    /// <summary>
    /// Refresh calls this before ConsumeTopDownSkillEvents and passes a delta that is never
    /// negative or NaN.
    /// </summary>
    public void UpdateTopDownActiveSkillCast(float deltaTime) => TopDownSkillCasts.Update(deltaTime);

    /// <summary>The newest cast of this mercenary, so an idle caster turns towards what it casts at.</summary>
    public CombatSkillEvent? GetTopDownActiveSkillCastEvent(MercenaryState? caster) => TopDownSkillCasts.GetCastEvent(caster);

    /// <summary>The cached profile of a skill; misses are kept too, silently.</summary>
    public SkillVfxProfile? GetTopDownSkillVfxProfile(string? skillId)
    {
        if (string.IsNullOrEmpty(skillId))
        {
            return null;
        }

        // Tests for the key, not for a non-null profile, so a remembered miss also skips the load.
        if (!_topDownSkillVfxProfiles.TryGetValue(skillId, out var profile))
        {
            profile = SkillVfxProfile.Load(World.Current.Resources, skillId);
            _topDownSkillVfxProfiles[skillId] = profile;
        }

        return profile;
    }

    /// <summary>Drops effects whose object is gone or that have finished.</summary>
    public void UpdateTopDownSkillVfxVisuals()
    {
        _topDownSkillVfx.DropFinished();
    }

    /// <summary>Forgets every cast (the simulation's fallback finishes them), destroys every effect, skips every event so far.</summary>
    public void ResetTopDownSkillVfxVisuals()
    {
        // The hidden path runs this on every frame, which keeps the tracker level with the
        // simulation and leaves nothing to replay when the arena is shown again.
        _topDownSkillVfx.HideAll();
        _topDownSkillVfxTargetAnchors.Clear();
        TopDownSkillCasts.Reset();
    }

    /// <summary>The class's attack as the skill action, quicker for a quicker cast, idle queued behind it.</summary>
    public TrackEntry? PlayTopDownSkillCasterAnimation(CombatSkillEvent? skillEvent)
    {
        var caster = skillEvent?.Caster;
        var slot = GetFormationSlot(caster);
        // The slot is checked before it indexes the visuals, and the skeleton must be alive and
        // active. Any failure means no action is played, and the caller gets null.
        if (caster is null || slot < 0 || slot >= _mercenaryVisuals.Count
            || _mercenaryVisuals[slot].Skeleton is not { } skeleton || !Component.IsAlive(skeleton) || !skeleton.GameObject.ActiveInHierarchy
            || _art?.GetSpineCharacter(caster.ClassId) is not { } art)
        {
            return null;
        }

        // A multiplier of 0.5, if the clamp leaves it unchanged, gives 0.62 × 0.5 = 0.31 seconds.
        var action = TopDownActiveSkillActionDuration * SkillCastTracker.ClampMultiplier(skillEvent!.CastDurationMultiplier);
        var entry = BattleSceneView.PlayCharacterAttack(skeleton, art, action);
        if (entry is not null)
        {
            QueueIdle(skeleton, art.IdleAnimation);
        }

        return entry;
    }

    /// <summary>The impact effect in the actor layer, from the caster's arena point towards its target.</summary>
    public void CreateTopDownSkillImpactVfx(CombatSkillEvent? skillEvent, SkillVfxProfile? profile)
    {
        if (skillEvent is null || profile is null || _layout?.ActorLayer is not { } layer)
        {
            return;
        }

        // The result is ignored on purpose of continuing: without a caster position, ground is (0,
        // 0) and the effect is still made from there.
        TryGetTopDownMercenaryGroundAnchor(skillEvent.Caster, out var ground);
        var caster = ground + new Vector2(0f, TopDownCasterAnchorHeight);
        var origin = ground + new Vector2(0f, TopDownProjectileOriginHeight);
        var directHeal = CombatService.IsDirectHealingActiveSkill(skillEvent.SkillId);
        Vector2 target;
        if (skillEvent.PrimaryMercenaryTarget is { } ally)
        {
            // An ally without a position is replaced by the caster's own ground point. A direct
            // heal keeps the target at the feet, because its frame is later placed upwards from
            // the ground.
            target = TryGetTopDownMercenaryGroundAnchor(ally, out var allyGround) ? allyGround : ground;
            if (!directHeal)
            {
                target += new Vector2(0f, TopDownCasterAnchorHeight);
            }
        }
        else
        {
            // Without an enemy position the effect aims straight up, 180 above the caster anchor,
            // which is 52 + 180 = 232 above the caster's ground.
            target = TryGetTopDownEnemyGroundAnchor(skillEvent.PrimaryTarget, out var enemyGround)
                ? enemyGround + new Vector2(0f, TopDownCasterAnchorHeight)
                : caster + new Vector2(0f, 180f);
        }

        // True means a frame player is already showing, so the procedural graphic below must not
        // be added as well.
        if (TryCreateTopDownSkillFrameVfx(skillEvent, profile, layer, caster, target, origin))
        {
            return;
        }

        var anchors = _topDownSkillVfxTargetAnchors;
        anchors.Clear();
        foreach (var enemy in skillEvent.Targets)
        {
            if (TryGetTopDownEnemyGroundAnchor(enemy, out var p))
            {
                anchors.Add(p + new Vector2(0f, TopDownCasterAnchorHeight));
            }
        }

        // Allies are used only when no enemy target gave a position, so the two kinds never mix in
        // the list.
        if (anchors.Count == 0)
        {
            foreach (var member in skillEvent.MercenaryTargets)
            {
                if (TryGetTopDownMercenaryGroundAnchor(member, out var p))
                {
                    anchors.Add(p + new Vector2(0f, TopDownCasterAnchorHeight));
                }
            }
        }

        var name = _topDownSkillVfx.Name(ArenaNames.SkillVfxPrefix, skillEvent.SkillId);
        var graphic = _topDownSkillVfx.TakeGraphic(layer, name) ?? new GameObject(name, layer, typeof(SkillVfxGraphic)).GetComponent<SkillVfxGraphic>()!;
        var rt = graphic.Transform;
        // The graphic fills the layer instead of sitting at the target; the points to draw at are
        // passed to Configure.
        UiKit.SetAnchors(rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // Puts the effect over the actors. SortActorsByDepth later gives actors the lowest
        // indexes, so they stay beneath it.
        rt.SetAsLastSibling();
        // Ratio of arena size to the profile's own size: 144 over 96 gives 1.5. The floor of 1
        // prevents division by zero.
        var scale = GetTopDownSkillFrameVisualSize(skillEvent, profile) / MathF.Max(profile.Size, 1f);
        graphic.Configure(profile, caster, target, anchors, skillEvent.Sequence, scale);
        // Needed for later clean-up: dropping finished effects and hiding all of them work from
        // these lists.
        _topDownSkillVfx.Graphics.Add(graphic);
    }

    /// <summary>The skill's frames, sized to its arena radius and turned along directional skills; false when it has none.</summary>
    public bool TryCreateTopDownSkillFrameVfx(CombatSkillEvent? skillEvent, SkillVfxProfile? profile, RectTransform? actorLayer, Vector2 casterAnchor, Vector2 targetAnchor, Vector2 projectileSpawnAnchor)
    {
        if (skillEvent is null || profile is null || actorLayer is null)
        {
            return false;
        }

        var directHeal = CombatService.IsDirectHealingActiveSkill(skillEvent.SkillId);
        // Direct heals share one frame set under a common key; other skills look up frames by
        // their own id.
        var frames = SkillFrameVfxPlayer.LoadFrames(World.Current.Resources, directHeal ? BattleSceneView.DirectHealFrameKey : skillEvent.SkillId);
        if (frames.Length == 0)
        {
            return false;
        }

        var name = _topDownSkillVfx.Name(ArenaNames.SkillFrameVfxPrefix, skillEvent.SkillId);
        var player = _topDownSkillVfx.TakePlayer(actorLayer, name) ?? new GameObject(name, actorLayer, typeof(Image), typeof(SkillFrameVfxPlayer)).GetComponent<SkillFrameVfxPlayer>()!;
        var rt = player.GameObject.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        var size = GetTopDownSkillFrameVisualSize(skillEvent, profile);
        rt.SizeDelta = new Vector2(size, size);
        // A direct heal on an ally stands on the target's ground point. Other effects centre on
        // the caster or target, depending on style, lifted by 34: with a target's ground at y 100,
        // the anchor is 152 and the centre 186.
        var centre = directHeal && skillEvent.PrimaryMercenaryTarget is not null
            ? GetTopDownGroundedSkillFrameCenter(targetAnchor, size)
            : (SkillVfxStyles.IsTopDownCasterCentered(profile.Style) ? casterAnchor : targetAnchor) + new Vector2(0f, TopDownFrameCentreLift);
        rt.AnchoredPosition = centre;
        ApplyTopDownDirectionalFrameOrientation(rt, profile.Style, casterAnchor, targetAnchor);
        rt.SetAsLastSibling();
        // The tracker supplies the duration, so the frames' length is decided in the same place as
        // the cast's timing.
        var duration = TopDownSkillCasts.GetVisualDuration(skillEvent, profile);
        player.ConfigureFor(profile, frames, duration, projectileSpawnAnchor, centre);

        _topDownSkillVfx.Players.Add(player);
        return true;
    }

    /// <summary>Twice the skill's arena radius on the battlefield's scale, at least 72; 96 without an event.</summary>
    public float GetTopDownSkillFrameVisualSize(CombatSkillEvent? skillEvent, SkillVfxProfile? profile)
    {
        if (skillEvent is null)
        {
            return 96f;
        }

        // Without a battlefield, the size is worked out for an area of 900 by 1120.
        var field = _layout?.Battlefield?.Rect;
        var radius = Combat.GetTopDownActiveSkillEffectRadius(skillEvent.Caster, skillEvent.SkillId);
        return SkillVfxStyles.TopDownFrameVisualSize(radius, field?.Width ?? 900f, field?.Height ?? 1120f);
    }

    public static Vector2 GetTopDownGroundedSkillFrameCenter(Vector2 groundAnchor, float visualSize) => BattleSceneView.GetGroundedSkillFrameCenter(groundAnchor, visualSize);

    /// <summary>Frame art faces left: directional skills turn it from (−1, 0) towards the target.</summary>
    public static void ApplyTopDownDirectionalFrameOrientation(RectTransform rect, SkillVfxStyle style, Vector2 casterAnchor, Vector2 targetAnchor)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // Written even when the angle is 0, so a reused player loses the rotation of its previous
        // skill.
        rect.LocalEulerZ = GetTopDownDirectionalFrameAngle(style, casterAnchor, targetAnchor);
    }

    /// <summary>The signed angle in degrees (counter-clockwise positive) from (−1, 0) to the caster-to-target direction; 0 for other styles and near-equal points.</summary>
    public static float GetTopDownDirectionalFrameAngle(SkillVfxStyle style, Vector2 casterAnchor, Vector2 targetAnchor)
    {
        var d = targetAnchor - casterAnchor;
        // The limit is on squared length, so points up to 0.1 apart count as equal. This also
        // keeps a zero vector out of Normalize, which would yield NaN.
        if (!SkillVfxStyles.IsTopDownDirectional(style) || d.LengthSquared() <= 0.01f)
        {
            return 0f;
        }

        var u = Vector2.Normalize(d);
        var left = new Vector2(-1f, 0f);
        // Cross product and dot product give the signed angle. For a target straight above, u is
        // (0, 1), the cross is −1 and the dot 0, so the result is −90: a clockwise quarter turn
        // from left to up.
        return MathF.Atan2((left.X * u.Y) - (left.Y * u.X), Vector2.Dot(left, u)) * 180f / MathF.PI;
    }

    public bool TryGetTopDownMercenaryGroundAnchor(MercenaryState? mercenary, out Vector2 anchor)
    {
        anchor = Vector2.Zero;
        // Fails for a null mercenary, one the combat has no position for, or a missing
        // battlefield; the anchor is then (0, 0).
        return mercenary is not null && Combat.TryGetTopDownMercenaryPosition(mercenary, out var p) && TryConvertTopDownCombatPosition(p, out anchor);
    }

    public bool TryGetTopDownEnemyGroundAnchor(EnemyRuntime? enemy, out Vector2 anchor)
    {
        anchor = Vector2.Zero;
        return enemy is not null && Combat.TryGetTopDownEnemyPosition(enemy, out var p) && TryConvertTopDownCombatPosition(p, out anchor);
    }

    /// <summary>
    /// Adapter that lets the tracker drive this view; it keeps no state beyond the view itself.
    /// </summary>
    private sealed class TopDownSkillStage(TopDownBattleSceneView view) : ISkillCastStage
    {
        public SkillVfxProfile? GetProfile(string skillId) => view.GetTopDownSkillVfxProfile(skillId);

        public IBattleTrack? PlayCasterAnimation(CombatSkillEvent skillEvent)
        {
            if (view.PlayTopDownSkillCasterAnimation(skillEvent) is not { } entry)
            {
                return null;
            }

            // The slot can be used without another check because a non-null entry means
            // PlayTopDownSkillCasterAnimation has just validated it and its skeleton.
            return BattleSceneView.SkillTrack.Take(view._skillTracks, view._mercenaryVisuals[view.GetFormationSlot(skillEvent.Caster)].Skeleton, entry);
        }

        /// <summary>
        /// Nothing to do here: without a profile, the impact method also returns before creating
        /// anything.
        /// </summary>
        public void OnCastWithoutProfile(CombatSkillEvent skillEvent)
        {
        }

        /// <summary>
        /// The tracker's cast visual is not used; the effect is built from the event and the
        /// profile alone.
        /// </summary>
        public void CreateImpactEffect(CombatSkillEvent skillEvent, SkillVfxProfile? profile, SkillCastVisual? cast) =>
            view.CreateTopDownSkillImpactVfx(skillEvent, profile);
    }
}
