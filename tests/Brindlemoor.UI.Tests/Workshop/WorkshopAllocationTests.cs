using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Tests.Support;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.UI.Tests.Workshop;

/// <summary>
/// The open workshop while the tavern and the battle under it move coins and materials: a page that
/// shows neither is not redrawn by the refresh tick, which then allocates nothing.
/// </summary>
public sealed class WorkshopAllocationTests
{
    private const int Frames = 60;

    [Theory]
    [InlineData(WorkshopMode.Synthesis)]
    [InlineData(WorkshopMode.Craft)]
    public void The_refresh_tick_of_a_page_without_counts_allocates_nothing_while_counts_move(WorkshopMode mode)
    {
        using var fixture = new WorkshopFixture();
        fixture.CraftingMaterial("m", 0);
        fixture.Popup.SelectMode(mode);
        var progress = fixture.Find<Text>(WorkshopNames.LevelProgressText);
        fixture.Popup.RefreshIfChanged();
        progress.Value = "-";

        void Frame(int i)
        {
            // A drop, then brewing takes it; a customer pays.
            fixture.State.Materials["m"] = i & 1;
            fixture.State.Coins += 5;
            fixture.Popup.RefreshIfChanged();
        }

        Frame(1);
        var least = Allocations.LeastOfThreeRounds(Frames, Frame);

        Assert.Equal(0, least);
        Assert.Equal("-", progress.Value);
    }
}
