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
    [Trait(WindowTraitDiscoverer.Category, AuditParts.Category)]
    public async Task Names_with_markup_show_as_written_on_every_audited_screen()
    {
        var runs = await AuditParts.RunAsync([LayoutAuditRun.Names + "/" + LayoutAuditRun.Login, .. AuditParts.Targets(LayoutAuditRun.Names)]);
        var findings = runs.Select(AuditParts.Findings).ToList();

        // Each part says which names it never showed; the scan saw a name when some part did.
        static bool Unseen(string line) => line.StartsWith("audit: " + LayoutAuditRun.Names + ": ", StringComparison.Ordinal);
        var shown = findings.SelectMany(part => part.Where(Unseen)).GroupBy(line => line).Where(g => g.Count() == runs.Count).Select(g => g.Key);
        var obeyed = findings.SelectMany(part => part.Where(line => !Unseen(line)));
        var faults = shown.Concat(obeyed).ToList();
        Assert.True(faults.Count == 0, "the scan found:\n" + string.Join('\n', faults));
        Assert.All(runs, run => Assert.Contains("[Audit] " + LayoutAuditRun.Names + ": ", run.Output, StringComparison.Ordinal));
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
