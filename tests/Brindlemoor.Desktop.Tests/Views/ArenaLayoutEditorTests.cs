/*
 * Drives the layout editor through real pointer and key input, then checks the result from the
 * game's printed output instead of its files. A first game run edits and saves; its printed entry
 * for the attack control becomes the expected value. A second run on the same data folder, without
 * input, must print an equal entry when it applies the layout.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;
using Brindlemoor.UI.Battle;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>The control layout editor from <c>--view arena</c>: a control dragged and grown, saved, and back in its place after a restart.</summary>
[Collection("Window")]
public sealed partial class ArenaLayoutEditorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-layout-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_dragged_and_enlarged_attack_button_is_saved_and_stands_there_after_a_restart()
    {
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "editing.png");
        (float X, float Y, float Scale) saved;
        // The block closes the first game before the second opens, so only what reached the data
        // folder can carry the layout over.
        using (var game = GameWindow.Open(ArenaView.Name, data, input: true, args: ["--frames", "7200"]))
        {
            game.Focus();
            game.Until(TopDownBattleSceneView.EditingLine, g => g.Click(g.Target("LayoutButton")));
            game.WaitForLine("target: Edit:save");
            var targets = GameWindow.ParseTargets(game.Output);
            var attack = targets["Edit:attack"];
            var (x, y) = attack.Centre;

            // Drag it 160 px left and 120 px up, then Ctrl + wheel twice to grow it.
            GameWindow.XDo("mousemove", "--window", game.WindowId, Text(x), Text(y), "mousedown", "1", "sleep", "0.2");
            for (var step = 0; step < 8; step++)
            {
                // Eight moves of (-20, -15) add up to (-160, -120); the "--" keeps xdotool from
                // reading the negative numbers as options.
                GameWindow.XDo("mousemove_relative", "--", "-20", "-15", "sleep", "0.08");
            }

            GameWindow.XDo("sleep", "0.2", "mouseup", "1", "sleep", "0.2");
            // Button 4 is wheel up in X11. Ctrl must stay down around both clicks, and the pointer
            // still rests where the drag ended.
            GameWindow.XDo("keydown", "ctrl", "click", "4", "sleep", "0.1", "click", "4", "sleep", "0.2", "keyup", "ctrl");
            Thread.Sleep(300);
            game.Until(TopDownBattleSceneView.SavedLine, g => g.Click(targets["Edit:save"]));
            saved = Entry(game.Output, TopDownBattleSceneView.SavedLine, "attack");
        }

        // The button moved (reference pixels are twice the window's here) and grew, within its limits.
        Assert.InRange(saved.Scale, 1.15f, 2.5f);
        using (var again = GameWindow.Open(ArenaView.Name, data, input: false, args: ["--frames", "600"]))
        {
            again.WaitForLine(TopDownBattleSceneView.AppliedLine);
            var applied = Entry(again.Output, TopDownBattleSceneView.AppliedLine, "attack");
            // Exact float equality works because both sides are parsed from printed text.
            Assert.Equal(saved, applied);
        }

        // Saved Y grows upwards. At two reference pixels per window pixel the drag is worth about
        // 320 left and 240 up, so limits of 100 and 60 leave wide slack.
        Assert.True(saved.X < -152f - 100f && saved.Y > -292f + 60f, $"attack saved at {saved}");
    }

    /// <summary>
    /// Reads the newest matching line, so "attack -472 -52 x1.2" gives (-472, -52, 1.2). Last
    /// throws when no line matches, so callers wait for the line first.
    /// </summary>
    private static (float X, float Y, float Scale) Entry(string output, string line, string id)
    {
        var text = output.Split('\n').Last(l => l.Contains(line, StringComparison.Ordinal));
        var m = Regex.Match(text, Regex.Escape(id) + @" (-?[0-9.]+) (-?[0-9.]+) x([0-9.]+)");
        Assert.True(m.Success, $"no {id} in: {text}");
        return (F(m.Groups[1].Value), F(m.Groups[2].Value), F(m.Groups[3].Value));
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
