using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.Desktop.Fonts;

namespace Brindlemoor.Desktop.Tests.Bridge;

public sealed class FontTextMeasurerTests : IDisposable
{
    private readonly FontLibrary? _fonts = Machine.HasTestFonts
        ? new FontLibrary(new FontSelection(new FontFace(Machine.DejaVuSans, "test"), null, new FontFace(Machine.DroidFallback, "test")))
        : null;

    public void Dispose() => _fonts?.Dispose();

    [FontsFact]
    public void Measures_at_the_drawn_pixel_size_and_answers_in_canvas_units()
    {
        var fonts = _fonts!;
        var halfScale = new FontTextMeasurer(fonts, 0.5f);

        // 40 canvas units at half scale are drawn 20 px tall: the advance is the 20 px one, doubled.
        Assert.Equal(fonts.Measure("Hi", 20, false) / 0.5f, halfScale.MeasureAdvance(null, 40, false, "Hi"));
        Assert.Equal(halfScale.MeasureAdvance(null, 40, false, "H") + halfScale.MeasureAdvance(null, 40, false, "i"),
            halfScale.MeasureAdvance(null, 40, false, "Hi"));
        Assert.Equal(20, halfScale.PixelSize(40));
        Assert.Equal(18, halfScale.PixelSize(37)); // 18.5 rounds to even

        var metrics = halfScale.GetMetrics(null, 40, false);
        Assert.Equal(fonts.Metrics(20, false).LineHeight / 0.5f, metrics.LineHeight);
        Assert.True(metrics.Ascent > 0 && metrics.Descent < 0);
    }

    [FontsFact]
    public void Chinese_comes_from_the_fallback_and_missing_glyphs_take_no_room()
    {
        var fonts = _fonts!;
        // At 32 px line height a Chinese glyph is a full square (about 24 px), wider than a Latin capital.
        Assert.InRange(fonts.Advance('国', 32, false), 20, 32);
        Assert.InRange(fonts.Advance('A', 32, false), 10, fonts.Advance('国', 32, false) - 1);
        Assert.Equal(0, fonts.Advance(0xE000, 32, false)); // private use: no face has it
        Assert.Equal(0, fonts.Advance('\n', 32, false));
    }

    [FontsFact]
    public void Bold_without_a_bold_face_measures_like_regular()
    {
        var fonts = _fonts!;
        Assert.False(fonts.HasBoldFace);
        Assert.Equal(fonts.Measure("Brindlemoor 酒馆", 24, false), fonts.Measure("Brindlemoor 酒馆", 24, true));
    }
}
