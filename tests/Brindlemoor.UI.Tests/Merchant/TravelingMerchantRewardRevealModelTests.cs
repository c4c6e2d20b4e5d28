/*
 * Checks the timing, text and colour rules behind the merchant reward reveal without building any
 * UI. PoseAt turns seconds since the reveal began into alpha, scales and degrees, while ShortText,
 * RewardName and Brighten turn a reward's name and colour into what is drawn. These are static and
 * need no set-up; one test uses an instance, whose clock moves through Advance only after Show and
 * starts again at the next Show.
 */
using System.Numerics;
using Brindlemoor.UI.Merchant;
using static Brindlemoor.UI.Merchant.TravelingMerchantRewardRevealModel;

namespace Brindlemoor.UI.Tests.Merchant;

public sealed class TravelingMerchantRewardRevealModelTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.2f, 1f)]
    [InlineData(5f, 1f)]
    public void The_overlay_fades_in_over_a_fifth_of_a_second(float t, float alpha) =>
        Assert.Equal(alpha, PoseAt(t).Alpha, 5);

    [Fact]
    public void The_item_pops_after_008_seconds_overshoots_and_settles_at_one_with_the_content()
    {
        Assert.Equal(0f, PoseAt(0.08f).ItemScale, 5);
        // The pop lasts 0.48 seconds, from 0.08 to 0.56, so 0.35 falls inside it, where the easing
        // has carried the scale past one.
        Assert.Equal(1f, PoseAt(0.56f).ItemScale, 5);
        Assert.Equal(1f, PoseAt(0.46f).ContentScale, 5);
        Assert.True(PoseAt(0.35f).ItemScale > 1f);
        Assert.Equal(0f, EaseOutBack(0f, 1.18f), 5);
        Assert.Equal(1f, EaseOutBack(1f, 1.18f), 5);
    }

    [Fact]
    public void The_burst_turns_seven_degrees_a_second_and_the_hint_pulses_between_058_and_1()
    {
        Assert.Equal(14f, PoseAt(2f).BurstDegrees, 4);
        Assert.Equal(1f + (0.035f * MathF.Sin(2.7f)), PoseAt(1f).BurstScale, 5);
        // Samples four seconds in steps of 0.01; a sample may miss the exact extreme, so the
        // checks below accept a narrow range.
        var hints = Enumerable.Range(0, 400).Select(i => PoseAt(i / 100f).HintAlpha).ToList();
        Assert.InRange(hints.Min(), 0.58f, 0.6f);
        Assert.InRange(hints.Max(), 0.99f, 1f);
    }

    [Fact]
    public void Time_runs_only_while_shown_and_hiding_forgets_the_item_action()
    {
        var model = new TravelingMerchantRewardRevealModel();
        model.Advance(1f);
        Assert.Equal(0f, model.RevealTime);

        model.Show(() => { });
        model.Advance(0.1f);
        // Advancing by zero reads the pose without moving the clock: 0.1 of the 0.2 second fade
        // gives half alpha.
        Assert.Equal(0.5f, model.Advance(0f).Alpha, 5);
        model.Show(null);
        Assert.Equal(0f, model.RevealTime);

        model.Show(() => { });
        model.Hide();
        Assert.Null(model.ItemAction);
        Assert.False(model.Shown);
    }

    [Theory]
    [InlineData("龙鳞战甲 ×1", "龙鳞战甲")]
    [InlineData("六个字的名字", "六个字的")]
    [InlineData("", "奖励")]
    [InlineData(null, "奖励")]
    [InlineData("剑", "剑")]
    public void Without_an_icon_the_short_name_stands_in(string? name, string fallback) =>
        Assert.Equal(fallback, ShortText(name));

    [Fact]
    public void An_empty_name_reads_as_the_reward_having_arrived() => Assert.Equal("奖励已到账", RewardName(""));

    [Theory]
    [InlineData(0.72f, 0.1f, 0.1f, 0.72f, 0.1f, 0.1f)]
    [InlineData(0.5f, 0f, 0.7f, 0.65f, 0.3f, 0.79f)]
    public void Dark_rarity_colours_lighten_thirty_percent_and_bright_ones_keep_their_channels(float r, float g, float b, float er, float eg, float eb)
    {
        // Lightening moves a channel 30% of the way to one, so 0.5 becomes 0.5 + 0.3 × 0.5 = 0.65.
        // The input alpha of 0.4 comes back as 1 in both cases.
        var lit = Brighten(new Vector4(r, g, b, 0.4f));
        Assert.Equal(new Vector4(er, eg, eb, 1f), new Vector4(MathF.Round(lit.X, 4), MathF.Round(lit.Y, 4), MathF.Round(lit.Z, 4), lit.W));
    }
}
