/*
 * Runs the game as a separate process and judges the gameplay scene by its log lines, its exit
 * code, its save file and its screenshots. Some tests run a fixed number of frames from the
 * command line; the others open a window, wait for the ready line and the wanted click target, and
 * only then send input. Tests that need a certain starting state edit the save between two runs
 * over the same data folder, never while a game is running.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.Desktop.Tests.Scenes;

/// <summary>The gameplay scene in the real window: entered directly, previewed without the gate, and resumed after a restart.</summary>
public sealed partial class GameplaySceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts with an empty folder
    /// and a new game; runs within one test share it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-gameplay-").FullName;

    private string DataDir => Path.Combine(_dir, "data");

    private string SavePath => Path.Combine(DataDir, "brindlemoor_save.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Direct_gameplay_passes_compliance_and_the_start_gate_so_the_main_screen_goes_live()
    {
        Needs.Display();
        var screenshot = Path.Combine(_dir, "direct.png");
        var (code, output) = GameProcess.Run(["--direct-gameplay", "--frames", "150", "--data-dir", DataDir, "--screenshot", screenshot]);

        Assert.True(code == 0, output);
        Assert.Contains("[Gameplay] Compliance check of the simulated account: allowed=True, code=500.", output, StringComparison.Ordinal);
        // The check stops at "stage=", so the opening stage may change without breaking it; the
        // 200 coins of a new game may not.
        Assert.Contains(GameplayScene.ReadyLog + "scene=SampleScene, live=True, coins=200, stage=", output, StringComparison.Ordinal);
        Assert.DoesNotContain("MainGameView 初始化检查失败", output, StringComparison.Ordinal);
        Assert.Matches(QuitLine(), output);

        // The load's save, then the timer's and the quit's over it: the first write left a backup.
        Assert.True(File.Exists(SavePath), output);
        Assert.True(File.Exists(SavePath + ".backup"), output);
        Assert.True(File.Exists(screenshot));
    }

    [WindowFact]
    public void Closing_and_reopening_the_window_resumes_the_same_coins_and_stage()
    {
        Needs.Display();
        var first = GameProcess.Run(["--direct-gameplay", "--frames", "90", "--data-dir", DataDir]);
        Assert.True(first.ExitCode == 0, first.Output);

        // Progress the second run must find: more coins than a new game starts with.
        var save = JsonNode.Parse(File.ReadAllText(SavePath))!;
        // The first process has exited, so its quit save can't overwrite this edit.
        save["Coins"] = 4321;
        File.WriteAllText(SavePath, save.ToJsonString());

        var second = GameProcess.Run(["--direct-gameplay", "--frames", "90", "--data-dir", DataDir]);
        // The comma after 4321 ends the number, so a value such as 43210 would not match.
        Assert.Contains(GameplayScene.ReadyLog + "scene=SampleScene, live=True, coins=4321, ", second.Output, StringComparison.Ordinal);
        var quit = QuitLine().Match(second.Output);
        Assert.True(quit.Success, second.Output);

        // The second run may earn something in its 90 frames, so the third is compared with the
        // state logged at the second's quit, not with 4321. The captured text goes straight into
        // the expected ready line, which works only while both log lines write coins, stage, level
        // and exp in the same form and order. The closing full stop keeps exp=1 from matching
        // exp=12.
        var third = GameProcess.Run(["--direct-gameplay", "--frames", "90", "--data-dir", DataDir]);
        Assert.Contains(GameplayScene.ReadyLog + "scene=SampleScene, live=True, " + quit.Groups["state"].Value + ".", third.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_shell_preview_draws_the_menu_bar_and_a_press_reaches_its_entry()
    {
        var screenshot = Path.Combine(_dir, "shell.png");
        using var game = GameWindow.Open(GameplayScene.ShellViewName, DataDir, input: true);
        game.WaitForLine(GameplayScene.ReadyLog, GameWindow.ReadyTimeout);
        Assert.Contains(GameplayScene.ReadyLog + "scene=SampleScene, live=True, ", game.Output, StringComparison.Ordinal);
        // The ready line alone doesn't give a place to click; the entry's own target line must be
        // logged before LatestTarget is asked for it.
        game.WaitForLine("target: " + ShellNames.TalentEntry + " ");
        var talents = game.LatestTarget(ShellNames.TalentEntry);
        game.Focus();

        // A fresh game opens on the bartender's dialogue; past it the guide lets the talent entry through.
        game.Until("[Gameplay] Menu entry pressed: " + ShellNames.TalentEntry + ".", g => g.Click(talents));

        game.Screenshot(screenshot);
        Assert.Equal(0, game.Quit());
        Assert.True(File.Exists(screenshot), game.Output);
    }

    [WindowFact]
    public void The_mode_switch_swaps_the_side_battle_for_the_tavern_strip_and_the_portrait_tavern_for_the_battle()
    {
        var screenshot = Path.Combine(_dir, "battle-focus.png");
        // Must run before the window opens: it starts a game of its own on the same data folder
        // and then rewrites the save.
        SkipOnboarding();
        using var game = GameWindow.Open(GameplayScene.ShellViewName, DataDir, input: true);
        game.WaitForLine(GameplayScene.ReadyLog, GameWindow.ReadyTimeout);
        game.WaitForLine("target: " + ShellNames.SceneModeSwitchButton + " ");
        var button = game.LatestTarget(ShellNames.SceneModeSwitchButton);
        game.Focus();
        game.Until("[Gameplay] Scene mode: battleFocused=True.", g => g.Click(button));

        game.Screenshot(screenshot);
        Assert.Equal(0, game.Quit());
        var picture = Picture.Load(screenshot);
        var window = new WindowRect(0, 0, picture.Width, picture.Height);
        // The strip's warm wood where the side battle's sky was, the meadow where the tavern's wall was.
        var strip = picture.Mean(window.Part(0.05, 0.02, 0.6, 0.12));
        // Warm wood has clearly more red than blue: a mean of (120, 90, 60) passes, a sky blue of
        // (100, 150, 220) fails.
        Assert.True(strip.R > strip.B + 30, $"strip {strip}");
        var field = picture.Mean(window.Part(0.3, 0.5, 0.7, 0.58));
        // Green must lead both other channels by more than 30: (90, 140, 70) passes, while a
        // wooden wall of (140, 100, 60) fails against red.
        Assert.True(field.G > field.R + 30 && field.G > field.B + 30, $"field {field}");
    }

    [WindowFact]
    public void A_quick_tap_opens_the_warehouse_and_escape_closes_it_then_closes_nothing()
    {
        SkipOnboarding();
        using var game = GameWindow.Open(GameplayScene.ShellViewName, DataDir, input: true);
        game.WaitForLine(GameplayScene.ReadyLog, GameWindow.ReadyTimeout);
        game.WaitForLine("target: " + ShellNames.WarehouseEntry + " ");
        game.Focus();

        game.Tap(game.LatestTarget(ShellNames.WarehouseEntry));
        game.WaitForLine("[Gameplay] Menu entry pressed: " + ShellNames.WarehouseEntry + ".");
        var closed = BackKey.ClosedLog + WarehouseNames.Root + ".";
        game.Key("Escape");
        game.WaitForLine(closed);

        game.Key("Escape");
        // Gives the game a few frames to handle the second Escape; counting at once could pass
        // before a wrong close was logged.
        game.Sync(5);
        // Counts the bare prefix, without the warehouse's name, so closing anything else on the
        // second press would also make it 2.
        Assert.Equal(1, game.Count(BackKey.ClosedLog));
        Assert.Equal(0, game.Quit());
    }

    /// <summary>A save past every guide, so nothing covers the screen: a short run writes it, then its steps are set.</summary>
    private void SkipOnboarding()
    {
        GameWindow.Run(GameplayScene.ShellViewName, DataDir, frames: 30).AssertClean();
        var path = Path.Combine(DataDir, "brindlemoor_save.json");
        var save = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        save["OnboardingStep"] = 9;
        save["ManualControlOnboardingCompleted"] = true;
        File.WriteAllText(path, save.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        // The backup may still hold the steps from before the edit; without it the edited save is
        // the only copy. File.Delete does nothing if there is no backup.
        File.Delete(path + ".backup");
    }

    /// <summary>
    /// The state group leaves out the frame count, which differs between runs, and the final full
    /// stop, which the caller adds itself.
    /// </summary>
    [GeneratedRegex(@"\[Gameplay\] Quit after \d+ frames: (?<state>coins=\d+, stage=[^,]+, level=\d+, exp=\d+)\.")]
    private static partial Regex QuitLine();
}
