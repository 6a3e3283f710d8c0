/*
 * Times the decoding of a map whose keys are picked to collide, one key kind per run. Setup
 * encodes two messages for the kind, with equal entry counts and nil values, and keeps them as
 * bytes. The benchmarks only decode them, so key building stays out of the timing.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using com.zorv.msgpack;
using Zorv.Bench.Common;

namespace Zorv.Bench.Msgpack;

/// <summary>
/// One map of 50,000 integer or text keys chosen to share one bucket of the decoded map, against as many
/// plain keys of the same kind: a hash a peer can aim shows as a ratio that grows with the count.
/// </summary>
[Config(typeof(SteadyLongConfig))]
public class KeyFloodBenchmarks
{
    private const int COUNT = 50_000;

    private byte[] plain = null!;
    private byte[] aimed = null!;

    [Params("int64", "uint64", "int32", "uint32", "text")]
    public string Kind { get; set; } = "int64";

    [GlobalSetup]
    public void Setup()
    {
        // EnsureCapacity(0) adds no room and returns the capacity really allotted, at least COUNT;
        // non-negative multiples of it leave remainder 0. The int32 keys are centred on zero
        // because 50,000 times it exceeds int.MaxValue, though it fits a uint. The 64-bit keys
        // repeat i in both halves, which the standard hash xors to 0.
        long buckets = new Dictionary<object, object?>(COUNT).EnsureCapacity(0);
        (byte lead, int width, Func<long, long> collide) = Kind switch
        {
            "int64" => ((byte)0xD3, 8, (Func<long, long>)(i => (i << 32) | i)),
            "uint64" => ((byte)0xCF, 8, i => (i << 32) | i),
            "int32" => ((byte)0xD2, 4, i => (i - COUNT / 2) * buckets),
            "uint32" => ((byte)0xCE, 4, i => i * buckets),
            _ => ((byte)0xA0, 0, i => i),
        };
        if (width == 0)
        {
            plain = Texts(i => "k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Equal-length keys that differ only in their eight middle digits; no bucket is
            // computed for them.
            aimed = Texts(i => "member-" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture) + "-of-the-flood");
            return;
        }
        // The largest plain key, 50,000 * 7919 = 395,950,000, fits every integer width.
        plain = Integers(lead, width, i => i * 7919);
        aimed = Integers(lead, width, collide);
    }

    [Benchmark(Baseline = true)]
    public object Plain() => MsgUnpacker.Unpack(plain);

    [Benchmark]
    public object Aimed() => MsgUnpacker.Unpack(aimed);

    private static byte[] Texts(Func<int, string> key)
    {
        var map = new Dictionary<object, object?>(COUNT);
        for (int i = 1; i <= COUNT; i++)
            map.Add(key(i), null);
        return MsgPacker.ToBytes(map);
    }

    /// <summary>
    /// Encodes by hand so that each key keeps the format of its lead byte, even a value that a
    /// shorter one could hold.
    /// </summary>
    private static byte[] Integers(byte lead, int width, Func<long, long> key)
    {
        // Five header bytes, then lead, key and nil per entry: 500,005 bytes at width 8.
        byte[] bytes = new byte[5 + COUNT * (2 + width)];
        bytes[0] = 0xDF; // map32
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(1), COUNT);
        int at = 5;
        for (long i = 1; i <= COUNT; i++)
        {
            bytes[at++] = lead;
            if (width == 8)
                BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(at), key(i));
            else
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), (uint)key(i));
            at += width;
            bytes[at++] = 0xC0; // nil
        }
        return bytes;
    }
}
