using System.Diagnostics;
using StbTrueTypeSharp;

namespace Brindlemoor.Engine.Desktop.Fonts;

/// <summary>One font file and where it came from, for the start-up log.</summary>
public sealed record FontFace(string Path, string Origin);

/// <summary>The faces text is drawn with: Latin first, Chinese as the fallback for what Latin lacks.</summary>
public sealed record FontSelection(FontFace? Latin, FontFace? LatinBold, FontFace? Chinese)
{
    public bool HasAny => Latin is not null || Chinese is not null;
}

/// <summary>
/// Finds the faces at start-up: the content's fonts/ folder, then fontconfig's Chinese faces,
/// then DejaVu alone. Collections (.ttc) are skipped because the rasteriser reads single faces only.
/// </summary>
public static class FontLocator
{
    /// <summary>中: the probe for a face that can draw Chinese.</summary>
    internal const int ChineseProbe = 0x4E2D;

    internal static readonly string[] DejaVuSansPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
    ];

    public static FontSelection Locate(string? contentRoot) =>
        Locate(contentRoot, () => RunFontconfig(":lang=zh", "file"), () => RunFontconfig("DejaVu Sans", "file"), DejaVuSansPaths);

    /// <param name="contentRoot">The content folder; its fonts/ sub-folder is searched first.</param>
    /// <param name="chineseFromFontconfig">Lines of <c>fc-list :lang=zh file</c>.</param>
    /// <param name="dejaVuFromFontconfig">Lines of <c>fc-list "DejaVu Sans" file</c>.</param>
    /// <param name="dejaVuPaths">Usual DejaVu Sans locations, tried before fontconfig.</param>
    internal static FontSelection Locate(
        string? contentRoot,
        Func<IReadOnlyList<string>> chineseFromFontconfig,
        Func<IReadOnlyList<string>> dejaVuFromFontconfig,
        IReadOnlyList<string> dejaVuPaths)
    {
        FontFace? latin = null, bold = null, chinese = null;

        if (contentRoot is not null)
        {
            var folder = Path.Combine(contentRoot, "fonts");
            if (Directory.Exists(folder))
            {
                var files = Directory.EnumerateFiles(folder).Where(IsSingleFaceFile).Order(StringComparer.Ordinal);
                foreach (var file in files)
                {
                    var coverage = Probe(file);
                    if (coverage == Coverage.Unreadable)
                    {
                        continue;
                    }

                    if (coverage == Coverage.Chinese)
                    {
                        chinese ??= new FontFace(file, "content fonts/");
                    }
                    else if (IsBoldName(file))
                    {
                        bold ??= new FontFace(file, "content fonts/");
                    }
                    else
                    {
                        latin ??= new FontFace(file, "content fonts/");
                    }
                }
            }
        }

        if (chinese is null)
        {
            foreach (var file in FontconfigFiles(chineseFromFontconfig).Order(StringComparer.Ordinal))
            {
                if (IsSingleFaceFile(file) && Probe(file) == Coverage.Chinese)
                {
                    chinese = new FontFace(file, "fontconfig");
                    break;
                }
            }
        }

        if (latin is null)
        {
            var dejaVu = dejaVuPaths.FirstOrDefault(File.Exists)
                ?? FontconfigFiles(dejaVuFromFontconfig)
                    .Where(f => IsSingleFaceFile(f) && Path.GetFileName(f).Equals("DejaVuSans.ttf", StringComparison.OrdinalIgnoreCase))
                    .FirstOrDefault(File.Exists);
            if (dejaVu is not null && Probe(dejaVu) != Coverage.Unreadable)
            {
                latin = new FontFace(dejaVu, "system DejaVu");
            }
        }

        if (bold is null && latin is not null)
        {
            var boldPath = Path.Combine(Path.GetDirectoryName(latin.Path) ?? ".", Path.GetFileNameWithoutExtension(latin.Path) + "-Bold" + Path.GetExtension(latin.Path));
            if (File.Exists(boldPath) && Probe(boldPath) != Coverage.Unreadable)
            {
                bold = new FontFace(boldPath, latin.Origin);
            }
        }

        return new FontSelection(latin, bold, chinese);
    }

    /// <summary>Writes the faces found; one warning when nothing can draw Chinese.</summary>
    public static void LogSelection(FontSelection selection)
    {
        ArgumentNullException.ThrowIfNull(selection);
        if (selection.Latin is { } latin)
        {
            Log.Info($"[Fonts] Latin face: {latin.Path} ({latin.Origin})");
        }

        if (selection.LatinBold is { } bold)
        {
            Log.Info($"[Fonts] Latin bold face: {bold.Path} ({bold.Origin})");
        }

        if (selection.Chinese is { } chinese)
        {
            Log.Info($"[Fonts] Chinese face found: {chinese.Path} ({chinese.Origin})");
        }
        else if (selection.Latin is not null)
        {
            Log.Warning("[Fonts] No Chinese face found (content fonts/ folder, fontconfig); drawing with DejaVu alone, Chinese glyphs will be missing. Install fonts-droid-fallback.");
        }
        else
        {
            Log.Error("[Fonts] No usable font found (content fonts/ folder, fontconfig, DejaVu); texts will not be drawn.");
        }
    }

    internal enum Coverage
    {
        Unreadable,
        Latin,
        Chinese,
    }

    internal static Coverage Probe(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);

            // The rasteriser reads through raw pointers: a file that is not a whole font can crash
            // the process, so its table directory is checked here first.
            if (!HasSoundTableDirectory(bytes))
            {
                return Coverage.Unreadable;
            }

            using var info = StbTrueType.CreateFont(bytes, 0);
            if (info is null)
            {
                return Coverage.Unreadable;
            }

            return StbTrueType.stbtt_FindGlyphIndex(info, ChineseProbe) != 0 ? Coverage.Chinese : Coverage.Latin;
        }
        catch (Exception)
        {
            // The rasteriser throws plain exceptions for files that are not fonts; any of them means "skip it".
            return Coverage.Unreadable;
        }
    }

    /// <summary>
    /// A TrueType/OpenType header whose table directory lies inside the file and names the tables
    /// glyph lookup needs (cmap, head, hhea, hmtx, maxp and glyph outlines).
    /// </summary>
    internal static bool HasSoundTableDirectory(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return false;
        }

        var version = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            return false; // not 1.0, 'OTTO' or 'true' (collections start with 'ttcf')
        }

        var tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + (tables * 16) > font.Length)
        {
            return false;
        }

        var found = 0;
        ReadOnlySpan<uint> needed = [0x636D6170u, 0x68656164u, 0x68686561u, 0x686D7478u, 0x6D617870u]; // cmap head hhea hmtx maxp
        var outlines = false;
        for (var i = 0; i < tables; i++)
        {
            var entry = font.Slice(12 + (i * 16), 16);
            var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry);
            var offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)font.Length)
            {
                return false;
            }

            var index = needed.IndexOf(tag);
            if (index >= 0)
            {
                found |= 1 << index;
            }

            outlines |= tag is 0x676C7966u or 0x43464620u; // 'glyf' or 'CFF '
        }

        return found == (1 << needed.Length) - 1 && outlines;
    }

    internal static bool IsSingleFaceFile(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    private static bool IsBoldName(string path) =>
        Path.GetFileNameWithoutExtension(path).Contains("bold", StringComparison.OrdinalIgnoreCase);

    /// <summary>fc-list prints "path: " (or "path: family:style" for other formats); keep the path.</summary>
    internal static IEnumerable<string> FontconfigFiles(Func<IReadOnlyList<string>> lines)
    {
        IReadOnlyList<string> output;
        try
        {
            output = lines();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            yield break;
        }

        foreach (var raw in output)
        {
            var line = raw.Trim();
            var colon = line.IndexOf(": ", StringComparison.Ordinal);
            var path = colon >= 0 ? line[..colon] : line.TrimEnd(':');
            if (path.Length > 0)
            {
                yield return path;
            }
        }
    }

    private static List<string> RunFontconfig(string pattern, string elements)
    {
        var info = new ProcessStartInfo("fc-list")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(pattern);
        info.ArgumentList.Add(elements);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("fc-list did not start");
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        process.WaitForExit(5000);
        return lines;
    }
}
