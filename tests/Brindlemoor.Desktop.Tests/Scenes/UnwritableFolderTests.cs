/*
 * Opens the game on a writable folder, makes that folder read-only while the game runs, then signs
 * in and waits for the save problem to be logged.
 */
using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Tests.Scenes;

/// <summary>A data folder that turns read-only under a running game: the login works, and play says that progress is not being saved.</summary>
public sealed class UnwritableFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-unwritable-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_login_still_enters_the_game_and_play_says_progress_is_not_being_saved()
    {
        Needs.Display();
        var data = Path.Combine(_dir, "data");
        using var game = GameWindow.OpenGame(data, input: true);
        // Listed after the start, so files the game created while it could still write count as
        // present. Sorted because GetFiles promises no order.
        var before = Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();

        using (ScratchMount.ReadOnlyOver(data))
        {
            Journeys.SignIn(game);
            game.WaitForLine(GameplayScene.ReadyLog + "scene=SampleScene", GameWindow.ReadyTimeout);
            game.WaitForLine(MainGameBootstrapModel.SaveProblemLog + "FolderNotWritable");
            game.Screenshot(Path.Combine(_dir, "play.png"));

            // Quitting inside the block makes the game close while the folder is still read-only;
            // it must exit normally and leave the same file names.
            Assert.Equal(0, game.Quit());
            Assert.Equal(before, Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }
}
