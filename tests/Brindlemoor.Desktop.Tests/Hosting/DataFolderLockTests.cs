using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>One game per data folder: the second one says so and leaves the folder as it was.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_lock_is_held_once_and_free_again_when_released()
    {
        using (var first = DataFolderLock.TryAcquire(_dir))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryAcquire(_dir));
        }

        using var again = DataFolderLock.TryAcquire(_dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_where_the_lock_file_goes_runs_without_the_lock()
    {
        Directory.CreateDirectory(Path.Combine(_dir, DataFolderLock.FileName));

        using var held = DataFolderLock.TryAcquire(_dir);

        Assert.NotNull(held);
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_and_exits_without_touching_saves_or_the_log()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "brindlemoor.log"), "the first game's log");
        using var firstGame = DataFolderLock.TryAcquire(data);
        Assert.NotNull(firstGame);

        var (code, output) = GameProcess.Run(["--frames", "5", "--data-dir", data]);

        Assert.True(code == 4, output);
        Assert.Contains(DataFolderLock.InUseMessage, output, StringComparison.Ordinal);
        Assert.Equal(["brindlemoor.lock", "brindlemoor.log"], Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("the first game's log", File.ReadAllText(Path.Combine(data, "brindlemoor.log")));
    }
}
