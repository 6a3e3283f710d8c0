/*
 * Pins down how the 12-byte packet header is judged, read, written and patched. PacketHeader.Read
 * returns the first HeaderFault it meets under the leniency given, and fills in the fields even
 * for a refused length. The first theory covers the order of the checks and what each leniency
 * lets through, the second the fields and the computed body length. The remaining tests compare
 * written or patched bytes with GoldenPackets.
 */
using com.zorv.proto;
using Zorv.Testing.Packets;
using static Zorv.Protocol.Tests.Proto.HandHeaders;

namespace Zorv.Protocol.Tests.Proto;

public class PacketHeaderTests
{
    /// <summary>
    /// The limit is inclusive: a payload length of 4194304 passes and 4194305 is a PayloadLength
    /// fault.
    /// </summary>
    private const int MAX = 4194304;
    private const HeaderLeniency STRICT = HeaderLeniency.None;
    private const HeaderLeniency ANY_VERSION = HeaderLeniency.AnyVersion;
    private const HeaderLeniency EMPTY_METHOD = HeaderLeniency.EmptyMethod;
    /// <summary>
    /// Both leniencies together. Cases for magic, flag, length and mtype use it to show that
    /// neither leniency relaxes those checks.
    /// </summary>
    private const HeaderLeniency CLIENT = HeaderLeniency.AnyVersion | HeaderLeniency.EmptyMethod;

    // The leniency and fault types are internal: the theory is keyed by the case's name.
    private static readonly (string Name, byte[] Bytes, HeaderLeniency Leniency, HeaderFault Fault)[] checks =
    [
        ("two-way quest", Header(), STRICT, HeaderFault.None),
        ("one-way quest", Header(mtype: 0), STRICT, HeaderFault.None),
        ("answer with status 0: no method wanted", Header(mtype: 2, count: 0), STRICT, HeaderFault.None),
        ("answer with status 1", Header(mtype: 2, count: 1), STRICT, HeaderFault.None),
        ("payload at the limit", Header(length: MAX), STRICT, HeaderFault.None),

        ("magic, last byte", Header(lastMagic: 0x58), CLIENT, HeaderFault.Magic),
        ("magic and flag both wrong: magic first", Header(flag: 0x81, lastMagic: 0x58), CLIENT, HeaderFault.Magic),

        ("version 7", Header(version: 7), STRICT, HeaderFault.Version),
        ("version 0", Header(version: 0), STRICT, HeaderFault.Version),
        ("version 7 and flag 0x81: version first", Header(version: 7, flag: 0x81), STRICT, HeaderFault.Version),
        ("version 7, any version", Header(version: 7), ANY_VERSION, HeaderFault.None),
        ("version 255, any version", Header(version: 255), ANY_VERSION, HeaderFault.None),
        ("version 7 and flag 0x81, any version: the flag", Header(version: 7, flag: 0x81), ANY_VERSION, HeaderFault.Flag),
        ("version 7, empty method allowed: still the version", Header(version: 7), EMPTY_METHOD, HeaderFault.Version),

        ("flag 0x81", Header(flag: 0x81), CLIENT, HeaderFault.Flag),
        ("flag 0x00", Header(flag: 0x00), CLIENT, HeaderFault.Flag),
        ("flag 0x81 and length 0: flag first", Header(flag: 0x81, length: 0), CLIENT, HeaderFault.Flag),

        ("payload length 0", Header(length: 0), CLIENT, HeaderFault.PayloadLength),
        ("payload length FF FF FF FF", Header(length: -1), CLIENT, HeaderFault.PayloadLength),
        ("payload length above the limit", Header(length: MAX + 1), CLIENT, HeaderFault.PayloadLength),
        ("payload length 0 and mtype 3: length first", Header(mtype: 3, length: 0), CLIENT, HeaderFault.PayloadLength),

        ("mtype 3", Header(mtype: 3), CLIENT, HeaderFault.MType),
        ("mtype 255", Header(mtype: 255), CLIENT, HeaderFault.MType),
        ("mtype 3 without method: mtype first", Header(mtype: 3, count: 0), STRICT, HeaderFault.MType),

        ("two-way quest without method", Header(count: 0), STRICT, HeaderFault.NoMethod),
        ("one-way quest without method", Header(mtype: 0, count: 0), STRICT, HeaderFault.NoMethod),
        ("quest without method, any version: still refused", Header(count: 0), ANY_VERSION, HeaderFault.NoMethod),
        ("two-way quest without method, empty method allowed", Header(count: 0), EMPTY_METHOD, HeaderFault.None),
        ("one-way quest without method, empty method allowed", Header(mtype: 0, count: 0), EMPTY_METHOD, HeaderFault.None),

        ("client: version 7 and no method", Header(version: 7, count: 0), CLIENT, HeaderFault.None),
    ];

    public static TheoryData<string> Checks => new(checks.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Checks))]
    public void Checks_in_order_with_the_leniency_asked_for(string name)
    {
        // Single throws when two cases share a name, so the names in the table must be unique.
        var (_, bytes, leniency, fault) = checks.Single(c => c.Name == name);
        // Cases with two faults fix the order: magic before flag, version before flag, flag before
        // length, length before mtype, mtype before a missing method. For example, flag 0x81 with
        // length 0 must give Flag, so swapping those two checks in Read would fail here.
        Assert.Equal(fault, PacketHeader.Read(bytes, MAX, leniency, out _));
    }

    /// <summary>
    /// The last column is the number of bytes after the 12-byte header: 4 for the sequence number
    /// except in a one-way quest, the method bytes of a quest, then the payload. An answer's status
    /// sits in the byte that holds a quest's method length but adds nothing, so status 1 with
    /// payload 5 gives 9.
    /// </summary>
    public static TheoryData<string, byte[], byte, byte, int, long> Fields => new()
    {
        { "one-way quest: method, payload", Header(mtype: 0, count: 3, length: 5), 0, 3, 5, 3 + 5 },
        { "two-way quest: seqNum, method, payload", Header(mtype: 1, count: 3, length: 5), 1, 3, 5, 4 + 3 + 5 },
        { "answer: seqNum, payload; the status is no length", Header(mtype: 2, count: 1, length: 5), 2, 1, 5, 4 + 5 },
        { "largest body: past int32, not wrapped", Header(mtype: 1, count: 255, length: int.MaxValue), 1, 255, int.MaxValue, int.MaxValue + 259L },
        // The fields of a refused header name its fault.
        { "refused length", Header(length: -1), 1, 3, -1, -1 + 4 + 3 },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Reads_the_fields_and_the_body_length(string name, byte[] bytes, byte mtype, byte count, int length, long body)
    {
        Assert.NotNull(name);
        // The returned fault is not looked at, because the case with length -1 is refused and must
        // still deliver its fields; its BodyLength is -1 + 4 + 3 = 6. With int.MaxValue as the
        // limit the largest payload passes, and its body of 2147483906 bytes needs a long.
        PacketHeader.Read(bytes, int.MaxValue, STRICT, out var header);
        Assert.Equal((mtype, count, length, body), (header.MType, header.CountOrStatus, header.PayloadLength, header.BodyLength));
    }

    /// <summary>
    /// Only the first 12 bytes of the golden packets are compared, as the sequence number, method
    /// and payload come after the header.
    /// </summary>
    public static TheoryData<string, byte, byte, int, byte[]> Written => new()
    {
        { "two-way quest", PacketHeader.MTYPE_TWO_WAY, 3, 1, GoldenPackets.TwoWayBye[..12] },
        { "one-way quest", PacketHeader.MTYPE_ONE_WAY, 3, 1, GoldenPackets.OneWayBye[..12] },
        { "error answer", PacketHeader.MTYPE_ANSWER, PacketHeader.STATUS_ERROR, 14, GoldenPackets.ErrorAnswer[..12] },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Writes_the_golden_header_and_reads_it_back(string name, byte mtype, byte countOrStatus, int length, byte[] golden)
    {
        Assert.NotNull(name);
        var bytes = new byte[12];
        new PacketHeader(mtype, countOrStatus, length).Write(bytes);
        Assert.Equal(golden, bytes);

        // Reading back under STRICT shows that these written headers need no leniency.
        Assert.Equal(HeaderFault.None, PacketHeader.Read(bytes, MAX, STRICT, out var read));
        Assert.Equal((mtype, countOrStatus, length), (read.MType, read.CountOrStatus, read.PayloadLength));
    }

    [Fact]
    public void Patching_the_payload_length_touches_only_its_bytes()
    {
        // The spread copies the golden packet, so the patch does not reach the bytes it is
        // compared with.
        byte[] packet = [.. GoldenPackets.ErrorAnswer];
        PacketHeader.PatchPayloadLength(packet, 0x01020304);
        // The length is little-endian at offset 8, so 0x01020304 is stored as 04 03 02 01.
        Assert.Equal([0x04, 0x03, 0x02, 0x01], packet[8..12]);
        Assert.Equal(GoldenPackets.ErrorAnswer[..8], packet[..8]);
        Assert.Equal(GoldenPackets.ErrorAnswer[12..], packet[12..]);
    }
}
