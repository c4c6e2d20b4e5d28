/*
 * Pins EngineInfo.Name to its exact text, so a rename fails here.
 */
namespace Brindlemoor.Engine.Tests;

public class EngineInfoTests
{
    [Fact]
    public void NameIsStable() => Assert.Equal("Brindlemoor.Engine", EngineInfo.Name);
}
