/*
 * Pins what MsgUnpacker makes of given bytes: the .NET type and value per wire form, the range it
 * may read, and the exception and message for bad input. Two entry points are used: one decodes a
 * whole range whose root must be a single map, the other decodes one value of any kind and reports
 * where it ends. Decode wraps the second for single-value tests, and AllocatedWhileFailing
 * measures memory around a failing call to the first. Input is mostly spelled out byte by byte, so
 * a fault in the packer cannot hide one in the reader.
 */
using com.zorv.msgpack;
using InvalidDataException = com.zorv.msgpack.InvalidDataException;

namespace Zorv.Protocol.Tests.Msgpack;

/// <summary>
/// InvalidDataException is the codec's own class through the alias above. Assert.Throws wants that
/// exact type, so an exception of the same name from System.IO would fail these tests.
/// </summary>
public class MsgUnpackerTests
{
    /// <summary>
    /// Decodes from index 0 and insists that the reader stops exactly at the end of the array.
    /// Without that check a reader that took too few bytes, say one of a two-byte length, could
    /// still return a plausible value.
    /// </summary>
    private static object? Decode(byte[] bytes)
    {
        object? value = MsgUnpacker.Unpack(bytes, 0, out int end);
        Assert.Equal(bytes.Length, end);
        return value;
    }

    /// <summary>
    /// The wire form alone decides the type: 5 read from D0 is an sbyte, but 5 read from D2 is an
    /// int. Fractions of a second are cut to ticks of 100 ns, so 123456789 ns gives 1234567 ticks
    /// and the last 89 ns are lost. The last two rows are the smallest and the largest DateTime,
    /// the second reached by 253402300799 s plus 999999999 ns, which is 9999999 ticks.
    /// </summary>
    public static TheoryData<byte[], object?> Scalars => new()
    {
        { [0x00 /* positive fixint 0 */], (sbyte)0 },
        { [0x7F /* positive fixint 127 */], (sbyte)127 },
        { [0xFF /* negative fixint -1 */], (sbyte)-1 },
        { [0xE0 /* negative fixint -32 */], (sbyte)-32 },
        { [0xC1 /* never used; read as its bit pattern */], (sbyte)-63 },
        { [0xCC /* uint 8 */, 0xFF], (byte)255 },
        { [0xCD /* uint 16 */, 0x01, 0x2C], (ushort)300 },
        { [0xCE /* uint 32 */, 0xFF, 0xFF, 0xFF, 0xFF], uint.MaxValue },
        { [0xCF /* uint 64 */, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF], ulong.MaxValue },
        { [0xD0 /* int 8 */, 0xFF], (sbyte)-1 },
        { [0xD0 /* int 8 */, 0x05], (sbyte)5 },
        { [0xD1 /* int 16 */, 0xFF, 0x7F], (short)-129 },
        { [0xD2 /* int 32 */, 0x00, 0x00, 0x00, 0x05], 5 },
        { [0xD3 /* int 64 */, 0x80, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00], long.MinValue },
        { [0xC0 /* nil */], null },
        { [0xC2 /* false */], false },
        { [0xC3 /* true */], true },
        { [0xCA /* float 32 */, 0x3F, 0x80, 0x00, 0x00], 1.0f },
        { [0xCB /* float 64 */, 0x3F, 0xF0, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00], 1.0 },
        { [0xA0 /* fixstr(0) */], "" },
        { [0xA3 /* fixstr(3) */, 0x61, 0x62, 0x63], "abc" },
        { [0xD9 /* str 8 */, 0x01, 0x61], "a" },
        { [0xDA /* str 16 */, 0x00, 0x01, 0x61], "a" },
        { [0xDB /* str 32 */, 0x00, 0x00, 0x00, 0x01, 0x61], "a" },
        { [0xA4 /* fixstr(4) */, 0xF0, 0x9F, 0x98, 0x80 /* U+1F600 */], "\U0001F600" },
        { [0xD6 /* fixext 4 */, 0xFF /* type -1 */, 0x00, 0x00, 0x00, 0x01 /* 1 s */],
            new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc) },
        // 1694498816 s: multiplied out in 64 bits.
        { [0xD6 /* fixext 4 */, 0xFF /* type -1 */, 0x65, 0x00, 0x00, 0x00 /* 1694498816 s */],
            new DateTime(2023, 9, 12, 6, 6, 56, DateTimeKind.Utc) },
        { [0xD6 /* fixext 4 */, 0xFF /* type -1 */, 0xFF, 0xFF, 0xFF, 0xFF /* 2^32-1 s */],
            DateTime.UnixEpoch.AddSeconds(uint.MaxValue) },
        { [0xD7 /* fixext 8 */, 0xFF /* type -1 */, 0x77, 0x35, 0x94, 0x00, 0x00, 0x00, 0x00, 0x01 /* 5e8 ns, 1 s */],
            new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc) },
        // 123456789 ns keeps 100 ns: 1234567 ticks.
        { [0xD7 /* fixext 8 */, 0xFF /* type -1 */, 0x1D, 0x6F, 0x34, 0x54, 0x00, 0x00, 0x00, 0x00 /* 123456789 ns, 0 s */],
            DateTime.UnixEpoch.AddTicks(1234567) },
        { [0xC7 /* ext 8 */, 0x0C /* length 12 */, 0xFF /* type -1 */, 0x00, 0x00, 0x00, 0x00 /* 0 ns */,
            0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF /* -1 s */],
            new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc) },
        { [0xC7 /* ext 8 */, 0x0C /* length 12 */, 0xFF /* type -1 */, 0x00, 0x00, 0x00, 0x00 /* 0 ns */,
            0xFF, 0xFF, 0xFF, 0xF1, 0x88, 0x6E, 0x09, 0x00 /* -62135596800 s */],
            new DateTime(0, DateTimeKind.Utc) },
        { [0xC7 /* ext 8 */, 0x0C /* length 12 */, 0xFF /* type -1 */, 0x3B, 0x9A, 0xC9, 0xFF /* 999999999 ns */,
            0x00, 0x00, 0x00, 0x3A, 0xFF, 0xF4, 0x41, 0x7F /* 253402300799 s */],
            new DateTime(DateTime.MaxValue.Ticks, DateTimeKind.Utc) },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Reads_each_value_in_the_kind_of_its_wire_form(byte[] bytes, object? expected)
    {
        object? value = Decode(bytes);
        Assert.Equal(expected, value);
        // States the type as a demand of its own, so that equal numbers of different width cannot
        // count as a match. The null-conditional calls let the nil row compare null with null.
        Assert.Equal(expected?.GetType(), value?.GetType());
        // DateTime equality compares ticks and ignores the kind, so a time returned as local or
        // unspecified would pass the checks above.
        if (value is DateTime time)
            Assert.Equal(DateTimeKind.Utc, time.Kind);
    }

    /// <summary>
    /// The bin rows use the three header widths. The str rows hold bytes that are not valid UTF-8,
    /// and the reader must hand those back unchanged as a byte array, instead of throwing or
    /// putting replacement characters in their place, which would lose the content.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xC4 /* bin 8 */, 0x00 }, new byte[0])]
    [InlineData(new byte[] { 0xC4 /* bin 8 */, 0x02, 0x01, 0x02 }, new byte[] { 0x01, 0x02 })]
    [InlineData(new byte[] { 0xC5 /* bin 16 */, 0x00, 0x01, 0x07 }, new byte[] { 0x07 })]
    [InlineData(new byte[] { 0xC6 /* bin 32 */, 0x00, 0x00, 0x00, 0x01, 0x07 }, new byte[] { 0x07 })]
    // A str that is not well-formed UTF-8 comes back as its bytes.
    [InlineData(new byte[] { 0xA2 /* fixstr(2) */, 0xC3, 0x28 /* bad continuation */ }, new byte[] { 0xC3, 0x28 })]
    [InlineData(new byte[] { 0xA2 /* fixstr(2) */, 0xC0, 0xAF /* overlong "/" */ }, new byte[] { 0xC0, 0xAF })]
    [InlineData(new byte[] { 0xA3 /* fixstr(3) */, 0xED, 0xA0, 0x80 /* encoded surrogate */ }, new byte[] { 0xED, 0xA0, 0x80 })]
    [InlineData(new byte[] { 0xA4 /* fixstr(4) */, 0xF4, 0x90, 0x80, 0x80 /* above U+10FFFF */ }, new byte[] { 0xF4, 0x90, 0x80, 0x80 })]
    [InlineData(new byte[] { 0xA2 /* fixstr(2) */, 0xE2, 0x82 /* cut-off sequence */ }, new byte[] { 0xE2, 0x82 })]
    public void Reads_bytes_as_a_fresh_copy(byte[] bytes, byte[] expected)
    {
        byte[] value = Assert.IsType<byte[]>(Decode(bytes));
        Assert.Equal(expected, value);
        // Flips the last byte of the result and decodes the input again. If the first result
        // shared memory with the input or with something the reader keeps, the second would show
        // the flipped byte. An empty array has no last byte to flip.
        if (value.Length > 0)
            value[^1] ^= 0xFF;
        Assert.Equal(expected, Assert.IsType<byte[]>(Decode(bytes)));
    }

    [Fact]
    public void Reads_a_map_with_its_entries_in_wire_order()
    {
        byte[] bytes =
        [
            0x83, // fixmap(3)
            0xA1, 0x7A, // "z"
            0x92, 0x01, 0xC0, // fixarray(2): 1, nil
            0x05, // key 5 (int8)
            0xCC, 0x05, // uint8 5
            0xCC, 0x05, // key uint8 5: a different key than int8 5
            0x80, // fixmap(0)
        ];
        // Unpack returns the root map directly, while nested containers come back as object and
        // are checked for their concrete type below.
        Dictionary<object, object?> map = MsgUnpacker.Unpack(bytes);
        // Checks order and key types at once: both fives survive as separate entries because a
        // boxed sbyte and a boxed byte are not equal.
        Assert.Equal(["z", (sbyte)5, (byte)5], map.Keys.ToArray());
        Assert.Equal([(sbyte)1, null], Assert.IsType<List<object?>>(map["z"]));
        // The cast picks the entry: the sbyte key leads to the byte value 5, and the byte key in
        // the next check leads to the empty map.
        Assert.Equal((byte)5, map[(sbyte)5]);
        Assert.Empty(Assert.IsType<Dictionary<object, object?>>(map[(byte)5]));
    }

    [Fact]
    public void Reads_a_text_key_shared_by_many_maps_the_same_way()
    {
        // The same short key, then a key that is not UTF-8, twice: the second round takes the cached path.
        byte[] bytes =
        [
            0x92, // fixarray(2)
            0x82, 0xA3, 0x6D, 0x69, 0x64, 0x01, 0xA1, 0xFF, 0x02, // {"mid": 1, bytes FF: 2}
            0x82, 0xA3, 0x6D, 0x69, 0x64, 0x01, 0xA1, 0xFF, 0x02, // the same again
        ];
        // Goes through Decode because the root is an array, which the map-only overload refuses.
        List<object?> list = Assert.IsType<List<object?>>(Decode(bytes));
        foreach (object? item in list)
        {
            Dictionary<object, object?> map = Assert.IsType<Dictionary<object, object?>>(item);
            Assert.Equal("mid", map.Keys.First());
            // Takes the key by position instead of looking it up: the lone byte FF is not UTF-8,
            // so the key is a byte array and not a string.
            Assert.Equal(new byte[] { 0xFF }, Assert.IsType<byte[]>(map.Keys.Last()));
        }
    }

    /// <summary>
    /// The arguments are offset and length, so 2 and 4 select indexes 2 to 5. The EE bytes around
    /// them are valid one-byte integers: read at the front, one would be a root that is no map, and
    /// read at the end, a second root. The last two calls run to the end of the array, so they get
    /// a copy without the trailing EE.
    /// </summary>
    [Fact]
    public void Reads_only_the_given_range()
    {
        byte[] buffer =
        [
            0xEE, 0xEE, // bytes before the range
            0x81, 0xA1, 0x61, 0x01, // fixmap(1): "a" -> 1
            0xEE, // a byte after the range
        ];
        Dictionary<object, object?> map = MsgUnpacker.Unpack(buffer, 2, 4);
        Assert.Equal((sbyte)1, map["a"]);
        // A length beyond the buffer stops at its end; length 0 means "to the end".
        Assert.Equal(map, MsgUnpacker.Unpack(buffer[..6], 2, 100));
        Assert.Equal(map, MsgUnpacker.Unpack(buffer[..6], 2, 0));
    }

    [Fact]
    public void Reads_one_value_and_tells_where_it_ends()
    {
        byte[] buffer = [0x01, 0xA1, 0x61 /* "a" */, 0x90 /* [] */];
        // The start and the reported end are both indexes into the whole buffer, not lengths: the
        // text takes indexes 1 and 2, so the end is 3.
        Assert.Equal("a", MsgUnpacker.Unpack(buffer, 1, out int end));
        Assert.Equal(3, end);
        // Passing end as the start and again as the out argument chains the reads: its old value,
        // 3, is handed over before the call stores the new one, 4.
        Assert.Empty(Assert.IsType<List<object?>>(MsgUnpacker.Unpack(buffer, end, out end)));
        Assert.Equal(4, end);
    }

    /// <summary>
    /// Each row holds a name, the input, the exact exception type and the full message. The
    /// messages are part of the contract: a timestamp outside years 1 to 9999 reports incomplete
    /// data, as a cut payload does, and an extension type is printed as a signed byte, so 0x80
    /// reads -128, while its length is unsigned, so 0xC8 reads 200. Where input has two faults, the
    /// row fixes which one is reported: a nil key with nothing behind it is incomplete data, but
    /// with a map header behind it the key is blamed.
    /// </summary>
    public static TheoryData<string, byte[], Type, string> BadInput => new()
    {
        { "empty range", [], typeof(InvalidDataException), "MsgPack binary is not dictionary." },
        { "root is an array", [0x91 /* fixarray(1) */, 0x01], typeof(InvalidDataException), "MsgPack binary is not dictionary." },
        { "root is a scalar", [0x01], typeof(InvalidDataException), "MsgPack binary is not dictionary." },
        { "two maps", [0x81, 0xA1, 0x61, 0x01 /* {"a": 1} */, 0x81, 0xA1, 0x62, 0x02 /* {"b": 2} */],
            typeof(InvalidDataException), "MsgPack binary has parallel roots." },
        { "second root cut short after its header", [0x80 /* {} */, 0x81 /* fixmap(1), nothing more */],
            typeof(InvalidDataException), "MsgPack binary has parallel roots." },
        { "scalar after the map", [0x80 /* {} */, 0x01], typeof(InvalidDataException), "MsgPack binary has parallel roots." },
        { "map cut inside a value", [0x82 /* fixmap(2) */, 0xA1, 0x61, 0x01 /* "a": 1, then nothing */],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "map of 2^32-1 pairs", [0xDF /* map 32 */, 0xFF, 0xFF, 0xFF, 0xFF],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "array of 2^32-1 elements", [0xDD /* array 32 */, 0xFF, 0xFF, 0xFF, 0xFF],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "nested array of 2^32-1 elements", [0x81, 0xA1, 0x61 /* {"a": */, 0xDD, 0xFF, 0xFF, 0xFF, 0xFF],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "map 16 count cut", [0xDE /* map 16 */, 0x00], typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "str 32 of 2^32-1 bytes", [0x81, 0xA1, 0x61 /* {"a": */, 0xDB, 0xFF, 0xFF, 0xFF, 0xFF],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "bin 32 of 2^32-1 bytes", [0x81, 0xA1, 0x61 /* {"a": */, 0xC6, 0xFF, 0xFF, 0xFF, 0xFF],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "fixstr longer than the rest", [0x81, 0xA1, 0x61 /* {"a": */, 0xA5, 0x61],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "key cut", [0x81 /* fixmap(1) */, 0xA3, 0x61 /* 1 of 3 bytes */],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "uint 64 cut", [0x81, 0xA1, 0x61 /* {"a": */, 0xCF, 0x00, 0x00],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "float 64 cut", [0x81, 0xA1, 0x61 /* {"a": */, 0xCB, 0x00],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "timestamp 96 cut", [0x81, 0xA1, 0x61 /* {"a": */, 0xC7, 0x0C, 0xFF, 0x00],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "ext 8 header cut", [0x81, 0xA1, 0x61 /* {"a": */, 0xC7, 0x0C],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "timestamp 96 after year 9999",
            [0x81, 0xA1, 0x61 /* {"a": */, 0xC7, 0x0C, 0xFF, 0x00, 0x00, 0x00, 0x00 /* 0 ns */,
             0x00, 0x00, 0x00, 0x3A, 0xFF, 0xF4, 0x41, 0x80 /* 253402300800 s */],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "timestamp 96 before year 1",
            [0x81, 0xA1, 0x61 /* {"a": */, 0xC7, 0x0C, 0xFF, 0x00, 0x00, 0x00, 0x00 /* 0 ns */,
             0xFF, 0xFF, 0xFF, 0xF1, 0x88, 0x6E, 0x08, 0xFF /* -62135596801 s */],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "timestamp 96 of the largest seconds",
            [0x81, 0xA1, 0x61 /* {"a": */, 0xC7, 0x0C, 0xFF, 0x00, 0x00, 0x00, 0x00 /* 0 ns */,
             0x7F, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF /* 2^63-1 s */],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "ext 8 of another type", [0x81, 0xA1, 0x61 /* {"a": */, 0xC7, 0x03 /* length 3 */, 0x05 /* type 5 */, 1, 2, 3],
            typeof(UnsupportedTypeException), "Unsupported msgPack ext8 format. type 5, data length: 3" },
        { "ext 8 timestamp of length 8", [0x81, 0xA1, 0x61 /* {"a": */, 0xC7, 0x08 /* length 8 */, 0xFF /* type -1 */],
            typeof(UnsupportedTypeException), "Unsupported msgPack ext8 format. type -1, data length: 8" },
        { "ext 8 of length 200", [0x81, 0xA1, 0x61 /* {"a": */, 0xC7, 0xC8 /* length 200 */, 0x80 /* type -128 */],
            typeof(UnsupportedTypeException), "Unsupported msgPack ext8 format. type -128, data length: 200" },
        { "ext 16", [0x81, 0xA1, 0x61 /* {"a": */, 0xC8, 0x00, 0x01 /* length 1 */, 0xFF /* type -1 */, 0x00],
            typeof(UnsupportedTypeException), "Unsupported msgPack ext16 format. type -1" },
        { "ext 32", [0x81, 0xA1, 0x61 /* {"a": */, 0xC9, 0x00, 0x00, 0x00, 0x01 /* length 1 */, 0x07 /* type 7 */, 0x00],
            typeof(UnsupportedTypeException), "Unsupported msgPack ext32 format. type 7" },
        { "fixext 1", [0x81, 0xA1, 0x61 /* {"a": */, 0xD4, 0x01 /* type 1 */, 0x00],
            typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 1 format. type 1" },
        { "fixext 2", [0x81, 0xA1, 0x61 /* {"a": */, 0xD5, 0xFE /* type -2 */, 0x00, 0x00],
            typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 2 format. type -2" },
        { "fixext 4 of type 5", [0x81, 0xA1, 0x61 /* {"a": */, 0xD6, 0x05 /* type 5 */, 0x00, 0x00, 0x00, 0x01],
            typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 4 format. type 5" },
        { "fixext 8 of type 0", [0x81, 0xA1, 0x61 /* {"a": */, 0xD7, 0x00 /* type 0 */, 0, 0, 0, 0, 0, 0, 0, 0],
            typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 8 format. type 0" },
        { "fixext 16", [0x81, 0xA1, 0x61 /* {"a": */, 0xD8, 0x7F /* type 127 */],
            typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 16 format. type 127" },
        { "duplicate key", [0x82 /* fixmap(2) */, 0xA1, 0x61, 0x01 /* "a": 1 */, 0xA1, 0x61, 0x02 /* "a": 2 */],
            typeof(ArgumentException), "MsgPack map holds the same key twice." },
        { "nil key", [0x81 /* fixmap(1) */, 0xC0 /* nil */, 0x01],
            typeof(ArgumentException), "MsgPack map has a nil key." },
        // Members are decoded one by one, so the first fault in the bytes wins; a bad key fails where
        // its value is placed: after a container's header, after a whole scalar.
        { "array counting past the input, a refused member first",
            [0x81, 0xA1, 0x61 /* {"a": */, 0xDC, 0x00, 0x05 /* array 16 of 5 */, 0xD4, 0x01 /* fixext 1, type 1 */, 0x00],
            typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 1 format. type 1" },
        { "map counting past the input, a duplicate key first",
            [0xDF, 0x00, 0x00, 0x00, 0x09 /* map 32 of 9 */, 0xA1, 0x61, 0x01 /* "a": 1 */, 0xA1, 0x61, 0x02 /* "a": 2 */],
            typeof(ArgumentException), "MsgPack map holds the same key twice." },
        { "duplicate key whose array value is cut",
            [0x82 /* fixmap(2) */, 0xA1, 0x61, 0x01 /* "a": 1 */, 0xA1, 0x61 /* "a" */, 0x92, 0x01 /* fixarray(2), 1 member */],
            typeof(ArgumentException), "MsgPack map holds the same key twice." },
        { "duplicate key whose array 32 count is cut",
            [0x82 /* fixmap(2) */, 0xA1, 0x61, 0x01 /* "a": 1 */, 0xA1, 0x61 /* "a" */, 0xDD, 0x00, 0x00 /* array 32, count cut */],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "duplicate key whose scalar value is cut",
            [0x82 /* fixmap(2) */, 0xA1, 0x61, 0x01 /* "a": 1 */, 0xA1, 0x61 /* "a" */, 0xCD, 0x01 /* uint 16, 1 of 2 bytes */],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "duplicate key whose value is a refused extension",
            [0x82 /* fixmap(2) */, 0xA1, 0x61, 0x01 /* "a": 1 */, 0xA1, 0x61 /* "a" */, 0xD5, 0x03, 0x00, 0x00 /* fixext 2, type 3 */],
            typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 2 format. type 3" },
        { "nil key whose map value is cut", [0x81 /* fixmap(1) */, 0xC0 /* nil */, 0x81 /* fixmap(1), nothing more */],
            typeof(ArgumentException), "MsgPack map has a nil key." },
        { "nil key and nothing after it", [0x81 /* fixmap(1) */, 0xC0 /* nil */],
            typeof(InvalidDataException), "Incomplete msgPack binary data." },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_raises_the_readers_own_error(string name, byte[] bytes, Type kind, string message)
    {
        // ThrowsAny lets an exception of any type through to the next check, which then compares
        // the exact type and puts the case name in the failure message.
        Exception error = Assert.ThrowsAny<Exception>(() => MsgUnpacker.Unpack(bytes));
        Assert.True(kind == error.GetType(), name + ": " + error.GetType().Name);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Bad_input_fails_at_every_cut_of_a_valid_payload()
    {
        // The values are chosen to need different forms, so the cuts fall inside many of them: a
        // uint 64, a text ending in a two-byte letter, a float, binary, a timestamp with
        // milliseconds in eight bytes, and an int 16 for the key -200.
        Dictionary<object, object?> payload = new()
        {
            ["mid"] = 1234567890123L,
            ["msg"] = "hello \u00E9",
            ["attrs"] = new List<object?> { 1.5, new byte[] { 1, 2 }, new DateTime(2020, 1, 1, 0, 0, 0, 1, DateTimeKind.Utc) },
            ["nested"] = new Dictionary<object, object?> { [-200] = null, ["t"] = true },
        };
        byte[] bytes = MsgPacker.ToBytes(payload);
        // Starts at 1 because a length of 0 means "to the end" and would decode the whole payload.
        // It stops one byte short of the full length, where only the final true is missing.
        for (int cut = 1; cut < bytes.Length; cut++)
        {
            InvalidDataException error = Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(bytes, 0, cut));
            // The root header announces four entries, so no shorter prefix is a complete map. The
            // single message shows that a cut is not mistaken for another fault, such as a second
            // root or an unknown form.
            Assert.Equal("Incomplete msgPack binary data.", error.Message);
        }
    }

    [Fact]
    public void A_truncated_payload_never_reads_the_bytes_behind_its_range()
    {
        // The range holds 82 A1 61 01; the buffer behind it would complete the map.
        byte[] buffer = [0x82, 0xA1, 0x61, 0x01, 0xA1, 0x62, 0x02];
        // The limit has to be the end of the range, not the end of the array. A reader that
        // checked only the array's length would find the second pair at index 4 and return a map
        // of two entries.
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(buffer, 0, 4));
        Assert.Equal("Incomplete msgPack binary data.", error.Message);
    }

    /// <summary>
    /// Returns the bytes this thread allocates while Unpack fails on the input. The counter belongs
    /// to the calling thread, so tests running in parallel do not disturb it. The figure includes
    /// the exception and the assertion's own work, so callers compare it with a generous limit and
    /// not with zero. Input that decodes without an InvalidDataException fails the assertion.
    /// </summary>
    private static long AllocatedWhileFailing(byte[] bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(bytes));
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Each input announces 2^32-1 items and then ends. Reserving room by that count would take
    /// about 34 GB for the array's references alone, so a few bytes from a peer could exhaust
    /// memory.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xDD /* array 32 */, 0xFF, 0xFF, 0xFF, 0xFF /* 2^32-1 elements */ })]
    [InlineData(new byte[] { 0xDF /* map 32 */, 0xFF, 0xFF, 0xFF, 0xFF /* 2^32-1 pairs */ })]
    [InlineData(new byte[] { 0x81, 0xA1, 0x61 /* {"a": */, 0xDB /* str 32 */, 0xFF, 0xFF, 0xFF, 0xFF /* 2^32-1 bytes */ })]
    [InlineData(new byte[] { 0x81, 0xA1, 0x61 /* {"a": */, 0xC6 /* bin 32 */, 0xFF, 0xFF, 0xFF, 0xFF /* 2^32-1 bytes */ })]
    public void An_announced_length_beyond_the_input_reserves_nothing(byte[] bytes)
    {
        // 16 KB leaves room for the exception and the assertion, yet lies far below anything sized
        // by the announced count.
        Assert.True(AllocatedWhileFailing(bytes) < 16 * 1024);
    }

    /// <summary>
    /// The input has 3 + 1200 + 4096 = 5299 bytes. A check of one header against the bytes left
    /// passes for all 400, as at least 4096 bytes follow the last, yet reserving 4095 references of
    /// 8 bytes for each would take about 13 MB. The reader therefore has to limit what the open
    /// containers reserve together.
    /// </summary>
    [Fact]
    public void Nested_counts_together_reserve_no_more_than_the_input_holds()
    {
        // 400 nested headers that each announce as many members as the rest of the input could hold.
        byte[] bytes = new byte[3 + 3 * 400 + 4096];
        bytes[0] = 0x81; bytes[1] = 0xA1; bytes[2] = 0x61; // {"a":
        // Writes the headers back to back, so each array is the first member of the one before.
        // With the root map they make 401 levels, below the nesting limit, so the failure comes
        // from missing members and not from depth.
        for (int i = 0, at = 3; i < 400; i++, at += 3)
        {
            // The rest of the buffer stays zero, and a zero byte is a valid integer: the innermost
            // array takes 4095 of the 4096, its parent takes the last one, and then the input runs
            // out.
            bytes[at] = 0xDC; // array 16
            bytes[at + 1] = 0x0F; bytes[at + 2] = 0xFF; // 4095 elements
        }
        long allocated = AllocatedWhileFailing(bytes);
        // For 5299 bytes the limit is 339136, which scales with the input and not with the counts
        // it announces.
        Assert.True(allocated < 64L * bytes.Length, "allocated " + allocated);
    }

    [Fact]
    public void Empty_binary_for_a_single_value_is_refused()
    {
        // The single-value overload has its own message for empty input; the map overload reports
        // an empty range as not being a dictionary. Null has to give the same error as an empty
        // array, not a NullReferenceException.
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(Array.Empty<byte>(), 0, out _));
        Assert.Equal("MsgPack binary is empty.", error.Message);
        error = Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(null, 0, out _));
        Assert.Equal("MsgPack binary is empty.", error.Message);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused()
    {
        // {"a": is the first level, then a fixarray(1) for every further level, then nil.
        byte[] deepest = [0x81, 0xA1, 0x61, .. Enumerable.Repeat((byte)0x91, MsgUnpacker.MAX_DEPTH - 1), 0xC0];
        Assert.Single(MsgUnpacker.Unpack(deepest));
        // One array more makes MAX_DEPTH + 1 levels. The input is otherwise complete and valid, so
        // depth is the only reason left to refuse it.
        byte[] oneTooDeep = [0x81, 0xA1, 0x61, .. Enumerable.Repeat((byte)0x91, MsgUnpacker.MAX_DEPTH), 0xC0];
        Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(oneTooDeep));

        // An extreme case: 100,000 open arrays, which could exhaust the stack of a recursive
        // reader without a limit. The root is no map and the innermost array lacks its member, yet
        // the depth error must be the one reported.
        byte[] tooDeep = new byte[100_000];
        Array.Fill(tooDeep, (byte)0x91);
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(tooDeep));
        // The message spells the limit out as 512, so a change to the limit or to the wording
        // fails here.
        Assert.Equal("MsgPack binary nests deeper than 512 levels.", error.Message);
    }
}
