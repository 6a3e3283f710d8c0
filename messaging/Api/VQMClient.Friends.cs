/*
 * Adds to, removes from and reads two sets of user ids, each list through service methods of its
 * own. A public form builds a new quest from its static operation and runs it with RunAsync, which
 * reports to the callback, or with RunSync, which returns the error code. No copy of either list
 * is kept here, so the effect of a change is seen only by reading the list again.
 */
namespace com.zorv.vqm;

// The user's friend list and blacklist, both kept by the service. The parameter is uids in every form; the
// key is "friends" for the friend list and "blacks" for the blacklist.
public partial class VQMClient
{
    public bool AddFriends(DoneDelegate callback, HashSet<long> uids, int timeout = 0) =>
        RunAsync(addFriends, callback, addFriends.NewQuest().Key("friends", uids), timeout);

    public int AddFriends(HashSet<long> uids, int timeout = 0) =>
        RunSync(addFriends, addFriends.NewQuest().Key("friends", uids), out _, timeout);

    public bool DeleteFriends(DoneDelegate callback, HashSet<long> uids, int timeout = 0) =>
        RunAsync(deleteFriends, callback, deleteFriends.NewQuest().Key("friends", uids), timeout);

    public int DeleteFriends(HashSet<long> uids, int timeout = 0) =>
        RunSync(deleteFriends, deleteFriends.NewQuest().Key("friends", uids), out _, timeout);

    /// <summary>
    /// The quest has no keys: whose list it is cannot be chosen, so the call reads only that of the
    /// client's own user.
    /// </summary>
    public bool GetFriends(Action<HashSet<long>?, int> callback, int timeout = 0) =>
        RunAsync(getFriends, callback, getFriends.NewQuest(), timeout);

    public int GetFriends(out HashSet<long>? friends, int timeout = 0) =>
        RunSync(getFriends, getFriends.NewQuest(), out friends, timeout);

    public bool AddBlacklist(DoneDelegate callback, HashSet<long> uids, int timeout = 0) =>
        RunAsync(addBlacklist, callback, addBlacklist.NewQuest().Key("blacks", uids), timeout);

    public int AddBlacklist(HashSet<long> uids, int timeout = 0) =>
        RunSync(addBlacklist, addBlacklist.NewQuest().Key("blacks", uids), out _, timeout);

    public bool DeleteBlacklist(DoneDelegate callback, HashSet<long> uids, int timeout = 0) =>
        RunAsync(deleteBlacklist, callback, deleteBlacklist.NewQuest().Key("blacks", uids), timeout);

    public int DeleteBlacklist(HashSet<long> uids, int timeout = 0) =>
        RunSync(deleteBlacklist, deleteBlacklist.NewQuest().Key("blacks", uids), out _, timeout);

    public bool GetBlacklist(Action<HashSet<long>?, int> callback, int timeout = 0) =>
        RunAsync(getBlacklist, callback, getBlacklist.NewQuest(), timeout);

    public int GetBlacklist(out HashSet<long>? uids, int timeout = 0) =>
        RunSync(getBlacklist, getBlacklist.NewQuest(), out uids, timeout);

    /// <summary>
    /// An operation made by Done has no result to read, which is why the blocking forms discard the
    /// out value and return just the code.
    /// </summary>
    private static readonly ServiceOperation<DoneDelegate, NoResults> addFriends = ServiceOperation.Done("addfriends");

    private static readonly ServiceOperation<DoneDelegate, NoResults> deleteFriends = ServiceOperation.Done("delfriends");

    /// <summary>
    /// The answer is read from "uids", although changes to this list send their ids under
    /// "friends"; the two keys are not interchangeable.
    /// </summary>
    private static readonly ServiceOperation<Action<HashSet<long>?, int>, HashSet<long>?> getFriends = IdSet("getfriends", "uids");

    private static readonly ServiceOperation<DoneDelegate, NoResults> addBlacklist = ServiceOperation.Done("addblacks");

    private static readonly ServiceOperation<DoneDelegate, NoResults> deleteBlacklist = ServiceOperation.Done("delblacks");

    /// <summary>
    /// Reads "uids" like the friend list, while changes to the blacklist send "blacks".
    /// </summary>
    private static readonly ServiceOperation<Action<HashSet<long>?, int>, HashSet<long>?> getBlacklist = IdSet("getblacks", "uids");
}
