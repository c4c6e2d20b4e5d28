/*
 * Draws a hollow frame just inside the graphic's own rectangle, as four filled strips whose inset
 * and width follow the smaller side.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Growth;

/// <summary>The thin rectangular outline around the selected talent node.</summary>
public sealed class TalentSelectionContourGraphic : MaskableGraphic
{
    public const float DefaultThickness = 0.028f;

    private float _thickness = DefaultThickness;

    /// <summary>Band thickness as a fraction of the rectangle's smaller side.</summary>
    public float Thickness
    {
        get => _thickness;
        set
        {
            // Marking the vertices dirty gets the mesh built again; the new thickness is only read
            // there.
            _thickness = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Appends one filled rectangle in <paramref name="color"/>.</summary>
    public static void AddQuad(MeshBuilder mesh, float left, float bottom, float right, float top, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var first = mesh.VertexCount;
        // The four corners share one texture point, so the texture cannot vary across the quad.
        var uv = new Vector2(0.5f, 0.5f);
        mesh.AddVert(new Vector2(left, bottom), color, uv);
        mesh.AddVert(new Vector2(left, top), color, uv);
        mesh.AddVert(new Vector2(right, top), color, uv);
        mesh.AddVert(new Vector2(right, bottom), color, uv);
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first + 2, first + 3, first);
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        var rect = RectTransform.Rect;
        var m = Math.Min(rect.Width, rect.Height);
        // Lower limits keep the frame visible on small nodes: m = 80 gives an inset of 1.44 and a
        // default band of 2.24, while m = 40 gives 1 and 1.5.
        var inset = Math.Max(1f, 0.018f * m);
        var th = Math.Max(1.5f, _thickness * m);
        var left = rect.XMin + inset;
        var right = rect.XMax - inset;
        var bottom = rect.YMin + inset;
        var top = rect.YMax - inset;
        var color = Color;
        AddQuad(mesh, left, top - th, right, top, color);
        AddQuad(mesh, left, bottom, right, bottom + th, color);
        // The side strips stop where the top and bottom ones begin, so a translucent color does
        // not blend twice at the corners.
        AddQuad(mesh, left, bottom + th, left + th, top - th, color);
        AddQuad(mesh, right - th, bottom + th, right, top - th, color);
    }
}
