using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Zorv.Testing;

namespace Zorv.Bench.Transport;

/// <summary>
/// The echo peer in a process of its own, so that its work and allocations are not counted as the
/// client's. The child is this bench assembly started with <see cref="ARGUMENT"/>; it prints its port
/// and ends when its standard input closes.
/// </summary>
internal sealed class EchoPeerProcess : IDisposable
{
    public const string ARGUMENT = "--echo-peer";

    private readonly Process process;

    private EchoPeerProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public string Endpoint => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts the child through the host that runs this process, with this process's runtime
    /// and dependency files (the benchmark runner copies the assembly without its own).</summary>
    public static EchoPeerProcess Start()
    {
        string assembly = typeof(EchoPeerProcess).Assembly.Location;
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
            "--depsfile", Path.ChangeExtension(entry, ".deps.json"), assembly, ARGUMENT,
        })
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("The echo peer did not start.");
        string? line = process.StandardOutput.ReadLine();
        if (line is null || !int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int port))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("The echo peer printed no port: " + line);
        }
        return new EchoPeerProcess(process, port);
    }

    /// <summary>The child's side: serves until standard input closes.</summary>
    public static void Serve()
    {
        using LoopbackPeer peer = EchoQuest.StartPeer();
        Console.WriteLine(peer.Port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        while (Console.In.ReadLine() is not null)
        {
        }
    }

    public void Dispose()
    {
        process.StandardInput.Close();
        if (!process.WaitForExit(5000))
        {
            process.Kill();
        }
        process.Dispose();
    }
}
