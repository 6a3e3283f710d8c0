/*
 * Checks how the service slows down token guessing on one connection, and how its log stays short
 * under many refusals. The fixture's clock moves only when a test advances it, so a held auth
 * stays unanswered until then. A call that will be held must therefore be started through Arrived,
 * which returns the pending task; a plain Call would block, as the clock could not move in the
 * meantime. Wrong and Right build quests for the same user and differ only in the token.
 */
using System.Text.RegularExpressions;
using com.zorv.proto;

namespace Zorv.Service.Tests.Limits;

/// <summary>The wait after refused tokens on one connection, and the log that folds a flood of refusals into a count.</summary>
public sealed class AuthBackOffTests : IDisposable
{
    private readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Read from the live settings, so the expected waits follow a change of the configured delay.
    /// </summary>
    private int Delay => fixture.Service.Settings.RefusedAuthDelaySeconds;

    private static Quest Wrong() => TestClient.AuthQuest(ServiceFixture.PID, 3, "wrong");

    private static Quest Right() => TestClient.AuthQuest(ServiceFixture.PID, 3, ServiceFixture.TokenOf(3));

    /// <summary>Sends the quest and waits until the service has it, so the clock is moved only after it arrived.</summary>
    private static Task<Answer> Arrived(TestClient client, Sessions.ServiceSession session, Quest quest)
    {
        // Auths sent earlier on this session are skipped by count. Without that, WaitForQuest
        // would match an old one and return before the new quest had arrived, and the clock could
        // be advanced too soon.
        int before = session.ReceivedOf(quest.Method).Length;
        var answer = client.Begin(quest);
        Assert.NotNull(session.WaitForQuest(quest.Method, Bound.Wait, skip: before));
        return answer;
    }

    [Fact]
    public void From_the_second_refused_token_the_next_auth_waits_and_each_wait_doubles()
    {
        using var client = fixture.Connect();
        Assert.Equal(ServiceErrors.INVALID_AUTH_TOKEN, client.Call(Wrong()).ErrorCode());
        Assert.Equal(ServiceErrors.INVALID_AUTH_TOKEN, client.Call(Wrong()).ErrorCode());
        // Finds the service's side of this connection by its two received auths; both were
        // answered at once, since the first two refusals are not delayed.
        var session = fixture.Service.WaitForSession(s => s.ReceivedOf("auth").Length == 2, Bound.Wait)!;

        // The third, fourth and fifth auth wait one, two and four delays. Each is still pending 10
        // ms before its time and answered at it.
        foreach (int wait in new[] { Delay, 2 * Delay, 4 * Delay })
        {
            var held = Arrived(client, session, Wrong());
            fixture.Clock.Advance(TimeSpan.FromSeconds(wait) - TimeSpan.FromMilliseconds(10));
            Assert.False(held.IsCompleted);
            fixture.Clock.Advance(TimeSpan.FromMilliseconds(10));
            Assert.Equal(ServiceErrors.INVALID_AUTH_TOKEN, Bound.Result(held).ErrorCode());
        }
        // Five refusals have gone before, so even the right token waits, now for eight delays, and
        // is then accepted.
        var right = Arrived(client, session, Right());
        fixture.Clock.AdvanceSeconds(8 * Delay);
        Assert.True(Bound.Result(right).GetBool("ok", false));
    }

    [Fact]
    public void An_auth_that_comes_while_one_is_held_is_refused_without_a_look_at_its_token()
    {
        using var client = fixture.Connect();
        client.Call(Wrong());
        client.Call(Wrong());
        var session = fixture.Service.WaitForSession(s => s.ReceivedOf("auth").Length == 2, Bound.Wait)!;
        var held = Arrived(client, session, Right());
        // The token is right, yet the answer is a frequency error: while one auth is held, another
        // is turned away at once, and the session stays logged out.
        var answer = client.Call(Right());
        Assert.Equal(ServiceErrors.FREQUENCY_LIMITED, answer.ErrorCode());
        Assert.False(session.IsLoggedIn);
        // A single delay is enough for the held auth, so the one refused in between did not
        // lengthen the wait.
        fixture.Clock.AdvanceSeconds(Delay);
        Assert.True(Bound.Result(held).GetBool("ok", false));
        Assert.True(session.IsLoggedIn);
    }

    [Fact]
    public void The_wait_belongs_to_the_connection_that_was_refused()
    {
        using var refused = fixture.Connect();
        refused.Call(Wrong());
        refused.Call(Wrong());
        // The same user logs in from a second connection without the clock moving, so the wait is
        // not kept per user.
        using var other = fixture.Connect();
        Assert.True(other.Call(Right()).GetBool("ok", false));
    }

    [Fact]
    public void A_flood_of_refused_logins_is_folded_into_a_count_in_the_log()
    {
        const int REFUSALS = 200;
        // A first refusal costs nothing: fresh connections each get one at once.
        for (int i = 0; i < REFUSALS; i++)
        {
            // A new connection for each attempt keeps every refusal immediate. On a single one the
            // third auth would be held, and the loop would hang on a clock that stands still.
            using var stranger = new RawClient(fixture.Service.BoundEndPoint);
            Assert.Equal(ServiceErrors.INVALID_AUTH_TOKEN, stranger.Call(Wrong()).ErrorCode());
        }
        int written = Regex.Count(fixture.LogText, "auth refused for pid");
        Assert.Equal(Logging.ServiceLog.LINES_PER_WINDOW, written);
        // The summary line is written once the window has passed. Its count is the refusals that
        // got no line of their own, 200 less the lines written.
        fixture.Clock.Advance(Logging.ServiceLog.Window);
        Assert.Contains("[service] auth refused: " + (REFUSALS - written) + " more lines of this kind folded in 10 s", fixture.LogText,
            StringComparison.Ordinal);
        // A new window writes again.
        using var late = fixture.Connect();
        late.Call(Wrong());
        Assert.Equal(written + 1, Regex.Count(fixture.LogText, "auth refused for pid"));
    }
}
