/*
 * Checks what a client does after it loses its session: when it tries to log in again, what the
 * game hears, and what ends the sequence. A test logs in, sets a fault on "auth", cuts the
 * service's session and reads the game's events in order through Next. The first attempts follow
 * the loss directly; a later one is scheduled in the control center and starts only when the test
 * calls CenterPass. Faults must therefore be set before the cut, and cleared before the pass that
 * is to succeed.
 */
using com.zorv.vqm;
using Zorv.Service.Methods;
using CoreErrors = com.zorv.ErrorCode;

namespace Zorv.Messaging.Loopback.Tests;

/// <summary>
/// Events are compared as text. ReloginWillStart carries the last error code and the attempts made
/// so far; ReloginCompleted carries success, whether another attempt will follow, the code, and the
/// count with the finished attempt included. So "ReloginCompleted False True 200010 1" is followed
/// by "ReloginWillStart 200010 1".
/// </summary>
public class ReloginTests
{
    // Not a stop code: relogin goes on after it.
    private const int BUSY = 200010;

    [Fact]
    public void Failed_attempts_follow_at_once_three_times_then_back_off_on_the_clock()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(1, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(1)));
        rig.Service.Faults.Set("auth", Fault.Error(BUSY, "busy"));
        // Reset cuts the connection hard and the client reports the connection-closed code; the
        // tests that use Close see code 0 instead.
        rig.Service.WaitForLogin(1, Bound.Wait)!.Reset();

        Assert.Equal("ReloginWillStart " + CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED + " 0", game.Next());
        for (int attempt = 1; attempt <= 4; attempt++)
        {
            Assert.Equal("ReloginCompleted False True " + BUSY + " " + attempt, game.Next());
            // Attempts 2 to 4 start without a pass. After the fourth failure no start may follow
            // here, because attempt 5 waits for the clock.
            if (attempt < 4)
            {
                Assert.Equal("ReloginWillStart " + BUSY + " " + attempt, game.Next());
            }
        }
        // Attempt 5 is due 2 s after attempt 4 failed: not at the first pass, at the second.
        rig.Rig.WaitReloginScheduled(client);
        rig.Rig.CenterPass();
        Assert.True(rig.Rig.Center.IsReloginScheduled(client));
        Assert.Empty(game.Pending);
        // Cleared only now, between the two passes, so that attempt 5 is the first that can
        // succeed.
        rig.Service.Faults.Clear("auth");
        rig.Rig.CenterPass();
        // The start still shows the old failure and four attempts made; the completion counts the
        // fifth.
        Assert.Equal("ReloginWillStart " + BUSY + " 4", game.Next());
        Assert.Equal("ReloginCompleted True False 0 5", game.Next());
        Assert.Equal(VQMClient.ClientStatus.Connected, client.Status);
        Assert.Equal(1, rig.Rig.Center.SessionCount);
    }

    [Fact]
    public void Close_while_a_retry_is_scheduled_cancels_it_and_ends_the_session_once()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(2, game);
        // With no free attempts and a divisor of 1, the first failure already leads to the full
        // pause of 8 s, so there is a scheduled retry to cancel.
        client.SetRegressiveStrategy(new RegressiveStrategy { startConnectFailedCount = 0, maxIntervalSeconds = 8, linearRegressiveCount = 1 });
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(2)));
        rig.Service.Faults.Set("auth", Fault.Error(BUSY, "busy"));
        rig.Service.WaitForLogin(2, Bound.Wait)!.Close();
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        Assert.Equal("ReloginCompleted False True " + BUSY + " 1", game.Next());
        rig.Rig.WaitReloginScheduled(client);

        // With the fault gone, a retry that outlived the close would log in, and would show both
        // as events and in the session count.
        rig.Service.Faults.Clear("auth");
        client.Close();
        Assert.Equal("SessionClosed 0", game.Next());
        Assert.False(rig.Rig.Center.IsReloginScheduled(client));
        // Two passes cover 2 s in the first test, so ten reach beyond the 8 s at which the
        // cancelled retry was due.
        for (int i = 0; i < 10; i++)
        {
            rig.Rig.CenterPass();
        }
        Assert.Empty(game.Pending);
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        Assert.Equal(0, rig.Rig.Center.SessionCount);

        // A later login arms relogin again.
        Assert.Equal(0, client.LoginWithin(out bool ok, ServiceRig.TokenOf(2)));
        Assert.True(ok);
        rig.Service.WaitForLogin(2, Bound.Wait)!.Close();
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        Assert.Equal("ReloginCompleted True False 0 1", game.Next());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Close_or_bye_during_an_attempt_ends_the_sequence_with_one_report_and_no_further_attempt(bool bye)
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(3, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(3)));
        // The attempt's auth is never answered, which holds the client in Connecting until the
        // test ends it.
        rig.Service.Faults.Set("auth", Fault.Never);
        var original = rig.Service.WaitForLogin(3, Bound.Wait)!;
        original.Close();
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        // The closed session is logged out at once but stays open until the client has closed its end too: the
        // attempt is the session that is not that one.
        var attempt = rig.Service.WaitForSession(s => s.Id != original.Id && s.ReceivedOf("auth").Length == 1 && !s.IsEnded, Bound.Wait);
        Assert.NotNull(attempt);
        Assert.True(client.Status == VQMClient.ClientStatus.Connecting,
            client.Status + ", events: " + string.Join(" | ", game.Pending) + ", recorded: " + string.Join(" | ", rig.Recorder.Texts));

        if (bye)
        {
            client.Bye();
        }
        else
        {
            client.Close();
        }
        var ended = game.Next();
        // Either code is accepted for the broken attempt. Both flags must be False: it did not
        // succeed and no other will follow. The anchors keep a count such as 10 from matching.
        Assert.Matches("^ReloginCompleted False False (" + CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED + "|" + CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION + ") 1$", ended);
        Assert.Equal("SessionClosed 0", game.Next());
        rig.Service.Faults.Clear("auth");
        for (int i = 0; i < 10; i++)
        {
            rig.Rig.CenterPass();
        }
        Assert.Empty(game.Pending);
        Assert.False(rig.Rig.Center.IsReloginScheduled(client));
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        // Ending the sequence must also close the attempt's own connection, which the service sees
        // as the end of that session.
        Assert.True(((IAsyncResult)attempt!.Ended).AsyncWaitHandle.WaitOne(Bound.Wait), "the attempt's connection stayed open");
    }

    [Fact]
    public void A_ReloginCompleted_that_throws_is_recorded_and_the_sequence_goes_on_to_its_success()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor { ThrowOnReloginCompleted = new InvalidOperationException("game bug") };
        var client = rig.NewClient(7, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(7)));
        // The fault serves one auth only, so attempt 1 fails and attempt 2 succeeds, and the
        // game's callback throws on both.
        rig.Service.Faults.Set("auth", Fault.Error(BUSY, "busy"), times: 1);
        rig.Service.WaitForLogin(7, Bound.Wait)!.Close();
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        Assert.Equal("ReloginCompleted False True " + BUSY + " 1", game.Next());
        Assert.Equal("ReloginWillStart " + BUSY + " 1", game.Next());
        Assert.Equal("ReloginCompleted True False 0 2", game.Next());
        rig.Service.WaitForLogin(7, Bound.Wait);
        Assert.Equal(VQMClient.ClientStatus.Connected, client.Status);
        // The game hears first; the throw is recorded after.
        Assert.True(SpinWait.SpinUntil(() => rig.Recorder.Messages.Count(m => m == "ReloginCompleted of the quest processor failed.") == 2, Bound.Wait));

        // The success was taken in spite of the throw: the next loss starts a sequence of its own.
        rig.Service.WaitForLogin(7, Bound.Wait)!.Close();
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        Assert.Equal("ReloginCompleted True False 0 1", game.Next());
    }

    [Fact]
    public void A_loss_while_the_game_still_hears_of_a_relogin_success_starts_a_sequence_of_its_own()
    {
        using var rig = new ServiceRig();
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Counts callbacks so that only the first one blocks; later sequences must be free to
        // finish while it is held. The increment is interlocked because callbacks may overlap on
        // different threads.
        int calls = 0;
        var game = new GameProcessor
        {
            DuringReloginCompleted = () =>
            {
                if (Interlocked.Increment(ref calls) == 1)
                {
                    entered.Set();
                    release.Wait(Bound.Wait);
                }
            },
        };
        var client = rig.NewClient(9, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(9)));
        rig.Service.WaitForLogin(9, Bound.Wait)!.Close();
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        Assert.Equal("ReloginCompleted True False 0 1", game.Next());
        // The event can be read before the callback reaches its block, so this wait makes sure the
        // game is really inside it.
        Assert.True(entered.Wait(Bound.Wait));

        // The game is still in its callback when the new session is lost.
        rig.Service.WaitForLogin(9, Bound.Wait)!.Close();
        // The count is back at 0 although the first callback has not returned: the success was
        // settled before the game was told of it.
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        Assert.Equal("ReloginCompleted True False 0 1", game.Next());
        // The first callback now returns late, and one more loss shows that this did not disturb
        // the state of the newer session.
        release.Set();
        rig.Service.WaitForLogin(9, Bound.Wait)!.Close();
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        Assert.Equal("ReloginCompleted True False 0 1", game.Next());
    }

    [Fact]
    public void A_game_that_refuses_gets_the_end_and_the_next_loss_asks_again()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor { AllowRelogin = false };
        var client = rig.NewClient(4, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(4)));
        rig.Service.WaitForLogin(4, Bound.Wait)!.Reset();
        Assert.Equal("ReloginWillStart " + CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED + " 0", game.Next());
        // A refusal ends the sequence with the code of the loss itself. No ReloginCompleted comes,
        // since no attempt was made.
        Assert.Equal("SessionClosed " + CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED, game.Next());
        Assert.Equal(0, rig.Rig.Center.SessionCount);

        game.AllowRelogin = true;
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(4)));
        rig.Service.WaitForLogin(4, Bound.Wait)!.Close();
        // The record stayed armed, so the game's own login counted as an attempt of the refused sequence.
        Assert.Equal("ReloginWillStart 0 1", game.Next());
        Assert.Equal("ReloginCompleted True False 0 2", game.Next());
    }

    /// <param name="answered">the attempt's error code; 0: a normal answer with "ok" false, a refusal without a code</param>
    [Theory]
    [InlineData(ErrorCode.VQM_EC_AUTH_DENIED, false, ErrorCode.VQM_EC_AUTH_DENIED)]
    [InlineData(ErrorCode.VQM_EC_DUPLCATED_AUTH, true, 0)]
    [InlineData(0, false, ErrorCode.VQM_EC_INVALID_AUTH_TOEKN)]
    public void An_attempt_answered_with_a_stop_code_ends_relogin_and_a_duplicate_counts_as_success(int answered, bool success, int reported)
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(5, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(5)));
        // Zero stands for an answer without an error whose "ok" is false; the client reports that
        // as VQM_EC_INVALID_AUTH_TOEKN. The fault serves one auth, so a wrongly started second
        // attempt would succeed and be noticed.
        rig.Service.Faults.Set("auth", answered == 0 ? Fault.Answer("ok", false) : Fault.Error(answered, "no"), times: 1);
        rig.Service.WaitForLogin(5, Bound.Wait)!.Close();
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        Assert.Equal("ReloginCompleted " + success + " False " + reported + " 1", game.Next());
        // Only a failed end closes the session towards the game. The duplicate is reported as
        // success with code 0, so no SessionClosed may follow it.
        if (!success)
        {
            Assert.Equal("SessionClosed " + reported, game.Next());
            Assert.Equal(0, rig.Rig.Center.SessionCount);
        }
        rig.Rig.CenterPass();
        Assert.Empty(game.Pending);
        // The sequence has ended either way: closing the client now tells the game nothing more.
        client.Close();
        Assert.Empty(game.Pending);
    }

    [Fact]
    public void A_kickout_switches_relogin_off()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(8, game);
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(8)));
        // The returned task is dropped because the client closes without answering a kickout.
        _ = rig.Service.WaitForLogin(8, Bound.Wait)!.Kickout();
        Assert.Equal("SessionClosed 0", game.Next());
        Assert.Equal("Kickout", game.Next());
        // Passes give a scheduled retry the chance to start; the empty queue after them shows that
        // the kickout left none behind.
        for (int i = 0; i < 10; i++)
        {
            rig.Rig.CenterPass();
        }
        Assert.Empty(game.Pending);
        Assert.False(rig.Rig.Center.IsReloginScheduled(client));
        Assert.Equal(VQMClient.ClientStatus.Closed, client.Status);
        Assert.Equal(0, rig.Rig.Center.SessionCount);
    }

    [Fact]
    public void Relogin_waits_while_the_network_is_away_and_starts_at_the_next_pass_when_it_returns()
    {
        using var rig = new ServiceRig();
        var game = new GameProcessor();
        var client = rig.NewClient(6, game);
        // The pause after the first failure is a full hour, so the few passes here cannot reach it
        // and an early start can come only from the network's return.
        client.SetRegressiveStrategy(new RegressiveStrategy { startConnectFailedCount = 0, maxIntervalSeconds = 3600, linearRegressiveCount = 1 });
        Assert.Equal(0, client.LoginWithin(out _, ServiceRig.TokenOf(6)));
        rig.Service.Faults.Set("auth", Fault.Error(BUSY, "busy"), times: 1);
        rig.Service.WaitForLogin(6, Bound.Wait)!.Close();
        Assert.Equal("ReloginWillStart 0 0", game.Next());
        Assert.Equal("ReloginCompleted False True " + BUSY + " 1", game.Next());
        rig.Rig.WaitReloginScheduled(client);

        rig.Rig.Center.NetworkReachableChanged(false);
        rig.Rig.CenterPass();
        Assert.True(rig.Rig.Center.IsReloginScheduled(client));
        rig.Rig.Center.NetworkReachableChanged(true);
        // The return of the network starts nothing by itself; the attempt waits for the next pass.
        Assert.Empty(game.Pending);
        rig.Rig.CenterPass();
        Assert.Equal("ReloginWillStart " + BUSY + " 1", game.Next());
        Assert.Equal("ReloginCompleted True False 0 2", game.Next());
    }

    /// <summary>
    /// With n = count - s, the pause is none while n is 0 or less, otherwise m * n / k seconds,
    /// capped at m. For 3, 8, 4 and count 6, n is 3 and the pause 8 * 3 / 4 = 6 s. An m of 0 or
    /// less gives 0, a k of 0 or less gives the maximum. In the extreme rows 1 - int.MinValue
    /// exceeds an int, and m * n in milliseconds even a long; 7999 is 8000 * n / k rounded down.
    /// </summary>
    public static TheoryData<int, int, int, int, long?> Pauses => new()
    {
        // s, m, k, reloginCount -> pause in ms, none: at once
        { 3, 8, 4, 3, null },
        { 3, 8, 4, 4, 2000 },
        { 3, 8, 4, 6, 6000 },
        { 3, 8, 4, 7, 8000 },
        { 3, 8, 4, 1000, 8000 },
        { 0, 8, 4, 1, 2000 },
        { 3, 8, 1, 4, 8000 },
        { 3, 0, 4, 5, 0 },
        { 3, -5, 4, 5, 0 },
        { 3, 8, 0, 4, 8000 },
        { 3, 8, -3, 4, 8000 },
        // Arithmetic that a narrow product would overflow stays at the maximum, or below it.
        { 3, int.MaxValue, 1, 4, int.MaxValue * 1000L },
        { 0, int.MaxValue, int.MaxValue, int.MaxValue - 1, (int.MaxValue - 1) * 1000L },
        { 0, 8, int.MaxValue, int.MaxValue - 1, 7999 },
        { int.MinValue, 8, 4, 1, 8000 },
        { int.MaxValue, 8, 4, int.MaxValue, null },
    };

    /// <summary>
    /// The pause is nullable, and the comparison keeps null, an attempt at once, apart from 0, a
    /// pause without length.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pauses))]
    public void The_pause_grows_linearly_to_the_maximum_and_never_overflows(int s, int m, int k, int count, long? pause) =>
        Assert.Equal(pause, VQMClient.AutoReloginInfo.BackoffPause(
            new RegressiveStrategy { startConnectFailedCount = s, maxIntervalSeconds = m, linearRegressiveCount = k }, count));
}
