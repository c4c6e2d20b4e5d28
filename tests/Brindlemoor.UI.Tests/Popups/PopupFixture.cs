using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Popups;

/// <summary>A headless canvas over a new starter game whose saves are counted.</summary>
internal sealed class PopupFixture : IDisposable
{
    public PopupFixture(Action<GameDatabase>? editDatabase = null)
    {
        var database = StarterContent.Database;
        editDatabase?.Invoke(database);
        Game = BrindlemoorGame.CreateNew(database, new BrindlemoorGameOptions { SaveStore = Saves });
    }

    public UiWorld Ui { get; } = new();

    public CountingSaveStore Saves { get; } = new();

    public BrindlemoorGame Game { get; }

    public GameState State => Game.State;

    /// <summary>Buys the first talent and the one that unlocks the recipe, as a player would.</summary>
    public void UnlockRecipe(string recipeId)
    {
        var recipe = Game.Database.Recipes[recipeId];
        State.Coins += 100_000;
        Game.TryUpgradeTalentNode(BrindlemoorGame.InitialMercenaryTalentNodeId);
        if (Game.Tavern.GetRecipeUnlockNode(recipe) is { } node)
        {
            Game.TryUpgradeTalentNode(node.Id);
        }
    }

    /// <summary>Buys talents, cheapest ways first, until some recipe other than the starter ale is unlocked; returns it.</summary>
    public RecipeConfig UnlockSecondRecipe()
    {
        UnlockRecipe("slime_ale");
        var tree = Game.GetCoreTalentTree()!;
        for (var pass = 0; pass < 20; pass++)
        {
            var unlocked = Game.Tavern.GetMenuRecipes().FirstOrDefault(r => r.Id != "slime_ale" && Game.Tavern.IsRecipeUnlocked(r));
            if (unlocked is not null)
            {
                return unlocked;
            }

            State.Coins += 10_000_000;
            foreach (var node in tree.Nodes)
            {
                Game.TryUpgradeTalentNode(node.Id);
            }
        }

        throw new InvalidOperationException("No second recipe could be unlocked.");
    }

    public void Dispose() => Ui.Dispose();

    internal sealed class CountingSaveStore : IGameSaveStore
    {
        public int Count { get; private set; }

        public bool HasSave() => false;

        public bool TryLoad(GameState state) => false;

        /// <summary>The next saves raise, as a full disk makes them.</summary>
        public bool Fail { get; set; }

        public void Save(GameState state)
        {
            Count++;
            if (Fail)
            {
                throw new IOException("disk full");
            }
        }
    }
}
