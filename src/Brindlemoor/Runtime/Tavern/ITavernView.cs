/*
 * Read-only contract between the tavern and its views: it offers getters and queries but no
 * setters, and the customers it hands out are live objects that the service keeps changing.
 * Departed customer objects come back for later arrivals, so a view that holds one must compare
 * Visit, not the reference alone.
 */
using Brindlemoor.Data;

namespace Brindlemoor.Runtime.Tavern;

/// <summary>What the tavern's views read of the tavern: recipes, prices, the brew and the customers.</summary>
public interface ITavernView
{
    bool IsRecipeUnlocked(RecipeConfig? recipe);

    bool IsRecipeOnMenu(string? recipeId);

    int GetSellPriceAtMasteryLevel(RecipeConfig recipe, int masteryLevel);

    TalentNodeConfig? GetRecipeUnlockNode(RecipeConfig? recipe);

    float GetBrewDurationAtMasteryLevel(RecipeConfig recipe, int masteryLevel);

    string LastEvent { get; }

    int GetSellPrice(RecipeConfig recipe);

    List<RecipeConfig> GetMenuRecipes();

    float GetBrewDuration(RecipeConfig recipe);

    bool AutoBrewEnabled { get; }

    BrewRuntime? ActiveBrew { get; }

    CustomerRuntime? CurrentCustomer { get; }

    int CustomerQueueCount { get; }

    int GetCustomerQueueCapacity();

    IReadOnlyList<CustomerRuntime> GetQueuedCustomers();

    IReadOnlyList<CustomerRuntime> GetTableCustomers();
}
