using Brindlemoor.Engine;
using Brindlemoor.Runtime;

namespace Brindlemoor.Persistence;

// The periodic save: the state is captured on the caller's (main) thread, then serialised and
// written on a worker, one write at a time. Saves that must be on disk before the game goes on
// (a chest's reward locked before it is granted) keep using Save.
public sealed partial class SaveService
{
    public const string BackgroundSaveFailedLog = "[SaveService] A background save failed: ";

    private readonly Lock _queueGate = new();
    private BackgroundSave? _pendingSave;
    private bool _backgroundWriterRunning;

    // The last failure logged: a disk that stays full fails the same way every second, and says so once.
    private string? _lastBackgroundFailure;

    /// <summary>
    /// Captures the state now and writes it to <see cref="SavePath"/> off this thread. While a write
    /// is under way, later requests wait as one: only the newest snapshot is written, and a snapshot
    /// older than what is already on disk (a later <see cref="Save"/>, a load, a cloud install) is
    /// dropped. The task completes when this snapshot, or a newer one, is on disk, and fails with
    /// the write's error (which is also logged).
    /// </summary>
    /// <exception cref="IOException">The path is blocked: nothing is captured or written.</exception>
    public Task SaveInBackground(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var path = SavePath;
        if (_blockedSavePaths.ContainsKey(path))
        {
            throw new IOException(BlockedSaveMessage);
        }

        var snapshot = DetachFromState(Capture(state));
        var sequence = Interlocked.Increment(ref _sequence);
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_queueGate)
        {
            var request = new BackgroundSave(path, snapshot, sequence);
            if (_pendingSave != null)
            {
                request.Waiters.AddRange(_pendingSave.Waiters);
            }

            request.Waiters.Add(completion);
            _pendingSave = request;
            if (!_backgroundWriterRunning)
            {
                _backgroundWriterRunning = true;
                _ = Task.Run(WriteQueuedSaves);
            }
        }

        return completion.Task;
    }

    private void WriteQueuedSaves()
    {
        while (true)
        {
            BackgroundSave? request;
            lock (_queueGate)
            {
                request = _pendingSave;
                _pendingSave = null;
                if (request == null)
                {
                    _backgroundWriterRunning = false;
                    return;
                }
            }

            Exception? failure = null;
            try
            {
                lock (_gate)
                {
                    // A load that failed since the capture blocks this write too.
                    if (_blockedSavePaths.ContainsKey(request.Path))
                    {
                        throw new IOException(BlockedSaveMessage);
                    }

                    WriteSnapshot(request.Path, request.Data, request.Sequence);
                }
            }
#pragma warning disable CA1031 // The error goes to every waiter and the log; the writer must keep serving.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                failure = ex;
                var line = BackgroundSaveFailedLog + ex.GetType().Name + ": " + ex.Message;
                if (line != _lastBackgroundFailure)
                {
                    _lastBackgroundFailure = line;
                    Log.Error(line);
                }
            }

            if (failure == null)
            {
                _lastBackgroundFailure = null;
            }

            foreach (var waiter in request.Waiters)
            {
                if (failure == null)
                {
                    waiter.TrySetResult();
                }
                else
                {
                    waiter.TrySetException(failure);
                }
            }
        }
    }

    // Capture copies everything but two records it hands through as they are (a chest's rolled
    // reward and an item's pending reroll); the main thread may change those while the worker writes.
    private static SaveData DetachFromState(SaveData data)
    {
        foreach (var chest in data.TreasureChests)
        {
            chest.PendingReward = chest.PendingReward?.DeepCopy()!;
        }

        foreach (var mercenary in data.Mercenaries.Prepend(data.StarterMercenary))
        {
            foreach (var item in mercenary.Equipment)
            {
                item.PendingReroll = item.PendingReroll?.DeepCopy();
            }
        }

        return data;
    }

    private sealed class BackgroundSave(string path, SaveData data, long sequence)
    {
        public string Path { get; } = path;

        public SaveData Data { get; } = data;

        public long Sequence { get; } = sequence;

        public List<TaskCompletionSource> Waiters { get; } = [];
    }
}
