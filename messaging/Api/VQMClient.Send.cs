/*
 * Sends chat, command and application messages, as text or bytes, to a user, a group or a room.
 * The public methods choose a SendKind, which carries the operation, the target's key and the
 * refusal text, so one path serves the three destinations. Chat and command sends go straight to
 * InternalSend, while application sends first pass the type check in SendApplication. InternalSend
 * then finds the gate, takes a message id, builds the quest and hands it to SendAsync or SendSync.
 * That order matters: a refused type or a missing gate uses up no id.
 */
using System.Globalization;
using com.zorv.proto;
using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

// Sending one message to a user, a group or a room. Each send takes a fresh message id once the gate is found,
// sends it as "mid" and reports it with the outcome.
public partial class VQMClient
{
    /// <summary>
    /// The type is fixed here, so the call skips SendApplication and its rule that types must be
    /// above 50.
    /// </summary>
    public bool SendChat(MessageIdDelegate callback, long uid, string message, string attrs = "", int timeout = 0) =>
        InternalSend(toUser, uid, (byte)MessageType.Chat, message, attrs, callback, timeout);

    /// <summary>
    /// messageId is 0 only when no gate was found; otherwise it holds the id taken for this send,
    /// even if the returned code reports a failure.
    /// </summary>
    public int SendChat(out long messageId, long uid, string message, string attrs = "", int timeout = 0) =>
        InternalSend(out messageId, toUser, uid, (byte)MessageType.Chat, message, attrs, timeout);

    public bool SendGroupChat(MessageIdDelegate callback, long groupId, string message, string attrs = "", int timeout = 0) =>
        InternalSend(toGroup, groupId, (byte)MessageType.Chat, message, attrs, callback, timeout);

    public int SendGroupChat(out long messageId, long groupId, string message, string attrs = "", int timeout = 0) =>
        InternalSend(out messageId, toGroup, groupId, (byte)MessageType.Chat, message, attrs, timeout);

    public bool SendRoomChat(MessageIdDelegate callback, long roomId, string message, string attrs = "", int timeout = 0) =>
        InternalSend(toRoom, roomId, (byte)MessageType.Chat, message, attrs, callback, timeout);

    public int SendRoomChat(out long messageId, long roomId, string message, string attrs = "", int timeout = 0) =>
        InternalSend(out messageId, toRoom, roomId, (byte)MessageType.Chat, message, attrs, timeout);

    /// <summary>
    /// Differs from SendChat only in the type byte; the quest, its keys and the handling of
    /// failures are the same.
    /// </summary>
    public bool SendCmd(MessageIdDelegate callback, long uid, string message, string attrs = "", int timeout = 0) =>
        InternalSend(toUser, uid, (byte)MessageType.Cmd, message, attrs, callback, timeout);

    public int SendCmd(out long messageId, long uid, string message, string attrs = "", int timeout = 0) =>
        InternalSend(out messageId, toUser, uid, (byte)MessageType.Cmd, message, attrs, timeout);

    public bool SendGroupCmd(MessageIdDelegate callback, long groupId, string message, string attrs = "", int timeout = 0) =>
        InternalSend(toGroup, groupId, (byte)MessageType.Cmd, message, attrs, callback, timeout);

    public int SendGroupCmd(out long messageId, long groupId, string message, string attrs = "", int timeout = 0) =>
        InternalSend(out messageId, toGroup, groupId, (byte)MessageType.Cmd, message, attrs, timeout);

    public bool SendRoomCmd(MessageIdDelegate callback, long roomId, string message, string attrs = "", int timeout = 0) =>
        InternalSend(toRoom, roomId, (byte)MessageType.Cmd, message, attrs, callback, timeout);

    public int SendRoomCmd(out long messageId, long roomId, string message, string attrs = "", int timeout = 0) =>
        InternalSend(out messageId, toRoom, roomId, (byte)MessageType.Cmd, message, attrs, timeout);

    /// <summary>A message of the game's own type, above 50; a lower type is refused with 200005.</summary>
    public bool SendMessage(MessageIdDelegate callback, long uid, byte mtype, string message, string attrs = "", int timeout = 0) =>
        SendApplication(toUser, uid, mtype, message, attrs, callback, timeout);

    /// <summary>
    /// Bytes and text share one path: both are passed on as object and placed under "msg" without
    /// conversion here.
    /// </summary>
    public bool SendMessage(MessageIdDelegate callback, long uid, byte mtype, byte[] message, string attrs = "", int timeout = 0) =>
        SendApplication(toUser, uid, mtype, message, attrs, callback, timeout);

    /// <summary>
    /// An id of 0 comes back when the type is refused as well as when there is no gate; the
    /// returned code tells the two apart.
    /// </summary>
    public int SendMessage(out long messageId, long uid, byte mtype, string message, string attrs = "", int timeout = 0) =>
        SendApplication(out messageId, toUser, uid, mtype, message, attrs, timeout);

    public int SendMessage(out long messageId, long uid, byte mtype, byte[] message, string attrs = "", int timeout = 0) =>
        SendApplication(out messageId, toUser, uid, mtype, message, attrs, timeout);

    public bool SendGroupMessage(MessageIdDelegate callback, long groupId, byte mtype, string message, string attrs = "", int timeout = 0) =>
        SendApplication(toGroup, groupId, mtype, message, attrs, callback, timeout);

    public bool SendGroupMessage(MessageIdDelegate callback, long groupId, byte mtype, byte[] message, string attrs = "", int timeout = 0) =>
        SendApplication(toGroup, groupId, mtype, message, attrs, callback, timeout);

    public int SendGroupMessage(out long messageId, long groupId, byte mtype, string message, string attrs = "", int timeout = 0) =>
        SendApplication(out messageId, toGroup, groupId, mtype, message, attrs, timeout);

    public int SendGroupMessage(out long messageId, long groupId, byte mtype, byte[] message, string attrs = "", int timeout = 0) =>
        SendApplication(out messageId, toGroup, groupId, mtype, message, attrs, timeout);

    public bool SendRoomMessage(MessageIdDelegate callback, long roomId, byte mtype, string message, string attrs = "", int timeout = 0) =>
        SendApplication(toRoom, roomId, mtype, message, attrs, callback, timeout);

    public bool SendRoomMessage(MessageIdDelegate callback, long roomId, byte mtype, byte[] message, string attrs = "", int timeout = 0) =>
        SendApplication(toRoom, roomId, mtype, message, attrs, callback, timeout);

    public int SendRoomMessage(out long messageId, long roomId, byte mtype, string message, string attrs = "", int timeout = 0) =>
        SendApplication(out messageId, toRoom, roomId, mtype, message, attrs, timeout);

    public int SendRoomMessage(out long messageId, long roomId, byte mtype, byte[] message, string attrs = "", int timeout = 0) =>
        SendApplication(out messageId, toRoom, roomId, mtype, message, attrs, timeout);

    /// <summary>Where a send goes: its quest, the key of its target, and the text that reports a refused type.</summary>
    private sealed record SendKind(ServiceOperation<MessageIdDelegate, long> Operation, string TargetKey, string TypeRefusal);

    /// <summary>
    /// The refusal text ends just before the number, because ApplicationTypeAllowed appends the
    /// refused type to it.
    /// </summary>
    private static readonly SendKind toUser = new(ServiceOperation.Send("sendmsg"), "to",
        "SendMesage interface require mtype large than 50, current mtype is ");

    private static readonly SendKind toGroup = new(ServiceOperation.Send("sendgroupmsg"), "gid",
        "SendGroupMessage interface require mtype large than 50, current mtype is ");

    /// <summary>
    /// Uses "rid" for its target, the same key as the room calls; a user goes under "to" and a
    /// group under "gid".
    /// </summary>
    private static readonly SendKind toRoom = new(ServiceOperation.Send("sendroommsg"), "rid",
        "SendRoomMessage interface require mtype large than 50, current mtype is ");

    /// <summary>
    /// The type check comes first and also records the error text, so a refused call leaves a
    /// record in addition to the code given to the callback.
    /// </summary>
    private bool SendApplication(SendKind kind, long target, byte mtype, object message, string attrs, MessageIdDelegate callback,
        int timeout) =>
        ApplicationTypeAllowed(kind, mtype)
            ? InternalSend(kind, target, mtype, message, attrs, callback, timeout)
            : RefuseAsync(kind.Operation, callback, ErrorCode.VQM_EC_INVALID_MTYPE);

    private int SendApplication(out long messageId, SendKind kind, long target, byte mtype, object message, string attrs, int timeout)
    {
        // Needed for the refused branch, which never reaches InternalSend: C# requires the
        // out-parameter to be set, and 0 says that no id was taken.
        messageId = 0;
        return ApplicationTypeAllowed(kind, mtype)
            ? InternalSend(out messageId, kind, target, mtype, message, attrs, timeout)
            : ErrorCode.VQM_EC_INVALID_MTYPE;
    }

    // Checked before the gate is looked up: a refused type is 200005 also on a client that is not logged in.
    private bool ApplicationTypeAllowed(SendKind kind, byte mtype)
    {
        // NormalFile is 50 and the comparison is strict: 50 is refused, 51 is the lowest type
        // accepted, and 255 is the highest a byte can hold.
        if (mtype > (byte)MessageType.NormalFile)
        {
            return true;
        }
        // For a group message of type 30 the recorded text ends in "current mtype is 30". The
        // invariant culture keeps the number's form independent of the device's settings.
        RecordError(kind.TypeRefusal + mtype.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    private bool InternalSend(SendKind kind, long target, byte mtype, object? message, string attrs, MessageIdDelegate callback,
        int timeout)
    {
        // The gate is held in a local, so the one tested for null is the one used for the send,
        // with no second lookup in between.
        var gate = GetCoreClient();
        if (gate == null)
        {
            // Reports a core code through the CoreErrors alias; plain ErrorCode is the type that
            // holds the VQM_EC codes, such as the one for a refused type.
            return RefuseAsync(kind.Operation, callback, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
        }
        // The same id goes into the quest as "mid" and to SendAsync, so the id reported to the
        // callback matches the one the service receives.
        long messageId = MidGenerator.Gen();
        // A refused quest reports id 0: the one taken here is dropped.
        return SendAsync(gate, kind.Operation, callback, messageId, SendQuest(kind, target, messageId, mtype, message, attrs), timeout);
    }

    private int InternalSend(out long messageId, SendKind kind, long target, byte mtype, object? message, string attrs, int timeout)
    {
        // Covers the return without a gate: the caller then sees 0, never an id that was not sent.
        messageId = 0;
        var gate = GetCoreClient();
        if (gate == null)
        {
            return CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
        }
        // The id stays in the out-parameter whatever follows.
        messageId = MidGenerator.Gen();
        // The quest is built while the arguments are evaluated, so it already holds the id before
        // SendSync receives messageId by reference.
        return SendSync(gate, kind.Operation, SendQuest(kind, target, messageId, mtype, message, attrs), ref messageId, timeout);
    }

    /// <summary>
    /// Shared by both forms, so they send the same keys in the same order; only the first key
    /// varies, by destination. "attrs" is added with Key and not KeyIfNotNull, so it is not left
    /// out when the caller gives none.
    /// </summary>
    private static Quest SendQuest(SendKind kind, long target, long messageId, byte mtype, object? message, string attrs) =>
        kind.Operation.NewQuest().Key(kind.TargetKey, target).Key("mid", messageId).Key("mtype", mtype).Key("msg", message)
            .Key("attrs", attrs);
}
