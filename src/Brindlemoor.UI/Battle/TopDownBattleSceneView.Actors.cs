/*
 * Keeps the arena's actor slots in step with the combat state. RefreshEnemies and
 * RefreshMercenaries walk the slot visuals, hide those without a living or visible occupant, and
 * for the others fetch art, then set position, scale, facing, animation and bars. ActorVisual
 * carries what has to be compared between calls, such as the last position, the art id and the
 * number of attacks seen. Art changes go through MakeSkeleton, which swaps the skeleton and shows
 * the placeholder when none can be made. RefreshMercenaryAttack runs beside this, starting swings
 * and timing their hit reports.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Animation;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

/// <summary>One actor slot of the arena and what the view keeps about its occupant.</summary>
public sealed class ActorVisual
{
    public RectTransform? Rect { get; init; }

    public Image? Placeholder { get; set; }

    public Text? Label { get; set; }

    public CanvasGroup? CanvasGroup { get; set; }

    public SkeletonGraphic? Skeleton { get; set; }

    public RectTransform? HealthBar { get; set; }

    public Image? HealthFill { get; set; }

    public Image? ShieldFill { get; set; }

    /// <summary>
    /// The id a skeleton was last attempted for, set even when none could be made.
    /// </summary>
    public string ArtId { get; set; } = string.Empty;

    public Vector2 LastPosition { get; set; }

    /// <summary>
    /// While false, LastPosition is stale and movement counts as zero, so an actor that reappears
    /// elsewhere is not taken to have run there.
    /// </summary>
    public bool HasLastPosition { get; set; }

    /// <summary>
    /// Attacks already shown or skipped; a higher count on the enemy starts one swing.
    /// </summary>
    public int ObservedAttackCount { get; set; }

    public EnemyRuntime? Enemy { get; set; }

    /// <summary>The spawn the visual shows: an enemy object can come back as another enemy.</summary>
    public long EnemySerial { get; set; }

    public Color PlaceholderColor { get; init; }

    public Material? NormalMaterial { get; set; }

    public Material? HitFlashMaterial { get; set; }

    public float HitFlashRemaining { get; set; }

    public bool HitFlashApplied { get; set; }
}

// The actors: dressing the slots, their skeletons and animations, placing, facing and filling them
// every frame, and the mercenary basic-attack hit report.
public sealed partial class TopDownBattleSceneView
{
    public const float OverheadHealthBarWidth = 90f;
    public const float OverheadHealthBarHeight = 16f;
    public const float OverheadHealthBarGap = 8f;

    public ActorVisual CreateActorVisual(RectTransform? rect, string glyph, Color placeholderColor, Color healthColor)
    {
        var visual = new ActorVisual { Rect = rect, PlaceholderColor = placeholderColor };
        if (rect is null)
        {
            return visual;
        }

        var go = rect.GameObject;
        // An Image, canvas group or label already on the slot is reused instead of being added
        // twice.
        visual.Placeholder = go.GetComponent<Image>() ?? go.AddComponent<Image>();
        visual.Placeholder.Color = placeholderColor;
        visual.Placeholder.RaycastTarget = false;
        visual.CanvasGroup = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        visual.CanvasGroup.BlocksRaycasts = false;
        visual.CanvasGroup.Interactable = false;
        visual.Label = DirectChild(rect, ArenaNames.PlaceholderLabel)?.GameObject.GetComponent<Text>()
            ?? _ui.CreateText(ArenaNames.PlaceholderLabel, rect, 28, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        visual.Label.Value = glyph;
        visual.Label.RaycastTarget = false;
        UiKit.Stretch(visual.Label.Transform);
        CreateHealthBar(rect, healthColor, out var bar, out var fill);
        visual.HealthBar = bar;
        visual.HealthFill = fill;
        return visual;
    }

    /// <summary>The overhead bar, <see cref="OverheadHealthBarGap"/> above the slot's top edge: the catalog's frame with a fill from the left.</summary>
    public void CreateHealthBar(RectTransform parent, Color fillColor, out RectTransform bar, out Image fill)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var frameSprite = _art?.GetSprite(_art.HealthBarFrame?.Texture);
        bar = _ui.CreatePanel(ArenaNames.HealthBar, parent, Color.White).Transform;
        // Anchored to the slot's top edge with the pivot at the bar's bottom; for enemies
        // PlaceHealthBarOverFigure later moves the anchors to the slot's bottom.
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 1f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.AnchoredPosition = new Vector2(0f, OverheadHealthBarGap);
        bar.SizeDelta = new Vector2(OverheadHealthBarWidth, OverheadHealthBarHeight);
        var frame = bar.GameObject.GetComponent<Image>()!;
        frame.Sprite = frameSprite;
        // White leaves the frame sprite's own colours unchanged; without a sprite the plain panel
        // turns into a dark, slightly translucent plate.
        frame.Color = frameSprite is null ? new Color(0.12f, 0.06f, 0.06f, 0.88f) : Color.White;
        frame.PreserveAspect = false;
        frame.RaycastTarget = false;
        var fillRect = _ui.CreatePanel("填充", bar, fillColor).Transform;
        UiKit.Stretch(fillRect);
        fill = fillRect.GameObject.GetComponent<Image>()!;
        fill.Sprite = _art?.GetSprite(_art.HealthBarFillMask?.Texture);
        fill.Color = fillColor;
        // A filled image draws only part of itself, so the bar can shorten without resizing its
        // rect, and the left origin makes it empty from the right.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = (int)OriginHorizontal.Left;
        fill.PreserveAspect = false;
        fill.RaycastTarget = false;
        fillRect.SetAsLastSibling();
    }

    /// <summary>Shows or hides a slot; hiding ends its flash and forgets where it stood.</summary>
    public void SetActorActive(ActorVisual? visual, bool active)
    {
        // A destroyed rect counts as missing, and then the visual's state is left untouched.
        if (visual?.Rect is not { IsDestroyed: false } rect)
        {
            return;
        }

        if (!active)
        {
            visual.HitFlashRemaining = 0f;
            ApplyHitFlash(visual, false);
            visual.HasLastPosition = false;
        }

        SetActive(rect, active);
    }

    /// <summary>
    /// Slot i shows entry i of the current enemy list. If the list closes up after a removal, an
    /// enemy moves to another slot and is treated there as a new occupant.
    /// </summary>
    public void RefreshEnemies()
    {
        var combat = Combat;
        var enemies = combat.GetCurrentEnemies();
        for (var i = 0; i < _enemyVisuals.Count; i++)
        {
            var visual = _enemyVisuals[i];
            var enemy = i < enemies.Count ? enemies[i] : null;
            if (enemy is null || enemy.CurrentHp <= 0 || !combat.TryGetTopDownEnemyPosition(enemy, out var p))
            {
                // Clearing Enemy makes the next occupant count as new, even when the same object
                // returns.
                visual.Enemy = null;
                SetActorActive(visual, false);
                continue;
            }

            // The serial is compared too, because a reused object passes the reference check.
            // Taking over its attack count prevents a swing for old attacks: an enemy arriving
            // with 5 attacks first swings at 6.
            if (!ReferenceEquals(visual.Enemy, enemy) || visual.EnemySerial != enemy.SpawnSerial)
            {
                visual.Enemy = enemy;
                visual.EnemySerial = enemy.SpawnSerial;
                visual.HasLastPosition = false;
                visual.ObservedAttackCount = enemy.AttacksPerformed;
            }

            var id = enemy.Config?.Id ?? string.Empty;
            EnsureEnemyArt(visual, id);
            SetActorActive(visual, true);
            var rect = visual.Rect!;
            var q = ToBattlefieldPosition(p);
            var d = visual.HasLastPosition ? q - visual.LastPosition : Vector2.Zero;
            rect.AnchoredPosition = q;
            var a = combat.GetTopDownEnemyAppearanceProgress(enemy);
            var (opacity, scale) = TopDownActorLook.Appearance(a, TopDownActorLook.EnemyBaseScale(enemy.Config?.Rank));
            rect.LocalScale = new Vector3(scale, scale, scale);
            if (visual.CanvasGroup is not null)
            {
                visual.CanvasGroup.Alpha = opacity;
            }

            if (visual.Skeleton is { } skeleton)
            {
                // With no clear direction the result is null and the skeleton keeps its last
                // facing.
                if (TopDownActorLook.EnemyFacingRightFromMovement(d) is { } right)
                {
                    // Only the sign counts here; size comes from the slot's LocalScale.
                    skeleton.FlipX = TopDownActorLook.FacingScale(1f, right, characterArt: false) < 0f;
                }

                var art = _art?.GetSpineEnemy(id);
                // Several attacks since the last call collapse into one swing: a count going from
                // 3 to 5 plays once and is stored as 5. The facing toward the target overrides the
                // one taken from movement, and no loop is set in this branch, so the swing is not
                // replaced at once.
                if (enemy.AttacksPerformed > visual.ObservedAttackCount)
                {
                    visual.ObservedAttackCount = enemy.AttacksPerformed;
                    // Passes p, not q, because the target's position also comes in arena
                    // coordinates.
                    FaceTopDownEnemyTowardPendingTarget(visual, enemy, p);
                    QueueTopDownEnemyAttackVisual(enemy, visual, art, art is null ? null : BattleSceneView.PlayEnemyAttack(skeleton, art));
                }
                else if (art is not null)
                {
                    SetLoopingAnimation(skeleton, TopDownActorLook.IsRunning(d) ? art.RunAnimation : art.IdleAnimation, art.AttackAnimation);
                }
            }

            SetFill(visual.HealthFill, TopDownActorLook.HealthFill(enemy.CurrentHp, enemy.MaxHp));
            SetActive(visual.HealthBar, TopDownActorLook.HealthBarShown(a));
            // Stored last, since the movement above is measured against the previous value.
            visual.LastPosition = q;
            visual.HasLastPosition = true;
        }
    }

    public void RefreshMercenaries()
    {
        var combat = Combat;
        for (var i = 0; i < _mercenaryVisuals.Count; i++)
        {
            var visual = _mercenaryVisuals[i];
            var m = Combat.GetFormationSlotMercenary(i);
            if (m is null || !combat.IsMercenaryVisibleOnBattlefield(m) || !combat.TryGetTopDownMercenaryPosition(m, out var p))
            {
                SetActorActive(visual, false);
                continue;
            }

            EnsureMercenaryArt(visual, m.ClassId);
            SetActorActive(visual, true);
            var rect = visual.Rect!;
            var q = ToBattlefieldPosition(p);
            var d = visual.HasLastPosition ? q - visual.LastPosition : Vector2.Zero;
            // Used twice below: to face the target and to hold back the idle or run loop while the
            // blow is pending.
            var pending = combat.TryGetPendingMercenaryAttackTarget(m, out var target);
            rect.AnchoredPosition = q;
            rect.LocalScale = new Vector3(TopDownActorLook.MercenaryScale, TopDownActorLook.MercenaryScale, TopDownActorLook.MercenaryScale);
            if (visual.CanvasGroup is not null)
            {
                visual.CanvasGroup.Alpha = 1f;
            }

            if (visual.Skeleton is { } skeleton)
            {
                // A target without an arena position gives null, so it has no say in the facing.
                Vector2? attackTarget = pending && target is not null && combat.TryGetTopDownEnemyPosition(target, out var t) ? t : null;
                Vector2? castTarget = GetTopDownActiveSkillCastEvent(m)?.PrimaryTarget is { } castAt && combat.TryGetTopDownEnemyPosition(castAt, out var c) ? c : null;
                if (TopDownActorLook.MercenaryFacingRight(d, p, castTarget, attackTarget) is { } right)
                {
                    skeleton.FlipX = TopDownActorLook.FacingScale(1f, right, characterArt: true) < 0f;
                }

                if (_art?.GetSpineCharacter(m.ClassId) is { } art)
                {
                    // Defeat is tested first, so the death animation plays even with an attack
                    // still pending.
                    if (combat.IsMercenaryDefeated(m))
                    {
                        PlayCharacterDeath(skeleton, art);
                    }
                    else if (!pending)
                    {
                        SetLoopingAnimation(skeleton, TopDownActorLook.IsRunning(d) ? art.RunAnimation : art.IdleAnimation, art.AttackAnimation);
                    }
                }
            }

            var maxHp = combat.GetMaxHp(m);
            SetFill(visual.HealthFill, TopDownActorLook.HealthFill(combat.GetMercenaryCurrentHp(m), maxHp));
            // Made on first need and then kept; a null result is tried again on the next call.
            visual.ShieldFill ??= UiVisualUtility.EnsureShieldBar(visual.HealthFill);
            UiVisualUtility.RefreshShieldBar(visual.ShieldFill, combat.GetMercenaryShield(m), maxHp);
            // Shown for each visible mercenary, while an enemy's bar depends on its appearance
            // progress.
            SetActive(visual.HealthBar, true);
            visual.LastPosition = q;
            visual.HasLastPosition = true;
        }
    }

    /// <summary>The newest new attack plays its swing and is reported 0.28 s of frame time later.</summary>
    public void RefreshMercenaryAttack(float deltaTime)
    {
        var combat = Combat;
        // Observe comes first, so it sees the sequence even when no attacker is pending.
        if (_attackTiming.Observe(combat.AttackSequence) && combat.PendingMercenaryAttacker is { } attacker)
        {
            var slot = GetFormationSlot(attacker);
            if (slot >= 0 && slot < _mercenaryVisuals.Count)
            {
                if (_mercenaryVisuals[slot].Skeleton is { } skeleton && _art?.GetSpineCharacter(attacker.ClassId) is { } art)
                {
                    BattleSceneView.StartCharacterAttack(skeleton, art, combat.GetAttackInterval(attacker));
                    QueueIdle(skeleton, art.IdleAnimation);
                }

                // This lies outside the art check, so a hit is timed and reported even for an
                // attacker without a skeleton. An attacker outside the shown slots is not tracked.
                _attackTiming.Track(combat.AttackSequence);
            }
        }

        // Runs on each call, so attacks tracked earlier keep counting down when no new one starts.
        _attackTiming.Advance(deltaTime, _reportMercenaryHit);
    }

    /// <summary>The first formation slot 0..3 holding this very mercenary; −1 for none.</summary>
    public int GetFormationSlot(MercenaryState? mercenary)
    {
        // The loop covers four slots even if fewer visuals exist, which is why
        // RefreshMercenaryAttack checks the result against the visual count.
        for (var i = 0; mercenary is not null && i < TopDownBattleSceneLayout.ExpeditionMercenarySlots; i++)
        {
            if (ReferenceEquals(Combat.GetFormationSlotMercenary(i), mercenary))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>An enemy's skeleton is remade only when its id changes, made or not.</summary>
    public void EnsureEnemyArt(ActorVisual? visual, string enemyId)
    {
        if (visual?.Rect is null || string.Equals(visual.ArtId, enemyId, StringComparison.Ordinal))
        {
            return;
        }

        var entry = _art?.GetSpineEnemy(enemyId);
        MakeSkeleton(visual, enemyId, entry?.Prefab, entry?.SkeletonData, entry?.SkeletonGraphicMaterial, entry?.IdleAnimation);
        // Placed after the skeleton is made, because the bar's height is read from the figure's
        // rect.
        PlaceHealthBarOverFigure(visual);
    }

    /// <summary>
    /// A slime is much lower than its slot, so a bar over the slot's top floated well above it: the bar sits
    /// <see cref="OverheadHealthBarGap"/> above the figure's drawn top instead (the slot's top without a figure).
    /// </summary>
    public static void PlaceHealthBarOverFigure(ActorVisual visual)
    {
        ArgumentNullException.ThrowIfNull(visual);
        if (visual.HealthBar is not { IsDestroyed: false } bar || visual.Rect is not { } slot)
        {
            return;
        }

        var top = slot.Rect.Height;
        // For a figure at Y 0 with pivot 0.1, height 100 and scale 0.8, the top is 72 and the bar
        // sits at 80; an empty slot 112 high puts it at 120.
        if (visual.Skeleton?.Transform is { } figure)
        {
            // The figure stands on the slot's bottom centre, its pivot at the skeleton's origin.
            top = figure.AnchoredPosition.Y + ((1f - figure.Pivot.Y) * figure.Rect.Height * figure.LocalScale.Y);
        }

        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0f);
        bar.AnchoredPosition = new Vector2(0f, top + OverheadHealthBarGap);
    }

    /// <summary>A mercenary's skeleton is retried every frame until it exists for its class.</summary>
    public void EnsureMercenaryArt(ActorVisual? visual, string classId)
    {
        if (visual?.Rect is null || (string.Equals(visual.ArtId, classId, StringComparison.Ordinal) && visual.Skeleton is not null))
        {
            return;
        }

        var entry = _art?.GetSpineCharacter(classId);
        MakeSkeleton(visual, classId, entry?.Prefab, entry?.SkeletonData, entry?.SkeletonGraphicMaterial, entry?.IdleAnimation);
    }

    private void MakeSkeleton(ActorVisual visual, string id, UiArtTemplate? prefab, UiArtSkeleton? data, UiArtMaterial? material, string? idle)
    {
        // The old skeleton goes first, because DestroySkeleton also clears the materials and flash
        // state and would otherwise wipe what is prepared below.
        DestroySkeleton(visual);
        visual.ArtId = id;
        var normal = material?.ToMaterial();
        visual.Skeleton = InstantiateSkeleton(visual.Rect, prefab, data, normal, idle ?? string.Empty);
        PrepareHitFlashMaterial(visual, normal);
        SetPlaceholderVisible(visual, visual.Skeleton is null);
    }

    public static SkeletonGraphic? InstantiateSkeleton(RectTransform? parent, UiArtTemplate? prefab, UiArtSkeleton? data, Material? material, string idleAnimation)
    {
        // All of these parts are required; if one is missing the result is null and MakeSkeleton
        // shows the placeholder.
        if (parent is null || prefab?.Template is not { } template || data?.Skeleton is not { } skeletonData || material is null)
        {
            return null;
        }

        var made = GameObject.Instantiate(template, parent);
        made.Name = ArenaNames.Skeleton;
        if (made.GetComponent<SkeletonGraphic>() is not { } graphic)
        {
            // The clone is already under the slot, so it is removed before giving up.
            DestroyRuntimeVisual(made);
            return null;
        }

        graphic.RaycastTarget = false;
        graphic.Color = Color.White;
        // Data, material and starting animation are set before Initialize, which builds from them.
        graphic.SkeletonDataAsset = skeletonData;
        graphic.Material = material;
        graphic.StartingAnimation = idleAnimation;
        graphic.StartingLoop = true;
        graphic.Initialize(true);
        var rt = graphic.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = Vector2.Zero;
        // Sizes the rect from the initialised figure; PlaceHealthBarOverFigure relies on this
        // height.
        graphic.MatchRectTransformWithBounds();
        made.SetActive(true);
        return graphic;
    }

    public static void DestroySkeleton(ActorVisual visual)
    {
        ArgumentNullException.ThrowIfNull(visual);
        // References are dropped even when there is no skeleton, so a second call does no harm.
        visual.NormalMaterial = null;
        visual.HitFlashMaterial = null;
        visual.HitFlashRemaining = 0f;
        visual.HitFlashApplied = false;
        if (visual.Skeleton is { } skeleton)
        {
            DestroyRuntimeVisual(skeleton.GameObject);
        }

        visual.Skeleton = null;
    }

    public static void SetPlaceholderVisible(ActorVisual visual, bool visible)
    {
        ArgumentNullException.ThrowIfNull(visual);
        if (visual.Placeholder is not null)
        {
            visual.Placeholder.Enabled = visible;
        }

        if (visual.Label is not null && visual.Label.GameObject.ActiveSelf != visible)
        {
            visual.Label.GameObject.SetActive(visible);
        }
    }

    /// <summary>Loops <paramref name="animation"/> unless an unfinished attack plays or it already plays.</summary>
    public static void SetLoopingAnimation(SkeletonGraphic graphic, string animation, string attackAnimation)
    {
        // An animation the skeleton lacks leaves the current one running.
        if (!BattleSceneView.HasAnimation(graphic, animation) || graphic.AnimationState is not { } state)
        {
            return;
        }

        var current = state.GetCurrent(0);
        // An attack that has finished falls through and gives way to the loop.
        if (current is not null && current.Animation.Name == attackAnimation && !current.IsComplete)
        {
            return;
        }

        // Playing it again each frame would restart it from the beginning and freeze it near its
        // first pose.
        if (current is not null && current.Animation.Name == animation)
        {
            return;
        }

        state.PlayAnimation(0, animation, true);
    }

    public static void PlayCharacterDeath(SkeletonGraphic graphic, SpineCharacterArtEntry art)
    {
        if (!BattleSceneView.HasAnimation(graphic, art.DeathAnimation) || graphic.AnimationState is not { } state)
        {
            return;
        }

        // While death is the current animation, repeated calls return here, so it runs through
        // once and is not restarted.
        if (state.GetCurrent(0) is { } current && current.Animation.Name == art.DeathAnimation)
        {
            return;
        }

        state.PlayAnimation(0, art.DeathAnimation, false);
    }

    private static void QueueIdle(SkeletonGraphic graphic, string idle)
    {
        if (BattleSceneView.HasAnimation(graphic, idle))
        {
            // Queued behind the swing just started; playing idle directly would cut the swing off.
            graphic.AnimationState!.QueueAnimation(0, idle, true, 0f);
        }
    }

    /// <summary>An attacking enemy turns toward its target's arena position.</summary>
    public void FaceTopDownEnemyTowardPendingTarget(ActorVisual visual, EnemyRuntime? enemy, Vector2 enemyPosition)
    {
        // Without a skeleton, a pending target or a position for it, the facing stays as it was.
        if (visual.Skeleton is not { } skeleton || enemy?.PendingAttackTarget is not { } target || !Combat.TryGetTopDownMercenaryPosition(target, out var t))
        {
            return;
        }

        // A flipped enemy faces left, hence the negation.
        skeleton.FlipX = !TopDownActorLook.EnemyFacesRightToward(enemyPosition, t);
    }
}
