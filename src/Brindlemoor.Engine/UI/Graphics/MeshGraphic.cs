using System.Numerics;

namespace Brindlemoor.Engine.UI;

/// <summary>
/// A graphic with a mesh of its own: subclasses override <see cref="OnPopulateMesh"/>, or callers fill
/// <see cref="SetMesh"/> with coloured, textured vertices and triangles. Call
/// <see cref="Graphic.SetVerticesDirty"/> when what the mesh depends on changes.
/// </summary>
public class MeshGraphic : MaskableGraphic
{
    private List<UiVertex> _customVertices = new(0);
    private List<int> _customIndices = new(0);
    private Texture2D? _texture;

    /// <summary>The texture sampled by the vertices' UVs; null draws plain white.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (!ReferenceEquals(_texture, value))
            {
                _texture = value;
                SetMaterialDirty();
            }
        }
    }

    public override Texture2D? MainTexture => _texture;

    /// <summary>Replaces the custom mesh (positions in the graphic's local space, triangles as index triples).</summary>
    public void SetMesh(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices come in triples.", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {indices[i]} is outside {vertices.Length} vertices.");
            }
        }

        _customVertices.Clear();
        _customIndices.Clear();
        foreach (var v in vertices)
        {
            _customVertices.Add(v);
        }

        foreach (var i in indices)
        {
            _customIndices.Add(i);
        }

        SetVerticesDirty();
    }

    /// <summary>Drops the custom mesh: the graphic draws its rectangle again.</summary>
    public void ClearMesh()
    {
        _customVertices.Clear();
        _customIndices.Clear();
        SetVerticesDirty();
    }

    /// <summary>Fills the mesh: the custom vertices tinted by the graphic's colour, or the rectangle.</summary>
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (_customVertices.Count == 0)
        {
            base.OnPopulateMesh(mesh);
            return;
        }

        var tint = Color;
        foreach (var v in _customVertices)
        {
            mesh.AddVert(v.Position, v.Color * tint, v.Uv);
        }

        for (var i = 0; i + 2 < _customIndices.Count; i += 3)
        {
            mesh.AddTriangle(_customIndices[i], _customIndices[i + 1], _customIndices[i + 2]);
        }
    }

    /// <summary>Adds a quad (bottom-left, top-left, top-right, bottom-right) to a mesh being built, in one colour with the UVs of a full texture.</summary>
    public static void AddRectangle(MeshBuilder mesh, Rect rect, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.AddQuad(rect.Min, rect.Max, color, Vector2.Zero, Vector2.One);
    }
}
