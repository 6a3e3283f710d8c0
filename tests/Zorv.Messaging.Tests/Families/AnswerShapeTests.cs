/*
 * Runs a table of prepared answers through the asynchronous and the synchronous form of each
 * listed operation and compares the code and the results. A case pairs an answer with two
 * delegates that bring both forms to one shape, an array of results plus a code, so one test
 * method serves them all. The fixture's peer gives the case's answer to the quest of each form in
 * turn. Where the forms differ in what they hand over, the case holds two expected arrays, but the
 * code is the same for both.
 */
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Messaging.Tests.Operations;
using static Zorv.Messaging.Tests.Families.Wire;

namespace Zorv.Messaging.Tests.Families;

/// <summary>Answers of every shape read by both forms: the results, the code, and what each form keeps of a partly
/// read answer or hands over on an error answer.</summary>
public sealed class AnswerShapeTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each case, so an answer set up for
    /// one case does not reach the next.
    /// </summary>
    private readonly PeerClient fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Returns a function and not an answer, because each form sends its own quest and the answer
    /// is built for that quest. Ok() without keys gives a successful answer that lacks whatever the
    /// operation requires.
    /// </summary>
    private static Func<Quest, Answer> Ok(params (string, object?)[] keys) => q => Answers.Ok(q, keys);

    /// <summary>
    /// The cases expect 200043 back unchanged as the operation's code, which sets a service error
    /// apart from the 20009 of an answer that could not be read.
    /// </summary>
    private static readonly Func<Quest, Answer> serviceError = q => Answers.Error(q, ("code", 200043), ("ex", "no"));

    /// <summary>
    /// Keys are objects, so 7 and "7" can stand side by side here and collide only when the client
    /// converts them to one key type. Two equal keys would throw while the case is built.
    /// </summary>
    private static Dictionary<object, object?> Map(params (object Key, object? Value)[] entries) =>
        entries.ToDictionary(entry => entry.Key, entry => entry.Value);

    private static TextCheckResult Text(int result, string? text = null, List<int>? tags = null, List<string>? wlist = null) =>
        new() { result = result, text = text, tags = tags, wlist = wlist };

    private static CheckResult Check(int result, List<int>? tags = null) => new() { result = result, tags = tags };

    private static TranslatedInfo Translation(string? s, string? t, string? st, string? tt) =>
        new() { sourceLanguage = s, targetLanguage = t, sourceText = st, targetText = tt };

    /// <summary>
    /// Code is shared by both forms. AsyncResults leaves out the code that the callback also
    /// receives, so that it lines up with SyncResults, which holds the out-parameters in their
    /// order.
    /// </summary>
    public sealed record AnswerCase(string Method, Func<Quest, Answer> Answer, Func<VQMClient, Action<object?[]>, bool> Async,
        Func<VQMClient, (int, object?[])> Sync, int Code, object?[] AsyncResults, object?[] SyncResults)
    {
        /// <summary>
        /// Shown as the case's name in test output; the text a record generates would list the
        /// delegates and arrays instead.
        /// </summary>
        public override string ToString() => Method;
    }

    /// <summary>
    /// For cases where both forms hand over the same results. A single null result has to be
    /// written as [null]: a bare null would be taken as the params array itself and leave no array
    /// to compare with, while two or more results can be listed plainly.
    /// </summary>
    private static AnswerCase Both(string method, Func<Quest, Answer> answer, Func<VQMClient, Action<object?[]>, bool> async,
        Func<VQMClient, (int, object?[])> sync, int code, params object?[] results) =>
        new(method, answer, async, sync, code, results, results);

    /// <summary>
    /// "p2p" is read before "group", so an answer with only "group" leaves both lists null. Numbers
    /// are converted on the way: 2.5 becomes 2, "3" becomes 3 and true becomes 1, but "x" fails
    /// with 20009. Duplicates stay, as in 4, 4, 5.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> getUnread = (c, r) => c.GetUnread((a, b, e) => r([a, b, e]));
    /// <summary>
    /// The tuple is evaluated from left to right: the call fills the out-parameters first, and the
    /// array then picks them up. The other synchronous delegates rely on the same order.
    /// </summary>
    private static readonly Func<VQMClient, (int, object?[])> getUnreadSync = c => (c.GetUnread(out var a, out var b), [a, b]);
    /// <summary>
    /// Text keys become numbers, so "1" is read as 1. The keys 7 and "7" then meet as one, which
    /// fails the whole first map instead of letting the later entry win.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> p2pUnread = (c, r) => c.GetP2PUnread((a, b, e) => r([a, b, e]), [1]);
    private static readonly Func<VQMClient, (int, object?[])> p2pUnreadSync = c => (c.GetP2PUnread(out var a, out var b, [1]), [a, b]);
    /// <summary>
    /// The body's type picks the field: bytes go to binaryMessage, and 12 becomes the stringMessage
    /// "12". Types 40 and 50 are read as file information while 39 keeps its JSON as text. For a
    /// file message, attributes with "custom" shrink to that value, and "{}" stays as it is. A type
    /// of 300, or a body that is missing, null or a list, gives no message.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> getMessage = (c, r) => c.GetMessage((m, e) => r([m, e]), 1, 2, 3, 1);
    private static readonly Func<VQMClient, (int, object?[])> getMessageSync = c => (c.GetMessage(out var m, 1, 2, 3, 1), [m]);
    /// <summary>
    /// With "targetText" missing, the callback still gets a record with the three texts read so
    /// far, whereas the out-parameter is null. Both report 20009.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> translate = (c, r) => c.Translate((t, e) => r([t, e]), "x", "fr");
    private static readonly Func<VQMClient, (int, object?[])> translateSync = c => (c.Translate(out var t, "x", "fr"), [t]);
    /// <summary>
    /// "classification" may be missing, which gives a null list and code 0. If present it must be a
    /// list: "a" fails with 20009 but keeps the text already read. Its items become text, so 1 is
    /// read as "1".
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> profanity = (c, r) => c.Profanity((t, l, e) => r([t, l, e]), "x", true);
    private static readonly Func<VQMClient, (int, object?[])> profanitySync = c => (c.Profanity(out var t, out var l, "x", true), [t, l]);
    /// <summary>
    /// "text" is read before "lang", so an answer without "lang" hands over "t" and an empty text.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> speech = (c, r) => c.SpeechToText((t, l, e) => r([t, l, e]), "u", "en");
    private static readonly Func<VQMClient, (int, object?[])> speechSync = c => (c.SpeechToText(out var t, out var l, "u", "en"), [t, l]);
    /// <summary>
    /// "result" is required and read first. Without it the "text" in the answer is not taken over
    /// either, and the record keeps its defaults; with result 3 and unreadable tags, the 3 stays.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> textCheck = (c, r) => c.TextCheck((t, e) => r([t, e]), "x");
    private static readonly Func<VQMClient, (int, object?[])> textCheckSync = c => (c.TextCheck(out var t, "x"), [t]);
    private static readonly Func<VQMClient, Action<object?[]>, bool> videoCheck = (c, r) => c.VideoCheck((t, e) => r([t, e]), "u", "v");
    private static readonly Func<VQMClient, (int, object?[])> videoCheckSync = c => (c.VideoCheck(out var t, "u", "v"), [t]);
    /// <summary>
    /// A missing "onlines" gives an empty set and code 0, but an unreadable one gives null and
    /// 20009, so a caller can tell nobody online from not known.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> membersOnline = (c, r) => c.GetGroupMembers((a, b, e) => r([a, b, e]), 5);
    private static readonly Func<VQMClient, (int, object?[])> membersOnlineSync = c => (c.GetGroupMembers(out var a, out var b, 5), [a, b]);
    /// <summary>
    /// Counts must fit an int: 1L &lt;&lt; 40 is refused with 20009 instead of being cut off. As
    /// "cn" is read first, the readable online count of 3 is then left at 0 too.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> countOnline = (c, r) => c.GetGroupCount((a, b, e) => r([a, b, e]), 5);
    private static readonly Func<VQMClient, (int, object?[])> countOnlineSync = c => (c.GetGroupCount(out int a, out int b, 5), [a, b]);
    /// <summary>
    /// A null "pinfo" is a valid value and arrives as null with code 0, and a number becomes text,
    /// 5 to "5". Only a text that was not read differs between the forms.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> groupInfo = (c, r) => c.GetGroupInfo((a, b, e) => r([a, b, e]), 5);
    private static readonly Func<VQMClient, (int, object?[])> groupInfoSync = c => (c.GetGroupInfo(out var a, out var b, 5), [a, b]);
    private static readonly Func<VQMClient, Action<object?[]>, bool> roomInfo = (c, r) => c.GetRoomInfo((a, b, e) => r([a, b, e]), 6);
    private static readonly Func<VQMClient, (int, object?[])> roomInfoSync = c => (c.GetRoomInfo(out var a, out var b, 6), [a, b]);
    /// <summary>
    /// Null and missing differ: a null "oinfo" succeeds with null, while an answer without the key
    /// fails with 20009 and the empty text.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> groupPublic = (c, r) => c.GetGroupPublicInfo((a, e) => r([a, e]), 5);
    private static readonly Func<VQMClient, (int, object?[])> groupPublicSync = c => (c.GetGroupPublicInfo(out var a, 5), [a]);
    /// <summary>
    /// The typed callback parameter selects the map with text keys; infosById does the same for
    /// number keys. Keys and values both become text, so 7 and "7" collide and the whole map is
    /// lost, not just the second entry.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> infosByText =
        (c, r) => c.GetGroupsPublicInfo((Dictionary<string, string?>? a, int e) => r([a, e]), [7]);
    private static readonly Func<VQMClient, (int, object?[])> infosByTextSync = c => (c.GetGroupsPublicInfo(out Dictionary<string, string?>? a, [7]), [a]);
    /// <summary>
    /// Here the keys become numbers: "8" is read as 8, and a key such as "x" fails the whole map.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> infosById =
        (c, r) => c.GetRoomsPublicInfo((Dictionary<long, string?>? a, int e) => r([a, e]), [7]);
    private static readonly Func<VQMClient, (int, object?[])> infosByIdSync = c => (c.GetRoomsPublicInfo(out Dictionary<long, string?>? a, [7]), [a]);
    private static readonly Func<VQMClient, Action<object?[]>, bool> roomCount = (c, r) => c.GetRoomMemberCount((a, e) => r([a, e]), [5]);
    private static readonly Func<VQMClient, (int, object?[])> roomCountSync = c => (c.GetRoomMemberCount(out var a, [5]), [a]);
    /// <summary>
    /// The types must fit a byte. 256 in the first map fails with 20009 before the second is read,
    /// so both stay null; an unreadable second map leaves the first one, here empty, in place.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> options = (c, r) => c.GetDevicePushOption((a, b, e) => r([a, b, e]));
    private static readonly Func<VQMClient, (int, object?[])> optionsSync = c => (c.GetDevicePushOption(out var a, out var b), [a, b]);
    private static readonly Func<VQMClient, Action<object?[]>, bool> userInfo = (c, r) => c.GetUserInfo((a, b, e) => r([a, b, e]));
    private static readonly Func<VQMClient, (int, object?[])> userInfoSync = c => (c.GetUserInfo(out var a, out var b), [a, b]);
    /// <summary>
    /// Values are handed over as text, so a level of 7 arrives as "7". A missing "attrs" is a
    /// failure and not an empty map.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> attributes = (c, r) => c.GetAttributes((a, e) => r([a, e]));
    private static readonly Func<VQMClient, (int, object?[])> attributesSync = c => (c.GetAttributes(out var a), [a]);
    /// <summary>
    /// The ids form a set, so 3, 3, 4 becomes two entries. A null list fails with 20009, unlike a
    /// null text in the group information.
    /// </summary>
    private static readonly Func<VQMClient, Action<object?[]>, bool> friends = (c, r) => c.GetFriends((a, e) => r([a, e]));
    private static readonly Func<VQMClient, (int, object?[])> friendsSync = c => (c.GetFriends(out var a), [a]);

    /// <summary>
    /// The code tells the outcomes apart: 0 for an answer read in full, 20009 for a required key
    /// that is missing or a value that does not convert, and 200043 for the service's own error.
    /// Since keys are read in a fixed order, the expected results also pin that order: what comes
    /// before the failing key is kept where the operation allows it.
    /// </summary>
    public static TheoryData<AnswerCase> Cases => new()
    {
        // Two lists: the first read stays when the second fails.
        Both("getunread", Ok(("p2p", Arr(4, 4, 5)), ("group", Arr(2.5, "3", true))), getUnread, getUnreadSync, 0, Arr(4, 4, 5), Arr(2, 3, 1)),
        Both("getunread", Ok(("p2p", Arr(1))), getUnread, getUnreadSync, 20009, Arr(1), null),
        Both("getunread", Ok(("group", Arr(1))), getUnread, getUnreadSync, 20009, null, null),
        Both("getunread", Ok(("p2p", Arr("x")), ("group", Arr(1))), getUnread, getUnreadSync, 20009, null, null),
        Both("getunread", serviceError, getUnread, getUnreadSync, 200043, null, null),
        // Counts and times.
        Both("getp2punread", Ok(("p2p", Map(("1", 3))), ("ltime", Map((1, long.MaxValue)))), p2pUnread, p2pUnreadSync, 0,
            new Dictionary<long, int> { [1] = 3 }, new Dictionary<long, long> { [1] = long.MaxValue }),
        Both("getp2punread", Ok(("p2p", Map((1, 3)))), p2pUnread, p2pUnreadSync, 20009, new Dictionary<long, int> { [1] = 3 }, null),
        Both("getp2punread", Ok(("p2p", Map((7, 1), ("7", 2))), ("ltime", Map())), p2pUnread, p2pUnreadSync, 20009, null, null),
        // A whole message or none.
        Both("getmsg", Ok(("id", 9), ("mtype", 51), ("attrs", "a"), ("mtime", 77), ("msg", new byte[] { 1, 2 })), getMessage, getMessageSync, 0,
            new RetrievedMessage { cursorId = 9, messageType = 51, attrs = "a", modifiedTime = 77, binaryMessage = [1, 2] }),
        Both("getmsg", Ok(("id", 9), ("mtype", 30), ("attrs", "a"), ("mtime", 77), ("msg", 12)), getMessage, getMessageSync, 0,
            new RetrievedMessage { cursorId = 9, messageType = 30, attrs = "a", modifiedTime = 77, stringMessage = "12" }),
        // A stored file message (40 to 50) carries its file information: the body read into it, the game's attributes kept.
        Both("getmsg", Ok(("id", 9), ("mtype", 40), ("attrs", "{\"custom\":\"g\"}"), ("mtime", 77), ("msg", "{\"url\":\"u\",\"size\":3}")),
            getMessage, getMessageSync, 0, new RetrievedMessage { cursorId = 9, messageType = 40, attrs = "g", modifiedTime = 77, fileInfo = new() { url = "u", size = 3 } }),
        Both("getmsg", Ok(("id", 9), ("mtype", 50), ("attrs", "{}"), ("mtime", 77), ("msg", "{\"url\":\"u\",\"size\":3}")),
            getMessage, getMessageSync, 0, new RetrievedMessage { cursorId = 9, messageType = 50, attrs = "{}", modifiedTime = 77, fileInfo = new() { url = "u", size = 3 } }),
        Both("getmsg", Ok(("id", 9), ("mtype", 39), ("attrs", "{}"), ("mtime", 77), ("msg", "{\"url\":\"u\"}")), getMessage, getMessageSync, 0,
            new RetrievedMessage { cursorId = 9, messageType = 39, attrs = "{}", modifiedTime = 77, stringMessage = "{\"url\":\"u\"}" }),
        // The body is the service's own: a wrongly typed "size" makes the answer unreadable.
        Both("getmsg", Ok(("id", 9), ("mtype", 41), ("attrs", "{}"), ("mtime", 77), ("msg", "{\"size\":\"x\"}")), getMessage, getMessageSync, 20009, [null]),
        Both("getmsg", Ok(("id", 9), ("mtype", 300), ("attrs", "a"), ("mtime", 77), ("msg", "m")), getMessage, getMessageSync, 20009, [null]),
        Both("getmsg", Ok(("id", 9), ("mtype", 30), ("attrs", "a"), ("mtime", 77)), getMessage, getMessageSync, 20009, [null]),
        Both("getmsg", Ok(("id", 9), ("mtype", 30), ("attrs", "a"), ("mtime", 77), ("msg", null)), getMessage, getMessageSync, 20009, [null]),
        Both("getmsg", Ok(("id", 9), ("mtype", 30), ("attrs", "a"), ("mtime", 77), ("msg", Arr())), getMessage, getMessageSync, 20009, [null]),
        // The asynchronous translation keeps what it read; the synchronous one all or nothing.
        Both("translate", Ok(("source", "en"), ("target", "fr"), ("sourceText", "x"), ("targetText", "y")), translate, translateSync, 0,
            Translation("en", "fr", "x", "y")),
        new("translate", Ok(("source", "en"), ("target", "fr"), ("sourceText", "x")), translate, translateSync, 20009,
            [Translation("en", "fr", "x", null)], [null]),
        Both("translate", serviceError, translate, translateSync, 200043, [null]),
        // Profanity: the empty text, never null, on failure.
        Both("profanity", Ok(("text", "x")), profanity, profanitySync, 0, "x", null),
        Both("profanity", Ok(("text", "x"), ("classification", Arr("a", 1))), profanity, profanitySync, 0, "x", Arr("a", "1")),
        Both("profanity", Ok(("text", "x"), ("classification", "a")), profanity, profanitySync, 20009, "x", null),
        Both("profanity", Ok(("classification", Arr())), profanity, profanitySync, 20009, "", null),
        Both("profanity", serviceError, profanity, profanitySync, 200043, "", null),
        // Speech to text: empty texts for what was not read.
        Both("speech2text", Ok(("text", "t"), ("lang", "en")), speech, speechSync, 0, "t", "en"),
        Both("speech2text", Ok(("text", "t")), speech, speechSync, 20009, "t", ""),
        Both("speech2text", serviceError, speech, speechSync, 200043, "", ""),
        // Checks: a record on every path, filled as far as it was read.
        Both("tcheck", Ok(("result", 2)), textCheck, textCheckSync, 0, Text(2)),
        Both("tcheck", Ok(("result", 1), ("text", "**"), ("tags", Arr(7)), ("wlist", Arr("w"))), textCheck, textCheckSync, 0,
            Text(1, "**", [7], ["w"])),
        Both("tcheck", Ok(("text", "t")), textCheck, textCheckSync, 20009, Text(0)),
        Both("tcheck", Ok(("result", 3), ("tags", "t")), textCheck, textCheckSync, 20009, Text(3)),
        Both("tcheck", serviceError, textCheck, textCheckSync, 200043, Text(0)),
        Both("vcheck", Ok(("result", 1), ("tags", Arr(4, 5))), videoCheck, videoCheckSync, 0, Check(1, [4, 5])),
        Both("vcheck", serviceError, videoCheck, videoCheckSync, 200043, Check(0)),
        // Members with those online: "onlines" is optional.
        Both("getgroupmembers", Ok(("uids", Arr(1, 2))), membersOnline, membersOnlineSync, 0, new HashSet<long> { 1, 2 }, new HashSet<long>()),
        Both("getgroupmembers", Ok(("uids", Arr(1, 2)), ("onlines", Arr("x"))), membersOnline, membersOnlineSync, 20009, new HashSet<long> { 1, 2 }, null),
        Both("getgroupmembers", Ok(("onlines", Arr(1))), membersOnline, membersOnlineSync, 20009, null, null),
        // Counts: the online count is required.
        Both("getgroupcount", Ok(("cn", 12), ("online", 3)), countOnline, countOnlineSync, 0, 12, 3),
        Both("getgroupcount", Ok(("cn", 12)), countOnline, countOnlineSync, 20009, 12, 0),
        Both("getgroupcount", Ok(("cn", 1L << 40), ("online", 3)), countOnline, countOnlineSync, 20009, 0, 0),
        // Group information: empty texts in the callback, nulls in the out-parameters.
        Both("getgroupinfo", Ok(("oinfo", 5), ("pinfo", null)), groupInfo, groupInfoSync, 0, "5", null),
        new("getgroupinfo", serviceError, groupInfo, groupInfoSync, 200043, ["", ""], [null, null]),
        new("getgroupinfo", Ok(("oinfo", "o")), groupInfo, groupInfoSync, 20009, ["o", ""], ["o", null]),
        new("getroominfo", Ok(("oinfo", "o")), roomInfo, roomInfoSync, 20009, ["o", ""], ["o", null]),
        new("getroominfo", serviceError, roomInfo, roomInfoSync, 200043, ["", ""], [null, null]),
        Both("getgroupopeninfo", Ok(("oinfo", null)), groupPublic, groupPublicSync, 0, [null]),
        Both("getgroupopeninfo", Ok(), groupPublic, groupPublicSync, 20009, ""),
        Both("getgroupopeninfo", serviceError, groupPublic, groupPublicSync, 200043, ""),
        // Maps of public information by text and by id.
        Both("getgroupsopeninfo", Ok(("info", Map((7, "a"), ("8", 9)))), infosByText, infosByTextSync, 0,
            new Dictionary<string, string?> { ["7"] = "a", ["8"] = "9" }),
        Both("getgroupsopeninfo", Ok(("info", Map((7, "a"), ("7", "b")))), infosByText, infosByTextSync, 20009, [null]),
        Both("getroomsopeninfo", Ok(("info", Map((7, "a"), ("8", "b")))), infosById, infosByIdSync, 0,
            new Dictionary<long, string?> { [7] = "a", [8] = "b" }),
        Both("getroomsopeninfo", Ok(("info", Map(("x", "a")))), infosById, infosByIdSync, 20009, [null]),
        Both("getroomcount", Ok(("cn", Map(("5", 3)))), roomCount, roomCountSync, 0, new Dictionary<long, int> { [5] = 3 }),
        Both("getroomcount", Ok(("cn", Map((5, 1L << 40)))), roomCount, roomCountSync, 20009, [null]),
        // Push options: lists of types become sets.
        Both("getoption", Ok(("p2p", Map((1001, Arr(30, 30, 40)))), ("group", Map())), options, optionsSync, 0,
            new Dictionary<long, HashSet<byte>> { [1001] = [30, 40] }, new Dictionary<long, HashSet<byte>>()),
        Both("getoption", Ok(("p2p", Map()), ("group", Map((1, "x")))), options, optionsSync, 20009, new Dictionary<long, HashSet<byte>>(), null),
        Both("getoption", Ok(("p2p", Map((1, Arr(256)))), ("group", Map())), options, optionsSync, 20009, null, null),
        Both("getuserinfo", Ok(("oinfo", "o")), userInfo, userInfoSync, 20009, "o", null),
        Both("getattrs", Ok(("attrs", Map(("level", 7)))), attributes, attributesSync, 0, new Dictionary<string, string?> { ["level"] = "7" }),
        Both("getattrs", Ok(), attributes, attributesSync, 20009, [null]),
        Both("getfriends", Ok(("uids", Arr(3, 3, 4))), friends, friendsSync, 0, new HashSet<long> { 3, 4 }),
        Both("getfriends", Ok(("uids", null)), friends, friendsSync, 20009, [null]),
        Both("getfriends", serviceError, friends, friendsSync, 200043, [null]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Both_forms_read_the_answer_into_their_results(AnswerCase c)
    {
        fixture.Answer(c.Method, c.Answer);
        var called = new TaskCompletionSource<object?[]>();
        // True means only that the quest was accepted. The outcome, failures included, comes
        // through the callback, so even the error cases expect true here.
        Assert.True(c.Async(fixture.client, called.SetResult));
        var got = Bound.Result(called.Task);
        // The asynchronous delegates put the callback's code last, so the results are the elements
        // before it.
        Assert.Equal(c.Code, got[^1]);
        Results.Same(c.AsyncResults, got[..^1]);
        // Sends a second quest on the same client, so the answer function runs again and neither
        // form sees what the other has read.
        var (code, syncResults) = c.Sync(fixture.client);
        Assert.Equal(c.Code, code);
        Results.Same(c.SyncResults, syncResults);
    }
}
