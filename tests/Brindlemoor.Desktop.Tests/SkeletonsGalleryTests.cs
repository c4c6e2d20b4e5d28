using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;

namespace Brindlemoor.Desktop.Tests;

/// <summary>The skeleton gallery in a real window: every skeleton of the content loads and draws on its card.</summary>
public sealed class SkeletonsGalleryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-skeletons-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Every_skeleton_loads_and_the_gallery_draws()
    {
        var shot = Path.Combine(_dir, "skeletons.png");
        var run = GameWindow.Run(SkeletonsGallery.Name, Path.Combine(_dir, "data"), frames: 90, screenshot: shot);

        run.AssertClean();
        Assert.Contains("[Gallery] 37 of 37 skeletons shown.", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Skeleton]", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Resources] Missing", run.Output, StringComparison.Ordinal);

        // Each card's stage, between the animation's caption and the name, holds its figure: pixels
        // far from the parchment and from the grey ground shadow (figures are outlined in dark ink).
        // An empty stage has none; the smallest figure, lying down, some fifty.
        var picture = Picture.Load(shot);
        var empty = SkeletonsGallery.Skeletons
            .Select(s => (s.Id, Figure: picture.Count(run.Target(s.Id).Part(0.08, 0.2, 0.92, 0.64), IsFigure)))
            .Where(card => card.Figure < 20)
            .ToList();
        Assert.True(empty.Count == 0, "cards without their figure: " + string.Join(", ", empty));
    }

    private static bool IsFigure((byte R, byte G, byte B) p) => p.R + p.G + p.B < 300 || Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 110;
}
