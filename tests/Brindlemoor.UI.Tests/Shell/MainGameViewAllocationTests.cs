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

        // The least of three rounds: a pass that allocates does so in every round, while a stray
        // allocation of the test host on this thread lands in one.
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Frames; i++)
            {
                Passes();
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        Assert.Equal((3 * Frames) + 2, refreshes);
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
}
