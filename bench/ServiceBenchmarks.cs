/*
 * Measures the local service over real TCP clients: single round trips beside a raw echo, and
 * batches pushed from one user to another. Each Setup starts the child processes, connects and
 * logs in through ServiceBench, then creates the CPU meters over those processes. Cases bracket
 * their work with Begin and Done, and Cleanup reports before it closes anything.
 */
using BenchmarkDotNet.Attributes;
using com.zorv;
using com.zorv.proto;
using Zorv.Bench.Common;
using Zorv.Bench.Messaging;
using Zorv.Bench.Transport;

namespace Zorv.Bench;

/// <summary>
/// One synchronous round trip to the local service ("dataget", handled by its method table over its state) against
/// the same client's round trip to the loopback peer's raw echo, on loopback; the service and the peer run in
/// processes of their own, and each case prints its CPU per round trip and its other end's.
/// </summary>
[Config(typeof(SteadyConfig))]
public class ServiceRoundTripBenchmarks
{
    private ChildProcess peer = null!;
    private ServiceProcess service = null!;
    private TCPClient peerClient = null!;
    private TCPClient serviceClient = null!;
    private CpuMeter peerMeter = null!;
    private CpuMeter serviceMeter = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The method name is joined to the ECHO argument, so the peer echoes the very method that
        // EchoQuest sends.
        peer = AnsweringPeer.Start(AnsweringPeer.ECHO + EchoQuest.METHOD);
        peerClient = EchoQuest.Connect(peer.Ready);
        service = ServiceBench.Start();
        serviceClient = ServiceBench.Login(service, 1, null);
        // Stores the 80-character value under "k" that ServiceDataGet reads back. Check makes a
        // refused store fail the setup instead of letting the case time something else.
        var set = new Quest("dataset");
        set.Param("key", "k");
        set.Param("val", new string('v', 80));
        ServiceBench.Check(serviceClient.SendQuest(set, 5));
        peerMeter = new CpuMeter(typeof(ServiceRoundTripBenchmarks), 100, peer.Process);
        serviceMeter = new CpuMeter(typeof(ServiceRoundTripBenchmarks), 100, service.Process);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The meters were given the child processes, so they report while those still run; clients
        // close next, then the processes, and the shared client engine last.
        peerMeter.Report();
        serviceMeter.Report();
        peerClient.Close();
        serviceClient.Close();
        peer.Dispose();
        service.Dispose();
        ClientEngine.Close();
    }

    [Benchmark(Baseline = true)]
    public Answer? PeerEcho()
    {
        peerMeter.Begin(nameof(PeerEcho));
        var answer = peerClient.SendQuest(EchoQuest.Create(), 5);
        peerMeter.Done(1);
        return answer;
    }

    [Benchmark]
    public Answer? ServiceDataGet()
    {
        serviceMeter.Begin(nameof(ServiceDataGet));
        var quest = new Quest("dataget");
        quest.Param("key", "k");
        var answer = serviceClient.SendQuest(quest, 5);
        serviceMeter.Done(1);
        return answer;
    }
}

/// <summary>Messages sent pipelined by one client and pushed to another, per second, through the local service
/// in a process of its own.</summary>
[Config(typeof(SteadyConfig))]
public class ServicePushBenchmarks
{
    private const int BATCH = 1000;

    private ServiceProcess service = null!;
    private TCPClient sender = null!;
    private TCPClient receiver = null!;
    private readonly PushCounter counter = new();
    /// <summary>
    /// Grows across invocations and is not reset, so no two messages of a run share a mid; the
    /// first one sent is 1.
    /// </summary>
    private long mid;
    private CpuMeter meter = null!;

    [GlobalSetup]
    public void Setup()
    {
        service = ServiceBench.Start();
        sender = ServiceBench.Login(service, 1, null);
        receiver = ServiceBench.Login(service, 2, counter);
        meter = new CpuMeter(typeof(ServicePushBenchmarks), BATCH, service.Process);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        meter.Report();
        sender.Close();
        receiver.Close();
        service.Dispose();
        ClientEngine.Close();
    }

    [Benchmark(OperationsPerInvoke = BATCH)]
    public void SendAndPush()
    {
        meter.Begin(nameof(SendAndPush));
        // Armed before the first send, because pushes can arrive while the loop is still sending.
        counter.Expect(BATCH);
        for (int i = 0; i < BATCH; i++)
        {
            var quest = new Quest("sendmsg");
            quest.Param("to", 2L);
            quest.Param("mid", ++mid);
            quest.Param("mtype", (byte)32);
            quest.Param("msg", "move 10 20");
            quest.Param("attrs", "");
            // The callback overload does not wait for the answer, which is what pipelines the
            // batch. The callback ignores the answer, so a refused send shows up only as a missing
            // push.
            sender.SendQuest(quest, static (_, _) => { }, 5);
        }
        // Holds the measured time open until the receiver has seen the whole batch, so the
        // per-message figure covers the push and not just the send.
        counter.Wait();
        meter.Done(BATCH);
    }

    private sealed class PushCounter : IQuestProcessor
    {
        /// <summary>
        /// Replaced for each batch. The benchmark thread writes it and the receiving client's
        /// handler reads it, hence the volatile access.
        /// </summary>
        private CountdownEvent? left;

        public void Expect(int count) => Volatile.Write(ref left, new CountdownEvent(count));

        public void Wait()
        {
            // Bounds the wait, so one lost push ends the case with an error after 30 seconds
            // instead of hanging the run.
            if (!left!.Wait(TimeSpan.FromSeconds(30)))
            {
                throw new TimeoutException("Pushes went missing.");
            }
        }

        /// <summary>
        /// Answers whatever method arrives but counts only "pushmsg", so other quests from the
        /// service do not end a batch early.
        /// </summary>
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

    /// <summary>
    /// The token prefix must equal the one Login builds: user 2 logs in with "bench-token-2".
    /// </summary>
    public static ServiceProcess Start() => ServiceProcess.Start(new TokenRange(PID, 1, 2, "bench-token-"));

    public static TCPClient Login(ServiceProcess service, long uid, IQuestProcessor? processor)
    {
        var client = TCPClient.Create(service.Endpoint, false);
        // Set before connecting, so no push can arrive ahead of its handler; null suits a client
        // that expects none.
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

    /// <summary>
    /// Treats a missing answer like an exception answer, so setup stops at the first failed step.
    /// </summary>
    public static void Check(Answer? answer)
    {
        if (answer == null || answer.IsException)
        {
            throw new InvalidOperationException("The service refused the benchmark's quest.");
        }
    }
}
