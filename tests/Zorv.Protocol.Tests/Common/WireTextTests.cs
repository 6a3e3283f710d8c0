/*
 * Checks that long texts from the wire are cut before they land in error messages. The first test
 * pins down the quoting helper itself; the theory then feeds texts of 1.9 million characters to
 * the converters and the JSON parser and measures the messages of the resulting exception chain.
 */
using com.zorv.common;
using com.zorv.proto;

namespace Zorv.Protocol.Tests.Common;

public class WireTextTests
{
    private const int LONG = 1_900_000;

    private static readonly string longText = new('x', LONG);

    [Fact]
    public void A_short_text_is_quoted_whole_and_a_long_one_as_its_prefix_and_length()
    {
        Assert.Equal("", WireText.Quote((string?)null));
        Assert.Equal("abc", WireText.Quote("abc"));
        string limit = new('a', WireText.QUOTED_CHARS);
        // A text exactly at the limit comes back as the same instance, neither cut nor copied.
        Assert.Same(limit, WireText.Quote(limit));
        Assert.Equal(new string('x', WireText.QUOTED_CHARS) + "... (1900000 characters)", WireText.Quote(longText));
        Assert.Equal(WireText.Quote(longText), WireText.Quote(longText.AsSpan()));
        // A pair of surrogates across the cut is left out whole.
        string pairs = new string('a', WireText.QUOTED_CHARS - 1) + string.Concat(Enumerable.Repeat("\U0001F600", 10));
        // The text has 255 letters plus 10 pairs of 2 chars, 275 in all. A cut at 256 would split
        // the first pair, so only the 255 letters are kept.
        Assert.Equal(new string('a', WireText.QUOTED_CHARS - 1) + "... (275 characters)", WireText.Quote(pairs));
    }

    private static string Pad(string text) => new string(' ', LONG) + text + new string(' ', LONG);

    /// <summary>
    /// Each entry ends in a comma, so another key must follow it in the object.
    /// </summary>
    private static string Keys(int count) => string.Concat(Enumerable.Range(0, count).Select(i => "\"k" + i + "\":1,"));

    /// <summary>
    /// The reads are delegates so that they run inside Assert.Throws and not while the table is
    /// built.
    /// </summary>
    public static TheoryData<string, Func<object?>, Type> HostileTexts => new()
    {
        { "int64 of a long word", () => PayloadConvert.ToInt64(longText), typeof(FormatException) },
        { "int64 of digits with a NUL", () => PayloadConvert.ToInt64(new string('1', LONG) + "\0"), typeof(FormatException) },
        { "uint8 of a padded 300", () => PayloadConvert.ToByte(Pad("300")), typeof(OverflowException) },
        { "bool of a long word", () => PayloadConvert.ToBoolean(longText), typeof(FormatException) },
        { "JSON key twice in a small object", () => Json.ParseObject("{\"" + longText + "\":1,\"" + longText + "\":2}"), typeof(InvalidJsonException) },
        { "JSON key twice in a large object", () => Json.ParseObject("{" + Keys(20) + "\"" + longText + "\":1,\"" + longText + "\":2}"), typeof(InvalidJsonException) },
        { "JSON exponent without digits", () => Json.ParseObject("{\"n\":1" + new string('3', LONG) + "e}"), typeof(InvalidJsonException) },
        { "JSON number with a sign inside", () => Json.ParseObject("{\"n\":1" + new string('1', LONG) + "-2}"), typeof(InvalidJsonException) },
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void An_error_about_a_long_wire_text_quotes_it_cut(string _, Func<object?> read, Type expected)
    {
        var error = Assert.Throws(expected, () => read());
        // What a record of the error would show: its message and those of its inner errors.
        var texts = new List<string>();
        // Inner errors count too, as a wrapper with a short message could still carry the full
        // text inside.
        for (var e = error; e != null; e = e.InnerException)
        {
            texts.Add(e.Message);
        }
        Assert.True(texts.Sum(t => t.Length) < 4 * WireText.QUOTED_CHARS, string.Join(" | ", texts.Select(t => t[..Math.Min(t.Length, 400)])));
    }
}
