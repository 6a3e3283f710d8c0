/*
 * Checks how a client ends its session with "bye": answered, unanswered, never logged in, and
 * overtaken by a new login. Each test starts a ServiceRig with a local service, logs in with
 * LoginWithin and reads the game's events from GameProcessor, where "SessionClosed 0" marks the
 * close. Faults hold back the service's answer, and EngineSecond moves the time-out along, so the
 * tests need not sit through it.
 */
using com.zorv.vqm;
using Zorv.Service.Methods;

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
        // The payload is checked as well as the number: the quest carries no fields.
        Assert.Empty(bye.Payload);
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        // Gives the center a pass after the close, so that a relogin, had one been left pending,
        // would show in the two checks that follow.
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
        // Set after the login has succeeded, so just the bye goes unanswered.
        rig.Service.Faults.Set("bye", Fault.Never);
        var session = rig.Service.WaitForLogin(2, Bound.Wait)!;
        client.Bye();
        Assert.NotNull(session.WaitForQuest("bye", Bound.Wait));
        // After four seconds the client is still connected with no event; two more bring the
        // close. The time-out therefore falls after the fourth second and no later than the sixth.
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
        // The client never logged in, so the service must not have seen a session from either form
        // of the call.
        Assert.Empty(rig.Service.Sessions);
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
    }

    /// <summary>
    /// The game closes a client whose "bye" is unanswered and logs in again before the bye's outcome is handled:
    /// that outcome closes only the session it was sent on. One worker that the test holds orders the two: the
    /// bye's outcome is queued before the new login's answer.
    /// </summary>
    [Fact]
    public void A_late_bye_answer_leaves_a_session_the_game_has_started_since()
    {
        using var rig = new ServiceRig(new com.zorv.Config
        {
            taskThreadPoolConfig = new com.zorv.Config.TaskThreadPoolConfig { initThreadCount = 1, perfectThreadCount = 1, maxThreadCount = 1 },
        });
        var game = new GameProcessor();
        var client = rig.NewClient(4, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(4)));
        rig.Service.Faults.Set("bye", Fault.Never);
        var session = rig.Service.WaitForLogin(4, Bound.Wait)!;
        client.Bye();
        Assert.NotNull(session.WaitForQuest("bye", Bound.Wait));

        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Occupies the one worker until release is set, so outcomes queued in the meantime wait
        // behind it in order.
        Assert.True(rig.Rig.Engine.RunTask(() =>
        {
            held.Set();
            release.Wait(Bound.Wait);
        }));
        // The worker must be held before Close runs; otherwise the bye's outcome could be handled
        // at once and the race would not occur.
        Assert.True(held.Wait(Bound.Wait));
        client.Close();
        Assert.Equal("SessionClosed 0", game.Next());
        var probe = new AuthProbe();
        client.Login(probe.Callback, ServiceRig.TokenOf(4));
        // The service has seen the new login before the worker is freed, so the old outcome meets
        // a login already under way.
        Assert.NotNull(rig.Service.WaitForLogin(4, Bound.Wait));
        release.Set();

        Assert.Equal((true, 0), probe.Wait());
        Assert.Equal(VQMClient.ClientStatus.Connected, client.Status);
        // A second "SessionClosed" here would mean that the old bye had closed the new session.
        Assert.Empty(game.Pending);
        // The bye's outcome ran on the one worker before the login's answer; the new session is whole.
        Assert.Equal(0, client.SendCmd(out _, 4, "still here"));
    }
}
