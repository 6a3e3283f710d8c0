using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Methods;

/// <summary>Unread counts and sessions, from the messages the service has routed. A message is unread by a
/// receiver until the receiver clears its unread mark past it; one's own messages are never unread.</summary>
internal static class UnreadMethods
{
    public static void Add(MethodTable methods)
    {
        methods.Add("getunread", GetUnread);
        methods.Add("cleanunread", CleanUnread);
        methods.Add("getp2punread", call => Counts(call, MessageKind.P2P, "uids", "p2p"));
        methods.Add("getgroupunread", call => Counts(call, MessageKind.Group, "gids", "group"));
        methods.Add("getsession", GetSession);
    }

    // Request: "clear" bool. Answer: "p2p" list of senders, "group" list of groups with unread messages.
    private static Answer? GetUnread(MethodCall call)
    {
        bool clear = call.Quest.GetBool("clear", false);
        long cursor = call.State.LastCursor;
        var unread = Unread(call, kind: null);
        var answer = call.Ok();
        answer.Param("p2p", Distinct(unread, MessageKind.P2P, message => message.From));
        answer.Param("group", Distinct(unread, MessageKind.Group, message => message.To));
        if (clear)
        {
            call.Profile().MarkRead(cursor);
        }
        return answer;
    }

    private static Answer? CleanUnread(MethodCall call)
    {
        call.Profile().MarkRead(call.State.LastCursor);
        return call.Ok();
    }

    // Request: the ids ("uids" senders or "gids" groups), optional "mtime" int64 (ms, only messages since),
    // optional "mtypes" list of uint8. Answer: the counts by id under countsKey, "ltime" the time of each id's newest.
    private static Answer? Counts(MethodCall call, MessageKind kind, string idsKey, string countsKey)
    {
        var quest = call.Quest;
        var ids = quest.Ids(idsKey);
        long since = quest.Get("mtime", null) is { } mtime ? PayloadConvert.ToInt64(mtime) : 0;
        var types = quest.TypesIfAny("mtypes");
        var counts = new Dictionary<long, int>();
        var times = new Dictionary<long, long>();
        foreach (var message in Unread(call, kind))
        {
            long id = kind == MessageKind.P2P ? message.From : message.To;
            if (ids.Contains(id) && message.MTime >= since && (types == null || types.Contains(message.MType)))
            {
                counts[id] = counts.GetValueOrDefault(id) + 1;
                times[id] = Math.Max(times.GetValueOrDefault(id), message.MTime);
            }
        }
        var answer = call.Ok(countsKey, counts);
        answer.Param("ltime", times);
        return answer;
    }

    // Answer: "p2p" the peers and "group" the groups the user has conversations with, newest first.
    private static Answer? GetSession(MethodCall call)
    {
        var user = call.User;
        var groups = new HashSet<long>(call.State.GroupsOf(user.Pid, user.Uid));
        var conversations = call.State.Messages(message => message.Pid == user.Pid
            && ((message.Kind == MessageKind.P2P && (message.From == user.Uid || message.To == user.Uid))
                || (message.Kind == MessageKind.Group && groups.Contains(message.To))));
        Array.Reverse(conversations);
        var answer = call.Ok("p2p", conversations.Where(message => message.Kind == MessageKind.P2P)
            .Select(message => message.From == user.Uid ? message.To : message.From).Distinct().ToList());
        answer.Param("group", Distinct(conversations, MessageKind.Group, message => message.To));
        return answer;
    }

    private static RoutedMessage[] Unread(MethodCall call, MessageKind? kind)
    {
        var user = call.User;
        long mark = call.Profile().UnreadMark;
        var groups = new HashSet<long>(call.State.GroupsOf(user.Pid, user.Uid));
        return call.State.Messages(message => message.Pid == user.Pid && message.Id > mark && !message.Deleted
            && message.From != user.Uid && (kind == null || message.Kind == kind)
            && ((message.Kind == MessageKind.P2P && message.To == user.Uid)
                || (message.Kind == MessageKind.Group && groups.Contains(message.To))));
    }

    private static List<long> Distinct(IEnumerable<RoutedMessage> messages, MessageKind kind, Func<RoutedMessage, long> id) =>
        messages.Where(message => message.Kind == kind).Select(id).Distinct().ToList();
}
