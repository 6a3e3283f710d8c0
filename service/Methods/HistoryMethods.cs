using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Methods;

/// <summary>"bye" and the four history quests over the messages the service has routed.</summary>
internal static class HistoryMethods
{
    public const int MAX_PAGE = 100;

    public static void Add(MethodTable methods)
    {
        methods.Add("bye", Bye, needsLogin: false);
        methods.Add("getgroupmsg", call => History(call, MessageKind.Group, "gid"));
        methods.Add("getroommsg", call => History(call, MessageKind.Room, "rid"));
        methods.Add("getbroadcastmsg", call => History(call, MessageKind.Broadcast, null));
        methods.Add("getp2pmsg", call => History(call, MessageKind.P2P, "ouid"));
    }

    // The client closes after the answer; the session only goes offline here, so the answer is not raced by a close.
    private static Answer? Bye(MethodCall call)
    {
        call.State.Logout(call.Session);
        return call.Ok();
    }

    // Request: the target ("gid", "rid", "ouid"; none for broadcasts) int64, "desc" bool, "num" int32,
    // "begin" int64, "end" int64 (ms, 0 unbounded), "lastid" int64 (cursor, 0 from the newest or oldest),
    // optional "mtypes" list of uint8 (empty: every type).
    // Answer: "num" int32, "lastid" int64, "begin" int64, "end" int64, "msgs" list of rows
    // [id, from, mtype, mid, deleted, msg, attrs, mtime]; a deleted row stops after its deleted flag.
    // In P2P history "from" is 1 for the caller's own messages and 2 for the peer's.
    private static Answer? History(MethodCall call, MessageKind kind, string? targetKey)
    {
        var quest = call.Quest;
        var user = call.User;
        long target = targetKey == null ? 0 : quest.WantLong(targetKey);
        var page = HistoryPage.Read(quest);
        if (kind == MessageKind.Group && !call.State.IsGroupMember(user.Pid, target, user.Uid))
        {
            return call.Error(ServiceErrors.NOT_GROUP_MEMBER, "Not a member of the group.");
        }
        if (kind == MessageKind.Room && !call.State.IsInRoom(user.Pid, target, user.Uid))
        {
            return call.Error(ServiceErrors.NOT_IN_ROOM, "Not in the room.");
        }
        var rows = page.Take(call.State.Conversation(kind, user.Pid, user.Uid, target));

        var answer = call.Ok();
        answer.Param("num", rows.Length);
        answer.Param("lastid", rows.Length == 0 ? page.LastId : rows[^1].Id);
        answer.Param("begin", rows.Length == 0 ? page.Begin : rows.Min(row => row.MTime));
        answer.Param("end", rows.Length == 0 ? page.End : rows.Max(row => row.MTime));
        answer.Param("msgs", rows.Select(row => Row(row, kind == MessageKind.P2P ? user.Uid : null)).ToList());
        return answer;
    }

    private static List<object?> Row(RoutedMessage message, long? self)
    {
        long from = self is { } uid ? (message.From == uid ? 1 : 2) : message.From;
        if (message.Deleted)
        {
            return [message.Id, from, message.MType, message.Mid, true];
        }
        return [message.Id, from, message.MType, message.Mid, false, message.Msg ?? "", message.Attrs ?? "", message.MTime];
    }

    private readonly record struct HistoryPage(bool Desc, int Num, long Begin, long End, long LastId, HashSet<byte>? MTypes)
    {
        public static HistoryPage Read(Quest quest)
        {
            int num = quest.WantInt("num");
            if (num <= 0)
            {
                throw new ArgumentException("num must be above 0.");
            }
            HashSet<byte>? mtypes = null;
            if (quest.Get("mtypes", null) is { } list)
            {
                mtypes = (list as List<object?> ?? throw new ArgumentException("mtypes must be a list."))
                    .Select(PayloadConvert.ToByte).ToHashSet();
            }
            return new HistoryPage(PayloadConvert.ToBoolean(quest.Want("desc")), Math.Min(num, MAX_PAGE),
                quest.WantLong("begin"), quest.WantLong("end"), quest.WantLong("lastid"), mtypes is { Count: > 0 } ? mtypes : null);
        }

        public RoutedMessage[] Take(RoutedMessage[] candidates)
        {
            var self = this;
            var matching = candidates.Where(message =>
                (self.MTypes == null || self.MTypes.Contains(message.MType))
                && (self.Begin <= 0 || message.MTime >= self.Begin)
                && (self.End <= 0 || message.MTime <= self.End)
                && (self.LastId <= 0 || (self.Desc ? message.Id < self.LastId : message.Id > self.LastId)));
            // Candidates come in routing order, which is cursor order.
            return [.. (Desc ? matching.Reverse() : matching).Take(Num)];
        }
    }
}
