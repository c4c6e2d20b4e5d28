using System.Globalization;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>
/// <c>--view warehouse</c> with real gestures: a drag moves the starter's gel between cells and the
/// layout survives a restart; the worn sword comes off through its slot's detail popup and goes on
/// again from the grid by a click on the popup's action.
/// </summary>
[Collection("Window")]
public sealed class WarehouseViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-warehouse-").FullName;

    private string DataDir => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_drag_moves_an_item_and_a_click_in_the_detail_popup_equips_it()
    {
        var screenshot = Path.Combine(_dir, "warehouse.png");
        using (var game = GameWindow.Open(WarehouseView.Name, DataDir, input: true, args: ["--frames", "2400", "--screenshot", screenshot]))
        {
            game.WaitForLine(WarehouseView.ReadyLog, TimeSpan.FromSeconds(60));
            game.Focus();
            game.Until("[Warehouse] Moved cell 0 to 3.", g => Drag(g, Targets(g)["cell0"], Targets(g)["cell3"]));

            game.Until("popup=装备详情", g => g.Click(Targets(g)["slot0"]));
            game.Until("[Warehouse] Unequipped eq_starter_weapon.", g => g.Click(Targets(g)["detail-action"]));
            game.Until("popup=仓库, slots=", g => { });
            var sword = SwordCell(game);
            UntilSaidTwice(game, "popup=装备详情", g => g.Click(Targets(g)["cell" + sword]));
            game.Until("[Warehouse] Equipped eq_starter_weapon.", g => g.Click(Targets(g)["detail-action"]));
            Assert.Equal(0, game.WaitForExit(120));
        }

        Assert.True(File.Exists(screenshot));

        // Battle drops may fill the free cells meanwhile; the moved gel keeps cell 3 across the restart.
        var again = GameWindow.Run(WarehouseView.Name, DataDir, frames: 900);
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

            Thread.Sleep(100);
        }

        throw new Xunit.Sdk.XunitException("The sword never reached the grid. Output:\n" + game.Output);
    }

    /// <summary>Repeats the gesture until the line has been said a second time.</summary>
    private static void UntilSaidTwice(GameWindow game, string line, Action<GameWindow> gesture)
    {
        for (var attempt = 0; attempt < 6 && Count(game.Output, line) < 2; attempt++)
        {
            gesture(game);
            Thread.Sleep(600);
        }

        Assert.True(Count(game.Output, line) >= 2, game.Output);
    }

    private static int Count(string text, string line) => text.Split(line).Length - 1;

    private static IReadOnlyDictionary<string, WindowRect> Targets(GameWindow game) => GameWindow.ParseTargets(game.Output);

    /// <summary>Press, move across in steps and release: MonoGame sees the pointer once a frame.</summary>
    private static void Drag(GameWindow game, WindowRect from, WindowRect to)
    {
        var (x0, y0) = from.Centre;
        var (x1, y1) = to.Centre;
        var args = new List<string> { "mousemove", "--window", game.WindowId, Num(x0), Num(y0), "mousedown", "1", "sleep", "0.15" };
        for (var step = 1; step <= 4; step++)
        {
            args.AddRange(["mousemove", "--window", game.WindowId, Num(x0 + ((x1 - x0) * step / 4)), Num(y0 + ((y1 - y0) * step / 4)), "sleep", "0.08"]);
        }

        args.AddRange(["sleep", "0.15", "mouseup", "1", "sleep", "0.3"]);
        GameWindow.XDo([.. args]);
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
