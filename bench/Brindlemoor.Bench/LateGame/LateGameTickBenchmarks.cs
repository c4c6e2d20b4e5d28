using BenchmarkDotNet.Attributes;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Bench.LateGame;

/// <summary>
/// A frame of the late game: the tavern full (queue, every seat, drinks in stock, customers every
/// second), the formation of three level-100 mercenaries, the sales drained the way the tavern
/// scene drains them, and the stats the battle reads every frame for each member (target: p99
/// under 50 µs, 0 B per frame).
/// </summary>
[Config(typeof(FrameTimingConfig))]
public class LateGameTickBenchmarks
{
    private const float FrameSeconds = 1f / 60f;

    // Fewer seats than arrivals need, so the queue stays full as well.
    private const int Seats = 4;
    private const int FormationSlots = Brindlemoor.Runtime.Formation.FormationService.SlotCount;

    private static readonly string[] BattleStats = ["attack_damage", "attack_speed", "defense", "max_hp", "critical_chance", "critical_damage", "movement_speed"];

    /// <summary>The frames <see cref="Setup"/> plays before the benchmark's own.</summary>
    public const int SetupFrames = 7200;

    private BrindlemoorGame _game = null!;
    private long _paidOut;
    private float _statSum;

    public BrindlemoorGame Game => _game;

    [GlobalSetup]
    public void Setup()
    {
        _game = LateGameFixture.Create();
        foreach (var recipe in _game.Database.Recipes.Values)
        {
            _game.Inventory.AddDrink(recipe.OutputDrinkId, 50_000_000);
        }

        _game.Tavern.ConfigureTableSeatCapacity(Seats);

        // Two minutes of play fills the queue and every seat.
        for (var i = 0; i < SetupFrames; i++)
        {
            Frame();
        }

        if (_game.Tavern.CustomerQueueCount != _game.Tavern.GetCustomerQueueCapacity() || _game.Tavern.GetTableCustomers().Count != Seats)
        {
            throw new InvalidOperationException("The busy late-game tavern did not come about.");
        }

        Console.WriteLine("// " + LateGameFixture.Describe(_game));
    }

    [Benchmark]
    public long Frame()
    {
        _game.Tick(FrameSeconds);
        while (_game.Tavern.TryDequeueSaleReward(out var reward))
        {
            _paidOut += reward!.Amount;
        }

        for (var slot = 0; slot < FormationSlots; slot++)
        {
            var member = _game.Formation.GetSlotMercenary(slot);
            if (member == null)
            {
                continue;
            }

            foreach (var stat in BattleStats)
            {
                _statSum += _game.Stats.GetValue(member, stat);
            }
        }

        return _paidOut;
    }
}
