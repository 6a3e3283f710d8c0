using System.Text;

namespace Zorv.Service;

/// <summary>
/// Stand-ins for the engines this service does not have: translation, profanity filtering, speech to text and
/// content checks. Their answers are deterministic and of the right shape, never real results.
/// </summary>
public sealed class StandIns
{
    /// <summary>The words the profanity stand-in knows, matched whole and ignoring case.</summary>
    public IReadOnlyList<string> ProfanityWords { get; set; } = ["darn", "heck"];

    /// <summary>The class that a filtered text is given when classification is asked for.</summary>
    public string ProfanityClass { get; set; } = "profanity";

    /// <summary>The content check stand-in flags content holding this word (in a text, a URL or the bytes as UTF-8).</summary>
    public string FlaggedWord { get; set; } = "forbidden";

    /// <summary>The "result" of flagged content; content that passes gets 0.</summary>
    public int FlaggedResult { get; set; } = 2;

    /// <summary>The tag of flagged content.</summary>
    public int FlaggedTag { get; set; } = 7;

    /// <summary>The source language that the translation stand-in reports when none was given.</summary>
    public string DetectedLanguage { get; set; } = "en";

    /// <summary>The translation stand-in's "translation": the text itself, marked with the target language.</summary>
    public static string Translate(string text, string targetLanguage) => "[" + targetLanguage + "] " + text;

    /// <summary>The speech-to-text stand-in's transcript: what it was given, described.</summary>
    public static string Transcribe(object? audio) => audio switch
    {
        string url => "speech at " + url,
        byte[] bytes => "speech of " + bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes",
        _ => "",
    };

    /// <summary>The known words found in the text, in order of appearance.</summary>
    public List<string> FindProfanity(string text)
    {
        var found = new List<string>();
        foreach (var word in Words(text))
        {
            if (ProfanityWords.Any(known => known.Equals(word, StringComparison.OrdinalIgnoreCase)))
            {
                found.Add(word);
            }
        }
        return found;
    }

    /// <summary>The text with every known word replaced by as many '*'.</summary>
    public string Censor(string text)
    {
        var result = new StringBuilder(text);
        int start = 0;
        foreach (var word in Words(text))
        {
            int at = text.IndexOf(word, start, StringComparison.Ordinal);
            if (ProfanityWords.Any(known => known.Equals(word, StringComparison.OrdinalIgnoreCase)))
            {
                for (int i = 0; i < word.Length; i++)
                {
                    result[at + i] = '*';
                }
            }
            start = at + word.Length;
        }
        return result.ToString();
    }

    /// <summary>Whether the content (text, or bytes read as UTF-8) holds the flagged word.</summary>
    public bool IsFlagged(object? content) => content switch
    {
        string text => text.Contains(FlaggedWord, StringComparison.OrdinalIgnoreCase),
        byte[] bytes => Encoding.UTF8.GetString(bytes).Contains(FlaggedWord, StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    private static IEnumerable<string> Words(string text) =>
        text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(word => word.Trim('.', ',', '!', '?', ';', ':'))
            .Where(word => word.Length > 0);
}
