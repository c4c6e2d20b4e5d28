using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>
/// Both battle views over a game held still while a slime dies every frame and another is hit: the
/// numbers, the deaths, the depth order and the stage bar, and in the arena a material dropped by
/// every kill. Once the kept numbers, deaths and icons cover the seconds they live, a frame makes
/// nothing new, the animation states' track entries included. Allocation is counted, not time.
/// </summary>
[Collection(Name)]
public sealed class BattleViewAllocationTests
{
    /// <summary>
    /// Counted alone: beside the rest of the suite the arena's count now and then came out a few hundred
    /// bytes over, which it never does on its own.
    /// </summary>
    public const string Name = "Battle view allocation";

    private const float Dt = 1f / 60f;
    private const int Frames = 120;

    [Fact]
    public void The_side_views_frame_with_kills_and_hits_going_on_allocates_nothing()
    {
        using var run = new ArenaBattleRun(ArenaBattleRun.AfterTheGuide);
        run.Focus(arena: false);
        var game = run.Game;
        var panel = UiWorld.Rect(ShellNames.BattlePanel, run.Canvas, new Vector2(1080f, 560f));
        BattleSceneArtRigBuilder.Create(null, game.State.CurrentMapId);
        var view = new BattleSceneView(game, new UiFactory(Font.Default), UiArtCatalog.LoadDefault());
        view.Build(panel, null);

        var (victim, struck) = TwoEnemies(game, arena: false, () =>
        {
            run.Seconds(Dt);
            view.Refresh(Dt);
        });

        var deaths = 0;
        AssertSteady(game, victim, struck, () => view.Refresh(Dt), run.WorldFrame, () => deaths = Math.Max(deaths, view.EnemyDeaths.Count));

        Assert.True(deaths > 20, $"only {deaths} deaths played at once");
        Assert.True(view.DamageNumbers.Count > 40);
    }

    [Fact]
    public void The_arenas_frame_with_kills_and_hits_going_on_allocates_nothing()
    {
        using var run = new ArenaBattleRun(ArenaBattleRun.AfterTheGuide);
        run.Focus(arena: true);
        var game = run.Game;
        var (victim, struck) = TwoEnemies(game, arena: true, () => run.Seconds(Dt));

        // Every kill drops a material, one or three of it, for the next frame to fly to the warehouse.
        var material = StarterContent.Database.Materials.Values.First(m => !string.IsNullOrEmpty(m.Icon)).Id;
        int deaths = 0, drops = 0, flashes = 0, frame = 0;
        AssertSteady(game, victim, struck, () => run.View.Refresh(Dt), run.WorldFrame, () =>
        {
            deaths = Math.Max(deaths, run.View.DeathVisuals.Count);
            drops = Math.Max(drops, run.View.MaterialDrops.Count);
            flashes = Math.Max(flashes, run.View.ArrivalFlashes.Count);
            game.Combat.TryGetTopDownEnemyPosition(struck, out var at);
            game.Combat.RecordTopDownMaterialDropEvent(victim, material, 1 + (2 * (++frame % 2)), at);
        });

        Assert.True(deaths > 20, $"only {deaths} deaths played at once");
        Assert.True(run.View.DamageNumbers.Count > 40);
        Assert.True(drops > 60 && flashes > 10, $"{drops} drops and {flashes} flashes at once");
        Assert.True(run.View.StageProgressRect!.GameObject.ActiveSelf);
    }

    /// <summary>Plays until two slimes have fully come onto the field.</summary>
    private static (EnemyRuntime Victim, EnemyRuntime Struck) TwoEnemies(BrindlemoorGame game, bool arena, Action frame)
    {
        for (var i = 0; i < 60 * 60; i++)
        {
            frame();
            var enemies = game.Combat.GetCurrentEnemies();
            if (i > 60 && enemies.Count >= 2 && enemies[0].CurrentHp > 0 && enemies[1].CurrentHp > 0 && !game.Combat.IsWaveAdvancing
                && (!arena || (game.Combat.GetTopDownEnemyAppearanceProgress(enemies[0]) >= 1f && game.Combat.GetTopDownEnemyAppearanceProgress(enemies[1]) >= 1f)))
            {
                return (enemies[0], enemies[1]);
            }
        }

        throw new InvalidOperationException("two slimes never stood on the field");
    }

    /// <summary>
    /// Each frame, with the game held: <paramref name="victim"/> takes a killing blow and comes back as a
    /// new spawn, <paramref name="struck"/> takes a hit. Two seconds of warm-up, then the least of three
    /// rounds of view frames: a pass that allocates does so in every round.
    /// </summary>
    private static void AssertSteady(BrindlemoorGame game, EnemyRuntime victim, EnemyRuntime struck, Action refresh, Action worldFrame, Action observe)
    {
        var serial = victim.SpawnSerial + 1_000_000;
        long Frame()
        {
            var hp = victim.CurrentHp;
            game.Combat.RecordDamageToEnemy(victim, hp, critical: false);
            victim.CurrentHp = 0;
            game.Combat.RecordDamageToEnemy(struck, 1, critical: true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            refresh();
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            FakeSideBattleCombat.Respawn(victim, ++serial, victim.Config);
            victim.CurrentHp = hp;
            worldFrame();
            observe();
            return made;
        }

        for (var i = 0; i < 2 * Frames; i++)
        {
            Frame();
        }

        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            long bytes = 0;
            for (var i = 0; i < Frames; i++)
            {
                bytes += Frame();
            }

            least = Math.Min(least, bytes);
        }

        Assert.Equal(0, least);
    }
}

[CollectionDefinition(BattleViewAllocationTests.Name, DisableParallelization = true)]
public sealed class BattleViewAllocationCollection;
