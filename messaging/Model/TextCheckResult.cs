namespace com.zorv.vqm;

/// <summary>The result of a text check.</summary>
public class TextCheckResult : CheckResult
{
    public string? text;
    public List<string>? wlist;
}
