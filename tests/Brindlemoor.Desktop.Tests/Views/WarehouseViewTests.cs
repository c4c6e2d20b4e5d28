using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>
/// <c>--view warehouse</c> with real gestures: a drag moves the starter's gel between cells and the
/// layout survives a restart; the worn sword comes off through its slot's detail popup and goes on
/// again from the grid by a click on the popup's action.
/// </summary>
public sealed class WarehouseViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-warehouse-").FullName;

    private string DataDir => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_drag_moves_an_item_and_a_click_in_the_detail_popup_equips_it()
    {
        var screenshot = Path.Combine(_dir, "warehouse.png");
        using (var game = GameWindow.Open(WarehouseView.Name, DataDir, input: true))
        {
            game.WaitForLine(WarehouseView.ReadyLog, GameWindow.ReadyTimeout);
            game.Focus();
            game.Until("[Warehouse] Moved cell 0 to 3.", g => Drag(g, g.LatestTarget("cell0"), g.LatestTarget("cell3")));

            game.Until("popup=装备详情", g => g.Click(g.LatestTarget("slot0")));
            game.Until("[Warehouse] Unequipped eq_starter_weapon.", g => g.Click(g.LatestTarget("detail-action")));
            game.Until("popup=仓库, slots=", g => { });
            var sword = SwordCell(game);
            UntilSaidTwice(game, "popup=装备详情", g => g.Click(g.LatestTarget("cell" + sword)));
            game.Until("[Warehouse] Equipped eq_starter_weapon.", g => g.Click(g.LatestTarget("detail-action")));
            game.Screenshot(screenshot);
            Assert.Equal(0, game.Quit());
        }

        Assert.True(File.Exists(screenshot));

        // Battle drops may fill the free cells meanwhile; the moved gel keeps cell 3 across the restart.
        using var again = GameWindow.Open(WarehouseView.Name, DataDir);
        again.WaitForLine(WarehouseView.ReadyLog + ":", GameWindow.ReadyTimeout);
        Assert.Equal(0, again.Quit());
        var ready = again.Output.Split('\n').First(l => l.Contains(WarehouseView.ReadyLog + ":", StringComparison.Ordinal));
        var slots = ready[(ready.IndexOf("slots=", StringComparison.Ordinal) + 6)..].TrimEnd('.', '\r').Split(',');
        Assert.Equal("material|green_gel|0", slots.ElementAtOrDefault(3));
    }

    /// <summary>The cell the unequipped sword went to, from the last layout the view reported (battle drops may take cells first).</summary>
    private static int SwordCell(GameWindow game)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var line = game.Output.Split('\n').LastOrDefault(l => l.Contains(WarehouseView.ReadyLog + ": popup=仓库", StringComparison.Ordinal)) ?? string.Empty;
            var slots = line[(line.IndexOf("slots=", StringComparison.Ordinal) + 6)..].TrimEnd('.', '\r').Split(',');
            var index = Array.IndexOf(slots, "equipment|eq_starter_weapon");
            if (index >= 0)
            {
                return index;
            }

            game.Sync(6);
        }

        throw new Xunit.Sdk.XunitException("The sword never reached the grid. Output:\n" + game.Output);
    }

    /// <summary>Repeats the gesture until the line has been said a second time.</summary>
    private static void UntilSaidTwice(GameWindow game, string line, Action<GameWindow> gesture)
    {
        for (var attempt = 0; attempt < 6 && Count(game.Output, line) < 2; attempt++)
        {
            gesture(game);
            for (var wait = 0; wait < 6 && Count(game.Output, line) < 2; wait++)
            {
                game.Sync(6);
            }
        }

        Assert.True(Count(game.Output, line) >= 2, game.Output);
    }

    private static int Count(string text, string line) => text.Split(line).Length - 1;

    private static IReadOnlyDictionary<string, WindowRect> Targets(GameWindow game) => GameWindow.ParseTargets(game.Output);

    /// <summary>Press, move across in steps and release: MonoGame sees the pointer once a frame.</summary>
    private static void Drag(GameWindow game, WindowRect from, WindowRect to) => game.Drag(from.Centre, to.Centre, steps: 4, holdFrames: 6);
}
