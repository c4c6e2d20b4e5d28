using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Tests.Runtime.Loot;

namespace Brindlemoor.Tests.Runtime.Workshop;

/// <summary>Draws a test queues after the facade is built; anything not queued comes from a seeded source.</summary>
internal sealed class QueuedRandom(int seed = 11) : IRandomSource
{
    private readonly Queue<double> _values = new();
    private readonly SystemRandomSource _fallback = new(seed);

    public void Push(params double[] values)
    {
        foreach (var value in values)
        {
            _values.Enqueue(value);
        }
    }

    public float Value => _values.TryDequeue(out var v) ? (float)v : _fallback.Value;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (!_values.TryDequeue(out var v))
        {
            return _fallback.Range(minInclusive, maxExclusive);
        }

        return maxExclusive <= minInclusive
            ? minInclusive
            : Math.Clamp(minInclusive + (int)Math.Floor(v * (maxExclusive - minInclusive)), minInclusive, maxExclusive - 1);
    }

    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>The value that makes a synthesis quality roll land on exactly this basis point.</summary>
    public static double Roll(int basisPoints) => (basisPoints + 0.5) / 10000;
}

/// <summary>
/// A facade over the small loot database with helmet, ring and necklace templates at a few levels
/// and rarities, a warrior owning the warehouse and a random source the test steers.
/// </summary>
internal sealed class SynthesisWorkshop
{
    public SynthesisWorkshop()
    {
        Database = LootFixtures.Database();
        foreach (var rarity in new[] { EquipmentRarity.Common, EquipmentRarity.Uncommon, EquipmentRarity.Rare, EquipmentRarity.Void })
        {
            foreach (var level in new[] { 1, 10, 20 })
            {
                LootFixtures.Template(Database, Tid(EquipmentSlot.Helmet, level, rarity), EquipmentSlot.Helmet, level, rarity);
                LootFixtures.Template(Database, Tid(EquipmentSlot.Ring, level, rarity), EquipmentSlot.Ring, level, rarity);
            }
        }

        foreach (var slot in new[] { EquipmentSlot.Necklace, EquipmentSlot.Earrings, EquipmentSlot.Bracer })
        {
            LootFixtures.Template(Database, Tid(slot, 1, EquipmentRarity.Common), slot);
        }

        State = LootFixtures.State();
        Game = new BrindlemoorGame(Database, State, new BrindlemoorGameOptions { Random = Random });
    }

    public GameDatabase Database { get; }

    public GameState State { get; }

    public QueuedRandom Random { get; } = new();

    public BrindlemoorGame Game { get; }

    public EquipmentList Warehouse => State.StarterMercenary.Equipment;

    public static string Tid(EquipmentSlot slot, int level, EquipmentRarity rarity) => "t_" + slot + "_" + level + "_" + rarity;

    /// <summary>Nine warehouse items "e0".."e8" of the slot, level and rarity.</summary>
    public string[] AddItems(EquipmentSlot slot = EquipmentSlot.Helmet, int level = 1, EquipmentRarity rarity = EquipmentRarity.Common)
    {
        var ids = new string[9];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = "e" + (Warehouse.Count + i);
        }

        foreach (var id in ids)
        {
            var config = Database.Equipment[Tid(slot, 1, rarity)];
            Warehouse.Add(LootFixtures.Item(config, id, level, rarity));
        }

        return ids;
    }

    /// <summary>Nine warehouse socket materials "m0".."m8".</summary>
    public string[] AddSockets(EquipmentMaterialType type, EquipmentRarity quality, string configId)
    {
        var ids = new string[9];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = "m" + State.EquipmentMaterials.Count;
            State.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = ids[i], ConfigId = configId, Type = type, Quality = quality });
        }

        return ids;
    }
}
