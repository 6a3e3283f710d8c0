/*
 * Checks the table of file tokens: its upper bound, and the removal of tokens that were used or
 * have expired. Issue asks for a token over a logged-in connection, and Send spends it by sending
 * a small file through the file gate. Each test builds its own fixture, as the settings differ.
 * The tests compare the exact size of the table, so every extra Issue or Send changes the counts
 * that follow.
 */
namespace Zorv.Service.Tests.Limits;

/// <summary>How many file tokens live at once, and that expired and used ones leave the table.</summary>
public sealed class FileTokenLimitTests
{
    /// <summary>
    /// The token is asked for a file to user 2 by the client, logged in as user 1; Send names the
    /// same pair.
    /// </summary>
    private static string Issue(TestClient client)
    {
        var answer = client.Call("filetoken", ("cmd", "sendfile"), ("to", 2L));
        Assert.False(answer.IsException, "filetoken: " + answer.ErrorCode());
        return answer.WantString("token")!;
    }

    /// <summary>
    /// Returns 0 when the file was accepted, otherwise the error code of the refusal.
    /// </summary>
    private static int Send(ServiceFixture fixture, string token) =>
        FileSend.Call(fixture, token, 1, 2).ErrorCode();

    [Fact]
    public void Past_the_bound_the_oldest_token_is_withdrawn_and_the_newest_still_work()
    {
        using var fixture = new ServiceFixture(settings => settings.MaxFileTokens = 10);
        var (client, _) = fixture.Login(1);
        using (client)
        {
            // With 15 issued and room for 10, tokens 0 to 4 are withdrawn and 5 to 14 live. Index
            // 4 is thus the last one withdrawn and index 5 the oldest that still works.
            var tokens = Enumerable.Range(0, 15).Select(_ => Issue(client)).ToArray();
            Assert.Equal(10, fixture.Service.State.FileTokenCount);
            Assert.Equal(ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN, Send(fixture, tokens[4]));
            Assert.Equal(0, Send(fixture, tokens[5]));
            Assert.Equal(0, Send(fixture, tokens[14]));
        }
    }

    [Fact]
    public void Expired_and_used_tokens_leave_the_table_as_time_passes()
    {
        using var fixture = new ServiceFixture();
        var (client, _) = fixture.Login(1);
        using (client)
        {
            var early = Enumerable.Range(0, 50).Select(_ => Issue(client)).ToArray();
            Assert.Equal(0, Send(fixture, early[0]));
            // A token works once: sending with it takes it out at once, without the clock moving,
            // and leaves 50 - 1 = 49.
            Assert.Equal(49, fixture.Service.State.FileTokenCount);
            fixture.Clock.AdvanceSeconds(fixture.Service.Settings.FileTokenSeconds / 2);
            var late = Enumerable.Range(0, 20).Select(_ => Issue(client)).ToArray();
            // The early tokens are half way through their life and still counted: 49 + 20 = 69.
            Assert.Equal(69, fixture.Service.State.FileTokenCount);
            fixture.Clock.AdvanceSeconds(fixture.Service.Settings.FileTokenSeconds / 2);
            // The early ones have expired: the next issue sweeps them, the later ones stay.
            Issue(client);
            // The sweep removes the 49 early tokens, and the 20 late ones stay beside the one just
            // issued: 20 + 1 = 21.
            Assert.Equal(21, fixture.Service.State.FileTokenCount);
            Assert.Equal(ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN, Send(fixture, early[1]));
            Assert.Equal(0, Send(fixture, late[0]));
        }
    }

    /// <summary>Tokens issued in a pipelined flood: the table never holds more than the bound, and the newest work.</summary>
    [Fact]
    public void A_flood_of_token_requests_stays_within_the_bound()
    {
        const int BOUND = 2000;
        using var fixture = new ServiceFixture(settings => settings.MaxFileTokens = BOUND);
        var (client, _) = fixture.Login(1);
        using (client)
        {
            int count = 10_000 * LoadRun.Scale;
            using var answered = new CountdownEvent(count);
            // Written by the answer callbacks, which run off the test's thread, hence the volatile
            // and interlocked access to it and to errors.
            string? last = null;
            int errors = 0;
            for (int i = 0; i < count; i++)
            {
                var quest = TestClient.Build("filetoken", ("cmd", "sendfile"), ("to", 2L));
                Assert.True(client.Core.SendQuest(quest, (answer, _) =>
                {
                    // A missing answer arrives as null and counts as an error too. Both branches
                    // go on to the signal, so the countdown ends even if quests fail.
                    if (answer is not { IsException: false })
                    {
                        Interlocked.Increment(ref errors);
                    }
                    else
                    {
                        Volatile.Write(ref last, answer.WantString("token"));
                    }
                    answered.Signal();
                }, (int)Bound.Wait.TotalSeconds));
            }
            Assert.True(answered.Wait(Bound.Wait * LoadRun.Scale));
            Assert.Equal(0, errors);
            Assert.Equal(BOUND, fixture.Service.State.FileTokenCount);
            Assert.Equal(0, Send(fixture, Volatile.Read(ref last)!));
        }
    }
}
