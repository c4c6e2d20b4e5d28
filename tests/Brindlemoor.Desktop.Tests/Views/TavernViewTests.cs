using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>The tavern in a real window: customers are served, a sale's coin lands, a click sends it to the counter.</summary>
public sealed class TavernViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-tavern-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Clicking_a_resting_coin_sends_it_to_the_counter_and_the_coins_rise()
    {
        using var game = GameWindow.Open("tavern", Path.Combine(_dir, "data"), input: true);
        game.Focus();
        game.WaitForLine("[TavernView] Coin resting.", GameWindow.ReadyTimeout);
        var before = LastCoins(game.Output);
        var coin = game.LatestTarget("coin");

        // The coin flies to the counter before the coins rise: up to three seconds of game time a try.
        for (var attempt = 0; attempt < 4 && LastCoins(game.Output) <= before; attempt++)
        {
            game.Click(coin);
            for (var wait = 0; wait < 30 && LastCoins(game.Output) <= before; wait++)
            {
                game.Sync(6);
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
        var hud = run.Target(TavernNames.CoinHud);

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
