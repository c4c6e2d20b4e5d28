/*
 * Checks that SaveService writes in the background without losing, mixing up or hiding anything:
 * waiting requests merge into the newest, state is captured at the request, and failures reach
 * both the task and WriteProblem. To make the timing certain, HeldFileSystem stops a write just
 * before its temporary file is created. A test calls HoldNextWrite, starts a save, awaits the held
 * task, acts while the worker is stopped, and then calls Release. Results are read through a newly
 * opened service on the same folder, so they come from disk.
 */
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Persistence;

public sealed class BackgroundSaveTests : IDisposable
{
    /// <summary>
    /// Limits each wait, so a save that never finishes fails the test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly SaveFolder _folder = new();
    private readonly HeldFileSystem _files;
    private readonly SaveService _saves;

    public BackgroundSaveTests()
    {
        // Wrapping the folder's own file system keeps the faults that tests set on _folder.Files
        // in effect.
        _files = new HeldFileSystem(_folder.Files);
        _saves = new SaveService(_folder.Root, _files, new PreferenceStore(_folder.In("preferences.json")), _folder.Clock);
    }

    public void Dispose()
    {
        // Released first, so that a worker still held after a failed test isn't left waiting while
        // its folder is disposed.
        _files.Release();
        _folder.Dispose();
    }

    [Fact]
    public async Task Requests_made_while_a_write_is_under_way_are_written_once_as_the_newest()
    {
        var held = _files.HoldNextWrite();
        var first = _saves.SaveInBackground(new GameState { Coins = 1 });
        // Without this wait the first request might still be queued, and the next two could
        // replace it before it is written.
        await held.WaitAsync(Patience);
        var second = _saves.SaveInBackground(new GameState { Coins = 2 });
        var third = _saves.SaveInBackground(new GameState { Coins = 3 });
        Assert.False(first.IsCompleted);

        _files.Release();
        await Task.WhenAll(first, second, third).WaitAsync(Patience);

        // The two writes are coins 1 and coins 3. Coins 2 was replaced while waiting, yet its task
        // completes as well.
        Assert.Equal(2, _files.Writes);
        Assert.Equal(3, _folder.LoadCoins(_folder.Open()));
    }

    [Fact]
    public async Task The_snapshot_is_taken_at_the_request_and_a_later_save_is_never_overwritten_by_it()
    {
        var state = new GameState { Coins = 10 };
        // The reward sits two objects below the state, so a shallow copy would let the change to
        // 99 leak into the file.
        state.TreasureChests.Add(new TreasureChestInstanceState { InstanceId = "c1", PendingReward = new PendingChestReward { MaterialId = "green_gel", Amount = 2 } });
        var held = _files.HoldNextWrite();
        var written = _saves.SaveInBackground(state);
        await held.WaitAsync(Patience);

        // The game goes on while the worker writes.
        state.Coins = 11;
        state.TreasureChests[0].PendingReward!.Amount = 99;
        _files.Release();
        await written.WaitAsync(Patience);
        Assert.Equal((10L, 2), Load());

        // A snapshot still queued when a later save lands is dropped, whichever gets the file first.
        held = _files.HoldNextWrite();
        var blocking = _saves.SaveInBackground(state);
        await held.WaitAsync(Patience);
        var queued = _saves.SaveInBackground(state);
        state.Coins = 12;
        // The hold must end before Save, which runs on this thread: if it had to wait for the held
        // write, nothing else here could release it.
        _files.Release();
        _saves.Save(state);
        await Task.WhenAll(blocking, queued).WaitAsync(Patience);
        Assert.Equal((12L, 99), Load());
    }

    [Fact]
    public async Task A_failed_background_write_faults_its_task_is_logged_and_the_next_one_goes_through()
    {
        _folder.Files.FailOn(FileOperation.Rename, 1);
        var failed = _saves.SaveInBackground(new GameState { Coins = 5 });
        await Assert.ThrowsAsync<IOException>(() => failed.WaitAsync(Patience));
        // Read as soon as the task has faulted, so the log line must be written before the task
        // completes.
        Assert.True(_folder.Lines.Contains(SaveService.BackgroundSaveFailedLog));

        await _saves.SaveInBackground(new GameState { Coins = 6 }).WaitAsync(Patience);
        Assert.Equal(6, _folder.LoadCoins(_folder.Open()));
    }

    [Theory]
    [InlineData("full at the temporary file", SaveWriteProblem.NoSpace)]
    [InlineData("full half-way through the bytes", SaveWriteProblem.NoSpace)]
    [InlineData("read-only at the rename", SaveWriteProblem.FolderNotWritable)]
    [InlineData("another write error at the flush", SaveWriteProblem.FolderNotWritable)]
    public async Task A_failed_write_says_why_until_a_save_succeeds_in_the_background_or_at_once(string fault, SaveWriteProblem problem)
    {
        // Each fault is set for two calls, one for the background save and one for the direct
        // save. The third save then gets through and clears the problem.
        _ = fault switch
        {
            "full at the temporary file" => _folder.Files.FullOn(FileOperation.CreateExclusive, 1).FullOn(FileOperation.CreateExclusive, 2),
            "full half-way through the bytes" => _folder.Files.FullOn(FileOperation.Write, 1).FullOn(FileOperation.Write, 2),
            "read-only at the rename" => _folder.Files.DenyOn(FileOperation.Rename, 1).DenyOn(FileOperation.Rename, 2),
            _ => _folder.Files.FailOn(FileOperation.Flush, 1).FailOn(FileOperation.Flush, 2),
        };
        Assert.Equal(SaveWriteProblem.None, _saves.WriteProblem);

        await Assert.ThrowsAsync<IOException>(() => _saves.SaveInBackground(new GameState { Coins = 1 }).WaitAsync(Patience));
        Assert.Equal(problem, _saves.WriteProblem);
        Assert.Throws<IOException>(() => _saves.Save(new GameState { Coins = 2 }));
        // The direct save fails for the same reason, so it must neither clear the problem nor
        // change it.
        Assert.Equal(problem, _saves.WriteProblem);

        await _saves.SaveInBackground(new GameState { Coins = 3 }).WaitAsync(Patience);
        Assert.Equal(SaveWriteProblem.None, _saves.WriteProblem);
        Assert.Equal(3, _folder.LoadCoins(_folder.Open()));
    }

    [Fact]
    public void A_blocked_path_refuses_a_background_save_at_once()
    {
        _folder.Write(SaveService.FileName, "{broken");
        // The failed load has to come first: it is what blocks the path, so that the unreadable
        // save isn't overwritten.
        Assert.Throws<InvalidDataException>(() => _saves.TryLoad(new GameState()));

        // The exception comes from the call itself and not through the task, so a caller learns of
        // it without awaiting.
        Assert.Equal(SaveService.BlockedSaveMessage, Assert.Throws<IOException>(() => { _ = _saves.SaveInBackground(new GameState()); }).Message);
        Assert.Equal("{broken", File.ReadAllText(_folder.GuestPath));
    }

    /// <summary>
    /// Needs a save with at least one chest that has a pending reward.
    /// </summary>
    private (long Coins, int Reward) Load()
    {
        var loaded = new GameState();
        Assert.True(_folder.Open().TryLoad(loaded));
        return (loaded.Coins, loaded.TreasureChests[0].PendingReward!.Amount);
    }

    /// <summary>Holds the next temporary file's creation until released, to catch a write half-way.</summary>
    internal sealed class HeldFileSystem(IFileSystem inner) : IFileSystem
    {
        /// <summary>
        /// Starts open, so writes pass freely until a test asks for a hold.
        /// </summary>
        private readonly ManualResetEventSlim _release = new(true);
        private TaskCompletionSource? _held;
        private int _writes;

        public int Writes => Volatile.Read(ref _writes);

        /// <summary>The task completes when the held write has begun.</summary>
        public Task HoldNextWrite()
        {
            // The gate closes before _held is published. The other way round, a writer could take
            // _held and run through a gate that is still open.
            _release.Reset();
            // Continuations run elsewhere; otherwise the test could resume on the worker's thread
            // inside TrySetResult, before the worker has begun to wait.
            var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref _held, held);
            return held.Task;
        }

        public void Release() => _release.Set();

        public IFileWriter CreateExclusive(string path)
        {
            // Counted before the hold and before the inner call, so held and failed attempts count
            // too.
            Interlocked.Increment(ref _writes);
            // The exchange hands the hold to just one writer; others find null and go straight on,
            // even while the gate is closed.
            if (Interlocked.Exchange(ref _held, null) is { } held)
            {
                held.TrySetResult();
                // After Patience the write goes on by itself, so a forgotten Release can't block
                // the worker for good.
                _release.Wait(Patience);
            }

            return inner.CreateExclusive(path);
        }

        public bool FileExists(string path) => inner.FileExists(path);

        public bool DirectoryExists(string path) => inner.DirectoryExists(path);

        public void CreateDirectory(string path) => inner.CreateDirectory(path);

        public byte[] ReadAllBytes(string path, long maximumBytes) => inner.ReadAllBytes(path, maximumBytes);

        public DateTime GetLastWriteTimeUtc(string path) => inner.GetLastWriteTimeUtc(path);

        public IReadOnlyList<string> ListFiles(string folder, string searchPattern) => inner.ListFiles(folder, searchPattern);

        public void Rename(string source, string destination) => inner.Rename(source, destination);

        public void KeepCopy(string source, string destination) => inner.KeepCopy(source, destination);

        public void Copy(string source, string destination, bool overwrite) => inner.Copy(source, destination, overwrite);

        public void Delete(string path) => inner.Delete(path);

        public void MoveFolder(string source, string destination) => inner.MoveFolder(source, destination);

        public void FlushDirectory(string folder) => inner.FlushDirectory(folder);
    }
}
