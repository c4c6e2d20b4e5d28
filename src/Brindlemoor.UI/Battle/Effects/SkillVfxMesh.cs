/*
 * Turns a profile, two end points and an age into coloured triangles. Populate is the way in: it
 * clears the mesh, copies the profile's values into fields, works out the normalised time t and
 * the fade, and has DrawStyle run one style method. The style methods combine the primitives,
 * which append vertices and triangles to the same mesh. The fields are scratch values for one
 * call, so the private draw methods make sense only while Populate runs. Nothing is carried from
 * one moment to the next: motion comes from t and the age, and variety from the seed, so equal
 * inputs give an equal mesh.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle.Effects;

/// <summary>
/// Builds the mesh of one procedural skill effect at one moment: every style is a layout of a few
/// primitives (lines, arcs, rings, discs, triangles, ray bursts, lightning) coloured from the profile
/// and faded over the effect's life. One instance is kept per graphic, so a rebuild allocates nothing
/// beyond the mesh's own lists.
/// </summary>
public sealed class SkillVfxMesh
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Set by Populate before any drawing; the primitives use it without a null check.
    /// </summary>
    private MeshBuilder _mesh = null!;
    private IReadOnlyList<Vector2> _targets = [];
    private Vector2 _start;
    private Vector2 _end;
    /// <summary>
    /// The profile's size, line width and element count. Most lengths below are fractions of the
    /// size, while plain numbers such as 18f are fixed offsets that do not scale with it.
    /// </summary>
    private float _s;
    private float _w;
    private int _n;
    /// <summary>
    /// The profile's primary, secondary and glow colours, not yet faded; F or Alpha applies the
    /// fade where they are used.
    /// </summary>
    private Color _p;
    private Color _c;
    private Color _g;
    private float _fade;
    /// <summary>
    /// The profile's impact start. Styles use it as the time when the impact begins, and travelling
    /// ones also as the fraction of the path that the head covers.
    /// </summary>
    private float _impactStart;
    private float _age;
    private int _seed;

    /// <summary>
    /// Clears <paramref name="mesh"/> and draws <paramref name="profile"/>'s style at age
    /// <paramref name="age"/> seconds; nothing without a profile.
    /// </summary>
    public void Populate(MeshBuilder mesh, SkillVfxProfile? profile, Vector2 start, Vector2 end, IReadOnlyList<Vector2>? targets, int seed, float age)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        if (profile is null)
        {
            return;
        }

        _mesh = mesh;
        // Borrowed from the caller for this call only, not copied, so the list must not change
        // while the mesh is built.
        _targets = targets ?? [];
        _start = start;
        _end = end;
        _s = profile.Size;
        _w = profile.LineWidth;
        _n = profile.ElementCount;
        _p = profile.PrimaryColor;
        _c = profile.SecondaryColor;
        _g = profile.GlowColor;
        _impactStart = profile.ImpactStart;
        _age = age;
        _seed = seed;
        // The 0.05 second floor avoids a division by zero and matches the one SkillVfxGraphic uses
        // to decide completion, so t reaches 1 just as the graphic completes.
        var t = Clamp01(age / MathF.Max(0.05f, profile.Duration));
        // The fade falls from 0.3 at t = 0 through 0.15 at t = 0.5 to 0 at t = 1, so the effect is
        // gone by its end and even a factor of 1 in F gives at most 0.3 of a colour's own alpha.
        _fade = 1f - Lerp(0.7f, 1f, Smooth(t));
        DrawStyle(profile.Style, t);
        // Cleave is the one style without particles. For the others they gather where the effect
        // happens: at the caster for self-centred styles, otherwise at the end point.
        if (profile.Style != SkillVfxStyle.Cleave)
        {
            DrawEnergyParticles(t, SkillVfxStyles.IsSelfCentered(profile.Style) ? _start : _end);
        }

        // Lets go of the caller's list so that this long-lived builder does not keep it alive
        // between rebuilds.
        _targets = [];
    }

    /// <summary>
    /// NaN becomes 0 because Math.Clamp would pass it through, and it would then spread into vertex
    /// positions.
    /// </summary>
    public static float Clamp01(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);

    /// <summary>
    /// Eases in and out with zero slope at both ends: 0.25 gives 0.15625, 0.5 gives 0.5. Input
    /// outside 0 to 1 is clamped first.
    /// </summary>
    public static float Smooth(float x)
    {
        x = Clamp01(x);
        return x * x * (3f - (2f * x));
    }

    /// <summary>
    /// Does not clamp x, so a caller that needs the result kept between a and b must clamp for
    /// itself.
    /// </summary>
    public static float Lerp(float a, float b, float x) => a + ((b - a) * x);

    /// <summary>The colour with its alpha multiplied by clamp01(<paramref name="alpha"/>).</summary>
    public static Color Alpha(Color color, float alpha) => color.WithAlpha(color.A * Clamp01(alpha));

    public static Vector2 Direction(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));

    /// <summary>A repeatable pseudo-random number in [0, 1) for an integer.</summary>
    public static float Hash01(int value)
    {
        // Computed in double because the fraction of a large product is what is kept, and float
        // would leave it few usable digits.
        var x = Math.Sin((value * 12.9898) + 78.233) * 43758.547;
        var f = (float)(x - Math.Floor(x));
        // A double just under 1 can round up to 1 when cast to float; wrapping it to 0 keeps the
        // range half open.
        return f >= 1f ? 0f : f;
    }

    // X·k of the notation: the colour faded by k of the current fade.
    private Color F(Color color, float k) => Alpha(color, k * _fade);

    private void DrawStyle(SkillVfxStyle style, float t)
    {
        switch (style)
        {
            case SkillVfxStyle.Cleave: DrawCleave(t); break;
            case SkillVfxStyle.HeavyStrike: DrawHeavyStrike(t); break;
            case SkillVfxStyle.Whirlwind: DrawWhirlwind(t); break;
            case SkillVfxStyle.ShieldCharge: DrawShieldCharge(t); break;
            case SkillVfxStyle.BattleRoar: DrawAura(_start, t, aggressive: true); break;
            case SkillVfxStyle.Execute: DrawExecute(t); break;
            case SkillVfxStyle.PowerArrow: DrawArrow(t, poisoned: false, 1); break;
            case SkillVfxStyle.PoisonArrow: DrawArrow(t, poisoned: true, 1); break;
            // Three arrows at least, whatever the profile's element count; the single-arrow styles
            // ignore that count.
            case SkillVfxStyle.MultiShot: DrawArrow(t, poisoned: false, Math.Max(3, _n)); break;
            case SkillVfxStyle.Trap: DrawTrap(t); break;
            case SkillVfxStyle.StormArrow: DrawStormArrow(t); break;
            case SkillVfxStyle.EagleEye: DrawEagleEye(t); break;
            case SkillVfxStyle.Fireball: DrawFireball(t); break;
            case SkillVfxStyle.FrostNova: DrawFrostNova(t); break;
            case SkillVfxStyle.ChainLightning: DrawChainLightning(t); break;
            case SkillVfxStyle.FlameOrbit: DrawFlameOrbit(t); break;
            case SkillVfxStyle.ArcaneBurst: DrawArcaneBurst(t); break;
            case SkillVfxStyle.Meteor: DrawMeteor(t); break;
            case SkillVfxStyle.HolySmite: DrawHolySmite(t); break;
            case SkillVfxStyle.Heal: DrawHeal(t); break;
            case SkillVfxStyle.Barrier: DrawBarrier(t); break;
            case SkillVfxStyle.Purify: DrawPurify(t); break;
            case SkillVfxStyle.Blessing: DrawBlessing(t); break;
            case SkillVfxStyle.HolyResonance: DrawHolyResonance(t); break;
            // An unlisted style adds no shape here, but Populate still draws its energy particles.
            default: break;
        }
    }

    // Primitives.
    private void AddQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        // Indices count from the vertices already in the mesh, so primitives can be appended in
        // any order. The corners must go round the outline, since the two triangles share the
        // diagonal from a to c.
        var first = _mesh.VertexCount;
        _mesh.AddVert(a, ca, Vector2.Zero);
        _mesh.AddVert(b, cb, Vector2.Zero);
        _mesh.AddVert(c, cc, Vector2.Zero);
        _mesh.AddVert(d, cd, Vector2.Zero);
        _mesh.AddTriangle(first, first + 1, first + 2);
        _mesh.AddTriangle(first, first + 2, first + 3);
    }

    private void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var first = _mesh.VertexCount;
        _mesh.AddVert(a, color, Vector2.Zero);
        _mesh.AddVert(b, color, Vector2.Zero);
        _mesh.AddVert(c, color, Vector2.Zero);
        _mesh.AddTriangle(first, first + 1, first + 2);
    }

    private void DrawLine(Vector2 start, Vector2 end, float width, Color startColor, Color endColor)
    {
        var d = end - start;
        var lengthSquared = d.LengthSquared();
        // Skips lines shorter than about 0.03 units, whose direction would be unreliable, and NaN
        // or infinite ends. Styles rely on this at t = 0, when many of their lines still have no
        // length.
        if (lengthSquared < 0.001f || !float.IsFinite(lengthSquared))
        {
            return;
        }

        // The perpendicular scaled to half the width, so the line is centred on the path between
        // its ends.
        var n = new Vector2(-d.Y, d.X) / MathF.Sqrt(lengthSquared) * (width * 0.5f);
        AddQuad(start - n, start + n, end + n, end - n, startColor, startColor, endColor, endColor);
    }

    /// <summary>
    /// Builds a band from separate quads between two radii, with the inner colour on the inner edge
    /// and the outer colour on the outer one. Angles are in degrees and may run past 360.
    /// Neighbouring quads do not share vertices, so 28 segments cost 112 vertices.
    /// </summary>
    private void DrawArc(Vector2 center, float outerRadius, float innerRadius, float startDegrees, float endDegrees, int segments, Color inner, Color outer)
    {
        segments = Math.Max(2, segments);
        var span = endDegrees - startDegrees;
        for (var i = 0; i < segments; i++)
        {
            var a0 = (startDegrees + (span * Clamp01(i / (float)segments))) * (MathF.PI / 180f);
            var a1 = (startDegrees + (span * Clamp01((i + 1) / (float)segments))) * (MathF.PI / 180f);
            var d0 = Direction(a0);
            var d1 = Direction(a1);
            AddQuad(center + (d0 * innerRadius), center + (d0 * outerRadius), center + (d1 * outerRadius), center + (d1 * innerRadius), inner, outer, outer, inner);
        }
    }

    /// <summary>
    /// A width larger than the radius gives a filled disc, because the inner radius stops at 0
    /// instead of turning negative.
    /// </summary>
    private void DrawRing(Vector2 center, float radius, float width, Color inner, Color outer, int segments) =>
        DrawArc(center, radius, MathF.Max(0f, radius - width), 0f, 360f, segments, inner, outer);

    private void DrawCircle(Vector2 center, float radius, Color color, int segments)
    {
        // Fewer than 6 segments are raised to 6. The disc is a fan round one centre vertex, so 8
        // segments take 9 vertices and 8 triangles.
        segments = Math.Max(6, segments);
        var first = _mesh.VertexCount;
        _mesh.AddVert(center, color, Vector2.Zero);
        for (var i = 0; i < segments; i++)
        {
            _mesh.AddVert(center + (Direction(Tau * i / segments) * radius), color, Vector2.Zero);
        }

        for (var i = 0; i < segments; i++)
        {
            // The modulo joins the last rim vertex back to the first: with 8 segments, i = 7 uses
            // rim vertices 7 and 0.
            _mesh.AddTriangle(first, first + 1 + i, first + 1 + ((i + 1) % segments));
        }
    }

    private void DrawBurst(Vector2 center, float radius, int count, Color color, int seed)
    {
        // Leaves out bursts too small or too faint to see, which also covers a burst whose radius
        // is still growing from 0.
        if (radius <= 1f || color.A <= 0.001f || count <= 0)
        {
            return;
        }

        var a = color.A;
        // The ray's inner end is much fainter than its tip, as the alpha enters twice: a tip alpha
        // of 0.5 gives 0.5 × 0.09 = 0.045.
        var innerColor = color.WithAlpha(a * Clamp01(0.18f * a));
        var width = MathF.Max(2f, 0.035f * radius);
        for (var i = 0; i < count; i++)
        {
            // The seed turns the whole burst and varies the ray lengths between 0.72 and 1 of the
            // radius. Neither depends on time, so rays keep their angles while the radius grows.
            var direction = Direction((seed * 0.00017f) + (Tau * i / count));
            var factor = 0.72f + (0.28f * MathF.Abs(MathF.Sin((seed * 0.021f) + (2.31f * i))));
            DrawLine(center + (direction * 0.28f * radius), center + (direction * radius * factor), width, innerColor, color);
        }
    }

    /// <summary>
    /// Draws a bolt as nine straight pieces, each a wide faint glow plus a narrow core. The time
    /// argument moves the joints, so the bolt flickers from rebuild to rebuild.
    /// </summary>
    private void DrawLightning(Vector2 start, Vector2 end, float width, Color color, Color glow, int seed, float time)
    {
        var d = end - start;
        Vector2 n;
        if (d.LengthSquared() > 0.01f)
        {
            var length = d.Length();
            n = length <= 0.00001f ? Vector2.Zero : new Vector2(-d.Y, d.X) / length;
        }
        else
        {
            // With both ends nearly on one spot there is no perpendicular, so the joints swing
            // along y instead.
            n = Vector2.UnitY;
        }

        var g = glow.A;
        var glowStart = glow.WithAlpha(g * Clamp01(0.22f * g));
        var glowEnd = glow.WithAlpha(g * Clamp01(0.05f * g));
        var previous = start;
        for (var i = 1; i <= 9; i++)
        {
            // Inner joints move up to 13 units sideways; the last has no offset, so the bolt ends
            // on its target and the next hop of a chain starts where this one stopped.
            var offset = i < 9 ? 13f * MathF.Sin((31f * time) + (0.013f * seed) + (5.17f * i)) : 0f;
            var point = start + (d * Clamp01(i / 9f)) + (n * offset);
            DrawLine(previous, point, 2.2f * width, glowStart, glowEnd);
            DrawLine(previous, point, width, color, color);
            previous = point;
        }
    }

    // Shared layers.
    private void DrawAura(Vector2 center, float t, bool aggressive)
    {
        // Grows from 0.18 to 0.435 of the size, since the eased time is scaled by 0.75: a size of
        // 100 goes from 18 to 43.5.
        var r = _s * (0.18f + (0.34f * Clamp01(0.75f * Smooth(t))));
        DrawRing(center, r, _w, F(_g, 0.12f), F(_p, 1f), 34);
        DrawArc(center, 0.62f * r, MathF.Max(0f, (0.62f * r) - (0.55f * _w)), 0f, 360f, 28, F(_c, 0.12f), F(_c, 0.65f));
        if (aggressive)
        {
            DrawBurst(center, 1.25f * r, Math.Max(5, _n), F(_g, 0.8f), _seed);
        }
    }

    /// <summary>
    /// Draws the impact at the end point from the given time on: a ring that widens and thins, and
    /// a burst that fades out faster than the ring.
    /// </summary>
    private void DrawImpactAfter(float t, float start)
    {
        if (t < start)
        {
            return;
        }

        // Progress within the impact alone: with a start of 0.6, t = 0.8 gives 0.5. The 0.01 floor
        // avoids dividing by zero when the start is 1.
        var p = Clamp01((t - start) / MathF.Max(0.01f, 1f - start));
        var r = _s * (0.08f + (0.5f * Clamp01(0.8f * Smooth(p))));
        var ringWidth = MathF.Max(3f, _w * (1f - (0.55f * p)));
        DrawRing(_end, r, ringWidth, F(_g, 0.12f), Alpha(_c, _fade * (1f - (0.35f * p))), 32);
        DrawBurst(_end, 1.18f * r, Math.Max(5, _n), Alpha(_g, _fade * (1f - p)), _seed + 11);
    }

    private void DrawEnergyParticles(float t, Vector2 center)
    {
        // Five more than the element count, kept within 8 to 18: 2 gives 8, 10 gives 15 and 20
        // gives 18.
        var count = Math.Clamp(_n + 5, 8, 18);
        var r0 = _s * (0.16f + (0.46f * Clamp01(t)));
        for (var i = 0; i < count; i++)
        {
            // Two hashes per particle, with different offsets and strides, give it its own speed,
            // angle and size, and the same ones at each rebuild, so it moves smoothly instead of
            // jumping.
            var a = Hash01(unchecked(_seed + 7 + (113 * i)));
            var b = Hash01(unchecked(_seed + 41 + (197 * i)));
            var phase = b + ((0.82f + (0.55f * a)) * t);
            // Keeps the fractional part, so a particle that finishes its cycle starts again. The
            // sine below is 0 at both ends of the cycle, which hides the jump.
            var p = Clamp01(phase - MathF.Floor(phase));
            // Already includes the fade, so the circles below use Alpha; F would apply the fade
            // twice.
            var brightness = 0.74f * _fade * MathF.Sin(MathF.PI * p);
            var theta = (Tau * a) + ((1.8f + (2.4f * b)) * t);
            var k = 0.38f + (0.7f * p);
            // Over one cycle the particle moves outward from 0.38 to 1.08 of the radius while its
            // y offset goes from -18 to 42.
            var position = center + (Direction(theta) * (r0 * k)) + new Vector2(0f, (60f * p) - 18f);
            var radius = (2.5f + (4f * b)) * (1f - (0.35f * p));
            DrawCircle(position, 2.1f * radius, Alpha(_g, 0.12f * brightness), 8);
            DrawCircle(position, radius, Alpha(i % 2 == 0 ? _p : _c, brightness), 8);
        }
    }

    // Styles.
    private void DrawCleave(float t)
    {
        var r = _s * (0.54f + (0.1f * t));
        // Limits the sweep to 0.34 of the full angle: the 205 degree arcs open to about 70
        // degrees, from -138 to about -68.
        var c = 0.34f * Smooth(t);
        DrawArc(_end, r + (1.65f * _w), r - (1.35f * _w), -138f, -138f + (205f * c), 28, F(_g, 0.02f), F(_g, 0.25f));
        DrawArc(_end, r + (0.52f * _w), r - (0.52f * _w), -138f, -138f + (205f * c), 28, F(_p, 0.42f), F(_c, 1f));
        DrawArc(_end + new Vector2(-10f, 12f), 0.82f * r, (0.82f * r) - (0.62f * _w), -126f, -126f + (188f * c), 24, F(_g, 0.18f), F(_c, 0.88f));
        DrawImpactAfter(t, _impactStart);
    }

    private void DrawHeavyStrike(float t)
    {
        var a = _end + new Vector2(-0.55f * _s, 0.6f * _s);
        // The stroke covers 16% of the way to the end point at first and 48% at last; the burst
        // marks the hit itself.
        var g = Clamp01(Lerp(0.16f, 0.48f, Smooth(t)));
        DrawLine(a, a + ((_end - a) * g), 1.6f * _w, F(_g, 0.25f), F(_p, 1f));
        if (t > 0.28f)
        {
            // The burst grows over 0.55 of the duration, reaching full size at t = 0.83.
            DrawBurst(_end, Clamp01((t - 0.28f) / 0.55f) * _s, Math.Max(5, _n), F(_c, 1f), _seed);
        }
    }

    private void DrawWhirlwind(float t)
    {
        for (var i = 0; i < 3; i++)
        {
            var inner = _s * (0.32f + (0.13f * i) + (0.08f * t));
            // One and a half turns over the effect's life, with the three bands set 105 degrees
            // apart and each on a larger radius than the one before.
            var from = (540f * t) + (105f * i);
            DrawArc(_end, inner + _w, inner, from, from + 230f, 22, F(_g, 0.2f), F(i == 1 ? _c : _p, 0.95f - (0.12f * i)));
        }
    }

    private void DrawShieldCharge(float t)
    {
        // Here the impact start sets how far along the path the shield gets, at least 0.2 of it;
        // the impact itself begins at a fixed 0.58.
        var b = Clamp01(Lerp(0f, MathF.Max(0.2f, _impactStart), Smooth(t)));
        var q = _start + ((_end - _start) * b);
        DrawLine(_start, q, 1.25f * _w, F(_c, 0.08f), F(_c, 0.65f));
        DrawRing(q, 0.23f * _s, _w, F(_g, 0.25f), F(_p, 1f), 28);
        DrawLine(q + new Vector2(-18f, -28f), q + new Vector2(-18f, 28f), _w, F(_p, 1f), F(_g, 1f));
        DrawImpactAfter(t, 0.58f);
    }

    private void DrawExecute(float t)
    {
        // The cross opens from nothing about the end point, its arms scaled by at most 0.3456 of
        // the size.
        var l = 0.72f * _s * 0.48f * Smooth(t);
        var dx = 0.72f * l;
        var dy = 0.69f * l;
        DrawLine(_end - new Vector2(dx, dy), _end + new Vector2(dx, dy), 1.45f * _w, F(_c, 0.25f), F(_p, 1f));
        DrawLine(_end + new Vector2(-dx, dy), _end + new Vector2(dx, -dy), _w, F(_g, 1f), F(_c, 0.8f));
        DrawImpactAfter(t, 0.3f);
    }

    /// <summary>
    /// Normalises a vector, or returns the fallback when it is too short or not finite, so that no
    /// NaN direction reaches the mesh.
    /// </summary>
    private static Vector2 UnitOr(Vector2 d, Vector2 fallback)
    {
        var length = d.Length();
        return length < 0.00001f || !float.IsFinite(length) ? fallback : d / length;
    }

    private void DrawArrow(float t, bool poisoned, int count)
    {
        var u = UnitOr(_end - _start, new Vector2(-1f, 0f));
        var f = Clamp01(Lerp(0f, MathF.Max(0.25f, _impactStart), Smooth(t)));
        var side = new Vector2(-u.Y, u.X);
        var headSide = new Vector2(-10f * u.Y, 10f * u.X);
        for (var i = 0; i < count; i++)
        {
            // Spreads the arrows evenly about the centre line, 18 units apart: three give -18, 0
            // and 18. The aim below keeps only 0.45 of that, so the paths draw together towards
            // the target.
            var h = count == 1 ? 0f : 18f * (i - ((count - 1) / 2f));
            var from = _start + (side * h);
            var aim = _end + (side * (0.45f * h));
            var tip = from + ((aim - from) * f);
            DrawLine(tip - (0.34f * _s * u), tip, count >= 2 ? 0.72f * _w : _w, F(_c, 0.12f), F(_p, 1f));
            DrawTriangle(tip + (16f * u), tip - (12f * u) + headSide, tip - (12f * u) - headSide, F(_g, 1f));
            if (poisoned)
            {
                for (var j = 0; j < 3; j++)
                {
                    // Drops trail 22, 42 and 62 units behind the tip. They sway with the age in
                    // seconds rather than t, so a longer effect does not sway more slowly.
                    var drop = tip - ((22f + (20f * j)) * u) + (side * (8f * MathF.Sin((2.2f * j) + (14f * _age))));
                    DrawCircle(drop, 7f - j, F(_c, 0.7f), 10);
                }
            }
        }

        DrawImpactAfter(t, _impactStart);
    }

    private void DrawTrap(float t)
    {
        var q = _end + new Vector2(0f, -25f);
        // Swells from 0.38 to 0.48 of the size at mid-life and back again.
        var r = _s * (0.38f + (0.1f * MathF.Sin(MathF.PI * t)));
        DrawRing(q, r, _w, F(_g, 0.18f), F(_p, 1f), 30);
        var count = Math.Max(6, _n);
        for (var i = 0; i < count; i++)
        {
            var d = Direction(Tau * i / count);
            DrawLine(q + (d * 0.48f * r), q + (d * r), 0.55f * _w, F(_c, 0.55f), F(_p, 1f));
        }
    }

    private void DrawStormArrow(float t)
    {
        var count = Math.Max(5, _n);
        for (var i = 0; i < count; i++)
        {
            // Each arrow starts later than the one before: the first moves at once and completes
            // its motion at t = 0.61, the fifth starts at 0.19 and completes at 0.8.
            var q = Clamp01((1.65f * t) - (0.08f * i));
            // Dividing by 2f keeps the half for odd counts: five arrows land at x offsets -60,
            // -36, -12, 12 and 36, with every second one 16 units off in y.
            var landing = _end + new Vector2(24f * (i - (count / 2f)), 16f * (i % 2));
            var from = landing + new Vector2(170f, 230f);
            DrawLine(from, from + ((landing - from) * Clamp01(0.72f * Smooth(q))), 0.75f * _w, F(_c, 0.08f), F(_p, 1f));
        }

        DrawImpactAfter(t, 0.52f);
    }

    private void DrawEagleEye(float t)
    {
        var r = _s * (0.34f + (0.08f * MathF.Sin(MathF.PI * t)));
        // Two arcs of 130 degrees leave a 50 degree gap on either side, like an open eye round the
        // caster.
        DrawArc(_start, r, r - _w, 25f, 155f, 14, F(_g, 0.2f), F(_p, 1f));
        DrawArc(_start, r, r - _w, 205f, 335f, 14, F(_g, 0.2f), F(_p, 1f));
        DrawCircle(_start, 0.8f * _w, F(_c, 1f), 16);
    }

    private void DrawFireball(float t)
    {
        var c = Clamp01(Lerp(0f, MathF.Max(0.25f, _impactStart), Smooth(t)));
        var head = _start + ((_end - _start) * c);
        var d = UnitOr(_end - _start, Vector2.Zero);
        for (var k = 4; k >= 0; k--)
        {
            // Goes from the tail to the head: the farthest disc is the widest and has 0.4 of the
            // fade, the nearest is the smallest and has all of it.
            DrawCircle(head - (18f * k * d), _s * (0.08f + (0.012f * k)), Alpha(k > 1 ? _p : _g, (1f - (0.15f * k)) * _fade), 18);
        }

        DrawCircle(head, 0.11f * _s, F(_c, 1f), 20);
        DrawImpactAfter(t, _impactStart);
    }

    private void DrawFrostNova(float t)
    {
        var r = _s * Lerp(0.08f, 0.82f, Smooth(t));
        DrawRing(_end, r, _w, F(_g, 0.22f), F(_p, 1f), 40);
        var count = Math.Max(8, _n);
        for (var i = 0; i < count; i++)
        {
            var v = Direction(Tau * i / count);
            var w = new Vector2(-v.Y, v.X);
            // Spikes point outward across the ring, from 0.78 to 1.12 of its radius. Their base
            // stays 16 units wide, so they look slimmer as the ring grows.
            DrawTriangle(_end + (1.12f * r * v), _end + (0.78f * r * v) + (8f * w), _end + (0.78f * r * v) - (8f * w), i % 2 == 0 ? F(_g, 1f) : F(_c, 1f));
        }
    }

    private void DrawChainLightning(float t)
    {
        // Without targets there is a single bolt to the end point; otherwise the bolts run through
        // the targets in list order.
        var hops = Math.Max(1, _targets.Count);
        var from = _start;
        for (var j = 0; j < hops; j++)
        {
            var to = _targets.Count == 0 ? _end : _targets[j];
            // Later hops are thinner, and a seed offset gives each its own shape. The addition may
            // overflow and wrap, which does no harm to a seed.
            DrawLightning(from, to, j == 0 ? _w : 0.72f * _w, F(_p, 1f), F(_g, 0.7f), unchecked(_seed + (97 * j)), t);
            DrawCircle(to, 1.2f * _w, F(_c, 0.8f), 14);
            from = to;
        }
    }

    private void DrawFlameOrbit(float t)
    {
        var r = 0.36f * _s;
        DrawArc(_end, r, MathF.Max(0f, r - (0.55f * _w)), 0f, 360f, 34, F(_c, 0.08f), F(_p, 0.45f));
        var count = Math.Max(4, _n);
        for (var i = 0; i < count; i++)
        {
            // The orbs make two full turns over the effect's life and keep equal gaps.
            var orb = _end + (Direction((2f * Tau * t) + (Tau * i / count)) * r);
            DrawCircle(orb, 0.075f * _s, F(_g, 0.55f), 14);
            DrawCircle(orb, 0.045f * _s, F(_c, 1f), 14);
        }
    }

    private void DrawArcaneBurst(float t)
    {
        // Opens quickly and slows down, reaching 0.48 of the size at t = 0.7 and holding it: t =
        // 0.35 already gives about 71% of that.
        var r = 0.48f * _s * MathF.Sin(MathF.PI / 2f * Clamp01(t / 0.7f));
        DrawCircle(_end, 0.72f * r, F(_c, 0.22f), 42);
        DrawArc(_end, r, MathF.Max(0f, r - (1.3f * _w)), 0f, 360f, 42, F(_g, 0.2f), F(_p, 1f));
        DrawBurst(_end, 1.35f * r, Math.Max(7, _n), F(_g, 0.9f), _seed);
    }

    private void DrawMeteor(float t)
    {
        var origin = _end + new Vector2(260f, 360f);
        // Left unclamped so that the test below can tell whether the meteor has arrived; the
        // bright streak behind the head is drawn only until then.
        var c = Lerp(0f, MathF.Max(0.3f, _impactStart), Smooth(t));
        var head = origin + ((_end - origin) * Clamp01(c));
        DrawLine(origin, head, 3.2f * _w, F(_c, 0.03f), F(_p, 0.75f));
        DrawCircle(head, 0.12f * _s, F(_g, 1f), 24);
        DrawCircle(head, 0.085f * _s, F(_c, 1f), 24);
        if (c < 1f)
        {
            var u = UnitOr(_end - origin, Vector2.Zero);
            DrawLine(head - (85f * u), head, 1.6f * _w, F(_p, 0f), F(_c, 0.75f));
        }

        DrawImpactAfter(t, _impactStart);
    }

    private void DrawHolySmite(float t)
    {
        var b = _end + new Vector2(0f, 1.15f * _s);
        // The beam starts 1.15 sizes away in y and covers at most 28% of the way to the end point,
        // where the impact begins at t = 0.18.
        var d = b + ((_end - b) * Clamp01(0.28f * Smooth(t)));
        DrawLine(b, d, 2.4f * _w, F(_g, 0.2f), F(_p, 1f));
        DrawLine(b, d, 0.65f * _w, F(_g, 1f), F(_g, 1f));
        DrawImpactAfter(t, 0.18f);
    }

    private void DrawHeal(float t)
    {
        DrawAura(_start, t, aggressive: false);
        // The cross keeps its size while the aura grows round it, from 0.18 to 0.435 of the size
        // against arms of 0.34.
        var arm = 0.34f * _s;
        DrawLine(_start + new Vector2(0f, arm), _start - new Vector2(0f, arm), 1.2f * _w, F(_g, 1f), F(_p, 1f));
        DrawLine(_start - new Vector2(arm, 0f), _start + new Vector2(arm, 0f), 1.2f * _w, F(_g, 1f), F(_p, 1f));
    }

    private void DrawBarrier(float t)
    {
        var r = _s * (0.4f + (0.08f * MathF.Sin(MathF.PI * t)));
        DrawArc(_start, r, r - _w, 0f, 180f, 28, F(_g, 0.18f), F(_p, 1f));
        // Closes the half ring along its diameter, using the same pulsing radius so that the line
        // always meets both ends.
        DrawLine(_start - new Vector2(r, 0f), _start + new Vector2(r, 0f), 0.5f * _w, F(_c, 1f), F(_c, 1f));
    }

    private void DrawPurify(float t)
    {
        var r = _s * Lerp(0.12f, 0.52f, Smooth(t));
        DrawRing(_end, r, _w, F(_c, 0.18f), F(_p, 1f), 38);
        var count = Math.Max(6, _n);
        for (var i = 0; i < count; i++)
        {
            var d = Direction(Tau * i / count);
            // The spokes stop at 0.92 of the radius and grow with the ring, brightening outward.
            DrawLine(_end + (0.28f * r * d), _end + (0.92f * r * d), 0.45f * _w, F(_g, 0.1f), F(_g, 0.8f));
        }
    }

    private void DrawBlessing(float t)
    {
        DrawAura(_start, t, aggressive: false);
        // Unlike the aura's ring, this burst has a fixed radius, so it is at full reach from the
        // start and only fades.
        DrawBurst(_start, 0.55f * _s, Math.Max(8, _n), F(_g, 1f), _seed);
    }

    private void DrawHolyResonance(float t)
    {
        var r = _s * Lerp(0.08f, 0.5f, Smooth(t));
        DrawArc(_end, r, MathF.Max(0f, r - (1.15f * _w)), 0f, 360f, 42, F(_g, 0.2f), F(_p, 1f));
        // The second ring follows the first at 0.62 of its radius; both inner edges stop at 0
        // while the rings are still narrower than their line width.
        DrawArc(_end, 0.62f * r, MathF.Max(0f, (0.62f * r) - (0.7f * _w)), 0f, 360f, 34, F(_c, 0.15f), F(_c, 0.8f));
        DrawBurst(_end, 1.15f * r, Math.Max(8, _n), F(_g, 0.75f), _seed);
    }
}
