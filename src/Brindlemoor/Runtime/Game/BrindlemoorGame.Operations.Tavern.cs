using Brindlemoor.Data;
using Brindlemoor.Runtime.Tavern;

namespace Brindlemoor.Runtime.Game;

/// <summary>The tavern's menu and its drinks' mastery.</summary>
public sealed partial class BrindlemoorGame
{
    /// <summary>Puts an unlocked recipe on the menu or takes it off; false for a locked or unknown one.</summary>
    public bool SetRecipeOnMenu(string? recipeId, bool active) => Tavern.SetRecipeOnMenu(recipeId, active);

    /// <summary>Seats served customers may take; the tavern views set it from what they show.</summary>
    public void ConfigureTableSeatCapacity(int seatCapacity) => Tavern.ConfigureTableSeatCapacity(seatCapacity);

    /// <summary>The oldest unpaid sale, taken off the queue; the tavern scene drains these every frame.</summary>
    public bool TryDequeueSaleReward(out SaleRewardRuntime reward) => Tavern.TryDequeueSaleReward(out reward);

    /// <summary>Pays the next mastery level's batch all or nothing and raises the level.</summary>
    public bool TryUpgradeDrinkMastery(RecipeConfig? recipe, out string blockReason) => DrinkMastery.TryUpgrade(recipe, out blockReason);
}
