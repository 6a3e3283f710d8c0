/*
 * Builds the quests for speech to text and the content checks, and reads their answers into
 * strings or result records. Each public method picks a static operation, has AudioQuest or
 * ContentQuest fill the quest (the text check needs one key only), and passes both to RunAsync for
 * a callback or to a synchronous runner for an error code with out values. The operations at the
 * end hold the service's method names and the readers that turn an answer into results. The image,
 * audio and video checks share one reader and one record type.
 */
using com.zorv.proto;

namespace com.zorv.vqm;

// Content handed to the service for processing: speech to text and the text, image, audio and video checks.
// Content goes by URL ("type" 1, text) or as itself ("type" 2, bytes). These wait 120 seconds by default, and
// never hand back a null text or result record.
public partial class VQMClient
{
    /// <summary>
    /// As a default parameter value this constant is compiled into the calling code, so callers
    /// must be rebuilt to see a new value. An explicit 0 is passed on as 0 and does not turn into
    /// 120.
    /// </summary>
    private const int CONTENT_TIMEOUT_SECONDS = 120;
    private const int BY_URL = 1;
    private const int BY_CONTENT = 2;

    /// <summary>The recognised text and its language; "" for each one a failure did not read.</summary>
    public bool SpeechToText(Action<string?, string?, int> callback, string audioUrl, string language, string? codec = null,
        int sampleRate = 0, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunAsync(speechToText, callback, AudioQuest(speechToText.NewQuest(), audioUrl, BY_URL, language, codec, sampleRate), timeout);

    /// <summary>
    /// The type of the audio argument alone selects between the URL and bytes overloads. A bare
    /// null literal fits both and does not compile without a cast.
    /// </summary>
    public bool SpeechToText(Action<string?, string?, int> callback, byte[] audioBinaryContent, string language,
        string? codec = null, int sampleRate = 0, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunAsync(speechToText, callback,
            AudioQuest(speechToText.NewQuest(), audioBinaryContent, BY_CONTENT, language, codec, sampleRate), timeout);

    /// <summary>
    /// The synchronous forms go through RunSpeechToText because the operation yields one pair,
    /// which has to be split into two out parameters.
    /// </summary>
    public int SpeechToText(out string? resultText, out string? resultLanguage, string audioUrl, string language,
        string? codec = null, int sampleRate = 0, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunSpeechToText(AudioQuest(speechToText.NewQuest(), audioUrl, BY_URL, language, codec, sampleRate), timeout,
            out resultText, out resultLanguage);

    public int SpeechToText(out string? resultText, out string? resultLanguage, byte[] audioBinaryContent, string language,
        string? codec = null, int sampleRate = 0, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunSpeechToText(AudioQuest(speechToText.NewQuest(), audioBinaryContent, BY_CONTENT, language, codec, sampleRate), timeout,
            out resultText, out resultLanguage);

    public bool TextCheck(Action<TextCheckResult, int> callback, string text, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunAsync(textCheck, callback, textCheck.NewQuest().Key("text", text), timeout);

    /// <summary>
    /// The operation's result type is nullable while this out parameter is not, so the call goes
    /// through RunSyncRecord instead of RunSync.
    /// </summary>
    public int TextCheck(out TextCheckResult result, string text, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunSyncRecord(textCheck, textCheck.NewQuest().Key("text", text), out result, timeout);

    public bool ImageCheck(Action<CheckResult, int> callback, string imageUrl, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunAsync(imageCheck, callback, ContentQuest(imageCheck, "image", imageUrl, BY_URL), timeout);

    public bool ImageCheck(Action<CheckResult, int> callback, byte[] imageContent, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunAsync(imageCheck, callback, ContentQuest(imageCheck, "image", imageContent, BY_CONTENT), timeout);

    public int ImageCheck(out CheckResult result, string imageUrl, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunSyncRecord(imageCheck, ContentQuest(imageCheck, "image", imageUrl, BY_URL), out result, timeout);

    public int ImageCheck(out CheckResult result, byte[] imageContent, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunSyncRecord(imageCheck, ContentQuest(imageCheck, "image", imageContent, BY_CONTENT), out result, timeout);

    /// <summary>
    /// Sends the same keys as SpeechToText, including the optional codec and sample rate; only the
    /// operation, and with it the result, differs.
    /// </summary>
    public bool AudioCheck(Action<CheckResult, int> callback, string audioUrl, string language, string? codec = null,
        int sampleRate = 0, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunAsync(audioCheck, callback, AudioQuest(audioCheck.NewQuest(), audioUrl, BY_URL, language, codec, sampleRate), timeout);

    public bool AudioCheck(Action<CheckResult, int> callback, byte[] audioContent, string language, string? codec = null,
        int sampleRate = 0, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunAsync(audioCheck, callback, AudioQuest(audioCheck.NewQuest(), audioContent, BY_CONTENT, language, codec, sampleRate),
            timeout);

    public int AudioCheck(out CheckResult result, string audioUrl, string language, string? codec = null, int sampleRate = 0,
        int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunSyncRecord(audioCheck, AudioQuest(audioCheck.NewQuest(), audioUrl, BY_URL, language, codec, sampleRate), out result,
            timeout);

    public int AudioCheck(out CheckResult result, byte[] audioContent, string language, string? codec = null, int sampleRate = 0,
        int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunSyncRecord(audioCheck, AudioQuest(audioCheck.NewQuest(), audioContent, BY_CONTENT, language, codec, sampleRate),
            out result, timeout);

    /// <summary>
    /// The name is a key of the video check only, so it is added here after the shared ContentQuest
    /// has set content and type.
    /// </summary>
    public bool VideoCheck(Action<CheckResult, int> callback, string videoUrl, string videoName,
        int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunAsync(videoCheck, callback, ContentQuest(videoCheck, "video", videoUrl, BY_URL).Key("videoName", videoName), timeout);

    public bool VideoCheck(Action<CheckResult, int> callback, byte[] videoContent, string videoName,
        int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunAsync(videoCheck, callback, ContentQuest(videoCheck, "video", videoContent, BY_CONTENT).Key("videoName", videoName),
            timeout);

    public int VideoCheck(out CheckResult result, string videoUrl, string videoName, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunSyncRecord(videoCheck, ContentQuest(videoCheck, "video", videoUrl, BY_URL).Key("videoName", videoName), out result,
            timeout);

    public int VideoCheck(out CheckResult result, byte[] videoContent, string videoName, int timeout = CONTENT_TIMEOUT_SECONDS) =>
        RunSyncRecord(videoCheck, ContentQuest(videoCheck, "video", videoContent, BY_CONTENT).Key("videoName", videoName),
            out result, timeout);

    /// <summary>
    /// Since content is typed as object, the compiler cannot tell whether form agrees with it: a
    /// string must come with BY_URL and a byte array with BY_CONTENT. The operation is passed in so
    /// that the quest carries its method name.
    /// </summary>
    private static Quest ContentQuest(ServiceOperation<Action<CheckResult, int>, CheckResult?> operation, string contentKey,
        object content, int form) =>
        operation.NewQuest().Key(contentKey, content).Key("type", form);

    /// <summary>
    /// Takes a ready quest, not an operation, because speech to text and the audio check have
    /// operations of different types. Codec and rate are left out when unset: with the defaults
    /// null and 0 the quest holds audio, type and lang, while a rate of 16000 adds srate.
    /// </summary>
    private static Quest AudioQuest(Quest quest, object audio, int form, string language, string? codec, int sampleRate) =>
        quest.Key("audio", audio).Key("type", form).Key("lang", language).KeyIfNotEmpty("codec", codec)
            .KeyIfPositive("srate", sampleRate);

    private int RunSpeechToText(Quest quest, int timeout, out string? resultText, out string? resultLanguage)
    {
        // The pair is unpacked whatever the error code is, so the out strings are set on failure
        // too. An answer whose text was read but whose language was not gives that text and "".
        int errorCode = RunSync(speechToText, quest, out var results, timeout);
        (resultText, resultLanguage) = results;
        return errorCode;
    }

    /// <summary>
    /// Fills a record the caller has already published. The verdict comes first, so if WantInt
    /// throws, the tags are left as the new record had them.
    /// </summary>
    private static void ReadCheck(Answer answer, CheckResult result)
    {
        result.result = answer.WantInt("result");
        result.tags = GetIntList(answer, "tags");
    }

    /// <summary>
    /// The final ("", "") is the starting pair, which is why a failed call yields empty strings and
    /// not null.
    /// </summary>
    private static readonly ServiceOperation<Action<string?, string?, int>, (string?, string?)> speechToText =
        ServiceOperation.Of<string?, string?>("speech2text", static (answer, ref results) =>
        {
            // Each item is stored as soon as it is read, so a failure at "lang" does not lose the
            // text.
            results.Item1 = answer.WantString("text");
            results.Item2 = answer.WantString("lang");
        }, ("", ""));

    private static readonly ServiceOperation<Action<TextCheckResult, int>, TextCheckResult?> textCheck =
        RecordOperation.Of<TextCheckResult>("tcheck", static (answer, ref read) =>
        {
            // The record goes into read before its fields are filled, so a failure further down
            // still leaves the fields read so far. If reading the tags throws, result and text are
            // kept.
            var result = read = new TextCheckResult();
            result.result = answer.WantInt("result");
            // Unlike the verdict, the text is optional: null is the fallback when the answer has
            // none.
            result.text = answer.GetString("text", null);
            result.tags = GetIntList(answer, "tags");
            // The ! only quiets the compiler and checks nothing at run time; a null from
            // GetStringList would be stored as it is.
            result.wlist = GetStringList(answer, "wlist")!;
        });

    /// <summary>
    /// The image, audio and video operations differ only in the method name given to ContentCheck.
    /// </summary>
    private static readonly ServiceOperation<Action<CheckResult, int>, CheckResult?> imageCheck = ContentCheck("icheck");

    private static readonly ServiceOperation<Action<CheckResult, int>, CheckResult?> audioCheck = ContentCheck("acheck");

    private static readonly ServiceOperation<Action<CheckResult, int>, CheckResult?> videoCheck = ContentCheck("vcheck");

    /// <summary>
    /// The argument read = new CheckResult() is evaluated before ReadCheck runs, so read already
    /// refers to the record while it is being filled. Each answer gets its own record, and the
    /// static lambda captures nothing, so calls share no state through it.
    /// </summary>
    private static ServiceOperation<Action<CheckResult, int>, CheckResult?> ContentCheck(string method) =>
        RecordOperation.Of<CheckResult>(method, static (answer, ref read) => ReadCheck(answer, read = new CheckResult()));
}
