/*
 * Checks that text from Json.ToString is read back by Json.Parse to the same content. One table
 * pairs values with the description expected after the trip, because the kind may change on the
 * way. Two more tests send every UTF-16 code unit through a string and write a parsed tree back to
 * its own text.
 */
using System.Text;
using com.zorv.common;

namespace Zorv.Protocol.Tests.JsonCodec;

/// <summary>What the writer writes, the reader reads back: the same values, in the reader's kinds.</summary>
public class JsonRoundTripTests
{
    /// <summary>
    /// The expected column shows the reader's kind, not the one written: small integers and the
    /// char A come back as Int64, and 3.0 as i:3. Between 1e14 and 1e15 the outcome turns from
    /// integer to real.
    /// </summary>
    public static TheoryData<string, object?, string> Values => new()
    {
        { "null", null, "null" },
        { "booleans", new List<object?> { true, false }, "[true,false]" },
        { "int64 bounds", new List<object?> { long.MinValue, long.MaxValue, 0L }, "[i:-9223372036854775808,i:9223372036854775807,i:0]" },
        { "uint64 above int64", new List<object?> { 9223372036854775808UL, ulong.MaxValue }, "[u:9223372036854775808,u:18446744073709551615]" },
        { "small kinds widen", new List<object?> { (sbyte)-1, (short)2, 3, (byte)4, (ushort)5, 6u, 7UL, 'A' }, "[i:-1,i:2,i:3,i:4,i:5,i:6,i:7,i:65]" },
        { "reals", new List<object?> { 0.1, -2.5, 1e15, 1e-5, 1234567890.12345, 1.5e300 }, "[d:0.1,d:-2.5,d:1000000000000000,d:1E-05,d:1234567890.12345,d:1.5E+300]" },
        { "integral reals read as integers", new List<object?> { 3.0, 1e14 }, "[i:3,i:100000000000000]" },
        { "number words", new List<object?> { double.PositiveInfinity, double.NaN }, "[d:Infinity,d:NaN]" },
        { "float32", new List<object?> { 0.1f, 1e7f }, "[d:0.1,d:10000000]" },
        { "decimal", 1.50m, "d:1.5" },
        { "texts", new List<object?> { "", "a/b", "\"\\", "\u00e9\u4e2d\U0001F600", "\u0000\u001f\u007f" }, "[s:\"\",s:\"a/b\",s:\"\\u0022\\u005C\",s:\"\\u00E9\\u4E2D\\uD83D\\uDE00\",s:\"\\u0000\\u001F\\u007F\"]" },
        // Escapes are not normalised, so decomposed text stays decomposed.
        { "decomposed text", "e\u0301", "s:\"e\\u0301\"" },
        { "bytes", new byte[] { 0, 1, 255 }, "[i:0,i:1,i:255]" },
        { "tuple", Tuple.Create(1, "x"), "[i:1,s:\"x\"]" },
        {
            "tree",
            new Dictionary<string, object?> { ["a"] = new List<object?> { new Dictionary<string, object?>(), new List<object?>() }, ["\u00e9"] = null, ["t"] = true },
            "{a=[{},[]],\u00e9=null,t=true}"
        },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Reads_back_what_it_wrote(string kind, object? value, string expected)
    {
        // The kind argument only names the case in the failure message. ASCII is checked on the
        // written text, since reading alone would not tell an escaped character from a raw one.
        string text = Json.ToString(value);
        Assert.True(Ascii.IsValid(text), kind + ": output is not pure ASCII");
        Assert.Equal(expected, ValueText.Describe(Json.Parse(text)));
    }

    /// <summary>
    /// The string holds lone surrogates, which the reader refuses as raw characters, so they
    /// survive only because the writer escapes them.
    /// </summary>
    [Fact]
    public void Every_UTF16_code_unit_survives_writing_and_reading()
    {
        var sb = new StringBuilder();
        for (int c = 0; c <= char.MaxValue; c++)
        {
            sb.Append((char)c);
        }
        string all = sb.ToString();
        string text = Json.ToString(new List<object?> { all });
        Assert.True(Ascii.IsValid(text));
        var back = Assert.IsType<List<object?>>(Json.Parse(text));
        Assert.Equal(all, Assert.IsType<string>(back[0]));
    }

    /// <summary>
    /// This works only for text already in the writer's form: no blanks, non-ASCII escaped, numbers
    /// in plain form. Key order has to survive as well.
    /// </summary>
    [Fact]
    public void A_parsed_tree_is_written_back_to_the_same_text()
    {
        string text = """{"vqm":{"type":"audiomsg","srate":16000,"duration":3200,"sign":"0f"},"custom":{"k":[1,-2,2.5,true,null,"\u00e9"],"e":{}}}""";
        Assert.Equal(text, Json.ToString(Json.ParseObject(text)));
    }
}
