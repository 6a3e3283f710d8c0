using com.zorv.proto;

namespace Zorv.Service.Methods;

/// <summary>The user's attributes, debug log, devices, and own and other users' information, and who is online.</summary>
internal static class ProfileMethods
{
    public static void Add(MethodTable methods)
    {
        methods.Add("addattrs", AddAttributes);
        methods.Add("getattrs", call => call.Ok("attrs", call.Profile().Attributes()));
        methods.Add("adddebuglog", call =>
        {
            call.Profile().AddDebugLog(call.Quest.WantString("msg"), call.Quest.WantString("attrs"));
            return call.Ok();
        });
        methods.Add("adddevice", call =>
        {
            call.Profile().AddDevice(Token(call.Quest), call.Quest.WantString("apptype"));
            return call.Ok();
        });
        methods.Add("removedevice", call =>
        {
            call.Profile().RemoveDevice(Token(call.Quest));
            return call.Ok();
        });
        methods.Add("getonlineusers", call =>
            call.Ok("uids", call.Quest.Ids("uids").Where(uid => call.State.IsOnline(call.User.Pid, uid)).ToList()));
        methods.Add("setuserinfo", call =>
        {
            call.Profile().Info.Set(call.Quest.TextIfAny("oinfo"), call.Quest.TextIfAny("pinfo"));
            return call.Ok();
        });
        methods.Add("getuserinfo", GetUserInfo);
        methods.Add("getuseropeninfo", GetUsersPublicInfo);
    }

    // Request: "attrs", a map from text to text; each one is added or replaced.
    private static Answer? AddAttributes(MethodCall call)
    {
        var attrs = call.Quest.WantDict("attrs") ?? throw new ArgumentException("attrs must be a map.");
        call.Profile().AddAttributes(attrs.Select(entry => new KeyValuePair<string, string?>(
            PayloadConvert.ToText(entry.Key) ?? throw new ArgumentException("An attribute has no name."),
            PayloadConvert.ToText(entry.Value))));
        return call.Ok();
    }

    private static string Token(Quest quest) => quest.WantString("devicetoken") ?? throw new ArgumentException("No device token.");

    // Answer: "oinfo" and "pinfo", the empty text for information never set.
    private static Answer? GetUserInfo(MethodCall call)
    {
        var (publicInfo, privateInfo) = call.Profile().Info.Read();
        var answer = call.Ok("oinfo", publicInfo ?? "");
        answer.Param("pinfo", privateInfo ?? "");
        return answer;
    }

    // Request: "uids". Answer: "info", a map from each user id, as text, that has public information to it.
    private static Answer? GetUsersPublicInfo(MethodCall call)
    {
        var pid = call.User.Pid;
        var infos = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (long uid in call.Quest.Ids("uids"))
        {
            if (call.State.FindProfile(pid, uid)?.Info.Read().Public is { } info)
            {
                infos[uid.ToString(System.Globalization.CultureInfo.InvariantCulture)] = info;
            }
        }
        return call.Ok("info", infos);
    }
}
