/*
 * Checks the frame-by-frame skill effects from the timing arithmetic up to the shipped art. The
 * first tests call SkillFrameTiming directly, and the next steps a SkillFrameVfxPlayer by hand
 * through a flight. The loading tests go through a ResourceStore, once over a temporary content
 * folder and once over the real content, with a loader that makes blank textures instead of
 * decoding images. Each test has its own UI world and folder, which Dispose releases.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Battle.Effects;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Battle.Effects;

/// <summary>Frame choice, the flight, the frame cache and the shipped profiles and frames.</summary>
public sealed class SkillFrameVfxTests : IDisposable
{
    private readonly UiWorld _ui = new();
    private readonly ContentFolder _content = new();

    public void Dispose()
    {
        _ui.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// With the impact at 0.55 and frame 3, the flight spreads frames 0 to 2 over the first 0.55
    /// and the impact spreads frames 3 to 5 over the rest. So 0.3 gives 0.3 / 0.55 * 3 = 1.6, frame
    /// 1, and 0.775 gives 3 + 0.225 / 0.45 * 3 = 4.5, frame 4. At 1 the result is held to the last
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(6, false, 0f, 0)]
    [InlineData(6, false, 0.5f, 3)]
    [InlineData(6, false, 1f, 5)]
    [InlineData(6, true, 0.3f, 1)]
    [InlineData(6, true, 0.549f, 2)]
    [InlineData(6, true, 0.55f, 3)]
    [InlineData(6, true, 0.775f, 4)]
    [InlineData(6, true, 1f, 5)]
    public void Frames_spread_over_the_duration_or_over_the_flight_then_the_impact(int frames, bool travelling, float n, int frame) =>
        Assert.Equal(frame, SkillFrameTiming.GetFrameIndex(n, frames, travelling, 0.55f, 3));

    [Fact]
    public void The_impact_time_and_frame_are_clamped_so_two_frames_split_and_one_frame_shows_throughout()
    {
        Assert.Equal((0.15f, 0.9f), (SkillFrameTiming.ClampImpactTime(0.05f), SkillFrameTiming.ClampImpactTime(0.95f)));
        // The impact frame stays between 1 and the last index, and the lower bound wins for a
        // single frame: (3, 1) gives 1, although only frame 0 exists. GetFrameIndex then has to
        // hold its result to 0, as checked below.
        Assert.Equal((1, 1, 1, 3), (SkillFrameTiming.ClampImpactFrame(3, 2), SkillFrameTiming.ClampImpactFrame(0, 6), SkillFrameTiming.ClampImpactFrame(3, 1), SkillFrameTiming.ClampImpactFrame(3, 6)));
        Assert.Equal((0, 1), (SkillFrameTiming.GetFrameIndex(0.5f, 2, true, 0.55f, 1), SkillFrameTiming.GetFrameIndex(0.6f, 2, true, 0.55f, 1)));
        Assert.Equal((0, 0), (SkillFrameTiming.GetFrameIndex(0.1f, 1, true, 0.55f, 1), SkillFrameTiming.GetFrameIndex(0.9f, 1, true, 0.55f, 1)));
    }

    [Fact]
    public void A_projectile_flies_eased_to_its_target_arrives_at_the_impact_and_ends_hidden()
    {
        var player = Player();
        var frames = Frames(6);
        // The impact time of 0.05 is raised to 0.15, so the flight takes 0.15 s of the one second.
        player.ConfigureProjectile(frames, 1f, new Vector2(100f, 0f), new Vector2(500f, 0f), 0.05f, 3);
        Assert.True(player.TravelsToTarget);
        Assert.Equal(0.15f, player.ImpactNormalizedTime);
        Assert.Equal(new Vector2(100f, 0f), player.Transform.AnchoredPosition);
        // Half of the flight, where the easing passes through the midpoint between 100 and 500.
        player.Advance(0.075f);
        Assert.Equal(300f, player.Transform.AnchoredPosition.X, 2);
        // Now at 0.575: the projectile has arrived, and 3 + 0.425 / 0.85 * 3 = 4.5 gives frame 4.
        player.Advance(0.5f);
        Assert.Equal(500f, player.Transform.AnchoredPosition.X, 2);
        Assert.Equal(4, player.CurrentFrameIndex);
        player.Advance(0.5f);
        Assert.True(player.IsComplete);
        Assert.False(player.GameObject.GetComponent<Image>()!.Enabled);

        var still = Player();
        // A target 0.05 away is too near to fly to, and the 0.01 s duration is raised to 0.05.
        still.ConfigureProjectile(frames, 0.01f, Vector2.Zero, new Vector2(0.05f, 0f), 0.5f, 3);
        Assert.False(still.TravelsToTarget);
        Assert.Equal(0.05f, still.Duration);
        var empty = Player();
        empty.Configure(null, 1f);
        Assert.True(empty.IsComplete);
        Assert.False(empty.GameObject.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void Frames_load_in_ordinal_name_order_once_per_key_whatever_its_letter_case()
    {
        // Written out of order on purpose. Ordinal order puts fx_10 before fx_9, so frame numbers
        // need leading zeros to play in sequence.
        foreach (var name in (ReadOnlySpan<string>)["fx_10", "fx_9", "fx_00"])
        {
            _content.File($"Brindlemoor/SkillVfxFrames/Fx/{name}.png", [1]);
        }

        var resources = new ResourceStore(_content.Root);
        var loads = 0;
        resources.RegisterLoader<Texture2D>([".png"], f =>
        {
            loads++;
            return new Texture2D(8, 8, withPixels: false) { Name = f.Path };
        });

        var frames = SkillFrameVfxPlayer.LoadFrames(resources, "Fx");
        Assert.Equal(["fx_00", "fx_10", "fx_9"], frames.Select(f => f.Name));
        Assert.Same(frames, SkillFrameVfxPlayer.LoadFrames(resources, "fX"));
        Assert.Empty(SkillFrameVfxPlayer.LoadFrames(resources, "missing"));
        Assert.Same(SkillFrameVfxPlayer.LoadFrames(resources, "missing"), SkillFrameVfxPlayer.LoadFrames(resources, ""));
        // One load per file: the second request, in other letter case, was served from the cache.
        Assert.Equal(3, loads);
    }

    [Fact]
    public void Every_active_skill_ships_a_profile_and_six_frames()
    {
        var resources = new ResourceStore(StarterContent.ContentRoot);
        resources.RegisterLoader<Texture2D>([".png"], f => new Texture2D(8, 8, withPixels: false) { Name = f.Path });
        var active = StarterContent.Database.Skills.Values.Where(s => s.IsActive).ToArray();
        // Without this an empty skill list would let the loop pass with nothing checked.
        Assert.NotEmpty(active);
        foreach (var skill in active)
        {
            var profile = SkillVfxProfile.Load(resources, skill.Id);
            Assert.NotNull(profile);
            Assert.Equal(skill.Id, profile!.SkillId);
            Assert.InRange((int)profile.Style, 0, 23);
            Assert.True(profile.PrimaryColor.A > 0f && profile.Duration > 0f && profile.Size > 0f, skill.Id);
            Assert.Equal(6, SkillFrameVfxPlayer.LoadFrames(resources, skill.Id).Length);
        }
    }

    private static Sprite[] Frames(int count) =>
        [.. Enumerable.Range(0, count).Select(i => Sprite.Create(new Texture2D(4, 4, withPixels: false) { Name = "f" + i }))];

    /// <summary>
    /// The Image has to sit on the same object, since the tests read its Enabled flag to see
    /// whether the effect is hidden.
    /// </summary>
    private SkillFrameVfxPlayer Player() =>
        new GameObject("frames", _ui.Canvas, typeof(Image), typeof(SkillFrameVfxPlayer)).GetComponent<SkillFrameVfxPlayer>()!;
}
