namespace com.zorv.common;

/// <summary>
/// The members of one object of a set, read without building what a reader takes unbuilt: on a plain text out
/// of the plain reader's slots, on any other text out of the parser's <see cref="JsonMembers"/>. Each value is
/// the one <see cref="Json.ParseMembers"/> gives, built when asked for.
/// </summary>
internal readonly ref struct JsonMemberView
{
    private readonly JsonMembers? built;
    private readonly string json;
    private readonly JsonMemberSet? set;
    private readonly ReadOnlySpan<JsonPlainValue> values;

    private JsonMemberView(string json, JsonMemberSet set, ReadOnlySpan<JsonPlainValue> values)
    {
        this.json = json;
        this.set = set;
        this.values = values;
    }

    private JsonMemberView(JsonMembers built)
    {
        this.built = built;
        json = string.Empty;
    }

    /// <summary>
    /// As <see cref="Json.ParseMembers"/>, the same checks and errors; a plain text is read into the scratch,
    /// which needs the set's <see cref="JsonMemberSet.SlotCount"/> slots.
    /// </summary>
    internal static JsonMemberView Read(string? text, JsonMemberSet members, Span<JsonPlainValue> scratch)
    {
        Span<JsonPlainValue> slots = scratch[..members.SlotCount];
        return JsonPlainMembers.TryRead(text, members, slots)
            ? new JsonMemberView(text!, members, slots)
            : new JsonMemberView(JsonParser.Create(text).ParseMembers(members));
    }

    /// <summary>The member's value, when the object has it, as <see cref="JsonMembers.TryGetValue(string, out object?)"/> gives it.</summary>
    internal bool TryGetValue(int index, out object? value)
    {
        if (built is not null)
        {
            return built.TryGetValue(index, out value);
        }
        if (values[index].kind == JsonPlainKind.None)
        {
            value = null;
            return false;
        }
        value = JsonMembers.ValueOf(json, set!, values, index);
        return true;
    }

    /// <summary>The member's value when it is an integer that fits an int; false for any other value or none.</summary>
    internal bool TryGetInt32(int index, out int value)
    {
        long integer;
        if (built is not null)
        {
            if (!built.TryGetValue(index, out object? boxed) || boxed is not long whole)
            {
                value = 0;
                return false;
            }
            integer = whole;
        }
        else if (values[index].kind == JsonPlainKind.Integer)
        {
            integer = values[index].integer;
        }
        else
        {
            value = 0;
            return false;
        }
        value = (int)integer;
        return integer is >= int.MinValue and <= int.MaxValue;
    }

    /// <summary>The member's value when it is an object taken by its inner set.</summary>
    internal bool TryGetObject(int index, out JsonMemberView members)
    {
        if (built is not null)
        {
            bool taken = built.TryGetValue(index, out object? value) && value is JsonMembers;
            members = taken ? new JsonMemberView((JsonMembers)value!) : default;
            return taken;
        }
        if (values[index].kind != JsonPlainKind.Object)
        {
            members = default;
            return false;
        }
        members = new JsonMemberView(json, set!.ObjectAt(index)!, values[set.InnerSlotsAt(index)..]);
        return true;
    }

    /// <summary>The member's value when it is an object kept as text: as <see cref="JsonObjectText.Written()"/> gives it.</summary>
    internal bool TryGetWrittenObject(int index, out string? written)
    {
        if (built is not null)
        {
            bool kept = built.TryGetValue(index, out object? value) && value is JsonObjectText;
            written = kept ? ((JsonObjectText)value!).Written() : null;
            return kept;
        }
        JsonPlainValue found = values[index];
        written = found.kind == JsonPlainKind.ObjectText ? set!.WrittenOf(index, json, found.start, found.length) : null;
        return found.kind == JsonPlainKind.ObjectText;
    }
}
