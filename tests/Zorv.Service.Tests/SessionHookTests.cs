/*
 * Exercises what a test can make the service do to a connected client: ping it, kick it out, push
 * to it, close, reset or silence its session, and replace, delay or withhold its answers through
 * faults. Each test acts on the session or the fault table and then checks both ends, the client's
 * pushes, answers and close result as well as the service's session state. Pings and late answers
 * follow the fixture's manual clock, while client timeouts run on real time, so a test must
 * advance the clock itself to make the former happen.
 */
using com.zorv;
using com.zorv.proto;
using Zorv.Service.Methods;

namespace Zorv.Service.Tests;

public sealed class SessionHookTests : IDisposable
{
    private readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Logged_in_sessions_get_a_ping_each_interval_and_others_none()
    {
        var (client, session) = fixture.Login(1);
        using var stranger = fixture.Connect();
        using (client)
        {
            // One second short of the interval: at 19 of 20 seconds no ping may have been sent,
            // and the one-second step below completes the interval.
            fixture.Clock.Advance(TimeSpan.FromSeconds(ServiceFixture.PING_SECONDS - 1));
            // Answers leave in order, so a ping queued before this answer would have arrived first.
            client.Call("no-such-method");
            Assert.Equal(0, client.PendingPushes);

            fixture.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.True(client.WaitPush("ping").IsTwoWay);
            fixture.Clock.Advance(TimeSpan.FromSeconds(ServiceFixture.PING_SECONDS));
            client.WaitPush("ping");

            // The stranger is connected but never logged in. Its answer would come behind any ping
            // queued for it, so zero pending pushes means that none was sent.
            stranger.Call("no-such-method");
            Assert.Equal(0, stranger.PendingPushes);
            // The client's answers to the two pings travel back on their own time, so the test
            // waits for the session to record both instead of checking at once.
            Assert.NotNull(fixture.Service.WaitForSession(s => s == session && s.Answers.Length == 2, Bound.Wait));
        }
    }

    [Fact]
    public void Kickout_reaches_the_client_and_takes_the_session_offline()
    {
        var (client, session) = fixture.Login(2);
        using (client)
        {
            // Gives a task for the client's answer, which is awaited only after the push has been
            // seen, so the test does not block before the kickout arrives.
            var answered = session.Kickout();
            Assert.Equal("kickout", client.WaitPush("kickout").Method);
            // The client sends no answer of its own; its transport answers with an error.
            Assert.True(Bound.Result(answered).IsException);
            Assert.False(session.IsLoggedIn);
            Assert.Empty(fixture.Service.State.SessionsOf(ServiceFixture.PID, 2));

            // A whole interval passes after the kickout, and a session that is no longer logged in
            // must get no ping in it.
            fixture.Clock.Advance(TimeSpan.FromSeconds(ServiceFixture.PING_SECONDS));
            client.Call("no-such-method");
            Assert.Equal(0, client.PendingPushes);
        }
    }

    [Fact]
    public void KickoutRoom_carries_the_room_id_and_takes_the_user_out_of_the_room()
    {
        fixture.Service.State.SetRoomMembers(ServiceFixture.PID, 77, [2, 3]);
        var (client, session) = fixture.Login(2);
        using (client)
        {
            // The answer is not needed here, so its task is discarded; the push and the member
            // list show the result.
            _ = session.KickoutRoom(77);
            Assert.Equal(77L, client.WaitPush("kickoutroom").WantLong("rid"));
            Assert.True(session.IsLoggedIn);
            // User 3 never logged in but stays a member: leaving the room affects the kicked user
            // alone, and membership does not depend on being online.
            Assert.Equal([3L], fixture.Service.State.RoomMembers(ServiceFixture.PID, 77));
        }
    }

    [Fact]
    public void A_repeated_push_arrives_as_separate_quests_with_the_same_content()
    {
        var (client, session) = fixture.Login(2);
        using (client)
        {
            var push = new Quest("pushmsg");
            push.Param("from", 5L);
            push.Param("mid", 123L);
            session.SendPush(push, times: 3);

            var got = Enumerable.Range(0, 3).Select(_ => client.WaitPush("pushmsg")).ToArray();
            Assert.All(got, quest => Assert.Equal(123L, quest.WantLong("mid")));
            // One Quest object is sent three times, yet each copy needs its own sequence number,
            // because answers are matched to quests by it.
            Assert.Equal(3, got.Select(quest => quest.SeqNum).Distinct().Count());
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Close_is_orderly_and_reset_is_an_error_on_the_client_also_when_silent(bool reset, bool silent)
    {
        var (client, session) = fixture.Login(3);
        using (client)
        {
            if (silent)
            {
                // Silence comes before the close or reset, to show that a silent session can still
                // end its connection either way.
                session.GoSilent();
            }
            if (reset)
            {
                session.Reset();
            }
            else
            {
                session.Close();
            }
            // Closed carries the client's causedByError flag, so it must be true after Reset and
            // false after Close, which is the value of the parameter itself.
            Assert.Equal(reset, Bound.Result(client.Closed));
            Bound.Done(session.Ended);
            Assert.Empty(fixture.Service.State.SessionsOf(ServiceFixture.PID, 3));
            Assert.DoesNotContain(session, fixture.Service.Sessions);
        }
    }

    [Fact]
    public void A_silent_session_answers_nothing_and_keeps_the_connection_open()
    {
        var (client, session) = fixture.Login(4);
        using (client)
        {
            session.GoSilent();
            // No answer will come, so the test waits out the full timeout; one second keeps it
            // short. The timeout error is made on the client's side.
            var answer = client.Call("no-such-method", 1);
            Assert.Equal(ErrorCode.ZORV_EC_CORE_TIMEOUT, answer.ErrorCode());
            Assert.False(session.IsEnded);
            Assert.False(client.Closed.IsCompleted);
            // Going silent takes the session out of the user's online sessions although its
            // connection stays open.
            Assert.Empty(fixture.Service.State.SessionsOf(ServiceFixture.PID, 4));
        }
    }

    [Fact]
    public void Error_and_answer_faults_replace_the_answer_a_given_number_of_times()
    {
        using var client = fixture.Connect();
        // With times set to 1 the fault is used up by the next auth, so each Set below affects a
        // single call and the last auth, with no fault left, succeeds.
        fixture.Service.Faults.Set("auth", Fault.Error(200010, "slow down"), times: 1);
        var first = client.Auth(ServiceFixture.PID, 1, ServiceFixture.TokenOf(1));
        Assert.Equal(200010, first.ErrorCode());
        Assert.Equal("slow down", first.Ex());

        fixture.Service.Faults.Set("auth", Fault.ErrorWithoutCode("no code"), times: 1);
        var second = client.Auth(ServiceFixture.PID, 1, ServiceFixture.TokenOf(1));
        Assert.True(second.IsException);
        Assert.False(second.Payload.ContainsKey("code"));
        Assert.Equal("no code", second.Ex());

        fixture.Service.Faults.Set("auth", Fault.Answer("ok", false), times: 1);
        var third = client.Auth(ServiceFixture.PID, 1, ServiceFixture.TokenOf(1));
        Assert.False(third.IsException);
        Assert.Equal(["ok"], third.Payload.Keys.Cast<string>());
        // The default is the opposite of the expected value, so a missing key could not pass for a
        // false one. The last check uses false as its default for the same reason.
        Assert.False(third.GetBool("ok", true));
        Assert.Empty(fixture.Service.State.SessionsOf(ServiceFixture.PID, 1));

        Assert.True(client.Auth(ServiceFixture.PID, 1, ServiceFixture.TokenOf(1)).GetBool("ok", false));
    }

    [Fact]
    public void A_late_answer_comes_when_the_service_clock_has_moved_on()
    {
        using var client = fixture.Connect();
        fixture.Service.Faults.Set("auth", Fault.Late(TimeSpan.FromSeconds(8)));
        var answered = new TaskCompletionSource<Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
        var quest = new Quest("auth");
        quest.Param("pid", ServiceFixture.PID);
        quest.Param("uid", 1L);
        quest.Param("token", ServiceFixture.TokenOf(1));
        // The callback form returns at once. A blocking call would hold this thread, which still
        // has to advance the clock for the answer to be released.
        Assert.True(client.Core.SendQuest(quest, (answer, _) => answered.TrySetResult(answer!), 30));

        var session = fixture.Service.WaitForSession(s => s.Received.Length == 1, Bound.Wait);
        Assert.NotNull(session);
        // The delay must be scheduled before the clock moves; otherwise the eight seconds would
        // start from the later time and the two steps of 7 and 1 would not reach them.
        Assert.True(fixture.Service.WaitUntil(() => fixture.Service.LateFaultsScheduled == 1, Bound.Wait));
        fixture.Clock.Advance(TimeSpan.FromSeconds(7));
        // At seven of eight seconds the login itself has not taken effect either, not just its
        // answer.
        Assert.False(session.IsLoggedIn);
        fixture.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Bound.Result(answered.Task).GetBool("ok", false));
    }

    [Fact]
    public void A_never_answered_quest_is_still_recorded()
    {
        using var client = fixture.Connect();
        // Set without a count, the fault holds for both auth calls below, and each runs into its
        // one-second timeout.
        fixture.Service.Faults.Set("auth", Fault.Never);
        var answer = client.Call("auth", 1, ("pid", ServiceFixture.PID), ("uid", 1L), ("token", ServiceFixture.TokenOf(1)));
        Assert.Equal(ErrorCode.ZORV_EC_CORE_TIMEOUT, answer.ErrorCode());
        Assert.Equal(ErrorCode.ZORV_EC_CORE_TIMEOUT, client.Call("auth", 1, ("pid", 1L)).ErrorCode());
        var session = fixture.Service.WaitForSession(s => s.Received.Length == 2, Bound.Wait);
        Assert.NotNull(session);
        Assert.False(session.IsLoggedIn);
    }

    [Fact]
    public void Dropping_mid_packet_ends_the_connection_with_an_error()
    {
        using var client = fixture.Connect();
        fixture.Service.Faults.Set("auth", Fault.DropMidPacket);
        var answer = client.Auth(ServiceFixture.PID, 1, ServiceFixture.TokenOf(1));
        Assert.True(answer.IsException);
        Assert.NotEqual(0, answer.ErrorCode());
        // True means that the connection closed with an error, as opposed to the orderly end that
        // gives false.
        Assert.True(Bound.Result(client.Closed));
    }
}
