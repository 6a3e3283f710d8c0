using BenchmarkDotNet.Attributes;
using com.zorv;
using com.zorv.proto;
using Zorv.Service;
using Zorv.Testing;

namespace Zorv.Bench;

/// <summary>
/// One synchronous round trip to the local service ("dataget", handled by its method table over its state) against
/// the same client's round trip to the loopback peer's raw echo, on loopback.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ServiceRoundTripBenchmarks
{
    private LoopbackPeer peer = null!;
    private LocalService service = null!;
    private TCPClient peerClient = null!;
    private TCPClient serviceClient = null!;

    [GlobalSetup]
    public void Setup()
    {
        peer = EchoQuest.StartPeer();
        peerClient = EchoQuest.Connect(peer);
        service = ServiceBench.Start();
        serviceClient = ServiceBench.Login(service, 1, null);
        var set = new Quest("dataset");
        set.Param("key", "k");
        set.Param("val", new string('v', 80));
        ServiceBench.Check(serviceClient.SendQuest(set, 5));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        peerClient.Close();
        serviceClient.Close();
        peer.Dispose();
        service.Dispose();
        ClientEngine.Close();
    }

    [Benchmark(Baseline = true)]
    public Answer? PeerEcho() => peerClient.SendQuest(EchoQuest.Create(), 5);

    [Benchmark]
    public Answer? ServiceDataGet()
    {
        var quest = new Quest("dataget");
        quest.Param("key", "k");
        return serviceClient.SendQuest(quest, 5);
    }
}

/// <summary>Messages sent pipelined by one client and pushed to another, per second, through the local service.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ServicePushBenchmarks
{
    private const int BATCH = 1000;

    private LocalService service = null!;
    private TCPClient sender = null!;
    private TCPClient receiver = null!;
    private readonly PushCounter counter = new();
    private long mid;

    [GlobalSetup]
    public void Setup()
    {
        service = ServiceBench.Start();
        sender = ServiceBench.Login(service, 1, null);
        receiver = ServiceBench.Login(service, 2, counter);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        sender.Close();
        receiver.Close();
        service.Dispose();
        ClientEngine.Close();
    }

    [Benchmark(OperationsPerInvoke = BATCH)]
    public void SendAndPush()
    {
        counter.Expect(BATCH);
        for (int i = 0; i < BATCH; i++)
        {
            var quest = new Quest("sendmsg");
            quest.Param("to", 2L);
            quest.Param("mid", ++mid);
            quest.Param("mtype", (byte)32);
            quest.Param("msg", "move 10 20");
            quest.Param("attrs", "");
            sender.SendQuest(quest, static (_, _) => { }, 5);
        }
        counter.Wait();
    }

    private sealed class PushCounter : IQuestProcessor
    {
        private CountdownEvent? left;

        public void Expect(int count) => Volatile.Write(ref left, new CountdownEvent(count));

        public void Wait()
        {
            if (!left!.Wait(TimeSpan.FromSeconds(30)))
            {
                throw new TimeoutException("Pushes went missing.");
            }
        }

        public QuestProcessDelegate GetQuestProcessDelegate(string method) => (_, _, quest) =>
        {
            if (method == "pushmsg")
            {
                Volatile.Read(ref left)?.Signal();
            }
            return new Answer(quest);
        };
    }
}

internal static class ServiceBench
{
    public const long PID = 1;

    public static LocalService Start()
    {
        var settings = new ServiceSettings { Recording = false, PingIntervalSeconds = 0 };
        settings.Tokens.Set(PID, 1, "bench-token-1");
        settings.Tokens.Set(PID, 2, "bench-token-2");
        return LocalService.Start(settings);
    }

    public static TCPClient Login(LocalService service, long uid, IQuestProcessor? processor)
    {
        var client = TCPClient.Create(service.Endpoint, false);
        client.SetQuestProcessor(processor);
        if (!client.SyncConnect())
        {
            throw new InvalidOperationException("The benchmark client did not connect.");
        }
        var auth = new Quest("auth");
        auth.Param("pid", PID);
        auth.Param("uid", uid);
        auth.Param("token", "bench-token-" + uid);
        Check(client.SendQuest(auth, 5));
        return client;
    }

    public static void Check(Answer? answer)
    {
        if (answer == null || answer.IsException)
        {
            throw new InvalidOperationException("The service refused the benchmark's quest.");
        }
    }
}
