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
/// The game opened on one view for a window test, on an X server of its own and with a fixed step.
/// <see cref="Open"/> starts it and returns once the game's ready line (<c>ready: view NAME frame N</c>)
/// says the first frame with the view is on screen; <see cref="Run"/> runs it for a number of frames to
/// the end (a screenshot, say). Both skip the test, with its reason, when Xvfb is missing, and
/// <see cref="Open"/> with <c>input: true</c> also when xdotool is. An opened game is driven by lines
/// on its input: <see cref="Screenshot"/> now, <see cref="Quit"/> now, and <see cref="Sync"/>, which
/// returns once the game has run whole frames after everything sent before it; presses, keys and
/// drags wait for it, so none needs a pause. The view's marked objects come with their window
/// rectangles (<see cref="Target"/>), so tests press and sample where things really are. Every wait
/// has a timeout that fails with the game's output.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>
    /// The waits' limits are game time: with the fixed step a second is 60 frames however long they
    /// take, so a loaded machine makes a test slower, never different. Only a game that stops running
    /// frames altogether for <see cref="StallTimeout"/> of the wall clock fails a wait early.
    /// </summary>
    public static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(120);
    public static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan StallTimeout = TimeSpan.FromMinutes(5);
    public const int FramesPerSecond = 60;

    private readonly GameProcess _game;
    private string? _window;
    private int _syncs;

    private GameWindow(GameProcess game, string view)
    {
        _game = game;
        View = view;
    }

    public string View { get; }

    public string Output => _game.Output;

    /// <summary>The X display the window is on.</summary>
    public string Display => _game.Display;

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
        IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 600)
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

    /// <summary>
    /// Where the game last said <paramref name="name"/> is, waiting a second of game time at most for it
    /// to say so: a view reports a newly shown control a few frames after it shows.
    /// </summary>
    public WindowRect LatestTarget(string name)
    {
        for (var look = 0; look < 20; look++)
        {
            RefreshTargets();
            if (Targets.TryGetValue(name, out var rect))
            {
                return rect;
            }

            Sync(3);
        }

        RefreshTargets();
        return Targets.TryGetValue(name, out var last) ? last
            : throw new Xunit.Sdk.XunitException($"The view '{View}' never said where '{name}' is. Output:\n{Output}");
    }

    /// <summary>Where <paramref name="name"/> was when the targets were last read; one not read yet is waited for (<see cref="LatestTarget"/>).</summary>
    public WindowRect Target(string name) => Targets.TryGetValue(name, out var rect) ? rect : LatestTarget(name);

    /// <summary>
    /// Waits until the game has said <paramref name="text"/>; fails with its output when it doesn't within
    /// <paramref name="timeout"/> of game time.
    /// </summary>
    public void WaitForLine(string text, TimeSpan? timeout = null)
    {
        var limit = timeout ?? LineTimeout;
        if (!TryWaitForLine(text, limit))
        {
            Assert.Fail($"The game did not say \"{text}\" within {limit.TotalSeconds:0} s of game time{(_game.HasExited ? " (it exited)" : "")}. Output:\n{Output}");
        }
    }

    /// <summary>
    /// Does <paramref name="gesture"/> until the game says <paramref name="text"/>, a few times at most:
    /// a control that is still coming in, say, takes no tap yet. Each try waits a few frames for the
    /// answer. Fails when the game never says it.
    /// </summary>
    public void Until(string text, Action<GameWindow> gesture, int attempts = 4)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        for (var i = 0; i < attempts && !Said(text); i++)
        {
            gesture(this);
            Sync(3);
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

    /// <summary>Waits until the game has said <paramref name="text"/>; whether it did in time.</summary>
    public bool TryWaitFor(string text, TimeSpan timeout) => TryWaitForLine(text, timeout);

    /// <summary>The X window of the game, found by its process (once the ready line is seen it exists).</summary>
    public string WindowId => _window ??= FindWindow();

    /// <summary>Gives the window the keyboard (there is no window manager under Xvfb to do it).</summary>
    public void Focus()
    {
        XDo(Display, "windowfocus", "--sync", WindowId);
        Sync();
    }

    /// <summary>A left press at the target's centre that a frame sees down and a later frame sees up.</summary>
    public void Click(WindowRect target) => Click(target.Centre);

    public void Click((int X, int Y) at)
    {
        MouseTo(at);
        MouseDown();
        MouseUp();
    }

    /// <summary>
    /// A left click as a quick tap or a touchpad makes it: pressed and released at once, so no frame
    /// sees the button held; returns once a frame has run after it.
    /// </summary>
    public void Tap(WindowRect target)
    {
        MouseTo(target.Centre);
        XDo(Display, "click", "1");
        Sync();
    }

    /// <summary>
    /// Press at <paramref name="from"/>, move to <paramref name="to"/> in <paramref name="steps"/> frames' steps and release there.
    /// xdotool warps the pointer, and SDL does not see warped motion while a button is held: the game sees the
    /// press, then the pointer where it is released. A drag the game must follow is a <see cref="HeldDrag"/>.
    /// </summary>
    public void Drag((int X, int Y) from, (int X, int Y) to, int steps = 4, int holdFrames = 1)
    {
        MouseTo(from);
        MouseDown();
        for (var step = 1; step <= steps; step++)
        {
            MouseTo((from.X + ((to.X - from.X) * step / steps), from.Y + ((to.Y - from.Y) * step / steps)));
        }

        Sync(holdFrames);
        MouseUp();
    }

    /// <summary>
    /// A press held and moved to <paramref name="to"/> in <paramref name="steps"/> steps, each given
    /// <paramref name="stepFrames"/> frames, then released after <paramref name="holdFrames"/> more. The moves are
    /// XTest motion (xte), which SDL sees in every frame while the button is held; fails unless the game saw
    /// the press and each step where it was sent, with the button down.
    /// </summary>
    /// <param name="afterStep">Called after each step has been seen, the button still held.</param>
    public void HeldDrag((int X, int Y) from, (int X, int Y) to, int steps = 4, int stepFrames = 1, int holdFrames = 1, Action? afterStep = null)
    {
        Needs.Xte();
        var (left, top) = WindowOrigin;
        void Expect((int X, int Y) at, bool down, (int X, int Y, bool Down) seen) =>
            Assert.True(seen == (at.X, at.Y, down), $"the game saw the pointer at {seen.X},{seen.Y} {(seen.Down ? "down" : "up")}, sent {at.X},{at.Y} {(down ? "down" : "up")}");

        Xte(Display, $"mousemove {left + from.X} {top + from.Y}");
        Sync();
        Xte(Display, "mousedown 1");
        Expect(from, true, Sync(stepFrames));
        for (var step = 1; step <= steps; step++)
        {
            var at = (from.X + ((to.X - from.X) * step / steps), from.Y + ((to.Y - from.Y) * step / steps));
            Xte(Display, $"mousemove {left + at.Item1} {top + at.Item2}");
            Expect(at, true, Sync(stepFrames));
            afterStep?.Invoke();
        }

        Sync(holdFrames);
        Xte(Display, "mouseup 1");
        Expect(to, false, Sync());
    }

    /// <summary>Where the window's top left corner is on its X screen.</summary>
    private (int X, int Y) WindowOrigin
    {
        get
        {
            var geometry = XDo(Display, "getwindowgeometry", "--shell", WindowId).Split('\n', StringSplitOptions.TrimEntries);
            int Value(string key) => int.Parse(geometry.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
            return (Value("X"), Value("Y"));
        }
    }

    /// <summary>Moves the pointer there (window pixels); returns once a frame has seen it.</summary>
    public void MouseTo((int X, int Y) at)
    {
        XDo(Display, "mousemove", "--window", WindowId, Text(at.X), Text(at.Y));
        Sync();
    }

    /// <summary>Moves the pointer by this much; returns once a frame has seen it.</summary>
    public void MouseBy(int dx, int dy)
    {
        XDo(Display, "mousemove_relative", "--", Text(dx), Text(dy));
        Sync();
    }

    public void MouseDown()
    {
        XDo(Display, "mousedown", "1");
        Sync();
    }

    public void MouseUp()
    {
        XDo(Display, "mouseup", "1");
        Sync();
    }

    /// <summary>Wheel notches over the target: positive away from the user (button 4), negative towards (5).</summary>
    public void Wheel(WindowRect target, int notches)
    {
        MouseTo(target.Centre);
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            XDo(Display, "click", notches > 0 ? "4" : "5");
            Sync();
        }
    }

    /// <summary>A key tapped: down for one frame at least, then up.</summary>
    public void Key(string key) => HoldKey(key, 1);

    /// <summary>A key held down for <paramref name="frames"/> frames of the game.</summary>
    public void HoldKey(string key, int frames)
    {
        XDo(Display, "keydown", key);
        Sync(frames);
        XDo(Display, "keyup", key);
        Sync();
    }

    /// <summary>Sends one command line to the game (see <see cref="Brindlemoor.Engine.Desktop.Hosting.HostCommand"/>).</summary>
    public void Send(string command) => _game.Send(command);

    /// <summary>
    /// Returns once the game has run <paramref name="frames"/> whole frames after this call (and after
    /// every input sent before it), so what a press does has been done and said; the pointer (window
    /// pixels) and the left button as the last of those frames saw them.
    /// </summary>
    public (int X, int Y, bool Down) Sync(int frames = 1)
    {
        var reply = SendSync(frames);
        if (!_game.WaitForOutput(o => o.Contains(reply, StringComparison.Ordinal), StallTimeout))
        {
            Assert.Fail($"The game ran no {frames} frames within {StallTimeout.TotalMinutes:0} min{(_game.HasExited ? " (it exited)" : "")}. Output:\n{Output}");
        }

        // "[Host] sync TOKEN frame N pointer X,Y down|up"
        var output = Output;
        var at = output.IndexOf(reply, StringComparison.Ordinal);
        var end = output.IndexOf('\n', at);
        var words = output[at..(end < 0 ? output.Length : end)].Trim().Split(' ');
        var pointer = words[^2].Split(',');
        return (int.Parse(pointer[0], CultureInfo.InvariantCulture), int.Parse(pointer[1], CultureInfo.InvariantCulture), words[^1] == "down");
    }

    /// <summary>Asks for a sync after <paramref name="frames"/> frames; the start of its answer.</summary>
    private string SendSync(int frames)
    {
        var token = "s" + (++_syncs).ToString(CultureInfo.InvariantCulture);
        Send($"sync {token} {frames.ToString(CultureInfo.InvariantCulture)}");
        return $"{HostCommand.SyncLine}{token} frame ";
    }

    /// <summary>Writes the window as it is now to <paramref name="path"/>; returns once it is written.</summary>
    public void Screenshot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var line = HostCommand.ScreenshotWritten + path + " ";
        var before = Count(line);
        Send("screenshot " + path);
        if (!_game.WaitForOutput(o => CountIn(o, line) > before, LineTimeout))
        {
            Assert.Fail($"The game wrote no screenshot {path}{(_game.HasExited ? " (it exited)" : "")}. Output:\n{Output}");
        }
    }

    /// <summary>Asks the game to quit as its window's close button does; its exit code.</summary>
    /// <summary>Sends the game a signal (see <see cref="GameProcess.Signal"/>) and waits for its exit code.</summary>
    public int EndBySignal(string name, int timeoutSeconds = 300)
    {
        _game.Signal(name);
        return _game.WaitForExit(timeoutSeconds);
    }

    public int Quit(int timeoutSeconds = 300)
    {
        Send("quit");
        return _game.WaitForExit(timeoutSeconds);
    }

    /// <summary>How many times the game has said <paramref name="text"/>.</summary>
    public int Count(string text) => CountIn(Output, text);

    private static int CountIn(string output, string text)
    {
        var n = 0;
        for (var at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    /// <summary>Runs xte (XTest input) with one command, e.g. "mousemove 10 20", on <paramref name="display"/>.</summary>
    private static void Xte(string display, string command)
    {
        var info = new ProcessStartInfo("xte") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-x");
        info.ArgumentList.Add(display);
        info.ArgumentList.Add(command);
        info.Environment.Remove("XAUTHORITY");
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xte {command}: {errors.Result}");
    }

    /// <summary>Runs xdotool with these arguments on the display of the game this test started last; its output.</summary>
    public static string XDo(params string[] args) => XDo(XServer.Current, args);

    /// <summary>Runs xdotool on <paramref name="display"/>; its output.</summary>
    public static string XDoOn(string display, params string[] args) => XDo(display, args);

    /// <summary>Runs xdotool on this game's display; its output.</summary>
    public string XDoHere(params string[] args) => XDo(Display, args);

    private static string XDo(string? display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!string.IsNullOrEmpty(display))
        {
            info.Environment["DISPLAY"] = display;
            info.Environment.Remove("XAUTHORITY");
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = errors.Result;
        return output;
    }

    public int WaitForExit(int timeoutSeconds = 300) => _game.WaitForExit(timeoutSeconds);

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

    /// <summary>
    /// The game itself counts the frames of <paramref name="timeout"/>: a sync due then ends the wait
    /// unless the line comes first.
    /// </summary>
    private bool TryWaitForLine(string text, TimeSpan timeout)
    {
        if (Said(text))
        {
            return true;
        }

        var due = SendSync(Math.Max(1, (int)Math.Ceiling(timeout.TotalSeconds * FramesPerSecond)));
        _game.WaitForOutput(o => o.Contains(text, StringComparison.Ordinal) || o.Contains(due, StringComparison.Ordinal), StallTimeout + timeout);
        return Said(text);
    }

    private string FindWindow()
    {
        var pid = Text(_game.Id);
        for (var look = 0; look < 20; look++)
        {
            var found = XDo(Display, "search", "--pid", pid, "--name", "Brindlemoor").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (!string.IsNullOrWhiteSpace(found))
            {
                return found.Trim();
            }

            Sync(3);
        }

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
