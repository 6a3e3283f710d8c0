using com.zorv.proto;

namespace Zorv.Service.Methods;

/// <summary>"setlang", "translate" and "profanity", answered by the stand-ins of the settings.</summary>
internal static class LanguageMethods
{
    public const int PROFANITY_STOP = 200057;

    public static void Add(MethodTable methods)
    {
        methods.Add("setlang", SetLanguage);
        methods.Add("translate", Translate);
        methods.Add("profanity", Profanity);
    }

    // Request: "lang" text, the empty text for none.
    private static Answer? SetLanguage(MethodCall call)
    {
        call.Profile().Language = call.Quest.WantString("lang");
        return call.Ok();
    }

    // Request: "text", "dst", optional "src", "type" ("chat" or "mail"), optional "profanity" ("off", "stop", "censor").
    // Answer: "source", "target", "sourceText", "targetText", all texts.
    private static Answer? Translate(MethodCall call)
    {
        var quest = call.Quest;
        var standIns = call.Service.Settings.StandIns;
        string text = quest.WantString("text") ?? "";
        string target = quest.WantString("dst") ?? "";
        string source = quest.TextIfAny("src") ?? standIns.DetectedLanguage;
        switch (quest.TextIfAny("profanity"))
        {
            case "stop" when standIns.FindProfanity(text).Count > 0:
                return call.Error(PROFANITY_STOP, "Text holds profanity.");
            case "censor":
                text = standIns.Censor(text);
                break;
        }
        var answer = call.Ok("source", source);
        answer.Param("target", target);
        answer.Param("sourceText", text);
        answer.Param("targetText", StandIns.Translate(text, target));
        return answer;
    }

    // Request: "text", "classify" bool. Answer: "text" censored; "classification" list of texts when asked for.
    private static Answer? Profanity(MethodCall call)
    {
        var quest = call.Quest;
        var standIns = call.Service.Settings.StandIns;
        string text = quest.WantString("text") ?? "";
        var answer = call.Ok("text", standIns.Censor(text));
        if (quest.GetBool("classify", false))
        {
            answer.Param("classification", standIns.FindProfanity(text).Count > 0 ? new List<string> { standIns.ProfanityClass } : []);
        }
        return answer;
    }
}
