/*
 * Checks how a sent message travels from one user to the others: who gets the push, which keys it
 * carries in which order, what is stored and which sends are refused. Each test logs users in on a
 * fresh service, sends through a client's quest or the service's router, then reads the pushes
 * that the receiving clients recorded. The service runs on a manual clock that these tests never
 * advance, so times can be compared exactly. To show that no push came, a test makes another call
 * first and then looks at the pending count.
 */
using Zorv.Service.State;

namespace Zorv.Service.Tests;

public sealed class SendTests : IDisposable
{
    private const long GROUP = 500;
    private const long ROOM = 600;

    private readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The keys keep the order written here. The mtype goes out as a byte and the target and mid as
    /// longs, so a case that needs another type or a missing key has to spell out its own array.
    /// </summary>
    private static (string, object?)[] Body(string targetKey, long target, long mid, byte mtype, object? msg, string attrs = "") =>
        [(targetKey, target), ("mid", mid), ("mtype", mtype), ("msg", msg), ("attrs", attrs)];

    [Fact]
    public void A_message_to_a_user_reaches_each_of_its_sessions_with_the_keys_in_order()
    {
        var (sender, _) = fixture.Login(1);
        var (first, _) = fixture.Login(2);
        var (second, _) = fixture.Login(2);
        using (sender)
        using (first)
        using (second)
        {
            var answer = sender.Call("sendmsg", Body("to", 2, 77, 32, "jump", "{\"a\":1}"));
            Assert.False(answer.IsException);

            foreach (var receiver in new[] { first, second })
            {
                var push = receiver.WaitPush("pushmsg");
                // Comparing the sequences checks the order as well as the names, so a push with
                // the same keys in another order fails.
                Assert.Equal(["from", "to", "mid", "mtype", "msg", "attrs", "mtime"], push.Payload.Keys.Cast<string>());
                Assert.Equal(1L, push.WantLong("from"));
                Assert.Equal(2L, push.WantLong("to"));
                Assert.Equal(77L, push.WantLong("mid"));
                Assert.Equal((byte)32, push.WantByte("mtype"));
                Assert.Equal("jump", push.WantString("msg"));
                Assert.Equal("{\"a\":1}", push.WantString("attrs"));
                Assert.Equal(answer.WantLong("mtime"), push.WantLong("mtime"));
                // The clock stands still during the test, so the push, the sender's answer and
                // this reading must agree to the millisecond.
                Assert.Equal(fixture.Clock.GetUtcNow().ToUnixTimeMilliseconds(), push.WantLong("mtime"));
            }
        }
    }

    [Fact]
    public void A_chat_arrives_as_a_translation_map_and_bytes_stay_bytes()
    {
        var (sender, _) = fixture.Login(1);
        var (receiver, _) = fixture.Login(2);
        using (sender)
        using (receiver)
        {
            // With mtype 30 a plain string comes back as a map holding the text under sourceText,
            // whereas the mtype 32 message in the test above arrives as the string itself.
            sender.Call("sendmsg", Body("to", 2, 1, 30, "hello"));
            var chat = receiver.WaitPush("pushmsg").WantDict("msg")!;
            Assert.Equal("hello", chat["sourceText"]);
            Assert.Equal("", chat["targetText"]);
            Assert.True(chat.ContainsKey("source") && chat.ContainsKey("target"));

            sender.Call("sendmsg", Body("to", 2, 2, 80, new byte[] { 0, 1, 255 }));
            Assert.Equal(new byte[] { 0, 1, 255 }, receiver.WaitPush("pushmsg").Want("msg"));
        }
    }

    [Fact]
    public void A_resent_message_is_pushed_and_stored_once()
    {
        var (sender, _) = fixture.Login(1);
        var (receiver, _) = fixture.Login(2);
        using (sender)
        using (receiver)
        {
            Assert.False(sender.Call("sendmsg", Body("to", 2, 9, 32, "a")).IsException);
            // The repeat has the same sender, target and mid as the send before it, and is still
            // answered without an error, so a client may safely retry.
            Assert.False(sender.Call("sendmsg", Body("to", 2, 9, 32, "a")).IsException);
            Assert.False(sender.Call("sendmsg", Body("to", 2, 10, 32, "b")).IsException);

            // Pushes are taken in arrival order. Had the repeat been pushed too, the second wait
            // would return mid 9 again instead of 10.
            Assert.Equal(9L, receiver.WaitPush("pushmsg").WantLong("mid"));
            Assert.Equal(10L, receiver.WaitPush("pushmsg").WantLong("mid"));
            Assert.Equal(2, fixture.Service.State.Messages(m => m.Kind == MessageKind.P2P).Length);
        }
    }

    [Theory]
    [InlineData("sendgroupmsg", "gid", "pushgroupmsg")]
    [InlineData("sendroommsg", "rid", "pushroommsg")]
    public void Group_and_room_messages_reach_the_other_members_only(string method, string targetKey, string pushMethod)
    {
        bool group = targetKey == "gid";
        long target = group ? GROUP : ROOM;
        if (group)
        {
            fixture.Service.State.SetGroupMembers(ServiceFixture.PID, GROUP, [1, 2, 3]);
        }
        else
        {
            fixture.Service.State.SetRoomMembers(ServiceFixture.PID, ROOM, [1, 2, 3]);
        }
        // User 1 sends, user 2 is a fellow member and user 4 is missing from the member list. User
        // 3 is listed but never logs in, so the send must also succeed with a member offline.
        var (sender, _) = fixture.Login(1);
        var (member, _) = fixture.Login(2);
        var (outsider, _) = fixture.Login(4);
        using (sender)
        using (member)
        using (outsider)
        {
            Assert.False(sender.Call(method, Body(targetKey, target, 5, 32, "go")).IsException);
            var push = member.WaitPush(pushMethod);
            Assert.Equal(target, push.WantLong(targetKey));
            Assert.Equal(1L, push.WantLong("from"));
            // The two pushes differ in order as well as in name: a group push starts with gid and
            // then from, a room push with from and then rid.
            Assert.Equal(group ? ["gid", "from", "mid", "mtype", "msg", "attrs", "mtime"] : ["from", "rid", "mid", "mtype", "msg", "attrs", "mtime"],
                push.Payload.Keys.Cast<string>());

            // The outsider may not send, and got nothing (answers leave in order after pushes).
            var refused = outsider.Call(method, Body(targetKey, target, 6, 32, "no"));
            Assert.Equal(group ? ServiceErrors.NOT_GROUP_MEMBER : ServiceErrors.NOT_IN_ROOM, refused.ErrorCode());
            Assert.Equal(0, outsider.PendingPushes);
            // The answer to this unknown method leaves after any push already queued for the
            // sender, so a count of zero afterwards shows that the message was not echoed back.
            sender.Call("no-such-method");
            Assert.Equal(0, sender.PendingPushes);
        }
    }

    [Fact]
    public void A_broadcast_reaches_every_online_user_but_its_sender()
    {
        var (one, _) = fixture.Login(1);
        var (two, _) = fixture.Login(2);
        using (one)
        using (two)
        {
            // Routed directly on the service with user 1 as the sender, not by a quest from that
            // client. The push therefore has mid 44 and mtype 32, and its keys include no target.
            fixture.Service.Router.Route(MessageKind.Broadcast, ServiceFixture.PID, 1, 0, 44, 32, "all", "");
            var push = two.WaitPush("pushbroadcastmsg");
            Assert.Equal(["from", "mid", "mtype", "msg", "attrs", "mtime"], push.Payload.Keys.Cast<string>());
            one.Call("no-such-method");
            Assert.Equal(0, one.PendingPushes);
        }
    }

    /// <summary>
    /// Each row pairs the keys of a send with the error code it must get. In order: an mtype that
    /// is not accepted, a list as the message, bytes where mtype 30 needs text, missing msg and
    /// attrs, a text of 1,048,577 characters, and an mtype of 300, which does not fit in a byte.
    /// </summary>
    public static TheoryData<(string, object?)[], int> Refusals => new()
    {
        { Body("to", 2, 1, 41, "{}"), ServiceErrors.INVALID_MTYPE },
        { Body("to", 2, 1, 32, new List<object?> { 1L }), ServiceErrors.INVALID_PARAMETER },
        { Body("to", 2, 1, 30, new byte[] { 1 }), ServiceErrors.INVALID_PARAMETER },
        { [("to", 2L), ("mid", 1L), ("mtype", 32)], ServiceErrors.INVALID_PARAMETER },
        { Body("to", 2, 1, 32, new string('x', 1024 * 1024 + 1)), ServiceErrors.LARGE_MESSAGE_OR_ATTRS },
        { [("to", 2L), ("mid", 1L), ("mtype", 300L), ("msg", "x"), ("attrs", "")], ServiceErrors.INVALID_PARAMETER },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Unusable_sends_are_refused_and_nothing_is_routed((string, object?)[] keys, int code)
    {
        var (sender, _) = fixture.Login(1);
        using (sender)
        {
            Assert.Equal(code, sender.Call("sendmsg", keys).ErrorCode());
            // The predicate accepts any message, so a refused send that was stored under whatever
            // kind would show up here.
            Assert.Empty(fixture.Service.State.Messages(_ => true));
        }
    }
}
