/*
 * Ties the battle scene's actor objects to slots and then, on refresh, pushes the combat state
 * onto them as positions, skeletons, animations and bars. Binding has to come first, because the
 * refresh methods walk the slot lists and skip whatever was not bound. GetPlayerBaseX supplies the
 * x that mercenaries and enemies are both placed from, so the two sides shift together. Attacks
 * are noticed by comparing combat counters with the values last seen, held in the slots and the
 * cursors. The pet follows the anchored position of a mercenary slot, so it trails the current
 * frame only if the formation was refreshed before it.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Animation;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

// The actors: enemy slots, the four mercenary slots and the pet, their skeletons, animations, bars and anchors.
public sealed partial class BattleSceneView
{

    private readonly List<EnemySlot> _enemySlots = new(MaxVisibleEnemyActors);
    private readonly List<MercenarySlot> _mercenarySlots = new(MaxMercenaryActors);
    /// <summary>
    /// Points 35 units above each shown enemy's top, rewritten at every refresh. Hiding a slot does
    /// not remove the entry, and reference keys keep two enemy objects apart whatever equality
    /// their type defines.
    /// </summary>
    private readonly Dictionary<EnemyRuntime, Vector2> _enemyDamageAnchors = new(MaxVisibleEnemyActors, ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Where each enemy last stood. RefreshEnemyActor also reads it as the previous position to
    /// tell whether the actor has moved since.
    /// </summary>
    private readonly Dictionary<EnemyRuntime, Vector2> _enemyGroundAnchors = new(MaxVisibleEnemyActors, ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The spawn serial the two anchor maps were written for, which lets a reused enemy object be
    /// told from its earlier spawn.
    /// </summary>
    private readonly Dictionary<EnemyRuntime, long> _enemyAnchorSerials = new(MaxVisibleEnemyActors, ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Shared by calls to SetHierarchyMaskable to avoid a new list each time; it is emptied after
    /// use so that it keeps no graphics alive.
    /// </summary>
    private readonly List<MaskableGraphic> _maskableScratch = new(16);
    /// <summary>
    /// The slot the next prewarm search starts at, kept between calls so that successive calls work
    /// round the slots.
    /// </summary>
    private int _enemyPrewarmCursor;

    private RectTransform? _petRect;
    private Image? _petImage;
    private SkeletonGraphic? _petSkeletonGraphic;
    /// <summary>
    /// The art id last asked for, stored even when no skeleton came of it, so that missing art is
    /// not requested again at every refresh.
    /// </summary>
    private string _petSkeletonEnemyId = string.Empty;

    internal IReadOnlyList<EnemySlot> EnemySlots => _enemySlots;

    internal IReadOnlyList<MercenarySlot> MercenarySlots => _mercenarySlots;

    internal RectTransform? PetRect => _petRect;

    internal sealed class EnemySlot(RectTransform rect, Image? image, Text label)
    {
        public RectTransform Rect { get; } = rect;

        public Image? Image { get; } = image;

        public Text Label { get; } = label;

        public SkeletonGraphic? Skeleton { get; set; }

        /// <summary>
        /// The enemy id the skeleton was last requested for; a different id, compared without case,
        /// makes the slot ask for a new one.
        /// </summary>
        public string SkeletonId { get; set; } = string.Empty;

        /// <summary>
        /// Null makes the next refresh treat whatever enemy arrives as new, even if it is the same
        /// object as before.
        /// </summary>
        public EnemyRuntime? Enemy { get; set; }

        /// <summary>The spawn the slot shows: an enemy object can come back as another enemy.</summary>
        public long EnemySerial { get; set; }

        public int ObservedAttackCount { get; set; }

        public RectTransform? HealthBar { get; set; }

        public Image? HealthFill { get; set; }
    }

    internal sealed class MercenarySlot(RectTransform rect)
    {
        public RectTransform Rect { get; } = rect;

        public Image? Image { get; set; }

        public Text? Label { get; set; }

        public SkeletonGraphic? Skeleton { get; set; }

        /// <summary>
        /// Empty while the slot has no skeleton, otherwise the class the skeleton was accepted for.
        /// </summary>
        public string ClassId { get; set; } = string.Empty;

        public RectTransform? HealthBar { get; set; }

        public Image? HealthFill { get; set; }

        public Image? ShieldFill { get; set; }

        /// <summary>
        /// Read for slot 0 by GetPlayerBaseX, where it decides whether the scene's own x may set
        /// the formation's base.
        /// </summary>
        public bool UsesAuthoredPosition { get; set; }

        public Vector2 AuthoredPosition { get; set; }

        /// <summary>
        /// The x the actor was last given, including a placeholder's lunge, the re-entry path and
        /// the run-off at stage completion.
        /// </summary>
        public float VisualX { get; set; }

        public bool VisualXInitialized { get; set; }

        public float[]? BoundsBuffer { get; set; }

        /// <summary>
        /// Distance from the actor's origin to the skeleton's lowest point, in the parent's space.
        /// NaN means not measured yet; zero could not mark that, because it is a valid offset.
        /// </summary>
        public float GroundBottomOffset { get; set; } = float.NaN;
    }

    private void BindEnemySlots(RectTransform root)
    {
        _enemySlots.Clear();
        for (var i = 0; i < MaxVisibleEnemyActors; i++)
        {
            var rect = SceneObjectLookup.FindDescendant(root, BattleNames.EnemyActorPrefix + Index(i));
            var label = Find<Text>(root, BattleNames.EnemyLabelPrefix + Index(i));
            // A missing actor or label leaves no gap in the list: if object 2 is absent, object 3
            // becomes the third entry and shows the third enemy.
            if (rect is null || label is null)
            {
                continue;
            }

            var slot = new EnemySlot(rect, rect.GameObject.GetComponent<Image>(), label)
            {
                Skeleton = rect.GameObject.GetComponentInChildren<SkeletonGraphic>(includeInactive: true),
            };
            if (rect.Parent is { } parent)
            {
                // The bar is requested on the actor's parent, so the actor's scale does not
                // stretch it, and it has to be placed, shown and hidden separately from the actor.
                EnsureHealthBar(parent, BattleNames.EnemyHealthBarPrefix + Index(i), EnemyHealthBarColor, out var bar, out var fill);
                slot.HealthBar = bar;
                slot.HealthFill = fill;
            }

            _enemySlots.Add(slot);
        }
    }

    private void BindMercenarySlots(RectTransform root)
    {
        _mercenarySlots.Clear();
        for (var i = 0; i < MaxMercenaryActors; i++)
        {
            var rect = SceneObjectLookup.FindDescendant(root, BattleNames.MercenaryActorPrefix + Index(i));
            var label = Find<Text>(root, BattleNames.MercenaryLabelPrefix + Index(i));
            // Only the last actor may be absent from the scene and still get a slot: it is cloned
            // from the first bound one and set 90 units to its left, so a first actor at x 300
            // gives a clone at 210. The label then comes from the clone, since the lookup by name
            // was made before the clone existed.
            if (rect is null && i == MaxMercenaryActors - 1 && _mercenarySlots.Count > 0)
            {
                var first = _mercenarySlots[0].Rect;
                rect = GameObject.Instantiate(first.GameObject, first.Parent).Transform;
                rect.GameObject.Name = BattleNames.MercenaryActorPrefix + Index(i);
                rect.AnchoredPosition = first.AnchoredPosition - new Vector2(90f, 0f);
                label = rect.GameObject.GetComponentInChildren<Text>(includeInactive: true);
            }

            if (rect is null)
            {
                continue;
            }

            var slot = new MercenarySlot(rect)
            {
                Image = rect.GameObject.GetComponent<Image>(),
                Label = label,
                Skeleton = rect.GameObject.GetComponentInChildren<SkeletonGraphic>(includeInactive: true),
                AuthoredPosition = rect.AnchoredPosition,
                VisualX = rect.AnchoredPosition.X,
            };
            // The squared length must exceed 0.01, which is more than 0.1 units from the origin;
            // an actor left at zero counts as not placed by hand.
            slot.UsesAuthoredPosition = slot.Skeleton is not null && rect.AnchoredPosition.LengthSquared() > 0.01f;
            if (rect.Parent is { } parent)
            {
                EnsureHealthBar(parent, BattleNames.MercenaryHealthBarPrefix + Index(i), MercenaryHealthBarColor, out var bar, out var fill);
                slot.HealthBar = bar;
                slot.HealthFill = fill;
                slot.ShieldFill = UiVisualUtility.EnsureShieldBar(fill);
            }

            if (_combat.GetFormationSlotMercenary(i) is { } m)
            {
                // A null result means there was no usable art, not that the actor has no skeleton,
                // so one already in the scene is kept. It is then recorded under this class, which
                // stops the refresh from asking again each time.
                slot.Skeleton = EnsureCharacterSkeletonGraphic(rect, m.ClassId) ?? slot.Skeleton;
                slot.ClassId = slot.Skeleton is not null ? m.ClassId : string.Empty;
            }

            _mercenarySlots.Add(slot);
        }
    }

    /// <summary>The first slot 0..3 holding this very mercenary; 0 for none.</summary>
    public int GetFormationSlotIndex(MercenaryState? mercenary)
    {
        // The null test belongs in the loop condition: without it a null mercenary would match the
        // first empty formation slot, because two null references compare as equal.
        for (var i = 0; mercenary is not null && i < MaxMercenaryActors; i++)
        {
            if (ReferenceEquals(_combat.GetFormationSlotMercenary(i), mercenary))
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>
    /// Computes the shared origin of the battlefield: mercenary offsets are added to it and enemy
    /// distances subtracted from it, so an enemy with a positive distance stands to the left. The
    /// layout receives the width, an optional authored x and the rearmost offset.
    /// </summary>
    public float GetPlayerBaseX(float fallbackWidth)
    {
        float? authored = null;
        // The scene's x counts only if the first slot was bound with a skeleton away from the
        // origin and a Warrior holds formation slot 0; otherwise null is passed on.
        if (_mercenarySlots.Count > 0 && _mercenarySlots[0].UsesAuthoredPosition && _combat.GetFormationSlotMercenary(0)?.ClassId == ContentIds.Warrior)
        {
            authored = _mercenarySlots[0].AuthoredPosition.X;
        }

        // Starting at zero means negative offsets are ignored: offsets of -20, 40 and 110 give
        // 110, and an empty formation gives 0.
        var rear = 0f;
        for (var i = 0; i < _mercenarySlots.Count; i++)
        {
            if (_combat.GetFormationSlotMercenary(i) is { } m)
            {
                rear = MathF.Max(rear, _combat.GetMercenaryBattlePositionOffset(m));
            }
        }

        return SideBattleLayout.PlayerBaseX(fallbackWidth, authored, rear);
    }

    /// <summary>
    /// Seeds each occupied slot's VisualX at its formation place once per stage start; the cursor
    /// makes later calls in the same stage return at once. The actors themselves do not move until
    /// RefreshMercenaryActor writes their rects.
    /// </summary>
    private void PrepareFormationStageEntry(float width)
    {
        if (_combat.StageStartSequence == _cursors.FormationStageStart)
        {
            return;
        }

        _cursors.FormationStageStart = _combat.StageStartSequence;
        var baseX = GetPlayerBaseX(width);
        for (var i = 0; i < _mercenarySlots.Count; i++)
        {
            if (_combat.GetFormationSlotMercenary(i) is { } m)
            {
                _mercenarySlots[i].VisualX = baseX + _combat.GetMercenaryBattlePositionOffset(m);
                _mercenarySlots[i].VisualXInitialized = true;
            }
        }
    }

    private void RefreshEnemyActors(float width, float groundY)
    {
        var enemies = _combat.CurrentEnemies;
        if (enemies.Count == 0)
        {
            // With no enemies on the field the slots are hidden, so a skeleton for the coming wave
            // can be built here rather than in the frame the wave appears.
            PrewarmUpcomingEnemyActor();
            foreach (var slot in _enemySlots)
            {
                SetActive(slot.Rect, false);
                SetActive(slot.HealthBar, false);
                slot.Enemy = null;
                slot.ObservedAttackCount = 0;
            }

            return;
        }

        var baseX = GetPlayerBaseX(width);
        // The slot list sets the limit: enemies beyond it get no actor, and their anchors are not
        // refreshed here.
        for (var i = 0; i < _enemySlots.Count; i++)
        {
            var slot = _enemySlots[i];
            var shown = i < enemies.Count;
            SetActive(slot.Rect, shown);
            SetActive(slot.HealthBar, shown);
            if (!shown)
            {
                slot.Enemy = null;
                slot.ObservedAttackCount = 0;
                continue;
            }

            RefreshEnemyActor(slot, enemies, i, baseX, groundY);
        }
    }

    /// <summary>
    /// Brings one slot in line with its enemy, in an order that matters: skeleton first, then
    /// identity and anchors, then position, since the bar and damage anchor are derived from the
    /// skeleton's height and the new x. Animation comes last and needs the movement found on the
    /// way.
    /// </summary>
    private void RefreshEnemyActor(EnemySlot slot, IReadOnlyList<EnemyRuntime> enemies, int index, float baseX, float groundY)
    {
        var enemy = enemies[index];
        var id = enemy.Config?.Id ?? string.Empty;
        var remade = false;
        // A slot whose art is missing keeps a null skeleton, so it asks again at every refresh and
        // also counts as remade each time.
        if (slot.Skeleton is null || !string.Equals(slot.SkeletonId, id, StringComparison.OrdinalIgnoreCase))
        {
            slot.Skeleton = EnsureEnemySkeletonGraphic(slot.Rect, id);
            slot.SkeletonId = id;
            remade = true;
        }

        // Both tests are needed: the reference tells two objects apart, and the serial tells two
        // spawns of one object apart.
        var sameEnemy = ReferenceEquals(slot.Enemy, enemy) && slot.EnemySerial == enemy.SpawnSerial;
        // A remade skeleton can bring graphics that never received the mask setting, so it is
        // applied again even when the enemy is unchanged. Enemies allowed to overflow the
        // battlefield are drawn unmasked, bar included.
        if (!sameEnemy || remade)
        {
            var overflow = SideBattleLayout.ShouldAllowEnemyBattlefieldOverflow(enemy);
            SetHierarchyMaskable(slot.Rect, !overflow);
            SetHierarchyMaskable(slot.HealthBar, !overflow);
        }

        if (!sameEnemy)
        {
            // A new enemy in the slot starts from its own count: no attack of its past is replayed.
            slot.Enemy = enemy;
            slot.EnemySerial = enemy.SpawnSerial;
            slot.ObservedAttackCount = enemy.AttacksPerformed;
        }

        // Anchors left by an earlier spawn of the same object (one that left without a kill the
        // view saw) are not this enemy's.
        if (_enemyAnchorSerials.TryGetValue(enemy, out var anchoredSerial) && anchoredSerial != enemy.SpawnSerial)
        {
            // Dropping the ground anchor as well keeps the jump from the old spawn's place to the
            // new one from being taken for running.
            _enemyDamageAnchors.Remove(enemy);
            _enemyGroundAnchors.Remove(enemy);
        }

        _enemyAnchorSerials[enemy] = enemy.SpawnSerial;

        var art = _art?.GetSpineEnemy(id);
        var skeletonShown = slot.Skeleton is not null && art is not null;
        var rect = slot.Rect;
        // With the pivot at the bottom centre, groundY is where the feet stand and scaling grows
        // the actor upwards.
        rect.Pivot = new Vector2(0.5f, 0f);
        var scale = SideBattleLayout.EnemyActorScale(enemy);
        rect.LocalScale = new Vector3(scale, scale, scale);
        // With a base of 900, a distance of 300 and no cluster offset the actor stands at 600; the
        // offset depends on the enemy's place in the list.
        var x = baseX - enemy.DistanceToPlayer + SideBattleLayout.SameTypeClusterOffset(enemies, index);
        // Must be read before the anchor is overwritten below. Shifts of up to 0.05 units are
        // ignored, and an enemy without an earlier anchor has not moved.
        var moved = _enemyGroundAnchors.TryGetValue(enemy, out var previous) && MathF.Abs(previous.X - x) > 0.05f;
        rect.AnchoredPosition = new Vector2(x, groundY);
        var height = skeletonShown ? GetSkeletonVisualHeight(slot.Skeleton, rect.Rect.Height) : rect.Rect.Height;
        // For a height of 100, a scale of 1.5 and ground at 40 the top is 190, which puts the bar
        // at 203 and the damage anchor at 225.
        var top = (height * MathF.Abs(rect.LocalScale.Y)) + groundY;
        if (slot.HealthBar is not null)
        {
            slot.HealthBar.AnchoredPosition = new Vector2(x, top + 13f);
            // A maximum of zero or less empties the bar instead of dividing by it, and health
            // above the maximum is held at a full bar; 30 of 120 gives 0.25.
            SetFill(slot.HealthFill, enemy.MaxHp <= 0 ? 0f : Math.Clamp(enemy.CurrentHp / (float)enemy.MaxHp, 0f, 1f));
        }

        _enemyDamageAnchors[enemy] = new Vector2(x, top + 35f);
        _enemyGroundAnchors[enemy] = rect.AnchoredPosition;
        if (slot.Image is not null)
        {
            slot.Image.Enabled = !skeletonShown;
            if (!skeletonShown)
            {
                slot.Image.Color = SideBattleLayout.EnemyPlaceholderColor(id);
            }
        }

        slot.Label.Enabled = false;
        if (slot.Skeleton is not { } graphic)
        {
            return;
        }

        SetActive(graphic.Transform, skeletonShown);
        if (!skeletonShown)
        {
            return;
        }

        // The attack is tried first; idle or run is requested only when none was started, so that
        // it does not replace the attack in the same refresh.
        if (!TryStartEnemyAttack(slot, enemy, graphic, art!))
        {
            // The actor can shift while the enemy itself is not moving, for example when the base
            // x or the cluster offset changes, so a change of position also counts as running.
            var running = moved || enemy.IsMoving;
            SetEnemyAnimation(graphic, art!, running ? art!.RunAnimation : art!.IdleAnimation, running ? 1.15f : 1f);
        }
    }

    /// <summary>
    /// Builds at most one skeleton per call, and only while a wave is advancing or the final enemy
    /// is appearing, which spreads the cost of a wave over several refreshes.
    /// </summary>
    private void PrewarmUpcomingEnemyActor()
    {
        if (!_combat.IsWaveAdvancing && !_combat.IsFinalEnemyAppearing)
        {
            return;
        }

        var k = _enemySlots.Count;
        for (var tries = 0; tries < k; tries++)
        {
            // With five slots and the cursor at 4 the search visits 4, 0, 1, 2, 3. With no slots
            // the loop body is not entered, so the remainder by zero is never taken.
            var index = _enemyPrewarmCursor % k;
            _enemyPrewarmCursor = (_enemyPrewarmCursor + 1) % k;
            if (!_combat.TryGetUpcomingEnemyVisualId(index, out var id))
            {
                continue;
            }

            var slot = _enemySlots[index];
            if (slot.Skeleton is not null && string.Equals(slot.SkeletonId, id, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            // If the art is missing the slot stays without a skeleton, but the cursor has already
            // moved on, so it does not hold up the other slots.
            slot.Skeleton = EnsureEnemySkeletonGraphic(slot.Rect, id);
            slot.SkeletonId = id;
            slot.Enemy = null;
            slot.ObservedAttackCount = 0;
            return;
        }
    }

    private void RefreshFormationActors(float width, float groundY)
    {
        var attackChanged = _combat.AttackSequence != _cursors.Attack;
        // Stays null when the sequence has not changed, so an attacker seen before does not strike
        // again at each refresh.
        var newAttacker = attackChanged ? _combat.LastAttacker : null;
        var enemiesPresent = _combat.CurrentEnemies.Count > 0;
        var advancing = _combat.IsWaveAdvancing;
        var completing = _combat.IsStageCompleting;
        var runSpeed = SideBattleLayout.RunAnimationSpeed(_combat.PlayerMovementSpeedMultiplier, completing);
        // Amplitude and frequency of the placeholder's bob: wider and tied to the run speed during
        // an advance, small and steady otherwise.
        var (amplitude, frequency) = advancing ? (8f, 9f * runSpeed) : (4f, 4.8f);
        for (var i = 0; i < _mercenarySlots.Count; i++)
        {
            var slot = _mercenarySlots[i];
            var m = _combat.GetFormationSlotMercenary(i);
            var visible = m is not null && _combat.IsMercenaryVisibleOnBattlefield(m);
            SetActive(slot.Rect, visible);
            SetActive(slot.HealthBar, visible);
            if (!visible)
            {
                // A mercenary that comes back into view must not count as already placed.
                slot.VisualXInitialized = false;
                continue;
            }

            RefreshMercenaryActor(slot, i, m!, width, groundY, ReferenceEquals(m, newAttacker) && enemiesPresent, runSpeed, amplitude, frequency);
        }

        if (attackChanged)
        {
            // Has to follow the loop, where a visible attacker with a skeleton begins its own
            // blow. An attacker that is hidden, drawn as a placeholder or without enemies present
            // does not get that far.
            _attacks.EnsureBlowForNewAttack();
        }

        // Marks everything up to this sequence as seen. If it rose from 5 to 7 between two
        // refreshes, one attack is shown, by the last attacker.
        _cursors.Attack = _combat.AttackSequence;
    }

    /// <summary>
    /// Works out x first, then the height, then the animation, and places the health bar at the end
    /// because its anchor is read from the finished transforms. attackNow is true for a single
    /// refresh per attack, so the strike is started once.
    /// </summary>
    private void RefreshMercenaryActor(MercenarySlot slot, int i, MercenaryState m, float width, float groundY, bool attackNow, float runSpeed, float amplitude, float frequency)
    {
        var reentering = _combat.IsMercenaryReenteringBattle(m);
        if (slot.Skeleton is null || !string.Equals(slot.ClassId, m.ClassId, StringComparison.OrdinalIgnoreCase))
        {
            slot.Skeleton = EnsureCharacterSkeletonGraphic(slot.Rect, m.ClassId);
            slot.ClassId = slot.Skeleton is not null ? m.ClassId : string.Empty;
            slot.BoundsBuffer = null;
            // Another skeleton has other bounds, so the old ground offset would leave it floating
            // or sunk; NaN forces a new measurement.
            slot.GroundBottomOffset = float.NaN;
        }

        var art = _art?.GetSpineCharacter(m.ClassId);
        var graphic = slot.Skeleton;
        var skeletonShown = graphic is not null && art is not null;
        var isLastAttacker = ReferenceEquals(_combat.LastAttacker, m);
        float bob = 0f, lunge = 0f;
        // Only placeholders sway and lunge; a skeleton has its own animations, and a re-entering
        // actor follows its path without either.
        if (!reentering && !skeletonShown)
        {
            // The slot number raises the frequency by 0.35 per slot, so neighbouring placeholders
            // drift out of step. At rest the bob stays between -4 and 4 units.
            bob = amplitude * MathF.Sin(_animationTime * (frequency + (0.35f * i)));
            lunge = isLastAttacker ? 12f * MathF.Abs(MathF.Sin(_animationTime * 14f)) : 0f;
        }

        var behind = _combat.IsCurrentEnemyBehindMercenary(m);
        var target = GetPlayerBaseX(width) + _combat.GetMercenaryBattlePositionOffset(m);
        // Enemies normally stand at a lower x, so the lunge of up to 12 units goes left, and right
        // when the enemy is behind.
        lunge = behind ? lunge : -lunge;
        var attackCurrent = skeletonShown && IsCharacterAttackCurrent(graphic!, art!);
        // A finished attack stays on the track until something replaces it, so being current does
        // not mean it is still playing; the run decision is given both facts.
        var attackComplete = attackCurrent && graphic!.AnimationState?.GetCurrent(0) is { IsComplete: true };
        var locked = SideBattleLayout.ShouldLockMercenaryMovement(attackNow, attackCurrent, _attacks.IsBlowPendingFor(m));
        if (!reentering)
        {
            // A locked actor gives up the lunge and stands on its target. For a skeleton the lunge
            // is zero, so both ways give the same x.
            slot.VisualX = !slot.VisualXInitialized || !locked ? target + lunge : target;
        }
        else
        {
            slot.VisualX = SideBattleLayout.ReentryX(width, slot.Rect.Rect.Width, i, target, _combat.GetMercenaryBattleReentryProgress(m));
        }

        slot.VisualXInitialized = true;
        var running = SideBattleLayout.ShouldPlayMercenaryRunAnimation(_combat.IsMercenaryAdjustingBattlePosition(m), _combat.IsWaveAdvancing, _combat.IsStageCompleting, locked, attackComplete);
        var y = groundY + SideBattleLayout.MercenaryGroundOffsetY + bob;
        slot.Rect.AnchoredPosition = new Vector2(slot.VisualX, y);
        if (skeletonShown)
        {
            // Comes after the position is set, because the alignment keeps the x found on the rect
            // and replaces only y.
            AlignSkeletonBottomToGround(slot, graphic!, y);
        }

        // Applied after the alignment so that the corrected y survives. The next refresh computes
        // VisualX from the target again, so the run-off follows the stage's progress and does not
        // add up from frame to frame.
        if (_combat.IsStageCompleting && !locked)
        {
            var x = SideBattleLayout.CompletionRunOffX(slot.VisualX, slot.Rect.Rect.Width, i, _combat.StageCompletionProgress);
            slot.Rect.AnchoredPosition = new Vector2(x, slot.Rect.AnchoredPosition.Y);
            slot.VisualX = x;
        }

        slot.Rect.LocalEulerZ = 0f;
        RefreshMercenaryPlaceholder(slot, i, m, skeletonShown, isLastAttacker);
        if (graphic is not null)
        {
            SetActive(graphic.Transform, skeletonShown);
        }

        if (skeletonShown)
        {
            graphic!.FlipX = behind;
            if (attackNow)
            {
                var track = PlayCharacterAttack(graphic, art!, _combat.GetAttackInterval(m));
                // The blow is timed by the attack's own track entry; without a playable attack
                // clip there is no track and it begins with a null clock.
                _attacks.BeginBlow(m, _combat.PendingMercenaryAttackTarget, _combat.AttackSequence, track is null ? null : BlowClock(graphic, track));
            }
            else
            {
                var run = reentering || running;
                // This may be requested at every refresh: SetCharacterAnimation refuses it while
                // an attack is unfinished and only adjusts the speed of a clip already playing.
                SetCharacterAnimation(graphic, art!, run ? art!.RunAnimation : art!.IdleAnimation, run ? runSpeed : 1f);
            }
        }

        RefreshMercenaryHealthBar(slot, i, m);
    }

    /// <summary>
    /// Switches between skeleton and placeholder. The placeholder's parts are destroyed, not
    /// hidden, once a skeleton is shown, and their references cleared so that they are built again
    /// if the skeleton is lost.
    /// </summary>
    private void RefreshMercenaryPlaceholder(MercenarySlot slot, int i, MercenaryState m, bool skeletonShown, bool isLastAttacker)
    {
        if (skeletonShown)
        {
            if (slot.Label is not null)
            {
                DestroyRuntimeVisual(slot.Label.GameObject);
                slot.Label = null;
            }

            if (slot.Image is not null)
            {
                GameObject.Destroy(slot.Image);
                slot.Image = null;
            }

            return;
        }

        if (slot.Image is null)
        {
            slot.Image = slot.Rect.GameObject.AddComponent<Image>();
            slot.Image.RaycastTarget = false;
        }

        slot.Image.Color = SideBattleLayout.MercenaryPlaceholderColor(m, isLastAttacker);
        slot.Image.Enabled = true;
        if (slot.Label is null)
        {
            slot.Label = _ui.CreateText(BattleNames.MercenaryLabelPrefix + Index(i), slot.Rect, 24, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
            UiKit.Stretch(slot.Label.Transform);
        }

        var label = SideBattleLayout.MercenaryBattleLabel(m);
        // The text is written only when it differs, so an unchanged label causes no needless
        // update.
        if (!string.Equals(slot.Label.Value, label, StringComparison.Ordinal))
        {
            slot.Label.Value = label;
        }

        slot.Label.Enabled = true;
        slot.Label.GameObject.SetActive(true);
    }

    private void RefreshMercenaryHealthBar(MercenarySlot slot, int i, MercenaryState m)
    {
        if (slot.HealthBar is null)
        {
            return;
        }

        // The anchor lies 20 units above a skeleton, so the bar sits 8 above it. A placeholder's
        // anchor lies 24 above, which gives 12, the same gap as the fallback used when no finite
        // anchor can be found.
        slot.HealthBar.AnchoredPosition = TryGetMercenaryDamageAnchor(i, out var anchor)
            ? anchor - new Vector2(0f, 12f)
            : slot.Rect.AnchoredPosition + new Vector2(0f, slot.Rect.Rect.Height + 12f);
        var max = _combat.GetMaxHp(m);
        // A maximum below 1 gives an empty bar and avoids a division by zero.
        SetFill(slot.HealthFill, max < 1 ? 0f : Math.Clamp(_combat.GetMercenaryCurrentHp(m) / (float)max, 0f, 1f));
        UiVisualUtility.RefreshShieldBar(slot.ShieldFill, _combat.GetMercenaryShield(m), max);
    }

    /// <summary>Rests the skeleton's lowest point on <paramref name="groundY"/>; measured once per skeleton.</summary>
    private static void AlignSkeletonBottomToGround(MercenarySlot slot, SkeletonGraphic graphic, float groundY)
    {
        // Without a loaded skeleton or a parent to measure in, the actor keeps the y its caller
        // gave it.
        if (graphic.Skeleton is not { } skeleton || slot.Rect.Parent is not { } parent)
        {
            return;
        }

        if (float.IsNaN(slot.GroundBottomOffset))
        {
            var buffer = slot.BoundsBuffer;
            skeleton.GetBounds(out _, out var by, out _, out var bh, ref buffer);
            slot.BoundsBuffer = buffer;
            // Written as a negation so that a NaN height is caught too. The offset then stays NaN,
            // and the measurement is tried again at the next refresh.
            if (!(bh > 0.0001f))
            {
                return;
            }

            var unit = graphic.MeshScale;
            // The lowest mesh point is taken through world space into the parent's, so the scale
            // of the actor and the graphic is already in the result.
            var bottom = parent.InverseTransformPoint(graphic.Transform.TransformPoint(new Vector2(0f, (unit * by) + graphic.MeshOffset.Y)));
            var origin = parent.InverseTransformPoint(slot.Rect.TransformPoint(Vector2.Zero));
            // A lowest point 6 units below the actor's origin gives -6, and the line that applies
            // it then raises the actor to groundY + 6.
            slot.GroundBottomOffset = bottom.Y - origin.Y;
        }

        slot.Rect.AnchoredPosition = new Vector2(slot.Rect.AnchoredPosition.X, groundY - slot.GroundBottomOffset);
    }

    /// <summary>Where damage numbers and enemy projectiles aim over a mercenary: the top of its skeleton, or of its placeholder.</summary>
    public bool TryGetMercenaryDamageAnchor(int index, out Vector2 anchor)
    {
        anchor = Vector2.Zero;
        if (index < 0 || index >= _mercenarySlots.Count)
        {
            return false;
        }

        var slot = _mercenarySlots[index];
        var actor = slot.Rect;
        // A hidden skeleton is treated like a missing one, and the point is reckoned from the
        // actor's own height and scale plus 24 units.
        if (actor.Parent is not { } parent || slot.Skeleton is not { } graphic || !graphic.GameObject.ActiveInHierarchy)
        {
            anchor = actor.AnchoredPosition + new Vector2(0f, (actor.Rect.Height * MathF.Abs(actor.LocalScale.Y)) + 24f);
            return true;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        graphic.Transform.GetWorldCorners(corners);
        // Transformed points count from the parent's pivot but anchored positions from the anchor,
        // so this origin is subtracted to make the result usable as an anchored position.
        var origin = AnchorOrigin(parent, actor.AnchorMin);
        float sumX = 0f, top = float.MinValue;
        foreach (var corner in corners)
        {
            var local = parent.InverseTransformPoint(new Vector2(corner.X, corner.Y)) - origin;
            sumX += local.X;
            top = MathF.Max(top, local.Y);
        }

        // The mean x of the four corners is the middle of the graphic, and the highest y plus 20
        // leaves a gap above it.
        anchor = new Vector2(sumX / 4f, top + 20f);
        // The out value is written even when it is not finite, so callers must go by the result.
        return float.IsFinite(anchor.X) && float.IsFinite(anchor.Y);
    }

    /// <summary>The point of <paramref name="parent"/>'s local space that anchored positions at <paramref name="anchor"/> count from.</summary>
    private static Vector2 AnchorOrigin(RectTransform parent, Vector2 anchor)
    {
        var r = parent.Rect;
        // For a parent rect starting at x -400 and 800 wide, an anchor of 0.5 gives 0 and an
        // anchor of 0 gives -400. Anchors outside 0 to 1 are clamped to the edge.
        return new Vector2(r.X + (r.Width * Math.Clamp(anchor.X, 0f, 1f)), r.Y + (r.Height * Math.Clamp(anchor.Y, 0f, 1f)));
    }

    /// <summary>
    /// Stores the pet's parts and requests its skeleton, then leaves it hidden; RefreshBattlePet
    /// shows it once there is a mercenary to follow.
    /// </summary>
    private void BindPetActor(RectTransform actor)
    {
        _petRect = actor;
        _petImage = actor.GameObject.GetComponent<Image>();
        _petSkeletonEnemyId = _combat.EquippedPetArtId ?? string.Empty;
        _petSkeletonGraphic = EnsureEnemySkeletonGraphic(actor, _petSkeletonEnemyId);
        _petFollowState.Reset();
        actor.Pivot = new Vector2(0.5f, 0f);
        actor.LocalScale = new Vector3(PetActorScale, PetActorScale, PetActorScale);
        if (_petImage is not null)
        {
            _petImage.RaycastTarget = false;
        }

        actor.GameObject.SetActive(false);
    }

    private RectTransform? BuildPetActor(RectTransform? layer) => BuildPetActor(layer, _ui);

    private static RectTransform? BuildPetActor(RectTransform? layer, UiFactory ui)
    {
        if (layer is null)
        {
            return null;
        }

        // A direct child with this name is reused, so building again on the same layer does not
        // add a second pet.
        var pet = DirectChild(layer, BattleNames.BattlePetActor) ?? ui.CreatePanel(BattleNames.BattlePetActor, layer, new Color(0.34f, 0.82f, 0.46f, 0.92f)).Transform;
        SetupActor(pet, new Vector2(62f, 58f));
        return pet;
    }

    /// <summary>
    /// Keeps the pet with its owner, which is chosen afresh each time, so the pet changes over when
    /// the mercenary it follows falls or leaves the field. With no pet equipped or no owner it is
    /// hidden.
    /// </summary>
    private void RefreshBattlePet(float dt)
    {
        if (_petRect is null)
        {
            return;
        }

        if (_combat.EquippedPetArtId is not { } artId)
        {
            HidePet();
            return;
        }

        if (!string.Equals(artId, _petSkeletonEnemyId, StringComparison.Ordinal))
        {
            _petSkeletonEnemyId = artId;
            _petSkeletonGraphic = EnsureEnemySkeletonGraphic(_petRect, artId);
        }

        MercenarySlot? owner = null;
        MercenaryState? ownerState = null;
        // Takes the first formation slot whose mercenary is shown and not defeated. Visibility is
        // read from the scene object, which RefreshFormationActors switches on and off.
        for (var i = 0; i < _mercenarySlots.Count && owner is null; i++)
        {
            var m = _combat.GetFormationSlotMercenary(i);
            if (m is not null && _mercenarySlots[i].Rect.GameObject.ActiveInHierarchy && !_combat.IsMercenaryDefeated(m))
            {
                owner = _mercenarySlots[i];
                ownerState = m;
            }
        }

        if (owner is null || ownerState is null)
        {
            HidePet();
            return;
        }

        // The owner's own movement speed is passed in with a fixed ratio, so the pet's pace
        // depends on whom it follows.
        _petFollowState.Tick(owner.Rect.AnchoredPosition, PetFollowState.PetFollowOffset, _combat.GetMercenaryMovementSpeed(ownerState),
            PetFollowState.PetMovementSpeedRatio, PetFollowState.PetSnapDistance, dt);
        _petRect.GameObject.SetActive(true);
        _petRect.AnchoredPosition = _petFollowState.Position;
        var art = _art?.GetSpineEnemy(artId);
        var shown = _petSkeletonGraphic is not null && art is not null;
        if (_petImage is not null)
        {
            _petImage.Enabled = !shown;
        }

        if (!shown)
        {
            return;
        }

        var graphic = _petSkeletonGraphic!;
        SetActive(graphic.Transform, true);
        // The pet also runs whenever its owner is adjusting position or the stage is moving, even
        // if its own position is momentarily still.
        var running = _petFollowState.IsMoving || _combat.IsMercenaryAdjustingBattlePosition(ownerState) || _combat.IsWaveAdvancing || _combat.IsStageCompleting;
        SetEnemyAnimation(graphic, art!, running ? art!.RunAnimation : art!.IdleAnimation, running ? 1.05f : 1f);
        graphic.FlipX = SideBattleLayout.PetFacingScaleX(1f, _combat.IsCurrentEnemyBehindMercenary(ownerState)) < 0f;
    }

    /// <summary>
    /// Clears the follow state along with the display, so the next appearance does not continue
    /// from the old one. The pet's rect must be bound.
    /// </summary>
    private void HidePet()
    {
        _petRect!.GameObject.SetActive(false);
        _petFollowState.Reset();
    }

    /// <summary>The enemy's skeleton on the actor, remade for another skeleton; none (and any old one destroyed) without usable art.</summary>
    public SkeletonGraphic? EnsureEnemySkeletonGraphic(RectTransform? actor, string? enemyId) =>
        EnsureSkeleton(actor, _art?.GetSpineEnemy(enemyId) is { } e ? (e.SkeletonData, e.SkeletonGraphicMaterial, e.Prefab, e.IdleAnimation) : default, BattleNames.EnemySkeleton, destroyWithoutArt: true);

    /// <summary>The class's skeleton on the actor; without usable art an existing one is left alone.</summary>
    public SkeletonGraphic? EnsureCharacterSkeletonGraphic(RectTransform? actor, string? classId) =>
        EnsureSkeleton(actor, _art?.GetSpineCharacter(classId) is { } c ? (c.SkeletonData, c.SkeletonGraphicMaterial, c.Prefab, c.IdleAnimation) : default, BattleNames.CharacterSkeleton, destroyWithoutArt: false);

    /// <summary>
    /// Finds or makes the single skeleton graphic under an actor and sets it up for the given art.
    /// It is returned inactive, so the caller has to show it. A null result means no actor or no
    /// usable art.
    /// </summary>
    private static SkeletonGraphic? EnsureSkeleton(RectTransform? actor, (UiArtSkeleton? Data, UiArtMaterial? Material, UiArtTemplate? Prefab, string Idle) art, string name, bool destroyWithoutArt)
    {
        if (actor is null)
        {
            return null;
        }

        var existing = actor.GameObject.GetComponentInChildren<SkeletonGraphic>(includeInactive: true);
        // Data, material and template must all be present; a default tuple, passed when the art
        // lookup finds nothing, fails here. Null is returned even when the existing graphic is
        // left in place.
        if (art.Data?.Skeleton is not { } data || art.Material is null || art.Prefab?.Template is not { } template)
        {
            if (destroyWithoutArt && existing is not null)
            {
                // Hidden first, so that it is not drawn should the destruction take effect only
                // later.
                existing.GameObject.SetActive(false);
                DestroyRuntimeVisual(existing.GameObject);
            }

            return null;
        }

        // A graphic made for other skeleton data is initialised afresh in place: it reuses its slot
        // objects, so a wave of new slime types doesn't rebuild twenty object trees.
        if (existing is null)
        {
            var made = GameObject.Instantiate(template, actor);
            made.Name = name;
            existing = made.GetComponent<SkeletonGraphic>() ?? made.AddComponent<SkeletonGraphic>();
        }

        actor.Pivot = new Vector2(0.5f, 0f);
        existing.RaycastTarget = false;
        existing.Color = Color.White;
        existing.SkeletonDataAsset = data;
        existing.Material = art.Material.ToMaterial();
        existing.StartingAnimation = art.Idle;
        existing.StartingLoop = true;
        // Data, material and starting animation have to be assigned before this call, because
        // initialising builds the skeleton from them; the argument forces it even on a graphic
        // that was already initialised.
        existing.Initialize(true);
        var rt = existing.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = Vector2.Zero;
        // Needs the initialised skeleton, and sets the rect height that GetSkeletonVisualHeight
        // later reads.
        existing.MatchRectTransformWithBounds();
        existing.GameObject.SetActive(false);
        return existing;
    }

    /// <summary>
    /// The height counts the graphic's own scale but not the actor's, which callers multiply in. It
    /// is at least 1, even for an empty rect.
    /// </summary>
    public static float GetSkeletonVisualHeight(SkeletonGraphic? graphic, float fallback) =>
        graphic is not null ? MathF.Max(1f, graphic.Transform.Rect.Height * MathF.Abs(graphic.Transform.LocalScale.Y)) : MathF.Max(1f, fallback);

    public static bool HasAnimation(SkeletonGraphic? graphic, string? animationName) =>
        graphic?.Skeleton?.Data is { } data && !string.IsNullOrEmpty(animationName) && data.FindAnimation(animationName) is not null;

    /// <summary>Enemy rule: an unfinished attack plays out; a request for what plays only changes its speed.</summary>
    private static void SetEnemyAnimation(SkeletonGraphic graphic, SpineEnemyArtEntry art, string name, float speed) =>
        SetAnimation(graphic, art.AttackAnimation, name, speed, refuseAll: false);

    /// <summary>Mercenary rule: an unfinished attack refuses every change.</summary>
    private static void SetCharacterAnimation(SkeletonGraphic graphic, SpineCharacterArtEntry art, string name, float speed) =>
        SetAnimation(graphic, art.AttackAnimation, name, speed, refuseAll: true);

    /// <summary>
    /// Starts a looping clip on track 0 unless it already plays or an attack protects the track. It
    /// can be called at every refresh, because repeating a request does not restart the clip.
    /// </summary>
    private static void SetAnimation(SkeletonGraphic graphic, string attackName, string name, float speed, bool refuseAll)
    {
        // An unknown clip name leaves the current animation running.
        if (graphic.AnimationState is not { } state || graphic.Skeleton?.Data.FindAnimation(name) is not { } clip)
        {
            return;
        }

        // The floor keeps a zero or negative speed from freezing the animation or running it
        // backwards.
        speed = MathF.Max(speed, 0.01f);
        var current = state.GetCurrent(0);
        // Protects an attack only while it is a single run and unfinished. With refuseAll off, a
        // request for the attack itself passes and reaches the speed change below; with it on,
        // that too is refused.
        if (current is not null && current.Animation.Name == attackName && !current.Loop && !current.IsComplete && (refuseAll || name != attackName))
        {
            return;
        }

        if (current is not null && current.Animation.Name == name)
        {
            current.TimeScale = speed;
            return;
        }

        state.PlayAnimation(0, clip, true).TimeScale = speed;
    }

    /// <summary>
    /// Plays the attack once, sped up to fit an attack interval shorter than it, on an entry of its own
    /// that a clock may keep to time the blow.
    /// </summary>
    public static TrackEntry? PlayCharacterAttack(SkeletonGraphic graphic, SpineCharacterArtEntry art, float attackIntervalSeconds)
        => CharacterAttack(graphic, art, attackIntervalSeconds, kept: true);

    /// <summary>The attack as <see cref="PlayCharacterAttack"/> plays it, for a caller that times nothing by it.</summary>
    public static void StartCharacterAttack(SkeletonGraphic graphic, SpineCharacterArtEntry art, float attackIntervalSeconds)
        => CharacterAttack(graphic, art, attackIntervalSeconds, kept: false);

    private static TrackEntry? CharacterAttack(SkeletonGraphic graphic, SpineCharacterArtEntry art, float attackIntervalSeconds, bool kept)
    {
        if (graphic?.AnimationState is not { } state || graphic.Skeleton?.Data.FindAnimation(art.AttackAnimation) is not { } clip)
        {
            return null;
        }

        // A kept entry comes from SetAnimation and may be held by the caller. The other way starts
        // the clip through PlayAnimation, and its entry is not handed out.
        var entry = kept ? state.SetAnimation(0, clip, false) : state.PlayAnimation(0, clip, false);
        // A clip of 1.2 seconds with an interval of 0.6 plays at double speed; with an interval of
        // 3 it plays at 1, since attacks are never slowed down. Intervals under 0.1 count as 0.1,
        // which also prevents a division by zero.
        entry.TimeScale = MathF.Max(1f, MathF.Max(0.01f, clip.Duration) / MathF.Max(0.1f, attackIntervalSeconds));
        return kept ? entry : null;
    }

    /// <summary>Plays the enemy's attack once with idle queued behind it; the attack's entry is its own, for the cast's clock.</summary>
    public static TrackEntry? PlayEnemyAttack(SkeletonGraphic graphic, SpineEnemyArtEntry art)
    {
        if (graphic?.AnimationState is not { } state || graphic.Skeleton?.Data is not { } data || data.FindAnimation(art.AttackAnimation) is not { } clip)
        {
            return null;
        }

        var entry = state.SetAnimation(0, clip, false);
        // Without an idle clip nothing is queued, and the attack is still played and returned.
        if (data.FindAnimation(art.IdleAnimation) is { } idle)
        {
            state.QueueAnimation(0, idle, true, 0f);
        }

        return entry;
    }

    /// <summary>
    /// Remains true after the attack has finished, until another animation takes the track.
    /// </summary>
    private static bool IsCharacterAttackCurrent(SkeletonGraphic graphic, SpineCharacterArtEntry art) =>
        graphic.AnimationState?.GetCurrent(0) is { } current && current.Animation.Name == art.AttackAnimation;

    /// <summary>
    /// Sets the mask flag on each maskable graphic below the root, hidden ones included, so that
    /// parts shown later already have it.
    /// </summary>
    private void SetHierarchyMaskable(RectTransform? root, bool maskable)
    {
        if (root is null)
        {
            return;
        }

        var graphics = _maskableScratch;
        graphics.Clear();
        root.GameObject.GetComponentsInChildren(includeInactive: true, graphics);
        foreach (var g in graphics)
        {
            // The material is marked for rebuilding only where the flag really changes, which
            // spares the other graphics.
            if (g.Maskable != maskable)
            {
                g.Maskable = maskable;
                g.SetMaterialDirty();
            }
        }

        graphics.Clear();
    }
}
