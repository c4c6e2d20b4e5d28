/*
 * Guards the version number of MeshBuilder from two sides: editing a mesh must change it, and
 * reading a mesh or drawing an unchanged graphic must not. The first test calls the builder
 * directly, one edit per case; the second goes through an image in a UiFixture and compares
 * versions between frames.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

/// <summary>The renderer redraws a mesh from what it kept while the version stands still, so every edit must move it.</summary>
public class MeshBuilderVersionTests
{
    /// <summary>
    /// Each name must have a matching case in the switch below, or its run throws.
    /// </summary>
    public static TheoryData<string> Edits => ["Clear", "AddVert", "AddTriangle", "AddQuad", "SetVertex", "ApplyShadow"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void Every_edit_changes_the_version(string edit)
    {
        var mesh = new MeshBuilder();
        // Supplies the four vertices that the triangle, SetVertex and shadow cases index into.
        mesh.AddQuad(Vector2.Zero, Vector2.One, Color.White, Vector2.Zero, Vector2.One);
        var before = mesh.Version;
        _ = mesh.Vertices;
        _ = mesh.GetVertex(0);
        Assert.Equal(before, mesh.Version);

        switch (edit)
        {
            case "Clear": mesh.Clear(); break;
            case "AddVert": mesh.AddVert(Vector2.One, Color.White, Vector2.Zero); break;
            case "AddTriangle": mesh.AddTriangle(0, 1, 2); break;
            case "AddQuad": mesh.AddQuad(Vector2.One, new Vector2(2f, 2f), Color.White, Vector2.Zero, Vector2.One); break;
            // Writes back the value already there: a write counts as an edit even when nothing
            // differs.
            case "SetVertex": mesh.SetVertex(0, mesh.GetVertex(0)); break;
            case "ApplyShadow": mesh.ApplyShadow(0, 4, Vector2.One, Color.Black, useVertexAlpha: true); break;
            default: throw new ArgumentOutOfRangeException(nameof(edit));
        }

        Assert.NotEqual(before, mesh.Version);
    }

    [Fact]
    public void An_unchanged_graphic_keeps_its_mesh_version_across_frames()
    {
        using var ui = new UiFixture();
        var image = ui.Box("img", new Vector2(500, 500), new Vector2(100, 50));
        ui.Frame();
        var mesh = image.CanvasRenderer.Mesh;
        var version = mesh.Version;
        ui.Frame();
        Assert.Equal(version, mesh.Version);

        image.Color = new Color(1f, 0f, 0f);
        ui.Frame();
        Assert.NotEqual(version, mesh.Version);
    }
}
