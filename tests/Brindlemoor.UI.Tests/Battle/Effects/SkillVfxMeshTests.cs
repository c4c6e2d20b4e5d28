using System.Numerics;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Battle.Effects;

namespace Brindlemoor.UI.Tests.Battle.Effects;

/// <summary>The procedural effect's mesh: sizes per style, degenerate geometry, the fade and the seed.</summary>
public sealed class SkillVfxMeshTests
{
    private static readonly Vector2 Start = new(800f, 100f);
    private static readonly Vector2 End = new(300f, 100f);

    // Ten motes of two eight-sided discs (a centre and eight rim points each).
    private const int MoteVertices = 10 * 2 * 9;
    private const int MoteTriangles = 10 * 2 * 8;

    public static TheoryData<SkillVfxStyle, float, int, int> Counts() => new()
    {
        // Three arcs of 28, 28 and 24 quads; the cleave has no motes.
        { SkillVfxStyle.Cleave, 0.2f, 80 * 4, 80 * 2 },
        // A ring of 40 quads and eight shards, then the motes.
        { SkillVfxStyle.FrostNova, 0.5f, (40 * 4) + (8 * 3) + MoteVertices, (40 * 2) + 8 + MoteTriangles },
        // One shaft and one head before the impact after-glow.
        { SkillVfxStyle.PowerArrow, 0.2f, 4 + 3 + MoteVertices, 2 + 1 + MoteTriangles },
        // Nine steps of a glow and a core line, and the end disc of 14.
        { SkillVfxStyle.ChainLightning, 0.5f, (18 * 4) + 15 + MoteVertices, (18 * 2) + 14 + MoteTriangles },
        // An unknown style draws only the motes.
        { (SkillVfxStyle)99, 0.5f, MoteVertices, MoteTriangles },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Each_style_builds_its_layers_vertex_for_vertex(SkillVfxStyle style, float t, int vertices, int triangles)
    {
        var mesh = Build(new SkillVfxProfile { Style = style }, t);
        Assert.Equal((vertices, triangles * 3), (mesh.VertexCount, mesh.IndexCount));
    }

    [Fact]
    public void Zero_length_lines_draw_nothing_and_coinciding_points_still_aim_the_arrow_left()
    {
        // The execute's cross has no length at t = 0: only the motes are drawn.
        Assert.Equal(MoteVertices, Build(new SkillVfxProfile { Style = SkillVfxStyle.Execute }, 0f).VertexCount);

        var profile = new SkillVfxProfile { Style = SkillVfxStyle.PowerArrow };
        var mesh = new MeshBuilder();
        new SkillVfxMesh().Populate(mesh, profile, End, End, null, 1, 0.16f);
        Assert.Equal(7 + MoteVertices, mesh.VertexCount);
        // The head's tip lies 16 ahead of the arrow along (-1, 0).
        Assert.Equal(End + new Vector2(-16f, 0f), mesh.Vertices[4].Position);
    }

    [Fact]
    public void The_effect_fades_to_nothing_at_its_end_and_past_it()
    {
        foreach (var style in Enum.GetValues<SkillVfxStyle>())
        {
            foreach (var age in (ReadOnlySpan<float>)[0.8f, 5f])
            {
                var mesh = new MeshBuilder();
                new SkillVfxMesh().Populate(mesh, new SkillVfxProfile { Style = style }, Start, End, [End], 3, age);
                foreach (var v in mesh.Vertices)
                {
                    Assert.Equal(0f, v.Color.A);
                }
            }
        }

        Assert.Contains(Build(new SkillVfxProfile { Style = SkillVfxStyle.Heal }, 0.1f).Vertices.ToArray(), v => v.Color.A > 0.05f);
    }

    [Fact]
    public void Counts_have_floors_and_multi_shot_spreads_four_arrows_across_the_flight()
    {
        var none = new SkillVfxProfile { Style = SkillVfxStyle.MultiShot, ElementCount = 0 };
        const int fewMotes = 8 * 2 * 9;
        Assert.Equal((3 * 7) + fewMotes, Build(none, 0.1f).VertexCount);
        Assert.Equal((8 * 3) + (40 * 4) + fewMotes, Build(none, 0.1f, SkillVfxStyle.FrostNova).VertexCount);

        var four = new SkillVfxProfile { Style = SkillVfxStyle.MultiShot, ElementCount = 4 };
        var mesh = Build(four, 0f);
        var heads = Enumerable.Range(0, 4).Select(i => mesh.Vertices[(i * 7) + 4].Position.Y - Start.Y).Order().ToArray();
        Assert.Equal([-27f, -9f, 9f, 27f], heads);
    }

    [Fact]
    public void Consecutive_casts_draw_their_rays_and_motes_apart()
    {
        var profile = new SkillVfxProfile { Style = SkillVfxStyle.BattleRoar };
        var a = new MeshBuilder();
        var b = new MeshBuilder();
        new SkillVfxMesh().Populate(a, profile, Start, End, null, 7919, 0.3f);
        new SkillVfxMesh().Populate(b, profile, Start, End, null, 2 * 7919, 0.3f);
        Assert.Equal(a.VertexCount, b.VertexCount);
        Assert.NotEqual(a.Vertices.ToArray().Select(v => v.Position), b.Vertices.ToArray().Select(v => v.Position));
    }

    private static MeshBuilder Build(SkillVfxProfile profile, float t, SkillVfxStyle? style = null)
    {
        if (style is { } s)
        {
            profile = profile.Clone();
            profile.Style = s;
        }

        var mesh = new MeshBuilder();
        new SkillVfxMesh().Populate(mesh, profile, Start, End, null, 7919, t * profile.Duration);
        return mesh;
    }
}
