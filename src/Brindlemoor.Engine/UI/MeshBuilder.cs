using System.Numerics;
using System.Runtime.InteropServices;

namespace Brindlemoor.Engine.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's local space, colour and texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex
{
    public Vector2 Position;
    public Color Color;

    /// <summary>Texture coordinate, origin at the texture's bottom-left.</summary>
    public Vector2 Uv;

    public UiVertex(Vector2 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

/// <summary>
/// An indexed triangle mesh that graphics fill when they are rebuilt. The lists are kept between
/// rebuilds, so rebuilding a mesh of the same size allocates nothing.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<UiVertex> _vertices = new(4);
    private readonly List<int> _indices = new(6);

    public int VertexCount => _vertices.Count;

    /// <summary>Changes with every edit, so a renderer can keep what it built from an unchanged mesh.</summary>
    public int Version { get; private set; }

    public int IndexCount => _indices.Count;

    public ReadOnlySpan<UiVertex> Vertices => CollectionsMarshal.AsSpan(_vertices);

    /// <summary>Triangle list: every three indices are one triangle.</summary>
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        Version++;
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>Makes room for this many vertices and indices in all, so a mesh that grows in steps grows once.</summary>
    public void Reserve(int vertices, int indices)
    {
        _vertices.EnsureCapacity(vertices);
        _indices.EnsureCapacity(indices);
    }

    public void AddVert(Vector2 position, Color color, Vector2 uv) => AddVert(new UiVertex(position, color, uv));

    public void AddVert(UiVertex vertex)
    {
        Version++;
        _vertices.Add(vertex);
    }

    public void AddTriangle(int a, int b, int c)
    {
        Version++;
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four vertices (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        var i = _vertices.Count;
        AddVert(min, color, uvMin);
        AddVert(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(max, color, uvMax);
        AddVert(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>How far a circle's segments may stray inside the true circle, in screen pixels.</summary>
    public const float CircleChordError = 0.2f;

    /// <summary>
    /// The fewest segments (a multiple of 4, so the outline is symmetric both ways) that keep a circle of
    /// <paramref name="radiusPixels"/> within <see cref="CircleChordError"/> of round, between 8 and
    /// <paramref name="max"/>: a node of 20 pixels needs about 24, not 64.
    /// </summary>
    public static int CircleSegments(float radiusPixels, int max)
    {
        max = Math.Max(max, 8);
        if (!(radiusPixels > CircleChordError))
        {
            return Math.Min(8, max);
        }

        // A chord of angle a lies r (1 - cos(a / 2)) inside the arc at its middle.
        var half = MathF.Acos(1f - (CircleChordError / radiusPixels));
        var needed = MathF.Ceiling(MathF.PI / half / 4f) * 4f;
        return needed >= max ? max : Math.Max(8, (int)needed);
    }

    public UiVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UiVertex vertex)
    {
        Version++;
        _vertices[index] = vertex;
    }

    public int GetIndex(int index) => _indices[index];

    /// <summary>
    /// Turns the vertices in [<paramref name="start"/>, <paramref name="end"/>) into an offset copy in
    /// <paramref name="color"/> and appends the originals after them, with their triangles, so the copy
    /// is drawn beneath. With <paramref name="useVertexAlpha"/> the copy's alpha is multiplied by its
    /// source's.
    /// </summary>
    public void ApplyShadow(int start, int end, Vector2 offset, Color color, bool useVertexAlpha)
    {
        Version++;
        var appendedAt = _vertices.Count;
        for (var i = start; i < end; i++)
        {
            var v = _vertices[i];
            _vertices.Add(v);
            var c = useVertexAlpha ? color.WithAlpha(color.A * v.Color.A) : color;
            _vertices[i] = new UiVertex(v.Position + offset, c, v.Uv);
        }

        var indexCount = _indices.Count;
        for (var t = 0; t + 2 < indexCount; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            if (a >= start && a < end && b >= start && b < end && c >= start && c < end)
            {
                AddTriangle(a - start + appendedAt, b - start + appendedAt, c - start + appendedAt);
            }
        }
    }
}
