/*
 * Checks rich text parsing, line breaking, ellipsis, alignment, best fit and effect passes of the
 * Text component. The parser tests call RichText.Parse directly; the others build a UiFixture,
 * make one text with MakeText and read its DisplayText, or its Layout after a frame. Expected
 * numbers rest on the measurer the fixture's world starts with: at size 20 a narrow character
 * advances 10, a wide one 20, and a line is 20 high. After a property changes, another frame runs
 * before the new layout is checked.
 */
using System.Numerics;
using System.Text;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public class TextTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Lime = new(0, 1, 0);

    /// <summary>
    /// In the third string w, r and g stand for white, red and lime, and a trailing b for bold.
    /// Entities are decoded once, so &amp;amp;amp; shows as &amp;amp;. An unsupported entity, a
    /// missing semicolon, upper case or a bad hex colour leaves the text as written, closing tag
    /// included. A closing tag returns to the enclosing colour, and an unclosed tag runs to the
    /// end.
    /// </summary>
    public static TheoryData<string, string, string> RichCases => new()
    {
        // source, display, spans as "text:colour:bold" joined by '|'
        { "a<color=#FF0000>b</color>c", "abc", "a:w|b:r|c:w" },
        { "&amp; &lt;b&gt;", "& <b>", "& <b>:w" },
        { "<color=#FF0000>A&amp;B</color>&amp;amp;", "A&B&amp;", "A&B:r|&amp;:w" },
        { "&quot; &amp &AMP;", "&quot; &amp &AMP;", "&quot; &amp &AMP;:w" },
        { "<color=#GG0000>x</color>", "<color=#GG0000>x</color>", "<color=#GG0000>x</color>:w" },
        { "<b>bold</b> n", "bold n", "bold:wb| n:w" },
        { "<color=#FF0000>r<color=#00FF00>g</color>r</color>", "rgr", "r:r|g:g|r:r" },
        { "<color=red>open", "open", "open:r" },
        { "1 < 2 > 0", "1 < 2 > 0", "1 < 2 > 0:w" },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void Rich_text_tags_colour_spans_and_everything_else_shows_as_written(string source, string display, string spans)
    {
        var sb = new StringBuilder();
        var list = new List<StyleSpan>();
        RichText.Parse(source, Color.White, baseBold: false, sb, list);
        Assert.Equal(display, sb.ToString());
        // Start and Length count characters of the display text, not of the source, so the spans
        // are cut from display. A colour outside the three known ones is written as hex, which
        // keeps a failed comparison readable.
        var described = string.Join("|", list.Select(s =>
        {
            var c = s.Color == Color.White ? "w" : s.Color == Red ? "r" : s.Color == Lime ? "g" : s.Color.ToHex();
            return $"{display.Substring(s.Start, s.Length)}:{c}{(s.Bold ? "b" : "")}";
        }));
        Assert.Equal(spans, described);
    }

    [Fact]
    public void Tag_colour_keeps_the_texts_fade()
    {
        var sb = new StringBuilder();
        var list = new List<StyleSpan>();
        RichText.Parse("<color=#FF000080>x</color>", Color.White.WithAlpha(0.5f), false, sb, list);
        // The tag's alpha 0x80 is 128 / 255, about 0.502. It is multiplied by the base alpha of
        // 0.5, giving about 0.251, instead of replacing it.
        Assert.Equal(0.5f * (128f / 255f), list[0].Color.A, 4);
    }

    [Fact]
    public void A_rich_text_without_tags_still_shows_escaped_characters_as_themselves()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "金币 &amp; 经验 &lt;3", new Vector2(400, 40));
        Assert.Equal("金币 & 经验 <3", text.DisplayText);
        // No frame runs after the switch: DisplayText already reflects it on the next read, and
        // with rich text off the entities stay undecoded.
        text.SupportRichText = false;
        Assert.Equal("金币 &amp; 经验 &lt;3", text.DisplayText);
    }

    /// <summary>
    /// Anchors, position and pivot are all zero, so the text's local rectangle runs from 0 to size.
    /// The alignment test reads its coordinates against that. Changing the default font size would
    /// shift the widths that the wrapping tests count on.
    /// </summary>
    private static Text MakeText(UiFixture ui, string value, Vector2 size, int fontSize = 20)
    {
        var rt = UiFixture.Rect("text", ui.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, size, Vector2.Zero, typeof(Text));
        var text = rt.GameObject.GetComponent<Text>()!;
        text.FontSize = fontSize;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Cuts from layout.Text, not DisplayText, because line offsets refer to the laid-out string,
    /// which can hold an added ellipsis.
    /// </summary>
    private static string[] Lines(Text text)
    {
        var layout = text.Layout;
        return layout.Lines.ToArray().Select(l => layout.Text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// The space at a break belongs to neither line: "hello world" needs 110 of 100, so "hello"
    /// stands alone and "world foo" takes 90. A word longer than the box is cut every 50 / 10 = 5
    /// letters. Three wide characters take 60 of 70 and a fourth would need 80. Trailing spaces
    /// take no room, so "tail" fits in 40.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 100f, "hello|world foo")]
    [InlineData("abcdefghijkl", 50f, "abcde|fghij|kl")]
    [InlineData("你好世界你好", 70f, "你好世|界你好")]
    [InlineData("one\ntwo three", 1000f, "one|two three")]
    [InlineData("tail   ", 40f, "tail")]
    public void Wraps_at_spaces_between_cjk_characters_and_inside_overlong_words(string value, float width, string expected)
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, value, new Vector2(width, 1000));
        ui.Frame();
        Assert.Equal(expected, string.Join("|", Lines(text)));
    }

    // Wide characters are 20 wide at size 20, narrow ones 10: a box 80 wide holds four wide characters.
    [Theory]
    [InlineData("你好世界。", 80f, "你好世|界。")]
    [InlineData("你好，世界", 40f, "你|好，|世界")]
    [InlineData("你好世界!", 80f, "你好世|界!")]
    [InlineData("你好（世界）", 60f, "你好|（世|界）")]
    [InlineData("你好世界」。", 100f, "你好世|界」。")]
    [InlineData("你好世界个", 80f, "你好世|界个")]
    [InlineData("你好世，个", 80f, "你好|世，个")]
    [InlineData("你好世界个\n你好", 80f, "你好世|界个|你好")]
    [InlineData("你好世界😀", 80f, "你好世|界😀")]
    [InlineData("你好", 20f, "你|好")]
    [InlineData("一二三四五六七八九", 80f, "一二三四|五六七|八九")]
    [InlineData("hello world a", 100f, "hello|world a")]
    public void No_line_starts_with_closing_punctuation_and_no_paragraph_ends_on_a_lone_character(string value, float width, string expected)
    {
        // Filling each line greedily would leave "。" or a lone "个" on the last line, so the
        // character before it moves down too. In "你好世，个" moving only "，" would start a line with
        // punctuation, so "世" goes with it. An opening bracket may not end a line either: "你好（"
        // fits in 60, yet the bracket moves down. Nine characters at four a line give 4, 3 and 2
        // instead of 4, 4 and 1. With room for one character a line, "你|好" is accepted.
        using var ui = new UiFixture();
        var text = MakeText(ui, value, new Vector2(width, 1000));
        ui.Frame();
        Assert.Equal(expected, string.Join("|", Lines(text)));
        // What the layout pass measures is what is drawn.
        Assert.Equal(text.Layout.Size.Y, text.PreferredHeight, 3);
    }

    /// <summary>
    /// The ellipsis is 10 wide and counts towards the width: four wide characters and it take 90 of
    /// 100, while five would take 110. A space before the cut is dropped, as in "一二三…". A surrogate
    /// pair or a letter with its combining accent is kept or dropped whole; each accented e takes
    /// 20 here, so four and the ellipsis fill 90. Each paragraph is cut on its own.
    /// </summary>
    [Theory]
    [InlineData("短名", 100f, "短名")]
    [InlineData("一二三四五六", 100f, "一二三四…")]
    [InlineData("abcdefghijklmno", 100f, "abcdefghi…")]
    [InlineData("一二三 四五六七", 80f, "一二三…")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀", 100f, "😀😀😀😀😀😀😀😀😀…")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", 90f, "e\u0301e\u0301e\u0301e\u0301…")]
    [InlineData("一二三四五六\n短", 100f, "一二三四…|短")]
    [InlineData("一二三四五六", 5f, "…")]
    public void Ellipsis_cuts_a_line_wider_than_its_box_by_whole_characters(string value, float width, string expected)
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, value, new Vector2(width, 1000));
        text.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        ui.Frame();
        Assert.Equal(expected, string.Join("|", Lines(text)));
        // The single-character exception is for the 5 wide box, where the 10 wide ellipsis is
        // shown although it does not fit.
        Assert.All(text.Layout.Lines.ToArray(), l => Assert.True(l.Width <= width + 0.01f || l.Length == 1, $"line {l.Width} wide"));
        // Cutting changes only the laid-out text; DisplayText keeps the full string.
        Assert.Equal(value, text.DisplayText);
    }

    [Fact]
    public void An_ellipsis_takes_the_style_of_the_last_character_kept()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "<color=#FF0000>一二三</color>四五六", new Vector2(80, 100));
        text.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        ui.Frame();
        var layout = text.Layout;
        // The ellipsis forms a run of its own. It is red because "三" is the last character kept,
        // although the text cut away after it is white. Three characters and the ellipsis take 3 ×
        // 20 + 10 = 70; a fourth would need 90 of 80.
        var runs = layout.Runs.ToArray().Select(r => (layout.Text.Substring(r.Start, r.Length), r.Color == Red)).ToArray();
        Assert.Equal([("一二三", true), ("…", true)], runs);
        Assert.Equal(70f, layout.Size.X, 3);
    }

    /// <summary>
    /// The line is 50 wide, leaving 150 spare: 0, 75 or 150 to its left. Y grows upwards, so the
    /// top baseline is 200 - 16 = 184, the bottom one is the descent of 4, and a centred line spans
    /// 90 to 110 with its baseline at 94.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 184f)]
    [InlineData(TextAnchor.MiddleCenter, 75f, 94f)]
    [InlineData(TextAnchor.LowerRight, 150f, 4f)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAnchor alignment, float x, float baseline)
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "abcde", new Vector2(200, 200));
        text.Alignment = alignment;
        ui.Frame();
        var line = text.Layout.Lines[0];
        // The rectangle is 0..200 in local space (pivot at its bottom-left); ascent 16, descent 4.
        Assert.Equal(x, line.X, 3);
        Assert.Equal(baseline, line.Baseline, 3);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "aa bb cc", new Vector2(20, 45));
        text.LineSpacing = 1.5f;
        ui.Frame();
        // Lines are 20 high, 30 apart: two take 50.
        Assert.Equal(["aa"], Lines(text));
        Assert.Equal(2, text.Layout.TruncatedLines);

        text.VerticalOverflow = VerticalWrapMode.Overflow;
        ui.Frame();
        Assert.Equal(["aa", "bb", "cc"], Lines(text));
        // The last line adds its height of 20 without the spacing after it: 2 × 30 + 20 = 80.
        Assert.Equal(80f, text.Layout.Size.Y, 3);

        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ui.Frame();
        Assert.Equal(["aa bb cc"], Lines(text));
    }

    /// <summary>
    /// At size 20 the words wrap into two lines, exactly 40 high, and any larger size is too tall.
    /// With ample room the maximum of 40 is used. Twenty letters do not fit 30 by 10 even at size
    /// 10, and the minimum is then kept instead of going lower.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb", 60f, 40f, 20)]
    [InlineData("aaaa bbbb", 1000f, 1000f, 40)]
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 30f, 10f, 10)]
    public void Best_fit_picks_the_largest_size_that_fits(string value, float width, float height, int expected)
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, value, new Vector2(width, height));
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = 40;
        ui.Frame();
        Assert.Equal(expected, text.Layout.FontSize);
    }

    [Fact]
    public void Runs_carry_their_colours_and_positions()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "ab<color=#FF0000>cd</color>", new Vector2(500, 100));
        ui.Frame();
        var runs = text.Layout.Runs.ToArray();
        Assert.Equal(2, runs.Length);
        Assert.Equal(Red, runs[1].Color);
        // The second run starts after "ab", 2 × 10 from the left; tags take no width, so the whole
        // text prefers 40.
        Assert.Equal(20f, runs[1].X, 3);
        Assert.Equal("cd", text.Layout.Text.Substring(runs[1].Start, runs[1].Length));
        Assert.Equal(40f, text.PreferredWidth, 3);
    }

    [Fact]
    public void Outline_and_shadow_become_drawing_passes_beneath_the_text()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "x", new Vector2(100, 100));
        var outline = text.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, -2);
        outline.EffectColor = new Color(0, 0, 0, 0.5f);
        outline.UseGraphicAlpha = false;
        var shadow = text.GameObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0, -3);
        ui.Frame();
        var passes = text.Layout.Passes.ToArray();
        // Four outline copies and the text, then a shadow of all five beneath them.
        Assert.Equal(10, passes.Length);
        // Passes are ordered from back to front, so the text itself comes last and is the one pass
        // that uses the runs' own colours; the copies do not.
        Assert.True(passes[^1].UseRunColors);
        // The shadow moves each earlier pass by (0, -3): the first outline copy at (2, -2) becomes
        // (2, -5), and the text at zero becomes pass 4. The unmoved outline copies start at pass
        // 5.
        Assert.Equal(new Vector2(2, -5), passes[0].Offset);
        Assert.Equal(new Vector2(0, -3), passes[4].Offset);
        Assert.Equal(new Vector2(2, -2), passes[5].Offset);
        Assert.All(passes[..^1], p => Assert.False(p.UseRunColors));

        shadow.Enabled = false;
        ui.Frame();
        Assert.Equal(5, text.Layout.Passes.Length);
    }

    [Fact]
    public void Replacing_the_measurer_lays_texts_out_again()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "abcd", new Vector2(500, 100));
        ui.Frame();
        Assert.Equal(40f, text.Layout.Size.X, 3);
        ui.Ui.TextMeasurer = new FixedAdvanceTextMeasurer { Advance = 1f };
        // Reading the layout between the swap and the frame must not keep the old widths alive.
        // Afterwards each letter advances a full font size, 4 × 20 = 80, where it was half of that
        // before.
        _ = text.Layout;
        ui.Frame();
        Assert.Equal(80f, text.Layout.Size.X, 3);
    }
}
