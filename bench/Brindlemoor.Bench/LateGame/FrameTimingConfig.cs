/*
 * Configures BenchmarkDotNet to time frames one by one, joining a monitoring job and the memory
 * diagnoser with percentile columns, of which the p99 is worked out by the nested column from each
 * case's statistics.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Brindlemoor.Bench.LateGame;

/// <summary>
/// One frame per iteration, so the percentiles are those of single frames rather than of averages,
/// with the allocation of each frame and a p99 column.
/// </summary>
public sealed class FrameTimingConfig : ManualConfig
{
    public FrameTimingConfig()
    {
        // Invocation count and unroll factor must both stay 1, or an iteration would average
        // several frames. With 3000 measured frames, about 30 lie above the p99.
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithWarmupCount(300)
            .WithIterationCount(3000)
            .WithId("frames"));
        AddDiagnoser(MemoryDiagnoser.Default);
        AddColumn(StatisticColumn.P50, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
    }

    /// <summary>
    /// The percentile sets the id, the heading and the value alike, so columns for different
    /// percentiles stay distinct.
    /// </summary>
    private sealed class PercentileColumn(int percentile) : IColumn
    {
        public string Id => "P" + percentile;

        public string ColumnName => "P" + percentile;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Statistics;

        public int PriorityInCategory => 10;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Percentile " + percentile + " of single frames";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var statistics = summary[benchmarkCase]?.ResultStatistics;
            // A case without a report or without results has no statistics to read.
            if (statistics == null)
            {
                return "NA";
            }

            var nanoseconds = statistics.Percentiles.Percentile(percentile);
            // Statistics are in nanoseconds: 1,234,567 becomes "1,234.57 μs". The style is not
            // consulted, so the unit is fixed.
            return (nanoseconds / 1000d).ToString("N2", System.Globalization.CultureInfo.InvariantCulture) + " μs";
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
