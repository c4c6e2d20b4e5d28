
namespace Brindlemoor.Runtime.Warehouse;

/// <summary>
/// One warehouse cell's item: a stack of a counted material, an unequipped equipment item or a socket
/// material instance. The game keeps one for each record (and each stack of a material, its amount
/// brought up to date by every listing); it points at state records without owning them.
/// </summary>
public sealed class WarehouseStackItem
{
    public string MaterialId { get; init; } = string.Empty;

    /// <summary>0-based number of this stack among the stacks of its material.</summary>
    public int MaterialStackIndex { get; init; }

    /// <summary>Units in a material stack; 0 for the other kinds.</summary>
    public int Amount { get; internal set; }

    public EquipmentInstanceState? Equipment { get; init; }

    public EquipmentMaterialInstanceState? EquipmentMaterial { get; init; }

    public bool IsMaterial => !string.IsNullOrEmpty(MaterialId);

    public bool IsEquipmentMaterial => EquipmentMaterial is not null;

    public static WarehouseStackItem ForEquipment(EquipmentInstanceState item) => new() { Equipment = item };

    public static WarehouseStackItem ForEquipmentMaterial(EquipmentMaterialInstanceState material) => new() { EquipmentMaterial = material };

    public static WarehouseStackItem ForMaterial(string materialId, int stackIndex, int amount) =>
        new() { MaterialId = materialId, MaterialStackIndex = stackIndex, Amount = amount };
}
