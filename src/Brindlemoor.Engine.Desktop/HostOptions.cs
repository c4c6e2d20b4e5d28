using System.Globalization;

namespace Brindlemoor.Engine.Desktop;

/// <summary>The executable's command-line switches.</summary>
public sealed record HostOptions
{
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write the last frame as PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>App data folder for this run (preferences, saves).</summary>
    public string? DataDir { get; init; }

    /// <summary>One view opened alone, e.g. "widgets".</summary>
    public string? View { get; init; }

    /// <summary>Frame cap and vsync off; frame-time and draw-call figures printed at exit.</summary>
    public bool Benchmark { get; init; }

    /// <summary>
    /// What the main screen's frame benchmark measures (the executable names the screens);
    /// implies <see cref="Benchmark"/>.
    /// </summary>
    public string? BenchScreen { get; init; }

    /// <summary>Plays a generated tone through the audio path (used by the audio test).</summary>
    public bool ToneProbe { get; init; }

    /// <summary>Developer switch: restore the last profile and skip the login scene.</summary>
    public bool DirectGameplay { get; init; }

    /// <summary>
    /// Every frame advances exactly one sixtieth of a second of game time, however long it really
    /// took, so a test sees the same game at the same frame on a loaded machine.
    /// </summary>
    public bool FixedStep { get; init; }

    /// <summary>The window's size in pixels, for runs that must not depend on the screen (tests).</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Print the usage and stop.</summary>
    public bool Help { get; init; }

    public static string Usage =>
        "usage: Brindlemoor.Desktop [--frames N] [--screenshot FILE.png] [--data-dir DIR] [--view NAME] [--bench] [--bench-screen tavern|battle|talents|warehouse|workshop|merchant|bare|all] [--tone] [--direct-gameplay] [--fixed-step] [--window-size WxH]\n       Brindlemoor.Desktop --audit-layout all|login|fresh|late|names|SCREEN|fresh/SCREEN [--data-dir DIR]\n       Brindlemoor.Desktop --audit-layout fresh/SCREEN|late/SCREEN --show [SWITCHES]\n       Brindlemoor.Desktop --help";

    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new HostOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--frames":
                    var n = Next();
                    if (n is null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                    {
                        error = "--frames needs a whole number of frames (0 or more)";
                        return false;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    var file = Next();
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }

                    options = options with { ScreenshotPath = file };
                    break;
                case "--data-dir":
                    var dir = Next();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder";
                        return false;
                    }

                    options = options with { DataDir = dir };
                    break;
                case "--view":
                    var view = Next();
                    if (string.IsNullOrWhiteSpace(view))
                    {
                        error = "--view needs a view name";
                        return false;
                    }

                    options = options with { View = view };
                    break;
                case "--bench":
                    options = options with { Benchmark = true };
                    break;
                case "--bench-screen":
                    var screen = Next();
                    if (string.IsNullOrWhiteSpace(screen))
                    {
                        error = "--bench-screen needs a screen name";
                        return false;
                    }

                    options = options with { BenchScreen = screen, Benchmark = true };
                    break;
                case "--tone":
                    options = options with { ToneProbe = true };
                    break;
                case "--direct-gameplay":
                    options = options with { DirectGameplay = true };
                    break;
                case "--fixed-step":
                    options = options with { FixedStep = true };
                    break;
                case "--window-size":
                    if (!TryParseSize(Next(), out var size))
                    {
                        error = "--window-size needs WIDTHxHEIGHT in pixels, e.g. 540x960";
                        return false;
                    }

                    options = options with { WindowSize = size };
                    break;
                case "--help":
                case "-h":
                    options = options with { Help = true };
                    break;
                default:
                    error = $"unknown switch '{arg}'";
                    return false;
            }
        }

        return true;
    }

    private static bool TryParseSize(string? text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text?.Split('x') ?? [];
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < 1 or > 16384 || height is < 1 or > 16384)
        {
            return false;
        }

        size = (width, height);
        return true;
    }
}
