using System.Numerics;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Tests.Support;
using Brindlemoor.UI.Battle;
using Xunit.Abstractions;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>
/// Many short battles from one seed: parties of the four classes at mixed levels and attack speeds,
/// follow-up counts 0 to 3 (the stat caps them at 2), boss and ordinary stages (every tenth ordinary one
/// long enough to reach its elite), the arena, sometimes steered by hand, or the side geometry, at 60 or
/// 30 frames a second. No frame may throw or log an error.
/// </summary>
public sealed class ArenaBattleSweepTests(ITestOutputHelper output)
{
    private static readonly string[] Classes = ["warrior", "ranger", "priest", "mage"];

    [Fact]
    public void Two_hundred_mixed_battles_run_without_an_exception()
    {
        using var run = new ArenaBattleRun(ArenaBattleRun.AfterTheGuide);
        var game = run.Game;
        var state = game.State;
        state.Coins = 10_000_000;
        state.TalentNodeLevels["growth_mercenary_slot_1"] = 1;
        state.TalentNodeLevels["growth_mercenary_slot_2"] = 1;
        foreach (var id in Classes)
        {
            game.UnlockMercenaryClass(id);
        }

        var mercenaries = Classes.Select(c => game.FindMercenaryByClassId(c) ?? throw new InvalidOperationException("no " + c)).ToArray();
        foreach (var m in mercenaries)
        {
            // Each class brings its first active skill, so casts share the field with the blows.
            if (game.Database.Skills.Values.Where(s => s.IsActive && s.RequiredClassId == m.ClassId).MinBy(s => s.Id, StringComparer.Ordinal) is { } first)
            {
                m.IncreaseSkillRank(first.Id);
                m.EquippedActiveSkillIds.Add(first.Id);
            }
        }

        var maps = game.Database.Maps.Keys.Take(3).ToArray();
        var random = new Random(3701);
        int events = 0, bossStages = 0, cleared = 0, normalCleared = 0;
        for (var battle = 0; battle < 200; battle++)
        {
            // Bosses meet full parties at 30 frames a second, where several follow-ups fall due in one tick.
            var boss = battle % 2 == 1;
            var party = mercenaries.OrderBy(_ => random.Next()).Take(boss ? 3 : random.Next(1, 4)).ToArray();
            state.FormationMercenaryIds.Clear();
            state.FormationMercenaryIds.AddRange(party.Select(m => m.Id));
            foreach (var m in mercenaries)
            {
                m.Level = random.Next(1, 101);
                m.StatsRevision++;
            }

            // Strong enough that most battles reach the end of a wave, the elite or the boss.
            state.MercenaryAttackLevel = random.Next(0, 400);
            var combo = battle % 4;
            game.Database.Stats["combo_count"].Set(x => x.BaseValue, combo);
            game.Database.Stats["attack_speed"].Set(x => x.BaseValue, random.Next(0, 11) * 60);
            var map = maps[random.Next(maps.Length)];
            var number = boss ? 10 : random.Next(1, 10);
            var stage = game.Database.Stages.Values.First(s => s.MapId == map && s.StageNumber == number);
            state.CurrentMapId = map;
            state.CurrentStageId = stage.Id;
            bossStages += boss ? 1 : 0;

            var arena = random.Next(3) > 0;
            var manual = arena && random.Next(4) == 0;
            var dt = boss || random.Next(4) == 0 ? 1f / 30f : ArenaBattleRun.Dt;
            var description = $"battle {battle}: {string.Join("+", party.Select(m => m.ClassId + " Lv." + m.Level))}, combo {combo}, "
                + $"attack speed {game.Database.Stats["attack_speed"].BaseValue}, attack level {state.MercenaryAttackLevel}, {stage.Id}, {(arena ? manual ? "arena by hand" : "arena" : "side")}, dt {dt:0.###}";
            run.Focus(arena);
            game.Combat.ResetEncounter(true);
            var before = run.StagesCleared;
            var eventsBefore = game.Combat.LatestDamageEventSequence;
            try
            {
                run.Seconds(ArenaBattleRun.Dt);
                if (manual && !game.Combat.IsTopDownManualControlEnabled)
                {
                    run.ToggleManualControl();
                }

                run.Seconds(boss ? 10f : battle % 10 == 0 ? 60f : 16f, dt, manual ? () => SteerAndSwing(game, random) : null);
                if (game.Combat.IsTopDownManualControlEnabled)
                {
                    run.ToggleManualControl();
                }
            }
            catch (Exception e)
            {
                throw new InvalidOperationException(description, e);
            }

            cleared += run.StagesCleared - before;
            events += game.Combat.LatestDamageEventSequence - eventsBefore;
            normalCleared += boss ? 0 : run.StagesCleared - before;
            Assert.True(!run.Errors.Any(), description + ": " + run.Errors.FirstOrDefault());
        }

        output.WriteLine($"200 battles, {bossStages} on boss stages, {cleared} stages cleared ({normalCleared} ordinary ones), {events} damage events, {run.PartyDefeats} party defeats");
        Assert.True(cleared > 40 && normalCleared > 0);
    }

    private static void SteerAndSwing(BrindlemoorGame game, Random random)
    {
        if (random.Next(30) == 0)
        {
            var a = random.NextSingle() * MathF.Tau;
            game.Combat.SetTopDownManualMoveInput(random.Next(3) == 0 ? Vector2.Zero : new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }

        game.Combat.TryPerformTopDownManualBasicAttack();
    }
}
