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

    internal JsonMemberSet MemberSet => set;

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
        if (at < 0 || (present & (1UL << at)) == 0)
        {
            value = null;
            return false;
        }
        value = at < INLINE ? inline[at] : more![at - INLINE];
        return true;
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
