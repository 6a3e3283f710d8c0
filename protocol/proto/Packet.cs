namespace com.zorv.proto;

/// <summary>Layout of a packet: a 12-byte little-endian header, then the body.
/// Header: magic "ZORV" (0..3), version (4), flag (5), mtype (6), method byte count or answer
/// status (7), payload length int32 (8..11). Body: seqNum uint32 (two-way quests and answers),
/// method name UTF-8 (quests), payload (one msgpack map).</summary>
internal static class Packet
{
    public const int HEADER_LENGTH = 12;
    public const byte VERSION = 1;
    public const byte FLAG_MSGPACK = 0x80;
    public const byte MTYPE_ONE_WAY = 0;
    public const byte MTYPE_TWO_WAY = 1;
    public const byte MTYPE_ANSWER = 2;
    public const byte STATUS_NORMAL = 0;
    public const byte STATUS_ERROR = 1;

    public static ReadOnlySpan<byte> Magic => "ZORV"u8;
}
