namespace com.zorv.vqm;

/// <summary>The translation data of a chat message or of an explicit translation.</summary>
public class TranslatedInfo
{
    public string? sourceLanguage;
    public string? targetLanguage;
    public string? sourceText;
    public string? targetText;
}
