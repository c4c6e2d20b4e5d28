using Brindlemoor.Desktop.Tests.Support;
using StbImageSharp;

namespace Brindlemoor.Desktop.Tests;

/// <summary>The skeleton gallery in a real window: every skeleton of the content loads and draws.</summary>
[Collection("Window")]
public sealed class SkeletonsGalleryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-skeletons-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void EverySkeletonLoadsAndTheGalleryDraws()
    {
        var shot = Path.Combine(_dir, "skeletons.png");
        var (code, output) = GameProcess.Run(["--view", "skeletons", "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("[Gallery] 37 of 37 skeletons shown.", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Skeleton]", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Resources] Missing", output, StringComparison.Ordinal);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        for (var i = 0; i + 2 < image.Data.Length; i += 3 * 7)
        {
            colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        // Parchment cards, wood, text and 37 figures in their own colours: far from one flat colour.
        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the screenshot");
    }
}
