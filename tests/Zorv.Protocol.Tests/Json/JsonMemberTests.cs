/*
 * Checks that reading chosen members of a JSON object agrees with parsing the whole object and
 * picking those members out. Each text is read through Json.ParseObject, which gives the
 * reference, and through both Json.ParseMembers and JsonParser.ParseMembers. Values and
 * JsonExceptions alike are turned into strings, so a refusal is compared just as a result is. One
 * array of Member records drives both sides: SetOf turns it into the JsonMemberSet the readers
 * take, and the two Describe overloads walk it to print what was found. Further tests cover the
 * text kept for an object member and the rules of the set itself.
 */
using System.Text;
using com.zorv.common;
using JsonException = com.zorv.common.JsonException;

namespace Zorv.Protocol.Tests.JsonCodec;

/// <summary>
/// Reading some members of an object must give what the whole parse gives for them, and the whole parse's
/// error for every text it refuses, whether the text is plain enough for the one-pass reader or not.
/// </summary>
public class JsonMemberTests
{
    // The shape the file readers take: an object of some members, an object kept as text, plain values.
    private static readonly Member[] shape =
    [
        new("url"),
        new("size"),
        new("vqm", [new("type"), new("lang"), new("duration")]),
        new("custom", Text: true),
        new(""),
    ];

    /// <summary>
    /// Static field initialisers run in textual order, so this field has to stay below shape; above
    /// it, SetOf would be handed null and the type would fail to initialise.
    /// </summary>
    private static readonly JsonMemberSet set = SetOf(shape);

    /// <summary>
    /// Also a seed for the one-edit test. The codec, srate and sign keys are not in shape, so they
    /// must be read past inside a member that is taken, while custom nests an array and an object
    /// in the kept text.
    /// </summary>
    private const string FILE_ATTRS =
        """{"vqm":{"type":"audiomsg","codec":"amr-wb","srate":16000,"lang":"en","duration":3200,"sign":"0123456789abcdef"},"custom":{"team":"red","n":[1,2,{"x":null}]}}""";

    private const string FILE_BODY = """{"url":"https://files.example/v/1","size":20480,"surl":"s"}""";

    /// <summary>
    /// No expected result is listed, because the whole parse supplies it; a new case is just one
    /// more text, whether it is accepted or refused.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        FILE_ATTRS,
        FILE_BODY,
        "{}",
        """{"url":null,"size":-7,"":true,"custom":null,"vqm":null}""",
        """{"vqm":[1,{"type":2}],"custom":[1]}""",
        """{"vqm":"text","custom":5,"size":false}""",
        """{"vqm":{},"custom":{}}""",
        // Forms the one-pass reader leaves to the parser.
        """ { "url" : "u" , "size" : 1 } """,
        """{"u\u0072l":"escaped key","size":"\u00e9"}""",
        """{"url":"a\"b","custom":{"k":"a\"b\\c"}}""",
        """{"url":"a\/b","custom":{"k":"a\/b"}}""",
        """{"size":1.5,"custom":{"r":1.5,"e":1e3,"w":-0,"z":007,"p":+5}}""",
        """{"size":123456789012345678901,"custom":{"big":9223372036854775807,"u":18446744073709551615}}""",
        """{"url":TRUE,"custom":{"n":Null,"i":Infinity,"nan":nan}}""",
        """{"url":"u","custom":{"a":[1,],"b":{"c":1,},},}""",
        "{\"url\":\"u\u00a0\",\"custom\":{\"k\":\"\u00e9\"}}\u2028",
        "{\"url\":\"e\u0301\",\"custom\":{\"e\u0301\":1}}",
        "{\"url\":\"\t\u0001\",\"custom\":{\"k\":\"\t\"}}",
        """{"url":"u"} trailing text""",
        "{\"url\":\"u\"}\ud800",
        """{"custom":{"a":{"b":{"c":{"d":[[[[[]]]]]}}}}}""",
        """{"custom":{"k1":1,"k2":2,"k3":3,"k4":4,"k5":5,"k6":6,"k7":7,"k8":8,"k9":9,"k10":10}}""",
        // Repeated keys, at the top, inside a member taken and inside one read past.
        """{"url":"a","url":"b"}""",
        """{"vqm":{"lang":"en","lang":"fr"}}""",
        """{"other":{"x":1,"y":{"z":1,"z":2}},"url":"u"}""",
        """{"other":{"k1":1,"k2":2,"k3":3,"k4":4,"k5":5,"k6":6,"k7":7,"k8":8,"k9":9,"k1":10}}""",
        """{"custom":{"a":1,"a":1}}""",
        // More keys in an object than the one-pass reader takes, with and without a repeat at the end.
        "{\"custom\":{" + string.Join(",", Enumerable.Range(1, 40).Select(i => "\"k" + i + "\":" + i)) + "},\"url\":\"u\"}",
        "{\"other\":{" + string.Join(",", Enumerable.Range(1, 40).Select(i => "\"k" + i + "\":" + i)) + ",\"k7\":0},\"url\":\"u\"}",
        // Refused texts and other roots.
        "",
        "  ",
        "[1]",
        "\"text\"",
        "null",
        """{"url":""",
        """{"url":"u",""",
        """{"url":"u" "size":1}""",
        """{"url":}""",
        """{url:"u"}""",
        """{"url":"u\x"}""",
        """{"url":"\u12"}""",
        """{"url":"\u12G4"}""",
        """{"size":1-2}""",
        """{"size":--1}""",
        """{"size":1.2.3}""",
        """{"custom":{"a":tru}}""",
        """{"custom":]}""",
        """{"custom":{"a":1]}""",
        """{,"url":"u"}""",
        "{\"custom\":" + new string('[', 600) + new string(']', 600) + "}",
    };

    /// <summary>
    /// The reference is computed once and held against both entry points, since agreement of the
    /// two with each other would not show that either matches the whole parse.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Members_read_are_the_whole_parse_picked(string text)
    {
        string expected = Expected(text);
        Assert.Equal(expected, Actual(() => Json.ParseMembers(text, set)));
        Assert.Equal(expected, Actual(() => JsonParser.Create(text).ParseMembers(set)));
    }

    // Every text one edit away from the file texts: one character dropped, or one of the characters that
    // change how a text reads put in anywhere.
    [Fact]
    public void Members_read_are_the_whole_parse_picked_for_every_text_one_edit_away()
    {
        // Twenty-one characters: JSON punctuation, pieces of numbers, literals and escapes, a
        // non-ASCII letter, a combining mark that can merge with the letter before it under NFC, a
        // no-break space and a lone surrogate. A text of n characters therefore gives n removals
        // and 21(n + 1) insertions, so 59 characters make 1319 checks.
        const string INSERTS = " ,:\"\\{}[]0-.eEtnx\u00e9\u0301\u00a0\ud800";
        var failures = new List<string>();
        foreach (string text in new[] { FILE_ATTRS, FILE_BODY })
        {
            // The bound includes text.Length so that characters are also put in after the last
            // one; Remove would throw at that index, hence the test inside.
            for (int at = 0; at <= text.Length; at++)
            {
                if (at < text.Length)
                {
                    Check(text.Remove(at, 1), failures);
                }
                foreach (char c in INSERTS)
                {
                    Check(text.Insert(at, c.ToString()), failures);
                }
            }
        }
        // Differences are gathered rather than asserted one by one, so a single run shows up to
        // ten of them side by side.
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
    }

    // An object kept as text is written as the writer writes it built, taken from the text when that is
    // the same and built otherwise.
    [Theory]
    [InlineData("""{"a":1,"b":[true,false,null],"c":{"d":"e"},"f":[]}""")]
    [InlineData("""{"a":-12,"b":0,"c":"q\"uote\\d","d":"~ !"}""")]
    [InlineData("""{ "a" : 1 }""")]
    [InlineData("""{"a":[1,]}""")]
    [InlineData("""{"a":007,"b":-0,"c":+1,"d":1.0,"e":2e3,"f":1234567890123456789}""")]
    [InlineData("""{"a":"\/","b":"\u0041","c":"\n"}""")]
    [InlineData("{\"a\":\"\u00e9\",\"b\":\"\u007f\",\"c\":\"\t\"}")]
    [InlineData("""{"a":TRUE,"b":nan,"c":Infinity}""")]
    public void An_object_kept_as_text_is_written_as_the_writer_writes_it(string custom)
    {
        // The case is wrapped as the custom member because set marks that name with WithText,
        // which is what makes the value come back as a JsonObjectText.
        var members = Json.ParseMembers("{\"custom\":" + custom + "}", set);
        Assert.True(members.TryGetValue("custom", out object? value));
        // The reference is a full parse written out again, so number forms and escapes end in the
        // writer's form: 007 is read as the integer 7 and must be written as 7, not copied.
        Assert.Equal(Json.ToString(Json.Parse(custom)), Assert.IsType<JsonObjectText>(value).Written());
    }

    /// <summary>
    /// A member present in the text but absent from the set, here size, must look like a missing
    /// one: TryGetValue gives false and a null value. Names must be unique across plain and text
    /// members together.
    /// </summary>
    [Fact]
    public void Names_outside_the_set_are_not_found_and_sets_refuse_repeated_names()
    {
        var members = Json.ParseMembers(FILE_BODY, new JsonMemberSet("url"));
        Assert.True(members.TryGetValue("url", out object? url));
        Assert.Equal("https://files.example/v/1", url);
        Assert.False(members.TryGetValue("size", out object? size));
        Assert.Null(size);
        Assert.Throws<ArgumentException>(() => new JsonMemberSet("a", "a"));
        Assert.Throws<ArgumentException>(() => new JsonMemberSet("a").WithText("a"));
    }

    /// <summary>
    /// Records a difference when either reader departs from the reference, and keeps all three
    /// results so that the message tells which one did.
    /// </summary>
    private static void Check(string text, List<string> failures)
    {
        string expected = Expected(text);
        string plain = Actual(() => Json.ParseMembers(text, set));
        string parsed = Actual(() => JsonParser.Create(text).ParseMembers(set));
        if (plain != expected || parsed != expected)
        {
            failures.Add(Escape(text) + "\n  whole: " + expected + "\n  plain: " + plain + "\n  parsed: " + parsed);
        }
    }

    /// <summary>
    /// Only JsonException becomes a string. Another exception type passes through and fails the
    /// test, so a crash in a reader cannot count as a matching refusal.
    /// </summary>
    private static string Expected(string text)
    {
        try
        {
            return Describe(Json.ParseObject(text), shape);
        }
        catch (JsonException e)
        {
            return Failure(e);
        }
    }

    private static string Actual(Func<JsonMembers> read)
    {
        try
        {
            return Describe(read(), shape);
        }
        catch (JsonException e)
        {
            return Failure(e);
        }
    }

    /// <summary>
    /// Members are printed in the order of the array, not of the text, and absent ones are left
    /// out, which keeps null apart from missing: {"url":null} gives {url=null;} and {} gives {}.
    /// The other overload must print the same format, or equal readings would compare as different.
    /// </summary>
    private static string Describe(Dictionary<string, object?> map, Member[] members)
    {
        var sb = new StringBuilder("{");
        foreach (Member member in members)
        {
            if (map.TryGetValue(member.Name, out object? value))
            {
                // The shape applies only when the value is an object. With "vqm":"text" or
                // "custom":5 the last arm prints the plain value, as the member readers must also
                // return it.
                sb.Append(member.Name).Append('=').Append(value switch
                {
                    Dictionary<string, object?> inner when member.Inner is not null => Describe(inner, member.Inner),
                    Dictionary<string, object?> written when member.Text => "text:" + Json.ToString(written),
                    _ => ValueText.Describe(value),
                }).Append(';');
            }
        }
        return sb.Append('}').ToString();
    }

    private static string Describe(JsonMembers read, Member[] members)
    {
        var sb = new StringBuilder("{");
        foreach (Member member in members)
        {
            if (read.TryGetValue(member.Name, out object? value))
            {
                // Here the type of the value picks the arm. Inner is set whenever a JsonMembers
                // comes back, because SetOf calls WithObject for just those members.
                sb.Append(member.Name).Append('=').Append(value switch
                {
                    JsonMembers inner => Describe(inner, member.Inner!),
                    JsonObjectText text => "text:" + text.Written(),
                    _ => ValueText.Describe(value),
                }).Append(';');
            }
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// The inner exception is part of the string, so two refusals match only if type, message and
    /// underlying cause agree.
    /// </summary>
    private static string Failure(Exception e) =>
        e.GetType().Name + ": " + e.Message + (e.InnerException is { } inner ? " / " + inner.GetType().Name + ": " + inner.Message : "");

    private static string Escape(string text) =>
        string.Concat(text.Select(c => c is >= ' ' and < '\u007f' ? c.ToString() : "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Plain names go to the constructor and the others are added one by one, keeping the set each
    /// call returns. Inner arrays are converted by recursion, so shapes may nest.
    /// </summary>
    private static JsonMemberSet SetOf(Member[] members)
    {
        var result = new JsonMemberSet([.. members.Where(m => m.Inner is null && !m.Text).Select(m => m.Name)]);
        foreach (Member member in members)
        {
            if (member.Inner is not null)
            {
                result = result.WithObject(member.Name, SetOf(member.Inner));
            }
            else if (member.Text)
            {
                result = result.WithText(member.Name);
            }
        }
        return result;
    }

    /// <summary>
    /// With neither Inner nor Text the member is a plain value. SetOf looks at Inner first, so Text
    /// has no effect on a member that has both.
    /// </summary>
    private sealed record Member(string Name, Member[]? Inner = null, bool Text = false);
}
