using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using com.zorv.msgpack;
using com.zorv.proto;

namespace com.zorv;

/// <summary>
/// The receiver of ZORV packets. Bodies that arrive whole inside one receive are decoded in place;
/// only a body split across receives is gathered into <see cref="bodyBuffer"/>, which grows with the
/// bytes that really arrived, so a header that announces a large body costs nothing until its bytes come.
/// </summary>
internal sealed class StandardReceiver : ReceiverBase
{
    public const int ZORV_HEADER_LENGTH = PacketHeader.LENGTH;

    // The client reads whatever it can frame: the version byte is not examined, and a quest naming the empty
    // method is handed to the quest processor, which finds no handler for it.
    private const HeaderLeniency LENIENCY = HeaderLeniency.AnyVersion | HeaderLeniency.EmptyMethod;

    private const int MIN_BODY_BUFFER = 256;

    // A body holds the payload, a method name of up to 255 bytes and a sequence number.
    private const int MAX_BODY_EXTRA = 255 + 4;

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] headerBuffer = new byte[ZORV_HEADER_LENGTH];
    private readonly int maxPayloadSize;
    private byte[]? bodyBuffer;
    private bool receivingHeader = true;
    private int offset;
    private int requireLength = ZORV_HEADER_LENGTH;
    private PacketHeader header;

    public StandardReceiver(int maxPayloadSize)
    {
        this.maxPayloadSize = ClampPayloadSize(maxPayloadSize);
    }

    /// <summary>The largest payload whose whole body still fits one buffer.</summary>
    internal static int ClampPayloadSize(int maxPayloadSize) => Math.Min(maxPayloadSize, Array.MaxLength - MAX_BODY_EXTRA);

    public override bool Idle => receivingHeader && offset == 0;

    public override bool Next(byte[] data, ref int position, int end, out Quest? quest, out Answer? answer)
    {
        quest = null;
        answer = null;
        while (position < end)
        {
            int available = end - position;
            if (receivingHeader)
            {
                int take = Math.Min(available, requireLength - offset);
                Buffer.BlockCopy(data, position, headerBuffer, offset, take);
                position += take;
                offset += take;
                if (offset == requireLength)
                {
                    ProcessHeader();
                }
                continue;
            }

            if (offset == 0 && available >= requireLength)
            {
                // The whole body is inside this receive: decode it where it lies.
                Build(data, position, ref quest, ref answer);
                position += requireLength;
                ChangeToReceiveHeader();
                return true;
            }

            int part = Math.Min(available, requireLength - offset);
            EnsureBodyCapacity(offset + part);
            Buffer.BlockCopy(data, position, bodyBuffer!, offset, part);
            position += part;
            offset += part;
            if (offset == requireLength)
            {
                Build(bodyBuffer!, 0, ref quest, ref answer);
                ChangeToReceiveHeader();
                return true;
            }
        }
        return false;
    }

    private void ChangeToReceiveHeader()
    {
        receivingHeader = true;
        offset = 0;
        requireLength = ZORV_HEADER_LENGTH;
    }

    private void ProcessHeader()
    {
        HeaderFault fault = PacketHeader.Read(headerBuffer, maxPayloadSize, LENIENCY, out header);
        if (fault != HeaderFault.None)
        {
            throw new ReceiverErrorMessageException(FaultText(fault));
        }
        receivingHeader = false;
        offset = 0;
        requireLength = checked((int)header.BodyLength);
    }

    private string FaultText(HeaderFault fault) => fault switch
    {
        HeaderFault.Magic => "Package is not ZORV package, magic code mismatched.",
        HeaderFault.Flag => "Package is not encoded by msgpack.",
        HeaderFault.PayloadLength => "Received invalid package, package payload length: " + header.PayloadLength.ToString(CultureInfo.InvariantCulture),
        HeaderFault.MType => "Received invalid package, mtype is " + header.MType.ToString(CultureInfo.InvariantCulture),
        _ => throw new UnreachableException("Header fault " + fault + " is waived here."),
    };

    private void EnsureBodyCapacity(int needed)
    {
        if (bodyBuffer != null && bodyBuffer.Length >= needed)
        {
            return;
        }
        int size = Math.Max(needed, Math.Max(MIN_BODY_BUFFER, (bodyBuffer?.Length ?? 0) * 2));
        size = Math.Min(size, requireLength);
        var grown = new byte[size];
        if (bodyBuffer != null && offset > 0)
        {
            Buffer.BlockCopy(bodyBuffer, 0, grown, 0, offset);
        }
        bodyBuffer = grown;
    }

    private void Build(byte[] body, int start, ref Quest? quest, ref Answer? answer)
    {
        if (header.IsAnswer)
        {
            answer = BuildAnswer(body, start);
        }
        else
        {
            quest = BuildQuest(body, start);
        }
    }

    private static uint FetchSeqNum(byte[] body, int start) => BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(start, 4));

    // Answer body: seqNum uint32 LE, payload. Any status but 0 marks an error answer.
    private Answer BuildAnswer(byte[] body, int start)
    {
        var payload = MsgUnpacker.Unpack(body, start + 4, requireLength - 4);
        return new Answer(FetchSeqNum(body, start), header.CountOrStatus != PacketHeader.STATUS_NORMAL, payload);
    }

    // Two-way quest body: seqNum uint32 LE, method (UTF-8, the header's count of bytes), payload.
    // One-way quest body: method, payload.
    private Quest BuildQuest(byte[] body, int start)
    {
        int methodLength = header.CountOrStatus;
        if (!header.IsOneWay)
        {
            uint seqNum = FetchSeqNum(body, start);
            string method = strictUtf8.GetString(body, start + 4, methodLength);
            return new Quest(method, false, seqNum, MsgUnpacker.Unpack(body, start + 4 + methodLength, requireLength - methodLength - 4));
        }
        string oneWay = strictUtf8.GetString(body, start, methodLength);
        return new Quest(oneWay, true, 0, MsgUnpacker.Unpack(body, start + methodLength, requireLength - methodLength));
    }
}
