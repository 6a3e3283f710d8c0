using BenchmarkDotNet.Attributes;
using com.zorv;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Bench.Common;

namespace Zorv.Bench.Messaging;

/// <summary>
/// A 1 MB file sent with <see cref="VQMClient.SendFile(out long, long, MessageType, byte[], string, string, string, int)"/>
/// through the local service's file gate (token round trip, signature, file quest on the cached file-gate
/// connection, checked and stored by the service) against one synchronous quest round trip carrying the same
/// megabyte on the transport to a loopback peer that answers at once. The service and the peer run in
/// processes of their own, so a case's CPU per operation is the client's own: the file send's holds the
/// client's digest for the signature but not the service's check. The digest of the megabyte stands beside
/// them, so the client's cost reads against the raw quest plus one digest.
/// </summary>
[Config(typeof(SteadyLongConfig))]
public class FileSendBenchmarks
{
    private const int FILE_BYTES = 1024 * 1024;

    private readonly byte[] file = [.. Enumerable.Range(0, FILE_BYTES).Select(i => (byte)(i * 31 + 7))];
    private MessagingRig rig = null!;
    private VQMClient client = null!;
    private ChildProcess peer = null!;
    private TCPClient raw = null!;
    private CpuMeter meter = null!;
    private CpuMeter rawMeter = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new MessagingRig();
        client = rig.Login(MessagingRig.SENDER, null);
        peer = AnsweringPeer.Start("sendfile");
        raw = TCPClient.Create(peer.Ready, false);
        if (!raw.SyncConnect())
        {
            throw new InvalidOperationException("The benchmark's raw client did not connect.");
        }
        meter = rig.Meter(typeof(FileSendBenchmarks), 5);
        // The raw quest's other end is the peer.
        rawMeter = new CpuMeter(typeof(FileSendBenchmarks), 5, peer.Process);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        meter.Report();
        rawMeter.Report();
        client.Close();
        raw.Close();
        peer.Dispose();
        rig.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawQuestOfOneMegabyte()
    {
        rawMeter.Begin(nameof(RawQuestOfOneMegabyte));
        var quest = new Quest("sendfile");
        quest.Param("file", file);
        var answer = raw.SendQuest(quest, 30);
        rawMeter.Done(1);
        return answer == null || answer.IsException ? throw new InvalidOperationException("The raw quest failed.") : 0;
    }

    [Benchmark]
    public long SendFileOfOneMegabyte()
    {
        meter.Begin(nameof(SendFileOfOneMegabyte));
        int code = client.SendFile(out long messageId, MessagingRig.RECEIVER, MessageType.NormalFile, file, "bench.bin");
        meter.Done(1);
        return code == 0 ? messageId : throw new InvalidOperationException("The file send failed: " + code);
    }

    [Benchmark]
    public string DigestOfOneMegabyte()
    {
        meter.Begin(nameof(DigestOfOneMegabyte));
        string digest = VQMClient.GetMD5(file, false);
        meter.Done(1);
        return digest;
    }
}
