/*
 * Checks what a load does when the main save is damaged, missing, unreadable or a folder, and what
 * a save cut short leaves on disk. The usual path is to put files in a SaveFolder, load, then
 * compare the coins, the bytes and the names of copies set aside. Each copy gets its own number of
 * coins, so the loaded value shows which one was chosen. _folder.Open() gives the service for a
 * next start of the game, while Saves keeps its state, such as a blocked path, through a test.
 */
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;

namespace Brindlemoor.Tests.Persistence;

public sealed class RecoveryTests : IDisposable
{
    /// <summary>
    /// Used as last-write times, a day apart, so the age of a file does not depend on how fast the
    /// test wrote it. Set them after the content, because writing a file renews its time.
    /// </summary>
    private static readonly DateTime Older = new(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Newer = new(2026, 3, 2, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so no
    /// files pass from one case to the next.
    /// </summary>
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private SaveService Saves => _folder.Saves;

    private string Main => _folder.GuestPath;

    private string[] Named(string infix) => [.. _folder.FileNames().Where(n => n.Contains(infix, StringComparison.Ordinal))];

    [Fact]
    public void A_corrupt_main_file_falls_back_to_the_backup_and_keeps_both_copies()
    {
        // The second save leaves the first one in the backup: main holds 41 and the backup 40, so
        // loading 40 proves the fallback.
        Saves.Save(new GameState { Coins = 40 });
        Saves.Save(new GameState { Coins = 41 });
        var backupBytes = File.ReadAllBytes(Main + ".backup");
        File.WriteAllText(Main, "{\"Version\": 29, \"Coins\": 4");

        Assert.Equal(40, _folder.LoadCoins(_folder.Open()));

        Assert.Equal(backupBytes, File.ReadAllBytes(Main));
        var recovered = Assert.Single(Named(".recovered_"));
        // The time in the name must match digit for digit, which takes a fixed clock; the 32 hex
        // digits may vary.
        Assert.Matches(@"^brindlemoor_save\.json\.recovered_20260314093000_[0-9a-f]{32}\.json$", recovered);
        var damaged = Assert.Single(Named(".damaged_"));
        Assert.Equal("{\"Version\": 29, \"Coins\": 4", File.ReadAllText(_folder.In(damaged)));
        Assert.True(_folder.Lines.Contains(SaveService.RecoveredFromBackupLog + Main + ".backup"));

        Saves.Save(new GameState { Coins = 42 });
        Assert.Equal(42, _folder.LoadCoins(_folder.Open()));
    }

    /// <summary>
    /// With no main file there is nothing damaged to keep, so the load adds a .recovered_ copy
    /// only, and main gets the backup's bytes unchanged.
    /// </summary>
    [Fact]
    public void A_missing_main_file_is_recreated_from_the_backup_without_a_damaged_copy()
    {
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(12));

        Assert.Equal(12, _folder.LoadCoins());

        Assert.Equal(SaveFolder.SaveBytes(12), File.ReadAllBytes(Main));
        Assert.Single(Named(".recovered_"));
        Assert.Empty(Named(".damaged_"));
    }

    /// <summary>
    /// Main is not JSON in either row, so the write times decide. In the first row the temporary
    /// file is a day newer and its 2 coins win; in the second both times are equal and the backup's
    /// 1 coin wins.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void The_newest_of_backup_and_temporary_file_is_restored_and_a_tie_prefers_the_backup(bool temporaryIsNewer, long expected)
    {
        _folder.Write(SaveService.FileName, "not json");
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(1));
        _folder.Write(SaveService.FileName + ".tmp", SaveFolder.SaveBytes(2));
        File.SetLastWriteTimeUtc(Main + ".backup", Older);
        File.SetLastWriteTimeUtc(Main + ".tmp", temporaryIsNewer ? Newer : Older);

        Assert.Equal(expected, _folder.LoadCoins());
        Assert.Equal(SaveFolder.SaveBytes(expected), File.ReadAllBytes(Main));
    }

    /// <summary>
    /// Being newest is not enough: the temporary file stops in the middle of its JSON, so the
    /// choice passes to the backup.
    /// </summary>
    [Fact]
    public void An_invalid_newest_candidate_is_skipped_for_a_valid_older_one()
    {
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(1));
        _folder.Write(SaveService.FileName + ".tmp", "{\"Version\":29,\"Coins\":");
        File.SetLastWriteTimeUtc(Main + ".backup", Older);
        File.SetLastWriteTimeUtc(Main + ".tmp", Newer);

        Assert.Equal(1, _folder.LoadCoins());
    }

    /// <summary>
    /// A side file shows that a game existed here. The load therefore throws instead of returning
    /// null for a new game, and later saves are refused so that fresh state is not written over
    /// lost progress.
    /// </summary>
    [Theory]
    [InlineData("brindlemoor_save.json.damaged_20260101000000_0123456789abcdef0123456789abcdef.json")]
    [InlineData("brindlemoor_save.cloud_state.json")]
    [InlineData("brindlemoor_save.before_cloud_download.20260101000000.json")]
    public void Without_main_file_or_candidates_any_own_side_file_stops_a_new_game(string sideFile)
    {
        _folder.Write(sideFile, "{}");

        var error = Assert.Throws<InvalidDataException>(() => _folder.LoadCoins());
        Assert.Equal(SaveService.UnrecoverableSaveMessage, error.Message);
        Assert.Equal(SaveService.BlockedSaveMessage, Assert.Throws<IOException>(() => Saves.Save(new GameState())).Message);
    }

    /// <summary>
    /// Side files of this save begin with brindlemoor_save and a dot. Here an underscore follows,
    /// or the name differs earlier, so the load returns null for a new game and the path stays
    /// open.
    /// </summary>
    [Fact]
    public void Another_profiles_files_do_not_count_as_this_saves_side_files()
    {
        _folder.Write("brindlemoor_save_0123456789abcdef01234567.json", SaveFolder.SaveBytes(1));
        _folder.Write("brindlemoor_trusted_time_guest.json", "{}");

        Assert.Null(_folder.LoadCoins());
        Assert.False(Saves.IsSaveBlocked(Main));
    }

    /// <summary>
    /// Main is cut off and the backup is empty, so neither can be restored. The save must be
    /// refused, or it would overwrite the remains in the main file.
    /// </summary>
    [Fact]
    public void With_no_valid_copy_the_load_throws_and_blocks_until_a_load_of_that_path_succeeds()
    {
        _folder.Write(SaveService.FileName, "{\"Version\":29,\"Coins\":1,\"StarterMercenary\":");
        _folder.Write(SaveService.FileName + ".backup", "");

        Assert.Throws<InvalidDataException>(() => _folder.LoadCoins());
        Assert.Throws<IOException>(() => Saves.Save(new GameState { Coins = 1 }));
        Assert.Equal("{\"Version\":29,\"Coins\":1,\"StarterMercenary\":", File.ReadAllText(Main));

        // The player puts a good file back; loading it lifts the block in the same run.
        _folder.Write(SaveService.FileName, SaveFolder.SaveBytes(3));
        Assert.Equal(3, _folder.LoadCoins());
        Saves.Save(new GameState { Coins = 4 });
        Assert.Equal(4, _folder.LoadCoins(_folder.Open()));
    }

    [Theory]
    [InlineData(SaveService.FileName + ".backup")]
    [InlineData(SaveService.FileName + ".tmp")]
    public void A_folder_where_the_main_file_should_be_is_kept_aside_and_the_good_copy_loads(string copy)
    {
        // The directory is moved aside whole, so that a file can take its name; inside.txt shows
        // that the contents move with it.
        Directory.CreateDirectory(Main);
        File.WriteAllText(Path.Combine(Main, "inside.txt"), "kept");
        _folder.Write(copy, SaveFolder.SaveBytes(7));

        Assert.Equal(7, _folder.LoadCoins());

        Assert.Equal(SaveFolder.SaveBytes(7), File.ReadAllBytes(Main));
        var aside = Assert.Single(Directory.GetDirectories(_folder.Root));
        Assert.Matches(@"brindlemoor_save\.json\.damaged_20260314093000_[0-9a-f]{32}$", aside);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));

        // The next start loads the main file with nothing more set aside.
        var files = _folder.FileNames();
        Assert.Equal(7, _folder.LoadCoins(_folder.Open()));
        Assert.Equal(files, _folder.FileNames());
        Assert.False(File.Exists(Main + ".tmp"));
    }

    /// <summary>
    /// The first copy made by the recovery runs out of space. The folder must equal the earlier
    /// snapshot, so no half-made copy may stay, and the error must still be recognisable as a full
    /// disk.
    /// </summary>
    [Fact]
    public void A_recovery_that_runs_out_of_room_leaves_no_empty_copy_and_says_so()
    {
        _folder.Write(SaveService.FileName, "broken");
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(5));
        var before = _folder.Contents();
        _folder.Files.FullOn(FileOperation.Copy, 1);

        var error = Assert.Throws<IOException>(() => _folder.LoadCoins());

        Assert.True(DiskErrors.IsNoSpace(error));
        Assert.Equal(before, _folder.Contents());

        // With room again the same start recovers as usual.
        _folder.Files.ClearFailures();
        Assert.Equal(5, _folder.LoadCoins(_folder.Open()));
    }

    /// <summary>
    /// The newest progress, 2 coins, is in the temporary file. If the failing restore used that
    /// file up, the next start would fall back to the backup's 1 coin, so it may disappear only
    /// once a restore has succeeded.
    /// </summary>
    [Fact]
    public void A_failure_while_restoring_the_temporary_file_never_costs_it_to_an_older_backup()
    {
        _folder.Write(SaveService.FileName, "broken");
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(1));
        _folder.Write(SaveService.FileName + ".tmp", SaveFolder.SaveBytes(2));
        File.SetLastWriteTimeUtc(Main + ".backup", Older);
        File.SetLastWriteTimeUtc(Main + ".tmp", Newer);
        _folder.Files.FailOn(FileOperation.Write, 1).FailOn(FileOperation.Rename, 1);

        Assert.Throws<IOException>(() => _folder.LoadCoins());
        Assert.Equal(SaveFolder.SaveBytes(2), File.ReadAllBytes(Main + ".tmp"));

        _folder.Files.ClearFailures();
        Assert.Equal(2, _folder.LoadCoins(_folder.Open()));
        Assert.Equal(SaveFolder.SaveBytes(2), File.ReadAllBytes(Main));
        Assert.False(File.Exists(Main + ".tmp"));
    }

    /// <summary>
    /// The two checks differ: with only a backup present, SaveService reports no save while the
    /// store reports one.
    /// </summary>
    [Fact]
    public void Any_file_of_the_save_counts_as_a_save_for_the_game()
    {
        var store = new LocalGameSaveStore(Saves);
        Assert.False(store.HasSave());

        // A content check that fails must refuse this start too: the load would recover the backup.
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(1));
        Assert.False(Saves.HasSave());
        Assert.True(store.HasSave());
    }

    /// <summary>
    /// The rename puts the recovered file in place, so main still reads "broken" when it fails. The
    /// armed failure fires once, which is why the last load works without ClearFailures.
    /// </summary>
    [Fact]
    public void A_failure_while_writing_the_recovered_file_blocks_the_path()
    {
        _folder.Write(SaveService.FileName, "broken");
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(5));
        _folder.Files.FailOn(FileOperation.Rename, 1);

        Assert.Throws<IOException>(() => _folder.LoadCoins());
        Assert.True(Saves.IsSaveBlocked(Main));
        Assert.Equal("broken", File.ReadAllText(Main));

        // The next run recovers the same way once the disk behaves.
        Assert.Equal(5, _folder.LoadCoins(_folder.Open()));
    }

    /// <summary>
    /// A failed read does not prove damage. Recovering here would put the backup's 200 coins over
    /// an intact 201, so the load must throw, write nothing and block the path.
    /// </summary>
    [Fact]
    public void A_read_error_on_an_intact_main_file_fails_the_load_with_nothing_written()
    {
        Saves.Save(new GameState { Coins = 200 });
        Saves.Save(new GameState { Coins = 201 });
        var before = _folder.Contents();
        var saves = _folder.Open();
        _folder.Files.FailOn(FileOperation.Read, 1);

        Assert.Throws<IOException>(() => _folder.LoadCoins(saves));

        Assert.Equal(before, _folder.Contents());
        Assert.True(saves.IsSaveBlocked(Main));
        Assert.True(_folder.Lines.Contains(SaveService.LoadFailedLog));
        Assert.Equal(201, _folder.LoadCoins(_folder.Open()));
    }

    // The process's first save (which keeps the backup it found, so that backup has two names), its
    // second (the first that reuses the spent backup) and one well past them.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_save_cut_off_after_any_step_leaves_a_folder_that_loads_the_old_or_the_new_progress(int earlierSaves)
    {
        // Cuts the save after 0 steps, then 1, 2 and so on, rebuilding the folder each time. The
        // loop ends at the first count that lets the save finish, so a save that gains steps stays
        // covered.
        for (var steps = 0; ; steps++)
        {
            foreach (var name in _folder.FileNames())
            {
                File.Delete(_folder.In(name));
            }

            Saves.Save(new GameState { Coins = 1 });
            Saves.Save(new GameState { Coins = 2 });
            // The two saves above went through another service, so to this one the backup is
            // something it found on disk.
            var files = new CrashingFileSystem();
            var process = new SaveService(_folder.Root, files, new PreferenceStore(_folder.In("preferences.json")), _folder.Clock);
            for (var i = 0; i < earlierSaves; i++)
            {
                process.Save(new GameState { Coins = 3 + i });
            }

            // Coins of the last whole save: with two earlier saves, which write 3 and 4, this is 2
            // + 2 = 4.
            var old = 2L + earlierSaves;
            files.CrashAt(steps);
            var saved = false;
            // An IOException raised before the cut does not pass the filter below and fails the
            // test. A save that returns although the cut was reached counts as cut off, so either
            // copy is accepted.
            try
            {
                process.Save(new GameState { Coins = 100 });
                saved = !files.Crashed;
            }
            catch (IOException) when (files.Crashed)
            {
            }

            // A save that returned is what the next start finds; one cut off finds either copy.
            var loaded = _folder.LoadCoins(_folder.Open());
            Assert.True(saved ? loaded == 100 : loaded is 100 || loaded == old, $"after {steps} steps: {loaded}");

            // And the next start saves and loads again over whatever the cut left.
            _folder.Saves.Save(new GameState { Coins = 200 });
            Assert.Equal(200, _folder.LoadCoins(_folder.Open()));
            if (saved)
            {
                break;
            }
        }
    }

    // Folders as a crash or a failed write leaves them, and the coins a clean load of each gives.
    public static TheoryData<string, long> Folders => new()
    {
        { "saved", 3 },
        { "main torn, newer temporary file", 4 },
        { "main torn, older torn temporary file", 2 },
        { "main missing", 2 },
        { "only a temporary file", 1 },
    };

    /// <summary>
    /// Starts from a backup of 2 coins and lets each case add or remove files. The first 40 or 60
    /// bytes of a save make a torn file. The default case drops the backup and leaves a temporary
    /// file of 1 coin; it would also take a misspelt name, so the names must match those in
    /// Folders.
    /// </summary>
    private void Prepare(string folder)
    {
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(2));
        File.SetLastWriteTimeUtc(Main + ".backup", Older);
        switch (folder)
        {
            case "saved":
                _folder.Write(SaveService.FileName, SaveFolder.SaveBytes(3));
                break;
            case "main torn, newer temporary file":
                _folder.Write(SaveService.FileName, SaveFolder.SaveBytes(3)[..40]);
                _folder.Write(SaveService.FileName + ".tmp", SaveFolder.SaveBytes(4));
                File.SetLastWriteTimeUtc(Main + ".tmp", Newer);
                break;
            case "main torn, older torn temporary file":
                _folder.Write(SaveService.FileName, SaveFolder.SaveBytes(3)[..40]);
                _folder.Write(SaveService.FileName + ".tmp", SaveFolder.SaveBytes(4)[..60]);
                File.SetLastWriteTimeUtc(Main + ".tmp", Older.AddDays(-1));
                break;
            case "main missing":
                break;
            default:
                File.Delete(Main + ".backup");
                _folder.Write(SaveService.FileName + ".tmp", SaveFolder.SaveBytes(1));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void Each_read_of_a_load_failing_in_turn_either_loads_the_newest_progress_or_writes_nothing(string folder, long newest)
    {
        Prepare(folder);
        // The call count runs on across loads, so the reads of one clean load are the difference
        // between two counts: 5 before and 9 after would give four rounds below.
        var reads = _folder.Files.CallCount(FileOperation.Read);
        Assert.Equal(newest, _folder.LoadCoins(_folder.Open()));
        reads = _folder.Files.CallCount(FileOperation.Read) - reads;

        for (var nth = 1; nth <= reads; nth++)
        {
            foreach (var name in _folder.FileNames())
            {
                File.Delete(_folder.In(name));
            }

            Prepare(folder);
            var before = _folder.Contents();
            _folder.Files.FailOn(FileOperation.Read, nth);
            // Two outcomes pass: the newest coins, or an IOException with the folder unchanged.
            // Older coins fail the test, because an assertion failure is not an IOException and is
            // not caught here.
            try
            {
                Assert.Equal(newest, _folder.LoadCoins(_folder.Open()));
            }
            catch (IOException)
            {
                Assert.Equal(before, _folder.Contents());
            }

            _folder.Files.ClearFailures();
            Assert.Equal(newest, _folder.LoadCoins(_folder.Open()));
        }
    }

    /// <summary>
    /// With no other file of this save beside it, a torn temporary file holds no progress to
    /// protect. The load moves its bytes aside unchanged and returns null; unlike a .damaged_ copy,
    /// the .partial_ one does not stop later new games.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void A_first_save_cut_short_is_set_aside_and_a_new_game_starts(int tornLength)
    {
        _folder.Write(SaveService.FileName + ".tmp", SaveFolder.SaveBytes(5)[..tornLength]);

        Assert.Null(_folder.LoadCoins());

        var aside = Assert.Single(Named(".partial_"));
        Assert.Equal(SaveFolder.SaveBytes(5)[..tornLength], File.ReadAllBytes(_folder.In(aside)));
        Assert.False(File.Exists(Main + ".tmp"));

        // The copy set aside never held progress: the next start is still a new game, and a save is a save.
        Assert.Null(_folder.LoadCoins(_folder.Open()));
        Saves.Save(new GameState { Coins = 6 });
        Assert.Equal(6, _folder.LoadCoins(_folder.Open()));
    }

    /// <summary>
    /// Here an older copy shows that progress existed, so the load throws and the torn file keeps
    /// its name.
    /// </summary>
    [Fact]
    public void A_torn_temporary_file_beside_an_older_copy_still_stops_a_new_game()
    {
        _folder.Write("brindlemoor_save.before_cloud_download.20260101000000.json", SaveFolder.SaveBytes(5));
        _folder.Write(SaveService.FileName + ".tmp", SaveFolder.SaveBytes(6)[..30]);

        Assert.Throws<InvalidDataException>(() => _folder.LoadCoins());
        Assert.True(File.Exists(Main + ".tmp"));
    }

    /// <summary>
    /// A .recovered_ name contains 32 hex digits, so repeated starts could pile up copies under
    /// different names. Three failing starts and one that works must leave one.
    /// </summary>
    [Fact]
    public void Failing_starts_keep_one_copy_of_each_recovery_not_one_per_start()
    {
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(7));

        // Each start copies the backup aside, then fails to put it in place.
        for (var start = 0; start < 3; start++)
        {
            _folder.Files.FailOn(FileOperation.Rename, 1);
            Assert.Throws<IOException>(() => _folder.LoadCoins(_folder.Open()));
        }

        Assert.Single(Named(".recovered_"));
        _folder.Files.ClearFailures();
        Assert.Equal(7, _folder.LoadCoins(_folder.Open()));
        Assert.Single(Named(".recovered_"));
    }

    [Fact]
    public void A_silently_damaged_main_file_costs_no_good_copy_until_the_process_has_saved_twice()
    {
        var roster = new GameState { Coins = 100 };
        roster.Mercenaries.Add(roster.StarterMercenary);
        Saves.Save(roster);
        roster.Coins = 101;
        Saves.Save(roster);

        // Readable, so it loads: the roster is simply gone.
        File.WriteAllText(Main, File.ReadAllText(Main).Replace("\"Mercenaries\": [", "\"Mercenaries\": null, \"Old\": [", StringComparison.Ordinal));
        // The edited file is valid JSON with a null roster and the old list under an unknown name.
        // This start therefore loads an empty roster and saves it over the main file.
        var saves = _folder.Open();
        var loaded = new GameState();
        Assert.True(saves.TryLoad(loaded));
        Assert.Empty(loaded.Mercenaries);
        saves.Save(loaded);

        // The good copy the start found is still on disk, and is the last one recovery turns to.
        var kept = Main + SaveService.StartBackupSuffix;
        Assert.Equal(100, SaveService.Capture(LoadFrom(kept)).Coins);
        File.WriteAllText(Main, "broken");
        File.WriteAllText(Main + ".backup", "broken too");
        Assert.Equal(100, _folder.LoadCoins(_folder.Open()));

        // The count starts again with each service: its first save leaves the start backup in
        // place and its second removes it.
        saves = _folder.Open();
        saves.Save(new GameState { Coins = 102 });
        Assert.True(File.Exists(kept));
        saves.Save(new GameState { Coins = 103 });
        Assert.False(File.Exists(kept));
    }

    /// <summary>
    /// Reads one file directly, without the recovery a load may start, so the result comes from
    /// that path alone. The assertion ensures that data is there for Apply.
    /// </summary>
    private GameState LoadFrom(string path)
    {
        var state = new GameState();
        Assert.True(Saves.TryReadValidatedSave(path, out _, out var data, out _));
        SaveService.Apply(state, data!, _folder.Clock);
        return state;
    }
}
