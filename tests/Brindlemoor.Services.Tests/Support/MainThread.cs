using Brindlemoor.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Brindlemoor.Services.Tests.Support;

/// <summary>
/// The test thread as the game's main thread: the engine's synchronisation context installed on it,
/// a driven clock, and this test's log lines. Work continues only when the test pumps or advances.
/// </summary>
internal sealed class MainThread : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly LogCapture _log = Brindlemoor.Engine.Log.Capture();

    public MainThread()
    {
        Context.InstallOnCurrentThread();
    }

    public MainThreadSynchronizationContext Context { get; } = new();

    public FakeTimeProvider Clock { get; } = new(Start);

    public LogCapture Log => _log;

    /// <summary>Runs posted work until nothing more is queued; the clock stays where it is.</summary>
    public void Pump()
    {
        for (var i = 0; i < 10_000 && Context.PendingCount > 0; i++)
        {
            Context.Pump();
        }
    }

    /// <summary>Moves the clock in 100 ms steps, pumping after each, for the given time.</summary>
    public void Advance(TimeSpan time)
    {
        Pump();
        var step = TimeSpan.FromMilliseconds(100);
        for (var moved = TimeSpan.Zero; moved < time; moved += step)
        {
            Clock.Advance(step < time - moved ? step : time - moved);
            Pump();
        }
    }

    /// <summary>Pumps and advances until the task is done; fails when it is not done within the limit.</summary>
    public T Run<T>(Task<T> task, double limitSeconds = 600)
    {
        Wait(task, limitSeconds);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Task task, double limitSeconds = 600)
    {
        Wait(task, limitSeconds);
        task.GetAwaiter().GetResult();
    }

    private void Wait(Task task, double limitSeconds)
    {
        Pump();
        var step = TimeSpan.FromMilliseconds(100);
        for (var waited = 0.0; !task.IsCompleted && waited < limitSeconds; waited += step.TotalSeconds)
        {
            Clock.Advance(step);
            Pump();
        }

        Assert.True(task.IsCompleted, $"The task did not finish within {limitSeconds} simulated seconds.");
    }

    public void Dispose()
    {
        _log.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previous);
    }
}
