/*
 * Drives the built game through GameWindow and judges it by its exit code, its log output and the
 * pixels of its screenshots. Interactive tests open a window, send it commands and finish with
 * Quit; the gallery test makes one run of fixed length and reads its picture afterwards, finding
 * widgets by the names the run reports. The last two tests call Program.Main directly and look
 * only at the exit code.
 */
using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>The real window under a display (Xvfb in CI): the gallery runs, draws and quits cleanly.</summary>
public sealed class WindowTests : IDisposable
{
    private static readonly (byte R, byte G, byte B) Backdrop = (0x4A, 0x2E, 0x1B);

    /// <summary>
    /// xUnit builds a new instance for each test, so every test has its own folder. The game is a
    /// using local and is disposed before Dispose deletes the folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_window_dragged_smaller_than_its_text_reads_goes_back_to_the_least_size()
    {
        Needs.XDoTool();
        using var game = GameWindow.Open("widgets", Path.Combine(_dir, "data"));

        // No window manager here reads the size hint: SDL holds the least size itself.
        game.XDoHere("windowsize", "--sync", game.WindowId, "360", "640");
        // The picture is taken only after this, so that it shows the size the window settled on,
        // not the requested 360x640.
        game.Sync(10);
        var shot = Path.Combine(_dir, "small.png");
        game.Screenshot(shot);

        var picture = Picture.Load(shot);
        Assert.True(picture.Width >= 540 && picture.Height >= 960, $"the window is {picture.Width}x{picture.Height}");
        Assert.Equal(0, game.Quit());
    }

    [WindowFact]
    public void A_screenshot_to_a_path_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        // A regular file stands where the screenshot's path needs a folder, so the write fails
        // whatever the user's permissions are.
        var inTheWay = Path.Combine(_dir, "a file");
        File.WriteAllText(inTheWay, "not a folder");
        using var game = GameWindow.Open("widgets", Path.Combine(_dir, "data"));

        game.Send("screenshot " + Path.Combine(inTheWay, "shot.png"));
        game.WaitForLine(Brindlemoor.Engine.Desktop.Hosting.HostCommand.ScreenshotFailed);
        var shot = Path.Combine(_dir, "after.png");
        // A second screenshot, to a good path, shows that commands are still carried out after the
        // failed one.
        game.Screenshot(shot);

        Assert.True(File.Exists(shot));
        Assert.Equal(0, game.Quit());
        Assert.DoesNotContain("The game stopped", game.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Gallery_runs_sixty_frames_and_writes_a_screenshot_of_the_window()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");

        var run = GameWindow.Run("widgets", data, frames: 60, screenshot: shot);

        run.AssertClean();
        Assert.Equal(1, run.ReadyFrame);
        Assert.Contains("[Fonts] Chinese face found:", run.Output, StringComparison.Ordinal);
        Assert.Contains("[Gallery] Quit callbacks ran.", run.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "brindlemoor.log")), "the log file is written in the data folder");

        var picture = Picture.Load(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        var failures = new List<string>();
        // Collects colour mismatches instead of stopping at the first, so one slow window run
        // reports them all in the final assert.
        void Check(bool ok, string what)
        {
            if (!ok)
            {
                failures.Add(what);
            }
        }

        // Between two buttons only the cleared backdrop shows.
        var confirm = run.Target("Confirm");
        var hire = run.Target("Hire");
        // Halfway between Confirm's right edge and Hire's left edge, at Confirm's middle height.
        // This relies on the two standing side by side with Hire on the right.
        var gap = picture.At((confirm.Right + hire.X) / 2, confirm.Centre.Y);
        Check(Picture.Near(gap, Backdrop, 3), $"gap between the buttons is {gap}, not the backdrop");

        // Each button face in its own colour, read left of its label.
        static WindowRect Face(WindowRect button) => button.Part(0.06, 0.2, 0.22, 0.8);
        // The mean over a patch evens out shading and texture, so the colour checks compare
        // channels with a margin and not exact values.
        var gold = picture.Mean(Face(confirm));
        Check(gold.R > gold.G && gold.G > gold.B + 40, $"Confirm face {gold} is not gold");
        var green = picture.Mean(Face(hire));
        Check(green.G > green.R + 30 && green.G > green.B + 30, $"Hire face {green} is not green");
        var red = picture.Mean(Face(run.Target("Dismiss")));
        Check(red.R > red.G + 80 && red.R > red.B + 80, $"Dismiss face {red} is not red");
        var grey = picture.Mean(Face(run.Target("Disabled")));
        // Largest channel minus smallest: a neutral grey gives 0 however light or dark it is,
        // while (120, 100, 80) gives 40 and fails.
        var spread = Math.Max(grey.R, Math.Max(grey.G, grey.B)) - Math.Min(grey.R, Math.Min(grey.G, grey.B));
        Check(spread < 30, $"Disabled face {grey} is not grey");

        // The title in cream over the wood header; the list's rows in parchment; the bar filled red from the left.
        var header = run.Target("Header");
        var title = picture.Count(header.Part(0.2, 0.3, 0.8, 0.7), p => p is { R: > 220, G: > 210, B: > 180 });
        Check(title > 300, $"the header's title drew {title} cream pixels");
        var list = run.Target("ScrollView");
        var parchment = picture.Count(list.Part(0.1, 0.05, 0.9, 0.95), p => p is { R: > 215, G: > 195, B: > 150 });
        // The sampled part is 0.8 of the list's width by 0.9 of its height, and half of it must be
        // parchment; the rest is left for text and icons. A 400x300 list needs more than 43,200
        // such pixels.
        Check(parchment > list.Width * list.Height * 0.8 * 0.9 * 0.5, $"the list shows {parchment} parchment pixels");
        var bar = picture.Mean(run.Target("HealthBar").Part(0.06, 0.35, 0.2, 0.65));
        // Samples only from 6 to 20 % of the width, so the bar need not be full, but must be
        // filled at least that far.
        Check(bar.R > 150 && bar.G < 100, $"the health bar's start {bar} is not red");

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Bad_switches_and_unknown_views_exit_with_usage()
    {
        // "many" is not a number, and the view below does not exist: both must give exit code 2.
        Assert.Equal(2, Program.Main(["--frames", "many"]));
        Assert.Equal(2, Program.Main(["--view", "no-such-view", "--frames", "1"]));
    }

    [Fact]
    public void Exits_cleanly_with_no_work() => Assert.Equal(0, Program.Main(["--frames", "0"]));
}
