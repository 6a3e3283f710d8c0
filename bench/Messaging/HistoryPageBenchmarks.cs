using BenchmarkDotNet.Attributes;
using com.zorv.msgpack;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Bench.Common;

namespace Zorv.Bench.Messaging;

/// <summary>
/// One history page of 100 rows as the service answers it: decoded alone (the baseline), against decoded, read
/// into records and shaped for a P2P conversation. Mixed rows: chats, game messages with byte bodies, file
/// messages with their JSON body and attributes, and a few deleted rows.
/// </summary>
[Config(typeof(SteadyConfig))]
public class HistoryPageBenchmarks
{
    private byte[] answerBytes = [];
    private readonly CpuMeter meter = new(typeof(HistoryPageBenchmarks), 10_000);

    [GlobalSetup]
    public void Setup()
    {
        var rows = new List<object?>(100);
        for (long i = 1; i <= 100; i++)
        {
            rows.Add((i % 10) switch
            {
                0 => new List<object?> { i, 1L, (byte)30, 7000 + i, true },
                3 => new List<object?> { i, 2L, (byte)41, 7000 + i, false, "{\"url\":\"https://files.example/v/" + i + "\",\"size\":20480}",
                    "{\"vqm\":{\"type\":\"audiomsg\",\"codec\":\"amr-wb\",\"srate\":16000,\"lang\":\"en\",\"duration\":3200,\"sign\":\"0123456789abcdef0123456789abcdef\"},\"custom\":{\"team\":\"red\"}}",
                    1_767_000_000_000 + i },
                5 => new List<object?> { i, 1L, (byte)66, 7000 + i, false, new byte[48], "", 1_767_000_000_000 + i },
                _ => new List<object?> { i, 1 + (i % 2), (byte)30, 7000 + i, false, "History line " + i + ": the caravan leaves the harbour at dawn.", "", 1_767_000_000_000 + i },
            });
        }
        answerBytes = MsgPacker.ToBytes(new Dictionary<object, object?>
        {
            ["num"] = 100, ["lastid"] = 100L, ["begin"] = 1_767_000_000_001L, ["end"] = 1_767_000_000_100L, ["msgs"] = rows,
        });
    }

    [GlobalCleanup]
    public void Cleanup() => meter.Report();

    [Benchmark(Baseline = true)]
    public object DecodeOnly()
    {
        meter.Begin(nameof(DecodeOnly));
        var decoded = MsgUnpacker.Unpack(answerBytes);
        meter.Done(1);
        return decoded;
    }

    [Benchmark]
    public HistoryMessageResult DecodeReadAndShape()
    {
        meter.Begin(nameof(DecodeReadAndShape));
        var answer = new Answer(1, false, MsgUnpacker.Unpack(answerBytes));
        var result = VQMClient.BuildHistoryMessageResult(0, answer, null);
        VQMClient.AdjustHistoryMessageResultForP2PMessage(11, 12, result);
        meter.Done(1);
        return result;
    }
}
