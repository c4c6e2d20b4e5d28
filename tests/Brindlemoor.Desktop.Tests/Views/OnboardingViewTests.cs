using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>
/// The first-play onboarding on <c>--view shell</c> over a fresh data folder, walked with real clicks:
/// the bartender's dialogue, the talent entry, the first mercenary's node and button, the slime ale
/// node and button through the drink crafting mini-game, and the manual-control button. The game says
/// each step and where the arrow points as the target "引导目标".
/// </summary>
public sealed class OnboardingViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-onboarding-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Real_clicks_walk_the_first_play_onboarding_and_the_blocker_keeps_other_taps_out()
    {
        var data = Path.Combine(_dir, "data");
        using (var game = GameWindow.Open("shell", data, input: true))
        {
            game.Focus();
            game.WaitForLine("[Onboarding] Step 0 dialogue target=none");
            game.RefreshTargets();
            var menu = game.Target(ShellNames.MenuEntry);
            var talentEntry = game.Target(ShellNames.TalentEntry);

            // A tap anywhere on the dialogue continues, even on a menu entry.
            game.Until("[Onboarding] Step 1 pointer target=" + ShellNames.TalentEntry, g => g.Click(menu));
            Assert.False(game.Said("[Gameplay] Menu entry pressed: " + ShellNames.MenuEntry + "."), game.Output);

            // With the arrow out, a tap beside the highlighted control is swallowed.
            game.Click(menu);
            game.Until("[Onboarding] Step 2 pointer target=" + GrowthNames.TalentNodePrefix + "start_initial_mercenary", g => g.Click(talentEntry));
            Assert.False(game.Said("[Gameplay] Menu entry pressed: " + ShellNames.MenuEntry + "."), game.Output);
            Assert.True(game.Said("[Gameplay] Menu entry pressed: " + ShellNames.TalentEntry + "."), game.Output);

            ClickGuide(game, "[Onboarding] Step 3 pointer target=" + GrowthNames.TalentUpgrade);
            ClickGuide(game, "[Onboarding] Step 4 pointer target=" + GrowthNames.TalentNodePrefix + "unlock_recipe_slime_ale");
            Assert.True(game.Said("[Talent] Bought a level of start_initial_mercenary."), game.Output);
            ClickGuide(game, "[Onboarding] Step 5 pointer target=" + GrowthNames.TalentUpgrade);
            ClickGuide(game, "[Onboarding] Crafting Ingredients ");

            PlayCraftingMiniGame(game);
            game.WaitForLine("[Talent] Bought a level of unlock_recipe_slime_ale.");
            game.WaitForLine(" target=" + ArenaNames.ModeButton + " manual=False");
            ClickGuide(game, "[Onboarding] Step 6 none target=none manual=True");
        }

        var save = File.ReadAllText(Path.Combine(data, "brindlemoor_save.json"));
        Assert.Matches("\"OnboardingStep\": 6", save);
        Assert.Contains("\"ManualControlOnboardingCompleted\": true", save, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_restart_in_the_middle_resumes_at_the_step_the_player_reached()
    {
        var data = Path.Combine(_dir, "data");
        using (var game = GameWindow.Open("shell", data, input: true))
        {
            game.Focus();
            game.WaitForLine("[Onboarding] Step 0 dialogue target=none");
            game.RefreshTargets();
            var entry = game.Target(ShellNames.TalentEntry);
            game.Until("[Onboarding] Step 1 pointer target=" + ShellNames.TalentEntry, g => g.Click(entry));
            game.Until("[Onboarding] Step 2 pointer target=" + GrowthNames.TalentNodePrefix + "start_initial_mercenary", g => g.Click(entry));
        }

        // Killed without a goodbye: the step was saved when the player reached it.
        using var again = GameWindow.Open("shell", data, input: true);
        again.WaitForLine("[Onboarding] Step 2 pointer target=" + GrowthNames.TalentNodePrefix + "start_initial_mercenary");
        Assert.False(again.Said("[Onboarding] Step 0 "), again.Output);
    }

    private static void ClickGuide(GameWindow game, string line) => Journeys.ClickGuide(game, line);

    private static void PlayCraftingMiniGame(GameWindow game) => Journeys.PlayCraftingMiniGame(game);
}
