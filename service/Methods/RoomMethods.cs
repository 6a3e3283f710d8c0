using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Methods;

/// <summary>Entering and leaving rooms, the user's rooms, members, counts and the rooms' information. The private
/// information and the changes of information are for those in the room only.</summary>
internal static class RoomMethods
{
    public static void Add(MethodTable methods)
    {
        // Request: "rid" int64.
        methods.Add("enterroom", call =>
        {
            call.State.EnterRoom(call.User.Pid, call.Quest.WantLong("rid"), call.User.Uid);
            return call.Ok();
        });
        methods.Add("leaveroom", call =>
        {
            call.State.LeaveRoom(call.User.Pid, call.Quest.WantLong("rid"), call.User.Uid);
            return call.Ok();
        });
        methods.Add("getuserrooms", call => call.Ok("rooms", call.State.RoomsOf(call.User.Pid, call.User.Uid)));
        methods.Add("setroominfo", call => InfoMethods.Set(call, MessageKind.Room, "rid", IsInRoom));
        methods.Add("getroominfo", call => InfoMethods.Get(call, MessageKind.Room, "rid", IsInRoom));
        methods.Add("getroomopeninfo", call => InfoMethods.GetPublic(call, MessageKind.Room, "rid"));
        methods.Add("getroomsopeninfo", call => InfoMethods.GetPublics(call, MessageKind.Room, "rids"));
        methods.Add("getroommembers", call => call.Ok("uids", call.State.RoomMembers(call.User.Pid, call.Quest.WantLong("rid"))));
        methods.Add("getroomcount", GetCounts);
    }

    private static bool IsInRoom(MethodCall call, long rid) => call.State.IsInRoom(call.User.Pid, rid, call.User.Uid);

    // Request: "rids" list of room ids. Answer: "cn" map from room id to member count.
    private static Answer? GetCounts(MethodCall call) =>
        call.Ok("cn", call.Quest.Ids("rids").ToDictionary(rid => rid, rid => call.State.RoomMembers(call.User.Pid, rid).Length));
}
