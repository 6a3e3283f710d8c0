/*
 * Measures JSON parsing and writing over one payload that Setup prepares in three forms: the text,
 * its UTF-8 bytes and the parsed tree. The parse cases start from the text or the bytes and return
 * what they build, while the write cases start from the tree and return a string. ToTree and
 * WriteTree are recursive helpers, one turning a JsonElement into dictionaries, lists and plain
 * values, the other sending such a tree to a Utf8JsonWriter. The timed methods only read the
 * prepared fields, so Setup has to run first for each payload.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using com.zorv.common;
using Zorv.Bench.Common;

namespace Zorv.Bench;

/// <summary>
/// Our JSON reader and writer against System.Text.Json on a file-attribute object (~400 bytes), the
/// same object as another client sends it (non-ASCII text raw, not escaped), and a 64 KB document.
/// The parse baseline is one pass of Utf8JsonReader building the same tree of maps, lists and values
/// from the same text (its UTF-8 form written into a pooled buffer first, as a reader of bytes must);
/// beside it the same reader over bytes given already encoded, JsonDocument.Parse alone (it builds no
/// values) and JsonDocument turned into the tree. Writing is compared with Utf8JsonWriter over the tree.
/// </summary>
[Config(typeof(SteadyConfig))]
[CategoriesColumn]
public class JsonBenchmarks
{
    /// <summary>
    /// The first two values select an arm of the switch in Setup; any other value falls to the
    /// large document.
    /// </summary>
    [Params("attrs", "attrs-raw", "64KB")]
    public string Payload { get; set; } = "attrs";

    private string text = "";
    private byte[] utf8 = [];
    private object? tree;

    [GlobalSetup]
    public void Setup()
    {
        text = Payload switch
        {
            "attrs" => AttributeText(),
            "attrs-raw" => RawAttributeText(),
            _ => LargeText(64 * 1024),
        };
        // Encoded here, outside the timing, so that the from-bytes case carries no encoding cost.
        utf8 = Encoding.UTF8.GetBytes(text);
        // Both write cases take this one tree, so they differ only in the writer.
        tree = Json.Parse(text);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Parse")]
    public object? Parse_Utf8JsonReader_tree()
    {
        // Sized for the worst case, so the encoding below cannot run out of room whatever
        // characters the text holds.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, buffer);
            // Rent may hand out a longer array with old data behind the text, so the reader gets
            // only the bytes just written.
            return Utf8JsonTree.Read(buffer.AsSpan(0, length));
        }
        finally
        {
            // In a finally block so that the buffer goes back to the pool even when reading
            // throws.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The gap between this case and the baseline is the price of renting the buffer and encoding
    /// the text.
    /// </summary>
    [Benchmark, BenchmarkCategory("Parse")]
    public object? Parse_Utf8JsonReader_tree_from_bytes() => Utf8JsonTree.Read(utf8);

    [Benchmark, BenchmarkCategory("Parse")]
    public int Parse_JsonDocument()
    {
        using JsonDocument document = JsonDocument.Parse(text);
        // GetPropertyCount works only on an object, so each payload must have an object at its
        // root. Returning the count gives the benchmark a result to consume.
        return document.RootElement.GetPropertyCount();
    }

    [Benchmark, BenchmarkCategory("Parse")]
    public object? Parse_JsonDocument_to_tree()
    {
        using JsonDocument document = JsonDocument.Parse(text);
        // The whole tree is built before the using disposes the document, after which its elements
        // can no longer be read.
        return ToTree(document.RootElement);
    }

    [Benchmark, BenchmarkCategory("Parse")]
    public object? Parse_ours() => Json.Parse(text);

    /// <summary>
    /// A second baseline is possible because SteadyConfig groups by category: the write cases are
    /// compared with this one, the parse cases with their own.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Stringify")]
    public string Stringify_Utf8JsonWriter()
    {
        // The length in characters is only a first guess at the size in bytes; the buffer grows
        // when the output needs more.
        var buffer = new ArrayBufferWriter<byte>(text.Length);
        // Disposing the writer flushes its pending output into the buffer, so the block must end
        // before WrittenSpan is read.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteTree(writer, tree);
        }
        // Decoded to a string so that both write cases end with the same kind of result.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    [Benchmark, BenchmarkCategory("Stringify")]
    public string Stringify_ours() => Json.ToString(tree);

    private static object? ToTree(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>();
                foreach (JsonProperty member in element.EnumerateObject())
                {
                    // Add throws on a repeated member name, so a payload must not hold duplicates
                    // within one object.
                    map.Add(member.Name, ToTree(member.Value));
                }
                return map;
            case JsonValueKind.Array:
                // The array length is known up front, so the list does not have to grow while it
                // is filled.
                var list = new List<object?>(element.GetArrayLength());
                foreach (JsonElement item in element.EnumerateArray())
                {
                    list.Add(ToTree(item));
                }
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                // The integer read comes first so that whole numbers stay exact: 42 becomes a
                // long, while 12.5 fails both integer reads and ends as a double.
                if (element.TryGetInt64(out long integer))
                {
                    return integer;
                }
                return element.TryGetUInt64(out ulong large) ? large : element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            // JSON null arrives here.
            default:
                return null;
        }
    }

    /// <summary>
    /// Recurses once per level of nesting. A value of a type without a case, int for example,
    /// writes nothing, so the tree must hold only the types listed.
    /// </summary>
    private static void WriteTree(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case List<object?> list:
                writer.WriteStartArray();
                foreach (object? item in list)
                {
                    WriteTree(writer, item);
                }
                writer.WriteEndArray();
                break;
            case Dictionary<string, object?> map:
                writer.WriteStartObject();
                foreach (KeyValuePair<string, object?> member in map)
                {
                    // The writer requires the name before its value, and the value may itself be a
                    // whole object or array.
                    writer.WritePropertyName(member.Key);
                    WriteTree(writer, member.Value);
                }
                writer.WriteEndObject();
                break;
        }
    }

    // The attribute object of a voice file message with a small game-side "custom" object.
    private static string AttributeText() => Json.ToString(new Dictionary<string, object?>
    {
        ["vqm"] = new Dictionary<string, object?>
        {
            ["type"] = "audiomsg",
            ["codec"] = "amr-wb",
            ["srate"] = 16000,
            ["lang"] = "en",
            ["duration"] = 3200L,
            ["sign"] = "9e107d9d372bb6826bd81d3542a419d6",
            ["filename"] = "voice-2026-12-27-19-30-05.amr",
            ["ext"] = "amr",
        },
        ["custom"] = new Dictionary<string, object?>
        {
            ["channel"] = "guild/4417",
            ["sender"] = new Dictionary<string, object?> { ["nick"] = "Ren\u00e9e", ["level"] = 42, ["vip"] = true },
            ["tags"] = new List<object?> { "voice", "team", "ranked" },
            ["replyTo"] = null,
            ["pos"] = new List<object?> { 12.5, -3.25, 0.0 },
            ["note"] = "meet at the \"north\" gate",
            ["sentAt"] = 1798398605123L,
        },
    });

    // Our writer escapes everything past ASCII; other clients write it as it stands, and a guild
    // name may well be Chinese.
    private static string RawAttributeText() =>
        AttributeText().Replace("\\u00e9", "\u00e9", StringComparison.Ordinal)
            .Replace("guild/", "\u516c\u4f1a/", StringComparison.Ordinal);

    /// <summary>
    /// Builds a document of at least the given number of characters, not bytes; it can overshoot by
    /// up to one batch of items.
    /// </summary>
    private static string LargeText(int size)
    {
        var items = new List<object?>();
        var root = new Dictionary<string, object?> { ["version"] = 3, ["items"] = items };
        // The root holds the same list that the inner loop fills, so each check sees the items
        // added so far. Serializing the whole document to measure it is costly, hence one check
        // per 20 items.
        for (int i = 0; Json.ToString(root).Length < size; i++)
        {
            // Both loops advance i, so the ids run from 0 to 19, then from 21 to 40.
            for (int j = 0; j < 20; j++, i++)
            {
                items.Add(new Dictionary<string, object?>
                {
                    ["id"] = i,
                    ["name"] = "file_" + i + ".png",
                    ["size"] = i * 1234L,
                    ["ratio"] = i / 7.0,
                    ["tags"] = new List<object?> { "a", "line\nbreak", "caf\u00e9" },
                    ["meta"] = new Dictionary<string, object?> { ["w"] = 640, ["h"] = 480, ["ok"] = i % 2 == 0, ["none"] = null },
                });
            }
        }
        return Json.ToString(root);
    }
}
