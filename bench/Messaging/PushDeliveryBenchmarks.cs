using BenchmarkDotNet.Attributes;
using com.zorv.vqm;
using Zorv.Service;
using Zorv.Service.Sessions;
using Zorv.Service.State;

namespace Zorv.Bench.Messaging;

/// <summary>
/// Chat pushes delivered to the game per second on one connection, the duplicate filter on: the service writes
/// a batch of distinct "pushmsg" quests at once, the client answers each, filters it and hands it to the game.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class PushDeliveryBenchmarks
{
    private const int PUSHES = 200_000;

    private MessagingRig rig = null!;
    private VQMClient receiver = null!;
    private ServiceSession session = null!;
    private readonly CountingProcessor game = new();
    private byte[][] batches = [];
    private long nextMid = 1L << 40;

    [GlobalSetup]
    public void Setup()
    {
        rig = new MessagingRig();
        receiver = rig.Login(MessagingRig.RECEIVER, game);
        session = rig.Service.WaitForLogin(MessagingRig.RECEIVER, TimeSpan.FromSeconds(10))
            ?? throw new InvalidOperationException("No receiver session.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        receiver.Close();
        rig.Dispose();
    }

    // Fresh message ids for every iteration: a repeat would be dropped, not delivered.
    [IterationSetup]
    public void BuildPushes()
    {
        const int PER_BATCH = 1000;
        batches = new byte[PUSHES / PER_BATCH][];
        for (int b = 0; b < batches.Length; b++)
        {
            using var bytes = new MemoryStream();
            for (int i = 0; i < PER_BATCH; i++)
            {
                var message = new RoutedMessage
                {
                    Kind = MessageKind.P2P, Pid = MessagingRig.PID, From = MessagingRig.SENDER, To = MessagingRig.RECEIVER,
                    Mid = nextMid++, MType = (byte)MessageType.Chat, Msg = "a chat message of some forty characters.", Attrs = "",
                    MTime = 1_800_000_000_000,
                };
                bytes.Write(MessageRouter.BuildPush(message, "en").Raw());
            }
            batches[b] = bytes.ToArray();
        }
        game.Expect(PUSHES);
    }

    [Benchmark(OperationsPerInvoke = PUSHES)]
    public int DeliveredChats()
    {
        foreach (var batch in batches)
        {
            session.SendRaw(batch);
        }
        game.Wait();
        return PUSHES;
    }

    private sealed class CountingProcessor : VQMQuestProcessor
    {
        private readonly ManualResetEventSlim all = new(false);
        private int left;

        public void Expect(int count)
        {
            all.Reset();
            Volatile.Write(ref left, count);
        }

        public void Wait()
        {
            if (!all.Wait(TimeSpan.FromSeconds(60)))
            {
                throw new TimeoutException("Pushes missing: " + Volatile.Read(ref left));
            }
        }

        public override void PushChat(VQMMessage message)
        {
            if (Interlocked.Decrement(ref left) == 0)
            {
                all.Set();
            }
        }
    }
}
