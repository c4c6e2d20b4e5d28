using System.Text.RegularExpressions;
using Brindlemoor.Engine;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>The log file of a run survives the next start, and each line carries its time.</summary>
public sealed partial class HostLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_previous_runs_log_is_kept_beside_the_new_one_for_one_generation()
    {
        var path = Path.Combine(_dir, "brindlemoor.log");
        foreach (var run in new[] { "first", "second", "third" })
        {
            using var sink = new HostLogSink(path);
            sink.Write(LogLevel.Error, run + " run");
        }

        var previous = Path.Combine(_dir, "brindlemoor.previous.log");
        Assert.Equal(["brindlemoor.log", "brindlemoor.previous.log"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var line = Assert.Single(File.ReadAllLines(path));
        Assert.Matches(TimedLine(), line);
        Assert.EndsWith("ERROR third run", line, StringComparison.Ordinal);
        Assert.EndsWith("ERROR second run", Assert.Single(File.ReadAllLines(previous)), StringComparison.Ordinal);
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ERROR ")]
    private static partial Regex TimedLine();
}
