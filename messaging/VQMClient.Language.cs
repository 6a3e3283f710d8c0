namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>The wire text of a language: its member name, "zh-CN" and "zh-TW" for Chinese, the empty text for none.</summary>
    /// <exception cref="ArgumentOutOfRangeException">the value is not a member of the enumeration</exception>
    public static string GetTranslatedLanguage(TranslateLanguage language) => language switch
    {
        TranslateLanguage.zh_cn => "zh-CN",
        TranslateLanguage.zh_tw => "zh-TW",
        TranslateLanguage.None => "",
        >= TranslateLanguage.ar and <= TranslateLanguage.vi => languageNames[(int)language],
        _ => throw new ArgumentOutOfRangeException(nameof(language), language, "Not a member of TranslateLanguage."),
    };

    /// <summary>Only the members of the enumeration have a wire text; the operations refuse any other value with 200034.</summary>
    internal static bool IsTranslateLanguage(TranslateLanguage language) => language is >= TranslateLanguage.ar and <= TranslateLanguage.None;

    private static readonly string[] languageNames =
    [
        "ar", "nl", "en", "fr", "de", "el", "id", "it", "ja", "ko",
        "no", "pl", "pt", "ru", "es", "sv", "tl", "th", "tr", "vi",
    ];
}
