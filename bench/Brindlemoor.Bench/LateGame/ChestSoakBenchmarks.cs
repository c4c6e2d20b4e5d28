using System.Diagnostics;
using System.Globalization;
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
/// Two minutes of late game at 60 frames a second in real time, every automatic opening on and a
/// chest of each type dropped whenever its store runs empty, saving through real files. Each frame
/// is timed on its own; the summary counts the frames over half the budget (8.3 ms). With
/// <see cref="Background"/> off, both saves of an opening are written on the frame, as they once were.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class ChestSoakBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private const int WarmFrames = 300;
    private const int MeasuredFrames = 7200;
    private const double BudgetMs = 8.3;

    private static readonly TreasureChestType[] Types = [TreasureChestType.Common, TreasureChestType.Elite, TreasureChestType.Boss];

    private string _folder = null!;
    private BrindlemoorGame _game = null!;
    private int _dropped;
    private StageConfig _boss = null!;
    private StageConfig _common = null!;

    [Params(true, false)]
    public bool Background { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "brindlemoor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var saves = new SaveService(_folder, FileSystem.Real, new PreferenceStore(Path.Combine(_folder, "preferences.json")), TimeProvider.System);
        _game = LateGameFixture.Create(new LocalGameSaveStore(saves));
        if (!Background)
        {
            _game.Loot.SaveLockedRewardsInBackground = null;
            _game.Loot.ChestOpened -= _game.HandleChestOpened;
            _game.Loot.ChestOpened += _game.Save;
        }

        // Rewards turn into coins, so chests keep opening on a full warehouse.
        _game.State.AutoAlchemyTypes = (1 << AutoAlchemy.TypeCount) - 1;
        _game.State.AutoAlchemyRarities = (1 << 10) - 1;
        var lastMap = _game.GetSortedMaps()[^1].Id;
        _boss = _game.Database.Stages.Values.Where(s => s.MapId == lastMap && s.Rarity == StageRarity.Boss).OrderBy(s => s.Chapter).Last();
        _common = _game.Database.Stages.Values.Where(s => s.MapId == lastMap && s.Rarity == StageRarity.Normal).OrderBy(s => s.Chapter).Last();
        foreach (var type in Types)
        {
            _game.Loot.SetAutoOpenEnabled(type, true);
        }

        Console.WriteLine("// " + LateGameFixture.Describe(_game) + ", auto-open every " + _game.Loot.GetAutoOpenIntervalSeconds(TreasureChestType.Common) + " s");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int TwoMinutes()
    {
        var ticks = new long[MeasuredFrames];
        var opening = new bool[MeasuredFrames];
        var collected = new int[MeasuredFrames];
        var clock = Stopwatch.StartNew();
        var frameTicks = Stopwatch.Frequency / 60;
        var openedBefore = 0;
        for (var i = -WarmFrames; i < MeasuredFrames; i++)
        {
            KeepChestsStored();
            var before = _game.Loot.AutoOpenedChestCount;
            var waiting = _game.Loot.IsWaitingForLockedRewardSave;
            var gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            var start = Stopwatch.GetTimestamp();
            _game.Tick(FrameSeconds);
            var spent = Stopwatch.GetTimestamp() - start;
            gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcs;
            if (i == 0)
            {
                openedBefore = before;
            }

            if (i >= 0)
            {
                ticks[i] = spent;
                // The frame that rolls and hands the save over, or the one that grants.
                opening[i] = _game.Loot.AutoOpenedChestCount != before || (!waiting && _game.Loot.IsWaitingForLockedRewardSave);
                collected[i] = gcs;
            }

            // Real time between frames, so the writer runs beside the game as it does in play.
            var next = (i + WarmFrames + 1) * frameTicks;
            var wait = next - clock.ElapsedTicks;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            }
        }

        Report(ticks, opening, collected, _game.Loot.AutoOpenedChestCount - openedBefore);
        return _game.Loot.AutoOpenedChestCount;
    }

    // A chest of each type arrives whenever its store is empty, as a kill would drop it, so openings never run dry.
    private void KeepChestsStored()
    {
        foreach (var type in Types)
        {
            if (_game.Loot.GetStoredChestCount(type) > 0)
            {
                continue;
            }

            var stage = type == TreasureChestType.Boss ? _boss : _common;
            _game.State.TreasureChests.Add(new TreasureChestInstanceState
            {
                InstanceId = "chest_soak_" + _dropped++.ToString(CultureInfo.InvariantCulture),
                Type = type,
                SourceLevel = 100,
                SourceMapId = stage.MapId,
                SourceStageId = stage.Id,
                SourceDifficulty = MapDifficulty.Hell,
            });
        }
    }

    private static void Report(long[] ticks, bool[] opening, int[] collected, int opened)
    {
        static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        var sorted = ticks.Order().ToArray();
        var openingMs = ticks.Where((_, i) => opening[i]).Select(Ms).Order().ToArray();
        var over = ticks.Count(t => Ms(t) > BudgetMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// {ticks.Length} frames, {opened} chests opened, {openingMs.Length} frames rolling or granting them: frame ms p50 {Ms(sorted[sorted.Length / 2]):F3} p99 {Ms(sorted[(int)(sorted.Length * 0.99)]):F3} max {Ms(sorted[^1]):F3}; opening frames median {(openingMs.Length == 0 ? 0 : openingMs[openingMs.Length / 2]):F3} max {(openingMs.Length == 0 ? 0 : openingMs[^1]):F3}; frames over {BudgetMs} ms: {over}"));
        for (var i = 0; i < ticks.Length; i++)
        {
            if (Ms(ticks[i]) > BudgetMs)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"//   frame {i}: {Ms(ticks[i]):F3} ms, {(opening[i] ? "rolling or granting chests" : "no chest")}, {collected[i]} collections during it"));
            }
        }
    }
}
