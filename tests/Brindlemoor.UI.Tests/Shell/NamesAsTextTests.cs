/*
 * Checks that player-supplied names cannot act as markup in four texts that are handed to rich
 * text. Places builds each text around the same hostile name, and the theory parses it with the
 * engine's own RichText parser through Render, then looks at the visible characters and the
 * colours.
 */
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.UI.Tests.Shell;

/// <summary>A name from a save or an account shows as written wherever it goes into rich text.</summary>
public sealed class NamesAsTextTests
{
    /// <summary>
    /// If obeyed, the tag would make the name fully transparent; the trailing ampersand checks that
    /// an escape character is kept as well.
    /// </summary>
    private const string Hidden = "<color=#00000000>隐身</color>&";

    // What a rich text shows of the markup, and in which colours.
    private static (string Shown, List<StyleSpan> Spans) Render(string markup)
    {
        var shown = new StringBuilder();
        var spans = new List<StyleSpan>();
        RichText.Parse(markup, Color.White, false, shown, spans);
        return (shown.ToString(), spans);
    }

    /// <summary>
    /// The first value only labels a failure; the second is the finished markup under test.
    /// </summary>
    public static TheoryData<string, string> Places => new()
    {
        { "warehouse character panel", new WarehouseCharacterModel(() => null).BuildStatsText(new MercenaryState { DisplayName = Hidden, Level = 3 }) },
        { "equipment name", EquipmentQualityGradientView.ColorizeEquipmentName(Hidden, EquipmentRarity.Common) },
        { "rare equipment name", EquipmentQualityGradientView.ColorizeEquipmentName(Hidden, EquipmentRarity.Legendary) },
        { "offline legendary experience", OfflineManagerPopupModel.ExperienceRewardText(Legendary()) },
    };

    private static OfflineSettlementResult Legendary()
    {
        var result = new OfflineSettlementResult();
        result.LegendaryExperienceRewards.Add(Hidden + " +12");
        return result;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void A_name_that_is_markup_shows_as_written(string place, string markup)
    {
        var (shown, spans) = Render(markup);

        Assert.True(shown.Contains(Hidden, StringComparison.Ordinal), place + ": " + shown);
        // Visible characters alone do not prove it: a span with alpha 0 would mean the colour tag
        // had been applied.
        Assert.DoesNotContain(spans, s => s.Color.A == 0);
    }
}
