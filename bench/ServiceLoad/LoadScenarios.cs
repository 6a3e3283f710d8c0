/*
 * Puts the local service under hostile or greedy loads and yields one formatted line per figure.
 * The scenarios are iterators: nothing runs until the caller enumerates, and cleanup runs when the
 * enumeration ends or is disposed. Each starts a LoadRig of its own, so no sessions, messages or
 * log counts carry over. Service and clients share this process, so heap and working set figures
 * include the clients' side too.
 */
using System.Diagnostics;
using System.Globalization;
using com.zorv.proto;

namespace Zorv.Bench.ServiceLoad;

/// <summary>What a stranger (or a greedy user) can make the service hold, one figure per scenario.</summary>
internal static class LoadScenarios
{
    /// <summary>
    /// A double, so dividing a byte count by it keeps the fraction.
    /// </summary>
    private const double MIB = 1024 * 1024;

    /// <summary>500 connections each sending one byte of an "auth" packet a second.</summary>
    public static IEnumerable<string> Slowloris(int seconds)
    {
        using var rig = new LoadRig();
        byte[] packet = LoadRig.Auth(1, "wrong").Raw();
        // No reader runs on these connections, so SocketState can later judge each socket without
        // a reader taking its bytes first.
        var connections = Enumerable.Range(0, 500).Select(_ => rig.Connect(reading: false)).ToArray();
        try
        {
            var clock = Stopwatch.StartNew();
            for (int second = 0; second < seconds; second++)
            {
                foreach (var connection in connections)
                {
                    // Every connection gets the same byte in a given second, and the index wraps,
                    // so a run longer than the packet starts it again. The result is ignored
                    // because a closed connection is counted at the end.
                    connection.TrySend([packet[second % packet.Length]]);
                }
                // Paced against the start of the run, so delays do not add up: if the sends of
                // second 2 finish at 2,150 ms, it sleeps 850 ms to reach 3,000. A late round does
                // not sleep at all.
                Thread.Sleep(Math.Max(0, (int)(1000 * (second + 1) - clock.ElapsedMilliseconds)));
            }
            // The client's view of what is still open; the next figure is the service's own count,
            // and the two can differ.
            int open = connections.Count(connection => !SocketState.IsClosed(connection.Socket));
            yield return Line("slowloris: connections open after " + seconds + " s (of 500)", open);
            yield return Line("slowloris: sessions the service holds", rig.Service.Sessions.Length);
        }
        finally
        {
            foreach (var connection in connections)
            {
                connection.Dispose();
            }
        }
    }

    /// <summary>2,000 connections that send nothing.</summary>
    public static IEnumerable<string> Idle()
    {
        const int COUNT = 2000;
        using var rig = new LoadRig();
        // Both baselines are taken with the service running but before any connection, so the
        // difference is what the connections add.
        long heap = LoadRig.Heap();
        long rss = LoadRig.WorkingSet();
        var connections = Enumerable.Range(0, COUNT).Select(_ => rig.Connect(reading: false)).ToArray();
        try
        {
            var waited = Stopwatch.StartNew();
            int accepted = 0;
            // Waits until two readings 200 ms apart agree on a number above zero, or 5 seconds
            // pass. Readings of 900, 2,000 and 2,000 end it at the third.
            while (waited.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(200);
                int now = rig.Service.Sessions.Length;
                if (now == accepted && now > 0)
                {
                    break;
                }
                accepted = now;
            }
            // At least 1, so the divisions below cannot divide by zero when no session was
            // accepted.
            accepted = Math.Max(1, rig.Service.Sessions.Length);
            long heapPer = (LoadRig.Heap() - heap) / accepted;
            long rssPer = (LoadRig.WorkingSet() - rss) / accepted;
            yield return Line("idle: sessions held of " + COUNT, rig.Service.Sessions.Length);
            yield return Line("idle: managed heap per session (KiB)", heapPer / 1024.0);
            yield return Line("idle: working set per session (KiB)", rssPer / 1024.0);
        }
        finally
        {
            foreach (var connection in connections)
            {
                connection.Dispose();
            }
        }
    }

    /// <summary>20 connections that never log in nor read, sending quests of an unknown method as fast as they can.</summary>
    public static IEnumerable<string> UnreadStrangers(int seconds)
    {
        using var rig = new LoadRig();
        var quest = new Quest(new string('m', 200));
        byte[] one = quest.Raw();
        // 64 whole quests in one buffer, so that each send carries much work for the service at
        // little cost to the client.
        byte[] batch = [.. Enumerable.Repeat(one, 64).SelectMany(bytes => bytes)];
        var connections = Enumerable.Range(0, 20).Select(_ => rig.Connect(reading: false)).ToArray();
        // Taken after the connections are open, so the growth reported is from the traffic and not
        // from opening them.
        long heap = LoadRig.Heap();
        using var stop = new CancellationTokenSource();
        var peak = LoadRig.PeakHeapAsync(stop.Token);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        Parallel.ForEach(connections, new ParallelOptions { MaxDegreeOfParallelism = 20 }, connection =>
        {
            // The sending is the loop condition itself: a connection stops at the deadline or at
            // its first failed send, as after being dropped.
            while (DateTime.UtcNow < deadline && connection.TrySend(batch))
            {
            }
        });
        // Cancelling ends the sampler's delay; it then takes one last reading, and peak.Result
        // waits for that.
        stop.Cancel();
        foreach (string line in Unread("unread strangers", rig, connections, peak.Result - heap))
        {
            yield return line;
        }
    }

    /// <summary>40 logged-in connections that ask for a 1 MiB value 60 times each and read none of the answers.</summary>
    public static IEnumerable<string> UnreadUsers(int seconds)
    {
        using var rig = new LoadRig();
        // Stores the value and disconnects before the baseline, so the stored megabyte is not
        // counted as growth.
        using (var owner = rig.Login(1))
        {
            var set = new Quest("dataset");
            set.Param("key", "big");
            set.Param("val", new string('v', 1024 * 1024));
            owner.Call(set);
        }
        // All log in as user 1, the user who stored "big", so that their reads find it.
        var connections = Enumerable.Range(0, 40).Select(_ => rig.Login(1, reading: false)).ToArray();
        long heap = LoadRig.Heap();
        using var stop = new CancellationTokenSource();
        var peak = LoadRig.PeakHeapAsync(stop.Token);
        var get = new Quest("dataget");
        get.Param("key", "big");
        byte[] bytes = get.Raw();
        // Sent as one buffer. If every answer were held unread, that would be 40 × 60 × 1 MiB =
        // 2,400 MiB, the figure to compare the peak with.
        byte[] sixty = [.. Enumerable.Repeat(bytes, 60).SelectMany(b => b)];
        Parallel.ForEach(connections, connection => connection.TrySend(sixty));
        var waited = Stopwatch.StartNew();
        // Sampling goes on for the full time after the sends, because the answers pile up later
        // than the small requests that ask for them.
        while (waited.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Thread.Sleep(200);
        }
        stop.Cancel();
        foreach (string line in Unread("unread users", rig, connections, peak.Result - heap))
        {
            yield return line;
        }
    }

    /// <summary>The end of a flood of connections that read nothing: the heap's peak growth, the sessions dropped, the drop lines logged.</summary>
    private static IEnumerable<string> Unread(string what, LoadRig rig, RawConnection[] connections, long grown)
    {
        yield return Line(what + ": peak live heap growth (MiB)", grown / MIB);
        // Read before the service is disposed, while a missing session still means a dropped one.
        // The caller's using disposes the rig a second time, so Dispose must tolerate that.
        int dropped = connections.Length - rig.Service.Sessions.Length;
        // Disposed first, so that the counts still folded are written.
        rig.Service.Dispose();
        yield return Line(what + ": sessions dropped (of " + connections.Length + ")", dropped);
        yield return Line(what + ": drop lines logged (folded ones counted)", rig.Log.DroppedLines);
        foreach (var connection in connections)
        {
            connection.Dispose();
        }
    }

    /// <summary>600 chats of a million characters to a user who is not online.</summary>
    public static IEnumerable<string> History()
    {
        using var rig = new LoadRig();
        using var sender = rig.Login(1);
        // The text is built after this baseline, so its single client copy, about 2 MB, is part of
        // the result.
        long heap = LoadRig.Heap();
        string text = new('c', 1_000_000);
        int refused = 0;
        for (int i = 0; i < 600; i++)
        {
            var send = new Quest("sendmsg");
            send.Param("to", 2L);
            send.Param("mid", (long)i + 1);
            send.Param("mtype", (byte)30);
            send.Param("msg", text);
            send.Param("attrs", "");
            // Call waits for each answer, so one message at a time is under way and a refusal is
            // counted against its own send.
            refused += sender.Call(send).IsException ? 1 : 0;
        }
        yield return Line("history: heap kept after 600 chats of 1 M characters (MiB)", (LoadRig.Heap() - heap) / MIB);
        yield return Line("history: messages kept", rig.Service.State.Messages(static _ => true).Length);
        yield return Line("history: sends refused", refused);
    }

    /// <summary>"filetoken" pipelined on one connection until 48,000 tokens are live.</summary>
    public static IEnumerable<string> FileTokens()
    {
        const int TOTAL = 48_000;
        const int SAMPLE = 2_000;
        using var rig = new LoadRig();
        using var connection = rig.Login(1);
        // At most 256 quests are unanswered at once: each send takes a slot and each answer gives
        // one back.
        using var window = new SemaphoreSlim(256);
        // Set before the first send, or early answers would not return their slots.
        connection.Answered = () => window.Release();
        // One more slot than quests, for the end time: the last rate reads stamps[48,000].
        var stamps = new long[TOTAL + 1];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < TOTAL; i++)
        {
            window.Wait();
            stamps[i] = clock.ElapsedTicks;
            var quest = new Quest("filetoken");
            quest.Param("cmd", "sendfile");
            quest.Param("to", 2L);
            _ = connection.Send(quest);
        }
        // Taking all 256 slots succeeds only once every answer is in, so the final stamp covers
        // the whole run.
        for (int i = 0; i < 256; i++)
        {
            window.Wait();
        }
        stamps[TOTAL] = clock.ElapsedTicks;
        // Sends per second over 2,000 quests from the given index: if their stamps lie half a
        // second apart, the rate is 4,000. As the window is full by then, sends go at the pace of
        // the answers.
        double Rate(int from) => SAMPLE / ((stamps[from + SAMPLE] - stamps[from]) / (double)Stopwatch.Frequency);
        yield return Line("filetoken: per second, first " + SAMPLE, Rate(0));
        yield return Line("filetoken: per second, at 46,000-48,000 live", Rate(TOTAL - SAMPLE));
        yield return Line("filetoken: errors", connection.Codes.Where(code => code.Key != 0).Sum(code => code.Value));
    }

    /// <summary>Wrong tokens for 10 s: pipelined on 8 connections, then a fresh connection per attempt on 8 threads.</summary>
    public static IEnumerable<string> WrongTokens(int seconds)
    {
        using (var rig = new LoadRig())
        {
            // 64 different wrong tokens for one user, encoded once, so the loop spends its time
            // sending and not building quests.
            byte[] batch = [.. Enumerable.Range(0, 64).SelectMany(i => LoadRig.Auth(5, "wrong-" + i).Raw())];
            var connections = Enumerable.Range(0, 8).Select(_ => rig.Connect()).ToArray();
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            Parallel.ForEach(connections, new ParallelOptions { MaxDegreeOfParallelism = 8 }, connection =>
            {
                using var window = new SemaphoreSlim(8);
                connection.Answered = () => window.Release(1);
                while (DateTime.UtcNow < deadline)
                {
                    // A timed wait, so that a connection whose answers stop coming returns to the
                    // deadline test.
                    if (window.Wait(100))
                    {
                        for (int i = 0; i < 63; i++)
                        {
                            window.Wait(100);
                        }
                        if (!connection.TrySend(batch))
                        {
                            break;
                        }
                    }
                }
                // Unhooked before the semaphore is disposed at the end of this lambda, since a
                // later answer would release a disposed one.
                connection.Answered = null;
            });
            long answers = connections.Sum(connection => connection.Answers);
            // Counts only answers with code 200027, so refusals with other codes show up in the
            // total above and not here.
            long checkedTokens = connections.Sum(connection => connection.Codes.GetValueOrDefault(200027));
            // Disposing the service writes the counts its log still folds, so the log bytes are
            // read after it.
            rig.Service.Dispose();
            yield return Line("wrong tokens, 8 connections: answers in " + seconds + " s", answers);
            yield return Line("wrong tokens, 8 connections: tokens checked and refused", checkedTokens);
            yield return Line("wrong tokens, 8 connections: log bytes", rig.Log.Bytes);
            foreach (var connection in connections)
            {
                connection.Dispose();
            }
        }
        using (var rig = new LoadRig())
        {
            long refused = 0;
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                while (DateTime.UtcNow < deadline)
                {
                    using var connection = rig.Connect(reading: false);
                    // An IOException or SocketException from the call leaves the attempt
                    // uncounted, and the thread goes on with a new connection.
                    try
                    {
                        if (connection.Call(LoadRig.Auth(5, "wrong-" + i)).ErrorCode() == 200027)
                        {
                            // Eight threads share this count, so a plain increment could lose
                            // some.
                            Interlocked.Increment(ref refused);
                        }
                    }
                    catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
                    {
                    }
                }
            });
            rig.Service.Dispose();
            yield return Line("wrong tokens, a connection each: refused in " + seconds + " s", refused);
            yield return Line("wrong tokens, a connection each: log bytes", rig.Log.Bytes);
        }
    }

    /// <summary>
    /// Whole values print without decimals and others with one: 2000 gives "2,000" and 12.34 gives
    /// "12.3". Names are padded to 64 characters so the values line up; a longer name is not cut.
    /// </summary>
    private static string Line(string name, double value) =>
        name.PadRight(64) + value.ToString(value == Math.Floor(value) ? "N0" : "N1", CultureInfo.InvariantCulture);
}
