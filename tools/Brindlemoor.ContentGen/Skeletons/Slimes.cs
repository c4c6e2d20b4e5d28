using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Skeletons;

/// <summary>What sets one slime apart from the others.</summary>
public enum SlimeFeature
{
    Tip,
    Bubbles,
    AmberCore,
    Leaf,
    Flower,
    Moss,
    Sparks,
    Brows,
    Crown,
    CubEars,
    BallStripe,
    Sleepy,
    Antenna,
    Sprout,
    Bubble,
}

public sealed record SlimeLook(string Id, SKColor Hue, float Width, float Height, SlimeFeature Feature, bool Pet = false, float Rim = Ink.OutlineWidth, bool DarkRim = false, float Hop = 1);

/// <summary>
/// Slime enemies and the slime-like pets. Glossy blobs wider than tall, two dot eyes and a small
/// mouth; they face right. The mouth slot is named so the battle launches projectiles from it.
/// </summary>
public static class Slimes
{
    public static readonly SlimeLook[] Enemies =
    [
        new("green_slime", Palette.Hex(0x7BC96F), 62, 46, SlimeFeature.Tip),
        new("blue_bubble_slime", Palette.Hex(0x5AB0E0), 62, 46, SlimeFeature.Bubbles),
        new("amber_slime", Palette.Hex(0xE0A040), 64, 46, SlimeFeature.AmberCore),
        new("green_bouncy_slime", Palette.Hex(0xA6D94E), 60, 48, SlimeFeature.Leaf, Hop: 1.6f),
        new("nectar_slime", Palette.Hex(0xF49CC4), 62, 46, SlimeFeature.Flower),
        new("thick_green_slime", Palette.Hex(0x6E9F45), 68, 48, SlimeFeature.Moss, Rim: 2.8f),
        new("thunder_amber_slime", Palette.Hex(0xF2C744), 64, 46, SlimeFeature.Sparks),
        new("elite_green_slime", Palette.Hex(0x4FA84A), 78, 58, SlimeFeature.Brows, Rim: 2.4f, DarkRim: true),
        new("boss_king_slime", Palette.Hex(0x45B9AE), 86, 64, SlimeFeature.Crown, Rim: 2.6f, DarkRim: true),
    ];

    public static readonly SlimeLook[] Pets =
    [
        new("pet_green_gel", Palette.Hex(0x86D47A), 46, 36, SlimeFeature.Sprout, Pet: true),
        new("pet_blue_bubble", Palette.Hex(0x6CC0EE), 46, 36, SlimeFeature.Bubble, Pet: true),
        new("pet_amber_cub", Palette.Hex(0xE8A848), 46, 36, SlimeFeature.CubEars, Pet: true),
        new("pet_bouncy_ball", Palette.Hex(0xB4E05A), 40, 40, SlimeFeature.BallStripe, Pet: true, Hop: 1.6f),
        new("pet_nectar_blob", Palette.Hex(0xF7AFCF), 46, 36, SlimeFeature.Flower, Pet: true),
        new("pet_thick_hide_jelly", Palette.Hex(0x79A852), 50, 36, SlimeFeature.Sleepy, Pet: true, Rim: 2.6f),
        new("pet_thunder_gel", Palette.Hex(0xF5D04E), 46, 36, SlimeFeature.Antenna, Pet: true),
    ];

    public static IEnumerable<Rig> All() => Enemies.Concat(Pets).Select(Build);

    public static Rig Build(SlimeLook s)
    {
        var rig = new Rig(s.Id);
        float w = s.Width, h = s.Height;
        rig.Bone("root", null, 0, 0);
        rig.Bone("body", "root", 0, 0, 0, h);
        rig.Bone("face", "body", w * 0.14f, h * 0.42f);
        rig.Bone("top", "body", -w * 0.04f, h * 0.92f);
        rig.Bone("fx", "body", 0, h * 0.5f);

        // Back features first, then the body, the face and the front features.
        if (s.Feature == SlimeFeature.CubEars)
        {
            Part(rig, "ears", "top", CubEars(s), 0, -2);
        }

        if (s.Feature == SlimeFeature.Antenna)
        {
            Part(rig, "antenna", "top", Antenna(), 4, 9);
        }

        Part(rig, "body", "body", Body(s), 0, h * 0.5f);
        switch (s.Feature)
        {
            case SlimeFeature.AmberCore:
                Part(rig, "amber_core", "body", AmberCore(s), -w * 0.26f, h * 0.3f);
                break;
            case SlimeFeature.Moss:
                Part(rig, "moss", "body", Moss(s), 0, h * 0.72f);
                break;
            case SlimeFeature.BallStripe:
                Part(rig, "stripe", "body", BallStripe(s), 0, h * 0.5f);
                break;
        }

        var eyes = s.Feature == SlimeFeature.Sleepy ? SleepyEyes(s) : Eyes(s);
        Part(rig, "eyes", "face", eyes, 0, 0);
        rig.Region("eyes", "eyes_blink", ClosedEyes(s), 0, 0);
        rig.Region("eyes", "eyes_out", OutEyes(s), 0, 0);
        if (s.Feature == SlimeFeature.Brows)
        {
            Part(rig, "brows", "face", Brows(s), 0, h * 0.16f);
        }

        Part(rig, "mouth", "face", Mouth(s, open: false), 0, -h * 0.2f);
        rig.Region("mouth", "mouth_open", Mouth(s, open: true), 0, -h * 0.2f);

        switch (s.Feature)
        {
            case SlimeFeature.Tip:
                Part(rig, "tip", "top", Tip(s), 0, 2);
                break;
            case SlimeFeature.Leaf:
            case SlimeFeature.Sprout:
                Part(rig, "leaf", "top", Leaf(s), 1, 6);
                break;
            case SlimeFeature.Flower:
                Part(rig, "flower", "top", Flower(s), -2, 4);
                break;
            case SlimeFeature.Crown:
                Part(rig, "crown", "top", Crown(s), 0, 6);
                break;
            case SlimeFeature.Bubble:
                Part(rig, "bubble", "top", Bubbles(s, 1), 8, 6);
                break;
        }

        if (s.Feature == SlimeFeature.Bubbles)
        {
            Part(rig, "bubbles", "fx", Bubbles(s, 3), -w * 0.1f, h * 0.45f);
        }

        if (s.Feature == SlimeFeature.Sparks)
        {
            Part(rig, "sparks", "fx", Sparks(s), 0, h * 0.15f);
        }

        Animate(rig, s);
        return rig;
    }

    private static void Part(Rig rig, string slot, string bone, Picture picture, float x, float y)
        => Humanoid.Part(rig, slot, bone, picture, x, y);

    private static void Animate(Rig rig, SlimeLook s)
    {
        float h = s.Height;
        var idle = rig.Animation("idle", 1.2f);
        idle.WaveScale("body", 0.035f, -0.04f);
        idle.WaveMove("face", 0, 0.8f, phase: 0.1f);
        idle.WaveRotate("top", 5, phase: 0.3f);

        idle.Attach("eyes", (0, "eyes"), (0.85f, "eyes_blink"), (0.95f, "eyes"));
        if (s.Feature == SlimeFeature.Bubbles)
        {
            idle.Move("fx", 0, 0, 0, 1.2f, 0, h * 0.35f);
            idle.Tint("bubbles", (0, SKColors.White.WithAlpha(0)), (0.2f, SKColors.White), (0.9f, SKColors.White), (1.2f, SKColors.White.WithAlpha(0)));
        }

        if (s.Feature == SlimeFeature.Sparks)
        {
            idle.Tint("sparks", (0, SKColors.White), (0.3f, SKColors.White.WithAlpha(60)), (0.6f, SKColors.White), (0.9f, SKColors.White.WithAlpha(60)), (1.2f, SKColors.White));
            idle.WaveScale("fx", 0.08f, 0.08f, cycles: 2);
        }

        // A hop: squash on the ground, stretch in the air.
        float hop = 9 * s.Hop;
        var run = rig.Animation("run", 0.6f);
        run.Move("body", 0, 0, 0, 0.08f, 0, 0, 0.3f, 0, hop, 0.52f, 0, 0, 0.6f, 0, 0);
        run.Scale("body", 0, 1.14f, 0.86f, 0.1f, 0.9f, 1.12f, 0.3f, 1, 1, 0.48f, 0.94f, 1.06f, 0.6f, 1.14f, 0.86f);
        run.Rotate("body", 0, 0, 0.1f, -5, 0.3f, -3, 0.5f, 3, 0.6f, 0);
        run.Rotate("top", 0, 0, 0.15f, 10, 0.35f, -8, 0.6f, 0);
        run.Move("face", 0, 0, 0, 0.3f, 2, 1, 0.6f, 0, 0);

        // A lunge to the right: wind back, spring, snap back.
        var act = rig.Animation("act", 0.7f);
        act.Move("body", 0, 0, 0, 0.2f, -6, 0, 0.35f, 14, 3, 0.5f, 6, 0, 0.7f, 0, 0);
        act.Scale("body", 0, 1, 1, 0.2f, 1.16f, 0.84f, 0.35f, 0.86f, 1.14f, 0.5f, 1.06f, 0.96f, 0.7f, 1, 1);
        act.Rotate("body", 0, 0, 0.2f, 8, 0.35f, -10, 0.5f, -4, 0.7f, 0);
        act.Rotate("top", 0, 0, 0.2f, -12, 0.35f, 14, 0.6f, 0);
        act.Attach("mouth", (0, "mouth"), (0.26f, "mouth_open"), (0.52f, "mouth"));
        act.Attach("eyes", (0, "eyes"), (0.16f, "eyes_blink"), (0.26f, "eyes"));
        act.Event(0.35f, "attack");

        // Flattens and fades away.
        var die = rig.Animation("die", 0.8f);
        die.Scale("body", 0, 1, 1, 0.12f, 0.85f, 1.18f, 0.4f, 1.35f, 0.45f, 0.8f, 1.5f, 0.2f);
        die.Move("top", 0, 0, 0, 0.12f, 0, 4, 0.4f, 0, 0, 0.8f, 0, -2);
        die.Attach("eyes", (0, "eyes"), (0.1f, "eyes_out"));
        die.Attach("mouth", (0, "mouth"), (0.1f, "mouth_open"));
        foreach (var slot in rig.Slots)
        {
            die.Tint(slot.Name, (0, slot.Color), (0.35f, slot.Color), (0.8f, slot.Color.WithAlpha(0)));
        }
    }

    // ---- pictures -------------------------------------------------------------------------

    private static SKColor RimColor(SlimeLook s) => s.DarkRim ? Palette.Shade(s.Hue, 0.55f) : Palette.Outline;

    public static Picture Body(SlimeLook s) => Picture.Draw(s.Width + 8, s.Height + 8, c =>
    {
        float w = s.Width, h = s.Height;
        using SKPath blob = s.Feature == SlimeFeature.BallStripe
            ? Ink.Circle(0, 0, h / 2)
            : Ink.Blob(0, h / 2, w, h, 0.08f);
        using (var light = Ink.FillPaint(s.Hue))
        {
            c.DrawPath(blob, light);
        }

        // Two tones: a deeper belly crescent, then a rim for elites and bosses.
        using (var shifted = new SKPath(blob))
        {
            shifted.Offset(-w * 0.04f, -h * 0.24f);
            using var crescent = blob.Op(shifted, SKPathOp.Difference);
            using var dark = Ink.FillPaint(Palette.Shade(s.Hue, 0.24f));
            c.DrawPath(crescent, dark);
        }

        if (s.DarkRim)
        {
            using var rim = Ink.StrokePaint(Palette.Shade(s.Hue, 0.4f), 4);
            c.Save();
            c.ClipPath(blob, SKClipOperation.Intersect, true);
            c.DrawPath(blob, rim);
            c.Restore();
        }

        Ink.Gloss(c, -w * 0.22f, -h * 0.16f, w * 0.11f, h * 0.075f, 200, -30);
        using (var dot = Ink.Circle(-w * 0.33f, -h * 0.02f, h * 0.035f))
        {
            Ink.Flat(c, dot, SKColors.White.WithAlpha(200));
        }

        using var stroke = Ink.StrokePaint(RimColor(s), s.Rim);
        c.DrawPath(blob, stroke);
    });

    public static Picture Eyes(SlimeLook s) => Picture.Draw(s.Width * 0.6f, s.Height * 0.45f, c =>
    {
        float rx = s.Pet ? s.Height * 0.085f : s.Height * 0.07f;
        float ry = s.Pet ? s.Height * 0.11f : s.Height * 0.095f;
        Ink.Eyes(c, 0, 0, s.Width * 0.3f, rx, ry);
        if (s.Pet)
        {
            Ink.Blush(c, -s.Width * 0.27f, ry * 1.3f, rx * 1.2f, ry * 0.5f);
            Ink.Blush(c, s.Width * 0.27f, ry * 1.3f, rx * 1.2f, ry * 0.5f);
        }
    });

    public static Picture SleepyEyes(SlimeLook s) => Picture.Draw(s.Width * 0.6f, s.Height * 0.45f, c =>
    {
        float rx = s.Height * 0.09f;
        foreach (float x in new[] { -s.Width * 0.15f, s.Width * 0.15f })
        {
            using var lid = new SKPath();
            lid.MoveTo(x - rx, 0);
            lid.QuadTo(x, rx * 1.4f, x + rx, 0);
            lid.Close();
            Ink.Flat(c, lid, Palette.EyeDark);
            Ink.Line(c, x - rx - 1, -0.5f, x + rx + 1, -0.5f, Palette.EyeDark, 1.6f);
        }

        Ink.Blush(c, -s.Width * 0.27f, rx * 1.6f, rx * 1.2f, rx * 0.6f);
        Ink.Blush(c, s.Width * 0.27f, rx * 1.6f, rx * 1.2f, rx * 0.6f);
    });

    public static Picture ClosedEyes(SlimeLook s) => Picture.Draw(s.Width * 0.6f, s.Height * 0.45f, c =>
        Ink.ClosedEyes(c, 0, 0, s.Width * 0.3f, s.Height * 0.08f));

    public static Picture OutEyes(SlimeLook s) => Picture.Draw(s.Width * 0.6f, s.Height * 0.45f, c =>
    {
        float r = s.Height * 0.07f;
        foreach (float x in new[] { -s.Width * 0.15f, s.Width * 0.15f })
        {
            Ink.Line(c, x - r, -r, x + r, r, Palette.EyeDark, 1.8f);
            Ink.Line(c, x - r, r, x + r, -r, Palette.EyeDark, 1.8f);
        }
    });

    public static Picture Mouth(SlimeLook s, bool open) => Picture.Draw(s.Width * 0.3f, s.Height * 0.3f, c =>
    {
        float mw = s.Width * 0.1f;
        if (!open)
        {
            Ink.Smile(c, 0, -1, mw);
            return;
        }

        using var m = Ink.Oval(0, 0, mw * 0.75f, mw * 0.85f);
        Ink.Shape(c, m, Palette.Mouth, 0.3f, Palette.Hex(0x4A1A1A));
        using var tongue = Ink.Oval(0, mw * 0.4f, mw * 0.45f, mw * 0.3f);
        Ink.Flat(c, tongue, Palette.Hex(0xF07A7A));
    });

    public static Picture Brows(SlimeLook s) => Picture.Draw(s.Width * 0.6f, s.Height * 0.25f, c =>
    {
        float off = s.Width * 0.15f, len = s.Width * 0.08f;
        Ink.Line(c, -off - len, -2.5f, -off + len, 1.5f, Palette.Outline, 2.6f);
        Ink.Line(c, off - len, 1.5f, off + len, -2.5f, Palette.Outline, 2.6f);
    });

    public static Picture Tip(SlimeLook s) => Picture.Draw(18, 18, c =>
    {
        using var p = new SKPath();
        p.MoveTo(-7, 6);
        p.CubicTo(-5, 0, -2, -4, 2, -7);
        p.CubicTo(1, -3, 4, 2, 7, 6);
        p.Close();
        Ink.Shape(c, p, s.Hue, 0.3f);
    });

    public static Picture Leaf(SlimeLook s) => Picture.Draw(26, 22, c =>
    {
        Ink.Line(c, 0, 9, 0, 0, Palette.Hex(0x4F7A2A), 2.2f);
        foreach (int side in new[] { -1, 1 })
        {
            using var leaf = new SKPath();
            leaf.MoveTo(0, 0);
            leaf.CubicTo(side * 3, -8, side * 10, -9, side * 11, -5);
            leaf.CubicTo(side * 9, 0, side * 4, 2, 0, 0);
            leaf.Close();
            Ink.Shape(c, leaf, Palette.Hex(0x5FB34A), 0.3f);
        }
    });

    public static Picture Flower(SlimeLook s) => Picture.Draw(24, 24, c =>
    {
        var petal = Palette.Hex(0xFFF1A8);
        for (int i = 0; i < 5; i++)
        {
            float a = (MathF.PI * 2 * i / 5) - (MathF.PI / 2);
            using var p = Ink.Circle(5.2f * Ink.Cos(a), 5.2f * Ink.Sin(a), 4.2f);
            Ink.Shape(c, p, petal, 0.25f);
        }

        using var centre = Ink.Circle(0, 0, 3.4f);
        Ink.Shape(c, centre, Palette.Hex(0xF29A3A), 0.3f);
    });

    public static Picture Crown(SlimeLook s) => Picture.Draw(48, 34, c =>
    {
        c.Scale(1.3f);
        using (var crown = Ink.Polygon(-14, 9, -16, -7, -8, 0, 0, -11, 8, 0, 16, -7, 14, 9))
        {
            Ink.Shape(c, crown, Palette.Gold, 0.25f);
        }

        foreach (var (x, y) in new[] { (-16f, -7f), (0f, -11f), (16f, -7f) })
        {
            using var ball = Ink.Circle(x, y, 2.2f);
            Ink.Shape(c, ball, Palette.LanternGold, 0, null, true, 1.1f);
        }

        using (var gem = Ink.Oval(0, 3, 3.2f, 3.6f))
        {
            Ink.Shape(c, gem, Palette.Hex(0xD8434A), 0.3f);
        }

        Ink.Gloss(c, -7, 0, 2.2f, 1.3f, 200, -20);
    });

    public static Picture CubEars(SlimeLook s) => Picture.Draw(44, 18, c =>
    {
        foreach (float x in new[] { -13f, 11f })
        {
            using var ear = Ink.Circle(x, 0, 6.5f);
            Ink.Shape(c, ear, s.Hue, 0.25f);
            using var inner = Ink.Circle(x, 0.5f, 3.2f);
            Ink.Flat(c, inner, Palette.Hex(0xB86E2C));
        }
    });

    public static Picture Antenna() => Picture.Draw(16, 24, c =>
    {
        using var bolt = Ink.Polygon(1, -11, -5, 1, -0.5f, 1, -3, 11, 5, -3, 0.5f, -3, 3, -11);
        Ink.Shape(c, bolt, Palette.Hex(0xFFE066), 0.2f);
    });

    /// <summary>A little spiral shell caught in the amber, with bright facets: amber is old, clear and hard.</summary>
    public static Picture AmberCore(SlimeLook s) => Picture.Draw(30, 26, c =>
    {
        var deep = Palette.Shade(s.Hue, 0.45f);
        using (var shell = Ink.Circle(-1, 1, 7.5f))
        {
            Ink.Flat(c, shell, Palette.Shade(s.Hue, 0.12f));
        }

        using (var spiral = new SKPath())
        {
            for (int i = 0; i <= 40; i++)
            {
                float a = i * 0.42f, r = 7 * (1 - (i / 46f));
                float x = -1 + (r * Ink.Cos(a)), y = 1 + (r * Ink.Sin(a));
                if (i == 0)
                {
                    spiral.MoveTo(x, y);
                }
                else
                {
                    spiral.LineTo(x, y);
                }
            }

            Ink.Stroke(c, spiral, deep, 1.4f);
        }

        foreach (var (x, y, r) in new[] { (9f, -5f, 3.6f), (-9f, -7f, 2.2f), (8f, 7f, 1.8f) })
        {
            using var facet = Ink.Polygon(x, y - r, x + (r * 0.75f), y, x, y + r, x - (r * 0.75f), y);
            Ink.Flat(c, facet, SKColors.White.WithAlpha(210));
        }
    });

    public static Picture Moss(SlimeLook s) => Picture.Draw(s.Width * 0.8f, s.Height * 0.45f, c =>
    {
        var moss = Palette.Hex(0x3F6E2A);
        foreach (var (x, y, r) in new[] { (-s.Width * 0.18f, 2f, 6.5f), (s.Width * 0.02f, -3f, 7.5f), (s.Width * 0.22f, 3f, 5.5f) })
        {
            using var p = new SKPath();
            p.AddRoundRect(new SKRect(x - r, y - (r * 0.7f), x + r, y + (r * 0.7f)), r * 0.6f, r * 0.6f);
            Ink.Shape(c, p, moss, 0.3f, null, true, 1.2f);
            Ink.Gloss(c, x - (r * 0.3f), y - (r * 0.2f), r * 0.35f, r * 0.18f, 90, 0);
        }
    });

    public static Picture BallStripe(SlimeLook s) => Picture.Draw(s.Width + 4, s.Height + 4, c =>
    {
        float r = s.Height / 2;
        using var ball = Ink.Circle(0, 0, r);
        c.Save();
        c.ClipPath(ball, SKClipOperation.Intersect, true);
        using var band = new SKPath();
        band.MoveTo(-r, r * 0.42f);
        band.QuadTo(0, r * 0.72f, r, r * 0.42f);
        band.LineTo(r, r * 0.66f);
        band.QuadTo(0, r * 0.96f, -r, r * 0.66f);
        band.Close();
        Ink.Flat(c, band, Palette.Cream);
        Ink.Stroke(c, band, Palette.Outline, 1);
        c.Restore();
    });

    public static Picture Bubbles(SlimeLook s, int count) => Picture.Draw(s.Width * 0.7f, s.Height * 0.7f, c =>
    {
        var spots = new[] { (-s.Width * 0.2f, s.Height * 0.05f, 4.2f), (s.Width * 0.08f, -s.Height * 0.15f, 3f), (s.Width * 0.22f, s.Height * 0.12f, 2.4f) };
        foreach (var (x, y, r) in spots.Take(count))
        {
            float rr = count == 1 ? 5 : r;
            float bx = count == 1 ? 0 : x, by = count == 1 ? 0 : y;
            using var b = Ink.Circle(bx, by, rr);
            Ink.Flat(c, b, Palette.Light(s.Hue, 0.55f).WithAlpha(170));
            Ink.Stroke(c, b, Palette.Shade(s.Hue, 0.45f), 1.1f);
            using var glint = Ink.Circle(bx - (rr * 0.35f), by - (rr * 0.35f), rr * 0.3f);
            Ink.Flat(c, glint, SKColors.White);
        }
    });

    public static Picture Sparks(SlimeLook s) => Picture.Draw(s.Width + 30, s.Height + 22, c =>
    {
        var bolt = Palette.Hex(0xFFF27A);
        foreach (var (x, y, flip, k) in new[] { (-s.Width * 0.56f, -s.Height * 0.15f, 1f, 1f), (s.Width * 0.6f, -s.Height * 0.25f, -1f, 0.9f), (s.Width * 0.12f, -s.Height * 0.66f, 1f, 0.8f) })
        {
            using var z = Ink.Polygon(x + (flip * 2 * k), y - (9 * k), x - (flip * 4 * k), y + (1 * k), x, y + (1 * k), x - (flip * 2 * k), y + (9 * k), x + (flip * 4 * k), y - (1 * k), x, y - (1 * k));
            Ink.Shape(c, z, bolt, 0.2f, Palette.Hex(0xF2B632), true, 1.2f);
        }
    });
}
