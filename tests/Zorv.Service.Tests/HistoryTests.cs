/*
 * Checks the paged history calls for group, P2P and broadcast messages, and the bye call, as a
 * client sees them. xUnit builds a new instance of the class for each test, so the fixture with
 * its service, state and clock is not shared between tests. Messages enter through a logged-in
 * client or straight through the router; Page then builds the arguments of a history call and Rows
 * unpacks its answer. The assertions read cells by position (0 is the id, 3 the mid, 4 the deleted
 * mark, 7 the time), so a change of the row layout touches nearly every test here.
 */
using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Tests;

public sealed class HistoryTests : IDisposable
{
    private const long GROUP = 500;

    private readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// A null targetKey leaves the target out, as broadcast history needs. Zero for begin, end or
    /// lastId means no bound on that side. Null mtypes omits the key altogether, while an empty
    /// list is sent as it is, so the two cases can be tested apart.
    /// </summary>
    private static (string, object?)[] Page(string? targetKey, long target, bool desc, int num, long begin = 0, long end = 0,
        long lastId = 0, List<object?>? mtypes = null)
    {
        var keys = new List<(string, object?)>();
        if (targetKey != null)
        {
            keys.Add((targetKey, target));
        }
        keys.AddRange([("desc", desc), ("num", num), ("begin", begin), ("end", end), ("lastid", lastId)]);
        if (mtypes != null)
        {
            keys.Add(("mtypes", mtypes));
        }
        return [.. keys];
    }

    /// <summary>
    /// Casts rather than converts: an answer without "msgs", or with a row that is not a list,
    /// fails the test here instead of passing as an empty page.
    /// </summary>
    private static List<List<object?>> Rows(Answer answer) =>
        [.. ((List<object?>)answer.Want("msgs")!).Cast<List<object?>>()];

    /// <summary>
    /// The sender must already be a member of GROUP. The clock moves one second after each accepted
    /// message, so successive rows differ in time by exactly 1000 ms and the range tests can name
    /// their bounds.
    /// </summary>
    private void SendGroup(TestClient client, long mid, byte mtype, string text)
    {
        var answer = client.Call("sendgroupmsg", ("gid", GROUP), ("mid", mid), ("mtype", mtype), ("msg", text), ("attrs", "at" + mid));
        Assert.False(answer.IsException);
        fixture.Clock.Advance(TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void Pages_run_by_cursor_in_either_direction_with_rows_in_their_layout()
    {
        fixture.Service.State.SetGroupMembers(ServiceFixture.PID, GROUP, [1, 2]);
        var (client, _) = fixture.Login(1);
        using (client)
        {
            for (int mid = 1; mid <= 5; mid++)
            {
                SendGroup(client, mid, 32, "m" + mid);
            }

            // With lastid 0 and desc true the page starts at the newest message, so two of the
            // five rows are mids 5 and 4, in that order.
            var newest = client.Call("getgroupmsg", Page("gid", GROUP, desc: true, num: 2));
            Assert.Equal(["num", "lastid", "begin", "end", "msgs"], newest.Payload.Keys.Cast<string>());
            var rows = Rows(newest);
            Assert.Equal([5L, 4L], rows.Select(row => PayloadConvert.ToInt64(row[3])));
            Assert.Equal(2, newest.WantInt("num"));
            // The cursor is the id of the last row on the page, here mid 4, whichever way the page
            // runs. The begin and end of the answer are the earliest and latest row times, so in a
            // descending page begin comes from the last row and end from the first.
            Assert.Equal(PayloadConvert.ToInt64(rows[1][0]), newest.WantLong("lastid"));
            Assert.Equal(PayloadConvert.ToInt64(rows[1][7]), newest.WantLong("begin"));
            Assert.Equal(PayloadConvert.ToInt64(rows[0][7]), newest.WantLong("end"));
            // [id, from, mtype, mid, deleted, msg, attrs, mtime]
            Assert.Equal(8, rows[0].Count);
            Assert.Equal(1L, PayloadConvert.ToInt64(rows[0][1]));
            Assert.Equal((byte)32, PayloadConvert.ToByte(rows[0][2]));
            Assert.Equal(false, rows[0][4]);
            Assert.Equal("m5", rows[0][5]);
            Assert.Equal("at5", rows[0][6]);

            // The cursor row itself is left out: going on from mid 4 gives 3, 2, 1. Asking for 10
            // when three are left gives a short page, not an error.
            var older = Rows(client.Call("getgroupmsg", Page("gid", GROUP, desc: true, num: 10, lastId: newest.WantLong("lastid"))));
            Assert.Equal([3L, 2L, 1L], older.Select(row => PayloadConvert.ToInt64(row[3])));

            var oldest = client.Call("getgroupmsg", Page("gid", GROUP, desc: false, num: 2));
            Assert.Equal([1L, 2L], Rows(oldest).Select(row => PayloadConvert.ToInt64(row[3])));
            // Ascending pages use the same cursor the other way: after mids 1 and 2, lastid points
            // at 2 and the next page holds the rows with greater ids, 3 and 4.
            var next = Rows(client.Call("getgroupmsg", Page("gid", GROUP, desc: false, num: 2, lastId: oldest.WantLong("lastid"))));
            Assert.Equal([3L, 4L], next.Select(row => PayloadConvert.ToInt64(row[3])));

            // No row lies past 999, and the answer gives the caller's own lastid back. A client
            // that polls with the returned cursor therefore keeps its place instead of falling
            // back to 0 and reading from the start.
            var empty = client.Call("getgroupmsg", Page("gid", GROUP, desc: false, num: 2, lastId: 999));
            Assert.Empty(Rows(empty));
            Assert.Equal(999L, empty.WantLong("lastid"));
        }
    }

    [Fact]
    public void Time_range_and_type_filters_pick_rows_and_deleted_rows_are_markers()
    {
        fixture.Service.State.SetGroupMembers(ServiceFixture.PID, GROUP, [1]);
        var (client, _) = fixture.Login(1);
        using (client)
        {
            // Taken before the first send, because SendGroup moves the clock only after its call:
            // message n is stamped start + (n - 1) seconds.
            long start = fixture.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            SendGroup(client, 1, 30, "chat");     // start
            SendGroup(client, 2, 32, "cmd");      // start + 1 s
            SendGroup(client, 3, 80, "game");     // start + 2 s
            SendGroup(client, 4, 32, "cmd2");     // start + 3 s

            // Both ends are inclusive: the range from 1000 to 2000 ms after start takes in mid 2,
            // exactly on its lower edge, and mid 3, exactly on its upper edge.
            var ranged = Rows(client.Call("getgroupmsg", Page("gid", GROUP, desc: false, num: 10, begin: start + 1000, end: start + 2000)));
            Assert.Equal([2L, 3L], ranged.Select(row => PayloadConvert.ToInt64(row[3])));

            var typed = Rows(client.Call("getgroupmsg", Page("gid", GROUP, desc: false, num: 10, mtypes: [(byte)30, (byte)32])));
            Assert.Equal([1L, 2L, 4L], typed.Select(row => PayloadConvert.ToInt64(row[3])));
            // An empty type list filters nothing, so the same four rows come back as without the
            // key.
            var untyped = Rows(client.Call("getgroupmsg", Page("gid", GROUP, desc: false, num: 10, mtypes: [])));
            Assert.Equal(4, untyped.Count);

            // Marks the stored message itself, found by sender 1, target GROUP and mid 2. The row
            // keeps its place in the page, so the later rows do not shift.
            fixture.Service.State.FindMessage(MessageKind.Group, ServiceFixture.PID, 1, GROUP, 2)!.Deleted = true;
            var withDeleted = Rows(client.Call("getgroupmsg", Page("gid", GROUP, desc: false, num: 10)));
            // Index 1 is mid 2 in ascending order. Its row stops after the deleted mark at index
            // 4, so text, attrs and time are not sent; a reader must check that mark before it
            // touches index 5 or above. The next row still has all 8 cells.
            Assert.Equal(5, withDeleted[1].Count);
            Assert.Equal(true, withDeleted[1][4]);
            Assert.Equal(8, withDeleted[2].Count);
        }
    }

    [Fact]
    public void P2P_history_gives_each_row_its_direction_and_keeps_messages_sent_while_offline()
    {
        var (one, _) = fixture.Login(1);
        using (one)
        {
            // User 2 is offline: the message is kept for its history.
            Assert.False(one.Call("sendmsg", ("to", 2L), ("mid", 10L), ("mtype", (byte)32), ("msg", "while away"), ("attrs", "")).IsException);
            var (two, _) = fixture.Login(2);
            using (two)
            {
                Assert.False(two.Call("sendmsg", ("to", 1L), ("mid", 11L), ("mtype", (byte)32), ("msg", "back"), ("attrs", "")).IsException);
                one.Call("sendmsg", ("to", 3L), ("mid", 12L), ("mtype", (byte)32), ("msg", "other"), ("attrs", ""));

                // User 2 asks for the conversation with user 1. Mid 10, sent before user 2 logged
                // in, is there; mid 12 went to user 3 and is not.
                var rows = Rows(two.Call("getp2pmsg", Page("ouid", 1, desc: false, num: 10)));
                Assert.Equal([10L, 11L], rows.Select(row => PayloadConvert.ToInt64(row[3])));
                // In P2P rows cell 1 is a direction seen from the asking user, not a sender id: 2
                // marks the message user 2 received (mid 10) and 1 the one user 2 sent (mid 11).
                Assert.Equal([2L, 1L], rows.Select(row => PayloadConvert.ToInt64(row[1])));
            }
        }
    }

    [Fact]
    public void Broadcast_history_needs_no_target_and_group_history_needs_membership()
    {
        var (client, _) = fixture.Login(1);
        using (client)
        {
            // Routed inside the service, with 0 as the target, since a broadcast has none.
            fixture.Service.Router.Route(MessageKind.Broadcast, ServiceFixture.PID, 9, 0, 1, 32, "all", "");
            Assert.Single(Rows(client.Call("getbroadcastmsg", Page(null, 0, desc: true, num: 5))));
            // This test never calls SetGroupMembers, so user 1 is not in GROUP and is refused
            // before any page is made.
            Assert.Equal(ServiceErrors.NOT_GROUP_MEMBER, client.Call("getgroupmsg", Page("gid", GROUP, desc: true, num: 5)).ErrorCode());
            // A page size of 0 is refused rather than answered with an empty page, and so is a
            // call that leaves out num, begin, end and lastid.
            Assert.Equal(ServiceErrors.INVALID_PARAMETER, client.Call("getbroadcastmsg", Page(null, 0, desc: true, num: 0)).ErrorCode());
            Assert.Equal(ServiceErrors.INVALID_PARAMETER, client.Call("getbroadcastmsg", ("desc", true)).ErrorCode());
        }
    }

    [Fact]
    public void Bye_is_always_answered_and_takes_the_session_offline()
    {
        var (client, session) = fixture.Login(1);
        using (client)
        {
            Assert.False(client.Call("bye").IsException);
            // Bye logs the session out but leaves its connection open. That is why the second bye,
            // now sent without a login, can still be answered.
            Assert.False(session.IsLoggedIn);
            Assert.False(session.IsEnded);
            Assert.False(client.Call("bye").IsException);
        }
    }
}
