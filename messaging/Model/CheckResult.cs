namespace com.zorv.vqm;

/// <summary>The result of an image, audio or video content check.</summary>
public class CheckResult
{
    public int result;
    public List<int>? tags;
}
