using Brindlemoor.Engine.Desktop.Rendering;
using FontStashSharp;
using StbTrueTypeSharp;

namespace Brindlemoor.Engine.Desktop.Fonts;

/// <summary>Vertical metrics at a pixel size, rounded as the rasteriser rounds them (y down from the line top).</summary>
public readonly record struct PixelMetrics(int Ascent, int Descent, int LineHeight);

/// <summary>
/// The font systems text is drawn with: the Latin face first and the Chinese face as fallback,
/// so a glyph the Latin face lacks comes from the Chinese one. Glyphs go to a dynamic atlas at
/// whatever pixel size is asked for. Advances and metrics are read from the same faces with the
/// rasteriser's own rounding, so measured text lines up with drawn text.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private readonly Face _regular;
    private readonly Face? _bold;
    private readonly SharedPageLayout? _shared;
    private readonly FontSystem[] _systems;
    private int _drawingSize;

    /// <param name="selection">The faces found at start.</param>
    /// <param name="sharedPage">The page whose free room takes the glyphs, regular and bold (pictures take the rest); it grows when they fill it.</param>
    /// <param name="readFile">Reads a face's file (files read ahead); <see cref="File.ReadAllBytes(string)"/> when none.</param>
    public FontLibrary(FontSelection selection, SharedPageLayout? sharedPage = null, Func<string, byte[]>? readFile = null)
    {
        ArgumentNullException.ThrowIfNull(selection);
        Selection = selection;
        readFile ??= File.ReadAllBytes;
        _shared = sharedPage;
        var pageWidth = sharedPage?.Width ?? 2048;
        var pageHeight = sharedPage?.MaxRows ?? 2048;
        _regular = new Face(selection.Latin, selection.Chinese, pageWidth, pageHeight, readFile);
        _bold = selection.LatinBold is not null ? new Face(selection.LatinBold, selection.Chinese, pageWidth, pageHeight, readFile) : null;
        _systems = new[] { _regular.System, _bold?.System }.Where(f => f is not null).Select(f => f!).ToArray();
        if (_systems.Length > 1 || sharedPage is not null)
        {
            ShareAtlas();
        }
    }

    public FontSelection Selection { get; }

    public bool CanDraw => _regular.System is not null;

    /// <summary>True when bold has its own face; otherwise bold is drawn twice, a pixel apart.</summary>
    public bool HasBoldFace => _bold is not null;

    /// <summary>A font at a whole pixel size (sizes are rounded so the glyph cache stays small), to draw with now.</summary>
    public DynamicSpriteFont? Get(int pixelSize, bool bold)
    {
        var size = Math.Clamp(pixelSize, 1, 512);
        _drawingSize = size;
        return FaceFor(bold).System?.GetFont(size);
    }

    /// <summary>The first face's metrics at <paramref name="pixelSize"/>; a plain guess when no font loaded.</summary>
    public PixelMetrics Metrics(int pixelSize, bool bold) => FaceFor(bold).Metrics(Math.Max(1, pixelSize), 0);

    /// <summary>The ascent the rasteriser puts the baseline at for a run starting with <paramref name="text"/>.</summary>
    public int RunAscent(ReadOnlySpan<char> text, int pixelSize, bool bold)
    {
        var face = FaceFor(bold);
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            var source = face.SourceOf(cp);
            if (source >= 0)
            {
                return face.Metrics(Math.Max(1, pixelSize), source).Ascent;
            }
        }

        return face.Metrics(Math.Max(1, pixelSize), 0).Ascent;
    }

    /// <summary>Whole-pixel advance of <paramref name="codepoint"/>; 0 when no face has it (nothing is drawn).</summary>
    public int Advance(int codepoint, int pixelSize, bool bold) => FaceFor(bold).Advance(codepoint, Math.Max(1, pixelSize));

    /// <summary>Sum of the advances of <paramref name="text"/> at <paramref name="pixelSize"/>.</summary>
    public int Measure(ReadOnlySpan<char> text, int pixelSize, bool bold)
    {
        var face = FaceFor(bold);
        var size = Math.Max(1, pixelSize);
        var total = 0;
        for (var i = 0; i < text.Length; i++)
        {
            total += face.Advance(CodepointAt(text, ref i), size);
        }

        return total;
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold?.Dispose();
    }

    /// <summary>
    /// Bold glyphs go on the same page as the regular ones: a bold word among regular text would
    /// otherwise change texture twice, a draw call each under software GL. On the page shared with
    /// the pictures a glyph that finds no room grows it while it can; past that, or on a page of their
    /// own, both faces move on to one fresh page together, so they keep sharing it. Glyphs already
    /// drawn stay where they are.
    /// </summary>
    private void ShareAtlas()
    {
        var first = _shared?.Atlas ?? new FontAtlas(2048, 2048, 256, null);
        foreach (var system in _systems)
        {
            system.SetFontAtlas(first);
            system.CurrentAtlasFull += (_, _) => Full();
        }

        if (_shared is not null)
        {
            _shared.Grown += (old, _) => Follow(old);
        }
    }

    // The grown page has room below what is taken: faces that were on it take its new outline.
    private void Follow(FontAtlas old)
    {
        foreach (var system in _systems)
        {
            system.Atlases.Remove(old);
            if (ReferenceEquals(system.CurrentAtlas, old))
            {
                system.SetFontAtlas(_shared!.Atlas);
            }
        }
    }

    /// <summary>What the rasteriser's "page full" does: the shared page grows, or the faces move on.</summary>
    internal void GlyphPageFull() => Full();

    private void Full()
    {
        if (_systems.Length == 0)
        {
            return;
        }

        // The rasteriser tries the glyph once more on the page it is handed and throws if it does not
        // fit: the page grows by room enough for a glyph of the text being drawn, or not at all.
        var current = _systems[0].CurrentAtlas;
        var rows = Math.Max(_shared?.Band ?? 0, 2 * _drawingSize);
        if (_shared is not null && ReferenceEquals(current, _shared.Atlas) && _shared.Rows + rows <= _shared.MaxRows && _shared.Grow(rows))
        {
            return;
        }

        MoveToFreshPage(current?.Width ?? 2048, _shared?.MaxRows ?? current?.Height ?? 2048);
    }

    /// <summary>The page glyphs of <paramref name="bold"/> style are being added to; null before the first.</summary>
    internal FontAtlas? CurrentGlyphPage(bool bold) => FaceFor(bold).System?.CurrentAtlas;

    /// <summary>What a page that can't grow does when full: both faces go on to the same fresh page.</summary>
    internal void MoveToFreshPage()
    {
        if (_systems.Length > 0 && _systems[0].CurrentAtlas is { } full)
        {
            MoveToFreshPage(full.Width, full.Height);
        }
    }

    // The texture of a fresh page is made when its first glyph is drawn.
    private void MoveToFreshPage(int width, int height)
    {
        var next = new FontAtlas(width, height, 256, null);
        foreach (var system in _systems)
        {
            system.SetFontAtlas(next);
        }
    }

    private Face FaceFor(bool bold) => bold && _bold is not null ? _bold : _regular;

    private static int CodepointAt(ReadOnlySpan<char> text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            return char.ConvertToUtf32(c, text[++i]);
        }

        return c;
    }

    /// <summary>One font system and, for measuring, its faces in fallback order.</summary>
    private sealed class Face : IDisposable
    {
        private readonly List<(StbTrueType.stbtt_fontinfo Info, int Ascent, int Descent, int LineGap)> _sources = [];
        private readonly Dictionary<long, int> _advances = [];
        private readonly Dictionary<int, int> _sourceOf = [];
        private readonly Dictionary<long, PixelMetrics> _metrics = [];

        public Face(FontFace? first, FontFace? fallback, int pageWidth, int pageHeight, Func<string, byte[]> readFile)
        {
            var faces = new[] { first, fallback }.Where(f => f is not null).Select(f => f!).DistinctBy(f => f.Path).ToList();
            if (faces.Count == 0)
            {
                return;
            }

            var system = new FontSystem(new FontSystemSettings
            {
                // The size of a fresh page when the current one is full.
                TextureWidth = pageWidth,
                TextureHeight = pageHeight,
                PremultiplyAlpha = true,
                FontResolutionFactor = 1f,
                KernelWidth = 0,
                KernelHeight = 0,
            })
            {
                // Measuring adds up advances; kerning inside a drawn run would drift from it.
                UseKernings = false,
            };
            foreach (var face in faces)
            {
                var bytes = readFile(face.Path);
                var info = StbTrueType.CreateFont(bytes, 0);
                if (info is null)
                {
                    continue;
                }

                system.AddFont(bytes);
                _sources.Add((info, VMetric(info, 0), VMetric(info, 1), VMetric(info, 2)));
            }

            System = _sources.Count > 0 ? system : null;
        }

        public FontSystem? System { get; }

        public int SourceOf(int codepoint)
        {
            if (_sourceOf.TryGetValue(codepoint, out var index))
            {
                return index;
            }

            index = -1;
            for (var i = 0; i < _sources.Count; i++)
            {
                if (StbTrueType.stbtt_FindGlyphIndex(_sources[i].Info, codepoint) != 0)
                {
                    index = i;
                    break;
                }
            }

            _sourceOf[codepoint] = index;
            return index;
        }

        public PixelMetrics Metrics(int size, int source)
        {
            if (_sources.Count == 0)
            {
                return new PixelMetrics((int)MathF.Round(size * 0.8f), -(int)MathF.Round(size * 0.2f), size);
            }

            var key = ((long)source << 32) | (uint)size;
            if (_metrics.TryGetValue(key, out var metrics))
            {
                return metrics;
            }

            var (info, ascent, descent, gap) = _sources[source];
            var scale = StbTrueType.stbtt_ScaleForPixelHeight(info, size);
            metrics = new PixelMetrics(
                (int)((ascent * scale) + 0.5f),
                (int)((descent * scale) - 0.5f),
                (int)(((ascent - descent + gap) * scale) + 0.5f));
            _metrics[key] = metrics;
            return metrics;
        }

        public unsafe int Advance(int codepoint, int size)
        {
            if (codepoint is '\n' or '\r')
            {
                return 0;
            }

            var key = ((long)codepoint << 32) | (uint)size;
            if (_advances.TryGetValue(key, out var advance))
            {
                return advance;
            }

            var source = SourceOf(codepoint);
            if (source < 0)
            {
                advance = _sources.Count == 0 ? (int)MathF.Round(size * 0.5f) : 0;
            }
            else
            {
                var info = _sources[source].Info;
                var glyph = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
                int width, bearing;
                StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &width, &bearing);
                advance = (int)((width * StbTrueType.stbtt_ScaleForPixelHeight(info, size)) + 0.5f);
            }

            _advances[key] = advance;
            return advance;
        }

        public void Dispose()
        {
            System?.Dispose();
            foreach (var source in _sources)
            {
                source.Info.Dispose();
            }
        }

        private static unsafe int VMetric(StbTrueType.stbtt_fontinfo info, int which)
        {
            int ascent, descent, gap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
            return which switch
            {
                0 => ascent,
                1 => descent,
                _ => gap,
            };
        }
    }
}
