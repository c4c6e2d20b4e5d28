using Brindlemoor.ContentGen;
using Brindlemoor.ContentGen.Output;
using Brindlemoor.ContentGen.Skeletons;
using Brindlemoor.Engine.Animation;

namespace Brindlemoor.ContentGen.Tests;

/// <summary>One generation of the whole content, shared by the tests that only read it.</summary>
public sealed class GeneratedContentFixture
{
    public GeneratedContentFixture()
    {
        Set = Content.Build();
        Skeletons = SkeletonContent.Names.ToDictionary(
            id => id,
            id => SkeletonJson.Read(Set.Files[SkeletonContent.JsonPath(id)], id),
            StringComparer.Ordinal);
    }

    public ContentSet Set { get; }

    /// <summary>Every skeleton as the game reads it back from its JSON.</summary>
    public IReadOnlyDictionary<string, SkeletonData> Skeletons { get; }
}
