using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Bench.LateGame;

/// <summary>
/// The late-game frame in which a common, an elite and a boss chest come due together and open
/// automatically, saving through the real save files on disk (target: under 16.7 ms). The frame
/// rolls the rewards and hands their save to the background writer; the grants follow in a later
/// frame, once the write is done, outside the measured one.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 40, invocationCount: 1)]
public class ChestFrameBenchmarks
{
    private const float FrameSeconds = 1f / 60f;

    private static readonly TreasureChestType[] Types = [TreasureChestType.Common, TreasureChestType.Elite, TreasureChestType.Boss];

    private string _folder = null!;
    private BrindlemoorGame _game = null!;
    private EnemyConfig _enemy = null!;
    private EnemyConfig _elite = null!;
    private StageConfig _boss = null!;
    private StageConfig _common = null!;
    private int _openedBefore;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "brindlemoor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var saves = new SaveService(_folder, FileSystem.Real, new PreferenceStore(Path.Combine(_folder, "preferences.json")), TimeProvider.System);
        _game = LateGameFixture.Create(new LocalGameSaveStore(saves));

        // Rewards turn into coins, so chests keep opening on a full warehouse.
        _game.State.AutoAlchemyTypes = (1 << AutoAlchemy.TypeCount) - 1;
        _game.State.AutoAlchemyRarities = (1 << 10) - 1;

        var lastMap = _game.GetSortedMaps()[^1].Id;
        _boss = _game.Database.Stages.Values.Where(s => s.MapId == lastMap && s.Rarity == StageRarity.Boss).OrderBy(s => s.Chapter).Last();
        _common = _game.Database.Stages.Values.Where(s => s.MapId == lastMap && s.Rarity == StageRarity.Normal).OrderBy(s => s.Chapter).Last();
        _enemy = _game.Database.Enemies.Values.Where(e => e.Rank == EnemyRank.Normal).OrderBy(e => e.Id, StringComparer.Ordinal).First();

        // An elite guarding an ordinary stage drops the elite chest.
        _elite = _game.Database.Enemies.Values.Where(e => e.Rank == EnemyRank.Elite).OrderBy(e => e.Id, StringComparer.Ordinal).First();
        Console.WriteLine("// " + LateGameFixture.Describe(_game) + ", save file " + new FileInfo(saves.SavePath).Length + " B");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>One chest of each type waiting, their timers one frame short of the interval.</summary>
    [IterationSetup]
    public void ArrangeDueChests()
    {
        var loot = _game.Loot;
        foreach (var type in Types)
        {
            loot.SetAutoOpenEnabled(type, false);
        }

        foreach (var type in Types)
        {
            for (var attempt = 0; loot.GetStoredChestCount(type) == 0; attempt++)
            {
                if (attempt > 10_000)
                {
                    throw new InvalidOperationException("No " + type + " chest dropped.");
                }

                var stage = type == TreasureChestType.Boss ? _boss : _common;
                var enemy = type == TreasureChestType.Elite ? _elite : _enemy;
                loot.TryDropChest(enemy, 100, stage, type != TreasureChestType.Common, MapDifficulty.Hell, out _);
                loot.TickAutoOpen(60f, _game.State.StarterMercenary.ClassId);
            }
        }

        // Boss tokens and refining materials are never turned into coins: the player melts a few
        // stored items down so three rewards of any kind find a cell.
        while (_game.GetWarehouseRemainingSlotCount() < Types.Length)
        {
            var item = _game.State.StarterMercenary.Equipment.First(i => i != null && !i.IsEquipped && _game.Alchemy.CanAlchemyEquipment(i));
            _game.Alchemy.TryTransmute([new WorkshopAlchemySelection(WorkshopAlchemyItemKind.Equipment, item.InstanceId)], out _);
        }

        foreach (var type in Types)
        {
            loot.SetAutoOpenEnabled(type, true);
        }

        while (loot.GetAutoOpenRemainingSeconds(TreasureChestType.Common) > FrameSeconds)
        {
            _game.Tick(FrameSeconds);
        }

        _openedBefore = loot.AutoOpenedChestCount;
    }

    [Benchmark]
    public int FrameOpeningThreeChests()
    {
        _game.Tick(FrameSeconds);
        return _game.Loot.AutoOpenedChestCount;
    }

    [IterationCleanup]
    public void CheckThreeOpened()
    {
        for (var waited = 0; _game.Loot.IsWaitingForLockedRewardSave && waited < 20_000; waited++)
        {
            Thread.Sleep(1);
            _game.Tick(FrameSeconds);
        }

        var opened = _game.Loot.AutoOpenedChestCount - _openedBefore;
        if (opened != 3)
        {
            throw new InvalidOperationException("The frame opened " + opened + " chests, not three.");
        }
    }
}
