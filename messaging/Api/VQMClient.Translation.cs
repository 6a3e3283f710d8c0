using com.zorv.proto;

namespace com.zorv.vqm;

// The language services: the user's translation language at the service, translating a text, and filtering a
// text for profanity. The language forms turn each language into its wire text and call the text forms.
public partial class VQMClient
{
    /// <summary>The kind of text to translate, sent as "type"; any value but <see cref="Mail"/> goes out as "chat".</summary>
    public enum TranslateType
    {
        Chat = 0,
        Mail = 1,
    }

    /// <summary>What the translation does with profanity, sent as "profanity"; a value outside the members sends no key.</summary>
    public enum ProfanityType
    {
        Off = 0,
        Stop = 1,
        Censor = 2,
    }

    /// <summary>A value outside the enumeration is refused with 200034 before the gate is looked up.</summary>
    public bool SetTranslatedLanguage(DoneDelegate callback, TranslateLanguage targetLanguage, int timeout = 0) =>
        IsTranslateLanguage(targetLanguage)
            ? SetTranslatedLanguage(callback, GetTranslatedLanguage(targetLanguage), timeout)
            : RefuseAsync(setLanguage, callback, ErrorCode.VQM_EC_INVALID_PARAMETER);

    public int SetTranslatedLanguage(TranslateLanguage targetLanguage, int timeout = 0) =>
        IsTranslateLanguage(targetLanguage)
            ? SetTranslatedLanguage(GetTranslatedLanguage(targetLanguage), timeout)
            : ErrorCode.VQM_EC_INVALID_PARAMETER;

    public bool SetTranslatedLanguage(DoneDelegate callback, string targetLanguage, int timeout = 0) =>
        RunAsync(setLanguage, callback, setLanguage.NewQuest().Key("lang", targetLanguage), timeout);

    public int SetTranslatedLanguage(string targetLanguage, int timeout = 0) =>
        RunSync(setLanguage, setLanguage.NewQuest().Key("lang", targetLanguage), out _, timeout);

    /// <summary>
    /// Unreadable answers give the callback the fields read before the failing one. A language outside the
    /// enumeration is refused with 200034 before the gate is looked up.
    /// </summary>
    public bool Translate(Action<TranslatedInfo?, int> callback, string text, TranslateLanguage destinationLanguage,
        TranslateLanguage sourceLanguage = TranslateLanguage.None, TranslateType type = TranslateType.Chat,
        ProfanityType profanity = ProfanityType.Off, int timeout = 0) =>
        IsTranslateLanguage(destinationLanguage) && IsTranslateLanguage(sourceLanguage)
            ? Translate(callback, text, GetTranslatedLanguage(destinationLanguage), GetTranslatedLanguage(sourceLanguage), type,
                profanity, timeout)
            : RefuseAsync(translate, callback, ErrorCode.VQM_EC_INVALID_PARAMETER);

    /// <summary>The translation only once all of it was read, else null.</summary>
    public int Translate(out TranslatedInfo? translatedinfo, string text, TranslateLanguage destinationLanguage,
        TranslateLanguage sourceLanguage = TranslateLanguage.None, TranslateType type = TranslateType.Chat,
        ProfanityType profanity = ProfanityType.Off, int timeout = 0)
    {
        if (!IsTranslateLanguage(destinationLanguage) || !IsTranslateLanguage(sourceLanguage))
        {
            translatedinfo = null;
            return ErrorCode.VQM_EC_INVALID_PARAMETER;
        }
        return Translate(out translatedinfo, text, GetTranslatedLanguage(destinationLanguage), GetTranslatedLanguage(sourceLanguage),
            type, profanity, timeout);
    }

    public bool Translate(Action<TranslatedInfo?, int> callback, string text, string destinationLanguage,
        string sourceLanguage = "", TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off,
        int timeout = 0) =>
        RunAsync(translate, callback, TranslateQuest(translate, text, destinationLanguage, sourceLanguage, type, profanity), timeout);

    public int Translate(out TranslatedInfo? translatedinfo, string text, string destinationLanguage, string sourceLanguage = "",
        TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off, int timeout = 0) =>
        RunSync(translateWhole, TranslateQuest(translateWhole, text, destinationLanguage, sourceLanguage, type, profanity),
            out translatedinfo, timeout);

    /// <summary>The filtered text ("" on failure, never null) and, when asked for, its classification.</summary>
    public bool Profanity(Action<string?, List<string?>?, int> callback, string text, bool classify = false, int timeout = 0) =>
        RunAsync(profanityFilter, callback, profanityFilter.NewQuest().Key("text", text).Key("classify", classify), timeout);

    public int Profanity(out string? resultText, out List<string?>? classification, string text, bool classify = false,
        int timeout = 0)
    {
        int errorCode = RunSync(profanityFilter, profanityFilter.NewQuest().Key("text", text).Key("classify", classify),
            out var results, timeout);
        (resultText, classification) = results;
        return errorCode;
    }

    private static Quest TranslateQuest(ServiceOperation<Action<TranslatedInfo?, int>, TranslatedInfo?> operation, string text,
        string destinationLanguage, string sourceLanguage, TranslateType type, ProfanityType profanity) =>
        operation.NewQuest().Key("text", text).Key("dst", destinationLanguage).KeyIfNotEmpty("src", sourceLanguage)
            .Key("type", type == TranslateType.Mail ? "mail" : "chat").KeyIfNotNull("profanity", ProfanityText(profanity));

    private static string? ProfanityText(ProfanityType profanity) => profanity switch
    {
        ProfanityType.Off => "off",
        ProfanityType.Stop => "stop",
        ProfanityType.Censor => "censor",
        _ => null,
    };

    // Each field is set as its key is read, so a failing key leaves the earlier ones filled.
    private static void ReadTranslation(Answer answer, ref TranslatedInfo? info)
    {
        info = new TranslatedInfo();
        info.sourceLanguage = answer.WantString("source");
        info.targetLanguage = answer.WantString("target");
        info.sourceText = answer.WantString("sourceText");
        info.targetText = answer.WantString("targetText");
    }

    private static readonly ServiceOperation<DoneDelegate, NoResults> setLanguage = ServiceOperation.Done("setlang");

    private static readonly ServiceOperation<Action<TranslatedInfo?, int>, TranslatedInfo?> translate =
        ServiceOperation.Of<TranslatedInfo?>("translate", ReadTranslation);

    // The synchronous form hands over a whole translation or none.
    private static readonly ServiceOperation<Action<TranslatedInfo?, int>, TranslatedInfo?> translateWhole =
        new("translate", static (callback, info, errorCode) => callback(info, errorCode), ReadTranslation, (TranslatedInfo?)null,
            keepsPartialResults: false);

    private static readonly ServiceOperation<Action<string?, List<string?>?, int>, (string?, List<string?>?)> profanityFilter =
        ServiceOperation.Of<string?, List<string?>?>("profanity", static (answer, ref results) =>
        {
            results.Item1 = answer.WantString("text");
            results.Item2 = GetStringList(answer, "classification");
        }, ("", null));
}
