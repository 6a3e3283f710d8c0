using System.Runtime.CompilerServices;

namespace com.zorv.common;

/// <summary>The members of one object that a <see cref="JsonMemberSet"/> took: those present in the text, with
/// their values as the parser builds them (an object taken by an inner set is a <see cref="JsonMembers"/> itself).</summary>
public sealed class JsonMembers
{
    // Sets are small: their values sit in the object itself, without an array of their own.
    private const int INLINE = 4;

    private readonly JsonMemberSet set;
    private Slots inline;
    private readonly object?[]? more;
    // A bit per member of the set that the object has.
    private ulong present;

    internal JsonMembers(JsonMemberSet set)
    {
        this.set = set;
        if (set.Count > INLINE)
        {
            more = new object?[set.Count - INLINE];
        }
    }

    /// <summary>The member's value, when the object has it; false also for a name the set does not take.</summary>
    public bool TryGetValue(string name, out object? value)
    {
        int at = set.IndexOf(name);
        if (at < 0)
        {
            value = null;
            return false;
        }
        return TryGetValue(at, out value);
    }

    /// <summary>The value of the member at the index of the set, when the object has it.</summary>
    internal bool TryGetValue(int index, out object? value)
    {
        if ((present & (1UL << index)) == 0)
        {
            value = null;
            return false;
        }
        value = index < INLINE ? inline[index] : more![index - INLINE];
        return true;
    }

    /// <summary>The members the plain reader found in the text, built as the parser builds them.</summary>
    internal static JsonMembers Of(string json, JsonMemberSet set, ReadOnlySpan<JsonPlainValue> values)
    {
        var members = new JsonMembers(set);
        for (int i = 0; i < set.Count; i++)
        {
            if (values[i].kind != JsonPlainKind.None)
            {
                members.Set(i, ValueOf(json, set, values, i));
            }
        }
        return members;
    }

    /// <summary>The value of the member at the index, found by the plain reader, as the parser builds it.</summary>
    internal static object? ValueOf(string json, JsonMemberSet set, ReadOnlySpan<JsonPlainValue> values, int index)
    {
        JsonPlainValue value = values[index];
        return value.kind switch
        {
            JsonPlainKind.String => set.TextOf(index, json, value.start, value.length),
            JsonPlainKind.Integer => JsonParser.Box(value.integer),
            JsonPlainKind.True => JsonParser.boxedTrue,
            JsonPlainKind.False => JsonParser.boxedFalse,
            JsonPlainKind.Object => Of(json, set.ObjectAt(index)!, values[set.InnerSlotsAt(index)..]),
            JsonPlainKind.ObjectText => new JsonObjectText(json, value.start, value.length),
            _ => null,
        };
    }

    /// <summary>Sets the value of the member at the index of the set.</summary>
    internal void Set(int index, object? value)
    {
        present |= 1UL << index;
        if (index < INLINE)
        {
            inline[index] = value;
        }
        else
        {
            more![index - INLINE] = value;
        }
    }

    [InlineArray(INLINE)]
    private struct Slots
    {
        private object? first;
    }
}
