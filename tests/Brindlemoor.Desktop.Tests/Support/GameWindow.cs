using System.Diagnostics;
using System.Globalization;
using Brindlemoor.Desktop.Views;
using Brindlemoor.Engine.Desktop.Hosting;

namespace Brindlemoor.Desktop.Tests.Support;

/// <summary>A rectangle of the window in pixels, origin top-left, as the game's target lines say it.</summary>
internal readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public (int X, int Y) Centre => (X + (Width / 2), Y + (Height / 2));

    /// <summary>The part from fractions <paramref name="left"/>..<paramref name="right"/> across and <paramref name="top"/>..<paramref name="bottom"/> down.</summary>
    public WindowRect Part(double left, double top, double right, double bottom) =>
        new(X + (int)(Width * left), Y + (int)(Height * top), (int)(Width * (right - left)), (int)(Height * (bottom - top)));
}

/// <summary>
/// The game opened on one view for a window test. <see cref="Open"/> starts it and returns once the
/// game's ready line (<c>ready: view NAME frame N</c>) says the first frame with the view is on screen;
/// <see cref="Run"/> runs it to the end (a screenshot, say). Both skip the test, with its reason, when
/// there is no display, and <see cref="Open"/> with <c>input: true</c> also when xdotool is missing.
/// The view's marked objects come with their window rectangles (<see cref="Target"/>), so tests press
/// and sample where things really are. Every wait has a timeout that fails with the game's output.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(15);

    private readonly GameProcess _game;
    private string? _window;

    private GameWindow(GameProcess game, string view)
    {
        _game = game;
        View = view;
    }

    public string View { get; }

    public string Output => _game.Output;

    /// <summary>The frame the ready line named.</summary>
    public int ReadyFrame { get; private set; }

    public IReadOnlyDictionary<string, WindowRect> Targets { get; private set; } = new Dictionary<string, WindowRect>();

    /// <summary>Starts the game on <paramref name="view"/> and waits for its ready line.</summary>
    /// <param name="input">The test drives the window with xdotool: skipped without it.</param>
    public static GameWindow Open(string view, string dataDir, bool input = false, IEnumerable<string>? args = null, IReadOnlyDictionary<string, string>? environment = null) =>
        Start(view, Arguments(view, dataDir, args), input, environment);

    /// <summary>Starts the game as a player does, with no view: its ready line names the login scene.</summary>
    public static GameWindow OpenGame(string dataDir, bool input = false, IEnumerable<string>? args = null, IReadOnlyDictionary<string, string>? environment = null) =>
        Start(Brindlemoor.Desktop.Scenes.LoginScene.Name, ["--data-dir", dataDir, .. args ?? []], input, environment);

    private static GameWindow Start(string view, List<string> arguments, bool input, IReadOnlyDictionary<string, string>? environment)
    {
        Needs.Display();
        if (input)
        {
            Needs.XDoTool();
        }

        var window = new GameWindow(GameProcess.Start(arguments, environment), view);
        try
        {
            window.WaitForReady();
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>Reads the target lines again: screens opened since the ready line say where their buttons are.</summary>
    public void RefreshTargets() => Targets = ParseTargets(Output);

    /// <summary>Runs the game on <paramref name="view"/> for <paramref name="frames"/> frames to its exit.</summary>
    public static GameRun Run(string view, string dataDir, int frames, string? screenshot = null, IEnumerable<string>? args = null,
        IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 120)
    {
        Needs.Display();
        var all = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        if (screenshot is not null)
        {
            all.AddRange(["--screenshot", screenshot]);
        }

        all.AddRange(args ?? []);
        var (code, output) = GameProcess.Run(Arguments(view, dataDir, all), environment, timeoutSeconds);
        return new GameRun(code, output, ParseTargets(output), ReadyFrameIn(output, view));
    }

    public WindowRect Target(string name) =>
        Targets.TryGetValue(name, out var rect) ? rect : throw new Xunit.Sdk.XunitException($"The view '{View}' marked no target '{name}'. Output:\n{Output}");

    /// <summary>Waits until the game has said <paramref name="text"/>; fails with its output when it doesn't in time.</summary>
    public void WaitForLine(string text, TimeSpan? timeout = null)
    {
        var limit = timeout ?? LineTimeout;
        if (!TryWaitForLine(text, limit))
        {
            Assert.Fail($"The game did not say \"{text}\" within {limit.TotalSeconds:0} s{(_game.HasExited ? " (it exited)" : "")}. Output:\n{Output}");
        }
    }

    /// <summary>
    /// Does <paramref name="gesture"/> until the game says <paramref name="text"/>, a few times at most:
    /// a loaded machine can drop a short press between two polls. Fails when the game never says it.
    /// </summary>
    public void Until(string text, Action<GameWindow> gesture, int attempts = 4)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        for (var i = 0; i < attempts && !Said(text); i++)
        {
            gesture(this);
            if (TryWaitForLine(text, TimeSpan.FromSeconds(2)))
            {
                return;
            }
        }

        if (!Said(text))
        {
            Assert.Fail($"The game did not say \"{text}\" after {attempts} tries of the gesture. Output:\n{Output}");
        }
    }

    public bool Said(string text) => Output.Contains(text, StringComparison.Ordinal);

    /// <summary>The X window of the game, found by its process (once the ready line is seen it exists).</summary>
    public string WindowId => _window ??= FindWindow();

    /// <summary>Gives the window the keyboard (there is no window manager under Xvfb to do it).</summary>
    public void Focus() => XDo("windowfocus", "--sync", WindowId);

    /// <summary>A left press held long enough for a frame's poll to see it.</summary>
    public void Click(WindowRect target)
    {
        var (x, y) = target.Centre;
        XDo("mousemove", "--window", WindowId, Text(x), Text(y), "mousedown", "1", "sleep", "0.15", "mouseup", "1");
    }

    /// <summary>Wheel notches over the target: positive away from the user (button 4), negative towards (5).</summary>
    public void Wheel(WindowRect target, int notches)
    {
        var (x, y) = target.Centre;
        var args = new List<string> { "mousemove", "--window", WindowId, Text(x), Text(y) };
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            args.AddRange(["click", notches > 0 ? "4" : "5", "sleep", "0.05"]);
        }

        XDo([.. args]);
    }

    public void Key(string key) => XDo("keydown", key, "sleep", "0.15", "keyup", key);

    /// <summary>Runs xdotool with these arguments; its output.</summary>
    public static string XDo(params string[] args)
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

    public int WaitForExit(int timeoutSeconds = 60) => _game.WaitForExit(timeoutSeconds);

    public void Dispose() => _game.Dispose();

    internal static Dictionary<string, WindowRect> ParseTargets(string output)
    {
        var targets = new Dictionary<string, WindowRect>(StringComparer.Ordinal);
        foreach (var line in output.Split('\n'))
        {
            var at = line.IndexOf(ViewTargets.LinePrefix, StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }

            var parts = line[(at + ViewTargets.LinePrefix.Length)..].Trim().Split(' ');
            if (parts.Length == 5)
            {
                var n = parts[1..].Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                targets[parts[0]] = new WindowRect(n[0], n[1], n[2], n[3]);
            }
        }

        return targets;
    }

    private static int? ReadyFrameIn(string output, string view)
    {
        var marker = $"{DesktopHost.ReadyLine}{view} frame ";
        var at = output.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var digits = new string(output[(at + marker.Length)..].TakeWhile(char.IsAsciiDigit).ToArray());
        return int.Parse(digits, CultureInfo.InvariantCulture);
    }

    private static List<string> Arguments(string view, string dataDir, IEnumerable<string>? args) =>
        ["--view", view, "--data-dir", dataDir, .. args ?? []];

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void WaitForReady()
    {
        WaitForLine($"{DesktopHost.ReadyLine}{View} frame ", ReadyTimeout);
        ReadyFrame = ReadyFrameIn(Output, View) ?? 0;
        Targets = ParseTargets(Output);
    }

    private bool TryWaitForLine(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!Said(text))
        {
            if (_game.HasExited)
            {
                // Read what it said last before deciding.
                _game.WaitForExit(5);
                return Said(text);
            }

            if (clock.Elapsed >= timeout)
            {
                return false;
            }

            Thread.Sleep(20);
        }

        return true;
    }

    private string FindWindow()
    {
        var pid = Text(_game.Id);
        var clock = Stopwatch.StartNew();
        do
        {
            var found = XDo("search", "--pid", pid, "--name", "Brindlemoor").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (!string.IsNullOrWhiteSpace(found))
            {
                return found.Trim();
            }

            Thread.Sleep(50);
        }
        while (clock.Elapsed < LineTimeout);

        Assert.Fail($"xdotool found no window of the game (pid {pid}) after its ready line. Output:\n{Output}");
        return "";
    }
}

/// <summary>A game run to its end: exit code, output, the view's targets and the frame of its ready line (null when never ready).</summary>
internal sealed record GameRun(int ExitCode, string Output, IReadOnlyDictionary<string, WindowRect> Targets, int? ReadyFrame)
{
    /// <summary>Fails with the output unless the game exited cleanly after showing its view.</summary>
    public void AssertClean()
    {
        Assert.True(ExitCode == 0, $"exit code {ExitCode}\n{Output}");
        Assert.True(ReadyFrame is not null, $"the game never said its ready line\n{Output}");
    }

    public WindowRect Target(string name) =>
        Targets.TryGetValue(name, out var rect) ? rect : throw new Xunit.Sdk.XunitException($"No target '{name}' was said. Output:\n{Output}");
}
