namespace com.zorv.common;

/// <summary>
/// An object of a parsed text that was checked with the rest but not built (<see cref="JsonMemberSet.WithText"/>).
/// </summary>
public sealed class JsonObjectText
{
    private readonly string json;
    private readonly int start;
    private readonly int length;

    internal JsonObjectText(string json, int start, int length)
    {
        this.json = json;
        this.start = start;
        this.length = length;
    }

    /// <summary>
    /// What <see cref="Json.ToString(object?)"/> gives for the object built: the object's own text when it stands
    /// written that way already, as the writer's own output does; otherwise the object is built and written.
    /// </summary>
    public string Written() => Written(json, start, length);

    /// <summary>As <see cref="Written()"/>, for the checked object at the offset of the text.</summary>
    internal static string Written(string json, int start, int length)
    {
        ReadOnlySpan<char> text = json.AsSpan(start, length);
        return JsonWrittenForm.Holds(text) ? text.ToString() : Json.ToString(JsonParser.OfChecked(text.ToString()).Parse());
    }
}
