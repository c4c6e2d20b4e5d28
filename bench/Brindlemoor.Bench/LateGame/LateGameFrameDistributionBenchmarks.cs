using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Brindlemoor.Bench.LateGame;

/// <summary>
/// The late-game frame of <see cref="LateGameTickBenchmarks"/>, a minute of frames per iteration, each
/// frame timed on its own with <see cref="Stopwatch.GetTimestamp"/>: the harness costs nothing per
/// frame here, so the percentiles printed at the end are those of the game's frames alone. The
/// mean and allocation columns are per minute of play.
/// </summary>
[MemoryDiagnoser]
// Enough warm-up for the tiered compiler to have finished with the frame before any frame is kept.
[SimpleJob(RunStrategy.Monitoring, warmupCount: 40, iterationCount: 20, invocationCount: 1)]
public class LateGameFrameDistributionBenchmarks
{
    private const int FramesPerIteration = 3600;
    private const int IterationCount = 20;

    private readonly LateGameTickBenchmarks _frame = new();

    // The last twenty minutes of frames: the warm-up ones are overwritten by then.
    private readonly long[] _ticks = new long[FramesPerIteration * IterationCount];
    private long _recorded;

    [GlobalSetup]
    public void Setup() => _frame.Setup();

    [Benchmark]
    public long Minute()
    {
        long paid = 0;
        var ticks = _ticks;
        for (var i = 0; i < FramesPerIteration; i++)
        {
            var start = Stopwatch.GetTimestamp();
            paid = _frame.Frame();
            ticks[_recorded++ % ticks.Length] = Stopwatch.GetTimestamp() - start;
        }

        return paid;
    }

    [GlobalCleanup]
    public void Report()
    {
        var count = (int)Math.Min(_recorded, _ticks.Length);
        if (count == 0)
        {
            return;
        }

        var frames = _ticks[..count];
        Array.Sort(frames);
        Console.WriteLine(FormattableString.Invariant(
            $"// per frame over {count} frames: p50 {Micro(frames, 0.50)} µs, p99 {Micro(frames, 0.99)} µs, p99.9 {Micro(frames, 0.999)} µs, max {Micro(frames, 1.0)} µs, mean {frames.Average() * 1e6 / Stopwatch.Frequency:F2} µs"));
        var slow = frames.Count(t => t * 1e6 / Stopwatch.Frequency >= 50d);
        Console.WriteLine(FormattableString.Invariant($"// frames at or over 50 µs: {slow}"));
    }

    private static string Micro(long[] sorted, double quantile)
    {
        var index = (int)Math.Min(sorted.Length - 1, Math.Ceiling(quantile * sorted.Length) - 1);
        return (sorted[Math.Max(0, index)] * 1e6 / Stopwatch.Frequency).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
    }
}
