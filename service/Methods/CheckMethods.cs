using com.zorv.proto;

namespace Zorv.Service.Methods;

/// <summary>"speech2text" and the content checks "tcheck", "icheck", "acheck", "vcheck", answered by the stand-ins.
/// Content comes as "type" 1 (a URL text) or 2 (bytes).</summary>
internal static class CheckMethods
{
    public static void Add(MethodTable methods)
    {
        methods.Add("speech2text", SpeechToText);
        methods.Add("tcheck", TextCheck);
        methods.Add("icheck", call => ContentCheck(call, "image"));
        methods.Add("acheck", call => ContentCheck(call, "audio"));
        methods.Add("vcheck", call => ContentCheck(call, "video"));
    }

    // Request: "audio", "type", "lang", optional "codec" and "srate". Answer: "text", "lang".
    private static Answer? SpeechToText(MethodCall call)
    {
        var quest = call.Quest;
        var answer = call.Ok("text", StandIns.Transcribe(Content(quest, "audio")));
        answer.Param("lang", quest.WantString("lang"));
        return answer;
    }

    // Request: "text". Answer: "result" int32; when flagged also "text" censored, "tags", "wlist" the words found.
    private static Answer? TextCheck(MethodCall call)
    {
        var standIns = call.Service.Settings.StandIns;
        string text = call.Quest.WantString("text") ?? "";
        if (!standIns.IsFlagged(text))
        {
            return call.Ok("result", 0);
        }
        var answer = call.Ok("result", standIns.FlaggedResult);
        answer.Param("text", text.Replace(standIns.FlaggedWord, new string('*', standIns.FlaggedWord.Length), StringComparison.OrdinalIgnoreCase));
        answer.Param("tags", new List<int> { standIns.FlaggedTag });
        answer.Param("wlist", new List<string> { standIns.FlaggedWord });
        return answer;
    }

    // Request: the content under its key and "type" (video checks add "videoName"). Answer: "result", "tags" when flagged.
    private static Answer? ContentCheck(MethodCall call, string contentKey)
    {
        var standIns = call.Service.Settings.StandIns;
        if (!standIns.IsFlagged(Content(call.Quest, contentKey)))
        {
            return call.Ok("result", 0);
        }
        var answer = call.Ok("result", standIns.FlaggedResult);
        answer.Param("tags", new List<int> { standIns.FlaggedTag });
        return answer;
    }

    private static object Content(Quest quest, string key)
    {
        object? content = quest.Want(key);
        return (quest.WantInt("type"), content) switch
        {
            (1, string url) => url,
            (2, byte[] bytes) => bytes,
            _ => throw new ArgumentException("Content must be a URL with type 1 or bytes with type 2."),
        };
    }
}
