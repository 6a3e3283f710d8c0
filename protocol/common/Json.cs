namespace com.zorv.common;

/// <summary>
/// Reads and writes the JSON of file-message attributes and bodies.
/// Parsed values are null, bool, string, long, ulong, double,
/// <see cref="List{T}"/> of values and <see cref="Dictionary{TKey, TValue}"/> from string to value.
/// </summary>
public static class Json
{
    /// <summary>The root value of the text; null when it is null or the text ends before it is complete.</summary>
    public static object? Parse(string? text) => JsonParser.Create(text).Parse();

    /// <summary>The root object of the text; any other root raises <see cref="JsonTypeException"/>.</summary>
    public static Dictionary<string, object?> ParseObject(string? text) => JsonParser.Create(text).ParseObject();

    /// <summary>As <see cref="ParseObject(string?)"/>, but only the members of the set are built (<see cref="JsonParser.ParseMembers"/>).</summary>
    public static JsonMembers ParseMembers(string? text, JsonMemberSet members)
    {
        ArgumentNullException.ThrowIfNull(members);
        // Plain texts in one pass; the parser reads the rest, and says what is wrong with a text.
        return JsonPlainMembers.TryRead(text, members) ?? JsonParser.Create(text).ParseMembers(members);
    }

    /// <summary>As <see cref="Parse(string?)"/>, for UTF-8 bytes; malformed UTF-8 is refused.</summary>
    public static object? Parse(ReadOnlySpan<byte> utf8) => JsonParser.Create(utf8).Parse();

    /// <summary>As <see cref="ParseObject(string?)"/>, for UTF-8 bytes; malformed UTF-8 is refused.</summary>
    public static Dictionary<string, object?> ParseObject(ReadOnlySpan<byte> utf8) => JsonParser.Create(utf8).ParseObject();

    /// <summary>The compact, pure-ASCII JSON text of the value.</summary>
    public static string ToString(object? value) => new JsonStringify().Stringify(value);
}
