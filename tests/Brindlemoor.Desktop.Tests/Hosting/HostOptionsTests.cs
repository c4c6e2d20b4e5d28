/*
 * Pins down the command line: HostOptions.TryParse returns true with the options, or false with a
 * message. The parsing tests call it directly. The help test starts the game as a process, because
 * it checks the exit code and the printed text.
 */
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Engine.Desktop;

namespace Brindlemoor.Desktop.Tests.Hosting;

public class HostOptionsTests
{
    [Fact]
    public void Reads_every_switch()
    {
        Assert.True(HostOptions.TryParse(
            ["--view", "widgets", "--frames", "60", "--screenshot", "out.png", "--data-dir", "/tmp/d", "--bench", "--tone", "--direct-gameplay",
                "--fixed-step", "--window-size", "540x960"],
            out var o, out var error));
        Assert.Null(error);
        // Equality covers the whole value, so an option set by mistake fails as well; 540x960
        // becomes the pair (540, 960).
        Assert.Equal(new HostOptions
        {
            View = "widgets",
            Frames = 60,
            ScreenshotPath = "out.png",
            DataDir = "/tmp/d",
            Benchmark = true,
            ToneProbe = true,
            DirectGameplay = true,
            FixedStep = true,
            WindowSize = (540, 960),
        }, o);
    }

    [Fact]
    public void A_bench_screen_turns_the_benchmark_on()
    {
        Assert.True(HostOptions.TryParse(["--view", "shell", "--bench-screen", "tavern"], out var o, out _));
        Assert.Equal("tavern", o.BenchScreen);
        // The --bench switch is not given: naming a screen to measure is enough.
        Assert.True(o.Benchmark);
    }

    [Fact]
    public void No_switches_run_until_closed()
    {
        Assert.True(HostOptions.TryParse([], out var o, out _));
        // Null, not 0, stands for no frame limit.
        Assert.Null(o.Frames);
        Assert.Null(o.View);
    }

    /// <summary>
    /// A switch in the place of a value, as in --frames --bench, is refused like a missing one, and
    /// both sides of a window size must be positive numbers.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "--bench")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir", "")]
    [InlineData("--view")]
    [InlineData("--bench-screen")]
    [InlineData("--fullscreen")]
    [InlineData("--window-size")]
    [InlineData("--window-size", "540")]
    [InlineData("--window-size", "0x960")]
    [InlineData("--window-size", "540x-960")]
    [InlineData("--window-size", "wide")]
    public void Refuses_missing_or_bad_values(params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--data-dir", "/nowhere/at/all", "--help")]
    public void Help_prints_the_usage_and_exits_with_0_without_touching_a_data_folder(params string[] args)
    {
        // An empty DISPLAY leaves no X display to connect to, so help that first opened a window
        // would fail here.
        var (code, output) = GameProcess.Run(args, new Dictionary<string, string> { ["DISPLAY"] = "" });

        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains(HostOptions.Usage, output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.DoesNotContain("unknown switch", output, StringComparison.Ordinal);
        // Looks at the top folder, so creating even part of the path is caught; the machine must
        // have no /nowhere of its own.
        Assert.False(Directory.Exists("/nowhere"));
    }
}
