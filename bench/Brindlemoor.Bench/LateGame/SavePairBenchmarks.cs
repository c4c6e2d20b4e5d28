using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Brindlemoor.Bench.LateGame;

/// <summary>
/// The durable save of <see cref="SaveBenchmarks"/> against its floor, timed in pairs: each
/// invocation writes the floor and saves, in turn first, so both meet the same load of a shared
/// disk, and the ratio printed at the end is the median of the pairs' own ratios. The mean and
/// allocation columns are per pair.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 20, iterationCount: 200, invocationCount: 1)]
public class SavePairBenchmarks
{
    private readonly SaveBenchmarks _save = new();
    private readonly List<(long Floor, long Save)> _pairs = [];
    private int _invocations;

    [GlobalSetup]
    public void Setup() => _save.Setup();

    [Benchmark(Description = "a bare write and fsync and a durable save, paired")]
    public void Pair()
    {
        var floorFirst = _invocations++ % 2 == 0;
        var floor = 0L;
        if (floorFirst)
        {
            floor = Time(_save.WriteAndFsyncFloor);
        }

        var save = Time(_save.DurableSave);
        if (!floorFirst)
        {
            floor = Time(_save.WriteAndFsyncFloor);
        }

        _pairs.Add((floor, save));
    }

    [GlobalCleanup]
    public async Task Report()
    {
        await _save.Cleanup();

        // The warm-up pairs are dropped.
        var pairs = _pairs.Skip(Math.Max(0, _pairs.Count - 200)).ToList();
        if (pairs.Count == 0)
        {
            return;
        }

        var ratios = pairs.Select(p => (double)p.Save / p.Floor).Order().ToList();
        var floors = pairs.Select(p => p.Floor * 1e6 / Stopwatch.Frequency).Order().ToList();
        var saves = pairs.Select(p => p.Save * 1e6 / Stopwatch.Frequency).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// {pairs.Count} pairs: floor p50 {Quantile(floors, 0.5):F0} µs, durable save p50 {Quantile(saves, 0.5):F0} µs; save ÷ floor p25 {Quantile(ratios, 0.25):F2}, p50 {Quantile(ratios, 0.5):F2}, p75 {Quantile(ratios, 0.75):F2}"));
    }

    private static long Time(Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetTimestamp() - start;
    }

    private static double Quantile(List<double> sorted, double quantile) =>
        sorted[(int)Math.Min(sorted.Count - 1, Math.Max(0, Math.Ceiling(quantile * sorted.Count) - 1))];
}
