/*
 * Checks that controls cloned from a template work independently, and that destroyed graphics
 * vanish from drawing and hit testing. Both tests build their objects in a UiFixture, run a frame
 * so that layout and meshes are up to date, then look at the draw count, the components and the
 * pointer results.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public class UiCloneTests
{
    [Fact]
    public void Cloned_controls_draw_lay_out_and_click_on_their_own()
    {
        using var ui = new UiFixture();
        var template = GameObject.CreateTemplate("Row", typeof(Image), typeof(HorizontalLayoutGroup), typeof(Button));
        template.Transform.SizeDelta = new Vector2(200, 50);
        var label = new GameObject("Row Label", template.Transform, typeof(Text), typeof(LayoutElement)).GetComponent<Text>()!;
        label.Value = "label";
        var templateClicks = 0;
        // Added before cloning, so a listener carried over to a clone would show up as a template
        // click when that clone is tapped.
        template.GetComponent<Button>()!.OnClick.AddListener(() => templateClicks++);

        var a = GameObject.Instantiate(template, ui.Root);
        var b = GameObject.Instantiate(template, ui.Root);
        a.Transform.AnchorMin = a.Transform.AnchorMax = Vector2.Zero;
        a.Transform.AnchoredPosition = new Vector2(100, 25);
        b.Transform.AnchorMin = b.Transform.AnchorMax = Vector2.Zero;
        b.Transform.AnchoredPosition = new Vector2(100, 125);
        var clicks = 0;
        b.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        b.Transform.Find("Row Label")!.GameObject.GetComponent<Text>()!.Value = "other";
        ui.Frame();

        // Each clone gives an image and a label, 2 × 2 = 4; the template itself adds nothing to
        // the draw list.
        Assert.Equal(4, ui.Ui.PrepareDraw());
        // The layout group stretches the label over the full 200 width of its row.
        Assert.Equal(200f, a.Transform.GetChild(0).Rect.Width, 3);
        Assert.NotSame(a.GetComponent<CanvasRenderer>()!.Mesh, b.GetComponent<CanvasRenderer>()!.Mesh);
        Assert.Equal("label", a.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Layout.Text);
        Assert.Equal("other", b.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Layout.Text);

        // The taps hit the centres of b and then a. Only b has a listener, so the second tap must
        // leave both counters unchanged.
        ui.Tap(new Vector2(100, 125));
        ui.Tap(new Vector2(100, 25));
        Assert.Equal(1, clicks);
        Assert.Equal(0, templateClicks);
        Assert.Equal(0, a.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void Destroyed_graphics_leave_the_draw_list_and_the_queues()
    {
        using var ui = new UiFixture();
        var img = ui.Box("img", new Vector2(50, 50), new Vector2(10, 10));
        ui.Frame();
        Assert.Equal(1, ui.Ui.PrepareDraw());
        // Colour and size change right before the destroy, so the object goes away with updates
        // still pending; the next frame has to cope with that.
        img.Color = Color.Red;
        img.Transform.SizeDelta = new Vector2(20, 20);
        GameObject.Destroy(img.GameObject);
        ui.Frame();
        Assert.Equal(0, ui.Ui.PrepareDraw());
        Assert.False(ui.EventSystem.Raycast(new Vector2(50, 50)).IsValid);
    }
}
