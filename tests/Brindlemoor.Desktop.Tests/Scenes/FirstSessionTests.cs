using System.Globalization;
using System.Text.RegularExpressions;
using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.UI.Login;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Tests.Scenes;

/// <summary>
/// A new player's first session in the real window: the login with the default simulated account,
/// the live main screen, the first-play guide, a minute of the tavern and the battle running, and a
/// restart that resumes there.
/// </summary>
public sealed partial class FirstSessionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-first-session-").FullName;

    private string DataDir => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_new_player_signs_in_plays_through_the_guide_and_the_next_start_resumes_the_earned_progress()
    {
        var tavernShot = Path.Combine(_dir, "tavern.png");
        long guideCoins;
        State quit;
        using (var game = GameWindow.OpenGame(DataDir, input: true))
        {
            Journeys.SignIn(game);
            game.WaitForLine(GameplayScene.ReadyLog + "scene=SampleScene, live=True, coins=200, ", TimeSpan.FromSeconds(60));
            Journeys.WalkFirstPlayOnboarding(game);
            Assert.True(game.Said("[Talent] Bought a level of start_initial_mercenary."), game.Output);
            guideCoins = SavedCoins();

            // The guide ends in the arena under manual control; back in the tavern the side battle fights on its own.
            game.RefreshTargets();
            Journeys.UntilPastGuides(game, "[Gameplay] Scene mode: battleFocused=False.", g => g.Click(g.Target(ShellNames.SceneModeSwitchButton)));
            // The mercenary has fought and a sale waits on the tavern's floor: quitting credits it.
            WaitForProgress(game, p => (p.Level > 1 || p.Experience > 0) && p.Floor > 0);
            Journeys.ScreenshotPastGuides(game, tavernShot);
            Assert.Equal(0, game.Quit());
            Assert.DoesNotContain(StartGateFailure, game.Output, StringComparison.Ordinal);
            quit = State.Parse(QuitLine().Match(game.Output));
        }

        Assert.True(quit.Level > 1 || quit.Experience > 0, $"the first mercenary never fought: {quit}");
        AssertTavernDrawn(tavernShot);

        var battleShot = Path.Combine(_dir, "battle.png");
        using var again = GameWindow.OpenGame(DataDir, input: true);
        again.Focus();
        again.Until(GameplayScene.ReadyLog, g => g.Click(g.Target(LoginNames.LoginButton)));
        var resumed = State.Parse(ReadyLine().Match(again.Output));
        Assert.Equal(quit.Stage, resumed.Stage);
        Assert.Equal((quit.Level, quit.Experience), (resumed.Level, resumed.Experience));

        // Coins still on the tavern floor at quit were credited before the save.
        Assert.True(resumed.Coins >= quit.Coins && resumed.Coins > guideCoins, $"the tavern earned nothing: {guideCoins} after the guide, {resumed.Coins} now");

        again.WaitForLine("target: " + ShellNames.SceneModeSwitchButton + " ");
        again.RefreshTargets();
        Journeys.UntilPastGuides(again, "[Gameplay] Scene mode: battleFocused=True.", g => g.Click(g.Target(ShellNames.SceneModeSwitchButton)));
        Journeys.ScreenshotPastGuides(again, battleShot);
        Assert.Equal(0, again.Quit());
        Assert.False(again.Said("[Onboarding] Step 0 "), again.Output);
        Assert.DoesNotContain(StartGateFailure, again.Output, StringComparison.Ordinal);
        var picture = Picture.Load(battleShot);
        var field = picture.Mean(new WindowRect(0, 0, picture.Width, picture.Height).Part(0.3, 0.5, 0.7, 0.58));
        Assert.True(field.G > field.R + 30 && field.G > field.B + 30, $"the arena's meadow is not in front: {field}");
    }

    /// <summary>Waits for a progress report of the game (a kill, a level, a stage, a sale) that satisfies <paramref name="enough"/>.</summary>
    private static void WaitForProgress(GameWindow game, Func<(int Level, int Experience, long Floor), bool> enough)
    {
        bool Reported() => ProgressLine().Matches(game.Output).Any(m => enough((
            int.Parse(m.Groups["level"].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups["exp"].Value, CultureInfo.InvariantCulture),
            long.Parse(m.Groups["floor"].Value, CultureInfo.InvariantCulture))));
        var found = game.TryWaitFor(GameplayProbe.ProgressLog, GameWindow.LineTimeout) && SpinUntil(Reported, game);
        Assert.True(found, "The game never reported enough progress. Output:\n" + game.Output);
    }

    /// <summary>Each look waits for the next half second of game time, up to two and a half minutes of it.</summary>
    private static bool SpinUntil(Func<bool> condition, GameWindow game)
    {
        for (var look = 0; look < 300; look++)
        {
            if (condition())
            {
                return true;
            }

            game.Sync(30);
        }

        return condition();
    }

    private const string StartGateFailure = "初始化检查失败";

    /// <summary>The tavern in front: its warm wood fills the lower half.</summary>
    private static void AssertTavernDrawn(string shot)
    {
        var picture = Picture.Load(shot);
        var lower = new WindowRect(0, picture.Height / 2, picture.Width, picture.Height / 4);
        var (r, g, b) = picture.Mean(lower);
        Assert.True(r > g && g > b && r > 90, $"the tavern's lower half is ({r:0}, {g:0}, {b:0}), not wood");
    }

    /// <summary>The coins in the signed-in account's save (the guide saves at each step).</summary>
    private long SavedCoins()
    {
        var save = Directory.EnumerateFiles(DataDir, "*.json", SearchOption.AllDirectories).Single(f => SaveName().IsMatch(Path.GetFileName(f)));
        return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(save))!["Coins"]!.GetValue<long>();
    }

    [GeneratedRegex(@"^brindlemoor_save_[0-9a-f]{24}\.json$")]
    private static partial Regex SaveName();

    private readonly record struct State(long Coins, string Stage, int Level, int Experience)
    {
        public static State Parse(Match match)
        {
            Assert.True(match.Success, "no state line");
            return new State(long.Parse(match.Groups["coins"].Value, CultureInfo.InvariantCulture), match.Groups["stage"].Value,
                int.Parse(match.Groups["level"].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups["exp"].Value, CultureInfo.InvariantCulture));
        }
    }

    [GeneratedRegex(@"\[Gameplay\] Quit after \d+ frames: coins=(?<coins>\d+), stage=(?<stage>[^,]+), level=(?<level>\d+), exp=(?<exp>\d+)\.")]
    private static partial Regex QuitLine();

    [GeneratedRegex(@"\[Gameplay\] Progress: coins=\d+, stage=[^,]+, level=(?<level>\d+), exp=(?<exp>\d+), floor=(?<floor>\d+)\.")]
    private static partial Regex ProgressLine();

    [GeneratedRegex(@"\[Gameplay\] Ready: scene=SampleScene, live=True, coins=(?<coins>\d+), stage=(?<stage>[^,]+), level=(?<level>\d+), exp=(?<exp>\d+)\.")]
    private static partial Regex ReadyLine();
}
