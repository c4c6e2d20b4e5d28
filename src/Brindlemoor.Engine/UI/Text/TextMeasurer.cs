namespace Brindlemoor.Engine.UI;

/// <summary>Vertical metrics of a font at a size, in canvas units; y up from the baseline.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// Measures text for layout. The desktop host implements it with its real fonts; headless code uses
/// <see cref="FixedAdvanceTextMeasurer"/>. Sizes are canvas units at the given font size.
/// </summary>
public interface ITextMeasurer
{
    FontMetrics GetMetrics(Font? font, int fontSize, bool bold);

    /// <summary>The horizontal advance of <paramref name="text"/> drawn in one run.</summary>
    float MeasureAdvance(Font? font, int fontSize, bool bold, ReadOnlySpan<char> text);
}

/// <summary>
/// Every character advances by a fixed fraction of the font size (wide CJK characters by another),
/// so layouts can be checked by hand.
/// </summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    /// <summary>Advance of a narrow character as a fraction of the font size.</summary>
    public float Advance { get; init; } = 0.5f;

    /// <summary>Advance of a wide (CJK) character as a fraction of the font size.</summary>
    public float WideAdvance { get; init; } = 1f;

    /// <summary>Extra advance of bold text as a fraction of the font size, per character.</summary>
    public float BoldExtra { get; init; }

    public float Ascent { get; init; } = 0.8f;

    public float Descent { get; init; } = 0.2f;

    public float LineHeight { get; init; } = 1f;

    public FontMetrics GetMetrics(Font? font, int fontSize, bool bold) =>
        new(Ascent * fontSize, -Descent * fontSize, LineHeight * fontSize);

    public float MeasureAdvance(Font? font, int fontSize, bool bold, ReadOnlySpan<char> text)
    {
        var total = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i]))
            {
                continue;
            }

            total += (TextGenerator.IsWide(text[i]) ? WideAdvance : Advance) + (bold ? BoldExtra : 0f);
        }

        return total * fontSize;
    }
}
