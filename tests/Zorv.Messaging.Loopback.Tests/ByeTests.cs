using com.zorv.vqm;
using Zorv.Service.Methods;
using CoreErrors = com.zorv.ErrorCode;

namespace Zorv.Messaging.Loopback.Tests;

public class ByeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bye_sends_one_empty_bye_then_closes_with_relogin_off(bool async)
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(1, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(1)));
        var session = rig.Service.WaitForLogin(1, Bound.Wait)!;
        client.Bye(async);
        Assert.Equal("SessionClosed 0", game.Next());
        var bye = Assert.Single(session.ReceivedOf("bye"));
        Assert.Empty(bye.Payload);
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        rig.Rig.CenterPass();
        Assert.Empty(game.Pending);
        Assert.Equal(0, rig.Rig.Center.SessionCount);
    }

    [Fact]
    public void Bye_without_an_answer_closes_at_the_time_out()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(2, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(2)));
        rig.Service.Faults.Set("bye", Fault.Never);
        var session = rig.Service.WaitForLogin(2, Bound.Wait)!;
        client.Bye();
        Assert.NotNull(session.WaitForQuest("bye", Bound.Wait));
        for (int i = 0; i < 4; i++)
        {
            rig.EngineSecond();
        }
        Assert.Empty(game.Pending);
        Assert.Equal(VQMClient.ClientStatus.Connected, client.Status);
        rig.EngineSecond();
        rig.EngineSecond();
        Assert.Equal("SessionClosed 0", game.Next());
    }

    [Fact]
    public void Bye_on_a_closed_client_sends_nothing()
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(3);
        client.Bye();
        client.Bye(false);
        Assert.Empty(rig.Service.Sessions);
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
    }

    [Fact]
    public void A_late_bye_answer_leaves_a_session_the_game_has_started_since()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(4, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(4)));
        long byeSerial = client.LoginSerial;
        rig.Service.WaitForLogin(4, Bound.Wait)!.Reset();
        Assert.Equal("ReloginWillStart " + CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED + " 0", game.Next());
        Assert.Equal("ReloginCompleted True False 0 1", game.Next());

        // What the answer handler of a "bye" sent on the first session runs when its answer comes this late.
        client.Close(true, true, byeSerial);
        Assert.Equal(VQMClient.ClientStatus.Connected, client.Status);
        Assert.NotNull(client.GetCoreClient());
        Assert.Empty(game.Pending);

        client.Close(true, true, client.LoginSerial);
        Assert.Equal("SessionClosed 0", game.Next());
    }
}
