using Brindlemoor.Engine;

namespace Brindlemoor.Desktop;

/// <summary>Log lines to the console and to a file in the app data folder.</summary>
internal sealed class HostLogSink : ILogSink, IDisposable
{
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
            _file = new StreamWriter(filePath, append: false) { AutoFlush = true };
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
            _file.WriteLine(level switch
            {
                LogLevel.Warning => "WARN  " + message,
                LogLevel.Error => "ERROR " + message,
                _ => "INFO  " + message,
            });
        }
    }

    public void Dispose() => _file?.Dispose();
}
