using com.zorv.proto;

namespace com.zorv.vqm;

// The answer readers: a list or map of an answer as a typed collection, every element, key and value through
// the payload's one conversion table. The first element that does not convert raises; no partial collection
// is returned. Required readers raise for an absent key or a nil value; optional ones treat both as absent.
// What they raise: KeyNotFoundException for an absent key, InvalidCastException for a value of the wrong kind
// (a nil one included), the conversion's FormatException or OverflowException for a text that is no number or a
// number out of range, and ArgumentException for two map keys that convert to one.
internal static class AnswerReader
{
    internal static List<long> WantLongList(Message message, string key) => ToList(WantList(message, key), PayloadConvert.ToInt64);

    internal static HashSet<long> WantLongHashSet(Message message, string key) => ToSet(WantList(message, key), PayloadConvert.ToInt64);

    internal static HashSet<long> GetLongHashSet(Message message, string key) =>
        GetList(message, key) is { } list ? ToSet(list, PayloadConvert.ToInt64) : [];

    internal static List<int>? GetIntList(Message message, string key) =>
        GetList(message, key) is { } list ? ToList(list, PayloadConvert.ToInt32) : null;

    internal static List<string?>? GetStringList(Message message, string key) =>
        GetList(message, key) is { } list ? ToList(list, PayloadConvert.ToText) : null;

    internal static Dictionary<long, int> WantLongIntDictionary(Message message, string key) =>
        ToDictionary(WantMap(message, key), PayloadConvert.ToInt64, PayloadConvert.ToInt32);

    internal static Dictionary<long, long> WantLongLongDictionary(Message message, string key) =>
        ToDictionary(WantMap(message, key), PayloadConvert.ToInt64, PayloadConvert.ToInt64);

    internal static Dictionary<string, string?> WantStringDictionary(Message message, string key) =>
        ToDictionary(WantMap(message, key), TextKey, PayloadConvert.ToText);

    internal static Dictionary<long, string?> WantLongStringDictionary(Message message, string key) =>
        ToDictionary(WantMap(message, key), PayloadConvert.ToInt64, PayloadConvert.ToText);

    internal static Dictionary<long, HashSet<byte>> WantLongByteHashSetDictionary(Message message, string key)
    {
        var map = WantMap(message, key);
        var result = new Dictionary<long, HashSet<byte>>(map.Count);
        foreach (var (entryKey, value) in map)
        {
            // The value's set is built before the key is converted.
            var set = ToSet(AsList(value), PayloadConvert.ToByte);
            result.Add(PayloadConvert.ToInt64(entryKey), set);
        }
        return result;
    }

    /// <summary>The value as the list it is; anything else raises.</summary>
    internal static List<object?> AsList(object? value) => value as List<object?> ?? throw NotA("list", null);

    private static List<object?> WantList(Message message, string key) => AsList(message.Want(key));

    private static List<object?>? GetList(Message message, string key) =>
        message.Get(key, null) is { } value ? AsList(value) : null;

    private static Dictionary<object, object?> WantMap(Message message, string key) =>
        message.Want(key) as Dictionary<object, object?> ?? throw NotA("map", key);

    private static InvalidCastException NotA(string kind, string? key) =>
        new("Answer value" + (key == null ? "" : " of \"" + key + "\"") + " is not a " + kind + ".");

    private static string TextKey(object? value) =>
        PayloadConvert.ToText(value) ?? throw new InvalidCastException("Answer map has a nil key.");

    private static List<T> ToList<T>(List<object?> source, Func<object?, T> convert)
    {
        var result = new List<T>(source.Count);
        foreach (var item in source)
        {
            result.Add(convert(item));
        }
        return result;
    }

    private static HashSet<T> ToSet<T>(List<object?> source, Func<object?, T> convert)
    {
        var result = new HashSet<T>(source.Count);
        foreach (var item in source)
        {
            result.Add(convert(item));
        }
        return result;
    }

    // A second key that converts to one already present raises: such a map cannot be read.
    private static Dictionary<TKey, TValue> ToDictionary<TKey, TValue>(Dictionary<object, object?> source,
        Func<object?, TKey> convertKey, Func<object?, TValue> convertValue) where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>(source.Count);
        foreach (var (key, value) in source)
        {
            result.Add(convertKey(key), convertValue(value));
        }
        return result;
    }
}
