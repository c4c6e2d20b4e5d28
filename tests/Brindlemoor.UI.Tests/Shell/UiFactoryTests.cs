/*
 * Checks the objects UiFactory builds and the raised style it puts on menu buttons. Child objects
 * are named after their button, such as "确认 Label", and the style finds plates and old layers by
 * such names, so the names are part of what is tested. The factory instance keeps the circle
 * sprite it has made, while ApplyRaisedMenuButtonStyle is static, works on a given button and
 * returns whether it changed anything.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell;

public sealed class UiFactoryTests : IDisposable
{
    private readonly UiWorld _ui = new();
    private readonly UiFactory _factory = new(Font.Default);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_button_has_one_child_named_after_it_with_the_label_and_plays_the_click()
    {
        var clicks = 0;
        var button = _factory.CreateButton("确认", _ui.Canvas, "确定", Color.Red, () => clicks++, out var label);

        Assert.Equal(1, button.Transform.ChildCount);
        Assert.Same(label.GameObject, button.Transform.GetChild(0).GameObject);
        Assert.Equal("确认 Label", label.GameObject.Name);
        Assert.Equal(("确定", 24, FontStyle.Bold, TextAnchor.MiddleCenter), (label.Value, label.FontSize, label.FontStyle, label.Alignment));
        // Anchors from zero to one tie the label to all four edges, so it grows with the button.
        Assert.Equal((Vector2.Zero, Vector2.One), (label.Transform.AnchorMin, label.Transform.AnchorMax));
        Assert.Same(button.GetComponent<Image>(), button.TargetGraphic);
        Assert.NotNull(button.GetComponent<UiButtonAudioFeedback>());
        Assert.Equal(1f, button.GetComponent<LayoutElement>()!.FlexibleWidth);
        button.OnClick.Invoke();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_text_shows_its_name_until_set_and_a_fill_starts_empty_from_the_left()
    {
        var text = _factory.CreateText("金币文字", _ui.Canvas, 30, FontStyle.Normal, TextAnchor.UpperLeft, Color.White);
        // The object's name serves as the first text, so a text that was never set can be
        // recognised on screen.
        Assert.Equal("金币文字", text.Value);
        Assert.Equal((HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate), (text.HorizontalOverflow, text.VerticalOverflow));

        _factory.CreateProgressBar("经验条", _ui.Canvas, Color.Black, Color.Green, out var fill);
        Assert.Equal("经验条 Fill", fill.GameObject.Name);
        Assert.Equal((ImageType.Filled, FillMethod.Horizontal, 0f), (fill.Type, fill.FillMethod, fill.FillAmount));
        Assert.Equal(36f, fill.Transform.Parent!.GameObject.GetComponent<LayoutElement>()!.PreferredHeight);
    }

    [Fact]
    public void The_skill_node_circle_is_made_once_with_exactly_the_pixels_inside_its_radius()
    {
        var sprite = _factory.GetSkillNodeSprite();
        var t = sprite.Texture;

        // The second call has to return the same object, so callers share one texture.
        Assert.Same(sprite, _factory.GetSkillNodeSprite());
        Assert.Equal(("SkillNodeCircle", 96, 96), (t.Name, t.Width, t.Height));
        Assert.Equal(Color.White, t.GetPixel(47, 47));
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        // In row 47 the pixels 2 to 93 are opaque and two on each side are clear, which centres
        // the circle at 47.5.
        Assert.All(Enumerable.Range(2, 92), x => Assert.Equal(1f, t.GetPixel(x, 47).A));
        Assert.All(new[] { 0, 1, 94, 95 }, x => Assert.Equal(0f, t.GetPixel(x, 47).A));
        var opaque = 0;
        for (var y = 0; y < 96; y++)
        {
            for (var x = 0; x < 96; x++)
            {
                opaque += t.GetPixel(x, y).A > 0f ? 1 : 0;
            }
        }

        // The row checks cover one line only. The count over all 96 × 96 = 9216 pixels also
        // catches a change of shape or radius elsewhere, and it takes in any pixel with an alpha
        // above 0.
        Assert.Equal(6772, opaque);
    }

    [Fact]
    public void An_icon_menu_button_orders_icon_plate_and_label_and_restyling_again_changes_nothing()
    {
        var plateSprite = ArtFixtures.Sprite("plate");
        var button = _factory.CreateIconMenuButton(ShellNames.WarehouseEntry, _ui.Canvas, "仓库", ArtFixtures.Sprite("icon"), plateSprite, null);
        var names = Enumerable.Range(0, button.Transform.ChildCount).Select(i => button.Transform.GetChild(i).GameObject.Name).ToArray();
        // The label is taken by index, which holds only in the order checked next: icon at the
        // back, plate above it, label on top.
        var label = button.Transform.GetChild(2).GameObject.GetComponent<Text>()!;

        Assert.Equal(["仓库入口 Icon", "仓库入口 文字按键", "仓库入口 Label"], names);
        Assert.Equal(new Vector2(154, 48), button.Transform.GetChild(1).SizeDelta);
        // The button's own image is clear, so the state colours have to go to the plate to be
        // seen.
        Assert.Same(button.Transform.GetChild(1).GameObject.GetComponent<Image>(), button.TargetGraphic);
        Assert.Equal(new Color(1.12f, 1.06f, 0.92f, 1f), button.Colors.HighlightedColor);
        Assert.Equal((28, true, 22, 28), (label.FontSize, label.ResizeTextForBestFit, label.ResizeTextMinSize, label.ResizeTextMaxSize));
        Assert.Equal(Color.Clear, button.GetComponent<Image>()!.Color);
        Assert.NotNull(button.GetComponent<RectMask2D>());
        Assert.Equal(new Vector2(168, 216), new Vector2(button.GetComponent<LayoutElement>()!.PreferredWidth, button.GetComponent<LayoutElement>()!.PreferredHeight));

        // The button already has this style, so a second pass finds nothing to change and returns
        // false.
        Assert.False(UiFactory.ApplyRaisedMenuButtonStyle(button, label, plateSprite, preserveAuthoredLayout: false));
    }

    [Fact]
    public void The_raised_style_keeps_authored_rectangles_removes_old_layers_and_keeps_both_effects()
    {
        var button = _factory.CreateButton(ShellNames.MapEntry, _ui.Canvas, "地图", Color.White, null, out var label);
        // A plate under the expected name is reused with its 200 by 60 size, where a plate made by
        // the style would be 154 by 48.
        var plate = new GameObject("地图入口 文字按键", button.Transform, typeof(Image)).Transform;
        plate.SizeDelta = new Vector2(200, 60);
        // A leftover layer under the old name, which the style must delete.
        new GameObject("地图入口 文字按键阴影", button.Transform, typeof(Image)).Transform.SetAsFirstSibling();
        label.GameObject.AddComponent<Outline>();
        label.GameObject.AddComponent<Shadow>();

        // With no plate sprite the plate's image is made clear, so no flat rectangle shows behind
        // the label.
        Assert.True(UiFactory.ApplyRaisedMenuButtonStyle(button, label, null, preserveAuthoredLayout: true));

        Assert.Equal(new Vector2(200, 60), plate.SizeDelta);
        Assert.Null(button.Transform.Find("地图入口 文字按键阴影"));
        Assert.Equal(Color.Clear, plate.GameObject.GetComponent<Image>()!.Color);
        // Outline derives from Shadow, so this list holds both. The plain shadow has to be picked
        // out by excluding Outline, or the offset for one effect would land on the other.
        var shadows = new List<Shadow>();
        label.GameObject.GetComponents(shadows);
        Assert.Equal(2, shadows.Count);
        Assert.Equal(new Vector2(1.25f, -1.25f), shadows.OfType<Outline>().Single().EffectDistance);
        Assert.Equal(new Vector2(0f, -2f), shadows.Single(s => s is not Outline).EffectDistance);
        // The plate was added after the label, so the style has to move the label to the end to
        // keep it drawn above the plate.
        Assert.Same(label.Transform, button.Transform.GetChild(button.Transform.ChildCount - 1));
    }

    [Fact]
    public void A_plate_the_style_had_to_create_gets_its_rectangle_even_when_layouts_are_kept()
    {
        var button = _factory.CreateButton(ShellNames.MenuEntry, _ui.Canvas, "菜单", Color.White, null, out var label);
        // Only an Outline is present here, and the style must add a plain Shadow beside it instead
        // of taking the Outline for one.
        var outline = label.GameObject.AddComponent<Outline>();

        UiFactory.ApplyRaisedMenuButtonStyle(button, label, null, preserveAuthoredLayout: true);

        // There was no authored plate to preserve, so the new one gets the default size despite
        // the flag.
        Assert.Equal(new Vector2(154, 48), button.Transform.Find("菜单入口 文字按键")!.SizeDelta);
        Assert.Equal(new Vector2(1.25f, -1.25f), outline.EffectDistance);
        Assert.NotNull(label.GameObject.GetComponents<Shadow>().SingleOrDefault(s => s is not Outline));
        Assert.False(UiFactory.ApplyRaisedMenuButtonStyle(null, label, null, true));
    }
}
