using System.Buffers.Binary;
using System.Text;
using com.zorv.common;

namespace com.zorv.proto;

/// <summary>A request: a method name and a payload, one-way or two-way. A two-way quest gets its
/// sequence number when its packet is first built and keeps it afterwards.</summary>
public partial class Quest : Message
{
    /// <summary>Longest method name in UTF-8 bytes: the header holds its length in one byte.</summary>
    public const int MAX_METHOD_BYTES = 255;

    private uint seqNum;
    private readonly bool isOneWay;
    private readonly string method;

    /// <summary>A two-way quest with an empty payload.</summary>
    public Quest(string method) : this(method, false) { }

    public Quest(string method, bool isOneWay)
    {
        this.method = method;
        this.isOneWay = isOneWay;
    }

    /// <summary>A quest received from the peer; the payload map is shared.</summary>
    public Quest(string method, bool isOneWay, uint seqNum, Dictionary<object, object?> payload) : base(payload)
    {
        this.method = method;
        this.isOneWay = isOneWay;
        this.seqNum = seqNum;
    }

    /// <summary>0 until the packet is first built.</summary>
    public uint SeqNum => seqNum;

    public string Method => method;

    public bool IsOneWay => isOneWay;

    public bool IsTwoWay => !isOneWay;

    /// <summary>The whole packet. A method name that is null or longer than <see cref="MAX_METHOD_BYTES"/>
    /// raises an argument error before a sequence number is assigned.</summary>
    public new byte[] Raw() => PooledByteBuffer.WriteToArray(this, static (buffer, quest) => quest.Build(buffer));

    /// <summary>The whole packet, written once into a pooled buffer; the caller disposes it after sending.</summary>
    internal PooledBytes RawPooled() => PooledByteBuffer.WriteToLease(this, static (buffer, quest) => quest.Build(buffer));

    private void Build(PooledByteBuffer buffer)
    {
        int methodBytes = BuildZORVPackage(buffer);
        Raw(buffer);
        int payloadLength = buffer.Length - PacketHeader.LENGTH - methodBytes - (isOneWay ? 0 : 4);
        PacketHeader.PatchPayloadLength(buffer.WrittenSpan, payloadLength);
    }

    // The header with payload length 0 until the payload is written; then seqNum uint32 LE (two-way only), method UTF-8.
    private int BuildZORVPackage(PooledByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(method);
        int methodBytes = Encoding.UTF8.GetByteCount(method);
        if (methodBytes > MAX_METHOD_BYTES)
            throw new ArgumentException("Method name takes " + methodBytes + " UTF-8 bytes, more than " + MAX_METHOD_BYTES + ".");
        if (seqNum == 0)
            seqNum = (uint)SeqNumGenerator.Shared.Gen();

        Span<byte> span = buffer.GetSpan(PacketHeader.LENGTH + 4 + methodBytes);
        new PacketHeader(isOneWay ? PacketHeader.MTYPE_ONE_WAY : PacketHeader.MTYPE_TWO_WAY, (byte)methodBytes, 0).Write(span);
        int written = PacketHeader.LENGTH;
        if (!isOneWay)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span[written..], seqNum);
            written += 4;
        }
        written += Encoding.UTF8.GetBytes(method, span[written..]);
        buffer.Advance(written);
        return methodBytes;
    }
}
