/*
 * Changes and reads group membership and group texts by pairing each public form with a static
 * operation. The form fills a quest with the group id or ids and whatever else the call needs,
 * then RunAsync reports to a callback or RunSync returns the error code. Reads with two results
 * carry them as one tuple, which the blocking forms split into their out parameters. Some
 * overloads share a service method and differ only in the request keys or in how the answer is
 * read.
 */
using com.zorv.proto;

namespace com.zorv.vqm;

// Groups, kept by the service: members, counts, the user's groups and the groups' information. Only the
// online overloads send "online", always true. GetGroupInfo and GetGroupPublicInfo give empty texts on
// failures where the other reads give null.
public partial class VQMClient
{
    public bool AddGroupMembers(DoneDelegate callback, long groupId, HashSet<long> uids, int timeout = 0) =>
        RunAsync(addGroupMembers, callback, addGroupMembers.NewQuest().Key("gid", groupId).Key("uids", uids), timeout);

    public int AddGroupMembers(long groupId, HashSet<long> uids, int timeout = 0) =>
        RunSync(addGroupMembers, addGroupMembers.NewQuest().Key("gid", groupId).Key("uids", uids), out _, timeout);

    public bool DeleteGroupMembers(DoneDelegate callback, long groupId, HashSet<long> uids, int timeout = 0) =>
        RunAsync(deleteGroupMembers, callback, deleteGroupMembers.NewQuest().Key("gid", groupId).Key("uids", uids), timeout);

    public int DeleteGroupMembers(long groupId, HashSet<long> uids, int timeout = 0) =>
        RunSync(deleteGroupMembers, deleteGroupMembers.NewQuest().Key("gid", groupId).Key("uids", uids), out _, timeout);

    public bool GetGroupMembers(Action<HashSet<long>?, int> callback, long groupId, int timeout = 0) =>
        RunAsync(getGroupMembers, callback, getGroupMembers.NewQuest().Key("gid", groupId), timeout);

    public int GetGroupMembers(out HashSet<long>? uids, long groupId, int timeout = 0) =>
        RunSync(getGroupMembers, getGroupMembers.NewQuest().Key("gid", groupId), out uids, timeout);

    /// <summary>All members and those online; an answer without "onlines" gives an empty online set.</summary>
    public bool GetGroupMembers(Action<HashSet<long>?, HashSet<long>?, int> callback, long groupId, int timeout = 0) =>
        RunAsync(getGroupMembersOnline, callback, OnlineQuest(getGroupMembersOnline.NewQuest(), groupId), timeout);

    /// <summary>
    /// RunSync assigns the tuple on failure as well as on success, so both out values are set from
    /// it whatever code is returned.
    /// </summary>
    public int GetGroupMembers(out HashSet<long>? allUids, out HashSet<long>? onlineUids, long groupId, int timeout = 0)
    {
        int errorCode = RunSync(getGroupMembersOnline, OnlineQuest(getGroupMembersOnline.NewQuest(), groupId), out var sets, timeout);
        (allUids, onlineUids) = sets;
        return errorCode;
    }

    /// <summary>
    /// The first int is the count and the last the error code. The overload with three ints puts
    /// the online count between them, so giving a lambda one more parameter also changes the
    /// request that is sent.
    /// </summary>
    public bool GetGroupCount(Action<int, int> callback, long groupId, int timeout = 0) =>
        RunAsync(getGroupCount, callback, getGroupCount.NewQuest().Key("gid", groupId), timeout);

    public int GetGroupCount(out int memberCount, long groupId, int timeout = 0) =>
        RunSync(getGroupCount, getGroupCount.NewQuest().Key("gid", groupId), out memberCount, timeout);

    public bool GetGroupCount(Action<int, int, int> callback, long groupId, int timeout = 0) =>
        RunAsync(getGroupCountOnline, callback, OnlineQuest(getGroupCountOnline.NewQuest(), groupId), timeout);

    /// <summary>
    /// An answer with "cn" 12 and "online" 5 is read as the tuple (12, 5), which gives memberCount
    /// 12 and onlineCount 5.
    /// </summary>
    public int GetGroupCount(out int memberCount, out int onlineCount, long groupId, int timeout = 0)
    {
        int errorCode = RunSync(getGroupCountOnline, OnlineQuest(getGroupCountOnline.NewQuest(), groupId), out var counts, timeout);
        (memberCount, onlineCount) = counts;
        return errorCode;
    }

    /// <summary>
    /// No group or user id is sent, so only the groups of the client's own user can be asked for.
    /// </summary>
    public bool GetUserGroups(Action<HashSet<long>?, int> callback, int timeout = 0) =>
        RunAsync(getUserGroups, callback, getUserGroups.NewQuest(), timeout);

    public int GetUserGroups(out HashSet<long>? groupIds, int timeout = 0) =>
        RunSync(getUserGroups, getUserGroups.NewQuest(), out groupIds, timeout);

    /// <summary>Each text goes out only when it is not null; an empty text is sent.</summary>
    public bool SetGroupInfo(DoneDelegate callback, long groupId, string? publicInfo = null, string? privateInfo = null,
        int timeout = 0) =>
        RunAsync(setGroupInfo, callback, InfoQuest(setGroupInfo.NewQuest(), "gid", groupId, publicInfo, privateInfo), timeout);

    /// <summary>
    /// With both texts left null the quest holds only the group id. To clear a text, pass an empty
    /// one, since null leaves it out of the request.
    /// </summary>
    public int SetGroupInfo(long groupId, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        RunSync(setGroupInfo, InfoQuest(setGroupInfo.NewQuest(), "gid", groupId, publicInfo, privateInfo), out _, timeout);

    /// <summary>A call that was not sent gives nulls; an answer that failed gives empty texts for what it did not read.</summary>
    public bool GetGroupInfo(Action<string?, string?, int> callback, long groupId, int timeout = 0) =>
        RunAsync(getGroupInfo, callback, getGroupInfo.NewQuest().Key("gid", groupId), timeout, emptyTexts);

    public int GetGroupInfo(out string? publicInfo, out string? privateInfo, long groupId, int timeout = 0)
    {
        int errorCode = RunSync(getGroupInfo, getGroupInfo.NewQuest().Key("gid", groupId), out var infos, timeout);
        (publicInfo, privateInfo) = infos;
        return errorCode;
    }

    /// <summary>The empty text, never null, on every failure.</summary>
    public bool GetGroupPublicInfo(Action<string?, int> callback, long groupId, int timeout = 0) =>
        RunAsync(getGroupPublicInfo, callback, getGroupPublicInfo.NewQuest().Key("gid", groupId), timeout);

    public int GetGroupPublicInfo(out string? publicInfo, long groupId, int timeout = 0) =>
        RunSync(getGroupPublicInfo, getGroupPublicInfo.NewQuest().Key("gid", groupId), out publicInfo, timeout);

    /// <summary>
    /// This overload and the one keyed by long differ only in the dictionary's key type. A lambda
    /// with untyped parameters whose body suits both is ambiguous, so callers may have to write the
    /// type out.
    /// </summary>
    public bool GetGroupsPublicInfo(Action<Dictionary<string, string?>?, int> callback, HashSet<long> groupIds, int timeout = 0) =>
        RunAsync(getGroupsPublicInfoByText, callback, getGroupsPublicInfoByText.NewQuest().Key("gids", groupIds), timeout);

    public int GetGroupsPublicInfo(out Dictionary<string, string?>? publicInfos, HashSet<long> groupIds, int timeout = 0) =>
        RunSync(getGroupsPublicInfoByText, getGroupsPublicInfoByText.NewQuest().Key("gids", groupIds), out publicInfos, timeout);

    public bool GetGroupsPublicInfo(Action<Dictionary<long, string?>?, int> callback, HashSet<long> groupIds, int timeout = 0) =>
        RunAsync(getGroupsPublicInfoById, callback, getGroupsPublicInfoById.NewQuest().Key("gids", groupIds), timeout);

    /// <summary>
    /// The out type alone selects the overload here, so "out var" does not compile; declare the
    /// dictionary type in the call.
    /// </summary>
    public int GetGroupsPublicInfo(out Dictionary<long, string?>? publicInfos, HashSet<long> groupIds, int timeout = 0) =>
        RunSync(getGroupsPublicInfoById, getGroupsPublicInfoById.NewQuest().Key("gids", groupIds), out publicInfos, timeout);

    /// <summary>
    /// A pair because getGroupInfo reads two texts. Only the callback form of GetGroupInfo passes
    /// it on; the blocking form gives RunSync no such value.
    /// </summary>
    private static readonly (string?, string?) emptyTexts = ("", "");

    /// <summary>
    /// Shared by the member and count reads, so that both ask for online data with the same keys.
    /// </summary>
    private static Quest OnlineQuest(Quest quest, long groupId) => quest.Key("gid", groupId).Key("online", true);

    private static readonly ServiceOperation<DoneDelegate, NoResults> addGroupMembers = ServiceOperation.Done("addgroupmembers");

    private static readonly ServiceOperation<DoneDelegate, NoResults> deleteGroupMembers = ServiceOperation.Done("delgroupmembers");

    private static readonly ServiceOperation<Action<HashSet<long>?, int>, HashSet<long>?> getGroupMembers =
        IdSet("getgroupmembers", "uids");

    /// <summary>
    /// Uses the same service method as getGroupMembers; the "online" key added by OnlineQuest is
    /// what asks for the second set.
    /// </summary>
    private static readonly ServiceOperation<Action<HashSet<long>?, HashSet<long>?, int>, (HashSet<long>?, HashSet<long>?)>
        getGroupMembersOnline = ServiceOperation.Of<HashSet<long>?, HashSet<long>?>("getgroupmembers", static (answer, ref sets) =>
        {
            // Members are required and read first, while the online set may be missing from the
            // answer. Item1 and Item2 must keep this order, because GetGroupMembers splits the
            // tuple by position.
            sets.Item1 = WantLongHashSet(answer, "uids");
            sets.Item2 = GetLongHashSet(answer, "onlines");
        });

    /// <summary>
    /// Reads "cn" alone; the value is required, so an answer without it raises instead of counting
    /// as 0 members.
    /// </summary>
    private static readonly ServiceOperation<Action<int, int>, int> getGroupCount =
        ServiceOperation.Of<int>("getgroupcount", static (answer, ref count) => count = answer.WantInt("cn"));

    private static readonly ServiceOperation<Action<int, int, int>, (int, int)> getGroupCountOnline =
        ServiceOperation.Of<int, int>("getgroupcount", static (answer, ref counts) =>
        {
            counts.Item1 = answer.WantInt("cn");
            // Required here, unlike "onlines" in the member read: an answer without "online"
            // raises after the member count has been stored in the tuple.
            counts.Item2 = answer.WantInt("online");
        });

    /// <summary>
    /// The ids come back under "gids", not the "uids" of the member reads, because they are groups.
    /// </summary>
    private static readonly ServiceOperation<Action<HashSet<long>?, int>, HashSet<long>?> getUserGroups = IdSet("getusergroups", "gids");

    private static readonly ServiceOperation<DoneDelegate, NoResults> setGroupInfo = ServiceOperation.Done("setgroupinfo");

    /// <summary>
    /// The tuple holds the public text, then the private one. Both are the same type, so a swap in
    /// ReadBothInfos would compile and silently exchange them for callers.
    /// </summary>
    private static readonly ServiceOperation<Action<string?, string?, int>, (string?, string?)> getGroupInfo =
        ServiceOperation.Of<string?, string?>("getgroupinfo", ReadBothInfos);

    /// <summary>
    /// The service's method names say "open" where the C# names say public; the strings must stay
    /// as the service knows them.
    /// </summary>
    private static readonly ServiceOperation<Action<string?, int>, string?> getGroupPublicInfo = PublicInfo("getgroupopeninfo");

    private static readonly ServiceOperation<Action<Dictionary<string, string?>?, int>, Dictionary<string, string?>?>
        getGroupsPublicInfoByText = InfosByText("getgroupsopeninfo");

    /// <summary>
    /// Same method and request as the text-keyed operation above; only the reader differs, giving
    /// the group ids as long keys.
    /// </summary>
    private static readonly ServiceOperation<Action<Dictionary<long, string?>?, int>, Dictionary<long, string?>?>
        getGroupsPublicInfoById = InfosById("getgroupsopeninfo");
}
