using System.Threading.Channels;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using com.zorv;

namespace Zorv.Bench;

/// <summary>
/// The hop of an empty action onto a worker, until it has run: one at a time, and 100,000 queued at once.
/// The engine's task pool (defaults: it runs 2 normal workers for single hops and grows to 4 for a burst)
/// against a Channel feeding as many workers, and the runtime's thread pool.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ClientEngineRunTaskBench
{
    private const int BURST = 100_000;

    private readonly ManualResetEventSlim done = new(false);
    private Action single = null!;
    private Action counted = null!;
    private Action<object?> singleState = null!;
    private Action<object?> countedState = null!;
    private int remaining;
    private ChannelWorkers twoWorkers = null!;
    private ChannelWorkers fourWorkers = null!;

    [GlobalSetup]
    public void Setup()
    {
        single = done.Set;
        counted = () =>
        {
            if (Interlocked.Decrement(ref remaining) == 0)
            {
                done.Set();
            }
        };
        singleState = _ => single();
        countedState = _ => counted();
        ClientEngine.Init();
        twoWorkers = new ChannelWorkers(2);
        fourWorkers = new ChannelWorkers(4);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        twoWorkers.Stop();
        fourWorkers.Stop();
        ClientEngine.Close();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("one at a time")]
    public void Channel_One()
    {
        done.Reset();
        twoWorkers.Post(single);
        done.Wait();
    }

    [Benchmark, BenchmarkCategory("one at a time")]
    public void RunTask_One()
    {
        done.Reset();
        ClientEngine.RunTask(single);
        done.Wait();
    }

    [Benchmark, BenchmarkCategory("one at a time")]
    public void ThreadPool_One()
    {
        done.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(singleState, null, preferLocal: false);
        done.Wait();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = BURST), BenchmarkCategory("100,000 queued")]
    public void Channel_Burst()
    {
        Arm();
        for (var i = 0; i < BURST; i++)
        {
            fourWorkers.Post(counted);
        }
        done.Wait();
    }

    [Benchmark(OperationsPerInvoke = BURST), BenchmarkCategory("100,000 queued")]
    public void RunTask_Burst()
    {
        Arm();
        for (var i = 0; i < BURST; i++)
        {
            ClientEngine.RunTask(counted);
        }
        done.Wait();
    }

    [Benchmark(OperationsPerInvoke = BURST), BenchmarkCategory("100,000 queued")]
    public void ThreadPool_Burst()
    {
        Arm();
        for (var i = 0; i < BURST; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(countedState, null, preferLocal: false);
        }
        done.Wait();
    }

    private void Arm()
    {
        done.Reset();
        Volatile.Write(ref remaining, BURST);
    }

    /// <summary>A fixed number of workers reading actions from one unbounded channel.</summary>
    private sealed class ChannelWorkers
    {
        private readonly Channel<Action> channel;
        private readonly Task[] workers;

        public ChannelWorkers(int count)
        {
            channel = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = count == 1, SingleWriter = true });
            workers = new Task[count];
            for (var i = 0; i < count; i++)
            {
                workers[i] = Task.Factory.StartNew(Read, TaskCreationOptions.LongRunning).Unwrap();
            }
        }

        public void Post(Action action) => channel.Writer.TryWrite(action);

        public void Stop()
        {
            channel.Writer.Complete();
            Task.WaitAll(workers);
        }

        private async Task Read()
        {
            var reader = channel.Reader;
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var action))
                {
                    action();
                }
            }
        }
    }
}
