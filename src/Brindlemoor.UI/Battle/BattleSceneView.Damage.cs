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
    private readonly IBattleCues _cues = new AudioCues();

    internal IReadOnlyList<DamageNumberVisual> DamageNumbers => _damageNumbers;

    internal IReadOnlyList<EnemyDeathVisual> EnemyDeaths => _enemyDeaths;

    internal sealed class DamageNumberVisual(Text label, Vector2 start, Color baseColor, float scaleMultiplier)
    {
        public Text Label { get; } = label;

        public Vector2 StartPosition { get; } = start;

        public Color BaseColor { get; } = baseColor;

        public float ScaleMultiplier { get; } = scaleMultiplier;

        public float Age { get; set; }
    }

    internal sealed class EnemyDeathVisual(SkeletonGraphic graphic, float duration)
    {
        public SkeletonGraphic Graphic { get; } = graphic;

        public float Age { get; set; }

        public float Duration { get; } = duration;
    }

    private void EnsureSlimeHitAudio()
    {
        BrindlemoorAudio.Initialize(_combat.CurrentMapId);
        _cueRules.Arm(_combat);
    }

    /// <summary>Every damage event newer than the last shown, once: a number over the target, a death for a kill, the hit sounds.</summary>
    private void ConsumeDamageEvents()
    {
        var events = _combat.DamageEvents;
        var frame = World.Current.Time.FrameCount;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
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

            var killed = e.TargetsEnemy && e.EnemyTarget is { CurrentHp: <= 0 };
            _cueRules.PlayDamage(_combat, _cues, e, killed, frame);
            if (killed)
            {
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

    private RectTransform? NumberLayer => _enemySlots.Count > 0 ? _enemySlots[0].Rect.Parent : _mercenarySlots.Count > 0 ? _mercenarySlots[0].Rect.Parent : null;

    private void CreateDamageNumber(CombatDamageEvent e, Vector2 anchor)
    {
        if (NumberLayer is not { } parent)
        {
            return;
        }

        var look = DamageNumberLook.For(e);
        var text = _ui.CreateText(BattleNames.DamageNumberPrefix + Index(e.Sequence), parent, look.FontSize, FontStyle.Bold, TextAnchor.MiddleCenter, look.TextColor);
        text.Value = DamageNumberCurve.Text(e);
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        var rt = text.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(DamageNumberCurve.Size, DamageNumberCurve.SizeHeight);
        var start = DamageNumberCurve.StartPosition(anchor, e.Sequence);
        rt.AnchoredPosition = start;
        rt.SetAsLastSibling();
        var outline = text.GameObject.AddComponent<Outline>();
        outline.EffectColor = look.OutlineColor;
        outline.EffectDistance = new Vector2(DamageNumberCurve.OutlineDistance, -DamageNumberCurve.OutlineDistance);
        var number = new DamageNumberVisual(text, start, look.TextColor, look.ScaleMultiplier);
        _damageNumbers.Add(number);
        Place(number);
    }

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
                DestroyRuntimeVisual(number.Label.GameObject);
                _damageNumbers.RemoveAt(i);
                continue;
            }

            Place(number);
        }
    }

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
        if (art?.Prefab?.Template is not { } template || _enemySlots.Count == 0 || _enemySlots[0].Rect.Parent is not { } layer
            || !_enemyGroundAnchors.TryGetValue(enemy, out var ground) || art.SkeletonData?.Skeleton is not { } data || art.SkeletonGraphicMaterial is null)
        {
            return;
        }

        var copy = GameObject.Instantiate(template, layer);
        copy.Name = enemy.Config!.Id + "_DeathSpine";
        if (copy.GetComponent<SkeletonGraphic>() is not { } graphic)
        {
            DestroyRuntimeVisual(copy);
            return;
        }

        graphic.RaycastTarget = false;
        graphic.Color = Color.White;
        graphic.SkeletonDataAsset = data;
        graphic.Material = art.SkeletonGraphicMaterial.ToMaterial();
        graphic.StartingAnimation = string.Empty;
        graphic.Initialize(true);
        var rt = copy.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        graphic.MatchRectTransformWithBounds();
        rt.AnchoredPosition = ground;
        var scale = SideBattleLayout.EnemyActorScale(enemy);
        rt.LocalScale *= scale;
        rt.SetAsLastSibling();
        var duration = 0.35f;
        if (data.SkeletonData.FindAnimation(art.DeathAnimation) is { } death && graphic.AnimationState is { } state)
        {
            var track = state.SetAnimation(0, death, false);
            duration = MathF.Max(track.AnimationEnd + 0.12f, 0.2f);
        }

        _enemyDeaths.Add(new EnemyDeathVisual(graphic, duration));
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
                DestroyRuntimeVisual(death.Graphic.GameObject);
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
