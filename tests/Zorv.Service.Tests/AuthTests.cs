/*
 * Checks the auth quest over a real client connection, reading both the answer and the service's
 * own state, log and settings. Each test connects through its ServiceFixture, sends auth with a
 * project id, a user id and a token, and then looks up the sessions filed under that pair. xUnit
 * builds a new instance of the class for each test case, so logins and log text do not carry over
 * from one case to the next.
 */
namespace Zorv.Service.Tests;

public sealed class AuthTests : IDisposable
{
    private readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Auth_with_the_users_token_logs_the_session_in()
    {
        using var client = fixture.Connect();
        var answer = client.Auth(ServiceFixture.PID, 3, ServiceFixture.TokenOf(3));

        Assert.False(answer.IsException);
        Assert.True(answer.GetBool("ok", false));
        // The session is fetched from the service side, with a bounded wait, so that the checks
        // below look at what the service recorded and not only at what it answered.
        var session = fixture.Service.WaitForLogin(3, Bound.Wait);
        Assert.NotNull(session);
        Assert.Equal(new State.UserKey(ServiceFixture.PID, 3), session.LoggedInAs);
        Assert.Single(fixture.Service.State.SessionsOf(ServiceFixture.PID, 3));
        // Single also fails if the session recorded more than the one quest sent.
        Assert.Equal("auth", session.Received.Single().Method);
    }

    /// <summary>
    /// Each row holds pid, uid, token and the expected code. A wrong token, a missing one, an
    /// unknown user and a foreign project all give the same code, so the answer does not tell which
    /// part was wrong.
    /// </summary>
    public static TheoryData<long, long, string?, int> Refusals => new()
    {
        { ServiceFixture.PID, 3, "tok-4-9f2c1e", ServiceErrors.INVALID_AUTH_TOKEN },   // another user's token
        { ServiceFixture.PID, 3, null, ServiceErrors.INVALID_AUTH_TOKEN },
        { ServiceFixture.PID, 3, "", ServiceErrors.INVALID_AUTH_TOKEN },
        { ServiceFixture.PID, 99, "tok-99-9f2c1e", ServiceErrors.INVALID_AUTH_TOKEN }, // not in the table
        { 7, 3, ServiceFixture.TokenOf(3), ServiceErrors.INVALID_AUTH_TOKEN },         // another project
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_token_gets_an_error_answer_and_no_login(long pid, long uid, string? token, int code)
    {
        using var client = fixture.Connect();
        var answer = client.Auth(pid, uid, token);

        Assert.True(answer.IsException);
        Assert.Equal(code, answer.ErrorCode());
        Assert.False(string.IsNullOrEmpty(answer.Ex()));
        Assert.Empty(fixture.Service.State.SessionsOf(pid, uid));
        // The same connection can still log in.
        Assert.True(client.Auth(ServiceFixture.PID, 3, ServiceFixture.TokenOf(3)).GetBool("ok", false));
    }

    [Fact]
    public void Auth_without_its_ids_is_an_invalid_parameter()
    {
        using var client = fixture.Connect();
        // Only pid is left out. The uid and token match, so the refusal can come from nothing but
        // the missing id.
        var answer = client.Call("auth", ("uid", 3L), ("token", ServiceFixture.TokenOf(3)));

        Assert.Equal(ServiceErrors.INVALID_PARAMETER, answer.ErrorCode());
    }

    [Fact]
    public void A_quest_of_an_unknown_method_is_refused()
    {
        using var client = fixture.Connect();
        Assert.Equal(ServiceErrors.FORBIDDEN_METHOD, client.Call("no-such-method", ("to", 2L)).ErrorCode());
    }

    [Fact]
    public void No_token_reaches_the_log()
    {
        using (var client = fixture.Connect())
        {
            client.Auth(ServiceFixture.PID, 3, ServiceFixture.TokenOf(3));
            client.Auth(ServiceFixture.PID, 4, "secret-wrong-token-77");
        }
        string log = fixture.LogText;
        // This shows that the log did record the login. Without it the checks below would also
        // pass on an empty log.
        Assert.Contains("uid 3", log, StringComparison.Ordinal);
        Assert.DoesNotContain(ServiceFixture.TokenOf(3), log, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-wrong-token-77", log, StringComparison.Ordinal);
        // The text searched for is the ending shared by the fixture's tokens, so this covers the
        // whole table when it is turned into a string.
        Assert.DoesNotContain("9f2c1e", fixture.Service.Settings.Tokens.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_auth_on_a_session_moves_it_to_the_new_user()
    {
        var (client, session) = fixture.Login(3);
        using (client)
        {
            Assert.True(client.Auth(ServiceFixture.PID, 4, ServiceFixture.TokenOf(4)).GetBool("ok", false));
            // The session must leave user 3 as well as join user 4; the next line checks that it
            // is the same object, not a second session.
            Assert.Empty(fixture.Service.State.SessionsOf(ServiceFixture.PID, 3));
            Assert.Same(session, fixture.Service.State.SessionsOf(ServiceFixture.PID, 4).Single());
        }
    }
}
