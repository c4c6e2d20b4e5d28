/*
 * Exercises the start-up sync and upload decisions of the cloud save service for one account, with
 * a scripted kit in place of a real cloud. A test arranges the local save and its write time, the
 * record of the last sync and the kit's archives, then runs a sync or an upload and inspects the
 * save folder, kit, log and back-off times. Hashes decide first: a side whose hash equals the
 * recorded one has not changed, and write times count only when the record cannot settle it.
 * Scripted errors and file failures must be queued before the call they are to hit.
 */
using System.Text;
using Brindlemoor.Persistence;
using Brindlemoor.Services.Cloud;
using Brindlemoor.Services.Tests.Support;

namespace Brindlemoor.Services.Tests.Cloud;

public sealed class CloudSaveServiceTests : IDisposable
{
    /// <summary>
    /// Whole seconds, so ToUnixTimeSeconds loses nothing and the margins between local and cloud
    /// times stay exact.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no folder, clock or kit is
    /// shared between cases.
    /// </summary>
    private readonly CloudFixture _f = new();

    public void Dispose() => _f.Dispose();

    private CloudSaveService Cloud => _f.Cloud;

    private ScriptedCloudKit Kit => _f.Kit;

    /// <summary>
    /// Having nothing to transfer counts as success: the sync must still mark itself complete.
    /// </summary>
    [Fact]
    public void A_fresh_install_with_no_archive_and_no_save_completes_without_uploading()
    {
        Assert.True(_f.Sync());

        Assert.True(Cloud.StartupSyncComplete);
        Assert.Equal(0, Kit.Uploads);
        Assert.True(_f.Log.Contains(CloudSaveService.StartupCompleteNoArchiveLog));
    }

    [Fact]
    public void A_local_save_without_an_archive_is_created_in_the_cloud_with_its_extra_record()
    {
        _f.WriteLocal(7, Noon);
        var local = File.ReadAllBytes(_f.Saves.SavePath);

        Assert.True(_f.Sync());

        var (record, content) = Assert.Single(Kit.Archives);
        Assert.Equal(local, content);
        Assert.Equal(CloudSaveService.MainArchiveName, record.Name);
        Assert.Equal(CloudSaveService.MainArchiveSummary, record.Summary);
        // Compared as exact text, so field order and the absence of spaces are part of the
        // expectation. savedAtUtc is the write time of the save file, Noon here, not the time of
        // the upload.
        Assert.Equal(
            "{\"schemaVersion\":29,\"gameVersion\":\"9.9.9\",\"sha256\":\"" + CloudFixture.Hash(local) + "\",\"savedAtUtc\":" + Noon.ToUnixTimeSeconds()
                + ",\"profile\":\"" + _f.Saves.ActiveProfileKey + "\"}",
            record.Extra);
        // The snapshot holds the very bytes that were uploaded, so it can be compared with the
        // save file byte for byte.
        Assert.Equal(local, File.ReadAllBytes(_f.Saves.SavePath + CloudSaveService.UploadSnapshotSuffix));
        var syncState = File.ReadAllText(_f.Saves.SavePath + CloudSaveService.SyncStateSuffix);
        Assert.Contains("\"lastSyncedHash\": \"" + CloudFixture.Hash(local) + "\"", syncState, StringComparison.Ordinal);
        // The sync record must not start with the three-byte UTF-8 preamble.
        Assert.False(Encoding.UTF8.GetPreamble().AsSpan().SequenceEqual(File.ReadAllBytes(_f.Saves.SavePath + CloudSaveService.SyncStateSuffix).AsSpan(0, 3)));
    }

    [Fact]
    public void A_failed_first_upload_fails_the_sync_and_backs_off_the_next_attempt()
    {
        _f.WriteLocal(7);
        Kit.Script.Queue(ScriptedCloudKit.Create, Scripted.Error(500));

        Assert.False(_f.Sync());

        Assert.False(Cloud.StartupSyncComplete);
        Assert.Empty(Kit.Archives);
        // The clock has not moved since the refusal, so the first back-off for code 500 is exactly
        // three seconds from now. The next initialization may not come before it either.
        Assert.Equal(_f.Now.AddSeconds(3), Cloud.NextUploadAttemptUtc);
        Assert.True(Cloud.NextInitializationAttemptUtc >= Cloud.NextUploadAttemptUtc);
        Assert.Equal(7, _f.LocalCoins());
    }

    [Fact]
    public void An_archive_with_no_local_save_is_downloaded_without_a_backup()
    {
        Kit.Put(CloudFixture.SaveBytes(40), Noon.ToUnixTimeSeconds());

        Assert.True(_f.Sync());

        Assert.Equal(40, _f.LocalCoins());
        Assert.True(_f.Log.Contains("[CloudSave] Downloaded cloud archive (cloud_only)."));
        // There was no local file to lose, so a backup would have nothing to hold.
        Assert.Empty(_f.Named(".before_cloud_download."));
        Assert.Equal(0, Kit.Uploads);
    }

    [Fact]
    public void Equal_hashes_transfer_nothing_and_record_the_sync()
    {
        _f.WriteLocal(5);
        Kit.Put(File.ReadAllBytes(_f.Saves.SavePath), Noon.ToUnixTimeSeconds());

        Assert.True(_f.Sync());

        // The sum is zero only if neither an upload nor a download took place; equal hashes are
        // recognised from the archive's record alone.
        Assert.Equal(0, Kit.Uploads + Kit.Script.Count(ScriptedCloudKit.Download));
        Assert.True(File.Exists(_f.Saves.SavePath + CloudSaveService.SyncStateSuffix));
    }

    // What both sides held at a sync neither holds any more.
    private void RecordAnOlderSync() => _f.RecordSynced(new string('c', 64));

    // Both sides changed since the last sync: local written at 12:00:01; the local save wins within 2 s of the cloud's time.
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Both_sides_changed_the_newer_wins_with_two_seconds_in_favour_of_the_local_save(int cloudSecond, bool localWins)
    {
        // With the local time at 12:00:01, a cloud time of 12:00:03 is two seconds later and still
        // loses, while 12:00:04 is three seconds later and wins.
        _f.WriteLocal(10, Noon.AddSeconds(1));
        RecordAnOlderSync();
        var cloudBytes = CloudFixture.SaveBytes(20);
        Kit.Put(cloudBytes, Noon.AddSeconds(cloudSecond).ToUnixTimeSeconds());

        Assert.True(_f.Sync());

        if (localWins)
        {
            // The losing cloud content has to be on disk as a conflict copy, because the upload
            // then replaces it in the archive.
            var copy = Assert.Single(_f.Named(CloudSaveService.RemoteConflictInfix));
            Assert.Equal(cloudBytes, File.ReadAllBytes(Path.Combine(_f.Root, copy)));
            Assert.Equal(File.ReadAllBytes(_f.Saves.SavePath), Kit.MainContent);
            Assert.Equal(10, _f.LocalCoins());
        }
        else
        {
            Assert.Single(_f.Named(".conflict_local."));
            Assert.Equal(20, _f.LocalCoins());
            Assert.True(_f.Log.Contains("(cloud_newer)"));
        }

        // The main screen says so once, and only when the cloud copy replaced the local progress.
        Assert.Equal(!localWins, Cloud.TakeNewerCloudLoaded());
        // Taking the notice clears it, so a second call returns false in both cases.
        Assert.False(Cloud.TakeNewerCloudLoaded());
    }

    [Fact]
    public void A_missing_or_unparsable_extra_record_falls_back_to_the_archive_time()
    {
        _f.WriteLocal(10, Noon);
        RecordAnOlderSync();
        // The extra text is not JSON, so only the modified time can date the archive. It lies 30
        // seconds after the local save, well past the two-second margin, and the cloud wins.
        Kit.Put(CloudFixture.SaveBytes(20), 0, modifiedTime: Noon.AddSeconds(30).ToUnixTimeSeconds(), extra: "{not json");

        Assert.True(_f.Sync());

        Assert.Equal(20, _f.LocalCoins());
        Assert.Single(_f.Named(".conflict_local."));
    }

    [Fact]
    public void Only_the_cloud_changed_since_the_last_sync_backs_up_and_downloads()
    {
        // The local file is an hour newer than the archive and still gives way: its hash equals
        // the recorded one, so it holds no unsynced change and the times are not consulted.
        _f.WriteLocal(10, Noon.AddHours(1));
        _f.RecordSynced(CloudFixture.Hash(File.ReadAllBytes(_f.Saves.SavePath)));
        Kit.Put(CloudFixture.SaveBytes(20), Noon.ToUnixTimeSeconds());

        Assert.True(_f.Sync());

        Assert.Equal(20, _f.LocalCoins());
        var backup = Assert.Single(_f.Named(".before_cloud_download."));
        Assert.Equal(CloudFixture.SaveBytes(10), File.ReadAllBytes(Path.Combine(_f.Root, backup)));
        Assert.True(_f.Log.Contains("(cloud_changed)"));

        // The local save held nothing new: the download replaced no progress of the player's.
        Assert.False(Cloud.TakeNewerCloudLoaded());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_local_save_changed_uploads_it_and_a_record_of_another_profile_counts_as_none(bool otherProfile)
    {
        // The recorded hash is the cloud's, so with a matching profile only the local side has
        // changed and is uploaded although the cloud's time is an hour later. A record of another
        // profile is ignored, the times decide, and the 20 coins are downloaded.
        var cloudBytes = CloudFixture.SaveBytes(20);
        Kit.Put(cloudBytes, Noon.AddHours(1).ToUnixTimeSeconds());
        _f.RecordSynced(CloudFixture.Hash(cloudBytes), otherProfile ? "0123456789abcdef01234567" : null);
        _f.WriteLocal(10, Noon);

        Assert.True(_f.Sync());

        // With no usable record the cloud's later time wins.
        Assert.Equal(otherProfile ? 20 : 10, _f.LocalCoins());
        Assert.Equal(otherProfile ? 0 : 1, Kit.Uploads);
        Assert.Empty(_f.Named(CloudSaveService.RemoteConflictInfix));
    }

    [Fact]
    public void A_download_whose_hash_disagrees_with_its_record_is_not_installed()
    {
        _f.WriteLocal(10, Noon);
        // The later time and the lack of a sync record make the cloud win, so the download does
        // start. The bytes then hash to something other than the 64 letters named in the record,
        // and the import has to stop.
        Kit.Put(CloudFixture.SaveBytes(20), Noon.AddHours(1).ToUnixTimeSeconds(), sha256: new string('a', 64));

        Assert.False(_f.Sync());

        Assert.Equal(10, _f.LocalCoins());
        Assert.True(_f.Log.Contains("Downloaded cloud save hash did not match metadata."));
    }

    [Fact]
    public void A_cloud_save_the_save_service_refuses_fails_the_sync_and_keeps_the_local_save()
    {
        _f.WriteLocal(10, Noon);
        // Well-formed JSON with a version but no other save content, so the refusal comes from the
        // save service and not from the parser.
        Kit.Put(Encoding.UTF8.GetBytes("{\"Version\": 29}"), Noon.AddHours(1).ToUnixTimeSeconds());

        Assert.False(_f.Sync());

        Assert.Equal(10, _f.LocalCoins());
    }

    [Fact]
    public void Of_two_main_archives_the_newer_is_used_with_a_warning()
    {
        // The newest main archive is neither first nor last in the list, so picking by position
        // would fail. The one stamped 900 is newer still but has another name and must be ignored.
        Kit.Put(CloudFixture.SaveBytes(1), 0, modifiedTime: 100);
        Kit.Put(CloudFixture.SaveBytes(2), 0, modifiedTime: 300);
        Kit.Put(CloudFixture.SaveBytes(3), 0, modifiedTime: 200);
        Kit.Put(CloudFixture.SaveBytes(4), 0, modifiedTime: 900, name: "other");

        Assert.True(_f.Sync());

        Assert.Equal(2, _f.LocalCoins());
        Assert.True(_f.Log.Contains(CloudSaveService.MultipleMainArchivesLog));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_save_of_exactly_the_archive_limit_uploads_and_one_byte_more_is_refused(int extraBytes, bool uploads)
    {
        var save = CloudFixture.SaveBytes(3);
        var padded = new byte[CloudSaveService.MaximumArchiveBytes + extraBytes];
        save.CopyTo(padded, 0);
        // JSON permits trailing whitespace, so the padded file remains a loadable save and only
        // its size decides the outcome.
        padded.AsSpan(save.Length).Fill((byte)' ');
        File.WriteAllBytes(_f.Saves.SavePath, padded);
        // No sync runs in this test, so the account is set here before the upload is called
        // directly.
        _f.Cloud.ResetForAccount(CloudFixture.OpenId);

        Assert.Equal(uploads, _f.Main.Run(Cloud.UploadLocalSaveWithoutGateAsync(force: true)));

        Assert.Equal(uploads ? 1 : 0, Kit.Uploads);
        // An accepted upload leaves no back-off, shown as MinValue; a refused one sets the first
        // delay of three seconds.
        Assert.Equal(uploads ? DateTimeOffset.MinValue : _f.Now.AddSeconds(3), Cloud.NextUploadAttemptUtc);
    }

    [Fact]
    public void A_refused_local_file_backs_off_instead_of_being_retried_at_once()
    {
        // The JSON is cut off after the colon, so the file cannot be read as a save and must be
        // refused before it reaches the kit.
        File.WriteAllText(_f.Saves.SavePath, "{\"Version\": 29, \"Coins\": ");
        _f.Cloud.ResetForAccount(CloudFixture.OpenId);

        Assert.False(_f.Main.Run(Cloud.UploadLocalSaveWithoutGateAsync(force: true)));

        Assert.True(_f.Log.Contains("[CloudSave] Upload blocked: "));
        Assert.Equal(_f.Now.AddSeconds(3), Cloud.NextUploadAttemptUtc);
        Assert.Equal(0, Kit.Uploads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void During_play_a_newer_cloud_save_becomes_a_conflict_copy_and_the_live_save_is_uploaded(bool copyFails)
    {
        // With the gameplay scene running, the local file may not be replaced, however much newer
        // the cloud is.
        _f.LiveSave = true;
        _f.WriteLocal(10, Noon);
        RecordAnOlderSync();
        var cloudBytes = CloudFixture.SaveBytes(20);
        Kit.Put(cloudBytes, Noon.AddHours(1).ToUnixTimeSeconds());
        if (copyFails)
        {
            // The conflict copy is written through the side files, so failing their first write
            // leaves the cloud content without a copy. The upload must then be withheld and the
            // archive stay as it was.
            _f.SideFiles.FailOn(FileOperation.Write, 1);
        }

        Assert.Equal(!copyFails, _f.Sync());

        Assert.Equal(10, _f.LocalCoins());
        Assert.Empty(_f.Named(".conflict_local."));
        Assert.False(Cloud.TakeNewerCloudLoaded());
        if (copyFails)
        {
            Assert.Equal(0, Kit.Uploads);
            Assert.Equal(cloudBytes, Kit.MainContent);
        }
        else
        {
            var copy = Assert.Single(_f.Named(CloudSaveService.RemoteConflictInfix));
            Assert.Equal(cloudBytes, File.ReadAllBytes(Path.Combine(_f.Root, copy)));
            Assert.Equal(File.ReadAllBytes(_f.Saves.SavePath), Kit.MainContent);
        }
    }

    [Fact]
    public void A_conflict_the_local_save_wins_fails_without_uploading_when_the_cloud_copy_cannot_be_kept()
    {
        _f.WriteLocal(10, Noon.AddHours(1));
        RecordAnOlderSync();
        var cloudBytes = CloudFixture.SaveBytes(20);
        Kit.Put(cloudBytes, Noon.ToUnixTimeSeconds());
        // The local save is an hour newer and wins, but the cloud content must be downloaded first
        // to be kept. Failing that download has to stop the upload too.
        Kit.Script.Queue(ScriptedCloudKit.Download, Scripted.Error(500));

        Assert.False(_f.Sync());

        Assert.Equal(0, Kit.Uploads);
        Assert.Equal(cloudBytes, Kit.MainContent);
        Assert.True(_f.Log.Contains("[CloudSave] preserve remote conflict failed code=500: TapKitException"));
    }

    [Fact]
    public void A_save_that_fails_to_load_fails_the_sync_and_is_never_uploaded()
    {
        // This text is not a save at all. The load error is caught and logged, and the sync
        // returns false instead of throwing.
        File.WriteAllText(_f.Saves.SavePath, "garbage");

        Assert.False(_f.Sync());

        Assert.Equal(0, Kit.Uploads);
        Assert.True(_f.Log.Contains("[CloudSave] startup sync failed: InvalidDataException"));
    }

    /// <summary>
    /// Each value breaks a different check of the import. The type is public because public test
    /// methods take it as a parameter.
    /// </summary>
    public enum Payload
    {
        Null,
        Empty,
        Oversized,
        WrongHash,
        NotASave,
    }

    // What the kit hands back for the archive, and the hash its extra record names.
    private static (byte[]? Bytes, string Sha256) Bad(Payload payload)
    {
        // Starts from a good save, so the oversized and wrong-hash cases are wrong in one respect
        // only. An empty hash tells PutBad to name none of its own.
        var save = CloudFixture.SaveBytes(20);
        return payload switch
        {
            Payload.Null => (null, new string('b', 64)),
            Payload.Empty => ([], new string('b', 64)),
            Payload.Oversized => (Padded(save, 64 * 1024 * 1024), string.Empty),
            Payload.WrongHash => (save, new string('a', 64)),
            _ => ("{\"Version\": 29}"u8.ToArray(), string.Empty),
        };
    }

    /// <summary>
    /// Lengthens a save with trailing spaces, which JSON ignores. The length must be at least that
    /// of the save, or CopyTo throws.
    /// </summary>
    private static byte[] Padded(byte[] save, int length)
    {
        var padded = new byte[length];
        save.CopyTo(padded, 0);
        padded.AsSpan(save.Length).Fill((byte)' ');
        return padded;
    }

    private void PutBad(Payload payload, long savedAtUtc)
    {
        var (bytes, sha256) = Bad(payload);
        // Put is given an empty array in place of null, just to obtain the archive's record. The
        // next line then swaps the real payload into the last entry, so the kit can hand back null
        // as well.
        var record = Kit.Put(bytes ?? [], savedAtUtc, sha256: sha256.Length > 0 ? sha256 : null);
        Kit.Archives[^1] = (record, bytes!);
    }

    [Theory]
    [InlineData(Payload.Null)]
    [InlineData(Payload.Empty)]
    [InlineData(Payload.Oversized)]
    [InlineData(Payload.WrongHash)]
    [InlineData(Payload.NotASave)]
    public void A_payload_that_fails_the_imports_checks_is_never_kept_or_uploaded_over_at_the_login(Payload payload)
    {
        // The local save is an hour newer and would win, so the only thing holding back the upload
        // is that the cloud's payload cannot be verified and kept.
        _f.WriteLocal(10, Noon.AddHours(1));
        RecordAnOlderSync();
        PutBad(payload, Noon.ToUnixTimeSeconds());

        Assert.False(_f.Sync());

        Assert.Empty(_f.Named(CloudSaveService.RemoteConflictInfix));
        Assert.Equal(0, Kit.Uploads);
        Assert.Equal(10, _f.LocalCoins());
        Assert.True(Cloud.NextInitializationAttemptUtc > _f.Now);
    }

    [Theory]
    [InlineData(Payload.Null)]
    [InlineData(Payload.Empty)]
    [InlineData(Payload.Oversized)]
    [InlineData(Payload.WrongHash)]
    [InlineData(Payload.NotASave)]
    public void During_play_a_changed_archive_whose_payload_fails_the_checks_holds_the_upload(Payload payload)
    {
        _f.WriteLocal(10);
        Assert.True(_f.Sync());
        _f.LiveSave = true;
        // The first sync uploaded once. Replacing the archive afterwards makes it one this device
        // has never synced, so the pump must check its content before overwriting it.
        Kit.Archives.Clear();
        PutBad(payload, Noon.ToUnixTimeSeconds());
        _f.WriteLocal(11);

        Cloud.RequestUpload(urgent: true);
        _f.Main.Advance(TimeSpan.FromSeconds(30));

        Assert.Empty(_f.Named(CloudSaveService.RemoteConflictInfix));
        // The one upload is that of the first sync. The pump still runs, so the request is held
        // for a later try and not dropped.
        Assert.Equal(1, Kit.Uploads);
        Assert.True(Cloud.IsUploadPumpRunning);
        Assert.True(_f.Log.Contains("[CloudSave] check cloud archive failed"));
    }

    [Fact]
    public void Twenty_failed_imports_keep_one_backup_of_the_local_save()
    {
        _f.WriteLocal(10, Noon);
        _f.RecordSynced(CloudFixture.Hash(File.ReadAllBytes(_f.Saves.SavePath)));
        Kit.Put(CloudFixture.SaveBytes(20), Noon.AddHours(1).ToUnixTimeSeconds());
        // Failures are set per call number, so 200 of them allow ten failing renames for each of
        // the twenty attempts.
        for (var n = 1; n <= 200; n++)
        {
            _f.SaveFiles.FailOn(FileOperation.Rename, n);
        }

        for (var attempt = 0; attempt < 20; attempt++)
        {
            Assert.False(_f.Sync());
            // 61 seconds is more than the longest back-off of 60, so the next attempt is not held
            // up by the previous failure.
            _f.Main.Advance(TimeSpan.FromSeconds(61));
        }

        var backup = Assert.Single(_f.Named(".before_cloud_download."));
        Assert.Equal(CloudFixture.SaveBytes(10), File.ReadAllBytes(Path.Combine(_f.Root, backup)));

        // Once renames work again, the same import goes through and still adds no second backup.
        _f.SaveFiles.ClearFailures();
        Assert.True(_f.Sync());
        Assert.Equal(20, _f.LocalCoins());
        Assert.Single(_f.Named(".before_cloud_download."));
    }
}
