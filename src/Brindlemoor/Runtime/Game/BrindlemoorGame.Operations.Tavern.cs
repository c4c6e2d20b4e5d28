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

    // Proceeds of sales taken off the queue whose coins have not reached the counter yet.
    private long _saleProceedsOwed;

    /// <summary>The oldest unpaid sale, taken off the queue; the tavern scene drains these every frame and pays them with <see cref="CollectSaleProceeds"/>.</summary>
    public bool TryDequeueSaleReward(out SaleRewardRuntime reward)
    {
        if (!Tavern.TryDequeueSaleReward(out reward))
        {
            return false;
        }

        OweSaleProceeds(reward.Amount);
        return true;
    }

    internal void OweSaleProceeds(long amount)
    {
        amount = Math.Max(0L, amount);
        _saleProceedsOwed = _saleProceedsOwed > long.MaxValue - amount ? long.MaxValue : _saleProceedsOwed + amount;
    }

    /// <summary>A collected coin of a dequeued sale: pays its amount, never more than the dequeued sales still owe.</summary>
    public void CollectSaleProceeds(long amount)
    {
        var paid = Math.Clamp(amount, 0L, _saleProceedsOwed);
        _saleProceedsOwed -= paid;
        AddCoins(paid);
    }

    /// <summary>Pays the next mastery level's batch all or nothing and raises the level.</summary>
    public bool TryUpgradeDrinkMastery(string? recipeId, out string blockReason) =>
        DrinkMastery.TryUpgrade(recipeId is not null && Database.Recipes.TryGetValue(recipeId, out var recipe) ? recipe : null, out blockReason);
}
