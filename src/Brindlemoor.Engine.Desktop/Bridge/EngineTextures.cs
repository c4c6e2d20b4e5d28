using System.Collections.Concurrent;
using Brindlemoor.Engine.Desktop.Rendering;
using StbImageSharp;
using EngineTexture = Brindlemoor.Engine.UI.Texture2D;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Brindlemoor.Engine.Desktop.Bridge;

/// <summary>
/// The engine's textures on the GPU: each is uploaded on first draw (rows flipped: the engine keeps
/// them bottom-up) and again whenever its version changes; the upload lives in the texture's host handle.
/// </summary>
internal sealed class EngineTextures
{
    private readonly TextureCache _cache;
    private readonly ConcurrentDictionary<EngineTexture, Lazy<Prepared?>> _ahead = new(ReferenceEqualityComparer.Instance);
    private int _nextId;

    public EngineTextures(TextureCache cache) => _cache = cache;

    public TextureCache Cache => _cache;

    /// <summary>The GPU copy of <paramref name="texture"/>; null for the plain white texture or one with no pixels.</summary>
    public TextureRegion? Resolve(EngineTexture? texture)
    {
        if (texture is null || ReferenceEquals(texture, EngineTexture.WhiteTexture))
        {
            return null;
        }

        var handle = texture.HostHandle as Handle;
        if (handle is not null && handle.Version == texture.Version)
        {
            return handle.Region;
        }

        var version = texture.Version;
        var prepared = _ahead.TryRemove(texture, out var ahead) ? ahead.Value : null;
        if (prepared is null || prepared.Version != version)
        {
            prepared = texture.Pixels is { } pixels ? Prepare(pixels, texture.Width, texture.Height, version) : null;
        }

        if (prepared is null)
        {
            Log.WarningOnce("host-texture-nopixels:" + texture.Name, $"[Renderer] Texture \"{texture.Name}\" has no pixel data; drawn white.");
            return null;
        }

        handle ??= new Handle($"engine:{++_nextId}:{texture.Name}");
        handle.Region = _cache.Adopt(handle.Key, texture.Width, texture.Height, prepared.Pixels, premultiplied: true, prepared.OpaqueArea);
        handle.Version = version;
        texture.HostHandle = handle;

        // The cache holds the picture now; a second copy for the whole run is only memory.
        texture.ReleasePixels();
        return handle.Region;
    }

    /// <summary>
    /// Starts making the GPU-ready pixels of pictures about to be drawn for the first time (decoded,
    /// turned top-down, premultiplied, their opaque part found) on workers, one picture each, so their
    /// first draw only uploads them. Only pictures from files that nothing edits and that are not on the
    /// GPU yet are taken. A picture drawn before its worker began is made on the drawing thread, one
    /// still being made is waited for; what was made and never drawn goes with <see cref="DropAhead"/>.
    /// </summary>
    public void PrepareAhead(IEnumerable<EngineTexture> textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        foreach (var texture in textures)
        {
            if (texture is not { ReleasableAfterUpload: true, HostHandle: null } || ReferenceEquals(texture, EngineTexture.WhiteTexture))
            {
                continue;
            }

            var version = texture.Version;
            var work = new Lazy<Prepared?>(
                () => texture.Pixels is { } pixels ? Prepare(pixels, texture.Width, texture.Height, version) : null,
                LazyThreadSafetyMode.ExecutionAndPublication);
            if (_ahead.TryAdd(texture, work))
            {
                ThreadPool.UnsafeQueueUserWorkItem(static w => MakeAhead(w), work, preferLocal: false);
            }
        }
    }

    private static void MakeAhead(Lazy<Prepared?> work)
    {
        try
        {
            _ = work.Value;
        }
#pragma warning disable CA1031 // The lazy keeps the error: the drawing thread meets it when it takes the picture.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>Lets go of pictures made ahead that were not drawn.</summary>
    public void DropAhead() => _ahead.Clear();

    private static Prepared Prepare(byte[] rgba, int width, int height, int version)
    {
        var pixels = FlipToTopDown(rgba, width, height);
        TextureCache.Premultiply(pixels);
        return new Prepared(pixels, TextureCache.FindOpaqueArea(pixels, width, height), version);
    }

    /// <summary>
    /// A PNG as an engine texture whose pixels are decoded on first read, normally its first draw: until
    /// then it holds only the file's bytes, which are dropped with the pixels once uploaded. The size comes
    /// from the file's header; a file that is not a PNG is null and logged.
    /// </summary>
    public static EngineTexture? LoadPng(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!TryReadPngSize(bytes, out var width, out var height))
        {
            Log.Error($"[Resources] Can't decode picture \"{name}\": not a PNG file.");
            return null;
        }

        return new EngineTexture(width, height, () => DecodeBottomUp(bytes, name, width, height)?.Data) { Name = name, ReleasableAfterUpload = true };
    }

    /// <summary>
    /// Decodes a PNG into an engine texture now (straight alpha, bottom row first). Pure CPU work, so a
    /// resource load from any thread is safe; the GPU upload waits for the first draw.
    /// </summary>
    public static EngineTexture? DecodePng(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (DecodeBottomUp(bytes, name, expectedWidth: 0, expectedHeight: 0) is not { } image)
        {
            return null;
        }

        var texture = new EngineTexture(image.Width, image.Height, withPixels: false) { Name = name, ReleasableAfterUpload = true };
        texture.SetPixelData(image.Data);
        return texture;
    }

    private static ImageResult? DecodeBottomUp(byte[] bytes, string name, int expectedWidth, int expectedHeight)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            Log.Error($"[Resources] Can't decode picture \"{name}\": {ex.Message}");
            return null;
        }

        if (expectedWidth > 0 && (image.Width != expectedWidth || image.Height != expectedHeight))
        {
            Log.Error($"[Resources] Can't decode picture \"{name}\": its header says {expectedWidth}×{expectedHeight}, its pixels are {image.Width}×{image.Height}.");
            return null;
        }

        // Rows swapped in place: a large picture is not copied a second time.
        var rowBytes = image.Width * 4;
        var row = new byte[rowBytes];
        var data = image.Data.AsSpan();
        for (int top = 0, bottom = image.Height - 1; top < bottom; top++, bottom--)
        {
            var a = data.Slice(top * rowBytes, rowBytes);
            var b = data.Slice(bottom * rowBytes, rowBytes);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }

        return image;
    }

    private static bool TryReadPngSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        // The signature, then the header chunk first: length 13, "IHDR", width and height big-endian.
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        width = height = 0;
        if (bytes.Length < 24 || !bytes.StartsWith(signature) || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(16, 4));
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(20, 4));
        return width > 0 && height > 0 && (long)width * height <= int.MaxValue / 4;
    }

    private static XnaColor[] FlipToTopDown(byte[] rgba, int width, int height)
    {
        var pixels = new XnaColor[width * height];
        for (var y = 0; y < height; y++)
        {
            var source = (height - 1 - y) * width * 4;
            var target = y * width;
            for (var x = 0; x < width; x++)
            {
                var i = source + (x * 4);
                pixels[target + x] = new XnaColor(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
            }
        }

        return pixels;
    }

    private sealed record Prepared(XnaColor[] Pixels, Microsoft.Xna.Framework.Rectangle OpaqueArea, int Version);

    private sealed class Handle(string key)
    {
        public string Key { get; } = key;

        public TextureRegion? Region { get; set; }

        public int Version { get; set; }
    }
}
