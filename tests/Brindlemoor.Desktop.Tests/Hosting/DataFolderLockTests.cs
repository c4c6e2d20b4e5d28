/*
 * Checks that a data folder belongs to one running game at a time, and that a folder which can't
 * be written is reported differently from one in use. The first tests call DataFolderLock directly
 * within this process, including after the folder was deleted under a held lock. The later ones
 * start the real game through GameProcess, on scratch mounts or beside a lock held here, and check
 * exit code, output and the files left behind. The window tests drive the second game's message
 * box with xdotool. Locks, mounts and processes are held in using declarations, so each is let go
 * before Dispose deletes the folder.
 */
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Engine;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>One game per data folder: the second one says so and leaves the folder as it was; a folder that takes no writes is named as such.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_lock_is_held_once_and_free_again_when_released()
    {
        // The block ends the first lock before the last attempt. Inside it the second attempt is
        // refused even though it comes from the same process.
        using (var first = DataFolderLock.TryAcquire(_dir))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryAcquire(_dir, out var refusal));
            Assert.True(refusal is { InUse: true, Message: DataFolderLock.InUseMessage, ExitCode: Program.ExitFolderInUse }, refusal?.ToString());
        }

        using var again = DataFolderLock.TryAcquire(_dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_deleted_under_the_lock_is_made_again_with_the_lock_unless_another_game_took_it_meanwhile()
    {
        // A subfolder that does not exist yet: TryAcquire creates it, and the test can delete it
        // without touching the folder Dispose removes.
        var data = Path.Combine(_dir, "data");
        using var game = DataFolderLock.TryAcquire(data);
        Assert.NotNull(game);
        game.EnsureHeld();

        // Deleted and made again: this game holds it again, so a second one is refused.
        Directory.Delete(data, recursive: true);
        // EnsureHeld has two outcomes: it returns with the folder and lock in place, making them
        // again if needed, or it throws because another game has the folder.
        game.EnsureHeld();
        Assert.True(Directory.Exists(data));
        Assert.Null(DataFolderLock.TryAcquire(data, out var refusal));
        Assert.True(refusal is { InUse: true }, refusal?.ToString());

        // Deleted again, and another game made it first: nothing more is written there, even after it quits.
        Directory.Delete(data, recursive: true);
        using (var other = DataFolderLock.TryAcquire(data))
        {
            Assert.NotNull(other);
            Assert.Throws<DataFolderTakenException>(game.EnsureHeld);
        }

        // The other lock is released by now, but the loss is final: what lies in the folder
        // belongs to the other game, and taking it back would let this one write over it.
        Assert.Throws<DataFolderTakenException>(game.EnsureHeld);
    }

    [Fact]
    public void A_save_into_a_folder_another_game_took_fails_as_taken_and_leaves_its_file_alone()
    {
        var data = Path.Combine(_dir, "data");
        var save = Path.Combine(data, "brindlemoor_save.json");
        using var game = DataFolderLock.TryAcquire(data);
        Assert.NotNull(game);
        // The claim is static, and AtomicFile consults it before writing. It has to be reset in
        // the finally block, or later saves in this process would be checked against a disposed
        // lock.
        DataFolderClaim.Current = game;
        try
        {
            Directory.Delete(data, recursive: true);
            using var other = DataFolderLock.TryAcquire(data);
            File.WriteAllText(save, "the other game's save");

            var error = Assert.Throws<DataFolderTakenException>(() => Brindlemoor.Persistence.AtomicFile.WriteAllBytes(save, "this game's save"u8));

            Assert.Equal(Brindlemoor.Runtime.Game.SaveWriteProblem.FolderInUse, Brindlemoor.Persistence.DiskErrors.Classify(error));
            Assert.Equal("the other game's save", File.ReadAllText(save));
            // The full listing also shows that the refused save left no temporary file. In ordinal
            // order "." comes before "_", so the lock file is first.
            Assert.Equal([DataFolderLock.FileName, "brindlemoor_save.json"], Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            DataFolderClaim.Current = null;
        }
    }

    /// <summary>
    /// With a directory in its place the lock file can't be opened, yet TryAcquire returns a lock
    /// object and no refusal, so the game can still start.
    /// </summary>
    [Fact]
    public void A_folder_where_the_lock_file_goes_runs_without_the_lock()
    {
        Directory.CreateDirectory(Path.Combine(_dir, DataFolderLock.FileName));

        using var held = DataFolderLock.TryAcquire(_dir);

        Assert.NotNull(held);
    }

    public static TheoryData<string, int, bool, bool> Failures => new()
    {
        // What failed, the errno .NET carries in HResult, whether it is another game, whether it says the disk is full.
        { "flock held by another process (EWOULDBLOCK)", 11, true, false },
        { "no space left (ENOSPC)", 28, false, true },
        { "quota exceeded (EDQUOT)", 122, false, true },
        { "read-only file system (EROFS)", 30, false, false },
        { "input/output error (EIO)", 5, false, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Failures))]
    public void Only_another_games_lock_is_in_use_every_other_failure_names_the_folder_as_unwritable(string what, int errno, bool inUse, bool full)
    {
        // The same numbers mean other errors elsewhere, so the table holds on Linux only.
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "Linux errno values");
        var refusal = DataFolderLock.Refusal(_dir, new IOException(what, errno));

        Assert.Equal(inUse, refusal.InUse);
        if (inUse)
        {
            Assert.Equal(DataFolderLock.InUseMessage, refusal.Message);
            return;
        }

        // Every row that is not in use shares one exit code and a message made of the fixed text
        // and the folder's path. The no-space reason appears for ENOSPC and EDQUOT and must be
        // absent for the others.
        Assert.Equal(Program.ExitFolderNotWritable, refusal.ExitCode);
        Assert.StartsWith(DataFolderLock.NotWritableMessage + _dir, refusal.Message, StringComparison.Ordinal);
        Assert.Equal(full, refusal.Message.Contains(DataFolderLock.NoSpaceReason, StringComparison.Ordinal));
        Assert.DoesNotContain(DataFolderLock.InUseMessage, refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_access_names_the_folder_as_unwritable()
    {
        var refusal = DataFolderLock.Refusal(_dir, new UnauthorizedAccessException("Access to the path is denied."));

        Assert.False(refusal.InUse);
        Assert.Equal(DataFolderLock.NotWritableMessage + _dir, refusal.Message);
    }

    [SkippableFact]
    public void A_folder_out_of_inodes_or_mounted_read_only_is_refused_as_unwritable()
    {
        // Of the two inodes the mount's root directory takes one and the file below the other, so
        // the lock file can't be created although there are bytes free.
        using (var noInodes = ScratchMount.Tmpfs(64, "nr_inodes=2"))
        {
            File.WriteAllText(Path.Combine(noInodes.Path, "takes the last inode"), "");
            Assert.Null(DataFolderLock.TryAcquire(noInodes.Path, out var full));
            Assert.True(full is { InUse: false }, full?.ToString());
            Assert.Contains(DataFolderLock.NoSpaceReason, full!.Message, StringComparison.Ordinal);
        }

        using var readOnly = ScratchMount.Tmpfs(64);
        // The lock file is put there while the mount still takes writes, so the refusal comes from
        // opening an existing file and not from creating one.
        File.WriteAllText(Path.Combine(readOnly.Path, DataFolderLock.FileName), "");
        readOnly.MakeReadOnly();
        Assert.Null(DataFolderLock.TryAcquire(readOnly.Path, out var refused));
        Assert.True(refused is { InUse: false, ExitCode: Program.ExitFolderNotWritable }, refused?.ToString());
    }

    /// <summary>
    /// The texts are more than labels: the test picks its setup by matching their beginnings and
    /// the words "but for its lock", so rewording one here can change what is run.
    /// </summary>
    public static TheoryData<string> UnwritableStarts => new()
    {
        "a folder played in before, on a medium since made read-only",
        "a folder played in before, since made read-only but for its lock file",
        "--data-dir naming a new folder on a read-only medium",
        "no --data-dir, with a home that does not exist on a read-only medium",
    };

    [SkippableTheory]
    [MemberData(nameof(UnwritableStarts))]
    public void A_game_on_a_data_folder_that_takes_no_writes_names_it_with_its_path_and_exits_with_its_own_code(string start)
    {
        using var mount = start.Contains("but for its lock", StringComparison.Ordinal)
            ? ScratchMount.ReadOnlyFolderKeepingTheLock(DataFolderLock.FileName)
            : ScratchMount.Tmpfs(1024);
        var data = Path.Combine(mount.Path, "data");
        var environment = new Dictionary<string, string>();
        string[] args = ["--frames", "5", "--data-dir", data];
        // Leaves a lock and a log as an earlier game would. The log's text is compared at the end,
        // to show that the refused start neither emptied nor extended it.
        if (start.StartsWith("a folder played in before, on", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, DataFolderLock.FileName), "");
            File.WriteAllText(Path.Combine(data, "brindlemoor.log"), "the last game's log");
        }

        if (start.StartsWith("no --data-dir", StringComparison.Ordinal))
        {
            var home = Path.Combine(mount.Path, "home", "player");
            // The path the game should arrive at from HOME alone. The arguments are replaced so
            // that --data-dir is gone, and the message is then expected to name this path.
            data = Path.Combine(home, ".local", "share", Brindlemoor.Engine.AppDataPaths.FolderName);
            (args, environment["HOME"], environment["XDG_DATA_HOME"], environment[Brindlemoor.Engine.AppDataPaths.DataDirVariable]) = (["--frames", "5"], home, "", "");
        }

        // Taken after the setup and before the game runs, so the comparison at the end shows any
        // file added or removed. A folder that does not exist counts as empty both times.
        var before = Directory.Exists(data) ? Directory.GetFiles(data).Order(StringComparer.Ordinal).ToArray() : [];
        // The other kind of mount comes with its folder already read-only, so it is left as it is.
        if (!start.Contains("but for its lock", StringComparison.Ordinal))
        {
            mount.MakeReadOnly();
        }

        var (code, output) = GameProcess.Run(args, environment);

        Assert.True(code == Program.ExitFolderNotWritable, $"exit {code}\n{output}");
        Assert.Contains(DataFolderLock.NotWritableMessage + data, output, StringComparison.Ordinal);
        Assert.DoesNotContain(DataFolderLock.InUseMessage, output, StringComparison.Ordinal);
        // Lines of a .NET stack trace start this way; the player should get the message and not an
        // unhandled exception.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.Equal(before, Directory.Exists(data) ? Directory.GetFiles(data).Order(StringComparer.Ordinal).ToArray() : []);
        if (File.Exists(Path.Combine(data, "brindlemoor.log")))
        {
            Assert.Equal("the last game's log", File.ReadAllText(Path.Combine(data, "brindlemoor.log")));
        }
    }

    /// <summary>
    /// The lock is held by this process and the game runs in another, so this shows exclusion
    /// between processes. The second game has to find the folder taken before it opens its log, or
    /// the first game's text would be lost.
    /// </summary>
    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_and_exits_without_touching_saves_or_the_log()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "brindlemoor.log"), "the first game's log");
        using var firstGame = DataFolderLock.TryAcquire(data);
        Assert.NotNull(firstGame);

        var (code, output) = GameProcess.Run(["--frames", "5", "--data-dir", data]);

        Assert.True(code == Program.ExitFolderInUse, output);
        Assert.Contains(DataFolderLock.InUseMessage, output, StringComparison.Ordinal);
        Assert.Equal(["brindlemoor.lock", "brindlemoor.log"], Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("the first game's log", File.ReadAllText(Path.Combine(data, "brindlemoor.log")));
    }

    [WindowFact]
    public void A_second_game_shows_its_message_in_a_native_box_that_a_press_of_return_closes()
    {
        Needs.XDoTool();
        using var firstGame = DataFolderLock.TryAcquire(Path.Combine(_dir, "data"));
        Assert.NotNull(firstGame);
        using var second = SecondGameWithItsBox(out var box);

        // The key press goes to the window with the focus, so the focus is set first, and --sync
        // waits until it has taken effect.
        GameWindow.XDoOn(second.Display, "windowfocus", "--sync", box);
        GameWindow.XDoOn(second.Display, "key", "Return");
        Assert.Equal(Program.ExitFolderInUse, second.WaitForExit(60));
    }

    [WindowFact]
    public void A_second_game_waiting_on_its_box_ends_on_a_signal()
    {
        Needs.XDoTool();
        using var firstGame = DataFolderLock.TryAcquire(Path.Combine(_dir, "data"));
        Assert.NotNull(firstGame);
        using var second = SecondGameWithItsBox(out _);

        // Nobody closes the box here. The signal has to end the wait, and the exit code stays the
        // one for a folder in use.
        second.Signal("TERM");

        Assert.Equal(Program.ExitFolderInUse, second.WaitForExit(60));
        Assert.Contains(Brindlemoor.Engine.Desktop.Hosting.NativeMessageBox.SignalEndLine + "SIGTERM.", second.Output, StringComparison.Ordinal);
    }

    /// <summary>A second game on the folder, waiting on its box; skipped where SDL can show none.</summary>
    private GameProcess SecondGameWithItsBox(out string box)
    {
        // The first game's lock must already be held by the caller, or this process would start a
        // normal game and never print the message waited for below.
        var second = GameProcess.Start(["--frames", "5", "--data-dir", Path.Combine(_dir, "data")], new Dictionary<string, string>
        {
            [Brindlemoor.Engine.Desktop.Hosting.NativeMessageBox.SuppressVariable] = "0",
        });
        try
        {
            Assert.True(second.WaitForOutput(o => o.Contains(DataFolderLock.InUseMessage, StringComparison.Ordinal), TimeSpan.FromSeconds(60)), second.Output);

            string? found = null;
            // Looks up to 100 times with 100 ms between, so at least ten seconds, and stops early
            // when the box is found or the game has ended.
            for (var look = 0; look < 100 && found is null && !second.HasExited; look++)
            {
                Thread.Sleep(100);
                // Lists the visible windows and takes the first whose title is exactly the box's.
                found = GameWindow.XDoOn(second.Display, "search", "--onlyvisible", "--class", "")
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .FirstOrDefault(id => GameWindow.XDoOn(second.Display, "getwindowname", id.Trim()).Trim() == Brindlemoor.Engine.Desktop.Hosting.NativeMessageBox.Title);
            }

            // SDL draws its X11 box with the server's core fonts (or asks zenity); a display with neither shows none.
            Assert.DoesNotContain("was not found", second.Output, StringComparison.Ordinal);
            // Skipped only when the game itself reports that it could not show the box. A box that
            // is missing without that line fails the next check.
            Skip.If(found is null && second.Output.Contains(Brindlemoor.Engine.Desktop.Hosting.NativeMessageBox.NotShownLine, StringComparison.Ordinal),
                "SDL could show no message box on this display (its X11 box needs core X fonts, e.g. the xfonts-base package, or zenity): " + second.Output);
            Assert.True(found is not null, "no message box window appeared\n" + second.Output);
            Assert.False(second.HasExited, "the game did not wait for the box to be closed");
            box = found!.Trim();
            return second;
        }
        catch
        {
            // The caller gets the process only on a normal return, so a failed check or a skip,
            // which is also thrown, has to end it here or the game would be left running.
            second.Dispose();
            throw;
        }
    }
}
