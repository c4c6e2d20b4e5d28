/*
 * Tests the layout audit at three levels: small worlds built by hand, the command-line switch that
 * picks screens, and real runs of the game over its screens. The built worlds place elements with
 * Picture and Label on a canvas of 1080 by 1920 units, run one frame and only then call Inspect.
 * Later siblings lie over earlier ones, so the order in which a test creates its elements is part
 * of what it checks. The full run goes through AuditParts, drops the findings that Allowed
 * explains, and then checks that the audited views include each screen the fixtures show.
 */
using System.Numerics;
using Brindlemoor.Desktop.Audit;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.Desktop.Tests.Audit;

public sealed class LayoutAuditTests
{
    /// <summary>
    /// What the audit may still report over every screen, each with why it stays. An entry matches a
    /// finding whose view ends with its view (or any view for "*"), of its kind, whose path contains its path.
    /// </summary>
    private static readonly (string View, string Kind, string Path, string Reason)[] Allowed =
    [
        ("*", LayoutAudit.Covered, TavernNames.CoinDropLayer + "/" + TavernNames.CoinPrefix, "dropped coins fall in a heap over one another, and a tap on any coin of the heap collects one; they lie under the menu bar and the entries, so they cover no control"),
        ("*", LayoutAudit.Fit, GrowthNames.TalentCoins, "the late-game fixture holds coins near the largest count the game stores, 19 digits no player reaches"),
    ];

    [Fact]
    public void Reports_one_planted_fault_of_each_kind_and_nothing_on_a_clean_screen()
    {
        using var world = World.CreateForTests();
        // The screen is half the reference resolution, so two canvas units make one pixel.
        world.Screen.SetSize(540, 960);
        UiSystem.For(world).TextMeasurer = new FixedAdvanceTextMeasurer();
        _ = new GameObject("EventSystem", typeof(EventSystem));
        var canvasObject = new GameObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var root = canvasObject.Transform;
        var parchment = Color.FromHex("#F3E3C3");
        var brown = Color.FromHex("#3A2418");

        // The panel is the background the labels' contrast is measured against, and it takes no
        // taps.
        Picture("Panel", root, new Vector2(540, 960), new Vector2(900, 1600), parchment, raycast: false);
        Label("Fine", root, new Vector2(540, 1500), new Vector2(400, 60), "看得清", 32, brown);
        // Nine glyphs at size 32 need about 288 units in a box 90 wide and 40 high, so the text
        // can neither stay on one line nor wrap.
        Label("Cut", root, new Vector2(540, 1400), new Vector2(90, 40), "放不下的一段长文字", 32, brown);
        Label("Tiny", root, new Vector2(540, 1300), new Vector2(400, 60), "太小", 16, brown);
        Label("Faint", root, new Vector2(540, 1200), new Vector2(400, 60), "看不清", 32, Color.FromHex("#F4E2BC"));
        // The same button as Covered but with nothing over it, which shows that a button alone is
        // no finding.
        var open = Picture("Open", root, new Vector2(300, 600), new Vector2(200, 100), Color.FromHex("#5BAA4A"), raycast: true);
        open.GameObject.AddComponent<Button>();
        var covered = Picture("Covered", root, new Vector2(700, 600), new Vector2(200, 100), Color.FromHex("#5BAA4A"), raycast: true);
        covered.GameObject.AddComponent<Button>();
        // The coin takes taps and sits on the centre of the button made just before it, so a tap
        // there reaches the coin.
        Picture("Coin", root, new Vector2(700, 600), new Vector2(60, 60), Color.FromHex("#F2C14E"), raycast: true);
        // Reaches from x = 1000 to 1120, 40 units past the canvas edge at 1080.
        Picture("Past", root, new Vector2(1060, 300), new Vector2(120, 120), Color.FromHex("#8E2C2C"), raycast: false);
        Label("Under", root, new Vector2(300, 1000), new Vector2(300, 60), "下面一行", 32, brown);
        // Shifted by only 10 units each way from Under and created after it. The finding belongs
        // to the text underneath, so Onto itself must stay clean.
        Label("Onto", root, new Vector2(310, 990), new Vector2(300, 60), "压上一行", 32, brown);
        Label("Hidden", root, new Vector2(700, 850), new Vector2(300, 60), "被盖住的字", 32, brown);
        // Covers x from 580 to 660 inside the label's box of 550 to 850. It lies over text rather
        // than a control, so the expected kind is an overlap.
        Picture("Sticker", root, new Vector2(620, 850), new Vector2(80, 90), Color.FromHex("#5BAA4A"), raycast: false);
        world.RunFrame(1.0 / 60.0);

        var findings = LayoutAudit.Inspect(world, "planted");
        // Keyed by the last part of the path, so "Canvas/Covered" is found as "Covered"; element
        // names must therefore stay unique in this scene. A name without findings yields an empty
        // sequence, which the Empty checks below rely on.
        var byPath = findings.ToLookup(f => f.Path[(f.Path.LastIndexOf('/') + 1)..], f => f.Kind);

        Assert.Equal([LayoutAudit.Fit], byPath["Cut"]);
        Assert.Equal([LayoutAudit.Size], byPath["Tiny"]);
        Assert.Equal([LayoutAudit.Contrast], byPath["Faint"]);
        Assert.Equal([LayoutAudit.Covered], byPath["Covered"]);
        Assert.Equal([LayoutAudit.OffCanvas], byPath["Past"]);
        Assert.Equal([LayoutAudit.Overlap], byPath["Under"]);
        Assert.Equal([LayoutAudit.Overlap], byPath["Hidden"]);
        Assert.Empty(byPath["Fine"]);
        Assert.Empty(byPath["Open"]);
        Assert.Empty(byPath["Onto"]);
        Assert.Empty(byPath["Sticker"]);
        // The total catches findings on elements not looked up above, such as Panel or Coin.
        Assert.Equal(7, findings.Count);
        // Pins the start of the printed line, which AuditParts.Findings and IsAllowed take apart
        // again, and that the detail ends with the path of the covering element.
        Assert.Contains(findings, f => f.ToString().StartsWith("audit: planted: covered: Canvas/Covered: ", StringComparison.Ordinal) && f.Detail.EndsWith("Canvas/Coin", StringComparison.Ordinal));
        Assert.Contains("#F4E2BC on #F3E3C3", findings.Single(f => f.Kind == LayoutAudit.Contrast).Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void A_popup_over_the_screen_hides_what_lies_under_it_from_the_audit()
    {
        using var world = World.CreateForTests();
        world.Screen.SetSize(540, 960);
        UiSystem.For(world).TextMeasurer = new FixedAdvanceTextMeasurer();
        _ = new GameObject("EventSystem", typeof(EventSystem));
        var canvasObject = new GameObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster));
        canvasObject.GetComponent<Canvas>()!.ReferenceResolution = new Vector2(1080, 1920);
        var root = canvasObject.Transform;
        // This button lies wholly under the popup's panel, which takes taps, so it would be a
        // covered control if the audit still judged it.
        Picture("Entry", root, new Vector2(300, 600), new Vector2(200, 100), Color.FromHex("#5BAA4A"), raycast: true).GameObject.AddComponent<Button>();
        Label("Faint", root, new Vector2(540, 1200), new Vector2(400, 60), "看不清", 32, Color.FromHex("#4A2E1B"));

        // A page: its full-screen backdrop takes taps and hides the screen behind it.
        var popup = new GameObject("Popup", root).Transform;
        // Anchors from zero to one with no offsets stretch the popup over the whole canvas, so its
        // children use the same coordinates as the elements under root.
        popup.AnchorMin = Vector2.Zero;
        popup.AnchorMax = Vector2.One;
        popup.OffsetMin = popup.OffsetMax = Vector2.Zero;
        Picture("Backdrop", popup, new Vector2(540, 960), new Vector2(1080, 1920), new Color(0f, 0f, 0f, 0.8f), raycast: true);
        Picture("Panel", popup, new Vector2(400, 600), new Vector2(500, 500), Color.FromHex("#F3E3C3"), raycast: true);
        world.RunFrame(1.0 / 60.0);

        Assert.Empty(LayoutAudit.Inspect(world, "popup"));
    }

    /// <summary>
    /// Cream text over a picture whose declared colour is white and whose pixels decide: a picture of two
    /// halves, dark on the left and bright yellow on the right, drawn whole or as either half, tinted or not,
    /// with a bright band under part of the text or only a thin stripe, and cream text with a dark rim on cream.
    /// </summary>
    [Theory]
    [InlineData("dark half of the picture", "dark", "#FFFFFF", "", 32, 0f, false)]
    [InlineData("bright half of the picture", "bright", "#FFFFFF", "", 32, 0f, true)]
    [InlineData("bright half tinted dark", "bright", "#5A3A22", "", 32, 0f, false)]
    [InlineData("a bright band under a third of the text", "whole", "#FFFFFF", "across", 32, 0f, true)]
    [InlineData("a thin bright stripe at the text's end", "stripe", "#FFFFFF", "", 32, 0f, false)]
    [InlineData("a dark rim a pixel wide at 32 units", "cream", "#FFFFFF", "", 32, 2f, false)]
    [InlineData("the same rim at 24 units", "cream", "#FFFFFF", "", 24, 2f, true)]
    [InlineData("a rim half a pixel wide at 32 units", "cream", "#FFFFFF", "", 32, 1f, true)]
    [InlineData("a half-transparent bright picture over dark", "faint", "#FFFFFF", "", 32, 0f, false)]
    public void Contrast_is_read_from_the_pixels_drawn_behind_the_text(string name, string picture, string tint, string shift, int size, float rim, bool fails)
    {
        using var world = World.CreateForTests();
        world.Screen.SetSize(540, 960);
        UiSystem.For(world).TextMeasurer = new FixedAdvanceTextMeasurer();
        var canvasObject = new GameObject("Canvas", typeof(Canvas));
        var canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var root = canvasObject.Transform;
        var dark = Color.FromHex("#3A2418");
        var bright = Color.FromHex("#F2C14E");
        var cream = Color.FromHex("#F3E3C3");

        // 64 × 8 pixels: the left half dark, the right half bright yellow (or one of the variants).
        var texture = new Texture2D(64, 8);
        // The split at x = 32 matches the two regions cut below, so "dark" and "bright" each draw
        // a single colour over the full width of the picture.
        for (var x = 0; x < 64; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                var c = picture switch
                {
                    "stripe" => x == 27 ? bright : dark,
                    "cream" => cream,
                    "faint" => new Color(bright.R, bright.G, bright.B, 0.25f),
                    _ => x < 32 ? dark : bright,
                };
                texture.SetPixel(x, y, c);
            }
        }

        texture.Apply();
        var region = picture switch
        {
            "dark" => new Rect(0, 0, 32, 8),
            "bright" => new Rect(32, 0, 32, 8),
            _ => new Rect(0, 0, 64, 8),
        };
        // Lies behind the picture and shows through only in the "faint" case: a quarter of the
        // yellow over this brown gives about #684B26, dark enough for cream text.
        Picture("Backing", root, new Vector2(540, 960), new Vector2(600, 80), dark, raycast: false);
        // The tint multiplies the pixels: the bright #F2C14E under #5A3A22 becomes about #552C0A,
        // so the same half that fails untinted passes.
        var image = Picture("Picture", root, new Vector2(540, 960), new Vector2(600, 80), Color.FromHex(tint), raycast: false).GameObject.GetComponent<Image>()!;
        image.Sprite = Sprite.Create(texture, region, new Vector2(0.5f, 0.5f));

        // Six glyphs across the middle, over the dark half but for a stripe; shifted, the last two lie over the bright half.
        var text = Label("Words", root, new Vector2(shift == "across" ? 508 : 444, 960), new Vector2(300, 80), "六个字的一句", size, Color.FromHex("#F4E2BC"));
        text.Alignment = TextAnchor.MiddleCenter;
        if (rim > 0f)
        {
            var outline = text.GameObject.AddComponent<Outline>();
            outline.EffectColor = dark;
            // Two canvas units are one screen pixel here, so a rim of 1 is only half a pixel wide.
            outline.EffectDistance = new Vector2(rim, -rim);
        }

        world.RunFrame(1.0 / 60.0);

        // Findings of other kinds are dropped, because only contrast is under test here.
        var contrast = LayoutAudit.Inspect(world, name).Where(f => f.Kind == LayoutAudit.Contrast).ToList();
        Assert.True(fails == (contrast.Count == 1), $"{name}: {string.Join("; ", contrast)}");
    }

    /// <summary>
    /// The lighter colour goes on top of the ratio whichever argument holds it: dark on light gives
    /// about 11.5 and white on black gives 21, the largest value possible.
    /// </summary>
    [Theory]
    [InlineData("#3A2418", "#F3E3C3", 11.4, 11.6)]
    [InlineData("#F4E2BC", "#F3E3C3", 1.0, 1.05)]
    [InlineData("#FFFFFF", "#000000", 20.9, 21.1)]
    public void Contrast_is_the_ratio_of_relative_luminances(string text, string back, double low, double high) =>
        Assert.InRange(LayoutAudit.ContrastRatio(Color.FromHex(text), Color.FromHex(back)), low, high);

    [Fact]
    public void The_switch_is_taken_out_of_the_arguments_and_names_known_screens()
    {
        // The switch and its value both leave the list, and the remaining arguments keep their
        // order.
        Assert.True(LayoutAuditRun.TryTake(["--data-dir", "d", "--audit-layout", "late/talents"], out var target, out var rest));
        Assert.Equal("late/talents", target);
        Assert.Equal(["--data-dir", "d"], rest);
        Assert.False(LayoutAuditRun.TryTake(["--view", "shell"], out _, out _));
        Assert.True(LayoutAuditRun.IsKnown("all"));
        Assert.True(LayoutAuditRun.IsKnown("talents"));
        Assert.True(LayoutAuditRun.IsKnown("fresh/merchant"));
        Assert.True(LayoutAuditRun.IsKnown("names"));
        Assert.False(LayoutAuditRun.IsKnown("late/nowhere"));
        Assert.True(LayoutAuditRun.IsKnown("late/equipment-compare"));
        // A screen is known only under a fixture that shows it; this one opens in the late game
        // but not in the fresh one.
        Assert.False(LayoutAuditRun.IsKnown("fresh/equipment-compare"));
        Assert.False(LayoutAuditRun.IsKnown(null));

        // The parts the tests run side by side.
        Assert.True(LayoutAuditRun.IsKnown("late/tavern,equipment-compare"));
        Assert.False(LayoutAuditRun.IsKnown("fresh/tavern,equipment-compare"));
        // A list of screens needs a fixture in front, although a single screen such as "talents"
        // may stand alone.
        Assert.False(LayoutAuditRun.IsKnown("tavern,battle"));
        // The trailing comma leaves an empty screen name, which makes the whole target unknown.
        Assert.False(LayoutAuditRun.IsKnown("late/tavern,"));
        Assert.True(LayoutAuditRun.IsKnown("names/login"));
        Assert.True(LayoutAuditRun.IsKnown("names/tavern,map"));
        Assert.False(LayoutAuditRun.IsKnown("fresh/login"));
    }

    /// <summary>Every screen over a fresh and a late game, and the login scene: nothing left but the allowed findings.</summary>
    [FontsFact]
    [Trait(WindowTraitDiscoverer.Category, AuditParts.Category)]
    public async Task Every_screen_passes_the_audit_but_for_the_allowed_findings()
    {
        // The login is a target without a fixture and runs once. With at most four parts for each
        // game, up to nine processes run at the same time.
        var runs = await AuditParts.RunAsync([LayoutAuditRun.Login, .. AuditParts.Targets(LayoutAuditRun.Fresh), .. AuditParts.Targets(LayoutAuditRun.Late)]);

        // Findings also asserts that each run ended with its total line, so a run that broke off
        // fails here instead of passing as one without findings.
        var unexpected = runs.SelectMany(AuditParts.Findings).Where(line => !IsAllowed(line)).ToList();
        Assert.True(unexpected.Count == 0, "findings outside the allow list:\n" + string.Join('\n', unexpected));
        var audited = runs.SelectMany(AuditParts.Views).ToHashSet();
        // A screen that was skipped would report nothing and look like a pass, so each pair of
        // fixture and screen that Shows accepts must appear among the audited views, and the login
        // too.
        var missed = LayoutAuditRun.Screens.SelectMany(s => new[] { LayoutAuditRun.Fresh, LayoutAuditRun.Late }.Where(f => AuditScreens.Shows(f, s)).Select(f => f + "/" + s))
            .Append(LayoutAuditRun.Login).Where(v => !audited.Contains(v)).ToList();
        Assert.True(missed.Count == 0, "screens no part audited: " + string.Join(", ", missed));
    }

    /// <summary>
    /// The view must equal the entry's view unless that is "*", the kind must be equal, and the
    /// path need only contain the entry's text, with case respected. A line with fewer than five
    /// fields is not allowed, so it surfaces as unexpected.
    /// </summary>
    private static bool IsAllowed(string line)
    {
        // audit: VIEW: KIND: PATH: DETAIL
        var parts = line.Split(": ", 5);
        // The split stops at five fields, so a ": " inside the detail stays in the last one and
        // cannot shift the others.
        return parts.Length == 5 && Allowed.Any(a => (a.View == "*" || parts[1] == a.View) && parts[2] == a.Kind && parts[3].Contains(a.Path, StringComparison.Ordinal));
    }

    /// <summary>
    /// The caller chooses whether the picture takes taps, since that decides whether it can cover a
    /// control. The transform is returned so that a Button can be added to its object.
    /// </summary>
    private static RectTransform Picture(string name, RectTransform parent, Vector2 centre, Vector2 size, Color color, bool raycast)
    {
        var image = new GameObject(name, parent, typeof(Image)).GetComponent<Image>()!;
        image.Color = color;
        image.RaycastTarget = raycast;
        Place(image.Transform, centre, size);
        return image.Transform;
    }

    private static Text Label(string name, RectTransform parent, Vector2 centre, Vector2 size, string value, int fontSize, Color color)
    {
        var text = new GameObject(name, parent, typeof(Text)).GetComponent<Text>()!;
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        // Labels take no taps, so text laid over a button does not count as covering it.
        text.RaycastTarget = false;
        Place(text.Transform, centre, size);
        return text;
    }

    private static void Place(RectTransform rt, Vector2 centre, Vector2 size)
    {
        // Both anchors sit on the parent's zero corner, so positions are plain canvas units and
        // SizeDelta is the size itself, not a difference from the parent's size.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
    }
}
