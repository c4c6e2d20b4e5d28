/*
 * Defines the records for materials, drinks and recipes, which GameDatabase keeps in one table per
 * kind. Records refer to one another by id text, not by object, so a recipe's drink is found by
 * looking OutputDrinkId up in the drinks table.
 */
namespace Brindlemoor.Data;

public sealed class MaterialConfig
{
    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;
    public string Description { get; init; } = string.Empty;

    /// <summary>Resource path of the material's picture; empty when it has none.</summary>
    public string Icon { get; init; } = string.Empty;

    public MaterialCategory Category { get; init; } = MaterialCategory.Brewing;
    public EquipmentRarity Quality { get; init; } = EquipmentRarity.Common;
}

public sealed class DrinkConfig
{
    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;
    public string Description { get; init; } = string.Empty;
}

public sealed class RecipeConfig
{
    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;
    public string OutputDrinkId { get; init; } = string.Empty;
    /// <summary>
    /// A row that omits these numbers yields 1 drink after 10 seconds, priced at 8.
    /// </summary>
    public int OutputAmount { get; init; } = 1;
    public float BrewSeconds { get; init; } = 10f;
    public int SellPrice { get; init; } = 8;
    public ContentList<ResourceAmount> Costs { get; init; } = [];
}
