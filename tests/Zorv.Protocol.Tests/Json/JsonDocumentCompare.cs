/*
 * Compares a value parsed by the tested JSON code with the System.Text.Json reading of the same
 * text. AssertSame switches on the expected kind and calls itself for array items and object
 * members, extending the path so that a failure names its place, such as $.a[2]. Numbers go to
 * AssertSameNumber, which switches on the actual runtime type instead, because that type is part
 * of what is checked.
 */
using System.Text.Json;

namespace Zorv.Protocol.Tests.JsonCodec;

/// <summary>Asserts that one of our parsed values holds what a <see cref="JsonElement"/> holds.</summary>
internal static class JsonDocumentCompare
{
    public static void AssertSame(JsonElement expected, object? actual, string path = "$")
    {
        switch (expected.ValueKind)
        {
            case JsonValueKind.Null:
                Assert.True(actual is null, $"{path}: want null, got {ValueText.Describe(actual)}");
                break;
            case JsonValueKind.True:
            case JsonValueKind.False:
                Assert.True(actual is bool b && b == expected.GetBoolean(), $"{path}: want {expected.GetBoolean()}, got {ValueText.Describe(actual)}");
                break;
            case JsonValueKind.String:
                // GetString gives the text with its escapes resolved, so decoded texts are
                // compared; the raw form appears only in the failure message.
                Assert.True(actual is string s && s == expected.GetString(), $"{path}: want the text {expected.GetRawText()}, got {ValueText.Describe(actual)}");
                break;
            case JsonValueKind.Number:
                AssertSameNumber(expected, actual, path);
                break;
            case JsonValueKind.Array:
                var list = Assert.IsType<List<object?>>(actual);
                // The counts must match before the loop, which indexes the actual list by the
                // expected items.
                Assert.True(expected.GetArrayLength() == list.Count, $"{path}: want {expected.GetArrayLength()} items, got {list.Count}");
                int i = 0;
                foreach (JsonElement item in expected.EnumerateArray())
                {
                    AssertSame(item, list[i], $"{path}[{i}]");
                    i++;
                }
                break;
            case JsonValueKind.Object:
                var map = Assert.IsType<Dictionary<string, object?>>(actual);
                var members = expected.EnumerateObject().ToList();
                // This compares the names in sequence, so the map must list its keys in document
                // order, with none missing or extra. It also makes the lookups below succeed.
                Assert.Equal(members.Select(m => m.Name), map.Keys);
                foreach (JsonProperty member in members)
                {
                    AssertSame(member.Value, map[member.Name], $"{path}.{member.Name}");
                }
                break;
            // Undefined, the kind of a default JsonElement, ends up here.
            default:
                throw new ArgumentException("Unexpected kind " + expected.ValueKind);
        }
    }

    // Integers must be read in the kind that holds them; reals bit for bit.
    private static void AssertSameNumber(JsonElement expected, object? actual, string path)
    {
        switch (actual)
        {
            case long l:
                Assert.True(expected.TryGetInt64(out long want) && want == l, $"{path}: {expected.GetRawText()} read as int64 {l}");
                break;
            case ulong u:
                // An unsigned result is accepted only above the int64 range: 9223372036854775808
                // may be a ulong, 5 may not.
                Assert.False(expected.TryGetInt64(out _), $"{path}: {expected.GetRawText()} fits int64 but was read as uint64");
                Assert.True(expected.TryGetUInt64(out ulong wantU) && wantU == u, $"{path}: {expected.GetRawText()} read as uint64 {u}");
                break;
            case double d:
                double wantReal = expected.GetDouble();
                // Comparing bits tells -0.0 from 0.0, which == would treat as equal.
                Assert.True(BitConverter.DoubleToInt64Bits(wantReal) == BitConverter.DoubleToInt64Bits(d), $"{path}: {expected.GetRawText()} read as {d:R}, want {wantReal:R}");
                break;
            default:
                Assert.Fail($"{path}: the number {expected.GetRawText()} read as {ValueText.Describe(actual)}");
                break;
        }
    }
}
