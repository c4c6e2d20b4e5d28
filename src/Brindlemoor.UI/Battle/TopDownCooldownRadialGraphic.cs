using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle;

/// <summary>A skill button's cooldown: a dark sector from twelve o'clock, clockwise over the share still to wait.</summary>
public sealed class TopDownCooldownRadialGraphic : MaskableGraphic
{
    public const int FullCircleSegments = CooldownSector.FullCircleSegments;

    private float _fillAmount;

    /// <summary>Clamped to [0, 1]; a negligible change is ignored, so the mesh is rebuilt only when the fill visibly moves.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            var clamped = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (CooldownSector.Changed(_fillAmount, clamped))
            {
                _fillAmount = clamped;
                SetVerticesDirty();
            }
        }
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var n = CooldownSector.SegmentCount(_fillAmount);
        if (n == 0)
        {
            return;
        }

        var r = RectTransform.Rect;
        var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        mesh.AddVert(c, Color, new Vector2(0.5f, 0.5f));
        for (var k = 0; k <= n; k++)
        {
            var d = CooldownSector.RimDirection(_fillAmount, k, n);
            mesh.AddVert(c + (radius * d), Color, new Vector2(0.5f, 0.5f) + (0.5f * d));
        }

        for (var k = 0; k < n; k++)
        {
            mesh.AddTriangle(0, k + 1, k + 2);
        }
    }
}
