using System.Numerics;

namespace Brindlemoor.Engine.UI;

/// <summary>
/// A picture in memory. Pixel data (RGBA, 8 bits a channel, rows from the bottom up) is optional:
/// headless code may know a texture's size only. The host keeps its GPU copy in <see cref="HostHandle"/>
/// and re-uploads when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    private static readonly Lock SourceLock = new();
    private static readonly Texture2D White = CreateWhite();

    private byte[]? _pixels;
    private Func<byte[]?>? _pixelSource;

    public Texture2D(int width, int height, bool withPixels = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        if (withPixels)
        {
            _pixels = new byte[width * height * 4];
        }
    }

    /// <summary>
    /// A picture whose pixels are made only when first read (<paramref name="pixelSource"/> returns the
    /// RGBA bytes, bottom row first, or null when it can't): a screen built with pictures it does not show
    /// yet holds their compressed files, not their pixels.
    /// </summary>
    public Texture2D(int width, int height, Func<byte[]?> pixelSource)
        : this(width, height, withPixels: false)
    {
        ArgumentNullException.ThrowIfNull(pixelSource);
        _pixelSource = pixelSource;
    }

    /// <summary>The plain white texture graphics without a picture draw with.</summary>
    public static Texture2D WhiteTexture => White;

    public string Name { get; set; } = string.Empty;

    public int Width { get; }

    public int Height { get; }

    public Vector2 Size => new(Width, Height);

    /// <summary>RGBA bytes, row 0 at the bottom; null when only the size is known.</summary>
    public byte[]? Pixels
    {
        get
        {
            if (_pixels is null && _pixelSource is not null)
            {
                MakePixels();
            }

            return _pixels;
        }
    }

    // Made once, under one lock for every picture, so a second thread reading meanwhile waits for the
    // pixels instead of finding none; a source that fails is not asked again.
    private void MakePixels()
    {
        lock (SourceLock)
        {
            if (_pixelSource is not { } source)
            {
                return;
            }

            _pixelSource = null;
            if (source() is { } made && made.Length == Width * Height * 4)
            {
                _pixels = made;
            }
        }
    }

    /// <summary>Bumped by <see cref="Apply"/> and <see cref="SetPixelData"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Whatever the host keeps for this texture (its GPU texture).</summary>
    public object? HostHandle { get; set; }

    /// <summary>
    /// A picture read from a file that nothing edits: once the host holds its own copy it may let go
    /// of <see cref="Pixels"/> with <see cref="ReleasePixels"/>.
    /// </summary>
    public bool ReleasableAfterUpload { get; init; }

    /// <summary>Drops the pixel data of a <see cref="ReleasableAfterUpload"/> picture the host has uploaded; the size stays.</summary>
    public void ReleasePixels()
    {
        if (ReleasableAfterUpload)
        {
            _pixels = null;
            _pixelSource = null;
        }
    }

    /// <summary>
    /// This picture at 1/<paramref name="factor"/> of its size on each side, each pixel the average of a
    /// block weighted by alpha (so transparent pixels lend no colour to an edge), made on first read like
    /// a picture from a file. For a picture always drawn much smaller than it is: the GPU keeps the small
    /// copy only. This picture's own pixels are let go once read, if it may drop them.
    /// </summary>
    public Texture2D ScaledDown(int factor)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(factor, 1);
        if (factor == 1 || Width < factor || Height < factor)
        {
            return this;
        }

        var width = Width / factor;
        var height = Height / factor;
        return new Texture2D(width, height, () =>
        {
            var source = Pixels;
            ReleasePixels();
            return source is null ? null : BoxFilter(source, Width, width, height, factor);
        })
        {
            Name = Name,
            ReleasableAfterUpload = true,
        };
    }

    private static byte[] BoxFilter(byte[] source, int sourceWidth, int width, int height, int factor)
    {
        var result = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                long r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    var row = ((((y * factor) + dy) * sourceWidth) + (x * factor)) * 4;
                    for (var dx = 0; dx < factor; dx++)
                    {
                        var i = row + (dx * 4);
                        var alpha = source[i + 3];
                        r += source[i] * alpha;
                        g += source[i + 1] * alpha;
                        b += source[i + 2] * alpha;
                        a += alpha;
                    }
                }

                var o = ((y * width) + x) * 4;
                if (a > 0)
                {
                    result[o] = (byte)((r + (a / 2)) / a);
                    result[o + 1] = (byte)((g + (a / 2)) / a);
                    result[o + 2] = (byte)((b + (a / 2)) / a);
                }

                var n = factor * factor;
                result[o + 3] = (byte)((a + (n / 2)) / n);
            }
        }

        return result;
    }

    public Color GetPixel(int x, int y)
    {
        var p = RequirePixels();
        var i = Offset(x, y);
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var p = RequirePixels();
        var i = Offset(x, y);
        p[i] = ToByte(color.R);
        p[i + 1] = ToByte(color.G);
        p[i + 2] = ToByte(color.B);
        p[i + 3] = ToByte(color.A);
    }

    /// <summary>Replaces the pixel data (RGBA bytes, bottom row first).</summary>
    public void SetPixelData(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"Expected {Width * Height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        }

        _pixels = rgba;
        _pixelSource = null;
        Version++;
    }

    /// <summary>Marks pixel edits done, so the host uploads them.</summary>
    public void Apply() => Version++;

    public override string ToString() => Name;

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width} x {Height}.");
        }

        return ((y * Width) + x) * 4;
    }

    private byte[] RequirePixels() => Pixels ?? throw new InvalidOperationException($"Texture \"{Name}\" has no pixel data.");

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    private static Texture2D CreateWhite()
    {
        var t = new Texture2D(1, 1) { Name = "White" };
        t.SetPixel(0, 0, Color.White);
        return t;
    }
}

/// <summary>
/// A rectangle of a texture drawn as a picture: its pixel rectangle (origin bottom-left), pivot,
/// pixels per unit and nine-slice border (left, bottom, right, top in pixels).
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        Border = border;
        Name = texture.Name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite over the whole texture, pivot at its centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public string Name { get; set; }

    public Texture2D Texture { get; }

    /// <summary>Pixel rectangle within the texture.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot in 0..1 of the rectangle.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Texture coordinates of the rectangle: left, bottom, right, top.</summary>
    public Vector4 OuterUv
    {
        get
        {
            var w = (float)Texture.Width;
            var h = (float)Texture.Height;
            return new Vector4(Rect.XMin / w, Rect.YMin / h, Rect.XMax / w, Rect.YMax / h);
        }
    }

    /// <summary>Texture coordinates of the rectangle inside the border: left, bottom, right, top.</summary>
    public Vector4 InnerUv
    {
        get
        {
            var w = (float)Texture.Width;
            var h = (float)Texture.Height;
            return new Vector4((Rect.XMin + Border.X) / w, (Rect.YMin + Border.Y) / h,
                (Rect.XMax - Border.Z) / w, (Rect.YMax - Border.W) / h);
        }
    }

    public override string ToString() => Name;
}

/// <summary>How a graphic is shaded; stands in for the named shaders of the art.</summary>
public enum RenderMode
{
    /// <summary>Texture times vertex colour, alpha blended.</summary>
    Normal,

    /// <summary>Added onto what is below, brightened by <see cref="Material.GlowStrength"/>.</summary>
    AdditiveGlow,

    /// <summary>Blended towards grey by <see cref="Material.Phase"/> (0 colour, 1 fully grey).</summary>
    GrayscaleByPhase,

    /// <summary>Blended towards <see cref="Material.FillColor"/> (keeping alpha) by <see cref="Material.Phase"/>.</summary>
    FlatFillByPhase,
}

/// <summary>Shading settings of a graphic. Graphics without one use <see cref="Default"/>.</summary>
public sealed class Material
{
    private static readonly Material DefaultMaterial = new(RenderMode.Normal) { Name = "Default UI Material" };

    public Material(RenderMode mode) => Mode = mode;

    /// <summary>A copy of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Mode = source.Mode;
        Phase = source.Phase;
        FillColor = source.FillColor;
        GlowStrength = source.GlowStrength;
    }

    /// <summary>Shared, never modify it: make a copy with <see cref="Material(Material)"/>.</summary>
    public static Material Default => DefaultMaterial;

    public string Name { get; set; } = string.Empty;

    public RenderMode Mode { get; set; }

    /// <summary>0..1 strength of the grayscale or flat-fill effect.</summary>
    public float Phase { get; set; }

    public Color FillColor { get; set; } = Color.White;

    public float GlowStrength { get; set; } = 1f;

    public override string ToString() => Name;
}

/// <summary>A font face by name; the text measurer and the host's renderer resolve it.</summary>
public sealed class Font
{
    private static readonly Font DefaultFont = new("Default");

    public Font(string name) => Name = name ?? string.Empty;

    /// <summary>The UI font every text uses unless told otherwise.</summary>
    public static Font Default => DefaultFont;

    public string Name { get; }

    /// <summary>Whatever the host keeps for this face.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => Name;
}
