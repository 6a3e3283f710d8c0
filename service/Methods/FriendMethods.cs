using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Methods;

/// <summary>The friend list and the blacklist of the user.</summary>
internal static class FriendMethods
{
    public static void Add(MethodTable methods)
    {
        // Request: "friends" or "blacks", a list of user ids. Answer of the reads: "uids".
        methods.Add("addfriends", call => Change(call, "friends", static (profile, uids) => profile.ChangeFriends(uids, add: true)));
        methods.Add("delfriends", call => Change(call, "friends", static (profile, uids) => profile.ChangeFriends(uids, add: false)));
        methods.Add("getfriends", call => call.Ok("uids", call.Profile().Friends()));
        methods.Add("addblacks", call => Change(call, "blacks", static (profile, uids) => profile.ChangeBlacks(uids, add: true)));
        methods.Add("delblacks", call => Change(call, "blacks", static (profile, uids) => profile.ChangeBlacks(uids, add: false)));
        methods.Add("getblacks", call => call.Ok("uids", call.Profile().Blacks()));
    }

    private static Answer? Change(MethodCall call, string key, Action<UserProfile, HashSet<long>> change)
    {
        change(call.Profile(), call.Quest.Ids(key));
        return call.Ok();
    }
}
