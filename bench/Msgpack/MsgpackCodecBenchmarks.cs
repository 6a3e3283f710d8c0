/*
 * Times decoding and encoding of one chat push and one history answer through MsgPacker and
 * MsgUnpacker, MessagePack's untyped calls and its typed records. Setup makes all the data first:
 * payload dictionaries, their bytes, the typed records read from those bytes, and the cold
 * payloads with their trees. The cases then only read these fields. The cold cases also advance a
 * cursor per payload kind, which wraps round its array. Cases return what they build, so
 * BenchmarkDotNet consumes the result and the work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using com.zorv.msgpack;
using MessagePack;
using MessagePack.Resolvers;
using Zorv.Bench.Common;

namespace Zorv.Bench.Msgpack;

/// <summary>
/// Our msgpack codec against the reference library's untyped path, on the same payloads and the same
/// bytes (ours, the shortest forms). Each category's baseline is the reference library, so the ratio
/// column reads as "our cost per unit of theirs". The reference library's typed records
/// (<see cref="TypedChatPush"/>, <see cref="TypedHistoryAnswer"/>) read and write the very same bytes, and
/// "Ratio(min) typed" is each case over that one. The cold cases rotate through payloads whose keys
/// are all different (many more than the key cache holds), so our decoder meets keys it has not seen;
/// their "floor" rebuilds the decoded objects with no parsing at all (<see cref="DecodedTree"/>).
/// </summary>
[Config(typeof(CodecConfig))]
[CategoriesColumn]
public class MsgpackCodecBenchmarks
{
    /// <summary>
    /// A prefixed chat push has 12 keys, 8 outside and 4 in the nested map, so 1,024 payloads carry
    /// 12,288 different key texts before the rotation repeats one.
    /// </summary>
    private const int COLD_CHATS = 1024;
    /// <summary>
    /// A history of 200 rows has 5 + 200 × 8 = 1,605 keys, so 8 payloads already carry 12,840
    /// different texts.
    /// </summary>
    private const int COLD_HISTORIES = 8;

    /// <summary>
    /// Used for the untyped calls, which work on dictionaries and lists; the typed calls pass no
    /// options and take the library's defaults.
    /// </summary>
    private static readonly MessagePackSerializerOptions options = ContractlessStandardResolver.Options;

    private Dictionary<object, object?> chat = null!;
    private Dictionary<object, object?> history = null!;
    private TypedChatPush typedChat = null!;
    private TypedHistoryAnswer typedHistory = null!;
    private byte[] chatBytes = null!;
    private byte[] historyBytes = null!;
    private byte[][] coldChats = null!;
    private byte[][] coldHistories = null!;
    private DecodedTree[] coldChatTrees = null!;
    private DecodedTree[] coldHistoryTrees = null!;
    /// <summary>
    /// Position of the next cold payload. Timed cases advance it, so the tiny cost of stepping is
    /// part of each cold figure, the floor included.
    /// </summary>
    private int nextChat;
    private int nextHistory;

    [GlobalSetup]
    public void Setup()
    {
        chat = MsgpackPayloads.ChatPush();
        history = MsgpackPayloads.HistoryAnswer();
        chatBytes = MsgPacker.ToBytes(chat);
        historyBytes = MsgPacker.ToBytes(history);
        typedChat = MessagePackSerializer.Deserialize<TypedChatPush>(chatBytes);
        typedHistory = MessagePackSerializer.Deserialize<TypedHistoryAnswer>(historyBytes);
        // Equal bytes need the same key order and the same integer widths on both sides. Throwing
        // here stops the run before any ratio compares different work, for example after a key is
        // added to a payload but not to its record.
        if (!MessagePackSerializer.Serialize(typedChat).AsSpan().SequenceEqual(chatBytes)
            || !MessagePackSerializer.Serialize(typedHistory).AsSpan().SequenceEqual(historyBytes))
        {
            throw new InvalidOperationException("The typed records do not write the same bytes.");
        }
        // The prefix is never empty, even for index 0, so the keys are always renamed: payload 0
        // has "c0.0.pid" outside and "c0.1.source" in its nested map.
        coldChats = Enumerable.Range(0, COLD_CHATS).Select(i => MsgPacker.ToBytes(MsgpackPayloads.ChatPush("c" + i))).ToArray();
        coldHistories = Enumerable.Range(0, COLD_HISTORIES).Select(i => MsgPacker.ToBytes(MsgpackPayloads.HistoryAnswer("h" + i))).ToArray();
        // The trees come from our own decoder's output, so the floor rebuilds the objects that
        // DecodeColdChatOurs yields for the same index.
        coldChatTrees = coldChats.Select(bytes => DecodedTree.Of(MsgUnpacker.Unpack(bytes))).ToArray();
        coldHistoryTrees = coldHistories.Select(bytes => DecodedTree.Of(MsgUnpacker.Unpack(bytes))).ToArray();
        // Only the first cold length is printed. Longer indexes add bytes: "c1000" is 3 characters
        // longer than "c0", which over 12 keys makes 36 bytes.
        Console.WriteLine($"// chat push: {chatBytes.Length} bytes ours, {MessagePackSerializer.Serialize<object>(chat, options).Length} theirs; cold {coldChats[0].Length}");
        Console.WriteLine($"// history answer: {historyBytes.Length} bytes ours, {MessagePackSerializer.Serialize<object>(history, options).Length} theirs; cold {coldHistories[0].Length}");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Decode chat push")]
    public object DecodeChatTheirs() => MessagePackSerializer.Deserialize<object>(chatBytes, options);

    [Benchmark, BenchmarkCategory("Decode chat push")]
    public TypedChatPush DecodeChatTheirsTyped() => MessagePackSerializer.Deserialize<TypedChatPush>(chatBytes);

    /// <summary>
    /// The same bytes come in on each call, so after the first one the keys are ones the decoder
    /// has already met, unlike in the cold category.
    /// </summary>
    [Benchmark, BenchmarkCategory("Decode chat push")]
    public object DecodeChatOurs() => MsgUnpacker.Unpack(chatBytes);

    [Benchmark(Baseline = true), BenchmarkCategory("Decode chat push, cold keys")]
    public object DecodeColdChatTheirs() => MessagePackSerializer.Deserialize<object>(NextColdChat(), options);

    [Benchmark, BenchmarkCategory("Decode chat push, cold keys")]
    public object DecodeColdChatOurs() => MsgUnpacker.Unpack(NextColdChat());

    /// <summary>
    /// Steps through the same rotation as the two decoders, so all three average over the same mix
    /// of payloads.
    /// </summary>
    [Benchmark, BenchmarkCategory("Decode chat push, cold keys")]
    public object? DecodeColdChatFloor() => coldChatTrees[NextColdChatIndex()].Build();

    [Benchmark(Baseline = true), BenchmarkCategory("Decode history")]
    public object DecodeHistoryTheirs() => MessagePackSerializer.Deserialize<object>(historyBytes, options);

    [Benchmark, BenchmarkCategory("Decode history")]
    public TypedHistoryAnswer DecodeHistoryTheirsTyped() => MessagePackSerializer.Deserialize<TypedHistoryAnswer>(historyBytes);

    [Benchmark, BenchmarkCategory("Decode history")]
    public object DecodeHistoryOurs() => MsgUnpacker.Unpack(historyBytes);

    [Benchmark(Baseline = true), BenchmarkCategory("Decode history, cold keys")]
    public object DecodeColdHistoryTheirs() => MessagePackSerializer.Deserialize<object>(NextColdHistory(), options);

    [Benchmark, BenchmarkCategory("Decode history, cold keys")]
    public object DecodeColdHistoryOurs() => MsgUnpacker.Unpack(NextColdHistory());

    [Benchmark, BenchmarkCategory("Decode history, cold keys")]
    public object? DecodeColdHistoryFloor() => coldHistoryTrees[NextColdHistoryIndex()].Build();

    /// <summary>
    /// Starts from the dictionary and may give a different length from chatBytes, which is why
    /// Setup prints both sizes.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Encode chat push")]
    public byte[] EncodeChatTheirs() => MessagePackSerializer.Serialize<object>(chat, options);

    [Benchmark, BenchmarkCategory("Encode chat push")]
    public byte[] EncodeChatTheirsTyped() => MessagePackSerializer.Serialize(typedChat);

    [Benchmark, BenchmarkCategory("Encode chat push")]
    public byte[] EncodeChatOurs() => MsgPacker.ToBytes(chat);

    [Benchmark(Baseline = true), BenchmarkCategory("Encode history")]
    public byte[] EncodeHistoryTheirs() => MessagePackSerializer.Serialize<object>(history, options);

    [Benchmark, BenchmarkCategory("Encode history")]
    public byte[] EncodeHistoryTheirsTyped() => MessagePackSerializer.Serialize(typedHistory);

    [Benchmark, BenchmarkCategory("Encode history")]
    public byte[] EncodeHistoryOurs() => MsgPacker.ToBytes(history);

    private byte[] NextColdChat() => coldChats[NextColdChatIndex()];

    private byte[] NextColdHistory() => coldHistories[NextColdHistoryIndex()];

    /// <summary>
    /// Returns the current position and then advances it, so index 1023 is followed by 0. The plain
    /// field suffices because BenchmarkDotNet calls a case from one thread.
    /// </summary>
    private int NextColdChatIndex()
    {
        int index = nextChat;
        nextChat = (nextChat + 1) % COLD_CHATS;
        return index;
    }

    private int NextColdHistoryIndex()
    {
        int index = nextHistory;
        nextHistory = (nextHistory + 1) % COLD_HISTORIES;
        return index;
    }

    private sealed class CodecConfig : SteadyConfig
    {
        /// <summary>
        /// Names the typed case of each of the four warm categories. The cold ones have none,
        /// because the records are bound to fixed key texts and the cold keys are all renamed.
        /// </summary>
        public CodecConfig() => AddColumn(new MinRatioColumn("typed", nameof(DecodeChatTheirsTyped), nameof(DecodeHistoryTheirsTyped),
            nameof(EncodeChatTheirsTyped), nameof(EncodeHistoryTheirsTyped)));
    }
}
