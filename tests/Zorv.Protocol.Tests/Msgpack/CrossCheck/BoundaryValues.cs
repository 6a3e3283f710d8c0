/*
 * Builds the shared table of sample values that CrossCheckTests sends through the codec and the
 * library. The table's keys become the theory's case names, and the tests look a value up again by
 * that name, so the test data itself holds only strings. The table is filled once, when the class
 * is initialized, from literals and from small builders for byte arrays, lists, maps and UTC
 * times. Many samples sit on both sides of a size limit, such as 255 and 256, so a header chosen
 * one step too early or too late shows up.
 */
namespace Zorv.Protocol.Tests.Msgpack.CrossCheck;

/// <summary>Values at every edge between two msgpack forms, by name, in the kinds a payload holds.</summary>
internal static class BoundaryValues
{
    /// <summary>
    /// Must stay above All: static fields are initialized in text order, and Build reads this one.
    /// Placed below, it would still be default(DateTime), year 1, and epoch.AddSeconds(-1) would
    /// throw for falling before the smallest date.
    /// </summary>
    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Read-only covers just the outer table: the lists, maps and byte arrays inside are mutable
    /// and the same instances serve several tests, so a test must not change a value it takes from
    /// here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, object?> All = Build();

    private static Dictionary<string, object?> Build()
    {
        // The indexer form overwrites silently: a second entry under a used name would drop a case
        // without an error, so names have to be distinct. The casts matter as much as the numbers:
        // (byte)127 and (sbyte)127 reach the writers as different runtime types.
        Dictionary<string, object?> values = new()
        {
            ["nil"] = null,
            ["false"] = false,
            ["true"] = true,

            // positive fixint / uint 8 / uint 16 / uint 32 / uint 64
            ["int8 0"] = (sbyte)0,
            ["int32 0"] = 0,
            ["int8 127 (fixint max)"] = (sbyte)127,
            ["uint8 127"] = (byte)127,
            ["int16 128 (uint 8 min)"] = (short)128,
            ["uint8 255"] = (byte)255,
            ["int32 255"] = 255,
            ["int32 256 (uint 16 min)"] = 256,
            ["uint16 65535"] = (ushort)65535,
            ["char 65535"] = '\uFFFF',
            ["int32 65536 (uint 32 min)"] = 65536,
            ["int32 max"] = int.MaxValue,
            ["uint32 max"] = uint.MaxValue,
            ["int64 4294967295"] = 4294967295L,
            ["int64 4294967296 (uint 64 min)"] = 4294967296L,
            ["int64 max"] = long.MaxValue,
            ["uint64 2^63"] = 9223372036854775808UL,
            ["uint64 max"] = ulong.MaxValue,

            // negative fixint / int 8 / int 16 / int 32 / int 64
            ["int8 -1 (negative fixint max)"] = (sbyte)-1,
            ["int64 -1"] = -1L,
            ["int8 -32 (negative fixint min)"] = (sbyte)-32,
            ["int32 -33 (int 8)"] = -33,
            ["int8 min"] = sbyte.MinValue,
            ["int16 -129 (int 16)"] = (short)-129,
            ["int16 min"] = short.MinValue,
            ["int32 -32769 (int 32)"] = -32769,
            ["int32 min"] = int.MinValue,
            ["int64 -2147483649 (int 64)"] = -2147483649L,
            ["int64 min"] = long.MinValue,

            ["float32 0"] = 0f,
            ["float32 -0"] = -0f,
            ["float32 1.5"] = 1.5f,
            ["float32 max"] = float.MaxValue,
            ["float32 smallest subnormal"] = float.Epsilon,
            ["float32 -infinity"] = float.NegativeInfinity,
            ["float32 NaN"] = float.NaN,
            ["float64 0"] = 0d,
            ["float64 1.5 (float 32 would hold it)"] = 1.5d,
            ["float64 pi"] = Math.PI,
            ["float64 max"] = double.MaxValue,
            ["float64 smallest subnormal"] = double.Epsilon,
            ["float64 infinity"] = double.PositiveInfinity,
            ["float64 NaN"] = double.NaN,

            ["str 0"] = "",
            ["str 31 (fixstr max)"] = new string('a', 31),
            ["str 32 (str 8 min)"] = new string('a', 32),
            ["str 255"] = new string('a', 255),
            ["str 256 (str 16 min)"] = new string('a', 256),
            ["str 65535"] = new string('a', 65535),
            ["str 65536 (str 32 min)"] = new string('a', 65536),
            ["str 32 bytes of 16 two-byte letters"] = new string('\u00E9', 16),
            ["str 256 bytes of 64 four-byte letters"] = string.Concat(Enumerable.Repeat("\U0001F37A", 64)),

            ["bin 0"] = Array.Empty<byte>(),
            ["bin 255"] = Bytes(255),
            ["bin 256 (bin 16 min)"] = Bytes(256),
            ["bin 65535"] = Bytes(65535),
            ["bin 65536 (bin 32 min)"] = Bytes(65536),

            ["array 0"] = new List<object?>(),
            ["array 15 (fixarray max)"] = Numbers(15),
            ["array 16 (array 16 min)"] = Numbers(16),
            ["array 65535"] = Numbers(65535),
            ["array 65536 (array 32 min)"] = Numbers(65536),
            ["array of mixed kinds"] = new List<object?> { null, true, -1, "x", new byte[] { 1 }, 2.5, 0.25f, epoch },

            ["map 0"] = new Dictionary<object, object?>(),
            ["map 15 (fixmap max)"] = Map(15),
            ["map 16 (map 16 min)"] = Map(16),
            ["map 65535"] = Map(65535),
            ["map 65536 (map 32 min)"] = Map(65536),
            ["map nested"] = new Dictionary<object, object?>
            {
                ["msgs"] = new List<object?> { new Dictionary<object, object?> { ["id"] = 1L, ["tags"] = new List<object?> { "a" } } },
                [7] = new Dictionary<object, object?>(),
            },

            // timestamp 32: whole seconds from 0 to 2^32 - 1
            ["timestamp 32 epoch"] = epoch,
            ["timestamp 32 2023"] = Utc(2023, 9, 12, 6, 6, 56, 0),
            ["timestamp 32 max (2^32 - 1 s)"] = epoch.AddSeconds(uint.MaxValue),
            // timestamp 64: a fraction, or 2^32 to 2^34 - 1 seconds
            ["timestamp 64 1 ms"] = epoch.AddMilliseconds(1),
            ["timestamp 64 2^32 s"] = epoch.AddSeconds(4294967296),
            ["timestamp 64 max (2^34 - 1 s, .999)"] = epoch.AddSeconds(17179869183).AddMilliseconds(999),
            ["timestamp 64 100 ns"] = epoch.AddTicks(1),
            // timestamp 96: before 1970 or from 2^34 seconds on
            ["timestamp 96 2^34 s"] = epoch.AddSeconds(17179869184),
            ["timestamp 96 -1 s"] = epoch.AddSeconds(-1),
            ["timestamp 96 -1 ms"] = epoch.AddMilliseconds(-1),
            ["timestamp 96 -100 ns"] = epoch.AddTicks(-1),
            ["timestamp 96 year 1"] = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc),
            ["timestamp 96 year 9999, last ms"] = Utc(9999, 12, 31, 23, 59, 59, 999),
            ["timestamp 96 year 9999, last tick"] = DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc),
        };
        return values;
    }

    /// <summary>
    /// Sets the kind to UTC so that a sample means the same instant on any machine; a local kind
    /// would be shifted by the zone when written.
    /// </summary>
    private static DateTime Utc(int year, int month, int day, int hour, int minute, int second, int millisecond) =>
        new(year, month, day, hour, minute, second, millisecond, DateTimeKind.Utc);

    /// <summary>
    /// Multiplies the index by 7 and keeps the low eight bits, so index 37 gives 259 - 256 = 3. As
    /// 7 and 256 share no factor, 256 bytes in a row hold each byte value once.
    /// </summary>
    private static byte[] Bytes(int count) => Enumerable.Range(0, count).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Starts at -40 so that the members cross integer forms too: -40 to -33 need int 8, -32 to -1
    /// fit a negative fixint, and the unsigned forms begin at 0. Numbers(15) holds -40 to -26.
    /// </summary>
    private static List<object?> Numbers(int count) => Enumerable.Range(0, count).Select(i => (object?)(i - 40)).ToList();

    /// <summary>
    /// Keys are the boxed ints from 0 to count - 1, distinct as ToDictionary requires; the values
    /// repeat after ten, so entry 12 maps to "v2".
    /// </summary>
    private static Dictionary<object, object?> Map(int count) =>
        Enumerable.Range(0, count).ToDictionary(i => (object)i, i => (object?)("v" + (i % 10)));
}
