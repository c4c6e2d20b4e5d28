using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Bench.LateGame;

/// <summary>
/// The late-game warehouse: how long "is it full" takes on 525 cells, and storing every item of a
/// full warehouse again into an emptied one, which a walk per store would make quadratic.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class WarehouseBenchmarks
{
    private BrindlemoorGame _game = null!;
    private List<EquipmentInstanceState> _items = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = LateGameFixture.Create();
        _items = _game.State.StarterMercenary.Equipment.Where(item => item != null && !item.IsEquipped).ToList();
        Console.WriteLine("// " + LateGameFixture.Describe(_game) + ", " + _items.Count + " items to store again");
    }

    [IterationSetup(Target = nameof(StoreEveryItem))]
    public void EmptyTheItems() => _game.State.StarterMercenary.Equipment.RemoveAll(item => item != null && !item.IsEquipped);

    [IterationCleanup(Target = nameof(StoreEveryItem))]
    public void CheckTheyAllWentIn()
    {
        if (!_game.IsWarehouseFull())
        {
            throw new InvalidOperationException("The items did not fill the warehouse again.");
        }
    }

    [Benchmark]
    public int StoreEveryItem()
    {
        var stored = 0;
        foreach (var item in _items)
        {
            if (_game.TryStoreEquipment(item))
            {
                stored++;
            }
        }

        return stored;
    }

    /// <summary>A thousand reads, so the figure is not the timer's.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public bool IsFull()
    {
        var full = false;
        for (var i = 0; i < 1000; i++)
        {
            full ^= WarehouseCapacity.IsFull(_game.Database, _game.State);
        }

        return full;
    }
}
