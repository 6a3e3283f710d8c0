/*
 * Runs every client call of the table twice against a peer, once with a callback and once
 * blocking, and checks the method, the key order and the values that were sent. A row holds both
 * calls as delegates, so covering another client method takes only another row. The test registers
 * an answer without fields, makes the callback call, waits for its callback, makes the blocking
 * call, and then reads the two quests back from the one connection. Values are compared as Wire
 * shapes, so the width of an integer does not matter, while a missing, extra or misplaced key
 * does.
 */
using com.zorv.vqm;
using Zorv.Messaging.Tests.Operations;
using static Zorv.Messaging.Tests.Families.Wire;

namespace Zorv.Messaging.Tests.Families;

/// <summary>Every quest of the families: both forms send the method with its keys in order, each optional key only
/// under its condition.</summary>
public sealed class QuestTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each row, so each row gets its own client and peer, and no
    /// quest left unread by one row can be taken for a quest of the next.
    /// </summary>
    private readonly PeerClient fixture = new();

    /// <summary>
    /// xUnit calls this after each row, also when an assertion in it has failed.
    /// </summary>
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Shared by many rows and by both calls of a row, so the expected arrays hold only while
    /// nothing changes the set. The rows expect Arr(3, 1), but Assert.Equivalent matches list
    /// elements in any order, so they do not depend on the order in which a HashSet enumerates. The
    /// ids are long and the expected numbers int; Wire.Shape turns both into long.
    /// </summary>
    private static readonly HashSet<long> ids = [3, 1];
    /// <summary>
    /// Message types are bytes, which makes it easy to send them as a byte string by mistake. The
    /// rows expect Arr(30, 41), whose shape is a list of two long values; a byte array with the
    /// same content would take the shape "binary 1E29" and fail the row.
    /// </summary>
    private static readonly HashSet<byte> types = [30, 41];
    /// <summary>
    /// Content for the calls that take data in place of a URL. It must arrive as a byte string: its
    /// shape is "binary 6162", which neither a text nor an array of two numbers equals. The rows
    /// with content also expect "type" 2, those with a URL "type" 1.
    /// </summary>
    private static readonly byte[] bytes = [0x61, 0x62];

    /// <summary>
    /// Rows that differ in one argument pin down when a key is left out. In GetP2PUnread a start of
    /// 0 or -5 sends no "mtime" while 1 does, and empty types send no "mtypes", yet the push
    /// options send them as an empty array. A null group, room or user info is left out, but an
    /// empty one is sent. An empty codec, a rate of -1 and an empty source language are left out,
    /// while an empty "lang" or "dst" still goes. The number of lambda parameters or out discards
    /// picks the overload: in GetGroupMembers one more adds "online".
    /// </summary>
    public static TheoryData<string, Func<VQMClient, Action, bool>, Func<VQMClient, int>, string, (string, object?)[]> Quests => new()
    {
        // Unread counts and sessions.
        { "GetUnread", (c, d) => c.GetUnread((_, _, _) => d()), c => c.GetUnread(out _, out _), "getunread", [("clear", false)] },
        { "GetUnread clear", (c, d) => c.GetUnread((_, _, _) => d(), true), c => c.GetUnread(out _, out _, true), "getunread", [("clear", true)] },
        { "ClearUnread", (c, d) => c.ClearUnread(_ => d()), c => c.ClearUnread(), "cleanunread", [] },
        { "GetP2PUnread", (c, d) => c.GetP2PUnread((_, _) => d(), ids), c => c.GetP2PUnread(out _, ids), "getp2punread", [("uids", Arr(3, 1))] },
        { "GetP2PUnread start 0, empty types", (c, d) => c.GetP2PUnread((_, _, _) => d(), ids, 0, []), c => c.GetP2PUnread(out _, out _, ids, 0, []),
            "getp2punread", [("uids", Arr(3, 1))] },
        { "GetP2PUnread negative start", (c, d) => c.GetP2PUnread((_, _) => d(), ids, -5), c => c.GetP2PUnread(out _, ids, -5), "getp2punread", [("uids", Arr(3, 1))] },
        { "GetP2PUnread start and types", (c, d) => c.GetP2PUnread((_, _, _) => d(), ids, 1, types), c => c.GetP2PUnread(out _, out _, ids, 1, types),
            "getp2punread", [("uids", Arr(3, 1)), ("mtime", 1), ("mtypes", Arr(30, 41))] },
        { "GetGroupUnread", (c, d) => c.GetGroupUnread((_, _) => d(), ids, types), c => c.GetGroupUnread(out _, ids, types),
            "getgroupunread", [("gids", Arr(3, 1)), ("mtypes", Arr(30, 41))] },
        { "GetGroupUnread full", (c, d) => c.GetGroupUnread((_, _, _) => d(), ids, 9), c => c.GetGroupUnread(out _, out _, ids, 9),
            "getgroupunread", [("gids", Arr(3, 1)), ("mtime", 9)] },
        { "GetSession", (c, d) => c.GetSession((_, _, _) => d()), c => c.GetSession(out _, out _), "getsession", [] },
        // Single messages: "mid" before "xid"; categories as their numbers, int types unchanged.
        { "DeleteMessage", (c, d) => c.DeleteMessage(_ => d(), 1, 2, 3, -7), c => c.DeleteMessage(1, 2, 3, -7), "delmsg",
            [("from", 1), ("mid", 3), ("xid", 2), ("type", -7)] },
        { "DeleteChat group", (c, d) => c.DeleteChat(_ => d(), 1, 2, 3, MessageCategory.GroupMessage), c => c.DeleteChat(1, 2, 3, MessageCategory.GroupMessage),
            "delmsg", [("from", 1), ("mid", 3), ("xid", 2), ("type", 2)] },
        { "GetMessage", (c, d) => c.GetMessage((_, _) => d(), 1, 2, 3, 0), c => c.GetMessage(out _, 1, 2, 3, 0), "getmsg",
            [("from", 1), ("mid", 3), ("xid", 2), ("type", 0)] },
        { "GetChat broadcast", (c, d) => c.GetChat((_, _) => d(), 1, 2, 3, MessageCategory.BroadcastMessage),
            c => c.GetChat(out _, 1, 2, 3, MessageCategory.BroadcastMessage), "getmsg", [("from", 1), ("mid", 3), ("xid", 2), ("type", 4)] },
        // Language services.
        { "SetTranslatedLanguage none", (c, d) => c.SetTranslatedLanguage(_ => d(), TranslateLanguage.None), c => c.SetTranslatedLanguage(TranslateLanguage.None),
            "setlang", [("lang", "")] },
        { "SetTranslatedLanguage zh-TW", (c, d) => c.SetTranslatedLanguage(_ => d(), TranslateLanguage.zh_tw), c => c.SetTranslatedLanguage("zh-TW"),
            "setlang", [("lang", "zh-TW")] },
        { "Translate defaults", (c, d) => c.Translate((_, _) => d(), "hi", TranslateLanguage.None), c => c.Translate(out _, "hi", ""),
            "translate", [("text", "hi"), ("dst", ""), ("type", "chat"), ("profanity", "off")] },
        { "Translate src, mail, stop", (c, d) => c.Translate((_, _) => d(), "hi", TranslateLanguage.fr, TranslateLanguage.en, VQMClient.TranslateType.Mail, VQMClient.ProfanityType.Stop),
            c => c.Translate(out _, "hi", "fr", "en", VQMClient.TranslateType.Mail, VQMClient.ProfanityType.Stop),
            "translate", [("text", "hi"), ("dst", "fr"), ("src", "en"), ("type", "mail"), ("profanity", "stop")] },
        { "Translate outside the enumerations", (c, d) => c.Translate((_, _) => d(), "hi", "de", "", (VQMClient.TranslateType)5, (VQMClient.ProfanityType)3),
            c => c.Translate(out _, "hi", TranslateLanguage.de, TranslateLanguage.None, (VQMClient.TranslateType)5, (VQMClient.ProfanityType)3),
            "translate", [("text", "hi"), ("dst", "de"), ("type", "chat")] },
        { "Translate censor", (c, d) => c.Translate((_, _) => d(), "hi", "de", profanity: VQMClient.ProfanityType.Censor),
            c => c.Translate(out _, "hi", "de", profanity: VQMClient.ProfanityType.Censor), "translate",
            [("text", "hi"), ("dst", "de"), ("type", "chat"), ("profanity", "censor")] },
        { "Profanity", (c, d) => c.Profanity((_, _, _) => d(), "t"), c => c.Profanity(out _, out _, "t"), "profanity", [("text", "t"), ("classify", false)] },
        // Speech to text and content checks.
        { "SpeechToText by URL", (c, d) => c.SpeechToText((_, _, _) => d(), "u", "en"), c => c.SpeechToText(out _, out _, "u", "en"),
            "speech2text", [("audio", "u"), ("type", 1), ("lang", "en")] },
        { "SpeechToText by content, empty codec", (c, d) => c.SpeechToText((_, _, _) => d(), bytes, "en", "", -1),
            c => c.SpeechToText(out _, out _, bytes, "en", "", -1), "speech2text", [("audio", bytes), ("type", 2), ("lang", "en")] },
        { "SpeechToText codec and rate", (c, d) => c.SpeechToText((_, _, _) => d(), "u", "", "amr-wb", 16000),
            c => c.SpeechToText(out _, out _, "u", "", "amr-wb", 16000), "speech2text",
            [("audio", "u"), ("type", 1), ("lang", ""), ("codec", "amr-wb"), ("srate", 16000)] },
        { "TextCheck", (c, d) => c.TextCheck((_, _) => d(), "t"), c => c.TextCheck(out _, "t"), "tcheck", [("text", "t")] },
        { "ImageCheck by URL", (c, d) => c.ImageCheck((_, _) => d(), "u"), c => c.ImageCheck(out _, "u"), "icheck", [("image", "u"), ("type", 1)] },
        { "ImageCheck by content", (c, d) => c.ImageCheck((_, _) => d(), bytes), c => c.ImageCheck(out _, bytes), "icheck", [("image", bytes), ("type", 2)] },
        { "AudioCheck by content", (c, d) => c.AudioCheck((_, _) => d(), bytes, "en", "amr-wb", 8000), c => c.AudioCheck(out _, bytes, "en", "amr-wb", 8000),
            "acheck", [("audio", bytes), ("type", 2), ("lang", "en"), ("codec", "amr-wb"), ("srate", 8000)] },
        { "AudioCheck by URL", (c, d) => c.AudioCheck((_, _) => d(), "u", "en"), c => c.AudioCheck(out _, "u", "en"), "acheck", [("audio", "u"), ("type", 1), ("lang", "en")] },
        { "VideoCheck by URL", (c, d) => c.VideoCheck((_, _) => d(), "u", "v.mp4"), c => c.VideoCheck(out _, "u", "v.mp4"), "vcheck",
            [("video", "u"), ("type", 1), ("videoName", "v.mp4")] },
        { "VideoCheck by content", (c, d) => c.VideoCheck((_, _) => d(), bytes, null!), c => c.VideoCheck(out _, bytes, null!), "vcheck",
            [("video", bytes), ("type", 2), ("videoName", null)] },
        // Friends and blacklist: an empty set is sent as an empty array, a null one as nil.
        { "AddFriends", (c, d) => c.AddFriends(_ => d(), ids), c => c.AddFriends(ids), "addfriends", [("friends", Arr(3, 1))] },
        { "DeleteFriends empty", (c, d) => c.DeleteFriends(_ => d(), []), c => c.DeleteFriends([]), "delfriends", [("friends", Arr())] },
        { "GetFriends", (c, d) => c.GetFriends((_, _) => d()), c => c.GetFriends(out _), "getfriends", [] },
        { "AddBlacklist null", (c, d) => c.AddBlacklist(_ => d(), null!), c => c.AddBlacklist(null!), "addblacks", [("blacks", null)] },
        { "DeleteBlacklist", (c, d) => c.DeleteBlacklist(_ => d(), ids), c => c.DeleteBlacklist(ids), "delblacks", [("blacks", Arr(3, 1))] },
        { "GetBlacklist", (c, d) => c.GetBlacklist((_, _) => d()), c => c.GetBlacklist(out _), "getblacks", [] },
        // Groups.
        { "AddGroupMembers", (c, d) => c.AddGroupMembers(_ => d(), 5, ids), c => c.AddGroupMembers(5, ids), "addgroupmembers", [("gid", 5), ("uids", Arr(3, 1))] },
        { "DeleteGroupMembers", (c, d) => c.DeleteGroupMembers(_ => d(), 5, ids), c => c.DeleteGroupMembers(5, ids), "delgroupmembers", [("gid", 5), ("uids", Arr(3, 1))] },
        { "GetGroupMembers", (c, d) => c.GetGroupMembers((_, _) => d(), 5), c => c.GetGroupMembers(out _, 5), "getgroupmembers", [("gid", 5)] },
        { "GetGroupMembers online", (c, d) => c.GetGroupMembers((_, _, _) => d(), 5), c => c.GetGroupMembers(out _, out _, 5), "getgroupmembers",
            [("gid", 5), ("online", true)] },
        { "GetGroupCount", (c, d) => c.GetGroupCount((_, _) => d(), 5), c => c.GetGroupCount(out _, 5), "getgroupcount", [("gid", 5)] },
        { "GetGroupCount online", (c, d) => c.GetGroupCount((_, _, _) => d(), 5), c => c.GetGroupCount(out _, out _, 5), "getgroupcount", [("gid", 5), ("online", true)] },
        { "GetUserGroups", (c, d) => c.GetUserGroups((_, _) => d()), c => c.GetUserGroups(out _), "getusergroups", [] },
        { "SetGroupInfo neither", (c, d) => c.SetGroupInfo(_ => d(), 5), c => c.SetGroupInfo(5), "setgroupinfo", [("gid", 5)] },
        { "SetGroupInfo empty public", (c, d) => c.SetGroupInfo(_ => d(), 5, ""), c => c.SetGroupInfo(5, ""), "setgroupinfo", [("gid", 5), ("oinfo", "")] },
        { "SetGroupInfo private only", (c, d) => c.SetGroupInfo(_ => d(), 5, null, "p"), c => c.SetGroupInfo(5, null, "p"), "setgroupinfo", [("gid", 5), ("pinfo", "p")] },
        { "GetGroupInfo", (c, d) => c.GetGroupInfo((_, _, _) => d(), 5), c => c.GetGroupInfo(out _, out _, 5), "getgroupinfo", [("gid", 5)] },
        { "GetGroupPublicInfo", (c, d) => c.GetGroupPublicInfo((_, _) => d(), 5), c => c.GetGroupPublicInfo(out _, 5), "getgroupopeninfo", [("gid", 5)] },
        { "GetGroupsPublicInfo text keys", (c, d) => c.GetGroupsPublicInfo((Dictionary<string, string?>? _, int _) => d(), ids),
            c => c.GetGroupsPublicInfo(out Dictionary<string, string?>? _, ids), "getgroupsopeninfo", [("gids", Arr(3, 1))] },
        { "GetGroupsPublicInfo id keys", (c, d) => c.GetGroupsPublicInfo((Dictionary<long, string?>? _, int _) => d(), ids),
            c => c.GetGroupsPublicInfo(out Dictionary<long, string?>? _, ids), "getgroupsopeninfo", [("gids", Arr(3, 1))] },
        // Rooms.
        { "EnterRoom", (c, d) => c.EnterRoom(_ => d(), 6), c => c.EnterRoom(6), "enterroom", [("rid", 6)] },
        { "LeaveRoom", (c, d) => c.LeaveRoom(_ => d(), 6), c => c.LeaveRoom(6), "leaveroom", [("rid", 6)] },
        { "GetUserRooms", (c, d) => c.GetUserRooms((_, _) => d()), c => c.GetUserRooms(out _), "getuserrooms", [] },
        { "SetRoomInfo empty private", (c, d) => c.SetRoomInfo(_ => d(), 6, null, ""), c => c.SetRoomInfo(6, null, ""), "setroominfo", [("rid", 6), ("pinfo", "")] },
        { "SetRoomInfo both", (c, d) => c.SetRoomInfo(_ => d(), 6, "o", "p"), c => c.SetRoomInfo(6, "o", "p"), "setroominfo", [("rid", 6), ("oinfo", "o"), ("pinfo", "p")] },
        { "GetRoomInfo", (c, d) => c.GetRoomInfo((_, _, _) => d(), 6), c => c.GetRoomInfo(out _, out _, 6), "getroominfo", [("rid", 6)] },
        { "GetRoomPublicInfo", (c, d) => c.GetRoomPublicInfo((_, _) => d(), 6), c => c.GetRoomPublicInfo(out _, 6), "getroomopeninfo", [("rid", 6)] },
        { "GetRoomsPublicInfo", (c, d) => c.GetRoomsPublicInfo((Dictionary<long, string?>? _, int _) => d(), []),
            c => c.GetRoomsPublicInfo(out Dictionary<string, string?>? _, []), "getroomsopeninfo", [("rids", Arr())] },
        { "GetRoomMembers", (c, d) => c.GetRoomMembers((_, _) => d(), 6), c => c.GetRoomMembers(out _, 6), "getroommembers", [("rid", 6)] },
        { "GetRoomMemberCount", (c, d) => c.GetRoomMemberCount((_, _) => d(), ids), c => c.GetRoomMemberCount(out _, ids), "getroomcount", [("rids", Arr(3, 1))] },
        // Attributes, debug log, devices.
        { "AddAttributes", (c, d) => c.AddAttributes(_ => d(), new() { ["a"] = "1" }), c => c.AddAttributes(new() { ["a"] = "1" }), "addattrs",
            [("attrs", new Dictionary<string, string> { ["a"] = "1" })] },
        { "AddAttributes empty", (c, d) => c.AddAttributes(_ => d(), []), c => c.AddAttributes([]), "addattrs", [("attrs", new Dictionary<string, string>())] },
        { "GetAttributes", (c, d) => c.GetAttributes((_, _) => d()), c => c.GetAttributes(out _), "getattrs", [] },
        { "AddAttributes null", (c, d) => c.AddAttributes(_ => d(), null), c => c.AddAttributes(null), "addattrs", [("attrs", null)] },
        { "AddDebugLog null attrs", (c, d) => c.AddDebugLog(_ => d(), "m", null), c => c.AddDebugLog("m", null), "adddebuglog", [("msg", "m"), ("attrs", null)] },
        { "AddDevice null texts", (c, d) => c.AddDevice(_ => d(), null, null), c => c.AddDevice(null, null), "adddevice", [("apptype", null), ("devicetoken", null)] },
        { "AddDevice", (c, d) => c.AddDevice(_ => d(), "apns", "tok"), c => c.AddDevice("apns", "tok"), "adddevice", [("apptype", "apns"), ("devicetoken", "tok")] },
        { "RemoveDevice", (c, d) => c.RemoveDevice(_ => d(), "tok"), c => c.RemoveDevice("tok"), "removedevice", [("devicetoken", "tok")] },
        // Push options and user information: an empty set of types is sent, a missing one is not; types are an array.
        { "AddDevicePushOption peer", (c, d) => c.AddDevicePushOption(_ => d(), MessageCategory.P2PMessage, 8),
            c => c.AddDevicePushOption(MessageCategory.P2PMessage, 8), "addoption", [("type", 0), ("xid", 8)] },
        { "AddDevicePushOption group, empty types", (c, d) => c.AddDevicePushOption(_ => d(), MessageCategory.GroupMessage, 8, []),
            c => c.AddDevicePushOption(MessageCategory.GroupMessage, 8, []), "addoption", [("type", 1), ("xid", 8), ("mtypes", Arr())] },
        { "RemoveDevicePushOption types", (c, d) => c.RemoveDevicePushOption(_ => d(), MessageCategory.P2PMessage, 8, types),
            c => c.RemoveDevicePushOption(MessageCategory.P2PMessage, 8, types), "removeoption", [("type", 0), ("xid", 8), ("mtypes", Arr(30, 41))] },
        { "GetDevicePushOption", (c, d) => c.GetDevicePushOption((_, _, _) => d()), c => c.GetDevicePushOption(out _, out _), "getoption", [] },
        { "GetOnlineUsers empty", (c, d) => c.GetOnlineUsers((_, _) => d(), []), c => c.GetOnlineUsers(out _, []), "getonlineusers", [("uids", Arr())] },
        { "SetUserInfo neither", (c, d) => c.SetUserInfo(_ => d()), c => c.SetUserInfo(), "setuserinfo", [] },
        { "SetUserInfo public", (c, d) => c.SetUserInfo(_ => d(), "o"), c => c.SetUserInfo("o"), "setuserinfo", [("oinfo", "o")] },
        { "SetUserInfo two empty", (c, d) => c.SetUserInfo(_ => d(), "", ""), c => c.SetUserInfo("", ""), "setuserinfo", [("oinfo", ""), ("pinfo", "")] },
        { "GetUserInfo", (c, d) => c.GetUserInfo((_, _, _) => d()), c => c.GetUserInfo(out _, out _), "getuserinfo", [] },
        { "GetUserPublicInfo", (c, d) => c.GetUserPublicInfo((Dictionary<string, string?>? _, int _) => d(), ids),
            c => c.GetUserPublicInfo(out Dictionary<long, string?>? _, ids), "getuseropeninfo", [("uids", Arr(3, 1))] },
    };

    /// <summary>
    /// The first argument only names the row in the test's display name. Where a method has
    /// overloads for an enumeration and for text, or for text and id keys, a row may use one in the
    /// callback call and the other in the blocking call, as "Translate defaults" does with
    /// TranslateLanguage.None and "". Both are held to the same keys, so such a row also shows that
    /// the overloads send the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Quests))]
    public void Both_forms_send_the_method_and_keys_in_order(string _, Func<VQMClient, Action, bool> asyncCall, Func<VQMClient, int> syncCall,
        string method, (string, object?)[] keys)
    {
        // Single throws unless the peer has exactly one connection, so both calls are known to go
        // over the connection that is read below.
        var connection = fixture.peer.Connections.Single();
        // Has to come before the first call: the callback that the test waits for is triggered by
        // this answer. It carries no fields, since only the sent side is compared.
        fixture.Answer(method, q => Answers.Ok(q));
        // The rows call SetResult from their callback whatever its arguments are, so an error code
        // completes the wait just as a success does. A second callback would make SetResult throw.
        var answered = new TaskCompletionSource();
        // True means that the call was accepted and a callback will follow. A refused call fails
        // here at once and not by running out the wait on the next line.
        Assert.True(asyncCall(fixture.client, answered.SetResult));
        // The blocking call starts only after the callback has come. The two calls therefore never
        // overlap, and the first quest read below belongs to the callback form, the second to the
        // blocking form.
        Bound.Done(answered.Task);
        // The returned code is not compared, because the answer has none of the fields that a
        // getter would read. What counts is that the call has sent its quest by the time it
        // returns.
        syncCall(fixture.client);
        // Pass 0 reads the quest of the callback form and pass 1 that of the blocking form; both
        // must match the same row.
        for (int form = 0; form < 2; form++)
        {
            var quest = Next(connection, method);
            // Compares as a sequence, so a missing, extra or swapped key fails. For
            // DeleteMessage(1, 2, 3, -7) the keys must be from, mid, xid, type, although the
            // arguments give xid before mid. A row with no keys requires an empty payload. This
            // check also tells a key sent as nil from a key not sent at all, which the value check
            // below could not do reliably.
            Assert.Equal(keys.Select(k => k.Item1), quest.Payload.Keys.Cast<string>());
            // The expected numbers belong to the method and not to the enumeration alone:
            // MessageCategory.GroupMessage is 2 in "delmsg" but 1 in "addoption", so a number
            // cannot be carried over from one row to another.
            foreach (var (key, value) in keys)
            {
                // Both sides go through Wire.Shape first. An expected int 16000 equals a received
                // 16000 of any integer width, but false does not equal 0, and a null value matches
                // only nil. Dictionaries become lists of pairs sorted by key, so the order of
                // attributes is free.
                Same(value, quest.Payload[key]);
            }
        }
    }

    /// <summary>
    /// Takes quests off the connection until one has the wanted method and drops the others, so
    /// unrelated traffic of the client does not disturb a row. Because each call goes on after the
    /// last quest taken, two calls in a row give the two forms in the order they were sent.
    /// </summary>
    private static com.zorv.proto.Quest Next(Zorv.Testing.PeerConnection connection, string method)
    {
        // The wait starts afresh for each quest, so it limits the silence between quests and not
        // the whole search. A null result means that nothing more came and ends the loop.
        while (connection.WaitForQuest(Bound.Wait) is { } quest)
        {
            if (quest.Method == method)
            {
                return quest;
            }
        }
        // Reached when a form sent nothing or used another method name; the message gives the name
        // that was expected.
        throw new Xunit.Sdk.XunitException("no " + method + " quest");
    }
}
