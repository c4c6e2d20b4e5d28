/*
 * Plays simulated minutes of automatic battle through ArenaBattleRun for a new player and a
 * late-game party, with and without a spell of manual control. The harness counts stalls, errors
 * and cleared stages while it steps the frames, and the test judges those totals only after the
 * run.
 */
using System.Globalization;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime.Game;
using Xunit.Abstractions;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>
/// The automatic battle in the arena keeps going with the view in the loop. A few simulated minutes
/// each by default; BRINDLEMOOR_ARENA_RUN_MINUTES sets a longer run.
/// </summary>
public sealed class ArenaAutoBattleTests(ITestOutputHelper output)
{
    /// <summary>
    /// Takes the override only when it parses as a number above zero; unset, malformed, zero or
    /// negative text falls back to the given default.
    /// </summary>
    private static float Minutes(float short_) =>
        float.TryParse(Environment.GetEnvironmentVariable("BRINDLEMOOR_ARENA_RUN_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0f
            ? m
            : short_;

    public static TheoryData<string, bool> Runs => new()
    {
        { "new player", false },
        { "new player", true },
        { "late game", false },
        { "late game", true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_automatic_battle_never_stalls_and_clears_stages(string party, bool manualForTenSeconds)
    {
        var lateGame = party == "late game";
        using var run = new ArenaBattleRun(lateGame ? () => LateGameFixture.Create(StarterContent.Database, null) : ArenaBattleRun.AfterTheGuide);
        var minutes = Minutes(lateGame ? 1.5f : 4f);
        if (manualForTenSeconds)
        {
            run.Seconds(20f);
            run.ToggleManualControl();
            Assert.True(run.Game.Combat.IsTopDownManualControlEnabled);
            run.Seconds(10f);
            run.ToggleManualControl();
            Assert.False(run.Game.Combat.IsTopDownManualControlEnabled);
            // The 20 s before and 10 s under manual control come off the total, so 1.5 minutes
            // leaves 90 - 30 = 60 s here.
            run.Seconds((minutes * 60f) - 30f);
        }
        else
        {
            run.Seconds(minutes * 60f);
        }

        output.WriteLine(run.Describe(party + (manualForTenSeconds ? ", manual control on for 10 s" : string.Empty), minutes));
        Assert.True(run.Stalls == 0, run.FirstStall);
        Assert.Empty(run.Errors);
        Assert.True(run.StagesCleared >= 1, run.Describe(party, minutes));
    }
}
