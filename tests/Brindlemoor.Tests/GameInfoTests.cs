namespace Brindlemoor.Tests;

public class GameInfoTests
{
    [Fact]
    public void VersionIsSemantic() => Assert.Matches(@"^\d+\.\d+\.\d+$", GameInfo.Version);
}
