using System.Buffers.Binary;
using System.Text;
using com.zorv.msgpack;

namespace com.zorv.proto;

/// <summary>
/// One packet cut out of a byte stream, for peers that read packets themselves (the local service, test peers):
/// its kind, its lengths and where its parts lie, counted from the first header byte.
/// </summary>
public readonly struct PacketFrame
{
    public const int HEADER_LENGTH = Packet.HEADER_LENGTH;

    private PacketFrame(byte kind, byte countOrStatus, int payloadLength)
    {
        Kind = kind;
        CountOrStatus = countOrStatus;
        PayloadLength = payloadLength;
    }

    /// <summary>0 one-way quest, 1 two-way quest, 2 answer.</summary>
    public byte Kind { get; }

    /// <summary>The method's byte count of a quest, the status of an answer.</summary>
    public byte CountOrStatus { get; }

    public int PayloadLength { get; }

    public bool IsAnswer => Kind == Packet.MTYPE_ANSWER;

    public bool IsOneWay => Kind == Packet.MTYPE_ONE_WAY;

    /// <summary>Header and body together.</summary>
    public int Length => HEADER_LENGTH + (IsOneWay ? 0 : 4) + (IsAnswer ? 0 : CountOrStatus) + PayloadLength;

    /// <summary>
    /// Reads the header at the start of <paramref name="stream"/>. False while the whole packet is not there yet;
    /// a header that no peer of ours writes, or a payload above <paramref name="maxPayload"/>, raises
    /// <see cref="PacketFormatException"/> before anything is allocated.
    /// </summary>
    // Header, little-endian: "ZORV", version 1, flag 0x80, kind (0 one-way, 1 two-way, 2 answer),
    // method byte count or answer status, payload length int32; then seqNum (two-way, answer), method, payload.
    public static bool TryRead(ReadOnlySpan<byte> stream, int maxPayload, out PacketFrame frame)
    {
        frame = default;
        if (stream.Length < HEADER_LENGTH)
        {
            return false;
        }
        if (!stream[..4].SequenceEqual(Packet.Magic) || stream[4] != Packet.VERSION || stream[5] != Packet.FLAG_MSGPACK
            || stream[6] > Packet.MTYPE_ANSWER)
        {
            throw new PacketFormatException("Invalid packet header.");
        }
        int payload = BinaryPrimitives.ReadInt32LittleEndian(stream[8..]);
        if (payload < 1 || payload > maxPayload)
        {
            throw new PacketFormatException("Invalid payload length.");
        }
        var found = new PacketFrame(stream[6], stream[7], payload);
        if (!found.IsAnswer && found.CountOrStatus == 0)
        {
            throw new PacketFormatException("Quest without method.");
        }
        if (stream.Length < found.Length)
        {
            return false;
        }
        frame = found;
        return true;
    }

    /// <summary>The quest of a frame read from <paramref name="packet"/>; bad UTF-8 or msgpack raises its codec's error.</summary>
    public Quest ReadQuest(ReadOnlySpan<byte> packet)
    {
        int at = HEADER_LENGTH;
        uint seqNum = 0;
        if (!IsOneWay)
        {
            seqNum = BinaryPrimitives.ReadUInt32LittleEndian(packet[at..]);
            at += 4;
        }
        string method = strictUtf8.GetString(packet.Slice(at, CountOrStatus));
        var payload = MsgUnpacker.Unpack(packet.Slice(at + CountOrStatus, PayloadLength));
        return new Quest(method, IsOneWay, seqNum, payload);
    }

    /// <summary>The answer of a frame read from <paramref name="packet"/>.</summary>
    public Answer ReadAnswer(ReadOnlySpan<byte> packet)
    {
        uint seqNum = BinaryPrimitives.ReadUInt32LittleEndian(packet[HEADER_LENGTH..]);
        var payload = MsgUnpacker.Unpack(packet.Slice(HEADER_LENGTH + 4, PayloadLength));
        return new Answer(seqNum, CountOrStatus != Packet.STATUS_NORMAL, payload);
    }

    /// <summary>The sequence number of a two-way quest or an answer.</summary>
    public static uint SeqNum(ReadOnlySpan<byte> packet) => BinaryPrimitives.ReadUInt32LittleEndian(packet[HEADER_LENGTH..]);

    /// <summary>The method name of a quest.</summary>
    public string Method(ReadOnlySpan<byte> packet) =>
        strictUtf8.GetString(packet.Slice(HEADER_LENGTH + (IsOneWay ? 0 : 4), CountOrStatus));

    /// <summary>The msgpack payload bytes.</summary>
    public ReadOnlySpan<byte> Payload(ReadOnlySpan<byte> packet) => packet.Slice(Length - PayloadLength, PayloadLength);

    /// <summary>Writes the 16 bytes of a normal answer's header and sequence number, for a payload written after them.</summary>
    public static void WriteAnswerHead(Span<byte> destination, uint seqNum, int payloadLength)
    {
        Packet.Magic.CopyTo(destination);
        destination[4] = Packet.VERSION;
        destination[5] = Packet.FLAG_MSGPACK;
        destination[6] = Packet.MTYPE_ANSWER;
        destination[7] = Packet.STATUS_NORMAL;
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], payloadLength);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], seqNum);
    }

    private static readonly UTF8Encoding strictUtf8 = new(false, true);
}

/// <summary>Bytes that are not a packet of ours.</summary>
public sealed class PacketFormatException(string message) : IOException(message);
