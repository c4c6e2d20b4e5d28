/*
 * Decides which recipes the tavern offers, what they cost and how long they take to brew. Two
 * conditions put a drink on offer: a talent must unlock it, and it must be the starter or be
 * listed in the state's active menu, which SetRecipeOnMenu edits. GetMenuCandidates turns that
 * into a sorted list it keeps between calls, and FillOrderableRecipes narrows it by stock, brew
 * and materials on each call. TryStartBrew pays the materials and sets ActiveBrew, which the
 * service's tick counts down and clears when the drink is done.
 */
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Runtime.Tavern;

public sealed partial class TavernService
{
    public const string MissingRecipeEvent = "配方不存在。";
    public const string BrewSlotBusyEvent = "酿造槽正在使用中。";

    // What the menu candidates were made from; see GetMenuCandidates.
    private readonly List<RecipeConfig> _menuCandidates = new(32);
    /// <summary>
    /// One entry per table value in enumeration order. Id and price are stored beside the
    /// reference, so a change made inside the same recipe object is still noticed.
    /// </summary>
    private readonly List<(RecipeConfig? Recipe, string? Id, int Price)> _recipeSnapshot = new(32);
    private readonly List<string> _menuSnapshot = new(32);
    private ConfigTable<RecipeConfig>? _candidateRecipes;
    /// <summary>
    /// The same totals object can hold new values under a new version, so both the reference and
    /// the version are compared.
    /// </summary>
    private TalentModifierTotals? _candidateTotals;
    private int _candidateTotalsVersion;

    // Cheapest first, ties by id: the order of the menu and of the customers' choices.
    private static readonly Comparison<RecipeConfig> MenuOrder = static (a, b) =>
    {
        var byPrice = a.SellPrice.CompareTo(b.SellPrice);
        // Ordinal comparison keeps ties independent of the player's culture: prices 10 "b", 10 "a"
        // and 5 "c" sort as c, a, b.
        return byPrice != 0 ? byPrice : string.CompareOrdinal(a.Id, b.Id);
    };

    /// <summary>A recipe is unlocked while some bought talent carries its "unlock_recipe_" modifier.</summary>
    public bool IsRecipeUnlocked(RecipeConfig? recipe) =>
        recipe != null && GetTalentTotal(GetUnlockModifierId(recipe.Id)) > 0f;

    public TalentNodeConfig? GetRecipeUnlockNode(RecipeConfig? recipe) =>
        recipe == null ? null : RecipeTalentUnlock.FindUnlockNode(_database, recipe.Id);

    /// <summary>The starter drink is always on the menu once unlocked; others while the menu lists them.</summary>
    public bool IsRecipeOnMenu(string? recipeId)
    {
        // The unlock is checked before the list, so an id still listed after its talent is lost
        // counts as off the menu.
        if (string.IsNullOrEmpty(recipeId) || !_database.Recipes.TryGetValue(recipeId, out var recipe) || !IsRecipeUnlocked(recipe))
        {
            return false;
        }

        return string.Equals(recipeId, StarterRecipeId, StringComparison.Ordinal) || _state.ActiveMenuRecipeIds.Contains(recipeId);
    }

    /// <summary>
    /// Returns true when the recipe ends up as asked, even if it already was. An unknown id leaves
    /// the event line as it was, and a locked recipe is refused in both directions.
    /// </summary>
    internal bool SetRecipeOnMenu(string? recipeId, bool active)
    {
        if (string.IsNullOrEmpty(recipeId) || !_database.Recipes.TryGetValue(recipeId, out var recipe) || recipe == null)
        {
            return false;
        }

        if (!IsRecipeUnlocked(recipe))
        {
            SetEvent(GetLockedRecipeEvent(recipe));
            return false;
        }

        var menu = _state.ActiveMenuRecipeIds;
        if (active)
        {
            // Keeps each id listed once, since taking a recipe off calls Remove a single time.
            if (!menu.Contains(recipeId))
            {
                menu.Add(recipeId);
            }

            SetEvent(recipe.DisplayName + "已上架，顾客现在可以点单。");
            return true;
        }

        if (string.Equals(recipeId, StarterRecipeId, StringComparison.Ordinal))
        {
            // The refusal can still change the state: a starter missing from the list is put back
            // before false is returned.
            if (!menu.Contains(recipeId))
            {
                menu.Add(recipeId);
            }

            SetEvent(recipe.DisplayName + "是基础饮品，必须保持上架。");
            return false;
        }

        menu.Remove(recipeId);
        SetEvent(recipe.DisplayName + "已下架；已经确认的订单会完成，后续顾客不会再点单。");
        return true;
    }

    /// <summary>Every recipe, locked ones included, cheapest first; a new list for the menu popup.</summary>
    public List<RecipeConfig> GetMenuRecipes()
    {
        var recipes = new List<RecipeConfig>(_database.Recipes.Count);
        foreach (var recipe in _database.Recipes.Values)
        {
            if (recipe != null)
            {
                recipes.Add(recipe);
            }
        }

        recipes.Sort(MenuOrder);
        return recipes;
    }

    internal List<RecipeConfig> GetUnlockedRecipes()
    {
        // GetMenuRecipes hands out a new list, so it can be cut down in place, and RemoveAll keeps
        // the price order.
        var recipes = GetMenuRecipes();
        recipes.RemoveAll(r => !IsRecipeUnlocked(r));
        return recipes;
    }

    /// <summary>Starts a brew; the costs are paid now. Each refusal says why in <see cref="LastEvent"/>.</summary>
    internal bool TryStartBrew(string? recipeId)
    {
        if (string.IsNullOrEmpty(recipeId) || !_database.Recipes.TryGetValue(recipeId, out var recipe) || recipe == null)
        {
            SetEvent(MissingRecipeEvent);
            return false;
        }

        if (!IsRecipeUnlocked(recipe))
        {
            SetEvent(GetLockedRecipeEvent(recipe));
            return false;
        }

        if (ActiveBrew != null)
        {
            SetEvent(BrewSlotBusyEvent);
            return false;
        }

        // Paying comes after the other checks, so an unknown or locked recipe or a busy slot costs
        // nothing. Nothing after this point refuses the brew.
        if (!_inventory.ConsumeMaterials(recipe.Costs))
        {
            SetEvent("材料不足，无法酿造" + recipe.DisplayName + "。");
            return false;
        }

        var duration = GetBrewDuration(recipe);
        // One BrewRuntime is reused for each brew, so a reference kept from an earlier brew shows
        // the new one. Whether a brew is running is told by ActiveBrew, not by this field, which
        // stays set after the brew ends.
        if (_brew == null)
        {
            _brew = new BrewRuntime(recipe, duration);
        }
        else
        {
            _brew.Restart(recipe, duration);
        }

        ActiveBrew = _brew;
        SetEvent(TavernEvent.BrewStarted, recipe.DisplayName);
        return true;
    }

    public float GetBrewDuration(RecipeConfig recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return GetBrewDurationAtMasteryLevel(recipe, _drinkMastery.GetLevel(recipe.OutputDrinkId));
    }

    /// <summary>Speed bonuses shorten the brew, never below a tenth of its base time.</summary>
    public float GetBrewDurationAtMasteryLevel(RecipeConfig recipe, int masteryLevel)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var percent = 8f * _state.BrewSpeedLevel + GetTalentTotal(TavernBrewSpeedModifier);
        // Depends on the switch alone, so a brew started by hand gets this bonus too.
        if (AutoBrewEnabled)
        {
            percent += GetTalentTotal(AutoBrewSpeedModifier);
        }

        percent += DrinkMasteryService.GetSpeedBonusPercentForLevel(masteryLevel);
        // Speed level 3 with 10 percent from talents gives 34 percent, a factor of 0.66, so 20
        // seconds become 13.2. At 95 percent the factor would be 0.05 and is raised to 0.1.
        var factor = Math.Max(0.1f, 1f - percent / 100f);
        return factor * recipe.BrewSeconds;
    }

    public int GetSellPrice(RecipeConfig recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return GetSellPriceAtMasteryLevel(recipe, _drinkMastery.GetLevel(recipe.OutputDrinkId));
    }

    /// <summary>(1 + bonus percent / 100) × (price + 2 × price level), to the nearest coin with ties to even, at least 1.</summary>
    public int GetSellPriceAtMasteryLevel(RecipeConfig recipe, int masteryLevel)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        // Added as long, so a large price or price level cannot overflow before the conversion to
        // float.
        var basePrice = (float)((long)recipe.SellPrice + 2L * _state.PriceLevel);
        // The floor at 0 covers only the talent total; the pet and mastery bonuses are added as
        // they come.
        var percent = Math.Max(0f, GetTalentTotal(DrinkPriceBonusModifier))
            + PetCatalog.GetActiveEffectPercent(_state, PetEffectType.TavernGoldPercent)
            + DrinkMasteryService.GetPriceBonusPercentForLevel(masteryLevel);
        var value = (1f + percent / 100f) * basePrice;
        // Math.Clamp passes NaN through, and casting that to int gives no dependable price, so the
        // minimum is returned here.
        if (float.IsNaN(value))
        {
            return 1;
        }

        // Price 10 at price level 0 with 25 percent gives 12.5, which rounds to 12, while 13.5
        // would round to 14. The clamp then runs on the double, before the cast, so a huge value
        // ends at int.MaxValue.
        var rounded = Math.Round((double)value, MidpointRounding.ToEven);
        return (int)Math.Clamp(rounded, 1d, int.MaxValue);
    }

    /// <summary>
    /// Recipes on the menu that can be served now: a cup in stock, the same drink brewing, or the
    /// materials for a brew. The list is the service's buffer.
    /// </summary>
    private List<RecipeConfig> FillOrderableRecipes()
    {
        var orderable = _orderableRecipeBuffer;
        orderable.Clear();
        // Filtered into a separate buffer because the candidate list must survive for the next
        // call. Stock, brew and materials are not part of its snapshot, so they are tested afresh.
        foreach (var recipe in GetMenuCandidates())
        {
            if (CanFulfil(recipe))
            {
                orderable.Add(recipe);
            }
        }

        return orderable;
    }

    /// <summary>
    /// The unlocked recipes on the menu, cheapest first. Every customer asks three times, so the
    /// list is kept while the recipes, the menu and the talent totals are those it was made from.
    /// </summary>
    private List<RecipeConfig> GetMenuCandidates()
    {
        var totals = TalentModifierTotals.For(_database, _state.TalentNodeLevels);
        if (ReferenceEquals(totals, _candidateTotals) && totals.Version == _candidateTotalsVersion
            && HoldsSnapshot(_database.Recipes) && HoldsSnapshot(_state.ActiveMenuRecipeIds))
        {
            return _menuCandidates;
        }

        _candidateRecipes = _database.Recipes;
        _recipeSnapshot.Clear();
        _menuSnapshot.Clear();
        _menuSnapshot.AddRange(_state.ActiveMenuRecipeIds);
        _menuCandidates.Clear();
        foreach (var recipe in _database.Recipes.Values)
        {
            // Null recipes are recorded as well, so count and positions match the table when
            // HoldsSnapshot walks both.
            _recipeSnapshot.Add((recipe, recipe?.Id, recipe?.SellPrice ?? 0));
            if (recipe != null && IsRecipeOnMenu(recipe.Id))
            {
                _menuCandidates.Add(recipe);
            }
        }

        _menuCandidates.Sort(MenuOrder);
        // Fetched again after the loop, so the version kept is the one in force once the unlock
        // checks have run.
        _candidateTotals = TalentModifierTotals.For(_database, _state.TalentNodeLevels);
        _candidateTotalsVersion = _candidateTotals.Version;
        return _menuCandidates;
    }

    private bool HoldsSnapshot(ConfigTable<RecipeConfig> recipes)
    {
        // Equal counts keep the index below within the snapshot. A replaced table fails at once,
        // even with the same contents.
        if (!ReferenceEquals(recipes, _candidateRecipes) || recipes.Count != _recipeSnapshot.Count)
        {
            return false;
        }

        var i = 0;
        foreach (var recipe in recipes.Values)
        {
            // The menu is ordered by price and id, so those count as well.
            var (kept, id, price) = _recipeSnapshot[i++];
            // Ids are compared by reference, which is quick; an equal id in a new string merely
            // causes a rebuild.
            if (!ReferenceEquals(recipe, kept) || !ReferenceEquals(recipe?.Id, id) || (recipe?.SellPrice ?? 0) != price)
            {
                return false;
            }
        }

        return true;
    }

    private bool HoldsSnapshot(StateList<string> menu)
    {
        if (menu.Count != _menuSnapshot.Count)
        {
            return false;
        }

        // Position counts: "a, b" against "b, a" is a mismatch and rebuilds the list, though
        // sorting gives the same result.
        for (var i = 0; i < menu.Count; i++)
        {
            if (!string.Equals(menu[i], _menuSnapshot[i], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    private bool CanFulfil(RecipeConfig recipe)
    {
        if (_inventory.GetDrink(recipe.OutputDrinkId) > 0)
        {
            return true;
        }

        // Compares the drink, not the recipe, so a brew from another recipe with the same output
        // counts.
        if (ActiveBrew != null && string.Equals(ActiveBrew.Recipe.OutputDrinkId, recipe.OutputDrinkId, StringComparison.Ordinal))
        {
            return true;
        }

        // A recipe with null or empty costs does not pass on materials; it needs a cup in stock or
        // a matching brew. A busy slot does not matter here, as the customer can wait for it.
        return recipe.Costs is { Count: > 0 } && _inventory.CanAfford(recipe.Costs);
    }

    private string GetLockedRecipeEvent(RecipeConfig recipe)
    {
        // The message names the talent to buy, or says that none is configured when no node
        // unlocks the recipe.
        var node = GetRecipeUnlockNode(recipe);
        return node != null
            ? "需要先在天赋树激活「" + node.DisplayName + "」。"
            : recipe.DisplayName + "尚未配置解锁天赋。";
    }

    /// <summary>
    /// The id must not be null, since the dictionary lookup throws on a null key. Entries depend
    /// only on the id, so they outlive menu and talent changes.
    /// </summary>
    private string GetUnlockModifierId(string recipeId)
    {
        if (!_recipeUnlockModifierIds.TryGetValue(recipeId, out var modifierId))
        {
            modifierId = RecipeTalentUnlock.GetModifierId(recipeId);
            _recipeUnlockModifierIds[recipeId] = modifierId;
        }

        return modifierId;
    }
}
