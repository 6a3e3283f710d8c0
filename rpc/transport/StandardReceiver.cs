using System.Buffers.Binary;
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
    public const int ZORV_HEADER_LENGTH = 12;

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
    private int payloadLength;
    private bool isAnswer;
    private bool isTwowayQuest;

    public StandardReceiver(int maxPayloadSize)
    {
        this.maxPayloadSize = ClampPayloadSize(maxPayloadSize);
    }

    /// <summary>The largest payload whose whole body still fits one buffer.</summary>
    internal static int ClampPayloadSize(int maxPayloadSize) => Math.Min(maxPayloadSize, Array.MaxLength - MAX_BODY_EXTRA);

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

    // Header, little-endian:
    //   0..3  magic "ZORV"     4  version (not examined)   5  flag, 0x80 = msgpack
    //   6     mtype: 0 one-way quest, 1 two-way quest, 2 answer
    //   7     quest: method-name byte count; answer: status (0 normal, 1 error)
    //   8..11 payload length, int32
    private void ProcessHeader()
    {
        byte[] h = headerBuffer;
        if (h[0] != (byte)'Z' || h[1] != (byte)'O' || h[2] != (byte)'R' || h[3] != (byte)'V')
        {
            throw new ReceiverErrorMessageException("Package is not ZORV package, magic code mismatched.");
        }
        if (h[5] != 0x80)
        {
            throw new ReceiverErrorMessageException("Package is not encoded by msgpack.");
        }
        payloadLength = BinaryPrimitives.ReadInt32LittleEndian(h.AsSpan(8, 4));
        if (payloadLength < 1 || payloadLength > maxPayloadSize)
        {
            throw new ReceiverErrorMessageException("Received invalid package, package payload length: " + payloadLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // In 64 bits: with a large limit the extras would wrap a 32-bit sum negative.
        long bodySize;
        switch (h[6])
        {
            case 0:
                isAnswer = false;
                isTwowayQuest = false;
                bodySize = (long)payloadLength + h[7];
                break;
            case 1:
                isAnswer = false;
                isTwowayQuest = true;
                bodySize = (long)payloadLength + h[7] + 4;
                break;
            case 2:
                isAnswer = true;
                bodySize = (long)payloadLength + 4;
                break;
            default:
                throw new ReceiverErrorMessageException("Received invalid package, mtype is " + h[6].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        receivingHeader = false;
        offset = 0;
        requireLength = checked((int)bodySize);
    }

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
        if (isAnswer)
        {
            answer = BuildAnswer(body, start);
        }
        else
        {
            quest = BuildQuest(body, start);
        }
    }

    private static uint FetchSeqNum(byte[] body, int start) => BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(start, 4));

    // Answer body: seqNum uint32 LE, payload. Header byte 7 is the status: not 0 for an error answer.
    private Answer BuildAnswer(byte[] body, int start)
    {
        var payload = MsgUnpacker.Unpack(body, start + 4, requireLength - 4);
        return new Answer(FetchSeqNum(body, start), headerBuffer[7] != 0, payload);
    }

    // Two-way quest body: seqNum uint32 LE, method (UTF-8, header byte 7 bytes), payload.
    // One-way quest body: method, payload.
    private Quest BuildQuest(byte[] body, int start)
    {
        int methodLength = headerBuffer[7];
        if (isTwowayQuest)
        {
            uint seqNum = FetchSeqNum(body, start);
            string method = strictUtf8.GetString(body, start + 4, methodLength);
            return new Quest(method, false, seqNum, MsgUnpacker.Unpack(body, start + 4 + methodLength, requireLength - methodLength - 4));
        }
        string oneWay = strictUtf8.GetString(body, start, methodLength);
        return new Quest(oneWay, true, 0, MsgUnpacker.Unpack(body, start + methodLength, requireLength - methodLength));
    }
}
