/*
 * Builds the interactive widgets of the gallery on top of nodes and sprites supplied by the
 * caller. Each method creates or extends its objects, sets their look and layout, and then
 * attaches a listener that carries later input onwards. Button clicks and scroll positions go to
 * the shared GalleryDriver, while the slider only updates its own label. AddButtons works on the
 * faces already in the driver's list, so that list must be filled before the call.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using static Brindlemoor.Desktop.Views.WidgetsGallery;

namespace Brindlemoor.Desktop.Views;

/// <summary>The gallery's interactive parts: buttons that count their clicks, a slider and a scroll view.</summary>
internal static class GalleryControls
{
    /// <summary>Turns the driver's button faces into buttons; the last one is disabled.</summary>
    public static void AddButtons(GalleryDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        var pressed = new Color(0.72f, 0.66f, 0.6f, 1f);
        for (var i = 0; i < driver.Buttons.Count; i++)
        {
            var image = driver.Buttons[i];
            var button = image.GameObject.AddComponent<Button>();
            button.TargetGraphic = image;
            button.Colors = ColorBlock.Default with { PressedColor = pressed, HighlightedColor = new Color(1f, 0.97f, 0.9f, 1f) };
            // Declared inside the loop, so each click listener captures its own button's name.
            var name = image.GameObject.Name;
            // The last button skips the listener as well as being disabled, so it can never add to
            // the count; a list of one gives only a disabled button.
            if (i == driver.Buttons.Count - 1)
            {
                button.Interactable = false;
                continue;
            }

            button.OnClick.AddListener(() =>
            {
                driver.Clicks++;
                Log.Info($"[Gallery] Clicked {name} ({driver.Clicks}).");
                // The label is looked up at click time, so it may be assigned after this method
                // runs; while it is null the click is still counted and logged.
                driver.ClickLabel?.Value = $"点击了 {name} · {driver.Clicks} 次 clicks";
            });
        }
    }

    /// <summary>A horizontal slider over the bar art with a round knob; its value shows beside it.</summary>
    public static void AddSlider(RectTransform parent, Art art, GalleryDriver driver)
    {
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(driver);
        var root = Node("Slider", parent, 60, 760, 700, 56);
        var track = root.GameObject.AddComponent<Image>();
        track.Sprite = art.BarBack;
        track.Type = ImageType.Sliced;

        // Inset by 10 on each side of the 700 by 56 track, leaving 680 by 36 so the track's rim
        // stays visible around the fill.
        var fillArea = Node("FillArea", root, 10, 10, 680, 36);
        var fill = new GameObject("Fill", fillArea, typeof(Image)).GetComponent<Image>()!;
        fill.Sprite = GalleryArt.Bar("slider-fill", GalleryArt.Gold);
        fill.Type = ImageType.Sliced;
        fill.RaycastTarget = false;
        Stretch(fill.RectTransform);

        // Inset by 28 at each end, half the track's height, so the handle's travel is 700 - 56 =
        // 644 wide.
        var handleArea = Node("HandleArea", root, 28, 0, 644, 56);
        var handle = new GameObject("Handle", handleArea, typeof(Image)).GetComponent<Image>()!;
        handle.Sprite = art.Knob;
        Stretch(handle.RectTransform);
        // Applied after stretching: 72 gives the knob its width, while 0 adds nothing to the
        // height taken from the area.
        handle.RectTransform.SizeDelta = new Vector2(72, 0);

        var slider = root.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        // The range is set before the value, so that 60 is judged against 0 to 100 and not against
        // an earlier range.
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;

        var label = Label("SliderValue", parent, 780, 754, 260, 68, "", 36, GalleryArt.Cream, TextAnchor.MiddleLeft);
        slider.OnValueChanged.AddListener(v => label.Value = $"音量 {v:0}");
        slider.Value = 60;
        // Written directly as well, so the first text does not depend on the listener having run.
        label.Value = "音量 60";
    }

    /// <summary>A list of twenty rows behind a rectangle mask, dragged or wheeled, gliding on after release.</summary>
    public static void AddScrollView(RectTransform parent, Art art, GalleryDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(art);
        var view = Node("ScrollView", parent, 40, 860, 540, 400);
        ViewTargets.Mark(view);
        var frame = view.GameObject.AddComponent<Image>();
        frame.Sprite = art.Panel;
        frame.Type = ImageType.Sliced;
        frame.PixelsPerUnitMultiplier = 0.5f;
        // Inset by 16 on each side of the 540 by 400 frame, so rows are clipped inside the panel's
        // border.
        var viewport = Node("Viewport", view, 16, 16, 508, 368);
        viewport.GameObject.AddComponent<RectMask2D>();

        // The mask's own image catches drags between rows.
        viewport.GameObject.AddComponent<Image>().Color = GalleryArt.Parchment.WithAlpha(0.01f);
        // Starts with no height; the fitter below grows it to the rows: 20 × 64, plus 19 gaps of
        // 8, plus 16 of padding, is 1448. Against a viewport of 368 that leaves 1080 to scroll.
        var content = Node("Content", viewport, 0, 0, 508, 0);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        layout.Padding = new RectOffset(8, 8, 8, 8);
        layout.ChildControlWidth = true;
        // Heights are left to the rows, so the 64 set on each one holds, while their width of 0 is
        // replaced by the layout.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (var i = 1; i <= 20; i++)
        {
            var row = new GameObject($"Row{i}", content, typeof(Image)).Transform;
            row.SizeDelta = new Vector2(0, 64);
            var back = row.GameObject.GetComponent<Image>()!;
            back.Color = i % 2 == 0 ? GalleryArt.Parchment : Color.FromHex("#E8D3AC");
            var icon = Node("Coin", row, 8, 4, 56, 56).GameObject.AddComponent<Image>();
            icon.Sprite = art.Coin;
            // Lets a press on the coin reach the row behind it.
            icon.RaycastTarget = false;
            Label("Name", row, 76, 0, 420, 64, $"第 {i} 位客人 · Guest {i}", 30, GalleryArt.Ink, TextAnchor.MiddleLeft);
        }

        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Inertia = true;
        scroll.MovementType = MovementType.Elastic;
        scroll.ScrollSensitivity = 40f;
        // Passes on only the vertical part, as horizontal scrolling is off.
        scroll.OnValueChanged.AddListener(position => driver.NoteScrolled(position.Y));
    }
}
