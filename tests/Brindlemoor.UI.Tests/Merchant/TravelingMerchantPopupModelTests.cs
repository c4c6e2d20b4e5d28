/*
 * Tests the pure rules behind the merchant popup: countdown text, bar fills, claim labels, hints
 * and dialog rows, which static methods work out from plain values or a GameState. The last two
 * tests cover the claim glow, first its static pulse and ring formulas, then the live component
 * under a test canvas. Only that final test needs a UiWorld with running frames.
 */
using Brindlemoor.Runtime;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Tests.Support;
using Xunit;

namespace Brindlemoor.UI.Tests.Merchant;

public sealed class TravelingMerchantPopupModelTests
{
    /// <summary>
    /// The seconds are held between 0 and 600 and then rounded up, so 59.2 becomes 60 and reads
    /// 01:00, while 9000 is cut to ten minutes. NaN has to be caught as well and counts as zero.
    /// </summary>
    [Theory]
    [InlineData(600f, "货物刷新 10:00")]
    [InlineData(59.2f, "货物刷新 01:00")]
    [InlineData(0.01f, "货物刷新 00:01")]
    [InlineData(-3f, "货物刷新 00:00")]
    [InlineData(9000f, "货物刷新 10:00")]
    [InlineData(float.NaN, "货物刷新 00:00")]
    public void The_countdown_rounds_up_to_the_second_within_ten_minutes(float seconds, string expected) =>
        Assert.Equal(expected, TravelingMerchantPopupModel.FormatCountdown(seconds));

    /// <summary>
    /// Node positions are fractions of the picture, while the fill is measured along a bar that
    /// starts at 0.03 and spans 0.94. Three stamps therefore give 0.11 / 0.94, about 0.117. At 29
    /// the bar still stands at 0.82 / 0.94, about 0.872, and from 30 on it is full.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, (0.14f - 0.03f) / 0.94f)]
    [InlineData(29, (0.85f - 0.03f) / 0.94f)]
    [InlineData(30, 1f)]
    [InlineData(42, 1f)]
    public void The_reference_bar_reaches_each_node_at_its_threshold(int stamps, float fill) =>
        Assert.Equal(fill, TravelingMerchantPopupModel.GetReferenceRewardProgressFill(TravelingMerchantPopupModel.GetProgress(stamps)), 4);

    /// <summary>
    /// The two skins have different bar geometry, so level 2 fills 0.23 / 0.84, about 0.274, on the
    /// fallback and 0.30 / 0.94, about 0.319, on the reference skin. Level 5 is full.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0f)]
    [InlineData(2, false, (0.31f - 0.08f) / 0.84f)]
    [InlineData(2, true, (0.33f - 0.03f) / 0.94f)]
    [InlineData(5, false, 1f)]
    public void The_capacity_bar_ends_under_the_highest_bought_node(int level, bool reference, float fill) =>
        Assert.Equal(fill, TravelingMerchantPopupModel.GetBrewingCapacityProgressFill(level, reference), 4);

    /// <summary>
    /// The rows also fix the precedence: a running advert wins over the daily cap, and the cap of
    /// 30 wins over the privilege.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, false, "随机获取")]
    [InlineData(false, false, 0, true, "特权领取")]
    [InlineData(false, false, 30, true, "今日已完成")]
    [InlineData(true, false, 30, false, "广告加载中")]
    [InlineData(true, true, 3, false, "广告播放中")]
    public void The_claim_label_follows_the_advert_the_day_and_the_privilege(bool inFlight, bool shown, int daily, bool privilege, string expected) =>
        Assert.Equal(expected, TravelingMerchantPopupModel.GetClaimLabelText(TravelingMerchantPopupModel.GetClaimLabel(inFlight, shown, daily, privilege)));

    [Fact]
    public void The_default_hint_follows_the_privilege_then_the_stamps()
    {
        // One state is carried forward through the steps. Once the privilege is claimed, the
        // stamps stay at 30 but no longer decide the hint; the flag for today's activation does.
        var state = new GameState { TravelingMerchantStampCount = 7 };
        Assert.Equal(TravelingMerchantPopupModel.NoStateHint, TravelingMerchantPopupModel.GetDefaultHint(null, false));
        Assert.Equal("永久免广进度 7/30 · 点击回馈图标查看奖励", TravelingMerchantPopupModel.GetDefaultHint(state, false));
        state.TravelingMerchantStampCount = 30;
        Assert.Equal("VIP商人特权可领取 · 点击顶部旗帜", TravelingMerchantPopupModel.GetDefaultHint(state, false));
        state.TravelingMerchantPrivilegeClaimed = true;
        Assert.Equal("点击VIP旗帜观看1次广告 · 激活今日免广告", TravelingMerchantPopupModel.GetDefaultHint(state, false));
        Assert.Equal("今日VIP免广已激活 · 每日领取上限仍为30次", TravelingMerchantPopupModel.GetDefaultHint(state, true));
    }

    [Fact]
    public void The_privilege_dialog_counts_the_adverts_still_missing()
    {
        var state = new GameState { TravelingMerchantStampCount = 12 };
        // 30 needed less 12 collected leaves 18, which appears both in the status and on the
        // disabled button.
        var row = TravelingMerchantPopupModel.GetPrivilegeDialog(state, false);

        Assert.Equal("距离激活永久免广还差 18 次广告\n远行商人与代理店长均计入 · 当前进度 12/30", row.Status);
        Assert.Equal("还差 18 次", row.ActionLabel);
        Assert.False(row.ActionEnabled);
    }

    [Fact]
    public void Short_text_and_get_at_or_last_hold_their_bounds()
    {
        Assert.Equal("远商货物", TravelingMerchantPopupModel.ShortText("远商货物7", 4));
        Assert.Equal(string.Empty, TravelingMerchantPopupModel.ShortText(null, 4));
        // An index past the end falls back to the last element, and an empty list gives the type's
        // default. The type argument is spelled out below because an empty collection expression
        // gives the compiler nothing to infer it from.
        Assert.Equal(3, TravelingMerchantPopupModel.GetAtOrLast([1, 2, 3], 9));
        Assert.Equal(0, TravelingMerchantPopupModel.GetAtOrLast<int>([], 0));
    }

    [Fact]
    public void The_glow_pulses_from_half_at_time_zero_and_its_ring_peaks_at_radius_48()
    {
        // The colour and scale below are the values halfway through the pulse, so they hold only
        // for this 0.5.
        var pulse = TravelingMerchantRewardClaimGlow.GetPulse(0);
        Assert.Equal(0.5f, pulse);
        Assert.Equal(0.58f, TravelingMerchantRewardClaimGlow.GetPulseColor(pulse).A, 5);
        Assert.Equal(1.065f, TravelingMerchantRewardClaimGlow.GetPulseScale(pulse), 5);

        // (63.5 + 48, 63.5) falls between pixels; the pixels nearest the ring read close to 1.
        Assert.True(TravelingMerchantRewardClaimGlow.GetGlowAlpha(111, 63) > 0.9f);
        // The corner lies about 90 pixels from the centre at (63.5, 63.5), and the next point 65.5
        // above it; both are outside the ring and must be fully clear.
        Assert.Equal(0f, TravelingMerchantRewardClaimGlow.GetGlowAlpha(127, 127));
        Assert.Equal(0f, TravelingMerchantRewardClaimGlow.GetGlowAlpha(63, 63 + 66));
        Assert.Same(TravelingMerchantRewardClaimGlow.GetGlowSprite(), TravelingMerchantRewardClaimGlow.GetGlowSprite());
    }

    [Fact]
    public void A_glow_switched_off_is_invisible_at_scale_one_at_once()
    {
        using var ui = new UiWorld();
        var rect = UiWorld.Rect("glow", ui.Canvas, new System.Numerics.Vector2(40, 40), typeof(Engine.UI.Image), typeof(TravelingMerchantRewardClaimGlow));
        var glow = rect.GameObject.GetComponent<TravelingMerchantRewardClaimGlow>()!;
        glow.Configure(rect.GameObject.GetComponent<Engine.UI.Image>());
        glow.SetClaimable(true);
        // Frames have to run so that the pulse moves the scale away from one; otherwise the reset
        // checked below would prove nothing.
        ui.Frame();
        ui.Frame();
        Assert.NotEqual(System.Numerics.Vector3.One, rect.LocalScale);

        // No frame runs after this call, so switching off must itself restore the scale, disable
        // the image and clear its alpha.
        glow.SetClaimable(false);

        Assert.Equal(System.Numerics.Vector3.One, rect.LocalScale);
        Assert.False(glow.Image!.Enabled);
        Assert.Equal(0f, glow.Image.Color.A);
    }
}
