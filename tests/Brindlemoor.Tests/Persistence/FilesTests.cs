/*
 * Runs the save service against real files in a temporary folder and checks what is on disk, and
 * what loads, after failed steps, damaged or oversized files and cloud imports. SaveFolder
 * supplies the folder, a file system that fails on a chosen operation and a fixed clock. Its Open
 * call stands for the next run of the game and also replaces the service that Saves returns, so
 * the state of a blocked service is gone afterwards. Coins mark the saves: the number that loads
 * tells which one survived.
 */
using System.Security.Cryptography;
using System.Text;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;

namespace Brindlemoor.Tests.Persistence;

public sealed class FilesTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private SaveService Saves => _folder.Saves;

    [Fact]
    public void A_save_loads_back_in_the_next_run_and_no_files_means_a_new_game()
    {
        Assert.False(Saves.HasSave());
        Assert.Null(_folder.LoadCoins());

        var state = new GameState { Coins = 1234 };
        Saves.Save(state);

        // The reused buffer holds exactly what the record serialises to, no more.
        var bytes = File.ReadAllBytes(_folder.GuestPath);
        Assert.Equal(SaveJson.SerializeSave(SaveService.Capture(state)), bytes);
        // 0xEF would be the first byte of a UTF-8 byte order mark, which the save must not carry.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Contains('\n', Encoding.UTF8.GetString(bytes));
        Assert.Equal(1234, _folder.LoadCoins(_folder.Open()));
    }

    /// <summary>
    /// Saves of 10, 20 and 30 coins run until one fails, and nth counts calls of the one operation
    /// across them. The first save has no main file to keep, so the first KeepCopy belongs to the
    /// second save and 10 coins survive. Zero stands for no save at all.
    /// </summary>
    [Theory]
    [InlineData(FileOperation.CreateExclusive, 2, 10)]
    [InlineData(FileOperation.Write, 1, 0)]
    [InlineData(FileOperation.Write, 3, 20)]
    [InlineData(FileOperation.Flush, 2, 10)]
    [InlineData(FileOperation.KeepCopy, 1, 10)]
    [InlineData(FileOperation.KeepCopy, 2, 20)]
    [InlineData(FileOperation.Rename, 3, 20)]
    public void When_the_nth_step_fails_the_last_complete_save_survives_and_loads(FileOperation step, int nth, long expectedCoins)
    {
        _folder.Files.FailOn(step, nth);
        for (var i = 1; i <= 3; i++)
        {
            try
            {
                Saves.Save(new GameState { Coins = 10 * i });
            }
            catch (IOException)
            {
                // Stopping at the first failure matters, as a later save would go through and hide
                // which one was last complete.
                break;
            }
        }

        Assert.Equal(expectedCoins == 0 ? null : expectedCoins, _folder.LoadCoins(_folder.Open()));
        // The main file itself must load. In the Rename row a complete temporary file with 30
        // coins may lie beside it, and the 20 coins in place still win.
        Assert.False(_folder.Lines.Contains(SaveService.RecoveredFromBackupLog));

        // A failed write blocks nothing: the next save goes through.
        _folder.Saves.Save(new GameState { Coins = 99 });
        Assert.Equal(99, _folder.LoadCoins(_folder.Open()));
    }

    /// <summary>
    /// With no earlier save there is neither a main file nor a backup, so the finished temporary
    /// file is the sole copy of the progress.
    /// </summary>
    [Fact]
    public void When_the_very_first_rename_fails_the_complete_temporary_file_is_recovered_next_run()
    {
        _folder.Files.FailOn(FileOperation.Rename, 1);
        Assert.Throws<IOException>(() => Saves.Save(new GameState { Coins = 10 }));

        Assert.Equal(10, _folder.LoadCoins(_folder.Open()));
        Assert.True(_folder.Lines.Contains(SaveService.RecoveredFromBackupLog + _folder.GuestPath + ".tmp"));
        // Recovery has put the main file back in place, not just read the temporary one.
        Assert.True(File.Exists(_folder.GuestPath));
    }

    [Fact]
    public void A_failed_folder_flush_after_the_file_is_in_place_counts_as_saved_and_is_logged()
    {
        Saves.Save(new GameState { Coins = 1 });
        // The folder is flushed after the rename, so a failure here finds the new save already in
        // place and must not throw.
        _folder.Files.FailOn(FileOperation.FlushDirectory, 1);

        Saves.Save(new GameState { Coins = 2 });

        Assert.True(_folder.Lines.Contains(SaveService.FolderFlushFailedLog + "brindlemoor_save.json: The file is in place, but flushing its folder failed: "));
        Assert.Equal(2, _folder.LoadCoins(_folder.Open()));
        _folder.Saves.Save(new GameState { Coins = 3 });
        Assert.Equal(3, _folder.LoadCoins(_folder.Open()));
    }

    /// <summary>
    /// Each row pairs a text with the start of its refusal. The array row holds all three field
    /// names, but as elements, and so fails in the parser; the last two rows show that a field
    /// nested in a record doesn't count.
    /// </summary>
    public static TheoryData<string, string> UnusableTexts => new()
    {
        { "  ", "Save JSON is empty." },
        { "{\"Coins\":1,\"StarterMercenary\":{}}", "Save JSON does not contain a Version field." },
        { "{\"Version\":29,\"Coins\":1}", "Save JSON is missing required progress fields." },
        { "{\"Version\":29,\"StarterMercenary\":{}}", "Save JSON is missing required progress fields." },
        { "{\"Version\":30,\"Coins\":1,\"StarterMercenary\":{}}", "Save version 30 is newer than supported version 29." },
        { "{\"Version\":29,\"Coins\":\"lots\",\"StarterMercenary\":{}}", "JsonException: " },
        { "[\"Version\",\"Coins\",\"StarterMercenary\"]", "JsonException: " },
        { "{\"Version\":29,\"StarterMercenary\":{\"Coins\":5}}", "Save JSON is missing required progress fields." }, // coins only inside a record
        { "{\"Coins\":1,\"StarterMercenary\":{\"Version\":29}}", "Save JSON does not contain a Version field." },
    };

    [Theory]
    [InlineData(".backup")]
    [InlineData(".tmp")]
    [InlineData(".start.backup")]
    public void A_folder_where_a_side_file_goes_counts_as_no_file_and_stops_no_save_or_start(string suffix)
    {
        var folder = _folder.GuestPath + suffix;
        Directory.CreateDirectory(folder);
        // Shows at the end that no save or load cleared the folder out or moved it away.
        File.WriteAllText(Path.Combine(folder, "keep.txt"), "not ours");

        Saves.Save(new GameState { Coins = 1 });
        Saves.Save(new GameState { Coins = 2 });
        var next = _folder.Open();
        Assert.Equal(2, _folder.LoadCoins(next));
        next.Save(new GameState { Coins = 3 });
        next.Save(new GameState { Coins = 4 });

        Assert.Equal(4, _folder.LoadCoins(_folder.Open()));
        Assert.True(File.Exists(Path.Combine(folder, "keep.txt")));
        // Four saves and two reopenings together leave a single line, so the notice isn't
        // repeated.
        Assert.Equal(1, _folder.Lines.Count(AtomicFile.FolderInTheWayLog + folder));
    }

    /// <summary>
    /// A link that can't be made for want of room or across devices leads to a copy; other errors
    /// must surface as failures instead of being covered up.
    /// </summary>
    [Theory]
    [InlineData(28, true)] // no space, or no inodes, for the new name
    [InlineData(122, true)] // over the quota
    [InlineData(18, true)] // another device
    [InlineData(5, false)] // an input/output error is a failure
    [InlineData(2, false)]
    public void A_hard_link_refused_for_lack_of_space_falls_back_to_a_copy_so_the_backup_is_kept(int errno, bool copies) =>
        Assert.Equal(copies, LocalFileSystem.LinkFailureFallsBackToCopy(errno));

    [Theory]
    [MemberData(nameof(UnusableTexts))]
    public void Unusable_save_text_is_refused_with_its_reason(string text, string reason)
    {
        Assert.False(Saves.TryDeserializeAndMigrate(text, out var data, out var error));
        Assert.Null(data);
        // Just the start is compared, because the JsonException rows go on in the parser's own
        // words.
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_newer_version_fails_the_load_ignores_the_backup_and_blocks_every_later_save()
    {
        // A perfectly good backup, there to show that it isn't used: loading it would put older
        // progress in place of the newer version's.
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(50));
        _folder.Write(SaveService.FileName, "{\"Version\":30,\"Coins\":1,\"StarterMercenary\":{}}");

        var error = Assert.Throws<InvalidDataException>(() => _folder.LoadCoins());
        Assert.Equal("Save version 30 is newer than supported version 29.", error.Message);

        // The failed load has blocked this path in the service, so a save can't overwrite what a
        // newer version wrote.
        var saveError = Assert.Throws<IOException>(() => Saves.Save(new GameState()));
        Assert.Equal(SaveService.BlockedSaveMessage, saveError.Message);
        Assert.False(Saves.CanUploadCurrentSave(out var uploadError));
        Assert.Equal(SaveService.UploadBlockedMessage, uploadError);
        Assert.Contains("\"Version\":30", File.ReadAllText(_folder.GuestPath), StringComparison.Ordinal);
        Assert.DoesNotContain(_folder.FileNames(), n => n.Contains(".recovered_", StringComparison.Ordinal));
    }

    [Fact]
    public void Invalid_utf8_is_refused_on_reading_and_an_unpaired_surrogate_is_saved_as_a_replacement_character()
    {
        // One byte inside a string value that no UTF-8 text can hold.
        var bytes = SaveFolder.SaveBytes(7);
        // Relies on a fresh state's JSON holding this text; without it IndexOf would give -1 and
        // the indexer would throw.
        bytes[bytes.AsSpan().IndexOf("green_meadow"u8)] = 0xFF;
        _folder.Write(SaveService.FileName, bytes);

        Assert.False(Saves.TryReadValidatedSave(_folder.GuestPath, out _, out _, out var error));
        Assert.NotNull(error);
        Assert.Throws<InvalidDataException>(() => _folder.LoadCoins());

        Assert.False(Saves.TryImportCloudSave(bytes, out var importError));
        Assert.StartsWith("Cloud save is not valid UTF-8: ", importError, StringComparison.Ordinal);

        // Refusing the save would refuse every later one too; the broken half of the pair is replaced instead.
        var saves = _folder.Open();
        // The damaged file goes first, so the save below meets an empty place and a service that
        // has not seen a failed load.
        File.Delete(_folder.GuestPath);
        saves.Save(new GameState { Coins = 8, CurrentStageId = "关\uD800卡" });
        var loaded = new GameState();
        Assert.True(_folder.Open().TryLoad(loaded));
        // U+D800 is half of a surrogate pair and becomes U+FFFD, while the characters on both
        // sides stay as they were.
        Assert.Equal((8L, "关\uFFFD卡"), (loaded.Coins, loaded.CurrentStageId));
    }

    [Fact]
    public void A_large_valid_save_loads_and_only_a_file_over_the_guard_fails_the_load_where_it_lies()
    {
        // Far over the cloud's limit, still a save.
        var padded = SaveFolder.SaveBytes(9).Concat(Enumerable.Repeat((byte)' ', (int)SaveService.MaximumCloudSaveBytes)).ToArray();
        _folder.Write(SaveService.FileName, padded);
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(8));
        Assert.Equal(9, _folder.LoadCoins());

        // An absurd file is neither read nor moved aside for the older backup.
        using (var huge = File.OpenWrite(_folder.GuestPath))
        {
            huge.SetLength(SaveService.MaximumSaveBytes + 1);
        }

        var saves = _folder.Open();
        // Assert.Throws wants the exact type: a file over the limit gives IOException, where
        // damaged content gives InvalidDataException.
        var error = Assert.Throws<IOException>(() => _folder.LoadCoins(saves));
        Assert.Contains("limit", error.Message, StringComparison.Ordinal);
        Assert.True(saves.IsSaveBlocked(_folder.GuestPath));
        Assert.Equal(SaveService.MaximumSaveBytes + 1, new FileInfo(_folder.GuestPath).Length);
        Assert.Equal(SaveFolder.SaveBytes(8), File.ReadAllBytes(_folder.GuestPath + ".backup"));
        Assert.DoesNotContain(_folder.FileNames(), n => n.Contains(".recovered_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cloud_save_of_exactly_ten_megabytes_installs_and_one_byte_more_is_refused()
    {
        var save = SaveFolder.SaveBytes(77);
        // Padded with line breaks to the exact limit, so the one extra byte below is what tips it
        // over.
        var exact = save.Concat(Enumerable.Repeat((byte)'\n', (int)SaveService.MaximumCloudSaveBytes - save.Length)).ToArray();

        Assert.False(Saves.TryImportCloudSave([.. exact, (byte)'\n'], out var error));
        Assert.Equal("Cloud save exceeds the 10 MB limit.", error);
        Assert.False(Saves.TryImportCloudSave([], out error));
        Assert.Equal("Cloud save is empty.", error);

        Assert.True(Saves.TryImportCloudSave(exact, out error));
        Assert.Equal(string.Empty, error);
        // The received bytes are installed as they came, padding included, and not serialised
        // anew.
        Assert.Equal(exact, File.ReadAllBytes(_folder.GuestPath));
        Assert.Equal(77, _folder.LoadCoins());
    }

    [Fact]
    public void A_cloud_save_installs_over_the_old_one_keeping_it_as_backup_even_while_blocked()
    {
        Saves.Save(new GameState { Coins = 5 });
        _folder.Write(SaveService.FileName, "{broken");
        Assert.Throws<InvalidDataException>(() => Saves.TryLoad(new GameState()));
        Assert.True(Saves.IsSaveBlocked(_folder.GuestPath));

        Assert.True(Saves.TryImportCloudSave(SaveFolder.SaveBytes(6), out _));
        // Only one save was made, so there was no backup yet, and even the broken main file is
        // kept. A good backup would have stayed instead.
        Assert.Equal("{broken", File.ReadAllText(_folder.GuestPath + ".backup"));
        Assert.Equal(6, _folder.LoadCoins());
        Assert.False(Saves.IsSaveBlocked(_folder.GuestPath));
    }

    [Fact]
    public void A_failed_cloud_install_reports_its_cause_and_keeps_the_local_save()
    {
        Saves.Save(new GameState { Coins = 5 });
        // Armed after the local save, so the first rename counted is the one that installs the
        // import.
        _folder.Files.FailOn(FileOperation.Rename, 1);

        Assert.False(Saves.TryImportCloudSave(SaveFolder.SaveBytes(6), out var error));
        Assert.StartsWith("Failed to install cloud save: Injected failure", error, StringComparison.Ordinal);
        Assert.Equal(5, _folder.LoadCoins(_folder.Open()));
    }

    [Fact]
    public void Named_backups_carry_a_safe_reason_and_a_stamp_and_never_overwrite()
    {
        // With no save on disk there is nothing to copy, and the empty path says so without an
        // exception.
        Assert.Equal(string.Empty, Saves.BackupCurrentSave("conflict_local"));
        Saves.Save(new GameState { Coins = 3 });

        var path = Saves.BackupCurrentSave("before/cloud\\download");
        // Both path separators become underscores, so the reason can't lead into another folder;
        // the stamp is the fixed clock's 09:30:00 on 14 March 2026.
        Assert.Equal(_folder.In("brindlemoor_save.before_cloud_download.20260314093000.json"), path);
        Assert.Equal(File.ReadAllBytes(_folder.GuestPath), File.ReadAllBytes(path));
        // A blank reason falls back to the word backup.
        Assert.EndsWith("brindlemoor_save.backup.20260314093000.json", Saves.BackupCurrentSave(" "), StringComparison.Ordinal);

        // The clock stands still, so the same reason gives the same name, and the call must fail
        // rather than replace the first copy.
        Assert.Throws<IOException>(() => Saves.BackupCurrentSave("before/cloud\\download"));
    }

    [Fact]
    public void The_current_save_hash_and_time_describe_the_file()
    {
        Assert.Equal(string.Empty, Saves.ComputeCurrentSaveHash());
        Assert.Equal(0, Saves.GetCurrentSaveUnixTimeSeconds());
        // No upload without a file, but no error text either: having no save is not a fault to
        // report.
        Assert.False(Saves.CanUploadCurrentSave(out var error));
        Assert.Null(error);

        Saves.Save(new GameState { Coins = 3 });
        File.SetLastWriteTimeUtc(_folder.GuestPath, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));

        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(_folder.GuestPath))), Saves.ComputeCurrentSaveHash());
        Assert.Equal(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero).ToUnixTimeSeconds(), Saves.GetCurrentSaveUnixTimeSeconds());
        Assert.True(Saves.CanUploadCurrentSave(out error));
    }

    /// <summary>
    /// UnauthorizedAccessException does not derive from IOException, so the service must wrap it
    /// for callers that catch only IOException. The cause stays available as the inner exception,
    /// and the save with 1 coin survives in all three cases.
    /// </summary>
    [Theory]
    [InlineData(FileOperation.Read, true)]
    [InlineData(FileOperation.CreateExclusive, false)]
    [InlineData(FileOperation.Rename, false)]
    public void A_refused_access_is_reported_as_an_io_error_like_any_other(FileOperation step, bool duringLoad)
    {
        Saves.Save(new GameState { Coins = 1 });
        var saves = _folder.Open();
        _folder.Files.DenyOn(step, 1);

        var error = duringLoad
            ? Assert.Throws<IOException>(() => _folder.LoadCoins(saves))
            : Assert.Throws<IOException>(() => saves.Save(new GameState { Coins = 2 }));

        Assert.IsType<UnauthorizedAccessException>(error.InnerException);
        Assert.Equal(duringLoad, _folder.Lines.Contains(SaveService.LoadFailedLog));
        Assert.Equal(1, _folder.LoadCoins(_folder.Open()));
    }
}
