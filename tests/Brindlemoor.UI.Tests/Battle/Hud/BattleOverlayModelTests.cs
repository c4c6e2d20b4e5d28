/*
 * Samples the overlay animations at chosen moments and compares scale, offset, rotation and alpha
 * with worked values. The Evaluate functions are given the moment directly. StageIntroBanner and
 * DefeatOverlay keep their own clock between calls, so their tests feed them time steps in order
 * and read the state after each.
 */
using Brindlemoor.UI.Battle.Hud;

namespace Brindlemoor.UI.Tests.Battle.Hud;

/// <summary>The stage overlays' curves at sample points.</summary>
public sealed class BattleOverlayModelTests
{
    [Fact]
    public void The_intro_slides_in_to_30_holds_and_drifts_out_gone_at_1_8_s_and_a_zero_frame_freezes_it()
    {
        var intro = new StageIntroBanner();
        intro.Start();
        Assert.Equal((-640f, 0f), (intro.X, intro.Alpha));
        Assert.True(intro.Advance(0.28f));
        Assert.Equal((30f, 1f), (intro.X, intro.Alpha));
        Assert.True(intro.Advance(1.16f));
        Assert.Equal(30f, intro.X, 3);
        // Zero and negative steps still report the banner as running but leave its age at 0.28 +
        // 1.16 = 1.44.
        Assert.True(intro.Advance(0f));
        Assert.True(intro.Advance(-1f));
        Assert.Equal(1.44f, intro.Age, 4);
        // Age 1.62 is halfway through the exit from 1.44 to 1.8, so alpha is one half.
        Assert.True(intro.Advance(0.18f));
        Assert.Equal(30f - 45f, intro.X, 2);
        Assert.Equal(0.5f, intro.Alpha, 3);
        Assert.False(intro.Advance(0.18f));
        intro.Start();
        Assert.Equal((0f, -640f), (intro.Age, intro.X));
    }

    /// <summary>
    /// The drop lands at 0.18 and holds to 0.72. The exit fills the last 0.28, so 0.86 is its
    /// midpoint: half of the 24 rise and half the alpha.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.8f, 72f, -4f, 0f)]
    [InlineData(0.18f, 1f, 0f, 0f, 1f)]
    [InlineData(0.72f, 1f, 0f, 0f, 1f)]
    [InlineData(0.86f, 1f, 12f, 0f, 0.5f)]
    [InlineData(1f, 1f, 24f, 0f, 0f)]
    public void The_final_enemy_title_drops_in_then_rises_and_fades(float p, float scale, float y, float rotation, float alpha)
    {
        var pose = FinalEnemyAppearanceOverlay.Evaluate(p);
        Assert.Equal(scale, pose.Scale, 3);
        Assert.Equal(y, pose.Y, 3);
        Assert.Equal(rotation, pose.RotationDegrees, 3);
        Assert.Equal(alpha, pose.Alpha, 3);
    }

    [Fact]
    public void The_final_enemy_wobbles_only_between_18_and_58_percent_and_only_the_exact_boss_title_is_a_boss()
    {
        var wobble = FinalEnemyAppearanceOverlay.Evaluate(0.25f).Scale;
        // 0.07 is the progress since 0.18 and 0.33 what is left until 0.58, so the swing shrinks
        // to nothing at the end of its window. Here the scale is about 1.042.
        Assert.Equal(1f + (MathF.Sin(0.07f * 26f) * 0.33f * 0.13f), wobble, 4);
        Assert.Equal(1f, FinalEnemyAppearanceOverlay.Evaluate(0.6f).Scale, 4);
        Assert.True(FinalEnemyAppearanceOverlay.IsBoss("首领出现"));
        Assert.False(FinalEnemyAppearanceOverlay.IsBoss("首领出现 "));
        Assert.False(FinalEnemyAppearanceOverlay.IsBoss("精英出现"));
    }

    [Theory]
    [InlineData(0f, 1.7f, 66f, 0f)]
    [InlineData(0.18f, 1f, 0f, 1f)]
    [InlineData(0.34f, 1f + 0.0f, 9f, 0.5f)]
    [InlineData(0.4f, 1f, 18f, 0f)]
    public void The_completion_words_are_gone_by_40_percent(float p, float scale, float y, float alpha)
    {
        var pose = StageCompletionOverlay.Evaluate(p);
        // The rows carry the scale without the wobble, which is added here for samples strictly
        // between 0.18 and 0.5. At 0.34 it takes the scale to about 0.988.
        var expectedScale = p is > 0.18f and < 0.5f ? scale + (MathF.Sin((p - 0.18f) * 28f) * (0.5f - p) * 0.08f) : scale;
        Assert.Equal(expectedScale, pose.Scale, 3);
        Assert.Equal(y, pose.Y, 3);
        Assert.Equal(alpha, pose.Alpha, 3);
    }

    [Fact]
    public void The_defeat_drops_in_bounces_once_then_breathes_and_a_new_defeat_starts_over()
    {
        Assert.Equal(new OverlayPose(1.85f, 72f, -4f, 0f), DefeatOverlay.Evaluate(0f));
        var landed = DefeatOverlay.Evaluate(0.32f);
        Assert.Equal((1f, 0f, 0f, 1f), (landed.Scale, landed.Y, landed.RotationDegrees, landed.Alpha));
        // 0.095 s after landing at 0.32 s, the bounce puts the scale at 1.09.
        Assert.Equal(1f + (0.12f * 0.75f), DefeatOverlay.Evaluate(0.32f + 0.095f).Scale, 3);
        Assert.Equal(1f + (MathF.Sin(7f) * 0.012f), DefeatOverlay.Evaluate(1.7f).Scale, 3);

        var defeat = new DefeatOverlay();
        Assert.False(defeat.Update(false, 0.5f));
        Assert.True(defeat.Update(true, 0.5f));
        Assert.True(defeat.Update(true, 0f));
        Assert.Equal(0.5f, defeat.Time);
        // One update without defeat drops the clock, so the next defeat reads 0.1 and not 0.6.
        Assert.False(defeat.Update(false, 0.1f));
        Assert.True(defeat.Update(true, 0.1f));
        Assert.Equal(0.1f, defeat.Time);
    }
}
