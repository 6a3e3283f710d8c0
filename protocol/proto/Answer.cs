using System.Buffers.Binary;
using com.zorv.common;

namespace com.zorv.proto;

/// <summary>The reply to a two-way quest. An error answer carries "code" (int32) and usually "ex" (text).</summary>
public class Answer : Message
{
    private bool errorAnswer;
    private readonly uint seqNum;

    /// <summary>A normal answer to <paramref name="quest"/>, with the quest's number as it is now.</summary>
    public Answer(Quest quest) : this(quest?.SeqNum ?? throw new ArgumentNullException(nameof(quest))) { }

    public Answer(uint seqNum) => this.seqNum = seqNum;

    /// <summary>An answer received from the peer; the payload map is shared.</summary>
    public Answer(uint seqNum, bool error, Dictionary<object, object?> payload) : base(payload)
    {
        this.seqNum = seqNum;
        errorAnswer = error;
    }

    public uint SeqNum => seqNum;

    /// <summary>The error flag.</summary>
    public bool IsException => errorAnswer;

    /// <summary>"code" as int32, 0 when absent, whatever the error flag says; a code that does not
    /// convert raises the conversion error.</summary>
    public int ErrorCode() => GetInt("code", 0);

    /// <summary>
    /// The outcome a caller is told: 0 for a normal answer; for an error answer its "code", or
    /// ZORV_EC_CORE_INVALID_PACKAGE when that is missing, 0 or does not convert, so a failure never reads as success.
    /// </summary>
    public int ResultCode()
    {
        if (!errorAnswer)
        {
            return com.zorv.ErrorCode.ZORV_EC_OK;
        }
        int code;
        try
        {
            code = ErrorCode();
        }
        catch (Exception)
        {
            return com.zorv.ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE;
        }
        return code == com.zorv.ErrorCode.ZORV_EC_OK ? com.zorv.ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE : code;
    }

    /// <summary>"ex", or "" when absent.</summary>
    public string? Ex() => GetString("ex", "");

    /// <summary>Marks the answer as an error and adds "code".</summary>
    public void FillErrorCode(int code)
    {
        errorAnswer = true;
        Param("code", code);
    }

    /// <summary>Marks the answer as an error and adds "code", then "ex".</summary>
    public void FillErrorInfo(int code, string ex)
    {
        errorAnswer = true;
        Param("code", code);
        Param("ex", ex);
    }

    /// <summary>The whole packet.</summary>
    public new byte[] Raw() => PooledByteBuffer.WriteToArray(this, static (buffer, answer) => answer.Build(buffer));

    /// <summary>The whole packet, written once into a pooled buffer; the caller disposes it after sending.</summary>
    internal PooledBytes RawPooled() => PooledByteBuffer.WriteToLease(this, static (buffer, answer) => answer.Build(buffer));

    private void Build(PooledByteBuffer buffer)
    {
        BuildZORVPackage(buffer);
        Raw(buffer);
        PacketHeader.PatchPayloadLength(buffer.WrittenSpan, buffer.Length - PacketHeader.LENGTH - 4);
    }

    // The header with payload length 0 until the payload is written; then seqNum uint32 LE.
    private void BuildZORVPackage(PooledByteBuffer buffer)
    {
        Span<byte> span = buffer.GetSpan(PacketHeader.LENGTH + 4);
        new PacketHeader(PacketHeader.MTYPE_ANSWER, errorAnswer ? PacketHeader.STATUS_ERROR : PacketHeader.STATUS_NORMAL, 0).Write(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[PacketHeader.LENGTH..], seqNum);
        buffer.Advance(PacketHeader.LENGTH + 4);
    }
}
