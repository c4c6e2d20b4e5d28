using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Brindlemoor.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (and between CJK characters) to fit the width.</summary>
    Wrap,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow,

    /// <summary>
    /// One line per line of the text; a line wider than the rectangle is cut by whole characters and
    /// ends in "…" (names in fixed boxes).
    /// </summary>
    Ellipsis,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height in full are dropped.</summary>
    Truncate,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
}

/// <summary>Everything that decides how a text is laid out.</summary>
public record struct TextSettings
{
    public Font? Font;
    public int FontSize;
    public bool Bold;
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool BestFit;
    public int MinSize;
    public int MaxSize;

    /// <summary>The rectangle to lay out in (local space of the text).</summary>
    public Rect Rect;
}

/// <summary>One laid-out line: characters of <see cref="TextLayout.Text"/> and where they go.</summary>
public readonly record struct TextLine(int Start, int Length, float X, float Baseline, float Width);

/// <summary>A stretch of one line in one style, positioned in the text's local space.</summary>
public readonly record struct TextRun(int Start, int Length, float X, float Baseline, float Width, Color Color, bool Bold, bool Italic);

/// <summary>
/// One drawing of all runs: effects (shadow, outline) add passes drawn first, in one colour and
/// offset; the last pass is the text itself in its run colours.
/// </summary>
public readonly record struct TextPass(Vector2 Offset, bool UseRunColors, Color Color, bool MultiplyRunAlpha);

/// <summary>A text laid out for drawing. Owned by its <see cref="Text"/>; rebuilt in place.</summary>
public sealed class TextLayout
{
    internal readonly List<TextLine> LinesList = new(4);
    internal readonly List<TextRun> RunsList = new(4);
    internal readonly List<TextPass> PassesList = new(1);

    /// <summary>The characters shown (rich text tags removed).</summary>
    public string Text { get; internal set; } = string.Empty;

    public Font? Font { get; internal set; }

    /// <summary>The size drawn, after best fit.</summary>
    public int FontSize { get; internal set; }

    public FontMetrics Metrics { get; internal set; }

    public ReadOnlySpan<TextLine> Lines => CollectionsMarshal.AsSpan(LinesList);

    public ReadOnlySpan<TextRun> Runs => CollectionsMarshal.AsSpan(RunsList);

    /// <summary>Drawing passes, back to front; empty until the text was built.</summary>
    public ReadOnlySpan<TextPass> Passes => CollectionsMarshal.AsSpan(PassesList);

    /// <summary>Widest line and total height of the lines kept.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Lines dropped by vertical truncation.</summary>
    public int TruncatedLines { get; internal set; }

    internal void Clear()
    {
        LinesList.Clear();
        RunsList.Clear();
        Size = Vector2.Zero;
        TruncatedLines = 0;
    }

    /// <summary>Empty as new, keeping the lists' room.</summary>
    internal void Reset()
    {
        Clear();
        PassesList.Clear();
        Text = string.Empty;
        Font = null;
        FontSize = 0;
        Metrics = default;
    }
}

/// <summary>Line breaking, best fit and alignment of texts. Keeps its scratch buffers between calls.</summary>
public sealed class TextGenerator
{
    private const float Epsilon = 0.001f;
    private readonly List<float> _advances = new(64);
    private readonly List<(int Start, int End, float Width)> _breaks = new(8);
    private readonly System.Text.StringBuilder _cut = new();
    private readonly List<StyleSpan> _cutSpans = new(2);
    private bool _overlong;

    /// <summary>True for characters that may break a line on either side (CJK ideographs, kana, full-width forms).</summary>
    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F'
        or >= '\u2E80' and <= '\uA4CF'
        or >= '\uAC00' and <= '\uD7A3'
        or >= '\uF900' and <= '\uFAFF'
        or >= '\uFE30' and <= '\uFE4F'
        or >= '\uFF00' and <= '\uFF60'
        or >= '\uFFE0' and <= '\uFFE6';

    /// <summary>Lays out <paramref name="text"/> (styled by <paramref name="spans"/>) into <paramref name="result"/>.</summary>
    public void Generate(ITextMeasurer measurer, string text, ReadOnlySpan<StyleSpan> spans, in TextSettings settings, TextLayout result)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(result);
        var previous = result.Text;
        result.Clear();
        result.Text = text;
        result.Font = settings.Font;
        var size = settings.BestFit ? FindBestFit(measurer, text, spans, settings) : Math.Max(0, settings.FontSize);
        result.FontSize = size;
        if (size <= 0 || text.Length == 0)
        {
            result.Metrics = size > 0 ? measurer.GetMetrics(settings.Font, size, settings.Bold) : default;
            return;
        }

        var metrics = measurer.GetMetrics(settings.Font, size, settings.Bold);
        result.Metrics = metrics;
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(measurer, text, spans, settings, size, wrap ? settings.Rect.Width : float.PositiveInfinity);
        if (settings.HorizontalOverflow == HorizontalWrapMode.Ellipsis && CutToWidth(measurer, text, spans, settings, size))
        {
            // A text rebuilt for its colour is cut as it was: the words of last time serve.
            text = _cut.Equals(previous.AsSpan()) ? previous : _cut.ToString();
            spans = CollectionsMarshal.AsSpan(_cutSpans);
            result.Text = text;
            BreakLines(measurer, text, spans, settings, size, float.PositiveInfinity);
        }

        var step = metrics.LineHeight * settings.LineSpacing;
        var lineCount = _breaks.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            var fit = FittingLines(lineCount, metrics.LineHeight, step, settings.Rect.Height);
            result.TruncatedLines = lineCount - fit;
            lineCount = fit;
        }

        var height = TotalHeight(lineCount, metrics.LineHeight, step);
        var widest = 0f;
        for (var i = 0; i < lineCount; i++)
        {
            widest = MathF.Max(widest, _breaks[i].Width);
        }

        result.Size = new Vector2(widest, height);
        var r = settings.Rect;
        var alignX = LayoutMath.Alignment(settings.Alignment, 0);
        var alignY = LayoutMath.Alignment(settings.Alignment, 1);
        var top = r.YMax - (r.Height - height) * alignY;
        for (var li = 0; li < lineCount; li++)
        {
            var (start, end, width) = _breaks[li];
            var x = r.XMin + (r.Width - width) * alignX;
            var baseline = top - metrics.Ascent - li * step;
            result.LinesList.Add(new TextLine(start, end - start, x, baseline, width));
            AddRuns(spans, start, end, x, baseline, result);
        }
    }

    /// <summary>
    /// Writes the text with every line wider than the rectangle cut to fit with "…" after it (and its
    /// style spans to match) into the scratch buffers; false when every line fits.
    /// </summary>
    private bool CutToWidth(ITextMeasurer measurer, string text, ReadOnlySpan<StyleSpan> spans, in TextSettings settings, int size)
    {
        var limit = settings.Rect.Width + Epsilon;
        var cut = false;
        var copied = 0;
        for (var li = 0; li < _breaks.Count; li++)
        {
            var (start, end, width) = _breaks[li];
            if (width <= limit)
            {
                continue;
            }

            if (!cut)
            {
                cut = true;
                _cut.Clear();
                _cutSpans.Clear();
            }

            var keep = start;
            var styleAt = start;
            var kept = 0f;
            var mark = measurer.MeasureAdvance(settings.Font, size, StyleAt(spans, start, settings.Bold), Ellipsis);
            for (var k = start; k < end;)
            {
                var length = StringInfo.GetNextTextElementLength(text.AsSpan(k, end - k));
                var advance = 0f;
                for (var j = k; j < k + length; j++)
                {
                    advance += _advances[j];
                }

                if (kept + advance + mark > limit)
                {
                    break;
                }

                kept += advance;
                styleAt = k;
                k += length;
                if (text[k - 1] != ' ')
                {
                    keep = k;
                }
            }

            CopyWithSpans(text, spans, copied, keep);
            AddSpanFor(spans, styleAt, _cut.Length, Ellipsis.Length);
            _cut.Append(Ellipsis);
            copied = end;
        }

        if (cut)
        {
            CopyWithSpans(text, spans, copied, text.Length);
        }

        return cut;
    }

    private const string Ellipsis = "…";

    private static bool StyleAt(ReadOnlySpan<StyleSpan> spans, int index, bool fallback)
    {
        foreach (var span in spans)
        {
            if (index >= span.Start && index < span.Start + span.Length)
            {
                return span.Bold;
            }
        }

        return fallback;
    }

    private void CopyWithSpans(string text, ReadOnlySpan<StyleSpan> spans, int from, int to)
    {
        if (to <= from)
        {
            return;
        }

        var offset = _cut.Length - from;
        foreach (var span in spans)
        {
            var a = Math.Max(from, span.Start);
            var b = Math.Min(to, span.Start + span.Length);
            if (b > a)
            {
                _cutSpans.Add(span with { Start = a + offset, Length = b - a });
            }
        }

        _cut.Append(text, from, to - from);
    }

    private void AddSpanFor(ReadOnlySpan<StyleSpan> spans, int source, int start, int length)
    {
        foreach (var span in spans)
        {
            if (source >= span.Start && source < span.Start + span.Length)
            {
                _cutSpans.Add(span with { Start = start, Length = length });
                return;
            }
        }

        if (spans.Length > 0)
        {
            _cutSpans.Add(spans[^1] with { Start = start, Length = length });
        }
    }

    /// <summary>Height of <paramref name="lines"/> lines: one full line plus a line step for each further one.</summary>
    public static float TotalHeight(int lines, float lineHeight, float step) => lines <= 0 ? 0f : lineHeight + (lines - 1) * step;

    private static int FittingLines(int lines, float lineHeight, float step, float height)
    {
        var n = 0;
        while (n < lines && TotalHeight(n + 1, lineHeight, step) <= height + Epsilon)
        {
            n++;
        }

        return n;
    }

    /// <summary>Widest line and total height of the text at <paramref name="size"/> within <paramref name="maxWidth"/>.</summary>
    public Vector2 Measure(ITextMeasurer measurer, string text, ReadOnlySpan<StyleSpan> spans, in TextSettings settings, int size, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(text);
        if (size <= 0 || text.Length == 0)
        {
            return Vector2.Zero;
        }

        var metrics = measurer.GetMetrics(settings.Font, size, settings.Bold);
        BreakLines(measurer, text, spans, settings, size, maxWidth);
        var widest = 0f;
        for (var i = 0; i < _breaks.Count; i++)
        {
            widest = MathF.Max(widest, _breaks[i].Width);
        }

        return new Vector2(widest, TotalHeight(_breaks.Count, metrics.LineHeight, metrics.LineHeight * settings.LineSpacing));
    }

    private int FindBestFit(ITextMeasurer measurer, string text, ReadOnlySpan<StyleSpan> spans, in TextSettings settings)
    {
        var lo = Math.Max(1, settings.MinSize);
        var hi = Math.Max(lo, settings.MaxSize);
        if (Fits(measurer, text, spans, settings, hi))
        {
            return hi;
        }

        // Largest size that fits; the minimum when none does.
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(measurer, text, spans, settings, mid))
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private bool Fits(ITextMeasurer measurer, string text, ReadOnlySpan<StyleSpan> spans, in TextSettings settings, int size)
    {
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var measured = Measure(measurer, text, spans, settings, size, wrap ? settings.Rect.Width : float.PositiveInfinity);
        if (wrap && _overlong)
        {
            return false;
        }

        return measured.Y <= settings.Rect.Height + Epsilon && (wrap || measured.X <= settings.Rect.Width + Epsilon);
    }

    private void BreakLines(ITextMeasurer measurer, string text, ReadOnlySpan<StyleSpan> spans, in TextSettings settings, int size, float maxWidth)
    {
        _breaks.Clear();
        _advances.Clear();
        _overlong = false;
        var spanIndex = 0;
        for (var i = 0; i < text.Length; i++)
        {
            while (spanIndex < spans.Length - 1 && i >= spans[spanIndex].Start + spans[spanIndex].Length)
            {
                spanIndex++;
            }

            var bold = spans.Length > 0 ? spans[spanIndex].Bold : settings.Bold;
            var c = text[i];
            if (c == '\n' || char.IsLowSurrogate(c))
            {
                _advances.Add(0f);
                continue;
            }

            var length = char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
            _advances.Add(measurer.MeasureAdvance(settings.Font, size, bold, text.AsSpan(i, length)));
        }

        var limit = maxWidth + Epsilon;
        var lineStart = 0;
        var width = 0f;
        var breakEnd = -1;
        var breakResume = -1;
        var afterWrap = false;
        var paragraphLine = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                EmitLine(text, lineStart, i);
                KeepLastLineCompany(text, paragraphLine, limit);
                paragraphLine = _breaks.Count;
                lineStart = i + 1;
                width = 0f;
                breakEnd = -1;
                afterWrap = false;
                continue;
            }

            var adv = _advances[i];
            if (c == ' ')
            {
                if (afterWrap && i == lineStart)
                {
                    // Spaces where a line was wrapped are swallowed by the break.
                    lineStart = i + 1;
                    continue;
                }

                if (width + adv > limit && i > lineStart)
                {
                    EmitLine(text, lineStart, i);
                    lineStart = i + 1;
                    width = 0f;
                    breakEnd = -1;
                    afterWrap = true;
                    continue;
                }

                width += adv;
                breakEnd = i;
                breakResume = i + 1;
                continue;
            }

            var wide = IsWide(c);
            if (wide && i > lineStart && MayBreakBefore(text, i))
            {
                breakEnd = i;
                breakResume = i;
            }

            afterWrap = false;
            while (width + adv > limit && i > lineStart)
            {
                if (breakEnd > lineStart)
                {
                    EmitLine(text, lineStart, breakEnd);
                    lineStart = breakResume;
                }
                else
                {
                    // A word longer than the line is cut where it overflows.
                    _overlong = true;
                    EmitLine(text, lineStart, i);
                    lineStart = i;
                }

                breakEnd = -1;
                width = 0f;
                for (var k = lineStart; k < i; k++)
                {
                    width += _advances[k];
                }
            }

            width += adv;
            if (wide && (i + 1 >= text.Length || MayBreakBefore(text, i + 1)))
            {
                breakEnd = i + 1;
                breakResume = i + 1;
            }
        }

        if (!(afterWrap && lineStart >= text.Length))
        {
            EmitLine(text, lineStart, text.Length);
            KeepLastLineCompany(text, paragraphLine, limit);
        }
    }

    /// <summary>Closing punctuation: never the first character of a line.</summary>
    public static bool IsClosing(char c) => c is '。' or '，' or '、' or '；' or '：' or '！' or '？' or '）' or '」' or '』' or '】' or '》'
        or '〉' or '〕' or '〗' or '〙' or '〛' or '］' or '｝' or '．' or '｡' or '､' or '’' or '”' or '…' or '‥' or '～' or '％' or '·' or '・'
        or 'ー' or '々' or '〃' or ')' or ']' or '}' or ',' or '.' or ';' or ':' or '!' or '?' or '%';

    /// <summary>Opening punctuation: never the last character of a line.</summary>
    public static bool IsOpening(char c) => c is '（' or '「' or '『' or '【' or '《' or '〈' or '〔' or '〖' or '〘' or '〚' or '［' or '｛'
        or '‘' or '“' or '(' or '[' or '{';

    /// <summary>Whether a line may end before <paramref name="index"/> where the characters would allow it.</summary>
    private static bool MayBreakBefore(string text, int index) =>
        !IsClosing(text[index]) && !IsOpening(text[index - 1]) && !char.IsLowSurrogate(text[index]);

    /// <summary>
    /// A wrapped paragraph whose last line holds a single character takes the previous line's last
    /// characters with it, back to the nearest place a line may end, when the two still fit.
    /// </summary>
    private void KeepLastLineCompany(string text, int firstLine, float limit)
    {
        var last = _breaks.Count - 1;
        if (last <= firstLine)
        {
            return;
        }

        var (start, end, _) = _breaks[last];
        if (end <= start || StringInfo.GetNextTextElementLength(text.AsSpan(start, end - start)) != end - start)
        {
            return;
        }

        var (prevStart, prevEnd, _) = _breaks[last - 1];
        if (prevEnd != start)
        {
            // The previous line ended at a space or was cut inside an overlong word.
            return;
        }

        var carried = 0f;
        for (var k = start; k < end; k++)
        {
            carried += _advances[k];
        }

        for (var p = prevEnd - 1; p > prevStart; p--)
        {
            carried += _advances[p];
            if (carried > limit)
            {
                return;
            }

            if ((IsWide(text[p]) || IsWide(text[p - 1])) && MayBreakBefore(text, p))
            {
                _breaks.RemoveRange(last - 1, 2);
                EmitLine(text, prevStart, p);
                EmitLine(text, p, end);
                return;
            }
        }
    }

    private void EmitLine(string text, int start, int end)
    {
        // Trailing spaces take no room at the end of a line.
        var visibleEnd = end;
        while (visibleEnd > start && text[visibleEnd - 1] == ' ')
        {
            visibleEnd--;
        }

        var width = 0f;
        for (var k = start; k < visibleEnd; k++)
        {
            width += _advances[k];
        }

        _breaks.Add((start, visibleEnd, width));
    }

    private void AddRuns(ReadOnlySpan<StyleSpan> spans, int start, int end, float x, float baseline, TextLayout result)
    {
        if (end <= start)
        {
            return;
        }

        for (var s = 0; s < spans.Length; s++)
        {
            var span = spans[s];
            var a = Math.Max(start, span.Start);
            var b = Math.Min(end, span.Start + span.Length);
            if (b <= a)
            {
                continue;
            }

            var runX = x;
            for (var k = start; k < a; k++)
            {
                runX += _advances[k];
            }

            var w = 0f;
            for (var k = a; k < b; k++)
            {
                w += _advances[k];
            }

            result.RunsList.Add(new TextRun(a, b - a, runX, baseline, w, span.Color, span.Bold, span.Italic));
        }
    }
}
