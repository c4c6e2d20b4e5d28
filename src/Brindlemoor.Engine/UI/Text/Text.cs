/*
 * Holds a text's settings and turns them into a layout and preferred sizes, redoing the work only
 * when an input has changed. Setters end in Changed, which raises a settings version and marks the
 * graphic dirty; the preferred sizes are cached against that version. UpdateGeometry parses the
 * text into shown characters and style spans, has the Ui's generator fill the layout, then lets
 * mesh effects alter the drawing passes. Members that depend on font measurements call
 * CheckMeasurer first, because a new measurer makes the cached sizes stale.
 */
using System.Numerics;

namespace Brindlemoor.Engine.UI;

/// <summary>
/// Compared value by value, not as bit flags, so a test for bold or italic has to name
/// BoldAndItalic too.
/// </summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>
/// A text: laid out by the world's <see cref="ITextMeasurer"/> when rebuilt; the renderer draws
/// <see cref="Layout"/>. Rich text colour and bold tags are read when <see cref="SupportRichText"/> is on.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font? _font = UI.Font.Default;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _richText = true;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private TextLayout? _layout;
    /// <summary>
    /// Kept apart from _layout so that Ellipsize does not overwrite the text being drawn.
    /// </summary>
    private TextLayout? _ellipsized;
    private List<StyleSpan> _spans = new(1);
    private string _display = string.Empty;
    /// <summary>
    /// The inputs of the last parse, which Parse compares with the current ones; a null text forces
    /// a new parse.
    /// </summary>
    private string? _parsedText;
    private Color _parsedColor;
    private bool _parsedBold;
    private bool _parsedRich;
    private int _measurerVersion = -1;
    /// <summary>
    /// The _settingsVersion at which the width was measured. Versions count up from 0, so -1 means
    /// not measured yet.
    /// </summary>
    private int _preferredWidthKey = -1;
    private float _preferredWidth;
    private int _preferredHeightKey = -1;
    private float _preferredHeightForWidth = float.NaN;
    private float _preferredHeight;
    private int _settingsVersion;

    public string Value
    {
        get => _text;
        set
        {
            // Null becomes empty, so the rest of the class needs no null test. An equal string
            // leaves the old instance in place, which lets Parse spot new text by reference alone.
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal))
            {
                return;
            }

            _text = value;
            Changed(layout: true);
        }
    }

    public Font? Font
    {
        get => _font;
        set
        {
            if (!ReferenceEquals(_font, value))
            {
                _font = value;
                Changed(layout: true);
            }
        }
    }

    public int FontSize
    {
        get => _fontSize;
        // Clamped before the comparison, so setting -5 on a size of 0 changes nothing.
        set => Set(ref _fontSize, Math.Max(0, value), layout: true);
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value, layout: true);
    }

    public bool Bold => _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value, layout: true);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        // No layout pass is asked for, only a redraw; the settings version still rises, so the
        // preferred sizes are measured again when next read.
        set => Set(ref _alignment, value, layout: false);
    }

    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value, layout: true);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value, layout: true);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value, layout: true);
    }

    /// <summary>Draws at the largest size from <see cref="ResizeTextMinSize"/> to <see cref="ResizeTextMaxSize"/> that fits the rectangle.</summary>
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value, layout: true);
    }

    public int ResizeTextMinSize
    {
        get => _minSize;
        set => Set(ref _minSize, Math.Max(1, value), layout: true);
    }

    public int ResizeTextMaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, Math.Max(1, value), layout: true);
    }

    /// <summary>The text laid out for drawing, as of the last rebuild (the layout pass rebuilds it).</summary>
    public TextLayout Layout
    {
        get
        {
            CheckMeasurer();
            // Reading makes a layout object when there is none but does not lay the text out;
            // UpdateGeometry does.
            return _layout ??= NewLayout();
        }
    }

    /// <summary>The characters shown: the text without its rich text tags.</summary>
    public string DisplayText
    {
        get
        {
            // Parses on demand, so the result is current even before the next rebuild, unlike
            // Layout.
            Parse();
            return _display;
        }
    }

    public float MinWidth => 0f;

    /// <summary>The widest line at the font size without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            CheckMeasurer();
            if (_preferredWidthKey != _settingsVersion)
            {
                _preferredWidthKey = _settingsVersion;
                _preferredWidth = MeasureAt(float.PositiveInfinity).X;
            }

            return _preferredWidth;
        }
    }

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    /// <summary>The height at the font size, wrapped to the current width when wrapping.</summary>
    public float PreferredHeight
    {
        get
        {
            CheckMeasurer();
            // Only Wrap ties the height to the rectangle; in the other modes a resize keeps the
            // cached height.
            var width = _horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
            // The width is part of the key because resizing the rectangle does not raise
            // _settingsVersion. Equals, unlike ==, also treats NaN as equal to itself.
            if (_preferredHeightKey != _settingsVersion || !_preferredHeightForWidth.Equals(width))
            {
                _preferredHeightKey = _settingsVersion;
                _preferredHeightForWidth = width;
                _preferredHeight = MeasureAt(width).Y;
            }

            return _preferredHeight;
        }
    }

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>
    /// Nothing to prepare: the getters measure the preferred sizes when they are read.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void UpdateGeometry()
    {
        CheckMeasurer();
        // The text is drawn from the layout, so its mesh is left empty.
        CanvasRenderer.Mesh.Clear();
        // Must come before Generate, which reads _display and _spans.
        Parse();
        var layout = _layout ??= NewLayout();
        var ui = Transform.Ui;
        var settings = GetSettings(RectTransform.Rect);
        // AsSpan looks straight into the list's storage, so _spans must not gain or lose items
        // until Generate returns.
        ui.TextGenerator.Generate(ui.TextMeasurer, _display, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_spans), settings, layout);
        var passes = layout.PassesList;
        // The layout is reused between rebuilds; without this, passes would pile up.
        passes.Clear();
        // The text itself: no offset, each run in its own colour. Effects start from this pass.
        passes.Add(new TextPass(Vector2.Zero, UseRunColors: true, Color.White, MultiplyRunAlpha: false));
        var components = GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            // Effects share one list in component order, so each sees what the earlier ones left.
            if (components[i] is BaseMeshEffect { IsActiveAndEnabled: true } effect)
            {
                effect.ModifyTextPasses(passes);
            }
        }
    }

    /// <summary>The settings the text is laid out with inside <paramref name="rect"/>.</summary>
    public TextSettings GetSettings(Rect rect) => new()
    {
        Font = _font,
        FontSize = _fontSize,
        Bold = Bold,
        LineSpacing = _lineSpacing,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        BestFit = _bestFit,
        MinSize = _minSize,
        MaxSize = _maxSize,
        Rect = rect,
    };

    /// <summary>
    /// <paramref name="plain"/> as this text shows it on one line <paramref name="width"/> wide: whole,
    /// or cut by whole characters and ending in "…" (a name before a part that must stay in view).
    /// Read as plain text, at this text's font, size and style.
    /// </summary>
    public string Ellipsize(string plain, float width)
    {
        ArgumentNullException.ThrowIfNull(plain);
        CheckMeasurer();
        var ui = Transform.Ui;
        // Unlimited height keeps lines from being cut vertically, and best fit is off so the size
        // stays FontSize. A negative width counts as 0.
        var settings = GetSettings(new Rect(0f, 0f, MathF.Max(0f, width), float.MaxValue)) with
        {
            HorizontalOverflow = HorizontalWrapMode.Ellipsis,
            VerticalOverflow = VerticalWrapMode.Overflow,
            BestFit = false,
        };
        // One span over the whole string, because tags in it are not parsed.
        ReadOnlySpan<StyleSpan> style = [new StyleSpan(0, plain.Length, Color, Bold, _fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic)];
        var layout = _ellipsized ??= NewLayout();
        ui.TextGenerator.Generate(ui.TextMeasurer, plain, style, settings, layout);
        return layout.Text;
    }

    /// <summary>The width of <paramref name="plain"/> on one line at this text's font, size and style.</summary>
    public float MeasureLine(string plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        CheckMeasurer();
        var ui = Transform.Ui;
        // The string skips Parse and the generator, so any markup in it is measured as written.
        return ui.TextMeasurer.MeasureAdvance(_font, _fontSize, Bold, plain);
    }

    /// <summary>
    /// Measures the parsed text at _fontSize with lines up to maxWidth, where infinity means no
    /// limit. X is the width and Y the height.
    /// </summary>
    private Vector2 MeasureAt(float maxWidth)
    {
        Parse();
        var ui = Transform.Ui;
        var settings = GetSettings(RectTransform.Rect);
        return ui.TextGenerator.Measure(ui.TextMeasurer, _display, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_spans), settings, _fontSize, maxWidth);
    }

    /// <summary>
    /// Fills _display and _spans from _text, or returns at once when the remembered inputs match.
    /// Afterwards _spans holds at least one span, even for an empty text.
    /// </summary>
    private void Parse()
    {
        var color = Color;
        var bold = Bold;
        if (ReferenceEquals(_parsedText, _text) && _parsedColor == color && _parsedBold == bold && _parsedRich == _richText)
        {
            return;
        }

        _parsedText = _text;
        _parsedColor = color;
        _parsedBold = bold;
        _parsedRich = _richText;
        _spans.Clear();
        // With no '<' or '&' there is nothing to decode, so _display shares the string and one
        // span covers it.
        if (!_richText || _text.AsSpan().IndexOfAny('<', '&') < 0)
        {
            _display = _text;
            _spans.Add(new StyleSpan(0, _text.Length, color, bold, _fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic));
            return;
        }

        var sb = Transform.Ui.TextScratch;
        // RichText.Parse appends, so leftover characters would end up in the display text and
        // shift it against the spans.
        sb.Clear();
        RichText.Parse(_text, color, bold, sb, _spans);

        // A tag that changes alone (a count turning red) leaves the words as they were.
        if (!sb.Equals(_display.AsSpan()))
        {
            _display = sb.ToString();
        }

        // A text made only of tags shows no characters and yields no span; a zero-length one
        // carries the base style instead.
        if (_spans.Count == 0)
        {
            _spans.Add(new StyleSpan(0, 0, color, bold, false));
        }
    }

    /// <summary>
    /// Without a game object there is no Ui to take a layout from, so a new one is made.
    /// </summary>
    private TextLayout NewLayout() => _gameObject is null ? new TextLayout() : Transform.Ui.TextLayouts.Take();

    internal override void OnDetached()
    {
        base.OnDetached();
        if (_gameObject is not null)
        {
            Transform.Ui.TextLayouts.Keep(_layout);
            Transform.Ui.TextLayouts.Keep(_ellipsized);
        }

        // Dropped once handed over, so this text no longer writes to layouts that may be given out
        // again; the next use gets another through NewLayout.
        _layout = null;
        _ellipsized = null;
    }

    /// <summary>
    /// Compares the Ui's measurer version with the last one seen. When they differ, the raised
    /// settings version voids the cached sizes and the whole graphic is marked for rebuilding. Does
    /// nothing without a game object.
    /// </summary>
    private void CheckMeasurer()
    {
        if (_gameObject is null)
        {
            return;
        }

        var version = Transform.Ui.TextMeasurerVersion;
        if (_measurerVersion != version)
        {
            _measurerVersion = version;
            _settingsVersion++;
            SetAllDirty();
        }
    }

    /// <summary>
    /// Shared by the simple setters. An equal value returns early, so assigning the same setting
    /// every frame causes no rebuild.
    /// </summary>
    private void Set<T>(ref T field, T value, bool layout)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Changed(layout);
    }

    private void Changed(bool layout)
    {
        // Raised whatever the flag says; layout only decides whether a layout pass is requested as
        // well.
        _settingsVersion++;
        SetVerticesDirty();
        if (layout)
        {
            SetLayoutDirty();
        }
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        // The layouts are the template's, so the clone lets go of them without handing them back.
        _layout = null;
        _ellipsized = null;
        // A new list rather than Clear, which would empty the template's spans. The null text
        // below makes the next Parse fill it.
        _spans = new List<StyleSpan>(1);
        _parsedText = null;
        _preferredWidthKey = -1;
        _preferredHeightKey = -1;
    }
}
