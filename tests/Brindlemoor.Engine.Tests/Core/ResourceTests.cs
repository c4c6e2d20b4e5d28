/*
 * Tests resource loading against a temporary content folder created for each test. The static
 * Resources calls go to the current world, while _world.Resources addresses one world directly, a
 * difference that matters once a second world exists. The tests cover path checks, JSON and text
 * assets, custom loaders, templates and failures, with the captured log confirming what was
 * reported.
 */
namespace Brindlemoor.Engine.Tests.Core;

public sealed class ResourceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("brindlemoor-res-").FullName;
    private readonly World _world;
    private readonly LogCapture _log = Log.Capture();

    public ResourceTests()
    {
        _world = World.CreateForTests();
        _world.Resources.ContentRoot = _root;
        Directory.CreateDirectory(Path.Combine(_root, "Brindlemoor"));
        // The byte order mark and the quoted "NaN" are deliberate hurdles: the JSON reader must
        // accept both, and the loaded text must start at the brace.
        File.WriteAllText(Path.Combine(_root, "Brindlemoor", "Config.json"), "\uFEFF{ \"Name\": \"starter\", \"Rate\": \"NaN\", \"Levels\": [1, 2] }");
        // This file makes the path test sharper: a loader that merely dropped the ".." segments
        // would find it and return something other than null.
        File.WriteAllText(Path.Combine(_root, "secret.json"), "{}");
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
        // The folder goes last, once the world that reads from it has been disposed.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Data sits in public fields, not properties, so the JSON reader has to fill fields too.
    /// </summary>
    public sealed class ConfigAsset
    {
        public string Name = "";
        public float Rate;
        public List<int> Levels = [];
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../secret")]
    [InlineData("Brindlemoor/../../secret")]
    [InlineData("Brindlemoor/./Config")]
    [InlineData("Brindlemoor\\Config")]
    [InlineData("Brindlemoor//Config")]
    [InlineData("C:/Brindlemoor/Config")]
    [InlineData("~/x")]
    [InlineData("")]
    public void Paths_outside_the_root_are_refused_with_one_log_line(string path)
    {
        Assert.Null(_world.Resources.Load<TextAsset>(path));
        Assert.Null(_world.Resources.LoadJson<ConfigAsset>(path));
        // Two loads of the same path, even as different types, leave a single line, so a caller
        // that retries doesn't flood the log.
        Assert.Single(_log.Lines);
        Assert.Contains("Refused resource path", _log.Lines[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Json_assets_text_and_missing_ones()
    {
        var config = Resources.LoadJson<ConfigAsset>("Brindlemoor/Config")!;
        Assert.Equal("starter", config.Name);
        Assert.True(float.IsNaN(config.Rate));
        Assert.Equal(new[] { 1, 2 }, config.Levels);
        // Loads are cached by path and type: the second call returns the same instance, so a
        // change to a loaded asset is seen by everyone holding it.
        Assert.Same(Resources.Load<ConfigAsset>("Brindlemoor/Config"), Resources.Load<ConfigAsset>("Brindlemoor/Config"));
        Assert.StartsWith("{", Resources.Load<TextAsset>("Brindlemoor/Config")!.Text, StringComparison.Ordinal);

        Assert.Null(Resources.Load<TextAsset>("Brindlemoor/Absent"));
        // The repeated miss is again null but adds no second log line.
        Assert.Null(Resources.Load<TextAsset>("Brindlemoor/Absent"));
        Assert.Equal(1, _log.Count("Missing TextAsset \"Brindlemoor/Absent\""));
    }

    private sealed class Picture(int size)
    {
        public int Size { get; } = size;
    }

    [Fact]
    public void A_template_first_loaded_while_another_world_is_current_is_built_in_its_own_world()
    {
        _world.Resources.RegisterTemplate("Brindlemoor/Row", () => new GameObject("Row"));
        GameObject? template = null;
        using (var other = World.CreateForTests())
        {
            // The factory's new GameObject joins whichever world is current, so Load must make its
            // own world current while it builds and then put the other one back.
            template = _world.Resources.Load<GameObject>("Brindlemoor/Row");
            Assert.Same(other, World.Current);
        }

        Assert.Same(_world, template!.World);
        Assert.Same(_world, World.Current);
    }

    [Fact]
    public void Registered_loaders_and_templates_serve_their_types()
    {
        File.WriteAllBytes(Path.Combine(_root, "Brindlemoor", "icon.png"), new byte[7]);
        // Loaders are chosen by the requested type, and the extension is tried for the caller, who
        // asks for "Brindlemoor/icon" without it. The size of 7 proves the file's bytes reached
        // the loader.
        _world.Resources.RegisterLoader<Picture>([".png"], f => new Picture(f.ReadAllBytes().Length));
        var builds = 0;
        _world.Resources.RegisterTemplate("Brindlemoor/Row", () =>
        {
            builds++;
            var row = new GameObject("Row");
            _ = new GameObject("Label", row.Transform);
            return row;
        });

        Assert.Equal(7, Resources.Load<Picture>("Brindlemoor/icon")!.Size);
        var template = Resources.Load<GameObject>("Brindlemoor/Row")!;
        Assert.Same(template, Resources.Load<GameObject>("Brindlemoor/Row"));
        // The factory runs on the first load only; later loads share that template.
        Assert.Equal(1, builds);
        Assert.False(template.ActiveInHierarchy);
        // Though the factory creates ordinary objects, the finished template is kept out of the
        // active scene and inactive, so it neither shows nor updates.
        Assert.Equal(0, _world.ActiveScene.RootCount);

        // With no parent given, the clone becomes an active root in the active scene.
        var clone = GameObject.Instantiate(template);
        Assert.True(clone.ActiveInHierarchy);
        Assert.NotNull(clone.Transform.Find("Label"));
        Assert.Same(_world.ActiveScene, clone.Scene);
    }

    [Fact]
    public void Broken_json_is_null_with_an_error()
    {
        // The JSON stops in the middle of a value. Unlike a missing file, this is reported with
        // the path and the target type, yet the caller still just gets null.
        File.WriteAllText(Path.Combine(_root, "Brindlemoor", "Broken.json"), "{ \"Name\": ");
        Assert.Null(Resources.LoadJson<ConfigAsset>("Brindlemoor/Broken"));
        Assert.True(_log.Contains("\"Brindlemoor/Broken\" could not be read as ConfigAsset"));
    }
}
