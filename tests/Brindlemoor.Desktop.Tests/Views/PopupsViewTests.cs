using System.Text.Json.Nodes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.UI.Popups;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>
/// The map and offline manager popups over the gameplay preview, driven with real clicks. Each view
/// says where its buttons are once the popup is open, and logs the game's stage, difficulty and
/// offline manager levels whenever they change.
/// </summary>
public sealed class PopupsViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-popups-").FullName;

    private string DataDir => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_click_on_the_second_stage_moves_the_battle_there()
    {
        // A first run makes the save; stage 1 is then marked cleared so stage 2 opens.
        GameWindow.Run("map", DataDir, frames: 90).AssertClean();
        var savePath = Path.Combine(DataDir, "brindlemoor_save.json");
        var save = JsonNode.Parse(File.ReadAllText(savePath))!;
        save["ClearedStageIds"]!.AsArray().Add("0|green_meadow_1_1");
        File.WriteAllText(savePath, save.ToJsonString());

        var shot = Path.Combine(_dir, "map.png");
        using var game = GameWindow.Open("map", DataDir, input: true);
        game.WaitForLine("[PopupsView] Ready: map", GameWindow.ReadyTimeout);
        Assert.Contains("[PopupsView] stage=green_meadow_1_1 difficulty=0", game.Output, StringComparison.Ordinal);
        var second = game.LatestTarget(MapNames.StageButtonPrefix + 1);
        game.Focus();

        game.Until("[PopupsView] stage=green_meadow_1_2 difficulty=0", g => g.Click(second));

        Assert.Contains("[PopupsView] stage=green_meadow_1_2 difficulty=0 abyss=0", game.Output, StringComparison.Ordinal);
        game.Screenshot(shot);
        Assert.Equal(0, game.Quit());
    }

    [WindowFact]
    public void The_offline_time_upgrade_comes_after_the_simulated_advert_counts_down()
    {
        using var game = GameWindow.Open("offline", DataDir, input: true);
        game.WaitForLine("[PopupsView] Ready: offline", GameWindow.ReadyTimeout);
        var upgrade = game.LatestTarget(OfflineNames.UpgradeButtonPrefix + OfflineNames.TimeRow + OfflineNames.UpgradeButtonSuffix);
        game.Focus();

        game.Until("[Simulator] Advert countdown shown.", g => g.Click(upgrade));
        game.WaitForLine("offline=1/0/0 ads=1", GameWindow.ReadyTimeout);

        Assert.Contains(" offline=0/0/0 ads=0", game.Output, StringComparison.Ordinal);
        Assert.Equal(0, game.Quit());
        var save = JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, "brindlemoor_save.json")))!;
        Assert.Equal(1, save["OfflineManagerTimeLevel"]!.GetValue<int>());
    }
}
