using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Growth;

/// <summary>
/// A picture drawn as a ring: mapped as if it filled the square around the ring, only its ring-shaped
/// band is drawn, so the middle stays free for the node's icon. Draws nothing without a picture. Cut
/// into as many segments as its size on screen needs to look round, up to <see cref="SegmentCount"/>.
/// </summary>
public sealed class TalentFrameRingGraphic : MaskableGraphic
{
    public const float DefaultInnerRadius = 0.31f;
    public const int DefaultSegmentCount = 64;

    private Sprite? _sprite;
    private float _innerRadius = DefaultInnerRadius;
    private int _segmentCount = DefaultSegmentCount;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
            {
                return;
            }

            _sprite = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>Inner radius as a fraction of the ring's size, drawn within 0.1..0.49.</summary>
    public float InnerRadius
    {
        get => _innerRadius;
        set
        {
            _innerRadius = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Segments around the ring at most, within 16..128; a ring small on screen takes fewer.</summary>
    public int SegmentCount
    {
        get => _segmentCount;
        set
        {
            _segmentCount = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D? MainTexture => _sprite?.Texture ?? Texture2D.WhiteTexture;

    /// <summary>A point of the unit square mapped into the picture's area (left, bottom, right, top) of its texture.</summary>
    public static Vector2 MapUv(Vector4 outerUv, Vector2 normalized)
    {
        var n = Vector2.Clamp(normalized, Vector2.Zero, Vector2.One);
        return new Vector2(outerUv.X + (outerUv.Z - outerUv.X) * n.X, outerUv.Y + (outerUv.W - outerUv.Y) * n.Y);
    }

    protected override bool HasScreenDetail => true;

    protected override int DetailFor(float pixelsPerUnit)
    {
        var rect = RectTransform.Rect;
        return MeshBuilder.CircleSegments(Math.Min(rect.Width, rect.Height) / 2f * pixelsPerUnit, Math.Clamp(_segmentCount, 16, 128));
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        if (_sprite == null)
        {
            return;
        }

        var rect = RectTransform.Rect;
        var size = Math.Min(rect.Width, rect.Height);
        var centre = rect.Min + rect.Size / 2f;
        var outer = size / 2f;
        var r = Math.Clamp(_innerRadius, 0.1f, 0.49f);
        var inner = size * r;
        var n = ScreenDetail;
        var outerUv = _sprite.OuterUv;
        var color = Color;
        for (var i = 0; i <= n; i++)
        {
            var angle = i * 2f * MathF.PI / n;
            var (si, co) = MathF.SinCos(angle);
            mesh.AddVert(centre + outer * new Vector2(co, si), color, MapUv(outerUv, new Vector2(0.5f + 0.5f * co, 0.5f + 0.5f * si)));
            mesh.AddVert(centre + inner * new Vector2(co, si), color, MapUv(outerUv, new Vector2(0.5f + r * co, 0.5f + r * si)));
        }

        for (var j = 0; j < n; j++)
        {
            var b = 2 * j;
            mesh.AddTriangle(b, b + 2, b + 3);
            mesh.AddTriangle(b, b + 3, b + 1);
        }
    }
}
