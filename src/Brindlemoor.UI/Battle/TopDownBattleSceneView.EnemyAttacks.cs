/*
 * Turns enemy attacks that combat has marked pending into timed visuals, and tells combat when the
 * hit lands. QueueTopDownEnemyAttackVisual records the attack, and
 * UpdateTopDownEnemyAttackProjectiles then advances it with the frame's time. At release a melee
 * hit is resolved on the spot, while a ranged attack becomes a projectile that resolves its hit on
 * arrival. Combat owns the outcome: pending attacks and flights are tied to a spawn serial and an
 * attack number, and are dropped once combat no longer holds that attack pending. Released entries
 * go back to a pool, so nothing may hold on to one after its removal.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Animation;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

// Enemy attacks: the release (an animation event, or 58 % of the swing), melee hits, the leaping
// slime's jump and landing, projectiles that follow their target, and optional attack effects.
public sealed partial class TopDownBattleSceneView
{

    /// <summary>
    /// Attacks queued but not yet released. An entry leaves through
    /// RemoveTopDownPendingEnemyAttackVisual, which also detaches its clock and pools it.
    /// </summary>
    private readonly List<TopDownPendingEnemyAttackVisual> _topDownPendingEnemyAttackVisuals = new(20);
    private readonly Stack<TopDownPendingEnemyAttackVisual> _freePendingEnemyAttacks = new(20);
    private readonly Stack<BattleSceneView.TrackClock> _enemyAttackClocks = new(20);
    private readonly List<TopDownEnemyProjectileVisual> _topDownEnemyProjectileVisuals = new(20);
    private readonly List<TopDownEnemyAttackEffectVisual> _topDownEnemyAttackEffectVisuals = new(8);

    public sealed class TopDownPendingEnemyAttackVisual
    {
        public EnemyRuntime? Attacker { get; set; }

        /// <summary>
        /// Spawn serial taken when the attack was queued. IsSpawn compares it later, so a runtime
        /// object that has come to stand for another spawn cannot inherit this attack.
        /// </summary>
        public long AttackerSerial { get; set; }

        public ActorVisual? SourceVisual { get; set; }

        public SpineEnemyArtEntry? Art { get; set; }

        internal BattleSceneView.TrackClock? Track { get; set; }

        public int AttackNumber { get; set; }

        public bool IsProjectile { get; set; }

        public bool IsSpecial { get; set; }

        public bool IsLeap { get; set; }

        /// <summary>
        /// Stays false for an attack without a track, which then releases by age alone.
        /// </summary>
        public bool EventReceived => Track?.EventReceived == true;

        public float Age { get; set; }

        public float ReleaseAge { get; set; }

        public Vector2 LeapStartPosition { get; set; }
    }

    public sealed class TopDownEnemyProjectileVisual
    {
        public RectTransform? Rect { get; init; }

        public EnemyRuntime? Attacker { get; init; }

        public long AttackerSerial { get; init; }

        public MercenaryState? Target { get; init; }

        public int AttackNumber { get; init; }

        public Vector2 StartPosition { get; init; }

        /// <summary>
        /// Updated while the target can be located. Once it cannot, the flight ends at the last
        /// place known.
        /// </summary>
        public Vector2 LastTargetPosition { get; set; }

        public float Age { get; set; }

        public float Duration { get; init; }
    }

    public sealed class TopDownEnemyAttackEffectVisual
    {
        public SkeletonGraphic? Graphic { get; init; }

        public float Age { get; set; }

        public float Duration { get; init; }
    }

    public IReadOnlyList<TopDownPendingEnemyAttackVisual> PendingEnemyAttacks => _topDownPendingEnemyAttackVisuals;

    public IReadOnlyList<TopDownEnemyProjectileVisual> EnemyProjectiles => _topDownEnemyProjectileVisuals;

    /// <summary>
    /// Snapshots the attacker's pending attack for later release. An attack number of 0 counts as
    /// no attack, and missing art, visual or config queues nothing, so in those cases this class
    /// does not resolve the hit.
    /// </summary>
    public void QueueTopDownEnemyAttackVisual(EnemyRuntime? attacker, ActorVisual? sourceVisual, SpineEnemyArtEntry? art, TrackEntry? attackTrack)
    {
        if (attacker?.Config is not { } config || art is null || sourceVisual is null || attacker.PendingAttackNumber == 0)
        {
            return;
        }

        var special = attacker.PendingAttackIsSpecial;
        // The choice depends on whether the art has a projectile skeleton or texture, whether that
        // skeleton is for specials only, whether this attack is special, and the configured attack
        // pattern.
        var projectile = TopDownEnemyAttackMath.IsProjectile(art.ProjectileSkeletonData is not null, art.ProjectileSpecialOnly, special,
            config.AttackPattern == AttackPattern.Projectile, art.ProjectileTexture is not null);
        var leap = TopDownEnemyAttackMath.IsLeap(config.Id);
        // Without a track the length is null rather than 0, which leaves ReleaseAge to pick the
        // timing for an unknown swing.
        float? length = attackTrack is null ? null : attackTrack.AnimationEnd - attackTrack.AnimationStart;
        var release = TopDownEnemyAttackMath.ReleaseAge(length, attackTrack?.TimeScale ?? 1f, leap);
        // Slimes attack all the time: the waiting attacks and their clocks are kept for the next ones.
        var pending = _freePendingEnemyAttacks.TryPop(out var kept) ? kept : new TopDownPendingEnemyAttackVisual();
        // A pooled entry still holds the values of its last attack, so every settable property is
        // written here. A property added to the class must be set here too.
        pending.Attacker = attacker;
        pending.AttackerSerial = attacker.SpawnSerial;
        pending.SourceVisual = sourceVisual;
        pending.Art = art;
        // The clock listens for the animation's release event. With no track or no skeleton there
        // is nothing to listen to, and the entry falls back on ReleaseAge.
        pending.Track = attackTrack is null || sourceVisual.Skeleton is null ? null : BattleSceneView.TrackClock.Take(_enemyAttackClocks, sourceVisual.Skeleton, attackTrack, listen: true);
        pending.AttackNumber = attacker.PendingAttackNumber;
        pending.IsProjectile = projectile;
        pending.IsSpecial = special;
        pending.IsLeap = leap;
        pending.Age = 0f;
        pending.ReleaseAge = release;
        // The leap is drawn from this fixed point, because the visual's own position changes as
        // the leap moves it.
        pending.LeapStartPosition = sourceVisual.Rect?.AnchoredPosition ?? Vector2.Zero;
        _topDownPendingEnemyAttackVisuals.Add(pending);
    }

    /// <summary>
    /// Flights and effects advance before the pending attacks are looked at, so a projectile or
    /// effect created in this call gets its first time step on the next one and does not skip ahead
    /// on the frame it appears.
    /// </summary>
    public void UpdateTopDownEnemyAttackProjectiles(float deltaTime)
    {
        UpdateTopDownEnemyProjectileFlights(deltaTime);
        UpdateTopDownEnemyAttackEffects(deltaTime);
        var combat = Combat;
        // Walks backwards because entries are removed by index inside the loop.
        for (var i = _topDownPendingEnemyAttackVisuals.Count - 1; i >= 0; i--)
        {
            var pending = _topDownPendingEnemyAttackVisuals[i];
            // The attack is dropped without a hit when its attacker is a different spawn by now or
            // combat has stopped waiting for this attack number.
            if (pending.Attacker is not { } attacker || !attacker.IsSpawn(pending.AttackerSerial) || !combat.IsEnemyAttackPending(attacker, pending.AttackNumber))
            {
                RemoveTopDownPendingEnemyAttackVisual(i);
                continue;
            }

            pending.Age += deltaTime;
            // An ordinary attack goes as soon as its event has arrived, or at ReleaseAge if none
            // has. A leap ignores the event and waits for its age, so the jump is played to its
            // end. With ReleaseAge 0.5 and steps of 0.2 the ages run 0.2, 0.4, 0.6, and the
            // release falls on the third update.
            if (pending.IsLeap || !pending.EventReceived)
            {
                var due = pending.Age >= pending.ReleaseAge;
                // Also called on the releasing update, with landing forced, so the last drawn step
                // is the landing itself even when the frame time overshoots. It returns at once
                // for attacks that are not leaps.
                UpdateTopDownEnemyLeapVisual(pending, due);
                if (!due)
                {
                    continue;
                }
            }

            // Played while the attack is still pending, because the effect is placed on the
            // attacker's PendingAttackTarget.
            TryPlayTopDownEnemyAttackEffect(pending);
            if (!pending.IsProjectile)
            {
                // The landing is committed before the hit, so combat has the slime at its new
                // place when the hit is resolved. Other melee attacks pass through unchanged.
                CommitTopDownEnemyLeapLanding(pending);
                combat.ResolveEnemyAttackHit(attacker, pending.AttackNumber);
            }
            else if (!TryLaunchTopDownEnemyProjectile(pending))
            {
                // A projectile that cannot be shown, for want of art, layer or target position,
                // must not swallow the attack, so the hit is resolved at once.
                combat.ResolveEnemyAttackHit(attacker, pending.AttackNumber);
            }

            // A launched projectile carries its own attacker, serial and number, so the pending
            // entry can be recycled straight away.
            RemoveTopDownPendingEnemyAttackVisual(i);
        }
    }

    /// <summary>
    /// Draws one step of the jump. The landing point is asked for again on every call, so the arc
    /// bends towards a target that moves. Combat's own position is left alone until
    /// CommitTopDownEnemyLeapLanding.
    /// </summary>
    public void UpdateTopDownEnemyLeapVisual(TopDownPendingEnemyAttackVisual pending, bool forceLanding)
    {
        if (!pending.IsLeap || pending.Attacker is not { } attacker || pending.SourceVisual?.Rect is not { } rect
            || !Combat.TryGetTopDownEnemyAttackLandingPosition(attacker, attacker.PendingAttackTarget, TopDownEnemyAttackMath.LeapSeparation, out var landing)
            || !TryConvertTopDownCombatPosition(landing, out var g))
        {
            return;
        }

        var t = TopDownEnemyAttackMath.LeapProgress(pending.Age, pending.ReleaseAge, forceLanding);
        var (position, factor) = TopDownEnemyAttackMath.Leap(pending.LeapStartPosition, g, t);
        rect.AnchoredPosition = position;
        // The factor multiplies the scale the rect has at this moment, so the base scale must
        // already be in place for this update.
        rect.LocalScale *= factor;
    }

    /// <summary>
    /// Makes the landing real in combat and snaps the visual to the point combat returns. If combat
    /// refuses the landing, the visual keeps the position the last leap step gave it.
    /// </summary>
    public void CommitTopDownEnemyLeapLanding(TopDownPendingEnemyAttackVisual pending)
    {
        if (!pending.IsLeap || pending.Attacker is not { } attacker || pending.SourceVisual?.Rect is not { } rect)
        {
            return;
        }

        if (Combat.CommitTopDownEnemyAttackLanding(attacker, attacker.PendingAttackTarget, TopDownEnemyAttackMath.LeapSeparation, out var landing)
            && TryConvertTopDownCombatPosition(landing, out var g))
        {
            rect.AnchoredPosition = g;
        }
    }

    public void TryPlayTopDownEnemyAttackEffect(TopDownPendingEnemyAttackVisual pending)
    {
        // Art may reserve its effect for special attacks; an ordinary attack then shows none. The
        // effect is decoration only, so giving up here does not hold back the hit.
        if (pending.Art is not { AttackEffectSkeletonData: { } data } art || (art.AttackEffectSpecialOnly && !pending.IsSpecial)
            || _layout?.ActorLayer is not { } layer || pending.Attacker is not { } attacker
            || !TryGetTopDownMercenaryProjectileAnchor(attacker.PendingAttackTarget, out var anchor))
        {
            return;
        }

        var name = ArenaNames.EnemyAttackEffectPrefix + (attacker.Config?.Id ?? string.Empty) + "_" + pending.AttackNumber.ToString(CultureInfo.InvariantCulture);
        var graphic = CreateTopDownAuxiliarySpineGraphic(layer, name, data, art.SkeletonGraphicMaterial, art.AttackEffectAnimation, art.AttackEffectHeight, out var track);
        if (graphic is null)
        {
            return;
        }

        graphic.Transform.AnchoredPosition = anchor;
        graphic.Transform.SetAsLastSibling();
        // The effect outlives its animation by 0.1 but lasts at least 0.2: a length of 0.5 gives
        // 0.6, and 0.05 gives 0.15, raised to 0.2. Without a track it lasts 0.8.
        var duration = track is null ? 0.8f : MathF.Max(track.AnimationEnd - track.AnimationStart + 0.1f, 0.2f);
        _topDownEnemyAttackEffectVisuals.Add(new TopDownEnemyAttackEffectVisual { Graphic = graphic, Duration = duration });
    }

    private void UpdateTopDownEnemyAttackEffects(float deltaTime)
    {
        for (var i = _topDownEnemyAttackEffectVisuals.Count - 1; i >= 0; i--)
        {
            var effect = _topDownEnemyAttackEffectVisuals[i];
            // The graphic may have been destroyed elsewhere, for instance along with its parent.
            // Only the record is left to drop.
            if (!Component.IsAlive(effect.Graphic))
            {
                _topDownEnemyAttackEffectVisuals.RemoveAt(i);
                continue;
            }

            effect.Age += deltaTime;
            if (effect.Age >= effect.Duration)
            {
                DestroyRuntimeVisual(effect.Graphic!.GameObject);
                _topDownEnemyAttackEffectVisuals.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Builds a one-shot skeleton graphic for projectiles and attack effects. A null result leaves
    /// no object behind, so callers need no cleanup. The parent, skeleton, material and animation
    /// name are all required.
    /// </summary>
    public static SkeletonGraphic? CreateTopDownAuxiliarySpineGraphic(RectTransform? parent, string objectName, UiArtSkeleton? skeletonData, UiArtMaterial? material,
        string? animationName, float targetHeight, out TrackEntry? track)
    {
        track = null;
        if (parent is null || skeletonData?.Skeleton is not { } data || material is null || string.IsNullOrEmpty(animationName))
        {
            return null;
        }

        var go = new GameObject(objectName, parent);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.RaycastTarget = false;
        graphic.Color = Color.White;
        graphic.SkeletonDataAsset = data;
        graphic.Material = material.ToMaterial();
        graphic.StartingAnimation = animationName;
        graphic.StartingLoop = false;
        graphic.Initialize(true);
        // The animation can be looked up only once the graphic is initialised, so the object
        // already exists by now and has to be destroyed when the name is unknown.
        if (!BattleSceneView.HasAnimation(graphic, animationName))
        {
            DestroyRuntimeVisual(go);
            return null;
        }

        track = graphic.AnimationState!.PlayAnimation(0, animationName, false);
        var rt = graphic.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        if (graphic.MatchRectTransformWithBounds())
        {
            // Scales the fitted bounds to the wanted height: 120 over bounds of 60 gives 2. The
            // target is raised to at least 16 and the divisor to at least 1, which rules out a
            // vanishing graphic and a division by zero.
            var s = MathF.Max(targetHeight, 16f) / MathF.Max(rt.Rect.Height, 1f);
            rt.LocalScale = new Vector3(s, s, 1f);
        }

        return graphic;
    }

    /// <summary>Where enemy projectiles and effects aim at a mercenary: 48 above its shown slot, else above its arena position.</summary>
    public bool TryGetTopDownMercenaryProjectileAnchor(MercenaryState? target, out Vector2 anchor)
    {
        anchor = Vector2.Zero;
        var slot = GetFormationSlot(target);
        // A slot whose visual is destroyed or inactive would give a stale place, so it falls
        // through to the arena position.
        if (slot >= 0 && slot < _mercenaryVisuals.Count && _mercenaryVisuals[slot].Rect is { IsDestroyed: false } rect && rect.GameObject.ActiveSelf)
        {
            anchor = rect.AnchoredPosition + new Vector2(0f, TopDownEnemyAttackMath.MercenaryProjectileAnchorHeight);
            return true;
        }

        if (target is null || !Combat.TryGetTopDownMercenaryPosition(target, out var p) || !TryConvertTopDownCombatPosition(p, out var a))
        {
            return false;
        }

        anchor = a + new Vector2(0f, TopDownEnemyAttackMath.MercenaryProjectileAnchorHeight);
        return true;
    }

    /// <summary>
    /// Creates the projectile and hands the hit over to its flight. On false nothing has been added
    /// to the scene or the list, and the caller must resolve the hit itself.
    /// </summary>
    public bool TryLaunchTopDownEnemyProjectile(TopDownPendingEnemyAttackVisual pending)
    {
        if (pending.Attacker is not { } attacker || pending.SourceVisual?.Rect is not { } source || pending.Art is not { } art || _layout?.ActorLayer is not { } layer)
        {
            return false;
        }

        var target = attacker.PendingAttackTarget;
        if (!TryGetTopDownMercenaryProjectileAnchor(target, out var a))
        {
            return false;
        }

        var name = ArenaNames.EnemyProjectilePrefix + (attacker.Config?.Id ?? string.Empty) + "_" + pending.AttackNumber.ToString(CultureInfo.InvariantCulture);
        RectTransform rect;
        // A skeleton kept for special attacks is passed over on ordinary ones, which use the
        // texture sprite instead. With no sprite either, the launch fails.
        if (art.ProjectileSkeletonData is null || (art.ProjectileSpecialOnly && !pending.IsSpecial))
        {
            if (_art?.GetSprite(art.ProjectileTexture?.Texture) is not { } sprite)
            {
                return false;
            }

            var go = new GameObject(name, layer);
            rect = go.Transform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            // A ProjectileSize of 50 gives 46; a size of 10 would give 9.2 and is raised to 20.
            var s = MathF.Max(0.92f * art.ProjectileSize, 20f);
            rect.SizeDelta = new Vector2(s, s);
            var image = go.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = Color.White;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
        else
        {
            var graphic = CreateTopDownAuxiliarySpineGraphic(layer, name, art.ProjectileSkeletonData, art.SkeletonGraphicMaterial, art.ProjectileAnimation, art.ProjectileHeight, out _);
            if (graphic is null)
            {
                return false;
            }

            rect = graphic.Transform;
        }

        var start = TopDownEnemyAttackMath.ProjectileSpawn(source.AnchoredPosition, a);
        rect.AnchoredPosition = start;
        ApplyTopDownEnemyProjectileRotation(rect, a - start);
        rect.SetAsLastSibling();
        _topDownEnemyProjectileVisuals.Add(new TopDownEnemyProjectileVisual
        {
            Rect = rect,
            Attacker = attacker,
            AttackerSerial = pending.AttackerSerial,
            Target = target,
            AttackNumber = pending.AttackNumber,
            StartPosition = start,
            LastTargetPosition = a,
            Duration = TopDownEnemyAttackMath.ProjectileDuration(start, a),
        });
        return true;
    }

    /// <summary>
    /// Moves the projectiles in flight and resolves their hits on arrival. One whose attack combat
    /// has dropped is destroyed without a hit.
    /// </summary>
    private void UpdateTopDownEnemyProjectileFlights(float deltaTime)
    {
        var combat = Combat;
        for (var i = _topDownEnemyProjectileVisuals.Count - 1; i >= 0; i--)
        {
            var projectile = _topDownEnemyProjectileVisuals[i];
            if (projectile.Rect is not { IsDestroyed: false } rect || projectile.Attacker is not { } attacker
                || !attacker.IsSpawn(projectile.AttackerSerial) || !combat.IsEnemyAttackPending(attacker, projectile.AttackNumber))
            {
                DestroyRuntimeVisual(projectile.Rect?.GameObject);
                _topDownEnemyProjectileVisuals.RemoveAt(i);
                continue;
            }

            // Aiming again on each update is what makes the projectile follow its target. The
            // start stays fixed, so the whole path swings round towards the new end.
            if (TryGetTopDownMercenaryProjectileAnchor(projectile.Target, out var a))
            {
                projectile.LastTargetPosition = a;
            }

            projectile.Age += deltaTime;
            var t = TopDownEnemyAttackMath.FlightProgress(projectile.Age, projectile.Duration);
            var position = TopDownEnemyAttackMath.ProjectilePosition(projectile.StartPosition, projectile.LastTargetPosition, t);
            rect.AnchoredPosition = position;
            ApplyTopDownEnemyProjectileRotation(rect, projectile.LastTargetPosition - position);
            if (t >= 1f)
            {
                // The mercenary flashes only if combat accepts the hit. The projectile is removed
                // either way, since its flight is over.
                if (combat.ResolveEnemyAttackHit(attacker, projectile.AttackNumber))
                {
                    FlashTopDownMercenary(projectile.Target);
                }

                DestroyRuntimeVisual(rect.GameObject);
                _topDownEnemyProjectileVisuals.RemoveAt(i);
            }
        }
    }

    public static void ApplyTopDownEnemyProjectileRotation(RectTransform? rect, Vector2 travelDirection)
    {
        // When the direction yields no angle, the rect keeps the rotation it had.
        if (rect is not null && TopDownEnemyAttackMath.RotationDegrees(travelDirection) is { } degrees)
        {
            rect.LocalEulerZ = degrees;
        }
    }

    /// <summary>
    /// Starts the flash timer and paints the flash at once, so it shows without waiting for the
    /// next repaint. A mercenary outside the shown slots is ignored.
    /// </summary>
    public void FlashTopDownMercenary(MercenaryState? target)
    {
        var slot = GetFormationSlot(target);
        if (slot >= 0 && slot < _mercenaryVisuals.Count)
        {
            _mercenaryVisuals[slot].HitFlashRemaining = HitFlashDuration;
            ApplyHitFlash(_mercenaryVisuals[slot], true);
        }
    }

    public void RemoveTopDownPendingEnemyAttackVisual(int index)
    {
        if (index < 0 || index >= _topDownPendingEnemyAttackVisuals.Count)
        {
            return;
        }

        var pending = _topDownPendingEnemyAttackVisuals[index];
        // The clock is detached before the entry is pooled, so a late animation event cannot reach
        // an attack that is over.
        pending.Track?.Detach();
        pending.Track = null;
        _topDownPendingEnemyAttackVisuals.RemoveAt(index);
        _freePendingEnemyAttacks.Push(pending);
    }

    /// <summary>
    /// Drops everything in progress without resolving any hit. Pending entries go through the
    /// normal removal, because clearing the list alone would leave their clocks attached and lose
    /// the entries to the pool.
    /// </summary>
    public void ResetTopDownEnemyAttackProjectiles()
    {
        for (var i = _topDownPendingEnemyAttackVisuals.Count - 1; i >= 0; i--)
        {
            RemoveTopDownPendingEnemyAttackVisual(i);
        }

        foreach (var projectile in _topDownEnemyProjectileVisuals)
        {
            DestroyRuntimeVisual(projectile.Rect?.GameObject);
        }

        foreach (var effect in _topDownEnemyAttackEffectVisuals)
        {
            DestroyRuntimeVisual(effect.Graphic?.GameObject);
        }

        _topDownPendingEnemyAttackVisuals.Clear();
        _topDownEnemyProjectileVisuals.Clear();
        _topDownEnemyAttackEffectVisuals.Clear();
    }
}
