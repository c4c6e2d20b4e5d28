using System.Buffers.Binary;
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

/// <summary>
/// A content root holding one small skeleton file, "Fixture/Skeletons/tester", in canvas units, with
/// size-only pictures (no "hat" picture), and a canvas to show it on.
/// Bones: root → body (y 50) → wuqi_jian (20, 30). Slots back to front: body, hair (skin only), hat
/// (missing picture), empty (no attachment), glow (additive, tinted), wuqi_jian.
/// idle 1 s; run 0.5 s lifts the body by 10 at 0.25; act 0.6 s swings the sword with "attack" at 0.3;
/// die 0.8 s drops the sword at 0.4.
/// </summary>
internal sealed class SkeletonFixture : IDisposable
{
    public const string Path = "Fixture/Skeletons/tester";

    private const string Json = """
        {
          "version": 1,
          "name": "tester",
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root", "length": 40, "y": 50 },
            { "name": "wuqi_jian", "parent": "body", "x": 20, "y": 30 }
          ],
          "slots": [
            { "name": "body", "bone": "body", "attachment": "body" },
            { "name": "hair", "bone": "body", "attachment": "hair" },
            { "name": "hat", "bone": "body", "attachment": "hat" },
            { "name": "empty", "bone": "body" },
            { "name": "glow", "bone": "body", "attachment": "glow", "color": "#FF000080", "blend": "additive" },
            { "name": "wuqi_jian", "bone": "wuqi_jian", "attachment": "jian" }
          ],
          "skins": [
            { "name": "default", "attachments": {
                "body": { "body": { "picture": "Fixture/tester/body", "width": 40, "height": 60, "y": 10 } },
                "hat": { "hat": { "picture": "Fixture/tester/hat", "width": 30, "height": 20, "y": 50 } },
                "glow": { "glow": { "picture": "Fixture/tester/glow", "width": 60, "height": 60, "color": "#FFFFFF80" } },
                "wuqi_jian": { "jian": { "picture": "Fixture/tester/jian", "width": 50, "height": 10, "x": 25, "rotation": 90 } } } },
            { "name": "Hair_00", "attachments": { "hair": { "hair": { "picture": "Fixture/tester/hair_00", "width": 36, "height": 16, "y": 42 } } } },
            { "name": "Hair_01", "attachments": { "hair": { "hair": { "picture": "Fixture/tester/hair_01", "width": 36, "height": 16, "y": 42 } } } },
            { "name": "Outfits_00", "attachments": { "body": { "body": { "picture": "Fixture/tester/outfit_00", "width": 44, "height": 60, "y": 10 } } } }
          ],
          "events": [ { "name": "attack", "string": "attack" } ],
          "animations": [
            { "name": "idle", "duration": 1 },
            { "name": "run", "duration": 0.5, "bones": { "body": { "translate": [
                { "time": 0, "x": 0, "y": 0 }, { "time": 0.25, "x": 0, "y": 10 }, { "time": 0.5, "x": 0, "y": 0 } ] } } },
            { "name": "act", "duration": 0.6, "bones": { "wuqi_jian": { "rotate": [
                { "time": 0, "angle": 0 }, { "time": 0.3, "angle": -90 }, { "time": 0.6, "angle": 0 } ] } },
              "events": [ { "time": 0.3, "name": "attack" } ] },
            { "name": "die", "duration": 0.8, "slots": { "wuqi_jian": { "attachment": [ { "time": 0.4, "name": null } ] } } }
          ]
        }
        """;

    private static readonly string[] Pictures = ["body", "glow", "jian", "hair_00", "hair_01", "outfit_00"];

    private readonly string _root = Directory.CreateTempSubdirectory("brindlemoor-skeleton-").FullName;

    public SkeletonFixture()
    {
        Log = Engine.Log.Capture();
        Directory.CreateDirectory(System.IO.Path.Combine(_root, "Fixture", "Skeletons"));
        Directory.CreateDirectory(System.IO.Path.Combine(_root, "Fixture", "tester"));
        File.WriteAllText(System.IO.Path.Combine(_root, "Fixture", "Skeletons", "tester.json"), Json);
        File.WriteAllText(System.IO.Path.Combine(_root, "Fixture", "Skeletons", "broken.json"), "{ \"version\": 1, \"name\": \"broken\", \"bones\": [] ");
        for (var i = 0; i < Pictures.Length; i++)
        {
            File.WriteAllBytes(System.IO.Path.Combine(_root, "Fixture", "tester", Pictures[i] + ".png"), PngHeader(8 + i, 16));
        }

        Ui = new UiFixture();
        Resources.ContentRoot = _root;

        // Headless pictures: the size from the PNG header, no pixels.
        Resources.RegisterLoader<Texture2D>([".png"], f =>
            PngInfo.TryReadSize(f.ReadAllBytes(), out var w, out var h) ? new Texture2D(w, h, withPixels: false) { Name = f.Path } : null);
    }

    public UiFixture Ui { get; }

    public LogCapture Log { get; }

    public ResourceStore Resources => Ui.World.Resources;

    public SkeletonDataAsset Asset => Resources.Load<SkeletonDataAsset>(Path) ?? throw new InvalidOperationException("The fixture skeleton did not load.");

    public Texture2D Picture(string name) => Resources.Load<Texture2D>("Fixture/tester/" + name)!;

    /// <summary>A graphic in a 200 × 200 box at the canvas centre, pivot bottom centre, playing <paramref name="animation"/>.</summary>
    public SkeletonGraphic Make(string animation, bool loop = true, bool mix = false)
    {
        var rt = UiFixture.Rect("Actor", Ui.Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200),
            new Vector2(0.5f, 0f), typeof(SkeletonGraphic));
        var graphic = rt.GameObject.GetComponent<SkeletonGraphic>()!;
        var asset = Asset;
        if (!mix)
        {
            asset.StateData.DefaultMix = 0;
        }

        graphic.SkeletonDataAsset = asset;
        graphic.StartingAnimation = animation;
        graphic.StartingLoop = loop;
        graphic.Initialize(overwrite: true);
        return graphic;
    }

    /// <summary>The slot child showing <paramref name="slotName"/>.</summary>
    public static SkeletonSlotGraphic Child(SkeletonGraphic graphic, string slotName) =>
        graphic.SlotGraphics.Single(g => g.Slot?.Name == slotName);

    /// <summary>The box around the quad the child last built (in the graphic's local space), or null when it drew nothing.</summary>
    public static Rect? DrawnBox(SkeletonSlotGraphic child)
    {
        var mesh = child.CanvasRenderer.Mesh;
        if (mesh.VertexCount == 0)
        {
            return null;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }

        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    public void Dispose()
    {
        Ui.Dispose();
        Log.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Just enough of a PNG for its size to be read.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[33];
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        return bytes;
    }
}
