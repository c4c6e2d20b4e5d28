/*
 * Works the settings popup, the upload button and the arena layout editor in a real game window,
 * reading results back from the state lines the game prints. Targets are looked up again after the
 * screen changes, and each step waits for its line before the next click, because later steps
 * build on the state left by earlier ones. The first test ends with a picture of the upload
 * notice; the second saves a moved control, restarts on the same data folder and compares the two
 * printed layouts through Entry.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>The settings popup and the manual upload on the live main screen, with real clicks on a fresh data folder.</summary>
public sealed class SettingsViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_settings_change_by_clicks_and_the_upload_button_reaches_the_simulated_cloud()
    {
        var shot = Path.Combine(_dir, "notice.png");
        using var game = GameWindow.Open(SettingsView.Name, Path.Combine(_dir, "data"), input: true);
        game.WaitForLine(SettingsView.ReadyLine);
        // The cloud must have reported True before the upload button is used further down.
        game.WaitForLine(SettingsView.CloudLine + "True", GameWindow.ReadyTimeout);
        game.RefreshTargets();
        game.Focus();

        game.Until(SettingsView.OpenLine, g => g.Click(g.Target("SettingsEntry")));
        game.Until("music=0% off effects=100% on awake=on", g => g.Click(game.LatestTarget("MusicToggle")));
        game.Until("awake=off", g => g.Click(game.LatestTarget("KeepAwake")));

        // A press on the slider's left part sets the music there and turns it back on.
        var left = game.LatestTarget("MusicSlider").Part(0.2, 0, 0.3, 1);
        // Remembers where the output ends, so that only lines printed after the press are searched
        // for the new value.
        var mark = game.Output.Length;
        game.Until(" on effects=100% on awake=off", g => g.Click(left));
        var line = game.Output[mark..].Split('\n').First(l => l.Contains(" on effects=100% on awake=off", StringComparison.Ordinal));
        // Skips the six characters of "music=" and reads up to the first percent sign: "music=25%
        // on effects=100%" gives 25.
        var percent = int.Parse(line[(line.IndexOf("music=", StringComparison.Ordinal) + 6)..line.IndexOf('%', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
        // The pressed strip spans 0.2 to 0.3 of the slider's width; the range allows some margin
        // around that.
        Assert.InRange(percent, 10, 45);

        // A held drag along the slider moves the music with every step, and leaves it where released.
        var slider = game.LatestTarget("MusicSlider");
        // Reads the music percentage from the latest state line, so it gives the value at the
        // moment of the call.
        int Music()
        {
            var last = game.Output.Split('\n').Last(l => l.Contains(SettingsView.LinePrefix + "music=", StringComparison.Ordinal));
            var at = last.IndexOf("music=", StringComparison.Ordinal) + 6;
            return int.Parse(last[at..last.IndexOf('%', at)], CultureInfo.InvariantCulture);
        }

        var steps = new List<int>();
        // Music is read after every step while the button is still held, so a slider that only
        // updates on release would fail below.
        game.HeldDrag(slider.Part(0.25, 0, 0.1, 1).Centre, slider.Part(0.75, 0, 0.1, 1).Centre, steps: 4, stepFrames: 2, afterStep: () => steps.Add(Music()));
        // Pairs each reading with the next and wants a strict rise, as in 30, 40, 50, 60. The last
        // must also beat the earlier press by more than 10: after 25 it has to be at least 36.
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second > p.First) && steps[^1] > percent + 10, $"the music did not follow every step: {percent}, " + string.Join(", ", steps));
        // Releasing the button must not change the value reached by the last step.
        Assert.Equal(steps[^1], Music());

        game.Until(SettingsView.ClosedLine, g => g.Click(game.LatestTarget("SettingsClose")));
        game.Until("upload=上传中...", g => g.Click(g.Target("Upload")));
        game.WaitForLine(SettingsView.NoticeLine + "上传成功", GameWindow.ReadyTimeout);
        // Gives the notice 40 frames before the picture whose centre is checked below.
        game.Sync(40);
        game.Screenshot(shot);
        Assert.True(game.Quit() == 0, game.Output);

        Assert.DoesNotContain("初始化检查失败", game.Output, StringComparison.Ordinal);
        // The search for the idle label starts at the first uploading label, so idle lines printed
        // before the click do not count.
        Assert.True(game.Output.IndexOf("upload=上传存档", game.Output.IndexOf("upload=上传中...", StringComparison.Ordinal), StringComparison.Ordinal)
            < game.Output.IndexOf(SettingsView.NoticeLine, StringComparison.Ordinal), "the button is idle again before the notice");

        // The notice panel, parchment in its wood frame, stands in the middle of the picture.
        var picture = Picture.Load(shot);
        var centre = picture.At(picture.Width / 2, (picture.Height / 2) - 30);
        Assert.True(Picture.Near(centre, (243, 227, 195), 30), $"notice panel colour {centre}");
    }

    [WindowFact]
    public void The_layout_button_in_the_settings_opens_the_arena_editor_and_a_moved_control_stays_after_a_restart()
    {
        var data = Path.Combine(_dir, "layout");
        (float X, float Y, float Scale) saved;
        using (var game = GameWindow.Open(SettingsView.Name, data, input: true))
        {
            game.WaitForLine(SettingsView.ReadyLine);
            game.WaitForLine("[Gameplay] Ready: ");
            game.RefreshTargets();
            game.Focus();
            // The battle scene is brought into focus before the settings open, since the layout
            // button leads to the arena's own controls.
            game.Until("[Gameplay] Scene mode: battleFocused=True", g => g.Click(g.Target(ShellNames.SceneModeSwitchButton)));
            game.Until(SettingsView.OpenLine, g => g.Click(g.Target("SettingsEntry")));
            game.Until(TopDownBattleSceneView.EditingLine, g => g.Click(game.LatestTarget("LayoutButton")));
            game.WaitForLine("target: Edit:save");
            // Entering the editor must have closed the settings popup.
            Assert.Contains(SettingsView.ClosedLine, game.Output, StringComparison.Ordinal);
            var (x, y) = game.LatestTarget("Edit:attack").Centre;

            // Drag the attack button 160 px left and 120 px up, then Ctrl + wheel twice to grow it.
            game.MouseTo((x, y));
            game.MouseDown();
            game.Sync(12);
            // Eight moves of (-20, -15) add up to the 160 and 120 pixels; negative Y is up on the
            // screen. The frames between them let the game see a drag and not one jump.
            for (var step = 0; step < 8; step++)
            {
                game.MouseBy(-20, -15);
                game.Sync(4);
            }

            game.Sync(12);
            game.MouseUp();
            game.XDoHere("keydown", "ctrl");
            game.Sync();
            for (var notch = 0; notch < 2; notch++)
            {
                // Button 4 is the wheel turned up in X11, sent here while Ctrl is held down.
                game.XDoHere("click", "4");
                game.Sync(6);
            }

            // Ctrl is let go before the save button is clicked, so that click arrives as a plain
            // one.
            game.XDoHere("keyup", "ctrl");
            game.Sync(6);
            game.Until(TopDownBattleSceneView.SavedLine, g => g.Click(game.LatestTarget("Edit:save")));
            saved = Entry(game.Output, TopDownBattleSceneView.SavedLine, "attack");
        }

        Assert.InRange(saved.Scale, 1.15f, 2.5f);
        using (var again = GameWindow.Open(SettingsView.Name, data, input: false))
        {
            again.WaitForLine(TopDownBattleSceneView.AppliedLine);
            // Exact equality works on these floats because both sides are parsed from printed
            // text.
            Assert.Equal(saved, Entry(again.Output, TopDownBattleSceneView.AppliedLine, "attack"));
        }

        // It moved (reference pixels are twice the window's here) and grew, within its limits.
        Assert.True(saved.X < TopDownBattleSceneView.TopDownManualAttackButtonPosition.X - 100f && saved.Y > TopDownBattleSceneView.TopDownManualAttackButtonPosition.Y + 60f, $"attack saved at {saved}");
    }

    /// <summary>
    /// Takes the last line containing the marker, so repeated reports give the newest layout. For
    /// the id "attack", the text "attack -300 420.5 x1.2" gives (-300, 420.5, 1.2); a line without
    /// the id fails the test and shows its text.
    /// </summary>
    private static (float X, float Y, float Scale) Entry(string output, string line, string id)
    {
        var text = output.Split('\n').Last(l => l.Contains(line, StringComparison.Ordinal));
        var m = Regex.Match(text, Regex.Escape(id) + @" (-?[0-9.]+) (-?[0-9.]+) x([0-9.]+)");
        Assert.True(m.Success, $"no {id} in: {text}");
        return (F(m.Groups[1].Value), F(m.Groups[2].Value), F(m.Groups[3].Value));
    }

    /// <summary>
    /// The invariant culture keeps the dot as decimal separator whatever the machine's locale.
    /// </summary>
    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
