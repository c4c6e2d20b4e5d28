/*
 * Drives the login screen of the real game process with clicks and judges it by log lines and
 * screenshots. Input tests look targets up by name, click until an expected line appears, and sign
 * in through the shared journey. Drawing is checked after the game has quit, by comparing colours
 * inside the rectangles the game logged for its targets. The resume test carries its state from
 * one process to the next in the data folder.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.UI.Login;
using Brindlemoor.UI.Login.Simulator;

namespace Brindlemoor.Desktop.Tests.Scenes;

/// <summary>The plain start in the real window: the login screen, the simulated store's dialog, the simulator panel and the way into the gameplay scene.</summary>
public sealed partial class LoginSceneTests : IDisposable
{
    private static readonly (byte, byte, byte) Parchment = (0xF3, 0xE3, 0xC3);

    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-login-").FullName;

    private string DataDir => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_plain_start_draws_the_login_form_and_the_simulator_panel_in_the_games_look()
    {
        var shot = Path.Combine(_dir, "panel.png");
        using var game = GameWindow.OpenGame(DataDir, input: true);
        Assert.True(game.Said("[LoginScene] TapTap SDK initialized."), game.Output);
        // Taken while the login form is in front: the panel will cover this rectangle, and its
        // parchment is looked for there.
        var login = game.Target(LoginNames.LoginButton);

        game.Focus();
        game.Until(PlatformSimulatorOverlay.PanelOpenedLog, g => g.Click(g.Target(SimulatorNames.OpenButton)));
        game.WaitForLine("target: " + SimulatorNames.CloseButton);
        game.Screenshot(shot);
        Assert.Equal(0, game.Quit());

        // The panel's parchment card covers the screen where the login button was; its close button is gold.
        game.RefreshTargets();
        var picture = Picture.Load(shot);
        // More than half, not all, of the rectangle must be near parchment, which leaves room for
        // whatever the panel draws on its card.
        Assert.True(picture.Count(login, p => Picture.Near(p, Parchment, 24)) > login.Width * login.Height / 2, "the panel is not drawn over the login form");
        var (r, g, b) = picture.Mean(game.Target(SimulatorNames.CloseButton).Part(0.1, 0.2, 0.3, 0.8));
        // The blue limit separates gold from the card behind it: parchment is (243, 227, 195),
        // which passes on red and green but fails on blue.
        Assert.True(r > 180 && g > 130 && b < 140, $"the close button is ({r:0}, {g:0}, {b:0}), not gold");
    }

    [WindowFact]
    public void The_login_button_is_gold_on_parchment_when_the_login_screen_is_drawn()
    {
        var shot = Path.Combine(_dir, "login.png");
        var (code, output) = GameProcess.Run(["--frames", "20", "--data-dir", DataDir, "--screenshot", shot]);
        Assert.True(code == 0, output);
        Assert.Contains("ready: view LoginScene frame ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Gallery]", output, StringComparison.Ordinal);

        var targets = GameWindow.ParseTargets(output);
        var picture = Picture.Load(shot);
        var (r, g, b) = picture.Mean(targets[LoginNames.LoginButton].Part(0.1, 0.3, 0.3, 0.7));
        Assert.True(r > 180 && g > 130 && b < 140, $"the login button is ({r:0}, {g:0}, {b:0}), not gold");
        var toggle = targets[LoginNames.AgreementToggle];
        // A 12 by 12 patch just right of the toggle has 144 pixels; more than 100 must be
        // parchment, so a little text or edge in it is tolerated.
        var beside = new WindowRect(toggle.Right + 4, toggle.Y - 20, 12, 12);
        Assert.True(picture.Count(beside, p => Picture.Near(p, Parchment, 24)) > 100, "the agreement row is not on parchment");
    }

    [WindowFact]
    public void A_login_with_the_default_account_enters_the_game_and_the_next_start_resumes_its_progress()
    {
        // The block ends the first game before its save is edited, so no later save of that
        // process can replace the 4321 coins.
        using (var game = GameWindow.OpenGame(DataDir, input: true))
        {
            SignIn(game);
            game.WaitForLine(GameplayScene.ReadyLog + "scene=SampleScene", GameWindow.ReadyTimeout);
            Assert.True(game.Said("[LoginScene] TapTap compliance check passed."), game.Output);
            Assert.Equal(0, game.Quit());
        }

        // Progress the next start must find, in the account's own save.
        var save = AccountSave();
        var json = JsonNode.Parse(File.ReadAllText(save))!;
        json["Coins"] = 4321;
        File.WriteAllText(save, json.ToJsonString());

        using var again = GameWindow.OpenGame(DataDir, input: true);

        // The simulated store remembers the sign-in: login needs no dialog this time.
        again.Focus();
        again.Until(GameplayScene.ReadyLog, g => g.Click(g.Target(LoginNames.LoginButton)));
        Assert.False(again.Said(PlatformSimulatorOverlay.DialogShownLog), again.Output);
        // A new game starts with 200 coins, so 4321 can only come from the edited account save.
        again.WaitForLine(GameplayScene.ReadyLog + "scene=SampleScene, live=True, coins=4321, ");
    }

    [WindowFact]
    public void A_simulated_age_refusal_keeps_the_player_out_with_its_message()
    {
        using var game = GameWindow.OpenGame(DataDir, input: true);
        game.Focus();
        game.Until(PlatformSimulatorOverlay.PanelOpenedLog, g => g.Click(g.Target(SimulatorNames.OpenButton)));
        game.WaitForLine("target: " + SimulatorNames.CloseButton);
        game.RefreshTargets();
        // Each click moves the setting on by one, so the codes stand in the order the panel steps
        // through them. Waiting for each code's log line keeps the clicks in step, and the loop
        // ends on 1100, the code the refusal must report.
        foreach (var code in new[] { "1000", "1001", "1030", "1050", "1100" })
        {
            game.Until("[Simulator] 模拟器账号防沉迷: " + code, g => g.Click(g.Target("模拟器账号防沉迷")));
        }

        // The open panel lies over the login button, so it has to be closed before signing in.
        game.Until(PlatformSimulatorOverlay.PanelClosedLog, g => g.Click(g.Target(SimulatorNames.CloseButton)));
        SignIn(game);
        game.WaitForLine("[LoginScene] Compliance gate denied entry. code=1100");
        // Checked only after the denial was logged; earlier, a missing ready line would prove
        // nothing.
        Assert.False(game.Said(GameplayScene.ReadyLog), game.Output);
    }

    private static void SignIn(GameWindow game) => Journeys.SignIn(game);

    /// <summary>The main save file of the one signed-in account.</summary>
    private string AccountSave() =>
        Directory.EnumerateFiles(DataDir, "*.json", SearchOption.AllDirectories)
            .Single(f => SaveName().IsMatch(Path.GetFileName(f)) && File.ReadAllText(f).Contains("\"Coins\"", StringComparison.Ordinal));

    /// <summary>
    /// Demands exactly 24 lowercase hex digits, so the plain brindlemoor_save.json doesn't match.
    /// AccountSave takes the match with Single, which throws if there is no such save or more than
    /// one.
    /// </summary>
    [GeneratedRegex(@"^brindlemoor_save_[0-9a-f]{24}\.json$")]
    private static partial Regex SaveName();
}
