using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Merchant;

/// <summary>
/// The reward burst drawn in code: an orange glow disc, 28 tapering rays (wide gold ones and narrow
/// orange ones, every third reaching further) and four sparkles, out to 0.49 of the rectangle's
/// smaller side. The colours are the burst's own; the graphic's colour (white in the overlay) tints
/// them and a canvas group fades them.
/// </summary>
public sealed class TravelingMerchantRewardBurstGraphic : MaskableGraphic
{
    public const int RayCount = 28;
    public const int CircleSegments = 40;
    public const float RadiusFraction = 0.49f;

    private static readonly Vector2 Uv = new(0.5f, 0.5f);

    private static readonly (float X, float Y, float Size)[] Sparkles =
    [
        (0.6f, 0.22f, 0.085f),
        (-0.55f, 0.34f, 0.06f),
        (0.38f, -0.5f, 0.05f),
        (-0.42f, -0.4f, 0.042f),
    ];

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        var rect = RectTransform.Rect;
        var c = rect.Min + (rect.Size / 2f);
        var r = MathF.Min(rect.Width, rect.Height) * RadiusFraction;
        var tint = Color;

        var glowCentre = tint * new Color(1f, 0.64f, 0.02f, 0.42f);
        var glowRim = tint * new Color(1f, 0.36f, 0.01f, 0f);
        for (var k = 0; k < CircleSegments; k++)
        {
            var first = mesh.VertexCount;
            mesh.AddVert(c, glowCentre, Uv);
            mesh.AddVert(c + (Direction(2f * MathF.PI * k / CircleSegments) * r * 0.62f), glowRim, Uv);
            mesh.AddVert(c + (Direction(2f * MathF.PI * (k + 1) / CircleSegments) * r * 0.62f), glowRim, Uv);
            mesh.AddTriangle(first, first + 1, first + 2);
        }

        for (var i = 0; i < RayCount; i++)
        {
            var theta = 2f * MathF.PI * i / RayCount;
            var even = i % 2 == 0;
            var third = i % 3 == 0;
            var h = even ? 0.0837758f : 0.0558505f;
            var middle = (even ? 0.58f : 0.48f) * r;
            var (g, b, a) = even ? (0.98f, 0.66f, 0.8f) : (0.67f, 0.05f, 0.58f);
            var inner = (third ? 0.06f : 0.11f) * r;
            var tip = (third ? 1f : 0.86f) * r;
            var body = tint * new Color(1f, g, b, a);
            var fade = tint * new Color(1f, g, b, 0.6f * a);
            RadialQuad(mesh, c, theta, 0.2f * h, h, inner, middle, body, fade);
            RadialQuad(mesh, c, theta, h, 0.42f * h, middle, tip, fade, tint * new Color(1f, 0.42f, 0.01f, 0f));
        }

        foreach (var (x, y, size) in Sparkles)
        {
            Sparkle(mesh, c + (new Vector2(x, y) * r), size * r, tint);
        }
    }

    /// <summary>Four new vertices: two on the inner radius, two on the outer, in a fan order.</summary>
    private static void RadialQuad(MeshBuilder mesh, Vector2 c, float theta, float innerHalf, float outerHalf, float innerRadius, float outerRadius, Color innerColor, Color outerColor)
    {
        var first = mesh.VertexCount;
        mesh.AddVert(c + (Direction(theta - innerHalf) * innerRadius), innerColor, Uv);
        mesh.AddVert(c + (Direction(theta + innerHalf) * innerRadius), innerColor, Uv);
        mesh.AddVert(c + (Direction(theta + outerHalf) * outerRadius), outerColor, Uv);
        mesh.AddVert(c + (Direction(theta - outerHalf) * outerRadius), outerColor, Uv);
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first, first + 2, first + 3);
    }

    /// <summary>A four-pointed star: a centre and eight points, tips brighter than the inner corners.</summary>
    private static void Sparkle(MeshBuilder mesh, Vector2 centre, float s, Color tint)
    {
        var a = 0.16f * s;
        Span<Vector2> points = [new(0f, s), new(a, a), new(s, 0f), new(a, -a), new(0f, -s), new(-a, -a), new(-s, 0f), new(-a, a)];
        var first = mesh.VertexCount;
        mesh.AddVert(centre, tint * new Color(1f, 1f, 0.88f, 1f), Uv);
        for (var j = 0; j < points.Length; j++)
        {
            mesh.AddVert(centre + points[j], tint * new Color(1f, 0.93f, 0.3f, j % 2 == 0 ? 0.96f : 0.66f), Uv);
        }

        for (var j = 0; j < points.Length; j++)
        {
            mesh.AddTriangle(first, first + 1 + j, first + 1 + ((j + 1) % points.Length));
        }
    }

    private static Vector2 Direction(float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(cos, sin);
    }
}
