using com.zorv.common;
using com.zorv.proto;

namespace com.zorv.vqm;

// One stored message, named by its sender, its receiver, its id and its category: delete it, or fetch it.
// The category forms send the category's own number as "type"; the int forms send any type unchanged.
public partial class VQMClient
{
    public bool DeleteMessage(DoneDelegate callback, long fromUid, long toId, long messageId, int type, int timeout = 0) =>
        RunAsync(deleteMessage, callback, MessageQuest(deleteMessage.NewQuest(), fromUid, toId, messageId, type), timeout);

    public int DeleteMessage(long fromUid, long toId, long messageId, int type, int timeout = 0) =>
        RunSync(deleteMessage, MessageQuest(deleteMessage.NewQuest(), fromUid, toId, messageId, type), out _, timeout);

    public bool DeleteMessage(DoneDelegate callback, long fromUid, long toId, long messageId, MessageCategory messageCategory,
        int timeout = 0) =>
        DeleteMessage(callback, fromUid, toId, messageId, (int)messageCategory, timeout);

    public int DeleteMessage(long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = 0) =>
        DeleteMessage(fromUid, toId, messageId, (int)messageCategory, timeout);

    public bool DeleteChat(DoneDelegate callback, long fromUid, long toId, long messageId, MessageCategory messageCategory,
        int timeout = 0) =>
        DeleteMessage(callback, fromUid, toId, messageId, (int)messageCategory, timeout);

    public int DeleteChat(long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = 0) =>
        DeleteMessage(fromUid, toId, messageId, (int)messageCategory, timeout);

    /// <summary>The message, or null with the code of any failure: never a half-read one.</summary>
    public bool GetMessage(Action<RetrievedMessage?, int> callback, long fromUid, long toId, long messageId, int type,
        int timeout = 0) =>
        RunAsync(GetMessageOperation(), callback, MessageQuest(new Quest(GET_MESSAGE), fromUid, toId, messageId, type), timeout);

    public int GetMessage(out RetrievedMessage? retrievedMessage, long fromUid, long toId, long messageId, int type,
        int timeout = 0) =>
        RunSync(GetMessageOperation(), MessageQuest(new Quest(GET_MESSAGE), fromUid, toId, messageId, type), out retrievedMessage, timeout);

    public bool GetMessage(Action<RetrievedMessage?, int> callback, long fromUid, long toId, long messageId,
        MessageCategory messageCategory, int timeout = 0) =>
        GetMessage(callback, fromUid, toId, messageId, (int)messageCategory, timeout);

    public int GetMessage(out RetrievedMessage? retrievedMessage, long fromUid, long toId, long messageId,
        MessageCategory messageCategory, int timeout = 0) =>
        GetMessage(out retrievedMessage, fromUid, toId, messageId, (int)messageCategory, timeout);

    public bool GetChat(Action<RetrievedMessage?, int> callback, long fromUid, long toId, long messageId,
        MessageCategory messageCategory, int timeout = 0) =>
        GetMessage(callback, fromUid, toId, messageId, (int)messageCategory, timeout);

    public int GetChat(out RetrievedMessage? retrievedMessage, long fromUid, long toId, long messageId,
        MessageCategory messageCategory, int timeout = 0) =>
        GetMessage(out retrievedMessage, fromUid, toId, messageId, (int)messageCategory, timeout);

    // "mid" comes before "xid", unlike the parameters.
    private static Quest MessageQuest(Quest quest, long fromUid, long toId, long messageId, int type) =>
        quest.Key("from", fromUid).Key("mid", messageId).Key("xid", toId).Key("type", type);

    /// <summary>The message of a "getmsg" answer: "id", "mtype", "attrs", "mtime", then "msg", all required.
    /// A byte-string body stays bytes; any other body must convert to text. A file message (40 to 50) gets its
    /// file information, read from the body and the attributes.</summary>
    internal static RetrievedMessage BuildRetrievedMessage(Answer answer, ErrorRecorder? errorRecorder)
    {
        var message = new RetrievedMessage
        {
            cursorId = answer.WantLong("id"),
            messageType = answer.WantByte("mtype"),
            attrs = answer.WantString("attrs"),
            modifiedTime = answer.WantLong("mtime"),
        };
        object? body = answer.Want("msg");
        if (CheckBinaryType(body))
        {
            message.binaryMessage = (byte[])body!;
        }
        else
        {
            message.stringMessage = PayloadConvert.ToText(body);
        }
        if (message.messageType is >= (byte)MessageType.ImageFile and <= (byte)MessageType.NormalFile)
        {
            BuildFileInfo(message, errorRecorder);
        }
        return message;
    }

    private static readonly ServiceOperation<DoneDelegate, NoResults> deleteMessage = ServiceOperation.Done("delmsg");

    private const string GET_MESSAGE = "getmsg";

    /// <summary>The operation of one call: its reader records file-information problems with this client's recorder.</summary>
    private ServiceOperation<Action<RetrievedMessage?, int>, RetrievedMessage?> GetMessageOperation() =>
        new(GET_MESSAGE, static (callback, message, errorCode) => callback(message, errorCode),
            (Answer answer, ref RetrievedMessage? message) => message = BuildRetrievedMessage(answer, errorRecorder), (RetrievedMessage?)null,
            keepsPartialResults: false);
}
