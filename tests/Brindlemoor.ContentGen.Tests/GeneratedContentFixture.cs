using Brindlemoor.ContentGen;
using Brindlemoor.ContentGen.Output;
using Brindlemoor.ContentGen.Skeletons;
using Brindlemoor.Engine.Animation;

namespace Brindlemoor.ContentGen.Tests;

/// <summary>
/// The one generation of the whole content in a test run: generating takes seconds, so every test
/// that needs the content reads this one and none of them changes it.
/// </summary>
public static class GeneratedContent
{
    private static readonly Lazy<ContentSet> Shared = new(Content.Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static ContentSet Set => Shared.Value;

    /// <summary>The content the game ships, committed in the repository.</summary>
    public static string CommittedRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Brindlemoor.sln")))
                {
                    return Path.Combine(dir.FullName, "src", "Brindlemoor.Desktop", "content");
                }
            }

            throw new DirectoryNotFoundException("No Brindlemoor.sln above " + AppContext.BaseDirectory);
        }
    }
}

/// <summary>The shared generation with its skeletons read back, for the tests that only read it.</summary>
public sealed class GeneratedContentFixture
{
    public GeneratedContentFixture()
    {
        Set = GeneratedContent.Set;
        Skeletons = SkeletonContent.Names.ToDictionary(
            id => id,
            id => SkeletonJson.Read(Set.Files[SkeletonContent.JsonPath(id)], id),
            StringComparer.Ordinal);
    }

    public ContentSet Set { get; }

    /// <summary>Every skeleton as the game reads it back from its JSON.</summary>
    public IReadOnlyDictionary<string, SkeletonData> Skeletons { get; }
}
