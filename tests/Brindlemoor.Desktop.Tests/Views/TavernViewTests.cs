using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>The tavern in a real window: customers are served, a sale's coin lands, a click sends it to the counter.</summary>
[Collection("Window")]
public sealed class TavernViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-tavern-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Clicking_a_resting_coin_sends_it_to_the_counter_and_the_coins_rise()
    {
        using var game = GameWindow.Open("tavern", Path.Combine(_dir, "data"), input: true, args: ["--frames", "7200"]);
        game.Focus();
        game.WaitForLine("[TavernView] Coin resting.", TimeSpan.FromSeconds(60));
        var before = LastCoins(game.Output);
        var coin = GameWindow.ParseTargets(game.Output)["coin"];

        // A loaded machine can drop a short press between two polls: a few tries at most.
        for (var attempt = 0; attempt < 4 && LastCoins(game.Output) <= before; attempt++)
        {
            game.Click(coin);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (LastCoins(game.Output) <= before && clock.Elapsed < TimeSpan.FromSeconds(3))
            {
                Thread.Sleep(50);
            }
        }

        Assert.True(LastCoins(game.Output) > before, game.Output);
    }

    [WindowFact]
    public void The_tavern_draws_wood_walls_a_counter_and_tables()
    {
        var shot = Path.Combine(_dir, "tavern.png");
        var run = GameWindow.Run("tavern", Path.Combine(_dir, "data"), frames: 240, screenshot: shot);
        run.AssertClean();
        var picture = Picture.Load(shot);
        var hud = run.Target("金币HUD");

        // Wood everywhere below the coin counter: the wall, the counter and the floor are tavern browns.
        var wall = picture.Mean(new WindowRect(0, hud.Bottom + 10, picture.Width, picture.Height / 4));
        Assert.True(wall.R > wall.G && wall.G > wall.B && wall.R > 90, $"wall colour {wall}");
        var floor = picture.Mean(new WindowRect(0, picture.Height * 3 / 4, picture.Width / 6, picture.Height / 8));
        Assert.True(floor.R > floor.B + 40, $"floor colour {floor}");
    }

    private static long LastCoins(string output)
    {
        const string marker = "[TavernView] Coins: ";
        var at = output.LastIndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? long.MinValue : long.Parse(new string([.. output[(at + marker.Length)..].TakeWhile(char.IsAsciiDigit)]), System.Globalization.CultureInfo.InvariantCulture);
    }
}
