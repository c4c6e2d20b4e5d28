using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brindlemoor.Engine.Desktop.Rendering;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>Where one picture lives on the GPU: a page of the atlas or a texture of its own.</summary>
public sealed class TextureRegion
{
    internal TextureRegion(string key, Texture2D texture, Rectangle bounds)
    {
        Key = key;
        Texture = texture;
        Bounds = bounds;
    }

    public string Key { get; }

    public Texture2D Texture { get; internal set; }

    /// <summary>The picture's pixels inside <see cref="Texture"/>.</summary>
    public Rectangle Bounds { get; internal set; }

    public int Width => Bounds.Width;

    public int Height => Bounds.Height;

    public bool InAtlas { get; internal set; }

    /// <summary>Every pixel is opaque, so a picture of it drawn untinted hides what is under it.</summary>
    public bool IsOpaque { get; internal set; }

    /// <summary>
    /// A rectangle of the picture's pixels (0,0 at its top-left) that are all opaque, found around its
    /// centre: a framed panel's inside. Empty when the centre pixel is not opaque.
    /// </summary>
    public Rectangle OpaqueArea { get; internal set; }

    /// <summary>Counts replacements of the pixels in place, so what was worked out from them can be redone.</summary>
    public int PixelVersion { get; internal set; }

    /// <summary>
    /// The picture's own texture, for UVs outside 0..1 (repeat) that an atlas page can't wrap.
    /// Built on first use.
    /// </summary>
    internal Texture2D? Standalone { get; set; }

    /// <summary>Maps a UV of the picture (0..1, v down) to a UV of <see cref="Texture"/>.</summary>
    public Vector2 MapUv(float u, float v) => new(
        (Bounds.X + (u * Bounds.Width)) / Texture.Width,
        (Bounds.Y + (v * Bounds.Height)) / Texture.Height);
}

/// <summary>
/// Pictures loaded at run time (PNG through <see cref="Texture2D.FromStream(GraphicsDevice, Stream, Action{byte[]})"/>,
/// or pixels made in code), shared by key. Small pictures are packed into 2048² atlas pages so a screen of
/// them draws in few calls; each keeps a CPU copy so grey and silhouette copies can be made for the
/// render modes. Pixels are stored premultiplied.
/// </summary>
public sealed class TextureCache : ITextureVariants, IDisposable
{
    /// <summary>
    /// One page holds every picture of the shipped content with the regular glyphs, so a screen's
    /// pictures and texts rarely change texture between them: under software GL each change is a
    /// draw call, and the busiest pages drew 150–230 of them with 2048² pages.
    /// </summary>
    public const int PageSize = 4096;

    /// <summary>The glyph atlas's share of the shared page: its bottom rows.</summary>
    public const int GlyphRows = 1024;

    /// <summary>Pictures larger than this on either side get a texture of their own.</summary>
    public const int MaxAtlasSide = 512;

    // A page's copy in memory and its recoloured copies grow by this many rows as pictures fill it.
    private const int ClearRows = 256;

    // Edge pixels are repeated into the gap so linear filtering never samples a neighbour.
    private const int Padding = 2;
    private const int WhiteSide = 4;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, TextureRegion> _byKey = new(StringComparer.Ordinal);
    private readonly List<Page> _pages = [];
    private readonly Dictionary<Texture2D, Source> _sources = new(ReferenceEqualityComparer.Instance);

    public TextureCache(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device = device;

        // The first page is shared: pictures at the top, the glyph atlas in its bottom rows, so
        // images and text alternate in draw order without changing texture.
        var first = NewPage(PageSize - GlyphRows);
        SharedPage = first.Texture;
        var white = new Color[WhiteSide * WhiteSide];
        Array.Fill(white, Color.White);
        White = Add("host:white", WhiteSide, WhiteSide, white);
        WhiteUv = White.MapUv(0.5f, 0.5f);
    }

    /// <summary>The page pictures share with the font atlas.</summary>
    public Texture2D SharedPage { get; }

    /// <summary>The part of <see cref="SharedPage"/> pictures use (above the glyph rows); the rest is the glyphs'.</summary>
    public static Rectangle PictureArea => new(0, 0, PageSize, PageSize - GlyphRows);

    /// <summary>A white block in the shared page for untextured shapes, sampled at <see cref="WhiteUv"/>.</summary>
    public TextureRegion White { get; }

    public Microsoft.Xna.Framework.Vector2 WhiteUv { get; }

    public int PageCount => _pages.Count;

    public int Count => _byKey.Count;

    /// <summary>What the cache holds, for the benchmark's memory line.</summary>
    public string Describe()
    {
        long kept = 0, gpu = 0;
        var variants = 0;
        foreach (var source in _sources.Values)
        {
            kept += (long)source.Bands.Count * PageSize * ClearRows * 4;
            gpu += (long)source.Width * source.Height * 4 * (1 + (source.Gray is null ? 0 : 1) + (source.Mask is null ? 0 : 1));
            variants += (source.Gray is null ? 0 : 1) + (source.Mask is null ? 0 : 1);
        }

        var pictures = 0L;
        foreach (var region in _byKey.Values)
        {
            pictures += (long)region.Width * region.Height * 4;
        }

        return System.FormattableString.Invariant(
            $"{_byKey.Count} pictures ({pictures / (1024 * 1024)} MiB of pixels) on {_pages.Count} pages and {_sources.Count - _pages.Count} own textures, {variants} recoloured copies; {gpu / (1024 * 1024)} MiB on the GPU, {kept / (1024 * 1024)} MiB of copies in managed memory");
    }

    public bool TryGet(string key, out TextureRegion region) => _byKey.TryGetValue(key, out region!);

    /// <summary>Loads a PNG file once; later calls with the same path share it.</summary>
    public TextureRegion LoadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = Path.GetFullPath(path);
        if (_byKey.TryGetValue(key, out var cached))
        {
            return cached;
        }

        using var stream = File.OpenRead(path);
        return Load(key, stream);
    }

    /// <summary>Decodes a PNG (or any format MonoGame reads) into the cache under <paramref name="key"/>.</summary>
    public TextureRegion Load(string key, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(stream);
        if (_byKey.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var (width, height, pixels) = Decode(stream);
        return Add(key, width, height, pixels);
    }

    /// <summary>Decodes a picture into premultiplied pixels without keeping it.</summary>
    public (int Width, int Height, Color[] Pixels) Decode(Stream stream)
    {
        using var texture = Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
        var pixels = new Color[texture.Width * texture.Height];
        texture.GetData(pixels);
        return (texture.Width, texture.Height, pixels);
    }

    /// <summary>Adds (or replaces) a picture made in code. <paramref name="premultiplied"/> false multiplies it here.</summary>
    public TextureRegion FromPixels(string key, int width, int height, ReadOnlySpan<Color> pixels, bool premultiplied = false)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
        {
            throw new ArgumentException($"pixels for '{key}' do not fill {width}×{height}", nameof(pixels));
        }

        return Adopt(key, width, height, pixels[..(width * height)].ToArray(), premultiplied);
    }

    /// <summary>
    /// <see cref="FromPixels"/> over an array the caller hands over and no longer uses: a large picture
    /// is not copied once more on its way to the GPU.
    /// </summary>
    internal TextureRegion Adopt(string key, int width, int height, Color[] pixels, bool premultiplied)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"pixels for '{key}' are not {width}×{height}", nameof(pixels));
        }

        var copy = pixels;
        if (!premultiplied)
        {
            for (var i = 0; i < copy.Length; i++)
            {
                var c = copy[i];
                copy[i] = Color.FromNonPremultiplied(c.R, c.G, c.B, c.A);
            }
        }

        if (_byKey.TryGetValue(key, out var existing) && existing.Width == width && existing.Height == height)
        {
            Update(existing, copy);
            SetOpacity(existing, copy);
            existing.PixelVersion++;
            return existing;
        }

        return Add(key, width, height, copy);
    }

    /// <summary>The picture's own texture, for drawing with wrapped UVs.</summary>
    public Texture2D Standalone(TextureRegion region)
    {
        ArgumentNullException.ThrowIfNull(region);
        if (!region.InAtlas)
        {
            return region.Texture;
        }

        if (region.Standalone is null)
        {
            var page = _pages.First(p => ReferenceEquals(p.Texture, region.Texture));
            var pixels = Copy(page.Source, region.Bounds);
            var texture = new Texture2D(_device, region.Width, region.Height);
            texture.SetData(pixels);
            region.Standalone = texture;
            _sources[texture] = new Source(region.Width, region.Height);
        }

        return region.Standalone;
    }

    public Texture2D? Gray(Texture2D texture) => Variant(texture, gray: true);

    public Texture2D? Mask(Texture2D texture) => Variant(texture, gray: false);

    public void Dispose()
    {
        foreach (var source in _sources)
        {
            source.Value.Gray?.Dispose();
            source.Value.Mask?.Dispose();
            source.Key.Dispose();
        }

        _sources.Clear();
        _pages.Clear();
        _byKey.Clear();
    }

    private TextureRegion Add(string key, int width, int height, Color[] pixels)
    {
        var region = Place(key, width, height, pixels);
        SetOpacity(region, pixels);
        return region;
    }

    private static void SetOpacity(TextureRegion region, Color[] pixels)
    {
        region.OpaqueArea = FindOpaqueArea(pixels, region.Width, region.Height);
        region.IsOpaque = region.OpaqueArea.Width == region.Width && region.OpaqueArea.Height == region.Height;
    }

    /// <summary>
    /// Grows a band of rows from the centre row while the opaque run through the centre column, narrowed
    /// to what every row of the band shares, keeps the band's area growing. One pass over the pixels.
    /// </summary>
    internal static Rectangle FindOpaqueArea(ReadOnlySpan<Color> pixels, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return Rectangle.Empty;
        }

        var cx = width / 2;
        var cy = height / 2;
        (int Left, int Right) Run(ReadOnlySpan<Color> px, int y)
        {
            var row = px.Slice(y * width, width);
            if (row[cx].A != 255)
            {
                return (0, -1);
            }

            int l = cx, r = cx;
            while (l > 0 && row[l - 1].A == 255)
            {
                l--;
            }

            while (r < width - 1 && row[r + 1].A == 255)
            {
                r++;
            }

            return (l, r);
        }

        var (left, right) = Run(pixels, cy);
        if (right < left)
        {
            return Rectangle.Empty;
        }

        int top = cy, bottom = cy;
        var area = right - left + 1;
        while (true)
        {
            // Try the row above and the row below; take whichever leaves the larger band.
            var best = -1;
            int bestL = 0, bestR = 0, bestY = 0;
            foreach (var y in (ReadOnlySpan<int>)[top - 1, bottom + 1])
            {
                if (y < 0 || y >= height)
                {
                    continue;
                }

                var (l, r) = Run(pixels, y);
                l = Math.Max(l, left);
                r = Math.Min(r, right);
                var grown = r < l ? 0 : (r - l + 1) * (bottom - top + 2);
                if (grown > best)
                {
                    (best, bestL, bestR, bestY) = (grown, l, r, y);
                }
            }

            if (best < area)
            {
                break;
            }

            (left, right, area) = (bestL, bestR, best);
            top = Math.Min(top, bestY);
            bottom = Math.Max(bottom, bestY);
        }

        return new Rectangle(left, top, right - left + 1, bottom - top + 1);
    }

    private TextureRegion Place(string key, int width, int height, Color[] pixels)
    {
        if (width <= MaxAtlasSide && height <= MaxAtlasSide)
        {
            foreach (var page in _pages)
            {
                if (page.Packer.TryPack(width + (2 * Padding), height + (2 * Padding), out var x, out var y))
                {
                    return Place(key, page, x + Padding, y + Padding, width, height, pixels);
                }
            }

            var fresh = NewPage(PageSize);
            if (fresh.Packer.TryPack(width + (2 * Padding), height + (2 * Padding), out var fx, out var fy))
            {
                return Place(key, fresh, fx + Padding, fy + Padding, width, height, pixels);
            }
        }

        var texture = new Texture2D(_device, width, height);
        texture.SetData(pixels);
        // A texture of its own keeps no copy in memory: a recoloured copy reads it back once.
        _sources[texture] = new Source(width, height);
        var region = new TextureRegion(key, texture, new Rectangle(0, 0, width, height));
        _byKey[key] = region;
        return region;
    }

    private Page NewPage(int usableHeight)
    {
        // Cleared a band at a time: the page starts transparent without a page-sized array.
        var texture = new Texture2D(_device, PageSize, PageSize);
        var band = new Color[PageSize * ClearRows];
        for (var y = 0; y < PageSize; y += ClearRows)
        {
            texture.SetData(0, new Rectangle(0, y, PageSize, ClearRows), band, 0, band.Length);
        }

        var source = new Source(PageSize, PageSize);
        var page = new Page(texture, source, new ShelfPacker(PageSize, usableHeight));
        _pages.Add(page);
        _sources[texture] = source;
        return page;
    }

    private TextureRegion Place(string key, Page page, int x, int y, int width, int height, Color[] pixels)
    {
        var region = new TextureRegion(key, page.Texture, new Rectangle(x, y, width, height)) { InAtlas = true };
        Blit(page, region.Bounds, pixels);
        _byKey[key] = region;
        return region;
    }

    private void Update(TextureRegion region, Color[] pixels)
    {
        if (region.InAtlas)
        {
            Blit(_pages.First(p => ReferenceEquals(p.Texture, region.Texture)), region.Bounds, pixels);
            if (region.Standalone is { } own)
            {
                own.SetData(pixels);
                Touch(own);
            }
        }
        else
        {
            region.Texture.SetData(pixels);
            Touch(region.Texture);
        }
    }

    private void Touch(Texture2D texture)
    {
        // Only pages keep a copy, and a page is never written whole.
        _sources[texture].Version++;
    }

    /// <summary>Copies the picture into its page with its edge pixels repeated into the padding.</summary>
    private static void Blit(Page page, Rectangle bounds, Color[] pixels)
    {
        var outer = new Rectangle(bounds.X - Padding, bounds.Y - Padding, bounds.Width + (2 * Padding), bounds.Height + (2 * Padding));
        var source = page.Source;
        if (outer.Bottom > source.Rows)
        {
            // Only the rows pictures use are kept in memory, not the whole page, in bands that are
            // added as pictures reach them: growing one array would copy the page each time.
            var rows = Math.Min(PageSize, (outer.Bottom + ClearRows - 1) / ClearRows * ClearRows);
            while (source.Rows < rows)
            {
                source.Bands.Add(new Color[PageSize * ClearRows]);
                source.Rows += ClearRows;
            }
        }

        var block = new Color[outer.Width * outer.Height];
        for (var y = 0; y < outer.Height; y++)
        {
            var sy = Math.Clamp(y - Padding, 0, bounds.Height - 1);
            for (var x = 0; x < outer.Width; x++)
            {
                var sx = Math.Clamp(x - Padding, 0, bounds.Width - 1);
                var c = pixels[(sy * bounds.Width) + sx];
                block[(y * outer.Width) + x] = c;
            }

            var row = outer.Y + y;
            block.AsSpan(y * outer.Width, outer.Width).CopyTo(source.Bands[row / ClearRows].AsSpan(((row % ClearRows) * PageSize) + outer.X));
        }

        page.Texture.SetData(0, outer, block, 0, block.Length);
        var upToDate = source.Version;
        source.Version++;

        // Variants already made are patched in place rather than rebuilt for the whole page, while
        // the picture lies within the rows they cover.
        if (source.Gray is not null && source.GrayVersion == upToDate && outer.Bottom <= source.Gray.Height)
        {
            source.Gray.SetData(0, outer, Recolour(block, gray: true), 0, block.Length);
            source.GrayVersion = source.Version;
        }

        if (source.Mask is not null && source.MaskVersion == upToDate && outer.Bottom <= source.Mask.Height)
        {
            source.Mask.SetData(0, outer, Recolour(block, gray: false), 0, block.Length);
            source.MaskVersion = source.Version;
        }
    }

    private static Color[] Recolour(Color[] source, bool gray)
    {
        var pixels = new Color[source.Length];
        Recolour(source, pixels, gray);
        return pixels;
    }

    private static void Recolour(ReadOnlySpan<Color> source, Span<Color> pixels, bool gray)
    {
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = source[i];
            if (gray)
            {
                var g = (byte)Math.Clamp(MathF.Round((DrawEffect.LumR * c.R) + (DrawEffect.LumG * c.G) + (DrawEffect.LumB * c.B)), 0f, 255f);
                pixels[i] = new Color(g, g, g, c.A);
            }
            else
            {
                pixels[i] = new Color(c.A, c.A, c.A, c.A);
            }
        }
    }

    private Texture2D? Variant(Texture2D texture, bool gray)
    {
        if (!_sources.TryGetValue(texture, out var source))
        {
            return null;
        }

        var existing = gray ? source.Gray : source.Mask;
        var version = gray ? source.GrayVersion : source.MaskVersion;
        if (existing is not null && version == source.Version)
        {
            return existing;
        }

        // A page's copy covers only the rows its pictures use; texture coordinates are scaled to it.
        // A texture of its own is read back whole.
        var own = !_pages.Exists(p => ReferenceEquals(p.Texture, texture));
        var rows = own ? source.Height : Math.Max(1, source.Rows);
        if (existing is not null && existing.Height != rows)
        {
            existing.Dispose();
            existing = null;
        }

        existing ??= new Texture2D(_device, source.Width, rows);
        if (own)
        {
            var original = new Color[source.Width * source.Height];
            texture.GetData(original);
            existing.SetData(Recolour(original, gray));
        }
        else if (source.Bands.Count > 0)
        {
            // A band at a time, through one band-sized array.
            var pixels = new Color[PageSize * ClearRows];
            for (var i = 0; i < source.Bands.Count; i++)
            {
                Recolour(source.Bands[i], pixels, gray);
                existing.SetData(0, new Rectangle(0, i * ClearRows, PageSize, ClearRows), pixels, 0, pixels.Length);
            }
        }

        if (gray)
        {
            source.Gray = existing;
            source.GrayVersion = source.Version;
        }
        else
        {
            source.Mask = existing;
            source.MaskVersion = source.Version;
        }

        return existing;
    }

    private static Color[] Copy(Source page, Rectangle bounds)
    {
        var pixels = new Color[bounds.Width * bounds.Height];
        for (var y = 0; y < bounds.Height; y++)
        {
            var row = bounds.Y + y;
            page.Bands[row / ClearRows].AsSpan(((row % ClearRows) * PageSize) + bounds.X, bounds.Width).CopyTo(pixels.AsSpan(y * bounds.Width));
        }

        return pixels;
    }

    private sealed class Page(Texture2D texture, Source source, ShelfPacker packer)
    {
        public Texture2D Texture { get; } = texture;

        public Source Source { get; } = source;


        public ShelfPacker Packer { get; } = packer;
    }

    private sealed class Source(int width, int height)
    {
        /// <summary>
        /// A page's copy in memory, premultiplied: its first <see cref="Rows"/> rows, <see cref="ClearRows"/>
        /// to a band. Textures of their own keep none.
        /// </summary>
        public List<Color[]> Bands { get; } = [];

        /// <summary>Rows held in <see cref="Bands"/>.</summary>
        public int Rows { get; set; }

        public int Width { get; } = width;

        public int Height { get; } = height;

        public int Version { get; set; }

        public Texture2D? Gray { get; set; }

        public int GrayVersion { get; set; } = -1;

        public Texture2D? Mask { get; set; }

        public int MaskVersion { get; set; } = -1;
    }
}
