/*
 * Asks the service about rooms and holds no room list or membership in the client. A call adds the
 * room id as "rid", or a set of ids as "rids", to a quest made by a static operation, then passes
 * the quest and that operation to RunAsync, which reports through the callback, or to RunSync,
 * which returns the error code and fills the out-parameter. The operations at the end tie each
 * quest name to the reader of its answer, and most of those readers also serve the user
 * information calls. The two forms of GetRoomInfo share an operation but start from different
 * values, so they differ on failure.
 */
namespace com.zorv.vqm;

// Rooms, kept by the service: entering and leaving, the user's rooms, the rooms' information, members and
// member counts. GetRoomInfo gives empty texts on every failure of its asynchronous form, a refused call too.
public partial class VQMClient
{
    /// <summary>
    /// The operation that makes the quest must be the one that runs it: enterRoom and leaveRoom
    /// have the same types and the same "rid" key, so the compiler would not notice a mix-up.
    /// </summary>
    public bool EnterRoom(DoneDelegate callback, long roomId, int timeout = 0) =>
        RunAsync(enterRoom, callback, enterRoom.NewQuest().Key("rid", roomId), timeout);

    public int EnterRoom(long roomId, int timeout = 0) => RunSync(enterRoom, enterRoom.NewQuest().Key("rid", roomId), out _, timeout);

    public bool LeaveRoom(DoneDelegate callback, long roomId, int timeout = 0) =>
        RunAsync(leaveRoom, callback, leaveRoom.NewQuest().Key("rid", roomId), timeout);

    public int LeaveRoom(long roomId, int timeout = 0) => RunSync(leaveRoom, leaveRoom.NewQuest().Key("rid", roomId), out _, timeout);

    /// <summary>
    /// Adds no key to the quest: the caller cannot ask for another user's rooms here.
    /// </summary>
    public bool GetUserRooms(Action<HashSet<long>?, int> callback, int timeout = 0) =>
        RunAsync(getUserRooms, callback, getUserRooms.NewQuest(), timeout);

    public int GetUserRooms(out HashSet<long>? roomIds, int timeout = 0) =>
        RunSync(getUserRooms, getUserRooms.NewQuest(), out roomIds, timeout);

    /// <summary>Each text goes out only when it is not null; an empty text is sent.</summary>
    public bool SetRoomInfo(DoneDelegate callback, long roomId, string? publicInfo = null, string? privateInfo = null,
        int timeout = 0) =>
        RunAsync(setRoomInfo, callback, InfoQuest(setRoomInfo.NewQuest(), "rid", roomId, publicInfo, privateInfo), timeout);

    /// <summary>
    /// InfoQuest is told the name of the id key as well as the id, unlike UserInfoQuest, which
    /// sends the two texts without an id.
    /// </summary>
    public int SetRoomInfo(long roomId, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        RunSync(setRoomInfo, InfoQuest(setRoomInfo.NewQuest(), "rid", roomId, publicInfo, privateInfo), out _, timeout);

    public bool GetRoomInfo(Action<string?, string?, int> callback, long roomId, int timeout = 0) =>
        RunAsync(getRoomInfo, callback, getRoomInfo.NewQuest().Key("rid", roomId), timeout);

    /// <summary>Starts from nulls, unlike the asynchronous form; an unreadable "pinfo" keeps the public text read.</summary>
    public int GetRoomInfo(out string? publicInfo, out string? privateInfo, long roomId, int timeout = 0)
    {
        // The trailing default is a pair of nulls and takes the place of the starting pair held by
        // getRoomInfo. Without it this form would begin with the same texts as the asynchronous
        // one.
        int errorCode = RunSync(getRoomInfo, getRoomInfo.NewQuest().Key("rid", roomId), out var infos, timeout, default);
        (publicInfo, privateInfo) = infos;
        // The texts are handed out whatever this code is, so a non-null publicInfo alone does not
        // show that the call succeeded.
        return errorCode;
    }

    /// <summary>The empty text, never null, on every failure.</summary>
    public bool GetRoomPublicInfo(Action<string?, int> callback, long roomId, int timeout = 0) =>
        RunAsync(getRoomPublicInfo, callback, getRoomPublicInfo.NewQuest().Key("rid", roomId), timeout);

    /// <summary>
    /// Gives RunSync no starting value in the call, unlike the synchronous GetRoomInfo.
    /// </summary>
    public int GetRoomPublicInfo(out string? publicInfo, long roomId, int timeout = 0) =>
        RunSync(getRoomPublicInfo, getRoomPublicInfo.NewQuest().Key("rid", roomId), out publicInfo, timeout);

    /// <summary>
    /// The two key types are served by separate operations over the same quest and the same "rids".
    /// The callback's dictionary type decides which one runs.
    /// </summary>
    public bool GetRoomsPublicInfo(Action<Dictionary<string, string?>?, int> callback, HashSet<long> roomIds, int timeout = 0) =>
        RunAsync(getRoomsPublicInfoByText, callback, getRoomsPublicInfoByText.NewQuest().Key("rids", roomIds), timeout);

    /// <summary>
    /// As with GetUserPublicInfo, the caller must write the out dictionary's type, since "out var"
    /// fits this form and the id-keyed one equally.
    /// </summary>
    public int GetRoomsPublicInfo(out Dictionary<string, string?>? publicInfos, HashSet<long> roomIds, int timeout = 0) =>
        RunSync(getRoomsPublicInfoByText, getRoomsPublicInfoByText.NewQuest().Key("rids", roomIds), out publicInfos, timeout);

    public bool GetRoomsPublicInfo(Action<Dictionary<long, string?>?, int> callback, HashSet<long> roomIds, int timeout = 0) =>
        RunAsync(getRoomsPublicInfoById, callback, getRoomsPublicInfoById.NewQuest().Key("rids", roomIds), timeout);

    public int GetRoomsPublicInfo(out Dictionary<long, string?>? publicInfos, HashSet<long> roomIds, int timeout = 0) =>
        RunSync(getRoomsPublicInfoById, getRoomsPublicInfoById.NewQuest().Key("rids", roomIds), out publicInfos, timeout);

    public bool GetRoomMembers(Action<HashSet<long>?, int> callback, long roomId, int timeout = 0) =>
        RunAsync(getRoomMembers, callback, getRoomMembers.NewQuest().Key("rid", roomId), timeout);

    public int GetRoomMembers(out HashSet<long>? uids, long roomId, int timeout = 0) =>
        RunSync(getRoomMembers, getRoomMembers.NewQuest().Key("rid", roomId), out uids, timeout);

    /// <summary>Member counts by room; the quest is "getroomcount".</summary>
    public bool GetRoomMemberCount(Action<Dictionary<long, int>?, int> callback, HashSet<long> roomIds, int timeout = 0) =>
        RunAsync(getRoomMemberCount, callback, getRoomMemberCount.NewQuest().Key("rids", roomIds), timeout);

    /// <summary>
    /// The counts are keyed by room id: a room 7 with 3 members is read as the entry 7 to 3.
    /// </summary>
    public int GetRoomMemberCount(out Dictionary<long, int>? counts, HashSet<long> roomIds, int timeout = 0) =>
        RunSync(getRoomMemberCount, getRoomMemberCount.NewQuest().Key("rids", roomIds), out counts, timeout);

    private static readonly ServiceOperation<DoneDelegate, NoResults> enterRoom = ServiceOperation.Done("enterroom");

    private static readonly ServiceOperation<DoneDelegate, NoResults> leaveRoom = ServiceOperation.Done("leaveroom");

    /// <summary>
    /// This answer lists room ids under "rooms", while getRoomMembers reads user ids under "uids".
    /// Both give a HashSet of long, so swapped keys would still compile.
    /// </summary>
    private static readonly ServiceOperation<Action<HashSet<long>?, int>, HashSet<long>?> getUserRooms = IdSet("getuserrooms", "rooms");

    private static readonly ServiceOperation<DoneDelegate, NoResults> setRoomInfo = ServiceOperation.Done("setroominfo");

    // The empty texts are the results of every asynchronous failure, a refused call included.
    private static readonly ServiceOperation<Action<string?, string?, int>, (string?, string?)> getRoomInfo =
        ServiceOperation.Of<string?, string?>("getroominfo", ReadBothInfos, ("", ""));

    private static readonly ServiceOperation<Action<string?, int>, string?> getRoomPublicInfo = PublicInfo("getroomopeninfo");

    /// <summary>
    /// Must keep the same quest name as getRoomsPublicInfoById below; the two differ only in how
    /// the keys of the answer are read.
    /// </summary>
    private static readonly ServiceOperation<Action<Dictionary<string, string?>?, int>, Dictionary<string, string?>?>
        getRoomsPublicInfoByText = InfosByText("getroomsopeninfo");

    private static readonly ServiceOperation<Action<Dictionary<long, string?>?, int>, Dictionary<long, string?>?>
        getRoomsPublicInfoById = InfosById("getroomsopeninfo");

    private static readonly ServiceOperation<Action<HashSet<long>?, int>, HashSet<long>?> getRoomMembers = IdSet("getroommembers", "uids");

    /// <summary>
    /// The result is assigned only once the whole dictionary has been read, so a read that throws
    /// leaves the starting value and not a partly filled dictionary.
    /// </summary>
    private static readonly ServiceOperation<Action<Dictionary<long, int>?, int>, Dictionary<long, int>?> getRoomMemberCount =
        ServiceOperation.Of<Dictionary<long, int>?>("getroomcount", static (answer, ref counts) => counts = WantLongIntDictionary(answer, "cn"));
}
