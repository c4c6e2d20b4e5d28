using System.Numerics;
using Brindlemoor.Engine.Desktop.Fonts;
using Brindlemoor.Engine.Desktop.Rendering;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;

namespace Brindlemoor.Engine.Desktop.Text;

using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

/// <summary>
/// Draws one run of text in one style: FontStashSharp lays the glyphs out from the run's baseline
/// and its quads are moved by the run's matrix on their way into the batch. Italic slants the quads;
/// bold without a bold face is drawn twice, a pixel apart.
/// </summary>
public sealed class GlyphRunDrawer
{
    /// <summary>Horizontal slant of italic glyphs per pixel of height above the baseline.</summary>
    public const float ItalicSlant = 0.2f;

    private readonly FontLibrary _fonts;
    private readonly Sink _sink = new();

    /// <param name="fonts">The faces.</param>
    /// <param name="pages">Where glyphs rasterised on a page since grown are now; the rasteriser keeps the texture it drew them on.</param>
    public GlyphRunDrawer(FontLibrary fonts, IPageForwarding? pages = null)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        _fonts = fonts;
        _sink.Pages = pages;
    }

    public FontLibrary Fonts => _fonts;

    /// <summary>
    /// Draws <paramref name="text"/>[<paramref name="start"/>, +<paramref name="length"/>) at
    /// <paramref name="pixelSize"/>. <paramref name="baselineToScreen"/> maps run pixels (origin at the
    /// start of the baseline, x right, y down) to window pixels; <paramref name="color"/> is premultiplied.
    /// </summary>
    public void Draw(QuadBatch batch, string text, int start, int length, int pixelSize, bool bold, bool italic, Matrix3x2 baselineToScreen, XnaColor color)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ArgumentNullException.ThrowIfNull(text);
        if (length <= 0 || color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0)
        {
            return;
        }

        var font = _fonts.Get(pixelSize, bold);
        if (font is null)
        {
            return;
        }

        var ascent = _fonts.RunAscent(text.AsSpan(start, length), pixelSize, bold);
        _sink.Batch = batch;
        _sink.Matrix = Snap(baselineToScreen);
        _sink.Slant = italic ? ItalicSlant : 0f;
        var segment = new StringSegment(text, start, length);
        font.DrawText(_sink, segment, new XnaVector2(0f, -ascent), color);
        if (bold && !_fonts.HasBoldFace)
        {
            font.DrawText(_sink, segment, new XnaVector2(1f, -ascent), color);
        }

        _sink.Batch = null;
    }

    /// <summary>An unrotated text at its own pixel size lands on whole pixels, so glyphs stay sharp.</summary>
    internal static Matrix3x2 Snap(Matrix3x2 m)
    {
        if (MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && MathF.Abs(m.M11 - 1f) < 1e-3f && MathF.Abs(m.M22 - 1f) < 1e-3f)
        {
            m.M31 = MathF.Round(m.M31);
            m.M32 = MathF.Round(m.M32);
        }

        return m;
    }

    private sealed class Sink : IFontStashRenderer2
    {
        public QuadBatch? Batch { get; set; }

        public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

        public float Slant { get; set; }

        public IPageForwarding? Pages { get; set; }

        public GraphicsDevice GraphicsDevice => Batch!.GraphicsDevice;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
            // Most glyphs are on the page as it is now, and skip the lookup.
            if (Pages is not null && !ReferenceEquals(texture, Pages.SharedPage) && Pages.TryForward(texture, out var current, out var scale))
            {
                topLeft.TextureCoordinate.Y *= scale;
                topRight.TextureCoordinate.Y *= scale;
                bottomLeft.TextureCoordinate.Y *= scale;
                bottomRight.TextureCoordinate.Y *= scale;
                texture = current;
            }

            Move(ref topLeft);
            Move(ref topRight);
            Move(ref bottomLeft);
            Move(ref bottomRight);
            Batch!.DrawQuad(texture, ref topLeft, ref topRight, ref bottomLeft, ref bottomRight);
        }

        private void Move(ref VertexPositionColorTexture v)
        {
            var x = v.Position.X - (v.Position.Y * Slant);
            var p = Vector2.Transform(new Vector2(x, v.Position.Y), Matrix);
            v.Position = new Microsoft.Xna.Framework.Vector3(p.X, p.Y, 0f);
        }
    }
}
