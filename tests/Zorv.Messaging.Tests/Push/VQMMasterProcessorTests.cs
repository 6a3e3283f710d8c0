/*
 * Drives the master processor with hand-built quests and checks what reaches the game and what
 * reaches the error recorder. A test builds a quest from key and value pairs, looks up the handler
 * by the quest's method name and calls it, as Run does with the added demand that the answer be
 * null. The cases cover the choice of operation by method and message type, the dropping of
 * repeats, the reading of chat, file and binary bodies, and the difference between a fault that is
 * recorded and one that is raised.
 */
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Messaging.Tests.Files;

namespace Zorv.Messaging.Tests.Push;

public sealed class VQMMasterProcessorTests
{
    private readonly RecordingProcessor game = new();
    private readonly Recorder recorder = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so rows can
    /// reuse message id 100 without being taken for repeats of one another.
    /// </summary>
    private readonly VQMMasterProcessor master;

    public VQMMasterProcessorTests()
    {
        master = new VQMMasterProcessor(game);
        master.SetErrorRecorder(recorder);
    }

    private static Quest Push(string method, params (string Key, object? Value)[] keys)
    {
        var quest = new Quest(method);
        foreach (var (key, value) in keys)
        {
            quest.Param(key, value);
        }
        return quest;
    }

    /// <summary>
    /// The lookup must find a handler, and the null answer is asserted on every call, so a push
    /// that raises or replies fails the test here.
    /// </summary>
    private void Run(Quest quest) => Assert.Null(master.GetQuestProcessDelegate(quest.Method)!(1, "127.0.0.1:1", quest));

    /// <summary>
    /// These keys are common to the four push methods; the caller puts the sender and target keys
    /// in front. A test that sends several distinct messages must vary mid, because a repeated one
    /// is dropped.
    /// </summary>
    private static (string, object?)[] Body(byte mtype, object? msg, long mid = 100) =>
        [("mid", mid), ("mtype", mtype), ("attrs", "a"), ("mtime", 1234L), ("msg", msg)];

    private static Quest P2P(byte mtype, object? msg, long mid = 100) => Push("pushmsg", [("from", 7L), ("to", 8L), .. Body(mtype, msg, mid)]);

    /// <summary>
    /// Type 30 goes to the chat operation, 32 to the command one and 40 to 50 to the file one, with
    /// both ends tested; other types, such as 35, 39 and 51, fall to the plain message operation.
    /// </summary>
    public static TheoryData<string, byte, string> Dispatches => new()
    {
        { "pushmsg", 30, "PushChat" }, { "pushmsg", 32, "PushCmd" }, { "pushmsg", 40, "PushFile" }, { "pushmsg", 50, "PushFile" },
        { "pushmsg", 35, "PushMessage" }, { "pushmsg", 51, "PushMessage" }, { "pushmsg", 200, "PushMessage" },
        { "pushgroupmsg", 30, "PushGroupChat" }, { "pushgroupmsg", 32, "PushGroupCmd" }, { "pushgroupmsg", 41, "PushGroupFile" },
        { "pushgroupmsg", 1, "PushGroupMessage" },
        { "pushroommsg", 30, "PushRoomChat" }, { "pushroommsg", 32, "PushRoomCmd" }, { "pushroommsg", 42, "PushRoomFile" },
        { "pushroommsg", 39, "PushRoomMessage" },
        { "pushbroadcastmsg", 30, "PushBroadcastChat" }, { "pushbroadcastmsg", 32, "PushBroadcastCmd" },
        { "pushbroadcastmsg", 45, "PushBroadcastFile" }, { "pushbroadcastmsg", 60, "PushBroadcastMessage" },
    };

    [Theory]
    [MemberData(nameof(Dispatches))]
    public void Each_kind_and_type_reaches_its_operation_once_with_its_identity(string method, byte mtype, string operation)
    {
        // A chat body has to be a map of texts; a plain string of type 30 would be recorded and
        // dropped instead of delivered.
        object msg = mtype == 30 ? new Dictionary<object, object?> { ["sourceText"] = "hi" } : "body";
        (string, object?)[] identity = method switch
        {
            "pushmsg" => [("from", 7L), ("to", 8L)],
            "pushgroupmsg" => [("gid", 5L), ("from", 7L)],
            "pushroommsg" => [("from", 7L), ("rid", 6L)],
            _ => [("from", 7L)],
        };
        var quest = Push(method, [.. identity, .. Body(mtype, msg)]);
        Run(quest);
        // The second run carries the same ids, so the single delivery asserted next also shows
        // that a repeat is dropped.
        Run(quest);
        var (got, message) = Assert.Single(game.Received);
        Assert.Equal(operation, got);
        // The target id comes from a different key for each method: "to", "gid" or "rid". A
        // broadcast has no target, so it is 0.
        long toId = method switch { "pushmsg" => 8, "pushgroupmsg" => 5, "pushroommsg" => 6, _ => 0 };
        Assert.Equal((7L, toId, 100L, mtype, "a", 1234L), (message.fromUid, message.toId, message.mid, message.mtype, message.attrs, message.mtime));
        Assert.Equal(mtype == 30 ? "hi" : "body", message.stringMessage);
        // "body" is not valid JSON, yet the file types still get a fileInfo object, and their text
        // stays in stringMessage.
        Assert.Equal(mtype is >= 40 and <= 50, message.fileInfo != null);
    }

    [Fact]
    public void A_voice_push_carries_its_file_information_and_an_unreadable_body_still_arrives_recorded()
    {
        // The "vqm" part describes the voice file and "custom" holds the game's own attributes, so
        // the game should see only "hi" as attrs.
        const string ATTRS = "{\"vqm\":{\"type\":\"audiomsg\",\"lang\":\"en\",\"duration\":3200,\"sign\":\"s\"},\"custom\":\"hi\"}";
        Run(Push("pushmsg", ("from", 7L), ("to", 8L), ("mid", 1L), ("mtype", (byte)41), ("attrs", ATTRS), ("mtime", 1L),
            ("msg", "{\"url\":\"u\",\"size\":12}")));
        // A new mid is needed here, or this push would be dropped as a repeat of the first.
        Run(Push("pushmsg", ("from", 7L), ("to", 8L), ("mid", 2L), ("mtype", (byte)41), ("attrs", ATTRS), ("mtime", 1L), ("msg", "not json")));

        var messages = game.Received.Select(r => r.Message).ToArray();
        Assert.Equal(2, messages.Length);
        var (read, kept) = (messages[0], messages[1]);
        // Once the body has been parsed into fileInfo, stringMessage is null; language and
        // duration come from attrs, url and size from the body.
        Assert.Equal((null, "hi", "u", 12, true, "en", 3200),
            (read.stringMessage, read.attrs, read.fileInfo!.url, read.fileInfo.size, read.fileInfo.isVQMAudio, read.fileInfo.language, read.fileInfo.duration));
        // The body and the attributes are read independently: the failed body leaves url null and
        // stays as text, while the audio mark from attrs survives.
        Assert.Equal(("not json", "hi", null, true), (kept.stringMessage, kept.attrs, kept.fileInfo!.url, kept.fileInfo.isVQMAudio));
        Assert.Equal(["Parse file msg error. Full msg: not json"], recorder.Entries.Select(r => r.Message));
    }

    [Theory]
    [MemberData(nameof(HostileFileTexts.Table), MemberType = typeof(HostileFileTexts))]
    public void A_file_push_that_does_not_read_is_recorded_with_its_texts_cut(string _, string body, string attrs)
    {
        // Ten different ids make ten deliveries, so the limit below is tested as a sum over
        // messages and not for a single one.
        for (long mid = 1; mid <= 10; mid++)
        {
            Run(Push("pushmsg", ("from", 7L), ("to", 8L), ("mid", mid), ("mtype", (byte)41), ("attrs", attrs), ("mtime", 1L), ("msg", body)));
        }
        Assert.Equal(10, game.Received.Length);
        Assert.NotEmpty(recorder.Entries);
        Assert.InRange(recorder.Texts.Sum(t => t.Length), 1, 10 * HostileFileTexts.RECORDED_PER_MESSAGE);
    }

    /// <summary>
    /// The text shown is targetText unless that is missing, null or empty, when sourceText is used.
    /// Missing and null fields both arrive as empty strings in translatedInfo, as in the last row,
    /// where a null source gives "".
    /// </summary>
    public static TheoryData<Dictionary<object, object?>, string, (string?, string?, string?, string?)> Chats => new()
    {
        { new() { ["sourceText"] = "src" }, "src", ("", "", "src", "") },
        { new() { ["source"] = "en", ["target"] = "fr", ["sourceText"] = "hi", ["targetText"] = "salut" }, "salut", ("en", "fr", "hi", "salut") },
        { new() { ["sourceText"] = "hi", ["targetText"] = "" }, "hi", ("", "", "hi", "") },
        { new() { ["source"] = null, ["sourceText"] = "hi", ["targetText"] = null }, "hi", ("", "", "hi", "") },
    };

    [Theory]
    [MemberData(nameof(Chats))]
    public void A_chat_takes_its_target_text_else_its_source_text(Dictionary<object, object?> msg, string text,
        (string?, string?, string?, string?) info)
    {
        Run(P2P(30, msg));
        var (_, message) = Assert.Single(game.Received);
        Assert.Equal(text, message.stringMessage);
        var t = message.translatedInfo!;
        Assert.Equal(info, (t.sourceLanguage, t.targetLanguage, t.sourceText, t.targetText));
        Assert.Empty(recorder.Entries);
    }

    /// <summary>
    /// A null body and a map with a non-text value fail in the same way as a body that is no map at
    /// all: with a cast error.
    /// </summary>
    public static TheoryData<object?> UnreadableChats => new()
    {
        "not a map",
        null,
        new Dictionary<object, object?> { ["sourceText"] = 5 },
        new Dictionary<object, object?> { ["targetText"] = new byte[] { 1 } },
    };

    [Theory]
    [MemberData(nameof(UnreadableChats))]
    public void A_chat_that_is_not_a_map_of_texts_is_recorded_and_dropped_and_its_repeat_too(object? msg)
    {
        Run(P2P(30, msg));
        // This body is readable but has the same mid, 100, as the failed one. It is still dropped,
        // so an id counts as seen even when its first body could not be read.
        Run(P2P(30, new Dictionary<object, object?> { ["sourceText"] = "fine" }));
        Assert.Empty(game.Received);
        var (text, error, _) = Assert.Single(recorder.Entries);
        Assert.Equal("ProcessChatMessage failed.", text);
        Assert.IsType<InvalidCastException>(error);
    }

    /// <summary>The game's recorder may fail as well: the push goes on as it would with a working one.</summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(41, true)]
    public void A_recorder_that_throws_on_an_unreadable_body_does_not_break_the_push(byte mtype, bool delivered)
    {
        var failing = new Recorder { Throws = true };
        master.SetErrorRecorder(failing);
        Run(P2P(mtype, mtype == 30 ? "not a map" : "not json"));
        // The outcome depends on the type, not on the recorder: the unreadable chat (30) is
        // dropped, the unreadable file push (41) is delivered with its text.
        Assert.Equal(delivered, game.Received.Length == 1);
        Assert.NotEmpty(failing.Entries);
    }

    [Fact]
    public void A_file_push_carries_its_file_data_and_an_unreadable_body_stays_as_text()
    {
        Run(P2P(41, "{\"url\":\"http://f/1\",\"size\":12}", mid: 1));
        Run(P2P(40, "not json", mid: 2));
        var messages = game.Received.Select(r => r.Message).ToArray();
        Assert.Equal(("http://f/1", 12), (messages[0].fileInfo!.url, messages[0].fileInfo!.size));
        Assert.Null(messages[0].stringMessage);
        Assert.Equal("not json", messages[1].stringMessage);
        // The recorded message goes on with the body, so only its start is compared.
        Assert.Contains(recorder.Entries, r => r.Message!.StartsWith("Parse file msg error.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_of_bytes_is_binary_and_text_is_text()
    {
        // The body's runtime type decides which field is filled, and the other stays null; the
        // message type plays no part between 35 and 200.
        Run(P2P(35, new byte[] { 1, 2 }, mid: 1));
        Run(P2P(200, "text", mid: 2));
        var messages = game.Received.Select(r => r.Message).ToArray();
        Assert.Equal(new byte[] { 1, 2 }, messages[0].binaryMessage);
        Assert.Null(messages[0].stringMessage);
        Assert.Equal("text", messages[1].stringMessage);
        Assert.Null(messages[1].binaryMessage);
    }

    /// <summary>
    /// Each quest breaks one handler's needs: a key left out ("to", "gid", "msg" or "mtime"), a
    /// sender given as text, an mtype of 300 that does not fit a byte, or a non-chat body that is
    /// bytes for a command, null or a number. Unlike a chat body of the wrong shape, which is
    /// recorded, these raise to the caller.
    /// </summary>
    public static TheoryData<Quest> BadPushes => new()
    {
        Push("pushmsg", ("from", 7L), ("mid", 1L), ("mtype", (byte)30)),
        Push("pushmsg", [("from", "seven"), ("to", 8L), .. Body(32, "x")]),
        Push("pushgroupmsg", [("from", 7L), .. Body(32, "x")]),
        P2P(32, new byte[] { 1 }),
        P2P(51, null),
        P2P(51, 5),
        Push("pushmsg", ("from", 7L), ("to", 8L), ("mid", 1L), ("mtype", (byte)30), ("attrs", ""), ("mtime", 1L)),
        Push("pushmsg", [("from", 7L), ("to", 8L), ("mid", 1L), ("mtype", 300), ("attrs", ""), ("mtime", 1L), ("msg", "")]),
        Push("pushroommsg", [("from", 7L), ("rid", 1L), ("mid", 1L), ("mtype", (byte)32), ("attrs", ""), ("msg", "no mtime")]),
    };

    [Theory]
    [MemberData(nameof(BadPushes))]
    public void A_push_with_a_missing_or_wrongly_typed_key_raises_before_anything_reaches_the_game(Quest quest)
    {
        var handler = master.GetQuestProcessDelegate(quest.Method)!;
        // The handler is called directly because Run would let the exception end the test.
        // ThrowsAny accepts any exception type, since the rows fail in different ways.
        Assert.ThrowsAny<Exception>(() => handler(1, "127.0.0.1:1", quest));
        Assert.Empty(game.Received);
    }

    [Fact]
    public void Without_a_game_processor_pushes_are_dropped_and_kickoutroom_reads_nothing()
    {
        master.SetProcessor(null);
        Run(P2P(32, "x"));
        Run(Push("kickoutroom"));
        // A pushmsg without keys raises when a game is set; here it passes, so the missing
        // processor is noticed before any key is read.
        Run(Push("pushmsg"));
        Assert.Empty(recorder.Entries);
    }

    [Fact]
    public void Unknown_methods_have_no_handler()
    {
        // The lookup is case-sensitive: "ping" has a handler, "Ping" gives null.
        Assert.Null(master.GetQuestProcessDelegate("sendmsg"));
        Assert.Null(master.GetQuestProcessDelegate("Ping"));
    }
}
