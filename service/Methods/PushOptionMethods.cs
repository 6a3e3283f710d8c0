using com.zorv.proto;

namespace Zorv.Service.Methods;

/// <summary>Push options of the user's devices: by peer ("type" 0) or by group ("type" 1), each for some message
/// types or, without "mtypes", for all.</summary>
internal static class PushOptionMethods
{
    public static void Add(MethodTable methods)
    {
        methods.Add("addoption", call => Change(call, add: true));
        methods.Add("removeoption", call => Change(call, add: false));
        methods.Add("getoption", GetOptions);
    }

    // Request: "type" uint8 0 or 1, "xid" int64, optional "mtypes" list of uint8.
    private static Answer? Change(MethodCall call, bool add)
    {
        var quest = call.Quest;
        int type = quest.WantByte("type");
        if (type > 1)
        {
            return call.Error(ServiceErrors.INVALID_PARAMETER, "Push option type must be 0 or 1.");
        }
        long target = quest.WantLong("xid");
        var mtypes = quest.TypesIfAny("mtypes");
        if (add)
        {
            call.Profile().AddPushOption(type, target, mtypes);
        }
        else
        {
            call.Profile().RemovePushOption(type, target, mtypes);
        }
        return call.Ok();
    }

    // Answer: "p2p" and "group", maps from target id to a list of message types (empty: every type).
    private static Answer? GetOptions(MethodCall call)
    {
        var profile = call.Profile();
        var answer = call.Ok("p2p", Lists(profile.PushOptions(0)));
        answer.Param("group", Lists(profile.PushOptions(1)));
        return answer;
    }

    // Types go out as arrays of integers, never as a byte string.
    private static Dictionary<long, List<byte>> Lists(Dictionary<long, byte[]> options) =>
        options.ToDictionary(entry => entry.Key, entry => entry.Value.ToList());
}
