/*
 * Scans source text for command-line switches and holds each one against two places a reader would
 * look. One regex takes the case labels of HostOptions.cs, the other the Switch constant of two
 * audit files. The combined list must then appear in HostOptions.Usage and open a table row in
 * README.md. The sources are read from the checkout, so the test has to run somewhere below the
 * solution's folder.
 */
using System.Text.RegularExpressions;
using Brindlemoor.Engine.Desktop;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>A switch the executable takes is one a player or a developer can find: in the usage line and the README.</summary>
public partial class SwitchDocumentationTests
{
    [Fact]
    public void Every_accepted_switch_is_in_the_usage_line_and_the_readme()
    {
        var root = RepositoryRoot();
        var parsed = SwitchCase().Matches(File.ReadAllText(Path.Combine(root, "src/Brindlemoor.Engine.Desktop/HostOptions.cs")))
            .Select(m => m.Groups[1].Value);
        var audit = new[] { "LayoutAuditRun.cs", "AuditShow.cs" }
            .Select(file => AuditSwitch().Match(File.ReadAllText(Path.Combine(root, "src/Brindlemoor.Desktop/Audit", file))).Groups[1].Value);
        string[] switches = [.. parsed, .. audit];
        // A failed Match yields an empty group, not an exception, and Assert.All passes on an
        // empty list, so lost patterns must fail here.
        Assert.True(switches.Length > 5 && switches.All(s => s.Length > 0), "the switch list was not found in the sources");

        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        Assert.All(switches, s =>
        {
            Assert.Contains(s, HostOptions.Usage, StringComparison.Ordinal);
            // The space or backtick after the name keeps a row for a longer switch from counting:
            // "--frames" does not document "--frame".
            Assert.Matches(new Regex(@"^\| `" + Regex.Escape(s) + @"[ `]", RegexOptions.Multiline), readme);
        });
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Parent is null above the drive's root, which ends the climb and leads to the throw
        // below.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Brindlemoor.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("No Brindlemoor.sln above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex("case \"(--[a-z-]+)\"")]
    private static partial Regex SwitchCase();

    [GeneratedRegex("Switch = \"(--[a-z-]+)\"")]
    private static partial Regex AuditSwitch();
}
