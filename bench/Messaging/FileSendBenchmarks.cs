using BenchmarkDotNet.Attributes;
using com.zorv;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Testing;

namespace Zorv.Bench.Messaging;

/// <summary>
/// A 1 MB file sent with <see cref="VQMClient.SendFile(out long, long, MessageType, byte[], string, string, string, int)"/>
/// through the local service's file gate (token round trip, signature, file quest on the cached file-gate
/// connection, checked and stored by the service) against one synchronous quest round trip carrying the same
/// megabyte on the transport to a loopback peer that answers at once. The digest of the megabyte stands beside
/// them: the signature costs one on the client and the service's check another.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class FileSendBenchmarks
{
    private const int FILE_BYTES = 1024 * 1024;

    private readonly byte[] file = [.. Enumerable.Range(0, FILE_BYTES).Select(i => (byte)(i * 31 + 7))];
    private MessagingRig rig = null!;
    private VQMClient client = null!;
    private LoopbackPeer peer = null!;
    private TCPClient raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new MessagingRig();
        client = rig.Login(MessagingRig.SENDER, null);
        peer = LoopbackPeer.Start();
        peer.Recording = false;
        peer.Answer("sendfile", quest => new Answer(quest));
        raw = TCPClient.Create(peer.Endpoint, false);
        if (!raw.SyncConnect())
        {
            throw new InvalidOperationException("The benchmark's raw client did not connect.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Close();
        raw.Close();
        peer.Dispose();
        rig.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawQuestOfOneMegabyte()
    {
        var quest = new Quest("sendfile");
        quest.Param("file", file);
        var answer = raw.SendQuest(quest, 30);
        return answer == null || answer.IsException ? throw new InvalidOperationException("The raw quest failed.") : 0;
    }

    [Benchmark]
    public long SendFileOfOneMegabyte()
    {
        int code = client.SendFile(out long messageId, MessagingRig.RECEIVER, MessageType.NormalFile, file, "bench.bin");
        return code == 0 ? messageId : throw new InvalidOperationException("The file send failed: " + code);
    }

    [Benchmark]
    public string DigestOfOneMegabyte() => VQMClient.GetMD5(file, false);
}
