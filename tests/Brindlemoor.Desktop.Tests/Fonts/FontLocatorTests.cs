/*
 * Checks how FontLocator picks Latin, bold and Chinese faces from a content folder, a fontconfig
 * listing and a list of DejaVu paths, and what it logs about the choice. Locate passes the listing
 * and paths in as arguments, so the outcome does not hang on what fontconfig would list on the
 * machine. LogOf runs an action under a log capture and returns its lines. Tests that need real
 * font files are marked FontsFact; the others use made-up bytes or no fonts at all.
 */
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop.Fonts;

namespace Brindlemoor.Desktop.Tests.Fonts;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("brindlemoor-fonts-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The listing lines have fontconfig's form, a path followed by a colon and a description.
    /// Without dejaVuPaths the machine's regular DejaVu is offered; an empty array stands for a
    /// machine without it.
    /// </summary>
    private static FontSelection Locate(string? content, string[] chinese, string[]? dejaVuPaths = null) =>
        FontLocator.Locate(content, () => chinese, () => [], dejaVuPaths ?? [Machine.DejaVuSans]);

    /// <summary>
    /// The bold file is a byte-for-byte copy of the regular one, so only its name can tell them
    /// apart. The listing offers a Chinese face too, and the expected origin shows that the folder
    /// wins over it.
    /// </summary>
    [FontsFact]
    public void The_content_fonts_folder_comes_first()
    {
        var fonts = Directory.CreateDirectory(Path.Combine(_root, "fonts")).FullName;
        File.Copy(Machine.DroidFallback, Path.Combine(fonts, "b-chinese.ttf"));
        File.Copy(Machine.DejaVuSans, Path.Combine(fonts, "a-latin.ttf"));
        File.Copy(Machine.DejaVuSans, Path.Combine(fonts, "a-latin-Bold.ttf"));
        File.WriteAllText(Path.Combine(fonts, "c-collection.ttc"), "not read");

        var selection = Locate(_root, [Machine.DroidFallback + ": "]);

        Assert.Equal(Path.Combine(fonts, "a-latin.ttf"), selection.Latin?.Path);
        Assert.Equal(Path.Combine(fonts, "a-latin-Bold.ttf"), selection.LatinBold?.Path);
        Assert.Equal(Path.Combine(fonts, "b-chinese.ttf"), selection.Chinese?.Path);
        Assert.Equal("content fonts/", selection.Chinese?.Origin);
    }

    /// <summary>
    /// The three lines before the good one each fail differently: a collection, a file that is no
    /// font, and a path that does not exist. The bold DejaVu is never passed in; the locator has to
    /// find it from the regular one.
    /// </summary>
    [FontsFact]
    public void Fontconfig_gives_the_chinese_face_skipping_collections_and_unreadable_files()
    {
        var broken = Path.Combine(_root, "broken.ttf");
        File.WriteAllText(broken, "garbage");
        string[] lines =
        [
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc: ",
            broken + ": ",
            "/nowhere/missing.otf: ",
            Machine.DroidFallback + ": Droid Sans Fallback:style=Regular",
        ];

        var selection = Locate(_root, lines);

        Assert.Equal(Machine.DroidFallback, selection.Chinese?.Path);
        Assert.Equal("fontconfig", selection.Chinese?.Origin);
        Assert.Equal(Machine.DejaVuSans, selection.Latin?.Path);
        Assert.EndsWith("DejaVuSans-Bold.ttf", selection.LatinBold?.Path, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing Chinese face is a warning and not an error, because Latin text can still be drawn.
    /// </summary>
    [FontsFact]
    public void Without_a_chinese_face_dejavu_draws_alone_with_one_warning()
    {
        var selection = Locate(null, []);
        Assert.Null(selection.Chinese);
        Assert.Equal(Machine.DejaVuSans, selection.Latin?.Path);

        var lines = LogOf(() => FontLocator.LogSelection(selection));
        var warning = Assert.Single(lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("Chinese glyphs will be missing", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.Message.StartsWith("[Fonts] Chinese face found", StringComparison.Ordinal));
    }

    [FontsFact]
    public void A_found_chinese_face_is_logged()
    {
        var lines = LogOf(() => FontLocator.LogSelection(Locate(null, [Machine.DroidFallback + ": "])));
        Assert.Contains(lines, l => l.Message.StartsWith("[Fonts] Chinese face found: " + Machine.DroidFallback, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void No_font_at_all_is_an_error()
    {
        var selection = Locate(_root, [], dejaVuPaths: []);
        Assert.False(selection.HasAny);
        var line = Assert.Single(LogOf(() => FontLocator.LogSelection(selection)));
        Assert.Equal(LogLevel.Error, line.Level);
    }

    /// <summary>
    /// The cases are an empty file, one cut off inside the header, a collection tag, and a header
    /// announcing nine tables. Nine directory entries of 16 bytes after a 12-byte header need 156
    /// bytes, and that file has 15.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3 })]
    public void Broken_font_files_are_refused_before_the_rasteriser_sees_them(byte[] bytes) =>
        Assert.False(FontLocator.HasSoundTableDirectory(bytes));

    [FontsFact]
    public void Real_fonts_pass_the_header_check()
    {
        Assert.True(FontLocator.HasSoundTableDirectory(File.ReadAllBytes(Machine.DejaVuSans)));
        Assert.True(FontLocator.HasSoundTableDirectory(File.ReadAllBytes(Machine.DroidFallback)));

        // Cut short, the directory points past the end.
        Assert.False(FontLocator.HasSoundTableDirectory(File.ReadAllBytes(Machine.DejaVuSans).AsSpan(0, 4096)));
    }

    /// <summary>
    /// Win32Exception is what starting a process throws when the program can't be found. It must
    /// end in an empty list, so that the search can go on without fontconfig.
    /// </summary>
    [Fact]
    public void Fontconfig_that_cannot_run_gives_nothing()
    {
        var files = FontLocator.FontconfigFiles(() => throw new System.ComponentModel.Win32Exception("fc-list not found"));
        Assert.Empty(files);
    }

    private static IReadOnlyList<(LogLevel Level, string Message)> LogOf(Action action)
    {
        using var log = Log.Capture();
        action();
        return log.Lines;
    }
}
