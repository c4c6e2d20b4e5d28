/*
 * Compares the cheap timed refresh of the open popup with a full redraw. A test changes the game
 * state behind the popup's back, calls RefreshIfChanged, and records everything drawn with
 * Picture; a full Refresh afterwards must not alter that record. Two further tests hold the cost
 * down: a quiet popup may not allocate, and the countdown text may be replaced only when its
 * second changes.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Merchant;

/// <summary>The main view's timed refresh of the open merchant popup: it redraws when the game moved, and only then.</summary>
public sealed class TravelingMerchantPopupRefreshTests
{
    /// <summary>
    /// Two seconds at sixty frames a second, which is what lets the countdown test see exactly
    /// three texts.
    /// </summary>
    private const int Frames = 120;

    [Fact]
    public void A_quiet_popup_refreshed_and_ticked_every_frame_allocates_nothing()
    {
        using var f = new MerchantFixture();
        IMainViewPopup popup = f.Popup;
        void Frame()
        {
            f.Popup.Tick();
            popup.RefreshIfChanged();
        }

        // One frame runs outside the measurement, so that work done only the first time is not
        // charged to the quiet frames.
        Frame();
        Assert.Equal(0, Allocations.LeastOfThreeRounds(Frames, Frame));
    }

    [Theory]
    [InlineData("stamps")]
    [InlineData("claims")]
    [InlineData("privilege")]
    [InlineData("new day")]
    [InlineData("reward claimed")]
    [InlineData("capacity level")]
    [InlineData("offers rerolled")]
    [InlineData("countdown")]
    public void After_a_change_in_the_game_the_timed_refresh_draws_what_a_full_redraw_draws(string change)
    {
        using var f = new MerchantFixture();
        var state = f.State;
        // Two cases need a starting point before the first picture. A new day can only be seen if
        // there is a claim count to reset, and a capacity level only if the capacity page is the
        // one open.
        if (change == "new day")
        {
            state.TravelingMerchantDailyAdCount = 5;
        }
        else if (change == "capacity level")
        {
            state.TravelingMerchantStampCount = 30;
            f.Popup.OpenBrewingCapacityRewards();
        }

        f.Popup.Refresh();
        // Taken after a full redraw, so the preparation above is already on screen and only the
        // change below can make a difference.
        var before = Picture(f);

        switch (change)
        {
            case "stamps":
                state.TravelingMerchantStampCount = 12;
                break;
            case "claims":
                state.TravelingMerchantDailyAdCount = 30;
                break;
            case "privilege":
                state.TravelingMerchantStampCount = 30;
                state.TravelingMerchantPrivilegeClaimed = true;
                // The date matches the day of the fixture's clock, so the privilege counts as
                // active today.
                state.TravelingMerchantPrivilegeActivationDate = "2026-03-14";
                break;
            case "new day":
                f.Clock.Local = f.Clock.Local.AddDays(1);
                break;
            case "reward claimed":
                state.TravelingMerchantStampCount = 10;
                state.TravelingMerchantClaimedRewardMask = 0b11;
                // The two lowest bits mark rewards 0 and 1 as claimed.
                break;
            case "capacity level":
                state.TravelingMerchantBrewingStackUpgradeLevel = 2;
                break;
            case "offers rerolled":
                f.Game.MerchantOffers.RerollPackOffers(1);
                break;
            case "countdown":
                // Rounded up this is 76 seconds, so the text should move to 01:16.
                state.TravelingMerchantRefreshRemainingSeconds = 75.2f;
                break;
        }

        ((IMainViewPopup)f.Popup).RefreshIfChanged();
        // Recorded before the full redraw, which would otherwise cover up anything the timed
        // refresh missed.
        var told = Picture(f);
        f.Popup.Refresh();

        // Guards the comparison below: if neither refresh drew the change, the two pictures would
        // agree and the test would pass for nothing.
        Assert.NotEqual(before, told);
        Assert.Equal(Picture(f), told);
    }

    [Fact]
    public void The_countdown_follows_the_game_to_the_second()
    {
        using var f = new MerchantFixture();
        IMainViewPopup popup = f.Popup;
        f.State.TravelingMerchantRefreshRemainingSeconds = 100f;
        popup.RefreshIfChanged();
        var shown = new List<string> { f.Popup.CountdownText!.Value };
        for (var i = 0; i < Frames; i++)
        {
            f.State.TravelingMerchantRefreshRemainingSeconds -= 1f / 60f;
            popup.RefreshIfChanged();
            // Compares references, not contents, so a text rebuilt with the same characters would
            // be added again and break the expected list of three.
            if (!ReferenceEquals(shown[^1], f.Popup.CountdownText.Value))
            {
                shown.Add(f.Popup.CountdownText.Value);
            }
        }

        Assert.Equal(["货物刷新 01:40", "货物刷新 01:39", "货物刷新 01:38"], shown);
    }

    /// <summary>Every text, picture, colour, switch and button state under the popup, in hierarchy order.</summary>
    private static string Picture(MerchantFixture f)
    {
        // Inactive objects are collected too, so a change inside a hidden page or dialog also
        // shows up as a difference.
        var lines = new List<string>();
        var graphics = new List<Graphic>();
        f.Popup.Root!.GetComponentsInChildren(true, graphics);
        foreach (var graphic in graphics)
        {
            var line = $"{graphic.GameObject.Name} {graphic.GameObject.ActiveInHierarchy} {graphic.Color}";
            line += graphic switch
            {
                Text text => " " + text.Value,
                Image image => $" {image.Sprite?.Name} {image.FillAmount}",
                _ => string.Empty,
            };
            // The size belongs in the line because progress bars grow by resizing their mask,
            // which neither text nor colour would reveal.
            lines.Add(line + " " + graphic.Transform.SizeDelta);
        }

        var buttons = new List<Button>();
        f.Popup.Root.GetComponentsInChildren(true, buttons);
        lines.AddRange(buttons.Select(b => b.GameObject.Name + " " + b.Interactable));
        return string.Join('\n', lines);
    }
}
