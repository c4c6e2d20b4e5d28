using Brindlemoor.Desktop.Audit;
using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Audit;

public sealed class NameMarkupScanTests
{
    /// <summary>
    /// The login (with the store's account list) and every screen of the late game, over a save whose
    /// mercenary, item and socket material names and a store account whose name carry markup: each
    /// name is shown as written, and the scan saw the mercenary, item and account names somewhere.
    /// </summary>
    [FontsFact]
    public void Names_with_markup_show_as_written_on_every_audited_screen()
    {
        var dataDir = Directory.CreateTempSubdirectory("brindlemoor-names-test-").FullName;
        try
        {
            var (code, output) = GameProcess.Run(["--audit-layout", LayoutAuditRun.Names, "--data-dir", dataDir], timeoutSeconds: 900);
            var findings = output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("audit: ", StringComparison.Ordinal)).ToList();
            Assert.True(findings.Count > 0 && findings[^1] == "audit: 0 findings", $"the scan failed ({code}):\n" + string.Join('\n', findings) + "\n" + output[^Math.Min(output.Length, 2000)..]);
            Assert.Equal(0, code);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData("2号位 <b>墨鸦</b>&amp;", false)]
    [InlineData("2号位 墨鸦&", true)]
    [InlineData("&lt;b&gt;墨鸦", true)]
    [InlineData("<b>墨鸦</b> · <color=#00000000>铜铃", false)]
    [InlineData("<b>墨鸦</b> · 铜铃", true)]
    [InlineData("没有名字", false)]
    public void A_text_is_a_finding_when_a_name_shows_without_its_markup(string shown, bool finding) =>
        Assert.Equal(finding, NameMarkupScan.Obeyed(shown));

    // A name longer than its box ends in "…": cut after its tag and first character it still counts as shown.
    [Theory]
    [InlineData("<b>墨鸦</b>&amp;  Lv.100", true)]
    [InlineData("<b>墨…  Lv.100", true)]
    [InlineData("<b…  Lv.100", false)]
    [InlineData("<color=#00000000>墨…", false)]
    public void A_name_cut_to_its_box_counts_as_shown_once_the_cut_tells_which_it_is(string shown, bool seen) =>
        Assert.Equal(seen, NameMarkupScan.ShowsName(shown, NameMarkupScan.MercenaryWord));
}
