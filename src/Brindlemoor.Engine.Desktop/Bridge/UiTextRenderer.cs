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

    public void Draw(QuadBatch batch, UI.Text text, in DrawItem item, Matrix3x2 toScreen)
    {
        var layout = text.Layout;
        var runs = layout.Runs;
        var passes = layout.Passes;
        if (layout.FontSize <= 0 || runs.Length == 0 || Measurer is not { } measurer)
        {
            return;
        }

        var scale = measurer.Scale;
        var pixelSize = measurer.PixelSize(layout.FontSize);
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
