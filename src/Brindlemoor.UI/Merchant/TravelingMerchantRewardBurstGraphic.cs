using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Merchant;

/// <summary>
/// A reward burst drawn in code: a soft glow disc, 28 tapering rays and four sparkles, reaching 0.49
/// of the rectangle's smaller side, all tinted by the graphic's colour.
/// </summary>
public sealed class TravelingMerchantRewardBurstGraphic : MaskableGraphic
{
    public const int GlowSegments = 40;
    public const int RayCount = 28;
    public const float RadiusFraction = 0.49f;

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        var rect = RectTransform.Rect;
        var centre = rect.Min + rect.Size / 2f;
        var radius = Math.Min(rect.Width, rect.Height) * RadiusFraction;
        var tint = Color;
        var uv = new Vector2(0.5f, 0.5f);

        // Glow: bright centre fading to nothing at 0.62 of the radius.
        var first = mesh.VertexCount;
        mesh.AddVert(centre, tint * new Color(1f, 1f, 1f, 0.55f), uv);
        for (var i = 0; i <= GlowSegments; i++)
        {
            mesh.AddVert(centre + Direction(i * 2f * MathF.PI / GlowSegments) * radius * 0.62f, tint * new Color(1f, 1f, 1f, 0f), uv);
        }

        for (var i = 0; i < GlowSegments; i++)
        {
            mesh.AddTriangle(first, first + 1 + i, first + 2 + i);
        }

        // Rays alternate long and short; each is a thin triangle fading to its tip.
        for (var i = 0; i < RayCount; i++)
        {
            var angle = i * 2f * MathF.PI / RayCount;
            var length = radius * (i % 2 == 0 ? 1f : 0.72f);
            var halfWidth = MathF.PI / RayCount * 0.42f;
            var baseIndex = mesh.VertexCount;
            mesh.AddVert(centre + Direction(angle - halfWidth) * radius * 0.18f, tint * new Color(1f, 1f, 1f, 0.7f), uv);
            mesh.AddVert(centre + Direction(angle + halfWidth) * radius * 0.18f, tint * new Color(1f, 1f, 1f, 0.7f), uv);
            mesh.AddVert(centre + Direction(angle) * length, tint * new Color(1f, 1f, 1f, 0f), uv);
            mesh.AddTriangle(baseIndex, baseIndex + 1, baseIndex + 2);
        }

        // Four sparkles: small four-pointed stars between the rays.
        for (var s = 0; s < 4; s++)
        {
            var at = centre + Direction(MathF.PI / 4f + s * MathF.PI / 2f) * radius * 0.78f;
            var size = radius * 0.09f;
            var baseIndex = mesh.VertexCount;
            mesh.AddVert(at, tint, uv);
            for (var k = 0; k < 8; k++)
            {
                var r = k % 2 == 0 ? size : size * 0.28f;
                mesh.AddVert(at + Direction(k * MathF.PI / 4f) * r, tint, uv);
            }

            for (var k = 0; k < 8; k++)
            {
                mesh.AddTriangle(baseIndex, baseIndex + 1 + k, baseIndex + 1 + ((k + 1) % 8));
            }
        }
    }

    private static Vector2 Direction(float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(cos, sin);
    }
}
