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

        var pixels = texture.Pixels;
        if (pixels is null)
        {
            Log.WarningOnce("host-texture-nopixels:" + texture.Name, $"[Renderer] Texture \"{texture.Name}\" has no pixel data; drawn white.");
            return null;
        }

        handle ??= new Handle($"engine:{++_nextId}:{texture.Name}");
        handle.Region = _cache.FromPixels(handle.Key, texture.Width, texture.Height, FlipToTopDown(pixels, texture.Width, texture.Height));
        handle.Version = texture.Version;
        texture.HostHandle = handle;

        // The cache holds the picture now; a second copy for the whole run is only memory.
        texture.ReleasePixels();
        return handle.Region;
    }

    /// <summary>
    /// Decodes a PNG into an engine texture (straight alpha, bottom row first). Pure CPU work, so a
    /// resource load from any thread is safe; the GPU upload waits for the first draw.
    /// </summary>
    public static EngineTexture? DecodePng(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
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

        var rowBytes = image.Width * 4;
        var flipped = new byte[image.Data.Length];
        for (var y = 0; y < image.Height; y++)
        {
            Buffer.BlockCopy(image.Data, y * rowBytes, flipped, (image.Height - 1 - y) * rowBytes, rowBytes);
        }

        var texture = new EngineTexture(image.Width, image.Height, withPixels: false) { Name = name, ReleasableAfterUpload = true };
        texture.SetPixelData(flipped);
        return texture;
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

    private sealed class Handle(string key)
    {
        public string Key { get; } = key;

        public TextureRegion? Region { get; set; }

        public int Version { get; set; }
    }
}
