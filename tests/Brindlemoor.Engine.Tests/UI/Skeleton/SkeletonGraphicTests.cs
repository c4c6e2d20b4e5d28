/*
 * Tests SkeletonGraphic, which shows a skeleton in the UI through one child graphic per slot,
 * using the small skeleton that SkeletonFixture writes to disk. Most tests take an initialised,
 * playing graphic from Make, step time with Ui.Frame, then find a slot's child and read the mesh
 * it built. Expected boxes are in the graphic's local canvas units with the figure's origin at (0,
 * 0), and they follow from the numbers in the fixture's JSON, so a change there changes them here.
 * AssertBox and Vector2Comparer allow for float rounding.
 */
using System.Numerics;
using Brindlemoor.Engine.Animation;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public sealed class SkeletonGraphicTests
{
    /// <summary>
    /// Serves both skeleton units and canvas units; at a mesh scale of 100, this much in skeleton
    /// units is 0.1 on the canvas.
    /// </summary>
    private const float Tolerance = 1e-3f;

    [Fact]
    public void Loads_through_resources_in_skeleton_units()
    {
        using var f = new SkeletonFixture();
        // The static Resources reads from the fixture's content root, so the fixture has to be
        // made first. Both routes must return the same asset instance.
        var asset = Resources.Load<SkeletonDataAsset>(SkeletonFixture.Path);

        Assert.NotNull(asset);
        Assert.Same(asset, f.Asset);
        var data = asset.SkeletonData;
        // The file is in canvas units and the loaded data is a hundredth of that: y 50 becomes 0.5
        // and length 40 becomes 0.4. Angles are kept, so the sword's 90° stays 90.
        Assert.Equal(0.5f, data.FindBone("body")!.Y, Tolerance);
        Assert.Equal(0.4f, data.FindBone("body")!.Length, Tolerance);
        var jian = (RegionAttachment)data.DefaultSkin!.GetAttachment(data.FindSlot("wuqi_jian")!.Index, "jian")!;
        Assert.Equal(0.5f, jian.Width, Tolerance);
        Assert.Equal(0.25f, jian.X, Tolerance);
        Assert.Equal(90f, jian.Rotation);
        Assert.Same(f.Picture("jian"), asset.GetPicture(jian));

        // Translate keys scale too; scale keys, angles and times do not.
        var skeleton = new Skeleton(data);
        var state = new AnimationState(asset.StateData);
        state.SetAnimation(0, "run", loop: true);
        // The order matters: Update advances the track, Apply poses the bones from it, and only
        // UpdateWorldTransform brings WorldY up to date. At 0.25 s the run lifts the body by 10,
        // so 0.5 + 0.1 = 0.6.
        state.Update(0.25f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Assert.Equal(0.6f, skeleton.FindBone("body")!.WorldY, Tolerance);
    }

    [Fact]
    public void Missing_picture_is_skipped_and_said_once()
    {
        using var f = new SkeletonFixture();
        var graphic = f.Make("idle");
        f.Ui.Frame();
        // A second frame gives the warning a chance to repeat, which the count of 1 below rules
        // out.
        f.Ui.Frame();

        var hat = SkeletonFixture.Child(graphic, "hat");
        // The attachment itself stays on the slot; only its drawing is left out, which is why the
        // hat still counts towards the bounds in the rectangle test.
        Assert.IsType<RegionAttachment>(hat.Slot!.Attachment);
        Assert.False(hat.IsShowing);
        Assert.Equal(0, hat.CanvasRenderer.Mesh.VertexCount);
        Assert.Equal(1, f.Log.Sink.Count("picture \"Fixture/tester/hat\" of attachment \"hat\" is missing"));
    }

    [Fact]
    public void Broken_skeleton_file_loads_as_null()
    {
        using var f = new SkeletonFixture();
        // The first file exists but its JSON breaks off before the closing brace, and the second
        // does not exist. Neither may throw.
        Assert.Null(f.Resources.Load<SkeletonDataAsset>("Fixture/Skeletons/broken"));
        Assert.Null(f.Resources.Load<SkeletonDataAsset>("Fixture/Skeletons/absent"));
        Assert.True(f.Log.Sink.Contains("broken"));
    }

    [Fact]
    public void Builds_one_child_per_slot_with_its_picture_and_quad()
    {
        using var f = new SkeletonFixture();
        var graphic = f.Make("idle");
        graphic.Color = new Color(0.5f, 1f, 1f, 1f);
        f.Ui.Frame();

        Assert.Equal(100f, graphic.MeshScale);
        // Children follow the slot order, back to front, and slots with nothing to draw get one
        // too.
        Assert.Equal(["body", "hair", "hat", "empty", "glow", "wuqi_jian"], graphic.SlotGraphics.Select(g => g.Slot!.Name));
        Assert.Equal(6, graphic.Transform.ChildCount);
        Assert.All(graphic.SlotGraphics, g =>
        {
            Assert.False(g.RaycastTarget);
            Assert.Same(graphic.Transform, g.Transform.Parent);
            Assert.StartsWith("[skeleton] ", g.GameObject.Name, StringComparison.Ordinal);
        });
        // Hair has no attachment in the default skin, hat has no picture and empty names no
        // attachment, so three of the six build quads.
        Assert.Equal(["body", "glow", "wuqi_jian"], graphic.SlotGraphics.Where(g => g.CanvasRenderer.Mesh.VertexCount == 4).Select(g => g.Slot!.Name));

        // Body: bone at y 50, picture centred 10 above it, 40 × 60.
        var body = SkeletonFixture.Child(graphic, "body");
        Assert.Same(f.Picture("body"), body.MainTexture);
        AssertBox(Rect.MinMax(-20, 30, 20, 90), SkeletonFixture.DrawnBox(body));
        // Corner 0 is the bottom left and corner 2 the top right, with texture coordinates running
        // from (0, 0) to (1, 1) between them.
        var corners = body.CanvasRenderer.Mesh.Vertices.ToArray();
        Assert.Equal(new Vector2(-20, 30), corners[0].Position, new Vector2Comparer());
        Assert.Equal(new Vector2(0, 0), corners[0].Uv);
        Assert.Equal(new Vector2(1, 1), corners[2].Uv);
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), corners[0].Color);
        Assert.Equal(RenderMode.Normal, body.MaterialForRendering.Mode);

        // Sword: bone at (20, 80), picture 25 along it, turned upright.
        var jian = SkeletonFixture.Child(graphic, "wuqi_jian");
        Assert.Same(f.Picture("jian"), jian.MainTexture);
        // The centre is at x 20 + 25 = 45, y 80, and the quarter turn makes the 50 × 10 picture 10
        // wide and 50 high.
        AssertBox(Rect.MinMax(40, 55, 50, 105), SkeletonFixture.DrawnBox(jian));

        // Glow: slot red at half alpha × attachment at half alpha × the graphic's colour, drawn additively.
        var glow = SkeletonFixture.Child(graphic, "glow");
        var c = glow.CanvasRenderer.Mesh.Vertices[0].Color;
        Assert.Equal(0.5f, c.R, Tolerance);
        Assert.Equal(0f, c.G, Tolerance);
        // Each half alpha is 0x80, or 128 / 255 ≈ 0.502, so the product is about 0.252 and needs a
        // wider tolerance than the other channels.
        Assert.Equal(0.25f, c.A, 0.01f);
        Assert.Equal(RenderMode.AdditiveGlow, glow.MaterialForRendering.Mode);

        // A recolouring material on the graphic reaches every slot, the additive one too.
        var flash = new Material(RenderMode.FlatFillByPhase) { Phase = 1 };
        graphic.Material = flash;
        // No frame runs after the material is set, so the children must give the new one at once.
        Assert.All(graphic.SlotGraphics, g => Assert.Same(flash, g.MaterialForRendering));
    }

    [Fact]
    public void Flip_mirrors_the_figure_about_its_origin()
    {
        using var f = new SkeletonFixture();
        var graphic = f.Make("idle");
        graphic.FlipX = true;
        f.Ui.Frame();

        Assert.True(graphic.Skeleton!.ScaleX < 0);
        // The body is symmetric about x 0 and looks the same when mirrored; the sword, at 40 to
        // 50, is what shows the flip by moving to -50 to -40.
        AssertBox(Rect.MinMax(-20, 30, 20, 90), SkeletonFixture.DrawnBox(SkeletonFixture.Child(graphic, "body")));
        AssertBox(Rect.MinMax(-50, 55, -40, 105), SkeletonFixture.DrawnBox(SkeletonFixture.Child(graphic, "wuqi_jian")));

        // Set before initialising, the flip is where the skeleton starts.
        var second = f.Make("idle");
        second.FlipX = true;
        // Make has already initialised this graphic once, so the flip has to be carried over to
        // the skeleton that replaces the first.
        second.Initialize(overwrite: true);
        Assert.True(second.FlipX);
        Assert.True(second.Skeleton!.ScaleX < 0);
    }

    [Fact]
    public void Follows_the_animation_with_the_scaled_clock_unless_frozen()
    {
        using var f = new SkeletonFixture();
        var graphic = f.Make("run");
        var body = SkeletonFixture.Child(graphic, "body");
        var updates = 0;
        // Another sender would add 100, so a total of 2 proves both the number of calls and who
        // raised them.
        graphic.UpdateComplete += g => updates += ReferenceEquals(g, graphic) ? 1 : 100;

        f.Ui.Frame(0.125);
        f.Ui.Frame(0.125);
        Assert.Equal(0.25f, graphic.AnimationState!.GetCurrent(0)!.TrackTime, Tolerance);
        // Two steps of 0.125 reach the key at 0.25 s, where the body is 10 higher than its resting
        // 30 to 90.
        AssertBox(Rect.MinMax(-20, 40, 20, 100), SkeletonFixture.DrawnBox(body));
        Assert.Equal(2, updates);

        f.Ui.World.Time.TimeScale = 0;
        f.Ui.Frame(0.125);
        AssertBox(Rect.MinMax(-20, 40, 20, 100), SkeletonFixture.DrawnBox(body));

        f.Ui.World.Time.TimeScale = 1;
        graphic.Freeze = true;
        f.Ui.Frame(0.125);
        Assert.Equal(0.25f, graphic.AnimationState.GetCurrent(0)!.TrackTime, Tolerance);
        AssertBox(Rect.MinMax(-20, 40, 20, 100), SkeletonFixture.DrawnBox(body));

        graphic.Freeze = false;
        // Track time goes from 0.25 to 0.5, the end of the loop, where the lift is back to 0. Had
        // the frozen frame's time been saved up, the pose would differ.
        f.Ui.Frame(0.25);
        AssertBox(Rect.MinMax(-20, 30, 20, 90), SkeletonFixture.DrawnBox(body));
    }

    [Fact]
    public void Attack_event_arrives_through_the_state_when_the_swing_crosses_it()
    {
        using var f = new SkeletonFixture();
        var graphic = f.Make("act", loop: false);
        var seen = new List<(int Frame, string Name, string Text, float TrackTime)>();
        var frame = 0;
        var entry = graphic.AnimationState!.GetCurrent(0)!;
        // The handler reads the shared frame counter, so each event is stored with the frame that
        // raised it.
        entry.Event += (e, ev) => seen.Add((frame, ev.Name, ev.String, e.TrackTime));
        var completed = -1;
        entry.Complete += _ => completed = frame;

        // Steps of 0.125 pass the event at 0.3 s on frame 3 (0.375) and the end at 0.6 s on frame
        // 5 (0.625). Frame 6 would reveal a second event or completion.
        for (frame = 1; frame <= 6; frame++)
        {
            f.Ui.Frame(0.125);
        }

        var hit = Assert.Single(seen);
        Assert.Equal((3, "attack", "attack"), (hit.Frame, hit.Name, hit.Text));
        // The entry reports the time the step reached, not the event's own key time of 0.3.
        Assert.Equal(0.375f, hit.TrackTime, Tolerance);
        Assert.Equal(5, completed);
        Assert.True(entry.HasEventTimeline);
    }

    [Fact]
    public void Slot_without_attachment_draws_nothing()
    {
        using var f = new SkeletonFixture();
        var graphic = f.Make("die", loop: false);
        var jian = SkeletonFixture.Child(graphic, "wuqi_jian");
        f.Ui.Frame(0.25);
        Assert.Equal(4, jian.CanvasRenderer.Mesh.VertexCount);

        // The track goes from 0.25 to 0.5 and passes the key at 0.4 that takes the sword away. The
        // slot's child stays, without a quad.
        f.Ui.Frame(0.25);
        Assert.Null(jian.Slot!.Attachment);
        Assert.Null(SkeletonFixture.DrawnBox(jian));
        Assert.Equal(6, graphic.Transform.ChildCount);

        // Set from outside, with the graphic frozen: still redrawn.
        var body = SkeletonFixture.Child(graphic, "body");
        graphic.Freeze = true;
        graphic.Skeleton!.SetAttachment("body", null);
        f.Ui.Frame();
        Assert.Null(SkeletonFixture.DrawnBox(body));
    }

    [Fact]
    public void Combined_skin_dresses_the_slots()
    {
        using var f = new SkeletonFixture();
        var graphic = f.Make("idle");
        Assert.False(SkeletonFixture.Child(graphic, "hair").IsShowing);

        // Parts are merged in order and later ones win, so Outfits_00 replaces the default body
        // while the sword still comes from default. The unknown Hair_99 is passed over.
        var skin = graphic.SetCombinedSkin("Customer_1_0", "default", "Hair_01", "Outfits_00", "Hair_99");
        f.Ui.Frame();

        Assert.Equal("Customer_1_0", skin!.Name);
        Assert.Same(skin, graphic.Skeleton!.Skin);
        Assert.Same(f.Picture("hair_01"), SkeletonFixture.Child(graphic, "hair").MainTexture);
        Assert.Same(f.Picture("outfit_00"), SkeletonFixture.Child(graphic, "body").MainTexture);
        Assert.Same(f.Picture("jian"), SkeletonFixture.Child(graphic, "wuqi_jian").MainTexture);

        // Hair_00 holds only hair, so the body falls back to the default skin's picture and the
        // outfit is gone.
        Assert.True(graphic.SetSkin("Hair_00"));
        f.Ui.Frame();
        Assert.Same(f.Picture("hair_00"), SkeletonFixture.Child(graphic, "hair").MainTexture);
        Assert.Same(f.Picture("body"), SkeletonFixture.Child(graphic, "body").MainTexture);
        Assert.False(graphic.SetSkin("Hair_99"));
        // Null and empty names are accepted, but when no part is found there is no skin to return.
        Assert.Null(graphic.SetCombinedSkin("Nothing", "Hair_99", null, ""));
    }

    [Fact]
    public void Looks_changing_back_and_forth_share_one_skin_each_and_allocate_nothing()
    {
        using var f = new SkeletonFixture();
        var first = f.Make("idle");
        var second = f.Make("idle");
        var a = first.SetCombinedSkin("Customer_0_0", "default", "Hair_00", "Outfits_00");
        var b = first.SetCombinedSkin("Customer_1_0", "default", "Hair_01", "Outfits_00");
        // Both graphics use the same asset, and a look once combined is handed out again, even to
        // another graphic.
        Assert.Same(a, second.SetCombinedSkin("Customer_0_0", "default", "Hair_00", "Outfits_00"));
        Assert.Same(b, first.SetCombinedSkin("Customer_1_0", "default", "Hair_01", "Outfits_00"));

        // The same name over other parts is another look.
        var other = first.SetCombinedSkin("Customer_1_0", "default", "Hair_00");
        Assert.NotSame(b, other);
        f.Ui.Frame();
        Assert.Same(f.Picture("hair_00"), SkeletonFixture.Child(first, "hair").MainTexture);
        Assert.Same(f.Picture("body"), SkeletonFixture.Child(first, "body").MainTexture);

        // Both looks in the loop were combined above, so the rounds measure switching alone. The
        // least of three rounds is taken so that a stray allocation in one does not count. A
        // params array built for each call would already fail this.
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++)
            {
                first.SetCombinedSkin("Customer_0_0", "default", "Hair_00", "Outfits_00");
                first.SetCombinedSkin("Customer_1_0", "default", "Hair_00");
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
    }

    [Fact]
    public void Rectangle_fits_the_bounds_and_the_figure_stays_put()
    {
        using var f = new SkeletonFixture();
        var graphic = f.Make("idle");
        f.Ui.Frame();
        var body = SkeletonFixture.Child(graphic, "body");
        // Taken in world space, because the graphic's own rectangle is about to change and the
        // figure must not move on screen with it.
        var bodyWorld = Vector2.Transform(body.CanvasRenderer.Mesh.Vertices[0].Position, body.RectTransform.LocalToWorldMatrix);

        Assert.True(graphic.MatchRectTransformWithBounds());
        f.Ui.Frame();

        // Bounds: the glow (±30 around y 50), the sword (out to x 50) and the hat (up to y 110; its
        // picture is missing, but the attachment is shown).
        var rect = graphic.RectTransform.Rect;
        // The hat's centre is at 50 + 50 = 100 and its height 20, hence the top at 110; the glow's
        // lower edge is 50 − 30 = 20. The origin stays at (0, 0), now outside the rectangle, which
        // puts the pivot at x 30 / 80 = 0.375 and y −20 / 90 ≈ −0.22.
        AssertBox(Rect.MinMax(-30, 20, 50, 110), rect);
        Assert.Equal(new Vector2(80, 90), graphic.RectTransform.SizeDelta, new Vector2Comparer());
        var after = Vector2.Transform(body.CanvasRenderer.Mesh.Vertices[0].Position, body.RectTransform.LocalToWorldMatrix);
        Assert.Equal(bodyWorld, after, new Vector2Comparer());
        Assert.All(graphic.SlotGraphics, g => Assert.Equal(graphic.RectTransform.Rect, g.RectTransform.Rect));

        // After Clear there is no figure to measure, so the call reports false.
        graphic.Clear();
        Assert.False(graphic.MatchRectTransformWithBounds());
    }

    [Fact]
    public void Reinitialising_reuses_its_children_and_a_copy_gets_its_own_skeleton()
    {
        using var f = new SkeletonFixture();
        var graphic = f.Make("idle");
        var children = graphic.SlotGraphics.ToArray();
        // A child that belongs to no slot: it must survive reinitialising and stay behind the six
        // slot children in sibling order, at index 6.
        var label = new GameObject("Label", graphic.Transform);

        graphic.Initialize(overwrite: false);
        var skeleton = graphic.Skeleton;
        graphic.Initialize(overwrite: true);
        Assert.NotSame(skeleton, graphic.Skeleton);
        Assert.Equal(children, graphic.SlotGraphics);
        Assert.Equal(7, graphic.Transform.ChildCount);
        Assert.Equal(6, label.Transform.GetSiblingIndex());

        var copy = GameObject.Instantiate(graphic.GameObject, f.Ui.Root).GetComponent<SkeletonGraphic>()!;
        Assert.NotSame(graphic.Skeleton, copy.Skeleton);
        Assert.NotNull(copy.Skeleton);
        // Instantiate copies the six slot children and the label. Seven, not thirteen, shows that
        // the copy takes over its cloned children instead of building another set.
        Assert.Equal(7, copy.Transform.ChildCount);
        Assert.All(copy.SlotGraphics, g =>
        {
            Assert.Same(copy.Transform, g.Transform.Parent);
            Assert.Same(copy, g.Owner);
        });

        // Only the copy is flipped, so a skeleton or a child shared between the two would show up
        // in the original's sword box.
        copy.FlipX = true;
        f.Ui.Frame();
        Assert.False(graphic.FlipX);
        AssertBox(Rect.MinMax(40, 55, 50, 105), SkeletonFixture.DrawnBox(SkeletonFixture.Child(graphic, "wuqi_jian")));
        AssertBox(Rect.MinMax(-50, 55, -40, 105), SkeletonFixture.DrawnBox(SkeletonFixture.Child(copy, "wuqi_jian")));
    }

    [Fact]
    public void Disabling_the_graphic_hides_every_slot()
    {
        using var f = new SkeletonFixture();
        var graphic = f.Make("idle");
        f.Ui.Frame();
        var drawn = f.Ui.Ui.PrepareDraw();

        graphic.Enabled = false;
        // Seven is the graphic itself and its six slot children. No frame runs between, so the
        // change must already show in the next PrepareDraw.
        Assert.Equal(drawn - 7, f.Ui.Ui.PrepareDraw());
        Assert.All(graphic.SlotGraphics, g => Assert.False(g.IsActiveAndEnabled));

        graphic.Enabled = true;
        Assert.Equal(drawn, f.Ui.Ui.PrepareDraw());
    }

    private static void AssertBox(Rect expected, Rect? actual)
    {
        // A null box, from a child that drew nothing, fails the pattern and is reported as
        // "nothing drawn".
        Assert.True(actual is { } a
            && MathF.Abs(a.XMin - expected.XMin) < Tolerance && MathF.Abs(a.YMin - expected.YMin) < Tolerance
            && MathF.Abs(a.XMax - expected.XMax) < Tolerance && MathF.Abs(a.YMax - expected.YMax) < Tolerance,
            $"expected {expected}, got {actual?.ToString() ?? "nothing drawn"}");
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < Tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearly equal ones would hash
        /// differently by value, so all of them get the same one.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
