/*
 * Checks the two limits on kept messages: a number per conversation and a total of bytes over all
 * of them. Messages go in through the router or straight into the state, without a client, and the
 * tests then look at what is left. When either limit is passed the oldest messages go first, but
 * the newest stays even if it is too large by itself. The last test sends random traffic and
 * compares the state with its own list of what was routed.
 */
using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Tests.Limits;

/// <summary>How many messages the service keeps per conversation and how much memory all of them may take.</summary>
public sealed class HistoryLimitTests
{
    private const long PID = ServiceFixture.PID;

    private static long[] Mids(Answer page) =>
        [.. ((List<object?>)page.Want("msgs")!).Cast<List<object?>>().Select(row => PayloadConvert.ToInt64(row[3]))];

    /// <summary>
    /// Asks for the whole conversation, oldest first, with no bounds; 100 is more than any test
    /// here keeps in one.
    /// </summary>
    private static (string, object?)[] Oldest(string key, long target) =>
        [(key, target), ("desc", false), ("num", 100), ("begin", 0L), ("end", 0L), ("lastid", 0L)];

    [Fact]
    public void A_conversation_keeps_its_newest_messages_whichever_way_they_went_and_others_keep_theirs()
    {
        using var fixture = new ServiceFixture(settings => settings.MaxMessagesPerConversation = 5);
        var router = fixture.Service.Router;
        for (long mid = 1; mid <= 8; mid++)
        {
            // Even mids go from 1 to 2 and odd ones from 2 to 1. Both directions share one limit,
            // so of eight messages the newest five, 4 to 8, stay; a limit per direction would have
            // kept all eight.
            router.Route(MessageKind.P2P, PID, mid % 2 == 0 ? 1 : 2, mid % 2 == 0 ? 2 : 1, mid, 30, "to and fro " + mid, "");
        }
        for (long mid = 1; mid <= 3; mid++)
        {
            router.Route(MessageKind.P2P, PID, 1, 3, 100 + mid, 30, "other " + mid, "");
        }
        var (client, _) = fixture.Login(1);
        using (client)
        {
            Assert.Equal([4L, 5, 6, 7, 8], Mids(client.Call("getp2pmsg", Oldest("ouid", 2))));
            Assert.Equal([101L, 102, 103], Mids(client.Call("getp2pmsg", Oldest("ouid", 3))));
        }
        // A dropped message can no longer be found by its sender, target and mid either. Mid 3
        // went from 2 to 1, mid 4 from 1 to 2.
        Assert.Null(fixture.Service.State.FindMessage(MessageKind.P2P, PID, 2, 1, 3));
        Assert.NotNull(fixture.Service.State.FindMessage(MessageKind.P2P, PID, 1, 2, 4));
    }

    [Fact]
    public void All_kept_messages_stay_within_the_memory_bound_and_the_oldest_go_first()
    {
        const long BOUND = 1024 * 1024;
        using var fixture = new ServiceFixture(settings => settings.MaxStoredMessageBytes = BOUND);
        fixture.Service.State.SetGroupMembers(PID, 500, [1, 2]);
        var router = fixture.Service.Router;
        // Stored at two bytes a character this is about 200,000 bytes. Five come to about
        // 1,000,000, under the bound of 1,048,576; a sixth would pass it.
        string text = new('c', 100_000);
        for (long mid = 1; mid <= 12; mid++)
        {
            // Mids take turns among group, P2P and room, so the oldest message to drop is mostly
            // in another conversation than the new one.
            var kind = (mid % 3) switch { 0 => MessageKind.Group, 1 => MessageKind.P2P, _ => MessageKind.Room };
            router.Route(kind, PID, 1, kind == MessageKind.Group ? 500 : 2, mid, 30, text, "");
            Assert.True(fixture.Service.State.StoredMessageBytes <= BOUND);
        }
        var kept = fixture.Service.State.Messages(static _ => true);
        // Five of about 200 KB each fit; they are the newest five, whatever their conversation.
        Assert.Equal([8L, 9, 10, 11, 12], kept.Select(m => m.Mid));
    }

    [Fact]
    public void A_message_larger_than_the_memory_bound_is_still_kept_alone()
    {
        using var fixture = new ServiceFixture(settings => settings.MaxStoredMessageBytes = 1000);
        var router = fixture.Service.Router;
        router.Route(MessageKind.P2P, PID, 1, 2, 1, 30, "small", "");
        // The new message alone is above the bound of 1000 bytes. The older one is dropped, and
        // the new one is kept nonetheless.
        router.Route(MessageKind.P2P, PID, 1, 2, 2, 30, new string('x', 5000), "");
        Assert.Equal(2L, Assert.Single(fixture.Service.State.Messages(static _ => true)).Mid);
    }

    /// <summary>Messages of random sizes to random conversations: after each, every bound holds and what is kept is the newest.</summary>
    [Fact]
    public void Random_traffic_keeps_every_bound_and_only_the_newest()
    {
        const int PER_CONVERSATION = 20;
        const long BOUND = 256 * 1024;
        using var fixture = new ServiceFixture(settings =>
        {
            settings.MaxMessagesPerConversation = PER_CONVERSATION;
            settings.MaxStoredMessageBytes = BOUND;
        });
        var state = fixture.Service.State;
        // The fixed seed gives the same traffic in every run, so a failure can be repeated.
        var random = new Random(23);
        var routed = new List<RoutedMessage>();
        int count = 2000 * LoadRun.Scale;
        for (int i = 0; i < count; i++)
        {
            var kind = (MessageKind)random.Next(1, 5);
            long from = random.Next(1, 6);
            long to = kind == MessageKind.Broadcast ? 0 : random.Next(1, 6);
            object msg = random.Next(4) == 0 ? new byte[random.Next(0, 8000)] : new string('t', random.Next(0, 4000));
            // A resend of a recent mid now and then: it must not be stored twice.
            long mid = random.Next(8) == 0 && routed.Count > 0 ? routed[^1].Mid : i + 1;
            var (message, isNew) = state.Route(kind, PID, from, to, mid, 32, msg, "", i);
            if (isNew)
            {
                routed.Add(message);
            }
            // The larger of the two is allowed because a single message above the bound may stay.
            Assert.True(state.StoredMessageBytes <= Math.Max(BOUND, message.StoredBytes));
        }
        var kept = state.Messages(static _ => true);
        // The running total must equal a fresh sum over the kept messages; a slip in adding or
        // dropping one would show here.
        Assert.Equal(kept.Sum(m => m.StoredBytes), state.StoredMessageBytes);
        Assert.Equal(kept.OrderBy(m => m.Id).Select(m => m.Id), kept.Select(m => m.Id));
        // P2P is grouped by the lower and the higher user id, so 2 to 5 and 5 to 2 both fall under
        // (2, 5). Other kinds are grouped by target alone, whoever sent the message.
        foreach (var conversation in routed.GroupBy(m => (m.Kind, m.Kind == MessageKind.P2P ? Math.Min(m.From, m.To) : m.To,
            m.Kind == MessageKind.P2P ? Math.Max(m.From, m.To) : 0)))
        {
            var keptHere = kept.Where(m => conversation.Contains(m)).ToArray();
            Assert.True(keptHere.Length <= PER_CONVERSATION);
            // Kept: a run of the newest of the conversation.
            Assert.Equal(conversation.TakeLast(keptHere.Length), keptHere);
        }
        // The newest message is always kept.
        Assert.Contains(routed[^1], kept);
    }
}
