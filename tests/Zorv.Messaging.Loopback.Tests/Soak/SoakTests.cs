/*
 * Runs a load with faults against a local service and then balances the books. The test method
 * swaps fresh engine and center cores in for the process-wide ones and hands over to Run, which
 * logs the players in and loops over random sends, dropped sessions and outages. A SoakCall notes
 * the callback of one send, while a SoakPlayer counts pushes and session events. After the loop
 * Run waits until the players are connected and the callbacks are in, and only then compares: a
 * successful send must have reached its receivers by a single push or be found by History. Ready,
 * used by Run and History, also logs kicked-out players in again.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using com.zorv;
using com.zorv.vqm;
using Xunit.Abstractions;
using CoreErrors = com.zorv.ErrorCode;
using Zorv.Service;
using Zorv.Service.Methods;

namespace Zorv.Messaging.Loopback.Tests.Soak;

/// <summary>
/// 200 players on the local service exchange chats, group and room messages while sessions drop (orderly, reset,
/// silent), some players are kicked out and the network goes away and back. Runs on the real clock for
/// ZORV_SOAK_SECONDS (10 by default).
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    private const long PID = 4711;
    private const int PLAYERS = 200;
    private const long GROUP = 1;
    private const long ROOM = 2;
    /// <summary>
    /// The code that auth answers with during an outage. Players must come back by themselves
    /// afterwards, so the client has to treat it as a reason to retry, not to stop.
    /// </summary>
    private const int BUSY = 200010;

    /// <summary>
    /// Failed logins and lost connections are expected here, so records as such do not fail the
    /// run. Only a text that contains one of these, matched by exact case, counts as a crash.
    /// </summary>
    private static readonly string[] crashMarkers =
        ["NullReferenceException", "ObjectDisposedException", "IndexOutOfRangeException", "InvalidOperationException", "KeyNotFoundException", "threw"];

    [Fact]
    public void Players_keep_their_messages_and_sessions_through_drops_kickouts_and_a_lost_network()
    {
        // An unset variable or one that is not a whole number gives 10 seconds.
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("ZORV_SOAK_SECONDS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 10;
        var engine = new ClientEngineCore(TimeProvider.System, static () => null);
        var center = new VQMControlCenterCore(TimeProvider.System, static () => null);
        // The cores are process-wide, so the previous ones are kept and put back in the finally
        // block for the tests that follow.
        var previousEngine = ClientEngine.ReplaceCore(engine);
        var previousCenter = VQMControlCenter.ReplaceCore(center);
        var recorder = new Recorder();
        // Every push a player missed is looked up in history at the end, so the room keeps all of a long run.
        var settings = new ServiceSettings { PingIntervalSeconds = 1, Recording = false, MaxMessagesPerConversation = int.MaxValue };
        for (long uid = 1; uid <= PLAYERS; uid++)
        {
            settings.Tokens.Set(PID, uid, "tk-" + uid);
        }
        var service = LocalService.Start(settings);
        try
        {
            engine.Init(new Config { errorRecorder = recorder });
            // The service pings every second and a client gives up after 3 seconds without a ping,
            // so a silent session is noticed soon enough to relogin within the waits below.
            VQMConfig.Config(new VQMConfig { maxPingInterval = 3 });
            service.State.SetGroupMembers(PID, GROUP, Enumerable.Range(1, PLAYERS).Select(i => (long)i));
            service.State.SetRoomMembers(PID, ROOM, Enumerable.Range(1, PLAYERS).Select(i => (long)i));
            Run(seconds, service, center, recorder);
        }
        finally
        {
            // The service and both cores are shut down before the previous cores return, and the
            // static configuration goes back to its defaults.
            service.Dispose();
            center.Close();
            engine.Close();
            VQMControlCenter.ReplaceCore(previousCenter);
            ClientEngine.ReplaceCore(previousEngine);
            VQMConfig.Config(new VQMConfig());
        }
    }

    private void Run(int seconds, LocalService service, VQMControlCenterCore center, Recorder recorder)
    {
        var players = Enumerable.Range(1, PLAYERS).Select(uid => new SoakPlayer(uid)).ToArray();
        foreach (var player in players)
        {
            player.Client = new VQMClient(service.Endpoint, PID, player.Uid, player) { ErrorRecorder = recorder };
            // Caps the pause between relogins at 2 seconds, so that players who failed during an
            // outage are back well within the 30 seconds allowed at the end.
            player.Client.SetRegressiveStrategy(new RegressiveStrategy { startConnectFailedCount = 3, maxIntervalSeconds = 2, linearRegressiveCount = 2 });
        }
        Parallel.ForEach(players, player => Assert.Equal(0, player.Client.Login(out _, "tk-" + player.Uid)));

        var calls = new ConcurrentQueue<SoakCall>();
        // The fixed seed repeats the order of the draws, but not the run: which sessions exist at
        // a draw depends on timing.
        var random = new Random(14);
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        int drops = 0, outages = 0;
        var kickouts = new List<Task>();
        // Threads and memory are first measured after the logins, so the cost of 200 open
        // connections is part of the baseline.
        var startThreads = Process.GetCurrentProcess().Threads.Count;
        long startMemory = GC.GetTotalMemory(true);
        long middleMemory = 0;
        var nextOutage = TimeSpan.FromSeconds(3);
        while (clock.Elapsed < end)
        {
            // With 40 sends a round and a pause of 50 ms, the load stays below about 800 sends a
            // second.
            for (int i = 0; i < 40; i++)
            {
                var from = players[random.Next(PLAYERS)];
                int what = random.Next(3);
                // The upper bound of Next is exclusive, so a chat goes to a uid from 1 to 200. It
                // may hit the sender itself; such a call is left out of the expected pushes later.
                var call = what switch
                {
                    0 => new SoakCall { Kind = 'p', From = from.Uid, To = random.Next(1, PLAYERS + 1) },
                    1 => new SoakCall { Kind = 'g', From = from.Uid, To = GROUP },
                    _ => new SoakCall { Kind = 'r', From = from.Uid, To = ROOM },
                };
                bool queued = call.Kind switch
                {
                    'p' => from.Client.SendChat(call.Done, call.To, "m"),
                    'g' => from.Client.SendGroupChat(call.Done, GROUP, "m"),
                    _ => from.Client.SendRoomChat(call.Done, ROOM, "m"),
                };
                // A send that was not queued is dropped from the books, since the checks at the
                // end demand a callback for each call kept here.
                if (queued)
                {
                    calls.Enqueue(call);
                }
            }
            var sessions = service.Sessions.Where(x => x.IsLoggedIn).ToArray();
            if (sessions.Length > 0)
            {
                var victim = sessions[random.Next(sessions.Length)];
                // Of ten draws three close the session, three reset it and two make it silent. The
                // other two kick the player out until PLAYERS / 20 = 10 kickouts were started;
                // after that they leave the session alone.
                switch (random.Next(10))
                {
                    case 0 or 1 or 2:
                        victim.Close();
                        break;
                    case 3 or 4 or 5:
                        victim.Reset();
                        break;
                    case 6 or 7:
                        victim.GoSilent();
                        break;
                    default:
                        if (kickouts.Count < PLAYERS / 20)
                        {
                            kickouts.Add(victim.Kickout());
                        }
                        break;
                }
                drops++;
            }
            if (clock.Elapsed >= nextOutage)
            {
                // The network goes away: logins fail and relogins wait; then it returns.
                outages++;
                // Logins must fail before any session is reset, or a quick relogin could slip
                // through. On the way back the fault is cleared before the center hears of the
                // network, so that the relogins this sets off can succeed.
                service.Faults.Set("auth", Fault.Error(BUSY, "no network"));
                center.NetworkReachableChanged(false);
                foreach (var session in service.Sessions.Where(x => x.IsLoggedIn).Take(20))
                {
                    session.Reset();
                }
                Thread.Sleep(1500);
                service.Faults.Clear("auth");
                center.NetworkReachableChanged(true);
                // Counted from the end of the outage: the first starts at about 3 s and ends at
                // 4.5 s, the next is due at about 8.5 s, so a run of 10 seconds sees two.
                nextOutage = clock.Elapsed + TimeSpan.FromSeconds(4);
            }
            // Zero means not yet measured, so this is taken once, in the first round past half
            // time.
            if (middleMemory == 0 && clock.Elapsed > end / 2)
            {
                middleMemory = GC.GetTotalMemory(true);
            }
            Thread.Sleep(50);
        }

        // Quiet: a kickout ends its session (the client closes it; no answer comes), or dies with a session
        // dropped before it arrived. Then every kicked-out player logs in again, every other one must come back
        // by itself.
        Assert.True(Task.WhenAll(kickouts).ContinueWith(static _ => { }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(30)), "a kickout never ended");
        // Ready does more than look: it logs a kicked-out player in. All stops at the first player
        // who is not ready, so the polling works through them one after another.
        Assert.True(SpinWait.SpinUntil(() => players.All(Ready), TimeSpan.FromSeconds(30)),
            "not reconnected: " + string.Join(", ", players.Where(p => p.Client.Status != VQMClient.ClientStatus.Connected).Select(p => p.Uid)));
        // Waits for at least one callback for each call. That there was just one is checked
        // further down, which leaves a duplicate time to show up.
        Assert.True(SpinWait.SpinUntil(() => calls.All(c => c.Calls > 0), TimeSpan.FromSeconds(30)), "a send callback never came");

        // Only sends reported as successful are owed to anyone. A failed one may still have been
        // pushed, which is not held against the run.
        var sent = calls.Where(c => c.Code == 0).ToArray();
        int pushed = 0, fromHistory = 0;
        foreach (var player in players)
        {
            // A message may be missing among the pushes, but none may come twice, not even across
            // a relogin.
            Assert.All(player.Pushed, entry => Assert.Equal(1, entry.Value));
            // A chat is owed to its addressee, a group or room message to everyone but the sender:
            // a chat from 5 to 9 is expected of player 9 alone, a group message from 5 of the
            // other 199.
            var expected = sent.Where(c => c.From != player.Uid && (c.Kind != 'p' || c.To == player.Uid)).ToArray();
            // The key has to be built as SoakPlayer.Count builds it, with the player's own uid as
            // target of a chat and the group or room id otherwise.
            var missing = expected.Where(c => !player.Pushed.ContainsKey((c.Kind, c.From, c.Kind == 'p' ? player.Uid : c.To, c.Mid))).ToArray();
            pushed += expected.Length - missing.Length;
            fromHistory += missing.Length;
            // Grouped by conversation so that each history is paged once. The player is the
            // addressee of a missing chat, so the peer is its sender.
            foreach (var group in missing.GroupBy(c => (c.Kind, Peer: c.Kind == 'p' ? c.From : c.To)))
            {
                var stored = History(player, group.Key.Kind, group.Key.Peer);
                foreach (var call in group)
                {
                    Assert.True(stored.Contains((call.From, call.Mid)), "player " + player.Uid + " lacks " + call.Kind + " " + call.From + "/" + call.Mid);
                }
            }
            // Each relogin that was announced must also have been reported as completed.
            Assert.Equal(player.WillStart, player.Completed);
        }
        Assert.All(calls, c => Assert.Equal(1, c.Calls));

        // Objects with finalizers are freed only by a collection after their finalizers ran, hence
        // the second, forced one in GetTotalMemory.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long endMemory = GC.GetTotalMemory(true);
        int endThreads = Process.GetCurrentProcess().Threads.Count;
        var crashes = recorder.Texts.Where(t => crashMarkers.Any(t.Contains)).ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{seconds} s: {calls.Count} sends ({sent.Length} sent), {pushed} pushes, {fromHistory} found in history, {drops} drops, {kickouts.Count} kickouts, {outages} outages, " +
            $"relogins {players.Sum(p => p.Completed)}, threads {startThreads} -> {endThreads}, memory {startMemory >> 20} -> {middleMemory >> 20} -> {endMemory >> 20} MiB, {recorder.Texts.Count} records"));
        Assert.Empty(crashes);
        // The margin of 64 leaves room for thread pool growth; a thread leaked per drop or relogin
        // would exceed it in a long run.
        Assert.True(endThreads < startThreads + 64, "threads grew from " + startThreads + " to " + endThreads);
        // The test's own record of every push grows with the run; the clients must not grow faster in the
        // second half than in the first.
        Assert.True(endMemory - middleMemory <= middleMemory - startMemory + (64L << 20),
            "memory grew from " + startMemory + " to " + middleMemory + " to " + endMemory);
        foreach (var player in players)
        {
            player.Client.Close();
        }
    }

    /// <summary>Whether the player is connected; a kicked-out one, who does not come back by itself, logs in again.</summary>
    private static bool Ready(SoakPlayer player)
    {
        // A kicked-out player may still show as connected until its session is closed; the login
        // waits for that.
        if (player.KickedOut && player.Client.Status != VQMClient.ClientStatus.Connected)
        {
            // Cleared before the login, so that a kickout arriving during or after it is not wiped
            // out.
            player.KickedOut = false;
            Assert.Equal(0, player.Client.Login(out _, "tk-" + player.Uid));
        }
        return player.Client.Status == VQMClient.ClientStatus.Connected;
    }

    /// <summary>Every (from, mid) of the conversation, paged from the oldest.</summary>
    private static HashSet<(long From, long Mid)> History(SoakPlayer player, char kind, long peer)
    {
        var found = new HashSet<(long, long)>();
        long lastId = 0;
        while (true)
        {
            HistoryMessageResult? page;
            int code;
            // Counts per page. A closed or invalid connection is asked again until the third
            // failure makes attempts 3; any other code leaves the loop at once and has to be 0.
            int attempts = 0;
            do
            {
                // A session the last round made silent is only noticed now, by the ping: the page it carried
                // fails as closed and the client logs in again by itself; ask once more when it is back.
                Assert.True(SpinWait.SpinUntil(() => Ready(player), TimeSpan.FromSeconds(30)), "player " + player.Uid + " did not come back");
                code = kind switch
                {
                    'p' => player.Client.GetP2PChat(out page, peer, false, 100, lastId: lastId, timeout: 10),
                    'g' => player.Client.GetGroupChat(out page, peer, false, 100, lastId: lastId, timeout: 10),
                    _ => player.Client.GetRoomChat(out page, peer, false, 100, lastId: lastId, timeout: 10),
                };
            }
            while (code is CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED or CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION && ++attempts < 3);
            Assert.Equal(0, code);
            foreach (var message in page!.messages!)
            {
                found.Add((message.fromUid, message.messageId));
            }
            // A page that is not full is the last one: 250 messages come as 100, 100 and 50, while
            // exactly 200 need a third, empty page.
            if (page.count < 100)
            {
                return found;
            }
            lastId = page.lastCursorId;
        }
    }
}
