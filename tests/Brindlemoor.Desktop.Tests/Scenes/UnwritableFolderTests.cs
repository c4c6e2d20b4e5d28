using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Engine;
using Brindlemoor.UI.Login;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Tests.Scenes;

/// <summary>A data folder that takes no writes (made read-only after a run): the login works, and play says that progress is not being saved.</summary>
public sealed class UnwritableFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-unwritable-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_login_still_enters_the_game_and_play_says_progress_is_not_being_saved()
    {
        Needs.Display();
        using var folder = ScratchMount.ReadOnlyFolderKeepingTheLock(DataFolderLock.FileName);
        var data = Path.Combine(folder.Path, "data");
        using var game = GameWindow.OpenGame(data, input: true);

        // The start's agreement record is written on a worker; its failure is said when the press waits for it.
        Journeys.SignIn(game);
        game.WaitForLine(GameplayScene.ReadyLog + "scene=SampleScene", GameWindow.ReadyTimeout);
        Assert.True(game.Said(LoginSceneController.AgreementWriteFailedLog), game.Output);
        game.WaitForLine(MainGameBootstrapModel.SaveProblemLog + "FolderNotWritable");
        game.Screenshot(Path.Combine(_dir, "play.png"));

        Assert.Equal(0, game.Quit());
        Assert.Equal([DataFolderLock.FileName], Directory.GetFiles(data).Select(Path.GetFileName));
    }
}
