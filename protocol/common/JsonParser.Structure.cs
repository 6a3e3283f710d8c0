using System.Buffers;
using System.Runtime.InteropServices;

namespace com.zorv.common;

// Brackets, separators and the building of containers.
public sealed partial class JsonParser
{
    // Maps up to this size check their keys by a linear scan and are built at their close.
    private const int SMALL_MAP_KEYS = 8;

    // Holds the place of a value read past, so that keys are still checked for repeats.
    private static readonly object skipped = new();

    private void EnterObject()
    {
        if (wantKey || wantSemicolon || wantComma)
        {
            throw Error("Json Parser: content error, '{' at improper place. Offset ");
        }
        InsertNode(null, JsonElementType.Dictionary);
        wantKey = true;
        wantValue = wantComma = wantSemicolon = false;
        idx++;
    }

    private void ExitObject()
    {
        if (wantValue || wantSemicolon || depth == 0 || elementStack[depth - 1].type != JsonElementType.Dictionary)
        {
            throw Error("Json Parser: content error, '}' at improper place. Offset ");
        }
        idx++;
        FinishNode();
    }

    private void EnterArray()
    {
        if (wantKey || wantSemicolon || wantComma)
        {
            throw Error("Json Parser: content error, '[' at improper place. Offset ");
        }
        InsertNode(null, JsonElementType.Array);
        wantKey = wantValue = wantComma = wantSemicolon = false;
        idx++;
    }

    private void ExitArray()
    {
        if (wantValue || wantSemicolon || depth == 0 || elementStack[depth - 1].type != JsonElementType.Array)
        {
            throw Error("Json Parser: content error, ']' at improper place. Offset ");
        }
        idx++;
        FinishNode();
    }

    private void ProcessComma()
    {
        if (!wantComma)
        {
            throw Error("Json Parser: content error. ',' at error position. Offset ");
        }
        wantComma = false;
        if (depth > 0 && elementStack[depth - 1].type == JsonElementType.Dictionary)
        {
            wantKey = true;
        }
        idx++;
    }

    private void ProcessSemicolon()
    {
        if (!wantSemicolon)
        {
            throw Error("Json Parser: content error. ':' at error position. Offset ");
        }
        wantSemicolon = false;
        wantValue = true;
        idx++;
    }

    // Whether the value read now is built: always in a full parse. Values read past are not made: callers pass null.
    private bool Keeping => rootMembers is null || KeepingPart();

    // In a parse of some members: the value is not inside a container read past, and in an object that takes
    // some members only, it is the value of one of them.
    private bool KeepingPart()
    {
        if (depth == 0)
        {
            return true;
        }
        ref JsonPart top = ref parts[depth - 1];
        return !top.skip && (top.members is null || top.member >= 0);
    }

    // A container is inserted as a placeholder and filled in when it closes (FinishNode).
    private void InsertNode(object? value, JsonElementType type)
    {
        bool isContainer = type is JsonElementType.Dictionary or JsonElementType.Array;
        if (depth > 0)
        {
            if (!Keeping)
            {
                value = skipped;
            }
            if (wantValue)
            {
                FillValue(value);
                wantComma = true;
                wantKey = wantValue = wantSemicolon = false;
            }
            else
            {
                Push(value);
                wantComma = true;
            }
        }
        else if (!isContainer)
        {
            parseResult = value;
            resultType = type;
            return;
        }
        if (isContainer)
        {
            Open(type);
        }
    }

    private void FillValue(object? value)
    {
        ref JsonElement map = ref elementStack[depth - 1];
        if (map.element is { } large)
        {
            try
            {
                large.Add(key, value);
            }
            catch (ArgumentException)
            {
                throw DuplicateKey(SameKeyError(key));
            }
        }
        else
        {
            Span<object?> members = values.AsSpan(map.start, valueTop - map.start);
            for (int i = 0; i < members.Length; i += 2)
            {
                if (string.Equals((string)members[i]!, key, StringComparison.Ordinal))
                {
                    throw DuplicateKey(SameKeyError(key));
                }
            }
            if (members.Length == SMALL_MAP_KEYS * 2)
            {
                map.element = BuildMap(members, SMALL_MAP_KEYS * 4);
                map.element.Add(key, value);
            }
        }
        Push(key);
        Push(value);
    }

    private void Open(JsonElementType type)
    {
        if (depth == MAX_DEPTH)
        {
            throw Error("Json Parser: content error, nesting deeper than 512 levels. Offset ");
        }
        if (depth == elementStack.Length)
        {
            Grow(ref elementStack, depth);
        }
        if (rootMembers is not null)
        {
            OpenPart(type);
        }
        elementStack[depth++] = new JsonElement { type = type, start = valueTop };
    }

    private void OpenPart(JsonElementType type)
    {
        if (depth == parts.Length)
        {
            Grow(ref parts, depth);
        }
        var part = new JsonPart { member = -1 };
        if (depth == 0)
        {
            part.members = type == JsonElementType.Dictionary ? rootMembers : null;
        }
        else if (!KeepingPart())
        {
            part.skip = true;
        }
        else if (parts[depth - 1] is { members: { } set, member: var member } && type == JsonElementType.Dictionary)
        {
            part.members = set.ObjectAt(member);
            part.skip = part.asText = set.IsTextAt(member);
            part.textStart = idx;
        }
        parts[depth] = part;
    }

    /// <summary>The key just read, in a parse of some members: which member of its object it is, if the object
    /// takes some only. The key becomes the member's own name, which the object is built with.</summary>
    private void SelectMember()
    {
        if (depth > 0 && parts[depth - 1] is { members: { } set })
        {
            int member = set.IndexOf(key);
            parts[depth - 1].member = member;
            if (member >= 0)
            {
                key = set.NameAt(member);
            }
        }
    }

    private void FinishNode()
    {
        ref JsonElement top = ref elementStack[--depth];
        int start = top.start;
        Span<object?> items = values.AsSpan(start, valueTop - start);
        object container = rootMembers is not null ? PartContainer(top, items)
            : top.type == JsonElementType.Array ? BuildList(items)
            : top.element ?? BuildMap(items, 0);
        JsonElementType type = top.type;
        top = default;
        items.Clear();
        valueTop = start;
        if (depth == 0)
        {
            parseResult = container;
            resultType = type;
            return;
        }
        values[start - 1] = container;
        if (elementStack[depth - 1].element is { } parentMap)
        {
            parentMap[(string)values[start - 2]!] = container;
        }
        wantComma = true;
        wantKey = wantValue = wantSemicolon = false;
    }

    // The container closed at depth, in a parse of some members.
    private object PartContainer(in JsonElement top, Span<object?> items)
    {
        ref JsonPart part = ref parts[depth];
        object container = part switch
        {
            { asText: true } => new JsonObjectText(json, part.textStart, idx - part.textStart),
            { skip: true } => skipped,
            _ when top.type == JsonElementType.Array => BuildList(items),
            { members: { } set } => set.Build(items),
            _ => top.element ?? BuildMap(items, 0),
        };
        part = default;
        return container;
    }

    private void Push(object? value)
    {
        if (valueTop == values.Length)
        {
            Grow(ref values, valueTop);
        }
        values[valueTop++] = value;
    }

    private static List<object?> BuildList(ReadOnlySpan<object?> items)
    {
        var list = new List<object?>(items.Length);
        CollectionsMarshal.SetCount(list, items.Length);
        items.CopyTo(CollectionsMarshal.AsSpan(list));
        return list;
    }

    // Members are key, value pairs whose keys are known to be unique.
    private static Dictionary<string, object?> BuildMap(ReadOnlySpan<object?> members, int capacity)
    {
        var map = new Dictionary<string, object?>(Math.Max(capacity, members.Length / 2));
        for (int i = 0; i < members.Length; i += 2)
        {
            map.Add((string)members[i]!, members[i + 1]);
        }
        return map;
    }

    private static void Grow<T>(ref T[] array, int used)
    {
        T[] larger = ArrayPool<T>.Shared.Rent(Math.Max(64, used * 2));
        if (array.Length > 0)
        {
            array.AsSpan(0, used).CopyTo(larger);
            array.AsSpan(0, used).Clear();
            ArrayPool<T>.Shared.Return(array);
        }
        array = larger;
    }

    private InvalidJsonException DuplicateKey(Exception mapError) =>
        new("Json Parser: reduplicated key: \"" + WireText.Quote(key) + "\", offset " + idx, mapError);

    // The map's own error for a second insertion of the key, which quotes the key as records do.
    private static ArgumentException SameKeyError(string key)
    {
        key = WireText.Quote(key);
        var probe = new Dictionary<string, object?> { [key] = null };
        try
        {
            probe.Add(key, null);
        }
        catch (ArgumentException e)
        {
            return e;
        }
        return new ArgumentException("An item with the same key has already been added. Key: " + key);
    }
}
