using System.Numerics;
using Brindlemoor.Engine.Desktop.Rendering;
using Brindlemoor.Engine.Desktop.Text;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Desktop.Bridge;

/// <summary>
/// Draws a text from its layout: every pass (shadow and outline copies first, the text itself last)
/// draws every run at its baseline, in the run's colour or the pass's, tinted by the item.
/// </summary>
internal sealed class UiTextRenderer
{
    private readonly GlyphRunDrawer _runs;

    public UiTextRenderer(GlyphRunDrawer runs) => _runs = runs;

    /// <summary>The measurer the texts were laid out with; its scale sets the pixel size drawn.</summary>
    public FontTextMeasurer? Measurer { get; set; }

    /// <summary>
    /// The whole pixel size a text is rasterised at and the window pixels per run pixel it implies:
    /// the size it is shown at, so a text under a scaled parent (a column at 72 %, a control grown in
    /// the layout editor) is drawn sharp at its own size rather than scaled from the canvas's. While
    /// its scale is changing (<paramref name="scaling"/>: a title popping in) it is drawn from the
    /// next size up of a coarse ladder instead, so an animation does not rasterise its glyphs at every
    /// size it passes through.
    /// </summary>
    internal static (int PixelSize, float Scale) ShownPixelSize(int fontSize, FontTextMeasurer measurer, Matrix3x2 toScreen, bool scaling = false)
    {
        var measured = measurer.PixelSize(fontSize);
        var shown = ShownScale(toScreen);
        if (fontSize <= 0 || !float.IsFinite(shown) || shown <= 0f || MathF.Abs(shown - measurer.Scale) <= 1e-3f * measurer.Scale)
        {
            return (measured, measurer.Scale);
        }

        var size = Math.Clamp((int)MathF.Round(fontSize * shown), 1, 512);
        if (scaling)
        {
            size = LadderSize(size);
        }

        return size == measured ? (measured, measurer.Scale) : (size, size / (float)fontSize);
    }

    /// <summary>Window pixels per unit along the text's baseline.</summary>
    internal static float ShownScale(Matrix3x2 toScreen) => MathF.Sqrt((toScreen.M11 * toScreen.M11) + (toScreen.M12 * toScreen.M12));

    /// <summary>
    /// The smallest size of the ladder 2^(k/4) (rounded) at or above <paramref name="size"/>: drawn
    /// from it, glyphs shrink by less than a fifth, which linear filtering keeps clean. Small sizes are
    /// their own step.
    /// </summary>
    internal static int LadderSize(int size)
    {
        if (size <= LadderFrom)
        {
            return size;
        }

        var step = (int)MathF.Floor(4f * MathF.Log2(size));
        var ladder = (int)MathF.Round(MathF.Pow(2f, step / 4f));
        while (ladder < size)
        {
            ladder = (int)MathF.Round(MathF.Pow(2f, ++step / 4f));
        }

        return Math.Min(ladder, 512);
    }

    private const int LadderFrom = 16;

    public void Draw(QuadBatch batch, UI.Text text, in DrawItem item, Matrix3x2 toScreen, bool scaling = false)
    {
        var layout = text.Layout;
        var runs = layout.Runs;
        var passes = layout.Passes;
        if (layout.FontSize <= 0 || runs.Length == 0 || Measurer is not { } measurer)
        {
            return;
        }

        var (pixelSize, scale) = ShownPixelSize(layout.FontSize, measurer, toScreen, scaling);
        var toLocal = Matrix3x2.CreateScale(1f / scale, -1f / scale);
        var tint = item.Color;
        var glow = item.Material.Mode == RenderMode.AdditiveGlow ? MathF.Max(0f, item.Material.GlowStrength) : 1f;
        foreach (var pass in passes)
        {
            foreach (var run in runs)
            {
                var colour = pass.UseRunColors ? run.Color
                    : pass.MultiplyRunAlpha ? pass.Color.WithAlpha(pass.Color.A * run.Color.A)
                    : pass.Color;
                colour *= tint;
                if (glow != 1f)
                {
                    colour = new Color(colour.R * glow, colour.G * glow, colour.B * glow, colour.A);
                }

                var origin = new Vector2(run.X + pass.Offset.X, run.Baseline + pass.Offset.Y);
                var m = toLocal * Matrix3x2.CreateTranslation(origin) * toScreen;
                _runs.Draw(batch, layout.Text, run.Start, run.Length, pixelSize, run.Bold, run.Italic, m, UiRenderer.ToXna(colour, 1f));
            }
        }
    }
}
