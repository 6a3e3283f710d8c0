using System.Diagnostics;
using System.Reflection;

namespace Zorv.Bench.Common;

/// <summary>
/// This bench assembly started again in a process of its own, in a role named by its first argument, so that
/// the role's work and allocations are not counted as the benchmark's. The child prints one line once it is
/// ready, then answers each command line on its standard input with one line ("error ..." for a refusal), and
/// ends when its standard input closes.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private static readonly TimeSpan answerWait = TimeSpan.FromSeconds(60);

    private readonly Process process;

    private ChildProcess(Process process, string ready)
    {
        this.process = process;
        Ready = ready;
    }

    /// <summary>The line the child printed when it was ready.</summary>
    public string Ready { get; }

    /// <summary>The child, for its CPU time.</summary>
    public Process Process => process;

    /// <summary>Starts the child through the host that runs this process, with this process's runtime
    /// and dependency files (the benchmark runner copies the assembly without its own).</summary>
    public static ChildProcess Start(params string[] arguments)
    {
        string assembly = typeof(ChildProcess).Assembly.Location;
        string entry = Assembly.GetEntryAssembly()!.Location;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[]
        {
            "exec", "--runtimeconfig", Path.ChangeExtension(entry, ".runtimeconfig.json"),
            "--depsfile", Path.ChangeExtension(entry, ".deps.json"), assembly,
        }.Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("The child " + arguments[0] + " did not start.");
        string? ready = ReadLine(process);
        if (ready is null || ready.StartsWith("error", StringComparison.Ordinal))
        {
            Stop(process);
            throw new InvalidOperationException("The child " + arguments[0] + " did not get ready: " + ready);
        }
        return new ChildProcess(process, ready);
    }

    /// <summary>Sends one command and returns the child's answer; a refusal or no answer in a minute raises.</summary>
    public string Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        string? answer = ReadLine(process);
        if (answer is null || answer.StartsWith("error", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("The child refused \"" + command + "\": " + (answer ?? "no answer"));
        }
        return answer;
    }

    /// <summary>The child's side: prints the ready line, then answers each command line until the input closes.</summary>
    public static void Serve(string ready, Func<string[], string> answer)
    {
        Console.WriteLine(ready);
        Console.Out.Flush();
        while (Console.In.ReadLine() is { } line)
        {
            string reply;
            try
            {
                reply = answer(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                reply = "error " + e.Message;
            }
            Console.WriteLine(reply);
            Console.Out.Flush();
        }
    }

    public void Dispose() => Stop(process);

    private static string? ReadLine(Process process)
    {
        Task<string?> line = process.StandardOutput.ReadLineAsync();
        return line.Wait(answerWait) ? line.Result : null;
    }

    private static void Stop(Process process)
    {
        process.StandardInput.Close();
        if (!process.WaitForExit(5000))
        {
            process.Kill();
        }
        process.Dispose();
    }
}
