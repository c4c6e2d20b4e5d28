/*
 * Turns the combat's damage events into short-lived visuals and sounds on the side battlefield.
 * ConsumeDamageEvents takes each new event, finds the target's anchor, lets _cueRules play sounds
 * through AudioCues, and starts a damage number plus, for a kill, a copy of the enemy's skeleton
 * playing its death. The two update methods age the running visuals by the given time step and
 * move finished ones to free lists, which the create methods draw on before building anything new.
 * A visual belongs to a running list or a free list, not both, so hiding one and removing it from
 * the running list must go together.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Shell.Audio;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

// Damage events: floating numbers, enemy deaths and the battle sounds.
public sealed partial class BattleSceneView
{

    private readonly List<DamageNumberVisual> _damageNumbers = [];
    private readonly List<EnemyDeathVisual> _enemyDeaths = [];
    private readonly Stack<DamageNumberVisual> _freeDamageNumbers = new();
    /// <summary>
    /// Keyed by enemy id because a copy is built from that enemy's template, skeleton data and
    /// material, so it can only stand in for another death with the same id.
    /// </summary>
    private readonly Dictionary<string, Stack<EnemyDeathVisual>> _freeEnemyDeaths = new(StringComparer.Ordinal);
    private readonly DamageNumberTexts _damageTexts = new();
    private readonly IBattleCues _cues = new AudioCues();
    /// <summary>
    /// Counts labels built, not numbers shown: taking a kept label leaves it alone, so each new
    /// label gets its own name suffix.
    /// </summary>
    private int _damageNumbersMade;

    internal IReadOnlyList<DamageNumberVisual> DamageNumbers => _damageNumbers;

    internal IReadOnlyList<EnemyDeathVisual> EnemyDeaths => _enemyDeaths;

    /// <summary>
    /// The label stays for the object's life; CreateDamageNumber rewrites the other values for each
    /// showing, so nothing of the previous hit carries over.
    /// </summary>
    internal sealed class DamageNumberVisual(Text label)
    {
        public Text Label { get; } = label;

        public Vector2 StartPosition { get; set; }

        public Color BaseColor { get; set; }

        public float ScaleMultiplier { get; set; }

        public float Age { get; set; }
    }

    /// <summary>A copy of one enemy's skeleton kept for its deaths: shown for one, hidden until the next.</summary>
    internal sealed class EnemyDeathVisual(SkeletonGraphic graphic, string enemyId, Vector3 baseScale)
    {
        public SkeletonGraphic Graphic { get; } = graphic;

        public string EnemyId { get; } = enemyId;

        /// <summary>
        /// The copy's scale before any actor scale. Each death multiplies from here, so reuse does
        /// not compound: with base 1 and actor scale 1.2 the second death is again 1.2, not 1.44.
        /// </summary>
        public Vector3 BaseScale { get; } = baseScale;

        public float Age { get; set; }

        public float Duration { get; set; }
    }

    /// <summary>
    /// Covers more than slime hits: it sets the audio up for the current map and arms the cue rules
    /// that ConsumeDamageEvents uses for every damage sound.
    /// </summary>
    private void EnsureSlimeHitAudio()
    {
        BrindlemoorAudio.Initialize(_combat.CurrentMapId);
        _cueRules.Arm(_combat);
    }

    /// <summary>Every damage event newer than the last shown, once: a number over the target, a death for a kill, the hit sounds.</summary>
    private void ConsumeDamageEvents()
    {
        var events = _combat.DamageEvents;
        // Read once, so all events handled in this call reach the cue rules with the same frame
        // number.
        var frame = World.Current.Time.FrameCount;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // The sequence is taken before the anchor checks below, so an event whose target has
            // no anchor passes without number, death or sound.
            if (!_cursors.TakeDamageEvent(e.Sequence))
            {
                continue;
            }

            Vector2 anchor;
            if (e.EnemyTarget is { } enemy)
            {
                if (!_enemyDamageAnchors.TryGetValue(enemy, out anchor))
                {
                    continue;
                }
            }
            else if (e.MercenaryTarget is null || !TryGetMercenaryDamageAnchor(GetFormationSlotIndex(e.MercenaryTarget), out anchor))
            {
                continue;
            }

            // Health is read from the enemy now, not from the event, so with several hits waiting
            // on a dead enemy the first one handled counts as the kill.
            var killed = e.TargetsEnemy && e.EnemyTarget is { CurrentHp: <= 0 };
            _cueRules.PlayDamage(_combat, _cues, e, killed, frame);
            if (killed)
            {
                // The death copy reads the enemy's ground anchor, so it must come before the
                // removals. With the damage anchor gone, a later event for this enemy stops at the
                // lookup above, which keeps it to one death unless an anchor is recorded again.
                CreateEnemyDeathVisual(e.EnemyTarget!);
                CreateDamageNumber(e, anchor);
                _enemyDamageAnchors.Remove(e.EnemyTarget!);
                _enemyGroundAnchors.Remove(e.EnemyTarget!);
                _enemyAnchorSerials.Remove(e.EnemyTarget!);
            }
            else
            {
                CreateDamageNumber(e, anchor);
            }
        }
    }

    /// <summary>
    /// The first enemy slot's parent, else the first mercenary slot's. With no slots at all it is
    /// null and CreateDamageNumber shows nothing.
    /// </summary>
    private RectTransform? NumberLayer => _enemySlots.Count > 0 ? _enemySlots[0].Rect.Parent : _mercenarySlots.Count > 0 ? _mercenarySlots[0].Rect.Parent : null;

    private void CreateDamageNumber(CombatDamageEvent e, Vector2 anchor)
    {
        if (NumberLayer is not { } parent)
        {
            return;
        }

        DamageNumberVisual? number = null;
        // Pops until a label can be reused under this parent. Rejected ones are not pushed back,
        // so the free list sheds them here.
        while (number is null && _freeDamageNumbers.TryPop(out var kept))
        {
            number = KeptObjects.CanReuse(kept.Label, parent) ? kept : null;
        }

        number ??= new DamageNumberVisual(DamageNumberLabel.Create(_ui, BattleNames.DamageNumberPrefix + Index(_damageNumbersMade++), parent, Vector2.Zero, outlineFollowsAlpha: false));
        var look = DamageNumberLook.For(e);
        number.StartPosition = DamageNumberCurve.StartPosition(anchor, e.Sequence);
        number.BaseColor = look.TextColor;
        number.ScaleMultiplier = look.ScaleMultiplier;
        number.Age = 0f;
        DamageNumberLabel.Show(number.Label, look, _damageTexts.For(e), number.StartPosition);
        _damageNumbers.Add(number);
        // Placed at once with age 0, so a reused label does not show the height, scale and alpha
        // of its last run until the next update.
        Place(number);
    }

    /// <summary>
    /// Walks from the end so that RemoveAt shifts only entries already handled. A label that is no
    /// longer alive is dropped without being kept.
    /// </summary>
    private void UpdateDamageNumbers(float dt)
    {
        for (var i = _damageNumbers.Count - 1; i >= 0; i--)
        {
            var number = _damageNumbers[i];
            if (!Component.IsAlive(number.Label))
            {
                _damageNumbers.RemoveAt(i);
                continue;
            }

            number.Age += dt;
            if (DamageNumberCurve.Progress(number.Age) >= 1f)
            {
                HideDamageNumber(number);
                _damageNumbers.RemoveAt(i);
                continue;
            }

            Place(number);
        }
    }

    /// <summary>
    /// Removal from _damageNumbers is left to the caller. Calling this twice for one showing would
    /// push the visual twice, and two numbers would then share one label.
    /// </summary>
    private void HideDamageNumber(DamageNumberVisual number)
    {
        if (Component.IsAlive(number.Label))
        {
            number.Label.GameObject.SetActive(false);
            _freeDamageNumbers.Push(number);
        }
    }

    /// <summary>
    /// Works position, scale and alpha out afresh from the start values and the age, not from the
    /// previous frame, so rounding does not build up.
    /// </summary>
    private static void Place(DamageNumberVisual number)
    {
        var t = DamageNumberCurve.Progress(number.Age);
        var rt = number.Label.Transform;
        rt.AnchoredPosition = number.StartPosition + new Vector2(0f, DamageNumberCurve.RiseAt(t));
        var s = DamageNumberCurve.ScaleAt(t, number.ScaleMultiplier);
        rt.LocalScale = new Vector3(s, s, 1f);
        number.Label.Color = number.BaseColor.WithAlpha(DamageNumberCurve.AlphaAt(t));
    }

    /// <summary>A copy of the fallen enemy plays its death where it last stood; the real slot is freed once the simulation drops it.</summary>
    private void CreateEnemyDeathVisual(EnemyRuntime enemy)
    {
        var art = _art?.GetSpineEnemy(enemy.Config?.Id);
        // Everything needed is checked up front: a missing piece of art, layer or ground anchor
        // means no death visual, while the caller still shows the damage number.
        if (art?.Prefab?.Template is not { } template || _enemySlots.Count == 0 || _enemySlots[0].Rect.Parent is not { } layer
            || !_enemyGroundAnchors.TryGetValue(enemy, out var ground) || art.SkeletonData?.Skeleton is not { } data || art.SkeletonGraphicMaterial is null)
        {
            return;
        }

        var id = enemy.Config!.Id;
        var death = TakeEnemyDeathVisual(id, layer);
        if (death is not null)
        {
            death.Graphic.GameObject.SetActive(true);
            // A kept copy has already played a death, so its skeleton is restarted before the clip
            // below is set; its facing is passed through unchanged.
            SkeletonRestart.Restart(death.Graphic, death.Graphic.FlipX, string.Empty, false);
        }
        else
        {
            var copy = GameObject.Instantiate(template, layer);
            copy.Name = id + "_DeathSpine";
            if (copy.GetComponent<SkeletonGraphic>() is not { } made)
            {
                DestroyRuntimeVisual(copy);
                return;
            }

            made.RaycastTarget = false;
            made.SkeletonDataAsset = data;
            made.Material = art.SkeletonGraphicMaterial.ToMaterial();
            made.StartingAnimation = string.Empty;
            made.Initialize(true);
            made.Transform.AnchorMin = made.Transform.AnchorMax = Vector2.Zero;
            made.MatchRectTransformWithBounds();
            death = new EnemyDeathVisual(made, id, made.Transform.LocalScale);
        }

        var graphic = death.Graphic;
        graphic.Color = Color.White;
        var rt = graphic.Transform;
        rt.AnchoredPosition = ground;
        rt.LocalScale = death.BaseScale * SideBattleLayout.EnemyActorScale(enemy);
        rt.SetAsLastSibling();
        // How long the copy stands when there is no clip or animation state. With a clip it is the
        // clip's end plus 0.12, but at least 0.2: an end of 0.8 gives 0.92, and an end of 0.05
        // gives 0.17, raised to 0.2.
        var duration = 0.35f;
        if (data.SkeletonData.FindAnimation(art.DeathAnimation) is { } clip && graphic.AnimationState is { } state)
        {
            var track = state.PlayAnimation(0, clip, false);
            duration = MathF.Max(track.AnimationEnd + 0.12f, 0.2f);
        }

        death.Age = 0f;
        death.Duration = duration;
        _enemyDeaths.Add(death);
    }

    /// <summary>
    /// Null tells the caller to build a new copy. Kept copies that cannot be reused in this layer
    /// are discarded on the way.
    /// </summary>
    private EnemyDeathVisual? TakeEnemyDeathVisual(string enemyId, RectTransform layer)
    {
        if (!_freeEnemyDeaths.TryGetValue(enemyId, out var free))
        {
            return null;
        }

        while (free.TryPop(out var kept))
        {
            if (KeptObjects.CanReuse(kept.Graphic, layer))
            {
                return kept;
            }
        }

        return null;
    }

    /// <summary>
    /// Keeps a living copy under its enemy id for the next such death; one that is no longer alive
    /// is not kept. The caller removes it from _enemyDeaths.
    /// </summary>
    private void HideEnemyDeathVisual(EnemyDeathVisual death)
    {
        if (!Component.IsAlive(death.Graphic))
        {
            return;
        }

        death.Graphic.GameObject.SetActive(false);
        KeptObjects.For(_freeEnemyDeaths, death.EnemyId).Push(death);
    }

    private void UpdateEnemyDeathVisuals(float dt)
    {
        for (var i = _enemyDeaths.Count - 1; i >= 0; i--)
        {
            var death = _enemyDeaths[i];
            if (!Component.IsAlive(death.Graphic))
            {
                _enemyDeaths.RemoveAt(i);
                continue;
            }

            death.Age += dt;
            if (death.Age >= death.Duration)
            {
                HideEnemyDeathVisual(death);
                _enemyDeaths.RemoveAt(i);
            }
        }
    }

    /// <summary>The cues through the game's audio service.</summary>
    private sealed class AudioCues : IBattleCues
    {
        public void SlimeHit(int sequence) => BrindlemoorAudio.PlaySlimeHit(sequence);

        public void SlimeCritical(int sequence) => BrindlemoorAudio.PlaySlimeCritical(sequence);

        public void SlimeDeath(string rank) => BrindlemoorAudio.PlaySlimeDeath(rank);

        public void MercenaryHit(string classId, int sequence) => BrindlemoorAudio.PlayMercenaryHit(classId, sequence);

        public void MercenaryDown() => BrindlemoorAudio.PlayMercenaryDown();

        public void MercenaryRevive() => BrindlemoorAudio.PlayMercenaryRevive();

        public void WaveStart(int waveNumber) => BrindlemoorAudio.PlayWaveStart(waveNumber);

        public void WaveComplete() => BrindlemoorAudio.PlayWaveComplete();

        public void BossAppearance(string mapId) => BrindlemoorAudio.PlayBossAppearance(mapId);
    }
}
