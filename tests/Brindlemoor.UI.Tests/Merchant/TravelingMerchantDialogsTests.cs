/*
 * Exercises the merchant's notice, reward and privilege dialogs without a game behind them. A test
 * opens a UiWorld, asks a dialog's static Ensure for its instance under the canvas, shows it, and
 * then presses its buttons through OnClick. Results are read from the dialog's texts and colours,
 * from the sound cues the world collects, and from small lambdas that stand where the merchant's
 * own actions would go. The order of hiding, sounding and running the action is what these tests
 * pin down.
 */
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;
using Xunit;

namespace Brindlemoor.UI.Tests.Merchant;

public sealed class TravelingMerchantDialogsTests
{
    [Fact]
    public void An_empty_notice_says_the_action_could_not_be_done_and_only_a_shown_dialog_hides_with_a_sound()
    {
        using var ui = new UiWorld();
        var notice = TravelingMerchantNoticePopup.Ensure(new UiFactory(null), ui.Canvas)!;
        Assert.False(notice.IsShown);

        // Hidden before it was ever shown: the cue list must be read here, because the later
        // confirm adds a real popup_close that would hide a stray one.
        notice.Hide();
        Assert.DoesNotContain(ui.Cues, c => c.Contains("popup_close", StringComparison.Ordinal));

        notice.Show(string.Empty);
        Assert.Equal("当前操作无法完成", notice.MessageText!.Value);
        Assert.Contains(ui.Cues, c => c.Contains("popup_open", StringComparison.Ordinal));
        notice.ConfirmButton!.OnClick.Invoke();
        Assert.False(notice.IsShown);
        Assert.Contains(ui.Cues, c => c.Contains("popup_close", StringComparison.Ordinal));

        // Ensuring again reuses the dialog it built.
        Assert.Same(notice, TravelingMerchantNoticePopup.Ensure(new UiFactory(null), ui.Canvas));
        // Without a factory the answer is null even though the dialog already exists under this
        // canvas.
        Assert.Null(TravelingMerchantNoticePopup.Ensure(null, ui.Canvas));
    }

    [Fact]
    public void Claim_and_close_hides_without_the_close_cue_before_the_claim_runs()
    {
        using var ui = new UiWorld();
        var info = TravelingMerchantRewardInfoPopup.Ensure(new UiFactory(null), ui.Canvas)!;
        // Starts true, so it turns false only if the claim ran and found the dialog already
        // hidden; a claim that never ran would fail the check too.
        var shownWhenClaimed = true;
        info.Show(null, null, "说明", "3/3", TravelingMerchantRewardInfoPopup.RewardState.Claimable, () => shownWhenClaimed = info.IsShown);
        Assert.Equal("旅商回馈", info.TitleText!.Value);
        Assert.False(info.IconImage!.GameObject.ActiveSelf);
        Assert.Equal(TravelingMerchantRewardInfoPopup.ClaimableLabelColor, info.ClaimLabel!.Color);
        ui.Cues.Clear();

        info.ClaimButton!.OnClick.Invoke();

        Assert.False(shownWhenClaimed);
        Assert.DoesNotContain(ui.Cues, c => c.Contains("popup_close", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "尚未解锁")]
    [InlineData(true, "已解锁")]
    public void Milestone_information_only_says_whether_it_is_unlocked(bool unlocked, string label)
    {
        using var ui = new UiWorld();
        var info = TravelingMerchantRewardInfoPopup.Ensure(new UiFactory(null), ui.Canvas)!;
        info.ShowInformation(null, "酿造材料上限199", null, null, unlocked);

        Assert.Equal(label, info.ClaimLabel!.Value);
        Assert.False(info.ClaimButton!.Interactable);
        Assert.Equal(TravelingMerchantRewardInfoPopup.InactiveLabelColor, info.ClaimLabel.Color);
    }

    [Fact]
    public void The_privilege_dialog_runs_its_action_without_closing_and_forgets_it_when_hidden()
    {
        using var ui = new UiWorld();
        var dialog = TravelingMerchantPrivilegePopup.Ensure(new UiFactory(null), ui.Canvas)!;
        var runs = 0;
        dialog.Show("状态", "领取特权", true, () => runs++);

        dialog.ActionButton!.OnClick.Invoke();
        Assert.Equal(1, runs);
        Assert.True(dialog.IsShown);

        dialog.CloseButton!.OnClick.Invoke();
        // Invoked directly after closing, so an action still held would raise the count to 2.
        dialog.InvokeAction();
        Assert.Equal(1, runs);
        Assert.False(dialog.HasAction);
    }
}
