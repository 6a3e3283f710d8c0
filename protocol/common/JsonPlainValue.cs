namespace com.zorv.common;

/// <summary>
/// Where the plain reader found the value of one member, unbuilt: the span of a string's characters or of an
/// object kept as text, the value of an integer. A member not in the text stays <see cref="JsonPlainKind.None"/>.
/// </summary>
internal struct JsonPlainValue
{
    internal JsonPlainKind kind;
    internal int start;
    internal int length;
    internal long integer;
}

internal enum JsonPlainKind : byte
{
    None,
    String,
    Integer,
    True,
    False,
    Null,
    // Taken by the member's inner set, into the slots of that set.
    Object,
    // Kept as text: the span is the whole object.
    ObjectText,
}
