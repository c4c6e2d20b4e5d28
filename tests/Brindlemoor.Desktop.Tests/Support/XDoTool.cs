using System.Diagnostics;
using System.Globalization;

namespace Brindlemoor.Desktop.Tests.Support;

/// <summary>xdotool (Debian's package) driving the game window as a player would.</summary>
internal static class XDoTool
{
    public static bool Installed =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>The game's window once it shows, after a second of frames; empty when none appears.</summary>
    public static string WaitForWindow(int pid)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var found = Run("search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "Brindlemoor")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (!string.IsNullOrEmpty(found))
            {
                Thread.Sleep(1000);
                return found.Trim();
            }

            Thread.Sleep(200);
        }

        return string.Empty;
    }

    public static string Run(params string[] args)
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

    /// <summary>Waits until the game has said <paramref name="line"/>, or 10 s have passed.</summary>
    public static void WaitForLine(GameProcess game, string line)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10) && !game.Output.Contains(line, StringComparison.Ordinal))
        {
            Thread.Sleep(100);
        }
    }
}
