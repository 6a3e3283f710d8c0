using com.zorv.proto;
using Zorv.Service.Sessions;
using Zorv.Service.State;

namespace Zorv.Service;

/// <summary>
/// Stores each new message and pushes it to every logged-in session of its receivers; a resent message
/// (same kind, sender, target and mid) is stored and pushed only once.
/// </summary>
public sealed class MessageRouter
{
    public const byte CHAT_TYPE = 30;
    public const byte FIRST_FILE_TYPE = 40;
    public const byte LAST_FILE_TYPE = 50;

    private readonly LocalService service;

    internal MessageRouter(LocalService service) => this.service = service;

    /// <summary>Routes a message as if <paramref name="from"/> had sent it; broadcasts go to every user of the project.</summary>
    public RoutedMessage Route(MessageKind kind, long pid, long from, long to, long mid, byte mtype, object? msg, string? attrs)
    {
        long now = service.Settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var (message, isNew) = service.State.Route(kind, pid, from, kind == MessageKind.Broadcast ? 0 : to, mid, mtype, msg, attrs, now);
        if (isNew)
        {
            Push(message);
        }
        return message;
    }

    /// <summary>The push quest of a message as one receiver gets it.</summary>
    public static Quest BuildPush(RoutedMessage message, string? receiverLanguage)
    {
        ArgumentNullException.ThrowIfNull(message);
        var push = new Quest(message.Kind switch
        {
            MessageKind.P2P => "pushmsg",
            MessageKind.Group => "pushgroupmsg",
            MessageKind.Room => "pushroommsg",
            _ => "pushbroadcastmsg",
        });
        // Keys: "from" and the target ("to", "gid", "rid"; none for a broadcast) int64, "mid" int64,
        // "mtype" uint8, "msg", "attrs" text, "mtime" int64.
        switch (message.Kind)
        {
            case MessageKind.P2P:
                push.Param("from", message.From);
                push.Param("to", message.To);
                break;
            case MessageKind.Group:
                push.Param("gid", message.To);
                push.Param("from", message.From);
                break;
            case MessageKind.Room:
                push.Param("from", message.From);
                push.Param("rid", message.To);
                break;
            default:
                push.Param("from", message.From);
                break;
        }
        push.Param("mid", message.Mid);
        push.Param("mtype", message.MType);
        push.Param("msg", message.MType == CHAT_TYPE ? ChatBody(message.Msg, receiverLanguage) : message.Msg);
        push.Param("attrs", message.Attrs ?? "");
        push.Param("mtime", message.MTime);
        return push;
    }

    internal static long Size(object? msg) => msg switch
    {
        string text => text.Length,
        byte[] bytes => bytes.Length,
        _ => 0,
    };

    // A chat reaches its receivers as a translation map; without a translation engine the target text stays empty,
    // so the receiver shows the source text.
    private static Dictionary<object, object?> ChatBody(object? msg, string? receiverLanguage) => new()
    {
        ["source"] = "",
        ["target"] = receiverLanguage ?? "",
        ["sourceText"] = msg as string ?? "",
        ["targetText"] = "",
    };

    private void Push(RoutedMessage message)
    {
        foreach (var session in Receivers(message))
        {
            session.SendPush(BuildPush(message, session.Language));
        }
    }

    private IEnumerable<ServiceSession> Receivers(RoutedMessage message)
    {
        var state = service.State;
        return message.Kind switch
        {
            MessageKind.P2P => state.SessionsOf(message.Pid, message.To),
            MessageKind.Group => state.GroupMembers(message.Pid, message.To)
                .Where(uid => uid != message.From).SelectMany(uid => state.SessionsOf(message.Pid, uid)),
            MessageKind.Room => state.RoomMembers(message.Pid, message.To)
                .Where(uid => uid != message.From).SelectMany(uid => state.SessionsOf(message.Pid, uid)),
            _ => state.OnlineSessions(message.Pid).Where(session => session.Uid != message.From),
        };
    }
}
