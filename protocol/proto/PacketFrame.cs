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
    public const int HEADER_LENGTH = PacketHeader.LENGTH;

    private readonly PacketHeader header;

    private PacketFrame(PacketHeader header) => this.header = header;

    /// <summary>0 one-way quest, 1 two-way quest, 2 answer.</summary>
    public byte Kind => header.MType;

    /// <summary>The method's byte count of a quest, the status of an answer.</summary>
    public byte CountOrStatus => header.CountOrStatus;

    public int PayloadLength => header.PayloadLength;

    public bool IsAnswer => header.IsAnswer;

    public bool IsOneWay => header.IsOneWay;

    /// <summary>Header and body together.</summary>
    public int Length => HEADER_LENGTH + (int)header.BodyLength;

    /// <summary>
    /// Reads the header at the start of <paramref name="stream"/>. False while the whole packet is not there yet;
    /// a header that no peer of ours writes, or a payload above <paramref name="maxPayload"/>, raises
    /// <see cref="PacketFormatException"/> before anything is allocated.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> stream, int maxPayload, out PacketFrame frame)
    {
        frame = default;
        if (stream.Length < HEADER_LENGTH)
        {
            return false;
        }
        HeaderFault fault = PacketHeader.Read(stream, maxPayload, HeaderLeniency.None, out var found);
        if (fault != HeaderFault.None)
        {
            throw new PacketFormatException(FaultText(fault, found));
        }
        if (stream.Length < HEADER_LENGTH + found.BodyLength)
        {
            return false;
        }
        frame = new PacketFrame(found);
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
        return new Answer(seqNum, CountOrStatus != PacketHeader.STATUS_NORMAL, payload);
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
        new PacketHeader(PacketHeader.MTYPE_ANSWER, PacketHeader.STATUS_NORMAL, payloadLength).Write(destination);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[HEADER_LENGTH..], seqNum);
    }

    private static string FaultText(HeaderFault fault, PacketHeader header) => fault switch
    {
        // A header broken in its mtype too is named a broken header, as this reader always has.
        HeaderFault.PayloadLength when header.MType <= PacketHeader.MTYPE_ANSWER => "Invalid payload length.",
        HeaderFault.NoMethod => "Quest without method.",
        _ => "Invalid packet header.",
    };

    private static readonly UTF8Encoding strictUtf8 = new(false, true);
}

/// <summary>Bytes that are not a packet of ours.</summary>
public sealed class PacketFormatException(string message) : IOException(message);
