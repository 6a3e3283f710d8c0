/*
 * Loads the JSON file of the msgpack test suite into SuiteCase records, from which the reader and
 * writer tests draw their cases. The first use of All runs Load, which walks the file's groups and
 * entries, and ValueOf turns each entry into a label and a typed value. Theory rows carry only
 * file and label and get the case back through Find, and the exception tables name cases by the
 * same text. A change in how labels are formed must therefore be matched in those tables.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zorv.Protocol.Tests.Msgpack.Suite;

/// <summary>A point in time as the suite states it: seconds since 1970 and nanoseconds beyond them.</summary>
internal sealed record SuiteTimestamp(long Seconds, long Nanoseconds);

/// <summary>An extension value of the suite: its type and data.</summary>
internal sealed record SuiteExt(sbyte Type, byte[] Data);

/// <summary>A map of the suite with its entries in file order.</summary>
internal sealed record SuiteMap(IReadOnlyList<KeyValuePair<string, object?>> Entries);

/// <summary>One value of the suite with every encoding it lists, the shortest first.</summary>
internal sealed record SuiteCase(string File, string Label, object? Value, IReadOnlyList<string> Encodings);

/// <summary>
/// The public msgpack test suite from TestData. A value is null, bool, byte[] (binary), BigInteger
/// (integral numbers), double (other numbers), string, List of values (array), <see cref="SuiteMap"/>,
/// <see cref="SuiteTimestamp"/> or <see cref="SuiteExt"/>.
/// </summary>
internal static class SuiteData
{
    /// <summary>
    /// Lazy also caches an exception thrown by Load, so a missing or malformed file fails later
    /// uses of All in the same way.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<SuiteCase>> cases = new(Load);
    private static readonly JsonSerializerOptions labelOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IReadOnlyList<SuiteCase> All => cases.Value;

    /// <summary>
    /// Single throws on no match and on two, so a label must be unique within its file.
    /// </summary>
    public static SuiteCase Find(string file, string label) =>
        All.Single(c => c.File == file && c.Label == label);

    /// <summary>
    /// "d4-01-10" gives D4 01 10. Empty text needs its own case because Split would return one
    /// empty part, which byte.Parse rejects.
    /// </summary>
    public static byte[] Bytes(string hex) =>
        hex.Length == 0 ? [] : hex.Split('-').Select(h => byte.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();

    private static List<SuiteCase> Load()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "TestData", "msgpack-test-suite", "msgpack-test-suite.json");
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path));
        List<SuiteCase> result = [];
        foreach (JsonProperty file in document.RootElement.EnumerateObject())
        {
            foreach (JsonElement entry in file.Value.EnumerateArray())
            {
                (string label, object? value) = ValueOf(entry);
                // File order is kept because the writer test takes the first encoding as the
                // expected one.
                string[] encodings = entry.GetProperty("msgpack").EnumerateArray().Select(e => e.GetString()!).ToArray();
                result.Add(new SuiteCase(file.Name, label, value, encodings));
            }
        }
        return result;
    }

    private static (string Label, object? Value) ValueOf(JsonElement entry)
    {
        foreach (JsonProperty property in entry.EnumerateObject())
        {
            switch (property.Name)
            {
                case "msgpack":
                    continue;
                case "bignum":
                    return (property.Value.GetString()!, BigInteger.Parse(property.Value.GetString()!, CultureInfo.InvariantCulture));
                // When an entry has both forms, the bignum wins: 18446744073709551615 does not fit
                // Int64, so Plain would turn it into a double and lose digits.
                case "number" when entry.TryGetProperty("bignum", out _):
                    continue;
                case "timestamp":
                    long[] parts = property.Value.EnumerateArray().Select(e => e.GetInt64()).ToArray();
                    // The spacing is part of the key: the tables look up "[0, 1]", not "[0,1]".
                    return ($"[{parts[0]}, {parts[1]}]", new SuiteTimestamp(parts[0], parts[1]));
                case "ext":
                    JsonElement[] ext = property.Value.EnumerateArray().ToArray();
                    return ($"[{ext[0].GetInt32()}, \"{ext[1].GetString()}\"]", new SuiteExt((sbyte)ext[0].GetInt32(), Bytes(ext[1].GetString()!)));
                case "binary":
                    // The raw text keeps its quotes, so the label is the hex inside quotation
                    // marks.
                    return (property.Value.GetRawText(), Bytes(property.Value.GetString()!));
                default:
                    return (JsonSerializer.Serialize(property.Value, labelOptions), Plain(property.Value));
            }
        }
        throw new InvalidOperationException("Suite entry without a value: " + entry.GetRawText());
    }

    /// <summary>
    /// A number that TryGetInt64 accepts becomes a BigInteger; others, such as 0.5 or an integer
    /// beyond Int64, become a double.
    /// </summary>
    private static object? Plain(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out long whole) ? new BigInteger(whole) : element.GetDouble(),
        JsonValueKind.Array => element.EnumerateArray().Select(Plain).ToList(),
        JsonValueKind.Object => new SuiteMap(element.EnumerateObject()
            .Select(p => new KeyValuePair<string, object?>(p.Name, Plain(p.Value))).ToList()),
        _ => throw new InvalidOperationException("Unexpected JSON value " + element.GetRawText()),
    };
}
