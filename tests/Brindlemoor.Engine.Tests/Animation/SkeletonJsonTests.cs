/*
 * Checks the JSON form of skeleton data in both directions through SkeletonJson. The round trip
 * test writes the shared character, reads it back and compares bytes, chosen fields and posed
 * vertices. The refusal tests edit one piece of a small valid document and expect an exception
 * that names the place and the reason, while the writer test breaks good data and expects the
 * write to fail. Pose turns a skeleton at one moment into a flat list of numbers, so two data sets
 * can be compared by what they would draw.
 */
using System.Numerics;
using System.Text;
using Brindlemoor.Engine.Animation;

namespace Brindlemoor.Engine.Tests.Animation;

public class SkeletonJsonTests
{
    /// <summary>
    /// The cases below find and replace exact pieces of this text, spacing included, so a reformat
    /// here can stop them matching. Its last keys are at 0.5 s while the duration is 1, which
    /// leaves room to tell a stated duration from a derived one.
    /// </summary>
    private const string Minimal = """
        {"version":1,"name":"t","bones":[{"name":"root"},{"name":"arm","parent":"root","x":5}],
         "slots":[{"name":"s","bone":"arm","attachment":"a"}],
         "skins":[{"name":"default","attachments":{"s":{"a":{"picture":"P/a","width":2,"height":1}}}}],
         "events":[{"name":"hit"}],
         "animations":[{"name":"act","duration":1,
           "bones":{"arm":{"rotate":[{"time":0,"angle":0},{"time":0.5,"angle":90}]}},
           "events":[{"time":0.5,"name":"hit"}]}]}
        """;

    [Fact]
    public void Writing_then_reading_gives_the_same_data_and_the_same_bytes()
    {
        // Character builds new data on each call, so the second byte comparison below shows that
        // equal data built separately is written identically.
        var original = TestSkeletons.Character();
        byte[] bytes = SkeletonJson.WriteUtf8(original);
        var read = SkeletonJson.Read(bytes, "tester.skeleton.json");

        Assert.Equal(bytes, SkeletonJson.WriteUtf8(read));
        Assert.Equal(bytes, SkeletonJson.WriteUtf8(TestSkeletons.Character()));
        Assert.False(bytes.AsSpan().StartsWith("\uFEFF"u8));
        Assert.DoesNotContain("\r", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);

        Assert.Equal(original.Skins.Select(s => s.Name), read.Skins.Select(s => s.Name));
        var weapon = read.FindSlot("weapon")!;
        // The alpha of 128/255 is a whole number of 8-bit steps, so it comes back exactly and can
        // be compared without a tolerance.
        Assert.Equal((BlendMode.Additive, 128 / 255f), (weapon.Blend, weapon.Color.W));
        var swing = (RegionAttachment)read.DefaultSkin!.GetAttachment(weapon.Index, "jian_swing")!;
        Assert.Equal(new Vector4(0, 0, 0.5f, 1), swing.Uv);
        var hit = read.FindAnimation("act")!.Events.Single();
        // String and Int were set on the event's definition and Float on the key itself, so this
        // covers both sources of an event's values.
        Assert.Equal(("hit", 0.3f, "attack", 3, 0.5f), (hit.Name, hit.Time, hit.String, hit.Int, hit.Float));

        // The read data poses the same way: compare every world vertex part way through each animation.
        foreach (var clip in original.Animations)
        {
            // At 0.37 s act is between its 0.3 and 0.6 keys and die is still before its 0.4 scale
            // key, so interpolated and stepped values are both compared.
            Assert.Equal(Pose(original, clip.Name, 0.37f), Pose(read, clip.Name, 0.37f));
        }
    }

    [Fact]
    public void An_absent_duration_is_the_last_key_time()
    {
        // With the duration gone, the rotate key and the event at 0.5 s are the latest times left,
        // so 0.5 is the expected length.
        var data = SkeletonJson.Read(Minimal.Replace("\"duration\":1,", "", StringComparison.Ordinal), "t");
        Assert.Equal(0.5f, data.FindAnimation("act")!.Duration);
    }

    /// <summary>
    /// Each case gives the text to find, its replacement and a part of the expected message. The
    /// null case loads the fixture unchanged, which proves that the other cases fail because of
    /// their edit and not because of the fixture.
    /// </summary>
    [Theory]
    [InlineData("", "", null)]
    [InlineData("{\"version\":1,", "{\"version\":1,,", "not valid JSON")]
    [InlineData("{\"version\":1,", "{", "$: missing member 'version'")]
    [InlineData("\"version\":1", "\"version\":2", "$.version: format version 2")]
    [InlineData("\"name\":\"t\",", "\"name\":\"t\",\"bonez\":[],", "$: unknown member 'bonez'")]
    [InlineData("\"name\":\"t\",", "\"name\":\"t\",\"name\":\"u\",", "member 'name' appears twice")]
    [InlineData("{\"name\":\"root\"},{\"name\":\"arm\",\"parent\":\"root\",\"x\":5}", "{\"name\":\"arm\",\"parent\":\"root\",\"x\":5},{\"name\":\"root\"}", "$.bones[0].parent: the first bone is the root")]
    [InlineData("\"parent\":\"root\"", "\"parent\":\"hip\"", "$.bones[1].parent: unknown bone 'hip'")]
    [InlineData("\"x\":5", "\"x\":\"5\"", "$.bones[1].x: expected a finite number, found a string")]
    [InlineData("\"bone\":\"arm\"", "\"bone\":\"leg\"", "$.slots[0].bone: unknown bone 'leg'")]
    [InlineData("\"P/a\"", "\"../a\"", "$.skins[0].attachments.s.a.picture: '../a' is not a picture path")]
    [InlineData(",\"height\":1", "", "$.skins[0].attachments.s.a: missing member 'height'")]
    [InlineData("\"attachment\":\"a\"", "\"attachment\":\"a\",\"color\":\"#GG0000\"", "$.slots[0].color: '#GG0000' is not a colour")]
    [InlineData("{\"time\":0.5,\"angle\":90}", "{\"time\":0.25,\"angle\":90},{\"time\":0.1,\"angle\":0}", "$.animations[0].bones.arm.rotate[2].time: keys are in time order")]
    [InlineData("\"duration\":1", "\"duration\":0.4", "$.animations[0].duration: animation 'act' has a key at 0.5 s")]
    [InlineData("{\"time\":0.5,\"name\":\"hit\"}", "{\"time\":0.5,\"name\":\"miss\"}", "$.animations[0].events[0].name: unknown event 'miss'")]
    [InlineData("\"angle\":90}", "\"angle\":90,\"curve\":\"bouncy\"}", "rotate[1].curve: 'bouncy' is not a curve")]
    public void Malformed_files_are_refused_with_where_and_why(string find, string replace, string? expected)
    {
        // string.Replace throws on an empty search text, so the unchanged case has to bypass it.
        string json = find.Length == 0 ? Minimal : Minimal.Replace(find, replace, StringComparison.Ordinal);
        // Replace returns the same text when nothing matches, and the case would then test the
        // valid fixture instead of its fault.
        Assert.True(find.Length == 0 || json != Minimal, "the case's text must occur in the fixture");

        if (expected is null)
        {
            var data = SkeletonJson.Read(json, "t.skeleton.json");
            Assert.Equal(5f, data.FindBone("arm")!.X);
            return;
        }

        var ex = Assert.Throws<SkeletonDataException>(() => SkeletonJson.Read(json, "t.skeleton.json"));
        Assert.StartsWith("skeleton 't.skeleton.json': ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_writer_refuses_data_the_format_cannot_hold()
    {
        var data = TestSkeletons.Character();
        // The last key of act is at 0.6 s, so a duration of 0.2 leaves keys beyond the end.
        data.FindAnimation("act")!.Duration = 0.2f;
        Assert.Throws<SkeletonDataException>(() => SkeletonJson.WriteUtf8(data));

        // Fresh data is needed because the first set is already refused for its duration, which
        // would hide whether the picture path is refused too.
        data = TestSkeletons.Character();
        ((RegionAttachment)data.DefaultSkin!.GetAttachment(0, "body")!).Picture = "/etc/body";
        Assert.Throws<SkeletonDataException>(() => SkeletonJson.WriteUtf8(data));
    }

    /// <summary>
    /// Combining all the skins fills the hair and outfit slots, which the default skin leaves
    /// empty. The world transforms are updated after the animation is applied, because the vertices
    /// are computed from them.
    /// </summary>
    private static float[] Pose(SkeletonData data, string animation, float time)
    {
        var skeleton = new Skeleton(data);
        skeleton.SetSkin(Skin.Combine("all", [.. data.Skins]));
        skeleton.SetSlotsToSetupPose();
        var state = new AnimationState(new AnimationStateData(data));
        state.SetAnimation(0, animation, true);
        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        var result = new List<float>();
        var vertices = new float[8];
        foreach (var slot in skeleton.DrawOrder)
        {
            // Each slot adds ten numbers: the count, the eight buffer values and the alpha. The
            // fixed stride keeps slots aligned between two results, and the count shows a slot
            // that has nothing to draw.
            result.Add(slot.ComputeWorldVertices(vertices));
            result.AddRange(vertices);
            result.Add(slot.Color.W);
        }

        return [.. result];
    }
}
