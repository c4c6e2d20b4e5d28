/*
 * Runs Main for zero frames and expects exit code 0.
 */
namespace Brindlemoor.Desktop.Tests;

public class ProgramTests
{
    [Fact]
    public void ExitsCleanlyWithNoWork() => Assert.Equal(0, Brindlemoor.Desktop.Program.Main(["--frames", "0"]));
}
