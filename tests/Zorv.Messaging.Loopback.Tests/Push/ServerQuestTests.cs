/*
 * Checks how a client handles quests that the service starts. The tests send through a
 * ServiceSession, read the client's answer there, and look at the game's processor or the recorder
 * for the effect. The receiver has both of these; the sender was logged in without either.
 */
using com.zorv.proto;
using com.zorv.vqm;

namespace Zorv.Messaging.Loopback.Tests.Push;

/// <summary>What the service sends on its own: pings, kickouts, and pushes that are not well formed.</summary>
public sealed class ServerQuestTests : IDisposable
{
    private readonly TwoUsers users = new();

    public void Dispose() => users.Dispose();

    [Fact]
    public void A_ping_is_answered_at_once_also_without_a_game_processor()
    {
        // The sender's client has a null processor, so the answer can come only from the client
        // itself.
        var session = users.service.WaitForLogin(TwoUsers.SENDER, Bound.Wait)!;
        var answer = Bound.Result(session.SendQuest(new Quest("ping")));
        Assert.False(answer.IsException);
        Assert.Empty(answer.Payload);
    }

    [Fact]
    public void A_kickout_closes_the_client_and_the_game_hears_SessionClosed_then_Kickout()
    {
        // The client closes before anything answers the kickout: the service's quest gets no answer.
        _ = users.receiverSession.Kickout();
        Bound.Done(users.game.kickedOut.Task);
        // SessionClosed comes first, so once the kickout task is done both events are in the list.
        Assert.Equal(["SessionClosed 0", "Kickout"], users.game.sessionEvents);
        Assert.Equal(VQMClient.ClientStatus.Closed, users.receiver.Status);
        Bound.Done(users.receiverSession.Ended);
    }

    [Fact]
    public void A_kickoutroom_reaches_the_game_with_its_room_and_is_answered_with_an_error()
    {
        var answer = Bound.Result(users.receiverSession.KickoutRoom(TwoUsers.ROOM));
        Assert.Equal(TwoUsers.ROOM, Bound.Result(users.game.kickedOutOfRoom.Task));
        // The game does hear of the kickout, but the service still gets an exception with code
        // 20001 as the answer.
        Assert.True(answer.IsException);
        Assert.Equal(20001, answer.ErrorCode());
    }

    /// <summary>
    /// One defect a row: no target id beside the sender, a text where gid should be a number, a
    /// null msg, and no mtime.
    /// </summary>
    public static TheoryData<string, (string, object?)[]> BadPushes => new()
    {
        { "pushmsg", [("from", TwoUsers.SENDER), ("mid", 1L), ("mtype", (byte)32), ("msg", "x"), ("attrs", ""), ("mtime", 1L)] },
        { "pushgroupmsg", [("gid", "five hundred"), ("from", TwoUsers.SENDER), ("mid", 2L), ("mtype", (byte)32), ("msg", "x"), ("attrs", ""), ("mtime", 1L)] },
        { "pushroommsg", [("from", TwoUsers.SENDER), ("rid", TwoUsers.ROOM), ("mid", 3L), ("mtype", (byte)60), ("msg", null), ("attrs", ""), ("mtime", 1L)] },
        { "pushbroadcastmsg", [("from", TwoUsers.SENDER), ("mid", 4L), ("mtype", (byte)32), ("msg", "x"), ("attrs", "")] },
    };

    [Theory]
    [MemberData(nameof(BadPushes))]
    public void A_push_with_a_missing_or_wrongly_typed_key_is_answered_recorded_and_not_delivered(string method,
        (string, object?)[] keys)
    {
        var push = new Quest(method);
        foreach (var (key, value) in keys)
        {
            push.Param(key, value);
        }
        var answer = Bound.Result(users.receiverSession.SendQuest(push));
        Assert.False(answer.IsException);
        // The answer does not show the failure, so the recorder must. Only the start of the text
        // is compared, up to the method name.
        Assert.True(SpinWait.SpinUntil(() => users.recorder.Entries.Any(r => r.Message?.StartsWith("Run quest process for method: " + method, StringComparison.Ordinal) == true), Bound.Wait));
        // A good message sent afterwards bounds the wait: if it is the only one recorded, the bad
        // push was not delivered ahead of it.
        Assert.Equal(0, users.sender.SendCmd(out _, TwoUsers.RECEIVER, "marker"));
        users.game.WaitFor(1);
        Assert.Equal(["PushCmd"], users.game.Received.Select(r => r.Operation));
    }
}
