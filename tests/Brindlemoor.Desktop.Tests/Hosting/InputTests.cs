using System.Diagnostics;
using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>
/// Driving the gallery as a player would, with xdotool: the mouse presses a button, the wheel scrolls
/// the list, Escape is the back key. MonoGame polls input once a frame, so presses are held 0.15 s.
/// </summary>
[Collection("Window")]
public sealed class InputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void MouseWheelAndEscapeReachTheGallery()
    {
        if (!CanRun("xdotool"))
        {
            return; // Without xdotool (Debian package) there is nothing to drive the window with.
        }

        using var game = GameProcess.Start(["--view", "widgets", "--frames", "600", "--data-dir", Path.Combine(_dir, "data")]);
        var window = WaitForWindow(game.Id);
        Assert.False(string.IsNullOrEmpty(window), $"no game window appeared\n{game.Output}");

        // Window pixels of the 540×960 window: the first button, then the list.
        XDo("windowfocus", "--sync", window);
        XDo("mousemove", "--window", window, "79", "313", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        Thread.Sleep(300);
        XDo("mousemove", "--window", window, "150", "520", "click", "5", "sleep", "0.1", "click", "5");
        Thread.Sleep(300);
        XDo("keydown", "Escape", "sleep", "0.15", "keyup", "Escape");
        Thread.Sleep(300);

        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !game.Output.Contains("[Gallery] Back key.", StringComparison.Ordinal))
        {
            Thread.Sleep(100);
        }

        var output = game.Output;
        Assert.Contains("[Gallery] Clicked Confirm (1).", output, StringComparison.Ordinal);
        Assert.Contains("[Gallery] The list scrolled.", output, StringComparison.Ordinal);
        Assert.Contains("[Gallery] Back key.", output, StringComparison.Ordinal);
    }

    private static string WaitForWindow(int pid)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var found = XDo("search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Brindlemoor")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (!string.IsNullOrEmpty(found))
            {
                Thread.Sleep(1000); // let the first frames run
                return found.Trim();
            }

            Thread.Sleep(200);
        }

        return string.Empty;
    }

    private static string XDo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    private static bool CanRun(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));
}
