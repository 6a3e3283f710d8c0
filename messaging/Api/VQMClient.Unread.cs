using com.zorv.proto;

namespace com.zorv.vqm;

// Unread counts and sessions: which users and groups have unread messages, how many and since when, and the
// list of conversations. Only the full forms with a start time do the work; the others forward to them.
public partial class VQMClient
{
    public bool GetUnread(Action<List<long>?, List<long>?, int> callback, bool clear = false, int timeout = 0) =>
        RunAsync(getUnread, callback, getUnread.NewQuest().Key("clear", clear), timeout);

    public int GetUnread(out List<long>? p2pList, out List<long>? groupList, bool clear = false, int timeout = 0)
    {
        int errorCode = RunSync(getUnread, getUnread.NewQuest().Key("clear", clear), out var lists, timeout);
        (p2pList, groupList) = lists;
        return errorCode;
    }

    public bool ClearUnread(DoneDelegate callback, int timeout = 0) =>
        RunAsync(clearUnread, callback, clearUnread.NewQuest(), timeout);

    public int ClearUnread(int timeout = 0) => RunSync(clearUnread, clearUnread.NewQuest(), out _, timeout);

    public bool GetP2PUnread(Action<Dictionary<long, int>?, int> callback, HashSet<long> uids, HashSet<byte>? mTypes = null,
        int timeout = 0) =>
        GetP2PUnread(callback, uids, 0, mTypes, timeout);

    public bool GetP2PUnread(Action<Dictionary<long, int>?, int> callback, HashSet<long> uids, long startTime,
        HashSet<byte>? mTypes = null, int timeout = 0) =>
        GetP2PUnread(CountsOnly(callback), uids, startTime, mTypes, timeout);

    public bool GetP2PUnread(Action<Dictionary<long, int>?, Dictionary<long, long>?, int> callback, HashSet<long> uids,
        HashSet<byte>? mTypes = null, int timeout = 0) =>
        GetP2PUnread(callback, uids, 0, mTypes, timeout);

    public bool GetP2PUnread(Action<Dictionary<long, int>?, Dictionary<long, long>?, int> callback, HashSet<long> uids,
        long startTime, HashSet<byte>? mTypes = null, int timeout = 0) =>
        RunAsync(p2pUnread.Operation, callback, UnreadQuest(p2pUnread, uids, startTime, mTypes), timeout);

    public int GetP2PUnread(out Dictionary<long, int>? unreadDictionary, HashSet<long> uids, HashSet<byte>? mTypes = null,
        int timeout = 0) =>
        GetP2PUnread(out unreadDictionary, uids, 0, mTypes, timeout);

    public int GetP2PUnread(out Dictionary<long, int>? unreadDictionary, HashSet<long> uids, long startTime,
        HashSet<byte>? mTypes = null, int timeout = 0) =>
        GetP2PUnread(out unreadDictionary, out _, uids, startTime, mTypes, timeout);

    public int GetP2PUnread(out Dictionary<long, int>? unreadDictionary, out Dictionary<long, long>? lastUnreadTimestampDictionary,
        HashSet<long> uids, HashSet<byte>? mTypes = null, int timeout = 0) =>
        GetP2PUnread(out unreadDictionary, out lastUnreadTimestampDictionary, uids, 0, mTypes, timeout);

    public int GetP2PUnread(out Dictionary<long, int>? unreadDictionary, out Dictionary<long, long>? lastUnreadTimestampDictionary,
        HashSet<long> uids, long startTime, HashSet<byte>? mTypes = null, int timeout = 0) =>
        RunUnreadSync(p2pUnread, uids, startTime, mTypes, timeout, out unreadDictionary, out lastUnreadTimestampDictionary);

    public bool GetGroupUnread(Action<Dictionary<long, int>?, int> callback, HashSet<long> groupIds, HashSet<byte>? mTypes = null,
        int timeout = 0) =>
        GetGroupUnread(callback, groupIds, 0, mTypes, timeout);

    public bool GetGroupUnread(Action<Dictionary<long, int>?, int> callback, HashSet<long> groupIds, long startTime,
        HashSet<byte>? mTypes = null, int timeout = 0) =>
        GetGroupUnread(CountsOnly(callback), groupIds, startTime, mTypes, timeout);

    public bool GetGroupUnread(Action<Dictionary<long, int>?, Dictionary<long, long>?, int> callback, HashSet<long> groupIds,
        HashSet<byte>? mTypes = null, int timeout = 0) =>
        GetGroupUnread(callback, groupIds, 0, mTypes, timeout);

    public bool GetGroupUnread(Action<Dictionary<long, int>?, Dictionary<long, long>?, int> callback, HashSet<long> groupIds,
        long startTime, HashSet<byte>? mTypes = null, int timeout = 0) =>
        RunAsync(groupUnread.Operation, callback, UnreadQuest(groupUnread, groupIds, startTime, mTypes), timeout);

    public int GetGroupUnread(out Dictionary<long, int>? unreadDictionary, HashSet<long> groupIds, HashSet<byte>? mTypes = null,
        int timeout = 0) =>
        GetGroupUnread(out unreadDictionary, groupIds, 0, mTypes, timeout);

    public int GetGroupUnread(out Dictionary<long, int>? unreadDictionary, HashSet<long> groupIds, long startTime,
        HashSet<byte>? mTypes = null, int timeout = 0) =>
        GetGroupUnread(out unreadDictionary, out _, groupIds, startTime, mTypes, timeout);

    public int GetGroupUnread(out Dictionary<long, int>? unreadDictionary, out Dictionary<long, long>? lastUnreadTimestampDictionary,
        HashSet<long> groupIds, HashSet<byte>? mTypes = null, int timeout = 0) =>
        GetGroupUnread(out unreadDictionary, out lastUnreadTimestampDictionary, groupIds, 0, mTypes, timeout);

    public int GetGroupUnread(out Dictionary<long, int>? unreadDictionary, out Dictionary<long, long>? lastUnreadTimestampDictionary,
        HashSet<long> groupIds, long startTime, HashSet<byte>? mTypes = null, int timeout = 0) =>
        RunUnreadSync(groupUnread, groupIds, startTime, mTypes, timeout, out unreadDictionary, out lastUnreadTimestampDictionary);

    public bool GetSession(Action<List<long>?, List<long>?, int> callback, int timeout = 0) =>
        RunAsync(getSession, callback, getSession.NewQuest(), timeout);

    public int GetSession(out List<long>? p2pList, out List<long>? groupList, int timeout = 0)
    {
        int errorCode = RunSync(getSession, getSession.NewQuest(), out var lists, timeout);
        (p2pList, groupList) = lists;
        return errorCode;
    }

    /// <summary>The unread counts of users or of groups: the quest, the key of the ids and the key of the counts.</summary>
    private sealed record UnreadKind(ServiceOperation<Action<Dictionary<long, int>?, Dictionary<long, long>?, int>,
        (Dictionary<long, int>?, Dictionary<long, long>?)> Operation, string IdsKey);

    private static readonly UnreadKind p2pUnread = new(UnreadCounts("getp2punread", "p2p"), "uids");

    private static readonly UnreadKind groupUnread = new(UnreadCounts("getgroupunread", "group"), "gids");

    private static ServiceOperation<Action<Dictionary<long, int>?, Dictionary<long, long>?, int>,
        (Dictionary<long, int>?, Dictionary<long, long>?)> UnreadCounts(string method, string countsKey) =>
        ServiceOperation.Of<Dictionary<long, int>?, Dictionary<long, long>?>(method, (answer, ref results) =>
        {
            results.Item1 = WantLongIntDictionary(answer, countsKey);
            results.Item2 = WantLongLongDictionary(answer, "ltime");
        });

    private static Quest UnreadQuest(UnreadKind kind, HashSet<long> ids, long startTime, HashSet<byte>? mTypes) =>
        kind.Operation.NewQuest().Key(kind.IdsKey, ids).KeyIfPositive("mtime", startTime).KeyIfNotEmpty("mtypes", mTypes);

    private int RunUnreadSync(UnreadKind kind, HashSet<long> ids, long startTime, HashSet<byte>? mTypes, int timeout,
        out Dictionary<long, int>? counts, out Dictionary<long, long>? times)
    {
        int errorCode = RunSync(kind.Operation, UnreadQuest(kind, ids, startTime, mTypes), out var results, timeout);
        (counts, times) = results;
        return errorCode;
    }

    // The times of the full form are dropped for a caller that asked for the counts alone.
    private static Action<Dictionary<long, int>?, Dictionary<long, long>?, int> CountsOnly(Action<Dictionary<long, int>?, int> callback) =>
        (counts, _, errorCode) => callback(counts, errorCode);

    private static readonly ServiceOperation<Action<List<long>?, List<long>?, int>, (List<long>?, List<long>?)> getUnread =
        ConversationLists("getunread");

    private static readonly ServiceOperation<Action<List<long>?, List<long>?, int>, (List<long>?, List<long>?)> getSession =
        ConversationLists("getsession");

    private static readonly ServiceOperation<DoneDelegate, NoResults> clearUnread = ServiceOperation.Done("cleanunread");

    private static ServiceOperation<Action<List<long>?, List<long>?, int>, (List<long>?, List<long>?)> ConversationLists(string method) =>
        ServiceOperation.Of<List<long>?, List<long>?>(method, static (answer, ref lists) =>
        {
            lists.Item1 = WantLongList(answer, "p2p");
            lists.Item2 = WantLongList(answer, "group");
        });
}
