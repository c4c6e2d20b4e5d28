using System.Globalization;
using System.Text.RegularExpressions;
using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>
/// <c>--view talents</c> played with real clicks: buy the first mercenary, then the slime ale recipe
/// through the whole drink crafting mini-game. The view says where its nodes and buttons are once it
/// is ready and again at every phase of the mini-game. MonoGame sees a held mouse's position when it
/// is released, so each pound and each shake stroke is one press, move and release.
/// </summary>
[Collection("Window")]
public sealed partial class TalentsViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-talents-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Real_clicks_buy_the_first_talent_and_play_the_mini_game_through()
    {
        using var game = GameWindow.Open("talents", Path.Combine(_dir, "data"), input: true, args: ["--frames", "7200"]);
        game.WaitForLine("[TalentsView] Ready ");
        game.Focus();
        var window = game.WindowId;
        var ready = Points(game.Output, "[TalentsView] Ready ");

        Repeat(game, "[Talent] Bought a level of start_initial_mercenary.", () => Click(window, ready["action"]));
        Repeat(game, "[TalentsView] Crafting Ingredients ", () =>
        {
            Click(window, ready["ale"]);
            Click(window, ready["action"]);
        });

        var ingredients = Points(game.Output, "[TalentsView] Crafting Ingredients ");
        Repeat(game, "[TalentsView] Crafting Pounding ", () => Click(window, ingredients["ingredient0"]));
        var muddler = ingredients["muddler"];
        Repeat(game, "[TalentsView] Crafting Shaking ", () => Stroke(window, muddler, muddler with { Y = muddler.Y + 110 }), attempts: 12);

        var centre = ingredients["panel"];
        var up = true;
        Repeat(game, "[TalentsView] Crafting Complete ", () =>
        {
            Stroke(window, up ? centre : centre with { Y = centre.Y - 80 }, up ? centre with { Y = centre.Y - 80 } : centre);
            up = !up;
        }, attempts: 12);
        game.WaitForLine("[Talent] Bought a level of unlock_recipe_slime_ale.");

        var output = game.Output;
        Assert.Contains("[Talent] Bought a level of unlock_recipe_slime_ale.", output, StringComparison.Ordinal);
        Assert.Contains("[TalentsView] Crafting Hidden ", output, StringComparison.Ordinal);
        var save = File.ReadAllText(Path.Combine(_dir, "data", "brindlemoor_save.json"));
        Assert.Contains("unlock_recipe_slime_ale", save, StringComparison.Ordinal);
    }

    private static void Click(string window, (int X, int Y) at) =>
        GameWindow.XDo("mousemove", "--window", window, Num(at.X), Num(at.Y), "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3");

    private static void Stroke(string window, (int X, int Y) from, (int X, int Y) to) =>
        GameWindow.XDo("mousemove", "--window", window, Num(from.X), Num(from.Y), "mousedown", "1", "sleep", "0.15",
            "mousemove", "--window", window, Num(to.X), Num(to.Y), "sleep", "0.15", "mouseup", "1", "sleep", "0.25");

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Repeats a gesture until the game says <paramref name="line"/>; a loaded machine can drop a press.</summary>
    private static void Repeat(GameWindow game, string line, Action gesture, int attempts = 5)
    {
        for (var attempt = 0; attempt < attempts && !game.Output.Contains(line, StringComparison.Ordinal); attempt++)
        {
            gesture();
        }

        game.WaitForLine(line);
        Assert.True(game.Output.Contains(line, StringComparison.Ordinal), $"the game never said \"{line}\"\n{game.Output}");
    }

    /// <summary>The "name=x,y" window points of the last line starting with <paramref name="prefix"/>.</summary>
    private static Dictionary<string, (int X, int Y)> Points(string output, string prefix)
    {
        var line = output.Split('\n').Last(l => l.Contains(prefix, StringComparison.Ordinal));
        return PointPattern().Matches(line).ToDictionary(
            m => m.Groups[1].Value,
            m => (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
    }

    [GeneratedRegex(@"(\w+)=(-?\d+),(-?\d+)")]
    private static partial Regex PointPattern();
}
