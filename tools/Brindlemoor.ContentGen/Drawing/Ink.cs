using SkiaSharp;

namespace Brindlemoor.ContentGen.Drawing;

/// <summary>
/// The house style in code: flat fills with a darker lower crescent, a rounded gloss, and a warm
/// dark outline. Coordinates are on-screen units (the picture is rendered at twice that).
/// </summary>
public static class Ink
{
    /// <summary>Outline width in units; 3 px at the drawn size.</summary>
    public const float OutlineWidth = 1.5f;

    /// <summary>
    /// Sine and cosine cut to four decimals: the C library's last bit may differ between machines,
    /// and the content must come out byte for byte the same everywhere.
    /// </summary>
    public static float Sin(float radians) => MathF.Round(MathF.Sin(radians), 4);

    public static float Cos(float radians) => MathF.Round(MathF.Cos(radians), 4);

    public static SKPaint FillPaint(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint StrokePaint(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = color,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>Fills a shape in two tones: the colour above, a darker crescent along its bottom, then the outline.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKColor color, float shadeDepth = 0.22f, SKColor? dark = null, bool outline = true, float outlineWidth = OutlineWidth)
    {
        using (var light = FillPaint(color))
        {
            canvas.DrawPath(path, light);
        }

        if (shadeDepth > 0)
        {
            using var shifted = new SKPath(path);
            shifted.Offset(0, -path.Bounds.Height * shadeDepth);
            using var crescent = path.Op(shifted, SKPathOp.Difference);
            if (crescent != null)
            {
                using var darkPaint = FillPaint(dark ?? Palette.Shade(color));
                canvas.DrawPath(crescent, darkPaint);
            }
        }

        if (outline)
        {
            Outline(canvas, path, outlineWidth);
        }
    }

    public static void Outline(SKCanvas canvas, SKPath path, float width = OutlineWidth)
    {
        using var stroke = StrokePaint(Palette.Outline, width);
        canvas.DrawPath(path, stroke);
    }

    public static void Flat(SKCanvas canvas, SKPath path, SKColor color)
    {
        using var paint = FillPaint(color);
        canvas.DrawPath(path, paint);
    }

    public static void Line(SKCanvas canvas, float x0, float y0, float x1, float y1, SKColor color, float width)
    {
        using var paint = StrokePaint(color, width);
        canvas.DrawLine(x0, y0, x1, y1, paint);
    }

    public static void Stroke(SKCanvas canvas, SKPath path, SKColor color, float width)
    {
        using var paint = StrokePaint(color, width);
        canvas.DrawPath(path, paint);
    }

    /// <summary>A soft rounded highlight on glossy things.</summary>
    public static void Gloss(SKCanvas canvas, float cx, float cy, float rx, float ry, byte alpha = 190, float rotation = -20)
    {
        using var paint = FillPaint(SKColors.White.WithAlpha(alpha));
        float a = rotation * MathF.PI / 180, cos = Cos(a), sin = Sin(a);
        canvas.Save();
        var turn = new SKMatrix(cos, -sin, cx, sin, cos, cy, 0, 0, 1);
        canvas.Concat(in turn);
        canvas.DrawOval(0, 0, rx, ry, paint);
        canvas.Restore();
    }

    /// <summary>Big chibi eyes: two dark ovals, each with a white glint.</summary>
    public static void Eyes(SKCanvas canvas, float cx, float cy, float spacing, float rx, float ry, SKColor? iris = null)
    {
        foreach (float x in new[] { cx - (spacing / 2), cx + (spacing / 2) })
        {
            using (var dark = FillPaint(iris ?? Palette.EyeDark))
            {
                canvas.DrawOval(x, cy, rx, ry, dark);
            }

            using var glint = FillPaint(Palette.Glint);
            canvas.DrawOval(x - (rx * 0.3f), cy - (ry * 0.38f), rx * 0.42f, ry * 0.32f, glint);
            canvas.DrawCircle(x + (rx * 0.35f), cy + (ry * 0.4f), rx * 0.16f, glint);
        }
    }

    /// <summary>Closed eyes for blinks: two short downward arcs.</summary>
    public static void ClosedEyes(SKCanvas canvas, float cx, float cy, float spacing, float rx)
    {
        using var paint = StrokePaint(Palette.EyeDark, OutlineWidth * 1.2f);
        foreach (float x in new[] { cx - (spacing / 2), cx + (spacing / 2) })
        {
            using var arc = new SKPath();
            arc.MoveTo(x - rx, cy - (rx * 0.2f));
            arc.QuadTo(x, cy + (rx * 0.8f), x + rx, cy - (rx * 0.2f));
            canvas.DrawPath(arc, paint);
        }
    }

    public static void Blush(SKCanvas canvas, float cx, float cy, float rx, float ry)
    {
        using var paint = FillPaint(Palette.Blush);
        canvas.DrawOval(cx, cy, rx, ry, paint);
    }

    /// <summary>A small smile: an arc, or an open mouth when <paramref name="open"/>.</summary>
    public static void Smile(SKCanvas canvas, float cx, float cy, float width, bool open = false)
    {
        using var path = new SKPath();
        path.MoveTo(cx - (width / 2), cy - (width * 0.1f));
        path.QuadTo(cx, cy + (width * 0.55f), cx + (width / 2), cy - (width * 0.1f));
        if (open)
        {
            path.Close();
            using var fill = FillPaint(Palette.Mouth);
            canvas.DrawPath(path, fill);
        }

        using var stroke = StrokePaint(Palette.Outline, OutlineWidth);
        canvas.DrawPath(path, stroke);
    }

    /// <summary>Turns the canvas about the origin with our own rounded sine and cosine (Skia's own trig may differ by machine).</summary>
    public static void Rotate(SKCanvas canvas, float degrees)
    {
        float a = degrees * MathF.PI / 180, cos = Cos(a), sin = Sin(a);
        var turn = new SKMatrix(cos, -sin, 0, sin, cos, 0, 0, 0, 1);
        canvas.Concat(in turn);
    }

    /// <summary>Appends a circular arc as cubic pieces (at most 90 degrees each), starting with a move or a line.</summary>
    public static void Arc(SKPath path, float cx, float cy, float r, float startDegrees, float sweepDegrees, bool moveFirst = true)
    {
        int pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / 90));
        float step = sweepDegrees / pieces * MathF.PI / 180;
        float a = startDegrees * MathF.PI / 180;
        float k = 4f / 3 * MathF.Round(MathF.Tan(step / 4), 4);
        float x = cx + (r * Cos(a)), y = cy + (r * Sin(a));
        if (moveFirst)
        {
            path.MoveTo(x, y);
        }
        else
        {
            path.LineTo(x, y);
        }

        for (int i = 0; i < pieces; i++)
        {
            float b = a + step;
            float ca = Cos(a), sa = Sin(a), cb = Cos(b), sb = Sin(b);
            path.CubicTo(
                cx + (r * (ca - (k * sa))), cy + (r * (sa + (k * ca))),
                cx + (r * (cb + (k * sb))), cy + (r * (sb - (k * cb))),
                cx + (r * cb), cy + (r * sb));
            a = b;
        }
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r) => Oval(cx, cy, r, r);

    public static SKPath Polygon(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2)
        {
            p.LineTo(xy[i], xy[i + 1]);
        }

        p.Close();
        return p;
    }

    /// <summary>A blob wider than tall: flat-ish bottom, domed top.</summary>
    public static SKPath Blob(float cx, float bottom, float width, float height, float bulge = 0.1f)
    {
        float l = cx - (width / 2), r = cx + (width / 2), top = bottom - height;
        var p = new SKPath();
        p.MoveTo(l + (width * 0.12f), bottom);
        p.CubicTo(l - (width * bulge), bottom, l - (width * 0.02f), bottom - (height * 0.55f), l + (width * 0.16f), bottom - (height * 0.78f));
        p.CubicTo(l + (width * 0.3f), top - (height * 0.04f), r - (width * 0.3f), top - (height * 0.04f), r - (width * 0.16f), bottom - (height * 0.78f));
        p.CubicTo(r + (width * 0.02f), bottom - (height * 0.55f), r + (width * bulge), bottom, r - (width * 0.12f), bottom);
        p.QuadTo(cx, bottom + (height * 0.05f), l + (width * 0.12f), bottom);
        p.Close();
        return p;
    }
}
