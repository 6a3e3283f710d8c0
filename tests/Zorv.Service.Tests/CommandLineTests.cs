/*
 * Checks how command-line options become ServiceSettings, and that the help text, the README and
 * the running program agree with them. ServiceCommandLine.Parse reports its outcome through
 * Settings, Help and Error, which the tests read instead of catching exceptions. The help and
 * README tests walk ServiceOptions.All, so a new option there must also be documented. The last
 * test starts the built program itself to check its output and exit code.
 */
using System.Diagnostics;
using Zorv.Service.CommandLine;

namespace Zorv.Service.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own file, so tests running at once do not overwrite
    /// one another.
    /// </summary>
    private readonly string tokenFile = Path.Combine(Path.GetTempPath(), "zorv-cli-tokens-" + Guid.NewGuid().ToString("N") + ".txt");

    /// <summary>
    /// File.Delete does nothing when the file does not exist, so tests that never write it can
    /// still be disposed.
    /// </summary>
    public void Dispose() => File.Delete(tokenFile);

    /// <summary>
    /// Each row pairs arguments with the start of the error. Only the start is compared, because
    /// what follows "cannot read" and the path is not fixed here. The ranges differ by option: 0 is
    /// refused for --max-connections, while --login-seconds takes it and refuses -1.
    /// </summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { ["--bogus"], "unknown option --bogus" },
        { ["--port", "7100", "--bogus", "1"], "unknown option --bogus" },
        { ["--port", "abc"], "--port: \"abc\" is not a whole number from 0 to 65535." },
        { ["--port", "70000"], "--port: \"70000\" is not a whole number from 0 to 65535." },
        { ["--max-connections", "0"], "--max-connections: \"0\" is not a whole number from 1 to 2147483647." },
        { ["--login-seconds", "-1"], "--login-seconds: \"-1\" is not a whole number from 0 to 2147483647." },
        { ["--max-queued", "1e9"], "--max-queued: \"1e9\" is not a whole number from 1 to 9223372036854775807." },
        { ["--port"], "--port needs a value (N)." },
        { ["--host", "localhost"], "--host: \"localhost\" is not an IP address." },
        { ["--tokens", ""], "--tokens: cannot read : " },
        { ["--tokens", "/no/such/zorv/file"], "--tokens: cannot read /no/such/zorv/file: " },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_command_line_names_its_option(string[] args, string error)
    {
        var parsed = ServiceCommandLine.Parse(args);
        Assert.Null(parsed.Settings);
        Assert.False(parsed.Help);
        Assert.StartsWith(error, parsed.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_token_file_names_the_option_and_the_line_never_the_token()
    {
        File.WriteAllLines(tokenFile, ["5 1 alpha-token", "5 x hidden-token"]);
        var parsed = ServiceCommandLine.Parse(["--tokens", tokenFile]);
        Assert.StartsWith("--tokens: ", parsed.Error, StringComparison.Ordinal);
        Assert.Contains("line 2", parsed.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("hidden-token", parsed.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_option_sets_its_setting()
    {
        File.WriteAllLines(tokenFile, ["5 1 alpha-token"]);
        // The numbers all differ, so an option that wrote to another option's setting would show
        // up in the comparisons below.
        var parsed = ServiceCommandLine.Parse([
            "--host", "::1", "--port", "7100", "--file-port", "7101", "--tokens", tokenFile, "--ping", "0",
            "--max-connections", "5", "--first-packet-seconds", "6", "--login-seconds", "7", "--file-idle-seconds", "8",
            "--max-payload", "9000", "--max-payload-before-login", "1000", "--max-queued-per-session", "11",
            "--max-queued-before-login", "12", "--max-queued", "13", "--max-message", "14", "--max-messages-per-conversation", "15",
            "--max-history", "16", "--max-file", "17", "--max-stored-files", "18", "--file-token-seconds", "19",
            "--max-file-tokens", "20", "--refused-auth-delay", "21"]);
        var s = parsed.Settings!;
        // Checked before s is used. If parsing failed, the test then reports the parser's error
        // and not a null reference.
        Assert.Null(parsed.Error);
        Assert.Equal(("::1", 7100, 7101, 1, 0), (s.Host, s.Port, s.FileGatePort, s.Tokens.Count, s.PingIntervalSeconds));
        Assert.Equal((5, 6, 7, 8), (s.MaxConnections, s.FirstPacketSeconds, s.LoginSeconds, s.FileGateIdleSeconds));
        Assert.Equal((9000, 1000, 11L, 12L, 13L), (s.MaxPayloadBytes, s.MaxPayloadBytesBeforeLogin, s.MaxQueuedBytesPerSession,
            s.MaxQueuedBytesBeforeLogin, s.MaxQueuedBytes));
        Assert.Equal((14, 15, 16L, 17, 18L, 19, 20, 21), (s.MaxMessageBytes, s.MaxMessagesPerConversation, s.MaxStoredMessageBytes,
            s.MaxFileBytes, s.MaxStoredFileBytes, s.FileTokenSeconds, s.MaxFileTokens, s.RefusedAuthDelaySeconds));
        // No two options may share a name.
        Assert.Equal(ServiceOptions.All.Count, ServiceOptions.All.Select(o => o.Name).Distinct().Count());
    }

    [Fact]
    public void The_help_lists_every_option_with_its_default()
    {
        // Help must also be recognised after another valid option, not only as the first argument.
        Assert.True(ServiceCommandLine.Parse(["--port", "1", "--help"]).Help);
        string help = ServiceCommandLine.Help();
        var defaults = new ServiceSettings();
        foreach (var option in ServiceOptions.All)
        {
            // The value name and the space after it are part of the match, so --max-queued is not
            // found merely because --max-queued-per-session is listed.
            Assert.Contains("  " + option.Name + " " + option.Value + " ", help, StringComparison.Ordinal);
        }
        Assert.Contains("(default " + defaults.LoginSeconds + ")", help, StringComparison.Ordinal);
        Assert.Contains("(default " + defaults.MaxQueuedBytes + ")", help, StringComparison.Ordinal);
        Assert.Contains("--help", help, StringComparison.Ordinal);
    }

    [Fact]
    public void The_readme_names_every_limit_with_its_default()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the one holding Zorv.slnx. Parent is null at the
        // root, so a missing file ends in an exception and not an endless loop.
        while (!File.Exists(Path.Combine(folder.FullName, "Zorv.slnx")))
        {
            folder = folder.Parent ?? throw new InvalidOperationException("no Zorv.slnx above " + AppContext.BaseDirectory);
        }
        string readme = File.ReadAllText(Path.Combine(folder.FullName, "README.md"));
        // These options are not looked for in the README's table. Any other option needs a row
        // there, with its name, value and default spaced exactly as built below.
        string[] prose = ["--host", "--port", "--file-port", "--tokens", "--ping"];
        foreach (var option in ServiceOptions.All.Where(o => !prose.Contains(o.Name)))
        {
            Assert.Contains("| `" + option.Name + " " + option.Value + "` | " + option.Default + " |", readme, StringComparison.Ordinal);
        }
    }

    public static TheoryData<string, int, string> ProgramRuns => new()
    {
        { "--help", 0, "usage: " },
        { "--bogus", 2, "unknown option --bogus" },
    };

    [Theory]
    [MemberData(nameof(ProgramRuns))]
    public void The_program_prints_help_or_its_error_and_exits_with_its_code(string arg, int exitCode, string printed)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The program is expected beside the test assembly and is run through the dotnet command,
        // which must be on the path.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorv.Service.dll"));
        start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child process blocks once a pipe that nobody reads
        // is full, and would then never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(Bound.Wait), "the program did not exit");
        Assert.Equal(exitCode, process.ExitCode);
        // Both streams are joined, so the test does not settle which of them carries the text.
        Assert.Contains(printed, Bound.Result(output) + Bound.Result(error), StringComparison.Ordinal);
    }
}
