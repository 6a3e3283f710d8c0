/*
 * Runs client calls by two logged-in users, Sender and Receiver, against one local service and
 * reads the effect back through later calls or straight from the service's state. Most calls come
 * in two forms: one blocks, returns an error code and fills out parameters, the other takes a
 * callback and goes through the Async helper here. Code 0 means success in both. TwoUsers supplies
 * the users, a group and a room, and since xUnit creates the class anew for each test and disposes
 * it after, changes do not carry over between tests.
 */
using com.zorv.vqm;
using Zorv.Messaging.Loopback.Tests.Push;

namespace Zorv.Messaging.Loopback.Tests.Families;

/// <summary>Each family end to end against the local service: what one call changes, the next one reads back.</summary>
public sealed class FamilyRoundTripTests : IDisposable
{
    private readonly TwoUsers users = new();

    public void Dispose() => users.Dispose();

    private VQMClient Sender => users.sender;

    private VQMClient Receiver => users.receiver;

    /// <summary>
    /// Turns a callback call into a value the test can compare. The call must return true, meaning
    /// it was accepted, and the callback then completes the task. SetResult throws on a second use,
    /// so it takes one callback per call. Callbacks with several arguments are packed into a tuple
    /// by the caller, because the task holds one value.
    /// </summary>
    private static T Async<T>(Func<Action<T>, bool> call)
    {
        var done = new TaskCompletionSource<T>();
        Assert.True(call(done.SetResult));
        return Bound.Result(done.Task);
    }

    [Fact]
    public void Unread_counts_come_from_routed_messages_and_clear()
    {
        Assert.Equal(0, Sender.SendChat(out _, TwoUsers.RECEIVER, "one"));
        Assert.Equal(0, Sender.SendCmd(out _, TwoUsers.RECEIVER, "two"));
        Assert.Equal(0, Sender.SendGroupChat(out _, TwoUsers.GROUP, "three"));
        Assert.Equal(0, Receiver.GetUnread(out var p2p, out var groups));
        // Two messages came from the same sender, but the list names conversations, so he appears
        // once.
        Assert.Equal([TwoUsers.SENDER], p2p!);
        Assert.Equal([TwoUsers.GROUP], groups!);
        var (counts, times, code) = Async<(Dictionary<long, int>?, Dictionary<long, long>?, int)>(
            done => Receiver.GetP2PUnread((c, t, e) => done((c, t, e)), [TwoUsers.SENDER]));
        Assert.Equal(0, code);
        // The chat and the cmd both count. The GetUnread above did not clear them, or nothing
        // would be left here.
        Assert.Equal(2, counts![TwoUsers.SENDER]);
        Assert.True(times![TwoUsers.SENDER] > 0);
        // Restricting the types to Chat leaves out the cmd, so the count falls from 2 to 1.
        Assert.Equal(0, Receiver.GetP2PUnread(out var chats, [TwoUsers.SENDER], [(byte)MessageType.Chat]));
        Assert.Equal(1, chats![TwoUsers.SENDER]);
        Assert.Equal(0, Receiver.GetGroupUnread(out var groupCounts, [TwoUsers.GROUP]));
        Assert.Equal(1, groupCounts![TwoUsers.GROUP]);
        Assert.Equal(0, Receiver.GetSession(out var peers, out var sessionGroups));
        Assert.Equal([TwoUsers.SENDER], peers!);
        Assert.Equal([TwoUsers.GROUP], sessionGroups!);
        Assert.Equal(0, Async<int>(done => Receiver.ClearUnread(code => done(code))));
        // Both lists are already empty through the ClearUnread before it, so this also shows that
        // clearing with nothing unread succeeds.
        Assert.Equal(0, Receiver.GetUnread(out p2p, out groups, clear: true));
        Assert.Empty(p2p!);
        Assert.Empty(groups!);
    }

    [Fact]
    public void A_message_is_fetched_by_its_id_and_deleted_by_its_sender()
    {
        Assert.Equal(0, Sender.SendMessage(out long mid, TwoUsers.RECEIVER, 60, [1, 2, 3]));
        Assert.Equal(0, Receiver.GetChat(out var message, TwoUsers.SENDER, TwoUsers.RECEIVER, mid, MessageCategory.P2PMessage));
        Assert.Equal((byte)60, message!.messageType);
        Assert.Equal([1, 2, 3], message.binaryMessage!);
        // The payload was sent as bytes, so it comes back in binaryMessage and the string field
        // stays null.
        Assert.Null(message.stringMessage);
        // The receiver may not delete what he was sent: the call fails with 200021 and the message
        // stays, which is why the sender's delete after it can succeed.
        Assert.Equal(200021, Receiver.DeleteChat(TwoUsers.SENDER, TwoUsers.RECEIVER, mid, MessageCategory.P2PMessage));
        Assert.Equal(0, Sender.DeleteMessage(TwoUsers.SENDER, TwoUsers.RECEIVER, mid, 1));
        // Fetching a deleted message gives an error code and a null message, not an empty one.
        var (gone, code) = Async<(RetrievedMessage?, int)>(done => Receiver.GetMessage((m, e) => done((m, e)), TwoUsers.SENDER, TwoUsers.RECEIVER, mid, 1));
        Assert.Null(gone);
        Assert.Equal(ErrorCode.VQM_EC_MESSAGE_NOT_FOUND, code);
    }

    [Fact]
    public void Language_services_answer_through_the_stand_ins()
    {
        Assert.Equal(0, Sender.SetTranslatedLanguage(TranslateLanguage.zh_cn));
        // Reads the service's own profile: the enum name zh_cn has to arrive as the language tag
        // "zh-CN".
        Assert.Equal("zh-CN", users.service.State.Profile(TwoUsers.PID, TwoUsers.SENDER).Language);
        Assert.Equal(0, Sender.Translate(out var info, "hello", TranslateLanguage.fr));
        Assert.Equal(("en", "fr", "hello", "[fr] hello"), (info!.sourceLanguage, info.targetLanguage, info.sourceText, info.targetText));
        // With Stop, a text containing profanity fails as a whole, and info is set to null,
        // replacing the translation from the call before.
        Assert.Equal(ErrorCode.VQM_EC_PROFANITY_STOP, Sender.Translate(out info, "oh heck", "fr", profanity: VQMClient.ProfanityType.Stop));
        Assert.Null(info);
        var (text, classes, code) = Async<(string?, List<string?>?, int)>(done => Sender.Profanity((t, l, e) => done((t, l, e)), "oh heck!", true));
        // The mask keeps the length: the four letters of "heck" become four asterisks and the "!"
        // stays.
        Assert.Equal(("oh ****!", 0), (text, code));
        Assert.Equal(["profanity"], classes!);
    }

    [Fact]
    public void Speech_and_content_checks_answer_through_the_stand_ins()
    {
        Assert.Equal(0, Sender.SpeechToText(out var text, out var language, [1, 2], "en", "amr-wb", 16000));
        // The text states the number of audio bytes received, 2 here, which shows that the payload
        // reached the service.
        Assert.Equal(("speech of 2 bytes", "en"), (text, language));
        Assert.Equal(0, Sender.TextCheck(out var textResult, "a forbidden word"));
        // Result 2 marks a hit. The nine letters of "forbidden" become nine asterisks, and the
        // word itself is listed in wlist.
        Assert.Equal((2, "a ********* word"), (textResult.result, textResult.text));
        Assert.Equal([7], textResult.tags!);
        Assert.Equal(["forbidden"], textResult.wlist!);
        // The image is given by address, and the word in that address is what triggers the hit;
        // the video below has it in its bytes.
        var (image, code) = Async<(CheckResult, int)>(done => Sender.ImageCheck((r, e) => done((r, e)), "http://x/forbidden.png"));
        Assert.Equal((2, 0), (image.result, code));
        Assert.Equal(0, Sender.AudioCheck(out var audio, "fine"u8.ToArray(), "en"));
        Assert.Equal(0, audio.result);
        // A check without a hit returns 0 and leaves the tags null, not an empty list.
        Assert.Null(audio.tags);
        Assert.Equal(0, Sender.VideoCheck(out var video, "forbidden"u8.ToArray(), "v.mp4"));
        Assert.Equal(2, video.result);
    }

    [Fact]
    public void Friends_and_blacklist_are_kept_per_user()
    {
        Assert.Equal(0, Sender.AddFriends([5, 6, 7]));
        Assert.Equal(0, Async<int>(done => Sender.DeleteFriends(code => done(code), [6])));
        Assert.Equal(0, Sender.GetFriends(out var friends));
        // Sorted before comparing, so the test does not depend on the order in which the friends
        // come back.
        Assert.Equal([5, 7], friends!.Order());
        Assert.Equal(0, Sender.AddBlacklist([9]));
        // An empty list is accepted and removes nothing: user 9 is still there afterwards.
        Assert.Equal(0, Sender.DeleteBlacklist([]));
        var (blacks, code) = Async<(HashSet<long>?, int)>(done => Sender.GetBlacklist((b, e) => done((b, e))));
        Assert.Equal(0, code);
        Assert.Equal([9], blacks!);
        // Same call as the other user: his list is empty, so the sender's friends did not leak
        // into it.
        Assert.Equal(0, Receiver.GetFriends(out friends));
        Assert.Empty(friends!);
    }

    [Fact]
    public void Groups_keep_members_and_information()
    {
        Assert.Equal(0, Sender.AddGroupMembers(TwoUsers.GROUP, [3]));
        Assert.Equal(0, Sender.GetGroupMembers(out var all, out var online, TwoUsers.GROUP));
        Assert.Equal([TwoUsers.SENDER, TwoUsers.RECEIVER, 3], all!.Order());
        // User 3 was added as a member but has not logged in, so he is among all members and
        // missing from the online ones.
        Assert.Equal([TwoUsers.SENDER, TwoUsers.RECEIVER], online!.Order());
        Assert.Equal(0, Sender.DeleteGroupMembers(TwoUsers.GROUP, [3]));
        Assert.Equal(0, Sender.GetGroupCount(out int members, out int onlineCount, TwoUsers.GROUP));
        Assert.Equal((2, 2), (members, onlineCount));
        Assert.Equal(0, Receiver.GetUserGroups(out var groups));
        Assert.Equal([TwoUsers.GROUP], groups!);
        Assert.Equal(0, Sender.SetGroupInfo(TwoUsers.GROUP, "open", "closed"));
        // Null means leave unchanged: the public text stays "open" while the private one is
        // replaced by "secret".
        Assert.Equal(0, Sender.SetGroupInfo(TwoUsers.GROUP, null, "secret"));
        var (publicInfo, privateInfo, code) = Async<(string?, string?, int)>(done => Receiver.GetGroupInfo((o, p, e) => done((o, p, e)), TwoUsers.GROUP));
        Assert.Equal(("open", "secret", 0), (publicInfo, privateInfo, code));
        Assert.Equal(0, Sender.GetGroupPublicInfo(out var open, TwoUsers.GROUP));
        Assert.Equal("open", open);
        Assert.Equal(0, Sender.GetGroupsPublicInfo(out Dictionary<long, string?>? infos, [TwoUsers.GROUP, 501]));
        Assert.Equal("open", infos![TwoUsers.GROUP]);
        // A group without information still has an entry, with an empty string.
        Assert.Equal("", infos[501]);
        // The public text of group 501 was readable just above, but the full information is
        // refused to a non-member.
        Assert.Equal(ErrorCode.VQM_EC_NOT_GROUP_MEMBER, Sender.GetGroupInfo(out _, out _, 501));
    }

    [Fact]
    public void Rooms_keep_members_and_information()
    {
        Assert.Equal(0, Receiver.EnterRoom(601));
        Assert.Equal(0, Receiver.GetUserRooms(out var rooms));
        Assert.Equal([TwoUsers.ROOM, 601], rooms!.Order());
        Assert.Equal(0, Sender.GetRoomMemberCount(out var counts, [TwoUsers.ROOM, 601, 602]));
        // Every room asked for gets an entry, even 602, which nobody has entered and which counts
        // 0.
        Assert.Equal(new Dictionary<long, int> { [TwoUsers.ROOM] = 2, [601] = 1, [602] = 0 }, counts);
        Assert.Equal(0, Receiver.SetRoomInfo(601, "lobby"));
        Assert.Equal(0, Receiver.GetRoomInfo(out var open, out var closed, 601));
        Assert.Equal(("lobby", ""), (open, closed));
        // The sender is not in room 601, so he cannot change its information, and "lobby" survives
        // the attempt.
        Assert.Equal(ErrorCode.VQM_EC_NOT_IN_ROOM, Sender.SetRoomInfo(601, "mine"));
        Assert.Equal(0, Sender.GetRoomsPublicInfo(out Dictionary<string, string?>? infos, [601]));
        // The keys are strings in this overload, unlike the long keys used for groups above.
        Assert.Equal("lobby", infos!["601"]);
        Assert.Equal(0, Async<int>(done => Receiver.LeaveRoom(code => done(code), 601)));
        Assert.Equal(0, Sender.GetRoomMembers(out var members, 601));
        Assert.Empty(members!);
        Assert.Equal(0, Sender.GetRoomPublicInfo(out var lobby, 601));
        // The room's information outlasts its last member, and a user outside the room can read
        // it.
        Assert.Equal("lobby", lobby);
    }

    [Fact]
    public void Attributes_debug_log_and_devices_are_kept_per_user()
    {
        Assert.Equal(0, Sender.AddAttributes(new() { ["level"] = "7", ["name"] = "x" }));
        Assert.Equal(0, Sender.AddAttributes(new() { ["level"] = "8" }));
        Assert.Equal(0, Sender.GetAttributes(out var attrs));
        // Adding merges by key: "level" is overwritten with 8 and "name" is kept from the first
        // call.
        Assert.Equal(new Dictionary<string, string?> { ["level"] = "8", ["name"] = "x" }, attrs);
        // Null attributes are accepted; the entry is stored with a null in their place, as the
        // profile check below shows.
        Assert.Equal(0, Sender.AddDebugLog("crash", null!));
        Assert.Equal(0, Sender.AddDevice("apns", "tok-1"));
        Assert.Equal(0, Async<int>(done => Sender.AddDevice(code => done(code), "fcm", "tok-2")));
        Assert.Equal(0, Sender.RemoveDevice("tok-1"));
        var profile = users.service.State.Profile(TwoUsers.PID, TwoUsers.SENDER);
        Assert.Equal([("crash", (string?)null)], profile.DebugLog());
        // Devices are keyed by token with the type as value, so removing "tok-1" leaves just the
        // second one.
        Assert.Equal(new Dictionary<string, string?> { ["tok-2"] = "fcm" }, profile.Devices());
    }

    [Fact]
    public void Push_options_online_users_and_user_information()
    {
        Assert.Equal(0, Sender.AddDevicePushOption(MessageCategory.P2PMessage, 9, [30, 40]));
        Assert.Equal(0, Sender.AddDevicePushOption(MessageCategory.GroupMessage, TwoUsers.GROUP));
        Assert.Equal(0, Sender.RemoveDevicePushOption(MessageCategory.P2PMessage, 9, [40]));
        var (p2p, groups, code) = Async<(Dictionary<long, HashSet<byte>>?, Dictionary<long, HashSet<byte>>?, int)>(
            done => Sender.GetDevicePushOption((p, g, e) => done((p, g, e))));
        Assert.Equal(0, code);
        // Types 30 and 40 were set and 40 was removed again, so the entry for user 9 remains with
        // 30.
        Assert.Equal([30], p2p![9]);
        // An option added without types is stored as an entry with an empty set, so the key must
        // exist for this read to work.
        Assert.Empty(groups![TwoUsers.GROUP]);
        Assert.Equal(0, Sender.GetOnlineUsers(out var online, [TwoUsers.RECEIVER, 77]));
        // User 77 is not logged in and is left out of the answer.
        Assert.Equal([TwoUsers.RECEIVER], online!);
        Assert.Equal(0, Receiver.SetUserInfo("hi", "me"));
        // Null keeps the old value and an empty string overwrites it, so "hi" stays and "me"
        // becomes "".
        Assert.Equal(0, Receiver.SetUserInfo(publicInfo: null, privateInfo: ""));
        Assert.Equal(0, Receiver.GetUserInfo(out var open, out var closed));
        Assert.Equal(("hi", ""), (open, closed));
        Assert.Equal(0, Sender.GetUserPublicInfo(out Dictionary<long, string?>? infos, [TwoUsers.RECEIVER, TwoUsers.SENDER]));
        // The sender has set no information and is missing from the map, unlike a group without
        // any, which comes back with an empty string.
        Assert.Equal(new Dictionary<long, string?> { [TwoUsers.RECEIVER] = "hi" }, infos);
    }
}
