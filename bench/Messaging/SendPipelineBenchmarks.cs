using BenchmarkDotNet.Attributes;
using com.zorv;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Bench.Common;

namespace Zorv.Bench.Messaging;

/// <summary>
/// Chat messages per second on one connection with 256 outstanding: through <see cref="VQMClient.SendChat(MessageIdDelegate, long, string, string, int)"/>
/// against bare "sendmsg" quests of the same keys and size on the transport, both to the local service in a
/// process of its own; each case prints its CPU per message and the service's.
/// </summary>
[Config(typeof(SteadyConfig))]
public class SendPipelineBenchmarks
{
    private const int MESSAGES = 50_000;
    private const int OUTSTANDING = 256;
    private const string TEXT = "a chat message of some forty characters.";

    private MessagingRig rig = null!;
    private VQMClient client = null!;
    private TCPClient raw = null!;
    private readonly Completions pipeline = new();
    private long rawMid = 1L << 40;
    private CpuMeter meter = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new MessagingRig();
        client = rig.Login(MessagingRig.SENDER, null);
        raw = rig.LoginRaw(MessagingRig.SENDER);
        meter = rig.Meter(typeof(SendPipelineBenchmarks), MESSAGES);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        meter.Report();
        client.Close();
        raw.Close();
        rig.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = MESSAGES)]
    public int RawQuests() => Metered(nameof(RawQuests), SendRaw);

    [Benchmark(OperationsPerInvoke = MESSAGES)]
    public int SendChat() => Metered(nameof(SendChat), SendOneChat);

    private int Metered(string name, Action startOne)
    {
        meter.Begin(name);
        int sent = pipeline.Run(MESSAGES, OUTSTANDING, startOne);
        meter.Done(sent);
        return sent;
    }

    private void SendRaw()
    {
        var quest = new Quest("sendmsg");
        quest.Param("to", MessagingRig.RECEIVER);
        quest.Param("mid", Interlocked.Increment(ref rawMid));
        quest.Param("mtype", (byte)MessageType.Chat);
        quest.Param("msg", TEXT);
        quest.Param("attrs", "");
        raw.SendQuest(quest, pipeline, 30);
    }

    private void SendOneChat() => client.SendChat(pipeline.OnSent, MessagingRig.RECEIVER, TEXT, "", 30);
}
