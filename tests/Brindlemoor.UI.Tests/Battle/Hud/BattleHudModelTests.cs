/*
 * Pins the wording, rounding and spacing of three battle HUD helpers without building a scene.
 * StageProgressHud reads its flags from a side-battle fake and RevivalHudLayout is called as plain
 * functions. StageRepeatNotice carries a timer from call to call, so its test is one sequence in
 * which the order of steps matters.
 */
using Brindlemoor.UI.Battle.Hud;
using Brindlemoor.UI.Tests.Battle;

namespace Brindlemoor.UI.Tests.Battle.Hud;

/// <summary>The stage bar's rules, the repeat notice's timing and the revival row's layout.</summary>
public sealed class BattleHudModelTests
{
    /// <summary>
    /// A boss stage needs no waves to show the bar, and the last row has both reasons to show yet
    /// stays hidden, so completing outranks them.
    /// </summary>
    [Theory]
    [InlineData(3, false, false, true)]
    [InlineData(0, true, false, true)]
    [InlineData(0, false, false, false)]
    [InlineData(3, true, true, false)]
    public void The_bar_shows_for_a_stage_with_waves_or_a_boss_except_while_it_completes(int waves, bool boss, bool completing, bool shown)
    {
        var combat = new FakeSideBattleCombat { CurrentWaveCount = waves, IsCurrentStageBoss = boss, IsStageCompleting = completing };
        Assert.Equal(shown, StageProgressHud.IsShown(combat));
    }

    /// <summary>
    /// The 0.015 row tells single from double precision: the float lies just under 0.015, so a
    /// double product is below 1.5 and gives 1, while the single product rounds to 1.5 and then to
    /// the even 2. The 0.125 row gives 12.5, which rounding away from zero would make 13.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.135f, 14)]
    [InlineData(0.005f, 0)]
    [InlineData(0.015f, 2)]
    [InlineData(0.994f, 99)]
    [InlineData(1f, 100)]
    public void The_percent_is_the_single_precision_product_rounded_half_to_even(float progress, int percent) =>
        Assert.Equal(percent, StageProgressHud.Percent(progress));

    [Fact]
    public void The_phase_is_the_announcement_then_the_wave_label_and_advancing_between_waves()
    {
        // All three sources are on at once, so each step shows which wins. IsWaveAdvancing stays
        // set to the end, which proves that the final encounter's label outranks it.
        var combat = new FakeSideBattleCombat { IsFinalEnemyAppearing = true, LatestFinalEnemyAppearanceTitle = "精英出现", WaveProgressLabel = "精英战", IsWaveAdvancing = true };
        Assert.Equal("精英出现", StageProgressHud.PhaseLabel(combat));
        combat.IsFinalEnemyAppearing = false;
        Assert.Equal(StageProgressHud.AdvancingLabel, StageProgressHud.PhaseLabel(combat));
        combat.IsFinalEnemyEncounter = true;
        Assert.Equal("精英战", StageProgressHud.PhaseLabel(combat));
        Assert.Equal("[1-3]  第2/3波  42%", StageProgressHud.Text("[1-3]", "第2/3波", 42));
    }

    [Fact]
    public void The_notice_holds_for_0_8_s_fades_over_0_2_s_and_a_second_toggle_restarts_it()
    {
        var notice = new StageRepeatNotice();
        notice.Show(enabled: true, bossStage: true);
        Assert.Equal("持有信物时自动重试  开", notice.Text);
        Assert.Equal(StageRepeatNotice.EnabledTextColor, notice.TextColor);
        Assert.True(notice.Update(0.8f));
        Assert.Equal(1f, notice.Alpha, 3);
        // 0.1 s of the 0.2 s fade is left, hence half alpha.
        Assert.True(notice.Update(0.1f));
        Assert.Equal(0.5f, notice.Alpha, 3);
        notice.Show(enabled: false, bossStage: false);
        Assert.Equal("关卡失败自动重试  关", notice.Text);
        Assert.Equal(StageRepeatNotice.DisabledTextColor, notice.TextColor);
        // A negative step adds no time: the timer stays at the full 1 s that the second Show set.
        Assert.True(notice.Update(-5f));
        Assert.Equal(1f, notice.Timer);
        Assert.True(notice.Update(0.99f));
        Assert.False(notice.Update(0.02f));
        Assert.False(notice.IsShown);
    }

    [Fact]
    public void Revival_slots_centre_in_the_arena_run_right_to_left_in_the_side_view_and_colour_rises_with_progress()
    {
        // Slots are 96 apart, so two sit at half a step either side of 0. Width is 88 for one slot
        // plus 96 for each further one: 88 + 3 × 96 = 376.
        Assert.Equal((-48f, 48f), (RevivalHudLayout.TopDownSlotX(0, 2), RevivalHudLayout.TopDownSlotX(1, 2)));
        Assert.Equal(0f, RevivalHudLayout.TopDownSlotX(0, 1));
        Assert.Equal((0f, -96f, -288f), (RevivalHudLayout.SideSlotX(0), RevivalHudLayout.SideSlotX(1), RevivalHudLayout.SideSlotX(3)));
        Assert.Equal((88f, 376f), (RevivalHudLayout.Width(1), RevivalHudLayout.Width(4)));
        Assert.Equal(4, RevivalHudLayout.ShownCount(5, 4));
        // Progress is clamped to 0–1 and mapped onto 0.08–0.94, so one half gives 0.08 + 0.5 ×
        // 0.86 = 0.51.
        Assert.Equal(0.08f, RevivalHudLayout.ColorMaskTop(-1f), 5);
        Assert.Equal(0.51f, RevivalHudLayout.ColorMaskTop(0.5f), 5);
        Assert.Equal(0.94f, RevivalHudLayout.ColorMaskTop(3f), 5);
    }
}
