/*
 * Shows active skill casts: the caster's animation, the effect at the moment of impact and the
 * skill's sound. ConsumeSkillEvents and UpdateActiveSkillCast pass control to the
 * SkillCastTracker, and SkillStage implements the stage interface over this view's methods. An
 * impact first records where a travelling effect leaves the caster, then CreateSkillImpactVfx
 * tries the skill's image frames and falls back to a procedural graphic. Running effects are held
 * in _skillVfx, which also supplies kept objects for reuse, and caster animations are wrapped in
 * SkillTrack objects that return to _skillTracks when detached.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Animation;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle.Effects;
using Brindlemoor.UI.Shell.Audio;

namespace Brindlemoor.UI.Battle;

// Skill casts on the side battlefield: the caster's animation, the effect (frames, else the procedural
// graphic) between caster and target, and the impact and end reports.
public sealed partial class BattleSceneView
{
    public const float ActiveSkillActionDuration = 0.62f;
    /// <summary>
    /// The blend time set on the action's entry, short beside the 0.62 action so that the blend
    /// takes up about an eighth of it.
    /// </summary>
    public const float ActiveSkillRunToActionMixDuration = 0.08f;
    public const string MissingProfileWarning = "缺少主动技能特效配置：";
    public const string MissingFramesWarning = "技能序列帧缺失，已回退到程序化特效：";
    /// <summary>
    /// Frame key shared by every direct healing skill, used in place of the skill's own id.
    /// </summary>
    public const string DirectHealFrameKey = "priest_heal";

    /// <summary>
    /// Holds null for a skill without a profile, so the lookup and its warning are not repeated on
    /// each cast.
    /// </summary>
    private readonly Dictionary<string, SkillVfxProfile?> _skillVfxProfiles = new(StringComparer.Ordinal);
    private readonly SkillVfxInFlight _skillVfx = new();
    private readonly Stack<SkillTrack> _skillTracks = new(4);
    /// <summary>
    /// Scratch list for the procedural graphic's targets, cleared and refilled for each such
    /// effect.
    /// </summary>
    private readonly List<Vector2> _skillVfxTargetAnchors = new(8);
    private readonly SkillCastTracker _skillCasts;

    internal SkillCastTracker SkillCasts => _skillCasts;

    internal IReadOnlyList<SkillVfxGraphic> SkillVfxVisuals => _skillVfx.Graphics;

    internal IReadOnlyList<SkillFrameVfxPlayer> SkillFrameVfxVisuals => _skillVfx.Players;

    public void ConsumeSkillEvents() => SkillCasts.Consume();

    public void UpdateActiveSkillCast(float deltaTime) => SkillCasts.Update(deltaTime);

    /// <summary>The cached profile of a skill; a miss is warned about once and kept.</summary>
    public SkillVfxProfile? GetSkillVfxProfile(string? skillId)
    {
        // An empty id is answered before the cache, so it neither loads, warns nor becomes a key.
        if (string.IsNullOrEmpty(skillId))
        {
            return null;
        }

        if (!_skillVfxProfiles.TryGetValue(skillId, out var profile))
        {
            profile = SkillVfxProfile.Load(World.Current.Resources, skillId);
            _skillVfxProfiles[skillId] = profile;
            if (profile is null)
            {
                Log.Warning(MissingProfileWarning + skillId);
            }
        }

        return profile;
    }

    /// <summary>Puts away effects whose object is gone or that have finished.</summary>
    public void UpdateSkillVfxVisuals()
    {
        _skillVfx.DropFinished();
    }

    /// <summary>Forgets every cast (the simulation's fallback finishes them) and hides every effect.</summary>
    public void ResetSkillVfxVisuals()
    {
        SkillCasts.Reset();
        _skillVfx.HideAll();
        _skillVfxTargetAnchors.Clear();
    }

    /// <summary>Plays the class's attack as the skill action on the caster's slot; none without a shown skeleton or art.</summary>
    public TrackEntry? PlaySkillCasterAnimation(int casterIndex, MercenaryState? caster)
    {
        // The index is checked before any slot is read, because a caster may have no place in the
        // formation. An inactive skeleton counts as none, and the cast then goes on without an
        // animation.
        if (casterIndex < 0 || casterIndex >= _mercenarySlots.Count || caster is null
            || _art?.GetSpineCharacter(caster.ClassId) is not { } art
            || _mercenarySlots[casterIndex].Skeleton is not { } graphic || !graphic.GameObject.ActiveInHierarchy)
        {
            return null;
        }

        var entry = PlayCharacterAttack(graphic, art, ActiveSkillActionDuration);
        if (entry is not null)
        {
            entry.MixDuration = ActiveSkillRunToActionMixDuration;
        }

        return entry;
    }

    /// <summary>
    /// The impact effect between the caster and its target in the battlefield layer; the skill's sound
    /// plays whatever follows.
    /// </summary>
    public void CreateSkillImpactVfx(CombatSkillEvent skillEvent, SkillVfxProfile? profile, SkillCastVisual? state)
    {
        ArgumentNullException.ThrowIfNull(skillEvent);
        // Played before any early return, so a skill with no profile or no layer is still heard.
        BrindlemoorAudio.PlaySkill(skillEvent.SkillId, skillEvent.Sequence);
        var layer = _enemySlots.Count > 0 ? _enemySlots[0].Rect.Parent : _mercenarySlots.Count > 0 ? _mercenarySlots[0].Rect.Parent : null;
        if (profile is null || layer is null)
        {
            return;
        }

        var casterIndex = GetFormationSlotIndex(skillEvent.Caster);
        // The effect's caster point lies 45 below the caster's anchor, and the default origin 34
        // above that. An anchor at (300, 200) gives (300, 155) and an origin of (300, 189).
        var caster = CasterPoint(casterIndex) - new Vector2(0f, 45f);
        var origin = caster + new Vector2(0f, 34f);
        var travelling = SkillVfxStyles.IsTravelling(profile.Style);
        // Uses the weapon point only when the capture succeeded; otherwise the effect leaves from
        // the default origin.
        if (travelling && state is { HasProjectileSpawnAnchor: true })
        {
            origin = state.ProjectileSpawnAnchor;
        }

        var directHeal = CombatService.IsDirectHealingActiveSkill(skillEvent.SkillId);
        var target = TargetPoint(skillEvent, caster, directHeal);
        if (TryCreateSkillFrameVfx(skillEvent, profile, layer, caster, target, origin))
        {
            return;
        }

        _skillVfxTargetAnchors.Clear();
        // Unlike the frame effect, which has one target point, the procedural graphic gets a point
        // for each target that still has a ground anchor, raised by 62 from the feet.
        foreach (var enemy in skillEvent.Targets)
        {
            if (enemy is not null && _enemyGroundAnchors.TryGetValue(enemy, out var ground))
            {
                _skillVfxTargetAnchors.Add(ground + new Vector2(0f, 62f));
            }
        }

        var name = _skillVfx.Name(BattleNames.SkillVfxPrefix, skillEvent.SkillId);
        var graphic = _skillVfx.TakeGraphic(layer, name) ?? new GameObject(name, layer, typeof(SkillVfxGraphic)).GetComponent<SkillVfxGraphic>()!;
        var rt = graphic.Transform;
        // Anchored and pivoted at the layer's bottom-left corner and given its full size, so the
        // caster and target points can be used inside the graphic without conversion.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = layer.Rect.Size;
        rt.SetAsLastSibling();
        graphic.Configure(profile, caster, target, _skillVfxTargetAnchors, skillEvent.Sequence, 1f);
        _skillVfx.Graphics.Add(graphic);
    }

    /// <summary>
    /// Prefers the mercenary's damage anchor, then a point 70 above its slot, and last the layer's
    /// origin when the index is outside the slots.
    /// </summary>
    private Vector2 CasterPoint(int slotIndex)
    {
        if (TryGetMercenaryDamageAnchor(slotIndex, out var anchor))
        {
            return anchor;
        }

        return slotIndex >= 0 && slotIndex < _mercenarySlots.Count ? _mercenarySlots[slotIndex].Rect.AnchoredPosition + new Vector2(0f, 70f) : Vector2.Zero;
    }

    private Vector2 TargetPoint(CombatSkillEvent skillEvent, Vector2 caster, bool directHeal)
    {
        Vector2 target;
        if (skillEvent.PrimaryMercenaryTarget is { } ally)
        {
            var slot = GetFormationSlotIndex(ally);
            var inList = slot >= 0 && slot < _mercenarySlots.Count;
            // A direct heal stands on the ally's ground, so it takes the slot position first.
            // Other skills on allies take the damage anchor and fall back to the slot, then to the
            // caster.
            target = directHeal && inList ? _mercenarySlots[slot].Rect.AnchoredPosition
                : TryGetMercenaryDamageAnchor(slot, out var anchor) ? anchor
                : inList ? _mercenarySlots[slot].Rect.AnchoredPosition
                : caster;
        }
        else
        {
            // With no enemy anchor the effect aims 220 to the caster's left. From a caster at
            // (300, 155) that is (80, 155), and the raise below makes it (80, 217).
            target = skillEvent.PrimaryTarget is { } enemy && _enemyGroundAnchors.TryGetValue(enemy, out var ground) ? ground : caster + new Vector2(-220f, 0f);
        }

        // Other skills are lifted 62 above the chosen point; a heal stays on the ground because
        // the frame's centre is worked out from there.
        return directHeal ? target : target + new Vector2(0f, 62f);
    }

    /// <summary>The skill's frames between caster and target; false (with a warning) when it has none.</summary>
    public bool TryCreateSkillFrameVfx(CombatSkillEvent? skillEvent, SkillVfxProfile? profile, RectTransform? actorLayer, Vector2 casterAnchor, Vector2 targetAnchor, Vector2 projectileSpawnAnchor)
    {
        if (skillEvent is null || profile is null || actorLayer is null)
        {
            return false;
        }

        var directHeal = CombatService.IsDirectHealingActiveSkill(skillEvent.SkillId);
        // Frames are looked up by the shared heal key or the skill id. An empty result makes the
        // caller build the procedural graphic, with a warning each time this happens.
        var frames = SkillFrameVfxPlayer.LoadFrames(World.Current.Resources, directHeal ? DirectHealFrameKey : skillEvent.SkillId);
        if (frames.Length == 0)
        {
            Log.Warning(MissingFramesWarning + skillEvent.SkillId);
            return false;
        }

        var name = _skillVfx.Name(BattleNames.SkillFrameVfxPrefix, skillEvent.SkillId);
        var player = _skillVfx.TakePlayer(actorLayer, name) ?? new GameObject(name, actorLayer, typeof(Image), typeof(SkillFrameVfxPlayer)).GetComponent<SkillFrameVfxPlayer>()!;
        var rt = player.GameObject.Transform;
        // Positions count from the layer's bottom-left corner, as for the procedural graphic, but
        // the pivot is the middle because a centre point is placed here.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var size = SkillVfxStyles.SideFrameVisualSize(profile);
        rt.SizeDelta = new Vector2(size, size);
        // A heal with an ally target stands on its ground point. Otherwise the frame sits 34 above
        // the caster or the target, as the style says; a heal without an ally target takes this
        // path too.
        var centre = directHeal && skillEvent.PrimaryMercenaryTarget is not null
            ? GetGroundedSkillFrameCenter(targetAnchor, size)
            : (SkillVfxStyles.IsSideCasterCentered(profile.Style) ? casterAnchor : targetAnchor) + new Vector2(0f, 34f);
        rt.AnchoredPosition = centre;
        rt.SetAsLastSibling();
        var duration = SkillCasts.GetVisualDuration(skillEvent, profile);
        // Gets both the leaving point and the resting centre, since the player needs the two ends
        // for a travelling effect.
        player.ConfigureFor(profile, frames, duration, projectileSpawnAnchor, centre);

        _skillVfx.Players.Add(player);
        return true;
    }

    /// <summary>The frame stands on the ground point: its centre half its height above.</summary>
    public static Vector2 GetGroundedSkillFrameCenter(Vector2 groundAnchor, float visualSize) => groundAnchor + new Vector2(0f, MathF.Max(0f, visualSize) / 2f);

    /// <summary>At the release of a travelling skill: the caster's weapon point nearest its target, where the effect leaves.</summary>
    private void CaptureActiveSkillProjectileSpawnAnchor(SkillCastVisual state)
    {
        // Cleared first, so a skill that does not travel cannot carry a true flag out of here.
        state.HasProjectileSpawnAnchor = false;
        if (!SkillVfxStyles.IsTravelling(state.Profile.Style))
        {
            return;
        }

        var e = state.SkillEvent;
        // The aim matches the raised target point of the impact effect; with no anchored enemy it
        // is the origin.
        var aim = e.PrimaryTarget is { } enemy && _enemyGroundAnchors.TryGetValue(enemy, out var ground) ? ground + new Vector2(0f, 62f) : Vector2.Zero;
        // The point is stored even when the lookup fails, so readers must check the flag before
        // using it, as CreateSkillImpactVfx does.
        state.HasProjectileSpawnAnchor = TryGetAttackProjectileSpawnAnchor(e.Caster, GetFormationSlotIndex(e.Caster), aim, out var spawn);
        state.ProjectileSpawnAnchor = spawn;
    }

    /// <summary>
    /// The caster's skill animation as the cast timing reads it: any event key on the entry releases the
    /// effect. Taken from its view's kept ones and back there once the cast is over.
    /// </summary>
    internal sealed class SkillTrack : IBattleTrack
    {
        private readonly Stack<SkillTrack> _home;
        /// <summary>
        /// Made once per object, so Take and Detach add and remove the same handler and a reused
        /// track needs no new delegate.
        /// </summary>
        private readonly TrackEntryEventHandler _onEvent;
        private SkeletonGraphic? _graphic;
        private TrackEntry _entry = null!;
        private bool _listening;
        /// <summary>
        /// True while the track lies in its home stack; it stops a second Detach from pushing it
        /// twice and handing one track to two casts.
        /// </summary>
        private bool _backHome;

        private SkillTrack(Stack<SkillTrack> home)
        {
            _home = home;
            _onEvent = OnEvent;
        }

        /// <summary>
        /// Resets all per-cast state before the track is handed out, including EventReceived, since
        /// a leftover true would look like a release in the new cast.
        /// </summary>
        public static SkillTrack Take(Stack<SkillTrack> home, SkeletonGraphic? graphic, TrackEntry entry)
        {
            var track = home.TryPop(out var kept) ? kept : new SkillTrack(home);
            track._backHome = false;
            track._graphic = graphic;
            track._entry = entry;
            track.EventReceived = false;
            entry.Event += track._onEvent;
            track._listening = true;
            return track;
        }

        /// <summary>
        /// A track without a graphic counts as alive, as there is no object whose loss could end
        /// it.
        /// </summary>
        public bool IsAlive => _graphic is null || Component.IsAlive(_graphic);

        public float TrackTime => _entry.TrackTime;

        public float AnimationEnd => _entry.AnimationEnd;

        public bool IsComplete => _entry.IsComplete;

        public bool HasEvent => _entry.HasEventTimeline;

        public bool EventReceived { get; private set; }

        public string EventHint => string.Empty;

        /// <summary>
        /// May be called more than once. It unsubscribes before going home, so events of the old
        /// entry no longer reach a track that may already serve another cast.
        /// </summary>
        public void Detach()
        {
            if (_listening)
            {
                _entry.Event -= _onEvent;
                _listening = false;
            }

            if (!_backHome)
            {
                _backHome = true;
                _home.Push(this);
            }
        }

        private void OnEvent(TrackEntry entry, AnimationEvent animationEvent)
        {
            // Accepts events from the current entry only, so another entry cannot release this
            // cast's effect.
            if (animationEvent is not null && ReferenceEquals(entry, _entry))
            {
                EventReceived = true;
            }
        }
    }

    private sealed class SkillStage(BattleSceneView view) : ISkillCastStage
    {
        public SkillVfxProfile? GetProfile(string skillId) => view.GetSkillVfxProfile(skillId);

        /// <summary>
        /// Null tells the cast timing that there is no animation to follow. The speed factor
        /// multiplies the entry's time scale instead of replacing it, so a speed set by the attack
        /// is kept: a multiplier of 0.5 doubles it.
        /// </summary>
        public IBattleTrack? PlayCasterAnimation(CombatSkillEvent skillEvent)
        {
            var index = view.GetFormationSlotIndex(skillEvent.Caster);
            if (view.PlaySkillCasterAnimation(index, skillEvent.Caster) is not { } entry)
            {
                return null;
            }

            // A quicker cast plays its action quicker: 1 / multiplier, at most 1 / 0.35.
            entry.TimeScale *= 1f / SkillCastTracker.ClampMultiplier(skillEvent.CastDurationMultiplier);
            // The slot can be indexed directly because PlaySkillCasterAnimation returned an entry,
            // which it does only for an index within the slots.
            return SkillTrack.Take(view._skillTracks, view._mercenarySlots[index].Skeleton, entry);
        }

        /// <summary>
        /// Plays the sound alone; for other casts CreateSkillImpactVfx plays it at the impact.
        /// </summary>
        public void OnCastWithoutProfile(CombatSkillEvent skillEvent) => BrindlemoorAudio.PlaySkill(skillEvent.SkillId, skillEvent.Sequence);

        public void CreateImpactEffect(CombatSkillEvent skillEvent, SkillVfxProfile? profile, SkillCastVisual? cast)
        {
            // The capture must come first, because CreateSkillImpactVfx reads the flag and point
            // it leaves on the cast. Without a cast the effect uses its default origin.
            if (cast is not null)
            {
                view.CaptureActiveSkillProjectileSpawnAnchor(cast);
            }

            view.CreateSkillImpactVfx(skillEvent, profile, cast);
        }
    }
}
