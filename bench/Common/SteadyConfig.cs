using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using Perfolizer.Horology;

namespace Zorv.Bench.Common;

/// <summary>
/// The job every comparison runs with: enough iterations that a ratio repeats within about 10% on a
/// machine shared with other builds, the min-based ratio beside the mean-based one (the minimum is
/// the run least disturbed by the neighbours), allocation per operation, and the process CPU per operation
/// of the cases that measure it (<see cref="CpuMeter"/>) with its ratio to the baseline's.
/// </summary>
public class SteadyConfig : ManualConfig
{
    public SteadyConfig()
        : this(launches: 2, warmups: 6, iterations: 20)
    {
    }

    protected SteadyConfig(int launches, int warmups, int iterations)
    {
        AddJob(Job.Default
            .WithLaunchCount(launches)
            .WithWarmupCount(warmups)
            .WithIterationCount(iterations)
            .WithIterationTime(TimeInterval.FromMilliseconds(200))
            .WithId("Steady"));
        AddDiagnoser(MemoryDiagnoser.Default);
        AddColumn(StatisticColumn.Min, StatisticColumn.Median, new MinRatioColumn());
        AddColumn(CpuColumn.All);
        AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByCategory);
        AddColumnProvider(DefaultColumnProviders.Instance);
        HideColumns(Column.Error, Column.StdDev);
        WithOptions(ConfigOptions.JoinSummary);
    }
}

/// <summary>Steady, with a shorter run for the benchmarks whose one operation takes milliseconds.</summary>
public sealed class SteadyLongConfig : SteadyConfig
{
    public SteadyLongConfig()
        : base(launches: 1, warmups: 3, iterations: 15)
    {
    }
}
