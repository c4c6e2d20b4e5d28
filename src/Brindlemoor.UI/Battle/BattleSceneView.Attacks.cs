/*
 * Turns attacks in the running battle into animation, projectiles and effects on the scene. A
 * change in an enemy's attack count starts its clip and queues a cast with a `TrackClock`;
 * `AttackStage` is then the way back in, through which the attack timing releases the cast,
 * launches mercenary shots, asks for aim points and moves or ends visuals. Launch and aim
 * positions are anchored positions measured from the actor layer's minimum corner, so they can be
 * compared and assigned directly. Ended visuals go into `_keptVisuals` under their object name and
 * come out again under that name, so the name decides what is reused.
 */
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

// The scene half of the attacks: attack animations, arrows and orbs, enemy projectiles and effects, weapon points.
public sealed partial class BattleSceneView
{
    public const string RangerProjectileResource = "Brindlemoor/BattleProjectiles/Ranger/jian";
    public const string MageProjectileResourcePrefix = "Brindlemoor/BattleProjectiles/Mage/orb_";
    public const int MageProjectileFrameCount = 7;

    /// <summary>
    /// Effects still playing. Age and Duration are in the unit of the `dt` passed to
    /// `UpdateEnemyAttackEffects`, which hands an effect back to the kept visuals once its age
    /// reaches its duration.
    /// </summary>
    private readonly List<(SkeletonGraphic Graphic, float Age, float Duration)> _enemyAttackEffects = new(4);
    /// <summary>
    /// Scratch space shared by both spawn-point searches. It holds x, y pairs for one region at a
    /// time, and the next region overwrites them, so points must be read out before the loop moves
    /// on.
    /// </summary>
    private readonly float[] _vertexBuffer = new float[RegionAttachment.VertexFloatCount];
    private readonly Stack<TrackClock> _enemyAttackClocks = new(8);
    /// <summary>
    /// Hidden visuals ready for reuse, stacked by exact object name. Two visuals that share a name
    /// must be interchangeable, since either may be handed out for the next attack.
    /// </summary>
    private readonly Dictionary<string, Stack<RectTransform>> _keptVisuals = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Id, string Suffix), string> _visualNames = [];
    private TrackClock? _blowClock;
    private Sprite[]? _rangerProjectileFrames;
    private Sprite[]? _mageProjectileFrames;

    /// <summary>
    /// An attack animation on a skeleton, with the first event raised on it when asked to listen. Attacks
    /// come all the time, so a clock is started again on the next attack's entry rather than made anew.
    /// </summary>
    internal sealed class TrackClock : IBattleTrack
    {
        /// <summary>
        /// The stack this clock returns to on `Detach`, or null for a clock that its owner keeps
        /// and restarts itself.
        /// </summary>
        private readonly Stack<TrackClock>? _home;
        /// <summary>
        /// One delegate made with the clock and used for both subscribing and unsubscribing, so a
        /// restart allocates no new handler.
        /// </summary>
        private readonly TrackEntryEventHandler _onEvent;
        private SkeletonGraphic _graphic = null!;
        private TrackEntry _entry = null!;
        private bool _listening;
        /// <summary>
        /// True while the clock lies in its home stack. It stops a second `Detach` from pushing the
        /// clock again, which would let two later attacks pop and share the same clock.
        /// </summary>
        private bool _backHome;

        public TrackClock(SkeletonGraphic graphic, TrackEntry entry, bool listen)
            : this(null) => Start(graphic, entry, listen);

        private TrackClock(Stack<TrackClock>? home)
        {
            _home = home;
            _onEvent = OnEvent;
        }

        /// <summary>A clock kept in <paramref name="home"/>, or a new one that goes back there when detached.</summary>
        public static TrackClock Take(Stack<TrackClock> home, SkeletonGraphic graphic, TrackEntry entry, bool listen)
        {
            // The flag is cleared before the clock starts, because a popped clock still carries
            // true from its last `Detach` and could otherwise not go home again.
            var clock = home.TryPop(out var kept) ? kept : new TrackClock(home);
            clock._backHome = false;
            clock.Start(graphic, entry, listen);
            return clock;
        }

        public SkeletonGraphic Graphic => _graphic;

        public bool IsAlive => Component.IsAlive(_graphic) && _graphic.AnimationState is not null;

        public float TrackTime => _entry.TrackTime;

        public float AnimationEnd => _entry.AnimationEnd;

        public bool IsComplete => _entry.IsComplete;

        public bool HasEvent => _entry.HasEventTimeline;

        /// <summary>
        /// Stays false when the clock was started without listening or the clip has no event
        /// timeline; `HasEvent` tells the second case apart from an event that is yet to come.
        /// </summary>
        public bool EventReceived { get; private set; }

        public string EventHint { get; private set; } = string.Empty;

        /// <summary>Follows <paramref name="entry"/> from its start, forgetting the entry before.</summary>
        public void Start(SkeletonGraphic graphic, TrackEntry entry, bool listen)
        {
            // Must come before `_entry` is replaced: unsubscribing goes through `_entry`, so doing
            // it later would leave the handler on the old entry and remove nothing from the new
            // one.
            StopListening();
            _graphic = graphic;
            _entry = entry;
            EventReceived = false;
            EventHint = string.Empty;
            if (listen && entry.HasEventTimeline)
            {
                entry.Event += _onEvent;
                _listening = true;
            }
        }

        public void Detach()
        {
            // Repeated calls are harmless to the stack: the first unsubscribes and pushes, later
            // ones find both flags already settled. The caller must let go of a pooled clock here,
            // as the next `Take` may start it for another enemy.
            StopListening();
            if (_home is not null && !_backHome)
            {
                _backHome = true;
                _home.Push(this);
            }
        }

        private void StopListening()
        {
            if (_listening)
            {
                _entry.Event -= _onEvent;
                _listening = false;
            }
        }

        private void OnEvent(TrackEntry entry, AnimationEvent animationEvent)
        {
            // The first named event of the followed entry wins. Later events, unnamed ones and
            // those from another entry leave the hint as it is.
            if (EventReceived || !ReferenceEquals(entry, _entry) || string.IsNullOrEmpty(animationEvent.Name))
            {
                return;
            }

            EventReceived = true;
            // Name and string are joined so that the spawn-point scoring can look at both: an
            // event "fire" with the string "hand" gives "fire hand".
            EventHint = animationEvent.Name + " " + animationEvent.String;
        }
    }

    /// <summary>The clock of the one blow waiting at a time: a new blow replaces the one before unreported.</summary>
    private TrackClock BlowClock(SkeletonGraphic graphic, TrackEntry track)
    {
        // Made without a home stack, so detaching it does not pool it. The same object is
        // restarted for the next blow, and a reference held from an earlier blow then reports the
        // new one's times.
        if (_blowClock is null)
        {
            return _blowClock = new TrackClock(graphic, track, listen: false);
        }

        _blowClock.Start(graphic, track, listen: false);
        return _blowClock;
    }

    /// <summary>An enemy whose attack count moved since the last frame starts its attack animation and queues its release.</summary>
    private bool TryStartEnemyAttack(EnemySlot slot, EnemyRuntime enemy, SkeletonGraphic graphic, SpineEnemyArtEntry art)
    {
        if (enemy.AttacksPerformed == slot.ObservedAttackCount)
        {
            return false;
        }

        // Recorded before the clip is played, so an attack whose clip cannot play is passed over
        // and not tried again next frame. A count that jumps from 3 to 5 between two frames starts
        // one animation, not two.
        slot.ObservedAttackCount = enemy.AttacksPerformed;
        if (PlayEnemyAttack(graphic, art) is not { } track)
        {
            return false;
        }

        // Two ways to be a projectile: a projectile skeleton that this attack may use, or a
        // projectile texture on an enemy whose pattern is Projectile. With special-only skeleton
        // art, a normal attack fails the first test and depends on the second.
        var isProjectile = (art.ProjectileSkeletonData is { IsSet: true } && (enemy.PendingAttackIsSpecial || !art.ProjectileSpecialOnly))
            || (enemy.Config?.AttackPattern == AttackPattern.Projectile && art.ProjectileTexture is { IsSet: true });
        _attacks.QueueEnemyCast(enemy, TrackClock.Take(_enemyAttackClocks, graphic, track, listen: true), isProjectile);
        return true;
    }

    private void UpdateEnemyAttackEffects(float dt)
    {
        // Runs from the end so that `RemoveAt` shifts only entries already visited. Walking
        // forward would skip the entry after a removed one.
        for (var i = _enemyAttackEffects.Count - 1; i >= 0; i--)
        {
            var (graphic, age, duration) = _enemyAttackEffects[i];
            // The graphic may be gone along with its parent; such an entry is dropped without
            // being kept, as there is nothing left to reuse.
            if (!Component.IsAlive(graphic))
            {
                _enemyAttackEffects.RemoveAt(i);
                continue;
            }

            age += dt;
            if (age >= duration)
            {
                KeepVisual(graphic.Transform);
                _enemyAttackEffects.RemoveAt(i);
            }
            else
            {
                // The tuple read above is a copy, so the new age has to be written back or the
                // effect would not grow older.
                _enemyAttackEffects[i] = (graphic, age, duration);
            }
        }
    }

    private void ResetEnemyAttackEffects()
    {
        // Ends running effects early but still hands their graphics over for reuse. The list is
        // cleared afterwards, so the next update cannot keep the same graphic a second time.
        foreach (var (graphic, _, _) in _enemyAttackEffects)
        {
            KeepVisual(graphic.Transform);
        }

        _enemyAttackEffects.Clear();
    }

    private Sprite[]? GetRangerProjectileFrames()
    {
        // A failed load is not remembered: the field stays null and the next call tries again. The
        // arrow is wrapped in a one-element array so that both classes launch through the same
        // frame-array code.
        if (_rangerProjectileFrames is null && LoadProjectileSprite(RangerProjectileResource) is { } arrow)
        {
            _rangerProjectileFrames = [arrow];
        }

        return _rangerProjectileFrames;
    }

    /// <summary>
    /// All frames or none: the array is stored once the last one has loaded, so a missing frame
    /// gives null and the next call loads from the start. File numbers begin at one with two
    /// digits, so index 0 loads "orb_01" and index 6 loads "orb_07".
    /// </summary>
    private Sprite[]? GetMageProjectileFrames()
    {
        if (_mageProjectileFrames is { Length: MageProjectileFrameCount })
        {
            return _mageProjectileFrames;
        }

        var frames = new Sprite[MageProjectileFrameCount];
        for (var i = 0; i < frames.Length; i++)
        {
            if (LoadProjectileSprite(MageProjectileResourcePrefix + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture)) is not { } frame)
            {
                _mageProjectileFrames = null;
                return null;
            }

            frames[i] = frame;
        }

        return _mageProjectileFrames = frames;
    }

    private Sprite? LoadProjectileSprite(string path) => GetProjectileSprite(World.Current.Resources.Load<Texture2D>(path));

    /// <summary>
    /// Goes through the art's `GetSprite` when art is bound; without it, a new sprite covering the
    /// whole texture is made on each call, with its pivot in the centre.
    /// </summary>
    private Sprite? GetProjectileSprite(Texture2D? texture) =>
        texture is null ? null : _art is not null ? _art.GetSprite(texture) : Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);

    /// <summary>The object name of an enemy's projectile or effect, worded once per enemy.</summary>
    private string VisualName(string id, string suffix)
    {
        // The pair is the key, so the joined string is built on the first request and later
        // attacks reuse it. The result is also the key into `_keptVisuals`.
        if (!_visualNames.TryGetValue((id, suffix), out var name))
        {
            name = id + suffix;
            _visualNames[(id, suffix)] = name;
        }

        return name;
    }

    /// <summary>
    /// Arrows, orbs, enemy projectiles and attack effects come and go with every attack: a finished one
    /// is hidden and kept under its name for the next of its kind.
    /// </summary>
    private void KeepVisual(RectTransform visual)
    {
        if (Component.IsAlive(visual))
        {
            KeptObjects.Keep(KeptObjects.For(_keptVisuals, visual.GameObject.Name), visual);
        }
    }

    /// <summary>
    /// Null means that nothing of this name can be reused, and callers then build a new object.
    /// </summary>
    private RectTransform? TakeKeptVisual(string name, RectTransform parent) =>
        _keptVisuals.TryGetValue(name, out var kept) ? KeptObjects.Take(kept, parent) : null;

    private RectTransform CreateProjectileObject(string name, RectTransform parent, Vector2 size, Sprite sprite)
    {
        // Sprite, size and rotation are set again because the last flight may have changed them.
        // Colour, anchors and pivot stay as they were set when the object was first made; anything
        // else a flight comes to change must be reset here too.
        if (TakeKeptVisual(name, parent) is { } kept && kept.GameObject.GetComponent<Image>() is { } keptImage)
        {
            keptImage.Sprite = sprite;
            kept.SizeDelta = size;
            kept.LocalEulerZ = 0f;
            return kept;
        }

        var go = new GameObject(name, parent, typeof(Image));
        var image = go.GetComponent<Image>()!;
        image.Sprite = sprite;
        image.Color = Color.White;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var rt = go.Transform;
        // Anchored at the parent's minimum corner, the origin that `SkeletonPointToLayer` measures
        // from, so a spawn point can be assigned as the anchored position unchanged. The centred
        // pivot lets an arrow turn about its middle.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The point on a mercenary's skeleton where its arrow or orb leaves: the best-scoring weapon slot
    /// (then bone), nearest the target on a tie, in the actor layer's anchored space.
    /// </summary>
    public bool TryGetAttackProjectileSpawnAnchor(MercenaryState? attacker, int slotIndex, Vector2 targetAnchor, out Vector2 spawnAnchor)
    {
        spawnAnchor = Vector2.Zero;
        if (attacker is null || slotIndex < 0 || slotIndex >= _mercenarySlots.Count || _mercenarySlots[slotIndex] is not { Skeleton: { Skeleton: { } skeleton } graphic } slot
            || slot.Rect.Parent is not { } layer)
        {
            return false;
        }

        var best = 0;
        var found = false;
        var bestPoint = Vector2.Zero;
        // A higher score wins outright, and an equal one wins by being nearer the target. With two
        // corners of score 3 at distances 50 and 30, the squares 2500 and 900 are compared and the
        // second is taken; squares give the same order without a root.
        void Consider(int score, Vector2 point)
        {
            if (score > best || (score == best && (targetAnchor - point).LengthSquared() < (targetAnchor - bestPoint).LengthSquared()))
            {
                best = score;
                bestPoint = point;
                found = true;
            }
        }

        // By index: the lists' enumerators would be boxed on every attack.
        var slots = skeleton.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.Attachment is not RegionAttachment region)
            {
                continue;
            }

            var score = ProjectileMath.GetProjectileAttachmentScore(attacker.ClassId, s.Name, region.Name, s.Bone.Name);
            // Slots that cannot win are skipped before their vertices are computed. Equal scores
            // go on, since their corners may lie nearer the target.
            if (score == 0 || score < best)
            {
                continue;
            }

            region.ComputeWorldVertices(s.Bone, _vertexBuffer);
            for (var k = 0; k < RegionAttachment.VertexFloatCount; k += 2)
            {
                Consider(score, SkeletonPointToLayer(graphic, layer, _vertexBuffer[k], _vertexBuffer[k + 1]));
            }
        }

        // Bones are a fallback here: they are looked at when no slot scored, so a matching bone
        // cannot displace a weapon slot, whatever its score.
        if (!found)
        {
            var bones = skeleton.Bones;
            for (var i = 0; i < bones.Count; i++)
            {
                var bone = bones[i];
                var score = ProjectileMath.GetProjectileAttachmentScore(attacker.ClassId, bone.Name);
                if (score > 0 && score >= best)
                {
                    Consider(score, SkeletonPointToLayer(graphic, layer, bone.WorldX, bone.WorldY));
                }
            }
        }

        spawnAnchor = bestPoint;
        return found;
    }

    /// <summary>The enemy's release point: the best slot or bone for the release hint, else the skeleton point nearest the target.</summary>
    private bool TryGetEnemyProjectileSpawnAnchor(SkeletonGraphic graphic, RectTransform layer, string eventHint, Vector2 targetAnchor, out Vector2 spawnAnchor)
    {
        spawnAnchor = Vector2.Zero;
        if (graphic.Skeleton is not { } skeleton)
        {
            return false;
        }

        var best = 0;
        // `bestPoint` follows the scored points and `nearest` the region corners whatever their
        // score. Keeping them apart lets any scored point beat an unscored one that lies closer to
        // the target.
        Vector2? bestPoint = null, nearest = null;
        void Consider(int score, Vector2 point)
        {
            if (score > 0 && (score > best || (score == best && bestPoint is { } b && (targetAnchor - point).LengthSquared() < (targetAnchor - b).LengthSquared())))
            {
                best = score;
                bestPoint = point;
            }
        }

        // By index, as for the mercenaries: the lists' enumerators would be boxed on every release.
        var slots = skeleton.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.Attachment is not RegionAttachment region)
            {
                continue;
            }

            var score = ProjectileMath.GetEnemyProjectileAnchorScore(s.Name, region.Name, s.Bone.Name, eventHint);
            // Computed even for a score of zero, unlike in the mercenary search, because these
            // corners also feed `nearest`.
            region.ComputeWorldVertices(s.Bone, _vertexBuffer);
            for (var k = 0; k < RegionAttachment.VertexFloatCount; k += 2)
            {
                var p = SkeletonPointToLayer(graphic, layer, _vertexBuffer[k], _vertexBuffer[k + 1]);
                if (nearest is not { } n || (targetAnchor - p).LengthSquared() < (targetAnchor - n).LengthSquared())
                {
                    nearest = p;
                }

                Consider(score, p);
            }
        }

        // Bones compete with the slots here even when a slot has scored, and `best` carries over,
        // so a bone needs at least the best slot's score, and on a tie must be nearer the target.
        var bones = skeleton.Bones;
        for (var i = 0; i < bones.Count; i++)
        {
            var bone = bones[i];
            var score = ProjectileMath.GetEnemyProjectileAnchorScore(bone.Name, eventHint);
            if (score > 0 && score >= best)
            {
                Consider(score, SkeletonPointToLayer(graphic, layer, bone.WorldX, bone.WorldY));
            }
        }

        // Without a scored point the nearest corner serves. This fails when nothing scored and the
        // skeleton shows no region attachment, and the caller then picks a start from the enemy's
        // ground anchor.
        if ((bestPoint ?? nearest) is not { } result)
        {
            return false;
        }

        spawnAnchor = result;
        return true;
    }

    /// <summary>A skeleton point in the actor layer's anchored space (measured from its minimum corner).</summary>
    private static Vector2 SkeletonPointToLayer(SkeletonGraphic graphic, RectTransform layer, float x, float y)
    {
        // Skeleton units become graphic-local units first, then world, then layer-local ones. With
        // a mesh scale of 2 and an offset of (5, 0), the skeleton point (10, 20) becomes the local
        // point (25, 40). The last step moves the origin to the layer's minimum corner.
        var scale = graphic.MeshScale;
        var local = new Vector2((scale * x) + graphic.MeshOffset.X, (scale * y) + graphic.MeshOffset.Y);
        var world = graphic.Transform.TransformPoint(local);
        return layer.InverseTransformPoint(world) - AnchorOrigin(layer, Vector2.Zero);
    }

    /// <summary>A one-shot skeleton (an enemy projectile or attack effect) fitted to <paramref name="targetHeight"/>; its track is read at once, never kept.</summary>
    private SkeletonGraphic? CreateAuxiliarySpineGraphic(RectTransform parent, string objectName, SkeletonDataAsset? data, UiArtMaterial? material, string animationName, float targetHeight, out TrackEntry? track)
    {
        track = null;
        if (data is null || material is null || string.IsNullOrEmpty(animationName))
        {
            return null;
        }

        // A kept one of the same name is the same enemy's same skeleton: it plays again from the start.
        if (TakeKeptVisual(objectName, parent) is { } kept && kept.GameObject.GetComponent<SkeletonGraphic>() is { AnimationState: { } keptState } keptGraphic
            && data.SkeletonData.FindAnimation(animationName) is { } keptClip)
        {
            // Only the clip and the rotation are renewed; the scale fitted when the object was
            // built stays, so a different `targetHeight` has no effect on a reused graphic.
            track = keptState.PlayAnimation(0, keptClip, false);
            kept.LocalEulerZ = 0f;
            return keptGraphic;
        }

        var go = new GameObject(objectName, parent, typeof(SkeletonGraphic));
        var graphic = go.GetComponent<SkeletonGraphic>()!;
        graphic.RaycastTarget = false;
        graphic.Color = Color.White;
        graphic.SkeletonDataAsset = data;
        graphic.Material = material.ToMaterial();
        graphic.StartingAnimation = animationName;
        graphic.Initialize(true);
        // The clip is checked after `Initialize` because the animation state is needed as well. On
        // failure the half-built object is destroyed, not kept, so it cannot be picked up later
        // under this name.
        if (data.SkeletonData.FindAnimation(animationName) is not { } clip || graphic.AnimationState is not { } state)
        {
            DestroyRuntimeVisual(go);
            return null;
        }

        track = state.PlayAnimation(0, clip, false);
        var rt = go.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        if (graphic.MatchRectTransformWithBounds())
        {
            // Uniform scale from the measured bounds to the wanted height: 120 over bounds of 240
            // gives 0.5. The lower limits keep a missing target height from shrinking the graphic
            // to nothing and empty bounds from dividing by zero.
            var s = MathF.Max(targetHeight, 16f) / MathF.Max(rt.Rect.Height, 1f);
            rt.LocalScale = new Vector3(s, s, s);
        }

        rt.LocalEulerZ = 0f;
        return graphic;
    }

    /// <summary>The attack timing's view of the scene.</summary>
    private sealed class AttackStage(BattleSceneView view) : IAttackStage<RectTransform>
    {
        public bool TryLaunchBasicProjectile(MercenaryState attacker, EnemyRuntime? target, int attackSequence, out BasicProjectileFlight<RectTransform>? flight)
        {
            flight = null;
            var ranger = attacker.ClassId == ContentIds.Ranger;
            // Rejects other classes as well as a missing target or a sequence that has not begun,
            // so false means that no visual was created.
            if (target is null || attackSequence <= 0 || (!ranger && attacker.ClassId != ContentIds.Mage))
            {
                return false;
            }

            var slotIndex = view.GetFormationSlotIndex(attacker);
            // These checks come before `CreateProjectileObject`, so a refused launch leaves no
            // stray image on the layer.
            if (slotIndex >= view._mercenarySlots.Count || !view._enemyGroundAnchors.TryGetValue(target, out var ground)
                || (ranger ? view.GetRangerProjectileFrames() : view.GetMageProjectileFrames()) is not { Length: > 0 } frames
                || view._mercenarySlots[slotIndex].Rect is not { Parent: { } parent } actor)
            {
                return false;
            }

            var rect = view.CreateProjectileObject(ranger ? BattleNames.RangerBasicProjectile : BattleNames.MageBasicProjectile, parent, ranger ? new Vector2(22f, 70f) : new Vector2(64f, 64f), frames[0]);
            // The same 48 above the ground anchor as in `TryGetEnemyAimPoint`; change both
            // together, or a flight would be launched at one height and re-aimed at another.
            var aim = ground + new Vector2(0f, 48f);
            // When no slot or bone matches, the shot leaves from a fixed offset up and to the left
            // of the actor's own position, so missing weapon names do not stop the attack.
            if (!view.TryGetAttackProjectileSpawnAnchor(attacker, slotIndex, aim, out var start))
            {
                start = actor.AnchoredPosition + (ranger ? new Vector2(-42f, 70f) : new Vector2(-38f, 66f));
            }

            var duration = ProjectileMath.BasicFlightDuration(start, aim, ranger ? ProjectileMath.RangerProjectileSpeed : ProjectileMath.MageProjectileSpeed,
                view._combat.GetProjectileSpeedMultiplier(attacker));
            rect.AnchoredPosition = start;
            rect.SetAsLastSibling();
            // Orbs keep the zero rotation they were created with, as does an arrow for which no
            // angle can be given.
            if (ranger && ProjectileMath.RotationToward(aim - start) is { } angle)
            {
                rect.LocalEulerZ = angle;
            }

            flight = new BasicProjectileFlight<RectTransform>(rect, target, attackSequence, start, aim, duration, frames.Length, ranger);
            return true;
        }

        public bool TryReleaseEnemyAttack(EnemyCast cast, out EnemyProjectileFlight<RectTransform>? flight)
        {
            flight = null;
            var graphic = (cast.Track as TrackClock)?.Graphic;
            var art = view._art?.GetSpineEnemy(cast.Attacker.Config?.Id);
            if (graphic is null || art is null)
            {
                return false;
            }

            // Played before the projectile question, so an attack that launches nothing can still
            // show its effect. False therefore means "no flight", not "nothing happened".
            view.TryPlayEnemyAttackEffect(cast, art);
            return cast.IsProjectile && view.TryLaunchEnemyAttackProjectile(cast, graphic, art, out flight);
        }

        public bool TryGetEnemyAimPoint(EnemyRuntime? enemy, out Vector2 aim)
        {
            aim = default;
            if (enemy is null || !view._enemyGroundAnchors.TryGetValue(enemy, out var ground))
            {
                return false;
            }

            aim = ground + new Vector2(0f, 48f);
            return true;
        }

        public bool TryGetMercenaryAimPoint(MercenaryState? mercenary, out Vector2 aim)
        {
            aim = default;
            if (mercenary is null || !view.TryGetMercenaryDamageAnchor(view.GetFormationSlotIndex(mercenary), out var anchor))
            {
                return false;
            }

            // Must match the 34 subtracted in `TryLaunchEnemyAttackProjectile`, which sets the
            // flight's first aim point.
            aim = anchor - new Vector2(0f, 34f);
            return true;
        }

        public bool IsAlive(RectTransform visual) => Component.IsAlive(visual) && !visual.GameObject.IsDestroyPending;

        public void Place(RectTransform visual, Vector2 position, float? rotationDegrees, int frameIndex)
        {
            visual.AnchoredPosition = position;
            if (rotationDegrees is { } r)
            {
                visual.LocalEulerZ = r;
            }

            // The object name tells orbs from other visuals, so renaming an orb would freeze it on
            // its current frame. The sprite is assigned only when the frame differs from the one
            // shown.
            var frames = visual.GameObject.Name == BattleNames.MageBasicProjectile ? view._mageProjectileFrames : null;
            if (frames is not null && frameIndex < frames.Length && visual.GameObject.GetComponent<Image>() is { } image && !ReferenceEquals(image.Sprite, frames[frameIndex]))
            {
                image.Sprite = frames[frameIndex];
            }
        }

        /// <summary>
        /// Hides and keeps the visual instead of destroying it, so `IsAlive` can still be true
        /// afterwards. A flight must drop its reference here, or it would move the visual of a
        /// later attack.
        /// </summary>
        public void Destroy(RectTransform visual) => view.KeepVisual(visual);
    }

    private bool TryLaunchEnemyAttackProjectile(EnemyCast cast, SkeletonGraphic graphic, SpineEnemyArtEntry art, out EnemyProjectileFlight<RectTransform>? flight)
    {
        flight = null;
        var attacker = cast.Attacker;
        // Special-only skeleton art on a normal attack falls through to the texture; if that is
        // missing too, the launch is refused below.
        var skeletonMode = art.ProjectileSkeletonData?.Skeleton is not null && (!art.ProjectileSpecialOnly || cast.IsSpecial);
        var slot = FindEnemySlot(attacker);
        if ((!skeletonMode && art.ProjectileTexture?.Texture is null) || slot?.Rect.Parent is not { } layer
            || attacker.PendingAttackTarget is not { } target || !TryGetMercenaryDamageAnchor(GetFormationSlotIndex(target), out var anchor))
        {
            return false;
        }

        var aim = anchor - new Vector2(0f, 34f);
        if (!TryGetEnemyProjectileSpawnAnchor(graphic, layer, cast.Track.EventHint, aim, out var start))
        {
            if (!_enemyGroundAnchors.TryGetValue(attacker, out var ground))
            {
                return false;
            }

            // Start point 56% up the enemy's scaled height, but at least 22 above the ground. A
            // height of 100 at scale 0.5 gives 28, while 30 at scale 1 gives 16.8 and is raised to
            // 22. The absolute value keeps a flipped actor's start above ground.
            start = ground + new Vector2(0f, MathF.Max(22f, 0.56f * GetSkeletonVisualHeight(graphic, slot.Rect.Rect.Height) * MathF.Abs(slot.Rect.LocalScale.Y)));
        }

        var id = attacker.Config?.Id ?? string.Empty;
        RectTransform rect;
        if (skeletonMode)
        {
            if (CreateAuxiliarySpineGraphic(layer, VisualName(id, "_EnemyProjectileSpine"), art.ProjectileSkeletonData!.Skeleton, art.SkeletonGraphicMaterial, art.ProjectileAnimation, art.ProjectileHeight, out _) is not { } spine)
            {
                return false;
            }

            rect = spine.Transform;
        }
        else
        {
            if (GetProjectileSprite(art.ProjectileTexture!.Texture) is not { } sprite)
            {
                return false;
            }

            var side = MathF.Max(art.ProjectileSize, 16f);
            rect = CreateProjectileObject(VisualName(id, "_EnemyProjectile"), layer, new Vector2(side, side), sprite);
        }

        rect.AnchoredPosition = start;
        rect.SetAsLastSibling();
        flight = new EnemyProjectileFlight<RectTransform>(rect, attacker, cast.AttackNumber, target, start, aim, ProjectileMath.EnemyFlightDuration(start, aim));
        return true;
    }

    private void TryPlayEnemyAttackEffect(EnemyCast cast, SpineEnemyArtEntry art)
    {
        // The effect belongs to the target, not the attacker: without a pending target there is no
        // place to put it, and the attack goes on without one.
        if (art.AttackEffectSkeletonData?.Skeleton is not { } data || (art.AttackEffectSpecialOnly && !cast.IsSpecial)
            || cast.Attacker.PendingAttackTarget is not { } target)
        {
            return;
        }

        var index = GetFormationSlotIndex(target);
        if (index >= _mercenarySlots.Count || _mercenarySlots[index].Rect is not { Parent: { } parent } actor)
        {
            return;
        }

        var graphic = CreateAuxiliarySpineGraphic(parent, VisualName(cast.Attacker.Config?.Id ?? string.Empty, "_AttackEffectSpine"), data, art.SkeletonGraphicMaterial, art.AttackEffectAnimation, art.AttackEffectHeight, out var track);
        if (graphic is null)
        {
            return;
        }

        graphic.Transform.AnchoredPosition = actor.AnchoredPosition;
        graphic.Transform.SetAsLastSibling();
        // Kept slightly past the clip's end, with a floor for very short clips: an end of 1.0
        // gives 1.1, while 0.05 gives 0.15 and is raised to 0.2. Without a track, 0.8 is used.
        _enemyAttackEffects.Add((graphic, 0f, track is null ? 0.8f : MathF.Max(track.AnimationEnd + 0.1f, 0.2f)));
    }

    private EnemySlot? FindEnemySlot(EnemyRuntime enemy)
    {
        foreach (var slot in _enemySlots)
        {
            // The serial is compared as well as the reference, so a slot still showing an earlier
            // spawn of the same runtime object does not match.
            if (ReferenceEquals(slot.Enemy, enemy) && slot.EnemySerial == enemy.SpawnSerial)
            {
                return slot;
            }
        }

        return null;
    }
}
