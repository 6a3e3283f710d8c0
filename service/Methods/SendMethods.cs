using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Methods;

/// <summary>"sendmsg", "sendgroupmsg", "sendroommsg": route a message and push it to the receivers that are online.</summary>
internal static class SendMethods
{
    public static void Add(MethodTable methods)
    {
        methods.Add("sendmsg", call => Send(call, MessageKind.P2P, "to"));
        methods.Add("sendgroupmsg", call => Send(call, MessageKind.Group, "gid"));
        methods.Add("sendroommsg", call => Send(call, MessageKind.Room, "rid"));
    }

    // Request: the target ("to", "gid" or "rid") int64, "mid" int64, "mtype" uint8, "msg" text or bytes, "attrs" text.
    // Answer: "mtime" int64, the time the service routed it.
    private static Answer? Send(MethodCall call, MessageKind kind, string targetKey)
    {
        var quest = call.Quest;
        var sender = call.User;
        long to = quest.WantLong(targetKey);
        long mid = quest.WantLong("mid");
        byte mtype = quest.WantByte("mtype");
        object? msg = quest.Want("msg");
        string? attrs = quest.WantString("attrs");
        if (mtype is >= MessageRouter.FIRST_FILE_TYPE and <= MessageRouter.LAST_FILE_TYPE)
        {
            return call.Error(ServiceErrors.INVALID_MTYPE, "File messages go through a file gate.");
        }
        if (msg is not (null or string or byte[]) || (mtype == MessageRouter.CHAT_TYPE && msg is not string))
        {
            return call.Error(ServiceErrors.INVALID_PARAMETER, "msg must be text or bytes; a chat is text.");
        }
        if (MessageRouter.Size(msg) + (attrs?.Length ?? 0) > call.Service.Settings.MaxMessageBytes)
        {
            return call.Error(ServiceErrors.LARGE_MESSAGE_OR_ATTRS, "Message or attrs too large.");
        }
        if (kind == MessageKind.Group && !call.State.IsGroupMember(sender.Pid, to, sender.Uid))
        {
            return call.Error(ServiceErrors.NOT_GROUP_MEMBER, "Not a member of the group.");
        }
        if (kind == MessageKind.Room && !call.State.IsInRoom(sender.Pid, to, sender.Uid))
        {
            return call.Error(ServiceErrors.NOT_IN_ROOM, "Not in the room.");
        }
        var routed = call.Service.Router.Route(kind, sender.Pid, sender.Uid, to, mid, mtype, msg, attrs);
        return call.Ok("mtime", routed.MTime);
    }
}
