using System.Buffers.Binary;
using com.zorv.msgpack;

namespace Zorv.Protocol.Tests.Msgpack;

/// <summary>
/// Map keys that a peer chose to share one bucket of the decoded map: the cost of a decode is the
/// length of the bucket chains its inserts walk, so that length is what these tests bound.
/// </summary>
public class KeyFloodTests
{
    private const int COUNT = 50_000;

    // The bucket count the reader's map of COUNT members gets, which is what an attacker aims at.
    private static readonly long buckets = new Dictionary<object, object?>(COUNT).EnsureCapacity(0);

    // Each case: the key's msgpack lead byte, its width, and COUNT distinct values that collide under the
    // values' own hashes (64-bit: high and low halves equal, so the folded hash is 0) or under the
    // bucket count (narrower: multiples of it, whose own hashes are themselves).
    public static TheoryData<string, byte, int, long[]> Floods => new()
    {
        { "int64", 0xD3, 8, Values(i => (i << 32) | i) },
        { "uint64", 0xCF, 8, Values(i => (i << 32) | i) },
        { "int32", 0xD2, 4, Values(i => (i - COUNT / 2) * buckets) },
        { "uint32", 0xCE, 4, Values(i => i * buckets) },
        { "int16", 0xD1, 2, Values(i => i - COUNT / 2) },
        { "uint16", 0xCD, 2, Values(i => i) },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void Integer_keys_aimed_at_one_bucket_spread_over_the_map(string kind, byte lead, int width, long[] values)
    {
        byte[] payload = MapOf(values, lead, width);
        Dictionary<object, object?> map = MsgUnpacker.Unpack(payload);
        Assert.Equal(COUNT, map.Count);
        Assert.True(LongestChain(map) <= 16, kind + ": a bucket holds " + LongestChain(map) + " keys");
    }

    [Fact]
    public void Text_keys_that_differ_in_one_place_spread_over_the_map()
    {
        var sent = new Dictionary<object, object?>();
        for (int i = 0; i < COUNT; i++)
            sent.Add("member-" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture) + "-of-the-flood", null);
        Dictionary<object, object?> map = MsgUnpacker.Unpack(MsgPacker.ToBytes(sent));
        Assert.Equal(COUNT, map.Count);
        Assert.True(LongestChain(map) <= 16, "a bucket holds " + LongestChain(map) + " keys");
    }

    [Fact]
    public void Keys_of_one_value_and_another_kind_stay_apart_and_equal_floats_stay_one()
    {
        // 1 as int8, uint8, int64 and float64 are four keys, as their equality says.
        byte[] four = [0x84, 0xD0, 0x01, 0xC0, 0xCC, 0x01, 0xC0, 0xD3, 0, 0, 0, 0, 0, 0, 0, 1, 0xC0, 0xCB, 0x3F, 0xF0, 0, 0, 0, 0, 0, 0, 0xC0];
        Assert.Equal(4, MsgUnpacker.Unpack(four).Count);
        // 0.0 and -0.0 are equal keys, so the second is refused as the same key twice.
        byte[] zeros = [0x82, 0xCB, 0, 0, 0, 0, 0, 0, 0, 0, 0xC0, 0xCB, 0x80, 0, 0, 0, 0, 0, 0, 0, 0xC0];
        var error = Assert.Throws<ArgumentException>(() => MsgUnpacker.Unpack(zeros));
        Assert.Equal("MsgPack map holds the same key twice.", error.Message);
    }

    private static long[] Values(Func<long, long> of) => [.. Enumerable.Range(1, COUNT).Select(i => of(i))];

    private static byte[] MapOf(long[] keys, byte lead, int width)
    {
        byte[] bytes = new byte[5 + keys.Length * (2 + width)];
        bytes[0] = 0xDF; // map32
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(1), (uint)keys.Length);
        int at = 5;
        foreach (long key in keys)
        {
            bytes[at++] = lead;
            Span<byte> value = bytes.AsSpan(at, width);
            switch (width)
            {
                case 8: BinaryPrimitives.WriteInt64BigEndian(value, key); break;
                case 4: BinaryPrimitives.WriteUInt32BigEndian(value, (uint)key); break;
                default: BinaryPrimitives.WriteUInt16BigEndian(value, (ushort)key); break;
            }
            at += width;
            bytes[at++] = 0xC0; // nil
        }
        return bytes;
    }

    // The map's own comparer gives the hashes; its capacity is its bucket count.
    private static int LongestChain(Dictionary<object, object?> map)
    {
        int size = map.EnsureCapacity(0);
        return map.Keys.GroupBy(key => (uint)map.Comparer.GetHashCode(key) % (uint)size).Max(group => group.Count());
    }
}
