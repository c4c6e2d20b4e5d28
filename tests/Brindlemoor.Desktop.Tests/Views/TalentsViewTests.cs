using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>
/// <c>--view talents</c> played with real clicks: buy the first mercenary, then the slime ale recipe
/// through the whole drink crafting mini-game. The view says where its nodes and buttons are once it
/// is ready and again at every phase of the mini-game. MonoGame sees a held mouse's position when it
/// is released, so each pound and each shake stroke is one press, move and release.
/// </summary>
public sealed class TalentsViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-talents-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Real_clicks_buy_the_first_talent_and_play_the_mini_game_through()
    {
        using var game = GameWindow.Open("talents", Path.Combine(_dir, "data"), input: true);
        game.WaitForLine("[TalentsView] Ready ");
        game.Focus();
        var ready = Journeys.Points(game.Output, "[TalentsView] Ready ");

        Journeys.Repeat(game, "[Talent] Bought a level of start_initial_mercenary.", () => game.Click(ready["action"]));
        Journeys.Repeat(game, "[TalentsView] Crafting Ingredients ", () =>
        {
            game.Click(ready["ale"]);
            game.Click(ready["action"]);
        });

        Journeys.PlayCraftingMiniGame(game, "[TalentsView] Crafting ");
        game.WaitForLine("[Talent] Bought a level of unlock_recipe_slime_ale.");

        // The mini-game says it has closed on a frame of its own, which may follow the purchase's.
        game.WaitForLine("[TalentsView] Crafting Hidden ");

        var output = game.Output;
        Assert.Contains("[Talent] Bought a level of unlock_recipe_slime_ale.", output, StringComparison.Ordinal);
        Assert.Contains("[TalentsView] Crafting Hidden ", output, StringComparison.Ordinal);
        Assert.Equal(0, game.Quit());
        var save = File.ReadAllText(Path.Combine(_dir, "data", "brindlemoor_save.json"));
        Assert.Contains("unlock_recipe_slime_ale", save, StringComparison.Ordinal);
    }
}
