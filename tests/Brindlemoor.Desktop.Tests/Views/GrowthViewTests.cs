using System.Numerics;
using System.Text.Json.Nodes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>
/// <c>--view formation</c> and <c>--view growth</c> played with real clicks: hire the priest for coins,
/// deploy it, open the attribute page from the menu bar and learn its first skill; the one-second save
/// keeps both, and both pages are drawn again from that save for their pictures.
/// </summary>
public sealed class GrowthViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-growth-").FullName;

    private string DataDir => Path.Combine(_dir, "data");

    private string SavePath => Path.Combine(DataDir, "brindlemoor_save.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Real_clicks_deploy_a_hired_mercenary_and_learn_a_skill_that_the_save_keeps()
    {
        // A first run makes the save; the priest's price is put in the purse.
        var first = GameWindow.Run(GrowthView.FormationName, DataDir, 30);
        Assert.True(first.ExitCode == 0, first.Output);
        var save = JsonNode.Parse(File.ReadAllText(SavePath))!;
        save["Coins"] = 5000;
        File.WriteAllText(SavePath, save.ToJsonString());

        using (var game = GameWindow.Open(GrowthView.FormationName, DataDir, input: true))
        {
            game.WaitForLine(GrowthView.ReadyLog + " formation.");
            game.Focus();
            game.Until("[Formation] Unlock priest: done.", g =>
            {
                Press(g, FormationNames.RoleCellPrefix + 1);
                Press(g, FormationNames.Unlock);
            });
            game.Until("[Formation] Deploy to slot 0: done.", g => Press(g, FormationNames.SlotPrefix + 0));

            // The entry's label, below the formation page's tab row: the first press closes that page
            // (a tap outside it), the next opens the attribute page, whose tabs are then reported.
            for (var i = 0; i < 4 && !GameWindow.ParseTargets(game.Output).ContainsKey(GrowthNames.AttributeClassTabPrefix + 1); i++)
            {
                Press(game, ShellNames.AttributeEntry, lowerPart: true);
                WaitUntil(game, () => GameWindow.ParseTargets(game.Output).ContainsKey(GrowthNames.AttributeClassTabPrefix + 1), frames: 180);
            }

            game.Until("[Attribute] Upgrade priest_gentle_prayer done.", g =>
            {
                Press(g, GrowthNames.AttributeClassTabPrefix + 1);
                Press(g, GrowthNames.PassiveNodePrefix + "0_0");

                // Now and then the node tap selects nothing and the upgrade button never shows: the next try taps again.
                if (WaitUntil(g, () => GameWindow.ParseTargets(g.Output).ContainsKey(GrowthNames.SkillUpgrade), frames: 60))
                {
                    Press(g, GrowthNames.SkillUpgrade);
                }
            });
            WaitForSave(game, "priest_gentle_prayer");
        }

        var saved = JsonNode.Parse(File.ReadAllText(SavePath))!.ToJsonString();
        Assert.Contains("\"Coins\":4400", saved, StringComparison.Ordinal);

        var formation = Path.Combine(_dir, "formation.png");
        var attribute = Path.Combine(_dir, "attribute.png");
        Assert.True(GameWindow.Run(GrowthView.FormationName, DataDir, 60, formation).ExitCode == 0);
        Assert.True(GameWindow.Run(GrowthView.Name, DataDir, 60, attribute).ExitCode == 0);
        var pictures = Path.Combine(Path.GetTempPath(), "brindlemoor-growth-pictures");
        Directory.CreateDirectory(pictures);
        File.Copy(formation, Path.Combine(pictures, "formation.png"), overwrite: true);
        File.Copy(attribute, Path.Combine(pictures, "attribute.png"), overwrite: true);
    }

    [Fact]
    public void A_target_that_moved_is_said_again()
    {
        using var world = World.CreateForTests();
        world.Screen.SetSize(540, 960);
        var canvas = new GameObject("Canvas", typeof(Canvas)).Transform;
        var node = new GameObject("节点", canvas, typeof(Image)).Transform;
        node.SizeDelta = new Vector2(80, 80);
        ViewTargets.Mark(node);
        var before = GrowthViewDriver.Signature(canvas, 960);

        node.AnchoredPosition += new Vector2(0, 120);

        Assert.NotEqual(before, GrowthViewDriver.Signature(canvas, 960));
    }

    /// <summary>
    /// Clicks where the game last said the object is, once it has said it and had a look more to say
    /// it moved, then lets the view say its targets again: it looks for moved or newly shown buttons
    /// every quarter second of game time.
    /// </summary>
    private static void Press(GameWindow game, string target, bool lowerPart = false)
    {
        WaitUntil(game, () => GameWindow.ParseTargets(game.Output).ContainsKey(target), frames: 120);
        game.Sync(ReportFrames);
        Assert.True(GameWindow.ParseTargets(game.Output).TryGetValue(target, out var rect), "No target " + target + " yet. Output:\n" + game.Output);
        game.Click(lowerPart ? rect.Part(0, 0.8, 1, 1) : rect);
        game.Sync(ReportFrames);
    }

    /// <summary>The frames between two looks of the view at its targets, and one more.</summary>
    private const int ReportFrames = 16;

    /// <summary>Waits for the one-second save to hold the change: up to ten seconds of game time.</summary>
    private void WaitForSave(GameWindow game, string text) =>
        Assert.True(WaitUntil(game, () => File.Exists(SavePath) && TryRead(SavePath).Contains(text, StringComparison.Ordinal), frames: 600), "The save never held " + text + ".");

    /// <summary>Looks at <paramref name="condition"/> every few frames of the game, up to <paramref name="frames"/> frames.</summary>
    private static bool WaitUntil(GameWindow game, Func<bool> condition, int frames)
    {
        for (var waited = 0; waited < frames; waited += 6)
        {
            if (condition())
            {
                return true;
            }

            game.Sync(6);
        }

        return condition();
    }

    private static string TryRead(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }
}
