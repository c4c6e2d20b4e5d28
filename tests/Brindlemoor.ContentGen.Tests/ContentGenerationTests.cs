/*
 * Checks the generator's output step: that a run reproduces the committed files, that ContentSet
 * reports and repairs differences, and that the command line turns them into exit codes. The tests
 * share the generated set from GeneratedContentFixture, but each writes into its own temporary
 * folder, which Dispose removes afterwards.
 */
using Brindlemoor.ContentGen.Output;

namespace Brindlemoor.ContentGen.Tests;

public sealed class ContentGenerationTests(GeneratedContentFixture content) : IClassFixture<GeneratedContentFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets a fresh folder
    /// name. The folder itself appears only when a test writes to it, hence the existence check in
    /// Dispose.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindlemoor-contentgen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// The committed content came from an earlier run of the tool: the same bytes now show the
    /// generation is deterministic and the committed content up to date.
    /// </summary>
    [Fact]
    public void Regenerating_writes_the_same_bytes_as_the_committed_content()
    {
        var differences = content.Set.Compare(GeneratedContent.CommittedRoot);
        Assert.True(differences.Count == 0,
            "The generated content differs from the committed content (run: dotnet run --project tools/Brindlemoor.ContentGen -- --out src/Brindlemoor.Desktop/content):\n"
            + string.Join("\n", differences));

        content.Set.WriteTo(_root);
        var files = Files(_root);
        // A data file and a picture stand for the rest: they show that WriteTo lays out nested
        // folders under the root.
        Assert.Contains("Brindlemoor/Skeletons/warrior.json", files);
        Assert.Contains("Brindlemoor/Skeletons/warrior/head.png", files);
    }

    [Fact]
    public void Check_lists_missing_changed_and_stale_files_and_writing_mends_them()
    {
        var set = new ContentSet();
        // Owning a folder lets the set treat unknown files in it as stale; without this the
        // old.png planted below would not be reported or removed.
        set.Own("Brindlemoor/Skeletons");
        set.Add("Brindlemoor/Skeletons/a.json", [1, 2, 3]);
        set.Add("Brindlemoor/Skeletons/a/b.png", [4]);
        set.WriteTo(_root);
        Assert.Empty(set.Compare(_root));

        // One damage of each kind follows: a shortened file, a deleted one and an unknown one in
        // an owned folder, plus a font outside it that must go unnoticed.
        File.WriteAllBytes(Path.Combine(_root, "Brindlemoor/Skeletons/a.json"), [1, 2]);
        File.Delete(Path.Combine(_root, "Brindlemoor/Skeletons/a/b.png"));
        File.WriteAllBytes(Path.Combine(_root, "Brindlemoor/Skeletons/a/old.png"), [9]);
        Directory.CreateDirectory(Path.Combine(_root, "fonts"));
        File.WriteAllBytes(Path.Combine(_root, "fonts/hand-placed.ttf"), [7]);

        // Whole lists are compared, so the order of the report is part of what is checked.
        Assert.Equal(
            ["differs Brindlemoor/Skeletons/a.json", "missing Brindlemoor/Skeletons/a/b.png", "stale Brindlemoor/Skeletons/a/old.png"],
            set.Compare(_root));

        set.WriteTo(_root);
        Assert.Empty(set.Compare(_root));
        Assert.False(File.Exists(Path.Combine(_root, "Brindlemoor/Skeletons/a/old.png")));
        Assert.True(File.Exists(Path.Combine(_root, "fonts/hand-placed.ttf")), "files outside owned folders are left alone");
    }

    [Fact]
    public void Check_mode_exits_non_zero_on_a_difference()
    {
        content.Set.WriteTo(_root);
        Assert.Equal(0, Program.Run(["--out", _root, "--check"], () => content.Set));

        // A trailing space leaves the JSON valid but changes the bytes, which is all that the
        // check looks at.
        File.AppendAllText(Path.Combine(_root, "Brindlemoor/Skeletons/mage.json"), " ");
        Assert.Equal(1, Program.Run(["--out", _root, "--check"], () => content.Set));
        // With no output folder given the exit code is 2, which keeps wrong usage apart from a
        // found difference, code 1.
        Assert.Equal(2, Program.Main(["--check"]));
    }

    [Theory]
    [InlineData("../escape.png")]
    [InlineData("/rooted.png")]
    [InlineData("a//b.png")]
    public void Paths_outside_the_content_root_are_refused(string path)
    {
        // Climbing out, a rooted path and an empty segment are each refused by Add itself, before
        // anything could be written.
        Assert.Throws<ArgumentException>(() => new ContentSet().Add(path, [0]));
    }

    /// <summary>
    /// Separators are turned into forward slashes and the order is ordinal, so the list is the same
    /// on Windows and elsewhere.
    /// </summary>
    private static List<string> Files(string root) => Directory
        .EnumerateFiles(root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
        .Order(StringComparer.Ordinal)
        .ToList();
}
