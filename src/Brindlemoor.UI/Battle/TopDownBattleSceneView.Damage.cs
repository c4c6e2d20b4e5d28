/*
 * Turns combat damage events into floating numbers, death animations and white hit flashes in the
 * actor layer. ConsumeDamageEvents reads events past the last seen sequence, finds the enemy's
 * actor, and starts a number plus either a death or a flash. The update methods then age these
 * visuals by the frame's delta time and retire finished ones. Retired numbers and deaths are
 * hidden and put on free stacks, which the create methods try before building new objects. A set
 * of enemy and spawn serial pairs stops the same death from being shown twice while it plays.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Combat;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

// Damage numbers over their targets, slain enemies' death visuals, and the white hit flash.
public sealed partial class TopDownBattleSceneView
{
    /// <summary>
    /// Seconds a hit actor stays white. Another hit sets the timer back to this value and doesn't
    /// add to it, so rapid hits don't pile up time.
    /// </summary>
    public const float HitFlashDuration = 0.14f;

    /// <summary>
    /// Numbers in flight. Whoever hides one must also take it out of this list, or a later hit
    /// would reuse a label that is still being moved.
    /// </summary>
    private readonly List<TopDownDamageNumberVisual> _topDownDamageNumberVisuals = new(32);
    private readonly List<TopDownEnemyDeathVisual> _topDownEnemyDeathVisuals = new(8);
    // By spawn as well as object: a reused object may die again while its last death still plays.
    private readonly HashSet<(EnemyRuntime Enemy, long Serial)> _topDownDeathVisualEnemies = [];
    private readonly Stack<TopDownDamageNumberVisual> _freeTopDownDamageNumbers = new();
    /// <summary>
    /// Keyed by enemy id, because a kept copy carries that enemy's skeleton and can't stand in for
    /// another kind.
    /// </summary>
    private readonly Dictionary<string, Stack<TopDownEnemyDeathVisual>> _freeTopDownDeaths = new(StringComparer.Ordinal);
    private readonly DamageNumberTexts _topDownDamageTexts = new();
    /// <summary>
    /// Rises when a label is built, not when one is reused, and gives new labels distinct name
    /// suffixes.
    /// </summary>
    private int _topDownDamageNumbersMade;

    /// <summary>A number's label and its flight; the label is kept for later hits.</summary>
    public sealed class TopDownDamageNumberVisual
    {
        public Text? Label { get; init; }

        public RectTransform? Rect { get; init; }

        public Vector2 StartPosition { get; set; }

        public Color BaseColor { get; set; }

        public float ScaleMultiplier { get; set; }

        public float Age { get; set; }

        public float Duration { get; init; } = DamageNumberCurve.Duration;
    }

    /// <summary>A copy of one enemy's skeleton under its own root, kept for the enemy's later deaths.</summary>
    public sealed class TopDownEnemyDeathVisual
    {
        public RectTransform? Root { get; init; }

        public SkeletonGraphic? Graphic { get; init; }

        public string EnemyId { get; init; } = string.Empty;

        /// <summary>The copy's own facing, which a death takes when the fallen actor shows no skeleton.</summary>
        public bool TemplateFlipX { get; init; }

        /// <summary>
        /// Set while the death plays and cleared when it is hidden, so a kept copy holds no
        /// reference to a fallen enemy.
        /// </summary>
        public EnemyRuntime? Enemy { get; set; }

        /// <summary>
        /// The spawn serial as it was at death. The enemy object may be reused and its own serial
        /// move on, so removal from the set has to use this copy.
        /// </summary>
        public long EnemySerial { get; set; }

        public float Age { get; set; }

        public float Duration { get; set; }
    }

    public IReadOnlyList<TopDownDamageNumberVisual> DamageNumbers => _topDownDamageNumberVisuals;

    public IReadOnlyList<TopDownEnemyDeathVisual> DeathVisuals => _topDownEnemyDeathVisuals;

    /// <summary>Every event newer than the last shown: its number, and a flash or a death for a hit enemy. Read once, when first seen.</summary>
    public void ConsumeDamageEvents()
    {
        var events = Combat.GetDamageEvents();
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Sequences must rise along the list: once 7 has been handled, a 6 found after it is
            // skipped as already seen.
            if (e is null || e.Sequence <= _observedDamageEventSequence)
            {
                continue;
            }

            _observedDamageEventSequence = e.Sequence;
            // Looked up once and shared by the anchor, the flash and the death. It is null for
            // mercenary targets and for an enemy without a matching actor; a number or death can
            // still be placed from combat positions then.
            var visual = e.TargetsEnemy && e.EnemyTarget is { } target ? FindEnemyVisual(target) : null;
            if (TryGetTopDownDamageNumberAnchor(e, visual, out var anchor))
            {
                CreateTopDownDamageNumber(e, anchor);
            }

            if (e.TargetsEnemy && !e.IsHealing && e.EnemyTarget is { } enemy)
            {
                // Health is read now, not as it was when the hit landed. If one batch holds two
                // hits on an enemy that has since died, both come here and the second is turned
                // away by the set of playing deaths.
                if (enemy.CurrentHp <= 0)
                {
                    CreateTopDownEnemyDeathVisual(e, visual);
                }
                else if (visual is not null)
                {
                    visual.HitFlashRemaining = HitFlashDuration;
                    ApplyHitFlash(visual, true);
                }
            }
        }
    }

    /// <summary>
    /// Matches the spawn serial too, so an actor still bound to an earlier spawn of a reused enemy
    /// isn't taken for the new one.
    /// </summary>
    private ActorVisual? FindEnemyVisual(EnemyRuntime enemy)
    {
        foreach (var visual in _enemyVisuals)
        {
            if (ReferenceEquals(visual.Enemy, enemy) && visual.EnemySerial == enemy.SpawnSerial)
            {
                return visual;
            }
        }

        return null;
    }

    /// <summary>
    /// Finds where a number starts, in the actor layer's coordinates. It prefers the drawn actor,
    /// then for an enemy the position stored in the event, then the position combat holds now.
    /// False means no source was found, and the anchor is zero.
    /// </summary>
    public bool TryGetTopDownDamageNumberAnchor(CombatDamageEvent? damageEvent, ActorVisual? enemyVisual, out Vector2 anchor)
    {
        anchor = Vector2.Zero;
        if (damageEvent is null)
        {
            return false;
        }

        Vector2 basePoint;
        if (damageEvent.TargetsEnemy)
        {
            if (damageEvent.EnemyTarget is not { } enemy)
            {
                return false;
            }

            if (enemyVisual?.Rect is { IsDestroyed: false } rect && rect.GameObject.ActiveSelf)
            {
                basePoint = rect.AnchoredPosition;
            }
            else if (damageEvent.HasTopDownPosition)
            {
                basePoint = ToBattlefieldPosition(damageEvent.TopDownPosition);
            }
            else if (Combat.TryGetTopDownEnemyPosition(enemy, out var p))
            {
                basePoint = ToBattlefieldPosition(p);
            }
            else
            {
                return false;
            }

            anchor = basePoint + new Vector2(0f, enemy.Config?.Rank == EnemyRank.Boss ? BossDamageNumberHeight : EnemyDamageNumberHeight);
            return true;
        }

        // A slot that is negative or beyond the visuals built falls through to combat's own
        // position and never indexes the list.
        var slot = GetFormationSlot(damageEvent.MercenaryTarget);
        if (slot >= 0 && slot < _mercenaryVisuals.Count && _mercenaryVisuals[slot].Rect is { IsDestroyed: false } mercRect && mercRect.GameObject.ActiveSelf)
        {
            basePoint = mercRect.AnchoredPosition;
        }
        else if (damageEvent.MercenaryTarget is { } m && Combat.TryGetTopDownMercenaryPosition(m, out var mp))
        {
            basePoint = ToBattlefieldPosition(mp);
        }
        else
        {
            return false;
        }

        anchor = basePoint + new Vector2(0f, MercenaryDamageNumberHeight);
        return true;
    }

    public void CreateTopDownDamageNumber(CombatDamageEvent? damageEvent, Vector2 anchor)
    {
        if (damageEvent is null || _layout?.ActorLayer is not { } layer)
        {
            return;
        }

        TopDownDamageNumberVisual? number = null;
        // Unusable entries are dropped as they are popped; the loop ends at the first usable one
        // or when the stack is empty.
        while (number is null && _freeTopDownDamageNumbers.TryPop(out var kept))
        {
            number = KeptObjects.CanReuse(kept.Label, layer) ? kept : null;
        }

        if (number is null)
        {
            var made = DamageNumberLabel.Create(_ui, ArenaNames.DamageNumberPrefix + _topDownDamageNumbersMade++.ToString(CultureInfo.InvariantCulture), layer, new Vector2(0.5f, 0.5f), outlineFollowsAlpha: true);
            number = new TopDownDamageNumberVisual { Label = made, Rect = made.Transform };
        }

        var look = DamageNumberLook.For(damageEvent);
        number.StartPosition = DamageNumberCurve.StartPosition(anchor, damageEvent.Sequence);
        // Alpha is a plain 1 because UpdateDamageNumber takes just the three colour channels from
        // here and gets the alpha from the curve.
        number.BaseColor = new Color(look.TextColor.R, look.TextColor.G, look.TextColor.B, 1f);
        number.ScaleMultiplier = look.ScaleMultiplier;
        number.Age = 0f;
        DamageNumberLabel.Show(number.Label!, look, _topDownDamageTexts.For(damageEvent), number.StartPosition);
        _topDownDamageNumberVisuals.Add(number);
        // Poses the number at age zero now, so its scale and alpha come from the curve before the
        // first timed update.
        UpdateDamageNumber(number);
    }

    public void UpdateTopDownDamageNumbers(float deltaTime)
    {
        // Backwards, so RemoveAt shifts entries already handled and none is skipped.
        for (var i = _topDownDamageNumberVisuals.Count - 1; i >= 0; i--)
        {
            var number = _topDownDamageNumberVisuals[i];
            if (!Component.IsAlive(number.Label) || number.Rect is not { IsDestroyed: false })
            {
                _topDownDamageNumberVisuals.RemoveAt(i);
                continue;
            }

            number.Age += deltaTime;
            if (UpdateDamageNumber(number) >= 1f)
            {
                HideTopDownDamageNumber(number);
                _topDownDamageNumberVisuals.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Hides and keeps a live number but leaves it in the active list, which the callers are
    /// walking; they must remove it.
    /// </summary>
    private void HideTopDownDamageNumber(TopDownDamageNumberVisual number)
    {
        if (Component.IsAlive(number.Label))
        {
            number.Label!.GameObject.SetActive(false);
            _freeTopDownDamageNumbers.Push(number);
        }
    }

    /// <summary>
    /// Sets position, scale and alpha from the age and returns progress from 0 to 1, where 1 tells
    /// the caller that the flight is over. With a duration of 0.8, an age of 0.2 gives 0.25. A
    /// duration below 0.01 counts as 0.01, which avoids dividing by zero.
    /// </summary>
    private static float UpdateDamageNumber(TopDownDamageNumberVisual number)
    {
        var t = Math.Clamp(number.Age / MathF.Max(number.Duration, 0.01f), 0f, 1f);
        number.Rect!.AnchoredPosition = number.StartPosition + new Vector2(0f, DamageNumberCurve.RiseAt(t));
        var k = DamageNumberCurve.ScaleAt(t, number.ScaleMultiplier);
        number.Rect.LocalScale = new Vector3(k, k, 1f);
        number.Label!.Color = new Color(number.BaseColor.R, number.BaseColor.G, number.BaseColor.B, DamageNumberCurve.AlphaAt(t));
        return t;
    }

    /// <summary>
    /// Ends the flights at once and keeps live labels. The list is cleared after the loop because
    /// changing it inside would break the enumeration.
    /// </summary>
    public void ResetTopDownDamageNumbers()
    {
        foreach (var number in _topDownDamageNumberVisuals)
        {
            HideTopDownDamageNumber(number);
        }

        _topDownDamageNumberVisuals.Clear();
    }

    /// <summary>A slain enemy plays its death where it fell, facing as it did, then fades in its last 0.16 s.</summary>
    public void CreateTopDownEnemyDeathVisual(CombatDamageEvent? damageEvent, ActorVisual? sourceVisual)
    {
        if (damageEvent?.EnemyTarget is not { } enemy || _art is null || _layout?.ActorLayer is not { } layer || _topDownDeathVisualEnemies.Contains((enemy, enemy.SpawnSerial)))
        {
            return;
        }

        var id = enemy.Config?.Id ?? string.Empty;
        // An enemy without a complete entry gets no death visual; nothing has been created or
        // recorded yet, so there is nothing to undo.
        if (_art.GetSpineEnemy(id) is not { Prefab: not null, SkeletonData: not null, SkeletonGraphicMaterial: not null } entry)
        {
            return;
        }

        Vector2 p;
        if (damageEvent.HasTopDownPosition)
        {
            p = damageEvent.TopDownPosition;
        }
        else if (!Combat.TryGetTopDownEnemyPosition(enemy, out p))
        {
            return;
        }

        var death = TakeTopDownDeathVisual(id, layer);
        if (death is null)
        {
            var made = new GameObject(ArenaNames.DeathVisualPrefix + id, layer).Transform;
            made.AnchorMin = made.AnchorMax = new Vector2(0.5f, 0.5f);
            made.Pivot = new Vector2(0.5f, 0f);
            var skeleton = InstantiateSkeleton(made, entry.Prefab, entry.SkeletonData, entry.SkeletonGraphicMaterial!.ToMaterial(), entry.IdleAnimation);
            if (skeleton is null)
            {
                // The root already hangs under the layer, so it has to go or an empty object would
                // stay there.
                DestroyRuntimeVisual(made.GameObject);
                return;
            }

            death = new TopDownEnemyDeathVisual { Root = made, Graphic = skeleton, EnemyId = id, TemplateFlipX = skeleton.FlipX };
        }
        else
        {
            // A kept copy still holds the end of its last death, so it is shown and restarted from
            // idle with its own facing before the settings below.
            death.Root!.GameObject.SetActive(true);
            SkeletonRestart.Restart(death.Graphic!, death.TemplateFlipX, entry.IdleAnimation, true);
        }

        var root = death.Root!;
        root.AnchoredPosition = ToBattlefieldPosition(p);
        var source = sourceVisual?.Rect;
        root.SizeDelta = source is not null ? source.SizeDelta : TopDownBattleSceneBuilder.EnemySlotSize;
        var scale = TopDownActorLook.EnemyBaseScale(enemy.Config?.Rank);
        root.LocalScale = new Vector3(scale, scale, scale);
        // Last, as a new root stands, then in the fallen actor's place.
        root.SetAsLastSibling();
        // Sibling indices can be compared under one parent only, so an actor elsewhere leaves the
        // copy on top.
        if (source is not null && ReferenceEquals(source.Parent, layer))
        {
            root.SetSiblingIndex(source.GetSiblingIndex());
        }

        var graphic = death.Graphic!;
        // The fade may have left a reused copy transparent, so full opacity is restored.
        graphic.Color = Color.White;
        if (sourceVisual?.Skeleton is { } sourceSkeleton)
        {
            graphic.FlipX = sourceSkeleton.FlipX;
        }

        var duration = 0.35f;
        if (BattleSceneView.HasAnimation(graphic, entry.DeathAnimation))
        {
            var track = graphic.AnimationState!.PlayAnimation(0, entry.DeathAnimation, false);
            // Leaves 0.12 s after the animation and at least 0.25 s in all. A 0.5 s animation
            // gives 0.62 s; a 0.1 s one would give 0.22 s and is raised to 0.25 s.
            duration = MathF.Max(track.AnimationEnd - track.AnimationStart + 0.12f, 0.25f);
        }

        death.Enemy = enemy;
        death.EnemySerial = enemy.SpawnSerial;
        death.Age = 0f;
        death.Duration = duration;
        _topDownDeathVisualEnemies.Add((enemy, enemy.SpawnSerial));
        _topDownEnemyDeathVisuals.Add(death);
    }

    private TopDownEnemyDeathVisual? TakeTopDownDeathVisual(string enemyId, RectTransform layer)
    {
        if (!_freeTopDownDeaths.TryGetValue(enemyId, out var free))
        {
            return null;
        }

        while (free.TryPop(out var kept))
        {
            if (KeptObjects.CanReuse(kept.Root, layer) && Component.IsAlive(kept.Graphic))
            {
                return kept;
            }
        }

        return null;
    }

    /// <summary>
    /// Frees the spawn's entry in the set even when the objects are gone, then keeps the copy if
    /// both root and skeleton are alive. The caller takes it off the active list.
    /// </summary>
    private void HideTopDownDeathVisual(TopDownEnemyDeathVisual death)
    {
        if (death.Enemy is not null)
        {
            _topDownDeathVisualEnemies.Remove((death.Enemy, death.EnemySerial));
            death.Enemy = null;
        }

        if (death.Root is not { IsDestroyed: false } root || !Component.IsAlive(death.Graphic))
        {
            return;
        }

        root.GameObject.SetActive(false);
        KeptObjects.For(_freeTopDownDeaths, death.EnemyId).Push(death);
    }

    public void UpdateTopDownEnemyDeathVisuals(float deltaTime)
    {
        for (var i = _topDownEnemyDeathVisuals.Count - 1; i >= 0; i--)
        {
            var death = _topDownEnemyDeathVisuals[i];
            if (death.Root is not { IsDestroyed: false } || !Component.IsAlive(death.Graphic))
            {
                _topDownEnemyDeathVisuals.RemoveAt(i);
                if (death.Enemy is not null)
                {
                    // The same release as in HideTopDownDeathVisual, but nothing is kept because
                    // the root or skeleton is gone.
                    _topDownDeathVisualEnemies.Remove((death.Enemy, death.EnemySerial));
                }

                continue;
            }

            death.Age += deltaTime;
            var fadeStart = MathF.Max(death.Duration - 0.16f, 0f);
            // Both differences are negative, so the ratio is positive and falls from 1 to 0. With
            // a duration of 0.35 the fade starts at 0.19, and at age 0.27 it is -0.08 / -0.16 =
            // 0.5. Earlier ages give more than 1 and are clamped. The equality test avoids
            // dividing by zero when the duration is 0.
            var opacity = fadeStart == death.Duration ? 0f : Math.Clamp((death.Age - death.Duration) / (fadeStart - death.Duration), 0f, 1f);
            var c = death.Graphic!.Color;
            death.Graphic.Color = new Color(c.R, c.G, c.B, opacity);
            if (death.Age >= death.Duration)
            {
                HideTopDownDeathVisual(death);
                _topDownEnemyDeathVisuals.RemoveAt(i);
            }
        }
    }

    /// <summary>A white-silhouette copy of the skeleton's material, made once per skeleton.</summary>
    public static void PrepareHitFlashMaterial(ActorVisual? visual, Material? normalMaterial)
    {
        if (visual is null)
        {
            return;
        }

        visual.NormalMaterial = normalMaterial;
        // Flash state is cleared even without a material to copy; ApplyHitFlash then uses a bright
        // tint.
        visual.HitFlashMaterial = null;
        visual.HitFlashRemaining = 0f;
        visual.HitFlashApplied = false;
        if (normalMaterial is null)
        {
            return;
        }

        // A separate copy, so the white fill doesn't reach other users of the normal material.
        visual.HitFlashMaterial = new Material(normalMaterial)
        {
            Name = normalMaterial.Name + " (俯视受击白闪)",
            Mode = RenderMode.FlatFillByPhase,
            FillColor = Color.White,
            Phase = 1f,
        };
    }

    /// <summary>
    /// Acts on a change of state only, so it can be called every frame without swapping materials
    /// or marking them dirty again.
    /// </summary>
    public static void ApplyHitFlash(ActorVisual? visual, bool flashing)
    {
        if (visual is null || visual.HitFlashApplied == flashing)
        {
            return;
        }

        visual.HitFlashApplied = flashing;
        if (visual.Skeleton is { } skeleton)
        {
            if (flashing && visual.HitFlashMaterial is not null)
            {
                skeleton.Material = visual.HitFlashMaterial;
                skeleton.Color = Color.White;
            }
            else
            {
                skeleton.Material = visual.NormalMaterial;
                // Without a flash material, channels above 1 brighten the skeleton's own colours
                // in place of the flat white.
                skeleton.Color = flashing ? new Color(2.4f, 2.4f, 2.4f, 1f) : Color.White;
            }

            skeleton.SetMaterialDirty();
        }

        if (visual.Placeholder is not null)
        {
            visual.Placeholder.Color = flashing ? Color.White : visual.PlaceholderColor;
        }
    }

    public void RefreshHitFlashes(float deltaTime)
    {
        RefreshActorHitFlashes(_enemyVisuals, deltaTime);
        RefreshActorHitFlashes(_mercenaryVisuals, deltaTime);
    }

    /// <summary>
    /// Counts down and restores the normal look in the call where the time reaches zero. With steps
    /// of 0.05, 0.14 becomes 0.09, 0.04 and 0, so the flash ends on the third call.
    /// </summary>
    private static void RefreshActorHitFlashes(List<ActorVisual> visuals, float deltaTime)
    {
        foreach (var visual in visuals)
        {
            if (visual.HitFlashRemaining <= 0f)
            {
                ApplyHitFlash(visual, false);
                continue;
            }

            visual.HitFlashRemaining = MathF.Max(visual.HitFlashRemaining - deltaTime, 0f);
            ApplyHitFlash(visual, visual.HitFlashRemaining > 0f);
        }
    }
}
