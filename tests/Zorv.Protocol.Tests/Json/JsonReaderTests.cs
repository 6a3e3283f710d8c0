/*
 * Pins down the JSON dialect that Json.Parse, Json.ParseObject and JsonParser accept, including
 * exact values, error messages and offsets. Two tables carry most cases: texts with the value they
 * give, and malformed texts with the message they are refused with. Values are compared through
 * ValueText.Describe, which spells out the kind of each number as well as its amount. The
 * remaining tests cover white space, invalid Unicode, root kinds, repeated calls on one parser,
 * culture, nesting depth, byte input, rounding and parallel use.
 */
using System.Globalization;
using com.zorv.common;
using JsonException = com.zorv.common.JsonException;

namespace Zorv.Protocol.Tests.JsonCodec;

public class JsonReaderTests
{
    /// <summary>
    /// In the expected column i: marks an Int64, u: a UInt64, d: a double and s: a string. In the
    /// text column a doubled backslash reaches the parser as an escape to decode, while a single
    /// one puts the character itself into the text; the two NFC cases differ in just that.
    /// </summary>
    public static TheoryData<string, string> Readings => new()
    {
        { """{"a":1,"b":[true,null,"x"],"c":{}}""", """{a=i:1,b=[true,null,s:"x"],c={}}""" },
        { "{}", "{}" },
        { "[]", "[]" },
        { " \t\r\n[ 1 , [ ] , { } ]\u00a0", "[i:1,[],{}]" },
        // Any Unicode white space separates tokens.
        { "\u2028[\u00851,\u3000\u000b2\u000c]", "[i:1,i:2]" },
        // Trailing commas pass.
        { "[1,2,]", "[i:1,i:2]" },
        { """{"a":1,}""", "{a=i:1}" },
        { """{"a":{"b":[1,],},}""", "{a={b=[i:1]}}" },
        // Literals in any letter case; only the letters are compared.
        { "[TRUE,Null,fAlSe]", "[true,null,false]" },
        { "trueabc", "true" },
        // Number kinds.
        { "10", "i:10" },
        { "-0", "i:0" },
        { "+5", "i:5" },
        { "007", "i:7" },
        { "9223372036854775807", "i:9223372036854775807" },
        { "-9223372036854775808", "i:-9223372036854775808" },
        { "9223372036854775808", "u:9223372036854775808" },
        { "18446744073709551615", "u:18446744073709551615" },
        { "999999999999999999", "i:999999999999999999" },
        { "1.5", "d:1.5" },
        { "1e3", "d:1000" },
        { "1E+3", "d:1000" },
        { "-2.5e-3", "d:-0.0025" },
        { ".5", "d:0.5" },
        { "5.", "d:5" },
        { "-0.0", "d:-0" },
        { "1e400", "d:Infinity" },
        { "Infinity", "d:Infinity" },
        { "INF", "d:Infinity" },
        { "NaN", "d:NaN" },
        { "[inf,nan,infinity]", "[d:Infinity,d:NaN,d:Infinity]" },
        // Escapes.
        { "\"\\u00e9\"", "s:\"\\u00E9\"" },
        { "\"\\ud83d\\ude00\"", "s:\"\\uD83D\\uDE00\"" },
        { "\"\\uD83D\"", "s:\"\\uD83D\"" },
        { "\"a\\qb\"", "s:\"ab\"" },
        { "\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "s:\"\\u0022\\u005C/\\u0008\\u000C\\u000A\\u000D\\u0009\"" },
        { "\"\\u0000\"", "s:\"\\u0000\"" },
        // Characters stand as they are, control characters included.
        { "\"a\tb\u0001\"", "s:\"a\\u0009b\\u0001\"" },
        { "\"\"", "s:\"\"" },
        // Raw text is normalised to NFC before the scan; escapes are not.
        { "\"e\u0301\"", "s:\"\\u00E9\"" },
        { "\"e\\u0301\"", "s:\"e\\u0301\"" },
        // Only the root is read.
        { """{"a":1} xyz""", "{a=i:1}" },
        { "null 5", "null" },
        { "[1]]", "[i:1]" },
        // Maps past the size of a linear key check keep order and values.
        {
            """{"k1":1,"k2":2,"k3":3,"k4":4,"k5":5,"k6":6,"k7":7,"k8":8,"k9":[9],"k10":{"x":10},"k11":"s"}""",
            """{k1=i:1,k2=i:2,k3=i:3,k4=i:4,k5=i:5,k6=i:6,k7=i:7,k8=i:8,k9=[i:9],k10={x=i:10},k11=s:"s"}"""
        },
        { """[{"a":[{"b":[]}]},[[{}]]]""", "[{a=[{b=[]}]},[[{}]]]" },
    };

    /// <summary>
    /// Because the kind is part of the description, reading 5 as a double would give d:5 and fail
    /// against i:5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readings))]
    public void Reads_text_to_values(string text, string expected)
    {
        Assert.Equal(expected, ValueText.Describe(Json.Parse(text)));
    }

    /// <summary>
    /// Offsets start at zero, but what they point at depends on the error. A misplaced character is
    /// reported at its own position, an invalid number after the run of number characters, so [1-2]
    /// gives 4. A repeated key is reported once its value is known: after a plain value, as in
    /// {"a":1,"a":2} with 12, but at the opening bracket for {"a":1,"a":[2]} with 11.
    /// </summary>
    public static TheoryData<string, string> SyntaxErrors => new()
    {
        { "", "Json Parser: content error. Null or empty content." },
        { "   \t\n", "Json Parser: content error. Null or empty content." },
        { "[,1]", "Json Parser: content error. ',' at error position. Offset 1" },
        { """{"a":1,,}""", "Json Parser: content error. ',' at error position. Offset 7" },
        { "{,}", "Json Parser: content error. ',' at error position. Offset 1" },
        { "[1 2]", "Json Parser: content error. Require '\"' or ':' or ','. Offset 3" },
        { "{a:1}", "Json Parser: content error. Require '\"' or ':' or ','. Offset 1" },
        { """{"a" 1}""", "Json Parser: content error. Require '\"' or ':' or ','. Offset 5" },
        { "[trueabc]", "Json Parser: content error. Require '\"' or ':' or ','. Offset 5" },
        { """{"a":}""", "Json Parser: content error, '}' at improper place. Offset 5" },
        { """{"a"}""", "Json Parser: content error, '}' at improper place. Offset 4" },
        { "}", "Json Parser: content error, '}' at improper place. Offset 0" },
        { "[}", "Json Parser: content error, '}' at improper place. Offset 1" },
        { "]", "Json Parser: content error, ']' at improper place. Offset 0" },
        { "{]", "Json Parser: content error, ']' at improper place. Offset 1" },
        { """{"a":1 {""", "Json Parser: content error, '{' at improper place. Offset 7" },
        { "{{", "Json Parser: content error, '{' at improper place. Offset 1" },
        { """{"a" [""", "Json Parser: content error, '[' at improper place. Offset 5" },
        { """["a":1]""", "Json Parser: content error. ':' at error position. Offset 4" },
        { """{"a"::1}""", "Json Parser: content error. ':' at error position. Offset 5" },
        { """{"a":"b" "c"}""", "Json Parser: content error. Require ':' or ','. Offset 9" },
        { """{"a" "b"}""", "Json Parser: content error. Require ':' or ','. Offset 5" },
        { """{"a":1,"a":2}""", "Json Parser: reduplicated key: \"a\", offset 12" },
        { """{"a":1,"a":[2]}""", "Json Parser: reduplicated key: \"a\", offset 11" },
        { """{"a":1,"a":"x"}""", "Json Parser: reduplicated key: \"a\", offset 14" },
        {
            """{"k1":1,"k2":2,"k3":3,"k4":4,"k5":5,"k6":6,"k7":7,"k8":8,"k9":9,"k2":{}}""",
            "Json Parser: reduplicated key: \"k2\", offset 69"
        },
        { "\"abc", "Json Parser: content error, json truncated in string value." },
        { "[\"a\\\"]", "Json Parser: content error, json truncated in string value." },
        { "\"\\u00e\"", "Json Parser: content error, json truncated after '\\u'." },
        { "\"\\u00zz\"", "Json Parser: content error, invalid hex number for '\\u'. Offset 3" },
        { "\"abc\\", "Json Parser: content error, json truncated after '\\'." },
        { "x", "Json Parser: content error. Unparseable content. Offset 0" },
        { "[1,tru]", "Json Parser: content error. Unparseable content. Offset 3" },
        { "1.2.3", "Json Parser: content error. Unparseable content, invalid number. Offset 5" },
        { "[1e2e3]", "Json Parser: content error. Unparseable content, invalid number. Offset 6" },
        { "18446744073709551616", "Json Parser: content error. Invalid number. Offset 20" },
        { "-9223372036854775809", "Json Parser: content error. Invalid number. Offset 20" },
        { "-", "Json Parser: content error. Invalid number. Offset 1" },
        { "-Infinity", "Json Parser: content error. Invalid number. Offset 1" },
        { "[1-2]", "Json Parser: content error. Invalid number. Offset 4" },
        { "[1e]", "Json Parser: content error. Invalid number. Offset 3" },
        { "[.]", "Json Parser: content error. Invalid number. Offset 2" },
        { "[e5]", "Json Parser: content error. Invalid number. Offset 3" },
        { "[--1]", "Json Parser: content error. Invalid number. Offset 4" },
        // Offsets count UTF-16 code units of the normalised text: e and U+0301 became one.
        { "[\"e\u0301\" x]", "Json Parser: content error. Require '\"' or ':' or ','. Offset 5" },
    };

    /// <summary>
    /// Assert.Throws wants this very type and not a derived one, and the message is compared in
    /// full, so any change of wording or offset in the parser has to be made in the table too.
    /// </summary>
    [Theory]
    [MemberData(nameof(SyntaxErrors))]
    public void Refuses_malformed_text_with_its_message(string text, string message)
    {
        var error = Assert.Throws<InvalidJsonException>(() => Json.Parse(text));
        Assert.Equal(message, error.Message);
    }

    // Tab to carriage return, space, U+0085, U+00A0, the space separators, the line and paragraph separators.
    private static readonly HashSet<char> whiteSpace =
    [
        '\t', '\n', '\v', '\f', '\r', ' ', '\u0085', '\u00a0', '\u1680',
        '\u2000', '\u2001', '\u2002', '\u2003', '\u2004', '\u2005', '\u2006', '\u2007', '\u2008', '\u2009', '\u200a',
        '\u2028', '\u2029', '\u202f', '\u205f', '\u3000',
    ];

    /// <summary>
    /// Works in two steps: first the table is held against char.IsWhiteSpace for every UTF-16 code
    /// unit, then the parser is held against the table.
    /// </summary>
    [Fact]
    public void White_space_is_that_of_the_Unicode_data_and_nothing_else()
    {
        // The counter is an int because a char would wrap from U+FFFF to zero and the loop would
        // not end.
        for (int c = 0; c <= char.MaxValue; c++)
        {
            Assert.True(whiteSpace.Contains((char)c) == char.IsWhiteSpace((char)c), "U+" + c.ToString("X4", CultureInfo.InvariantCulture));
        }
        foreach (char c in whiteSpace)
        {
            // Puts the character before a value, after it and after the root, so each place where
            // the parser may skip blanks is tried.
            Assert.Equal("[i:1]", ValueText.Describe(Json.Parse("[" + c + "1" + c + "]" + c)));
            // A text of nothing but white space counts as empty, whichever characters it is made
            // of.
            Assert.Equal("Json Parser: content error. Null or empty content.", Assert.Throws<InvalidJsonException>(() => Json.Parse(c + " " + c)).Message);
        }
        // Separators and formats that are not white space: information separators, the Mongolian
        // vowel separator, zero-width space and joiners, the word joiner, the byte-order mark.
        foreach (char c in "\u001c\u001d\u001e\u001f\u180e\u200b\u200c\u200d\u2060\ufeff")
        {
            // Offset 1 is the foreign character itself, right after the bracket: it is taken as
            // the start of a value rather than skipped.
            var error = Assert.Throws<InvalidJsonException>(() => Json.Parse("[" + c + "1]"));
            Assert.Equal("Json Parser: content error. Unparseable content. Offset 1", error.Message);
        }
    }

    // Theory data would not carry lone surrogates intact.
    [Fact]
    public void Refuses_unpaired_surrogates_in_the_raw_text()
    {
        foreach (string text in new[] { "\"\ud800\"", "[\"\udc00\u0301\"]", "[\"\u00e9\ud83d\"]", "\"\ude00\ud83d\"" })
        {
            var error = Assert.Throws<InvalidJsonException>(() => Json.Parse(text));
            Assert.Equal("Json Parser: content error. Include invalid Unicode.", error.Message);
        }
    }

    /// <summary>
    /// IsType compares the exact type, so the cause must be ArgumentException itself and not a
    /// subclass. Numbers out of range carry an OverflowException, and those lacking needed digits,
    /// such as - and 1e, a FormatException.
    /// </summary>
    [Fact]
    public void Refusals_keep_the_underlying_error()
    {
        Assert.IsType<ArgumentException>(Assert.Throws<InvalidJsonException>(() => Json.Parse("\"\ud800\"")).InnerException);
        Assert.IsType<ArgumentException>(Assert.Throws<InvalidJsonException>(() => Json.Parse("""{"a":1,"a":2}""")).InnerException);
        Assert.IsType<OverflowException>(Assert.Throws<InvalidJsonException>(() => Json.Parse("18446744073709551616")).InnerException);
        Assert.IsType<FormatException>(Assert.Throws<InvalidJsonException>(() => Json.Parse("-")).InnerException);
        Assert.IsType<FormatException>(Assert.Throws<InvalidJsonException>(() => Json.Parse("1e")).InnerException);
    }

    [Fact]
    public void Null_text_is_refused_as_empty()
    {
        // The cast picks the string overload, since Parse takes bytes as well. Null must end in
        // the parser's own error, not in an ArgumentNullException.
        var error = Assert.Throws<InvalidJsonException>(() => Json.Parse((string?)null));
        Assert.Equal("Json Parser: content error. Null or empty content.", error.Message);
    }

    /// <summary>
    /// The kind names become part of the message. Null is a root that was read and is null, whereas
    /// Empty means the text ended before the root closed, even if it began as an object like
    /// {"a":1.
    /// </summary>
    [Theory]
    [InlineData("null", "Null")]
    [InlineData("true", "Boolean")]
    [InlineData("\"x\"", "String")]
    [InlineData("5", "Int64")]
    [InlineData("9223372036854775808", "UInt64")]
    [InlineData("1.5", "Double")]
    [InlineData("[1]", "Array")]
    [InlineData("""{"a":1""", "Empty")]
    [InlineData("[", "Empty")]
    public void ParseObject_refuses_other_roots_by_kind_name(string text, string kind)
    {
        var error = Assert.Throws<JsonTypeException>(() => Json.ParseObject(text));
        Assert.Equal("Json Parser: want the Dictionary type, but the parsed type is " + kind + ".", error.Message);
        // Sharing the base class lets a caller catch JsonException alone for both malformed text
        // and a wrong root.
        Assert.IsAssignableFrom<JsonException>(error);
    }

    /// <summary>
    /// Parse returns null here just as it does for the literal null, so ResultType has to be
    /// consulted to tell the two apart.
    /// </summary>
    [Fact]
    public void A_text_that_ends_inside_the_root_holds_no_value()
    {
        JsonParser parser = JsonParser.Create("""{"a":1""");
        Assert.Null(parser.Parse());
        Assert.Equal(JsonElementType.Empty, parser.ResultType);
    }

    /// <summary>
    /// Dictionary promises no enumeration order by contract, so this test is what holds the map to
    /// z, a, m; a change of how it is filled must keep that.
    /// </summary>
    [Fact]
    public void ParseObject_gives_the_map_in_text_order()
    {
        Dictionary<string, object?> map = Json.ParseObject("""{"z":1,"a":2,"m":3}""");
        Assert.Equal(["z", "a", "m"], map.Keys);
    }

    /// <summary>
    /// The parser keeps its position between calls, and ResultType describes the latest one. The
    /// four calls read null, 5, the object and then the lone bracket, which starts a root that
    /// never closes and so gives Empty.
    /// </summary>
    [Fact]
    public void Parsing_again_goes_on_after_the_previous_root()
    {
        JsonParser parser = JsonParser.Create("null 5 {\"a\":[1]} [");
        Assert.Null(parser.Parse());
        Assert.Equal(JsonElementType.Null, parser.ResultType);
        Assert.Equal(5L, parser.Parse());
        Assert.Equal("{a=[i:1]}", ValueText.Describe(parser.Parse()));
        Assert.Null(parser.Parse());
        Assert.Equal(JsonElementType.Empty, parser.ResultType);
    }

    /// <summary>
    /// The cases are those a culture could disturb: the decimal point, the minus sign, and words
    /// with the letter i in mixed case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cultures.Names), MemberType = typeof(Cultures))]
    public void Reads_the_same_whatever_the_current_culture(string culture)
    {
        Cultures.Run(culture, () =>
        {
            Assert.Equal(
                "[d:1.5,i:-3,d:-2500,d:Infinity,d:Infinity,d:NaN,true,null,false]",
                ValueText.Describe(Json.Parse("[1.5,-3,-2.5e3,INF,iNfInItY,NaN,TRUE,nULL,FALSE]")));
            // The number has 23 digits, so the offset is the length of the text.
            Assert.Equal("Json Parser: content error. Invalid number. Offset 23", Assert.Throws<InvalidJsonException>(() => Json.Parse("18446744073709551616999")).Message);
        });
    }

    // Letter case is ASCII case: letters that only some cultures pair with i, s or k stay foreign.
    [Theory]
    [InlineData("\u0131nf")]
    [InlineData("\u0130NF")]
    [InlineData("fal\u017fe")]
    [InlineData("\u0131nfinity")]
    public void Literals_admit_no_other_letters_than_ASCII(string text)
    {
        // In Turkish the dotless U+0131 is the lower case of I, so a culture-aware comparison
        // under tr-TR could take the first text for INF.
        Cultures.Run("tr-TR", () =>
        {
            var error = Assert.Throws<InvalidJsonException>(() => Json.Parse(text));
            Assert.Equal("Json Parser: content error. Unparseable content. Offset 0", error.Message);
        });
    }

    /// <summary>
    /// MAX_DEPTH levels must pass and one more must be refused. The message spells out 512, so
    /// changing the constant means changing the expected text here as well.
    /// </summary>
    [Fact]
    public void Nesting_is_bounded_without_exhausting_the_stack()
    {
        string deepest = new string('[', JsonParser.MAX_DEPTH) + new string(']', JsonParser.MAX_DEPTH);
        Assert.IsType<List<object?>>(Json.Parse(deepest));

        string tooDeep = new string('[', JsonParser.MAX_DEPTH + 1) + new string(']', JsonParser.MAX_DEPTH + 1);
        var error = Assert.Throws<InvalidJsonException>(() => Json.Parse(tooDeep));
        // Brackets at offsets 0 to 511 fill the allowed levels, so the first one too many stands
        // at 512.
        Assert.Equal("Json Parser: content error, nesting deeper than 512 levels. Offset 512", error.Message);

        // Each repeat opens an object and an array, 400,000 levels in all and none closed. The
        // depth check has to stop the parser early, because a stack overflow cannot be caught in
        // .NET and would end the test process.
        string hostile = string.Concat(Enumerable.Repeat("{\"a\":[", 200_000));
        Assert.Throws<InvalidJsonException>(() => Json.Parse(hostile));
    }

    [Fact]
    public void Bytes_are_read_as_strict_UTF8()
    {
        Assert.Equal("[s:\"\\u00E9\"]", ValueText.Describe(Json.Parse("[\"é\"]"u8)));
        Assert.Equal("{a=i:1}", ValueText.Describe(Json.ParseObject("""{"a":1}"""u8)));
        // 0xC3 begins a two-byte sequence, but a quote follows where a continuation byte is
        // needed. The refusal has the same message as a lone surrogate in a string.
        byte[] malformed = [(byte)'"', 0xC3, (byte)'"'];
        var error = Assert.Throws<InvalidJsonException>(() => Json.Parse(malformed));
        Assert.Equal("Json Parser: content error. Include invalid Unicode.", error.Message);
        Assert.NotNull(error.InnerException);
        Assert.Equal("Json Parser: content error. Null or empty content.", Assert.Throws<InvalidJsonException>(() => Json.Parse(ReadOnlySpan<byte>.Empty)).Message);
    }

    [Fact]
    public void Reals_are_read_to_the_nearest_double()
    {
        // The fixed seed keeps the texts the same from run to run, so a failure can be repeated.
        var random = new Random(1227);
        for (int n = 0; n < 20000; n++)
        {
            // D17 pads the number to 17 digits and the range keeps the first 1 to 17 of them, so
            // short and long mantissas and ones with leading zeros all occur.
            string mantissa = random.NextInt64(0, 100_000_000_000_000_000).ToString("D17", CultureInfo.InvariantCulture)[..random.Next(1, 18)];
            // The upper bound lets the point stand at either end: 123 may become .123, 1.23, 12.3
            // or 123. with nothing after it. A point is present in each text, which is why the
            // result must be a double even when it is integral.
            int point = random.Next(0, mantissa.Length + 1);
            string text = (random.Next(3) == 0 ? "-" : "") + mantissa[..point] + "." + mantissa[point..];
            if (random.Next(2) == 0)
            {
                text += (random.Next(2) == 0 ? "e" : "E-") + random.Next(0, 40).ToString(CultureInfo.InvariantCulture);
            }
            if (text.Replace("-", "") == ".")
            {
                continue;
            }
            double expected = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            var actual = Assert.IsType<double>(Json.Parse(text));
            // Compares bits because == would let -0.0 pass for 0.0; a result off by one in the
            // last place also fails.
            Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(actual), text);
        }
    }

    /// <summary>
    /// Five objects share the same 150 names while their values differ, so a name or value carried
    /// over from another key or object shows up in the comparison.
    /// </summary>
    [Fact]
    public void Many_keys_repeated_across_objects_keep_their_own_names()
    {
        var sb = new System.Text.StringBuilder("[");
        for (int o = 0; o < 5; o++)
        {
            sb.Append(o > 0 ? ",{" : "{");
            for (int k = 0; k < 150; k++)
            {
                // A key is a letter repeated one to seven times followed by k, which makes it
                // unique within its object: k = 27 gives bbbbbbb27. Its value in the object with o
                // = 2 is 2027.
                sb.Append(k > 0 ? "," : "").Append('"').Append(new string((char)('a' + k % 26), 1 + k % 7)).Append(k).Append("\":").Append(o * 1000 + k);
            }
            sb.Append('}');
        }
        string text = sb.Append(']').ToString();
        // System.Text.Json serves as the independent reference. The document has to stay
        // undisposed until the comparison is done, because RootElement reads from its memory.
        using var expected = System.Text.Json.JsonDocument.Parse(text);
        JsonDocumentCompare.AssertSame(expected.RootElement, Json.Parse(text));
    }

    /// <summary>
    /// The expected string is made before the loop, on one thread. State shared between parsers
    /// would show as a differing result or an exception, which Parallel.For passes on in an
    /// AggregateException.
    /// </summary>
    [Fact]
    public void Parsers_run_side_by_side()
    {
        string text = """{"a":[1,2.5,"x\u00e9",{"b":null}],"c":true}""";
        string expected = ValueText.Describe(Json.Parse(text));
        Parallel.For(0, 2000, _ => Assert.Equal(expected, ValueText.Describe(Json.Parse(text))));
    }
}
