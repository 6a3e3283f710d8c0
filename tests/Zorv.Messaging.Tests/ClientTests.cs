/*
 * Checks a client without a service behind it: how the constructor and AdjustEndpoint treat
 * endpoints, the state of a client that has not logged in, the time budget of a login and the ping
 * limit. Records are caught by a Recorder set as the default in VQMConfig before the client is
 * built. The ping test moves the rig's clock by hand.
 */
using com.zorv.vqm;

namespace Zorv.Messaging.Tests;

public class ClientTests
{
    /// <summary>
    /// Port 13325 is replaced by 13321. Port 13322 is reported as invalid but used as given.
    /// </summary>
    public static TheoryData<string, string, string?> Endpoints => new()
    {
        { "10.0.0.1:13325", "10.0.0.1:13321", null },
        { "10.0.0.1:13321", "10.0.0.1:13321", null },
        { "10.0.0.1:13322", "10.0.0.1:13322", "Invalid VQM client endpoint: 10.0.0.1:13322 (invalid port)" },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void The_endpoint_is_adjusted_and_odd_ones_recorded(string given, string used, string? recorded)
    {
        using var rig = new Rig();
        var recorder = new Recorder();
        VQMConfig.Config(new VQMConfig { defaultErrorRecorder = recorder });
        var client = new VQMClient(given, 1, 2, null);
        Assert.Equal(used, client.AdjustEndpoint(given));
        // An odd endpoint is recorded twice, once by the constructor and once by the explicit
        // AdjustEndpoint call above.
        Assert.Equal(recorded == null ? [] : new[] { recorded, recorded }, recorder.Texts);
    }

    // The transport refuses an empty host too, so a leading colon fails the construction as well.
    [Theory]
    [InlineData("gate.local", "Invalid endpoint: gate.local")]
    [InlineData(":13321", null)]
    public void An_endpoint_without_a_host_colon_is_recorded_then_refused(string endpoint, string? refusal)
    {
        using var rig = new Rig();
        var recorder = new Recorder();
        VQMConfig.Config(new VQMConfig { defaultErrorRecorder = recorder });
        var e = Assert.ThrowsAny<ArgumentException>(() => new VQMClient(endpoint, 1, 2, null));
        // Null stands for a refusal whose wording is not pinned; only the exception type and the
        // record are checked then.
        if (refusal != null)
        {
            Assert.StartsWith(refusal, e.Message, StringComparison.Ordinal);
        }
        Assert.Equal(["Invalid VQM client endpoint: " + endpoint], recorder.Texts);
    }

    [Fact]
    public void A_port_that_is_not_a_number_fails_without_a_record()
    {
        using var rig = new Rig();
        var recorder = new Recorder();
        VQMConfig.Config(new VQMConfig { defaultErrorRecorder = recorder });
        // The colon is there, so the endpoint passes the check that records. It then fails when
        // the port is parsed, also when that is empty.
        Assert.Throws<FormatException>(() => new VQMClient("host:abc", 1, 2, null));
        Assert.Throws<FormatException>(() => new VQMClient("host:", 1, 2, null));
        Assert.Empty(recorder.Texts);
    }

    [Fact]
    public void A_new_client_is_closed_has_no_gate_to_offer_and_counts_as_alive()
    {
        using var rig = new Rig();
        var client = new VQMClient("127.0.0.1:13321", 5, 6, null, autoRelogin: false);
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        Assert.Null(client.GetCoreClient());
        // No ping clock runs before a login, so there is nothing that could have expired.
        Assert.True(client.ConnectionIsAlive());
        Assert.Equal((5L, 5L, 6L), (client.Pid, client.ProjectId, client.Uid));
        client.Close();
        client.Bye();
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
    }

    [Theory]
    [InlineData(10, 1999, 9, true)]
    [InlineData(10, 10500, 0, false)]
    [InlineData(10, 999, 10, true)]
    [InlineData(2, 1000, 1, true)]
    [InlineData(1, 1000, 0, false)]
    public void The_budget_is_charged_in_whole_seconds(int budget, long elapsedMs, int left, bool goesOn)
    {
        // The budget starts at 1000 ms and Charge takes a point in time, not a duration. Of 1999
        // ms one whole second is charged, leaving 9 of 10; 999 ms charge nothing; 10500 ms use up
        // all 10, and at 0 the login must not go on.
        var record = new VQMClient.AuthStatusInfo((_, _, _, _) => { }, null, "t", null, "", budget, 0, 1000, TimeProvider.System);
        Assert.Equal(goesOn, record.Charge(1000 + elapsedMs));
        Assert.Equal(left, record.remainedTimeout);
    }

    [Fact]
    public void The_ping_clock_is_off_until_the_login_succeeds_then_judges_by_the_limit()
    {
        using var rig = new Rig();
        var client = new VQMClient("127.0.0.1:13321", 1, 2, null);
        client.Processor.SetConnectionId(9);
        // Ten times the default limit passes without effect, as having a connection id alone does
        // not start the clock.
        rig.Clock.Advance(TimeSpan.FromSeconds(600));
        Assert.True(client.ConnectionIsAlive());
        client.Processor.BeginCheckPingInterval();
        rig.Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.True(client.ConnectionIsAlive());
        // The limit itself already counts as lost: alive at 59 seconds, not at 60.
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(client.ConnectionIsAlive());
    }
}
