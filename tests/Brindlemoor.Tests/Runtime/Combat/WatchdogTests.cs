/*
 * Checks the watchdog that logs when an automatic battle stops making progress, and how it words
 * its diagnostics. StalledArena builds a battle that stands still, and the tests then tick only
 * the watchdog, in steps of 0.5 s, so nothing else changes unless the test does it. Log.Capture
 * collects the lines, which are checked by count and by their text, so the wording and order of
 * the fields are part of what is fixed here.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.Tests.Runtime.Combat;

public class WatchdogTests
{
    [Fact]
    public void A_member_standing_out_of_reach_is_reported_after_4_seconds_again_5_seconds_later_and_recovers_with_the_whole_idle_time()
    {
        var f = StalledArena(out _);
        using var log = Log.Capture();
        // Seven steps make 3.5 s and must stay silent; the eighth reaches 4 s and reports.
        for (var i = 0; i < 7; i++)
        {
            f.Combat.TickAutomaticBattleWatchdog(0.5f);
        }

        Assert.Equal(0, log.Count("[AutoBattleWatchdog]"));
        f.Combat.TickAutomaticBattleWatchdog(0.5f);
        Assert.Equal(1, log.Count("[AutoBattleWatchdog][STALL] reason=standing_out_of_range stage=green_meadow_1_1 difficulty=Normal"));
        Assert.Contains(" | merc[warrior0 class=warrior hp=100 defeated=False moving=False ", log.Lines[0].Message);

        // Ten more steps bring the idle time to 9 s, which is 5 s after the first report, so
        // exactly one more line appears.
        for (var i = 0; i < 10; i++)
        {
            f.Combat.TickAutomaticBattleWatchdog(0.5f);
        }

        Assert.Equal(2, log.Count("[AutoBattleWatchdog][STALL]"));
        Assert.Contains(" idle=9s ", log.Lines[1].Message);

        // A higher attack sequence counts as progress. The step that notices it adds nothing to
        // the idle time, so the line says 9 s and not 9.5, and the stall age returns to zero.
        f.Combat.AttackSequence++;
        f.Combat.TickAutomaticBattleWatchdog(0.5f);
        Assert.Equal("[AutoBattleWatchdog][RECOVERED] stage=green_meadow_1_1 wave=0 idle=9s attackSeq=1", log.Lines[2].Message);
        Assert.Equal(0f, f.Combat.AutomaticBattleStallAge);
    }

    [Fact]
    public void An_overdue_cast_stalls_even_without_a_suspect_and_manual_control_silences_the_watchdog()
    {
        var f = StalledArena(out var warrior);
        var cast = new CombatSkillEvent { SkillId = "warrior_cleave", Caster = warrior, PendingAge = 2.76f };
        f.Combat.RecordSkillEvent(cast);
        f.Combat.RegisterPendingActiveSkill(cast);
        // The age is set again after registering so that the watchdog surely reads 2.76. Only the
        // watchdog is ticked, so the age does not grow and the log shows the same number 4 s
        // later.
        cast.PendingAge = 2.76f;
        using var log = Log.Capture();
        for (var i = 0; i < 8; i++)
        {
            f.Combat.TickAutomaticBattleWatchdog(0.5f);
        }

        Assert.Equal(1, log.Count("reason=pending_skill_overdue"));
        Assert.Contains(" pendingSkillCount=1 pendingSkill=warrior_cleave pendingSkillAge=2.76 ", log.Lines[0].Message);

        // One step under manual control clears the age already built up, since a player may stand
        // still on purpose.
        f.Combat.SetTopDownManualControlEnabled(true);
        f.Combat.TickAutomaticBattleWatchdog(0.5f);
        Assert.Equal(0f, f.Combat.AutomaticBattleStallAge);
    }

    /// <summary>
    /// Values are rounded, not cut (1.23456 becomes 1.235), trailing zeros are left out, and
    /// infinities carry their sign.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "+Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    [InlineData(1.23456f, "1.235")]
    [InlineData(2f, "2")]
    public void Diagnostic_numbers_are_written_with_at_most_three_decimals(float value, string expected) =>
        Assert.Equal(expected, CombatWatchdog.FormatDiagnosticFloat(value));

    [Fact]
    public void An_enemy_without_a_config_id_is_named_by_its_display_name_and_an_empty_stage_is_none()
    {
        var f = new CombatFixture();
        f.State.CurrentStageId = string.Empty;
        var enemy = new EnemyRuntime(new EnemyConfig { Id = string.Empty, DisplayName = "无名" }, 1, 1f, 1f, 1f, true);
        // The fallback adds the level to the display name; a null enemy gives none instead of
        // failing.
        Assert.Equal("无名 Lv.1", CombatWatchdog.GetDiagnosticEnemyId(enemy));
        Assert.Equal("none", f.Combat.Watchdog.GetDiagnosticStageId());
        Assert.Equal("none", CombatWatchdog.GetDiagnosticEnemyId(null));
    }

    /// <summary>
    /// A warrior kept still by a cast while the slime fades in, the cast then taken away: it stands far
    /// out of reach and nothing moves unless the battle ticks.
    /// </summary>
    private static CombatFixture StalledArena(out Brindlemoor.Runtime.MercenaryState warrior)
    {
        var f = new CombatFixture();
        warrior = f.Deploy("warrior");
        f.Spawn();
        f.Combat.SetTopDownBattlefieldActive(true);
        // The pending cast pins the warrior during the 0.85 s in which the slime finishes its 0.8
        // s fade. It has to be cancelled afterwards, or it would count as a pending skill in the
        // tests.
        var hold = new CombatSkillEvent { Caster = warrior };
        f.Combat.RegisterPendingActiveSkill(hold);
        f.Combat.TickTopDownCombatMovement(0.85f);
        f.Combat.CancelPendingActiveSkillsFor(warrior);
        // A step of zero seconds shows the watchdog the present state without adding idle time, so
        // callers count from 0.
        f.Combat.TickAutomaticBattleWatchdog(0f);
        return f;
    }
}
