using Zorv.Service.State;
using com.zorv.proto;

namespace Zorv.Service.Methods;

/// <summary>"getmsg" and "delmsg": one routed message by sender, receiver, message id and category.</summary>
internal static class MessageMethods
{
    public const int MESSAGE_NOT_FOUND = 200070;
    public const int PERMISSION_DENIED = 200021;

    public static void Add(MethodTable methods)
    {
        methods.Add("getmsg", GetMessage);
        methods.Add("delmsg", DeleteMessage);
    }

    // Request: "from" int64, "mid" int64, "xid" int64, "type" int32 (1 to 4).
    // Answer: "id" int64, "mtype" uint8, "attrs" text, "mtime" int64, "msg" text or bytes.
    private static Answer? GetMessage(MethodCall call)
    {
        var message = Find(call);
        if (message == null)
        {
            return call.Error(MESSAGE_NOT_FOUND, "Message not found.");
        }
        var answer = call.Ok("id", message.Id);
        answer.Param("mtype", message.MType);
        answer.Param("attrs", message.Attrs ?? "");
        answer.Param("mtime", message.MTime);
        answer.Param("msg", message.Msg ?? "");
        return answer;
    }

    // Only the sender deletes; the message stays in history as a deleted row.
    private static Answer? DeleteMessage(MethodCall call)
    {
        var message = Find(call);
        if (message == null)
        {
            return call.Error(MESSAGE_NOT_FOUND, "Message not found.");
        }
        if (message.From != call.User.Uid)
        {
            return call.Error(PERMISSION_DENIED, "Only the sender deletes a message.");
        }
        message.Deleted = true;
        return call.Ok();
    }

    // A P2P message is visible to its two users, a group's to its members, a room's to those in it.
    private static RoutedMessage? Find(MethodCall call)
    {
        var quest = call.Quest;
        var user = call.User;
        int type = quest.WantInt("type");
        if (type is < (int)MessageKind.P2P or > (int)MessageKind.Broadcast)
        {
            throw new ArgumentException("Unknown message category.");
        }
        var kind = (MessageKind)type;
        long from = quest.WantLong("from");
        long to = kind == MessageKind.Broadcast ? 0 : quest.WantLong("xid");
        var message = call.State.FindMessage(kind, user.Pid, from, to, quest.WantLong("mid"));
        bool visible = kind switch
        {
            MessageKind.P2P => from == user.Uid || to == user.Uid,
            MessageKind.Group => call.State.IsGroupMember(user.Pid, to, user.Uid),
            MessageKind.Room => call.State.IsInRoom(user.Pid, to, user.Uid),
            _ => true,
        };
        return message is { Deleted: false } && visible ? message : null;
    }
}
