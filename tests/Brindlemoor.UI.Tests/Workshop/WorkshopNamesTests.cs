/*
 * Feeds item and material names containing markup through four workshop modes and reads back what
 * the text components display. The popup theory puts the hostile names on stored items before
 * selecting them, then scans the whole popup for the two marker characters. The remaining tests
 * call the name-shortening helpers directly and pin how they count characters and when they
 * escape.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.UI.Tests.Workshop;

/// <summary>Names of items from a save are text in every slot and feedback line of the workshop.</summary>
public sealed class WorkshopNamesTests
{
    // Short, so the slots' cuts keep the tag: obeyed, it would make the word bold and vanish itself.
    private const string ItemName = "<b>鸦</b>&amp;";
    private const string MaterialName = "<b>屑</b>&amp;";

    /// <summary>
    /// These strings are matched in the switch below, where gem exchange is the default branch, so
    /// a new step without its own case would run as gem exchange.
    /// </summary>
    public static TheoryData<string> Steps => ["synthesis", "alchemy", "engraving", "gem exchange"];

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_name_with_markup_shows_as_written(string step)
    {
        using var fixture = new WorkshopFixture();
        var popup = fixture.Popup;
        fixture.Equipment("a", EquipmentRarity.Rare).DisplayName = ItemName;
        // Gem exchange is tested with a decoration that keeps its fixture config id; the other
        // steps get an engraving with the SteelEdge id.
        var material = fixture.Socket("m", step == "gem exchange" ? EquipmentMaterialType.Decoration : EquipmentMaterialType.Engraving, EquipmentRarity.Epic);
        material.DisplayName = MaterialName;
        material.ConfigId = step == "gem exchange" ? material.ConfigId : EquipmentMaterialCatalog.Ids.SteelEdge;
        switch (step)
        {
            case "synthesis":
                Assert.True(popup.TrySelectSynthesisEquipment("a"));
                break;
            case "alchemy":
                popup.SelectMode(WorkshopMode.Alchemy);
                Assert.True(popup.TrySelectAlchemyEquipment("a"));
                Assert.True(popup.TrySelectAlchemyEquipmentMaterial("m"));
                break;
            case "engraving":
                popup.SelectMode(WorkshopMode.Engraving);
                Assert.True(popup.TrySelectSocketEquipment("a", EquipmentMaterialType.Engraving));
                Assert.True(popup.TrySelectSocketMaterial("m", EquipmentMaterialType.Engraving));
                break;
            default:
                popup.SelectMode(WorkshopMode.GemExchange);
                Assert.True(popup.TrySelectSynthesisEquipmentMaterial("m"));
                break;
        }

        var texts = new List<Text>();
        // Inactive components are included, so a name drawn on a hidden panel is checked too.
        popup.Root!.GetComponentsInChildren(includeInactive: true, texts);
        var named = texts.Select(t => t.DisplayText).Where(d => d.Contains('鸦', StringComparison.Ordinal) || d.Contains('屑', StringComparison.Ordinal)).ToList();
        // Needed because Assert.All passes on an empty list, which would hide a popup that never
        // drew the names.
        Assert.NotEmpty(named);
        // The lookbehind demands a visible <b> right before either marker character; if the tag
        // were obeyed, the character would appear without it.
        Assert.All(named, shown => Assert.DoesNotMatch("(?<!<b>)[鸦屑]", shown));
    }

    /// <summary>
    /// Length counts visible characters, not UTF-16 units: two emoji take four units, and e with
    /// its combining accent takes two but counts as one. Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("铜铃剑", 2, "铜铃")]
    [InlineData("😀😀😀", 2, "😀😀")]
    [InlineData("e\u0301e\u0301e\u0301", 1, "e\u0301")]
    [InlineData("短", 4, "短")]
    [InlineData(null, 3, "")]
    public void A_short_name_keeps_whole_characters(string? name, int length, string expected) =>
        Assert.Equal(expected, WorkshopFeedback.ShortText(name, length));

    /// <summary>
    /// Cutting to three leaves &lt;b&gt;, which escapes to nine characters. Escaping first would
    /// cut inside the entity and leave &amp;lt without its semicolon.
    /// </summary>
    [Fact]
    public void A_short_name_is_cut_before_it_is_escaped() =>
        Assert.Equal("&lt;b&gt;", UiText.ShortName("<b>鸦</b>", 3));
}
