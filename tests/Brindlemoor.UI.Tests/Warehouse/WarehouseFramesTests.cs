/*
 * Checks how the warehouse popups look by opening them in a headless view and reading the
 * resulting scene objects. The constructor swaps in a texture loader that names each texture after
 * its file, installs the warehouse page and then initializes the view. Each test opens the
 * warehouse through its shell button, opens a popup over it, forces a canvas update and compares
 * sprites, colours or world bounds.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Tests.Shell;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.UI.Tests.Warehouse;

/// <summary>The warehouse's own popups over the committed catalog: the popups' wooden frame, and what sits on it.</summary>
public sealed class WarehouseFramesTests : IDisposable
{
    private readonly MainGameViewFixture _f;
    private readonly WarehousePage _page;

    public WarehouseFramesTests()
    {
        _f = new MainGameViewFixture(contentRoot: StarterContent.ContentRoot);
        // A blank 4 by 4 texture carrying the file's path is enough, since the tests compare names
        // and not pixels. The loader is registered before the page is installed and the view
        // initialized, so that art loaded by those steps goes through it.
        _f.Ui.World.Resources.RegisterLoader<Texture2D>([".png"], file => new Texture2D(4, 4) { Name = file.Path });
        _page = WarehousePage.Install(_f.View);
        _f.Game.EnsureInitialMercenaryUnlocked();
        _f.Initialize();
    }

    public void Dispose() => _f.Dispose();

    // The catalog may be read more than once; the picture's path is what counts.
    private static string? PictureOf(Image image) => image.Sprite?.Texture?.Name;

    /// <summary>
    /// Read from the catalog on each use, so it is valid only after the view has its art catalog;
    /// the null-forgiving operators make a missing frame fail the test.
    /// </summary>
    private string? Frame => _f.View.ArtCatalog!.MenuWindowFrame!.Sprite!.Texture?.Name;

    [Fact]
    public void The_disassembly_settings_wear_the_frame_with_the_title_on_its_tab_clear_of_every_choice()
    {
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();
        _page.ToggleAutoAlchemyPanel();
        // The bounds below are measured right away, so the layout has to be brought up to date
        // without waiting for a frame.
        Canvas.ForceUpdateCanvases();

        var panel = _f.Find<Image>(WarehouseNames.AutoAlchemyPanel);
        Assert.Equal(Frame, PictureOf(panel));
        // The tab is reached as the title text's parent, which lets the next assertion prove that
        // the title really sits on the catalog's tab.
        var tab = _f.Find<Text>(WarehouseNames.AutoAlchemyTitle).Transform.Parent!;
        Assert.Equal(CatalogPopupLook.TitleTabName, tab.GameObject.Name);

        // Everything else on the panel lies inside it and below the tab.
        var bounds = panel.Transform.GetWorldBounds();
        var tabBounds = tab.GetWorldBounds();
        var graphics = new List<Graphic>();
        panel.GameObject.GetComponentsInChildren(includeInactive: false, graphics);
        // The panel's own image, the tab and whatever hangs under the tab are left out, since they
        // would overlap the tab or equal the panel by design.
        var pieces = graphics.Where(g => g.Transform != panel.Transform && g.Transform != tab && !g.Transform.IsChildOf(tab)).ToList();
        // Assert.All passes on an empty list, so without this check a panel with no content would
        // pass.
        Assert.NotEmpty(pieces);
        Assert.All(pieces, g =>
        {
            var r = g.Transform.GetWorldBounds();
            Assert.False(r.Overlaps(tabBounds), $"{g.GameObject.Name} at {r} runs under the title tab at {tabBounds}");
            // Touching the panel's edge is allowed; crossing it on any side is not.
            Assert.True(r.XMin >= bounds.XMin && r.XMax <= bounds.XMax && r.YMin >= bounds.YMin && r.YMax <= bounds.YMax, $"{g.GameObject.Name} at {r} leaves the panel {bounds}");
        });
    }

    [Fact]
    public void An_item_card_wears_the_frame_with_dark_ink_and_its_coloured_stats_on_an_opaque_dark_inset()
    {
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();
        // The starting mercenary's first item serves as the sample; its card is opened by instance
        // id.
        var worn = _f.Game.State.Mercenaries[0].Equipment.First(e => e is not null);
        _page.DetailPopup.OpenEquipmentDetail(worn.InstanceId);
        Canvas.ForceUpdateCanvases();

        var prefix = WarehouseNames.DetailCardPrefix;
        Assert.Equal(Frame, PictureOf(_f.Find<Image>(prefix + WarehouseNames.CardPanel)));
        Assert.Equal(CatalogPopupLook.Ink, _f.Find<Text>(prefix + WarehouseNames.CardSummary).Color);
        Assert.Equal(CatalogPopupLook.Ink, _f.Find<Text>(prefix + WarehouseNames.CardRequirements).Color);

        // The stats' tags colour them for dark wood: the inset behind them must be there and opaque.
        var inset = _f.Find<Image>(prefix + WarehouseNames.CardStatsScroll);
        Assert.Equal(1f, inset.Color.A);
        Assert.True(inset.Color.R < 0.5f && inset.Color.G < 0.5f, $"the inset {inset.Color} is not dark");
        Assert.NotNull(inset.Sprite);
        // The raw value still holds the markup, so this shows the stats are coloured by tags and
        // not by the text's own colour.
        Assert.Contains("<color=", _f.Find<Text>(prefix + WarehouseNames.CardStats).Value, StringComparison.Ordinal);
    }
}
