using com.zorv.proto;
using Zorv.Service.Sessions;

namespace Zorv.Service.Methods;

/// <summary>"auth": logs a session in against the token table, with a back-off on the connection after a refused token.</summary>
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
        switch (call.Session.TakeAuthTurn(out long until))
        {
            case ServiceSession.AuthTurn.Held:
                call.Service.RunAt(call.Session, call.Quest, until);
                return null;
            case ServiceSession.AuthTurn.Refused:
                return call.Error(ServiceErrors.FREQUENCY_LIMITED, "A refused login on this connection: wait before the next.");
        }
        var quest = call.Quest;
        long pid = quest.WantLong("pid");
        long uid = quest.WantLong("uid");
        if (!call.Service.Settings.Tokens.Check(pid, uid, quest.Get("token", null) as string))
        {
            call.Session.AuthRefused();
            call.Service.Write("auth refused", "auth refused for pid " + pid + " uid " + uid + " on session " + call.Session.Id);
            return call.Error(ServiceErrors.INVALID_AUTH_TOKEN, "Invalid auth token.");
        }
        call.State.Login(call.Session, pid, uid, quest.Get("lang", null) as string);
        call.Service.Write("auth ok", "auth ok for pid " + pid + " uid " + uid + " on session " + call.Session.Id);
        return call.Ok("ok", true);
    }
}
