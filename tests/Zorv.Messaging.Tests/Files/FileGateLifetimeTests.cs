/*
 * Checks when the control center closes a cached file-gate connection: after its idle time, or
 * once the last client that used it is closed. The rig's manual clock moves one second per
 * CenterPass, so idle time is counted in passes and not in real time. Each send first asks for a
 * file token and then sends a file quest, which is why the tests wait for two quests per send.
 * Most cases run in the callback form and in the blocking form.
 */
using com.zorv.vqm;
using Zorv.Messaging.Tests.Operations;
using CoreErrors = com.zorv.ErrorCode;

namespace Zorv.Messaging.Tests.Files;

/// <summary>How long a file-gate connection stays open: what the cache forgets or no client uses any more is closed.</summary>
public sealed class FileGateLifetimeTests : IDisposable
{
    private readonly FileGateRig rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<bool> BothForms => new() { false, true };

    private static FileSend Send(bool sync) => new(Target.User, Voice: false, sync);

    [Theory]
    [MemberData(nameof(BothForms))]
    public void A_file_gate_forgotten_after_its_idle_spell_is_closed_and_the_next_send_opens_a_new_one(bool sync)
    {
        VQMConfig.fileGateClientHoldingSeconds = 5;
        Assert.Equal(0, Send(sync).Run(rig.Client).Code);
        var first = rig.FileGateConnections.Single();
        // With a limit of 5 seconds, four passes must leave the client cached and the fifth must
        // remove it. The look-up in between does not prolong its life.
        for (int i = 0; i < 4; i++)
        {
            rig.CenterPass();
        }
        Assert.NotNull(rig.Center.FecthFileGateClient(rig.Peer.Endpoint));
        rig.CenterPass();
        Assert.Null(rig.Center.FecthFileGateClient(rig.Peer.Endpoint));
        // The peer learns of the close over the network, so this has to wait and cannot just look.
        Assert.True(first.WaitClosed(Bound.Wait), "the forgotten file-gate connection stayed open");

        Assert.Equal(0, Send(sync).Run(rig.Client).Code);
        Assert.Equal([rig.Peer.Endpoint, rig.Peer.Endpoint], rig.Connected);
        Assert.False(rig.FileGateConnections[1].IsClosed);
    }

    [Fact]
    public void A_file_gate_with_a_send_under_way_is_not_idle()
    {
        VQMConfig.fileGateClientHoldingSeconds = 5;
        Assert.Equal(0, Send(sync: false).Run(rig.Client).Code);
        rig.FileAnswer = _ => null;
        var outcomes = new Outcomes();
        Assert.True(Send(sync: false).RunAsync(rig.Client, outcomes.Callback));
        // Two quests from the finished send and two from this one. Without the wait the clock
        // could move before the file quest is out, and the client would really be idle.
        rig.WaitForQuests(4);
        var cached = rig.Center.FecthFileGateClient(rig.Peer.Endpoint)!;
        for (int i = 0; i < 10; i++)
        {
            rig.CenterPass();
        }
        // Ten seconds after its last success, the client still carries the unanswered send.
        Assert.Same(cached, rig.Center.FecthFileGateClient(rig.Peer.Endpoint));
        Assert.True(cached.IsConnected());
        Assert.Empty(outcomes.Calls);
    }

    /// <summary>File gates that answer, or misbehave while a send is under way.</summary>
    public static TheoryData<string, bool> FileGates()
    {
        var table = new TheoryData<string, bool>();
        foreach (bool sync in new[] { false, true })
        {
            foreach (var gate in new[] { "answers", "never answers", "sends half an answer", "sends bad bytes", "closes mid-answer" })
            {
                table.Add(gate, sync);
            }
        }
        return table;
    }

    /// <summary>
    /// Null for "answers" leaves the rig's normal FileAnswer in charge.
    /// </summary>
    private static PeerHandler? Misbehaving(string gate) => gate switch
    {
        "never answers" => static (_, _) => { },
        "sends half an answer" => static (connection, quest) =>
            connection.SendRaw(Answers.Ok(quest, ("mtime", 1L)).Raw().AsSpan(0, 14)),
        "sends bad bytes" => static (connection, _) => connection.SendRaw("XXXXXXXXXXXXXXXXXXXX"u8),
        "closes mid-answer" => static (connection, quest) =>
        {
            connection.SendRaw(Answers.Ok(quest, ("mtime", 1L)).Raw().AsSpan(0, 14));
            connection.Close();
        },
        _ => null,
    };

    [Theory]
    [MemberData(nameof(FileGates))]
    public void After_close_no_connection_of_the_client_stays_open_and_each_send_ends_once(string gate, bool sync)
    {
        rig.FileGate = Misbehaving(gate);
        var outcomes = new Outcomes();
        // Runs on another thread, since the blocking form would otherwise hold up this one and the
        // close could not come in the middle of the send.
        var sent = Task.Run(() => Send(sync).Run(rig.Client, outcomes));
        rig.WaitForQuests(2);
        if (gate == "answers")
        {
            // The send has to end before the close, or the close could turn its success into an
            // error.
            Assert.Equal(0, Bound.Result(sent).Code);
        }
        rig.Client.Close();

        var (_, code) = Bound.Result(sent);
        switch (gate)
        {
            case "answers":
                Assert.Equal(0, code);
                break;
            case "never answers" or "sends half an answer":
                Assert.Equal(CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED, code);
                break;
            default:
                // The client dropped that connection itself, before the close.
                Assert.NotEqual(0, code);
                break;
        }
        // The peer is both gate and file gate, so this covers both kinds of connection.
        Assert.All(rig.Peer.Connections, connection => Assert.True(connection.WaitClosed(Bound.Wait), gate + ": a connection stayed open"));
        // Lets queued callbacks run out first, so the count below is final and would show a second
        // call. The blocking form has no callback and must count 0.
        rig.Drain();
        Assert.Equal(sync ? 0 : 1, outcomes.Calls.Length);
        Assert.Null(rig.Center.FecthFileGateClient(rig.Peer.Endpoint));
    }

    [Theory]
    [MemberData(nameof(BothForms))]
    public void A_close_while_a_send_opens_its_file_gate_ends_the_send_without_a_connection(bool sync)
    {
        // The connector runs this after the token answer and before it creates the TCP client, so
        // the close falls exactly between the two steps.
        rig.BeforeConnect = () => rig.Client.Close();
        var outcomes = new Outcomes();
        Assert.Equal((0L, CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED), Send(sync).Run(rig.Client, outcomes));
        rig.Drain();
        Assert.Equal(sync ? 0 : 1, outcomes.Calls.Length);
        Assert.Empty(rig.FileGateConnections);
        Assert.Equal(["filetoken"], rig.Quests.Select(q => q.Method));
    }

    [Theory]
    [MemberData(nameof(BothForms))]
    public void A_file_gate_that_two_clients_used_stays_open_until_both_are_closed(bool sync)
    {
        // Must be created before the first send: FileGateConnections skips as many accepted
        // connections as there are clients, so a later login would be taken for a file gate.
        var other = rig.NewClient(FileGateRig.UID + 1);
        Assert.Equal(0, Send(sync).Run(rig.Client).Code);
        Assert.Equal(0, Send(sync).Run(other).Code);
        var fileGate = rig.FileGateConnections.Single();

        rig.Client.Close();
        // The other client's next send goes over the same connection: it is still open.
        Assert.Equal(0, Send(sync).Run(other).Code);
        // Three sends, but the connector was asked only once.
        Assert.Equal([rig.Peer.Endpoint], rig.Connected);
        Assert.Single(rig.FileGateConnections);

        other.Close();
        Assert.True(fileGate.WaitClosed(Bound.Wait), "the file-gate connection stayed open after both clients closed");
        Assert.Null(rig.Center.FecthFileGateClient(rig.Peer.Endpoint));
    }
}
