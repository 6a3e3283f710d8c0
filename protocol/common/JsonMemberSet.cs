namespace com.zorv.common;

/// <summary>
/// The members of an object that a reader takes out of a text, by name (<see cref="JsonParser.ParseMembers"/>).
/// The parser checks the whole text as it always does but builds only these members: the others, and all that
/// stands under them, are read past without a string, number or container being made. A set is immutable and
/// may serve any number of parses at once.
/// </summary>
public sealed class JsonMemberSet
{
    /// <summary>The most members a set takes.</summary>
    public const int MAX_MEMBERS = 64;

    // Texts up to this length are shared with the last object that had the same for the member.
    private const int SHARED_TEXT_LENGTH = 16;

    private readonly string[] names;
    private readonly JsonMemberSet?[] objects;
    private readonly bool[] texts;

    // Where the plain reader keeps the values of the members of each inner set, after those of this one:
    // one flat table of slots for the whole tree of sets.
    private readonly int[] innerSlots;

    // The last short text of each member: kinds, codecs and languages repeat from message to message, and a
    // string is immutable. Parses on other threads may replace an entry at any time; each reads a whole one.
    private readonly string?[] recent;

    // The same for the written form of a short object kept as text (game attributes repeat as well): only one
    // that is its own written form, so a text equal to it is written as it.
    private readonly string?[] recentWritten;

    /// <summary>Members whose values are built as <see cref="JsonParser.Parse"/> builds them.</summary>
    public JsonMemberSet(params string[] names)
        : this(names, new JsonMemberSet?[names.Length], new bool[names.Length])
    {
    }

    private JsonMemberSet(string[] names, JsonMemberSet?[] objects, bool[] texts)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Length != names.Distinct(StringComparer.Ordinal).Count() || Array.IndexOf(names, null) >= 0)
        {
            throw new ArgumentException("Member names must be distinct and not null.", nameof(names));
        }
        if (names.Length > MAX_MEMBERS)
        {
            throw new ArgumentException("A set takes at most " + MAX_MEMBERS + " members.", nameof(names));
        }
        this.names = names;
        this.objects = objects;
        this.texts = texts;
        recent = new string?[names.Length];
        recentWritten = new string?[names.Length];
        innerSlots = new int[names.Length];
        int slots = names.Length;
        for (int i = 0; i < names.Length; i++)
        {
            innerSlots[i] = slots;
            slots += objects[i]?.SlotCount ?? 0;
        }
        SlotCount = slots;
    }

    /// <summary>This set and one more member: its value, when it is an object, taken by <paramref name="members"/>
    /// as a <see cref="JsonMembers"/>; any other value is built as usual.</summary>
    public JsonMemberSet WithObject(string name, JsonMemberSet members)
    {
        ArgumentNullException.ThrowIfNull(members);
        return With(name, members, false);
    }

    /// <summary>This set and one more member: its value, when it is an object, kept unbuilt as a
    /// <see cref="JsonObjectText"/>; any other value is built as usual.</summary>
    public JsonMemberSet WithText(string name) => With(name, null, true);

    internal int Count => names.Length;

    /// <summary>The slots of the plain reader for this set and all its inner sets.</summary>
    internal int SlotCount { get; }

    /// <summary>Where the slots of the inner set of the member at the index start.</summary>
    internal int InnerSlotsAt(int index) => innerSlots[index];

    /// <summary>The index of the member of that name, or -1.</summary>
    internal int IndexOf(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < names.Length; i++)
        {
            string known = names[i];
            // Names of one length mostly differ in their first character already.
            if (known.Length == name.Length && (name.Length == 0 || (known[0] == name[0] && name.SequenceEqual(known))))
            {
                return i;
            }
        }
        return -1;
    }

    internal int IndexOf(string name)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (ReferenceEquals(name, names[i]))
            {
                return i;
            }
        }
        return IndexOf(name.AsSpan());
    }

    internal string NameAt(int index) => names[index];

    internal JsonMemberSet? ObjectAt(int index) => objects[index];

    internal bool IsTextAt(int index) => texts[index];

    /// <summary>The member's text at the offset of the whole text: the last one it had, when the same.</summary>
    internal string TextOf(int index, string json, int offset, int length)
    {
        if (length > SHARED_TEXT_LENGTH)
        {
            return json.Substring(offset, length);
        }
        string? last = recent[index];
        if (last is not null && json.AsSpan(offset, length).SequenceEqual(last))
        {
            return last;
        }
        return recent[index] = json.Substring(offset, length);
    }

    /// <summary>The checked object at the offset of the whole text as <see cref="JsonObjectText.Written()"/> gives it: the last one the member had, when the same.</summary>
    internal string WrittenOf(int index, string json, int offset, int length)
    {
        if (length > SHARED_TEXT_LENGTH)
        {
            return JsonObjectText.Written(json, offset, length);
        }
        ReadOnlySpan<char> text = json.AsSpan(offset, length);
        string? last = recentWritten[index];
        if (last is not null && text.SequenceEqual(last))
        {
            return last;
        }
        string written = JsonObjectText.Written(json, offset, length);
        if (text.SequenceEqual(written))
        {
            recentWritten[index] = written;
        }
        return written;
    }

    /// <summary>The taken members out of an object's items (key and value pairs, the others read past).</summary>
    internal JsonMembers Build(ReadOnlySpan<object?> items)
    {
        var members = new JsonMembers(this);
        for (int i = 0; i < items.Length; i += 2)
        {
            int at = IndexOf((string)items[i]!);
            if (at >= 0)
            {
                members.Set(at, items[i + 1]);
            }
        }
        return members;
    }

    private JsonMemberSet With(string name, JsonMemberSet? members, bool text)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new JsonMemberSet([.. names, name], [.. objects, members], [.. texts, text]);
    }
}
