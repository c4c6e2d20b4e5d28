using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Brindlemoor.Engine.Desktop.Hosting;

/// <summary>
/// A line a test sends the running game on its standard input: <c>screenshot FILE</c> writes the next
/// frame drawn, <c>quit</c> closes the window as its close button does, <c>sync TOKEN [FRAMES]</c> answers
/// <c>[Host] sync TOKEN frame N pointer X,Y down|up</c> once that many whole frames (at least one) have run
/// after it arrived, so input sent before it has been seen and acted on; the pointer and the left button
/// are as the last frame saw them.
/// </summary>
public abstract record HostCommand
{
    public const string ScreenshotWritten = "[Host] Screenshot written: ";
    public const string ScreenshotFailed = "[Host] Screenshot not written, the game goes on: ";
    public const string SyncLine = "[Host] sync ";

    private HostCommand()
    {
    }

    public sealed record Screenshot(string Path) : HostCommand;

    public sealed record Quit : HostCommand;

    public sealed record Sync(string Token, int Frames) : HostCommand;

    /// <summary>The command of one line; null with a reason when it is none.</summary>
    public static HostCommand? Parse(string line, out string? error)
    {
        ArgumentNullException.ThrowIfNull(line);
        error = null;
        var text = line.Trim();
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        var word = space < 0 ? text : text[..space];
        var rest = space < 0 ? "" : text[(space + 1)..].Trim();
        switch (word)
        {
            case "quit" when rest.Length == 0:
                return new Quit();
            case "screenshot" when rest.Length > 0:
                return new Screenshot(rest);
            case "sync":
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var frames = 1;
                if (parts.Length is 1 or 2 && (parts.Length == 1 || (int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames >= 1)))
                {
                    return new Sync(parts[0], frames);
                }

                break;
        }

        error = $"not a command: '{text}' (screenshot FILE, quit, sync TOKEN [FRAMES])";
        return null;
    }
}

/// <summary>
/// Reads <see cref="HostCommand"/> lines from standard input on a background thread for the main
/// thread to take once a frame. It listens only when the input is a pipe, named (a FIFO) or not: a
/// player's terminal, a closed input or a file is left alone, and the end of the input only ends the listening.
/// </summary>
public sealed class HostCommandReader
{
    private readonly ConcurrentQueue<HostCommand> _commands = new();

    private HostCommandReader()
    {
    }

    /// <summary>Starts listening on standard input when it is a pipe; null otherwise.</summary>
    public static HostCommandReader? ListenToStandardInput() =>
        StandardInputIsPipe() ? Listen(Console.In) : null;

    /// <summary>Listens to <paramref name="input"/> until it ends.</summary>
    public static HostCommandReader Listen(TextReader input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var reader = new HostCommandReader();
        var thread = new Thread(() => reader.ReadAll(input)) { IsBackground = true, Name = "Host commands" };
        thread.Start();
        return reader;
    }

    public bool TryTake(out HostCommand command) => _commands.TryDequeue(out command!);

    private void ReadAll(TextReader input)
    {
        try
        {
            while (input.ReadLine() is { } line)
            {
                if (line.Trim().Length == 0)
                {
                    continue;
                }

                if (HostCommand.Parse(line, out var error) is { } command)
                {
                    _commands.Enqueue(command);
                }
                else
                {
                    Log.Warning("[Host] " + error);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // The input went away: nothing more will come.
        }
    }

    private static bool StandardInputIsPipe()
    {
        if (!Console.IsInputRedirected)
        {
            return false;
        }

        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        using var input = new SafeFileHandle(0, ownsHandle: false);
        return IsPipe(input);
    }

    /// <summary>
    /// A pipe, a named pipe (FIFO) or a socket: something that can't seek. A file or a device such as
    /// /dev/null can, and is not listened to.
    /// </summary>
    internal static bool IsPipe(SafeFileHandle handle)
    {
        try
        {
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return !stream.CanSeek;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
