using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>
/// <c>--view talents</c> played with real clicks: buy the first mercenary, then the slime ale recipe
/// through the whole drink crafting mini-game. The view says where its nodes and buttons are once it
/// is ready and again at every phase of the mini-game. Each pound and shake stroke is a held drag
/// whose every step the game sees (XTest motion: a warped pointer is not seen while a button is held).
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

    /// <summary>A held drag over the tree pans it with every step, not only where the press is released.</summary>
    [WindowFact]
    public void A_held_drag_pans_the_tree_step_by_step()
    {
        using var game = GameWindow.Open("talents", Path.Combine(_dir, "data"), input: true);
        game.WaitForLine("[TalentsView] Ready ");
        game.WaitForLine("[TalentsView] Pan ");
        game.Focus();
        var viewport = Journeys.Points(game.Output, "[TalentsView] Ready ")["viewport"];
        string Pan() => game.Output.Split('\n').Last(l => l.Contains("[TalentsView] Pan ", StringComparison.Ordinal)).Trim();
        var pans = new List<string> { Pan() };

        game.HeldDrag(viewport with { Y = viewport.Y + 150 }, (viewport.X + 120, viewport.Y - 50), steps: 4, stepFrames: 3, afterStep: () => pans.Add(Pan()));

        Assert.True(pans.Distinct().Count() == pans.Count, "the tree did not move at every step: " + string.Join(" | ", pans) + "\n" + game.Output);
        Assert.Equal(0, game.Quit());
    }

    /// <summary>
    /// The page draws from the shared page alone, so nothing else rebinds it between frames: a
    /// screenshot (a texture made and read back) once left every later frame black. Shot early and again
    /// at frame 600, the window looks the same and the buttons keep their colours.
    /// </summary>
    [WindowFact]
    public void The_page_is_still_drawn_late_and_after_screenshots()
    {
        using var game = GameWindow.Open("talents", Path.Combine(_dir, "data"));
        game.WaitForLine("[TalentsView] Ready ");
        var ready = Journeys.Points(game.Output, "[TalentsView] Ready ");
        var early = Path.Combine(_dir, "early.png");
        var late = Path.Combine(_dir, "late.png");
        game.Screenshot(early);
        game.Sync(3);
        game.Screenshot(Path.Combine(_dir, "again.png"));
        game.Sync(Math.Max(1, 600 - game.ReadyFrame));
        game.Screenshot(late);
        Assert.Equal(0, game.Quit());

        var before = Picture.Load(early);
        var after = Picture.Load(late);
        var window = new WindowRect(0, 0, after.Width, after.Height);
        var (r, g, b) = after.Mean(window);
        var (r0, g0, b0) = before.Mean(window);
        Assert.True(Math.Abs(r - r0) < 4 && Math.Abs(g - g0) < 4 && Math.Abs(b - b0) < 4, $"the window's mean colour went from ({r0:F0},{g0:F0},{b0:F0}) to ({r:F0},{g:F0},{b:F0})");

        // The green action button and the gold home button, as drawn at the start.
        var action = after.At(ready["action"].X, ready["action"].Y);
        var home = after.At(ready["home"].X, ready["home"].Y);
        Assert.True(action.G > action.R + 40 && action.G > action.B + 40, $"the action button is {action}, not green");
        Assert.True(home.R > 180 && home.G > 140 && home.B < 120, $"the home button is {home}, not gold");
    }
}
