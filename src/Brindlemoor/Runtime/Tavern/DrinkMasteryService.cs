using System.Collections.ObjectModel;
using System.Globalization;
using Brindlemoor.Runtime.Inventory;

namespace Brindlemoor.Runtime.Tavern;

/// <summary>
/// Drink mastery, levels 1 to 5 per drink. Brewing counts cups; with enough cups a batch of the
/// recipe's materials raises the level, which makes the drink sell for more and brew faster.
/// Levels and cup counts live in the state and are saved with it.
/// </summary>
public sealed class DrinkMasteryService
{
    public const int MinimumLevel = 1;
    public const int MaximumLevel = 5;

    public const string MissingDrinkReason = "饮品配置不存在";
    public const string MaximumLevelReason = "已达到最高等级";
    public const string MaterialsShortReason = "升级材料不足";

    private const string GreenGelId = "green_gel";

    private static readonly int[] RequiredCups = [0, 0, 50, 100, 200, 400];
    private static readonly int[] BatchMultipliers = [0, 0, 50, 100, 200, 400];
    private static readonly float[] PriceBonuses = [0f, 0f, 10f, 25f, 45f, 70f];
    private static readonly float[] SpeedBonuses = [0f, 0f, 5f, 12f, 22f, 35f];

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly InventoryService _inventory;

    internal DrinkMasteryService(GameDatabase database, GameState state, InventoryService inventory)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(inventory);
        _database = database;
        _state = state;
        _inventory = inventory;
    }

    /// <summary>Cups brewed in all to reach a level, indexed by level 0..5.</summary>
    public static ReadOnlyCollection<int> RequiredCraftedCups { get; } = Array.AsReadOnly(RequiredCups);

    /// <summary>Recipe cost multiplier to reach a level, indexed by level 0..5.</summary>
    public static ReadOnlyCollection<int> MaterialBatchMultipliers { get; } = Array.AsReadOnly(BatchMultipliers);

    public static ReadOnlyCollection<float> PriceBonusPercents { get; } = Array.AsReadOnly(PriceBonuses);

    public static ReadOnlyCollection<float> SpeedBonusPercents { get; } = Array.AsReadOnly(SpeedBonuses);

    internal int GetLevel(string? drinkId)
    {
        if (string.IsNullOrEmpty(drinkId) || !_state.DrinkMasteryLevels.TryGetValue(drinkId, out var level))
        {
            return MinimumLevel;
        }

        return Math.Clamp(level, MinimumLevel, MaximumLevel);
    }

    internal int GetCraftedCount(string? drinkId)
    {
        if (string.IsNullOrEmpty(drinkId) || !_state.DrinkCraftedCounts.TryGetValue(drinkId, out var count))
        {
            return 0;
        }

        return Math.Max(0, count);
    }

    /// <summary>Adds brewed cups to the running total, saturating at the largest 32-bit count.</summary>
    internal void RecordCrafted(string? drinkId, int amount)
    {
        if (string.IsNullOrEmpty(drinkId) || amount <= 0)
        {
            return;
        }

        var total = (long)GetCraftedCount(drinkId) + amount;
        _state.DrinkCraftedCounts[drinkId] = (int)Math.Min(int.MaxValue, total);
    }

    internal float GetPriceBonusPercent(string? drinkId) => GetPriceBonusPercentForLevel(GetLevel(drinkId));

    internal float GetSpeedBonusPercent(string? drinkId) => GetSpeedBonusPercentForLevel(GetLevel(drinkId));

    public static float GetPriceBonusPercentForLevel(int level) => PriceBonuses[ClampLevel(level)];

    public static float GetSpeedBonusPercentForLevel(int level) => SpeedBonuses[ClampLevel(level)];

    public static int GetRequiredCraftedCount(int targetLevel) => RequiredCups[ClampLevel(targetLevel)];

    public static int GetMaterialBatchMultiplier(int targetLevel) => BatchMultipliers[ClampLevel(targetLevel)];

    /// <summary>The costs of the next level; empty at the top level.</summary>
    internal List<ResourceAmount> GetUpgradeCosts(RecipeConfig? recipe)
    {
        if (recipe == null)
        {
            return [];
        }

        var level = GetLevel(recipe.OutputDrinkId);
        return level >= MaximumLevel ? [] : GetUpgradeCosts(recipe, level + 1);
    }

    /// <summary>
    /// The recipe's costs times the target level's multiplier. Gel is the common base of every
    /// brew, so only the gel drink itself pays it again.
    /// </summary>
    public static List<ResourceAmount> GetUpgradeCosts(RecipeConfig? recipe, int targetLevel)
    {
        var costs = new List<ResourceAmount>();
        if (recipe == null || targetLevel < 2 || targetLevel > MaximumLevel)
        {
            return costs;
        }

        var multiplier = (long)BatchMultipliers[targetLevel];
        var keepsGel = string.Equals(recipe.OutputDrinkId, ContentIds.SlimeAle, StringComparison.Ordinal);
        foreach (var cost in recipe.Costs)
        {
            if (cost == null || (!keepsGel && string.Equals(cost.Id, GreenGelId, StringComparison.Ordinal)))
            {
                continue;
            }

            var amount = Math.Min(int.MaxValue, Math.Max(0L, cost.Amount) * multiplier);
            costs.Add(new ResourceAmount(cost.Id, (int)amount));
        }

        return costs;
    }

    internal bool CanUpgrade(RecipeConfig? recipe, out string blockReason) => CanUpgrade(recipe, true, out blockReason);

    /// <summary>Whether <see cref="CanUpgrade(RecipeConfig?, out string)"/> holds, with no reason worded: the red dot asks it ten times a second.</summary>
    internal bool CanUpgrade(RecipeConfig? recipe) => CanUpgrade(recipe, false, out _);

    private bool CanUpgrade(RecipeConfig? recipe, bool wordReason, out string blockReason)
    {
        if (recipe == null || string.IsNullOrEmpty(recipe.OutputDrinkId))
        {
            blockReason = MissingDrinkReason;
            return false;
        }

        var level = GetLevel(recipe.OutputDrinkId);
        if (level >= MaximumLevel)
        {
            blockReason = MaximumLevelReason;
            return false;
        }

        var required = GetRequiredCraftedCount(level + 1);
        var crafted = GetCraftedCount(recipe.OutputDrinkId);
        if (crafted < required)
        {
            blockReason = wordReason ? "还需制作 " + (required - crafted).ToString(CultureInfo.InvariantCulture) + " 杯" : string.Empty;
            return false;
        }

        foreach (var cost in GetUpgradeCosts(recipe, level + 1))
        {
            var owned = _inventory.GetMaterial(cost.Id);
            if (owned < cost.Amount)
            {
                if (!wordReason)
                {
                    blockReason = string.Empty;
                    return false;
                }

                var name = _database.Materials.TryGetValue(cost.Id, out var material) && material != null
                    ? material.DisplayName
                    : cost.Id;
                blockReason = name + "不足（" + owned.ToString(CultureInfo.InvariantCulture) + "/"
                    + cost.Amount.ToString(CultureInfo.InvariantCulture) + "）";
                return false;
            }
        }

        blockReason = string.Empty;
        return true;
    }

    /// <summary>Pays the next level's batch all or nothing and raises the level; cups are not spent.</summary>
    internal bool TryUpgrade(RecipeConfig? recipe, out string blockReason)
    {
        if (!CanUpgrade(recipe, out blockReason))
        {
            return false;
        }

        var level = GetLevel(recipe!.OutputDrinkId);
        if (!_inventory.ConsumeMaterials(GetUpgradeCosts(recipe, level + 1)))
        {
            blockReason = MaterialsShortReason;
            return false;
        }

        _state.DrinkMasteryLevels[recipe.OutputDrinkId] = level + 1;
        blockReason = string.Empty;
        return true;
    }

    private static int ClampLevel(int level) => Math.Clamp(level, MinimumLevel, MaximumLevel);
}
