using System.Globalization;
using System.Text.RegularExpressions;
using Brindlemoor.UI.Login;
using Brindlemoor.UI.Login.Simulator;

namespace Brindlemoor.Desktop.Tests.Support;

/// <summary>What a player does with real clicks that several window tests repeat: signing in, walking the first-play guide.</summary>
internal static partial class Journeys
{
    public const string GuideTarget = "引导目标";

    /// <summary>Presses login and picks the first account of the simulated store's dialog.</summary>
    public static void SignIn(GameWindow game)
    {
        game.Focus();
        game.Until(PlatformSimulatorOverlay.DialogShownLog, g => g.Click(g.Target(LoginSceneBuilder.LoginButtonName)));
        game.WaitForLine("target: " + PlatformSimulatorOverlay.AccountButtonPrefix + "1 ");
        game.RefreshTargets();
        game.Until(LoginSceneController.LoginSucceededLog, g => g.Click(g.Target(PlatformSimulatorOverlay.AccountButtonPrefix + "1")));
    }

    /// <summary>
    /// From the bartender's dialogue to the manual-control button: the first mercenary's talent and
    /// the slime ale talent are bought on the way, the ale through its crafting mini-game.
    /// </summary>
    public static void WalkFirstPlayOnboarding(GameWindow game)
    {
        game.Focus();
        game.WaitForLine("[Onboarding] Step 0 dialogue target=none");
        game.RefreshTargets();
        var talentEntry = game.Target("天赋入口");
        game.Until("[Onboarding] Step 1 pointer target=天赋入口", g => g.Click(talentEntry));
        game.Until("[Onboarding] Step 2 pointer target=天赋节点_start_initial_mercenary", g => g.Click(talentEntry));
        ClickGuide(game, "[Onboarding] Step 3 pointer target=天赋升级按钮");
        ClickGuide(game, "[Onboarding] Step 4 pointer target=天赋节点_unlock_recipe_slime_ale");
        ClickGuide(game, "[Onboarding] Step 5 pointer target=天赋升级按钮");
        ClickGuide(game, "[Onboarding] Crafting Ingredients ");
        PlayCraftingMiniGame(game);
        game.WaitForLine("[Talent] Bought a level of unlock_recipe_slime_ale.");
        game.WaitForLine(" target=俯视战斗操作模式按钮 manual=False");
        ClickGuide(game, "[Onboarding] Step 6 none target=none manual=True");
    }

    public static void ClickGuide(GameWindow game, string line)
    {
        game.RefreshTargets();
        game.Until(line, g => g.Click(g.Target(GuideTarget)));
    }

    public static void PlayCraftingMiniGame(GameWindow game)
    {
        var window = game.WindowId;
        var ingredients = Points(game.Output, "[Onboarding] Crafting Ingredients ");
        Repeat(game, "[Onboarding] Crafting Pounding ", () => Press(window, ingredients["ingredient0"], ingredients["ingredient0"]));
        var muddler = ingredients["muddler"];
        Repeat(game, "[Onboarding] Crafting Shaking ", () => Press(window, muddler, muddler with { Y = muddler.Y + 110 }), attempts: 12);
        var centre = ingredients["panel"];
        var up = true;
        Repeat(game, "[Onboarding] Crafting Complete ", () =>
        {
            Press(window, up ? centre : centre with { Y = centre.Y - 80 }, up ? centre with { Y = centre.Y - 80 } : centre);
            up = !up;
        }, attempts: 12);
    }

    /// <summary>One press moved from one point to another: MonoGame sees a held mouse where it is released.</summary>
    private static void Press(string window, (int X, int Y) from, (int X, int Y) to) =>
        GameWindow.XDo("mousemove", "--window", window, Num(from.X), Num(from.Y), "mousedown", "1", "sleep", "0.15",
            "mousemove", "--window", window, Num(to.X), Num(to.Y), "sleep", "0.15", "mouseup", "1", "sleep", "0.25");

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Repeat(GameWindow game, string line, Action gesture, int attempts = 5)
    {
        for (var attempt = 0; attempt < attempts && !game.Said(line); attempt++)
        {
            gesture();
        }

        game.WaitForLine(line);
    }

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
