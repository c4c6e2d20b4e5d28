using Brindlemoor.Engine;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Tests.Shell;

/// <summary>
/// The main screen's own frame on a game that stands still: the hidden texts, the red dots, the
/// warehouse-full check and the open page's throttled pass. Allocation is counted, not time.
/// </summary>
public sealed class MainGameViewAllocationTests
{
    private const int Frames = 120;

    [Fact]
    public void The_shells_own_passes_on_a_quiet_game_allocate_nothing()
    {
        using var f = new MainGameViewFixture();
        f.Game.State.Coins = 1_000_000;
        f.Initialize();
        var page = f.Popup("页面");
        var refreshes = 0;
        f.View.AttachPage(PageKeys.Formation, page.Root, () => refreshes++);
        f.View.ToggleFormationPopup();
        var view = f.View;
        void Passes()
        {
            view.Hud.RefreshCustomer();
            view.Hud.RefreshBrew();
            view.RedDots.RefreshMenuUpgrade();
            view.RedDots.RefreshAttributeEntry();
            view.Hud.RefreshTexts();
            view.RefreshOpenPopup();
            view.WarehouseFullPrompt.Update();
        }

        Passes();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            Passes();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Frames + 2, refreshes);
    }

    [Fact]
    public void The_warehouse_full_check_with_nothing_to_offer_allocates_nothing()
    {
        using var f = new MainGameViewFixture();
        f.Initialize();
        var prompt = f.View.WarehouseFullPrompt;
        prompt.Update();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            // Every other call is a due check, the rest wait for the interval.
            if (i % 2 == 0)
            {
                prompt.Model.Reset();
            }

            prompt.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Null(prompt.Popup);
    }

    [Fact]
    public void A_page_that_says_nothing_changed_is_left_alone_by_the_throttled_pass_but_redrawn_when_opened()
    {
        using var f = new MainGameViewFixture();
        f.Initialize();
        var page = f.Popup("页面");
        var refreshes = 0;
        var changed = false;
        f.View.AttachPage(PageKeys.Formation, page.Root, () => refreshes++, needsRefresh: () => changed);

        f.View.ToggleFormationPopup();
        Assert.Equal(1, refreshes);
        for (var i = 0; i < 5; i++)
        {
            f.View.RefreshOpenPopup();
        }

        Assert.Equal(1, refreshes);
        changed = true;
        f.View.RefreshOpenPopup();
        Assert.Equal(2, refreshes);
    }

}
