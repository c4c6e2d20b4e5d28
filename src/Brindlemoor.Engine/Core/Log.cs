using System.Collections.Concurrent;

namespace Brindlemoor.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go. The host writes them to the console and a file; tests record them.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Console sink used until a host installs its own.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(level switch
        {
            LogLevel.Warning => "WARN  " + message,
            LogLevel.Error => "ERROR " + message,
            _ => "INFO  " + message,
        });
    }
}

/// <summary>Keeps every line; tests read it back.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) { return _lines.ToArray(); } }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines) { _lines.Add((level, message)); }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) { _lines.Clear(); }
    }
}

/// <summary>
/// The engine's log. Callers put their own bracketed component tag at the start of the message,
/// e.g. "[SaveService] ...". The "Once" forms log a key's first line only, for faults that would
/// otherwise repeat every frame.
/// </summary>
public static class Log
{
    private static ILogSink _sink = new ConsoleLogSink();
    private static readonly ConcurrentDictionary<string, byte> Seen = new(StringComparer.Ordinal);
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    public static ILogSink Sink
    {
        get => _sink;
        set => _sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Info(string message) => Target.Write(LogLevel.Info, message);

    public static void Warning(string message) => Target.Write(LogLevel.Warning, message);

    public static void Error(string message) => Target.Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var head = string.IsNullOrEmpty(context) ? "[Exception]" : context;
        Target.Write(LogLevel.Error, $"{head} {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");
    }

    public static bool InfoOnce(string key, string message) => Once(LogLevel.Info, key, message);

    public static bool WarningOnce(string key, string message) => Once(LogLevel.Warning, key, message);

    public static bool ErrorOnce(string key, string message) => Once(LogLevel.Error, key, message);

    /// <summary>Forgets which once-keys were seen; a new scene or test starts afresh.</summary>
    public static void ResetOnce() => (CurrentCapture.Value?.Seen ?? Seen).Clear();

    /// <summary>
    /// Sends the lines of the calling flow (and the work it starts) to a fresh recorder with its own
    /// once-keys until disposed, so tests running side by side each read only their own lines.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (ReferenceEquals(CurrentCapture.Value, capture))
        {
            CurrentCapture.Value = capture.Previous;
        }
    }

    private static ILogSink Target => CurrentCapture.Value?.Sink ?? _sink;

    private static bool Once(LogLevel level, string key, string message)
    {
        var seen = CurrentCapture.Value?.Seen ?? Seen;
        if (!seen.TryAdd(key, 0))
        {
            return false;
        }

        Target.Write(level, message);
        return true;
    }
}

/// <summary>A scope of captured log lines; see <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    internal LogCapture(LogCapture? previous) => Previous = previous;

    public RecordingLogSink Sink { get; } = new();

    internal ConcurrentDictionary<string, byte> Seen { get; } = new(StringComparer.Ordinal);

    internal LogCapture? Previous { get; }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => Sink.Lines;

    public bool Contains(string fragment) => Sink.Contains(fragment);

    public int Count(string fragment) => Sink.Count(fragment);

    public void Dispose() => Log.EndCapture(this);
}
