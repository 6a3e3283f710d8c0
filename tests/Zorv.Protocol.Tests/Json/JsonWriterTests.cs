using System.Collections;
using com.zorv.common;
using JsonException = com.zorv.common.JsonException;

namespace Zorv.Protocol.Tests.JsonCodec;

public class JsonWriterTests
{
    public static TheoryData<string, object?, string> Writings => new()
    {
        { "map", new Dictionary<string, object?> { ["a"] = 1, ["b"] = new List<object?> { true, null } }, """{"a":1,"b":[true,null]}""" },
        { "null member", new Dictionary<string, object?> { ["n"] = null }, """{"n":null}""" },
        { "null", null, "null" },
        { "empty map", new Dictionary<string, object?>(), "{}" },
        { "empty list", new List<object?>(), "[]" },
        { "booleans", new Dictionary<string, object?> { ["t"] = true, ["f"] = false }, """{"t":true,"f":false}""" },
        { "int8", (sbyte)-5, "-5" },
        { "int16", short.MinValue, "-32768" },
        { "int32", int.MinValue, "-2147483648" },
        { "int64", long.MinValue, "-9223372036854775808" },
        { "uint8", (byte)255, "255" },
        { "uint16", ushort.MaxValue, "65535" },
        { "uint32", uint.MaxValue, "4294967295" },
        { "uint64", ulong.MaxValue, "18446744073709551615" },
        { "char", 'A', "65" },
        { "float64 0.1", 0.1, "0.1" },
        { "float64 1e15", 1e15, "1E+15" },
        { "float64 1e14", 1e14, "100000000000000" },
        { "float64 0.0001", 0.0001, "0.0001" },
        { "float64 0.00001", 0.00001, "1E-05" },
        { "float64 17 digits", 123456789012345678.0, "1.23456789012346E+17" },
        { "float64 2.5", 2.5, "2.5" },
        // Rounded to 15 digits, the largest float64 reads back as infinity.
        { "float64 max", double.MaxValue, "1.79769313486232E+308" },
        { "float64 3.0", 3.0, "3" },
        { "float64 -1.5e-300", -1.5e-300, "-1.5E-300" },
        { "float64 negative zero", -0.0, "-0" },
        { "float64 infinity", double.PositiveInfinity, "Infinity" },
        { "float64 negative infinity", double.NegativeInfinity, "-Infinity" },
        { "float64 NaN", double.NaN, "NaN" },
        { "float32 0.1", 0.1f, "0.1" },
        { "float32 1e7", 1e7f, "1E+07" },
        { "float32 1234567", 1234567f, "1234567" },
        { "float32 max", float.MaxValue, "3.402823E+38" },
        { "decimal scale kept", 1.50m, "1.50" },
        { "decimal small", -0.001m, "-0.001" },
        { "decimal max", decimal.MaxValue, "79228162514264337593543950335" },
        { "bytes", new byte[] { 1, 2, 255 }, "[1,2,255]" },
        { "no bytes", Array.Empty<byte>(), "[]" },
        { "tuple", Tuple.Create(1, "x"), """[1,"x"]""" },
        { "value tuple", (1, "x", (object?)null), """[1,"x",null]""" },
        { "tuple of nine", (1, 2, 3, 4, 5, 6, 7, 8, 9), "[1,2,3,4,5,6,7,8,9]" },
        { "timestamp", new DateTime(2021, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc), "\"2021-03-04 05:06:07\"" },
        { "timestamp unspecified", new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Unspecified), "\"0001-01-01 00:00:00\"" },
        { "text escapes", "\t\u00e9\U0001F600", "\"\\t\\u00e9\\ud83d\\ude00\"" },
        { "slash", "a/b", "\"a/b\"" },
        { "line feed", "a\nb", "\"a\\nb\"" },
        { "quote and backslash", "\"\\", "\"\\\"\\\\\"" },
        { "short escapes", "\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"" },
        { "other controls", "\u0000\u001f\u007f\u0080", "\"\\u0000\\u001f\\u007f\\u0080\"" },
        { "printable ASCII", " ~{}[]:,", "\" ~{}[]:,\"" },
        { "int array", (int[])[1, 2], "[1,2]" },
        { "set", new HashSet<string> { "x" }, """["x"]""" },
        { "sequence", Enumerable.Range(1, 3).Select(i => i * 2), "[2,4,6]" },
        { "typed map", new Dictionary<string, int> { ["a"] = 1 }, """{"a":1}""" },
        { "sorted map", new SortedDictionary<string, object?> { ["b"] = 2, ["a"] = "x" }, """{"a":"x","b":2}""" },
        { "read-only pairs", new PairsOnly("k"), """{"k":[1.5]}""" },
        { "filtered map", new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 }.Where(p => p.Value != 2), """{"a":1,"c":3}""" },
        { "list of pairs", new List<KeyValuePair<string, string>> { new("x", "y") }, """{"x":"y"}""" },
        { "no pairs", Array.Empty<KeyValuePair<string, bool>>(), "{}" },
        { "nested", new List<object?> { new Dictionary<string, object?> { ["a"] = new object?[] { new List<object?>() } } }, """[{"a":[[]]}]""" },
    };

    [Theory]
    [MemberData(nameof(Writings))]
    public void Writes_values_as_compact_JSON(string kind, object? value, string expected)
    {
        Assert.True(expected == Json.ToString(value), kind);
    }

    [Fact]
    public void A_local_timestamp_is_written_in_UTC()
    {
        var utc = new DateTime(2021, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        Assert.Equal("\"2021-03-04 05:06:07\"", Json.ToString(utc.ToLocalTime()));
    }

    public static TheoryData<string, object, string> Refusals => new()
    {
        { "int key", new Dictionary<int, object?> { [1] = 2 }, "ZOJson unsupported object key type: System.Int32" },
        {
            "deep key",
            new Dictionary<string, object?> { ["a"] = new List<object?> { new Dictionary<object, object?> { [2L] = 1 } } },
            "ZOJson unsupported object key type: System.Int64"
        },
        { "record", new Point(1, 2), "ZOJson unsupported type: Zorv.Protocol.Tests.JsonCodec.JsonWriterTests+Point" },
        { "deep record", new List<object?> { 1, new Point(1, 2) }, "ZOJson unsupported type: Zorv.Protocol.Tests.JsonCodec.JsonWriterTests+Point" },
        { "plain object", new object(), "ZOJson unsupported type: System.Object" },
        { "enumeration", DayOfWeek.Monday, "ZOJson unsupported type: System.DayOfWeek" },
        { "null key", new PairsOnly(null), "ZOJson unsupported object key type: null" },
        { "int pair key", new[] { new KeyValuePair<int, string>(1, "x") }, "ZOJson unsupported object key type: System.Int32" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refuses_what_JSON_cannot_hold(string kind, object value, string message)
    {
        var error = Assert.Throws<UnsupportedTypeException>(() => Json.ToString(value));
        Assert.True(message == error.Message, kind + ": " + error.Message);
        Assert.IsAssignableFrom<JsonException>(error);
    }

    [Fact]
    public void An_error_while_enumerating_passes_unchanged()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Json.ToString(new List<object?> { 1, Failing() }));
        Assert.Equal("enumeration failed", error.Message);

        static IEnumerable<int> Failing()
        {
            yield return 1;
            throw new InvalidOperationException("enumeration failed");
        }
    }

    [Fact]
    public void Stringify_appends_to_what_it_wrote_before()
    {
        var stringify = new JsonStringify();
        Assert.Equal("[1]", stringify.Stringify(new List<object?> { 1 }));
        Assert.Equal("[1]\"x\"", stringify.Stringify("x"));
    }

    [Fact]
    public void A_call_refused_deep_inside_a_value_leaves_the_next_call_its_full_depth()
    {
        var stringify = new JsonStringify();
        Assert.Throws<JsonException>(() => stringify.Stringify(Nested(JsonStringify.MAX_DEPTH + 1)));
        Assert.EndsWith("]]]", stringify.Stringify(Nested(JsonStringify.MAX_DEPTH)));
    }

    [Fact]
    public void Escape_appends_without_quotes()
    {
        var sb = new System.Text.StringBuilder("<");
        JsonStringEscaper.Escape(sb, "a\"\u4e2d");
        Assert.Equal("<a\\\"\\u4e2d", sb.ToString());
    }

    [Theory]
    [MemberData(nameof(Cultures.Names), MemberType = typeof(Cultures))]
    public void Writes_one_fixed_number_and_date_form_whatever_the_current_culture(string culture)
    {
        Cultures.Run(culture, () =>
        {
            object?[] values = [-1.5, 0.1f, -3, -1.50m, 1234567L, 1e-5, double.PositiveInfinity, double.NegativeInfinity, new DateTime(2021, 3, 4, 15, 6, 7, DateTimeKind.Utc)];
            Assert.Equal("""[-1.5,0.1,-3,-1.50,1234567,1E-05,Infinity,-Infinity,"2021-03-04 15:06:07"]""", Json.ToString(values));
        });
    }

    [Fact]
    public void Nesting_is_bounded_and_a_cycle_is_refused()
    {
        Assert.StartsWith("[[[", Json.ToString(Nested(JsonStringify.MAX_DEPTH)));

        var tooDeep = Assert.Throws<JsonException>(() => Json.ToString(Nested(JsonStringify.MAX_DEPTH + 1)));
        Assert.Equal("ZOJson nesting deeper than 512 levels.", tooDeep.Message);

        var cycle = new List<object?>();
        cycle.Add(cycle);
        Assert.Equal("ZOJson nesting deeper than 512 levels.", Assert.Throws<JsonException>(() => Json.ToString(cycle)).Message);
    }

    [Fact]
    public void The_deepest_text_the_reader_takes_is_written_back()
    {
        string text = string.Concat(Enumerable.Repeat("{\"a\":[", JsonParser.MAX_DEPTH / 2)) + string.Concat(Enumerable.Repeat("]}", JsonParser.MAX_DEPTH / 2));
        Assert.Equal(text, Json.ToString(Json.Parse(text)));
    }

    [Fact]
    public void Writers_run_side_by_side()
    {
        var value = new Dictionary<string, object?> { ["a"] = new List<object?> { 1, 2.5, "x\u00e9", (byte)7 }, ["b"] = true };
        string expected = Json.ToString(value);
        Parallel.For(0, 2000, _ => Assert.Equal(expected, Json.ToString(value)));
    }

    private static List<object?> Nested(int depth)
    {
        var root = new List<object?>();
        List<object?> inner = root;
        for (int i = 1; i < depth; i++)
        {
            var next = new List<object?>();
            inner.Add(next);
            inner = next;
        }
        return root;
    }

    private sealed record Point(int X, int Y);

    // A map seen only through its key and value pairs.
    private sealed class PairsOnly(string? key) : IEnumerable<KeyValuePair<string, object?>>
    {
        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
        {
            yield return new KeyValuePair<string, object?>(key!, new List<object?> { 1.5 });
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
