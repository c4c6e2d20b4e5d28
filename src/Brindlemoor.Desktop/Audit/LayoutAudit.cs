using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Desktop.Audit;

/// <summary>One fault the audit found on a screen.</summary>
public sealed record AuditFinding(string View, string Kind, string Path, string Detail)
{
    public override string ToString() => $"audit: {View}: {Kind}: {Path}: {Detail}";
}

/// <summary>
/// Reads one settled screen from its UI tree and draw list and lists what a player would trip over:
/// a text that does not fit its box after its own fitting, a text smaller than the legible size, text that
/// does not stand out from what is drawn behind it, texts drawn over one another or partly hidden under a
/// picture drawn after them, a control whose centre takes no tap because something else lies over it, and
/// anything drawn past the canvas's edges.
/// </summary>
public static class LayoutAudit
{
    public const string Fit = "fit";
    public const string Size = "size";
    public const string Contrast = "contrast";
    public const string Covered = "covered";
    public const string OffCanvas = "off-canvas";
    public const string Overlap = "overlap";

    /// <summary>The smallest text a player can read in the window: 11 px at 540 × 960.</summary>
    public const float MinimumTextSize = 22f;

    /// <summary>From this size on, large text only needs the lower contrast.</summary>
    public const float LargeTextSize = 28f;

    public const double MinimumContrast = 4.5;
    public const double LargeTextContrast = 3.0;

    // A text's contrast is the one this share of the points over its glyphs reaches.
    private const double ReadShare = 0.8;

    // Points sampled behind a run of text: a column every this many canvas units, in this many rows.
    private const float SampleSpacing = 8f;
    private const int SampleRows = 4;

    /// <summary>What the window shows where nothing is drawn.</summary>
    public static readonly Color Backdrop = Color.FromBytes(0x4A, 0x2E, 0x1B, 0xFF);

    // Below this a graphic counts as not shown (a fade's last frames, a hit area).
    private const float Shown = 0.05f;

    // A layer this much of the canvas is a popup's blocker: what lies under it is not needed now.
    private const float ModalShare = 0.8f;

    // Numbers that fly up over the fighters for a moment, on top of one another by nature.
    private static readonly string[] Fleeting = [Brindlemoor.UI.Battle.BattleNames.DamageNumberPrefix, Brindlemoor.UI.Battle.ArenaNames.DamageNumberPrefix];

    // Rounding slack of layout, in canvas units.
    private const float Slack = 1.5f;

    public static IReadOnlyList<AuditFinding> Inspect(World world, string view)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ui = UiSystem.For(world);
        var count = ui.PrepareDraw();
        var items = new DrawItem[count];
        var bounds = new Rect[count];
        for (var i = 0; i < count; i++)
        {
            items[i] = ui.GetDrawItem(i);
            var rt = items[i].Graphic.RectTransform;
            bounds[i] = RectMath.TransformBounds(rt.Rect, items[i].WorldMatrix);
        }

        var scene = new Scene(items, bounds);
        var findings = new Findings(view);
        var texts = new List<int>();
        var read = new HashSet<int>();
        for (var i = 0; i < count; i++)
        {
            if (!scene.IsShown(i))
            {
                continue;
            }

            if (items[i].Graphic is Text text && !string.IsNullOrWhiteSpace(text.DisplayText))
            {
                if (!scene.IsCoveredAbove(i, TextBounds(text, items[i].WorldMatrix).Center))
                {
                    CheckText(scene, i, text, findings);
                    read.Add(i);
                }

                if (!Array.Exists(Fleeting, prefix => text.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal)))
                {
                    texts.Add(i);
                }
            }

            if (!scene.IsCoveredAbove(i, bounds[i].Center))
            {
                CheckCanvas(scene, i, findings);
            }
        }

        CheckOverlaps(scene, texts, read, findings);
        CheckTaps(world, scene, findings);
        return findings.List;
    }

    /// <summary>WCAG's relative luminance of an opaque colour.</summary>
    public static double Luminance(Color c)
    {
        static double Channel(float v)
        {
            var s = Math.Clamp((double)v, 0.0, 1.0);
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }

    public static double ContrastRatio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}");

    /// <summary>The object's place in its scene, from its top object down.</summary>
    public static string PathOf(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private static void CheckText(Scene scene, int index, Text text, Findings findings)
    {
        var item = scene.Items[index];
        var layout = text.Layout;
        var scale = AxisScale(item.WorldMatrix);

        var drawn = layout.FontSize * scale;
        var path = PathOf(text.GameObject);
        var quote = Quote(text.DisplayText);
        var rect = text.RectTransform.Rect;

        if (drawn < MinimumTextSize - 0.01f)
        {
            var shrunk = text.ResizeTextForBestFit && layout.FontSize < text.ResizeTextMaxSize && text.ResizeTextMaxSize * scale >= MinimumTextSize;
            if (shrunk)
            {
                findings.Add(Fit, path, $"{quote} shrunk to {Units(drawn)} to fit {Units(rect.Width * scale)}×{Units(rect.Height * scale)}");
            }
            else
            {
                findings.Add(Size, path, $"{quote} at {Units(drawn)}");
            }
        }

        if (layout.TruncatedLines > 0)
        {
            findings.Add(Fit, path, $"{quote} cut: {layout.TruncatedLines} of {layout.TruncatedLines + layout.Lines.Length} lines dropped in a box {Units(rect.Height * scale)} high");
        }
        else if (layout.Size.X > rect.Width + Slack || layout.Size.Y > rect.Height + Slack)
        {
            findings.Add(Fit, path, $"{quote} overflows: {Units(layout.Size.X * scale)}×{Units(layout.Size.Y * scale)} in a box {Units(rect.Width * scale)}×{Units(rect.Height * scale)}");
        }
        else if (item.HasClip && !scene.InsideScrollContent(text.RectTransform) && Contains(item.ClipRect, scene.Bounds[index])
            && !Contains(item.ClipRect, TextBounds(text, item.WorldMatrix)))
        {
            findings.Add(Fit, path, $"{quote} cut by the mask of its panel");
        }

        CheckContrast(scene, index, text, drawn, path, quote, findings);
    }

    /// <summary>
    /// True when the tap lands on a layer drawn over the control that spans the screen (a page or popup
    /// and its backdrop): what lies under an open popup is not what the player needs now.
    /// </summary>
    private static bool UnderModalLayer(RectTransform cover, RectTransform control, int controlDepth, Rect canvas)
    {
        var a = cover;
        for (; a is not null && !IsWithin(control, a); a = a.Parent)
        {
            if (Spans(a, controlDepth, canvas))
            {
                return true;
            }

            for (var i = 0; i < a.ChildCount; i++)
            {
                if (Spans(a.GetChild(i), controlDepth, canvas))
                {
                    return true;
                }
            }
        }

        if (a is null)
        {
            return false;
        }

        // Where both meet: an open list's catcher, a shade, or a page without a shade of its own, its root
        // stretched over all of what they are in.
        var area = a.GetWorldBounds().Intersect(canvas);
        for (var i = 0; i < a.ChildCount; i++)
        {
            var child = a.GetChild(i);
            if (!IsWithin(control, child) && (Spans(child, controlDepth, area) || (IsWithin(cover, child) && Covers(child.GetWorldBounds(), area))))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Spans(RectTransform t, int controlDepth, Rect area)
    {
        if (!t.GameObject.ActiveInHierarchy || t.GameObject.GetComponent<Graphic>() is not { RaycastTarget: true, IsActiveAndEnabled: true } g || g.Depth <= controlDepth)
        {
            return false;
        }

        return Covers(t.GetWorldBounds(), area);
    }

    private static bool Covers(Rect b, Rect area)
    {
        var shared = b.Intersect(area);
        return area.Width > 0f && area.Height > 0f && shared.Width * shared.Height >= area.Width * area.Height * ModalShare;
    }

    private static void CheckContrast(Scene scene, int index, Text text, float drawn, string path, string quote, Findings findings)
    {
        var item = scene.Items[index];
        if (item.Color.A < 0.3f)
        {
            return;
        }

        var layout = text.Layout;
        var large = drawn >= LargeTextSize;
        var needed = large ? LargeTextContrast : MinimumContrast;
        var rim = Rim(text, item, out var thin);
        var worst = double.MaxValue;
        Color worstText = default, worstBack = default;
        var ascent = layout.Metrics.Ascent;
        var descent = layout.Metrics.Descent;
        var points = new List<(double Ratio, Color Text, Color Back)>();
        foreach (var run in layout.Runs)
        {
            if (run.Width <= 0f)
            {
                continue;
            }

            var colour = Multiply(run.Color, item.Color);
            if (colour.A < 0.3f)
            {
                continue;
            }

            // Behind the run: the pictures at a grid of points over its glyphs' box, a column every few units.
            points.Clear();
            var columns = Math.Clamp((int)MathF.Ceiling(run.Width * AxisScale(item.WorldMatrix) / SampleSpacing), 4, 64);
            for (var sx = 0; sx < columns; sx++)
            {
                for (var sy = 0; sy < SampleRows; sy++)
                {
                    var local = new Vector2(run.X + (run.Width * (sx + 0.5f) / columns), run.Baseline + descent + ((ascent - descent) * (sy + 0.5f) / SampleRows));
                    var at = Vector2.Transform(local, item.WorldMatrix);
                    if (item.HasClip && !item.ClipRect.Contains(at))
                    {
                        continue;
                    }

                    var back = scene.Behind(index, at);
                    var shown = Over(colour, back);
                    var ratio = ContrastRatio(shown, back);
                    if (rim is { } edge && large)
                    {
                        ratio = Math.Max(ratio, ContrastRatio(shown, Over(Multiply(edge, new Color(1f, 1f, 1f, item.Color.A)), back)));
                    }

                    points.Add((ratio, shown, back));
                }
            }

            if (points.Count == 0)
            {
                continue;
            }

            // What most of the box reads against: a bright band under a fifth of the glyphs fails the run,
            // a speck of a border under one column does not.
            points.Sort((a, b) => a.Ratio.CompareTo(b.Ratio));
            var (score, text0, back0) = points[(int)((points.Count - 1) * (1.0 - ReadShare))];
            if (score < worst)
            {
                (worst, worstText, worstBack) = (score, text0, back0);
            }
        }

        if (worst < needed - 0.005)
        {
            var why = rim is not null ? large ? " with its outline" : " (a rim counts from 28 units up)" : thin ? " (its rim is under a pixel wide)" : string.Empty;
            findings.Add(Contrast, path, string.Create(CultureInfo.InvariantCulture,
                $"{quote} {worst:0.0}:1 (needs {needed:0.0}), {Hex(worstText)} on {Hex(worstBack)}{why}"));
        }
    }

    /// <summary>
    /// The colour of the text's outline when it is one a player sees as a rim: mostly opaque and at least a
    /// pixel wide in the window (a narrower one is a faint blur at the glyphs' edge); null otherwise.
    /// </summary>
    private static Color? Rim(Text text, in DrawItem item, out bool thin)
    {
        thin = false;
        if (text.GameObject.GetComponent<Outline>() is not { IsActiveAndEnabled: true } o || o.EffectColor.A < 0.5f)
        {
            return null;
        }

        var width = MathF.Max(MathF.Abs(o.EffectDistance.X), MathF.Abs(o.EffectDistance.Y)) * AxisScale(item.ScreenMatrix);
        thin = width < 1f - 0.01f;
        return thin ? null : o.EffectColor;
    }

    /// <summary>
    /// Texts whose glyphs run into another text's, and texts partly hidden under a picture drawn after them that
    /// is not a page, a popup or an open list laid over what they are in.
    /// </summary>
    private static void CheckOverlaps(Scene scene, List<int> texts, HashSet<int> read, Findings findings)
    {
        var glyphs = new Rect[texts.Count];
        for (var k = 0; k < texts.Count; k++)
        {
            var item = scene.Items[texts[k]];
            glyphs[k] = TextBounds((Text)item.Graphic, item.WorldMatrix);
            if (item.HasClip)
            {
                glyphs[k] = glyphs[k].Intersect(item.ClipRect);
            }
        }

        for (var a = 0; a < texts.Count; a++)
        {
            // A text already too big for its box is reported as such; what it runs into follows from that.
            var lower = (Text)scene.Items[texts[a]].Graphic;
            if (glyphs[a].Width <= 0f || glyphs[a].Height <= 0f || Overflows(lower))
            {
                continue;
            }

            for (var b = a + 1; b < texts.Count; b++)
            {
                // Lines touching by their ascent and descent are not yet on one another: a third of a line is.
                var upper = (Text)scene.Items[texts[b]].Graphic;
                var shared = glyphs[a].Intersect(glyphs[b]);
                var line = MathF.Min(LineHeight(scene.Items[texts[a]]), LineHeight(scene.Items[texts[b]]));
                if (shared.Width < line * 0.3f || shared.Height < line * 0.3f || scene.Hides(texts[b], texts[a])
                    || (lower.DisplayText == upper.DisplayText && Near(glyphs[a], glyphs[b])))
                {
                    continue;
                }

                findings.Add(Overlap, PathOf(lower.GameObject), $"{Quote(lower.DisplayText)} runs into {Quote(upper.DisplayText)} ({PathOf(upper.GameObject)})");
            }

            if (scene.PartlyUnder(texts[a], glyphs[a]) is { } cover)
            {
                findings.Add(Overlap, PathOf(lower.GameObject), $"{Quote(lower.DisplayText)} partly hidden under {PathOf(cover.GameObject)}");
            }
            // A single sign ("+", a count's digit) over a corner of its icon is a badge, by design.
            else if (read.Contains(texts[a]) && lower.DisplayText.Trim().Length > 1 && scene.AcrossPicture(texts[a], glyphs[a]) is { } picture)
            {
                findings.Add(Overlap, PathOf(lower.GameObject), $"{Quote(lower.DisplayText)} drawn across the edge of {PathOf(picture.GameObject)}");
            }
        }
    }

    private static bool Overflows(Text text)
    {
        var layout = text.Layout;
        var rect = text.RectTransform.Rect;
        return layout.TruncatedLines > 0 || layout.Size.X > rect.Width + Slack || layout.Size.Y > rect.Height + Slack;
    }

    private static float LineHeight(in DrawItem item) => ((Text)item.Graphic).Layout.Metrics.LineHeight * AxisScale(item.WorldMatrix);

    // A text drawn twice for its shadow.
    private static bool Near(Rect a, Rect b) => MathF.Abs(a.XMin - b.XMin) <= 6f && MathF.Abs(a.YMin - b.YMin) <= 6f && MathF.Abs(a.Width - b.Width) <= 6f;

    private static void CheckCanvas(Scene scene, int index, Findings findings)
    {
        var item = scene.Items[index];
        var canvas = item.RootCanvas.RectTransform.GetWorldBounds();
        var b = scene.Bounds[index];
        if (item.HasClip)
        {
            b = b.Intersect(item.ClipRect);
        }

        // Backdrops wider or taller than the canvas are cut by design; so is anything wholly gone.
        if (b.Width <= 0f || b.Height <= 0f || b.Width > canvas.Width * 0.98f || b.Height > canvas.Height * 0.98f || !b.Overlaps(canvas))
        {
            return;
        }

        var past = MathF.Max(MathF.Max(canvas.XMin - b.XMin, b.XMax - canvas.XMax), MathF.Max(canvas.YMin - b.YMin, b.YMax - canvas.YMax));
        if (past > 4f)
        {
            var what = item.Graphic is Text t ? Quote(t.DisplayText) + " " : string.Empty;
            findings.Add(OffCanvas, PathOf(item.Graphic.GameObject), $"{what}{Units(past)} past the canvas's edge");
        }
    }

    private static void CheckTaps(World world, Scene scene, Findings findings)
    {
        var events = EventSystem.Current;
        if (events is null)
        {
            return;
        }

        var roots = new HashSet<Canvas>();
        foreach (var item in scene.Items)
        {
            roots.Add(item.RootCanvas);
        }

        var controls = new List<Selectable>();
        var hits = new List<RaycastResult>();
        foreach (var root in roots)
        {
            var canvas = root.RectTransform.GetWorldBounds();
            controls.Clear();
            root.GameObject.GetComponentsInChildren(includeInactive: false, controls);
            foreach (var control in controls)
            {
                if (!control.IsActiveAndEnabled || !control.IsInteractable() || !scene.ShowsAny(control.GameObject))
                {
                    continue;
                }

                var graphic = control.TargetGraphic ?? control.GameObject.GetComponent<Graphic>();
                if (graphic is not { RaycastTarget: true, IsActiveAndEnabled: true })
                {
                    continue;
                }

                // A catcher laid under an open list or popup to take the taps around it is not aimed at.
                if (graphic.Color.A <= 0.5f && graphic.RectTransform.Parent is { } parent && Covers(graphic.RectTransform.GetWorldBounds(), parent.GetWorldBounds()))
                {
                    continue;
                }

                var centre = graphic.RectTransform.GetWorldBounds().Center;
                var drawIndex = graphic.Depth;
                if (drawIndex >= 0 && drawIndex < scene.Items.Length && scene.Items[drawIndex].HasClip && !scene.Items[drawIndex].ClipRect.Contains(centre))
                {
                    continue;
                }

                if (!canvas.Contains(centre))
                {
                    continue;
                }

                hits.Clear();
                events.RaycastAll(root.WorldToScreenPoint(centre), hits);
                if (hits.Count == 0 || hits[0].GameObject is not { } top || IsWithin(top.Transform, control.Transform))
                {
                    continue;
                }

                if (UnderModalLayer(top.Transform, control.Transform, graphic.Depth, canvas))
                {
                    continue;
                }

                findings.Add(Covered, PathOf(control.GameObject), "its centre's tap goes to " + PathOf(top));
            }
        }
    }

    private static bool IsWithin(RectTransform t, RectTransform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private static Rect TextBounds(Text text, Matrix3x2 world)
    {
        var layout = text.Layout;
        var lines = layout.Lines;
        if (lines.Length == 0)
        {
            return default;
        }

        var m = layout.Metrics;
        var x0 = float.MaxValue;
        var x1 = float.MinValue;
        foreach (var line in lines)
        {
            x0 = MathF.Min(x0, line.X);
            x1 = MathF.Max(x1, line.X + line.Width);
        }

        var top = lines[0].Baseline + m.Ascent;
        var bottom = lines[^1].Baseline + m.Descent;
        return RectMath.TransformBounds(Rect.MinMax(x0, bottom, x1, top), world);
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin - Slack && inner.XMax <= outer.XMax + Slack && inner.YMin >= outer.YMin - Slack && inner.YMax <= outer.YMax + Slack;

    private static float AxisScale(Matrix3x2 m) => MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Color Over(Color top, Color below) => new(
        (top.R * top.A) + (below.R * (1f - top.A)),
        (top.G * top.A) + (below.G * (1f - top.A)),
        (top.B * top.A) + (below.B * (1f - top.A)),
        1f);

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static string Units(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    private static string Quote(string text)
    {
        var flat = text.Replace('\n', ' ').Trim();
        return "\"" + (flat.Length > 24 ? flat[..24] + "…" : flat) + "\"";
    }

    /// <summary>The draw list of one frame, with what each picture looks like at a point.</summary>
    private sealed class Scene(DrawItem[] items, Rect[] bounds)
    {
        private static readonly Dictionary<(string, int, int), byte[]?> Decoded = [];
        private readonly Dictionary<RectTransform, bool> _inScroll = [];

        public DrawItem[] Items { get; } = items;

        public Rect[] Bounds { get; } = bounds;

        public bool IsShown(int i)
        {
            var item = Items[i];
            if (item.IsCulled || item.Color.A < Shown || !item.Graphic.IsActiveAndEnabled)
            {
                return false;
            }

            return !item.HasClip || Bounds[i].Overlaps(item.ClipRect);
        }

        /// <summary>True when some graphic of <paramref name="go"/> or below it is drawn.</summary>
        public bool ShowsAny(GameObject go)
        {
            for (var i = 0; i < Items.Length; i++)
            {
                if (IsShown(i) && IsWithin(Items[i].Graphic.RectTransform, go.Transform))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>Rows of a scroll list are cut at the viewport's edge by design.</summary>
        public bool InsideScrollContent(RectTransform t)
        {
            if (_inScroll.TryGetValue(t, out var known))
            {
                return known;
            }

            var inside = false;
            for (var p = t.Parent; p is not null && !inside; p = p.Parent)
            {
                inside = p.GameObject.GetComponent<ScrollRect>() is not null;
            }

            _inScroll[t] = inside;
            return inside;
        }

        /// <summary>
        /// True when what is drawn over item <paramref name="index"/> at <paramref name="point"/> hides at least half of it:
        /// a page over the main screen, or the shade of a popup. The player does not read what lies under it.
        /// </summary>
        public bool IsCoveredAbove(int index, Vector2 point)
        {
            var left = 1f;
            for (var j = index + 1; j < Items.Length && left > 0.5f; j++)
            {
                var item = Items[j];
                if (item.Graphic is Text || !Bounds[j].Contains(point) || !IsShown(j) || (item.HasClip && !item.ClipRect.Contains(point))
                    || item.Material.Mode == RenderMode.AdditiveGlow)
                {
                    continue;
                }

                if (Sample(item, point) is { A: > 0f } c)
                {
                    left *= 1f - c.A;
                }
            }

            return left <= 0.5f;
        }

        /// <summary>True when item <paramref name="upper"/> belongs to a layer laid over item <paramref name="lower"/> and what it is in.</summary>
        public bool Hides(int upper, int lower)
        {
            var low = Items[lower];
            return UnderModalLayer(Items[upper].Graphic.RectTransform, low.Graphic.RectTransform, low.Graphic.Depth, low.RootCanvas.RectTransform.GetWorldBounds());
        }

        /// <summary>
        /// The picture drawn after text <paramref name="index"/> that hides some of its glyphs, from a grid of points
        /// over <paramref name="glyphs"/>; null when none does, or when what lies over it is a page, a popup or a list.
        /// </summary>
        public Graphic? PartlyUnder(int index, Rect glyphs)
        {
            var text = Items[index].Graphic;
            Graphic? found = null;
            var hidden = 0;
            for (var sx = 0; sx < 6; sx++)
            {
                for (var sy = 0; sy < 3; sy++)
                {
                    var point = new Vector2(glyphs.XMin + (glyphs.Width * (sx + 0.5f) / 6f), glyphs.YMin + (glyphs.Height * (sy + 0.5f) / 3f));
                    for (var j = Items.Length - 1; j > index; j--)
                    {
                        var item = Items[j];
                        if (item.Graphic is Text || !Bounds[j].Contains(point) || !IsShown(j) || (item.HasClip && !item.ClipRect.Contains(point))
                            || item.Material.Mode == RenderMode.AdditiveGlow || IsWithin(item.Graphic.RectTransform, text.RectTransform)
                            || Sample(item, point) is not { A: >= 0.6f })
                        {
                            continue;
                        }

                        if (Hides(j, index))
                        {
                            return null;
                        }

                        found ??= item.Graphic;
                        hidden++;
                        break;
                    }
                }
            }

            return hidden >= 2 ? found : null;
        }

        /// <summary>
        /// A picture of its own (a portrait, an icon: a whole sprite, not a panel stretched behind) that is what shows
        /// under a good part of text <paramref name="index"/>'s glyphs but not under the rest: the text runs over its
        /// edge. A control's label over its own icon is the control's design. Null when none.
        /// </summary>
        public Graphic? AcrossPicture(int index, Rect glyphs)
        {
            const int Columns = 8, Rows = 3;
            var text = Items[index].Graphic.RectTransform;
            var control = text.GameObject.GetComponentInParent<Selectable>();
            var counts = new Dictionary<int, int>();
            for (var sx = 0; sx < Columns; sx++)
            {
                for (var sy = 0; sy < Rows; sy++)
                {
                    var point = new Vector2(glyphs.XMin + (glyphs.Width * (sx + 0.5f) / Columns), glyphs.YMin + (glyphs.Height * (sy + 0.5f) / Rows));
                    var surface = Surface(index, point);
                    counts[surface] = counts.GetValueOrDefault(surface) + 1;
                }
            }

            foreach (var (j, over) in counts)
            {
                if (j < 0 || over < Columns * Rows / 8 || over > Columns * Rows * 3 / 4)
                {
                    continue;
                }

                var item = Items[j];
                if (item.Graphic is Image { Type: ImageType.Simple, Sprite: not null } && !Contains(Bounds[j], glyphs) && !IsWithin(text, item.Graphic.RectTransform)
                    && (control is null || !IsWithin(item.Graphic.RectTransform, control.Transform)))
                {
                    return item.Graphic;
                }
            }

            return null;
        }

        // The topmost picture drawn before item index that shows at the point, or -1 for none.
        private int Surface(int index, Vector2 point)
        {
            for (var j = index - 1; j >= 0; j--)
            {
                var item = Items[j];
                if (item.Graphic is Text || !Bounds[j].Contains(point) || !IsShown(j) || (item.HasClip && !item.ClipRect.Contains(point))
                    || item.Material.Mode == RenderMode.AdditiveGlow)
                {
                    continue;
                }

                if (Sample(item, point) is { A: >= 0.6f })
                {
                    return j;
                }
            }

            return -1;
        }

        /// <summary>The colour drawn at <paramref name="point"/> by everything below item <paramref name="index"/>, texts left out.</summary>
        public Color Behind(int index, Vector2 point)
        {
            var acc = Vector3.Zero;
            var left = 1f;
            for (var j = index - 1; j >= 0 && left > 0.01f; j--)
            {
                var item = Items[j];
                if (item.Graphic is Text || !IsShown(j) || !Bounds[j].Contains(point) || (item.HasClip && !item.ClipRect.Contains(point))
                    || item.Material.Mode == RenderMode.AdditiveGlow)
                {
                    continue;
                }

                if (Sample(item, point) is not { } c || c.A <= 0f)
                {
                    continue;
                }

                acc += new Vector3(c.R, c.G, c.B) * (c.A * left);
                left *= 1f - c.A;
            }

            acc += new Vector3(Backdrop.R, Backdrop.G, Backdrop.B) * left;
            return new Color(acc.X, acc.Y, acc.Z, 1f);
        }

        // The last triangle of the mesh over the point, its texture read there, times its colours.
        private static Color? Sample(in DrawItem item, Vector2 point)
        {
            if (!Matrix3x2.Invert(item.WorldMatrix, out var inverse))
            {
                return null;
            }

            var p = Vector2.Transform(point, inverse);
            var mesh = item.Mesh;
            var vertices = mesh.Vertices;
            var indices = mesh.Indices;
            Color? found = null;
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                var a = vertices[indices[t]];
                var b = vertices[indices[t + 1]];
                var c = vertices[indices[t + 2]];
                if (!Barycentric(p, a.Position, b.Position, c.Position, out var wa, out var wb, out var wc))
                {
                    continue;
                }

                var uv = (a.Uv * wa) + (b.Uv * wb) + (c.Uv * wc);
                var vertex = new Color(
                    (a.Color.R * wa) + (b.Color.R * wb) + (c.Color.R * wc),
                    (a.Color.G * wa) + (b.Color.G * wb) + (c.Color.G * wc),
                    (a.Color.B * wa) + (b.Color.B * wb) + (c.Color.B * wc),
                    (a.Color.A * wa) + (b.Color.A * wb) + (c.Color.A * wc));
                found = Multiply(Multiply(Texel(item.Texture, uv), vertex), item.Color);
            }

            return found;
        }

        private static Color Texel(Texture2D? texture, Vector2 uv)
        {
            if (texture is null || PixelsOf(texture) is not { } pixels)
            {
                return Color.White;
            }

            var x = Math.Clamp((int)(uv.X * texture.Width), 0, texture.Width - 1);
            var y = Math.Clamp((int)(uv.Y * texture.Height), 0, texture.Height - 1);
            var i = ((y * texture.Width) + x) * 4;
            return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }

        // A picture from a file is decoded once for the whole audit, not once for each world that loads it.
        private static byte[]? PixelsOf(Texture2D texture)
        {
            if (!texture.ReleasableAfterUpload || string.IsNullOrEmpty(texture.Name))
            {
                return texture.Pixels;
            }

            var key = (texture.Name, texture.Width, texture.Height);
            lock (Decoded)
            {
                if (Decoded.TryGetValue(key, out var known))
                {
                    return known;
                }
            }

            var pixels = texture.Pixels;
            lock (Decoded)
            {
                Decoded[key] = pixels;
            }

            return pixels;
        }

        private static bool Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out float wa, out float wb, out float wc)
        {
            var d = ((b.Y - c.Y) * (a.X - c.X)) + ((c.X - b.X) * (a.Y - c.Y));
            if (MathF.Abs(d) < 1e-6f)
            {
                wa = wb = wc = 0f;
                return false;
            }

            wa = (((b.Y - c.Y) * (p.X - c.X)) + ((c.X - b.X) * (p.Y - c.Y))) / d;
            wb = (((c.Y - a.Y) * (p.X - c.X)) + ((a.X - c.X) * (p.Y - c.Y))) / d;
            wc = 1f - wa - wb;
            const float e = -1e-4f;
            return wa >= e && wb >= e && wc >= e;
        }
    }

    /// <summary>Findings of one screen; a fault repeated on objects of the same path is listed once with its count.</summary>
    private sealed class Findings(string view)
    {
        private static readonly System.Text.RegularExpressions.Regex Instance = new(@"_[A-Za-z0-9_]+|\d+", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
        private readonly Dictionary<(string Kind, string Path), int> _index = [];
        private readonly List<int> _counts = [];

        public List<AuditFinding> List { get; } = [];

        public void Add(string kind, string path, string detail)
        {
            // Rows and nodes of one kind differ only by an id or a number at the end of their names.
            var key = (kind, string.Join('/', path.Split('/').Select(n => Instance.Replace(n, string.Empty))));
            if (_index.TryGetValue(key, out var at))
            {
                _counts[at]++;
                List[at] = List[at] with { Detail = DetailOf(List[at].Detail) + $" (×{_counts[at]})" };
                return;
            }

            _index[key] = List.Count;
            _counts.Add(1);
            List.Add(new AuditFinding(view, kind, path, detail));
        }

        private static string DetailOf(string detail)
        {
            var at = detail.LastIndexOf(" (×", StringComparison.Ordinal);
            return at >= 0 && detail.EndsWith(')') ? detail[..at] : detail;
        }
    }
}
