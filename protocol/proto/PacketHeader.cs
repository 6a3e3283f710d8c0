using System.Buffers.Binary;

namespace com.zorv.proto;

/// <summary>
/// The 12-byte header in front of every packet, read and written here only: by the client's builders and
/// receiver, the service and the test peer. After it comes the body: seqNum uint32 LE (two-way quests and
/// answers), the method name in UTF-8 (quests), the payload (one msgpack map).
/// </summary>
internal readonly struct PacketHeader
{
    public const int LENGTH = 12;
    public const byte VERSION = 1;
    public const byte FLAG_MSGPACK = 0x80;
    public const byte MTYPE_ONE_WAY = 0;
    public const byte MTYPE_TWO_WAY = 1;
    public const byte MTYPE_ANSWER = 2;
    public const byte STATUS_NORMAL = 0;
    public const byte STATUS_ERROR = 1;

    // "ZORV" read as one little-endian uint32.
    private const uint MAGIC = 'Z' | 'O' << 8 | 'R' << 16 | (uint)'V' << 24;
    private const int PAYLOAD_LENGTH_AT = 8;

    public PacketHeader(byte mtype, byte countOrStatus, int payloadLength)
    {
        MType = mtype;
        CountOrStatus = countOrStatus;
        PayloadLength = payloadLength;
    }

    /// <summary>0 one-way quest, 1 two-way quest, 2 answer.</summary>
    public byte MType { get; }

    /// <summary>The method's byte count of a quest, the status of an answer.</summary>
    public byte CountOrStatus { get; }

    public int PayloadLength { get; }

    public bool IsAnswer => MType == MTYPE_ANSWER;

    public bool IsOneWay => MType == MTYPE_ONE_WAY;

    /// <summary>The bytes after the header, in 64 bits: with a large limit the extras would wrap a 32-bit sum.</summary>
    public long BodyLength => (long)PayloadLength + (IsOneWay ? 0 : 4) + (IsAnswer ? 0 : CountOrStatus);

    /// <summary>
    /// Reads the first 12 bytes of <paramref name="source"/> and checks them in this order: magic, version
    /// (unless <see cref="HeaderLeniency.AnyVersion"/>), flag, payload length (1 to <paramref name="maxPayload"/>),
    /// mtype, a method name for a quest (unless <see cref="HeaderLeniency.EmptyMethod"/>). Returns the first fault;
    /// <paramref name="header"/> holds the fields read either way.
    /// </summary>
    // Header, little-endian:
    //   0..3  magic "ZORV"   4  version 1   5  flag 0x80: the payload is msgpack
    //   6     mtype: 0 one-way quest, 1 two-way quest, 2 answer
    //   7     quest: method byte count; answer: status (0 normal, 1 error)
    //   8..11 payload length, int32
    public static HeaderFault Read(ReadOnlySpan<byte> source, int maxPayload, HeaderLeniency leniency, out PacketHeader header)
    {
        source = source[..LENGTH];
        header = new PacketHeader(source[6], source[7], BinaryPrimitives.ReadInt32LittleEndian(source[PAYLOAD_LENGTH_AT..]));
        if (BinaryPrimitives.ReadUInt32LittleEndian(source) != MAGIC)
            return HeaderFault.Magic;
        if (source[4] != VERSION && !leniency.HasFlag(HeaderLeniency.AnyVersion))
            return HeaderFault.Version;
        if (source[5] != FLAG_MSGPACK)
            return HeaderFault.Flag;
        if (header.PayloadLength < 1 || header.PayloadLength > maxPayload)
            return HeaderFault.PayloadLength;
        if (header.MType > MTYPE_ANSWER)
            return HeaderFault.MType;
        if (!header.IsAnswer && header.CountOrStatus == 0 && !leniency.HasFlag(HeaderLeniency.EmptyMethod))
            return HeaderFault.NoMethod;
        return HeaderFault.None;
    }

    /// <summary>Writes the 12 header bytes: magic, version 1 and flag 0x80, then these fields.</summary>
    public void Write(Span<byte> destination)
    {
        destination = destination[..LENGTH];
        BinaryPrimitives.WriteUInt32LittleEndian(destination, MAGIC);
        destination[4] = VERSION;
        destination[5] = FLAG_MSGPACK;
        destination[6] = MType;
        destination[7] = CountOrStatus;
        BinaryPrimitives.WriteInt32LittleEndian(destination[PAYLOAD_LENGTH_AT..], PayloadLength);
    }

    /// <summary>Sets the payload length of a packet built before its payload's size was known.</summary>
    public static void PatchPayloadLength(Span<byte> packet, int payloadLength) =>
        BinaryPrimitives.WriteInt32LittleEndian(packet[PAYLOAD_LENGTH_AT..LENGTH], payloadLength);
}
