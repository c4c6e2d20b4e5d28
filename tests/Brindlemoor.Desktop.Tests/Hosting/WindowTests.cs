using Brindlemoor.Desktop.Tests.Support;
using StbImageSharp;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>The real window under a display (Xvfb in CI): the gallery runs, draws and quits cleanly.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void GalleryRunsSixtyFramesAndWritesAScreenshotOfTheWindow()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");

        var (code, output) = GameProcess.Run(["--view", "widgets", "--frames", "60", "--screenshot", shot, "--data-dir", data]);

        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("[Fonts] Chinese face found:", output, StringComparison.Ordinal);
        Assert.Contains("[Gallery] Quit callbacks ran.", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "brindlemoor.log")), "the log file is written in the data folder");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        Assert.True(colours.Count > 200, $"the screenshot has only {colours.Count} colours");
    }

    [Fact]
    public void BadSwitchesAndUnknownViewsExitWithUsage()
    {
        Assert.Equal(2, Program.Main(["--frames", "many"]));
        Assert.Equal(2, Program.Main(["--view", "no-such-view", "--frames", "1"]));
    }

    [Fact]
    public void ExitsCleanlyWithNoWork() => Assert.Equal(0, Program.Main(["--frames", "0"]));
}
