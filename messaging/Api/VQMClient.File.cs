/*
 * Turns the public send calls into one path through RealSendFile, with the kind of target carried
 * as a FileTokenType. Voice calls first pass through SendVoice, which supplies the type, the audio
 * bytes and the extra attributes. The callback path checks the arguments and the connection,
 * gathers the send in a SendFileInfo and asks for a token with FileToken; GetFileTokenCallback
 * then receives that object with the token and the endpoint. Forms with an out messageId return
 * the error code, callback forms a bool.
 */
using System.Globalization;
using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

// Sending a file message (types 40 to 50) to a user, a group or a room: a token from the gate, then the bytes
// and their signed attributes through a file gate. One budget in seconds covers every step; 0 leaves no time.
// A voice message is a file of type 41 holding the encoded audio and the voice attributes.
public partial class VQMClient
{
    /// <summary>
    /// Seconds for the whole send: if the token took 20 of the 120, 100 would be left for the file
    /// gate.
    /// </summary>
    private const int FILE_SEND_TIMEOUT = 120;

    /// <summary>
    /// The null before the timeout is vqmAttrs: an ordinary file has none, only a voice message
    /// does. The type is not checked at this level but in FileSendRefusal.
    /// </summary>
    public bool SendFile(MessageIdDelegate callback, long peerUid, MessageType type, byte[] fileContent, string filename,
        string fileExtension = "", string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        RealSendFile(callback, FileTokenType.P2P, peerUid, (byte)type, fileContent, filename, fileExtension, attrs, null, timeout);

    public int SendFile(out long messageId, long peerUid, MessageType type, byte[] fileContent, string filename,
        string fileExtension = "", string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        RealSendFile(out messageId, FileTokenType.P2P, peerUid, (byte)type, fileContent, filename, fileExtension, attrs, null, timeout);

    public bool SendGroupFile(MessageIdDelegate callback, long groupId, MessageType type, byte[] fileContent, string filename,
        string fileExtension = "", string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        RealSendFile(callback, FileTokenType.Group, groupId, (byte)type, fileContent, filename, fileExtension, attrs, null, timeout);

    public int SendGroupFile(out long messageId, long groupId, MessageType type, byte[] fileContent, string filename,
        string fileExtension = "", string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        RealSendFile(out messageId, FileTokenType.Group, groupId, (byte)type, fileContent, filename, fileExtension, attrs, null, timeout);

    public bool SendRoomFile(MessageIdDelegate callback, long roomId, MessageType type, byte[] fileContent, string filename,
        string fileExtension = "", string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        RealSendFile(callback, FileTokenType.Room, roomId, (byte)type, fileContent, filename, fileExtension, attrs, null, timeout);

    public int SendRoomFile(out long messageId, long roomId, MessageType type, byte[] fileContent, string filename,
        string fileExtension = "", string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        RealSendFile(out messageId, FileTokenType.Room, roomId, (byte)type, fileContent, filename, fileExtension, attrs, null, timeout);

    /// <summary>A voice message; without a codec its audio is none and the send is refused with 200034.</summary>
    public bool SendFile(MessageIdDelegate callback, long peerUid, VQMAudioData audioData, string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        SendVoice(callback, FileTokenType.P2P, peerUid, audioData, attrs, timeout);

    public int SendFile(out long messageId, long peerUid, VQMAudioData audioData, string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        SendVoice(out messageId, FileTokenType.P2P, peerUid, audioData, attrs, timeout);

    public bool SendGroupFile(MessageIdDelegate callback, long groupId, VQMAudioData audioData, string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        SendVoice(callback, FileTokenType.Group, groupId, audioData, attrs, timeout);

    public int SendGroupFile(out long messageId, long groupId, VQMAudioData audioData, string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        SendVoice(out messageId, FileTokenType.Group, groupId, audioData, attrs, timeout);

    public bool SendRoomFile(MessageIdDelegate callback, long roomId, VQMAudioData audioData, string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        SendVoice(callback, FileTokenType.Room, roomId, audioData, attrs, timeout);

    public int SendRoomFile(out long messageId, long roomId, VQMAudioData audioData, string attrs = "", int timeout = FILE_SEND_TIMEOUT) =>
        SendVoice(out messageId, FileTokenType.Room, roomId, audioData, attrs, timeout);

    /// <summary>
    /// Filename and extension go out empty. Audio that is null or empty is not caught here;
    /// RealSendFile refuses it, by which time BuildAudioMessageAttrs has already run.
    /// </summary>
    private bool SendVoice(MessageIdDelegate callback, FileTokenType tokenType, long targetId, VQMAudioData audioData, string attrs,
        int timeout)
    {
        // Has to come before audioData.Audio is read. The exception goes straight to the caller
        // and does not reach the callback.
        ArgumentNullException.ThrowIfNull(audioData);
        return RealSendFile(callback, tokenType, targetId, (byte)MessageType.AudioFile, audioData.Audio, "", "", attrs,
            BuildAudioMessageAttrs(audioData), timeout);
    }

    private int SendVoice(out long messageId, FileTokenType tokenType, long targetId, VQMAudioData audioData, string attrs,
        int timeout)
    {
        // A null audioData throws in the blocking form too, rather than coming back as an error
        // code.
        ArgumentNullException.ThrowIfNull(audioData);
        return RealSendFile(out messageId, tokenType, targetId, (byte)MessageType.AudioFile, audioData.Audio, "", "", attrs,
            BuildAudioMessageAttrs(audioData), timeout);
    }

    /// <summary>
    /// Refusals are found in a fixed order: arguments, then connection, then the token request. A
    /// type of 39 sent without a connection is therefore reported as 200005, not as an invalid
    /// connection.
    /// </summary>
    private bool RealSendFile(MessageIdDelegate callback, FileTokenType tokenType, long targetId, byte mtype, byte[]? fileContent,
        string? filename, string? fileExtension, string? attrs, Dictionary<string, object?>? vqmAttrs = null,
        int timeout = FILE_SEND_TIMEOUT)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Looked up first because each refusal below is reported through this operation.
        var operation = TargetOf(tokenType).Operation;
        int refusal = FileSendRefusal(mtype, fileContent);
        if (refusal != CoreErrors.ZORV_EC_OK)
        {
            return RefuseAsync(operation, callback, refusal);
        }
        if (GetCoreClient() == null)
        {
            return RefuseAsync(operation, callback, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
        }
        var info = NewSendFileInfo(tokenType, targetId, mtype, fileContent, filename, fileExtension, attrs, vqmAttrs);
        // The budget is in seconds but the timestamp beside it is in milliseconds, so elapsed time
        // must be converted before it is taken off the budget.
        info.remainTimeout = timeout;
        info.lastActionTimestamp = ClientEngine.GetCurrentMilliseconds();
        info.callback = callback;
        info.fileGateRound = VQMControlCenter.Core.FileGateRound(this);
        // The object must be complete before this call: the lambda hands the same instance to
        // GetFileTokenCallback, which carries on with the fields set above.
        if (FileToken((token, endpoint, errorCode) => GetFileTokenCallback(info, token, endpoint, errorCode), tokenType, targetId, timeout))
        {
            return true;
        }
        // A token request that could not be started gives the same code as a missing core client,
        // so the callback cannot tell the two apart.
        return RefuseAsync(operation, callback, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
    }

    /// <summary>
    /// 200005 for a type outside 40 to 50 (recorded), 200034 for a send with no content, else 0. Both are found
    /// before any quest, so that no send fails later with nobody to tell.
    /// </summary>
    private int FileSendRefusal(byte mtype, byte[]? fileContent)
    {
        // Both ends are allowed: 40 and 50 pass, 39 and 51 do not. As this check comes first, a
        // wrong type wins over missing content.
        if (mtype is < (byte)MessageType.ImageFile or > (byte)MessageType.NormalFile)
        {
            RecordError("Send file require mtype between [40, 50], current mtype is " + mtype.ToString(CultureInfo.InvariantCulture));
            return ErrorCode.VQM_EC_INVALID_MTYPE;
        }
        // The pattern fails for null as well as for an array of length 0, so both give 200034.
        // Unlike a wrong type, neither is recorded.
        return fileContent is { Length: > 0 } ? CoreErrors.ZORV_EC_OK : ErrorCode.VQM_EC_INVALID_PARAMETER;
    }

    /// <summary>
    /// Leaves remainTimeout, lastActionTimestamp, callback and fileGateRound unset; the caller has
    /// to fill them before the send goes on.
    /// </summary>
    private static SendFileInfo NewSendFileInfo(FileTokenType tokenType, long targetId, byte mtype, byte[]? fileContent,
        string? filename, string? fileExtension, string? attrs, Dictionary<string, object?>? vqmAttrs) => new()
    {
        actionType = tokenType,
        xid = targetId,
        mtype = mtype,
        fileContent = fileContent,
        filename = filename,
        fileExtension = fileExtension,
        userAttrs = attrs,
        vqmAttrs = vqmAttrs,
    };
}
