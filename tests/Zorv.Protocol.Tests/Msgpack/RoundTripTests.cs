/*
 * Proves that values written by MsgPacker come back from MsgUnpacker in the expected form. One
 * test runs the rows of a table of written and expected values; the other builds lists and maps of
 * growing size and expects them back unchanged. Both pass their results to AssertSame, which walks
 * nested lists and maps and compares runtime types before contents. The expected column is
 * therefore part of the contract: a right number in the wrong integer type fails.
 */
using com.zorv.msgpack;

namespace Zorv.Protocol.Tests.Msgpack;

public class RoundTripTests
{
    /// <summary>
    /// Ends in 999 ms, so one table row can add 1234 ticks (0.1234 ms) and still expect this exact
    /// value: the extra ticks must vanish without carrying into the next second.
    /// </summary>
    private static readonly DateTime someTime = new(2024, 2, 29, 23, 59, 58, 999, DateTimeKind.Utc);

    // Written value, and what the reader gives back: integers in the kind of their wire form,
    // collections as lists and maps, timestamps cut to whole milliseconds.
    public static TheoryData<string, object?, object?> Table => new()
    {
        { "null", null, null },
        { "true", true, true },
        { "int32 5", 5, (sbyte)5 },
        { "int64 300", 300L, (ushort)300 },
        { "int8 -1", (sbyte)-1, (sbyte)-1 },
        { "int16 -129", (short)-129, (short)-129 },
        { "int32 -32769", -32769, -32769 },
        { "int64 min", long.MinValue, long.MinValue },
        { "int64 -2^31-1", -2147483649L, -2147483649L },
        { "uint8 127", (byte)127, (sbyte)127 },
        { "uint8 128", (byte)128, (byte)128 },
        { "uint16 256", (ushort)256, (ushort)256 },
        { "int32 65536", 65536, 65536u },
        { "uint64 max", ulong.MaxValue, ulong.MaxValue },
        { "int64 2^32", 4294967296L, 4294967296UL },
        { "char", '\u20AC', (ushort)0x20AC },
        { "float32", 3.25f, 3.25f },
        { "float32 NaN", float.NaN, float.NaN },
        { "float64", -1.0e300, -1.0e300 },
        { "float64 -0", -0.0, -0.0 },
        { "float64 infinity", double.PositiveInfinity, double.PositiveInfinity },
        { "decimal", 0.1m, 0.1 },
        { "text", "h\u00E9llo \U0001F600", "h\u00E9llo \U0001F600" },
        { "text 300 bytes", new string('t', 300), new string('t', 300) },
        { "bytes", new byte[] { 0, 255, 7 }, new byte[] { 0, 255, 7 } },
        { "timestamp 32", DateTime.UnixEpoch.AddSeconds(1700000000), DateTime.UnixEpoch.AddSeconds(1700000000) },
        { "timestamp 64", someTime.AddTicks(1234), someTime },
        { "timestamp 96 before 1970", new DateTime(1900, 6, 1, 12, 0, 0, 250, DateTimeKind.Utc),
            new DateTime(1900, 6, 1, 12, 0, 0, 250, DateTimeKind.Utc) },
        { "timestamp 96 after 2514", new DateTime(9999, 12, 31, 23, 59, 59, 999, DateTimeKind.Utc),
            new DateTime(9999, 12, 31, 23, 59, 59, 999, DateTimeKind.Utc) },
        { "first timestamp", new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc), new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc) },
        { "local timestamp", someTime.ToLocalTime(), someTime },
        { "unspecified timestamp is taken as UTC", new DateTime(2000, 1, 1), new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc) },
        { "tuple", (1, "a", (2L, true)), new List<object?> { (sbyte)1, "a", new List<object?> { (sbyte)2, true } } },
        { "set", new HashSet<byte> { 1, 200 }, new List<object?> { (sbyte)1, (byte)200 } },
        { "int array", new long[] { -1, 70000 }, new List<object?> { (sbyte)-1, 70000u } },
        { "list", new List<object?> { null, 1.5f, new byte[] { 1 } }, new List<object?> { null, 1.5f, new byte[] { 1 } } },
        { "map of any keys", new Dictionary<object, object?> { [1] = "one", ["two"] = 2, [true] = null, [-1.5] = new List<object?>() },
            new Dictionary<object, object?> { [(sbyte)1] = "one", ["two"] = (sbyte)2, [true] = null, [-1.5] = new List<object?>() } },
        { "typed map", new Dictionary<long, string> { [5] = "a", [100000] = "b" },
            new Dictionary<object, object?> { [(sbyte)5] = "a", [100000u] = "b" } },
        { "nested payload", new Dictionary<object, object?>
            {
                ["mtype"] = (byte)30,
                ["msgs"] = new List<object?> { new Dictionary<object, object?> { ["mid"] = 1234567890123456L, ["attrs"] = "" } },
            },
            new Dictionary<object, object?>
            {
                ["mtype"] = (sbyte)30,
                ["msgs"] = new List<object?> { new Dictionary<object, object?> { ["mid"] = 1234567890123456UL, ["attrs"] = "" } },
            } },
    };

    /// <summary>
    /// Runs once per table row. The row's name takes no part in the round trip; it only starts the
    /// path shown in failure messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Values_survive_writing_and_reading(string name, object? written, object? readBack)
    {
        byte[] bytes = MsgPacker.ToBytes(written);
        object? value = MsgUnpacker.Unpack(bytes, 0, out int end);
        // The reader must stop exactly at the end of the buffer. Without this check, a value that
        // reads correctly but leaves bytes behind would pass.
        Assert.Equal(bytes.Length, end);
        AssertSame(readBack, value, name);
    }

    [Fact]
    public void Containers_at_every_size_boundary_survive()
    {
        // In MessagePack a list or map header holds counts up to 15 in its first byte, up to 65535
        // in two further bytes, and larger counts in four. The sizes sit on both sides of each
        // switch, plus the empty container.
        foreach (int count in new[] { 0, 15, 16, 65535, 65536 })
        {
            List<object?> list = [];
            Dictionary<object, object?> map = [];
            for (int i = 0; i < count; i++)
            {
                // The remainder keeps values within 0 to 99, which the reader returns as sbyte, so
                // the same list serves as input and expectation. For example, i = 250 stores 50; a
                // stored 128 would come back as byte and fail the type check.
                list.Add((sbyte)(i % 100));
                map.Add("k" + i, (sbyte)(i % 100));
            }
            AssertSame(list, MsgUnpacker.Unpack(MsgPacker.ToBytes(list), 0, out _), "list " + count);
            AssertSame(map, MsgUnpacker.Unpack(MsgPacker.ToBytes(map)), "map " + count);
        }
    }

    /// <summary>
    /// Recursive strict comparison. The path grows with each level, so a failure names the element,
    /// for example "list 16[3]".
    /// </summary>
    private static void AssertSame(object? expected, object? actual, string path)
    {
        // Comes first because the casts below rely on both sides having the same type. Two nulls
        // pass here and end in the default case; a null against a value fails here.
        Assert.True(expected?.GetType() == actual?.GetType(),
            path + ": expected kind " + expected?.GetType().Name + ", got " + actual?.GetType().Name);
        switch (expected)
        {
            // Expected collections have to be List<object?>, Dictionary<object, object?> or
            // byte[]. Another collection type would reach the default case, where Equals compares
            // references.
            case List<object?> list:
                List<object?> actualList = (List<object?>)actual!;
                Assert.True(list.Count == actualList.Count, path + ": count");
                for (int i = 0; i < list.Count; i++)
                    AssertSame(list[i], actualList[i], path + "[" + i + "]");
                break;
            case Dictionary<object, object?> map:
                Dictionary<object, object?> actualMap = (Dictionary<object, object?>)actual!;
                // Zip stops at the shorter side, so without the count check missing or surplus
                // entries would go unnoticed.
                Assert.True(map.Count == actualMap.Count, path + ": count");
                // Pairs entries by position, not by key lookup, so both maps must enumerate in the
                // same order; expected entries have to be listed in the order they were written.
                foreach (var (expectedEntry, actualEntry) in map.Zip(actualMap))
                {
                    AssertSame(expectedEntry.Key, actualEntry.Key, path + " key");
                    AssertSame(expectedEntry.Value, actualEntry.Value, path + "." + expectedEntry.Key);
                }
                break;
            case byte[] bytes:
                Assert.Equal(bytes, (byte[])actual!);
                break;
            case DateTime time:
                Assert.Equal(time.Ticks, ((DateTime)actual!).Ticks);
                // DateTime equality ignores Kind, so it is checked separately; a local time with
                // the same ticks must not pass.
                Assert.Equal(DateTimeKind.Utc, ((DateTime)actual!).Kind);
                break;
            default:
                // Equals on the boxed values, rather than ==, lets the NaN row pass, since NaN ==
                // NaN is false.
                Assert.True(Equals(expected, actual), path + ": expected " + expected + ", got " + actual);
                break;
        }
    }
}
