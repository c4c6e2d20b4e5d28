using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>The data folder deleted during play: the game makes it again with its lock, or leaves it to the game that took it meanwhile.</summary>
public sealed class DeletedFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-deleted-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    [WindowFact]
    public void A_folder_deleted_during_play_is_made_again_with_its_lock_so_a_later_game_is_refused()
    {
        using var game = GameWindow.Open(GameplayScene.ShellViewName, Data);
        game.WaitForLine(GameplayScene.ReadyLog, GameWindow.ReadyTimeout);

        Directory.Delete(Data, recursive: true);
        game.WaitForLine(DataFolderLock.RetakenLog);
        var (code, output) = GameProcess.Run(["--frames", "5", "--data-dir", Data]);

        Assert.True(code == Program.ExitFolderInUse, $"exit {code}\n{output}");
        Assert.Equal(0, game.Quit());
        Assert.True(File.Exists(Path.Combine(Data, Brindlemoor.Persistence.SaveService.FileName)), game.Output);
    }

    [WindowFact]
    public void A_folder_another_game_took_meanwhile_keeps_its_save_and_this_game_says_it_saves_no_more()
    {
        using var game = GameWindow.Open(GameplayScene.ShellViewName, Data);
        game.WaitForLine(GameplayScene.ReadyLog, GameWindow.ReadyTimeout);

        // The other game's folder is ready beside it, its lock held, and takes the place of the deleted one in one step.
        var theirs = Path.Combine(_dir, "theirs");
        var other = DataFolderLock.TryAcquire(theirs);
        Assert.NotNull(other);
        var save = Path.Combine(theirs, Brindlemoor.Persistence.SaveService.FileName);
        File.WriteAllText(save, "the other game's save");
        Directory.Move(Data, Path.Combine(_dir, "deleted"));
        Directory.Move(theirs, Data);
        save = Path.Combine(Data, Brindlemoor.Persistence.SaveService.FileName);

        game.WaitForLine(MainGameBootstrapModel.SaveProblemLog + "FolderInUse");

        // Even once the other game has quit, the quit save stays out of its folder.
        other.Dispose();
        Assert.Equal(0, game.Quit());
        Assert.True(game.Said(DataFolderLock.TakenLog), game.Output);
        Assert.Equal("the other game's save", File.ReadAllText(save));
        Assert.Equal([DataFolderLock.FileName, Brindlemoor.Persistence.SaveService.FileName], Directory.GetFiles(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
