/*
 * Reads message history back from the service through the synchronous and callback forms of the
 * client's history calls. Messages are first stored by sends between two logged-in clients, plus
 * one broadcast routed inside the service, and then fetched by group, one-to-one and broadcast
 * queries. The quests that the service received are checked too, since the type filter shows there
 * as a filled, missing or empty key. A second test covers a client that has not logged in.
 */
using com.zorv.vqm;
using Zorv.Service.State;
using CoreErrors = com.zorv.ErrorCode;

namespace Zorv.Messaging.Loopback.Tests;

public class HistoryTests
{
    private const long GROUP = 31;

    [Fact]
    public void Sent_messages_come_back_by_page_with_the_filter_keys_per_form()
    {
        using var rig = new ServiceRig();
        rig.Service.State.SetGroupMembers(ServiceRig.PID, GROUP, [1, 2]);
        var alice = rig.NewClient(1);
        var bob = rig.NewClient(2);
        Assert.Equal(0, alice.LoginWithin(out _, ServiceRig.TokenOf(1)));
        Assert.Equal(0, bob.LoginWithin(out _, ServiceRig.TokenOf(2)));
        Assert.Equal(0, alice.SendGroupChat(out _, GROUP, "one"));
        Assert.Equal(0, alice.SendGroupMessage(out _, GROUP, 66, "game"));
        Assert.Equal(0, alice.SendChat(out _, 2, "hi bob"));
        Assert.Equal(0, bob.SendChat(out _, 1, "hi alice"));
        rig.Service.Router.Route(MessageKind.Broadcast, ServiceRig.PID, 0, 0, 5, 30, "news", "");

        // The order of the three group queries matters: quests[0] to quests[2] below are matched
        // to them by position.
        Assert.Equal(0, bob.GetGroupChat(out var chat, GROUP, false, 10));
        Assert.Equal(["one"], chat!.messages!.Select(m => m.stringMessage));
        Assert.Equal(GROUP, chat.messages![0].toId);
        Assert.Equal(0, bob.GetGroupMessage(out var all, GROUP, true, 10));
        // The chat query left out "game", whose type 66 is not in the chat filter; this query
        // sends no filter, and its true flag puts the newest message first.
        Assert.Equal(["game", "one"], all!.messages!.Select(m => m.stringMessage));
        Assert.Equal(0, bob.GetGroupMessage(out var none, GROUP, true, 10, mtypes: []));
        // An empty type list filters nothing out: both group messages count, as with no list at
        // all, though the key is still sent.
        Assert.Equal(2, none!.count);

        var session = rig.Service.WaitForLogin(2, Bound.Wait)!;
        var quests = session.ReceivedOf("getgroupmsg");
        Assert.Equal([30L, 32L, 40L, 41L, 42L, 50L], ((List<object?>)quests[0].Payload["mtypes"]!).Select(com.zorv.proto.PayloadConvert.ToInt64));
        Assert.False(quests[1].Payload.ContainsKey("mtypes"));
        Assert.Empty((List<object?>)quests[2].Payload["mtypes"]!);

        var page = new System.Collections.Concurrent.BlockingCollection<(int Count, List<HistoryMessage>? Messages, int Code)>();
        Assert.True(alice.GetP2PChat((count, _, _, _, messages, code) => page.Add((count, messages, code)), 2, false, 10));
        Assert.True(page.TryTake(out var taken, Bound.Wait));
        var (n, p2p, error) = taken;
        Assert.Equal((2, 0), (n, error));
        // One-to-one history holds both directions: alice's message has toId 2 and bob's answer
        // has toId 1.
        Assert.Equal([(1L, 2L, "hi bob"), (2L, 1L, "hi alice")], p2p!.Select(m => (m.fromUid, m.toId, m.stringMessage)));

        Assert.Equal(0, alice.GetBroadcastChat(out var news, false, 10));
        Assert.Equal([(0L, "news")], news!.messages!.Select(m => (m.toId, m.stringMessage)));
        var broadcast = Assert.Single(rig.Service.WaitForLogin(1, Bound.Wait)!.ReceivedOf("getbroadcastmsg"));
        Assert.Equal(["desc", "num", "begin", "end", "lastid", "mtypes"], broadcast.Payload.Keys.Cast<string>());
    }

    [Fact]
    public void A_closed_client_gets_20012_and_no_result()
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(3);
        Assert.Equal(CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION, client.GetRoomChat(out var result, 1, false, 10));
        Assert.Null(result);
        // False means that the query was not started, so the callback must stay silent.
        Assert.False(client.GetRoomMessage((_, _, _, _, _, _) => Assert.Fail("called"), 1, false, 10));
    }
}
