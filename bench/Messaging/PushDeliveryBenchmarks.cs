using BenchmarkDotNet.Attributes;
using com.zorv;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Bench.Common;

namespace Zorv.Bench.Messaging;

/// <summary>
/// Chat pushes delivered per second to 1 to 16 clients in this process, the pushes shared out evenly: the
/// service (in a process of its own) writes each client's batches of distinct "pushmsg" quests at once, and
/// each client answers them, filters repeats and hands them to the game. The baseline is as many bare
/// transport clients whose quest processor answers each push and counts it, so the messaging layer's own
/// cost shows; "pushes/s" is the total rate at the fastest iteration. Every connection's quests are handled on
/// the engine's one task pool (by default up to 4 workers); the last case gives it 16.
/// </summary>
[Config(typeof(PushConfig))]
public class PushDeliveryBenchmarks
{
    private const int PUSHES = 160_000;
    private const long FIRST_RAW_UID = 32;

    private MessagingRig rig = null!;
    private readonly PushCount count = new();
    private VQMClient[] clients = [];
    private TCPClient[] raws = [];
    private long[] receivers = [];
    private long nextMid = 1L << 40;
    private CpuMeter meter = null!;

    [Params(1, 2, 4, 8, 16)]
    public int Clients { get; set; }

    [GlobalSetup(Target = nameof(DeliveredChats))]
    public void SetupClients()
    {
        rig = new MessagingRig();
        LoginClients();
    }

    [GlobalSetup(Target = nameof(DeliveredChatsSixteenWorkers))]
    public void SetupClientsWithSixteenWorkers()
    {
        ClientEngine.Init(new Config { taskThreadPoolConfig = new Config.TaskThreadPoolConfig { perfectThreadCount = 16, maxThreadCount = 16 } });
        rig = new MessagingRig();
        LoginClients();
    }

    private void LoginClients()
    {
        receivers = [.. Enumerable.Range(0, Clients).Select(i => MessagingRig.RECEIVER + i)];
        clients = [.. receivers.Select(uid => rig.Login(uid, new CountingGame(count)))];
        Started();
    }

    [GlobalSetup(Target = nameof(RawClients))]
    public void SetupRaw()
    {
        rig = new MessagingRig();
        receivers = [.. Enumerable.Range(0, Clients).Select(i => FIRST_RAW_UID + i)];
        raws = [.. receivers.Select(uid => rig.LoginRaw(uid, new CountingProcessor(count)))];
        Started();
    }

    private void Started()
    {
        foreach (long uid in receivers)
        {
            rig.Service.WaitForLogin(uid);
        }
        meter = rig.Meter(typeof(PushDeliveryBenchmarks), PUSHES, (nameof(Clients), Clients));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        meter.Report();
        foreach (VQMClient client in clients)
        {
            client.Close();
        }
        foreach (TCPClient raw in raws)
        {
            raw.Close();
        }
        rig.Dispose();
    }

    // Fresh message ids for every iteration: a repeat would be dropped, not delivered.
    [IterationSetup]
    public void BuildPushes()
    {
        foreach (long uid in receivers)
        {
            rig.Service.PreparePushes(MessagingRig.PID, MessagingRig.SENDER, uid, PUSHES / Clients, nextMid);
            nextMid += PUSHES;
        }
        count.Expect(PUSHES / Clients * Clients);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PUSHES)]
    public int RawClients() => Delivered(nameof(RawClients));

    [Benchmark(OperationsPerInvoke = PUSHES)]
    public int DeliveredChats() => Delivered(nameof(DeliveredChats));

    [Benchmark(OperationsPerInvoke = PUSHES)]
    public int DeliveredChatsSixteenWorkers() => Delivered(nameof(DeliveredChatsSixteenWorkers));

    private int Delivered(string name)
    {
        meter.Begin(name);
        rig.Service.SendPushes();
        count.Wait();
        meter.Done(PUSHES);
        return PUSHES;
    }

    private sealed class PushConfig : SteadyOnceConfig
    {
        public PushConfig() => AddColumn(new RateColumn("pushes/s"));
    }

    /// <summary>The pushes of one iteration, over all clients.</summary>
    private sealed class PushCount
    {
        private readonly ManualResetEventSlim all = new(false);
        private int left;

        public void Expect(int pushes)
        {
            all.Reset();
            Volatile.Write(ref left, pushes);
        }

        public void One()
        {
            if (Interlocked.Decrement(ref left) == 0)
            {
                all.Set();
            }
        }

        public void Wait()
        {
            if (!all.Wait(TimeSpan.FromSeconds(60)))
            {
                throw new TimeoutException("Pushes missing: " + Volatile.Read(ref left));
            }
        }
    }

    private sealed class CountingGame(PushCount count) : VQMQuestProcessor
    {
        public override void PushChat(VQMMessage message) => count.One();
    }

    /// <summary>Answers each push and counts it, as the least a client does with one.</summary>
    private sealed class CountingProcessor(PushCount count) : IQuestProcessor
    {
        public QuestProcessDelegate GetQuestProcessDelegate(string method) => (_, _, quest) =>
        {
            if (method == "pushmsg")
            {
                count.One();
            }
            return new Answer(quest);
        };
    }
}
