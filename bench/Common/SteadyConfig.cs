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

    /// <param name="once">One call per iteration, for cases that prepare each iteration in an iteration set-up.</param>
    protected SteadyConfig(int launches, int warmups, int iterations, bool showError = false, bool once = false)
    {
        Job job = Job.Default
            .WithLaunchCount(launches)
            .WithWarmupCount(warmups)
            .WithIterationCount(iterations)
            .WithIterationTime(TimeInterval.FromMilliseconds(200))
            .WithId("Steady");
        if (once)
        {
            job = job.WithInvocationCount(1).WithUnrollFactor(1);
        }
        AddJob(job);
        AddDiagnoser(MemoryDiagnoser.Default);
        AddColumn(StatisticColumn.Min, StatisticColumn.Median, new MinRatioColumn());
        AddColumn(CpuColumn.All);
        AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByCategory);
        WithOrderer(new ClassGroupOrderer());
        AddColumnProvider(DefaultColumnProviders.Instance);
        HideColumns(showError ? [Column.StdDev] : [Column.Error, Column.StdDev]);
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

/// <summary>Steady, with the error of the mean shown, for the cases whose error must be seen to be below it.</summary>
public sealed class SteadyWithErrorConfig : SteadyConfig
{
    public SteadyWithErrorConfig()
        : base(launches: 2, warmups: 6, iterations: 30, showError: true)
    {
    }
}

/// <summary>The shorter steady run with one call per iteration, for cases with an iteration set-up.</summary>
public class SteadyOnceConfig : SteadyConfig
{
    public SteadyOnceConfig()
        : base(launches: 1, warmups: 3, iterations: 15, once: true)
    {
    }
}
