using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Shell;

namespace Brindlemoor.UI.Tests.Growth;

/// <summary>The growth pages built on the main screen, bound while the screen binds, counted by the start gate.</summary>
public sealed class GrowthPagesTests : IDisposable
{
    private readonly MainGameViewFixture _f = new();
    private readonly GrowthPages _pages;

    public GrowthPagesTests()
    {
        _pages = GrowthPages.Install(_f.View);
        _f.Initialize();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_built_pages_pass_their_readiness_counts()
    {
        var attribute = _pages.Attribute!;
        var formation = _pages.Formation!;

        Assert.True(attribute.HasRequiredReferences);
        Assert.Equal(4, attribute.ClassButtons.Count);
        Assert.Equal(4, attribute.ClassRedDots.Count(static d => d is not null));
        Assert.Equal(27, attribute.SkillButtons.Count);
        Assert.Equal(27, attribute.SkillNodeImages.Count(static i => i is not null));
        Assert.Single(attribute.ProgressFills);
        Assert.Equal(9, attribute.ProgressMarkers.Count);
        Assert.Equal(9, attribute.ProgressLabels.Count);

        Assert.True(formation.HasRequiredReferences);
        Assert.Equal(4, formation.SlotButtons.Count);
        Assert.Equal(18, formation.RosterButtons.Count);
        Assert.Equal(8, formation.PetRosterPortraits.Count(static p => p is not null));
        Assert.Equal(6, formation.SkillButtons.Count);
        Assert.Contains(" FormationSlots=4 ", _f.View.BuildStartGateLine(), StringComparison.Ordinal);
    }

    [Fact]
    public void Stage_rows_are_named_after_their_tier_and_hold_a_cell_two_passives_a_separator_and_an_active()
    {
        var content = _f.Find<RectTransform>("技能树内容");
        Assert.Equal(
            ["技能阶段_1", "技能阶段_10", "技能阶段_20", "技能阶段_30", "技能阶段_40", "技能阶段_50", "技能阶段_60", "技能阶段_70", "技能阶段_80"],
            Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).Name));
        var row = _f.Find<RectTransform>("技能阶段_30");
        Assert.Equal(["技能投入刻度_3", "被动节点_3_0", "被动节点_3_1", "主动分隔线_3", "主动节点_3"], Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).Name));
        Assert.Equal("30", _f.Find<Text>("技能投入数值_3").Value);
        Assert.Equal(1700f, _f.Find<RectTransform>("技能投入填充").SizeDelta.Y);
    }

    [Fact]
    public void A_scene_with_rows_of_a_longer_tree_gets_them_hidden_at_binding()
    {
        var extra = new GameObject("技能阶段_90", _f.Find<RectTransform>("技能树内容"));
        var page = new AttributePage(_f.Game, null, new AttributeSelection());

        page.BindAttributeReferences(_f.Canvas!);

        Assert.False(extra.ActiveSelf);
        Assert.True(page.HasRequiredReferences);
    }

    [Fact]
    public void A_missing_node_shortens_the_lists_and_fails_the_page_check()
    {
        GameObject.DestroyImmediate(_f.Find<Button>("主动节点_4").GameObject);
        var page = new AttributePage(_f.Game, null, new AttributeSelection());

        page.BindAttributeReferences(_f.Canvas!);

        Assert.Equal(26, page.SkillButtons.Count);
        Assert.False(page.HasRequiredReferences);
    }

    [Fact]
    public void The_pages_open_through_the_screen_and_the_attribute_page_always_opens_on_the_warrior()
    {
        _f.View.SelectedAttributeClassId = "mage";
        _f.View.ShowLegendary = true;

        _f.View.ToggleAttributePopup();

        Assert.True(_f.View.IsPageOpen(PageKeys.Attribute));
        Assert.Equal("warrior", _f.View.SelectedAttributeClassId);
        Assert.False(_f.View.ShowLegendary);
        Assert.Contains("查看中", _pages.Attribute!.ClassTexts[0].Value, StringComparison.Ordinal);

        _f.View.OpenFormationPage();
        Assert.True(_f.View.IsPageOpen(PageKeys.Formation));
        Assert.False(_f.View.IsPageOpen(PageKeys.Attribute));
        Assert.Equal("编队", _f.Find<Text>("编队标题文本").Value);
    }
}
