using System.Numerics;

namespace Brindlemoor.Engine.Animation;

/// <summary>Something a slot can show. Skins map slot and name to an attachment.</summary>
public abstract class Attachment
{
    protected Attachment(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }
}

/// <summary>
/// A picture drawn as one quad, placed relative to its slot's bone: (X, Y) is the picture's centre in the
/// bone's space, Rotation in degrees, Width and Height in skeleton units before ScaleX/ScaleY.
/// </summary>
public sealed class RegionAttachment : Attachment
{
    /// <summary>Number of floats written by <see cref="ComputeWorldVertices"/>: four corners, x then y.</summary>
    public const int VertexFloatCount = 8;

    private float _x;
    private float _y;
    private float _rotation;
    private float _scaleX = 1;
    private float _scaleY = 1;
    private float _width;
    private float _height;
    private bool _offsetsDirty = true;
    private readonly float[] _offsets = new float[VertexFloatCount];

    /// <param name="name">The attachment's name within its skin.</param>
    /// <param name="picture">Resource path of the picture, relative to the content root, without extension.</param>
    public RegionAttachment(string name, string picture)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(picture);
        Picture = picture;
    }

    public string Picture { get; set; }

    public float X { get => _x; set { _x = value; _offsetsDirty = true; } }

    public float Y { get => _y; set { _y = value; _offsetsDirty = true; } }

    public float Rotation { get => _rotation; set { _rotation = value; _offsetsDirty = true; } }

    public float ScaleX { get => _scaleX; set { _scaleX = value; _offsetsDirty = true; } }

    public float ScaleY { get => _scaleY; set { _scaleY = value; _offsetsDirty = true; } }

    public float Width { get => _width; set { _width = value; _offsetsDirty = true; } }

    public float Height { get => _height; set { _height = value; _offsetsDirty = true; } }

    /// <summary>RGBA tint, multiplied with the slot's and the skeleton's colours.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Part of the picture shown, as (u, v, u2, v2) with v growing downwards; the whole picture by default.</summary>
    public Vector4 Uv { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// Writes the quad's corners in skeleton space into <paramref name="worldVertices"/> (8 floats):
    /// bottom-left, top-left, top-right, bottom-right, each as x then y.
    /// </summary>
    public void ComputeWorldVertices(Bone bone, Span<float> worldVertices)
    {
        ArgumentNullException.ThrowIfNull(bone);
        if (worldVertices.Length < VertexFloatCount)
        {
            throw new ArgumentException("A region needs 8 floats.", nameof(worldVertices));
        }

        if (_offsetsDirty)
        {
            UpdateOffsets();
        }

        float a = bone.A, b = bone.B, c = bone.C, d = bone.D, x = bone.WorldX, y = bone.WorldY;
        for (int i = 0; i < VertexFloatCount; i += 2)
        {
            float ox = _offsets[i], oy = _offsets[i + 1];
            worldVertices[i] = ox * a + oy * b + x;
            worldVertices[i + 1] = ox * c + oy * d + y;
        }
    }

    /// <summary>Texture coordinates in the corner order of <see cref="ComputeWorldVertices"/> (8 floats).</summary>
    public void GetUvs(Span<float> uvs)
    {
        if (uvs.Length < VertexFloatCount)
        {
            throw new ArgumentException("A region needs 8 floats.", nameof(uvs));
        }

        var uv = Uv;
        uvs[0] = uv.X; uvs[1] = uv.W;
        uvs[2] = uv.X; uvs[3] = uv.Y;
        uvs[4] = uv.Z; uvs[5] = uv.Y;
        uvs[6] = uv.Z; uvs[7] = uv.W;
    }

    private void UpdateOffsets()
    {
        float halfWidth = _width * 0.5f * _scaleX;
        float halfHeight = _height * 0.5f * _scaleY;
        var (sin, cos) = MathF.SinCos(_rotation * (MathF.PI / 180f));
        SetCorner(0, -halfWidth, -halfHeight, sin, cos);
        SetCorner(2, -halfWidth, halfHeight, sin, cos);
        SetCorner(4, halfWidth, halfHeight, sin, cos);
        SetCorner(6, halfWidth, -halfHeight, sin, cos);
        _offsetsDirty = false;
    }

    private void SetCorner(int index, float lx, float ly, float sin, float cos)
    {
        _offsets[index] = lx * cos - ly * sin + _x;
        _offsets[index + 1] = lx * sin + ly * cos + _y;
    }
}
