/*
 * Checks the deadlines, the cap on open connections and the payload limit that applies before
 * login. Most tests hold both ends of a connection: a raw client that writes bytes as it likes,
 * and the service's session for it. Deadlines are tested on the fixture's clock, one second before
 * and then exactly at the limit. ReadToEnd tells how the service ended a connection: true means
 * reset, false means closed in order. The log is read as well, because it names the reason for a
 * drop.
 */
using System.Net.Sockets;
using com.zorv.proto;

namespace Zorv.Service.Tests.Limits;

/// <summary>What a connection must do in time, how many there may be, and how large a stranger's packet may be.</summary>
public sealed class ConnectionLimitTests : IDisposable
{
    /// <summary>
    /// A cap of four lets a test fill the service with a handful of connections; every test here
    /// must stay within it.
    /// </summary>
    private readonly ServiceFixture fixture = new(settings => settings.MaxConnections = 4);

    public void Dispose() => fixture.Dispose();

    private ServiceSettings Settings => fixture.Service.Settings;

    public static TheoryData<string, byte[]> PartialPackets => new()
    {
        { "nothing", [] },
        { "half a header", [.. "ZORV"u8, 1, 0x80] },
        // A whole header of a two-way "ping" with its payload of one byte still to come.
        { "a header without its payload", [.. "ZORV"u8, 1, 0x80, 1, 4, 1, 0, 0, 0, 9, 0, 0, 0, .. "ping"u8] },
    };

    [Theory]
    [MemberData(nameof(PartialPackets))]
    public void A_connection_without_a_complete_packet_is_dropped_at_the_first_packet_deadline(string name, byte[] sent)
    {
        Assert.NotNull(name);
        var (raw, session) = fixture.Raw();
        using (raw)
        {
            raw.Send(sent);
            // The bytes already sent do not put the deadline off: it runs from the connection and
            // asks for a complete packet.
            fixture.Clock.AdvanceSeconds(Settings.FirstPacketSeconds - 1);
            Assert.False(session.IsEnded);
            fixture.Clock.AdvanceSeconds(1);
            Assert.True(session.IsEnded);
            Assert.True(raw.ReadToEnd(), "not reset");
            Assert.Contains(session + " dropped: no complete packet in " + Settings.FirstPacketSeconds + " s", fixture.LogText, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// These names choose the quest in the test's switch. "dataget before auth" has no arm of its
    /// own and falls to the default, so a name added here needs an arm there.
    /// </summary>
    public static TheoryData<string> StrangerQuests => new() { "unknown method", "refused auth", "dataget before auth" };

    [Theory]
    [MemberData(nameof(StrangerQuests))]
    public void A_gate_connection_that_does_not_log_in_is_dropped_at_the_login_deadline_and_a_logged_in_one_stays(string what)
    {
        // The logged-in client connects first and so is at least as old as the stranger. That it
        // stays shows that the login, not the age of the connection, decides.
        var (client, loggedIn) = fixture.Login(1);
        var (raw, stranger) = fixture.Raw();
        using (client)
        using (raw)
        {
            var answer = raw.Call(what switch
            {
                "unknown method" => new Quest("no-such-method"),
                "refused auth" => TestClient.AuthQuest(ServiceFixture.PID, 2, "wrong"),
                _ => TestClient.Build("dataget", ("key", "k")),
            });
            // Even a refused quest is a complete packet, so the first-packet deadline is met and
            // the login deadline is the one that ends this session.
            Assert.True(answer.IsException);
            fixture.Clock.AdvanceSeconds(Settings.LoginSeconds - 1);
            Assert.False(stranger.IsEnded);
            fixture.Clock.AdvanceSeconds(1);
            Assert.True(stranger.IsEnded);
            Assert.True(raw.ReadToEnd(), "not reset");
            Assert.Contains(stranger + " dropped: no login in " + Settings.LoginSeconds + " s", fixture.LogText, StringComparison.Ordinal);

            // Ten more login periods of silence do not end a logged-in gate session.
            fixture.Clock.AdvanceSeconds(10 * Settings.LoginSeconds);
            Assert.False(loggedIn.IsEnded);
            Assert.False(client.Call("dataget", ("key", "k")).IsException);
        }
    }

    [Fact]
    public void A_file_gate_connection_is_closed_once_idle_and_reset_when_it_does_not_close_in_turn()
    {
        var (raw, session) = fixture.Raw(fileGate: true);
        using (raw)
        {
            var get = TestClient.Build("getfile", ("url", "zfile://none"));
            // The quest is refused but still counts as traffic, which is what restarts the idle
            // time.
            Assert.Equal(ServiceErrors.INVALID_PARAMETER, raw.Call(get).ErrorCode());
            fixture.Clock.AdvanceSeconds(Settings.FileGateIdleSeconds - 1);
            // A packet now and then keeps it open.
            Assert.Equal(ServiceErrors.INVALID_PARAMETER, raw.Call(get).ErrorCode());
            // Nearly two idle periods have now passed since the connection opened, but one second
            // less than a full one since the last packet.
            fixture.Clock.AdvanceSeconds(Settings.FileGateIdleSeconds - 1);
            Assert.False(session.IsEnded);
            fixture.Clock.AdvanceSeconds(1);
            // Closed in order: the client reads the end of the stream.
            Assert.False(raw.ReadToEnd(), "reset rather than closed");
            Assert.Contains(session + " closed: idle for " + Settings.FileGateIdleSeconds + " s", fixture.LogText, StringComparison.Ordinal);
            Assert.False(session.IsEnded);
            // The service has closed its own side and waits for the client to do the same. This
            // client does not, so after another FirstPacketSeconds the session is ended for it.
            fixture.Clock.AdvanceSeconds(Settings.FirstPacketSeconds);
            Assert.True(session.IsEnded);
        }
    }

    [Fact]
    public void Connections_past_the_cap_are_reset_at_once_and_a_place_freed_is_taken_again()
    {
        var (client, _) = fixture.Login(1);
        // One login and three raw connections make up the cap of four.
        var open = Enumerable.Range(0, Settings.MaxConnections - 1).Select(_ => fixture.Raw()).ToList();
        try
        {
            using (var refused = new RawClient(fixture.Service.BoundEndPoint))
            {
                Assert.True(refused.ReadToEnd(), "not reset");
            }
            // The refused connection was never counted as a session, so the number stands at the
            // cap, not above it.
            Assert.Equal(Settings.MaxConnections, fixture.Service.Sessions.Length);
            Assert.Contains("refused a connection: " + Settings.MaxConnections + " open", fixture.LogText, StringComparison.Ordinal);
            Assert.False(client.Call("dataget", ("key", "k")).IsException);

            open[0].Client.Dispose();
            // The place is free only when the session has ended on the service's side, some time
            // after the client's Dispose. Connecting without this wait could be refused.
            Bound.Done(open[0].Session.Ended);
            var (again, session) = fixture.Raw();
            using (again)
            {
                Assert.False(session.IsEnded);
                // An answer, even a refusal, proves that the service reads from the new
                // connection; a session that is merely open would not.
                Assert.Equal(ServiceErrors.FORBIDDEN_METHOD, again.Call(new Quest("no-such-method")).ErrorCode());
            }
        }
        finally
        {
            client.Dispose();
            open.ForEach(raw => raw.Client.Dispose());
        }
    }

    [Fact]
    public void Before_login_a_packet_above_the_small_limit_ends_the_session_and_after_login_it_is_taken()
    {
        // The value alone fills the limit, so with its key and the field names around it the
        // payload is sure to be above it. The next assertion checks that.
        string value = new('v', Settings.MaxPayloadBytesBeforeLogin);
        var set = TestClient.Build("dataset", ("key", "k"), ("val", value));
        Assert.True(set.Raw().Length - PacketFrame.HEADER_LENGTH > Settings.MaxPayloadBytesBeforeLogin);

        var (raw, stranger) = fixture.Raw();
        using (raw)
        {
            Assert.True(raw.TrySend(set.Raw()));
            Bound.Done(stranger.Ended);
        }
        var (client, _) = fixture.Login(1);
        using (client)
        {
            Assert.False(client.Call(set).IsException);
            Assert.Equal(value, client.Call("dataget", ("key", "k")).WantString("val"));
        }
        // A login followed at once by a large quest, both in one write: the quest is read with the larger limit.
        var (pipelined, session) = fixture.Raw();
        using (pipelined)
        {
            // The login must raise the limit before the second packet is measured. If the old
            // limit still held for bytes already received, the dataset would end the session and
            // the second answer would not come.
            pipelined.Send([.. TestClient.AuthQuest(ServiceFixture.PID, 2, ServiceFixture.TokenOf(2)).Raw(), .. set.Raw()]);
            Assert.False(pipelined.ReadAnswer().IsException);
            Assert.False(pipelined.ReadAnswer().IsException);
            Assert.False(session.IsEnded);
        }
    }

    [Fact]
    public void A_burst_of_connections_never_holds_more_than_the_cap_and_each_place_is_given_back()
    {
        // Twelve connections for four places. A refusal may come while the client is still
        // connecting, which shows as a SocketException; such an entry is null, hence the null
        // check at the dispose.
        var burst = Enumerable.Range(0, 3 * Settings.MaxConnections).Select(_ =>
        {
            try
            {
                return new RawClient(fixture.Service.BoundEndPoint);
            }
            catch (SocketException)
            {
                return null;
            }
        }).ToList();
        try
        {
            // Accepted in order: once one more is refused, the service has looked at the whole burst.
            using (var last = new RawClient(fixture.Service.BoundEndPoint))
            {
                Assert.True(last.ReadToEnd(), "not reset");
            }
            Assert.Equal(Settings.MaxConnections, fixture.Service.Sessions.Length);
        }
        finally
        {
            burst.ForEach(raw => raw?.Dispose());
        }
        // Sessions end some time after their clients are disposed, so this waits for zero. The
        // login that follows shows that the freed places can be used again.
        Assert.True(fixture.Service.WaitUntil(() => fixture.Service.Sessions.Length == 0, Bound.Wait));
        var (client, _) = fixture.Login(1);
        client.Dispose();
    }
}
