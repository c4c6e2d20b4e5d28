/*
 * Checks that the version is three dot-separated numbers without a suffix.
 */
namespace Brindlemoor.Tests;

public class GameInfoTests
{
    [Fact]
    public void Version_is_semantic() => Assert.Matches(@"^\d+\.\d+\.\d+$", GameInfo.Version);
}
