using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

/// <summary>
/// Texts and effect meshes rebuilt in every frame's layout pass (a timer, a counter, a bar's label)
/// once their buffers have grown to size. Allocation is counted, not time.
/// </summary>
public sealed class TextAllocationTests
{
    private const int Frames = 120;

    [Fact]
    public void Texts_that_change_every_frame_rebuild_without_allocating()
    {
        using var ui = new UiFixture();

        // A timer with an outline and a shadow beneath it: its words change every frame.
        var timer = MakeText(ui, "timer", new Vector2(300, 60));
        timer.GameObject.AddComponent<Outline>().EffectDistance = new Vector2(2, -2);
        timer.GameObject.AddComponent<Shadow>();

        // A count in rich text that turns red when short: the tag changes, the words do not.
        var count = MakeText(ui, "count", new Vector2(300, 60));
        count.GameObject.AddComponent<Outline>();

        // A name cut to its box: rebuilt for its fading colour, cut the same way each time.
        var name = MakeText(ui, "name", new Vector2(60, 60));
        name.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        name.Value = "A name far too long for its box";

        // A bar's fill with an outline on its mesh.
        var bar = ui.Box("bar", new Vector2(200, 200), new Vector2(300, 20));
        bar.GameObject.AddComponent<Outline>();

        // The strings are made up front: the callers' formatting is not what is measured here.
        var times = Enumerable.Range(0, Frames).Select(i => (Frames - i).ToString("00:00", CultureInfo.InvariantCulture)).ToArray();
        string[] counts = ["<color=#FF4040>12</color>/50", "<color=#FFFFFF>12</color>/50"];
        var frame = 0;
        void Frame()
        {
            timer.Value = times[frame % times.Length];
            count.Value = counts[frame % counts.Length];
            name.Color = name.Color.WithAlpha(frame % 2 == 0 ? 1f : 0.5f);
            bar.Color = bar.Color.WithAlpha(frame % 2 == 0 ? 1f : 0.8f);
            frame++;
            ui.Frame();
        }

        // Grows every buffer to its size.
        for (var i = 0; i < times.Length; i++)
        {
            Frame();
        }

        // The least of three rounds: a rebuild that allocates does so in every round, while a stray
        // allocation of the test host on this thread lands in one.
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Frames; i++)
            {
                Frame();
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);

        // They were rebuilt, every frame, with their effects.
        Assert.Equal(times[(frame - 1) % times.Length], timer.Layout.Text);
        Assert.Equal(10, timer.Layout.Passes.Length);
        Assert.Equal("12/50", count.Layout.Text);
        Assert.Equal(5, count.Layout.Passes.Length);
        Assert.EndsWith("…", name.Layout.Text, StringComparison.Ordinal);
        Assert.Equal(4 * 5, bar.CanvasRenderer.Mesh.VertexCount);
    }

    [Fact]
    public void A_text_made_after_one_was_destroyed_takes_its_buffers_emptied()
    {
        using var ui = new UiFixture();
        var old = MakeText(ui, "old", new Vector2(300, 60));
        old.Value = "第一行很长很长很长很长很长很长很长很长很长很长";
        old.GameObject.AddComponent<Outline>();
        var oldBox = ui.Box("old box", new Vector2(200, 200), new Vector2(50, 50));
        oldBox.GameObject.AddComponent<Outline>();
        ui.Frame();
        var layout = old.Layout;
        MeshBuilder[] meshes = [old.CanvasRenderer.Mesh, oldBox.CanvasRenderer.Mesh];
        GameObject.Destroy(old.GameObject);
        GameObject.Destroy(oldBox.GameObject);
        ui.Frame();

        var fresh = MakeText(ui, "fresh", new Vector2(300, 60));
        fresh.Value = "9";
        var box = ui.Box("box", new Vector2(200, 200), new Vector2(50, 50));
        ui.Frame();

        Assert.Same(layout, fresh.Layout);
        Assert.Contains(box.CanvasRenderer.Mesh, meshes);
        Assert.Equal("9", fresh.Layout.Text);
        Assert.Equal(1, fresh.Layout.Lines.Length);
        Assert.Equal(1, fresh.Layout.Passes.Length);
        Assert.Equal(4, box.CanvasRenderer.Mesh.VertexCount);
    }

    private static Text MakeText(UiFixture ui, string name, Vector2 size)
    {
        var rt = UiFixture.Rect(name, ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), size, Vector2.Zero, typeof(Text));
        var text = rt.GameObject.GetComponent<Text>()!;
        text.FontSize = 20;
        return text;
    }
}
