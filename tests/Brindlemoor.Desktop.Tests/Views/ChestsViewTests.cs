using System.Text.Json.Nodes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>
/// <c>--view chests</c> with real clicks: a save holding stored chests (one of them with an Epic ring
/// already rolled onto it) shows them in the bar; a click on the Elite chest plays its opening, the
/// ring is noticed and revealed over the whole screen.
/// </summary>
public sealed class ChestsViewTests : IDisposable
{
    private const string Tag = ChestsView.LogTag;

    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-chests-").FullName;

    private string DataDir => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_click_opens_the_elite_chest_and_its_epic_ring_is_noticed_and_revealed()
    {
        var first = GameWindow.Run(ChestsView.Name, DataDir, frames: 20);
        first.AssertClean();
        Assert.Contains(Tag + "Preview: starter recruited=True", first.Output, StringComparison.Ordinal);
        SeedChests(Path.Combine(DataDir, "brindlemoor_save.json"));

        var screenshot = Path.Combine(_dir, "opened.png");
        using var game = GameWindow.Open(ChestsView.Name, DataDir, input: true);
        game.WaitForLine(Tag + "Stored chests: Boss=1 Elite=1 Common=2.");
        game.WaitForLine("target: " + WorldChestNames.ButtonPrefix + "1 ");
        var elite = game.LatestTarget(WorldChestNames.ButtonPrefix + 1);
        game.Focus();

        game.Until(Tag + "Opening a Elite chest.", g => g.Click(elite));
        game.WaitForLine(Tag + "Opening done: stored chests 3.");
        game.WaitForLine(Tag + "Loot notice: <color=#FFFFFF>获得了 </color><color=#");
        game.WaitForLine(Tag + "Reveal shown: 精工指环");

        // The reveal pops in over about half a second of game time; the picture is taken once it is up.
        game.Sync(40);
        game.Screenshot(screenshot);
        Assert.Equal(0, game.Quit());

        // The reveal's dark backdrop over the sky, its gold title in the middle.
        var picture = Picture.Load(screenshot);
        Assert.True(picture.Mean(new WindowRect(0, 0, 40, 40)).B < 60, "the backdrop darkens the sky");
        var save = JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, "brindlemoor_save.json")))!;
        // Kills go on dropping chests meanwhile; the opened one is gone for good.
        Assert.DoesNotContain("chest_window_elite", save["TreasureChests"]!.ToJsonString(), StringComparison.Ordinal);
        Assert.Contains("\"eq_window_ring\"", save.ToJsonString(), StringComparison.Ordinal);
    }

    /// <summary>Two Common chests, a Boss chest and an Elite chest whose reward, an Epic ring, is already locked on it.</summary>
    private static void SeedChests(string savePath)
    {
        var save = JsonNode.Parse(File.ReadAllText(savePath))!;
        save["CommonChestAutoOpenEnabled"] = false;
        var chests = new JsonArray();
        foreach (var (id, type) in new[] { ("chest_window_common_a", 0), ("chest_window_elite", 1), ("chest_window_boss", 2), ("chest_window_common_b", 0) })
        {
            var chest = new JsonObject
            {
                ["InstanceId"] = id,
                ["Type"] = type,
                ["SourceLevel"] = 1,
                ["SourceMapId"] = "green_meadow",
                ["SourceStageId"] = "green_meadow_1_1",
                ["SourceDifficulty"] = 0,
            };
            if (type == 1)
            {
                chest["PendingReward"] = new JsonObject
                {
                    ["Equipment"] = new JsonObject
                    {
                        ["InstanceId"] = "eq_window_ring",
                        ["ConfigId"] = "ring",
                        ["DisplayName"] = "精工指环",
                        ["Slot"] = 3,
                        ["Level"] = 1,
                        ["Rarity"] = 3,
                    },
                };
            }

            chests.Add(chest);
        }

        save["TreasureChests"] = chests;
        File.WriteAllText(savePath, save.ToJsonString());
    }
}
