using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Methods;

/// <summary>Group members, counts, the user's groups and the groups' information. The private information and the
/// changes of information are for members only.</summary>
internal static class GroupMethods
{
    public static void Add(MethodTable methods)
    {
        // Request: "gid" int64, "uids" list of user ids.
        methods.Add("addgroupmembers", call => ChangeMembers(call, add: true));
        methods.Add("delgroupmembers", call => ChangeMembers(call, add: false));
        methods.Add("getgroupmembers", GetMembers);
        methods.Add("getgroupcount", GetCount);
        methods.Add("getusergroups", call =>
        {
            var user = call.User;
            return call.Ok("gids", call.State.GroupsOf(user.Pid, user.Uid));
        });
        methods.Add("setgroupinfo", call => InfoMethods.Set(call, MessageKind.Group, "gid", IsMember));
        methods.Add("getgroupinfo", call => InfoMethods.Get(call, MessageKind.Group, "gid", IsMember));
        methods.Add("getgroupopeninfo", call => InfoMethods.GetPublic(call, MessageKind.Group, "gid"));
        methods.Add("getgroupsopeninfo", call => InfoMethods.GetPublics(call, MessageKind.Group, "gids"));
    }

    private static bool IsMember(MethodCall call, long gid) => call.State.IsGroupMember(call.User.Pid, gid, call.User.Uid);

    private static Answer? ChangeMembers(MethodCall call, bool add)
    {
        long gid = call.Quest.WantLong("gid");
        var uids = call.Quest.Ids("uids");
        if (add)
        {
            call.State.AddGroupMembers(call.User.Pid, gid, uids);
        }
        else
        {
            call.State.RemoveGroupMembers(call.User.Pid, gid, uids);
        }
        return call.Ok();
    }

    // Request: "gid", optional "online" true. Answer: "uids", and with "online" also "onlines".
    private static Answer? GetMembers(MethodCall call)
    {
        var members = call.State.GroupMembers(call.User.Pid, call.Quest.WantLong("gid"));
        var answer = call.Ok("uids", members);
        if (call.Quest.GetBool("online", false))
        {
            answer.Param("onlines", Online(call, members));
        }
        return answer;
    }

    // Request: "gid", optional "online" true. Answer: "cn" int32, and with "online" also "online" int32.
    private static Answer? GetCount(MethodCall call)
    {
        var members = call.State.GroupMembers(call.User.Pid, call.Quest.WantLong("gid"));
        var answer = call.Ok("cn", members.Length);
        if (call.Quest.GetBool("online", false))
        {
            answer.Param("online", Online(call, members).Length);
        }
        return answer;
    }

    private static long[] Online(MethodCall call, long[] uids) => [.. uids.Where(uid => call.State.IsOnline(call.User.Pid, uid))];
}
