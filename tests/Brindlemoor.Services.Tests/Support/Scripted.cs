/*
 * Supplies test doubles with scripted answers, so a test decides what each kit call returns and
 * when. A test fills a queue under an operation name; a double then calls Answer, which logs the
 * call, takes one entry from that queue and acts it out. Delays run on the clock handed in, so
 * with a driven clock they end only when the test advances it.
 */
using Brindlemoor.Services.Platform;

namespace Brindlemoor.Services.Tests.Support;

/// <summary>One scripted answer of a kit call: its usual value, nothing, an error with a code, cancellation, a delay before the value, or never.</summary>
internal sealed record Scripted(Scripted.Kind What, int Code = 0, TimeSpan Delay = default)
{
    public enum Kind
    {
        Value,
        Nothing,
        Error,
        Cancelled,
        Never,
    }

    public static Scripted Value { get; } = new(Kind.Value);

    public static Scripted Nothing { get; } = new(Kind.Nothing);

    public static Scripted Cancelled { get; } = new(Kind.Cancelled);

    public static Scripted Never { get; } = new(Kind.Never);

    public static Scripted Error(int code) => new(Kind.Error, code);

    public static Scripted After(double seconds) => new(Kind.Value, Delay: TimeSpan.FromSeconds(seconds));
}

/// <summary>Queues of scripted answers per operation; an empty queue answers with the usual value.</summary>
internal sealed class Script(TimeProvider clock)
{
    private readonly Dictionary<string, Queue<Scripted>> _queues = new(StringComparer.Ordinal);

    public List<(string Operation, DateTimeOffset At)> Calls { get; } = [];

    public void Queue(string operation, params Scripted[] answers)
    {
        if (!_queues.TryGetValue(operation, out var queue))
        {
            _queues[operation] = queue = new Queue<Scripted>();
        }

        foreach (var answer in answers)
        {
            queue.Enqueue(answer);
        }
    }

    public int Count(string operation) => Calls.Count(c => c.Operation == operation);

    public async Task<T?> Answer<T>(string operation, Func<T?> value)
    {
        // Logged before the first await, so the call is on record as soon as it is made, even if
        // its answer fails or never comes.
        Calls.Add((operation, clock.GetUtcNow()));
        var answer = _queues.TryGetValue(operation, out var queue) && queue.TryDequeue(out var next) ? next : Scripted.Value;
        if (answer.Delay > TimeSpan.Zero)
        {
            await Task.Delay(answer.Delay, clock);
        }
        else
        {
            // Without a delay the answer still completes asynchronously, so callers go through
            // their continuation path and need a pump.
            await Task.Yield();
        }

        // The value function runs only here, after the wait, so it sees the state at answer time;
        // the other kinds never run it.
        return answer.What switch
        {
            Scripted.Kind.Nothing => default,
            Scripted.Kind.Error => throw new TapKitException(answer.Code, "Scripted failure " + answer.Code + "."),
            Scripted.Kind.Cancelled => throw new OperationCanceledException("Scripted cancel."),
            Scripted.Kind.Never => await new TaskCompletionSource<T?>().Task,
            _ => value(),
        };
    }
}
