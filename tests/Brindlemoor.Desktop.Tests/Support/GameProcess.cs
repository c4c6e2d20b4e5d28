using System.Diagnostics;
using System.Text;

namespace Brindlemoor.Desktop.Tests.Support;

/// <summary>
/// The built game run as a child process on an X server of its own, its output kept. It runs with a
/// fixed step and a fixed window size unless the arguments say otherwise, and takes
/// <see cref="Brindlemoor.Engine.Desktop.Hosting.HostCommand"/> lines through <see cref="Send"/>.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    /// <summary>The window size the tests' pictures and targets are measured in.</summary>
    public const string TestWindowSize = "540x960";

    private readonly Process _process;
    private readonly XServer? _server;
    private readonly StringBuilder _output = new();

    private GameProcess(Process process, XServer? server)
    {
        _process = process;
        _server = server;
    }

    public int Id => _process.Id;

    /// <summary>The X display the game's window is on.</summary>
    public string Display => _server?.Display ?? Environment.GetEnvironmentVariable("DISPLAY") ?? "";

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get { lock (_output) { return _output.ToString(); } }
    }

    /// <summary>
    /// Starts the game. A <c>DISPLAY</c> in <paramref name="environment"/> is used as it is; otherwise the
    /// game gets a fresh Xvfb server, stopped with it.
    /// </summary>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Brindlemoor.Desktop.dll");

        // Started in the background by a script, the tests ignore Ctrl+C, and so would every game
        // they start (the game keeps an ignored SIGINT ignored, as programs do): the game is started
        // with it set back, so the tests of ending signals see what a player's terminal sends.
        var resetInterrupt = InterruptIgnored();
        var info = new ProcessStartInfo(resetInterrupt ? "env" : DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (resetInterrupt)
        {
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add(DotnetHost());
        }

        info.ArgumentList.Add(dll);
        var all = args.ToList();
        if (!all.Contains("--fixed-step"))
        {
            all.Add("--fixed-step");
        }

        if (!all.Contains("--window-size"))
        {
            all.AddRange(["--window-size", TestWindowSize]);
        }

        foreach (var arg in all)
        {
            info.ArgumentList.Add(arg);
        }

        // Software GL's own threads: a few per window leave room for the windows beside it.
        info.Environment["LP_NUM_THREADS"] = "2";

        // A message box waits for a player; a test that wants one sets the variable itself.
        info.Environment[Brindlemoor.Engine.Desktop.Hosting.NativeMessageBox.SuppressVariable] = "1";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        var server = environment?.ContainsKey("DISPLAY") == true ? null : XServer.Start();
        if (server is not null)
        {
            info.Environment["DISPLAY"] = server.Display;
            info.Environment.Remove("XAUTHORITY");
        }

        var process = new Process { StartInfo = info };
        var game = new GameProcess(process, server);
        process.OutputDataReceived += (_, e) => game.Append(e.Data);
        process.ErrorDataReceived += (_, e) => game.Append(e.Data);
        try
        {
            process.Start();
        }
        catch
        {
            server?.Dispose();
            throw;
        }

        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        XServer.Current = game.Display;
        return game;
    }

    /// <summary>Sends one command line to the game's standard input.</summary>
    public void Send(string line)
    {
        if (_process.HasExited)
        {
            return;
        }

        try
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }
        catch (IOException)
        {
            // It exited meanwhile; the caller's wait says so with its output.
        }
    }

    /// <summary>Sends the game the signal named as <c>kill</c> names it (TERM, HUP, INT), as a logout or a closed terminal does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.True(kill.ExitCode == 0, $"kill -{name} {Id} failed");
    }

    /// <summary>Runs to the end; the exit code, or a failure with the output when it hangs.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 600)
    {
        using var game = Start(args, environment);
        var code = game.WaitForExit(timeoutSeconds);
        return (code, game.Output);
    }

    public int WaitForExit(int timeoutSeconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not exit within {timeoutSeconds} s. Output:\n{Output}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);

            // Until it is gone it holds its data folder's lock, and a next start there would be refused.
            _process.WaitForExit(TimeSpan.FromSeconds(30));
        }

        KeepOutput();
        _process.Dispose();
        _server?.Dispose();
    }

    /// <summary>With <c>BRINDLEMOOR_GAME_OUTPUT=DIR</c>, each game's output is kept there, named by its process.</summary>
    private void KeepOutput()
    {
        if (Environment.GetEnvironmentVariable("BRINDLEMOOR_GAME_OUTPUT") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, $"game-{_process.Id}.log"), Output);
        }
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
            Monitor.PulseAll(_output);
        }
    }

    /// <summary>
    /// Waits until the output so far satisfies <paramref name="done"/>, the game exits or the time is up;
    /// whether it was satisfied. Woken by each line, so no polling delay.
    /// </summary>
    public bool WaitForOutput(Func<string, bool> done, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(done);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            lock (_output)
            {
                if (done(_output.ToString()))
                {
                    return true;
                }

                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                if (_process.HasExited)
                {
                    break;
                }

                // Exit comes with no line: look again now and then.
                Monitor.Wait(_output, left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
            }
        }

        // Read what it said last before deciding.
        _process.WaitForExit();
        return done(Output);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    // SIGINT's bit in this process's ignored-signals mask (bit n − 1 for signal n).
    private static bool InterruptIgnored()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line is not null && (ulong.Parse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture) & 0x2UL) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
