/*
 * Feeds a client connection bytes written by a test peer, and checks how they are cut into
 * packets, which ones end the connection and what the callbacks get. Most tests send a quest the
 * peer leaves unanswered, wait until it has reached the peer, and then write answer bytes by hand.
 * The waiting matters: it proves the quest is out before the bytes under test arrive. The probe
 * then shows what the quest got, the watch how the connection closed, and the recorder what was
 * logged. The burst tests drive thousands of answers through one connection and count callbacks
 * with a countdown.
 */
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

public sealed class ReceiveTests : LoopbackFixture
{

    /// <summary>
    /// Each row gives a name, a bare header and the error text it must produce. The row with two
    /// faults fixes the order of the checks: magic comes before the flag. FF FF FF FF is read as a
    /// signed length, hence -1 in its text, and 4194305 is 4 * 1024 * 1024 + 1, one byte above the
    /// limit.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenHeaders => new()
    {
        { "magic, last byte", PeerPackets.Header(2, 0, 1, magic: "ZORX"), "Package is not ZORV package, magic code mismatched." },
        { "magic and flag both wrong: magic wins", PeerPackets.Header(2, 0, 1, flag: 0x81, magic: "XORV"), "Package is not ZORV package, magic code mismatched." },
        { "flag 0x81", PeerPackets.Header(2, 0, 1, flag: 0x81), "Package is not encoded by msgpack." },
        { "payload length 0", PeerPackets.Header(2, 0, 0), "Received invalid package, package payload length: 0" },
        { "payload length FF FF FF FF", PeerPackets.Header(2, 0, -1), "Received invalid package, package payload length: -1" },
        { "payload length above the limit", PeerPackets.Header(2, 0, 4194305), "Received invalid package, package payload length: 4194305" },
        { "mtype 3", PeerPackets.Header(3, 0, 1), "Received invalid package, mtype is 3" },
        { "mtype 255", PeerPackets.Header(255, 0, 1), "Received invalid package, mtype is 255" },
    };

    /// <summary>
    /// A bad header must end the connection, log the exact reason and fail the quest still pending,
    /// instead of leaving its callback without a result.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenHeaders))]
    public void A_broken_header_closes_the_connection_with_its_text_and_fails_pending_quests(string _, byte[] header, string text)
    {
        var (connection, side) = Connected();
        var probe = new Probe();
        connection.SendQuest(new Quest("unanswered"), probe, 0);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        // No body follows the header, so the connection has to refuse it from the header alone; if
        // it waited for the announced payload first, the waits below would run out.
        side.SendRaw(header);

        recorder.WaitFor("Processing received data from " + connection.EndpointText + " error: " + text + ". Connection will be closed.");
        // WaitClosed gives true here, for a close caused by an error, and false where the peer
        // simply closes.
        Assert.True(watch.WaitClosed());
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED);
        Assert.True(side.WaitClosed(Bound.Wait));
        // The connection has already ended, so this second close must neither run the close
        // delegate again nor upset the engine's count of registered connections.
        connection.Close();
        Assert.Equal(1, watch.CloseCalls);
        Assert.Equal(0, engine.RegisteredCount);
    }

    /// <summary>
    /// The headers here pass the header checks, so the fault lies in the body. The payload length
    /// counts the payload alone, not the seqNum or the method: "two values" announces 2 for 80 80,
    /// although 7 bytes follow its header.
    /// </summary>
    public static TheoryData<string, byte[]> UndecodableBodies => new()
    {
        // answer, seqNum 7, payload 91 01: an array, not a map
        { "payload not a map", PeerPackets.Concat(PeerPackets.Header(2, 0, 2), [7, 0, 0, 0, 0x91, 0x01]) },
        // answer, seqNum 7, payload 82 A1 61: a map announcing two entries with half of one present
        { "truncated map", PeerPackets.Concat(PeerPackets.Header(2, 0, 3), [7, 0, 0, 0, 0x82, 0xA1, 0x61]) },
        // one-way quest, method FF FE (not UTF-8), payload 80
        { "method not UTF-8", PeerPackets.Concat(PeerPackets.Header(0, 2, 1), [0xFF, 0xFE, 0x80]) },
        // two-way quest, seqNum 1, method "m", payload 80 80: two values
        { "two values", PeerPackets.Concat(PeerPackets.Header(1, 1, 2), [1, 0, 0, 0, (byte)'m', 0x80, 0x80]) },
        // answer, seqNum 7, payload 82 A1 61 01 A1 61 02: the key "a" twice
        { "duplicate key", PeerPackets.Concat(PeerPackets.Header(2, 0, 7), [7, 0, 0, 0, 0x82, 0xA1, 0x61, 0x01, 0xA1, 0x61, 0x02]) },
        // answer, seqNum 7, payload 81 C0 01: a nil key
        { "nil key", PeerPackets.Concat(PeerPackets.Header(2, 0, 3), [7, 0, 0, 0, 0x81, 0xC0, 0x01]) },
        // answer, seqNum 7, payload 81 A1 61 C7 01 05 00: ext 8 of an unknown type 5
        { "unsupported ext", PeerPackets.Concat(PeerPackets.Header(2, 0, 7), [7, 0, 0, 0, 0x81, 0xA1, 0x61, 0xC7, 0x01, 0x05, 0x00]) },
    };

    /// <summary>
    /// Decoding failures share one general log text without the reason, unlike the header errors,
    /// so the rows carry no expected text.
    /// </summary>
    [Theory]
    [MemberData(nameof(UndecodableBodies))]
    public void A_body_that_does_not_decode_closes_the_connection(string _, byte[] packet)
    {
        var (connection, side) = Connected();
        var probe = new Probe();
        connection.SendQuest(new Quest("unanswered"), probe, 0);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        side.SendRaw(packet);

        recorder.WaitFor("Processing received data from " + connection.EndpointText + " exception. Connection will be closed.");
        Assert.True(watch.WaitClosed());
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED);
    }

    [Fact]
    public void Version_byte_is_not_examined()
    {
        // The quest is real and pending, so an answer carrying its seqNum reaches the probe unless
        // the odd version gets the packet refused.
        var (connection, side) = Connected();
        var quest = new Quest("unanswered");
        var probe = new Probe();
        connection.SendQuest(quest, probe, 0);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        // answer, version 7, normal, payload 80
        side.SendRaw(PeerPackets.Concat(PeerPackets.Header(2, 0, 1, version: 7), BitConverter.GetBytes(quest.SeqNum), [0x80]));

        Assert.Equal(quest.SeqNum, probe.WaitAnswer().SeqNum);
    }

    /// <summary>
    /// Cutting must not depend on how the bytes are grouped: a receive may end inside a header,
    /// seqNum or payload, or hold many packets at once.
    /// </summary>
    [Fact]
    public void Packets_split_into_one_byte_writes_and_packed_into_one_write_are_cut_correctly()
    {
        var (connection, side) = Connected();
        var quests = Enumerable.Range(0, 20).Select(i => new Quest("unanswered")).ToArray();
        var probes = quests.Select(_ => new Probe()).ToArray();
        for (int i = 0; i < quests.Length; i++)
        {
            connection.SendQuest(quests[i], probes[i], 0);
            Assert.NotNull(side.WaitForQuest(Bound.Wait));
        }

        // Builds the answer to quest i with a pad of 300 * i characters, from none for 0 to 5700
        // for 19, so that packet borders fall at uneven distances.
        byte[] Packet(int i)
        {
            var answer = new Answer(quests[i]);
            answer.Param("i", i);
            answer.Param("pad", new string('x', 300 * i));
            return answer.Raw();
        }

        // Two packets arrive byte by byte, then the other eighteen in one write with 56700 pad
        // characters between them.
        side.SendOneByteAtATime(PeerPackets.Concat(Packet(0), Packet(1)));
        side.SendRaw(PeerPackets.Concat(Enumerable.Range(2, 18).Select(Packet).ToArray()));

        for (int i = 0; i < probes.Length; i++)
        {
            var answer = probes[i].WaitAnswer();
            // The default of -1 matches no index, so a missing parameter fails even for quest 0.
            Assert.Equal(i, answer.GetInt("i", -1));
            Assert.Equal(300 * i, answer.GetString("pad", null)!.Length);
        }
        Assert.Equal(TCPClient.ClientStatus.Connected, connection.Status());
    }

    /// <summary>
    /// The accepting side of the limit: a payload of exactly maxPayloadSize bytes must pass, while
    /// the header row one byte above it is refused.
    /// </summary>
    [Fact]
    public void A_payload_of_the_largest_size_is_accepted()
    {
        var (connection, side) = Connected();
        var quest = new Quest("unanswered");
        var probe = new Probe();
        connection.SendQuest(quest, probe, 0);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));
        int max = engine.maxPayloadSize;
        // payload: 81 (map of 1), A1 62 ("b"), C6 + uint32 length (bin 32), bytes: max bytes in all
        int binLength = max - 1 - 2 - 5;
        // The 8 bytes of map, key and bin head come off the binary value. With a limit of 4194304,
        // binLength is 4194296 and the payload fills the limit exactly.
        var payload = new byte[max];
        payload[0] = 0x81;
        payload[1] = 0xA1;
        payload[2] = (byte)'b';
        payload[3] = 0xC6;
        // Msgpack lengths are big-endian, so BitConverter, which follows the machine's byte order,
        // would not do here.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(4), binLength);

        side.SendRaw(PeerPackets.Concat(PeerPackets.Header(2, 0, max), BitConverter.GetBytes(quest.SeqNum), payload));

        var answer = probe.WaitAnswer();
        Assert.Equal(binLength, ((byte[])answer.Get("b", null)!).Length);
    }

    [Fact]
    public void A_close_after_a_partial_packet_fails_pending_quests()
    {
        var (connection, side) = Connected();
        var quest = new Quest("unanswered");
        var probe = new Probe();
        connection.SendQuest(quest, probe, 0);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        // The cut at 14 leaves the 12-byte header and two of the four seqNum bytes, so the packet
        // can't be completed when the peer closes.
        side.SendRaw(PeerPackets.EmptyAnswer(quest.SeqNum).AsSpan(0, 14));
        side.Close();

        // An end of stream inside a packet counts as a plain close, not as an error, but the
        // pending quest still fails.
        Assert.False(watch.WaitClosed());
        probe.WaitCode(ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED);
    }

    [Fact]
    public void An_answer_nobody_waits_for_is_dropped_silently()
    {
        var (connection, side) = Connected();
        var quest = new Quest("unanswered");
        var probe = new Probe();
        connection.SendQuest(quest, probe, 0);
        Assert.NotNull(side.WaitForQuest(Bound.Wait));

        // The stray answer lies ahead of the awaited one in the same write. Once the probe has its
        // answer the stray one has been passed over, so the empty log and the open connection
        // below cover it too.
        side.SendRaw(PeerPackets.Concat(PeerPackets.EmptyAnswer(quest.SeqNum + 1000), PeerPackets.EmptyAnswer(quest.SeqNum)));

        probe.WaitAnswer();
        Assert.Equal(TCPClient.ClientStatus.Connected, connection.Status());
        Assert.Empty(recorder.Messages);
    }

    [Fact]
    public void Other_connections_go_on_when_one_breaks()
    {
        var (broken, brokenSide) = Connected();
        // The second connection gets its own watch, so the close awaited on the shared one can
        // only come from the broken connection.
        var otherWatch = new Watch();
        var (healthy, healthySide) = Connected(with: otherWatch);

        brokenSide.SendRaw(PeerPackets.Header(9, 0, 1));
        Assert.True(watch.WaitClosed());

        var quest = new Quest("unanswered");
        var probe = new Probe();
        healthy.SendQuest(quest, probe, 0);
        Assert.NotNull(healthySide.WaitForQuest(Bound.Wait));
        healthySide.SendAnswer(new Answer(quest));
        probe.WaitAnswer();
        Assert.Equal(TCPClient.ClientStatus.Closed, broken.Status());
    }
}

/// <summary>
/// Load tests for the receiving side: large numbers of answers, batches of changing size, and the
/// release of the large receive buffer between bursts.
/// </summary>
public sealed class BurstTests : LoopbackFixture
{
    [Fact]
    public void A_long_burst_of_answers_is_received_completely_and_in_order_of_arrival()
    {
        peer.EchoRaw("echo");
        var (connection, side) = Connected();
        const int QUESTS = 6000;
        var pad = new byte[400];
        using var all = new CountdownEvent(QUESTS);
        int wrong = 0;
        var quests = new Quest[QUESTS];
        for (int i = 0; i < QUESTS; i++)
        {
            var quest = quests[i] = new Quest("echo");
            quest.Param("i", i);
            quest.Param("pad", pad);
            // A for loop has one i for all its rounds, so each callback needs its own copy to
            // compare with.
            int n = i;
            connection.SendQuest(quest, new AnswerDelegateCallback((answer, code) =>
            {
                // The code is tested first because a failed quest may come without an answer. The
                // echoed i must equal the callback's own n, which shows that each answer reached
                // the quest it belongs to.
                if (code != 0 || answer!.GetInt("i", -1) != n)
                {
                    Interlocked.Increment(ref wrong);
                }
                // Signalled for wrong answers too, so that the wait ends and the count of wrong
                // ones is reported instead of a timeout.
                all.Signal();
            }), 0);
        }

        Assert.True(all.Wait(Bound.Wait), all.CurrentCount + " answers missing.");
        Assert.Equal(0, wrong);
        Assert.Equal(TCPClient.ClientStatus.Connected, connection.Status());
        Assert.Equal(QUESTS, side.ReceivedPackets);
    }

    /// <summary>
    /// The countdown counts calls, not quests: one callback run twice could hide another that never
    /// ran. The calls array, with one slot per quest, tells these apart.
    /// </summary>
    [Fact]
    public void Answers_that_come_in_runs_of_any_size_with_gaps_between_call_each_callback_once()
    {
        var (connection, side) = Connected();
        const int QUESTS = 3000;
        var quests = new Quest[QUESTS];
        var calls = new int[QUESTS];
        using var all = new CountdownEvent(QUESTS);
        for (int i = 0; i < QUESTS; i++)
        {
            int n = i;
            quests[i] = new Quest("unanswered");
            connection.SendQuest(quests[i], new AnswerDelegateCallback((_, code) =>
            {
                Interlocked.Increment(ref calls[n]);
                all.Signal();
            }), 0);
        }
        // All 3000 quests must have reached the peer before any answer goes out, so the runs below
        // are shaped by this loop alone.
        for (int i = 0; i < QUESTS; i++)
        {
            Assert.NotNull(side.WaitForQuest(Bound.Wait));
        }

        // Runs from one answer to several hundred, back to back, and now and then a gap until all sent so far
        // are called back: batches that stay open, fill, go idle and are woken again.
        var random = new Random(24);
        int sent = 0;
        while (sent < QUESTS)
        {
            // About one run in four has 100 to 399 answers, the others 1 to 39. Min cuts the last
            // run to what is left: with 2990 sent, at most 10. The fixed seed repeats the same
            // pattern.
            int run = Math.Min(QUESTS - sent, random.Next(4) == 0 ? random.Next(100, 400) : random.Next(1, 40));
            side.SendRaw(Zorv.Testing.PeerPackets.Concat(quests.Skip(sent).Take(run).Select(q => new Answer(q).Raw()).ToArray()));
            sent += run;
            if (random.Next(5) == 0)
            {
                // After 500 answers sent, for example, the countdown must come down to 2500 before
                // the next run starts.
                Assert.True(SpinWait.SpinUntil(() => all.CurrentCount == QUESTS - sent, Bound.Wait), "Answers sent are not all called back.");
            }
        }

        Assert.True(all.Wait(Bound.Wait), all.CurrentCount + " answers missing.");
        // The countdown can reach zero while a surplus callback is still queued, so the queue is
        // drained before the calls are compared.
        Drain();
        Assert.All(calls, count => Assert.Equal(1, count));
    }

    [Fact]
    public void The_large_receive_buffer_of_a_burst_goes_back_when_the_traffic_calms_and_the_next_burst_arrives_whole()
    {
        peer.EchoRaw("echo");
        var (connection, side) = Connected();
        var pad = new byte[400];

        // Returns only when each quest has been called back, so one burst is over before the next
        // starts.
        void Burst(int quests)
        {
            using var all = new CountdownEvent(quests);
            for (int i = 0; i < quests; i++)
            {
                var quest = new Quest("echo");
                quest.Param("pad", pad);
                connection.SendQuest(quest, new AnswerDelegateCallback((answer, code) => all.Signal()), 0);
            }
            Assert.True(all.Wait(Bound.Wait), all.CurrentCount + " answers missing.");
        }

        Burst(3000);
        // One small answer after the burst: the receive that brings it lets the large buffer go.
        Burst(1);
        // The callback may run before the receiving side has let the buffer go, so the state is
        // polled rather than read once.
        Assert.True(SpinWait.SpinUntil(() => !connection.HoldsLargeReceiveBuffer, Bound.Wait), "The large buffer stayed after the burst.");
        Burst(3000);
        Burst(1);
        Assert.Equal(TCPClient.ClientStatus.Connected, connection.Status());
        Assert.Equal(3000 + 1 + 3000 + 1, side.ReceivedPackets);
    }
}
