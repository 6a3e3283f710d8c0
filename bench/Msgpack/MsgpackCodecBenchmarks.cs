using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using com.zorv.msgpack;
using MessagePack;
using MessagePack.Resolvers;

namespace Zorv.Bench.Msgpack;

/// <summary>
/// Our msgpack codec against the reference library's untyped path, on the same payloads and the same
/// bytes (ours, the shortest forms). Each category's baseline is the reference library, so the ratio
/// column reads as "our cost per unit of theirs".
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MsgpackCodecBenchmarks
{
    private static readonly MessagePackSerializerOptions options = ContractlessStandardResolver.Options;

    private Dictionary<object, object?> chat = null!;
    private Dictionary<object, object?> history = null!;
    private byte[] chatBytes = null!;
    private byte[] historyBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        chat = MsgpackPayloads.ChatPush();
        history = MsgpackPayloads.HistoryAnswer();
        chatBytes = MsgPacker.ToBytes(chat);
        historyBytes = MsgPacker.ToBytes(history);
        Console.WriteLine($"// chat push: {chatBytes.Length} bytes ours, {MessagePackSerializer.Serialize<object>(chat, options).Length} theirs");
        Console.WriteLine($"// history answer: {historyBytes.Length} bytes ours, {MessagePackSerializer.Serialize<object>(history, options).Length} theirs");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Decode chat push")]
    public object DecodeChatTheirs() => MessagePackSerializer.Deserialize<object>(chatBytes, options);

    [Benchmark, BenchmarkCategory("Decode chat push")]
    public object DecodeChatOurs() => MsgUnpacker.Unpack(chatBytes);

    [Benchmark(Baseline = true), BenchmarkCategory("Decode history")]
    public object DecodeHistoryTheirs() => MessagePackSerializer.Deserialize<object>(historyBytes, options);

    [Benchmark, BenchmarkCategory("Decode history")]
    public object DecodeHistoryOurs() => MsgUnpacker.Unpack(historyBytes);

    [Benchmark(Baseline = true), BenchmarkCategory("Encode chat push")]
    public byte[] EncodeChatTheirs() => MessagePackSerializer.Serialize<object>(chat, options);

    [Benchmark, BenchmarkCategory("Encode chat push")]
    public byte[] EncodeChatOurs() => MsgPacker.ToBytes(chat);

    [Benchmark(Baseline = true), BenchmarkCategory("Encode history")]
    public byte[] EncodeHistoryTheirs() => MessagePackSerializer.Serialize<object>(history, options);

    [Benchmark, BenchmarkCategory("Encode history")]
    public byte[] EncodeHistoryOurs() => MsgPacker.ToBytes(history);
}
