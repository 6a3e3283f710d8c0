/*
 * Checks the parts used when the service runs as a program of its own: loading tokens from a file,
 * and starting the built assembly as a child process that a client logs in to over TCP. Both tests
 * write the same temporary path, which is removed on disposal, and both make sure that tokens do
 * not leak into error messages or output.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zorv.Service.Tests;

public sealed partial class StandaloneTests : IDisposable
{
    private readonly string tokenFile = Path.Combine(Path.GetTempPath(), "zorv-tokens-" + Guid.NewGuid().ToString("N") + ".txt");

    public void Dispose() => File.Delete(tokenFile);

    [Fact]
    public void The_token_file_gives_each_user_its_token_and_a_bad_line_names_only_its_number()
    {
        // Comment and blank lines are skipped and extra spaces are ignored, so four lines give two
        // entries.
        File.WriteAllLines(tokenFile, ["# users", "", "5 1 alpha-token", "  5 2   beta-token  "]);
        var table = TokenTable.Load(tokenFile);
        Assert.Equal(2, table.Count);
        Assert.True(table.Check(5, 1, "alpha-token"));
        Assert.True(table.Check(5, 2, "beta-token"));
        Assert.False(table.Check(5, 1, "beta-token"));

        // The x stands where a user id belongs, so the second line fails to parse.
        File.WriteAllLines(tokenFile, ["5 1 alpha-token", "5 x hidden-token"]);
        var error = Assert.Throws<FormatException>(() => TokenTable.Load(tokenFile));
        Assert.Contains("line 2", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hidden-token", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_listens_on_the_given_port_and_logs_users_in()
    {
        File.WriteAllLines(tokenFile, [ServiceFixture.PID + " 1 " + ServiceFixture.TokenOf(1)]);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, which the test learns from the first line the
        // program prints.
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Zorv.Service.dll"), "--port", "0", "--tokens", tokenFile })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        try
        {
            string line = Bound.Result(process.StandardOutput.ReadLineAsync()) ?? "";
            var match = Listening().Match(line);
            Assert.True(match.Success, line);

            using var client = new TestClient(match.Groups[1].Value);
            Assert.True(client.Auth(ServiceFixture.PID, 1, ServiceFixture.TokenOf(1)).GetBool("ok", false));
            Assert.Equal(ServiceErrors.INVALID_AUTH_TOKEN, client.Auth(ServiceFixture.PID, 1, "wrong").ErrorCode());
        }
        finally
        {
            // The process must end before the rest of its output is read, because ReadToEnd
            // returns only when the streams close.
            process.Kill();
            process.WaitForExit();
        }
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        Assert.DoesNotContain(ServiceFixture.TokenOf(1), output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Group 1 captures the address with its port, in the form that TestClient takes as its
    /// endpoint.
    /// </summary>
    [GeneratedRegex(@"^Listening on (127\.0\.0\.1:\d+) ")]
    private static partial Regex Listening();
}
