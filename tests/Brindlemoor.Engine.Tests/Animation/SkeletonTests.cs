/*
 * Checks how a Skeleton turns its data into world positions, corners, bounds and attachments, and
 * how animations change that pose. Each test builds its own Skeleton over one shared SkeletonData,
 * changes local values or applies an animation, and updates the world transforms before reading
 * positions that depend on the change. The expected numbers follow from the bone offsets, region
 * sizes and keys in TestSkeletons.Character, so a change there has to be carried over here.
 */
using System.Numerics;
using Brindlemoor.Engine.Animation;

namespace Brindlemoor.Engine.Tests.Animation;

public class SkeletonTests
{
    /// <summary>
    /// Shared by all the tests in this class, so a test may change the Skeleton it builds but not
    /// this data.
    /// </summary>
    private static readonly SkeletonData Data = TestSkeletons.Character();

    /// <summary>
    /// The body sits at (0, 10) and the arm is offset from it by (10, 0). Turning the body by 90
    /// degrees turns that offset into (0, 10), which puts the arm at (0, 20). With the skeleton at
    /// x 5 and flipped, the arm is at 5 - 10 = -5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 10f, 10f)]
    [InlineData(90f, 0f, 1f, 0f, 20f)]     // the arm follows its parent's rotation
    [InlineData(0f, 5f, 1f, 15f, 10f)]
    [InlineData(0f, 5f, -1f, -5f, 10f)]    // a flipped skeleton mirrors about its own x
    [InlineData(90f, 0f, -1f, 0f, 20f)]
    public void Bone_world_positions_follow_the_hierarchy(float bodyRotation, float skeletonX, float scaleX, float armX, float armY)
    {
        var skeleton = new Skeleton(Data) { X = skeletonX, ScaleX = scaleX };
        skeleton.FindBone("body")!.Rotation = bodyRotation;
        skeleton.UpdateWorldTransform();

        var arm = skeleton.FindBone("arm")!;
        Assert.Equal(armX, arm.WorldX, 4);
        Assert.Equal(armY, arm.WorldY, 4);
        var local = new Vector2(3, -2);
        var back = arm.WorldToLocal(arm.LocalToWorld(local));
        Assert.Equal(local.X, back.X, 4);
        Assert.Equal(local.Y, back.Y, 4);
        // Compared without a tolerance, so LocalToWorld and WorldMatrix must give the same floats
        // and not merely close ones.
        Assert.Equal(arm.LocalToWorld(local), Vector2.Transform(local, arm.WorldMatrix));
    }

    [Fact]
    public void Region_corners_are_in_skeleton_space()
    {
        // No transform update comes before the first vertices, so a new skeleton must already have
        // its world transforms worked out.
        var skeleton = new Skeleton(Data);
        var weapon = skeleton.FindSlot("weapon")!;
        Span<float> vertices = stackalloc float[8];

        Assert.Equal(8, weapon.ComputeWorldVertices(vertices));
        // The arm is at (10, 10) and the 30 by 4 region is centred 15 along it, so x runs from 10
        // to 40 and y from 8 to 12.
        Assert.Equal([10f, 8f, 10f, 12f, 40f, 12f, 40f, 8f], vertices.ToArray());   // BL, TL, TR, BR

        // A quarter turn maps an offset (x, y) to (-y, x). The bottom-left offset (0, -2) becomes
        // (2, 0) and lands at (12, 10), and the top-right offset (30, 2) becomes (-2, 30) and
        // lands at (8, 40).
        skeleton.FindBone("arm")!.Rotation = 90;
        skeleton.UpdateWorldTransform();
        weapon.ComputeWorldVertices(vertices);
        Assert.Equal(12f, vertices[0], 4);   // bottom-left now lies right of the arm, pointing up
        Assert.Equal(10f, vertices[1], 4);
        Assert.Equal(8f, vertices[4], 4);
        Assert.Equal(40f, vertices[5], 4);

        weapon.Attachment = null;
        Assert.Equal(0, weapon.ComputeWorldVertices(vertices));
    }

    /// <summary>
    /// The body region covers x -10 to 10 and y 10 to 50, and the weapon x 10 to 40 and y 8 to 12.
    /// Together they start at (-10, 8) and measure 50 by 42. Flipped, x runs from -40 to 10, and a
    /// skeleton at x 100 moves the left edge to 60.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, -10f, 8f, 50f, 42f)]
    [InlineData(true, 0f, -40f, 8f, 50f, 42f)]
    [InlineData(true, 100f, 60f, 8f, 50f, 42f)]
    public void Bounds_cover_the_shown_attachments_and_mirror_with_flip(bool flip, float skeletonX, float x, float y, float width, float height)
    {
        var skeleton = new Skeleton(Data) { FlipX = flip, X = skeletonX };
        skeleton.UpdateWorldTransform();
        float[]? buffer = null;

        skeleton.GetBounds(out float bx, out float by, out float bw, out float bh, ref buffer);
        var first = buffer;
        // The first call allocates the buffer because it is null, and the second must reuse it, so
        // repeated calls with the same buffer need no new array.
        skeleton.GetBounds(out _, out _, out _, out _, ref buffer);

        Assert.Equal((x, y, width, height), (bx, by, bw, bh));
        Assert.Same(first, buffer);
        Assert.Equal(flip, skeleton.ScaleX < 0);
    }

    [Fact]
    public void Bounds_of_a_nothing_shown_skeleton_are_empty()
    {
        var skeleton = new Skeleton(Data);
        foreach (var slot in skeleton.Slots)
        {
            slot.Attachment = null;
        }

        // Two floats cannot hold the four corners of a region, so the buffer is replaced by one of
        // eight even though no slot has anything to measure.
        float[]? buffer = new float[2];
        skeleton.GetBounds(out float x, out float y, out float width, out float height, ref buffer);
        Assert.Equal((0f, 0f, 0f, 0f), (x, y, width, height));
        Assert.Equal(8, buffer!.Length);
    }

    [Fact]
    public void Combined_skins_dress_the_slots_with_the_later_parts_winning()
    {
        Assert.Equal(["default", "Hair_01", "Hair_02", "Outfits_1", "Outfits_2"], Data.Skins.Select(s => s.Name));
        var skeleton = new Skeleton(Data);
        Assert.Null(skeleton.FindSlot("hair")!.Attachment);   // the default skin has no hair

        // Both hair skins fill the same slot under the same attachment name, so the one given
        // later wins. The null entry must be skipped, so callers can pass an optional part that
        // was not found.
        var skin = Skin.Combine("Customer_1_0", Data.DefaultSkin, Data.FindSkin("Hair_01"), Data.FindSkin("Hair_02"), null, Data.FindSkin("Outfits_1"));
        skeleton.SetSkin(skin);
        skeleton.SetSlotsToSetupPose();

        Assert.Equal("Customer_1_0", skeleton.Skin!.Name);
        Assert.Equal("Test/hair_02", Picture(skeleton, "hair"));
        Assert.Equal("Test/outfit_1", Picture(skeleton, "outfit"));
        Assert.Equal("Test/body", Picture(skeleton, "body"));
        Assert.Equal("Test/jian", Picture(skeleton, "weapon"));
        Assert.Single(Data.FindSkin("Hair_01")!.Entries);   // the parts are untouched

        // Switching skins swaps what the old skin showed, without a setup-pose reset.
        skeleton.SetSkin("Outfits_2");
        Assert.Equal("Test/outfit_2", Picture(skeleton, "outfit"));
        // Outfits_2 has no hair entry, so the switch leaves the hair that was already shown. The
        // setup-pose reset below then looks it up again and finds none.
        Assert.Equal("Test/hair_02", Picture(skeleton, "hair"));
        skeleton.SetSlotsToSetupPose();
        Assert.Null(skeleton.FindSlot("hair")!.Attachment);
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("Hair_99"));
    }

    /// <summary>
    /// In act, 0.075 is a quarter of the way from 0 to 0.3, and the smooth curve gives 3 × 0.25² -
    /// 2 × 0.25³ = 0.15625, which times 90 is 14.0625. At 0.45 the arm is halfway from 90 back to
    /// 0. In die, 0.4 is half of the 0.8 s fade, so alpha is 0.5.
    /// </summary>
    [Theory]
    [InlineData("act", 0.15f, "arm.rotation", 45f)]    // smooth ease at the midpoint
    [InlineData("act", 0.075f, "arm.rotation", 14.0625f)]
    [InlineData("act", 0.45f, "arm.rotation", 45f)]    // linear back down
    [InlineData("act", 0.45f, "weapon.attachment", 1f)]
    [InlineData("die", 0.2f, "body.scaleX", 1f)]        // stepped: holds until the next key
    [InlineData("die", 0.6f, "body.scaleY", 0.8f)]      // after the last key: holds it
    [InlineData("die", 0.4f, "body.alpha", 0.5f)]
    [InlineData("die", 0.4f, "weapon.attachment", 0f)]  // a null key hides the slot
    public void Animations_pose_by_their_keys_and_curves(string animation, float time, string property, float expected)
    {
        var skeleton = new Skeleton(Data);
        var state = new AnimationState(new AnimationStateData(Data));
        state.SetAnimation(0, animation, false);
        // Update only moves the track's time on, and Apply then writes the pose for that time to
        // the skeleton, so the order matters.
        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();

        // Each property is reduced to a float so that one theory covers them all. For the weapon,
        // 1 is the swing picture, 0 is an empty slot and -1 is any other attachment, which no case
        // expects.
        float actual = property switch
        {
            "arm.rotation" => skeleton.FindBone("arm")!.Rotation,
            "body.scaleX" => skeleton.FindBone("body")!.ScaleX,
            "body.scaleY" => skeleton.FindBone("body")!.ScaleY,
            "body.alpha" => skeleton.FindSlot("body")!.Color.W,
            "weapon.attachment" => skeleton.FindSlot("weapon")!.Attachment?.Name == "jian_swing" ? 1 : skeleton.FindSlot("weapon")!.Attachment is null ? 0 : -1,
            _ => throw new ArgumentOutOfRangeException(nameof(property)),
        };
        Assert.Equal(expected, actual, 3);
    }

    /// <summary>
    /// Null means that the slot is empty or holds something other than a region. A wrong slot name
    /// throws instead, so a typing mistake cannot pass as an empty slot.
    /// </summary>
    private static string? Picture(Skeleton skeleton, string slot) => (skeleton.FindSlot(slot)!.Attachment as RegionAttachment)?.Picture;
}
