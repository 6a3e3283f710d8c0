using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using com.zorv.common;
using com.zorv.proto;

namespace com.zorv.vqm;

// One page of stored messages of a group, a room, the broadcasts or the conversation with one user. The chat
// forms ask for the chat, command and file types only.
public partial class VQMClient
{
    public bool GetGroupMessage(HistoryMessageDelegate callback, long groupId, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        RunAsync(History(groupHistory, groupId), callback, HistoryQuest(groupHistory, groupId, desc, count, beginMsec, endMsec, lastId, mtypes), timeout);

    public int GetGroupMessage(out HistoryMessageResult? result, long groupId, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        RunSync(History(groupHistory, groupId), HistoryQuest(groupHistory, groupId, desc, count, beginMsec, endMsec, lastId, mtypes), out result, timeout);

    public bool GetGroupChat(HistoryMessageDelegate callback, long groupId, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, int timeout = 0) =>
        GetGroupMessage(callback, groupId, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    public int GetGroupChat(out HistoryMessageResult? result, long groupId, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, int timeout = 0) =>
        GetGroupMessage(out result, groupId, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    public bool GetRoomMessage(HistoryMessageDelegate callback, long roomId, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        RunAsync(History(roomHistory, roomId), callback, HistoryQuest(roomHistory, roomId, desc, count, beginMsec, endMsec, lastId, mtypes), timeout);

    public int GetRoomMessage(out HistoryMessageResult? result, long roomId, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        RunSync(History(roomHistory, roomId), HistoryQuest(roomHistory, roomId, desc, count, beginMsec, endMsec, lastId, mtypes), out result, timeout);

    public bool GetRoomChat(HistoryMessageDelegate callback, long roomId, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, int timeout = 0) =>
        GetRoomMessage(callback, roomId, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    public int GetRoomChat(out HistoryMessageResult? result, long roomId, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, int timeout = 0) =>
        GetRoomMessage(out result, roomId, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    public bool GetBroadcastMessage(HistoryMessageDelegate callback, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        RunAsync(History(broadcastHistory, 0), callback, HistoryQuest(broadcastHistory, 0, desc, count, beginMsec, endMsec, lastId, mtypes), timeout);

    public int GetBroadcastMessage(out HistoryMessageResult? result, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        RunSync(History(broadcastHistory, 0), HistoryQuest(broadcastHistory, 0, desc, count, beginMsec, endMsec, lastId, mtypes), out result, timeout);

    public bool GetBroadcastChat(HistoryMessageDelegate callback, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, int timeout = 0) =>
        GetBroadcastMessage(callback, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    public int GetBroadcastChat(out HistoryMessageResult? result, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, int timeout = 0) =>
        GetBroadcastMessage(out result, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    public bool GetP2PMessage(HistoryMessageDelegate callback, long peerUid, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        RunAsync(History(p2pHistory, peerUid), callback, HistoryQuest(p2pHistory, peerUid, desc, count, beginMsec, endMsec, lastId, mtypes), timeout);

    public int GetP2PMessage(out HistoryMessageResult? result, long peerUid, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        RunSync(History(p2pHistory, peerUid), HistoryQuest(p2pHistory, peerUid, desc, count, beginMsec, endMsec, lastId, mtypes), out result, timeout);

    public bool GetP2PChat(HistoryMessageDelegate callback, long peerUid, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, int timeout = 0) =>
        GetP2PMessage(callback, peerUid, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    public int GetP2PChat(out HistoryMessageResult? result, long peerUid, bool desc, int count, long beginMsec = 0,
        long endMsec = 0, long lastId = 0, int timeout = 0) =>
        GetP2PMessage(out result, peerUid, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    /// <summary>Where a history quest goes and whose messages its rows are.</summary>
    private sealed record HistoryTarget(string Method, string? TargetKey, bool P2P);

    private static readonly HistoryTarget groupHistory = new("getgroupmsg", "gid", false);
    private static readonly HistoryTarget roomHistory = new("getroommsg", "rid", false);
    private static readonly HistoryTarget broadcastHistory = new("getbroadcastmsg", null, false);
    private static readonly HistoryTarget p2pHistory = new("getp2pmsg", "ouid", true);

    // Request: the target key (none for broadcasts), "desc", "num", "begin", "end", "lastid", then "mtypes"
    // when a filter is given (an empty one is sent).
    private static Quest HistoryQuest(HistoryTarget target, long targetId, bool desc, int count, long beginMsec,
        long endMsec, long lastId, List<byte>? mtypes)
    {
        var quest = new Quest(target.Method);
        if (target.TargetKey != null)
        {
            quest.Key(target.TargetKey, targetId);
        }
        return quest.Key("desc", desc).Key("num", count).Key("begin", beginMsec).Key("end", endMsec).Key("lastid", lastId)
            .KeyIfNotNull("mtypes", mtypes);
    }

    /// <summary>The operation of one call: its reader knows the target, and a page that does not read is empty as a whole.</summary>
    private ServiceOperation<HistoryMessageDelegate, HistoryMessageResult?> History(HistoryTarget target, long targetId) =>
        new(target.Method, static (callback, result, errorCode) =>
                callback(result?.count ?? 0, result?.lastCursorId ?? 0, result?.beginMsec ?? 0, result?.endMsec ?? 0, result?.messages, errorCode),
            target.P2P
                ? (Answer answer, ref HistoryMessageResult? result) =>
                {
                    var page = BuildHistoryMessageResult(0, answer, errorRecorder);
                    AdjustHistoryMessageResultForP2PMessage(uid, targetId, page);
                    result = page;
                }
                : (Answer answer, ref HistoryMessageResult? result) => result = BuildHistoryMessageResult(targetId, answer, errorRecorder),
            (HistoryMessageResult?)null, keepsPartialResults: false);

    /// <summary>In P2P history the sender column says who wrote the row: 1 this client's user, 2 the peer.</summary>
    internal static void AdjustHistoryMessageResultForP2PMessage(long selfUid, long peerUid, HistoryMessageResult result)
    {
        var messages = result.messages!;
        for (int i = 0; i < messages.Count; i++)
        {
            var message = messages[i];
            switch (message.fromUid)
            {
                case 1:
                    message.fromUid = selfUid;
                    message.toId = peerUid;
                    break;
                case 2:
                    message.fromUid = peerUid;
                    message.toId = selfUid;
                    break;
                default:
                    message.toId = 0;
                    break;
            }
        }
    }

    // Answer: "num", "lastid", "begin", "end", then "msgs", a list of rows
    //   [cursor int64, from int64, mtype uint8, mid int64, deleted bool, body bytes|text, attrs text, mtime int64];
    // a deleted row may end after its flag and is left out. "num" must read but the page counts its own rows.
    // A missing key raises KeyNotFoundException, a row out of this layout InvalidCastException, a nil body
    // ArgumentNullException, a value that does not convert the conversion's FormatException or OverflowException.
    internal static HistoryMessageResult BuildHistoryMessageResult(long toId, Answer answer, ErrorRecorder? errorRecorder)
    {
        var result = new HistoryMessageResult
        {
            count = answer.WantInt("num"),
            lastCursorId = answer.WantLong("lastid"),
            beginMsec = answer.WantLong("begin"),
            endMsec = answer.WantLong("end"),
        };
        var rows = AnswerReader.AsList(answer.Want("msgs"));
        // Filled in place and cut to the rows kept: no Add per row.
        var messages = new List<HistoryMessage>(rows.Count);
        CollectionsMarshal.SetCount(messages, rows.Count);
        Span<HistoryMessage> slots = CollectionsMarshal.AsSpan(messages);
        int kept = 0;
        foreach (var item in CollectionsMarshal.AsSpan(rows))
        {
            ReadOnlySpan<object?> row = CollectionsMarshal.AsSpan(AnswerReader.AsList(item));
            if (row.Length <= 4)
            {
                throw new InvalidCastException("History row has " + row.Length + " values.");
            }
            if (row[4] is bool deleted ? deleted : PayloadConvert.ToBoolean(row[4]))
            {
                continue;
            }
            if (row.Length < 8)
            {
                throw new InvalidCastException("History row has " + row.Length + " values.");
            }
            var message = new HistoryMessage
            {
                cursorId = ColumnInt64(row[0]),
                fromUid = ColumnInt64(row[1]),
                toId = toId,
                messageType = row[2] is sbyte type and >= 0 ? (byte)type : PayloadConvert.ToByte(row[2]),
                messageId = ColumnInt64(row[3]),
            };
            object? body = row[5];
            // Text first, the body of most rows; a nil body raises in the check for bytes.
            if (body is string text)
            {
                message.stringMessage = text;
            }
            else if (CheckBinaryType(body))
            {
                message.binaryMessage = (byte[])body!;
            }
            else
            {
                message.stringMessage = PayloadConvert.ToText(body);
            }
            message.attrs = row[6] as string ?? PayloadConvert.ToText(row[6]);
            message.modifiedTime = ColumnInt64(row[7]);
            if (message.messageType is >= (byte)MessageType.ImageFile and <= (byte)MessageType.NormalFile)
            {
                ReadStoredFileInfo(message, errorRecorder);
            }
            slots[kept++] = message;
        }
        CollectionsMarshal.SetCount(messages, kept);
        result.messages = messages;
        result.count = messages.Count;
        return result;
    }

    // The integer kinds the wire gives for ids and times first, unboxed in place; the rest, and every value out
    // of range, through the general conversion.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long ColumnInt64(object? value) => value switch
    {
        sbyte v => v,
        ushort v => v,
        ulong v when v <= long.MaxValue => (long)v,
        long v => v,
        uint v => v,
        _ => PayloadConvert.ToInt64(value),
    };

    /// <summary>
    /// The file information of a stored file message. Its body and attributes come from another player's client:
    /// what does not read is recorded and the row keeps what did, so one bad message cannot hide a whole page.
    /// </summary>
    private static void ReadStoredFileInfo(HistoryMessage message, ErrorRecorder? errorRecorder)
    {
        message.fileInfo = new FileInfo();
        var body = message.stringMessage;
        try
        {
            ParseFileMessage(message, errorRecorder);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            errorRecorder.TryRecord("Parse file msg error. Full msg: " + WireText.Quote(body), e);
        }
        var attrs = message.attrs;
        try
        {
            ParseFileAttrs(message, errorRecorder);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            errorRecorder.TryRecord("Parse file attrs error. Full attrs: " + WireText.Quote(attrs), e);
        }
    }
}
