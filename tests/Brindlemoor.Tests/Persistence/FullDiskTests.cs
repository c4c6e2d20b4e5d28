/*
 * Starts a game from a valid save while the first new file is refused for lack of room, and
 * follows the reported problem until the next save clears it.
 */
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Persistence;

/// <summary>A disk that fills: the game loads and plays on, says why it can't save, and saves again once there is room.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_save_that_loads_plays_on_when_the_save_after_loading_finds_the_disk_full()
    {
        _folder.Write(SaveService.FileName, SaveFolder.SaveBytes(4321));
        var before = _folder.Contents();
        // Just the first creation fails, so the save after loading meets a full disk and the later
        // one finds room.
        _folder.Files.FullOn(FileOperation.CreateExclusive, 1);

        var game = BrindlemoorGame.LoadOrCreate(GameFixtures.CheckedDatabase(), new BrindlemoorGameOptions { SaveStore = new LocalGameSaveStore(_folder.Open()) });

        Assert.Equal(4321, game.State.Coins);
        Assert.Equal(SaveWriteProblem.NoSpace, game.SaveProblem);
        // Names and digests match, so the failed save left no partial file behind.
        Assert.Equal(before, _folder.Contents());
        Assert.True(_folder.Lines.Contains(BrindlemoorGame.SaveAfterLoadFailedLog));

        game.State.Coins = 5000;
        game.Save();
        Assert.Equal(SaveWriteProblem.None, game.SaveProblem);
        Assert.Equal(5000, _folder.LoadCoins(_folder.Open()));
    }
}
