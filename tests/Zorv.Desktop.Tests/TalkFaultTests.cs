/*
 * Runs the real game against a local service that is missing, refuses the token, stops or kicks
 * the player out, and checks the exit code and the "talk:" lines on the console. A test starts a
 * LocalService, or reserves a port with none behind it, then passes a script to Run or RunUntil.
 * These write the script and the token to files, add the options from Common and start the game on
 * the shared X display. Where a fault must strike in mid-run, a callback fires once the game
 * prints a given text. The script's "wait" lines then hold the next step until the game has
 * noticed.
 */
using System.Net;
using System.Net.Sockets;
using Zorv.Desktop.Tests.Display;
using Zorv.Service;

namespace Zorv.Desktop.Tests;

/// <summary>
/// The game against a service that is not there, that refuses the token, or that goes away: the panel's state
/// and code reach the console, the frames go on being drawn, and the run still ends with the engine quit.
/// </summary>
public sealed class TalkFaultTests : IClassFixture<XvfbServer>, IDisposable
{
    /// <summary>
    /// The token the service accepts for uid 1. It must not turn up in the game's output, so keep
    /// it a string that no message would hold by chance.
    /// </summary>
    private const string TOKEN = "desk-token-5b1c";
    private readonly XvfbServer xvfb;
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder of scripts and
    /// tokens, while the X server is shared through the class fixture.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorv-talkfault-" + Guid.NewGuid().ToString("N"));

    public TalkFaultTests(XvfbServer xvfb)
    {
        this.xvfb = xvfb;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AFirstLoginWithNothingThereIsTriedAgainUntilTheServiceStartsThere()
    {
        // The port is fixed before anything listens on it, because the game needs the address at
        // its start and the service must later appear at that same address.
        string endpoint = RefusingEndpoint();
        // Declared outside the try so that the finally can reach what the callback assigns. It
        // stays null if the game never prints "trying again".
        LocalService? service = null;
        try
        {
            // The game starts before its service: the service starts once the game has failed and says it tries again.
            DesktopProcess.Outcome o = RunUntil(endpoint, TOKEN, "wait connected\nframes 5\n", "trying again",
                () => service = StartService(int.Parse(endpoint[(endpoint.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture)));

            Assert.True(o.ExitCode == 0, o.Errors + o.Output);
            // The code must not be zero, and the message must already announce attempt 2, which
            // shows that the first failure did not end the login.
            Assert.Matches(@"talk: login failed with code [1-9]\d*: Nothing answers at 127\.0\.0\.1:\d+; trying again in \d+ s \(attempt 2\)", o.Output);
            Assert.Contains("talk: logged in as uid 1", o.Output, StringComparison.Ordinal);
        }
        finally
        {
            service?.Dispose();
        }
    }

    [Fact]
    public void ARefusedTokenShowsTheServicesCode()
    {
        using LocalService service = StartService();

        DesktopProcess.Outcome o = Run(service.Endpoint, "not-" + TOKEN, "wait failed\nframes 20\n");

        Assert.True(o.ExitCode == 0, o.Errors + o.Output);
        Assert.Contains("talk: login failed with code " + ServiceErrors.INVALID_AUTH_TOKEN + ": The service refused this user's token", o.Output, StringComparison.Ordinal);
        // Trying again cannot mend a refused token.
        Assert.DoesNotContain("trying again", o.Output, StringComparison.Ordinal);
        // The token sent is "not-" plus TOKEN, so this one check catches a leak of either.
        Assert.DoesNotContain(TOKEN, o.Output + o.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void AServiceThatGoesAwayLeavesTheGameReloggingAndASendFailsWithItsCode()
    {
        // Not a using declaration, since the service must stop in the middle of the run. Its
        // Dispose is called by the callback and again in the finally, so it has to bear a second
        // call.
        LocalService service = StartService();
        try
        {
            // "wait relogging" holds back the typing until the game has noticed the loss. Without
            // it the chat could go out while the session still looked alive.
            DesktopProcess.Outcome o = Run(service.Endpoint, TOKEN, "wait connected\nwait relogging\ntype anyone there?\nenter\nframes 20\n",
                service.Dispose, "--peer", "2");

            Assert.True(o.ExitCode == 0, o.Errors + o.Output);
            Assert.Contains("talk: relogging, attempt 1", o.Output, StringComparison.Ordinal);
            // A chat typed meanwhile fails with the client's code, shown beside its line.
            Assert.Matches(@"talk: chat mid \d+ to uid 2 failed with code [1-9]\d*", o.Output);
        }
        finally
        {
            service.Dispose();
        }
    }

    [Fact]
    public void AKickoutClosesTheSessionWithoutRelogin()
    {
        using LocalService service = StartService();

        // The service's own session for uid 1 is fetched once the game reports its login. If none
        // is found within the wait, nobody is kicked out and "wait failed" is not met that way.
        DesktopProcess.Outcome o = Run(service.Endpoint, TOKEN, "wait connected\nwait failed\nframes 20\n",
            () => service.WaitForLogin(1, Bound.Wait)?.Kickout());

        Assert.True(o.ExitCode == 0, o.Errors + o.Output);
        Assert.Contains("talk: kicked out by the service", o.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("talk: relogging", o.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void ScrollingBackPagesTheHistoryUntilItsStart()
    {
        using LocalService service = StartService();
        // Thirty messages are routed before the game starts, numbered 5000 to 5029. With pages of
        // 20 the first scroll brings 20 and the second the remaining 10, which is the start of the
        // history.
        for (int i = 0; i < 30; i++)
        {
            service.Router.Route(Zorv.Service.State.MessageKind.P2P, 1017, 2, 1, 5000 + i, 30, "old " + i, "");
        }

        // The null says that nothing happens after login. It has to be written out so that
        // "--peer" and "2" land in the params array.
        DesktopProcess.Outcome o = Run(service.Endpoint, TOKEN, "wait connected\nscroll 10\nwait history\nscroll 30\nwait history\nframes 3\n", null, "--peer", "2");

        Assert.True(o.ExitCode == 0, o.Errors + o.Output);
        Assert.Contains("talk: history page of 20 messages in uid 2, 20 new to the panel", o.Output, StringComparison.Ordinal);
        Assert.Contains("talk: history page of 10 messages in uid 2, 10 new to the panel", o.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptThatWaitsInVainEndsWithItsOwnCode()
    {
        using LocalService service = StartService();

        // Logged in, the run waits for an answer that nobody sends.
        DesktopProcess.Outcome o = Run(service.Endpoint, TOKEN, "wait connected\nwait answer\n");

        // Code 7 stands for a script wait that ran out. The wait lasts 30 s, so this test takes at
        // least that long.
        Assert.Equal(7, o.ExitCode);
        Assert.Contains("waited 30 s for 'answer'", o.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which callers read from Endpoint. Only the
    /// late-start test passes a port of its own.
    /// </summary>
    private static LocalService StartService(int port = 0)
    {
        var settings = new ServiceSettings { PingIntervalSeconds = 0, Port = port };
        // Uid 1 here must match the "logged in as uid 1" that Run waits for and the uid given to
        // WaitForLogin.
        settings.Tokens.Set(1017, 1, TOKEN);
        return LocalService.Start(settings);
    }

    /// <summary>A scripted run; <paramref name="afterLogin"/>, if given, runs once the game reports its login.</summary>
    private DesktopProcess.Outcome Run(string endpoint, string token, string scriptText, Action? afterLogin = null, params string[] more)
    {
        string script = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(script, scriptText);
        string[] args = [.. Common(endpoint, token), "--script", script, .. more];
        // The callback hangs on the exact console text, so rewording that line in the game would
        // leave afterLogin unrun.
        return afterLogin is null
            ? DesktopProcess.Run(xvfb.Display, args)
            : DesktopProcess.RunUntil(xvfb.Display, "talk: logged in as uid 1", _ => afterLogin(), args);
    }

    /// <summary>A scripted run; once the game writes a line holding <paramref name="ready"/>, <paramref name="then"/> runs.</summary>
    private DesktopProcess.Outcome RunUntil(string endpoint, string token, string scriptText, string ready, Action then)
    {
        string script = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(script, scriptText);
        return DesktopProcess.RunUntil(xvfb.Display, ready, _ => then(), [.. Common(endpoint, token), "--script", script]);
    }

    /// <summary>
    /// The options shared by the scripted runs. The token travels in a file, not on the command
    /// line, and a fresh name per call keeps runs from overwriting each other's.
    /// </summary>
    private string[] Common(string endpoint, string token)
    {
        string tokenFile = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".token");
        File.WriteAllText(tokenFile, token + "\n");
        return ["--characters", "10", "--step", "0.05", "--size", "800x500", "--endpoint", endpoint, "--token-file", tokenFile];
    }

    private static string RefusingEndpoint()
    {
        // Binding to port 0 makes the system choose a free port. The socket never listens and is
        // closed on return, so connections are refused and a service can bind the port later.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return "127.0.0.1:" + ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
