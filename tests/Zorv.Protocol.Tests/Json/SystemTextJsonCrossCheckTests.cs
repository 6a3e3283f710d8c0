using System.Globalization;
using System.Text.Json;
using com.zorv.common;

namespace Zorv.Protocol.Tests.JsonCodec;

/// <summary>
/// Standard documents read by our reader to the values JsonDocument gives; what our writer writes
/// for those values JsonDocument reads back to the same values. Where the dialect differs on purpose,
/// the case says so.
/// </summary>
public class SystemTextJsonCrossCheckTests
{
    public static TheoryData<string, string, bool> Documents => new()
    {
        // name, document, whether a real in it has more than the 15 significant digits the writer keeps
        { "zero", "0", false },
        { "negative zero integer", "-0", false },
        { "integer bounds", "[1,-1,9223372036854775807,-9223372036854775808]", false },
        { "beyond int64", "[9223372036854775808,18446744073709551615]", false },
        { "width boundaries", "[127,128,255,256,32767,32768,65535,65536,2147483647,2147483648,4294967295,4294967296,-128,-129,-32769,-2147483649]", false },
        { "reals", "[0.5,-0.0,1.0,100.0,0.1,1E+2,1e-7,123.456e-2,-2.5E-3]", false },
        { "real bounds", "[1e308,5e-324,2.2250738585072014e-308,1.7976931348623157e308]", true },
        { "17 digits", "3.141592653589793", true },
        { "empty text", "\"\"", false },
        { "escapes", "\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", false },
        { "escaped controls", "\"\\u0000\\u001f\\u007f\\u0080\"", false },
        { "escaped surrogate pair", "\"\\ud83d\\ude00\\uD834\\uDD1E\"", false },
        { "raw surrogate pair", "\"\U0001F600\"", false },
        { "raw non-ASCII", "\"caf\u00e9 \u4e2d\u6587 \u2028\"", false },
        { "escaped non-ASCII", "\"\\u00e9\\u4E2D\\u2029\"", false },
        { "empty containers", "[[],{},[[]],{\"a\":{}},{\"b\":[]}]", false },
        { "mixed", "[{},[],\"\",0,null,true,false]", false },
        { "object", "{\"name\":\"a.png\",\"size\":1024,\"ratio\":0.75,\"tags\":[\"x\",\"y\"],\"meta\":{\"w\":640,\"h\":480},\"ok\":true,\"none\":null}", false },
        { "keys", "{\"\u00e9\":1,\"\\u0041\":2,\"\":3,\"a b\":4}", false },
        { "white space", " \t\r\n[ 1 ,\n\t2 ] ", false },
        { "nesting", string.Concat(Enumerable.Repeat("[{\"a\":", 30)) + "1" + string.Concat(Enumerable.Repeat("}]", 30)), false },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Agrees_with_JsonDocument_reading_and_writing(string name, string document, bool beyondFifteenDigits)
    {
        using JsonDocument expected = JsonDocument.Parse(document);
        object? ours = Json.Parse(document);
        JsonDocumentCompare.AssertSame(expected.RootElement, ours);

        using JsonDocument reread = JsonDocument.Parse(Json.ToString(ours));
        // The dialect writes float64 with at most 15 significant digits, so those reals come back rounded.
        object? rounded = RoundReals(ours);
        Assert.True(beyondFifteenDigits == (ValueText.Describe(rounded) != ValueText.Describe(ours)), name);
        JsonDocumentCompare.AssertSame(reread.RootElement, rounded);
    }

    [Fact]
    public void Number_words_are_written_bare_which_standard_JSON_refuses()
    {
        string written = Json.ToString(new List<object?> { double.PositiveInfinity, double.NegativeInfinity, double.NaN });
        Assert.Equal("[Infinity,-Infinity,NaN]", written);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonDocument.Parse(written));
    }

    public static TheoryData<string, string> DialectDifferences => new()
    {
        // JsonDocument accepts, ours refuses: duplicate keys.
        { "duplicate key", "{\"a\":1,\"a\":2}" },
        // Ours accepts, JsonDocument refuses.
        { "trailing comma", "[1,]" },
        { "literal case", "[True,NULL]" },
        { "leading zero and plus", "[007,+1]" },
        { "point without digits", "[.5,5.]" },
        { "number words", "[Infinity,nan,inf]" },
        { "text after the root", "{} x" },
        { "unknown escape", "\"\\q\"" },
        { "raw control character", "\"a\tb\"" },
        { "Unicode white space", "[\u00a01]" },
    };

    [Theory]
    [MemberData(nameof(DialectDifferences))]
    public void Differs_from_the_standard_where_the_dialect_decides_otherwise(string name, string document)
    {
        bool standardAccepts = TryStandard(document);
        bool oursAccepts = TryOurs(document);
        Assert.True(standardAccepts != oursAccepts, name);
        Assert.Equal(name == "duplicate key", standardAccepts);
    }

    [Fact]
    public void Decomposed_raw_text_is_normalised_where_JsonDocument_keeps_it()
    {
        const string document = "\"e\u0301\"";
        using JsonDocument standard = JsonDocument.Parse(document);
        Assert.Equal("e\u0301", standard.RootElement.GetString());
        // Held as object, canonically equal texts would pass as equal under a culture-aware comparison.
        Assert.Equal("\u00e9", Assert.IsType<string>(Json.Parse(document)));
    }

    private static bool TryStandard(string document)
    {
        try
        {
            using JsonDocument parsed = JsonDocument.Parse(document);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static bool TryOurs(string document)
    {
        try
        {
            JsonParser parser = JsonParser.Create(document);
            parser.Parse();
            return parser.ResultType != JsonElementType.Empty;
        }
        catch (com.zorv.common.JsonException)
        {
            return false;
        }
    }

    private static object? RoundReals(object? value) => value switch
    {
        double d => double.Parse(d.ToString("G15", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
        List<object?> list => list.Select(RoundReals).ToList(),
        Dictionary<string, object?> map => map.ToDictionary(p => p.Key, p => RoundReals(p.Value)),
        _ => value,
    };
}
