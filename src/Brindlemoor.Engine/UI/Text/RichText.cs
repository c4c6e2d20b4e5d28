/*
 * Turns a marked-up string into plain characters and a list of style spans in one pass from left
 * to right. Parse tries a tag at each '<' and an entity at each '&', and copies what neither
 * reader accepts one character at a time. The open styles live in Parse's locals, so nothing is
 * kept between calls. A span is written just before a style changes and once more at the end, so
 * the spans cover the appended text in order and without gaps.
 */
using System.Text;

namespace Brindlemoor.Engine.UI;

/// <summary>A stretch of displayed text in one style.</summary>
public readonly record struct StyleSpan(int Start, int Length, Color Color, bool Bold, bool Italic);

/// <summary>
/// The rich text markup of texts: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a few colour names),
/// &lt;b&gt; and &lt;i&gt;, each closed by its end tag and nestable. The entities &amp;amp;, &amp;lt;
/// and &amp;gt; show as the characters they stand for, so escaped names (loot notices) read right;
/// anything else, including a malformed tag and other entities, is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Size of Parse's stack of outer colours. A colour tag opened inside 32 others matches no case
    /// there and is shown as text.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// Splits <paramref name="source"/> into the characters to show (appended to <paramref name="display"/>)
    /// and their style spans (appended to <paramref name="spans"/>), starting from the base style.
    /// </summary>
    public static void Parse(string source, Color baseColor, bool baseBold, StringBuilder display, List<StyleSpan> spans)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(display);
        ArgumentNullException.ThrowIfNull(spans);
        // Colours to return to, innermost last; bold and italic are on or off, so a count is
        // enough. The three are tracked apart, so tags may close out of order: bold can end while
        // an italic begun inside it goes on.
        Span<Color> colors = stackalloc Color[MaxDepth];
        var colorDepth = 0;
        var boldDepth = 0;
        var italicDepth = 0;
        // Span starts are counted from here, so they index the text this call appends: with 10
        // characters already in the builder, the first span starts at 0, not 10.
        var baseStart = display.Length;
        var spanStart = display.Length;
        var color = baseColor;
        var bold = baseBold;
        var italic = false;

        // Ends the current span at the builder's end and starts the next one there. It must run
        // before a style changes, or the characters already appended would take the new style. Two
        // tags in a row have no characters between them and add no span.
        void Close(StringBuilder d, List<StyleSpan> s, ref int start, Color c, bool b, bool it)
        {
            if (d.Length > start)
            {
                s.Add(new StyleSpan(start - baseStart, d.Length - start, c, b, it));
            }

            start = d.Length;
        }

        var i = 0;
        while (i < source.Length)
        {
            var ch = source[i];
            if (ch == '<' && TryReadTag(source, i, out var tag, out var end))
            {
                var handled = true;
                switch (tag.Kind)
                {
                    case TagKind.Color when colorDepth < MaxDepth:
                        Close(display, spans, ref spanStart, color, bold, italic);
                        colors[colorDepth++] = color;
                        // Opacity is multiplied by the base colour's, not the enclosing tag's:
                        // base 0.5 and tag 0.5 give 0.25 at any depth.
                        color = tag.Color.WithAlpha(tag.Color.A * baseColor.A);
                        break;
                    // The guard refuses an end tag with nothing open, which also keeps the stack
                    // index from going below zero.
                    case TagKind.EndColor when colorDepth > 0:
                        Close(display, spans, ref spanStart, color, bold, italic);
                        color = colors[--colorDepth];
                        break;
                    case TagKind.Bold:
                        Close(display, spans, ref spanStart, color, bold, italic);
                        boldDepth++;
                        bold = true;
                        break;
                    case TagKind.EndBold when boldDepth > 0:
                        Close(display, spans, ref spanStart, color, bold, italic);
                        // Bold lasts until the outermost bold tag closes, and beyond it when the
                        // base style is bold.
                        bold = --boldDepth > 0 || baseBold;
                        break;
                    case TagKind.Italic:
                        Close(display, spans, ref spanStart, color, bold, italic);
                        italicDepth++;
                        italic = true;
                        break;
                    case TagKind.EndItalic when italicDepth > 0:
                        Close(display, spans, ref spanStart, color, bold, italic);
                        italic = --italicDepth > 0;
                        break;
                    // A well-formed tag that can't apply here is not skipped: its '<' is copied
                    // below and reading goes on with the next character.
                    default:
                        handled = false;
                        break;
                }

                if (handled)
                {
                    i = end;
                    continue;
                }
            }

            if (ch == '&' && TryReadEntity(source, i, out var decoded, out var length))
            {
                display.Append(decoded);
                // Steps over the whole entity, so the decoded character is not read again: a
                // decoded '<' can't open a tag.
                i += length;
                continue;
            }

            display.Append(ch);
            i++;
        }

        // Writes the text after the last tag; a style left open runs to the end.
        Close(display, spans, ref spanStart, color, bold, italic);
    }

    /// <summary>
    /// Matches one of three entities at start, lower case and with the semicolon. Length 0 means
    /// none, and the caller then copies the '&amp;'.
    /// </summary>
    private static bool TryReadEntity(string s, int start, out char decoded, out int length)
    {
        var rest = s.AsSpan(start);
        (decoded, length) = rest switch
        {
            _ when rest.StartsWith("&amp;", StringComparison.Ordinal) => ('&', 5),
            _ when rest.StartsWith("&lt;", StringComparison.Ordinal) => ('<', 4),
            _ when rest.StartsWith("&gt;", StringComparison.Ordinal) => ('>', 4),
            _ => ('\0', 0),
        };
        return length > 0;
    }

    private enum TagKind
    {
        Color,
        EndColor,
        Bold,
        EndBold,
        Italic,
        EndItalic,
    }

    private readonly record struct Tag(TagKind Kind, Color Color);

    /// <summary>
    /// Takes the text up to the nearest '&gt;' and accepts it only when it is exactly a known tag,
    /// ignoring case; an added space makes it plain text. On success end is the index just after
    /// the '&gt;'; on failure it must not be used.
    /// </summary>
    private static bool TryReadTag(string s, int start, out Tag tag, out int end)
    {
        tag = default;
        end = s.IndexOf('>', start + 1);
        if (end < 0)
        {
            return false;
        }

        var body = s.AsSpan(start + 1, end - start - 1);
        end++;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.Bold, default);
            return true;
        }

        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.EndBold, default);
            return true;
        }

        if (body.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.Italic, default);
            return true;
        }

        if (body.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.EndItalic, default);
            return true;
        }

        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.EndColor, default);
            return true;
        }

        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body[6..];
            // Drops one matching pair of quotes, single or double. The length test stops a lone
            // quote from counting as both ends, which would make the slice throw.
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            {
                value = value[1..^1];
            }

            if (TryParseColor(value, out var c))
            {
                tag = new Tag(TagKind.Color, c);
                return true;
            }
        }

        return false;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or one of the common colour names.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            return Color.TryParseHex(value, out color);
        }

        // As in web colour names, green is the half-bright one and lime the full one.
        color = value switch
        {
            _ when value.Equals("white", StringComparison.OrdinalIgnoreCase) => Color.White,
            _ when value.Equals("black", StringComparison.OrdinalIgnoreCase) => Color.Black,
            _ when value.Equals("red", StringComparison.OrdinalIgnoreCase) => Color.Red,
            _ when value.Equals("green", StringComparison.OrdinalIgnoreCase) => new Color(0f, 0.5f, 0f),
            _ when value.Equals("lime", StringComparison.OrdinalIgnoreCase) => Color.Green,
            _ when value.Equals("blue", StringComparison.OrdinalIgnoreCase) => Color.Blue,
            _ when value.Equals("yellow", StringComparison.OrdinalIgnoreCase) => new Color(1f, 1f, 0f),
            _ when value.Equals("orange", StringComparison.OrdinalIgnoreCase) => new Color(1f, 0.647f, 0f),
            _ when value.Equals("grey", StringComparison.OrdinalIgnoreCase) || value.Equals("gray", StringComparison.OrdinalIgnoreCase) => Color.Gray,
            _ => default,
        };
        // The default colour doubles as the mark for an unknown name, so a name added above must
        // not map to it.
        return color != default;
    }
}
