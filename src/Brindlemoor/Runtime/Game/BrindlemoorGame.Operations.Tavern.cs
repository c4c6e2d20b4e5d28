using Brindlemoor.Data;

namespace Brindlemoor.Runtime.Game;

/// <summary>The tavern's menu and its drinks' mastery.</summary>
public sealed partial class BrindlemoorGame
{
    /// <summary>Puts an unlocked recipe on the menu or takes it off; false for a locked or unknown one.</summary>
    public bool SetRecipeOnMenu(string? recipeId, bool active) => Tavern.SetRecipeOnMenu(recipeId, active);

    /// <summary>Pays the next mastery level's batch all or nothing and raises the level.</summary>
    public bool TryUpgradeDrinkMastery(RecipeConfig? recipe, out string blockReason) => DrinkMastery.TryUpgrade(recipe, out blockReason);
}
