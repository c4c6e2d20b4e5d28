namespace Brindlemoor.Data;

public sealed class MaterialConfig
{
    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public string Description = string.Empty;

    /// <summary>Resource path of the material's picture; empty when it has none.</summary>
    public string Icon = string.Empty;

    public MaterialCategory Category = MaterialCategory.Brewing;
    public EquipmentRarity Quality = EquipmentRarity.Common;
}

public sealed class DrinkConfig
{
    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public string Description = string.Empty;
}

public sealed class RecipeConfig
{
    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public string OutputDrinkId = string.Empty;
    public int OutputAmount = 1;
    public float BrewSeconds = 10f;
    public int SellPrice = 8;
    public List<ResourceAmount> Costs = [];
}
