using System.Runtime.CompilerServices;

namespace com.zorv.common;

/// <summary>The members of one object that a <see cref="JsonMemberSet"/> took: those present in the text, with
/// their values as the parser builds them (an object taken by an inner set is a <see cref="JsonMembers"/> itself).</summary>
public sealed class JsonMembers
{
    // Sets are small: their values sit in the object itself, without an array of their own.
    private const int INLINE = 4;

    // Marks a member of the set that the object does not have; a member present with null holds null.
    private static readonly object absent = new();

    private readonly JsonMemberSet set;
    private Slots inline;
    private readonly object?[]? more;

    internal JsonMembers(JsonMemberSet set)
    {
        this.set = set;
        if (set.Count > INLINE)
        {
            more = new object?[set.Count - INLINE];
        }
        ((Span<object?>)inline).Fill(absent);
        more?.AsSpan().Fill(absent);
    }

    /// <summary>The member's value, when the object has it; false also for a name the set does not take.</summary>
    public bool TryGetValue(string name, out object? value)
    {
        int at = set.IndexOf(name);
        value = at >= 0 ? this[at] : absent;
        if (ReferenceEquals(value, absent))
        {
            value = null;
            return false;
        }
        return true;
    }

    internal object? this[int index]
    {
        get => index < INLINE ? inline[index] : more![index - INLINE];
        set
        {
            if (index < INLINE)
            {
                inline[index] = value;
            }
            else
            {
                more![index - INLINE] = value;
            }
        }
    }

    [InlineArray(INLINE)]
    private struct Slots
    {
        private object? first;
    }
}
