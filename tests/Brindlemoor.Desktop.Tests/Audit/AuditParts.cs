using Brindlemoor.Desktop.Audit;
using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Audit;

/// <summary>
/// The audit's screens cut into parts, each part run by a game process of its own and the parts side by
/// side: one process takes minutes over every screen, the parts take about as long as the slowest one.
/// A part keeps the screens in the audit's order, so each screen sees the game the earlier ones left.
/// </summary>
internal static class AuditParts
{
    /// <summary>Trait of the tests that run the audit over every screen; <c>test.sh --quick</c> leaves them out.</summary>
    public const string Category = "Audit";

    /// <summary>Parts of one game's screens: each starts its game and settles its first screen again.</summary>
    public const int PartsPerGame = 4;

    /// <summary>The targets of <c>--audit-layout</c> that together open every screen of <paramref name="fixture"/>.</summary>
    public static IReadOnlyList<string> Targets(string fixture)
    {
        var shown = fixture == LayoutAuditRun.Names ? LayoutAuditRun.Late : fixture;
        var screens = LayoutAuditRun.Screens.Where(s => AuditScreens.Shows(shown, s)).ToList();
        var size = (screens.Count + PartsPerGame - 1) / PartsPerGame;
        return [.. screens.Chunk(size).Select(part => fixture + "/" + string.Join(',', part))];
    }

    /// <summary>Runs each target in a process of its own, all at once; the results in the targets' order.</summary>
    public static async Task<IReadOnlyList<(string Target, int Code, string Output)>> RunAsync(IReadOnlyList<string> targets)
    {
        var root = Directory.CreateTempSubdirectory("brindlemoor-audit-test-").FullName;
        try
        {
            var runs = targets.Select((target, i) => Task.Factory.StartNew(() =>
            {
                // The audit opens no window: no X server for it.
                var (code, output) = GameProcess.Run(["--audit-layout", target, "--data-dir", Path.Combine(root, i.ToString(System.Globalization.CultureInfo.InvariantCulture))],
                    new Dictionary<string, string> { ["DISPLAY"] = "" }, timeoutSeconds: 900);
                return (target, code, output);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
            return await Task.WhenAll(runs);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The finding lines of one run, without its total line; a failure when the run did not end with a total.</summary>
    public static List<string> Findings((string Target, int Code, string Output) run)
    {
        var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("audit: ", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count > 0 && lines[^1].EndsWith(" findings", StringComparison.Ordinal) && run.Code is 0 or 5,
            $"the audit of {run.Target} failed ({run.Code}):\n" + run.Output[^Math.Min(run.Output.Length, 4000)..]);
        return lines[..^1];
    }

    /// <summary>The views a run audited, from its "[Audit] VIEW: N findings" lines.</summary>
    public static IEnumerable<string> Views((string Target, int Code, string Output) run) =>
        run.Output.Split('\n', StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("[Audit] ", StringComparison.Ordinal) && l.EndsWith(" findings", StringComparison.Ordinal))
            .Select(l => l["[Audit] ".Length..l.LastIndexOf(": ", StringComparison.Ordinal)]);
}
