using com.zorv.proto;

namespace Zorv.Service.Methods;

/// <summary>"auth": logs a session in against the token table.</summary>
internal static class SessionMethods
{
    public static void Add(MethodTable methods)
    {
        methods.Add("auth", Auth, needsLogin: false);
    }

    // Request: "pid" int64, "uid" int64, "token" text, "version" text, optional "lang" text, "attrs" map.
    // Answer: "ok" true; a bad token gets an error answer.
    private static Answer? Auth(MethodCall call)
    {
        var quest = call.Quest;
        long pid = quest.WantLong("pid");
        long uid = quest.WantLong("uid");
        if (!call.Service.Settings.Tokens.Check(pid, uid, quest.Get("token", null) as string))
        {
            call.Service.Write("auth refused for pid " + pid + " uid " + uid);
            return call.Error(ServiceErrors.INVALID_AUTH_TOKEN, "Invalid auth token.");
        }
        call.State.Login(call.Session, pid, uid, quest.Get("lang", null) as string);
        call.Service.Write("auth ok for pid " + pid + " uid " + uid + " on session " + call.Session.Id);
        return call.Ok("ok", true);
    }
}
