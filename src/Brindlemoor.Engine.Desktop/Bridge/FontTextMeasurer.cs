using Brindlemoor.Engine.Desktop.Fonts;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Desktop.Bridge;

/// <summary>
/// Measures text with the real fonts at the pixel size it will be drawn at (font size × the canvas
/// scale, rounded), answering in canvas units. Measuring and drawing so share the same whole-pixel
/// advances, and runs land exactly where the layout put them. A new scale needs a new measurer,
/// which re-lays out every text.
/// </summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;

    public FontTextMeasurer(FontLibrary fonts, float scale)
    {
        _fonts = fonts;
        Scale = scale > 0f && float.IsFinite(scale) ? scale : 1f;
    }

    /// <summary>Window pixels per canvas unit the sizes were measured for.</summary>
    public float Scale { get; }

    public int PixelSize(int fontSize) => Math.Max(1, (int)MathF.Round(fontSize * Scale));

    public FontMetrics GetMetrics(Font? font, int fontSize, bool bold)
    {
        var m = _fonts.Metrics(PixelSize(fontSize), bold);
        return new FontMetrics(m.Ascent / Scale, m.Descent / Scale, m.LineHeight / Scale);
    }

    public float MeasureAdvance(Font? font, int fontSize, bool bold, ReadOnlySpan<char> text) =>
        _fonts.Measure(text, PixelSize(fontSize), bold) / Scale;
}
