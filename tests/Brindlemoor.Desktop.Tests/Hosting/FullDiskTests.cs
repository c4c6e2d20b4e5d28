/*
 * Runs the game twice on one tmpfs mount, first with room to write a save and then with the mount
 * filled. The second run must exit with 0 and report both the failed save and the failed log file
 * in its output. The first run's save must come through byte for byte.
 */
using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>A data folder on a disk with no room left: the game plays, says that progress is not being saved, and quits cleanly.</summary>
public sealed class FullDiskTests
{
    [WindowFact]
    public void A_game_started_on_a_full_data_folder_plays_says_it_cannot_save_and_quits_with_exit_0()
    {
        Needs.Display();
        using var disk = ScratchMount.Tmpfs(4096);
        var data = Path.Combine(disk.Path, "data");
        var first = GameProcess.Run(["--direct-gameplay", "--frames", "90", "--data-dir", data]);
        Assert.True(first.ExitCode == 0, first.Output);
        var save = Path.Combine(data, Brindlemoor.Persistence.SaveService.FileName);
        var saved = File.ReadAllBytes(save);
        // Filled only once the first save has been written and read, since that run needs the
        // room.
        disk.Fill();

        var (code, output) = GameProcess.Run(["--direct-gameplay", "--frames", "240", "--data-dir", data]);

        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains(GameplayScene.ReadyLog, output, StringComparison.Ordinal);
        Assert.Contains(MainGameBootstrapModel.SaveProblemLog + "NoSpace", output, StringComparison.Ordinal);
        Assert.Contains(HostLogSink.FileFailedNote, output, StringComparison.Ordinal);
        // The old save must still load: a full disk hinders writing, not reading.
        Assert.DoesNotContain(MainGameBootstrapModel.LoadFailedLog, output, StringComparison.Ordinal);
        Assert.Equal(saved, File.ReadAllBytes(save));
    }
}
