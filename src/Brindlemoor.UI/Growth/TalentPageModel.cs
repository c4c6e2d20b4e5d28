using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Growth;

/// <summary>What the talent page asks of the screen around it.</summary>
public interface ITalentPageHost
{
    /// <summary>Shows the drink crafting mini-game; its commit buys the talent when the player finishes.</summary>
    void StartDrinkCrafting(DrinkCraftingRequest request);

    void PlayTalent(bool firstUnlock);

    void PlayError();

    /// <summary>Makes the screen's refresh throttles fire on the next frame.</summary>
    void ForceRefresh();

    /// <summary>Refreshes the whole talent page.</summary>
    void RefreshPage();

    /// <summary>Tells the first-play guide that a talent level was bought.</summary>
    void TalentActivated(string nodeId);
}

/// <summary>Which talent the page shows in its detail panel; the main screen keeps it, since opening the page resets it.</summary>
public interface ITalentSelection
{
    string NodeId { get; set; }
}

/// <summary>A selection of its own, for a page shown without the main screen.</summary>
public sealed class TalentSelection : ITalentSelection
{
    public string NodeId { get; set; } = TalentPageModel.InitialMercenaryNodeId;
}

public enum TalentDetailKind
{
    NoTree = 0,
    NoSelection = 1,
    Node = 2,
}

public enum TalentActionArt
{
    Upgrade = 0,
    Off = 1,
}

/// <summary>A rectangle placed from its parent's top-left corner, y downward.</summary>
public readonly record struct TopLeftRect(float X, float Y, float Width, float Height);

/// <summary>How one node of the chart looks now.</summary>
public readonly record struct TalentNodeVisual(
    TalentNodeState State,
    TalentStateColors Colors,
    string LevelText,
    string IconKey,
    bool Selected);

/// <summary>
/// What a redraw of the talent page read from the game beyond the coin count: the same stamp twice
/// means the same chart and detail, so the timed refresh redraws only when it moved. Coins count only
/// through whether the selected level is affordable.
/// </summary>
public readonly record struct TalentShownStamp(TalentTreeConfig? Tree, int NodeCount, int LevelsRevision, string SelectedNodeId, bool Affordable);

/// <summary>Everything the detail panel shows for the selection.</summary>
public sealed record TalentDetail
{
    public TalentDetailKind Kind { get; init; }

    public string Name { get; init; } = string.Empty;

    public Vector4 NameColor { get; init; } = new(0.227f, 0.141f, 0.094f, 1f);

    public string LevelText { get; init; } = string.Empty;

    public Vector4 DiscColor { get; init; }

    /// <summary>The talent picture's key; null shows no picture.</summary>
    public string? IconKey { get; init; }

    public string DetailText { get; init; } = string.Empty;

    public bool ActionInteractable { get; init; }

    public string ActionLabel { get; init; } = TalentPageModel.UnavailableLabel;

    public Vector4? ActionLabelColor { get; init; }

    public TopLeftRect? ActionLabelRect { get; init; }

    public bool ShowPrice { get; init; }

    public string PriceText { get; init; } = string.Empty;

    public Vector4 CoinTint { get; init; } = Vector4.One;

    public TalentActionArt? ButtonArt { get; init; }

    public Vector4? ButtonTint { get; init; }

    public Vector4? OutlineColor { get; init; }
}

/// <summary>
/// The talent page without its scene objects: the selection, each node's state and colours, the
/// detail panel's content and the purchase, which goes through the drink crafting mini-game for the
/// first level of a talent that unlocks a recipe and is paid only when that game is finished.
/// </summary>
public sealed class TalentPageModel
{
    public const string InitialMercenaryNodeId = TalentTreeLayoutBuilder.InitialMercenaryNodeId;
    public const string UnavailableLabel = "不可用";
    public const string NoTreeText = "没有可用天赋树配置。";
    public const string NoSelectionName = "尚未选择天赋";
    public const string NoSelectionText = "请选择一个天赋节点。";
    public const string Title = "天赋";

    public static readonly Vector4 PriceTextColor = new(0.227f, 0.141f, 0.094f, 1f);

    private readonly ITalentPageHost _host;
    private readonly ITalentSelection _selection;

    public TalentPageModel(BrindlemoorGame? game, ITalentPageHost host, ITalentSelection? selection = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        Game = game;
        _host = host;
        _selection = selection ?? new TalentSelection();
    }

    public BrindlemoorGame? Game { get; }

    public string SelectedNodeId
    {
        get => _selection.NodeId;
        set => _selection.NodeId = value ?? string.Empty;
    }

    public TalentTreeConfig? Tree => Game?.GetCoreTalentTree();

    public long Coins => Game?.State.Coins ?? 0;

    public string CoinText => TalentTexts.FormatCoinAmount(Coins);

    /// <summary>Taking one allocates nothing.</summary>
    public TalentShownStamp Stamp()
    {
        var tree = Tree;
        var selected = SelectedNodeId;
        var affordable = false;
        if (Game is { } game && FindTalentNodeInTree(tree, selected) is { } node)
        {
            affordable = game.State.Coins >= game.GetTalentNodeCost(node);
        }

        return new TalentShownStamp(tree, tree?.Nodes?.Count ?? -1, Game?.State.TalentNodeLevels.Revision ?? -1, selected, affordable);
    }

    public static TalentNodeConfig? FindTalentNodeInTree(TalentTreeConfig? tree, string? nodeId)
    {
        if (tree?.Nodes == null || string.IsNullOrEmpty(nodeId))
        {
            return null;
        }

        foreach (var node in tree.Nodes)
        {
            if (node != null && string.Equals(node.Id, nodeId, StringComparison.Ordinal))
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>The first modifier naming a recipe of the database; a recipe the database lacks unlocks nothing here.</summary>
    public static bool TryGetRecipeUnlockedByTalent(TalentNodeConfig? node, GameDatabase? database, out RecipeConfig recipe)
    {
        if (node?.Modifiers != null && database != null)
        {
            foreach (var modifier in node.Modifiers)
            {
                if (modifier != null && RecipeTalentUnlock.TryGetRecipeId(modifier.StatId, out var recipeId)
                    && database.Recipes.TryGetValue(recipeId, out var found) && found != null)
                {
                    recipe = found;
                    return true;
                }
            }
        }

        recipe = null!;
        return false;
    }

    /// <summary>Every prerequisite is a node of the tree with a level bought.</summary>
    public bool AreTalentPrerequisitesMet(TalentNodeConfig? node)
    {
        if (node == null || Game == null)
        {
            return false;
        }

        foreach (var id in node.PrerequisiteNodeIds ?? [])
        {
            if (Game.FindTalentNode(id) == null || Game.GetTalentNodeLevel(id) <= 0)
            {
                return false;
            }
        }

        return true;
    }

    public TalentNodeState GetState(TalentNodeConfig node) =>
        TalentNodeStyle.GetState(Game?.GetTalentNodeLevel(node.Id) ?? 0, node.MaxLevel, AreTalentPrerequisitesMet(node));

    public TalentNodeVisual GetNodeVisual(TalentNodeConfig node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var state = GetState(node);
        var level = Game?.GetTalentNodeLevel(node.Id) ?? 0;
        return new TalentNodeVisual(
            state,
            TalentNodeStyle.GetColors(state),
            TalentTexts.FormatLevel(level, node.MaxLevel),
            TalentIconKeys.GetTalentIconKey(node),
            string.Equals(node.Id, SelectedNodeId, StringComparison.Ordinal));
    }

    public Vector4 GetConnectionColor(TalentTreeConfig? tree, string? targetNodeId)
    {
        var target = FindTalentNodeInTree(tree, targetNodeId);
        return target == null
            ? TalentNodeStyle.GetConnectionColor(null, TalentRoute.TavernOperation)
            : TalentNodeStyle.GetConnectionColor(GetState(target), target.Route);
    }

    /// <summary>A selection that names no node of the tree falls back to the first talent, else the tree's first node.</summary>
    public void NormalizeSelection(TalentTreeConfig? tree)
    {
        if (tree?.Nodes == null || FindTalentNodeInTree(tree, SelectedNodeId) != null)
        {
            return;
        }

        if (FindTalentNodeInTree(tree, InitialMercenaryNodeId) != null)
        {
            SelectedNodeId = InitialMercenaryNodeId;
            return;
        }

        var first = tree.Nodes.FirstOrDefault(n => n != null);
        if (first != null)
        {
            SelectedNodeId = first.Id;
        }
    }

    public TalentDetail GetDetail(TalentTreeConfig? tree)
    {
        if (tree?.Nodes == null || tree.Nodes.Count == 0)
        {
            return new TalentDetail { Kind = TalentDetailKind.NoTree, DetailText = NoTreeText };
        }

        var node = FindTalentNodeInTree(tree, SelectedNodeId);
        if (node == null || Game == null)
        {
            return new TalentDetail
            {
                Kind = TalentDetailKind.NoSelection,
                Name = NoSelectionName,
                DetailText = NoSelectionText,
                DiscColor = Vector4.Zero,
            };
        }

        var level = Game.GetTalentNodeLevel(node.Id);
        var max = TalentNodeStyle.EffectiveMaxLevel(node.MaxLevel);
        var met = AreTalentPrerequisitesMet(node);
        var cost = Game.GetTalentNodeCost(node);
        var shortOfCoins = Game.State.Coins < cost;
        var canUpgrade = level < max && met && !shortOfCoins;
        var state = TalentNodeStyle.GetState(level, node.MaxLevel, met);
        var detail = new TalentDetail
        {
            Kind = TalentDetailKind.Node,
            Name = node.DisplayName ?? string.Empty,
            // The detail sits on parchment: the route's colour, darkened to read on it.
            NameColor = TalentNodeStyle.Darken(TalentNodeStyle.GetTalentRouteColor(node.Route), 0.5f),
            LevelText = "当前等级  " + TalentTexts.FormatLevel(level, node.MaxLevel),
            DiscColor = TalentNodeStyle.GetColors(state).Disc,
            IconKey = TalentIconKeys.GetTalentIconKey(node),
            DetailText = (node.Description ?? string.Empty) + "\n<color=#8E2C2C>效果：</color>" + TalentTexts.BuildTalentModifierSummary(node, Game.Database),
            ActionInteractable = canUpgrade,
        };

        if (level >= max)
        {
            return detail with
            {
                ActionLabel = "已满级",
                ActionLabelColor = new Vector4(1f, 0.88f, 0.46f, 1f),
                ActionLabelRect = new TopLeftRect(10f, 18f, 156f, 76f),
                ShowPrice = false,
                ButtonArt = TalentActionArt.Upgrade,
                ButtonTint = new Vector4(1f, 0.88f, 0.58f, 1f),
                OutlineColor = new Vector4(1f, 0.78f, 0.24f, 1f),
            };
        }

        return detail with
        {
            ActionLabel = !met ? "前置未激活" : level == 0 ? "激活天赋" : "升级天赋",
            ActionLabelColor = met ? new Vector4(0.95f, 1f, 0.8f, 1f) : new Vector4(0.82f, 0.82f, 0.78f, 1f),
            ActionLabelRect = new TopLeftRect(10f, 7f, 156f, 52f),
            ShowPrice = true,
            PriceText = (shortOfCoins ? "<color=#8E2C2C>" : "<color=#3A2418>") + TalentTexts.FormatCoinAmount(cost) + "</color> 金币",
            CoinTint = shortOfCoins ? new Vector4(1f, 0.48f, 0.42f, 1f) : Vector4.One,
            ButtonArt = canUpgrade ? TalentActionArt.Upgrade : TalentActionArt.Off,
            ButtonTint = met ? Vector4.One : new Vector4(0.52f, 0.52f, 0.52f, 0.94f),
            OutlineColor = canUpgrade ? new Vector4(0.48f, 0.9f, 0.42f, 0.95f)
                : shortOfCoins ? new Vector4(0.95f, 0.28f, 0.2f, 0.95f)
                : new Vector4(0.62f, 0.58f, 0.42f, 0.86f),
        };
    }

    /// <summary>
    /// The action button: buys the next level now, or for the first level of a recipe talent opens
    /// the mini-game, whose finish buys it. Nothing is paid before.
    /// </summary>
    public void TryUpgradeSelectedTalent()
    {
        var game = Game;
        if (game == null || string.IsNullOrEmpty(SelectedNodeId))
        {
            return;
        }

        var nodeId = SelectedNodeId;
        var previousLevel = game.GetTalentNodeLevel(nodeId);
        var node = game.FindTalentNode(nodeId);
        if (previousLevel <= 0 && TryGetRecipeUnlockedByTalent(node, game.Database, out var recipe))
        {
            if (game.CanUpgradeTalentNode(node))
            {
                var title = "解锁「" + recipe.DisplayName + "」";
                _host.StartDrinkCrafting(new DrinkCraftingRequest(recipe, recipe.Costs, title, () => CommitTalentUpgrade(nodeId, previousLevel)));
            }
            else
            {
                _host.PlayError();
                _host.RefreshPage();
            }

            return;
        }

        CommitTalentUpgrade(nodeId, previousLevel);
    }

    /// <summary>Buys one level; the facade checks the price and the prerequisites again at this moment.</summary>
    public bool CommitTalentUpgrade(string upgradedNodeId, int previousLevel)
    {
        var game = Game;
        if (game == null || !game.TryUpgradeTalentNode(upgradedNodeId))
        {
            _host.PlayError();
            _host.RefreshPage();
            return false;
        }

        _host.PlayTalent(previousLevel <= 0);
        try
        {
            game.Save();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The purchase stands and the next save will write it; the page stays usable.
            Log.Exception(exception, "[Talent] Saving after a talent purchase failed:");
        }

        _host.ForceRefresh();
        _host.RefreshPage();
        _host.TalentActivated(upgradedNodeId);
        return true;
    }
}
