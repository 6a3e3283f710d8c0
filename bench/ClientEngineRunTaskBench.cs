using System.Threading.Channels;
using BenchmarkDotNet.Attributes;
using com.zorv;
using Zorv.Bench.Common;

namespace Zorv.Bench;

/// <summary>
/// The hop of an empty action onto a worker, until it has run: one at a time, and 100,000 queued at once.
/// The engine's task pool (defaults: it runs 2 normal workers for single hops and grows to 4 for a burst)
/// against a Channel feeding as many dedicated threads, and the runtime's thread pool. Each case measures
/// its process CPU per operation (the CPU columns, and "CPU-PER-OP" lines), so what the pool's spinning
/// costs shows beside its time.
/// </summary>
[Config(typeof(SteadyConfig))]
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
    private CpuMeter meter = null!;

    [GlobalSetup]
    public void Setup()
    {
        meter = new CpuMeter(typeof(ClientEngineRunTaskBench), 10_000);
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
        meter.Report();
        twoWorkers.Stop();
        fourWorkers.Stop();
        ClientEngine.Close();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("one at a time")]
    public void Channel_One()
    {
        meter.Begin(nameof(Channel_One));
        done.Reset();
        twoWorkers.Post(single);
        done.Wait();
        meter.Done(1);
    }

    [Benchmark, BenchmarkCategory("one at a time")]
    public void RunTask_One()
    {
        meter.Begin(nameof(RunTask_One));
        done.Reset();
        ClientEngine.RunTask(single);
        done.Wait();
        meter.Done(1);
    }

    [Benchmark, BenchmarkCategory("one at a time")]
    public void ThreadPool_One()
    {
        meter.Begin(nameof(ThreadPool_One));
        done.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(singleState, null, preferLocal: false);
        done.Wait();
        meter.Done(1);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = BURST), BenchmarkCategory("100,000 queued")]
    public void Channel_Burst()
    {
        meter.Begin(nameof(Channel_Burst));
        Arm();
        for (var i = 0; i < BURST; i++)
        {
            fourWorkers.Post(counted);
        }
        done.Wait();
        meter.Done(BURST);
    }

    [Benchmark(OperationsPerInvoke = BURST), BenchmarkCategory("100,000 queued")]
    public void RunTask_Burst()
    {
        meter.Begin(nameof(RunTask_Burst));
        Arm();
        for (var i = 0; i < BURST; i++)
        {
            ClientEngine.RunTask(counted);
        }
        done.Wait();
        meter.Done(BURST);
    }

    [Benchmark(OperationsPerInvoke = BURST), BenchmarkCategory("100,000 queued")]
    public void ThreadPool_Burst()
    {
        meter.Begin(nameof(ThreadPool_Burst));
        Arm();
        for (var i = 0; i < BURST; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(countedState, null, preferLocal: false);
        }
        done.Wait();
        meter.Done(BURST);
    }

    private void Arm()
    {
        done.Reset();
        Volatile.Write(ref remaining, BURST);
    }

    /// <summary>
    /// A fixed number of dedicated threads reading actions from one unbounded channel. A thread that finds
    /// the channel empty blocks on its wait; synchronous continuations let the writer wake it directly
    /// instead of through the runtime's thread pool.
    /// </summary>
    private sealed class ChannelWorkers
    {
        private readonly Channel<Action> channel;
        private readonly Thread[] workers;

        public ChannelWorkers(int count)
        {
            channel = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions
            {
                SingleReader = count == 1,
                SingleWriter = true,
                AllowSynchronousContinuations = true,
            });
            workers = new Thread[count];
            for (var i = 0; i < count; i++)
            {
                workers[i] = new Thread(Read) { IsBackground = true, Name = "Bench.ChannelWorker" };
                workers[i].Start();
            }
        }

        public void Post(Action action) => channel.Writer.TryWrite(action);

        public void Stop()
        {
            channel.Writer.Complete();
            foreach (var worker in workers)
            {
                worker.Join();
            }
        }

        private void Read()
        {
            var reader = channel.Reader;
            while (true)
            {
                while (reader.TryRead(out var action))
                {
                    action();
                }
                var more = reader.WaitToReadAsync();
                if (!(more.IsCompleted ? more.Result : more.AsTask().GetAwaiter().GetResult()))
                {
                    return;
                }
            }
        }
    }
}
