/*
 * Turns UTF-8 JSON into plain .NET objects by recursive descent. Read steps onto the first token
 * and hands the reader to ReadValue, which calls itself for members and items. The reader is a
 * struct passed by reference, so all levels advance one shared position.
 */
using System.Text.Json;

namespace Zorv.Bench;

/// <summary>
/// The tree our reader builds (string-keyed maps, lists, long, ulong, double, string, bool, null), read
/// in one pass with Utf8JsonReader: the least a reader over System.Text.Json has to do for it.
/// </summary>
internal static class Utf8JsonTree
{
    public static object? Read(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 512 });
        if (!reader.Read())
        {
            return null;
        }
        return ReadValue(ref reader);
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last, so the loops below
    /// can step straight to the next name, item or end token.
    /// </summary>
    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    // Add throws on a repeated name, so an object with duplicate keys fails.
                    map.Add(name, ReadValue(ref reader));
                }
                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    list.Add(ReadValue(ref reader));
                }
                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                // The spelling picks the type: 1 becomes a long, but 1.0 and 1e3 become doubles.
                // 18446744073709551615 overflows long and becomes a ulong; integers outside both
                // ranges fall through to double.
                if (reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0)
                {
                    if (reader.TryGetInt64(out long integer))
                    {
                        return integer;
                    }
                    if (reader.TryGetUInt64(out ulong large))
                    {
                        return large;
                    }
                }
                return reader.GetDouble();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            default:
                return null;
        }
    }
}
