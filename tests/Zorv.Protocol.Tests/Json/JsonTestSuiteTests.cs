using System.Text.Json;
using com.zorv.common;
using JsonException = com.zorv.common.JsonException;

namespace Zorv.Protocol.Tests.JsonCodec;

/// <summary>
/// The public JSON parsing suite: y_ files must be read to the values System.Text.Json gives,
/// n_ and i_ files refused with our JsonException, except where our dialect decides otherwise.
/// </summary>
public class JsonTestSuiteTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (string path in Directory.GetFiles(suiteDirectory, "*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(path));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void File_is_read_as_the_suite_or_the_dialect_says(string name)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(suiteDirectory, name));
        (Outcome outcome, object? value, Exception? error) = Read(bytes);

        if (dialect.TryGetValue(name, out Rule rule))
        {
            Assert.True(Expected(rule) == outcome, $"{name} ({rule}): want {Expected(rule)}, got {outcome} {error?.Message}");
            if (outcome == Outcome.NoRoot)
            {
                Assert.Null(Json.Parse(bytes));
                var typeError = Assert.Throws<JsonTypeException>(() => Json.ParseObject(bytes));
                Assert.EndsWith(" Empty.", typeError.Message);
            }
            return;
        }
        if (name.StartsWith("y_", StringComparison.Ordinal))
        {
            Assert.True(outcome == Outcome.Accepted, $"{name}: refused: {error?.Message}");
            using JsonDocument document = JsonDocument.Parse(bytes);
            JsonDocumentCompare.AssertSame(document.RootElement, value);
        }
        else
        {
            Assert.True(outcome == Outcome.Refused, $"{name}: {outcome} {ValueText.Describe(value)}");
        }
    }

    [Fact]
    public void Every_dialect_entry_names_a_file_of_the_suite()
    {
        foreach (string name in dialect.Keys)
        {
            Assert.True(File.Exists(Path.Combine(suiteDirectory, name)), name);
        }
    }

    private static readonly string suiteDirectory =
        Path.Combine(AppContext.BaseDirectory, "TestData", "json-test-suite", "test_parsing");

    private enum Outcome
    {
        Accepted,
        Refused,
        // The text ends before the root value is complete: Parse gives null, ParseObject refuses.
        NoRoot,
    }

    /// <summary>Where the dialect decides otherwise than the suite, on purpose.</summary>
    private enum Rule
    {
        // Refused: duplicate keys are an error.
        DuplicateKey,
        // Accepted: a comma before a closing bracket is dropped.
        TrailingComma,
        // Accepted: the scan ends with the root value; what follows is not read.
        TextAfterRoot,
        // No root: a text that ends inside the root value holds no value.
        EndsBeforeRoot,
        // Accepted: true, false and null in any letter case; only the letters are compared.
        LiteralCase,
        // Accepted: a number is a run of digits, signs, points and exponents read by the float or
        // integer conversion: leading zeros, a leading +, digits missing beside the point.
        NumberForm,
        // Accepted: Infinity, inf and nan, in any letter case.
        NumberWord,
        // Accepted: a float beyond float64 reads as infinity or zero, by IEEE rounding.
        FloatRange,
        // Accepted: every Unicode white-space character separates tokens.
        UnicodeWhiteSpace,
        // Accepted: characters in strings stand as they are, control characters included.
        RawControlCharacter,
        // Accepted: an unknown escape is dropped with its backslash.
        UnknownEscape,
        // Accepted: \u escapes give UTF-16 code units as they stand; a lone surrogate half stays alone.
        LoneSurrogateEscape,
        // Accepted: nesting up to 512 levels.
        DeepNesting,
    }

    private static Outcome Expected(Rule rule) => rule switch
    {
        Rule.DuplicateKey => Outcome.Refused,
        Rule.EndsBeforeRoot => Outcome.NoRoot,
        _ => Outcome.Accepted,
    };

    private static readonly Dictionary<string, Rule> dialect = new()
    {
        ["i_structure_500_nested_arrays.json"] = Rule.DeepNesting,
        ["y_object_duplicated_key.json"] = Rule.DuplicateKey,
        ["y_object_duplicated_key_and_value.json"] = Rule.DuplicateKey,
        ["n_array_incomplete.json"] = Rule.EndsBeforeRoot,
        ["n_array_newlines_unclosed.json"] = Rule.EndsBeforeRoot,
        ["n_array_unclosed.json"] = Rule.EndsBeforeRoot,
        ["n_array_unclosed_trailing_comma.json"] = Rule.EndsBeforeRoot,
        ["n_array_unclosed_with_new_lines.json"] = Rule.EndsBeforeRoot,
        ["n_array_unclosed_with_object_inside.json"] = Rule.EndsBeforeRoot,
        ["n_object_missing_value.json"] = Rule.EndsBeforeRoot,
        ["n_object_no-colon.json"] = Rule.EndsBeforeRoot,
        ["n_structure_comma_instead_of_closing_brace.json"] = Rule.EndsBeforeRoot,
        ["n_structure_lone-open-bracket.json"] = Rule.EndsBeforeRoot,
        ["n_structure_object_unclosed_no_value.json"] = Rule.EndsBeforeRoot,
        ["n_structure_open_array_open_object.json"] = Rule.EndsBeforeRoot,
        ["n_structure_open_array_string.json"] = Rule.EndsBeforeRoot,
        ["n_structure_open_object.json"] = Rule.EndsBeforeRoot,
        ["n_structure_unclosed_array.json"] = Rule.EndsBeforeRoot,
        ["n_structure_unclosed_object.json"] = Rule.EndsBeforeRoot,
        ["i_number_double_huge_neg_exp.json"] = Rule.FloatRange,
        ["i_number_huge_exp.json"] = Rule.FloatRange,
        ["i_number_neg_int_huge_exp.json"] = Rule.FloatRange,
        ["i_number_pos_double_huge_exp.json"] = Rule.FloatRange,
        ["i_number_real_neg_overflow.json"] = Rule.FloatRange,
        ["i_number_real_pos_overflow.json"] = Rule.FloatRange,
        ["i_number_real_underflow.json"] = Rule.FloatRange,
        ["n_structure_capitalized_True.json"] = Rule.LiteralCase,
        ["i_object_key_lone_2nd_surrogate.json"] = Rule.LoneSurrogateEscape,
        ["i_string_1st_surrogate_but_2nd_missing.json"] = Rule.LoneSurrogateEscape,
        ["i_string_1st_valid_surrogate_2nd_invalid.json"] = Rule.LoneSurrogateEscape,
        ["i_string_incomplete_surrogate_and_escape_valid.json"] = Rule.LoneSurrogateEscape,
        ["i_string_incomplete_surrogate_pair.json"] = Rule.LoneSurrogateEscape,
        ["i_string_incomplete_surrogates_escape_valid.json"] = Rule.LoneSurrogateEscape,
        ["i_string_invalid_lonely_surrogate.json"] = Rule.LoneSurrogateEscape,
        ["i_string_invalid_surrogate.json"] = Rule.LoneSurrogateEscape,
        ["i_string_inverted_surrogates_U+1D11E.json"] = Rule.LoneSurrogateEscape,
        ["i_string_lone_second_surrogate.json"] = Rule.LoneSurrogateEscape,
        ["n_number_+1.json"] = Rule.NumberForm,
        ["n_number_-01.json"] = Rule.NumberForm,
        ["n_number_-2..json"] = Rule.NumberForm,
        ["n_number_.2e-3.json"] = Rule.NumberForm,
        ["n_number_0.e1.json"] = Rule.NumberForm,
        ["n_number_2.e+3.json"] = Rule.NumberForm,
        ["n_number_2.e-3.json"] = Rule.NumberForm,
        ["n_number_2.e3.json"] = Rule.NumberForm,
        ["n_number_neg_int_starting_with_zero.json"] = Rule.NumberForm,
        ["n_number_neg_real_without_int_part.json"] = Rule.NumberForm,
        ["n_number_real_without_fractional_part.json"] = Rule.NumberForm,
        ["n_number_starting_with_dot.json"] = Rule.NumberForm,
        ["n_number_with_leading_zero.json"] = Rule.NumberForm,
        ["n_number_Inf.json"] = Rule.NumberWord,
        ["n_number_NaN.json"] = Rule.NumberWord,
        ["n_number_infinity.json"] = Rule.NumberWord,
        ["n_string_unescaped_ctrl_char.json"] = Rule.RawControlCharacter,
        ["n_string_unescaped_newline.json"] = Rule.RawControlCharacter,
        ["n_string_unescaped_tab.json"] = Rule.RawControlCharacter,
        ["n_array_comma_after_close.json"] = Rule.TextAfterRoot,
        ["n_array_extra_close.json"] = Rule.TextAfterRoot,
        ["n_multidigit_number_then_00.json"] = Rule.TextAfterRoot,
        ["n_object_trailing_comment.json"] = Rule.TextAfterRoot,
        ["n_object_trailing_comment_open.json"] = Rule.TextAfterRoot,
        ["n_object_trailing_comment_slash_open.json"] = Rule.TextAfterRoot,
        ["n_object_trailing_comment_slash_open_incomplete.json"] = Rule.TextAfterRoot,
        ["n_object_with_trailing_garbage.json"] = Rule.TextAfterRoot,
        ["n_string_with_trailing_garbage.json"] = Rule.TextAfterRoot,
        ["n_structure_array_trailing_garbage.json"] = Rule.TextAfterRoot,
        ["n_structure_array_with_extra_array_close.json"] = Rule.TextAfterRoot,
        ["n_structure_close_unopened_array.json"] = Rule.TextAfterRoot,
        ["n_structure_double_array.json"] = Rule.TextAfterRoot,
        ["n_structure_number_with_trailing_garbage.json"] = Rule.TextAfterRoot,
        ["n_structure_object_followed_by_closing_object.json"] = Rule.TextAfterRoot,
        ["n_structure_object_with_trailing_garbage.json"] = Rule.TextAfterRoot,
        ["n_structure_trailing_#.json"] = Rule.TextAfterRoot,
        ["n_array_extra_comma.json"] = Rule.TrailingComma,
        ["n_array_number_and_comma.json"] = Rule.TrailingComma,
        ["n_object_trailing_comma.json"] = Rule.TrailingComma,
        ["n_structure_whitespace_formfeed.json"] = Rule.UnicodeWhiteSpace,
        ["n_string_backslash_00.json"] = Rule.UnknownEscape,
        ["n_string_escape_x.json"] = Rule.UnknownEscape,
        ["n_string_escaped_ctrl_char_tab.json"] = Rule.UnknownEscape,
        ["n_string_escaped_emoji.json"] = Rule.UnknownEscape,
        ["n_string_incomplete_surrogate_escape_invalid.json"] = Rule.UnknownEscape,
        ["n_string_invalid_backslash_esc.json"] = Rule.UnknownEscape,
        ["n_string_unicode_CapitalU.json"] = Rule.UnknownEscape,
    };

    // Bounded, so that a hang fails the test instead of stalling the run.
    private static (Outcome, object?, Exception?) Read(byte[] bytes)
    {
        var task = Task.Run<(Outcome, object?, Exception?)>(() =>
        {
            try
            {
                JsonParser parser = JsonParser.Create(bytes);
                object? value = parser.Parse();
                return parser.ResultType == JsonElementType.Empty ? (Outcome.NoRoot, null, null) : (Outcome.Accepted, value, null);
            }
            catch (JsonException e)
            {
                return (Outcome.Refused, null, e);
            }
        });
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the reader did not finish");
        return task.Result;
    }
}
