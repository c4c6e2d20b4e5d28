/*
 * Runs the render-check view for five frames, saves a screenshot and compares chosen pixels with
 * the colours expected there. Expect gathers mismatches in a list instead of stopping, so one run
 * reports all the wrong patches together. Text has no single pixel to rely on, so Lit counts the
 * bright ones in a square.
 */
using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>
/// The renderer read back pixel by pixel: the render-check view draws flat patches whose colours are
/// known (window pixels are half the canvas units at the default 540 × 960 window).
/// </summary>
public sealed class RenderCheckTests : IDisposable
{
    /// <summary>
    /// This is (74, 46, 27) in decimal, the colour expected where a mask or a partial fill leaves
    /// nothing drawn.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Backdrop = (0x4A, 0x2E, 0x1B);

    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-render-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Every_patch_has_its_colour()
    {
        var shot = Path.Combine(_dir, "check.png");
        var run = GameWindow.Run("render-check", Path.Combine(_dir, "data"), frames: 5, screenshot: shot);
        // Comes before the picture is loaded, so a failed run is reported as such and not as a
        // missing screenshot.
        run.AssertClean();
        var picture = Picture.Load(shot);

        var failures = new List<string>();
        // Positions are window pixels: (70, 70) is (140, 140) in canvas units. The tolerance takes
        // in rounding, as half of 255 is 127.5 and may land on 127 or 128.
        void Expect(string what, int x, int y, (byte R, byte G, byte B) expected, int tolerance = 3)
        {
            var actual = picture.At(x, y);
            if (!Picture.Near(actual, expected, tolerance))
            {
                failures.Add($"{what} at ({x},{y}): expected {expected}, got {actual}");
            }
        }

        Expect("plain red", 70, 70, (255, 0, 0));
        // Three points on one row: x = 200 lies within both masks, 160 is cut off by the inner one
        // and 240 by the outer.
        Expect("inside both masks", 200, 70, (0, 255, 0));
        Expect("outside the inner mask", 160, 70, Backdrop);
        Expect("outside the outer mask", 240, 70, Backdrop);
        Expect("canvas group at half alpha", 330, 70, (128, 128, 128));
        Expect("grey by phase 1", 460, 70, (76, 76, 76));
        Expect("flat fill by phase 1", 70, 200, (0, 0, 255));
        Expect("flat fill by phase 0.5", 200, 200, (128, 0, 128));
        // Red (255, 0, 0) and green (0, 255, 0) add up to yellow; ordinary opaque drawing would
        // leave plain red.
        Expect("additive red over green", 330, 200, (255, 255, 0));
        Expect("sliced corner", 413, 153, (255, 0, 0));
        // Sampled at the same x as the corner: if stretching the middle squeezed the border, blue
        // would show here.
        Expect("sliced edge keeps its width", 413, 200, (255, 0, 0));
        Expect("sliced middle", 460, 200, (0, 0, 255));
        Expect("filled half", 45, 330, (255, 0, 0));
        Expect("unfilled half", 95, 330, Backdrop);
        Expect("raw image UV rectangle", 200, 330, (0, 0, 255));
        Expect("opaque picture over others", 70, 460, (0, 255, 0));
        // The four points stand around (70, 460), 43 pixels to either side and 45 above and below.
        // They catch a rectangle dropped whole because an opaque picture hides its middle.
        Expect("rectangle drawn around an opaque picture, left", 27, 460, (0, 0, 255));
        Expect("rectangle drawn around an opaque picture, above", 70, 415, (0, 0, 255));
        Expect("rectangle drawn around an opaque picture, right", 113, 460, (0, 0, 255));
        Expect("rectangle drawn around an opaque picture, below", 70, 505, (0, 0, 255));
        // The blue behind must show through the corner while the inside and the edge hide it;
        // treating the whole frame as opaque would lose it.
        Expect("through a frame's see-through corner", 152, 412, (0, 0, 255));
        Expect("a frame's opaque inside over others", 200, 460, (0, 255, 0));
        Expect("a frame's opaque edge over others", 152, 460, (0, 255, 0));
        Expect("a picture that grew the shared page, top", 330, 430, (255, 255, 0));
        Expect("a picture that grew the shared page, bottom", 330, 490, (255, 0, 255));
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // A pixel counts when all three channels exceed 200, far above the backdrop. The limit of
        // 400 is 4 percent of the square's 10,000 pixels, so missing text fails without tying the
        // test to exact letter shapes.
        int Lit(int x0, int y0) => picture.Count(new WindowRect(x0, y0, 100, 100), p => p is { R: > 200, G: > 200, B: > 200 });
        Assert.True(Lit(280, 280) > 400, $"Latin text drew {Lit(280, 280)} bright pixels");
        Assert.True(Lit(410, 280) > 400, $"Chinese text drew {Lit(410, 280)} bright pixels");
    }
}
