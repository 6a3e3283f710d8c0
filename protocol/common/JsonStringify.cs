/*
 * Walks a value recursively and appends its JSON to one builder. At each node Write tries the
 * table of exact types, then tuples, then sequences, and refuses the rest; container writers call
 * Write again for their items. Maps and sequences of key and value pairs become objects, tuples
 * and other sequences arrays. The builder and the depth belong to the instance and are not locked,
 * so an instance serves one call at a time, while the static tables are shared between instances.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace com.zorv.common;

/// <summary>
/// Writes value trees as compact JSON: no white space between tokens, strings escaped to pure ASCII.
/// Every call appends to the same builder.
/// </summary>
public sealed partial class JsonStringify
{
    /// <summary>Containers nested deeper than this are refused (this also stops on a cycle).</summary>
    public const int MAX_DEPTH = 512;

    /// <summary>Appends the JSON of the value and returns everything written so far.</summary>
    public string Stringify(object? value)
    {
        // A call that failed deep inside a value left its depth behind.
        depth = 0;
        Write(value);
        return sb.ToString();
    }

    /// <summary>
    /// A writer casts the value straight to its type, so register it only under types that cast
    /// accepts. Null does not reach it, as Write handles that first.
    /// </summary>
    internal delegate void Serialize(JsonStringify stringify, object value);

    /// <summary>
    /// Looked up by exact type: a boxed int? is found as int, but an enum is not found as its
    /// underlying type and is refused. String needs its entry because it is also a sequence of
    /// chars and would otherwise become an array.
    /// </summary>
    private static readonly Dictionary<Type, Serialize> serializeDict = BuildSerializeDict();

    /// <summary>
    /// Null results are kept too, so a type without pairs is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]?> pairKinds = new();

    private readonly StringBuilder sb = new();
    /// <summary>
    /// Containers open right now: raised by Enter, lowered once the closing bracket is written.
    /// </summary>
    private int depth;

    private void Write(object? value)
    {
        if (value is null)
        {
            sb.Append("null");
            return;
        }
        if (serializeDict.TryGetValue(value.GetType(), out Serialize? writer))
        {
            writer(this, value);
        }
        else if (value is ITuple tuple)
        {
            SerializeTuple(this, tuple);
        }
        else if (value is IEnumerable sequence)
        {
            SerializeIEnumerable(sequence);
        }
        else
        {
            throw UnsupportedTypeException.Create(value);
        }
    }

    private static Dictionary<Type, Serialize> BuildSerializeDict() => new()
    {
        [typeof(bool)] = SerializeBoolean,
        [typeof(decimal)] = SerializeDecimal,
        [typeof(double)] = SerializeDouble,
        [typeof(float)] = SerializeFloat,
        [typeof(sbyte)] = SerializeInteger,
        [typeof(short)] = SerializeInteger,
        [typeof(int)] = SerializeInteger,
        [typeof(long)] = SerializeInteger,
        [typeof(byte)] = SerializeUInteger,
        [typeof(char)] = SerializeUInteger,
        [typeof(ushort)] = SerializeUInteger,
        [typeof(uint)] = SerializeUInteger,
        [typeof(ulong)] = SerializeUInteger,
        [typeof(string)] = SerializeString,
        [typeof(DateTime)] = SerializeTimestamp,
    };

    private void SerializeIEnumerable(IEnumerable sequence)
    {
        Enter();
        // The first match wins, so order matters. A map is itself a sequence and must be caught
        // before the array cases; the string-to-object Dictionary would also fit the two cases
        // after it, and stands first to be walked through its typed enumerator.
        switch (sequence)
        {
            case Dictionary<string, object?> map:
                SerializeDictionary(map);
                break;
            case IDictionary map:
                SerializeDictionary(map);
                break;
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                SerializeDictionary(pairs);
                break;
            case List<object?> list:
                SerializeArray(list);
                break;
            case byte[] bytes:
                SerializeBytes(bytes);
                break;
            default:
                // KeyValuePair is a struct, so filtered string and int pairs do not match the
                // typed pairs case above and are recognised here. The type decides, not the items:
                // an empty sequence of pairs gives {}, not [].
                if (PairParts(sequence.GetType()) is { } parts)
                {
                    SerializePairs(sequence, parts);
                }
                else
                {
                    SerializeArray(sequence);
                }
                break;
        }
        depth--;
    }

    // The Key and Value of the items of a sequence of key and value pairs (a filtered or sorted map,
    // a list of pairs), or null for any other sequence; looked up once per kind of sequence.
    private static PropertyInfo[]? PairParts(Type sequence) => pairKinds.GetOrAdd(sequence, static type =>
    {
        foreach (Type face in type.GetInterfaces())
        {
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IEnumerable<>)
                && face.GetGenericArguments()[0] is { IsGenericType: true } item
                && item.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
            {
                return [item.GetProperty("Key")!, item.GetProperty("Value")!];
            }
        }
        return null;
    });

    private void SerializePairs(IEnumerable pairs, PropertyInfo[] parts)
    {
        sb.Append('{');
        bool first = true;
        foreach (object? pair in pairs)
        {
            object? key = parts[0].GetValue(pair);
            if (key is not string name)
            {
                throw UnsupportedTypeException.DictionaryKey(key);
            }
            WriteMember(name, parts[1].GetValue(pair), ref first);
        }
        sb.Append('}');
    }

    /// <summary>
    /// Writes (1, "a") as [1,"a"]. ITuple counts and indexes through the nested rest of a long
    /// tuple, so nine items give one flat array. Write calls this directly, so it keeps the depth
    /// itself.
    /// </summary>
    private static void SerializeTuple(JsonStringify stringify, ITuple tuple)
    {
        stringify.Enter();
        StringBuilder sb = stringify.sb;
        sb.Append('[');
        for (int i = 0; i < tuple.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            stringify.Write(tuple[i]);
        }
        sb.Append(']');
        stringify.depth--;
    }

    private void SerializeDictionary(Dictionary<string, object?> map)
    {
        sb.Append('{');
        bool first = true;
        foreach (KeyValuePair<string, object?> entry in map)
        {
            WriteMember(entry.Key, entry.Value, ref first);
        }
        sb.Append('}');
    }

    private void SerializeDictionary(IDictionary map)
    {
        sb.Append('{');
        bool first = true;
        IDictionaryEnumerator entries = map.GetEnumerator();
        while (entries.MoveNext())
        {
            if (entries.Key is not string name)
            {
                throw UnsupportedTypeException.DictionaryKey(entries.Key);
            }
            WriteMember(name, entries.Value, ref first);
        }
        sb.Append('}');
    }

    private void SerializeDictionary(IEnumerable<KeyValuePair<string, object?>> pairs)
    {
        sb.Append('{');
        bool first = true;
        foreach (KeyValuePair<string, object?> entry in pairs)
        {
            // A default KeyValuePair carries a null key despite its declared type, and the escaper
            // throws on null.
            if (entry.Key is null)
            {
                throw UnsupportedTypeException.DictionaryKey(null);
            }
            WriteMember(entry.Key, entry.Value, ref first);
        }
        sb.Append('}');
    }

    /// <summary>
    /// The caller sets first to true once per object and the first member clears it, so commas
    /// stand only between members. Names are not compared: a pair sequence holding "a" twice writes
    /// it twice.
    /// </summary>
    private void WriteMember(string name, object? value, ref bool first)
    {
        if (!first)
        {
            sb.Append(',');
        }
        first = false;
        WriteQuoted(name);
        sb.Append(':');
        Write(value);
    }

    private void SerializeArray(List<object?> list)
    {
        sb.Append('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            Write(list[i]);
        }
        sb.Append(']');
    }

    private void SerializeArray(IEnumerable sequence)
    {
        sb.Append('[');
        bool first = true;
        foreach (object? item in sequence)
        {
            if (!first)
            {
                sb.Append(',');
            }
            first = false;
            Write(item);
        }
        sb.Append(']');
    }

    /// <summary>
    /// Bytes 1 and 255 give [1,255]. Going round Write saves boxing each byte and looking up its
    /// type.
    /// </summary>
    private void SerializeBytes(byte[] bytes)
    {
        sb.Append('[');
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            AppendUInteger(bytes[i]);
        }
        sb.Append(']');
    }

    /// <summary>
    /// The test comes before the increment, so 512 open containers pass and the 513th throws. The
    /// stack probe may refuse sooner on a small stack, because a real stack overflow would end the
    /// process and could not be caught.
    /// </summary>
    private void Enter()
    {
        if (depth == MAX_DEPTH || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new JsonException("ZOJson nesting deeper than 512 levels.");
        }
        depth++;
    }
}
