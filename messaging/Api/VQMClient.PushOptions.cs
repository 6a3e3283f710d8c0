/*
 * Runs the service calls for push options, online users and user information, each in a callback
 * form and in a synchronous form that returns the error code. A call takes a static operation,
 * which holds the quest name and the reader of the answer, makes its quest from that same
 * operation, and hands both to RunAsync or RunSync. Push option calls take a longer path:
 * OptionType turns the category into a byte, and RunPushOption either refuses it or builds the
 * quest. The operations are shared by all client instances, so whatever belongs to one call
 * travels in its quest and arguments.
 */
using com.zorv.proto;

namespace com.zorv.vqm;

// Push options for a peer or a group, online users, and the user's own and other users' information. A push
// option's category becomes its type (peer 0, group 1); any other category is refused with 200034 before
// the gate is looked for.
public partial class VQMClient
{
    /// <summary>
    /// Goes out as the "type" of the quest, so changing the number changes what the service is
    /// asked. RunPushOption has only an upper bound, GROUP_OPTION, so this value must not exceed
    /// it.
    /// </summary>
    private const byte P2P_OPTION = 0;
    private const byte GROUP_OPTION = 1;
    /// <summary>
    /// Only has to be above GROUP_OPTION: RunPushOption then refuses it before a quest is built. A
    /// further accepted type would need that bound raised too, or it would be refused just as 99
    /// is.
    /// </summary>
    private const byte REFUSED_OPTION = 99;

    /// <summary>
    /// OptionType returns a byte, which selects the internal overload of the same name instead of
    /// calling this one again. That overload has no optional parameters, so mTypes and timeout are
    /// handed on explicitly.
    /// </summary>
    public bool AddDevicePushOption(DoneDelegate callback, MessageCategory messageCategory, long targetId,
        HashSet<byte>? mTypes = null, int timeout = 0) =>
        AddDevicePushOption(callback, OptionType(messageCategory), targetId, mTypes, timeout);

    public int AddDevicePushOption(MessageCategory messageCategory, long targetId, HashSet<byte>? mTypes = null, int timeout = 0) =>
        AddDevicePushOption(OptionType(messageCategory), targetId, mTypes, timeout);

    public bool RemoveDevicePushOption(DoneDelegate callback, MessageCategory messageCategory, long targetId,
        HashSet<byte>? mTypes = null, int timeout = 0) =>
        RemoveDevicePushOption(callback, OptionType(messageCategory), targetId, mTypes, timeout);

    public int RemoveDevicePushOption(MessageCategory messageCategory, long targetId, HashSet<byte>? mTypes = null, int timeout = 0) =>
        RemoveDevicePushOption(OptionType(messageCategory), targetId, mTypes, timeout);

    public bool GetDevicePushOption(Action<Dictionary<long, HashSet<byte>>?, Dictionary<long, HashSet<byte>>?, int> callback,
        int timeout = 0) =>
        RunAsync(getPushOption, callback, getPushOption.NewQuest(), timeout);

    public int GetDevicePushOption(out Dictionary<long, HashSet<byte>>? p2pDictionary,
        out Dictionary<long, HashSet<byte>>? groupDictionary, int timeout = 0)
    {
        // RunSync yields a single result, so both dictionaries arrive as one tuple. It is split
        // into the out-parameters whatever the code is; a caller checks the code first, since
        // either dictionary may be null.
        int errorCode = RunSync(getPushOption, getPushOption.NewQuest(), out var options, timeout);
        (p2pDictionary, groupDictionary) = options;
        return errorCode;
    }

    public bool GetOnlineUsers(Action<HashSet<long>?, int> callback, HashSet<long> uids, int timeout = 0) =>
        RunAsync(getOnlineUsers, callback, getOnlineUsers.NewQuest().Key("uids", uids), timeout);

    public int GetOnlineUsers(out HashSet<long>? onlineUids, HashSet<long> uids, int timeout = 0) =>
        RunSync(getOnlineUsers, getOnlineUsers.NewQuest().Key("uids", uids), out onlineUids, timeout);

    /// <summary>Each text goes out only when it is not null; with neither the payload is empty.</summary>
    public bool SetUserInfo(DoneDelegate callback, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        RunAsync(setUserInfo, callback, UserInfoQuest(publicInfo, privateInfo), timeout);

    public int SetUserInfo(string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        RunSync(setUserInfo, UserInfoQuest(publicInfo, privateInfo), out _, timeout);

    public bool GetUserInfo(Action<string?, string?, int> callback, int timeout = 0) =>
        RunAsync(getUserInfo, callback, getUserInfo.NewQuest(), timeout);

    public int GetUserInfo(out string? publicInfo, out string? privateInfo, int timeout = 0)
    {
        int errorCode = RunSync(getUserInfo, getUserInfo.NewQuest(), out var infos, timeout);
        (publicInfo, privateInfo) = infos;
        return errorCode;
    }

    /// <summary>
    /// The text-keyed and the id-keyed form send the same quest with the same "uids"; only the
    /// reader of the answer differs. The callback's dictionary type picks the overload, so a lambda
    /// that would fit both needs typed parameters.
    /// </summary>
    public bool GetUserPublicInfo(Action<Dictionary<string, string?>?, int> callback, HashSet<long> uids, int timeout = 0) =>
        RunAsync(getUsersPublicInfoByText, callback, getUsersPublicInfoByText.NewQuest().Key("uids", uids), timeout);

    /// <summary>
    /// The overloads differ only in the key type of the out dictionary, so "out var" cannot choose
    /// between them: the caller has to write the type.
    /// </summary>
    public int GetUserPublicInfo(out Dictionary<string, string?>? publicInfos, HashSet<long> uids, int timeout = 0) =>
        RunSync(getUsersPublicInfoByText, getUsersPublicInfoByText.NewQuest().Key("uids", uids), out publicInfos, timeout);

    public bool GetUserPublicInfo(Action<Dictionary<long, string?>?, int> callback, HashSet<long> uids, int timeout = 0) =>
        RunAsync(getUsersPublicInfoById, callback, getUsersPublicInfoById.NewQuest().Key("uids", uids), timeout);

    public int GetUserPublicInfo(out Dictionary<long, string?>? publicInfos, HashSet<long> uids, int timeout = 0) =>
        RunSync(getUsersPublicInfoById, getUsersPublicInfoById.NewQuest().Key("uids", uids), out publicInfos, timeout);

    /// <summary>
    /// Takes the raw type, so callers inside the assembly can pass any byte: 0 and 1 go through, 2
    /// to 255 are refused in RunPushOption.
    /// </summary>
    internal bool AddDevicePushOption(DoneDelegate callback, byte type, long targetId, HashSet<byte>? mTypes, int timeout) =>
        RunPushOption(addPushOption, callback, type, targetId, mTypes, timeout);

    internal int AddDevicePushOption(byte type, long targetId, HashSet<byte>? mTypes, int timeout) =>
        RunPushOption(addPushOption, type, targetId, mTypes, timeout);

    internal bool RemoveDevicePushOption(DoneDelegate callback, byte type, long targetId, HashSet<byte>? mTypes, int timeout) =>
        RunPushOption(removePushOption, callback, type, targetId, mTypes, timeout);

    internal int RemoveDevicePushOption(byte type, long targetId, HashSet<byte>? mTypes, int timeout) =>
        RunPushOption(removePushOption, type, targetId, mTypes, timeout);

    /// <summary>
    /// Maps the category instead of casting it, so the number sent does not depend on the enum's
    /// own values. GroupMessage gives 1 and is sent; a category not listed gives 99 and ends as
    /// 200034.
    /// </summary>
    private static byte OptionType(MessageCategory category) => category switch
    {
        MessageCategory.P2PMessage => P2P_OPTION,
        MessageCategory.GroupMessage => GROUP_OPTION,
        _ => REFUSED_OPTION,
    };

    // The type is checked before the gate: a refused category is 200034 also on a client that is not logged in.
    private bool RunPushOption(ServiceOperation<DoneDelegate, NoResults> operation, DoneDelegate callback, byte type, long targetId,
        HashSet<byte>? mTypes, int timeout) =>
        type > GROUP_OPTION
            ? RefuseAsync(operation, callback, ErrorCode.VQM_EC_INVALID_PARAMETER)
            : RunAsync(operation, callback, PushOptionQuest(operation, type, targetId, mTypes), timeout);

    /// <summary>
    /// A refused type returns its code directly, without a quest and without entering RunSync. Type
    /// 1 is sent, because 1 &gt; 1 is false; type 99 is refused.
    /// </summary>
    private int RunPushOption(ServiceOperation<DoneDelegate, NoResults> operation, byte type, long targetId, HashSet<byte>? mTypes,
        int timeout) =>
        type > GROUP_OPTION
            ? ErrorCode.VQM_EC_INVALID_PARAMETER
            : RunSync(operation, PushOptionQuest(operation, type, targetId, mTypes), out _, timeout);

    // An empty set of types is sent; only a missing one is left out.
    private static Quest PushOptionQuest(ServiceOperation<DoneDelegate, NoResults> operation, byte type, long targetId,
        HashSet<byte>? mTypes) =>
        operation.NewQuest().Key("type", type).Key("xid", targetId).KeyIfNotNull("mtypes", mTypes);

    /// <summary>
    /// Leaving a text out differs from sending an empty one: with only publicInfo given the quest
    /// holds "oinfo" and no "pinfo" at all.
    /// </summary>
    private static Quest UserInfoQuest(string? publicInfo, string? privateInfo) =>
        setUserInfo.NewQuest().KeyIfNotNull("oinfo", publicInfo).KeyIfNotNull("pinfo", privateInfo);

    /// <summary>
    /// Adding and removing send the same keys, so the operation given to RunPushOption is all that
    /// tells them apart. It also makes the quest there, which keeps the quest and the operation
    /// that runs it matched.
    /// </summary>
    private static readonly ServiceOperation<DoneDelegate, NoResults> addPushOption = ServiceOperation.Done("addoption");

    private static readonly ServiceOperation<DoneDelegate, NoResults> removePushOption = ServiceOperation.Done("removeoption");

    private static readonly ServiceOperation<Action<Dictionary<long, HashSet<byte>>?, Dictionary<long, HashSet<byte>>?, int>,
        (Dictionary<long, HashSet<byte>>?, Dictionary<long, HashSet<byte>>?)> getPushOption =
        ServiceOperation.Of<Dictionary<long, HashSet<byte>>?, Dictionary<long, HashSet<byte>>?>("getoption", static (answer, ref options) =>
        {
            // Stored before "group" is read, so if that second read fails the peer dictionary is
            // already in the tuple.
            options.Item1 = WantLongByteHashSetDictionary(answer, "p2p");
            options.Item2 = WantLongByteHashSetDictionary(answer, "group");
        });

    private static readonly ServiceOperation<Action<HashSet<long>?, int>, HashSet<long>?> getOnlineUsers = IdSet("getonlineusers", "uids");

    private static readonly ServiceOperation<DoneDelegate, NoResults> setUserInfo = ServiceOperation.Done("setuserinfo");

    /// <summary>
    /// Shares ReadBothInfos with getRoomInfo, so a change to that reader reaches both. Unlike
    /// getRoomInfo, it sets no starting pair of texts.
    /// </summary>
    private static readonly ServiceOperation<Action<string?, string?, int>, (string?, string?)> getUserInfo =
        ServiceOperation.Of<string?, string?>("getuserinfo", ReadBothInfos);

    /// <summary>
    /// Two operations carry the one quest name because an operation's type fixes its callback and
    /// its result; a renamed quest has to be changed in both.
    /// </summary>
    private static readonly ServiceOperation<Action<Dictionary<string, string?>?, int>, Dictionary<string, string?>?>
        getUsersPublicInfoByText = InfosByText("getuseropeninfo");

    private static readonly ServiceOperation<Action<Dictionary<long, string?>?, int>, Dictionary<long, string?>?>
        getUsersPublicInfoById = InfosById("getuseropeninfo");
}
