using Brindlemoor.Engine.UI;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Shell;
using Brindlemoor.UI.Tests.Support;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.UI.Tests.Warehouse;

/// <summary>
/// The open warehouse over a late game whose every cell is taken, while drops and brewing move the
/// counted materials: the page's refresh tick redraws the counts and allocates nothing.
/// Alone: an item worn or taken off in any game moves the page's stamp and redraws it whole.
/// </summary>
[Collection(WarehouseAllocationCollection.Name)]
public sealed class WarehouseAllocationTests : IDisposable
{
    private const int Frames = 60;
    private const string Gel = "green_gel";

    private readonly MainGameViewFixture _f = new();
    private readonly BrindlemoorGame _game = LateGameFixture.Create();
    private readonly WarehousePage _page;

    public WarehouseAllocationTests()
    {
        _page = WarehousePage.Install(_f.View);
        _f.View.BypassStartGate = true;
        _f.View.Initialize(_game);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Counts_moving_on_the_shown_page_and_off_it_redraw_the_counts_and_allocate_nothing()
    {
        var cell = _game.LayOutWarehouse(false).FindIndex(item => item is { MaterialId: Gel, MaterialStackIndex: 0 });
        Assert.True(cell >= 0, "the late game stores its gel in one stack");
        var gel = _game.Inventory.GetMaterial(Gel);
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();
        _f.View.SelectedWarehouseTab = (cell / WarehousePage.WarehouseSlotCount) + 1;
        _f.View.RefreshOpenPopup();
        var count = _f.Find<Text>(WarehouseNames.GridPrefix + WarehouseNames.CellQuantityInfix + (cell % WarehousePage.WarehouseSlotCount));
        Assert.Equal(gel.ToString(System.Globalization.CultureInfo.InvariantCulture), count.Value);

        void Frame(int i)
        {
            // A drop, then brewing takes it; and a gem that finds no free cell in the full warehouse.
            _game.State.Materials[Gel] = gel + (i & 1);
            _game.State.Materials["craft.night_iron"] = 2 + (i & 1);
            _f.View.RefreshOpenPopup();
        }

        Frame(1);
        Assert.Equal((gel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), count.Value);
        Frame(0);

        var least = Allocations.LeastOfThreeRounds(Frames, Frame);

        Frame(0);
        Assert.Equal(0, least);
        Assert.Equal(gel.ToString(System.Globalization.CultureInfo.InvariantCulture), count.Value);
        Assert.Equal(35, _page.CellButtons.Count);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WarehouseAllocationCollection
{
    public const string Name = "warehouse allocation";
}
