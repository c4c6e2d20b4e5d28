using System.Globalization;
using Brindlemoor.Engine;

namespace Brindlemoor.Desktop;

/// <summary>
/// Log lines to the console and to a file in the app data folder, each with its time. The previous
/// run's file is kept beside it (one generation), so the log of a run that crashed survives the next start.
/// Writing never throws: a full disk or a folder that turned read-only costs the file its lines (they
/// still reach the console), said once on standard error, and the file is tried again a few seconds later.
/// </summary>
internal sealed class HostLogSink : ILogSink, IDisposable
{
    public const string PreviousSuffix = ".previous";
    public const string FileFailedNote = "[Host] The log file can't be written; its lines go to the console only until it can: ";
    public const string FileBackNote = "[Host] The log file is written again; lines that went to the console only: ";

    /// <summary>How long the file rests after a failed write before it is tried again.</summary>
    public const long RetryMilliseconds = 5000;

    private readonly ConsoleLogSink _console = new();
    private readonly string? _path;
    private readonly Func<string, Stream> _open;
    private readonly TextWriter _errors;
    private readonly Func<long> _milliseconds;
    private readonly Lock _lock = new();
    private StreamWriter? _file;
    private long _failedAt;
    private int _missed;
    private bool _failing;

    public HostLogSink(string? filePath)
        : this(filePath, OpenForAppend, Console.Error, static () => Environment.TickCount64)
    {
    }

    /// <param name="open">Opens the file for appending; tests hand in a stream that fails where they choose.</param>
    /// <param name="errors">Where the note of a failed file goes: standard error.</param>
    /// <param name="milliseconds">A monotonic clock for the retry.</param>
    internal HostLogSink(string? filePath, Func<string, Stream> open, TextWriter errors, Func<long> milliseconds)
    {
        _open = open;
        _errors = errors;
        _milliseconds = milliseconds;
        _path = filePath;
        if (filePath is null)
        {
            return;
        }

        try
        {
            if (File.Exists(filePath))
            {
                File.Move(filePath, PreviousPath(filePath), overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Appending keeps the old lines when they can't be moved aside.
            _console.Write(LogLevel.Warning, $"[Host] Can't keep the previous log beside {filePath}: {ex.Message}");
        }

        try
        {
            _file = Open(filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _console.Write(LogLevel.Warning, $"[Host] Can't write the log file {filePath}: {ex.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        _console.Write(level, message);
        if (_path is null)
        {
            return;
        }

        var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + level switch
        {
            LogLevel.Warning => "WARN  " + message,
            LogLevel.Error => "ERROR " + message,
            _ => "INFO  " + message,
        };
        lock (_lock)
        {
            if (_failing && !TryReopen())
            {
                _missed++;
                return;
            }

            if (_file is null)
            {
                return;
            }

            try
            {
                _file.WriteLine(line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(ex);
                _missed++;
            }
        }
    }

    /// <summary>brindlemoor.log's previous run: brindlemoor.previous.log.</summary>
    public static string PreviousPath(string filePath) =>
        Path.Combine(Path.GetDirectoryName(filePath) ?? string.Empty, Path.GetFileNameWithoutExtension(filePath) + PreviousSuffix + Path.GetExtension(filePath));

    public void Dispose()
    {
        lock (_lock)
        {
            Drop();
        }
    }

    private static Stream OpenForAppend(string path) => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);

    private StreamWriter Open(string path) => new(_open(path)) { AutoFlush = true };

    private void Fail(Exception ex)
    {
        Drop();
        _failing = true;
        _failedAt = _milliseconds();
        try
        {
            _errors.WriteLine(FileFailedNote + ex.GetType().Name + ": " + ex.Message);
        }
        catch (IOException)
        {
            // Standard error gone too: nothing is left to tell.
        }
    }

    // A fresh writer, so nothing the failed one still buffers is written twice or half.
    private bool TryReopen()
    {
        if (_milliseconds() - _failedAt < RetryMilliseconds)
        {
            return false;
        }

        try
        {
            _file = Open(_path!);
            _file.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + "WARN  " + FileBackNote + _missed.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Drop();
            _failedAt = _milliseconds();
            return false;
        }

        _failing = false;
        _missed = 0;
        return true;
    }

    private void Drop()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The lines it still held are lost with the disk's room; the console has them.
        }
    }
}
