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

    /// <summary>
    /// The smallest rectangle of the picture's pixels (0,0 at its top-left) holding every pixel that is
    /// not fully transparent: outside it nothing the picture draws shows. Empty when every pixel is.
    /// </summary>
    public Rectangle VisibleArea { get; internal set; }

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

/// <summary>Maps a texture given up for a larger one to the one that holds its pixels now.</summary>
public interface IPageForwarding
{
    /// <summary>The shared page as it is now.</summary>
    Texture2D SharedPage { get; }

    /// <summary>
    /// True when <paramref name="texture"/> was a shared page given up as it grew: <paramref name="current"/>
    /// holds its pixels at the same places, and a v coordinate of it times <paramref name="vScale"/> is one of <paramref name="current"/>.
    /// </summary>
    bool TryForward(Texture2D texture, out Texture2D current, out float vScale);
}

/// <summary>
/// Pictures loaded at run time (PNG through <see cref="Texture2D.FromStream(GraphicsDevice, Stream, Action{byte[]})"/>,
/// or pixels made in code), shared by key. Small pictures go on the page the glyphs use, so a screen of
/// pictures and text draws in few calls. Pixels are stored premultiplied, on the GPU only: grey and
/// silhouette copies for the render modes are made from what is read back.
/// </summary>
public sealed class TextureCache : ITextureVariants, IPageForwarding, IDisposable
{
    /// <summary>
    /// The shared page's width and its most rows: it holds every picture of the shipped content with the
    /// glyphs, so a screen's pictures and texts rarely change texture between them (under software GL
    /// each change is a draw call, and the busiest pages drew 150–230 of them with 2048² pages).
    /// </summary>
    public const int PageSize = 4096;

    /// <summary>Pictures larger than this on either side get a texture of their own.</summary>
    public const int MaxAtlasSide = 512;

    /// <summary>
    /// The shared page starts with this many rows and grows a band at a time: the driver keeps a
    /// texture's every byte resident, used or not, and the full page is 64 MiB.
    /// </summary>
    public const int InitialRows = 512;

    /// <summary>Rows the shared page grows by.</summary>
    public const int Band = 256;

    // Edge pixels are repeated into the gap so linear filtering never samples a neighbour.
    private const int Padding = 2;

    // Untextured shapes sample a white column down the page's left edge, at half its height: the
    // coordinate stays inside it however tall the page grows, so their vertices never go stale.
    private const int WhiteSide = 4;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, TextureRegion> _byKey = new(StringComparer.Ordinal);
    private readonly List<Page> _pages = [];
    private readonly Dictionary<Texture2D, Source> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, int> _forward = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _retired = [];
    private int _growths;
    private int _wrapCopies;

    public TextureCache(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device = device;

        // The shared page: pictures and glyphs on one skyline, the white column set aside first.
        Layout = new SharedPageLayout(PageSize, PageSize, InitialRows, Band);
        Layout.ReserveLeft(WhiteSide + Padding);
        Layout.Grown += OnSharedPageGrown;
        SharedPage = new Texture2D(_device, PageSize, InitialRows);
        Layout.Atlas.Texture = SharedPage;
        _sources[SharedPage] = new Source(PageSize, InitialRows);
        FillWhite(SharedPage, 0, InitialRows);
        White = new TextureRegion("host:white", SharedPage, new Rectangle(0, 0, WhiteSide, WhiteSide)) { InAtlas = true, IsOpaque = true, OpaqueArea = new Rectangle(0, 0, WhiteSide, WhiteSide) };
        _byKey[White.Key] = White;
        WhiteUv = new Vector2(WhiteSide / 2f / PageSize, 0.5f);
    }

    /// <summary>The page pictures share with the glyphs; a taller texture replaces it when it grows.</summary>
    public Texture2D SharedPage { get; private set; }

    /// <summary>Where pictures and glyphs go on <see cref="SharedPage"/>; the fonts add their glyphs through it.</summary>
    public SharedPageLayout Layout { get; }

    /// <summary>Counts replacements of <see cref="SharedPage"/>: what was built with the old one's coordinates is stale.</summary>
    public int PageVersion { get; private set; }

    /// <summary>A white block in the shared page for untextured shapes, sampled at <see cref="WhiteUv"/>.</summary>
    public TextureRegion White { get; }

    public Microsoft.Xna.Framework.Vector2 WhiteUv { get; }

    public int Count => _byKey.Count;

    /// <summary>What the cache holds, for the benchmark's memory line.</summary>
    public string Describe()
    {
        long gpu = 0;
        var variants = 0;
        foreach (var source in _sources.Values)
        {
            var copies = (source.Gray is null ? 0 : 1) + (source.Mask is null ? 0 : 1);
            gpu += (long)source.Width * source.Height * 4 * (1 + copies);
            variants += copies;
        }

        var pictures = 0L;
        foreach (var region in _byKey.Values)
        {
            pictures += (long)region.Width * region.Height * 4;
        }

        var own = _sources.Count - _pages.Count - 1 - _retired.Count;
        return System.FormattableString.Invariant(
            $"{_byKey.Count} pictures ({pictures / (1024 * 1024)} MiB of pixels) on the shared page of {SharedPage.Height} rows (grown {_growths} times), {_pages.Count} more pages and {own} own textures ({_wrapCopies} copies for wrapping), {variants} recoloured copies; {gpu / (1024 * 1024)} MiB on the GPU");
    }

    /// <summary>
    /// Called before a frame is drawn: pages given up during the last one are freed now, since what
    /// was prepared before the growth still drew from them.
    /// </summary>
    public void BeginFrame()
    {
        if (_retired.Count == 0)
        {
            return;
        }

        foreach (var texture in _retired)
        {
            if (_sources.Remove(texture, out var source))
            {
                source.Gray?.Dispose();
                source.Mask?.Dispose();
            }

            texture.Dispose();
        }

        _retired.Clear();
    }

    public bool TryForward(Texture2D texture, out Texture2D current, out float vScale)
    {
        current = SharedPage;
        if (_forward.TryGetValue(texture, out var rows))
        {
            vScale = rows / (float)SharedPage.Height;
            return true;
        }

        vScale = 1f;
        return false;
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
    internal TextureRegion Adopt(string key, int width, int height, Color[] pixels, bool premultiplied, Rectangle? opaqueArea = null)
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
            Premultiply(copy);
        }

        if (_byKey.TryGetValue(key, out var existing) && existing.Width == width && existing.Height == height)
        {
            Update(existing, copy);
            SetOpacity(existing, copy, opaqueArea);
            existing.PixelVersion++;
            return existing;
        }

        return Add(key, width, height, copy, opaqueArea);
    }

    /// <summary>Straight alpha to premultiplied, in place.</summary>
    internal static void Premultiply(Span<Color> pixels)
    {
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            pixels[i] = Color.FromNonPremultiplied(c.R, c.G, c.B, c.A);
        }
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
            // Read back from its page: rare (a tiled picture), and only once.
            var pixels = new Color[region.Width * region.Height];
            region.Texture.GetData(0, region.Bounds, pixels, 0, pixels.Length);
            var texture = new Texture2D(_device, region.Width, region.Height);
            texture.SetData(pixels);
            region.Standalone = texture;
            _sources[texture] = new Source(region.Width, region.Height);
            _wrapCopies++;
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
        _retired.Clear();
        _forward.Clear();
    }

    private TextureRegion Add(string key, int width, int height, Color[] pixels, Rectangle? opaqueArea = null)
    {
        var region = Place(key, width, height, pixels);
        SetOpacity(region, pixels, opaqueArea);
        return region;
    }

    private static void SetOpacity(TextureRegion region, Color[] pixels, Rectangle? known = null)
    {
        region.OpaqueArea = known ?? FindOpaqueArea(pixels, region.Width, region.Height);
        region.IsOpaque = region.OpaqueArea.Width == region.Width && region.OpaqueArea.Height == region.Height;
        region.VisibleArea = region.IsOpaque ? region.OpaqueArea : FindVisibleArea(pixels, region.Width, region.Height);
    }

    /// <summary>The box around the premultiplied pixels that are not all zero; empty when none is.</summary>
    internal static Rectangle FindVisibleArea(ReadOnlySpan<Color> pixels, int width, int height)
    {
        int top = 0, bottom = height;
        while (top < height && IsClear(pixels.Slice(top * width, width)))
        {
            top++;
        }

        if (top == height)
        {
            return Rectangle.Empty;
        }

        while (IsClear(pixels.Slice((bottom - 1) * width, width)))
        {
            bottom--;
        }

        // Each row only needs looking at up to the edges found so far.
        int left = width, right = 0;
        for (var y = top; y < bottom; y++)
        {
            var row = pixels.Slice(y * width, width);
            for (var x = 0; x < left; x++)
            {
                if (row[x].PackedValue != 0)
                {
                    left = x;
                    break;
                }
            }

            for (var x = width - 1; x >= right; x--)
            {
                if (row[x].PackedValue != 0)
                {
                    right = x + 1;
                    break;
                }
            }
        }

        return new Rectangle(left, top, right - left, bottom - top);

        static bool IsClear(ReadOnlySpan<Color> row)
        {
            foreach (var c in row)
            {
                if (c.PackedValue != 0)
                {
                    return false;
                }
            }

            return true;
        }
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
            var outerWidth = width + (2 * Padding);
            var outerHeight = height + (2 * Padding);
            if (Layout.TryPlace(outerWidth, outerHeight, out var sx, out var sy))
            {
                return Place(key, SharedPage, sx + Padding, sy + Padding, width, height, pixels);
            }

            foreach (var page in _pages)
            {
                if (page.Packer.TryPack(outerWidth, outerHeight, out var x, out var y))
                {
                    return Place(key, page.Texture, x + Padding, y + Padding, width, height, pixels);
                }
            }

            // The shared page is full at its largest: later pictures go on pages of their own.
            var fresh = new Page(new Texture2D(_device, PageSize, PageSize), new ShelfPacker(PageSize, PageSize));
            _pages.Add(fresh);
            _sources[fresh.Texture] = new Source(PageSize, PageSize);
            if (fresh.Packer.TryPack(outerWidth, outerHeight, out var fx, out var fy))
            {
                return Place(key, fresh.Texture, fx + Padding, fy + Padding, width, height, pixels);
            }
        }

        var texture = new Texture2D(_device, width, height);
        texture.SetData(pixels);
        _sources[texture] = new Source(width, height);
        var region = new TextureRegion(key, texture, new Rectangle(0, 0, width, height));
        _byKey[key] = region;
        return region;
    }

    private TextureRegion Place(string key, Texture2D page, int x, int y, int width, int height, Color[] pixels)
    {
        var region = new TextureRegion(key, page, new Rectangle(x, y, width, height)) { InAtlas = true };
        Blit(page, region.Bounds, pixels);
        _byKey[key] = region;
        return region;
    }

    /// <summary>
    /// The shared page grew: a taller texture takes the old one's pixels where they were (glyphs
    /// included, which exist nowhere else), and everything on the old one moves to it. The old one is
    /// freed before the next frame; glyph coordinates worked out against it are forwarded.
    /// </summary>
    private void OnSharedPageGrown(FontStashSharp.FontAtlas old, int oldRows)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var previous = SharedPage;
        var rows = Layout.Rows;
        var grown = new Texture2D(_device, PageSize, rows);
        TextureCopy.Rows(previous, grown, oldRows);
        FillWhite(grown, oldRows, rows);
        Layout.Atlas.Texture = grown;
        _sources[grown] = new Source(PageSize, rows);
        foreach (var region in _byKey.Values)
        {
            if (ReferenceEquals(region.Texture, previous))
            {
                region.Texture = grown;
            }
        }

        // Every page given up maps straight to the newest one, with the rows it had.
        _forward[previous] = oldRows;
        _retired.Add(previous);
        SharedPage = grown;
        PageVersion++;
        _growths++;
        Log.Info(System.FormattableString.Invariant($"[Renderer] Shared page grown from {oldRows} to {rows} rows in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms ({(TextureCopy.LastOnDriver ? "copied on the driver" : "copied through memory")})."));
    }

    private static void FillWhite(Texture2D page, int fromRow, int toRow)
    {
        if (toRow <= fromRow)
        {
            return;
        }

        var white = new Color[WhiteSide * (toRow - fromRow)];
        Array.Fill(white, Color.White);
        page.SetData(0, new Rectangle(0, fromRow, WhiteSide, toRow - fromRow), white, 0, white.Length);
    }

    private void Update(TextureRegion region, Color[] pixels)
    {
        if (region.InAtlas)
        {
            Blit(region.Texture, region.Bounds, pixels);
            if (region.Standalone is { } own)
            {
                own.SetData(pixels);
                _sources[own].Version++;
            }
        }
        else
        {
            region.Texture.SetData(pixels);
            _sources[region.Texture].Version++;
        }
    }

    /// <summary>Copies the picture into its page with its edge pixels repeated into the padding.</summary>
    private void Blit(Texture2D page, Rectangle bounds, Color[] pixels)
    {
        var outer = new Rectangle(bounds.X - Padding, bounds.Y - Padding, bounds.Width + (2 * Padding), bounds.Height + (2 * Padding));
        var block = new Color[outer.Width * outer.Height];
        for (var y = 0; y < outer.Height; y++)
        {
            var sy = Math.Clamp(y - Padding, 0, bounds.Height - 1);
            for (var x = 0; x < outer.Width; x++)
            {
                var sx = Math.Clamp(x - Padding, 0, bounds.Width - 1);
                block[(y * outer.Width) + x] = pixels[(sy * bounds.Width) + sx];
            }
        }

        page.SetData(0, outer, block, 0, block.Length);
        var source = _sources[page];
        var upToDate = source.Version;
        source.Version++;

        // Variants already made are patched in place rather than rebuilt for the whole page.
        if (source.Gray is not null && source.GrayVersion == upToDate)
        {
            source.Gray.SetData(0, outer, Recolour(block, gray: true), 0, block.Length);
            source.GrayVersion = source.Version;
        }

        if (source.Mask is not null && source.MaskVersion == upToDate)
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

        // Read back whole and recoloured in place. Glyphs drawn on the page since are not in the
        // copy; a text is not drawn in these modes.
        existing ??= new Texture2D(_device, source.Width, source.Height);
        var pixels = new Color[source.Width * source.Height];
        texture.GetData(pixels);
        Recolour(pixels, pixels, gray);
        existing.SetData(pixels);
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

    private sealed class Page(Texture2D texture, ShelfPacker packer)
    {
        public Texture2D Texture { get; } = texture;

        public ShelfPacker Packer { get; } = packer;
    }

    /// <summary>What the cache knows of a texture it made: its size and its recoloured copies.</summary>
    private sealed class Source(int width, int height)
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        /// <summary>Counts changes of the pixels, so a recoloured copy knows it is stale.</summary>
        public int Version { get; set; }

        public Texture2D? Gray { get; set; }

        public int GrayVersion { get; set; } = -1;

        public Texture2D? Mask { get; set; }

        public int MaskVersion { get; set; } = -1;
    }
}
