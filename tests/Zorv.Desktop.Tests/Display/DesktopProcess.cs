using System.Diagnostics;
using System.Globalization;

namespace Zorv.Desktop.Tests.Display;

/// <summary>
/// Runs the desktop program (or its tools) in a child process on a given display: raylib reads DISPLAY
/// when it opens its window, and one process holds one window. Every wait is bounded; a program that
/// outlives its bound is killed by its process id. The standalone service runs the same way.
/// </summary>
public static class DesktopProcess
{
    public const string SIGINT = "INT", SIGTERM = "TERM";

    private static readonly TimeSpan runBound = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan streamBound = TimeSpan.FromSeconds(10);

    private const string GAME = "Zorv.Desktop.dll", TOOLS = "Zorv.Tools.dll", SERVICE = "Zorv.Service.dll";

    public sealed record Outcome(int ExitCode, string Output, string Errors);

    public static Outcome Run(string display, params string[] args) => Run(GAME, display, args);

    /// <summary>Runs the tools' program: the probe and the frame-rate bench.</summary>
    public static Outcome RunTool(string display, params string[] args) => Run(TOOLS, display, args);

    private static Outcome Run(string program, string display, string[] args)
    {
        using Process process = Start(program, display, args);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        return Finish(process, args, output);
    }

    /// <summary>Runs the program until it writes a line holding <paramref name="ready"/>, then sends it the signal.</summary>
    public static Outcome RunUntilReady(string display, string ready, string signal, params string[] args) =>
        RunUntil(display, ready, pid => Signal(pid, signal), args);

    /// <summary>Runs the standalone service until it writes a line holding <paramref name="ready"/>, then sends it the signal.</summary>
    public static Outcome RunServiceUntilReady(string ready, string signal, params string[] args) =>
        RunUntil(SERVICE, null, ready, pid => Signal(pid, signal), args);

    /// <summary>Runs the program; once it writes a line holding <paramref name="ready"/>, the action runs (given its process id).</summary>
    public static Outcome RunUntil(string display, string ready, Action<int> then, params string[] args) =>
        RunUntil(GAME, display, ready, then, args);

    private static Outcome RunUntil(string program, string? display, string ready, Action<int> then, string[] args)
    {
        using Process process = Start(program, display, args);
        Task<string> output = Task.Run(async () =>
        {
            var seen = new System.Text.StringBuilder();
            bool signalled = false;
            while (await process.StandardOutput.ReadLineAsync() is string line)
            {
                seen.AppendLine(line);
                if (!signalled && line.Contains(ready, StringComparison.Ordinal))
                {
                    signalled = true;
                    then(process.Id);
                }
            }
            return seen.ToString();
        });
        return Finish(process, args, output);
    }

    private static Process Start(string program, string? display, string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        start.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(start) ?? throw new InvalidOperationException("The desktop program did not start.");
    }

    private static Outcome Finish(Process process, string[] args, Task<string> output)
    {
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(runBound))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(streamBound);
            throw new TimeoutException($"The desktop program ran longer than {runBound.TotalSeconds} s: {string.Join(' ', args)}");
        }
        if (!Task.WaitAll([output, errors], streamBound))
        {
            throw new TimeoutException($"The desktop program exited but its output did not end: {string.Join(' ', args)}");
        }
        return new Outcome(process.ExitCode, output.Result, errors.Result);
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    // The shell's own kill, by the child's process id.
    private static void Signal(int pid, string signal)
    {
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in new[] { "-c", "kill -s \"$0\" \"$1\"", signal, pid.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }
        using Process kill = Process.Start(start) ?? throw new InvalidOperationException("The shell did not start.");
        string said = kill.StandardError.ReadToEnd();
        if (!kill.WaitForExit(streamBound) || kill.ExitCode != 0)
        {
            throw new InvalidOperationException($"SIG{signal} could not be sent to {pid}: {said}");
        }
    }
}
