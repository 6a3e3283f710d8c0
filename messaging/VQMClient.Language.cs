namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>The wire text of a language: its member name, "zh-CN" and "zh-TW" for Chinese, the empty text for none.</summary>
    public static string GetTranslatedLanguage(TranslateLanguage language) => language switch
    {
        TranslateLanguage.zh_cn => "zh-CN",
        TranslateLanguage.zh_tw => "zh-TW",
        TranslateLanguage.None => "",
        _ => languageNames[(int)language],
    };

    private static readonly string[] languageNames =
    [
        "ar", "nl", "en", "fr", "de", "el", "id", "it", "ja", "ko",
        "no", "pl", "pt", "ru", "es", "sv", "tl", "th", "tr", "vi",
    ];
}
