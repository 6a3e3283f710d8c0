/*
 * Pins the exact bytes MsgPacker writes, with expected arrays spelled out by hand so that no
 * decoder is needed to judge them. Table-driven theories cover scalars and the headers of text,
 * binary and containers around their size limits. The remaining tests cover behaviour that a table
 * of values cannot show: entry order, conversion of local time, partial output after a refusal,
 * the nesting limit, and sequences that have to be counted before they are written. The tests
 * share no mutable state, and most go through ToBytes, while Pack and the typed routines are tried
 * on a stream or buffer writer.
 */
using System.Buffers;
using System.Collections;
using com.zorv.msgpack;
using InvalidDataException = com.zorv.msgpack.InvalidDataException;

namespace Zorv.Protocol.Tests.Msgpack;

/// <summary>
/// InvalidDataException means the codec's own class here, through the alias above, and not the one
/// in System.IO. Assert.Throws matches the exact type, so the alias decides what these tests
/// accept.
/// </summary>
public class MsgPackerTests
{
    /// <summary>
    /// Each row holds a case name, the value and its full encoding. The value's size picks the
    /// form, not its .NET type: (short)128 is not negative, so it goes out as uint 8 (CC 80), and
    /// long.MaxValue as uint 64. Floats keep their width, so 0.5 stays float64. A time before 1970
    /// rounds its seconds down and keeps the fraction positive: -0.5 s becomes -1 s plus 500000000
    /// ns.
    /// </summary>
    public static TheoryData<string, object?, byte[]> Scalars => new()
    {
        { "int32 5", 5, [0x05 /* positive fixint 5 */] },
        { "int64 -1", -1L, [0xFF /* negative fixint -1 */] },
        { "int32 -32", -32, [0xE0 /* negative fixint -32 */] },
        { "int32 -33", -33, [0xD0 /* int 8 */, 0xDF /* -33 */] },
        { "int32 -128", -128, [0xD0 /* int 8 */, 0x80 /* -128 */] },
        { "int32 -129", -129, [0xD1 /* int 16 */, 0xFF, 0x7F /* -129 */] },
        { "int32 -32768", -32768, [0xD1 /* int 16 */, 0x80, 0x00 /* -32768 */] },
        { "int32 -32769", -32769, [0xD2 /* int 32 */, 0xFF, 0xFF, 0x7F, 0xFF /* -32769 */] },
        { "int64 -2147483649", -2147483649L,
            [0xD3 /* int 64 */, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 0xFF, 0xFF, 0xFF /* -2147483649 */] },
        { "int64 min", long.MinValue,
            [0xD3 /* int 64 */, 0x80, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00 /* -2^63 */] },
        { "sbyte 127", (sbyte)127, [0x7F /* positive fixint 127 */] },
        { "int16 128", (short)128, [0xCC /* uint 8 */, 0x80 /* 128 */] },
        { "uint8 200", (byte)200, [0xCC /* uint 8 */, 0xC8 /* 200 */] },
        { "int32 255", 255, [0xCC /* uint 8 */, 0xFF /* 255 */] },
        { "int32 256", 256, [0xCD /* uint 16 */, 0x01, 0x00 /* 256 */] },
        { "int32 300", 300, [0xCD /* uint 16 */, 0x01, 0x2C /* 300 */] },
        { "uint16 65535", (ushort)65535, [0xCD /* uint 16 */, 0xFF, 0xFF /* 65535 */] },
        { "int64 65536", 65536L, [0xCE /* uint 32 */, 0x00, 0x01, 0x00, 0x00 /* 65536 */] },
        { "uint32 max", uint.MaxValue, [0xCE /* uint 32 */, 0xFF, 0xFF, 0xFF, 0xFF /* 2^32-1 */] },
        { "uint64 2^32", 4294967296UL,
            [0xCF /* uint 64 */, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x00 /* 2^32 */] },
        { "uint64 max", ulong.MaxValue,
            [0xCF /* uint 64 */, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF /* 2^64-1 */] },
        { "int64 max", long.MaxValue,
            [0xCF /* uint 64 */, 0x7F, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF /* 2^63-1 */] },
        { "char A", 'A', [0x41 /* positive fixint 65 */] },
        { "char U+20AC", '\u20AC', [0xCD /* uint 16 */, 0x20, 0xAC /* 8364 */] },
        { "true", true, [0xC3 /* true */] },
        { "false", false, [0xC2 /* false */] },
        { "null", null, [0xC0 /* nil */] },
        { "float32 1.0", 1.0f, [0xCA /* float 32 */, 0x3F, 0x80, 0x00, 0x00 /* 1.0 */] },
        { "float64 1.0", 1.0, [0xCB /* float 64 */, 0x3F, 0xF0, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00 /* 1.0 */] },
        { "float64 0.5 stays float64", 0.5, [0xCB /* float 64 */, 0x3F, 0xE0, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00 /* 0.5 */] },
        { "decimal 1.5", 1.5m, [0xCB /* float 64 */, 0x3F, 0xF8, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00 /* 1.5 */] },
        { "text abc", "abc", [0xA3 /* fixstr(3) */, 0x61, 0x62, 0x63 /* "abc" */] },
        { "empty text", "", [0xA0 /* fixstr(0) */] },
        { "text U+00E9", "\u00E9", [0xA2 /* fixstr(2) */, 0xC3, 0xA9 /* é */] },
        { "lone surrogate", "\uD800", [0xA3 /* fixstr(3) */, 0xEF, 0xBF, 0xBD /* U+FFFD */] },
        { "empty bytes", Array.Empty<byte>(), [0xC4 /* bin 8 */, 0x00 /* length 0 */] },
        { "bytes 01 02", new byte[] { 1, 2 }, [0xC4 /* bin 8 */, 0x02 /* length 2 */, 0x01, 0x02] },
        { "empty list", new List<object?>(), [0x90 /* fixarray(0) */] },
        { "empty map", new Dictionary<object, object?>(), [0x80 /* fixmap(0) */] },
        { "tuple (1, a)", (1, "a"), [0x92 /* fixarray(2) */, 0x01 /* 1 */, 0xA1 /* fixstr(1) */, 0x61 /* "a" */] },
        { "Tuple (true)", Tuple.Create(true), [0x91 /* fixarray(1) */, 0xC3 /* true */] },
        { "int[] {1, -1}", new[] { 1, -1 }, [0x92 /* fixarray(2) */, 0x01 /* 1 */, 0xFF /* -1 */] },
        { "set {7}", new HashSet<long> { 7 }, [0x91 /* fixarray(1) */, 0x07 /* 7 */] },
        { "nested list", new List<object?> { new List<object?> { null } },
            [0x91 /* fixarray(1) */, 0x91 /* fixarray(1) */, 0xC0 /* nil */] },
        { "map text to text", new Dictionary<string, string> { ["k"] = "v" },
            [0x81 /* fixmap(1) */, 0xA1 /* fixstr(1) */, 0x6B /* "k" */, 0xA1 /* fixstr(1) */, 0x76 /* "v" */] },
        { "timestamp 1 s", new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc),
            [0xD6 /* fixext 4 */, 0xFF /* type -1 */, 0x00, 0x00, 0x00, 0x01 /* 1 s */] },
        { "timestamp 1.5 s", new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc),
            [0xD7 /* fixext 8 */, 0xFF /* type -1 */,
             0x77, 0x35, 0x94, 0x00, 0x00, 0x00, 0x00, 0x01 /* 500000000 ns << 34 | 1 s */] },
        { "timestamp -1 s", new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc),
            [0xC7 /* ext 8 */, 0x0C /* length 12 */, 0xFF /* type -1 */,
             0x00, 0x00, 0x00, 0x00 /* 0 ns */,
             0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF /* -1 s */] },
        { "timestamp -0.5 s", new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc),
            [0xC7 /* ext 8 */, 0x0C /* length 12 */, 0xFF /* type -1 */,
             0x1D, 0xCD, 0x65, 0x00 /* 500000000 ns */,
             0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF /* -1 s */] },
        { "timestamp drops sub-millisecond", new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc).AddTicks(9999),
            [0xD6 /* fixext 4 */, 0xFF /* type -1 */, 0x00, 0x00, 0x00, 0x01 /* 1 s */] },
        { "timestamp 2^32 s", DateTime.UnixEpoch.AddSeconds(4294967296),
            [0xD7 /* fixext 8 */, 0xFF /* type -1 */,
             0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x00 /* 0 ns, 2^32 s */] },
        { "timestamp 2^34 s", DateTime.UnixEpoch.AddSeconds(17179869184),
            [0xC7 /* ext 8 */, 0x0C /* length 12 */, 0xFF /* type -1 */,
             0x00, 0x00, 0x00, 0x00 /* 0 ns */,
             0x00, 0x00, 0x00, 0x04, 0x00, 0x00, 0x00, 0x00 /* 2^34 s */] },
    };

    /// <summary>
    /// The name serves only as the failure message, since a bare byte mismatch would not tell which
    /// row broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scalars))]
    public void Writes_the_shortest_form(string name, object? value, byte[] expected)
    {
        Assert.True(expected.SequenceEqual(MsgPacker.ToBytes(value)), name);
    }

    /// <summary>
    /// The parameter counts UTF-8 bytes. For 31 the text is 15 two-byte letters plus one "x", so 16
    /// characters make 31 bytes; for 255 it is 127 letters plus "x", which is 128 characters.
    /// </summary>
    [Theory]
    [InlineData(31, new byte[] { 0xBF /* fixstr(31) */ })]
    [InlineData(32, new byte[] { 0xD9 /* str 8 */, 0x20 /* 32 */ })]
    [InlineData(255, new byte[] { 0xD9 /* str 8 */, 0xFF /* 255 */ })]
    [InlineData(256, new byte[] { 0xDA /* str 16 */, 0x01, 0x00 /* 256 */ })]
    [InlineData(65535, new byte[] { 0xDA /* str 16 */, 0xFF, 0xFF /* 65535 */ })]
    [InlineData(65536, new byte[] { 0xDB /* str 32 */, 0x00, 0x01, 0x00, 0x00 /* 65536 */ })]
    public void Text_header_follows_the_UTF8_byte_count(int bytes, byte[] header)
    {
        // Two-byte characters: the byte count, not the character count, picks the header.
        string text = new string('\u00E9', bytes / 2) + new string('x', bytes % 2);
        byte[] written = MsgPacker.ToBytes(text);
        Assert.Equal(header, written[..header.Length]);
        // Checks the total as well, because a right header could still announce bytes that were
        // not written: 65536 bytes after a five-byte header must give 65541.
        Assert.Equal(header.Length + bytes, written.Length);
    }

    [Theory]
    [InlineData(255, new byte[] { 0xC4 /* bin 8 */, 0xFF /* 255 */ })]
    [InlineData(256, new byte[] { 0xC5 /* bin 16 */, 0x01, 0x00 /* 256 */ })]
    [InlineData(300, new byte[] { 0xC5 /* bin 16 */, 0x01, 0x2C /* 300 */ })]
    [InlineData(65536, new byte[] { 0xC6 /* bin 32 */, 0x00, 0x01, 0x00, 0x00 /* 65536 */ })]
    public void Binary_header_follows_the_length(int length, byte[] header)
    {
        byte[] data = new byte[length];
        // Marks the last byte in an otherwise zero array, so a payload that loses or moves its end
        // does not compare equal. The length has to be at least 1 for this index to exist.
        data[^1] = 0x5A;
        byte[] written = MsgPacker.ToBytes(data);
        Assert.Equal(header, written[..header.Length]);
        // Compares everything after the header, which also rules out extra bytes behind the
        // payload.
        Assert.Equal(data, written[header.Length..]);
    }

    /// <summary>
    /// One count drives both containers, because arrays and maps change form at the same limits: up
    /// to 15 the count sits in the lead byte, up to 65535 in two more bytes, and from 65536 in
    /// four. A map's count is its number of pairs, not of keys and values together.
    /// </summary>
    [Theory]
    [InlineData(15, new byte[] { 0x9F /* fixarray(15) */ }, new byte[] { 0x8F /* fixmap(15) */ })]
    [InlineData(16, new byte[] { 0xDC /* array 16 */, 0x00, 0x10 }, new byte[] { 0xDE /* map 16 */, 0x00, 0x10 })]
    [InlineData(65535, new byte[] { 0xDC /* array 16 */, 0xFF, 0xFF }, new byte[] { 0xDE /* map 16 */, 0xFF, 0xFF })]
    [InlineData(65536, new byte[] { 0xDD /* array 32 */, 0x00, 0x01, 0x00, 0x00 },
        new byte[] { 0xDF /* map 32 */, 0x00, 0x01, 0x00, 0x00 })]
    public void Container_header_follows_the_count(int count, byte[] arrayHeader, byte[] mapHeader)
    {
        List<object?> list = [];
        Dictionary<object, object?> map = [];
        for (int i = 0; i < count; i++)
        {
            // Nil members keep the list at one byte per element; the map needs a distinct key per
            // entry, as Add throws on a repeated one.
            list.Add(null);
            map.Add(i, null);
        }
        // Looks at the header alone, since the members follow it and are of no interest here.
        Assert.Equal(arrayHeader, MsgPacker.ToBytes(list)[..arrayHeader.Length]);
        Assert.Equal(mapHeader, MsgPacker.ToBytes(map)[..mapHeader.Length]);
    }

    [Fact]
    public void Map_entries_go_out_in_the_order_they_were_added()
    {
        // "b" goes in before "a", so a writer that sorted its keys would produce other bytes.
        Dictionary<object, object?> map = new() { ["b"] = true };
        map.Add("a", 1);
        byte[] expected =
        [
            0x82, // fixmap(2)
            0xA1, 0x62, // "b"
            0xC3, // true
            0xA1, 0x61, // "a"
            0x01, // 1
        ];
        Assert.Equal(expected, MsgPacker.ToBytes(map));
    }

    [Fact]
    public void Local_time_is_converted_to_UTC()
    {
        // ToLocalTime keeps the instant but changes the clock reading and the kind. In a zone two
        // hours ahead the second value reads 09:08:09 and still has to give the bytes of 07:08:09
        // UTC.
        DateTime utc = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        Assert.Equal(MsgPacker.ToBytes(utc), MsgPacker.ToBytes(utc.ToLocalTime()));
    }

    /// <summary>
    /// DayOfWeek.Monday is here because an enum has an integer underneath, yet must be refused
    /// rather than written as 1. TimeSpan likewise is not taken for a number of ticks.
    /// </summary>
    public static TheoryData<object> Unsupported => new()
    {
        new object(),
        DayOfWeek.Monday,
        new Uri("http://127.0.0.1/"),
        TimeSpan.FromSeconds(1),
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void Refuses_a_kind_it_does_not_know(object value)
    {
        UnsupportedTypeException error = Assert.Throws<UnsupportedTypeException>(() => MsgPacker.ToBytes(value));
        // The message ends in the runtime type's full name, for example System.DayOfWeek, so a
        // caller can find the offending member.
        Assert.Equal("ZORV MsgPacker unsupported type: " + value.GetType().FullName, error.Message);
    }

    [Fact]
    public void Bytes_written_before_a_refused_value_stay_in_the_stream()
    {
        using MemoryStream stream = new();
        // The list's header and its first member are written before the second member is examined,
        // so the refusal comes too late to hold them back. Nothing is rolled back: a caller that
        // catches the error holds a two-member array with one member, and must discard it.
        List<object?> list = [1, new object()];
        Assert.Throws<UnsupportedTypeException>(() => MsgPacker.Pack(stream, list));
        Assert.Equal(new byte[] { 0x92 /* fixarray(2) */, 0x01 /* 1 */ }, stream.ToArray());

        // The same input goes through the buffer-writer overload, which must leave the same two
        // bytes behind as the stream overload.
        ArrayBufferWriter<byte> writer = new();
        Assert.Throws<UnsupportedTypeException>(() => MsgPacker.Pack(writer, list));
        Assert.Equal(new byte[] { 0x92 /* fixarray(2) */, 0x01 /* 1 */ }, writer.WrittenSpan.ToArray());
    }

    [Fact]
    public void Typed_routines_write_without_dispatch()
    {
        // The calls append to one writer in turn, so the expected array below is their outputs
        // joined in call order.
        ArrayBufferWriter<byte> writer = new();
        MsgPacker.PackNull(writer);
        MsgPacker.PackInteger(writer, -33);
        MsgPacker.PackUInteger(writer, 200);
        MsgPacker.PackString(writer, "a");
        // A dictionary's key collection is countable but not indexable, which shows that PackArray
        // does not need a list.
        MsgPacker.PackArray(writer, new Dictionary<object, object?> { [1] = 2 }.Keys);
        MsgPacker.PackTuple(writer, Tuple.Create(1));
        // A Hashtable is an IEnumerable of entries, but it has to come out as a map and not as an
        // array. It holds a single entry because its enumeration order is not defined.
        MsgPacker.PackIEnumerable(writer, new Hashtable { ["k"] = null });
        byte[] expected =
        [
            0xC0, // nil
            0xD0, 0xDF, // int 8 -33
            0xCC, 0xC8, // uint 8 200
            0xA1, 0x61, // "a"
            0x91, 0x01, // fixarray(1): 1
            0x91, 0x01, // fixarray(1): 1
            0x81, 0xA1, 0x6B, 0xC0, // fixmap(1): "k" -> nil
        ];
        Assert.Equal(expected, writer.WrittenSpan.ToArray());
    }

    [Fact]
    public void A_cyclic_value_is_refused_instead_of_overflowing_the_stack()
    {
        List<object?> cycle = [];
        // The list is its own only member, so a walk through it has no end. The depth limit turns
        // that into an exception; a stack overflow could not be caught and would end the whole
        // test process.
        cycle.Add(cycle);
        Assert.Throws<InvalidDataException>(() => MsgPacker.ToBytes(cycle));
    }

    [Fact]
    public void Nesting_up_to_the_limit_is_written()
    {
        object? value = null;
        // Wraps nil in MAX_DEPTH lists. Each list costs one byte, fixarray(1), and nil one more,
        // hence MAX_DEPTH + 1 bytes; the nil itself does not count as a level. One further list
        // around the same value crosses the limit.
        for (int i = 0; i < MsgPacker.MAX_DEPTH; i++)
            value = new List<object?> { value };
        byte[] written = MsgPacker.ToBytes(value);
        Assert.Equal(MsgPacker.MAX_DEPTH + 1, written.Length);
        Assert.Throws<InvalidDataException>(() => MsgPacker.ToBytes(new List<object?> { value }));
    }

    [Fact]
    public void A_lazy_sequence_is_counted_before_it_is_written()
    {
        // An array header carries the count ahead of the members, and this sequence can tell its
        // count only by being run. The packer therefore has to find 3 first and then write 2, 4
        // and 6.
        IEnumerable<int> lazy = Enumerable.Range(1, 3).Select(i => i * 2);
        Assert.Equal(new byte[] { 0x93 /* fixarray(3) */, 0x02, 0x04, 0x06 }, MsgPacker.ToBytes(lazy));
    }

    [Fact]
    public void A_sequence_that_changes_between_counting_and_writing_fails()
    {
        int round = 0;
        // The lambda runs again on each enumeration and raises round, so the first pass yields one
        // zero and the second yields two. Writing both under a header that announced one would
        // spill a member into whatever follows, so the packer has to throw.
        IEnumerable<int> unstable = Enumerable.Range(0, 1).SelectMany(_ => Enumerable.Repeat(0, ++round));
        Assert.Throws<InvalidOperationException>(() => MsgPacker.ToBytes(unstable));
    }
}
