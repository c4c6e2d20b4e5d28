using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;
using Brindlemoor.Engine.Desktop.Bridge;

namespace Brindlemoor.Desktop.Tests.Rendering;

/// <summary>
/// Leaving out what later opaque pictures hide, cutting quads around them, trimming pictures' clear
/// margins and showing pages from their retained pictures must not change what a player sees: each
/// view is drawn with all of it and again with everything drawn whole, and the two screenshots
/// compared. A retained picture blends once where it lets the screen under it show, a rounding
/// step apart: a pixel may differ by one level, never more.
/// </summary>
public sealed class HiddenPartsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-hidden-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Screens_look_the_same_with_what_is_hidden_left_out()
    {
        // The pages stacked over the main screen, the main screen itself, and the flat patches of
        // masks, blends, a framed panel and a picture drawn over others, also as a retained layer
        // changed while it is kept, over a bar that moves under it.
        string[] views = [RenderCheck.Name, RenderCheck.LayerName, TavernView.Name, TalentsView.Name, WarehouseView.Name, WorkshopView.Name, PopupsView.MenuName];
        var failures = views.AsParallel().WithDegreeOfParallelism(4).Select(Compare).Where(f => f is not null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private string? Compare(string view)
    {
        // Rounding apart, a retained picture draws what its items would; with none shown, exactly.
        var tolerance = view is RenderCheck.Name or TavernView.Name ? 0 : 1;
        Picture Shot(string name, Dictionary<string, string>? environment)
        {
            var shot = Path.Combine(_dir, $"{view}-{name}.png");
            var run = GameWindow.Run(view, Path.Combine(_dir, $"{view}-{name}-data"), frames: 90, screenshot: shot, environment: environment);
            run.AssertClean();
            return Picture.Load(shot);
        }

        var culled = Shot("culled", null);
        var whole = Shot("whole", new Dictionary<string, string> { [UiRenderer.DrawHiddenVariable] = "1" });
        if (culled.Width != whole.Width || culled.Height != whole.Height)
        {
            return $"{view}: {culled.Width}×{culled.Height} against {whole.Width}×{whole.Height}";
        }

        var differing = 0;
        var worst = 0;
        (int X, int Y) first = (-1, -1);
        for (var y = 0; y < culled.Height; y++)
        {
            for (var x = 0; x < culled.Width; x++)
            {
                var a = culled.At(x, y);
                var b = whole.At(x, y);
                var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                if (d > tolerance)
                {
                    first = differing++ == 0 ? (x, y) : first;
                    worst = Math.Max(worst, d);
                }
            }
        }

        return differing == 0 ? null : $"{view}: {differing} pixels differ, by up to {worst}, the first at {first}";
    }
}
