using System.Diagnostics;
using System.Text;

namespace Brindlemoor.Desktop.Tests.Support;

/// <summary>
/// An Xvfb server of one game's own: window tests run side by side, each window alone on its
/// screen, so one test's pointer and keyboard never reach another's. Xvfb picks a free display
/// itself (<c>-displayfd</c>) and says its number once it takes connections.
/// </summary>
internal sealed class XServer : IDisposable
{
    public const string ScreenGeometry = "1280x1024x24";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private static readonly AsyncLocal<string?> CurrentDisplay = new();

    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    private XServer(Process process) => _process = process;

    /// <summary>The display, e.g. ":3".</summary>
    public string Display { get; private set; } = "";

    /// <summary>The display of the game this test started last (where a bare <see cref="GameWindow.XDo"/> goes).</summary>
    public static string? Current
    {
        get => CurrentDisplay.Value ?? Environment.GetEnvironmentVariable("DISPLAY");
        set => CurrentDisplay.Value = value;
    }

    public static XServer Start()
    {
        Needs.Display();
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", ScreenGeometry, "-nolisten", "tcp", "-noreset" })
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
        var server = new XServer(process);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (server._errors)
                {
                    server._errors.AppendLine(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();

        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Dispose();
            string errors;
            lock (server._errors)
            {
                errors = server._errors.ToString();
            }

            throw new InvalidOperationException($"Xvfb said no display within {StartTimeout.TotalSeconds:0} s:\n{errors}");
        }

        server.Display = ":" + line.Result.Trim();
        return server;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already reaped.
        }

        _process.Dispose();
    }
}
