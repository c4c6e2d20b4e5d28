/*
 * Turns a SkillLook into the two things stored for a skill: a JSON profile and a set of effect
 * frames. ProfileJson formats the look's colours, timing and size by hand and adds values derived
 * from its style. Frame draws one picture by index; it hands the early frames of a travelling
 * skill to Flight and draws the burst itself for the rest. FramePath names the picture for the
 * same index, so callers should use indexes 0 to FrameCount - 1 for both.
 */
using System.Globalization;
using System.Text;
using Brindlemoor.ContentGen.Drawing;
using Brindlemoor.UI.Battle.Effects;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>
/// Skill effects: one profile per active skill ("Brindlemoor/SkillVfx/{id}.json") and a six-frame
/// sequence ("Brindlemoor/SkillVfxFrames/{id}/{id}_00.png" ...). Travelling styles fly on frames
/// 0..2 and burst on 3..5 (the battle views switch at frame 3); the others bloom and fade in place.
/// </summary>
public static class SkillEffects
{
    public const string ProfileFolder = "Brindlemoor/SkillVfx", FrameFolder = "Brindlemoor/SkillVfxFrames";
    public const int FrameCount = 6;

    /// <summary>
    /// The number is padded to two digits and no extension is added: skill "x", frame 3 ends in
    /// "x/x_03".
    /// </summary>
    public static string FramePath(string skillId, int frame) => $"{FrameFolder}/{skillId}/{skillId}_{frame:00}";

    public static byte[] ProfileJson(SkillLook l)
    {
        // The invariant culture keeps the decimal point a dot on any machine; a comma would break
        // the JSON.
        static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
        // Channels go from bytes to 0..1, so 128 becomes 0.502. Alpha is written as 1 whatever the
        // colour holds.
        static string C(SKColor c) => $"{{ \"R\": {F(c.Red / 255f)}, \"G\": {F(c.Green / 255f)}, \"B\": {F(c.Blue / 255f)}, \"A\": 1 }}";
        int elements = l.Style switch
        {
            SkillVfxStyle.MultiShot => 5,
            SkillVfxStyle.ChainLightning => 4,
            SkillVfxStyle.FlameOrbit => 3,
            SkillVfxStyle.FrostNova => 8,
            SkillVfxStyle.Meteor => l.Size > 220 ? 5 : 3,
            _ => 5,
        };
        float impact = l.Travels ? 0.55f : 0.4f;
        // The style is stored as its enum number, so reordering SkillVfxStyle changes the meaning
        // of existing profiles. The id is inserted unescaped and must contain no quotes or
        // backslashes. Line width is a twelfth of the size, rounded: 220 gives 18.
        var json = new StringBuilder()
            .Append("{\n")
            .Append($"  \"SkillId\": \"{l.SkillId}\",\n")
            .Append($"  \"Style\": {(int)l.Style},\n")
            .Append($"  \"PrimaryColor\": {C(l.Primary)},\n")
            .Append($"  \"SecondaryColor\": {C(l.Secondary)},\n")
            .Append($"  \"GlowColor\": {C(l.Glow)},\n")
            .Append($"  \"Duration\": {F(l.Duration)},\n")
            .Append($"  \"Size\": {F(l.Size)},\n")
            .Append($"  \"LineWidth\": {F(MathF.Round(l.Size / 12))},\n")
            .Append($"  \"ElementCount\": {elements},\n")
            .Append($"  \"ImpactStart\": {F(impact)},\n")
            .Append("  \"GeneratedVersion\": 1\n")
            .Append("}\n");
        return Encoding.UTF8.GetBytes(json.ToString());
    }

    public static Picture Frame(SkillLook l, int frame) => Picture.Draw(96, 96, c =>
    {
        if (l.Travels && frame < 3)
        {
            Flight(c, l, frame);
            return;
        }

        // Progress runs from 0 to 1 over the burst: frames 3, 4, 5 give 0, 0.5, 1 when travelling,
        // otherwise frame 2 gives 0.4.
        float t = l.Travels ? (frame - 3) / 2f : frame / (float)(FrameCount - 1);
        float fade = 1 - (t * 0.85f);
        // Scales an opacity by the fade, which falls from 1 to 0.15; A(1) goes from 255 down to
        // 38.
        byte A(float k) => (byte)Math.Clamp(255 * k * fade, 0, 255);
        float r = 12 + (30 * t);
        using var glow = Ink.Circle(0, 0, r + 4);
        Ink.Flat(c, glow, l.Glow.WithAlpha(A(0.3f)));
        int rays = l.Style is SkillVfxStyle.FrostNova ? 6 : 8;
        for (int i = 0; i < rays; i++)
        {
            float a = (i * MathF.PI * 2 / rays) + (t * 0.6f);
            float inner = r * 0.4f, outer = r * 1.1f;
            using var ray = Ink.Polygon(inner * Ink.Cos(a - 0.14f), inner * Ink.Sin(a - 0.14f), outer * Ink.Cos(a), outer * Ink.Sin(a), inner * Ink.Cos(a + 0.14f), inner * Ink.Sin(a + 0.14f));
            Ink.Flat(c, ray, l.Secondary.WithAlpha(A(0.85f)));
        }

        using var ring = Ink.Circle(0, 0, r);
        Ink.Stroke(c, ring, l.Primary.WithAlpha(A(1)), 5 * fade + 1);
        // The core shrinks against the ring, from 45 to 18 percent of its radius, while the ring
        // grows from 12 to 42.
        using var core = Ink.Circle(0, 0, r * 0.45f * (1 - (t * 0.6f)));
        Ink.Flat(c, core, Palette.Light(l.Primary, 0.5f).WithAlpha(A(0.9f)));
        for (int i = 0; i < 6; i++)
        {
            // 1.047 is about a sixth of a turn in radians, which spaces the six motes evenly.
            float a = (i * 1.047f) + 0.5f;
            // Motes start inside the ring at 0.7 of its radius and end outside it at 1.2.
            float d = r * (0.7f + (0.5f * t));
            using var mote = Glyphs.Star(d * Ink.Cos(a), d * Ink.Sin(a), 3.5f, 1.3f, 4);
            Ink.Flat(c, mote, Palette.White.WithAlpha(A(0.9f)));
        }
    });

    private static void Flight(SKCanvas c, SkillLook l, int frame)
    {
        // The projectile points right; a short trail behind it grows over the flight.
        float trail = 14 + (frame * 8);
        using var streak = Ink.RoundRect(-trail, -3, trail, 6, 3);
        Ink.Flat(c, streak, l.Secondary.WithAlpha(150));
        switch (l.Style)
        {
            case SkillVfxStyle.Fireball:
                // The ball's left edge lies behind x 0, so it covers the front end of the streak.
                using (var ball = Ink.Circle(8, 0, 12 + frame))
                {
                    Ink.Shape(c, ball, l.Primary, 0.25f);
                }

                using (var hot = Ink.Circle(10, -2, 6))
                {
                    Ink.Flat(c, hot, l.Glow);
                }

                break;
            default:
                Glyphs.Arrow(c, -24, 0, 22, 0, l.Primary, 3);
                using (var halo = Ink.Circle(22, 0, 8 + frame))
                {
                    Ink.Flat(c, halo, l.Glow.WithAlpha(90));
                }

                break;
        }
    }
}
