using System.Diagnostics;

namespace Zorv.Desktop.Tests.Display;

/// <summary>
/// Runs the desktop program in a child process on a given display: raylib reads DISPLAY when it
/// opens its window, and one process holds one window.
/// </summary>
public static class DesktopProcess
{
    private static readonly TimeSpan RUN_BOUND = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan STREAM_BOUND = TimeSpan.FromSeconds(10);

    public sealed record Outcome(int ExitCode, string Output, string Errors);

    public static Outcome Run(string display, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorv.Desktop.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("The desktop program did not start.");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(RUN_BOUND))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(STREAM_BOUND);
            throw new TimeoutException($"The desktop program ran longer than {RUN_BOUND.TotalSeconds} s: {string.Join(' ', args)}");
        }
        if (!Task.WaitAll([output, errors], STREAM_BOUND))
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
}
