using System.Runtime.CompilerServices;

namespace Brindlemoor.Runtime.Warehouse;

/// <summary>
/// One game's working lists for laying out the warehouse, and the items the listings hand out: an
/// open warehouse page lays it out whenever a count moves, and a record keeps its one item for as
/// long as it lives, so a listing over things already seen allocates nothing.
/// </summary>
internal sealed class WarehouseLayoutBuffers
{
    private readonly ConditionalWeakTable<EquipmentInstanceState, WarehouseStackItem> _equipment = new();
    private readonly ConditionalWeakTable<EquipmentMaterialInstanceState, WarehouseStackItem> _equipmentMaterials = new();
    private readonly Dictionary<(string MaterialId, int Stack), WarehouseStackItem> _materialStacks = [];
    private readonly Comparison<WarehouseStackItem?> _backpackOrder;
    private readonly Comparison<WarehouseStackItem?> _qualityTypeOrder;
    private GameDatabase? _database;

    public WarehouseLayoutBuffers()
    {
        // Made once: a sort handed a comparer object makes a delegate of it at every call.
        _backpackOrder = (a, b) => WarehouseLayout.CompareBackpackEquipment(_database!, a?.Equipment, b?.Equipment);
        _qualityTypeOrder = (a, b) =>
        {
            var order = WarehouseLayout.CompareByQualityAndType(_database!, a, b);
            return order != 0 ? order : (a?.MaterialStackIndex ?? 0).CompareTo(b?.MaterialStackIndex ?? 0);
        };
    }

    public List<WarehouseStackItem> Items { get; } = [];

    public List<MaterialConfig> Configs { get; } = [];

    /// <summary>The items a layout pass finds without a cell, to be put in order and placed.</summary>
    public List<WarehouseStackItem> Pending { get; } = [];

    /// <summary>The cells of a layout the game makes for its own moves and arranges.</summary>
    public List<WarehouseStackItem?> Cells { get; } = [];

    public Dictionary<string, WarehouseStackItem> ByKey { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Placed { get; } = new(StringComparer.Ordinal);

    public Comparison<WarehouseStackItem?> BackpackOrder(GameDatabase database)
    {
        _database = database;
        return _backpackOrder;
    }

    public Comparison<WarehouseStackItem?> QualityTypeOrder(GameDatabase database)
    {
        _database = database;
        return _qualityTypeOrder;
    }

    public WarehouseStackItem ItemFor(EquipmentInstanceState item) =>
        _equipment.TryGetValue(item, out var kept) ? kept : _equipment.GetValue(item, static e => WarehouseStackItem.ForEquipment(e));

    public WarehouseStackItem ItemFor(EquipmentMaterialInstanceState material) =>
        _equipmentMaterials.TryGetValue(material, out var kept) ? kept : _equipmentMaterials.GetValue(material, static m => WarehouseStackItem.ForEquipmentMaterial(m));

    /// <summary>A material's stack; one item a stack number, its amount brought up to date.</summary>
    public WarehouseStackItem ItemFor(string materialId, int stack, int amount)
    {
        if (!_materialStacks.TryGetValue((materialId, stack), out var item))
        {
            item = WarehouseStackItem.ForMaterial(materialId, stack, amount);
            _materialStacks[(materialId, stack)] = item;
        }

        item.Amount = amount;
        return item;
    }
}
