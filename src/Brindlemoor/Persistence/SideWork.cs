namespace Brindlemoor.Persistence;

/// <summary>
/// Work for a pool thread that the caller does itself when no pool thread has begun it by the
/// time it is needed: a busy pool costs the caller the overlap, never a wait for a thread.
/// </summary>
internal sealed class SideWork
{
    private const int Waiting = 0;
    private const int Running = 1;
    private const int Done = 2;

    private readonly Action _work;
    private readonly object _sync = new();
    private int _state;
    private Exception? _error;

    private SideWork(Action work) => _work = work;

    public static SideWork Start(Action work)
    {
        var side = new SideWork(work);
        ThreadPool.UnsafeQueueUserWorkItem(static side => side.TryRun(), side, preferLocal: false);
        return side;
    }

    /// <summary>Waits for the work, doing it here if no pool thread has begun it; its error, if any.</summary>
    public Exception? Join()
    {
        TryRun();
        lock (_sync)
        {
            while (_state != Done)
            {
                Monitor.Wait(_sync);
            }
        }

        return _error;
    }

    private void TryRun()
    {
        if (Interlocked.CompareExchange(ref _state, Running, Waiting) != Waiting)
        {
            return;
        }

        try
        {
            _work();
        }
#pragma warning disable CA1031 // Handed to the joining thread, which decides what to report.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _error = ex;
        }

        lock (_sync)
        {
            _state = Done;
            Monitor.PulseAll(_sync);
        }
    }
}
