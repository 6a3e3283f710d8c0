/*
 * Drives the client's login against an in-process service and checks the result code, the client
 * status, the session registered in the center and the "auth" quests that reached the service.
 * Faults set on the service delay or swallow an answer, which holds a login in the connecting
 * state while the test joins it, closes it or lets its budget run out. Time moves only when a test
 * advances the rig's clock, so a test first waits until "auth" has arrived and then steps the
 * time. Several tests begin with a wrong token, because a refused login leaves an open gate with
 * no registered session.
 */
using System.Collections.Concurrent;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Service.Methods;
using CoreErrors = com.zorv.ErrorCode;

namespace Zorv.Messaging.Loopback.Tests;

public class LoginTests
{
    /// <summary>
    /// Each row gives the attributes, the language and the keys expected in "auth". Null and empty
    /// attributes both leave out "attrs", and None leaves out "lang".
    /// </summary>
    public static TheoryData<Dictionary<string, string>?, TranslateLanguage, string[]> AuthShapes => new()
    {
        { null, TranslateLanguage.None, ["pid", "uid", "token", "version"] },
        { [], TranslateLanguage.None, ["pid", "uid", "token", "version"] },
        { new() { ["skin"] = "blue" }, TranslateLanguage.zh_cn, ["pid", "uid", "token", "version", "lang", "attrs"] },
        { new() { ["skin"] = "blue" }, TranslateLanguage.None, ["pid", "uid", "token", "version", "attrs"] },
    };

    [Theory]
    [MemberData(nameof(AuthShapes))]
    public void A_login_sends_one_auth_with_its_keys_in_order_and_registers_the_session(
        Dictionary<string, string>? attrs, TranslateLanguage language, string[] keys)
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(1);
        int code = client.LoginWithin(out bool ok, ServiceRig.TokenOf(1), attrs, language);
        Assert.True(ok);
        Assert.Equal(0, code);
        Assert.Equal(VQMClient.ClientStatus.Connected, client.Status);
        Assert.NotNull(client.GetCoreClient());
        var session = rig.Service.WaitForLogin(1, Bound.Wait)!;
        var auth = Assert.Single(session.ReceivedOf("auth"));
        // This compares sequences, so the order of the keys counts as well as their names.
        Assert.Equal(keys, auth.Payload.Keys.Cast<string>());
        Assert.Equal(ServiceRig.PID, auth.WantLong("pid"));
        Assert.Equal(1L, auth.WantLong("uid"));
        Assert.Equal("Desktop-2.7.0", auth.WantString("version"));
        if (language != TranslateLanguage.None)
        {
            Assert.Equal("zh-CN", auth.WantString("lang"));
        }
        // The center finds the client by the id of its gate connection, the same id that the tests
        // on refused logins read before anything is registered.
        Assert.Same(client, rig.Rig.Center.FindSession(client.Processor.ConnectionId));
    }

    [Fact]
    public void Logins_while_connecting_join_the_first_and_the_same_callback_is_called_once()
    {
        using var rig = new ServiceRig();
        // The late answer keeps the first login pending, so the two logins after it find the
        // client connecting; without it they could find a client already logged in.
        rig.Service.Faults.Set("auth", Fault.Late(TimeSpan.FromSeconds(1)), times: 1);
        var client = rig.NewClient(2);
        var first = new AuthProbe();
        var second = new AuthProbe();
        client.Login(first.Callback, ServiceRig.TokenOf(2));
        client.Login(second.Callback, "another token", 5);
        // This passes the first probe's callback again, so it must not be added a second time:
        // first.Calls holds one entry at the end.
        client.Login(first.Callback, "a third");
        var session = rig.Service.WaitForSession(_ => true, Bound.Wait)!;
        Assert.NotNull(session.WaitForQuest("auth", Bound.Wait));
        rig.ReleaseLateAnswer();
        Assert.Equal((true, 0), first.Wait());
        Assert.Equal((true, 0), second.Wait());
        Assert.Single(first.Calls);
        var auth = Assert.Single(session.ReceivedOf("auth"));
        // The joined logins' tokens are dropped: the one "auth" carries the token of the login
        // that started the connection.
        Assert.Equal(ServiceRig.TokenOf(2), auth.WantString("token"));
    }

    [Fact]
    public void A_login_on_a_logged_in_client_succeeds_on_a_pool_worker_without_traffic()
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(3);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(3)));
        var probe = new AuthProbe();
        Assert.True(client.Login(probe.Callback, "ignored"));
        Assert.Equal((true, 0), probe.Wait());
        // The callback must not run inside Login on the caller's thread while the pool can take
        // the task.
        Assert.NotEqual(Environment.CurrentManagedThreadId, probe.Calls[0].Thread);
        Assert.Single(rig.Service.WaitForLogin(3, Bound.Wait)!.ReceivedOf("auth"));
    }

    [Fact]
    public void A_login_on_a_logged_in_client_whose_pool_refuses_is_told_on_the_callers_thread()
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(3);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(3)));
        // A closed pool takes no more tasks, which forces the login to call back directly.
        rig.Rig.Engine.TaskPool!.Close(true);
        var probe = new AuthProbe();
        client.Login(probe.Callback, "ignored");
        // Calls is read without waiting, which works only because the callback has run before
        // Login returns.
        Assert.Equal((true, Environment.CurrentManagedThreadId), (probe.Calls.Single().Ok, probe.Calls.Single().Thread));
    }

    [Fact]
    public void A_refused_login_leaves_the_gate_open_and_the_next_login_registers_the_live_connection()
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(4);
        int code = client.LoginWithin(out bool ok, "wrong token");
        Assert.Equal((false, ErrorCode.VQM_EC_INVALID_AUTH_TOEKN), (ok, code));
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        Assert.Equal(0, rig.Rig.Center.SessionCount);
        Assert.True(client.Gate.IsConnected());
        // The connection has its id although the login was refused; the next login must register
        // under this same id.
        long liveId = client.Processor.ConnectionId;
        Assert.NotEqual(0, liveId);

        Assert.Equal(0, client.LoginWithin(out ok, ServiceRig.TokenOf(4)));
        Assert.True(ok);
        Assert.Same(client, rig.Rig.Center.FindSession(liveId));
        Assert.Equal(liveId, client.Processor.ConnectionId);
        // One service session for two logins shows that the second one used the open connection
        // again.
        Assert.Single(rig.Service.Sessions);
    }

    [Fact]
    public void A_session_id_registered_already_ends_the_login_with_20012_and_keeps_the_other_entry()
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(5);
        // The refusal yields a live connection id that is not registered yet, so another client
        // can be put under it before the next login.
        Assert.Equal(ErrorCode.VQM_EC_INVALID_AUTH_TOEKN, client.LoginWithin(out _, "wrong"));
        long liveId = client.Processor.ConnectionId;
        var other = rig.NewClient(6);
        rig.Rig.Center.RegisterSession(liveId, other);

        // The service accepts the token this time; the login fails afterwards, when the center
        // already holds an entry under the connection's id.
        Assert.Equal(CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION, client.LoginWithin(out bool ok, ServiceRig.TokenOf(5)));
        Assert.False(ok);
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        Assert.Same(other, rig.Rig.Center.FindSession(liveId));
    }

    /// <summary>The budget given, else the defaults: 30 s to connect and 30 s to authenticate, 30 s on an open gate.</summary>
    [Theory]
    [InlineData(3, false, 3)]
    [InlineData(0, false, 60)]
    [InlineData(0, true, 30)]
    public void A_service_that_never_answers_ends_the_login_within_its_budget(int timeout, bool onOpenGate, int seconds)
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(1);
        if (onOpenGate)
        {
            // The refused login opens the gate, so the login under test has nothing to connect and
            // gets only the 30 s for authentication instead of 30 + 30 = 60.
            Assert.Equal(ErrorCode.VQM_EC_INVALID_AUTH_TOEKN, client.LoginWithin(out _, "wrong"));
        }
        rig.Service.Faults.Set("auth", Fault.Never);
        var probe = new AuthProbe();
        client.Login(probe.Callback, ServiceRig.TokenOf(1), timeout);
        // Time may move only once the "auth" is pending. On an open gate the refused login's
        // "auth" came first and is skipped.
        Assert.NotNull(rig.Service.WaitForSession(_ => true, Bound.Wait)!.WaitForQuest("auth", Bound.Wait, skip: onOpenGate ? 1 : 0));
        // The loop stops one second short of the budget: for 3 s it steps 2 s, the login must
        // still be pending, and the single step after the checks ends it.
        for (int i = 1; i < seconds; i++)
        {
            rig.EngineSecond();
        }
        Assert.Equal(VQMClient.ClientStatus.Connecting, client.Status);
        Assert.Empty(probe.Calls);
        rig.EngineSecond();
        Assert.Equal((false, CoreErrors.ZORV_EC_CORE_TIMEOUT), probe.Wait());
        Assert.Single(probe.Calls);
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        Assert.Equal(0, rig.Rig.Center.SessionCount);
    }

    [Fact]
    public void A_connect_that_fails_ends_the_login_with_20012()
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(1, endpoint: ServiceRig.RefusingEndpoint());
        Assert.Equal(CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION, client.LoginWithin(out bool ok, ServiceRig.TokenOf(1)));
        Assert.False(ok);
        Assert.Equal(0, rig.Rig.Center.SessionCount);
    }

    [Fact]
    public void A_callback_that_throws_is_recorded_and_neither_the_others_nor_the_ping_clock_are_stopped()
    {
        using var rig = new ServiceRig();
        rig.Service.Faults.Set("auth", Fault.Late(TimeSpan.FromSeconds(1)), times: 1);
        var client = rig.NewClient(2);
        var probe = new AuthProbe();
        // The throwing callback is registered before the probe, so the probe's result shows that
        // the exception did not cut off the other callbacks.
        client.Login((_, _, _, _) => throw new InvalidOperationException("game bug"), ServiceRig.TokenOf(2));
        client.Login(probe.Callback, ServiceRig.TokenOf(2));
        rig.ReleaseLateAnswer();
        Assert.Equal((true, 0), probe.Wait());
        Assert.Contains(rig.Recorder.Texts, t => t.StartsWith("VQM client login: a login callback threw.", StringComparison.Ordinal));
        // No ping arrives during these 60 s, so the connection must count as dead, which needs the
        // ping clock to have been started despite the exception.
        rig.Rig.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.False(client.ConnectionIsAlive());
    }

    [Fact]
    public void A_gate_connection_opened_without_a_login_is_recorded_and_not_registered()
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(1);
        var done = new ManualResetEventSlim();
        // Sending any quest opens the gate without Login. The answer itself does not matter; its
        // callback only tells that the connection attempt is over.
        client.Gate.SendQuest(new Quest("nothing"), (_, _) => done.Set(), 0);
        Assert.True(done.Wait(Bound.Wait));
        Assert.Contains(rig.Recorder.Texts, t => t.StartsWith("VQM gate connected without a login in progress", StringComparison.Ordinal));
        Assert.Equal(0, rig.Rig.Center.SessionCount);
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        Assert.Equal(0, client.LoginWithin(out bool ok, ServiceRig.TokenOf(1)));
        Assert.True(ok);
    }

    [Fact]
    public void The_close_of_a_pending_auth_ends_that_login_only_and_a_login_begun_in_its_callback_succeeds()
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(7);
        Assert.Equal(ErrorCode.VQM_EC_INVALID_AUTH_TOEKN, client.LoginWithin(out _, "wrong"));
        // Only one "auth" is swallowed, so the login begun inside the callback gets its answer.
        rig.Service.Faults.Set("auth", Fault.Never, times: 1);
        var second = new AuthProbe();
        var first = new AuthProbe();
        // The second login starts while the first one's failure is still being reported, so the
        // client must already be ready for a new login when it calls back.
        client.Login((pid, uid, ok, code) =>
        {
            first.Callback(pid, uid, ok, code);
            client.Login(second.Callback, ServiceRig.TokenOf(7));
        }, ServiceRig.TokenOf(7));
        var session = rig.Service.WaitForSession(_ => true, Bound.Wait)!;
        Assert.NotNull(session.WaitForQuest("auth", Bound.Wait, skip: 1));
        // The service side drops the connection, which fails the pending "auth" and so ends the
        // first login.
        session.Close();
        Assert.False(first.Wait().Ok);
        Assert.Equal((true, 0), second.Wait());
        // The close belongs to the old connection and must not reach the second login as another,
        // failed call.
        Assert.Single(second.Calls);
        Assert.Equal(VQMClient.ClientStatus.Connected, client.Status);
    }
    /// <summary>A synchronous login on an open gate waits on its own thread for the answer of its "auth".</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_synchronous_login_on_an_open_gate_whose_auth_is_unanswered_ends_by_its_budget_or_a_close_and_joined_logins_hear_it(bool close)
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(7);
        Assert.Equal(ErrorCode.VQM_EC_INVALID_AUTH_TOEKN, client.Login(out _, "wrong"));
        rig.Service.Faults.Set("auth", Fault.Never, times: 1);
        var session = rig.Service.WaitForSession(_ => true, Bound.Wait)!;
        (bool Ok, int Code) outcome = (true, -1);
        // The call blocks, so it needs its own thread while the test moves the clock. The outcome
        // starts as (true, -1), which matches no expected result.
        var login = new Thread(() => outcome.Code = client.Login(out outcome.Ok, ServiceRig.TokenOf(7), 2));
        login.Start();
        // Joining is only certain once the login is under way, hence the wait for the second
        // "auth"; the first was the refused one.
        Assert.NotNull(session.WaitForQuest("auth", Bound.Wait, skip: 1));
        var joined = new AuthProbe();
        client.Login(joined.Callback, "ignored");

        if (close)
        {
            client.Close();
        }
        else
        {
            // Two steps of one second use up the budget of 2 s given to the login.
            rig.EngineSecond();
            rig.EngineSecond();
        }

        Assert.True(login.Join(Bound.Wait), "the synchronous login did not end");
        Assert.False(outcome.Ok);
        // A close ends the login through the failed "auth" or through the gate's close, whichever comes first.
        int[] expected = close ? [CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION] : [CoreErrors.ZORV_EC_CORE_TIMEOUT];
        Assert.Contains(outcome.Code, expected);
        // Whichever code the blocked caller got, the joined login must hear the same one, so the
        // two cannot disagree when a close races.
        Assert.Equal((false, outcome.Code), joined.Wait());
        Assert.Single(joined.Calls);
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
    }

    /// <summary>
    /// Once the engine has closed nothing checks time-outs any more: the waiter's own bound, on the engine's clock,
    /// ends the login a margin after its budget, as the budget's end would have.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_synchronous_login_after_the_engine_closed_still_ends_by_its_budget_with_20003(bool onOpenGate)
    {
        using var rig = new ServiceRig();
        var client = rig.NewClient(8);
        // Connecting and answering still work after this: the wrong-token login below gets its
        // refusal, so only the swallowed answer holds up the login under test.
        rig.Rig.Engine.Close();
        if (onOpenGate)
        {
            Assert.Equal(ErrorCode.VQM_EC_INVALID_AUTH_TOEKN, client.LoginWithin(out _, "wrong"));
        }
        rig.Service.Faults.Set("auth", Fault.Never);
        // LongRunning asks for a separate thread, so the blocked login does not occupy a worker of
        // the .NET thread pool.
        var login = Task.Factory.StartNew(() => (Code: client.Login(out bool ok, ServiceRig.TokenOf(8), 2), Ok: ok),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.NotNull(rig.Service.WaitForSession(_ => true, Bound.Wait)!.WaitForQuest("auth", Bound.Wait, skip: onOpenGate ? 1 : 0));

        // The budget is 2 s: at 3 s the login is still waiting within the margin, and at 4 s it
        // must have ended.
        rig.Rig.Clock.Advance(TimeSpan.FromSeconds(3));
        Assert.False(login.IsCompleted);
        rig.Rig.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((CoreErrors.ZORV_EC_CORE_TIMEOUT, false), Bound.Result(login));
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        Assert.Equal(0, rig.Rig.Center.SessionCount);
    }

    /// <summary>
    /// Every worker of the pool, at its default size, closes its client and logs it in again synchronously: the
    /// answers of the logins need no worker, so all of them end, and the pool goes on serving pushes and pings.
    /// </summary>
    [Fact]
    public void Synchronous_logins_on_every_pool_worker_at_once_end_and_the_pool_goes_on()
    {
        using var rig = new ServiceRig();
        int workers = new com.zorv.Config().taskThreadPoolConfig.maxThreadCount;
        var clients = Enumerable.Range(1, workers).Select(uid => rig.NewClient(uid)).ToArray();
        foreach (var client in clients)
        {
            Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(client.Uid)));
        }
        var bystanderGame = new RecordingProcessor();
        // The bystander takes the first uid after the workers' clients and stays logged in
        // throughout, so it can show later that the pool still serves others.
        var bystander = rig.NewClient(workers + 1, bystanderGame);
        Assert.Equal(0, bystander.LoginWithin(out _, ServiceRig.TokenOf(bystander.Uid)));

        // The countdown reaches zero only when every task holds a worker at the same moment; the
        // second event then releases them together.
        using var allRunning = new CountdownEvent(workers);
        using var go = new ManualResetEventSlim(false);
        var outcomes = new BlockingCollection<(int Code, bool Ok)>();
        foreach (var client in clients)
        {
            Assert.True(rig.Rig.Engine.RunTask(() =>
            {
                allRunning.Signal();
                go.Wait(Bound.Wait);
                // Closing first makes the login connect anew. The other workers may be blocked in
                // the same call, so no free worker can be counted on to deliver the answer.
                client.Close();
                int code = client.Login(out bool ok, ServiceRig.TokenOf(client.Uid), 2);
                outcomes.Add((code, ok));
            }));
        }
        // With fewer workers than tasks this wait would fail, because the running tasks hold their
        // workers until they are released.
        Assert.True(allRunning.Wait(Bound.Wait), "the pool did not give every task a worker");
        go.Set();
        for (int i = 0; i < workers; i++)
        {
            Assert.True(outcomes.TryTake(out var outcome, Bound.Wait), "a synchronous login on a pool worker did not end");
            Assert.Equal((0, true), outcome);
        }

        // The command goes from a client that logged in again to the bystander, so its arrival
        // checks both the new session and the delivery of pushes.
        Assert.Equal(0, clients[0].SendCmd(out _, bystander.Uid, "after"));
        bystanderGame.WaitFor(1);
        // Here the service asks and the bystander's client must answer, which checks the other
        // direction of the connection.
        var ping = Bound.Result(rig.Service.WaitForLogin(bystander.Uid, Bound.Wait)!.SendQuest(new Quest("ping")));
        Assert.False(ping.IsException);
        Assert.All(clients.Append(bystander), c => Assert.Equal(VQMClient.ClientStatus.Connected, c.Status));
    }
}
