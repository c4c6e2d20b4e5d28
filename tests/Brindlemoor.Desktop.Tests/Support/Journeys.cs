using System.Globalization;
using System.Text.RegularExpressions;
using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Engine.Desktop.Hosting;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Login;
using Brindlemoor.UI.Login.Simulator;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Tests.Support;

/// <summary>What a player does with real clicks that several window tests repeat: signing in, walking the first-play guide.</summary>
internal static partial class Journeys
{
    public const string GuideTarget = "引导目标";

    /// <summary>Presses login and picks the first account of the simulated store's dialog.</summary>
    public static void SignIn(GameWindow game)
    {
        game.Focus();
        game.Until(PlatformSimulatorOverlay.DialogShownLog, g => g.Click(g.Target(LoginNames.LoginButton)));
        game.WaitForLine("target: " + SimulatorNames.AccountButtonPrefix + "1 ");
        game.RefreshTargets();
        game.Until(LoginSceneController.LoginSucceededLog, g => g.Click(g.Target(SimulatorNames.AccountButtonPrefix + "1")));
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
        var talentEntry = game.Target(ShellNames.TalentEntry);
        game.Until("[Onboarding] Step 1 pointer target=" + ShellNames.TalentEntry, g => g.Click(talentEntry));
        game.Until("[Onboarding] Step 2 pointer target=" + GrowthNames.TalentNodePrefix + "start_initial_mercenary", g => g.Click(talentEntry));
        ClickGuide(game, "[Onboarding] Step 3 pointer target=" + GrowthNames.TalentUpgrade);
        ClickGuide(game, "[Onboarding] Step 4 pointer target=" + GrowthNames.TalentNodePrefix + "unlock_recipe_slime_ale");
        ClickGuide(game, "[Onboarding] Step 5 pointer target=" + GrowthNames.TalentUpgrade);
        ClickGuide(game, "[Onboarding] Crafting Ingredients ");
        PlayCraftingMiniGame(game);
        game.WaitForLine("[Talent] Bought a level of unlock_recipe_slime_ale.");
        game.WaitForLine(" target=" + ArenaNames.ModeButton + " manual=False");
        ClickGuide(game, "[Onboarding] Step 6 none target=none manual=True");
    }

    /// <summary>
    /// Does <paramref name="gesture"/> until the game says <paramref name="text"/>, walking the traveling
    /// merchant's guide first whenever it has come up: it comes once the first stage is cleared, at a
    /// moment the battle decides, and while it shows it takes every other tap.
    /// </summary>
    public static void UntilPastGuides(GameWindow game, string text, Action<GameWindow> gesture, int attempts = 4)
    {
        for (var i = 0; i < attempts && !game.Said(text); i++)
        {
            PassMerchantGuide(game);
            gesture(game);
            game.Sync(3);
            if (game.TryWaitFor(text, TimeSpan.FromSeconds(2)))
            {
                return;
            }
        }

        Assert.True(game.Said(text), $"The game did not say \"{text}\" after {attempts} tries of the gesture. Output:\n{game.Output}");
    }

    /// <summary>A screenshot with no guide of the merchant over the screen: one that came up first is walked and the picture taken again.</summary>
    public static void ScreenshotPastGuides(GameWindow game, string path)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            PassMerchantGuide(game);
            game.Screenshot(path);
            var output = game.Output;
            if (!MerchantGuideShown(output[..output.LastIndexOf(HostCommand.ScreenshotWritten + path + " ", StringComparison.Ordinal)]))
            {
                return;
            }
        }

        Assert.Fail("The merchant's guide stayed over the screenshot " + path + ". Output:\n" + game.Output);
    }

    /// <summary>
    /// Walks the traveling merchant's guide if it shows: a tap on the bartender's dialogue, a tap on the
    /// merchant's entry under the arrow, which opens his popup, and a tap on the popup's close button.
    /// </summary>
    public static void PassMerchantGuide(GameWindow game)
    {
        game.Sync();
        if (LastStep(game.Output) is { } dialogue && dialogue.Contains(" dialogue ", StringComparison.Ordinal) && StepNumber(dialogue) >= MerchantGuideFirstStep)
        {
            var step = StepNumber(dialogue);
            game.Until(OnboardingProbe.StepLog + (step + 1).ToString(CultureInfo.InvariantCulture) + " pointer ", g => g.Click(Middle));
        }

        if (LastStep(game.Output) is { } pointer && pointer.Contains(" pointer ", StringComparison.Ordinal) && StepNumber(pointer) >= MerchantGuideFirstStep)
        {
            game.RefreshTargets();
            game.Until(OnboardingProbe.MerchantPopupLog + "True.", g => g.Click(g.Target(GuideTarget)));
        }

        if (LastLine(game.Output, OnboardingProbe.MerchantPopupLog)?.Contains("True.", StringComparison.Ordinal) == true)
        {
            game.RefreshTargets();
            var closes = game.Count(OnboardingProbe.MerchantPopupLog + "False.");
            game.Until(OnboardingProbe.MerchantPopupLog + "False.", g =>
            {
                if (g.Count(OnboardingProbe.MerchantPopupLog + "False.") <= closes)
                {
                    g.Click(g.Target(MerchantNames.Close));
                }
            });
        }
    }

    /// <summary>The first step of the counter that belongs to the merchant's guide.</summary>
    private const int MerchantGuideFirstStep = 6;

    /// <summary>Where a tap on a full-screen dialogue lands: the window's middle.</summary>
    private static readonly (int X, int Y) Middle = (270, 480);

    private static bool MerchantGuideShown(string output) =>
        (LastStep(output) is { } step && StepNumber(step) >= MerchantGuideFirstStep
            && (step.Contains(" dialogue ", StringComparison.Ordinal) || step.Contains(" pointer ", StringComparison.Ordinal)))
        || LastLine(output, OnboardingProbe.MerchantPopupLog)?.Contains("True.", StringComparison.Ordinal) == true;

    private static string? LastStep(string output) => LastLine(output, OnboardingProbe.StepLog);

    private static string? LastLine(string output, string marker)
    {
        var at = output.LastIndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? null : output[at..].Split('\n')[0];
    }

    private static int StepNumber(string line) =>
        int.Parse(new string([.. line[OnboardingProbe.StepLog.Length..].TakeWhile(char.IsAsciiDigit)]), CultureInfo.InvariantCulture);

    public static void ClickGuide(GameWindow game, string line)
    {
        game.RefreshTargets();
        game.Until(line, g => g.Click(g.Target(GuideTarget)));
    }

    public static void PlayCraftingMiniGame(GameWindow game) => PlayCraftingMiniGame(game, "[Onboarding] Crafting ");

    /// <summary>
    /// The drink crafting mini-game from its ingredients to its end: the ingredient pressed, then each
    /// pound and shake stroke a held drag in several steps, every step seen by the game with the button down.
    /// </summary>
    public static void PlayCraftingMiniGame(GameWindow game, string prefix)
    {
        var ingredients = Points(game.Output, prefix + "Ingredients ");
        Repeat(game, prefix + "Pounding ", () => game.Click(ingredients["ingredient0"]));
        var muddler = ingredients["muddler"];
        Repeat(game, prefix + "Shaking ", () => game.HeldDrag(muddler, muddler with { Y = muddler.Y + 110 }, steps: 5), attempts: 12);
        var centre = ingredients["panel"];
        var up = true;
        Repeat(game, prefix + "Complete ", () =>
        {
            game.HeldDrag(up ? centre : centre with { Y = centre.Y - 80 }, up ? centre with { Y = centre.Y - 80 } : centre, steps: 4);
            up = !up;
        }, attempts: 12);
    }

    /// <summary>Repeats a gesture until the game says <paramref name="line"/>: each stroke waits for the frame that saw it.</summary>
    public static void Repeat(GameWindow game, string line, Action gesture, int attempts = 5)
    {
        for (var attempt = 0; attempt < attempts && !game.Said(line); attempt++)
        {
            gesture();
            game.Sync(2);
        }

        game.WaitForLine(line);
    }

    /// <summary>The "name=x,y" window points of the last line holding <paramref name="prefix"/>.</summary>
    public static Dictionary<string, (int X, int Y)> Points(string output, string prefix)
    {
        var line = output.Split('\n').Last(l => l.Contains(prefix, StringComparison.Ordinal));
        return PointPattern().Matches(line).ToDictionary(
            m => m.Groups[1].Value,
            m => (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
    }

    [GeneratedRegex(@"(\w+)=(-?\d+),(-?\d+)")]
    private static partial Regex PointPattern();
}
