using BenchmarkDotNet.Attributes;
using com.zorv;
using com.zorv.msgpack;
using com.zorv.proto;
using Zorv.Bench.Common;
using Zorv.Testing;

namespace Zorv.Bench.Transport;

/// <summary>The quest both sides send: method "echo" and a payload of exactly 100 bytes.</summary>
internal static class EchoQuest
{
    public const string METHOD = "echo";

    // 81 (map of 1), A1 70 ("p"), C4 5F (bin 8 of 95 bytes), 95 bytes: 100 bytes in all.
    public static readonly byte[] Value = Enumerable.Range(0, 95).Select(i => (byte)i).ToArray();

    public static Quest Create()
    {
        var quest = new Quest(METHOD);
        quest.Param("p", Value);
        return quest;
    }

    public static TCPClient Connect(LoopbackPeer peer) => Connect(peer.Endpoint);

    public static TCPClient Connect(string endpoint)
    {
        var client = TCPClient.Create(endpoint, false);
        if (!client.SyncConnect())
        {
            throw new InvalidOperationException("The benchmark client did not connect.");
        }
        return client;
    }

    public static LoopbackPeer StartPeer()
    {
        var peer = LoopbackPeer.Start();
        peer.Recording = false;
        peer.EchoRaw(METHOD);
        return peer;
    }
}

/// <summary>
/// One synchronous quest round trip on one loopback connection against a minimal hand-written client
/// on a blocking socket that builds the same packet, reads the answer, checks its sequence number and
/// decodes it: the ratio is the transport's overhead, not the codec's. The peer runs in another process,
/// so the CPU columns count the client's work alone.
/// </summary>
[Config(typeof(SteadyConfig))]
public class TransportRoundTripBenchmarks
{
    private readonly CpuMeter meter = new(typeof(TransportRoundTripBenchmarks), 2000);
    private EchoPeerProcess peer = null!;
    private TCPClient client = null!;
    private RawEchoClient raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        peer = EchoPeerProcess.Start();
        client = EchoQuest.Connect(peer.Endpoint);
        raw = new RawEchoClient(peer.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        meter.Report();
        client.Close();
        raw.Dispose();
        peer.Dispose();
        ClientEngine.Close();
    }

    [Benchmark(Baseline = true)]
    public Answer RawClient()
    {
        meter.Begin(nameof(RawClient));
        var answer = raw.RoundTrip(EchoQuest.Create());
        meter.Done(1);
        return answer;
    }

    [Benchmark]
    public Answer? SyncQuest()
    {
        meter.Begin(nameof(SyncQuest));
        var answer = client.SendQuest(EchoQuest.Create(), 10);
        meter.Done(1);
        return answer;
    }
}

/// <summary>
/// Answered quests per second on one connection with 256 quests outstanding, the peer in another
/// process. The baseline is a reference client on Socket and System.IO.Pipelines doing the same work
/// (<see cref="PipelinedEchoClient"/>). <see cref="MessagesOnly"/> allocates what the messages
/// themselves need (the quest with its payload, the answer decoded from its bytes), so the difference
/// in allocated bytes per operation is the transport's own. Each invocation is one window of the CPU
/// meter, so the CPU columns are per quest, the client's alone.
/// </summary>
[Config(typeof(SteadyLongConfig))]
public class TransportPipelineBenchmarks
{
    private const int QUESTS = 200_000;
    private const int OUTSTANDING = 256;

    private readonly CpuMeter meter = new(typeof(TransportPipelineBenchmarks), QUESTS);

    private EchoPeerProcess peer = null!;
    private TCPClient client = null!;
    private PipelinedEchoClient reference = null!;
    private Counter counter = null!;
    private byte[] answerPacket = null!;

    [GlobalSetup]
    public void Setup()
    {
        peer = EchoPeerProcess.Start();
        client = EchoQuest.Connect(peer.Endpoint);
        reference = new PipelinedEchoClient(peer.Port);
        counter = new Counter(OUTSTANDING);
        var answer = new Answer(1);
        answer.Param("p", EchoQuest.Value);
        answerPacket = answer.Raw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        meter.Report();
        client.Close();
        reference.Dispose();
        peer.Dispose();
        ClientEngine.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = QUESTS)]
    public long ReferenceClient()
    {
        meter.Begin(nameof(ReferenceClient));
        long entries = reference.Run(QUESTS, OUTSTANDING).GetAwaiter().GetResult();
        meter.Done(QUESTS);
        return entries;
    }

    [Benchmark(OperationsPerInvoke = QUESTS)]
    public int MessagesOnly()
    {
        meter.Begin(nameof(MessagesOnly));
        int sum = 0;
        for (int i = 0; i < QUESTS; i++)
        {
            var quest = EchoQuest.Create();
            var answer = new Answer(quest.SeqNum, false, MsgUnpacker.Unpack(answerPacket, 16, answerPacket.Length - 16));
            sum += answer.Payload.Count;
        }
        meter.Done(QUESTS);
        return sum;
    }

    /// <summary>256 quests start; each answer's callback sends the next until all are answered.</summary>
    [Benchmark(OperationsPerInvoke = QUESTS)]
    public int Pipelined256()
    {
        meter.Begin(nameof(Pipelined256));
        counter.Start(client, QUESTS);
        for (int i = 0; i < OUTSTANDING; i++)
        {
            counter.SendNext();
        }
        if (!counter.finished.Wait(TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException("Answers missing: " + counter.Missing);
        }
        if (counter.errors != 0)
        {
            throw new InvalidOperationException(counter.errors + " quests failed.");
        }
        meter.Done(QUESTS);
        return QUESTS;
    }

    private sealed class Counter(int outstanding) : IAnswerCallback
    {
        public readonly ManualResetEventSlim finished = new(false);
        public int errors;
        private TCPClient client = null!;
        private int left;
        private int toSend;

        public int Missing => Volatile.Read(ref left);

        public void Start(TCPClient through, int quests)
        {
            client = through;
            finished.Reset();
            errors = 0;
            Volatile.Write(ref left, quests);
            Volatile.Write(ref toSend, quests - outstanding);
        }

        public void SendNext() => client.SendQuest(EchoQuest.Create(), this, 30);

        public void OnAnswer(Answer answer) => Done();

        public void OnException(Answer? answer, int errorCode)
        {
            Interlocked.Increment(ref errors);
            Done();
        }

        private void Done()
        {
            if (Interlocked.Decrement(ref toSend) >= 0)
            {
                SendNext();
            }
            if (Interlocked.Decrement(ref left) == 0)
            {
                finished.Set();
            }
        }
    }
}
