/*
 * Pins the geometry and the default look of the built main screen. Each test creates its own
 * MainGameViewFixture, finds objects by their ShellNames or UiFactory suffix and compares bounds,
 * anchors, colours and components with fixed numbers. None of them calls the fixture's Initialize,
 * so what they check comes from building the screen, not from starting the game. Tests that read
 * world bounds or placed children first force a canvas update so that the layout has run.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Tests.Shell;

public sealed class MainGameViewLayoutTests
{
    /// <summary>
    /// Left-to-right order of the menu row. The first test compares it with the children's order,
    /// so moving an entry on the screen means moving it here too.
    /// </summary>
    private static readonly string[] EntryNames = [ShellNames.MenuEntry, ShellNames.WarehouseEntry, ShellNames.WorkshopEntry, ShellNames.TalentEntry, ShellNames.AttributeEntry, ShellNames.MapEntry];

    [Fact]
    public void The_six_menu_entries_sit_in_one_row_of_168_by_216_cells_inside_the_232_high_bar()
    {
        using var f = new MainGameViewFixture();
        // The cells get their places from a GridLayoutGroup, so the layout has to run before world
        // bounds mean anything.
        Canvas.ForceUpdateCanvases();

        var bar = f.Find<RectTransform>(ShellNames.MainMenuBar).GetWorldBounds();
        Assert.Equal(232f, bar.Height, 2);
        Assert.Equal(0f, bar.YMin, 2);
        Assert.Equal(1080f, bar.Width, 2);

        var entries = f.Find<RectTransform>(ShellNames.MainMenuEntries);
        Assert.Equal(EntryNames, Enumerable.Range(0, entries.ChildCount).Select(i => entries.GetChild(i).GameObject.Name));
        for (var i = 0; i < EntryNames.Length; i++)
        {
            var cell = entries.GetChild(i).GetWorldBounds();
            // Rounded to two decimals because comparing vectors is exact, and layout arithmetic
            // can leave tiny float remainders.
            Assert.Equal(new Vector2(168f, 216f), new Vector2(MathF.Round(cell.Width, 2), MathF.Round(cell.Height, 2)));
            // A step of 176 is the 168 wide cell plus the 8 spacing. The last cell starts at 16 +
            // 5 * 176 = 896 and ends at 1064, which leaves the same 16 margin on the right of the
            // 1080 wide bar.
            Assert.Equal(16f + (i * 176f), cell.XMin, 2);
            // With the bar's top at 232 the cells reach from 224 down to 8, so the 216 height
            // leaves equal margins above and below.
            Assert.Equal(bar.YMax - 8f, cell.YMax, 2);

            var button = entries.GetChild(i);
            var name = button.GameObject.Name;
            Assert.NotNull(button.Find(name + UiFactory.IconSuffix));
            Assert.NotNull(button.Find(name + UiFactory.LabelPlateSuffix));
            Assert.NotNull(button.Find(name + UiFactory.LabelSuffix)?.GameObject.GetComponent<Text>());
        }

        var grid = entries.GameObject.GetComponent<GridLayoutGroup>()!;
        Assert.Equal((GridConstraint.FixedColumnCount, 6, new Vector2(8f, 0f)), (grid.Constraint, grid.ConstraintCount, grid.Spacing));
    }

    [Fact]
    public void The_hidden_data_references_are_inactive_invisible_and_carry_every_bound_name()
    {
        using var f = new MainGameViewFixture();

        var hidden = f.Find<RectTransform>(ShellNames.HiddenData).GameObject;
        Assert.False(hidden.ActiveSelf);
        Assert.True(hidden.GetComponent<LayoutElement>()!.IgnoreLayout);
        foreach (var name in MainGameView.HiddenTextNames)
        {
            var text = f.Find<Text>(name);
            Assert.Same(hidden.Transform, text.Transform.Parent);
            // Alpha 0 and size 1 keep these texts from showing even if their inactive parent were
            // switched on, while code can still find them by name and write to them.
            Assert.Equal((1, FontStyle.Normal, TextAnchor.MiddleLeft, 0f), (text.FontSize, text.FontStyle, text.Alignment, text.Color.A));
        }

        Assert.NotNull(f.Find<Image>(ShellNames.HiddenCustomerBar + UiFactory.FillSuffix));
        Assert.NotNull(f.Find<Image>(ShellNames.HiddenBrewBar + UiFactory.FillSuffix));
        foreach (var name in new[] { ShellNames.HiddenAutoBrewButton, ShellNames.HiddenBrewUpgradeButton, ShellNames.HiddenAttackUpgradeButton })
        {
            Assert.NotNull(f.Find<Button>(name));
            Assert.Equal(string.Empty, f.Find<Text>(name + UiFactory.LabelSuffix).Value);
        }
    }

    [Theory]
    [InlineData(ShellNames.TravelingMerchantEntry, 440f)]
    [InlineData(ShellNames.OfflineManagerEntry, -440f)]
    public void The_chest_area_entries_are_transparent_164_buttons_with_larger_icons(string name, float x)
    {
        using var f = new MainGameViewFixture();
        Canvas.ForceUpdateCanvases();

        var area = f.Find<RectTransform>(ShellNames.WorldChestArea);
        Assert.Equal((new Vector2(0f, 244f), new Vector2(580f, 172f)), (area.AnchoredPosition, area.SizeDelta));
        var button = f.Find<Button>(name);
        var rt = button.Transform;
        Assert.Same(area, rt.Parent);
        // The 580 wide area reaches 290 to each side of its middle, so an offset of 440 places the
        // entry beyond its parent's edge, beside the chests instead of over them.
        Assert.Equal((new Vector2(0.5f, 0f), new Vector2(x, 0f), new Vector2(164f, 164f)), (rt.AnchorMin, rt.AnchoredPosition, rt.SizeDelta));
        Assert.Equal(0f, button.GetComponent<Image>()!.Color.A);
        Assert.False(rt.Find(name + UiFactory.LabelSuffix)!.GameObject.ActiveSelf);
        var icon = rt.Find(name + UiFactory.IconSuffix)!;
        Assert.Equal(new Vector2(180f, 180f), icon.SizeDelta);
        // The 180 icon sticks out 8 on each side of a 164 button if centred on it. With its
        // raycast off, that rim takes no taps.
        Assert.False(icon.GameObject.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void Without_an_art_catalog_the_bar_is_transparent_but_every_object_exists()
    {
        using var f = new MainGameViewFixture();

        Assert.Null(f.View.ArtCatalog);
        // Missing art shows up as alpha 0, not as a missing object, so lookups by name keep
        // working without a catalog.
        Assert.Equal(0f, f.Find<RawImage>(ShellNames.MainMenuBar).Color.A);
        Assert.All(EntryNames, n => Assert.Equal(0f, f.Find<Image>(n + UiFactory.IconSuffix).Color.A));
        Assert.All(EntryNames, n => Assert.Equal(0f, f.Find<Image>(n + UiFactory.LabelPlateSuffix).Color.A));
        Assert.NotNull(f.Canvas!.GameObject.GetComponent<SceneUiRoot>());
        Assert.NotNull(f.Canvas.GameObject.GetComponent<SceneModeSwitchController>());
    }
}
