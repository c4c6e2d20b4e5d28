using System.Globalization;
using Brindlemoor.Engine;

namespace Brindlemoor.Desktop;

/// <summary>
/// Log lines to the console and to a file in the app data folder, each with its time. The previous
/// run's file is kept beside it (one generation), so the log of a run that crashed survives the next start.
/// </summary>
internal sealed class HostLogSink : ILogSink, IDisposable
{
    public const string PreviousSuffix = ".previous";

    private readonly ConsoleLogSink _console = new();
    private readonly StreamWriter? _file;
    private readonly Lock _lock = new();

    public HostLogSink(string? filePath)
    {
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
            _file = new StreamWriter(filePath, append: true) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _console.Write(LogLevel.Warning, $"[Host] Can't write the log file {filePath}: {ex.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        _console.Write(level, message);
        if (_file is null)
        {
            return;
        }

        lock (_lock)
        {
            _file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture));
            _file.WriteLine(level switch
            {
                LogLevel.Warning => "WARN  " + message,
                LogLevel.Error => "ERROR " + message,
                _ => "INFO  " + message,
            });
        }
    }

    /// <summary>brindlemoor.log's previous run: brindlemoor.previous.log.</summary>
    public static string PreviousPath(string filePath) =>
        Path.Combine(Path.GetDirectoryName(filePath) ?? string.Empty, Path.GetFileNameWithoutExtension(filePath) + PreviousSuffix + Path.GetExtension(filePath));

    public void Dispose() => _file?.Dispose();
}
