/*
 * Checks how a history answer of the service becomes a result object. Page, PageWith and Row build
 * answers in the service's layout, and BuildHistoryMessageResult reads them. Broken rows or keys
 * make the whole page throw, while a file row with a bad body or bad attributes stays in the page
 * and is recorded. For P2P pages a second call, AdjustHistoryMessageResultForP2PMessage, then
 * turns direction codes into user ids.
 */
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Messaging.Tests.Files;

namespace Zorv.Messaging.Tests.History;

public class HistoryResultTests
{
    private const long GROUP = 77;

    private static Answer Page(params List<object?>[] rows) => PageWith(rows.Cast<object?>().ToList());

    /// <summary>
    /// Takes any object as msgs, so that a test can pass something that is not a list. Without end,
    /// the answer lacks one key the reader requires.
    /// </summary>
    private static Answer PageWith(object? msgs, bool withEnd = true)
    {
        var answer = new Answer(1);
        answer.Param("num", 20);
        answer.Param("lastid", 900L);
        answer.Param("begin", 1000L);
        if (withEnd)
        {
            answer.Param("end", 2000L);
        }
        answer.Param("msgs", msgs);
        return answer;
    }

    /// <summary>
    /// Values are read by position: cursor, sender, type, message id, deleted flag, body,
    /// attributes, modified time. Two are derived from the cursor so that mixed-up rows show:
    /// cursor 1 gives message id 10 and time 1501.
    /// </summary>
    private static List<object?> Row(long cursor, object? body, byte mtype = 30, string? attrs = "", long from = 5) =>
        [cursor, from, mtype, cursor * 10, false, body, attrs, 1500L + cursor];

    [Fact]
    public void Deleted_rows_are_left_out_and_the_page_counts_its_own_rows()
    {
        var result = VQMClient.BuildHistoryMessageResult(GROUP, Page(Row(1, "a"), [2L, 5L, (byte)30, 20L, true], Row(3, "c")), null);
        // The count is 2, the rows kept, although the answer says num 20 and holds three rows.
        Assert.Equal((2, 900L, 1000L, 2000L), (result.count, result.lastCursorId, result.beginMsec, result.endMsec));
        Assert.Equal([1L, 3L], result.messages!.Select(m => m.cursorId));
        var first = result.messages![0];
        Assert.Equal((5L, GROUP, 10L, (byte)30, "a", 1501L), (first.fromUid, first.toId, first.messageId, first.messageType, first.stringMessage, first.modifiedTime));
        Assert.Null(first.fileInfo);
    }

    [Fact]
    public void Bodies_become_bytes_or_text_and_empty_pages_have_an_empty_list()
    {
        // Bytes stay binary and leave the text null, other values such as 42 become text, and null
        // attributes stay null.
        var result = VQMClient.BuildHistoryMessageResult(GROUP, Page(Row(1, new byte[] { 1, 2 }), Row(2, 42), Row(3, "t", attrs: null)), null);
        Assert.Equal([1, 2], result.messages![0].binaryMessage!);
        Assert.Null(result.messages[0].stringMessage);
        Assert.Equal("42", result.messages[1].stringMessage);
        Assert.Null(result.messages[2].attrs);

        var empty = VQMClient.BuildHistoryMessageResult(GROUP, Page(), null);
        Assert.Equal(0, empty.count);
        Assert.Empty(empty.messages!);
    }

    /// <summary>
    /// The exception types are those the reader runs into. The row of 6 values has a deleted flag
    /// of false, so its missing values are needed, unlike in a deleted row.
    /// </summary>
    public static TheoryData<string, object?, Type> Unreadable => new()
    {
        { "row of 4 values", new List<object?> { new List<object?> { 1L, 5L, (byte)30, 10L } }, typeof(InvalidCastException) },
        { "row of 6 values, not deleted", new List<object?> { new List<object?> { 1L, 5L, (byte)30, 10L, false, "a" } }, typeof(InvalidCastException) },
        { "nil body", new List<object?> { Row(1, null) }, typeof(ArgumentNullException) },
        { "row not a list", new List<object?> { "row" }, typeof(InvalidCastException) },
        { "msgs not a list", "rows", typeof(InvalidCastException) },
        { "cursor not a number", new List<object?> { new List<object?> { "x", 5L, (byte)30, 10L, false, "a", "", 1L } }, typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_row_that_breaks_the_service_layout_makes_the_page_unreadable(string why, object? msgs, Type error)
    {
        // The text serves to name the case in the test output and is not checked.
        _ = why;
        Assert.Throws(error, () => VQMClient.BuildHistoryMessageResult(GROUP, PageWith(msgs), null));
    }

    [Fact]
    public void A_missing_key_makes_the_page_unreadable()
    {
        Assert.Throws<KeyNotFoundException>(() => VQMClient.BuildHistoryMessageResult(GROUP, PageWith(new List<object?>(), withEnd: false), null));
    }

    /// <summary>
    /// Five values are enough once the fifth says deleted, because the values after it are not
    /// needed.
    /// </summary>
    [Fact]
    public void A_deleted_row_of_five_values_is_skipped_without_error()
    {
        var result = VQMClient.BuildHistoryMessageResult(GROUP, Page([1L, 5L, (byte)30, 10L, true]), null);
        Assert.Empty(result.messages!);
    }

    /// <summary>
    /// The body and the attributes are read apart from each other: a bad size keeps the url, and a
    /// bad url does not cost the custom attributes. In the last row neither can be read.
    /// </summary>
    public static TheoryData<string, string, string> BadFileRows => new()
    {
        // body, attrs, what the row keeps
        { "{\"url\":\"http://f/1\",\"size\":\"big\"}", "{\"custom\":{\"k\":1}}", "url" },
        { "{\"url\":7,\"size\":3}", "{\"custom\":\"mine\"}", "attrs" },
        { "not json", "{\"vqm\":{\"type\":\"audiomsg\",\"lang\":5}}", "none" },
    };

    [Theory]
    [MemberData(nameof(BadFileRows))]
    public void A_file_row_whose_body_or_attributes_do_not_read_stays_with_what_did_and_is_recorded(string body, string attrs, string kept)
    {
        // The game's recorder may fail as well: the page is the same.
        foreach (var recorder in new[] { new Recorder(), new Recorder { Throws = true } })
        {
            // The good row after the bad one shows that reading goes on to the end of the page.
            var result = VQMClient.BuildHistoryMessageResult(GROUP, Page(Row(1, body, 41, attrs), Row(2, "after")), recorder);
            Assert.Equal(2, result.count);
            var file = result.messages![0];
            Assert.NotNull(file.fileInfo);
            Assert.NotEmpty(recorder.Texts);
            switch (kept)
            {
                case "url":
                    Assert.Equal("http://f/1", file.fileInfo.url);
                    // A custom object is given back as JSON text, while a custom string, as in the
                    // attrs case, comes back without quotes.
                    Assert.Equal("{\"k\":1}", file.attrs);
                    break;
                case "attrs":
                    Assert.Equal("mine", file.attrs);
                    break;
            }
            Assert.Equal("after", result.messages[1].stringMessage);
        }
    }

    /// <summary>
    /// Ten rows with texts of 1.9 million characters may record 80,000 characters together, so a
    /// text kept whole even once would break the limit. The lower bound of 1 makes sure something
    /// is recorded.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileFileTexts.Table), MemberType = typeof(HostileFileTexts))]
    public void A_file_row_that_does_not_read_is_recorded_with_its_texts_cut(string _, string body, string attrs)
    {
        var recorder = new Recorder();
        var rows = Enumerable.Range(1, 10).Select(i => Row(i, body, 41, attrs)).ToArray();
        Assert.Equal(10, VQMClient.BuildHistoryMessageResult(GROUP, Page(rows), recorder).count);
        Assert.InRange(recorder.Texts.Sum(t => t.Length), 1, 10 * HostileFileTexts.RECORDED_PER_MESSAGE);
    }

    /// <summary>
    /// Type 40 turns the body into file information and leaves the text null; 51 is the first type
    /// past the file range and gets none.
    /// </summary>
    [Fact]
    public void A_good_file_row_gets_its_file_information_and_a_type_above_50_none()
    {
        var result = VQMClient.BuildHistoryMessageResult(GROUP, Page(
            Row(1, "{\"url\":\"u\",\"size\":9,\"surl\":\"s\"}", 40, "{\"custom\":\"\"}"),
            Row(2, "{\"url\":\"u\"}", 51)), null);
        Assert.Equal(("u", 9, "s"), (result.messages![0].fileInfo!.url, result.messages[0].fileInfo!.size, result.messages[0].fileInfo!.surl));
        Assert.Null(result.messages[0].stringMessage);
        Assert.Null(result.messages[1].fileInfo);
    }

    /// <summary>
    /// For P2P rows the sender field holds a code: 1 means from the first id to the second, 2 the
    /// reverse. Any other value, such as 7, leaves the row as it was built, with receiver 0.
    /// </summary>
    [Fact]
    public void P2P_rows_are_turned_by_their_direction_code()
    {
        var result = VQMClient.BuildHistoryMessageResult(0, Page(Row(1, "a", from: 1), Row(2, "b", from: 2), Row(3, "c", from: 7)), null);
        // Changes the messages of the given result in place, so it has to follow the build.
        VQMClient.AdjustHistoryMessageResultForP2PMessage(100, 200, result);
        Assert.Equal([(100L, 200L), (200L, 100L), (7L, 0L)], result.messages!.Select(m => (m.fromUid, m.toId)));
    }
}
