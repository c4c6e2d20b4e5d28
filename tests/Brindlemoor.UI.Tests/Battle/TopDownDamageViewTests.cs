/*
 * Checks the numbers, death copies and white flashes that the arena view makes from combat damage
 * events. The constructor runs a live battle until a slot shows a living, fully faded-in enemy,
 * and the tests share that slot and enemy. A test then records events through Combat, hands them
 * to the view with ConsumeDamageEvents, and moves the effects on by calling their update methods
 * with chosen times. The battle is not stepped in between, so ages are exact; WorldFrame is run
 * where a finished effect's object must have gone inactive.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>The arena's damage numbers, death visuals and hit flashes over a live game and the shipped art.</summary>
public sealed class TopDownDamageViewTests : IDisposable
{
    private readonly ArenaBattleRun _run = new(ArenaBattleRun.AfterTheGuide);
    private readonly ActorVisual _slot;
    private readonly EnemyRuntime _enemy;

    public TopDownDamageViewTests()
    {
        // Steps the battle until an enemy qualifies, for at most 600 steps. If none does, the
        // constructor throws, so that a test fails with a clear reason and not on a null slot.
        for (var i = 0; i < 600 && Shown() is null; i++)
        {
            _run.Seconds(ArenaBattleRun.Dt);
        }

        _slot = Shown() ?? throw new InvalidOperationException("no enemy came on the field");
        _enemy = _slot.Enemy!;
    }

    private TopDownBattleSceneView View => _run.View;

    private CombatService Combat => _run.Game.Combat;

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Finds the first slot fit for these tests, or null. A skeleton is required because the flash
    /// and death tests read it, and an appearance of one because an enemy still fading in has a
    /// smaller scale and opacity.
    /// </summary>
    private ActorVisual? Shown() => _run.View.EnemyVisuals.FirstOrDefault(v => v.Enemy is { CurrentHp: > 0 } e && v.Rect!.GameObject.ActiveSelf
        && v.Skeleton is not null && _run.Game.Combat.GetTopDownEnemyAppearanceProgress(e) >= 1f);

    /// <summary>
    /// Records a hit on an enemy and returns the event, whose Sequence decides the sideways place
    /// of its number. A test that needs a kill sets CurrentHp to zero itself. The event is marked
    /// as having a position just when one is passed in.
    /// </summary>
    private CombatDamageEvent Hit(EnemyRuntime enemy, int damage, bool critical = false, Vector2? at = null)
    {
        var e = new CombatDamageEvent { Damage = damage, TargetsEnemy = true, EnemyTarget = enemy, Critical = critical, HasTopDownPosition = at is not null, TopDownPosition = at ?? default };
        Combat.RecordDamage(e);
        return e;
    }

    /// <summary>
    /// The first column also steers the test: two texts have their own case, the others fall to the
    /// default, where the ending "boss" picks the rank. Rewording a row can therefore change what
    /// it tests.
    /// </summary>
    public static TheoryData<string, string, int, float, float, float, float> Kinds => new()
    {
        // kind, text, font size, colour r g b, height above the anchor
        { "critical hit on a shown enemy", "1234", 44, 1f, 0.82f, 0.12f, 86f },
        { "hit on an unseen enemy", "7", 34, 1f, 1f, 1f, 86f },
        { "hit on an unseen boss", "7", 34, 1f, 1f, 1f, 118f },
        { "heal on a mercenary", "+50", 34, 0.28f, 1f, 0.42f, 92f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_number_stands_over_its_target_in_the_look_of_its_kind(string kind, string text, int size, float r, float g, float b, float height)
    {
        var warrior = _run.Game.GetFormationSlotMercenary(0)!;
        var elsewhere = new Vector2(120f, -40f);
        Vector2 basePoint;
        CombatDamageEvent e;
        switch (kind)
        {
            case "critical hit on a shown enemy":
                e = Hit(_enemy, 1234, critical: true);
                basePoint = _slot.Rect!.AnchoredPosition;
                break;
            case "heal on a mercenary":
                // Built by hand because Hit makes events against enemies.
                e = new CombatDamageEvent { Damage = 50, IsHealing = true, MercenaryTarget = warrior };
                Combat.RecordDamage(e);
                basePoint = View.MercenaryVisuals[0].Rect!.AnchoredPosition;
                break;
            default:
                var rank = kind.EndsWith("boss", StringComparison.Ordinal) ? EnemyRank.Boss : EnemyRank.Normal;
                // This enemy was never put on the field, so no slot shows it and the number has to
                // be placed from the position carried by the event.
                var unseen = new EnemyRuntime(new EnemyConfig { Id = "unseen", DisplayName = "怪", MaxHp = 100, Rank = rank }, 1, 1f, 1f, 1f, true);
                e = Hit(unseen, 7, at: elsewhere);
                basePoint = View.ToBattlefieldPosition(elsewhere);
                break;
        }

        View.ConsumeDamageEvents();

        var number = Assert.Single(View.DamageNumbers);
        Assert.StartsWith(ArenaNames.DamageNumberPrefix, number.Label!.GameObject.Name, StringComparison.Ordinal);
        Assert.Equal(text, number.Label.Value);
        Assert.Equal(size, number.Label.FontSize);
        Assert.Equal((r, g, b, 1f), (number.Label.Color.R, number.Label.Color.G, number.Label.Color.B, number.Label.Color.A));
        Assert.Equal(0.98f, number.Label.GameObject.GetComponent<Outline>()!.EffectColor.A);
        // The sequence picks one of three columns 18 units apart: 4 gives remainder 1 and offset
        // 0, 5 gives remainder 2 and offset 18. Adding 3 before the second remainder keeps a
        // negative sequence in range, so -1 also gives 2.
        var expected = basePoint + new Vector2((((e.Sequence % 3) + 3) % 3 - 1) * 18f, height);
        Assert.Equal(expected.X, number.StartPosition.X, 3);
        Assert.Equal(expected.Y, number.StartPosition.Y, 3);
    }

    [Fact]
    public void A_slimes_health_bar_sits_just_above_the_slime_not_over_its_taller_slot()
    {
        var figure = _slot.Skeleton!.Transform.GetWorldBounds();
        var bar = _slot.HealthBar!.GetWorldBounds();
        var slot = _slot.Rect!.GetWorldBounds();
        // Bounds are in world units while the margins are in the slot's own units, so the margins
        // are multiplied by the slot's scale.
        var scale = _slot.Rect.LocalScale.Y;

        // Guards the premise: if the figure reached nearly to the top of its slot, a bar placed
        // over the slot would pass as well.
        Assert.True(figure.YMax < slot.YMax - 20f * scale, "the slime fills its slot: nothing to check");
        Assert.InRange(bar.YMin - figure.YMax, 0f, (TopDownBattleSceneView.OverheadHealthBarGap + 0.5f) * scale);
    }

    [Fact]
    public void A_critical_number_rises_72_shrinks_from_1_593_to_1_242_and_is_gone_after_0_9_s()
    {
        Hit(_enemy, 1234, critical: true);
        View.ConsumeDamageEvents();
        var number = Assert.Single(View.DamageNumbers);
        // The start scale is 1.35 times the 1.18 that the ordinary hit further down begins with,
        // and the end scale 1.242 is 1.35 times 0.92.
        Assert.Equal(1.593f, number.Rect!.LocalScale.X, 3);

        View.UpdateTopDownDamageNumbers(0.45f);
        // Halfway through, the number has made 54 of its 72 units where an even rise would give
        // 36, so it climbs fast and then slows. The opacity of 0.5 fits an even fade.
        Assert.Equal(54f, number.Rect.AnchoredPosition.Y - number.StartPosition.Y, 3);
        Assert.Equal(0.5f, number.Label!.Color.A, 3);
        // Stops at 0.899 s, just before the end, so the last scale and height can still be read;
        // the 0.002 s below then crosses 0.9 s.
        View.UpdateTopDownDamageNumbers(0.449f);
        Assert.Equal(1.242f, number.Rect.LocalScale.X, 2);
        Assert.Equal(72f, number.Rect.AnchoredPosition.Y - number.StartPosition.Y, 1);

        View.UpdateTopDownDamageNumbers(0.002f);
        Assert.Empty(View.DamageNumbers);
        _run.WorldFrame();
        Assert.False(number.Label.GameObject.ActiveSelf);

        // The next hit shows the same label again, in its own look.
        Hit(_enemy, 56);
        View.ConsumeDamageEvents();
        var next = Assert.Single(View.DamageNumbers);
        Assert.Same(number.Label, next.Label);
        Assert.True(next.Label!.GameObject.ActiveSelf);
        Assert.Equal(("56", 34, 1.18f), (next.Label.Value, next.Label.FontSize, next.Rect!.LocalScale.X));
        Assert.Equal(1f, next.Label.Color.A);
    }

    [Fact]
    public void Three_numbers_of_a_burst_stand_left_middle_and_right_of_their_anchor()
    {
        var events = new[] { Hit(_enemy, 1), Hit(_enemy, 2), Hit(_enemy, 3) };
        View.ConsumeDamageEvents();
        var xs = View.DamageNumbers.Select(n => n.StartPosition.X - _slot.Rect!.AnchoredPosition.X).ToArray();
        Assert.Equal(events.Select(e => (((e.Sequence % 3) + 3) % 3 - 1) * 18f), xs);
        // Sorted, because the battle may have recorded events before these, so the burst can start
        // in any of the three columns.
        Assert.Equal([-18f, 0f, 18f], xs.Order());
    }

    [Fact]
    public void Three_hits_that_kill_make_three_numbers_and_one_death_that_plays_then_fades_in_its_last_0_16_s()
    {
        var id = _enemy.Config!.Id;
        Hit(_enemy, 5);
        Hit(_enemy, 5);
        Hit(_enemy, 5);
        // Health drops before the events are consumed, so the view finds the enemy already dead at
        // each of the three reports: still three numbers, but one death and no flash.
        _enemy.CurrentHp = 0;

        View.ConsumeDamageEvents();

        Assert.Equal(3, View.DamageNumbers.Count);
        Assert.False(_slot.HitFlashApplied);
        var death = Assert.Single(View.DeathVisuals);
        Assert.Same(_enemy, death.Enemy);
        Assert.Equal(ArenaNames.DeathVisualPrefix + id, death.Root!.GameObject.Name);
        Assert.Same(_slot.Rect!.Parent, death.Root.Parent);
        Assert.Equal(new Vector2(0.5f, 0f), death.Root.Pivot);
        Assert.Equal(1.08f, death.Root.LocalScale.X, 3);
        Assert.Equal(_slot.Skeleton!.FlipX, death.Graphic!.FlipX);
        var track = death.Graphic.AnimationState!.GetCurrent(0)!;
        // The copy lasts as long as its clip plus 0.12 s, and at least 0.25 s. A clip of 1 s gives
        // 1.12 s; one of 0.1 s would give 0.22 s and is raised to 0.25 s.
        Assert.Equal(MathF.Max(track.AnimationEnd - track.AnimationStart + 0.12f, 0.25f), death.Duration, 4);

        // The entry is the state's to reuse once the death has played: only its clip is kept.
        var dying = track.Animation.Name;

        // A later report of the same kill makes no second one.
        Hit(_enemy, 5);
        View.ConsumeDamageEvents();
        Assert.Single(View.DeathVisuals);

        // Leaves 0.17 s, just outside the 0.16 s fade, so the copy is still opaque. The next 0.09
        // s leaves 0.08 s, half the fade, and the last step ends it.
        View.UpdateTopDownEnemyDeathVisuals(death.Duration - 0.17f);
        Assert.Equal(1f, death.Graphic.Color.A);
        View.UpdateTopDownEnemyDeathVisuals(0.09f);
        Assert.Equal(0.5f, death.Graphic.Color.A, 2);
        View.UpdateTopDownEnemyDeathVisuals(0.08f);
        Assert.Empty(View.DeathVisuals);
        _run.WorldFrame();
        Assert.False(death.Root.GameObject.ActiveSelf);

        // The next death of this slime shows the kept copy again, opaque and from the death's start.
        FakeSideBattleCombat.Respawn(_enemy, _enemy.SpawnSerial + 1000, _enemy.Config);
        _enemy.CurrentHp = 0;
        Hit(_enemy, 5);
        View.ConsumeDamageEvents();
        var again = Assert.Single(View.DeathVisuals);
        Assert.Same(death.Root, again.Root);
        Assert.True(again.Root!.GameObject.ActiveSelf);
        Assert.Equal(1f, again.Graphic!.Color.A);
        Assert.Equal(0f, again.Graphic.AnimationState!.GetCurrent(0)!.TrackTime);
        Assert.Equal(dying, again.Graphic.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void An_enemy_object_killed_again_as_a_new_spawn_while_its_last_death_plays_dies_again()
    {
        Hit(_enemy, 5);
        _enemy.CurrentHp = 0;
        View.ConsumeDamageEvents();
        // No update runs after this, so the first death is still playing when the second is
        // reported. The new serial is what tells them apart, since a further report with the same
        // serial adds nothing.
        var first = Assert.Single(View.DeathVisuals);

        FakeSideBattleCombat.Respawn(_enemy, _enemy.SpawnSerial + 1000, _enemy.Config);
        _enemy.CurrentHp = 0;
        Hit(_enemy, 5);
        View.ConsumeDamageEvents();

        Assert.Equal(2, View.DeathVisuals.Count);
        Assert.NotSame(first, View.DeathVisuals[1]);

        // A later report of the second kill makes no third death.
        Hit(_enemy, 5);
        View.ConsumeDamageEvents();
        Assert.Equal(2, View.DeathVisuals.Count);
    }

    [Fact]
    public void Two_hits_0_1_s_apart_keep_an_enemy_white_for_0_24_s()
    {
        var normal = _slot.NormalMaterial;
        var flash = _slot.HitFlashMaterial;
        Assert.NotNull(normal);
        Assert.Equal(normal!.Name + " (俯视受击白闪)", flash!.Name);
        Assert.Equal((RenderMode.FlatFillByPhase, 1f), (flash.Mode, flash.Phase));
        Assert.Equal(Color.White, flash.FillColor);

        Hit(_enemy, 1);
        View.ConsumeDamageEvents();
        Assert.Same(flash, _slot.Skeleton!.Material);
        View.RefreshHitFlashes(0.1f);
        Hit(_enemy, 1);
        View.ConsumeDamageEvents();
        // 0.23 s after the first hit but 0.13 s after the second, so the second hit must have
        // restarted the flash. The 0.011 s below brings it to 0.141 s after the second hit, and
        // the flash is over.
        View.RefreshHitFlashes(0.13f);
        Assert.Same(flash, _slot.Skeleton.Material);
        View.RefreshHitFlashes(0.011f);

        Assert.False(_slot.HitFlashApplied);
        Assert.Same(normal, _slot.Skeleton.Material);
        Assert.Equal(Color.White, _slot.Skeleton.Color);
    }

    [Fact]
    public void Without_a_flash_material_the_skeleton_is_tinted_over_bright_and_a_placeholder_turns_white()
    {
        var go = new GameObject("演员", View.EnemyVisuals[0].Rect!.Parent);
        var visual = new ActorVisual
        {
            Rect = go.Transform,
            Skeleton = go.AddComponent<SkeletonGraphic>(),
            Placeholder = new GameObject("占位", go.Transform).AddComponent<Image>(),
            PlaceholderColor = new Color(0.3f, 0.6f, 0.2f, 1f),
        };
        // Passing null leaves the visual without a flash material, which sends ApplyHitFlash to
        // its colour fallback.
        TopDownBattleSceneView.PrepareHitFlashMaterial(visual, null);

        TopDownBattleSceneView.ApplyHitFlash(visual, true);
        // Channels above one push the skeleton's tint past its normal white, which a plain white
        // tint could not do.
        Assert.Equal(new Color(2.4f, 2.4f, 2.4f, 1f), visual.Skeleton.Color);
        Assert.Equal(Color.White, visual.Placeholder.Color);
        TopDownBattleSceneView.ApplyHitFlash(visual, false);
        Assert.Equal(Color.White, visual.Skeleton.Color);
        Assert.Equal(visual.PlaceholderColor, visual.Placeholder.Color);
    }

    [Fact]
    public void An_attack_clock_goes_home_once_when_detached_and_follows_only_its_new_entry_when_taken_again()
    {
        var graphic = _slot.Skeleton!;
        var clip = graphic.AnimationState!.Data.SkeletonData.Animations[0];
        var home = new Stack<BattleSceneView.TrackClock>();
        var first = graphic.AnimationState.SetAnimation(0, clip, false);
        var clock = BattleSceneView.TrackClock.Take(home, graphic, first, listen: true);
        // Moves the first entry on, so a clock that still followed it after being taken again
        // would not read zero.
        first.TrackTime = 0.2f;
        clock.Detach();
        // The second Detach must not push the clock again, or the stack could hand the same clock
        // to two attacks.
        clock.Detach();
        Assert.Same(clock, Assert.Single(home));

        var second = graphic.AnimationState.SetAnimation(0, clip, false);
        Assert.Same(clock, BattleSceneView.TrackClock.Take(home, graphic, second, listen: true));
        Assert.Empty(home);
        Assert.Equal(0f, clock.TrackTime);
        Assert.False(clock.EventReceived);
        Assert.Equal(string.Empty, clock.EventHint);
    }
}
