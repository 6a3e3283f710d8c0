using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Methods;

/// <summary>The public ("oinfo") and private ("pinfo") information of groups and rooms, kept by id.</summary>
internal static class InfoMethods
{
    public const int NOT_IN_ROOM = 200040;
    public const int NOT_GROUP_MEMBER = 200041;

    /// <summary>Request: the id, optional "oinfo" and "pinfo" texts; a missing one keeps its value.</summary>
    public static Answer? Set(MethodCall call, MessageKind kind, string idKey, Func<MethodCall, long, bool> mayChange)
    {
        long id = call.Quest.WantLong(idKey);
        if (!mayChange(call, id))
        {
            return Refusal(call, kind);
        }
        call.State.Info(call.User.Pid, kind, id).Set(call.Quest.TextIfAny("oinfo"), call.Quest.TextIfAny("pinfo"));
        return call.Ok();
    }

    /// <summary>Answer: "oinfo" and "pinfo", the empty text for information never set.</summary>
    public static Answer? Get(MethodCall call, MessageKind kind, string idKey, Func<MethodCall, long, bool> mayRead)
    {
        long id = call.Quest.WantLong(idKey);
        if (!mayRead(call, id))
        {
            return Refusal(call, kind);
        }
        var (publicInfo, privateInfo) = call.State.Info(call.User.Pid, kind, id).Read();
        var answer = call.Ok("oinfo", publicInfo ?? "");
        answer.Param("pinfo", privateInfo ?? "");
        return answer;
    }

    /// <summary>Answer: "oinfo".</summary>
    public static Answer? GetPublic(MethodCall call, MessageKind kind, string idKey) =>
        call.Ok("oinfo", call.State.Info(call.User.Pid, kind, call.Quest.WantLong(idKey)).Read().Public ?? "");

    /// <summary>Request: a list of ids. Answer: "info", a map from each id, as text, to its public information.</summary>
    public static Answer? GetPublics(MethodCall call, MessageKind kind, string idsKey) =>
        call.Ok("info", call.Quest.Ids(idsKey).ToDictionary(
            id => id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            id => call.State.Info(call.User.Pid, kind, id).Read().Public ?? ""));

    private static Answer Refusal(MethodCall call, MessageKind kind) => kind == MessageKind.Group
        ? call.Error(NOT_GROUP_MEMBER, "Not a member of the group.")
        : call.Error(NOT_IN_ROOM, "Not in the room.");
}
