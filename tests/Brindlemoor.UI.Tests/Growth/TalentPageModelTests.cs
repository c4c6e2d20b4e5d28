using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Tests.Support;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Tests.Growth;

public sealed class TalentPageModelTests
{
    private const string Start = "start_initial_mercenary";
    private const string Ale = "unlock_recipe_slime_ale";

    private readonly Host _host = new();
    private readonly SaveStore _store = new();

    [Fact]
    public void A_fresh_game_offers_the_first_mercenary_for_100_coins()
    {
        var page = Page();

        var detail = page.GetDetail(page.Tree);

        Assert.Equal(TalentDetailKind.Node, detail.Kind);
        Assert.Equal("当前等级  0/1", detail.LevelText);
        Assert.EndsWith("\n<color=#8E2C2C>效果：</color>获得等级1战士佣兵。", detail.DetailText, StringComparison.Ordinal);
        Assert.Equal("激活天赋", detail.ActionLabel);
        Assert.True(detail.ActionInteractable);
        Assert.Equal("<color=#3A2418>100</color> 金币", detail.PriceText);
        Assert.Equal(TalentActionArt.Upgrade, detail.ButtonArt);
    }

    [Fact]
    public void Buying_the_first_mercenary_pays_saves_and_tells_the_guide()
    {
        var page = Page();
        var coins = page.Game!.State.Coins;

        page.TryUpgradeSelectedTalent();

        Assert.Equal(coins - 100, page.Game.State.Coins);
        Assert.Equal(1, page.Game.GetTalentNodeLevel(Start));
        Assert.Equal(1, _store.Saves);
        Assert.Equal(["talent:first", "force", "refresh", "activated:" + Start], _host.Events);
        var detail = page.GetDetail(page.Tree);
        Assert.Equal("已满级", detail.ActionLabel);
        Assert.False(detail.ActionInteractable);
        Assert.False(detail.ShowPrice);
        Assert.Equal("1/1", page.GetNodeVisual(page.Game.FindTalentNode(Start)!).LevelText);
    }

    [Fact]
    public void A_recipe_talent_opens_the_mini_game_and_is_paid_only_by_its_commit()
    {
        var page = Page();
        page.TryUpgradeSelectedTalent();
        page.Game!.State.Coins = 1000;
        page.SelectedNodeId = Ale;
        _host.Events.Clear();

        page.TryUpgradeSelectedTalent();

        var request = Assert.Single(_host.Requests);
        Assert.Equal("解锁「史莱姆麦酒」", request.Title);
        Assert.Equal(["green_gel:1"], request.Materials.Select(m => $"{m.Id}:{m.Amount}"));
        Assert.Equal(1000, page.Game.State.Coins);
        Assert.Equal(0, page.Game.GetTalentNodeLevel(Ale));
        Assert.DoesNotContain("slime_ale", page.Game.State.ActiveMenuRecipeIds);
        Assert.Empty(_host.Events);

        request.Commit!();

        Assert.Equal(1, page.Game.GetTalentNodeLevel(Ale));
        Assert.Contains("slime_ale", page.Game.State.ActiveMenuRecipeIds);
        Assert.True(page.Game.State.Coins < 1000);
        Assert.Equal("talent:first", _host.Events[0]);
    }

    [Fact]
    public void The_commit_checks_the_price_again_when_the_mini_game_ends()
    {
        var page = Page();
        page.TryUpgradeSelectedTalent();
        page.Game!.State.Coins = 1000;
        page.SelectedNodeId = Ale;
        page.TryUpgradeSelectedTalent();
        page.Game.State.Coins = 3;
        _host.Events.Clear();

        _host.Requests[0].Commit!();

        Assert.Equal(0, page.Game.GetTalentNodeLevel(Ale));
        Assert.Equal(3, page.Game.State.Coins);
        Assert.Equal(["error", "refresh"], _host.Events);
    }

    [Fact]
    public void A_locked_recipe_talent_plays_the_error_and_opens_nothing()
    {
        var page = Page();
        page.Game!.State.Coins = 0;
        page.SelectedNodeId = Ale;

        var detail = page.GetDetail(page.Tree);
        page.TryUpgradeSelectedTalent();

        Assert.Equal("前置未激活", detail.ActionLabel);
        Assert.StartsWith("<color=#8E2C2C>", detail.PriceText, StringComparison.Ordinal);
        Assert.Equal(new System.Numerics.Vector4(0.95f, 0.28f, 0.2f, 0.95f), detail.OutlineColor);
        Assert.Equal(TalentActionArt.Off, detail.ButtonArt);
        Assert.Empty(_host.Requests);
        Assert.Equal(["error", "refresh"], _host.Events);
        Assert.Equal(TalentNodeState.Locked, page.GetNodeVisual(page.Game.FindTalentNode(Ale)!).State);
    }

    [Fact]
    public void Later_levels_of_a_recipe_talent_and_talents_of_unknown_recipes_are_bought_at_once()
    {
        var database = StarterContent.Database;
        var tree = database.TalentTrees[TalentTreeConfig.CoreTreeId];
        tree.Nodes.Single(n => n.Id == Ale).Set(x => x.MaxLevel, 2);
        tree.Nodes.Add(new TalentNodeConfig { Id = "ghost_recipe", PrerequisiteNodeIds = [Start], Modifiers = [new("unlock_recipe_ghost", 1f)] });
        var page = Page(database);
        page.Game!.State.Coins = 100000;
        page.Game.State.TalentNodeLevels[Start] = 1;
        page.Game.State.TalentNodeLevels[Ale] = 1;

        page.SelectedNodeId = Ale;
        page.TryUpgradeSelectedTalent();
        page.SelectedNodeId = "ghost_recipe";
        Assert.EndsWith("解锁饮品「ghost」", page.GetDetail(tree).DetailText, StringComparison.Ordinal);
        page.TryUpgradeSelectedTalent();

        Assert.Empty(_host.Requests);
        Assert.Equal(2, page.Game.GetTalentNodeLevel(Ale));
        Assert.Equal(1, page.Game.GetTalentNodeLevel("ghost_recipe"));
        Assert.Equal(2, _host.Events.Count(e => e == "talent:upgrade" || e == "talent:first"));
    }

    [Fact]
    public void A_failed_save_after_a_purchase_is_logged_and_the_page_carries_on()
    {
        var page = Page();
        _store.Fail = true;
        using var log = Log.Capture();

        page.TryUpgradeSelectedTalent();

        Assert.Equal(1, page.Game!.GetTalentNodeLevel(Start));
        Assert.True(log.Sink.Contains("[Talent] Saving after a talent purchase failed:"));
        Assert.Equal(["talent:first", "force", "refresh", "activated:" + Start], _host.Events);
    }

    [Fact]
    public void A_selection_outside_the_tree_falls_back_to_the_first_talent()
    {
        var page = Page();
        page.SelectedNodeId = "nowhere";

        page.NormalizeSelection(page.Tree);

        Assert.Equal(Start, page.SelectedNodeId);
        Assert.Equal(TalentDetailKind.NoTree, page.GetDetail(new TalentTreeConfig()).Kind);
        Assert.Equal("没有可用天赋树配置。", page.GetDetail(null).DetailText);
    }

    [Fact]
    public void A_line_to_an_id_of_no_node_stays_dark()
    {
        var page = Page();

        Assert.Equal(new System.Numerics.Vector4(0.13f, 0.15f, 0.16f, 0.62f), page.GetConnectionColor(page.Tree, "nowhere"));
        Assert.Equal(TalentNodeStyle.GetConnectionColor(TalentNodeState.Available, TalentRoute.MercenaryGrowth), page.GetConnectionColor(page.Tree, Start));
    }

    private TalentPageModel Page(GameDatabase? database = null)
    {
        var game = BrindlemoorGame.CreateNew(database ?? StarterContent.Database, new BrindlemoorGameOptions { SaveStore = _store });
        return new TalentPageModel(game, _host);
    }

    private sealed class Host : ITalentPageHost
    {
        public List<string> Events { get; } = [];

        public List<DrinkCraftingRequest> Requests { get; } = [];

        public void StartDrinkCrafting(DrinkCraftingRequest request) => Requests.Add(request);

        public void PlayTalent(bool firstUnlock) => Events.Add(firstUnlock ? "talent:first" : "talent:upgrade");

        public void PlayError() => Events.Add("error");

        public void ForceRefresh() => Events.Add("force");

        public void RefreshPage() => Events.Add("refresh");

        public void TalentActivated(string nodeId) => Events.Add("activated:" + nodeId);
    }

    private sealed class SaveStore : IGameSaveStore
    {
        public int Saves { get; private set; }

        public bool Fail { get; set; }

        public bool HasSave() => false;

        public bool TryLoad(GameState state) => false;

        public void Save(GameState state)
        {
            if (Fail)
            {
                throw new IOException("disk full");
            }

            Saves++;
        }
    }
}
